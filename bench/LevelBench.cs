using System.Diagnostics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.Level;

namespace Spindown.Bench;

/// <summary>
/// The game's own frame cost and allocation for every level template in a warm benchmark process while the
/// autopilot plays it (the autopilot's time and bytes left out), and the process's peak memory. What a player
/// meets in a fresh process (start-up, first plays, reloads of the real sequence) is in <see cref="ProcessBench"/>.
/// </summary>
public static class LevelBench
{
    const float Dt = 1f / 60f;

    public static void Run(Figures figures)
    {
        var dir = ContentLibrary.FindContentDirectory();
        if (dir == null) { figures.Add("levels", "no content found"); return; }
        var library = ContentLibrary.Load(dir);
        var catalogue = library.GetAsset<LevelScriptable>();
        int templates = catalogue?.levelPrefabs.Count ?? 0;
        var medians = new List<(double us, string name)>();
        for (int t = 0; t < templates; t++)
        {
            var runs = new List<Play>();
            for (int round = 0; round < 3; round++) runs.Add(PlayTemplate(library, t));
            runs.Sort((a, b) => a.P50.CompareTo(b.P50));
            var m = runs[1];
            string name = catalogue.levelPrefabs[t]?.Name;
            medians.Add((m.P50, name));
            figures.Add($"level template {t} ({name}): game logic per frame, warm process",
                $"p50 {m.P50:F0} µs, p99 {m.P99:F0} µs, max {m.Max:F0} µs",
                $"{m.Bytes:F1} bytes per frame by the game ({m.PilotBytes:F0} more by the autopilot, not counted); the run of median p50 of 3 runs of 600 frames; the autopilot's time left out");
        }
        if (medians.Count > 0)
        {
            medians.Sort((a, b) => a.us.CompareTo(b.us));
            figures.Add("level templates, game logic p50 per frame, warm process", $"median {medians[medians.Count / 2].us:F0} µs, worst {medians[^1].us:F0} µs ({medians[^1].name})");
        }
        GC.Collect();
        figures.Add("peak memory of the benchmark process", $"{Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB",
            $"managed heap now {GC.GetTotalMemory(true) / (1024 * 1024)} MB");
    }

    readonly record struct Play(double P50, double P99, double Max, double Bytes, double PilotBytes);

    /// <summary>
    /// Plays a template with the autopilot and times only the game's frame: the autopilot's look-ahead runs
    /// between frames, outside the clock and outside the game's byte count.
    /// </summary>
    static Play PlayTemplate(ContentLibrary library, int template)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", template);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 1) { SceneSource = library };
        rt.LoadSceneNow(0);
        var pilot = new Autopilot(null, 1);
        const int frames = 600;
        var times = new double[frames];
        long gameBytes = 0, pilotBytes = 0;
        for (int i = 0; i < 90 + frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var (held, pos) = pilot.NextPointer(rt);
            rt.Input.Snapshot(held, pos);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (i < 90) continue;
            times[i - 90] = us;
            pilotBytes += b1 - b0;
            gameBytes += b2 - b1;
        }
        Array.Sort(times);
        return new Play(times[frames / 2], times[(int)Math.Ceiling(0.99 * frames) - 1], times[^1], (double)gameBytes / frames, (double)pilotBytes / frames);
    }
}
