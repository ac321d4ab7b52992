/*
 * Plays the tap windows at the end of a run and the win that follows. AtFinale brings a RunFixture
 * to the dance with a known gem count; OpenWindow starts a window, and the ring's scale then
 * shrinks from 2.5, which the tests use as their clock. Taps count while the ring is green, below
 * full size and above 0.5. A normal run and the tutorial share these windows but differ in
 * pausing, in multipliers and in when the third one pays, so each has its own tests.
 */
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Spindown.Game.Meta;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Run;

public class FinaleTests
{
    const int Gems = 10;

    /// <summary>A run at the end of its descent with ten gems picked up and an empty wallet.</summary>
    static RunFixture AtFinale(bool tutorial = false, int audience = 3)
    {
        // Both stop points are raised to -1 so that either kind of run reaches the dance in a few
        // frames.
        var f = new RunFixture { StopPoint = -1f, TutorialStopPoint = -1f, AudienceSize = audience };
        // Leaving the level unset is what makes the run a tutorial.
        if (!tutorial) f.Prefs.SetInt("Current Level", 1);
        f.Load().Frame();
        f.Until(() => f.M.endRot, held: true);
        // Lifts the finger that was held during the descent, so the next held frame is a new
        // press.
        f.Frame();
        // Set only now, so that gems met on the way down cannot alter the expected sums.
        f.M.DiamondsCollectedInLevel = Gems;
        f.M.CollectedDiamonds = 0;
        return f;
    }

    /// <summary>
    /// Plays the two dance events of one window, counting it and then opening its gauge. The
    /// scene's own dance clip is not needed for this.
    /// </summary>
    static void OpenWindow(RunFixture f)
    {
        f.M.IncreamentTap();
        f.M.EnableQTA();
    }

    /// <summary>
    /// The ring ends at 0.3; the extra 0.0001 absorbs float rounding so the wait can finish.
    /// </summary>
    static void RunOut(RunFixture f) => f.Until(() => f.Ring.LocalScale.X <= 0.3001f);

    /// <summary>
    /// Waits for 0.9 and not 1, so the tap that follows falls clearly inside the green span and not
    /// on its edge.
    /// </summary>
    static void ToGreen(RunFixture f) => f.Until(() => f.Ring.LocalScale.X < 0.9f);

    /// <summary>One tap window of a normal run, tapped in its green span or left to run out.</summary>
    static (string, string) Window(RunFixture f, bool tap)
    {
        OpenWindow(f);
        if (tap)
        {
            ToGreen(f);
            f.Frame(true);
        }
        // Waits for the ring's end even after a hit, because the third window is credited only
        // then.
        RunOut(f);
        f.Frame();
        // A miss leaves both texts unchanged, so these may still be the words of an earlier
        // window.
        return (f.M.complementText.text, f.M.coinMultiplier.text);
    }

    /// <summary>
    /// Each row holds which windows are tapped, the texts after each window, and the credits paid.
    /// The praise word follows the window's position, while the multiplier is one more than the
    /// hits so far: hit, miss, hit ends with "Fabulous !" and "x 3". Credits equal the number of
    /// hits, so a shown "x 4" pays three times the gems. The uneven spacing in "x3" and "x 3" is
    /// compared as it stands.
    /// </summary>
    public static TheoryData<bool[], string[], int> MultiplierRows => new()
    {
        { new[] { true, true, true }, new[] { "Perfect !|x 2", "Amazing !|x3", "Fabulous !|x 4" }, 3 },
        { new[] { true, true, false }, new[] { "Perfect !|x 2", "Amazing !|x3", "Amazing !|x3" }, 2 },
        { new[] { true, false, true }, new[] { "Perfect !|x 2", "Perfect !|x 2", "Fabulous !|x 3" }, 2 },
        { new[] { false, true, true }, new[] { "|", "Amazing !|x2", "Fabulous !|x 3" }, 2 },
        { new[] { true, false, false }, new[] { "Perfect !|x 2", "Perfect !|x 2", "Perfect !|x 2" }, 1 },
        { new[] { false, true, false }, new[] { "|", "Amazing !|x2", "Amazing !|x2" }, 1 },
        { new[] { false, false, true }, new[] { "|", "|", "Fabulous !|x 2" }, 1 },
        { new[] { false, false, false }, new[] { "|", "|", "|" }, 0 },
    };

