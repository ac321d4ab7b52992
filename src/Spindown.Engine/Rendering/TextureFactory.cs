using System.Numerics;
using Spindown.Engine.Content;

namespace Spindown.Engine.Rendering;

/// <summary>
/// Generic textures made in code: stripes and checks in two colours ("color1", "color2"), a gradient, tiling noise
/// and a soft glow. Patterns repeat a whole number of times across the image, so they tile on any UV-mapped mesh.
/// Every generator takes "size" (pixels, square, default 128). Content asks for one as
/// <c>{"@texture": "stripes", "color1": "#ff66aa"}</c>; equal requests share one texture. Textures that know the
/// game (its outfits and trails) are the game's.
/// </summary>
public static class TextureFactory
{
    static readonly Dictionary<string, Texture> cache = new();

    static Texture Cached(string name, AssetArgs a, Func<Texture> make)
    {
        string key = name + "|" + a.Key;
        lock (cache) { if (cache.TryGetValue(key, out var t)) return t; }
        var made = make();
        made.Name = a.Key.Length == 0 ? name : name + "(" + a.Key + ")";
        lock (cache) { cache.TryAdd(key, made); return cache[key]; }
    }

    static int Size(AssetArgs a, int fallback = 128) => Math.Clamp(a.Int("size", fallback), 4, 2048);
    static int Count(AssetArgs a, int fallback) => Math.Clamp(a.Int("count", fallback), 1, 256);
    static Color C1(AssetArgs a, Color f) => a.Color("color1", f);
    static Color C2(AssetArgs a, Color f) => a.Color("color2", f);
    static Color C3(AssetArgs a, Color f) => a.Color("color3", f);

    static readonly Color Pink = new(1f, 0.42f, 0.7f), White = Color.White, Purple = new(0.55f, 0.25f, 0.85f);

    // ------------------------------------------------------------------ patterns

    /// <summary>stripes: color1, color2, count (8), diagonal (false), width (0.5, share of color2).</summary>
    [AssetGenerator("texture", "stripes")]
    public static Texture Stripes(AssetArgs a) => Cached("stripes", a, () =>
    {
        var c1 = C1(a, Pink); var c2 = C2(a, White); int n = Count(a, 8); bool diag = a.Bool("diagonal", false);
        float w = Math.Clamp(a.Float("width", 0.5f), 0.02f, 0.98f);
        return Pattern(Size(a), (u, v, px) =>
        {
            float t = (diag ? u + v : u) * n;
            float d = Band(t, w);
            return Color.Lerp(c1, c2, Cover(d, px * n * (diag ? 2 : 1)));
        });
    });

    /// <summary>checks: color1, color2, count (8 squares per side).</summary>
    [AssetGenerator("texture", "checks")]
    public static Texture Checks(AssetArgs a) => Cached("checks", a, () =>
    {
        var c1 = C1(a, Pink); var c2 = C2(a, White); int n = Count(a, 8);
        return Pattern(Size(a), (u, v, px) =>
        {
            float x = u * n, y = v * n;
            float fx = x - MathF.Floor(x), fy = y - MathF.Floor(y);
            // Signed distance to the nearest cell edge gives soft but crisp squares.
            float sx = MathF.Min(fx, 1 - fx), sy = MathF.Min(fy, 1 - fy);
            bool odd = ((int)MathF.Floor(x) + (int)MathF.Floor(y)) % 2 != 0;
            float edge = MathF.Min(sx, sy);
            float k = Math.Clamp(edge / (px * n) + 0.5f, 0, 1);
            float mix = odd ? 0.5f + 0.5f * k : 0.5f - 0.5f * k;
            return Color.Lerp(c1, c2, mix);
        });
    });

