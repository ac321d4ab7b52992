/*
 * Collects vertices and triangle indices for one mesh from a chain of calls. At and Tint set a
 * placement and a colour that stay in force for the shapes that follow, so call them before the
 * shape they are meant for. Shapes work in local space and end in Vertex and Tri, which apply that
 * state and append to the shared lists; profiles turned about y go through Lathe, faceted solids
 * through Flat. Build copies the lists into a Mesh.
 */
using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>
/// Builds meshes from simple solids placed, rotated, scaled and coloured in one mesh (the generic shapes, and the
/// parts of characters, obstacles and boots). Vertex colours tint the material's colour.
/// </summary>
public sealed class MeshKit
{
    /// <summary>
    /// Vertex adds to v, n, uv and c together, so one position in all four describes one vertex.
    /// </summary>
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color> c = new();
    /// <summary>
    /// Three absolute vertex positions a triangle, which is why shape code notes v.Count before
    /// adding vertices.
    /// </summary>
    readonly List<int> idx = new();
    Matrix4x4 place = Matrix4x4.Identity;
    Color color = Color.White;

    /// <summary>
    /// Replaces the placement instead of adding to it. The left matrix applies first: with scale 2
    /// and a move of 5, x = 1 lands at 7; moving first would give 12.
    /// </summary>
    public MeshKit At(Vector3 pos, Vector3 eulerDeg = default, Vector3? scale = null)
    {
        var s = scale ?? Vector3.One;
        place = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(MathX.Euler(eulerDeg)) * Matrix4x4.CreateTranslation(pos);
        return this;
    }

    public MeshKit Tint(Color col) { color = col; return this; }

    void Vertex(Vector3 p, Vector3 normal, Vector2 t)
    {
        v.Add(Vector3.Transform(p, place));
        var nn = Vector3.TransformNormal(normal, place);
        // A zero scale can flatten a normal to nothing, and normalising that would give NaN, so up
        // stands in.
        n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
        uv.Add(t);
        c.Add(color);
    }

    /// <summary>
    /// Negative when an odd number of axes is flipped: scale (-1, 1, 1) gives -1, while (-1, -1, 1)
    /// gives 1, a mere half turn.
    /// </summary>
    bool Mirrored => place.GetDeterminant() < 0;

    void Tri(int a, int b, int d)
    {
        // Mirroring reverses the winding; swapping two corners keeps the triangle facing outward.
        if (Mirrored) { idx.Add(a); idx.Add(d); idx.Add(b); }
        else { idx.Add(a); idx.Add(b); idx.Add(d); }
    }

