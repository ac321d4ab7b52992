using Raylib_cs;

namespace Spindown.Tests.Window;

/// <summary>Reads a PNG with Raylib's image loader (no window needed) as RGBA bytes, row 0 at the top.</summary>
public static class PngPixels
{
    public static (int w, int h, byte[] rgba) Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) throw new IOException("not a readable image: " + path);
            var bytes = new byte[img.Width * img.Height * 4];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    int i = (y * img.Width + x) * 4;
                    bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
                }
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Distinct colours after dropping the low bits (noise from smoothing does not count).</summary>
    public static int DistinctColours(byte[] rgba)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add((rgba[i] >> 4) << 8 | (rgba[i + 1] >> 4) << 4 | rgba[i + 2] >> 4);
        return set.Count;
    }
}
