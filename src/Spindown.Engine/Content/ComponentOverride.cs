/*
 * Changes to a template copy's existing component, found by Type and zero-based Index among
 * matches.
 */
namespace Spindown.Engine.Content;

internal sealed class ComponentOverride
{
    public string Written;
    public Type Type;
    public int Index;
    public bool? Enabled;
    public JsonPath Path;
    public readonly List<FieldDef> Fields = new();
}
