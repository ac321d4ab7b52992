using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Xunit;
using static Spindown.Tests.Physics.PhysicsFixture;

namespace Spindown.Tests.Physics;

public class ContactTests
{
    public enum TriggerOn { None, Target, Mover }

    public static IEnumerable<object[]> Pairs()
    {
        foreach (Kind mover in Enum.GetValues<Kind>())
        foreach (Kind target in Enum.GetValues<Kind>())
        foreach (TriggerOn trig in Enum.GetValues<TriggerOn>())
            yield return new object[] { mover, target, trig };
    }

    /// <summary>
    /// A mover enters a target, stays half a second and leaves (animated movers pass through; a launched dynamic
    /// mover stops at a solid target or flies through a trigger). Each side hears the begin once, of the right kind.
    /// </summary>
    [Theory, MemberData(nameof(Pairs))]
    public void A_touch_begins_once_for_both_sides_and_not_on_stay_or_exit(Kind mover, Kind target, TriggerOn trig)
    {
        var log = new List<string>();
        var rt = NewRuntime();
        rt.NewScene(s =>
        {
            var t = Body(s, "target", Vector3.Zero, target, log);
            AddBox(t, Vector3.One, trig == TriggerOn.Target);
            var m = Body(s, "mover", new Vector3(-3, 0, 0), mover, log);
            AddSphere(m, 0.3f, trig == TriggerOn.Mover);
            foreach (var rb in new[] { t.GetComponent<Rigidbody>(), m.GetComponent<Rigidbody>() })
                if (rb != null) rb.useGravity = false;
            if (mover == Kind.Dynamic) m.GetComponent<Rigidbody>().velocity = new Vector3(6, 0, 0);
            else m.AddComponent<PathMover>().position = time => new Vector3(
                time < 0.5f ? -3 + 6 * time : time < 1f ? 0 : time < 1.5f ? 6 * (time - 1f) : 3, 0, 0);
        });

        string kind = trig == TriggerOn.None ? "hit" : "trigger";
        Simulate(rt, 0.75f);
        Assert.Equal(new[] { $"{kind} mover>target", $"{kind} target>mover" }, log.OrderBy(x => x));
        Simulate(rt, 1.75f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Colliders_that_never_move_and_have_no_body_do_not_touch_and_a_moved_one_does()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject a = null;
        rt.NewScene(s =>
        {
            a = Body(s, "a", Vector3.Zero, Kind.Static, log);
            AddBox(a, Vector3.One);
            AddBox(Body(s, "b", new Vector3(0.5f, 0, 0), Kind.Static, log), Vector3.One);
        });
        Simulate(rt, 0.5f);
        Assert.Empty(log);
        a.Transform.Position = new Vector3(0.1f, 0, 0); // the pair was already overlapping: now it counts
        Simulate(rt, 0.5f);
        Assert.Equal(new[] { "hit a>b", "hit b>a" }, log);
        // contact normals point from the other collider towards the receiving one
        var na = a.GetComponent<Recorder>().collisions[0].GetContact(0).normal;
        Assert.True(na.X < -0.9f, $"normal {na}");
        var nb = rt.Scene.Find("b").GetComponent<Recorder>().collisions[0].GetContact(0).normal;
        Assert.True(nb.X > 0.9f, $"normal {nb}");
    }

    /// <summary>
    /// Two kinematic limbs of one figure reach an animated obstacle in the same step: the obstacle hears two
    /// touches, each limb one. Limbs tied by a joint without collision, and colliders of one body, never touch.
    /// </summary>
    [Fact]
    public void Two_parts_touching_one_object_are_both_reported_and_jointed_parts_are_not()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        rt.NewScene(s =>
        {
            var root = s.CreateObject("figure");
            root.AddComponent<PathMover>().position = t => new Vector3(0, 3 - 4 * t, 0);
            root.Transform.Position = new Vector3(0, 3, 0);
            var upper = Body(s, "upper", new Vector3(-0.3f, 3, 0), Kind.Kinematic, log, root.Transform);
            AddCapsule(upper, 0.15f, 0.8f);
            AddSphere(upper, 0.2f); // a second collider of the same body, overlapping the first
            var lower = Body(s, "lower", new Vector3(0.2f, 3, 0), Kind.Kinematic, log, root.Transform);
            AddCapsule(lower, 0.15f, 0.8f, 0);
            var joint = lower.AddComponent<ConfigurableJoint>();
            joint.connectedBody = upper.GetComponent<Rigidbody>();
            joint.anchor = new Vector3(-0.3f, 0, 0);

            var obstacle = Body(s, "obstacle", new Vector3(0, 0, 0), Kind.Static, log);
            obstacle.Tag = "obstacle";
            AddBox(obstacle, new Vector3(3, 0.2f, 1));
            obstacle.AddComponent<PathMover>().rotation = t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
        });
        Simulate(rt, 1.5f);
        Assert.Equal(2, log.Count(x => x == "hit obstacle>upper"));
        Assert.Equal(1, log.Count(x => x == "hit obstacle>lower"));
        Assert.Equal(2, log.Count(x => x == "hit upper>obstacle"));
        Assert.Equal(1, log.Count(x => x == "hit lower>obstacle"));
        Assert.DoesNotContain(log, x => x.Contains("upper>lower") || x.Contains("lower>upper") || x.Contains("upper>upper"));
    }

