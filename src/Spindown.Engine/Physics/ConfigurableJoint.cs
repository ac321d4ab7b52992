using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>
/// Ties this object's body to a connected body at an anchor (a ball-socket), with angular limits around the
/// joint's axes and an angular drive that pulls the body towards a target rotation relative to its rest pose.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    public Rigidbody connectedBody;
    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public Vector3 secondaryAxis = Vector3.UnitY;
    /// <summary>Twist limits around the primary axis, in degrees.</summary>
    public float lowAngularXLimit = -30f;
    public float highAngularXLimit = 30f;
    /// <summary>Swing limits around the other two axes, in degrees.</summary>
    public float angularYLimit = 30f;
    public float angularZLimit = 30f;
    /// <summary>
    /// Target of the drive, in the joint's axes: the drive turns the body, relative to the connected body, by the
    /// inverse of this rotation from its pose when the joint was made (identity holds the rest pose).
    /// </summary>
    public Quaternion targetRotation = Quaternion.Identity;
    /// <summary>Drive stiffness and damping; both zero leave the joint free within its limits.</summary>
    public float angularDriveSpring = 0f;
    public float angularDriveDamper = 0f;
    /// <summary>Whether the two tied bodies may collide with each other.</summary>
    public bool enableCollision = false;

    internal object handle;

    protected override void OnEnabledChanged() => Runtime?.Physics.OnEnabledChanged(this);
}
