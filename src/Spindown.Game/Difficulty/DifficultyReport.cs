using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindown.Game.Autopilot;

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

/// <summary>Everything one report played and found, and the files it writes.</summary>
public sealed class DifficultyReport
{
    public readonly List<DifficultyLevel> Levels = new();
    public readonly List<PlayerProfile> Profiles = new();
    public int Seeds, MaxAttempts;
    public readonly Dictionary<string, PoleSpan> Poles = new();
    /// <summary>Every attempt, in the order of level, profile, seed and attempt (whatever order they were played in).</summary>
    public readonly List<AttemptResult> Runs = new();
    public TimeSpan Elapsed;
    public int Workers;

    public const string JsonFile = "difficulty.json", MarkdownFile = "difficulty.md";
    public const string WinRatePlot = "difficulty-winrate.png", FallsPlot = "difficulty-falls.png";

    public LevelFigures Figures(DifficultyLevel level, PlayerProfile profile) =>
        LevelFigures.Of(level.Key, profile.Name, Runs.Where(r => r.Level == level.Key && r.Profile == profile.Name).ToList());

    static string N(double v, int digits = 3) => double.IsNaN(v) ? "null" : Math.Round(v, digits).ToString(CultureInfo.InvariantCulture);

    public JsonObject ToJson(IReadOnlyList<(string file, int width, int height)> plots)
    {
        var profiles = new JsonObject();
        foreach (var p in Profiles)
            profiles[p.Name] = new JsonObject
            {
                ["reactionSeconds"] = p.ReactionSeconds, ["timingNoiseSeconds"] = p.TimingNoiseSeconds,
                ["lookAheadSeconds"] = p.LookAheadSeconds, ["lateReleaseChance"] = p.LateReleaseChance,
                ["lateReleaseSeconds"] = new JsonArray(p.LateReleaseMinSeconds, p.LateReleaseMaxSeconds),
            };
        var levels = new JsonArray();
        foreach (var level in Levels)
        {
            var byProfile = new JsonObject();
            foreach (var p in Profiles)
            {
                var f = Figures(level, p);
                var falls = new JsonArray();
                foreach (var (h, k) in f.Falls) falls.Add(new JsonObject { ["height"] = Math.Round(h, 3), ["kind"] = k });
                var kinds = new JsonObject();
                foreach (var g in f.Falls.GroupBy(x => x.kind).OrderBy(g => g.Key, StringComparer.Ordinal)) kinds[g.Key] = g.Count();
                byProfile[p.Name] = new JsonObject
                {
                    ["sessions"] = f.Sessions, ["cleared"] = f.Cleared,
                    ["meanAttemptsToClear"] = double.IsNaN(f.MeanAttemptsToClear) ? null : Math.Round(f.MeanAttemptsToClear, 3),
                    ["attempts"] = f.Attempts, ["wins"] = f.Wins, ["timedOut"] = f.TimedOut,
                    ["winRate"] = Math.Round(f.WinRate, 4), ["winRate95"] = new JsonArray(Math.Round(f.WinRateLow, 4), Math.Round(f.WinRateHigh, 4)),
                    ["meanRunSeconds"] = Math.Round(f.MeanSeconds, 3),
                    ["gemsPicked"] = f.GemsPicked, ["gemsPlaced"] = f.GemsPlaced,
                    ["finaleWindowsHit"] = f.WindowsHit, ["finaleWindowsOffered"] = f.WindowsOffered,
                    ["fallsByKind"] = kinds, ["falls"] = falls,
                };
            }
            var pole = Poles.TryGetValue(level.Key, out var span) ? span : default;
            levels.Add(new JsonObject
            {
                ["level"] = level.Key, ["scene"] = level.IsFirePole ? 1 : 0,
                ["template"] = level.IsFirePole ? null : level.Template,
                ["poleTop"] = Math.Round(pole.Top, 3), ["poleBottom"] = Math.Round(pole.Bottom, 3),
                ["profiles"] = byProfile,
            });
        }
        var runs = new JsonArray();
        foreach (var r in Runs)
            runs.Add(new JsonObject
            {
                ["level"] = r.Level, ["profile"] = r.Profile, ["seed"] = r.Seed, ["attempt"] = r.Attempt, ["won"] = r.Won,
                ["fallHeight"] = r.FallHeight is float h ? Math.Round(h, 3) : null, ["fallKind"] = r.FallKind,
                ["seconds"] = r.Seconds, ["gemsPicked"] = r.GemsPicked, ["gemsPlaced"] = r.GemsPlaced,
                ["windowsHit"] = r.WindowsHit, ["windowsOffered"] = r.WindowsOffered, ["timedOut"] = r.TimedOut,
            });
        var plotList = new JsonArray();
        foreach (var (file, w, h) in plots) plotList.Add(new JsonObject { ["file"] = file, ["width"] = w, ["height"] = h });
        return new JsonObject
        {
            ["seedsPerLevel"] = Seeds, ["maxAttempts"] = MaxAttempts,
            ["profiles"] = profiles, ["levels"] = levels, ["plots"] = plotList, ["runs"] = runs,
        };
    }

