using System.Numerics;
using System.Text.Json.Nodes;
using Spindown.Engine.Rendering;
using static Spindown.Game.Content.J;

namespace Spindown.Game.Content;

/// <summary>
/// The level templates, the pieces they share (pole, gaps, stage, audience, disco light, glass, pick-ups, gem),
/// the gem paths and the level catalogue.
/// </summary>
public static class LevelContent
{
    /// <summary>
    /// Counts the tutorial, which is level 0. Plans reads Palettes[i] for each index below this
    /// number, so raising it needs as many new palette rows or the lookup throws.
    /// </summary>
    public const int LevelCount = 15;
    /// <summary>
    /// Serves as the template's object name, its file name, the reference in each gem group and the
    /// loader's "coin" value, so these stay in step through this constant.
    /// </summary>
    public const string GemTemplate = "level gem";
    public const string CatalogueName = "LevelCatalogue";
    /// <summary>
    /// Shared by the drawn pole cylinder and its collider in Level, which keeps what is seen and
    /// what is touched the same width.
    /// </summary>
    public const float PoleRadius = 0.12f;
    /// <summary>The dancer's hips stand this high above the stage floor.</summary>
    public const float HipHeight = 0.9f;

    public static string LevelName(int i) => "level " + i;
    /// <summary>
    /// Gives the same text as GemLoaderName. The two files don't collide because Write puts the
    /// group under templates/levels/gems and the loader under data/gems.
    /// </summary>
    public static string GemGroupName(int i) => "level " + i + " gems";
    public static string GemLoaderName(int i) => "level " + i + " gems";

    /// <summary>
    /// Indexed by level number. The lite colour also feeds HueOf through SkyFor, which reads fixed
    /// character positions, so entries must keep the "#rrggbb" form.
    /// </summary>
    static readonly (string lite, string shadow)[] Palettes =
    {
        ("#f16969", "#904038"), ("#ff8a3d", "#a8481c"), ("#ffc93c", "#b07a12"), ("#7ed957", "#3f8a2a"), ("#3ddad7", "#1d7d86"),
        ("#4d8dff", "#2446a6"), ("#9b6dff", "#5532a8"), ("#ff5fc8", "#a02a7a"), ("#ff4d6d", "#9a1f3a"), ("#29c48a", "#15704e"),
        ("#f7a8ff", "#a35ab0"), ("#ffb347", "#b06a14"), ("#5ee7ff", "#2a8aa8"), ("#c6ff4d", "#74a012"), ("#ff7b54", "#a83a22"),
    };

    /// <summary>One obstacle placed in a level.</summary>
    public sealed record Placement(ObstacleContent.Kind Kind, float Y, float Turn, float Speed);

    /// <summary>What a level is made of, before it is written.</summary>
    public sealed class Plan
    {
        public int Index;
        /// <summary>
        /// FloorY is the stage surface. FloorPoint and StopPoint are derived from it in the last
        /// loop of Plans, and both Level and GemPath read StopPoint, so a Plan built by hand must
        /// set them too.
        /// </summary>
        public float StartY = 0, FloorY, FloorPoint, StopPoint;
        public readonly List<Placement> Obstacles = new();
        /// <summary>
        /// Each pair is a stretch without pole, with top greater than bottom because Y falls on the
        /// way down.
        /// </summary>
        public readonly List<(float top, float bottom)> Gaps = new();
        public readonly List<float> Glass = new();
        /// <summary>
        /// The angle is in degrees round the pole; Level converts it to a position.
        /// </summary>
        public readonly List<(float y, float angle)> Pickups = new();
        public int Audience;
        public string Lite, Shadow;
    }

