namespace Spindown.Game.Level;

/// <summary>What one edit of a <see cref="CoinLoader"/> did.</summary>
public enum CoinLoaderOutcome
{
    /// <summary>No switch was on.</summary>
    Nothing,
    /// <summary>A "CoinP" group was made with a gem at every recorded position.</summary>
    Spawned,
    /// <summary>The recorded list was emptied.</summary>
    Cleared,
    /// <summary>The list was read back from the children of the "CoinP" group.</summary>
    Reassigned,
    /// <summary>Read-back asked for, but the scene has no "CoinP" object: the list is as it was.</summary>
    NoGroupFound,
    /// <summary>Placing asked for, but no gem template is set: nothing was made.</summary>
    NoGemTemplate,
}
