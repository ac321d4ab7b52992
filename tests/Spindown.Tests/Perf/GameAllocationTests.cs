using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Xunit;

namespace Spindown.Tests.Perf;

/// <summary>
/// The shipped game allocates nothing per frame in each steady state a player meets: the descent, the hit and
/// the revive panel, the finale, the level-complete panel and its count-up, the shop, the fire pole's descent
/// and finale. The autopilot's own allocation is left out (it plays between frames). A cold process's one-off
/// costs and the allocations of events are allowed; an allocation every frame is not.
/// </summary>
public class GameAllocationTests
{
    const float Dt = 1f / 60f;
    static readonly Lazy<ContentLibrary> Library = new(() => ContentLibrary.Load(ContentLibrary.FindContentDirectory()));

    sealed class Play
    {
        public readonly Runtime Rt;
        readonly FrameProfile states;
        readonly Dictionary<string, List<long>> bytes = new();
        string state;
        int inState;

        public Play(int scene, int level = 0)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt("Current Level", level);
            Rt = new Runtime(new Services { Prefs = prefs }, seed: 1) { SceneSource = Library.Value };
            Rt.LoadSceneNow(scene);
            states = new FrameProfile(Rt);
        }

        public void Frames(int n, Func<(bool held, Vector2 at)> pointer)
        {
            for (int i = 0; i < n; i++)
            {
                var (held, at) = pointer();
                Rt.Input.Snapshot(held, at);
                long before = GC.GetAllocatedBytesForCurrentThread();
                Rt.Frame(Dt);
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                var now = states.State;
                if (now != state) { state = now; inState = 0; }
                if (++inState > FrameProfile.SettleFrames)
                {
                    if (!bytes.TryGetValue(now, out var list)) bytes[now] = list = new List<long>();
                    list.Add(made);
                }
            }
        }

        public void Pilot(int n, AutopilotChoices choices = null)
        {
            var pilot = new Spindown.Game.Autopilot.Autopilot(choices, 1);
            Frames(n, () => pilot.NextPointer(Rt));
        }

        /// <summary>
        /// A state is quiet when its settled frames allocate nothing but for events (a touch that begins, a tap
        /// window that opens, a gem that flies): nine frames in ten make nothing, and in a state of two seconds or
        /// more some stretch of a second makes nothing at all. A steady allocation, however small, is in every
        /// frame and fails both.
        /// </summary>
        public string Loudness(string name)
        {
            Assert.True(bytes.TryGetValue(name, out var list) && list.Count >= 30,
                $"the play never settled in \"{name}\" (states seen: {string.Join(", ", bytes.Keys)})");
            int silent = list.Count(b => b == 0);
            int span = Math.Min(60, list.Count);
            long quietest = long.MaxValue, sum = 0;
            for (int i = 0; i < list.Count; i++)
            {
                sum += list[i];
                if (i >= span) sum -= list[i - span];
                if (i >= span - 1) quietest = Math.Min(quietest, sum);
            }
            // a state too short for a second free of events (a fall lasts about one) is held to the first rule only
            bool quiet = silent >= 0.9 * list.Count && (quietest == 0 || list.Count < 120);
            return quiet ? null : $"{name}: {list.Count - silent} of {list.Count} frames allocate ({list.Sum()} bytes), the quietest second {quietest} bytes";
        }

        public void AssertQuiet(params string[] names)
        {
            var loud = names.Select(Loudness).Where(m => m != null).ToList();
            Assert.True(loud.Count == 0, string.Join("; ", loud));
        }
    }

    static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void A_level_played_through_makes_no_garbage_frame_after_frame_in_its_descent_finale_and_count_up()
    {
        var p = new Play(0);
        p.Pilot(2600);
        p.AssertQuiet("descent", "finale", "level complete panel");
    }

    [Fact]
    public void The_fall_after_a_hit_and_the_revive_panel_make_no_garbage_frame_after_frame()
    {
        var p = new Play(0, level: 20);
        int frame = 0;
        // beyond the catalogue one early tap sends her into an obstacle a few seconds in; she falls, the revive waits
        p.Frames(900, () => (frame++ == 5, Centre));
        p.AssertQuiet("hit", "revive panel");
    }

    [Fact]
    public void The_shop_makes_no_garbage_while_it_is_up()
    {
        var p = new Play(0);
        p.Frames(20, () => (false, Centre));
        Assert.True(p.Rt.UI.ClickPath("Canvas/Hud/Store"), "the store button did not press");
        p.Frames(300, () => (false, Centre));
        p.AssertQuiet("shop");
    }

    [Fact]
    public void The_fire_pole_makes_no_garbage_frame_after_frame_in_its_descent_and_finale()
    {
        var p = new Play(1);
        p.Pilot(2400);
        p.AssertQuiet("fire pole descent", "fire pole finale");
    }
}
