using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;

namespace Spindown.Desktop.Render;

/// <summary>
/// The components the renderers draw from, by kind and in the scene's own order: taken again only when the scene
/// gains or loses a component, so a frame walks the few hundred things it draws instead of every component.
/// </summary>
public sealed class SceneIndex
{
    Scene scene;
    int version = -1;

    /// <summary>The scene the lists were taken from.</summary>
    public Scene Scene => scene;

    public readonly List<Component> Meshes = new(256);
    public readonly List<Light> Lights = new(16);
    public readonly List<Canvas> Canvases = new(16);
    public readonly List<ScrollRect> ScrollRects = new(8);
    /// <summary>How many times the lists have been taken again (what a drawer keeps beside them is stale once this moves).</summary>
    public int Builds { get; private set; }

    /// <summary>Brings the lists up to date with <paramref name="s"/>.</summary>
    public void Update(Scene s)
    {
        if (ReferenceEquals(s, scene) && s.ComponentsVersion == version) return;
        scene = s; version = s.ComponentsVersion;
        Builds++;
        Meshes.Clear(); Lights.Clear(); Canvases.Clear(); ScrollRects.Clear();
        var all = s.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case MeshRenderer or SkinnedMeshRenderer or TrailRenderer or ParticleSystem: Meshes.Add(all[i]); break;
                case Light l: Lights.Add(l); break;
                case Canvas c: Canvases.Add(c); break;
                case ScrollRect sr: ScrollRects.Add(sr); break;
            }
        }
    }
}
