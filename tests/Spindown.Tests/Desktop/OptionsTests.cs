/*
 * Tests the options card and the saved settings behind it, largely by playing whole runs in a
 * FakeWindow. Scripts press keys at fixed frame numbers worked out from a row's index on the card.
 * Results are read from the live runtime, from prefs.json in the run's temporary directory, or
 * from a second launch on the same directory. The comfort tests further down play pairs of runs
 * that share a seed and differ in one setting, and compare what each run recorded.
 */
using System.Numerics;
using System.Text.Json;
using Spindown.Desktop.Audio;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Host;
using Spindown.Desktop.Render;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Game.Run;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>The options card: each option saved in its own key, read back at the next launch, and what it changes.</summary>
public class OptionsTests
{
    /// <summary>
    /// Plays one run to its end and returns the finished host for inspection. The script gets the
    /// host rather than the runtime, so it can also look at the pause card; two launches on the
    /// same directory act as one launch after another.
    /// </summary>
    static GameHost Launch(TempDir dir, Func<int, GameHost, WindowInput> script = null, int frames = 40, params string[] extra)
    {
        var window = new FakeWindow();
        var output = new StringWriter();
        var host = window.Host(output);
        if (script != null) window.Script = (f, _) => script(f, host);
        int code = host.Run(new[] { "--frames", frames.ToString(), "--data-dir", dir.Path }.Concat(extra).ToArray());
        // The host's captured output serves as the failure message, so a run that ends with an
        // error code says why.
        Assert.True(code == 0, output.ToString());
        return host;
    }

    /// <summary>Escape, up twice (past Quit to Options), Enter: the options card shows from frame 10 on.</summary>
    static WindowInput ToOptions(int f)
    {
        // Each press lasts one frame and has an idle frame after it, so the presses stay separate.
        // Callers add their own keys from frame 10 on.
        var input = FakeWindow.Idle();
        if (f == 2) input.EscapePressed = true;
        if (f is 4 or 6) input.UpPressed = true;
        if (f == 8) input.EnterPressed = input.EnterHeld = true;
        return input;
    }

    static JsonElement Saved(TempDir dir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        // Cloned because the element would otherwise die with the document. A missing key gives a
        // default element, whose ValueKind is Undefined; callers use that to tell "not written"
        // from any saved value.
        return doc.RootElement.TryGetProperty(key, out var v) ? v.Clone() : default;
    }

    [Theory]
    [InlineData(PauseChoice.ReduceMotion, DesktopSettings.ReduceMotionKey, 1)]
    [InlineData(PauseChoice.ColourSafe, DesktopSettings.ColourSafeKey, 1)]
    [InlineData(PauseChoice.LargeText, DesktopSettings.LargeTextKey, 1)]
    [InlineData(PauseChoice.MusicVolume, DesktopSettings.MusicVolumeKey, 90)]
    [InlineData(PauseChoice.SoundVolume, DesktopSettings.SoundVolumeKey, 90)]
    [InlineData(PauseChoice.Relaxed, DesktopSettings.RelaxedKey, 1)]
    public void Each_option_is_saved_at_once_in_its_own_key_and_is_in_effect_at_the_next_launch(PauseChoice option, string key, int saved)
    {
        using var dir = new TempDir();
        // The row's index sets the timetable below. A row of 3 means Down on frames 10, 12 and 14,
        // the choice on 18 and the check on 22. With Launch's 40 frames the check is reached for a
        // row up to 11; beyond that appliedAtOnce would stay false.
        int row = Array.IndexOf(PauseCard.OptionChoices, option);
        bool volume = PauseCard.IsVolume(option);
        bool appliedAtOnce = false;
        var first = Launch(dir, (f, h) =>
        {
            var rt = h.Runtime;
            var input = ToOptions(f);
            // One Down per row, on even frames, so the selection moves exactly row times from the
            // top.
            if (f >= 10 && f < 10 + 2 * row && f % 2 == 0) input.DownPressed = true;
            // a volume goes down a step with the left arrow; the other rows turn on with Enter
            if (f == 12 + 2 * row)
            {
                if (volume) input.LeftPressed = true;
                else input.EnterPressed = input.EnterHeld = true;
            }
            // Four frames after the key, both the effect and the stored number must be there,
            // while the card is still open; -1 stands for a key not stored.
            if (f == 16 + 2 * row) appliedAtOnce = InEffect(option, rt) && rt.Services.Prefs.GetInt(key, -1) == saved;
            return input;
        });
        Assert.True(appliedAtOnce);
        // Changing an option must not leave the options page.
        Assert.Equal(PausePage.Options, first.Controls.Pause.Page);
        Assert.Equal(saved, Saved(dir, key).GetInt32());
        // no other option moved
        foreach (var other in new[] { DesktopSettings.ReduceMotionKey, DesktopSettings.ColourSafeKey, DesktopSettings.LargeTextKey, DesktopSettings.RelaxedKey })
            if (other != key) Assert.Equal(JsonValueKind.Undefined, Saved(dir, other).ValueKind);

        // Plays without a script, so whatever is in effect comes from the saved file.
        var again = Launch(dir);
        Assert.True(InEffect(option, again.Runtime));
        Assert.Contains(option switch
        {
            PauseChoice.LargeText => "large",
            PauseChoice.MusicVolume or PauseChoice.SoundVolume => "90 %",
            _ => "on",
        }, Label(again, option));
    }

