namespace Spindown.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's child transforms. Parameters start at the
/// controller's defaults; a name the controller does not declare is simply stored. Switching the component off
/// (or its object) freezes the pose and the state machine where they are.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController controller;
    /// <summary>Playback speed; multiplies each state's own speed. 0 holds the pose.</summary>
    public float speed = 1f;
    /// <summary>Advance in real time instead of game time (menus that animate while the game is paused).</summary>
    public bool unscaledTime;

    internal sealed class Parameter
    {
        public ParameterType type;
        public float value;
    }

    internal readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    AnimatorController defaultsFrom;
    internal AnimatorPlayback state; // the animation system's playback record

    public void SetFloat(string name, float value) => Set(name, ParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, ParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, ParameterType.Bool, value ? 1 : 0);
    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken (or it is reset).</summary>
    public void SetTrigger(string name)
    {
        Set(name, ParameterType.Trigger, 1);
        TriggerSet?.Invoke(name);
    }
    /// <summary>Raised whenever a trigger is set, whether or not a transition takes it (tools and tests listen).</summary>
    public event Action<string> TriggerSet;
    public void ResetTrigger(string name) => Set(name, ParameterType.Trigger, 0);

    public float GetFloat(string name) => Find(name)?.value ?? 0f;
    public int GetInteger(string name) => (int)(Find(name)?.value ?? 0f);
    public bool GetBool(string name) => (Find(name)?.value ?? 0f) != 0;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Find(name) is { type: ParameterType.Trigger, value: not 0 };
    /// <summary>Whether the controller declares the parameter or code has set it.</summary>
    public bool HasParameter(string name) => Find(name) != null;

    /// <summary>Jumps to a state by name at once, at a normalised time (events before that time do not fire).</summary>
    public void Play(string stateName, float normalizedTime = 0) => Runtime?.Animation.Play(this, stateName, normalizedTime);

    /// <summary>Cross-fades to a state by name over <paramref name="duration"/> seconds of animator time.</summary>
    public void CrossFade(string stateName, float duration) => Runtime?.Animation.CrossFade(this, stateName, duration);

    /// <summary>Name of the state playing now (the target during a cross-fade).</summary>
    [NotSerialized] public string CurrentStateName => Runtime?.Animation.CurrentState(this);

    /// <summary>Normalised time of the state playing now (the target during a cross-fade); 1 per pass.</summary>
    [NotSerialized] public float NormalizedTime => Runtime?.Animation.NormalizedTime(this) ?? 0;

    [NotSerialized] public bool IsInTransition => state != null && state.fading;

    /// <summary>Predicted local pose of a path after some game seconds, changing nothing (see <see cref="AnimationSystem.SamplePose(Animator, string, float, out System.Numerics.Vector3, out System.Numerics.Quaternion)"/>).</summary>
    public bool SamplePose(string path, float secondsAhead, out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation)
    {
        position = default; rotation = System.Numerics.Quaternion.Identity;
        return Runtime != null && Runtime.Animation.SamplePose(this, path, secondsAhead, out position, out rotation);
    }

    /// <summary>Predicted world pose of a transform under this object after some game seconds, changing nothing (see <see cref="AnimationSystem.SampleWorldPose(Animator, Transform, float, out System.Numerics.Vector3, out System.Numerics.Quaternion)"/>).</summary>
    public bool SampleWorldPose(Transform target, float secondsAhead, out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation)
    {
        position = target?.Position ?? default; rotation = target?.Rotation ?? System.Numerics.Quaternion.Identity;
        return Runtime != null && Runtime.Animation.SampleWorldPose(this, target, secondsAhead, out position, out rotation);
    }

    /// <summary>
    /// The parameters the conditions of the controller test, by each condition's place, with the name each was found by:
    /// a parameter, once there, stays the same object for the animator's life, so a condition that still names it finds
    /// it here without a look-up (a condition of another controller or renamed since finds a different name and looks).
    /// </summary>
    (string name, Parameter parameter)[] tested;

    /// <summary>The parameter <paramref name="c"/> tests, or null when the animator has none of that name.</summary>
    internal Parameter Tested(AnimatorCondition c)
    {
        EnsureDefaults();
        int slot = c.slot;
        var kept = tested;
        if (kept != null && (uint)slot < (uint)kept.Length && kept[slot].parameter is { } found && ReferenceEquals(kept[slot].name, c.parameter))
            return found;
        var p = Find(c.parameter);
        if (p != null && slot >= 0)
        {
            // room for every condition of the controller at once: entering a state for the first time grows nothing
            if (kept == null || slot >= kept.Length) Array.Resize(ref tested, Math.Max(slot + 1, controller?.ConditionSlots ?? 0));
            tested[slot] = (c.parameter, p);
        }
        return p;
    }

    internal Parameter Find(string name)
    {
        EnsureDefaults();
        return name != null && parameters.TryGetValue(name, out var p) ? p : null;
    }

    void Set(string name, ParameterType type, float value)
    {
        if (name == null) return;
        EnsureDefaults();
        if (!parameters.TryGetValue(name, out var p))
        {
            parameters[name] = p = new Parameter { type = type };
            // a name the controller does not declare is most likely a typo: it is kept, and said once
            if (controller != null) Runtime?.Animation.ReportUnknownParameter(this, name);
        }
        // A value set through another kind's setter keeps the declared kind: an integer stays whole.
        p.value = p.type == ParameterType.Int ? MathF.Truncate(value) : value;
    }

    /// <summary>Adds the controller's parameters with their defaults, keeping values code has already set.</summary>
    internal void EnsureDefaults()
    {
        if (ReferenceEquals(defaultsFrom, controller)) return;
        defaultsFrom = controller;
        if (controller == null) return;
        foreach (var d in controller.parameters)
        {
            if (d?.name == null) continue;
            if (parameters.TryGetValue(d.name, out var p)) { p.type = d.type; continue; }
            parameters[d.name] = new Parameter { type = d.type, value = d.DefaultValue };
        }
    }
}
