/*
 * One component as content describes it; BuildRun creates it first and sets Fields later.
 */
namespace Spindown.Engine.Content;

internal sealed class ComponentDef
{
    public ContentFile File;
    public JsonPath Path;
    public Type Type;
    public string Id;
    public bool? Enabled;
    public readonly List<FieldDef> Fields = new();
}
