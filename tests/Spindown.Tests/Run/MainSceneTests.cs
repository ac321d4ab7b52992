/*
 * Runs the shipped content from disk, where the other run tests use a scene built in code. One
 * test checks the content and the references wired to DanceManager; the other plays the tutorial
 * to its last panel. Both go through Session, which loads scene 0 into a Runtime with in-memory
 * preferences and steps it one frame at a time with a held or released touch.
 */
using System.Numerics;
using System.Reflection;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Meta;
using Spindown.Game.Run;
using Xunit;

namespace Spindown.Tests.Run;

/// <summary>The shipped main scene: its wiring, and the tutorial played through headless.</summary>
public class MainSceneTests
{
    static ContentLibrary Shipped()
    {
        var dir = ContentLibrary.FindContentDirectory();
        Assert.NotNull(dir);
        return ContentLibrary.Load(dir);
    }

    sealed class Session
    {
        public readonly Runtime Rt;
        /// <summary>
        /// The store starts empty, which is what makes the player a newcomer and brings up the
        /// tutorial.
        /// </summary>
        public readonly MemoryPreferenceStore Prefs = new();
        public readonly RecordingAnalytics Progress = new();

        public Session(ContentLibrary lib)
        {
            Rt = new Runtime(new Services { Prefs = Prefs, Progress = Progress }, seed: 3) { SceneSource = lib };
            Rt.LoadSceneNow(0);
        }

        public DanceManager M => Rt.Scene.FindObjectOfType<DanceManager>();

        public void Frame(bool held)
        {
            Rt.Input.Snapshot(held, new Vector2(270, 300));
            Rt.Frame(1 / 60f);
        }

        /// <summary>
        /// The condition is checked before each frame, so one that already holds returns 0 without
        /// running any. It has to hold before one of the limit frames begins, otherwise the call
        /// throws.
        /// </summary>
        public int FramesUntil(Func<bool> done, Func<bool> held, int limit)
        {
            for (int i = 0; i < limit; i++)
            {
                if (done()) return i;
                Frame(held());
            }
            throw new Xunit.Sdk.XunitException("the run never got there");
        }
    }

    [Fact]
    public void The_main_scene_checks_clean_and_wires_every_reference_of_the_run()
    {
        var lib = Shipped();
        // CheckAll reports on the whole library; the filter keeps this test to the three files the
        // main scene is judged by.
        var mine = lib.CheckAll().Where(m => m.Contains("scenes/0-main.json") || m.Contains("animation/run.json") || m.Contains("materials/EndLevel.json")).ToList();
        Assert.True(mine.Count == 0, string.Join("\n", mine));

        var s = new Session(lib);
        // One frame has to run first, because the loop below also demands the fields that the run
        // fills itself.
        s.Frame(false);
        var m = s.M;
        Assert.NotNull(m);
        // every reference and list the scene sets is there; the run fills Player and CurrentLevelScript itself
        foreach (var f in typeof(DanceManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Value types cannot be null, and a string may rightly be left unset, so neither is
            // checked.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            Assert.True(f.GetValue(m) != null, "DanceManager." + f.Name + " is not set");
        }
        Assert.Same(m, s.Rt.Scene.FindObjectOfType<UIManager>().danceManager);
        Assert.True(m.UiDiamonds.Transform.ChildCount >= 8);
        Assert.True(m.QTA.Transform.ChildCount >= 1);
        Assert.True(m.OptionalColors.Count > 0);
        Assert.Equal(new Vector2(540, 960), m.UiCanvasScaler.referenceResolution);
        Assert.True(m.TapToStart.ActiveSelf);
        Assert.Equal("Tutorial", m.LevelNoText.text);
    }

    [Fact]
    public void A_newcomer_plays_the_tutorial_from_the_first_touch_to_the_level_complete_panel()
    {
        var s = new Session(Shipped());
        s.Frame(false);
        var m = s.M;
        var ui = s.Rt.Scene.FindObjectOfType<UIManager>();
        Assert.True(m.Tutorial);

        // hold from the start: the lesson pauses at its prompts, holding carries on until the release prompt
        s.FramesUntil(() => m.tutorialStep == 4, () => true, 60 * 30);
        Assert.True(m.ReleaseToGoIn.ActiveSelf);
        // let go and slide to the stage
        s.FramesUntil(() => m.endRot, () => false, 60 * 30);
        Assert.False(m.hit);
        Assert.True(m.DiamondsCollectedInLevel > 0, "the tutorial's gems are on the dancer's path");

        // the finale: tap whenever the dance waits for it or the ring is in the green span
        bool down = false;
        // A press is always followed by a released frame, so each tap is a new press and not a
        // continued hold. The ring counts as green here while its scale lies between 0.55 and
        // 0.95.
        bool Tap()
        {
            if (down) { down = false; return false; }
            float ring = m.QTA.Transform.GetChild(0).LocalScale.X;
            bool green = m.QTA.ActiveSelf && ring < 0.95f && ring > 0.55f;
            down = m.Tap.ActiveSelf || green;
            return down;
        }
        s.FramesUntil(() => ui.levelCompletePanel.ActiveSelf, Tap, 60 * 40);

        Assert.Equal(3, m.noOfTaps);
        Assert.Equal(3, m.SuccessfulTapCount);
        Assert.True(m.endLevel);
        Assert.Equal(1, m.currentLevel);
        // The wallet began empty and all three taps hit, so it holds the level's gems once plus
        // once more for each tap: 5 gems would leave 20.
        Assert.Equal(4 * m.DiamondsCollectedInLevel, m.CollectedDiamonds);
        Assert.Equal(new[] { "started", "completed" }, s.Progress.Events.Select(e => e.evt));
        Assert.False(m.Hud.ActiveSelf);
        Assert.Equal(1f, s.Rt.Time.TimeScale);
    }
}
