using System.Collections;
using System.Text.Json;

namespace Spindown.Engine.Content;

/// <summary>
/// How to read again, for another build, a value that cannot be shared between builds (a reference to an object
/// of the build, a material of the runtime, a list of such): the JSON is looked at once, on the first build,
/// and each later build only does what depends on it (look the id up, fetch the material, fill a new list).
/// A plan gives <see cref="Miss"/> where the general reader would have something to say (an id not found, a
/// component missing), and the general reader then reads the value again and says it, with file and place.
/// </summary>
internal static class ValuePlan
{
    /// <summary>What a plan gives when it cannot read the value: the caller reads it the general way.</summary>
    public static readonly object Miss = new();

    /// <summary>
    /// The plan for a value of type <paramref name="t"/> written as <paramref name="v"/> that was just read
    /// without a mistake against <paramref name="cx"/>, or null where only the general reader will do.
    /// </summary>
    public static Func<ReadContext, object> For(JsonElement v, Type t, JsonPath p, ReadContext cx)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        t = Nullable.GetUnderlyingType(t) ?? t;

        if (v.ValueKind == JsonValueKind.String && IsReference(t))
        {
            var s = v.GetString();
            if (s.Length < 2 || s[0] != '#') return null;
            int slash = s.IndexOf('/');
            string id = slash < 0 ? s[1..] : s[1..slash];
            string child = slash < 0 || slash == s.Length - 1 ? null : s[(slash + 1)..];
            return c => Reference(c, id, child, t) ?? Miss;
        }

        if (v.ValueKind == JsonValueKind.String && t == typeof(Rendering.Material))
        {
            var s = v.GetString();
            string name = s.StartsWith("@material/", StringComparison.Ordinal) ? s["@material/".Length..] : s.Length > 0 && s[0] == '@' ? null : s;
            if (string.IsNullOrEmpty(name)) return null;
            // a runtime's material of a name, once made, stays that runtime's: the last one found is kept
            MaterialFound known = null;
            return c =>
            {
                var set = c.Materials ?? c.Library.OwnMaterials;
                var k = known;
                if (k != null && ReferenceEquals(k.Set, set)) return k.Material;
                var m = c.Library.MaterialOrNull(name, set);
                if (m == null) return Miss;
                known = new MaterialFound(set, m);
                return m;
            };
        }

        if (v.ValueKind == JsonValueKind.Object && t == typeof(UI.Binding)) return BindingPlan(v, p, cx);
        if (ValueReader.ReadsAsPlainObject(v, t)) return PlainObjectPlan(v, t, p, cx);

