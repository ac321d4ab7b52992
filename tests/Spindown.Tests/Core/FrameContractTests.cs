using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Engine.Tweening;
using Spindown.Game.FirePole;
using Spindown.Tests.Physics;
using Xunit;

namespace Spindown.Tests.Core;

/// <summary>
/// What the engine promises every frame, each held by a test that fails when the promise is broken: the order of a
/// frame's phases, physics on scaled game time, a routine's first step, tweens that end with their owner, snap and
/// ease out-quad unless told otherwise; and the fire pole's stop point, which a descent must pass, not touch.
/// </summary>
public class FrameContractTests
{
    /// <summary>Writes each phase it takes part in to a shared list.</summary>
    sealed class Phases : Component, ICollisionEnterHandler
    {
        public List<string> log;
        public GameObject doomed;

        public override void FixedUpdate() => log.Add("physics step");
        public void OnCollisionEnter(Collision collision)
        {
            if (log.Contains("contact")) return;
            log.Add("contact");
            // a component made in the physics step is set up before the frame steps
            Scene.CreateObject("Made in physics").AddComponent<StartMark>().log = log;
        }
        public override void Update() => log.Add("frame step");
        public override void LateUpdate()
        {
            log.Add("late step");
            if (doomed != null) Destroy(doomed);
        }
        void Called() => log.Add("delayed call");
        void Animated() => log.Add("animation");
    }

    sealed class StartMark : Component
    {
        public List<string> log;
        public override void Start() => log.Add("set-up");
    }

    sealed class DestroyMark : Component
    {
        public List<string> log;
        public override void OnDestroy() => log.Add("destroy");
    }

    static IEnumerator<float> Each(List<string> log)
    {
        while (true)
        {
            log.Add("routine");
            yield return 0f;
        }
    }

    [Fact]
    public void A_frame_runs_physics_set_ups_frame_steps_routines_tweens_animation_late_steps_and_destroys_in_that_order()
    {
        var log = new List<string>();
        var rt = new Runtime(new Services());
        rt.NewScene(s =>
        {
            var probe = PhysicsFixture.Body(s, "probe", Vector3.Zero, Kind.Kinematic);
            PhysicsFixture.AddBox(probe, Vector3.One);
            var wall = PhysicsFixture.Body(s, "wall", new Vector3(0.5f, 0, 0), Kind.Static);
            PhysicsFixture.AddBox(wall, Vector3.One);
            var doomed = s.CreateObject("doomed");
            doomed.AddComponent<DestroyMark>().log = log;
            var phases = probe.AddComponent<Phases>();
            phases.log = log;
            phases.doomed = doomed;
            var player = probe.AddComponent<AnimationPlayer>();
            player.clip = new ClipBuilder("tick", 0.02f, loop: true).Event(0.01f, "Animated").Build();
        });
        var p = rt.Scene.FindObjectOfType<Phases>();
        p.StartRoutine(Each(log));
        p.Invoke("Called", 0f);
        float value = 0;
        rt.Tweens.To(p.GameObject, () => value, v => value = v, 1f, 1f).OnUpdate(() => log.Add("tween"));
        log.Clear();

        // one physics step a frame
        rt.Frame(0.02f);

        Assert.Equal(new[]
        {
            "physics step", "contact", "set-up", "frame step", "routine", "delayed call", "tween", "animation", "late step", "destroy",
        }, log);
    }

    sealed class StepCounter : Component
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    [Theory]
    [InlineData(1f, 50)]     // 60 frames of 1/60 s: one second, fifty steps of 0.02 s
    [InlineData(0.3f, 15)]   // slow motion: 0.3 s of game time
    [InlineData(0f, 0)]      // paused: physics holds
    public void Physics_is_stepped_on_scaled_game_time(float scale, int steps)
    {
        var rt = new Runtime(new Services());
        StepCounter counter = null;
        Rigidbody falling = null;
        rt.NewScene(s =>
        {
            var go = PhysicsFixture.Body(s, "ball", new Vector3(0, 10, 0), Kind.Dynamic);
            PhysicsFixture.AddSphere(go, 0.5f);
            falling = go.GetComponent<Rigidbody>();
            counter = go.AddComponent<StepCounter>();
        });
        rt.Time.TimeScale = scale;
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);

