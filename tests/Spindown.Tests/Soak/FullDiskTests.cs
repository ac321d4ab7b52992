using System.Diagnostics;
using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Soak;

/// <summary>A test that needs the Linux device that is always full; skipped elsewhere.</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    public DevFullFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) Skip = "needs /dev/full (Linux)";
    }
}

/// <summary>A test that mounts a small file system of its own: it needs root and a system that allows the mount.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!SmallDisk.CanMount.Value) Skip = "needs root and a tmpfs mount (runs as root on Linux only)";
    }
}

/// <summary>A tmpfs of a few hundred kilobytes, unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    public static readonly Lazy<bool> CanMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try { using var d = new SmallDisk(64); return true; }
        catch (Exception) { return false; }
    });

    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spindown-small-disk-" + Guid.NewGuid().ToString("N")[..10]);

    public SmallDisk(int kilobytes)
    {
        Directory.CreateDirectory(Path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("mount failed");
        }
    }

    /// <summary>Fills the disk with one file to the last byte; deleting it gives the space back.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
        try { while (true) fs.Write(block, 0, 1); }
        catch (IOException) { }
        return filler;
    }

    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A full disk under the game: nothing it writes may crash it.</summary>
public class FullDiskTests
{
    [DevFullFact]
    public void The_log_and_the_analytics_writers_drop_what_a_full_disk_refuses_and_close_without_a_fault()
    {
        using var dir = new TempDir();
        File.CreateSymbolicLink(dir.File(FileLog.FileName), "/dev/full");
        File.CreateSymbolicLink(dir.File(JsonlAnalytics.FileName), "/dev/full");
        var echo = new StringWriter();
        var log = new FileLog(dir.Path, echo);
        var analytics = new JsonlAnalytics(dir.Path);
        for (int i = 0; i < 50; i++)
        {
            log.Log("line " + i);
            log.LogFileOnly(new string('x', 10_000));
            analytics.MissionStarted(i, new Dictionary<string, object> { ["n"] = i });
            analytics.CustomEvent("LevelProgression", null);
        }
        analytics.Dispose();
        log.Dispose();
        Assert.Contains("line 49", echo.ToString());
    }

    /// <summary>Drives the autopilot and gives the disk its space back after some frames.</summary>
    sealed class FreeingAutopilot : IAutopilot
    {
        readonly PlayerAutopilot pilot = new();
        readonly string filler;
        readonly int at;
        int frame;
        public FreeingAutopilot(string filler, int at) { this.filler = filler; this.at = at; }
        public void Start(Runtime runtime) => pilot.Start(runtime);
        public (bool held, Vector2 position) Pointer(Runtime runtime, bool held, Vector2 position)
        {
            if (++frame == at) File.Delete(filler);
            return pilot.Pointer(runtime, held, position);
        }
    }

    [TmpfsFact]
    public void The_game_plays_on_a_full_disk_says_so_once_and_saves_everything_when_space_comes_back()
    {
        using var disk = new SmallDisk(256);
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        var filler = disk.Fill();
        var error = new StringWriter();
        var host = new GameHost { Out = TextWriter.Null, Error = error, AutopilotFactory = () => new FreeingAutopilot(filler, 600) };
        int code = host.Run(new[] { "--headless", "--frames", "2400", "--data-dir", data, "--autopilot", "--seed", "1" });

        var said = error.ToString();
        Assert.True(code == 0, said);
        Assert.Single(said.Split('\n'), l => l.Contains("cannot save") && l.Contains("disk full"));
        // the progress made while the disk was full is in the file now, and the run went on past the tutorial
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(doc.RootElement.GetProperty("Current Level").GetInt32() >= 1);
        Assert.True(doc.RootElement.TryGetProperty("unlock_character", out _));
        Assert.Contains("again", File.ReadAllText(Path.Combine(data, "game.log")));
    }
}
