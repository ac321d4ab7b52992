/*
 * Plays small clips built in code and checks poses and events against values worked out by hand.
 * Each test builds its own rig or runtime, advances it with Run or Frame, then reads transforms
 * and the counters in the receivers. The order and length of those advances decide which events
 * are crossed, so changing one step shifts the values expected after it.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Xunit;

namespace Spindown.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Hips moves from x = 0 to x = 1 over the one-second pass, so its x equals the fraction of the
    /// pass played: at 0.3 s it is 0.3.
    /// </summary>
    static AnimRig Looping(float eventTime = 0.5f, string op = "Hit")
    {
        var clip = new ClipBuilder("dance", 1f, loop: true)
            .Move("Hips", 0, Vector3.Zero).Move("Hips", 1, new Vector3(1, 0, 0))
            .Event(eventTime, op).Build();
        var c = new AnimatorController();
        c.AddState("Dance", clip);
        return new AnimRig(c);
    }

    [Fact]
    public void Event_fires_once_per_crossing_and_through_loops()
    {
        var r = Looping();
        var other = r.Anim.GameObject.AddComponent<OtherReceiver>();
        // The event comes up at 0.5, 1.5, 2.5 and so on. After the five advances the time is 0.45,
        // 0.55, 0.95, 2.95 and 3.95, which gives 0, 1, 1, 3 and 4 hits.
        r.Run(0.45f);
        Assert.Equal(0, r.Rx.hits);
        r.Run(0.1f);
        Assert.Equal(1, r.Rx.hits);
        Assert.Equal(1, other.hits); // every component with the operation, public or not
        r.Run(0.4f);
        Assert.Equal(1, r.Rx.hits);
        r.Rt.Frame(2f); // one long frame crosses two passes
        Assert.Equal(3, r.Rx.hits);
        r.Run(1f, step: 1f / 60);
        Assert.Equal(4, r.Rx.hits);
    }

    [Fact]
    public void Event_sees_the_pose_of_its_frame_and_may_change_or_destroy_things()
    {
        var r = Looping();
        r.Rx.onHit = () => { r.Anim.speed = 0; r.Rt.Destroy(r.Anim.GameObject); };
        // Frames land on 0.2, 0.4 and 0.6, so the event at 0.5 fires in the third, and
        // Receiver.Hit reads x = 0.6: the pose of the frame, not of the event time.
        r.Run(0.6f, step: 0.2f);
        Assert.Equal(0.6f, r.Rx.hipsXAtHit, 3);
        Assert.True(r.Anim.IsDestroyed);
        r.Run(0.2f);
        Assert.Equal(1, r.Rx.hits);
    }

    [Fact]
    public void Time_skipped_by_play_fires_no_event_but_an_event_at_the_entry_point_does()
    {
        var r = Looping();
        r.Rt.Frame(0);
        r.Anim.Play("Dance", 0.6f);
        r.Run(0.3f);
        Assert.Equal(0, r.Rx.hits);
        r.Anim.Play("Dance", 0.5f);
        // Entering at exactly 0.5 counts as a crossing, so even a 0.01 frame fires the event.
        r.Rt.Frame(0.01f);
        Assert.Equal(1, r.Rx.hits);
    }

    [Fact]
    public void Event_without_a_receiver_names_clip_event_and_object()
    {
        var r = Looping(op: "IncreamentTap");
        var problems = new List<string>();
        Assert.Equal(1, AnimationSystem.CheckEventReceivers(r.Anim, problems)); // found before it plays
        var e = Assert.Throws<ContentException>(() => r.Run(0.6f));
        Assert.Equal(problems[0], e.Message);
        Assert.Contains("dance", e.Message);
        Assert.Contains("IncreamentTap", e.Message);
        Assert.Contains("Dancer", e.Message);
        // The result counts the problems of this call alone: the list still holds the earlier
        // message, yet a good rig gives 0.
        Assert.Equal(0, AnimationSystem.CheckEventReceivers(Looping().Anim, problems));
    }

    [Fact]
    public void Sampling_predicts_the_pose_without_changing_anything()
    {
        var r = Looping();
        r.Run(0.3f);
        var before = r.Hips.LocalPosition;
        float n = r.Anim.NormalizedTime;

        // The 0.4 is time ahead of now, so from 0.3 the predicted pose is that of 0.7.
        Assert.True(r.Rt.Animation.SamplePose(r.Anim, "Hips", 0.4f, out var pos, out _));
        Assert.True(r.Rt.Animation.SampleWorldPose(r.Anim, "Hips", 0.4f, out var world, out _));
        Assert.Equal(0.7f, pos.X, 3);
        Assert.Equal(pos, world); // the rig's root sits at the origin
        Assert.Equal(before, r.Hips.LocalPosition);
        Assert.Equal(n, r.Anim.NormalizedTime);
        Assert.Equal(0, r.Rx.hits); // the sampled span crosses the event; nothing fired

        r.Run(0.4f);
        Assert.Equal(pos.X, r.Hips.LocalPosition.X, 3);
        Assert.False(r.Rt.Animation.SamplePose(r.Anim, "Hips/Spine", 0.1f, out _, out _)); // not keyed

        var clip = r.Anim.controller.states[0].clip;
        // Here the argument is the clip's own time, and 1.25 wraps to 0.25 because the clip loops.
        // Hips has Move keys but no Rotate keys, so the rotation comes back null.
        Assert.True(clip.Sample("Hips", 1.25f, out var p, out var q));
        Assert.Equal(0.25f, p.Value.X, 4);
        Assert.Null(q);
        Assert.False(clip.Sample("Spine", 0, out _, out _));
    }

    [Fact]
    public void World_sampling_follows_the_animated_parent_chain()
    {
        var clip = new ClipBuilder("swing", 1f, loop: false)
            .Rotate("Hips", 0, Vector3.Zero).Rotate("Hips", 1, new Vector3(0, 90, 0))
            .Move("Hips/Spine", 0, new Vector3(0, 0, 1)).Build();
        var c = new AnimatorController();
        c.AddState("Swing", clip);
        var r = new AnimRig(c);
        r.Anim.Transform.Position = new Vector3(0, 10, 0);
        r.Rt.Frame(0);
        // At 1 s Hips is turned by 90° and Spine's single key still holds (0, 0, 1). The turned
        // offset is (1, 0, 0), and with the root at (0, 10, 0) the answer is (1, 10, 0).
        Assert.True(r.Rt.Animation.SampleWorldPose(r.Anim, "Hips/Spine", 1f, out var p, out _));
        Assert.Equal(1f, p.X, 3); // Hips turned 90° about y carries Spine's +z to +x
        Assert.Equal(10f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.True(r.Anim.SampleWorldPose(r.Spine, 1f, out var q, out _));
        Assert.Equal(p, q);
        Assert.Equal(new Vector3(0, 10, 1), r.Spine.Position); // still where it is now
    }

    [Fact]
    public void Clip_player_stops_at_the_end_of_a_non_looping_clip_holding_the_last_pose()
    {
        var rt = new Runtime(new Services());
        AnimationPlayer auto = null, manual = null;
        Receiver rx = null;
        // The empty path keys the player's own object. Scale runs from 0 to 1.2 in 0.5 s, so 0.25
        // s gives 0.6 and 0.1 s gives 0.24.
        var pop = new ClipBuilder("pop", 0.5f, loop: false)
            .Scale("", 0, Vector3.Zero).Scale("", 0.5f, Vector3.One * 1.2f).Event(0.5f, "End").Build();
        rt.NewScene(s =>
        {
            var a = s.CreateObject("Popup");
            auto = a.AddComponent<AnimationPlayer>();
            auto.clip = pop;
            rx = a.AddComponent<Receiver>();
            var m = s.CreateObject("Collectable");
            manual = m.AddComponent<AnimationPlayer>();
            manual.clip = pop;
            m.AddComponent<SwitchOffAutoPlay>();
        });
        rt.Frame(0.25f);
        Assert.True(auto.isPlaying);
        Assert.Equal(0.6f, auto.Transform.LocalScale.X, 3);
        Assert.False(manual.isPlaying); // switched off before its first frame
        for (int i = 0; i < 6; i++) rt.Frame(0.25f);
        Assert.False(auto.isPlaying);
        Assert.Equal(1.2f, auto.Transform.LocalScale.X, 3);
        Assert.Equal(1, rx.ends);
        Assert.Equal(Vector3.One, manual.Transform.LocalScale);

        manual.Play();
        rt.Frame(0.1f);
        Assert.True(manual.isPlaying);
        Assert.Equal(0.24f, manual.Transform.LocalScale.X, 3);
    }

    sealed class SwitchOffAutoPlay : Component
    {
        /// <summary>
        /// This component is added after the player, so the test needs the player to read
        /// playAutomatically later than this Start runs.
        /// </summary>
        public override void Start() => GetComponent<AnimationPlayer>().playAutomatically = false;
    }
}
