/*
 * Covers the ways from one run scene to the next: winning, retrying and skipping, under the
 * different advert modes. Started brings a fixture into a running level; the tests then call the
 * same methods as the game's panels do and run a few frames so that the reload can happen. They
 * compare the number of loads, the saved keys, the advert requests and the progress events, which
 * must agree on what the player did.
 */
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Run;

public class TransitionTests
{
    static RunFixture Started(AdsMode ads, int stored = 1)
    {
        var f = new RunFixture(ads);
        f.Prefs.SetInt("Current Level", stored);
        f.Prefs.SetInt("DiamondsCollected", 50);
        f.Load().Frame();
        // The held touch starts the run, which is what reports the "started" progress event.
        f.Frames(5, held: true);
        return f;
    }

    [Theory]
    [InlineData(AdsMode.Watch)]
    [InlineData(AdsMode.Skip)]
    [InlineData(AdsMode.None)]
    public void A_won_level_is_saved_once_and_the_next_scene_plays_the_following_level(AdsMode mode)
    {
        var f = Started(mode);
        var m = f.M;
        m.DiamondsCollectedInLevel = 4;
        m.CollectedDiamonds = 58;
        // Ends the level directly, without playing it down to the floor.
        m.DanceAnimationComplete();
        f.Seconds(2.1f);
        f.Rt.Scene.FindObjectOfType<Spindown.Game.Meta.UIManager>().LoseExtraGemsReward();
        Assert.Equal(2, f.Prefs.GetInt("Current Level"));
        Assert.Equal(58, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(0, f.Prefs.GetInt("IsRestart"));
        var interstitial = f.Ads.Requests.Last();
        Assert.Equal(("interstitial", "nextLevel", mode != AdsMode.None), interstitial);

        f.Frames(2);
        // The first load counts too, so 2 means exactly one reload.
        Assert.Equal(2, f.Loads);
        Assert.Equal(2, f.LevelIndexInScene());
        Assert.Equal(2, f.M.changesLeft);
        Assert.Equal("58", f.M.CollectedDiamondsIndicator.text);
        // The second scene has had no touch yet, so it adds no "started" of its own.
        Assert.Equal(new[] { "started", "completed" }, f.ProgressEvents);
    }

    [Fact]
    public void Two_retries_report_two_failures_and_retry_starts()
    {
        var f = Started(AdsMode.Watch);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            f.M.CollectedDiamonds += 9; // gems of a failed run are not kept
            f.M.Restart();
            Assert.Equal(("interstitial", "retryLevel", true), f.Ads.Requests.Last());
            f.Frames(2);
            Assert.Equal(1, f.Prefs.GetInt("IsRestart"));
            Assert.Equal("50", f.M.CollectedDiamondsIndicator.text);
            // Touching again starts the new attempt; without it the retry would report no start,
            // and the next Restart would have no running attempt to fail.
            f.Frames(3, held: true);
        }
        Assert.Equal(3, f.Loads);
        Assert.Equal(new[] { "started", "failed", "started", "failed", "started" }, f.ProgressEvents);
        var starts = f.Progress.Events.Where(e => e.evt == "started").Select(e => (string)e.parameters["missionStartedType"]);
        Assert.Equal(new[] { "new", "retry", "retry" }, starts);
        Assert.Equal(50, f.Prefs.GetInt("DiamondsCollected"));
    }

    [Theory]
    [InlineData(AdsMode.Watch, true)]
    [InlineData(AdsMode.Skip, false)]
    [InlineData(AdsMode.None, false)]
    public void A_skip_advances_one_level_only_for_a_watched_video(AdsMode mode, bool skipped)
    {
        var f = Started(mode, stored: 3);
        // Written after the load, so the skip has a used-up retry to clear: a watched video resets
        // the flag to 0, otherwise it stays 1.
        f.Prefs.SetInt("IsRestart", 1);
        f.Prefs.SetInt("Chances Left", 0);
        f.Rt.Scene.FindObjectOfType<Spindown.Game.Meta.UIManager>().SkipLevel();
        f.Frames(3);
        Assert.Equal(2, f.Loads);
        if (skipped)
        {
            Assert.Equal(4, f.Prefs.GetInt("Current Level"));
            Assert.Equal(0, f.Prefs.GetInt("IsRestart"));
            Assert.Equal(4, f.LevelIndexInScene());
            Assert.Equal(2, f.M.changesLeft); // a fresh level gets its attempts again
            Assert.Contains(f.Ads.Requests, r => r.placement == "nextLevel");
        }
        else
        {
            // Without a watched video the same level is loaded again as a retry, so there are two
            // loads in this case as well.
            Assert.Equal(3, f.Prefs.GetInt("Current Level"));
            Assert.Equal(1, f.Prefs.GetInt("IsRestart"));
            Assert.Equal(3, f.LevelIndexInScene());
            Assert.Contains(f.Ads.Requests, r => r.placement == "retryLevel");
        }
        Assert.Equal(50, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Contains("failed", f.ProgressEvents);
    }

    [Fact]
    public void The_skip_itself_writes_the_keys_but_does_not_reload()
    {
        var f = Started(AdsMode.Watch, stored: 2);
        f.M.SkipLevel();
        f.Frames(2);
        // Level 2 becomes 3 in the store and in f.M, but the load count stays at 1: the reload
        // belongs to the caller.
        Assert.Equal(1, f.Loads);
        Assert.Equal(3, f.Prefs.GetInt("Current Level"));
        Assert.Equal(3, f.M.currentLevel);
    }

    [Fact]
    public void A_second_move_while_the_first_advert_plays_reloads_only_once()
    {
        var f = Started(AdsMode.Watch);
        f.M.NextLevel();
        f.M.NextLevel();
        f.Frames(3);
        Assert.Equal(2, f.Loads);
    }
}
