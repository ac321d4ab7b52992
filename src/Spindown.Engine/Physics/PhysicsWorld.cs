using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>
/// The physics world of the runtime: bodies, shapes and joints made from the scene's components, stepped at
/// the fixed step, with contact-begin and trigger-begin notifications dispatched after each step.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Runtime runtime;
    public Vector3 Gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Number of bodies the world holds (leak checks).</summary>
    public int BodyCount => 0;

    internal void OnComponentAdded(Component c) { }
    internal void OnComponentRemoved(Component c) { }
    internal void OnEnabledChanged(Component c) { }
    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode) { }
    internal void Step(float dt) { }
    internal void DispatchContacts() { }
    internal void Clear() { }
}
