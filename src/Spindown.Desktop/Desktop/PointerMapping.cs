using Spindown.Desktop.Window;

namespace Spindown.Desktop.Desktop;

/// <summary>The finger of a one-touch game on a desktop: the left mouse button, a touch, Space or Enter, held.</summary>
public static class PointerMapping
{
    /// <summary>
    /// Whether the finger is down. <paramref name="enterTaken"/> leaves Enter out while a press of it belongs to a
    /// panel's button or the pause card (it went there instead of to the game).
    /// </summary>
    public static bool Held(in WindowInput input, bool enterTaken = false) =>
        input.MouseHeld || input.TouchHeld || input.SpaceHeld || (input.EnterHeld && !enterTaken);

    /// <summary>Whether only keys hold the finger (no mouse button, no touch): such a press has no place on the screen.</summary>
    public static bool KeysOnly(in WindowInput input, bool enterTaken = false) =>
        !input.MouseHeld && !input.TouchHeld && (input.SpaceHeld || (input.EnterHeld && !enterTaken));
}
