using System.Numerics;
using Spindown.Engine.Content;

namespace Spindown.Engine.Rendering;

/// <summary>
/// Textures made in code: tiling outfit patterns in two or three colours ("color1", "color2", "color3"), a soft
/// glow, noise, and interface icons (gem, lock, price tag, star, check, ring, heart, arrow, hand). Patterns repeat
/// a whole number of times across the image, so they tile on any UV-mapped mesh. Every generator takes "size"
/// (pixels, square, default 128). Content asks for one as <c>{"@texture": "dots", "color1": "#ff66aa"}</c>; equal
/// requests share one texture. Icons are drawn white-on-transparent in their own colour, with soft edges.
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

    static readonly Color Pink = new(1f, 0.42f, 0.7f), White = Color.White, Purple = new(0.55f, 0.25f, 0.85f),
        Yellow = new(1f, 0.85f, 0.2f), Teal = new(0.15f, 0.75f, 0.75f), Navy = new(0.12f, 0.16f, 0.42f);

    // ------------------------------------------------------------------ outfit patterns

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

    /// <summary>dots: color1 (ground), color2 (dots), count (6 per side), radius (0.3 of a cell), staggered (true).</summary>
    [AssetGenerator("texture", "dots")]
    public static Texture Dots(AssetArgs a) => Cached("dots", a, () =>
    {
        var c1 = C1(a, Pink); var c2 = C2(a, White); int n = Count(a, 6); float r = Math.Clamp(a.Float("radius", 0.3f), 0.02f, 0.5f);
        bool stagger = a.Bool("staggered", true);
        return Pattern(Size(a), (u, v, px) =>
        {
            float d = DotField(u * n, v * n, r, stagger && n % 2 == 0);
            return Color.Lerp(c1, c2, Cover(d, px * n));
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

    /// <summary>zigzag: color1, color2, count (6 bands), teeth (6 across), amplitude (0.35 of a band).</summary>
    [AssetGenerator("texture", "zigzag")]
    public static Texture Zigzag(AssetArgs a) => Cached("zigzag", a, () =>
    {
        var c1 = C1(a, Purple); var c2 = C2(a, Yellow); int n = Count(a, 6); int teeth = Math.Clamp(a.Int("teeth", 6), 1, 256);
        float amp = a.Float("amplitude", 0.35f);
        return Pattern(Size(a), (u, v, px) =>
        {
            float tri = MathF.Abs((u * teeth) % 1f * 2 - 1) * 2 - 1;
            float t = v * n + amp * tri;
            return Color.Lerp(c1, c2, Cover(Band(t, 0.5f), px * n * (1 + amp * teeth / n * 2)));
        });
    });

    /// <summary>waves: color1, color2, count (6 bands), crests (3 across), amplitude (0.25 of a band).</summary>
    [AssetGenerator("texture", "waves")]
    public static Texture Waves(AssetArgs a) => Cached("waves", a, () =>
    {
        var c1 = C1(a, Teal); var c2 = C2(a, White); int n = Count(a, 6); int crests = Math.Clamp(a.Int("crests", 3), 1, 256);
        float amp = a.Float("amplitude", 0.25f);
        return Pattern(Size(a), (u, v, px) =>
        {
            float t = v * n + amp * MathF.Sin(2 * MathF.PI * u * crests);
            return Color.Lerp(c1, c2, Cover(Band(t, 0.45f), px * n * 1.6f));
        });
    });

    /// <summary>hearts: color1 (ground), color2 (hearts), count (4 per side), scale (0.7 of a cell).</summary>
    [AssetGenerator("texture", "hearts")]
    public static Texture Hearts(AssetArgs a) => Cached("hearts", a, () =>
    {
        var c1 = C1(a, Pink); var c2 = C2(a, new Color(0.9f, 0.1f, 0.3f)); int n = Count(a, 4); float s = Math.Clamp(a.Float("scale", 0.7f), 0.1f, 1f);
        return Pattern(Size(a), (u, v, px) =>
        {
            var p = Cell(u, v, n, true);
            float d = Sdf.Heart(new Vector2(p.X, -p.Y) / (s * 0.6f) + new Vector2(0, 0.5f)) * s * 0.6f;
            return Color.Lerp(c1, c2, Cover(d, px * n));
        });
    });

    /// <summary>stars: color1 (ground), color2 (stars), count (4 per side), scale (0.8 of a cell).</summary>
    [AssetGenerator("texture", "stars")]
    public static Texture Stars(AssetArgs a) => Cached("stars", a, () =>
    {
        var c1 = C1(a, Navy); var c2 = C2(a, Yellow); int n = Count(a, 4); float s = Math.Clamp(a.Float("scale", 0.8f), 0.1f, 1f);
        return Pattern(Size(a), (u, v, px) =>
        {
            var p = Cell(u, v, n, true);
            float d = Sdf.Star5(new Vector2(p.X, -p.Y), 0.42f * s, 0.45f);
            return Color.Lerp(c1, c2, Cover(d, px * n));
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

    /// <summary>sparkle: a color1 to color2 gradient with twinkling color3 glints; count (14 glints), seed (1).</summary>
    [AssetGenerator("texture", "sparkle")]
    public static Texture Sparkle(AssetArgs a) => Cached("sparkle", a, () =>
    {
        var c1 = C1(a, Purple); var c2 = C2(a, Pink); var c3 = C3(a, White); int n = Count(a, 14);
        var rng = new Rng((uint)a.Int("seed", 1));
        var glints = new (Vector2 p, float r)[n];
        for (int i = 0; i < n; i++) glints[i] = (new Vector2(rng.Next(), rng.Next()), 0.03f + 0.06f * rng.Next());
        return Pattern(Size(a), (u, v, px) =>
        {
            var c = Color.Lerp(c1, c2, 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * (u + v)));
            float best = 0;
            foreach (var (p, r) in glints)
            {
                var d = Wrap(new Vector2(u, v) - p);
                // Four-pointed glint: an astroid with a small glow around it.
                float q = MathF.Sqrt(MathF.Abs(d.X) / r) + MathF.Sqrt(MathF.Abs(d.Y) / r);
                float glint = Math.Clamp((1 - q) / (px / r * 2 + 1e-4f) * 0.5f, 0, 1);
                float glow = MathF.Max(0, 1 - d.Length() / (r * 0.8f)) * 0.5f;
                best = MathF.Max(best, MathF.Max(glint, glow));
            }
            return Color.Lerp(c, c3, best);
        });
    });

    /// <summary>camo: blotches in color1 (ground), color2 and color3; scale (4 blotches across), seed (7).</summary>
    [AssetGenerator("texture", "camo")]
    public static Texture Camo(AssetArgs a) => Cached("camo", a, () =>
    {
        var c1 = C1(a, new Color(0.55f, 0.62f, 0.35f)); var c2 = C2(a, new Color(0.35f, 0.42f, 0.22f)); var c3 = C3(a, new Color(0.25f, 0.2f, 0.14f));
        int scale = Math.Clamp(a.Int("scale", 4), 1, 64); uint seed = (uint)a.Int("seed", 7);
        return Pattern(Size(a), (u, v, px) =>
        {
            float n1 = Noise.Fbm(u, v, scale, seed, 4);
            float n2 = Noise.Fbm(u, v, scale, seed + 101, 4);
            float w = px * scale * 3;
            var c = Color.Lerp(c1, c2, Cover(0.5f - n1, w));
            return Color.Lerp(c, c3, Cover(0.56f - n2, w));
        });
    });

    /// <summary>plaid: color1 ground crossed by broad color2 bands and thin color3 lines; count (4 repeats).</summary>
    [AssetGenerator("texture", "plaid")]
    public static Texture Plaid(AssetArgs a) => Cached("plaid", a, () =>
    {
        var c1 = C1(a, new Color(0.8f, 0.1f, 0.15f)); var c2 = C2(a, Navy); var c3 = C3(a, Yellow); int n = Count(a, 4);
        return Pattern(Size(a), (u, v, px) =>
        {
            float w = px * n;
            float bu = Cover(Band(u * n, 0.35f), w), bv = Cover(Band(v * n, 0.35f), w);
            float lu = Cover(Band(u * n + 0.5f, 0.06f), w), lv = Cover(Band(v * n + 0.5f, 0.06f), w);
            var c = Color.Lerp(c1, c2, 0.55f * bu + 0.55f * bv - 0.3f * bu * bv);
            return Color.Lerp(c, c3, MathF.Max(lu, lv) * 0.85f);
        });
    });

    /// <summary>leopard: color1 ground with color3 rings round color2 spots; count (5 per side), seed (3).</summary>
    [AssetGenerator("texture", "leopard")]
    public static Texture Leopard(AssetArgs a) => Cached("leopard", a, () =>
    {
        var c1 = C1(a, new Color(0.95f, 0.75f, 0.4f)); var c2 = C2(a, new Color(0.8f, 0.5f, 0.2f)); var c3 = C3(a, new Color(0.15f, 0.1f, 0.05f));
        int n = Count(a, 5); uint seed = (uint)a.Int("seed", 3);
        return Pattern(Size(a), (u, v, px) =>
        {
            // Jittered cells: each holds one spot, wobbled by noise so no two look alike.
            float x = u * n, y = v * n;
            float best = 9;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cx = (int)MathF.Floor(x) + dx, cy = (int)MathF.Floor(y) + dy;
                    uint h = Noise.Hash(Mod(cx, n), Mod(cy, n), seed);
                    var centre = new Vector2(cx + 0.25f + 0.5f * (h & 255) / 255f, cy + 0.25f + 0.5f * (h >> 8 & 255) / 255f);
                    best = MathF.Min(best, (new Vector2(x, y) - centre).Length());
                }
            float wobble = (Noise.Fbm(u, v, n * 2, seed + 9, 2) - 0.5f) * 0.12f;
            float d = best + wobble;
            float w = px * n;
            var c = Color.Lerp(c1, c3, Cover(d - 0.3f, w));
            return Color.Lerp(c, c2, Cover(d - 0.18f, w));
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

    // ------------------------------------------------------------------ icons

    /// <summary>icon-gem: a cut diamond seen from the side; color (sky blue).</summary>
    [AssetGenerator("texture", "icon-gem")]
    public static Texture GemIcon(AssetArgs a) => Cached("icon-gem", a, () =>
    {
        var c = a.Color("color", new Color(0.35f, 0.8f, 1f));
        var p = new Painter(Size(a));
        // Outline of the whole stone, then facets in lighter and darker tones of the colour.
        Vector2 tl = new(-0.45f, 0.5f), tr = new(0.45f, 0.5f), gl = new(-0.9f, 0.15f), gr = new(0.9f, 0.15f), tip = new(0, -0.85f);
        var outline = new[] { tl, tr, gr, tip, gl };
        p.Fill(q => Sdf.Polygon(q, outline) - 0.07f, Shade(c, 0.45f));
        Vector2 m1 = new(-0.15f, 0.5f), m2 = new(0.15f, 0.5f), gm1 = new(-0.3f, 0.15f), gm2 = new(0.3f, 0.15f);
        p.Fill(q => Sdf.Polygon(q, new[] { tl, m1, gm1, gl }), Shade(c, 1.15f));
        p.Fill(q => Sdf.Polygon(q, new[] { m1, m2, gm2, gm1 }), Shade(c, 1.35f));
        p.Fill(q => Sdf.Polygon(q, new[] { m2, tr, gr, gm2 }), Shade(c, 0.95f));
        p.Fill(q => Sdf.Polygon(q, new[] { gl, gm1, tip }), Shade(c, 0.85f));
        p.Fill(q => Sdf.Polygon(q, new[] { gm1, gm2, tip }), Shade(c, 1.05f));
        p.Fill(q => Sdf.Polygon(q, new[] { gm2, gr, tip }), Shade(c, 0.7f));
        p.Fill(q => Sdf.Sparkle(q - new Vector2(-0.42f, 0.32f), 0.22f), new Color(1, 1, 1, 0.9f));
        return p.ToTexture();
    });

    /// <summary>icon-lock: a padlock; color (light grey).</summary>
    [AssetGenerator("texture", "icon-lock")]
    public static Texture LockIcon(AssetArgs a) => Cached("icon-lock", a, () =>
    {
        var c = a.Color("color", new Color(0.85f, 0.85f, 0.9f));
        var p = new Painter(Size(a));
        float Shackle(Vector2 q)
        {
            float arch = MathF.Max(Sdf.Ring(q - new Vector2(0, 0.3f), 0.36f, 0.1f), -(q.Y - 0.3f));
            float legs = MathF.Min(Sdf.Segment(q, new Vector2(-0.36f, 0.3f), new Vector2(-0.36f, -0.1f)), Sdf.Segment(q, new Vector2(0.36f, 0.3f), new Vector2(0.36f, -0.1f))) - 0.1f;
            return MathF.Min(arch, legs);
        }
        p.Fill(Shackle, Shade(c, 0.55f));
        p.Fill(q => Sdf.RoundBox(q - new Vector2(0, -0.33f), new Vector2(0.66f, 0.5f), 0.14f), c);
        p.Fill(q => Sdf.Circle(q - new Vector2(0, -0.25f), 0.12f), Shade(c, 0.35f));
        p.Fill(q => Sdf.Segment(q, new Vector2(0, -0.3f), new Vector2(0, -0.55f)) - 0.06f, Shade(c, 0.35f));
        return p.ToTexture();
    });

    /// <summary>icon-tag: a price tag with a hole; color (warm yellow).</summary>
    [AssetGenerator("texture", "icon-tag")]
    public static Texture TagIcon(AssetArgs a) => Cached("icon-tag", a, () =>
    {
        var c = a.Color("color", Yellow);
        var p = new Painter(Size(a));
        var shape = new[] { new Vector2(-0.85f, 0), new Vector2(-0.4f, 0.5f), new Vector2(0.85f, 0.5f), new Vector2(0.85f, -0.5f), new Vector2(-0.4f, -0.5f) };
        p.Fill(q => Sdf.Polygon(q, shape) - 0.06f, Shade(c, 0.6f));
        p.Fill(q => MathF.Max(Sdf.Polygon(q, shape) + 0.02f, -Sdf.Circle(q - new Vector2(-0.42f, 0), 0.11f)), c);
        return p.ToTexture();
    });

    /// <summary>icon-star: a five-pointed star; color (yellow).</summary>
    [AssetGenerator("texture", "icon-star")]
    public static Texture StarIcon(AssetArgs a) => Cached("icon-star", a, () =>
    {
        var c = a.Color("color", Yellow);
        var p = new Painter(Size(a));
        p.Fill(q => Sdf.Star5(q + new Vector2(0, 0.06f), 0.9f, 0.45f) - 0.05f, Shade(c, 0.6f));
        p.Fill(q => Sdf.Star5(q + new Vector2(0, 0.06f), 0.82f, 0.45f), c);
        return p.ToTexture();
    });

    /// <summary>icon-check: a tick mark; color (green).</summary>
    [AssetGenerator("texture", "icon-check")]
    public static Texture CheckIcon(AssetArgs a) => Cached("icon-check", a, () =>
    {
        var c = a.Color("color", new Color(0.3f, 0.85f, 0.35f));
        var p = new Painter(Size(a));
        float Tick(Vector2 q) => MathF.Min(Sdf.Segment(q, new Vector2(-0.6f, 0.05f), new Vector2(-0.15f, -0.45f)), Sdf.Segment(q, new Vector2(-0.15f, -0.45f), new Vector2(0.65f, 0.5f)));
        p.Fill(q => Tick(q) - 0.2f, Shade(c, 0.55f));
        p.Fill(q => Tick(q) - 0.13f, c);
        return p.ToTexture();
    });

    /// <summary>icon-ring: a circle outline (the finale's gauge ring); color (white), width (0.12 of the radius).</summary>
    [AssetGenerator("texture", "icon-ring")]
    public static Texture RingIcon(AssetArgs a) => Cached("icon-ring", a, () =>
    {
        var c = a.Color("color", White); float w = Math.Clamp(a.Float("width", 0.12f), 0.01f, 0.9f);
        var p = new Painter(Size(a));
        p.Fill(q => Sdf.Ring(q, 0.95f - w, w), c);
        return p.ToTexture();
    });

    /// <summary>icon-heart: a heart; color (red).</summary>
    [AssetGenerator("texture", "icon-heart")]
    public static Texture HeartIcon(AssetArgs a) => Cached("icon-heart", a, () =>
    {
        var c = a.Color("color", new Color(0.95f, 0.2f, 0.35f));
        var p = new Painter(Size(a));
        p.Fill(q => Sdf.Heart(q / 1.1f + new Vector2(0, 0.55f)) * 1.1f, c);
        return p.ToTexture();
    });

    /// <summary>icon-arrow: a chevron pointing right (mirror the image for left); color (white).</summary>
    [AssetGenerator("texture", "icon-arrow")]
    public static Texture ArrowIcon(AssetArgs a) => Cached("icon-arrow", a, () =>
    {
        var c = a.Color("color", White);
        var p = new Painter(Size(a));
        p.Fill(q => MathF.Min(Sdf.Segment(q, new Vector2(-0.3f, 0.6f), new Vector2(0.35f, 0)), Sdf.Segment(q, new Vector2(0.35f, 0), new Vector2(-0.3f, -0.6f))) - 0.15f, c);
        return p.ToTexture();
    });

    /// <summary>icon-hand: a pointing hand (the tutorial hint), finger up; color (white), outline (dark grey).</summary>
    [AssetGenerator("texture", "icon-hand")]
    public static Texture HandIcon(AssetArgs a) => Cached("icon-hand", a, () =>
    {
        var c = a.Color("color", White); var o = a.Color("outline", new Color(0.2f, 0.2f, 0.25f));
        var p = new Painter(Size(a));
        float Hand(Vector2 q)
        {
            float palm = Sdf.RoundBox(q - new Vector2(0.05f, -0.45f), new Vector2(0.62f, 0.62f), 0.22f);
            float finger = Sdf.Segment(q, new Vector2(-0.12f, -0.2f), new Vector2(-0.12f, 0.72f)) - 0.13f;
            float knuckles = MathF.Min(Sdf.Circle(q - new Vector2(0.12f, -0.12f), 0.14f), Sdf.Circle(q - new Vector2(0.36f, -0.18f), 0.13f));
            float thumb = Sdf.Segment(q, new Vector2(-0.3f, -0.4f), new Vector2(-0.55f, -0.15f)) - 0.11f;
            return MathF.Min(MathF.Min(palm, finger), MathF.Min(knuckles, thumb));
        }
        p.Fill(q => Hand(q) - 0.06f, o);
        p.Fill(Hand, c);
        return p.ToTexture();
    });

    static readonly Dictionary<string, Func<AssetArgs, Texture>> icons = new()
    {
        ["gem"] = GemIcon, ["lock"] = LockIcon, ["tag"] = TagIcon, ["star"] = StarIcon, ["check"] = CheckIcon,
        ["ring"] = RingIcon, ["heart"] = HeartIcon, ["arrow"] = ArrowIcon, ["hand"] = HandIcon,
    };

    /// <summary>The icon for an image's shape name ("gem", "lock", "tag", "star", "check", "ring", "heart", "arrow", "hand"), or null.</summary>
    public static Texture Icon(string shape) =>
        !string.IsNullOrEmpty(shape) && icons.TryGetValue(shape, out var make) ? make(AssetArgs.Empty) : null;

    // ------------------------------------------------------------------ helpers

    static Color Shade(Color c, float k) => k <= 1
        ? new Color(c.r * k, c.g * k, c.b * k, c.a)
        : Color.Lerp(c, White, Math.Clamp(k - 1, 0, 1)).WithAlpha(c.a);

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

    static float DotField(float x, float y, float r, bool stagger)
    {
        float best = float.MaxValue;
        for (int layer = 0; layer < (stagger ? 2 : 1); layer++)
        {
            float ox = layer * 0.5f, oy = layer * 0.5f;
            float fx = x + ox - MathF.Floor(x + ox) - 0.5f, fy = y + oy - MathF.Floor(y + oy) - 0.5f;
            best = MathF.Min(best, MathF.Sqrt(fx * fx + fy * fy) - (stagger ? r * 0.75f : r));
        }
        return best;
    }

    /// <summary>The point's place in its cell of an n × n grid, −0.5..0.5; alternate rows shift by half a cell.</summary>
    static Vector2 Cell(float u, float v, int n, bool stagger)
    {
        float x = u * n, y = v * n;
        if (stagger && ((int)MathF.Floor(y) % 2 == 1)) x += 0.5f;
        return new Vector2(x - MathF.Floor(x) - 0.5f, y - MathF.Floor(y) - 0.5f);
    }

    static Vector2 Wrap(Vector2 d) => new(d.X - MathF.Round(d.X), d.Y - MathF.Round(d.Y));
    static float Smooth(float t) => t * t * (3 - 2 * t);
    static int Mod(int a, int n) => ((a % n) + n) % n;

    /// <summary>A small deterministic generator (xorshift), the same on every machine.</summary>
    struct Rng
    {
        uint s;
        public Rng(uint seed) { s = seed * 2654435761u + 0x9E3779B9u; if (s == 0) s = 1; }
        public float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (s & 0xFFFFFF) / 16777216f;
        }
    }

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

    /// <summary>Signed distance functions in a −1..1 square (y up); negative inside.</summary>
    static class Sdf
    {
        public static float Circle(Vector2 p, float r) => p.Length() - r;
        public static float Ring(Vector2 p, float r, float halfWidth) => MathF.Abs(p.Length() - r) - halfWidth;

        public static float RoundBox(Vector2 p, Vector2 size, float r)
        {
            var q = Vector2.Abs(p) - size * 0.5f + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }

        public static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a; var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            return (pa - ba * h).Length();
        }

        /// <summary>Any simple polygon: distance to the nearest edge, negative inside (even-odd rule).</summary>
        public static float Polygon(Vector2 p, Vector2[] v)
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i]; var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }

        public static float Star5(Vector2 p, float r, float rf)
        {
            var k1 = new Vector2(0.809016994375f, -0.587785252292f);
            var k2 = new Vector2(-k1.X, k1.Y);
            p.X = MathF.Abs(p.X);
            p -= 2 * MathF.Max(Vector2.Dot(k1, p), 0) * k1;
            p -= 2 * MathF.Max(Vector2.Dot(k2, p), 0) * k2;
            p.X = MathF.Abs(p.X);
            p.Y -= r;
            var ba = rf * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
            float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0, r);
            return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
        }

        /// <summary>A heart with its tip at the origin, about one unit tall.</summary>
        public static float Heart(Vector2 p)
        {
            p.X = MathF.Abs(p.X);
            if (p.Y + p.X > 1) return (p - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2) / 4;
            float a = (p - new Vector2(0, 1)).LengthSquared();
            float m = 0.5f * MathF.Max(p.X + p.Y, 0);
            float b = (p - new Vector2(m, m)).LengthSquared();
            return MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(p.X - p.Y);
        }

        /// <summary>A four-pointed glint of radius r.</summary>
        public static float Sparkle(Vector2 p, float r)
        {
            var q = Vector2.Abs(p) / r;
            return (MathF.Sqrt(q.X) + MathF.Sqrt(q.Y) - 1) * r * 0.5f;
        }
    }

    /// <summary>Composites shapes over a transparent square; coordinates run −1..1 with y up.</summary>
    sealed class Painter
    {
        readonly int size;
        readonly Color[] px;
        Color? fringe;
        public Painter(int size) { this.size = size; px = new Color[size * size]; }

        public void Fill(Func<Vector2, float> sdf, Color c)
        {
            fringe ??= c;
            float pixel = 2f / size;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var q = new Vector2(-1 + (x + 0.5f) * pixel, 1 - (y + 0.5f) * pixel);
                    float cover = Cover(sdf(q), pixel);
                    if (cover <= 0) continue;
                    float a = c.a * cover;
                    ref var d = ref px[y * size + x];
                    float outA = a + d.a * (1 - a);
                    if (outA <= 0) continue;
                    d = new Color((c.r * a + d.r * d.a * (1 - a)) / outA, (c.g * a + d.g * d.a * (1 - a)) / outA, (c.b * a + d.b * d.a * (1 - a)) / outA, outA);
                }
        }

        public Texture ToTexture()
        {
            var t = new Texture("", size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Clear pixels keep the icon's colour so filtering at the edges shows no dark fringe.
                    var c = px[y * size + x];
                    t.SetPixel(x, y, c.a > 0 ? c : (fringe ?? Color.White).WithAlpha(0));
                }
            return t;
        }
    }
}
