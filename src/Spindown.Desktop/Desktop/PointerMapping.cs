using Spindown.Desktop.Window;

namespace Spindown.Desktop.Desktop;

/// <summary>The finger of a one-touch game on a desktop: the left mouse button, a touch, Space, Enter or a pad's south button, held.</summary>
public static class PointerMapping
{
    /// <summary>
    /// Whether the finger is down. <paramref name="enterTaken"/> and <paramref name="padTaken"/> leave Enter and the
    /// pad's south button out while a press of them belongs to a panel's button or the pause card (it went there
    /// instead of to the game).
    /// </summary>
    public static bool Held(in WindowInput input, bool enterTaken = false, bool padTaken = false) =>
        input.MouseHeld || input.TouchHeld || input.SpaceHeld || (input.EnterHeld && !enterTaken) || PadHeld(input, padTaken);

    /// <summary>Whether the pad's south button holds the finger.</summary>
    public static bool PadHeld(in WindowInput input, bool padTaken = false) => (input.PadHeld & PadButtons.A) != 0 && !padTaken;

    /// <summary>Whether only keys or a pad hold the finger (no mouse button, no touch): such a press has no place on the screen.</summary>
    public static bool KeysOnly(in WindowInput input, bool enterTaken = false, bool padTaken = false) =>
        !input.MouseHeld && !input.TouchHeld && (input.SpaceHeld || (input.EnterHeld && !enterTaken) || PadHeld(input, padTaken));
}
