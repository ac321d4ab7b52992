using System.Globalization;
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Audio;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;
using Spindown.Engine.Tweening;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Meta;
using Spindown.Game.Rig;
using Spindown.Game.Content;

namespace Spindown.Game.Run;

/// <summary>
/// The run controller of the main scene. It lives for one scene load (one attempt at one level): it picks and builds
/// the level, creates and dresses the character, drives the descent and the tutorial, handles hits, the rag doll,
/// pole gaps and the revive, counts gems, runs the dance finale with its tap gauge and moves on to the next level,
/// a retry or a skip. Everything that must outlive the scene load goes to the preference store under
/// <see cref="ProgressKeys"/>.
/// </summary>
public sealed partial class DanceManager : Component, IRunController
{
    // ----- Developer -----
    public bool developerMode;
    public int LevelToBeTested;
    public int outfitIndex;
    public int CharacterIndex;
    public int ShoeIndex;
    public bool disableGoingIn;
    public float playerYPos;

    // ----- Character Info -----
    public PlayerScript Player;
    public Material PlayerOutfitMat;
    public Material TrailMaterial;
    public GameObject CamLookAt;
    public int CurrentOutfitIndex;
    public int CurrentcharacterIndex;
    public int CurrentShoeIndex;

    // ----- Level Info -----
    public LevelScriptable LevelInfo;
    public LevelPrefabScript CurrentLevelScript;
    public Material EndLevelMaterial;
    public List<Color> OptionalColors = new();
    public Material ObstacleMat;
    public CanvasScaler UiCanvasScaler;
    public bool Tutorial;
    public float transistionSpeed;
    public float onPoleDownSlideSpeed;
    public float inAirDownSlideSpeed;
    public float EffectivedownSlideSpeed;
    public float RotateStopPoint;
    public float floorPoint;
    public float holdCoeff;
    public bool spin;
    public bool hit;
    public bool endRot;
    public bool stop;
    public bool endLevel;
    public AnimationPlayer CamEndPos;
    public Light directionLight;
    public GameObject QTA;
    /// <summary>The ring that flashes and fades where the gauge was when a window goes by without a tap.</summary>
    public GameObject missCue;
    /// <summary>The thin bar under the level label that fills as she slides from the top of the pole to the floor.</summary>
    public Image descentProgress;
    public List<Animator> Audiences = new();
    public RectTransform UiDiamond;
    public RectTransform UiDiamonds;
    public GameObject confetti;
    public int currentLevel;
    public int currentDiamond;
    public int CollectedDiamonds;
    public int DiamondsCollectedInLevel;
    public int noOfTaps;
    public int tutorialStep;
    public int SuccessfulTapCount;
    public int lastTap;
    public Text CollectedDiamondsIndicator;
    public Text complementText;
    public Text coinMultiplier;

    // ----- Tutorial -----
    public GameObject TapToStart;
    public GameObject TapAndHoldToSpread;
    public GameObject ReleaseToGoIn;
    public GameObject Tap;

    // ----- SFX -----
    public AudioSource GemCollectionSFX;
    public AudioSource screamSFX;
    public AudioSource CheeringSFX;

    // ----- UI -----
    public UIManager uIManager;
    public GameObject Hud;
    public GameObject StoreButton;
    public Text LevelNoText;
    public List<GameObject> MovingDiamonds = new();

    // ----- Gameover -----
    public int ChangesBeforeSkip;
    public int changesLeft;
    public float HitPos;
    public List<Vector3> CharacterRagdollPoses = new();
    public bool Immune;

    // ----- In Air -----
    public bool inAir;

    // ----- Shop and SelectionInfo -----
    public bool IsShop;

    PlayerScript IRunController.Player => Player;

    /// <summary>The object whose touch threw her off last, or null (read by tools that report where runs end).</summary>
    public GameObject LastHit { get; private set; }

    /// <summary>The character's animation controller, or null before the character exists.</summary>
    Animator CharacterAnimator => Player != null ? Player.CharacterAnimator : null;

    float Height => Player.Transform.Position.Y;

    // =====================================================================================================
    // Creation set-up
    // =====================================================================================================

    /// <summary>The controller's own callbacks are made with it, so that none of its events makes garbage.</summary>
    public DanceManager()
    {
        MakeAdvertCallbacks();
        diamondArrived = DiamondArrived;
        confettiStep = ConfettiStep;
        successStep = EnableSuccessPanel;
        gameOverPanelStep = EnableGameOverPanel;
        immunityEnd = DisableImunity;
    }

