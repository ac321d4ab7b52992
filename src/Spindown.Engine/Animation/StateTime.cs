namespace Spindown.Engine.Animation;

/// <summary>Where one state is in its playback: normalised time now and before the last advance.</summary>
internal struct StateTime
{
    public AnimatorState state;
    /// <summary>Normalised time: 1 per pass of the state's clip (or blended length).</summary>
    public float n;
    public float prevN;
    /// <summary>Entered and not advanced yet: events exactly at the entry time still fire on the first advance.</summary>
    public bool fresh;

    public StateTime(AnimatorState state, float n) { this.state = state; this.n = n; prevN = n; fresh = true; }
}
