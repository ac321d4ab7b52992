using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Spindown.Engine.Physics;

/// <summary>
/// Shapes of bodies that left the world (a pane's pieces once hidden, every body of a scene that unloads), kept to be
/// the shapes of the next bodies made, so that a body made in play (the pieces of a pane that breaks) makes no
/// garbage of ours. A simple solid's shape is kept with its solid (a box, a sphere, a capsule, a cylinder), which
/// takes the new collider's sizes. The library numbers each shape it makes from the counter it numbers bodies
/// from, and orders its solver's work by those numbers: a shape used again takes new numbers, for its solid and for
/// itself, just where made ones would have taken theirs, so the world runs exactly as with shapes made anew.
/// Shapes made while a scene is being built leave <see cref="Reserve"/> of each kind for play.
/// </summary>
internal sealed class ShapePool
{
    public enum Kind { Box, Sphere, Capsule, Cylinder }

    /// <summary>Shapes of each kind left for play while a scene is built (the pieces of three panes).</summary>
    public const int Reserve = 32;
    /// <summary>Shapes of each kind kept at most.</summary>
    const int Kept = 256;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong ShapeIdOf(Shape shape);

    /// <summary>False once the library turned out not to let a shape be numbered again (another version): every shape is made anew then.</summary>
    static bool available = true;

    readonly Stack<ColliderShape>[] kept = { new(Kept), new(Kept), new(Kept), new(Kept) };

    /// <summary>The first shapes of play, made with the world (they are numbered again when used).</summary>
    public void Fill()
    {
        if (!available) return;
        for (int i = 0; i < Reserve; i++)
            kept[(int)Kind.Box].Push(new ColliderShape(new BoxShape(1f), JVector.Zero, JMatrix.Identity, null, default));
    }

    /// <summary>A kept shape of <paramref name="kind"/> for a new body, or null: while a scene is built (<paramref name="building"/>), only beyond the reserve.</summary>
    public ColliderShape Take(Kind kind, bool building)
    {
        if (!available) return null;
        var stack = kept[(int)kind];
        if (stack.Count == 0 || building && stack.Count <= Reserve) return null;
        var shape = stack.Pop();
        try
        {
            // the solid is numbered where a new one would be made
            ShapeIdOf(shape.OriginalShape) = World.RequestId();
        }
        catch (MissingFieldException)
        {
            available = false;
            foreach (var s in kept) s.Clear();
            return null;
        }
        return shape;
    }

    /// <summary>Makes a taken shape the shape of <paramref name="rec"/>, numbered where a new one would be made.</summary>
    public static ColliderShape Renew(ColliderShape shape, JVector translation, in JMatrix linear, ColliderRec rec, in ShapeForm form)
    {
        ShapeIdOf(shape) = World.RequestId();
        shape.Transformation = linear;
        shape.Translation = translation;
        shape.Rec = rec;
        shape.Form = form;
        shape.Placed = default;
        shape.PlacedAt = 0;
        return shape;
    }

    /// <summary>Gives back a taken shape that was not used after all (its solid's number stays taken, as a made solid's would).</summary>
    public void Untake(ColliderShape shape) => Keep(shape);

    /// <summary>Keeps the shape of a collider whose body left the world or that left its body.</summary>
    public void Keep(ColliderShape shape)
    {
        if (!available || shape == null || shape.RigidBody != null) return;
        Kind kind;
        switch (shape.OriginalShape)
        {
            case BoxShape: kind = Kind.Box; break;
            case SphereShape: kind = Kind.Sphere; break;
            case CapsuleShape: kind = Kind.Capsule; break;
            case CylinderShape: kind = Kind.Cylinder; break;
            default: return; // a mesh's hull, a flat mesh's slab: made anew
        }
        var stack = kept[(int)kind];
        if (stack.Count >= Kept) return;
        shape.Rec = null; // keeps no collider, and through it no scene, alive
        stack.Push(shape);
    }
}
