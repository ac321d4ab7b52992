using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spindown.Engine.UI;

namespace Spindown.Desktop.Render;

/// <summary>
/// TrueType fonts found on the system (fontconfig first, then the usual DejaVu places), rasterised at a few
/// sizes so text is drawn close to its rasterised size and stays sharp; the built-in font when none is found.
/// Every size's glyphs go into the one <see cref="GlyphAtlas"/> the interface's shapes are drawn from as well, so
/// a screen of labels and panels is drawn without changing texture. Text is laid out here glyph by glyph
/// (wrapping at spaces, aligned in its rectangle) from the glyphs' own measures, without allocating.
/// Finding the fonts and rasterising every size happen on a thread of their own from the moment the fonts are
/// made, smallest sizes first; the first time a size is drawn only its rows go up to the atlas. A size wanted
/// before that thread has reached it is rasterised on the spot (or waited for, if the thread is at it).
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

    /// <summary>
    /// One face's glyphs rasterised, each as the block it takes in the atlas (the glyph's coverage as alpha on
    /// white, in its empty border), ready to be packed. Made on any thread (nothing here touches the window
    /// library's drawing); the texels live outside the managed heap.
    /// </summary>
    sealed class Raster : IDisposable
    {
        public int Size, Count;
        public float[] OffsetX, OffsetY, AdvanceX;
        /// <summary>Each glyph's bitmap size, and where its block starts in <see cref="Texels"/> (in texels).</summary>
        public int[] W, H;
        public long[] Start;
        public ushort* Texels;
        /// <summary>The face the glyphs become once packed, made with the raster so that packing allocates nothing.</summary>
        public Face Face;

        public void Dispose()
        {
            if (Texels != null) System.Runtime.InteropServices.NativeMemory.Free(Texels);
            Texels = null;
        }
    }

    readonly Lazy<(string regular, string bold)> paths;
    readonly Lazy<byte[]> regularFile, boldFile;
    readonly Face[] regular = new Face[Sizes.Length], bold = new Face[Sizes.Length];
    /// <summary>Each size's raster, regular and bold side by side, made by the preparing thread or by the first to want it.</summary>
    readonly Lazy<Raster>[] rasters = new Lazy<Raster>[Sizes.Length * 2];
    readonly Thread preparing;
    volatile bool disposed;
    readonly GlyphAtlas atlas = new();
    readonly List<(int start, int end, float width)> lines = new();

    /// <summary>The texture of the interface's glyphs and shapes.</summary>
    public GlyphAtlas Atlas => atlas;
    public bool HasTrueType => paths.Value.regular != null || paths.Value.bold != null;
    public string RegularPath => paths.Value.regular;
    public string BoldPath => paths.Value.bold;
    /// <summary>Faces made ready for drawing so far (a size's first appearance in one face).</summary>
    public int FacesMade { get; private set; }
    /// <summary>The main thread's milliseconds spent making faces ready (waiting for or rasterising them, packing, uploading).</summary>
    public double ReadyingMs { get; private set; }
    /// <summary>The last face made ready: its size, whether bold, and whether its glyphs had been rasterised beforehand.</summary>
    public (int size, bool bold, bool beforehand) LastMade { get; private set; }

    /// <param name="prepare">Rasterise every size on a thread of its own from now on (off: each when first drawn).</param>
    public Fonts(bool prepare = true)
    {
        paths = new Lazy<(string, string)>(() =>
        {
            string r = Find(false), b = Find(true) ?? r;
            return (r ?? b, b);
        });
        regularFile = new Lazy<byte[]>(() => File.ReadAllBytes(paths.Value.regular));
        boldFile = new Lazy<byte[]>(() => File.ReadAllBytes(paths.Value.bold));
        for (int i = 0; i < rasters.Length; i++)
        {
            int size = Sizes[i / 2]; bool wantBold = i % 2 == 1;
            rasters[i] = new Lazy<Raster>(() => MakeRaster(size, wantBold));
        }
        if (!prepare) return;
        preparing = new Thread(Prepare) { Name = "glyphs", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        preparing.Start();
    }

    /// <summary>Finds the fonts and rasterises every size, smallest first, until all are made or the fonts are disposed.</summary>
    void Prepare()
    {
        try
        {
            _ = paths.Value;
            for (int i = 0; i < rasters.Length && !disposed; i++)
            {
                try { _ = rasters[i].Value; }
                catch (Exception) { /* the same failure comes again, and is handled, when the size is drawn */ }
            }
        }
        catch (Exception) { /* as above: drawing finds the fonts itself */ }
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

    /// <summary>
    /// The sizes made ready ahead of their first drawing, in this order (indices into the sizes, and whether bold): the
    /// bold sizes the interface draws most first, so they share the atlas's first page with the shapes' patch.
    /// </summary>
    static readonly (int size, bool bold)[] AheadOrder =
    {
        (0, true), (1, true), (2, true), (3, true), (4, true), (5, true),
        (0, false), (1, false), (2, false), (3, false), (4, false), (5, false),
    };
    int ahead;

    /// <summary>What <see cref="MakeNextSize"/> did: made a size ready, found the next one not rasterised yet, or had none left.</summary>
    public enum Ahead { Made, Waiting, Done }

    /// <summary>
    /// Makes ready the next text size of <see cref="AheadOrder"/> not drawn yet, if the fonts' thread has rasterised it
    /// (nothing is waited for). Called between frames, when nothing drawn is waiting for the atlas, so a size first
    /// drawn in the middle of a play costs that frame nothing.
    /// </summary>
    public Ahead MakeNextSize()
    {
        if (preparing == null || disposed) return Ahead.Done;
        while (ahead < AheadOrder.Length)
        {
            var (i, wantBold) = AheadOrder[ahead];
            var set = wantBold ? bold : regular;
            if (set[i] != null) { ahead++; continue; }
            if (!rasters[i * 2 + (wantBold ? 1 : 0)].IsValueCreated) return Ahead.Waiting;
            set[i] = Load(i, wantBold);
            ahead++;
            return Ahead.Made;
        }
        return Ahead.Done;
    }

    /// <summary>The face to draw text of this many window pixels: the smallest rasterised size at least that large.</summary>
    Face Get(float pixelSize, bool wantBold)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.95f) i++;
        var set = wantBold ? bold : regular;
        return set[i] ??= Load(i, wantBold);
    }

    Face Load(int sizeIndex, bool wantBold)
    {
        long start = Stopwatch.GetTimestamp();
        try { return Ready(sizeIndex, wantBold); }
        finally { FacesMade++; ReadyingMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds; }
    }

    Face Ready(int sizeIndex, bool wantBold)
    {
        Raster raster = null;
        var lazy = rasters[sizeIndex * 2 + (wantBold ? 1 : 0)];
        LastMade = (Sizes[sizeIndex], wantBold, lazy.IsValueCreated);
        try { raster = lazy.Value; }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (raster != null && !disposed)
        {
            try { return ToAtlas(raster); }
            finally { raster.Dispose(); }
        }
        return FromFont(Raylib.GetFontDefault());
    }

    /// <summary>Rasterises every character of the set at one size (null without a font file or when the file is no font).</summary>
    Raster MakeRaster(int size, bool wantBold)
    {
        var (r, b) = paths.Value;
        if ((wantBold ? b : r) == null) return null;
        var file = wantBold ? boldFile.Value : regularFile.Value;
        GlyphInfo* glyphs;
        int count = Codepoints.Length;
        fixed (byte* data = file)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, count, FontType.Default);
        if (glyphs == null) return null;
        var raster = new Raster
        {
            Size = size, Count = count, OffsetX = new float[count], OffsetY = new float[count], AdvanceX = new float[count],
            W = new int[count], H = new int[count], Start = new long[count],
        };
        raster.Face = new Face
        {
            BaseSize = size, Padding = Padding, Texture = new Texture2D[count], Recs = new Rectangle[count],
            OffsetX = raster.OffsetX, OffsetY = raster.OffsetY, AdvanceX = raster.AdvanceX, Index = AtlasIndex.Value, Fallback = AtlasFallback,
        };
        try
        {
            long texels = 0;
            for (int i = 0; i < count; i++)
            {
                ref var g = ref glyphs[i];
                raster.OffsetX[i] = g.OffsetX; raster.OffsetY[i] = g.OffsetY; raster.AdvanceX[i] = g.AdvanceX;
                int w = Math.Max(0, g.Image.Width), h = Math.Max(0, g.Image.Height);
                raster.W[i] = w; raster.H[i] = h;
                raster.Start[i] = texels;
                texels += (long)(w + 2 * Padding) * (h + 2 * Padding);
            }
            raster.Texels = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, texels * 2));
            // white everywhere; the glyph's coverage as alpha, none in its border
            new Span<ushort>(raster.Texels, (int)texels).Fill(GlyphAtlas.Blank);
            for (int i = 0; i < count; i++)
            {
                ref var g = ref glyphs[i];
                if (g.Image.Format != PixelFormat.UncompressedGrayscale || g.Image.Data == null) continue;
                int w = raster.W[i], h = raster.H[i], bw = w + 2 * Padding;
                var src = (byte*)g.Image.Data;
                var block = (byte*)(raster.Texels + raster.Start[i]);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        block[2 * ((y + Padding) * bw + x + Padding) + 1] = src[y * w + x];
            }
            return raster;
        }
        catch
        {
            raster.Dispose();
            throw;
        }
        finally { Raylib.UnloadFontData(glyphs, count); }
    }

    /// <summary>Packs a raster's glyphs into the atlas, each in its empty border, sends the rows they changed up at once, and makes its face.</summary>
    Face ToAtlas(Raster r)
    {
        int count = r.Count;
        var face = r.Face;
        for (int i = 0; i < count; i++)
        {
            int w = r.W[i], h = r.H[i], bw = w + 2 * Padding, bh = h + 2 * Padding;
            var (page, px, py) = atlas.Place(bw, bh);
            if (page < 0) continue; // larger than a page: left out, drawn as nothing
            atlas.Write(page, px, py, bw, bh, (byte*)(r.Texels + r.Start[i]));
            face.Recs[i] = new Rectangle(px + Padding, py + Padding, w, h);
            face.Texture[i] = atlas.Page(page);
        }
        atlas.Commit();
        return face;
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

    /// <summary>Glyph indices by character of every face of the atlas (they all hold the same characters in the same order), made once.</summary>
    static readonly Lazy<int[]> AtlasIndex = new(() =>
    {
        var face = new Face();
        Index(face, i => Codepoints[i], Codepoints.Length);
        return face.Index;
    });
    static readonly int AtlasFallback = Math.Max(0, Array.IndexOf(Codepoints, '?'));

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
    public void DrawText(ReadOnlySpan<char> text, Rectangle rect, float pixelSize, bool wantBold, TextAnchor alignment, Raylib_cs.Color color,
        float outline, Raylib_cs.Color outlineColor, Vector2 shadowOffset, Raylib_cs.Color shadowColor)
    {
        if (text.IsEmpty || pixelSize < 1) return;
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

    void Glyphs(ReadOnlySpan<char> text, Face font, float scale, Rectangle rect, int col, float top, float lineAdvance, float size, Vector2 offset, Raylib_cs.Color color)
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
    void Layout(ReadOnlySpan<char> text, Face font, float scale, float maxWidth)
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

    static float TrimmedWidth(ReadOnlySpan<char> text, Face font, float scale, int start, int end, float width)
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

    /// <summary>How many textures the glyphs of <paramref name="text"/> lie on at this size (checks of the atlas's pages).</summary>
    public int TexturesOf(string text, float pixelSize, bool wantBold)
    {
        var font = Get(pixelSize, wantBold);
        var ids = new HashSet<uint>();
        foreach (char ch in text) if (ch != ' ') ids.Add(font.Texture[font.Find(ch)].Id);
        return ids.Count;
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
        if (disposed) return;
        disposed = true;
        // the preparing thread stops after the size it is at; its rasters are freed once it has
        if (preparing == null || preparing.Join(10_000))
            foreach (var r in rasters) if (r.IsValueCreated) { try { r.Value?.Dispose(); } catch (Exception) { } }
        Array.Clear(regular); Array.Clear(bold);
        atlas.Dispose();
    }
}
