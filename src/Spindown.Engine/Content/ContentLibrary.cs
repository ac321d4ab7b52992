using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;

namespace Spindown.Engine.Content;

/// <summary>
/// The game's content: scenes by build index, templates, shared materials, animation clips and controllers,
/// data assets and generated assets, read from JSON under one directory. Files are parsed once, on first use;
/// every scene load and every template copy is a fresh build. A content mistake stops a load with one
/// <see cref="ContentException"/>; <see cref="CheckAll"/> finds them all.
/// </summary>
public sealed partial class ContentLibrary : ISceneSource
{
    /// <summary>The content directory as messages name it.</summary>
    public string Directory { get; }
    readonly string root;
    readonly List<ContentFile> scenes = new();
    readonly Dictionary<string, JsonTemplate> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentFile> materialFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentFile> dataFiles = new(StringComparer.Ordinal);
    readonly List<ContentFile> animationFiles = new();
    readonly List<string> indexProblems = new();

    readonly object sync = new();
    readonly ConditionalWeakTable<Runtime, MaterialSet> materialsByRuntime = new();
    readonly ConditionalWeakTable<Scene, Scope> sceneScopes = new();
    /// <summary>Materials that data assets and clips refer to: they belong to no runtime.</summary>
    internal readonly MaterialSet OwnMaterials = new();
    Dictionary<string, (ContentFile file, JsonElement e, JsonPath at)> clipIndex, controllerIndex;
    readonly List<string> animationIndexProblems = new();
    readonly Dictionary<string, (AnimationClip clip, List<string> errors)> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, (AnimatorController controller, List<string> errors)> controllers = new(StringComparer.Ordinal);
    readonly Dictionary<string, (object asset, List<string> errors)> data = new(StringComparer.Ordinal);
    readonly HashSet<string> dataInProgress = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> generated = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), Func<AssetArgs, object>> addedGenerators = new();

    ContentLibrary(string directory)
    {
        root = Path.GetFullPath(directory);
        shownDirectory = Shown(root);
        Directory = shownDirectory;
    }

    /// <summary>Indexes the content under <paramref name="contentDir"/>. Only a missing directory fails here; mistakes in files surface when they are used or checked.</summary>
    public static ContentLibrary Load(string contentDir)
    {
        if (string.IsNullOrEmpty(contentDir) || !System.IO.Directory.Exists(contentDir))
            throw new ContentException($"{contentDir}: no such content directory");
        var lib = new ContentLibrary(contentDir.TrimEnd('/', '\\'));
        lib.Index();
        return lib;
    }

    /// <summary>The content directory beside the program or above the working directory (a checkout), or null.</summary>
    public static string FindContentDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, System.IO.Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (System.IO.Directory.Exists(Path.Combine(c, "scenes")) || File.Exists(Path.Combine(c, "scenes.json"))) return c;
            }
        }
        return null;
    }

    ContentFile FileAt(string full)
    {
        var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
        return new ContentFile(shownDirectory + "/" + rel, full);
    }

    /// <summary>The directory as messages show it: relative to the working directory when it lies below it.</summary>
    string shownDirectory;

    static string Shown(string full)
    {
        try
        {
            var rel = Path.GetRelativePath(System.IO.Directory.GetCurrentDirectory(), full);
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel) && rel != ".") return rel.Replace('\\', '/');
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return full.Replace('\\', '/');
    }

    IEnumerable<string> JsonFiles(string sub, bool deep)
    {
        var d = Path.Combine(root, sub);
        if (!System.IO.Directory.Exists(d)) return Array.Empty<string>();
        return System.IO.Directory.GetFiles(d, "*.json", deep ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    [GeneratedRegex(@"^(\d+)-(.+)\.json$")]
    private static partial Regex SceneFileName();

    void Index()
    {
        var list = Path.Combine(root, "scenes.json");
        if (File.Exists(list))
        {
            var lf = FileAt(list);
            if (!lf.TryRoot(out var e, out var err)) indexProblems.Add(err.Message);
            else if (e.ValueKind != JsonValueKind.Array) indexProblems.Add($"{lf.Display}: $: expected a list of scene file names in build order");
            else
            {
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    var at = JsonPath.Root[i++];
                    if (x.ValueKind != JsonValueKind.String) { indexProblems.Add($"{lf.Display}: {at}: expected a scene file name, got {ValueReader.Describe(x)}"); continue; }
                    var name = x.GetString();
                    var full = Path.GetFullPath(Path.Combine(root, "scenes", name.EndsWith(".json", StringComparison.Ordinal) ? name : name + ".json"));
                    if (!full.StartsWith(Path.Combine(root, "scenes") + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                    {
                        // the scenes after it keep their build indices: none of them is taken for this one
                        indexProblems.Add(sceneGap = $"{lf.Display}: {at}: no scene file \"{name}\" in scenes/");
                        break;
                    }
                    scenes.Add(FileAt(full));
                }
            }
        }
        else
        {
            var byIndex = new SortedDictionary<int, ContentFile>();
            foreach (var f in JsonFiles("scenes", false))
            {
                var cf = FileAt(f);
                var m = SceneFileName().Match(Path.GetFileName(f));
                if (!m.Success || !int.TryParse(m.Groups[1].Value, out int index))
                {
                    indexProblems.Add($"{cf.Display}: a scene file is named <build index>-<name>.json (or listed in scenes.json)");
                    continue;
                }
                if (byIndex.TryGetValue(index, out var other)) { indexProblems.Add($"{cf.Display}: build index {index} is also {other.Display}"); continue; }
                byIndex[index] = cf;
            }
            int next = 0;
            foreach (var (index, cf) in byIndex)
            {
                if (index != next)
                {
                    indexProblems.Add(sceneGap = $"{cf.Display}: build index {index} follows a gap: {shownDirectory}/scenes has no file {next}-<name>.json for build index {next} (scenes run 0, 1, 2, ... without gaps)");
                    break;
                }
                scenes.Add(cf);
                next++;
            }
        }

        foreach (var f in JsonFiles("templates", true))
        {
            var cf = FileAt(f);
            if (templates.TryGetValue(cf.Name, out var other)) { indexProblems.Add($"{cf.Display}: the template name \"{cf.Name}\" is also {other.File.Display}"); continue; }
            templates[cf.Name] = new JsonTemplate(this, cf);
        }
        IndexNamed("materials", materialFiles, "material");
        IndexNamed("data", dataFiles, "data asset");
        animationFiles.AddRange(JsonFiles("animation", true).Select(FileAt));
    }

    void IndexNamed(string sub, Dictionary<string, ContentFile> into, string what)
    {
        foreach (var f in JsonFiles(sub, true))
        {
            var cf = FileAt(f);
            if (into.TryGetValue(cf.Name, out var other)) { indexProblems.Add($"{cf.Display}: the {what} name \"{cf.Name}\" is also {other.Display}"); continue; }
            into[cf.Name] = cf;
        }
    }

    // ----- scenes -----

    public int SceneCount => scenes.Count;

    /// <summary>The first hole in the scene files (a file gone), which leaves out every scene from it on.</summary>
    string sceneGap;

    /// <summary>
    /// Why the scene of a build index beyond <see cref="SceneCount"/> cannot load when a scene file is missing
    /// (naming the file), or null when the content simply has fewer scenes.
    /// </summary>
    public string MissingScene(int buildIndex)
    {
        if (buildIndex < scenes.Count) return null;
        if (sceneGap != null) return sceneGap;
        return scenes.Count == 0 ? $"{shownDirectory}/scenes: no scene files (0-<name>.json is the first scene)" : null;
    }

    /// <summary>The scene's name as its file gives it (or the file name).</summary>
    public string SceneName(int buildIndex)
    {
        var f = scenes[buildIndex];
        return SceneDefOf(f).Name ?? f.Name;
    }

    SceneDef SceneDefOf(ContentFile f)
    {
        lock (sync)
        {
            if (f.Compiled is SceneDef s) return s;
            var e = f.Root;
            var errors = new List<string>();
            s = new DefCompiler(f, errors).Scene(e);
            f.CompileErrors = errors.Count > 0 ? errors : null;
            f.Compiled = s;
            return s;
        }
    }

    /// <summary>Builds the scene of <see cref="Scene.BuildIndex"/> into <paramref name="scene"/>; nothing is awake yet.</summary>
    public void Build(Scene scene) => BuildScene(scene, null);

    /// <summary>
    /// The scene's objects by id go with it: a stale reference to any of its objects reaches the scene, and through
    /// this table it would keep every object with an id alive too.
    /// </summary>
    public void Unloaded(Scene scene) => sceneScopes.Remove(scene);

    void BuildScene(Scene scene, ContentProblems problems)
    {
        if (scene.BuildIndex < 0 || scene.BuildIndex >= scenes.Count)
            throw new ContentException($"{Directory}: there is no scene with build index {scene.BuildIndex} (scenes: {scenes.Count})");
        var file = scenes[scene.BuildIndex];
        var def = SceneDefOf(file);
        scene.Name = def.Name ?? file.Name;
        var scope = new Scope(null);
        sceneScopes.AddOrUpdate(scene, scope);
        var run = new BuildRun(this, scene, problems);
        bool was = scene.building;
        scene.building = true;
        try
        {
            run.BuildScene(file, def, scope);
            run.Finish();
            if (problems != null) Validate(run, problems);
        }
        catch
        {
            run.Discard();
            throw;
        }
        finally { scene.building = was; run.Release(); }
    }

    // ----- templates -----

    /// <summary>A template made from a file of templates/: each <see cref="Build"/> is a fresh copy.</summary>
    public sealed class JsonTemplate : Template
    {
        internal readonly ContentLibrary Library;
        internal readonly ContentFile File;
        internal JsonTemplate(ContentLibrary library, ContentFile file) { Library = library; File = file; Name = file.Name; }
        public override GameObject Build(Scene scene, Transform parent) => Library.BuildCopy(this, scene, parent, null);

        /// <summary>Prepares the template on a worker thread, once: what it reads is there before its first copy is made.</summary>
        public override void PrepareAhead()
        {
            if (Interlocked.Exchange(ref prepared, 1) != 0) return;
            ThreadPool.UnsafeQueueUserWorkItem(static t =>
            {
                // nothing the game reads depends on this work: a failure here leaves the first copy to read as it always has
                try { t.Library.Prepare(t); }
                catch (Exception) { }
            }, this, preferLocal: false);
        }
        int prepared;
    }

    public IReadOnlyCollection<string> TemplateNames => templates.Keys;
    public bool HasTemplate(string name) => name != null && templates.ContainsKey(name);

    public Template GetTemplate(string name) =>
        TemplateOrNull(name) ?? throw new ContentException($"{Directory}/templates: no template named \"{name}\"");

    internal JsonTemplate TemplateOrNull(string name) => name != null && templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// Reads and compiles every template's definition now (a warm-up beside the start-up), so the first load of a
    /// level finds them ready; a template with a mistake is left for its first use to report.
    /// </summary>
    public void CompileTemplates(Func<bool> stop = null)
    {
        List<JsonTemplate> all;
        lock (sync) all = templates.Values.ToList();
        foreach (var t in all)
        {
            if (stop != null && stop()) return;
            TemplateDef(t, out _);
        }
    }

    /// <summary>
    /// Reads now what the first build of a template would read for the first time: its shared values and the
    /// assets they name (the templates it nests included), and the steps of the values read afresh for every
    /// build, so that its first copy costs what any later one does. Safe beside builds on another thread; a
    /// mistake is left for the build to report.
    /// </summary>
    public void Prepare(Template t)
    {
        if (t is JsonTemplate j && j.Library == this) PrepareTemplate(j);
    }

    void PrepareTemplate(JsonTemplate t, int depth = 0)
    {
        var def = TemplateDef(t, out _);
        if (def == null || depth > 8) return;
        Prepare(def, new ReadContext { Library = this, File = t.File, Materials = OwnMaterials }, depth);
    }

    void Prepare(ObjectDef o, ReadContext cx, int depth)
    {
        if (o.Template != null && TemplateOrNull(o.Template) is { } nested) PrepareTemplate(nested, depth + 1);
        foreach (var c in o.Components) Prepare(c.Fields, c.File, cx);
        foreach (var ch in o.Children) Prepare(ch, cx, depth);
        if (o.Overrides != null) Prepare(o.Overrides, cx, depth);
    }

    void Prepare(OverrideDef o, ReadContext cx, int depth)
    {
        foreach (var co in o.Components) Prepare(co.Fields, o.File, cx);
        foreach (var (_, sub, _) in o.Children) Prepare(sub, cx, depth);
        foreach (var c in o.AddComponents) Prepare(c.Fields, c.File, cx);
        foreach (var ch in o.Add) Prepare(ch, cx, depth);
    }

    static void Prepare(List<FieldDef> fields, ContentFile file, ReadContext cx)
    {
        cx.File = file;
        foreach (var f in fields) f.Prepare(cx);
    }

    internal ObjectDef TemplateDef(JsonTemplate t, out ContentException parseError)
    {
        lock (sync)
        {
            parseError = null;
            var f = t.File;
            if (f.Compiled is ObjectDef s) return s;
            if (!f.TryRoot(out var e, out parseError)) return null;
            var errors = new List<string>();
            s = new DefCompiler(f, errors).Object(e, JsonPath.Root);
            f.CompileErrors = errors.Count > 0 ? errors : null;
            f.Compiled = s;
            return s;
        }
    }

    GameObject BuildCopy(JsonTemplate t, Scene scene, Transform parent, ContentProblems problems)
    {
        if (scene == null) throw new ContentException($"{t.File.Display}: a template copy needs a scene");
        sceneScopes.TryGetValue(scene, out var sceneScope);
        var run = new BuildRun(this, scene, problems);
        bool was = scene.building;
        scene.building = true;
        try
        {
            var rootObject = run.BuildTemplate(t, parent, sceneScope, t.File, JsonPath.Root, out _);
            run.Finish();
            if (problems != null) Validate(run, problems);
            return rootObject;
        }
        catch
        {
            run.Discard();
            throw;
        }
        finally { scene.building = was; run.Release(); }
    }

    // ----- materials -----

    /// <summary>Generated assets by the text that names them ("@mesh/box"), so a rebuild finds them at once.</summary>
    internal object NamedAsset(string written, string kind, string name)
    {
        lock (sync)
        {
            if (namedAssets.TryGetValue(written, out var a)) return a;
            a = Generate(kind, name, AssetArgs.Empty);
            namedAssets[written] = a;
            return a;
        }
    }
    readonly Dictionary<string, object> namedAssets = new(StringComparer.Ordinal);

    internal MaterialSet MaterialsFor(Runtime runtime) => runtime == null ? OwnMaterials : materialsByRuntime.GetValue(runtime, _ => new MaterialSet());

    /// <summary>The shared material of that name in a runtime (made on first use); null when there is no such file.</summary>
    public Material GetMaterial(string name, Runtime runtime) =>
        MaterialOrNull(name, MaterialsFor(runtime)) ?? throw new ContentException($"{Directory}/materials: no material named \"{name}\"");

    internal Material MaterialOrNull(string name, MaterialSet set)
    {
        lock (sync)
        {
            if (!set.Made.TryGetValue(name, out var entry))
            {
                if (!materialFiles.TryGetValue(name, out var f)) return null;
                var errors = new List<string>();
                Material m = new(name, ShaderKind.Lit);
                if (!f.TryRoot(out var e, out var parseError)) errors.Add(parseError.Message);
                else
                {
                    var cx = new ReadContext { Library = this, File = f, Materials = set };
                    try { m = (Material)ValueReader.PlainObject(e, typeof(Material), cx, JsonPath.Root, x => errors.Add(x.Message)); }
                    catch (ContentException x) { errors.Add(x.Message); }
                    m.Name = name;
                }
                set.Made[name] = entry = (m, errors);
            }
            if (entry.errors.Count > 0) throw new ContentException(entry.errors[0]);
            return entry.material;
        }
    }

    // ----- animation -----

    void EnsureAnimationIndex()
    {
        if (clipIndex != null) return;
        var ci = new Dictionary<string, (ContentFile, JsonElement, JsonPath)>(StringComparer.Ordinal);
        var ki = new Dictionary<string, (ContentFile, JsonElement, JsonPath)>(StringComparer.Ordinal);
        foreach (var f in animationFiles)
        {
            if (!f.TryRoot(out var e, out var err)) { animationIndexProblems.Add(err.Message); continue; }
            if (e.ValueKind != JsonValueKind.Object) { animationIndexProblems.Add($"{f.Display}: $: expected {{\"clips\": [...], \"controllers\": [...]}}"); continue; }
            foreach (var prop in e.EnumerateObject())
            {
                var into = prop.Name switch { "clips" => ci, "controllers" => ki, _ => null };
                var at = JsonPath.Root[prop.Name];
                if (into == null) { animationIndexProblems.Add($"{f.Display}: {at}: unknown key \"{prop.Name}\" (expected clips, controllers)"); continue; }
                if (prop.Value.ValueKind != JsonValueKind.Array) { animationIndexProblems.Add($"{f.Display}: {at}: expected a list"); continue; }
                int i = 0;
                foreach (var item in prop.Value.EnumerateArray())
                {
                    var ip = at[i++];
                    if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                    {
                        animationIndexProblems.Add($"{f.Display}: {ip}: expected an object with a \"name\"");
                        continue;
                    }
                    var name = n.GetString();
                    if (into.TryGetValue(name, out var other))
                    {
                        animationIndexProblems.Add($"{f.Display}: {ip}: the name \"{name}\" is also given in {other.Item1.Display}");
                        continue;
                    }
                    into[name] = (f, item, ip);
                }
            }
        }
        controllerIndex = ki;
        clipIndex = ci;
    }

    public AnimationClip GetClip(string name) => ClipOrNull(name) ?? throw new ContentException($"{Directory}/animation: no clip named \"{name}\"");
    public AnimatorController GetController(string name) => ControllerOrNull(name) ?? throw new ContentException($"{Directory}/animation: no controller named \"{name}\"");
    public IReadOnlyCollection<string> ClipNames { get { lock (sync) { EnsureAnimationIndex(); return clipIndex.Keys.ToList(); } } }
    public IReadOnlyCollection<string> ControllerNames { get { lock (sync) { EnsureAnimationIndex(); return controllerIndex.Keys.ToList(); } } }

    internal AnimationClip ClipOrNull(string name) => AnimationOrNull(name, clips);
    internal AnimatorController ControllerOrNull(string name) => AnimationOrNull(name, controllers);

    T AnimationOrNull<T>(string name, Dictionary<string, (T, List<string>)> cache) where T : class
    {
        var type = typeof(T);
        lock (sync)
        {
            EnsureAnimationIndex();
            var index = type == typeof(AnimationClip) ? clipIndex : controllerIndex;
            if (!cache.TryGetValue(name, out var entry))
            {
                if (!index.TryGetValue(name, out var where))
                {
                    // A clip may sit in a file that cannot be read: say so rather than "unknown".
                    if (animationIndexProblems.Count > 0) throw new ContentException(animationIndexProblems[0]);
                    return null;
                }
                var errors = new List<string>();
                var cx = new ReadContext { Library = this, File = where.file, Materials = OwnMaterials };
                T made = null;
                try { made = (T)ValueReader.PlainObject(where.e, type, cx, where.at, x => errors.Add(x.Message)); }
                catch (ContentException x) { errors.Add(x.Message); }
                cache[name] = entry = (made, errors);
            }
            if (entry.Item2.Count > 0) throw new ContentException(entry.Item2[0]);
            return entry.Item1;
        }
    }

    // ----- data assets -----

    public IReadOnlyCollection<string> AssetNames => dataFiles.Keys;

    /// <summary>The data asset of that name (one instance per library, read-only content).</summary>
    public T GetAsset<T>(string name) where T : class
    {
        var a = DataOrNull(name) ?? throw new ContentException($"{Directory}/data: no data asset named \"{name}\"");
        return a as T ?? throw new ContentException($"{dataFiles[name].Display}: is a {a.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>The one data asset whose class is (or derives from) <typeparamref name="T"/>; a mistake when there is none or several.</summary>
    public T GetAsset<T>() where T : class
    {
        var names = new List<string>();
        foreach (var (name, f) in dataFiles.OrderBy(d => d.Key, StringComparer.Ordinal))
        {
            if (!f.TryRoot(out var e, out _) || e.ValueKind != JsonValueKind.Object) continue;
            if (!e.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String) continue;
            var type = ContentTypes.FindDataType(tv.GetString(), out _);
            if (type != null && typeof(T).IsAssignableFrom(type)) names.Add(name);
        }
        if (names.Count == 1) return GetAsset<T>(names[0]);
        throw new ContentException(names.Count == 0
            ? $"{Directory}/data: no data asset is a {typeof(T).Name}"
            : $"{Directory}/data: several data assets are a {typeof(T).Name} ({string.Join(", ", names)}): ask for one by name");
    }

    /// <summary>The library a runtime loads its scenes from, or null when its scenes come from elsewhere.</summary>
    public static ContentLibrary Of(Runtime runtime) => runtime?.SceneSource as ContentLibrary;

    internal object DataOrNull(string name)
    {
        lock (sync)
        {
            if (!data.TryGetValue(name, out var entry))
            {
                if (!dataFiles.TryGetValue(name, out var f)) return null;
                if (!dataInProgress.Add(name)) throw new ContentException($"{f.Display}: the data asset \"{name}\" refers to itself");
                try
                {
                    var errors = new List<string>();
                    object made = null;
                    if (!f.TryRoot(out var e, out var parseError)) errors.Add(parseError.Message);
                    else if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
                        errors.Add($"{f.Display}: $: a data asset is {{\"type\": \"ClassName\", fields...}}");
                    else
                    {
                        var type = ContentTypes.FindDataType(tv.GetString(), out var problem);
                        if (type == null) errors.Add($"{f.Display}: $.type: {problem}");
                        else
                        {
                            var cx = new ReadContext { Library = this, File = f, Materials = OwnMaterials };
                            try { made = ValueReader.PlainObject(e, type, cx, JsonPath.Root, x => errors.Add(x.Message), k => k == "type"); }
                            catch (ContentException x) { errors.Add(x.Message); }
                        }
                    }
                    data[name] = entry = (made, errors);
                }
                finally { dataInProgress.Remove(name); }
            }
            if (entry.errors.Count > 0) throw new ContentException(entry.errors[0]);
            return entry.asset;
        }
    }

    // ----- generated assets -----

    /// <summary>Adds (or replaces) a generator for this library only; tests and tools use it.</summary>
    public void AddGenerator(string kind, string name, Func<AssetArgs, object> make)
    {
        lock (sync) addedGenerators[(kind, name)] = make;
    }

    /// <summary>True when a generator of that kind and name exists (in code or added to this library).</summary>
    public bool HasGenerator(string kind, string name)
    {
        lock (sync) if (addedGenerators.ContainsKey((kind, name))) return true;
        return ContentTypes.Generators(kind, name).Count > 0;
    }

    /// <summary>The asset a generator makes from these parameters; equal requests share one asset.</summary>
    public object Generate(string kind, string name, AssetArgs args = null)
    {
        args ??= AssetArgs.Empty;
        lock (sync)
        {
            var key = args == AssetArgs.Empty ? kind + "/" + name : kind + "/" + name + "?" + args.Key;
            if (generated.TryGetValue(key, out var asset)) return asset;
            Func<AssetArgs, object> make;
            if (!addedGenerators.TryGetValue((kind, name), out make))
            {
                var found = ContentTypes.Generators(kind, name);
                if (found.Count == 0)
                {
                    var known = ContentTypes.GeneratorNames(kind).Concat(addedGenerators.Keys.Where(k => k.Item1 == kind).Select(k => k.Item2)).Distinct().ToList();
                    throw new ContentException(known.Count > 0
                        ? $"no {kind} generator named \"{name}\" (known: {string.Join(", ", known)})"
                        : $"no {kind} generator named \"{name}\" (there are no {kind} generators)");
                }
                if (found.Count > 1)
                    throw new ContentException($"the {kind} generator \"{name}\" is defined twice ({string.Join(", ", found.Select(m => m.DeclaringType?.FullName + "." + m.Name))})");
                make = Invoker(found[0]);
            }
            try { asset = make(args); }
            catch (TargetInvocationException e) when (e.InnerException is ContentException ce) { throw new ContentException(ce.Message); }
            catch (TargetInvocationException e) { throw new ContentException($"the generator failed: {e.InnerException?.Message}"); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw new ContentException($"the generator failed: {e.Message}"); }
            if (asset == null) throw new ContentException("the generator made nothing");
            if (ContentTypes.MembersOf(asset.GetType()).TryGetValue("Name", out var nm) && nm.Type == typeof(string) && nm.Refusal == null && nm.Get(asset) == null)
                nm.Set(asset, name);
            generated[key] = asset;
            return asset;
        }
    }

    static Func<AssetArgs, object> Invoker(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (m.ReturnType == typeof(void) || !m.IsStatic || ps.Length > 1 || (ps.Length == 1 && ps[0].ParameterType != typeof(AssetArgs)))
            throw new ContentException($"the generator {m.DeclaringType?.Name}.{m.Name} must be static, return the asset and take AssetArgs (or nothing)");
        return Accessors.Generator(m);
    }
}
