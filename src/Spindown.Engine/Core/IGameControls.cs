using Spindown.Engine.UI;

namespace Spindown.Engine;

/// <summary>
/// What the layer around the game (its keys, its pause card) asks of the scene's run, so that it names no object
/// and reads no field of the game. A scene's run controller implements it; <see cref="Runtime.Controls"/> finds it,
/// or answers for a scene without one.
/// </summary>
public interface IGameControls
{
    /// <summary>The player has set a run going in this scene load.</summary>
    bool RunInProgress { get; }
    /// <summary>The start screen is waiting for the first touch (where a hint on how to play belongs).</summary>
    bool WaitingForFirstTouch { get; }
    /// <summary>The level may be restarted now: no panel has the screen and nothing won is waiting to be settled.</summary>
    bool CanRestart { get; }
    /// <summary>Restarts the level the way the game's own retry does.</summary>
    void Restart();
    /// <summary>The main button of the panel that shows, pressable now or not; null while no panel shows.</summary>
    Button MainButton { get; }
    /// <summary>The button that backs out of what shows (leaves the shop, resumes from a pause panel); null when there is none.</summary>
    Button BackButton { get; }
}
