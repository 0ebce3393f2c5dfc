namespace Seekwood.ContentForge;

/// <summary>A tiny additive/subtractive synthesiser for the sound effects: everything is mixed into a
/// float buffer at one sample rate, then levelled and written as 16-bit PCM.</summary>
public sealed class Synth
{
    public const int RATE = 22050;

    public readonly float[] Buffer;
    private readonly Rng _rng;

    public Synth(double a_seconds, Rng a_rng)
    {
        Buffer = new float[Math.Max(1, (int)Math.Round(a_seconds * RATE))];
        _rng = a_rng;
    }

    public int Length => Buffer.Length;
    public double Seconds => Buffer.Length / (double)RATE;

    public static int S(double a_seconds) => (int)Math.Round(a_seconds * RATE);

    /// <summary>Attack-decay envelope with a soft attack (never below 6 ms so nothing clicks).</summary>
    public static double Env(double a_t, double a_attack, double a_decay, double a_len)
    {
        if (a_t < 0 || a_t > a_len) return 0;
        double att = Math.Max(0.006, a_attack);
        double a = a_t < att ? 0.5 - 0.5 * Math.Cos(Math.PI * a_t / att) : 1;
        double d = a_t < att ? 1 : Math.Exp(-(a_t - att) / Math.Max(1e-4, a_decay));
        // fade to zero over the last 10 ms so the tail ends clean
        double tail = a_len - a_t < 0.01 ? (a_len - a_t) / 0.01 : 1;
        return a * d * tail;
    }

