using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Xunit;
using static Spindown.Tests.Physics.PhysicsFixture;

namespace Spindown.Tests.Physics;

public class DrawPoseTests
{
    /// <summary>A tumbling falling box with a plain child object (a mesh would hang there), in a world with no floor.</summary>
    static (Runtime rt, Rigidbody body, Transform child) Tumbler(bool kinematic = false)
    {
        var rt = NewRuntime();
        Rigidbody body = null; Transform child = null;
        rt.NewScene(s =>
        {
            var go = Body(s, "box", new Vector3(0, 5, 0), kinematic ? Kind.Kinematic : Kind.Dynamic);
            AddBox(go, new Vector3(0.5f, 0.3f, 0.2f));
            body = go.GetComponent<Rigidbody>();
            if (!kinematic) { body.velocity = new Vector3(2, 1, 0); body.angularVelocity = new Vector3(3, 5, 1); }
            child = s.CreateObject("child", go.Transform).Transform;
            child.LocalPosition = new Vector3(0.4f, 0.1f, 0);
            child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        });
        return (rt, body, child);
    }

    /// <summary>Runs frames of 1/60 s until one of them takes a physics step; the body's world pose before and after it.</summary>
    static (Vector3 p0, Quaternion r0, Vector3 p1, Quaternion r1) StepFrame(Runtime rt, Transform t)
    {
        Simulate(rt, 0.3f);
        for (int i = 0; i < 10; i++)
        {
            var p0 = t.Position; var r0 = t.Rotation;
            rt.Frame(1f / 60f);
            if (t.Position != p0) return (p0, r0, t.Position, t.Rotation);
        }
        throw new InvalidOperationException("no step");
    }

    static void Near(in Matrix4x4 expected, in Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.InRange(actual[r, c] - expected[r, c], -1e-4f, 1e-4f);
    }

    [Fact]
    public void A_simulated_body_and_its_children_are_drawn_between_the_last_two_steps()
    {
        var (rt, body, child) = Tumbler();
        var t = body.Transform;
        var (p0, r0, p1, r1) = StepFrame(rt, t);
        Assert.True(AngleDeg(r0, r1) > 1f);
        var stepped = t.LocalToWorld;
        var childStepped = child.LocalToWorld;
        var scale = Matrix4x4.CreateScale(t.LossyScale);
        // an object two levels down, added after the scene's first frames
        var grandchild = rt.Scene.CreateObject("grandchild", child).Transform;
        grandchild.LocalPosition = new Vector3(0, 0.3f, 0.2f);

        foreach (float f in new[] { 0f, 0.3f, 0.75f })
        {
            rt.Physics.PrepareDrawPoses(f);
            var drawn = rt.Physics.DrawMatrix(t);
            var expected = scale * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(r0, r1, f)) * Matrix4x4.CreateTranslation(Vector3.Lerp(p0, p1, f));
            Near(expected, drawn);
            // the child hangs where it hangs on the drawn body
            Near(child.LocalMatrix * drawn, rt.Physics.DrawMatrix(child));
            Near(grandchild.LocalMatrix * child.LocalMatrix * drawn, rt.Physics.DrawMatrix(grandchild));
        }
        // the stepped pose, which the game reads, is untouched
        Assert.Equal(stepped, t.LocalToWorld);
        Assert.Equal(childStepped, child.LocalToWorld);

        rt.Physics.PrepareDrawPoses(1f);
        Assert.Equal(stepped, rt.Physics.DrawMatrix(t));
        Assert.Equal(childStepped, rt.Physics.DrawMatrix(child));
    }

    [Fact]
    public void The_fraction_is_the_part_of_a_step_the_frame_clock_has_run_past_the_last_one()
    {
        var rt = NewRuntime();
        rt.NewScene(_ => { });
        float start = rt.FixedStepFraction;
        rt.Frame(1f / 60f);                       // no step yet: 1/60 of 1/50
        Assert.Equal(start + 50f / 60f, rt.FixedStepFraction, 3);
        rt.Frame(1f / 60f);                       // one step, 2/60 - 1/50 left over
        Assert.Equal((2f / 60f - 0.02f + start * 0.02f) / 0.02f, rt.FixedStepFraction, 3);
    }

    public static IEnumerable<object[]> Undrawn() => new[] { new object[] { "kinematic" }, new object[] { "moved by hand" } };

    /// <summary>Bodies the frame moves are drawn where their transform is.</summary>
    [Theory, MemberData(nameof(Undrawn))]
    public void Bodies_physics_did_not_move_last_are_drawn_where_they_are(string how)
    {
        var (rt, body, child) = Tumbler(kinematic: how == "kinematic");
        var t = body.Transform;
        Simulate(rt, 0.3f);
        if (how == "kinematic") t.Position += new Vector3(0.3f, 0, 0);
        rt.Frame(1f / 60f); rt.Frame(1f / 60f); // at least one step
        if (how == "moved by hand") t.Position = new Vector3(3, 3, 3);
        rt.Physics.PrepareDrawPoses(0.5f);
        Assert.Equal(t.LocalToWorld, rt.Physics.DrawMatrix(t));
        Assert.Equal(child.LocalToWorld, rt.Physics.DrawMatrix(child));
    }
}
