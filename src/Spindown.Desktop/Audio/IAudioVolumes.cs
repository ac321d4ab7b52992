namespace Spindown.Desktop.Audio;

/// <summary>An audio output with the music and the other sounds at volumes of their own (0 to 1), beside its mute.</summary>
public interface IAudioVolumes
{
    float MusicVolume { get; set; }
    float SoundVolume { get; set; }
}
