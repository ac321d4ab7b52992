using Raylib_cs;

namespace Spindown.Desktop.Window;

/// <summary>The window's icon, drawn in code: a pink gem on a purple disc.</summary>
public static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA pixels of the icon, row 0 at the top.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[Size * Size * 4];
        float c = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float fx = (x + 0.5f - c) / c, fy = (y + 0.5f - c) / c;
                float d = MathF.Sqrt(fx * fx + fy * fy);
                float r = 0, g = 0, b = 0, a = 0;
                if (d <= 1f)
                {
                    float t = (fy + 1) / 2;
                    r = 0.45f + 0.2f * t; g = 0.2f; b = 0.75f - 0.2f * t; a = Math.Clamp((1f - d) * Size / 2, 0, 1);
                }
                // the gem: a crown above y = -0.15 and a pointed pavilion below, in the disc's middle
                bool crown = fy >= -0.5f && fy < -0.12f && MathF.Abs(fx) <= 0.34f + (fy + 0.5f) * 0.75f;
                bool pavilion = fy >= -0.12f && fy <= 0.6f && MathF.Abs(fx) <= 0.62f * (0.6f - fy) / 0.72f;
                if (crown || pavilion)
                {
                    float shade = fx < -0.15f ? 0.85f : fx > 0.15f ? 1.1f : 1f;
                    r = MathF.Min(1, 1f * shade); g = MathF.Min(1, (crown ? 0.55f : 0.35f) * shade); b = MathF.Min(1, 0.8f * shade); a = 1;
                }
                int i = (y * Size + x) * 4;
                px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = (byte)(a * 255);
            }
        return px;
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
