/*
 * Checks the synthesised sounds at three levels: the database XML that lists them, the samples and
 * WAV bytes of each clip, and the files committed under content. The clips in MADE are made once
 * and shared by the tests of loudness, seams and headers, which only read them. The staleness test
 * makes its own set, because it needs the seed of the committed files. Names are checked from two
 * sides, against the hand-kept PLAYED list and against the literals in the game source. The last
 * test feeds Synth a plain ramp, whose crossfade is easy to predict.
 */
using System.Text.RegularExpressions;
using Seekwood.Game.Data;

namespace Seekwood.ContentForge.Tests;

/// <summary>The sound database and the synthesised clips: every name the game plays is there, and every
/// clip is audible, unclipped, short where it should be and seamless where it loops.</summary>
public class ResourcesSoundTests
{
    /// <summary>
    /// This seed differs from the one behind the committed files, so the limits below must hold for
    /// more than the shipped bytes.
    /// </summary>
    private static readonly List<Sounds.Made> MADE = Sounds.Make(3);

    /// <summary>
    /// A name put together at run time is invisible to the source scan below, so this list is what
    /// covers it; add such a name here by hand.
    /// </summary>
    private static readonly string[] PLAYED =
    {
        "click", "music", "coin", "woosh", "correct", "win", "portalbreak", "error", "click_portal", "portal_unlock", "steam",
        "earthquake", "storm", "rain", "fire1", "money", "boom", "pop2", "splash", "chimes", "wee", "monster", "bell", "shovel",
        "dig_logo", "reel", "underwater_loop", "tavern", "bubbles", "fish_jump", "pop", "star_twinkle", "timpani_roll", "potion",
        "energy_charge", "wobble", "fireworks_wiii", "fireworks_boom", "cheering", "clank", "eggcrack",
    };

    // sounds the game plays endlessly (or stops with a fade): they must loop without a seam
    private static readonly string[] LOOPING = { "music", "reel", "underwater_loop", "tavern", "earthquake", "storm", "rain", "fire1" };

    private static (string name, string file, string groups, string loop)[] ReadDatabase(string a_xml)
    {
        var root = XMLParser.Parse(a_xml);
        int n = root.GetNodeList("data>0>clip")?.Count ?? 0;
        return Enumerable.Range(0, n).Select(i => (
            root.GetValue($"data>0>clip>{i}>@name") ?? "",
            root.GetValue($"data>0>clip>{i}>@file") ?? "",
            root.GetValue($"data>0>clip>{i}>@groups") ?? "",
            root.GetValue($"data>0>clip>{i}>@loop") ?? "")).ToArray();
    }

    [Fact]
    public void The_database_lists_every_played_name_once_in_the_right_group()
    {
        string xml = Sounds.DatabaseXml(Sounds.All);
        Assert.Empty(Checker.TagProblems(xml, false));
        Assert.Equal("32", XMLParser.Parse(xml).GetValue("data>0>@maxAudioSources"));
        var rows = ReadDatabase(xml);
        Assert.Equal(rows.Length, rows.Select(r => r.name).Distinct().Count());
        // This also proves that rows is not empty; on an empty array the Assert.All checks below
        // would pass without testing anything.
        foreach (var name in PLAYED) Assert.Contains(rows, r => r.name == name);
        Assert.All(rows, r => Assert.Equal(r.name == "music" ? "music" : "sfx", r.groups));
        Assert.All(rows, r => Assert.Equal(Sounds.FOLDER + "/" + r.name + ".wav", r.file));
        Assert.All(rows, r => Assert.Equal(LOOPING.Contains(r.name) ? "true" : "false", r.loop));
    }

