namespace Spindown.Engine.Animation;

/// <summary>Plays an <see cref="AnimatorController"/> on its object's child transforms.</summary>
public sealed class Animator : Component
{
    public AnimatorController controller;
    public float speed = 1f;

    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, int> ints = new();
    internal readonly Dictionary<string, bool> bools = new();
    internal readonly HashSet<string> triggers = new();
    internal object state; // the animation system's playback record

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetInteger(string name, int value) => ints[name] = value;
    public void SetBool(string name, bool value) => bools[name] = value;
    public void SetTrigger(string name)
    {
        triggers.Add(name);
        TriggerSet?.Invoke(name);
    }
    /// <summary>Raised whenever a trigger is set, whether or not a transition takes it (tools and tests listen).</summary>
    public event Action<string> TriggerSet;
    public void ResetTrigger(string name) => triggers.Remove(name);
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state by name at once.</summary>
    public void Play(string stateName) => Runtime?.Animation.Play(this, stateName);

    /// <summary>Name of the state playing now (the target during a cross-fade).</summary>
    [NotSerialized] public string CurrentStateName => Runtime?.Animation.CurrentState(this);
}
