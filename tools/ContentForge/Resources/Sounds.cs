/*
 * Builds the game's sound effects and music from code and writes the XML listing that refers to
 * them. A static table pairs each clip's name, mixing data and target level with a function that
 * fills a Synth from a random generator. Make walks that table, gives each recipe its own
 * generator, levels the result and returns the samples with their WAV bytes. DatabaseXml needs no
 * synthesis, since it reads just the definitions. Clips that repeat lay down extra sound at the
 * end and crossfade it into the beginning, either through Loop or by doing the same steps
 * themselves.
 */
using System.Text;

namespace Seekwood.ContentForge;

/// <summary>Every sound effect the game plays, synthesised, and the clip database that lists them.</summary>
public static class Sounds
{
    /// <summary>
    /// Name does three jobs: it picks the random generator, names the WAV file and names the
    /// database row, so it must be unique and renaming a clip can change how it sounds. Peak is
    /// used while synthesising, whereas Volume and Loop reach just the database row and leave the
    /// samples alone.
    /// </summary>
    public sealed record Def(string Name, string Group, float Volume, bool Loop, double Peak, Func<Rng, Synth> Make);

    // Note frequencies used below (equal temperament, A4 = 440)
    private static double N(int a_semitonesFromA4) => 440 * Math.Pow(2, a_semitonesFromA4 / 12.0);
    /// <summary>
    /// Values are semitone offsets from A4 for use with N, not frequencies. C5 = 3 gives 440 *
    /// 2^(3/12), about 523.3 Hz; adding 12 doubles the frequency and subtracting 12 halves it, so
    /// notes can be transposed by plain addition.
    /// </summary>
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15, D6 = 17, E6 = 19, G6 = 22, C7 = 27;

    /// <summary>
    /// These arrays are shared by many recipes. The readonly keyword fixes the reference, not the
    /// elements, so writing to one would change the timbre of later sounds too.
    /// </summary>
    private static readonly double[] WARM = { 1, 0.35, 0.12, 0.05 };
    private static readonly double[] HOLLOW = { 1, 0, 0.2, 0, 0.08 };

