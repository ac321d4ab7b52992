using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Spindown.Engine.Content;

/// <summary>
/// The component and data classes of the Spindown assemblies by name, their settable members and the asset
/// generators, found by reflection once per process.
/// </summary>
internal static class ContentTypes
{
    static readonly object sync = new();
    static List<Assembly> assemblies;
    static volatile Dictionary<string, List<Type>> components;
    static Dictionary<string, List<Type>> dataTypes;
    static Dictionary<(string, string), List<MethodInfo>> generators;
    static List<Type> checks;
    static readonly Dictionary<Type, Dictionary<string, ContentMember>> members = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, ContentMember>> madeMembers = new();

    /// <summary>Types and generators of test and benchmark assemblies give way to the game's and the engine's.</summary>
    static bool IsTestAssembly(Assembly a)
    {
        var n = a.GetName().Name ?? "";
        return n.EndsWith(".Tests", StringComparison.Ordinal) || n.EndsWith(".Bench", StringComparison.Ordinal);
    }

    static void EnsureIndexed()
    {
        if (components != null) return;
        lock (sync)
        {
            if (components != null) return;
            var found = new Dictionary<string, Assembly>();
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                var n = a.GetName().Name;
                if (n != null && n.StartsWith("Spindown", StringComparison.Ordinal) && !a.IsDynamic) found.TryAdd(n, a);
            }
            // Assemblies the program has not touched yet are not loaded; the ones beside it are part of the game.
            try
            {
                foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "Spindown*.dll"))
                {
                    try
                    {
                        var name = AssemblyName.GetAssemblyName(file);
                        if (name.Name == null || found.ContainsKey(name.Name)) continue;
                        found[name.Name] = Assembly.Load(name);
                    }
                    catch (Exception) { /* not a loadable assembly: not ours to use */ }
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }

            var comps = new Dictionary<string, List<Type>>();
            var data = new Dictionary<string, List<Type>>();
            var gens = new Dictionary<(string, string), List<MethodInfo>>();
            var checkTypes = new List<Type>();
            foreach (var a in found.Values.OrderBy(a => IsTestAssembly(a)).ThenBy(a => a.GetName().Name, StringComparer.Ordinal))
            {
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
                foreach (var t in types)
                {
                    if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                    if (typeof(Component).IsAssignableFrom(t))
                    {
                        if (!t.IsAbstract) { Add(comps, t.Name, t); Add(comps, t.FullName, t); }
                    }
                    else if (!t.IsAbstract && !t.IsInterface && (t.IsClass || (t.IsValueType && !t.IsEnum)))
                    {
                        Add(data, t.Name, t); Add(data, t.FullName, t);
                    }
                    if (!t.IsAbstract && !t.IsInterface && typeof(IContentCheck).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                        checkTypes.Add(t);
                    foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        foreach (var g in m.GetCustomAttributes<AssetGeneratorAttribute>())
                            Add(gens, (g.Kind, g.Name), m);
                }
            }
            data.TrimExcess(); comps.TrimExcess();
            assemblies = found.Values.ToList();
            dataTypes = data;
            generators = gens;
            checks = checkTypes;
            components = comps;
        }
    }

    static void Add<TKey>(Dictionary<TKey, List<Type>> d, TKey key, Type t) where TKey : notnull
    {
        if (key == null) return;
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<Type>();
        if (!l.Contains(t)) l.Add(t);
    }

    static void Add(Dictionary<(string, string), List<MethodInfo>> d, (string, string) key, MethodInfo m)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<MethodInfo>();
        l.Add(m);
    }

    /// <summary>A component class by simple or full name; the message says why when there is none or several.</summary>
    public static Type FindComponent(string name, out string problem)
    {
        EnsureIndexed();
        return Pick(components, name, "component type", out problem);
    }

    /// <summary>
    /// When an unknown component name is the value of some component's own field called "type" (an image's
    /// "Filled", a light's "Point"), the writer most likely meant that field: say where it goes.
    /// </summary>
    public static string TypeFieldHint(string written)
    {
        EnsureIndexed();
        foreach (var list in components.Values)
            foreach (var t in list)
                if (MembersOf(t).TryGetValue("type", out var m) && m.Type.IsEnum && Enum.GetNames(m.Type).Contains(written))
                    return $" (to set {t.Name}'s own field \"type\", write {{\"type\": \"{t.Name}\", \"fields\": {{\"type\": \"{written}\"}}}})";
        return "";
    }

    public static Type FindDataType(string name, out string problem)
    {
        EnsureIndexed();
        return Pick(dataTypes, name, "data type", out problem);
    }

    static Type Pick(Dictionary<string, List<Type>> from, string name, string what, out string problem)
    {
        problem = null;
        if (!from.TryGetValue(name, out var list))
        {
            problem = $"unknown {what} \"{name}\"";
            return null;
        }
        if (list.Count == 1) return list[0];
        var real = list.Where(t => !IsTestAssembly(t.Assembly)).ToList();
        if (real.Count == 1) return real[0];
        problem = $"{what} \"{name}\" is ambiguous ({string.Join(", ", (real.Count > 0 ? real : list).Select(t => t.FullName))}): write the full name";
        return null;
    }

    public static IReadOnlyList<MethodInfo> Generators(string kind, string name)
    {
        EnsureIndexed();
        if (!generators.TryGetValue((kind, name), out var l)) return Array.Empty<MethodInfo>();
        var real = l.Where(m => !IsTestAssembly(m.Module.Assembly)).ToList();
        return real.Count > 0 ? real : l;
    }

    public static IEnumerable<string> GeneratorNames(string kind)
    {
        EnsureIndexed();
        return generators.Keys.Where(k => k.Item1 == kind).Select(k => k.Item2).OrderBy(n => n, StringComparer.Ordinal);
    }

    public static IReadOnlyList<Type> Checks { get { EnsureIndexed(); return checks; } }

    /// <summary>Every component class content can name (the game's and the engine's first), each once.</summary>
    public static List<Type> ComponentTypes()
    {
        EnsureIndexed();
        return components.Values.SelectMany(l => l).Distinct().OrderBy(IsTestAssemblyType).ToList();
    }

    /// <summary>Every data type content can name.</summary>
    public static HashSet<Type> DataTypes()
    {
        EnsureIndexed();
        return dataTypes.Values.SelectMany(l => l).ToHashSet();
    }

    static bool IsTestAssemblyType(Type t) => IsTestAssembly(t.Assembly);

    /// <summary>The members of a type that content names, by exact name (refused ones included, so the message can say why).</summary>
    public static Dictionary<string, ContentMember> MembersOf(Type type)
    {
        // a type's map is made once and never changed after: a build reads it without taking the lock
        if (madeMembers.TryGetValue(type, out var ready)) return ready;
        // made outside the lock, so threads making the maps of different types ahead of a build never wait for one
        // another; when two make the same type's at once, the first one kept is the one every caller gets
        var map = MakeMembers(type);
        lock (members)
        {
            if (members.TryGetValue(type, out var first)) return first;
            members[type] = map;
            madeMembers[type] = map;
            return map;
        }
    }

    static Dictionary<string, ContentMember> MakeMembers(Type type)
    {
        var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (map.ContainsKey(f.Name) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool open = f.IsPublic || f.IsDefined(typeof(SerializedAttribute));
                if (!open) continue;
                var (get, set) = Accessors.Field(f, type);
                var m = new ContentMember { Name = f.Name, Type = f.FieldType, Get = get, Set = set };
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(RunStateAttribute))) m.Refusal = "is not set from content";
                else if (f.IsInitOnly)
                {
                    if (typeof(IList).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray) m.FillInPlace = true;
                    else m.Refusal = "is read-only";
                }
                m.MinCount = f.GetCustomAttribute<MinCountAttribute>()?.Count ?? -1;
                map[f.Name] = m;
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (map.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0) continue;
                bool serialized = p.IsDefined(typeof(SerializedAttribute));
                var setter = p.SetMethod;
                bool publicGet = p.GetMethod?.IsPublic == true;
                if (!publicGet && !serialized) continue;
                var m = new ContentMember { Name = p.Name, Type = p.PropertyType, Get = Accessors.Getter(p), Set = Accessors.Setter(p) };
                if (p.IsDefined(typeof(NotSerializedAttribute)) || p.IsDefined(typeof(RunStateAttribute))) m.Refusal = "is not set from content";
                else if (setter == null || (!setter.IsPublic && !serialized)) m.Refusal = "is read-only";
                m.MinCount = p.GetCustomAttribute<MinCountAttribute>()?.Count ?? -1;
                map[p.Name] = m;
            }
        }
        return map;
    }

    /// <summary>The members a type must fill to a minimum count (checked after all its fields are set).</summary>
    public static ContentMember[] Counted(Type type) =>
        counted.TryGetValue(type, out var list) ? list
            : counted.GetOrAdd(type, static t => MembersOf(t).Values.Where(m => m.MinCount >= 0 && m.Refusal == null).ToArray());
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ContentMember[]> counted = new();
}