    /// <summary>
    /// Lays out the hand-placed tutorial, then the other levels by rule. The kinds need unique type
    /// names, must include "NewObstacle3" and "Revolving", and need at least one hugging, one
    /// spreading and one mid-air kind: duplicates make ToDictionary throw, and an empty group fails
    /// on the modulo when a kind is picked from it.
    /// </summary>
    public static List<Plan> Plans(List<ObstacleContent.Kind> kinds)
    {
        var byName = kinds.ToDictionary(k => k.TypeName);
        var plans = new List<Plan>();

        // The tutorial: spread between −9 and −20 past a whirl, then hug past gentle arms.
        var t = new Plan { Index = 0, Audience = 8, Lite = Palettes[0].lite, Shadow = Palettes[0].shadow };
        t.Obstacles.Add(new Placement(byName["NewObstacle3"], -15.5f, 0, 0.8f));
        t.Obstacles.Add(new Placement(byName["Revolving"], -25f, 30, 0.7f));
        t.Pickups.Add((-12f, 200));
        t.FloorY = -34f;
        plans.Add(t);

        // Splits the kinds by how they are met: mid-air ones go in gaps, the others go on the pole
        // by tag. Kinds are later picked by index, so reordering the input list changes the
        // levels.
        var pole = kinds.Where(k => !k.MidAir).ToList();
        var hug = pole.Where(k => k.Tag == ObstacleContent.ObstacleTag).ToList();
        var spread = pole.Where(k => k.Tag == ObstacleContent.WirlyTag).ToList();
        var air = kinds.Where(k => k.MidAir).ToList();
        // One generator runs through all the levels in turn, so adding or removing a draw in one
        // level also changes every level after it.
        var rng = new Random(1234);

        for (int i = 1; i < LevelCount; i++)
        {
            // The audience cycles from 8 to 12 members: level 4 has 12 and level 5 is back to 8.
            var p = new Plan { Index = i, Audience = 8 + i % 5, Lite = Palettes[i].lite, Shadow = Palettes[i].shadow };
            // Difficulty grows with the index: level 1 is 51 units long at speed 0.945, level 14
            // is 142 long at 1.53.
            float length = 44 + 7 * i;
            float speed = 0.9f + 0.045f * i;
            // The spacing shrinks by 0.25 per level and the lower limit first takes effect at
            // level 14, where the formula gives 5.0 and 5.2 is used instead.
            float spacing = Math.Max(5.2f, 8.5f - 0.25f * i);
            // No gaps up to level 3, one in levels 4 to 8, two from level 9 on.
            int gaps = i >= 9 ? 2 : i >= 4 ? 1 : 0;
            float y = -12;
            float end = -length;
            int n = 0;
            // gap positions: evenly through the level
            var gapTops = new List<float>();
            // Splits the length into equal parts and aims a little below each division. Level 4 is
            // 72 long with one gap, so its target is -72 / 2 - 2 = -38.
            for (int g = 0; g < gaps; g++) gapTops.Add(-length * (g + 1) / (gaps + 1) - 2);
            bool lastWirly = false;
            // Different starting points per level keep neighbouring levels from opening with the
            // same kinds; the modulo at the pick wraps them round the lists.
            int hugPick = i * 5, spreadPick = i * 2;
            // Here y is the top of the next free stretch of pole. Each pass lowers it, and the
            // loop stops within 6 units of the end so the last part stays open above the stage.
            while (y > end + 6)
            {
                // Finds the highest planned gap that has been reached, allowing 2 units early: a
                // target of -38 is due once y is -36 or lower. NaN stands for no gap due, since a
                // plain Max on an empty float sequence would throw.
                var gapHere = gapTops.Where(gt => y <= gt + 2).DefaultIfEmpty(float.NaN).Max();
                if (!float.IsNaN(gapHere) && y - 16 > end)
                {
                    // The gap starts at the current y, not at the planned target, so it can't cut
                    // through an obstacle already placed. Starting at -37 it runs to -47, with the
                    // mid-air obstacle at -42.5 and the next pole obstacle from -52. The test
                    // above requires more than 16 units to the end, which leaves over 12 units of
                    // pole between the gap and the stage; a gap that comes due too late is not
                    // made.
                    float top = y, bottom = y - 10;
                    p.Gaps.Add((top, bottom));
                    // Without this removal the same target would stay due and cut another gap on
                    // the next pass.
                    gapTops.Remove(gapHere);
                    var k = air[(i + n) % air.Count];
                    p.Obstacles.Add(new Placement(k, top - 5.5f, rng.Next(0, 4) * 45, speed));
                    y = bottom - 5;
                    // A gap uses up a slot in the sequence, so the hug and spread pattern that
                    // follows is shifted by one.
                    n++;
                    continue;
                }
                ObstacleContent.Kind kind;
                // alternate hug and spread things, with runs of the same kind now and then
                bool wantWirly = n % 3 == 1 || (i > 6 && n % 5 == 3);
                if (i <= 2 && lastWirly) wantWirly = false;
                kind = wantWirly ? spread[spreadPick++ % spread.Count] : hug[hugPick++ % hug.Count];
                // An obstacle's Y is its lower edge: it fills the stretch from y - Height up to y.
                // GemPath relies on this when it keeps gems clear. The turn is a multiple of 45
                // degrees from 0 to 315.
                p.Obstacles.Add(new Placement(kind, y - kind.Height, rng.Next(0, 8) * 45, speed));
                lastWirly = wantWirly;
                // Leaves the spacing plus up to 1.5 random units below this obstacle, so next is
                // where the top of the following one will be.
                float next = y - kind.Height - spacing - (float)rng.NextDouble() * 1.5f;
                // glass panes and pick-ups between obstacles now and then
                if (i % 3 == 0 && n == 2 || i >= 8 && n == 5) { p.Glass.Add(next + spacing * 0.45f - 1.5f); }
                else if (n % 3 == 2) p.Pickups.Add((next + spacing * 0.5f, rng.Next(0, 8) * 45));
                y = next;
                n++;
            }
            // Level 1 ends at -51, so its floor is at -57, and the loop below sets its FloorPoint
            // to -56.1 and its StopPoint to -53.6.
            p.FloorY = end - 6;
            plans.Add(p);
        }
        // Runs after all plans exist so that the tutorial, which sets its own FloorY, gets the
        // same derived heights.
        foreach (var p in plans)
        {
            p.FloorPoint = p.FloorY + HipHeight;
            p.StopPoint = p.FloorPoint + 2.5f;
        }
        return plans;
    }

    // ----------------------------------------------------------------------------- pieces

    static JsonObject Renderer(JsonNode mesh, string material) =>
        Comp("MeshRenderer", ("mesh", mesh), ("materials", Arr((JsonNode)("@material/" + material))));

    /// <summary>
    /// Call this again for each use and don't share one result: a JsonNode can have one parent, and
    /// adding it to a second throws. Glass builds the same box twice for that reason.
    /// </summary>
    static JsonNode M(string name, params (string, JsonNode)[] args) => Gen("mesh", name, args);

    /// <summary>
    /// The trigger radius of 0.32 is wider than the 0.2 gem that is drawn, so a pick-up counts
    /// slightly before the shapes touch.
    /// </summary>
    public static JsonObject Gem() => Obj(GemTemplate, ("tag", "coin"))
        .AddComp(Comp("SphereCollider", ("isTrigger", true), ("radius", 0.32f)))
        .AddComp(Comp("Rotate", ("axis", "y"), ("speed", 140)))
        .AddChild(Obj("Gem").AddComp(Renderer(M("gem", ("radius", 0.2f), ("facets", 8)), "Gem")));

    /// <summary>
    /// The Collectable component points at the Target child by id. Target's player uses the "Star
    /// Pop" clip, which is built in AudienceAnimation and moves a child called "Glow", so that
    /// child's name must match the clip's path. Automatic play is off, so the clip waits to be
    /// started.
    /// </summary>
    public static JsonObject Star() => Obj("star pickup", ("tag", "Collectable"))
        .AddComp(Comp("SphereCollider", ("isTrigger", true), ("radius", 0.45f)))
        .AddComp(Comp("Collectable", ("InandOutanim", "#starTarget")))
        .AddChild(Obj("Star").AddComp(Renderer(M("star", ("outer", 0.3f), ("inner", 0.135f), ("depth", 0.12f), ("tint", "#ffd23a")), "Shine")).AddComp(Comp("Rotate", ("axis", "y"), ("speed", 180))))
        .AddChild(Obj("Target", ("id", "starTarget"), ("position", V(0, 2.2f, 0)))
            .AddComp(Comp("AnimationPlayer", ("clip", "@clip/Star Pop"), ("playAutomatically", false)))
            .AddChild(Obj("Glow").AddComp(Renderer(M("torus", ("radius", 0.3f), ("tube", 0.04f)), "Aura"))));

