namespace Spindown.Engine.Content;

/// <summary>
/// A named piece of content that builds a fresh tree of objects each time (levels, characters, obstacles, UI pieces).
/// </summary>
public abstract class Template
{
    public string Name;
    /// <summary>Builds a new copy under <paramref name="parent"/> (or as a root); creation set-ups are the runtime's job.</summary>
    public abstract GameObject Build(Scene scene, Transform parent);
    public override string ToString() => Name;
}
