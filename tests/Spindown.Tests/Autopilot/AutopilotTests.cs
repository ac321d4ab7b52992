using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Game.Autopilot;
using Xunit;

namespace Spindown.Tests.Autopilot;

public class DescentDecisionTests
{
    /// <summary>A world of one normal level holding one piece at height −10 (level 1 of the store, so no tutorial).</summary>
    static PilotWorld OnePiece(Piece piece, float y = -10f)
    {
        var w = new PilotWorld();
        w.Layouts.Add(new() { (Piece.Gem, -3) });
        w.Layouts.Add(new() { (piece, y) });
        w.Load();
        w.Run.Prefs.SetInt("Current Level", 1);
        w.Rt.LoadSceneNow(0);
        return w;
    }

    /// <summary>Plays until the stop point or a hit; records the hold coefficient while the dancer's body spans <paramref name="y"/>.</summary>
    static (bool hit, float minHold, float maxHold) Pass(PilotWorld w, Func<bool> pointer, float y = -10f)
    {
        float lo = 2, hi = -1;
        for (int f = 0; f < 900 && !w.M.hit && !w.M.endRot; f++)
        {
            bool held = pointer();
            w.Rt.Frame(1 / 60f);
            if (w.M.Player == null) continue;
            float py = w.M.Player.Transform.Position.Y;
            if (py <= y + 0.3f && py + 1.9f >= y - 0.3f) { lo = MathF.Min(lo, w.M.holdCoeff); hi = MathF.Max(hi, w.M.holdCoeff); }
        }
        return (w.M.hit, lo, hi);
    }

    static Func<bool> Pilot(PilotWorld w, Game.Autopilot.Autopilot p) => () => { p.BeforeFrame(w.Rt); return p.Holding; };
    /// <summary>A player who touches to start and then keeps the pointer as it is.</summary>
    internal static Func<bool> Constant(PilotWorld w, bool held) => () =>
    {
        bool now = held || !w.M.spin;
        w.Rt.Input.Snapshot(now, new Vector2(270, 420));
        return now;
    };

    [Theory]
    // "obstacle" blades at the spread dancer's reach: hugging passes, spreading is thrown off
    [InlineData(Piece.OuterBlades, false)]
    // a "Wirly object" turning against the pole: only a dancer spread past 0.75 passes
    [InlineData(Piece.WirlyArm, true)]
    // a ring with a gap, at the spread dancer's reach: hugging passes inside it
    [InlineData(Piece.GapRing, false)]
    public void Passes_each_piece_the_way_it_can_be_passed(Piece piece, bool spreadPasses)
    {
        var careless = OnePiece(piece);
        Assert.True(Pass(careless, Constant(careless, held: !spreadPasses)).hit, "the wrong pointer state should be thrown off (the piece is a real test)");

        var w = OnePiece(piece);
        var (hit, minHold, maxHold) = Pass(w, Pilot(w, new Game.Autopilot.Autopilot()));
        Assert.False(hit);
        Assert.True(w.M.endRot, "the dancer reached the stop point");
        if (spreadPasses) Assert.True(minHold > 0.75f, $"spread past the pass spread beside the arm (lowest {minHold})");
        else Assert.True(maxHold < 0.3f, $"hugged the pole beside the piece (highest {maxHold})");
    }

    [Fact]
    public void Lets_go_before_a_swinging_bar_comes_in_not_when_it_is_there()
    {
        // at this height a dancer who starts at once and stays spread comes by while the bars are in
        var always = OnePiece(Piece.SwingBar, y: -15.3f);
        Assert.True(Pass(always, Constant(always, held: true), y: -15.3f).hit, "a dancer who stays spread meets the bars");

        var w = OnePiece(Piece.SwingBar, y: -15.3f);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices { MinStartFrames = 0, MaxStartFrames = 0 });
        var bar = w.Rt.Scene.FindPath("Level 1/SwingBar 0/Bar0")?.Transform;
        Assert.NotNull(bar);
        bool wasHolding = false;
        var barAtRelease = new List<float>();
        var (hit, _, _) = Pass(w, () =>
        {
            pilot.BeforeFrame(w.Rt);
            if (wasHolding && !pilot.Holding && w.M.spin) barAtRelease.Add(bar.LocalPosition.X);
            wasHolding = pilot.Holding;
            return pilot.Holding;
        }, y: -15.3f);
        Assert.False(hit);
        Assert.NotEmpty(barAtRelease);
        // she lets go while the bar is still out of her reach (it comes in to 1.0; spread she reaches about 1.5)
        Assert.Contains(barAtRelease, x => x > 2.2f);
    }

    [Fact]
    public void Looking_ahead_changes_nothing_in_the_scene()
    {
        var w = OnePiece(Piece.SwingBar, y: -4f);
        var pilot = new Game.Autopilot.Autopilot();
        for (int f = 0; f < 40; f++) { pilot.BeforeFrame(w.Rt); w.Rt.Frame(1 / 60f); }
        var all = w.Rt.Scene.AllObjects().ToList();
        var before = all.Select(o => (o.Transform.LocalPosition, o.Transform.LocalRotation)).ToList();
        var animators = w.Rt.Scene.AllComponents.OfType<Animator>().ToList();
        var times = animators.Select(a => a.NormalizedTime).ToList();
        for (int i = 0; i < 5; i++) pilot.BeforeFrame(w.Rt);
        Assert.Equal(before, all.Select(o => (o.Transform.LocalPosition, o.Transform.LocalRotation)).ToList());
        Assert.Equal(times, animators.Select(a => a.NormalizedTime).ToList());
        Assert.False(w.M.hit);
    }
}

