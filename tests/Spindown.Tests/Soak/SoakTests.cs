using Spindown.Tests.Autopilot;
using Xunit;
using Xunit.Abstractions;

namespace Spindown.Tests.Soak;

[Collection("whole heap")]
public class SoakTests
{
    readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Consecutive scene loads of the shipped main scene with the autopilot: wins, falls, revives, retries, skips,
    /// shop visits and replays beyond the last template. SPINDOWN_SOAK_LOADS sets the count (the long run is 300).
    /// </summary>
    [Fact]
    public void Many_scene_loads_leave_no_error_no_growth_and_consistent_saves()
    {
        int loads = WinRateTests.FromEnvironment("SPINDOWN_SOAK_LOADS", 40);
        var soak = new SoakSession(seed: 11);
        // a new player starts on the fire pole; once it is won, the main scene takes over at level 1
        soak.Play(loads, firstScene: 1);

        output.WriteLine($"loads {soak.Loads}, frames {soak.Frames}, wins {soak.Wins} ({soak.FirePoleWins} on the fire pole), falls {soak.Falls}, revives {soak.Revives}, retries {soak.Retries}, skips {soak.Skips}, shop visits {soak.ShopVisits}, replays {soak.Replays}");
        output.WriteLine($"autopilot time {soak.PilotTime.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, soak.Frames):F0} µs a frame");
        output.WriteLine($"heap at load 10: {soak.HeapAt(10) / 1024} KiB, at load {soak.Figures.Last(f => f.Heap > 0).Load}: {soak.LastHeap / 1024} KiB");
        output.WriteLine("heap by load (KiB): " + string.Join(", ", soak.Figures.Where(f => f.Heap > 0).Select(f => $"{f.Load}: {f.Heap / 1024}")));
        foreach (var p in soak.Problems) output.WriteLine(p);
        Assert.Empty(soak.Problems);
        Assert.Equal(loads, soak.Loads);

        // every load of a template starts from the same counts: nothing is left over from earlier loads
        foreach (var g in soak.Figures.Where(f => f.Load > 1).GroupBy(f => f.Level))
        {
            var first = g.First();
            output.WriteLine($"{g.Key}: {g.Count()} loads, objects {first.Objects}, bodies {first.Bodies}, tweens {string.Join("/", g.Select(f => f.Tweens).Distinct())}, routines {string.Join("/", g.Select(f => f.Routines).Distinct())}");
            Assert.All(g, f => Assert.Equal(first.Objects, f.Objects));
            Assert.All(g, f => Assert.Equal(first.Bodies, f.Bodies));
            Assert.All(g, f => Assert.InRange(f.Tweens, 0, g.Min(x => x.Tweens) + 2));
            Assert.All(g, f => Assert.InRange(f.Routines, 0, g.Min(x => x.Routines) + 2));
        }
        if (loads > 10)
            Assert.True(soak.LastHeap <= soak.HeapAt(10) + 8 * 1024 * 1024, $"managed heap grew from {soak.HeapAt(10)} to {soak.LastHeap} bytes");
        if (loads >= 40)
        {
            Assert.True(soak.Wins > 0 && soak.Falls > 0 && soak.Retries > 0, "the soak covers wins, falls and retries");
            Assert.Equal(1, soak.FirePoleWins);
        }
    }
}
