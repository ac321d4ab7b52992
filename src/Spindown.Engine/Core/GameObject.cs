/*
 * Ties a tree node's components, scene and active state together. An object's own flag combines
 * with its parent's effective state, and a change runs down the tree parent first, telling the
 * runtime about each object whose effective state flips. Components join the list before they are
 * registered with the scene, if there is one. Lookups go through that same list in attachment
 * order, pass over destroyed components, and search descendants by recursing through the
 * transforms.
 */
namespace Spindown.Engine;

/// <summary>A node of the scene tree: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    public string Name;
    public string Tag = "Untagged";
    public readonly Transform Transform;
    internal readonly List<Component> components = new();
    internal Scene scene;
    bool activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's cached value, so whatever changes either must
    /// recompute it here and below.
    /// </summary>
    bool activeInHierarchy = true;
    internal bool destroyed;
    internal bool awakened;
    /// <summary>Id given in content, for references and diagnostics.</summary>
    public string ContentId;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene => scene;
    public Runtime Runtime => scene?.Runtime;
    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// A destroyed object reads as inactive at once, even while the cached flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool IsDestroyed => destroyed;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Compares the new effective state with the cached one, so callbacks come only on a real flip.
    /// With an inactive parent, switching this object on leaves the result false and raises
    /// nothing.
    /// </summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;
        bool now = activeSelf && parentActive;
        if (now != activeInHierarchy)
        {
            // Stored before the callback and the child loop, because both may read it; children
            // compute their state from this field.
            activeInHierarchy = now;
            if (!now) scene?.Runtime?.OnObjectDeactivated(this);
            else if (scene != null) scene.Runtime?.OnObjectActivated(this);
        }
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].GameObject.RefreshActive();
    }

    /// <summary>Sets the flag without callbacks; used while a tree is being built.</summary>
    internal void SetActiveRaw(bool value)
    {
        // Children are passed their own flag back, so only their cached state changes: under a
        // parent set to false, a child with a true flag keeps it but becomes inactive in the
        // hierarchy.
        activeSelf = value;
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;
        activeInHierarchy = activeSelf && parentActive;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].GameObject.SetActiveRaw(ch[i].GameObject.activeSelf);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // Needs a public parameterless constructor; a type that is not a component fails at the
        // cast, before the list changes.
        var c = (Component)Activator.CreateInstance(type);
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        // Asks for immediate awakening only when this object has already been awakened and is
        // active; otherwise the component is registered without it.
        if (scene != null) scene.Register(c, awakeNow: awakened && ActiveInHierarchy);
        return c;
    }

    /// <summary>Adds a component built elsewhere (the content loader sets its fields first).</summary>
    public Component AttachComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (scene != null) scene.Register(c, awakeNow: awakened && ActiveInHierarchy);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].destroyed) return list[i];
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing, so the caller empties a reused list; the recursive search
        // relies on this to gather results.
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l;
    }

    /// <summary>First component of the type on this object or any descendant, depth first.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var t = GetComponent<T>();
            if (t != null) return t;
        }
        foreach (var ch in Transform.children)
        {
            var r = ch.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public Component GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var t = GetComponent(type);
            if (t != null) return t;
        }
        foreach (var ch in Transform.children)
        {
            var r = ch.GameObject.GetComponentInChildren(type, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Returns before visiting children, so an inactive object cuts off its whole branch.
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var ch in Transform.children) ch.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Scene path of this object: names from the root joined by '/'.</summary>
    public string Path
    {
        get
        {
            // Rebuilt recursively on each read: "Wheel" under root "Main" gives "Main/Wheel".
            // Siblings sharing a name share a path.
            var p = Transform.Parent;
            return p == null ? Name : p.GameObject.Path + "/" + Name;
        }
    }

    public override string ToString() => Path;
}
