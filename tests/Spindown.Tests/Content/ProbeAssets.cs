/*
 * Supplies two generators marked by attribute, a one-triangle mesh and a texture, both scaled by
 * an optional size argument.
 */
using System.Numerics;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;

namespace Spindown.Tests.Content;

static class ProbeAssets
{
    /// <summary>
    /// Grows with each Box call and is not reset here, so compare differences.
    /// </summary>
    public static int BoxesMade;

    [AssetGenerator("mesh", "test-box")]
    public static Mesh Box(AssetArgs a)
    {
        BoxesMade++;
        float s = a.Float("size", 1);
        return new Mesh { Vertices = new[] { Vector3.Zero, new Vector3(s, 0, 0), new Vector3(0, s, 0) }, Indices = new[] { 0, 1, 2 } };
    }

    [AssetGenerator("texture", "test-dot")]
    public static Texture Dot(AssetArgs a) => new("dot", a.Int("size", 2), a.Int("size", 2));
}
