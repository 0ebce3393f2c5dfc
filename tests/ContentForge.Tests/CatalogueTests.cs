/*
 * Tests the generated catalogue together with the checker that judges it. Most tests generate a
 * good catalogue, spoil one detail by text replacement and look for the matching message from
 * Problems, while others expect no problem at all. The replacements depend on the exact attribute
 * order and spacing the generator writes, so a change there can leave a test with nothing to
 * spoil. Lands and portals are counted from 0, and "1-7" means land 1, portal 7.
 */
using System.Text.RegularExpressions;

namespace Seekwood.ContentForge.Tests;

/// <summary>The catalogue must let every land be completed: what the integrity check of a fresh land
/// counts must all be somewhere, and every id the game or the content names must exist.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Item lists handed to the checker beside the generated XML, apart from the text the tests
    /// alter.
    /// </summary>
    private static readonly string[] SHIPPED =
    {
        Catalogue.ItemsXml(Catalogue.CreatureItems()),
        Catalogue.ItemsXml(Catalogue.ExternalItems()),
    };

    /// <summary>
    /// Starts a new list on each call, so problems from one catalogue cannot show up in another's
    /// result. The land count must match the one the catalogue was generated with.
    /// </summary>
    private static List<string> Problems(string a_xml, int a_lands)
    {
        var p = new List<string>();
        Checker.CheckCatalogue(p, "test", a_xml, SHIPPED, a_lands);
        return p;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_generated_catalogue_is_complete(int a_lands) =>
        Assert.Empty(Problems(Catalogue.ItemsAndCollections(7, a_lands), a_lands));

    [Fact]
    public void One_rune_stone_missing_from_the_portals_is_reported()
    {
        // Two lands are needed for a land 1 to exist.
        string xml = Catalogue.ItemsAndCollections(1, 2);
        // take land 1 portal 7 out of the rune stone's start list
        string broken = xml.Replace(",1-7,", ",");
        // Guards against a replacement that found nothing. Removing one portal from
        // ",1-6,1-7,1-8," leaves ",1-6,1-8," and so 18 stones instead of 19.
        Assert.NotEqual(xml, broken);
        Assert.Contains(Problems(broken, 2), s => s.Contains("land 1 has 18 rune stones"));
    }

    [Fact]
    public void A_rune_stone_handed_out_by_a_collection_counts_towards_the_nineteen()
    {
        // Two edits that must cancel out: land 0 loses the stone in portal 7, leaving 18, and its
        // first collection pays one, making 19 again.
        string xml = Catalogue.ItemsAndCollections(1, 1);
        string moved = xml.Replace(",0-7,", ",");
        // the first collection of land 0 now pays a rune stone instead
        moved = new Regex("(<collection name=\"[^\"]*\" reward=\")[^\"]*\"").Replace(moved, "${1}item:rune_stone\"", 1);
        Assert.DoesNotContain(Problems(moved, 1), s => s.Contains("rune stones"));
    }

    [Fact]
    public void A_collection_naming_an_unknown_item_is_reported()
    {
        string xml = Catalogue.ItemsAndCollections(1, 1);
        // Takes whatever item the first collection happens to name, so the test does not depend on
        // the generated choice.
        var m = Regex.Match(xml, "item3=\"([^\"]+)\"");
        string broken = xml.Replace("item3=\"" + m.Groups[1].Value + "\"", "item3=\"no_such_thing\"");
        Assert.Contains(Problems(broken, 1), s => s.Contains("names item3 'no_such_thing', which does not exist"));
    }

    [Fact]
    public void A_mission_item_placed_in_no_portal_is_reported()
    {
        string xml = Catalogue.ItemsAndCollections(1, 1);
        var m = Regex.Match(xml, "<item id=\"(l0_m_[^\"]+)\"[^>]* portal=\"([^\"]+)\"");
        // Needed before the replacement below: a failed match has an empty Value, and Replace
        // throws on an empty search text.
        Assert.True(m.Success);
        // The whole matched tag is replaced, so another item with the same portal list keeps its
        // place.
        string broken = xml.Replace(m.Value, m.Value.Replace("portal=\"" + m.Groups[2].Value + "\"", "portal=\"\""));
        Assert.Contains(Problems(broken, 1), s => s.Contains(m.Groups[1].Value) && s.Contains("is in no portal"));
    }

    [Fact]
    public void A_missing_gem_and_a_named_id_of_the_wrong_kind_are_reported()
    {
        string xml = Catalogue.ItemsAndCollections(1, 1);
        // Both mistakes go into one catalogue, so the checker has to carry on after the first. The
        // gem's only portal is cleared, and the ring keeps its id but changes type.
        string broken = xml.Replace("portal=\"0-19\"", "portal=\"\"").Replace("id=\"ring_wind\" name=\"Wind Ring\" type=\"ring\"", "id=\"ring_wind\" name=\"Wind Ring\" type=\"potion\"");
        var p = Problems(broken, 1);
        Assert.Contains(p, s => s.Contains("land 0 has 0 of gem_0"));
        Assert.Contains(p, s => s.Contains("ring_wind is potion, ring expected"));
    }

    [Fact]
    public void Each_archive_covers_every_land_so_far_and_no_more()
    {
        // The list is shared by both calls, so it must be empty before the second. Two lands allow
        // land_0 and land_1, which makes land_2 the first name too many.
        var p = new List<string>();
        Checker.CheckLandNames(p, "pack", Catalogue.TranslationsOverride(2), 2);
        Assert.Empty(p);
        Checker.CheckLandNames(p, "pack", Catalogue.TranslationsOverride(3), 2);
        Assert.Contains(p, s => s.Contains("names land_2"));
    }

    [Fact]
    public void Prices_follow_the_economy()
    {
        var items = Checker.Items(Catalogue.ItemsAndCollections(1, 4));
        // Throws if the id is missing or its price is not a plain number, which fails the test as
        // well.
        int Price(string a_id) => int.Parse(items.First(i => i.Id == a_id).Price);
        // a rune stone costs more than a ring or a collection piece, unlimited energy is the dearest thing
        Assert.True(Price("rune_stone") > Price("ring_fire"));
        Assert.All(items.Where(i => i.Type == "collectable"), i => Assert.InRange(int.Parse(i.Price), 50, Price("rune_stone")));
        // Empty prices and those with a colon are left out because int.Parse would throw on them.
        Assert.Equal(items.Where(i => i.Price.Length > 0 && !i.Price.Contains(':')).Max(i => int.Parse(i.Price)), Price("unlimited_energy"));
        // the gems are never sold
        Assert.All(items.Where(i => i.Type == "land"), i => Assert.Equal("", i.Price));
    }

    [Fact]
    public void Every_mission_speaks_through_a_listed_character_and_Fiona_is_there()
    {
        var p = new List<string>();
        // Built from the character list itself, so a problem here points at the XML or the
        // missions and not at absent files on disk.
        var pictures = Catalogue.CHARACTERS.Select(c => "questcharacters/" + c.File + ".png").ToHashSet();
        Checker.CheckCharacters(p, Catalogue.QuestCharactersXml(), pictures, new HashSet<string> { "questcharacters/Treasure Goblin.png" }, Catalogue.ItemsAndCollections(1, 4));
        Assert.Empty(p);
    }

    [Fact]
    public void The_first_egg_mission_sits_at_land_1_portal_0_with_an_id_of_its_own()
    {
        var p = new List<string>();
        string cat = Catalogue.ItemsAndCollections(1, 4);
        Checker.CheckFirstEggMission(p, Catalogue.FirstEggMission(), cat);
        Assert.Empty(p);
        // Gives the mission an id that collides with the catalogue, to show that the empty result
        // above was not for want of a check.
        Checker.CheckFirstEggMission(p, Catalogue.FirstEggMission().Replace("\"id\": " + Catalogue.FIRST_EGG_MISSION_ID, "\"id\": 4"), cat);
        Assert.Contains(p, s => s.Contains("clashes"));
    }
}
