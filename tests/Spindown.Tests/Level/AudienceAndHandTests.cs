/*
 * Steps a Runtime frame by frame to check when an audience member plays its animation and where
 * the hand indicator is placed. Member builds a scene with one fan and records each trigger with
 * its unscaled time and variant; the tests advance it with Seconds and count the plays. A play
 * comes at creation and then after each second of scaled time, which is what the chosen durations
 * rest on. The hand test feeds a pointer position in before each frame and reads the resulting
 * positions after it.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Xunit;

namespace Spindown.Tests.Level;

public class AudienceAndHandTests
{
    sealed class Member
    {
        /// <summary>
        /// The fixed seed makes the variant draws the same on every run.
        /// </summary>
        public Runtime Rt = new(new Services(), seed: 7);
        public Animator Anim;
        public AudienceManager Audience;
        public readonly List<(double realTime, string trigger, int variant)> Plays = new();

        public Member()
        {
            Rt.NewScene(s =>
            {
                var go = s.CreateObject("Fan");
                Anim = go.AddComponent<Animator>();
                // Subscribed before AudienceManager is added, so that the play made during
                // creation is caught. The variant is read inside the handler, so it must be set
                // before the trigger.
                Anim.TriggerSet += t => Plays.Add((Rt.Time.UnscaledNow, t, Anim.GetInteger("audience variation")));
                Audience = go.AddComponent<AudienceManager>();
            });
        }

        /// <summary>
        /// Rounds to whole frames of 1/60 s, so 3.1 s is 186 frames.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s * 60); i++) Rt.Frame(1 / 60f); }
    }

    [Fact]
    public void A_member_plays_at_creation_and_then_once_a_second()
    {
        var m = new Member();
        var first = Assert.Single(m.Plays);
        Assert.Equal("play", first.trigger);
        Assert.InRange(first.variant, 0, 2);
        Assert.Equal(m.Audience.AudienceAnimationVarient, first.variant);

        // The plays fall near 1, 2 and 3 s, and with the one at creation that makes four. The
        // extra 0.1 s keeps the count clear of a frame boundary.
        m.Seconds(3.1f);
        Assert.Equal(4, m.Plays.Count);
        Assert.All(m.Plays, p => Assert.Equal("play", p.trigger));
        Assert.All(m.Plays, p => Assert.InRange(p.variant, 0, 2));
    }

    [Fact]
    public void Variants_are_drawn_from_all_three()
    {
        var m = new Member();
        m.Seconds(40);
        Assert.Equal(new[] { 0, 1, 2 }, m.Plays.Select(p => p.variant).Distinct().OrderBy(v => v));
    }

    [Fact]
    public void In_slow_motion_the_interval_stretches_in_real_time_and_stops_when_time_stops()
    {
        var m = new Member();
        m.Rt.Time.TimeScale = 0.3f;
        // At a scale of 0.3 one scaled second lasts 1 / 0.3 = 3.33 real seconds: nothing new by
        // 3.2 s, a second play by 3.5 s and a third by 6.8 s.
        m.Seconds(3.2f);
        Assert.Single(m.Plays);
        m.Seconds(0.3f);
        Assert.Equal(2, m.Plays.Count);
        m.Seconds(3.3f);
        Assert.Equal(3, m.Plays.Count);
        Assert.InRange(m.Plays[2].realTime - m.Plays[1].realTime, 3.3, 3.37);

        m.Rt.Time.TimeScale = 0;
        m.Seconds(5);
        Assert.Equal(3, m.Plays.Count);
    }

    [Fact]
    public void A_deactivated_member_stops_for_good_and_keeps_its_variant()
    {
        var m = new Member();
        m.Seconds(1.1f);
        int variant = m.Audience.AudienceAnimationVarient;
        m.Audience.GameObject.SetActive(false);
        m.Seconds(2);
        m.Audience.GameObject.SetActive(true);
        // Three active seconds would add plays if the loop resumed; the count stays at two, one
        // from creation and one from the first second.
        m.Seconds(3);
        Assert.Equal(2, m.Plays.Count);
        Assert.Equal(variant, m.Audience.AudienceAnimationVarient);
    }

    [Fact]
    public void The_hand_sits_under_the_pointer_and_stays_wholly_inside_the_view()
    {
        var rt = new Runtime(new Services());
        Transform hand = null, uiHand = null;
        rt.NewScene(s =>
        {
            // Without a RectTransform this hand has no size, so it is held to the view's own
            // edges, 0 to 540 and 0 to 960.
            hand = s.CreateObject("Hand").AddComponent<HandIndicator>().Transform;
            var canvas = s.CreateObject("Canvas");
            var rect = canvas.AddComponent<RectTransform>();
            rect.sizeDelta = new Vector2(540, 960);
            // A zero pivot puts the canvas's lower corner at the origin, so canvas positions and
            // pointer positions use the same numbers.
            rect.pivot = Vector2.Zero;
            var h = s.CreateObject("Hint", canvas.Transform);
            // Half of 90 is 45, so this hand's centre must stay within 45 to 495 across and 45 to
            // 915 up. A pointer at (900, -40) therefore puts it at (495, 45).
            h.AddComponent<RectTransform>().sizeDelta = new Vector2(90, 90);
            h.AddComponent<HandIndicator>();
            uiHand = h.Transform;
        });
        // pointer; where a point-sized hand and the 90-pixel hand go
        var rows = new (Vector2 pointer, Vector2 point, Vector2 hand)[]
        {
            (new(270, 480), new(270, 480), new(270, 480)),
            (new(400.5f, 900), new(400.5f, 900), new(400.5f, 900)),
            (new(10, 20), new(10, 20), new(45, 45)),
            (new(-200, 1300), new(0, 960), new(45, 915)),     // over the bar at the top left
            (new(900, -40), new(540, 0), new(495, 45)),       // beyond the bottom right
        };
        foreach (var (p, point, big) in rows)
        {
            // The pointer has to be set before the frame, because the hand is moved during it.
            rt.Input.Snapshot(true, p);
            rt.Frame(1 / 60f);
            Assert.Equal(new Vector3(point, 0), hand.Position);
            Assert.True(Vector3.Distance(new Vector3(big, 0), uiHand.Position) < 1e-3f, $"{uiHand.Position} for {p}");
            Assert.True(rt.Screen.PointerDrawn);
        }
    }
}
