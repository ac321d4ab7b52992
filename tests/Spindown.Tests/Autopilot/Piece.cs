namespace Spindown.Tests.Autopilot;

/// <summary>The kinds of obstacle the code-built levels are made of.</summary>
public enum Piece
{
    /// <summary>"obstacle" blades turning at the spread dancer's reach: pass by hugging.</summary>
    OuterBlades,
    /// <summary>A "Wirly object" arm turning right against the pole: pass by spreading past the pass spread.</summary>
    WirlyArm,
    /// <summary>An animated "obstacle" bar that swings in to the spread dancer's reach and out again every two seconds.</summary>
    SwingBar,
    /// <summary>An "obstacle" ring with a gap around the pole, at the spread dancer's reach, turning slowly: pass by hugging.</summary>
    GapRing,
    /// <summary>A gem beside the pole.</summary>
    Gem,
}
