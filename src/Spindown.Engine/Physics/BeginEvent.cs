using System.Numerics;

namespace Spindown.Engine.Physics;

/// <summary>A touch that began during the last step, waiting to be dispatched.</summary>
internal struct BeginEvent
{
    public ColliderRec A, B;
    public long Key;
    public bool Trigger;
    /// <summary>The touch's points in the world's list of begun contacts; normals point towards A.</summary>
    public int ContactStart, ContactCount;
    public Vector3 VelocityA, VelocityB;
}