    /// <summary>gradient: color1 (top), color2 (bottom), color3 (middle, optional).</summary>
    [AssetGenerator("texture", "gradient")]
    public static Texture GradientTexture(AssetArgs a) => Cached("gradient", a, () =>
    {
        var c1 = C1(a, Pink); var c2 = C2(a, Purple); bool mid = a.Has("color3"); var c3 = C3(a, White);
        return Pattern(Size(a), (u, v, px) =>
        {
            float t = Smooth(v);
            if (!mid) return Color.Lerp(c1, c2, t);
            return t < 0.5f ? Color.Lerp(c1, c3, t * 2) : Color.Lerp(c3, c2, t * 2 - 1);
        });
    });

    /// <summary>noise: soft tiling clouds between color1 and color2; scale (4), octaves (4), seed (11).</summary>
    [AssetGenerator("texture", "noise")]
    public static Texture NoiseTexture(AssetArgs a) => Cached("noise", a, () =>
    {
        var c1 = C1(a, Color.Black); var c2 = C2(a, White);
        int scale = Math.Clamp(a.Int("scale", 4), 1, 64); int oct = Math.Clamp(a.Int("octaves", 4), 1, 8); uint seed = (uint)a.Int("seed", 11);
        return Pattern(Size(a), (u, v, px) => Color.Lerp(c1, c2, Noise.Fbm(u, v, scale, seed, oct)));
    });

    /// <summary>glow: a soft radial glow of color (white) fading to transparent; falloff (2, higher is tighter).</summary>
    [AssetGenerator("texture", "glow")]
    public static Texture Glow(AssetArgs a) => Cached("glow", a, () =>
    {
        var c = a.Color("color", White); float k = Math.Clamp(a.Float("falloff", 2f), 0.2f, 16f);
        return Pattern(Size(a, 64), (u, v, px) =>
        {
            float d = new Vector2(u - 0.5f, v - 0.5f).Length() * 2;
            float t = MathF.Pow(Math.Clamp(1 - d, 0, 1), k);
            return c.WithAlpha(c.a * t);
        });
    });

    // ------------------------------------------------------------------ helpers

    /// <summary>Fills a square texture from a shading function of (u, v) in 0..1 (v down) and the size of a pixel in u.</summary>
    static Texture Pattern(int size, Func<float, float, float, Color> shade)
    {
        var t = new Texture("", size, size);
        float px = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, shade((x + 0.5f) * px, (y + 0.5f) * px, px));
        return t;
    }

    /// <summary>Signed distance (in band units) to a repeating band that covers <paramref name="width"/> of each unit; negative inside.</summary>
    static float Band(float t, float width)
    {
        float f = t - MathF.Floor(t);
        return MathF.Abs(f - 0.5f) - width * 0.5f;
    }

    /// <summary>Coverage from a signed distance with a soft edge about one pixel wide.</summary>
    static float Cover(float d, float pixel) => Math.Clamp(0.5f - d / MathF.Max(pixel, 1e-6f), 0, 1);

    static float Smooth(float t) => t * t * (3 - 2 * t);
    static int Mod(int a, int n) => ((a % n) + n) % n;
    /// <summary>Tiling value noise: the lattice wraps every <c>period</c> cells, so the image tiles.</summary>
    static class Noise
    {
        public static uint Hash(int x, int y, uint seed)
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }

        static float Lattice(int x, int y, int period, uint seed) => (Hash(Mod(x, period), Mod(y, period), seed) & 0xFFFF) / 65535f;

        public static float Value(float x, float y, int period, uint seed)
        {
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = Smooth(x - ix), fy = Smooth(y - iy);
            float a = Lattice(ix, iy, period, seed), b = Lattice(ix + 1, iy, period, seed);
            float c = Lattice(ix, iy + 1, period, seed), d = Lattice(ix + 1, iy + 1, period, seed);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        public static float Fbm(float u, float v, int scale, uint seed, int octaves)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            int period = scale;
            for (int o = 0; o < octaves; o++)
            {
                sum += amp * Value(u * period, v * period, period, seed + (uint)o * 7919u);
                norm += amp; amp *= 0.5f; period *= 2;
            }
            return sum / norm;
        }
    }
}
