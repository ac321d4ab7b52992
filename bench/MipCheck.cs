using Raylib_cs;
using Spindown.Desktop.Render;
using ETexture = Spindown.Engine.Rendering.Texture;

namespace Spindown.Bench;

/// <summary>
/// The check behind the window test of textures with mipmaps: each texture is put on the GPU twice, once with its
/// smaller levels made by the driver and once as the game's cache uploads it (the levels made beforehand), and
/// both are drawn shrunk to many sizes between their levels; the pictures are compared pixel for pixel. Prints one
/// line, "mip-check: N pictures, D pixels differ", and exits 0 when it could draw (the test reads the line).
/// </summary>
public static class MipCheck
{
    public static unsafe int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(256, 256, "mip check");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("mip-check: no window"); return 1; }
        var rnd = new Random(11);
        int pictures = 0; long differ = 0;
        using var cache = new GpuCache();
        var target = Raylib.LoadRenderTexture(256, 256);
        // square, wide, tall, tiny; random texels and the game's own outfit pattern (stripes that minify to blends)
        var textures = new List<ETexture>();
        foreach (var (w, h) in new[] { (64, 64), (64, 16), (16, 64), (128, 128), (4, 4), (1, 8) })
        {
            var t = new ETexture($"random {w}x{h}", w, h);
            rnd.NextBytes(t.Pixels);
            textures.Add(t);
        }
        textures.Add(Spindown.Game.Content.Patterns.Outfit(0));
        foreach (var t in textures)
        {
            Texture2D driver;
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                driver = Raylib.LoadTextureFromImage(img);
            }
            Raylib.GenTextureMipmaps(ref driver);
            Raylib.SetTextureFilter(driver, TextureFilter.Trilinear);
            var ours = cache.Get(t, mipmaps: true);
            if (ours.Mipmaps != driver.Mipmaps) { Console.WriteLine($"mip-check: {t.Name}: {ours.Mipmaps} levels against the driver's {driver.Mipmaps}"); differ++; }
            foreach (float size in new[] { 1.3f, 2.6f, 3f, 5.5f, 7f, 11f, 17.5f, 23f, 37f, 50f, 63f })
            {
                var a = Draw(target, driver, t, size);
                var b = Draw(target, ours, t, size);
                pictures++;
                for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differ++;
            }
            Raylib.UnloadTexture(driver);
        }
        Raylib.UnloadRenderTexture(target);
        Console.WriteLine($"mip-check: {pictures} pictures, {differ} pixels differ");
        cache.Clear();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The texture drawn shrunk to <paramref name="size"/> times its long side over a 256-pixel picture, rotated a little; the picture's texels.</summary>
    static byte[] Draw(RenderTexture2D target, Texture2D tex, ETexture t, float size)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        float scale = size / Math.Max(t.Width, t.Height);
        for (int k = 0; k < 3; k++)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, t.Width * (1 + k), t.Height), new Rectangle(20 + 70 * k, 40 + 50 * k, t.Width * scale * (1 + k), t.Height * scale * (2 + k)),
                System.Numerics.Vector2.Zero, 7f * k, Color.White);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
