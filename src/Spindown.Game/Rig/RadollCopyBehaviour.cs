/*
 * Drives one joint from one bone by handing RagdollReplicator.FollowTarget the bone's local
 * rotation now and the one recorded in Start.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;

namespace Spindown.Game.Rig;

/// <summary>One rag-doll joint that follows one animated bone, every frame.</summary>
public sealed class RadollCopyBehaviour : Component
{
    [Serialized] ConfigurableJoint thisJoint;
    [Serialized] Transform copypos;
    Quaternion startRot = Quaternion.Identity;

    public override void Start()
    {
        if (copypos != null) startRot = copypos.LocalRotation;
    }

    public override void Update()
    {
        if (thisJoint == null || copypos == null) return;
        // A bone still at its start pose gives identity, a target with no turn.
        thisJoint.targetRotation = RagdollReplicator.FollowTarget(copypos.LocalRotation, startRot);
    }
}
