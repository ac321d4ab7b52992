namespace Spindown.Engine;

/// <summary>
/// The player's comfort options that the engine and the game draw by: the host sets them from the saved settings
/// and changes them the moment the player does. None of them changes a rule of the game.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>No camera shake, no confetti burst, gentler camera moves.</summary>
    public bool ReduceMotion;
    /// <summary>Gauges and states told apart by shape as well as colour, in colours safe for colour blindness.</summary>
    public bool ColourSafe;
    /// <summary>Larger text on the HUD, the prompts and the panels.</summary>
    public bool LargeText;
}
