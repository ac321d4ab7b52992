namespace Spindown.Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

/// <summary>A state machine as data: parameters, states (a clip or a 1-D blend) and transitions with conditions.</summary>
public sealed class AnimatorController
{
    public string name;
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>Transitions taken from whichever state is playing.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();
    public string defaultState;
}

public sealed class AnimatorParameter
{
    public string name;
    public ParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public sealed class AnimatorState
{
    public string name;
    /// <summary>A single clip, or null when the state blends.</summary>
    public AnimationClip clip;
    /// <summary>1-D blend: clips placed at thresholds along the float parameter <see cref="blendParameter"/>.</summary>
    public string blendParameter;
    public List<BlendChild> blend = new();
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();
}

public sealed class BlendChild
{
    public float threshold;
    public AnimationClip clip;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;
}

public sealed class AnimatorTransition
{
    public string to;
    public List<AnimatorCondition> conditions = new();
    /// <summary>Seconds of cross-fade.</summary>
    public float duration = 0.15f;
    /// <summary>When set, the transition waits until this normalised time of the current state (1 = end of the clip).</summary>
    public float? exitTime;
}
