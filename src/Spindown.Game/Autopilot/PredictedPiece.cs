using System.Numerics;

namespace Spindown.Game.Autopilot;

/// <summary>A piece of an obstacle at a moment ahead: where it is and how far it reaches towards the pole and up and down.</summary>
public struct PredictedPiece
{
    public Vector3 Centre;
    /// <summary>Distance of the centre from the pole's axis, and how far the piece reaches from its centre towards the axis and along it.</summary>
    public float Radial, ReachIn, ReachY;
    public bool Wirly;

    public static PredictedPiece Of(in CoverPiece p, in Matrix4x4 m, bool wirly)
    {
        var c = Vector3.Transform(p.Centre, m);
        float radial = MathF.Sqrt(c.X * c.X + c.Z * c.Z);
        var towards = radial > 1e-5f ? new Vector3(c.X / radial, 0, c.Z / radial) : Vector3.UnitX;
        return new PredictedPiece
        {
            Centre = c,
            Radial = radial,
            ReachIn = ColliderCover.Support(p, m, towards),
            ReachY = ColliderCover.Support(p, m, Vector3.UnitY),
            Wirly = wirly,
        };
    }
}
