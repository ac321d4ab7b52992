using Spindown.Desktop.Host;

namespace Spindown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PrefsWriterStress.Verb) return PrefsWriterStress.Run(args);
        var host = new GameHost();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; host.RequestStop(); };
        return host.Run(args);
    }
}
