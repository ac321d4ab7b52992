using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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
