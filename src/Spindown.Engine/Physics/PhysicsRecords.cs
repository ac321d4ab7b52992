using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Engine.Physics;

/// <summary>A Jitter shape that knows which collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    /// <summary>The collider it stands for (a kept shape stands for none until it is used again).</summary>
    public ColliderRec Rec;
    /// <summary>The shape as a simple solid in its body's frame, for the quick overlap tests (kept where <see cref="TransformedShape.Translation"/> is).</summary>
    public ShapeForm Form;
    /// <summary>The form in the world at the touch pass of <see cref="PlacedAt"/>.</summary>
    internal QuickOverlap.World Placed;
    internal int PlacedAt;

    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix linear, ColliderRec rec, in ShapeForm form)
        : base(shape, translation, linear)
    {
        Rec = rec;
        Form = form;
    }

    /// <summary>Moves the shape within its body's frame.</summary>
    public void Shift(Vector3 by)
    {
        Translation = new JVector(Translation.X + by.X, Translation.Y + by.Y, Translation.Z + by.Z);
        Form.Centre += by;
    }
}

/// <summary>The world's record of one collider component.</summary>
internal sealed class ColliderRec
{
    public readonly Collider C;
    public readonly int Serial;
    public BodyGroup Group;
    /// <summary>The shape in the world, or null while the collider takes no part.</summary>
    public ColliderShape Shape;
    public bool Removed;
    public bool PendingAssign = true;
    /// <summary>Its object carries a contact-begin or a trigger-begin handler.</summary>
    public bool HearsCollisions, HearsTriggers;
    /// <summary>A handler came to its object or left it (or the collider is new): read the two flags above again.</summary>
    public bool HearsStale = true;
    /// <summary>Without a shape and not wanting one when last looked at (its object inactive, or it switched off).</summary>
    public bool Parked;
    /// <summary>World scale the shape was built with; a different scale rebuilds it.</summary>
    public Vector3 BuiltScale;
    /// <summary>The transform's scale version when its world scale was last read: while it stays, the scale has not changed.</summary>
    public int ScaleSeen;
    /// <summary>The fields the shape was made from.</summary>
    public ShapeSignature Built;
    /// <summary>Counts switches between solid and trigger; a touch of the other kind is a new touch.</summary>
    public int KindEpoch;
    /// <summary>The first of the touches this collider is in (the pairs chain on through <see cref="TouchPair.Next"/>).</summary>
    public TouchPair FirstTouch;

    /// <summary>The touch between this collider and <paramref name="other"/>, or null.</summary>
    public TouchPair TouchWith(ColliderRec other)
    {
        for (var p = FirstTouch; p != null; p = p.Next(this))
            if (p.A == other || p.B == other) return p;
        return null;
    }

    /// <summary>Takes <paramref name="pair"/> out of this collider's chain of touches.</summary>
    public void Unlink(TouchPair pair)
    {
        TouchPair prev = null;
        for (var p = FirstTouch; p != null; prev = p, p = p.Next(this))
        {
            if (p != pair) continue;
            var next = p.Next(this);
            if (prev == null) FirstTouch = next;
            else if (prev.A == this) prev.NextOfA = next;
            else prev.NextOfB = next;
            return;
        }
    }

    public ColliderRec(Collider c, int serial) { C = c; Serial = serial; }
    public override string ToString() => C.GameObject?.Path + ":" + C.GetType().Name;
}

