namespace Spindown.Engine.Animation;

/// <summary>At <see cref="time"/> seconds into the clip, calls the operation named <see cref="function"/> on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function;
}
