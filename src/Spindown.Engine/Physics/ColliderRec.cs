using System.Numerics;

namespace Spindown.Engine.Physics;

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
