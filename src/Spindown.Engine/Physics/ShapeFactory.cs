using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Spindown.Engine.Physics;

internal readonly record struct ShapeSignature(Vector3 Center, Vector4 Dims, bool Trigger, Rendering.Mesh Mesh, int MeshVersion);

/// <summary>Makes the world's convex shapes from collider components.</summary>
internal static class ShapeFactory
{
    /// <summary>Thinnest extent a shape may have; flat meshes become slabs this thick.</summary>
    const float MinExtent = 0.01f;

    /// <summary>The fields a shape is made from; a change remakes the shape at the next step.</summary>
    public static ShapeSignature Signature(Collider c) => c switch
    {
        BoxCollider b => new ShapeSignature(c.center, new Vector4(b.size, 0), c.isTrigger, null, 0),
        SphereCollider sp => new ShapeSignature(c.center, new Vector4(sp.radius, 0, 0, 0), c.isTrigger, null, 0),
        CapsuleCollider cap => new ShapeSignature(c.center, new Vector4(cap.radius, cap.height, cap.direction, 0), c.isTrigger, null, 0),
        CylinderCollider cyl => new ShapeSignature(c.center, new Vector4(cyl.radius, cyl.height, 0, 0), c.isTrigger, null, 0),
        MeshCollider m => new ShapeSignature(c.center, Vector4.Zero, c.isTrigger, m.mesh, m.mesh?.Version ?? 0),
        _ => new ShapeSignature(c.center, Vector4.Zero, c.isTrigger, null, 0),
    };

    /// <summary>
    /// Whether <paramref name="c"/> still has the fields its shape was made from (the same test as comparing
    /// <see cref="Signature"/>s, without building one: this runs for every collider at every step).
    /// </summary>
    public static bool Matches(Collider c, in ShapeSignature s)
    {
        if (c.isTrigger != s.Trigger || !c.center.Equals(s.Center)) return false;
        switch (c)
        {
            case BoxCollider b: return new Vector4(b.size, 0).Equals(s.Dims) && s.Mesh is null && s.MeshVersion == 0;
            case SphereCollider sp: return new Vector4(sp.radius, 0, 0, 0).Equals(s.Dims) && s.Mesh is null && s.MeshVersion == 0;
            case CapsuleCollider cap: return new Vector4(cap.radius, cap.height, cap.direction, 0).Equals(s.Dims) && s.Mesh is null && s.MeshVersion == 0;
            case CylinderCollider cyl: return new Vector4(cyl.radius, cyl.height, 0, 0).Equals(s.Dims) && s.Mesh is null && s.MeshVersion == 0;
            case MeshCollider m: return s.Dims.Equals(Vector4.Zero) && ReferenceEquals(m.mesh, s.Mesh) && (m.mesh?.Version ?? 0) == s.MeshVersion;
            default: return s.Dims.Equals(Vector4.Zero) && s.Mesh is null && s.MeshVersion == 0;
        }
    }

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The shape of <paramref name="c"/> in the frame of the body at <paramref name="bodyPos"/>/<paramref name="bodyRot"/>,
    /// or null when the collider has nothing to collide with (a mesh collider without a mesh).
    /// </summary>
    /// <remarks>
    /// The shape of a simple solid is taken from <paramref name="pool"/> when it keeps one (while a scene is
    /// <paramref name="building"/>, only beyond its reserve for play), else made.
    /// </remarks>
    public static ColliderShape Create(ColliderRec rec, Vector3 bodyPos, Quaternion bodyRot, ShapePool pool = null, bool building = false)
    {
        var c = rec.C;
        RigidBodyShape basis;
        ColliderShape kept = null;
        // base shape's own frame inside the collider's local space (before the object's scale)
        var local = Matrix4x4.CreateTranslation(c.center);
        switch (c)
        {
            case BoxCollider b:
            {
                var size = new JVector(MathF.Max(MathF.Abs(b.size.X), MinExtent), MathF.Max(MathF.Abs(b.size.Y), MinExtent),
                    MathF.Max(MathF.Abs(b.size.Z), MinExtent));
                kept = pool?.Take(ShapePool.Kind.Box, building);
                if (kept != null) { var box = (BoxShape)kept.OriginalShape; box.Size = size; basis = box; }
                else basis = new BoxShape(size.X, size.Y, size.Z);
                break;
            }
            case SphereCollider s:
            {
                float r = MathF.Max(s.radius, MinExtent);
                kept = pool?.Take(ShapePool.Kind.Sphere, building);
                if (kept != null) { var sphere = (SphereShape)kept.OriginalShape; sphere.Radius = r; basis = sphere; }
                else basis = new SphereShape(r);
                break;
            }
            case CapsuleCollider cap:
            {
                float r = MathF.Max(cap.radius, MinExtent), length = MathF.Max(0f, cap.height - 2f * r);
                kept = pool?.Take(ShapePool.Kind.Capsule, building);
                if (kept != null) { var capsule = (CapsuleShape)kept.OriginalShape; capsule.Radius = r; capsule.Length = length; basis = capsule; }
                else basis = new CapsuleShape(r, length);
                local = AxisFromY(cap.direction) * local;
                break;
            }
            case CylinderCollider cyl:
            {
                float h = MathF.Max(cyl.height, MinExtent), r = MathF.Max(cyl.radius, MinExtent);
                kept = pool?.Take(ShapePool.Kind.Cylinder, building);
                if (kept != null) { var cylinder = (CylinderShape)kept.OriginalShape; cylinder.Height = h; cylinder.Radius = r; basis = cylinder; }
                else basis = new CylinderShape(h, r);
                break;
            }
            case MeshCollider m:
                basis = Hull(m.mesh);
                if (basis == null) return null;
                break;
            default:
                return null;
        }

        // collider local → world, then world → body frame (the body frame carries no scale)
        var toWorld = local * c.Transform.LocalToWorld;
        var bodyFrame = Matrix4x4.CreateFromQuaternion(bodyRot) * Matrix4x4.CreateTranslation(bodyPos);
        Matrix4x4.Invert(bodyFrame, out var toBody);
        var rel = toWorld * toBody;
        if (!Finite(rel))
        {
            // a broken transform (content mistake) makes no shape rather than a crash
            if (kept != null) pool.Untake(kept);
            return null;
        }
        // System.Numerics maps row vectors (v * M); the world's matrices map column vectors (M * v)
        var linear = new JMatrix(rel.M11, rel.M21, rel.M31, rel.M12, rel.M22, rel.M32, rel.M13, rel.M23, rel.M33);
        var translation = new JVector(rel.M41, rel.M42, rel.M43);
        rec.BuiltScale = c.Transform.LossyScale;
        rec.ScaleSeen = c.Transform.ScaleVersion;
        var sig = Signature(c);
        if (sig.Trigger != rec.Built.Trigger) rec.KindEpoch++;
        rec.Built = sig;
        var form = QuickOverlap.Describe(basis, rel);
        return kept != null ? ShapePool.Renew(kept, translation, linear, rec, form) : new ColliderShape(basis, translation, linear, rec, form);
    }