    [Theory]
    [MemberData(nameof(MultiplierRows))]
    public void The_multiplier_follows_the_windows_hit(bool[] taps, string[] texts, int credits)
    {
        var f = AtFinale();
        for (int w = 0; w < 3; w++)
        {
            var (praise, multiplier) = Window(f, taps[w]);
            // Checked after every window, so a text that changes on a miss is caught at the window
            // where it happens.
            Assert.Equal(texts[w], praise + "|" + multiplier);
        }
        f.M.DanceAnimationComplete();
        // With 10 gems and two hits the wallet goes from 0 to 20.
        Assert.Equal(credits * Gems, f.M.CollectedDiamonds);
        int hits = taps.Count(t => t);
        Assert.Equal(hits, f.M.SuccessfulTapCount);
        Assert.Equal((credits * Gems).ToString(), f.M.CollectedDiamondsIndicator.text);
        // every window gives its own cue: a hit its chime, a miss its buzz and the ring's flash
        Assert.Equal(3 - hits, f.M.MissedWindows);
        Assert.Equal(hits, f.Cues.Played.Count(c => c == SoundCues.Cue.TapOk));
        Assert.Equal(3 - hits, f.Cues.Played.Count(c => c == SoundCues.Cue.TapMiss));

        // the level-complete panel lights one star per window hit, one after another
        var ui = f.Rt.Scene.FindObjectOfType<UIManager>();
        f.Until(() => ui.levelCompletePanel.ActiveSelf);
        var stars = Enumerable.Range(1, 3).Select(i => f.Find("Canvas/LevelComplete/Card/Stars/S" + i).GetComponent<Image>()).ToList();
        Assert.All(stars, s => Assert.Equal(UIManager.StarUnlit, s.color));
        f.Seconds(0.45f);
        // After 0.45 s at most one star may be lit, so with three hits this still reads 1; it
        // shows that they do not all light together.
        Assert.Equal(Math.Min(1, hits), ui.LitStars);
        f.Seconds(1.5f);
        Assert.Equal(hits, ui.LitStars);
        Assert.Equal(hits, stars.Count(s => s.color == UIManager.StarLit));
        // Unlit stars are included: once the sequence is over, the whole row must be back at
        // normal size.
        Assert.All(stars, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void A_green_tap_ends_the_slow_motion_and_one_fan_throws_money()
    {
        var f = AtFinale();
        var m = f.M;
        // A copy, because the manager's own list loses a fan with each successful tap.
        var fans = m.Audiences.ToList();
        var thrown = new List<Animator>();
        // Listens to each fan's animator, so the test learns which one was told to throw.
        foreach (var fan in fans) { var a = fan; a.TriggerSet += t => { if (t == "Throw Money") thrown.Add(a); }; }
        OpenWindow(f);
        Assert.True(m.QTA.ActiveSelf);
        Assert.Equal(2.5f, f.Ring.LocalScale.X);
        Assert.Equal(Color.White, m.QTA.GetComponent<Image>().color);

        // above full size a tap is ignored
        f.Frame(true);
        // Ends the early press, so the later one is seen as new.
        f.Frame();
        Assert.Equal(0, m.SuccessfulTapCount);
        Assert.Equal(1f, f.Rt.Time.TimeScale);

        ToGreen(f);
        Assert.Equal(Color.Green, m.QTA.GetComponent<Image>().color);
        // Slow motion lasts only while the green span waits for a tap; the accepted tap sets the
        // scale back to 1 in the same frame.
        Assert.Equal(0.3f, f.Rt.Time.TimeScale);
        f.Frame(true);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.False(m.QTA.ActiveSelf);
        Assert.Equal(1, m.SuccessfulTapCount);
        Assert.Equal(2, m.Audiences.Count);
        // The fan missing from the list must be the one that threw, and the only one.
        Assert.Equal(fans.Except(m.Audiences), thrown);
        Assert.Equal(Gems, m.CollectedDiamonds);

        // a second tap in the same window is ignored
        f.Frame(true);
        Assert.Equal(1, m.SuccessfulTapCount);
        Assert.Equal(2, m.Audiences.Count);
    }

    [Fact]
    public void The_red_span_ignores_taps_and_runs_at_normal_speed()
    {
        var f = AtFinale();
        var m = f.M;
        OpenWindow(f);
        // At 0.5 the ring turns red and slow motion ends without a tap.
        f.Until(() => f.Ring.LocalScale.X <= 0.5f);
        Assert.Equal(Color.Red, m.QTA.GetComponent<Image>().color);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        f.Frame(true);
        Assert.Equal(0, m.SuccessfulTapCount);
        Assert.Equal(3, m.Audiences.Count);
        // The gauge disappears at 0.4, before the ring finishes at 0.3.
        f.Until(() => f.Ring.LocalScale.X <= 0.4f);
        Assert.False(m.QTA.ActiveSelf);
        Assert.Equal(1f, m.Player.CharacterAnimator.speed);
        RunOut(f);
        Assert.Contains("anim Complete", f.LogLines.Lines);
    }

    [Fact]
    public void The_third_window_is_credited_when_its_ring_runs_out()
    {
        var f = AtFinale();
        var m = f.M;
        Window(f, true);
        Window(f, true);
        OpenWindow(f);
        ToGreen(f);
        f.Frame(true);
        // The hit is counted at once, but text and gems still show the second window until the
        // ring runs out.
        Assert.Equal(3, m.SuccessfulTapCount);
        Assert.Equal("Amazing !", m.complementText.text);
        Assert.Equal(2 * Gems, m.CollectedDiamonds);
        RunOut(f);
        Assert.Equal("Fabulous !", m.complementText.text);
        Assert.Equal("x 4", m.coinMultiplier.text);
        // The third credit raises 20 gems to 30, and endLevel then blocks further ones.
        Assert.Equal(3 * Gems, m.CollectedDiamonds);
        Assert.True(m.endLevel);
        // the dance's end credits nothing more
        m.DanceAnimationComplete();
        Assert.Equal(3 * Gems, m.CollectedDiamonds);
    }

    [Fact]
    public void After_the_last_credit_a_green_tap_still_gives_a_fan_but_no_gems()
    {
        var f = AtFinale();
        var m = f.M;
        // Sets by hand the flag that the last credit raises, so the window opens with nothing left
        // to pay.
        m.endLevel = true;
        OpenWindow(f);
        ToGreen(f);
        f.Frame(true);
        Assert.False(m.QTA.ActiveSelf);
        Assert.Equal(2, m.Audiences.Count);
        Assert.Equal(0, m.SuccessfulTapCount);
        Assert.Equal(0, m.CollectedDiamonds);
    }

    [Fact]
    public void The_end_of_the_dance_wins_the_level()
    {
        var f = AtFinale();
        var m = f.M;
        // Leaves the game in slow motion, to show that the end of the dance restores normal speed.
        f.Rt.Time.TimeScale = 0.3f;
        m.DanceAnimationComplete();
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.Equal(2, m.currentLevel);
        Assert.Contains("passed", f.LogLines.Lines);
        // The confetti is still off at 0.9 s and on at 1.1 s; the level-complete panel follows
        // within the next second.
        f.Seconds(0.9f);
        Assert.False(m.confetti.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(m.confetti.ActiveSelf);
        Assert.False(f.Shown("Canvas/LevelComplete"));
        f.Seconds(1f);
        Assert.True(f.Shown("Canvas/LevelComplete"));
        Assert.False(m.Hud.ActiveSelf);
        Assert.False(m.UiDiamonds.GameObject.ActiveSelf);
        Assert.Equal("completed", f.ProgressEvents.Last());
        // the new level number is saved only with the gem choice
        Assert.Equal(1, f.Prefs.GetInt("Current Level"));
    }

    [Fact]
    public void The_tutorial_finale_waits_for_each_tap_with_fixed_multipliers()
    {
        var f = AtFinale(tutorial: true, audience: 6);
        var m = f.M;
        Assert.True(m.Tutorial);
        var anim = m.Player.CharacterAnimator;

        OpenWindow(f);
        // The first tutorial ring shrinks by 1.75 per second, so it goes from 2.5 to 0.75 in one
        // second; 1.2 s is safely past its stop.
        f.Seconds(1.2f);
        // the first ring stops inside the green span and the dance waits with the tap prompt
        Assert.Equal(0.75f, f.Ring.LocalScale.X, 4);
        Assert.Equal(5, m.tutorialStep);
        Assert.Equal(0f, anim.speed);
        Assert.True(m.Tap.ActiveSelf);
        Assert.All(m.Audiences, a => Assert.Equal(0f, a.speed));
        f.Frame(true);
        Assert.Equal(("Perfect !", "x 2"), (m.complementText.text, m.coinMultiplier.text));
        Assert.Equal(1f, anim.speed);
        Assert.False(m.Tap.ActiveSelf);
        Assert.False(m.QTA.ActiveSelf);
        Assert.Equal(Gems, m.CollectedDiamonds);
        // A released frame, so the tap in the next window is a new press.
        f.Frame();

        OpenWindow(f);
        ToGreen(f);
        // The second window pauses the dance as soon as the ring is green, but its ring keeps
        // shrinking.
        Assert.Equal(0f, anim.speed);
        f.Frame(true);
        Assert.Equal(("Amazing !", "x 3"), (m.complementText.text, m.coinMultiplier.text));
        f.Frame();
        Assert.Equal(1f, anim.speed);
        // Lets this ring finish before the next window opens.
        RunOut(f);

        OpenWindow(f);
        ToGreen(f);
        Assert.Equal(0.3f, f.Rt.Time.TimeScale); // the third window slows instead of pausing
        f.Frame(true);
        Assert.Equal(("Fabulous !", "x 4"), (m.complementText.text, m.coinMultiplier.text));
        // In the tutorial the third tap pays at once, whereas a normal run waits for the ring to
        // run out.
        Assert.True(m.endLevel);
        Assert.Contains("yoyo", f.LogLines.Lines);
        Assert.Equal(3 * Gems, m.CollectedDiamonds);
        Assert.Equal(3, m.SuccessfulTapCount);
        f.Frame();
        // Another press in the same window must change nothing now that endLevel is set.
        f.Frame(true);
        Assert.Equal(3 * Gems, m.CollectedDiamonds);
    }

    [Fact]
    public void Tutorial_presses_are_taken_again_until_the_last_window_and_a_missed_second_window_resumes_the_dance()
    {
        var f = AtFinale(tutorial: true, audience: 6);
        var m = f.M;
        var anim = m.Player.CharacterAnimator;
        OpenWindow(f);
        f.Seconds(1.2f);
        f.Tap();
        f.Tap();
        // Both presses fall in one window and both pay, so 10 gems become 20; a normal run would
        // ignore the second.
        Assert.Equal(2 * Gems, m.CollectedDiamonds);
        Assert.Equal(2, m.SuccessfulTapCount);

        // the second window without a tap: the dance resumes, the gauge hides, the fans stay paused
        OpenWindow(f);
        ToGreen(f);
        Assert.Equal(0f, anim.speed);
        RunOut(f);
        Assert.False(m.QTA.ActiveSelf);
        Assert.Equal(1f, anim.speed);
        Assert.All(m.Audiences, a => Assert.Equal(0f, a.speed));
        // a later press is still taken by the frame step
        f.Tap();
        // The text is that of the second window, although this is the third press counted.
        Assert.Equal("x 3", m.coinMultiplier.text);
        Assert.Equal(3 * Gems, m.CollectedDiamonds);
        Assert.Equal(3, m.SuccessfulTapCount);
        f.Tap();
        Assert.Equal(3, m.SuccessfulTapCount); // the tutorial never counts more than three

        m.DanceAnimationComplete();
        // Finishing the tutorial leads to level 1, just as finishing level 1 leads to level 2.
        Assert.Equal(1, m.currentLevel);
    }

    /// <summary>Runs to the frame before the ring first drops below full size, then presses in that frame.</summary>
    static void PressAtFirstGreenFrame(RunFixture f, float perFrame)
    {
        // Stops when one more step of perFrame would take the ring below 1. With 1.75 / 60, about
        // 0.029, the ring is then between 1 and 1.029, and the held frame makes the press and the
        // change to green coincide.
        f.Until(() => f.Ring.LocalScale.X - perFrame < 1f);
        // Guards the setup: if the ring were already green, the press would test the ordinary
        // case.
        Assert.True(f.Ring.LocalScale.X >= 1f);
        f.Frame(true);
        Assert.InRange(f.Ring.LocalScale.X, 0.5f, 1f);
    }

    [Fact]
    public void A_tutorial_press_in_the_frame_the_ring_turns_green_is_taken_like_any_green_press()
    {
        var f = AtFinale(tutorial: true, audience: 6);
        var m = f.M;
        var anim = m.Player.CharacterAnimator;

        OpenWindow(f);
        PressAtFirstGreenFrame(f, 1.75f / 60);
        Assert.Equal(5, m.tutorialStep);
        Assert.Equal(1, m.SuccessfulTapCount);
        Assert.Equal(("Perfect !", "x 2"), (m.complementText.text, m.coinMultiplier.text));
        Assert.Equal(Gems, m.CollectedDiamonds);
        f.Frame();
        // the dance goes on and no prompt waits for a tap already given
        Assert.Equal(1f, anim.speed);
        Assert.False(m.Tap.ActiveSelf);
        Assert.False(m.QTA.ActiveSelf);
        // a later press in the same window is taken again, as after a press one frame later
        f.Frames(40);
        f.Tap();
        Assert.Equal(2, m.SuccessfulTapCount);
        Assert.Equal(2 * Gems, m.CollectedDiamonds);
        f.Seconds(0.5f); // the first ring has come to rest

        // the second window's first green frame counts too, once
        OpenWindow(f);
        // This ring shrinks faster, 2.2 per second, so the step passed in is about 0.037.
        PressAtFirstGreenFrame(f, 2.2f / 60);
        // Two presses in the first window and one here make three, each paying 10 gems.
        Assert.Equal(3, m.SuccessfulTapCount);
        Assert.Equal(("Amazing !", "x 3"), (m.complementText.text, m.coinMultiplier.text));
        Assert.Equal(3 * Gems, m.CollectedDiamonds);
        f.Frame();
        Assert.Equal(1f, anim.speed);
    }
}