        Assert.InRange(counter.steps, steps - 1, steps + 1);
        if (scale == 0) Assert.Equal(10f, falling.Transform.Position.Y);
        else Assert.True(falling.Transform.Position.Y < 10f);
    }

    sealed class RoutineHost : Component
    {
        public int steps, stepsOnReturn = -1;
        public bool startInUpdate;
        public override void Update()
        {
            if (!startInUpdate) return;
            startInUpdate = false;
            StartRoutine(Count());
            stepsOnReturn = steps;
        }

        IEnumerator<float> Count()
        {
            while (true)
            {
                steps++;
                yield return 0f;
            }
        }
    }

    [Fact]
    public void A_routine_steps_once_in_the_frame_it_starts_and_once_a_frame_after()
    {
        var rt = new Runtime(new Services());
        RoutineHost host = null;
        rt.NewScene(s => host = s.CreateObject("host").AddComponent<RoutineHost>());
        rt.Frame(1f / 60f);
        host.startInUpdate = true;

        rt.Frame(1f / 60f);
        Assert.Equal(1, host.stepsOnReturn);    // its first step runs as it starts
        Assert.Equal(1, host.steps);            // and the frame's routine pass leaves it for the next frame
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        Assert.Equal(3, host.steps);
    }

    [Fact]
    public void A_tween_ends_with_its_destroyed_owner_and_never_writes_or_completes_after()
    {
        var rt = new Runtime(new Services());
        GameObject owner = null, other = null;
        rt.NewScene(s => { owner = s.CreateObject("owner"); other = s.CreateObject("other"); });
        float value = 0;
        bool completed = false;
        var tween = rt.Tweens.To(owner, () => value, v => value = v, 10f, 1f).OnComplete(() => completed = true);
        rt.Tweens.MoveY(other.Transform, 5f, 1f);
        for (int i = 0; i < 15; i++) rt.Frame(1f / 60f);
        float atDestroy = value;
        Assert.True(atDestroy > 0);

        rt.Destroy(owner);
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f);

        Assert.Equal(atDestroy, value);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.Equal(5f, other.Transform.Position.Y);     // a tween of another object runs on
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_tween_eases_out_quad_unless_told_otherwise_when_new_and_when_reused()
    {
        var rt = new Runtime(new Services());
        GameObject go = null;
        rt.NewScene(s => go = s.CreateObject("A"));
        // the first runs linear and ends, so the second reuses its state
        float first = 0, second = 0;
        rt.Tweens.To(go, () => first, v => first = v, 1f, 0.5f).SetEase(Ease.Linear);
        for (int i = 0; i < 40; i++) rt.Frame(1f / 60f);
        Assert.Equal(1, rt.Tweens.FreeCount);
        var fresh = new float[1];
        rt.Tweens.To(go, () => second, v => second = v, 1f, 1f);
        rt.Tweens.To(go, () => fresh[0], v => fresh[0] = v, 1f, 1f);

        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);

        // half-way through, out-quad has covered three quarters of the way (linear would be half)
        Assert.Equal(0.75f, second, 3);
        Assert.Equal(0.75f, fresh[0], 3);
    }

    [Fact]
    public void Snapping_tweens_of_floats_and_vectors_write_only_whole_numbers()
    {
        var rt = new Runtime(new Services());
        GameObject go = null;
        rt.NewScene(s => go = s.CreateObject("A"));
        var floats = new List<float>();
        var vectors = new List<Vector3>();
        float f = 0;
        rt.Tweens.To(go, () => f, v => { f = v; floats.Add(v); }, 7.5f, 1f).SetSnapping().SetEase(Ease.Linear);
        rt.Tweens.Move(go.Transform, new Vector3(3.5f, -4.5f, 9f), 1f, snapping: true).OnUpdate(() => vectors.Add(go.Transform.Position));

        for (int i = 0; i < 70; i++) rt.Frame(1f / 60f);

        Assert.Contains(floats, v => v is > 0 and < 7);
        Assert.All(floats, v => Assert.Equal(MathF.Round(v), v));
        Assert.All(vectors, v => Assert.Equal(new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)), v));
    }

    [Fact]
    public void The_fire_poles_descent_ends_below_its_stop_point_not_on_it()
    {
        var rt = new Runtime(new Services());
        FireFighterManager ff = null;
        rt.NewScene(s =>
        {
            var go = s.CreateObject("Firefighter");
            go.Transform.Position = new Vector3(0, 1f, 0);
            ff = go.AddComponent<FireFighterManager>();
            ff.downSlideSpeed = 2f;
            ff.RotateStopPoint = 0.5f;
            ff.floorPoint = 0f;
        });
        // frames of 1/16 s at 2 units a second: exactly 0.125 down a frame, so the fourth lands on the stop point
        for (int i = 0; i < 4; i++) { rt.Input.Snapshot(true, Vector2.Zero); rt.Frame(0.0625f); }
        Assert.Equal(0.5f, ff.Transform.Position.Y);
        Assert.False(ff.endRot);

        rt.Input.Snapshot(true, Vector2.Zero);
        rt.Frame(0.0625f);
        Assert.True(ff.endRot);
    }
}