    public string ToMarkdown(IReadOnlyList<(string file, int width, int height)> plots)
    {
        var md = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        md.AppendLine("# Difficulty report");
        md.AppendLine();
        md.AppendLine(string.Create(inv, $"Each level played by the autopilot as {string.Join(", ", Profiles.Select(p => p.Name))}: {Seeds} sessions per level and player, "
            + $"each from a fresh save, retrying after a fall (no revive, no skip) until the level is won or {MaxAttempts} attempts are spent. "
            + $"{Runs.Count} attempts in all, played headless on {Workers} threads in {Elapsed.TotalSeconds:F0} s."));
        md.AppendLine();
        md.AppendLine("Win rate is wins per attempt with its 95 % interval (Wilson score); attempts to clear is the mean over the sessions "
            + "that cleared the level; gems are those picked up of those placed, over all attempts; the finale counts the tap windows hit of those opened.");
        md.AppendLine();
        md.AppendLine("| player | reaction | timing spread (1 s.d.) | looks ahead | late release |");
        md.AppendLine("|---|---|---|---|---|");
        foreach (var p in Profiles)
        {
            string late = p.LateReleaseChance > 0
                ? string.Create(inv, $"{p.LateReleaseChance * 100:F0} % of releases, {p.LateReleaseMinSeconds * 1000:F0}–{p.LateReleaseMaxSeconds * 1000:F0} ms late")
                : "never";
            md.AppendLine(string.Create(inv, $"| {p.Name} | {p.ReactionSeconds * 1000:F0} ms | {p.TimingNoiseSeconds * 1000:F0} ms | {p.LookAheadSeconds:F2} s | {late} |"));
        }
        md.AppendLine();
        foreach (var (file, w, h) in plots) md.AppendLine(string.Create(inv, $"![{file}]({file}) ({w}×{h})")).AppendLine();

        foreach (var p in Profiles)
        {
            md.AppendLine("## " + p.Name);
            md.AppendLine();
            md.AppendLine("| level | win rate (95 %) | cleared | attempts to clear | falls | commonest fall | gems | finale windows | run s |");
            md.AppendLine("|---|---|---|---|---|---|---|---|---|");
            foreach (var level in Levels)
            {
                var f = Figures(level, p);
                var common = f.CommonestFall;
                string toClear = double.IsNaN(f.MeanAttemptsToClear) ? "–" : f.MeanAttemptsToClear.ToString("F2", inv);
                string commonest = common is { } c ? string.Create(inv, $"{c.kind} ({c.count})") : "–";
                md.AppendLine(string.Create(inv,
                    $"| {level.Key} | {f.WinRate * 100:F0} % ({f.WinRateLow * 100:F0}–{f.WinRateHigh * 100:F0}) | {f.Cleared}/{f.Sessions} | {toClear} | {f.Falls.Count} | {commonest} | {f.GemsPicked}/{f.GemsPlaced} | {f.WindowsHit}/{f.WindowsOffered} | {f.MeanSeconds:F1} |"));
            }
            md.AppendLine();
        }
        return md.ToString();
    }

    /// <summary>Writes the JSON, the tables and the plots into <paramref name="dir"/>; returns the files written.</summary>
    public List<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var plots = DifficultyPlots.Draw(this);
        var written = new List<string>();
        var sizes = new List<(string, int, int)>();
        foreach (var (name, raster) in plots)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, raster.ToPng());
            written.Add(path);
            sizes.Add((name, raster.Width, raster.Height));
        }
        var json = Path.Combine(dir, JsonFile);
        File.WriteAllText(json, ToJson(sizes).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        written.Add(json);
        var md = Path.Combine(dir, MarkdownFile);
        File.WriteAllText(md, ToMarkdown(sizes));
        written.Add(md);
        return written;
    }
}
