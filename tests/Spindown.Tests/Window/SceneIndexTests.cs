using Spindown.Desktop.Render;
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Window;

/// <summary>The renderers' index of what a scene draws follows the scene: what is added shows, what is destroyed goes, in scene order.</summary>
public class SceneIndexTests
{
    [Fact]
    public void The_index_follows_components_added_and_destroyed_and_a_new_scene()
    {
        var rt = new Runtime(new Services());
        GameObject a = null, b = null;
        rt.NewScene(s =>
        {
            a = s.CreateObject("A"); a.AddComponent<MeshRenderer>();
            s.CreateObject("Sun").AddComponent<Light>();
            b = s.CreateObject("B"); b.AddComponent<TrailRenderer>();
            s.CreateObject("Ui").AddComponent<Canvas>();
        });
        rt.Frame(1 / 60f);
        var index = new SceneIndex();
        index.Update(rt.Scene);
        Assert.Equal(new[] { "A", "B" }, index.Meshes.Select(c => c.GameObject.Name));
        Assert.Single(index.Lights);
        Assert.Single(index.Canvases);

        // a component added mid-play and an object destroyed are seen at the next update
        var c = rt.Scene.CreateObject("C");
        c.AddComponent<ParticleSystem>();
        c.AddComponent<Light>();
        rt.Destroy(a);
        rt.Frame(1 / 60f);
        index.Update(rt.Scene);
        Assert.Equal(new[] { "B", "C" }, index.Meshes.Select(m => m.GameObject.Name));
        Assert.Equal(2, index.Lights.Count);

        rt.NewScene(s => s.CreateObject("D").AddComponent<MeshRenderer>());
        index.Update(rt.Scene);
        Assert.Equal(new[] { "D" }, index.Meshes.Select(m => m.GameObject.Name));
        Assert.Empty(index.Lights);
    }
}
