using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Xunit;
using static Spindown.Tests.Physics.PhysicsFixture;

namespace Spindown.Tests.Physics;

/// <summary>
/// Bytes the physics steps themselves allocate (our work and the library's step, read by the world around each
/// step), in states that run for a long time. The quietest of three windows counts, so a cold process's one-off
/// costs do not fail a test while a steady allocation shows in every window.
/// </summary>
[Collection("counted allocation")]
public class StepAllocationTests
{
    static long QuietestWindow(Runtime rt, int frames)
    {
        long best = long.MaxValue, window = 0;
        rt.Physics.StepTimed = t => window += t.Bytes;
        try
        {
            for (int w = 0; w < 3; w++)
            {
                window = 0;
                for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
                best = Math.Min(best, window);
            }
        }
        finally { rt.Physics.StepTimed = null; }
        return best;
    }

    [Fact]
    public void A_jointed_figure_sliding_down_through_turning_bars_and_pickups_makes_no_garbage()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        Transform root = null;
        rt.NewScene(s =>
        {
            root = s.CreateObject("figure").Transform;
            root.Position = new Vector3(0, 20, 0);
            root.GameObject.AddComponent<PathMover>().position = t => new Vector3(0, 20 - 1.5f * t, 0);
            foreach (var rb in Figure.Build(s, Vector3.Zero, 6, kinematic: true, spring: 50, damper: 1))
            {
                rb.Transform.SetParent(root, worldPositionStays: false);
                rb.GameObject.AddComponent<Recorder>().log = log;
            }
            for (int i = 0; i < 40; i++)
            {
                // bars turning through the figure's path (solid touches begin and end), and pickup volumes it passes
                var pivot = s.CreateObject("pivot" + i);
                pivot.Transform.Position = new Vector3(1.2f, 19 - i * 0.5f, 0);
                float speed = 1 + i % 3;
                pivot.AddComponent<PathMover>().rotation = t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * t);
                var bar = s.CreateObject("bar" + i, pivot.Transform);
                bar.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
                AddBox(bar, new Vector3(0.2f, 0.2f, 1.2f));
                var pickup = Body(s, "pickup" + i, new Vector3(0.5f, 19.2f - i * 0.5f, 0.3f), Kind.Static, log);
                AddSphere(pickup, 0.2f, trigger: true);
            }
        });
        Simulate(rt, 1f);
        int heard = log.Count;
        long bytes = QuietestWindow(rt, 180);
        Assert.True(log.Count > heard + 10, $"the figure should keep touching things while measured ({log.Count - heard} touches)");
        Assert.Equal(0, bytes);
    }
    /// <summary>
    /// Pieces switched on in play (a pane that breaks) become bodies, land and are switched off again, twice. Their
    /// bodies (the library's body and its collections, about 430 bytes a piece when made anew), shapes and solids
    /// (360 bytes) and room for their contacts (270) all come from what bodies that left kept, the world's own
    /// warm-up included, so even a world's first break makes nothing; and bodies leaving a world that has let bodies
    /// go before make nothing.
    /// </summary>
    [Fact]
    public void Pieces_switched_on_in_play_make_no_garbage()
    {
        const int pieceCount = 10, worlds = 4;
        // the first world of a process also pays for code compiled on first use; in the others, the library's own
        // step can still meet a one-off cost of its own at no fixed step (a pool or a list of its own growing to a
        // new most), so the quietest of three worlds counts, as the windows of the tests above
        var making = new long[worlds, 2];
        for (int world = 0; world < worlds; world++)
        {
            var rt = NewRuntime();
            var log = new List<string>();
            GameObject pieces = null;
            rt.NewScene(s =>
            {
                AddBox(Body(s, "floor", new Vector3(0, -0.5f, 0), Kind.Static, log), new Vector3(10, 1, 10));
                pieces = s.CreateObject("pieces");
                pieces.Transform.Position = new Vector3(0, 1, 0);
                for (int i = 0; i < pieceCount; i++)
                {
                    var piece = Body(s, "piece" + i, Vector3.Zero, Kind.Dynamic, log, pieces.Transform);
                    piece.Transform.LocalPosition = new Vector3(MathF.Cos(i * 0.6f) * 0.8f, 0.05f * i, MathF.Sin(i * 0.6f) * 0.8f);
                    piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, 0.4f, -0.3f);
                    AddBox(piece, new Vector3(0.5f, 0.05f, 0.5f));
                }
                pieces.SetActive(false);
            });
            Simulate(rt, 0.5f);
            for (int round = 0; round < 2; round++)
            {
                making[world, round] = -1;
                int w = world, r = round;
                rt.Physics.StepTimed = t => { if (t.Made >= pieceCount) making[w, r] = t.Bytes; };
                pieces.SetActive(true);
                int heard = log.Count;
                Simulate(rt, 2f);
                rt.Physics.StepTimed = null;
                Assert.True(log.Count > heard + pieceCount / 2, $"the pieces should land on the floor and on each other ({log.Count - heard} touches)");
                Assert.True(making[world, round] >= 0, "the pieces should become bodies in one step");
                long leaving = 0;
                rt.Physics.StepTimed = t => leaving += t.Bytes;
                pieces.SetActive(false);
                for (int i = 0; i < pieceCount; i++) pieces.Transform.GetChild(i).LocalPosition += new Vector3(0, 0.3f, 0);
                Simulate(rt, 0.2f);
                rt.Physics.StepTimed = null;
                // the library grows lists of its own the first time a world lets such bodies go
                if (world == 0 && round > 0) Assert.Equal(0, leaving);
            }
        }
        // the step that makes their bodies, at a world's first break and at its second
        for (int round = 0; round < 2; round++)
        {
            long quietest = long.MaxValue;
            for (int world = 1; world < worlds; world++) quietest = Math.Min(quietest, making[world, round]);
            Assert.True(quietest == 0, $"drop {round}: the step making the pieces made {quietest} B in the quietest world");
        }
    }

    /// <summary>
    /// A jointed figure let go in a fresh world, falling onto the floor among moving obstacles' bodies: its joints
    /// wake, its parts strike, bounce and part, and the obstacles it lies on join its island. The library's solver
    /// lists, its list of touches that ended, its tables of pairs and the island's set have room from the world's
    /// making, so the first fall makes nothing (the quietest of three worlds after the process's first, which also
    /// pays for code compiled on first use).
    /// </summary>
    [Fact]
    public void A_world_s_first_rag_doll_fall_makes_no_garbage()
    {
        const int worlds = 4;
        long quietest = long.MaxValue;
        for (int world = 0; world < worlds; world++)
        {
            var rt = NewRuntime();
            var log = new List<string>();
            List<Rigidbody> parts = null;
            rt.NewScene(s =>
            {
                AddBox(Body(s, "floor", new Vector3(0, -0.5f, 0), Kind.Static, log), new Vector3(20, 1, 20));
                for (int i = 0; i < 10; i++)
                    AddBox(Body(s, "block" + i, new Vector3(-1 + 0.5f * i, 0.3f + 0.2f * (i % 2), 0.1f * i), Kind.Kinematic, log), new Vector3(0.3f, 0.6f, 0.8f));
                parts = Figure.Build(s, new Vector3(-1, 2.5f, 0), 12, kinematic: true, spring: 30, damper: 1);
                foreach (var p in parts) p.GameObject.AddComponent<Recorder>().log = log;
            });
            Simulate(rt, 0.3f);
            long bytes = 0;
            rt.Physics.StepTimed = t => bytes += t.Bytes;
            foreach (var p in parts) p.isKinematic = false;
            int heard = log.Count;
            Simulate(rt, 2.5f);
            rt.Physics.StepTimed = null;
            Assert.True(log.Count > heard + 8, $"the figure should strike the blocks and the floor ({log.Count - heard} touches)");
            if (world > 0) quietest = Math.Min(quietest, bytes);
        }
        Assert.True(quietest == 0, $"the first fall's steps made {quietest} B in the quietest world");
    }
}
