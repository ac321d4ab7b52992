namespace Spindown.Engine;

/// <summary>Marks a non-public field that content may set, as a public field would be.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute { }
