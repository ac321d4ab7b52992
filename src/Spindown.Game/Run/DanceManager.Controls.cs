using Spindown.Engine;
using Spindown.Engine.UI;

namespace Spindown.Game.Run;

// What the layer around the game asks of the main scene's run: whether a run is going, whether it may restart.
public sealed partial class DanceManager : IGameControls
{
    /// <summary>The level is won (the finale has counted it) and its reward is not settled yet.</summary>
    bool winUnsettled;

    bool IGameControls.RunInProgress => RunStarted;

    /// <summary>The first touch has set her going in this scene load.</summary>
    bool RunStarted => spin || hit || endRot;

    bool IGameControls.WaitingForFirstTouch => !IsShop && !RunStarted && TapToStart != null && TapToStart.ActiveInHierarchy;

    // a won level whose reward is not settled yet (the confetti before the panel) is not restarted away
    bool IGameControls.CanRestart => !IsShop && !winUnsettled && Runtime.UI.ShownChoice(ButtonChoice.Main) == null;

    /// <summary>
    /// The game's own retry (a failure on the record and the attempts the save holds, so restarting never hands out
    /// attempts) once the run has started; on the tap-to-start screen a plain reload, as leaving the shop does.
    /// </summary>
    void IGameControls.Restart()
    {
        if (RunStarted) Restart();
        else Runtime.LoadScene(Runtime.ActiveSceneIndex);
    }

    Button IGameControls.MainButton => Runtime.UI.ShownChoice(ButtonChoice.Main);
    Button IGameControls.BackButton => Runtime.UI.ShownChoice(ButtonChoice.Back);
}
