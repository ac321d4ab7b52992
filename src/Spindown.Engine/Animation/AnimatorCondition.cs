namespace Spindown.Engine.Animation;

public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;

    /// <summary>Its place among the conditions of its controller, given when the controller is prepared (-1 before).</summary>
    internal int slot = -1;
}
