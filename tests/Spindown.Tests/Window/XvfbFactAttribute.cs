using Xunit;

namespace Spindown.Tests.Window;

/// <summary>A test that needs a virtual display; skipped, saying so, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun.Path == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}

public static class XvfbRun
{
    public static readonly string Path = Find();

    static string Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = System.IO.Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Runs a command under a 720×1280 virtual screen; returns the exit code and everything it printed. Two
    /// virtual servers started at the same moment can pick the same display number, so a server that fails to
    /// start is tried again.
    /// </summary>
    public static (int code, string output) Run(string fileName, IEnumerable<string> args, int timeoutMs = 120_000)
    {
        var list = args.ToList();
        (int code, string output) r = default;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            r = RunOnce(fileName, list, timeoutMs);
            if (r.code == 0 || !r.output.Contains("xvfb-run: error")) return r;
            Thread.Sleep(200 + Random.Shared.Next(800));
        }
        return r;
    }

    static (int code, string output) RunOnce(string fileName, List<string> args, int timeoutMs)
    {
        // the search for a free display starts at a random number, so runs started side by side do not race for one
        var xargs = new List<string>
        {
            "-a", "-n", Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-s", "-screen 0 720x1280x24", fileName,
        };
        xargs.AddRange(args);
        var (code, output) = Package.Run.Process(Path, xargs, env: null, timeoutMs);
        return (code, output + Signal(code));
    }

    /// <summary>
    /// A line naming the signal a program died of, or nothing: xvfb-run passes on the shell's status, 128 plus
    /// the signal's number (so does .NET for a child process that a signal ended).
    /// </summary>
    public static string Signal(int exitCode)
    {
        if (exitCode <= 128 || exitCode > 128 + 64) return "";
        int n = exitCode - 128;
        string name = n switch
        {
            4 => "SIGILL", 6 => "SIGABRT", 7 => "SIGBUS", 8 => "SIGFPE", 9 => "SIGKILL", 11 => "SIGSEGV", 13 => "SIGPIPE", 15 => "SIGTERM",
            _ => "signal " + n,
        };
        return $"\n(exit {exitCode}: the program died of {name}, signal {n})";
    }

    /// <summary>The repository's root, found upwards from the test assembly.</summary>
    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(System.IO.Path.Combine(d.FullName, "Spindown.sln"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("Spindown.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Build configuration and target folder of the test assembly (…/bin/Debug/net10.0).</summary>
    public static (string config, string tfm) BuildFlavour()
    {
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        return (tfmDir.Parent!.Name, tfmDir.Name);
    }
}
