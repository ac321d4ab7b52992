/*
 * Holds the screens' scene links and shared state, sets them up at scene start, and keeps item
 * ownership in step between the saved preferences and the shop tiles. The constructor makes the
 * callbacks and Awake the scene-sized caches; Start then builds one PanelReferences per category,
 * collects its tiles, draws their saved state and finally adds the pictures and the choice
 * bindings. Each category saves an unlock string and a buy string, with one digit per active item,
 * and the index of the selected item. ResetToggles turns these into icons, while UnlockItem,
 * BuyItem and ToggleItem save a change and update the one tile. The lists in a PanelReferences run
 * in parallel, so one index means the same item in all of them.
 */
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
public sealed partial class UIManager : Component
{
    /// <summary>
    /// The first count covers all tiles and the second those that can be owned: character tiles 0
    /// to 4 are real items, and 5 to 8 show only the upcoming icon. The active count is also the
    /// number of digits in the saved strings, so changing it affects strings already stored.
    /// </summary>
    public const int charsCount = 9, activeCharsCount = 5, noOfCharSlides = 3;
    public const int outfitsCount = 18, activeOutfitsCount = 10, noOfOufitSlides = 3;
    public const int bootsCount = 18, activeBootsCount = 10, noOfBootSlides = 3;

    /// <summary>
    /// Prices are looked up by item index, so each table needs as many entries as its category's
    /// active count: 5, 10 and 10.
    /// </summary>
    static readonly int[] charPrices = { 1000, 2000, 3000, 4000, 5000 };
    static readonly int[] outfitPrices = { 100, 500, 1000, 1500, 2000, 2500, 3000, 3500, 4000, 4500 };
    static readonly int[] bootPrices = { 100, 250, 750, 1000, 1250, 1500, 2000, 2500, 3000, 3500 };
    static readonly int[] blockLength = { 4, 4, 3 };
    /// <summary>
    /// These equal the active counts less one, in the order characters, outfits, boots, and have to
    /// move with them.
    /// </summary>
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
    /// <summary>
    /// Indexed by category: 0 characters, 1 outfits, 2 boots. A short list or an empty entry is
    /// tolerated by the code that uses it.
    /// </summary>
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
    /// <summary>
    /// Runs from 0 to 2 and serves whichever category is showing; ResetSlides sets it back to 0.
    /// </summary>
    [RunState] public int currentSlide;
    /// <summary>
    /// Set by StartPurchase once the price can be paid, and read by ConfirmPurchase.
    /// </summary>
    [RunState] public int unconfirmedIndex;
    [RunState] public bool newItemUnlocked;
    [RunState] public int unlockedCollectionIndex;
    [RunState] public int unlockedItemIndex;
    [NotSerialized] public Action<int> NewBuyEvent;
    public List<int> unlockSequence = new() { 1, 2, 0 };
    public List<int> unlockSequence2 = new() { 1, 1, 2, 0 };
    public List<string> headings = new() { "New Character", "New Outfit", "New Boots" };

    /// <summary>
    /// Gems are queued in the order they set off, each 0.15 s after the last with the same flight
    /// time, so the one at the front is the next to arrive and GemArrived need not be told which it
    /// was.
    /// </summary>
    readonly Queue<GameObject> flyingGems = new();
    // A panel's choice is made once: a second press while its video is still showing (two clicks in one frame)
    // would otherwise credit the reward, or skip the level, twice.
    bool gemChoiceMade, skipChoiceMade, unlockChoiceMade;

    IPreferenceStore Prefs => Services.Prefs;

    // ---------------------------------------------------------------- scene start

    public UIManager() => MakePanelCallbacks();

    public override void Awake() => SizeForTheScene();

