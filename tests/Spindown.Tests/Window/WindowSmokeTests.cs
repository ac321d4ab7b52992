/*
 * Starts the built programs as child processes and judges them from outside, by exit code, printed
 * text and the pixels of the PNG they save. Tool supplies the path of a program's dll, XvfbRun.Run
 * starts it under a virtual display, and PngPixels reads the picture back. The two tests without
 * XvfbFact need no display at all and return early when not on Linux. Tests that write files do so
 * in a temporary directory of their own, deleted in a finally block.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Spindown.Tests.Window;

/// <summary>Real windows under a virtual display: the pictures are not blank and not mirrored.</summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Uses the configuration and target folder of the running tests: from bin/Debug/net10.0,
    /// "bench" resolves to bench/bin/Debug/net10.0 under the repository root.
    /// </summary>
    static string Tool(string project, string dll)
    {
        var (config, tfm) = XvfbRun.BuildFlavour();
        var root = XvfbRun.RepoRoot();
        var path = Path.Combine(root, project, "bin", config, tfm, dll);
        if (!File.Exists(path))
        {
            // Only a missing dll is built; one already there is used as it stands.
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, project)}\" -c {config} -v q") { UseShellExecute = false };
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(240_000);
        }
        // A failed build surfaces here, as the missing file.
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }

    [Theory]
    [InlineData(":59999")]
    [InlineData(":59999.0")]
    [InlineData("unix:59998")]
    [InlineData("no-colon")]
    [InlineData(":x")]
    public void A_display_that_cannot_be_opened_is_named_in_the_problem(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var check = Spindown.Desktop.Window.DisplayCheck.Open(display, null, out var problem);
        Assert.StartsWith("cannot connect to the display " + display, problem);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("spindown-nodisplay-");
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Tool("src/Spindown.Desktop", "spindown.dll"), "--frames", "5", "--data-dir", Path.Combine(dir.FullName, "data") }) psi.ArgumentList.Add(a);
            // Both variables go from the child's environment only, so the test also works on a
            // desktop that has a display.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Stderr is drained while stdout is read to its end; read one after the other, a full
            // stderr pipe could block the child and hang the test.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd() + err.Result;
            Assert.True(p.WaitForExit(60_000));
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}{XvfbRun.Signal(p.ExitCode)}\n{output}");
            Assert.Contains("display", output);
            // .NET stack trace lines begin this way, so an unhandled exception would show up here.
            Assert.DoesNotContain("   at ", output);
        }
        finally { dir.Delete(true); }
    }

    [XvfbFact]
    public void A_program_that_dies_of_a_signal_under_the_virtual_display_is_reported_with_the_signal()
    {
        // The shell sends the signal to itself ($$ is its own process id); 128 + 11 gives the 139
        // below, which XvfbRun.Signal turns into the text.
        var (code, output) = XvfbRun.Run("sh", new[] { "-c", "kill -SEGV $$" });
        Assert.Equal(139, code);
        Assert.Contains("died of SIGSEGV, signal 11", output);
    }

    [XvfbFact]
    public void Game_window_runs_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        var dir = Directory.CreateTempSubdirectory("spindown-game-");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var data = Path.Combine(dir.FullName, "data");
            var (code, output) = XvfbRun.Run("dotnet", new[] { Tool("src/Spindown.Desktop", "spindown.dll"), "--frames", "30", "--screenshot", png, "--data-dir", data });
            Assert.True(code == 0, output);
            Assert.DoesNotContain("INFO:", output);
            Assert.True(File.Exists(png), "no screenshot written\n" + output);
            var (w, h, px) = PngPixels.Load(png);
            Assert.Equal((540, 960), (w, h));
            Assert.True(PngPixels.DistinctColours(px) >= 8, "the screenshot is nearly blank");
        }
        finally { dir.Delete(true); }
    }

    [XvfbFact]
    public void Drawn_scene_puts_a_marker_where_the_camera_projects_it_and_is_not_blank()
    {
        var dir = Directory.CreateTempSubdirectory("spindown-window-");
        try
        {
            var png = Path.Combine(dir.FullName, "demo.png");
            var (code, output) = XvfbRun.Run("dotnet", new[] { Tool("bench", "Spindown.Bench.dll"), "window-fps", "20", png });
            Assert.True(code == 0, output);
            Assert.DoesNotContain("INFO:", output);
            var (w, h, px) = PngPixels.Load(png);
            Assert.Equal((540, 960), (w, h));
            Assert.True(PngPixels.DistinctColours(px) > 50, "the picture has too few colours");

            // the yellow marker stands right of the camera: the engine's projection says where it must be drawn
            var m = Regex.Match(output, @"marker should be drawn at <([-\d.]+), ([-\d.]+),");
            Assert.True(m.Success, output);
            // Invariant culture keeps the dot a decimal point whatever the machine's locale.
            float sx = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            float sy = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // Near the centre the marker and its mirror image would overlap, and the last check
            // would prove nothing.
            Assert.True(sx > w / 2f, "the marker is meant to be on the right half");
            // The printed y counts up from the bottom, picture rows down from the top: (400.5,
            // 600.2) becomes column 400, row 960 - 1 - 600 = 359.
            int x = (int)sx, y = h - 1 - (int)sy;
            // Four bytes per pixel, row after row: (359 * 540 + 400) * 4 = 777040.
            int i = (y * w + x) * 4;
            Assert.True(px[i] > 200 && px[i + 1] > 170 && px[i + 2] < 90, $"expected the yellow marker at ({x}, {y}), found {px[i]},{px[i + 1]},{px[i + 2]}");
            // and its mirror image on the left is not yellow
            int j = (y * w + (w - 1 - x)) * 4;
            // Same row and thresholds, opposite column: 400 is checked against 540 - 1 - 400 =
            // 139.
            Assert.False(px[j] > 200 && px[j + 1] > 170 && px[j + 2] < 90, "the marker also shows mirrored");
        }
        finally { dir.Delete(true); }
    }
}
