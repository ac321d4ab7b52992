using System.Numerics;
using Jitter2.LinearMath;

namespace Spindown.Engine.Physics;

/// <summary>
/// Fast answers to "do these two shapes overlap, or lie within a margin of each other?" for the simple solids,
/// where the answer is clear: overlapping by more than <see cref="Band"/>, or apart by more than the margin and
/// the band. In between, and for other shapes, the answer is <see cref="Verdict.Unsure"/> and the caller asks the
/// library's exact tests. A clear answer is one the library's own tests give too (their errors are far inside the
/// band), so a touch begins and ends at the same step either way; the quick tests only spare the cost.
/// </summary>
internal static class QuickOverlap
{
    /// <summary>Overlap: in touch (overlapping, or within the margin asked for); Apart: further apart than the margin.</summary>
    public enum Verdict : byte { Unsure, Overlap, Apart }

    /// <summary>How clear an answer must be: far beyond single-precision error at the sizes and distances of a level.</summary>
    public const float Band = 1e-3f;

    /// <summary>The form of a shape made from <paramref name="basis"/> placed in its body's frame by <paramref name="rel"/> (row vectors: axis images in rows 1–3, the offset in row 4).</summary>
    public static ShapeForm Describe(Jitter2.Collision.Shapes.RigidBodyShape basis, in Matrix4x4 rel)
    {
        var x = new Vector3(rel.M11, rel.M12, rel.M13);
        var y = new Vector3(rel.M21, rel.M22, rel.M23);
        var z = new Vector3(rel.M31, rel.M32, rel.M33);
        var t = new Vector3(rel.M41, rel.M42, rel.M43);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        var form = new ShapeForm { Kind = FormKind.Other, Centre = t };
        if (!(lx > 1e-9f && ly > 1e-9f && lz > 1e-9f)) return form;
        const float tol = 1e-5f;
        bool perpendicular = MathF.Abs(Vector3.Dot(x, y)) <= tol * lx * ly && MathF.Abs(Vector3.Dot(x, z)) <= tol * lx * lz
            && MathF.Abs(Vector3.Dot(y, z)) <= tol * ly * lz;
        if (!perpendicular) return form;
        bool evenXZ = MathF.Abs(lx - lz) <= tol * MathF.Max(lx, lz);
        bool even = evenXZ && MathF.Abs(lx - ly) <= tol * MathF.Max(lx, ly);
        switch (basis)
        {
            case Jitter2.Collision.Shapes.SphereShape s when even:
                form.Kind = FormKind.Round; form.Half = Vector3.Zero; form.Radius = s.Radius * lx;
                break;
            case Jitter2.Collision.Shapes.CapsuleShape c when even:
                form.Kind = FormKind.Round; form.Half = y * (0.5f * c.Length); form.Radius = c.Radius * lx;
                break;
            case Jitter2.Collision.Shapes.BoxShape b:
            {
                var size = b.Size;
                form.Kind = FormKind.Box;
                form.Half = x * (0.5f * size.X); form.AxisY = y * (0.5f * size.Y); form.AxisZ = z * (0.5f * size.Z);
                break;
            }
            case Jitter2.Collision.Shapes.CylinderShape c when evenXZ:
                form.Kind = FormKind.Cylinder; form.Half = y * (0.5f * c.Height); form.Radius = c.Radius * lx;
                break;
        }
        return form;
    }

    /// <summary>A form carried into the world by its body's pose.</summary>
    internal struct World
    {
        public FormKind Kind;
        public Vector3 C, H, Y, Z;
        public float R;
    }

    static World Place(in ShapeForm f, in JQuaternion orientation, in JVector position)
    {
        var q = new Quaternion(orientation.X, orientation.Y, orientation.Z, orientation.W);
        var w = new World { Kind = f.Kind, R = f.Radius };
        w.C = new Vector3(position.X, position.Y, position.Z) + Vector3.Transform(f.Centre, q);
        w.H = Vector3.Transform(f.Half, q);
        if (f.Kind == FormKind.Box) { w.Y = Vector3.Transform(f.AxisY, q); w.Z = Vector3.Transform(f.AxisZ, q); }
        return w;
    }

    /// <summary>
    /// <see cref="Test(in ShapeForm, in ShapeForm, in JQuaternion, in JQuaternion, in JVector, in JVector, float)"/> for two
    /// shapes at their bodies' poses, each placed in the world once per <paramref name="stamp"/> (once a step: a
    /// shape in several touches is placed once).
    /// </summary>
    public static Verdict Test(ColliderShape a, ColliderShape b, int stamp, float margin)
    {
        if (a.Form.Kind == FormKind.Other || b.Form.Kind == FormKind.Other) return Verdict.Unsure;
        return Judge(Placed(a, stamp), Placed(b, stamp), margin);
    }

