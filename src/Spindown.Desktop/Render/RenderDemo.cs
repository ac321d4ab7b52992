/*
 * Fills a scene with fixed objects that exercise the renderer, and makes the meshes they use.
 * Build adds camera, lights and meshes, then a trail and particles whose points are written by
 * hand, and ends by passing the scene to BuildUi; BuildIconSheet is a separate entry that lays out
 * icons alone. Small helpers create an object, set its common values and return a component or the
 * object, so the caller can set the rest. Box, Cylinder and Gem return a new mesh at each call and
 * send their triangles through Face or Tri, which make the winding agree with the normals. The
 * class keeps no state: what it makes goes into the scene or is returned.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using EColor = Spindown.Engine.Rendering.Color;

namespace Spindown.Desktop.Render;

/// <summary>
/// A scene made in code that shows everything the window draws: a shiny pole, two-tone obstacles, gems, a
/// trail, sparks, a coloured spot and a user interface with icons. The window's smoke run and the frame-rate
/// benchmark use it.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// An obstacle count of zero or less leaves the pole bare, since the loop simply does not run.
    /// The materials and the box and gem meshes are made once per call and shared by the objects
    /// that use them, so the GPU cache, which is keyed by mesh object, uploads the box once however
    /// many obstacles there are.
    /// </summary>
    public static void Build(Scene s, int obstacles = 40, bool withUi = true, float sunIntensity = 1f, bool extras = true)
    {
        var camGo = s.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new EColor(0.45f, 0.75f, 1f);
        cam.fieldOfView = 60;
        camGo.Transform.Position = new Vector3(0, 3.2f, -7.5f);
        camGo.Transform.Rotation = MathX.Euler(12, 0, 0);

        var sun = s.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathX.Euler(50, 30, 0);
        // For a directional light SceneRenderer uses the intensity for more than the light itself:
        // at 0 the sky is drawn at level 0.3 and the ambient falls to 0.35, while values above 1
        // brighten the light but not the sky.
        sun.intensity = sunIntensity;

        // An active light that is not directional makes SceneRenderer's point count positive, so
        // every material is then drawn with the variant of its program that takes point lights.
        // The renderer halves spotAngle, so 50 reaches 25 degrees either side of the axis.
        var spot = s.CreateObject("Disco").AddComponent<Light>();
        spot.type = LightType.Spot; spot.color = new EColor(1f, 0.3f, 0.9f); spot.intensity = 1.5f; spot.range = 14; spot.spotAngle = 50;
        spot.Transform.Position = new Vector3(2.5f, 5, -2);
        // Aimed after the position is set, because the direction to the origin depends on where
        // the light stands.
        spot.Transform.LookAt(new Vector3(0, 0, 0), Vector3.UnitY);

        var metal = new Material("Pole", ShaderKind.Metal); metal.SetColor(Material.BaseColor, new EColor(0.85f, 0.87f, 0.92f));
        var floorMat = new Material("Floor", ShaderKind.Lit); floorMat.SetColor(Material.BaseColor, new EColor(1f, 0.75f, 0.5f));
        var toonA = new Material("ObstacleA", ShaderKind.Toon); toonA.SetColor(Material.ToonLit, new EColor(1f, 0.35f, 0.45f)); toonA.SetColor(Material.ToonShadow, new EColor(0.62f, 0.12f, 0.42f));
        var toonB = new Material("ObstacleB", ShaderKind.Toon); toonB.SetColor(Material.ToonLit, new EColor(0.3f, 0.85f, 1f)); toonB.SetColor(Material.ToonShadow, new EColor(0.15f, 0.35f, 0.8f));
        var gemMat = new Material("Gem", ShaderKind.Lit); gemMat.SetColor(Material.BaseColor, new EColor(1f, 0.3f, 0.8f));
        var glass = new Material("Glass", ShaderKind.Glass); glass.SetColor(Material.BaseColor, new EColor(0.7f, 0.9f, 1f, 0.35f));

        var pole = Cylinder(0.25f, 1f, 24);
        var box = Box();
        var gem = Gem();

        // Cylinder meshes start at y = 0 rather than being centred, so the position is the bottom
        // end: the pole runs from -10 to 20, and the floor from -10.1 to -9.9.
        Add(s, "Pole", pole, metal, new Vector3(0, -10, 0), new Vector3(1, 30, 1));
        Add(s, "Floor", Cylinder(1f, 1f, 48), floorMat, new Vector3(0, -10.1f, 0), new Vector3(6, 0.2f, 6));
        for (int i = 0; i < obstacles; i++)
        {
            // Each obstacle sits 0.9 below the one before: the first at 2.5, the eleventh (i = 10)
            // at -6.5. The two toon materials alternate, yet the renderer sorts by material, so
            // each is still set up in one run.
            float y = 2.5f - i * 0.9f;
            float a = i * 47f;
            var go = Add(s, "Obstacle" + i, box, i % 2 == 0 ? toonA : toonB, new Vector3(0, y, 0), new Vector3(2.6f, 0.22f, 0.4f));
            go.Transform.Rotation = MathX.Euler(0, a, 0);
        }
        for (int i = 0; i < 12; i++)
        {
            // Radians here, for a descending spiral of radius 1.2 around z = -0.5: twelve gems at
            // 0.9 apart cover 9.9 radians, about one and a half turns, and go down from 2.8 to
            // -4.9.
            float a = i * 0.9f;
            var go = Add(s, "Gem" + i, gem, gemMat, new Vector3(MathF.Sin(a) * 1.2f, 2.8f - i * 0.7f, MathF.Cos(a) * 1.2f - 0.5f), new Vector3(0.28f));
            go.Transform.Rotation = MathX.Euler(0, i * 30, 0);
        }
        // a bright marker on the camera's right, to see at a glance that the view is not mirrored
        var marker = new Material("Marker", ShaderKind.Unlit); marker.SetColor(Material.BaseColor, new EColor(1f, 0.9f, 0f));
        Add(s, "RightMarker", box, marker, new Vector3(1.0f, 2.6f, -3f), new Vector3(0.3f));
        // Leaving here skips the interface as well as the glass, trail and sparks, so withUi only
        // matters while extras is true.
        if (!extras) return;
        Add(s, "Glass", box, glass, new Vector3(-1.4f, 0.6f, -1.2f), new Vector3(1.2f, 1.2f, 0.08f));

        var trailGo = s.CreateObject("Trail");
        var trail = trailGo.AddComponent<TrailRenderer>();
        // With emitting off the renderer adds no moving head to the ribbon and draws just the
        // points listed below.
        trail.startWidth = 0.25f; trail.time = 10f; trail.emitting = false;
        trail.colorGradient = Gradient.Of(new EColor(1f, 0.9f, 0.3f, 1f), new EColor(1f, 0.3f, 0.8f, 0f));
        for (int i = 0; i < 40; i++)
        {
            // Dividing by 39, not 40, makes t reach exactly 1 at the last point. The points go in
            // oldest first, as the renderer takes the end of the list for the newest. Each needs a
            // time at the same index in pointTimes: they run from -10 to 0, so at time 0 the ages
            // run from 10 to 0 and span the whole gradient.
            float t = i / 39f;
            trail.points.Add(new Vector3(MathF.Sin(t * 6) * 1.6f, -1.5f + t * 3.5f, MathF.Cos(t * 6) * 1.6f));
            trail.pointTimes.Add(-10f + t * 10f);
        }
        // An emitting trail takes its object's position as the newest point. Standing on the last
        // point, the object would continue the ribbon without a jump if emitting were switched on.
        trailGo.Transform.Position = trail.points[^1];

        var ps = s.CreateObject("Sparks").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(0.8f, 1.5f, -1f);
        ps.startColor = new MinMaxGradient(new EColor(1f, 0.95f, 0.4f), new EColor(1f, 0.4f, 0.9f));
        ps.startSize = 0.2f;
        for (int i = 0; i < 60; i++)
        {
            // The renderer draws particle positions as they are, without the system's transform,
            // so its position is added to each one and must be set before this loop. Ages run from
            // 0 to 0.45 of a lifetime of 1: the oldest sparks fade to about 0.8 of their alpha,
            // and none reaches 0.7, where shrinking starts.
            float a = i * 2.4f, r = 0.2f + (i % 7) * 0.12f;
            ps.particles.Add(new ParticleSystem.Particle
            {
                position = ps.Transform.Position + new Vector3(MathF.Cos(a) * r, MathF.Sin(a * 1.3f) * r, MathF.Sin(a) * r * 0.5f),
                color = i % 2 == 0 ? new EColor(1f, 0.95f, 0.4f) : new EColor(1f, 0.4f, 0.9f),
                lifetime = 1, age = (i % 10) * 0.05f, size = 0.15f,
            });
        }

        if (withUi) BuildUi(s);
    }

    static void BuildUi(Scene s)
    {
        var canvasGo = s.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        // Positions, sizes and font sizes below are chosen for this 1080 by 1920 layout.
        canvasGo.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);

        var level = Label(s, canvasGo.Transform, "LEVEL 7", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(600, 100), 72);
        level.outline = 6; level.outlineColor = new EColor(0.35f, 0.1f, 0.5f, 1f);

        var counter = Rect(s, canvasGo.Transform, "GemCounter", new Vector2(1, 1), new Vector2(-190, -110), new Vector2(300, 96));
        // The corner radius is half the height of 96, which rounds the ends fully; a change of
        // height needs the radius changed with it. The progress bar does the same with 25 and 50.
        var bg = counter.GameObject.AddComponent<Image>(); bg.color = new EColor(0f, 0f, 0f, 0.35f); bg.cornerRadius = 48;
        Icon(s, counter.Transform, "gem", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(80, 80));
        var count = Label(s, counter.Transform, "1,250", new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(200, 90), 54);
        count.alignment = TextAnchor.MiddleLeft;

        var panel = Rect(s, canvasGo.Transform, "Panel", new Vector2(0.5f, 0), new Vector2(0, 460), new Vector2(900, 560));
        var pImg = panel.GameObject.AddComponent<Image>(); pImg.color = new EColor(1, 1, 1, 0.96f); pImg.cornerRadius = 50; pImg.outlineWidth = 8; pImg.outlineColor = new EColor(0.55f, 0.3f, 0.9f);
        var sh = panel.GameObject.AddComponent<Shadow>(); sh.effectDistance = new Vector2(0, -14); sh.effectColor = new EColor(0.1f, 0, 0.3f, 0.35f);
        var title = Label(s, panel.Transform, "Shop", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(600, 90), 64);
        title.color = new EColor(0.35f, 0.2f, 0.6f);
        string[] icons = { "lock", "tag", "star", "heart", "coin", "check", "cart", "play" };
        for (int i = 0; i < icons.Length; i++)
        {
            // The remainder gives the column and the whole division the row: tile 5 is column 1,
            // row 1, at (343, -400). Steps of 213 and 200 around tiles of 180 leave gaps of 33
            // across and 20 down.
            var tile = Rect(s, panel.Transform, "Tile" + i, new Vector2(0, 1), new Vector2(130 + (i % 4) * 213, -200 - (i / 4) * 200), new Vector2(180, 180));
            var ti = tile.GameObject.AddComponent<Image>(); ti.color = i == 2 ? new EColor(1f, 0.85f, 0.3f) : new EColor(0.93f, 0.9f, 1f); ti.cornerRadius = 30;
            // The highlight goes by index, so reordering the icons moves it from the star to
            // another one.
            if (i == 2) { ti.outlineWidth = 8; ti.outlineColor = new EColor(1f, 0.55f, 0.1f); }
            Icon(s, tile.Transform, icons[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        }
        var bar = Rect(s, canvasGo.Transform, "Progress", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(700, 50));
        var barBg = bar.GameObject.AddComponent<Image>(); barBg.color = new EColor(0, 0, 0, 0.3f); barBg.cornerRadius = 25;
        // The fill has the full size of the bar, and fillAmount alone sets how much of it shows;
        // resizing the bar means resizing both.
        var fill = Rect(s, bar.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 50));
        var fi = fill.GameObject.AddComponent<Image>(); fi.color = new EColor(0.4f, 0.95f, 0.4f); fi.cornerRadius = 25; fi.type = ImageType.Filled; fi.fillAmount = 0.65f;

        var ring = Icon(s, canvasGo.Transform, "ring", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(220, 220));
        ring.color = new EColor(0.3f, 1f, 0.5f); ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.fillAmount = 0.7f;
        Icon(s, canvasGo.Transform, "hand", new Vector2(0.5f, 0.5f), new Vector2(150, -20), new Vector2(170, 170));
        var tap = Label(s, canvasGo.Transform, "Tap to start", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(900, 100), 64);
        tap.outline = 5; tap.outlineColor = new EColor(0.2f, 0.1f, 0.4f, 0.9f);
    }

    /// <summary>Every generated icon on a grid, plain and tinted, for looking at them side by side.</summary>
    public static void BuildIconSheet(Scene s)
    {
        var camGo = s.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        // No meshes or lights are needed here; the camera supplies the background colour, in place
        // of the default the renderer falls back on without one.
        camGo.AddComponent<Camera>().backgroundColor = new EColor(0.35f, 0.3f, 0.6f);
        var canvasGo = s.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        var names = Shapes.Names;
        for (int i = 0; i < names.Length; i++)
        {
            int col = i % 4, row = i / 4;
            // Four columns of 270 take up the reference width of 1080 exactly. Rows are 300 apart
            // from -120, so a seventh row would be placed at -1920, on the bottom edge of the
            // layout.
            var tile = Rect(s, canvasGo.Transform, "Tile" + i, new Vector2(0, 1), new Vector2(135 + col * 270, -120 - row * 300), new Vector2(230, 260));
            var bg = tile.GameObject.AddComponent<Image>(); bg.color = new EColor(1, 1, 1, 0.15f); bg.cornerRadius = 30;
            var plain = Icon(s, tile.Transform, names[i], new Vector2(0.5f, 0.5f), new Vector2(-50, 30), new Vector2(110, 110));
            var tinted = Icon(s, tile.Transform, names[i], new Vector2(0.5f, 0.5f), new Vector2(55, 30), new Vector2(90, 90));
            tinted.color = new EColor(0.3f, 0.9f, 1f); tinted.outlineWidth = 5; tinted.outlineColor = new EColor(0.1f, 0.1f, 0.3f);
            var label = Label(s, tile.Transform, names[i], new Vector2(0.5f, 0), new Vector2(0, 45), new Vector2(230, 50), 34);
            label.bold = false;
        }
    }

    /// <summary>
    /// Both anchors get the same point, so the element keeps its size instead of stretching with
    /// its parent, and pos is an offset from that point: anchor (0.5, 1) with (0, -110) is 110
    /// below the middle of the top edge.
    /// </summary>
    static RectTransform Rect(Scene s, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = s.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    static Text Label(Scene s, Transform parent, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var rt = Rect(s, parent, "Label", anchor, pos, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize;
        return t;
    }

    /// <summary>
    /// The shape key also becomes the object's name.
    /// </summary>
    static Image Icon(Scene s, Transform parent, string shape, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = Rect(s, parent, shape, anchor, pos, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.shape = shape;
        return img;
    }

    /// <summary>
    /// Returns the object so that callers can turn it afterwards. One material is enough, as
    /// SceneRenderer draws a mesh with the first of its materials only.
    /// </summary>
    static GameObject Add(Scene s, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = s.CreateObject(name);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.materials = new[] { mat };
        go.Transform.Position = pos; go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>A unit cube centred on the origin with a normal per face.</summary>
    public static Mesh Box()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var f in normals)
        {
            // The helper axis u must not be parallel to the face normal, or the cross product
            // below would be zero and the face would collapse to a line; the top and bottom faces
            // therefore use X and the others Y.
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(f, u);
            int b = v.Count;
            v.Add(f * 0.5f - u * 0.5f - w * 0.5f); v.Add(f * 0.5f + u * 0.5f - w * 0.5f); v.Add(f * 0.5f + u * 0.5f + w * 0.5f); v.Add(f * 0.5f - u * 0.5f + w * 0.5f);
            // Corners are not shared between faces, so each keeps its own flat normal: 24 vertices
            // for 8 corners.
            for (int i = 0; i < 4; i++) n.Add(f);
            Face(idx, v, b, f);
        }
        return new Mesh { Name = "box", Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Two triangles of a quad, ordered so their cross product points along the face normal.</summary>
    static void Face(List<int> idx, List<Vector3> v, int b, Vector3 normal)
    {
        // Testing the first triangle settles both, because the four corners lie in one plane and
        // go round in order. For the +X face the cross product is +X, so the order stays b, b + 1,
        // b + 2.
        var c = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
        if (Vector3.Dot(c, normal) >= 0) idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
    }

    /// <summary>A cylinder of the given radius from y = 0 to y = height, capped.</summary>
    public static Mesh Cylinder(float radius, float height, int sides)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        // Runs one step past the last side, so the first column is repeated at the end and the
        // triangles need no wrap-around: 24 sides give 25 columns. Fewer than 3 sides enclose no
        // volume.
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.PI * 2 / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(d * radius); n.Add(d); v.Add(d * radius + new Vector3(0, height, 0)); n.Add(d);
        }
        for (int i = 0; i < sides; i++)
        {
            // Each column holds its bottom vertex at the even index and its top at the odd one, so
            // b + 2 and b + 3 are the next column's pair.
            int b = i * 2;
            Tri(idx, v, b, b + 1, b + 3, n[b]);
            Tri(idx, v, b, b + 3, b + 2, n[b]);
        }
        foreach (float y in new[] { 0f, height })
        {
            // The cap's direction comes from y alone, so height has to be above zero for the top
            // cap to face up. The caps have vertices of their own because their normals differ
            // from those of the side.
            var normal = y > 0 ? Vector3.UnitY : -Vector3.UnitY;
            int c = v.Count; v.Add(new Vector3(0, y, 0)); n.Add(normal);
            for (int i = 0; i <= sides; i++)
            {
                float a = i * MathF.PI * 2 / sides;
                v.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); n.Add(normal);
            }
            // A fan around the centre c: the rim starts at c + 1, and the last triangle ends on
            // the repeated rim vertex c + 1 + sides.
            for (int i = 0; i < sides; i++) Tri(idx, v, c, c + 1 + i, c + 2 + i, normal);
        }
        return new Mesh { Name = "cylinder", Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>
    /// Adds one triangle, swapping b and c when its cross product points against the normal. This
    /// is done per triangle because GpuCache turns a mesh round only as a whole, by majority: a few
    /// triangles wound the other way would stay so and be culled from the wrong side.
    /// </summary>
    static void Tri(List<int> idx, List<Vector3> v, int a, int b, int c, Vector3 normal)
    {
        var cr = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(cr, normal) >= 0) idx.AddRange(new[] { a, b, c }); else idx.AddRange(new[] { a, c, b });
    }

    /// <summary>A faceted gem: eight crown and eight pavilion faces, flat-shaded.</summary>
    public static Mesh Gem()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        var top = new Vector3(0, 0.5f, 0); var bottom = new Vector3(0, -0.8f, 0);
        const int k = 8;
        for (int i = 0; i < k; i++)
        {
            float a0 = i * MathF.PI * 2 / k, a1 = (i + 1) * MathF.PI * 2 / k;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            foreach (var apex in new[] { top, bottom })
            {
                var fn = Vector3.Normalize(Vector3.Cross(p1 - p0, apex - p0));
                var mid = (p0 + p1 + apex) / 3;
                // The cross product may point inwards. The origin lies inside the gem, so a normal
                // that points away from it agrees with the face's midpoint. For i = 0 and the top
                // apex it comes out downwards, the dot product is negative, and it is turned to
                // point up and out.
                if (Vector3.Dot(fn, mid) < 0) fn = -fn;
                int b = v.Count;
                // Three fresh vertices per face keep the facets flat: 16 faces give 48 vertices.
                v.Add(p0); v.Add(p1); v.Add(apex); n.Add(fn); n.Add(fn); n.Add(fn);
                Tri(idx, v, b, b + 1, b + 2, fn);
            }
        }
        return new Mesh { Name = "gem", Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }
}
