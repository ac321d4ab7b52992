namespace Spindown.Engine.Audio;

/// <summary>Mono samples in -1..1 at a sample rate; generated in code and played by the audio output.</summary>
public sealed class Sound
{
    public string Name;
    public int SampleRate = 44100;
    float[] samples = Array.Empty<float>();
    Task<float[]> making;

    /// <summary>The samples; a sound still being made in the background is waited for.</summary>
    public float[] Samples
    {
        get
        {
            var m = making;
            if (m != null) { samples = m.GetAwaiter().GetResult(); making = null; }
            return samples;
        }
        set { samples = value ?? Array.Empty<float>(); making = null; }
    }

    /// <summary>
    /// Makes the samples on a worker thread from now on, so loading the content does not wait for the
    /// synthesis; the first look at <see cref="Samples"/> waits for them if they are not ready yet.
    /// </summary>
    public void MakeInBackground(Func<float[]> make) => making = Task.Run(make);

    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}
