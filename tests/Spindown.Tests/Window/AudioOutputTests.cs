/*
 * Runs one RaylibAudio through playing, muting, ticking and stopping, with null and empty
 * arguments among the calls. It passes when nothing throws; Muted is the only value asserted.
 */
using Spindown.Desktop.Audio;
using Spindown.Engine.Audio;
using Xunit;

namespace Spindown.Tests.Window;

public class AudioOutputTests
{
    [Fact]
    public void Sound_output_takes_every_call_whether_or_not_a_device_is_there()
    {
        using var audio = new RaylibAudio();
        // 2205 samples at 22050 Hz last 0.1 s, at an amplitude of only 0.01.
        var chime = new Sound { Name = "chime", SampleRate = 22050, Samples = Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.2f) * 0.01f).ToArray() };
        var key = new object();
        audio.Play(chime, 0.5f, loop: false, voiceKey: null);
        audio.Play(chime, 2f, loop: true, voiceKey: key);
        audio.Play(new Sound { Name = "empty" }, 1f, false, key);
        audio.Play(null, 1f, false, null);
        audio.Muted = true;
        Assert.True(audio.Muted);
        audio.Tick(1 / 60f);
        audio.Stop(key);
        // A fresh object was never used as a voice key, so this stop has no voice to match.
        audio.Stop(new object());
        audio.Stop(null);
        audio.Tick(1 / 60f);
    }
}
