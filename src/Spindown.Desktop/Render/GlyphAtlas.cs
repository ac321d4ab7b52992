using Raylib_cs;

namespace Spindown.Desktop.Render;

/// <summary>
/// The textures the interface draws from: the glyphs of every font size, packed in rows as they are first
/// needed, and on the first page a patch of solid white the window library draws its shapes with, so text,
/// panels and icons follow one another without a change of texture. A page that is full makes room on a new one
/// (the big sizes of a large window). Every texel a draw can reach is white with no coverage unless a glyph or
/// the patch is there, as in the library's own font atlases; a page is cleared row band by row band as the
/// glyphs reach it, so a first frame pays only for the rows it fills.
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
    const int BandRows = 32;

    readonly List<Texture2D> pages = new();
    readonly byte[] blank = new byte[Size * BandRows * 2];
    int x, y, shelf, clearedTo;

    public GlyphAtlas()
    {
        for (int i = 0; i < blank.Length; i += 2) blank[i] = 255;
    }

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
        bool first = pages.Count == 0;
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedGrayAlpha, 1);
        var tex = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        pages.Add(tex);
        x = 0; y = 0; shelf = 0; clearedTo = 0;
        // smoothing above the first row wraps round to the last one
        Clear(Size - 1, Size);
        if (first)
        {
            Clear(0, WhiteBlock + 1);
            var white = new byte[WhiteBlock * WhiteBlock * 2];
            Array.Fill(white, (byte)255);
            fixed (byte* p = white) Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, WhiteBlock, WhiteBlock), p);
            // the first row of the first page starts beside the white patch
            x = WhiteBlock + 1; shelf = WhiteBlock + 1;
        }
    }

    /// <summary>Clears whole rows of the last page from <paramref name="from"/> to <paramref name="to"/> (exclusive).</summary>
    void Clear(int from, int to)
    {
        var tex = pages[^1];
        fixed (byte* p = blank)
            for (int row = from; row < to; row += BandRows)
                Raylib.UpdateTextureRec(tex, new Rectangle(0, row, Size, Math.Min(BandRows, to - row)), p);
        if (from <= clearedTo) clearedTo = Math.Max(clearedTo, to);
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
        if (y + h + 1 > clearedTo) Clear(clearedTo, y + h + 1);
        var at = (pages.Count - 1, x, y);
        x += w + 1;
        shelf = Math.Max(shelf, h + 1);
        return at;
    }

    public Texture2D Page(int page) => pages[page];

    /// <summary>Writes a block of white-and-coverage texels (two bytes each) where <see cref="Place"/> said.</summary>
    public void Upload(int page, int px, int py, int w, int h, byte* grayAlpha)
    {
        if (page < 0 || w <= 0 || h <= 0) return;
        Raylib.UpdateTextureRec(pages[page], new Rectangle(px, py, w, h), grayAlpha);
    }

    public void Dispose()
    {
        foreach (var t in pages) if (t.Id != 0) Raylib.UnloadTexture(t);
        pages.Clear();
    }
}
