namespace Spindown.Engine;

/// <summary>Sound where no audio device exists (headless runs, a machine without a sound card): nothing plays.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public bool Muted { get; set; }
    public void Play(Audio.Sound sound, float volume, bool loop, object voiceKey) { }
    public void Stop(object voiceKey) { }
}
