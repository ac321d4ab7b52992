using System.Text.RegularExpressions;
using Xunit;

namespace Spindown.Tests.Window;

/// <summary>
/// The draw-list recorder takes down everything a frame draws: replayed with the window library alone, the list
/// draws the very picture the game drew (a descent with its obstacles and HUD, the shop with its tiles and texts).
/// The interface's text, every size in one atlas, draws as the library's own fonts do, the largest sizes too,
/// whose glyphs run over onto a second page of the atlas. A material changed after it was drawn is drawn as it is now.
/// </summary>
public class DrawListTests
{
    [XvfbFact]
    public void A_recorded_frame_replayed_by_a_bare_loop_draws_the_same_picture_as_the_game_and_atlas_text_matches_the_library()
    {
        var dir = Directory.CreateTempSubdirectory("spindown-drawlist-");
        try
        {
            var (code, output) = XvfbRun.Run("dotnet", new[] { BenchTool(), "window-fps", "check", dir.FullName });
            Assert.True(code == 0, output);
            var pictures = Regex.Matches(output, @"picture (\S+) / \S+: (\d+) of (\d+) pixels differ, (\d+) by more than 16, at most by (\d+)");
            Assert.True(pictures.Count == 2, output);
            foreach (Match m in pictures)
            {
                // the same calls in the same order: nothing may differ beyond a rounding of the rasteriser
                Assert.True(int.Parse(m.Groups[4].Value) == 0 && int.Parse(m.Groups[2].Value) < 50, $"{m.Groups[1].Value}: {m.Value}");
                var (w, h, px) = PngPixels.Load(Path.Combine(dir.FullName, m.Groups[1].Value));
                Assert.True(PngPixels.DistinctColours(px) > 50, $"{m.Groups[1].Value} is nearly blank");
            }
            // text from the one atlas of every size looks as the window library's own font of that file and size draws it
            var glyphs = Regex.Match(output, @"glyphs (\S+) / \S+: (\d+) of (\d+) pixels differ, (\d+) by more than 16");
            if (!output.Contains("glyphs: no font on this system"))
            {
                Assert.True(glyphs.Success, output);
                Assert.True(int.Parse(glyphs.Groups[4].Value) == 0 && int.Parse(glyphs.Groups[2].Value) < 50, glyphs.Value);
                // the big lines really are drawn from either side of a page's end
                var pages = Regex.Match(output, @"the big lines' glyphs on (\d+) and (\d+)");
                Assert.True(pages.Success && int.Parse(pages.Groups[1].Value) >= 2 && int.Parse(pages.Groups[2].Value) >= 2, output);
            }
            // a material changed after it was drawn shows at once: its colour, and the pass its see-through colour puts it in
            Assert.True(output.Contains("material change: opaque, then see-through, then opaque"), output);
            // the lists hold meshes and the interface's glyphs
            foreach (Match m in Regex.Matches(output, @"draw list: (\d+) calls, (\d+) meshes, (\d+) glyphs"))
                Assert.True(int.Parse(m.Groups[2].Value) > 10 && int.Parse(m.Groups[3].Value) > 10, m.Value);
        }
        finally { dir.Delete(true); }
    }

    internal static string BenchTool()
    {
        var (config, tfm) = XvfbRun.BuildFlavour();
        var root = XvfbRun.RepoRoot();
        var path = Path.Combine(root, "bench", "bin", config, tfm, "Spindown.Bench.dll");
        // built when missing or older than the game this test was built with (the bench is not a reference of the tests)
        var game = Path.Combine(AppContext.BaseDirectory, "spindown.dll");
        var benchGame = Path.Combine(Path.GetDirectoryName(path)!, "spindown.dll");
        if (!File.Exists(path) || File.Exists(game) && (!File.Exists(benchGame) || File.GetLastWriteTimeUtc(benchGame) < File.GetLastWriteTimeUtc(game)))
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, "bench")}\" -c {config} -v q") { UseShellExecute = false };
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(240_000);
        }
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }
}
