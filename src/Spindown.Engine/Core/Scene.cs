namespace Spindown.Engine;

/// <summary>The objects of one loaded scene, with the components that take part in the frame loop.</summary>
public sealed class Scene
{
    public readonly Runtime Runtime;
    public readonly int BuildIndex;
    public string Name;
    internal readonly List<GameObject> roots = new();
    internal readonly List<Component> all = new();
    internal readonly List<Component> updates = new(), fixedUpdates = new(), lateUpdates = new();
    internal readonly List<Component> pendingStart = new();
    internal bool building;
    internal bool unloaded;

    internal Scene(Runtime runtime, int buildIndex, string name)
    {
        Runtime = runtime; BuildIndex = buildIndex; Name = name;
    }

    public IReadOnlyList<GameObject> Roots => roots;
    public bool IsUnloaded => unloaded;

    /// <summary>Creates an empty object in this scene, at the root or under a parent.</summary>
    public GameObject CreateObject(string name, Transform parent = null)
    {
        var go = new GameObject(name) { scene = this };
        // a new object has no children, components or routines: it joins its parent without the checks and
        // callbacks of a move, and takes its active state from the parent
        if (parent != null) go.Transform.AttachNew(parent);
        else roots.Add(go);
        go.SetActiveRaw(true);
        go.awakened = !building;
        return go;
    }

    internal void Register(Component c, bool awakeNow)
    {
        all.Add(c);
        ComponentsVersion++;
        if (c is Rendering.CameraRig) CameraRigsAdded++;
        var kind = LifecycleInfo.Of(c.GetType());
        if (kind.update) updates.Add(c);
        if (kind.fixedUpdate) fixedUpdates.Add(c);
        if (kind.lateUpdate) lateUpdates.Add(c);
        Runtime.OnComponentAdded(c);
        if (awakeNow) Runtime.AwakeComponent(c);
    }

    public T FindObjectOfType<T>() where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.destroyed && c.gameObject.ActiveInHierarchy) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.destroyed && c.gameObject.ActiveInHierarchy) into.Add(t);
    }

    /// <summary>First active object with this exact name, searching the tree depth first from the roots.</summary>
    public GameObject Find(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Object at a '/'-separated path of names from a root (inactive objects included).</summary>
    public GameObject FindPath(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in roots)
        {
            if (r.Name != parts[0] || r.destroyed) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var r in roots) n += Count(r);
            return n;
        }
    }

    static int Count(GameObject go)
    {
        int n = 1;
        foreach (var c in go.Transform.children) n += Count(c.GameObject);
        return n;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            var ch = go.Transform.children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    public IReadOnlyList<Component> AllComponents => all;

    /// <summary>Changes whenever <see cref="AllComponents"/> gains or loses a component (what is drawn can be indexed once per change).</summary>
    public int ComponentsVersion { get; private set; }

    /// <summary>Counts the camera rigs the scene has gained (a camera looks for its rigs again only then).</summary>
    internal int CameraRigsAdded { get; private set; }

    /// <summary>
    /// After an unload, once every component has ended: the scene's lists and each object's children and components
    /// let go, so whatever still holds a piece of the old scene (a drawing's index, a reused contact array, a tool)
    /// keeps that piece alive, not the whole tree and every component it reaches. Nothing of an unloaded scene is
    /// looked up any more: its components are all destroyed, which every look-up already skips.
    /// </summary>
    internal void Sever()
    {
        for (int i = 0; i < roots.Count; i++) SeverTree(roots[i]);
        roots.Clear();
        all.Clear();
        ComponentsVersion++;
        updates.Clear(); fixedUpdates.Clear(); lateUpdates.Clear(); pendingStart.Clear();
    }

    static void SeverTree(GameObject go)
    {
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++) SeverTree(ch[i].GameObject);
        ch.Clear();
        go.components.Clear();
    }

    internal void Compact()
    {
        if (all.RemoveAll(static c => c.destroyed) > 0) ComponentsVersion++;
        updates.RemoveAll(static c => c.destroyed);
        fixedUpdates.RemoveAll(static c => c.destroyed);
        lateUpdates.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
    }
}

/// <summary>Which life-cycle steps a component type overrides, found once per type.</summary>
internal readonly struct LifecycleInfo
{
    public readonly bool update, fixedUpdate, lateUpdate, start;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleInfo> cache = new();

    LifecycleInfo(Type t)
    {
        update = Overrides(t, nameof(Component.Update));
        fixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        lateUpdate = Overrides(t, nameof(Component.LateUpdate));
        start = Overrides(t, nameof(Component.Start));
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static LifecycleInfo Of(Type t) => cache.TryGetValue(t, out var info) ? info : cache.GetOrAdd(t, static t => new LifecycleInfo(t));
}
