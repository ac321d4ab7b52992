using System.Numerics;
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
