/*
 * Plays whole levels with the autopilot and checks what the finale, the reward panels and the shop
 * leave behind in the stored preferences. A test seeds the preferences through World, drives
 * frames with PilotWorld.PlayUntil, and then compares the stored values and, in most cases, the
 * names in the pilot's Pressed list. The usual end signal is PilotWorld.Builds rising above a
 * value noted before play, which means the scene was built again. That value has to be read after
 * the last set-up load, or the wait would end at once.
 */
using Spindown.Engine;
using Spindown.Game.Autopilot;
using Xunit;

namespace Spindown.Tests.Autopilot;

public class FinaleAndPanelTests
{
    /// <summary>
    /// A negative chances leaves "Chances Left" unwritten, so the default stands for a store
    /// without that key, while 0 is written as a real zero.
    /// </summary>
    static PilotWorld World(int level, AdsMode ads = AdsMode.Watch, int chances = -1, bool restart = false)
    {
        var w = new PilotWorld(ads).Load();
        w.Run.Prefs.SetInt("Current Level", level);
        if (chances >= 0) w.Run.Prefs.SetInt("Chances Left", chances);
        w.Run.Prefs.SetInt("IsRestart", restart ? 1 : 0);
        // Load has already built the scene once with the earlier preferences, so it is loaded
        // again to start from the values just set.
        w.Rt.LoadSceneNow(0);
        return w;
    }

    [Theory]
    [InlineData(1)] // a normal run: three windows with slow motion
    [InlineData(0)] // the tutorial: the first window waits inside the green span
    public void Every_finale_tap_lands_while_the_ring_is_in_the_green_span(int level)
    {
        var w = World(level);
        var pilot = new Game.Autopilot.Autopilot();
        var rings = new List<float>();
        int builds = w.Builds;
        bool reached = w.PlayUntil(pilot, () => w.Ui.levelCompletePanel.ActiveSelf || w.Builds > builds, eachFrame: _ =>
        {
            // Sampled after the frame has run. The endRot condition keeps out presses made during
            // the descent.
            if (w.Rt.Input.Pressed && w.M.endRot) rings.Add(w.Run.Ring.LocalScale.X);
        });
        Assert.True(reached);
        Assert.Equal(3, rings.Count);
        // InRange includes its ends, so the odd limits keep out exactly 0.5 and exactly 1.
        Assert.All(rings, s => Assert.InRange(s, 0.5001f, 0.9999f));
        Assert.Equal(3, w.M.SuccessfulTapCount);
    }

    [Theory]
    [InlineData(true, 9)]  // the video's extra makes the level worth nine times its gems
    [InlineData(false, 4)] // the normal gems: once on arrival and once per tap window hit
    public void The_gem_reward_choice_decides_the_wallet(bool claim, int times)
    {
        var w = World(1);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices { ClaimGemReward = claim });
        int before = w.Run.Prefs.GetInt("DiamondsCollected");
        int builds = w.Builds, gems = 0;
        // The gem count is copied only while the build count is unchanged, because after the
        // reload it would be read from the new scene. The last copy is the level's final count.
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds, eachFrame: _ => { if (w.Builds == builds) gems = w.M.DiamondsCollectedInLevel; }));
        Assert.True(gems > 0, "the pilot picked up the level's gem");
        // With 2 gems counted, claiming must add 18 to the wallet and declining 8.
        Assert.Equal(before + times * gems, w.Run.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(2, w.Run.Prefs.GetInt("Current Level"));
        Assert.Equal(new[] { claim ? "GetExtraGemsReward" : "LoseExtraGemsReward" }, pilot.Pressed);
    }

    [Theory]
    // first attempt, first hit: the revive panel
    [InlineData(-1, false, true, "Revive")]
    [InlineData(-1, false, false, "Restart")]
    // a retry with one chance left: the restart panel
    [InlineData(1, true, true, "Restart")]
    // a retry with no chance left: the skip panel
    [InlineData(0, true, true, "SkipLevel")]
    [InlineData(0, true, false, "Restart")]
    public void After_a_fall_the_panel_choice_is_pressed(int chances, bool restart, bool yes, string pressed)
    {
        var w = World(2, chances: chances, restart: restart);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices { CarelessChance = 1, Revive = yes, Skip = yes });
        int builds = w.Builds;
        bool revived = false;
        // A revive goes on in the same scene and does not raise Builds, so it needs its own stop:
        // Revive was pressed and the hit flag is down again.
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds || revived, eachFrame: _ => revived = pilot.Pressed.Contains("Revive") && !w.M.hit));
        // Only the first press is compared, since it is the answer to the fall.
        Assert.Equal(pressed, pilot.Pressed[0]);
        if (pressed == "Revive")
        {
            Assert.True(w.M.spin && w.M.Immune, "back on the pole, immune");
            return;
        }
        // the scene was reloaded: a retry of the same level, or the next one after a skip
        Assert.Equal(pressed == "SkipLevel" ? 3 : 2, w.Run.Prefs.GetInt("Current Level"));
        Assert.Equal(pressed == "SkipLevel" ? 0 : 1, w.Run.Prefs.GetInt("IsRestart"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unlocked_outfit_is_claimed_or_let_go(bool claim)
    {
        // winning level 3 completes the first block: outfit 1 is unlocked
        var w = World(3);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices { ClaimGemReward = false, ClaimUnlock = claim });
        int builds = w.Builds;
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds));
        Assert.Equal(new[] { "LoseExtraGemsReward", claim ? "GetUnlockReward" : "LoseUnlockReward" }, pilot.Pressed);
        // The character at index 1 stands for outfit 1. It is unlocked either way, but bought and
        // selected only when claimed.
        Assert.Equal("1100000000", w.Run.Prefs.GetString("unlock_outfit"));
        Assert.Equal(claim ? "1100000000" : "1000000000", w.Run.Prefs.GetString("buy_outfit"));
        Assert.Equal(claim ? 1 : 0, w.Run.Prefs.GetInt("select_outfit"));
    }

    [Fact]
    public void A_shop_visit_buys_what_the_wallet_allows_and_starts_the_level_again()
    {
        var w = World(2);
        w.Run.Prefs.SetInt("DiamondsCollected", 700);
        // The wallet changed after World had loaded the scene, so it is loaded once more before
        // the build count is noted.
        w.Rt.LoadSceneNow(0);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices { ShopVisitChance = 1 }, seed: 3);
        int builds = w.Builds;
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds));
        Assert.Equal("EnableIsShop", pilot.Pressed[0]);
        Assert.Equal("CloseShop", pilot.Pressed[^1]);
        // The expected wallet comes from the pilot's own purchase record, so the test does not
        // depend on which items were picked.
        int spent = pilot.Purchases.Sum(p => p.Price);
        Assert.Equal(700 - spent, w.Run.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(2, w.Run.Prefs.GetInt("Current Level"));
    }
}
