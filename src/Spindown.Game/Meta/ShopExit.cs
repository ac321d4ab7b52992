using Spindown.Engine;

namespace Spindown.Game.Meta;

/// <summary>
/// Leaving the shop: the shop took the run off the screen for the rest of this scene load, so the close button
/// reloads the scene after closing the shop, which starts the level afresh with the new selections.
/// </summary>
public sealed class ShopExit : Component
{
    public void ReloadScene() => Runtime.LoadScene(Runtime.ActiveSceneIndex);
}
