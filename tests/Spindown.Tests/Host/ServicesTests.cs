/*
 * Checks the desktop host's services: adverts, analytics lines, haptic shake, the game log and the
 * routing of presses while an advert card is up. Adverts are driven either by Runtime.Frame
 * without cards or by calling Tick directly with them, and in both cases the callbacks are
 * collected in a list to show that each comes once. Analytics go to a StringWriter so that whole
 * lines can be compared. The log tests start a complete headless run and read both game.log and
 * the captured output. DesktopAds.InitializedInProcess outlives a single test, so the set-up test
 * cannot assume it runs first.
 */
using System.Text.Json;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Host;

public class ServicesTests
{
    /// <summary>
    /// Watch shows the advert and pays, Skip shows it and pays nothing, and None has no advert
    /// ready and answers false straight away.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Watch, true, true)]
    [InlineData(AdsMode.Skip, true, false)]
    [InlineData(AdsMode.None, false, false)]
    public void Headless_adverts_call_back_exactly_once_on_the_next_frame_or_at_once_when_nothing_is_shown(AdsMode mode, bool ready, bool earned)
    {
        var lines = new StringWriter();
        var ads = new DesktopAds(mode, showCards: false, new JsonlAnalytics(lines));
        var rt = new Runtime(new Services { Ads = ads });
        rt.NewScene();
        Assert.Equal(ready, ads.IsRewardedVideoReady());

        var results = new List<bool>();
        int continues = 0;
        ads.ShowRewardedVideo("revive", results.Add);
        ads.ShowInterstitial("nextLevel", () => continues++);
        // Shown adverts wait for the next frame; with nothing to show the game goes on at once.
        int atOnce = mode == AdsMode.None ? 1 : 0;
        Assert.Equal((atOnce, atOnce), (results.Count, continues));
        rt.Frame(1 / 60f);
        Assert.Equal((1, 1), (results.Count, continues));
        // Further frames would expose a callback that fires again.
        for (int i = 0; i < 5; i++) rt.Frame(1 / 60f);
        Assert.Equal(new[] { earned }, results);
        Assert.Equal(1, continues);

        // The two results mean different things: a rewarded line says whether the reward was
        // earned, an interstitial line whether anything was shown. Under Skip they are therefore
        // false and true.
        Assert.Equal(new[]
        {
            $"{{\"service\":\"ads\",\"kind\":\"rewarded\",\"placement\":\"revive\",\"result\":{(earned ? "true" : "false")}}}",
            $"{{\"service\":\"ads\",\"kind\":\"interstitial\",\"placement\":\"nextLevel\",\"result\":{(mode != AdsMode.None ? "true" : "false")}}}",
        }, lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_window_card_counts_down_says_the_reward_is_earned_only_at_the_end_and_calls_back_once()
    {
        var lines = new StringWriter();
        // Two seconds at 1/60 a tick make a count of 120 ticks, which the loops below rely on.
        var ads = new DesktopAds(AdsMode.Watch, showCards: true, new JsonlAnalytics(lines)) { CardSeconds = 2f };
        var results = new List<bool>();
        ads.ShowRewardedVideo("extra_gems", results.Add);
        // Asked for while the first card is up, so it has to wait its turn; the card still names
        // "extra_gems".
        ads.ShowInterstitial("retryLevel", () => results.Add(true));
        Assert.Equal("extra_gems", ads.Card.Placement);
        Assert.Equal("Reward in 2", ads.Card.Text);
        // After 119 ticks about 0.017 s is left, and the card still reads "Reward in 1" rather
        // than 0.
        for (int i = 0; i < 119; i++)
        {
            Assert.DoesNotContain("earned", ads.Card.Text);
            ads.Tick(1 / 60f);
        }
        Assert.Equal("Reward in 1", ads.Card.Text);
        // 1/60 is not exact as a float, so 120 ticks may stop just short of two seconds; the
        // second tick here passes the end whatever the rounding.
        ads.Tick(1 / 60f);
        ads.Tick(1 / 60f);
        // Run out: the card says so for a moment, then pays.
        Assert.Equal("Thanks for watching: reward earned", ads.Card.Text);
        Assert.Empty(results);
        // Forty ticks, about 0.67 s, outlast the thank-you text. The result list then holds one
        // entry, so the interstitial that follows has not ended by itself.
        for (int i = 0; i < 40; i++) ads.Tick(1 / 60f);
        Assert.Equal(new[] { true }, results);
        Assert.StartsWith("{\"service\":\"ads\",\"kind\":\"rewarded\",\"placement\":\"extra_gems\",\"result\":true}", lines.ToString().Split('\n')[1]);

        // The queued interstitial shows next; closing it ends it on the following tick.
        Assert.Equal("retryLevel", ads.Card.Placement);
        ads.Card.Close();
        // A second Close must change nothing: only one more result is expected at the end.
        ads.Card.Close();
        // Close only marks the card. The tick removes it and makes the callback, even when no time
        // passes.
        ads.Tick(0);
        Assert.Null(ads.Card);
        for (int i = 0; i < 10; i++) ads.Tick(1 / 60f);
        Assert.Equal(new[] { true, true }, results);
    }

    [Theory]
    [InlineData(0)]      // closed at once
    [InlineData(119)]    // closed a frame before the count runs out
    public void A_rewarded_card_closed_before_its_count_runs_out_earns_nothing(int ticksBeforeClose)
    {
        var lines = new StringWriter();
        var ads = new DesktopAds(AdsMode.Watch, showCards: true, new JsonlAnalytics(lines)) { CardSeconds = 2f };
        var results = new List<bool>();
        ads.ShowRewardedVideo("skip_level", results.Add);
        // The count takes 120 ticks, so 119 is the last point at which closing still forfeits the
        // reward.
        for (int i = 0; i < ticksBeforeClose; i++) ads.Tick(1 / 60f);
        ads.Card.Close();
        for (int i = 0; i < 5; i++) ads.Tick(1 / 60f);
        Assert.Null(ads.Card);
        Assert.Equal(new[] { false }, results);
        Assert.Equal("{\"service\":\"ads\",\"kind\":\"rewarded\",\"placement\":\"skip_level\",\"result\":false}", lines.ToString().Trim());
    }

    [Fact]
    public void Set_up_takes_effect_once_in_the_life_of_the_process()
    {
        var log = new MemoryLog();
        new DesktopAds(AdsMode.Watch, false, null, log).Initialize();
        new DesktopAds(AdsMode.Skip, false, null, log).Initialize();
        Assert.True(DesktopAds.InitializedInProcess);
        // Zero lines are allowed as well as one, because another test in the same process may
        // already have done the set-up.
        Assert.True(log.Lines.Count <= 1);
    }

    [Fact]
    public void Analytics_lines_follow_the_file_contract()
    {
        var w = new StringWriter();
        var a = new JsonlAnalytics(w);
        a.MissionStarted(3, new Dictionary<string, object> { ["missionName"] = "Level 3", ["missionType"] = "level", ["missionStartedType"] = "retry" });
        a.MissionCompleted();
        a.MissionFailed();
        a.CustomEvent("LevelProgression", new Dictionary<string, object> { ["LevelNo"] = 4 });
        a.AdRequest("rewarded", "skip_level", false);
        // The comparison is of exact text, so spacing, key order and the absence of "params" on
        // events without any are all part of the contract. Parameters come out in the order they
        // were added.
        Assert.Equal(new[]
        {
            "{\"service\":\"progress\",\"event\":\"started\",\"mission\":3,\"params\":{\"missionName\":\"Level 3\",\"missionType\":\"level\",\"missionStartedType\":\"retry\"}}",
            "{\"service\":\"progress\",\"event\":\"completed\"}",
            "{\"service\":\"progress\",\"event\":\"failed\"}",
            "{\"service\":\"engine\",\"event\":\"LevelProgression\",\"params\":{\"LevelNo\":4}}",
            "{\"service\":\"ads\",\"kind\":\"rewarded\",\"placement\":\"skip_level\",\"result\":false}",
        }, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_haptic_pulse_shakes_for_a_moment_and_a_weak_one_never_cuts_a_strong_shake_short()
    {
        var h = new DesktopHaptics();
        h.Pulse(HapticKind.Failure);
        float start = h.CurrentShake;
        Assert.True(start > 0);
        // The weaker pulse arrives while the strong shake is at its start value and must leave
        // that value untouched, neither replacing it nor adding to it.
        h.Pulse(HapticKind.LightImpact);
        Assert.Equal(start, h.CurrentShake);
        h.Tick(0.1f);
        // After 0.1 s the shake must have faded by at least 0.01 without being gone; one more
        // second must bring it to exactly zero.
        Assert.InRange(h.CurrentShake, 0.01f, start - 0.01f);
        h.Tick(1f);
        Assert.Equal(0, h.CurrentShake);
    }

    [Fact]
    public void A_run_writes_its_log_lines_to_game_log_and_standard_output()
    {
        using var dir = new TempDir();
        var run = HostRun.Start(new CodeScenes(s => s.CreateObject("A").AddComponent<Talker>()), "--headless", "--frames", "2", "--data-dir", dir.Path);
        Assert.Equal(0, run.Code);
        Assert.Contains("Mission level: 2", File.ReadAllText(dir.File("game.log")));
        Assert.Contains("Mission level: 2", run.Out.ToString());
    }

    sealed class Talker : Component
    {
        public override void Start() => Log("Mission level: 2");
    }

    [Fact]
    public void A_line_repeated_frame_after_frame_is_written_once_with_its_count_in_game_log_and_on_standard_output()
    {
        using var dir = new TempDir();
        // Thirty frames give three stretches of ten equal lines, each written as the line itself
        // and then a count of the 9 repeats. No different line follows the last stretch, so its
        // count has to be written when the run ends.
        var run = HostRun.Start(new CodeScenes(s => s.CreateObject("A").AddComponent<Repeater>()), "--headless", "--frames", "30", "--data-dir", dir.Path);
        Assert.Equal(0, run.Code);
        // frames 0-9 say "released", 10-19 "pressed", then "released" again to the end
        string[] expected =
        {
            "released", FileLog.RepeatLine("released", 9), "pressed", FileLog.RepeatLine("pressed", 9),
            "released", FileLog.RepeatLine("released", 9),
        };
        foreach (var text in new[] { File.ReadAllText(dir.File("game.log")), run.Out.ToString() })
        {
            // Keeps only the Repeater's lines, since the host may write others, and trims them so
            // that line endings do not matter.
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l.Contains("released") || l.Contains("pressed")).ToArray();
            Assert.Equal(expected, lines);
        }
    }

    sealed class Repeater : Component
    {
        int frame;
        /// <summary>
        /// The old value of frame is divided as an integer: 0-9 give 0, 10-19 give 1 and 20-29 give
        /// 2, so only the middle ten say "pressed".
        /// </summary>
        public override void Update() => Log(frame++ / 10 == 1 ? "pressed" : "released");
    }
}

public class AdCardPointerTests
{
    [Fact]
    public void The_press_that_closes_a_card_never_reaches_the_game_and_escape_quits_only_without_a_card()
    {
        var ads = new DesktopAds(AdsMode.Watch, showCards: true);
        // The gate remembers a press from one call to the next, so one instance serves the whole
        // test and the order of the frames matters.
        var gate = new AdCardPointer();
        var close = new System.Numerics.Vector2(440, 612);
        var middle = new System.Numerics.Vector2(270, 480);
        // Plays one frame of a 540 by 960 view and returns whether the game sees a touch. Route
        // runs before Tick, so a card closed by a press is already gone when this returns.
        bool Frame(bool held, System.Numerics.Vector2 at, bool escape = false)
        {
            bool seen = gate.Route(ads, held, at, escape, 540, 960, out bool quit);
            Assert.False(quit && ads.Card != null);
            ads.Tick(1 / 60f);
            return seen;
        }

        ads.ShowInterstitial("nextLevel", () => { });
        Assert.False(Frame(true, middle));          // a press on the card is the card's
        Assert.NotNull(ads.Card);                    // and only the close box closes it
        Assert.False(Frame(false, middle));
        Assert.False(Frame(true, close));
        Assert.Null(ads.Card);
        Assert.False(Frame(true, close));            // still held after the card went: not a touch
        Assert.False(Frame(false, close));
        Assert.True(Frame(true, middle));            // the next press is the game's

        ads.ShowRewardedVideo("revive", _ => { });
        // Route is called directly because the closed card must be looked at before a tick removes
        // it. Escape closes the card here and does not quit.
        Assert.False(gate.Route(ads, false, middle, true, 540, 960, out bool quit));
        Assert.False(quit);
        Assert.True(ads.Card.IsClosed);
        ads.Tick(0);
        // The same Escape with no card left now asks to quit.
        gate.Route(ads, false, middle, true, 540, 960, out quit);
        Assert.True(quit);
    }
}
