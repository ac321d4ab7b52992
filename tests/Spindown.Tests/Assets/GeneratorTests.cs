/*
 * Runs the asset generators, found by reflection in the engine and game assemblies, and checks the
 * meshes, textures and sounds they return. Make is the main path: it turns a JSON request into a
 * (kind, name) key, looks up the method and invokes it; other tests call a factory directly. Forms
 * feeds both the well-formedness theory and the coverage test, so a new generator needs an entry
 * there. Keys must be unique, because ToDictionary throws on a duplicate.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Spindown.Engine;
using Spindown.Engine.Audio;
using Spindown.Engine.Content;
using Spindown.Engine.Rendering;
using Spindown.Game.Content;
using Xunit;

namespace Spindown.Tests.Assets;

public class GeneratorTests
{
    // the engine's generic generators and the game's own
    static readonly Dictionary<(string kind, string name), MethodInfo> Generators =
        new[] { typeof(MeshFactory).Assembly, typeof(GameAssets).Assembly }.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .SelectMany(m => m.GetCustomAttributes<AssetGeneratorAttribute>().Select(g => (key: (g.Kind, g.Name), m)))
            .ToDictionary(x => x.key, x => x.m);

    static object Make(string json)
    {
        // The document is disposed when Make returns, so a generator has to read its arguments
        // during the call; a JsonElement kept for later would throw.
        using var doc = JsonDocument.Parse(json);
        var kindProp = doc.RootElement.EnumerateObject().First(p => p.Name.StartsWith('@'));
        var key = (kindProp.Name[1..], kindProp.Value.GetString());
        Assert.True(Generators.ContainsKey(key), $"no generator {key}");
        // The null target means generators must be static. Reflection wraps whatever they throw in
        // a TargetInvocationException, which is why the tests of bad input look at InnerException.
        return Generators[key].Invoke(null, new object[] { new AssetArgs(doc.RootElement) });
    }

    /// <summary>
    /// The '@' property has to come first in each entry: Make accepts it anywhere, but the coverage
    /// test reads the first property.
    /// </summary>
    static readonly string[] Forms =
    {
        """{"@mesh": "box", "size": [1, 2, 3]}""", """{"@mesh": "sphere", "radius": 0.4}""", """{"@mesh": "sphere", "radii": [0.2, 0.4, 0.3], "rings": 6}""",
        """{"@mesh": "cylinder", "from": 0, "to": 2, "radiusTop": 0.2}""", """{"@mesh": "capsule", "height": 1}""", """{"@mesh": "cone"}""",
        """{"@mesh": "torus", "tube": 0.1, "offset": [0, 1, 0], "tint": "#ff0000"}""", """{"@mesh": "annulus"}""", """{"@mesh": "helix", "turns": 3}""",
        """{"@mesh": "plane", "size": 4, "subdivisions": 3}""", """{"@mesh": "quad"}""", """{"@mesh": "ring"}""",
        """{"@mesh": "rounded-box", "size": [2, 1, 1], "radius": 0.2}""", """{"@mesh": "fan", "blades": 4}""", """{"@mesh": "blade"}""",
        """{"@mesh": "star", "points": 6}""",
        """{"@mesh": "gem", "facets": 6}""", """{"@mesh": "pole", "height": 5, "bands": 4}""", """{"@mesh": "boot", "style": 3}""",
        """{"@mesh": "head", "hairStyle": 2}""", """{"@mesh": "hammer"}""", """{"@mesh": "spikeball"}""", """{"@mesh": "shard"}""",
        """{"@texture": "stripes", "diagonal": true}""", """{"@texture": "checks"}""", """{"@texture": "gradient", "color3": [1, 1, 1]}""",
        """{"@texture": "noise", "size": 64}""", """{"@texture": "glow"}""", """{"@texture": "outfit", "pattern": 4}""", """{"@texture": "trail", "pattern": 2}""",
        """{"@sound": "chime"}""", """{"@sound": "scream"}""", """{"@sound": "cheer", "length": 1.5}""", """{"@sound": "music"}""",
        """{"@sound": "tap-ok"}""", """{"@sound": "tap-miss"}""", """{"@sound": "click"}""", """{"@sound": "whoosh"}""",
        """{"@sound": "glass-break"}""", """{"@sound": "pop"}""", """{"@sound": "fanfare"}""",
    };

    public static TheoryData<string> ContentForms => new(Forms);

    [Theory, MemberData(nameof(ContentForms))]
    public void EachGeneratorNamedInContentMakesWellFormedOutput(string json)
    {
        switch (Make(json))
        {
            case Mesh m:
                Assert.NotEmpty(m.Indices);
                Assert.Equal(0, m.Indices.Length % 3);
                // InRange includes both ends, hence the - 1: with 24 vertices the highest valid
                // index is 23.
                Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
                Assert.Equal(m.Vertices.Length, m.Normals.Length);
                Assert.Equal(m.Vertices.Length, m.UVs.Length);
                Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
                Assert.True(m.Colors == null || m.Colors.Length == m.Vertices.Length);
                AssertWindingFollowsNormals(m);
                break;
            case Texture t:
                Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
                // A pixel is four bytes with alpha last, so pixel i has its alpha at i * 4 + 3. At
                // least one pixel must be nearly opaque, or the texture would hardly show.
                var alphas = Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4 + 3]).ToArray();
                Assert.Contains(alphas, a => a > 200);
                // Reading the four bytes as one int makes two pixels differ when any channel does,
                // alpha included, so a texture that varies in alpha alone passes.
                var colours = Enumerable.Range(0, t.Width * t.Height).Select(i => BitConverter.ToInt32(t.Pixels, i * 4)).Distinct().Count();
                Assert.True(colours >= 2, "a flat colour is no pattern");
                break;
            case Sound s:
                Assert.Equal(SoundFactory.Rate, s.SampleRate);
                Assert.InRange(s.Length, 0.03f, 10f);
                Assert.All(s.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
                // The peak must pass half of full scale, so silence or a very faint sound fails
                // even though its samples are in range.
                Assert.True(s.Samples.Max(MathF.Abs) > 0.5f);
                break;
            // A null result ends here too, since a type pattern does not match null.
            default: Assert.Fail("unexpected output for " + json); break;
        }
    }

    [Fact]
    public void EveryGeneratorIsCoveredByAContentForm()
    {
        var named = Forms.Select(j =>
        {
            using var d = JsonDocument.Parse(j);
            var p = d.RootElement.EnumerateObject().First();
            return (p.Name[1..], p.Value.GetString());
        }).ToHashSet();
        // Comparing with an empty array, not a count, puts the missing keys into the failure
        // message. The reverse case, a form that names no generator, is caught by the assert in
        // Make.
        Assert.Equal(Array.Empty<(string, string)>(), Generators.Keys.Where(k => !named.Contains(k)).ToArray());
    }

    /// <summary>Every triangle winds the way its vertex normals face (what culling and lighting rely on).</summary>
    static void AssertWindingFollowsNormals(Mesh m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives (0,0,1).
            var fn = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A triangle squeezed to almost no area has no usable direction. The limit is on the
            // squared length, so it stands for a cross product shorter than 1e-7.
            if (fn.LengthSquared() < 1e-14f) continue;
            // Only the sign of the dot product counts, so the sum needs no normalising, and smooth
            // normals may lean away from the face as long as they lean outwards together.
            var vn = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(fn, vn) > 0, $"{m.Name}: triangle {i / 3} winds against its normals");
        }
    }

    /// <summary>
    /// Only closed surfaces belong here: an open sheet fails because its border edges have no
    /// partner running back. The gem entries also try facet counts of 0 and 3, which must still
    /// give a closed solid.
    /// </summary>
    public static TheoryData<string> Solids => new()
    {
        """{"@mesh": "gem"}""", """{"@mesh": "gem", "facets": 3}""", """{"@mesh": "gem", "facets": 0}""", """{"@mesh": "gem", "facets": 12, "radius": 1.5}""",
        """{"@mesh": "box"}""", """{"@mesh": "sphere"}""", """{"@mesh": "cylinder"}""", """{"@mesh": "capsule", "height": 1}""",
        """{"@mesh": "cone"}""", """{"@mesh": "torus"}""", """{"@mesh": "annulus"}""", """{"@mesh": "ring"}""", """{"@mesh": "star"}""",
        """{"@mesh": "rounded-box", "size": [1, 0.5, 2]}""", """{"@mesh": "pole", "bands": 3}""", """{"@mesh": "fan"}""",
    };

    [Theory, MemberData(nameof(Solids))]
    public void SolidsAreClosedAndFaceOutwards(string json)
    {
        var m = (Mesh)Make(json);
        // Each edge (by position) is used once in each direction by the triangles of a closed, consistent surface.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Rounds to steps of 0.0001 so that vertices duplicated for hard edges or texture seams,
        // which share a position but not an index, meet as one point.
        static Vector3 Q(Vector3 v) => new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));
        double volume = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var p = new[] { m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]] };
            // Signed volume of the tetrahedron between the triangle and the origin: (1,0,0),
            // (0,1,0), (0,0,1) gives 1/6. Over a closed surface the parts outside cancel, and the
            // sum is positive when the faces point outwards.
            volume += Vector3.Dot(p[0], Vector3.Cross(p[1], p[2])) / 6.0;
            for (int k = 0; k < 3; k++)
            {
                var e = (Q(p[k]), Q(p[(k + 1) % 3]));
                // An edge whose ends coincide has no direction. In a triangle collapsed this way
                // the other two edges run there and back, so they balance each other.
                if (e.Item1 == e.Item2) continue;
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((from, to), n) in edges)
            Assert.True(edges.GetValueOrDefault((to, from)) == n, $"{m.Name}: edge {from}->{to} is not matched by one running back");
        Assert.True(volume > 0, $"{m.Name}: faces point inwards");
    }

    [Fact]
    public void GemFacetsAreFlatAndPointAwayFromTheCentre()
    {
        var m = GameAssets.GemMesh(AssetArgs.Of(("radius", 0.5f), ("facets", 8)));
        var centre = (m.BoundsMin + m.BoundsMax) * 0.5f;
        int facets = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var fn = Vector3.Normalize(Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]));
            // A dot product above 0.9999 allows less than one degree between vertex and face
            // normal, so facets at different angles cannot share vertices.
            foreach (var v in new[] { a, b, c }) Assert.True(Vector3.Dot(fn, m.Normals[v]) > 0.9999f, "facet normals must be flat");
            Assert.True(Vector3.Dot(fn, (m.Vertices[a] + m.Vertices[b] + m.Vertices[c]) / 3 - centre) > 0);
            facets++;
        }
        // Each of the 8 facets is made of four triangles, 32 in all. The height is 1.45 times the
        // radius, here 0.725.
        Assert.Equal(8 * 4, facets);
        Assert.Equal(0.5f * 1.45f, m.BoundsMax.Y - m.BoundsMin.Y, 4);
        Assert.Equal(0.5f, m.BoundsMax.X, 4);
    }

    [Fact]
    public void CombinePlacesPartsAndKeepsMirroredPartsFacingOut()
    {
        var cube = MeshFactory.BoxAsset(AssetArgs.Empty);
        // The second part is mirrored in x first and then moved to x = -2. Mirroring reverses the
        // winding, so Combine has to turn those triangles round for the checks below to hold.
        // Without a colour of its own, that part comes out white.
        var m = MeshFactory.Combine(
            new MeshFactory.MeshPart(cube, Matrix4x4.CreateTranslation(2, 0, 0), Color.Red),
            new MeshFactory.MeshPart(cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-2, 0, 0)));
        Assert.Equal(2 * cube.Vertices.Length, m.Vertices.Length);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), m.BoundsMin);
        Assert.Equal(Color.Red, m.Colors[0]);
        Assert.Equal(Color.White, m.Colors[^1]);
        AssertWindingFollowsNormals(m);
        // Parts are appended in order, so the mirrored cube's vertices start after the first
        // cube's. Its normals must point away from its own centre at (-2, 0, 0).
        for (int i = cube.Vertices.Length; i < m.Vertices.Length; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - new Vector3(-2, 0, 0)) > 0);
    }

    [Fact]
    public void TheMusicLoopEndsWhereItStarts()
    {
        var s = GameSounds.Music(AssetArgs.Empty);
        Assert.Equal(8f, s.Length, 3);
        var x = s.Samples;
        // Across the seam the wave moves no more than it does between neighbouring samples elsewhere.
        float seam = MathF.Abs(x[^1] - x[0]);
        var steps = Enumerable.Range(1, x.Length - 1).Select(i => MathF.Abs(x[i] - x[i - 1])).OrderBy(v => v).ToArray();
        // The seam is held to the 99th percentile of the sorted steps and not to the largest, so a
        // few sharp jumps inside the music cannot excuse a click at the loop.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"seam step {seam}");
    }

    [Fact]
    public void GenerationIsDeterministicAndEqualRequestsShareOneAsset()
    {
        // An unused parameter makes a separate request, generated afresh.
        Assert.Equal(GameSounds.Cheer(AssetArgs.Of(("length", 1f))).Samples, GameSounds.Cheer(AssetArgs.Of(("length", 1f), ("note", "again"))).Samples);
        Assert.Equal(TextureFactory.NoiseTexture(AssetArgs.Empty).Pixels, TextureFactory.NoiseTexture(AssetArgs.Of(("note", "again"))).Pixels);
        Assert.Equal(GameAssets.GemMesh(AssetArgs.Empty).Vertices, GameAssets.GemMesh(AssetArgs.Of(("note", "again"))).Vertices);
        // The two argument sets are separate objects with equal contents, so sharing has to go by
        // value.
        Assert.Same(GameSounds.Chime(AssetArgs.Of(("pitch", 1500))), GameSounds.Chime(AssetArgs.Of(("pitch", 1500))));
        // Shows that the seed reaches the noise; a generator that ignored its arguments would pass
        // the equality checks above.
        Assert.NotEqual(TextureFactory.NoiseTexture(AssetArgs.Of(("seed", 1))).Pixels, TextureFactory.NoiseTexture(AssetArgs.Of(("seed", 2))).Pixels);
    }

    [Fact]
    public void PatternsTileAcrossTheirEdges()
    {
        Texture Tex(string name, params (string, object)[] args) => (Texture)Generators[("texture", name)].Invoke(null, new object[] { AssetArgs.Of(args) });
        // Twice the size with twice the repeats must be the small image laid out two by two.
        foreach (var name in new[] { "stripes", "checks" })
        {
            // The two patterns are given the same set of repeat parameters, so one call serves
            // both. Pixel (40, 10) of the big image must then match (8, 10) of the small one,
            // within 2 levels for rounding.
            var small = Tex(name, ("size", 32), ("count", 2), ("teeth", 2), ("crests", 2));
            var big = Tex(name, ("size", 64), ("count", 4), ("teeth", 4), ("crests", 4));
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    for (int c = 0; c < 4; c++)
                        Assert.True(Math.Abs(big.Pixels[(y * 64 + x) * 4 + c] - small.Pixels[((y % 32) * 32 + x % 32) * 4 + c]) <= 2, $"{name} does not tile at {x},{y}");
        }
        // Noise-like patterns: the wrap from the last column to the first is as smooth as the columns inside.
        foreach (var name in new[] { "noise" })
        {
            var t = Tex(name);
            // Averages over the rows the summed red, green and blue differences between two
            // columns; alpha is left out.
            double Diff(int x0, int x1) => Enumerable.Range(0, t.Height).Average(y =>
                Enumerable.Range(0, 3).Sum(c => Math.Abs(t.Pixels[(y * t.Width + x0) * 4 + c] - t.Pixels[(y * t.Width + x1) * 4 + c])));
            double inner = Enumerable.Range(1, t.Width - 1).Average(x => Diff(x - 1, x));
            // The added 4 keeps the limit usable when neighbouring columns hardly differ: an inner
            // average of 2 allows a seam of 10.
            Assert.True(Diff(t.Width - 1, 0) <= inner * 3 + 4, $"{name}: seam {Diff(t.Width - 1, 0):F1} against {inner:F1}");
        }
    }

    [Fact]
    public void BadParametersAreContentMistakes()
    {
        // Covers sizes that are zero or negative and numbers too large to hold: 1e39 exceeds a
        // float and 1e400 even a double.
        foreach (var bad in new[] { """{"@mesh": "sphere", "radius": -1}""", """{"@mesh": "cylinder", "radius": 0}""", """{"@mesh": "cone", "radius": -1}""",
                                    """{"@mesh": "annulus", "outer": 1e39}""", """{"@texture": "noise", "scale": 1e400}""" })
            Assert.IsType<ContentException>(Assert.Throws<TargetInvocationException>(() => Make(bad)).InnerException);
        // A colour that cannot be read must be reported with the name of its parameter, so the
        // author of the content can find it.
        var ex = Assert.Throws<TargetInvocationException>(() => Make("""{"@texture": "stripes", "color1": "pink"}"""));
        Assert.IsType<ContentException>(ex.InnerException);
        Assert.Contains("color1", ex.InnerException.Message);
    }

    [Fact]
    public void A_count_past_what_a_mesh_can_carry_is_held_to_the_most_a_generator_builds()
    {
        // content asking for billions of facets once took the whole memory of the machine
        var most = (Mesh)Make("""{"@mesh": "gem", "facets": 256}""");
        // 1e12 does not fit in an int either, so the limit must hold for numbers beyond that range
        // as well as for 100000.
        foreach (var huge in new[] { "100000", "1e12" })
            Assert.Equal(most.Vertices.Length, ((Mesh)Make("""{"@mesh": "gem", "facets": """ + huge + "}")).Vertices.Length);
    }
}
