using System.Numerics;
using Spindown.Desktop.Audio;
using Spindown.Desktop.Render;
using Spindown.Engine.Audio;
using Xunit;

namespace Spindown.Tests.Window;

public class GpuDataTests
{
    [Fact]
    public void Triangles_wound_against_their_normals_are_found()
    {
        var box = RenderDemo.Box();
        Assert.False(GpuCache.DisagreesWithNormals(box.Vertices, box.Indices, box.Normals));
        var reversed = (int[])box.Indices.Clone();
        for (int i = 0; i < reversed.Length; i += 3) (reversed[i + 1], reversed[i + 2]) = (reversed[i + 2], reversed[i + 1]);
        Assert.True(GpuCache.DisagreesWithNormals(box.Vertices, reversed, box.Normals));
        var inward = box.Normals.Select(n => -n).ToArray();
        Assert.True(GpuCache.DisagreesWithNormals(box.Vertices, box.Indices, inward));
    }

    /// <summary>
    /// A drawer keeps each thing's GPU copy from frame to frame: the copy stops counting as fresh once its mesh has a
    /// new version, once another mesh stands in its place, and once the cache has let it go for disuse; a kept copy
    /// that is checked counts as used, so it is not let go. (Meshes without triangles need no window.)
    /// </summary>
    [Fact]
    public void A_kept_gpu_copy_is_fresh_only_while_it_stands_for_its_mesh_as_it_is()
    {
        using var cache = new GpuCache();
        var mesh = new Spindown.Engine.Rendering.Mesh();
        var copy = cache.Get(mesh);
        Assert.True(cache.Fresh(copy, mesh));
        Assert.False(cache.Fresh(copy, new Spindown.Engine.Rendering.Mesh()));
        Assert.False(cache.Fresh(null, mesh));

        // checked every frame, it outlives the cache's sweeps of what is unused
        for (int f = 0; f < 1200; f++) { Assert.True(cache.Fresh(copy, mesh)); cache.EndFrame(keepFrames: 100); }

        mesh.Version++;
        Assert.False(cache.Fresh(copy, mesh));
        var again = cache.Get(mesh);
        Assert.NotSame(copy, again);
        Assert.False(copy.Alive);

        // left unchecked, it is let go, and is no longer fresh
        for (int f = 0; f < 700; f++) cache.EndFrame(keepFrames: 100);
        Assert.False(cache.Fresh(again, mesh));
        Assert.Equal(0, cache.MeshCount);
    }

    [Fact]
    public void Sounds_become_sixteen_bit_wav_with_clipped_samples()
    {
        var s = new Sound { Name = "t", SampleRate = 22050, Samples = new[] { 0f, 1f, -1f, 2f, float.NaN, 0.5f } };
        var wav = RaylibAudio.EncodeWav(s);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        var pcm = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, 16384 }, pcm);
    }

    [Fact]
    public void Every_icon_the_interface_asks_for_is_drawn()
    {
        foreach (var name in new[] { "gem", "lock", "tag", "hand", "ring", "star", "circle", "check", "arrow_left", "arrow_right", "coin", "play", "pause", "cart", "heart" })
            Assert.True(Shapes.IsKnown(name), name);
    }
}
