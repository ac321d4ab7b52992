using System.Numerics;
using Spindown.Engine;

namespace Spindown.Game.Rig;

/// <summary>
/// Makes the whole rag doll follow the animated skeleton: every physics step each listed joint's drive aims at
/// its bone's turn since the start pose, then each listed transform takes its counterpart's local pose.
/// </summary>
public sealed class RagdollReplicator : Component
{
    public List<JointInfo> jointInfos = new();
    public List<TransformInfos> TransformInfos = new();

    public override void Start()
    {
        for (int i = 0; i < jointInfos.Count; i++)
        {
            var info = jointInfos[i];
            jointInfos[i] = new JointInfo
            {
                RagdollJoint = info.RagdollJoint,
                targetJoint = info.targetJoint,
                startRot = info.targetJoint != null ? info.targetJoint.LocalRotation : Quaternion.Identity,
            };
        }
    }

    public override void FixedUpdate()
    {
        // Every joint is driven before any transform is copied.
        for (int i = 0; i < jointInfos.Count; i++)
        {
            var info = jointInfos[i];
            if (info.RagdollJoint == null || info.targetJoint == null) continue;
            info.RagdollJoint.targetRotation = FollowTarget(info.targetJoint.LocalRotation, info.startRot);
        }
        for (int i = 0; i < TransformInfos.Count; i++)
        {
            var info = TransformInfos[i];
            if (info.RagdollTrans == null || info.targetTrans == null) continue;
            info.RagdollTrans.LocalRotation = info.targetTrans.LocalRotation;
            info.RagdollTrans.LocalPosition = info.targetTrans.LocalPosition;
        }
    }

    /// <summary>
    /// The drive target for a bone now at <paramref name="current"/> that started at <paramref name="start"/>:
    /// inverse(current) × start, so a bone turned by r after its start pose gives the inverse of r.
    /// </summary>
    public static Quaternion FollowTarget(Quaternion current, Quaternion start) =>
        Quaternion.Inverse(current) * start;
}
