namespace Spindown.Game.Difficulty;

/// <summary>The figures of one level played by one profile, summed over its sessions.</summary>
public sealed class LevelFigures
{
    public string Level, Profile;
    public int Sessions, Cleared, Attempts, Wins, TimedOut;
    /// <summary>Wins per attempt, and its 95 % interval (Wilson score).</summary>
    public double WinRate, WinRateLow, WinRateHigh;
    /// <summary>Mean attempts of the sessions that cleared the level (NaN when none did).</summary>
    public double MeanAttemptsToClear;
    public double MeanSeconds;
    public int GemsPicked, GemsPlaced, WindowsHit, WindowsOffered;
    public readonly List<(float height, string kind)> Falls = new();

    public static LevelFigures Of(string level, string profile, IReadOnlyList<AttemptResult> runs)
    {
        var f = new LevelFigures { Level = level, Profile = profile };
        var sessions = runs.GroupBy(r => r.Seed).ToList();
        f.Sessions = sessions.Count;
        var cleared = sessions.Where(s => s.Any(r => r.Won)).ToList();
        f.Cleared = cleared.Count;
        f.MeanAttemptsToClear = cleared.Count == 0 ? double.NaN : cleared.Average(s => (double)s.First(r => r.Won).Attempt);
        f.Attempts = runs.Count;
        f.Wins = runs.Count(r => r.Won);
        f.TimedOut = runs.Count(r => r.TimedOut);
        (f.WinRate, f.WinRateLow, f.WinRateHigh) = Wilson(f.Wins, f.Attempts);
        f.MeanSeconds = runs.Count == 0 ? 0 : runs.Average(r => r.Seconds);
        foreach (var r in runs)
        {
            f.GemsPicked += r.GemsPicked;
            f.GemsPlaced += r.GemsPlaced;
            f.WindowsHit += r.WindowsHit;
            f.WindowsOffered += r.WindowsOffered;
            if (r.FallHeight is float h) f.Falls.Add((h, r.FallKind));
        }
        return f;
    }

    /// <summary>The share and its 95 % Wilson score interval; (0, 0, 1) with no trials.</summary>
    public static (double p, double low, double high) Wilson(int successes, int trials)
    {
        if (trials == 0) return (0, 0, 1);
        const double z = 1.959964;
        double n = trials, p = successes / n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
        return (p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The obstacle kind that threw her off most often, with its count, or null.</summary>
    public (string kind, int count)? CommonestFall =>
        Falls.Count == 0 ? null : Falls.GroupBy(f => f.kind).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => ((string, int)?)(g.Key, g.Count())).First();
}
