/*
 * Checks how RewardParser takes reward strings of the form type:value apart, labels them, composes
 * them and finds their pictures, and how ItemsInAtlas picks a sprite. Tests that need item records
 * go through Catalogue, which starts a player, then writes and loads three items. Sprite tests
 * fill an ItemsInAtlas through Atlas and compare the result by reference or by sprite name.
 * RewardParser is static and is not handed the atlas, so building one before the call is enough.
 * Settings such as ReleaseConfig, Storage and the missions fake are also reached statically, so a
 * test sets them before the call that reads them.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>Reward strings taken apart, labelled and pictured; item pictures by id.</summary>
public class RewardParserTests : ItemTest
{
    /// <summary>
    /// The three items differ in type, so a test can tell a collectable from a mission item and a
    /// ring. The id "ghost" is left out on purpose and stands for an unknown item.
    /// </summary>
    private void Catalogue()
    {
        StartPlayer();
        WriteCatalogue(Item("ring_fire", "ring", "60", a_name: "Fire Ring") + Item("l0_teapot", "collectable", "100", a_name: "Teapot")
            + Item("l0_m_bread", "missionitem", "100", a_name: "Bread"));
        // Comes last, because the items have to be written before they can be loaded.
        ItemsAndCollections.Init(true);
    }

    /// <summary>
    /// A missing value comes back as an empty string, not null, and a third part is dropped:
    /// "a:b:c" gives "a" and "b". A record is found only for an item whose id is in the catalogue.
    /// </summary>
    [Theory]
    [InlineData("coins:100", "coins", "100", null)]
    [InlineData("item:ring_fire", "item", "ring_fire", "ring_fire")]
    [InlineData("item:ghost", "item", "ghost", null)]
    [InlineData("item", "item", "", null)]
    [InlineData("a:b:c", "a", "b", null)]
    [InlineData("", "", "", null)]
    [InlineData("energy:50", "energy", "50", null)]
    public void Taking_rewards_apart(string a_reward, string a_type, string a_value, string? a_recordId)
    {
        Catalogue();
        RewardParser.processRewardString(a_reward, out var type, out var value, out var record);
        Assert.Equal((a_type, a_value, a_recordId), (type, value, record?.id));
        Assert.Equal(a_type, RewardParser.GetRewardType(a_reward));
        // The id depends on the record, not on the text: "item:ghost" has the value "ghost" but
        // yields an empty id.
        Assert.Equal(a_recordId ?? "", RewardParser.getIdForReward(a_reward));
    }

    /// <summary>
    /// Coin amounts are grouped in thousands and an item shows its catalogue name. An unknown item,
    /// energy or an unknown type has no label, which is null and not an empty string.
    /// </summary>
    [Theory]
    [InlineData("coins:100", "100 Coins")]
    [InlineData("coins:999", "999 Coins")]
    [InlineData("coins:1500", "1,500 Coins")]
    [InlineData("coins:150000", "150,000 Coins")]
    [InlineData("coins:1000000", "1,000,000 Coins")]
    [InlineData("coins:1234567890", "1,234,567,890 Coins")]
    [InlineData("item:ring_fire", "Fire Ring")]
    [InlineData("item:ghost", null)]
    [InlineData("energy:50", null)]
    [InlineData("mystery:3", null)]
    public void Labels(string a_reward, string? a_label)
    {
        Catalogue();
        Assert.Equal(a_label, RewardParser.GetLabelForReward(a_reward));
    }

    [Fact]
    public void An_unknown_item_logs_the_reward_and_its_value()
    {
        Catalogue();
        RewardParser.GetLabelForReward("item:ghost");
        // Compared with whole log lines, so the line must be exactly the reward, a space and the
        // value.
        Assert.Contains("item:ghost ghost", logLines);
    }

    /// <summary>
    /// Being in the catalogue is not enough: the bread is there as a missionitem and the ring as a
    /// ring, and both are refused.
    /// </summary>
    [Theory]
    [InlineData("item:l0_teapot", true)]
    [InlineData("item:l0_m_bread", false)]
    [InlineData("item:ring_fire", false)]
    [InlineData("item:ghost", false)]
    [InlineData("coins:5", false)]
    public void Collection_items_are_catalogue_collectables(string a_reward, bool a_expected)
    {
        Catalogue();
        Assert.Equal(a_expected, RewardParser.isCollectionItem(a_reward));
    }

    [Fact]
    public void A_collectable_a_mission_asks_for_is_no_collection_item()
    {
        Catalogue();
        // The same teapot counts as a collection item in the test above; only this answer from the
        // missions turns the result round.
        Fake.Missions().ItemUsedInCurrentLand = id => id == "l0_teapot";
        Assert.False(RewardParser.isCollectionItem("item:l0_teapot"));
    }

    /// <summary>
    /// No catalogue is loaded here, as these tests go by the text. "gem_" needs something after the
    /// underscore, "element" is a bare prefix that "elementary" also meets, and "coins" without a
    /// colon is not a coin reward.
    /// </summary>
    [Theory]
    [InlineData("item:rune_stone", true, false, false)]
    [InlineData("item:gem_", false, false, false)]
    [InlineData("item:gem_1", true, false, false)]
    [InlineData("item:gem_14", true, false, false)]
    [InlineData("item:element", false, true, false)]
    [InlineData("item:element_fire", false, true, false)]
    [InlineData("item:elementary", false, true, false)]
    [InlineData("coins:10", false, false, true)]
    [InlineData("coins", false, false, false)]
    [InlineData("item:ring_fire", false, false, false)]
    public void Rune_gem_element_and_coin_tests(string a_reward, bool a_runeOrGem, bool a_element, bool a_coins)
    {
        Assert.Equal((a_runeOrGem, a_element, a_coins),
            (RewardParser.isRuneOrGem(a_reward), RewardParser.IsElement(a_reward), RewardParser.IsCoins(a_reward)));
    }

    /// <summary>
    /// Gem numbers wrap round at 11: 14 gives 14 - 11 = 3, 10 stays 10, 11 and 22 give 0. An
    /// unknown type gives an empty id.
    /// </summary>
    [Theory]
    [InlineData("coins:10", false, "gold")]
    [InlineData("item:ring_fire", false, "ring_fire")]
    [InlineData("item:gem_14", false, "gem_3")]
    [InlineData("item:gem_10", false, "gem_10")]
    [InlineData("item:gem_11", false, "gem_0")]
    [InlineData("item:gem_21", false, "gem_10")]
    [InlineData("item:gem_22", false, "gem_0")]
    [InlineData("item:card_egg", false, "card_egg")]
    [InlineData("item:card_egg", true, "card_egg_easter")]
    [InlineData("energy:50", false, "energy_50")]
    [InlineData("mystery:3", false, "")]
    public void Picture_ids(string a_reward, bool a_easter, string a_picture)
    {
        StartPlayer();
        ReleaseConfig.IsEasterRelease = a_easter;
        Assert.Equal(a_picture, RewardParser.PictureIdForReward(a_reward));
    }

    [Theory]
    [InlineData(50f, "energy:50")]
    [InlineData(2.5f, "energy:2.5")]
    [InlineData(0f, "energy:0")]
    public void Composing_rewards(float a_energy, string a_expected)
    {
        Assert.Equal(a_expected, RewardParser.makeEnergyReward(a_energy));
        // The amount is written without the grouping a label has: "1500" here, "1,500 Coins"
        // there.
        Assert.Equal("coins:1500", RewardParser.makeCoinReward(1500));
        Assert.Equal("item:ring_fire", RewardParser.makeItemReward("ring_fire"));
        // Gives the bare item id, without the "item:" that makeItemReward puts in front.
        Assert.Equal("gem_7", RewardParser.MakeGemItem(7));
        Assert.Equal("item:rune_stone", RewardParser.RuneReward);
    }

    [Fact]
    public void An_item_reward_needs_an_id()
    {
        var e = Assert.Throws<ArgumentException>(() => RewardParser.makeItemReward(""));
        // An ArgumentException given a parameter name adds it to Message, so this exact text also
        // requires that none is passed.
        Assert.Equal("Can't make a reward from an empty string!", e.Message);
    }

    /// <summary>
    /// The list must not have been built before the flag is set, or the flag comes too late to
    /// count. The sixth entry is "item:energy_50", left out when energy is unlimited.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 6)]
    public void The_filler_list_is_fixed_by_unlimited_energy_when_first_built(bool a_unlimited, int a_count)
    {
        StartPlayer();
        Storage.HasUnlimitedEnergy = a_unlimited;
        Assert.Equal(a_count, RewardParser.filler_rewards.Count);
        Storage.HasUnlimitedEnergy = !a_unlimited;
        // The flag has been flipped since the first read, so an equal count shows that the list
        // was kept and not rebuilt.
        Assert.Equal(a_count, RewardParser.filler_rewards.Count);
        Assert.Equal(2, RewardParser.filler_rewards.Count(r => r == "item:ring_fire"));
        Assert.Equal(!a_unlimited, RewardParser.isFiller("item:energy_50"));
    }

    [Fact]
    public void Random_fillers_and_elements_come_from_their_lists_with_the_fire_ring_twice_as_often()
    {
        StartPlayer();
        // A fixed seed keeps the counts below the same from run to run.
        Rand.InitState(3);
        var fillers = Enumerable.Range(0, 6000).Select(_ => RewardParser.generateRandomPortalFillerReward()).ToList();
        Assert.All(fillers, f => Assert.True(RewardParser.isFiller(f)));
        int fire = fillers.Count(f => f == "item:ring_fire"), water = fillers.Count(f => f == "item:ring_water");
        // Two entries against one should give a ratio near 2; the range leaves room for chance.
        Assert.InRange(fire / (double)water, 1.6, 2.5);
        var elements = Enumerable.Range(0, 500).Select(_ => RewardParser.generateRandomElementReward()).Distinct().Order();
        // The drawn rewards are sorted and the ids are not, so ELEMENT_IDS must itself be in
        // sorted order. All of them have to turn up within the 500 draws.
        Assert.Equal(Storage.ELEMENT_IDS.Select(e => "item:" + e), elements);
    }

    // ---- pictures ----

    private static Sprite Pic(string a_name) => new(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new(0.5f, 0.5f), 100f, false, a_name);

    private ItemsInAtlas Atlas(string[] a_items, string[] a_loose, string[] a_mini)
    {
        var atlas = new DisplayObject("ItemsInAtlas").AddComponent<ItemsInAtlas>();
        atlas.items = a_items.Select(Pic).ToList();
        atlas.looseItems = a_loose.Select(Pic).ToList();
        atlas.miniItems = a_mini.Select(Pic).ToList();
        // Has to follow the three lists, since the lookups are built from what they hold at this
        // moment.
        atlas.BuildDictionaries();
        return atlas;
    }

    [Fact]
    public void Pictures_prefer_the_mini_sheet_when_asked_and_loose_items_replace_sheet_items()
    {
        StartPlayer();
        var atlas = Atlas(["gold", "ring_fire", "card_egg"], ["ring_fire"], ["gold"]);
        Assert.Same(atlas.miniItems[0], atlas.getItemSprite("gold", true));
        Assert.Same(atlas.items[0], atlas.getItemSprite("gold", false));
        // The mini sheet is asked for but has no ring, so the search moves on and the loose sprite
        // wins over the sheet's own.
        Assert.Same(atlas.looseItems[0], atlas.getItemSprite("ring_fire", true));
        Assert.Same(atlas.items[0].texture, atlas.GetTexture("gold"));
        Assert.Same(atlas.items[0], RewardParser.SpriteForReward("coins:5", false));
        // Asked directly, the atlas throws for an unknown id, whereas SpriteForReward falls back
        // to another picture.
        var e = Assert.Throws<KeyNotFoundException>(() => atlas.getItemSprite("ghost", false));
        Assert.Equal("Can't find sprite with id: ghost", e.Message);
    }

    /// <summary>
    /// Holds "treasure_chest", the fallback picture, and only gems 0 and 3, so a higher gem number
    /// finds its picture only after wrapping.
    /// </summary>
    private static readonly string[] SHEET =
        ["gold", "energy_50", "energy_100", "ring_fire", "gem_0", "gem_3", "element_fire", "rune_stone", "treasure_chest", "card_egg", "card_egg_easter"];

    /// <summary>
    /// Energy without a picture of its own takes one of the two on the sheet: 2.5 gives
    /// "energy_50", 250 gives "energy_100", and an unreadable or missing amount gives "energy_50".
    /// Any "gold_" item shows the coin picture. "gem_-1" is not wrapped into range and ends at the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("coins:100", "gold")]
    [InlineData("coins:", "gold")]
    [InlineData("energy:50", "energy_50")]
    [InlineData("energy:2.5", "energy_50")]
    [InlineData("energy:100", "energy_100")]
    [InlineData("energy:250", "energy_100")]
    [InlineData("energy:lots", "energy_50")]
    [InlineData("energy", "energy_50")]
    [InlineData("item:ring_fire", "ring_fire")]
    [InlineData("item:rune_stone", "rune_stone")]
    [InlineData("item:treasure_chest", "treasure_chest")]
    [InlineData("item:element_fire", "element_fire")]
    [InlineData("item:gem_14", "gem_3")]
    [InlineData("item:gem_22", "gem_0")]
    [InlineData("item:gold_500", "gold")]
    [InlineData("item:gold_", "gold")]
    [InlineData("item:gem_", "treasure_chest")]
    [InlineData("item:gem_-1", "treasure_chest")]
    [InlineData("item:ghost", "treasure_chest")]
    [InlineData("item:", "treasure_chest")]
    [InlineData("item", "treasure_chest")]
    [InlineData("mystery:3", "treasure_chest")]
    [InlineData("", "treasure_chest")]
    public void Every_reward_form_has_a_picture_or_the_fallback(string a_reward, string a_picture)
    {
        StartPlayer();
        Atlas(SHEET, [], []);
        // The mini list is empty, so asking for a mini picture must end at the same sprite as not
        // asking.
        foreach (var mini in new[] { false, true })
            Assert.Equal(a_picture, RewardParser.SpriteForReward(a_reward, mini)?.name);
    }

    [Fact]
    public void A_reward_without_a_picture_is_logged_and_nothing_is_returned_when_the_fallback_is_missing_too()
    {
        StartPlayer();
        // Neither an energy picture nor "treasure_chest" is present, so both the lookup and its
        // fallback fail.
        Atlas(["gold"], [], []);
        Assert.Null(RewardParser.SpriteForReward("energy:50", false));
        Assert.Contains(logLines, l => l.Contains("energy:50"));
        Assert.Equal("gold", RewardParser.SpriteForReward("coins:1", false)?.name);
    }

    /// <summary>
    /// The Easter name is settled before the sheets are searched. With only the plain egg on the
    /// mini sheet, the normal-sized Easter egg is still preferred to it.
    /// </summary>
    [Theory]
    [InlineData(true, "mini")]
    [InlineData(false, "items")]
    public void An_easter_egg_takes_its_mini_picture_if_there_is_one_else_the_normal_one(bool a_hasMini, string a_from)
    {
        StartPlayer();
        ReleaseConfig.IsEasterRelease = true;
        var atlas = Atlas(["card_egg", "card_egg_easter"], [], a_hasMini ? ["card_egg", "card_egg_easter"] : ["card_egg"]);
        // Both branches point at a "card_egg_easter" sprite; only the sheet it comes from differs.
        var expected = a_from == "mini" ? atlas.miniItems[^1] : atlas.items[1];
        Assert.Same(expected, atlas.getItemSprite("card_egg", true));
    }
}
