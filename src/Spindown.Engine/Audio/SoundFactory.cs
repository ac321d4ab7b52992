/*
 * Synthesises notes and effects as float arrays. A generator given to Cached can create a Track,
 * let voices such as Tone, Bell or Kick add themselves from sample index "at", and return the
 * Track's array, which Cached then scales and fades on a worker thread. Voices mix by adding, so
 * the sum may pass 1 until Normalise runs. Durations are in seconds and positions in samples at
 * Rate. Filters remember earlier samples, so each voice that filters creates its own.
 */
using Spindown.Engine.Content;

namespace Spindown.Engine.Audio;

/// <summary>
/// Tones made in code for sound generators, mono at 22050 Hz, the same samples on every run (fixed seeds): voices
/// (tones, bells, plucks, drums, claps), envelopes, filters and a small noise source. The game's sounds are built
/// from them; every generator takes "volume" (peak level, 0..1, default 0.8) and "seed" where it uses noise.
/// Content asks for one as <c>{"@sound": "chime", "pitch": 1500}</c>; equal requests share one sound.
/// </summary>
public static class SoundFactory
{
    public const int Rate = 22050;
    /// <summary>
    /// Guarded by its own lock; entries are never removed, so a sound stays shared once it has been
    /// requested.
    /// </summary>
    static readonly Dictionary<string, Sound> cache = new();

