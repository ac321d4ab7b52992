/*
 * Holds an object's components and children, or the template it copies with overrides.
 */
namespace Spindown.Engine.Content;

internal sealed class ObjectDef : PlacedDef
{
    public readonly List<ComponentDef> Components = new();
    public readonly List<ObjectDef> Children = new();
    public string Template;
    public JsonPath TemplatePath;
    public OverrideDef Overrides;
}
