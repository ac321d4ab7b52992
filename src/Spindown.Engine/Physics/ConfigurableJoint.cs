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
    /// <summary>Target rotation of the body relative to its pose when the joint was made.</summary>
    public Quaternion targetRotation = Quaternion.Identity;
    public float angularDriveSpring = 0f;
    public float angularDriveDamper = 0f;
    public bool enableCollision = false;

    internal object handle;

    protected override void OnEnabledChanged() => Runtime?.Physics.OnEnabledChanged(this);
}
