using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Content;

/// <summary>
/// A scene loaded again in a runtime that has played other levels and the other scene leaves exactly what a first
/// load in a fresh runtime leaves: the whole dump right after the load and after a stretch of play, for levels
/// of every size and both scenes. Whatever a reload keeps from the scene before (objects, components, lists,
/// materials, tweens, routines, delayed calls) would show here as a difference.
/// </summary>
public class ReloadTests
{
    const int Seed = 3;
    const int PlayFrames = 240;

    static ContentLibrary Shipped() => ContentLibrary.Load(ContentLibrary.FindContentDirectory());

    static MemoryPreferenceStore Prefs(int level)
    {
        var p = new MemoryPreferenceStore();
        p.SetInt(ProgressKeys.CurrentLevel, level);
        return p;
    }

    /// <summary>A tap to start, then holds and releases in a slow rhythm, as a player sliding down would.</summary>
    static void Play(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            bool held = i == 10 || (i > 60 && i / 45 % 2 == 0);
            rt.Input.Snapshot(held, new Vector2(270, 480));
            rt.Frame(1 / 60f);
        }
    }

    /// <summary>The dump without the lines that count the runtime's own frames (a reload's frame number is not a first load's).</summary>
    static string Dump(Runtime rt) =>
        string.Join("\n", SceneDump.ToJson(rt).Split('\n').Where(l => !l.TrimStart().StartsWith("\"frame\":", StringComparison.Ordinal)));

    static (string loaded, string played) Fresh(int scene, int level)
    {
        var rt = new Runtime(new Services { Prefs = Prefs(level) }, Seed) { SceneSource = Shipped() };
        rt.LoadSceneNow(scene);
        var loaded = Dump(rt);
        Play(rt, PlayFrames);
        return (loaded, Dump(rt));
    }

    static void AssertSame(string expected, string actual, string what)
    {
        if (expected == actual) return;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        int i = 0;
        while (i < e.Length && i < a.Length && e[i] == a[i]) i++;
        string Around(string[] lines) => string.Join("\n", lines.Skip(Math.Max(0, i - 6)).Take(10));
        Assert.Fail($"{what}: the reload differs from a fresh load at line {i + 1}\nfresh:\n{Around(e)}\nreloaded:\n{Around(a)}");
    }

    [Fact]
    public void A_reloaded_scene_is_the_scene_a_fresh_runtime_loads_right_after_the_load_and_after_play()
    {
        var lib = Shipped();
        var services = new Services { Prefs = Prefs(5) };
        var rt = new Runtime(services, Seed) { SceneSource = lib };
        // the runtime plays a level, the fire pole and a larger level before each comparison, and between them
        rt.LoadSceneNow(0);
        Play(rt, 300);
        rt.LoadSceneNow(1);
        Play(rt, 200);
        services.Prefs = Prefs(12);
        rt.LoadSceneNow(0);
        Play(rt, 200);

        foreach (var (scene, level) in new[] { (0, 0), (0, 3), (1, 0), (0, 14), (0, 9), (0, 3) })
        {
            var (loaded, played) = Fresh(scene, level);
            services.Prefs = Prefs(level);
            rt.Random = new Random(Seed);
            rt.LoadSceneNow(scene);
            AssertSame(loaded, Dump(rt), $"scene {scene}, level {level}, right after the load");
            Play(rt, PlayFrames);
            AssertSame(played, Dump(rt), $"scene {scene}, level {level}, after {PlayFrames} frames");
        }
    }

    /// <summary>
    /// Plays level 0 and hands back one of its colliders, deep in the dancer, as a drawing's index or a reused
    /// contact array would keep it, with weak references to the level's manager and to the scene itself.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (Component kept, WeakReference manager, WeakReference scene) PlayAndKeepAPiece(Runtime rt)
    {
        rt.LoadSceneNow(0);
        Play(rt, 120);
        var dm = rt.Scene.FindObjectOfType<DanceManager>();
        var kept = rt.Scene.AllComponents.OfType<Spindown.Engine.Physics.Collider>().Last(c => c.Transform.Parent != null);
        return (kept, new WeakReference(dm), new WeakReference(rt.Scene));
    }

    [Fact]
    public void A_piece_of_an_unloaded_scene_that_is_still_held_keeps_only_itself_alive()
    {
        var rt = new Runtime(new Services { Prefs = Prefs(0) }, Seed) { SceneSource = Shipped() };
        var (kept, manager, scene) = PlayAndKeepAPiece(rt);
        rt.LoadSceneNow(0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // the held collider still reaches its object and the object's scene, but neither the tree nor the
        // components hanging from it: a collection in a load finds the old scene's manager gone
        Assert.Same(scene.Target, kept.GameObject.Scene);
        Assert.False(manager.IsAlive, "the old scene's manager is still reachable from a piece of that scene");
        Assert.Empty(kept.GameObject.Components);
        Assert.Equal(0, kept.Transform.ChildCount);
        Assert.Empty(((Scene)scene.Target).AllComponents);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_level_template_read_ahead_builds_and_plays_as_one_that_was_not()
    {
        foreach (int level in new[] { 2, 11 })
        {
            var (loaded, played) = Fresh(0, level);
            var lib = Shipped();
            var catalogue = lib.GetAsset<Spindown.Game.Level.LevelScriptable>(Spindown.Game.Content.LevelContent.CatalogueName);
            lib.Prepare(catalogue.levelPrefabs[level]);
            var rt = new Runtime(new Services { Prefs = Prefs(level) }, Seed) { SceneSource = lib };
            rt.LoadSceneNow(0);
            AssertSame(loaded, Dump(rt), $"level {level} read ahead, right after the load");
            Play(rt, PlayFrames);
            AssertSame(played, Dump(rt), $"level {level} read ahead, after {PlayFrames} frames");
        }
    }

    [Fact]
    public void Reading_ahead_keeps_each_copy_its_own_references_and_leaves_mistakes_to_the_build()
    {
        using var c = new TempContent(
            ("scenes/0-t.json", """{"objects": [{"name": "Keep"}]}"""),
            ("templates/pair.json", """
                {"name": "Pair", "id": "root", "components": [{"type": "LoaderProbe", "speed": 2, "other": "#b", "otherTransform": "#root/B",
                  "peer": "#bp", "targets": ["#root", "#b"], "steps": [1, 2.5], "material": "Plain"}],
                 "children": [{"name": "B", "id": "b", "components": [{"type": "LoaderProbe", "id": "bp", "label": "b"}]}]}
                """),
            ("templates/bad.json", """{"name": "Bad", "components": [{"type": "LoaderProbe", "speed": "x", "other": "#nowhere"}]}"""),
            ("materials/Plain.json", """{"colors": {"_BaseColor": "#ff0000"}}"""));
        var plain = c.Run(out var plainLib);
        var expected = Assert.Throws<ContentException>(() => plain.Instantiate(plainLib.GetTemplate("bad"))).Message;

        var rt = c.Run(out var lib);
        lib.Prepare(lib.GetTemplate("pair"));
        lib.Prepare(lib.GetTemplate("bad"));
        Assert.Equal(expected, Assert.Throws<ContentException>(() => rt.Instantiate(lib.GetTemplate("bad"))).Message);
        var first = rt.Instantiate(lib.GetTemplate("pair"));
        var second = rt.Instantiate(lib.GetTemplate("pair"));
        foreach (var copy in new[] { first, second })
        {
            var p = copy.GetComponent<LoaderProbe>();
            var b = copy.Transform.Find("B").GameObject;
            Assert.Same(b, p.other);
            Assert.Same(b.Transform, p.otherTransform);
            Assert.Same(b.GetComponent<LoaderProbe>(), p.peer);
            Assert.Equal(new[] { copy.Transform, b.Transform }, p.targets);
            Assert.Equal(new[] { 1f, 2.5f }, p.steps);
            Assert.Equal(2f, p.speed);
            Assert.Same(lib.GetMaterial("Plain", rt), p.material);
        }
        // each copy has lists of its own
        Assert.NotSame(first.GetComponent<LoaderProbe>().steps, second.GetComponent<LoaderProbe>().steps);
        Assert.NotSame(first.GetComponent<LoaderProbe>().targets, second.GetComponent<LoaderProbe>().targets);
    }

    /// <summary>
    /// Calls and records written as objects are worked out once and made again for each copy: every copy's point
    /// into that copy (or into the scene it is made in), and a copy made where an id it names is missing reports
    /// the mistake in the words of a first build.
    /// </summary>
    [Fact]
    public void Calls_and_records_of_each_copy_point_into_it_and_a_later_copy_reports_a_missing_id_as_a_first_does()
    {
        using var c = new TempContent(
            ("scenes/0-with.json", """{"objects": [{"name": "Outer", "components": [{"type": "LoaderProbe", "id": "outer"}]}]}"""),
            ("scenes/1-without.json", """{"objects": [{"name": "Other"}]}"""),
            ("templates/rig.json", """
                {"name": "Rig", "id": "root", "components": [
                   {"type": "LoaderProbe", "id": "p"},
                   {"type": "LinkProbe",
                    "links": [{"at": "#root/B", "weight": 2.5, "settings": {"title": "b", "points": [[1, 2]]}}, {"at": "#root", "weight": 1}],
                    "calls": [{"target": "#p", "call": "Ping"}, {"target": "#root/B", "call": "Add", "arg": 3},
                              {"target": "#root", "call": "Ping", "component": "LinkProbe"}, {"target": "#outer", "call": "Add", "arg": 5}]}],
                 "children": [{"name": "B", "components": [{"type": "LoaderProbe"}]}]}
                """));
        var plain = c.Run(out var plainLib);
        plain.LoadSceneNow(1);
        var expected = Assert.Throws<ContentException>(() => plain.Instantiate(plainLib.GetTemplate("rig"))).Message;
        Assert.Contains("#outer", expected);

        var rt = c.Run(out var lib);
        var outer = rt.Scene.Find("Outer").GetComponent<LoaderProbe>();
        var copies = new[] { rt.Instantiate(lib.GetTemplate("rig")), rt.Instantiate(lib.GetTemplate("rig")), rt.Instantiate(lib.GetTemplate("rig")) };
        foreach (var copy in copies)
        {
            var probe = copy.GetComponent<LinkProbe>();
            var b = copy.Transform.Find("B");
            Assert.Equal(new[] { b, copy.Transform }, probe.links.Select(l => l.at));
            Assert.Equal(new[] { 2.5f, 1f }, probe.links.Select(l => l.weight));
            Assert.Equal("b", probe.links[0].settings.title);
            Assert.Equal(new[] { new Vector2(1, 2) }, probe.links[0].settings.points);
            Assert.Null(probe.links[1].settings);
            var own = copy.GetComponent<LoaderProbe>();
            Assert.Equal(new Component[] { own, b.GameObject.GetComponent<LoaderProbe>(), probe, outer }, probe.calls.Select(k => k.target));
            foreach (var call in probe.calls) call.Invoke();
            Assert.Equal(1, own.count);
            Assert.Equal(1, probe.pings);
            Assert.Equal(3, b.GameObject.GetComponent<LoaderProbe>().count);
        }
        Assert.Equal(15, outer.count);
        // each copy has records and calls of its own
        Assert.NotSame(copies[0].GetComponent<LinkProbe>().links[0].settings, copies[1].GetComponent<LinkProbe>().links[0].settings);
        Assert.NotSame(copies[0].GetComponent<LinkProbe>().calls[0], copies[1].GetComponent<LinkProbe>().calls[0]);

        rt.LoadSceneNow(1);
        Assert.Equal(expected, Assert.Throws<ContentException>(() => rt.Instantiate(lib.GetTemplate("rig"))).Message);
    }
}
