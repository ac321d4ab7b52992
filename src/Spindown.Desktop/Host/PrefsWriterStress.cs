using Spindown.Engine;

namespace Spindown.Desktop.Host;

/// <summary>
/// A support verb for the durability tests, left out of the help: plays won levels into the preference store of a
/// directory as fast as it can, each one grouped as the game saves a win (the gems banked, the level advanced,
/// the retry flag cleared), and prints each level number after the store has returned from writing it, so a test
/// can kill the process at any moment and check what the file holds against what was acknowledged.
/// </summary>
public static class PrefsWriterStress
{
    public const string Verb = "prefs-writer-stress";
    /// <summary>Gems banked by each won level: the wallet is always the level times this.</summary>
    public const int GemsPerWin = 7;

    public static int Run(string[] args)
    {
        if (args.Length != 2) { Console.Error.WriteLine($"usage: spindown {Verb} DIR"); return 2; }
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
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }
}
