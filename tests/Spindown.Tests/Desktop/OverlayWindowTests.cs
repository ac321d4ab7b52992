/*
 * Launches the built game as a separate process under a virtual display, has it save a screenshot,
 * and judges what was drawn from the colours of single pixels. Each test works in its own
 * temporary folder, which holds the input script, the images and the save data and is deleted at
 * the end even on failure. Exit codes are checked before an image is read, so a crashed run
 * reports its own output.
 */
using System.Numerics;
using Spindown.Desktop.Desktop;
using Spindown.Tests.Window;
using Xunit;

namespace Spindown.Tests.Desktop;

/// <summary>The desktop's own layer drawn in a real window under a virtual display.</summary>
public class OverlayWindowTests
{
    /// <summary>
    /// Takes the configuration and framework from BuildFlavour to find the matching game build, and
    /// fails with the path when that build is absent.
    /// </summary>
    static string Game()
    {
        var (config, tfm) = XvfbRun.BuildFlavour();
        var path = Path.Combine(XvfbRun.RepoRoot(), "src/Spindown.Desktop", "bin", config, tfm, "spindown.dll");
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }

    /// <summary>
    /// Logical Y grows upwards while the image's rows run down, hence the flip from 960. At (52,
    /// 100) the row is 860 and the index (860 * 540 + 52) * 4 = 1857808. Y must be from 1 to 960,
    /// as 0 would land one row past the end.
    /// </summary>
    static (byte r, byte g, byte b) At(byte[] px, Vector2 logical)
    {
        int x = (int)logical.X, y = 960 - (int)logical.Y;
        int i = (y * 540 + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [XvfbFact]
    public void The_pause_card_and_the_first_launch_hint_are_drawn_over_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("spindown-overlay-");
        try
        {
            var script = Path.Combine(dir.FullName, "pause.input");
            File.WriteAllText(script, "5 key escape\n");
            var hint = Path.Combine(dir.FullName, "hint.png");
            var pause = Path.Combine(dir.FullName, "pause.png");
            // The two runs get separate data folders, so nothing the first one saves can change
            // the second.
            var (code, output) = XvfbRun.Run("dotnet", new[] { Game(), "--frames", "12", "--screenshot", hint, "--data-dir", Path.Combine(dir.FullName, "a") });
            Assert.True(code == 0, output);
            (code, output) = XvfbRun.Run("dotnet", new[] { Game(), "--frames", "12", "--input", script, "--screenshot", pause, "--data-dir", Path.Combine(dir.FullName, "b") });
            Assert.True(code == 0, output);

            var (_, _, px) = PngPixels.Load(hint);
            var pill = At(px, new Vector2(52, DesktopOverlay.HintY));
            Assert.True(pill.r < 100 && pill.b < 140, $"no hint panel: {pill}");

            (_, _, px) = PngPixels.Load(pause);
            var resume = At(px, PauseCard.CentreOf(PauseChoice.Resume) + new Vector2(-150, 0));
            Assert.True(resume.r > 220 && resume.g < 140 && resume.b > 120, $"the highlighted row is not pink: {resume}");
            var card = At(px, new Vector2(PauseCard.Left + 8, 480));
            Assert.True(card.r > 240 && card.g > 240 && card.b > 240, $"no white card: {card}");
            // Same height as the card sample above, but near the window's left edge, where the
            // dimmed game shows.
            var dimmed = At(px, new Vector2(20, 480));
            Assert.True(dimmed.r < 120, $"the game is not dimmed: {dimmed}");
        }
        finally { dir.Delete(true); }
    }

    [XvfbFact]
    public void A_scripted_pad_opens_the_options_card_in_the_window_and_its_choice_is_saved()
    {
        var dir = Directory.CreateTempSubdirectory("spindown-pad-");
        try
        {
            var script = Path.Combine(dir.FullName, "pad.input");
            // Start, up past Quit to Options, A; down to the colour-blind-safe row, A
            File.WriteAllText(script, "5 pad start\n7 pad up\n9 pad up\n11 pad a\n13 pad down\n15 pad a\n");
            var shot = Path.Combine(dir.FullName, "options.png");
            var data = Path.Combine(dir.FullName, "data");
            var (code, output) = XvfbRun.Run("dotnet", new[] { Game(), "--frames", "20", "--input", script, "--screenshot", shot, "--data-dir", data });
            Assert.True(code == 0, output);
            // The process has exited by now, so this reads what was really written to disk.
            Assert.Contains("\"settings.colourSafe\": 1", File.ReadAllText(Path.Combine(data, "prefs.json")));
            var (_, _, px) = PngPixels.Load(shot);
            var row = At(px, PauseCard.CentreOf(PauseChoice.ColourSafe) + new Vector2(-150, 0));
            Assert.True(row.r > 220 && row.g < 140 && row.b > 120, $"the colour-blind-safe row is not highlighted: {row}");
        }
        finally { dir.Delete(true); }
    }
}
