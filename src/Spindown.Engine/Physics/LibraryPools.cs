using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Engine.Physics;

/// <summary>
/// Room made ahead in the physics library's own collections. A body keeps the set of the contacts it is in, which
/// the library makes at the body's first contact and grows as more come at once: in play (a rag doll striking the
/// floor and the obstacles, shards landing) that was garbage at every first touch of every body of a level. The
/// set is made with room when the body is made, so the touches of play find it there. The set's order is the order
/// its contacts came in whatever its room, so the steps run as before.
/// </summary>
internal static class LibraryPools
{
    /// <summary>Contacts a body can be in at once before its set grows (a part lying on the floor against two obstacles and a neighbour).</summary>
    const int ContactRoom = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> Contacts(JBody body);

    /// <summary>False once the library turned out not to have the field (another version): nothing is made ahead then.</summary>
    static bool available = true;

    public static void Presize(JBody body)
    {
        if (!available) return;
        try { Contacts(body)?.EnsureCapacity(ContactRoom); }
        catch (MissingFieldException) { available = false; }
    }
}
