using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Engine.Physics;

/// <summary>
/// The physics library's private members that more than one of our pools reaches, named once: a library version
/// without one of them throws <see cref="MissingMemberException"/> at its first use, which each pool takes as its
/// sign to stand aside.
/// </summary>
internal static class LibraryMembers
{
    // a body's collections
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    public static extern ref HashSet<Arbiter> ContactsOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    public static extern ref List<JBody> ConnectionsOf(JBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    public static extern ref HashSet<Constraint> ConstraintsOf(JBody body);

    // an island's bodies
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    public static extern ref HashSet<JBody> IslandBodiesOf(Island island);

    // the world's islands
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    public static extern ref PartitionedSet<Island> IslandsOf(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    public static extern ref Stack<Island> IslandPoolOf(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    public static extern void AddToActiveList(World world, Island island);
}
