/*
 * Checks the fire-pole manager's rules against a scene assembled in code, so the numbers a test
 * relies on can be read in the fixture. The fixture is its own scene source: a test sets
 * preferences or sizes, calls Load, and the runtime has Build fill scene 1. Frames then advances
 * time in steps of a sixtieth of a second, so a frame count stands for a duration. Gems and
 * obstacles go straight to the manager's handlers, without waiting for physics to bring bodies
 * together.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Physics;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Spindown.Game.FirePole;
using Xunit;

namespace Spindown.Tests.FirePole;

/// <summary>A small fire-pole scene built in code: the firefighter, a camera, the panels, the ring and an icon pool.</summary>
sealed class FirePoleFixture : ISceneSource
{
    public readonly Runtime Rt;
    public readonly RecordingAudio Audio = new();
    public readonly MemoryPreferenceStore Prefs = new();
    public int Audience = 6;
    public int Icons = 5;
    public int Loads;

    /// <summary>
    /// A negative argument leaves its key unset, which is how a fresh save is made. No scene is
    /// loaded here, so Prefs can still change before Load; the negative level test stores -5 that
    /// way.
    /// </summary>
    public FirePoleFixture(int savedLevel = -1, int savedGems = -1)
    {
        if (savedLevel >= 0) Prefs.SetInt("Current Level", savedLevel);
        if (savedGems >= 0) Prefs.SetInt("DiamondsCollected", savedGems);
        Rt = new Runtime(new Services { Prefs = Prefs, Audio = Audio }, seed: 7) { SceneSource = this };
    }

    public int SceneCount => 2;
    /// <summary>
    /// Looked up on each access, so after a reload it gives the new scene's manager, while a
    /// variable filled earlier still holds the old one.
    /// </summary>
    public FireFighterManager M => Rt.Scene.FindObjectOfType<FireFighterManager>();

    public FirePoleFixture Load() { Rt.LoadSceneNow(1); return this; }

    public void Build(Scene s)
    {
        Loads++;
        if (s.BuildIndex != 1) { s.CreateObject("Other scene"); return; }
        var cam = s.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.AddComponent<AnimationPlayer>().playAutomatically = false;

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        Text Label(string name) { var o = s.CreateObject(name, canvas.Transform); o.AddComponent<RectTransform>(); return o.AddComponent<Text>(); }
        GameObject Panel(string name) { var o = s.CreateObject(name, canvas.Transform); o.AddComponent<RectTransform>(); o.SetActive(false); return o; }

        var qta = Panel("QTA");
        qta.AddComponent<Image>();
        s.CreateObject("Ring", qta.Transform).AddComponent<RectTransform>();
        var pool = s.CreateObject("Icons", canvas.Transform);
        var poolRect = pool.AddComponent<RectTransform>();
        for (int i = 0; i < Icons; i++) { var ic = s.CreateObject("Icon" + i, pool.Transform); ic.AddComponent<RectTransform>(); ic.AddComponent<Image>(); ic.SetActive(false); }
        var counter = s.CreateObject("GemIcon", canvas.Transform);
        counter.AddComponent<RectTransform>().anchoredPosition = new Vector2(400, 900);

        var truck = s.CreateObject("Truck").AddComponent<Animator>();
        var hero = s.CreateObject("Firefighter");
        // Height 20 above a floorPoint of 0 makes a 20-unit descent. The end-of-descent test
        // allows it about five seconds, or 300 frames.
        hero.Transform.Position = new Vector3(0, 20, 0);
        hero.AddComponent<Animator>();
        var rb = s.CreateObject("Hips", hero.Transform).AddComponent<Rigidbody>();
        var m = hero.AddComponent<FireFighterManager>();
        m.UiCanvasScaler = scaler;
        m.transistionSpeed = 2f;
        m.downSlideSpeed = 5f;
        m.RotateStopPoint = 2f;
        m.floorPoint = 0f;
        m.RagdollRigidBodies.Add(rb);
        var scream = hero.AddComponent<Spindown.Engine.Audio.AudioSource>();
        scream.clip = new Spindown.Engine.Audio.Sound { Name = "scream" };
        m.screamSFX = scream;
        m.CameraAnim = cam.GetComponent<AnimationPlayer>();
        m.QTA = qta;
        for (int i = 0; i < Audience; i++) m.Audiences.Add(s.CreateObject("Fan" + i).AddComponent<Animator>());
        m.UiDiamond = counter;
        m.UiDiamonds = poolRect;
        m.confetti = Panel("Confetti");
        m.CollectedDiamondsIndicator = Label("Total");
        m.sceneToBeLoaded = 0;
        m.truckAnimator = truck;
        m.GameOverPanel = Panel("GameOver");
        m.SuccessPanel = Panel("Success");
        m.pausePanel = Panel("Pause");
        m.PanelBG = Panel("PanelBG");
        m.pauseBtn = s.CreateObject("PauseButton", canvas.Transform);
        m.DiamondsCollectedInLevelText = Label("RunGems");
        m.LevelNoText = Label("Level");

        var item = s.CreateObject("Helmet");
        item.Tag = "Collectable";
        item.AddComponent<SphereCollider>().isTrigger = true;
        s.CreateObject("Before", item.Transform);
        s.CreateObject("After", item.Transform).SetActive(false);
        var shown = s.CreateObject("HelmetOnHead"); shown.SetActive(false);
        var hidden = s.CreateObject("HelmetOnWall");
        // Two entries share one collectable, the second with both of its objects null. Picking up
        // the helmet must therefore swap the objects of the first entry and get past the empty
        // one.
        m.collectableInfos.Add(new CollectableInfo { collectable = item, SkinnedObject = shown, ObjectToBeDisabled = hidden });
        m.collectableInfos.Add(new CollectableInfo { collectable = item, SkinnedObject = null, ObjectToBeDisabled = null });
    }

    /// <summary>
    /// The snapshot is set before each frame because that frame reads it. A held run followed by a
    /// call with held false is a release on the first frame of the second call.
    /// </summary>
    public void Frames(int n, bool held = false)
    {
        for (int i = 0; i < n; i++) { Rt.Input.Snapshot(held, new Vector2(270, 480)); Rt.Frame(1 / 60f); }
    }

    /// <summary>
    /// The collider is meant to be passed to a handler by the test itself, so its position at
    /// height 10 need not touch the firefighter.
    /// </summary>
    public Collider Thing(string tag)
    {
        var go = Rt.Scene.CreateObject(tag + " thing");
        go.Tag = tag;
        go.Transform.Position = new Vector3(0, 10, 0);
        return go.AddComponent<SphereCollider>();
    }

    public GameObject Find(string path) => Rt.Scene.FindPath(path);
}

public class FireFighterManagerTests
{
    [Fact]
    public void Fresh_save_plays_the_scene_and_labels_level_zero()
    {
        var f = new FirePoleFixture(savedGems: 42).Load();
        f.Frames(1);
        Assert.Equal(1, f.Rt.ActiveSceneIndex);
        Assert.Equal("Level: 0", f.Find("Canvas/Level").GetComponent<Text>().text);
        Assert.Equal("42", f.Find("Canvas/Total").GetComponent<Text>().text);
        Assert.Equal(new Vector2(540, 960), f.Find("Canvas").GetComponent<CanvasScaler>().referenceResolution);
    }

    [Fact]
    public void A_negative_saved_level_plays_as_a_fresh_start()
    {
        var f = new FirePoleFixture();
        f.Prefs.SetInt("Current Level", -5);
        f.Load().Frames(1);
        Assert.Equal(1, f.Rt.ActiveSceneIndex);
        Assert.Equal(0, f.M.currentLevel);
        Assert.Equal("Level: 0", f.Find("Canvas/Level").GetComponent<Text>().text);
    }

    /// <summary>
    /// A saved level of 1 or more is raised by one and stored, and scene 0 replaces the pole scene,
    /// all by the end of the first frame.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void A_saved_level_moves_on_at_scene_start(int saved, int after)
    {
        var f = new FirePoleFixture(savedLevel: saved).Load();
        f.Frames(1);
        Assert.Equal(0, f.Rt.ActiveSceneIndex);
        Assert.Equal(after, f.Prefs.GetInt("Current Level"));
    }

    /// <summary>
    /// Fifteen held frames are 0.25 s, and at transistionSpeed 2 the coefficient reaches 0.5. Sixty
    /// more would take it to 2.5, so the exact 1 shows the upper clamp; sixty released frames would
    /// take it below zero, so the exact 0 shows the lower one.
    /// </summary>
    [Fact]
    public void Descent_starts_on_first_touch_and_hold_coeff_stays_in_range()
    {
        var f = new FirePoleFixture().Load();
        f.Frames(30);
        var m = f.M;
        Assert.Equal(20f, m.Transform.Position.Y, 3);
        f.Frames(15, held: true); // a quarter of a second at 2 per second
        Assert.Equal(0.5f, m.holdCoeff, 2);
        Assert.True(m.spin);
        f.Frames(60, held: true);
        Assert.Equal(1f, m.holdCoeff);
        float y = m.Transform.Position.Y;
        f.Frames(60);
        Assert.Equal(0f, m.holdCoeff);
        Assert.True(m.Transform.Position.Y < y, "releasing does not stop the slide");
    }

    /// <summary>
    /// One held frame is enough to start a slide that then finishes without touch. Thirty held
    /// frames afterwards would raise holdCoeff by 1 at speed 2, so an unchanged value shows that
    /// input is no longer read once endRot is set.
    /// </summary>
    [Fact]
    public void The_end_of_the_descent_happens_once()
    {
        var f = new FirePoleFixture().Load();
        f.Frames(1, held: true);
        f.Frames(60 * 5);
        var m = f.M;
        Assert.True(m.endRot);
        Assert.False(m.spin);
        Assert.Equal(0f, m.Transform.Position.Y, 3);
        Assert.True(m.GetComponent<Animator>().GetBool("end"));
        float coeff = m.holdCoeff;
        f.Frames(30, held: true);
        Assert.Equal(coeff, m.holdCoeff);
    }

    /// <summary>
    /// The obstacle is reported twice, as two body parts could do, and must leave the state of a
    /// single hit. After it the gem stays in the scene and uncounted for a full second, yet the
    /// helmet can still be put on.
    /// </summary>
    [Fact]
    public void Obstacle_throws_off_once_and_later_gems_are_refused_but_collectables_taken()
    {
        var f = new FirePoleFixture().Load();
        f.Frames(2);
        var m = f.M;
        var obstacle = f.Thing("obstacle");
        m.OnRagdollCollision(new Collision { collider = obstacle });
        m.OnRagdollCollision(new Collision { collider = obstacle });
        Assert.True(m.hit);
        Assert.False(m.GetComponent<Animator>().Enabled);
        Assert.False(m.RagdollRigidBodies[0].isKinematic);

        var gem = f.Thing("coin");
        m.OnRagdollTrigger(gem);
        f.Frames(60);
        Assert.False(gem.IsDestroyed);
        Assert.Equal(0, m.DiamondsCollectedInLevel);

        m.OnRagdollTrigger(f.Find("Helmet").GetComponent<Collider>());
        Assert.True(f.Find("HelmetOnHead").ActiveSelf);
        Assert.False(f.Find("HelmetOnWall").ActiveSelf);
        Assert.False(f.Find("Helmet/Before").ActiveSelf);
        Assert.True(f.Find("Helmet/After").ActiveSelf);
        Assert.True(f.Find("Canvas/GameOver").ActiveSelf);
    }

    [Fact]
    public void Other_tags_do_not_hit()
    {
        var f = new FirePoleFixture().Load();
        f.Frames(1);
        f.M.OnRagdollCollision(new Collision { collider = f.Thing("Untagged") });
        Assert.False(f.M.hit);
    }

    /// <summary>
    /// Six gems share five icons, so the sixth takes the first icon again and the counter modulo 5
    /// is 1. At that moment the first gem is ten frames old and not yet counted, which means its
    /// icon is still in flight. Reusing the icon must not lose that gem: all six count in the end,
    /// and 10 saved plus 6 gives 16.
    /// </summary>
    [Fact]
    public void Icon_pool_wraps_at_five_and_each_gem_counts_when_its_icon_lands()
    {
        var f = new FirePoleFixture(savedGems: 10).Load();
        f.Frames(1);
        var m = f.M;
        for (int i = 0; i < 6; i++)
        {
            m.OnRagdollTrigger(f.Thing("coin"));
            Assert.Equal(0, m.DiamondsCollectedInLevel);
            f.Frames(2);
        }
        Assert.Equal(1, m.currentDiamond % 5);
        f.Frames(40);
        Assert.Equal(6, m.DiamondsCollectedInLevel);
        Assert.Equal(16, m.CollectedDiamonds);
        Assert.Equal("16", f.Find("Canvas/Total").GetComponent<Text>().text);
        for (int i = 0; i < 5; i++) Assert.False(f.Find("Canvas/Icons/Icon" + i).ActiveSelf);
    }

    /// <summary>Runs one challenge, pressing (a new press) at the given ring-time, or holding from before the window.</summary>
    static (FirePoleFixture f, FireFighterManager m) Challenge(float pressAt, bool holdFromStart = false)
    {
        var f = new FirePoleFixture().Load();
        f.Frames(1);
        var m = f.M;
        m.EnableQTA();
        bool pressed = false;
        for (int i = 1; i <= 70; i++)
        {
            float t = i / 60f;
            // The pressed flag limits the press to one frame: for pressAt 0.8 the input is held on
            // frame 48 only, since 48 / 60 = 0.8. For 0.93 it is frame 56, the first at or past
            // that time. A negative pressAt never presses.
            bool held = holdFromStart || (!pressed && pressAt >= 0 && t >= pressAt);
            if (!holdFromStart && held) pressed = true;
            f.Rt.Input.Snapshot(held, Vector2.Zero);
            f.Rt.Frame(1 / 60f);
        }
        f.Frames(90);
        return (f, m);
    }

    [Theory]
    [InlineData(0.3f, false, true)]   // ring still at 1.0 or above: nothing, then the challenge fails
    [InlineData(0.8f, true, false)]   // green window
    [InlineData(0.93f, false, true)]  // red band: ignored, then it fails
    [InlineData(-1f, false, true)]    // no press
    public void Ring_bands(float pressAt, bool thrown, bool fails)
    {
        // A won challenge takes one of the six fans out of Audiences. A failed one keeps all six
        // and disables the Animator, as an obstacle does.
        var (f, m) = Challenge(pressAt);
        Assert.Equal(thrown ? 5 : 6, m.Audiences.Count);
        Assert.Equal(fails, f.Find("Canvas/GameOver").ActiveSelf);
        Assert.Equal(fails, !m.GetComponent<Animator>().Enabled);
        if (!fails) Assert.Equal(1f, m.GetComponent<Animator>().speed);
    }

    /// <summary>
    /// The input goes down on the first challenge frame and stays down through the green window. It
    /// is held there too, as in the 0.8 case above, but no new press begins inside the window, so
    /// the challenge fails.
    /// </summary>
    [Fact]
    public void A_hold_that_began_before_the_window_does_not_count()
    {
        var (f, m) = Challenge(0, holdFromStart: true);
        Assert.Equal(6, m.Audiences.Count);
        Assert.True(f.Find("Canvas/GameOver").ActiveSelf);
    }

    [Fact]
    public void A_failed_challenge_throws_off_once()
    {
        var (f, _) = Challenge(-1);
        var audio = f.Audio;
        Assert.True(f.Find("Canvas/GameOver").ActiveSelf);
        Assert.Single(audio.Played, "scream");
        Assert.Equal(1f, f.Find("Canvas/PanelBG").Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Frame 48 is 0.8 s, inside the green window. Three fans become two; with none there is nobody
    /// to remove, hence the Math.Max, and the press must still count as a win with no game over.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_short_audience_picks_among_those_present(int members)
    {
        var f = new FirePoleFixture { Audience = members }.Load();
        f.Frames(1);
        var m = f.M;
        m.EnableQTA();
        for (int i = 1; i <= 70; i++) { f.Rt.Input.Snapshot(i == 48, Vector2.Zero); f.Rt.Frame(1 / 60f); }
        Assert.Equal(Math.Max(0, members - 1), m.Audiences.Count);
        Assert.False(f.Find("Canvas/GameOver").ActiveSelf);
    }

    /// <summary>
    /// 61 frames are just over one second, so the confetti must be up within the first second and
    /// the success panel only during the next. Saving replaces the stored 5 with 9, and a later
    /// request for game over is ignored. In the second half the hit comes first, so EndLevel
    /// neither opens the success panel nor saves, and 5 stays stored.
    /// </summary>
    [Fact]
    public void Success_and_game_over_exclude_each_other_and_only_success_saves()
    {
        var win = new FirePoleFixture(savedGems: 5).Load();
        win.Frames(1);
        win.M.CollectedDiamonds = 9;
        win.M.EndLevel();
        win.Frames(61);
        Assert.True(win.Find("Canvas/Confetti").ActiveSelf);
        Assert.False(win.Find("Canvas/Success").ActiveSelf);
        win.Frames(61);
        Assert.True(win.Find("Canvas/Success").ActiveSelf);
        Assert.Equal(9, win.Prefs.GetInt("DiamondsCollected"));
        win.M.EnableGameOverPanel();
        Assert.False(win.Find("Canvas/GameOver").ActiveSelf);
        Assert.False(win.Find("Canvas/PauseButton").ActiveSelf);

        var lose = new FirePoleFixture(savedGems: 5).Load();
        lose.Frames(1);
        lose.M.CollectedDiamonds = 9;
        lose.M.OnRagdollCollision(new Collision { collider = lose.Thing("obstacle") });
        lose.M.EndLevel();
        lose.Frames(200);
        Assert.True(lose.Find("Canvas/GameOver").ActiveSelf);
        Assert.False(lose.Find("Canvas/Success").ActiveSelf);
        Assert.Equal(5, lose.Prefs.GetInt("DiamondsCollected"));
    }

    /// <summary>
    /// One held frame starts the slide first; without it an unchanged height would prove nothing
    /// about the pause.
    /// </summary>
    [Fact]
    public void Pause_freezes_and_resume_restores_time()
    {
        var f = new FirePoleFixture().Load();
        f.Frames(1, held: true);
        var m = f.M;
        m.DiamondsCollectedInLevel = 3;
        m.PauseGame();
        float y = m.Transform.Position.Y;
        f.Frames(30, held: true);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        Assert.Equal(y, m.Transform.Position.Y);
        Assert.True(f.Find("Canvas/Pause").ActiveSelf);
        Assert.Equal("3", f.Find("Canvas/RunGems").GetComponent<Text>().text);
        m.Resume();
        f.Frames(5, held: true);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.False(f.Find("Canvas/Pause").ActiveSelf);
        Assert.True(m.Transform.Position.Y < y);
    }

    /// <summary>
    /// Restart takes effect on the next frame. The active index is 1 before and after, so only the
    /// Loads count can show that the scene was really built again.
    /// </summary>
    [Fact]
    public void Restart_reloads_this_scene_and_truck_follows_the_end_flag()
    {
        var f = new FirePoleFixture().Load();
        f.Frames(1);
        f.M.PlayTruckAnimation();
        Assert.False(f.Find("Truck").GetComponent<Animator>().GetBool("end"));
        int loads = f.Loads;
        f.M.Restart();
        f.Frames(1);
        Assert.Equal(loads + 1, f.Loads);
        Assert.Equal(1, f.Rt.ActiveSceneIndex);
    }
}
