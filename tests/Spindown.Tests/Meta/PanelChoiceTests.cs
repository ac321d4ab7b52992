/*
 * Checks that once one button on a failure panel has been pressed, the other can't also take
 * effect while the advert's result is pending. A Session loads the main scene over its own
 * preferences, adverts and analytics recorders; Fall brings up the panel, Click presses buttons by
 * path, and the tests then inspect the saved values, advert requests and progress events.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Meta;

/// <summary>The shipped main scene's panels, pressed as a player would, with adverts whose results come a frame later.</summary>
public class PanelChoiceTests
{
    /// <summary>
    /// Common prefix of the button and panel paths, so the tests name only the part below the
    /// canvas.
    /// </summary>
    const string Card = "MetaScreens/MetaCanvas/";

    sealed class Session
    {
        public readonly MemoryPreferenceStore Prefs = new();
        public readonly FakeAds Ads = new(AdsMode.Watch);
        public readonly RecordingAnalytics Progress = new();
        public readonly Runtime Rt;

        public Session(Action<MemoryPreferenceStore> save)
        {
            // The save is written before the scene loads, because the level and remaining chances
            // decide how the run is set up.
            save(Prefs);
            Rt = new Runtime(new Services { Prefs = Prefs, Ads = Ads, Progress = Progress }, seed: 2)
            {
                SceneSource = ContentLibrary.Load(ContentLibrary.FindContentDirectory()),
            };
            Rt.LoadSceneNow(0);
        }

        /// <summary>
        /// Looked up on each use, since skipping loads a new scene and a kept reference would still
        /// point at the old controller.
        /// </summary>
        public DanceManager M => Rt.Scene.FindObjectOfType<DanceManager>();

        public void Frames(int n, bool held = false)
        {
            for (int i = 0; i < n; i++)
            {
                Rt.Input.Snapshot(held, new Vector2(270, 300));
                Rt.Frame(1 / 60f);
            }
        }

        /// <summary>Starts the run and throws the dancer off against the level's first obstacle.</summary>
        public void Fall()
        {
            // Two pressed frames get the run going before the collision is reported.
            Frames(2, held: true);
            var obstacle = Rt.Scene.AllObjects().First(o => o.Tag == "obstacle" && o.GetComponent<Collider>() != null);
            // The collision is handed straight to the controller, so the fall doesn't depend on
            // timing or physics.
            M.OnRagdollCollision(new Collision { collider = obstacle.GetComponent<Collider>() });
            Frames(60 * 5); // the panel after a second, its second button three seconds later
        }

        public bool Click(string path) => Rt.UI.ClickPath(Card + path);
    }

    [Fact]
    public void Skip_then_retry_a_frame_later_makes_only_the_skip()
    {
        // A restarted level with no chances left brings up the skip panel. The revive test leaves
        // both values unset and gets the revive panel instead.
        var s = new Session(p => { p.SetInt("Current Level", 3); p.SetInt("IsRestart", 1); p.SetInt("Chances Left", 0); });
        s.Fall();
        Assert.True(s.Rt.Scene.FindPath(Card + "SkipPanel").ActiveInHierarchy);
        Assert.True(s.Click("SkipPanel/Card/SkipButton"));
        s.Frames(1);
        // A click that is refused returns false, so this shows the retry button was already dead
        // one frame after the skip.
        Assert.False(s.Click("SkipPanel/Card/RetryButton"));
        s.Frames(3);

        Assert.Equal(4, s.Prefs.GetInt("Current Level"));
        Assert.Equal(0, s.Prefs.GetInt("IsRestart"));
        // The single interstitial is the one for moving on; a retry getting through would add
        // another placement.
        Assert.Equal(new[] { "nextLevel" }, s.Ads.Requests.Where(r => r.kind == "interstitial").Select(r => r.placement));
        Assert.Single(s.Progress.Events, e => e.evt == "failed");
        // the next scene is a fresh attempt at the following level
        Assert.Equal(4, s.M.currentLevel);
        // The new attempt starts with its full allowance, not the 0 chances saved above.
        Assert.Equal(s.M.ChangesBeforeSkip, s.M.changesLeft);
    }

    [Fact]
    public void Revive_then_lose_it_makes_only_the_revive()
    {
        var s = new Session(p => p.SetInt("Current Level", 3));
        s.Fall();
        Assert.True(s.Rt.Scene.FindPath(Card + "RevivePanel").ActiveInHierarchy);
        Assert.True(s.Click("RevivePanel/Card/ReviveButton"));
        // No frame runs between the two clicks, so the second must be refused at once and not only
        // after the next update.
        Assert.False(s.Click("RevivePanel/Card/LoseItButton"));
        s.Frames(3);

        // After three frames the revive has taken hold: she is no longer hit and is immune, and
        // neither a retry advert nor a failed event was recorded.
        Assert.False(s.M.hit);
        Assert.True(s.M.Immune);
        Assert.DoesNotContain(s.Ads.Requests, r => r.placement == "retryLevel");
        Assert.DoesNotContain(s.Progress.Events, e => e.evt == "failed");
    }
}
