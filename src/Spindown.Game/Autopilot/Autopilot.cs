using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.UI;
using Spindown.Game.FirePole;
using Spindown.Game.Meta;
using Spindown.Game.Run;

namespace Spindown.Game.Autopilot;

/// <summary>
/// Plays the game as a good player would, through the pointer and the buttons only. Each frame it reads the scene
/// and takes the frame's input snapshot: before the first touch it may visit the shop, then it touches to start;
/// on the way down it holds or releases as the obstacles' forecast advises; in the finale it taps while the ring
/// is in the green span; on the panels it presses the button of the configured choice. It changes no rule,
/// collider or timer; everything it does, a player could do.
/// </summary>
public sealed class Autopilot
{
    /// <summary>The tutorial level's first stretch: above this height holding does not spread her yet.</summary>
    const float TutorialSpreadHeight = -9f;

    public AutopilotChoices Choices;
    public readonly DescentPlanner Planner = new();
    public readonly DancerModel Dancer = new();
    public readonly ObstacleForecast Forecast = new();
    /// <summary>Shop purchases confirmed so far (the soak's ledger reads them).</summary>
    public readonly List<Purchase> Purchases = new();
    /// <summary>Operations of the buttons pressed lately, oldest first (the last 64).</summary>
    public readonly List<string> Pressed = new();
    /// <summary>Presses made since the autopilot was created.</summary>
    public int PressedTotal { get; private set; }

    readonly Random rng;

    // ----- the player's profile -----
    /// <summary>How well it plays; <see cref="PlayerProfile.Expert"/> unless given.</summary>
    public readonly PlayerProfile Profile;
    readonly HumanTiming timing;
    readonly Random human;
    string lastActivity;

    // ----- the scene being played -----
    Scene scene;
    DanceManager dm;
    UIManager ui;
    FireFighterManager ff;
    Transform boundCharacter;
    int sceneFrames, startFrame, panelFrames, cooldown, shopActions;
    bool careless, shopPlanned;
    readonly HashSet<Component> pressedOnce = new(ReferenceEqualityComparer.Instance);

    // ----- the pointer -----
    bool held;
    Vector2 point = new(270, 420);
    Component clickWidget;
    Vector2 clickPoint;
    int clickPhase; // 0 none, 1 press due, 2 release due

    // ----- the finale's tap windows -----
    float lastRing = float.NaN;
    bool windowTaken, windowMissed, tapDown;
    float tapAt;
    int ringStill;

    // ----- scratch -----
    readonly List<Button> buttons = new();
    readonly List<Toggle> toggles = new();
    readonly List<Component> options = new();
    int gemRefresh;

    public Autopilot(AutopilotChoices choices = null, int seed = 1, PlayerProfile profile = null)
    {
        Choices = choices ?? new AutopilotChoices();
        rng = new Random(seed);
        Profile = profile ?? PlayerProfile.Expert;
        Planner.Samples = Math.Max(2, (int)MathF.Round(Profile.LookAheadSeconds / Planner.Step) + 1);
        if (!Profile.Exact)
        {
            // the profile's own stream, so its draws leave the choices' draws (start, shop, misses) as they were
            human = new Random(unchecked(seed * 7919 + 17));
            timing = new HumanTiming(Profile, human);
        }
    }

    /// <summary>Frames between wanting a change and making it on the way down, on average so far (0 for the expert).</summary>
    public double MeanLagFrames => timing == null || timing.Changes == 0 ? 0 : (double)timing.LagFrames / timing.Changes;

    /// <summary>What the autopilot was doing in the last frame: "start", "descent", "finale", "panel", "shop", "idle".</summary>
    public string Activity { get; private set; } = "idle";
    /// <summary>Whether it held the pointer in the last frame.</summary>
    public bool Holding => held;
    /// <summary>Whether the present run is played carelessly.</summary>
    public bool Careless => careless;

