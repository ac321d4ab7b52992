/*
 * Times scene loads by giving a Runtime a ContentLibrary as its SceneSource and calling
 * LoadSceneNow repeatedly, with no window. Run prints load times for two libraries, the content
 * directory it finds and a temporary one it writes itself, then hands over to Phases. Phases loads
 * its own library, splits each reload into parts and passes its rows to a callback, so a caller
 * other than Run can collect them. Report and Phases each build their own Runtime, so no scene
 * carries over between measurements.
 */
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

        // The process id in the name keeps two benchmark processes running at once out of each
        // other's directory.
        var tmp = Path.Combine(Path.GetTempPath(), "spindown-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(tmp, "scenes"));
        Directory.CreateDirectory(Path.Combine(tmp, "templates"));
        File.WriteAllText(Path.Combine(tmp, "templates", "block.json"), """
            { "components": [ { "type": "MeshRenderer", "mesh": "@mesh/box" } ],
              "children": [ { "name": "A", "id": "a", "components": [ { "type": "Light", "intensity": 2 } ] },
                            { "name": "B", "components": [ { "type": "Shadow", "effectDistance": [2, -2] } ] } ] }
            """);
        var sb = new StringBuilder("{\"objects\": [");
        // Each copy differs in position and in an override reaching into child A: block 7 sits at
        // [0, 7, 0] and sets its light's intensity to 7, where the template has 2. With the
        // template's root and two children, 100 copies make the 300 objects in the title.
        for (int i = 0; i < 100; i++)
            sb.Append(i > 0 ? "," : "").Append($"{{\"template\": \"block\", \"name\": \"Block {i}\", \"position\": [0, {i}, 0], \"overrides\": {{\"children\": {{\"A\": {{\"components\": {{\"Light\": {{\"intensity\": {i}}}}}}}}}}}}}");
        sb.Append("]}");
        File.WriteAllText(Path.Combine(tmp, "scenes", "0-many.json"), sb.ToString());
        var big = ContentLibrary.Load(tmp);
        StandInMeshes(big);
        Report("content load, 300 objects from 100 template copies", big, 0);
        Directory.Delete(tmp, true);
        // Title and figures are joined by ": ", the mark at which Figures.Capture cuts a printed
        // line, so a title must not contain it.
        Phases((what, value, note) => Console.WriteLine($"{what}: {value}; {note}"));
    }

    /// <summary>
    /// The main scene's reload in its parts, level after level as the catalogue runs (0 to 14), pass after pass in
    /// this process: teardown, the young collection between the scenes when one is due, the build from content, the
    /// creation set-ups (the level and its gems), the first frame (the character and the first-frame set-ups). The first pass meets code compiled on the way; of the
    /// warm passes the one with the least processor time is given, the others having shared the machine more.
    /// </summary>
    public static void Phases(Action<string, string, string> add, int passes = 5)
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { add("reload phases", "no content found", ""); return; }
        var lib = ContentLibrary.Load(dir);
        var services = new Services();
        var rt = new Runtime(services) { SceneSource = lib };
        // One load and frame before the clock starts, so that even the first measured reload has a
        // scene to tear down.
        rt.LoadSceneNow(0);
        rt.Frame(1f / 60);
        string bestWarm = null, bestNote = null;
        double bestCpu = double.MaxValue;
        for (int pass = 0; pass < passes; pass++)
        {
            var rows = new List<(double teardown, double collect, double build, double awake, double frame, double total, long bytes, double cpu)>();
            for (int level = 0; level < 15; level++)
            {
                // Scene 0 is loaded each time; the stored level is what changes, so it must be set
                // before the load.
                services.Prefs.SetInt(Spindown.Game.Run.ProgressKeys.CurrentLevel, level);
                // The readings nest: bytes outermost, then processor time, then wall-clock, closed
                // in reverse order below, so the wall-clock figures leave out the cost of the
                // other two readings.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                double c0 = Spindown.Desktop.Host.ThreadClock.NowUs();
                long t0 = Stopwatch.GetTimestamp();
                rt.LoadSceneNow(0);
                long t1 = Stopwatch.GetTimestamp();
                rt.Frame(1f / 60);
                long t2 = Stopwatch.GetTimestamp();
                double cpu = (Spindown.Desktop.Host.ThreadClock.NowUs() - c0) / 1000;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                var ph = rt.LastLoadPhases;
                rows.Add((SceneLoadPhases.Ms(ph.TeardownTicks), SceneLoadPhases.Ms(ph.CollectTicks), SceneLoadPhases.Ms(ph.BuildTicks), SceneLoadPhases.Ms(ph.AwakeTicks),
                    SceneLoadPhases.Ms(t2 - t1), SceneLoadPhases.Ms(t2 - t0), bytes, cpu));
            }
            // Takes the upper middle value: index 7 of the 15 levels, or the higher of the two
            // middle ones for an even count. An empty sequence would throw.
            static double Med(IEnumerable<double> v) { var l = v.OrderBy(x => x).ToList(); return l[l.Count / 2]; }
            // A collect phase of 0.05 ms or less counts as no collection.
            var collected = rows.Where(r => r.collect > 0.05).ToList();
            string collections = collected.Count == 0 ? "no collection between the scenes" : $"{collected.Count} collections between the scenes, at most {collected.Max(r => r.collect):F2} ms";
            // Each median is taken over its own column, so the parts need not add up to the whole.
            string value = $"teardown {Med(rows.Select(r => r.teardown)):F2}, {collections}, build {Med(rows.Select(r => r.build)):F2}, set-up {Med(rows.Select(r => r.awake)):F2}, first frame {Med(rows.Select(r => r.frame)):F2} ms (medians); whole p50 {Med(rows.Select(r => r.total)):F2}, max {rows.Max(r => r.total):F2} ms; processor time p50 {Med(rows.Select(r => r.cpu)):F2}, max {rows.Max(r => r.cpu):F2} ms";
            string note = $"{Med(rows.Select(r => (double)r.bytes)) / 1e6:F2} MB per reload (median)";
            // The first pass is reported at once and never competes for best; on a tie the earlier
            // warm pass stays.
            if (pass == 0) add("main scene reload in parts, levels 0-14, first pass in the process", value, note);
            else if (Med(rows.Select(r => r.cpu)) < bestCpu) { bestCpu = Med(rows.Select(r => r.cpu)); bestWarm = value; bestNote = note; }
        }
        // With a single pass there is no warm one, and this row is left out.
        if (bestWarm != null) add($"main scene reload in parts, levels 0-14, warm (best of {passes - 1} passes)", bestWarm, bestNote);
    }

    /// <summary>
    /// Registers meshes that carry only a name, and only where the library has no generator of that
    /// name, so existing ones are kept. It has to run before the library's scenes are loaded.
    /// </summary>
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
        // Each load here also replaces the scene before it, so the average includes that teardown;
        // no frame runs in between.
        for (int i = 0; i < n; i++) rt.LoadSceneNow(scene);
        double again = sw.Elapsed.TotalMilliseconds / n;
        Console.WriteLine($"{what}: first {first:F2} ms (parsing included), then {again:F3} ms per load, {rt.Scene.ObjectCount} objects");
    }
}
