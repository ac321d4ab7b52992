using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Spindown.Engine.Physics;
using Xunit;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Spindown.Tests.Physics;

/// <summary>
/// Bodies and joints' constraints that left a world and come back into it: each must be the one the library would
/// have made, so that a world using them steps exactly as one whose bodies and constraints are all made anew.
/// </summary>
public class BodyPoolTests
{
    static World NewWorld() => new() { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };

    /// <summary>Every field of a body, its data's bytes but its slot number, and its island's state.</summary>
    static List<string> Describe(World world, JBody body)
    {
        var lines = new List<string>();
        for (var t = typeof(JBody); t != null; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // which slot and which number it has, and which island object, are the world's to choose
                if (f.Name is "handle" or "RigidBodyId" or "InternalIsland" || f.Name.Contains("SetIndex")) continue;
                var v = f.GetValue(body);
                string text = v switch
                {
                    null => "null",
                    World w => ReferenceEquals(w, world) ? "this world" : "another world",
                    System.Collections.ICollection c => $"{c.GetType().Name} of {c.Count}",
                    Delegate d => "listener " + d.Method.Name,
                    ValueType => v.ToString(),
                    _ => v.GetType().Name,
                };
                lines.Add(f.Name + " = " + text);
            }
        var bytes = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref body.Data, 1))[sizeof(int)..];
        lines.Add("data = " + Convert.ToHexString(bytes));
        var island = body.Island;
        lines.Add($"island of {island.Bodies.Count}, holds it {island.Bodies.Contains(body)}, active {body.IsActive}");
        foreach (var f in typeof(Jitter2.Collision.Island).GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            if (f.FieldType == typeof(bool)) lines.Add("island " + f.Name + " = " + f.GetValue(island));
        return lines;
    }

    [Fact]
    public void A_body_given_back_is_field_for_field_the_body_the_library_would_make()
    {
        var world = NewWorld();
        var pool = new BodyPool(world);
        pool.Learn(world.CreateRigidBody());
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(10, 1, 10));
        floor.MotionType = MotionType.Static;

        // a body used every way the game uses one: shapes, mass, motion, drag, its owner and a listener, touches
        var used = world.CreateRigidBody();
        used.AddShape(new SphereShape(0.5f));
        used.AddShape(new BoxShape(0.3f));
        used.Position = new JVector(0, 0.8f, 0);
        used.Orientation = JQuaternion.CreateRotationX(0.3f);
        used.Friction = 0.9f;
        used.Restitution = 0.4f;
        used.Damping = (0.1f, 0.2f);
        used.DeactivationTime = TimeSpan.FromSeconds(3);
        used.SetMassInertia(2f);
        used.AffectedByGravity = false;
        used.Tag = "owner";
        used.BeginCollide += _ => { };
        used.Velocity = new JVector(1, -2, 0);
        var force = new JVector(0, 5, 0);
        used.AddForce(force);
        for (int i = 0; i < 20; i++) world.Step(1f / 60f, false);
        Assert.NotEmpty(used.Contacts);
        world.Remove(used);
        Assert.True(pool.Keep(used));

        ulong before = World.RequestId();
        var back = pool.Take(simulated: true, building: false);
        var made = world.CreateRigidBody();
        Assert.Same(used, back);
        Assert.Equal(Describe(world, made), Describe(world, back));
        // numbered from the library's counter where a new body would take its number
        Assert.InRange(back.RigidBodyId, before + 1, made.RigidBodyId - 1);
        Assert.Contains(back, world.RigidBodies);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_constraint_given_back_is_the_constraint_the_library_would_make()
    {
        var world = NewWorld();
        var ties = new ConstraintPool(world, typeof(AngularServo));
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        b.Position = new JVector(1, 0, 0);
        ties.Learn(a, b);
        var used = world.CreateConstraint<AngularServo>(a, b);
        used.Initialize();
        used.Softness = 0.3f;
        used.Tag = "joint";
        used.IsEnabled = false;
        for (int i = 0; i < 5; i++) world.Step(1f / 60f, false);
        world.Remove(used);
        ties.Keep(used);

        ulong before = World.RequestId();
        var back = ties.Take<AngularServo>(world.NullBody, b);
        var made = world.CreateConstraint<AngularServo>(world.NullBody, b);
        Assert.Same(used, back);
        // what each holds: its bodies, its state, its place in their sets, and its data's bytes but the number of its
        // slot (bytes 0 to 4) and its own number (8 to 16), which the world and the counter give; and so again once
        // both are set up alike
        static string Of(Constraint c)
        {
            var bytes = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref c.Handle.Data, 1));
            return $"{c.Body1 == c.Body1.World.NullBody} {c.Body2.Position} {c.Tag} {c.IsEnabled} {c.IsValid} {c.IsSmallConstraint} "
                + $"{c.Body1.Constraints.Contains(c)} {c.Body2.Constraints.Contains(c)} "
                + Convert.ToHexString(bytes[4..8]) + " " + Convert.ToHexString(bytes[16..]);
        }
        Assert.Equal(Of(made), Of(back));
        // numbered where a new constraint takes its number, so the solver takes the two in the order made
        Assert.InRange(back.Handle.Data.ConstraintId, before + 1, made.Handle.Data.ConstraintId - 1);
        back.Initialize(); made.Initialize();
        Assert.Equal(Of(made), Of(back));
    }

    [Fact]
    public void A_body_still_in_the_world_or_from_another_world_is_not_kept()
    {
        var world = NewWorld();
        var pool = new BodyPool(world);
        pool.Learn(world.CreateRigidBody());
        var inWorld = world.CreateRigidBody();
        Assert.False(pool.Keep(inWorld));
        var other = NewWorld();
        var stranger = other.CreateRigidBody();
        other.Remove(stranger);
        Assert.False(pool.Keep(stranger));
        Assert.Null(pool.Take(simulated: true, building: false));
        // while a scene is built, the last bodies kept stay for play
        for (int i = 0; i < BodyPool.Reserve; i++) { var b = world.CreateRigidBody(); world.Remove(b); Assert.True(pool.Keep(b)); }
        Assert.Null(pool.Take(simulated: true, building: true));
        Assert.NotNull(pool.Take(simulated: true, building: false));
    }

    /// <summary>
    /// Boxes dropped in a pile on a floor, the first three tied in a chain, taken away, and dropped again, twice: in one
    /// world bodies and ties are made anew each time, in the other brought back from the pools. Every pose of the
    /// second and third drops is the same to the bit.
    /// </summary>
    [Fact]
    public void A_world_whose_bodies_come_back_steps_exactly_as_one_whose_bodies_are_made_anew()
    {
        static List<string> Run(bool reuse)
        {
            var world = NewWorld();
            var pool = new BodyPool(world);
            var ties = new ConstraintPool(world, typeof(BallSocket), typeof(AngularServo));
            var first = world.CreateRigidBody();
            var second = world.CreateRigidBody();
            if (reuse) { pool.Learn(first); ties.Learn(first, second); }
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(10, 1, 10));
            floor.MotionType = MotionType.Static;
            var poses = new List<string>();
            int reused = 0, tiesBack = 0;
            for (int round = 0; round < 3; round++)
            {
                var pile = new List<JBody>();
                for (int i = 0; i < 6; i++)
                {
                    var b = reuse ? pool.Take(simulated: true, building: false) : null;
                    if (b != null) reused++;
                    b ??= world.CreateRigidBody();
                    b.AddShape(new BoxShape(0.6f, 0.1f, 0.4f));
                    b.Position = new JVector(0.1f * i, 1f + 0.3f * i, 0.05f * i);
                    b.Orientation = JQuaternion.CreateRotationZ(0.2f * i);
                    b.Friction = 0.6f;
                    pile.Add(b);
                }
                var chain = new List<Constraint>();
                for (int i = 1; i < 3; i++)
                {
                    var ball = reuse ? ties.Take<BallSocket>(pile[i - 1], pile[i]) : null;
                    var servo = reuse ? ties.Take<AngularServo>(pile[i - 1], pile[i]) : null;
                    tiesBack += (ball != null ? 1 : 0) + (servo != null ? 1 : 0);
                    ball ??= world.CreateConstraint<BallSocket>(pile[i - 1], pile[i]);
                    ball.Initialize((pile[i - 1].Position + pile[i].Position) * 0.5f);
                    servo ??= world.CreateConstraint<AngularServo>(pile[i - 1], pile[i]);
                    servo.Initialize();
                    servo.Softness = 0.5f;
                    chain.Add(ball); chain.Add(servo);
                }
                for (int s = 0; s < 90; s++)
                {
                    world.Step(1f / 60f, false);
                    if (round > 0) foreach (var b in pile) poses.Add($"{b.Position} {b.Orientation}");
                }
                foreach (var c in chain)
                {
                    world.Remove(c);
                    if (reuse) ties.Keep(c);
                }
                foreach (var b in pile)
                {
                    world.Remove(b);
                    if (reuse) Assert.True(pool.Keep(b));
                }
            }
            if (reuse) { Assert.Equal(12, reused); Assert.True(tiesBack >= 8, $"{tiesBack} ties brought back"); }
            return poses;
        }
        var made = Run(reuse: false);
        var back = Run(reuse: true);
        Assert.Equal(made.Count, back.Count);
        Assert.Equal(made, back);
    }
}
