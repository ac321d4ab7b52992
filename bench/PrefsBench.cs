using System.Diagnostics;
using Spindown.Engine;

namespace Spindown.Bench;

/// <summary>What one saved change costs the game's thread (the bytes handed over), and the writer's (the whole store written aside, flushed to the disk and renamed over).</summary>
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
            double durable = Measure(store, n, wait: true);
            store.WaitWritten();
            double handed = Measure(store, n, wait: false);
            store.WaitWritten();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) store.SetInt("Current Level", n);
            double unchanged = sw.Elapsed.TotalMilliseconds * 1000 / n;
            figures.Add("preference store: one saved change on the game thread", $"{handed:F1} µs",
                $"the file's {new FileInfo(store.FilePath).Length} bytes made and handed to the store's writer; an unchanged value costs {unchanged:F2} µs");
            figures.Add("preference store: one saved change on disk", $"{durable:F0} µs",
                "the writer's thread: written aside, flushed to the disk and renamed over (waited for after each change)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static double Measure(FilePreferenceStore store, int n, bool wait)
    {
        int from = store.GetInt("Current Level") + 1;
        var sw = Stopwatch.StartNew();
        for (int i = from; i < from + n; i++)
        {
            store.SetInt("Current Level", i);
            if (wait) store.WaitWritten();
        }
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }
}