    /// <summary>
    /// Vertical sync: on by default in a person's window, off where saved so, and never in a run of exact 1/60 s
    /// frames (a fixed-step window), or in a run of a given number of frames, whatever is saved.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "0", false)]
    [InlineData(true, "\"off\"", true)]   // unreadable: the default
    [InlineData(false, null, false)]
    [InlineData(false, "1", false)]
    [InlineData(true, "1", false, "--frames")]
    public void Vsync_is_on_by_default_in_a_persons_window_and_read_back_from_its_saved_key(bool person, string saved, bool synced, string frames = null)
    {
        using var dir = new TempDir();
        // The saved text goes into the JSON as it is, so 0 becomes a number and the quoted "off" a
        // string, which does not read as a setting.
        if (saved != null) File.WriteAllText(dir.File("prefs.json"), "{\"settings.vsync\": " + saved + "}");
        var window = new FakeWindow { RealTime = person };
        var host = window.Host();
        // Without --frames nothing else ends the loop, so the window itself asks to close from
        // frame 3.
        if (frames == null) window.Script = (f, _) => f >= 3 ? new WindowInput { CloseRequested = true } : FakeWindow.Idle();
        Assert.Equal(0, host.Run(Args(dir, 3, frames != null)));
        Assert.Equal(synced, window.Vsync);
        // The setting and the window's state are checked apart: with "1" saved and a fixed-step
        // window the setting reads true while the window stays unsynced.
        Assert.Equal(saved != "0", host.Controls.Settings.Vsync);
    }

    [Fact]
    public void The_vsync_row_turns_the_sync_off_at_once_and_the_next_launch_keeps_it_off()
    {
        using var dir = new TempDir();
        int row = Array.IndexOf(PauseCard.OptionChoices, PauseChoice.Vsync);
        var window = new FakeWindow { RealTime = true };
        var host = window.Host();
        // Both start at the opposite of what is expected, so a sample that was not taken fails the
        // test.
        bool before = false, after = true;
        window.Script = (f, _) =>
        {
            var input = ToOptions(f);
            if (f >= 16 + 2 * row) input.CloseRequested = true;
            if (f >= 10 && f < 10 + 2 * row && f % 2 == 0) input.DownPressed = true;
            // Sampled one frame before Enter, with the row already selected; the second sample
            // comes two frames after Enter.
            if (f == 11 + 2 * row) before = window.Vsync;
            if (f == 12 + 2 * row) input.EnterPressed = input.EnterHeld = true;
            if (f == 14 + 2 * row) after = window.Vsync;
            return input;
        };
        // The frame count has no effect here, since Args passes it on just for a run by count; the
        // script's close request ends the run.
        Assert.Equal(0, host.Run(Args(dir, 16 + 2 * row)));
        Assert.True(before);
        Assert.False(after);
        Assert.Equal(0, Saved(dir, DesktopSettings.VsyncKey).GetInt32());
        Assert.Equal("Vsync: off", host.Controls.Pause.Label(PauseChoice.Vsync));

        // A new window and host on the same directory, so a false Vsync at the end can come from
        // the saved key alone.
        var again = new FakeWindow { RealTime = true };
        again.Script = (f, _) => f >= 3 ? new WindowInput { CloseRequested = true } : FakeWindow.Idle();
        Assert.Equal(0, again.Host().Run(Args(dir, 3)));
        Assert.False(again.Vsync);
    }

