using Raylib_cs;

namespace Spindown.Desktop.Render;

/// <summary>
/// The textures the interface draws from: the glyphs of every font size, packed in rows as they are first
/// needed, and on the first page a patch of solid white the window library draws its shapes with, so text,
/// panels and icons follow one another without a change of texture. A page that is full makes room on a new one
/// (the big sizes of a large window). Untouched texels are white with no coverage, as in the library's own
/// font atlases.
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

    readonly List<Texture2D> pages = new();
    int x, y, shelf;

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
        var blank = new byte[Size * Size * 2];
        for (int i = 0; i < blank.Length; i += 2) blank[i] = 255;
        if (first)
            for (int py = 0; py < WhiteBlock; py++)
                for (int px = 0; px < WhiteBlock; px++) blank[2 * (py * Size + px) + 1] = 255;
        Texture2D tex;
        fixed (byte* p = blank)
        {
            var img = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        pages.Add(tex);
        // the first row of the first page starts beside the white patch
        x = first ? WhiteBlock + 1 : 0; y = 0; shelf = first ? WhiteBlock + 1 : 0;
    }

    /// <summary>Room for a block of w×h texels with an empty texel beside and below it: its page and place (page -1 if it can never fit).</summary>
    public (int page, int x, int y) Place(int w, int h)
    {
        if (w + 1 > Size || h + 1 > Size) return (-1, 0, 0);
        if (pages.Count == 0) AddPage();
        if (x + w + 1 > Size) { x = 0; y += shelf; shelf = 0; }
        if (y + h + 1 > Size) AddPage();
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
