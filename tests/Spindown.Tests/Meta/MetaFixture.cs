/*
 * Builds a scene of hand-made UI objects wired to a UIManager, so shop, reward and revive screens
 * can be tested without shipped content. The constructor seeds preferences, creates the runtime
 * with this object as its scene source, builds the first scene and steps it once. A later scene
 * load comes back through the public Build, which counts it and replaces Ui and Dm with new
 * instances, so tests should read those fields afresh afterwards. Refs, States and PriceText then
 * read the tiles back in compact form.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Meta;
using Spindown.Game.Run;

namespace Spindown.Tests.Meta;

/// <summary>
/// The meta screens built in code: three categories of tiles (frame with its six children, a shadow on the
/// frame, a price label two levels under the price tag), the showcase lists, the panels and a run controller
/// that is never started (its counters are set by the tests).
/// </summary>
sealed class MetaFixture : ISceneSource
{
    /// <summary>Scene loads asked for after the first build (next level, retry, skip).</summary>
    public int Reloads;
    public int SceneCount => 1;
    /// <summary>
    /// The first scene is built by the constructor through the private overload, so it is not
    /// counted here.
    /// </summary>
    public void Build(Scene s) { Reloads++; Build(s, true); }

    public readonly Runtime Rt;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly FakeAds Ads;
    public UIManager Ui;
    public DanceManager Dm;
    public LevelScriptable Catalogue = new();

    /// <summary>
    /// The seed callback fills the preferences before the runtime exists, so anything read during
    /// start-up already sees them.
    /// </summary>
    public MetaFixture(AdsMode ads = AdsMode.Watch, Action<MemoryPreferenceStore> seed = null)
    {
        Ads = new FakeAds(ads);
        seed?.Invoke(Prefs);
        Rt = new Runtime(new Services { Prefs = Prefs, Ads = Ads }, seed: 3) { SceneSource = this };
        // The catalogue is filled once, before the first build, and is shared by later scenes. It
        // holds ten outfits and ten gradients, fewer than the 18 outfit tiles.
        for (int i = 0; i < 10; i++) { Catalogue.Outfits.Add(new Texture("outfit" + i, 2, 2)); Catalogue.fxGradients.Add(Gradient.Of(Color.White, Color.Black)); }
        Rt.NewScene(s => Build(s, true));
        Frame();
    }

    public void Frame(int n = 1)
    {
        // Each frame gets a released pointer, so no touch leaks into the UI.
        for (int i = 0; i < n; i++) { Rt.Input.Snapshot(false, Vector2.Zero); Rt.Frame(1 / 60f); }
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.51 seconds is 30.6 frames and runs 31.
    /// </summary>
    public void Seconds(float s) => Frame((int)MathF.Ceiling(s * 60));

    /// <summary>
    /// The bool is ignored; it only sets this overload apart from the interface method.
    /// </summary>
    void Build(Scene s, bool _)
    {
        var runHolder = s.CreateObject("Run");
        runHolder.SetActive(false); // the run controller's own set-ups stay out of these tests
        Dm = runHolder.AddComponent<DanceManager>();
        var hudGem = s.CreateObject("HudGem");
        Dm.UiDiamond = hudGem.AddComponent<RectTransform>();
        hudGem.Transform.LocalPosition = new Vector3(500, 900, 0);

        var go = s.CreateObject("UI");
        Ui = go.AddComponent<UIManager>();
        Ui.danceManager = Dm;
        Ui.levelScriptable = Catalogue;
        Ui.charsPrefKey = "char"; Ui.outfitsPrefKey = "outfit"; Ui.bootsPrefKey = "boot";

        // These helpers parent each object to the UI root, and most panels begin switched off so
        // that a test can see them being opened.
        GameObject Obj(string name, bool active = true) { var o = s.CreateObject(name, go.Transform); o.SetActive(active); return o; }
        Text Label(string name) => Obj(name).AddComponent<Text>();
        Button Btn(string name, bool active = true) => Obj(name, active).AddComponent<Button>();

        // Each slide holds a third of the tiles: three for characters, six each for outfits and
        // boots.
        Ui.charContent = Category(s, go, "Chars", 0, 9);
        Ui.outfitContent = Category(s, go, "Outfits", 1, 18);
        Ui.bootContent = Category(s, go, "Boots", 2, 18);
        Ui.charScrollbar = Obj("CharScroll").AddComponent<ScrollRect>();
        Ui.OutfitScrollbar = Obj("OutfitScroll").AddComponent<ScrollRect>();
        Ui.bootScrollbar = Obj("BootScroll").AddComponent<ScrollRect>();
        Ui.scrollCharLeft = Btn("CharLeft"); Ui.scrollCharRight = Btn("CharRight");
        Ui.scrollOutfitLeft = Btn("OutfitLeft"); Ui.scrollOutfitRight = Btn("OutfitRight");
        Ui.scrollBootLeft = Btn("BootLeft"); Ui.scrollBootRight = Btn("BootRight");
        Ui.charsPanel = Obj("CharsPanel"); Ui.outfitsPanel = Obj("OutfitsPanel", false); Ui.bootsPanel = Obj("BootsPanel", false);
        for (int i = 0; i < 3; i++) Ui.buyButton.Add(Btn("Confirm" + i, false));
        Ui.shopPanel = Obj("Shop", false); Ui.shopShowcaseSet = Obj("Showcase", false); Ui.uiBgCameraImg = Obj("CamImg", false);
        Ui.shopGemsTxt = Label("ShopGems");
        Ui.camMain = Obj("CamMain"); Ui.camShopUI = Obj("CamShop", false);
        // The five models share one material instance, so a change made to it through any model's
        // renderer shows on all of them.
        var girl = new Material("girl", ShaderKind.Toon);
        for (int i = 0; i < 5; i++)
        {
            var model = Obj("Model" + i, false);
            var body = s.CreateObject("Body", model.Transform);
            body.AddComponent<SkinnedMeshRenderer>().sharedMaterial = girl;
            Ui.characters.Add(model);
            Ui.unlockCharacters.Add(Obj("UnlockModel" + i, false));
        }
        // There are ten boot models for 18 boot tiles, so tile indices 10 to 17 have no model
        // behind them.
        for (int i = 0; i < 10; i++) { Ui.boots.Add(Obj("Boot" + i, false)); Ui.unlockBoots.Add(Obj("UnlockBoot" + i, false)); }
        Ui.girlAnimator = Obj("GirlAnim").AddComponent<Animator>();
        Ui.unlockGirlAnimator = Obj("UnlockAnim").AddComponent<Animator>();
        Ui.unlockGirlMaterial = new Material("unlockGirl", ShaderKind.Toon);
        Ui.flowerPs = Obj("Flowers").AddComponent<ParticleSystem>();
        Ui.sparklePs = Obj("Sparkles").AddComponent<ParticleSystem>();

        Ui.levelCompletePanel = Obj("LevelComplete", false);
        Ui.gemsLcTxt = Label("LcGems"); Ui.gemsRewardBtnTxt = Label("RewardAmount"); Ui.gemsLoseItBtnTxt = Label("LoseAmount");
        Ui.ClaimGemRewardBtn = Btn("Claim"); Ui.gemsLoseItBtn = Btn("LoseIt", false);
        Ui.progDispFillImg = Obj("Fill").AddComponent<Image>();
        Ui.progDispPrecentTxts.Add(Label("Percent"));
        Ui.AnimationDiamonds = Obj("FlyingGems");
        // The flying gems start inactive, each with the RectTransform that UI movement needs.
        for (int i = 0; i < 8; i++) { var g = s.CreateObject("G" + i, Ui.AnimationDiamonds.Transform); g.AddComponent<RectTransform>(); g.SetActive(false); }
        Ui.unlockShowcaseSet = Obj("UnlockSet", false);
        Ui.unlockDispHeadingTxt = Label("Heading"); Ui.gemsUnTxt = Label("UnGems");
        Ui.getRewardButton = Btn("GetReward", false); Ui.unlockLoseItBtn = Btn("UnlockLoseIt", false);
        Ui.revivePanel = Obj("Revive", false); Ui.gemsRvTxt = Label("RvGems"); Ui.reviveLoseItBtn = Btn("ReviveLoseIt", false);
        Ui.skipPanel = Obj("Skip", false); Ui.gemsSkipTxt = Label("SkipGems"); Ui.retrySkipBtn = Btn("Retry", false);
        Ui.restartPanel = Obj("Restart", false); Ui.gemsRstTxt = Label("RstGems");
    }

    /// <summary>Three slides of tiles; each tile's change notification calls its category's handler with its index.</summary>
    GameObject Category(Scene s, GameObject parent, string name, int category, int tiles)
    {
        var content = s.CreateObject(name, parent.Transform);
        var group = content.AddComponent<ToggleGroup>();
        // Whole division drops a remainder, so the tile count must be a multiple of three: 10
        // would give only 9 tiles. The index is declared outside the slide loop and runs on across
        // slides, so the second outfit slide starts at 6.
        int perSlide = tiles / 3, index = 0;
        // These are method names held as text, so the compiler will not notice if a handler in
        // UIManager is renamed.
        string handler = category switch { 0 => "ToggleChar", 1 => "ToggleOutfit", _ => "ToggleBoot" };
        for (int sl = 0; sl < 3; sl++)
        {
            var slide = s.CreateObject("Slide" + sl, content.Transform);
            for (int t = 0; t < perSlide; t++, index++)
            {
                var tile = s.CreateObject("Tile" + index, slide.Transform);
                var toggle = tile.AddComponent<Toggle>();
                toggle.group = group;
                toggle.onValueChanged.Add(new Binding { target = Ui, call = handler, arg = index });
                var frame = s.CreateObject("Frame", tile.Transform);
                frame.AddComponent<Shadow>();
                // The order is part of the layout: "Price" has to stay fourth, because GetChild(3)
                // below hangs the tag on it.
                string[] parts = { "Outline", "Back", "Icon", "Price", "Lock", "Upcoming" };
                foreach (var p in parts) s.CreateObject(p, frame.Transform);
                // Price, Tag and Label form a chain, and PriceText walks the same two steps down
                // from the price icon.
                var tagChild = s.CreateObject("Tag", frame.Transform.GetChild(3));
                s.CreateObject("Label", tagChild.Transform).AddComponent<Text>();
            }
        }
        return content;
    }

    public PanelReferences Refs(int category) => category switch { 0 => Ui.charPanelRefs, 1 => Ui.outfitPanelRefs, _ => Ui.bootPanelRefs };

    /// <summary>The tile's state as the player sees it: L locked, P for sale, O owned, S selected, U upcoming, - unmarked.</summary>
    public string States(int category)
    {
        // Gives one character per tile in index order, such as "SOPLU" for five tiles. Marks are
        // tested in a fixed order and the first match wins, so a tile showing both the upcoming
        // and lock icons reads as U, and a selected tile that still shows a price reads as P.
        var r = Refs(category);
        var chars = new char[r.toggles.Count];
        for (int i = 0; i < chars.Length; i++)
        {
            if (r.upcomingIcons[i].ActiveSelf) chars[i] = 'U';
            else if (r.lockIcons[i].ActiveSelf) chars[i] = 'L';
            else if (r.buyIcons[i].ActiveSelf) chars[i] = 'P';
            else if (r.toggles[i].isOn) chars[i] = 'S';
            else if (r.toggles[i].interactable) chars[i] = 'O';
            else chars[i] = '-';
        }
        return new string(chars);
    }

    /// <summary>
    /// Relies on the tile layout built in Category; child 0 of the price icon is the tag, and child
    /// 0 of that is the label.
    /// </summary>
    public string PriceText(int category, int i) => Refs(category).buyIcons[i].Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>().text;
}
