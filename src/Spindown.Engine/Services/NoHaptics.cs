namespace Spindown.Engine;

/// <summary>Haptics where nothing can be felt.</summary>
public sealed class NoHaptics : IHaptics
{
    public void Pulse(HapticKind kind) { }
}
