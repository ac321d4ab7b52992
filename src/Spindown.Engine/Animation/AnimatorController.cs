namespace Spindown.Engine.Animation;

/// <summary>
/// A state machine as data: parameters, states (a clip or a 1-D blend) and transitions with conditions.
/// One controller may drive many animators; playing it never changes it.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>Transitions taken from whichever state is playing.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>State entered at start; the first state when empty.</summary>
    public string defaultState;

    Dictionary<string, AnimatorState> index;
    int indexedStates = -1, indexedTransitions = -1;

    public AnimatorParameter AddParameter(string parameterName, ParameterType type, float defaultValue = 0)
    {
        var p = new AnimatorParameter { name = parameterName, type = type };
        switch (type)
        {
            case ParameterType.Float: p.defaultFloat = defaultValue; break;
            case ParameterType.Int: p.defaultInt = (int)defaultValue; break;
            case ParameterType.Bool: p.defaultBool = defaultValue != 0; break;
        }
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state playing one clip (or nothing when <paramref name="clip"/> is null).</summary>
    public AnimatorState AddState(string stateName, AnimationClip clip = null, float speed = 1f)
    {
        var s = new AnimatorState { name = stateName, clip = clip, speed = speed };
        states.Add(s);
        return s;
    }

    /// <summary>Adds a state blending clips placed at thresholds along the float parameter.</summary>
    public AnimatorState AddBlendState(string stateName, string blendParameter, params (float threshold, AnimationClip clip)[] children)
    {
        var s = new AnimatorState { name = stateName, blendParameter = blendParameter };
        foreach (var (t, c) in children) s.blend.Add(new BlendChild { threshold = t, clip = c });
        states.Add(s);
        return s;
    }

    /// <summary>Adds a transition that may leave whichever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0.15f)
    {
        var t = new AnimatorTransition { to = to, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state with this exact name, or null.</summary>
    public AnimatorState FindState(string stateName)
    {
        Prepare();
        return stateName != null && index.TryGetValue(stateName, out var s) ? s : null;
    }

    internal AnimatorState DefaultState
    {
        get
        {
            Prepare();
            if (states.Count == 0) return null;
            if (string.IsNullOrEmpty(defaultState)) return states[0];
            return index.TryGetValue(defaultState, out var s)
                ? s
                : throw new ContentException($"animator controller \"{name}\": default state \"{defaultState}\" does not exist");
        }
    }

    /// <summary>Indexes the states and resolves every transition's target once; an unknown target is a content mistake.</summary>
    internal void Prepare()
    {
        int transitions = anyStateTransitions.Count;
        foreach (var s in states) transitions += s.transitions.Count;
        if (index != null && indexedStates == states.Count && indexedTransitions == transitions) return;
        lock (this)
        {
            var map = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
            foreach (var s in states)
                if (s?.name != null) map.TryAdd(s.name, s);
            int slots = 0;
            foreach (var t in anyStateTransitions) { Resolve(map, t, "any state"); Number(t, ref slots); }
            foreach (var s in states)
                foreach (var t in s.transitions) { Resolve(map, t, s.name); Number(t, ref slots); }
            ConditionSlots = slots;
            index = map;
            indexedStates = states.Count;
            indexedTransitions = transitions;
        }
    }

    /// <summary>How many conditions the transitions had when they were last prepared (the places given).</summary>
    internal int ConditionSlots { get; private set; }

    /// <summary>Gives each condition its place, so an animator finds the parameter it tests without looking the name up.</summary>
    static void Number(AnimatorTransition t, ref int slots)
    {
        foreach (var c in t.conditions) if (c != null) c.slot = slots++;
    }

    void Resolve(Dictionary<string, AnimatorState> map, AnimatorTransition t, string from)
    {
        if (t.to == null || !map.TryGetValue(t.to, out var target))
            throw new ContentException($"animator controller \"{name}\": the transition from \"{from}\" leads to state \"{t.to}\", which does not exist");
        t.target = target;
    }
}
