using System.Numerics;

namespace Spindown.Engine.Rendering;

/// <summary>
/// A virtual camera: while its object is active and it has the highest priority, the main camera takes its pose.
/// It follows <see cref="follow"/> at <see cref="offset"/> (in world space) and aims at <see cref="lookAt"/>.
/// </summary>
public sealed class CameraRig : Component
{
    public Transform follow;
    public Transform lookAt;
    public Vector3 offset = new(0, 2, -6);
    /// <summary>Seconds to close most of the gap to the wanted pose; 0 snaps.</summary>
    public float damping = 0.15f;
    public int priority = 10;
    public float fieldOfView = 60f;
    /// <summary>The camera cuts to this rig instead of blending (a rig far away, where a flight would cross empty space).</summary>
    public bool cut;

    internal long activatedAt;
    // one count for the process, taken atomically: two runtimes on two threads (the start-up warm-up's beside the
    // player's) never hand out the same number, so the latest of two equal rigs is always the one activated last
    static long activations;
    public override void Awake() => activatedAt = Interlocked.Increment(ref activations);
    public override void OnEnable() => activatedAt = Interlocked.Increment(ref activations);
}
