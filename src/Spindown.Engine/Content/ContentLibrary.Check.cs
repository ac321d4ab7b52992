namespace Spindown.Engine.Content;

public sealed partial class ContentLibrary
{
    /// <summary>
    /// Builds every scene and template into a throwaway runtime (no creation set-ups run), loads every material,
    /// clip, controller and data asset, runs the content's own validators, and returns every mistake found.
    /// </summary>
    public List<string> CheckAll()
    {
        var problems = new ContentProblems();
        foreach (var m in indexProblems) problems.Add(m);
        var runtime = new Runtime(new Services());

        // A template copied while the game runs sees the ids of the scene it is copied into; checked on its own,
        // it sees the ids of every scene, so only an id that no scene gives is a mistake.
        var anyScene = new Scope(null);
        for (int i = 0; i < scenes.Count; i++)
        {
            var scene = new Scene(runtime, i, scenes[i].Name);
            Guard(problems, scenes[i], () => BuildScene(scene, problems));
            if (sceneScopes.TryGetValue(scene, out var scope))
                foreach (var (id, target) in scope.Own) anyScene.Define(id, target);
        }
        foreach (var t in templates.Values.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            var scene = new Scene(runtime, -1, "check");
            sceneScopes.AddOrUpdate(scene, anyScene);
            Guard(problems, t.File, () => BuildCopy(t, scene, null, problems));
        }

        var set = MaterialsFor(runtime);
        foreach (var name in materialFiles.Keys.OrderBy(n => n, StringComparer.Ordinal))
        {
            Guard(problems, materialFiles[name], () => MaterialOrNull(name, set));
            lock (sync) if (set.Made.TryGetValue(name, out var e)) foreach (var m in e.errors) problems.Add(m);
        }

        lock (sync) EnsureAnimationIndex();
        foreach (var m in animationIndexProblems) problems.Add(m);
        foreach (var name in ClipNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            Guard(problems, null, () => ClipOrNull(name));
            lock (sync) if (clips.TryGetValue(name, out var e)) foreach (var m in e.errors) problems.Add(m);
        }
        foreach (var name in ControllerNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            Guard(problems, null, () => ControllerOrNull(name));
            lock (sync) if (controllers.TryGetValue(name, out var e)) foreach (var m in e.errors) problems.Add(m);
        }

        foreach (var name in dataFiles.Keys.OrderBy(n => n, StringComparer.Ordinal))
        {
            var file = dataFiles[name];
            Guard(problems, file, () => DataOrNull(name));
            (object asset, List<string> errors) e;
            lock (sync) data.TryGetValue(name, out e);
            if (e.errors != null) foreach (var m in e.errors) problems.Add(m);
            if (e.asset is IContentValidator v) RunValidator(problems, $"{file.Display}: ", v);
        }

        foreach (var type in ContentTypes.Checks)
        {
            var found = new List<string>();
            try { ((IContentCheck)Activator.CreateInstance(type)).Check(this, found); }
            catch (Exception x) { problems.Add($"{Directory}: the check {type.Name} failed: {Inner(x).Message}"); }
            foreach (var m in found) problems.Add($"{Directory}: {m}");
        }
        return problems.Messages;
    }

    /// <summary>Asks every built component that checks itself for its problems.</summary>
    static void Validate(BuildRun run, ContentProblems problems)
    {
        foreach (var m in run.Components)
            if (m.Component is IContentValidator v)
                RunValidator(problems, $"{m.File.Display}: {m.Path}: {m.Component.GameObject?.Path} {m.Component.GetType().Name}: ", v);
    }

    static void RunValidator(ContentProblems problems, string prefix, IContentValidator v)
    {
        var found = new List<string>();
        try { v.Validate(found); }
        catch (Exception x) { problems.Add($"{prefix}validation failed: {Inner(x).Message}"); }
        foreach (var m in found) problems.Add(prefix + m);
    }

    static void Guard(ContentProblems problems, ContentFile file, Action a)
    {
        try { a(); }
        catch (ContentException e) { problems.Add(e.Message); }
        catch (Exception e) { problems.Add($"{file?.Display ?? "content"}: loading failed: {Inner(e).GetType().Name}: {Inner(e).Message}"); }
    }

    static Exception Inner(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
}
