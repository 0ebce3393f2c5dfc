using System.Diagnostics;

namespace Seekwood.ContentForge;

/// <summary>A calm loop of about a minute per land: pad chords, a soft bass, a plucked arpeggio and a
/// sparse melody in the land's own key and instrument colour, with a small room reverb. The loop is
/// rendered twice in a row and the second pass kept, so the reverb tail of the end is already in the
/// start and the file loops without a seam. Encoded to mp3 with the lame encoder.</summary>
public static class Music
{
    public const int RATE = 44100;
    public const int BITRATE_KBPS = 96;

    /// <summary>Key (MIDI note of the tonic), tempo, chord roots as scale degrees and the timbre of the land.</summary>
    private sealed record Style(int Tonic, bool Minor, double Bpm, int[] Degrees, double PluckBright, double BellMix, double PadDetune, double Swing);

    private static readonly Style[] STYLES =
    {
        new(55, false, 72, new[] { 0, 5, 3, 4 }, 0.55, 0.0, 0.006, 0.0),    // cottage: G major, warm plucks
        new(57, true, 64, new[] { 0, 5, 2, 6 }, 0.35, 0.25, 0.009, 0.08),   // garden at dusk: A minor, soft and slow
        new(53, false, 80, new[] { 0, 3, 4, 0, 5, 3, 1, 4 }, 0.7, 0.1, 0.004, 0.0), // harbour: F major, brighter
        new(50, true, 60, new[] { 0, 6, 5, 4 }, 0.25, 0.6, 0.012, 0.0),    // crystal caves: D minor, bells
    };

    private static readonly int[] MAJOR = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MINOR = { 0, 2, 3, 5, 7, 8, 10 };

    public static byte[] Land(int a_seed, int a_land)
    {
        var pcm = Render(a_seed, a_land);
        return Encode(pcm);
    }

    /// <summary>The loop as 16-bit mono samples.</summary>
    public static short[] Render(int a_seed, int a_land, double a_targetSeconds = 60)
    {
        var st = STYLES[a_land % STYLES.Length];
        var r = Rng.For(a_seed, "music", a_land);
        double beat = 60.0 / st.Bpm, bar = beat * 4;
        int bars = Math.Max(st.Degrees.Length, (int)Math.Round(a_targetSeconds / bar / st.Degrees.Length) * st.Degrees.Length);
        int loopLen = (int)Math.Round(bars * bar * RATE);
        var mix = new double[loopLen * 2];
        var scale = st.Minor ? MINOR : MAJOR;
        int Note(int a_degree, int a_octave) => st.Tonic + 12 * a_octave + scale[((a_degree % 7) + 7) % 7] + 12 * (int)Math.Floor(a_degree / 7.0);

        // a melody made once and repeated every pass of the chords, with small changes
        var motif = new List<(double at, int degree, double len)>();
        for (int b = 0; b < 2 * st.Degrees.Length; b++)
            for (int k = 0; k < 4; k++)
                if (r.Chance(k == 0 ? 0.7 : 0.3)) motif.Add((b * 4 + k + (r.Chance(0.3) ? 0.5 : 0), r.I(0, 8), beat * r.F(1.0f, 2.5f)));

        for (int pass = 0; pass < 2; pass++)
        {
            int offset = pass * loopLen;
            for (int b = 0; b < bars; b++)
            {
                int deg = st.Degrees[b % st.Degrees.Length];
                double t0 = b * bar;
                int[] chord = { Note(deg, 0), Note(deg + 2, 0), Note(deg + 4, 0) };
                // pad: one chord per bar, slow swell
                foreach (int n in chord) Pad(mix, offset, t0, bar * 1.02, Hz(n), st.PadDetune, 0.045);
                // bass on beats 1 and 3
                Bass(mix, offset, t0, beat * 1.9, Hz(Note(deg, -1)), 0.16);
                Bass(mix, offset, t0 + 2 * beat, beat * 1.9, Hz(Note(deg, -1)), 0.11);
                // arpeggio in eighths over two octaves
                int[] arp = { chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12, chord[0] + 24, chord[2] + 12, chord[1] + 12, chord[2] };
                for (int e = 0; e < 8; e++)
                {
                    double at = t0 + e * beat / 2 + (e % 2 == 1 ? st.Swing * beat : 0);
                    double vel = (e % 2 == 0 ? 0.11 : 0.075) * (0.85 + 0.3 * HashNoise(a_land, b, e));
                    Pluck(mix, offset, at, beat * 1.6, Hz(arp[e]), st.PluckBright, vel);
                }
            }
            // melody: the motif over each pass of the chord cycle, every other cycle an octave up
            int cycleBeats = st.Degrees.Length * 2 * 4;
            for (int cyc = 0; cyc * cycleBeats < bars * 4; cyc++)
                foreach (var m in motif)
                {
                    double atBeats = cyc * cycleBeats + m.at;
                    if (atBeats >= bars * 4) continue;
                    int barIndex = (int)(atBeats / 4);
                    int deg = st.Degrees[barIndex % st.Degrees.Length];
                    // melody notes fall on chord tones on the first beat of a bar
                    int md = (m.at % 4 == 0) ? deg + 2 * (m.degree % 3) : deg + m.degree;
                    int note = Note(md, 1) + (cyc % 2 == 1 ? 12 : 0);
                    double at = atBeats * beat;
                    Bell(mix, offset, at, m.len, Hz(note), st.BellMix, 0.07);
                }
        }

        Reverb(mix, 0.32);
        // keep the second pass: its start carries the first pass's tail
        var loop = new double[loopLen];
        Array.Copy(mix, loopLen, loop, 0, loopLen);
        return ToPcm(loop);
    }

