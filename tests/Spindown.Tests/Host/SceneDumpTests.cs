/*
 * Builds a small scene in code, runs the host headless over it for five frames with a dump
 * requested, and compares the JSON written with what the scene held. Catalogue and Probe carry the
 * values that are hard to dump: a self-reference, references to objects and components, a
 * delegate, a getter that throws and a field marked to be left out. The expected values come from
 * their field initialisers and from the scene callback, so a change to either must be carried to
 * the assertions.
 */
using System.Numerics;
using System.Text.Json;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Host;

public class SceneDumpTests
{
    public sealed class Catalogue
    {
        public string title = "levels";
        public List<Template> levels = new();
        public int[] counts = { 1, 2 };
        /// <summary>
        /// The test points this at its own instance. The dump must stop there and write an object
        /// whose "cycle" is true, or it would recurse without end.
        /// </summary>
        public Catalogue self;
        public Dictionary<string, int> prices = new() { ["boots"] = 40 };
    }

    public sealed class Probe : Component
    {
        public int count = 3;
        public float speed = 1.5f;
        public Vector3 offset = new(1, 2, 3);
        public GameObject target;
        /// <summary>
        /// Set to the probe itself. A component reference is dumped as the path of the object it
        /// sits on, here "Root", so this loop needs no cycle mark.
        /// </summary>
        public Probe other;
        public Catalogue catalogue;
        public Action onDone = () => { };
        [NotSerialized] public string secret = "hidden";
        /// <summary>
        /// Throws on every read. The dump must put text starting with "&lt;error" in its place and
        /// still write the other members.
        /// </summary>
        public string Broken => throw new InvalidOperationException("no");
        public string Label => "probe " + count;
    }

    [Fact]
    public void The_dump_holds_every_object_with_its_components_references_as_paths_and_data_written_whole()
    {
        using var dir = new TempDir();
        // The first builder is the empty scene 0 and the second is scene 1, which "--scene 1"
        // selects below.
        var scenes = new CodeScenes(_ => { }, s =>
        {
            var root = s.CreateObject("Root");
            root.Tag = "Player";
            root.Transform.Position = new Vector3(0, 5, 0);
            var child = s.CreateObject("Child", root.Transform);
            // Local to Root at (0,5,0), so the dump must give the world position, [1,5,0].
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            child.SetActive(false);
            var p = root.AddComponent<Probe>();
            var cat = new Catalogue();
            cat.self = cat;
            cat.levels.Add(new CodeTemplate("level 1", (sc, parent) => sc.CreateObject("L", parent)));
            p.catalogue = cat;
            p.target = child;
            p.other = p;
            var label = s.CreateObject("Label", root.Transform).AddComponent<Text>();
            label.text = "Level 4";
        });
        var run = HostRun.Start(scenes, "--headless", "--scene", "1", "--frames", "5", "--dump", dir.File("dump.json"), "--data-dir", dir.Path);
        Assert.Equal(0, run.Code);

        var doc = JsonDocument.Parse(File.ReadAllText(dir.File("dump.json"))).RootElement;
        Assert.Equal(1, doc.GetProperty("scene").GetInt32());
        Assert.Equal(5, doc.GetProperty("frame").GetInt32());
        Assert.Equal(1, doc.GetProperty("timeScale").GetDouble());
        // ToDictionary throws on a repeated key, so this also requires the paths to be unique.
        var objects = doc.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString());
        Assert.Equal(new[] { "Root", "Root/Child", "Root/Label" }, objects.Keys);

        var rootObj = objects["Root"];
        Assert.Equal("Player", rootObj.GetProperty("tag").GetString());
        // GetRawText keeps the file's own spacing, so spaces and line breaks are stripped before
        // the comparison.
        Assert.Equal("[0,5,0]", rootObj.GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.False(objects["Root/Child"].GetProperty("active").GetBoolean());
        Assert.Equal("[1,5,0]", objects["Root/Child"].GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal("Level 4", objects["Root/Label"].GetProperty("text").GetString());
        Assert.Equal("Level 4", objects["Root/Label"].GetProperty("components").GetProperty("Text").GetProperty("text").GetString());

        var probe = rootObj.GetProperty("components").GetProperty("Probe");
        Assert.Equal(3, probe.GetProperty("count").GetInt32());
        Assert.Equal(1.5, probe.GetProperty("speed").GetDouble());
        Assert.Equal("Root/Child", probe.GetProperty("target").GetString());
        Assert.Equal("Root", probe.GetProperty("other").GetString());
        Assert.Equal("probe 3", probe.GetProperty("Label").GetString());
        Assert.StartsWith("<error", probe.GetProperty("Broken").GetString());
        Assert.False(probe.TryGetProperty("secret", out _));
        Assert.False(probe.TryGetProperty("Runtime", out _));
        var catalogue = probe.GetProperty("catalogue");
        Assert.Equal("level 1", catalogue.GetProperty("levels")[0].GetString());
        Assert.Equal(2, catalogue.GetProperty("counts")[1].GetInt32());
        Assert.Equal(40, catalogue.GetProperty("prices").GetProperty("boots").GetInt32());
        Assert.True(catalogue.GetProperty("self").GetProperty("cycle").GetBoolean());
    }
}