    static ref readonly World Placed(ColliderShape s, int stamp)
    {
        if (s.PlacedAt != stamp)
        {
            var body = s.RigidBody;
            s.Placed = Place(s.Form, body.Orientation, body.Position);
            s.PlacedAt = stamp;
        }
        return ref s.Placed;
    }

    /// <summary>
    /// Whether shapes <paramref name="a"/> and <paramref name="b"/> at these poses overlap (<see cref="Verdict.Overlap"/>),
    /// lie more than <paramref name="margin"/> apart (<see cref="Verdict.Apart"/>), or neither clearly.
    /// </summary>
    public static Verdict Test(in ShapeForm a, in ShapeForm b, in JQuaternion oa, in JQuaternion ob, in JVector pa, in JVector pb, float margin)
    {
        if (a.Kind == FormKind.Other || b.Kind == FormKind.Other) return Verdict.Unsure;
        return Judge(Place(a, oa, pa), Place(b, ob, pb), margin);
    }

    static Verdict Judge(in World wa, in World wb, float margin)
    {
        if (!(float.IsFinite(wa.C.X + wa.C.Y + wa.C.Z) && float.IsFinite(wb.C.X + wb.C.Y + wb.C.Z))) return Verdict.Unsure;
        if (wa.Kind == FormKind.Round && wb.Kind == FormKind.Round) return Rounds(wa, wb, margin);
        if (wa.Kind == FormKind.Box && wb.Kind == FormKind.Box) return Boxes(wa, wb, margin);
        if (wa.Kind == FormKind.Round) return RoundAgainst(wa, wb, margin);
        if (wb.Kind == FormKind.Round) return RoundAgainst(wb, wa, margin);
        return Verdict.Unsure; // box with cylinder, cylinder with cylinder
    }

    /// <summary>
    /// The verdict from bounds on the distance between the shapes' cores, whose surfaces lie <paramref name="radius"/>
    /// out from them: overlapping, or (with a margin) clearly apart yet clearly within the margin, both count as in
    /// touch; clearly beyond the margin, apart. Within the band of a surface touch or of the margin's edge, unsure.
    /// </summary>
    static Verdict Judge(float distanceUpper, float distanceLower, float radius, float margin)
    {
        float gapUpper = distanceUpper - radius, gapLower = distanceLower - radius;
        if (gapUpper < -Band) return Verdict.Overlap;
        if (gapLower > margin + Band) return Verdict.Apart;
        if (margin > 0f && gapLower > Band && gapUpper < margin - Band) return Verdict.Overlap;
        return Verdict.Unsure;
    }

    // ------------------------------------------------------------------ round against round

    static Verdict Rounds(in World a, in World b, float margin)
    {
        float d = SegmentDistance(a.C - a.H, a.C + a.H, b.C - b.H, b.C + b.H);
        return Judge(d, d, a.R + b.R, margin);
    }

