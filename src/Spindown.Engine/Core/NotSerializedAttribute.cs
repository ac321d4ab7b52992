namespace Spindown.Engine;

/// <summary>Marks a public field that content must not set and that dumps leave out.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }
