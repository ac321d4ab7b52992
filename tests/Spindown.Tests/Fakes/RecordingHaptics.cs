using Spindown.Engine;

namespace Spindown.Tests;

/// <summary>Haptic pulses kept in a list, for tests to read.</summary>
public class RecordingHaptics : IHaptics
{
    public readonly List<HapticKind> Pulses = new();
    public virtual void Pulse(HapticKind kind) => Pulses.Add(kind);
}
