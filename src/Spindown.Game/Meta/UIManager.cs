using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.Tweening;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Run;

namespace Spindown.Game.Meta;

/// <summary>
/// The main scene's meta screens: the shop with its three item categories and saved ownership strings, the
/// level-complete screen with unlock progress, and the reward, revive, skip and restart panels.
/// </summary>
public sealed class UIManager : Component
{
    public const int charsCount = 9, activeCharsCount = 5, noOfCharSlides = 3;
    public const int outfitsCount = 18, activeOutfitsCount = 10, noOfOufitSlides = 3;
    public const int bootsCount = 18, activeBootsCount = 10, noOfBootSlides = 3;
    public const string DiamondsKey = "DiamondsCollected";
    public const string CurrentLevelKey = "Current Level";

    static readonly int[] charPrices = { 1000, 2000, 3000, 4000, 5000 };
    static readonly int[] outfitPrices = { 100, 500, 1000, 1500, 2000, 2500, 3000, 3500, 4000, 4500 };
    static readonly int[] bootPrices = { 100, 250, 750, 1000, 1250, 1500, 2000, 2500, 3000, 3500 };
    static readonly int[] blockLength = { 4, 4, 3 };
    static readonly int[] highestUnlockIndex = { 4, 9, 9 };

    // links
    public DanceManager danceManager;
    public LevelScriptable levelScriptable;

    // level-complete panel
    public GameObject levelCompletePanel;
    public Text gemsLcTxt;
    public Text gemsRewardBtnTxt;
    public Text gemsLoseItBtnTxt;
    public Button ClaimGemRewardBtn;
    public Button gemsLoseItBtn;
    public Image progDispFillImg;
    public List<Text> progDispPrecentTxts = new();
    public GameObject AnimationDiamonds;

    // unlock panel
    public GameObject unlockShowcaseSet;
    public Text unlockDispHeadingTxt;
    public Text gemsUnTxt;
    public Button getRewardButton;
    public Button unlockLoseItBtn;
    public List<GameObject> unlockCharacters = new();
    public List<GameObject> unlockBoots = new();
    public Material unlockGirlMaterial;
    public Animator unlockGirlAnimator;

    // revive, skip and restart panels
    public GameObject revivePanel;
    public Text gemsRvTxt;
    public Button reviveLoseItBtn;
    public GameObject skipPanel;
    public Text gemsSkipTxt;
    public Button retrySkipBtn;
    public GameObject restartPanel;
    public Text gemsRstTxt;

    // shop
    public GameObject shopPanel;
    public GameObject shopShowcaseSet;
    public GameObject uiBgCameraImg;
    public Text shopGemsTxt;
    public List<Button> buyButton = new();
    public GameObject camMain;
    public GameObject camShopUI;
    public List<GameObject> characters = new();
    public List<GameObject> boots = new();
    public Material girlMaterial;
    public Animator girlAnimator;
    public ParticleSystem flowerPs;
    public ParticleSystem sparklePs;
    public GameObject charsPanel, outfitsPanel, bootsPanel;
    public ScrollRect charScrollbar, OutfitScrollbar, bootScrollbar;
    public Button scrollCharLeft, scrollCharRight, scrollOutfitLeft, scrollOutfitRight, scrollBootLeft, scrollBootRight;
    public GameObject charContent, outfitContent, bootContent;

    // key suffixes, from the scene
    public string charsPrefKey = "";
    public string outfitsPrefKey = "";
    public string bootsPrefKey = "";

    // state
    [NotSerialized] public PanelReferences charPanelRefs = new();
    [NotSerialized] public PanelReferences outfitPanelRefs = new();
    [NotSerialized] public PanelReferences bootPanelRefs = new();
    [NotSerialized] public int currentSlide;
    [NotSerialized] public int unconfirmedIndex;
    [NotSerialized] public bool newItemUnlocked;
    [NotSerialized] public int unlockedCollectionIndex;
    [NotSerialized] public int unlockedItemIndex;
    [NotSerialized] public Action<int> NewBuyEvent;
    public List<int> unlockSequence = new() { 1, 2, 0 };
    public List<int> unlockSequence2 = new() { 1, 1, 2, 0 };
    public List<string> headings = new() { "New Character", "New Outfit", "New Boots" };

