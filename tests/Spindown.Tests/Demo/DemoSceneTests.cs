/*
 * Runs the layer demo scene in a bare runtime: the figure falls and settles, a colour button
 * recolours the trail and the drop button lifts the figure again. The steps share one runtime, so
 * each relies on the frames played before it.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Tests.FirePole;
using Xunit;

namespace Spindown.Tests.Demo;

public class DemoSceneTests
{
    [Fact]
    public void The_layer_demo_drops_its_figure_and_its_widgets_work()
    {
        var rt = new Runtime(new Services(), 1) { SceneSource = FirePoleRun.Library() };
        rt.LoadSceneNow(3);
        var torso = rt.Scene.FindPath("Figure/Torso").Transform;
        // Steps with the finger up; 240 frames of 1/60 s give the figure four seconds to land.
        void Frames(int n) { for (int i = 0; i < n; i++) { rt.Input.Snapshot(false, Vector2.Zero); rt.Frame(1 / 60f); } }
        Frames(240);
        Assert.True(torso.Position.Y < 1f, "the figure fell to the floor: y = " + torso.Position.Y);
        Assert.True(torso.Position.Y > 0f, "and rests on it");

        var trail = rt.Scene.FindPath("Orbit/Tip").GetComponent<TrailRenderer>();
        Assert.True(trail.points.Count > 2);
        Assert.True(rt.UI.ClickPath("Canvas/Panel/Colours/Colour 1"));
        Frames(1);
        Assert.Equal(0.16f, trail.colorGradient.Evaluate(0).r, 2);
        Assert.True(rt.UI.ClickPath("Canvas/Panel/Drop"));
        Frames(2);
        Assert.True(torso.Position.Y > 3f, "dropped again from the top");
    }
}