    /// <summary>A run in a fake window of <paramref name="frames"/> frames: closed by the window, or by --frames.</summary>
    static string[] Args(TempDir dir, int frames, bool byCount = false) =>
        byCount ? new[] { "--frames", frames.ToString(), "--data-dir", dir.Path } : new[] { "--data-dir", dir.Path };

    /// <summary>
    /// Opens the finished host's card at its options page to read the label. That changes the
    /// card's state, so check the page or the pause before calling this.
    /// </summary>
    static string Label(GameHost host, PauseChoice c)
    {
        var card = host.Controls.Pause;
        card.Open(1);
        card.ShowPage(PausePage.Options);
        return card.Label(c);
    }

    /// <summary>
    /// Tells whether an option differs from its default in the way the tests set it. The three
    /// display options come from the engine's options and the relaxed pace from the clock's speed.
    /// Volumes are read back through the saved preferences and must be 90, one step down from 100.
    /// </summary>
    static bool InEffect(PauseChoice option, Runtime rt)
    {
        var o = rt.Services.Options;
        var s = new DesktopSettings(rt.Services.Prefs);
        return option switch
        {
            PauseChoice.ReduceMotion => o.ReduceMotion,
            PauseChoice.ColourSafe => o.ColourSafe,
            PauseChoice.LargeText => o.LargeText,
            PauseChoice.MusicVolume => s.MusicVolume == 90,
            PauseChoice.SoundVolume => s.SoundVolume == 90,
            PauseChoice.Relaxed => rt.Time.Speed == DesktopSettings.RelaxedSpeed,
            _ => false,
        };
    }

    /// <summary>
    /// Lists the saved keys outside the settings prefix as sorted name=value pairs, so two
    /// directories compare equal whatever order their files were written in.
    /// </summary>
    static string Progress(TempDir dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        return string.Join(", ", doc.RootElement.EnumerateObject().Where(p => !p.Name.StartsWith(DesktopSettings.Prefix)).Select(p => $"{p.Name}={p.Value}").OrderBy(x => x));
    }

    /// <summary>
    /// Starts at full volume and keeps what was set, so the test can read it after the settings are
    /// applied.
    /// </summary>
    sealed class Volumes : IAudioVolumes
    {
        public float MusicVolume { get; set; } = 1;
        public float SoundVolume { get; set; } = 1;
    }

    /// <summary>
    /// Volumes are saved in percent: 30 becomes 0.3 and 0 is silence. Both 250, out of range, and
    /// "loud", not a number, come out as 1, and neither stops reduceMotion in the same file from
    /// being read.
    /// </summary>
    [Theory]
    [InlineData("{}", 1f, 1f, false, 1f)]
    [InlineData("{\"settings.musicVolume\": 30, \"settings.soundVolume\": 0, \"settings.relaxed\": 1}", 0.3f, 0f, false, 0.8f)]
    [InlineData("{\"settings.musicVolume\": 250, \"settings.soundVolume\": \"loud\", \"settings.reduceMotion\": 1}", 1f, 1f, true, 1f)]
    public void Saved_options_reach_the_audio_the_engine_and_the_games_pace_and_unreadable_ones_count_as_the_default(
        string prefs, float music, float sound, bool reduceMotion, float speed)
    {
        var store = new MemoryPreferenceStore();
        // Keeps each value's kind, so "loud" reaches the settings as a string under a key that is
        // read as a number.
        foreach (var p in JsonDocument.Parse(prefs).RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number) store.SetInt(p.Name, p.Value.GetInt32()); else store.SetString(p.Name, p.Value.GetString());
        var volumes = new Volumes();
        var rt = new Runtime(new Services { Prefs = store, Audio = new VolumeAudio(volumes) });
        new DesktopSettings(store).ApplyTo(rt);
        Assert.Equal((music, sound), (volumes.MusicVolume, volumes.SoundVolume));
        Assert.Equal(reduceMotion, rt.Services.Options.ReduceMotion);
        Assert.Equal(speed, rt.Time.Speed);
    }