/// <summary>
/// What the first scene build of a process would otherwise find by reflection on its own thread, made ahead on
/// other threads while the process opens its files and its window: the index of the content's types, then the
/// member maps of every component and of the data types their members hold, with the code that sets each member
/// compiled. A build beside it finds each map made or makes it itself; nothing it reads changes.
/// </summary>
public static class ContentTypesAhead
{
    /// <summary>Indexes the types on the calling thread, then makes the maps there and on <paramref name="threads"/> − 1 more; returns when they are made.</summary>
    public static void Prepare(int threads = 3)
    {
        var types = ContentTypes.ComponentTypes();
        int next = -1;
        void Work()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < types.Count;)
            {
                foreach (var m in ContentTypes.MembersOf(types[i]).Values) Compile(m);
            }
        }
        var helpers = new Thread[Math.Max(0, threads - 1)];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Work) { IsBackground = true, Name = "content types" };
            helpers[i].Start();
        }
        Work();
        foreach (var h in helpers) h.Join();
        // the data types the components hold (a level's settings, a clip's curves), and the ones those hold
        var seen = new HashSet<Type>(types);
        var data = ContentTypes.DataTypes();
        for (int depth = 0; depth < 2; depth++)
        {
            var found = new List<Type>();
            foreach (var t in seen.ToList())
                foreach (var m in ContentTypes.MembersOf(t).Values)
                    foreach (var held in Held(m.Type))
                        if (data.Contains(held) && seen.Add(held)) found.Add(held);
            foreach (var t in found)
                foreach (var m in ContentTypes.MembersOf(t).Values) Compile(m);
        }
    }

    /// <summary>A member's type and, for a list or an array, its element type.</summary>
    static IEnumerable<Type> Held(Type t)
    {
        yield return t;
        if (t.IsArray) yield return t.GetElementType();
        else if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) yield return a;
    }

    /// <summary>The code behind a member's setter, compiled now rather than at a build's first write through it.</summary>
    static void Compile(ContentMember m)
    {
        if (m.Refusal != null || m.Set == null) return;
        try
        {
            var method = m.Set.Method;
            var owner = method.DeclaringType;
            var instantiation = owner is { IsGenericType: true } ? owner.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            // a field's setter writes through its slot
            if (owner?.GetMethod("Slot", BindingFlags.Instance | BindingFlags.NonPublic) is { } slot)
                RuntimeHelpers.PrepareMethod(slot.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { /* left to its first call */ }
    }
}
