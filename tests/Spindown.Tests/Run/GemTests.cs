/*
 * Exercises gem collection in DanceManager: touching a coin destroys the gem and sends an icon
 * from the UiDiamonds pool to the counter, and the counts rise only once the icon has arrived. Run
 * prepares a level that is already under way. The tests then hand colliders straight to
 * OnCoinCollectorTrigger and step frames so that the flights can finish. The last test collects
 * nothing and calls the level-end credit with preset counts.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Physics;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Run;

public class GemTests
{
    /// <summary>
    /// The wallet has to be in the store before Load, because the run reads it from there: 10
    /// stored gems plus 7 collected give the 17 expected below.
    /// </summary>
    static RunFixture Run(int gems = 0)
    {
        var f = new RunFixture();
        f.Prefs.SetInt("Current Level", 1);
        if (gems > 0) f.Prefs.SetInt("DiamondsCollected", gems);
        f.Load().Frame();
        f.Frames(5, held: true);
        return f;
    }

    [Fact]
    public void Seven_gems_through_five_icons_reuse_the_pool_and_all_count()
    {
        var f = Run(gems: 10);
        var m = f.M;
        var slots = new List<int>();
        var gems = new List<Collider>();
        for (int i = 0; i < 7; i++)
        {
            var gem = f.Trigger("coin", new Vector3(0, -1, 0));
            gems.Add(gem);
            // Read the slot before the trigger call, which moves currentDiamond on. Modulo the
            // fixture's five icons, the sixth and seventh gems fall on slots 0 and 1 again.
            slots.Add(m.currentDiamond % 5);
            m.OnCoinCollectorTrigger(gem);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1 }, slots);
        Assert.Equal(7, m.MovingDiamonds.Count);
        Assert.Equal(7, f.Haptics.Pulses.Count(p => p == HapticKind.LightImpact));
        // One frame is enough to remove the gems from the level but not to land an icon, so the
        // level count is still 0 here.
        f.Frame();
        Assert.All(gems, g => Assert.True(g.GameObject.IsDestroyed));
        Assert.Equal(0, m.DiamondsCollectedInLevel);

        f.Seconds(0.55f);
        Assert.Equal(7, m.DiamondsCollectedInLevel);
        Assert.Equal(17, m.CollectedDiamonds);
        Assert.Equal("17", m.CollectedDiamondsIndicator.text);
        Assert.Empty(m.MovingDiamonds);
        Assert.All(m.UiDiamonds.Transform.Children, icon => Assert.False(icon.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_icon_starts_over_the_gem_and_flies_to_the_counter()
    {
        var f = Run();
        var m = f.M;
        var gem = f.Trigger("coin", new Vector3(1, -2, 0));
        var expected = f.Rt.MainCamera.WorldToScreenPoint(gem.Transform.Position);
        m.OnCoinCollectorTrigger(gem);
        var icon = m.UiDiamonds.Transform.GetChild(0);
        Assert.True(icon.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(expected.X, expected.Y), icon.GameObject.GetComponent<RectTransform>().anchoredPosition);
        Assert.Equal(Vector3.One, icon.LocalScale);
        f.Seconds(0.5f);
        Assert.Equal(0.65f, icon.LocalScale.X, 3);
        Assert.True(Vector3.Distance(m.UiDiamond.Transform.Position, icon.Position) < 0.01f);
        Assert.False(icon.GameObject.ActiveSelf);
        Assert.Equal(1, m.DiamondsCollectedInLevel);
    }

    [Fact]
    public void Other_tags_and_gems_touched_after_a_hit_are_left_alone()
    {
        var f = Run();
        var m = f.M;
        var obstacle = f.Trigger("obstacle");
        // The obstacle goes in before the hit, so only its tag can be the reason it is ignored;
        // the coin after the hit has the right tag and is ignored because she is down.
        m.OnCoinCollectorTrigger(obstacle);
        m.OnCoinCollectorTrigger(f.Contact("obstacle").collider);
        m.OnRagdollCollision(f.Contact("obstacle"));
        var gem = f.Trigger("coin");
        m.OnCoinCollectorTrigger(gem);
        f.Seconds(1f);
        Assert.False(gem.GameObject.IsDestroyed);
        Assert.False(obstacle.GameObject.IsDestroyed);
        Assert.Equal(0, m.DiamondsCollectedInLevel);
        Assert.Empty(m.MovingDiamonds);
    }

    [Fact]
    public void Icons_in_flight_still_count_after_a_hit()
    {
        var f = Run();
        var m = f.M;
        m.OnCoinCollectorTrigger(f.Trigger("coin"));
        m.OnRagdollCollision(f.Contact("obstacle"));
        f.Seconds(0.6f);
        Assert.Equal(1, m.DiamondsCollectedInLevel);
    }

    /// <summary>
    /// With a reward, the rows that have gems end at 90, nine times the 10 gems, however many taps
    /// were hit; the credit is therefore 70, 50 or 80. Without a reward the wallet stays as it was,
    /// and a level with no gems adds nothing.
    /// </summary>
    [Theory]
    // gems in the level, taps hit, tap windows, with reward, wallet before the credit, wallet after
    [InlineData(10, 1, 3, false, 20, 20)]
    [InlineData(10, 1, 3, true, 20, 90)]
    [InlineData(10, 3, 3, true, 40, 90)]
    [InlineData(10, 0, 3, true, 10, 90)]
    [InlineData(0, 2, 3, true, 0, 0)]
    public void Level_gem_credit_saves_the_wallet_and_the_level(int inLevel, int taps, int windows, bool reward, int before, int after)
    {
        var f = Run();
        var m = f.M;
        m.DiamondsCollectedInLevel = inLevel;
        m.SuccessfulTapCount = taps;
        m.noOfTaps = windows;
        m.CollectedDiamonds = before;
        // Level 2 differs from the stored 1, and IsRestart is set to 1, so the values read back
        // show that the credit wrote both.
        m.currentLevel = 2;
        f.Prefs.SetInt("IsRestart", 1);
        m.UpateLevelDiamonds(reward);
        Assert.Equal(after, m.CollectedDiamonds);
        Assert.Equal(after, f.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(0, f.Prefs.GetInt("IsRestart"));
        Assert.Equal(2, f.Prefs.GetInt("Current Level"));
        Assert.Equal("pressed", f.LogLines.Lines.Last());
    }
}
