using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spindown.Engine.UI;

namespace Spindown.Desktop.Render;

/// <summary>
/// TrueType fonts found on the system (fontconfig first, then the usual DejaVu places), rasterised at a few
/// sizes on demand so text is drawn close to its rasterised size and stays sharp; the built-in font when none is
/// found. Every size's glyphs go into the one <see cref="GlyphAtlas"/> the interface's shapes are drawn from as
/// well, so a screen of labels and panels is drawn without changing texture. Text is laid out here glyph by glyph
/// (wrapping at spaces, aligned in its rectangle) from the glyphs' own measures, without allocating.
/// </summary>
public sealed unsafe class Fonts : ITextMeasure, IDisposable
{
    static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160 };
    static readonly int[] Codepoints = BuildCodepoints();
    /// <summary>The empty border every glyph keeps in the atlas, so smoothing never reaches a neighbour.</summary>
    const int Padding = 4;

    /// <summary>One font at one size: where each glyph lies in its texture, how it sits on the line, how far it advances.</summary>
    sealed class Face
    {
        public int BaseSize, Padding;
        /// <summary>The texture of each glyph (pages of the atlas, or the built-in font's own).</summary>
        public Texture2D[] Texture;
        public Rectangle[] Recs;
        public float[] OffsetX, OffsetY, AdvanceX;
        /// <summary>Glyph index by character (the fallback glyph for one the face lacks).</summary>
        public int[] Index;
        public int Fallback;
        public int Find(char ch) => ch < Index.Length ? Index[ch] : Fallback;
    }

    readonly string regularPath, boldPath;
    readonly Face[] regular = new Face[Sizes.Length], bold = new Face[Sizes.Length];
    readonly GlyphAtlas atlas = new();
    byte[] regularFile, boldFile;
    readonly List<(int start, int end, float width)> lines = new();

    /// <summary>The texture of the interface's glyphs and shapes.</summary>
    public GlyphAtlas Atlas => atlas;
    public bool HasTrueType => regularPath != null || boldPath != null;
    public string RegularPath => regularPath;
    public string BoldPath => boldPath;

    public Fonts()
    {
        var ahead = located;
        (regularPath, boldPath) = ahead != null ? ahead.GetAwaiter().GetResult() : Locate();
    }

    static Task<(string regular, string bold)> located;

    /// <summary>
    /// Starts looking for the system's fonts on a worker thread while the rest of the start-up runs: fontconfig
    /// answers as a process of its own, twice, which would otherwise hold up the window's opening. The fonts take
    /// the answer when they are made.
    /// </summary>
    public static void LocateAhead()
    {
        if (Volatile.Read(ref located) != null) return;
        var task = new Task<(string, string)>(Locate);
        if (Interlocked.CompareExchange(ref located, task, null) == null) task.Start();
    }

    static (string regular, string bold) Locate()
    {
        string r = Find(false);
        string b = Find(true) ?? r;
        return (r ?? b, b);
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x20AC, 0x00D7, 0x2605, 0x2665, 0x2713, 0x25B6, 0x2192, 0x2190 });
        return list.ToArray();
    }

    static string Find(bool wantBold)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} \"sans-serif{(wantBold ? ":bold" : "")}\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p != null)
            {
                string path = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(3000)) p.Kill();
                if (Usable(path)) return path;
            }
        }
        catch (Exception) { /* no fontconfig: fall through to the usual places */ }
        string[] candidates = wantBold
            ? new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
                      "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf", "C:\\Windows\\Fonts\\arialbd.ttf" }
            : new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                      "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "C:\\Windows\\Fonts\\arial.ttf" };
        foreach (var c in candidates) if (Usable(c)) return c;
        return null;
    }

    static bool Usable(string path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    /// <summary>The face to draw text of this many window pixels: the smallest rasterised size at least that large.</summary>
    Face Get(float pixelSize, bool wantBold)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        var set = wantBold ? bold : regular;
        return set[i] ??= Load(Sizes[i], wantBold);
    }

    Face Load(int size, bool wantBold)
    {
        string path = wantBold ? boldPath : regularPath;
        if (path != null)
        {
            try
            {
                var file = wantBold ? boldFile ??= File.ReadAllBytes(path) : regularFile ??= File.ReadAllBytes(path);
                var face = Rasterise(file, size);
                if (face != null) return face;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return FromFont(Raylib.GetFontDefault());
    }

    /// <summary>Rasterises every character of the set at one size and packs the glyphs into the atlas, each in its empty border.</summary>
    Face Rasterise(byte[] file, int size)
    {
        GlyphInfo* glyphs;
        int count = Codepoints.Length;
        fixed (byte* data = file)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, count, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var face = new Face
            {
                BaseSize = size, Padding = Padding, Texture = new Texture2D[count], Recs = new Rectangle[count],
                OffsetX = new float[count], OffsetY = new float[count], AdvanceX = new float[count],
            };
            var block = new byte[(size * 3 + 2 * Padding) * (size * 3 + 2 * Padding) * 2];
            for (int i = 0; i < count; i++)
            {
                ref var g = ref glyphs[i];
                face.OffsetX[i] = g.OffsetX; face.OffsetY[i] = g.OffsetY; face.AdvanceX[i] = g.AdvanceX;
                int w = Math.Max(0, g.Image.Width), h = Math.Max(0, g.Image.Height);
                int bw = w + 2 * Padding, bh = h + 2 * Padding;
                if (block.Length < bw * bh * 2) block = new byte[bw * bh * 2];
                // white everywhere; the glyph's coverage as alpha, none in its border
                for (int k = 0; k < bw * bh; k++) { block[2 * k] = 255; block[2 * k + 1] = 0; }
                if (g.Image.Format == PixelFormat.UncompressedGrayscale && g.Image.Data != null)
                {
                    var src = (byte*)g.Image.Data;
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++)
                            block[2 * ((y + Padding) * bw + x + Padding) + 1] = src[y * w + x];
                }
                var (page, px, py) = atlas.Place(bw, bh);
                if (page < 0) continue; // larger than a page: left out, drawn as nothing
                fixed (byte* b = block) atlas.Upload(page, px, py, bw, bh, b);
                face.Recs[i] = new Rectangle(px + Padding, py + Padding, w, h);
                face.Texture[i] = atlas.Page(page);
            }
            Index(face, i => Codepoints[i], count);
            return face;
        }
        finally { Raylib.UnloadFontData(glyphs, count); }
    }

    /// <summary>A face of the window library's built-in font, in its own texture (no font found on the system).</summary>
    static Face FromFont(Font font)
    {
        int n = font.GlyphCount;
        var face = new Face
        {
            BaseSize = font.BaseSize, Padding = font.GlyphPadding, Texture = new Texture2D[n], Recs = new Rectangle[n],
            OffsetX = new float[n], OffsetY = new float[n], AdvanceX = new float[n],
        };
        for (int i = 0; i < n; i++)
        {
            face.Recs[i] = font.Recs[i];
            face.Texture[i] = font.Texture;
            face.OffsetX[i] = font.Glyphs[i].OffsetX; face.OffsetY[i] = font.Glyphs[i].OffsetY; face.AdvanceX[i] = font.Glyphs[i].AdvanceX;
        }
        Index(face, i => font.Glyphs[i].Value, n);
        return face;
    }

    /// <summary>Glyph indices by character; a character the face lacks draws as its question mark, as the window library's own lookup does.</summary>
    static void Index(Face face, Func<int, int> codepoint, int count)
    {
        int max = 0, fallback = 0;
        for (int i = 0; i < count; i++) { int cp = codepoint(i); max = Math.Max(max, cp); if (cp == '?') fallback = i; }
        face.Fallback = fallback;
        face.Index = new int[Math.Min(max, 0xFFFF) + 1];
        Array.Fill(face.Index, fallback);
        // the first glyph of a character wins, as in a search from the start
        for (int i = count - 1; i >= 0; i--) { int cp = codepoint(i); if (cp >= 0 && cp < face.Index.Length) face.Index[cp] = i; }
    }

    static float Advance(Face face, char ch, float scale)
    {
        int gi = face.Find(ch);
        float adv = face.AdvanceX[gi];
        if (adv == 0) adv = face.Recs[gi].Width;
        return adv * scale;
    }

    /// <summary>
    /// Draws <paramref name="text"/> inside a window rectangle with the alignment, wrapping words at its width.
    /// <paramref name="offset"/> moves every glyph (outline and shadow copies).
    /// </summary>
    public void DrawText(string text, Rectangle rect, float pixelSize, bool wantBold, TextAnchor alignment, Raylib_cs.Color color,
        float outline, Raylib_cs.Color outlineColor, Vector2 shadowOffset, Raylib_cs.Color shadowColor)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return;
        var font = Get(pixelSize, wantBold);
        float scale = pixelSize / font.BaseSize;
        float lineAdvance = pixelSize * 1.12f;
        Layout(text, font, scale, rect.Width);

        int col = (int)alignment % 3, row = (int)alignment / 3;
        float blockH = pixelSize + (lines.Count - 1) * lineAdvance;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockH) * 0.5f,
            _ => rect.Y + rect.Height - blockH,
        };
        if (shadowColor.A > 0) Glyphs(text, font, scale, rect, col, top, lineAdvance, pixelSize, shadowOffset, shadowColor);
        if (outline > 0.25f && outlineColor.A > 0)
        {
            const int steps = 8;
            for (int s = 0; s < steps; s++)
            {
                float a = s * MathF.PI * 2 / steps;
                Glyphs(text, font, scale, rect, col, top, lineAdvance, pixelSize, new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, outlineColor);
            }
        }
        Glyphs(text, font, scale, rect, col, top, lineAdvance, pixelSize, Vector2.Zero, color);
    }

    void Glyphs(string text, Face font, float scale, Rectangle rect, int col, float top, float lineAdvance, float size, Vector2 offset, Raylib_cs.Color color)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            float y = top + li * lineAdvance;
            for (int i = start; i < end; i++)
            {
                char ch = text[i];
                if (ch != ' ' && ch != '\t') Glyph(font, font.Find(ch), new Vector2(x + offset.X, y + offset.Y), size, color);
                x += Advance(font, ch, scale);
            }
        }
    }

    /// <summary>One glyph as a textured quad, placed as the window library places a glyph of a font (its offsets and border scaled).</summary>
    static void Glyph(Face font, int index, Vector2 position, float fontSize, Raylib_cs.Color tint)
    {
        float scaleFactor = fontSize / font.BaseSize;
        var rec = font.Recs[index];
        float pad = font.Padding;
        var dst = new Rectangle(position.X + font.OffsetX[index] * scaleFactor - pad * scaleFactor,
            position.Y + font.OffsetY[index] * scaleFactor - pad * scaleFactor,
            (rec.Width + 2.0f * pad) * scaleFactor, (rec.Height + 2.0f * pad) * scaleFactor);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2.0f * pad, rec.Height + 2.0f * pad);
        var tex = font.Texture[index];
        if (tex.Id != 0) Gfx.Glyph(tex, src, dst, tint);
    }

    /// <summary>Splits into lines at newlines and, where a line is wider than <paramref name="maxWidth"/>, at spaces.</summary>
    void Layout(string text, Face font, float scale, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { lines.Add((lineStart, i, width)); lineStart = i + 1; width = 0; lastSpace = -1; continue; }
            if (ch == '\r') continue;
            float adv = Advance(font, ch, scale);
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth + 0.5f && lastSpace > lineStart && ch != ' ')
            {
                lines.Add((lineStart, lastSpace, widthAtSpace));
                // the rest of the word moves to the next line
                width = 0;
                for (int j = lastSpace + 1; j < i; j++) width += Advance(font, text[j], scale);
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, text.Length, TrimmedWidth(text, font, scale, lineStart, text.Length, width)));
    }

    static float TrimmedWidth(string text, Face font, float scale, int start, int end, float width)
    {
        while (end > start && text[end - 1] == ' ') { width -= Advance(font, ' ', scale); end--; }
        return width;
    }

    /// <summary>The block the text takes when drawn at this size wrapped at <paramref name="wrapWidth"/>: its widest line and its height.</summary>
    public (float width, float height) Block(string text, float pixelSize, bool bold, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return (0, 0);
        var font = Get(pixelSize, bold);
        Layout(text, font, pixelSize / font.BaseSize, wrapWidth);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        return (widest, pixelSize + (lines.Count - 1) * pixelSize * 1.12f);
    }

    /// <summary>Width of one line of text in window pixels (tests, layout).</summary>
    public float Measure(string text, float pixelSize, bool wantBold)
    {
        var font = Get(pixelSize, wantBold);
        float scale = pixelSize / font.BaseSize, w = 0;
        foreach (char ch in text) w += Advance(font, ch, scale);
        return w;
    }

    public void Dispose()
    {
        Array.Clear(regular); Array.Clear(bold);
        atlas.Dispose();
    }
}
