using System.Numerics;
using Spindown.Engine;

namespace Spindown.Game.Rig;

/// <summary>
/// While a rag-doll body is kinematic it rides on its bone at its rest pose. After a fall and a revive the run
/// controller puts the bodies back in place; this puts their turn back too, so the limbs line up with the bones.
/// </summary>
public sealed class KinematicPoseKeeper : Component
{
    PlayerScript player;
    readonly List<(Transform t, Vector3 pos, Quaternion rot)> rest = new();

    public override void Start()
    {
        player = GetComponent<PlayerScript>();
        if (player == null) return;
        rest.EnsureCapacity(player.RagdollRigidBodies.Count);
        foreach (var rb in player.RagdollRigidBodies)
            if (rb != null) rest.Add((rb.Transform, rb.Transform.LocalPosition, rb.Transform.LocalRotation));
    }

    public override void FixedUpdate()
    {
        if (player == null) return;
        var bodies = player.RagdollRigidBodies;
        for (int i = 0; i < rest.Count && i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null || !rb.isKinematic) continue;
            var (t, pos, rot) = rest[i];
            if (t.LocalRotation != rot) t.LocalRotation = rot;
            if (t.LocalPosition != pos) t.LocalPosition = pos;
        }
    }
}
