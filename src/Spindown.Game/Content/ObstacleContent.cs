/*
 * Builds obstacles as JSON data: for each kind a template tree of meshes and colliders, a rest
 * clip, a motion clip and a controller that leads from one to the other. All assembles the kinds
 * by calling Make with parts from the small builders and curves from Spin, Swing, Slide, Strike
 * and Still. Write then saves the list All returned and asks Controller for each state machine on
 * the way. Names hold the pieces together: curve paths must spell out the object names below the
 * template root, clip names must agree between Make and Controller, and parts refer to materials
 * by the names Write saves.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Spindown.Game.Level;
using static Spindown.Game.Content.J;

namespace Spindown.Game.Content;

/// <summary>
/// One template per obstacle kind, each a distinct moving thing with its own animation controller whose trigger
/// starts the motion. Things tagged "obstacle" keep at least <see cref="Clearance"/> from the pole, so hugging the
/// pole passes them; "Wirly object"s strike the pole itself and are passed spread out.
/// </summary>
public static class ObstacleContent
{
    /// <summary>
    /// Make puts a kind's tag on the template root, while the hit builders put it on the child that
    /// carries the collider. The tag is passed separately to both, so changing a kind from one tag
    /// to the other means changing its hits as well.
    /// </summary>
    public const string ObstacleTag = "obstacle";
    public const string WirlyTag = "Wirly object";
    /// <summary>Nearest approach to the pole's axis of anything tagged "obstacle".</summary>
    public const float Clearance = 0.65f;

    /// <summary>
    /// Everything Write needs to save one obstacle. Make fills it in one go, and Controller later
    /// derives its names from Template and Trigger.
    /// </summary>
    public sealed class Kind
    {
        public string Template;      // template name
        public string TypeName;      // enum member
        public bool Twin;            // uses the older trigger
        public string Tag;
        public float Height;         // how tall the thing is above its root (for spacing in levels)
        public bool MidAir;          // made for the gaps of the pole
        public JsonObject Root;
        /// <summary>
        /// Holds the rest clip first and the motion clip second. Each is named Template plus "
        /// rest" or " motion", and Controller refers to them by those names rather than by
        /// position.
        /// </summary>
        public readonly List<JsonObject> Clips = new();
        /// <summary>
        /// Twin decides which of two enums TypeName is parsed against. The parse is case-sensitive
        /// and throws on an unknown name, and it runs on each read, so a misspelt type surfaces
        /// when Controller asks for the trigger and not when Make builds the kind.
        /// </summary>
        public string Trigger => Twin ? ObstacleTriggers.For(Enum.Parse<ObstacleTypes>(TypeName)) : ObstacleTriggers.For(Enum.Parse<ObstacleType>(TypeName));
    }

    static JsonObject Part(string name, JsonNode mesh, string material = "Obstacle", Vector3? pos = null, Vector3? rot = null) =>
        Obj(name, ("position", V(pos ?? Vector3.Zero)), ("rotation", V(rot ?? Vector3.Zero)))
            .AddComp(Comp("MeshRenderer", ("mesh", mesh), ("materials", Arr((JsonNode)("@material/" + material)))));

    /// <summary>A moving part: a kinematic body, so the physics follows the animation.</summary>
    static JsonObject Mover(string name, Vector3? pos = null, Vector3? rot = null) =>
        Obj(name, ("position", V(pos ?? Vector3.Zero)), ("rotation", V(rot ?? Vector3.Zero)))
            .AddComp(Comp("Rigidbody", ("isKinematic", true), ("useGravity", false)));

    /// <summary>
    /// The tag sits on the child with the collider, not on the mesh. Rotation turns the box about
    /// its own centre, which lets callers place it first and then point its X side outwards.
    /// </summary>
    static JsonObject BoxHit(string name, string tag, Vector3 centre, Vector3 size, Vector3? rot = null) =>
        Obj(name, ("tag", tag), ("position", V(centre)), ("rotation", V(rot ?? Vector3.Zero)))
            .AddComp(Comp("BoxCollider", ("size", V(size))));

    static JsonObject SphereHit(string name, string tag, Vector3 centre, float r) =>
        Obj(name, ("tag", tag), ("position", V(centre))).AddComp(Comp("SphereCollider", ("radius", R(r))));

    static JsonObject CylHit(string name, string tag, Vector3 centre, float r, float h) =>
        Obj(name, ("tag", tag), ("position", V(centre))).AddComp(Comp("CylinderCollider", ("radius", R(r)), ("height", R(h))));

    /// <summary>Box colliders laid round a ring (a solid hull would fill the hole the dancer passes through).</summary>
    static IEnumerable<JsonObject> RingHits(string tag, float radius, float width, float thickness, int n, float y = 0)
    {
        // Each box covers its share of the circumference plus 8 percent, so neighbours overlap and
        // leave no gaps at the joints. For radius 1.05 and 14 boxes that is 6.597 / 14 * 1.08,
        // about 0.51. n must be above zero.
        float seg = 2 * MathF.PI * radius / n * 1.08f;
        for (int i = 0; i < n; i++)
        {
            float a = 360f * i / n;
            float rad = a * MathF.PI / 180f;
            // The centre lies at angle a in the XZ plane, and the yaw of -a turns the box's X side
            // along the radius, so width is measured outwards and seg along the ring. With the
            // sign flipped the boxes would no longer follow the circle. The inner edge is radius -
            // width / 2: the disk's 1.45 and 1.3 give 0.8.
            yield return BoxHit("Hit " + i, tag, new Vector3(MathF.Cos(rad) * radius, y, MathF.Sin(rad) * radius), new Vector3(width, thickness, seg), new Vector3(0, -a, 0));
        }
    }

    /// <summary>
    /// Returns the parent so it can sit inside a builder chain. RingHits is a lazy iterator, so its
    /// boxes are created here, as the loop pulls them.
    /// </summary>
    static JsonObject AddAll(this JsonObject o, IEnumerable<JsonObject> children) { foreach (var c in children) o.AddChild(c); return o; }

    // ----- animation helpers: curves keyed in Euler degrees / local positions

    sealed class Curve
    {
        /// <summary>
        /// Object names joined by "/" from just below the template root, such as "Tilt/Plate".
        /// Renaming a part in All means changing its paths in both the rest and the motion curves.
        /// </summary>
        public string Path;
        /// <summary>
        /// Times are in seconds from the start of the clip. Rot holds Euler degrees and Pos local
        /// positions; either may stay empty, and ClipOf then leaves that channel out.
        /// </summary>
        public List<(float t, Vector3 v)> Rot = new(), Pos = new();
    }

    static JsonObject ClipOf(string name, float length, bool loop, params Curve[] curves)
    {
        // Each key becomes a flat array of time, X, Y and Z. An empty channel is omitted instead
        // of written as an empty list, so a curve that only turns its part says nothing about
        // where the part sits.
        var arr = new JsonArray();
        foreach (var c in curves)
        {
            var o = new JsonObject { ["path"] = c.Path };
            if (c.Rot.Count > 0) o["rotation"] = Arr(c.Rot.Select(k => (JsonNode)new JsonArray(R(k.t), R(k.v.X), R(k.v.Y), R(k.v.Z))));
            if (c.Pos.Count > 0) o["position"] = Arr(c.Pos.Select(k => (JsonNode)new JsonArray(R(k.t), R(k.v.X), R(k.v.Y), R(k.v.Z))));
            arr.Add(o);
        }
        return new JsonObject { ["name"] = name, ["length"] = R(length), ["loop"] = loop, ["curves"] = arr };
    }

    /// <summary>Full turns about one axis over the length (keys every quarter turn).</summary>
    static Curve Spin(string path, float length, float turns, int axis = 1, Vector3? baseRot = null)
    {
        var c = new Curve { Path = path };
        // At least four steps are used, and otherwise enough to keep each one within 90 degrees,
        // so that even interpolation along the shortest arc turns the right way. One turn gives 0,
        // 90, 180, 270 and 360; half a turn still gets four steps, of 45 degrees each.
        int steps = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(turns) * 4));
        for (int i = 0; i <= steps; i++)
        {
            // Angles keep growing instead of wrapping at 360, and negative turns run backwards.
            // The last key equals the first pose only for whole turns, so a looping clip with a
            // fractional turn needs a shape that looks the same at the end angle.
            float a = 360 * turns * i / steps;
            var v = baseRot ?? Vector3.Zero;
            if (axis == 0) v.X += a; else if (axis == 1) v.Y += a; else v.Z += a;
            c.Rot.Add((length * i / steps, v));
        }
        return c;
    }

    /// <summary>A smooth back-and-forth: rotation between two Euler poses, starting at the phase (0..1).</summary>
    static Curve Swing(string path, float length, Vector3 a, Vector3 b, float phase = 0, int samples = 8)
    {
        var c = new Curve { Path = path };
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            // A raised cosine: k is 0 at the start, 1 halfway and 0 again at the end, with no
            // abrupt change of speed at the turning points. A phase of 0.25 starts in the middle
            // at k = 0.5, and 0.5 starts at b. Because the cosine repeats after a whole period,
            // the first and last keys agree for any phase and the clip loops.
            float k = 0.5f - 0.5f * MathF.Cos((t + phase) * MathF.PI * 2);
            // The blend works on the Euler numbers themselves, so ranges beyond 180 degrees are
            // kept. The great mallet goes from -10 to 350, the same heading reached by a full
            // turn, passing about 43, 170 and 297 on the way before it unwinds again.
            c.Rot.Add((length * t, Vector3.Lerp(a, b, k)));
        }
        return c;
    }

    /// <summary>
    /// The same easing as Swing, but written to the position keys. Passing into adds those keys to
    /// an existing curve, and path is then ignored, so the given curve must already belong to the
    /// right part.
    /// </summary>
    static Curve Slide(string path, float length, Vector3 a, Vector3 b, float phase = 0, int samples = 8, Curve into = null)
    {
        var c = into ?? new Curve { Path = path };
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            float k = 0.5f - 0.5f * MathF.Cos((t + phase) * MathF.PI * 2);
            c.Pos.Add((length * t, Vector3.Lerp(a, b, k)));
        }
        return c;
    }

    /// <summary>A hammer strike: rest, quick blow, hold, slow return.</summary>
    static Curve Strike(string path, float length, Vector3 rest, Vector3 hit, float phase = 0)
    {
        var c = new Curve { Path = path };
        // The times are fractions of the clip and ks says how far the part has moved from rest to
        // hit. It draws 15 percent of the way by 0.35, covers the rest by 0.5, holds until 0.62
        // and then returns slowly.
        float[] ts = { 0, 0.35f, 0.5f, 0.62f, 1 };
        float[] ks = { 0, 0.15f, 1, 1, 0 };
        var keys = new List<(float, Vector3)>();
        // The phase shifts each key and the remainder wraps it back below 1, so phase must not be
        // negative. The keys at 0 and 1 land on the same time, which is harmless since both are
        // the rest pose. With phase 0.5 the blow moves to time 0 and the rest pose to 0.5, which
        // makes the second of two hammers strike while the first one is lifted.
        for (int i = 0; i < ts.Length; i++) keys.Add(((ts[i] + phase) % 1f, Vector3.Lerp(rest, hit, ks[i])));
        // Wrapping can put late keys in front of early ones, and the steps below depend on time
        // order to find the true first and last key.
        keys.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        // close the loop at both ends
        var first = keys[0]; var last = keys[^1];
        // When no key falls on 0, the pose there is interpolated across the seam, from the last
        // key to the first key moved one period on. With phase 0.25 the neighbours are 0.87 (hit)
        // and 1.25 (rest), so time 1 lies 0.13 / 0.38 of the way, about a third back towards rest.
        if (first.Item1 > 0) keys.Insert(0, (0, Interp(last, (first.Item1 + 1, first.Item2), 1)));
        // Must follow the insertion above, because it copies whatever pose now stands at time 0.
        // That makes both ends equal, so the loop does not jump.
        if (keys[^1].Item1 < 1) keys.Add((1, keys[0].Item2));
        foreach (var (t, v) in keys) c.Rot.Add((t * length, v));
        return c;
    }

    /// <summary>
    /// The floor under the divisor prevents a division by zero when both keys share a time.
    /// </summary>
    static Vector3 Interp((float t, Vector3 v) a, (float t, Vector3 v) b, float t) =>
        Vector3.Lerp(a.v, b.v, (t - a.t) / Math.Max(1e-4f, b.t - a.t));

    /// <summary>
    /// A single key at time 0 that holds a pose. The rotation is always written, even if zero, but
    /// a position only if one is given; parts whose motion slides them away from a non-zero place
    /// pass their resting position here.
    /// </summary>
    static Curve Still(string path, Vector3 rot = default, Vector3? pos = null)
    {
        var c = new Curve { Path = path };
        c.Rot.Add((0, rot));
        if (pos.HasValue) c.Pos.Add((0, pos.Value));
        return c;
    }

    static Kind Make(string typeName, string tag, bool twin, float height, bool midAir, JsonObject[] parts, float length, Curve[] rest, Curve[] motion)
    {
        // The template name is the stem of the clip names, the controller reference and the saved
        // file name, so Make and Controller have to build on the same string.
        string template = "obstacle " + typeName;
        var k = new Kind { TypeName = typeName, Tag = tag, Twin = twin, Height = height, MidAir = midAir, Template = template };
        var root = Obj(template, ("tag", tag));
        root.AddComp(Comp("Animator", ("controller", "@controller/" + template), ("speed", 1)));
        // The two scripts take the type under different property names, obstacleTypes and
        // obstacleType, and only the second is given an activation distance. Twin must agree with
        // the enum that holds typeName, as Kind.Trigger parses by the same flag.
        if (twin) root.AddComp(Comp("ObstacleScript1", ("obstacleTypes", typeName), ("speed", 1)));
        else root.AddComp(Comp("ObstacleScript", ("obstacleType", typeName), ("speed", 1), ("ActivationDistance", 10)));
        foreach (var p in parts) root.AddChild(p);
        k.Root = root;
        // Both clips loop. The rest clip has a fixed length of 1 because its curves only hold a
        // pose, while length applies to the motion alone and should match the length given to the
        // motion curves.
        k.Clips.Add(ClipOf(template + " rest", 1, true, rest));
        k.Clips.Add(ClipOf(template + " motion", length, true, motion));
        return k;
    }

    /// <summary>
    /// Builds a two-state machine that begins in Rest and blends into Motion over a quarter of a
    /// second once the trigger is set. Motion has no transition out, so by this data the obstacle
    /// keeps moving once started. Each call makes new nodes, so the result can be added to a
    /// document directly.
    /// </summary>
    public static JsonObject Controller(Kind k) => new()
    {
        ["name"] = k.Template,
        ["defaultState"] = "Rest",
        ["parameters"] = new JsonArray(new JsonObject { ["name"] = k.Trigger, ["type"] = "Trigger" }),
        ["states"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Rest", ["clip"] = k.Template + " rest",
                ["transitions"] = new JsonArray(new JsonObject
                {
                    ["to"] = "Motion", ["duration"] = R(0.25f),
                    ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = k.Trigger, ["mode"] = "If" }),
                }),
            },
            new JsonObject { ["name"] = "Motion", ["clip"] = k.Template + " motion" }),
    };

    static JsonNode M(string name, params (string, JsonNode)[] args) => Gen("mesh", name, args);

    /// <summary>A floating ring that carries arms outside the clearance, so nothing sits at the pole.</summary>
    static JsonObject Collar(string name = "Collar", float r = 0.75f) =>
        Part(name, M("torus", ("radius", R(r)), ("tube", 0.07f), ("segments", 40)), "Obstacle Trim");

    /// <summary>
    /// The bar runs along local X from r0 to r1, and angle swings the whole arm round the pole. The
    /// hit box is longer than the bar by one thickness, half at each end, to take in part of the
    /// tip. Its inner edge is therefore r0 - thick / 2: a start of 0.75 gives 0.66, barely outside
    /// Clearance, so a smaller r0 or a thicker arm would break the rule for "obstacle".
    /// </summary>
    static JsonObject Arm(string name, string tag, float angle, float r0, float r1, float y = 0, float thick = 0.18f, string mat = "Obstacle") =>
        Obj(name, ("rotation", V(0, angle, 0)), ("position", V(0, y, 0)))
            .AddChild(Part("Bar", M("box", ("size", V(r1 - r0, thick, thick)), ("offset", V((r0 + r1) / 2, 0, 0))), mat))
            .AddChild(Part("Tip", M("sphere", ("radius", R(thick * 0.9f))), "Obstacle Trim", new Vector3(r1, 0, 0)))
            .AddChild(BoxHit("Hit", tag, new Vector3((r0 + r1) / 2, 0, 0), new Vector3(r1 - r0 + thick, thick, thick)));

    /// <summary>
    /// The body's origin is the pivot and the hammer hangs down local -Y, so turning it about Z
    /// swings the head. A pivot 1.9 out with length 2.05 turned to -64 degrees brings the head to
    /// 1.9 - 2.05 * sin 64, about 0.06 from the axis, which is how the striking kinds reach the
    /// pole. Changing the length or pivot calls for a new angle.
    /// </summary>
    static JsonObject HammerRig(string name, string tag, Vector3 pivot, float length, Vector3 rot, float head = 0.3f, float headLen = 0.8f) =>
        Mover(name, pivot, rot)
            .AddChild(Part("Hammer", M("hammer", ("length", R(length)), ("head", R(head)), ("headLength", R(headLen)), ("tint", "#ffffff"), ("handleTint", "#c9c9d6"))))
            .AddChild(BoxHit("Head", tag, new Vector3(0, -length, 0), new Vector3(headLen, head * 2, head * 2)))
            .AddChild(BoxHit("Handle", tag, new Vector3(0, -length / 2, 0), new Vector3(0.1f, length, 0.1f)));

    static JsonObject Post(Vector3 at, float from, float to) =>
        Part("Post", M("cylinder", ("from", R(from)), ("to", R(to)), ("radius", 0.09f)), "Metal", at);

    /// <summary>
    /// Each call builds new objects and nodes, which matters because a JSON node can have only one
    /// parent. To add a kind, give each animated part a name, use that name in the paths of both
    /// curve sets, and pass Make the tag that suits the nearest reach of its hits.
    /// </summary>
    public static List<Kind> All()
    {
        var o = ObstacleTag; var w = WirlyTag;
        var kinds = new List<Kind>();

        // 0 revolving arms on a floating collar
        kinds.Add(Make("Revolving", o, false, 0.4f, false,
            new[] { Mover("Arms").AddChild(Collar()).AddChild(Arm("Arm A", o, 0, 0.75f, 2.4f)).AddChild(Arm("Arm B", o, 180, 0.75f, 2.4f)) },
            2.4f, new[] { Still("Arms") }, new[] { Spin("Arms", 2.4f, 1) }));

        // 1 a wide disk with a hole, wobbling as it turns
        kinds.Add(Make("Disk", o, false, 0.6f, false,
            new[] { Mover("Tilt").AddChild(Mover("Plate")
                .AddChild(Part("Disk", M("annulus", ("inner", 0.78f), ("outer", 2.1f), ("thickness", 0.12f), ("segments", 48))))
                .AddChild(Part("Rim", M("torus", ("radius", 2.1f), ("tube", 0.08f), ("segments", 48)), "Obstacle Trim"))
                .AddAll(RingHits(o, 1.45f, 1.3f, 0.14f, 12))) },
            3f, new[] { Still("Tilt"), Still("Tilt/Plate") },
            new[] { Swing("Tilt", 3f, new Vector3(-18, 0, 0), new Vector3(18, 0, 0)), Spin("Tilt/Plate", 3f, 1) }));

        // 2 a ring that bobs up and down the pole
        var ringMove = Slide("Ring", 2.4f, new Vector3(0, -1.2f, 0), new Vector3(0, 1.2f, 0));
        // The hit boxes are 0.26 wide to match the torus tube of 0.13 radius, leaving an inner
        // edge at 0.92. They are children of the moving part, so they bob along with the mesh.
        kinds.Add(Make("Ring", o, false, 2.4f, false,
            new[] { Mover("Ring").AddChild(Part("Torus", M("torus", ("radius", 1.05f), ("tube", 0.13f), ("segments", 40)))).AddAll(RingHits(o, 1.05f, 0.26f, 0.26f, 14)) },
            2.4f, new[] { Still("Ring") }, new[] { ringMove }));

        // 3 a whirl: a coil hugging the pole, spinning fast
        kinds.Add(Make("NewObstacle3", w, false, 1.3f, false,
            new[] { Mover("Whirl").AddChild(Part("Coil", M("helix", ("radius", 0.34f), ("from", 0), ("to", 1.2f), ("turns", 2.5f), ("tube", 0.06f))))
                .AddChild(CylHit("Hit", w, new Vector3(0, 0.6f, 0), 0.46f, 1.25f)) },
            0.8f, new[] { Still("Whirl") }, new[] { Spin("Whirl", 0.8f, 1) }));

        // 4 two bars crossing in opposite turns
        kinds.Add(Make("NewObstacle6", o, false, 0.8f, false,
            new[]
            {
                Mover("Upper", new Vector3(0, 0.6f, 0)).AddChild(Collar()).AddChild(Arm("A", o, 0, 0.75f, 2.2f)).AddChild(Arm("B", o, 180, 0.75f, 2.2f)),
                Mover("Lower").AddChild(Collar()).AddChild(Arm("A", o, 90, 0.75f, 2.2f)).AddChild(Arm("B", o, 270, 0.75f, 2.2f)),
            },
            3f, new[] { Still("Upper"), Still("Lower") }, new[] { Spin("Upper", 3f, 1), Spin("Lower", 3f, -1) }));

        // 5 a square frame turning and bobbing
        var frame = Mover("Frame");
        // Each tuple is x, z, length and yaw. The sides at x = ±0.9 are turned 90 degrees so that
        // they run along Z. Length 2.0 reaches 1.0 each way, which is the outer face of the
        // neighbouring side (0.9 + 0.1), so the corners close, and the inner faces stay 0.8 from
        // the axis.
        foreach (var (x, z, len, ry) in new[] { (0.9f, 0f, 2.0f, 90f), (-0.9f, 0f, 2.0f, 90f), (0f, 0.9f, 2.0f, 0f), (0f, -0.9f, 2.0f, 0f) })
        {
            frame.AddChild(Part("Side", M("box", ("size", V(len, 0.2f, 0.2f))), "Obstacle", new Vector3(x, 0, z), new Vector3(0, ry, 0)));
            frame.AddChild(BoxHit("Hit", o, new Vector3(x, 0, z), new Vector3(len, 0.2f, 0.2f), new Vector3(0, ry, 0)));
        }
        foreach (var (x, z) in new[] { (0.9f, 0.9f), (-0.9f, 0.9f), (0.9f, -0.9f), (-0.9f, -0.9f) })
            frame.AddChild(Part("Corner", M("box", ("size", V(0.32f, 0.32f, 0.32f))), "Obstacle Trim", new Vector3(x, 0, z)));
        var frameMove = Slide("Frame", 3.2f, new Vector3(0, -0.6f, 0), new Vector3(0, 0.6f, 0));
        // The slide and the spin share one curve because both drive the same path. Half a turn is
        // enough for a clean loop, since the square frame looks the same after 180 degrees.
        kinds.Add(Make("NewObstacle10", o, false, 1.2f, false, new[] { frame },
            3.2f, new[] { Still("Frame") }, new[] { Spin("Frame", 3.2f, 0.5f, into: frameMove) }));

        // 6 petals close to the pole spinning
        var petals = Mover("Petals");
        // The blades reach from 0.11 to 0.79 and their hit boxes from 0.10 to 0.80. That is inside
        // Clearance, hence the Wirly tag.
        for (int i = 0; i < 4; i++)
        {
            float a = 90 * i;
            petals.AddChild(Obj("Petal " + i, ("rotation", V(0, a, 0)))
                .AddChild(Part("Blade", M("sphere", ("radii", V(0.34f, 0.04f, 0.14f)), ("offset", V(0.45f, 0, 0)))))
                .AddChild(BoxHit("Hit", w, new Vector3(0.45f, 0, 0), new Vector3(0.7f, 0.1f, 0.28f))));
        }
        petals.AddChild(Part("Bud", M("torus", ("radius", 0.16f), ("tube", 0.06f)), "Obstacle Trim"));
        kinds.Add(Make("NewObstacle13", w, false, 0.3f, false, new[] { petals },
            0.6f, new[] { Still("Petals") }, new[] { Spin("Petals", 0.6f, 1) }));

        // 7 a hammer on a pipe that strikes the pole
        kinds.Add(Make("HammerPipe", w, false, 2.6f, false,
            new[] { Post(new Vector3(1.9f, 0, 0), -0.5f, 2.6f), HammerRig("Hammer", w, new Vector3(1.9f, 2.6f, 0), 2.05f, new Vector3(0, 0, 30)) },
            1.8f, new[] { Still("Hammer", new Vector3(0, 0, 30)) }, new[] { Strike("Hammer", 1.8f, new Vector3(0, 0, 30), new Vector3(0, 0, -64)) }));

        // 8 elastic current: charged bars that stretch in and out
        var current = Mover("Current");
        // The side value becomes part of the object name, giving "Side 0" and "Side 180", and the
        // curves below address the bars by exactly those names.
        foreach (var side in new[] { 0f, 180f })
        {
            var s = Obj("Side " + side, ("rotation", V(0, side, 0)));
            s.AddChild(Part("Emitter", M("cylinder", ("from", -0.3f), ("to", 0.3f), ("radius", 0.16f)), "Obstacle Trim", new Vector3(2.5f, 0, 0)));
            s.AddChild(Part("Spark", M("star", ("outer", 0.22f), ("inner", 0.1f), ("depth", 0.1f), ("tint", "#bffcff")), "Electric", new Vector3(2.5f, 0.45f, 0)).AddComp(Comp("Rotate", ("axis", "z"), ("speed", -400))));
            // The hit box extends 0.65 either side of the bar's origin, so at the innermost slide
            // position of 1.35 it ends 0.70 from the axis. Moving that position closer than 1.30
            // would break the clearance.
            var bar = Obj("Bar", ("position", V(1.9f, 0, 0)))
                .AddChild(Part("Beam", M("capsule", ("from", -0.6f), ("to", 0.6f), ("radius", 0.07f), ("rotation", V(0, 0, 90))), "Electric"))
                .AddChild(BoxHit("Hit", o, Vector3.Zero, new Vector3(1.3f, 0.16f, 0.16f)));
            s.AddChild(bar);
            current.AddChild(s);
        }
        kinds.Add(Make("ElasticCurrent", o, false, 0.4f, false, new[] { current },
            2f, new[] { Still("Current"), Still("Current/Side 0/Bar", pos: new Vector3(1.9f, 0, 0)), Still("Current/Side 180/Bar", pos: new Vector3(1.9f, 0, 0)) },
            new[]
            {
                Spin("Current", 4f, 1),
                Slide("Current/Side 0/Bar", 2f, new Vector3(2.2f, 0, 0), new Vector3(1.35f, 0, 0)),
                Slide("Current/Side 180/Bar", 2f, new Vector3(2.2f, 0, 0), new Vector3(1.35f, 0, 0), 0.5f),
            }));

        // 9 oscillating pistons
        var pistons = new List<JsonObject>();
        var pistonRest = new List<Curve>();
        var pistonMotion = new List<Curve>();
        for (int i = 0; i < 3; i++)
        {
            float a = 120 * i;
            // The outer object carries the 120-degree yaw, so each plunger slides along its own
            // local X and all three can use the same distances. The hit box reaches 0.6 inwards
            // from the plunger's origin, and the innermost position of 1.25 leaves exactly the
            // 0.65 of Clearance.
            var arm = Obj("Piston " + i, ("rotation", V(0, a, 0)))
                .AddChild(Part("Housing", M("box", ("size", V(0.5f, 0.4f, 0.4f))), "Obstacle Trim", new Vector3(2.2f, 0, 0)))
                .AddChild(Mover("Plunger", new Vector3(1.6f, 0, 0))
                    .AddChild(Part("Rod", M("box", ("size", V(1.0f, 0.24f, 0.24f)))))
                    .AddChild(Part("Pad", M("box", ("size", V(0.1f, 0.5f, 0.5f))), "Obstacle Trim", new Vector3(-0.5f, 0, 0)))
                    .AddChild(BoxHit("Hit", o, new Vector3(-0.05f, 0, 0), new Vector3(1.1f, 0.5f, 0.5f))));
            pistons.Add(arm);
            pistonRest.Add(Still($"Piston {i}/Plunger", pos: new Vector3(1.6f, 0, 0)));
            // Phases of 0, 1/3 and 2/3 spread the three strokes evenly over the clip, so the
            // plungers do not all close in at once.
            pistonMotion.Add(Slide($"Piston {i}/Plunger", 1.5f, new Vector3(1.75f, 0, 0), new Vector3(1.25f, 0, 0), i / 3f));
        }
        kinds.Add(Make("Ossilators", o, false, 0.5f, false, pistons.ToArray(), 1.5f, pistonRest.ToArray(), pistonMotion.ToArray()));

        // 10 electric ring tight round the pole
        kinds.Add(Make("ElectricRing", w, false, 2f, false,
            new[] { Mover("Ring").AddChild(Part("Torus", M("torus", ("radius", 0.36f), ("tube", 0.06f), ("segments", 28)), "Electric"))
                .AddChild(Part("Band", M("torus", ("radius", 0.36f), ("tube", 0.09f), ("segments", 28)), "Obstacle"))
                .AddChild(CylHit("Hit", w, Vector3.Zero, 0.46f, 0.3f)) },
            1.6f, new[] { Still("Ring") }, new[] { Slide("Ring", 1.6f, new Vector3(0, 0, 0), new Vector3(0, 2f, 0)) }));

        // 11 spiked balls circling the pole
        var balls = Mover("Balls").AddChild(Collar("Collar", 0.75f));
        for (int i = 0; i < 3; i++)
        {
            float a = 120 * i * MathF.PI / 180;
            // The ball centres circle at 1.2 and the hit spheres have radius 0.3, which keeps them
            // 0.9 from the axis.
            var at = new Vector3(MathF.Cos(a) * 1.2f, 0, MathF.Sin(a) * 1.2f);
            balls.AddChild(Part("Ball " + i, M("spikeball", ("radius", 0.24f)), "Obstacle", at).AddComp(Comp("Rotate", ("axis", "x"), ("speed", 240))));
            // The box offset makes the spoke run from 0.75, the collar's radius, to 1.17, just
            // short of the ball's centre. Its yaw is negated because the ball stands at positive Z
            // for a positive angle, as in RingHits.
            balls.AddChild(Part("Spoke " + i, M("box", ("size", V(0.42f, 0.06f, 0.06f)), ("offset", V(0.96f, 0, 0))), "Metal", null, new Vector3(0, -120 * i, 0)));
            balls.AddChild(SphereHit("Hit " + i, o, at, 0.3f));
        }
        kinds.Add(Make("RotatingBalls", o, false, 0.5f, false, new[] { balls },
            2f, new[] { Still("Balls") }, new[] { Spin("Balls", 2f, 1) }));

        // 12 rings rising in sequence
        var seqParts = new List<JsonObject>();
        var seqRest = new List<Curve>();
        var seqMotion = new List<Curve>();
        for (int i = 0; i < 3; i++)
        {
            // Radii of 1.0, 1.15 and 1.3 differ by less than two tubes of 0.1, so the rings would
            // touch if they met at one height. The motion below keeps them apart.
            float r = 1.0f + 0.15f * i;
            seqParts.Add(Mover("Ring " + i, new Vector3(0, i * 0.8f, 0))
                .AddChild(Part("Torus", M("torus", ("radius", R(r)), ("tube", 0.1f), ("segments", 40)), i % 2 == 0 ? "Obstacle" : "Obstacle Trim"))
                .AddAll(RingHits(o, r, 0.2f, 0.2f, 14)));
            seqRest.Add(Still("Ring " + i, pos: new Vector3(0, i * 0.8f, 0)));
            // Each ring rises 0.9 from its own base, a sixth of a cycle apart from the next. That
            // offset lets neighbours close in by about 0.45 at most, leaving 0.35 of the 0.8
            // between their bases. Larger phase steps or a longer rise would use up that gap.
            seqMotion.Add(Slide("Ring " + i, 2.4f, new Vector3(0, i * 0.8f, 0), new Vector3(0, i * 0.8f + 0.9f, 0), i / 6f));
        }
        kinds.Add(Make("SequenceRings", o, false, 2.6f, false, seqParts.ToArray(), 2.4f, seqRest.ToArray(), seqMotion.ToArray()));

        // 13 two fans overlapping in opposite turns
        JsonObject FanRig(string name, float y, int blades, string tag, float inner, float outer) =>
            Mover(name, new Vector3(0, y, 0))
                .AddChild(Part("Blades", M("fan", ("blades", blades), ("inner", R(inner)), ("outer", R(outer)), ("width", 0.34f), ("hub", false), ("pitch", 12))))
                .AddChild(Collar("Hub", inner))
                .AddAll(Enumerable.Range(0, blades).Select(i => BoxHit("Hit " + i, tag, Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f))
                    .Set("position", V(MathF.Cos(i * 2 * MathF.PI / blades) * (inner + outer) / 2, 0, -MathF.Sin(i * 2 * MathF.PI / blades) * (inner + outer) / 2))
                    .Set("rotation", V(0, 360f * i / blades, 0))
                    .Set("components", new JsonArray(Comp("BoxCollider", ("size", V(outer - inner, 0.12f, 0.36f)))))));
        // FanRig lays one hit box per blade midway between inner and outer, here at 1.425, and
        // negates Z so that the box follows the positive yaw of its blade. The box is 1.35 long,
        // so its inner edge is 0.75. The fans turn in opposite directions, and the base yaw of 60
        // starts the second one halfway between the first one's blades, which are 120 degrees
        // apart.
        kinds.Add(Make("OverlappingFan", o, false, 0.5f, false,
            new[] { FanRig("Fan A", 0, 3, o, 0.75f, 2.1f), FanRig("Fan B", 0.35f, 3, o, 0.75f, 2.1f) },
            2f, new[] { Still("Fan A"), Still("Fan B") }, new[] { Spin("Fan A", 2f, 1), Spin("Fan B", 2f, -1, baseRot: new Vector3(0, 60, 0)) }));

        // 14 a pendulum swinging beside the pole
        kinds.Add(Make("Pendulum", o, false, 3.4f, false,
            new[]
            {
                Part("Beam", M("box", ("size", V(3.6f, 0.18f, 0.18f))), "Metal", new Vector3(0, 3.4f, 1.1f)),
                Mover("Arm", new Vector3(0, 3.4f, 1.1f))
                    .AddChild(Part("Rod", M("cylinder", ("from", -3f), ("to", 0), ("radius", 0.04f)), "Metal"))
                    .AddChild(Part("Bob", M("spikeball", ("radius", 0.32f)), "Obstacle", new Vector3(0, -3.1f, 0)).AddComp(Comp("Rotate", ("axis", "y"), ("speed", 180))))
                    .AddChild(SphereHit("Hit", o, new Vector3(0, -3.1f, 0), 0.36f)),
            },
            2.6f, new[] { Still("Arm") }, new[] { Swing("Arm", 2.6f, new Vector3(0, 0, -55), new Vector3(0, 0, 55)) }));

        // 15 a hammer swinging through the axis in a gap
        kinds.Add(Make("MidAirPendulum", w, false, 3.6f, true,
            new[]
            {
                Part("Beam", M("box", ("size", V(0.2f, 0.2f, 2.4f))), "Metal", new Vector3(0, 3.6f, 0)),
                HammerRig("Hammer", w, new Vector3(0, 3.6f, 0), 3.0f, Vector3.Zero, 0.34f, 0.9f),
            },
            2.4f, new[] { Still("Hammer", new Vector3(0, 0, 50)) }, new[] { Swing("Hammer", 2.4f, new Vector3(0, 0, -60), new Vector3(0, 0, 60)) }));

        // 16 a small fan on the pole
        kinds.Add(Make("PoleSmallFan", w, false, 0.3f, false,
            new[] { Mover("Fan").AddChild(Part("Blades", M("fan", ("blades", 4), ("inner", 0.14f), ("outer", 0.85f), ("width", 0.26f), ("pitch", 20))))
                .AddChild(CylHit("Hit", w, Vector3.Zero, 0.85f, 0.16f)) },
            0.5f, new[] { Still("Fan") }, new[] { Spin("Fan", 0.5f, 1) }));

        // 17 a big fan in a gap
        kinds.Add(Make("MidAirFan", o, false, 0.5f, true,
            new[] { FanRig("Fan", 0, 4, o, 0.8f, 2.4f) },
            2.4f, new[] { Still("Fan") }, new[] { Spin("Fan", 2.4f, 1) }));

        // 18 two hammers striking the pole in turn
        kinds.Add(Make("DoubleHammer", w, false, 2.6f, false,
            new[]
            {
                Post(new Vector3(1.9f, 0, 0), -0.5f, 2.6f), Post(new Vector3(-1.9f, 0, 0), -0.5f, 2.6f),
                HammerRig("Hammer A", w, new Vector3(1.9f, 2.6f, 0), 2.05f, new Vector3(0, 0, 30)),
                HammerRig("Hammer B", w, new Vector3(-1.9f, 2.6f, 0), 2.05f, new Vector3(0, 0, -30)),
            },
            2.2f, new[] { Still("Hammer A", new Vector3(0, 0, 30)), Still("Hammer B", new Vector3(0, 0, -30)) },
            new[] { Strike("Hammer A", 2.2f, new Vector3(0, 0, 30), new Vector3(0, 0, -64)), Strike("Hammer B", 2.2f, new Vector3(0, 0, -30), new Vector3(0, 0, 64), 0.5f) }));

        // 19 two hammers closing on the axis in a gap
        kinds.Add(Make("MidAirDoubleHammer", w, false, 0.8f, true,
            new[]
            {
                Part("Mount A", M("cylinder", ("from", -0.8f), ("to", 0.8f), ("radius", 0.12f)), "Metal", new Vector3(2.1f, 0.4f, 0)),
                Part("Mount B", M("cylinder", ("from", -0.8f), ("to", 0.8f), ("radius", 0.12f)), "Metal", new Vector3(-2.1f, 0.4f, 0)),
                HammerRig("Hammer A", w, new Vector3(2.1f, 0.4f, 0), 1.9f, new Vector3(0, 0, -90)),
                HammerRig("Hammer B", w, new Vector3(-2.1f, 0.4f, 0), 1.9f, new Vector3(0, 0, 90)),
            },
            2f, new[] { Still("Hammer A", new Vector3(0, 60, -90)), Still("Hammer B", new Vector3(0, -60, 90)) },
            new[] { Swing("Hammer A", 2f, new Vector3(0, 70, -90), new Vector3(0, 0, -90)), Swing("Hammer B", 2f, new Vector3(0, -70, 90), new Vector3(0, 0, 90)) }));

        // 20 a great mallet sweeping round the pole
        kinds.Add(Make("Hammer1", o, false, 0.9f, false,
            new[] { Mover("Sweep").AddChild(Collar()).AddChild(Obj("Mallet", ("rotation", V(0, 0, 90)), ("position", V(2.3f, 0, 0)))
                    .AddChild(Part("Head", M("cylinder", ("from", -0.5f), ("to", 0.5f), ("radius", 0.34f)))))
                .AddChild(Part("Handle", M("box", ("size", V(1.5f, 0.12f, 0.12f)), ("offset", V(1.5f, 0, 0))), "Metal"))
                .AddChild(SphereHit("Hit Head", o, new Vector3(2.3f, 0, 0), 0.55f))
                .AddChild(BoxHit("Hit Handle", o, new Vector3(1.5f, 0, 0), new Vector3(1.5f, 0.14f, 0.14f))) },
            2.6f, new[] { Still("Sweep") }, new[] { Swing("Sweep", 2.6f, new Vector3(0, -10, 0), new Vector3(0, 350, 0)) }));

        // older kinds: two arms revolving at two heights
        kinds.Add(Make("TwoarmsRevolve", o, true, 0.9f, false,
            new[]
            {
                Mover("Top", new Vector3(0, 0.8f, 0)).AddChild(Collar()).AddChild(Arm("Arm", o, 0, 0.75f, 2.2f)),
                Mover("Bottom").AddChild(Collar()).AddChild(Arm("Arm", o, 180, 0.75f, 2.2f)),
            },
            2.2f, new[] { Still("Top"), Still("Bottom") }, new[] { Spin("Top", 2.2f, -1), Spin("Bottom", 2.2f, 1) }));

        // older kinds: two rings of different sizes tilting in turn
        kinds.Add(Make("multiring2", o, true, 1f, false,
            new[]
            {
                Mover("Inner").AddChild(Part("Torus", M("torus", ("radius", 1.0f), ("tube", 0.1f), ("segments", 40)))).AddAll(RingHits(o, 1.0f, 0.2f, 0.2f, 14)),
                Mover("Outer").AddChild(Part("Torus", M("torus", ("radius", 1.6f), ("tube", 0.12f), ("segments", 48)), "Obstacle Trim")).AddAll(RingHits(o, 1.6f, 0.24f, 0.24f, 18)),
            },
            2.8f, new[] { Still("Inner"), Still("Outer") },
            new[] { Swing("Inner", 2.8f, new Vector3(-15, 0, 0), new Vector3(15, 0, 0)), Swing("Outer", 2.8f, new Vector3(0, 0, 15), new Vector3(0, 0, -15), 0.25f) }));

        // The last two kinds pass twin as true, so their type names must be members of
        // ObstacleTypes, while the others must be found in ObstacleType.
        return kinds;
    }

    /// <summary>
    /// Chosen when the into argument is given. It appends the turning keys to the caller's own
    /// curve and returns that same object, so one path can carry both rotation and position; the
    /// inner call has only three arguments and so reaches the longer overload.
    /// </summary>
    static Curve Spin(string path, float length, float turns, Curve into)
    {
        var s = Spin(path, length, turns);
        into.Rot.AddRange(s.Rot);
        return into;
    }

    /// <summary>
    /// Saves one template file per kind, then a single animation file with the clips and
    /// controllers of the whole list, then the materials the parts refer to. The content argument
    /// is the root folder for all of these.
    /// </summary>
    public static void Write(string content, List<Kind> kinds)
    {
        var clips = new JsonArray();
        var controllers = new JsonArray();
        foreach (var k in kinds)
        {
            J.Write(Path.Combine(content, "templates", "obstacles", k.Template + ".json"), k.Root);
            // Adding a clip makes this array its parent, and a node that already has a parent
            // cannot be added elsewhere. A list of kinds can therefore be written once; a second
            // Write needs a new list from All.
            foreach (var c in k.Clips) clips.Add(c);
            controllers.Add(Controller(k));
        }
        J.Write(Path.Combine(content, "animation", "obstacles.json"), new JsonObject { ["clips"] = clips, ["controllers"] = controllers });
        // The two tones are read from the defaults of a new LevelPrefabScript, so the saved
        // material follows a change of those defaults at the next write. The other materials below
        // use fixed colours.
        CharacterContent.WriteMaterial(content, "Obstacle", "Toon", ("colors", new JsonObject
        {
            [Engine.Rendering.Material.ToonLit] = Hex(new LevelPrefabScript().LevelObstacleLiteColor),
            [Engine.Rendering.Material.ToonShadow] = Hex(new LevelPrefabScript().LevelObstacleShadowColor),
        }));
        CharacterContent.WriteMaterial(content, "Obstacle Trim", "Toon", ("colors", new JsonObject
        {
            [Engine.Rendering.Material.ToonLit] = "#fff4d6", [Engine.Rendering.Material.ToonShadow] = "#c9a98a",
        }));
        CharacterContent.WriteMaterial(content, "Metal", "Metal", ("colors", new JsonObject { [Engine.Rendering.Material.BaseColor] = "#d9dbe6" }));
        CharacterContent.WriteMaterial(content, "Electric", "Additive", ("colors", new JsonObject { [Engine.Rendering.Material.BaseColor] = "#5ff6ff" }));
    }
}
