namespace Spindown.Game.Autopilot;

/// <summary>The choices the autopilot takes where a player would choose; chances are per scene load unless said otherwise.</summary>
public sealed class AutopilotChoices
{
    /// <summary>Level complete: watch the video for the extra gems, or take the normal gems.</summary>
    public bool ClaimGemReward = true;
    /// <summary>Unlock panel: watch the video to claim the new item, or let it go.</summary>
    public bool ClaimUnlock = true;
    /// <summary>Revive panel: watch the video to go on, or give up and retry.</summary>
    public bool Revive = true;
    /// <summary>Skip panel: watch the video to skip the level, or retry it.</summary>
    public bool Skip = true;
    /// <summary>Chance of opening the shop before the first touch (browse, maybe buy, close).</summary>
    public double ShopVisitChance;
    /// <summary>Chance, per finale tap window, of letting it pass without a tap.</summary>
    public double TapMissChance;
    /// <summary>Chance that a run is played carelessly: the pointer does the opposite of what the look-ahead advises.</summary>
    public double CarelessChance;
    /// <summary>Press panel buttons at their place on screen (a real press and release); false uses the click by scene path.</summary>
    public bool ClickOnScreen = true;
    /// <summary>Frames a panel is on screen before its button is pressed, and rest after a press.</summary>
    public int ReactionFrames = 12;
    /// <summary>Frames after a scene load before the first touch, drawn between these bounds.</summary>
    public int MinStartFrames = 5, MaxStartFrames = 30;

    public AutopilotChoices Copy() => (AutopilotChoices)MemberwiseClone();
}
