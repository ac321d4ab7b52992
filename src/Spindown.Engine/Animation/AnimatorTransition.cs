namespace Spindown.Engine.Animation;

public sealed class AnimatorTransition
{
    public string to;
    public List<AnimatorCondition> conditions = new();
    /// <summary>Seconds of cross-fade (animator time: scaled by the animator's playback speed).</summary>
    public float duration = 0.15f;
    /// <summary>
    /// When set, the transition waits for this normalised time of the current state (1 = end of one pass). Below 1
    /// on a looping state it is checked each time a pass crosses that point; otherwise at any time after it.
    /// </summary>
    public float? exitTime;
    /// <summary>Normalised time at which the target state starts.</summary>
    public float offset;
    /// <summary>Whether an any-state transition may restart the state that is already playing.</summary>
    public bool canTransitionToSelf;

    internal AnimatorState target;

    /// <summary>Adds a condition; all conditions must hold.</summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }
}