    [Fact]
    public void Every_sound_name_played_in_the_game_code_is_in_the_database()
    {
        var names = Sounds.All.Select(d => d.Name).ToHashSet();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // Captures only a literal first argument: playSound("coin") yields coin, playSound(name)
        // yields nothing. Misses are collected first, so one run reports them all with the file
        // each was found in.
        var pattern = new Regex(@"(?:playSound|stopSound|isSoundPlaying|changeVolume)\(\s*""([A-Za-z0-9_]+)""");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Fixtures.RepoRoot, "src", "Game"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in pattern.Matches(File.ReadAllText(file)))
                if (!names.Contains(m.Groups[1].Value)) missing.Add(m.Groups[1].Value + " (" + Path.GetFileName(file) + ")");
        Assert.True(missing.Count == 0, "no clip for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_clip_is_audible_unclipped_and_starts_without_a_click()
    {
        foreach (var m in MADE)
        {
            string n = m.Def.Name;
            Assert.InRange(m.Peak, 0.3, 0.9);          // loud enough, and headroom left
            Assert.True(m.Rms > 0.02, n + " is nearly silent");
            // A one-shot clip starts from silence and ends in it, so a first or last sample far
            // from zero would be heard as a click. Loops may start at any level; the seam test
            // judges them instead.
            if (!m.Def.Loop)
            {
                Assert.True(Math.Abs(m.Samples[0]) < 0.02, n + " starts with a jump");
                Assert.True(Math.Abs(m.Samples[^1]) < 0.02, n + " ends with a jump");
                // effects are short; fanfares and jingles may run a little longer
                Assert.True(m.Seconds <= 1.8, $"{n} lasts {m.Seconds:0.00} s");
            }
        }
        var effects = MADE.Where(m => !m.Def.Loop).ToList();
        // The product is divided as integers, so the share rounds down: of 32 effects at least 21
        // must be this short.
        Assert.True(effects.Count(m => m.Seconds <= 0.6) >= effects.Count * 2 / 3, "most effects should be under 0.6 s");
    }

    [Fact]
    public void Looping_clips_join_their_end_to_their_start()
    {
        foreach (var m in MADE.Where(m => m.Def.Loop))
        {
            float first = m.Samples[0], last = m.Samples[^1];
            // the step across the seam is no bigger than steps inside the clip
            double typical = Enumerable.Range(1, m.Samples.Length - 1).Average(i => Math.Abs(m.Samples[i] - m.Samples[i - 1]));
            double biggest = Enumerable.Range(1, m.Samples.Length - 1).Max(i => Math.Abs(m.Samples[i] - m.Samples[i - 1]));
            // The larger limit counts. A clip with a sharp step inside is held to that step, an
            // even one to four times its average: with typical 0.01 and biggest 0.03, a seam of
            // 0.04 still passes.
            Assert.True(Math.Abs(first - last) <= Math.Max(biggest, typical * 4), $"{m.Def.Name}: seam step {Math.Abs(first - last):0.000}");
            Assert.True(m.Seconds >= 0.9, m.Def.Name + " is too short to loop calmly");
        }
    }

    [Fact]
    public void The_committed_sounds_are_the_ones_the_content_seed_makes()
    {
        // the committed content is made with seed 1, the generator's default
        string dir = Path.Combine(Fixtures.RepoRoot, "content", ResourceForge.FOLDER, Sounds.FOLDER);
        foreach (var m in Sounds.Make(1))
            Assert.True(File.ReadAllBytes(Path.Combine(dir, m.Def.Name + ".wav")).AsSpan().SequenceEqual(m.Wav), m.Def.Name + ".wav is stale: regenerate the resources");
        // The loop has already read one file per made clip, and a missing file throws there. Equal
        // counts therefore rule out a leftover WAV whose sound was renamed or removed.
        Assert.Equal(Sounds.All.Count, Directory.GetFiles(dir, "*.wav").Length);
    }

    [Fact]
    public void Wav_files_are_16_bit_mono_pcm_with_the_right_lengths()
    {
        foreach (var m in MADE)
        {
            var b = m.Wav;
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
            Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
            Assert.Equal(1, BitConverter.ToInt16(b, 20));     // PCM
            Assert.Equal(1, BitConverter.ToInt16(b, 22));     // mono
            Assert.Equal(Synth.RATE, BitConverter.ToInt32(b, 24));
            Assert.Equal(16, BitConverter.ToInt16(b, 34));
            Assert.Equal(m.Samples.Length * 2, BitConverter.ToInt32(b, 40));
            // The samples start after a 44-byte header and take two bytes each, so sample 100 lies
            // 200 bytes in. A value of 0.5 gives 16383.5, which Math.Round takes to the even
            // 16384; the writer has to round the same way.
            Assert.Equal((short)Math.Round(m.Samples[100] * 32767), BitConverter.ToInt16(b, 44 + 200));
        }
    }

    [Fact]
    public void The_crossfaded_loop_of_a_ramp_is_continuous_and_shorter_by_the_fade()
    {
        // a rising ramp has a big jump from its end back to its start; the fade must remove it
        var s = new Synth(1.0, new Rng(1));
        // The ramp runs from -0.5 to just under 0.5, so repeating it unfaded would step by almost
        // 1 at the seam.
        for (int i = 0; i < s.Length; i++) s.Buffer[i] = i / (float)s.Length - 0.5f;
        var loop = s.LoopCrossfade(0.25);
        Assert.Equal(s.Length - Synth.S(0.25), loop.Length);
        Assert.True(Math.Abs(loop.Buffer[^1] - loop.Buffer[0]) < 0.01, "seam not closed");
        loop.Normalize(0.6);
        Assert.Equal(0.6, loop.Buffer.Max(v => Math.Abs(v)), 3);
    }
}
