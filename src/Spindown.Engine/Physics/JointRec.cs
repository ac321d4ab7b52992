using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Engine.Physics;

/// <summary>The world's record of one configurable joint and the constraints made for it.</summary>
internal sealed class JointRec
{
    public readonly ConfigurableJoint J;
    public BodyGroup Own, Connected;
    public JBody Body1, Body2;
    public BallSocket Ball;
    public TwistAngle Twist;
    public EllipticalConeLimit Cone;
    public AngularServo Servo;
    public bool Built;
    public bool Removed;
    public bool HasRest;
    /// <summary>This body's orientation relative to the connected body when the joint was first made.</summary>
    public Quaternion RestRelative;
    /// <summary>Joint frame (primary axis to x, secondary to y) in this body's local space.</summary>
    public Quaternion Frame;
    public Quaternion AppliedTarget;
    /// <summary>The drive made last has been given <see cref="AppliedTarget"/> (a joint made again starts at its rest pose).</summary>
    public bool TargetSent;
    public float AppliedSpring = float.NaN, AppliedDamper = float.NaN;
    public bool ExcludesCollision;
    /// <summary>The rigid body on the joint's own object, found again whenever rigid bodies come or go.</summary>
    public Rigidbody OwnRb;
    public int OwnRbEpoch = -1;

    public JointRec(ConfigurableJoint j) { J = j; }
}
