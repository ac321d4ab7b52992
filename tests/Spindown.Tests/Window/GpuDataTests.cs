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
