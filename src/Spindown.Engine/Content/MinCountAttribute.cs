namespace Spindown.Engine;

/// <summary>
/// A list or array field that content must fill with at least <see cref="Count"/> entries; a shorter one is a
/// content mistake found at load.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinCountAttribute : Attribute
{
    public readonly int Count;
    public MinCountAttribute(int count) { Count = count; }
}
