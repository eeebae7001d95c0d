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
/// Building blocks of sounds made in code: sine, triangle and filtered-noise voices under envelopes, mixed into a
/// float buffer, then finished to PCM. A finished buffer starts and ends at silence (short fades), and is
/// normalised below full scale so nothing clicks or clips.
/// </summary>
public static class Synth
{
    public const int Rate = PcmBuffer.Rate;
    /// <summary>The loudest sample of a finished effect, of full scale.</summary>
    public const float EffectPeak = 0.7f;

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
}
