/*
 * Plays a small difficulty report once and checks it from several sides. The fixture runs the
 * tool, writes its files to a temporary folder and keeps both the report object and the parsed
 * JSON for the tests to share. The tests replay sessions on their own, recompute the figures from
 * the listed runs and decode the plots with a small PNG reader. The remaining tests use no shared
 * data: they call the command line verb with bad input and check how a fall is traced to an
 * obstacle.
 */
using System.IO.Compression;
using System.Text.Json;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.Content;
using Spindown.Game.Difficulty;
using Xunit;

namespace Spindown.Tests.Difficulty;

/// <summary>A small difficulty report (two levels, three seeds, every profile), checked against the runs it played.</summary>
public class DifficultyReportTests : IClassFixture<DifficultyReportTests.SmallReport>
{
    /// <summary>
    /// xUnit builds one instance for the whole class and disposes of it after the last test, so the
    /// costly play happens once. The tests must only read from it.
    /// </summary>
    public sealed class SmallReport : IDisposable
    {
        /// <summary>
        /// The random part of the name keeps test runs that overlap from writing into each other's
        /// folder.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "spindown-difficulty-" + Guid.NewGuid().ToString("N")[..10]);
        public readonly string Content = ContentLibrary.FindContentDirectory();
        public readonly DifficultyTool.Options Options;
        public readonly DifficultyReport Report;
        public readonly JsonElement Json;

