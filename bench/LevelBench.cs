using System.Diagnostics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.Level;

namespace Spindown.Bench;

/// <summary>
/// The game's own figures: start-up to the first frame, the headless frame cost and allocation of every level
/// template while the autopilot plays it, the reload of the next level, and the process's peak memory.
/// </summary>
public static class LevelBench
{
    const float Dt = 1f / 60f;

    public static void Run(Figures figures)
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { figures.Add("levels", "no content found"); return; }

        var start = Stopwatch.StartNew();
        var library = ContentLibrary.Load(dir);
        var first = new Runtime(new Services()) { SceneSource = library };
        first.LoadSceneNow(0);
        first.Input.Snapshot(false, default);
        first.Frame(Dt);
        figures.Add("start-up to the first frame (in process)", $"{start.Elapsed.TotalMilliseconds:F0} ms", "content indexed, main scene built, one frame run");

        var catalogue = library.GetAsset<LevelScriptable>();
        int templates = catalogue?.levelPrefabs.Count ?? 0;
        var costs = new List<double>();
        double worst = 0; string worstName = "";
        for (int t = 0; t < templates; t++)
        {
            var runs = new List<(double us, double bytes, double pilotBytes)>();
            for (int round = 0; round < 3; round++) runs.Add(PlayTemplate(library, t));
            runs.Sort((a, b) => a.us.CompareTo(b.us));
            var median = runs[1];
            costs.Add(median.us);
            if (median.us > worst) { worst = median.us; worstName = catalogue.levelPrefabs[t]?.Name; }
            figures.Add($"level template {t} ({catalogue.levelPrefabs[t]?.Name}) frame", $"{median.us:F0} µs", $"{median.bytes:F0} bytes per frame by the game ({median.pilotBytes:F0} more by the autopilot), median of 3 runs of 600 frames with the autopilot");
        }
        if (costs.Count > 0)
        {
            costs.Sort();
            figures.Add("level templates, frame cost", $"median {costs[costs.Count / 2]:F0} µs, worst {worst:F0} µs ({worstName})");
        }

        var rt = new Runtime(new Services()) { SceneSource = library };
        rt.LoadSceneNow(0);
        var reload = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            var sw = Stopwatch.StartNew();
            rt.LoadScene(0);
            rt.Frame(Dt);
            reload.Add(sw.Elapsed.TotalMilliseconds);
        }
        reload.Sort();
        figures.Add("next-level reload (scene 0, load and first frame)", $"median {reload[reload.Count / 2]:F1} ms", $"fastest {reload[0]:F1} ms, slowest {reload[^1]:F1} ms");

        GC.Collect();
        figures.Add("peak memory of the benchmark process", $"{Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB",
            $"managed heap now {GC.GetTotalMemory(true) / (1024 * 1024)} MB");
    }

    /// <summary>
    /// Plays a template with the autopilot: microseconds per frame (the autopilot's look-ahead included), the
    /// game's bytes allocated per frame, and the autopilot's own bytes per frame, counted apart.
    /// </summary>
    static (double us, double bytes, double pilotBytes) PlayTemplate(ContentLibrary library, int template)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", template);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 1) { SceneSource = library };
        rt.LoadSceneNow(0);
        var pilot = new Autopilot(null, 1);
        long pilotBytes = 0;
        void Step()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var (held, pos) = pilot.NextPointer(rt);
            pilotBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            rt.Input.Snapshot(held, pos);
            rt.Frame(Dt);
        }
        for (int i = 0; i < 90; i++) Step();
        const int frames = 600;
        pilotBytes = 0;
        var (us, bytes) = Figures.Measure(frames, Step);
        double perFrame = (double)pilotBytes / frames;
        return (us, bytes - perFrame, perFrame);
    }

    /// <summary>The window's figures come from a child run under a virtual display, when one can be started.</summary>
    public static void Window(Figures figures)
    {
        if (!File.Exists("/usr/bin/xvfb-run")) { figures.Add("windowed frames per second", "skipped", "xvfb-run is not installed"); return; }
        var self = typeof(LevelBench).Assembly.Location;
        var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 720x1280x24\" dotnet \"{self}\" window-fps 300")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi);
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(300_000);
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("ratio ")) figures.Add("window " + line[..line.LastIndexOf(':')], line[(line.LastIndexOf(':') + 1)..].Trim());
            else if (line.StartsWith("engine, ") || line.StartsWith("bare loop") || line.StartsWith("game scene 0"))
                figures.Add("window: " + line.Split("  ", StringSplitOptions.RemoveEmptyEntries)[0], string.Join(" ", line.Split("  ", StringSplitOptions.RemoveEmptyEntries).Skip(1)));
        }
    }
}
