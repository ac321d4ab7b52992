/*
 * Plays each level template, and then the fire-pole scene, with the autopilot holding the pointer,
 * and asserts that at least 80% of the runs are won. Each run builds its own preference store,
 * runtime and autopilot from one seed, so runs share only the content library. A run is stepped at
 * a fixed 1/60 s until it is won, lost or out of frames. The test writes the lost seeds with their
 * causes to the test output and judges only the total.
 */
using System.Globalization;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.Run;
using Xunit;
using Xunit.Abstractions;

namespace Spindown.Tests.Autopilot;

/// <summary>The autopilot on the shipped levels: each template played from its first touch, one run per seed.</summary>
public class WinRateTests
{
    readonly ITestOutputHelper output;
    public WinRateTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Unset, unparsable, zero and negative values give the fallback: with a fallback of 1, both
    /// "0" and "abc" return 1, so the loops over seeds never run empty.
    /// </summary>
    internal static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    /// <summary>Outcome of one run: won (the level-complete panel opened), or the height of the hit, or a stall.</summary>
    internal static (bool won, string how) PlayTemplate(ContentLibrary lib, int template, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", template);
        var rt = new Runtime(new Services { Prefs = prefs, Ads = new FakeAds(AdsMode.Watch), Log = new MemoryLog() }, seed) { SceneSource = lib };
        rt.LoadSceneNow(0);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices(), seed);
        var ui = rt.Scene.FindObjectOfType<Game.Meta.UIManager>();
        // 7200 frames of 1/60 s are two minutes of game time; a run still undecided by then counts
        // as stalled.
        for (int f = 0; f < 60 * 120; f++)
        {
            var m = rt.Scene.FindObjectOfType<DanceManager>();
            // The hit is tested before the panel, so a run that shows both at the same check
            // counts as lost.
            if (m.hit) return (false, $"hit at {m.Player.Transform.Position.Y:F1}");
            if (ui.levelCompletePanel.ActiveInHierarchy) return (true, "won");
            pilot.BeforeFrame(rt);
            rt.Frame(1 / 60f);
        }
        return (false, "stalled");
    }

    /// <summary>The fire-pole scene from a fresh store: won when it moves on to the main scene with the level raised.</summary>
    internal static (bool won, string how) PlayFirePole(ContentLibrary lib, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        var rt = new Runtime(new Services { Prefs = prefs, Ads = new FakeAds(AdsMode.Watch), Log = new MemoryLog() }, seed) { SceneSource = lib };
        rt.LoadSceneNow(1);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices(), seed);
        for (int f = 0; f < 60 * 90; f++)
        {
            // This check comes first because the lines below look for the fire-pole scene's
            // manager and read it at once. Leaving the scene is not enough to win: the stored
            // level must also be 1.
            if (rt.ActiveSceneIndex == 0) return (prefs.GetInt("Current Level", 0) == 1, "moved on");
            var m = rt.Scene.FindObjectOfType<Game.FirePole.FireFighterManager>();
            if (m.hit || m.GameOverPanel.ActiveInHierarchy) return (false, $"thrown off at {m.Transform.Position.Y:F1}");
            pilot.BeforeFrame(rt);
            rt.Frame(1 / 60f);
        }
        return (false, "stalled");
    }

    [Fact]
    public void Wins_the_shipped_levels()
    {
        var dir = ContentLibrary.FindContentDirectory();
        Assert.NotNull(dir);
        var lib = ContentLibrary.Load(dir);
        int seeds = FromEnvironment("SPINDOWN_WINRATE_SEEDS", 1);
        // This runtime is never stepped; it loads the main scene only to count the level prefabs,
        // whose indices then serve as the stored level of each run.
        var probe = new Runtime(new Services()) { SceneSource = lib };
        probe.LoadSceneNow(0);
        int templates = probe.Scene.FindObjectOfType<DanceManager>().LevelInfo.levelPrefabs.Count;

        int won = 0, runs = 0;
        for (int t = 0; t < templates; t++)
        {
            int w = 0;
            var lost = new List<string>();
            for (int seed = 1; seed <= seeds; seed++)
            {
                var (ok, how) = PlayTemplate(lib, t, seed);
                if (ok) w++; else lost.Add($"seed {seed}: {how}");
                runs++;
            }
            won += w;
            output.WriteLine($"template {t,2}: {w}/{seeds} won" + (lost.Count > 0 ? "  (" + string.Join("; ", lost) + ")" : ""));
        }
        int fw = 0;
        var fireLost = new List<string>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            var (ok, how) = PlayFirePole(lib, seed);
            if (ok) fw++; else fireLost.Add($"seed {seed}: {how}");
        }
        output.WriteLine($"fire pole:   {fw}/{seeds} won" + (fireLost.Count > 0 ? "  (" + string.Join("; ", fireLost) + ")" : ""));
        won += fw;
        runs += seeds;
        output.WriteLine($"all: {won}/{runs}");
        // Whole numbers keep the limit exact: of 11 runs, 9 won pass (90 >= 88) and 8 fail (80 <
        // 88).
        Assert.True(won * 10 >= runs * 8, $"the autopilot won only {won} of {runs} runs");
    }
}
