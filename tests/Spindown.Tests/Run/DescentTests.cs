/*
 * Plays the descent from first touch to the floor through RunFixture, which loads the run scene
 * and steps it with the finger held or lifted. Preferences are written before Load, and a run with
 * no stored level becomes the tutorial. Tests advance by frames, seconds or a condition, then read
 * the manager, the animator, the height and the recorded progress events. Height goes negative as
 * she slides down, so lower means further along.
 */
using Spindown.Engine;
using Xunit;

namespace Spindown.Tests.Run;

public class DescentTests
{
    /// <summary>
    /// Stores a level so that a normal run loads instead of the tutorial. IsRestart is written only
    /// when it is not zero, which leaves the key absent by default. The one frame after Load is
    /// stepped with no touch.
    /// </summary>
    static RunFixture Level(int stored = 1, int restart = 0, bool disableGoingIn = false)
    {
        var f = new RunFixture { DisableGoingIn = disableGoingIn };
        f.Prefs.SetInt("Current Level", stored);
        if (restart != 0) f.Prefs.SetInt("IsRestart", restart);
        f.Load().Frame();
        return f;
    }

    [Fact]
    public void Without_a_touch_nothing_moves_and_no_mission_starts()
    {
        var f = Level();
        f.Seconds(2f);
        Assert.Equal(0f, f.Height);
        Assert.False(f.M.spin);
        // Loading alone must not report a mission start; that belongs to the first touch.
        Assert.DoesNotContain("started", f.ProgressEvents);
    }

    [Fact]
    public void First_touch_starts_the_run_once_and_holding_spreads()
    {
        var f = Level(stored: 4, restart: 2);
        // Fifteen frames of 1/60 s are a quarter second. The spread grows by 2 per second, which
        // gives the 0.5 below.
        f.Frames(15, held: true);
        var m = f.M;
        Assert.True(m.spin);
        Assert.Equal(0.5f, m.holdCoeff, 3);
        Assert.Equal(0.5f, m.Player.CharacterAnimator.GetFloat("hold coeff"), 3);
        Assert.True(m.Player.CharacterAnimator.GetBool("Spin"));
        Assert.False(m.TapToStart.ActiveSelf);
        Assert.All(m.Player.TrailParticles, t => Assert.True(t.ActiveSelf));
        // Sliding at 6 units per second for 15 frames brings her to -1.5.
        Assert.Equal(-15 * 6f / 60f, f.Height, 3);
        // A second without touch is more than enough for the spread to fall to zero, where it must
        // stop and not go negative.
        f.Frames(60);
        Assert.Equal(0f, m.holdCoeff);
        // A second hold in the same run; the single event found below shows that it does not
        // report another start.
        f.Frames(5, held: true);

        var started = Assert.Single(f.Progress.Events, e => e.evt == "started");
        // The reported mission is one above the stored level: 4 is sent as 5, in the number and in
        // the name.
        Assert.Equal(5, started.mission);
        Assert.Equal("5", started.parameters["missionName"]);
        Assert.Equal("level", started.parameters["missionType"]);
        // any non-zero restart flag reports a retry, though only 1 makes the scene a retry
        Assert.Equal("retry", started.parameters["missionStartedType"]);
    }

    [Fact]
    public void With_going_in_disabled_releasing_keeps_the_spread()
    {
        var f = Level(disableGoingIn: true);
        f.Frames(15, held: true);
        // Half a second of release would bring 0.5 back to zero if going in were enabled.
        f.Frames(30);
        Assert.Equal(0.5f, f.M.holdCoeff, 3);
    }

    [Fact]
    public void Below_the_stop_point_she_goes_to_the_floor_and_the_finale_lights_up()
    {
        // A stop point of -1 is reached within a few frames at 6 units per second.
        var f = new RunFixture { StopPoint = -1f };
        f.Prefs.SetInt("Current Level", 1);
        f.Load().Frame();
        var m = f.M;
        f.Frame(true);
        // held still exactly at the stop point: the descent goes on
        m.stop = true;
        // With stop set she stays at exactly -1. The finale needs a height below the stop point,
        // so equality must not trigger it.
        m.Player.Transform.Position = new System.Numerics.Vector3(0, -1f, 0);
        f.Frames(3, held: true);
        Assert.False(m.endRot);
        m.stop = false;
        // One moving frame takes her about 0.1 below the point, which is enough.
        f.Frame(true);
        Assert.True(m.endRot);
        Assert.False(m.spin);
        Assert.True(m.Player.CharacterAnimator.GetBool("end"));
        Assert.Contains("cheer", f.Audio.Played);
        // From here the animator must keep its last spread value even though the finger is still
        // down.
        float coeff = m.holdCoeff;
        f.Seconds(0.5f, held: true);
        Assert.Equal(coeff, m.Player.CharacterAnimator.GetFloat("hold coeff"));
        Assert.False(m.CurrentLevelScript.DiscoLight.ActiveSelf);
        // Brings the time to 0.8 s. The disco light comes on between 0.5 and 0.8 s, while the
        // trails are still on.
        f.Seconds(0.3f);
        Assert.True(m.CurrentLevelScript.DiscoLight.ActiveSelf);
        Assert.Equal(0.01f, m.directionLight.intensity, 4);
        Assert.All(m.Player.TrailParticles, t => Assert.True(t.ActiveSelf));
        f.Seconds(0.3f);
        // The floor lies 2 below the stop point of -1. Landing also turns off the trails and
        // starts the end camera.
        Assert.Equal(-3f, f.Height, 3);
        Assert.All(m.Player.TrailParticles, t => Assert.False(t.ActiveSelf));
        Assert.True(m.CamEndPos.isPlaying);
    }

