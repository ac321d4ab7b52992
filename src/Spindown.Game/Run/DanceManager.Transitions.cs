using Spindown.Engine;

namespace Spindown.Game.Run;

// The moves out of a run: next level, retry and skip, each a reload of this scene; and the shop taking the screen.
public sealed partial class DanceManager
{
    /// <summary>After a won level (already saved): an interstitial, then the scene reloads for the next level.</summary>
    public void NextLevel() => Services.Ads.ShowInterstitial("nextLevel", reloadAfterAdvert);

    /// <summary>The callbacks of the adverts that end a run, made with the level so that ending one makes no garbage.</summary>
    Action reloadAfterAdvert, restartAfterAdvert;
    Action<bool> reviveAfterAdvert;

    void MakeAdvertCallbacks()
    {
        reloadAfterAdvert = ReloadAfterAdvert;
        restartAfterAdvert = RestartAfterAdvert;
        reviveAfterAdvert = ReviveAfterAdvert;
    }

    void ReloadAfterAdvert()
    {
        // a reload already under way has taken this controller with it
        if (IsDestroyed) return;
        var runtime = Runtime;
        runtime.LoadScene(runtime.ActiveSceneIndex);
    }

    void RestartAfterAdvert()
    {
        if (IsDestroyed) return;
        var runtime = Runtime;
        runtime.LoadScene(runtime.ActiveSceneIndex);
        Services.Prefs.SetInt(ProgressKeys.IsRestart, 1);
    }

    /// <summary>Retries the level: the reloaded scene reads the restart flag written after the reload was asked for.</summary>
    public void Restart()
    {
        Services.Progress.MissionFailed();
        Services.Ads.ShowInterstitial("retryLevel", restartAfterAdvert);
    }

    /// <summary>Skips the level after a watched skip video; the caller goes on to the next level.</summary>
    public void SkipLevel()
    {
        Services.Progress.MissionFailed();
        var prefs = Services.Prefs;
        currentLevel = Saturating.Add(currentLevel, 1);
        using (prefs.Group())
        {
            prefs.SetInt(ProgressKeys.IsRestart, 0);
            prefs.SetInt(ProgressKeys.CurrentLevel, currentLevel);
        }
    }

    /// <summary>The shop opened: the run leaves the screen for the rest of this scene load.</summary>
    public void EnableIsShop()
    {
        IsShop = true;
        if (Player != null) Show(Player.GameObject, false);
        if (CurrentLevelScript != null) Show(CurrentLevelScript.GameObject, false);
        Show(Hud, false);
        Show(TapToStart, false);
        Show(UiDiamonds, false);
    }
}