    public override void Start()
    {
        // The outfit preview writes its texture into girlMaterial, so this takes the material the
        // first showcase model is drawn with. If the model, its first child or the renderer is
        // missing, the scene's own link stays.
        if (characters.Count > 0 && characters[0] != null && characters[0].Transform.ChildCount > 0)
        {
            var skinned = characters[0].Transform.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>();
            if (skinned?.sharedMaterial != null) girlMaterial = skinned.sharedMaterial;
        }
        // Prices go in before ResetToggles, which prints them on the tiles. GetToggleArrays clears
        // the other lists but leaves prices alone.
        charPanelRefs = new PanelReferences { prices = charPrices.ToList() };
        outfitPanelRefs = new PanelReferences { prices = outfitPrices.ToList() };
        bootPanelRefs = new PanelReferences { prices = bootPrices.ToList() };
        ResetSelectionPanel();
        GetToggleArrays(charContent, charPanelRefs);
        GetToggleArrays(outfitContent, outfitPanelRefs);
        GetToggleArrays(bootContent, bootPanelRefs);
        // Each call ends by previewing the saved selection, so the showcase starts out with the
        // saved character, outfit and boots.
        ResetToggles(SetShowcaseChar, charPanelRefs, charsPrefKey, charsCount, activeCharsCount);
        ResetToggles(SetShowcaseOutfit, outfitPanelRefs, outfitsPrefKey, outfitsCount, activeOutfitsCount);
        ResetToggles(SetShowcaseBoots, bootPanelRefs, bootsPrefKey, bootsCount, activeBootsCount);
        // Has to follow GetToggleArrays, since the pictures are put on the icons collected there;
        // with empty lists SetPicture would return without doing anything.
        BuildTilePictures();
        BindChoicePanels();
    }

    // ---------------------------------------------------------------- ownership strings

