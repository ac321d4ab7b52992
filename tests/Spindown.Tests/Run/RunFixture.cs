/*
 * Supplies the run tests with a small main scene, a Runtime on recording and in-memory services,
 * and the means to drive them. The constructor registers the fixture as the runtime's scene
 * source; Load fills the catalogue and loads scene 0, and the runtime calls Build then and at each
 * reload. Preferences, catalogue and materials outlive a reload, while scene objects are made
 * anew. Options are set before Load. After it, tests step time with Frame, Frames, Seconds, Tap or
 * Until, and make touches with Contact and Trigger.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Audio;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Meta;
using Spindown.Game.Rig;
using Spindown.Game.Run;

namespace Spindown.Tests.Run;

/// <summary>
/// The main scene built in code: a catalogue of small level templates (index 0 the tutorial), five characters with
/// two rag-doll bodies and two trail effects, the HUD, the tap gauge, the icon pool and the panels. Every reload of
/// the scene builds it afresh from the same store, as the game does.
/// </summary>
sealed class RunFixture : ISceneSource
{
    public readonly Runtime Rt;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly FakeAds Ads;
    public readonly RecordingAnalytics Progress = new();
    public readonly RecordingAnalytics Engine = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly MemoryLog LogLines = new();
    public readonly RecordingAudio Audio = new();

    /// <summary>
    /// Levels is read when Load fills the catalogue, and the options below when the scene or a
    /// level is built, so changing one in a running scene has no effect on what is already there.
    /// </summary>
    public int Levels = 5;
    public int Icons = 5;
    public int AudienceSize = 3;
    public int ChangesBeforeSkip = 2;
    public bool DeveloperMode;
    public int LevelToBeTested;
    public int DevOutfit, DevCharacter, DevShoe;
    public float DevY;
    public bool DisableGoingIn;
    /// <summary>
    /// Stop points are heights, and she descends towards negative Y: a value near 0 such as -1
    /// brings the finale early, while -50 leaves room for a long slide.
    /// </summary>
    public float StopPoint = -50f;
    public float TutorialStopPoint = -30f;
    /// <summary>
    /// Counts the calls of Build: 1 after Load, 2 after the first reload. Tests use it to tell a
    /// retry from a revive.
    /// </summary>
    public int Loads;

    /// <summary>
    /// The catalogue and the materials are created once per fixture and handed to each new
    /// DanceManager, so a test can hold on to them across reloads.
    /// </summary>
    public readonly LevelScriptable Catalogue = new();
    public readonly Material ObstacleMat = new("obstacle", ShaderKind.Toon);
    public readonly Material OutfitMat = new("outfit", ShaderKind.Outfit);
    public readonly Material TrailMat = new("trail", ShaderKind.Additive);
    public readonly Material EndMat = new("end level", ShaderKind.Lit);

    /// <summary>
    /// The ad outcome and the seed can be chosen only here, since the runtime takes both at
    /// construction. No scene exists until Load is called.
    /// </summary>
    public RunFixture(AdsMode ads = AdsMode.Watch, int seed = 1)
    {
        Ads = new FakeAds(ads);
        Rt = new Runtime(new Services
        {
            Prefs = Prefs, Ads = Ads, Progress = Progress, EngineAnalytics = Engine, Haptics = Haptics, Log = LogLines, Audio = Audio,
        }, seed) { SceneSource = this };
    }

    public int SceneCount => 1;

    /// <summary>
    /// The catalogue has to be filled first, because the run picks its level and character from it.
    /// Load runs no frame itself; the tests call Frame next, before they look at the run.
    /// </summary>
    public RunFixture Load()
    {
        FillCatalogue();
        Rt.LoadSceneNow(0);
        return this;
    }

    /// <summary>
    /// The lists are cleared first, so a second Load replaces the entries and does not double them.
    /// </summary>
    void FillCatalogue()
    {
        Catalogue.levelPrefabs.Clear();
        for (int i = 0; i < Levels; i++) Catalogue.levelPrefabs.Add(LevelTemplate(i));
        Catalogue.Characters.Clear();
        for (int i = 0; i < 5; i++) Catalogue.Characters.Add(CharacterTemplate(i));
        Catalogue.Outfits.Clear(); Catalogue.trailInfos.Clear(); Catalogue.Shoes.Clear();
        for (int i = 0; i < 10; i++)
        {
            Catalogue.Outfits.Add(new Texture("outfit" + i, 1, 1));
            // Each entry has its own colours, so the applied trail can be recognised: entry 3 has
            // 0.3 as the first component of the gradient's end colour and as the second component
            // of minMaxGradient.
            Catalogue.trailInfos.Add(new TrailInfo
            {
                TrailTexture = new Texture("trail" + i, 1, 1),
                TrailGradient = Gradient.Of(Color.White, new Color(i / 10f, 0, 0)),
                minMaxGradient = new MinMaxGradient(new Color(0, i / 10f, 0)),
            });
            Catalogue.Shoes.Add(new Mesh { Name = "boots" + i });
        }
    }

    Template LevelTemplate(int index) => new CodeTemplate("Level " + index, (s, parent) =>
    {
        // Keep the name as "Level " and the index, since LevelIndexInScene parses the number back
        // out of it.
        var root = s.CreateObject("Level " + index, parent);
        var lp = root.AddComponent<LevelPrefabScript>();
        lp.RotateStopPoint = index == 0 ? TutorialStopPoint : StopPoint;
        lp.floorPoint = lp.RotateStopPoint - 2f;
        // The three obstacles differ on purpose of the checks: Hammer has an Animator and an
        // ObstacleScript, Fan only an Animator, and High ring has neither and lies above the
        // others. Their order in Obstacles matters, as the hit tests address the first two by
        // index.
        var moving = s.CreateObject("Hammer", root.Transform);
        moving.Transform.Position = new Vector3(0, -5, 0);
        moving.AddComponent<Animator>();
        moving.AddComponent<ObstacleScript>().speed = 1.5f;
        var spinner = s.CreateObject("Fan", root.Transform);
        spinner.Transform.Position = new Vector3(0, -6, 0);
        spinner.AddComponent<Animator>();
        var high = s.CreateObject("High ring", root.Transform);
        high.Transform.Position = new Vector3(0, 10, 0);
        lp.Obstacles.AddRange(new[] { moving, spinner, high });
        for (int a = 0; a < AudienceSize; a++)
            lp.Audiences.Add(s.CreateObject("Fan " + a, root.Transform).AddComponent<Animator>());
        var disco = s.CreateObject("Disco", root.Transform);
        disco.SetActive(false);
        lp.DiscoLight = disco;
        return root;
    });

    Template CharacterTemplate(int index) => new CodeTemplate("Dancer " + index, (s, parent) =>
    {
        var root = s.CreateObject("Dancer " + index, parent);
        var ps = root.AddComponent<PlayerScript>();
        ps.CharacterAnimator = root.AddComponent<Animator>();
        // The hit tests rely on these two bodies: local heights 1 and 2, and the "Player" tag, are
        // what a revive must bring back.
        for (int b = 0; b < 2; b++)
        {
            var body = s.CreateObject("Body" + b, root.Transform);
            body.Tag = "Player";
            body.Transform.LocalPosition = new Vector3(0, 1 + b, 0);
            ps.RagdollRigidBodies.Add(body.AddComponent<Rigidbody>());
        }
        var boots = s.CreateObject("Boots", root.Transform);
        ps.Shoes = boots.AddComponent<SkinnedMeshRenderer>();
        // The renderer and the particle system sit on children, so code that colours a trail has
        // to search below the object listed in TrailParticles.
        for (int t = 0; t < 2; t++)
        {
            var fx = s.CreateObject("Trail" + t, root.Transform);
            s.CreateObject("Ribbon", fx.Transform).AddComponent<TrailRenderer>();
            s.CreateObject("Sparks", fx.Transform).AddComponent<ParticleSystem>();
            fx.SetActive(false);
            ps.TrailParticles.Add(fx);
        }
        return root;
    });

    /// <summary>
    /// Objects, components and Cues are all new after this call. A reference a test took from an
    /// earlier load no longer belongs to the running scene.
    /// </summary>
    public void Build(Scene s)
    {
        Loads++;
        var cam = s.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -20);
        var camEnd = cam.AddComponent<AnimationPlayer>();
        // The clip must wait until the run asks for it. The Praise and Store players below are set
        // the same way.
        camEnd.playAutomatically = false;
        camEnd.clip = new AnimationClip { name = "end move", loop = false };
        var sun = s.CreateObject("Sun").AddComponent<Light>();

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvasRect.sizeDelta = new Vector2(540, 960);
        // A zero pivot puts the canvas origin in its corner, and the pool and its icons are
        // anchored at zero too. An icon's anchoredPosition can then be compared directly with a
        // screen point, as the gem tests do.
        canvasRect.pivot = Vector2.Zero;
        var scaler = canvas.AddComponent<CanvasScaler>();
        // A null parent hangs the node directly on the canvas, which gives it a path such as
        // "Canvas/Revive" for Find.
        GameObject Node(string name, Transform parent, bool active = true)
        {
            var o = s.CreateObject(name, parent ?? canvas.Transform);
            o.AddComponent<RectTransform>();
            if (!active) o.SetActive(false);
            return o;
        }
        Text Label(string name, Transform parent = null) => Node(name, parent).AddComponent<Text>();

        var hud = Node("Hud", null);
        var level = Label("Level", hud.Transform);
        var total = Label("Total", hud.Transform);
        var gemIcon = Node("GemIcon", hud.Transform);
        gemIcon.GetComponent<RectTransform>().anchoredPosition = new Vector2(400, 900);
        var pool = Node("Icons", null);
        var poolRect = pool.GetComponent<RectTransform>();
        poolRect.anchorMin = poolRect.anchorMax = Vector2.Zero;
        for (int i = 0; i < Icons; i++)
        {
            var icon = Node("Icon" + i, pool.Transform, active: false);
            var r = icon.GetComponent<RectTransform>();
            r.anchorMin = r.anchorMax = Vector2.Zero;
            icon.AddComponent<Image>().shape = "gem";
        }
        var qta = Node("QTA", null, active: false);
        qta.AddComponent<Image>();
        // The ring must stay the first child of the gauge, because the Ring property fetches it by
        // index 0.
        Node("Ring", qta.Transform);
        var praise = Node("Praise", null);
        praise.AddComponent<AnimationPlayer>().playAutomatically = false;
        var complement = Label("Complement", praise.Transform);
        var multiplier = Label("Multiplier", praise.Transform);
        var store = Node("Store", null);
        store.AddComponent<AnimationPlayer>().playAutomatically = false;

        var ui = s.CreateObject("UI").AddComponent<UIManager>();
        ui.charsPrefKey = "char"; ui.outfitsPrefKey = "outfit"; ui.bootsPrefKey = "boot";
        ui.levelCompletePanel = Node("LevelComplete", null, active: false);
        var stars = Node("Stars", Node("Card", ui.levelCompletePanel.Transform).Transform);
        for (int i = 0; i < 3; i++) Node("S" + (i + 1), stars.Transform).AddComponent<Image>().shape = "star";
        ui.revivePanel = Node("Revive", null, active: false);
        ui.reviveLoseItBtn = Node("LoseIt", ui.revivePanel.Transform, active: false).AddComponent<Button>();
        ui.restartPanel = Node("RestartPanel", null, active: false);
        ui.skipPanel = Node("SkipPanel", null, active: false);
        ui.retrySkipBtn = Node("Retry", ui.skipPanel.Transform, active: false).AddComponent<Button>();

        var go = s.CreateObject("Run");
        var dm = go.AddComponent<DanceManager>();
        // The two managers need each other: this is one direction, and dm.uIManager below is the
        // other.
        ui.danceManager = dm;
        dm.developerMode = DeveloperMode;
        dm.LevelToBeTested = LevelToBeTested;
        dm.outfitIndex = DevOutfit; dm.CharacterIndex = DevCharacter; dm.ShoeIndex = DevShoe;
        dm.playerYPos = DevY;
        dm.disableGoingIn = DisableGoingIn;
        dm.PlayerOutfitMat = OutfitMat;
        dm.TrailMaterial = TrailMat;
        dm.CamLookAt = s.CreateObject("LookAt");
        dm.LevelInfo = Catalogue;
        dm.EndLevelMaterial = EndMat;
        dm.OptionalColors = new List<Color> { Color.Red, Color.Blue };
        dm.ObstacleMat = ObstacleMat;
        dm.UiCanvasScaler = scaler;
        dm.transistionSpeed = 2f;
        // The descent tests calculate with these speeds: at 1/60 s a frame, 6 moves her 0.1 units
        // and 12 moves her 0.2.
        dm.onPoleDownSlideSpeed = 6f;
        dm.inAirDownSlideSpeed = 12f;
        dm.CamEndPos = camEnd;
        dm.directionLight = sun;
        dm.QTA = qta;
        dm.missCue = Node("QTAMiss", null, active: false);
        dm.missCue.AddComponent<Image>();
        Cues = s.CreateObject("Sound Cues").AddComponent<SoundCues>();
        dm.UiDiamond = gemIcon.GetComponent<RectTransform>();
        dm.UiDiamonds = poolRect;
        dm.confetti = Node("Confetti", null, active: false);
        dm.CollectedDiamondsIndicator = total;
        dm.complementText = complement;
        dm.coinMultiplier = multiplier;
        dm.TapToStart = Node("TapToStart", null, active: false);
        dm.TapAndHoldToSpread = Node("Spread", null, active: false);
        dm.ReleaseToGoIn = Node("Release", null, active: false);
        dm.Tap = Node("Tap", null, active: false);
        // Each call adds one more AudioSource to the Run object, and the clip has nothing but a
        // name to be recognised by.
        AudioSource Sound(string name) { var a = go.AddComponent<AudioSource>(); a.clip = new Sound { Name = name }; return a; }
        dm.GemCollectionSFX = Sound("gem");
        dm.screamSFX = Sound("scream");
        dm.CheeringSFX = Sound("cheer");
        dm.uIManager = ui;
        dm.Hud = hud;
        dm.StoreButton = store;
        dm.LevelNoText = level;
        // With 2, the stored "Chances Left" goes to 1, 0 and -1 over three hits, which the panel
        // test follows.
        dm.ChangesBeforeSkip = ChangesBeforeSkip;
    }

    // ----- driving -----

    public DanceManager M => Rt.Scene.FindObjectOfType<DanceManager>();
    /// <summary>The scene's sound cues; their sources are unset, so only what was asked for is recorded.</summary>
    public SoundCues Cues { get; private set; }
    /// <summary>
    /// This goes through M on each use, so it follows a reload. It needs a frame after Load,
    /// because the run fills Player itself.
    /// </summary>
    public PlayerScript Player => M.Player;
    public float Height => M.Player.Transform.Position.Y;
    public Transform Ring => M.QTA.Transform.GetChild(0);
    public GameObject Find(string path) => Rt.Scene.FindPath(path);
    /// <summary>
    /// Reads the object's own flag, so a node under a hidden parent can still count as shown. The
    /// path starts at a root object and must exist.
    /// </summary>
    public bool Shown(string path) => Find(path).ActiveSelf;

    /// <summary>
    /// The input is set before the step so that this very frame sees it. The touch lies at the
    /// middle of the 540 by 960 canvas.
    /// </summary>
    public void Frame(bool held = false)
    {
        Rt.Input.Snapshot(held, new Vector2(270, 480));
        Rt.Frame(1 / 60f);
    }

    public void Frames(int n, bool held = false) { for (int i = 0; i < n; i++) Frame(held); }

    /// <summary>Runs frames of game time (the time scale may change on the way).</summary>
    public void Seconds(float gameSeconds, bool held = false)
    {
        // The small allowance keeps rounding in the summed steps from adding a frame: 0.5 s is 30
        // frames at normal speed, and more when time is slowed. Game time has to advance for the
        // loop to end.
        double end = Rt.Time.Now + gameSeconds - 1e-4;
        while (Rt.Time.Now < end) Frame(held);
    }

    /// <summary>
    /// Ends released, so the next Tap or held frame counts as a new press.
    /// </summary>
    public void Tap() { Frame(true); Frame(false); }

    /// <summary>Frames until the condition holds (at most ten seconds of frames).</summary>
    public void Until(Func<bool> condition, bool held = false)
    {
        // The condition is checked before each of the 600 frames and once more after them, so it
        // may be evaluated twice in the same state and should change nothing. If it holds at the
        // start, no frame runs.
        for (int i = 0; i < 600 && !condition(); i++) Frame(held);
        if (!condition()) throw new Xunit.Sdk.XunitException("condition never came true");
    }

    /// <summary>
    /// Only makes the collision; the test passes it to OnRagdollCollision itself. The new object
    /// stays in the scene, and its tag is what the run judges it by.
    /// </summary>
    public Collision Contact(string tag)
    {
        var o = Rt.Scene.CreateObject(tag + " thing");
        o.Tag = tag;
        return new Collision { collider = o.AddComponent<SphereCollider>() };
    }

    /// <summary>
    /// Like Contact, this delivers nothing: the caller hands the collider to OnRagdollTrigger or
    /// OnCoinCollectorTrigger. The position matters for gems, whose icon starts at the matching
    /// screen point.
    /// </summary>
    public Collider Trigger(string tag, Vector3 at = default)
    {
        var o = Rt.Scene.CreateObject(tag + " volume");
        o.Tag = tag;
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.isTrigger = true;
        return c;
    }

    /// <summary>
    /// Looks at root objects only and takes the first with a LevelPrefabScript: "Level 3" gives 3.
    /// With no level in the scene the result is -1.
    /// </summary>
    public int LevelIndexInScene()
    {
        foreach (var r in Rt.Scene.Roots)
            if (r.GetComponent<LevelPrefabScript>() != null) return int.Parse(r.Name.Substring("Level ".Length));
        return -1;
    }

    /// <summary>
    /// Builds a new list on each read, so a list kept by a test does not grow with later events.
    /// </summary>
    public List<string> ProgressEvents => Progress.Events.Select(e => e.evt).ToList();
}
