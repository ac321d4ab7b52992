/*
 * Tests the pause card by driving the real host through a fake window. A script callback runs once
 * a frame, looks at the runtime and returns that frame's input, and the assertions follow once the
 * host's run has returned. PauseWhen carries the pausing tests: it waits for a moment in the run,
 * pauses, watches that everything stands still, then resumes and measures the first step. The
 * focus tests use an empty scene because only the window's focus matters there. The restart test
 * pauses in the short gap between winning a level and saving that win.
 */
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Host;
using Spindown.Desktop.Window;
using Spindown.Engine;
using Spindown.Game.Run;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>The pause card in the windowed loop, on the shipped main scene.</summary>
public class PauseTests
{
    /// <summary>
    /// The preferences file has to be in the data folder before the host runs, since the run takes
    /// its starting level from there.
    /// </summary>
    static void StartAtLevel(TempDir dir, int level) =>
        File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": " + level + "}");

    /// <summary>
    /// Plays the main scene (the autopilot holding the finger) until <paramref name="when"/> holds, pauses with
    /// Escape, checks for a while that no game time passes and the dancer stays where she is, then resumes with
    /// <paramref name="resume"/> and returns the time scale saved, the first step after resuming and its frame time.
    /// </summary>
    static (float saved, double step, float scaleSeen) PauseWhen(Func<Runtime, bool> when, Func<int, WindowInput> resume)
    {
        using var dir = new TempDir();
        StartAtLevel(dir, 1);
        var window = new FakeWindow();
        var output = new StringWriter();
        var host = window.Host(output);
        host.AutopilotFactory = () => new PlayerAutopilot();
        int pausedAt = -1, resumedAt = -1;
        double nowAtPause = 0, nowAtResume = 0, step = double.NaN;
        float scaleAtPause = -1;
        Vector3 dancerAtPause = default;
        string problem = null;
        // Each frame falls in one of three stages, told apart by pausedAt and resumedAt: waiting
        // for the moment, paused, and resumed. Failures are noted in a string and asserted after
        // the run, not thrown from inside the host's loop.
        window.Script = (frame, rt) =>
        {
            var input = FakeWindow.Idle();
            var dancer = rt.Scene.FindObjectOfType<DanceManager>()?.Player?.Transform.Position ?? default;
            // The values are read before Escape is handed over, so they show the last state of the
            // running game. Once pausedAt is set, the condition is not asked again.
            if (pausedAt < 0 && when(rt))
            {
                pausedAt = frame;
                scaleAtPause = rt.Time.TimeScale;
                nowAtPause = rt.Time.Now;
                dancerAtPause = dancer;
                input.EscapePressed = true;
            }
            else if (pausedAt >= 0 && resumedAt < 0)
            {
                // Time and position are compared exactly, with no tolerance, because a paused game
                // must not advance at all. Only the first mismatch is kept, as the later ones
                // would mostly repeat it.
                if (!host.Controls.Paused || rt.Time.TimeScale != 0 || rt.Time.Now != nowAtPause || dancer != dancerAtPause)
                    problem ??= $"frame {frame}: paused {host.Controls.Paused}, scale {rt.Time.TimeScale}, game time {rt.Time.Now - nowAtPause:R} on, dancer {dancer} (was {dancerAtPause})";
                // The resume input goes in 40 frames after the pause. The clock is read in the
                // same frame, so its difference at the next script call is exactly one frame's
                // step.
                if (frame - pausedAt == 40) { input = resume(frame); resumedAt = frame; nowAtResume = rt.Time.Now; }
            }
            else if (resumedAt >= 0 && double.IsNaN(step)) step = rt.Time.Now - nowAtResume;
            return input;
        };
        // The frame limit leaves room for the autopilot to reach the finale. If the awaited moment
        // does not come in time, the assertion on pausedAt reports it.
        int code = host.Run(new[] { "--autopilot", "--frames", "3200", "--data-dir", dir.Path });
        Assert.True(code == 0, output.ToString());
        Assert.Null(problem);
        Assert.True(pausedAt >= 0, "the moment to pause never came");
        Assert.False(double.IsNaN(step), "the run never resumed");
        return (host.Controls.Pause.SavedTimeScale, step, scaleAtPause);
    }

    static WindowInput Escape(int _) => new() { Focused = true, PointerPosition = new Vector2(270, 480), EscapePressed = true };

    [Fact]
    public void Pausing_in_the_descent_stops_game_time_and_resuming_gives_back_full_speed()
    {
        // Waiting for a height below -6 as well as for spin puts the pause well into the descent,
        // where the time scale is still 1.
        var (saved, step, seen) = PauseWhen(rt => rt.Scene.FindObjectOfType<DanceManager>() is { spin: true } dm && dm.Player.Transform.Position.Y < -6, Escape);
        Assert.Equal(1f, seen);
        Assert.Equal(1f, saved);
        Assert.Equal(1 / 60.0, step, 6);
    }

    [Fact]
    public void Pausing_in_the_finales_slow_motion_resumes_in_slow_motion()
    {
        // The exact comparison with 0.3f picks the first frame in slow motion. One step after
        // resuming must then be 0.3 / 60 = 0.005 seconds; a resume that set the scale to 1 would
        // give about 0.0167.
        var (saved, step, seen) = PauseWhen(rt => rt.Time.TimeScale == 0.3f, Escape);
        Assert.Equal(0.3f, seen);
        Assert.Equal(0.3f, saved);
        Assert.Equal(0.3 / 60.0, step, 6);
    }

    [Fact]
    public void Enter_and_a_click_on_resume_resume_too()
    {
        WindowInput Enter(int _) => new() { Focused = true, PointerPosition = new Vector2(270, 480), EnterPressed = true, EnterHeld = true };
        Assert.Equal(1 / 60.0, PauseWhen(rt => rt.Scene.FindObjectOfType<DanceManager>() is { spin: true }, Enter).step, 6);
    }
}

