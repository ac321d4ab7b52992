using System.Numerics;

namespace Spindown.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the life-cycle steps that the component needs;
/// the runtime calls only the ones a type overrides.
/// </summary>
public abstract class Component
{
    internal GameObject gameObject;
    internal bool awoken, started, destroyed;
    /// <summary>Delegates for the operations this component has had called after a delay: the first one, then the rest by name.</summary>
    internal string invokeOperation;
    internal Action invokeCall;
    internal List<KeyValuePair<string, Action>> invokeCalls;
    bool enabled = true;

    [NotSerialized] public GameObject GameObject => gameObject;
    [NotSerialized] public Transform Transform => gameObject.Transform;
    [NotSerialized] public Runtime Runtime => gameObject.Scene?.Runtime;
    [NotSerialized] public Scene Scene => gameObject.Scene;
    [NotSerialized] public GameTime Time => gameObject.Scene.Runtime.Time;
    [NotSerialized] public PointerInput Input => gameObject.Scene.Runtime.Input;
    [NotSerialized] public Services Services => gameObject.Scene.Runtime.Services;
    [NotSerialized] public bool IsDestroyed => destroyed || gameObject == null || gameObject.destroyed;
    [NotSerialized] public string Tag => gameObject.Tag;
    [NotSerialized] public string Name => gameObject.Name;

    /// <summary>A disabled component gets no frame or physics steps; an inactive object disables all of its components.</summary>
    [NotSerialized]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    [NotSerialized] public bool IsActiveAndEnabled => enabled && !destroyed && gameObject.ActiveInHierarchy;

    protected virtual void OnEnabledChanged() { }

    /// <summary>Runs as soon as the component is on its object, before any set-up (layout components bind here).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Creation set-up: runs once when the object is created (or first activated), after its fields are set.</summary>
    public virtual void Awake() { }
    /// <summary>First-frame set-up: runs once before the component's first frame step.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDestroy() { }
    /// <summary>The owning object became inactive in the hierarchy (its routines have been stopped).</summary>
    public virtual void OnDisable() { }
    public virtual void OnEnable() { }

    // --- helpers in the engine's own words ---

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine; it runs to its first wait at once. Yielded values are seconds of game time (0 = next frame).</summary>
    public Routine StartRoutine(IEnumerator<float> routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine r) => Runtime.Routines.Stop(r);
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation of this component named <paramref name="operation"/> after a delay in game seconds.</summary>
    public void Invoke(string operation, float delaySeconds) => Runtime.Routines.Invoke(this, operation, delaySeconds);

    /// <summary>
    /// Calls <paramref name="call"/> after a delay in game seconds, as a delayed call of this component (it ends with
    /// the component, and stopping its routines stops it). A delegate kept by the component makes the call free of garbage.
    /// </summary>
    public void Invoke(Action call, float delaySeconds) => Runtime.Routines.Invoke(this, call, delaySeconds);

    public GameObject Instantiate(Content.Template template, Vector3? position = null, Quaternion? rotation = null, Transform parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    public void Destroy(GameObject go) => Runtime.Destroy(go);

    public T FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();

    public void Log(string line) => Services.Log.Log(line);
}