    /// <summary>A tone with a pitch glide from f0 to f1 (exponential), harmonics with given amplitudes, and an
    /// attack-decay envelope.</summary>
    public void Tone(double a_start, double a_len, double f0, double f1, double a_amp, double a_attack, double a_decay,
        double[]? a_harmonics = null, double a_vibratoHz = 0, double a_vibratoDepth = 0)
    {
        var h = a_harmonics ?? new[] { 1.0 };
        int s0 = S(a_start), n = S(a_len);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < Length; i++)
        {
            if (s0 + i < 0) continue;
            double t = i / (double)RATE;
            double k = n > 1 ? i / (double)(n - 1) : 0;
            double f = f0 * Math.Pow(f1 / f0, k);
            if (a_vibratoHz > 0) f *= 1 + a_vibratoDepth * Math.Sin(2 * Math.PI * a_vibratoHz * t);
            phase += 2 * Math.PI * f / RATE;
            double v = 0;
            for (int j = 0; j < h.Length; j++)
            {
                if (f * (j + 1) > RATE * 0.45) break;
                v += h[j] * Math.Sin(phase * (j + 1));
            }
            Buffer[s0 + i] += (float)(v * a_amp * Env(t, a_attack, a_decay, a_len));
        }
    }

    /// <summary>A bell: inharmonic partials that die away, higher ones faster.</summary>
    public void Bell(double a_start, double f, double a_amp, double a_decay, double a_len = 0)
    {
        double len = a_len > 0 ? a_len : Math.Min(Seconds - a_start, a_decay * 5);
        double[] ratio = { 1, 2.0, 2.76, 4.07, 5.4 };
        double[] amp = { 1, 0.45, 0.3, 0.16, 0.08 };
        for (int j = 0; j < ratio.Length; j++)
            Tone(a_start, len, f * ratio[j], f * ratio[j], a_amp * amp[j], 0.002, a_decay / (1 + j * 0.8));
    }

    /// <summary>Plucked string (Karplus-Strong), warm and short.</summary>
    public void Pluck(double a_start, double f, double a_amp, double a_len, double a_damp = 0.996)
    {
        int period = Math.Max(2, (int)Math.Round(RATE / f));
        var ring = new double[period];
        for (int i = 0; i < period; i++) ring[i] = _rng.F(-1, 1);
        // soften the excitation
        for (int p = 0; p < 2; p++)
            for (int i = 1; i < period; i++) ring[i] = 0.5 * (ring[i] + ring[i - 1]);
        int s0 = S(a_start), n = S(a_len), idx = 0;
        for (int i = 0; i < n && s0 + i < Length; i++)
        {
            int nx = (idx + 1) % period;
            double v = ring[idx];
            ring[idx] = a_damp * 0.5 * (ring[idx] + ring[nx]);
            idx = nx;
            double t = i / (double)RATE;
            Buffer[s0 + i] += (float)(v * a_amp * Env(t, 0.002, 10, a_len));
        }
    }

    /// <summary>Filtered noise: a band-pass (two one-pole stages) whose centre glides from f0 to f1, with an
    /// attack-decay envelope. A low f0/f1 with a_low true makes a rumble.</summary>
    public void Noise(double a_start, double a_len, double f0, double f1, double a_amp, double a_attack, double a_decay, bool a_low = false)
    {
        int s0 = S(a_start), n = S(a_len);
        double lp1 = 0, lp2 = 0, hp = 0, prev = 0;
        for (int i = 0; i < n && s0 + i < Length; i++)
        {
            double t = i / (double)RATE;
            double k = n > 1 ? i / (double)(n - 1) : 0;
            double f = f0 * Math.Pow(f1 / f0, k);
            double a = 1 - Math.Exp(-2 * Math.PI * f / RATE);
            double x = _rng.F(-1, 1);
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            double v;
            if (a_low) v = lp2 * 3;
            else
            {
                // remove what lies well below the centre
                double ah = Math.Exp(-2 * Math.PI * (f * 0.5) / RATE);
                hp = ah * (hp + lp2 - prev);
                prev = lp2;
                v = hp * 3;
            }
            Buffer[s0 + i] += (float)(v * a_amp * Env(t, a_attack, a_decay, a_len));
        }
    }

    /// <summary>Short clicks scattered over a span (crackle, rain drops, ratchets).</summary>
    public void Crackle(double a_start, double a_len, double a_perSecond, double a_amp, double f0, double f1, double a_clickLen = 0.006)
    {
        int count = (int)(a_perSecond * a_len);
        for (int c = 0; c < count; c++)
        {
            double t = a_start + _rng.NextDouble() * a_len;
            double f = f0 * Math.Pow(f1 / f0, _rng.NextDouble());
            Tone(t, a_clickLen * _rng.F(0.6f, 1.6f), f, f * 0.7, a_amp * _rng.F(0.3f, 1f), 0.0005, a_clickLen * 0.3);
        }
    }

    /// <summary>Small room: a few feedback delays mixed back in.</summary>
    public void Reverb(double a_mix, double a_feedback = 0.45)
    {
        int[] d = { S(0.0297), S(0.0371), S(0.0411), S(0.0437) };
        var wet = new float[Length];
        foreach (int delay in d)
        {
            var line = new float[Length];
            for (int i = 0; i < Length; i++)
            {
                float v = Buffer[i] + (i >= delay ? line[i - delay] * (float)a_feedback : 0);
                line[i] = v;
                wet[i] += v / d.Length;
            }
        }
        for (int i = 0; i < Length; i++) Buffer[i] = (float)(Buffer[i] * (1 - a_mix * 0.5) + wet[i] * a_mix);
    }

    public void LowPass(double a_hz)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * a_hz / RATE), y = 0;
        for (int i = 0; i < Length; i++) { y += a * (Buffer[i] - y); Buffer[i] = (float)y; }
    }

    /// <summary>Makes the buffer loop without a seam: the last a_seconds are faded into the start.</summary>
    public Synth LoopCrossfade(double a_seconds)
    {
        int x = S(a_seconds), n = Length - x;
        var o = new Synth(n / (double)RATE, _rng);
        for (int i = 0; i < n; i++) o.Buffer[i] = Buffer[i];
        for (int i = 0; i < x; i++)
        {
            double k = i / (double)x;
            double fadeIn = Math.Sin(k * Math.PI / 2), fadeOut = Math.Cos(k * Math.PI / 2);
            o.Buffer[i] = (float)(Buffer[i] * fadeIn + Buffer[n + i] * fadeOut);
        }
        return o;
    }

    /// <summary>Scales so the loudest sample sits at a_peak (below full scale: no clipping), removing any DC.</summary>
    public void Normalize(double a_peak)
    {
        double mean = 0;
        foreach (var v in Buffer) mean += v;
        mean /= Length;
        double max = 0;
        for (int i = 0; i < Length; i++) { Buffer[i] -= (float)mean; max = Math.Max(max, Math.Abs(Buffer[i])); }
        if (max < 1e-9) return;
        float k = (float)(a_peak / max);
        for (int i = 0; i < Length; i++) Buffer[i] *= k;
    }

    public static byte[] Wav(float[] a_samples)
    {
        int n = a_samples.Length;
        using var ms = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + n * 2);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(RATE);
        w.Write(RATE * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(n * 2);
        foreach (var v in a_samples) w.Write((short)Math.Clamp((int)Math.Round(v * 32767), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