    private static double Hz(int a_midi) => 440.0 * Math.Pow(2, (a_midi - 69) / 12.0);

    private static double HashNoise(int a, int b, int c)
    {
        uint h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ (uint)(c * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535.0;
    }

    private static void Add(double[] a_mix, int a_offset, double a_t, Func<double, double> a_f, double a_len)
    {
        int s0 = (int)(a_t * RATE), n = (int)(a_len * RATE);
        int len = a_mix.Length / 2;
        for (int i = 0; i < n; i++)
        {
            // notes that run past the end of the loop wrap round to its start, so the loop joins cleanly
            int idx = a_offset + ((s0 + i) % len);
            if (idx >= a_mix.Length) continue;
            a_mix[idx] += a_f(i / (double)RATE);
        }
    }

    private static double Env(double t, double a_attack, double a_len, double a_release)
    {
        if (t < a_attack) return t / a_attack;
        if (t > a_len - a_release) return Math.Max(0, (a_len - t) / a_release);
        return 1;
    }

    private static void Pad(double[] m, int o, double t0, double len, double hz, double detune, double vol)
    {
        double a1 = 2 * Math.PI * hz * (1 - detune), a2 = 2 * Math.PI * hz * (1 + detune), a3 = 2 * Math.PI * hz * 2;
        Add(m, o, t0, t =>
        {
            double e = Env(t, len * 0.35, len, len * 0.4);
            // soft, few harmonics: a warm string-like pad
            double v = Math.Sin(a1 * t) + Math.Sin(a2 * t) + 0.3 * Math.Sin(a3 * t + 0.5) + 0.15 * Math.Sin(3 * a1 * t);
            return vol * e * v * 0.5;
        }, len);
    }

    private static void Bass(double[] m, int o, double t0, double len, double hz, double vol)
    {
        double w = 2 * Math.PI * hz;
        Add(m, o, t0, t =>
        {
            double e = Math.Min(1, t / 0.02) * Math.Exp(-t * 1.4) * Env(t, 0.001, len, 0.15);
            return vol * e * (Math.Sin(w * t) + 0.25 * Math.Sin(2 * w * t));
        }, len);
    }

    private static void Pluck(double[] m, int o, double t0, double len, double hz, double bright, double vol)
    {
        double w = 2 * Math.PI * hz;
        Add(m, o, t0, t =>
        {
            double e = Math.Min(1, t / 0.004) * Math.Exp(-t * 3.2) * Env(t, 0.001, len, 0.2);
            double h = Math.Exp(-t * 9);
            double v = Math.Sin(w * t) + bright * h * (0.5 * Math.Sin(2 * w * t) + 0.25 * Math.Sin(3 * w * t) + 0.12 * Math.Sin(4 * w * t));
            return vol * e * v;
        }, len);
    }

    private static void Bell(double[] m, int o, double t0, double len, double hz, double bellMix, double vol)
    {
        double w = 2 * Math.PI * hz;
        double full = len + 1.5;
        Add(m, o, t0, t =>
        {
            // a soft flute-like tone, blended with a bell (inharmonic partial) for the darker lands
            double e = Math.Min(1, t / (0.06 * (1 - bellMix) + 0.003)) * Math.Exp(-t * (0.8 + 1.5 * bellMix)) * Env(t, 0.001, full, 0.5);
            double flute = Math.Sin(w * t) + 0.18 * Math.Sin(2 * w * t) + 0.02 * Math.Sin(w * t * 3 + Math.Sin(t * 30));
            double bell = Math.Sin(w * t) + 0.4 * Math.Sin(2.76 * w * t) * Math.Exp(-t * 2) + 0.2 * Math.Sin(5.4 * w * t) * Math.Exp(-t * 4);
            return vol * e * ((1 - bellMix) * flute + bellMix * bell);
        }, full);
    }

    /// <summary>Four feedback combs and two all-passes over the whole buffer (mono room).</summary>
    private static void Reverb(double[] a_x, double a_wet)
    {
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] alls = { 225, 556 };
        var outp = new double[a_x.Length];
        foreach (int d in combs)
        {
            var buf = new double[d];
            int p = 0;
            double lp = 0;
            for (int i = 0; i < a_x.Length; i++)
            {
                double y = buf[p];
                lp = y * 0.7 + lp * 0.3;
                buf[p] = a_x[i] + lp * 0.82;
                outp[i] += y;
                if (++p == d) p = 0;
            }
        }
        foreach (int d in alls)
        {
            var buf = new double[d];
            int p = 0;
            for (int i = 0; i < outp.Length; i++)
            {
                double b = buf[p];
                double y = -outp[i] + b;
                buf[p] = outp[i] + b * 0.5;
                outp[i] = y;
                if (++p == d) p = 0;
            }
        }
        for (int i = 0; i < a_x.Length; i++) a_x[i] = a_x[i] * (1 - a_wet * 0.5) + outp[i] * a_wet * 0.25;
    }

