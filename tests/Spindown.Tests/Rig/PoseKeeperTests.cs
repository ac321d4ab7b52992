/*
 * Checks that KinematicPoseKeeper puts a kinematic body back to its rest rotation and leaves a
 * non-kinematic one alone. Both bodies get the same turn, so the isKinematic flag is what
 * separates the two results.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Game.Rig;
using Xunit;

namespace Spindown.Tests.Rig;

public class PoseKeeperTests
{
    [Fact]
    public void Kinematic_bodies_ride_at_their_rest_pose_and_falling_ones_are_left_to_physics()
    {
        var rt = new Runtime(new Services());
        PlayerScript p = null; Rigidbody a = null, b = null;
        rt.NewScene(s =>
        {
            var root = s.CreateObject("Dancer");
            p = root.AddComponent<PlayerScript>();
            var bone = s.CreateObject("Bone", root.Transform);
            a = s.CreateObject("A", bone.Transform).AddComponent<Rigidbody>();
            b = s.CreateObject("B", bone.Transform).AddComponent<Rigidbody>();
            b.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            p.RagdollRigidBodies.Add(a); p.RagdollRigidBodies.Add(b);
            root.AddComponent<KinematicPoseKeeper>();
        });
        // Runs while both bodies still have identity rotation, the pose expected back later.
        rt.Frame(1 / 60f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        a.Transform.LocalRotation = turned;
        // Released before it is turned, so no frame sees it both kinematic and turned.
        b.isKinematic = false;
        b.Transform.LocalRotation = turned;
        for (int i = 0; i < 3; i++) rt.Frame(1 / 60f);
        Assert.Equal(Quaternion.Identity, a.Transform.LocalRotation);
        // Physics may move this body, so only a return to rest is ruled out.
        Assert.NotEqual(Quaternion.Identity, b.Transform.LocalRotation);
    }
}