/// <summary>
/// One body of the world: a rigid body component with the colliders that move with it, or the colliders
/// without a rigid body on one object (a static body, made kinematic once its transform moves).
/// </summary>
internal sealed class BodyGroup
{
    public readonly int Serial;
    public readonly Rigidbody Rb;
    public readonly GameObject Owner;
    public readonly List<ColliderRec> Colliders = new();
    public readonly List<JointRec> Joints = new();
    /// <summary>Bodies tied to this one by a joint that keeps the two from colliding.</summary>
    public readonly List<BodyGroup> NoCollide = new();
    public JBody Body;
    public bool Dirty = true;
    public bool Removed;
    /// <summary>A rigid body switched off or inactive, without a body in the world, when last looked at.</summary>
    public bool Parked;
    /// <summary>Simulated by the world (a rigid body that is not kinematic).</summary>
    public bool Dynamic;
    /// <summary>The pose changed during the last step (or the body is new): look for new overlaps.</summary>
    public bool Moved;
    /// <summary>A body-less group whose transform moved during the last step.</summary>
    public bool TransformMoved;
    /// <summary>Built or rebuilt since the last contact pass.</summary>
    public bool Fresh;
    /// <summary>One of its colliders' objects listens for touches.</summary>
    public bool Listening;
    /// <summary>Placed at its transform on the next follow instead of swept there (just made kinematic).</summary>
    public bool PlaceNext;
    /// <summary>Only centred spheres: turning in place changes nothing (spinning gems stay static bodies).</summary>
    public bool TurnFree;
    public int Depth;
    /// <summary>Local-to-world matrix last followed or written back; a difference means someone moved the transform.</summary>
    public Matrix4x4 LastPose;
    public Vector3 Velocity, AngularVelocity;
    /// <summary>Centre of the solid shapes in the object's frame (unscaled); the world's body sits there.</summary>
    public Vector3 CentreOfMass;
    /// <summary>Linear velocity going into the last step (a touch reports the velocity before the impact).</summary>
    public Vector3 IncomingVelocity;
    public Vector3 WrittenVelocity, WrittenAngularVelocity;
    public Vector3 PendingForce, PendingImpulse, PendingVelocityChange;
    public float BuiltMass, BuiltDrag, BuiltAngularDrag;
    public bool BuiltGravity;
    /// <summary>The world pose of its object going into the last step and coming out of it (simulated bodies only).</summary>
    public Vector3 StepFromPosition, StepToPosition;
    public Quaternion StepFromRotation, StepToRotation;
    /// <summary>The last step moved it as a simulated body, so it may be drawn between the two poses.</summary>
    public bool Interpolates;
    /// <summary>
    /// A body without a rigid body that stood at its transform, at rest, when last followed; while its transform
    /// reports no change since then (<see cref="SeenVersion"/>), following it again would change nothing.
    /// </summary>
    public bool Quiet;
    public int SeenVersion;
    /// <summary>The transform's place version when it was last followed at rest (see <see cref="Transform.PlaceVersion"/>).</summary>
    public int SeenPlace;
    /// <summary>The transform's scale version when <see cref="Depth"/> was last counted (a new parent changes it too).</summary>
    public int DepthSeen = -1;

    public BodyGroup(int serial, Rigidbody rb, GameObject owner) { Serial = serial; Rb = rb; Owner = owner; }
    public bool HasRigidbody => Rb != null;
    public override string ToString() => Owner?.Path + (Rb != null ? " (body)" : " (static)");
}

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

/// <summary>
/// Two colliders in touch; a pair begins once and stays until they part. Each collider chains its own touches
/// (a collider is in few at a time), so finding a pair walks a short chain instead of hashing.
/// </summary>
internal sealed class TouchPair
{
    public ColliderRec A, B; // A has the lower serial
    public long Key;
    public int EpochA, EpochB;
    /// <summary>The next touch in A's chain and in B's.</summary>
    public TouchPair NextOfA, NextOfB;

    public TouchPair Next(ColliderRec side) => side == A ? NextOfA : NextOfB;
}

/// <summary>A touch that began during the last step, waiting to be dispatched.</summary>
internal struct BeginEvent
{
    public ColliderRec A, B;
    public long Key;
    public bool Trigger;
    /// <summary>The touch's points in the world's list of begun contacts; normals point towards A.</summary>
    public int ContactStart, ContactCount;
    public Vector3 VelocityA, VelocityB;
}
