/*
 * Tests Checker.CheckConfig and Checker.CheckCreatures, which add their findings to a list the
 * caller passes in. For each, a good input must leave the list empty, and inputs with one thing
 * broken must produce a finding that contains the expected words. The configuration comes from the
 * real generator and is broken by text replacement, while the creature cards and picture names are
 * built here by small helpers.
 */
using System.Text;

namespace Seekwood.ContentForge.Tests;

/// <summary>The shipped release configuration and the creature catalogue, as the checker sees them.</summary>
public class ShippedCheckTests
{
    [Fact]
    public void The_generated_configuration_passes()
    {
        var p = new List<string>();
        Checker.CheckConfig(p, Catalogue.Config());
        Assert.Empty(p);
    }

    [Theory]
    [InlineData("com.quietfern.games.desktop.hiddenobject.seekwood", "com.quietfern.games.seekwood", "sixth component")]
    [InlineData("<ProductName>Seekwood</ProductName>", "<ProductName>Woodseek</ProductName>", "product name")]
    [InlineData("<CoreGameFolder>_hiddenobjectgame</CoreGameFolder>", "<CoreGameFolder>_wordsearchgame</CoreGameFolder>", "core game")]
    [InlineData("<creaturegame>true</creaturegame>", "<creaturegame>onlywhenfresh</creaturegame>", "creature game is off")]
    [InlineData("<SecondsBetweenInterstitialAds>180</SecondsBetweenInterstitialAds>", "<SecondsBetweenInterstitialAds>soon</SecondsBetweenInterstitialAds>", "not a whole number")]
    [InlineData("<UseGooglePlayGames>true</UseGooglePlayGames>\n", "", "cloud saves are off")]
    public void A_configuration_the_release_cannot_use_is_reported(string a_from, string a_to, string a_problem)
    {
        string cfg = Catalogue.Config();
        // Replace returns the text unchanged when it finds nothing, so without this check a row
        // that no longer fits the generated configuration would look like a fault in the checker.
        Assert.Contains(a_from, cfg);
        var p = new List<string>();
        Checker.CheckConfig(p, cfg.Replace(a_from, a_to));
        Assert.Contains(p, s => s.Contains(a_problem));
    }

    /// <summary>
    /// Numbers the cards in one run across the clans and deals the elements in turn. With six clans
    /// of five from index 0, card 26 is file 5_1 and gets element 26 % 5 = 1, earth.
    /// </summary>
    private static string Cards(int a_clans, int a_levels, int a_firstIndex = 0, string[]? a_elements = null)
    {
        var el = a_elements ?? new[] { "air", "earth", "fire", "void", "water" };
        var sb = new StringBuilder("<data>\n");
        int index = a_firstIndex;
        for (int g = 0; g < a_clans; g++)
            for (int i = 0; i < a_levels; i++, index++)
                sb.Append($"<m name=\"c{index}\" index=\"{index}\" file=\"{g}_{i}\" clan=\"clan {g}\" element=\"{el[index % el.Length]}\" offset=\"\" />\n");
        return sb.Append("</data>\n").ToString();
    }

    /// <summary>
    /// Takes its own counts, so a test can supply fewer pictures than cards.
    /// </summary>
    private static HashSet<string> PicturesFor(int a_clans, int a_levels) =>
        Enumerable.Range(0, a_clans).SelectMany(g => Enumerable.Range(0, a_levels).Select(i => $"qvmons/{g}_{i}.png")).ToHashSet();

    [Fact]
    public void Six_full_clans_with_card_26_and_every_element_pass()
    {
        var p = new List<string>();
        Checker.CheckCreatures(p, Cards(6, 5), PicturesFor(6, 5));
        Assert.Empty(p);
    }

    /// <summary>
    /// Each row breaks one rule. Five clans of six still make 30 cards including number 26; a first
    /// index of 30 gives 30 to 59 and so skips it; four pictures per clan leave 0_4 as the first
    /// one missing.
    /// </summary>
    public static TheoryData<string, string, HashSet<string>, string> BROKEN_CARDS => new()
    {
        { "five clans", Cards(5, 6), PicturesFor(5, 6), "5 clans with all five levels" },
        { "no card 26", Cards(6, 5, 30), PicturesFor(6, 5), "no card 26" },
        { "two elements", Cards(6, 5, 0, new[] { "air", "fire" }), PicturesFor(6, 5), "not every element" },
        { "picture missing", Cards(6, 5), PicturesFor(6, 4), "no picture qvmons/0_4.png" },
    };

    [Theory]
    [MemberData(nameof(BROKEN_CARDS))]
    public void A_creature_catalogue_the_game_cannot_use_is_reported(string a_case, string a_xml, HashSet<string> a_pictures, string a_problem)
    {
        var p = new List<string>();
        Checker.CheckCreatures(p, a_xml, a_pictures);
        // Other findings may stand beside the expected one; the whole list is printed only on
        // failure.
        Assert.True(p.Any(s => s.Contains(a_problem)), a_case + ": " + string.Join(" | ", p));
    }
}
