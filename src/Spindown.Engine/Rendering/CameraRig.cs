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
    static long activations;
    public override void Awake() => activatedAt = ++activations;
    public override void OnEnable() => activatedAt = ++activations;
}
