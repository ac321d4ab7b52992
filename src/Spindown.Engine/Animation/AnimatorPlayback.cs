namespace Spindown.Engine.Animation;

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
