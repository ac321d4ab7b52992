using System.Diagnostics;
using System.Text;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Bench;

/// <summary>Scene build times from content: the shipped scene 0 and a made-up scene of a few hundred objects.</summary>
public static class ContentLoadBench
{
    public static void Run()
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { Console.WriteLine("content load: no content directory found"); return; }
        var lib = ContentLibrary.Load(dir);
        StandInMeshes(lib);
        Report("content load, scene 0", lib, 0);

        var tmp = Path.Combine(Path.GetTempPath(), "spindown-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(tmp, "scenes"));
        Directory.CreateDirectory(Path.Combine(tmp, "templates"));
        File.WriteAllText(Path.Combine(tmp, "templates", "block.json"), """
            { "components": [ { "type": "MeshRenderer", "mesh": "@mesh/box" } ],
              "children": [ { "name": "A", "id": "a", "components": [ { "type": "Light", "intensity": 2 } ] },
                            { "name": "B", "components": [ { "type": "Shadow", "effectDistance": [2, -2] } ] } ] }
            """);
        var sb = new StringBuilder("{\"objects\": [");
        for (int i = 0; i < 100; i++)
            sb.Append(i > 0 ? "," : "").Append($"{{\"template\": \"block\", \"name\": \"Block {i}\", \"position\": [0, {i}, 0], \"overrides\": {{\"children\": {{\"A\": {{\"components\": {{\"Light\": {{\"intensity\": {i}}}}}}}}}}}}}");
        sb.Append("]}");
        File.WriteAllText(Path.Combine(tmp, "scenes", "0-many.json"), sb.ToString());
        var big = ContentLibrary.Load(tmp);
        StandInMeshes(big);
        Report("content load, 300 objects from 100 template copies", big, 0);
        Directory.Delete(tmp, true);
    }

    static void StandInMeshes(ContentLibrary lib)
    {
        foreach (var name in new[] { "cube", "sphere", "cylinder", "plane" })
            if (!lib.HasGenerator("mesh", name)) lib.AddGenerator("mesh", name, _ => new Mesh { Name = name });
    }

    static void Report(string what, ContentLibrary lib, int scene)
    {
        var rt = new Runtime(new Services()) { SceneSource = lib };
        var sw = Stopwatch.StartNew();
        rt.LoadSceneNow(scene);
        double first = sw.Elapsed.TotalMilliseconds;
        const int n = 1000;
        sw.Restart();
        for (int i = 0; i < n; i++) rt.LoadSceneNow(scene);
        double again = sw.Elapsed.TotalMilliseconds / n;
        Console.WriteLine($"{what}: first {first:F2} ms (parsing included), then {again:F3} ms per load, {rt.Scene.ObjectCount} objects");
    }
}
