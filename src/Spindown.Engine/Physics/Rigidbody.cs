using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>
/// A rigid body. Kinematic bodies follow their transform (animation moves them); dynamic bodies are moved by
/// the physics world and write their pose back to the transform after each step.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;
    public bool useGravity = true;
    public float mass = 1f;
    public float drag = 0f;
    public float angularDrag = 0.05f;
    /// <summary>
    /// Linear velocity of the centre of mass in world units per second: read back after each step (for a kinematic
    /// body, the velocity that carried it to its transform); a value written here is given to a dynamic body.
    /// </summary>
    public Vector3 velocity;
    public Vector3 angularVelocity;

    internal object handle; // the physics world's body record

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Runtime?.Physics.AddForce(this, force, mode);
    public void MovePosition(Vector3 position) { Transform.Position = position; }
    protected override void OnEnabledChanged() => Runtime?.Physics.OnEnabledChanged(this);
    public override void OnEnable() => Runtime?.Physics.OnActivityChanged();
    public override void OnDisable() => Runtime?.Physics.OnActivityChanged();
}