    public void GetToggleArrays(GameObject content, PanelReferences record)
    {
        // Refills the record from the scene, so calling it again does not double the entries.
        // Slides are read in child order and that order becomes the item index, which ties the
        // tiles' order to prices, saved digits and catalogue entries.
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
            // The tile's first child is its frame, whose children are found by position: 0
            // outline, 2 icon, 3 buy tag, 4 lock, 5 upcoming. Rearranging them in the scene mixes
            // up the icons. A missing child still adds a null, which keeps the lists the same
            // length.
            var frame = tile.Transform.ChildCount > 0 ? tile.Transform.GetChild(0) : null;
            record.shadows.Add(frame?.GameObject.GetComponent<Shadow>());
            record.selectedOutlines.Add(FrameChild(frame, 0));
            record.icons.Add(FrameChild(frame, 2));
            record.buyIcons.Add(FrameChild(frame, 3));
            record.lockIcons.Add(FrameChild(frame, 4));
            record.upcomingIcons.Add(FrameChild(frame, 5));
        }
    }

    /// <summary>
    /// Walks depth first, a parent before its children. An inactive object is skipped with all
    /// below it and takes no index. Only the object's own flag is tested, so tiles are still found
    /// while a panel above them is hidden.
    /// </summary>
    static void CollectToggles(Transform t, List<Toggle> into)
    {
        if (!t.GameObject.ActiveSelf) return;
        var toggle = t.GameObject.GetComponent<Toggle>();
        if (toggle != null) into.Add(toggle);
        foreach (var c in t.Children) CollectToggles(c, into);
    }

    static GameObject FrameChild(Transform frame, int index) =>
        frame != null && frame.ChildCount > index ? frame.GetChild(index).GameObject : null;

    /// <summary>
    /// Redraws a category in three passes: every tile is put in a neutral, unselectable state, the
    /// saved digits then add a lock, a buy tag or ownership, and the saved selection is turned on
    /// last. If either string cannot be read the second pass is skipped, leaving the tiles
    /// unselectable with neither lock nor buy tag.
    /// </summary>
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
                if (label != null && i < record.prices.Count) label.SetNumber(record.prices[i]);
            }
            else
            {
                Show(record.icons, i, false);
                Show(record.upcomingIcons, i, true);
            }
        }

        string unlockKey = ProgressKeys.Unlock(suffix), buyKey = ProgressKeys.Buy(suffix);
        // Only the unlock key is tested, because both strings are created together in one group.
        if (!Prefs.HasKey(unlockKey))
        {
            var initial = ItemFlags.Initial(activeCount);
            using (Prefs.Group())
            {
                Prefs.SetString(unlockKey, initial);
                Prefs.SetString(buyKey, initial);
            }
        }
        if (ItemFlags.TryRead(Prefs.GetString(unlockKey, ""), activeCount, out long u) &&
            ItemFlags.TryRead(Prefs.GetString(buyKey, ""), activeCount, out long b))
        {
            // The digits are peeled off from the right, so the loop counts down from the last
            // item. With unlock 11100 and buy 10000, items 4 and 3 get a lock, 2 and 1 a buy tag,
            // and item 0 can be selected.
            for (int i = activeCount - 1; i >= 0; i--)
            {
                long d = u % 10, e = b % 10;
                if (i < tiles)
                {
                    // The unlock digit is looked at first: an item with 0 there shows as locked
                    // whatever its buy digit says.
                    if (d == 0) Show(record.lockIcons, i, true);
                    else if (e != 0) { SetShadow(record, i, true); record.toggles[i].interactable = true; }
                    else Show(record.buyIcons, i, true);
                }
                // Stays outside the test on tiles, so that digits without a tile are still dropped
                // and the rest stay lined up.
                u /= 10; b /= 10;
            }
        }

        string selectKey = ProgressKeys.Select(suffix);
        int k;
        if (Prefs.HasKey(selectKey)) k = Prefs.GetInt(selectKey, 0);
        else { Prefs.SetInt(selectKey, 0); k = 0; }
        foreach (var t in record.toggles) t.IsOn = false;
        // A stored selection outside the tiles selects nothing rather than failing.
        if (k >= 0 && k < record.toggles.Count) record.toggles[k].IsOn = true;
        // Receives the stored number even when it matches no tile; the showcase methods check the
        // range themselves.
        showcase?.Invoke(k);
    }

    /// <summary>
    /// The label is two levels down, the first child of the buy tag's first child. Null means the
    /// tile has no such label and its price is left unprinted.
    /// </summary>
    static Text PriceLabel(PanelReferences record, int i)
    {
        var tag = i < record.buyIcons.Count ? record.buyIcons[i] : null;
        if (tag == null || tag.Transform.ChildCount == 0) return null;
        var first = tag.Transform.GetChild(0);
        return first.ChildCount > 0 ? first.GetChild(0).GameObject.GetComponent<Text>() : null;
    }

    /// <summary>
    /// Missing tiles and icons are passed over, so callers need not check them, but the index must
    /// not be negative.
    /// </summary>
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
        // A null result means the flag could not be set, and then neither the store nor the tile
        // changes. Saving comes before the icons, so the tile shows only what was stored.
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
        // Touches the buy string alone. The item must already be unlocked, or the next
        // ResetToggles would draw it as locked again.
        var updated = ItemFlags.WithFlag(Prefs.GetString(key, ""), index, activeCount);
        if (updated == null) return false;
        Prefs.SetString(key, updated);
        Show(record.buyIcons, index, false);
        SetShadow(record, index, true);
        if (index < record.toggles.Count) record.toggles[index].interactable = true;
        return true;
    }

    public void UnlockChar(int index) => UnlockItem(charPanelRefs, index, ProgressKeys.Unlock(charsPrefKey), activeCharsCount);
    public void UnlockOutfit(int index) => UnlockItem(outfitPanelRefs, index, ProgressKeys.Unlock(outfitsPrefKey), activeOutfitsCount);
    public void UnlockBoot(int index) => UnlockItem(bootPanelRefs, index, ProgressKeys.Unlock(bootsPrefKey), activeBootsCount);

    public void ToggleItem(PanelReferences record, int index, string selectionKey, int activeCount)
    {
        if (index < 0 || index >= record.toggles.Count) return;
        var tile = record.toggles[index];
        // A selected tile is enlarged and outlined, an unselected owned one has a shadow instead.
        // Turning a tile off saves nothing, so the stored index stays until another tile is turned
        // on.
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

    /// <summary>
    /// Shrinks the buttons to nothing but leaves them active; StartPurchase scales the one it needs
    /// back up.
    /// </summary>
    void HideConfirmButtons()
    {
        foreach (var b in buyButton) if (b != null) Runtime.Tweens.Scale(b.Transform, 0f, 0.2f);
    }
}
