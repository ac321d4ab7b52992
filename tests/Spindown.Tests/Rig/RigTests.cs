/*
 * Checks the links between an animated character and its rag doll: bone rotations that become
 * joint targets, contacts relayed to the run controller, and dance events passed on through
 * PlayerScript. The joint tests step a Runtime and read targetRotation after the frames. The relay
 * tests build a Character, call the handlers directly without stepping physics, and read what
 * FakeRunController recorded.
 */
using System.Numerics;
using System.Reflection;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Game.Rig;
using Xunit;

namespace Spindown.Tests.Rig;

public class RigTests
{
    static readonly Quaternion PlusX90 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    static readonly Quaternion MinusX90 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. The 0.99999 limit allows a difference of about half a degree.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    static void Frames(Runtime rt, int n) { for (int i = 0; i < n; i++) rt.Frame(1 / 60f); }

    [Fact]
    public void Replicator_drives_joints_by_the_inverse_of_the_bone_turn_and_copies_transforms()
    {
        var rt = new Runtime(new Services());
        ConfigurableJoint still = null, turned = null, offset = null;
        Transform boneStill = null, boneTurned = null, boneOffset = null, copyFrom = null, copyTo = null;
        // A start rotation about a skewed axis: a joint target computed from the bone's absolute
        // rotation, or with the factors in the wrong order, would not match the expected value.
        var startOffset = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        rt.NewScene(s =>
        {
            Transform Bone(string n, Quaternion q) { var t = s.CreateObject(n).Transform; t.LocalRotation = q; return t; }
            boneStill = Bone("Spine", Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
            boneTurned = Bone("Arm", Quaternion.Identity);
            boneOffset = Bone("Leg", startOffset);
            copyFrom = Bone("Head", Quaternion.Identity);
            still = s.CreateObject("RSpine").AddComponent<ConfigurableJoint>();
            turned = s.CreateObject("RArm").AddComponent<ConfigurableJoint>();
            offset = s.CreateObject("RLeg").AddComponent<ConfigurableJoint>();
            copyTo = s.CreateObject("RHead").Transform;
            var rep = s.CreateObject("Rig").AddComponent<RagdollReplicator>();
            rep.jointInfos.Add(new JointInfo { RagdollJoint = still, targetJoint = boneStill });
            rep.jointInfos.Add(new JointInfo { RagdollJoint = turned, targetJoint = boneTurned });
            rep.jointInfos.Add(new JointInfo { RagdollJoint = offset, targetJoint = boneOffset });
            rep.TransformInfos.Add(new TransformInfos { RagdollTrans = copyTo, targetTrans = copyFrom });
        });
        // These frames run before any bone turns, so the replicator meets the bones in their
        // starting rotations. Spine and Leg already start rotated, yet their joints must read
        // identity: the target measures change since the start.
        Frames(rt, 2);
        Near(Quaternion.Identity, still.targetRotation);
        Near(Quaternion.Identity, turned.targetRotation);
        Near(Quaternion.Identity, offset.targetRotation);

        boneTurned.LocalRotation = PlusX90;
        // The turn is multiplied on the right, in the bone's own frame. Inverse(startOffset) *
        // (startOffset * PlusX90) leaves PlusX90, whose inverse is the MinusX90 expected below.
        boneOffset.LocalRotation = startOffset * PlusX90;
        copyFrom.LocalRotation = PlusX90;
        copyFrom.LocalPosition = new Vector3(0.1f, 1.6f, -0.2f);
        Frames(rt, 2);
        Near(MinusX90, turned.targetRotation);
        Near(MinusX90, offset.targetRotation);
        // This bone was not touched, so its joint must stay at identity while its neighbours
        // change.
        Near(Quaternion.Identity, still.targetRotation);
        // Transform pairs are copied as they are, neither inverted nor taken relative to the
        // start, so exact equality holds here.
        Assert.Equal(PlusX90, copyTo.LocalRotation);
        Assert.Equal(new Vector3(0.1f, 1.6f, -0.2f), copyTo.LocalPosition);
    }

    [Fact]
    public void Replicator_with_empty_lists_does_nothing()
    {
        var rt = new Runtime(new Services());
        rt.NewScene(s => s.CreateObject("Rig").AddComponent<RagdollReplicator>());
        // There is no assertion because the test passes if no frame throws.
        Frames(rt, 3);
    }

    [Fact]
    public void Copy_behaviour_follows_its_bone_every_frame()
    {
        var rt = new Runtime(new Services());
        ConfigurableJoint joint = null; Transform bone = null;
        rt.NewScene(s =>
        {
            bone = s.CreateObject("Arm").Transform;
            joint = s.CreateObject("RArm").AddComponent<ConfigurableJoint>();
            var copy = joint.GameObject.AddComponent<RadollCopyBehaviour>();
            // The template sets the two private references, as content does.
            typeof(RadollCopyBehaviour).GetField("thisJoint", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(copy, joint);
            // The null-forgiving mark only silences the compiler. If the private field is renamed,
            // GetField returns null and the test stops here with a NullReferenceException.
            typeof(RadollCopyBehaviour).GetField("copypos", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(copy, bone);
        });
        // Lets the behaviour run once with the bone at identity, so the next frame's turn is
        // measured from there.
        rt.Frame(1 / 60f);
        Near(Quaternion.Identity, joint.targetRotation);
        bone.LocalRotation = PlusX90;
        rt.Frame(1 / 60f);
        Near(MinusX90, joint.targetRotation);
    }

    /// <summary>
    /// The smallest scene the relays need: a controller, a player, a tagged hips part with the
    /// collision relay, and a trigger sphere with the coin relay. Both relays point at the same
    /// PlayerScript, which leads to the controller.
    /// </summary>
    sealed class Character
    {
        public Runtime Rt = new(new Services());
        public FakeRunController Run;
        public PlayerScript Player;
        public RagdollCollisionDetection Part;
        public CoinCollectorCollision Collector;

        public Character()
        {
            Rt.NewScene(s =>
            {
                Run = s.CreateObject("Run").AddComponent<FakeRunController>();
                var root = s.CreateObject("Dancer");
                Player = root.AddComponent<PlayerScript>();
                var hips = s.CreateObject("Hips", root.Transform);
                hips.Tag = "Player";
                hips.AddComponent<CapsuleCollider>();
                Part = hips.AddComponent<RagdollCollisionDetection>();
                Part.playerScript = Player;
                var col = s.CreateObject("GemCollector", root.Transform);
                col.AddComponent<SphereCollider>().isTrigger = true;
                Collector = col.AddComponent<CoinCollectorCollision>();
                Collector.playerScript = Player;
            });
            // Player and controller refer to each other, so they are joined once both exist.
            // Relayed calls reach Run through danceManager.
            Player.danceManager = Run;
            Run.player = Player;
        }

        /// <summary>
        /// Makes a box collider whose object carries the tag; the tag doubles as the object's name.
        /// </summary>
        public Collider Thing(string tag) { var o = Rt.Scene.CreateObject(tag); o.Tag = tag; return o.AddComponent<BoxCollider>(); }
    }

    [Fact]
    public void Rag_doll_relay_sends_collisions_and_trigger_contacts_to_their_own_handlers_unfiltered()
    {
        var c = new Character();
        var hit = new Collision { collider = c.Thing("obstacle") };
        c.Part.OnCollisionEnter(hit);
        // The same collision goes in twice, and both must arrive: the relay neither filters
        // repeats nor remembers what it has sent.
        c.Part.OnCollisionEnter(hit);
        Assert.Equal(new[] { hit, hit }, c.Run.Collisions);
        Assert.Empty(c.Run.RagdollTriggers);

        var gap = c.Thing("Pole end");
        var coin = c.Thing("coin");
        c.Part.OnTriggerEnter(gap);
        c.Part.OnTriggerEnter(coin);
        // The coin also lands in this list, because the relay picks the handler by which body part
        // was touched and not by the other object's tag.
        Assert.Equal(new[] { gap, coin }, c.Run.RagdollTriggers);
        Assert.Equal(2, c.Run.Collisions.Count);
        Assert.Empty(c.Run.CoinTriggers);
    }

    [Fact]
    public void Gem_collector_relay_reaches_only_the_gem_pickup_even_for_obstacles()
    {
        var c = new Character();
        var obstacle = c.Thing("obstacle");
        var gem = c.Thing("coin");
        // An obstacle is passed on like a coin; any sorting by tag is left to the receiver.
        c.Collector.OnTriggerEnter(obstacle);
        c.Collector.OnTriggerEnter(gem);
        Assert.Equal(new[] { obstacle, gem }, c.Run.CoinTriggers);
        Assert.Empty(c.Run.RagdollTriggers);
        Assert.Empty(c.Run.Collisions);
    }

    [Fact]
    public void Dance_entry_points_reach_the_run_controller()
    {
        var c = new Character();
        // Three calls against one below, so a call forwarded to the wrong method would change the
        // counts.
        for (int i = 0; i < 3; i++) { c.Player.IncreamentTap(); c.Player.EnableQTA(); }
        c.Player.DanceAnimationComplete();
        Assert.Equal(3, c.Run.noOfTaps);
        Assert.Equal(3, c.Run.QtaCalls);
        Assert.Equal(1, c.Run.DanceCompleteCalls);
    }

    [Fact]
    public void Dance_clips_find_the_entry_points_by_name()
    {
        // The names are plain strings, so renaming a PlayerScript method still compiles and shows
        // up only as a failure here.
        foreach (var op in new[] { "EnableQTA", "IncreamentTap", "DanceAnimationComplete" })
            Assert.NotNull(RoutineScheduler.ResolveOperation(typeof(PlayerScript), op));
    }
}