    /// <summary>Takes this frame's input snapshot: call once per frame, before the frame runs.</summary>
    public void BeforeFrame(Runtime rt)
    {
        var (down, at) = NextPointer(rt);
        rt.Input.Snapshot(down, at);
    }

    /// <summary>
    /// The pointer for the coming frame (held, and where): call once per frame, before the frame's input snapshot.
    /// A click by scene path, when chosen, happens inside this call.
    /// </summary>
    public (bool held, Vector2 position) NextPointer(Runtime rt)
    {
        if (!ReferenceEquals(rt.Scene, scene)) BindScene(rt);
        sceneFrames++;

        if (clickPhase == 1 && !held) { clickPhase = 2; return (true, clickPoint); }
        if (clickPhase == 2) { clickPhase = 0; clickWidget = null; return (false, clickPoint); }
        if (clickPhase == 1) { held = false; return (false, point); } // let go first; the press comes next frame

        bool want = Decide(rt);
        if (timing != null)
        {
            // on the way down the finger follows the wish a reaction time later; elsewhere it acts at once
            if (Activity == "descent")
            {
                if (lastActivity != "descent") timing.Reset(held);
                want = timing.Next(want, sceneFrames);
            }
            lastActivity = Activity;
        }
        if (clickPhase == 1)
        {
            if (!held) { clickPhase = 2; return (true, clickPoint); }
            held = false;
            return (false, point);
        }
        if (want && !held) point = FreeSpot(rt);
        held = want;
        return (held, point);
    }

    /// <summary>
    /// Lets go of the scene being played as it unloads, so the autopilot keeps none of it alive through the load;
    /// the next frame binds the new scene as it always does.
    /// </summary>
    public void ReleaseScene()
    {
        scene = null; dm = null; ui = null; ff = null; boundCharacter = null; clickWidget = null;
        Forecast.Clear();
        Dancer.Bind(null);
        Planner.Gems.Clear();
        pressedOnce.Clear();
        buttons.Clear(); toggles.Clear(); options.Clear();
    }

    void BindScene(Runtime rt)
    {
        scene = rt.Scene;
        dm = scene.FindObjectOfType<DanceManager>();
        ui = dm?.uIManager ?? scene.FindObjectOfType<UIManager>();
        ff = dm == null ? scene.FindObjectOfType<FireFighterManager>() : null;
        boundCharacter = null;
        Forecast.Clear();
        Dancer.Bind(null);
        Planner.Gems.Clear();
        pressedOnce.Clear();
        sceneFrames = panelFrames = cooldown = 0;
        clickPhase = 0;
        clickWidget = null;
        held = false;
        tapDown = false;
        lastRing = float.NaN;
        replan = 0;
        lastActivity = null;
        int lo = Math.Max(0, Choices.MinStartFrames), hi = Math.Max(lo, Choices.MaxStartFrames);
        startFrame = rng.Next(lo, hi + 1);
        careless = rng.NextDouble() < Choices.CarelessChance;
        shopPlanned = dm != null && rng.NextDouble() < Choices.ShopVisitChance;
        shopActions = rng.Next(2, 9);
    }

    // =====================================================================================================
    // What to do this frame
    // =====================================================================================================

    bool Decide(Runtime rt)
    {
        if (cooldown > 0) { cooldown--; return false; }
        if (dm != null && !dm.IsDestroyed) return DecideRun(rt);
        if (ff != null && !ff.IsDestroyed) return DecideFirePole(rt);
        Activity = "idle";
        return false;
    }

