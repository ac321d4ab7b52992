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

/// <summary>A template made in code (tests, generated content).</summary>
public sealed class CodeTemplate : Template
{
    readonly Func<Scene, Transform, GameObject> build;
    public CodeTemplate(string name, Func<Scene, Transform, GameObject> build) { Name = name; this.build = build; }
    public override GameObject Build(Scene scene, Transform parent) => build(scene, parent);
}
