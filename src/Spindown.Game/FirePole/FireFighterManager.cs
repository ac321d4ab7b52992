using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Audio;
using Spindown.Engine.Physics;
using Spindown.Engine.Tweening;
using Spindown.Engine.UI;
using Spindown.Game.Run;
using Spindown.Game.Content;

namespace Spindown.Game.FirePole;

/// <summary>
/// Run controller of the fire-pole scene, on the firefighter's own object: the descent at a constant speed from
/// the first touch, hits that throw the character off, gems and collectables, the tap challenge at the truck
/// and the success and game-over panels.
/// </summary>
public sealed class FireFighterManager : Component, IGameControls
{
    [NotSerialized] public Animator CharacterAnimator;
    public CanvasScaler UiCanvasScaler;
    public float transistionSpeed = 2f;
    public float downSlideSpeed = 4f;
    public float RotateStopPoint;
    public float floorPoint;
    [RunState] public float holdCoeff;
    public float animationNo;
    [RunState] public bool spin, hit, endRot;
    public List<Rigidbody> RagdollRigidBodies = new();
    public AnimationPlayer CameraAnim;
    public AnimationClip endCamClip;
    public GameObject QTA;
    public List<Animator> Audiences = new();
    public GameObject UiDiamond;
    public RectTransform UiDiamonds;
    public GameObject confetti;
    [RunState] public int currentLevel;
    [RunState] public int currentDiamond;
    [RunState] public int CollectedDiamonds;
    [RunState] public int DiamondsCollectedInLevel;
    public Text CollectedDiamondsIndicator;
    public int sceneToBeLoaded;
    public Animator truckAnimator;
    public List<CollectableInfo> collectableInfos = new();
    public AudioSource GemCollectionSFX;
    public AudioSource screamSFX;
    public AudioSource CheeringSFX;
    public GameObject GameOverPanel;
    public GameObject SuccessPanel;
    public GameObject pausePanel;
    public GameObject PanelBG;
    public GameObject pauseBtn;
    public Text DiamondsCollectedInLevelText;
    public Text LevelNoText;

    /// <summary>The obstacle whose touch threw the character off, or null (read by tools that report where runs end).</summary>
    public GameObject LastHit { get; private set; }

    /// <summary>Set once the character has been thrown off, so a failing challenge throws her off only once.</summary>
    bool thrownOff;

    /// <summary>The end's steps are made with the controller, so that the end makes no garbage.</summary>
    public FireFighterManager()
    {
        landed = Landed;
        confettiStep = ConfettiStep;
        successStep = EnableSuccessPanel;
    }

    public override void Awake()
    {
        // a negative stored level (a damaged save) is a fresh start, not a number to count on from
        currentLevel = Math.Max(0, Services.Prefs.GetInt(ProgressKeys.CurrentLevel, 0));
        if (currentLevel >= 1) NextLevel();
        if (LevelNoText != null) LevelNoText.text = "Level: " + currentLevel;
        Time.TimeScale = 1f;
    }

    public override void Start()
    {
        if (CameraAnim != null) { CameraAnim.Play(); CameraAnim.Prepare(endCamClip); }
        if (UiCanvasScaler != null) UiCanvasScaler.referenceResolution = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        CharacterAnimator = GetComponent<Animator>();
        MakeFlights();
        unusedChallenges.Push(new Challenge(this));
        CollectedDiamonds = Services.Prefs.GetInt(ProgressKeys.DiamondsCollected, 0);
        ShowTotal();
    }

    public override void Update()
    {
        if (hit || endRot) return;
        bool held = Input.Held;
        float step = transistionSpeed * Time.DeltaTime;
        if (held)
        {
            holdCoeff += step;
            if (!spin)
            {
                spin = true;
                CharacterAnimator?.SetBool(AnimatorParameters.Dancer.Spin, true);
            }
        }
        else holdCoeff -= step;

        if (spin)
        {
            var p = Transform.Position;
            p.Y -= downSlideSpeed * Time.DeltaTime;
            Transform.Position = p;
            if (Transform.Position.Y < RotateStopPoint) EndDescent();
        }

        holdCoeff = Math.Clamp(holdCoeff, 0f, 1f);
        if (CharacterAnimator != null)
        {
            CharacterAnimator.SetFloat(AnimatorParameters.Dancer.HoldCoeff, holdCoeff);
            CharacterAnimator.SetFloat(AnimatorParameters.Dancer.AnimationNo, animationNo);
        }
    }

    void EndDescent()
    {
        spin = false;
        endRot = true;
        CheeringSFX?.Play();
        Runtime.Tweens.MoveY(Transform, floorPoint, 1f).SetEase(Ease.Linear).OnComplete(landed);
        CharacterAnimator?.SetBool(AnimatorParameters.Dancer.End, true);
    }

    // the end's steps, made with the level so that the end makes no garbage
    Action landed, confettiStep, successStep;

