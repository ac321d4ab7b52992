using System.Numerics;
using Spindown.Engine.Content;

namespace Spindown.Engine.Rendering;

/// <summary>
/// Meshes made in code: primitives, the faceted gem, obstacle parts, the pole and boots, plus a builder and a
/// combine step for putting characters and obstacles together from parts. Conventions: y up; solids are centred
/// on the origin unless a generator says otherwise; triangles wind so that cross(b − a, c − a) points out of the
/// surface, the way <see cref="Mesh.RecalculateNormals"/> reads them; every mesh has normals and UVs. Facets that
/// should read as facets (gem, cube, star) are flat-shaded, round surfaces are smooth. Content asks for a mesh as
/// <c>{"@mesh": "gem", "facets": 8}</c>; equal requests share one mesh, so do not change a generated mesh in place.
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

    /// <summary>cube: size (number or [x,y,z], default 1).</summary>
    [AssetGenerator("mesh", "cube")]
    public static Mesh CubeAsset(AssetArgs a) => Cached("cube", a, () => Cube(a.Vector3("size", Vector3.One)));

    /// <summary>sphere: radius (0.5), segments (24).</summary>
    [AssetGenerator("mesh", "sphere")]
    public static Mesh SphereAsset(AssetArgs a) => Cached("sphere", a, () => Sphere(Positive(a, "radius", 0.5f), Segments(a, "segments", 24)));

    /// <summary>cylinder: radius (0.5), height (1), segments (24), capped (true).</summary>
    [AssetGenerator("mesh", "cylinder")]
    public static Mesh CylinderAsset(AssetArgs a) => Cached("cylinder", a, () =>
        Cylinder(Positive(a, "radius", 0.5f), Positive(a, "height", 1f), Segments(a, "segments", 24), a.Bool("capped", true)));

    /// <summary>capsule: radius (0.5), height (2, end to end), segments (24).</summary>
    [AssetGenerator("mesh", "capsule")]
    public static Mesh CapsuleAsset(AssetArgs a) => Cached("capsule", a, () =>
        Capsule(Positive(a, "radius", 0.5f), Positive(a, "height", 2f), Segments(a, "segments", 24)));

    /// <summary>cone: radius (0.5), height (1), segments (24); base at −height/2, tip at +height/2.</summary>
    [AssetGenerator("mesh", "cone")]
    public static Mesh ConeAsset(AssetArgs a) => Cached("cone", a, () =>
        Cone(Positive(a, "radius", 0.5f), Positive(a, "height", 1f), Segments(a, "segments", 24)));

    /// <summary>torus: radius (1, to the tube's centre), tube (0.25), segments (32), sides (16); lies in the xz plane.</summary>
    [AssetGenerator("mesh", "torus")]
    public static Mesh TorusAsset(AssetArgs a) => Cached("torus", a, () =>
        Torus(Positive(a, "radius", 1f), Positive(a, "tube", 0.25f), Segments(a, "segments", 32), Segments(a, "sides", 16)));

    /// <summary>arc: a part of a torus with closed ends; radius (1), tube (0.2), angle (180 degrees), segments (24), sides (12).</summary>
    [AssetGenerator("mesh", "arc")]
    public static Mesh ArcAsset(AssetArgs a) => Cached("arc", a, () =>
        Arc(Positive(a, "radius", 1f), Positive(a, "tube", 0.2f), Math.Clamp(a.Float("angle", 180f), 1f, 360f), Segments(a, "segments", 24), Segments(a, "sides", 12)));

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

    /// <summary>gem: a faceted diamond; facets (8), radius (0.5), height (0.8); the girdle lies at y = 0.</summary>
    [AssetGenerator("mesh", "gem")]
    public static Mesh GemAsset(AssetArgs a) => Cached("gem", a, () =>
        Gem(Segments(a, "facets", 8), Positive(a, "radius", 0.5f), Positive(a, "height", 0.8f)));

    /// <summary>ring: a flat band round the y axis; radius (1, outside), width (0.2), thickness (0.1), segments (32).</summary>
    [AssetGenerator("mesh", "ring")]
    public static Mesh RingAsset(AssetArgs a) => Cached("ring", a, () =>
        Ring(Positive(a, "radius", 1f), Positive(a, "width", 0.2f), Positive(a, "thickness", 0.1f), Segments(a, "segments", 32)));

    /// <summary>rounded-box: size (number or [x,y,z], 1), radius (0.1, of the rounded edges), segments (4, per rounded edge).</summary>
    [AssetGenerator("mesh", "rounded-box")]
    public static Mesh RoundedBoxAsset(AssetArgs a) => Cached("rounded-box", a, () =>
        RoundedBox(a.Vector3("size", Vector3.One), Math.Max(0, a.Float("radius", 0.1f)), Segments(a, "segments", 4, 1)));

    /// <summary>fan: blades round a hub spinning about y; blades (4), length (1, hub centre to tip), width (0.25), thickness (0.05), pitch (15 degrees), hub (0.15, radius).</summary>
    [AssetGenerator("mesh", "fan")]
    public static Mesh FanAsset(AssetArgs a) => Cached("fan", a, () =>
        Fan(Segments(a, "blades", 4, 1), Positive(a, "length", 1f), Positive(a, "width", 0.25f), Positive(a, "thickness", 0.05f), a.Float("pitch", 15f), Positive(a, "hub", 0.15f)));

    /// <summary>blade: one flat sweeping bar with rounded ends along x; length (2), width (0.3), thickness (0.1).</summary>
    [AssetGenerator("mesh", "blade")]
    public static Mesh BladeAsset(AssetArgs a) => Cached("blade", a, () =>
        Blade(Positive(a, "length", 2f), Positive(a, "width", 0.3f), Positive(a, "thickness", 0.1f)));

    /// <summary>star: a star prism in the xy plane, depth along z; points (5), outer (0.5), inner (0.22), depth (0.2).</summary>
    [AssetGenerator("mesh", "star")]
    public static Mesh StarAsset(AssetArgs a) => Cached("star", a, () =>
        Star(Segments(a, "points", 5), Positive(a, "outer", 0.5f), Positive(a, "inner", 0.22f), Positive(a, "depth", 0.2f)));

    /// <summary>pole: a long cylinder with ring bands; radius (0.15), height (20), bands (10), band (0.03, tube radius), segments (24); centred on the origin.</summary>
    [AssetGenerator("mesh", "pole")]
    public static Mesh PoleAsset(AssetArgs a) => Cached("pole", a, () =>
        Pole(Positive(a, "radius", 0.15f), Positive(a, "height", 20f), Math.Clamp(a.Int("bands", 10), 0, 1000), Positive(a, "band", 0.03f), Segments(a, "segments", 24)));

    /// <summary>
    /// boot: a stylised boot with its ankle at the origin, toe towards +z, shaft up; heel (0.06, heel height), shaft
    /// (0.18, height above the ankle), length (0.26, foot), width (0.09), sole (dark vertex colour of sole and heel, "#333333").
    /// </summary>
    [AssetGenerator("mesh", "boot")]
    public static Mesh BootAsset(AssetArgs a) => Cached("boot", a, () =>
        Boot(Math.Max(0, a.Float("heel", 0.06f)), Math.Max(0, a.Float("shaft", 0.18f)), Positive(a, "length", 0.26f), Positive(a, "width", 0.09f), a.Color("sole", new Color(0.2f, 0.2f, 0.2f))));

    // ------------------------------------------------------------------ primitives in code

    public static Mesh Cube(float size = 1f) => Cube(new Vector3(size));

    public static Mesh Cube(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        b.Box(Vector3.Zero, h);
        return b.ToMesh("cube");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24)
    {
        int rings = Math.Max(2, segments / 2);
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            profile.Add(new ProfilePoint(n * radius, n, i / (float)rings));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, segments);
        return b.ToMesh("sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, bool capped = true)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        b.Lathe(new List<ProfilePoint> { new(new(radius, -h), Vector2.UnitX, 0), new(new(radius, h), Vector2.UnitX, 1) }, segments);
        if (capped) { b.Disc(h, radius, segments, true); b.Disc(-h, radius, segments, false); }
        return b.ToMesh("cylinder");
    }

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        float half = Math.Max(0, height * 0.5f - radius);
        int q = Math.Max(2, segments / 4);
        var profile = new List<ProfilePoint>();
        float total = 2 * half + MathF.PI * radius;
        for (int i = 0; i <= q; i++)
        {
            float phi = MathF.PI * 0.5f * i / q;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            profile.Add(new ProfilePoint(new Vector2(0, -half) + n * radius, n, (phi * radius) / total));
        }
        for (int i = half > 0 ? 0 : 1; i <= q; i++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * i / q;
            var n = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
            profile.Add(new ProfilePoint(new Vector2(0, half) + n * radius, n, (2 * half + phi * radius) / total));
        }
        var b = new MeshBuilder();
        b.Lathe(profile, segments);
        return b.ToMesh("capsule");
    }

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        float h = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, radius));
        var b = new MeshBuilder();
        b.Lathe(new List<ProfilePoint> { new(new(radius, -h), n, 0), new(new(0, h), n, 1) }, segments);
        b.Disc(-h, radius, segments, false);
        return b.ToMesh("cone");
    }

    public static Mesh Torus(float radius = 1f, float tube = 0.25f, int segments = 32, int sides = 16)
    {
        var b = new MeshBuilder();
        b.Lathe(TubeProfile(radius, tube, sides), segments);
        return b.ToMesh("torus");
    }

    /// <summary>Part of a torus from the +x axis sweeping towards +z by <paramref name="angleDegrees"/>, its two ends closed.</summary>
    public static Mesh Arc(float radius = 1f, float tube = 0.2f, float angleDegrees = 180f, int segments = 24, int sides = 12)
    {
        var b = new MeshBuilder();
        float sweep = angleDegrees * MathF.PI / 180f;
        b.Lathe(TubeProfile(radius, tube, sides), segments, 0, sweep);
        if (angleDegrees < 359.9f)
        {
            b.TubeEnd(radius, tube, sides, 0, false);
            b.TubeEnd(radius, tube, sides, sweep, true);
        }
        return b.ToMesh("arc");
    }

    static List<ProfilePoint> TubeProfile(float radius, float tube, int sides)
    {
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= sides; i++)
        {
            float phi = 2 * MathF.PI * i / sides;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add(new ProfilePoint(new Vector2(radius, 0) + n * tube, n, i / (float)sides));
        }
        return profile;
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

    /// <summary>
    /// A brilliant-style gem: a flat table on top, a crown of alternating facets down to a thin girdle at y = 0, and a
    /// pavilion to a point. Every face is flat-shaded so each facet catches the light on its own.
    /// </summary>
    public static Mesh Gem(int facets = 8, float radius = 0.5f, float height = 0.8f)
    {
        int n = Math.Max(3, facets);
        float crown = height * 0.32f, girdle = height * 0.04f, pavilion = height - crown - girdle;
        float top = girdle * 0.5f + crown, bottom = -girdle * 0.5f - pavilion;
        float tableR = radius * 0.56f;
        var inside = new Vector3(0, (top + bottom) * 0.5f, 0);
        Vector3 Ring(float r, float y, float k) { float t = 2 * MathF.PI * k / n; return new Vector3(r * MathF.Cos(t), y, r * MathF.Sin(t)); }
        var b = new MeshBuilder();
        var tableCentre = new Vector3(0, top, 0);
        var culet = new Vector3(0, bottom, 0);
        for (int j = 0; j < n; j++)
        {
            var gt0 = Ring(radius, girdle * 0.5f, j); var gt1 = Ring(radius, girdle * 0.5f, j + 1);
            var gb0 = Ring(radius, -girdle * 0.5f, j); var gb1 = Ring(radius, -girdle * 0.5f, j + 1);
            var t0 = Ring(tableR, top, j + 0.5f); var tPrev = Ring(tableR, top, j - 0.5f);
            // table
            b.FacetOutward(tableCentre, tPrev, t0, inside);
            // crown: a kite-like pair per girdle step
            b.FacetOutward(gt0, gt1, t0, inside);
            b.FacetOutward(tPrev, gt0, t0, inside);
            // girdle band
            b.FacetOutward(gb0, gb1, gt1, inside);
            b.FacetOutward(gb0, gt1, gt0, inside);
            // pavilion: two facets per step meeting at a mid point on the way to the culet
            var mid = Ring(radius * 0.45f, -girdle * 0.5f - pavilion * 0.55f, j + 0.5f);
            b.FacetOutward(gb0, gb1, mid, inside);
            var midPrev = Ring(radius * 0.45f, -girdle * 0.5f - pavilion * 0.55f, j - 0.5f);
            b.FacetOutward(midPrev, gb0, mid, inside);
            b.FacetOutward(midPrev, mid, culet, inside);
        }
        return b.ToMesh("gem");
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

    /// <summary>Blades round a hub, spinning about the y axis; each blade is tilted by <paramref name="pitchDegrees"/>.</summary>
    public static Mesh Fan(int blades = 4, float length = 1f, float width = 0.25f, float thickness = 0.05f, float pitchDegrees = 15f, float hub = 0.15f)
    {
        var parts = new List<MeshPart> { new(Cylinder(hub, Math.Max(thickness * 2.5f, hub), 20)) };
        float bladeLen = Math.Max(0.01f, length - hub * 0.5f);
        var blade = RoundedBox(new Vector3(bladeLen, thickness, width), Math.Min(thickness, width) * 0.45f, 2);
        for (int i = 0; i < blades; i++)
        {
            float yaw = 2 * MathF.PI * i / blades;
            // The pitch turns the blade about its own long axis, so it is applied before it moves out.
            var m = Matrix4x4.CreateRotationX(pitchDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(hub * 0.5f + bladeLen * 0.5f, 0, 0) * Matrix4x4.CreateRotationY(-yaw);
            parts.Add(new MeshPart(blade, m));
        }
        var mesh = Combine(parts);
        mesh.Name = "fan";
        return mesh;
    }

    /// <summary>One bar along x with rounded ends (a sweeping arm).</summary>
    public static Mesh Blade(float length = 2f, float width = 0.3f, float thickness = 0.1f) =>
        RoundedBox(new Vector3(length, thickness, width), Math.Min(width, thickness) * 0.45f, 3);

    /// <summary>A star prism: the star lies in the xy plane, extruded along z from −depth/2 to +depth/2.</summary>
    public static Mesh Star(int points = 5, float outer = 0.5f, float inner = 0.22f, float depth = 0.2f)
    {
        int n = Math.Max(3, points) * 2;
        var rim = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.PI * 0.5f + 2 * MathF.PI * i / n;
            float r = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
        }
        float h = depth * 0.5f;
        var b = new MeshBuilder();
        for (int face = 0; face < 2; face++)
        {
            float z = face == 0 ? -h : h;
            var nrm = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int c = b.Vertex(new Vector3(0, 0, z), nrm, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int i = 0; i < n; i++)
                b.Vertex(new Vector3(rim[i], z), nrm, rim[i] / (2 * outer) + new Vector2(0.5f));
            for (int i = 0; i < n; i++) b.Triangle(c, first + i, first + (i + 1) % n);
            b.OrientLast(n, nrm);
        }
        for (int i = 0; i < n; i++)
        {
            var p = rim[i]; var q = rim[(i + 1) % n];
            b.FacetOutward(new Vector3(p, -h), new Vector3(q, -h), new Vector3(q, h), new Vector3(0, 0, 0), new Vector3((p + q) * 0.5f, 0));
            b.FacetOutward(new Vector3(p, -h), new Vector3(q, h), new Vector3(p, h), new Vector3(0, 0, 0), new Vector3((p + q) * 0.5f, 0));
        }
        return b.ToMesh("star");
    }

    /// <summary>A long cylinder with evenly spaced ring bands (the dance pole).</summary>
    public static Mesh Pole(float radius = 0.15f, float height = 20f, int bands = 10, float band = 0.03f, int segments = 24)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        // The texture repeats about once per metre along the pole.
        b.Lathe(new List<ProfilePoint> { new(new(radius, -h), Vector2.UnitX, 0), new(new(radius, h), Vector2.UnitX, height) }, segments);
        b.Disc(h, radius, segments, true);
        b.Disc(-h, radius, segments, false);
        var parts = new List<MeshPart> { new(b.ToMesh("pole")) };
        if (bands > 0)
        {
            var ring = Torus(radius + band * 0.4f, band, segments, 8);
            for (int i = 0; i < bands; i++)
            {
                float y = bands == 1 ? 0 : -h + height * (i + 0.5f) / bands;
                parts.Add(new MeshPart(ring, Matrix4x4.CreateTranslation(0, y, 0)));
            }
        }
        var mesh = Combine(parts);
        mesh.Name = "pole";
        return mesh;
    }

    /// <summary>
    /// A stylised boot, ankle at the origin, toe towards +z, shaft going up. A raised heel tilts the foot so its toe
    /// and the heel's tip both stand on the same ground. Sole and heel carry <paramref name="soleColor"/> as vertex
    /// colour; the leather is white so the material's colour shows.
    /// </summary>
    public static Mesh Boot(float heel = 0.06f, float shaft = 0.18f, float length = 0.26f, float width = 0.09f, Color? soleColor = null)
    {
        var sole = soleColor ?? new Color(0.2f, 0.2f, 0.2f);
        float footH = width * 0.95f;
        float shaftR = width * 0.58f;
        float back = -shaftR, toe = length - shaftR;
        float ground = -(footH + heel);
        // The foot runs from its heel end (raised by the heel) down to the toe on the ground.
        var heelBottom = new Vector3(0, ground + heel, back);
        var toeBottom = new Vector3(0, ground, toe);
        float footLen = (toeBottom - heelBottom).Length();
        var tilt = Matrix4x4.CreateRotationX(MathF.Atan2(heel, toe - back));
        var mid = (heelBottom + toeBottom) * 0.5f;
        var parts = new List<MeshPart>();
        var foot = RoundedBox(new Vector3(width, footH, footLen), Math.Min(width, footH) * 0.48f, 3);
        parts.Add(new MeshPart(foot, Matrix4x4.CreateTranslation(0, footH * 0.5f, 0) * tilt * Matrix4x4.CreateTranslation(mid)));
        float soleH = footH * 0.2f;
        var soleMesh = RoundedBox(new Vector3(width * 1.1f, soleH, footLen * 1.03f), soleH * 0.45f, 1);
        parts.Add(new MeshPart(soleMesh, Matrix4x4.CreateTranslation(0, soleH * 0.35f, 0) * tilt * Matrix4x4.CreateTranslation(mid), sole));
        if (heel > 1e-4f)
        {
            // A block heel under the back of the foot, a little narrower than the sole.
            float hw = width * 0.62f, hd = Math.Min(footLen * 0.3f, width * 0.7f);
            var heelMesh = RoundedBox(new Vector3(hw, heel + soleH, hd), Math.Min(hw, hd) * 0.2f, 1);
            parts.Add(new MeshPart(heelMesh, Matrix4x4.CreateTranslation(0, ground + (heel + soleH) * 0.5f, back + hd * 0.5f), sole));
        }
        if (shaft > 1e-4f)
        {
            float bottom = -footH * 0.6f;
            var shaftMesh = Cylinder(shaftR, shaft - bottom, 20, true);
            parts.Add(new MeshPart(shaftMesh, Matrix4x4.CreateTranslation(0, (shaft + bottom) * 0.5f, 0)));
            var cuff = Torus(shaftR, width * 0.09f, 20, 8);
            parts.Add(new MeshPart(cuff, Matrix4x4.CreateTranslation(0, shaft, 0)));
        }
        var mesh = Combine(parts);
        mesh.Name = "boot";
        return mesh;
    }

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

    /// <summary>A copy in which every triangle has its own vertices and its face normal (a faceted look).</summary>
    public static Mesh Flatten(Mesh m)
    {
        var b = new MeshBuilder();
        var colours = m.Colors != null ? new List<Color>() : null;
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int i0 = m.Indices[i], i1 = m.Indices[i + 1], i2 = m.Indices[i + 2];
            var a = m.Vertices[i0]; var c1 = m.Vertices[i1]; var c2 = m.Vertices[i2];
            var n = Vector3.Cross(c1 - a, c2 - a);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            int s = b.Count;
            foreach (var k in new[] { i0, i1, i2 })
            {
                b.Vertex(m.Vertices[k], n, k < m.UVs.Length ? m.UVs[k] : Vector2.Zero);
                colours?.Add(k < m.Colors.Length ? m.Colors[k] : Color.White);
            }
            b.Triangle(s, s + 1, s + 2);
        }
        var mesh = b.ToMesh(m.Name);
        if (colours != null) mesh.Colors = colours.ToArray();
        return mesh;
    }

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

        /// <summary>A flat triangle facing away from <paramref name="inside"/> (or from <paramref name="awayFrom"/> when given).</summary>
        public void FacetOutward(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Vector3? awayFrom = null)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-20f) return;
            var centre = (a + b + c) / 3f;
            var reference = awayFrom ?? centre;
            if (Vector3.Dot(n, reference - inside) < 0) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            // Planar projection keeps textures steady across facets.
            int i0 = Vertex(a, n, Planar(a, n)), i1 = Vertex(b, n, Planar(b, n)), i2 = Vertex(c, n, Planar(c, n));
            Triangle(i0, i1, i2);
        }

        static Vector2 Planar(Vector3 p, Vector3 n)
        {
            var a = Vector3.Abs(n);
            return a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, p.Y) + new Vector2(0.5f)
                 : a.Y >= a.Z ? new Vector2(p.X, p.Z) + new Vector2(0.5f)
                 : new Vector2(p.X, p.Y) + new Vector2(0.5f);
        }

        /// <summary>Turns the last <paramref name="triangles"/> triangles round where they face against <paramref name="normal"/>.</summary>
        public void OrientLast(int triangles, Vector3 normal)
        {
            for (int t = indices.Count - triangles * 3; t >= 0 && t < indices.Count; t += 3)
            {
                var a = vertices[indices[t]]; var b = vertices[indices[t + 1]]; var c = vertices[indices[t + 2]];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
            }
        }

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

        /// <summary>Closes the end of a torus tube at angle <paramref name="t"/>; <paramref name="forward"/> faces the sweep direction.</summary>
        public void TubeEnd(float radius, float tube, int sides, float t, bool forward)
        {
            var radial = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            var tangent = new Vector3(-MathF.Sin(t), 0, MathF.Cos(t));
            var n = forward ? tangent : -tangent;
            var centre = radial * radius;
            int c = Vertex(centre, n, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int i = 0; i <= sides; i++)
            {
                float phi = 2 * MathF.PI * i / sides;
                Vertex(centre + (radial * MathF.Cos(phi) + Vector3.UnitY * MathF.Sin(phi)) * tube, n, new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
            }
            for (int i = 0; i < sides; i++) Triangle(c, first + i, first + i + 1);
            OrientLast(sides, n);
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
