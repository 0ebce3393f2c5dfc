/*
 * Tests the text content by generating it, parsing it with the game's XMLParser and checking the
 * result against the rules the game relies on. Most tests look ids up in BASE, the table built
 * once from Texts.Xml(). Two tests go outside the generated data: one scans the game source for
 * text ids, the other compares the committed files with fresh output. The creature catalogue is
 * parsed on its own in the last test, which rebuilds the clans from the file names.
 */
using System.Text.RegularExpressions;
using Seekwood.Game.Data;

namespace Seekwood.ContentForge.Tests;

/// <summary>The base translations and the creature catalogue, read back with the game's own reader.</summary>
public class ResourcesTextTests
{
    /// <summary>
    /// Fails loudly on a missing list, id or text, so a caller never gets a half-read table. A
    /// repeated id overwrites the earlier row, which shows up as a count lower than Texts.Entries.
    /// </summary>
    private static Dictionary<string, string> ReadTranslations(string a_xml)
    {
        var root = XMLParser.Parse(a_xml);
        var rows = root.GetNodeList("data>0>t") ?? throw new InvalidDataException("no t rows");
        var table = new Dictionary<string, string>();
        for (int i = 0; i < rows.Count; i++)
        {
            string id = root.GetValue($"data>0>t>{i}>@id") ?? throw new InvalidDataException("row " + i + " without id");
            string text = root.GetValue($"data>0>t>{i}>@text") ?? throw new InvalidDataException(id + " without text");
            table[id] = text;
        }
        return table;
    }

    /// <summary>What the game shows for a stored text: line breaks, then the two entities, in that order.</summary>
    private static string Shown(string a_stored) => a_stored.Replace("\\n", "\n").Replace("&apos;", "'").Replace("&amp;", "&");

    /// <summary>
    /// Built when the class is first used, so an exception while generating or reading the texts
    /// fails every test here, not just one.
    /// </summary>
    private static readonly Dictionary<string, string> BASE = ReadTranslations(Texts.Xml());

