/*
 * Play is the entry point: a one-shot takes a voice from the clip GetClip caches for its sound,
 * while a loop gets a stream of its own from MakeLoop. A caller's key links either kind to a later
 * Stop, and playing under a key again replaces what it held. Tick has to run regularly, because it
 * refills the streams and forgets keyed one-shots that have ended. Dispose releases the native
 * sounds, streams and buffers before it closes the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Spindown.Engine;
using ESound = Spindown.Engine.Audio.Sound;

namespace Spindown.Desktop.Audio;

/// <summary>
/// Plays the game's generated sounds through Raylib. Each sound is converted once; one-shots play on a few
/// aliases so quick repeats overlap, loops are streamed so they join without a gap. Without a sound device
/// (CI, Xvfb, a muted machine) every call does nothing. Looped sounds are the music and follow the music volume;
/// the rest follow the sound volume.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IAudioVolumes, ITickingService, IDisposable
{
    const int VoicesPerSound = 4;

    sealed class Clip
    {
        public Sound Main;
        public readonly Sound[] Voices = new Sound[VoicesPerSound];
        /// <summary>
        /// Index in Voices of the voice the next play takes; it wraps at VoicesPerSound.
        /// </summary>
        public int Next;
    }

    sealed class Loop
    {
        public Music Music;
        /// <summary>
        /// Native buffer the stream reads from; it belongs to this loop and is freed only after the
        /// stream is unloaded.
        /// </summary>
        public byte* Wav;
        /// <summary>
        /// The volume asked for in Play, before the music volume is applied, so a later change of
        /// music volume can rescale it.
        /// </summary>
        public float Volume;
    }

    /// <summary>
    /// Compared by reference, so two sounds with equal contents get separate clips. A null value
    /// marks a sound that failed to load.
    /// </summary>
    readonly Dictionary<ESound, Clip> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, Sound> keyed = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, Loop> loops = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Tick, empty between calls and reused to avoid an allocation each time.
    /// </summary>
    readonly List<object> stale = new();
    bool muted;
    bool disposed;
    float musicVolume = 1f, soundVolume = 1f;

    public bool Ready { get; }

    public RaylibAudio()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // the sound library's own complaints on a machine without a sound card would reach the player's console
            using (QuietNativeErrors.Begin()) Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception) { Ready = false; }
    }

    public bool Muted
    {
        get => muted;
        // Muting works on the master volume, so loops keep running and the separate volumes
        // survive it. Without a device the flag is still stored and read back.
        set { muted = value; if (Ready) Raylib.SetMasterVolume(value ? 0f : 1f); }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Level(value);
            // the music playing now follows at once
            if (Ready) foreach (var l in loops.Values) Raylib.SetMusicVolume(l.Music, l.Volume * musicVolume);
        }
    }

    public float SoundVolume
    {
        get => soundVolume;
        // Takes effect from the next Play; a one-shot already sounding keeps the volume it started
        // with.
        set => soundVolume = Level(value);
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so it is replaced first, here by full volume; 1.5 becomes 1 and
    /// -0.2 becomes 0.
    /// </summary>
    static float Level(float v) => Math.Clamp(float.IsNaN(v) ? 1f : v, 0f, 1f);

    public void Play(ESound sound, float volume, bool loop, object voiceKey)
    {
        if (!Ready || disposed || sound == null || sound.Samples == null || sound.Samples.Length == 0) return;
        volume = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f);
        // Must come before the new entry is stored: overwriting a loop's entry would lose the only
        // reference to its stream and buffer. It also keeps a key in just one of the two maps.
        if (voiceKey != null) Stop(voiceKey);
        if (loop)
        {
            var l = MakeLoop(sound);
            if (l == null) return;
            l.Volume = volume;
            Raylib.SetMusicVolume(l.Music, volume * musicVolume);
            Raylib.PlayMusicStream(l.Music);
            // a loop without a key still needs one to be stopped; it lives until the output is closed
            loops[voiceKey ?? new object()] = l;
            return;
        }
        var clip = GetClip(sound);
        if (clip == null) return;
        // Voices are taken in turn, 0, 1, 2, 3, then 0 again, so a fifth quick play restarts the
        // first voice.
        var voice = clip.Voices[clip.Next];
        clip.Next = (clip.Next + 1) % VoicesPerSound;
        Raylib.SetSoundVolume(voice, volume * soundVolume);
        Raylib.PlaySound(voice);
        if (voiceKey != null) keyed[voiceKey] = voice;
    }

    public void Stop(object voiceKey)
    {
        if (!Ready || voiceKey == null) return;
        if (keyed.Remove(voiceKey, out var s)) Raylib.StopSound(s);
        if (loops.Remove(voiceKey, out var l)) Unload(l);
    }

    public void Tick(float unscaledDelta)
    {
        if (!Ready) return;
        foreach (var l in loops.Values) Raylib.UpdateMusicStream(l.Music);
        if (keyed.Count > 0)
        {
            foreach (var kv in keyed) if (!Raylib.IsSoundPlaying(kv.Value)) stale.Add(kv.Key);
            foreach (var k in stale) keyed.Remove(k);
            stale.Clear();
        }
    }

    Clip GetClip(ESound sound)
    {
        if (clips.TryGetValue(sound, out var c)) return c;
        var pcm = ToPcm16(sound.Samples);
        Sound main;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)Math.Max(8000, sound.SampleRate), SampleSize = 16, Channels = 1, Data = p };
            main = Raylib.LoadSoundFromWave(wave);
        }
        // The failure is cached too, so later plays give up at once instead of converting again.
        if (main.FrameCount == 0) { clips[sound] = null; return null; }
        c = new Clip { Main = main };
        // Voice 0 is the main sound itself, which is why aliases are both made and unloaded from
        // index 1.
        c.Voices[0] = main;
        for (int i = 1; i < VoicesPerSound; i++) c.Voices[i] = Raylib.LoadSoundAlias(main);
        clips[sound] = c;
        return c;
    }

    static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) v = 0;
            // Clamped while still an int, because a bare cast to short would wrap: 1.5 gives
            // 49150, which is held to 32767.
            pcm[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
        }
        return pcm;
    }

    /// <summary>A looping stream of the sound, read from an in-memory WAV that lives as long as the stream.</summary>
    static Loop MakeLoop(ESound sound)
    {
        var wav = EncodeWav(sound);
        // Unmanaged memory, because the stream goes on reading after this method returns and the
        // garbage collector could move a managed array.
        var mem = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(mem, wav.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, mem, wav.Length);
        // No Loop takes over the buffer on this path, so it is freed here.
        if (music.FrameCount == 0) { NativeMemory.Free(mem); return null; }
        music.Looping = true;
        return new Loop { Music = music, Wav = mem };
    }

    /// <summary>16-bit mono PCM in a RIFF/WAVE container.</summary>
    public static byte[] EncodeWav(ESound sound)
    {
        var pcm = ToPcm16(sound.Samples);
        int rate = Math.Max(8000, sound.SampleRate);
        int dataBytes = pcm.Length * 2;
        // The header takes 44 bytes and the RIFF size leaves out the first 8: 3 samples make 6
        // data bytes, a RIFF size of 42 and 50 bytes in all.
        var b = new byte[44 + dataBytes];
        void U32(int at, uint v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        void U16(int at, ushort v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(b); U32(4, (uint)(36 + dataBytes)); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, (uint)rate); U32(28, (uint)(rate * 2)); U16(32, 2); U16(34, 16);
        "data"u8.CopyTo(b.AsSpan(36)); U32(40, (uint)dataBytes);
        Buffer.BlockCopy(pcm, 0, b, 44, dataBytes);
        return b;
    }

    static void Unload(Loop l)
    {
        Raylib.StopMusicStream(l.Music);
        Raylib.UnloadMusicStream(l.Music);
        NativeMemory.Free(l.Wav);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        foreach (var l in loops.Values) Unload(l);
        loops.Clear();
        keyed.Clear();
        foreach (var c in clips.Values)
        {
            if (c == null) continue;
            // Aliases share the main sound's sample data, so they go before it.
            for (int i = 1; i < VoicesPerSound; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Main);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
