/*
 * Checks what a failing game leaves behind: a crash report file, one error line that gives its
 * path, and exit code 1. The first test drives a whole headless run with a component that throws,
 * and also reads back the saved preferences. The others call CrashReport directly, for an
 * exception on another thread, for a data directory that cannot be used and for hiding the home
 * folder in text. Each report is looked for in a fresh temporary directory, so finding exactly one
 * file means this test wrote it.
 */
using Spindown.Desktop.Host;
using Xunit;

namespace Spindown.Tests.Host;

public class CrashReportTests
{
    /// <summary>Saves progress each frame, then fails in the middle of a frame.</summary>
    sealed class SavesThenThrows : Spindown.Engine.Component
    {
        int frames;
        public override void Update()
        {
            Services.Prefs.SetInt("Current Level", 7);
            // The length is taken before the counter goes up: 2000 in the first frame, 2001 in the
            // second and 2002 in the third, so it tells which frame's save reached the disk.
            Services.Prefs.SetString("select_outfit", new string('x', 2000 + frames));
            // The third Update throws after both values are set, so the failing frame has unsaved
            // changes of its own.
            if (++frames == 3) throw new InvalidOperationException("the rope snapped");
        }
    }

    [Fact]
    public void An_exception_from_a_component_writes_a_report_says_where_in_one_line_exits_1_and_keeps_the_save_whole()
    {
        using var dir = new TempDir();
        var run = HostRun.Start(new CodeScenes(s => s.CreateObject("Rope").AddComponent<SavesThenThrows>()),
            "--headless", "--frames", "10", "--data-dir", dir.Path, "--seed", "4");

        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.ErrorText.Split('\n'));
        var report = Assert.Single(Directory.GetFiles(dir.Path, "crash-*.txt"));
        Assert.Matches(@"^crash-\d{8}-\d{6}\.txt$", Path.GetFileName(report));
        Assert.Equal($"spindown: unexpected error: InvalidOperationException: the rope snapped (report in {report})", line);
        // A leftover .tmp file would mean that a write was begun and not completed.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        var text = File.ReadAllText(report);
        Assert.StartsWith(GameVersion.Line + " crashed", text);
        Assert.Contains("platform: " + GameVersion.Platform, text);
        Assert.Contains($"command line: spindown --headless --frames 10 --data-dir {dir.Path} --seed 4", text);
        Assert.Contains("System.InvalidOperationException: the rope snapped", text);
        Assert.Contains("SavesThenThrows.Update", text);

        // the store holds the last complete write, readable as JSON
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
        Assert.Equal(7, prefs.RootElement.GetProperty("Current Level").GetInt32());
        // 2002 is the length set in the third frame just before the throw, so the changes of the
        // failing frame must be saved too.
        Assert.Equal(2002, prefs.RootElement.GetProperty("select_outfit").GetString().Length);
    }

    [Fact]
    public void An_exception_on_another_thread_writes_a_report_prints_one_line_and_exits_1()
    {
        using var dir = new TempDir();
        var error = new StringWriter();
        int? exitCode = null;
        Exception thrown = null;
        // The exception is really thrown and caught on the worker, because one that is only
        // constructed has no stack trace. The last argument receives the exit code in place of
        // ending the process, which would take the test runner with it.
        var worker = new Thread(() =>
        {
            try { throw new IOException("the disk went away"); }
            catch (IOException e) { thrown = e; CrashReport.OnUnhandled(e, new[] { "--scene", "1" }, dir.Path, error, c => exitCode = c); }
        });
        worker.Start();
        // Join makes sure the handler has finished before its results are read here.
        worker.Join();

        Assert.Equal(1, exitCode);
        var report = Assert.Single(Directory.GetFiles(dir.Path, "crash-*.txt"));
        Assert.Equal($"spindown: unexpected error: IOException: the disk went away (report in {report})", error.ToString().Trim());
        var text = File.ReadAllText(report);
        Assert.Contains("command line: spindown --scene 1", text);
        Assert.Contains(thrown.StackTrace.Split('\n')[0].Trim(), text);
    }

    [Fact]
    public void A_data_directory_that_takes_no_file_sends_the_report_to_the_temporary_folder()
    {
        using var dir = new TempDir();
        // A plain file stands where the directory should be, so no report can be created beneath
        // it.
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var report = CrashReport.Write(blocked, new Exception("x"), Array.Empty<string>());
        try
        {
            Assert.NotNull(report);
            // GetTempPath ends with a slash and GetDirectoryName does not, so the slash is trimmed
            // before comparing.
            Assert.Equal(Path.GetFullPath(Path.GetTempPath()).TrimEnd('/'), Path.GetDirectoryName(report));
        }
        finally { if (report != null) File.Delete(report); }
    }

    /// <summary>
    /// The home folder counts only as a whole path: /home/alex merely begins with the same letters,
    /// and /tmp/home/al2 has them in the middle, so both stay as they are.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /home/al/saves", "--data-dir ~/saves")]
    [InlineData("--input \"/home/al\"", "--input \"~\"")]
    [InlineData("/home/al", "~")]
    [InlineData("/home/alex/saves /tmp/home/al2", "/home/alex/saves /tmp/home/al2")]
    [InlineData("at Spindown.Game.X() in /home/al/src/x.cs:line 3\n/home/al\n", "at Spindown.Game.X() in ~/src/x.cs:line 3\n~\n")]
    public void The_home_folder_is_written_as_a_tilde_and_only_whole(string text, string shown)
    {
        // The home folder is passed with a trailing slash, yet the text "/home/al" without one
        // must still become "~".
        Assert.Equal(shown, CrashReport.HideHome(text, "/home/al/", null, ""));
    }
}
