using Spindown.Engine.Audio;
using Spindown.Engine.Content;
using static Spindown.Engine.Audio.SoundFactory;

namespace Spindown.Game.Content;

/// <summary>The game's sounds, built from the engine's tones: pickups, the crowd, the music, the finale's taps and the panels.</summary>
public static class GameSounds
{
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
    }, fadeOut: false);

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
}
