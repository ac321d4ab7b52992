using System.Numerics;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Content;

/// <summary>
/// The generated meshes and textures that know the game: its gem, its pole, the boots, the obstacles' parts, the
/// outfit and trail patterns (<c>{"@mesh": "boot", "style": 3}</c>, <c>{"@texture": "outfit", "pattern": 2}</c>).
/// The generic shapes they are built beside (cylinders, capsules, boxes …) are the engine's.
/// </summary>
public static class GameAssets
{
    static Color Col(AssetArgs a, string key, Color fallback) => a.Color(key, fallback);

    /// <summary>gem: the faceted gem the player collects; radius (0.2), facets (8), tint.</summary>
    [AssetGenerator("mesh", "gem")]
    public static Mesh GemMesh(AssetArgs a) =>
        new MeshKit().Tint(Col(a, "tint", Color.White)).Gem(a.Float("radius", 0.2f), Math.Clamp(a.Int("facets", 8), 3, 256)).Build("gem");

    /// <summary>A hammer: a handle along -y from the pivot and a head across it at the end.</summary>
    [AssetGenerator("mesh", "hammer")]
    public static Mesh Hammer(AssetArgs a)
    {
        float len = a.Float("length", 1.5f), head = a.Float("head", 0.3f), headLen = a.Float("headLength", 0.7f);
        var k = new MeshKit().Tint(Col(a, "handleTint", new Color(0.55f, 0.4f, 0.3f)));
        k.At(Vector3.Zero).Cylinder(-len, 0.05f, 0.05f, 0.05f, 10);
        k.Tint(Col(a, "tint", Color.White)).At(new Vector3(0, -len, 0), new Vector3(0, 0, 90)).Cylinder(-headLen / 2, headLen / 2, head, head, 16);
        k.At(new Vector3(0, 0, 0)).Sphere(0.09f, 10, 6);
        return k.Build("hammer");
    }

    /// <summary>Spiked ball.</summary>
    [AssetGenerator("mesh", "spikeball")]
    public static Mesh SpikeBall(AssetArgs a)
    {
        float r = a.Float("radius", 0.3f);
        var k = new MeshKit().Tint(Col(a, "tint", Color.White)).Sphere(r, 16, 10);
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
            Vector3.Normalize(new Vector3(1, 1, 1)), Vector3.Normalize(new Vector3(-1, 1, -1)), Vector3.Normalize(new Vector3(1, -1, -1)), Vector3.Normalize(new Vector3(-1, -1, 1)) };
        k.Tint(Col(a, "spikeTint", Color.White));
        foreach (var d in dirs)
        {
            var rot = Quaternion.Normalize(FromTo(Vector3.UnitY, d));
            var e = Engine.MathX.ToEuler(rot);
            k.At(d * r * 0.8f, e).Cylinder(0, r * 0.7f, r * 0.25f, 0.005f, 8);
        }
        return k.Build("spikeball");
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1, 1)));
    }

    /// <summary>
    /// pole: the dance pole, a long cylinder with ring bands; radius (0.15), height (20), bands (10), band (0.03,
    /// tube radius), segments (24); centred on the origin; its texture repeats about once a metre.
    /// </summary>
    [AssetGenerator("mesh", "pole")]
    public static Mesh Pole(AssetArgs a)
    {
        float radius = a.Float("radius", 0.15f), height = a.Float("height", 20f), band = a.Float("band", 0.03f);
        int bands = Math.Clamp(a.Int("bands", 10), 0, 1000), segments = Math.Clamp(a.Int("segments", 24), 3, 256);
        var b = new MeshFactory.MeshBuilder();
        float h = height * 0.5f;
        b.Lathe(new List<MeshFactory.ProfilePoint> { new(new(radius, -h), Vector2.UnitX, 0), new(new(radius, h), Vector2.UnitX, height) }, segments);
        b.Disc(h, radius, segments, true);
        b.Disc(-h, radius, segments, false);
        var parts = new List<MeshFactory.MeshPart> { new(b.ToMesh("pole")) };
        if (bands > 0)
        {
            var ring = new MeshKit().Torus(radius + band * 0.4f, band, segments, 8).Build("pole band");
            for (int i = 0; i < bands; i++)
            {
                float y = bands == 1 ? 0 : -h + height * (i + 0.5f) / bands;
                parts.Add(new MeshFactory.MeshPart(ring, Matrix4x4.CreateTranslation(0, y, 0)));
            }
        }
        var mesh = MeshFactory.Combine(parts);
        mesh.Name = "pole";
        return mesh;
    }

    /// <summary>boot: one of the shop's boot styles; style (0).</summary>
    [AssetGenerator("mesh", "boot")]
    public static Mesh Boot(AssetArgs a) => Boots.Build(a.Int("style", 0));

    [AssetGenerator("mesh", "shard")]
    public static Mesh Shard(AssetArgs a)
    {
        float s = a.Float("size", 0.3f);
        var k = new MeshKit().Tint(Col(a, "tint", Color.White));
        var p0 = new Vector3(-s, 0, -s * 0.6f); var p1 = new Vector3(s * 0.8f, 0, -s * 0.3f); var p2 = new Vector3(0, 0, s);
        var up = new Vector3(0, 0.02f, 0);
        k.Flat(p0 + up, p2 + up, p1 + up);
        k.Flat(p0 - up, p1 - up, p2 - up);
        return k.Build("shard");
    }

    [AssetGenerator("texture", "outfit")]
    public static Texture Outfit(AssetArgs a) => Patterns.Outfit(a.Int("pattern", 0));

    [AssetGenerator("texture", "trail")]
    public static Texture Trail(AssetArgs a) => Patterns.Trail(a.Int("pattern", 0));
}
