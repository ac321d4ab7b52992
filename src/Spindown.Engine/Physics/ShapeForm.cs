using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>
/// A shape in its body's frame as a simple solid: a round one (a sphere, or a capsule: every point within
/// <see cref="Radius"/> of the segment <see cref="Centre"/> ± <see cref="Half"/>), a box (centre and three
/// perpendicular half axes) or a cylinder (centre, half axis, radius). Anything else (a hull, a sheared or
/// unevenly scaled round shape) is <see cref="FormKind.Other"/> and only the library's tests apply to it.
/// </summary>
internal struct ShapeForm
{
    public FormKind Kind;
    public Vector3 Centre, Half, AxisY, AxisZ;
    public float Radius;
}
