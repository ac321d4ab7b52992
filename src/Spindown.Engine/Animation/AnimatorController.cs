namespace Spindown.Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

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
            foreach (var t in anyStateTransitions) Resolve(map, t, "any state");
            foreach (var s in states)
                foreach (var t in s.transitions) Resolve(map, t, s.name);
            index = map;
            indexedStates = states.Count;
            indexedTransitions = transitions;
        }
    }

    void Resolve(Dictionary<string, AnimatorState> map, AnimatorTransition t, string from)
    {
        if (t.to == null || !map.TryGetValue(t.to, out var target))
            throw new ContentException($"animator controller \"{name}\": the transition from \"{from}\" leads to state \"{t.to}\", which does not exist");
        t.target = target;
    }
}

public sealed class AnimatorParameter
{
    public string name;
    public ParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal float DefaultValue => type switch
    {
        ParameterType.Float => defaultFloat,
        ParameterType.Int => defaultInt,
        ParameterType.Bool => defaultBool ? 1 : 0,
        _ => 0,
    };
}

public sealed class AnimatorState
{
    public string name;
    /// <summary>A single clip, or null when the state blends (or plays nothing).</summary>
    public AnimationClip clip;
    /// <summary>1-D blend: clips placed at thresholds along the float parameter <see cref="blendParameter"/>.</summary>
    public string blendParameter;
    public List<BlendChild> blend = new();
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();

    public bool IsBlend => clip == null && blend.Count > 0;

    /// <summary>Adds a transition from this state.</summary>
    public AnimatorTransition AddTransition(string to, float duration = 0.15f, float? exitTime = null)
    {
        var t = new AnimatorTransition { to = to, duration = duration, exitTime = exitTime };
        transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Blend weight of each child for a parameter value, into <paramref name="weights"/> (length ≥ blend count):
    /// below the lowest threshold the lowest child has all of it, above the highest the highest child, and in
    /// between the two neighbouring thresholds share it linearly. Thresholds need not be sorted.
    /// </summary>
    public void BlendWeights(float value, Span<float> weights)
    {
        int n = blend.Count;
        for (int i = 0; i < n; i++) weights[i] = 0;
        if (n == 0) return;
        int lo = -1, hi = -1;
        for (int i = 0; i < n; i++)
        {
            float t = blend[i].threshold;
            if (t <= value && (lo < 0 || t > blend[lo].threshold)) lo = i;
            if (t >= value && (hi < 0 || t < blend[hi].threshold)) hi = i;
        }
        if (lo < 0) { weights[hi] = 1; return; }
        if (hi < 0 || lo == hi) { weights[lo] = 1; return; }
        float a = blend[lo].threshold, b = blend[hi].threshold;
        if (b - a <= 1e-9f) { weights[lo] = 1; return; }
        float u = (value - a) / (b - a);
        weights[lo] = 1 - u;
        weights[hi] = u;
    }

    /// <summary>
    /// Local pose one path would have in this state at a normalised time (0 = start, 1 = one pass) and a blend
    /// parameter value, without side effects; false when no clip of the state keys the path.
    /// </summary>
    public bool Sample(string path, float normalizedTime, float blendValue, out System.Numerics.Vector3? position, out System.Numerics.Quaternion? rotation)
    {
        position = null; rotation = null;
        if (clip != null || blend.Count == 0)
            return clip != null && clip.Sample(path, normalizedTime * clip.length, out position, out rotation);
        Span<float> w = blend.Count <= 16 ? stackalloc float[blend.Count] : new float[blend.Count];
        BlendWeights(blendValue, w);
        var pos = System.Numerics.Vector3.Zero; var rot = System.Numerics.Quaternion.Identity;
        float wp = 0, wr = 0;
        bool any = false;
        for (int i = 0; i < blend.Count; i++)
        {
            var c = blend[i].clip;
            if (w[i] <= 0 || c == null) continue;
            if (!c.Sample(path, normalizedTime * c.length, out var p, out var r)) continue;
            any = true;
            if (p.HasValue) { wp += w[i]; pos = System.Numerics.Vector3.Lerp(pos, p.Value, w[i] / wp); }
            if (r.HasValue) { wr += w[i]; rot = System.Numerics.Quaternion.Slerp(rot, r.Value, w[i] / wr); }
        }
        if (wp > 0) position = pos;
        if (wr > 0) rotation = rot;
        return any;
    }
}

public sealed class BlendChild
{
    public float threshold;
    public AnimationClip clip;
}

/// <summary>If/IfNot test a bool or a trigger; Greater/Less/Equals/NotEqual compare a number with the threshold.</summary>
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
