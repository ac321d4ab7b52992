using System.Numerics;
using Spindown.Engine.Physics;

namespace Spindown.Game.Autopilot;

/// <summary>
/// A collider covered by a few small boxes and balls, so that "does this shape reach into the dancer's space" is
/// a handful of cheap tests. The pieces live in the collider object's local space and follow its pose; the cover
/// is never smaller than the shape.
/// </summary>
public static class ColliderCover
{
    /// <summary>Largest size of a piece of a box, in world units.</summary>
    const float Cell = 0.5f;
    const int MaxPerAxis = 12;

    public static void Build(Collider c, List<CoverPiece> into)
    {
        var scale = Abs(c.Transform.LossyScale);
        switch (c)
        {
            case SphereCollider s:
                into.Add(new CoverPiece { Centre = c.center, Radius = s.radius * Max(scale) });
                break;
            case CapsuleCollider cap:
                Capsule(c.center, cap.radius, cap.height, cap.direction, scale, into);
                break;
            case BoxCollider b:
                Box(c.center, b.size, scale, into);
                break;
            case CylinderCollider cyl:
                into.Add(new CoverPiece { Centre = c.center, Half = new Vector3(0, cyl.height * 0.5f, 0), Disc = cyl.radius * MathF.Max(scale.X, scale.Z) });
                break;
            case MeshCollider m when m.mesh != null:
            {
                var mesh = m.mesh;
                Vector3 lo = mesh.BoundsMin, hi = mesh.BoundsMax;
                if (lo == hi && mesh.Vertices.Length > 0)
                {
                    // bounds not worked out yet: from the vertices here, leaving the mesh as it is
                    lo = hi = mesh.Vertices[0];
                    foreach (var v in mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
                }
                Box(c.center + (lo + hi) * 0.5f, hi - lo, scale, into);
                break;
            }
            default:
                into.Add(new CoverPiece { Centre = c.center, Radius = 0.5f * Max(scale) });
                break;
        }
    }

    static void Capsule(Vector3 centre, float radius, float height, int direction, Vector3 scale, List<CoverPiece> into)
    {
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float across = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float rw = MathF.Max(radius * across, 1e-3f);
        float half = MathF.Max(0, height * axisScale * 0.5f - rw);
        // the straight part as a segment (a box thin across), rounded by the radius
        var localHalf = axisScale > 0 ? axis * (half / axisScale) : Vector3.Zero;
        into.Add(new CoverPiece { Centre = centre, Half = localHalf, Radius = rw });
    }

    static void Box(Vector3 centre, Vector3 size, Vector3 scale, List<CoverPiece> into)
    {
        var world = size * scale;
        int nx = Count(world.X), ny = Count(world.Y), nz = Count(world.Z);
        var cell = new Vector3(size.X / nx, size.Y / ny, size.Z / nz);
        var start = centre - size * 0.5f + cell * 0.5f;
        for (int i = 0; i < nx; i++)
        for (int j = 0; j < ny; j++)
        for (int k = 0; k < nz; k++)
            into.Add(new CoverPiece { Centre = start + new Vector3(i * cell.X, j * cell.Y, k * cell.Z), Half = cell * 0.5f });
    }

    /// <summary>How far a piece placed by <paramref name="m"/> reaches from its centre along a world direction.</summary>
    public static float Support(in CoverPiece p, in Matrix4x4 m, Vector3 dir)
    {
        var h = p.Half;
        float s = p.Radius;
        if (h.X != 0) s += MathF.Abs(Vector3.Dot(Vector3.TransformNormal(new Vector3(h.X, 0, 0), m), dir));
        if (h.Y != 0) s += MathF.Abs(Vector3.Dot(Vector3.TransformNormal(new Vector3(0, h.Y, 0), m), dir));
        if (h.Z != 0) s += MathF.Abs(Vector3.Dot(Vector3.TransformNormal(new Vector3(0, 0, h.Z), m), dir));
        if (p.Disc > 0)
        {
            var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
            float along = Vector3.Dot(up, dir);
            s += p.Disc * MathF.Sqrt(MathF.Max(0, 1 - along * along));
        }
        return s;
    }

    static int Count(float worldLength) => Math.Clamp((int)MathF.Ceiling(worldLength / Cell), 1, MaxPerAxis);
    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    static float Max(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
