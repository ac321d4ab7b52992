using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Spindown.Engine.Rendering;

/// <summary>
/// A still picture of a few meshes, as a user-interface image shows it (an item on a shop tile): the meshes with
/// their materials and places, and a camera looking at them. The desktop renders it once into a texture, lit as a
/// showcase is, and keeps that texture for as long as the <see cref="Key"/> stays the same. The materials are
/// copied when a part is added, so a shared material changed later (the outfit being tried on) does not change
/// a picture already taken.
/// </summary>
public sealed class Portrait
{
    public readonly struct Part
    {
        public readonly Mesh Mesh;
        public readonly Material Material;
        public readonly Matrix4x4 World;
        public Part(Mesh mesh, Material material, Matrix4x4 world) { Mesh = mesh; Material = material; World = world; }
    }

    readonly List<Part> parts = new();
    string key;

    public IReadOnlyList<Part> Parts => parts;
    public Vector3 Eye { get; private set; } = new(0, 0, -3);
    public Vector3 Target { get; private set; }
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; private set; } = 30f;

    /// <summary>Adds a mesh drawn with a copy of <paramref name="material"/> as it is now.</summary>
    public Portrait Add(Mesh mesh, Material material, Matrix4x4 world)
    {
        if (mesh == null) return this;
        parts.Add(new Part(mesh, Snapshot(material), world));
        key = null;
        return this;
    }

    static Material Snapshot(Material m)
    {
        if (m == null) return null;
        var copy = new Material(m.Name, m.shader);
        foreach (var kv in m.colors) copy.colors[kv.Key] = kv.Value;
        foreach (var kv in m.textures) copy.textures[kv.Key] = kv.Value;
        foreach (var kv in m.floats) copy.floats[kv.Key] = kv.Value;
        return copy;
    }

    /// <summary>Looks at <paramref name="target"/> from <paramref name="eye"/>.</summary>
    public Portrait LookAt(Vector3 eye, Vector3 target, float fieldOfView = 30f)
    {
        Eye = eye; Target = target; FieldOfView = fieldOfView;
        key = null;
        return this;
    }

    /// <summary>
    /// Frames the box <paramref name="min"/>–<paramref name="max"/> (world space) from the direction
    /// <paramref name="from"/> (towards the eye), its height or width filling about <paramref name="fill"/> of the picture.
    /// </summary>
    public Portrait Frame(Vector3 min, Vector3 max, Vector3 from, float fill = 0.8f, float fieldOfView = 30f)
    {
        var centre = (min + max) / 2;
        var size = max - min;
        // the picture is square: the larger of the box's height and its width across the view fills it
        var across = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(from));
        float width = MathF.Abs(Vector3.Dot(size, across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.UnitX)) + size.Z * 0.25f;
        float radius = MathF.Max(1e-3f, MathF.Max(size.Y, width) / 2);
        float distance = radius / fill / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return LookAt(centre + Vector3.Normalize(from) * distance, centre, fieldOfView);
    }

    /// <summary>World-space bounds of every part.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            p.Mesh.RecalculateBounds();
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? p.Mesh.BoundsMin.X : p.Mesh.BoundsMax.X,
                    (c & 2) == 0 ? p.Mesh.BoundsMin.Y : p.Mesh.BoundsMax.Y, (c & 4) == 0 ? p.Mesh.BoundsMin.Z : p.Mesh.BoundsMax.Z);
                var w = Vector3.Transform(corner, p.World);
                mn = Vector3.Min(mn, w); mx = Vector3.Max(mx, w);
            }
        }
        return parts.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (mn, mx);
    }

    /// <summary>
    /// What the picture is made of — each mesh, its material's look (kind, colours, textures), its place and the
    /// camera — as text: two portraits with the same key look the same, and a changed model or texture changes it.
    /// </summary>
    public string Key => key ??= MakeKey();

    string MakeKey()
    {
        var b = new StringBuilder();
        foreach (var p in parts)
        {
            b.Append(Id(p.Mesh)).Append('.').Append(p.Mesh.Version).Append(':');
            if (p.Material != null)
            {
                b.Append(p.Material.shader);
                foreach (var kv in p.Material.colors.OrderBy(k => k.Key, StringComparer.Ordinal)) b.Append(kv.Key).Append('=').Append(kv.Value);
                foreach (var kv in p.Material.textures.OrderBy(k => k.Key, StringComparer.Ordinal))
                    b.Append(kv.Key).Append('=').Append(Id(kv.Value)).Append('.').Append(kv.Value?.Version ?? 0);
            }
            var w = p.World;
            b.FormattableAppend(w.M11, w.M12, w.M13, w.M21, w.M22, w.M23, w.M31, w.M32, w.M33, w.M41, w.M42, w.M43).Append(';');
        }
        b.FormattableAppend(Eye.X, Eye.Y, Eye.Z, Target.X, Target.Y, Target.Z, FieldOfView);
        return b.ToString();
    }

    // a number for each mesh and texture, unique for the life of the process (hash codes may collide)
    static readonly ConditionalWeakTable<object, object> ids = new();
    static long lastId;

    static string Id(object o)
    {
        if (o == null) return "-";
        var id = ids.GetValue(o, static _ => Interlocked.Increment(ref lastId));
        return ((long)id).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