    /// <summary>Levels the loop to a calm loudness (RMS about -18 dBFS) and keeps peaks below -1 dBFS with a soft knee.</summary>
    private static short[] ToPcm(double[] a_x)
    {
        double sum = 0;
        foreach (var v in a_x) sum += v * v;
        double rms = Math.Sqrt(sum / Math.Max(1, a_x.Length));
        double gain = rms > 0 ? 0.125 / rms : 1;
        var o = new short[a_x.Length];
        for (int i = 0; i < a_x.Length; i++)
        {
            double v = a_x[i] * gain;
            v = Math.Tanh(v * 1.1) / Math.Tanh(1.1) * 0.89;
            o[i] = (short)Math.Round(Math.Clamp(v, -1, 1) * 32767);
        }
        return o;
    }

    public static byte[] Wav(short[] a_pcm, int a_rate = RATE)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = a_pcm.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(a_rate); w.Write(a_rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in a_pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>mp3 through the lame command line encoder (Debian package "lame"); constant bit rate, mono.</summary>
    public static byte[] Encode(short[] a_pcm)
    {
        string dir = Path.Combine(Path.GetTempPath(), "seekwood-forge-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "in.wav"), mp3 = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(wav, Wav(a_pcm));
            var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--silent", "-m", "m", "-b", BITRATE_KBPS.ToString(), "-q", "2", wav, mp3 }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start lame"); }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("the mp3 encoder 'lame' is not installed (apt-get install lame)", e); }
            using (p)
            {
                string err = p.StandardError.ReadToEnd();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException("lame failed: " + err);
            }
            return File.ReadAllBytes(mp3);
        }
        finally { Directory.Delete(dir, true); }
    }
}
