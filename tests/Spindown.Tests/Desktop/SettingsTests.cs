/*
 * Checks that sound, full screen and window size carry over between launches and do not disturb
 * the game's progress in the same preferences file. Launch plays one complete run in an empty
 * scene; calling it again with the same folder stands for starting the program again. Changes are
 * made by keys, by resizing the fake window or through the rows of the pause card. They are then
 * read back from the next launch or from the file.
 */
using System.Numerics;
using System.Text.Json;
using Spindown.Desktop.Desktop;
using Spindown.Desktop.Window;
using Spindown.Tests.Host;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>Sound, full screen and the window's size, kept from one launch to the next.</summary>
public class SettingsTests
{
    static readonly CodeScenes Empty = new(_ => { });

    /// <summary>
    /// Runs the host to the end and returns the window, which still shows its opening size and full
    /// screen state. Extra arguments are added after the usual ones, and a null script leaves the
    /// window with its default input.
    /// </summary>
    static FakeWindow Launch(TempDir dir, Func<FakeWindow, int, WindowInput> script = null, params string[] extra)
    {
        var window = new FakeWindow();
        if (script != null) window.Script = (f, _) => script(window, f);
        var host = window.Host();
        host.Scenes = Empty;
        int code = host.Run(new[] { "--frames", "120", "--data-dir", dir.Path }.Concat(extra).ToArray());
        Assert.Equal(0, code);
        Muted = host.Runtime.Services.Audio.Muted;
        return window;
    }

    /// <summary>
    /// Carries the sound state out of Launch, which returns only the window. Every launch
    /// overwrites it, so it has to be checked before the next one.
    /// </summary>
    static bool Muted;

    [Fact]
    public void Sound_full_screen_and_window_size_survive_a_restart_and_size_on_the_command_line_is_for_one_run()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"Current Level\": 4, \"DiamondsCollected\": 250}");

        // With progress but no settings in the file, the first launch must show the defaults: 540
        // by 960, windowed and with sound.
        var first = Launch(dir);
        Assert.Equal((540, 960), first.OpenedAt);
        Assert.False(first.Fullscreen);
        Assert.False(Muted);

        // The new size comes at frame 10 and full screen at frame 80, which gives the size time to
        // settle and be saved while still windowed. The size of the full screen must not replace
        // it.
        var window = Launch(dir, (w, f) =>
        {
            var input = FakeWindow.Idle();
            if (f == 5) input.MutePressed = true;
            if (f == 10) w.Size = (700, 1100);   // dragged to a new size, settles
            if (f == 80) input.FullscreenPressed = true;
            return input;
        });
        Assert.True(window.Fullscreen);

        var again = Launch(dir);
        Assert.Equal((700, 1100), again.OpenedAt);
        Assert.True(again.Fullscreen);
        Assert.True(Muted);

        // The size given on the command line applies to this launch, yet the file read afterwards
        // must still hold 700x1100.
        var sized = Launch(dir, null, "--size", "600x1066");
        Assert.Equal((600, 1066), sized.OpenedAt);

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        var root = doc.RootElement;
        Assert.Equal("700x1100", root.GetProperty(DesktopSettings.WindowKey).GetString());
        Assert.Equal(0, root.GetProperty(DesktopSettings.SoundKey).GetInt32());
        Assert.Equal(1, root.GetProperty(DesktopSettings.FullscreenKey).GetInt32());
        // the game's progress is left as it was
        Assert.Equal(4, root.GetProperty("Current Level").GetInt32());
        Assert.Equal(250, root.GetProperty("DiamondsCollected").GetInt32());
    }

    [Fact]
    public void The_pause_cards_rows_switch_sound_and_full_screen_and_save_them()
    {
        using var dir = new TempDir();
        var row = (PauseChoice c) => PauseCard.CentreOf(c);
        // The click on Sound takes two frames, held at 6 and released at 7. The pointer then
        // returns to the corner, so the keys alone move the highlight from Sound to Full screen.
        var window = Launch(dir, (_, f) =>
        {
            var input = FakeWindow.Idle(new Vector2(20, 20));
            switch (f)
            {
                case 3: input.EscapePressed = true; break;
                case 6: input = FakeWindow.Idle(row(PauseChoice.Sound)); input.MouseHeld = true; break;
                case 7: input = FakeWindow.Idle(row(PauseChoice.Sound)); break;
                case 9: input.DownPressed = true; break;            // the mouse left the highlight on Sound: → Full screen
                case 12: input.EnterPressed = true; input.EnterHeld = true; break;
            }
            return input;
        });
        Assert.True(Muted);
        Assert.True(window.Fullscreen);
        Assert.True(window.Overlay != null);
        var prefs = File.ReadAllText(dir.File("prefs.json"));
        Assert.Contains("\"settings.sound\": 0", prefs);
        Assert.Contains("\"settings.fullscreen\": 1", prefs);
    }

    [Fact]
    public void Space_on_the_pause_card_chooses_the_highlighted_row_and_a_space_held_when_it_opened_does_not()
    {
        using var dir = new TempDir();
        // Had the Space held at the opening counted, it would have chosen Resume and closed the
        // card. It is up again by frame 7, so the press at frame 11 is a new one and lands on
        // Sound; the muted state at the end proves both halves.
        Launch(dir, (_, f) =>
        {
            var input = FakeWindow.Idle();
            if (f is >= 2 and <= 6) input.SpaceHeld = true;      // held through the opening of the card
            if (f == 4) input.EscapePressed = true;
            if (f is 8 or 9) input.DownPressed = true;           // Resume → Restart → Sound
            if (f == 11) input.SpaceHeld = true;
            return input;
        });
        Assert.True(Muted);
    }
}