    /// <summary>A surface of revolution about y: profile points (radius, height) from bottom to top.</summary>
    public MeshKit Lathe(IReadOnlyList<Vector2> profile, int segments = 16, bool capBottom = true, bool capTop = true, float squashX = 1, float squashZ = 1)
    {
        int start = v.Count;
        int rings = profile.Count;
        for (int i = 0; i < rings; i++)
        {
            var p = profile[i];
            // normal from the profile's slope
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rings - 1, i + 1)];
            var d = next - prev;
            // The slope turned a quarter: a profile rising straight up, d = (0, 1), gives (1, 0),
            // outward. Points listed from top to bottom would turn the normals inward.
            var pn = new Vector2(d.Y, -d.X);
            if (pn.LengthSquared() < 1e-12f) pn = new Vector2(1, 0);
            pn = Vector2.Normalize(pn);
            // One vertex more than segments: the last repeats the first position with u = 1, so
            // the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                // Normals are divided by the squash that positions are multiplied by, to stay
                // square to the surface: squashZ 0.5 doubles the normal's z. The 0.01 floor avoids
                // dividing by zero.
                Vertex(new Vector3(cx * p.X * squashX, p.Y, sz * p.X * squashZ),
                    new Vector3(cx * pn.X / Math.Max(0.01f, squashX), pn.Y, sz * pn.X / Math.Max(0.01f, squashZ)),
                    new Vector2(s / (float)segments, 1 - i / (float)Math.Max(1, rings - 1)));
            }
        }
        int row = segments + 1;
        for (int i = 0; i + 1 < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                // With 16 segments a row is 17 vertices, so from start 0, i = 1 and s = 2 give a =
                // 19, b = 20, d = 36, e = 37.
                int a = start + i * row + s, b = a + 1, d = a + row, e = d + 1;
                Tri(a, d, b); Tri(b, d, e);
            }
        // An end that closes to a point on the axis needs no disc, hence the radius test. The
        // profile must not be empty when a cap is asked for.
        if (capBottom && profile[0].X > 1e-4f) Cap(profile[0], segments, down: true);
        if (capTop && profile[^1].X > 1e-4f) Cap(profile[^1], segments, down: false, squashX, squashZ);
        return this;
    }

    /// <summary>
    /// Adds its own rim vertices, because a flat end needs normals along y; sharing the side's
    /// would blur the edge.
    /// </summary>
    void Cap(Vector2 p, int segments, bool down, float sx = 1, float sz = 1)
    {
        int centre = v.Count;
        var normal = down ? -Vector3.UnitY : Vector3.UnitY;
        Vertex(new Vector3(0, p.Y, 0), normal, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.PI * 2;
            Vertex(new Vector3(MathF.Cos(a) * p.X * sx, p.Y, MathF.Sin(a) * p.X * sz), normal,
                new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int s = 0; s < segments; s++)
        {
            // Rim angles run from x towards z, which faces down when taken in order, so the upper
            // cap swaps two corners.
            if (down) Tri(centre, centre + 1 + s, centre + 2 + s);
            else Tri(centre, centre + 2 + s, centre + 1 + s);
        }
    }

    /// <summary>An ellipsoid of radii r centred at the placement.</summary>
    public MeshKit Ellipsoid(Vector3 r, int segments = 16, int rings = 10)
    {
        var prof = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float t = -MathF.PI / 2 + MathF.PI * i / rings;
            prof.Add(new Vector2(MathF.Cos(t) * r.X, MathF.Sin(t) * r.Y));
        }
        // Lathe makes circles of radius r.X and the squash brings z to r.Z: radii (2, 1, 1) give
        // 0.5, and 2 * 0.5 = 1. Both ends meet at the poles, so no caps.
        return Lathe(prof, segments, false, false, 1, r.Z / Math.Max(1e-4f, r.X));
    }

    /// <summary>A cap of a sphere from latitude <paramref name="fromDeg"/> up to the pole, open at its rim.</summary>
    public MeshKit Dome(Vector3 r, float fromDeg, int segments = 20, int rings = 8)
    {
        var prof = new List<Vector2>();
        float a0 = fromDeg * MathF.PI / 180f;
        for (int i = 0; i <= rings; i++)
        {
            float t = a0 + (MathF.PI / 2 - a0) * i / rings;
            prof.Add(new Vector2(MathF.Cos(t) * r.X, MathF.Sin(t) * r.Y));
        }
        return Lathe(prof, segments, false, false, 1, r.Z / Math.Max(1e-4f, r.X));
    }

    public MeshKit Sphere(float r, int segments = 16, int rings = 10) => Ellipsoid(new Vector3(r), segments, rings);

    /// <summary>A capsule along y from y0 to y1 (cap centres) with radius r, tapering to r1 at the top.</summary>
    public MeshKit Capsule(float y0, float y1, float r, float? r1 = null, int segments = 12)
    {
        float rt = r1 ?? r;
        var prof = new List<Vector2>();
        for (int i = 0; i <= 4; i++) { float t = -MathF.PI / 2 + MathF.PI / 2 * i / 4; prof.Add(new Vector2(MathF.Cos(t) * r, y0 + MathF.Sin(t) * r)); }
        // Starts at full radius at y1, so the span Lathe fills between the two arcs becomes the
        // straight or tapering side.
        for (int i = 0; i <= 4; i++) { float t = MathF.PI / 2 * i / 4; prof.Add(new Vector2(MathF.Cos(t) * rt, y1 + MathF.Sin(t) * rt)); }
        return Lathe(prof, segments, false, false);
    }

    /// <summary>A cylinder (or a cone when the radii differ) along y from y0 to y1.</summary>
    public MeshKit Cylinder(float y0, float y1, float r0, float r1, int segments = 16) =>
        Lathe(new[] { new Vector2(r0, y0), new Vector2(r1, y1) }, segments);

    /// <summary>A ring about y: radius R, tube radius r.</summary>
    public MeshKit Torus(float R, float r, int segments = 32, int sides = 10)
    {
        int start = v.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.PI * 2;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = j / (float)sides * MathF.PI * 2;
                var normal = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                Vertex(dir * R + normal * r, normal, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // Within a row the tube angle runs from outward to up, so facing out takes the
                // order a, b, d, unlike Lathe's a, d, b.
                int a = start + i * row + j, b = a + 1, d = a + row, e = d + 1;
                Tri(a, b, d); Tri(b, e, d);
            }
        return this;
    }

    /// <summary>A box of the given size centred at the placement.</summary>
    public MeshKit Box(Vector3 size)
    {
        var h = size / 2;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nn in normals)
        {
            // up must not be parallel to the normal, or their cross product would be zero and the
            // face would collapse.
            var up = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, nn);
            int s = v.Count;
            Vector3 Corner(float x, float y) => (nn + right * x + up * y) * h;
            Vertex(Corner(-1, -1), nn, new Vector2(0, 1));
            Vertex(Corner(1, -1), nn, new Vector2(1, 1));
            Vertex(Corner(1, 1), nn, new Vector2(1, 0));
            Vertex(Corner(-1, 1), nn, new Vector2(0, 0));
            Tri(s, s + 1, s + 2); Tri(s, s + 2, s + 3);
        }
        return this;
    }

    /// <summary>A flat ring (washer) about y from inner to outer radius with a thickness.</summary>
    public MeshKit Annulus(float inner, float outer, float thickness, int segments = 32) =>
        Lathe(new[]
        {
            new Vector2(inner, -thickness / 2), new Vector2(outer, -thickness / 2),
            new Vector2(outer, thickness / 2), new Vector2(inner, thickness / 2), new Vector2(inner, -thickness / 2),
        }, segments, false, false);

    /// <summary>A faceted gem: a crown and a pavilion about y.</summary>
    public MeshKit Gem(float r, int facets = 8)
    {
        int s0 = v.Count;
        var top = new Vector3(0, r * 0.55f, 0);
        var bottom = new Vector3(0, -r * 0.9f, 0);
        for (int i = 0; i < facets; i++)
        {
            // Each facet adds two crown triangles, one of the flat top and one down to the bottom
            // tip, so 8 facets make 32.
            float a0 = i / (float)facets * MathF.PI * 2, a1 = (i + 1) / (float)facets * MathF.PI * 2;
            var p0 = new Vector3(MathF.Cos(a0) * r, 0.1f * r, MathF.Sin(a0) * r);
            var p1 = new Vector3(MathF.Cos(a1) * r, 0.1f * r, MathF.Sin(a1) * r);
            var t0 = new Vector3(MathF.Cos(a0) * r * 0.55f, r * 0.55f, MathF.Sin(a0) * r * 0.55f);
            var t1 = new Vector3(MathF.Cos(a1) * r * 0.55f, r * 0.55f, MathF.Sin(a1) * r * 0.55f);
            Flat(p0, t0, p1); Flat(p1, t0, t1); Flat(t0, top, t1);
            Flat(p1, bottom, p0);
        }
        return this;
    }

    /// <summary>One flat-shaded triangle.</summary>
    public MeshKit Flat(Vector3 a, Vector3 b, Vector3 d)
    {
        // The normal follows the corner order by the right-hand rule, so callers must list corners
        // to face outward; a triangle without area gets up.
        var nn = Vector3.Cross(b - a, d - a);
        nn = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY;
        int s = v.Count;
        Vertex(a, nn, new Vector2(0, 0)); Vertex(b, nn, new Vector2(0.5f, 1)); Vertex(d, nn, new Vector2(1, 0));
        Tri(s, s + 1, s + 2);
        return this;
    }

    /// <summary>A flat blade (a thin box) from radius r0 to r1 along x, of width w (z) and thickness t (y), with a twist.</summary>
    public MeshKit Blade(float r0, float r1, float w, float t, float pitchDeg = 0)
    {
        var keep = place;
        // Tilts about the blade's length, moves it to mid-span, then applies the caller's
        // placement, restored below for later shapes: r0 = 0.1 and r1 = 0.5 give length 0.4
        // centred at x = 0.3.
        place = Matrix4x4.CreateRotationX(pitchDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation((r0 + r1) / 2, 0, 0) * keep;
        Box(new Vector3(r1 - r0, t, w));
        place = keep;
        return this;
    }

    /// <summary>A tube along a helix about y: radius R, from y0 to y1, turns, tube radius r.</summary>
    public MeshKit Helix(float R, float y0, float y1, float turns, float r, int steps = 64, int sides = 8)
    {
        int start = v.Count;
        for (int i = 0; i <= steps; i++)
        {
            float k = i / (float)steps;
            float a = k * turns * MathF.PI * 2;
            var centre = new Vector3(MathF.Cos(a) * R, y0 + (y1 - y0) * k, MathF.Sin(a) * R);
            // The derivative of centre by k. R and turns must not be zero: a tangent along y
            // leaves the next cross product no length to normalise.
            var tangent = Vector3.Normalize(new Vector3(-MathF.Sin(a) * R * turns * MathF.PI * 2, y1 - y0, MathF.Cos(a) * R * turns * MathF.PI * 2));
            var side = Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitY));
            var up = Vector3.Cross(side, tangent);
            for (int j = 0; j <= sides; j++)
            {
                float b = j / (float)sides * MathF.PI * 2;
                var nn = side * MathF.Cos(b) + up * MathF.Sin(b);
                Vertex(centre + nn * r, nn, new Vector2(k, j / (float)sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < steps; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * row + j, b = a + 1, d = a + row, e = d + 1;
                Tri(a, d, b); Tri(b, d, e);
            }
        return this;
    }

    /// <summary>
    /// A star prism in the xy plane of the placement, from −depth/2 to +depth/2 along z: <paramref name="points"/>
    /// points of radius <paramref name="outer"/> between notches of radius <paramref name="inner"/>; flat faces.
    /// </summary>
    public MeshKit Star(int points, float outer, float inner, float depth)
    {
        // Tips and notches alternate, so 5 points give 10 rim corners; fewer than 3 points become
        // 3. This n hides the normals field.
        int n = Math.Max(3, points) * 2;
        var rim = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.PI * 0.5f + 2 * MathF.PI * i / n;
            float r = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector3(r * MathF.Cos(t), r * MathF.Sin(t), 0);
        }
        var front = new Vector3(0, 0, -depth * 0.5f);
        var back = new Vector3(0, 0, depth * 0.5f);
        for (int i = 0; i < n; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % n];
            Flat(front, q + front, p + front);
            Flat(back, p + back, q + back);
            Flat(p + front, q + front, q + back);
            Flat(p + front, q + back, p + back);
        }
        return this;
    }

    /// <summary>
    /// ToArray copies, so shapes added later do not reach this mesh. The lists are not cleared: a
    /// second call returns everything added so far.
    /// </summary>
    public Mesh Build(string name)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = v.ToArray(),
            Normals = n.ToArray(),
            UVs = uv.ToArray(),
            Colors = c.ToArray(),
            Indices = idx.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