    /// <summary>
    /// The trigger box is 7 high and centred at 3.8, so it covers the space from 0.3 to 7.3 above
    /// the pane and reacts before anything lands on it. The thin convex mesh collider is the solid
    /// surface. The breaker is found by its id and is kinematic, so it hangs at 1.7 and doesn't
    /// fall.
    /// </summary>
    public static JsonObject Glass() => Obj("glass pane")
        .AddComp(Comp("BoxCollider", ("isTrigger", true), ("center", V(0, 3.8f, 0)), ("size", V(3f, 7f, 3f))))
        .AddComp(Comp("MeshCollider", ("mesh", M("box", ("size", V(3.2f, 0.08f, 3.2f)))), ("convex", true)))
        .AddComp(Comp("GlassBreakOstacle", ("sphere", "#breaker")))
        .AddChild(Obj("Pane").AddComp(Renderer(M("box", ("size", V(3.2f, 0.08f, 3.2f))), "Glass"))
            .AddChild(Obj("Frame").AddComp(Renderer(M("torus", ("radius", 1.7f), ("tube", 0.06f), ("segments", 4)), "Obstacle Trim")).Set("rotation", V(0, 45, 0))))
        .AddChild(Shards())
        .AddChild(Obj("Breaker", ("id", "breaker"), ("tag", "Glass Breaker"), ("position", V(0.75f, 1.7f, 0.2f)))
            .AddComp(Comp("Rigidbody", ("isKinematic", true), ("mass", 3)))
            .AddComp(Comp("SphereCollider", ("radius", 0.26f)))
            .AddComp(Renderer(M("spikeball", ("radius", 0.22f)), "Obstacle")));

