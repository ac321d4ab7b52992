namespace Spindown.Engine;

/// <summary>Plays sounds; silent where no audio device exists.</summary>
public interface IAudioOutput
{
    void Play(Audio.Sound sound, float volume, bool loop, object voiceKey);
    void Stop(object voiceKey);
    bool Muted { get; set; }
}
