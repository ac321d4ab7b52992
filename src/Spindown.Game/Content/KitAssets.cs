/*
 * Turns asset arguments into meshes and textures, through methods registered by kind and name with
 * AssetGenerator. The mesh methods here each fill a new MeshKit with tinted primitives and finish
 * with Build, so no state passes from one asset to the next; boots and textures are handed to
 * Boots and Patterns. An argument that content leaves out takes the default written beside its
 * key. Within a kit, a tint lasts until the next Tint, and each At sets a new placement, which the
 * compound shapes rely on.
 */
using System.Numerics;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Content;

/// <summary>
/// The generated meshes and textures that the characters, obstacles and levels name in content
/// (<c>"@mesh/kit-capsule"</c>, <c>{"@mesh": "kit-boot", "style": 3}</c>, <c>{"@texture": "kit-outfit", "pattern": 2}</c>).
/// </summary>
public static class KitAssets
{
    static Color Col(AssetArgs a, string key, Color fallback) => a.Color(key, fallback);

    /// <summary>
    /// The radii argument wins over radius; radius only fills all three axes when radii is absent.
    /// </summary>
    [AssetGenerator("mesh", "kit-ellipsoid")]
    public static Mesh Ellipsoid(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero)).Tint(Col(a, "tint", Color.White))
            .Ellipsoid(a.Vector3("radii", new Vector3(a.Float("radius", 0.5f))), a.Int("segments", 16), a.Int("rings", 10)).Build("ellipsoid");

    /// <summary>
    /// A missing radiusTop is passed on as null, leaving the choice of top radius to MeshKit, so
    /// the inner 0.1 default never comes into play. This shape also takes a scale, which the other
    /// primitives here do not.
    /// </summary>
    [AssetGenerator("mesh", "kit-capsule")]
    public static Mesh Capsule(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero), a.Vector3("scale", Vector3.One)).Tint(Col(a, "tint", Color.White))
            .Capsule(a.Float("from", -0.5f), a.Float("to", 0.5f), a.Float("radius", 0.1f), a.Has("radiusTop") ? a.Float("radiusTop", 0.1f) : null, a.Int("segments", 12))
            .Build("capsule");

    /// <summary>
    /// The top radius falls back to the bottom one, which gives a straight cylinder; a smaller
    /// radiusTop gives a taper.
    /// </summary>
    [AssetGenerator("mesh", "kit-cylinder")]
    public static Mesh Cylinder(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero)).Tint(Col(a, "tint", Color.White))
            .Cylinder(a.Float("from", -0.5f), a.Float("to", 0.5f), a.Float("radius", 0.5f), a.Float("radiusTop", a.Float("radius", 0.5f)), a.Int("segments", 16))
            .Build("cylinder");

    [AssetGenerator("mesh", "kit-box")]
    public static Mesh Box(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero)).Tint(Col(a, "tint", Color.White))
            .Box(a.Vector3("size", Vector3.One)).Build("box");

    [AssetGenerator("mesh", "kit-torus")]
    public static Mesh Torus(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero)).Tint(Col(a, "tint", Color.White))
            .Torus(a.Float("radius", 1f), a.Float("tube", 0.1f), a.Int("segments", 32), a.Int("sides", 10)).Build("torus");

    [AssetGenerator("mesh", "kit-annulus")]
    public static Mesh Annulus(AssetArgs a) =>
        new MeshKit().At(a.Vector3("offset", Vector3.Zero), a.Vector3("rotation", Vector3.Zero)).Tint(Col(a, "tint", Color.White))
            .Annulus(a.Float("inner", 0.5f), a.Float("outer", 1f), a.Float("thickness", 0.05f), a.Int("segments", 32)).Build("annulus");

    /// <summary>
    /// The helix takes no offset or rotation; its place along its axis comes from its from and to
    /// values alone. The defaults climb 1 unit in 2 turns, or 0.5 a turn.
    /// </summary>
    [AssetGenerator("mesh", "kit-helix")]
    public static Mesh Helix(AssetArgs a) =>
        new MeshKit().Tint(Col(a, "tint", Color.White))
            .Helix(a.Float("radius", 0.4f), a.Float("from", -0.5f), a.Float("to", 0.5f), a.Float("turns", 2), a.Float("tube", 0.05f)).Build("helix");

    [AssetGenerator("mesh", "kit-gem")]
    public static Mesh GemMesh(AssetArgs a) =>
        new MeshKit().Tint(Col(a, "tint", Color.White)).Gem(a.Float("radius", 0.2f), a.Int("facets", 8)).Build("gem");

    /// <summary>Fan or propeller: n blades from r0 to r1 about y, with a hub.</summary>
    [AssetGenerator("mesh", "kit-fan")]
    public static Mesh Fan(AssetArgs a)
    {
        int blades = a.Int("blades", 3);
        float r0 = a.Float("inner", 0.2f), r1 = a.Float("outer", 1f), w = a.Float("width", 0.25f), t = a.Float("thickness", 0.04f);
        float pitch = a.Float("pitch", 15f);
        var k = new MeshKit().Tint(Col(a, "tint", Color.White));
        // Blades are spread evenly round y: three stand at 0, 120 and 240 degrees. With zero
        // blades the loop is skipped, so the division never happens and only the hub can remain.
        for (int i = 0; i < blades; i++)
            k.At(Vector3.Zero, new Vector3(0, 360f * i / blades, 0)).Blade(r0, r1, w, t, pitch);
        // At clears the last blade's rotation. The hub is 0.02 wider than the blades' inner
        // radius, so it covers their roots, and is 4t tall.
        if (a.Bool("hub", true)) k.At(Vector3.Zero).Tint(Col(a, "hubTint", Color.White)).Cylinder(-t * 2, t * 2, r0 + 0.02f, r0 + 0.02f, 20);
        return k.Build("fan");
    }

    /// <summary>A hammer: a handle along -y from the pivot and a head across it at the end.</summary>
    [AssetGenerator("mesh", "kit-hammer")]
    public static Mesh Hammer(AssetArgs a)
    {
        float len = a.Float("length", 1.5f), head = a.Float("head", 0.3f), headLen = a.Float("headLength", 0.7f);
        var k = new MeshKit().Tint(Col(a, "handleTint", new Color(0.55f, 0.4f, 0.3f)));
        // The handle goes 0.05 above the pivot, so the joint at the origin is not left at a bare
        // end.
        k.At(Vector3.Zero).Cylinder(-len, 0.05f, 0.05f, 0.05f, 10);
        // The quarter turn about z lays the head along x, centred on the handle's end. By default
        // it spans x from -0.35 to 0.35 at y = -1.5.
        k.Tint(Col(a, "tint", Color.White)).At(new Vector3(0, -len, 0), new Vector3(0, 0, 90)).Cylinder(-headLen / 2, headLen / 2, head, head, 16);
        // Back at the pivot, a ball covers the joint. It comes after the head's Tint, so it has
        // the head's colour and not the handle's.
        k.At(new Vector3(0, 0, 0)).Sphere(0.09f, 10, 6);
        return k.Build("hammer");
    }

    /// <summary>Spiked ball.</summary>
    [AssetGenerator("mesh", "kit-spikeball")]
    public static Mesh SpikeBall(AssetArgs a)
    {
        float r = a.Float("radius", 0.3f);
        var k = new MeshKit().Tint(Col(a, "tint", Color.White)).Sphere(r, 16, 10);
        // Six directions along the axes and four to alternate corners of a cube, which spreads the
        // spikes evenly. They must be unit vectors, because the loop scales them by r and FromTo
        // reads their dot product as a cosine.
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
            Vector3.Normalize(new Vector3(1, 1, 1)), Vector3.Normalize(new Vector3(-1, 1, -1)), Vector3.Normalize(new Vector3(1, -1, -1)), Vector3.Normalize(new Vector3(-1, -1, 1)) };
        k.Tint(Col(a, "spikeTint", Color.White));
        foreach (var d in dirs)
        {
            var rot = Quaternion.Normalize(FromTo(Vector3.UnitY, d));
            // At takes Euler angles, so the quaternion is converted first.
            var e = Engine.MathX.ToEuler(rot);
            // A spike starts at 0.8r and ends at 1.5r, or 0.24 to 0.45 for the default radius. Its
            // base rim is about 0.84r from the centre, so it stays hidden inside the ball.
            k.At(d * r * 0.8f, e).Cylinder(0, r * 0.7f, r * 0.25f, 0.005f, 8);
        }
        return k.Build("spikeball");
    }

    /// <summary>
    /// Gives the shortest rotation that turns a onto b, from their cross product (axis) and dot
    /// product (cosine of the angle). Both must have length 1.
    /// </summary>
    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        // Parallel vectors have no cross product to normalise. Equal ones need no turn, and
        // opposite ones get a half turn about x, which is right only while a is perpendicular to
        // x, as the unit y passed here is.
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot product just past 1, where Acos would return NaN, hence the
        // clamp.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1, 1)));
    }

    /// <summary>A five-pointed star, flat, in the x-y plane.</summary>
    [AssetGenerator("mesh", "kit-star")]
    public static Mesh Star(AssetArgs a)
    {
        float r = a.Float("radius", 0.3f), depth = a.Float("depth", 0.08f);
        var k = new MeshKit().Tint(Col(a, "tint", Color.White));
        // The star has its rim at z = 0 and rises to a point on each side, so its full thickness
        // is twice the depth.
        var front = new Vector3(0, 0, -depth);
        var back = new Vector3(0, 0, depth);
        for (int i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, starting at 90 degrees so that one tip points straight
            // up.
            float a0 = MathF.PI / 2 + i * MathF.PI / 5, a1 = MathF.PI / 2 + (i + 1) * MathF.PI / 5;
            // Even corners are tips and odd ones notches at 0.45r: 0.3 and 0.135 by default. The
            // two radii swap on each step, so that neighbouring triangles share their corner.
            float ra = i % 2 == 0 ? r : r * 0.45f, rb = i % 2 == 0 ? r * 0.45f : r;
            var p0 = new Vector3(MathF.Cos(a0) * ra, MathF.Sin(a0) * ra, 0);
            var p1 = new Vector3(MathF.Cos(a1) * rb, MathF.Sin(a1) * rb, 0);
            // The rim points go in opposite orders for the front and the back, so the two sides
            // face opposite ways.
            k.Flat(front, p1, p0);
            k.Flat(back, p0, p1);
        }
        return k.Build("star");
    }

    [AssetGenerator("mesh", "kit-boot")]
    public static Mesh Boot(AssetArgs a) => Boots.Build(a.Int("style", 0));

    [AssetGenerator("mesh", "kit-shard")]
    public static Mesh Shard(AssetArgs a)
    {
        float s = a.Float("size", 0.3f);
        var k = new MeshKit().Tint(Col(a, "tint", Color.White));
        var p0 = new Vector3(-s, 0, -s * 0.6f); var p1 = new Vector3(s * 0.8f, 0, -s * 0.3f); var p2 = new Vector3(0, 0, s);
        // The two faces sit 0.02 above and below the plane, so the shard stays 0.04 thick whatever
        // its size. Their corners run in opposite orders, to face up and down.
        var up = new Vector3(0, 0.02f, 0);
        k.Flat(p0 + up, p2 + up, p1 + up);
        k.Flat(p0 - up, p1 - up, p2 - up);
        return k.Build("shard");
    }

    [AssetGenerator("texture", "kit-outfit")]
    public static Texture Outfit(AssetArgs a) => Patterns.Outfit(a.Int("pattern", 0));

    [AssetGenerator("texture", "kit-trail")]
    public static Texture Trail(AssetArgs a) => Patterns.Trail(a.Int("pattern", 0));
}
