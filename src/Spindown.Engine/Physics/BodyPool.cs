using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using static Spindown.Engine.Physics.LibraryMembers;

namespace Spindown.Engine.Physics;

/// <summary>
/// Bodies that left the world, kept to be the next bodies made in it. The library makes every body anew (the body
/// and its four collections, over 400 bytes), and a body made in play (the pieces of a pane that breaks) made that
/// garbage each time. A body taken from here comes back into the world through the same steps, in the same order,
/// as one the library makes: a fresh slot for its data, its fields as a new body has them (read from the first body
/// this world made), a number from the library's counter where the new body would take one, the world's set of
/// bodies, an island of its own from the world's pool, that island marked active. So the world holds exactly what it
/// would hold with a body made anew, in the same places, and every step runs as before.
/// One of these belongs to one world; a body never leaves the world that made it.
/// </summary>
internal sealed class BodyPool
{
    /// <summary>Bodies kept at most (a level has about two hundred; the world's warm-up lets go of 128).</summary>
    const int Kept = 256;
    /// <summary>Bodies left for play while a scene is being built (the pieces of three panes).</summary>
    public const int Reserve = 32;

    // the body's own fields
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handle")]
    static extern ref JHandle<RigidBodyData> HandleOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    static extern ref ulong IdOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "restitution")]
    static extern ref float RestitutionOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "friction")]
    static extern ref float FrictionOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    static extern ref Island IslandOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    static extern ref List<RigidBodyShape> ShapesOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIslandMarker")]
    static extern ref int MarkerOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    static extern ref float SleepTimeOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")]
    static extern ref float LinearThresholdOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")]
    static extern ref float AngularThresholdOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    static extern ref float DeactivationTimeOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "linearDampingMultiplier")]
    static extern ref float LinearDampingOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "angularDampingMultiplier")]
    static extern ref float AngularDampingOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "force")]
    static extern ref JVector ForceOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "torque")]
    static extern ref JVector TorqueOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")]
    static extern ref bool CcdOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<AffectedByGravity>k__BackingField")]
    static extern ref bool GravityOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Tag>k__BackingField")]
    static extern ref object TagOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "BeginCollide")]
    static extern ref Action<Arbiter> BeginCollideOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "EndCollide")]
    static extern ref Action<Arbiter> EndCollideOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetDefaultMassInertia")]
    static extern void SetDefaultMassInertia(JBody body);

    // the world's
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    static extern ref PartitionedBuffer<RigidBodyData> BodyDataOf(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    static extern ref PartitionedSet<JBody> BodiesOf(World world);

    // an island's
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    static extern ref bool MarkedAsActiveOf(Island island);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    static extern ref bool NeedsUpdateOf(Island island);

    /// <summary>The fields a body has as the library makes it, before anyone sets them.</summary>
    struct Fresh
    {
        public float Restitution, Friction, LinearThreshold, AngularThreshold, DeactivationTime, LinearDamping, AngularDamping;
        public bool Gravity, Ccd;
    }

    readonly World world;
    /// <summary>Bodies whose collections have room for a simulated body's joints and touches, and the others (those of static bodies).</summary>
    readonly Stack<JBody> roomy = new(Kept), plain = new(Kept);
    Fresh fresh;
    /// <summary>False until the fields of a new body were read, and for good once the library turned out not to have them (another version): bodies are then made by the library.</summary>
    bool available;

    public BodyPool(World world) { this.world = world; }

    public int Count => roomy.Count + plain.Count;

    /// <summary>
    /// Reads the fields of <paramref name="body"/>, just made by the library and not yet changed, as those of every
    /// body given out; finds every member this pool uses on the way (a library without them leaves the pool unused).
    /// </summary>
    public void Learn(JBody body)
    {
        try
        {
            fresh = new Fresh
            {
                Restitution = RestitutionOf(body), Friction = FrictionOf(body),
                LinearThreshold = LinearThresholdOf(body), AngularThreshold = AngularThresholdOf(body),
                DeactivationTime = DeactivationTimeOf(body), LinearDamping = LinearDampingOf(body), AngularDamping = AngularDampingOf(body),
                Gravity = GravityOf(body), Ccd = CcdOf(body),
            };
            // the rest are only looked for: each of these reads or does what the library has done already
            _ = HandleOf(body); _ = IdOf(body); _ = IslandOf(body); _ = ShapesOf(body); _ = ConnectionsOf(body);
            _ = ContactsOf(body); _ = ConstraintsOf(body); _ = MarkerOf(body); _ = SleepTimeOf(body); _ = ForceOf(body);
            _ = TorqueOf(body); _ = TagOf(body); _ = BeginCollideOf(body); _ = EndCollideOf(body);
            SetDefaultMassInertia(body);
            _ = BodyDataOf(world); _ = BodiesOf(world); _ = IslandsOf(world); _ = IslandPoolOf(world);
            var island = body.Island;
            _ = MarkedAsActiveOf(island); _ = NeedsUpdateOf(island); _ = IslandBodiesOf(island);
            AddToActiveList(world, island);
            // a body made with continuous detection on would be registered for it as it is made: leave those to the library
            available = !fresh.Ccd;
        }
        catch (MissingMemberException) { available = false; }
    }

    /// <summary>
    /// Keeps a body the world has just let go of (its data freed, its contacts, joints and ties gone with it), or
    /// says no: the pool is full or unused, or the body still holds something.
    /// </summary>
    public bool Keep(JBody body)
    {
        if (!available || body.World != world || body.IsValid) return false;
        if (ContactsOf(body).Count != 0 || ConstraintsOf(body).Count != 0 || ConnectionsOf(body).Count != 0) return false;
        var kept = ConstraintsOf(body).EnsureCapacity(0) >= LibraryPools.ConstraintRoom ? roomy : plain;
        if (kept.Count >= Kept) return false;
        // it keeps no shape, no owner and no listener alive
        ShapesOf(body).Clear();
        TagOf(body) = null;
        BeginCollideOf(body) = null;
        EndCollideOf(body) = null;
        kept.Push(body);
        return true;
    }

    /// <summary>
    /// A kept body back in the world as the library would make it, or null (none kept; while a scene is
    /// <paramref name="building"/>, none beyond the reserve for play). A <paramref name="simulated"/> body is given
    /// one with room for joints and touches where there is one, a static body one without where there is one.
    /// </summary>
    public JBody Take(bool simulated, bool building)
    {
        if (!available) return null;
        var first = simulated ? roomy : plain;
        var kept = first.Count > (building ? Reserve : 0) ? first : simulated ? plain : roomy;
        if (kept.Count == 0 || building && kept.Count <= Reserve) return null;
        var body = kept.Pop();
        // the library's own making of a body, step for step: its data first
        HandleOf(body) = BodyDataOf(world).Allocate(active: true, clear: true);
        // the fields as a new body has them
        RestitutionOf(body) = fresh.Restitution;
        FrictionOf(body) = fresh.Friction;
        IslandOf(body) = null;
        ShapesOf(body).Clear();
        ConnectionsOf(body).Clear();
        ContactsOf(body).Clear();
        ConstraintsOf(body).Clear();
        MarkerOf(body) = 0;
        SleepTimeOf(body) = 0f;
        LinearThresholdOf(body) = fresh.LinearThreshold;
        AngularThresholdOf(body) = fresh.AngularThreshold;
        DeactivationTimeOf(body) = fresh.DeactivationTime;
        LinearDampingOf(body) = fresh.LinearDamping;
        AngularDampingOf(body) = fresh.AngularDamping;
        ForceOf(body) = JVector.Zero;
        TorqueOf(body) = JVector.Zero;
        CcdOf(body) = fresh.Ccd;
        GravityOf(body) = fresh.Gravity;
        TagOf(body) = null;
        BeginCollideOf(body) = null;
        EndCollideOf(body) = null;
        // what its constructor does
        ref var data = ref body.Data;
        data.Orientation = JQuaternion.Identity;
        SetDefaultMassInertia(body);
        IdOf(body) = World.RequestId();
        data._lockFlag = 0;
        // and what the world does with a body it made
        data.IsActive = true;
        BodiesOf(world).Add(body, active: true);
        if (!IslandPoolOf(world).TryPop(out var island)) island = new Island();
        MarkedAsActiveOf(island) = true;
        NeedsUpdateOf(island) = false;
        IslandOf(body) = island;
        IslandsOf(world).Add(island, active: true);
        IslandBodiesOf(island).Add(body);
        AddToActiveList(world, island);
        return body;
    }
}
