using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Rig;

/// <summary>A rag-doll joint and the animated bone whose turn since the start pose it follows.</summary>
public struct JointInfo
{
    public ConfigurableJoint RagdollJoint;
    public Transform targetJoint;
    /// <summary>The bone's local rotation before the first frame.</summary>
    [NotSerialized] public Quaternion startRot;
}
