/*
 * Covers the item catalogue from XML text to portal contents. Tests start a player, then either
 * parse single records through ParseOne or write a catalogue file and build it with
 * ItemsAndCollections.Init, which fills the static item and collection lists for the current land.
 * Prices, ownership and collection checks read those lists together with the player's Storage. The
 * placement tests run loadItemsToPortals after Init, since it hands out the catalogue's items, and
 * compare the portal rewards with the lands the record had already counted. Order matters
 * throughout: player first, then catalogue, then Init, then the call under test.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>Catalogue records, prices, collections and the placement of catalogue items into new lands.</summary>
public class ItemCatalogueTests : ItemTest
{
    /// <summary>
    /// Empties the shared list before parsing, so the single entry found can come only from this
    /// record. It also fails when the parser drops the record.
    /// </summary>
    private static CollectionItem ParseOne(string a_record)
    {
        ItemsAndCollections.collectionItems.Clear();
        ItemsAndCollections.parseItemsString("<data><items>" + a_record + "</items></data>");
        return Assert.Single(ItemsAndCollections.collectionItems);
    }

    /// <summary>
    /// The text after "ad:" becomes the reward and the stored price becomes the PRICE_AD marker, so
    /// "ad:coins:500" yields "coins:500". An unknown prefix such as "gift:" reads as no price at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("", CollectionItem.PRICE_NONE, "", false)]
    [InlineData("250", 250, "", true)]
    [InlineData("ad:coins:500", CollectionItem.PRICE_AD, "coins:500", true)]
    [InlineData("ad:item:ring_fire", CollectionItem.PRICE_AD, "item:ring_fire", true)]
    [InlineData("gift:abc", CollectionItem.PRICE_NONE, "", false)]
    public void Price_attribute_forms(string a_price, int a_stored, string a_reward, bool a_hasPrice)
    {
        StartPlayer();
        var item = ParseOne(Item("x", "ring", a_price));
        Assert.Equal((a_stored, a_reward, a_hasPrice), (item._price, item.reward, item.hasPrice));
    }

    /// <summary>
    /// A currency whose id begins with "gold_" is read as no_longer_used, even when nothing follows
    /// the underscore. The type must be currency too: gold_chest is a chest and stays one.
    /// </summary>
    [Theory]
    [InlineData("ring", "ring_x", ItemType.ring)]
    [InlineData("Ring", "ring_x", ItemType.ring)]
    [InlineData("RING", "ring_x", ItemType.ring)]
    [InlineData("MissionItem", "m_x", ItemType.missionitem)]
    [InlineData("No_Longer_Used", "old", ItemType.no_longer_used)]
    [InlineData("currency", "gold_100", ItemType.no_longer_used)]
    [InlineData("Currency", "gold_", ItemType.no_longer_used)]
    [InlineData("currency", "coins_2000", ItemType.currency)]
    [InlineData("chest", "gold_chest", ItemType.chest)]
    public void Type_names_read_in_any_case_and_gold_currencies_are_retired(string a_type, string a_id, ItemType a_expected)
    {
        StartPlayer();
        Assert.Equal(a_expected, ParseOne(Item(a_id, a_type))._type);
    }

    /// <summary>
    /// "0" is listed because .NET enum parsing accepts numbers, which would let it pass as the type
    /// with value 0. Records a and d around the bad ones show that parsing carries on after a drop.
    /// </summary>
    [Theory]
    [InlineData("sword")]
    [InlineData("")]
    [InlineData("0")]
    public void Records_without_a_known_type_are_dropped(string a_type)
    {
        StartPlayer();
        ItemsAndCollections.parseItemsString("<data><items>" + Item("a", "ring") + Item("b", a_type)
            + "<item id=\"c\" name=\"no type\" />" + Item("d", "potion") + "</items></data>");
        Assert.Equal(["a", "d"], ItemsAndCollections.collectionItems.Select(i => i.id));
    }

    /// <summary>
    /// The text is cut before the dollar, so "$hidden" leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("Magic lamp$0.99", "Magic lamp")]
    [InlineData("A$B$C", "A")]
    [InlineData("$hidden", "")]
    [InlineData("plain", "plain")]
    public void Descriptions_are_cut_at_the_first_dollar(string a_text, string a_expected)
    {
        StartPlayer();
        var item = ParseOne($"<item id=\"x\" type=\"ring\" description=\"{a_text}\" />");
        Assert.Equal(a_expected, item.description);
        // Assigning directly gives the same cut, so the rule belongs to the property and not just
        // to the parser.
        item.description = a_text;
        Assert.Equal(a_expected, item.description);
    }

    [Fact]
    public void Escaped_apostrophes_and_ampersands_are_read_as_text_and_missing_attributes_as_empty()
    {
        StartPlayer();
        var item = ParseOne("<item id=\"pot\" name=\"Granny&apos;s Pot &amp; Lid\" type=\"ring\" />");
        Assert.Equal(("Granny's Pot & Lid", "", "", CollectionItem.PRICE_NONE), (item.name, item.description, item.location_portals, item._price));
    }

    /// <summary>
    /// Collectables gain 50 per land and portals 100, counted up to land 10: 100 + 10 * 50 = 600
    /// for lands 10 and 14 alike, and 300 + 10 * 100 = 1300 at land 12. Mission items cost double
    /// the collectable price, (120 + 6 * 50) * 2 = 840. Rings keep their stored price, and the two
    /// markers and zero pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, ItemType.collectable, 100, false, 100)]
    [InlineData(3, ItemType.collectable, 100, false, 250)]
    [InlineData(10, ItemType.collectable, 100, false, 600)]
    [InlineData(14, ItemType.collectable, 100, false, 600)]
    [InlineData(10, ItemType.collectable, 100, true, 1200)]
    [InlineData(0, ItemType.collectable, 100, true, 200)]
    [InlineData(5, ItemType.portal, 300, false, 800)]
    [InlineData(12, ItemType.portal, 300, false, 1300)]
    [InlineData(0, ItemType.ring, 80, false, 80)]
    [InlineData(9, ItemType.ring, 80, true, 80)]
    [InlineData(6, ItemType.missionitem, 120, false, 840)]
    [InlineData(6, ItemType.collectable, CollectionItem.PRICE_AD, false, CollectionItem.PRICE_AD)]
    [InlineData(6, ItemType.portal, CollectionItem.PRICE_NONE, false, CollectionItem.PRICE_NONE)]
    [InlineData(6, ItemType.collectable, 0, false, 0)]
    public void Prices_per_land_and_type(int a_land, ItemType a_type, int a_stored, bool a_missionAsks, int a_expected)
    {
        StartPlayer();
        Storage.CurrentLand = a_land;
        // A collectable that the mission asks for is priced as a mission item, so 600 becomes 1200
        // at land 10.
        Fake.Missions().ItemUsedInCurrentLand = id => a_missionAsks && id == "x";
        var item = new CollectionItem { id = "x", _type = a_type, _price = a_stored };
        Assert.Equal(a_expected, item.price);
        // The effective type changes only for a collectable; a ring that the mission asks for
        // stays a ring.
        Assert.Equal(a_missionAsks && a_type == ItemType.collectable ? ItemType.missionitem : a_type, item.type);
    }

    [Fact]
    public void Inventory_counts_read_hatch_slots_for_eggs_element_counters_and_the_inventory_otherwise()
    {
        StartPlayer();
        // An egg's count is the number of filled hatch slots, so two cards give 2 without any
        // inventory entry for card_egg.
        Storage.AddHatchCard(4, -1);
        Storage.AddHatchCard(9, -1);
        Storage.AddElement("element_fire", 3);
        Own("ring_fire", "ring_fire");
        // The true flag puts the teapot in the mission inventory, which is why the ordinary count
        // stays 0.
        Storage.AddInventoryItem("l0_teapot", true);

        Assert.Equal(2, new CollectionItem { id = "card_egg", _type = ItemType.egg }.InventoryCount);
        Assert.Equal(3, new CollectionItem { id = "element_fire", _type = ItemType.element }.InventoryCount);
        Assert.Equal(2, new CollectionItem { id = "ring_fire", _type = ItemType.ring }.InventoryCount);
        var teapot = new CollectionItem { id = "l0_teapot", _type = ItemType.collectable };
        Assert.Equal((0, 1), (teapot.InventoryCount, teapot.MissionInventoryCount));
    }

    [Fact]
    public void Items_of_a_type_go_by_effective_type_in_catalogue_order()
    {
        StartPlayer();
        WriteCatalogue(Item("a", "collectable") + Item("r", "ring") + Item("b", "collectable") + Item("m", "missionitem") + Item("c", "collectable"));
        ItemsAndCollections.Init(false);
        // Item b is stored as a collectable but now counts as a mission item. It leaves the first
        // list and comes before m in the second, because the order is that of the catalogue and
        // not of the stored type.
        Fake.Missions().ItemUsedInCurrentLand = id => id == "b";
        Assert.Equal(["a", "c"], ItemsAndCollections.getItemsOfType(ItemType.collectable).Select(i => i.id));
        Assert.Equal(["b", "m"], ItemsAndCollections.getItemsOfType(ItemType.missionitem).Select(i => i.id));
        Assert.Empty(ItemsAndCollections.getItemsOfType(ItemType.land));
    }

    // ---- building the catalogue ----

    [Fact]
    public void Init_reads_the_main_file_then_creature_items_then_external_items_and_keeps_the_first_of_a_duplicate()
    {
        StartPlayer();
        ReleaseConfig.UseCreatureGame = true;
        WriteCatalogue(Item("ring_fire", "ring", "60", a_name: "Main Fire") + Item("no_ads", "chest", "1", a_name: "Main No Ads"));

        Assert.True(ItemsAndCollections.Init(false));

        var ids = ItemsAndCollections.collectionItems.Select(i => i.id).ToList();
        // The two records of the main file come first, followed by the creature block that begins
        // with card_egg. The external coins_ad comes near the end.
        Assert.Equal(["ring_fire", "no_ads", "card_egg", "element_air"], ids.Take(4));
        Assert.Equal("coins_ad", ids[^2]);
        // The name tells which record a lookup by id returns: the one from the main file wins.
        Assert.Equal("Main No Ads", ItemsAndCollections.getItem("no_ads")!.name);
        Assert.Equal("coins:50", ItemsAndCollections.getItem("coins_ad")!.reward);
    }

    /// <summary>
    /// The creature items come in or stay out as a block. An egg in the main file keeps out
    /// element_void as well, although the main file has no such element.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Main Egg")]
    [InlineData(true, false, "Creature Egg")]
    [InlineData(false, false, null)]
    public void Creature_items_come_in_only_for_the_creature_game_without_an_egg_of_its_own(bool a_creatures, bool a_mainHasEgg, string? a_eggName)
    {
        StartPlayer();
        ReleaseConfig.UseCreatureGame = a_creatures;
        WriteCatalogue(Item("ring_fire", "ring") + (a_mainHasEgg ? Item("card_egg", "egg", a_name: "Main Egg") : ""));
        ItemsAndCollections.Init(true);
        Assert.Equal(a_eggName, ItemsAndCollections.getItem("card_egg")?.name);
        Assert.Equal(a_creatures && !a_mainHasEgg, ItemsAndCollections.getItem("element_void") != null);
    }

    [Fact]
    public void Init_builds_once_per_land_unless_forced()
    {
        StartPlayer();
        WriteCatalogue(Item("ring_fire", "ring"));
        Assert.True(ItemsAndCollections.Init(false));
        // This item is in no catalogue file, so it serves as a marker: it survives when Init skips
        // the build and disappears when Init rebuilds.
        ItemsAndCollections.AddBuiltInItem("treasure_chest", "Treasure Chest");
        Assert.False(ItemsAndCollections.Init(false));
        Assert.NotNull(ItemsAndCollections.getItem("treasure_chest"));

        // A change of land makes the existing build out of date, so Init rebuilds without being
        // forced and records the new land.
        Storage.CurrentLand = 1;
        Assert.True(ItemsAndCollections.Init(false));
        Assert.Null(ItemsAndCollections.getItem("treasure_chest"));
        Assert.Equal(1, ItemsAndCollections.land_id);
        Assert.True(ItemsAndCollections.Init(true));

        ItemsAndCollections.Dispose();
        Assert.Equal((-1, 0), (ItemsAndCollections.land_id, ItemsAndCollections.collectionItems.Count));
    }

    [Fact]
    public void A_missing_catalogue_is_reported_as_a_missing_asset()
    {
        StartPlayer();
        var missing = new List<string>();
        MissingData.Bind(new NotingMissingData(missing.Add));
        try
        {
            // No catalogue was written for this player, so the main file's name is what gets
            // reported, and Init leaves the collections empty instead of throwing.
            ItemsAndCollections.Init(true);
        }
        finally { MissingData.Reset(); }
        // The binding is static and is put back in the finally block, so a failure inside Init
        // can't leave the noting version in place for later tests.
        Assert.Equal([ItemsAndCollections.MAIN_FILE], missing);
        Assert.Empty(ItemsAndCollections._collections);
    }

    [Fact]
    public void Collections_keep_five_slots_with_unknown_ids_empty_and_logged_and_the_document_goes_to_the_missions()
    {
        StartPlayer();
        XMLNode? missionsDoc = null;
        Fake.Missions().MissionsInit = d => missionsDoc = d;
        // The first collection names an unknown id and repeats a and b, and the second gives one
        // id for land 2. Both must still end up with five slots.
        WriteCatalogue(Item("a", "collectable") + Item("b", "collectable"),
            CollectionXml("Tea Party", 0, "coins:500", "a", "ghost", "b", "a", "b") + CollectionXml("Later", 2, "coins:9", "a"));

        ItemsAndCollections.Init(false);

        var tea = ItemsAndCollections._collections[0];
        Assert.Equal(("Tea Party", "coins:500", 0), (tea.name, tea.reward, tea.land));
        // The unknown id leaves its slot null instead of closing the gap, so the items after it
        // keep their positions.
        Assert.Equal(["a", null, "b", "a", "b"], tea.items.Select(i => i?.id));
        var later = ItemsAndCollections._collections[1];
        Assert.Equal(5, later.items.Count);
        Assert.Equal(2, later.land);
        Assert.Contains("<color=red> Fatal ItemsAndCollections error:</color> Item 'ghost' from 'Tea Party' does not exist.", logLines);
        Assert.NotNull(missionsDoc?.GetNodeList("data>0>collections>0>collection"));
        // The underscored list holds the collections of all lands, while this one gives those of
        // the current land, here 0.
        Assert.Equal(["Tea Party"], ItemsAndCollections.collections.Select(c => c.name));
    }

    // ---- collections ----

    private void TwoCollections()
    {
        // Items a and e sit in both land 0 sets, which the tests use for shared and doubly counted
        // items. The ghost leaves an empty slot in the second set, and the third set belongs to
        // land 1.
        WriteCatalogue(string.Concat("abcdefg".Select(c => Item(c.ToString(), "collectable"))),
            CollectionXml("First Set", 0, "coins:100", "a", "b", "c", "d", "e")
            + CollectionXml("Second Set", 0, "item:potion_luck", "e", "f", "g", "ghost", "a")
            + CollectionXml("Other Land", 1, "coins:7", "a", "b", "c", "d", "e"));
        ItemsAndCollections.Init(false);
    }

    /// <summary>
    /// The last missing item is empty both for a complete set and for one that lacks two or more,
    /// as with "abc", so callers need isComplete to tell these apart.
    /// </summary>
    [Theory]
    [InlineData("abcde", "", true)]
    [InlineData("abcd", "e", false)]
    [InlineData("bcde", "a", false)]
    [InlineData("abc", "", false)]
    [InlineData("", "", false)]
    public void Collection_completion_and_the_last_missing_item(string a_owned, string a_lastMissing, bool a_complete)
    {
        StartPlayer();
        TwoCollections();
        Own(a_owned.Select(c => c.ToString()).ToArray());
        var first = ItemsAndCollections.collections[0];
        Assert.Equal((a_lastMissing, a_complete), (ItemsAndCollections.lastMissingItemInCollection(first), first.isComplete));
        // The item still to find is the first missing one in slot order: a for "bcde", d for
        // "abc", and null once the set is complete.
        Assert.Equal(a_complete ? null : "abcde".First(c => !a_owned.Contains(c)).ToString(), ItemsAndCollections.getItemStillInCollection(first)?.id);
    }

    [Fact]
    public void Empty_slots_are_passed_over_by_ownership_checks_but_counted_as_slots()
    {
        StartPlayer();
        TwoCollections();
        Own("e", "f", "g");
        var second = ItemsAndCollections.collections[1];
        // The ghost slot is not reported as missing, so a is the only item lacking and owning it
        // completes the set.
        Assert.Equal("a", ItemsAndCollections.lastMissingItemInCollection(second));
        Own("a");
        Assert.True(second.isComplete);
        // Without the ownership filter the slots are counted, empty one included: two sets of five
        // for the current land (-1), fifteen with land 1 added.
        Assert.Equal(10, ItemsAndCollections.getCollectionItemsCount(false, -1));
        Assert.Equal(15, ItemsAndCollections.getCollectionItemsCount(false, ItemsAndCollections.ALL_LANDS));
        Assert.Equal(5, ItemsAndCollections.getCollectionItemsCount(false, 1));
        // Owned are a, e, f and g. The first set holds two of them and the second four, so a and e
        // count once per set; land 1 adds another two.
        Assert.Equal(2 + 4, ItemsAndCollections.getCollectionItemsCount(true, -1));
        Assert.Equal(2 + 4 + 2, ItemsAndCollections.getCollectionItemsCount(true, ItemsAndCollections.ALL_LANDS));
    }

    [Fact]
    public void The_reward_for_the_last_missing_item_of_two_collections_is_the_first_collections()
    {
        StartPlayer();
        TwoCollections();
        // Everything but e is owned, and e is missing from both sets of the land, so both would be
        // completed by it. The earlier set in catalogue order decides the reward.
        Own("a", "b", "c", "d", "f", "g");

        Assert.Equal("coins:100", ItemsAndCollections.CollectionRewardFor("e", out var id, out var c));
        // The id is the collection's name with the space turned into an underscore.
        Assert.Equal(("First_Set", "First Set"), (id, c!.name));
        // Item a is already owned, so finding it again completes nothing and the out values are
        // cleared.
        Assert.Equal("", ItemsAndCollections.CollectionRewardFor("a", out id, out c));
        Assert.Equal(("", null), (id, c));
        Assert.Equal("Second Set", ItemsAndCollections.getCollectionWithItem("f")!.name);
        Assert.Equal("Second Set", ItemsAndCollections.getCollectionWithReward("item:potion_luck")!.name);
        Assert.False(ItemsAndCollections.doesCollectionRewardExist("coins:7")); // that one is in another land
    }

    [Fact]
    public void All_items_in_unlocked_portals_needs_each_missing_item_in_an_open_portal_of_the_land()
    {
        StartPlayer();
        TwoCollections();
        // Unlocking portal 3 is enough for d in portal 2 to count as reachable as well, as the
        // first check shows.
        Storage.unlockScene(3, 0);
        Own("a", "b", "c");
        Storage.addPortalItem("d", 2, false, 0);
        Storage.addPortalItem("e", 3, false, 0);
        var first = ItemsAndCollections.collections[0];
        Assert.True(ItemsAndCollections.areAllItemsInUnlockedPortals(first));

        Storage.removeRewardFromPortal("item:e", 3, 0);
        // Portal 4 is still closed, so moving e there turns the answer to false although d has not
        // moved.
        Storage.addPortalItem("e", 4, false, 0);
        Assert.False(ItemsAndCollections.areAllItemsInUnlockedPortals(first));
        Storage.removeRewardFromPortal("item:e", 4, 0);
        // An item that lies in no portal at all fails the check in the same way.
        Assert.False(ItemsAndCollections.areAllItemsInUnlockedPortals(first));
    }

    // ---- placing items into portals ----

    private const string PLACED = "item:placed";

    [Fact]
    public void Placement_fills_only_the_lands_new_to_the_record_and_runs_once()
    {
        // The record has counted three lands and there are five, so lands 3 and 4 are the new
        // ones.
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, oldsetcount = 3 }, a_lands: 5);
        // Each place is written land-portal. 2-4 and 0-0 fall in lands already counted and are
        // passed over, while the repeated 4-7 puts two copies in one portal.
        WriteCatalogue(Item("placed", "collectable", "10", "2-4,3-1,4-7,4-7,0-0"));
        ItemsAndCollections.Init(false);

        ItemsAndCollections.loadItemsToPortals(false);

        Assert.Equal(5, Storage.Data!.oldsetcount);
        Assert.Contains(PLACED, Rewards(3, 1));
        Assert.Equal(2, Rewards(4, 7).Count(r => r == PLACED));
        for (int land = 0; land < 5; land++)
            for (int portal = 0; portal < 20; portal++)
            {
                var rewards = Rewards(land, portal);
                // Old lands stay empty. Each portal of a new land is topped up to at least three
                // rewards with one to three fillers, so 4-7 with its two placed items still gets
                // one.
                if (land < 3) Assert.Empty(rewards);
                else Assert.InRange(rewards.Count(RewardParser.isFiller), 1, 3);
                if (land >= 3) Assert.True(rewards.Count >= 3, land + "-" + portal);
            }
        // ToList takes the snapshot now; a lazy query would be read after the second call and
        // compare the data with itself.
        var before = Storage.PortalInventories.Select(i => i.Data).ToList();
        ItemsAndCollections.loadItemsToPortals(false);
        Assert.Equal(before, Storage.PortalInventories.Select(i => i.Data));
    }

    [Fact]
    public void A_fresh_record_gets_four_fire_rings_and_no_coins_and_a_forced_call_adds_no_rings()
    {
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = true, coins = 900 }, a_lands: 2);
        WriteCatalogue(Item("placed", "collectable", "10", "0-0,1-19"));
        ItemsAndCollections.Init(false);

        ItemsAndCollections.loadItemsToPortals(true);
        // The forced call leaves the fresh state alone: no rings, coins still 900 and the record
        // still fresh.
        Assert.Equal((0, 900, true), (Storage.CountInventoryItem("ring_fire", false), Storage.Coins, Storage.IsFreshStorageData));

        // The unforced call is the one that ends the fresh state, handing out the rings, setting
        // the coins to zero and clearing the flag.
        ItemsAndCollections.loadItemsToPortals(false);
        Assert.Equal((4, 0, false), (Storage.CountInventoryItem("ring_fire", false), Storage.Coins, Storage.IsFreshStorageData));
        Assert.Equal(1, Rewards(0, 0).Count(r => r == PLACED)); // the forced call already counted both lands as filled
    }

    [Fact]
    public void A_forced_placement_fills_every_land_again()
    {
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, oldsetcount = 3 }, a_lands: 3);
        WriteCatalogue(Item("placed", "collectable", "10", "0-5,2-0"));
        ItemsAndCollections.Init(false);
        ItemsAndCollections.loadItemsToPortals(false);
        // The record already counts all three lands, so the unforced call finds nothing to fill.
        Assert.Empty(Storage.PortalInventories);

        ItemsAndCollections.loadItemsToPortals(true);
        Assert.Contains(PLACED, Rewards(0, 5));
        Assert.Contains(PLACED, Rewards(2, 0));
        // No item names a place in land 1, so its portals reach three rewards through fillers
        // alone.
        Assert.All(Enumerable.Range(0, 20), p => Assert.True(Rewards(1, p).Count >= 3));
    }
}
