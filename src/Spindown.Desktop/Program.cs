using System.Runtime.InteropServices;
using Spindown.Desktop.Host;

namespace Spindown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // an exception on any other thread writes a crash report and ends the game with exit code 1
        CrashReport.Install(args);
        if (args.Length > 1 && args[0] == "tools" && args[1] == "icon") return Window.IconTool.Run(args[2..], Console.Out, Console.Error);
        // Authoring aids that edit content files: `spindown tools content generate`, `spindown tools coins ...`.
        if (args.Length > 0 && args[0] == "tools") return Spindown.Game.Content.ContentTools.Run(args[1..]);
        // no collection stops the first scene's build: the heap is held until the first frame is done
        StartupHeap.Hold();
        var host = new GameHost { AutopilotFactory = () => new PlayerAutopilot(), WarmUp = true };
        // Ctrl+C and a polite kill end the run after the current frame, so the dump and the log are complete.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; host.RequestStop(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestStop(); });
        return host.Run(args);
    }
}
