using System.Numerics;

namespace Spindown.Engine.Tweening;

/// <summary>
/// A handle on one running tween: a value moved from its start (read when the tween starts, after its delay) to an
/// end value over a duration of game time. The tween belongs to an owner object and ends with it. Tweens are reused
/// once they end, and each use has its own version: a handle kept past its tween's end is stale, answers that the
/// tween is not active, and changes nothing, so it can never touch the tween that reuses the same state.
/// </summary>
public readonly struct Tween
{
    readonly TweenState state;
    readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.version;
    }

    /// <summary>The state while this handle's use of it lasts; null for a stale or empty handle.</summary>
    TweenState Live => state != null && state.version == version ? state : null;

    public bool IsActive => Live is { } s && !s.killed && !s.completed;
    /// <summary>The tween has run to its end and not yet been handed back for reuse.</summary>
    public bool IsComplete => Live is { completed: true };
    public GameObject Owner => Live?.owner;
    public float Duration => Live?.duration ?? 0;
    public float Elapsed => Live?.elapsed ?? 0;

    public Tween SetEase(Ease e) { if (Live is { } s) s.ease = e; return this; }
    public Tween SetDelay(float seconds) { if (Live is { } s) s.delay = seconds; return this; }
    /// <summary>Rounds intermediate values to whole numbers.</summary>
    public Tween SetSnapping(bool on = true) { if (Live is { } s) s.snapping = on; return this; }
    public Tween OnUpdate(Action a) { if (Live is { } s) s.onUpdate = a; return this; }
    public Tween OnComplete(Action a) { if (Live is { } s) s.onComplete = a; return this; }
    /// <summary>Starts from this value instead of the value read when the tween starts.</summary>
    public Tween From(float v) { if (Live is { } s) { s.fromF = v; s.hasFrom = true; } return this; }
    public Tween From(int v) { if (Live is { } s) { s.fromI = v; s.hasFrom = true; } return this; }
    public Tween From(Vector3 v) { if (Live is { } s) { s.fromV = v; s.hasFrom = true; } return this; }
    public void Kill() { if (Live is { } s) s.killed = true; }
}
