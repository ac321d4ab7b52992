using Spindown.Engine.UI;

namespace Spindown.Engine;

/// <summary>The answers for a scene without a run controller: no run, restart is a reload, the buttons marked in content.</summary>
sealed class PlainControls : IGameControls
{
    readonly Runtime runtime;
    public PlainControls(Runtime runtime) { this.runtime = runtime; }
    public bool RunInProgress => false;
    public bool WaitingForFirstTouch => false;
    public bool CanRestart => MainButton == null;
    public void Restart() => runtime.LoadScene(runtime.ActiveSceneIndex);
    public Button MainButton => runtime.UI.ShownChoice(ButtonChoice.Main);
    public Button BackButton => runtime.UI.ShownChoice(ButtonChoice.Back);
}