    /// <summary>The distance between two segments (either may be a point).</summary>
    static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny) return r.Length();
        if (a <= tiny) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= tiny) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).Length();
    }

    // ------------------------------------------------------------------ round against a box or a cylinder

    /// <summary>
    /// A round shape against a box or a cylinder: points on its segment and in the solid are drawn towards each
    /// other a few times (each step can only bring them closer), so their distance bounds the true one from above;
    /// the two shapes' extents along the line between them bound it from below.
    /// </summary>
    static Verdict RoundAgainst(in World round, in World solid, float margin)
    {
        var s0 = round.C - round.H; var d = 2f * round.H;
        float dd = Vector3.Dot(d, d);
        var p = OnSegment(s0, d, dd, solid.C);
        var q = Project(solid, p);
        for (int i = 0; i < 4; i++)
        {
            var p2 = OnSegment(s0, d, dd, q);
            var q2 = Project(solid, p2);
            if (Vector3.DistanceSquared(p2, q2) >= Vector3.DistanceSquared(p, q) * 0.999999f) { p = p2; q = q2; break; }
            p = p2; q = q2;
        }
        var gap = p - q;
        float upper = gap.Length();
        if (upper < round.R - Band) return Verdict.Overlap;
        if (margin <= 0f && upper < round.R + Band) return Verdict.Unsure; // touching, near enough: the library says
        // a lower bound: the separation of the two shapes along the line through the nearest points found (any
        // direction gives one), and along the solid's own axes
        float lower = 0f;
        if (upper > 1e-6f) lower = MathF.Max(lower, Separation(round, solid, gap / upper));
        if (solid.Kind == FormKind.Box)
        {
            lower = MathF.Max(lower, Separation(round, solid, Unit(solid.H)));
            lower = MathF.Max(lower, Separation(round, solid, Unit(solid.Y)));
            lower = MathF.Max(lower, Separation(round, solid, Unit(solid.Z)));
        }
        else lower = MathF.Max(lower, Separation(round, solid, Unit(solid.H)));
        // the separations are measured surface to surface already: as core distances they are a radius further
        return Judge(upper, lower + round.R, round.R, margin);
    }

    static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitX;
    }

    static Vector3 OnSegment(Vector3 s0, Vector3 d, float dd, Vector3 x)
    {
        if (dd <= 1e-12f) return s0;
        float t = Math.Clamp(Vector3.Dot(x - s0, d) / dd, 0f, 1f);
        return s0 + d * t;
    }

    /// <summary>The point of a box or a cylinder nearest to <paramref name="x"/> (<paramref name="x"/> itself when inside).</summary>
    static Vector3 Project(in World s, Vector3 x)
    {
        var r = x - s.C;
        if (s.Kind == FormKind.Box)
        {
            return s.C + Clamp(r, s.H) + Clamp(r, s.Y) + Clamp(r, s.Z);
        }
        float hh = Vector3.Dot(s.H, s.H);
        if (hh <= 1e-18f) return x;
        float along = Vector3.Dot(r, s.H) / hh; // -1..1 within the height
        var radial = r - s.H * along;
        along = Math.Clamp(along, -1f, 1f);
        float rl = radial.Length();
        if (rl > s.R) radial *= s.R / rl;
        return s.C + s.H * along + radial;

        static Vector3 Clamp(Vector3 r, Vector3 half)
        {
            float hh = Vector3.Dot(half, half);
            if (hh <= 1e-18f) return Vector3.Zero;
            return half * Math.Clamp(Vector3.Dot(r, half) / hh, -1f, 1f);
        }
    }

    /// <summary>Half the width of a shape measured along the unit direction <paramref name="n"/>, about its centre.</summary>
    static float Extent(in World s, Vector3 n) => s.Kind switch
    {
        FormKind.Round => MathF.Abs(Vector3.Dot(s.H, n)) + s.R,
        FormKind.Box => MathF.Abs(Vector3.Dot(s.H, n)) + MathF.Abs(Vector3.Dot(s.Y, n)) + MathF.Abs(Vector3.Dot(s.Z, n)),
        _ => CylinderExtent(s, n),
    };

    static float CylinderExtent(in World s, Vector3 n)
    {
        float hl = s.H.Length();
        if (hl <= 1e-12f) return s.R;
        float c = Vector3.Dot(s.H, n) / hl;
        return MathF.Abs(c) * hl + s.R * MathF.Sqrt(MathF.Max(0f, 1f - c * c));
    }

    /// <summary>How far apart the two shapes lie along the unit direction <paramref name="n"/> (negative when their widths meet).</summary>
    static float Separation(in World a, in World b, Vector3 n) =>
        MathF.Abs(Vector3.Dot(a.C - b.C, n)) - Extent(a, n) - Extent(b, n);

    // ------------------------------------------------------------------ box against box

    /// <summary>Separating axes: the two boxes' faces and the crossings of their edges.</summary>
    static Verdict Boxes(in World a, in World b, float margin)
    {
        var t = b.C - a.C;
        float minOverlap = float.MaxValue, maxGap = float.MinValue;
        Span<Vector3> ea = stackalloc Vector3[3]; Span<Vector3> eb = stackalloc Vector3[3];
        ea[0] = a.H; ea[1] = a.Y; ea[2] = a.Z; eb[0] = b.H; eb[1] = b.Y; eb[2] = b.Z;
        for (int i = 0; i < 3; i++) { Axis(a, b, t, Unit(ea[i]), ref minOverlap, ref maxGap); Axis(a, b, t, Unit(eb[i]), ref minOverlap, ref maxGap); }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var n = Vector3.Cross(ea[i], eb[j]);
            float l2 = n.LengthSquared();
            // edges (nearly) side by side add no axis the faces do not already give
            if (l2 <= 1e-10f * ea[i].LengthSquared() * eb[j].LengthSquared()) continue;
            Axis(a, b, t, n / MathF.Sqrt(l2), ref minOverlap, ref maxGap);
        }
        if (maxGap > margin + Band) return Verdict.Apart;
        if (maxGap < 0f && minOverlap > Band) return Verdict.Overlap;
        return Verdict.Unsure;

        static void Axis(in World a, in World b, Vector3 t, Vector3 n, ref float minOverlap, ref float maxGap)
        {
            float gap = MathF.Abs(Vector3.Dot(t, n)) - Extent(a, n) - Extent(b, n);
            if (gap > maxGap) maxGap = gap;
            if (-gap < minOverlap) minOverlap = -gap;
        }
    }
}
