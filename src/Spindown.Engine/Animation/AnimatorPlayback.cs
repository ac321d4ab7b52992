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

/// <summary>The animation system's record of one animator: the playing state, a cross-fade, and the rig.</summary>
internal sealed class AnimatorPlayback
{
    public AnimatorController controller;
    public PoseRig rig;
    public StateTime current, next;
    public bool fading;
    public float fadeElapsed, fadeDuration;

    public float FadeWeight => !fading ? 0 : fadeDuration <= 0 ? 1 : Math.Clamp(fadeElapsed / fadeDuration, 0, 1);
}
