using System.Diagnostics;
using Spindown.Desktop.Host;
using Spindown.Game.Run;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Run;

/// <summary>Runs with the same seed and input repeat exactly, a rag-doll fall included.</summary>
public class ReplayTests
{
    // a replay beyond the catalogue where one early tap sends her into an obstacle about four seconds in; the
    // last frames are a second and a half of falling body parts, which any change in the solve order scatters
    const string Prefs = """{"Current Level": 20, "IsRestart": 1, "PreviousLevel": 2}""";
    const int Frames = 330;

    static string[] Args(TempDir dir, string name)
    {
        var data = dir.File(name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), Prefs);
        // the script is written once, before any run starts: rewriting it for each run truncated it for a moment
        // while the processes started earlier might be reading it, and a run that read it empty never fell
        return new[] { "--headless", "--seed", "1", "--frames", Frames.ToString(), "--input", dir.File("fall.input"),
            "--data-dir", data, "--dump", dir.File(name + ".json") };
    }

    static Process Start(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "spindown.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task A_fall_repeats_exactly_in_one_process_and_across_processes()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("fall.input"), "5 tap\n");
        // two processes side by side, and two runs in this one meanwhile
        var procs = new[] { Start(Args(dir, "process1")), Start(Args(dir, "process2")) };
        foreach (var name in new[] { "here1", "here2" })
        {
            var host = new GameHost { Out = new StringWriter(), Error = new StringWriter() };
            int code = host.Run(Args(dir, name));
            Assert.True(code == 0, host.Error.ToString());
            var m = host.Runtime.Scene.FindObjectOfType<DanceManager>();
            Assert.True(m.hit, "the script no longer ends in a fall");
        }
        foreach (var p in procs)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var error = await p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "a replay did not finish");
            Assert.True(p.ExitCode == 0, await output + error + Spindown.Tests.Window.XvfbRun.Signal(p.ExitCode));
            p.Dispose();
        }

        var first = File.ReadAllText(dir.File("here1.json"));
        foreach (var name in new[] { "here2", "process1", "process2" })
        {
            var other = File.ReadAllText(dir.File(name + ".json"));
            Assert.True(first == other, $"{name} differs from the first run: {FirstDifference(first, other)}");
        }
    }

    /// <summary>Where two dumps part: the object path the first differing character lies under, and both texts there.</summary>
    static string FirstDifference(string a, string b)
    {
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        int path = a.LastIndexOf("\"path\"", Math.Min(i, a.Length - 1), StringComparison.Ordinal);
        string under = path < 0 ? "(before the first object)" : a.Substring(path, Math.Min(120, a.Length - path)).Split('\n')[0];
        string At(string s) => s.Substring(Math.Max(0, i - 60), Math.Min(s.Length - Math.Max(0, i - 60), 160));
        return $"at character {i}, under {under}\nfirst: {At(a)}\nother: {At(b)}";
    }
}
