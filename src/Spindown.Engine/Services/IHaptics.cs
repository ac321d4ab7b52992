/*
 * Lets callers ask for a haptic pulse by HapticKind, without knowing the device.
 */
namespace Spindown.Engine;

public interface IHaptics
{
    void Pulse(HapticKind kind);
}