    readonly Queue<GameObject> flyingGems = new();
    // A panel's choice is made once: a second press while its video is still showing (two clicks in one frame)
    // would otherwise credit the reward, or skip the level, twice.
    bool gemChoiceMade, skipChoiceMade, unlockChoiceMade;

    IPreferenceStore Prefs => Services.Prefs;

    // ---------------------------------------------------------------- scene start

    public override void Start()
    {
        if (characters.Count > 0 && characters[0] != null && characters[0].Transform.ChildCount > 0)
        {
            var skinned = characters[0].Transform.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>();
            if (skinned?.sharedMaterial != null) girlMaterial = skinned.sharedMaterial;
        }
        charPanelRefs = new PanelReferences { prices = charPrices.ToList() };
        outfitPanelRefs = new PanelReferences { prices = outfitPrices.ToList() };
        bootPanelRefs = new PanelReferences { prices = bootPrices.ToList() };
        ResetSelectionPanel();
        GetToggleArrays(charContent, charPanelRefs);
        GetToggleArrays(outfitContent, outfitPanelRefs);
        GetToggleArrays(bootContent, bootPanelRefs);
        ResetToggles(SetShowcaseChar, charPanelRefs, charsPrefKey, charsCount, activeCharsCount);
        ResetToggles(SetShowcaseOutfit, outfitPanelRefs, outfitsPrefKey, outfitsCount, activeOutfitsCount);
        ResetToggles(SetShowcaseBoots, bootPanelRefs, bootsPrefKey, bootsCount, activeBootsCount);
    }

    // ---------------------------------------------------------------- ownership strings

