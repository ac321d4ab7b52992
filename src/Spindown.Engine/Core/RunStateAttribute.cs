namespace Spindown.Engine;

/// <summary>Marks a public field of run state: content does not set it, but dumps show it like any public field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RunStateAttribute : Attribute { }
