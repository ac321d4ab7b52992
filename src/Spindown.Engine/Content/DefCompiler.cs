/*
 * Walks a parsed JSON tree and builds scene, object, component and override definitions from it.
 * Scene calls Object for each entry, Object calls itself for children and Component for
 * components, and all field names end up in Field, which looks them up in ContentTypes. Override
 * is the parallel walk for changes to a template copy, and it comes back to Object and Component
 * for what the copy adds. A mistake is added to the shared errors list and the walk goes on, so a
 * returned definition may be partial and means little until the caller has looked at that list.
 */
using System.Numerics;
using System.Text.Json;

namespace Spindown.Engine.Content;

/// <summary>
/// Turns a file's JSON into definitions once: keys checked, component types and field names resolved. Mistakes go to
/// a list so that a check sees all of them; a normal load stops at the first.
/// </summary>
internal sealed class DefCompiler
{
    readonly ContentFile file;
    /// <summary>
    /// Belongs to the caller and is only appended to here; several calls on one compiler add to the
    /// same list.
    /// </summary>
    readonly List<string> errors;

    public DefCompiler(ContentFile file, List<string> errors) { this.file = file; this.errors = errors; }

    /// <summary>
    /// Builds the exception only for its message, so errors listed here read the same as ones
    /// thrown through ContentProblems.At.
    /// </summary>
    void Error(JsonPath p, string what) => errors.Add(ContentProblems.At(file.Display, p, what).Message);

