using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Spindown.Desktop.Host;

/// <summary>
/// The report of an error the game did not expect: <c>crash-TIME.txt</c> in the data directory with the version,
/// the platform, the command line and the exception with its stack, the user's home folder written as "~" so the
/// file can be handed on as it is. Written whole or not at all (a temporary file, then a rename).
/// </summary>
public static class CrashReport
{
    /// <summary>Where a crash on any thread writes its report: the run's data directory once it is known.</summary>
    public static volatile string Directory;

    static readonly object gate = new();

    /// <summary>Writes the report and returns its path, or null when not even the fallback folder takes it.</summary>
    public static string Write(string directory, Exception error, IReadOnlyList<string> args, string thread = null)
    {
        var text = new StringBuilder()
            .AppendLine(GameVersion.Line + " crashed")
            .AppendLine("time: " + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC")
            .AppendLine("platform: " + GameVersion.Platform)
            .AppendLine("command line: spindown" + string.Concat((args ?? Array.Empty<string>()).Select(a => " " + Quote(a))))
            .AppendLine("thread: " + (thread ?? Thread.CurrentThread.Name ?? (Environment.CurrentManagedThreadId == 1 ? "main" : "#" + Environment.CurrentManagedThreadId)))
            .AppendLine()
            .AppendLine(error?.ToString() ?? "(no exception)")
            .ToString();
        text = HideHome(text);
        foreach (var dir in new[] { directory, System.IO.Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            try
            {
                System.IO.Directory.CreateDirectory(dir);
                var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                var path = System.IO.Path.Combine(dir, $"crash-{stamp}.txt");
                for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(dir, $"crash-{stamp}-{n}.txt");
                var temp = path + ".tmp";
                File.WriteAllText(temp, text);
                File.Move(temp, path, overwrite: false);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        }
        return null;
    }

    /// <summary>The one line the player sees: what went wrong and where the report is.</summary>
    public static string Message(Exception error, string reportPath) =>
        $"unexpected error: {error.GetType().Name}: {FirstLine(error.Message)}" +
        (reportPath != null ? $" (report in {reportPath})" : " (no report could be written)");

    /// <summary>
    /// An exception no code caught, on any thread but the frame loop's (which reports its own): one report, one
    /// line on standard error, exit code 1. A save being written meanwhile is a temporary file until it is
    /// complete, so the saved progress stays as the last finished write left it.
    /// </summary>
    public static void Install(IReadOnlyList<string> args, TextWriter error = null, Action<int> exit = null)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            OnUnhandled(e.ExceptionObject as Exception, args, Directory ?? SafeDefaultDirectory(), error ?? Console.Error, exit ?? Environment.Exit);
    }

    public static void OnUnhandled(Exception e, IReadOnlyList<string> args, string directory, TextWriter error, Action<int> exit)
    {
        // a second thread failing meanwhile waits here for the exit rather than racing the first report to it
        lock (gate)
        {
            string path = null;
            try { path = Write(directory, e, args); } catch (Exception) { }
            var line = "spindown: " + Message(e ?? new Exception("unknown error"), path);
            try { error.WriteLine(line); error.Flush(); } catch (Exception) { }
            if (ReferenceEquals(error, Console.Error)) WindowsConsole.ShowWhereNoConsole(line);
            // a save handed to the store's writer is on disk before the process ends (a dead disk is not waited for long)
            try { Spindown.Engine.FilePreferenceStore.FinishWrites(3000); } catch (Exception) { }
            exit(1);
        }
    }

    static string SafeDefaultDirectory()
    {
        try { return Spindown.Engine.FilePreferenceStore.DefaultDirectory(); } catch (Exception) { return null; }
    }

    /// <summary>The user's home folder, wherever it appears (a data directory, a file option), written as "~".</summary>
    public static string HideHome(string text) => HideHome(text, Environment.GetEnvironmentVariable("HOME"),
        Environment.GetEnvironmentVariable("USERPROFILE"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string HideHome(string text, params string[] homes)
    {
        foreach (var home in homes)
        {
            var h = home?.TrimEnd('/', '\\');
            if (string.IsNullOrEmpty(h) || h.Length < 2) continue;
            var options = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? RegexOptions.IgnoreCase : RegexOptions.None;
            // the whole folder only: a home of /home/al leaves /home/alex alone
            text = Regex.Replace(text, Regex.Escape(h) + @"(?=[/\\\s""':;,)]|$)", "~", options | RegexOptions.Multiline);
        }
        return text;
    }

    static string Quote(string a) => a.Length == 0 || a.Any(char.IsWhiteSpace) || a.Contains('"') ? "\"" + a.Replace("\"", "\\\"") + "\"" : a;

    static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        return nl < 0 ? s : s[..nl];
    }
}