    bool DecideRun(Runtime rt)
    {
        if (PanelButton(out var button))
        {
            Activity = "panel";
            if (button != null && ++panelFrames >= Choices.ReactionFrames) Click(rt, button, once: true);
            return false;
        }
        panelFrames = 0;

        if (dm.IsShop || (ui?.shopPanel != null && ui.shopPanel.ActiveInHierarchy)) { Activity = "shop"; ShopStep(rt); return false; }
        if (dm.Player == null) { Activity = "idle"; return false; }
        if (dm.hit) { Activity = "idle"; return false; }
        if (dm.endRot)
        {
            Activity = "finale";
            return FinaleTap(dm.QTA);
        }
        if (!dm.spin)
        {
            Activity = "start";
            if (sceneFrames < startFrame) return false;
            if (shopPlanned)
            {
                shopPlanned = false;
                var store = FindButton(scene, "OpenShop") ?? FindButton(scene, "EnableIsShop");
                if (store != null && Click(rt, store, once: true)) return false;
            }
            return true; // the first touch starts the run
        }

        Activity = "descent";
        if (dm.Tutorial)
        {
            if (Shown(dm.ReleaseToGoIn)) return false;
            if (Shown(dm.TapAndHoldToSpread) || dm.tutorialStep == 2) return true;
        }
        BindCharacter(dm.Player.Transform, dm.Player.RagdollRigidBodies, dm.CurrentLevelScript?.GameObject);
        if (!dm.stop) Dancer.Observe(dm.holdCoeff);
        RefreshGems();
        var state = new DescentState
        {
            Height = dm.Player.Transform.Position.Y,
            Speed = dm.stop ? 0 : dm.Tutorial ? dm.onPoleDownSlideSpeed : dm.EffectivedownSlideSpeed,
            Hold = dm.holdCoeff,
            TransitionSpeed = dm.transistionSpeed,
            HeldNow = held,
            ReleaseKeepsSpread = dm.disableGoingIn && !dm.Tutorial,
            WirlyRule = true,
            SpreadGateHeight = dm.Tutorial && dm.tutorialStep <= 1 ? TutorialSpreadHeight : float.NaN,
        };
        return Plan(state);
    }

    /// <summary>Frames between two looks ahead; in between the last plan's first action stands (about a player's reaction time).</summary>
    public int PlanEveryFrames = 3;
    int replan;
    bool planned;

    bool[] delayHolds = Array.Empty<bool>();

    bool Plan(DescentState state)
    {
        if (replan-- > 0) return planned;
        replan = PlanEveryFrames - 1;
        if (timing != null)
        {
            // a player who knows the game allows for the time a decision takes to reach the finger, and for what
            // the finger is already doing meanwhile
            int steps = Math.Min(Planner.Samples, (int)MathF.Ceiling(Profile.ReactionSeconds / Planner.Step));
            if (delayHolds.Length < steps) delayHolds = new bool[steps];
            for (int k = 1; k <= steps; k++) delayHolds[k - 1] = timing.At(sceneFrames + (int)MathF.Round(k * Planner.Step * 60f));
            state.DelaySteps = steps;
            state.DelayHolds = delayHolds;
        }
        bool hold = Planner.Decide(state, Dancer, Forecast);
        planned = careless ? !hold : hold;
        return planned;
    }

    bool DecideFirePole(Runtime rt)
    {
        if (FirePolePanel(rt, ff.SuccessPanel, "NextLevel") || FirePolePanel(rt, ff.GameOverPanel, "Restart") || FirePolePanel(rt, ff.pausePanel, "Resume"))
            return false;
        panelFrames = 0;
        if (ff.hit) { Activity = "idle"; return false; }
        if (ff.endRot) { Activity = "finale"; return FinaleTap(ff.QTA); }
        if (!ff.spin) { Activity = "start"; return sceneFrames >= startFrame; }

        Activity = "descent";
        BindCharacter(ff.Transform, ff.RagdollRigidBodies, null);
        Dancer.Observe(ff.holdCoeff);
        var state = new DescentState
        {
            Height = ff.Transform.Position.Y,
            Speed = ff.downSlideSpeed,
            Hold = ff.holdCoeff,
            TransitionSpeed = ff.transistionSpeed,
            HeldNow = held,
            WirlyRule = false,
            SpreadGateHeight = float.NaN,
        };
        return Plan(state);
    }

