using System.Numerics;
using Spindown.Engine.Content;

namespace Spindown.Engine.Rendering;

/// <summary>
/// Generic meshes made in code (boxes, spheres, cylinders, capsules, cones, tori, washers, helices, fans, stars,
/// planes, quads, rings, rounded boxes, blades), plus a builder and a combine step for putting meshes together from
/// parts; meshes that know the game (its gem, pole, boots, heads, obstacle parts) are the game's. Conventions: y up;
/// solids are centred on the origin unless a generator says otherwise; triangles wind so that cross(b − a, c − a)
/// points out of the surface, the way <see cref="Mesh.RecalculateNormals"/> reads them; every mesh has normals and
/// UVs. Facets that should read as facets (box, star) are flat-shaded, round surfaces are smooth. Content asks for a
/// mesh as <c>{"@mesh": "cylinder", "radius": 0.2}</c>.
/// </summary>
public static class MeshFactory
{
    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string name, AssetArgs a, Func<Mesh> make)
    {
        string key = name + "|" + a.Key;
        lock (cache)
        {
            if (cache.TryGetValue(key, out var m)) return m;
        }
        var made = make();
        made.Name = a.Key.Length == 0 ? name : name + "(" + a.Key + ")";
        lock (cache) { cache.TryAdd(key, made); return cache[key]; }
    }

    static int Segments(AssetArgs a, string key, int fallback, int min = 3) => Math.Clamp(a.Int(key, fallback), min, 256);
    static float Positive(AssetArgs a, string key, float fallback)
    {
        float v = a.Float(key, fallback);
        return v > 1e-5f && float.IsFinite(v) ? v : throw new ContentException($"parameter \"{key}\" must be a positive number");
    }

    // ------------------------------------------------------------------ content generators

    /// <summary>
    /// A builder placed by the generic placement parameters every shape built with it takes: offset ([x,y,z]),
    /// rotation (Euler degrees), scale ([x,y,z]) and tint (vertex colour, white).
    /// </summary>
    static MeshKit Placed(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero), a.Vector3("scale", Vector3.One)).Tint(a.Color("tint", Color.White));

    /// <summary>A centred length along y: from and to, or a height about the origin.</summary>
    static (float from, float to) Span(AssetArgs a, float height)
    {
        if (a.Has("height")) { float h = Positive(a, "height", height) * 0.5f; return (-h, h); }
        return (a.Float("from", -height * 0.5f), a.Float("to", height * 0.5f));
    }

    /// <summary>box: size (number or [x,y,z], 1); flat faces.</summary>
    [AssetGenerator("mesh", "box")]
    public static Mesh BoxAsset(AssetArgs a) => Placed(a).Box(a.Vector3("size", Vector3.One)).Build("box");

    /// <summary>sphere: radius (0.5), or radii ([x,y,z]) for an ellipsoid; segments (16), rings (10).</summary>
    [AssetGenerator("mesh", "sphere")]
    public static Mesh SphereAsset(AssetArgs a) =>
        Placed(a).Ellipsoid(a.Has("radii") ? a.Vector3("radii", Vector3.One) : new Vector3(Positive(a, "radius", 0.5f)), Segments(a, "segments", 16), Segments(a, "rings", 10, 2)).Build("sphere");

    /// <summary>cylinder: along y from "from" to "to" (−0.5, 0.5), or "height" about the origin; radius (0.5), radiusTop (the radius), segments (16); capped.</summary>
    [AssetGenerator("mesh", "cylinder")]
    public static Mesh CylinderAsset(AssetArgs a)
    {
        var (from, to) = Span(a, 1f);
        float r = Positive(a, "radius", 0.5f);
        return Placed(a).Cylinder(from, to, r, a.Float("radiusTop", r), Segments(a, "segments", 16)).Build("cylinder");
    }

    /// <summary>capsule: along y between its cap centres "from" and "to" (−0.5, 0.5), or "height" end to end about the origin; radius (0.1), radiusTop (the radius, at the top cap), segments (12).</summary>
    [AssetGenerator("mesh", "capsule")]
    public static Mesh CapsuleAsset(AssetArgs a)
    {
        float r = Positive(a, "radius", 0.1f);
        // a height is end to end: the cap centres sit a radius inside it (together, when it is shorter than two radii)
        float half = a.Has("height") ? Math.Max(0, Positive(a, "height", 1f) * 0.5f - r) : 0;
        var (from, to) = a.Has("height") ? (-half, half) : Span(a, 1f);
        return Placed(a).Capsule(from, to, r, a.Has("radiusTop") ? a.Float("radiusTop", r) : null, Segments(a, "segments", 12)).Build("capsule");
    }

    /// <summary>torus: a ring about y; radius (1, to the tube's centre), tube (0.1), segments (32), sides (10).</summary>
    [AssetGenerator("mesh", "torus")]
    public static Mesh TorusAsset(AssetArgs a) =>
        Placed(a).Torus(Positive(a, "radius", 1f), Positive(a, "tube", 0.1f), Segments(a, "segments", 32), Segments(a, "sides", 10)).Build("torus");

    /// <summary>annulus: a flat washer about y; inner (0.5), outer (1), thickness (0.05), segments (32).</summary>
    [AssetGenerator("mesh", "annulus")]
    public static Mesh AnnulusAsset(AssetArgs a) =>
        Placed(a).Annulus(a.Float("inner", 0.5f), a.Float("outer", 1f), a.Float("thickness", 0.05f), Segments(a, "segments", 32)).Build("annulus");

    /// <summary>helix: a tube winding about y; radius (0.4), from (−0.5), to (0.5), turns (2), tube (0.05).</summary>
    [AssetGenerator("mesh", "helix")]
    public static Mesh HelixAsset(AssetArgs a) =>
        Placed(a).Helix(a.Float("radius", 0.4f), a.Float("from", -0.5f), a.Float("to", 0.5f), a.Float("turns", 2), a.Float("tube", 0.05f)).Build("helix");

    /// <summary>fan: blades spinning about y from inner (0.2) to outer (1); blades (3), width (0.25), thickness (0.04), pitch (15 degrees), hub (true) in hubTint (white).</summary>
    [AssetGenerator("mesh", "fan")]
    public static Mesh FanAsset(AssetArgs a)
    {
        int blades = Segments(a, "blades", 3, 1);
        float r0 = a.Float("inner", 0.2f), r1 = a.Float("outer", 1f), w = a.Float("width", 0.25f), t = a.Float("thickness", 0.04f);
        float pitch = a.Float("pitch", 15f);
        var k = new MeshKit().Tint(a.Color("tint", Color.White));
        for (int i = 0; i < blades; i++)
            k.At(Vector3.Zero, new Vector3(0, 360f * i / blades, 0)).Blade(r0, r1, w, t, pitch);
        if (a.Bool("hub", true)) k.At(Vector3.Zero).Tint(a.Color("hubTint", Color.White)).Cylinder(-t * 2, t * 2, r0 + 0.02f, r0 + 0.02f, 20);
        return k.Build("fan");
    }

    /// <summary>star: a star prism in the xy plane, depth along z; points (5), outer (0.5), inner (0.22), depth (0.2); flat faces.</summary>
    [AssetGenerator("mesh", "star")]
    public static Mesh StarAsset(AssetArgs a) =>
        Placed(a).Star(Segments(a, "points", 5), Positive(a, "outer", 0.5f), Positive(a, "inner", 0.22f), Positive(a, "depth", 0.2f)).Build("star");

    /// <summary>cone: radius (0.5), height (1), segments (24); base at −height/2, tip at +height/2.</summary>
    [AssetGenerator("mesh", "cone")]
    public static Mesh ConeAsset(AssetArgs a) => Cached("cone", a, () =>
        Cone(Positive(a, "radius", 0.5f), Positive(a, "height", 1f), Segments(a, "segments", 24)));

    /// <summary>plane: size (number or [x,y,z] of which x and z are used, 1), subdivisions (1); faces up.</summary>
    [AssetGenerator("mesh", "plane")]
    public static Mesh PlaneAsset(AssetArgs a) => Cached("plane", a, () =>
    {
        var s = a.Vector3("size", Vector3.One);
        return Plane(s.X, s.Z, Segments(a, "subdivisions", 1, 1));
    });

    /// <summary>quad: width (1), height (1); in the xy plane facing −z (towards a camera looking along +z).</summary>
    [AssetGenerator("mesh", "quad")]
    public static Mesh QuadAsset(AssetArgs a) => Cached("quad", a, () => Quad(Positive(a, "width", 1f), Positive(a, "height", 1f)));

    /// <summary>ring: a flat band round the y axis; radius (1, outside), width (0.2), thickness (0.1), segments (32).</summary>
    [AssetGenerator("mesh", "ring")]
    public static Mesh RingAsset(AssetArgs a) => Cached("ring", a, () =>
        Ring(Positive(a, "radius", 1f), Positive(a, "width", 0.2f), Positive(a, "thickness", 0.1f), Segments(a, "segments", 32)));

    /// <summary>rounded-box: size (number or [x,y,z], 1), radius (0.1, of the rounded edges), segments (4, per rounded edge).</summary>
    [AssetGenerator("mesh", "rounded-box")]
    public static Mesh RoundedBoxAsset(AssetArgs a) => Cached("rounded-box", a, () =>
        RoundedBox(a.Vector3("size", Vector3.One), Math.Max(0, a.Float("radius", 0.1f)), Segments(a, "segments", 4, 1)));

    /// <summary>blade: one flat sweeping bar with rounded ends along x; length (2), width (0.3), thickness (0.1).</summary>
    [AssetGenerator("mesh", "blade")]
    public static Mesh BladeAsset(AssetArgs a) => Cached("blade", a, () =>
        Blade(Positive(a, "length", 2f), Positive(a, "width", 0.3f), Positive(a, "thickness", 0.1f)));

    // ------------------------------------------------------------------ primitives in code

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        float h = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, radius));
        var b = new MeshBuilder();
        b.Lathe(new List<ProfilePoint> { new(new(radius, -h), n, 0), new(new(0, h), n, 1) }, segments);
        b.Disc(-h, radius, segments, false);
        return b.ToMesh("cone");
    }

    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1)
    {
        var b = new MeshBuilder();
        int n = Math.Max(1, subdivisions);
        int start = b.Count;
        for (int iz = 0; iz <= n; iz++)
            for (int ix = 0; ix <= n; ix++)
            {
                float u = ix / (float)n, v = iz / (float)n;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int iz = 0; iz < n; iz++)
            for (int ix = 0; ix < n; ix++)
            {
                int a0 = start + iz * (n + 1) + ix;
                int ax = a0 + 1, az = a0 + n + 1, axz = az + 1;
                b.Triangle(a0, az, ax);
                b.Triangle(ax, az, axz);
            }
        return b.ToMesh("plane");
    }

    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, h = height * 0.5f;
        var n = -Vector3.UnitZ;
        int p0 = b.Vertex(new(-w, -h, 0), n, new(0, 0));
        int p1 = b.Vertex(new(-w, h, 0), n, new(0, 1));
        int p2 = b.Vertex(new(w, h, 0), n, new(1, 1));
        int p3 = b.Vertex(new(w, -h, 0), n, new(1, 0));
        b.Triangle(p0, p1, p2);
        b.Triangle(p0, p2, p3);
        return b.ToMesh("quad");
    }

    /// <summary>A flat band round the y axis with a rectangular cross-section (outer radius, radial width, thickness).</summary>
    public static Mesh Ring(float radius = 1f, float width = 0.2f, float thickness = 0.1f, int segments = 32)
    {
        float ro = radius, ri = Math.Max(0.001f, radius - width), h = thickness * 0.5f;
        var b = new MeshBuilder();
        // Four bands, each with its own normal, so the edges stay crisp.
        b.Lathe(new List<ProfilePoint> { new(new(ro, -h), Vector2.UnitX, 0), new(new(ro, h), Vector2.UnitX, 0.25f) }, segments);
        b.Lathe(new List<ProfilePoint> { new(new(ro, h), Vector2.UnitY, 0.25f), new(new(ri, h), Vector2.UnitY, 0.5f) }, segments);
        b.Lathe(new List<ProfilePoint> { new(new(ri, h), -Vector2.UnitX, 0.5f), new(new(ri, -h), -Vector2.UnitX, 0.75f) }, segments);
        b.Lathe(new List<ProfilePoint> { new(new(ri, -h), -Vector2.UnitY, 0.75f), new(new(ro, -h), -Vector2.UnitY, 1f) }, segments);
        return b.ToMesh("ring");
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/> (clamped to half the smallest side).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius = 0.1f, int segments = 4)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = Math.Clamp(radius, 0, Math.Min(h.X, Math.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        int k = Math.Max(1, segments);
        var b = new MeshBuilder();
        foreach (var (n, u, v) in MeshBuilder.Faces)
        {
            // Grid lines: k steps over each rounded edge and one across the flat middle.
            var us = Lines(Math.Abs(Vector3.Dot(u, h)), Math.Abs(Vector3.Dot(u, inner)), k);
            var vs = Lines(Math.Abs(Vector3.Dot(v, h)), Math.Abs(Vector3.Dot(v, inner)), k);
            float hn = Math.Abs(Vector3.Dot(n, h));
            int start = b.Count;
            for (int iv = 0; iv < vs.Length; iv++)
                for (int iu = 0; iu < us.Length; iu++)
                {
                    var p = n * hn + u * us[iu] + v * vs[iv];
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    var uvu = (us[iu] / Math.Max(1e-6f, Math.Abs(Vector3.Dot(u, h))) + 1) * 0.5f;
                    var uvv = (vs[iv] / Math.Max(1e-6f, Math.Abs(Vector3.Dot(v, h))) + 1) * 0.5f;
                    b.Vertex(q + dir * r, dir, new Vector2(uvu, uvv));
                }
            int w = us.Length;
            for (int iv = 0; iv + 1 < vs.Length; iv++)
                for (int iu = 0; iu + 1 < w; iu++)
                {
                    int p0 = start + iv * w + iu, p1 = p0 + 1, p3 = p0 + w, p2 = p3 + 1;
                    b.Triangle(p0, p1, p2);
                    b.Triangle(p0, p2, p3);
                }
        }
        return b.ToMesh("rounded-box");
    }

    static float[] Lines(float half, float inner, int k)
    {
        if (half - inner < 1e-6f) return new[] { -half, half };
        var l = new List<float>();
        for (int i = 0; i <= k; i++) l.Add(-half + (half - inner) * i / k);
        for (int i = 0; i <= k; i++) l.Add(inner + (half - inner) * i / k);
        return l.ToArray();
    }

    /// <summary>One bar along x with rounded ends (a sweeping arm).</summary>
    public static Mesh Blade(float length = 2f, float width = 0.3f, float thickness = 0.1f) =>
        RoundedBox(new Vector3(length, thickness, width), Math.Min(width, thickness) * 0.45f, 3);

    // ------------------------------------------------------------------ combining

    /// <summary>A mesh placed by a transform, with an optional vertex colour for all of its vertices.</summary>
    public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null)
    {
        public MeshPart(Mesh mesh) : this(mesh, Matrix4x4.Identity, null) { }
    }

    /// <summary>Merges meshes into one, each moved by its transform (normals follow; mirrored parts keep facing out).</summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts)
    {
        var list = parts.ToList();
        bool anyColour = list.Any(p => p.Color.HasValue || p.Mesh.Colors != null);
        var b = new MeshBuilder();
        var colours = anyColour ? new List<Color>() : null;
        foreach (var part in list)
        {
            var m = part.Mesh;
            var t = part.Transform;
            Matrix4x4.Invert(t, out var inv);
            var nt = Matrix4x4.Transpose(inv);
            bool mirrored = t.GetDeterminant() < 0;
            int start = b.Count;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                var n = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], nt) : Vector3.UnitY;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                b.Vertex(Vector3.Transform(m.Vertices[i], t), n, i < m.UVs.Length ? m.UVs[i] : Vector2.Zero);
                colours?.Add(part.Color ?? (m.Colors != null && i < m.Colors.Length ? m.Colors[i] : Color.White));
            }
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
            {
                int a = start + m.Indices[i], c1 = start + m.Indices[i + 1], c2 = start + m.Indices[i + 2];
                if (mirrored) b.Triangle(a, c2, c1); else b.Triangle(a, c1, c2);
            }
        }
        var mesh = b.ToMesh("combined");
        if (colours != null) mesh.Colors = colours.ToArray();
        return mesh;
    }

    public static Mesh Combine(params MeshPart[] parts) => Combine((IEnumerable<MeshPart>)parts);

    // ------------------------------------------------------------------ builder

    /// <summary>A point of a lathe profile: (distance from the y axis, height), its outward normal in that plane, and a v texture coordinate.</summary>
    public readonly record struct ProfilePoint(Vector2 Position, Vector2 Normal, float V);

    /// <summary>Collects vertices and triangles; triangles wind so that cross(b − a, c − a) faces out.</summary>
    public sealed class MeshBuilder
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public int Count => vertices.Count;

        /// <summary>The six faces of a box: normal and two in-face axes with cross(u, v) = normal.</summary>
        public static readonly (Vector3 n, Vector3 u, Vector3 v)[] Faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            vertices.Add(p); normals.Add(n); uvs.Add(uv);
            return vertices.Count - 1;
        }

        public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

        /// <summary>An axis-aligned box with flat faces, centre <paramref name="c"/>, half extents <paramref name="h"/>.</summary>
        public void Box(Vector3 c, Vector3 h)
        {
            foreach (var (n, u, v) in Faces)
            {
                var fc = c + n * Math.Abs(Vector3.Dot(n, h));
                var du = u * Math.Abs(Vector3.Dot(u, h));
                var dv = v * Math.Abs(Vector3.Dot(v, h));
                int p0 = Vertex(fc - du - dv, n, new(0, 0));
                int p1 = Vertex(fc + du - dv, n, new(1, 0));
                int p2 = Vertex(fc + du + dv, n, new(1, 1));
                int p3 = Vertex(fc - du + dv, n, new(0, 1));
                Triangle(p0, p1, p2);
                Triangle(p0, p2, p3);
            }
        }

        /// <summary>
        /// Turns a profile about the y axis from <paramref name="startAngle"/> through <paramref name="sweep"/> radians (x towards z).
        /// The surface faces the side the profile's normals point to, which must be to the right of the way the profile runs.
        /// </summary>
        public void Lathe(IReadOnlyList<ProfilePoint> profile, int segments, float startAngle = 0, float sweep = 2 * MathF.PI)
        {
            int start = Count;
            int cols = segments + 1;
            for (int i = 0; i < profile.Count; i++)
            {
                var pp = profile[i];
                for (int j = 0; j <= segments; j++)
                {
                    float t = startAngle + sweep * j / segments;
                    float cos = MathF.Cos(t), sin = MathF.Sin(t);
                    Vertex(new Vector3(pp.Position.X * cos, pp.Position.Y, pp.Position.X * sin),
                           Vector3.Normalize(new Vector3(pp.Normal.X * cos, pp.Normal.Y, pp.Normal.X * sin)),
                           new Vector2(j / (float)segments, pp.V));
                }
            }
            for (int i = 0; i + 1 < profile.Count; i++)
                for (int j = 0; j < segments; j++)
                {
                    int a = start + i * cols + j, b = a + cols, c = b + 1, d = a + 1;
                    bool aAxis = profile[i].Position.X < 1e-7f, bAxis = profile[i + 1].Position.X < 1e-7f;
                    // A row on the axis collapses to a point: only one triangle of its quad has an area.
                    if (!bAxis) Triangle(a, b, c);
                    if (!aAxis) Triangle(a, c, d);
                }
        }

        /// <summary>A flat disc at height <paramref name="y"/> facing up or down.</summary>
        public void Disc(float y, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int c = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int j = 0; j <= segments; j++)
            {
                float t = 2 * MathF.PI * j / segments;
                Vertex(new Vector3(radius * MathF.Cos(t), y, radius * MathF.Sin(t)), n, new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
            }
            for (int j = 0; j < segments; j++)
            {
                if (up) Triangle(c, first + j + 1, first + j);
                else Triangle(c, first + j, first + j + 1);
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh
            {
                Name = name,
                Vertices = vertices.ToArray(),
                Normals = normals.ToArray(),
                UVs = uvs.ToArray(),
                Indices = indices.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }
}
