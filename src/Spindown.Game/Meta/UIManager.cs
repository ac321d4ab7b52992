using System.Globalization;
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Game.Run;

namespace Spindown.Game.Meta;

/// <summary>
/// The meta screens as far as the run needs them: the item key suffixes and the panels that the run controller
/// opens after a fall and after a win, with the two choices that lead on from a won level.
/// </summary>
public sealed class UIManager : Component
{
    public string charsPrefKey = "chars";
    public string outfitsPrefKey = "outfits";
    public string bootsPrefKey = "boots";

    public DanceManager danceManager;
    public GameObject levelCompletePanel;
    public Text gemsLcTxt;
    public GameObject revivePanel;
    public GameObject reviveLoseItBtn;
    public Text gemsRvTxt;
    public GameObject restartPanel;
    public Text gemsRstTxt;
    public GameObject skipPanel;
    public GameObject retrySkipBtn;
    public Text gemsSkipTxt;

    int Gems => danceManager != null ? danceManager.CollectedDiamonds : 0;

    static void Show(GameObject go, bool on) { if (go != null) go.SetActive(on); }
    static void SetText(Text t, int value) { if (t != null) t.text = value.ToString(CultureInfo.InvariantCulture); }

    public void DisplayLevelCompletedPanel()
    {
        SetText(gemsLcTxt, Gems);
        Show(levelCompletePanel, true);
    }

    public void DisplayRevivePanel()
    {
        SetText(gemsRvTxt, Gems);
        Show(revivePanel, true);
        Invoke(nameof(ShowLevelLoseIt), 3f);
    }

    public void ShowLevelLoseIt() => Show(reviveLoseItBtn, true);

    public void CloseRevivePanel()
    {
        Show(revivePanel, false);
        Show(reviveLoseItBtn, false);
    }

    public void DisplayRestartPanel()
    {
        SetText(gemsRstTxt, Gems);
        Show(restartPanel, true);
    }

    public void DisplaySkipPanel()
    {
        SetText(gemsSkipTxt, Gems);
        Show(skipPanel, true);
        Invoke(nameof(ShowSkipRetry), 3f);
    }

    public void ShowSkipRetry() => Show(retrySkipBtn, true);

    /// <summary>Takes the normal gems of a won level and moves on.</summary>
    public void LoseExtraGemsReward()
    {
        if (danceManager == null) return;
        danceManager.UpateLevelDiamonds(false);
        danceManager.NextLevel();
    }

    /// <summary>Skips a failed level for a rewarded video; without one the level restarts.</summary>
    public void SkipLevel()
    {
        if (danceManager == null) return;
        var ads = Services.Ads;
        if (!ads.IsRewardedVideoReady()) { danceManager.Restart(); return; }
        ads.ShowRewardedVideo("skip_level", ok =>
        {
            if (IsDestroyed) return;
            if (!ok) { danceManager.Restart(); return; }
            danceManager.SkipLevel();
            danceManager.NextLevel();
        });
    }
}
