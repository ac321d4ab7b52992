using Spindown.Engine.Content;

namespace Spindown.Engine.Audio;

/// <summary>
/// Sounds made in code, mono at 22050 Hz, the same samples on every run (fixed seeds). Every generator takes
/// "volume" (peak level, 0..1, default 0.8) and "seed" where it uses noise. Content asks for one as
/// <c>{"@sound": "chime", "pitch": 1500}</c>; equal requests share one sound.
/// </summary>
public static class SoundFactory
{
    public const int Rate = 22050;
    static readonly Dictionary<string, Sound> cache = new();

    static Sound Cached(string name, AssetArgs a, Func<float[]> make)
    {
        string key = name + "|" + a.Key;
        lock (cache)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            var made = new Sound { Name = a.Key.Length == 0 ? name : name + "(" + a.Key + ")", SampleRate = Rate };
            float volume = Math.Clamp(a.Float("volume", 0.8f), 0f, 1f);
            // the synthesis takes tens of milliseconds in all: it runs beside the loading, not in its way
            made.MakeInBackground(() =>
            {
                var samples = make();
                Normalise(samples, volume);
                if (name != "music") FadeOut(samples);
                return samples;
            });
            cache.Add(key, made);
            return made;
        }
    }

    /// <summary>The last few milliseconds fade to silence, so a sound that ends mid-wave does not click.</summary>
    static void FadeOut(float[] samples)
    {
        int n = Math.Min(samples.Length, Rate / 200);
        for (int i = 0; i < n; i++) samples[samples.Length - 1 - i] *= i / (float)n;
    }

    static float Length(AssetArgs a, float fallback, float max = 30f) => Math.Clamp(a.Float("length", fallback), 0.02f, max);
    static uint Seed(AssetArgs a, int fallback) => (uint)a.Int("seed", fallback);

    // ------------------------------------------------------------------ generators

    /// <summary>chime: a bright bell for a gem pickup; pitch (1320 Hz), notes (2: a quick rising pair), length (0.7 s).</summary>
    [AssetGenerator("sound", "chime")]
    public static Sound Chime(AssetArgs a) => Cached("chime", a, () =>
    {
        float pitch = Math.Clamp(a.Float("pitch", 1320f), 50f, 8000f);
        int notes = Math.Clamp(a.Int("notes", 2), 1, 4);
        var buf = new Track(Samples(Length(a, 0.7f)));
        for (int n = 0; n < notes; n++)
            Bell(buf, Samples(0.07f * n), pitch * MathF.Pow(1.5f, n), 0.9f - 0.15f * n, 0.35f);
        return buf.Samples;
    });

    /// <summary>scream: a short falling vocal whoop; pitch (820 Hz, where it starts), length (0.75 s).</summary>
    [AssetGenerator("sound", "scream")]
    public static Sound Scream(AssetArgs a) => Cached("scream", a, () =>
    {
        float start = Math.Clamp(a.Float("pitch", 820f), 100f, 3000f);
        float len = Length(a, 0.75f);
        var buf = new Track(Samples(len));
        var f1 = new Biquad(); var f2 = new Biquad(); var f3 = new Biquad();
        double phase = 0;
        for (int i = 0; i < buf.Samples.Length; i++)
        {
            float t = i / (float)Rate, k = t / len;
            // Rises a little, then falls away: "wooo-ah".
            float glide = k < 0.12f ? 1 + 0.15f * (k / 0.12f) : 1.15f * MathF.Pow(0.42f, (k - 0.12f) / 0.88f);
            float f = start * glide * (1 + 0.025f * MathF.Sin(2 * MathF.PI * 6.5f * t));
            phase += f / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            // Vowel formants move from "ee" towards "ah" as the pitch falls.
            if (i % 32 == 0)
            {
                f1.BandPass(Lerp(400, 800, k), 5);
                f2.BandPass(Lerp(2200, 1200, k), 7);
                f3.BandPass(2900, 9);
            }
            float x = saw;
            float y = f1.Process(x) * 1.0f + f2.Process(x) * 0.6f + f3.Process(x) * 0.25f;
            float env = Attack(t, 0.03f) * Release(len - t, 0.18f);
            buf.Samples[i] = y * env;
        }
        return buf.Samples;
    });

    /// <summary>cheer: a cheering crowd with swells and claps; length (3 s), claps (true), seed (5).</summary>
    [AssetGenerator("sound", "cheer")]
    public static Sound Cheer(AssetArgs a) => Cached("cheer", a, () =>
    {
        float len = Length(a, 3f);
        var rng = new Rng(Seed(a, 5));
        var buf = new Track(Samples(len));
        // Many voices: noise through moving vowel-like bands, each with its own swell.
        const int voices = 6;
        var bands = new Biquad[voices];
        var centre = new float[voices];
        var rate = new float[voices];
        var offset = new float[voices];
        for (int v = 0; v < voices; v++)
        {
            bands[v] = new Biquad();
            centre[v] = 600 + 2200 * rng.Next();
            rate[v] = 0.3f + 1.2f * rng.Next();
            offset[v] = rng.Next() * 6.28f;
        }
        for (int i = 0; i < buf.Samples.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 64 == 0)
                for (int v = 0; v < voices; v++)
                    bands[v].BandPass(centre[v] * (1 + 0.15f * MathF.Sin(rate[v] * 5 * t + offset[v])), 3);
            float noise = rng.Signed();
            float y = 0;
            for (int v = 0; v < voices; v++)
                y += bands[v].Process(noise) * (0.6f + 0.4f * MathF.Sin(rate[v] * t * 6.28f + offset[v]));
            float swell = 0.65f + 0.35f * MathF.Sin(2 * MathF.PI * 0.45f * t - 1.2f);
            buf.Samples[i] = y * swell * Attack(t, 0.25f) * Release(len - t, 0.6f);
        }
        if (a.Bool("claps", true))
        {
            int claps = (int)(len * 9);
            for (int c = 0; c < claps; c++)
            {
                int at = (int)(rng.Next() * (buf.Samples.Length - Samples(0.05f)));
                Clap(buf, at, 0.25f + 0.25f * rng.Next(), ref rng);
            }
        }
        return buf.Samples;
    });

    /// <summary>
    /// music: a cheerful four-bar loop (chords, bass, drums and a little lead) that repeats without a seam;
    /// tempo (120 beats a minute: 8 s), key (0 = C, semitones up), seed (9).
    /// </summary>
    [AssetGenerator("sound", "music")]
    public static Sound Music(AssetArgs a) => Cached("music", a, () =>
    {
        float bpm = Math.Clamp(a.Float("tempo", 120f), 60f, 200f);
        int key = Math.Clamp(a.Int("key", 0), -12, 12);
        var rng = new Rng(Seed(a, 9));
        float beat = 60f / bpm;
        int total = Samples(beat * 16);
        var buf = new Track(total, loop: true);
        // Notes are written round the loop: a tail that runs past the end comes in again at the start.
        int[][] chords = { new[] { 0, 4, 7 }, new[] { 7, 11, 14 }, new[] { 9, 12, 16 }, new[] { 5, 9, 12 } };
        int[] roots = { 0, 7, 9, 5 };
        int[] lead = { 12, 16, 19, 16, 14, 19, 23, 19, 16, 21, 24, 21, 17, 21, 24, 26 };
        for (int bar = 0; bar < 4; bar++)
        {
            float barStart = bar * 4 * beat;
            // Chord stabs on the off-beats.
            for (int k = 0; k < 4; k++)
                foreach (var n in chords[bar])
                    Pluck(buf, Samples(barStart + (k + 0.5f) * beat), Note(60 + n + key), beat * 0.45f, 0.16f);
            // Bass in eighths with an octave hop.
            for (int e = 0; e < 8; e++)
                Bass(buf, Samples(barStart + e * beat * 0.5f), Note(36 + roots[bar] + key + (e % 4 == 3 ? 12 : 0)), beat * 0.42f, 0.5f);
            // Lead: one note a beat.
            for (int k = 0; k < 4; k++)
                Lead(buf, Samples(barStart + k * beat), Note(60 + lead[bar * 4 + k] + key), beat * 0.8f, 0.2f);
            // Drums: kick on 1 and 3, snare on 2 and 4, hats in eighths.
            for (int k = 0; k < 4; k++)
            {
                int at = Samples(barStart + k * beat);
                if (k % 2 == 0) Kick(buf, at, 0.9f); else Snare(buf, at, 0.45f, ref rng);
                Hat(buf, at + Samples(beat * 0.5f), 0.12f, ref rng);
                Hat(buf, at, 0.07f, ref rng);
            }
        }
        return buf.Samples;
    });

    /// <summary>tap-ok: a bright rising blip for a tap in the window; pitch (880 Hz).</summary>
    [AssetGenerator("sound", "tap-ok")]
    public static Sound TapOk(AssetArgs a) => Cached("tap-ok", a, () =>
    {
        float p = Math.Clamp(a.Float("pitch", 880f), 50f, 8000f);
        var buf = new Track(Samples(0.25f));
        Tone(buf, 0, p, 0.09f, 0.8f, Wave.Square, 0.004f);
        Tone(buf, Samples(0.07f), p * 1.5f, 0.16f, 0.8f, Wave.Square, 0.004f);
        Bell(buf, Samples(0.07f), p * 3f, 0.3f, 0.12f);
        return buf.Samples;
    });

    /// <summary>tap-miss: a soft low falling buzz for a missed tap; pitch (220 Hz).</summary>
    [AssetGenerator("sound", "tap-miss")]
    public static Sound TapMiss(AssetArgs a) => Cached("tap-miss", a, () =>
    {
        float p = Math.Clamp(a.Float("pitch", 220f), 30f, 4000f);
        float len = 0.3f;
        var buf = new Track(Samples(len));
        double phase = 0;
        var lp = new OnePole(1800);
        for (int i = 0; i < buf.Samples.Length; i++)
        {
            float t = i / (float)Rate;
            phase += p * (1 - 0.45f * t / len) / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            buf.Samples[i] = lp.Process(saw) * Attack(t, 0.005f) * Release(len - t, 0.12f);
        }
        return buf.Samples;
    });

    /// <summary>click: a short interface tick; pitch (2000 Hz).</summary>
    [AssetGenerator("sound", "click")]
    public static Sound Click(AssetArgs a) => Cached("click", a, () =>
    {
        float p = Math.Clamp(a.Float("pitch", 2000f), 100f, 10000f);
        var rng = new Rng(Seed(a, 2));
        var buf = new Track(Samples(0.05f));
        for (int i = 0; i < buf.Samples.Length; i++)
        {
            float t = i / (float)Rate;
            buf.Samples[i] = (MathF.Sin(2 * MathF.PI * p * t) * 0.7f + rng.Signed() * 0.3f * MathF.Exp(-t * 900)) * MathF.Exp(-t * 120);
        }
        return buf.Samples;
    });

    /// <summary>whoosh: air rushing past (a spin, a panel flying in); length (0.5 s), seed (4).</summary>
    [AssetGenerator("sound", "whoosh")]
    public static Sound Whoosh(AssetArgs a) => Cached("whoosh", a, () =>
    {
        float len = Length(a, 0.5f);
        var rng = new Rng(Seed(a, 4));
        var buf = new Track(Samples(len));
        var bp = new Biquad();
        for (int i = 0; i < buf.Samples.Length; i++)
        {
            float t = i / (float)Rate, k = t / len;
            float bell = MathF.Sin(MathF.PI * k);
            if (i % 32 == 0) bp.BandPass(300 + 2200 * bell * bell, 1.4f);
            buf.Samples[i] = bp.Process(rng.Signed()) * bell * bell;
        }
        return buf.Samples;
    });

    /// <summary>glass-break: a crash of glass and falling shards; length (1 s), seed (8).</summary>
    [AssetGenerator("sound", "glass-break")]
    public static Sound GlassBreak(AssetArgs a) => Cached("glass-break", a, () =>
    {
        float len = Length(a, 1f);
        var rng = new Rng(Seed(a, 8));
        var buf = new Track(Samples(len));
        var hp = new Biquad(); hp.HighPass(2500, 0.7f);
        for (int i = 0; i < Samples(0.12f) && i < buf.Samples.Length; i++)
        {
            float t = i / (float)Rate;
            buf.Samples[i] += hp.Process(rng.Signed()) * MathF.Exp(-t * 30) * 0.9f;
        }
        // Shards: short high pings scattered over the first half.
        for (int s = 0; s < 38; s++)
        {
            float at = MathF.Pow(rng.Next(), 1.8f) * len * 0.55f;
            float f = 2200 + 5500 * rng.Next();
            Ping(buf, Samples(at), f, 0.04f + 0.1f * rng.Next(), 0.12f + 0.25f * rng.Next() * (1 - at / len));
        }
        return buf.Samples;
    });

    /// <summary>pop: a confetti cannon's pop with a sprinkle of tinkles; seed (6).</summary>
    [AssetGenerator("sound", "pop")]
    public static Sound Pop(AssetArgs a) => Cached("pop", a, () =>
    {
        var rng = new Rng(Seed(a, 6));
        var buf = new Track(Samples(0.6f));
        double phase = 0;
        var lp = new OnePole(3000);
        for (int i = 0; i < Samples(0.12f); i++)
        {
            float t = i / (float)Rate;
            phase += (90 + 260 * MathF.Exp(-t * 40)) / Rate;
            float thump = MathF.Sin((float)(2 * Math.PI * phase)) * MathF.Exp(-t * 28);
            float crack = lp.Process(rng.Signed()) * MathF.Exp(-t * 90);
            buf.Samples[i] += thump * 0.8f + crack * 0.7f;
        }
        for (int s = 0; s < 9; s++)
            Ping(buf, Samples(0.06f + 0.3f * rng.Next()), 3000 + 3000 * rng.Next(), 0.08f, 0.1f);
        return buf.Samples;
    });

    /// <summary>fanfare: a short brassy flourish (three quick notes and a held chord); key (0 = C).</summary>
    [AssetGenerator("sound", "fanfare")]
    public static Sound Fanfare(AssetArgs a) => Cached("fanfare", a, () =>
    {
        int key = Math.Clamp(a.Int("key", 0), -12, 12);
        var buf = new Track(Samples(1.9f));
        int[] run = { 67, 67, 67 };
        for (int i = 0; i < run.Length; i++) Brass(buf, Samples(i * 0.13f), Note(run[i] + key), 0.11f, 0.5f);
        foreach (var n in new[] { 60, 64, 67, 72 }) Brass(buf, Samples(0.42f), Note(n + key), 1.35f, 0.32f);
        Bell(buf, Samples(0.42f), Note(84 + key), 0.25f, 0.6f);
        return buf.Samples;
    });

    // ------------------------------------------------------------------ voices

    static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));
    static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Attack(float t, float time) => t >= time ? 1 : Math.Max(0, t / time);
    static float Release(float left, float time) => left >= time ? 1 : Math.Max(0, left / time);

    /// <summary>Samples being written; in a loop a note's tail past the end wraps to the start, otherwise it is cut.</summary>
    sealed class Track
    {
        public readonly float[] Samples;
        readonly bool loop;
        public Track(int length, bool loop = false) { Samples = new float[length]; this.loop = loop; }
        public void Add(int i, float v)
        {
            int n = Samples.Length;
            if (loop) Samples[((i % n) + n) % n] += v;
            else if ((uint)i < (uint)n) Samples[i] += v;
        }
    }

    enum Wave { Sine, Square, Saw, Triangle }

    static float Osc(Wave w, double phase)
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

    static void Tone(Track buf, int at, float freq, float dur, float gain, Wave w, float attack)
    {
        int n = Samples(dur);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            buf.Add(at + i, Osc(w, freq * t) * gain * Attack(t, attack) * Release(dur - t, dur * 0.4f));
        }
    }

    /// <summary>A struck bell: inharmonic partials, the higher ones dying first.</summary>
    static void Bell(Track buf, int at, float freq, float gain, float decay)
    {
        float[] ratio = { 1f, 2.01f, 2.76f, 4.07f, 5.4f };
        float[] amp = { 1f, 0.55f, 0.4f, 0.22f, 0.15f };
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

    static void Ping(Track buf, int at, float freq, float decay, float gain)
    {
        int n = Samples(decay * 5);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            buf.Add(at + i, MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t / decay) * gain);
        }
    }

    static void Pluck(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur + 0.15f);
        var lp = new OnePole(4200);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Osc(Wave.Saw, freq * t) * 0.6f + Osc(Wave.Square, freq * 1.002f * t) * 0.4f;
            lp.SetCutoff(600 + 3600 * MathF.Exp(-t * 18));
            buf.Add(at + i, lp.Process(x) * gain * Attack(t, 0.004f) * MathF.Exp(-t * 5) * Release(dur + 0.15f - t, 0.06f));
        }
    }

    static void Bass(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur);
        var lp = new OnePole(900);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = Osc(Wave.Triangle, freq * t) * 0.8f + Osc(Wave.Saw, freq * t) * 0.25f;
            buf.Add(at + i, lp.Process(x) * gain * Attack(t, 0.004f) * Release(dur - t, 0.03f));
        }
    }

    static void Lead(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float vib = 1 + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * Math.Min(1, t * 4);
            float x = Osc(Wave.Triangle, freq * vib * t) * 0.8f + Osc(Wave.Sine, 2 * freq * t) * 0.2f;
            buf.Add(at + i, x * gain * Attack(t, 0.01f) * Release(dur - t, dur * 0.5f));
        }
    }

    static void Brass(Track buf, int at, float freq, float dur, float gain)
    {
        int n = Samples(dur + 0.1f);
        var lp = new OnePole(800);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            lp.SetCutoff(500 + 3000 * Attack(t, 0.06f) * (0.75f + 0.25f * MathF.Exp(-t * 3)));
            float vib = 1 + 0.005f * MathF.Sin(2 * MathF.PI * 5 * t) * Math.Min(1, t * 2);
            float x = Osc(Wave.Saw, freq * vib * t) + Osc(Wave.Saw, freq * 1.003f * t) * 0.5f;
            buf.Add(at + i, lp.Process(x) * gain * Attack(t, 0.03f) * Release(dur + 0.1f - t, 0.12f));
        }
    }

    static void Kick(Track buf, int at, float gain)
    {
        int n = Samples(0.3f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += (48 + 110 * MathF.Exp(-t * 35)) / Rate;
            buf.Add(at + i, MathF.Sin((float)(2 * Math.PI * phase)) * MathF.Exp(-t * 9) * gain);
        }
    }

    static void Snare(Track buf, int at, float gain, ref Rng rng)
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

    static void Hat(Track buf, int at, float gain, ref Rng rng)
    {
        int n = Samples(0.05f);
        var hp = new Biquad(); hp.HighPass(7000, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            buf.Add(at + i, hp.Process(rng.Signed()) * MathF.Exp(-t * 80) * gain);
        }
    }

    static void Clap(Track buf, int at, float gain, ref Rng rng)
    {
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

    static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    // ------------------------------------------------------------------ tiny DSP

    struct Rng
    {
        uint s;
        public Rng(uint seed) { s = seed * 2654435761u + 0x6D2B79F5u; if (s == 0) s = 1; }
        public float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / 16777216f; }
        public float Signed() => Next() * 2 - 1;
    }

    sealed class OnePole
    {
        float a, z;
        public OnePole(float cutoff) { SetCutoff(cutoff); }
        public void SetCutoff(float cutoff) => a = 1 - MathF.Exp(-2 * MathF.PI * Math.Clamp(cutoff, 10, Rate * 0.45f) / Rate);
        public float Process(float x) => z += a * (x - z);
    }

    /// <summary>A second-order filter (band-pass or high-pass) in the usual cookbook form.</summary>
    sealed class Biquad
    {
        float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void BandPass(float freq, float q)
        {
            float w = 2 * MathF.PI * Math.Clamp(freq, 20, Rate * 0.45f) / Rate, alpha = MathF.Sin(w) / (2 * q), a0 = 1 + alpha;
            b0 = alpha / a0; b1 = 0; b2 = -alpha / a0; a1 = -2 * MathF.Cos(w) / a0; a2 = (1 - alpha) / a0;
        }

        public void HighPass(float freq, float q)
        {
            float w = 2 * MathF.PI * Math.Clamp(freq, 20, Rate * 0.45f) / Rate, alpha = MathF.Sin(w) / (2 * q), cos = MathF.Cos(w), a0 = 1 + alpha;
            b0 = (1 + cos) / 2 / a0; b1 = -(1 + cos) / a0; b2 = (1 + cos) / 2 / a0; a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