    /// <summary>
    /// A silent audio output that also takes volumes, so the settings find both on the one audio
    /// service; the volumes pass straight through to the object the test holds.
    /// </summary>
    sealed class VolumeAudio : IAudioOutput, IAudioVolumes
    {
        readonly Volumes v;
        public VolumeAudio(Volumes v) { this.v = v; }
        public void Play(Spindown.Engine.Audio.Sound sound, float volume, bool loop, object voiceKey) { }
        public void Stop(object voiceKey) { }
        public bool Muted { get; set; }
        public float MusicVolume { get => v.MusicVolume; set => v.MusicVolume = value; }
        public float SoundVolume { get => v.SoundVolume; set => v.SoundVolume = value; }
    }

    [Fact]
    public void Reset_progress_asks_first_and_then_removes_the_progress_and_keeps_the_settings()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"),
            "{\"Current Level\": 4, \"DiamondsCollected\": 250, \"buy_chars\": \"11000\", \"settings.sound\": 0, \"settings.largeText\": 1, \"settings.window\": \"600x1066\"}");
        // The whole script counts from this row: the question opens at at + 2, the default answer
        // declines at at + 4, and the second round runs from at + 10 to at + 14. The last press
        // must fall within the 60 frames.
        int reset = Array.IndexOf(PauseCard.OptionChoices, PauseChoice.ResetProgress);
        string asked = null, keptAfterNo = null;
        var host = Launch(dir, (f, h) =>
        {
            var rt = h.Runtime;
            var input = ToOptions(f);
            if (f >= 10 && f < 10 + 2 * reset && f % 2 == 0) input.DownPressed = true;
            int at = 10 + 2 * reset;
            if (f == at + 2 || f == at + 10) input.EnterPressed = input.EnterHeld = true;   // Reset progress…: the question
            if (f == at + 4) { asked = h.Controls.Pause.Title; input.EnterPressed = input.EnterHeld = true; }   // Keep my progress
            // Read after declining: level 4 is still stored and the card is back on its options
            // page. The -1 would show if the key had gone.
            if (f == at + 6) keptAfterNo = rt.Services.Prefs.GetInt("Current Level", -1) + " " + h.Controls.Pause.Page;
            // The second time Down moves off the answer that keeps the progress before Enter
            // confirms.
            if (f == at + 12) input.DownPressed = true;                                       // → Reset progress
            if (f == at + 14) input.EnterPressed = input.EnterHeld = true;
            return input;
        }, frames: 60);
        Assert.Equal("Reset progress?", asked);
        Assert.Equal("4 Options", keptAfterNo);

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty(DesktopSettings.SoundKey).GetInt32());
        Assert.Equal(1, root.GetProperty(DesktopSettings.LargeTextKey).GetInt32());
        Assert.Equal("600x1066", root.GetProperty(DesktopSettings.WindowKey).GetString());
        // the progress is what a first launch starts with
        using var fresh = new TempDir();
        // A first launch writes its own starting progress, so the reset is compared with a real
        // one rather than with an empty file.
        Launch(fresh);
        Assert.Equal(Progress(fresh), Progress(dir));
        Assert.False(host.Controls.Paused);
        var dm = host.Runtime.Scene.FindObjectOfType<DanceManager>();
        Assert.Equal((0, 0), (dm.currentLevel, dm.CollectedDiamonds));
        // The saved sound setting of 0 outlives the reset, so the running game is still muted.
        Assert.True(host.Runtime.Services.Audio.Muted);
    }
}

