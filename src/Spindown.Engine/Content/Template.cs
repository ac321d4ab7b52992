namespace Spindown.Engine.Content;

/// <summary>
/// A named piece of content that builds a fresh tree of objects each time (levels, characters, obstacles, UI pieces).
/// </summary>
public abstract class Template
{
    public string Name;
    /// <summary>Builds a new copy under <paramref name="parent"/> (or as a root); creation set-ups are the runtime's job.</summary>
    public abstract GameObject Build(Scene scene, Transform parent);
    /// <summary>
    /// A copy is likely soon (the next level): the template may read ahead, beside the frames, what its first copy
    /// would read for the first time. Changes nothing a copy holds.
    /// </summary>
    public virtual void PrepareAhead() { }
    public override string ToString() => Name;
}