    /// <summary>
    /// Ten loose bodies in a ring, 36 degrees apart and 0.5 to 1.5 from the centre, which is inside
    /// the pane's half width of 1.6.
    /// </summary>
    static JsonObject Shards()
    {
        // The group starts inactive because its bodies are not kinematic; active from the start,
        // they would be loose while the pane is still whole.
        var pieces = Obj("Pieces", ("active", false));
        // The draws are taken in the order radius, rotation, size, so reordering the calls changes
        // every shard.
        var rng = new Random(7);
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.PI * 2;
            float r = 0.5f + (float)rng.NextDouble() * 1.0f;
            pieces.AddChild(Obj("Shard " + i, ("position", V(MathF.Cos(a) * r, 0, MathF.Sin(a) * r)), ("rotation", V(rng.Next(-30, 30), rng.Next(0, 360), rng.Next(-30, 30))))
                .AddComp(Comp("Rigidbody", ("isKinematic", false), ("mass", 0.2f)))
                .AddComp(Comp("BoxCollider", ("size", V(0.5f, 0.05f, 0.5f))))
                .AddComp(Renderer(M("shard", ("size", R(0.25f + (float)rng.NextDouble() * 0.2f))), "Glass")));
        }
        return pieces;
    }

    /// <summary>
    /// The child names are part of the contract: AudienceAnimation moves "Body", "Body/Arm.L" and
    /// "Body/Arm.R", and Level replaces the meshes of "Body/Torso" and "Body/Head". The arm
    /// capsules run from -0.42 up to 0, so each arm turns about its shoulder at height 1.0.
    /// </summary>
    public static JsonObject AudienceMember() => Obj("audience member")
        .AddComp(Comp("Animator", ("controller", "@controller/Audience"), ("speed", 1)))
        .AddComp(Comp("AudienceManager"))
        .AddComp(Comp("MoneyThrower", ("money", "#money")))
        .AddChild(Obj("Body")
            .AddChild(Obj("Torso").AddComp(Renderer(M("capsule", ("from", 0.55f), ("to", 1.05f), ("radius", 0.2f), ("radiusTop", 0.22f), ("tint", "#ffffff")), "Crowd")))
            .AddChild(Obj("Legs").AddComp(Renderer(M("capsule", ("from", 0.1f), ("to", 0.55f), ("radius", 0.15f), ("tint", "#3a3a58")), "Character")))
            .AddChild(Obj("Head", ("position", V(0, 1.28f, 0))).AddComp(Renderer(M("head", ("radius", 0.16f), ("hairStyle", 4)), "Character")))
            .AddChild(Obj("Arm.L", ("position", V(0.26f, 1.0f, 0))).AddComp(Renderer(M("capsule", ("from", -0.42f), ("to", 0), ("radius", 0.06f), ("tint", "#e6b894")), "Character")))
            .AddChild(Obj("Arm.R", ("position", V(-0.26f, 1.0f, 0))).AddComp(Renderer(M("capsule", ("from", -0.42f), ("to", 0), ("radius", 0.06f), ("tint", "#e6b894")), "Character"))))
        .AddChild(Obj("Money", ("id", "money"), ("position", V(0, 1.6f, -0.3f)), ("rotation", V(-40, 0, 0)))
            .AddComp(Comp("ParticleSystem", ("startColor", Arr((JsonNode)"#3ccf5a", "#b8ffb0")), ("startSize", 0.12f), ("startSpeed", 4f),
                ("startLifetime", 1.4f), ("gravityModifier", 0.35f), ("burstCount", 24), ("spreadAngle", 30), ("playOnAwake", false))));

    /// <summary>The audience's three idle variants, the reaction they play on "play", and the money throw.</summary>
    public static JsonObject AudienceAnimation()
    {
        // Each key is a time in seconds followed by x, y and z, which are degrees in a rotation
        // track and units in a position track.
        JsonArray K(params (float t, float x, float y, float z)[] keys) => Arr(keys.Select(k => (JsonNode)new JsonArray(R(k.t), R(k.x), R(k.y), R(k.z))));
        JsonObject Curve(string path, JsonArray rot, JsonArray pos = null)
        {
            var o = new JsonObject { ["path"] = path, ["rotation"] = rot };
            // Leaves the property out when there is no position track, so the arms carry rotation
            // alone.
            if (pos != null) o["position"] = pos;
            return o;
        }
        JsonObject ClipJ(string name, float len, bool loop, params JsonObject[] curves) => new()
            { ["name"] = name, ["length"] = R(len), ["loop"] = loop, ["curves"] = Arr(curves) };
        // The looping clips end on the same values they start with, so the loop has no jump. In
        // the throw clip the event time of 0.45 matches the key where the right arm is at -170
        // degrees; move both together or the money leaves at the wrong moment.
        var clips = new JsonArray
        {
            ClipJ("Audience Clap", 1, true,
                Curve("Body/Arm.L", K((0, -70, 0, -35), (0.25f, -70, 0, -5), (0.5f, -70, 0, -35), (0.75f, -70, 0, -5), (1, -70, 0, -35))),
                Curve("Body/Arm.R", K((0, -70, 0, 35), (0.25f, -70, 0, 5), (0.5f, -70, 0, 35), (0.75f, -70, 0, 5), (1, -70, 0, 35))),
                Curve("Body", K((0, 0, 0, 0), (1, 0, 0, 0)), K((0, 0, 0, 0), (0.5f, 0, 0.05f, 0), (1, 0, 0, 0)))),
            ClipJ("Audience Jump", 1, true,
                Curve("Body/Arm.L", K((0, 0, 0, 150), (0.5f, 0, 0, 170), (1, 0, 0, 150))),
                Curve("Body/Arm.R", K((0, 0, 0, -150), (0.5f, 0, 0, -170), (1, 0, 0, -150))),
                Curve("Body", K((0, 0, 0, 0), (1, 0, 0, 0)), K((0, 0, 0, 0), (0.3f, 0, 0.35f, 0), (0.6f, 0, 0, 0), (1, 0, 0, 0)))),
            ClipJ("Audience Wave", 1, true,
                Curve("Body/Arm.L", K((0, 0, 0, 160), (0.5f, 0, 0, 120), (1, 0, 0, 160))),
                Curve("Body/Arm.R", K((0, 0, 0, -120), (0.5f, 0, 0, -160), (1, 0, 0, -120))),
                Curve("Body", K((0, 0, 0, -8), (0.5f, 0, 0, 8), (1, 0, 0, -8)), K((0, 0, 0, 0), (1, 0, 0, 0)))),
            new JsonObject
            {
                ["name"] = "Audience Throw", ["length"] = 1.2f, ["loop"] = false,
                ["curves"] = new JsonArray(
                    Curve("Body/Arm.R", K((0, 0, 0, -20), (0.3f, 40, 0, -10), (0.45f, -170, 0, -10), (1.2f, 0, 0, -20))),
                    Curve("Body/Arm.L", K((0, 0, 0, 20), (0.45f, -60, 0, 30), (1.2f, 0, 0, 20))),
                    Curve("Body", K((0, 0, 0, 0), (1.2f, 0, 0, 0)), K((0, 0, 0, 0), (0.45f, 0, 0.2f, 0), (1.2f, 0, 0, 0)))),
                ["events"] = new JsonArray(new JsonObject { ["time"] = 0.45f, ["function"] = "ThrowMoney" }),
            },
            new JsonObject
            {
                ["name"] = "Star Pop", ["length"] = 0.6f, ["loop"] = false,
                ["curves"] = new JsonArray(Curve("Glow", K((0, 90, 0, 0), (0.3f, 90, 180, 0), (0.6f, 90, 360, 0)), K((0, 0, 0, 0), (0.6f, 0, 0.6f, 0)))),
            },
        };
        // The order is the numbering: Variation 0 is Clap, 1 is Jump and 2 is Wave. Each name is
        // also a state name and, after "Audience ", a clip name.
        string[] variants = { "Clap", "Jump", "Wave" };
        var states = new JsonArray();
        foreach (var v in variants)
        {
            // Each idle state gets its own transition to Throw, listed ahead of the variant
            // changes.
            var tr = new JsonArray(new JsonObject
            {
                ["to"] = "Throw", ["duration"] = R(0.1f),
                ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = AnimatorParameters.Audience.ThrowMoney, ["mode"] = "If" }),
            });
            for (int i = 0; i < variants.Length; i++)
            {
                // A state has no transition to itself, so a Play trigger whose Variation equals
                // the current state matches nothing here. Clap, for example, gets Jump at
                // threshold 1 and Wave at threshold 2.
                if (variants[i] == v) continue;
                tr.Add(new JsonObject
                {
                    ["to"] = variants[i], ["duration"] = R(0.2f),
                    ["conditions"] = new JsonArray(
                        new JsonObject { ["parameter"] = AnimatorParameters.Audience.Play, ["mode"] = "If" },
                        new JsonObject { ["parameter"] = AnimatorParameters.Audience.Variation, ["mode"] = "Equals", ["threshold"] = i }),
                });
            }
            states.Add(new JsonObject { ["name"] = v, ["clip"] = "Audience " + v, ["transitions"] = tr });
        }
        // Has no conditions, so the exit time alone ends the throw. It leads to Clap whichever
        // variant came before.
        states.Add(new JsonObject
        {
            ["name"] = "Throw", ["clip"] = "Audience Throw",
            ["transitions"] = new JsonArray(new JsonObject { ["to"] = "Clap", ["duration"] = R(0.2f), ["exitTime"] = 1, ["conditions"] = new JsonArray() }),
        });
        // The types must fit the conditions above: "If" tests the triggers and "Equals" compares
        // the integer.
        var controller = new JsonObject
        {
            ["name"] = "Audience", ["defaultState"] = "Clap",
            ["parameters"] = new JsonArray(
                new JsonObject { ["name"] = AnimatorParameters.Audience.Variation, ["type"] = "Int" },
                new JsonObject { ["name"] = AnimatorParameters.Audience.Play, ["type"] = "Trigger" },
                new JsonObject { ["name"] = AnimatorParameters.Audience.ThrowMoney, ["type"] = "Trigger" }),
            ["states"] = states,
        };
        return new JsonObject { ["clips"] = clips, ["controllers"] = new JsonArray(controller) };
    }

    /// <summary>
    /// The ball and the lamps turn in opposite directions. The four lamps sit 2.5 out on the two
    /// horizontal axes, a quarter turn apart, and swing round as children of the spinner.
    /// </summary>
    public static JsonObject DiscoLight() => Obj("disco light")
        .AddChild(Obj("Ball", ("position", V(0, 5.5f, 0)))
            .AddComp(Renderer(M("gem", ("radius", 0.6f), ("facets", 14)), "Metal"))
            .AddComp(Comp("Rotate", ("axis", "y"), ("speed", 60))))
        .AddChild(Obj("Spinner", ("position", V(0, 5, 0)))
            .AddComp(Comp("Rotate", ("axis", "y"), ("speed", -90)))
            .AddChild(Lamp("Pink", "#ff3da5", new Vector3(2.5f, 0, 0)))
            .AddChild(Lamp("Cyan", "#3df2ff", new Vector3(-2.5f, 0, 0)))
            .AddChild(Lamp("Gold", "#ffd23a", new Vector3(0, 0, 2.5f)))
            .AddChild(Lamp("Violet", "#9b5bff", new Vector3(0, 0, -2.5f))));

    /// <summary>
    /// The beam mesh grows upwards from 0 to 5.5 and widens on the way, so the half turn about x
    /// makes it shine down. From the spinner's height of 5 it ends 0.5 below the stage surface,
    /// which leaves no visible gap at the floor.
    /// </summary>
    static JsonObject Lamp(string name, string color, Vector3 at) => Obj(name, ("position", V(at)))
        .AddComp(Comp("Light", ("fields", new JsonObject { ["type"] = "Point" }), ("color", color), ("intensity", 2.5f), ("range", 9f)))
        .AddChild(Obj("Beam", ("rotation", V(180, 0, 0))).AddComp(Renderer(M("cylinder", ("from", 0), ("to", 5.5f), ("radius", 0.04f), ("radiusTop", 0.55f), ("tint", color)), "Beam")));

    // ----------------------------------------------------------------------------- levels

    public static JsonObject Level(Plan p, out List<Vector3> gems)
    {
        var root = Obj(LevelName(p.Index), ("id", "level"));
        // Filled with "#id" strings as the objects are made, pole obstacles first and glass panes
        // after them, then handed to the level script at the end.
        var obstacleRefs = new JsonArray();
        var audienceRefs = new JsonArray();

        // pole segments between the gaps
        float top = p.StartY + 3;
        // The pole is what remains between the gaps. With a gap from -40 to -50 and the floor at
        // -78, the segments are 3 to -40 and -50 to -78; with no gaps there is one segment from 3
        // to the floor.
        var segments = new List<(float top, float bottom)>();
        float cursor = top;
        // Sorted from the top because the cursor moves downwards: each gap closes the segment
        // above it and its bottom opens the next.
        foreach (var (gt, gb) in p.Gaps.OrderByDescending(g => g.top)) { segments.Add((cursor, gt)); cursor = gb; }
        segments.Add((cursor, p.FloorY));
        var poleRoot = Obj("Pole");
        int si = 0;
        foreach (var (a, b) in segments)
        {
            // Mesh and collider are centred on the object, so it is placed halfway. The segment
            // from -50 to -78 has h = 28 and sits at -64.
            float h = a - b;
            poleRoot.AddChild(Obj("Segment " + si++, ("position", V(0, (a + b) / 2, 0)))
                .AddComp(Renderer(M("cylinder", ("from", R(-h / 2)), ("to", R(h / 2)), ("radius", PoleRadius), ("segments", 20)), "Pole"))
                .AddComp(Comp("CylinderCollider", ("radius", PoleRadius), ("height", R(h))))
                .AddChild(Obj("Cap Top", ("position", V(0, h / 2, 0))).AddComp(Renderer(M("sphere", ("radii", V(0.2f, 0.08f, 0.2f))), "Obstacle Trim")))
                .AddChild(Obj("Cap Bottom", ("position", V(0, -h / 2, 0))).AddComp(Renderer(M("sphere", ("radii", V(0.2f, 0.08f, 0.2f))), "Obstacle Trim"))));
        }
        root.AddChild(poleRoot);

        // gap triggers: leaving the pole, and catching the next segment
        int gi = 0;
        // Each trigger is 0.5 high and wider than the pole. The end trigger covers 0.35 to 0.85
        // below the gap's top, so it is met once the pole has run out. The start trigger covers
        // 0.15 to 0.65 below the next segment's top, so the pole is already alongside when it is
        // met.
        foreach (var (gt, gb) in p.Gaps)
        {
            root.AddChild(Obj("Pole End " + gi, ("tag", "Pole end"), ("position", V(0, gt - 0.6f, 0)))
                .AddComp(Comp("BoxCollider", ("isTrigger", true), ("size", V(3f, 0.5f, 3f)))));
            root.AddChild(Obj("Pole Start " + gi, ("tag", "Pole start"), ("position", V(0, gb - 0.4f, 0)))
                .AddComp(Comp("BoxCollider", ("isTrigger", true), ("size", V(3f, 0.5f, 3f)))));
            gi++;
        }

        // obstacles
        var obstacles = Obj("Obstacles");
        int oi = 0;
        foreach (var o in p.Obstacles)
        {
            string id = "obstacle" + oi;
            // The template is shared between levels, so the speed goes in as an override on this
            // instance. Twin kinds carry their script under another component name, and the
            // override has to use that key.
            var inst = new JsonObject
            {
                ["template"] = o.Kind.Template, ["name"] = o.Kind.TypeName + " " + oi, ["id"] = id,
                ["position"] = V(0, o.Y, 0), ["rotation"] = V(0, o.Turn, 0),
                ["overrides"] = new JsonObject
                {
                    ["components"] = new JsonObject { [o.Kind.Twin ? "ObstacleScript1" : "ObstacleScript"] = new JsonObject { ["speed"] = R(o.Speed) } },
                },
            };
            obstacles.AddChild(inst);
            obstacleRefs.Add("#" + id);
            oi++;
        }
        int gl = 0;
        foreach (var y in p.Glass)
        {
            string id = "glass" + gl;
            // Each further pane is turned another 30 degrees, which also moves its breaker round
            // the pole.
            obstacles.AddChild(new JsonObject { ["template"] = "glass pane", ["name"] = "Glass " + gl, ["id"] = id, ["position"] = V(0, y, 0), ["rotation"] = V(0, gl * 30, 0) });
            obstacleRefs.Add("#" + id);
            gl++;
        }
        root.AddChild(obstacles);

        var pickups = Obj("Pickups");
        int pi = 0;
        foreach (var (y, ang) in p.Pickups)
        {
            // Degrees to radians, then a point 0.55 from the pole's centre. The tutorial's star at
            // 200 degrees lands at about x = -0.52, z = -0.19.
            float a = ang * MathF.PI / 180;
            pickups.AddChild(new JsonObject { ["template"] = "star pickup", ["name"] = "Star " + pi++, ["position"] = V(MathF.Cos(a) * 0.55f, y, MathF.Sin(a) * 0.55f) });
        }
        root.AddChild(pickups);

        // The gems are referenced as a template and not written into the level, so an edited gem
        // group takes effect without touching the level file.
        root.AddChild(new JsonObject { ["template"] = GemGroupName(p.Index), ["name"] = "CoinP" });
        gems = GemPath(p);

        // the stage, the audience and the lights
        var stage = Obj("Stage", ("position", V(0, p.FloorY, 0)));
        // Centred at -0.25 and reaching 0.25 either way, so its upper face lies exactly at FloorY,
        // which is the stage's origin.
        stage.AddChild(Obj("Floor", ("position", V(0, -0.25f, 0)))
            .AddComp(Renderer(M("cylinder", ("from", -0.25f), ("to", 0.25f), ("radius", 3.4f), ("segments", 40)), "EndLevel"))
            .AddComp(Comp("CylinderCollider", ("radius", 3.4f), ("height", 0.5f))));
        stage.AddChild(Obj("Rim", ("position", V(0, 0.02f, 0))).AddComp(Renderer(M("torus", ("radius", 3.4f), ("tube", 0.08f), ("segments", 48)), "Obstacle Trim")));
        // The upper face is at -0.9 + 0.3 = -0.6, the height at which the audience below is
        // placed. Change the two together.
        stage.AddChild(Obj("Ground", ("position", V(0, -0.9f, 0)))
            .AddComp(Renderer(M("cylinder", ("from", -0.3f), ("to", 0.3f), ("radius", 11f), ("segments", 48)), "Ground"))
            .AddComp(Comp("BoxCollider", ("size", V(24, 0.6f, 24)))));
        // Members spread from 14.4 to 165.6 degrees, so all have positive z; eight of them stand
        // 21.6 degrees apart. The lower limit of 1 in the divisor avoids dividing by zero for an
        // audience of one.
        for (int a = 0; a < p.Audience; a++)
        {
            // a half ring behind the pole, facing it
            float ang = MathF.PI * (0.08f + 0.84f * a / Math.Max(1, p.Audience - 1));
            // Alternates between two rows, both outside the stage's radius of 3.4 and inside the
            // ground's 11.
            float r = a % 2 == 0 ? 5.0f : 6.4f;
            var at = new Vector3(MathF.Cos(ang) * r, -0.6f, MathF.Sin(ang) * r);
            // The yaw that points local +Z back at the pole; a member straight behind it gets a
            // half turn.
            float yaw = MathF.Atan2(-at.X, -at.Z) * 180 / MathF.PI;
            string id = "audience" + a;
            var tint = CrowdColours[a % CrowdColours.Length];
            // The override replaces the whole mesh, not just its colour, so the torso and head
            // sizes repeat those in AudienceMember and must be changed in both places. The colour
            // lists have different lengths, so members who share a skin tone still differ in hair:
            // 0 and 6, for instance.
            stage.AddChild(new JsonObject
            {
                ["template"] = "audience member", ["name"] = "Audience " + a, ["id"] = id, ["position"] = V(at), ["rotation"] = V(0, yaw, 0),
                ["overrides"] = new JsonObject
                {
                    ["children"] = new JsonObject
                    {
                        ["Body/Torso"] = new JsonObject { ["components"] = new JsonObject { ["MeshRenderer"] = new JsonObject
                            { ["mesh"] = M("capsule", ("from", 0.55f), ("to", 1.05f), ("radius", 0.2f), ("radiusTop", 0.22f), ("tint", tint)) } } },
                        ["Body/Head"] = new JsonObject { ["components"] = new JsonObject { ["MeshRenderer"] = new JsonObject
                            { ["mesh"] = M("head", ("radius", 0.16f), ("hairStyle", a % 5), ("skin", CrowdSkins[a % CrowdSkins.Length]), ("hair", CrowdHair[a % CrowdHair.Length]), ("face", a % 5)) } } },
                    },
                },
            });
            audienceRefs.Add("#" + id);
        }
        // Starts switched off. The level script receives it through the "disco" id at the end of
        // this method.
        stage.AddChild(new JsonObject { ["template"] = "disco light", ["name"] = "Disco Light", ["id"] = "disco", ["active"] = false });
        stage.AddChild(Obj("Stage Light", ("position", V(0, 6, -4))).AddComp(Comp("Light", ("fields", new JsonObject { ["type"] = "Point" }), ("color", "#fff0e0"), ("intensity", 1.2f), ("range", 14f))));
        root.AddChild(stage);

        // scenery far from the pole, for depth
        var scenery = Obj("Scenery");
        // Has its own seed per level, so the scenery can change without disturbing the obstacle
        // layout from Plans.
        var srng = new Random(100 + p.Index);
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees plus at most about 23 more, so the balloons never bunch up or
            // swap order round the ring.
            float ang = i / 10f * MathF.PI * 2 + (float)srng.NextDouble() * 0.4f;
            float r = 14 + (float)srng.NextDouble() * 6;
            // Picks a height between the start and the floor, so balloons are scattered along the
            // whole descent.
            float y = p.StartY - (float)srng.NextDouble() * (p.StartY - p.FloorY);
            scenery.AddChild(Obj("Balloon " + i, ("position", V(MathF.Cos(ang) * r, y, MathF.Sin(ang) * r)))
                .AddComp(Renderer(M("sphere", ("radii", V(1.2f, 1.45f, 1.2f)), ("tint", CrowdColours[(i + p.Index) % CrowdColours.Length])), "Character")));
        }
        root.AddChild(scenery);

        // Added last because it refers to the ids given out above; each "#" reference must match
        // an object in this tree.
        root.AddComp(Comp("LevelPrefabScript",
            ("RotateStopPoint", R(p.StopPoint)), ("floorPoint", R(p.FloorPoint)),
            ("Obstacles", obstacleRefs), ("Audiences", audienceRefs),
            ("LevelObstacleLiteColor", p.Lite), ("LevelObstacleShadowColor", p.Shadow),
            ("skyColor", SkyFor(p.Index, p.Lite)),
            ("DiscoLight", "#disco")));
        return root;
    }

    /// <summary>
    /// Each level's own sky: a soft tint opposite its obstacles' colour on the colour wheel, so they stand out
    /// against it, turned a little further each level so that two levels with the same colour differ. The tutorial
    /// keeps the plain day blue.
    /// </summary>
    static string SkyFor(int level, string obstacleHex)
    {
        if (level == 0) return "#8cccff";
        // The extra turn cycles through -25, 0 and +25 degrees with level % 3. Level 1 has an
        // obstacle hue of about 24 and gets 204; level 2 has about 43 and gets 248.
        float hue = (HueOf(obstacleHex) + 180f + (level % 3 - 1) * 25f + 360f) % 360f;
        // Low saturation at full brightness keeps every channel at 0.64 or above, so the sky stays
        // pale whatever the hue.
        var (r, g, b) = FromHsv(hue, 0.36f, 1f);
        return $"#{(int)(r * 255):x2}{(int)(g * 255):x2}{(int)(b * 255):x2}";
    }

    /// <summary>
    /// Returns degrees from 0 up to 360 for a "#rrggbb" string.
    /// </summary>
    static float HueOf(string hex)
    {
        float C(int at) => Convert.ToInt32(hex.Substring(at, 2), 16) / 255f;
        float r = C(1), g = C(3), b = C(5);
        float max = Math.Max(r, Math.Max(g, b)), d = max - Math.Min(r, Math.Min(g, b));
        // Greys have no hue, and d would be zero in the divisions below.
        if (d <= 0) return 0;
        // The largest channel picks the third of the wheel and the difference of the other two
        // gives the place in it. C#'s % keeps the sign, so reds leaning to blue come out negative
        // and the next line lifts them: "#ff5fc8" gives about -39, which becomes 321.
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    static (float r, float g, float b) FromHsv(float h, float s, float v)
    {
        // Expects h from 0 up to 360. Here c is the strongest channel, x the middle one and m the
        // amount added to all three. For hue 204, saturation 0.36 and value 1, x is about 0.22 and
        // m is 0.64, giving roughly (0.64, 0.86, 1).
        float c = v * s, x = c * (1 - Math.Abs(h / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = h < 60 ? (c, x, 0f) : h < 120 ? (x, c, 0f) : h < 180 ? (0f, c, x) : h < 240 ? (0f, x, c) : h < 300 ? (x, 0f, c) : (c, 0f, x);
        return (r + m, g + m, b + m);
    }
    /// <summary>
    /// Used for the audience's torsos and for the balloons, in both cases wrapped by the array's
    /// length, so entries can be added freely.
    /// </summary>
    static readonly string[] CrowdColours = { "#ff5fa2", "#4d8dff", "#ffd23a", "#7ed957", "#9b6dff", "#ff8a3d", "#3ddad7", "#f16969" };
    static readonly string[] CrowdSkins = { "#f1c7a8", "#8d5a3b", "#ffe0cf", "#c98b62", "#d8ad86", "#5e3a26" };
    static readonly string[] CrowdHair = { "#2a1a14", "#ffd76a", "#c23a1e", "#101010", "#7a4a2e", "#ff7ad0", "#3a6bff" };

    /// <summary>
    /// Gems along the path the dancer takes: a spiral close round the pole, clear of the obstacles, so a run that
    /// passes everything picks them up.
    /// </summary>
    public static List<Vector3> GemPath(Plan p)
    {
        // Steps down from 3 below the start to 1 above StopPoint and keeps the heights that are
        // clear. In the tutorial the first two gems are (0.45, -3, 0) and (0.345, -4.1, 0.289).
        var list = new List<Vector3>();
        float y = p.StartY - 3;
        float ang = 0;
        while (y > p.StopPoint + 1)
        {
            // Skips heights within 1.2 of an obstacle's span from Y to Y + Height, or from 0.6
            // below to 0.8 above a pane. With no obstacles or panes, All is true and nothing is
            // skipped.
            bool clear = p.Obstacles.All(o => y < o.Y - 1.2f || y > o.Y + o.Kind.Height + 1.2f)
                && p.Glass.All(g => y < g - 0.6f || y > g + 0.8f);
            if (clear)
            {
                float a = ang * MathF.PI / 180;
                list.Add(new Vector3(MathF.Round(MathF.Cos(a) * 0.45f, 3), MathF.Round(y, 3), MathF.Round(MathF.Sin(a) * 0.45f, 3)));
                // Turns only when a gem is placed, so the spiral carries on at the same step of 40
                // degrees after a skipped stretch. The height drops either way, which is what ends
                // the loop.
                ang += 40;
            }
            y -= 1.1f;
        }
        return list;
    }

    /// <summary>
    /// The scene form of the path: one template instance per position, under the same "CoinP" name
    /// that Level gives the group.
    /// </summary>
    public static JsonObject GemGroup(IEnumerable<Vector3> gems)
    {
        var g = Obj("CoinP");
        foreach (var pos in gems) g.AddChild(new JsonObject { ["template"] = GemTemplate, ["position"] = V(pos) });
        return g;
    }

    /// <summary>
    /// The data form of the same positions, naming the template to use for each, with its three
    /// command flags off.
    /// </summary>
    public static JsonObject GemLoader(IEnumerable<Vector3> gems) => new()
    {
        ["type"] = "CoinLoader",
        ["coinPoses"] = Arr(gems.Select(v => (JsonNode)V(v))),
        ["coin"] = GemTemplate,
        ["spawn"] = false, ["clear"] = false, ["reassign"] = false,
    };

    public static JsonObject Catalogue()
    {
        var outfits = new JsonArray();
        var fx = new JsonArray();
        var trails = new JsonArray();
        // Read by outfit index, so it needs at least Patterns.OutfitCount rows.
        string[][] grads =
        {
            new[] { "#ff5fa2", "#ffd6e4" }, new[] { "#2fb5ff", "#ffffff" }, new[] { "#ffffff", "#1c1c28" }, new[] { "#8f3bff", "#ffe14d" },
            new[] { "#ff2d55", "#ffb3c6" }, new[] { "#ffd700", "#16245c" }, new[] { "#ff3d7f", "#ffb23d" }, new[] { "#c8102e", "#ffd34d" },
            new[] { "#00c2c7", "#0a5e8a" }, new[] { "#f2b45a", "#3a2410" },
        };
        // Outfits, gradients and trails are filled side by side, so one index selects the matching
        // entry in each list.
        for (int i = 0; i < Patterns.OutfitCount; i++)
        {
            outfits.Add(Gen("texture", "outfit", ("pattern", i)));
            var g = grads[i];
            fx.Add(Arr((JsonNode)g[0], g[1]));
            // the particle start colour takes every form a particle effect accepts
            JsonNode start = (i % 4) switch
            {
                0 => g[0],
                1 => Arr((JsonNode)g[0], g[1]),
                2 => new JsonObject { ["gradient"] = Arr((JsonNode)g[0], g[1], "#ffffff") },
                _ => new JsonObject { ["gradientMin"] = Arr((JsonNode)g[0], "#ffffff"), ["gradientMax"] = Arr((JsonNode)g[1], "#ffffff") },
            };
            // Adding "00" to the second colour gives it zero alpha, "#ffd6e4" becoming
            // "#ffd6e400", so the trail fades out towards its end.
            trails.Add(new JsonObject
            {
                ["TrailTexture"] = Gen("texture", "trail", ("pattern", i)),
                ["TrailGradient"] = Arr((JsonNode)g[0], g[1] + "00"),
                ["minMaxGradient"] = start,
            });
        }
        // The position in levelPrefabs is the level number, and the names are those under which
        // Write saves the level files.
        return new JsonObject
        {
            ["type"] = "LevelScriptable",
            ["levelPrefabs"] = Arr(Enumerable.Range(0, LevelCount).Select(i => (JsonNode)LevelName(i))),
            ["Outfits"] = outfits,
            ["fxGradients"] = fx,
            ["trailInfos"] = trails,
            ["Characters"] = Arr(CharacterContent.Dancers.Select(d => (JsonNode)d.Name)),
            ["Shoes"] = Arr(Enumerable.Range(0, Boots.Count).Select(i => (JsonNode)Gen("mesh", "boot", ("style", i)))),
        };
    }

    /// <summary>
    /// The entry point. Templates, levels, animation, catalogue and materials are overwritten on
    /// each run; with keepGemPaths set, existing gem files are the exception.
    /// </summary>
    public static void Write(string content, List<ObstacleContent.Kind> kinds, bool keepGemPaths)
    {
        var lv = Path.Combine(content, "templates", "levels");
        // The J. prefix is needed: inside this class a bare Write means the method above, which
        // hides the statically imported one.
        J.Write(Path.Combine(lv, GemTemplate + ".json"), Gem());
        J.Write(Path.Combine(lv, "star pickup.json"), Star());
        J.Write(Path.Combine(lv, "glass pane.json"), Glass());
        J.Write(Path.Combine(lv, "audience member.json"), AudienceMember());
        J.Write(Path.Combine(lv, "disco light.json"), DiscoLight());
        J.Write(Path.Combine(content, "animation", "audience.json"), AudienceAnimation());
        foreach (var p in Plans(kinds))
        {
            // Also works out the gem path, even when the existing gem files are then kept and the
            // result goes unused.
            J.Write(Path.Combine(lv, LevelName(p.Index) + ".json"), Level(p, out var gems));
            var groupFile = Path.Combine(lv, "gems", GemGroupName(p.Index) + ".json");
            var loaderFile = Path.Combine(content, "data", "gems", GemLoaderName(p.Index) + ".json");
            // Gem paths are edited with the gem tools; regenerating keeps them unless asked not to.
            if (!keepGemPaths || !File.Exists(groupFile)) J.Write(groupFile, GemGroup(gems));
            // Each gem file is checked separately, so deleting one of the two brings back just
            // that one, built from the planned path.
            if (!keepGemPaths || !File.Exists(loaderFile)) J.Write(loaderFile, GemLoader(gems));
        }
        J.Write(Path.Combine(content, "data", "catalogue", CatalogueName + ".json"), Catalogue());
        void Mat(string name, string shader, params (string, JsonNode)[] props) => CharacterContent.WriteMaterial(content, name, shader, props);
        Mat("Pole", "Metal", ("colors", new JsonObject { [Material.BaseColor] = "#f4f6ff" }));
        Mat("Gem", "Metal", ("colors", new JsonObject { [Material.BaseColor] = "#ff4fd8" }));
        Mat("Shine", "Metal", ("colors", new JsonObject { [Material.BaseColor] = "#ffffff" }));
        Mat("Glass", "Glass", ("colors", new JsonObject { [Material.BaseColor] = "#bfeaffaa" }));
        Mat("Stage", "Toon", ("colors", new JsonObject { [Material.ToonLit] = "#5a3d8c", [Material.ToonShadow] = "#2e1f4d" }));
        Mat("Ground", "Toon", ("colors", new JsonObject { [Material.ToonLit] = "#8fd3ff", [Material.ToonShadow] = "#5a94c4" }));
        Mat("Crowd", "Toon", ("colors", new JsonObject { [Material.ToonLit] = "#ffffff", [Material.ToonShadow] = "#a9a0c0" }));
        // Additive blending adds this colour to what is behind it, so the dark grey gives a faint
        // beam and a lighter one would make it stronger.
        Mat("Beam", "Additive", ("colors", new JsonObject { [Material.BaseColor] = "#3c3c3c" }));
    }
}
