/*
 * Keeps a scene's name together with the list of its objects.
 */
namespace Spindown.Engine.Content;

internal sealed class SceneDef
{
    public string Name;
    public readonly List<ObjectDef> Objects = new();
}
