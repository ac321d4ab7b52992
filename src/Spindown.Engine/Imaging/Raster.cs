using Spindown.Engine.Rendering;

namespace Spindown.Engine.Imaging;

/// <summary>
/// A picture drawn on the processor, for charts that tools write without a window: filled rectangles, lines,
/// discs and text in <see cref="PixelFont"/>, blended over what is there. The origin is the top left corner.
/// </summary>
public sealed class Raster
{
    public readonly int Width, Height;
    readonly byte[] rgba;

    public Raster(int width, int height, Color background)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a picture needs a size, not {width}x{height}");
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
        FillRect(0, 0, width, height, background);
    }

    public byte[] ToPng() => PngFile.Encode(Width, Height, rgba);

    public Color Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    public void Plot(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.a <= 0) return;
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.a, 0f, 1f), keep = 1f - a;
        rgba[i] = (byte)Math.Clamp(MathF.Round(c.r * 255f * a + rgba[i] * keep), 0, 255);
        rgba[i + 1] = (byte)Math.Clamp(MathF.Round(c.g * 255f * a + rgba[i + 1] * keep), 0, 255);
        rgba[i + 2] = (byte)Math.Clamp(MathF.Round(c.b * 255f * a + rgba[i + 2] * keep), 0, 255);
        rgba[i + 3] = (byte)Math.Clamp(MathF.Round(255f * a + rgba[i + 3] * keep), 0, 255);
    }

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++) Plot(xx, yy, c);
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide, drawn as discs along its length.</summary>
    public void Line(float x0, float y0, float x1, float y1, Color c, float thickness = 1f)
    {
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        int steps = Math.Max(1, (int)MathF.Ceiling(len * 2f));
        float r = thickness / 2f;
        // one pass marks the covered pixels, so the overlapping discs do not blend twice
        var covered = new HashSet<int>();
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps, cx = x0 + (x1 - x0) * t, cy = y0 + (y1 - y0) * t;
            for (int yy = (int)MathF.Floor(cy - r); yy <= (int)MathF.Ceiling(cy + r); yy++)
                for (int xx = (int)MathF.Floor(cx - r); xx <= (int)MathF.Ceiling(cx + r); xx++)
                {
                    float dx = xx + 0.5f - cx, dy = yy + 0.5f - cy;
                    if (dx * dx + dy * dy <= Math.Max(r * r, 0.25f) && (uint)xx < (uint)Width && (uint)yy < (uint)Height)
                        covered.Add(yy * Width + xx);
                }
        }
        foreach (int p in covered) Plot(p % Width, p / Width, c);
    }

    public void Disc(float cx, float cy, float radius, Color c)
    {
        for (int yy = (int)MathF.Floor(cy - radius); yy <= (int)MathF.Ceiling(cy + radius); yy++)
            for (int xx = (int)MathF.Floor(cx - radius); xx <= (int)MathF.Ceiling(cx + radius); xx++)
            {
                float dx = xx + 0.5f - cx, dy = yy + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius) Plot(xx, yy, c);
            }
    }

    /// <summary>Text with its top left corner at (x, y), each font pixel drawn as a square of <paramref name="scale"/> pixels.</summary>
    public void Text(int x, int y, string text, Color c, int scale = 2)
    {
        int cx = x;
        foreach (char ch in text)
        {
            var rows = PixelFont.Glyph(ch);
            for (int row = 0; row < PixelFont.Rows; row++)
                for (int col = 0; col < PixelFont.Columns; col++)
                    if ((rows[row] >> (PixelFont.Columns - 1 - col) & 1) != 0) FillRect(cx + col * scale, y + row * scale, scale, scale, c);
            cx += PixelFont.Advance * scale;
        }
    }

    public static int TextWidth(string text, int scale = 2) => text.Length == 0 ? 0 : (text.Length * PixelFont.Advance - 1) * scale;
    public static int TextHeight(int scale = 2) => PixelFont.Rows * scale;

    /// <summary>Text whose centre is at <paramref name="cx"/>.</summary>
    public void TextCentred(int cx, int y, string text, Color c, int scale = 2) => Text(cx - TextWidth(text, scale) / 2, y, text, c, scale);
}
