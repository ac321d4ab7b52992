using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.Tweening;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Run;

namespace Spindown.Game.Meta;

/// <summary>The gem reward and the revive, restart and skip panels.</summary>
public sealed partial class UIManager
{
    // ---------------------------------------------------------------- gem reward

    public void GetExtraGemsReward()
    {
        if (gemChoiceMade) return;
        if (!Services.Ads.IsRewardedVideoReady()) { LoseExtraGemsReward(); return; }
        gemChoiceMade = true;
        Services.Ads.ShowRewardedVideo("extra_gems", extraGemsAfterAdvert);
    }

    void ExtraGemsAfterAdvert(bool success)
    {
        if (success) GrantExtraGems();
        else TakeNormalGems();
    }

    public void LoseExtraGemsReward()
    {
        if (gemChoiceMade) return;
        gemChoiceMade = true;
        TakeNormalGems();
    }

    void TakeNormalGems()
    {
        danceManager?.UpateLevelDiamonds(false);
        if (!CheckItemUnlocked()) danceManager?.NextLevel();
    }

    void GrantExtraGems()
    {
        if (ClaimGemRewardBtn != null) ClaimGemRewardBtn.interactable = false;
        if (gemsLoseItBtn != null) gemsLoseItBtn.interactable = false;
        int countStart = danceManager?.CollectedDiamonds ?? 0;
        danceManager?.UpateLevelDiamonds(true);
        int total = danceManager?.CollectedDiamonds ?? countStart;
        gemsShown = countStart;
        Runtime.Tweens.To(GameObject, getGemsShown, setGemsShown, total, 2f).From(countStart)
            .OnUpdate(showGems)
            .OnComplete(gemsCounted);

        if (AnimationDiamonds == null) return;
        var target = danceManager?.UiDiamond != null ? danceManager.UiDiamond.Transform.Position : Vector3.Zero;
        var gems = AnimationDiamonds.Transform;
        for (int i = 0; i < gems.ChildCount; i++)
        {
            var gem = gems.GetChild(i).GameObject;
            gem.SetActive(true);
            flyingGems.Enqueue(gem);
            Runtime.Tweens.Move(gem.Transform, target, 0.5f).SetDelay(i * 0.15f).OnComplete(gemArrived);
        }
    }

    void ShowGems() { if (gemsLcTxt != null) gemsLcTxt.SetNumber(gemsShown); }

    void GemsCounted() { if (!CheckItemUnlocked()) danceManager?.NextLevel(); }

    void GemArrived()
    {
        if (flyingGems.Count > 0) flyingGems.Dequeue().SetActive(false);
    }

    public void ShowGemsLoseIt() => gemsLoseItBtn?.GameObject.SetActive(true);

    // ---------------------------------------------------------------- one choice per panel

    /// <summary>
    /// Ties each choice panel's buttons together: the first press of any of them makes the panel's choice, and from
    /// then on none of them takes a press (skip and then retry while the skip video plays would otherwise do both).
    /// Every choice ends in a reload or closes its panel for the rest of the scene load, so nothing frees them.
    /// </summary>
    void BindChoicePanels()
    {
        BindChoice(ButtonsOf(levelCompletePanel));
        BindChoice(new List<Button> { getRewardButton, unlockLoseItBtn });
        BindChoice(ButtonsOf(revivePanel));
        BindChoice(ButtonsOf(restartPanel));
        BindChoice(ButtonsOf(skipPanel));
    }

