using Spindown.Desktop.Host;
using Spindown.Engine.Content;
using Xunit;

namespace Spindown.Tests.Host;

/// <summary>The start-up warm-up runs to its end on the shipped content and leaves the content as a load finds it.</summary>
public class WarmupTests
{
    [Fact]
    public void The_warm_up_finishes_without_a_failure_and_a_scene_still_loads_from_the_warmed_content()
    {
        var library = ContentLibrary.Load(ContentLibrary.FindContentDirectory());
        var warmup = StartupWarmup.Begin();
        warmup.ContentOpened(library);
        warmup.FirstFrameDone();
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!warmup.Finished && warmup.Failure == null && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Null(warmup.Failure);
        Assert.True(warmup.Finished, "the warm-up did not finish in two minutes");

        var rt = new Spindown.Engine.Runtime(new Spindown.Engine.Services()) { SceneSource = library };
        rt.LoadSceneNow(0);
        for (int i = 0; i < 5; i++) rt.Frame(1 / 60f);
        Assert.True(rt.Scene.ObjectCount > 100);
    }

    /// <summary>
    /// The warm-up's hidden descent writes nothing a player's game reads (the content's data, what the types keep for
    /// the process): the same level played after it, on the same content, plays frame for frame as it does on content
    /// no hidden descent has touched, through its descent, its obstacles and its end.
    /// </summary>
    [Fact]
    public void A_play_after_the_hidden_descent_plays_exactly_as_one_without_it()
    {
        string Play(bool hiddenFirst)
        {
            var library = ContentLibrary.Load(ContentLibrary.FindContentDirectory());
            if (hiddenFirst) Assert.Equal(StartupWarmup.DescentFrames, StartupWarmup.DescendOnce(library));
            var prefs = new Spindown.Engine.MemoryPreferenceStore();
            prefs.SetInt(Spindown.Game.Run.ProgressKeys.CurrentLevel, StartupWarmup.DescentLevel);
            var rt = new Spindown.Engine.Runtime(new Spindown.Engine.Services { Prefs = prefs }, 3) { SceneSource = library };
            rt.LoadSceneNow(0);
            var pilot = new Spindown.Game.Autopilot.Autopilot(null, 3);
            var states = new System.Text.StringBuilder();
            for (int f = 0; f < 1500; f++)
            {
                pilot.BeforeFrame(rt);
                rt.Frame(1 / 60f);
                if (f % 100 == 99) states.AppendLine(SceneDump.ToJson(rt));
            }
            return states.ToString();
        }

        var without = Play(hiddenFirst: false);
        var after = Play(hiddenFirst: true);
        Assert.True(without == after, "a play after the hidden descent differs from one without it");
    }
}
