namespace Spindown.Engine.Content;

/// <summary>
/// One build of a scene or a template copy. First every object and component is made and every id given;
/// then fields are set (so references can point anywhere in the build); then minimum counts are checked and
/// the components join the scene. Nothing is awake until the runtime says so.
/// </summary>
internal sealed class BuildRun
{
    readonly ContentLibrary library;
    readonly Scene scene;
    /// <summary>Null for a normal build, which stops at the first mistake.</summary>
    readonly ContentProblems problems;
    readonly ReadContext cx;
    readonly List<Pending> pending;
    readonly List<Made> made;
    /// <summary>
    /// The lists of the last build on this thread, kept for the next: a scene's field list runs to tens of
    /// thousands of entries, and making it anew for every load would put a large object on the heap each time.
    /// </summary>
    [ThreadStatic] static List<Pending> sparePending;
    [ThreadStatic] static List<Made> spareMade;
    readonly List<GameObject> tops = new();
    readonly List<string> templateChain = new();
    /// <summary>Where this build hangs its objects; what it makes right below is taken out again if the build fails.</summary>
    Transform externalParent;

    struct Pending
    {
        public Component Target;
        public List<FieldDef> Fields;
        public Scope Scope;
        public ContentFile File;
        public bool? Enabled;
    }

    public readonly struct Made
    {
        public readonly Component Component;
        public readonly ContentFile File;
        public readonly JsonPath Path;
        public Made(Component c, ContentFile f, JsonPath p) { Component = c; File = f; Path = p; }
    }

    public IReadOnlyList<Made> Components => made;

    public BuildRun(ContentLibrary library, Scene scene, ContentProblems problems)
    {
        this.library = library;
        this.scene = scene;
        this.problems = problems;
        pending = sparePending ?? new List<Pending>();
        made = spareMade ?? new List<Made>();
        sparePending = null; spareMade = null;
        cx = new ReadContext { Library = library, Materials = library.MaterialsFor(scene.Runtime) };
    }

    void Report(ContentException e)
    {
        if (problems == null) throw e;
        problems.Add(e.Message);
    }

    void ReportCompile(ContentFile file)
    {
        if (file.CompileErrors == null) return;
        foreach (var m in file.CompileErrors) Report(new ContentException(m));
    }

    public void BuildScene(ContentFile file, SceneDef def, Scope scope)
    {
        ReportCompile(file);
        foreach (var o in def.Objects)
        {
            BuildObject(o, null, scope, null);
        }
    }

    /// <summary>A fresh copy of a template under <paramref name="parent"/>; null when it could not be built (check only).</summary>
    public GameObject BuildTemplate(ContentLibrary.JsonTemplate t, Transform parent, Scope outer, ContentFile refFile, JsonPath refAt, out Scope inner)
    {
        inner = null;
        if (templateChain.Count == 0) externalParent = parent;
        var def = library.TemplateDef(t, out var parseError);
        if (parseError != null) { Report(parseError); return null; }
        ReportCompile(t.File);
        if (def == null) return null;
        if (templateChain.Contains(t.Name) || templateChain.Count > 64)
        {
            Report(ContentProblems.At(refFile.Display, refAt, $"template \"{t.Name}\" contains itself ({string.Join(" > ", templateChain)} > {t.Name})"));
            return null;
        }
        templateChain.Add(t.Name);
        try
        {
            inner = new Scope(outer);
            var root = BuildObject(def, parent, inner, t.Name);
            return root;
        }
        finally { templateChain.RemoveAt(templateChain.Count - 1); }
    }

    GameObject BuildObject(ObjectDef s, Transform parent, Scope scope, string defaultName)
    {
        if (s.Template != null) return BuildInstance(s, parent, scope);
        var go = scene.CreateObject(s.Name ?? defaultName ?? "GameObject", parent);
        if (parent == externalParent) tops.Add(go);
        if (s.Tag != null) go.Tag = s.Tag;
        Place(go, s.Position, s.Rotation, s.Scale);
        if (s.Id != null) Define(scope, s.Id, go, s.File, s.Path);
        foreach (var c in s.Components) AddComponent(go, c, scope);
        foreach (var ch in s.Children) BuildObject(ch, go.Transform, scope, null);
        if (s.Active == false) go.SetActiveRaw(false);
        return go;
    }

    GameObject BuildInstance(ObjectDef s, Transform parent, Scope outer)
    {
        var t = library.TemplateOrNull(s.Template);
        if (t == null)
        {
            Report(ContentProblems.At(s.File.Display, s.TemplatePath, $"unknown template \"{s.Template}\""));
            return null;
        }
        var root = BuildTemplate(t, parent, outer, s.File, s.TemplatePath, out var inner);
        if (root == null) return null;
        var bridge = inner.Bridge();
        if (s.Name != null) root.Name = s.Name;
        if (s.Tag != null) root.Tag = s.Tag;
        Place(root, s.Position, s.Rotation, s.Scale);
        if (s.Id != null) Define(bridge, s.Id, root, s.File, s.Path);
        if (s.Overrides != null) Override(root, s.Overrides, bridge);
        foreach (var c in s.Components) AddComponent(root, c, bridge);
        foreach (var ch in s.Children) BuildObject(ch, root.Transform, bridge, null);
        if (s.Active.HasValue) root.SetActiveRaw(s.Active.Value);
        return root;
    }

