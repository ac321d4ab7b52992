using System.Diagnostics;
using Spindown.Engine;

namespace Spindown.Bench;

/// <summary>What one saved change costs: the whole store written aside, flushed to the disk and renamed over.</summary>
public static class PrefsBench
{
    public static void Run(Figures figures)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spindown-bench-prefs-" + Environment.ProcessId);
        try
        {
            using var store = FilePreferenceStore.Open(dir);
            // A store of the game's size: the level keys and the item strings of three categories.
            foreach (var s in new[] { "character", "outfit", "boots" })
            {
                store.SetString("unlock_" + s, "100000000000000000");
                store.SetString("buy_" + s, "100000000000000000");
                store.SetInt("select_" + s, 0);
                store.SetInt("prevUnlockIndex_" + s, 0);
            }
            const int n = 200;
            double changed = Measure(store, n);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) store.SetInt("Current Level", n);
            double unchanged = sw.Elapsed.TotalMilliseconds * 1000 / n;
            figures.Add("preference store: one saved change", $"{changed:F0} µs",
                $"{new FileInfo(store.FilePath).Length} bytes written, flushed and renamed; an unchanged value costs {unchanged:F2} µs");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static double Measure(FilePreferenceStore store, int n)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= n; i++) store.SetInt("Current Level", i);
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }
}
