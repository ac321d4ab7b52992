namespace Spindown.Engine.Content;

/// <summary>What a value is read against: the library, the file it is written in, the ids it can see and the materials of its runtime.</summary>
internal sealed class ReadContext
{
    public ContentLibrary Library;
    public ContentFile File;
    /// <summary>Ids visible here; null in data assets, clips and materials, which belong to no scene.</summary>
    public Scope Scope;
    public MaterialSet Materials;
}