    void Landed()
    {
        if (CameraAnim != null && endCamClip != null) CameraAnim.Play(endCamClip);
    }

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        PanelBG?.SetActive(true);
        pausePanel?.SetActive(true);
        if (DiamondsCollectedInLevelText != null) DiamondsCollectedInLevelText.SetNumber(DiamondsCollectedInLevel);
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        PanelBG?.SetActive(false);
        pausePanel?.SetActive(false);
    }

    public void Restart() => Runtime.LoadScene(Runtime.ActiveSceneIndex);

    bool IGameControls.RunInProgress => spin || hit || endRot;
    // the fire pole shows a prompt of its own at the start
    bool IGameControls.WaitingForFirstTouch => false;
    bool IGameControls.CanRestart => (PanelBG == null || !PanelBG.ActiveInHierarchy) && Runtime.UI.ShownChoice(ButtonChoice.Main) == null;
    Button IGameControls.MainButton => Runtime.UI.ShownChoice(ButtonChoice.Main);
    Button IGameControls.BackButton => Runtime.UI.ShownChoice(ButtonChoice.Back);

    public void NextLevel()
    {
        Runtime.LoadScene(sceneToBeLoaded);
        currentLevel = Saturating.Add(currentLevel, 1);
        Services.Prefs.SetInt(ProgressKeys.CurrentLevel, currentLevel);
    }

    // --- hits and pickups ---

    public void OnRagdollCollision(Collision collision)
    {
        if (hit) return;
        if (collision?.gameObject != null && collision.gameObject.CompareTag("obstacle"))
        {
            hit = true;
            LastHit = collision.gameObject;
            EnableRagdoll();
        }
    }

    public void EnableRagdoll()
    {
        // A failing challenge calls this on every update of its ring; the character is thrown off once.
        if (thrownOff) return;
        thrownOff = true;
        if (CharacterAnimator != null) CharacterAnimator.Enabled = false;
        screamSFX?.Play();
        foreach (var rb in RagdollRigidBodies) if (rb != null) rb.isKinematic = false;
        Invoke(nameof(EnableGameOverPanel), 1f);
    }

    public void OnRagdollTrigger(Collider other)
    {
        if (other == null) return;
        var go = other.GameObject;
        // Two parts touching one gem in the same step both report it; the gem is taken (and counted) once.
        if (!hit && go.CompareTag("coin") && !go.IsDestroyed) CollectGem(go);
        if (go.CompareTag("Collectable"))
        {
            Log("hit");
            foreach (var info in collectableInfos)
            {
                if (info == null || info.collectable != go) continue;
                info.SkinnedObject?.SetActive(true);
                var t = info.collectable.Transform;
                if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(false);
                if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(true);
                info.ObjectToBeDisabled?.SetActive(false);
            }
        }
    }

    void CollectGem(GameObject gem)
    {
        GemCollectionSFX?.Play();
        int pool = UiDiamonds != null ? UiDiamonds.Transform.ChildCount : 0;
        if (pool > 0)
        {
            currentDiamond %= pool;
            var icon = UiDiamonds.Transform.GetChild(currentDiamond).GameObject;
            var rect = icon.GetComponent<RectTransform>();
            var cam = Runtime.MainCamera;
            if (rect != null && cam != null)
            {
                var sp = cam.WorldToScreenPoint(gem.Transform.Position);
                rect.anchoredPosition = new Vector2(sp.X, sp.Y);
            }
            icon.SetActive(true);
            var target = UiDiamond != null ? UiDiamond.Transform.Position : icon.Transform.Position;
            Runtime.Tweens.Move(icon.Transform, target, 0.5f).OnComplete(FlightOf(currentDiamond, icon));
            currentDiamond += 1;
        }
        else
        {
            // Without an icon pool the gem still counts, at once.
            CollectedDiamonds = Saturating.Add(CollectedDiamonds, 1);
            DiamondsCollectedInLevel = Saturating.Add(DiamondsCollectedInLevel, 1);
            ShowTotal();
        }
        Destroy(gem);
    }

    /// <summary>An icon of the pool flying to the counter: its arrival hides it and counts the gem.</summary>
    sealed class IconFlight
    {
        public readonly GameObject icon;
        public readonly Action arrived;
        public IconFlight(FireFighterManager owner, GameObject icon)
        {
            this.icon = icon;
            arrived = () =>
            {
                icon.SetActive(false);
                owner.CollectedDiamonds = Saturating.Add(owner.CollectedDiamonds, 1);
                owner.DiamondsCollectedInLevel = Saturating.Add(owner.DiamondsCollectedInLevel, 1);
                owner.ShowTotal();
            };
        }
    }

    // one arrival per icon of the pool, made with the level, so a gem taken makes no garbage
    IconFlight[] flights = Array.Empty<IconFlight>();

    void MakeFlights()
    {
        int pool = UiDiamonds != null ? UiDiamonds.Transform.ChildCount : 0;
        flights = new IconFlight[pool];
        for (int i = 0; i < pool; i++) flights[i] = new IconFlight(this, UiDiamonds.Transform.GetChild(i).GameObject);
    }

    Action FlightOf(int index, GameObject icon)
    {
        if (index >= flights.Length) Array.Resize(ref flights, index + 1);
        var f = flights[index];
        if (f == null || f.icon != icon) flights[index] = f = new IconFlight(this, icon);
        return f.arrived;
    }

    void ShowTotal()
    {
        if (CollectedDiamondsIndicator != null) CollectedDiamondsIndicator.SetNumber(CollectedDiamonds);
    }

    // --- finale ---

    public void EnableQTA()
    {
        if (QTA == null || QTA.Transform.ChildCount == 0) return;
        var challenge = unusedChallenges.Count > 0 ? unusedChallenges.Pop() : new Challenge(this);
        var ring = challenge.ring = QTA.Transform.GetChild(0);
        var image = challenge.image = QTA.GetComponent<Image>();
        QTA.SetActive(true);
        ring.LocalScale = new Vector3(2.5f);
        Run.ComfortLook.Idle(image, Engine.Rendering.Color.White);
        Runtime.Tweens.Scale(ring, 0.3f, 1f).SetEase(Ease.Linear).OnUpdate(challenge.update);
    }

    /// <summary>One tap challenge: whether it was taken or failed, and its ring's update.</summary>
    sealed class Challenge
    {
        public bool clicked, failed;
        public Transform ring;
        public Image image;
        public readonly Action update;
        public Challenge(FireFighterManager owner) => update = () => owner.Check(this, ring, image);
    }

    // the run's challenge is made with the level, so opening it makes no garbage; each is used once
    readonly Stack<Challenge> unusedChallenges = new(1);

    void Check(Challenge c, Transform ring, Image image)
    {
        float s = ring.LocalScale.X;
        if (s >= 1.0f) return;
        if (!c.clicked && CharacterAnimator != null) CharacterAnimator.speed = s;
        if (s > 0.5f)
        {
            Run.ComfortLook.Open(image, Green, Services.Options);
            if (Input.Pressed && !c.clicked)
            {
                c.clicked = true;
                if (CharacterAnimator != null) CharacterAnimator.speed = 1f;
                QTA.SetActive(false);
                // the tap sounds as a good tap of the dance finale does
                SoundCues.Play(this, SoundCues.Cue.TapOk);
                // Picks among the members present (at most the first six), so a short audience never fails.
                int n = Math.Min(6, Audiences.Count);
                if (n > 0)
                {
                    int k = Runtime.Random.Next(0, n);
                    Audiences[k]?.SetTrigger(AnimatorParameters.Audience.ThrowMoney);
                    Audiences.RemoveAt(k);
                }
            }
        }
        else if (s > 0.4f)
        {
            Run.ComfortLook.Late(image, Red, Services.Options);
        }
        else
        {
            if (c.clicked || c.failed) return;
            c.failed = true;
            QTA.SetActive(false);
            // the ring ran out untapped: the finale's buzz for a missed window, once
            SoundCues.Play(this, SoundCues.Cue.TapMiss);
            EnableRagdoll();
            if (CharacterAnimator != null) CharacterAnimator.speed = 0f;
        }
    }

    static readonly Engine.Rendering.Color Green = new(0.2f, 0.85f, 0.3f, 1f);
    static readonly Engine.Rendering.Color Red = new(0.95f, 0.25f, 0.2f, 1f);

    public void PlayTruckAnimation() => truckAnimator?.SetBool(AnimatorParameters.Truck.End, endRot);

    public void EnableConfetti()
    {
        confetti?.SetActive(true);
        Run.ComfortLook.CalmConfetti(confetti, Services.Options);
        SoundCues.Play(this, SoundCues.Cue.Pop);
    }

    /// <summary>A second after the end the confetti, a second after that the panel: delayed calls whose records are reused.</summary>
    public void EndLevel() => Invoke(confettiStep, 1f);

    void ConfettiStep()
    {
        EnableConfetti();
        Invoke(successStep, 1f);
    }

    public void EnableSuccessPanel()
    {
        if (GameOverPanel != null && GameOverPanel.ActiveInHierarchy) return;
        ShowPanel(SuccessPanel);
        Services.Prefs.SetInt(ProgressKeys.DiamondsCollected, CollectedDiamonds);
        SoundCues.Play(this, SoundCues.Cue.Fanfare);
    }

    public void EnableGameOverPanel()
    {
        if (SuccessPanel != null && SuccessPanel.ActiveInHierarchy) return;
        ShowPanel(GameOverPanel);
    }

    void ShowPanel(GameObject panel)
    {
        PanelBG?.SetActive(true);
        panel?.SetActive(true);
        if (DiamondsCollectedInLevelText != null) DiamondsCollectedInLevelText.SetNumber(DiamondsCollectedInLevel);
        if (PanelBG != null)
        {
            PanelBG.Transform.LocalScale = new Vector3(0.5f);
            Runtime.Tweens.Scale(PanelBG.Transform, 1f, 0.5f).SetEase(Ease.OutBounce);
        }
        pauseBtn?.SetActive(false);
    }
}