    public static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    public static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
    public static bool Finite(Quaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-12f;

    static Matrix4x4 AxisFromY(int direction) => direction switch
    {
        0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f), // y → x
        2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),  // y → z
        _ => Matrix4x4.Identity,
    };

    sealed class HullPoints { public int Version; public JVector[] Points; }
    /// <summary>Hull points per mesh, shared by the colliders that use it; forgotten with the mesh.</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Rendering.Mesh, HullPoints> hullCache = new();

    /// <summary>The convex hull of a mesh's vertices; flat or degenerate meshes become a thin box of their bounds.</summary>
    static RigidBodyShape Hull(Rendering.Mesh mesh)
    {
        if (mesh == null || mesh.Vertices == null || mesh.Vertices.Length == 0) return null;
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var ext = mx - mn;
        bool flat = ext.X < MinExtent || ext.Y < MinExtent || ext.Z < MinExtent;
        if (!flat)
        {
            try
            {
                JVector[] pts;
                lock (hullCache)
                {
                    if (!hullCache.TryGetValue(mesh, out var e) || e.Version != mesh.Version)
                    {
                        var raw = new JVector[mesh.Vertices.Length];
                        for (int i = 0; i < raw.Length; i++) raw[i] = J(mesh.Vertices[i]);
                        // large meshes are reduced to points on their hull, so support look-ups stay cheap
                        pts = raw.Length > 96 ? ShapeHelper.SampleHull(raw, 3).ToArray() : raw;
                        hullCache.AddOrUpdate(mesh, new HullPoints { Version = mesh.Version, Points = pts });
                    }
                    else pts = e.Points;
                }
                return new PointCloudShape(pts);
            }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        var size = Vector3.Max(ext, new Vector3(MinExtent));
        var centre = (mn + mx) * 0.5f;
        var box = new BoxShape(size.X, size.Y, size.Z);
        if (centre.LengthSquared() < 1e-12f) return box;
        return new TransformedShape(box, J(centre));
    }
}
