/*
 * Checks that the sample content reports no problems and that scenes 0 and 1 load and run. Shipped
 * builds the library, and the test hands it to a single runtime that loads both scenes in turn, so
 * the second load replaces a scene that has already played.
 */
using System.Numerics;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;
using Spindown.Engine.UI;
using Xunit;

namespace Spindown.Tests.Content;

public class SampleContentTests
{
    /// <summary>The shipped content, with stand-ins for any basic mesh whose generator has not landed yet.</summary>
    internal static ContentLibrary Shipped()
    {
        var dir = ContentLibrary.FindContentDirectory();
        Assert.NotNull(dir);
        var lib = ContentLibrary.Load(dir);
        foreach (var name in new[] { "cube", "sphere", "cylinder", "plane" })
            if (!lib.HasGenerator("mesh", name))
                lib.AddGenerator("mesh", name, _ => new Mesh { Name = name, Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Indices = new[] { 0, 1, 2 } });
        return lib;
    }

    [Fact]
    public void The_shipped_content_checks_clean_and_both_scenes_load_and_run()
    {
        var lib = Shipped();
        // Other content is checked by --check-content; here only the sample pieces must be clean.
        var found = lib.CheckAll().Where(m => m.Contains("/scenes/") || m.Contains("/materials/Sample") || m.Contains("/templates/samples/")).ToList();
        // The joined messages make a failure list every problem found.
        Assert.True(found.Count == 0, string.Join("\n", found));
        Assert.True(lib.SceneCount >= 2);
        var rt = new Runtime(new Services()) { SceneSource = lib };
        for (int i = 0; i < 2; i++)
        {
            rt.LoadSceneNow(i);
            Assert.Equal(i, rt.ActiveSceneIndex);
            // With no main camera this compares against null and fails as an assertion instead of
            // throwing.
            Assert.Equal("MainCamera", rt.MainCamera?.Tag);
            Assert.NotNull(rt.Scene.FindObjectOfType<Light>());
            Assert.NotNull(rt.Scene.FindObjectOfType<MeshRenderer>()?.mesh);
            Assert.NotNull(rt.Scene.FindObjectOfType<Text>());
            // Ten frames, about 0.17 s of play, pass if nothing throws.
            for (int f = 0; f < 10; f++) rt.Frame(1 / 60f);
        }
    }
}
