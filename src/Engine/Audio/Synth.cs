namespace Kestavon.Engine;

/// <summary>Mono 16-bit PCM at 44.1 kHz.</summary>
public sealed class PcmBuffer
{
    public const int Rate = 44100;
    public PcmBuffer(string name, short[] samples, bool loop = false) { Name = name; Samples = samples; Loop = loop; }
    public string Name { get; }
    public short[] Samples { get; }
    public bool Loop { get; }
    public int SampleRate => Rate;
    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>The samples as little-endian bytes (what sound APIs take).</summary>
    public byte[] ToBytes()
    {
        var b = new byte[Samples.Length * 2];
        Buffer.BlockCopy(Samples, 0, b, 0, b.Length);
        return b;
    }
}

/// <summary>
/// Makes the game's sounds in code: short effects built from sine, triangle and filtered-noise voices under
/// envelopes, and a light looping tune. Every buffer starts and ends at silence (short fades), and is normalised
/// below full scale so nothing clicks or clips.
/// </summary>
public static class Synth
{
    public const int Rate = PcmBuffer.Rate;
    private const float EffectPeak = 0.7f;
    private const float MusicPeak = 0.55f;

    // ---- building blocks (float samples, -1..1) ----

    public static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Midi-style note number to Hz (60 = middle C).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public enum Wave { Sine, Triangle, SoftSquare, Organ }

