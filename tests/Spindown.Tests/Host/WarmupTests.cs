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
}
