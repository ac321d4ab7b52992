using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using static Spindown.Engine.Physics.LibraryMembers;

namespace Spindown.Engine.Physics;

/// <summary>
/// Room made ahead in the physics library's own collections. A body keeps the set of the contacts it is in, the
/// list of the bodies it is tied to by contacts and joints, and the set of its joints' constraints; the library
/// makes them empty with the body and grows them at its first touches. In play (a rag doll striking the floor and
/// the obstacles, a pane's pieces landing) that was garbage at every first touch of every body, and a body made in
/// play (the pieces of a pane that breaks) made the room anew each time. A body leaves these collections empty when
/// it goes (the library takes its contacts and ties with it); they are kept here, with their room, and given to the
/// next bodies made instead of the bare ones the library made for them. The island a simulated body starts in (the
/// library keeps islands for use again) is given room too: a pane's pieces falling into one pile joined islands
/// whose sets of bodies grew. A set or a list handed on is emptied first, so it holds its items in the order they
/// came, as a new one would, and room never changes an order: the steps run as before.
/// One of these belongs to one world (the start-up warm-up steps a world of its own on another thread).
/// </summary>
internal sealed class LibraryPools
{
    /// <summary>Contacts a body can be in at once before its set grows (a part lying on the floor against two obstacles and a neighbour).</summary>
    const int ContactRoom = 16;
    /// <summary>Bodies a simulated body is tied to before its list grows (one tie for each of its joints' constraints, and what it lies on).</summary>
    const int ConnectionRoom = 32;
    /// <summary>Bodies an island holds before its set grows (a pane's pieces in a pile, a rag doll on them, and the moving obstacles they lie on).</summary>
    const int IslandRoom = 32;
    /// <summary>Joints' constraints a simulated body is in before its set grows (a hip with four joints, of up to four constraints each).</summary>
    public const int ConstraintRoom = 16;
    /// <summary>Collections of each kind kept at most (a level has about two hundred bodies).</summary>
    const int Kept = 256;

    /// <summary>
    /// The library keeps its records of touching pairs in one table of its own for each of a number of shards, and
    /// picks a pair's shard by a hash seeded anew in every process: which table fills, and when one grows past its
    /// most yet, differs from run to run, so a rag doll falling among a pane's pieces now and then made a table grow
    /// at no fixed step. Each table is given room for this many pairs with the world.
    /// </summary>
    const int PairRoomPerShard = 16;
    /// <summary>
    /// Room in the table of bodies awake the library's solver orders its work by, in its list of the touches that
    /// ended in a step and in that of the islands that fall asleep in one: they grew the first time a world's rag
    /// doll fell, its parts striking the obstacles and parting (its lists of touches and joints to solve are grown by
    /// the world's warm-up step instead).
    /// </summary>
    const int SolverRoom = 256, EndedRoom = 64;

    /// <summary>Gives the world's own tables and lists the room above (see <see cref="PairRoomPerShard"/>, <see cref="SolverRoom"/>).</summary>
    /// <remarks>
    /// Their types are the library's own, out of reach of typed access: they are found by reflection, once for each
    /// world, and what is not found (another version of the library) is left as it is.
    /// </remarks>
    public static void PresizeWorld(Jitter2.World world)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        var w = typeof(Jitter2.World);
        try
        {
            var table = w.GetField("arbiters", Own)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", Own)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var d in shards) d?.EnsureCapacity(PairRoomPerShard);
            (w.GetField("handleToIsland", Own)?.GetValue(world) as Dictionary<int, int>)?.EnsureCapacity(SolverRoom);
            (w.GetField("inactivateIslands", Own)?.GetValue(world) as Stack<(Jitter2.Collision.Island, bool)>)?.EnsureCapacity(EndedRoom);
            // a bag the library empties by its count: a larger array while it holds nothing is what it would grow to
            var ended = w.GetField("brokenArbiters", Own)?.GetValue(world);
            var array = ended?.GetType().GetField("array", Own);
            var count = ended?.GetType().GetField("counter", Own);
            if (array?.GetValue(ended) is Array a && a.Length < EndedRoom && count?.GetValue(ended) is int n && n == 0)
                array.SetValue(ended, Array.CreateInstance(a.GetType().GetElementType()!, EndedRoom));
        }
        catch (FieldAccessException) { }
        catch (MemberAccessException) { }
        catch (ArgumentException) { }
    }

    /// <summary>False once the library turned out not to have the fields (another version): nothing is made ahead or kept then.</summary>
    static bool available = true;

    readonly Stack<HashSet<Arbiter>> contactSets = new(Kept);
    readonly Stack<List<JBody>> connectionLists = new(Kept);
    readonly Stack<HashSet<Constraint>> constraintSets = new(Kept);

    /// <summary>
    /// Gives a body just made room in its collections: kept ones where there are any, else its own made larger.
    /// <paramref name="simulated"/>: it has a rigid body (it may fall, be tied by joints, touch other falling bodies).
    /// <paramref name="reused"/>: a body that was in the world before, with collections of its own that had room.
    /// </summary>
    public void Presize(JBody body, bool simulated, bool reused = false)
    {
        if (!available) return;
        try
        {
            if (!reused && contactSets.TryPop(out var set)) { set.Clear(); ContactsOf(body) = set; }
            else ContactsOf(body)?.EnsureCapacity(ContactRoom);
            if (!simulated) return;
            if (!reused && connectionLists.TryPop(out var list)) { list.Clear(); ConnectionsOf(body) = list; }
            else ConnectionsOf(body)?.EnsureCapacity(ConnectionRoom);
            if (!reused && constraintSets.TryPop(out var cons)) { cons.Clear(); ConstraintsOf(body) = cons; }
            else ConstraintsOf(body)?.EnsureCapacity(ConstraintRoom);
            var island = body.Island;
            if (island != null) IslandBodiesOf(island)?.EnsureCapacity(IslandRoom);
        }
        catch (MissingFieldException) { available = false; }
    }

    /// <summary>Keeps the collections of a body the world has just let go of, when the library left them empty.</summary>
    public void Reclaim(JBody body)
    {
        if (!available) return;
        try
        {
            var set = ContactsOf(body);
            // only collections with room are worth keeping (a trigger's body never touched anything)
            if (set != null && set.Count == 0 && set.EnsureCapacity(0) >= ContactRoom && contactSets.Count < Kept) contactSets.Push(set);
            var list = ConnectionsOf(body);
            if (list != null && list.Count == 0 && list.Capacity >= ConnectionRoom && connectionLists.Count < Kept) connectionLists.Push(list);
            var cons = ConstraintsOf(body);
            if (cons != null && cons.Count == 0 && cons.EnsureCapacity(0) >= ConstraintRoom && constraintSets.Count < Kept) constraintSets.Push(cons);
        }
        catch (MissingFieldException) { available = false; }
    }
}
