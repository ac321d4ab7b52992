/*
 * Turns a JSON value into an object of a requested .NET type. Read is the hub: it tries null,
 * simple values, types with a notation of their own, named assets, references and collections in
 * turn, and leaves the rest to PlainObject, which calls Read again for each member. References and
 * bindings look ids up in the context's Scope, so the objects they name must be defined there
 * before the value is read. Mistakes are thrown as ContentException with file and path; the one
 * thing kept between calls is the cache of operations found by reflection.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;

namespace Spindown.Engine.Content;

/// <summary>Converts a JSON value to the type of the field it sets; a mistake throws one message with file and path.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "?? throw Fail(...)"
    /// inside an expression. It needs cx.File to be set.
    /// </summary>
    static ContentException Fail(ReadContext cx, JsonPath p, string what) => ContentProblems.At(cx.File.Display, p, what);
    static ContentException Expected(ReadContext cx, JsonPath p, string what, JsonElement got) => Fail(cx, p, $"expected {what}, got {Describe(got)}");

    /// <summary>A number in float's range; one past it would read as infinity and turn a position or a speed into NaN.</summary>
    internal const string InRange = "a number between -3.4e38 and 3.4e38";

    /// <summary>
    /// GetSingle gives infinity rather than an exception for a number such as 1e39, so the test is
    /// made on the result. f is set in either case.
    /// </summary>
    static bool IsFinite(JsonElement e, out float f) { f = e.GetSingle(); return float.IsFinite(f); }

    /// <summary>
    /// The last case is met by a default JsonElement, whose kind is Undefined: a binding without
    /// "call" is reported as "got nothing".
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + Clip(v.GetString()) + "\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// A text of exactly 40 characters stays whole; a longer one keeps its first 40 and gains an
    /// ellipsis.
    /// </summary>
    static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    public static object Read(JsonElement v, Type t, ReadContext cx, JsonPath p)
    {
        // A null is a value for classes, interfaces and nullable structs; for an int or a Vector3
        // it is a mistake.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return null;
            throw Expected(cx, p, Label(t), v);
        }
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) t = under;

        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(cx, p, "a text", v);
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected(cx, p, "true or false", v);
        if (t == typeof(float)) return v.ValueKind != JsonValueKind.Number ? throw Expected(cx, p, "a number", v)
            : IsFinite(v, out float single) ? single : throw Expected(cx, p, InRange, v);
        if (t == typeof(double)) return v.ValueKind != JsonValueKind.Number ? throw Expected(cx, p, "a number", v)
            : double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Expected(cx, p, InRange, v);
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Expected(cx, p, "a whole number", v);
        // The other integer types go through long and are then narrowed: 300 for a byte overflows
        // in ChangeType and is reported as not fitting, while 1.5 already fails TryGetInt64. A
        // number above long's maximum is refused even for a ulong.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l))
            {
                try { return Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw Fail(cx, p, $"{l} does not fit a {t.Name}"); }
            }
            throw Expected(cx, p, "a whole number", v);
        }
        if (t.IsEnum) return Enum(v, t, cx, p);
        if (t == typeof(Vector3)) return Vector3Of(v, cx.File, p);
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, cx, p, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, cx, p, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Rotations are written as three angles but held as quaternions, so four numbers are
        // refused here.
        if (t == typeof(Quaternion)) return MathX.Euler(Vector3Of(v, cx.File, p, "Euler angles [x, y, z] in degrees"));
        if (t == typeof(Color)) return ColorOf(v, cx, p);
        if (t == typeof(Gradient)) return GradientOf(v, cx, p);
        if (t == typeof(MinMaxGradient)) return MinMaxOf(v, cx, p);
        // A list is the short form of a key: [0.5, 1, 2, 3] gives time 0.5 and value (1, 2, 3). A
        // key written as an object passes these tests and is read by PlainObject.
        if (t == typeof(VectorKey) && v.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(v, 4, 4, cx, p, "[time, x, y, z]");
            return new VectorKey { time = f[0], value = new Vector3(f[1], f[2], f[3]) };
        }
        if (t == typeof(RotationKey) && v.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(v, 4, 4, cx, p, "[time, x, y, z] (Euler degrees)");
            return new RotationKey { time = f[0], value = MathX.Euler(f[1], f[2], f[3]) };
        }
        if (t == typeof(GradientKey) && v.ValueKind == JsonValueKind.Array) return GradientKeyOf(v, cx, p);
        if (t == typeof(Binding)) return BindingOf(v, cx, p);
        // Tested before assets, so a field of type object keeps a text beginning with "@" as it is
        // written.
        if (t == typeof(object)) return Plain(v, cx, p);

        // Asset references by name: "@kind/name" or {"@kind": "name", parameters...}.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 1 } s0 && s0[0] == '@') return Asset(s0, t, cx, p);
        if (v.ValueKind == JsonValueKind.Object && GeneratorKey(v, out var kindProp)) return Generated(v, kindProp, t, cx, p);

        // An interface takes a text as a reference to a component that implements it. With any
        // other JSON it must go on, or an IList<T> field could not be read from a list further
        // down.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && v.ValueKind == JsonValueKind.String))
            return Reference(v, t, cx, p);
        if (typeof(Template).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(cx, p, "a template name", v);
            return cx.Library.TemplateOrNull(v.GetString()) ?? throw Fail(cx, p, $"unknown template \"{v.GetString()}\"");
        }
        if (t == typeof(Material) && v.ValueKind == JsonValueKind.String) return Asset("@material/" + v.GetString(), t, cx, p);
        if (t == typeof(AnimationClip) && v.ValueKind == JsonValueKind.String) return Asset("@clip/" + v.GetString(), t, cx, p);
        if (t == typeof(AnimatorController) && v.ValueKind == JsonValueKind.String) return Asset("@controller/" + v.GetString(), t, cx, p);

        if (t.IsArray)
        {
            var et = t.GetElementType();
            if (v.ValueKind != JsonValueKind.Array) throw Expected(cx, p, "a list", v);
            // The length is known before any element is read, so the array is made at full size; k
            // serves both as the slot and as the step in the path, and a mistake in the third
            // element is placed at [2].
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int k = 0;
            foreach (var x in v.EnumerateArray()) { arr.SetValue(Read(x, et, cx, p[k]), k); k++; }
            return arr;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>))
            {
                var et = t.GetGenericArguments()[0];
                if (v.ValueKind != JsonValueKind.Array) throw Expected(cx, p, "a list", v);
                // A List<T> satisfies all four accepted types, three of which are interfaces and
                // could not be created themselves.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et));
                int k = 0;
                foreach (var x in v.EnumerateArray()) list.Add(Read(x, et, cx, p[k++]));
                return list;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                var args = t.GetGenericArguments();
                if (args[0] != typeof(string)) throw Fail(cx, p, $"a {Label(t)} cannot be written in content (keys must be texts)");
                if (v.ValueKind != JsonValueKind.Object) throw Expected(cx, p, "an object of name -> value", v);
                var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args));
                // The indexer is used rather than Add, so a name written twice keeps its later
                // value instead of throwing.
                foreach (var prop in v.EnumerateObject()) dict[prop.Name] = Read(prop.Value, args[1], cx, p[prop.Name]);
                return dict;
            }
        }
        // Lists, dictionaries, references and assets have been dealt with by now, so what is left
        // here has no concrete class to create.
        if (t.IsInterface || t.IsAbstract) throw Fail(cx, p, $"a {t.Name} cannot be written in content");
        return PlainObject(v, t, cx, p, null);
    }

    /// <summary>
    /// Whether <see cref="Read"/> makes an object written for <paramref name="t"/> through <see cref="PlainObject"/>,
    /// field by field: not for the types it reads its own way, nor for a generator's object.
    /// </summary>
    internal static bool ReadsAsPlainObject(JsonElement v, Type t)
    {
        // This must stay in step with the order of tests in Read, because ValuePlan uses the
        // answer to choose a plan that builds the object field by field. A type that gets its own
        // case in Read for objects has to be excluded here too. Vector, rotation and gradient keys
        // are not listed, since Read treats only their list form specially.
        if (v.ValueKind != JsonValueKind.Object) return false;
        t = Nullable.GetUnderlyingType(t) ?? t;
        // MinMaxGradient is excluded although its reader uses PlainObject, because MinMaxOf goes
        // on to choose the mode, a step that a field-by-field plan would miss.
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t == typeof(object) || t.IsArray || t.IsInterface || t.IsAbstract
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
            || t == typeof(Color) || t == typeof(Gradient) || t == typeof(MinMaxGradient) || t == typeof(Binding)
            || t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(Template).IsAssignableFrom(t))
            return false;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
                || def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                return false;
        }
        // GeneratorKey can only enumerate an object, which the first test of this method ensures.
        return !GeneratorKey(v, out _);
    }

    /// <summary>A class or struct from an object of its fields by name; a report hook lets a data asset collect every mistake.</summary>
    public static object PlainObject(JsonElement v, Type t, ReadContext cx, JsonPath p, Action<ContentException> report, Func<string, bool> skip = null)
    {
        // Without a report hook the first mistake is thrown. With one, mistakes in fields and
        // counts are handed over and reading goes on, but a value that is no object, or a type
        // that cannot be created, still throws, as there is nothing to fill.
        if (v.ValueKind != JsonValueKind.Object) throw Expected(cx, p, $"an object ({t.Name})", v);
        // Held as object so that a struct stays in one box, which every Assign below fills;
        // unboxing it in between would put the values in a copy.
        object o;
        try { o = Activator.CreateInstance(t); }
        catch (MissingMethodException) { throw Fail(cx, p, $"a {t.Name} cannot be made from content (it has no parameterless constructor)"); }
        catch (TargetInvocationException e) { throw Fail(cx, p, $"a {t.Name} could not be made: {e.InnerException?.Message}"); }
        var members = ContentTypes.MembersOf(t);
        // fields whose value was a mistake: their count is not known, so it is not checked
        HashSet<string> unread = null;
        foreach (var prop in v.EnumerateObject())
        {
            // Names claimed by the caller are passed over before the lookup, so they are not
            // reported as unknown fields.
            if (skip != null && skip(prop.Name)) continue;
            var at = p[prop.Name];
            try
            {
                // An unknown name and a member that refuses content are separate mistakes; both
                // are placed at the key and both stop before the value is read.
                if (!members.TryGetValue(prop.Name, out var m)) throw Fail(cx, at, DefCompiler.UnknownField(t, prop.Name));
                if (m.Refusal != null) throw Fail(cx, at, $"{t.Name}.{prop.Name} {m.Refusal}");
                var val = Read(prop.Value, m.Type, cx, at);
                Assign(m, o, val, cx, at);
            }
            catch (ContentException e) when (report != null)
            {
                report(e);
                (unread ??= new HashSet<string>(StringComparer.Ordinal)).Add(prop.Name);
            }
        }
        // The count is taken from the finished object, not from the JSON. A field that was left
        // out is therefore checked as well, with whatever entries the constructor gave it.
        foreach (var m in ContentTypes.Counted(t))
        {
            if (unread != null && unread.Contains(m.Name)) continue;
            int n = m.CountOf(o);
            if (n < m.MinCount)
            {
                var e = Fail(cx, p[m.Name], $"{t.Name}.{m.Name} needs at least {m.MinCount} entries, has {n}");
                if (report != null) report(e); else throw e;
            }
        }
        return o;
    }

    /// <summary>
    /// An exception thrown inside a setter called by reflection arrives wrapped, so the inner
    /// message is the one worth showing. Both kinds become content mistakes that carry the place in
    /// the file.
    /// </summary>
    public static void Assign(ContentMember m, object target, object value, ReadContext cx, JsonPath at)
    {
        try { m.Assign(target, value); }
        catch (TargetInvocationException e) { throw Fail(cx, at, $"setting {m.Name} failed: {e.InnerException?.Message}"); }
        catch (ArgumentException e) { throw Fail(cx, at, $"setting {m.Name} failed: {e.Message}"); }
    }

    /// <summary>
    /// Read answers null before coming here, so the refusal is for lists and objects.
    /// </summary>
    static object Plain(JsonElement v, ReadContext cx, JsonPath p) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => v.TryGetInt32(out int i) ? i : v.GetSingle(),
        _ => throw Expected(cx, p, "a number, a text or true/false", v),
    };

    /// <summary>
    /// Names are compared exactly, including case, before Parse is called. Parse alone would also
    /// accept texts such as "1" or "A, B", which are refused here along with JSON numbers.
    /// </summary>
    static object Enum(JsonElement v, Type t, ReadContext cx, JsonPath p)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            foreach (var name in System.Enum.GetNames(t))
                if (name == s) return System.Enum.Parse(t, s);
        }
        throw Expected(cx, p, "one of " + string.Join(", ", System.Enum.GetNames(t)), v);
    }

    /// <summary>
    /// Takes the file instead of a ReadContext, so it can be used where none exists. A wrong kind
    /// of element, as in [1, "a", 3], is reported for the whole list with the expected form; a
    /// number out of range is reported at its own index.
    /// </summary>
    public static Vector3 Vector3Of(JsonElement v, ContentFile file, JsonPath p, string what = "[x, y, z]")
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            float x = 0, y = 0, z = 0; int k = 0; bool ok = true;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number) { ok = false; break; }
                if (!IsFinite(e, out float f)) throw ContentProblems.At(file.Display, p[k], $"expected {InRange}, got {e.GetRawText()}");
                if (k == 0) x = f; else if (k == 1) y = f; else z = f;
                k++;
            }
            if (ok) return new Vector3(x, y, z);
        }
        throw ContentProblems.At(file.Display, p, $"expected {what}, got {Describe(v)}");
    }

    /// <summary>
    /// Both limits are inclusive. A wrong length is reported for the whole value using the form in
    /// what, while a wrong element is reported at its own index.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max, ReadContext cx, JsonPath p, string what)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            int n = v.GetArrayLength();
            if (n >= min && n <= max)
            {
                var f = new float[n]; int k = 0;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number) throw Expected(cx, p[k], "a number", e);
                    if (!IsFinite(e, out f[k])) throw Expected(cx, p[k], InRange, e);
                    k++;
                }
                return f;
            }
        }
        throw Expected(cx, p, what, v);
    }

    const string ColourForms = "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b] / [r, g, b, a] from 0 to 1)";

    /// <summary>
    /// Three numbers give an opaque colour: [1, 0, 0] gets alpha 1. A text that does not parse as
    /// hex falls through to the refusal at the end.
    /// </summary>
    static Color ColorOf(JsonElement v, ReadContext cx, JsonPath p)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = Floats(v, 3, 4, cx, p, ColourForms);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw Expected(cx, p, ColourForms, v);
    }

    /// <summary>
    /// Answers without throwing, for readers that choose between several forms. Checking that the
    /// elements are numbers keeps a list of three colours from passing as one colour, and a key
    /// [time, colour] fails on its length.
    /// </summary>
    static bool IsColour(JsonElement v) =>
        (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out _)) ||
        (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number));

    /// <summary>
    /// Callers must have checked that v is a list, since GetArrayLength throws on any other kind.
    /// </summary>
    static GradientKey GradientKeyOf(JsonElement v, ReadContext cx, JsonPath p)
    {
        if (v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number)
            return new GradientKey(v[0].GetSingle(), ColorOf(v[1], cx, p[1]));
        throw Expected(cx, p, "a key [time, colour]", v);
    }

    static Gradient GradientOf(JsonElement v, ReadContext cx, JsonPath p)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            int n = v.GetArrayLength();
            var g = new Gradient();
            int k = 0;
            foreach (var e in v.EnumerateArray())
            {
                // A bare colour gets its time from its position: three colours are placed at 0,
                // 0.5 and 1. A single one gets 0, which avoids dividing by n - 1 = 0. Keys and
                // colours may be mixed, and then k and n still count all entries.
                if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].ValueKind == JsonValueKind.Number)
                    g.keys.Add(GradientKeyOf(e, cx, p[k]));
                else if (IsColour(e))
                    g.keys.Add(new GradientKey(n == 1 ? 0 : k / (float)(n - 1), ColorOf(e, cx, p[k])));
                else throw Expected(cx, p[k], "a colour or a key [time, colour]", e);
                k++;
            }
            return g;
        }
        if (v.ValueKind == JsonValueKind.Object) return (Gradient)PlainObject(v, typeof(Gradient), cx, p, null);
        throw Expected(cx, p, "a gradient ({\"keys\": [...]}, [[time, colour], ...] or [colour, colour, ...])", v);
    }

    static MinMaxGradient MinMaxOf(JsonElement v, ReadContext cx, JsonPath p)
    {
        if (IsColour(v) && v.ValueKind == JsonValueKind.String) return new MinMaxGradient(ColorOf(v, cx, p));
        // A pair of colours cannot be confused with one colour written as a list, which has three
        // or four numbers.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && IsColour(v[0]) && IsColour(v[1]))
            return new MinMaxGradient(ColorOf(v[0], cx, p[0]), ColorOf(v[1], cx, p[1]));
        if (v.ValueKind == JsonValueKind.Object)
        {
            var m = (MinMaxGradient)PlainObject(v, typeof(MinMaxGradient), cx, p, null);
            // Without a written mode the fields decide it, the richest form first: either of
            // gradientMin and gradientMax beats gradient, which beats the two colours. Colours are
            // looked for by key in the JSON, so {"colorMax": "#ff0000"} alone gives TwoColors, and
            // an empty object gives Color.
            if (!v.TryGetProperty("mode", out _))
                m.mode = m.gradientMin != null || m.gradientMax != null ? MinMaxGradientMode.TwoGradients
                    : m.gradient != null ? MinMaxGradientMode.Gradient
                    : v.TryGetProperty("colorMin", out _) || v.TryGetProperty("colorMax", out _) ? MinMaxGradientMode.TwoColors
                    : MinMaxGradientMode.Color;
            return m;
        }
        // What can still match here is a list of three or four numbers, since a colour text
        // returned at the top.
        if (IsColour(v)) return new MinMaxGradient(ColorOf(v, cx, p));
        throw Expected(cx, p, "a particle colour (a colour, [colour, colour], {\"gradient\": ...} or {\"gradientMin\": ..., \"gradientMax\": ...})", v);
    }

    /// <summary>
    /// v must be an object. The first key that starts with "@" and has something after it is taken,
    /// wherever it stands among the others; kind means something only when the result is true.
    /// </summary>
    static bool GeneratorKey(JsonElement v, out JsonProperty kind)
    {
        foreach (var prop in v.EnumerateObject())
            if (prop.Name.Length > 1 && prop.Name[0] == '@') { kind = prop; return true; }
        kind = default;
        return false;
    }

    static object Asset(string written, Type t, ReadContext cx, JsonPath p)
    {
        int slash = written.IndexOf('/');
        if (slash < 2 || slash == written.Length - 1) throw Fail(cx, p, $"expected an asset reference \"@kind/name\", got \"{Clip(written)}\"");
        string kind = written[1..slash], name = written[(slash + 1)..];
        object asset;
        switch (kind)
        {
            case "material":
                // A context without materials of its own falls back to the library's set.
                // ValuePlan makes the same choice, and the two must agree for a name to give the
                // same instance on later builds.
                asset = cx.Library.MaterialOrNull(name, cx.Materials ?? cx.Library.OwnMaterials);
                if (asset == null) throw Fail(cx, p, $"unknown material \"{name}\" (no materials/{name}.json)");
                break;
            case "clip":
                asset = cx.Library.ClipOrNull(name) ?? throw Fail(cx, p, $"unknown animation clip \"{name}\"");
                break;
            case "controller":
                asset = cx.Library.ControllerOrNull(name) ?? throw Fail(cx, p, $"unknown animation controller \"{name}\"");
                break;
            case "template":
                asset = cx.Library.TemplateOrNull(name) ?? throw Fail(cx, p, $"unknown template \"{name}\"");
                break;
            case "data":
                asset = cx.Library.DataOrNull(name) ?? throw Fail(cx, p, $"unknown data asset \"{name}\" (no data/{name}.json)");
                break;
            default:
                // Kinds not listed above are left to the library, whose message lacks the place in
                // the file and is thrown again with it.
                try { asset = cx.Library.NamedAsset(written, kind, name); }
                catch (ContentException e) { throw Fail(cx, p, $"@{kind}/{name}: {e.Message}"); }
                break;
        }
        if (t != typeof(object) && !t.IsInstanceOfType(asset))
            throw Fail(cx, p, $"\"{Clip(written)}\" is a {asset.GetType().Name}, the field needs a {Label(t)}");
        return asset;
    }

    /// <summary>
    /// The whole object is passed on as arguments, including the "@" key itself. As with named
    /// assets, the type is checked once the asset exists.
    /// </summary>
    static object Generated(JsonElement v, JsonProperty kindProp, Type t, ReadContext cx, JsonPath p)
    {
        string kind = kindProp.Name[1..];
        if (kindProp.Value.ValueKind != JsonValueKind.String) throw Expected(cx, p[kindProp.Name], "the generator's name", kindProp.Value);
        string name = kindProp.Value.GetString();
        var asset = Generate(kind, name, new AssetArgs(v), cx, p);
        if (t != typeof(object) && !t.IsInstanceOfType(asset))
            throw Fail(cx, p, $"\"@{kind}/{name}\" makes a {asset.GetType().Name}, the field needs a {Label(t)}");
        return asset;
    }

    /// <summary>
    /// Puts the file and path onto a mistake raised by the generator, which is given only its name
    /// and arguments.
    /// </summary>
    static object Generate(string kind, string name, AssetArgs args, ReadContext cx, JsonPath p)
    {
        try { return cx.Library.Generate(kind, name, args); }
        catch (ContentException e) { throw Fail(cx, p, $"@{kind}/{name}: {e.Message}"); }
    }

    /// <summary>"#id" or "#id/Child/Sub" to an object, its transform, or a component of the wanted type.</summary>
    static object Reference(JsonElement v, Type t, ReadContext cx, JsonPath p)
    {
        // A lone "#" is refused by the length test. Target then finds what the id names, and
        // Narrow picks from it the object, transform or component that the field needs.
        if (v.ValueKind != JsonValueKind.String || !(v.GetString() is { Length: > 1 } s) || s[0] != '#')
            throw Expected(cx, p, $"a reference \"#id\" to a {Label(t)}", v);
        var target = Target(s, cx, p);
        return Narrow(target, s, t, cx, p);
    }

    static object Target(string s, ReadContext cx, JsonPath p)
    {
        // Data assets, clips and materials are read without a scope, so a reference in them gets
        // this message rather than one about an unknown id.
        if (cx.Scope == null) throw Fail(cx, p, $"\"{Clip(s)}\": a reference to a scene object cannot be written here (this file belongs to no scene)");
        int slash = s.IndexOf('/');
        string id = slash < 0 ? s[1..] : s[1..slash];
        var found = cx.Scope.Lookup(id) ?? throw Fail(cx, p, $"unknown id \"#{id}\"");
        // A trailing slash is ignored: "#door/" means the same as "#door".
        if (slash < 0 || slash == s.Length - 1) return found;
        // An id may name a component as well as an object; a child path then starts from the
        // object that holds it.
        var go = found as GameObject ?? ((Component)found).gameObject;
        var child = go.Transform.Find(s[(slash + 1)..]) ?? throw Fail(cx, p, $"\"#{id}\" ({go.Path}) has no child at \"{s[(slash + 1)..]}\"");
        return child.GameObject;
    }

    static object Narrow(object target, string written, Type t, ReadContext cx, JsonPath p)
    {
        var go = target as GameObject ?? ((Component)target).gameObject;
        if (t == typeof(GameObject)) return go;
        if (t == typeof(Transform)) return go.Transform;
        // The component the id names is preferred to the first of its type, which lets an id pick
        // the second of two equal components on one object. Otherwise the first one not destroyed
        // is taken, in the order of the object's list.
        if (target is Component c && t.IsInstanceOfType(c)) return c;
        foreach (var x in go.components) if (t.IsInstanceOfType(x) && !x.destroyed) return x;
        throw Fail(cx, p, $"\"{Clip(written)}\" ({go.Path}) has no {Label(t)} component");
    }

    static Binding BindingOf(JsonElement v, ReadContext cx, JsonPath p)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Expected(cx, p, "a binding {\"target\": \"#id\", \"call\": \"Operation\", \"arg\": value}", v);
        // A key that is left out stays a default element, whose kind is Undefined, so the kind
        // tests below also catch a missing call or target. A key written twice keeps its later
        // value.
        JsonElement target = default, call = default, arg = default, comp = default;
        bool hasArg = false, hasComp = false;
        foreach (var prop in v.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "target": target = prop.Value; break;
                case "call": call = prop.Value; break;
                // A written null counts as no argument, so the operation is then chosen as if
                // "arg" were absent.
                case "arg": arg = prop.Value; hasArg = prop.Value.ValueKind != JsonValueKind.Null; break;
                case "component": comp = prop.Value; hasComp = true; break;
                default: throw Fail(cx, p[prop.Name], $"unknown key \"{prop.Name}\" of a binding (expected target, call, arg, component)");
            }
        }
        if (call.ValueKind != JsonValueKind.String || call.GetString().Length == 0) throw Expected(cx, p["call"], "the operation's name", call);
        if (target.ValueKind != JsonValueKind.String || !target.GetString().StartsWith('#')) throw Expected(cx, p["target"], "a reference \"#id\"", target);
        string op = call.GetString();
        var found = Target(target.GetString(), cx, p["target"]);
        Type only = null;
        if (hasComp)
        {
            if (comp.ValueKind != JsonValueKind.String) throw Expected(cx, p["component"], "a component type name", comp);
            only = ContentTypes.FindComponent(comp.GetString(), out var problem) ?? throw Fail(cx, p["component"], problem);
        }
        var candidates = new List<Component>();
        // A named component that fits is the sole candidate. If "component" asks for another type,
        // the search widens to its whole object, so an id on one component can still reach a
        // neighbour.
        if (found is Component fc && (only == null || only.IsInstanceOfType(fc))) candidates.Add(fc);
        else
        {
            var go = found as GameObject ?? ((Component)found).gameObject;
            foreach (var x in go.components) if (only == null || only.IsInstanceOfType(x)) candidates.Add(x);
        }
        // The first candidate with a matching operation wins; the rest are not looked at, even if
        // the argument then fails to read.
        foreach (var c in candidates)
        {
            var m = Operation(c.GetType(), op, hasArg);
            if (m == null) continue;
            var b = new Binding(c, op);
            if (hasArg)
            {
                // Converted here so that a wrong argument is a load-time mistake with its place in the file.
                b.arg = Read(arg, m.GetParameters()[0].ParameterType, cx, p["arg"]);
                try { b.Resolve(); }
                catch (ContentException e) { throw Fail(cx, p["arg"], e.Message); }
            }
            return b;
        }
        // A single candidate is named directly, as in "Door has no operation". For none or several
        // the sentence is turned round to "no component of "#x" (A, B) has an operation", which is
        // why has changes with the count.
        string where = candidates.Count == 1 ? candidates[0].GetType().Name
            : $"no component of \"{target.GetString()}\" ({string.Join(", ", candidates.Select(c => c.GetType().Name))})";
        string has = candidates.Count == 1 ? "has no" : "has an";
        throw Fail(cx, p["call"], hasArg
            ? $"{where} {has} operation \"{op}\" that takes one argument"
            : $"{where} {has} operation \"{op}\"");
    }

    /// <summary>An operation by exact name: with an argument, one taking one parameter; without, one taking none or one (a tile passes its new value).</summary>
    internal static MethodInfo Operation(Type type, string name, bool withArgument) =>
        operations.GetOrAdd((type, name, withArgument), static k => FindOperation(k.Item1, k.Item2, k.Item3));

    /// <summary>
    /// Failed searches are kept too, as null, so reflection runs again for neither outcome. The
    /// flag belongs to the key because one name can lead to different overloads with and without an
    /// argument.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), MethodInfo> operations = new();

    /// <summary>
    /// With overloads Show() and Show(bool), a call without an argument gets Show() wherever it
    /// stands in the list, and one with an argument gets Show(bool). If several take one parameter,
    /// the first that reflection lists is used. Private methods declared in a base class are not
    /// found, since GetMethods does not return them for a derived type.
    /// </summary>
    static MethodInfo FindOperation(Type type, string name, bool withArgument)
    {
        MethodInfo one = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            int n = m.GetParameters().Length;
            if (!withArgument && n == 0) return m;
            if (n == 1) one ??= m;
        }
        return one;
    }

    /// <summary>
    /// Names a type for messages: float? gives "Single", List&lt;int&gt; gives "list of Int32", and
    /// other generic types lose the backtick suffix, as in "Dictionary&lt;String, Single&gt;".
    /// </summary>
    public static string Label(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null) return Label(u);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>)) return $"list of {args[0].Name}";
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", args.Select(a => a.Name)) + ">";
        }
        return t.Name;
    }
}