    public override void Awake()
    {
        var prefs = Services.Prefs;
        Services.Ads.Initialize();
        MakeTapWindows();
        MakePoleGapSteps();
        // as many icons can fly at once as the pool holds: the list is that long from the start
        if (UiDiamonds != null) MovingDiamonds.Capacity = Math.Max(MovingDiamonds.Capacity, UiDiamonds.Transform.ChildCount + 1);

        // a negative stored level (a damaged save) is a fresh start, not a mission number to count on from
        currentLevel = Math.Max(0, prefs.GetInt(ProgressKeys.CurrentLevel, 0));
        Log("Mission level:" + currentLevel.ToString(CultureInfo.InvariantCulture));

        CurrentcharacterIndex = prefs.GetInt(ProgressKeys.Select(uIManager?.charsPrefKey), 0);
        CurrentOutfitIndex = prefs.GetInt(ProgressKeys.Select(uIManager?.outfitsPrefKey), 0);
        CurrentShoeIndex = prefs.GetInt(ProgressKeys.Select(uIManager?.bootsPrefKey), 0);

        int index;
        // the attempts and the replayed template of this start are saved together
        using (prefs.Group()) index = ChooseLevel();
        var template = LevelInfo.levelPrefabs[index];
        var level = Instantiate(template);
        CurrentLevelScript = level.GetComponent<LevelPrefabScript>();
        if (CurrentLevelScript == null)
            throw new ContentException($"level template \"{template?.Name}\" (catalogue index {index}) has no LevelPrefabScript on its root");

        // the next level of the catalogue is read ahead beside this one's play, so its load reads nothing for the first time
        if (!developerMode && currentLevel < LevelInfo.levelPrefabs.Count - 1) LevelInfo.levelPrefabs[currentLevel + 1]?.PrepareAhead();

        if (ObstacleMat != null)
        {
            ObstacleMat.SetColor(Material.ToonLit, CurrentLevelScript.LevelObstacleLiteColor);
            ObstacleMat.SetColor(Material.ToonShadow, CurrentLevelScript.LevelObstacleShadowColor);
        }

        Time.TargetFrameRate = 60;
    }

    /// <summary>
    /// Picks the catalogue index of this run's level and sets <see cref="Tutorial"/> and the attempts. A developer
    /// index outside the catalogue plays template 0 instead of failing.
    /// </summary>
    int ChooseLevel()
    {
        var prefs = Services.Prefs;
        int n = LevelInfo?.levelPrefabs?.Count ?? 0;
        if (n == 0) throw new ContentException("the level catalogue lists no level templates");

        if (developerMode) return InCatalogue(LevelToBeTested, n);

        int stored = currentLevel;
        bool restart = prefs.GetInt(ProgressKeys.IsRestart, 0) == 1;

        if (stored < n)
        {
            int index = InCatalogue(stored, n);
            Tutorial = index == 0;
            TakeAttempts(restart);
            return index;
        }

        int previous = prefs.GetInt(ProgressKeys.PreviousLevel, n - 1);
        if (restart)
        {
            TakeAttempts(true);
            // Beyond the catalogue the tutorial's template is never replayed: a stored index that could not have
            // been drawn (a damaged save) counts as absent.
            return previous >= 1 && previous < n ? previous : n - 1;
        }

        TakeAttempts(false);
        Log(previous.ToString(CultureInfo.InvariantCulture));
        int drawn = DrawReplay(n, previous);
        prefs.SetInt(ProgressKeys.PreviousLevel, drawn);
        return drawn;
    }

    /// <summary>
    /// A replay beyond the end of the catalogue: any template but the tutorial, never the previous one twice in a
    /// row. With fewer than two templates besides the tutorial there is nothing to vary, so the one candidate is
    /// taken (or the tutorial template when it is all there is) instead of redrawing for ever.
    /// </summary>
    int DrawReplay(int n, int previous)
    {
        if (n == 1) return 0;
        if (n == 2) return 1;
        var rng = Runtime.Random;
        int drawn;
        do drawn = rng.Next(1, n); while (drawn == previous);
        return drawn;
    }

    void TakeAttempts(bool restart)
    {
        var prefs = Services.Prefs;
        if (restart) changesLeft = prefs.GetInt(ProgressKeys.ChancesLeft, 0);
        else
        {
            changesLeft = ChangesBeforeSkip;
            prefs.SetInt(ProgressKeys.ChancesLeft, changesLeft);
        }
    }

    static int InCatalogue(int index, int count) => index >= 0 && index < count ? index : 0;

    // =====================================================================================================
    // First-frame set-up
    // =====================================================================================================

