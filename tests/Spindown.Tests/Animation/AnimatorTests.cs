/*
 * Checks the animator's state machine and posing by building small controllers in code, stepping a
 * runtime through fixed frames and reading back the current state's name and the position or
 * rotation of Hips. Clips that hold or slide Hips along x turn a state or a playback time into a
 * number: a one-second slide from 0 to 1 stands at 0.5 halfway. Run steps 0.05 s frames and rounds
 * their count, so the times given to it are multiples of that step. A parameter set between frames
 * takes effect on transitions when a frame next runs, hence the set, run, assert order. Blend
 * weights, log lines and the shipped controllers' parameter names are checked without the rig.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Xunit;

namespace Spindown.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Idle holds Hips at x 0 and Move holds it at x 1, so the pose tells the state as well as the
    /// name does. The transition comes back without a condition and is the controller's own object:
    /// a test adds its condition through it, and may change it later while animators use the
    /// controller.
    /// </summary>
    static AnimatorController TwoStates(out AnimatorTransition t, ParameterType type, string param = "p")
    {
        var c = new AnimatorController { name = "test" };
        c.AddParameter(param, type);
        // With duration 0 there is no fade, so Hips stands at exactly 0 or 1 and never between
        // them.
        c.AddState("Idle", AnimRig.Hold("idle", 0)).AddTransition("Move", duration: 0);
        c.AddState("Move", AnimRig.Hold("move", 1));
        t = c.states[0].transitions[0];
        return c;
    }

    /// <summary>
    /// Each row gives the threshold, then a value that must pass and one that must not. The failing
    /// value of Greater and Less is the threshold itself, 0.5, which pins both comparisons as
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(ParameterType.Bool, ConditionMode.If, 0f, 1f, 0f)]
    [InlineData(ParameterType.Bool, ConditionMode.IfNot, 0f, 0f, 1f)]
    [InlineData(ParameterType.Int, ConditionMode.Equals, 1f, 1f, 2f)]
    [InlineData(ParameterType.Int, ConditionMode.NotEqual, 1f, 2f, 1f)]
    [InlineData(ParameterType.Float, ConditionMode.Greater, 0.5f, 0.6f, 0.5f)]
    [InlineData(ParameterType.Float, ConditionMode.Less, 0.5f, 0.4f, 0.5f)]
    public void Transition_follows_its_condition(ParameterType type, ConditionMode mode, float threshold, float passing, float failing)
    {
        // The failing value goes first, and each value gets a new controller and rig, so a move
        // made by one cannot carry over to the other.
        foreach (var (value, expected) in new[] { (failing, "Idle"), (passing, "Move") })
        {
            var c = TwoStates(out var t, type);
            t.When("p", mode, threshold);
            var r = new AnimRig(c);
            // The value travels as a float in the test data and goes in through the setter of the
            // declared type, so Bool 1 becomes true and Int 2 becomes the whole number 2.
            switch (type)
            {
                case ParameterType.Bool: r.Anim.SetBool("p", value != 0); break;
                case ParameterType.Int: r.Anim.SetInteger("p", (int)value); break;
                default: r.Anim.SetFloat("p", value); break;
            }
            r.Run(0.1f);
            Assert.Equal(expected, r.Anim.CurrentStateName);
            Assert.Equal(expected == "Move" ? 1f : 0f, r.Hips.LocalPosition.X, 4);
        }
    }

    [Fact]
    public void Animators_sharing_a_controller_test_their_own_parameters_and_a_renamed_condition_its_new_name()
    {
        var c = TwoStates(out var t, ParameterType.Bool, "go");
        c.AddParameter("alt", ParameterType.Bool);
        t.When("go", ConditionMode.If);
        // Each rig has its own runtime and animator; the controller is the one thing they share. A
        // parameter value stored on the controller would move the second animator too.
        var first = new AnimRig(c);
        var second = new AnimRig(c);
        first.Anim.SetBool("go", true);
        // The second animator must run before the rename as well, so that it has already tested
        // the condition under its old name.
        first.Run(0.1f); second.Run(0.1f);
        Assert.Equal("Move", first.Anim.CurrentStateName);
        Assert.Equal("Idle", second.Anim.CurrentStateName);

        // the condition now tests another parameter: what the animators found for the old name no longer counts
        t.conditions[0].parameter = "alt";
        // Setting the old name must now do nothing; a lookup remembered from before the rename
        // would send the animator to Move here.
        second.Anim.SetBool("go", true);
        second.Run(0.1f);
        Assert.Equal("Idle", second.Anim.CurrentStateName);
        second.Anim.SetBool("alt", true);
        second.Run(0.1f);
        Assert.Equal("Move", second.Anim.CurrentStateName);
    }

    [Fact]
    public void Exit_time_waits_for_the_end_of_a_pass_and_a_looping_crossing()
    {
        // Non-looping state: leaves once its one second has played.
        var c = new AnimatorController();
        c.AddState("Intro", AnimRig.Slide("intro", 0, 1)).AddTransition("Next", 0, exitTime: 1f);
        c.AddState("Next", AnimRig.Hold("next", 5));
        var r = new AnimRig(c);
        // 18 frames bring the clip to 0.9 of its length, short of the exit time; the three that
        // follow bring it to 1.05.
        r.Run(0.9f);
        Assert.Equal("Intro", r.Anim.CurrentStateName);
        r.Run(0.15f);
        Assert.Equal("Next", r.Anim.CurrentStateName);

        // Looping state with exit time 0.5 and a condition set just after the crossing: waits for the next pass.
        c = new AnimatorController();
        c.AddParameter("go", ParameterType.Bool);
        c.AddState("Loop", AnimRig.Slide("loop", 0, 1, loop: true)).AddTransition("Next", 0, exitTime: 0.5f).When("go", ConditionMode.If);
        c.AddState("Next", AnimRig.Hold("next", 5));
        r = new AnimRig(c);
        // The crossing at 0.5 passes while the condition is still false. With it set at 0.6,
        // another 0.8 s reaches 1.4, still before the next crossing at 1.5, and the last 0.15 s
        // reaches 1.55. Testing for time past 0.5 instead of a crossing would leave the loop too
        // early.
        r.Run(0.6f);
        r.Anim.SetBool("go", true);
        r.Run(0.8f);
        Assert.Equal("Loop", r.Anim.CurrentStateName);
        r.Run(0.15f);
        Assert.Equal("Next", r.Anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_once_and_waits_until_a_transition_takes_it()
    {
        var c = new AnimatorController();
        c.AddParameter("go", ParameterType.Trigger);
        c.AddParameter("armed", ParameterType.Bool);
        // Both conditions must hold together, which lets the trigger be set while the transition
        // is still barred.
        c.AddState("A", AnimRig.Hold("a", 0)).AddTransition("B", 0).When("go", ConditionMode.If).When("armed", ConditionMode.If);
        c.AddState("B", AnimRig.Hold("b", 1)).AddTransition("A", 0).When("go", ConditionMode.If);
        var r = new AnimRig(c);
        r.Anim.SetTrigger("go");
        r.Run(0.2f);
        Assert.Equal("A", r.Anim.CurrentStateName); // not armed: the trigger stays set
        Assert.True(r.Anim.IsTriggerSet("go"));

        r.Anim.SetBool("armed", true);
        // Four frames run, though one is enough to reach B: the others would take the animator
        // back to A if the trigger were still set.
        r.Run(0.2f);
        Assert.Equal("B", r.Anim.CurrentStateName); // consumed by A → B, so B → A does not follow
        Assert.False(r.Anim.IsTriggerSet("go"));

        r.Anim.SetTrigger("go");
        // A single frame, since the trigger set again must take B to A at once.
        r.Run(0.05f);
        Assert.Equal("A", r.Anim.CurrentStateName);
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_target()
    {
        var c = new AnimatorController();
        c.AddParameter("end", ParameterType.Bool);
        c.AddState("Spin", AnimRig.Hold("spin", 0));
        c.AddState("Dance", AnimRig.Slide("dance", 0, 1, length: 1));
        c.AddAnyStateTransition("Dance", 0).When("end", ConditionMode.If);
        var r = new AnimRig(c);
        r.Anim.SetBool("end", true);
        // Ten frames of a one-second clip. The range leaves room for the entering frame not
        // counting towards playback; re-entering on each frame would hold the time near 0.
        r.Run(0.5f);
        Assert.Equal("Dance", r.Anim.CurrentStateName);
        Assert.InRange(r.Anim.NormalizedTime, 0.4f, 0.5f); // kept playing instead of re-entering each frame
    }

    /// <summary>
    /// The expected weights are listed by threshold: w0 for 0, w1 for 0.5, w2 for 1. At 0.9 the
    /// value lies 0.4 / 0.5 = 0.8 of the way from 0.5 to 1, giving 0.2 and 0.8. Values outside the
    /// range, -1 and 3, give the whole weight to the nearest end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void Blend_weights_at_and_between_thresholds(float value, float w0, float w1, float w2)
    {
        // Thresholds deliberately out of order: neighbours are found by value.
        var s = new AnimatorState { blendParameter = "hold coeff" };
        s.blend.Add(new BlendChild { threshold = 0.5f });
        s.blend.Add(new BlendChild { threshold = 1f });
        s.blend.Add(new BlendChild { threshold = 0f });
        Span<float> w = stackalloc float[3];
        s.BlendWeights(value, w);
        // Weights come back in the order the children were added, so threshold 0 is read at index
        // 2, 0.5 at index 0 and 1 at index 1.
        Assert.Equal(w0, w[2], 4);
        Assert.Equal(w1, w[0], 4);
        Assert.Equal(w2, w[1], 4);
    }

    [Fact]
    public void Blend_state_lerps_the_pose_along_its_parameter()
    {
        var c = new AnimatorController();
        c.AddParameter("hold coeff", ParameterType.Float);
        var hug = new ClipBuilder("hug", 1).Move("Hips", 0, Vector3.Zero).Rotate("Hips", 0, Vector3.Zero).Build();
        var spread = new ClipBuilder("spread", 1).Move("Hips", 0, new Vector3(2, 0, 0)).Rotate("Hips", 0, new Vector3(0, 90, 0)).Build();
        c.AddBlendState("Slide", "hold coeff", (0f, hug), (1f, spread));
        var r = new AnimRig(c);
        // The weights are 0.75 and 0.25, so x is 0.25 × 2 = 0.5 and the turn 0.25 × 90 = 22.5
        // degrees. The angle must follow the arc: a normalised linear mix of the two quaternions
        // would give about 21.6.
        r.Anim.SetFloat("hold coeff", 0.25f);
        r.Run(0.05f);
        Assert.Equal(0.5f, r.Hips.LocalPosition.X, 4);
        Assert.Equal(22.5f, MathX.ToEuler(r.Hips.LocalRotation).Y, 2);
    }

    [Fact]
    public void Cross_fade_blends_old_and_new_pose_halfway_at_its_midpoint()
    {
        var c = new AnimatorController();
        c.AddParameter("go", ParameterType.Trigger);
        var a = new ClipBuilder("a", 1).Move("Hips", 0, Vector3.Zero).Rotate("Hips", 0, Vector3.Zero).Build();
        var b = new ClipBuilder("b", 1).Move("Hips", 0, new Vector3(10, 0, 0)).Rotate("Hips", 0, new Vector3(0, 90, 0)).Build();
        c.AddState("A", a).AddTransition("B", duration: 0.2f).When("go", ConditionMode.If);
        c.AddState("B", b);
        var r = new AnimRig(c);
        // One frame in A first, so that the fade has a pose to start from.
        r.Rt.Frame(0.05f);
        r.Anim.SetTrigger("go");
        r.Rt.Frame(0.05f); // the fade starts here
        Assert.True(r.Anim.IsInTransition);
        Assert.Equal("B", r.Anim.CurrentStateName);
        // The frame that started the fade adds none of its own 0.05 s to it, so this one stands at
        // 0.1 of 0.2 s, exactly half. Counting that frame too would put x at 7.5.
        r.Rt.Frame(0.1f);
        Assert.Equal(5f, r.Hips.LocalPosition.X, 3);
        Assert.Equal(45f, MathX.ToEuler(r.Hips.LocalRotation).Y, 2);
        r.Rt.Frame(0.1f);
        Assert.False(r.Anim.IsInTransition);
        Assert.Equal(10f, r.Hips.LocalPosition.X, 3);
    }

    [Fact]
    public void Speed_scales_playback_and_switching_off_freezes_it()
    {
        var c = new AnimatorController();
        c.AddState("Go", AnimRig.Slide("go", 0, 1, length: 1), speed: 2f);
        var r = new AnimRig(c);
        r.Anim.speed = 0.25f;
        r.Run(0.4f);
        Assert.Equal(0.2f, r.Hips.LocalPosition.X, 3); // 0.4 s × 0.25 × 2

        r.Rt.Time.TimeScale = 0.5f; // game time, not real time
        // Adds 0.4 × 0.5 × 0.25 × 2 = 0.1 to the 0.2 already played.
        r.Run(0.4f);
        Assert.Equal(0.3f, r.Hips.LocalPosition.X, 3);
        r.Rt.Time.TimeScale = 1;

        r.Anim.Enabled = false;
        r.Run(0.4f);
        Assert.Equal(0.3f, r.Hips.LocalPosition.X, 3);
        r.Anim.Enabled = true;
        // An inactive object is a separate case from a disabled component: both must keep the
        // playback time, neither restarting the clip nor catching up on the time missed.
        r.Anim.GameObject.SetActive(false);
        r.Run(0.4f);
        r.Anim.GameObject.SetActive(true);
        Assert.Equal(0.3f, r.Hips.LocalPosition.X, 3);
        r.Anim.speed = 0;
        r.Run(0.4f);
        Assert.Equal(0.3f, r.Hips.LocalPosition.X, 3);
        r.Anim.speed = 1;
        // Playback goes on from where it froze: 0.3 + 0.1 × 1 × 2 = 0.5.
        r.Run(0.1f);
        Assert.Equal(0.5f, r.Hips.LocalPosition.X, 3);
    }

    [Fact]
    public void Parameters_start_at_defaults_and_unknown_names_are_kept()
    {
        var c = new AnimatorController();
        c.AddParameter("End Dance Type", ParameterType.Int, 1);
        c.AddParameter("Spin", ParameterType.Bool, 1);
        c.AddState("Idle", AnimRig.Hold("idle", 0));
        var r = new AnimRig(c);
        Assert.Equal(1, r.Anim.GetInteger("End Dance Type"));
        Assert.True(r.Anim.GetBool("Spin"));
        r.Anim.SetFloat("End Dance Type", 0.7f); // declared whole: stays whole
        // The default was 1, so reading 0 shows both that the set took effect and that 0.7 lost
        // its fraction; rounding would have given 1.
        Assert.Equal(0f, r.Anim.GetFloat("End Dance Type"));
        r.Anim.SetFloat("not declared", 3.5f);
        r.Anim.SetBool("in air", true); // names differ by case only: two parameters
        r.Anim.SetFloat("In air", 0.5f);
        Assert.True(r.Anim.GetBool("in air"));
        Assert.Equal(0.5f, r.Anim.GetFloat("In air"));
        r.Anim.SetTrigger("nobody listens");
        r.Run(0.1f);
        Assert.Equal(3.5f, r.Anim.GetFloat("not declared"));
        Assert.Equal("Idle", r.Anim.CurrentStateName);

        // An animator without a controller stores parameters and does nothing else.
        var bare = new AnimRig(null);
        bare.Anim.SetBool("end", true);
        bare.Run(0.1f);
        Assert.True(bare.Anim.GetBool("end"));
        Assert.Null(bare.Anim.CurrentStateName);
    }

    [Fact]
    public void A_path_missing_from_the_rig_is_skipped_and_play_jumps_to_a_state()
    {
        var c = new AnimatorController();
        // The missing bone and Hips are moved by the same clip, so Hips reaching its key shows
        // that the rest of the clip still plays.
        c.AddState("A", new ClipBuilder("a", 1).Move("No/Such/Bone", 0, Vector3.One).Move("Hips", 0, Vector3.One).Build());
        c.AddState("B", AnimRig.Slide("b", 0, 1));
        var r = new AnimRig(c);
        r.Run(0.1f);
        Assert.Equal(Vector3.One, r.Hips.LocalPosition);
        r.Anim.Play("B", 0.5f);
        // A frame of zero length applies the pose without advancing time, so x is exactly the
        // start point given to Play.
        r.Rt.Frame(0);
        Assert.Equal(0.5f, r.Hips.LocalPosition.X, 4);
        Assert.Throws<ContentException>(() => r.Anim.Play("Nope"));
    }

    [Fact]
    public void Unknown_transition_target_is_a_content_mistake()
    {
        var c = new AnimatorController { name = "dancer" };
        c.AddState("A").AddTransition("Missing");
        // Building the controller with a bad target is accepted; the mistake surfaces once a rig
        // uses it, within the first frame at the latest. The message must name both the target and
        // the controller.
        var e = Assert.Throws<ContentException>(() => new AnimRig(c).Run(0.05f));
        Assert.Contains("Missing", e.Message);
        Assert.Contains("dancer", e.Message);
    }

    [Fact]
    public void A_parameter_its_controller_does_not_have_is_kept_and_said_once_per_controller_and_name()
    {
        var c = TwoStates(out _, ParameterType.Float, "hold coeff");
        var log = new MemoryLog();
        // This runtime is built by hand because the rig's own gives no access to a log passed in.
        // No frame is run, so the lines expected below come from the setters themselves.
        var rt = new Runtime(new Services { Log = log });
        Animator a = null, b = null, bare = null;
        rt.NewScene(s =>
        {
            a = s.CreateObject("A").AddComponent<Animator>();
            b = s.CreateObject("B").AddComponent<Animator>();
            bare = s.CreateObject("Bare").AddComponent<Animator>();
            a.controller = b.controller = c;
        });

        a.SetFloat("hold coeff", 0.5f);                      // declared: nothing to say
        a.SetFloat("hold coef", 0.5f);
        a.SetFloat("hold coef", 0.7f);
        b.SetFloat("hold coef", 0.1f);                       // same controller, same name: said already
        b.SetBool("in air", true);
        bare.SetBool("anything", true);                      // no controller declares anything

        // The whole log is compared, so a repeated line, or one about the bare animator, would
        // fail the test as surely as a missing one.
        Assert.Equal(new[]
        {
            "animation: A sets \"hold coef\", which its controller \"test\" does not have",
            "animation: B sets \"in air\", which its controller \"test\" does not have",
        }, log.Lines);
        Assert.Equal(0.7f, a.GetFloat("hold coef"));
    }

    /// <summary>
    /// A row pairs a shipped controller with the class holding its parameter names; null selects
    /// the short list of Dancer names instead.
    /// </summary>
    [Theory]
    [InlineData("Dancer", typeof(Spindown.Game.Content.AnimatorParameters.Dancer))]
    [InlineData("FirePoleRigFirefighter", null)]
    [InlineData("Showcase Turntable", typeof(Spindown.Game.Content.AnimatorParameters.Showcase))]
    [InlineData("Audience", typeof(Spindown.Game.Content.AnimatorParameters.Audience))]
    [InlineData("FirePoleTruck", typeof(Spindown.Game.Content.AnimatorParameters.Truck))]
    public void Every_parameter_name_the_code_sets_is_declared_by_its_shipped_controller(string controller, Type names)
    {
        // Reads the real content directory, so this test depends on the content being found on
        // disk.
        var lib = Spindown.Engine.Content.ContentLibrary.Load(Spindown.Engine.Content.ContentLibrary.FindContentDirectory());
        // The set compares names exactly, case included, as the animator does.
        var declared = lib.GetController(controller).parameters.Select(p => p.name).ToHashSet();
        // the firefighter has the descent's part of the dancer's parameters
        var wanted = names == null
            ? new[] { "Spin", "HoldCoeff", "AnimationNo", "End" }.Select(n => (string)typeof(Spindown.Game.Content.AnimatorParameters.Dancer).GetField(n).GetValue(null))
            : names.GetFields().Select(f => (string)f.GetValue(null));
        // The check runs one way: a controller may declare parameters that the code does not name.
        // The names are read by reflection from public static string fields, and the firefighter's
        // four are field names, so renaming one of those fields breaks this test at run time, not
        // at compile time.
        Assert.All(wanted, n => Assert.Contains(n, declared));
    }
}