    static List<Button> ButtonsOf(GameObject panel)
    {
        var list = new List<Button>();
        panel?.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    static void BindChoice(List<Button> group)
    {
        group.RemoveAll(b => b == null);
        foreach (var b in group) b.Clicked += () => { foreach (var other in group) other.interactable = false; };
    }

    // ---------------------------------------------------------------- revive, restart and skip panels

    public void DisplayRevivePanel()
    {
        if (gemsRvTxt != null) gemsRvTxt.SetNumber(danceManager?.CollectedDiamonds ?? 0);
        revivePanel?.SetActive(true);
        Invoke(showLevelLoseIt, 3f);
    }

    public void CloseRevivePanel()
    {
        revivePanel?.SetActive(false);
        reviveLoseItBtn?.GameObject.SetActive(false);
    }

    public void ShowLevelLoseIt() => reviveLoseItBtn?.GameObject.SetActive(true);

    public void DisplayRestartPanel()
    {
        if (gemsRstTxt != null) gemsRstTxt.SetNumber(danceManager?.CollectedDiamonds ?? 0);
        restartPanel?.SetActive(true);
    }

    public void CloseResartPanel() => restartPanel?.SetActive(false);

    public void DisplaySkipPanel()
    {
        if (gemsSkipTxt != null) gemsSkipTxt.SetNumber(danceManager?.CollectedDiamonds ?? 0);
        skipPanel?.SetActive(true);
        Invoke(showSkipRetry, 3f);
    }

    public void CloseSkipPanel()
    {
        skipPanel?.SetActive(false);
        retrySkipBtn?.GameObject.SetActive(false);
    }

    public void ShowSkipRetry() => retrySkipBtn?.GameObject.SetActive(true);

    public void SkipLevel()
    {
        if (skipChoiceMade) return;
        skipChoiceMade = true;
        if (!Services.Ads.IsRewardedVideoReady()) { danceManager?.Restart(); return; }
        Services.Ads.ShowRewardedVideo("skip_level", skipAfterAdvert);
    }

    void SkipAfterAdvert(bool success)
    {
        if (!success) { danceManager?.Restart(); return; }
        danceManager?.SkipLevel();
        if (!CheckItemUnlocked()) danceManager?.NextLevel();
    }

    // ---------------------------------------------------------------- made with the scene

    // The panels' callbacks and the gem count-up's state, made once at the start so that a panel, its count-up
    // and the adverts behind its choices make no garbage.
    int gemsShown;
    Func<int> getGemsShown;
    Action<int> setGemsShown;
    Action showGems, gemsCounted, gemArrived, showLevelLoseIt, showSkipRetry, showGemsLoseIt, showUnlockLoseIt;
    Action<bool> extraGemsAfterAdvert, skipAfterAdvert, unlockAfterAdvert;
    Action<int> setShowcaseChar, setShowcaseOutfit, setShowcaseBoots;

    void MakePanelCallbacks()
    {
        getGemsShown = () => gemsShown;
        setGemsShown = v => gemsShown = v;
        showGems = ShowGems;
        gemsCounted = GemsCounted;
        gemArrived = GemArrived;
        showLevelLoseIt = ShowLevelLoseIt;
        showSkipRetry = ShowSkipRetry;
        showGemsLoseIt = ShowGemsLoseIt;
        showUnlockLoseIt = ShowUnlockLoseIt;
        extraGemsAfterAdvert = ExtraGemsAfterAdvert;
        skipAfterAdvert = SkipAfterAdvert;
        unlockAfterAdvert = UnlockAfterAdvert;
        getProgressShown = () => progressShown;
        setProgressShown = v => progressShown = v;
        showProgress = ShowProgress;
        setShowcaseChar = SetShowcaseChar;
        setShowcaseOutfit = SetShowcaseOutfit;
        setShowcaseBoots = SetShowcaseBoots;
    }

    /// <summary>What depends on the scene's own objects: the stars' pops, the reward gems' queue, the outfits' colours.</summary>
    void SizeForTheScene()
    {
        MakeStarPops();
        // a sparkle plays on every tile pressed, as quickly as a player presses them
        sparklePs?.ReserveReplays(4);
        if (levelScriptable != null) for (int i = 0; i < levelScriptable.fxGradients.Count; i++) OutfitColours(levelScriptable, i);
        // every reward gem can fly at once: the queue is that long from the start
        if (AnimationDiamonds != null) flyingGems.EnsureCapacity(AnimationDiamonds.Transform.ChildCount);
    }
}
