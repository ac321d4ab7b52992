/*
 * Builds the demo scene as a tree of JSON nodes and writes it into the content folder. Scene lays
 * out the objects, Canvas adds the user interface, and the small helpers return the fragments both
 * are made of. Parts refer to each other by id, as in "#torso" or "#status", so an id and its
 * references must change together. The DemoControls component ties the scene together: it is given
 * the figure, particles, trail and status label, and the buttons and colour tiles call it by name.
 * Helpers create new nodes on each call, since a JSON node can have only one parent.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using static Spindown.Game.Content.J;

namespace Spindown.Game.Content;

/// <summary>
/// Writes <c>scenes/3-demo.json</c>: one scene that shows each layer of the engine (physics, spinning without
/// animation, trails, particles, the user interface).
/// </summary>
public static class DemoContent
{
    /// <summary>
    /// Inside this class the name File means this path and hides System.IO.File.
    /// </summary>
    public const string File = "scenes/3-demo.json";
    /// <summary>
    /// The order is shared: a tile passes its index to PickColour, DemoControls receives the same
    /// list as trailColors, and entry 0 is both the tile switched on at first and the trail's
    /// starting colour.
    /// </summary>
    static readonly string[] Colors = { "#ff4f9a", "#29c6ff", "#ffc83d" };

    public static void Write(string contentDir) => J.Write(Path.Combine(contentDir, File), Scene());

    static JsonArray A(params JsonNode[] items) => J.Arr(items);
    static JsonArray A(IEnumerable<JsonNode> items) => J.Arr(items);
    static JsonArray P(params double[] v) => J.Arr(v.Select(x => (JsonNode)x));

    static JsonObject MeshRenderer(JsonObject mesh, string material) =>
        O(("type", "MeshRenderer"), ("mesh", mesh), ("materials", A("@material/" + material)));

    static JsonObject Mesh(string name, params (string key, JsonNode value)[] args)
    {
        var m = O(("@mesh", name));
        foreach (var (k, v) in args) m[k] = v;
        return m;
    }

    /// <summary>
    /// The id sits on the Rigidbody component, not on the object, so "#torso" in a joint or in the
    /// figure list names the body. Without a joint the part hangs on nothing, as the torso does.
    /// </summary>
    static JsonObject BodyPart(string name, string id, JsonArray pos, JsonObject mesh, JsonObject collider, JsonObject joint = null)
    {
        var comps = A(O(("type", "Rigidbody"), ("id", id), ("isKinematic", false), ("mass", 1)), collider, MeshRenderer(mesh, "Character"));
        if (joint != null) comps.Add(joint);
        return O(("name", name), ("position", pos), ("components", comps));
    }

    /// <summary>
    /// The anchor is where the part meets the other body. A leg centred at y 3.2 with anchor 0.45
    /// joins at 3.65, which is the torso's centre 4.2 less half its height of 1.1. Moving or
    /// resizing a part means working its anchor out again.
    /// </summary>
    static JsonObject Joint(string to, JsonArray anchor) =>
        O(("type", "ConfigurableJoint"), ("connectedBody", to), ("anchor", anchor), ("lowAngularXLimit", -40), ("highAngularXLimit", 40),
            ("angularYLimit", 35), ("angularZLimit", 35));

    /// <summary>
    /// Here the id goes on the object rather than on the Text component, and the key is left out
    /// when no id is given.
    /// </summary>
    static JsonObject Label(string name, string text, JsonObject r, double size, string color = "#3b2a4a", string id = null)
    {
        var o = O(("name", name), ("rect", r), ("components", A(O(("type", "Text"), ("text", text), ("fontSize", size), ("color", color)))));
        if (id != null) o["id"] = id;
        return o;
    }

    /// <summary>
    /// The op text becomes the name called on "#demo", so it must match an operation of
    /// DemoControls. The corner radius of 60 is half the height of 120, which rounds the ends
    /// fully.
    /// </summary>
    static JsonObject Button(string name, string text, (double x, double y) pos, string color, string op) =>
        O(("name", name), ("rect", Rect(pos, (300, 120))), ("components", A(
                O(("type", "Image"), ("color", color), ("cornerRadius", 60)), O(("type", "Shadow")),
                O(("type", "Button"), ("onClick", A(O(("target", "#demo"), ("call", op))))))),
            ("children", A(Label("Label", text, Rect((0, 0), (0, 0), (0, 0), (1, 1)), 52, "#ffffff"))));

    /// <summary>
    /// Tiles sit 150 apart around the middle one: indexes 0, 1 and 2 give x -150, 0 and 150. With a
    /// width of 120 they span 420 of the row's 480, so a fourth colour would need a new layout. The
    /// same flag sets the toggle and the visibility of its check mark, so the two agree when the
    /// scene loads.
    /// </summary>
    static JsonObject Tile(int i, string color, bool on)
    {
        string n = i.ToString(CultureInfo.InvariantCulture);
        return O(("name", "Colour " + n), ("rect", Rect(((i - 1) * 150, 0), (120, 120))), ("components", A(
                O(("type", "Image"), ("color", color), ("shape", "circle")),
                O(("type", "Toggle"), ("isOn", on), ("group", "#colours"), ("graphic", "#check" + n),
                    ("onValueChanged", A(O(("target", "#demo"), ("call", "PickColour"), ("arg", i))))))),
            ("children", A(O(("name", "Check"), ("id", "check" + n), ("active", on), ("rect", Rect((0, 0), (70, 70))),
                ("components", A(O(("type", "Image"), ("color", "#ffffff"), ("shape", "check"), ("raycastTarget", false))))))));
    }

    /// <summary>
    /// Radius and height feed both the mesh and the collider, which keeps the visible limb and its
    /// physical shape the same size.
    /// </summary>
    static JsonObject Limb(string name, string id, JsonArray pos, double radius, double height, JsonArray anchor) =>
        BodyPart(name, id, pos, Mesh("capsule", ("radius", radius), ("height", height), ("segments", 24)),
            O(("type", "CapsuleCollider"), ("radius", radius), ("height", height)), Joint("#torso", anchor));

    /// <summary>
    /// The Figure object has no position of its own, so its parts are placed directly in scene
    /// coordinates. The trail comes from a small sphere 0.9 away from the turning Orbit object,
    /// which carries it round a circle of that radius. Its gradient ends in the first colour with
    /// "00" appended, an alpha of zero, so the tail fades out. The ids given here must match the
    /// strings in DemoControls, in the joints and in the buttons' targets.
    /// </summary>
    public static JsonObject Scene() => O(("name", "Demo"), ("objects", A(
        O(("name", "Main Camera"), ("tag", "MainCamera"), ("position", P(0, 4.2, -11)), ("rotation", P(14, 0, 0)),
            ("components", A(O(("type", "Camera"), ("fieldOfView", 55), ("backgroundColor", "#8fd3ff"))))),
        O(("name", "Sun"), ("rotation", P(50, -30, 0)), ("components", A(O(("type", "Light"), ("intensity", 1.1))))),
        O(("name", "Floor"), ("position", P(0, -0.2, 0)), ("components", A(MeshRenderer(Mesh("box", ("size", P(14, 0.4, 10))), "Stage"),
            O(("type", "BoxCollider"), ("size", P(14, 0.4, 10)))))),
        O(("name", "Figure"), ("children", A(
            BodyPart("Torso", "torso", P(-1.2, 4.2, 0), Mesh("capsule", ("radius", 0.3), ("height", 1.1), ("segments", 24)),
                O(("type", "CapsuleCollider"), ("radius", 0.3), ("height", 1.1))),
            BodyPart("Head", "head", P(-1.2, 5.1, 0), Mesh("sphere", ("radius", 0.28), ("segments", 24), ("rings", 12)),
                O(("type", "SphereCollider"), ("radius", 0.28)), Joint("#torso", P(0, -0.3, 0))),
            Limb("Left Leg", "legL", P(-1.4, 3.2, 0), 0.14, 0.9, P(0, 0.45, 0)),
            Limb("Right Leg", "legR", P(-1.0, 3.2, 0), 0.14, 0.9, P(0, 0.45, 0)),
            Limb("Left Arm", "armL", P(-1.65, 4.45, 0), 0.11, 0.8, P(0, 0.35, 0)),
            Limb("Right Arm", "armR", P(-0.75, 4.45, 0), 0.11, 0.8, P(0, 0.35, 0))))),
        O(("name", "Fan"), ("position", P(1.45, 1.4, 0.5)), ("rotation", P(-90, 0, 0)),
            ("components", A(MeshRenderer(Mesh("fan", ("blades", 4), ("inner", 0.15), ("outer", 1.2), ("width", 0.3), ("thickness", 0.05)), "Obstacle"),
                O(("type", "Rotate"), ("axis", "y"), ("speed", 140)))),
            ("children", A(O(("name", "Hub"), ("components", A(MeshRenderer(Mesh("cylinder", ("radius", 0.22), ("height", 0.3), ("segments", 24)), "Metal"))))))),
        O(("name", "Fan Stand"), ("position", P(1.45, 0.6, 0.7)), ("components", A(MeshRenderer(Mesh("cylinder", ("radius", 0.08), ("height", 1.6), ("segments", 24)), "Metal")))),
        O(("name", "Orbit"), ("position", P(0, 3.2, 1.5)), ("components", A(O(("type", "Rotate"), ("axis", "z"), ("speed", 200)))), ("children", A(
            O(("name", "Tip"), ("position", P(0.9, 0, 0)), ("components", A(
                MeshRenderer(Mesh("sphere", ("radius", 0.12), ("segments", 24), ("rings", 12)), "Gem"),
                O(("type", "TrailRenderer"), ("id", "trail"), ("time", 0.7), ("startWidth", 0.28), ("endWidth", 0),
                    ("colorGradient", A(Colors[0], Colors[0] + "00")), ("material", "@material/Trail")))))))),
        O(("name", "Fountain"), ("position", P(0, 0.05, 1.5)), ("components", A(
            O(("type", "ParticleSystem"), ("id", "particles"), ("startColor", A("#ff4f9a", "#ffe14d")), ("startSize", 0.12), ("startSpeed", 4),
                ("startLifetime", 1.4), ("gravityModifier", 0.6), ("burstCount", 40), ("rateOverTime", 18), ("loop", true), ("spreadAngle", 25), ("duration", 2))))),
        O(("name", "Demo"), ("components", A(O(("type", "DemoControls"), ("id", "demo"),
            ("figure", A("#torso", "#head", "#legL", "#legR", "#armL", "#armR")), ("particles", "#particles"), ("trail", "#trail"),
            ("status", "#status"), ("trailColors", A(Colors.Select(c => (JsonNode)c))))))),
        Canvas())));

    static JsonObject Canvas()
    {
        // Only index 0 starts switched on, which gives the toggle group a single chosen tile.
        var colours = O(("name", "Colours"), ("rect", Rect((0, -150), (480, 130))), ("components", A(O(("type", "ToggleGroup"), ("id", "colours")))),
            ("children", A(Colors.Select((c, i) => (JsonNode)Tile(i, c, i == 0)))));
        // The rows are placed by their centres and fill the height of 460 without overlapping:
        // title 125 to 215, status 65 to 125, buttons -70 to 50, colours -215 to -85. A taller row
        // needs its neighbours moved.
        var panel = O(("name", "Panel"), ("rect", Rect((0, -40), (980, 460), (0.5, 1), pivot: (0.5, 1))),
            ("components", A(O(("type", "Image"), ("color", "#ffffffee"), ("cornerRadius", 50)), O(("type", "Shadow"), ("effectDistance", P(0, -10))))),
            ("children", A(
                Label("Title", "LAYER DEMO", Rect((0, 170), (900, 90)), 68),
                Label("Status", "Physics, trails, particles, widgets", Rect((0, 95), (900, 60)), 38, "#8a7aa6", id: "status"),
                Button("Drop", "DROP", (-170, -10), "#3ccf6e", "Drop"),
                Button("Burst", "BURST", (170, -10), "#7b4dff", "Burst"),
                colours)));
        // Sizes in the panel are in units of the 1080 by 1920 reference, where its width of 980
        // leaves 50 on each side.
        return O(("name", "Canvas"),
            ("components", A(O(("type", "Canvas")), O(("type", "CanvasScaler"), ("referenceResolution", P(1080, 1920)), ("matchWidthOrHeight", 0.5)))),
            ("children", A(panel)));
    }
}
