namespace Spindown.Engine;

/// <summary>
/// Something that plays the game in the player's place (the <c>--autopilot</c> option, soak runs). The host calls
/// it once per frame in place of reading the real pointer: it takes the frame's input snapshot itself
/// (<see cref="PointerInput.Snapshot"/>) and may click widgets, and then the host runs the frame. It reads the
/// scene and acts through the pointer and the user interface only.
/// </summary>
public interface IAutopilot
{
    void BeforeFrame(Runtime rt);
}