    public SceneDef Scene(JsonElement e)
    {
        var def = new SceneDef();
        var p = JsonPath.Root;
        if (e.ValueKind != JsonValueKind.Object) { Error(p, "expected a scene: {\"name\": ..., \"objects\": [...]}"); return def; }
        foreach (var prop in e.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "name": def.Name = Text(prop.Value, p["name"]); break;
                case "objects":
                    if (prop.Value.ValueKind != JsonValueKind.Array) { Error(p["objects"], "expected a list of objects"); break; }
                    int i = 0;
                    foreach (var o in prop.Value.EnumerateArray())
                    {
                        // The index moves on even when Object returns null, so paths in later
                        // messages still match positions in the JSON list.
                        var os = Object(o, p["objects"][i++]);
                        if (os != null) def.Objects.Add(os);
                    }
                    break;
                default: Error(p[prop.Name], $"unknown key \"{prop.Name}\" of a scene (expected name, objects)"); break;
            }
        }
        return def;
    }

    /// <summary>
    /// Returns null only when the element is not a JSON object; any other mistake is listed and the
    /// rest of the object is kept.
    /// </summary>
    public ObjectDef Object(JsonElement e, JsonPath p)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(p, "expected an object {\"name\": ..., \"components\": [...]}, got " + ValueReader.Describe(e)); return null; }
        var s = new ObjectDef { File = file, Path = p };
        ComponentDef rect = null;
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value; var at = p[prop.Name];
            // Keys shared with overrides are taken first; the switch sees only what Placement did
            // not recognise.
            if (Placement(s, prop.Name, v, at)) continue;
            switch (prop.Name)
            {
                case "components": List(v, at, (c, cp) => { var cs = Component(c, cp); if (cs != null) s.Components.Add(cs); }); break;
                case "children": List(v, at, (c, cp) => { var os = Object(c, cp); if (os != null) s.Children.Add(os); }); break;
                case "rect":
                    if (v.ValueKind != JsonValueKind.Object) { Error(at, "expected an object of RectTransform fields"); break; }
                    // A shorthand for a RectTransform component: its keys are that component's
                    // fields directly, with no "type" and no handling of "id" or "enabled".
                    rect = new ComponentDef { File = file, Path = at, Type = typeof(UI.RectTransform) };
                    Fields(rect.Type, v, at, rect.Fields, null);
                    break;
                case "template": s.Template = Text(v, at); s.TemplatePath = at; break;
                case "overrides":
                    s.Overrides = Override(v, at);
                    break;
                default:
                    Error(at, $"unknown key \"{prop.Name}\" of an object (expected name, tag, active, id, position, rotation, scale, rect, components, children, template, overrides)");
                    break;
            }
        }
        // Put in after the loop and at the front, so the RectTransform precedes the listed
        // components wherever "rect" stands among the keys.
        if (rect != null) s.Components.Insert(0, rect);
        // Checked after the loop because "overrides" may be written before "template".
        if (s.Overrides != null && s.Template == null) Error(p["overrides"], "overrides belong to a copy of a template: add \"template\": name");
        return s;
    }

    public ComponentDef Component(JsonElement e, JsonPath p)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(p, "expected a component {\"type\": ..., fields}, got " + ValueReader.Describe(e)); return null; }
        // The type is looked up before the loop, since every other key needs it to resolve and
        // JSON keys may come in any order.
        if (!e.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
        {
            Error(p, "a component needs \"type\": the name of its class");
            return null;
        }
        var type = ContentTypes.FindComponent(tv.GetString(), out var problem);
        // The hint is added only for an unknown name; an ambiguous one already gets a message
        // listing the full names.
        if (type == null) { Error(p["type"], problem + (problem.StartsWith("unknown") ? ContentTypes.TypeFieldHint(tv.GetString()) : "")); return null; }
        var cs = new ComponentDef { File = file, Path = p, Type = type };
        foreach (var prop in e.EnumerateObject())
        {
            var at = p[prop.Name];
            switch (prop.Name)
            {
                // Already read above. As "type", "id" and "enabled" are taken here, a component's
                // own field with one of these names can be set only inside "fields".
                case "type": break;
                case "id": cs.Id = Id(prop.Value, at); break;
                case "enabled": cs.Enabled = Bool(prop.Value, at); break;
                case "fields":
                    if (prop.Value.ValueKind != JsonValueKind.Object) { Error(at, "expected an object of fields"); break; }
                    Fields(type, prop.Value, at, cs.Fields, null);
                    break;
                // Any other key is a field written directly on the component; it joins the same
                // list as those under "fields", in document order.
                default: Field(type, prop, at, cs.Fields); break;
            }
        }
        return cs;
    }

    /// <summary>Every property of <paramref name="e"/> as a field of <paramref name="type"/>, except the reserved keys.</summary>
    public void Fields(Type type, JsonElement e, JsonPath p, List<FieldDef> into, Func<string, bool> reserved)
    {
        foreach (var prop in e.EnumerateObject())
        {
            if (reserved != null && reserved(prop.Name)) continue;
            Field(type, prop, p[prop.Name], into);
        }
    }

    /// <summary>
    /// Resolves the name only. The value stays JSON until FieldDef reads it, so a value of the
    /// wrong type is not reported here, and the JSON document must stay undisposed as long as the
    /// definitions are used.
    /// </summary>
    void Field(Type type, JsonProperty prop, JsonPath at, List<FieldDef> into)
    {
        var members = ContentTypes.MembersOf(type);
        if (!members.TryGetValue(prop.Name, out var m)) { Error(at, UnknownField(type, prop.Name)); return; }
        if (m.Refusal != null) { Error(at, $"{type.Name}.{prop.Name} {m.Refusal}"); return; }
        into.Add(new FieldDef { Member = m, Value = prop.Value, Path = at });
    }

    public static string UnknownField(Type type, string name)
    {
        var members = ContentTypes.MembersOf(type);
        // Names match by exact case, so this catches a slip such as "Speed" for "speed"; refused
        // members are not suggested, as writing them would fail too.
        var near = members.Values.Where(m => m.Refusal == null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)).Select(m => m.Name).FirstOrDefault();
        return near != null
            ? $"{type.Name} has no field \"{name}\" (did you mean \"{near}\"?)"
            : $"{type.Name} has no field \"{name}\"";
    }

    public OverrideDef Override(JsonElement e, JsonPath p)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(p, "expected an object of overrides"); return null; }
        var o = new OverrideDef { File = file, Path = p };
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value; var at = p[prop.Name];
            if (Placement(o, prop.Name, v, at)) continue;
            switch (prop.Name)
            {
                case "components":
                    if (v.ValueKind != JsonValueKind.Object) { Error(at, "expected an object: component type name -> fields"); break; }
                    foreach (var c in v.EnumerateObject())
                    {
                        var cp = at[c.Name];
                        // The key may pick one of several components of a type: "Light[1]" gives
                        // type name "Light" and index 1, plain "Light" gives index 0.
                        var (typeName, index) = SplitIndex(c.Name);
                        var type = ContentTypes.FindComponent(typeName, out var problem);
                        if (type == null) { Error(cp, problem); continue; }
                        if (c.Value.ValueKind != JsonValueKind.Object) { Error(cp, "expected an object of fields"); continue; }
                        var co = new ComponentOverride { Written = c.Name, Type = type, Index = index, Path = cp };
                        // If the type has its own member "enabled", the key is read as that field;
                        // otherwise it sets the override's Enabled, and Fields must skip it or it
                        // would be reported as unknown.
                        bool hasEnabled = ContentTypes.MembersOf(type).ContainsKey("enabled");
                        if (!hasEnabled && c.Value.TryGetProperty("enabled", out var en)) co.Enabled = Bool(en, cp["enabled"]);
                        Fields(type, c.Value, cp, co.Fields, k => k == "enabled" && !hasEnabled);
                        o.Components.Add(co);
                    }
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Object) { Error(at, "expected an object: child path -> overrides"); break; }
                    foreach (var c in v.EnumerateObject())
                    {
                        var sub = Override(c.Value, at[c.Name]);
                        // The child path is kept as written; nothing here checks that the template
                        // has such a child.
                        if (sub != null) o.Children.Add((c.Name, sub, at[c.Name]));
                    }
                    break;
                case "add": List(v, at, (c, cp) => { var os = Object(c, cp); if (os != null) o.Add.Add(os); }); break;
                case "addComponents": List(v, at, (c, cp) => { var cs = Component(c, cp); if (cs != null) o.AddComponents.Add(cs); }); break;
                default:
                    Error(at, $"unknown key \"{prop.Name}\" of an override (expected name, tag, active, id, position, rotation, scale, components, children, add, addComponents)");
                    break;
            }
        }
        return o;
    }

    /// <summary>Reads one of the keys that place an object (name, tag, id, active, position, rotation, scale); false for any other key.</summary>
    bool Placement(PlacedDef d, string key, JsonElement v, JsonPath at)
    {
        // Returns true even when the value was bad, so the caller does not report the same key
        // again as unknown.
        switch (key)
        {
            case "name": d.Name = Text(v, at); return true;
            case "tag": d.Tag = Text(v, at); return true;
            case "id": d.Id = Id(v, at); return true;
            case "active": d.Active = Bool(v, at); return true;
            case "position": d.Position = Try(() => ValueReader.Vector3Of(v, file, at)); return true;
            case "rotation": d.Rotation = Try(() => MathX.Euler(ValueReader.Vector3Of(v, file, at))); return true;
            // A single number scales all axes alike: 2 becomes (2, 2, 2).
            case "scale": d.Scale = Try(() => v.ValueKind == JsonValueKind.Number ? new Vector3(v.GetSingle()) : ValueReader.Vector3Of(v, file, at)); return true;
            default: return false;
        }
    }

    static (string, int) SplitIndex(string written)
    {
        int open = written.IndexOf('[');
        // For "Light[2]", open is 5 and the slice is the one character "2". A name starting with
        // '[' or an index that is negative or not a number falls through with the whole text as
        // the name, which the type lookup then has to judge.
        if (open > 0 && written.EndsWith(']') && int.TryParse(written.AsSpan(open + 1, written.Length - open - 2), out int i) && i >= 0)
            return (written[..open], i);
        return (written, 0);
    }

    void List(JsonElement v, JsonPath at, Action<JsonElement, JsonPath> each)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(at, "expected a list, got " + ValueReader.Describe(v)); return; }
        int i = 0;
        foreach (var x in v.EnumerateArray()) each(x, at[i++]);
    }

    string Text(JsonElement v, JsonPath at)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error(at, "expected a text, got " + ValueReader.Describe(v));
        return null;
    }

    /// <summary>
    /// Refuses "", "a/b" and "#a" with a message and returns null, the same result as when no id is
    /// written. Whether two objects share an id is not checked here.
    /// </summary>
    string Id(JsonElement v, JsonPath at)
    {
        var s = Text(v, at);
        if (s == null) return null;
        if (s.Length == 0 || s.Contains('/') || s.StartsWith('#')) { Error(at, $"an id is a plain name without '/' or a leading '#', got \"{s}\""); return null; }
        return s;
    }

    /// <summary>
    /// Null after an error leaves the setting as if the key had not been written.
    /// </summary>
    bool? Bool(JsonElement v, JsonPath at)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Error(at, "expected true or false, got " + ValueReader.Describe(v));
        return null;
    }

    T? Try<T>(Func<T> read) where T : struct
    {
        // Turns a reader's exception into a listed error so the walk can continue. The message is
        // added as it stands, without Error's file and path prefix, because the reader was handed
        // both. Other exception types pass through.
        try { return read(); }
        catch (ContentException e) { errors.Add(e.Message); return null; }
    }
}
