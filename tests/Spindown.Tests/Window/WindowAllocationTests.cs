using System.Text.RegularExpressions;
using Xunit;

namespace Spindown.Tests.Window;

/// <summary>
/// The window's polling and drawing allocate nothing on the managed heap once a scene has settled: a level's
/// descent and finale, the level-complete panel, the shop and the fire pole, each played a second time in the same
/// process (what a process makes once, such as the programs and the text sizes, is made in the first pass), and the
/// text sizes and programs made ahead are all ready by then.
/// </summary>
public class WindowAllocationTests
{
    [XvfbFact]
    public void Settled_frames_of_every_real_scene_allocate_nothing_in_the_window()
    {
        var (code, output) = XvfbRun.Run("dotnet", new[] { DrawListTests.BenchTool(), "window-fps", "alloc", "60" }, timeoutMs: 300_000);
        Assert.True(code == 0, output);
        var lines = Regex.Matches(output, @"alloc (.+?): (\d+) bytes over (\d+) settled frames");
        Assert.True(lines.Count == 5, output);
        foreach (Match m in lines)
        {
            // enough frames of the scene itself were counted for a steady cost to show
            Assert.True(int.Parse(m.Groups[3].Value) >= 30, m.Value);
            Assert.True(m.Groups[2].Value == "0", m.Value);
        }
        // the text sizes and programs a later scene may need were made between the first frames, not in its frames
        Assert.Contains("made ahead: every size and program", output);
    }
}