    public override void Start()
    {
        if (developerMode)
        {
            CurrentOutfitIndex = outfitIndex;
            CurrentcharacterIndex = CharacterIndex;
            CurrentShoeIndex = ShoeIndex;
        }

        var characters = LevelInfo.Characters;
        if (characters == null || characters.Count == 0) throw new ContentException("the level catalogue lists no characters");
        // A damaged selection falls back to the first item of its kind, which every player owns; the index in use
        // says so, for the character, the outfit and the boots alike.
        CurrentcharacterIndex = InCatalogue(CurrentcharacterIndex, characters.Count);
        CurrentOutfitIndex = InCatalogue(CurrentOutfitIndex, Math.Min(LevelInfo.Outfits?.Count ?? 0, LevelInfo.trailInfos?.Count ?? 0));
        CurrentShoeIndex = InCatalogue(CurrentShoeIndex, LevelInfo.Shoes?.Count ?? 0);
        var character = Instantiate(characters[CurrentcharacterIndex]);
        Player = character.GetComponent<PlayerScript>();
        if (Player == null)
            throw new ContentException($"character template \"{characters[CurrentcharacterIndex]?.Name}\" has no PlayerScript on its root");

        SwitchOutfit(CurrentOutfitIndex);
        SwitchShoes(CurrentShoeIndex);
        Player.danceManager = this;

        if (developerMode) Player.Transform.Position = new Vector3(0, playerYPos, 0);
        descentTop = Player.Transform.Position.Y;

        if (CamLookAt != null)
        {
            CamLookAt.Transform.SetParent(Player.Transform);
            CamLookAt.Transform.LocalPosition = Vector3.Zero;
        }

        Show(TapToStart, true);

        if (LevelNoText != null)
        {
            LevelNoText.text = Tutorial
                ? "Tutorial"
                : "Level " + (developerMode ? LevelToBeTested : currentLevel).ToString(CultureInfo.InvariantCulture);
        }

        Time.TimeScale = 1f;

        if (UiCanvasScaler != null)
            UiCanvasScaler.referenceResolution = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);

        CollectedDiamonds = Services.Prefs.GetInt(ProgressKeys.DiamondsCollected, 0);
        ShowGemTotal();

        EffectivedownSlideSpeed = onPoleDownSlideSpeed;
        var camera = Runtime.MainCamera;
        if (camera != null) camera.backgroundColor = CurrentLevelScript.skyColor;
        RotateStopPoint = CurrentLevelScript.RotateStopPoint;
        floorPoint = CurrentLevelScript.floorPoint;
        Audiences = CurrentLevelScript.Audiences;

        Services.EngineAnalytics.CustomEvent("LevelProgression", new Dictionary<string, object> { ["LevelNo"] = currentLevel });

        if (EndLevelMaterial != null && OptionalColors != null && OptionalColors.Count > 0)
            EndLevelMaterial.SetColor(Material.BaseColor, OptionalColors[Runtime.Random.Next(OptionalColors.Count)]);

        StartRoutine(ObsticleDisabling());

        CharacterAnimator?.SetInteger(AnimatorParameters.Dancer.EndDanceType, Runtime.Random.Next(2));
    }

    /// <summary>
    /// Once a second, switches off the obstacles the dancer has left 10 or more units above her. One loop serves
    /// for the whole scene load; stopping the controller's routines stops it, and a revive starts it again.
    /// </summary>
    IEnumerator<float> ObsticleDisabling()
    {
        while (true)
        {
            yield return 1f;
            var obstacles = CurrentLevelScript?.Obstacles;
            if (obstacles == null || Player == null) continue;
            float y = Height;
            for (int i = 0; i < obstacles.Count; i++)
            {
                var o = obstacles[i];
                if (o != null && o.ActiveSelf && y - o.Transform.Position.Y <= -10f) o.SetActive(false);
            }
        }
    }

    // =====================================================================================================
    // Small helpers
    // =====================================================================================================

    static void Show(GameObject go, bool on) { if (go != null) go.SetActive(on); }
    static void Show(Component c, bool on) { if (c != null) c.GameObject.SetActive(on); }

    void ShowGemTotal()
    {
        if (CollectedDiamondsIndicator != null) CollectedDiamondsIndicator.SetNumber(CollectedDiamonds);
    }

    void SetPlayback(float speed) { if (CharacterAnimator != null) CharacterAnimator.speed = speed; }

    void ShowTrails(bool on)
    {
        var trails = Player?.TrailParticles;
        if (trails == null) return;
        for (int i = 0; i < trails.Count; i++) Show(trails[i], on);
    }
}
