namespace Spindown.Game.Autopilot;

/// <summary>
/// How well the autopilot plays: how late it acts on what it sees, how far ahead it reads the pole, how exactly it
/// times each press and release, and how often it lets go too late. <see cref="Expert"/> is the autopilot as it
/// always played: it acts on each look ahead at once (it looks again every three frames) and taps each finale
/// window well inside its green span.
///
/// The human numbers follow what is known of people reacting to something they see: a simple reaction to a
/// visual cue takes about 200 to 300 ms (practised players sit at the short end, newcomers at the long end), and
/// the spread of a timed press grows with inexperience, from a few tens of milliseconds for a practised player to
/// about a tenth of a second for a beginner. Newcomers also watch what is right in front of them rather than
/// reading the pole ahead, and now and then hold on too long out of hesitation.
/// </summary>
public sealed class PlayerProfile
{
    /// <summary>The profile's name on the command line and in reports.</summary>
    public string Name { get; init; }
    /// <summary>Seconds between a look ahead and the press or release it asks for.</summary>
    public float ReactionSeconds { get; init; }
    /// <summary>Standard deviation, in seconds, of the jitter on each press and release and on each finale tap.</summary>
    public float TimingNoiseSeconds { get; init; }
    /// <summary>How far ahead the obstacles are read, in seconds of the descent.</summary>
    public float LookAheadSeconds { get; init; }
    /// <summary>Chance that a release comes late, and by how many seconds at the least and the most.</summary>
    public double LateReleaseChance { get; init; }
    public float LateReleaseMinSeconds { get; init; }
    public float LateReleaseMaxSeconds { get; init; }

    /// <summary>True for the expert, who plays without human delays or noise.</summary>
    public bool Exact => ReactionSeconds <= 0 && TimingNoiseSeconds <= 0 && LateReleaseChance <= 0;

    public static readonly PlayerProfile Expert = new()
    {
        Name = "expert", ReactionSeconds = 0f, TimingNoiseSeconds = 0f, LookAheadSeconds = 1.2f,
        LateReleaseChance = 0, LateReleaseMinSeconds = 0f, LateReleaseMaxSeconds = 0f,
    };

    /// <summary>A player who knows the game: quick reactions, a fair reading of the pole ahead, small jitter.</summary>
    public static readonly PlayerProfile Average = new()
    {
        Name = "average", ReactionSeconds = 0.22f, TimingNoiseSeconds = 0.045f, LookAheadSeconds = 0.8f,
        LateReleaseChance = 0.05, LateReleaseMinSeconds = 0.15f, LateReleaseMaxSeconds = 0.35f,
    };

    /// <summary>A newcomer: slow reactions, a short view ahead, a wide jitter and frequent hesitation.</summary>
    public static readonly PlayerProfile Beginner = new()
    {
        Name = "beginner", ReactionSeconds = 0.30f, TimingNoiseSeconds = 0.09f, LookAheadSeconds = 0.55f,
        LateReleaseChance = 0.15, LateReleaseMinSeconds = 0.2f, LateReleaseMaxSeconds = 0.5f,
    };

    public static readonly IReadOnlyList<PlayerProfile> All = new[] { Expert, Average, Beginner };

    /// <summary>The profile of that name, or null.</summary>
    public static PlayerProfile Named(string name)
    {
        foreach (var p in All) if (p.Name == name) return p;
        return null;
    }

    /// <summary>The names, for messages: "expert, average or beginner".</summary>
    public static string Names => string.Join(", ", All.Take(All.Count - 1).Select(p => p.Name)) + " or " + All[^1].Name;
}
