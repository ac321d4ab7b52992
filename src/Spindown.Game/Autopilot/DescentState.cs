namespace Spindown.Game.Autopilot;

/// <summary>What the planner needs to know of the descent at this moment.</summary>
public struct DescentState
{
    /// <summary>Height of the dancer's root and her descent speed (world units per game second; 0 while held still).</summary>
    public float Height, Speed;
    /// <summary>Hold coefficient now and its rate of change per game second while held or released.</summary>
    public float Hold, TransitionSpeed;
    /// <summary>Whether the pointer was held in the last frame.</summary>
    public bool HeldNow;
    /// <summary>Releasing does not lower the hold coefficient.</summary>
    public bool ReleaseKeepsSpread;
    /// <summary>Whether "Wirly object" parts spare a dancer spread beyond <see cref="DescentPlanner.WirlyPassSpread"/>.</summary>
    public bool WirlyRule;
    /// <summary>Above this height holding does not spread her (the tutorial's first stretch); NaN for none.</summary>
    public float SpreadGateHeight;
    /// <summary>Look-ahead steps before a decision taken now reaches the finger, and what the finger does at each of them meanwhile (index k - 1 for step k).</summary>
    public int DelaySteps;
    public bool[] DelayHolds;
}
