namespace Spindown.Engine.Content;

/// <summary>The shared materials of one runtime: one instance per name, so painting one paints every user.</summary>
internal sealed class MaterialSet
{
    public readonly Dictionary<string, (Rendering.Material material, List<string> errors)> Made = new(StringComparer.Ordinal);
}
