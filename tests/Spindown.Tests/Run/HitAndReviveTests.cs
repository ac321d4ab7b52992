/*
 * Covers what a hit does to the run and the ways on from it: the rag doll, the panel chosen by the
 * remaining chances, the revive or retry, and the pole gaps that change the descent speed. Most
 * tests start from Descending, pass made-up contacts to OnRagdollCollision or OnRagdollTrigger,
 * and let game time pass, because panels, immunity and speed changes come with a delay. The
 * outcome of a revive depends on the AdsMode given to the fixture. A retry reloads the scene,
 * after which f.M is a new DanceManager and a local taken earlier is stale.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Xunit;

namespace Spindown.Tests.Run;

public class HitAndReviveTests
{
    /// <summary>
    /// The level goes into the store before Load so that the run starts with it. The thirty held
    /// frames are half a second of descent, which leaves her on the pole and moving.
    /// </summary>
    static RunFixture Descending(AdsMode ads = AdsMode.Watch, int stored = 1)
    {
        var f = new RunFixture(ads);
        f.Prefs.SetInt("Current Level", stored);
        f.Load().Frame();
        f.Frames(30, held: true);
        return f;
    }

    /// <summary>
    /// The spread matters for the "Wirly object" tag alone: 0.75 still counts as a hit and 0.76 no
    /// longer does, while an "obstacle" hits even at 1.0.
    /// </summary>
    [Theory]
    [InlineData("obstacle", 1.0f, true)]
    [InlineData("Wirly object", 0.75f, true)]
    [InlineData("Wirly object", 0.76f, false)]
    [InlineData("Pole end", 0f, false)]
    [InlineData("Untagged", 0f, false)]
    public void What_counts_as_a_hit(string tag, float spread, bool expected)
    {
        var f = Descending();
        var m = f.M;
        m.holdCoeff = spread;
        m.OnRagdollCollision(f.Contact(tag));
        Assert.Equal(expected, m.hit);
    }

    [Fact]
    public void A_hit_throws_her_off_as_a_rag_doll_and_freezes_triggered_obstacles()
    {
        var f = Descending();
        var m = f.M;
        float y = f.Height;
        m.OnRagdollCollision(f.Contact("obstacle"));

        Assert.True(m.hit);
        Assert.False(m.spin);
        Assert.True(m.stop);
        Assert.Equal(y, m.HitPos);
        var anim = m.Player.CharacterAnimator;
        Assert.False(anim.Enabled);
        Assert.Equal(0f, anim.speed);
        Assert.Equal(new[] { HapticKind.Failure }, f.Haptics.Pulses);
        // These are the local positions the fixture gives Body0 and Body1. They are recorded at
        // the hit so that a revive can put the bodies back.
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(0, 2, 0) }, m.CharacterRagdollPoses);
        // Physics takes the bodies over once they are not kinematic. Their "Player" tag goes as
        // well, and a revive restores both.
        Assert.All(m.Player.RagdollRigidBodies, rb =>
        {
            Assert.False(rb.isKinematic);
            Assert.Equal("Untagged", rb.GameObject.Tag);
        });
        var obstacles = m.CurrentLevelScript.Obstacles;
        Assert.Equal(0f, obstacles[0].GetComponent<Animator>().speed);
        Assert.Equal(1f, obstacles[1].GetComponent<Animator>().speed); // no trigger script: keeps moving

        // the frame step does nothing while she is down, and a second hit changes nothing
        f.Frames(10, held: true);
        Assert.Equal(y, f.Height);
        m.OnRagdollCollision(f.Contact("obstacle"));
        Assert.Single(f.Haptics.Pulses);
    }

    /// <summary>
    /// Each hit takes one chance off the fixture's ChangesBeforeSkip of 2. The stored count after
    /// the hit picks the panel: 1 offers the revive, 0 the restart and -1 the skip. The count
    /// survives the reload because it is kept in the preferences.
    /// </summary>
    [Fact]
    public void Attempts_choose_the_panel_over_three_hits()
    {
        var f = Descending();
        var m = f.M;
        m.OnRagdollCollision(f.Contact("obstacle"));
        // Looking at 0.9 s and again at 1.1 s places the panel about one second after the hit.
        f.Seconds(0.9f);
        Assert.False(f.Shown("Canvas/Revive"));
        Assert.True(m.Hud.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(f.Shown("Canvas/Revive"));
        Assert.False(m.Hud.ActiveSelf);
        Assert.False(m.UiDiamonds.GameObject.ActiveSelf);
        Assert.Equal(1, f.Prefs.GetInt("Chances Left"));

        m.Revive();
        f.Frames(2);
        Assert.False(m.hit);
        Assert.False(f.Shown("Canvas/Revive"));
        Assert.True(m.Hud.ActiveSelf);
        Assert.True(m.UiDiamonds.GameObject.ActiveSelf);
        // The revive makes her immune for three seconds, so a contact any earlier than this would
        // be ignored and the second chance would not be spent.
        f.Seconds(3.1f, held: true);
        m.OnRagdollCollision(f.Contact("obstacle"));
        f.Seconds(1.1f);
        Assert.True(f.Shown("Canvas/RestartPanel"));
        Assert.Equal(0, f.Prefs.GetInt("Chances Left"));

        f.Find("Canvas/RestartPanel").SetActive(false);
        // The restart loads the scene again, so the steps from here on go through f.M; m still
        // points to the manager of the first load.
        f.M.Restart();
        f.Frames(2);
        Assert.Equal(2, f.Loads);
        Assert.Equal(1, f.Prefs.GetInt("IsRestart"));
        Assert.Equal(0, f.M.changesLeft);
        f.Frames(30, held: true);
        f.M.OnRagdollCollision(f.Contact("obstacle"));
        f.Seconds(1.1f);
        Assert.True(f.Shown("Canvas/SkipPanel"));
        Assert.Equal(-1, f.Prefs.GetInt("Chances Left"));
    }

    /// <summary>
    /// The first hit already stores -1, which an ordinary run reaches only at its third hit.
    /// </summary>
    [Fact]
    public void Developer_mode_offers_the_skip_at_the_first_hit()
    {
        var f = new RunFixture { DeveloperMode = true, LevelToBeTested = 1 };
        f.Load().Frame();
        f.Frames(10, held: true);
        f.M.OnRagdollCollision(f.Contact("obstacle"));
        f.Seconds(1.1f);
        Assert.True(f.Shown("Canvas/SkipPanel"));
        Assert.Equal(-1, f.Prefs.GetInt("Chances Left"));
    }

    [Fact]
    public void A_watched_revive_puts_her_back_and_hits_are_ignored_for_three_seconds()
    {
        var f = Descending();
        var m = f.M;
        // 9 differs from the fixture's pole speed of 6, so the step of 9/60 = 0.15 expected after
        // the revive shows that she kept the speed she had before the hit.
        m.EffectivedownSlideSpeed = 9f;
        float y = f.Height;
        m.OnRagdollCollision(f.Contact("obstacle"));
        // the rag doll tumbles away meanwhile
        m.Player.Transform.Position = new Vector3(3, y - 4, 1);
        // Body1 belongs at local (0, 2, 0). Moving it away and giving it a velocity makes the
        // restored pose and the zeroed velocity visible below.
        var body = m.Player.RagdollRigidBodies[1];
        body.Transform.LocalPosition = new Vector3(5, 5, 5);
        body.velocity = new Vector3(0, -3, 0);
        f.Seconds(1.1f);

        m.Revive();
        Assert.True(m.hit); // the video plays first
        f.Frame();
        Assert.False(m.hit);
        Assert.True(m.spin);
        Assert.False(m.stop);
        Assert.True(m.Immune);
        Assert.Equal(0f, m.holdCoeff);
        // back on the pole axis at the height of the hit, and already sliding on in this frame at her old speed
        var at = m.Player.Transform.Position;
        Assert.Equal(0f, at.X);
        Assert.Equal(0f, at.Z);
        Assert.Equal(y - 9f / 60f, at.Y, 3);
        var anim = m.Player.CharacterAnimator;
        Assert.True(anim.Enabled);
        Assert.Equal(1f, anim.speed);
        Assert.True(anim.GetBool("immune"));
        Assert.Equal(new Vector3(0, 2, 0), body.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.All(m.Player.RagdollRigidBodies, rb => { Assert.True(rb.isKinematic); Assert.Equal("Player", rb.GameObject.Tag); });
        // 1.5 is the speed the fixture sets on this obstacle's ObstacleScript. The hit had stopped
        // its animator at 0.
        Assert.Equal(1.5f, m.CurrentLevelScript.Obstacles[0].GetComponent<Animator>().speed);
        Assert.Equal(("rewarded", "revive", true), f.Ads.Requests.Last());
        // A revive carries the same attempt on, so no second "started" event is sent.
        Assert.Single(f.Progress.Events, e => e.evt == "started");

        m.OnRagdollCollision(f.Contact("obstacle"));
        Assert.False(m.hit);
        // One frame has passed since the revive, so this contact comes at about 2.8 s, still
        // inside the three seconds; the further 0.3 s takes her past them.
        f.Seconds(2.8f);
        m.OnRagdollCollision(f.Contact("Wirly object"));
        Assert.False(m.hit);
        f.Seconds(0.3f);
        Assert.False(m.Immune);
        Assert.False(anim.GetBool("immune"));
        m.OnRagdollCollision(f.Contact("obstacle"));
        Assert.True(m.hit);
    }

    [Fact]
    public void A_revive_in_the_finale_phase_neither_moves_her_nor_makes_her_immune()
    {
        // A stop point just below the start ends the pole part early, so Until gets to endRot
        // within its frame limit.
        var f = new RunFixture { StopPoint = -1f };
        f.Prefs.SetInt("Current Level", 1);
        f.Load().Frame();
        f.Until(() => f.M.endRot, held: true);
        f.Seconds(1.1f);
        var m = f.M;
        m.endLevel = true;
        m.OnRagdollCollision(f.Contact("obstacle"));
        // This place is off the pole axis and away from the height of the hit, so finding her here
        // afterwards shows that the revive did not move her.
        m.Player.Transform.Position = new Vector3(2, -7, 0);
        f.Seconds(1.1f);
        m.Revive();
        f.Frame();
        Assert.False(m.hit);
        Assert.False(m.Immune);
        Assert.False(m.endLevel);
        Assert.False(m.Player.CharacterAnimator.GetBool("immune"));
        Assert.Equal(new Vector3(2, -7, 0), m.Player.Transform.Position);
    }

    /// <summary>
    /// Both modes end in a retry. They differ in the requests: with Skip the revive video was asked
    /// for, with None no request for it is recorded.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Skip)]
    [InlineData(AdsMode.None)]
    public void An_unwatched_or_missing_revive_video_retries_the_level(AdsMode mode)
    {
        var f = Descending(mode);
        f.M.OnRagdollCollision(f.Contact("obstacle"));
        f.Seconds(1.1f);
        f.M.Revive();
        f.Frames(3);
        Assert.Equal(2, f.Loads);
        Assert.Equal(1, f.Prefs.GetInt("IsRestart"));
        Assert.Equal(new[] { "failed" }, f.ProgressEvents.Where(e => e != "started"));
        Assert.Equal(mode == AdsMode.Skip, f.Ads.Requests.Any(r => r.placement == "revive"));
        Assert.Contains(f.Ads.Requests, r => r.kind == "interstitial" && r.placement == "retryLevel");
        Assert.False(f.M.hit);
    }

    [Fact]
    public void Pole_gaps_change_the_descent_speed_and_ignore_triggers_out_of_order()
    {
        var f = Descending();
        var m = f.M;
        var anim = m.Player.CharacterAnimator;

        // No gap has begun yet, so this "Pole start" must leave the speed at the fixture's 6.
        m.OnRagdollTrigger(f.Trigger("Pole start"));
        f.Frames(5);
        Assert.False(m.inAir);
        Assert.Equal(6f, m.EffectivedownSlideSpeed);

        m.OnRagdollTrigger(f.Trigger("Pole end"));
        Assert.True(m.inAir);
        Assert.True(anim.GetBool("in air"));
        f.Seconds(1f);
        Assert.Equal(1f, anim.GetFloat("In air"), 3);
        // The repeat comes one second into the change. The change must still arrive at the air
        // speed of 12, which is checked 2.05 s after the gap began.
        m.OnRagdollTrigger(f.Trigger("Pole end")); // a second gap start changes nothing
        f.Seconds(1.05f);
        Assert.Equal(12f, m.EffectivedownSlideSpeed, 3);
        float y = f.Height;
        f.Frames(6);
        // Six frames at 12 units a second make 12 * 6 / 60 = 1.2 units of descent.
        Assert.Equal(y - 12f * 6 / 60f, f.Height, 3);

        m.OnRagdollTrigger(f.Trigger("Pole start"));
        Assert.False(m.inAir);
        f.Seconds(1.55f);
        Assert.Equal(6f, m.EffectivedownSlideSpeed, 3);
        Assert.Equal(0f, anim.GetFloat("In air"), 3);
    }

    [Fact]
    public void A_short_gap_leaves_her_at_the_pole_speed()
    {
        // "Pole start" soon after "Pole end": the gap's speed change must not outlast the return to the pole
        var f = Descending();
        var m = f.M;
        m.OnRagdollTrigger(f.Trigger("Pole end"));
        f.Seconds(0.2f);
        m.OnRagdollTrigger(f.Trigger("Pole start"));
        // The wait is longer than the roughly two seconds a full gap change takes, so a change
        // left running from "Pole end" would show as a speed other than 6.
        f.Seconds(2.5f);
        Assert.Equal(6f, m.EffectivedownSlideSpeed, 3);
        Assert.Equal(0f, m.Player.CharacterAnimator.GetFloat("In air"), 3);
    }

    [Fact]
    public void Pole_gaps_are_ignored_while_she_is_down()
    {
        var f = Descending();
        var m = f.M;
        m.OnRagdollCollision(f.Contact("obstacle"));
        m.OnRagdollTrigger(f.Trigger("Pole end"));
        Assert.False(m.inAir);
    }
}