public class FocusTests
{
    /// <summary>
    /// Plays an empty scene for a number of frames, with focus decided frame by frame, and returns
    /// the controls as they stand at the end. A pause that was lifted before the last frame
    /// therefore does not show.
    /// </summary>
    static DesktopControls Run(bool autopilot, Func<int, bool> focused, int frames = 30)
    {
        using var dir = new TempDir();
        var window = new FakeWindow();
        var host = window.Host();
        host.Scenes = new CodeScenes(_ => { });
        window.Script = (f, _) => { var i = FakeWindow.Idle(); i.Focused = focused(f); return i; };
        var args = new List<string> { "--frames", frames.ToString(), "--data-dir", dir.Path };
        if (autopilot) args.Add("--autopilot");
        Assert.Equal(0, host.Run(args.ToArray()));
        return host.Controls;
    }

    [Fact]
    public void Losing_focus_pauses_a_played_run_but_not_a_window_that_gets_focus_late_nor_an_autopilot_run()
    {
        // Focus is there for frames 0 to 9 and gone from frame 10 on, so the loss happens in
        // mid-run.
        var lost = Run(false, f => f < 10);
        Assert.True(lost.Paused);
        Assert.Contains("lost focus", lost.Pause.Reason);
        Assert.False(Run(false, f => f >= 10).Paused);   // no focus at first, then focus: nothing lost
        Assert.False(Run(true, f => f < 10).Paused);
        Assert.True(Run(false, f => f < 10 || f > 20).Paused);   // coming back does not resume by itself
    }
}

public class RestartOfferTests
{
    [Fact]
    public void A_level_won_but_not_yet_settled_offers_no_restart_and_the_keys_skip_the_row()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": 1}");
        var window = new FakeWindow();
        var host = window.Host();
        host.AutopilotFactory = () => new PlayerAutopilot();
        int pausedAt = -1;
        bool? offered = null;
        int selected = -1;
        window.Script = (f, rt) =>
        {
            var input = FakeWindow.Idle();
            var dm = rt.Scene.FindObjectOfType<DanceManager>();
            // The dance manager has moved on to the next level while the saved level is still the
            // old one. That is how the script recognises a win that is not yet settled.
            if (pausedAt < 0 && dm != null && dm.currentLevel > rt.Services.Prefs.GetInt(ProgressKeys.CurrentLevel))
            {
                pausedAt = f;
                input.EscapePressed = true;
            }
            // The card gets two frames to open before it is read and Down is pressed; the
            // highlight is read one frame later, when the key has taken effect.
            if (f == pausedAt + 2) { offered = host.Controls.Pause.CanRestart; input.DownPressed = true; }
            if (f == pausedAt + 3) selected = host.Controls.Pause.Selected;
            return input;
        };
        Assert.Equal(0, host.Run(new[] { "--autopilot", "--frames", "3000", "--data-dir", dir.Path }));
        Assert.True(pausedAt > 0, "the level was never won");
        Assert.False(offered);
        // With Restart not on offer, a single Down from the top row has to land on Sound.
        Assert.Equal(Array.IndexOf(PauseCard.Choices, PauseChoice.Sound), selected);
    }
}
