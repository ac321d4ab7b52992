namespace Spindown.Engine.Content;

/// <summary>Changes to an object of a built template copy.</summary>
internal sealed class OverrideDef : PlacedDef
{
    public readonly List<ComponentOverride> Components = new();
    public readonly List<(string path, OverrideDef def, JsonPath at)> Children = new();
    public readonly List<ObjectDef> Add = new();
    public readonly List<ComponentDef> AddComponents = new();
}
