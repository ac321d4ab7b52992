using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spindown.Engine.UI;

namespace Spindown.Desktop.Render;

/// <summary>
/// TrueType fonts found on the system (fontconfig first, then the usual DejaVu places), rasterised at a few
/// sizes on demand so text is drawn close to its atlas size and stays sharp; the built-in font when none is found.
/// Text is laid out here glyph by glyph (wrapping at spaces, aligned in its rectangle) without allocating.
/// </summary>
public sealed unsafe class Fonts : ITextMeasure, IDisposable
{
    static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112, 160 };
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string regularPath, boldPath;
    readonly Font?[] regular = new Font?[Sizes.Length], bold = new Font?[Sizes.Length];
    readonly List<(int start, int end, float width)> lines = new();
    public bool HasTrueType => regularPath != null || boldPath != null;
    public string RegularPath => regularPath;
    public string BoldPath => boldPath;

    public Fonts()
    {
        regularPath = Find(false);
        boldPath = Find(true) ?? regularPath;
        regularPath ??= boldPath;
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

    /// <summary>The font to draw text of this many window pixels: the smallest atlas at least that large.</summary>
    public Font Get(float pixelSize, bool wantBold)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        var set = wantBold ? bold : regular;
        if (set[i] is Font f) return f;
        string path = wantBold ? boldPath : regularPath;
        Font font = Raylib.GetFontDefault();
        if (path != null)
        {
            fixed (int* cps = Codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* pb = bytes) font = Raylib.LoadFontEx((sbyte*)pb, Sizes[i], cps, Codepoints.Length);
            }
            if (font.Texture.Id == 0 || font.GlyphCount == 0) font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        set[i] = font;
        return font;
    }

    static float Advance(in Font font, char ch, float scale)
    {
        int gi = Raylib.GetGlyphIndex(font, ch);
        float adv = font.Glyphs[gi].AdvanceX;
        if (adv == 0) adv = font.Recs[gi].Width;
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

    void Glyphs(string text, in Font font, float scale, Rectangle rect, int col, float top, float lineAdvance, float size, Vector2 offset, Raylib_cs.Color color)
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
                if (ch != ' ' && ch != '\t') Gfx.Glyph(font, ch, new Vector2(x + offset.X, y + offset.Y), size, color);
                x += Advance(font, ch, scale);
            }
        }
    }

    /// <summary>Splits into lines at newlines and, where a line is wider than <paramref name="maxWidth"/>, at spaces.</summary>
    void Layout(string text, in Font font, float scale, float maxWidth)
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

    static float TrimmedWidth(string text, in Font font, float scale, int start, int end, float width)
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
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var set in new[] { regular, bold })
            for (int i = 0; i < set.Length; i++)
                if (set[i] is Font f && f.Texture.Id != def) { Raylib.UnloadFont(f); set[i] = null; }
    }
}