    [Fact]
    public void The_base_file_fits_the_reader_grammar_and_keeps_every_row()
    {
        string xml = Texts.Xml();
        Assert.Empty(Checker.TagProblems(xml, true));
        Assert.Equal(Texts.Entries.Count, BASE.Count);
        Assert.All(BASE, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key + " is empty"));
        // an empty variant ("a||b", a trailing "|") would show a blank text on some lookups
        Assert.All(BASE, kv => Assert.DoesNotContain(kv.Value.Split('|'), v => v.Trim().Length == 0));
    }

    [Fact]
    public void Apostrophes_and_ampersands_come_back_as_written_and_quotes_are_refused()
    {
        // The second text is already escaped and must not be escaped again, or the player would
        // see the entity itself. The third holds a backslash and an n, which become a real line
        // break only when shown.
        var table = ReadTranslations(Texts.Xml(new[] { ("a", "Salt & pepper's tin"), ("b", "Tom&apos;s map"), ("c", "two\\nlines") }));
        Assert.Equal("Salt & pepper's tin", Shown(table["a"]));
        Assert.Equal("Tom's map", Shown(table["b"]));
        Assert.Equal("two\nlines", Shown(table["c"]));
        // A double quote and a repeated id are both refused while the XML is written, each with
        // its own exception type, so neither reaches the reader.
        Assert.Throws<ArgumentException>(() => Texts.Xml(new[] { ("q", "say \"hi\"") }));
        Assert.Throws<InvalidOperationException>(() => Texts.Xml(new[] { ("d", "one"), ("d", "two") }));
    }

    // ids the game fills with substitutes, and how many it passes
    [Theory]
    [InlineData("level_start_screen_caption", 1)]
    [InlineData("ho_intro_portal", 1)]
    [InlineData("ho_intro_items", 1)]
    [InlineData("ho_intro_special", 1)]
    [InlineData("daily_reward_day", 1)]
    [InlineData("badgepopup_text", 1)]
    [InlineData("card_screen_completed", 2)]
    [InlineData("match3_tutorial", 1)]
    [InlineData("fiona_got_mission_item", 2)]
    [InlineData("fiona_find_mission_item", 2)]
    [InlineData("fiona_play_for_star", 1)]
    public void Texts_with_substitutes_hold_each_placeholder_in_every_variant(string a_id, int a_count)
    {
        Assert.True(BASE.ContainsKey(a_id), a_id + " missing");
        // The variants of a text are separated by a bar, and each must work alone. With a count of
        // 2, every variant needs $0 and $1 and must not hold $2, for which the game passes no
        // value.
        foreach (var variant in BASE[a_id].Split('|'))
        {
            for (int k = 0; k < a_count; k++) Assert.Contains("$" + k, variant);
            Assert.DoesNotContain("$" + a_count, variant);
        }
        // a tutorial with pages shows them without substitutes, so such an id must stay a single page
        Assert.False(BASE.ContainsKey(a_id + "_1"), a_id + " has pages, which would drop its substitutes");
    }

    [Fact]
    public void Multi_page_texts_have_consecutive_pages_and_help_texts_a_header()
    {
        // Cutting the last two characters gives the stem, so an id ending in _2 demands the same
        // stem with _1. The help check below cuts in the same way: help_x_1 demands help_x_header.
        foreach (var id in BASE.Keys.Where(k => k.EndsWith("_2")))
        {
            string stem = id[..^2];
            Assert.True(BASE.ContainsKey(stem + "_1"), id + " without a first page");
        }
        foreach (var id in BASE.Keys.Where(k => k.StartsWith("help_") && k.EndsWith("_1")))
            Assert.True(BASE.ContainsKey(id[..^2] + "_header"), id + " without a header");
    }

    [Fact]
    public void The_base_names_exactly_the_starter_lands_so_the_land_count_matches_the_shipped_content()
    {
        // the land count is the run of consecutive land_ ids; later lands arrive with their archives
        Assert.True(BASE.ContainsKey("land_0") && BASE.ContainsKey("land_1"));
        // With land_0 and land_1 present, a land_2 here would extend the run to three lands before
        // its content is there. The pattern is anchored at both ends, so longer ids that merely
        // begin this way are not matched.
        Assert.DoesNotContain(BASE.Keys, k => Regex.IsMatch(k, "^land_[2-9][0-9]*$"));
        Assert.Equal("false", BASE["game_complete"]);
    }

    [Fact]
    public void The_daily_rewards_are_reward_strings_of_items_that_always_exist()
    {
        var known = Checker.NAMED_IDS.Select(n => n.id).ToHashSet();
        // The text is a comma-separated list of kind:value pairs. For "coins:50" the colon is at
        // 5, giving coins and 50; a colon at 0 would mean an empty kind and is rejected. An amount
        // that is not a number makes int.Parse throw, which fails the test too.
        var rewards = BASE["daily_rewards"].Split(',');
        Assert.True(rewards.Length >= 5, "a week of daily rewards expected");
        foreach (var r in rewards)
        {
            int colon = r.IndexOf(':');
            Assert.True(colon > 0, r);
            string kind = r[..colon], value = r[(colon + 1)..];
            if (kind is "coins" or "energy") Assert.True(int.Parse(value) > 0, r);
            else
            {
                Assert.Equal("item", kind);
                Assert.Contains(value, known);
            }
        }
    }

    /// <summary>Every literal text id in the game's code has an English text, so a screen never shows a raw id.</summary>
    [Fact]
    public void Every_text_id_written_in_the_game_code_has_an_English_text()
    {
        var call = new Regex(@"\b(?:translate|TutorialPopup\.show|TutorialPopupSmall\.show|MessagePopup\.show|HelpScreen\.show)\(");
        var assigned = new Regex(@"\btranslationId\s*=\s*""([A-Za-z0-9_]+)""");
        // An id is recognised by its lower case first letter and an underscore, so a plain word
        // such as "ok" is passed over.
        var literal = new Regex(@"""([a-z][A-Za-z0-9]*_[A-Za-z0-9_]*)""");
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Fixtures.RepoRoot, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj also holds .cs files, which are not the game's own source.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            string code = File.ReadAllText(file);
            var ids = new List<string>();
            foreach (Match m in assigned.Matches(code)) ids.Add(m.Groups[1].Value);
            // every id-like literal among the call's arguments, so that a choice such as cond ? "a_b" : "c_d" counts too
            foreach (Match m in call.Matches(code))
            {
                // The match ends just after the opening bracket, so the depth starts at 1 and the
                // scan stops behind the bracket that closes the call. In translate(f("a_b") +
                // "c_d") the inner pair goes to 2 and back to 1, so both literals are found.
                // Brackets inside strings are counted as well.
                int depth = 1, i = m.Index + m.Length;
                while (i < code.Length && depth > 0) { if (code[i] == '(') depth++; else if (code[i] == ')') depth--; i++; }
                foreach (Match l in literal.Matches(code[(m.Index + m.Length)..i])) ids.Add(l.Groups[1].Value);
            }
            foreach (var id in ids)
            {
                // "land_" + n and the like are completed at run time
                if (id.EndsWith('_')) continue;
                // A text with pages is stored as id_1, id_2 and so on, without the bare id, so a
                // first page is enough.
                if (!BASE.ContainsKey(id) && !BASE.ContainsKey(id + "_1")) missing.Add(id + " (" + Path.GetFileName(file) + ")");
            }
        }
        Assert.True(missing.Count == 0, "no English text for: " + string.Join(", ", missing));
    }

    /// <summary>The game reads the committed files, so they must be what the generator writes now.</summary>
    [Fact]
    public void The_committed_texts_catalogue_and_sound_list_are_up_to_date()
    {
        // These are exact string comparisons, line endings included. After a change to the texts,
        // creatures or sounds, the files must be generated again and committed with it.
        string dir = Path.Combine(Fixtures.RepoRoot, "content", ResourceForge.FOLDER);
        Assert.Equal(Texts.Xml(), File.ReadAllText(Path.Combine(dir, "Translations.xml")));
        Assert.Equal(Creatures.Xml(), File.ReadAllText(Path.Combine(dir, "qv_monsters.xml")));
        Assert.Equal(Sounds.DatabaseXml(Sounds.All), File.ReadAllText(Path.Combine(dir, "SoundControllerPrefab.xml")));
    }

    [Fact]
    public void The_creature_catalogue_has_full_clans_unique_ids_and_every_element()
    {
        string xml = Creatures.Xml();
        Assert.Empty(Checker.TagProblems(xml, true));
        var root = XMLParser.Parse(xml);
        int n = root.GetNodeList("data>0>m")!.Count;
        var ids = new HashSet<int>();
        var clans = new Dictionary<int, SortedSet<int>>();
        var elements = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            string file = root.GetValue($"data>0>m>{i}>@file")!;
            Assert.Matches("^[0-9]+_[0-9]+$", file);
            // The file name carries the place in the catalogue: 3_2 is clan 3, position 2. The
            // pattern above guarantees two numbers, so the split cannot come up short.
            int g = int.Parse(file.Split('_')[0]), pos = int.Parse(file.Split('_')[1]);
            Assert.True(ids.Add(int.Parse(root.GetValue($"data>0>m>{i}>@index")!)), "index twice at row " + i);
            Assert.False(string.IsNullOrEmpty(root.GetValue($"data>0>m>{i}>@name")));
            Assert.False(string.IsNullOrEmpty(root.GetValue($"data>0>m>{i}>@clan")));
            string el = root.GetValue($"data>0>m>{i}>@element")!;
            Assert.Contains(el, Creatures.ELEMENTS);
            elements[el] = elements.GetValueOrDefault(el) + 1;
            if (!clans.TryGetValue(g, out var set)) clans[g] = set = new SortedSet<int>();
            Assert.True(set.Add(pos), file + " twice");
        }
        Assert.True(clans.Count >= 6, "at least six clans");
        // A sorted set lists its positions in ascending order, so this one comparison catches a
        // gap as well as a sixth member.
        Assert.All(clans.Values, s => Assert.Equal(new[] { 0, 1, 2, 3, 4 }, s));
        Assert.Contains(26, ids);
        Assert.Contains(Creatures.All, c => c.File == "0_0");
        // every element is used, and no element takes over
        Assert.Equal(5, elements.Count);
        // The upper limit grows with the catalogue: of 30 creatures, an element may have from 3 to
        // 15.
        Assert.All(elements.Values, v => Assert.InRange(v, 3, n / 2));
    }
}
