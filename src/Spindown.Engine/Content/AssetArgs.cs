/*
 * Holds generator parameters as raw JSON and converts a value only when a generator asks for it by
 * name. Values enter through the JSON constructor or Of, and no public member changes them
 * afterwards. Each typed reader returns its fallback only for an absent key; a present value of
 * the wrong kind, JSON null included, throws a ContentException naming the key. Numbers all pass
 * through Num, and Key turns the whole set into text for comparing requests.
 */
using System.Numerics;
using System.Text.Json;

namespace Spindown.Engine.Content;

/// <summary>The parameters a content file gives a generator; a missing parameter takes the generator's default.</summary>
public sealed class AssetArgs
{
    readonly Dictionary<string, JsonElement> values = new();
    public static readonly AssetArgs Empty = new();

    public AssetArgs() { }
    public AssetArgs(JsonElement obj)
    {
        // Anything but an object, such as a bare reference string, leaves the set empty, so every
        // reader gives its fallback.
        if (obj.ValueKind != JsonValueKind.Object) return;
        // Names starting with '@' pick the generator and are not parameters. Clone detaches the
        // value from its JsonDocument, so it outlives that document's disposal. A repeated name
        // keeps its last value.
        foreach (var p in obj.EnumerateObject()) if (!p.Name.StartsWith('@')) values[p.Name] = p.Value.Clone();
    }
    public static AssetArgs Of(params (string key, object value)[] pairs)
    {
        var a = new AssetArgs();
        foreach (var (k, v) in pairs) a.values[k] = JsonSerializer.SerializeToElement(v);
        return a;
    }

    public IEnumerable<string> Keys => values.Keys;
    public bool Has(string key) => values.ContainsKey(key);
    /// <summary>A stable text of the parameters, so equal requests share one asset.</summary>
    public string Key => string.Join(";", values.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + "=" + k.Value.GetRawText()));

    public float Float(string key, float fallback) => values.TryGetValue(key, out var v) ? Num(key, v) : fallback;
    // a count beyond the range of int is held at its end: a plain cast of such a float is undefined
    public int Int(string key, int fallback) => values.TryGetValue(key, out var v) ? (int)Math.Clamp((double)Num(key, v), int.MinValue, int.MaxValue) : fallback;
    public bool Bool(string key, bool fallback) => values.TryGetValue(key, out var v) ? v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException($"parameter \"{key}\" must be true or false"),
    } : fallback;
    public string String(string key, string fallback) => values.TryGetValue(key, out var v)
        ? (v.ValueKind == JsonValueKind.String ? v.GetString() : throw new ContentException($"parameter \"{key}\" must be a text"))
        : fallback;
    public Rendering.Color Color(string key, Rendering.Color fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        // A string that is not a valid hex colour matches neither form and reaches the throw
        // below.
        if (v.ValueKind == JsonValueKind.String && Rendering.Color.TryParseHex(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = v.EnumerateArray().Select(e => Num(key, e)).ToArray();
            // Three numbers give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Rendering.Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
        }
        throw new ContentException($"parameter \"{key}\" must be a colour (\"#rrggbb\" or [r,g,b(,a)])");
    }
    public Vector3 Vector3(string key, Vector3 fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            var f = v.EnumerateArray().Select(e => Num(key, e)).ToArray();
            return new Vector3(f[0], f[1], f[2]);
        }
        // A single number fills all three axes, so 2 reads as (2, 2, 2).
        if (v.ValueKind == JsonValueKind.Number) return new Vector3(Num(key, v));
        throw new ContentException($"parameter \"{key}\" must be [x,y,z]");
    }

    static float Num(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException($"parameter \"{key}\" must be a number");
        // a number past a float's range reads as infinity, which turns a shape's every point into NaN
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new ContentException($"parameter \"{key}\" is too large a number ({v.GetRawText()})");
    }

    public override string ToString() => Key;
}