    /// <summary>True while the panel shows; its button is pressed once the player has had time to see it.</summary>
    bool FirePolePanel(Runtime rt, GameObject panel, string call)
    {
        if (!Shown(panel)) return false;
        Activity = "panel";
        var b = FindButton(panel, call) ?? (Shown(ff.PanelBG) ? FindButton(ff.PanelBG, call) : null) ?? FindButton(scene, call);
        if (b != null && Pressable(b, once: true) && ++panelFrames >= Choices.ReactionFrames) Click(rt, b, once: true);
        return true;
    }

    void BindCharacter(Transform character, IEnumerable<Engine.Physics.Rigidbody> ragdoll, GameObject level)
    {
        if (boundCharacter == character) return;
        boundCharacter = character;
        Dancer.Bind(character, ragdoll);
        Forecast.Clear();
        if (level != null) Forecast.Collect(level, character);
        else foreach (var root in scene.Roots) Forecast.Collect(root, character);
    }

    void RefreshGems()
    {
        if (gemRefresh-- > 0) return;
        gemRefresh = 30;
        var gems = Planner.Gems;
        gems.Clear();
        var level = dm.CurrentLevelScript?.GameObject;
        if (level == null) return;
        Collect(level.Transform, gems);
    }

    static void Collect(Transform t, List<Vector3> gems)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.Tag == "coin") gems.Add(t.Position);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), gems);
    }

    // =====================================================================================================
    // Finale
    // =====================================================================================================

    /// <summary>One tap per window, while the ring is inside the green span; a tap is the pointer down for one frame.</summary>
    bool FinaleTap(GameObject gauge)
    {
        if (tapDown) { tapDown = false; return false; }
        if (gauge == null || !gauge.ActiveInHierarchy || gauge.Transform.ChildCount == 0) { lastRing = float.NaN; return false; }
        float s = gauge.Transform.GetChild(0).LocalScale.X;
        float shrink = float.IsNaN(lastRing) ? 0f : lastRing - s;
        if (float.IsNaN(lastRing) || s > lastRing + 0.3f)
        {
            // a new window
            windowTaken = false;
            windowMissed = rng.NextDouble() < Choices.TapMissChance;
            tapAt = 0.75f + 0.2f * (float)rng.NextDouble();
            if (human != null)
            {
                // a person aims at the middle of the green span and lands a jittered moment before or after it
                tapAt = 0.75f;
                tapOffsetFrames = Profile.TimingNoiseSeconds * 60f * HumanTiming.Gaussian(human);
            }
            shrink = 0f;
        }
        ringStill = s == lastRing ? ringStill + 1 : 0;
        lastRing = s;
        if (human != null) return HumanTap(s, shrink);
        // a ring that stops and waits in the green span is a prompt: even a window meant to be let pass is tapped then
        if (windowMissed && ringStill > 30 && s < 1f && s > 0.5f) windowMissed = false;
        if (held || windowTaken || windowMissed) return false;
        // one frame of ring shrink is at most about 0.04; the window is 0.5 < s < 1
        if (s <= tapAt && s > 0.6f)
        {
            windowTaken = true;
            tapDown = true;
            return true;
        }
        return false;
    }

    float tapOffsetFrames;

    /// <summary>
    /// A person's tap: at the frame the ring should pass the aim, judged from how fast it shrank in the last frame,
    /// moved by the window's jitter. Early taps land before the green span and late ones after it, and either way
    /// the window is spent, as it is for a player.
    /// </summary>
    bool HumanTap(float s, float shrink)
    {
        if (held || windowTaken || windowMissed) return false;
        bool prompt = ringStill > 30 && s < 1f && s > 0.5f; // a ring that waits in the green span asks for the tap
        bool due = shrink > 1e-5f && (s - tapAt) / shrink <= -tapOffsetFrames;
        if (!prompt && !due) return false;
        windowTaken = true;
        tapDown = true;
        return true;
    }

    // =====================================================================================================
    // Panels
    // =====================================================================================================

    /// <summary>True while a panel of the run is up; <paramref name="button"/> is the button of the configured choice, once it can be pressed.</summary>
    bool PanelButton(out Button button)
    {
        button = null;
        if (ui == null || ui.IsDestroyed) return false;
        var c = Choices;
        if (Shown(ui.unlockShowcaseSet) || Shown(ui.getRewardButton) || Shown(ui.unlockLoseItBtn))
        {
            button = First(c.ClaimUnlock ? ui.getRewardButton : null, ui.unlockLoseItBtn);
            return true;
        }
        if (Shown(ui.levelCompletePanel))
        {
            button = First(c.ClaimGemReward ? ui.ClaimGemRewardBtn : null, c.ClaimGemReward && Shown(ui.ClaimGemRewardBtn) ? null : ui.gemsLoseItBtn);
            return true;
        }
        if (Shown(ui.revivePanel))
        {
            button = First(c.Revive ? FindButton(ui.revivePanel, "Revive") : null,
                           c.Revive && FindButton(ui.revivePanel, "Revive") != null ? null : ui.reviveLoseItBtn ?? FindButton(ui.revivePanel, "Restart"));
            return true;
        }
        if (Shown(ui.skipPanel))
        {
            button = First(c.Skip ? FindButton(ui.skipPanel, "SkipLevel") : null,
                           c.Skip && FindButton(ui.skipPanel, "SkipLevel") != null ? null : ui.retrySkipBtn ?? FindButton(ui.skipPanel, "Restart"));
            return true;
        }
        if (Shown(ui.restartPanel))
        {
            button = First(FindButton(ui.restartPanel, "Restart"));
            return true;
        }
        return false;
    }

    Button First(params Button[] candidates)
    {
        foreach (var b in candidates) if (b != null && Pressable(b, once: true)) return b;
        return null;
    }

    bool Pressable(Component w, bool once)
    {
        if (w == null || w.IsDestroyed || !w.IsActiveAndEnabled) return false;
        if (once && pressedOnce.Contains(w)) return false;
        if (w is Button b && !b.interactable) return false;
        if (w is Toggle t && !t.interactable) return false;
        // a button hidden by scaling it to nothing, or still growing in, is not pressed yet
        return w.Transform.LocalScale.X > 0.9f && w.Transform.LocalScale.Y > 0.9f;
    }

    static bool Shown(GameObject go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;
    static bool Shown(Component c) => c != null && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    /// <summary>A shown button under <paramref name="root"/> whose click calls <paramref name="call"/>.</summary>
    Button FindButton(GameObject root, string call)
    {
        if (root == null) return null;
        buttons.Clear();
        root.GetComponentsInChildren(buttons);
        return MatchButton(call);
    }

    Button FindButton(Scene s, string call)
    {
        buttons.Clear();
        s.FindObjectsOfType(buttons);
        return MatchButton(call);
    }

    Button MatchButton(string call)
    {
        foreach (var b in buttons)
        {
            if (!b.IsActiveAndEnabled) continue;
            foreach (var binding in b.onClick)
                if (binding != null && binding.call == call) return b;
        }
        return null;
    }

    // =====================================================================================================
    // Shop
    // =====================================================================================================

    void ShopStep(Runtime rt)
    {
        var shop = ui?.shopPanel;
        if (shop == null || !shop.ActiveInHierarchy) return; // the shop is on its way (or the run left the screen without one)

        // a confirm button that has grown in is pressed at once: the price tag was pressed for it
        buttons.Clear();
        shop.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            string call = CallOf(b);
            int category = call switch { "ConfirmBuyChar" => 0, "ConfirmBuyOutfit" => 1, "ConfirmBuyBoot" => 2, _ => -1 };
            if (category < 0 || !Pressable(b, once: false) || HasArgument(b)) continue;
            int index = ui.unconfirmedIndex;
            var prices = category switch { 0 => ui.charPanelRefs.prices, 1 => ui.outfitPanelRefs.prices, _ => ui.bootPanelRefs.prices };
            if (Click(rt, b, once: false) && index >= 0 && index < prices.Count) Purchases.Add(new Purchase(category, index, prices[index]));
            return;
        }

        if (shopActions-- > 0)
        {
            options.Clear();
            foreach (var b in buttons)
            {
                string call = CallOf(b);
                if (call == null || call == "CloseShop" || call.StartsWith("ConfirmBuy", StringComparison.Ordinal)) continue;
                if (Pressable(b, once: false)) options.Add(b);
            }
            toggles.Clear();
            shop.GetComponentsInChildren(toggles);
            foreach (var t in toggles) if (Pressable(t, once: false)) options.Add(t);
            // try a few picks: a widget behind another one cannot be reached
            for (int tries = 0; tries < 4 && options.Count > 0; tries++)
            {
                var pick = options[rng.Next(options.Count)];
                if (Click(rt, pick, once: false)) return;
            }
            return;
        }

        var close = MatchClose();
        if (close != null) Click(rt, close, once: true);
    }

    Button MatchClose()
    {
        foreach (var b in buttons) if (CallOf(b) == "CloseShop" && Pressable(b, once: true)) return b;
        return null;
    }

    static string CallOf(Button b) => b.onClick.Count > 0 ? b.onClick[0]?.call : null;
    static bool HasArgument(Button b) => b.onClick.Count > 0 && b.onClick[0]?.arg != null;

    // =====================================================================================================
    // Pointer
    // =====================================================================================================

    /// <summary>Presses a widget as a player would: at a spot of it that shows on screen, or by its scene path.</summary>
    bool Click(Runtime rt, Component widget, bool once)
    {
        string path = widget.GameObject.Path;
        if (Choices.ClickOnScreen)
        {
            var found = rt.UI.FindClickable(path, out var p, out _);
            if (found != widget) return false;
            clickWidget = widget;
            clickPoint = p;
            clickPhase = 1;
        }
        else
        {
            if (!rt.UI.CanClick(path, out _)) return false;
            try { rt.UI.ClickPath(path); }
            catch (ClickException) { return false; }
        }
        if (once) pressedOnce.Add(widget);
        Remember(widget);
        cooldown = Choices.ReactionFrames;
        return true;
    }

    void Remember(Component widget)
    {
        string name = widget is Button b ? CallOf(b) ?? b.GameObject.Name
                    : widget is Toggle t && t.onValueChanged.Count > 0 ? t.onValueChanged[0]?.call ?? t.GameObject.Name
                    : widget.GameObject.Name;
        Pressed.Add(name);
        PressedTotal++;
        if (Pressed.Count > 64) Pressed.RemoveAt(0);
    }

    /// <summary>The operations pressed since <see cref="PressedTotal"/> had the value <paramref name="total"/> (at most the last 64).</summary>
    public List<string> PressedSince(int total)
    {
        int n = Math.Min(Pressed.Count, Math.Max(0, PressedTotal - total));
        return Pressed.GetRange(Pressed.Count - n, n);
    }

    static readonly Vector2[] spots = { new(270, 420), new(270, 300), new(120, 250), new(420, 250), new(270, 600), new(60, 480), new(480, 480) };

    /// <summary>A place to touch where no button or tile would take the press.</summary>
    static Vector2 FreeSpot(Runtime rt)
    {
        var screen = new Vector2(rt.Screen.Width, rt.Screen.Height);
        foreach (var s in spots)
        {
            var p = s / new Vector2(540, 960) * screen;
            if (rt.UI.WidgetAt(p) == null) return p;
        }
        return spots[0] / new Vector2(540, 960) * screen;
    }
}