        public SmallReport()
        {
            Options = DifficultyTool.Parse(new[] { "--levels", "1-2", "--seeds", "3", "--jobs", "4", "--out", Dir });
            Report = DifficultyTool.Play(Options, Content);
            Report.Write(Dir);
            // Clone gives an element that does not depend on the document it was parsed from, so
            // it can be kept for as long as the fixture lives.
            Json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "difficulty.json"))).RootElement.Clone();
        }

        /// <summary>
        /// A file still in use should not fail the tests, so an input or output error while
        /// clearing up is ignored.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
    }

    readonly SmallReport small;
    public DifficultyReportTests(SmallReport small) { this.small = small; }

    [Fact]
    public void Every_session_replayed_alone_ends_as_the_report_says()
    {
        // One session object plays every combination in turn, while the report was made with four
        // jobs. Equal results show that a run depends only on level, profile and seed, not on what
        // was played before or beside it.
        var session = new DifficultySession(ContentLibrary.Load(small.Content));
        int checkedRuns = 0;
        foreach (var level in small.Options.Levels)
            foreach (var profile in small.Options.Profiles)
                for (int seed = 1; seed <= 3; seed++)
                {
                    var alone = session.Play(level, profile, seed);
                    var reported = small.Report.Runs.Where(r => r.Level == level.Key && r.Profile == profile.Name && r.Seed == seed).ToList();
                    Assert.Equal(alone, reported);
                    checkedRuns += alone.Count;
                }
        // Comparing the totals also catches runs in the report that belong to none of the
        // combinations replayed above.
        Assert.Equal(small.Report.Runs.Count, checkedRuns);
        Assert.Equal(checkedRuns, small.Json.GetProperty("runs").GetArrayLength());
    }

    [Fact]
    public void The_figures_add_up_from_the_runs_listed()
    {
        var runs = small.Json.GetProperty("runs").EnumerateArray().ToList();
        var levels = small.Json.GetProperty("levels").EnumerateArray().ToList();
        Assert.Equal(new[] { "level 1", "level 2" }, levels.Select(l => l.GetProperty("level").GetString()));
        foreach (var level in levels)
        {
            string name = level.GetProperty("level").GetString();
            Assert.True(level.GetProperty("poleTop").GetDouble() > level.GetProperty("poleBottom").GetDouble());
            foreach (var profile in level.GetProperty("profiles").EnumerateObject())
            {
                var mine = runs.Where(r => r.GetProperty("level").GetString() == name && r.GetProperty("profile").GetString() == profile.Name).ToList();
                var f = profile.Value;
                int wins = mine.Count(r => r.GetProperty("won").GetBoolean());
                // Attempts with the same seed form one session, so three seeds must give three
                // groups for each level and profile.
                var sessions = mine.GroupBy(r => r.GetProperty("seed").GetInt32()).ToList();
                Assert.Equal(3, f.GetProperty("sessions").GetInt32());
                Assert.Equal(3, sessions.Count);
                Assert.Equal(mine.Count, f.GetProperty("attempts").GetInt32());
                Assert.Equal(wins, f.GetProperty("wins").GetInt32());
                // The rate is taken over attempts, not sessions, and rounded to four places: 2
                // wins in 3 attempts give 0.6667.
                Assert.Equal(Math.Round(wins / (double)mine.Count, 4), f.GetProperty("winRate").GetDouble());
                var ci = f.GetProperty("winRate95").EnumerateArray().Select(e => e.GetDouble()).ToArray();
                Assert.True(ci[0] <= f.GetProperty("winRate").GetDouble() && f.GetProperty("winRate").GetDouble() <= ci[1]);
                // Counts sessions with a win in them, so a session lost twice and then won adds
                // one here but three to the attempts.
                Assert.Equal(sessions.Count(s => s.Any(r => r.GetProperty("won").GetBoolean())), f.GetProperty("cleared").GetInt32());
                // a session ends with its win, or with its last attempt
                foreach (var s in sessions)
                {
                    var attempts = s.Select(r => r.GetProperty("attempt").GetInt32()).ToList();
                    // Attempts have to be listed in order and numbered from 1 without gaps; the
                    // check on the last one below relies on that order.
                    Assert.Equal(Enumerable.Range(1, attempts.Count), attempts);
                    // If the last attempt won, it must be the only win; if it did not, there must
                    // be none. Together this means that nobody plays on after winning.
                    Assert.Equal(s.Count(r => r.GetProperty("won").GetBoolean()), s.Last().GetProperty("won").GetBoolean() ? 1 : 0);
                }
                // Only an attempt that ended in a fall has a number as its fall height. These
                // attempts must match both the list of falls and the sum over the kinds of
                // obstacle.
                var falls = mine.Where(r => r.GetProperty("fallHeight").ValueKind == JsonValueKind.Number).ToList();
                Assert.Equal(falls.Count, f.GetProperty("falls").GetArrayLength());
                Assert.Equal(falls.Count, f.GetProperty("fallsByKind").EnumerateObject().Sum(k => k.Value.GetInt32()));
                Assert.Equal(mine.Sum(r => r.GetProperty("gemsPicked").GetInt32()), f.GetProperty("gemsPicked").GetInt32());
                Assert.Equal(mine.Sum(r => r.GetProperty("gemsPlaced").GetInt32()), f.GetProperty("gemsPlaced").GetInt32());
                Assert.Equal(mine.Sum(r => r.GetProperty("windowsHit").GetInt32()), f.GetProperty("finaleWindowsHit").GetInt32());
                Assert.Equal(mine.Sum(r => r.GetProperty("windowsOffered").GetInt32()), f.GetProperty("finaleWindowsOffered").GetInt32());
                // a won attempt danced its finale; a fall ended the run before it
                Assert.All(mine.Where(r => r.GetProperty("won").GetBoolean()), r => Assert.Equal(3, r.GetProperty("windowsOffered").GetInt32()));
                Assert.All(falls, r => Assert.False(r.GetProperty("won").GetBoolean()));
            }
        }
        // the tables show the same win rates
        var md = File.ReadAllText(Path.Combine(small.Dir, "difficulty.md"));
        foreach (var p in small.Options.Profiles)
            Assert.Contains("## " + p.Name, md);
        var expert = small.Report.Figures(new DifficultyLevel(1), PlayerProfile.Expert);
        // Rebuilds the start of the table row from the report's own figures in whole per cent, so
        // the text and the data cannot drift apart unnoticed.
        Assert.Contains($"| level 1 | {expert.WinRate * 100:F0} % ({expert.WinRateLow * 100:F0}–{expert.WinRateHigh * 100:F0}) |", md);
    }

    [Fact]
    public void The_plots_are_png_files_of_the_size_the_report_states()
    {
        var md = File.ReadAllText(Path.Combine(small.Dir, "difficulty.md"));
        var plots = small.Json.GetProperty("plots").EnumerateArray().ToList();
        Assert.Equal(2, plots.Count);
        foreach (var plot in plots)
        {
            string file = plot.GetProperty("file").GetString();
            int w = plot.GetProperty("width").GetInt32(), h = plot.GetProperty("height").GetInt32();
            // The size stated in the text, the size in the JSON and the size in the image's own
            // header all have to agree.
            Assert.Contains($"![{file}]({file}) ({w}×{h})", md);
            var (width, height, pixels) = DecodePng(File.ReadAllBytes(Path.Combine(small.Dir, file)));
            Assert.Equal((w, h), (width, height));
            // A plot with axes and curves uses more than three colours; an empty canvas would not.
            Assert.True(pixels.Distinct().Count() > 3, file + " is blank");
        }
    }

    /// <summary>Reads a PNG file as the format has it: signature, chunks with their checksums, the zlib image data.</summary>
    static (int width, int height, uint[] pixels) DecodePng(byte[] png)
    {
        // These eight bytes open every PNG file, and the chunks follow straight after them.
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int at = 8, width = 0, height = 0;
        var data = new MemoryStream();
        bool ended = false;
        while (at < png.Length)
        {
            // A chunk is a four-byte length with the high byte first, a four-byte type, the data
            // and a four-byte checksum. The length counts the data alone, which is why the loop
            // moves on by 12 + length.
            int length = png[at] << 24 | png[at + 1] << 16 | png[at + 2] << 8 | png[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // The checksum covers the type and the data but not the length, so the span starts at
            // the type and is 4 + length bytes long.
            var body = png.AsSpan(at + 4, 4 + length);
            uint crc = (uint)(png[at + 8 + length] << 24 | png[at + 9 + length] << 16 | png[at + 10 + length] << 8 | png[at + 11 + length]);
            Assert.Equal(crc, Crc32(body));
            if (type == "IHDR")
            {
                width = png[at + 8] << 24 | png[at + 9] << 16 | png[at + 10] << 8 | png[at + 11];
                height = png[at + 12] << 24 | png[at + 13] << 16 | png[at + 14] << 8 | png[at + 15];
                // Eight bits a channel and colour type 6 mean red, green, blue and alpha in four
                // bytes a pixel. The row arithmetic below holds for no other format.
                Assert.Equal(8, png[at + 16]);
                Assert.Equal(6, png[at + 17]);
            }
            // The image data may be split over several chunks that form a single zlib stream, so
            // they are joined before anything is unpacked.
            if (type == "IDAT") data.Write(png, at + 8, length);
            if (type == "IEND") ended = true;
            at += 12 + length;
        }
        Assert.True(ended, "no IEND chunk");
        data.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row starts with one filter byte before its pixels, so a row 100 pixels wide takes
        // 401 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means that the bytes are stored as they are. This reader undoes no other
            // filter, so it insists on 0.
            Assert.Equal(0, rows[y * (1 + width * 4)]);
            // The four channel bytes are packed into one number in the machine's byte order. That
            // is enough here, where pixels are only compared for being different.
            for (int x = 0; x < width; x++) pixels[y * width + x] = BitConverter.ToUInt32(rows, y * (1 + width * 4) + 1 + x * 4);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// The checksum PNG prescribes, worked out bit by bit without a table: it starts from all ones,
    /// shifts to the right with the reflected polynomial and inverts the result.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// The first value is the expected exit code: 0 for a request for help, even after other
    /// options, and 2 for a value or option that is refused. Help goes to the output and a refusal
    /// to the error stream, both with the usage.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "--seeds", "3", "-h")]
    [InlineData(2, "--seeds", "0")]
    [InlineData(2, "--levels", "5-2")]
    [InlineData(2, "--levels", "0-99")]
    [InlineData(2, "--profiles", "expert,pro")]
    [InlineData(2, "--fast")]
    public void The_verb_answers_help_and_a_wrong_value_with_its_usage_and_writes_nothing(int code, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spindown-difficulty-" + Guid.NewGuid().ToString("N")[..10]);
        var output = new StringWriter();
        var error = new StringWriter();
        // The folder is added to every case, so its absence afterwards shows that the verb stopped
        // before writing anything.
        Assert.Equal(code, ContentTools.Run(new[] { "difficulty" }.Concat(args).Concat(new[] { "--out", dir }).ToArray(), output, error));
        Assert.Contains("usage: spindown tools difficulty", (code == 0 ? output : error).ToString());
        if (code != 0) Assert.StartsWith("spindown tools difficulty: ", error.ToString());
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_report_folder_that_cannot_be_written_fails_before_any_session_is_played()
    {
        // a folder under a plain file can never be made
        var file = Path.Combine(Path.GetTempPath(), "spindown-difficulty-" + Guid.NewGuid().ToString("N")[..10]);
        File.WriteAllText(file, "not a folder");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // Asks for the smallest possible report, so that only the folder can be at fault.
            int code = ContentTools.Run(new[] { "difficulty", "--levels", "0", "--seeds", "1", "--out", Path.Combine(file, "report") }, output, error);
            Assert.Equal(2, code);
            Assert.StartsWith("spindown tools difficulty: --out: the report cannot be written to ", error.ToString());
            // Progress text that mentions sessions would mean that play had begun before the
            // folder was tried.
            Assert.DoesNotContain("sessions", output.ToString());
            // Lines of a stack trace begin this way, so the user must get a plain message and not
            // an exception dump.
            Assert.DoesNotContain("   at ", error.ToString());
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("level 3/Obstacles/DoubleHammer 4/Arm/Head", "DoubleHammer")] // a level's obstacle, by its name
    [InlineData("Obstacle 2/Spinner/Drum/Spike 3", "Drum")]                  // a numbered one, by the part below its pivot
    [InlineData("Obstacle 0/Bob/Ring/Hit 5", "Bob")]
    [InlineData("Obstacle 5/Spinner", "Drum")]                               // its pivot, by what the pivot carries
    public void A_fall_is_put_down_to_the_kind_of_obstacle_hit(string path, string kind)
    {
        var rt = new Spindown.Engine.Runtime(new Spindown.Engine.Services());
        Spindown.Engine.GameObject at = null;
        rt.NewScene(scene =>
        {
            // Each name becomes a child of the one before it, and the first has no parent. When
            // the loop ends, the variable holds the last part of the path, which is the object
            // hit.
            foreach (var name in path.Split('/'))
                at = scene.CreateObject(name, at?.Transform);
            // A path that ends at the pivot gets a Drum below it, so that the kind can be found by
            // looking down from the pivot as well as up from a part.
            if (at.Name == "Spinner") scene.CreateObject("Drum", at.Transform);
        });
        Assert.Equal(kind, DifficultySession.ObstacleKind(at));
    }
}
