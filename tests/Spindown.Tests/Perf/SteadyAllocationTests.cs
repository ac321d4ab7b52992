using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Engine.Tweening;
using Spindown.Tests.Physics;
using Xunit;

namespace Spindown.Tests.Perf;

/// <summary>
/// The engine's per-frame features that a level leans on allocate nothing once warm: recycled tweens restarted
/// over and over, delayed calls, and touches that begin and end again and again.
/// </summary>
[Collection("counted allocation")]
public class SteadyAllocationTests
{
    const float Dt = 1f / 60f;

    /// <summary>Restarts a set of tweens every second and keeps two delayed calls going.</summary>
    sealed class Pulser : Component
    {
        public int restarts, ticks;
        float plain;
        Func<float> getPlain; Action<float> setPlain; Action arrived;

        public override void Start()
        {
            getPlain = () => plain;
            setPlain = v => plain = v;
            arrived = () => ticks++;
            Restart();
            Tick();
        }

        void Restart()
        {
            restarts++;
            var tw = Runtime.Tweens;
            tw.Move(Transform, new Vector3(0, restarts % 2 == 0 ? 1 : -1, 0), 0.8f).SetEase(Ease.OutBack);
            tw.Scale(Transform, restarts % 2 == 0 ? 2f : 1f, 0.5f);
            tw.MoveY(Transform, 3f, 0.3f).SetDelay(0.4f).OnComplete(arrived);
            tw.To(GameObject, getPlain, setPlain, restarts, 0.9f);
            Invoke(nameof(Restart), 1f);
        }

        void Tick() { ticks++; Invoke(nameof(Tick), 0.25f); }
    }

    /// <summary>Counts the touches its object hears.</summary>
    sealed class Counter : Component, ICollisionEnterHandler, ITriggerEnterHandler
    {
        public int hits, triggers;
        public void OnCollisionEnter(Collision collision) { if (collision.contactCount > 0 && collision.gameObject != null) hits++; }
        public void OnTriggerEnter(Collider other) => triggers++;
    }

    static long Allocated(Runtime rt, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Bytes of the quietest of three windows of <paramref name="frames"/> frames. A cold process can still pay
    /// one-off costs (first calls, lazily made runtime data) in the first window; a steady allocation shows in all three.
    /// </summary>
    static long SteadyAllocated(Runtime rt, int frames, out string windows)
    {
        var seen = new long[3];
        for (int i = 0; i < seen.Length; i++) seen[i] = Allocated(rt, frames);
        windows = string.Join(", ", seen);
        return seen.Min();
    }

    [Fact]
    public void Recycled_tweens_and_delayed_calls_allocate_nothing_once_warm()
    {
        var rt = new Runtime(new Services());
        Pulser p = null;
        rt.NewScene(s => { for (int i = 0; i < 20; i++) { var q = s.CreateObject("P" + i).AddComponent<Pulser>(); p ??= q; } });
        Allocated(rt, 180);
        int restarts = p.restarts, ticks = p.ticks;

        long bytes = SteadyAllocated(rt, 600, out var windows);

        Assert.True(bytes == 0, "bytes per window: " + windows);
        Assert.Equal(30, p.restarts - restarts);
        Assert.InRange(p.ticks - ticks, 3 * 45, 3 * 55);
    }

    [Fact]
    public void Touches_that_begin_again_and_again_allocate_nothing_once_warm()
    {
        var rt = new Runtime(new Services());
        Counter solid = null, trigger = null;
        rt.NewScene(s =>
        {
            // a kinematic sweeper passes through a listening solid box and a listening trigger every second
            var sweeper = PhysicsFixture.Body(s, "sweeper", Vector3.Zero, Kind.Kinematic);
            PhysicsFixture.AddBox(sweeper, new Vector3(0.5f));
            sweeper.AddComponent<PathMover>().position = t => new Vector3(3 * MathF.Sin(t * MathF.PI), 0, 0);
            var box = PhysicsFixture.Body(s, "box", new Vector3(1.5f, 0, 0), Kind.Static);
            PhysicsFixture.AddBox(box, Vector3.One);
            solid = box.AddComponent<Counter>();
            var gate = PhysicsFixture.Body(s, "gate", new Vector3(-1.5f, 0, 0), Kind.Static);
            PhysicsFixture.AddBox(gate, Vector3.One, trigger: true);
            trigger = gate.AddComponent<Counter>();
        });
        Allocated(rt, 300);
        int hits = solid.hits, triggers = trigger.triggers;

        long bytes = SteadyAllocated(rt, 600, out var windows);

        Assert.True(bytes == 0, "bytes per window: " + windows);
        Assert.InRange(solid.hits - hits, 3 * 8, 3 * 12);
        Assert.InRange(trigger.triggers - triggers, 3 * 8, 3 * 12);
    }

    [Fact]
    public void An_ended_tween_is_reused_and_a_handle_kept_past_its_end_cannot_touch_the_tween_that_reuses_it()
    {
        var rt = new Runtime(new Services());
        GameObject go = null;
        rt.NewScene(s => go = s.CreateObject("A"));
        var kept = rt.Tweens.Scale(go.Transform, 2f, 0.1f);
        for (int i = 0; i < 10; i++) rt.Frame(Dt);
        Assert.False(kept.IsActive);
        Assert.Equal(1, rt.Tweens.FreeCount);

        var next = rt.Tweens.Scale(go.Transform, 5f, 0.1f);
        Assert.Equal(0, rt.Tweens.FreeCount);                 // the ended tween's state runs the new one
        bool staleCallback = false;
        kept.SetDelay(10f).SetEase(Ease.OutBounce).OnComplete(() => staleCallback = true).Kill();
        Assert.False(kept.IsActive);
        Assert.Null(kept.Owner);
        Assert.True(next.IsActive);
        for (int i = 0; i < 10; i++) rt.Frame(Dt);
        Assert.Equal(new Vector3(5f), go.Transform.LocalScale);
        Assert.False(staleCallback);
        default(Tween).Kill();                                 // an empty handle is a stale one
    }
}
