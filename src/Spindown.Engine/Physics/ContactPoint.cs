using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>One point of contact, in world space; the normal points from the other collider towards this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}
