using System.Numerics;
using Spindown.Engine;

namespace Spindown.Tests.Physics;

/// <summary>Moves its object along a path of physics-step time, as animation would.</summary>
public sealed class PathMover : Component
{
    public Func<float, Vector3> position;
    public Func<float, Quaternion> rotation;
    float t;

    public override void FixedUpdate()
    {
        t += Time.FixedDeltaTime;
        if (position != null) Transform.Position = position(t);
        if (rotation != null) Transform.Rotation = rotation(t);
    }
}
