/*
 * Draws small textures pixel by pixel from formulas, with no image files and no randomness, so a
 * given number gives the same picture each time. Outfit and Trail both wrap the requested number
 * into range, then visit each pixel; Outfit takes its colour from OutfitPixel, while Trail
 * computes only an opacity. Hash supplies repeatable variation per cell to both.
 */
using Spindown.Engine.Rendering;

namespace Spindown.Game.Content;

/// <summary>The ten outfit patterns and the ten trail textures, drawn in code.</summary>
public static class Patterns
{
    /// <summary>
    /// Must equal the length of OutfitNames, because the wrapped number indexes that array. A new
    /// pattern also needs its own case in OutfitPixel, or it falls through to the leopard default.
    /// </summary>
    public const int OutfitCount = 10;
    public static readonly string[] OutfitNames =
    {
        "candy stripes", "polka dots", "checks", "zigzag", "hearts", "stars", "sunset", "plaid", "waves", "leopard",
    };

    static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }

    public static Texture Outfit(int pattern)
    {
        // The remainder keeps the sign of its input, so adding the count and reducing again makes
        // negative numbers valid: -1 becomes 9 and 23 becomes 3.
        pattern = ((pattern % OutfitCount) + OutfitCount) % OutfitCount;
        const int S = 64;
        var t = new Texture("outfit " + OutfitNames[pattern], S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float u = x / (float)S, v = y / (float)S;
                t.SetPixel(x, y, OutfitPixel(pattern, u, v, x, y));
            }
        return t;
    }

    static Color OutfitPixel(int p, float u, float v, int x, int y)
    {
        switch (p)
        {
            case 0: return ((x + y) / 8) % 2 == 0 ? Hex("#ff5fa2") : Hex("#ffffff");
            case 1:
            {
                float cx = (x % 16) - 7.5f, cy = (y % 16) - 7.5f;
                return cx * cx + cy * cy < 16 ? Hex("#ffffff") : Hex("#2fb5ff");
            }
            case 2: return ((x / 8) + (y / 8)) % 2 == 0 ? Hex("#1c1c28") : Hex("#f5f0ff");
            case 3:
            {
                // A triangle wave over 16 pixels: 8 at x = 0, down to 0 at x = 8, then up again.
                // Added to y, it bends the six-row bands into a zigzag.
                int zig = Math.Abs((x % 16) - 8);
                return ((y + zig) / 6) % 2 == 0 ? Hex("#8f3bff") : Hex("#ffe14d");
            }
            case 4:
            {
                float hx = ((x % 16) - 8) / 5f, hy = ((y % 16) - 7) / 5f;
                float a = hx * hx + hy * hy - 1;
                // The inside of the implicit heart curve, in cells of 16 pixels. At the middle a
                // is -1 and the result is negative, so it is filled; at the cell's corner a is
                // 3.52 and the result is far above zero.
                bool heart = a * a * a - hx * hx * hy * hy * hy < 0;
                return heart ? Hex("#ff2d55") : Hex("#ffd6e4");
            }
            case 5:
            {
                float cx = (x % 21) - 10f, cy = (y % 21) - 10f;
                float ang = MathF.Atan2(cy, cx);
                float r = MathF.Sqrt(cx * cx + cy * cy);
                // The limit swings between 5.5 at five tips and 0.55 in the notches, which draws a
                // star inside each 21-pixel cell.
                float lim = 5.5f * (0.55f + 0.45f * MathF.Cos(5 * ang));
                return r < lim ? Hex("#ffd700") : Hex("#16245c");
            }
            case 6: return Color.Lerp(Hex("#ff3d7f"), Hex("#ffb23d"), v);
            case 7:
            {
                bool a = (x / 8) % 3 == 0, b = (y / 8) % 3 == 0;
                var base_ = Hex("#c8102e");
                if (a && b) return Hex("#1a1a1a");
                if (a || b) return Hex("#5c0a18");
                return (x + y) % 16 == 0 ? Hex("#ffd34d") : base_;
            }
            case 8:
            {
                float w = MathF.Sin(u * MathF.PI * 4 + MathF.Sin(v * MathF.PI * 8) * 0.6f) + MathF.Sin(v * MathF.PI * 6);
                return w > 0.3f ? Hex("#00c2c7") : w > -0.5f ? Hex("#7ff3e1") : Hex("#0a5e8a");
            }
            default:
            {
                // All pixels of a 6 by 6 cell share one hash. Its low bits shift the spot by up to
                // 0.7 pixels each way, and the lowest also decides whether there is a spot. The
                // smaller radius has to be tested first, or the brown would cover the dark core.
                int h = Hash(x / 6, y / 6);
                float ox = (h & 7) - 3.5f, oy = ((h >> 3) & 7) - 3.5f;
                float cx = (x % 6) - 3 + ox * 0.2f, cy = (y % 6) - 3 + oy * 0.2f;
                float r = cx * cx + cy * cy;
                if (r < 2.2f && (h & 1) == 0) return Hex("#3a2410");
                if (r < 4.5f && (h & 1) == 0) return Hex("#a8641c");
                return Hex("#f2b45a");
            }
        }
    }

    static int Hash(int x, int y)
    {
        // The products are meant to overflow and wrap, even in a build that checks arithmetic. The
        // result can be negative, so callers mask out low bits instead of taking a remainder.
        unchecked
        {
            int h = x * 374761393 + y * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            return h ^ (h >> 16);
        }
    }

    public const int TrailCount = 10;

    /// <summary>A trail ribbon texture: soft edges across, and a pattern along.</summary>
    public static Texture Trail(int pattern)
    {
        pattern = ((pattern % TrailCount) + TrailCount) % TrailCount;
        const int W = 64, H = 16;
        var t = new Texture("trail " + pattern, W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // Falls from near 1 in the middle rows to 0 at the first and last row. The power
                // below lifts the low values, so row 1 goes from 0.13 to about 0.30 and the edge
                // fades over fewer rows.
                float across = 1 - MathF.Abs(y / (float)(H - 1) * 2 - 1);
                float along = x / (float)(W - 1);
                float a = MathF.Pow(across, 0.6f);
                float k = pattern switch
                {
                    0 => 1,
                    1 => 0.6f + 0.4f * MathF.Sin(along * MathF.PI * 8),
                    2 => (x / 8) % 2 == 0 ? 1 : 0.35f,
                    3 => across > 0.7f ? 1 : 0.5f,
                    4 => 0.5f + 0.5f * MathF.Sin(along * MathF.PI * 16 + y),
                    5 => (Hash(x / 4, y / 4) & 3) == 0 ? 1 : 0.45f,
                    6 => 1 - along * 0.6f,
                    7 => MathF.Abs(MathF.Sin((along * 6 + y / 16f) * MathF.PI)),
                    8 => (x + y) % 6 < 3 ? 1 : 0.5f,
                    _ => 0.7f + 0.3f * MathF.Cos(along * MathF.PI * 3),
                };
                // The colour stays white and the pattern lives in the alpha alone. The edge fade
                // multiplies the pattern, so the outer rows are transparent for each number.
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(a * k, 0, 1)));
            }
        return t;
    }
}