    /// <summary>
    /// Building this list synthesises nothing: each entry holds a lambda that runs when Make calls
    /// it. List order is the order of Make's results. Recipes add their layers first and apply
    /// LowPass or Reverb last, so that those act on the whole mix.
    /// </summary>
    public static IReadOnlyList<Def> All { get; } = new List<Def>
    {
        new("click", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.09, r);
            s.Tone(0, 0.09, 1400, 900, 0.8, 0.001, 0.018, HOLLOW);
            s.Noise(0, 0.03, 3000, 2500, 0.25, 0.0005, 0.006);
            return s;
        }),
        new("music", "music", 1f, true, 0.5, r => Pad(r, new[] { -9, -5, -2, -14 }, 8.0)),
        new("coin", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(0.45, r);
            // Offsets 14 and 21 give about 988 Hz and then 1480 Hz, a rising step of seven
            // semitones.
            s.Bell(0, N(E6 - 5), 0.5, 0.12);
            s.Bell(0.07, N(E6 + 2), 0.6, 0.18);
            s.Reverb(0.25);
            return s;
        }),
        new("woosh", "sfx", 1f, false, 0.65, r =>
        {
            var s = new Synth(0.5, r);
            s.Noise(0, 0.5, 400, 2600, 1, 0.22, 0.12);
            s.Noise(0.05, 0.45, 250, 1200, 0.5, 0.2, 0.1);
            return s;
        }),
        new("correct", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(0.55, r);
            s.Bell(0, N(C6), 0.6, 0.15);
            s.Bell(0.09, N(G6), 0.7, 0.22);
            s.Reverb(0.3);
            return s;
        }),
        new("win", "sfx", 1f, false, 0.75, r =>
        {
            var s = new Synth(1.6, r);
            int[] notes = { C5, E5, G5, C6, E6 };
            for (int i = 0; i < notes.Length; i++)
            {
                // Each note starts 0.11 s after the one before and is shortened by the same
                // amount, so the whole chord ends together at 1.5 s. The fifth note, for example,
                // starts at 0.44 and lasts 1.06.
                s.Tone(i * 0.11, 1.5 - i * 0.11, N(notes[i]), N(notes[i]), 0.35, 0.01, 0.5, WARM);
                s.Bell(i * 0.11, N(notes[i] + 12), 0.18, 0.25);
            }
            // The low C enters at 0.55 s, one 0.11 s step after the last melody note, and runs to
            // the clip's end at 1.6 s.
            s.Tone(0.55, 1.05, N(C5 - 12), N(C5 - 12), 0.35, 0.05, 0.5, WARM);
            s.Reverb(0.35);
            return s;
        }),
        new("portalbreak", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(0.8, r);
            // Recipes hand their generator to the Synth and also draw from it directly. Inserting,
            // removing or reordering draws therefore shifts the values that later draws receive,
            // and the clip changes even with the same seed.
            s.Noise(0, 0.3, 5000, 2500, 0.5, 0.001, 0.06);
            for (int i = 0; i < 14; i++)
                s.Bell(r.F(0, 0.2f), r.F(1800, 5200), 0.12, r.F(0.08f, 0.25f), 0.55);
            s.Tone(0, 0.4, 180, 70, 0.4, 0.002, 0.1);
            s.Reverb(0.35);
            return s;
        }),
        new("error", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.28, r);
            s.Tone(0, 0.28, 220, 150, 0.7, 0.004, 0.09, HOLLOW);
            // A second tone about a semitone above the first makes the pair beat: they lie 13 Hz
            // apart at the start (233 against 220) and 8 Hz apart at the end.
            s.Tone(0, 0.28, 233, 158, 0.4, 0.004, 0.09, HOLLOW);
            return s;
        }),
        new("click_portal", "sfx", 1f, false, 0.65, r =>
        {
            var s = new Synth(0.5, r);
            s.Tone(0, 0.45, N(A5), N(E6), 0.5, 0.005, 0.12, WARM);
            s.Bell(0.04, N(A5 + 12), 0.3, 0.12);
            s.Noise(0, 0.35, 3000, 8000, 0.15, 0.05, 0.1);
            s.Reverb(0.3);
            return s;
        }),
        new("portal_unlock", "sfx", 1f, false, 0.75, r =>
        {
            var s = new Synth(1.5, r);
            int[] notes = { A5 - 12, C5, E5, A5, C6, E6, A5 + 12 };
            // The seven bells climb an A minor arpeggio, the last one starting at 0.42 s, just
            // before the 220 Hz bass tone enters at 0.45.
            for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.07, N(notes[i]), 0.35, 0.35);
            s.Noise(0, 1.2, 2000, 9000, 0.2, 0.4, 0.4);
            s.Tone(0.45, 1.0, N(A5 - 24), N(A5 - 24), 0.3, 0.1, 0.4, WARM);
            s.Reverb(0.4);
            return s;
        }),
        new("steam", "sfx", 1f, false, 0.55, r =>
        {
            var s = new Synth(0.8, r);
            s.Noise(0, 0.8, 4500, 3000, 1, 0.05, 0.28);
            return s;
        }),
        new("earthquake", "sfx", 1f, true, 0.7, r => Loop(r, 3.0, s =>
        {
            s.Noise(0, s.Seconds, 90, 70, 1, 0.01, 100, true);
            // The latest start is 0.6 s before the end because each tone lasts 0.6 s, so none is
            // cut off. The captured r is the same generator that Loop gives to the Synth.
            for (int i = 0; i < 6; i++) s.Tone(r.F(0, (float)s.Seconds - 0.6f), 0.6, 55, 38, 0.5, 0.05, 0.2);
            s.Crackle(0, s.Seconds, 12, 0.25, 300, 900, 0.02);
        })),
        new("storm", "sfx", 1f, true, 0.65, r => Loop(r, 4.0, s =>
        {
            s.Noise(0, s.Seconds, 500, 350, 0.6, 0.01, 100);
            s.Noise(0, s.Seconds, 1200, 800, 0.25, 0.01, 100);
            // This rumble runs from 1.2 to 3.5 s, so it is over before the crossfade tail begins
            // at 4.0 and the seam carries just the steady noise.
            s.Noise(1.2, 2.3, 120, 60, 1.2, 0.02, 0.6, true);
        })),
        new("rain", "sfx", 1f, true, 0.55, r => Loop(r, 3.0, s =>
        {
            s.Noise(0, s.Seconds, 3500, 3500, 0.35, 0.01, 100);
            s.Crackle(0, s.Seconds, 70, 0.5, 1800, 5000, 0.004);
        })),
        new("fire1", "sfx", 1f, true, 0.6, r => Loop(r, 3.0, s =>
        {
            s.Noise(0, s.Seconds, 220, 200, 0.8, 0.01, 100, true);
            s.Crackle(0, s.Seconds, 28, 0.7, 900, 3500, 0.005);
        })),
        new("money", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(0.6, r);
            // The offset alternates between 19 and 24, so the four strikes go E6, A6, E6, A6.
            for (int i = 0; i < 4; i++) s.Bell(i * 0.06, N(E6 + (i % 2) * 5), 0.35, 0.12);
            s.Noise(0, 0.2, 6000, 5000, 0.15, 0.001, 0.05);
            s.Reverb(0.25);
            return s;
        }),
        new("boom", "sfx", 1f, false, 0.75, r =>
        {
            var s = new Synth(0.6, r);
            s.Noise(0, 0.6, 700, 120, 1, 0.003, 0.15, true);
            s.Tone(0, 0.5, 110, 40, 0.8, 0.003, 0.12);
            return s;
        }),
        new("pop2", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.1, r);
            s.Tone(0, 0.08, 350, 1100, 0.8, 0.002, 0.025);
            return s;
        }),
        new("splash", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.45, r);
            s.Noise(0, 0.45, 1800, 700, 1, 0.004, 0.1);
            s.Crackle(0.02, 0.25, 60, 0.3, 900, 2500, 0.01);
            return s;
        }),
        new("chimes", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(0.6, r);
            int[] notes = { C7 - 12, E6, G6, C7 - 5, E6 + 12 };
            // The random delay of at most 0.02 s is smaller than the 0.05 s step, so the notes
            // keep their order while sounding less mechanical.
            for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.05 + r.F(0, 0.02f), N(notes[i]), 0.3, 0.2);
            s.Reverb(0.3);
            return s;
        }),
        new("wee", "sfx", 1f, false, 0.55, r =>
        {
            var s = new Synth(0.35, r);
            s.Tone(0, 0.35, 600, 1500, 0.7, 0.02, 0.15, new[] { 1, 0.15 }, 9, 0.02);
            return s;
        }),
        new("monster", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(0.6, r);
            s.Tone(0, 0.6, 110, 80, 0.6, 0.06, 0.35, new[] { 1, 0.6, 0.4, 0.3, 0.2, 0.12 }, 11, 0.06);
            s.Noise(0, 0.55, 400, 250, 0.35, 0.05, 0.25);
            s.LowPass(1400);
            return s;
        }),
        new("bell", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(1.1, r);
            s.Bell(0, N(E5), 0.7, 0.4);
            s.Reverb(0.3);
            return s;
        }),
        new("shovel", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.3, r);
            s.Noise(0, 0.22, 900, 500, 1, 0.01, 0.06);
            s.Tone(0.02, 0.15, 140, 80, 0.5, 0.002, 0.04);
            s.Crackle(0, 0.2, 80, 0.25, 600, 2000, 0.004);
            return s;
        }),
        new("dig_logo", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(1.2, r);
            int[] notes = { G5 - 12, C5, E5, G5, E5, C6 };
            // Start times pair with notes by index, so both arrays must keep the same length; a
            // shorter one here would throw. Each pluck lasts 1.2 - at[i], which lets every note
            // ring to the end of the clip.
            double[] at = { 0, 0.12, 0.24, 0.36, 0.52, 0.64 };
            for (int i = 0; i < notes.Length; i++) s.Pluck(at[i], N(notes[i]), 0.6, 1.2 - at[i]);
            s.Tone(0.64, 0.55, N(C5 - 12), N(C5 - 12), 0.25, 0.02, 0.3, WARM);
            s.Reverb(0.25);
            return s;
        }),
        new("reel", "sfx", 1f, true, 0.5, r => Loop(r, 1.0, s =>
        {
            // The 24 ticks are spread evenly over s.Seconds, which includes the crossfade tail,
            // rather than over the 1.0 s passed to Loop.
            for (int i = 0; i < 24; i++) s.Tone(i / 24.0 * s.Seconds, 0.012, 2600, 2000, 0.6, 0.0005, 0.003, HOLLOW);
            s.Noise(0, s.Seconds, 1500, 1500, 0.08, 0.01, 100);
        }, 0.05)),
        new("underwater_loop", "sfx", 0.8f, true, 0.5, r => Loop(r, 5.0, s =>
        {
            s.Noise(0, s.Seconds, 160, 160, 0.8, 0.01, 100, true);
            for (int i = 0; i < 9; i++)
            {
                double t = r.F(0, (float)s.Seconds - 0.3f);
                s.Tone(t, 0.12, r.F(300, 500), r.F(700, 1100), 0.2, 0.005, 0.04);
            }
        })),
        new("tavern", "sfx", 0.8f, true, 0.55, r =>
        {
            // a small folk tune on a plucked string, four bars, looping
            var s = new Synth(6.4 + 0.4, r);
            // Sixteen notes at 0.4 s each fill 6.4 s, and the Synth's additional 0.4 s is what the
            // crossfade uses up. Changing the number of notes or the step means changing that
            // length as well.
            int[] tune = { C5, E5, G5, E5, D5, G5 - 12, D5, G5, A5, G5, E5, C5, D5, E5, D5, C5 };
            for (int i = 0; i < tune.Length; i++)
            {
                s.Pluck(i * 0.4, N(tune[i]), 0.5, 0.8);
                // A bass note two octaves below the melody falls on every fourth note, that is at
                // 0, 1.6, 3.2 and 4.8 s.
                if (i % 4 == 0) s.Pluck(i * 0.4, N(tune[i] - 24 + 12 * 0), 0.35, 1.4, 0.994);
            }
            // Reverb must precede the crossfade, so that its ringing in the tail is carried into
            // the start; added afterwards, it would break off at the loop point.
            s.Reverb(0.25);
            return s.LoopCrossfade(0.4);
        }),
        new("bubbles", "sfx", 1f, false, 0.55, r =>
        {
            var s = new Synth(0.7, r);
            for (int i = 0; i < 10; i++)
            {
                // A start of at most 0.55 s plus the 0.09 s length ends by 0.64 s, inside the 0.7
                // s clip.
                double t = r.F(0, 0.55f);
                double f = r.F(400, 900);
                s.Tone(t, 0.09, f, f * 2.2, 0.4, 0.004, 0.03);
            }
            return s;
        }),
        new("fish_jump", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.55, r);
            s.Tone(0, 0.1, 300, 900, 0.5, 0.002, 0.03);
            s.Noise(0.08, 0.45, 2200, 800, 1, 0.004, 0.09);
            s.Crackle(0.1, 0.3, 50, 0.2, 900, 2500, 0.01);
            return s;
        }),
        new("pop", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.08, r);
            s.Tone(0, 0.07, 500, 1400, 0.8, 0.001, 0.02);
            return s;
        }),
        new("star_twinkle", "sfx", 1f, false, 0.65, r =>
        {
            var s = new Synth(0.6, r);
            int[] notes = { E6, G6, C7, E6 + 12 };
            for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.06, N(notes[i]), 0.3, 0.15);
            s.Reverb(0.35);
            return s;
        }),
        new("timpani_roll", "sfx", 1f, false, 0.75, r =>
        {
            var s = new Synth(1.7, r);
            for (int i = 0; i < 26; i++)
            {
                double t = i * 0.05;
                // Strength climbs from 0.15 on the first stroke to about 0.63 on the last, at 1.25
                // s. The full-strength hit at 1.3 s then lands exactly one 0.05 s step later.
                double a = 0.15 + 0.5 * i / 26.0;
                s.Tone(t, 0.3, 98, 92, a, 0.002, 0.12, new[] { 1, 0.5, 0.25 });
                s.Noise(t, 0.05, 300, 200, a * 0.3, 0.001, 0.02, true);
            }
            s.Tone(1.3, 0.4, 98, 88, 1, 0.002, 0.2, new[] { 1, 0.5, 0.25 });
            s.Noise(1.3, 0.3, 500, 200, 0.5, 0.001, 0.08, true);
            s.Reverb(0.2);
            return s;
        }),
        new("potion", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.6, r);
            for (int i = 0; i < 5; i++) s.Tone(i * 0.06, 0.1, 250 + i * 40, 600 + i * 60, 0.5, 0.004, 0.04);
            s.Bell(0.3, N(C7 - 12), 0.25, 0.1);
            s.Bell(0.35, N(E6 + 12), 0.2, 0.1);
            s.Reverb(0.3);
            return s;
        }),
        new("energy_charge", "sfx", 1f, false, 0.65, r =>
        {
            var s = new Synth(0.6, r);
            s.Tone(0, 0.6, 200, 900, 0.5, 0.05, 0.5, WARM, 18, 0.03);
            // Both ends of this glide are 1.5 times those of the first (300 and 1350 against 200
            // and 900), so the two rise in parallel a fifth apart.
            s.Tone(0, 0.6, 300, 1350, 0.25, 0.05, 0.4, WARM, 18, 0.03);
            s.Bell(0.45, N(E6), 0.3, 0.08);
            return s;
        }),
        new("wobble", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.55, r);
            s.Tone(0, 0.55, 330, 260, 0.7, 0.01, 0.2, WARM, 14, 0.12);
            return s;
        }),
        new("fireworks_wiii", "sfx", 1f, false, 0.5, r =>
        {
            var s = new Synth(0.8, r);
            s.Tone(0, 0.8, 900, 2600, 0.5, 0.05, 0.6, new[] { 1, 0.1 }, 25, 0.01);
            s.Noise(0, 0.8, 3000, 6000, 0.2, 0.05, 0.5);
            return s;
        }),
        new("fireworks_boom", "sfx", 1f, false, 0.7, r =>
        {
            var s = new Synth(1.3, r);
            s.Noise(0, 0.9, 500, 90, 1, 0.003, 0.2, true);
            s.Tone(0, 0.5, 90, 40, 0.6, 0.003, 0.15);
            s.Crackle(0.15, 1.0, 40, 0.35, 2000, 6000, 0.006);
            s.Reverb(0.3);
            return s;
        }),
        new("cheering", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(1.6, r);
            // many "yay" voices: vowel-like bands gliding up, and claps
            for (int v = 0; v < 14; v++)
            {
                // Each voice draws its own start, pitch and a rate between 4 and 7, which keeps
                // the fourteen from merging into one tone. The latest possible voice ends at 1.45
                // s, within the 1.6 s clip.
                double t = r.F(0, 0.25f), f = r.F(180, 320);
                s.Tone(t, 1.2, f, f * 1.3, 0.12, 0.1, 0.5, new[] { 0.4, 0.8, 1, 0.6, 0.3, 0.15 }, r.F(4, 7), 0.03);
            }
            s.Noise(0, 1.6, 1100, 900, 0.4, 0.1, 0.6);
            s.Crackle(0.1, 1.4, 30, 0.6, 1200, 2500, 0.012);
            s.Reverb(0.3);
            return s;
        }),
        new("clank", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.35, r);
            s.Tone(0, 0.35, 620, 600, 0.4, 0.001, 0.06, new[] { 1, 0, 0.6, 0, 0.4 });
            s.Tone(0, 0.35, 1510, 1500, 0.25, 0.001, 0.05);
            s.Noise(0, 0.04, 4000, 3000, 0.3, 0.0005, 0.01);
            return s;
        }),
        new("eggcrack", "sfx", 1f, false, 0.6, r =>
        {
            var s = new Synth(0.35, r);
            s.Crackle(0, 0.12, 90, 0.9, 1500, 4500, 0.004);
            // The second burst starts 0.04 s after the first ends at 0.12 s, so two separate
            // cracks are heard.
            s.Crackle(0.16, 0.1, 90, 0.7, 1200, 3500, 0.004);
            s.Noise(0, 0.3, 2500, 1500, 0.15, 0.002, 0.05);
            return s;
        }),
    };

    /// <summary>A bed of sound that loops: made a little longer, then its tail is faded into its start.</summary>
    private static Synth Loop(Rng a_rng, double a_seconds, Action<Synth> a_fill, double a_cross = 0.5)
    {
        // The fill must cover the lengthened clip, which is why recipes size their beds by
        // s.Seconds and not by the loop length they asked for. A bed that stopped at a_seconds
        // would leave silence to blend into the start.
        var s = new Synth(a_seconds + a_cross, a_rng);
        a_fill(s);
        return s.LoopCrossfade(a_cross);
    }

    /// <summary>A calm pad over a chord progression (roots in semitones from A4), one chord per quarter.</summary>
    private static Synth Pad(Rng a_rng, int[] a_roots, double a_seconds)
    {
        var s = new Synth(a_seconds + 1.0, a_rng);
        // With four roots over 8 s a bar is 2 s. Each chord is held one second past its bar,
        // overlapping the next; the last starts at 6 s and ends at 9 s, filling the extra second
        // that the crossfade needs.
        double bar = a_seconds / a_roots.Length;
        for (int i = 0; i < a_roots.Length; i++)
        {
            int root = a_roots[i] - 12;
            // Intervals 0, 7, 12 and 16 are root, fifth, octave and the major third above it, so
            // every root gives a major chord. The first, -9 lowered by 12, has its root at about
            // 131 Hz.
            foreach (int iv in new[] { 0, 7, 12, 16 })
                s.Tone(i * bar, bar + 1.0, N(root + iv), N(root + iv), 0.18, 0.6, 1.6, WARM, 0.3, 0.002);
            // The bell sounds halfway through the bar, on the fifth of the chord for even bars and
            // on its major third for odd ones, so it always belongs to the harmony.
            s.Bell(i * bar + bar * 0.5, N(root + 24 + (i % 2 == 0 ? 7 : 4)), 0.08, 0.6);
            // a slow plucked arpeggio over the chord
            int[] arp = { 12, 19, 24, 28, 24, 19 };
            // Six plucks divide the bar evenly, 0.33 s apart in a 2 s bar. The final one starts
            // near 7.67 s and lasts 1.2 s, so it still fits in the 9 s buffer.
            for (int k = 0; k < arp.Length; k++) s.Pluck(i * bar + k * bar / arp.Length, N(root + arp[k]), 0.12, 1.2, 0.997);
        }
        s.LowPass(2500);
        s.Reverb(0.4, 0.55);
        return s.LoopCrossfade(1.0);
    }

    /// <summary>
    /// The measurements are recomputed from Samples on every read, so keep the result if it is
    /// needed repeatedly. Peak and Rms throw on an empty array, because Max and Average need at
    /// least one element.
    /// </summary>
    public sealed record Made(Def Def, float[] Samples, byte[] Wav)
    {
        public double Seconds => Samples.Length / (double)Synth.RATE;
        public double Peak => Samples.Max(v => Math.Abs(v));
        public double Rms => Math.Sqrt(Samples.Average(v => (double)v * v));
    }

    public static List<Made> Make(int a_seed)
    {
        var list = new List<Made>();
        foreach (var d in All)
        {
            // The generator depends on the seed, a fixed label and the clip's name, not on its
            // position, so adding or moving entries leaves the other clips' generators as they
            // were.
            var s = d.Make(Rng.For(a_seed, "sound", d.Name));
            // Levelling has to come before the buffer is read and encoded, so that Samples and the
            // WAV bytes describe the same finished sound.
            s.Normalize(d.Peak);
            var samples = s.Buffer;
            list.Add(new Made(d, samples, Synth.Wav(samples)));
        }
        return list;
    }

    /// <summary>
    /// The database rows point to this folder, so each clip's WAV bytes must be stored in it as
    /// Name.wav for the row to find them.
    /// </summary>
    public const string FOLDER = "sounds";

    /// <summary>The clip database: one row per clip, its file relative to the resource folder.</summary>
    public static string DatabaseXml(IEnumerable<Def> a_defs)
    {
        // Name and Group are inserted as written, without escaping, so they must stay free of
        // quotes, ampersands and angle brackets. An empty sequence still yields a valid data
        // element with no rows.
        var sb = new StringBuilder();
        sb.Append("<data maxAudioSources=\"32\">\n");
        foreach (var d in a_defs)
            sb.Append($"<clip name=\"{d.Name}\" file=\"{FOLDER}/{d.Name}.wav\" groups=\"{d.Group}\" volume=\"{XmlOut.Num(d.Volume)}\" loop=\"{(d.Loop ? "true" : "false")}\" />\n");
        sb.Append("</data>\n");
        return sb.ToString();
    }
}
