/*
 * Turns an icon name and a window rectangle into filled discs, rings, rounded rectangles and
 * triangles, all handed to Gfx. Draw builds a Box that maps unit coordinates (about -0.5 to 0.5
 * from the centre, y downwards) to window pixels, works out the colours, and then picks the icon's
 * case by name. Icons are painted back to front, so the order of calls within a case decides what
 * shows. Where an icon has an outline, its shape is usually drawn first in the outline colour and
 * slightly larger, then again at normal size on top. No state is kept between calls; UiRenderer
 * draws a plain panel when Draw returns false.
 */
using System.Numerics;
using Raylib_cs;

namespace Spindown.Desktop.Render;

/// <summary>
/// The generated icons an image can name instead of a texture, drawn with plain primitives into a window
/// rectangle. A white image colour keeps the icon's own colours (a pink gem, a gold coin); any other colour
/// tints it, its alpha always applies.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// Must stay in step with the cases in Draw: IsKnown answers from this list, while Draw answers
    /// from its switch once the rectangle is big enough. A name present in only one of them would
    /// get a different answer depending on size.
    /// </summary>
    public static readonly string[] Names =
    {
        "gem", "lock", "tag", "hand", "ring", "star", "circle", "check", "arrow_left", "arrow_right", "coin", "play",
        "pause", "cart", "heart", "cross", "plus", "video", "retry", "skip", "person", "shirt", "boot", "gift",
    };

    /// <summary>A ring of dashes: the late part of a tap gauge with the colour-blind-safe option (not an icon of its own).</summary>
    public const string DashedRing = "ring_dashed";
    /// <summary>
    /// Each dash owns 360 / 12 = 30 degrees of the ring, gap included.
    /// </summary>
    public const int Dashes = 12;

    /// <summary>
    /// The match is exact and case-sensitive; null gives false. The dashed ring is tested apart
    /// because it is not in Names.
    /// </summary>
    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0 || name == DashedRing;

    /// <summary>
    /// Maps an icon's unit coordinates to the window. Positions go through P, which may stretch the
    /// two axes differently; lengths such as radii and line widths go through L, which uses the
    /// shorter side, so circles stay round in a stretched box.
    /// </summary>
    struct Box
    {
        /// <summary>
        /// Centre in window pixels, then the shorter side, then the pixels per unit across and
        /// down. Sx and Sy equal S except for the tag.
        /// </summary>
        public float Cx, Cy, S, Sx, Sy;
        public Vector2 P(float x, float y) => new(Cx + x * Sx, Cy + y * Sy);
        public float L(float v) => v * S;
    }

    /// <summary>Draws a named icon; false when the name is not one of <see cref="Names"/>.</summary>
    public static bool Draw(string name, Rectangle r, Color tint, float outlineWidth, Color outlineColor, float radialFill = 1f)
    {
        // The icon's unit is the shorter side, so it fits the rectangle whichever way that is
        // elongated.
        float s = MathF.Min(r.Width, r.Height);
        // Too small to see, and later steps divide by s. A known name still returns true, so the
        // caller does not draw its fallback panel instead.
        if (s <= 0.5f) return IsKnown(name);
        bool stretch = name == "tag";
        // In a 200 by 100 rectangle a gem gets a centred 100 by 100 square, while a tag gets Sx =
        // 200 and Sy = 100 and fills the whole width.
        var b = new Box { Cx = r.X + r.Width / 2, Cy = r.Y + r.Height / 2, S = s, Sx = stretch ? r.Width : s, Sy = stretch ? r.Height : s };
        // The threshold of 250 lets a nearly white tint count as white, so slight rounding in a
        // colour does not switch the icon to a flat tint.
        bool natural = tint.R > 250 && tint.G > 250 && tint.B > 250;
        byte alpha = tint.A;
        // With a tint the three arguments are ignored and every call gives the tint itself; the
        // shading of a tinted icon then comes only from Lit and Dark.
        Color C(float rr, float gg, float bb) => natural ? new Color((byte)(rr * 255), (byte)(gg * 255), (byte)(bb * 255), alpha) : tint;
        // Moves each channel the fraction t of the way to white and keeps alpha: a channel of 100
        // with t = 0.2 becomes 131.
        Color Lit(Color c, float t) => new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);
        // Scales each channel towards black and keeps alpha; t = 0 returns the colour unchanged.
        Color Dark(Color c, float t) => new((byte)(c.R * (1 - t)), (byte)(c.G * (1 - t)), (byte)(c.B * (1 - t)), c.A);
        // The outline fades with the tint. The product is computed as int, so it cannot overflow a
        // byte: 200 * 128 / 255 gives 100.
        var ol = new Color(outlineColor.R, outlineColor.G, outlineColor.B, (byte)(outlineColor.A * alpha / 255));
        // In window pixels. Cases that work in unit coordinates divide it by s: 4 pixels on a 100
        // pixel icon is 0.04.
        float ow = outlineWidth;

        switch (name)
        {
            case "circle":
                if (ow > 0) Gfx.Circle(b.P(0, 0), s / 2, ol);
                // Shrunk by the outline width so the disc beneath shows as a rim; the outline
                // therefore lies inside the icon's edge.
                Gfx.Circle(b.P(0, 0), s / 2 - ow, C(1, 1, 1));
                return true;
            case "ring":
            {
                // Here the outline width is the thickness of the band itself, not a border around
                // it; without one the band is 14% of the icon's size.
                float th = ow > 0 ? ow : s * 0.14f;
                // Angles start at -90, twelve o'clock, and run clockwise because y points down: a
                // fill of 0.25 covers -90 to 0, the upper right quarter. This is the one case that
                // reads radialFill.
                Gfx.Ring(b.P(0, 0), MathF.Max(0, s / 2 - th), s / 2, -90, -90 + 360 * Math.Clamp(radialFill, 0, 1), 72, C(1, 1, 1));
                return true;
            }
            case DashedRing:
            {
                float th = ow > 0 ? ow : s * 0.14f;
                float step = 360f / Dashes;
                for (int i = 0; i < Dashes; i++)
                {
                    float a = -90 + i * step;
                    // A dash fills 55% of its step, 16.5 of 30 degrees, and leaves a gap of 13.5.
                    Gfx.Ring(b.P(0, 0), MathF.Max(0, s / 2 - th), s / 2, a, a + step * 0.55f, 12, C(1, 1, 1));
                }
                return true;
            }
            case "gem":
            {
                var c = C(1f, 0.32f, 0.78f);
                // All four facets take the outline colour, so this pass is a plain enlarged
                // silhouette that the shaded gem then covers.
                if (ow > 0) Gem(b, Dark(ol, 0), Dark(ol, 0), Dark(ol, 0), Dark(ol, 0), ow / s);
                Gem(b, Lit(c, 0.55f), Lit(c, 0.2f), c, Dark(c, 0.3f), 0);
                return true;
            }
            case "star":
            {
                var c = C(1f, 0.82f, 0.15f);
                // The inner corners move out less than the tips, since the sharp tips need more
                // room to leave a visible border.
                if (ow > 0) Star(b, 0.5f + ow / s, 0.22f + ow / s * 0.6f, ol);
                Star(b, 0.5f, 0.22f, c);
                Star(b, 0.3f, 0.13f, Lit(c, 0.35f));
                return true;
            }
            case "check":
            {
                var c = C(0.25f, 0.85f, 0.35f);
                // A stroke grows on both sides, hence twice the outline: at s = 100 and ow = 4 it
                // is 25 pixels wide under a 17 pixel stroke, leaving 4 on each side.
                if (ow > 0) Polyline(b, ol, 0.17f + 2 * ow / s, -0.32f, 0.02f, -0.08f, 0.26f, 0.36f, -0.28f);
                Polyline(b, c, 0.17f, -0.32f, 0.02f, -0.08f, 0.26f, 0.36f, -0.28f);
                return true;
            }
            case "arrow_left":
            case "arrow_right":
            {
                // Mirrors the x coordinates: with 1 the middle point lies at -0.16, so the tip
                // points left; with -1 it points right.
                float d = name == "arrow_left" ? 1 : -1;
                var c = C(1, 1, 1);
                if (ow > 0) Polyline(b, ol, 0.18f + 2 * ow / s, 0.14f * d, -0.32f, -0.16f * d, 0f, 0.14f * d, 0.32f);
                Polyline(b, c, 0.18f, 0.14f * d, -0.32f, -0.16f * d, 0f, 0.14f * d, 0.32f);
                return true;
            }
            case "play":
            {
                var c = C(1, 1, 1);
                if (ow > 0) Tri(b.P(-0.3f - ow / s, -0.4f - ow / s), b.P(0.42f + ow / s, 0), b.P(-0.3f - ow / s, 0.4f + ow / s), ol);
                Tri(b.P(-0.3f, -0.38f), b.P(0.4f, 0), b.P(-0.3f, 0.38f), c);
                return true;
            }
            case "pause":
            {
                var c = C(1, 1, 1);
                RoundRect(b, -0.3f, -0.36f, -0.07f, 0.36f, 0.06f, c);
                RoundRect(b, 0.07f, -0.36f, 0.3f, 0.36f, 0.06f, c);
                return true;
            }
            case "heart":
            {
                var c = C(1f, 0.25f, 0.35f);
                float e = ow / s;
                if (ow > 0) Heart(b, ol, e);
                Heart(b, c, 0);
                Gfx.Circle(b.P(-0.2f, -0.16f), b.L(0.07f), Lit(c, 0.55f));
                return true;
            }
            case "coin":
            {
                var c = C(1f, 0.78f, 0.16f);
                if (ow > 0) Gfx.Circle(b.P(0, 0), s / 2, ol);
                float rr = s / 2 - ow;
                Gfx.Circle(b.P(0, 0), rr, Dark(c, 0.22f));
                // The face sits slightly higher than the dark disc beneath, so the rim looks
                // thicker at the bottom.
                Gfx.Circle(b.P(0, -0.02f), rr * 0.86f, c);
                Gfx.Ring(b.P(0, -0.02f), rr * 0.6f, rr * 0.68f, 0, 360, 48, Dark(c, 0.15f));
                Gfx.Rounded(new Rectangle(b.P(-0.05f, -0.2f), b.L(0.1f), b.L(0.36f)), 0.5f, 0, Lit(c, 0.5f));
                Gfx.Circle(b.P(-0.2f, -0.22f), rr * 0.12f, Lit(c, 0.7f));
                return true;
            }
            case "lock":
            {
                var body = C(1f, 0.74f, 0.18f);
                var shackle = natural ? new Color((byte)200, (byte)205, (byte)215, alpha) : Lit(tint, 0.35f);
                float e = ow / s;
                // The whole outline goes down before any fill; drawn later, the body's outline
                // would cover the shackle's legs.
                if (ow > 0) { Gfx.Ring(b.P(0, -0.12f), b.L(0.17f - e), b.L(0.27f + e), 180, 360, 40, ol); RoundRect(b, -0.35f - e, -0.03f - e, 0.35f + e, 0.45f + e, 0.1f, ol); }
                Gfx.Ring(b.P(0, -0.12f), b.L(0.17f), b.L(0.27f), 180, 360, 40, shackle);
                // The legs continue the half ring, their width matching its radii of 0.17 and
                // 0.27. They end at 0, below the body's top at -0.03, so the body drawn next hides
                // their ends.
                Gfx.Rect(new Rectangle(b.P(-0.27f, -0.12f), new Vector2(b.L(0.1f), b.L(0.12f))), shackle);
                Gfx.Rect(new Rectangle(b.P(0.17f, -0.12f), new Vector2(b.L(0.1f), b.L(0.12f))), shackle);
                RoundRect(b, -0.35f, -0.03f, 0.35f, 0.45f, 0.1f, body);
                RoundRect(b, -0.35f, -0.03f, 0.35f, 0.06f, 0.08f, Lit(body, 0.3f));
                var hole = Dark(body, 0.6f);
                Gfx.Circle(b.P(0, 0.17f), b.L(0.07f), hole);
                Tri(b.P(-0.045f, 0.18f), b.P(0.045f, 0.18f), b.P(0, 0.33f), hole);
                RoundRect(b, -0.035f, 0.18f, 0.035f, 0.33f, 0.02f, hole);
                return true;
            }
            case "tag":
            {
                var c = C(1f, 0.8f, 0.2f);
                // The hole colour has no effect in this pass, because TagShape cuts the hole only
                // when e is 0. Without an outline a darker rim of 0.035 takes its place.
                if (ow > 0) TagShape(b, ol, ol, ow / MathF.Min(b.Sx, b.Sy));
                else TagShape(b, Dark(c, 0.25f), Dark(c, 0.25f), 0.035f);
                TagShape(b, c, Dark(c, 0.45f), 0);
                return true;
            }
            case "hand":
            {
                var c = C(1f, 0.86f, 0.72f);
                // Without an outline the hand still gets a dark contour, as its fingers and palm
                // share one fill colour.
                var line = ow > 0 ? ol : new Color((byte)60, (byte)50, (byte)60, (byte)(alpha * 0.85f));
                Hand(b, line, ow > 0 ? ow / s : 0.035f);
                Hand(b, c, 0);
                return true;
            }
            case "cart":
            {
                var c = C(1, 1, 1);
                Polyline(b, c, 0.07f, -0.46f, -0.32f, -0.32f, -0.32f, -0.2f, 0.12f, 0.3f, 0.12f);
                Quad(b.P(-0.28f, -0.2f), b.P(0.42f, -0.2f), b.P(0.32f, 0.06f), b.P(-0.21f, 0.06f), c);
                Gfx.Circle(b.P(-0.14f, 0.28f), b.L(0.075f), c);
                Gfx.Circle(b.P(0.24f, 0.28f), b.L(0.075f), c);
                return true;
            }
            case "cross":
            {
                var c = C(1, 1, 1);
                // Both outline strokes come before both fills; otherwise the second stroke's
                // outline would cut across the first stroke's fill.
                if (ow > 0) { Polyline(b, ol, 0.16f + 2 * ow / s, -0.28f, -0.28f, 0.28f, 0.28f); Polyline(b, ol, 0.16f + 2 * ow / s, 0.28f, -0.28f, -0.28f, 0.28f); }
                Polyline(b, c, 0.16f, -0.28f, -0.28f, 0.28f, 0.28f);
                Polyline(b, c, 0.16f, 0.28f, -0.28f, -0.28f, 0.28f);
                return true;
            }
            case "plus":
            {
                var c = C(1, 1, 1);
                Polyline(b, c, 0.17f, 0, -0.32f, 0, 0.32f);
                Polyline(b, c, 0.17f, -0.32f, 0, 0.32f, 0);
                return true;
            }
            case "video":
            {
                var c = C(1, 1, 1);
                RoundRect(b, -0.42f, -0.24f, 0.16f, 0.24f, 0.08f, c);
                Tri(b.P(0.1f, 0), b.P(0.44f, -0.22f), b.P(0.44f, 0.22f), c);
                return true;
            }
            case "retry":
            {
                var c = C(1, 1, 1);
                // The arc covers 290 degrees and leaves its gap at the upper right; the triangle
                // that follows covers the arc's start at -40 as an arrowhead.
                Gfx.Ring(b.P(0, 0.02f), b.L(0.22f), b.L(0.34f), -40, 250, 48, c);
                Tri(b.P(0.1f, -0.42f), b.P(0.42f, -0.2f), b.P(0.08f, -0.05f), c);
                return true;
            }
            case "skip":
            {
                var c = C(1, 1, 1);
                Tri(b.P(-0.42f, -0.3f), b.P(0.02f, 0), b.P(-0.42f, 0.3f), c);
                Tri(b.P(-0.02f, -0.3f), b.P(0.42f, 0), b.P(-0.02f, 0.3f), c);
                return true;
            }
            case "person":
            {
                var c = C(1, 1, 1);
                Gfx.Circle(b.P(0, -0.2f), b.L(0.19f), c);
                // The upper half of a disc forms the shoulders. Its top is at 0.45 - 0.36 = 0.09,
                // and the head ends at -0.01, which leaves a clear neck gap.
                Gfx.Sector(b.P(0, 0.45f), b.L(0.36f), 180, 360, 40, c);
                return true;
            }
            case "shirt":
            {
                var c = C(1, 1, 1);
                Quad(b.P(-0.22f, -0.34f), b.P(0.22f, -0.34f), b.P(0.24f, 0.4f), b.P(-0.24f, 0.4f), c);
                Quad(b.P(-0.22f, -0.34f), b.P(-0.46f, -0.14f), b.P(-0.36f, 0.02f), b.P(-0.22f, -0.08f), c);
                Quad(b.P(0.22f, -0.34f), b.P(0.22f, -0.08f), b.P(0.36f, 0.02f), b.P(0.46f, -0.14f), c);
                // The lower half of a small disc, drawn last so that it reads as the neck opening
                // over the body.
                Gfx.Sector(b.P(0, -0.36f), b.L(0.1f), 0, 180, 16, Dark(c, 0.25f));
                return true;
            }
            case "boot":
            {
                var c = C(1, 1, 1);
                RoundRect(b, -0.22f, -0.44f, 0.08f, 0.3f, 0.05f, c);
                RoundRect(b, -0.22f, 0.08f, 0.42f, 0.34f, 0.1f, c);
                RoundRect(b, -0.24f, 0.32f, 0.44f, 0.42f, 0.03f, Dark(c, 0.3f));
                return true;
            }
            case "gift":
            {
                var c = C(1f, 0.35f, 0.45f);
                var ribbon = natural ? new Color((byte)255, (byte)220, (byte)70, alpha) : Lit(c, 0.5f);
                RoundRect(b, -0.36f, -0.08f, 0.36f, 0.42f, 0.04f, c);
                RoundRect(b, -0.42f, -0.22f, 0.42f, -0.06f, 0.04f, Lit(c, 0.15f));
                // Runs from the lid's top at -0.22 to the box's bottom at 0.42, so it must follow
                // both of them.
                Gfx.Rect(new Rectangle(b.P(-0.06f, -0.22f), new Vector2(b.L(0.12f), b.L(0.64f))), ribbon);
                Gfx.Circle(b.P(-0.12f, -0.28f), b.L(0.09f), ribbon);
                Gfx.Circle(b.P(0.12f, -0.28f), b.L(0.09f), ribbon);
                return true;
            }
        }
        // Reached only by a name without a case; UiRenderer takes the false as its cue to draw a
        // panel.
        return false;
    }

    /// <summary>
    /// Corners are passed on in the order given, and that order is not uniform: Star's two
    /// triangles wind opposite ways. UiRenderer.Draw turns backface culling off before it walks the
    /// canvases.
    /// </summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col) => Gfx.Triangle(a, b, c, col);

    /// <summary>
    /// Splits along the diagonal from a to c, so the corners must go around the shape in order and
    /// that diagonal must lie inside it.
    /// </summary>
    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col) { Tri(a, b, c, col); Tri(a, c, d, col); }

    /// <summary>
    /// Takes two opposite corners, upper left first, and a corner radius in units.
    /// </summary>
    static void RoundRect(in Box b, float x0, float y0, float x1, float y1, float radius, Color c)
    {
        var p0 = b.P(x0, y0); var p1 = b.P(x1, y1);
        var rect = new Rectangle(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
        float m = MathF.Min(rect.Width, rect.Height);
        // Gfx.Rounded takes roundness as a share of half the shorter side, not a radius. A pause
        // bar at s = 100 is 23 by 72 pixels with radius 6, giving 12 / 23 = 0.52; the clamp stops
        // at fully round ends.
        Gfx.Rounded(rect, m > 0 ? Math.Clamp(2 * b.L(radius) / m, 0, 1) : 0, 0, c);
    }

    /// <summary>A thick line through two to four points with round joints and ends.</summary>
    static void Polyline(in Box b, Color c, float th, float x0, float y0, float x1, float y1,
        float x2 = float.NaN, float y2 = float.NaN, float x3 = float.NaN, float y3 = float.NaN)
    {
        float w = b.L(th);
        Segment(b, c, w, x0, y0, x1, y1, true);
        // NaN marks a point that was not given, as 0 is a valid coordinate. Only x is tested, so
        // points must be passed as pairs and in order.
        if (!float.IsNaN(x2)) Segment(b, c, w, x1, y1, x2, y2, false);
        if (!float.IsNaN(x3)) Segment(b, c, w, x2, y2, x3, y3, false);
    }

    /// <summary>
    /// Puts a disc on the end point, and on the start only for the first segment; a later segment
    /// starts on the disc its predecessor left, which rounds the joint.
    /// </summary>
    static void Segment(in Box b, Color c, float w, float x0, float y0, float x1, float y1, bool first)
    {
        var p0 = b.P(x0, y0); var p1 = b.P(x1, y1);
        ThickLine(p0, p1, w, c);
        if (first) Gfx.Circle(p0, w / 2, c);
        Gfx.Circle(p1, w / 2, c);
    }

    /// <summary>
    /// A line <paramref name="thick"/> wide as the window library draws one (a strip of two triangles across its
    /// ends), made of shape triangles so it stays in the batch of the shapes and text around it.
    /// </summary>
    static void ThickLine(Vector2 start, Vector2 end, float thick, Color c)
    {
        var delta = new Vector2(end.X - start.X, end.Y - start.Y);
        float length = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y);
        // Written as negated comparisons so that NaN is rejected along with zero; a zero length
        // would otherwise be a divisor below.
        if (!(length > 0) || !(thick > 0)) return;
        float scale = thick / (2 * length);
        // The line's direction turned by a right angle and scaled to half the thickness. From (0,
        // 0) to (10, 0) with thick 4, scale is 0.2 and radius (0, 2), so the corners lie 2 above
        // and below each end.
        var radius = new Vector2(-scale * delta.Y, scale * delta.X);
        var s0 = new Vector2(start.X - radius.X, start.Y - radius.Y);
        var s1 = new Vector2(start.X + radius.X, start.Y + radius.Y);
        var s2 = new Vector2(end.X - radius.X, end.Y - radius.Y);
        var s3 = new Vector2(end.X + radius.X, end.Y + radius.Y);
        // the strip's two triangles, each wound as the strip winds it
        Gfx.Triangle(s2, s0, s1, c);
        Gfx.Triangle(s3, s2, s1, c);
    }

    /// <summary>
    /// Only the silhouette's corners move out by e, since inner facet edges do not show in the
    /// one-colour outline pass. Neighbouring facets share their corner points, which leaves no gaps
    /// between them.
    /// </summary>
    static void Gem(in Box b, Color table, Color light, Color mid, Color dark, float e)
    {
        // a cut stone seen from the side: a crown of three facets over a pavilion of four
        var tl = b.P(-0.26f - e, -0.4f - e); var tr = b.P(0.26f + e, -0.4f - e);
        var gl = b.P(-0.5f - e, -0.12f); var gr = b.P(0.5f + e, -0.12f);
        var ml = b.P(-0.16f, -0.12f); var mr = b.P(0.16f, -0.12f);
        var tip = b.P(0, 0.46f + e);
        Quad(tl, gl, ml, b.P(-0.1f, -0.4f - e), mid);
        Quad(b.P(-0.1f, -0.4f - e), ml, mr, b.P(0.1f, -0.4f - e), table);
        Quad(b.P(0.1f, -0.4f - e), mr, gr, tr, light);
        Tri(gl, tip, ml, dark);
        Tri(ml, tip, mr, mid);
        Tri(mr, tip, gr, light);
        // The glint belongs to the fill pass alone; its alpha follows the gem's at 80%.
        if (e == 0)
        {
            Tri(b.P(-0.08f, -0.34f), b.P(-0.02f, -0.34f), b.P(-0.12f, -0.18f), new Color((byte)255, (byte)255, (byte)255, (byte)(table.A * 0.8f)));
        }
    }

    static void Star(in Box b, float outer, float inner, Color c)
    {
        for (int i = 0; i < 5; i++)
        {
            // Tips are 72 degrees apart, the first straight up at -90; the inner corners on either
            // side lie 36 degrees away.
            float a0 = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
            float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            var tip = b.P(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer);
            var l = b.P(MathF.Cos(am) * inner, MathF.Sin(am) * inner);
            var r = b.P(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner);
            Tri(tip, l, r, c);
            // The triangle above is the point itself; this one fills the wedge between its base
            // and the centre.
            Tri(b.P(0, 0), l, r, c);
        }
    }

    static void Heart(in Box b, Color c, float e)
    {
        Gfx.Circle(b.P(-0.2f, -0.1f), b.L(0.25f + e), c);
        Gfx.Circle(b.P(0.2f, -0.1f), b.L(0.25f + e), c);
        // The sides meet at nearly a right angle, so the tip has to move about 1.4 times e for the
        // border beside it to stay near e.
        Tri(b.P(-0.44f - e, -0.02f), b.P(0.44f + e, -0.02f), b.P(0, 0.44f + e * 1.4f), c);
    }

    /// <summary>
    /// A price tag: a pentagon with its point to the left and a hole near the point. In a wide rectangle it lies
    /// flat (a label that holds a price); in a squarish one it hangs at an angle, as an icon.
    /// </summary>
    static void TagShape(in Box b, Color c, Color hole, float e)
    {
        // A 200 by 100 rectangle has a ratio of 2 and lies flat; 120 by 100 has 1.2 and is turned
        // by 45 degrees.
        bool flat = b.Sx > b.Sy * 1.6f || b.Sy > b.Sx * 1.6f;
        float ang = flat ? 0 : MathF.PI / 4;
        // Flat, the tag fills its rectangle. Turned, it must be smaller: its corner (0.42, 0.26)
        // lands at y = 0.68 * 0.707 = 0.48, just inside 0.5.
        float hw = flat ? 0.5f : 0.42f, hh = flat ? 0.5f : 0.26f;
        Span<Vector2> pts = stackalloc Vector2[5];
        pts[0] = new(-hw - e, 0); pts[1] = new(-hw + hh * 0.9f, -hh - e); pts[2] = new(hw + e, -hh - e); pts[3] = new(hw + e, hh + e); pts[4] = new(-hw + hh * 0.9f, hh + e);
        float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
        var mid = b.P(0, 0);
        for (int i = 0; i < 5; i++)
        {
            var q = pts[i];
            // Rotates in unit coordinates before P scales them; the tag's point ends up at the
            // upper left when turned.
            pts[i] = b.P(q.X * cs - q.Y * sn, q.X * sn + q.Y * cs);
        }
        // A fan from the tag's point, which fills the pentagon because it is convex.
        for (int i = 1; i < 4; i++) Tri(pts[0], pts[i], pts[i + 1], c);
        if (e == 0)
        {
            var hp = new Vector2(-hw + hh * 0.75f, 0);
            // The centre lies on the tag's axis, so its y terms drop out of the rotation. The
            // radius uses the shorter side to keep the hole round in a wide tag.
            Gfx.Circle(b.P(hp.X * cs, hp.X * sn), MathF.Min(b.Sx, b.Sy) * (flat ? 0.09f : 0.07f), hole);
        }
    }

    static void Hand(in Box b, Color c, float e)
    {
        // a pointing hand: the index finger up, the other fingers folded, the thumb to the side
        RoundRect(b, -0.2f - e, -0.46f - e, -0.04f + e, 0.1f, 0.08f + e, c);
        // The fingers' lower edges do not grow with e, as the palm drawn after them covers those
        // ends.
        RoundRect(b, -0.04f - e, -0.12f - e, 0.1f + e, 0.14f, 0.065f + e, c);
        RoundRect(b, 0.08f - e, -0.08f - e, 0.21f + e, 0.16f, 0.06f + e, c);
        RoundRect(b, 0.19f - e, -0.02f - e, 0.3f + e, 0.2f, 0.05f + e, c);
        RoundRect(b, -0.22f - e, 0.02f - e, 0.3f + e, 0.44f + e, 0.12f + e, c);
        var t0 = b.P(-0.2f, 0.2f);
        var t1 = b.P(-0.38f, 0.0f);
        ThickLine(t0, t1, b.L(0.14f + 2 * e), c);
        // Rounds the thumb's tip with half the line's width; its other end needs no disc because
        // it lies inside the palm.
        Gfx.Circle(t1, b.L(0.07f + e), c);
    }
}
