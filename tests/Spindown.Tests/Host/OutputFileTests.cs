/*
 * Checks how the host behaves when a file or stream it needs is unusable: output paths, closed or
 * broken standard streams, and a missing scene file. The path and scene tests run the host in this
 * process and take a missing data directory as proof that the run never began. The stream tests
 * start the built game under bash, because a closed stream has to belong to a separate process.
 * The cases rely on a Unix system with mkfifo, bash and the /dev files.
 */
using System.Diagnostics;
using Spindown.Desktop.Host;
using Spindown.Tests.Content;
using Spindown.Tests.Desktop;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>Where --dump and --screenshot may write, standard output gone, and the content's own mistakes at the start.</summary>
public class OutputFileTests
{
    /// <summary>Dumps a one-frame run to a path the case sets up; returns the exit code, what was said and the data directory.</summary>
    static (int code, string error, string data) Dump(TempDir dir, string target)
    {
        // Only the path is made here, not the folder, so a caller can tell from its existence
        // whether the run got under way.
        var data = dir.File("data");
        var run = HostRun.Start(null, "--headless", "--frames", "1", "--data-dir", data, "--dump", target);
        return (run.Code, run.ErrorText, data);
    }

    /// <summary>
    /// A name with a leading slash is used as it stands, and the others are placed in the temporary
    /// directory. For missing/dump.json only the first words of the reason are compared.
    /// </summary>
    [Theory]
    [InlineData("/dev/null", "it is not a regular file")]
    [InlineData("/dev/full", "it is not a regular file")]
    [InlineData("folder", "it is a folder")]
    [InlineData("missing/dump.json", "the folder")]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("loop", "it is a link that cannot be followed")]
    public void Anything_but_a_regular_file_or_a_new_one_in_an_existing_folder_is_refused_before_the_run(string name, string why)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("folder"));
        // The link points to itself, so following it never reaches a file.
        File.CreateSymbolicLink(dir.File("loop"), dir.File("loop"));
        // The pipe must exist before the host looks at the path, hence the wait. Opening a pipe
        // for writing normally blocks until someone reads it, so a host that skipped the check
        // could hang here.
        using (var mk = Process.Start("mkfifo", dir.File("fifo"))) mk!.WaitForExit();
        var target = name.StartsWith('/') ? name : dir.File(name);
        var (code, error, data) = Dump(dir, target);
        Assert.Equal(1, code);
        Assert.StartsWith($"spindown: --dump: will not write {target}: {why}", error);
        Assert.Single(error.Split('\n'));
        Assert.False(Directory.Exists(data));
        Assert.False(Directory.Exists(dir.File("missing")));
        // the devices are still devices
        Assert.False(OutputFile.IsRegularFile("/dev/null") || OutputFile.IsRegularFile("/dev/full"));
    }

    [Fact]
    public void A_link_is_followed_to_its_target_and_a_regular_file_or_a_new_one_is_written()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("real"));
        File.WriteAllText(dir.File("real/old.json"), "old");
        // A relative link target is resolved from the folder of the link, not from the current
        // directory, so this reaches real/old.json inside the temporary directory.
        File.CreateSymbolicLink(dir.File("link.json"), Path.Combine("real", "old.json"));
        // The target does not exist yet; a dump through this link has to create real/new.json.
        File.CreateSymbolicLink(dir.File("dangling.json"), Path.Combine("real", "new.json"));

        foreach (var target in new[] { "link.json", "dangling.json", "real/old.json", "fresh.json" })
            Assert.Equal(0, Dump(dir, dir.File(target)).code);
        // LinkTarget is null for an ordinary file, so this fails if the dump replaced the link
        // itself instead of writing to what it points at.
        Assert.NotNull(new FileInfo(dir.File("link.json")).LinkTarget);
        Assert.NotNull(new FileInfo(dir.File("dangling.json")).LinkTarget);
        foreach (var written in new[] { "real/old.json", "real/new.json", "fresh.json" })
            Assert.StartsWith("{", File.ReadAllText(dir.File(written)));
        // Subfolders are searched as well, since a temporary file could have been left beside a
        // link's target.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_screenshot_path_is_checked_the_same_way_before_the_window_opens()
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var output = new StringWriter();
        var host = window.Host(output);
        host.Scenes = new CodeScenes(_ => { });
        // There is no --headless here, as --screenshot is refused together with it.
        int code = host.Run(new[] { "--frames", "3", "--data-dir", dir.File("data"), "--screenshot", dir.File("no/such/folder/x.png") });
        Assert.Equal(1, code);
        Assert.Contains("--screenshot: will not write", output.ToString());
        // A frame count of 0 shows that the refusal came before any frame was run.
        Assert.Equal(0, window.Frame);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    static string Game() => Path.Combine(AppContext.BaseDirectory, "spindown.dll");

    /// <summary>
    /// In the shell text $0 is the game's assembly and $1 the data directory. With exec the game
    /// takes the place of bash, so its exit code is the one seen; in the pipe, PIPESTATUS[0] picks
    /// the game's code over that of true. The last row must still exit with 2 although its message
    /// cannot be printed.
    /// </summary>
    [Theory]
    // standard output and standard error closed
    [InlineData("exec dotnet \"$0\" --headless --frames 200 --autopilot --data-dir \"$1\" >&- 2>&-", 0)]
    // a reader that goes away at once (a broken pipe)
    [InlineData("dotnet \"$0\" --headless --frames 200 --autopilot --data-dir \"$1\" | true; exit ${PIPESTATUS[0]}", 0)]
    // even what must be printed has nowhere to go
    [InlineData("exec dotnet \"$0\" --help >&-", 0)]
    [InlineData("exec dotnet \"$0\" --scene 99 --data-dir \"$1\" 2>&-", 2)]
    public void Output_to_a_closed_or_broken_stream_is_dropped_and_the_game_plays_on(string shell, int expected)
    {
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // After -c and the command text, bash takes the next argument as $0 and the one after it
        // as $1, so the order matters.
        foreach (var a in new[] { "-c", shell, Game(), dir.File("data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could leave the game stuck on a full pipe and the test
        // waiting for it.
        var said = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == expected, $"exit {p.ExitCode}: {said.Result}");
        // Exit code 0 alone would not show that the game was played, so the rows that run frames
        // must also have a mission level in the log.
        if (shell.Contains("--frames"))
            Assert.Contains("Mission level:", File.ReadAllText(dir.File("data/game.log")));
    }

    [Fact]
    public void A_missing_scene_file_is_a_content_mistake_naming_the_file_and_exits_1()
    {
        const string scene = "{\"name\": \"S\", \"objects\": []}";
        // Files exist for indexes 0 and 2 only, and the run asks for the gap at 1.
        using var c = new TempContent(("scenes/0-a.json", scene), ("scenes/2-c.json", scene));
        using var dir = new TempDir();
        var run = new HostRun(null);
        // HostRun puts in an empty scene when it is given null, so the property is cleared
        // afterwards to make the host read the content directory.
        run.Host.Scenes = null;
        run.Host.ContentDirectory = c.Dir;
        run.Code = run.Host.Run(new[] { "--headless", "--frames", "1", "--scene", "1", "--data-dir", dir.File("data") });
        Assert.Equal(1, run.Code);
        Assert.StartsWith("spindown: content: ", run.ErrorText);
        Assert.Contains("has no file 1-<name>.json for build index 1", run.ErrorText);
        Assert.Contains("2-c.json", run.ErrorText);
        Assert.False(Directory.Exists(dir.File("data")));
    }
}
