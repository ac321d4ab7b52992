/*
 * Checks that generated meshes have triangle winding that agrees with their stored vertex normals.
 * Meshes supplies one built mesh per case, from single primitives through whole props and heads to
 * each boot, and the theory passes it to FacesAgree. A new generator is covered by adding a line
 * to Meshes.
 */
using System.Numerics;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;
using Spindown.Game.Content;
using Xunit;

namespace Spindown.Tests.Level;

public class MeshKitTests
{
    /// <summary>Triangles whose winding disagrees with their vertex normals get culled from the wrong side.</summary>
    static void FacesAgree(Mesh m)
    {
        // Indices are read in threes, and the bound skips an incomplete group at the end.
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area in length, so slivers under about
            // 5e-7 square units are passed over: their direction is mostly rounding noise.
            if (n.LengthSquared() < 1e-12f) continue;
            // The sum is left unnormalised because only the sign of the dot product matters.
            var vn = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(n, vn) > 0, $"{m.Name}: triangle {i / 3} faces against its normals");
        }
    }

    public static IEnumerable<object[]> Meshes()
    {
        yield return new object[] { new MeshKit().Ellipsoid(new Vector3(1, 2, 1)).Build("ellipsoid") };
        yield return new object[] { new MeshKit().Box(new Vector3(1, 2, 3)).Build("box") };
        // A negative scale on one axis mirrors the shape and turns its winding round, so this case
        // fails unless the builder compensates for it.
        yield return new object[] { new MeshKit().At(Vector3.Zero, default, new Vector3(-1, 1, 1)).Box(Vector3.One).Build("mirrored box") };
        yield return new object[] { new MeshKit().Helix(0.4f, 0, 1, 2, 0.05f).Build("helix") };
        yield return new object[] { new MeshKit().Torus(1, 0.2f).Build("torus") };
        yield return new object[] { new MeshKit().Cylinder(-1, 1, 0.5f, 0.2f).Build("cone") };
        yield return new object[] { new MeshKit().Annulus(0.5f, 1, 0.1f).Build("annulus") };
        yield return new object[] { new MeshKit().Dome(new Vector3(1), -20).Build("dome") };
        yield return new object[] { new MeshKit().Star(5, 0.5f, 0.22f, 0.2f).Build("star") };
        yield return new object[] { MeshFactory.FanAsset(AssetArgs.Empty) };
        yield return new object[] { GameAssets.Hammer(AssetArgs.Empty) };
        yield return new object[] { GameAssets.SpikeBall(AssetArgs.Empty) };
        yield return new object[] { Heads.Head(AssetArgs.Of(("hairStyle", 3), ("face", 2))) };
        for (int i = 0; i < Boots.Count; i++) yield return new object[] { Boots.Build(i) };
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Generated_meshes_face_the_way_their_normals_say(Mesh m) => FacesAgree(m);
}
