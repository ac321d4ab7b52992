/*
 * Builds trees of JsonNode for content and writes them to disk. The object makers take key and
 * value pairs and assign them by index, so a repeated key keeps its last value. AddComp, AddChild
 * and Set change the object they are given and return it, so calls can be chained. A node can have
 * only one parent: putting the same instance in two places throws, so make a fresh one for each
 * use.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Content;

/// <summary>Small helpers for writing content JSON in code.</summary>
public static class J
{
    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
    public static JsonArray V(float x, float y, float z) => new(R(x), R(y), R(z));
    /// <summary>
    /// Four decimals keep the files short and steady: 0.123456 becomes 0.1235. NaN and infinity
    /// pass through here and fail only when the tree is written.
    /// </summary>
    public static JsonNode R(float f) => JsonValue.Create(MathF.Round(f, 4));
    /// <summary>
    /// Alpha is left out when the colour is practically opaque: red gives #ff0000, and red at half
    /// alpha gives #ff000080.
    /// </summary>
    public static string Hex(Color c) =>
        "#" + B(c.r) + B(c.g) + B(c.b) + (c.a < 0.999f ? B(c.a) : "");
    /// <summary>
    /// Clamping first keeps the result at exactly two digits for values outside 0 to 1.
    /// </summary>
    static string B(float f) => ((int)MathF.Round(Math.Clamp(f, 0, 1) * 255)).ToString("x2", CultureInfo.InvariantCulture);

    public static JsonObject Obj(string name, params (string key, JsonNode value)[] props)
    {
        var o = new JsonObject { ["name"] = name };
        foreach (var (k, v) in props) o[k] = v;
        return o;
    }

    /// <summary>An object of the properties given, in their order.</summary>
    public static JsonObject O(params (string key, JsonNode value)[] props)
    {
        var o = new JsonObject();
        foreach (var (k, v) in props) o[k] = v;
        return o;
    }

    /// <summary>A UI rectangle: anchored position and size, anchors (max defaults to min, both to the centre) and pivot.</summary>
    public static JsonObject Rect((double x, double y) pos, (double x, double y) size, (double x, double y)? amin = null, (double x, double y)? amax = null, (double x, double y)? pivot = null)
    {
        // Giving only amin pins both anchors to that point; a stretched rectangle needs amax as
        // well.
        var a = amin ?? (0.5, 0.5);
        var b = amax ?? a;
        var p = pivot ?? (0.5, 0.5);
        return O(("anchorMin", Pair(a)), ("anchorMax", Pair(b)), ("pivot", Pair(p)),
            ("anchoredPosition", Pair(pos)), ("sizeDelta", Pair(size)));
    }

    static JsonArray Pair((double x, double y) v) => new(v.x, v.y);

    public static JsonObject Comp(string type, params (string key, JsonNode value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    public static JsonObject Gen(string kind, string name, params (string key, JsonNode value)[] args)
    {
        var o = new JsonObject { ["@" + kind] = name };
        foreach (var (k, v) in args) o[k] = v;
        return o;
    }

    public static JsonArray Arr(IEnumerable<JsonNode> items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    /// <summary>
    /// The cast selects the overload above; without it this method would call itself without end.
    /// </summary>
    public static JsonArray Arr(params JsonNode[] items) => Arr((IEnumerable<JsonNode>)items);

    public static JsonObject AddComp(this JsonObject o, JsonObject comp)
    {
        // The array is made on first use; a value of another kind under this key is replaced.
        if (o["components"] is not JsonArray a) o["components"] = a = new JsonArray();
        a.Add(comp);
        return o;
    }

    public static JsonObject AddChild(this JsonObject o, JsonObject child)
    {
        if (o["children"] is not JsonArray a) o["children"] = a = new JsonArray();
        a.Add(child);
        return o;
    }

    public static JsonObject Set(this JsonObject o, string key, JsonNode value) { o[key] = value; return o; }

    static readonly JsonSerializerOptions pretty = new() { WriteIndented = true };

    /// <summary>Writes a file only when its text changes, so generated content keeps its dates.</summary>
    public static void Write(string path, JsonNode node)
    {
        // The path needs a directory part, as a bare file name makes CreateDirectory throw.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var text = node.ToJsonString(pretty) + "\n";
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        File.WriteAllText(path, text);
    }
}
