using Spindown.Engine;
using Spindown.Game.FirePole;
using Spindown.Game.Run;

namespace Spindown.Desktop.Desktop;

/// <summary>
/// What the keyboard does in the shipped scenes: the button Enter presses on each panel, the buttons Escape
/// closes with, and how the pause card restarts a run. Buttons are pressed through the user interface as a click
/// would be, so only a shown, uncovered, pressable button answers.
/// </summary>
public static class SceneKeys
{
    /// <summary>The main choice of each panel, topmost panels first.</summary>
    public static readonly string[] MainChoices =
    {
        "MetaScreens/UnlockSet/UnlockCanvas/UnlockPanel/ClaimButton",    // unlock: claim
        "MetaScreens/MetaCanvas/LevelComplete/Card/ClaimButton",          // level complete: claim
        "MetaScreens/MetaCanvas/RevivePanel/Card/ReviveButton",           // revive
        "MetaScreens/MetaCanvas/SkipPanel/Card/SkipButton",               // skip
        "MetaScreens/MetaCanvas/RestartPanel/Card/RestartButton",         // retry
        "Canvas/Panel BG/Success Panel/Next Button",                      // fire pole: next
        "Canvas/Panel BG/Game Over Panel/Retry Button",                   // fire pole: try again
        "Canvas/Panel BG/Pause Panel/Resume Button",                      // fire pole's own pause: resume
    };

    /// <summary>What Escape closes before it pauses: the shop (its close button also reloads the scene), the fire pole's own pause panel.</summary>
    public static readonly string[] Closers =
    {
        "MetaScreens/MetaCanvas/Shop/Top/Close",
        "Canvas/Panel BG/Pause Panel/Resume Button",
    };

    /// <summary>The first of the paths whose button a click would press now, or null.</summary>
    public static string FirstClickable(Runtime runtime, string[] paths)
    {
        foreach (var p in paths)
        {
            var go = runtime.Scene.FindPath(p);
            if (go == null || !go.ActiveInHierarchy) continue;
            if (runtime.UI.CanClick(p, out _)) return p;
        }
        return null;
    }

    /// <summary>Whether any of the paths' objects shows (its panel is up), pressable or not.</summary>
    public static bool AnyShown(Runtime runtime, string[] paths)
    {
        foreach (var p in paths)
            if (runtime.Scene.FindPath(p) is { ActiveInHierarchy: true }) return true;
        return false;
    }

    static T Find<T>(Runtime runtime) where T : Component
    {
        var all = runtime.Scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && !t.IsDestroyed) return t;
        return null;
    }

    /// <summary>Whether the player has started a run in this scene load (the first touch has set her going).</summary>
    public static bool RunStarted(Runtime runtime)
    {
        if (Find<DanceManager>(runtime) is { } dm) return dm.spin || dm.hit || dm.endRot;
        if (Find<FireFighterManager>(runtime) is { } ff) return ff.spin || ff.hit || ff.endRot;
        return false;
    }

    /// <summary>
    /// Whether the main scene's tap-to-start screen shows (its run waiting for the first touch, no shop up). The
    /// fire pole shows a prompt of its own.
    /// </summary>
    public static bool WaitingForFirstTouch(Runtime runtime) =>
        Find<DanceManager>(runtime) is { } dm && !dm.IsShop && !RunStarted(runtime) && dm.TapToStart != null && dm.TapToStart.ActiveInHierarchy;

    /// <summary>Whether the pause card may offer a restart: no panel or shop has the screen and the level is not won already.</summary>
    public static bool CanRestart(Runtime runtime)
    {
        if (AnyShown(runtime, MainChoices)) return false;
        // a won level whose reward is not settled yet (the confetti before the panel) is not restarted away
        if (Find<DanceManager>(runtime) is { } dm)
            return !dm.IsShop && dm.currentLevel == runtime.Services.Prefs.GetInt(ProgressKeys.CurrentLevel, 0);
        if (Find<FireFighterManager>(runtime) is { } ff) return ff.PanelBG == null || !ff.PanelBG.ActiveInHierarchy;
        return true;
    }

    /// <summary>
    /// Restarts the level as the game's own retry does: the main scene's retry (a failure on the record and the
    /// attempts the save holds, so restarting never hands out attempts) once the run has started, a plain reload on
    /// the tap-to-start screen (as leaving the shop does); the fire pole's own restart.
    /// </summary>
    public static void Restart(Runtime runtime)
    {
        if (Find<DanceManager>(runtime) is { } dm)
        {
            if (RunStarted(runtime)) dm.Restart();
            else runtime.LoadScene(runtime.ActiveSceneIndex);
        }
        else if (Find<FireFighterManager>(runtime) is { } ff) ff.Restart();
        else runtime.LoadScene(runtime.ActiveSceneIndex);
    }
}
