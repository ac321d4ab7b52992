namespace Spindown.Engine.Content;

/// <summary>
/// Marks a static method that makes a named procedural asset from parameters in content, for example
/// <c>[AssetGenerator("mesh", "box")] static Mesh Box(AssetArgs a)</c>; content refers to it as
/// <c>"@mesh/box"</c> or <c>{"@mesh": "box", "size": 2}</c>. Kinds: mesh, texture, sound (and any the game adds).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class AssetGeneratorAttribute : Attribute
{
    public readonly string Kind, Name;
    public AssetGeneratorAttribute(string kind, string name) { Kind = kind; Name = name; }
}
