/*
 * Feeds NaN and infinite values into a transform and a joint target, and checks that the healthy
 * bodies in the same world still fall, land and keep finite positions.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Xunit;
using static Spindown.Tests.Physics.PhysicsFixture;

namespace Spindown.Tests.Physics;

public class BrokenInputTests
{
    [Fact]
    public void A_transform_that_is_not_a_number_takes_no_part_and_the_rest_of_the_world_goes_on()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject bad = null, ball = null;
        rt.NewScene(s =>
        {
            AddBox(Body(s, "floor", new Vector3(0, -0.5f, 0), Kind.Static), new Vector3(10, 1, 10));
            bad = Body(s, "bad", new Vector3(float.NaN, 0, 0), Kind.Kinematic, log);
            AddSphere(bad, 0.5f);
            var limb = Body(s, "limb", new Vector3(2, 1, 0), Kind.Dynamic, log);
            AddCapsule(limb, 0.1f, 0.5f);
            var j = limb.AddComponent<ConfigurableJoint>();
            // The spring below is not zero, so the drive really has to deal with this target.
            j.targetRotation = new Quaternion(float.NaN, 0, 0, 1);
            j.angularDriveSpring = 10;
            ball = Body(s, "ball", new Vector3(0, 1, 0), Kind.Dynamic, log);
            AddSphere(ball, 0.25f);
        });
        Simulate(rt, 1f);
        // A finite position between two broken ones makes the body enter the world and drop out
        // again while it runs.
        bad.Transform.Position = new Vector3(3, 0.5f, 3);
        Simulate(rt, 1f);
        bad.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
        Simulate(rt, 1f);
        // The ball's radius is 0.25, so this is its rest height on the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Contains("hit ball>floor", log);
        Assert.True(float.IsFinite(rt.Scene.Find("limb").Transform.Position.Y));
    }
}
