namespace Spindown.Engine.Content;

/// <summary>A template made in code (tests, generated content).</summary>
public sealed class CodeTemplate : Template
{
    readonly Func<Scene, Transform, GameObject> build;
    public CodeTemplate(string name, Func<Scene, Transform, GameObject> build) { Name = name; this.build = build; }
    public override GameObject Build(Scene scene, Transform parent) => build(scene, parent);
}
