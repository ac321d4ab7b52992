/*
 * Starts and stops one clip through Services.Audio, passing this component as the owner so that
 * Stop and OnDestroy can later end that same playback.
 */
namespace Spindown.Engine.Audio;

/// <summary>Plays a sound through the audio output; silent where there is none.</summary>
public sealed class AudioSource : Component
{
    public Sound clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    [NotSerialized] public bool isPlaying { get; private set; }

    public override void Awake() { if (playOnAwake) Play(); }
    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        Services.Audio.Play(clip, volume, loop, this);
    }
    /// <summary>
    /// Passes null as the owner and leaves isPlaying alone, so Stop does not refer to this sound.
    /// </summary>
    public void PlayOneShot(Sound s, float volumeScale = 1f) { if (s != null) Services.Audio.Play(s, volume * volumeScale, false, null); }
    public void Stop() { isPlaying = false; Services.Audio.Stop(this); }
    public override void OnDestroy() { if (isPlaying) Services.Audio.Stop(this); }
}
