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
            return c => (object)c.Library.MaterialOrNull(name, c.Materials ?? c.Library.OwnMaterials) ?? Miss;
        }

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
