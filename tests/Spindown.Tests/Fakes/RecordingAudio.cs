using Spindown.Engine;

namespace Spindown.Tests;

/// <summary>The names of the sounds played, for tests to read; nothing is heard.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<string> Played = new();
    public bool Muted { get; set; }
    public void Play(Spindown.Engine.Audio.Sound sound, float volume, bool loop, object voiceKey) => Played.Add(sound?.Name ?? "?");
    public void Stop(object voiceKey) { }
}
