/*
 * Runs small physics scenes and checks the outcome: where bodies come to rest, how joints drive,
 * limit and hold them, what a switch between kinematic and dynamic does, and whether a run can be
 * repeated exactly. A test builds its objects inside the NewScene callback, keeps references to
 * them in locals, advances time with Simulate and then reads poses, velocities or the log of
 * touches. Changes made between two Simulate calls are what the next call has to pick up, so the
 * order of those steps is part of each test. RunFigure and RunPieces turn a whole run into text,
 * which lets two runs be compared by plain string equality.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Xunit;
using static Spindown.Tests.Physics.PhysicsFixture;

namespace Spindown.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top face lies at y = 0. The rest heights
    /// expected below are measured from that plane; moving the floor would shift them all.
    /// </summary>
    static GameObject Floor(Scene s, List<string> log = null)
    {
        var floor = Body(s, "floor", new Vector3(0, -0.5f, 0), Kind.Static, log);
        AddBox(floor, new Vector3(20, 1, 20));
        return floor;
    }

    [Fact]
    public void A_dropped_jointed_figure_comes_to_rest_on_the_floor_in_one_piece()
    {
        var rt = NewRuntime();
        List<Rigidbody> parts = null;
        rt.NewScene(s =>
        {
            Floor(s);
            parts = Figure.Build(s, new Vector3(-1, 2, 0), 4, kinematic: false);
        });
        // A part without a joint drops out here, so this list can be shorter than parts and its
        // indexes don't match those of parts.
        var joints = parts.Select(p => p.GetComponent<ConfigurableJoint>()).Where(j => j != null).ToList();
        // where each anchor sits on the connected part at the start
        var onConnected = joints.Select(j => j.connectedBody.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.anchor))).ToList();
        Simulate(rt, 5f);
        foreach (var rb in parts)
        {
            Assert.InRange(rb.velocity.Length(), 0f, 0.05f);
            Assert.InRange(rb.Transform.Position.Y, 0.05f, 0.2f); // a capsule of radius 0.1 lies on the floor
        }
        // onConnected was filled in the order of joints, so index i means the same joint in both.
        // Each anchor is carried to world space from both sides; a gap above 0.02 means the joint
        // has let its parts drift apart.
        for (int i = 0; i < joints.Count; i++)
        {
            var here = joints[i].Transform.TransformPoint(joints[i].anchor);
            var there = joints[i].connectedBody.Transform.TransformPoint(onConnected[i]);
            Assert.InRange(Vector3.Distance(here, there), 0f, 0.02f);
        }
    }

    /// <summary>
    /// The number is the height of the object's origin, not of the collider's centre, once the
    /// lowest point touches y = 0. A cylinder 0.6 high gives 0.3, a lying capsule gives its radius
    /// of 0.2, and a unit box scaled by 2 in y gives 1.
    /// </summary>
    public static IEnumerable<object[]> Shapes() => new[]
    {
        new object[] { "box", 0.5f }, new object[] { "sphere", 0.3f }, new object[] { "upright capsule", 0.5f },
        new object[] { "capsule along x", 0.2f }, new object[] { "capsule along z", 0.2f }, new object[] { "cylinder", 0.3f },
        new object[] { "hull of a cube mesh", 0.5f }, new object[] { "scaled box", 1f }, new object[] { "box off centre", 0f },
        new object[] { "box on a child object", -0.5f },
    };

    /// <summary>Each kind of collider, dropped flat, lies on the floor with its object at the height its size gives.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void Each_collider_kind_rests_on_the_floor_at_its_own_height(string kind, float restHeight)
    {
        var rt = NewRuntime();
        GameObject go = null;
        rt.NewScene(s =>
        {
            Floor(s);
            // The case name doubles as the object's name. The start at 1.5 leaves a gap above the
            // floor for each shape, even the scaled box, whose underside begins at 0.5.
            go = Body(s, kind, new Vector3(0, 1.5f, 0), Kind.Dynamic);
            switch (kind)
            {
                case "box": AddBox(go, Vector3.One); break;
                case "sphere": AddSphere(go, 0.3f); break;
                case "upright capsule": AddCapsule(go, 0.2f, 1f); break;
                case "capsule along x": AddCapsule(go, 0.2f, 1f, 0); break;
                case "capsule along z": AddCapsule(go, 0.2f, 1f, 2); break;
                case "cylinder": { var c = go.AddComponent<CylinderCollider>(); c.radius = 0.4f; c.height = 0.6f; break; }
                case "hull of a cube mesh":
                {
                    var mesh = new Spindown.Engine.Rendering.Mesh { Name = "cube" };
                    var v = new List<Vector3>();
                    // The three low bits of i pick the corner: bit 0 sets x, bit 1 y and bit 2 z,
                    // each -0.5 or 0.5. For i = 5 (binary 101) that gives (0.5, -0.5, 0.5). Only
                    // vertices are set, with no triangles, so the collider has to form its hull
                    // from points alone.
                    for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
                    mesh.Vertices = v.ToArray();
                    go.AddComponent<MeshCollider>().mesh = mesh;
                    break;
                }
                case "scaled box": AddBox(go, Vector3.One); go.Transform.LocalScale = new Vector3(3, 2, 3); break;
                // The box sits on a child that is given no Rigidbody, so it has to count as part
                // of the parent's body. Its underside is 1 - 0.5 = 0.5 above the parent's origin,
                // which therefore ends at -0.5, below the floor's top.
                case "box on a child object":
                {
                    var child = s.CreateObject("child", go.Transform);
                    child.Transform.LocalPosition = new Vector3(0, 1f, 0);
                    AddBox(child, Vector3.One);
                    break;
                }
                // The centre is 0.2 up and half the height is 0.2, so the underside passes through
                // the object's origin and the rest height is 0. A collider that ignored its centre
                // would rest at 0.2 and fail.
                case "box off centre": AddBox(go, new Vector3(1, 0.4f, 1)).center = new Vector3(0, 0.2f, 0); go.Transform.Position = new Vector3(0, 1.5f, 0); break;
            }
            go.GetComponent<Rigidbody>().angularDrag = 2f;
        });
        Simulate(rt, 3f);
        Assert.InRange(go.Transform.Position.Y, restHeight - 0.03f, restHeight + 0.03f);
        Assert.InRange(go.GetComponent<Rigidbody>().velocity.Length(), 0f, 0.05f);
    }

    /// <summary>
    /// The target is a turn about x in the joint's own frame, whatever the joint axis is. With the
    /// axis along z, a 40 degree target must therefore appear as a turn about the body's local z,
    /// which is what the last column holds.
    /// </summary>
    public static IEnumerable<object[]> DriveCases() => new[]
    {
        // parent turn (deg about y), joint axis, target: turn about the joint's x axis (deg), expected local turn
        new object[] { 0f, Vector3.UnitX, 60f, Vector3.UnitX },
        new object[] { 90f, Vector3.UnitX, 45f, Vector3.UnitX },
        new object[] { 30f, Vector3.UnitZ, 40f, Vector3.UnitZ },
    };

    /// <summary>The drive turns the body by the inverse of the target, in the joint's axes, from its rest pose.</summary>
    [Theory, MemberData(nameof(DriveCases))]
    public void The_angular_drive_turns_the_body_to_the_target_rotation(float parentDeg, Vector3 axis, float targetDeg, Vector3 turnAxis)
    {
        var rt = NewRuntime();
        ConfigurableJoint joint = null;
        Transform parent = null, child = null;
        // A rest pose of 0.3 rad (about 17 degrees) away from the parent makes the test fail if
        // the drive measures from the parent's rotation instead of from the starting pose.
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        rt.NewScene(s =>
        {
            var p = Body(s, "parent", new Vector3(0, 1, 0), Kind.Kinematic);
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, parentDeg * MathX.Deg2Rad);
            AddBox(p, new Vector3(0.2f, 0.2f, 0.2f));
            var c = Body(s, "child", new Vector3(0, 0, 0), Kind.Dynamic);
            // The pose has to be set while the scene is being built, since the drive takes the
            // child's starting rotation relative to its parent as zero.
            c.Transform.Rotation = p.Transform.Rotation * rest;
            c.GetComponent<Rigidbody>().useGravity = false;
            AddBox(c, new Vector3(0.4f, 0.8f, 0.2f));
            joint = c.AddComponent<ConfigurableJoint>();
            joint.connectedBody = p.GetComponent<Rigidbody>();
            joint.anchor = Vector3.Zero;
            joint.axis = axis;
            joint.secondaryAxis = Vector3.UnitY;
            // Limits this wide stay clear of the targets of 40 to 60 degrees, so the final angle
            // shows the drive alone and not a stop.
            joint.lowAngularXLimit = -180; joint.highAngularXLimit = 180;
            joint.angularYLimit = 179; joint.angularZLimit = 179;
            joint.angularDriveSpring = 200f;
            joint.angularDriveDamper = 5f;
            parent = p.Transform; child = c.Transform;
        });
        Simulate(rt, 0.5f);
        Assert.InRange(AngleDeg(child.Rotation, parent.Rotation * rest), 0f, 1f); // identity target: stays at rest

        joint.targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, targetDeg * MathX.Deg2Rad);
        Simulate(rt, 2f);
        // The product applies its rightmost factor first: the turn in the child's own axes, then
        // the rest pose, then the parent. The minus sign is the inverse of the target, so a target
        // of 60 degrees ends at -60.
        var expected = parent.Rotation * rest * Quaternion.CreateFromAxisAngle(turnAxis, -targetDeg * MathX.Deg2Rad);
        Assert.InRange(AngleDeg(child.Rotation, expected), 0f, 3f);
    }

    /// <summary>
    /// A joint made again (switched off and on, or its body remade when a collider changed) keeps driving to the
    /// target it was given before, though that target has not changed since.
    /// </summary>
    [Theory]
    [InlineData("joint switched off and on")]
    [InlineData("body remade")]
    [InlineData("connected body remade")]
    public void A_rebuilt_joint_keeps_driving_to_its_unchanged_target(string rebuild)
    {
        var rt = NewRuntime();
        ConfigurableJoint joint = null;
        Transform parent = null, child = null;
        rt.NewScene(s =>
        {
            var p = Body(s, "parent", new Vector3(0, 1, 0), Kind.Kinematic);
            AddBox(p, new Vector3(0.2f, 0.2f, 0.2f));
            var c = Body(s, "child", Vector3.Zero, Kind.Dynamic);
            c.GetComponent<Rigidbody>().useGravity = false;
            AddBox(c, new Vector3(0.4f, 0.8f, 0.2f));
            joint = c.AddComponent<ConfigurableJoint>();
            joint.connectedBody = p.GetComponent<Rigidbody>();
            joint.lowAngularXLimit = -180; joint.highAngularXLimit = 180;
            joint.angularYLimit = 179; joint.angularZLimit = 179;
            joint.angularDriveSpring = 200f;
            joint.angularDriveDamper = 5f;
            joint.targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 50f * MathX.Deg2Rad);
            parent = p.Transform; child = c.Transform;
        });
        // The child starts with the parent's rotation, so no rest pose enters here; the target of
        // 50 degrees about x alone gives -50.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -50f * MathX.Deg2Rad);
        // The target has to be reached before the rebuild, or the last check could pass on a joint
        // that only began to work afterwards.
        Simulate(rt, 2f);
        Assert.InRange(AngleDeg(child.Rotation, parent.Rotation * expected), 0f, 3f);

        // No case assigns targetRotation again. A joint that lost its target would return to 0
        // degrees, and one that took the present pose as its new rest would go on to -100; both
        // are 50 degrees out and fail the last check.
        switch (rebuild)
        {
            case "joint switched off and on":
                joint.Enabled = false;
                // Time has to pass while the joint is off, so that the world steps without it
                // before it comes back.
                Simulate(rt, 0.1f);
                joint.Enabled = true;
                break;
            case "body remade": child.GameObject.GetComponent<BoxCollider>().size = new Vector3(0.4f, 0.9f, 0.2f); break;
            case "connected body remade": parent.GameObject.GetComponent<BoxCollider>().size = new Vector3(0.3f, 0.2f, 0.2f); break;
        }
        Simulate(rt, 2f);
        Assert.InRange(AngleDeg(child.Rotation, parent.Rotation * expected), 0f, 3f);
    }

    [Fact]
    public void A_limb_held_at_one_end_swings_down_under_gravity()
    {
        var rt = NewRuntime();
        GameObject arm = null;
        rt.NewScene(s =>
        {
            arm = Body(s, "arm", new Vector3(0, 2, 0), Kind.Dynamic);
            arm.GetComponent<Rigidbody>().angularDrag = 3f;
            var cap = AddCapsule(arm, 0.05f, 0.8f, 0);
            cap.center = new Vector3(0.4f, 0, 0); // the arm reaches out along x from its shoulder
            // connectedBody is left unset, which ties the arm to the world. The anchor isn't set
            // either; the check on the arm's position below expects the hold to be at the object's
            // origin.
            var j = arm.AddComponent<ConfigurableJoint>(); // held to the world at the shoulder
            j.lowAngularXLimit = -180; j.highAngularXLimit = 180;
            j.angularYLimit = 179; j.angularZLimit = 179;
        });
        Simulate(rt, 4f);
        // The capsule is 0.8 long and centred at 0.4, so its far tip is at local x = 0.8. Hanging
        // straight down from y = 2 puts it at 1.2; the upper bound of 1.3 allows a remaining swing
        // of about 29 degrees.
        var hand = arm.Transform.TransformPoint(new Vector3(0.8f, 0, 0));
        Assert.InRange(Vector3.Distance(arm.Transform.Position, new Vector3(0, 2, 0)), 0f, 0.02f);
        Assert.InRange(hand.Y, 1.2f, 1.3f);
    }

    /// <summary>A body spun hard about one axis stops at the joint's limit for that axis.</summary>
    [Theory]
    [InlineData("twist", 15f)]
    [InlineData("swing towards the secondary axis", 20f)]
    [InlineData("swing towards the third axis", 35f)]
    public void Angular_limits_hold_a_spun_body(string push, float limit)
    {
        var rt = NewRuntime();
        GameObject limb = null;
        ConfigurableJoint joint = null;
        rt.NewScene(s =>
        {
            limb = Body(s, "limb", Vector3.Zero, Kind.Dynamic);
            var rb = limb.GetComponent<Rigidbody>();
            rb.useGravity = false;
            AddCapsule(limb, 0.1f, 0.8f);
            joint = limb.AddComponent<ConfigurableJoint>();
            joint.axis = Vector3.UnitY;          // twist along the limb
            joint.secondaryAxis = Vector3.UnitX;
            joint.lowAngularXLimit = -15; joint.highAngularXLimit = 15;
            joint.angularYLimit = 35;            // about the secondary axis: the limb leans towards the third (z)
            joint.angularZLimit = 20;            // about the third axis: the limb leans towards the secondary (x)
            joint.anchor = new Vector3(0, 0.4f, 0);
            // Without a limit or damping, 6 rad/s would carry the limb through about 344 degrees
            // in the simulated second, far beyond the three limits.
            rb.angularVelocity = push switch
            {
                "twist" => new Vector3(0, 6, 0),
                "swing towards the secondary axis" => new Vector3(0, 0, -6),
                _ => new Vector3(6, 0, 0),
            };
        });
        // The largest angle is kept step by step because the limb can come back from its stop, and
        // the final pose alone wouldn't show how far it got.
        float most = 0;
        for (int i = 0; i < 60; i++)
        {
            Simulate(rt, 1f / 60f);
            most = MathF.Max(most, AngleDeg(limb.Transform.Rotation, Quaternion.Identity));
        }
        // The lower bound proves that the limb reached its limit, the upper one that it was held
        // there. If the 20 and 35 degree limits were swapped, the peaks would fall outside 17 to
        // 24 and 32 to 39.
        Assert.InRange(most, limit - 3f, limit + 4f);
    }

    [Fact]
    public void Kinematic_to_dynamic_falls_and_lands_and_back_to_kinematic_stops_and_follows_its_transform()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject box = null;
        rt.NewScene(s =>
        {
            Floor(s, log);
            box = Body(s, "box", new Vector3(0, 3, 0), Kind.Kinematic, log);
            AddBox(box, Vector3.One);
            // The wall spans x from 2.5 to 3.5 and the box at x = 0 reaches only 0.5, so they stay
            // apart until the box is moved at the end.
            AddBox(Body(s, "wall", new Vector3(3, 3, 0), Kind.Static, log), Vector3.One);
        });
        var rb = box.GetComponent<Rigidbody>();
        Simulate(rt, 0.5f);
        Assert.Equal(3f, box.Transform.Position.Y);

        rb.isKinematic = false;
        Simulate(rt, 0.3f);
        // Free fall for 0.3 s under about 9.81 covers some 0.44, which puts the box near 2.56 with
        // a speed near 2.9 downwards.
        Assert.InRange(box.Transform.Position.Y, 2.3f, 2.8f);
        Assert.True(rb.velocity.Y < -1.5f);
        Simulate(rt, 2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Exactly one entry for each side: the two seconds of simulation include lying on the
        // floor, and that must not report the touch again.
        Assert.Equal(new[] { "hit box>floor", "hit floor>box" }, log.OrderBy(x => x));
        var landing = box.GetComponent<Recorder>().collisions[0];
        Assert.InRange(landing.contactCount, 1, 4);
        // These contacts were recorded by the box, so their normals point from the floor up to it,
        // and the points lie near the floor's top at y = 0.
        Assert.All(landing.contacts, c => Assert.True(c.normal.Y > 0.9f && MathF.Abs(c.point.Y) < 0.05f, $"{c.point} {c.normal}"));
        Assert.True(landing.relativeVelocity.Y > 3f, $"the floor comes at the box at {landing.relativeVelocity}");

        // The landing entries have to go first, so that the empty log below shows that lifting the
        // box off the floor reports nothing.
        log.Clear();
        rb.isKinematic = true;
        box.Transform.Position = new Vector3(0, 3, 0);
        rb.velocity = Vector3.Zero;
        Simulate(rt, 0.5f);
        // Equality is exact on purpose: a kinematic body must leave its transform as it was set,
        // without even a rounding difference from the simulation.
        Assert.Equal(new Vector3(0, 3, 0), box.Transform.Position);
        Assert.Empty(log);
        // Half a unit of box reaches x = 2.7, which is 0.2 inside the wall. A kinematic body isn't
        // pushed out again, so the position must stay while the touch is still reported.
        box.Transform.Position = new Vector3(2.2f, 3, 0); // into the wall: the world follows the transform
        Simulate(rt, 0.1f);
        Assert.Equal(new Vector3(2.2f, 3, 0), box.Transform.Position);
        Assert.Equal(new[] { "hit box>wall", "hit wall>box" }, log.OrderBy(x => x));
    }

    [Fact]
    public void A_body_let_go_while_animated_keeps_the_speed_it_was_moving_at()
    {
        var rt = NewRuntime();
        GameObject part = null;
        PathMover mover = null;
        rt.NewScene(s =>
        {
            part = Body(s, "part", new Vector3(0, 5, 0), Kind.Kinematic);
            AddSphere(part, 0.2f);
            part.GetComponent<Rigidbody>().useGravity = false;
            mover = part.AddComponent<PathMover>();
            // The path moves 3 units per second along x. Nobody assigns a velocity, so the value
            // read below has to come from the movement of the transform.
            mover.position = t => new Vector3(3 * t, 5, 0);
        });
        Simulate(rt, 0.5f);
        Assert.InRange(part.GetComponent<Rigidbody>().velocity.X, 2.9f, 3.1f);
        // The mover is switched off before the release; the motion measured afterwards then
        // belongs to the body and not to the path.
        mover.Enabled = false;
        part.GetComponent<Rigidbody>().isKinematic = false;
        float x = part.Transform.Position.X;
        Simulate(rt, 0.5f);
        // At the kept speed of 3, half a second covers 1.5. A body released from standstill would
        // stay near 0.
        Assert.InRange(part.Transform.Position.X - x, 1.4f, 1.6f);
    }

    [Fact]
    public void A_moving_kinematic_body_pushes_a_dynamic_one()
    {
        var rt = NewRuntime();
        GameObject ball = null;
        rt.NewScene(s =>
        {
            Floor(s);
            var paddle = Body(s, "paddle", new Vector3(-2, 0.5f, 0), Kind.Kinematic);
            AddBox(paddle, new Vector3(0.2f, 1, 2));
            // The paddle stops at x = 1 after 1.5 s, with its front face at 1.1. A ball of radius
            // 0.3 pushed ahead of it has its centre at about 1.4 or beyond, which clears the 1.2
            // checked below.
            paddle.AddComponent<PathMover>().position = t => new Vector3(-2 + 2 * MathF.Min(t, 1.5f), 0.5f, 0);
            ball = Body(s, "ball", new Vector3(0, 0.3f, 0), Kind.Dynamic);
            AddSphere(ball, 0.3f);
        });
        Simulate(rt, 2f);
        Assert.True(ball.Transform.Position.X > 1.2f, $"ball at {ball.Transform.Position}");
    }

    /// <summary>
    /// Animates nothing on the figure itself: it is held kinematic for half a second among turning
    /// bars, then let go, and the final poses and the touches in the order heard are returned as
    /// one string.
    /// </summary>
    static string RunFigure()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        List<Rigidbody> parts = null;
        rt.NewScene(s =>
        {
            Floor(s);
            parts = Figure.Build(s, new Vector3(-1, 1.5f, 0), 6, kinematic: true, spring: 50f, damper: 2f);
            foreach (var p in parts) p.GameObject.AddComponent<Recorder>().log = log;
            for (int i = 0; i < 4; i++)
            {
                var pivot = s.CreateObject("pivot" + i);
                pivot.Transform.Position = new Vector3(-1 + i, 0.6f, 0);
                // The lambda runs later and would capture the loop's single i, which is 4 by then.
                // A local declared inside the loop gives each pivot its own speed, from 1 to 4
                // rad/s.
                float speed = 1 + i;
                pivot.AddComponent<PathMover>().rotation = t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * t);
                var bar = Body(s, "bar" + i, new Vector3(0, 0, 0.6f), Kind.Static, null, pivot.Transform);
                bar.Tag = "obstacle";
                AddBox(bar, new Vector3(0.15f, 0.15f, 1.2f));
            }
        });
        Simulate(rt, 0.5f);
        foreach (var p in parts) p.isKinematic = false;
        Simulate(rt, 2.5f);
        // The R format writes enough digits to tell any two different floats apart, so a deviation
        // in the last bit makes the strings differ.
        return string.Join("\n", parts.Select(p => $"{p.Transform.Position.X:R} {p.Transform.Position.Y:R} {p.Transform.Position.Z:R} {p.Transform.Rotation}"))
            + "\n" + string.Join(",", log);
    }

    [Fact]
    public void Two_identical_runs_give_identical_poses_and_contacts()
    {
        var a = RunFigure();
        var b = RunFigure();
        Assert.Equal(a, b);
        // Two runs without any touch would also be equal; this makes sure that the comparison
        // covers contacts of the figure.
        Assert.Contains("hit part", a);
    }

    /// <summary>
    /// Solids of every kind dropped on a floor, and pieces switched on in play, off, and on again (a pane that
    /// breaks, and its pieces made once more): their poses and every touch heard.
    /// </summary>
    static string RunPieces(Runtime rt)
    {
        var log = new List<string>();
        var bodies = new List<Transform>();
        GameObject pieces = null;
        rt.NewScene(s =>
        {
            Floor(s, log);
            for (int i = 0; i < 4; i++)
            {
                var go = Body(s, "solid" + i, new Vector3(i * 0.7f - 1, 1 + i * 0.3f, 0.1f * i), Kind.Dynamic, log);
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0.1f);
                switch (i)
                {
                    case 0: AddBox(go, new Vector3(0.4f, 0.3f, 0.5f)); break;
                    case 1: AddSphere(go, 0.25f); break;
                    case 2: AddCapsule(go, 0.15f, 0.7f, 2); break;
                    default: var c = go.AddComponent<CylinderCollider>(); c.radius = 0.2f; c.height = 0.5f; break;
                }
                bodies.Add(go.Transform);
            }
            pieces = s.CreateObject("pieces");
            pieces.Transform.Position = new Vector3(0, 2.5f, 0);
            for (int i = 0; i < 10; i++)
            {
                var piece = Body(s, "piece" + i, Vector3.Zero, Kind.Dynamic, log, pieces.Transform);
                // The pieces form a rising ring of radius 0.8. At 0.6 rad apart, neighbouring
                // centres are about 0.47 from each other while the plates are 0.5 wide, so they
                // start crowded together.
                piece.Transform.LocalPosition = new Vector3(MathF.Cos(i * 0.6f) * 0.8f, 0.05f * i, MathF.Sin(i * 0.6f) * 0.8f);
                piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, 0.4f, -0.3f);
                piece.GetComponent<Rigidbody>().mass = 0.2f;
                // The depth shrinks from 0.5 to 0.32 over the ten pieces, so no two share a size
                // and a shape handed to the wrong piece would change the result.
                AddBox(piece, new Vector3(0.5f, 0.05f, 0.5f - 0.02f * i));
                bodies.Add(piece.Transform);
            }
            // Switched off before the first step, so the pieces join a world that has already been
            // running for a second.
            pieces.SetActive(false);
        });
        Simulate(rt, 1f);
        pieces.SetActive(true);
        Simulate(rt, 1f);
        pieces.SetActive(false);
        // The pieces are lifted while inactive, from wherever they came to lie. Once active again
        // they must start from these new positions and not from the ones the simulation last knew.
        for (int i = 0; i < pieces.Transform.ChildCount; i++) pieces.Transform.GetChild(i).LocalPosition += new Vector3(0, 0.5f, 0);
        Simulate(rt, 0.5f);
        pieces.SetActive(true);
        Simulate(rt, 1.5f);
        return string.Join("\n", bodies.Select(t => $"{t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation}")) + "\n" + string.Join(",", log);
    }

    [Fact]
    public void A_world_built_from_shapes_kept_from_an_earlier_scene_runs_exactly_as_one_built_anew()
    {
        var fresh = RunPieces(NewRuntime());
        // an earlier scene with many solids of every kind and other sizes leaves their shapes to be used again
        var rt = NewRuntime();
        rt.NewScene(s =>
        {
            // The solids stand in 10 rows of 20, as i % 20 gives the column and i / 20 the row.
            // Even numbers are dynamic, which makes boxes and capsules dynamic, and spheres and
            // cylinders static.
            for (int i = 0; i < 200; i++)
            {
                var go = Body(s, "old" + i, new Vector3(i % 20, 5 + i / 20, 0), i % 2 == 0 ? Kind.Dynamic : Kind.Static);
                switch (i % 4)
                {
                    case 0: AddBox(go, new Vector3(0.9f, 0.2f, 0.3f)); break;
                    case 1: AddSphere(go, 0.45f); break;
                    case 2: AddCapsule(go, 0.3f, 1.2f); break;
                    default: var c = go.AddComponent<CylinderCollider>(); c.radius = 0.4f; c.height = 0.2f; break;
                }
            }
        });
        // The old scene is stepped so that its solids really enter the physics world before
        // RunPieces replaces the scene on the same runtime.
        Simulate(rt, 0.2f);
        var reused = RunPieces(rt);
        Assert.Equal(fresh, reused);
        // Guards against an empty match: the pieces must have touched something for the equality
        // to say anything about contacts.
        Assert.Contains("hit piece", fresh);
    }
}
