using Spindown.Engine;

namespace Spindown.Tests.Host;

/// <summary>
/// The durability tests' writer, run as a process of its own (<c>dotnet Spindown.Tests.dll prefs-writer-stress DIR</c>):
/// plays won levels into the preference store of a directory as fast as it can, each one grouped as the game saves a
/// win (the gems banked, the level advanced, the retry flag cleared), and prints each level number after the store
/// has returned from writing it, so a test can kill the process at any moment and check what the file holds against
/// what was acknowledged.
/// </summary>
public static class PrefsWriterStress
{
    public const string Verb = "prefs-writer-stress";
    /// <summary>Gems banked by each won level: the wallet is always the level times this.</summary>
    public const int GemsPerWin = 7;

    public static int Run(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine($"usage: Spindown.Tests {Verb} DIR"); return 2; }
        using var store = FilePreferenceStore.Open(args[1]);
        // A large value makes every write long enough that kills land inside it.
        store.SetString("padding", new string('x', 64 * 1024));
        int start = store.GetInt("Current Level", 0);
        var stdout = Console.Out;
        for (int i = start + 1; ; i++)
        {
            using (store.Group())
            {
                store.SetInt("DiamondsCollected", i * GemsPerWin);
                store.SetInt("IsRestart", 0);
                store.SetInt("Current Level", i);
                store.SetString("counter text", "value " + i);
                store.SetInt("IsRestart", i % 2);
            }
            store.WaitWritten();
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }
}

/// <summary>The test assembly's entry point: the test runner never calls it; the durability tests start it as the writer.</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == PrefsWriterStress.Verb) return PrefsWriterStress.Run(args);
        Console.Error.WriteLine($"usage: Spindown.Tests {PrefsWriterStress.Verb} DIR");
        return 2;
    }
}
