/*
 * Checks the text table behind Translations and the Translator component that fills a label from
 * it. Tests write a base file as a resource and sometimes an overlay of the same name in the
 * persistent folder, then ask for ids; the first lookup loads both, so the files have to be
 * written before it. Besides merging, the tests pin down placeholders, entities, random variants
 * split by "|", numbered ids such as land_0, and what happens when a file is missing or damaged.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

public class TranslationTests : DataTest
{
    /// <summary>
    /// Texts go into the XML exactly as given, without escaping, so a test can hand in entities
    /// such as &amp;amp; itself; a bare &amp; or &lt; would make the file unreadable. Within this
    /// class the name File means this method, not System.IO.File.
    /// </summary>
    private static string File(params (string id, string text)[] a_entries) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data>\n" +
        string.Concat(a_entries.Select(e => "  <t id=\"" + e.id + "\" text=\"" + e.text + "\" />\n")) + "</data>\n";

    private void Base(params (string, string)[] a_entries) => WriteResource("Translations.xml", File(a_entries));
    private void Overlay(params (string, string)[] a_entries) => WritePersistent("Translations.xml", File(a_entries));

    [Fact]
    public void Persistent_file_overlays_the_base_texts()
    {
        Base(("land_0", "Meadow"), ("title", "Seekwood"));
        Overlay(("land_0", "Sunny Meadow"), ("land_1", "Attic"));
        // One id from each situation: land_0 is in both files and the overlay wins, land_1 exists
        // in the overlay alone, title in the base alone.
        Assert.Equal("Sunny Meadow", Translations.translate("land_0"));
        Assert.Equal("Attic", Translations.translate("land_1"));
        Assert.Equal("Seekwood", Translations.translate("title"));
        Assert.False(MissingData.raised);
    }

    [Fact]
    public void Missing_overlay_leaves_the_base_texts_and_reports_nothing()
    {
        Base(("title", "Seekwood"));
        Assert.Equal("Seekwood", Translations.translate("title"));
        Assert.False(MissingData.raised);
        Assert.Empty(AssetNotFound());
    }

    // text in the file, substitutes, expected
    [Theory]
    [InlineData("Get $0 of $1", new object[] { 5, 7 }, "Get 5 of 7")]
    [InlineData("$1 before $0, $0 again", new object[] { "a", "b" }, "b before a, a again")]
    [InlineData("no placeholder", new object[] { "x" }, "no placeholder")]
    [InlineData("$0 and $1", new object[] { "only one" }, "only one and $1")]
    [InlineData("line\\nbreak", null, "line\nbreak")]
    [InlineData("it&apos;s &amp; more", null, "it's & more")]
    // "&amp;" followed by "apos;" stays "&apos;": the apostrophe goes first
    [InlineData("&amp;apos;", null, "&apos;")]
    [InlineData("$0", new object[] { "$1" }, "$1")]
    public void Line_breaks_entities_and_placeholders(string a_text, object[]? a_subs, string a_expected)
    {
        // A placeholder without a matching substitute stays as written, so "$0 and $1" with one
        // value keeps its "$1". The line break row holds a backslash and an n in the file, which
        // the lookup turns into a real line feed.
        Base(("id", a_text));
        Assert.Equal(a_expected, Translations.translate("id", a_subs));
    }

    [Fact]
    public void Numbers_filled_in_are_written_the_same_whatever_the_locale()
    {
        Base(("id", "$0 / $1 / $2"));
        // The values are formatted while the odd culture is active, so a lookup that used the
        // current culture would show another decimal sign or minus sign here.
        var text = WithCulture(OddCulture(), () => Translations.translate("id", new object[] { 1.5, -3, 1234567 }));
        Assert.Equal("1.5 / -3 / 1234567", text);
    }

    [Theory]
    [InlineData(false, "unknown_id")]
    [InlineData(true, "")]
    public void An_id_without_an_entry_yields_itself_or_empty(bool a_empty, string a_expected)
    {
        Base(("title", "Seekwood"));
        Assert.Equal(a_expected, Translations.translate("unknown_id", null, a_empty));
    }

    [Fact]
    public void Variants_start_with_the_first_then_never_repeat_the_previous_pick()
    {
        // A fixed seed makes the sequence of random picks the same on every run.
        Rand.InitState(7);
        Base(("hint", "one|two|three"));
        Assert.Equal("one", Translations.translate("hint"));
        var seen = new HashSet<string> { "one" };
        var previous = "one";
        // Sixty picks give each of the three variants ample chance to appear, which the count
        // after the loop relies on.
        for (int i = 0; i < 60; i++)
        {
            var t = Translations.translate("hint");
            Assert.Contains(t, new[] { "one", "two", "three" });
            Assert.NotEqual(previous, t);
            seen.Add(t);
            previous = t;
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_reload_starts_again_with_the_first_variant_but_remembers_the_last_pick()
    {
        // With two variants the rule against repeats leaves one choice after the first lookup, so
        // the expected texts do not depend on this seed.
        Rand.InitState(1);
        Base(("hint", "one|two"));
        Assert.Equal("one", Translations.translate("hint"));
        Assert.Equal("two", Translations.translate("hint"));
        Translations.InitTranslations(true);
        Assert.Equal("one", Translations.translate("hint"));
        Assert.Equal("two", Translations.translate("hint"));
        Translations.Dispose();
        Assert.Equal("one", Translations.translate("hint"));
        // The memory of the last pick is keyed by id and holds the chosen text, not its position.
        Assert.Equal("one", Translations.lastUsedVariant["hint"]);
    }

    [Theory]
    [InlineData("same|same|same", "same")]
    [InlineData("x|x", "x")]
    [InlineData("|", "")]
    public async Task Identical_variants_do_not_loop_forever(string a_text, string a_expected)
    {
        // No pick can differ from the previous one when the texts are all equal, so the search for
        // another variant has to end by itself. "|" splits into two empty variants and yields an
        // empty text.
        Base(("hint", a_text));
        // on another thread so that a regression fails the test instead of hanging the run
        var run = Task.Run(() => Enumerable.Range(0, 5).Select(_ => Translations.translate("hint")).ToList());
        // WhenAny returns whichever task ends first; after ten seconds the delay wins and the
        // assertion below fails with its message.
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == run, "lookup of identical variants did not return");
        // Awaiting the finished task also rethrows an exception from the lookup, so a crash is not
        // mistaken for a pass.
        Assert.All(await run, t => Assert.Equal(a_expected, t));
    }

    [Fact]
    public void With_two_equal_variants_and_one_other_the_other_comes_next()
    {
        // Repeats are judged by text, not by position: after "a" both copies of "a" are ruled out
        // and "b" must follow, and after "b" either copy gives "a".
        Base(("hint", "a|a|b"));
        Assert.Equal("a", Translations.translate("hint"));
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal("b", Translations.translate("hint"));
            Assert.Equal("a", Translations.translate("hint"));
        }
    }

    // ids present, expected land count
    [Theory]
    [InlineData(new[] { "land_0", "land_1", "land_2", "land_3", "land_4", "land_6" }, 5)]
    [InlineData(new[] { "land_1", "land_2" }, 0)]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "land_0" }, 1)]
    [InlineData(new[] { "land_0", "land_01", "land_2" }, 1)]
    public void Land_count_is_the_run_of_consecutive_land_ids(string[] a_ids, int a_expected)
    {
        Base(a_ids.Select(id => (id, "name of " + id)).ToArray());
        // Counting starts at land_0 and stops at the first gap. With 0 to 4 and 6 present the
        // answer is 5, without land_0 it is 0, and land_01 does not stand in for land_1.
        Assert.Equal(a_expected, Translations.CountLands());
    }

    [Fact]
    public void Land_count_includes_lands_added_by_the_overlay()
    {
        Base(("land_0", "a"), ("land_1", "b"));
        Overlay(("land_2", "c"), ("land_3", "d"));
        // The count runs over the merged table: two lands from the base and two from the overlay.
        Assert.Equal(4, Translations.CountLands());
    }

    [Fact]
    public void Numbered_variants()
    {
        Base(("tut", "x"), ("tut_1", "first"), ("tut_2", "second"), ("tut_4", "fourth"), ("alone", "y"));
        Assert.True(Translations.hasVariations("tut"));
        // Variations are numbered from 1 in the ids and end at the first gap, so tut_4 does not
        // count while tut_3 is missing.
        Assert.Equal(2, Translations.variationCount("tut"));
        // The index is zero-based although the ids start at 1: index 1 is tut_2.
        Assert.Equal("second", Translations.getTranslateVariation("tut", 1));
        Assert.False(Translations.hasVariations("alone"));
        Assert.Equal(0, Translations.variationCount("alone"));
    }

    [Fact]
    public void Entries_without_id_or_text_are_skipped()
    {
        // The first entry has no id and the second no text; neither may stop the third from
        // loading.
        WriteResource("Translations.xml", "<data><t text=\"orphan\" /><t id=\"flag\" /><t id=\"ok\" text=\"fine\" /></data>");
        Assert.Equal("fine", Translations.translate("ok"));
        Assert.False(Translations.HasTranslationFor("flag"));
    }

    [Fact]
    public void Import_adds_to_a_loaded_table_and_later_ids_win()
    {
        Base(("a", "1"));
        // Loads the base first, so that the import is added on top of it: "a" goes from 1 to 2 and
        // then to 4, the last entry in the file.
        Translations.InitTranslations();
        Translations.importXML(File(("a", "2"), ("b", "3"), ("a", "4")));
        Assert.Equal("4", Translations.translate("a"));
        Assert.Equal("3", Translations.translate("b"));
    }

    [Fact]
    public void Damaged_overlay_keeps_the_base_texts_and_takes_the_dialog_path()
    {
        Base(("title", "Seekwood"));
        // The surplus closing tag comes after a readable entry. "Broken" must still not show up,
        // so a file that fails half-way contributes nothing.
        WritePersistent("Translations.xml", "<data><t id=\"title\" text=\"Broken\" /></data></data>");
        Assert.Equal("Seekwood", Translations.translate("title"));
        Assert.Equal(new[] { "Translations" }, MissingData.raisedFor);
        Assert.Equal(new[] { "Translations" }, AssetNotFound());
    }

    [Fact]
    public void Missing_base_texts_take_the_dialog_path_and_ids_still_answer()
    {
        // With no table at all the lookup falls back to the id, as it does for an unknown id.
        Assert.Equal("title", Translations.translate("title"));
        Assert.Equal(new[] { "Translations" }, MissingData.raisedFor);
    }
}

/// <summary>
/// Runs a Translator through the engine's frame step, once beside a Text component and once on an
/// object without one.
/// </summary>
public class TranslatorTests : DataTest
{
    [Fact]
    public void A_translator_fills_its_text_when_the_screen_starts_or_logs_when_there_is_none()
    {
        WriteResource("Translations.xml", "<data><t id=\"hello\" text=\"Hello there\" /></data>");
        var logs = new List<string>();
        // Subscribed before the step, because the message is logged while the components start.
        Log.logMessageReceived += (m, _, _) => logs.Add(m);

        var withText = new DisplayObject("label");
        var text = withText.AddComponent<Text>();
        withText.AddComponent<Translator>().translationId = "hello";
        var bare = new DisplayObject("bare");
        bare.AddComponent<Translator>().translationId = "hello";
        GameHost.Step(1);

        Assert.Equal("Hello there", text.text);
        Assert.Contains(Translator.NO_TEXT_FIELD_LOG, logs);
    }
}
