namespace Spindown.Game.Run;

/// <summary>The preference-store keys of the run's saved progress, written exactly as the saves hold them.</summary>
public static class ProgressKeys
{
    /// <summary>Levels completed or skipped; 0 until the tutorial is passed.</summary>
    public const string CurrentLevel = "Current Level";
    /// <summary>1 when the coming scene load retries the level just failed.</summary>
    public const string IsRestart = "IsRestart";
    /// <summary>Attempts left for the current level; may go below 0.</summary>
    public const string ChancesLeft = "Chances Left";
    /// <summary>Catalogue index of the template drawn for the current replay beyond the catalogue.</summary>
    public const string PreviousLevel = "PreviousLevel";
    /// <summary>The gem wallet.</summary>
    public const string DiamondsCollected = "DiamondsCollected";

    /// <summary>Selected item of a category (the suffix is the category's key suffix).</summary>
    public static string Select(string suffix) => Made(selects, suffix, static s => "select_" + s);
    /// <summary>Which items of a category are unlocked (a flag string, one character an item).</summary>
    public static string Unlock(string suffix) => Made(unlocks, suffix, static s => "unlock_" + s);
    /// <summary>Which items of a category are bought (a flag string, one character an item).</summary>
    public static string Buy(string suffix) => Made(buys, suffix, static s => "buy_" + s);
    /// <summary>Last item of a category unlocked by level progress.</summary>
    public static string PrevUnlockIndex(string suffix) => Made(prevUnlocks, suffix, static s => "prevUnlockIndex_" + s);

    // a category's keys are made once, so a choice on a panel or in the shop makes no garbage for them
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> selects = new(), unlocks = new(), buys = new(), prevUnlocks = new();

    static string Made(System.Collections.Concurrent.ConcurrentDictionary<string, string> made, string suffix, Func<string, string> make) =>
        made.GetOrAdd(suffix ?? "", make);
}
