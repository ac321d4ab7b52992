/*
 * Calls MaterialMatch.Validate directly, without a runtime or frames, and checks both of its
 * results: the colour written to the material and the problems added to the caller's list.
 */
using Spindown.Engine;
using Spindown.Engine.Rendering;
using Spindown.Game.Level;
using Xunit;

namespace Spindown.Tests.Level;

public class ColourMatchCheckTests
{
    [Fact]
    public void The_content_check_refreshes_colour_matching_and_names_a_missing_material()
    {
        var mat = new Material("obstacles", ShaderKind.Toon);
        var m = new GameObject("Palette").AddComponent<MaterialMatch>();
        m.baseColor = Color.Red; m.shadowColor = Color.Black; m.ColorPalete = mat; m.change = true;
        var problems = new List<string>();
        m.Validate(problems);
        Assert.Empty(problems);
        Assert.Equal(Color.Red, mat.GetColor(Material.ToonLit));
        // The list is still empty here, so Single proves exactly one new problem.
        m.ColorPalete = null;
        m.Validate(problems);
        Assert.Single(problems);
    }
}