        if (v.ValueKind == JsonValueKind.Array && ElementType(t, out var et, out bool array))
        {
            int n = v.GetArrayLength();
            var elements = new Func<ReadContext, object>[n];
            int k = 0;
            foreach (var x in v.EnumerateArray())
            {
                var at = p[k];
                if (FieldDef.Shareable(et, x))
                {
                    var constant = ValueReader.Read(x, et, cx, at);
                    elements[k] = _ => constant;
                }
                else
                {
                    var xe = x;
                    elements[k] = For(x, et, at, cx) ?? (c => ValueReader.Read(xe, et, c, at));
                }
                k++;
            }
            var maker = MakerOf(et);
            return c =>
            {
                var list = array ? maker.NewArray(n) : maker.NewList(n);
                for (int i = 0; i < elements.Length; i++)
                {
                    var e = elements[i](c);
                    if (ReferenceEquals(e, Miss)) return Miss;
                    if (array) list[i] = e; else list.Add(e);
                }
                return list;
            };
        }
        return null;
    }

    /// <summary>The plan of one value: read once where every build may share it, else by its own plan, else the general way.</summary>
    static Func<ReadContext, object> Part(JsonElement x, Type t, JsonPath at, ReadContext cx)
    {
        if (FieldDef.Shareable(t, x))
        {
            var constant = ValueReader.Read(x, t, cx, at);
            return _ => constant;
        }
        return For(x, t, at, cx) ?? (c => ValueReader.Read(x, t, c, at));
    }

    /// <summary>
    /// An object made field by field (a joint's record, an entry of a list of settings): the fields and how each is
    /// read are found once; each build makes the object and sets them in the order written, as the general reader
    /// does, and gives <see cref="Miss"/> at anything the general reader would have something to say about.
    /// </summary>
    static Func<ReadContext, object> PlainObjectPlan(JsonElement v, Type t, JsonPath p, ReadContext cx)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        var members = ContentTypes.MembersOf(t);
        var fields = new List<(ContentMember member, Func<ReadContext, object> read)>();
        foreach (var prop in v.EnumerateObject())
        {
            if (!members.TryGetValue(prop.Name, out var m) || m.Refusal != null) return null;
            fields.Add((m, Part(prop.Value, m.Type, p[prop.Name], cx)));
        }
        var steps = fields.ToArray();
        var counted = ContentTypes.Counted(t);
        return c =>
        {
            object o;
            try { o = Activator.CreateInstance(t); }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException) { return Miss; }
            for (int i = 0; i < steps.Length; i++)
            {
                object value;
                try
                {
                    value = steps[i].read(c);
                    if (ReferenceEquals(value, Miss)) return Miss;
                    steps[i].member.Assign(o, value);
                }
                catch (Exception e) when (e is ContentException or System.Reflection.TargetInvocationException or ArgumentException) { return Miss; }
            }
            foreach (var m in counted)
                if (m.CountOf(o) < m.MinCount) return Miss;
            return o;
        };
    }

    /// <summary>
    /// A call from content to a component's operation ({"target": "#id", "call": "Op", "arg": value, "component":
    /// "Type"}): its words are read once; each build finds the target in its own objects and the first of its
    /// components with that operation, as the general reader does.
    /// </summary>
    static Func<ReadContext, object> BindingPlan(JsonElement v, JsonPath p, ReadContext cx)
    {
        string target = null, op = null;
        JsonElement arg = default;
        bool hasArg = false;
        Type only = null;
        foreach (var prop in v.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "target" when prop.Value.ValueKind == JsonValueKind.String: target = prop.Value.GetString(); break;
                case "call" when prop.Value.ValueKind == JsonValueKind.String: op = prop.Value.GetString(); break;
                case "arg": arg = prop.Value; hasArg = prop.Value.ValueKind != JsonValueKind.Null; break;
                case "component" when prop.Value.ValueKind == JsonValueKind.String:
                    only = ContentTypes.FindComponent(prop.Value.GetString(), out _);
                    if (only == null) return null;
                    break;
                default: return null;
            }
        }
        if (string.IsNullOrEmpty(op) || target == null || target.Length < 2 || target[0] != '#') return null;
        int slash = target.IndexOf('/');
        string id = slash < 0 ? target[1..] : target[1..slash];
        string child = slash < 0 || slash == target.Length - 1 ? null : target[(slash + 1)..];
        var argAt = p["arg"];
        // the argument's type is the operation's: it is read for the first type met, once where builds may share it
        ArgumentRead argument = null;
        return c =>
        {
            var found = c.Scope?.Lookup(id);
            if (found == null) return Miss;
            if (child != null)
            {
                var tr = (found as GameObject ?? ((Component)found).gameObject).Transform.Find(child);
                if (tr == null) return Miss;
                found = tr.GameObject;
            }
            // the candidates: the component named, or the object's components of the type asked for
            if (found is Component fc && (only == null || only.IsInstanceOfType(fc))) return Bound(fc, c) ?? Miss;
            var comps = (found as GameObject ?? ((Component)found).gameObject).components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (only != null && !only.IsInstanceOfType(comps[i])) continue;
                var b = Bound(comps[i], c);
                if (b != null) return b;
            }
            return Miss;
        };

        // the binding to a candidate that has the operation: null when it has none, Miss when its argument fails
        object Bound(Component candidate, ReadContext c)
        {
            var m = ValueReader.Operation(candidate.GetType(), op, hasArg);
            if (m == null) return null;
            var b = new UI.Binding(candidate, op);
            if (!hasArg) return b;
            var pt = m.GetParameters()[0].ParameterType;
            try
            {
                var read = argument;
                if (read == null || read.Type != pt) argument = read = new ArgumentRead(pt, Part(arg, pt, argAt, c));
                var value = read.Read(c);
                if (ReferenceEquals(value, Miss)) return Miss;
                b.arg = value;
                b.Resolve();
            }
            catch (ContentException) { return Miss; }
            return b;
        }
    }

    sealed record ArgumentRead(Type Type, Func<ReadContext, object> Read);
    sealed record MaterialFound(MaterialSet Set, Rendering.Material Material);

    static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    static bool ElementType(Type t, out Type et, out bool array)
    {
        array = t.IsArray;
        et = array ? t.GetElementType() : null;
        if (array) return et != null && !et.IsPointer && !et.IsByRef;
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(List<>) && def != typeof(IList<>) && def != typeof(IReadOnlyList<>) && def != typeof(IEnumerable<>)) return false;
        et = t.GetGenericArguments()[0];
        return true;
    }

    /// <summary>"#id" or "#id/Child/Sub" to an object, its transform or a component of the type, as the general reader finds it; null where it would fail.</summary>
    static object Reference(ReadContext cx, string id, string child, Type t)
    {
        var found = cx.Scope?.Lookup(id);
        if (found == null) return null;
        var go = found as GameObject ?? ((Component)found).gameObject;
        if (child != null)
        {
            var tr = go.Transform.Find(child);
            if (tr == null) return null;
            found = go = tr.GameObject;
        }
        if (t == typeof(GameObject)) return go;
        if (t == typeof(Transform)) return go.Transform;
        if (found is Component fc && t.IsInstanceOfType(fc)) return fc;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (t.IsInstanceOfType(comps[i]) && !comps[i].destroyed) return comps[i];
        return null;
    }

    interface IMaker
    {
        IList NewList(int n);
        IList NewArray(int n);
    }

    sealed class Maker<T> : IMaker
    {
        public IList NewList(int n) => new List<T>(n);
        public IList NewArray(int n) => new T[n];
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, IMaker> makers = new();

    static IMaker MakerOf(Type et) => makers.GetOrAdd(et, static e => (IMaker)Activator.CreateInstance(typeof(Maker<>).MakeGenericType(e)));
}
