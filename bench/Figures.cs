namespace Spindown.Bench;

/// <summary>The benchmark's results as one table: what was measured, the figure, and a note.</summary>
public sealed class Figures
{
    readonly List<(string what, string value, string note)> rows = new();

    public void Add(string what, string value, string note = "") => rows.Add((what, value, note ?? ""));

    /// <summary>Runs <paramref name="step"/> <paramref name="frames"/> times: microseconds and managed bytes per run.</summary>
    public static (double us, double bytes) Measure(int frames, Action step)
    {
        var timer = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        timer.Start();
        for (int i = 0; i < frames; i++) step();
        timer.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (timer.Elapsed.TotalMilliseconds * 1000 / frames, (double)allocated / frames);
    }

    /// <summary>Runs a benchmark that reports by printing "what: figure" lines and takes each line as a row.</summary>
    public void Capture(string group, Action run)
    {
        var previous = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try { run(); }
        catch (Exception e) { rows.Add((group, "failed", e.GetType().Name + ": " + e.Message)); }
        finally { Console.SetOut(previous); }
        foreach (var line in sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) rows.Add((line[..colon], line[(colon + 2)..], ""));
            else rows.Add((group, line, ""));
        }
    }

    public void Print(TextWriter w)
    {
        int a = Math.Max(6, rows.Max(r => r.what.Length)), b = Math.Max(6, rows.Max(r => r.value.Length));
        w.WriteLine($"| {"figure".PadRight(a)} | {"value".PadRight(b)} | note");
        w.WriteLine($"|{new string('-', a + 2)}|{new string('-', b + 2)}|------");
        foreach (var (what, value, note) in rows) w.WriteLine($"| {what.PadRight(a)} | {value.PadRight(b)} | {note}");
    }
}
