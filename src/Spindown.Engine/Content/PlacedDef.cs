using System.Numerics;

namespace Spindown.Engine.Content;

/// <summary>An object of a scene or template, or a copy of a template (when <see cref="Template"/> is set).</summary>
/// <summary>What an object and an override of one both may say of the object itself.</summary>
internal abstract class PlacedDef
{
    public ContentFile File;
    public JsonPath Path;
    public string Name, Tag, Id;
    public bool? Active;
    public Vector3? Position, Scale;
    public Quaternion? Rotation;
}
