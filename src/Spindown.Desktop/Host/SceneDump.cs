/*
 * Writes a snapshot of the current scene as indented JSON, to a file or to a string. Both routes
 * open a writer and meet in the overload that takes one, which goes through the scene's live
 * objects and hands their components to a single Walker. There Members finds an object's members
 * by reflection and passes their values to Value, which writes simple ones directly and calls
 * Members again for compound ones. The two share the JSON writer and the set of objects being
 * walked, so a reference back to one of them ends the descent. Member lists are cached by type for
 * the life of the process.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Spindown.Engine;
using Spindown.Engine.Content;

namespace Spindown.Desktop.Host;

/// <summary>
/// The scene as JSON for tools and tests:
/// <c>{"scene": N, "frame": F, "timeScale": T, "objects": [{"path", "active", "tag", "position": [x,y,z],
/// "components": {"TypeName": {...}}}]}</c>. A component shows its public fields and readable properties (members
/// marked not serialised left out). Scene objects and components it refers to are written as their paths, templates
/// and named assets (meshes, materials, sounds, clips) by name, other data (the level catalogue, gem layouts) whole.
/// A getter that throws is written as its error; a cycle or a very deep structure is cut off rather than followed.
/// </summary>
public static class SceneDump
{
    /// <summary>
    /// A component's members are at depth 1. A compound value at depth 12 is still opened, while
    /// one at 13 becomes its type name in angle brackets; numbers, strings and scene references are
    /// written at whatever depth they turn up.
    /// </summary>
    const int MaxDepth = 12;
    /// <summary>
    /// Counted separately for each collection, not over the whole dump. A longer list ends with a
    /// "&lt;more&gt;" entry, a longer dictionary just stops.
    /// </summary>
    const int MaxItems = 4096;

    public static void Write(Runtime runtime, string file)
    {
        // The temporary name is built from the full path, so both files sit in one folder and the
        // move is a rename there.
        var full = Path.GetFullPath(file);
        // Written aside and renamed, so a tool never reads half a dump. The host has checked that the path is a
        // regular file or a new one in a folder that exists (see OutputFile).
        var temp = full + ".tmp";
        try
        {
            // The writer is disposed first, flushing into the stream, and then the stream closes;
            // both must happen before the move below. FileMode.Create also overwrites a temporary
            // file left by an earlier run.
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                Write(runtime, w);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller gets the exception that stopped
            // the dump, not one about the temporary file.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static string ToJson(Runtime runtime)
    {
        var ms = new MemoryStream();
        // The writer holds text back until it is flushed, so its using block has to end before the
        // stream's bytes are read.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(runtime, w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Writes one complete root object. The caller owns the writer and must flush or dispose it.
    /// </summary>
    public static void Write(Runtime runtime, Utf8JsonWriter w)
    {
        var walker = new Walker(w);
        w.WriteStartObject();
        w.WriteNumber("scene", runtime.Scene.BuildIndex);
        w.WriteNumber("frame", runtime.Time.FrameCount);
        w.WriteNumber("timeScale", runtime.Time.TimeScale);
        w.WriteStartArray("objects");
        foreach (var go in runtime.Scene.AllObjects())
        {
            if (go.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("path", go.Path);
            w.WriteBoolean("active", go.ActiveInHierarchy);
            w.WriteBoolean("activeSelf", go.ActiveSelf);
            w.WriteString("tag", go.Tag);
            Walker.Vector(w, "position", go.Transform.Position);
            // A label's text is lifted to the object itself, so a tool can read it without
            // searching the components; objects with no label have no such property.
            var label = go.GetComponent<Spindown.Engine.UI.Text>();
            if (label != null) w.WriteString("text", label.text);
            w.WriteStartObject("components");
            var seenTypes = new Dictionary<string, int>();
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed) continue;
                // The simple name without its namespace, so types that share it are numbered
                // together: three of one name become "Type", "Type#2" and "Type#3", which keeps
                // the JSON property names distinct.
                string name = c.GetType().Name;
                // Two components of one type on an object: the second is "Type#2".
                seenTypes[name] = seenTypes.TryGetValue(name, out int n) ? n + 1 : 1;
                if (seenTypes[name] > 1) name += "#" + seenTypes[name];
                w.WritePropertyName(name);
                walker.Members(c, 0);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    sealed class Walker
    {
        readonly Utf8JsonWriter w;
        /// <summary>
        /// The objects opened and not yet closed, compared by reference so that a type's own Equals
        /// plays no part. Entries leave when their object is done, so something referred to by two
        /// siblings is written twice and is not taken for a cycle.
        /// </summary>
        readonly HashSet<object> onPath = new(ReferenceEqualityComparer.Instance);
        static readonly Dictionary<Type, MemberInfo[]> membersOf = new();

        public Walker(Utf8JsonWriter w) { this.w = w; }

        public static void Vector(Utf8JsonWriter w, string name, Vector3 v)
        {
            w.WriteStartArray(name);
            Number(w, v.X); Number(w, v.Y); Number(w, v.Z);
            w.WriteEndArray();
        }

        /// <summary>
        /// Rounding hides the noise of widening a float: 0.1f arrives as 0.100000001490116 and is
        /// written as 0.1. JSON has no NaN or infinity and the writer throws on them, so those go
        /// out as strings.
        /// </summary>
        static void Number(Utf8JsonWriter w, double d)
        {
            if (double.IsFinite(d)) w.WriteNumberValue(Math.Round(d, 5));
            else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        static MemberInfo[] MembersOf(Type t)
        {
            // The cache is static, so dumps running on two threads would share it, and a
            // Dictionary does not allow reads during a write.
            lock (membersOf)
            {
                if (membersOf.TryGetValue(t, out var m)) return m;
                var list = new List<MemberInfo>();
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (!f.IsDefined(typeof(NotSerializedAttribute), true)) list.Add(f);
                // Indexers are passed over because they cannot be read without an argument.
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic
                        && !p.IsDefined(typeof(NotSerializedAttribute), true) && p.DeclaringType != typeof(Component))
                        list.Add(p);
                // Keep Component's own public state (Enabled) but none of its shortcuts to the runtime.
                var enabled = typeof(Component).GetProperty(nameof(Component.Enabled));
                // The filter above dropped this property along with the rest that Component
                // declares, so it is put back here, at the head of the list.
                if (typeof(Component).IsAssignableFrom(t) && enabled != null) list.Insert(0, enabled);
                m = list.ToArray();
                membersOf[t] = m;
                return m;
            }
        }

        /// <summary>
        /// Writes an object's members as one JSON object; depth is that of the object itself.
        /// Reading properties runs their getters, so whatever a getter does happens during the
        /// dump.
        /// </summary>
        public void Members(object obj, int depth)
        {
            w.WriteStartObject();
            if (!onPath.Add(obj)) { w.WriteBoolean("cycle", true); w.WriteEndObject(); return; }
            try
            {
                foreach (var m in MembersOf(obj.GetType()))
                {
                    object value;
                    // The value is read before its name is written, so a getter that throws still
                    // leaves a single well-formed property.
                    try { value = m is FieldInfo f ? f.GetValue(obj) : ((PropertyInfo)m).GetValue(obj); }
                    catch (Exception e)
                    {
                        // Reflection wraps what a getter throws in a TargetInvocationException;
                        // unwrapping it lets the dump name the real error.
                        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                        w.WriteString(m.Name, "<error: " + inner.GetType().Name + ">");
                        continue;
                    }
                    w.WritePropertyName(m.Name);
                    Value(value, depth + 1);
                }
            }
            finally { onPath.Remove(obj); }
            w.WriteEndObject();
        }

        /// <summary>
        /// Writes exactly one JSON value whichever way it returns, since the caller has already
        /// written a property name or opened an array. The order of the tests matters: references
        /// and named assets must be caught before the general walk, which would open them up.
        /// </summary>
        void Value(object v, int depth)
        {
            switch (v)
            {
                case null: w.WriteNullValue(); return;
                case string s: w.WriteStringValue(s); return;
                case bool b: w.WriteBooleanValue(b); return;
                case char ch: w.WriteStringValue(ch.ToString()); return;
                case Enum e: w.WriteStringValue(e.ToString()); return;
                case float f: Number(w, f); return;
                case double d: Number(w, d); return;
                case decimal m: w.WriteNumberValue(m); return;
                case byte or sbyte or short or ushort or int or uint or long or ulong:
                    // One conversion serves all eight integer types, as decimal holds the full
                    // range of both long and ulong exactly.
                    w.WriteNumberValue(Convert.ToDecimal(v, System.Globalization.CultureInfo.InvariantCulture)); return;
                case Vector2 v2: w.WriteStartArray(); Number(w, v2.X); Number(w, v2.Y); w.WriteEndArray(); return;
                case Vector3 v3: w.WriteStartArray(); Number(w, v3.X); Number(w, v3.Y); Number(w, v3.Z); w.WriteEndArray(); return;
                case Vector4 v4: w.WriteStartArray(); Number(w, v4.X); Number(w, v4.Y); Number(w, v4.Z); Number(w, v4.W); w.WriteEndArray(); return;
                case Matrix4x4 mx:
                    w.WriteStartArray();
                    // Sixteen numbers in one flat array, row by row: element [3, 0] is at index
                    // 12.
                    for (int r = 0; r < 4; r++) for (int k = 0; k < 4; k++) Number(w, mx[r, k]);
                    w.WriteEndArray();
                    return;
                case Quaternion q: w.WriteStartArray(); Number(w, q.X); Number(w, q.Y); Number(w, q.Z); Number(w, q.W); w.WriteEndArray(); return;
                case Spindown.Engine.Rendering.Color c: w.WriteStartArray(); Number(w, c.r); Number(w, c.g); Number(w, c.b); Number(w, c.a); w.WriteEndArray(); return;
                case GameObject go: w.WriteStringValue(go.IsDestroyed ? "<destroyed>" : go.Path); return;
                case Transform t: w.WriteStringValue(t.GameObject.IsDestroyed ? "<destroyed>" : t.GameObject.Path); return;
                // Components of the dumped objects go straight to Members, so what arrives here is
                // a reference held by some other value. The path is that of its object and does
                // not tell which component was meant.
                case Component comp: w.WriteStringValue(comp.GameObject == null || comp.IsDestroyed ? "<destroyed>" : comp.GameObject.Path); return;
                case Template tp: w.WriteStringValue(tp.Name); return;
                case Delegate: w.WriteStringValue("<callback>"); return;
                case Type ty: w.WriteStringValue(ty.Name); return;
            }
            var type = v.GetType();
            if (IsNamedAsset(type))
            {
                // An asset without a name is shown by its type name.
                w.WriteStringValue(NameOf(v) ?? type.Name);
                return;
            }
            // Tuples and key-value pairs also end here, so (1, 2) is written as the string "(1,
            // 2)". Value types that can be enumerated are left for the list branch.
            if (type.IsValueType && type.Namespace?.StartsWith("System") == true && v is not IEnumerable)
            {
                // Plain values of the platform (dates, spans of time, numbers of other kinds): their text says it all.
                w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            // Checked before any bracket is opened, so a cut-off value is still one plain string.
            if (depth > MaxDepth || IsRuntimeMachinery(type)) { w.WriteStringValue("<" + type.Name + ">"); return; }
            // Must come before the list test, because a dictionary can be enumerated too and would
            // otherwise become an array of entries.
            if (v is IDictionary dict)
            {
                w.WriteStartObject();
                if (!onPath.Add(v)) { w.WriteBoolean("cycle", true); w.WriteEndObject(); return; }
                int n = 0;
                foreach (DictionaryEntry e in dict)
                {
                    if (n++ >= MaxItems) break;
                    w.WritePropertyName(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    Value(e.Value, depth + 1);
                }
                onPath.Remove(v);
                w.WriteEndObject();
                return;
            }
            if (v is IEnumerable list)
            {
                w.WriteStartArray();
                // An array has no place for a "cycle" property, so a repeat is left empty: a list
                // whose one item is itself gives [[]].
                if (!onPath.Add(v)) { w.WriteEndArray(); return; }
                int n = 0;
                try
                {
                    foreach (var item in list)
                    {
                        // Exactly 4096 items are written without a marker; the 4097th brings
                        // "<more>" and ends the loop, which also stops an endless sequence.
                        if (n++ >= MaxItems) { w.WriteStringValue("<more>"); break; }
                        Value(item, depth + 1);
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
                {
                    // Reached, for instance, when a collection changes while it is enumerated.
                    // Items already written stay, and the error becomes the last entry.
                    w.WriteStringValue("<error: " + e.GetType().Name + ">");
                }
                finally { onPath.Remove(v); }
                w.WriteEndArray();
                return;
            }
            // What is left is a class or struct of plain data. The depth is passed unchanged
            // because Members adds the one for its values.
            Members(v, depth);
        }

        /// <summary>Shared assets that have a name of their own: written by name, not whole.</summary>
        static bool IsNamedAsset(Type t) =>
            t == typeof(Spindown.Engine.Rendering.Mesh) || t == typeof(Spindown.Engine.Rendering.Material)
            || t == typeof(Spindown.Engine.Rendering.Texture) || t == typeof(Spindown.Engine.Audio.Sound)
            || t == typeof(Spindown.Engine.Animation.AnimationClip) || t == typeof(Spindown.Engine.Animation.AnimatorController);

        /// <summary>
        /// Looks for a public string field called Name, then a property. Null, also when the getter
        /// throws, makes the caller fall back to the type name.
        /// </summary>
        static string NameOf(object v)
        {
            var f = v.GetType().GetField("Name", BindingFlags.Public | BindingFlags.Instance);
            if (f != null && f.FieldType == typeof(string)) return (string)f.GetValue(v);
            var p = v.GetType().GetProperty("Name", BindingFlags.Public | BindingFlags.Instance);
            try { return p?.PropertyType == typeof(string) ? (string)p.GetValue(v) : null; } catch { return null; }
        }

        /// <summary>The engine's own services and systems: a component may hold one, but it is not scene state.</summary>
        static bool IsRuntimeMachinery(Type t) =>
            t == typeof(Runtime) || t == typeof(Scene) || t == typeof(Services) || t == typeof(GameTime)
            || t == typeof(PointerInput) || t == typeof(Random) || t == typeof(Spindown.Engine.Tweening.Tween)
            || t == typeof(Routine) || t.Namespace?.StartsWith("System.Reflection") == true
            || typeof(System.Threading.Tasks.Task).IsAssignableFrom(t) || typeof(Stream).IsAssignableFrom(t);
    }
}