    void Override(GameObject go, OverrideDef o, Scope bridge)
    {
        if (o.Name != null) go.Name = o.Name;
        if (o.Tag != null) go.Tag = o.Tag;
        Place(go, o.Position, o.Rotation, o.Scale);
        if (o.Id != null) Define(bridge, o.Id, go, o.File, o.Path);
        foreach (var co in o.Components)
        {
            Component found = null;
            int seen = 0;
            foreach (var c in go.components)
            {
                if (!co.Type.IsInstanceOfType(c)) continue;
                if (seen++ == co.Index) { found = c; break; }
            }
            if (found == null)
            {
                Report(ContentProblems.At(o.File.Display, co.Path, co.Index == 0
                    ? $"{go.Path} has no {co.Type.Name} component to override"
                    : $"{go.Path} has no {co.Type.Name} number {co.Index} (counting from 0) to override"));
                continue;
            }
            pending.Add(new Pending { Target = found, Fields = co.Fields, Scope = bridge, File = o.File, Enabled = co.Enabled });
        }
        foreach (var (path, sub, at) in o.Children)
        {
            var t = go.Transform.Find(path);
            if (t == null) { Report(ContentProblems.At(o.File.Display, at, $"{go.Path} has no child at \"{path}\"")); continue; }
            Override(t.GameObject, sub, bridge);
        }
        foreach (var c in o.AddComponents) AddComponent(go, c, bridge);
        foreach (var ch in o.Add) BuildObject(ch, go.Transform, bridge, null);
        if (o.Active.HasValue) go.SetActiveRaw(o.Active.Value);
    }

    static void Place(GameObject go, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, System.Numerics.Vector3? scale)
    {
        var t = go.Transform;
        if (position.HasValue) t.LocalPosition = position.Value;
        if (rotation.HasValue) t.LocalRotation = rotation.Value;
        if (scale.HasValue) t.LocalScale = scale.Value;
    }

    /// <summary>Gives an id; <paramref name="owner"/> is the place of what has it (the message names its "id" key).</summary>
    void Define(Scope scope, string id, object target, ContentFile file, JsonPath owner)
    {
        if (!scope.Define(id, target)) Report(ContentProblems.At(file.Display, owner["id"], $"the id \"{id}\" is given twice"));
    }

    void AddComponent(GameObject go, ComponentDef cs, Scope scope)
    {
        Component c;
        try { c = (Component)Activator.CreateInstance(cs.Type); }
        catch (System.Reflection.TargetInvocationException e)
        {
            Report(ContentProblems.At(cs.File.Display, cs.Path, $"a {cs.Type.Name} could not be made: {e.InnerException?.Message}"));
            return;
        }
        catch (MissingMethodException)
        {
            Report(ContentProblems.At(cs.File.Display, cs.Path, $"a {cs.Type.Name} cannot be made from content (it has no parameterless constructor)"));
            return;
        }
        c.gameObject = go;
        go.components.Add(c);
        c.OnAttached();
        made.Add(new Made(c, cs.File, cs.Path));
        if (cs.Id != null) Define(scope, cs.Id, c, cs.File, cs.Path);
        pending.Add(new Pending { Target = c, Fields = cs.Fields, Scope = scope, File = cs.File, Enabled = cs.Enabled });
    }

    /// <summary>Sets every field (in the order written, so overrides come last), checks counts and registers the components.</summary>
    public void Finish()
    {
        // fields whose value was a mistake: their count is not known, so it is not checked
        HashSet<(Component, string)> unread = null;
        foreach (var p in pending)
        {
            cx.File = p.File;
            cx.Scope = p.Scope;
            foreach (var f in p.Fields)
            {
                try
                {
                    var value = f.Read(cx);
                    ValueReader.Assign(f.Member, p.Target, value, cx, f.Path);
                }
                catch (ContentException e)
                {
                    Report(e);
                    (unread ??= new()).Add((p.Target, f.Member.Name));
                }
            }
            if (p.Enabled.HasValue) p.Target.Enabled = p.Enabled.Value;
        }
        foreach (var m in made)
        {
            foreach (var counted in ContentTypes.Counted(m.Component.GetType()))
            {
                if (unread != null && unread.Contains((m.Component, counted.Name))) continue;
                int n = counted.CountOf(m.Component);
                if (n < counted.MinCount)
                    Report(ContentProblems.At(m.File.Display, m.Path[counted.Name],
                        $"{m.Component.GetType().Name}.{counted.Name} needs at least {counted.MinCount} entries, has {n}"));
            }
        }
        foreach (var m in made) scene.Register(m.Component, awakeNow: false);
    }

    /// <summary>The build is over (its components looked at): its lists go back for the next build on this thread.</summary>
    public void Release()
    {
        pending.Clear();
        made.Clear();
        sparePending = pending;
        spareMade = made;
    }

    /// <summary>Takes a failed build out of the scene, so nothing half-made is left behind.</summary>
    public void Discard()
    {
        foreach (var go in tops)
        {
            MarkDestroyed(go);
            if (go.Transform.Parent != null) go.Transform.DetachRaw();
            else scene.roots.Remove(go);
        }
        tops.Clear();
    }

    static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        foreach (var ch in go.Transform.children) MarkDestroyed(ch.GameObject);
    }
}