    /// <summary>
    /// The sound a generator makes from its parameters, made once for equal parameters: normalised to "volume"
    /// (0..1, 0.8) and, unless it loops, faded out over its last few milliseconds.
    /// </summary>
    public static Sound Cached(string name, AssetArgs a, Func<float[]> make, bool fadeOut = true)
    {
        string key = name + "|" + a.Key;
        // The lock covers only the lookup and the creation of the Sound, not the synthesis. A
        // second caller may therefore get a Sound whose samples are still being made; reading them
        // waits. An exception in make surfaces at that read, not here.
        lock (cache)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            var made = new Sound { Name = a.Key.Length == 0 ? name : name + "(" + a.Key + ")", SampleRate = Rate };
            float volume = Math.Clamp(a.Float("volume", 0.8f), 0f, 1f);
            // the synthesis takes tens of milliseconds in all: it runs beside the loading, not in its way
            made.MakeInBackground(() =>
            {
                var samples = make();
                // Scaling comes first: the fade can only lower samples, so the peak stays within
                // the volume.
                Normalise(samples, volume);
                if (fadeOut) FadeOut(samples);
                return samples;
            });
            cache.Add(key, made);
            return made;
        }
    }

    /// <summary>The last few milliseconds fade to silence, so a sound that ends mid-wave does not click.</summary>
    public static void FadeOut(float[] samples)
    {
        // Rate / 200 is 110 samples, about 5 ms. The last sample is multiplied by 0 and the one
        // 109 before it by 109/110; a shorter sound fades over its whole length.
        int n = Math.Min(samples.Length, Rate / 200);
        for (int i = 0; i < n; i++) samples[samples.Length - 1 - i] *= i / (float)n;
    }

    public static float Length(AssetArgs a, float fallback, float max = 30f) => Math.Clamp(a.Float("length", fallback), 0.02f, max);
    public static uint Seed(AssetArgs a, int fallback) => (uint)a.Int("seed", fallback);

    // ------------------------------------------------------------------ voices

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));
    /// <summary>
    /// Equal temperament: 69 gives 440 Hz, and 12 steps more doubles it, so 81 gives 880 Hz.
    /// </summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Linear rise from 0 to 1: t = 0.001 with time = 0.002 gives 0.5. A zero time returns 1 at
    /// once for t &gt;= 0, before any division.
    /// </summary>
    public static float Attack(float t, float time) => t >= time ? 1 : Math.Max(0, t / time);
    /// <summary>
    /// Mirror of Attack, fed with the seconds left, so the gain reaches 0 at the end.
    /// </summary>
    public static float Release(float left, float time) => left >= time ? 1 : Math.Max(0, left / time);

    /// <summary>Samples being written; in a loop a note's tail past the end wraps to the start, otherwise it is cut.</summary>
    public sealed class Track
    {
        public readonly float[] Samples;
        readonly bool loop;
        public Track(int length, bool loop = false) { Samples = new float[length]; this.loop = loop; }
        public void Add(int i, float v)
        {
            int n = Samples.Length;
            // The double remainder also wraps negative indices: with n = 100, 105 lands on 5 and
            // -3 on 97.
            if (loop) Samples[((i % n) + n) % n] += v;
            else if ((uint)i < (uint)n) Samples[i] += v;
        }
    }

    public enum Wave { Sine, Square, Saw, Triangle }

    /// <summary>
    /// Phase counts cycles, not radians; only its fraction matters. The square stays at 0.6 either
    /// way, and the triangle starts at its peak of 1 and reaches -1 at half a cycle.
    /// </summary>
    public static float Osc(Wave w, double phase)
    {
        float f = (float)(phase - Math.Floor(phase));
        return w switch
        {
            Wave.Sine => MathF.Sin(2 * MathF.PI * f),
            Wave.Square => f < 0.5f ? 0.6f : -0.6f,
            Wave.Saw => 2 * f - 1,
            _ => 4 * MathF.Abs(f - 0.5f) - 1,
        };
    }

    public static void Tone(Track buf, int at, float freq, float dur, float gain, Wave w, float attack)
    {
        int n = Samples(dur);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The release takes the last 40 % of the note: with dur = 1, the gain at 0.8 s is 0.2
            // / 0.4 = 0.5.
            buf.Add(at + i, Osc(w, freq * t) * gain * Attack(t, attack) * Release(dur - t, dur * 0.4f));
        }
    }

    /// <summary>A struck bell: inharmonic partials, the higher ones dying first.</summary>
    public static void Bell(Track buf, int at, float freq, float gain, float decay)
    {
        float[] ratio = { 1f, 2.01f, 2.76f, 4.07f, 5.4f };
        float[] amp = { 1f, 0.55f, 0.4f, 0.22f, 0.15f };
        // After five decay times the slowest partial is below 1 % of its level. The cap at the
        // track length keeps a looping bell from writing any slot twice.
        int n = Math.Min(Samples(decay * 5), buf.Samples.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int p = 0; p < ratio.Length; p++)
                v += amp[p] * MathF.Sin(2 * MathF.PI * freq * ratio[p] * t) * MathF.Exp(-t / (decay / (1 + p * 0.7f)));
            buf.Add(at + i, v * gain * Attack(t, 0.002f) * 0.5f);
        }
    }

    public static void Ping(Track buf, int at, float freq, float decay, float gain)
    {
        int n = Samples(decay * 5);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            buf.Add(at + i, MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t / decay) * gain);
        }
    }

    public static void Pluck(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur + 0.15f);
        var lp = new OnePole(4200);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Osc(Wave.Saw, freq * t) * 0.6f + Osc(Wave.Square, freq * 1.002f * t) * 0.4f;
            // The cutoff falls from 4200 Hz at the start towards 600 Hz, about 1200 Hz after 0.1
            // s, so the note opens bright and dulls. The filter keeps its state while the cutoff
            // moves.
            lp.SetCutoff(600 + 3600 * MathF.Exp(-t * 18));
            buf.Add(at + i, lp.Process(x) * gain * Attack(t, 0.004f) * MathF.Exp(-t * 5) * Release(dur + 0.15f - t, 0.06f));
        }
    }

    public static void Bass(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur);
        var lp = new OnePole(900);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Osc(Wave.Triangle, freq * t) * 0.8f + Osc(Wave.Saw, freq * t) * 0.25f;
            // The short release brings the level to zero over the last 30 ms, so notes set end to
            // end stay separate.
            buf.Add(at + i, lp.Process(x) * gain * Attack(t, 0.004f) * Release(dur - t, 0.03f));
        }
    }

    public static void Lead(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The vibrato depth grows from zero to full over the first 0.25 s, leaving the start
            // of the note steady.
            float vib = 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * Math.Min(1, t * 4);
            float x = Osc(Wave.Triangle, freq * vib * t) * 0.8f + Osc(Wave.Sine, 2 * freq * t) * 0.2f;
            buf.Add(at + i, x * gain * Attack(t, 0.01f) * Release(dur - t, dur * 0.5f));
        }
    }

    public static void Brass(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur + 0.1f);
        var lp = new OnePole(800);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The cutoff climbs from 500 Hz to about 3400 Hz in 60 ms, then settles towards 2750
            // Hz, which gives the swelling onset.
            lp.SetCutoff(500 + 3000 * Attack(t, 0.06f) * (0.75f + 0.25f * MathF.Exp(-t * 3)));
            float vib = 1 + 0.005f * MathF.Sin(2 * MathF.PI * 5 * t) * Math.Min(1, t * 2);
            float x = Osc(Wave.Saw, freq * vib * t) + Osc(Wave.Saw, freq * 1.003f * t) * 0.5f;
            buf.Add(at + i, lp.Process(x) * gain * Attack(t, 0.03f) * Release(dur + 0.1f - t, 0.12f));
        }
    }

    public static void Kick(Track buf, int at, float gain)
    {
        int n = Samples(0.3f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The pitch drops from 158 Hz towards 48 Hz. Phase is summed step by step because
            // multiplying the current frequency by t would apply it to the time already played.
            phase += (48 + 110 * MathF.Exp(-t * 35)) / Rate;
            buf.Add(at + i, MathF.Sin((float)(2 * Math.PI * phase)) * MathF.Exp(-t * 9) * gain);
        }
    }

    /// <summary>
    /// The Rng is a struct passed by reference so that each hit moves the caller's state on; a copy
    /// would repeat the same noise.
    /// </summary>
    public static void Snare(Track buf, int at, float gain, ref Rng rng)
    {
        int n = Samples(0.2f);
        var hp = new Biquad(); hp.HighPass(1200, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float body = MathF.Sin(2 * MathF.PI * 190 * t) * MathF.Exp(-t * 30) * 0.5f;
            buf.Add(at + i, (hp.Process(rng.Signed()) * MathF.Exp(-t * 18) + body) * gain);
        }
    }

    public static void Hat(Track buf, int at, float gain, ref Rng rng)
    {
        int n = Samples(0.05f);
        var hp = new Biquad(); hp.HighPass(7000, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The noise has fallen to about 2 % when the 50 ms end.
            buf.Add(at + i, hp.Process(rng.Signed()) * MathF.Exp(-t * 80) * gain);
        }
    }

    public static void Clap(Track buf, int at, float gain, ref Rng rng)
    {
        // In the first 12 ms a 250 Hz sine switches the level between 1 and 0.3, giving three
        // bursts 4 ms apart; after that the noise decays exponentially.
        int n = Samples(0.06f);
        var bp = new Biquad(); bp.BandPass(1500, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A clap is a few bursts in a row, the last one ringing out.
            float bursts = t < 0.012f ? (MathF.Sin(t * 2 * MathF.PI * 250) > 0 ? 1 : 0.3f) : MathF.Exp(-(t - 0.012f) * 70);
            if (at + i < buf.Samples.Length) buf.Samples[at + i] += bp.Process(rng.Signed()) * bursts * gain;
        }
    }

    public static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // Near silence is left as it is, since dividing by such a peak would blow up. Otherwise a
        // peak of 0.25 with a target of 0.8 scales by 3.2.
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    // ------------------------------------------------------------------ tiny DSP

    public struct Rng
    {
        uint s;
        /// <summary>
        /// A zero state would stay zero through every shift and xor, so it is replaced by 1. Create
        /// the struct with a seed, as a default one holds that zero.
        /// </summary>
        public Rng(uint seed) { s = seed * 2654435761u + 0x6D2B79F5u; if (s == 0) s = 1; }
        /// <summary>
        /// Keeps 24 bits, which a float holds exactly, so the result is at least 0 and always below
        /// 1.
        /// </summary>
        public float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / 16777216f; }
        public float Signed() => Next() * 2 - 1;
    }

    public sealed class OnePole
    {
        float a, z;
        public OnePole(float cutoff) { SetCutoff(cutoff); }
        /// <summary>
        /// The clamp keeps the cutoff between 10 Hz and 9922.5 Hz, below half of Rate. The factor
        /// stays between 0 and 1, so the output moves towards the input without overshooting; 900
        /// Hz gives about 0.23.
        /// </summary>
        public void SetCutoff(float cutoff) => a = 1 - MathF.Exp(-2 * MathF.PI * Math.Clamp(cutoff, 10, Rate * 0.45f) / Rate);
        public float Process(float x) => z += a * (x - z);
    }

    /// <summary>A second-order filter (band-pass or high-pass) in the usual cookbook form.</summary>
    public sealed class Biquad
    {
        /// <summary>
        /// Coefficients and the last two inputs and outputs. Until BandPass or HighPass sets the
        /// coefficients, Process returns 0.
        /// </summary>
        float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void BandPass(float freq, float q)
        {
            float w = 2 * MathF.PI * Math.Clamp(freq, 20, Rate * 0.45f) / Rate, alpha = MathF.Sin(w) / (2 * q), a0 = 1 + alpha;
            // Everything is divided by a0 here so that Process needs no division. b0 and b2
            // cancel, so a constant input dies away.
            b0 = alpha / a0; b1 = 0; b2 = -alpha / a0; a1 = -2 * MathF.Cos(w) / a0; a2 = (1 - alpha) / a0;
        }

        public void HighPass(float freq, float q)
        {
            float w = 2 * MathF.PI * Math.Clamp(freq, 20, Rate * 0.45f) / Rate, alpha = MathF.Sin(w) / (2 * q), cos = MathF.Cos(w), a0 = 1 + alpha;
            b0 = (1 + cos) / 2 / a0; b1 = -(1 + cos) / a0; b2 = (1 + cos) / 2 / a0; a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
        }

        /// <summary>
        /// Call once per sample, in order: the shifts must follow the sum, which needs the earlier
        /// values.
        /// </summary>
        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
