/*
 * Samples of game code are written to a temporary folder, and Checker.TextIdsInCode must read from
 * them just the text ids named there. Checker.CheckTextIds then compares ids with the translated
 * ones and adds a problem for an id without a text. The last test runs both steps on the real
 * source under src/Game and the base translations.
 */
namespace Seekwood.ContentForge.Tests;

/// <summary>The check that every text the game's code names has a text in a shipped translation.</summary>
public class TextIdCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "textids-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each sample is scanned in a folder
    /// holding nothing but its own A.cs.
    /// </summary>
    public TextIdCheckTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The second value holds the expected ids joined by spaces, in the order found. Both branches
    /// of a conditional count, and a constant is followed to its value even when declared after its
    /// use.
    /// </summary>
    [Theory]
    [InlineData("var s = ShellText.Get(\"house_ad_skip\", \"Skip (no reward)\");", "house_ad_skip")]
    [InlineData("cancel.text = Caption(\"update_button_cancel\", \"Cancel\");", "update_button_cancel")]
    [InlineData("t = Translations.translate(ok ? \"a_one\" : \"b_two\");", "a_one b_two")]
    [InlineData("const string REMINDER = \"tip_reminder\"; void F() { TutorialPopupSmall.show(REMINDER, 4, true, true, -1, -1, 0); }", "tip_reminder")]
    [InlineData("TutorialPopup.show(PlaceholderMap.HELP_TUTORIAL); public const string HELP_TUTORIAL = \"map_help\";", "map_help")]
    [InlineData("Translations.translate(\"land_\" + n);", "")]          // made at run time: not a name
    [InlineData("SoundController.playSound(\"click_portal\");", "")]   // a sound, not a text
    public void The_code_scan_finds_the_ids_a_lookup_names(string a_code, string a_ids)
    {
        File.WriteAllText(Path.Combine(_dir, "A.cs"), a_code);
        Assert.Equal(a_ids, string.Join(" ", Checker.TextIdsInCode(_dir)));
    }

    [Fact]
    public void An_id_without_text_in_any_translation_is_a_problem_and_a_paged_text_counts_as_text()
    {
        var problems = new List<string>();
        Checker.CheckTextIds(problems, new[] { "update_button_skip", "tutorial_first_game", "house_ad_close" },
            new HashSet<string> { "tutorial_first_game_1", "house_ad_close" });
        Assert.Equal("translations: the code shows \"update_button_skip\", which has no text in any shipped language", Assert.Single(problems));
    }

    [Fact]
    public void Every_text_the_game_names_has_an_english_text_in_the_base_translations()
    {
        var code = Path.Combine(Fixtures.RepoRoot, "src", "Game");
        var used = Checker.TextIdsInCode(code);
        // Without these two known ids, a scan that found nothing would pass the empty problem list
        // below.
        Assert.Contains("update_button_cancel", used);
        Assert.Contains("house_ad_headline", used);
        var problems = new List<string>();
        Checker.CheckTextIds(problems, used, Checker.TranslationIds(Texts.Xml()).ToHashSet());
        Assert.Empty(problems);
    }
}
