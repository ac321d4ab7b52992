namespace Spindown.Game.Difficulty;

/// <summary>How one attempt at a level ended.</summary>
public sealed record AttemptResult
{
    public string Level { get; init; }
    public string Profile { get; init; }
    public int Seed { get; init; }
    /// <summary>1 for the first attempt of the session, 2 for the first retry, and so on.</summary>
    public int Attempt { get; init; }
    public bool Won { get; init; }
    /// <summary>Height where she was thrown off, and what threw her ("finale tap" for a missed fire-pole challenge); null when she was not.</summary>
    public float? FallHeight { get; init; }
    public string FallKind { get; init; }
    /// <summary>Game seconds from the first touch to the floor or the fall.</summary>
    public double Seconds { get; init; }
    public int GemsPicked { get; init; }
    public int GemsPlaced { get; init; }
    public int WindowsHit { get; init; }
    public int WindowsOffered { get; init; }
    /// <summary>True when the attempt neither ended nor fell within the frame limit.</summary>
    public bool TimedOut { get; init; }
}
