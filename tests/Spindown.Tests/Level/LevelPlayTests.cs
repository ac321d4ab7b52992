/*
 * Runs the main scene headlessly at 60 steps per simulated second and checks how a scripted player
 * fares. Each test stores a starting level in a fresh preference store, builds a seeded Runtime
 * over the shared content library, loads scene 0 and then takes the DanceManager from it. Input
 * has to be snapshotted before the frame that should see it, so the two calls go in pairs. The
 * tests read hit, endRot and the obstacle list to judge the outcome: a clean win, a fall for a
 * player who never changes pose, and a full recovery after a revive.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Content;
using Spindown.Game.Level;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Level;

/// <summary>
/// Every level of the catalogue played through in the shipped main scene by a simple player: spread out while a
/// "Wirly object" is level with her, hug the pole otherwise, and tap through the finale.
/// </summary>
public class LevelPlayTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests here, so the content directory is read once
    /// and not per case.
    /// </summary>
    static readonly Lazy<ContentLibrary> Library = new(() => ContentLibrary.Load(ContentLibrary.FindContentDirectory()));
    /// <summary>
    /// Keyed by type name because an obstacle's enum value, turned into text, is the lookup key for
    /// its height.
    /// </summary>
    static readonly Dictionary<string, ObstacleContent.Kind> Kinds = ObstacleContent.All().ToDictionary(k => k.TypeName);

    /// <summary>She reaches this far below her root and needs this long to spread; the holds start early enough.</summary>
    const float Above = 2.6f, Below = 1.6f;

    /// <summary>
    /// Range takes a count, so the cases run from 1 to LevelCount - 1. The last level is left out,
    /// as each case expects to move on to level + 1.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, LevelContent.LevelCount - 1).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_who_spreads_for_whirls_and_hugs_for_the_rest_wins_the_level(int level)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", level);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: level) { SceneSource = Library.Value };
        rt.LoadSceneNow(0);
        // The snapshot comes first so that this frame, and not the next, reacts to the touch.
        void Frame(bool held) { rt.Input.Snapshot(held, new Vector2(270, 300)); rt.Frame(1 / 60f); }
        Frame(false);
        var m = rt.Scene.FindObjectOfType<DanceManager>();
        var spans = new List<(float top, float bottom)>();
        foreach (var o in m.CurrentLevelScript.Obstacles)
        {
            if (o.Tag != ObstacleContent.WirlyTag) continue;
            // An obstacle carries one of two script types with differently named enum fields, so
            // the second is tried when the first is absent.
            string kind = o.GetComponent<ObstacleScript>()?.obstacleType.ToString() ?? o.GetComponent<ObstacleScript1>().obstacleTypes.ToString();
            float y = o.Transform.Position.Y;
            // With an obstacle at y = -20 and a height of 3, the hold covers root heights from
            // -14.4 down to -21.6.
            spans.Add((y + Kinds[kind].Height + Above, y - Below));
        }
        int gems = m.CurrentLevelScript.Transform.Find("CoinP").ChildCount;
        // One pressed frame and one released frame start the run, leaving her hugging before the
        // loop takes over.
        Frame(true);
        Frame(false);
        int frames = 0;
        // The cap is 7200 frames, or 120 simulated seconds, so a stuck run ends in the assertion
        // below instead of hanging.
        while (!m.endRot && frames++ < 60 * 120)
        {
            float h = m.Player.Transform.Position.Y;
            // The pose is chosen from the height read before the step. Overlapping spans simply
            // merge into one longer hold.
            Frame(spans.Any(s => h <= s.top && h >= s.bottom));
            Assert.False(m.hit, $"level {level}: hit at height {m.HitPos}");
        }
        Assert.True(m.endRot, $"level {level} never reached its stop point");
        // Glass panes are broken by their falling ball before she gets there, so she keeps every limb.
        Assert.All(m.Player.RagdollRigidBodies, rb => Assert.True(rb.GameObject.ActiveSelf, $"level {level}: {rb.GameObject.Name} was lost"));
        // Child 0 is the whole pane, which must have been switched off by the time she reaches the
        // stop point.
        foreach (var glass in rt.Scene.AllComponents.OfType<GlassBreakOstacle>())
            Assert.False(glass.Transform.GetChild(0).GameObject.ActiveSelf, $"level {level}: {glass.GameObject.Name} is still whole");
        int start = m.currentLevel;
        // Pressing one frame in four gives 15 separate taps a second, since the released frames
        // between let each press count as new. The loop stops once the level number changes, or
        // after 16 seconds.
        for (int f = 0; f < 60 * 16 && m.currentLevel == start; f++) Frame(f % 4 == 0);
        Assert.Equal(level + 1, m.currentLevel);
        Assert.Equal(3, m.SuccessfulTapCount);
        // the gems lie on her path: a clean run picks up nearly all of them
        Assert.True(m.DiamondsCollectedInLevel >= gems * 0.9, $"level {level}: only {m.DiamondsCollectedInLevel} of {gems} gems picked up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_who_always_hugs_or_always_spreads_is_thrown_off(bool spread)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", 2);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 2) { SceneSource = Library.Value };
        rt.LoadSceneNow(0);
        var m = rt.Scene.FindObjectOfType<DanceManager>();
        for (int f = 0; f < 60 * 60 && !m.hit && !m.endRot; f++)
        {
            // The hugging player still needs a single press, on frame 2, to start the run; the
            // spreading one holds throughout.
            rt.Input.Snapshot(spread || f == 2, new Vector2(270, 300));
            rt.Frame(1 / 60f);
        }
        Assert.True(m.hit);
        // HitPos is a height, so the culprit is sought among obstacles whose origin lies within 4
        // units of it. Spreading must fail near an ordinary obstacle and hugging near a whirling
        // one.
        var tags = m.CurrentLevelScript.Obstacles.Where(o => MathF.Abs(o.Transform.Position.Y - m.HitPos) < 4).Select(o => o.Tag).ToList();
        Assert.Contains(spread ? ObstacleContent.ObstacleTag : ObstacleContent.WirlyTag, tags);
    }

    [Fact]
    public void After_a_fall_and_a_revive_her_body_is_back_on_her_skeleton()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("Current Level", 2);
        var rt = new Runtime(new Services { Prefs = prefs }, seed: 5) { SceneSource = Library.Value };
        rt.LoadSceneNow(0);
        var m = rt.Scene.FindObjectOfType<DanceManager>();
        for (int f = 0; f < 60 * 60 && !m.hit; f++) { rt.Input.Snapshot(true, new Vector2(270, 300)); rt.Frame(1 / 60f); }
        Assert.True(m.hit);
        // A second and a half without touch lets the loose body parts drift from their bones,
        // which gives the revive something to undo.
        for (int f = 0; f < 90; f++) { rt.Input.Snapshot(false, new Vector2(270, 300)); rt.Frame(1 / 60f); }
        // she has fallen away from her bones
        Assert.Contains(m.Player.RagdollRigidBodies, rb => rb.Transform.LocalPosition.Length() > 0.05f);
        m.Revive();
        for (int f = 0; f < 10; f++) { rt.Input.Snapshot(false, new Vector2(270, 300)); rt.Frame(1 / 60f); }
        Assert.False(m.hit);
        Assert.All(m.Player.RagdollRigidBodies, rb =>
        {
            Assert.True(rb.isKinematic);
            Assert.Equal("Player", rb.GameObject.Tag);
            Assert.True(rb.Transform.LocalPosition.Length() < 1e-3f, $"{rb.GameObject.Name} is {rb.Transform.LocalPosition} off its bone");
            // The absolute value accepts q and -q alike, and 0.9999 leaves room for a twist of
            // about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(rb.Transform.LocalRotation, Quaternion.Identity)) > 0.9999f, $"{rb.GameObject.Name} is still twisted");
        });
    }
}
