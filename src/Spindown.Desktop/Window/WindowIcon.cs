using Raylib_cs;

namespace Spindown.Desktop.Window;

/// <summary>The game's icon, drawn in code at any size: a pink gem on a purple disc.</summary>
public static unsafe class WindowIcon
{
    /// <summary>The window's own icon; the release packages take larger ones from <see cref="Pixels(int)"/>.</summary>
    public const int Size = 64;

    /// <summary>RGBA pixels of the icon, row 0 at the top, each pixel the average of 4×4 samples.</summary>
    public static byte[] Pixels(int size = Size)
    {
        const int samples = 4;
        var px = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // premultiplied sums, so the disc's soft edge does not darken the colour
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float fx = (x + (sx + 0.5f) / samples - c) / c, fy = (y + (sy + 0.5f) / samples - c) / c;
                        var (sr, sg, sb, sa) = Sample(fx, fy);
                        r += sr * sa; g += sg * sa; b += sb * sa; a += sa;
                    }
                int i = (y * size + x) * 4;
                if (a > 0) { px[i] = Byte(r / a); px[i + 1] = Byte(g / a); px[i + 2] = Byte(b / a); }
                px[i + 3] = Byte(a / (samples * samples));
            }
        return px;
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>The icon's colour at a point of the square from -1 to 1, y downwards.</summary>
    static (float r, float g, float b, float a) Sample(float fx, float fy)
    {
        // the gem: a crown above y = -0.12 and a pointed pavilion below, in the disc's middle
        bool crown = fy >= -0.5f && fy < -0.12f && MathF.Abs(fx) <= 0.34f + (fy + 0.5f) * 0.75f;
        bool pavilion = fy >= -0.12f && fy <= 0.6f && MathF.Abs(fx) <= 0.62f * (0.6f - fy) / 0.72f;
        if (crown || pavilion)
        {
            float shade = fx < -0.15f ? 0.85f : fx > 0.15f ? 1.1f : 1f;
            return (MathF.Min(1, shade), MathF.Min(1, (crown ? 0.55f : 0.35f) * shade), MathF.Min(1, 0.8f * shade), 1);
        }
        if (fx * fx + fy * fy > 1f) return (0, 0, 0, 0);
        float t = (fy + 1) / 2;
        return (0.45f + 0.2f * t, 0.2f, 0.75f - 0.2f * t, 1);
    }

    public static void Apply()
    {
        var px = Pixels();
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }
}