    [Fact]
    public void The_tutorial_walks_through_its_prompts()
    {
        // No level is stored, which is what selects the tutorial.
        var f = new RunFixture();
        f.Load().Frame();
        var m = f.M;
        Assert.True(m.Tutorial);
        Assert.Equal(0, m.tutorialStep);
        var anim = m.Player.CharacterAnimator;

        // holding from the start: no spread above -9, and the trails stay off in the tutorial
        f.Frame(true);
        Assert.Equal(1, m.tutorialStep);
        Assert.False(m.TapToStart.ActiveSelf);
        // Holds until the first prompt. Step 2 comes with a pause, so she and the animator are
        // both stopped when this returns.
        f.Until(() => m.tutorialStep == 2, held: true);
        // the spread starts only in the frame that begins at -9 or below
        Assert.Equal(2f / 60f, m.holdCoeff, 4);
        Assert.True(f.Height <= -9f);
        Assert.True(m.stop);
        Assert.Equal(0f, anim.speed);
        Assert.True(m.TapAndHoldToSpread.ActiveSelf);
        Assert.All(m.Player.TrailParticles, t => Assert.False(t.ActiveSelf));
        // still holding: the prompt goes at once and she slides on, spreading
        float y = f.Height;
        f.Frame(true);
        Assert.False(m.TapAndHoldToSpread.ActiveSelf);
        Assert.False(m.stop);
        Assert.Equal(1f, anim.speed);
        Assert.True(f.Height < y);
        Assert.True(m.holdCoeff > 0f);

        // releasing in step 2 pauses her every frame, without lowering the spread
        float coeff = m.holdCoeff;
        y = f.Height;
        f.Frames(3);
        // One line per released frame, and exactly three in all, so the earlier held frames logged
        // none.
        Assert.Equal(3, f.LogLines.Lines.Count(l => l == "released"));
        Assert.True(m.stop);
        Assert.True(m.TapAndHoldToSpread.ActiveSelf);
        Assert.Equal(coeff, m.holdCoeff);
        Assert.Equal(y, f.Height);

        // holding down to -20 brings the release prompt, paused
        f.Until(() => m.tutorialStep == 4, held: true);
        Assert.True(f.Height <= -20f);
        Assert.True(m.ReleaseToGoIn.ActiveSelf);
        Assert.True(m.stop);
        y = f.Height;
        // Holding on does not dismiss this prompt; unlike the spread prompt, it waits for a
        // release.
        f.Frames(5, held: true);
        Assert.Equal(y, f.Height);

        // releasing lets her go in and slide on; a later hold spreads her without a pause
        f.Frame();
        Assert.False(m.ReleaseToGoIn.ActiveSelf);
        Assert.False(m.stop);
        f.Frames(5, held: true);
        Assert.False(m.stop);
        Assert.True(f.Height < y);

        f.Until(() => m.endRot, held: true);
        // Descending adds no further step; step 5 belongs to the first tap window of the finale.
        Assert.Equal(4, m.tutorialStep);
        Assert.Equal(0f, anim.GetFloat("animation no"));
        f.Seconds(0.8f);
        Assert.Equal(-32f, f.Height, 3);
        Assert.All(m.Player.TrailParticles, t => Assert.False(t.ActiveSelf));
        Assert.Single(f.Progress.Events, e => e.evt == "started");
    }

    [Fact]
    public void Tutorial_release_always_lowers_the_spread_even_with_going_in_disabled()
    {
        var f = new RunFixture { DisableGoingIn = true };
        f.Load().Frame();
        var m = f.M;
        f.Until(() => m.tutorialStep == 4, held: true);
        f.Frames(30, held: true);
        // The spread stops at 1 however long the hold lasts.
        Assert.Equal(1f, m.holdCoeff);
        // Fifteen released frames at 2 per second take off 0.5.
        f.Frames(15);
        Assert.Equal(0.5f, m.holdCoeff, 3);
    }

    [Fact]
    public void Opening_the_shop_takes_the_run_off_the_screen()
    {
        var f = Level();
        var m = f.M;
        // Called before any touch, so the ten held frames after it would otherwise start the run.
        m.EnableIsShop();
        f.Frames(10, held: true);
        Assert.False(m.spin);
        Assert.False(m.Player.GameObject.ActiveSelf);
        Assert.False(m.CurrentLevelScript.GameObject.ActiveSelf);
        Assert.False(m.Hud.ActiveSelf);
        Assert.False(m.TapToStart.ActiveSelf);
        Assert.False(m.UiDiamonds.GameObject.ActiveSelf);
        Assert.DoesNotContain("started", f.ProgressEvents);
    }
}
