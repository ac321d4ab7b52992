/*
 * Checks the scripts that play pointer input by frame number, from parsing to what the game sees.
 * Malformed text goes to InputScript.Parse directly and once through a full run, to show that the
 * host refuses it at the start. Valid scripts are written to a temporary file and played through
 * --input in a headless run. The scene builders store their recording component in a local
 * variable, which the test reads once the run is over.
 */
using System.Numerics;
using Spindown.Desktop.Host;
using Spindown.Engine;
using Spindown.Tests.UI;
using Xunit;

namespace Spindown.Tests.Host;

public class InputScriptTests
{
    [Theory]
    [InlineData("10 tap\nx down", "line 2: expected a frame number (0 or more) first")]
    [InlineData("-3 down", "line 1: expected a frame number (0 or more) first")]
    [InlineData("# only a comment\n\n  5", "line 3: expected down, up, tap, move X Y, click PATH, key NAME or pad BUTTON after the frame number")]
    [InlineData("5 jump", "line 1: unknown event \"jump\" (expected down, up, tap, move, click, key or pad)")]
    [InlineData("5 move 10", "line 1: move needs X Y")]
    [InlineData("5 move 10 abc", "line 1: X and Y must be numbers")]
    [InlineData("5 move 10 NaN", "line 1: X and Y must be numbers")]
    [InlineData("5 down 1 2 3", "line 1: down takes no more than X Y")]
    [InlineData("1 tap\n2 click   # nothing to click", "line 2: click needs a scene path")]
    public void A_malformed_line_is_named_by_its_number(string script, string message)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(script, "run.txt"));
        // Only the start is compared, because the message goes on to quote the offending line, as
        // the next test shows in full.
        Assert.StartsWith("run.txt " + message, e.Message);
    }

    [Fact]
    public void A_malformed_script_stops_the_run_with_exit_code_2_before_anything_starts()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("run.txt"), "0 down\n12 wiggle\n");
        var run = HostRun.Start(null, "--headless", "--input", dir.File("run.txt"), "--data-dir", dir.Path);
        Assert.Equal(2, run.Code);
        Assert.Equal($"spindown: {dir.File("run.txt")} line 2: unknown event \"wiggle\" (expected down, up, tap, move, click, key or pad) (\"12 wiggle\")", run.ErrorText);
        // The data directory already exists here, so the test looks for the lock file in it rather
        // than for the folder.
        Assert.False(File.Exists(dir.File("prefs.lock")));
    }

    sealed class PointerLog : Component
    {
        public readonly List<string> Frames = new();
        public override void Update()
        {
            var i = Input;
            // Writes one entry per frame: H while held or a dash if not, then P or R in the frame
            // of a press or release, then the position.
            Frames.Add($"{(i.Held ? "H" : "-")}{(i.Pressed ? "P" : "")}{(i.Released ? "R" : "")} {i.Position.X},{i.Position.Y}");
        }
    }

    [Fact]
    public void The_game_sees_the_scripted_pointer_frame_by_frame_with_a_tap_held_for_exactly_one_frame()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("run.txt"), """
            # comments and blank lines are fine

            1 tap 100 200
            3 down      # keeps the last position
            3 move 50 60
            5 up 70 80
            7 tap
            7 up        # events of one frame happen in the order of their lines
            8 tap
            """);
        PointerLog log = null;
        var run = HostRun.Start(new CodeScenes(s => log = s.CreateObject("P").AddComponent<PointerLog>()),
            "--headless", "--frames", "10", "--input", dir.File("run.txt"), "--data-dir", dir.Path);
        Assert.Equal(0, run.Code);
        // Entry 0 is the pointer before any event. The tap of frame 1 gives HP and its release
        // comes by itself in frame 2. In frame 3 the down and the move are merged into one press
        // at 50,60. In frame 7 the up follows the tap within the same frame, so neither a press
        // nor a release is seen, and the tap of frame 8 still works normally.
        Assert.Equal(new[]
        {
            "- 270,480", "HP 100,200", "-R 100,200", "HP 50,60", "H 50,60", "-R 70,80", "- 70,80", "- 70,80", "HP 70,80", "-R 70,80",
        }, log.Frames);
    }

    [Fact]
    public void Click_presses_the_widget_at_a_scene_path_and_a_click_that_cannot_happen_stops_the_run()
    {
        using var dir = new TempDir();
        UIRecorder rec = null;
        // Both runs use this source, and each run builds the scene again and replaces rec, so the
        // calls checked below belong to the first run alone.
        var scenes = new CodeScenes(s =>
        {
            rec = s.CreateObject("Game").AddComponent<UIRecorder>();
            var canvas = UITestScene.Canvas(s);
            UITestScene.Button(s, "Play Button", canvas.Transform, new Vector2(270, 480), new Vector2(200, 80), rec);
            UITestScene.Button(s, "Hidden", canvas.Transform, new Vector2(270, 200), new Vector2(200, 80), rec).GameObject.SetActive(false);
        });
        // Frames count from 0, so a run of six ends with frame 5 and leaves one frame after the
        // second click.
        File.WriteAllText(dir.File("ok.txt"), "2 click Canvas/Play Button\n4 click Canvas/Play Button\n");
        var run = HostRun.Start(scenes, "--headless", "--frames", "6", "--input", dir.File("ok.txt"), "--data-dir", dir.Path);
        Assert.Equal(0, run.Code);
        Assert.Equal(new[] { "click", "click" }, rec.Calls);
        Assert.Empty(rec.Seen);

        File.WriteAllText(dir.File("bad.txt"), "2 click Canvas/Hidden\n");
        run = HostRun.Start(scenes, "--headless", "--frames", "6", "--input", dir.File("bad.txt"), "--data-dir", dir.Path);
        // The script is well formed, so it is not refused with code 2. The hidden button is only
        // discovered when frame 2 is played, and that ends the run with code 1.
        Assert.Equal(1, run.Code);
        Assert.Equal("spindown: input line 1 (frame 2): click Canvas/Hidden: the object is hidden", run.ErrorText);
    }
}
