namespace Spindown.Engine.Animation;

public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;
}
