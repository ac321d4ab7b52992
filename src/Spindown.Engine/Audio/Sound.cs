namespace Spindown.Engine.Audio;

/// <summary>Mono samples in -1..1 at a sample rate; generated in code and played by the audio output.</summary>
public sealed class Sound
{
    public string Name;
    public int SampleRate = 44100;
    public float[] Samples = Array.Empty<float>();
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}
