using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Engine.Physics;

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
    /// <summary>The built joints this body is one end of.</summary>
    public readonly List<JointRec> Joints;
    /// <summary>Bodies tied to this one by a joint that keeps the two from colliding.</summary>
    public readonly List<BodyGroup> NoCollide;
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

    public BodyGroup(int serial, Rigidbody rb, GameObject owner, List<JointRec> joints = null, List<BodyGroup> noCollide = null)
    {
        Serial = serial; Rb = rb; Owner = owner;
        Joints = joints ?? new List<JointRec>();
        NoCollide = noCollide ?? new List<BodyGroup>();
    }
    public bool HasRigidbody => Rb != null;
    public override string ToString() => Owner?.Path + (Rb != null ? " (body)" : " (static)");
}
