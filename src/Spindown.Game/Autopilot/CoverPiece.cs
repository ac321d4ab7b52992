using System.Numerics;

namespace Spindown.Game.Autopilot;

/// <summary>
/// One piece of a collider's cover: a small box (local centre and half extents), widened by a flat disc about its
/// local up axis and rounded by a radius (both in world units). A ball is a radius alone, a capsule a segment with
/// a radius, a cylinder a segment with a disc.
/// </summary>
public struct CoverPiece
{
    public Vector3 Centre, Half;
    public float Radius, Disc;
}
