namespace Spindown.Engine;

/// <summary>Logical screen size in pixels: the 9:16 view the game draws into.</summary>
public sealed class Screen
{
    public int Width = 540;
    public int Height = 960;
    /// <summary>
    /// A component drew its own pointer this frame (a hand under the finger): the window hides the system cursor
    /// over the view meanwhile. Cleared as each frame begins.
    /// </summary>
    public bool PointerDrawn;
}
