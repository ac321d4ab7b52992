namespace Spindown.Engine;

/// <summary>Builds scenes by build index; the content loader is the real one, tests may supply their own.</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    /// <summary>Creates the objects of the scene inside <paramref name="scene"/> (the runtime runs their creation set-ups after).</summary>
    void Build(Scene scene);
    /// <summary>The scene has unloaded: whatever the source keeps for it goes (its objects by id, say).</summary>
    void Unloaded(Scene scene) { }
}
