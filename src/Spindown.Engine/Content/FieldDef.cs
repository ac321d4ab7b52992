using System.Text.Json;

namespace Spindown.Engine.Content;

/// <summary>A field written in content: the member it sets and the JSON value, converted for each build (or once, below).</summary>
internal sealed class FieldDef
{
    public ContentMember Member;
    public JsonElement Value;
    public JsonPath Path;
    /// <summary>The value read once, for a member whose values are plain data that every build may share.</summary>
    object shared;
    volatile bool isShared;
    /// <summary>Whether the value may be shared, decided on the first read: 0 not yet known, 1 shared, 2 read per build.</summary>
    volatile int sharing;

    /// <summary>
    /// The value for one build. Plain data (texts, numbers, switches, enums, the vector, rotation and colour
    /// structures, copied as they are set) and the library's own assets (generated meshes, textures and sounds,
    /// clips, controllers, templates, data assets, which every build of the library shares anyway) are read once;
    /// everything else (lists, references, the materials of a runtime) is read afresh for each build.
    /// </summary>
    public object Read(ReadContext cx)
    {
        if (isShared) return shared;
        var p = plan;
        if (p != null)
        {
            var planned = p(cx);
            if (!ReferenceEquals(planned, ValuePlan.Miss)) return planned;
        }
        var value = ValueReader.Read(Value, Member.Type, cx, Path);
        if (sharing == 0)
        {
            bool share = Shareable(Member.Type, Value);
            if (!share) plan = ValuePlan.For(Value, Member.Type, Path, cx);
            sharing = share ? 1 : 2;
        }
        if (sharing == 1) { shared = value; isShared = true; }
        return value;
    }

    /// <summary>
    /// Does ahead of a first build what that build would do on its first read: reads a shared value (making the
    /// assets it names), or works out the steps of a value read afresh. A mistake is left for the build to report.
    /// </summary>
    public void Prepare(ReadContext cx)
    {
        if (sharing != 0) return;
        try
        {
            if (Shareable(Member.Type, Value))
            {
                shared = ValueReader.Read(Value, Member.Type, cx, Path);
                isShared = true;
                sharing = 1;
            }
            else
            {
                plan = ValuePlan.For(Value, Member.Type, Path, cx);
                sharing = 2;
            }
        }
        catch (ContentException) { }
    }

    /// <summary>The steps of the read for a value read afresh each build, worked out on the first (null: the general reader each time).</summary>
    Func<ReadContext, object> plan;

    internal static bool Shareable(Type t, JsonElement v)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum
            || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector4)
            || t == typeof(System.Numerics.Quaternion) || t == typeof(Rendering.Color))
            return true;
        // a library asset: one object for every build of the library, never one of a runtime (materials)
        if (t.IsValueType || t == typeof(object) || t == typeof(Rendering.Material) || t.IsArray || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
            || typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t.IsInterface)
            return false;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            if (s.Length > 1 && s[0] == '@') return !s.StartsWith("@material/", StringComparison.Ordinal);
            return t == typeof(Animation.AnimationClip) || t == typeof(Animation.AnimatorController) || typeof(Template).IsAssignableFrom(t);
        }
        if (v.ValueKind == JsonValueKind.Object)
            foreach (var prop in v.EnumerateObject())
                if (prop.Name.Length > 1 && prop.Name[0] == '@') return true; // made by a generator, kept by the library
        return false;
    }
}
