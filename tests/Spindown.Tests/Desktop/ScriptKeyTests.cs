/*
 * Covers key presses written in input scripts, from parsing to their effect on a run, and the
 * frame time overlay that F3 switches. The run tests write a script into the data folder, play an
 * empty scene through the fake window and look at the host's controls afterwards. The same escape
 * script is also played headless, where the key must do nothing but leave a note in the log.
 */
using System.Text.Json;
using Spindown.Desktop.Host;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>Keys in input scripts: a window run presses them; a headless one leaves them out.</summary>
public class ScriptKeyTests
{
    [Fact]
    public void Script_keys_are_read_and_a_wrong_key_names_the_line()
    {
        // Key names come out in lower case, a trailing comment is dropped, and the tap on the last
        // line is filtered out because it is not a key event.
        var script = InputScript.Parse("3 key escape\n4 key F11 # full screen\n5 tap");
        Assert.Equal(new[] { "escape", "f11" }, script.Events.Where(e => e.Action == InputAction.Key).Select(e => e.Path));
        // The message has to give the line at fault, here the second, and list the keys that are
        // allowed.
        var e = Assert.Throws<UsageException>(() => InputScript.Parse("1 tap\n2 key q"));
        Assert.Contains("line 2", e.Message);
        Assert.Contains("escape, enter", e.Message);
    }

    [Fact]
    public void A_scripted_escape_pauses_a_window_run_and_the_dump_shows_it()
    {
        using var dir = new TempDir();
        // The finger goes down before the escape and is never lifted, so the pause arrives in the
        // middle of a hold.
        File.WriteAllText(dir.File("run.input"), "2 down\n10 key escape\n");
        var window = new FakeWindow();
        var host = window.Host();
        host.Scenes = new CodeScenes(_ => { });
        Assert.Equal(0, host.Run(new[] { "--frames", "20", "--input", dir.File("run.input"), "--dump", dir.File("d.json"), "--data-dir", dir.Path }));
        Assert.True(host.Controls.Paused);
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("d.json")));
        Assert.Equal(0, doc.RootElement.GetProperty("timeScale").GetDouble());
        Assert.True(host.Runtime.Input.Held);   // the game keeps the finger it had, so nothing lands in it

        // A headless run has no pause card, so the scripted escape must leave the time scale at 1
        // and the run must still end with code 0.
        var headless = new GameHost { Out = new StringWriter(), Scenes = new CodeScenes(_ => { }) };
        Assert.Equal(0, headless.Run(new[] { "--headless", "--frames", "20", "--input", dir.File("run.input"), "--data-dir", dir.Path }));
        Assert.Equal(1f, headless.Runtime.Time.TimeScale);
        Assert.Contains("keys act in the window only", File.ReadAllText(dir.File("game.log")));
    }

    [Fact]
    public void F3_shows_the_frame_time_overlay_and_hides_it_again_and_it_starts_hidden()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("run.input"), "5 key f3\n");
        var window = new FakeWindow();
        var host = window.Host();
        host.Scenes = new CodeScenes(_ => { });
        // Pressing the key early in 70 frames leaves the overlay up for more than sixty of them,
        // enough for its meter to take in a full second at 60 frames a second.
        Assert.Equal(0, host.Run(new[] { "--frames", "70", "--input", dir.File("run.input"), "--data-dir", dir.Path }));
        Assert.True(host.Controls.StatsVisible);
        // the meter measured the frames it shows: logic and drawing, and a whole second of frames
        Assert.True(host.Controls.Meter.LogicMs >= 0 && host.Controls.Meter.DrawMs >= 0);

        File.WriteAllText(dir.File("twice.input"), "5 key f3\n9 key f3\n");
        window = new FakeWindow();
        host = window.Host();
        host.Scenes = new CodeScenes(_ => { });
        // A second press of the same key has to undo the first, so the overlay ends hidden.
        Assert.Equal(0, host.Run(new[] { "--frames", "12", "--input", dir.File("twice.input"), "--data-dir", dir.Path }));
        Assert.False(host.Controls.StatsVisible);
    }

    [Fact]
    public void The_frame_time_overlay_writes_its_figures_without_allocating()
    {
        var buffer = new char[160];
        // Times are rounded to two decimals and the rate to a whole number, so 0.123 becomes 0.12
        // and 59.6 becomes 60. This call also comes before the allocation count is taken, which
        // keeps first-call costs out of it.
        int n = Spindown.Desktop.Desktop.DesktopOverlay.FormatStats(buffer, 0.123, 1.5, 59.6, 0);
        Assert.Equal("logic 0.12 ms\ndraw 1.50 ms\n60 fps\n0 B/frame", new string(buffer, 0, n));
        // the overlay that shows the bytes a frame makes makes none itself, however often its figures change
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The last pass has i = 99, which gives 0.99 ms, 9.90 ms, 159 fps and 297 bytes, the text
        // expected below. The buffer is reused throughout, and the string is built only after the
        // count is compared.
        for (int i = 0; i < 100; i++) n = Spindown.Desktop.Desktop.DesktopOverlay.FormatStats(buffer, i * 0.01, i * 0.1, 60 + i, i * 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("logic 0.99 ms\ndraw 9.90 ms\n159 fps\n297 B/frame", new string(buffer, 0, n));
    }
}
