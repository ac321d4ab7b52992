/*
 * Builds a playable one-scene world for the autopilot tests by adding levels, dancers and controls
 * to a RunFixture. Load lets the fixture fill its catalogue, swaps in code-built level and dancer
 * templates, makes this object the scene source and loads scene 0. A scene load then arrives in
 * Build, which runs the fixture's build first and hangs buttons and a shop on what it made. The
 * level templates read Layouts and StopPoint when they are instantiated, but the number of levels
 * is fixed in Load, so fill Layouts before calling it. PlayUntil then steps the pilot and the
 * runtime together.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Engine.UI;
using Spindown.Game.Level;
using Spindown.Game.Meta;
using Spindown.Game.Rig;
using Spindown.Game.Run;
using Spindown.Tests.Run;

namespace Spindown.Tests.Autopilot;

/// <summary>
/// The main scene of the run tests, made complete enough to be played: the run fixture's scene, plus a dancer with
/// rag-doll colliders and contact relays whose arms spread with the hold coefficient, a dance with three tap
/// windows, levels made of real obstacles with colliders, and panels and a small shop with buttons bound to the
/// operations the meta screens' content binds them to.
/// </summary>
sealed class PilotWorld : ISceneSource
{
    public readonly RunFixture Run;
    public Runtime Rt => Run.Rt;
    public DanceManager M => Run.M;
    /// <summary>
    /// Searched on each access, so it follows a scene reload; a copy kept across a reload would
    /// still point at the old scene's manager.
    /// </summary>
    public UIManager Ui => Rt.Scene.FindObjectOfType<UIManager>();
    /// <summary>
    /// One inner list per level, in store order: index 0 is the level the tests treat as the
    /// tutorial. If it is still empty when Load runs, the standard levels are used.
    /// </summary>
    public readonly List<List<(Piece piece, float y)>> Layouts = new();
    public float StopPoint = -26f;
    /// <summary>
    /// Goes up by one per scene build. Tests note it and wait for it to rise to learn that the
    /// scene was reloaded.
    /// </summary>
    public int Builds;

    /// <summary>
    /// Only creates the fixture. Nothing can be played until Load has run, which leaves room to
    /// fill Layouts or change StopPoint in between.
    /// </summary>
    public PilotWorld(AdsMode ads = AdsMode.Watch, int seed = 1, int changesBeforeSkip = 2)
    {
        Run = new RunFixture(ads, seed) { ChangesBeforeSkip = changesBeforeSkip };
    }

    /// <summary>The five levels of the soak: the tutorial first, then mixtures of every piece.</summary>
    public PilotWorld StandardLevels()
    {
        // Cleared first, so calling this replaces custom layouts and a second call does not double
        // the levels.
        Layouts.Clear();
        Layouts.Add(new() { (Piece.Gem, -4), (Piece.WirlyArm, -14), (Piece.Gem, -16), (Piece.OuterBlades, -23.5f) });
        Layouts.Add(new() { (Piece.Gem, -3), (Piece.OuterBlades, -6), (Piece.WirlyArm, -12), (Piece.Gem, -14), (Piece.SwingBar, -19) });
        Layouts.Add(new() { (Piece.SwingBar, -6), (Piece.Gem, -8), (Piece.GapRing, -11), (Piece.WirlyArm, -16), (Piece.OuterBlades, -21) });
        Layouts.Add(new() { (Piece.WirlyArm, -6), (Piece.Gem, -8), (Piece.WirlyArm, -10.5f), (Piece.OuterBlades, -16), (Piece.Gem, -18), (Piece.GapRing, -21) });
        Layouts.Add(new() { (Piece.GapRing, -5), (Piece.SwingBar, -9), (Piece.OuterBlades, -13), (Piece.Gem, -15), (Piece.WirlyArm, -18), (Piece.SwingBar, -22) });
        return this;
    }

    public int SceneCount => 1;

    public PilotWorld Load()
    {
        if (Layouts.Count == 0) StandardLevels();
        Run.Load(); // fills the run fixture's catalogue; ours replaces the levels and the characters
        // From here a scene load ends in this class's Build, which calls the fixture's Build
        // itself. It must be set before the LoadSceneNow below.
        Rt.SceneSource = this;
        var cat = Run.Catalogue;
        cat.levelPrefabs.Clear();
        // The template gets only the index, and its layout is looked up when the level is created.
        for (int i = 0; i < Layouts.Count; i++) cat.levelPrefabs.Add(LevelTemplate(i));
        cat.Characters.Clear();
        for (int i = 0; i < 5; i++) cat.Characters.Add(DancerTemplate(i));
        Rt.LoadSceneNow(0);
        return this;
    }

    public void Build(Scene s)
    {
        Builds++;
        // The fixture goes first because AddControls looks up the UIManager, the DanceManager and
        // the Canvas that it creates.
        Run.Build(s);
        AddControls(s);
    }

    // ------------------------------------------------------------------ levels

    Template LevelTemplate(int index) => new CodeTemplate("Level " + index, (s, parent) =>
    {
        var root = s.CreateObject("Level " + index, parent);
        var lp = root.AddComponent<LevelPrefabScript>();
        lp.RotateStopPoint = StopPoint;
        // The floor lies 2 below the stop point: with the default of -26 it is at -28.
        lp.floorPoint = StopPoint - 2f;
        // Counts gems as well as obstacles, so the number in a name is the piece's place in the
        // layout. A layout holding a single bar gives "SwingBar 0", a path the tests look up by
        // name.
        int n = 0;
        foreach (var (piece, y) in Layouts[index])
        {
            var o = MakePiece(s, root.Transform, piece, y, n++);
            // Gems stay out of Obstacles, as they are there to be collected and not avoided.
            if (piece != Piece.Gem) lp.Obstacles.Add(o);
        }
        for (int a = 0; a < 4; a++) lp.Audiences.Add(s.CreateObject("Fan " + a, root.Transform).AddComponent<Animator>());
        var disco = s.CreateObject("Disco", root.Transform);
        disco.SetActive(false);
        lp.DiscoLight = disco;
        return root;
    });

    /// <summary>
    /// Puts the piece's root on the pole axis at height y and builds the parts as children in local
    /// space, so turning the root carries them round the pole. The tag tells contact code what was
    /// touched. Gem is the exception: it has no children and is moved off the axis.
    /// </summary>
    static GameObject MakePiece(Scene s, Transform parent, Piece piece, float y, int n)
    {
        var o = s.CreateObject(piece + " " + n, parent);
        o.Transform.Position = new Vector3(0, y, 0);
        switch (piece)
        {
            case Piece.OuterBlades:
            {
                var spin = o.AddComponent<Rotate>();
                spin.axis = Axis.y; spin.speed = 150;
                for (int b = 0; b < 6; b++)
                {
                    // Six blades 60 degrees apart. Turning a blade by -a points its long side
                    // outwards; centred at 1.6 and 1.4 long, it covers radii 0.9 to 2.3 and leaves
                    // the space near the pole free.
                    float a = b * MathF.PI / 3;
                    var blade = s.CreateObject("Blade" + b, o.Transform);
                    blade.Tag = "obstacle";
                    blade.Transform.LocalPosition = new Vector3(1.6f * MathF.Cos(a), 0, 1.6f * MathF.Sin(a));
                    blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                    blade.AddComponent<BoxCollider>().size = new Vector3(1.4f, 0.3f, 0.5f);
                }
                break;
            }
            case Piece.WirlyArm:
            {
                var spin = o.AddComponent<Rotate>();
                // The negative speed turns the arm the opposite way to the blades and the ring.
                spin.axis = Axis.y; spin.speed = -200;
                var arm = s.CreateObject("Arm", o.Transform);
                arm.Tag = "Wirly object";
                // Centred on the pole, so it reaches 1.9 to both sides and leaves no free space
                // next to the pole, unlike the other obstacles.
                arm.AddComponent<BoxCollider>().size = new Vector3(3.8f, 0.3f, 0.3f);
                break;
            }
            case Piece.SwingBar:
            {
                // six bars closing in from six sides like an iris, and opening again
                var clip = new ClipBuilder("swing", 2f, loop: true);
                for (int b = 0; b < 6; b++)
                {
                    float a = b * MathF.PI / 3;
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var bar = s.CreateObject("Bar" + b, o.Transform);
                    bar.Tag = "obstacle";
                    bar.Transform.LocalPosition = dir * 3.5f;
                    bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
                    bar.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.3f, 0.6f);
                    // In each two-second loop a bar waits at 3.5 until 0.4 s, is in at 1.0 from
                    // 0.7 to 1.7 s, and is back at 3.5 at 2 s. The first and last keys are equal,
                    // so the loop has no jump. The clip finds its targets by name, so these names
                    // must match the child objects created above.
                    clip.Move("Bar" + b, 0f, dir * 3.5f).Move("Bar" + b, 0.4f, dir * 3.5f).Move("Bar" + b, 0.7f, dir * 1.0f)
                        .Move("Bar" + b, 1.7f, dir * 1.0f).Move("Bar" + b, 2f, dir * 3.5f);
                }
                var controller = new AnimatorController { name = "swing" };
                controller.AddState("Swing", clip.Build());
                o.AddComponent<Animator>().controller = controller;
                break;
            }
            case Piece.GapRing:
            {
                var spin = o.AddComponent<Rotate>();
                spin.axis = Axis.y; spin.speed = 40;
                // ten of twelve segments: a gap of two
                for (int k = 0; k < 10; k++)
                {
                    // Segments sit 30 degrees apart, from 0 to 270, which leaves 300 and 330
                    // empty. With radius 0.3 at distance 1.35, their inner edge is at 1.05.
                    float a = k * MathF.PI * 2 / 12;
                    var seg = s.CreateObject("Segment" + k, o.Transform);
                    seg.Tag = "obstacle";
                    seg.Transform.LocalPosition = new Vector3(1.35f * MathF.Cos(a), 0, 1.35f * MathF.Sin(a));
                    seg.AddComponent<SphereCollider>().radius = 0.3f;
                }
                break;
            }
            case Piece.Gem:
            {
                o.Tag = "coin";
                // Replaces the position set above: 0.5 beside the pole, within the 0.7 radius of
                // the dancer's collector.
                o.Transform.Position = new Vector3(0.5f, y, 0);
                var c = o.AddComponent<SphereCollider>();
                c.isTrigger = true;
                c.radius = 0.25f;
                break;
            }
        }
        return o;
    }

    // ------------------------------------------------------------------ the dancer

    /// <summary>Dance with three tap windows, about 1.3 s apart, and the end after the third.</summary>
    static readonly AnimationClip dance = new ClipBuilder("dance", 4.6f, loop: false)
        .Event(0.4f, "IncreamentTap").Event(0.45f, "EnableQTA")
        .Event(1.7f, "IncreamentTap").Event(1.75f, "EnableQTA")
        .Event(3.0f, "IncreamentTap").Event(3.05f, "EnableQTA")
        .Event(4.5f, "DanceAnimationComplete")
        .Build();

    /// <summary>
    /// Makes a new controller per dancer, though the dance clip is shared. Only "end" drives a
    /// transition here, from Slide to Dance, and it is the dance's events that open the tap
    /// windows.
    /// </summary>
    static AnimatorController DancerController()
    {
        var c = new AnimatorController { name = "dancer" };
        c.AddParameter("end", ParameterType.Bool);
        c.AddParameter("hold coeff", ParameterType.Float);
        c.AddParameter("Spin", ParameterType.Bool);
        c.AddState("Slide", new ClipBuilder("slide", 1f).Build());
        c.AddState("Dance", dance);
        c.FindState("Slide").AddTransition("Dance", 0.1f).When("end", ConditionMode.If);
        return c;
    }

    Template DancerTemplate(int index) => new CodeTemplate("Dancer " + index, (s, parent) =>
    {
        var root = s.CreateObject("Dancer " + index, parent);
        var ps = root.AddComponent<PlayerScript>();
        var anim = root.AddComponent<Animator>();
        anim.controller = DancerController();
        ps.CharacterAnimator = anim;
        // Turns an existing collider's object into a body part. The body is kinematic, so it
        // follows its transform and not forces, and the relay passes contacts on to the
        // PlayerScript. It is also listed in RagdollRigidBodies.
        Rigidbody Part(string name, Vector3 at, Collider shape)
        {
            var body = shape.GameObject;
            body.Tag = "Player";
            body.Transform.LocalPosition = at;
            var rb = body.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            body.AddComponent<RagdollCollisionDetection>().playerScript = ps;
            ps.RagdollRigidBodies.Add(rb);
            return rb;
        }
        var torso = s.CreateObject("Torso", root.Transform).AddComponent<CapsuleCollider>();
        torso.radius = 0.22f; torso.height = 1.6f;
        // Centred at 0.9 with height 1.6, the capsule covers heights 0.1 to 1.7 above the dancer's
        // root.
        Part("Torso", new Vector3(0, 0.9f, 0.3f), torso);
        var left = s.CreateObject("LeftArm", root.Transform).AddComponent<SphereCollider>();
        left.radius = 0.2f;
        Part("LeftArm", new Vector3(-0.3f, 1.2f, 0), left);
        var right = s.CreateObject("RightArm", root.Transform).AddComponent<SphereCollider>();
        right.radius = 0.2f;
        Part("RightArm", new Vector3(0.3f, 1.2f, 0), right);
        var rig = root.AddComponent<SpreadRig>();
        // The rig gets the two arm transforms so that it can move them with the hold coefficient;
        // the 0.3 offsets above are only where they start.
        rig.anim = anim; rig.left = left.Transform; rig.right = right.Transform;

        var collector = s.CreateObject("Collector", root.Transform);
        collector.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // A separate body for gems, without the Player tag and not in the rag-doll list. Its
        // collider is a trigger, wider than the body parts, so a gem is picked up without a solid
        // contact.
        collector.AddComponent<Rigidbody>().isKinematic = true;
        var trigger = collector.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.7f;
        collector.AddComponent<CoinCollectorCollision>().playerScript = ps;

        var boots = s.CreateObject("Boots", root.Transform);
        ps.Shoes = boots.AddComponent<Engine.Rendering.SkinnedMeshRenderer>();
        return root;
    });

    // ------------------------------------------------------------------ panels and shop

    void AddControls(Scene s)
    {
        var ui = s.FindObjectOfType<UIManager>();
        var dm = s.FindObjectOfType<DanceManager>();
        var canvas = s.Find("Canvas").Transform;

        // Creates a button of fixed size. Both anchors are at zero, so the position counts from
        // the parent's corner, and a null parent means the canvas. It is switched off only after
        // it is fully wired.
        Button Btn(string name, Transform parent, Vector2 at, bool active, params Binding[] calls)
        {
            var o = s.CreateObject(name, parent ?? canvas);
            var r = o.AddComponent<RectTransform>();
            r.anchorMin = r.anchorMax = Vector2.Zero;
            r.sizeDelta = new Vector2(180, 70);
            r.anchoredPosition = at;
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.onClick.AddRange(calls);
            if (!active) o.SetActive(false);
            return b;
        }
        // Stretched over their parent so that button positions inside a panel can be given in the
        // same coordinates as those on the canvas.
        foreach (var panel in new[] { ui.levelCompletePanel, ui.revivePanel, ui.restartPanel, ui.skipPanel }) FullScreen(panel);

        // level complete
        ui.ClaimGemRewardBtn = Btn("ClaimButton", ui.levelCompletePanel.Transform, new Vector2(150, 200), true, new Binding(ui, "GetExtraGemsReward"));
        // Starts inactive, so it cannot be pressed until something shows it; the field on the
        // UIManager is the handle for that.
        ui.gemsLoseItBtn = Btn("LoseItButton", ui.levelCompletePanel.Transform, new Vector2(390, 200), false, new Binding(ui, "LoseExtraGemsReward"));
        // revive, restart, skip
        Btn("ReviveButton", ui.revivePanel.Transform, new Vector2(150, 200), true, new Binding(dm, "Revive"));
        // This button already exists in the fixture's scene, so it is placed and wired here
        // instead of being created.
        Rebind(ui.reviveLoseItBtn, new Vector2(390, 200), new Binding(dm, "Restart"));
        Btn("RestartButton", ui.restartPanel.Transform, new Vector2(270, 200), true, new Binding(dm, "Restart"));
        Btn("SkipButton", ui.skipPanel.Transform, new Vector2(150, 200), true, new Binding(ui, "SkipLevel"));
        Rebind(ui.retrySkipBtn, new Vector2(390, 200), new Binding(dm, "Restart"));
        // unlock panel
        var unlock = s.CreateObject("UnlockSet", canvas);
        // FullScreen expects a RectTransform to be there, so it is added first; the shop below
        // follows the same order.
        unlock.AddComponent<RectTransform>();
        FullScreen(unlock);
        unlock.SetActive(false);
        ui.unlockShowcaseSet = unlock;
        ui.getRewardButton = Btn("ClaimButton", unlock.Transform, new Vector2(150, 200), false, new Binding(ui, "GetUnlockReward"));
        ui.unlockLoseItBtn = Btn("LoseItButton", unlock.Transform, new Vector2(390, 200), false, new Binding(ui, "LoseUnlockReward"));
        // the store button, on the run's start screen
        var store = dm.StoreButton;
        var sr = store.GetComponent<RectTransform>();
        sr.anchorMin = sr.anchorMax = Vector2.Zero;
        sr.sizeDelta = new Vector2(100, 100);
        sr.anchoredPosition = new Vector2(470, 880);
        store.AddComponent<Image>();
        // Two calls on one button, entered in this order. The shop test finds EnableIsShop as the
        // first recorded press.
        store.AddComponent<Button>().onClick.AddRange(new[] { new Binding(dm, "EnableIsShop"), new Binding(ui, "OpenShop") });
        // a small shop: tabs, one price tag per category, the confirm buttons and the close button
        var shop = s.CreateObject("Shop", canvas);
        shop.AddComponent<RectTransform>();
        FullScreen(shop);
        shop.SetActive(false);
        ui.shopPanel = shop;
        // Created without a parent, outside the shop panel, so hiding the panel does not
        // deactivate the object that ReloadScene is called on.
        var exit = s.CreateObject("ShopExit").AddComponent<ShopExit>();
        Btn("Close", shop.Transform, new Vector2(470, 880), true, new Binding(ui, "CloseShop"), new Binding(exit, "ReloadScene"));
        Btn("Tab Girls", shop.Transform, new Vector2(90, 100), true, new Binding(ui, "DisplayCharPanel"));
        Btn("Tab Outfits", shop.Transform, new Vector2(270, 100), true, new Binding(ui, "DisplayOutfitsPanel"));
        Btn("Tab Boots", shop.Transform, new Vector2(450, 100), true, new Binding(ui, "DisplayBootPanel"));
        // The trailing number is the argument handed to the call, here the item's index.
        Btn("Price Outfit 1", shop.Transform, new Vector2(150, 500), true, new Binding(ui, "BuyOutfit", 1));
        Btn("Price Boots 1", shop.Transform, new Vector2(390, 500), true, new Binding(ui, "BuyBoot", 1));
        Btn("Price Boots 2", shop.Transform, new Vector2(270, 620), true, new Binding(ui, "BuyBoot", 2));
        ui.buyButton.Clear();
        string[] confirms = { "ConfirmBuyChar", "ConfirmBuyOutfit", "ConfirmBuyBoot" };
        // The order matters: index 0 confirms a character, 1 an outfit and 2 boots. The three
        // share one spot and start hidden, so at most one should be shown at a time.
        for (int c = 0; c < 3; c++)
            ui.buyButton.Add(Btn("Confirm " + c, shop.Transform, new Vector2(270, 320), false, new Binding(ui, confirms[c])));
    }

    /// <summary>
    /// Anchors at opposite corners with zero size and offset make the panel fill its parent. The
    /// object must already have a RectTransform.
    /// </summary>
    static void FullScreen(GameObject panel)
    {
        var r = panel.GetComponent<RectTransform>();
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Gives an existing button the same size and anchoring as Btn does. The call is appended, so
    /// calls already on the button stay.
    /// </summary>
    static void Rebind(Button b, Vector2 at, Binding call)
    {
        var r = b.GameObject.GetComponent<RectTransform>();
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.sizeDelta = new Vector2(180, 70);
        r.anchoredPosition = at;
        // Added only if missing, so that a button that already has an Image does not get a second
        // one.
        if (b.GameObject.GetComponent<Image>() == null) b.GameObject.AddComponent<Image>();
        b.onClick.Add(call);
    }

    // ------------------------------------------------------------------ driving

    /// <summary>Runs frames with the autopilot at the pointer until the condition holds; false after the frame limit.</summary>
    public bool PlayUntil(Game.Autopilot.Autopilot pilot, Func<bool> done, int maxFrames = 6000, Action<int> eachFrame = null)
    {
        // The order in a frame matters: the pilot sets the pointer first, the runtime then plays
        // the frame with it, and eachFrame sees the result before the condition is tested again.
        // The default limit of 6000 frames is 100 seconds of play.
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return true;
            pilot.BeforeFrame(Rt);
            Rt.Frame(1 / 60f);
            eachFrame?.Invoke(f);
        }
        // Tested once more because the last frame may have met the condition after the check at
        // the top of the loop.
        return done();
    }
}
