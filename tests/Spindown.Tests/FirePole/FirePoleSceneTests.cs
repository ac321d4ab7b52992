/*
 * Plays the real fire-pole content from start to finish without a display, to show that scene data
 * and manager work together. Each run has its own runtime, preferences and log, while the content
 * library is loaded once and shared. Control passes through Frame, which sets the input, advances
 * a sixtieth of a second and counts the challenges that appear. PlayWell sits on top of it and
 * chooses the input from the state of the scene. Buttons are clicked by path, so their wiring in
 * the content is tested as well.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Animation;
using Spindown.Engine.Content;
using Spindown.Engine.Physics;
using Spindown.Engine.UI;
using Spindown.Game.FirePole;
using Xunit;
using Xunit.Abstractions;

namespace Spindown.Tests.FirePole;

/// <summary>The shipped fire-pole scene (build index 1), loaded from the content folder and played headless.</summary>
sealed class FirePoleRun
{
    public readonly Runtime Rt;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly MemoryLog Log = new();
    static ContentLibrary library;

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Spindown.sln, so the content is
    /// found whatever the depth of the build output.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Spindown.sln"))) return d.FullName;
        throw new InvalidOperationException("no Spindown.sln above " + AppContext.BaseDirectory);
    }

    public static ContentLibrary Library() => library ??= ContentLibrary.Load(Path.Combine(RepoRoot(), "content"));

    /// <summary>
    /// The gems are stored before the scene loads, so the manager can read them as it starts. A
    /// null audio keeps the output that Services has by default.
    /// </summary>
    public FirePoleRun(int seed = 5, int savedGems = -1, IAudioOutput audio = null)
    {
        if (savedGems >= 0) Prefs.SetInt("DiamondsCollected", savedGems);
        var services = new Services { Prefs = Prefs, Log = Log };
        if (audio != null) services.Audio = audio;
        Rt = new Runtime(services, seed) { SceneSource = Library() };
        Rt.LoadSceneNow(1);
    }

    public FireFighterManager M => Rt.Scene.FindObjectOfType<FireFighterManager>();
    public GameObject Find(string path) => Rt.Scene.FindPath(path);
    public int Frames { get; private set; }
    /// <summary>How many times the tap challenge has come up.</summary>
    public int Challenges { get; private set; }
    public Action<string> Trace;

    public void Frame(bool held, Vector2? at = null)
    {
        // Read before the frame and compared after it, so a challenge that stays up for many
        // frames is counted once, when it appears. The null checks cover frames in which the scene
        // has no manager.
        bool challengeUp = M?.QTA != null && M.QTA.ActiveSelf;
        Rt.Input.Snapshot(held, at ?? new Vector2(270, 420));
        Rt.Frame(1 / 60f);
        Frames++;
        if (!challengeUp && Rt.ActiveSceneIndex == 1 && M?.QTA != null && M.QTA.ActiveSelf) Challenges++;
    }

    public void Run(int frames, bool held = false) { for (int i = 0; i < frames; i++) Frame(held); }

    /// <summary>
    /// A careful player: spreads out for a drum round the pole, hugs the pole for rings and blades, spreads for
    /// gems in between; in the finale taps once while each ring is inside the green band (unless told not to tap).
    /// </summary>
    public void PlayWell(int maxFrames = 60 * 40, bool tap = true)
    {
        var obstacles = Rt.Scene.AllObjects().Where(o => o.Name.StartsWith("Obstacle ")).OrderByDescending(o => o.Transform.Position.Y).ToList();
        // how far her body reaches below and above the controller's object
        float root = M.Transform.Position.Y;
        // Measured once from the starting pose, as offsets from the root with 0.2 and 0.3 to
        // spare. Adding them to the current height gives the body's reach without measuring the
        // bodies again.
        float low = M.RagdollRigidBodies.Min(b => b.Transform.Position.Y) - root - 0.2f;
        float high = M.RagdollRigidBodies.Max(b => b.Transform.Position.Y) - root + 0.3f;
        bool tappedThisRing = false;
        for (int i = 0; i < maxFrames; i++)
        {
            var m = M;
            if (m == null || Rt.ActiveSceneIndex != 1) return;
            if (m.SuccessPanel.ActiveSelf || m.GameOverPanel.ActiveSelf) return;
            bool held;
            if (!m.endRot)
            {
                float y = m.Transform.Position.Y;
                // the highest obstacle not yet above her head decides: spread round a drum, hug for the rest
                held = true;
                foreach (var o in obstacles)
                {
                    float h = o.Transform.Position.Y;
                    // Skips obstacles already passed above and those still too far below. If low
                    // were -1 and high 1, at height 20 only obstacles from 17.8 to 21.35 would
                    // matter. The list runs from top to bottom, so the first match is the highest;
                    // with no match, held stays true and she spreads.
                    if (h > y + high + 0.35f || h < y + low - 1.2f) continue;
                    held = o.GetComponentInChildren<CylinderCollider>() != null;
                    break;
                }
                // The slide begins only on a touch, so the first frame is held even if the loop
                // above chose to hug.
                if (i == 0) held = true;
            }
            else
            {
                var ring = m.QTA.Transform.GetChild(0);
                // The ring's scale serves as the clock. The tap lasts one frame, because held is
                // false again on the next, and tappedThisRing blocks a second one until the
                // challenge object has been hidden.
                float s = ring.LocalScale.X;
                held = false;
                if (!m.QTA.ActiveSelf) tappedThisRing = false;
                else if (tap && !tappedThisRing && s < 0.85f && s > 0.6f) { held = true; tappedThisRing = true; }
            }
            bool wasHit = m.hit;
            Frame(held);
            if (!wasHit && m.hit) Trace?.Invoke($"hit at {m.Transform.Position.Y:F2} coeff {m.holdCoeff:F2} held {held}");
        }
    }
}

public class FirePoleSceneTests
{
    readonly ITestOutputHelper output;
    public FirePoleSceneTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Only messages that name fire-pole paths count, so a problem in another scene's content does
    /// not fail this test.
    /// </summary>
    [Fact]
    public void The_fire_pole_content_checks_clean()
    {
        var found = FirePoleRun.Library().CheckAll()
            .Where(m => m.Contains("content/scenes/1-firepole") || m.Contains("content/templates/firepole/")
                     || m.Contains("content/animation/firepole/") || m.Contains("content/materials/FirePole")).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Both touches arrive before a frame runs, so the second must be refused at once. Forty frames
    /// let the icon land, and a currentDiamond of 1 shows that only one icon was used.
    /// </summary>
    [Fact]
    public void A_gem_touched_by_two_parts_in_one_step_counts_once()
    {
        var r = new FirePoleRun();
        r.Run(2);
        var m = r.M;
        var gem = r.Find("Gems").Transform.GetChild(0).GameObject.GetComponent<Collider>();
        m.OnRagdollTrigger(gem);
        m.OnRagdollTrigger(gem);
        r.Run(40);
        Assert.True(gem.IsDestroyed);
        Assert.Equal(1, m.DiamondsCollectedInLevel);
        Assert.Equal("1", m.CollectedDiamondsIndicator.text);
        Assert.Equal(1, m.currentDiamond);
    }

    [Fact]
    public void A_careful_run_slides_to_the_truck_wins_the_finale_and_saves_the_gems()
    {
        var r = new FirePoleRun(savedGems: 10);
        var m = r.M;
        r.Run(30);
        Assert.False(m.spin);
        Assert.Equal(38.4f, m.Transform.Position.Y, 3);
        // Counted before the run, because collected gems are destroyed and the number of children
        // would shrink.
        int gemsInScene = r.Find("Gems").Transform.ChildCount;

        r.Trace = output.WriteLine;
        r.PlayWell();
        output.WriteLine($"frames {r.Frames}, hit {m.hit}, gems {m.DiamondsCollectedInLevel}/{gemsInScene}, fans left {m.Audiences.Count}");
        foreach (var line in r.Log.Lines) output.WriteLine(line);
        Assert.False(m.hit);
        Assert.True(m.endRot);
        Assert.True(m.SuccessPanel.ActiveInHierarchy);
        Assert.False(m.GameOverPanel.ActiveInHierarchy);
        Assert.True(m.DiamondsCollectedInLevel > gemsInScene / 2 && m.DiamondsCollectedInLevel <= gemsInScene, $"{m.DiamondsCollectedInLevel} of {gemsInScene} gems");
        Assert.Equal(10 + m.DiamondsCollectedInLevel, r.Prefs.GetInt("DiamondsCollected"));
        Assert.Equal(m.DiamondsCollectedInLevel.ToString(), m.DiamondsCollectedInLevelText.text);
        Assert.Equal(1, r.Challenges); // the truck finale has one tap challenge
        Assert.Equal(7, m.Audiences.Count); // one of eight threw money
        Assert.True(m.truckAnimator.GetBool("end"));
        Assert.True(m.confetti.ActiveSelf);
        Assert.False(m.pauseBtn.ActiveSelf);
        Assert.True(r.Find("Firefighter/Pivot/Armature/Hips/Spine/Chest/Neck/Head/head body/Helmet").ActiveSelf);
        Assert.False(r.Find("Firefighter/Pivot/Armature/Hips/Spine/Chest/Neck/Head/head body/Cap").ActiveSelf);
        Assert.True(r.Find("Firefighter/Pivot/Armature/Hips/Spine/Chest/chest body/Tank").ActiveSelf);

        r.Run(40);
        Assert.True(r.Rt.UI.ClickPath("Canvas/Panel BG/Success Panel/Next Button"));
        r.Run(1);
        Assert.Equal(0, r.Rt.ActiveSceneIndex);
        Assert.Equal(1, r.Prefs.GetInt("Current Level"));
    }

    [Theory]
    [InlineData(true, "tap-ok", "tap-miss")]
    [InlineData(false, "tap-miss", "tap-ok")]
    public void The_truck_challenge_sounds_its_tap_or_its_miss_as_the_dance_finale_does(bool tap, string heard, string notHeard)
    {
        var audio = new RecordingAudio();
        var r = new FirePoleRun(audio: audio);
        r.PlayWell(tap: tap);
        r.Run(120);
        Assert.Equal(1, r.Challenges);
        Assert.Single(audio.Played, heard);
        Assert.DoesNotContain(notHeard, audio.Played);
        // a won challenge ends with the confetti's pop and the success fanfare; a missed one with the scream only
        Assert.Equal(tap, r.M.SuccessPanel.ActiveSelf);
        // SkipWhile drops the sounds played before the tap or the miss, so a pop or scream from
        // earlier in the run cannot affect the two checks that use it.
        Assert.Equal(tap, audio.Played.Contains("fanfare"));
        Assert.Equal(tap, audio.Played.SkipWhile(n => n != heard).Contains("pop"));
        Assert.Equal(!tap, audio.Played.SkipWhile(n => n != heard).Contains("scream"));
    }

    /// <summary>
    /// One held frame starts the slide and then the input stays released, so she hugs the pole all
    /// the way down. The loop gives up after 600 frames, or ten seconds, if no game over appears.
    /// After the retry the state is read through r.M, since m belongs to the scene that was left.
    /// </summary>
    [Fact]
    public void Hugging_into_a_drum_throws_her_off_and_shows_game_over_without_saving()
    {
        var r = new FirePoleRun(savedGems: 10);
        var m = r.M;
        r.Frame(true);
        for (int i = 0; i < 60 * 10 && !m.GameOverPanel.ActiveSelf; i++) r.Frame(false);
        Assert.True(m.hit);
        Assert.False(m.endRot);
        Assert.False(m.GetComponent<Animator>().Enabled);
        Assert.All(m.RagdollRigidBodies, b => Assert.False(b.isKinematic));
        Assert.True(m.GameOverPanel.ActiveInHierarchy);
        Assert.False(m.SuccessPanel.ActiveInHierarchy);
        Assert.False(m.pauseBtn.ActiveSelf);
        Assert.Equal(10, r.Prefs.GetInt("DiamondsCollected"));

        Assert.True(r.Rt.UI.ClickPath("Canvas/Panel BG/Game Over Panel/Retry Button"));
        r.Run(1);
        Assert.Equal(1, r.Rt.ActiveSceneIndex);
        Assert.False(r.M.hit);
        Assert.Equal(38.4f, r.M.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The height must match exactly over thirty paused frames, then fall within five frames of
    /// resuming. The slide is started first so that there is movement to stop.
    /// </summary>
    [Fact]
    public void The_pause_button_stops_time_and_resume_goes_on()
    {
        var r = new FirePoleRun();
        r.Frame(true);
        r.Run(20, held: true);
        Assert.True(r.Rt.UI.ClickPath("Canvas/Pause Button"));
        Assert.Equal(0f, r.Rt.Time.TimeScale);
        Assert.True(r.M.pausePanel.ActiveInHierarchy);
        float y = r.M.Transform.Position.Y;
        r.Run(30);
        Assert.Equal(y, r.M.Transform.Position.Y);
        Assert.True(r.Rt.UI.ClickPath("Canvas/Panel BG/Pause Panel/Resume Button"));
        Assert.Equal(1f, r.Rt.Time.TimeScale);
        Assert.False(r.M.PanelBG.ActiveSelf);
        r.Run(5);
        Assert.True(r.M.Transform.Position.Y < y);
    }
}
