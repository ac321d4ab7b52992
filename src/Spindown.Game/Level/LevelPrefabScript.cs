using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;

namespace Spindown.Game.Level;

/// <summary>The data of one level, on the root of its template.</summary>
public sealed class LevelPrefabScript : Component
{
    /// <summary>Below this height the descent ends and the finale begins.</summary>
    public float RotateStopPoint;
    /// <summary>Height of the stage floor the dancer is then brought to.</summary>
    public float floorPoint;
    public List<GameObject> Obstacles = new();
    /// <summary>The audience members' animators; the finale takes members out of this list as they throw money.</summary>
    public List<Animator> Audiences = new();
    public Color LevelObstacleLiteColor = new(0.9433962f, 0.4129583f, 0.4129583f, 1f);
    public Color LevelObstacleShadowColor = new(0.5660378f, 0.2210751f, 0.2210751f, 1f);
    /// <summary>The sky behind this level (the main camera's background while it is played).</summary>
    public Color skyColor = new(0.55f, 0.8f, 1f, 1f);
    /// <summary>The finale's light rig, held inactive until the end of the descent.</summary>
    public GameObject DiscoLight;
}
