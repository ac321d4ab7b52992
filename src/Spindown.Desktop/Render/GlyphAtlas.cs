using Raylib_cs;

namespace Spindown.Desktop.Render;

/// <summary>
/// The textures the interface draws from: the glyphs of every font size, packed in rows as they are first
/// needed, and on the first page a patch of solid white the window library draws its shapes with, so text,
/// panels and icons follow one another without a change of texture. A page that is full makes room on a new one
/// (the big sizes of a large window). Every texel a draw can reach is white with no coverage unless a glyph or
/// the patch is there, as in the library's own font atlases; a page is cleared row band by row band as the
/// glyphs reach it, so a first frame pays only for the rows it fills.
/// Glyphs are written into a copy of the last page kept in memory, and the rows they changed go up to the
/// texture together when <see cref="Commit"/> is called (or a new page is started): a whole font size is one
/// upload, not one per glyph.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Size = 2048;
    /// <summary>
    /// The solid white patch on the first page, in the middle of a much larger one: with multisampling a shape's
    /// edge pixel takes its colour at the pixel's centre, outside the shape, where its texture coordinates run on
    /// past the patch; there they must still find white.
    /// </summary>
    public static readonly Rectangle WhiteRect = new(31, 31, 2, 2);
    const int WhiteBlock = 64;

    /// <summary>A texel of no coverage, two bytes as they lie in memory: white, then an alpha of nothing.</summary>
    public const ushort Blank = 0x00FF;

    readonly List<Texture2D> pages = new();
    /// <summary>The last page's texels as the texture has them once the changed rows are up (rows below <see cref="clearedTo"/> only).</summary>
    ushort* copy;
    int x, y, shelf, clearedTo;
    /// <summary>The rows of the last page changed since they last went up (none when from ≥ to).</summary>
    int dirtyFrom = int.MaxValue, dirtyTo;

    /// <summary>The first page: the white patch and the glyphs of the sizes needed first.</summary>
    public Texture2D Texture
    {
        get
        {
            if (pages.Count == 0) AddPage();
            return pages[0];
        }
    }

    public int Pages => pages.Count;

    void AddPage()
    {
        Commit();
        bool first = pages.Count == 0;
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedGrayAlpha, 1);
        var tex = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        pages.Add(tex);
        if (copy == null) copy = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Size * Size * sizeof(ushort));
        x = 0; y = 0; shelf = 0; clearedTo = 0;
        // smoothing above the first row wraps round to the last one
        var last = new Span<ushort>(copy + (long)(Size - 1) * Size, Size);
        last.Fill(Blank);
        fixed (ushort* p = last) Raylib.UpdateTextureRec(tex, new Rectangle(0, Size - 1, Size, 1), p);
        if (first)
        {
            Clear(WhiteBlock + 1);
            for (int row = 0; row < WhiteBlock; row++) new Span<ushort>(copy + (long)row * Size, WhiteBlock).Fill(0xFFFF);
            Commit();
            // the first row of the first page starts beside the white patch
            x = WhiteBlock + 1; shelf = WhiteBlock + 1;
        }
    }

    /// <summary>Clears the rows of the last page from <see cref="clearedTo"/> down to <paramref name="to"/> (exclusive).</summary>
    void Clear(int to)
    {
        if (to <= clearedTo) return;
        new Span<ushort>(copy + (long)clearedTo * Size, (to - clearedTo) * Size).Fill(Blank);
        Dirty(clearedTo, to);
        clearedTo = to;
    }

    void Dirty(int from, int to)
    {
        dirtyFrom = Math.Min(dirtyFrom, from);
        dirtyTo = Math.Max(dirtyTo, to);
    }

    /// <summary>
    /// Room for a block of w×h texels with a cleared texel beside and below it: its page and place (page -1 if it
    /// can never fit). The rows it lies in are cleared first.
    /// </summary>
    public (int page, int x, int y) Place(int w, int h)
    {
        if (w + 1 > Size || h + 1 > Size - 1) return (-1, 0, 0);
        if (pages.Count == 0) AddPage();
        if (x + w + 1 > Size) { x = 0; y += shelf; shelf = 0; }
        if (y + h + 1 > Size - 1) AddPage();
        if (y + h + 1 > clearedTo) Clear(y + h + 1);
        var at = (pages.Count - 1, x, y);
        x += w + 1;
        shelf = Math.Max(shelf, h + 1);
        return at;
    }

    public Texture2D Page(int page) => pages[page];

    /// <summary>
    /// Writes a block of white-and-coverage texels (two bytes each, <paramref name="w"/> to a row) where
    /// <see cref="Place"/> said, on the last page; it goes up with the next <see cref="Commit"/>.
    /// </summary>
    public void Write(int page, int px, int py, int w, int h, byte* grayAlpha)
    {
        if (page != pages.Count - 1 || w <= 0 || h <= 0) return;
        var src = (ushort*)grayAlpha;
        for (int row = 0; row < h; row++)
            new Span<ushort>(src + (long)row * w, w).CopyTo(new Span<ushort>(copy + (long)(py + row) * Size + px, w));
        Dirty(py, py + h);
    }

    /// <summary>Sends the rows of the last page changed since the last time up to its texture, in one upload.</summary>
    public void Commit()
    {
        if (dirtyFrom >= dirtyTo || pages.Count == 0) { dirtyFrom = int.MaxValue; dirtyTo = 0; return; }
        Raylib.UpdateTextureRec(pages[^1], new Rectangle(0, dirtyFrom, Size, dirtyTo - dirtyFrom), copy + (long)dirtyFrom * Size);
        dirtyFrom = int.MaxValue; dirtyTo = 0;
    }

    public void Dispose()
    {
        foreach (var t in pages) if (t.Id != 0) Raylib.UnloadTexture(t);
        pages.Clear();
        if (copy != null) System.Runtime.InteropServices.NativeMemory.Free(copy);
        copy = null;
    }
}
