using System.Text.RegularExpressions;
using Xunit;

namespace Spindown.Tests.Window;

/// <summary>
/// Textures with mipmaps go up with their smaller levels made by the game instead of the driver: drawn shrunk to
/// many sizes (between levels, rotated, repeated), random textures of every shape and an outfit pattern look exactly
/// as they do with the driver's own levels.
/// </summary>
public class MipChainTests
{
    [XvfbFact]
    public void Textures_with_levels_made_beforehand_draw_exactly_as_with_the_drivers_levels()
    {
        var (code, output) = XvfbRun.Run("dotnet", new[] { DrawListTests.BenchTool(), "mip-check" });
        Assert.True(code == 0, output);
        var m = Regex.Match(output, @"mip-check: (\d+) pictures, (\d+) pixels differ");
        Assert.True(m.Success, output);
        Assert.True(int.Parse(m.Groups[1].Value) >= 50, output);
        Assert.True(m.Groups[2].Value == "0", output);
    }
}