    /// <summary>A limb moved by animation meets a spinning obstacle moved by animation (no bodies on it).</summary>
    [Fact]
    public void An_animated_kinematic_limb_meeting_an_animated_static_obstacle_gets_a_full_collision_record()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject limb = null, bar = null;
        rt.NewScene(s =>
        {
            limb = Body(s, "limb", new Vector3(1.2f, 1, 0), Kind.Kinematic, log);
            limb.Tag = "Player";
            AddCapsule(limb, 0.1f, 0.6f);
            limb.AddComponent<PathMover>().position = t => new Vector3(1.2f, 1 - 0.25f * t, 0);

            var pivot = s.CreateObject("pivot");
            pivot.AddComponent<PathMover>().rotation = t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f * t);
            bar = Body(s, "bar", new Vector3(0, 0, 1), Kind.Static, log, pivot.Transform);
            bar.Tag = "obstacle";
            AddBox(bar, new Vector3(0.2f, 0.2f, 2f));
        });
        Simulate(rt, 6f);
        var rec = limb.GetComponent<Recorder>();
        Assert.NotEmpty(rec.collisions);
        var c = rec.collisions[0];
        Assert.Same(bar, c.gameObject);
        Assert.Equal("obstacle", c.tag);
        Assert.Same(bar.GetComponent<BoxCollider>(), c.collider);
        Assert.Null(c.rigidbody);
        Assert.True(c.contactCount > 0);
        var p = c.GetContact(0);
        Assert.Same(limb.GetComponent<CapsuleCollider>(), p.thisCollider);
        Assert.InRange(MathF.Abs(p.point.Y), 0f, 0.6f);
        Assert.InRange(new Vector2(p.point.X, p.point.Z).Length(), 0.8f, 1.6f);
        Assert.True(c.relativeVelocity.Length() > 0.5f, "the spinning bar moves relative to the limb");
        // the bar sweeps through the limb once while the limb is at its height
        Assert.Single(rec.collisions);
        Assert.Single(bar.GetComponent<Recorder>().collisions);
    }

    [Fact]
    public void Switching_a_collider_or_its_object_off_and_on_begins_the_touch_again_and_inactive_objects_take_no_part()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject zone = null, late = null;
        rt.NewScene(s =>
        {
            zone = Body(s, "zone", Vector3.Zero, Kind.Static, log);
            AddBox(zone, new Vector3(4, 4, 4), trigger: true);
            var part = Body(s, "part", Vector3.Zero, Kind.Kinematic, log);
            AddSphere(part, 0.2f);
            late = Body(s, "late", new Vector3(1, 0, 0), Kind.Kinematic, log);
            AddSphere(late, 0.2f);
            late.SetActive(false);
        });
        Simulate(rt, 0.2f);
        Assert.Equal(new[] { "trigger part>zone", "trigger zone>part" }, log.OrderBy(x => x));
        Assert.Equal(2, rt.Physics.BodyCount);

        log.Clear();
        zone.GetComponent<BoxCollider>().Enabled = false;
        Simulate(rt, 0.1f);
        Assert.Empty(log);
        Assert.Equal(1, rt.Physics.BodyCount); // a body-less object without colliders leaves the world
        zone.GetComponent<BoxCollider>().Enabled = true;
        Simulate(rt, 0.1f);
        Assert.Equal(2, log.Count);

        log.Clear();
        late.SetActive(true);
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "trigger late>zone", "trigger zone>late" }, log.OrderBy(x => x));
        Assert.Equal(3, rt.Physics.BodyCount);
    }

    /// <summary>
    /// Colliders that take no part while their object is inactive join as soon as it is active again: switched on
    /// through a parent (a body's part, and a body under an inactive holder), and a hull whose mesh comes later.
    /// </summary>
    [Fact]
    public void Colliders_join_when_a_parent_becomes_active_or_their_mesh_arrives()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject holder = null, partHolder = null;
        MeshCollider hull = null;
        rt.NewScene(s =>
        {
            AddBox(Body(s, "zone", Vector3.Zero, Kind.Static, log), new Vector3(6, 6, 6), trigger: true);
            holder = s.CreateObject("holder");
            AddSphere(Body(s, "body", new Vector3(1, 0, 0), Kind.Kinematic, log, holder.Transform), 0.2f);
            var figure = Body(s, "figure", new Vector3(-1, 0, 0), Kind.Kinematic, log);
            partHolder = s.CreateObject("partHolder", figure.Transform);
            var part = Body(s, "part", new Vector3(-1, 1, 0), Kind.Static, log, partHolder.Transform);
            AddSphere(part, 0.2f);
            hull = Body(s, "hull", new Vector3(0, -1, 0), Kind.Kinematic, log).AddComponent<MeshCollider>();
            holder.SetActive(false);
            partHolder.SetActive(false);
        });
        Simulate(rt, 0.2f);
        Assert.Empty(log);
        holder.SetActive(true);
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "trigger body>zone", "trigger zone>body" }, log.OrderBy(x => x));
        log.Clear();
        partHolder.SetActive(true);
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "trigger part>zone", "trigger zone>part" }, log.OrderBy(x => x));
        log.Clear();
        var cube = new List<Vector3>();
        for (int i = 0; i < 8; i++) cube.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        hull.mesh = new Spindown.Engine.Rendering.Mesh { Name = "cube", Vertices = cube.ToArray() };
        Simulate(rt, 0.1f);
        Assert.Equal(new[] { "trigger hull>zone", "trigger zone>hull" }, log.OrderBy(x => x));
    }

    /// <summary>
    /// A pickup spinning in place (a centred sphere without a body) keeps its touch without beginning it again, and
    /// is found where it goes when it or its holder moves.
    /// </summary>
    [Fact]
    public void A_spinning_pickup_keeps_its_touch_and_follows_moves_of_its_own_or_its_holder()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject holder = null, gem = null;
        rt.NewScene(s =>
        {
            AddSphere(Body(s, "probe", Vector3.Zero, Kind.Kinematic, log), 0.2f);
            holder = s.CreateObject("holder");
            gem = Body(s, "gem", Vector3.Zero, Kind.Static, log, holder.Transform);
            AddSphere(gem, 0.3f, trigger: true);
            gem.AddComponent<PathMover>().rotation = t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * t);
        });
        Simulate(rt, 1f);
        Assert.Equal(new[] { "trigger gem>probe", "trigger probe>gem" }, log.OrderBy(x => x));
        Assert.Equal(1, rt.Physics.TouchCount);
        holder.Transform.Position = new Vector3(3, 0, 0);
        Simulate(rt, 0.2f);
        Assert.Equal(0, rt.Physics.TouchCount);
        holder.Transform.Position = Vector3.Zero;
        Simulate(rt, 0.2f);
        Assert.Equal(4, log.Count);
        gem.Transform.LocalPosition = new Vector3(0, 2, 0);
        Simulate(rt, 0.2f);
        Assert.Equal(0, rt.Physics.TouchCount);
    }

    /// <summary>
    /// Only one side listens and it stands still (a pane of glass): an animated bar that hears nothing sweeps into
    /// it and a body drops onto it, and it hears both; a listener far from everything that moves hears nothing.
    /// </summary>
    [Fact]
    public void A_listener_standing_still_hears_what_moves_into_it_though_the_mover_does_not_listen()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        rt.NewScene(s =>
        {
            AddBox(Body(s, "pane", Vector3.Zero, Kind.Static, log), new Vector3(2, 0.1f, 2));
            AddBox(Body(s, "far", new Vector3(40, 0, 0), Kind.Static, log), Vector3.One);
            var bar = s.CreateObject("bar");
            bar.Transform.Position = new Vector3(0, 0, 3);
            AddBox(bar, new Vector3(0.2f, 0.2f, 1f));
            bar.AddComponent<PathMover>().position = t => new Vector3(0, 0, 3 - 3 * t);
            var ball = Body(s, "ball", new Vector3(0.5f, 2, 0), Kind.Dynamic);
            AddSphere(ball, 0.2f);
        });
        Simulate(rt, 1.5f);
        Assert.Equal(new[] { "hit pane>ball", "hit pane>bar" }, log.OrderBy(x => x));
    }

    /// <summary>Handlers may deactivate and destroy objects while touches are delivered.</summary>
    [Fact]
    public void Handlers_may_destroy_and_deactivate_during_dispatch()
    {
        var log = new List<string>();
        var rt = NewRuntime();
        GameObject glass = null;
        var parts = new List<GameObject>();
        rt.NewScene(s =>
        {
            glass = Body(s, "glass", Vector3.Zero, Kind.Static, log);
            AddBox(glass, new Vector3(2, 0.1f, 2));
            for (int i = 0; i < 3; i++)
            {
                var p = Body(s, "part" + i, new Vector3(-0.5f + 0.5f * i, 1, 0), Kind.Kinematic, log);
                AddSphere(p, 0.2f);
                p.AddComponent<PathMover>().position = t => new Vector3(p.Transform.Position.X, 1 - 2 * t, 0);
                parts.Add(p);
            }
        });
        glass.GetComponent<Recorder>().onCollision = c =>
        {
            c.gameObject.SetActive(false);
            glass.GetComponent<BoxCollider>().Enabled = false;
            rt.Destroy(c.gameObject);
        };
        Simulate(rt, 1f);
        Assert.Equal(3, log.Count(x => x.StartsWith("hit glass>")));
        Assert.All(parts, p => Assert.True(p.IsDestroyed));
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.Equal(0, rt.Physics.TouchCount);
    }
}
