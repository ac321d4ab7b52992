/*
 * Holds the settings and attempts of a difficulty run and turns them into JSON, markdown tables
 * and charts. The public fields are to be filled before Write is called; Write draws the plots
 * first, because both text forms list their names and sizes. Figures are worked out from Runs on
 * request rather than stored, so the charts, tables and JSON rest on the same numbers.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindown.Game.Autopilot;

namespace Spindown.Game.Difficulty;

/// <summary>Everything one report played and found, and the files it writes.</summary>
public sealed class DifficultyReport
{
    /// <summary>
    /// The order here sets the order of the chart axes, the table rows and the JSON array.
    /// </summary>
    public readonly List<DifficultyLevel> Levels = new();
    /// <summary>
    /// A profile's position also picks its colour in the plots, and its name is the key that ties
    /// attempts to it, so names must be unique.
    /// </summary>
    public readonly List<PlayerProfile> Profiles = new();
    /// <summary>
    /// Printed as given, not derived from Runs, so they must match what was really played.
    /// </summary>
    public int Seeds, MaxAttempts;
    /// <summary>
    /// Keyed by DifficultyLevel.Key, such as "level 3" or "fire pole". A level without an entry
    /// gets no fall marks in the chart and zeros for its pole in the JSON.
    /// </summary>
    public readonly Dictionary<string, PoleSpan> Poles = new();
    /// <summary>Every attempt, in the order of level, profile, seed and attempt (whatever order they were played in).</summary>
    public readonly List<AttemptResult> Runs = new();
    /// <summary>
    /// Elapsed and Workers go into the markdown but not the JSON, so the JSON does not vary with
    /// how fast the attempts were played.
    /// </summary>
    public TimeSpan Elapsed;
    public int Workers;

    public const string JsonFile = "difficulty.json", MarkdownFile = "difficulty.md";
    public const string WinRatePlot = "difficulty-winrate.png", FallsPlot = "difficulty-falls.png";

    /// <summary>
    /// Matches on the level's key and the profile's name, the same strings DifficultySession writes
    /// into its results. It scans Runs on every call, so attempts added later are counted by the
    /// next call; callers that need several figures keep the result in a local.
    /// </summary>
    public LevelFigures Figures(DifficultyLevel level, PlayerProfile profile) =>
        LevelFigures.Of(level.Key, profile.Name, Runs.Where(r => r.Level == level.Key && r.Profile == profile.Name).ToList());

    static string N(double v, int digits = 3) => double.IsNaN(v) ? "null" : Math.Round(v, digits).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds three views of the same data: the players' settings, figures by level and player, and
    /// the raw attempts from which those figures can be worked out again.
    /// </summary>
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
                // Ordinal sorting fixes the key order whatever order the falls came in and
                // whatever the machine's culture, which keeps two reports easy to compare.
                foreach (var g in f.Falls.GroupBy(x => x.kind).OrderBy(g => g.Key, StringComparer.Ordinal)) kinds[g.Key] = g.Count();
                // A NaN mean becomes null, since JSON has no NaN and the serializer rejects it by
                // default. Rates keep four decimals, so two wins in three attempts are written as
                // 0.6667.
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
            // A missing pole falls back to the default span, so top and bottom are both written as
            // 0.
            var pole = Poles.TryGetValue(level.Key, out var span) ? span : default;
            // Scene 1 is the fire pole and 0 the main game, the same numbers DifficultySession
            // loads. The fire pole's Template is -1, a marker rather than a catalogue index, so
            // null is written instead.
            levels.Add(new JsonObject
            {
                ["level"] = level.Key, ["scene"] = level.IsFirePole ? 1 : 0,
                ["template"] = level.IsFirePole ? null : level.Template,
                ["poleTop"] = Math.Round(pole.Top, 3), ["poleBottom"] = Math.Round(pole.Bottom, 3),
                ["profiles"] = byProfile,
            });
        }
        var runs = new JsonArray();
        // Follows the order of Runs. The fall height is null when nobody was thrown off, which
        // keeps a win or a timeout apart from a fall at height 0.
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
        // Numbers are formatted with the invariant culture, so the decimal separator stays a point
        // on any machine.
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
            // Chances and seconds are stored as fractions: 0.15 with 0.08 to 0.2 reads "15 % of
            // releases, 80–200 ms late". A chance of zero reads "never", whatever the range holds.
            string late = p.LateReleaseChance > 0
                ? string.Create(inv, $"{p.LateReleaseChance * 100:F0} % of releases, {p.LateReleaseMinSeconds * 1000:F0}–{p.LateReleaseMaxSeconds * 1000:F0} ms late")
                : "never";
            md.AppendLine(string.Create(inv, $"| {p.Name} | {p.ReactionSeconds * 1000:F0} ms | {p.TimingNoiseSeconds * 1000:F0} ms | {p.LookAheadSeconds:F2} s | {late} |"));
        }
        md.AppendLine();
        // The links are bare file names, which work because Write puts the plots and the markdown
        // in the same folder.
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
                // A NaN mean has no number to show, so the cell gets a dash; the JSON uses null
                // for the same case.
                string toClear = double.IsNaN(f.MeanAttemptsToClear) ? "–" : f.MeanAttemptsToClear.ToString("F2", inv);
                // A null CommonestFall also becomes a dash; otherwise the cell reads like "finale
                // tap (4)".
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
        // Does nothing when the folder already exists; files of the same names in it are
        // overwritten below.
        Directory.CreateDirectory(dir);
        var plots = DifficultyPlots.Draw(this);
        var written = new List<string>();
        var sizes = new List<(string, int, int)>();
        foreach (var (name, raster) in plots)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, raster.ToPng());
            written.Add(path);
            // Sizes come from the finished raster because the falls chart grows with the number of
            // levels: 640 pixels for up to 7, then 650 for 8.
            sizes.Add((name, raster.Width, raster.Height));
        }
        var json = Path.Combine(dir, JsonFile);
        File.WriteAllText(json, ToJson(sizes).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        written.Add(json);
        var md = Path.Combine(dir, MarkdownFile);
        File.WriteAllText(md, ToMarkdown(sizes));
        written.Add(md);
        // Paths come in the order written: plots, JSON, markdown. An exception on the way leaves
        // the earlier files on disk and returns no list.
        return written;
    }
}
