using System.Runtime.InteropServices;
using Spindown.Desktop.Host;

namespace Spindown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // an exception on any other thread writes a crash report and ends the game with exit code 1
        CrashReport.Install(args);
        // Authoring aids that edit content files: `spindown tools content generate`, `spindown tools coins ...`.
        if (args.Length > 0 && args[0] == "tools") return Spindown.Game.Content.ContentTools.Run(args[1..]);
        var host = new GameHost { AutopilotFactory = () => new PlayerAutopilot(), WarmUp = true };
        // Ctrl+C and a polite kill end the run after the current frame, so the dump and the log are complete.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; host.RequestStop(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestStop(); });
        return host.Run(args);
    }
}