    public void GetToggleArrays(GameObject content, PanelReferences record)
    {
        record.toggles.Clear(); record.shadows.Clear(); record.selectedOutlines.Clear(); record.icons.Clear();
        record.buyIcons.Clear(); record.lockIcons.Clear(); record.upcomingIcons.Clear();
        if (content == null) return;
        var found = new List<Toggle>();
        foreach (var slide in content.Transform.Children)
        {
            found.Clear();
            CollectToggles(slide, found);
            record.toggles.AddRange(found);
        }
        foreach (var tile in record.toggles)
        {
            var frame = tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0) : null;
            record.shadows.Add(frame?.GameObject.GetComponent<Shadow>());
            record.selectedOutlines.Add(FrameChild(frame, 0));
            record.icons.Add(FrameChild(frame, 2));
            record.buyIcons.Add(FrameChild(frame, 3));
            record.lockIcons.Add(FrameChild(frame, 4));
            record.upcomingIcons.Add(FrameChild(frame, 5));
        }
    }

    static void CollectToggles(Transform t, List<Toggle> into)
    {
        if (!t.GameObject.ActiveSelf) return;
        var toggle = t.GameObject.GetComponent<Toggle>();
        if (toggle != null) into.Add(toggle);
        foreach (var c in t.Children) CollectToggles(c, into);
    }

    static GameObject FrameChild(Transform frame, int index) =>
        frame != null && frame.ChildCount > index ? frame.GetChild(index).GameObject : null;

    public void ResetToggles(Action<int> showcase, PanelReferences record, string suffix, int tileCount, int activeCount)
    {
        int tiles = Math.Min(tileCount, record.toggles.Count);
        for (int i = 0; i < tiles; i++)
        {
            SetShadow(record, i, false);
            Show(record.selectedOutlines, i, false);
            Show(record.lockIcons, i, false);
            Show(record.buyIcons, i, false);
            record.toggles[i].interactable = false;
            if (i < activeCount)
            {
                Show(record.icons, i, true);
                Show(record.upcomingIcons, i, false);
                var label = PriceLabel(record, i);
                if (label != null && i < record.prices.Count) label.text = record.prices[i].ToString();
            }
            else
            {
                Show(record.icons, i, false);
                Show(record.upcomingIcons, i, true);
            }
        }

        string unlockKey = "unlock_" + suffix, buyKey = "buy_" + suffix;
        if (!Prefs.HasKey(unlockKey))
        {
            var initial = ItemFlags.Initial(activeCount);
            Prefs.SetString(unlockKey, initial);
            Prefs.SetString(buyKey, initial);
        }
        if (ItemFlags.TryRead(Prefs.GetString(unlockKey, ""), activeCount, out long u) &&
            ItemFlags.TryRead(Prefs.GetString(buyKey, ""), activeCount, out long b))
        {
            for (int i = activeCount - 1; i >= 0; i--)
            {
                long d = u % 10, e = b % 10;
                if (i < tiles)
                {
                    if (d == 0) Show(record.lockIcons, i, true);
                    else if (e != 0) { SetShadow(record, i, true); record.toggles[i].interactable = true; }
                    else Show(record.buyIcons, i, true);
                }
                u /= 10; b /= 10;
            }
        }

        string selectKey = "select_" + suffix;
        int k;
        if (Prefs.HasKey(selectKey)) k = Prefs.GetInt(selectKey, 0);
        else { Prefs.SetInt(selectKey, 0); k = 0; }
        foreach (var t in record.toggles) t.IsOn = false;
        // A stored selection outside the tiles selects nothing rather than failing.
        if (k >= 0 && k < record.toggles.Count) record.toggles[k].IsOn = true;
        showcase?.Invoke(k);
    }

    static Text PriceLabel(PanelReferences record, int i)
    {
        var tag = i < record.buyIcons.Count ? record.buyIcons[i] : null;
        if (tag == null || tag.Transform.ChildCount == 0) return null;
        var first = tag.Transform.GetChild(0);
        return first.ChildCount > 0 ? first.GetChild(0).GameObject.GetComponent<Text>() : null;
    }

    static void Show(List<GameObject> list, int i, bool on)
    {
        if (i < list.Count && list[i] != null) list[i].SetActive(on);
    }

    static void SetShadow(PanelReferences record, int i, bool on)
    {
        if (i < record.shadows.Count && record.shadows[i] != null) record.shadows[i].Enabled = on;
    }

    /// <summary>Sets unlock digit <paramref name="index"/>; true when the string passed the guards and was saved.</summary>
    public bool UnlockItem(PanelReferences record, int index, string key, int activeCount)
    {
        var updated = ItemFlags.WithFlag(Prefs.GetString(key, ""), index, activeCount);
        if (updated == null) return false;
        Prefs.SetString(key, updated);
        Show(record.lockIcons, index, false);
        Show(record.buyIcons, index, true);
        return true;
    }

    /// <summary>Sets buy digit <paramref name="index"/>; true when the string passed the guards and was saved.</summary>
    public bool BuyItem(PanelReferences record, int index, string key, int activeCount)
    {
        var updated = ItemFlags.WithFlag(Prefs.GetString(key, ""), index, activeCount);
        if (updated == null) return false;
        Prefs.SetString(key, updated);
        Show(record.buyIcons, index, false);
        SetShadow(record, index, true);
        if (index < record.toggles.Count) record.toggles[index].interactable = true;
        return true;
    }

    public void UnlockChar(int index) => UnlockItem(charPanelRefs, index, "unlock_" + charsPrefKey, activeCharsCount);
    public void UnlockOutfit(int index) => UnlockItem(outfitPanelRefs, index, "unlock_" + outfitsPrefKey, activeOutfitsCount);
    public void UnlockBoot(int index) => UnlockItem(bootPanelRefs, index, "unlock_" + bootsPrefKey, activeBootsCount);

    public void ToggleItem(PanelReferences record, int index, string selectionKey, int activeCount)
    {
        if (index < 0 || index >= record.toggles.Count) return;
        var tile = record.toggles[index];
        if (tile.isOn)
        {
            Prefs.SetInt(selectionKey, index);
            Runtime.Tweens.Scale(tile.Transform, 1.1f, 0.2f);
            SetShadow(record, index, false);
            Show(record.selectedOutlines, index, true);
        }
        else
        {
            Runtime.Tweens.Scale(tile.Transform, 1f, 0.2f);
            SetShadow(record, index, true);
            Show(record.selectedOutlines, index, false);
        }
        HideConfirmButtons();
    }

    void HideConfirmButtons()
    {
        foreach (var b in buyButton) if (b != null) Runtime.Tweens.Scale(b.Transform, 0f, 0.2f);
    }

    // ---------------------------------------------------------------- shop

    public void OpenShop()
    {
        ResetSelectionPanel();
        if (shopGemsTxt != null && danceManager != null) shopGemsTxt.text = danceManager.CollectedDiamonds.ToString();
        shopPanel?.SetActive(true);
        shopShowcaseSet?.SetActive(true);
        uiBgCameraImg?.SetActive(true);
        camMain?.SetActive(false);
        camShopUI?.SetActive(true);
        ResetCharPanel();
        ResetToggles(SetShowcaseChar, charPanelRefs, charsPrefKey, charsCount, activeCharsCount);
    }

    public void CloseShop()
    {
        shopPanel?.SetActive(false);
        shopShowcaseSet?.SetActive(false);
        uiBgCameraImg?.SetActive(false);
        camMain?.SetActive(true);
        camShopUI?.SetActive(false);
    }

    public void DisplayCharPanel()
    {
        outfitsPanel?.SetActive(false);
        bootsPanel?.SetActive(false);
        ResetCharPanel();
        charsPanel?.SetActive(true);
        ResetToggles(SetShowcaseChar, charPanelRefs, charsPrefKey, charsCount, activeCharsCount);
        HideConfirmButtons();
    }

    public void DisplayOutfitsPanel()
    {
        charsPanel?.SetActive(false);
        bootsPanel?.SetActive(false);
        ResetOutfitPanel();
        outfitsPanel?.SetActive(true);
        ResetToggles(SetShowcaseOutfit, outfitPanelRefs, outfitsPrefKey, outfitsCount, activeOutfitsCount);
        HideConfirmButtons();
    }

    public void DisplayBootPanel()
    {
        charsPanel?.SetActive(false);
        outfitsPanel?.SetActive(false);
        ResetBootPanel();
        bootsPanel?.SetActive(true);
        ResetToggles(SetShowcaseBoots, bootPanelRefs, bootsPrefKey, bootsCount, activeBootsCount);
        HideConfirmButtons();
    }

    void ResetSlides(ScrollRect scroll, Button left, Button right)
    {
        currentSlide = 0;
        if (scroll != null) Runtime.Tweens.HorizontalScroll(scroll, 0f, 0.5f).SetSnapping(true);
        left?.GameObject.SetActive(false);
        right?.GameObject.SetActive(true);
    }

    void NextSlide(ScrollRect scroll, Button left, Button right)
    {
        currentSlide += 1;
        if (scroll != null) Runtime.Tweens.HorizontalScroll(scroll, currentSlide * 0.5f, 0.5f);
        left?.GameObject.SetActive(true);
        if (currentSlide == 2) right?.GameObject.SetActive(false);
        HideConfirmButtons();
    }

    void PrevSlide(ScrollRect scroll, Button left, Button right)
    {
        currentSlide -= 1;
        if (scroll != null) Runtime.Tweens.HorizontalScroll(scroll, currentSlide * 0.5f, 0.5f);
        if (currentSlide == 0) left?.GameObject.SetActive(false);
        right?.GameObject.SetActive(true);
        HideConfirmButtons();
    }

    public void ResetCharPanel() => ResetSlides(charScrollbar, scrollCharLeft, scrollCharRight);
    public void ResetOutfitPanel() => ResetSlides(OutfitScrollbar, scrollOutfitLeft, scrollOutfitRight);
    public void ResetBootPanel() => ResetSlides(bootScrollbar, scrollBootLeft, scrollBootRight);
    public void ResetSelectionPanel() { ResetCharPanel(); ResetOutfitPanel(); ResetBootPanel(); }
    public void NextCharSlide() => NextSlide(charScrollbar, scrollCharLeft, scrollCharRight);
    public void PrevCharSlide() => PrevSlide(charScrollbar, scrollCharLeft, scrollCharRight);
    public void NextOutfitSlide() => NextSlide(OutfitScrollbar, scrollOutfitLeft, scrollOutfitRight);
    public void PrevOutfitSlide() => PrevSlide(OutfitScrollbar, scrollOutfitLeft, scrollOutfitRight);
    public void NextBootSlide() => NextSlide(bootScrollbar, scrollBootLeft, scrollBootRight);
    public void PrevBootSlide() => PrevSlide(bootScrollbar, scrollBootLeft, scrollBootRight);

    public void ToggleChar(int index)
    {
        ToggleItem(charPanelRefs, index, "select_" + charsPrefKey, activeCharsCount);
        SetShowcaseChar(index);
        sparklePs?.Play();
    }

    public void ToggleOutfit(int index)
    {
        ToggleItem(outfitPanelRefs, index, "select_" + outfitsPrefKey, activeOutfitsCount);
        SetShowcaseOutfit(index);
        sparklePs?.Play();
    }

    public void ToggleBoot(int index)
    {
        ToggleItem(bootPanelRefs, index, "select_" + bootsPrefKey, activeBootsCount);
        SetShowcaseBoots(index);
        sparklePs?.Play();
    }

    public void SetShowcaseChar(int index)
    {
        ShowOnly(characters, index);
        girlAnimator?.SetTrigger("character");
    }

    public void SetShowcaseOutfit(int index)
    {
        var catalogue = levelScriptable;
        if (!(danceManager != null && danceManager.developerMode) && girlMaterial != null && catalogue != null && index >= 0 && index < catalogue.Outfits.Count)
            girlMaterial.SetTexture(Material.OutfitTexture, catalogue.Outfits[index]);
        if (flowerPs != null && catalogue != null && index >= 0 && index < catalogue.fxGradients.Count)
            flowerPs.startColor = new MinMaxGradient(catalogue.fxGradients[index]);
        girlAnimator?.SetInteger("random", Runtime.Random.Next(0, 3));
        girlAnimator?.SetTrigger("outfit");
    }

    public void SetShowcaseBoots(int index)
    {
        ShowOnly(boots, index);
        girlAnimator?.SetInteger("random", Runtime.Random.Next(0, 3));
        girlAnimator?.SetTrigger("boot");
    }

    static void ShowOnly(List<GameObject> models, int index)
    {
        foreach (var m in models) m?.SetActive(false);
        if (index >= 0 && index < models.Count) models[index]?.SetActive(true);
    }

    void StartPurchase(int category, PanelReferences record, int index)
    {
        if (index < 0 || index >= record.prices.Count) return;
        if (Prefs.GetInt(DiamondsKey, 0) < record.prices[index]) return;
        unconfirmedIndex = index;
        if (category < buyButton.Count && buyButton[category] != null)
        {
            buyButton[category].GameObject.SetActive(true);
            Runtime.Tweens.Scale(buyButton[category].Transform, 1f, 0.2f);
        }
    }

    public void BuyChar(int index) => StartPurchase(0, charPanelRefs, index);
    public void BuyOutfit(int index) => StartPurchase(1, outfitPanelRefs, index);
    public void BuyBoot(int index) => StartPurchase(2, bootPanelRefs, index);

    void ConfirmPurchase(int category, PanelReferences record, string suffix, int activeCount)
    {
        if (category < buyButton.Count && buyButton[category] != null) Runtime.Tweens.Scale(buyButton[category].Transform, 0f, 0.2f);
        int index = unconfirmedIndex;
        if (index < 0 || index >= record.prices.Count) return;
        // A buy digit that cannot be written (a damaged buy string) is no purchase: no gems are taken, nothing is selected.
        if (!BuyItem(record, index, "buy_" + suffix, activeCount)) return;
        int total = Prefs.GetInt(DiamondsKey, 0) - record.prices[index];
        Prefs.SetInt(DiamondsKey, total);
        if (shopGemsTxt != null) shopGemsTxt.text = Prefs.GetInt(DiamondsKey, 0).ToString();
        foreach (var t in record.toggles) t.IsOn = false;
        if (index < record.toggles.Count) record.toggles[index].IsOn = true;
    }

    public void ConfirmBuyChar() => ConfirmPurchase(0, charPanelRefs, charsPrefKey, activeCharsCount);
    public void ConfirmBuyOutfit() => ConfirmPurchase(1, outfitPanelRefs, outfitsPrefKey, activeOutfitsCount);
    public void ConfirmBuyBoot() => ConfirmPurchase(2, bootPanelRefs, bootsPrefKey, activeBootsCount);

    public void CharUICheck() { UnlockChar(2); UnlockChar(4); BuyChar(2); }
    public void OutfitUICheck() { UnlockOutfit(2); UnlockOutfit(4); BuyOutfit(2); }
    public void BootUICheck() { UnlockBoot(2); UnlockBoot(4); BuyBoot(2); }

    public void CharToggleCheck()
    {
        foreach (var t in charPanelRefs.toggles) t.IsOn = false;
        if (charPanelRefs.toggles.Count > 2) charPanelRefs.toggles[2].IsOn = true;
    }

    // ---------------------------------------------------------------- level complete and unlock progress

    /// <summary>The progress block that holds completed level <paramref name="n"/>: its category and the count at which it ends.</summary>
    public (int category, int end) ProgressBlock(int n)
    {
        int e = 0, p = 0, c = 0;
        while (e < n)
        {
            if (e < 12)
            {
                c = unlockSequence[p % unlockSequence.Count];
                p = p >= 2 ? 0 : p + 1;
            }
            else
            {
                c = unlockSequence2[p % unlockSequence2.Count];
                p = p >= 3 ? 0 : p + 1;
            }
            e += blockLength[c];
        }
        return (c, e);
    }

    public void DisplayLevelCompletedPanel()
    {
        int d = danceManager?.DiamondsCollectedInLevel ?? 0;
        int s = danceManager?.SuccessfulTapCount ?? 0;
        if (gemsRewardBtnTxt != null) gemsRewardBtnTxt.text = (d * (s + 1) * 3).ToString();
        if (gemsLoseItBtnTxt != null) gemsLoseItBtnTxt.text = (d * (s + 1)).ToString();
        newItemUnlocked = false;

        int n = Prefs.GetInt(CurrentLevelKey, 0) + 1;
        var (c, end) = ProgressBlock(n);
        float step = blockLength[c] == 4 ? 25f : 33.333332f;
        float target = 100f - (end - n) * step;
        float start = target - step;
        float progress = start;
        Runtime.Tweens.To(GameObject, () => progress, v => progress = v, target, 0.3f).From(start).OnUpdate(() =>
        {
            if (progDispFillImg != null) progDispFillImg.fillAmount = progress * 0.01f;
            string label = ((int)progress) + "%";
            foreach (var t in progDispPrecentTxts) if (t != null) t.text = label;
        });

        if (target > 99f)
        {
            string suffix = Suffix(c);
            int i = Prefs.GetInt("prevUnlockIndex_" + suffix, 0) + 1;
            if (i <= highestUnlockIndex[c])
            {
                switch (c)
                {
                    case 0: UnlockChar(i); NewBuyEvent = ConfirmBuyChar; break;
                    case 1: UnlockOutfit(i); NewBuyEvent = ConfirmBuyOutfit; break;
                    default: UnlockBoot(i); NewBuyEvent = ConfirmBuyBoot; break;
                }
                newItemUnlocked = true;
                unlockedCollectionIndex = c;
                unlockedItemIndex = i;
                Prefs.SetInt("prevUnlockIndex_" + suffix, i);
            }
        }

        if (gemsLcTxt != null) gemsLcTxt.text = (danceManager?.CollectedDiamonds ?? 0).ToString();
        levelCompletePanel?.SetActive(true);
        Invoke(nameof(ShowGemsLoseIt), 3f);
    }

    string Suffix(int category) => category switch { 0 => charsPrefKey, 1 => outfitsPrefKey, _ => bootsPrefKey };

    public bool CheckItemUnlocked()
    {
        if (!newItemUnlocked) return false;
        levelCompletePanel?.SetActive(false);
        gemsLoseItBtn?.GameObject.SetActive(false);
        if (unlockDispHeadingTxt != null && unlockedCollectionIndex < headings.Count) unlockDispHeadingTxt.text = headings[unlockedCollectionIndex];
        switch (unlockedCollectionIndex)
        {
            case 0: SetUnlockShowcaseChar(unlockedItemIndex); break;
            case 1: SetUnlockShowcaseOutfit(unlockedItemIndex); break;
            default: SetUnlockShowcaseBoots(unlockedItemIndex); break;
        }
        unlockShowcaseSet?.SetActive(true);
        if (Services.Ads.IsRewardedVideoReady()) getRewardButton?.GameObject.SetActive(true);
        if (gemsUnTxt != null) gemsUnTxt.text = (danceManager?.CollectedDiamonds ?? 0).ToString();
        Invoke(nameof(ShowUnlockLoseIt), 3f);
        return true;
    }

    public void SetUnlockShowcaseChar(int index)
    {
        ShowOnly(unlockCharacters, index);
        unlockGirlAnimator?.SetTrigger("character");
    }

    public void SetUnlockShowcaseOutfit(int index)
    {
        if (unlockGirlMaterial != null && levelScriptable != null && index >= 0 && index < levelScriptable.Outfits.Count)
            unlockGirlMaterial.SetTexture(Material.OutfitTexture, levelScriptable.Outfits[index]);
        unlockGirlAnimator?.SetInteger("random", Runtime.Random.Next(0, 3));
        unlockGirlAnimator?.SetTrigger("outfit");
    }

    public void SetUnlockShowcaseBoots(int index)
    {
        ShowOnly(unlockBoots, index);
        unlockGirlAnimator?.SetInteger("random", Runtime.Random.Next(0, 3));
        unlockGirlAnimator?.SetTrigger("boot");
    }

    public void ShowUnlockLoseIt() => unlockLoseItBtn?.GameObject.SetActive(true);

    public void GetUnlockReward()
    {
        if (unlockChoiceMade) return;
        unlockChoiceMade = true;
        if (!Services.Ads.IsRewardedVideoReady()) { danceManager?.NextLevel(); return; }
        Services.Ads.ShowRewardedVideo("unlock_item", success =>
        {
            if (success) NewBuyEvent?.Invoke(unlockedItemIndex);
            danceManager?.NextLevel();
        });
    }

    public void LoseUnlockReward()
    {
        if (unlockChoiceMade) return;
        unlockChoiceMade = true;
        danceManager?.NextLevel();
    }

    /// <summary>
    /// The unlock reward: the item becomes bought and selected. The watched video is its price, so no gems are
    /// taken and the wallet cannot go below zero; a buy digit that cannot be written gives nothing.
    /// </summary>
    void ClaimUnlocked(PanelReferences record, int index, string suffix, int activeCount)
    {
        if (!BuyItem(record, index, "buy_" + suffix, activeCount)) return;
        Prefs.SetInt("select_" + suffix, index);
    }

    public void ConfirmBuyChar(int index) => ClaimUnlocked(charPanelRefs, index, charsPrefKey, activeCharsCount);
    public void ConfirmBuyOutfit(int index) => ClaimUnlocked(outfitPanelRefs, index, outfitsPrefKey, activeOutfitsCount);
    public void ConfirmBuyBoot(int index) => ClaimUnlocked(bootPanelRefs, index, bootsPrefKey, activeBootsCount);

    // ---------------------------------------------------------------- gem reward

    public void GetExtraGemsReward()
    {
        if (gemChoiceMade) return;
        if (!Services.Ads.IsRewardedVideoReady()) { LoseExtraGemsReward(); return; }
        gemChoiceMade = true;
        Services.Ads.ShowRewardedVideo("extra_gems", success =>
        {
            if (success) GrantExtraGems();
            else TakeNormalGems();
        });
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
        int shown = countStart;
        Runtime.Tweens.To(GameObject, () => shown, v => shown = v, total, 2f).From(countStart)
            .OnUpdate(() => { if (gemsLcTxt != null) gemsLcTxt.text = shown.ToString(); })
            .OnComplete(() => { if (!CheckItemUnlocked()) danceManager?.NextLevel(); });

        if (AnimationDiamonds == null) return;
        var target = danceManager?.UiDiamond != null ? danceManager.UiDiamond.Transform.Position : Vector3.Zero;
        var gems = AnimationDiamonds.Transform;
        for (int i = 0; i < gems.ChildCount; i++)
        {
            var gem = gems.GetChild(i).GameObject;
            gem.SetActive(true);
            flyingGems.Enqueue(gem);
            Runtime.Tweens.Move(gem.Transform, target, 0.5f).SetDelay(i * 0.15f).OnComplete(GemArrived);
        }
    }

    void GemArrived()
    {
        if (flyingGems.Count > 0) flyingGems.Dequeue().SetActive(false);
    }

    public void ShowGemsLoseIt() => gemsLoseItBtn?.GameObject.SetActive(true);

    // ---------------------------------------------------------------- revive, restart and skip panels

    public void DisplayRevivePanel()
    {
        if (gemsRvTxt != null) gemsRvTxt.text = (danceManager?.CollectedDiamonds ?? 0).ToString();
        revivePanel?.SetActive(true);
        Invoke(nameof(ShowLevelLoseIt), 3f);
    }

    public void CloseRevivePanel()
    {
        revivePanel?.SetActive(false);
        reviveLoseItBtn?.GameObject.SetActive(false);
    }

    public void ShowLevelLoseIt() => reviveLoseItBtn?.GameObject.SetActive(true);

    public void DisplayRestartPanel()
    {
        if (gemsRstTxt != null) gemsRstTxt.text = (danceManager?.CollectedDiamonds ?? 0).ToString();
        restartPanel?.SetActive(true);
    }

    public void CloseResartPanel() => restartPanel?.SetActive(false);

    public void DisplaySkipPanel()
    {
        if (gemsSkipTxt != null) gemsSkipTxt.text = (danceManager?.CollectedDiamonds ?? 0).ToString();
        skipPanel?.SetActive(true);
        Invoke(nameof(ShowSkipRetry), 3f);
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
        Services.Ads.ShowRewardedVideo("skip_level", success =>
        {
            if (!success) { danceManager?.Restart(); return; }
            danceManager?.SkipLevel();
            if (!CheckItemUnlocked()) danceManager?.NextLevel();
        });
    }
}