/// <summary>Reduced motion and relaxed speed in real runs: what changes, and that the game plays the same.</summary>
public class ComfortRunTests
{
    /// <summary>A run of the main scene in the window loop, the autopilot or a held Space playing it, watched frame by frame.</summary>
    static GameHost Run(string prefs, int frames, Action<int, Runtime> watch, bool autopilot)
    {
        // The directory is deleted when this returns, so callers take their results from watch or
        // from the returned host's runtime, not from the file.
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), prefs);
        var window = new FakeWindow();
        var output = new StringWriter();
        var host = window.Host(output);
        if (autopilot) host.AutopilotFactory = () => new PlayerAutopilot();
        window.Script = (f, rt) =>
        {
            // Called before this frame's input is built, so it sees the runtime as the previous
            // frame left it.
            watch(f, rt);
            var input = FakeWindow.Idle();
            input.SpaceHeld = !autopilot && f >= 5;     // spread out from the start: thrown off at the first obstacle
            return input;
        };
        // The fixed seed gives both runs of a pair the same random numbers; without it their
        // results could not be compared exactly.
        var args = new List<string> { "--frames", frames.ToString(), "--data-dir", dir.Path, "--seed", "3" };
        if (autopilot) args.Add("--autopilot");
        Assert.True(host.Run(args.ToArray()) == 0, output.ToString());
        return host;
    }

    [Fact]
    public void Reduced_motion_keeps_the_camera_still_on_a_hit_and_the_game_plays_the_same()
    {
        (List<Vector3> dancer, bool shook, bool pulsed) Play(int reduce)
        {
            var dancer = new List<Vector3>();
            bool shook = false, pulsed = false;
            Run("{\"Current Level\": 2, \"settings.reduceMotion\": " + reduce + "}", 400, (f, rt) =>
            {
                var h = (DesktopHaptics)rt.Services.Haptics;
                // The pulse shows that a hit took place, the offset that the camera moved for it.
                // Reduced motion must keep the first and drop the second, so both are recorded.
                pulsed |= h.CurrentShake > 0;
                shook |= h.ShakeOffset != Vector3.Zero;
                // the dancer and every body of the rag doll and the obstacles
                var all = rt.Scene.AllComponents;
                // The "or" belongs to the type pattern, so the destroyed check applies to both
                // types.
                for (int i = 0; i < all.Count; i++)
                    if (all[i] is Spindown.Engine.Physics.Rigidbody or Spindown.Game.Rig.PlayerScript && !all[i].IsDestroyed) dancer.Add(all[i].Transform.Position);
            }, autopilot: false);
            return (dancer, shook, pulsed);
        }
        var normal = Play(0);
        var calm = Play(1);
        Assert.True(normal.pulsed && normal.shook, "the hit shakes the camera normally");
        // Without this check a calm run with no hit at all would also pass as not shaken.
        Assert.True(calm.pulsed, "she was not thrown off");
        Assert.False(calm.shook);
        Assert.NotEmpty(normal.dancer);
        // Exact equality of positions, order and count over the whole run: a single body that
        // drifts, appears or vanishes in one run fails it.
        Assert.Equal(normal.dancer, calm.dancer);
    }

    [Fact]
    public void Relaxed_speed_makes_the_descent_take_a_quarter_more_frames_and_changes_nothing_else()
    {
        (int start, int bottom, int gems, int taps, int level) Play(int relaxed)
        {
            // -1 means not seen yet; each value is taken once, at its first occurrence.
            int start = -1, bottom = -1, gems = -1, taps = -1, level = -1;
            Run("{\"Current Level\": 1, \"settings.relaxed\": " + relaxed + "}", 2600, (f, rt) =>
            {
                // The first stored level other than 1 marks the level as finished. From then on
                // the next line returns early, so a following level cannot disturb the numbers.
                if (level < 0 && rt.Services.Prefs.GetInt("Current Level", -1) != 1) level = rt.Services.Prefs.GetInt("Current Level", -1);
                if (level >= 0 || rt.Scene.FindObjectOfType<DanceManager>() is not { } dm) return;
                if (start < 0 && dm.spin) start = f;
                if (bottom < 0 && dm.endRot) { bottom = f; gems = dm.DiamondsCollectedInLevel; }
                if (dm.endLevel && taps < 0) taps = dm.SuccessfulTapCount;
            }, autopilot: true);
            return (start, bottom, gems, taps, level);
        }
        var normal = Play(0);
        var relaxed = Play(1);
        Assert.True(normal.bottom > 0 && relaxed.bottom > 0, $"the descent never ended: {normal} {relaxed}");
        float ratio = (relaxed.bottom - relaxed.start) / (float)(normal.bottom - normal.start);
        // Relaxed speed is 0.8, and 1 / 0.8 = 1.25: a descent of 1000 frames should take about
        // 1250. The margin leaves room for whole frames at either end.
        Assert.InRange(ratio, 1.24f, 1.26f);
        Assert.Equal((normal.gems, normal.taps, normal.level), (relaxed.gems, relaxed.taps, relaxed.level));
        // Shows that the normal run really finished its level, so the equality above did not
        // compare two values of -1.
        Assert.Equal(2, normal.level);
    }

    [Fact]
    public void The_colour_blind_safe_gauge_tells_its_window_by_shape_as_well_and_the_finale_plays_the_same()
    {
        (HashSet<string> looks, int taps, int level) Play(int safe)
        {
            var looks = new HashSet<string>();
            int taps = -1;
            var host = Run("{\"Current Level\": 1, \"settings.colourSafe\": " + safe + "}", 2600, (f, rt) =>
            {
                // Frames without a dance manager or its gauge are skipped, so the set holds looks
                // from the gauge alone.
                if (rt.Scene.FindObjectOfType<DanceManager>() is not { } dm || dm.QTA == null) return;
                var image = dm.QTA.GetComponent<Spindown.Engine.UI.Image>();
                // A set keeps each combination of colour, shape and outline once, however many
                // frames show it.
                looks.Add($"{image.color} {image.shape} {image.outlineWidth}");
                if (dm.endLevel && taps < 0) taps = dm.SuccessfulTapCount;
            }, autopilot: true);
            return (looks, taps, host.Runtime.Services.Prefs.GetInt("Current Level", -1));
        }
        var normal = Play(0);
        var safe = Play(1);
        string Look(Spindown.Engine.Rendering.Color c, string shape, float width) => $"{c} {shape} {width}";
        var white = Spindown.Engine.Rendering.Color.White;
        // The set has no fixed order, so both sides are sorted. Equality also rules out a further
        // look that is not listed here.
        Assert.Equal(new[] { Look(white, "ring", 0), Look(Spindown.Engine.Rendering.Color.Green, "ring", 0), Look(Spindown.Engine.Rendering.Color.Red, "ring", 0) }.OrderBy(x => x), normal.looks.OrderBy(x => x));
        // The white look is the same in both modes; the other two change colour and thickness, and
        // the late one also its shape.
        Assert.Equal(new[] { Look(white, "ring", 0), Look(ComfortLook.SafeOpen, "ring", ComfortLook.OpenThickness), Look(ComfortLook.SafeLate, "ring_dashed", ComfortLook.LateThickness) }.OrderBy(x => x), safe.looks.OrderBy(x => x));
        Assert.Equal((normal.taps, normal.level), (safe.taps, safe.level));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_leaves_the_confetti_undrawn_while_it_still_plays(bool reduce)
    {
        var rt = new Runtime(new Services()) { SceneSource = Spindown.Engine.Content.ContentLibrary.Load(Spindown.Engine.Content.ContentLibrary.FindContentDirectory()) };
        // Set before the scene loads, so its components find the option from their first frame.
        rt.Services.Options.ReduceMotion = reduce;
        rt.LoadSceneNow(0);
        var dm = rt.Scene.FindObjectOfType<DanceManager>();
        dm.EnableConfetti();
        rt.Frame(1 / 60f);
        var systems = new List<Spindown.Engine.Rendering.ParticleSystem>();
        // Fills the list with the particle systems at and below the confetti object; the NotEmpty
        // check matters because All passes on an empty list.
        dm.confetti.GetComponentsInChildren(systems);
        Assert.NotEmpty(systems);
        Assert.All(systems, ps => Assert.Equal(reduce, ps.Hidden));
        Assert.Contains(systems, ps => ps.particles.Count > 0);      // simulated all the same: the same random numbers are drawn
    }
}