    private static float Osc(Wave w, double phase)
    {
        double x = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Triangle => (float)(x < 0.5 ? 4 * x - 1 : 3 - 4 * x),
            Wave.SoftSquare => (float)(Math.Sin(x * Math.Tau) + Math.Sin(3 * x * Math.Tau) / 3 + Math.Sin(5 * x * Math.Tau) / 6) * 0.8f,
            Wave.Organ => (float)(Math.Sin(x * Math.Tau) * 0.7 + Math.Sin(2 * x * Math.Tau) * 0.2 + Math.Sin(3 * x * Math.Tau) * 0.1),
            _ => (float)Math.Sin(x * Math.Tau),
        };
    }

    /// <summary>Adds a tone from <paramref name="start"/> s lasting <paramref name="length"/> s whose pitch glides from
    /// f0 to f1, with an attack and an exponential-ish decay.</summary>
    public static void Tone(float[] buf, double start, double length, float f0, float f1, float gain, Wave wave = Wave.Sine,
        double attack = 0.004, double release = 0.05, double vibrato = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k < 0) continue;
            if (k >= buf.Length) break;
            double t = i / (double)Rate;
            double u = i / (double)n;
            double f = f0 * Math.Pow(f1 / f0, u);
            if (vibrato > 0) f *= 1 + 0.006 * Math.Sin(t * Math.Tau * vibrato);
            phase += f / Rate;
            double env = Envelope(t, length, attack, release);
            buf[k] += (float)(Osc(wave, phase) * env * gain);
        }
    }

    private static double Envelope(double t, double length, double attack, double release)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double r = release > 0 ? Math.Clamp((length - t) / release, 0, 1) : 1;
        double body = Math.Exp(-3.0 * t / Math.Max(0.01, length));
        return a * r * (0.35 + 0.65 * body);
    }

    /// <summary>Adds noise through a sweeping one-pole low-pass (cutoff from c0 to c1 Hz).</summary>
    public static void Noise(float[] buf, double start, double length, float c0, float c1, float gain, int seed,
        double attack = 0.003, double release = 0.05, bool highPass = false)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k < 0) continue;
            if (k >= buf.Length) break;
            double t = i / (double)Rate, u = i / (double)n;
            float cutoff = c0 + (c1 - c0) * (float)u;
            float alpha = 1 - MathF.Exp(-MathF.Tau * cutoff / Rate);
            float x = rng.NextSingle() * 2 - 1;
            lp += (x - lp) * alpha;
            lp2 += (lp - lp2) * alpha;
            float v = highPass ? x - lp2 : lp2;
            buf[k] += (float)(v * Envelope(t, length, attack, release) * gain);
        }
    }

    /// <summary>Fades both ends to silence, removes any offset and scales the loudest sample to <paramref name="peak"/>.</summary>
    public static short[] Finish(float[] buf, float peak = EffectPeak, bool fadeEnds = true)
    {
        if (buf.Length == 0) return Array.Empty<short>();
        double mean = 0;
        foreach (var v in buf) mean += v;
        mean /= buf.Length;
        for (int i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
        if (fadeEnds)
        {
            int fadeIn = Math.Min(buf.Length / 4, Rate / 500), fadeOut = Math.Min(buf.Length / 4, Rate / 100);
            for (int i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= i / (float)fadeOut;
        }
        float max = 1e-6f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * k * 32767f), -32767, 32767);
        return pcm;
    }

    // ---- the effects ----

    public static PcmBuffer Click()
    {
        var b = Buffer(0.06);
        Tone(b, 0, 0.05, 1900, 900, 0.8f, Wave.Sine, 0.001, 0.02);
        Noise(b, 0, 0.012, 6000, 3000, 0.25f, 1, 0.0005, 0.008);
        return new PcmBuffer("click", Finish(b));
    }

    public static PcmBuffer Pop(float pitch = 1f)
    {
        var b = Buffer(0.14);
        Tone(b, 0, 0.12, 320 * pitch, 900 * pitch, 0.9f, Wave.Sine, 0.002, 0.05);
        Tone(b, 0, 0.08, 640 * pitch, 1800 * pitch, 0.2f, Wave.Sine, 0.002, 0.04);
        return new PcmBuffer("pop", Finish(b));
    }

    public static PcmBuffer Coin()
    {
        var b = Buffer(0.5);
        Tone(b, 0, 0.09, Midi(83), Midi(83), 0.55f, Wave.SoftSquare, 0.002, 0.02);
        Tone(b, 0.07, 0.42, Midi(88), Midi(88), 0.6f, Wave.SoftSquare, 0.002, 0.25);
        Tone(b, 0.07, 0.42, Midi(100), Midi(100), 0.12f, Wave.Sine, 0.002, 0.3);
        return new PcmBuffer("coin", Finish(b));
    }

    public static PcmBuffer Chime()
    {
        var b = Buffer(0.9);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++)
        {
            Tone(b, i * 0.06, 0.8 - i * 0.06, Midi(notes[i]), Midi(notes[i]), 0.4f, Wave.Sine, 0.002, 0.5);
            Tone(b, i * 0.06, 0.5 - i * 0.05, Midi(notes[i]) * 2.01f, Midi(notes[i]) * 2.01f, 0.08f, Wave.Sine, 0.002, 0.3);
        }
        return new PcmBuffer("chime", Finish(b));
    }

    public static PcmBuffer Sparkle()
    {
        var b = Buffer(0.8);
        var rng = new Random(5);
        int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
        for (int i = 0; i < 9; i++)
        {
            int n = scale[rng.Next(scale.Length)];
            double t = i * 0.065;
            Tone(b, t, 0.35, Midi(n), Midi(n), 0.3f, Wave.Sine, 0.002, 0.25);
        }
        return new PcmBuffer("sparkle", Finish(b));
    }

    public static PcmBuffer Hit()
    {
        var b = Buffer(0.16);
        Noise(b, 0, 0.08, 3000, 800, 0.6f, 2, 0.001, 0.05);
        Tone(b, 0, 0.14, 220, 70, 0.9f, Wave.Sine, 0.001, 0.06);
        return new PcmBuffer("hit", Finish(b));
    }

    public static PcmBuffer HitHeavy()
    {
        var b = Buffer(0.3);
        Noise(b, 0, 0.2, 2000, 300, 0.7f, 3, 0.001, 0.12);
        Tone(b, 0, 0.28, 140, 45, 1f, Wave.Sine, 0.001, 0.12);
        return new PcmBuffer("hit_heavy", Finish(b));
    }

    public static PcmBuffer Explosion()
    {
        var b = Buffer(0.9);
        Noise(b, 0, 0.85, 2400, 150, 0.9f, 4, 0.002, 0.5);
        Tone(b, 0, 0.6, 110, 35, 0.8f, Wave.Sine, 0.002, 0.35);
        return new PcmBuffer("explosion", Finish(b));
    }

    public static PcmBuffer Whoosh()
    {
        var b = Buffer(0.4);
        Noise(b, 0, 0.38, 400, 3500, 0.8f, 6, 0.12, 0.2);
        return new PcmBuffer("whoosh", Finish(b, 0.6f));
    }

    public static PcmBuffer Laser()
    {
        var b = Buffer(0.3);
        Tone(b, 0, 0.28, 1400, 260, 0.6f, Wave.SoftSquare, 0.002, 0.08);
        Tone(b, 0, 0.28, 1410, 262, 0.3f, Wave.Sine, 0.002, 0.08);
        return new PcmBuffer("laser", Finish(b, 0.55f));
    }

    public static PcmBuffer Flame()
    {
        var b = Buffer(0.45);
        Noise(b, 0, 0.43, 900, 600, 0.9f, 7, 0.03, 0.15);
        for (int i = 0; i < b.Length; i++) b[i] *= 0.75f + 0.25f * MathF.Sin(i * MathF.Tau * 18 / Rate);
        return new PcmBuffer("flame", Finish(b, 0.55f));
    }

    public static PcmBuffer Shot()
    {
        var b = Buffer(0.12);
        Tone(b, 0, 0.1, 900, 300, 0.6f, Wave.Triangle, 0.001, 0.04);
        Noise(b, 0, 0.05, 5000, 2000, 0.3f, 8, 0.001, 0.03);
        return new PcmBuffer("shot", Finish(b, 0.5f));
    }

    public static PcmBuffer Tick()
    {
        var b = Buffer(0.03);
        Tone(b, 0, 0.025, 3200, 2400, 0.7f, Wave.Sine, 0.0005, 0.015);
        return new PcmBuffer("tick", Finish(b, 0.5f));
    }

    /// <summary>A wheel rattling for about two seconds, slowing a little.</summary>
    public static PcmBuffer Spin()
    {
        var b = Buffer(2.0);
        double t = 0, gap = 0.05;
        int i = 0;
        while (t < 1.9)
        {
            Tone(b, t, 0.025, i % 2 == 0 ? 2600 : 2200, 1900, 0.6f, Wave.Sine, 0.0005, 0.015);
            t += gap;
            gap *= 1.012;
            i++;
        }
        return new PcmBuffer("spin", Finish(b, 0.45f));
    }

    public static PcmBuffer LevelUp()
    {
        var b = Buffer(1.0);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            double len = i == notes.Length - 1 ? 0.6 : 0.22;
            Tone(b, i * 0.08, len, Midi(notes[i]), Midi(notes[i]), 0.45f, Wave.Triangle, 0.003, len * 0.6);
            Tone(b, i * 0.08, len, Midi(notes[i] + 12), Midi(notes[i] + 12), 0.12f, Wave.Sine, 0.003, len * 0.6);
        }
        return new PcmBuffer("levelup", Finish(b));
    }

    public static PcmBuffer Victory()
    {
        var b = Buffer(1.7);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++) Tone(b, i * 0.12, 0.24, Midi(run[i]), Midi(run[i]), 0.45f, Wave.Triangle, 0.003, 0.1);
        foreach (int n in new[] { 72, 76, 79, 84, 88 })
            Tone(b, 0.5, 1.15, Midi(n), Midi(n), 0.22f, Wave.Organ, 0.01, 0.6, vibrato: 5);
        return new PcmBuffer("victory", Finish(b));
    }

    public static PcmBuffer Failure()
    {
        var b = Buffer(1.3);
        int[] notes = { 67, 64, 60, 55 };
        for (int i = 0; i < notes.Length; i++)
        {
            double len = i == notes.Length - 1 ? 0.8 : 0.3;
            Tone(b, i * 0.2, len, Midi(notes[i]), Midi(notes[i]) * (i == notes.Length - 1 ? 0.97f : 1f), 0.45f, Wave.Triangle, 0.005, len * 0.6, vibrato: 4);
        }
        return new PcmBuffer("failure", Finish(b));
    }

    public static PcmBuffer Jackpot()
    {
        var b = Buffer(1.6);
        int[] notes = { 72, 76, 79, 84, 79, 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.07, 0.3, Midi(notes[i]), Midi(notes[i]), 0.35f, Wave.SoftSquare, 0.002, 0.2);
        foreach (int n in new[] { 84, 88, 91, 96 }) Tone(b, 0.65, 0.9, Midi(n), Midi(n), 0.15f, Wave.Sine, 0.005, 0.6);
        return new PcmBuffer("jackpot", Finish(b));
    }

    public static PcmBuffer Denied()
    {
        var b = Buffer(0.25);
        Tone(b, 0, 0.1, 220, 200, 0.5f, Wave.SoftSquare, 0.002, 0.04);
        Tone(b, 0.11, 0.13, 185, 170, 0.5f, Wave.SoftSquare, 0.002, 0.05);
        return new PcmBuffer("denied", Finish(b, 0.5f));
    }

    /// <summary>A light, looping tune: 8 bars at 112 beats a minute over C - Am - F - G, a plucked pentatonic melody,
    /// a soft bass and quiet off-beat ticks. Note tails that run past the end wrap to the start, so the loop is seamless.</summary>
    public static PcmBuffer Tune()
    {
        const double bpm = 112, beat = 60 / bpm;
        int bars = 8;
        double length = bars * 4 * beat;
        int n = (int)(length * Rate);
        var b = new float[n + Rate * 2];
        int[][] chords = { new[] { 48, 55, 64 }, new[] { 45, 52, 60 }, new[] { 41, 48, 57 }, new[] { 43, 50, 59 } };
        int[] melody =
        {
            76, -1, 79, 76, 74, 72, 74, -1,   72, -1, 69, 72, 74, 76, 74, -1,
            72, 74, 76, -1, 79, 81, 79, 76,   74, -1, 76, 74, 71, 74, 79, -1,
            76, -1, 79, 81, 79, 76, 74, -1,   72, -1, 76, 74, 72, 69, 72, -1,
            69, 72, 74, 76, 77, 76, 74, 72,   74, 76, 74, 71, 67, -1, 72, -1,
        };
        for (int bar = 0; bar < bars; bar++)
        {
            var ch = chords[bar % 4];
            double t0 = bar * 4 * beat;
            foreach (int note in ch.Skip(1))
                Tone(b, t0, 4 * beat, Midi(note), Midi(note), 0.05f, Wave.Triangle, 0.15, 0.6);
            for (int q = 0; q < 4; q++)
                Tone(b, t0 + q * beat, beat * 0.9, Midi(ch[0] - 12 + (q == 2 ? 7 : 0)), Midi(ch[0] - 12 + (q == 2 ? 7 : 0)), 0.22f, Wave.Organ, 0.01, 0.12);
            for (int e = 0; e < 8; e++)
            {
                int m = melody[bar * 8 + e];
                if (m > 0) Tone(b, t0 + e * beat / 2, beat * 0.95, Midi(m), Midi(m), 0.16f, Wave.Triangle, 0.004, beat * 0.5);
                if (e % 2 == 1) Noise(b, t0 + e * beat / 2, 0.04, 7000, 5000, 0.025f, 100 + bar * 8 + e, 0.001, 0.03, highPass: true);
            }
        }
        for (int i = n; i < b.Length; i++) b[i - n] += b[i];
        Array.Resize(ref b, n);
        return new PcmBuffer("tune", Finish(b, MusicPeak, fadeEnds: false), loop: true);
    }
}
