using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using static Spindown.Engine.Physics.LibraryMembers;

namespace Spindown.Engine.Physics;

/// <summary>
/// Constraints that left the world (the joints of a figure switched off, of a scene unloaded), kept to be the next
/// constraints of their kind made in it. The library makes each one anew, and a jointed figure joining the world in
/// play (a model shown in the shop) made dozens. One taken from here comes back through the steps the library's own
/// making takes, in its order: a number from the library's counter where a new one takes its number (the solver
/// orders its work by those numbers), a fresh slot for its data tied to its two bodies, the two bodies' sets of
/// constraints and their island tie, both islands marked active, its place among the awake or the sleeping.
/// A constraint keeps nothing of its own outside its data, which the slot starts empty, so it is then the
/// constraint the library would have made. One of these belongs to one world.
/// </summary>
internal sealed class ConstraintPool
{
    /// <summary>Constraints of each kind kept at most (a dancer's figure has about sixty in all).</summary>
    const int Kept = 128;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")]
    static extern ref PartitionedBuffer<ConstraintData> ConstraintDataOf(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")]
    static extern ref PartitionedBuffer<SmallConstraintData> SmallConstraintDataOf(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "UpdateConstraintActivation")]
    static extern void UpdateConstraintActivation(World world, Constraint constraint);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    static extern void Create(Constraint constraint, JHandle<ConstraintData> handle, JBody body1, JBody body2);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Create")]
    static extern void Create(Constraint constraint, JHandle<SmallConstraintData> handle, JBody body1, JBody body2);
    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "AddConnection")]
    static extern void AddConnection([UnsafeAccessorType("Jitter2.Collision.IslandHelper, Jitter2")] object helper,
        PartitionedSet<Island> islands, Stack<Island> islandPool, JBody body1, JBody body2);

    readonly World world;
    readonly Dictionary<Type, Stack<Constraint>> kept = new();
    /// <summary>False until a constraint went round once (<see cref="Learn"/>), and for good if it could not (another version of the library).</summary>
    bool available;

    /// <param name="kinds">The kinds of constraint the world makes, kept from the start.</param>
    public ConstraintPool(World world, params Type[] kinds)
    {
        this.world = world;
        foreach (var k in kinds) kept[k] = new Stack<Constraint>(Kept);
    }

    /// <summary>
    /// Sends one constraint round between two bodies of the world's warm-up (made by the library, let go, brought back
    /// from here, let go again), which finds every member this pool uses; if one is not there, the pool stays unused.
    /// </summary>
    public void Learn(JBody body1, JBody body2)
    {
        available = true;
        try
        {
            var made = world.CreateConstraint<BallSocket>(body1, body2);
            world.Remove(made);
            Keep(made);
            var back = Take<BallSocket>(body1, body2);
            if (back == null) { available = false; return; }
            world.Remove(back);
            Keep(back);
        }
        catch (MissingMemberException) { Unused(); }
        catch (TypeLoadException) { Unused(); }
    }

    void Unused()
    {
        available = false;
        foreach (var s in kept.Values) s.Clear();
    }

    /// <summary>Keeps a constraint the world has just let go of.</summary>
    public void Keep(Constraint constraint)
    {
        if (!available || constraint == null || !constraint.Handle.IsZero) return;
        if (!kept.TryGetValue(constraint.GetType(), out var stack)) kept[constraint.GetType()] = stack = new Stack<Constraint>(Kept);
        if (stack.Count >= Kept) return;
        constraint.Tag = null;
        stack.Push(constraint);
    }

    /// <summary>A kept constraint of kind <typeparamref name="T"/> between the two bodies, made as the library makes one, or null.</summary>
    public T Take<T>(JBody body1, JBody body2) where T : Constraint
    {
        if (!available || !kept.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        if (body1.World != world || body2.World != world || !body1.IsValid || !body2.IsValid || body1 == body2) return null;
        var c = (T)stack.Pop();
        ulong id = World.RequestId();
        if (c.IsSmallConstraint)
        {
            Create(c, SmallConstraintDataOf(world).Allocate(active: false, clear: true), body1, body2);
            c.SmallHandle.Data.ConstraintId = id;
        }
        else
        {
            Create(c, ConstraintDataOf(world).Allocate(active: false, clear: true), body1, body2);
            c.Handle.Data.ConstraintId = id;
        }
        ConstraintsOf(body1).Add(c);
        ConstraintsOf(body2).Add(c);
        AddConnection(null, IslandsOf(world), IslandPoolOf(world), body1, body2);
        AddToActiveList(world, body1.Island);
        AddToActiveList(world, body2.Island);
        UpdateConstraintActivation(world, c);
        return c;
    }
}