public class FinaleAndPanelTests
{
    static PilotWorld World(int level, AdsMode ads = AdsMode.Watch, int chances = -1, bool restart = false)
    {
        var w = new PilotWorld(ads).Load();
        w.Run.Prefs.SetInt("Current Level", level);
        if (chances >= 0) w.Run.Prefs.SetInt("Chances Left", chances);
        w.Run.Prefs.SetInt("IsRestart", restart ? 1 : 0);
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
            if (w.Rt.Input.Pressed && w.M.endRot) rings.Add(w.Run.Ring.LocalScale.X);
        });
        Assert.True(reached);
        Assert.Equal(3, rings.Count);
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
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds, eachFrame: _ => { if (w.Builds == builds) gems = w.M.DiamondsCollectedInLevel; }));
        Assert.True(gems > 0, "the pilot picked up the level's gem");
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
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds || revived, eachFrame: _ => revived = pilot.Pressed.Contains("Revive") && !w.M.hit));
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
        Assert.Equal("1100000000", w.Run.Prefs.GetString("unlock_outfit"));
        Assert.Equal(claim ? "1100000000" : "1000000000", w.Run.Prefs.GetString("buy_outfit"));
        Assert.Equal(claim ? 1 : 0, w.Run.Prefs.GetInt("select_outfit"));
    }

    [Fact]
    public void A_shop_visit_buys_what_the_wallet_allows_and_starts_the_level_again()
    {
        var w = World(2);
        w.Run.Prefs.SetInt("DiamondsCollected", 700);
        w.Rt.LoadSceneNow(0);
        var pilot = new Game.Autopilot.Autopilot(new AutopilotChoices { ShopVisitChance = 1 }, seed: 3);
        int builds = w.Builds;
        Assert.True(w.PlayUntil(pilot, () => w.Builds > builds));
        Assert.Equal("EnableIsShop", pilot.Pressed[0]);
        Assert.Equal("CloseShop", pilot.Pressed[^1]);
        int spent = pilot.Purchases.Sum(p => p.Price);
        Assert.Equal(700 - spent, w.Run.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(2, w.Run.Prefs.GetInt("Current Level"));
    }
}

public class ForecastTests
{
    /// <summary>What the forecast says a piece will be after half a second is where it is after half a second of play.</summary>
    [Theory]
    [InlineData(Piece.OuterBlades)] // turned by a constant spin
    [InlineData(Piece.SwingBar)]    // moved by its animator's clip
    [InlineData(Piece.WirlyArm)]
    public void The_forecast_of_a_moving_piece_comes_true(Piece piece)
    {
        var w = new PilotWorld();
        w.Layouts.Add(new() { (Piece.Gem, -3) });
        w.Layouts.Add(new() { (piece, -10f) });
        w.Load();
        w.Run.Prefs.SetInt("Current Level", 1);
        w.Rt.LoadSceneNow(0);
        for (int f = 0; f < 20; f++) w.Run.Frame(); // before the first touch nothing but the obstacles moves
        var forecast = new ObstacleForecast();
        forecast.Collect(w.M.CurrentLevelScript.GameObject);
        Assert.NotEmpty(forecast.Parts);
        forecast.Predict(-100, 100, 100, samples: 11, step: 0.05f);
        var predicted = forecast.At(10).ToArray();
        var now = forecast.At(0).ToArray();
        for (int f = 0; f < 30; f++) w.Run.Frame();
        forecast.Predict(-100, 100, 100, samples: 1, step: 0.05f);
        var actual = forecast.At(0).ToArray();
        Assert.Equal(actual.Length, predicted.Length);
        Assert.Contains(Enumerable.Range(0, now.Length), i => Vector3.Distance(now[i].Centre, actual[i].Centre) > 0.5f); // it did move
        for (int i = 0; i < actual.Length; i++)
            Assert.True(Vector3.Distance(actual[i].Centre, predicted[i].Centre) < 0.02f, $"piece {i}: foreseen at {predicted[i].Centre}, came to {actual[i].Centre}");
    }
}
