/*
 * Checks the rewards held by the twenty portals of a land, both on a PortalInventory directly and
 * through Storage and RewardParser. In the text form a portal's rewards are joined by '*' and each
 * portal is closed by '|'. The later tests draw rewards with obtainPortalReward, which seeds
 * itself from the clock, so they move Clock before each draw. Draws also share the static counter
 * _fillerRewardCounter, so the outcome of one can depend on those before it.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>Portal inventories: text form, capacity, top-up, consolation rewards, the reward draw and lost items.</summary>
public class PortalInventoryTests : ItemTest
{
    /// <summary>
    /// Seven rewards that are not fillers, one more than a portal takes without force. They are in
    /// alphabetical order, so a shuffled portal can be sorted and compared with a slice of this
    /// array.
    /// </summary>
    private static readonly string[] ITEMS = ["item:a", "item:b", "item:c", "item:d", "item:e", "item:f", "item:g"];

    /// <summary>
    /// Adds by force, so a test can start with more than six rewards, and asserts each add so that
    /// a refused one fails here and not later in the test.
    /// </summary>
    private static PortalInventory With(int a_portal, params string[] a_rewards)
    {
        var inv = new PortalInventory();
        foreach (var r in a_rewards) Assert.True(inv.addPortalReward(r, a_portal, true));
        return inv;
    }

    // ---- text form ----

    [Fact]
    public void Text_form_round_trips_and_an_empty_land_is_twenty_bars()
    {
        StartPlayer();
        var empty = new PortalInventory();
        Assert.Equal(new string('|', 20), empty.Data);
        var back = new PortalInventory(new string('|', 20));
        Assert.All(Enumerable.Range(0, 20), p => Assert.True(back.IsEmpty(p)));

        var inv = With(0, "item:ring_fire", "coins:10");
        inv.addPortalReward("item:rune_stone", 19, false);
        // The first bar closes portal 0, the next 18 close the empty portals 1 to 18 and the last
        // closes portal 19, which makes twenty.
        Assert.Equal("item:ring_fire*coins:10|" + new string('|', 18) + "item:rune_stone|", inv.Data);
        var copy = new PortalInventory(inv.Data);
        Assert.Equal(inv.Data, copy.Data);
        Assert.Equal(["item:ring_fire", "coins:10"], copy.getPortalRewards(0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("item:a|item:b|")]
    [InlineData("||||||||||||||||||")]
    public void A_text_of_fewer_than_twenty_portals_is_ignored(string a_text)
    {
        StartPlayer();
        var inv = With(3, "item:kept");
        // A short text is refused as a whole: the portals it does name are not taken over, and the
        // rewards held before stay.
        inv.Data = a_text;
        Assert.Equal(["item:kept"], inv.getPortalRewards(3));
    }

    [Fact]
    public void A_longer_text_reads_its_first_twenty_portals()
    {
        // Twenty bars close portals 0 to 19, so item:extra belongs to a twenty-first portal. It is
        // dropped on reading and does not come back when the text is written.
        var inv = new PortalInventory("item:a" + new string('|', 20) + "item:extra|");
        Assert.Equal(["item:a"], inv.getPortalRewards(0));
        Assert.Equal("item:a" + new string('|', 20), inv.Data);
    }

    [Fact]
    public void The_player_state_swaps_in_full_inventories_keeping_the_stored_text_and_saves_them()
    {
        var text = "item:x*coins:10" + new string('|', 20);
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, portalrewards = [text] });
        Fake.Catalogue().CreatePortalInventories = t => new PortalInventoryText(t); // as before the catalogue is bound
        // Assigning the data to itself runs the setter again, which rebuilds the inventories with
        // the factory just set.
        Storage.Data = Storage.Data;
        Assert.IsType<PortalInventoryText>(Storage.PortalInventories[0]);

        // The first change needs a full inventory, so the text-only one is replaced here; its two
        // rewards in portal 0 have to survive the swap.
        Storage.addPortalItem("y", 1, false, 0);
        Assert.IsType<PortalInventory>(Storage.PortalInventories[0]);
        Assert.Equal(["item:x", "coins:10"], Rewards(0, 0));
        Storage.Data!.Save(false);
        // addPortalItem puts the "item:" prefix before the name. The bar after coins:10 and the 19
        // after item:y make twenty again.
        Assert.Equal("item:x*coins:10|item:y" + new string('|', 19), ReadSave().portalrewards[0]);
    }

    // ---- capacity ----

    [Fact]
    public void A_full_portal_gives_up_its_first_filler_for_a_new_reward()
    {
        StartPlayer();
        var inv = With(2, "item:a", "item:b", "item:ring_water", "item:c", "item:ring_fire", "item:d");
        // Six rewards fill a portal. The first filler, item:ring_water, makes way even without
        // force, and the new reward goes to the end instead of into the freed place.
        Assert.True(inv.addPortalReward("item:new", 2, false));
        Assert.Equal(["item:a", "item:b", "item:c", "item:ring_fire", "item:d", "item:new"], inv.getPortalRewards(2));
    }

    /// <summary>
    /// With six rewards and no filler to give up, force decides: without it the portal stays at
    /// six, with it the portal grows to seven.
    /// </summary>
    [Theory]
    [InlineData(false, false, 6)]
    [InlineData(true, true, 7)]
    public void A_full_portal_without_fillers_takes_a_new_reward_only_when_forced(bool a_force, bool a_added, int a_count)
    {
        StartPlayer();
        var inv = With(0, ITEMS[..6]);
        Assert.Equal(a_added, inv.addPortalReward("item:new", 0, a_force));
        Assert.Equal(a_count, inv.getPortalRewards(0).Count);
        Assert.Equal(a_added, inv.getPortalRewards(0).Contains("item:new"));
    }

    /// <summary>
    /// The separators may not occur inside a reward: item:a*b would read back as the two rewards
    /// item:a and b, and a bar would shift the portals after it. Force does not override this.
    /// </summary>
    [Theory]
    [InlineData("item:a*b")]
    [InlineData("coins:1|2")]
    [InlineData("")]
    public void Rewards_that_would_break_the_text_form_are_refused(string a_reward)
    {
        StartPlayer();
        var inv = new PortalInventory();
        Assert.False(inv.addPortalReward(a_reward, 0, true));
        Assert.Equal(new string('|', 20), inv.Data);
        Assert.True(new PortalInventory(inv.Data).IsEmpty(0));
    }

    [Fact]
    public void Removing_takes_one_occurrence_from_one_portal_or_from_every_portal()
    {
        StartPlayer();
        var inv = With(0, "item:a", "item:b", "item:a");
        inv.addPortalReward("item:a", 5, false);
        inv.addPortalReward("item:a", 5, false);
        // Only the first occurrence goes, so a, b, a becomes b, a.
        inv.removePortalReward("item:a", 0);
        Assert.Equal(["item:b", "item:a"], inv.getPortalRewards(0));
        // Portal -1 means every portal, again with one occurrence each: portal 0 loses its last
        // item:a, while portal 5 goes from two to one.
        inv.removePortalReward("item:a", -1);
        Assert.Equal(["item:b"], inv.getPortalRewards(0));
        Assert.Equal(["item:a"], inv.getPortalRewards(5));
        Assert.Equal(5, inv.findRewardInPortals("item:a"));
        // -1 is the answer for a reward that no portal holds.
        Assert.Equal(-1, inv.findRewardInPortals("item:zzz"));
    }

    // ---- top-up ----

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    public void Top_up_counts(int a_before, int a_after)
    {
        // Up to two rewards are filled up to three, three to five rewards get one more, and from
        // six on nothing is added. So 0 gains three fillers, 2 gains one and 5 gains one.
        StartPlayer();
        // A seed fixed by the case makes a failing run repeatable.
        Rand.InitState(a_before);
        var inv = With(4, ITEMS[..a_before]);
        inv.topOffPortalRewards(4);
        var rewards = inv.getPortalRewards(4);
        Assert.Equal(a_after, rewards.Count);
        Assert.Equal(a_after - a_before, rewards.Count(RewardParser.isFiller));
        // Topping up also shuffles, so both sides are compared in sorted order.
        Assert.Equal(ITEMS[..a_before].Order(), rewards.Where(r => !RewardParser.isFiller(r)).Order());
    }

    [Fact]
    public void Top_up_shuffles_every_portal_of_the_land()
    {
        StartPlayer();
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 10; seed++)
        {
            var inv = With(9, ITEMS);
            Rand.InitState(seed);
            // Portal 0 is the one topped up, yet portal 9 is watched: the shuffle covers the whole
            // land.
            inv.topOffPortalRewards(0);
            var nine = inv.getPortalRewards(9);
            // Portal 9 keeps exactly its seven rewards; only their order may change.
            Assert.Equal(ITEMS, nine.Order());
            orders.Add(string.Join(",", nine));
        }
        // Seven rewards have 5040 orders, so ten seeds should give nearly ten different ones; more
        // than five leaves room for chance repeats.
        Assert.True(orders.Count > 5, "portal 9 was never shuffled");
    }

    [Fact]
    public void Old_fillers_and_coin_rewards_are_removed()
    {
        StartPlayer();
        Storage.addPortalReward("item:ring_wind", 3, false, 1);
        // Apart from item:a and item:energy_100, everything here must go. xcoins:1 is removed
        // although coins is not at its start, and energy_50 goes while energy_100 stays.
        foreach (var r in new[] { "item:potion_coins", "coins:40", "item:a", "xcoins:1", "item:energy_50", "item:energy_100" })
            Storage.addPortalReward(r, 3, true, 1);
        Storage.removeOLDFillerRewardsFromPortal(3, 1);
        Assert.Equal(["item:a", "item:energy_100"], Rewards(1, 3));
    }

    // ---- consolation rewards ----

    [Theory]
    [InlineData(0, 0, "10,15,20,25")]
    [InlineData(1, 0, "10,15,20,25")]
    [InlineData(2, 0, "10,15,20,25,30")]
    [InlineData(3, 0, "10,15,20,25,30,35")]
    [InlineData(7, 0, "10,15,20,25,30,35")]
    [InlineData(0, 2, "10,15")]
    [InlineData(3, 5, "10")]
    [InlineData(0, 4, "")]
    [InlineData(3, 7, "")]
    public void Consolation_coins_by_land(int a_land, int a_held, string a_coins)
    {
        // Coins fill the list up to a size set by the land: four on lands 0 and 1, five on land 2
        // and six from land 3 on. They start at 10 and rise by 5, so land 0 with two rewards held
        // gets 10 and 15.
        StartPlayer();
        Storage.CurrentLand = a_land;
        Storage.makePortalsForLand(a_land);
        // Land -1 is the current land, which is why CurrentLand is set first.
        foreach (var r in ITEMS[..a_held]) Storage.addPortalReward(r, 6, true, -1);

        var rewards = Storage.getPortalRewards(6, -1, true);

        Assert.Equal(ITEMS[..a_held], rewards.Take(a_held));
        var expected = a_coins.Length == 0 ? [] : a_coins.Split(',').Select(c => "coins:" + c);
        Assert.Equal(expected, rewards.Skip(a_held));
        // The coins are added to the returned list only; the portal still holds just its own
        // rewards.
        Assert.Equal(a_held, Rewards(a_land, 6).Count); // never stored
    }

    [Fact]
    public void With_creature_cards_missing_an_element_sometimes_stands_in_for_a_coin_reward()
    {
        StartPlayer();
        Storage.CurrentLand = 3;
        Storage.makePortalsForLand(3);
        // Elements stand in for coins only while creature cards are missing, so the fake reports
        // the collection as incomplete.
        Fake.Cards().Incomplete = () => true;
        Rand.InitState(11);
        int elements = 0;
        for (int i = 0; i < 200; i++)
        {
            var rewards = Storage.getPortalRewards(0, -1, true);
            Assert.Equal(6, rewards.Count);
            for (int k = 0; k < 6; k++)
            {
                if (RewardParser.IsElement(rewards[k])) elements++;
                else Assert.Equal("coins:" + (10 + 5 * k), rewards[k]);
            }
        }
        // 200 lists of six give 1200 slots, and 15 % of those is 180, near the middle of the
        // range.
        Assert.InRange(elements, 100, 260); // about 15 % of 1200
    }

    [Fact]
    public void A_land_without_inventories_is_recorded_saved_and_quits_the_game()
    {
        StartPlayer();
        Storage.makePortalsForLand(1);
        // Land 4 was never made, so the call returns an empty list and leaves its trace in an
        // event and in the log under the same text.
        var rewards = Storage.getPortalRewards(0, 4, false);
        Assert.Empty(rewards);
        var name = "getPortalRewards_invalid_land 4 Closing app and trying to reinitialize missing lands";
        Assert.Contains(events, e => e.name == name && e.data == null);
        Assert.Contains(name, logLines);
        // Reading the save back shows that the state was written, although the game is asked to
        // quit.
        Assert.Equal(2, ReadSave().oldsetcount);
        Assert.True(GameHost.QuitRequested);
    }

    // ---- the reward won ----

    private void PortalOfLand0(int a_portal, int a_plays, params string[] a_rewards)
    {
        // Force keeps the capacity rule from refusing a reward of the setup. The plays are counted
        // on the same portal because the forcing of the rune depends on them.
        foreach (var r in a_rewards) Storage.addPortalReward(r, a_portal, true, 0);
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(a_portal, 0);
    }

    /// <summary>
    /// 1 means that the rune is forced. That takes land 0 and loop 1: portals 0 and 1 qualify
    /// without any play, portal 5 only from four plays on, and a second loop or another land
    /// switches it off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(1, 0, 0, 1, 1)]
    [InlineData(2, 0, 0, 1, 0)]
    [InlineData(5, 3, 0, 1, 0)]
    [InlineData(5, 4, 0, 1, 1)]
    [InlineData(5, 9, 0, 1, 1)]
    [InlineData(0, 0, 0, 2, 0)]
    [InlineData(5, 9, 0, 2, 0)]
    [InlineData(0, 0, 1, 1, 0)]
    [InlineData(5, 9, 1, 1, 0)]
    public void Rune_forcing(int a_portal, int a_plays, int a_land, int a_loop, int a_expected)
    {
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, loop = a_loop, currentLand = a_land });
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(a_portal, a_land);
        Assert.Equal(a_expected, RewardParser.forceRuneOnPortal(a_portal));
    }

    /// <summary>Draws with the clock at successive milliseconds (the draw seeds itself from them).</summary>
    private static List<string> Draws(int a_portal, int a_count)
    {
        var list = new List<string>();
        for (int ms = 0; ms < a_count; ms++)
        {
            // Without a new time before each draw the seed would be the same, and the list would
            // repeat one result.
            Clock.Set(new DateTime(2026, 3, 15, 14, 5, 9).AddMilliseconds(ms));
            list.Add(RewardParser.obtainPortalReward(a_portal));
        }
        return list;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(5, 12)]
    public void A_forced_portal_holding_the_rune_always_pays_it(int a_portal, int a_plays)
    {
        StartPlayer();
        PortalOfLand0(a_portal, a_plays, "item:a", "item:b", RewardParser.RuneReward, "item:c");
        Assert.All(Draws(a_portal, 60), r => Assert.Equal(RewardParser.RuneReward, r));
        // The rune counts as an item, so paying it puts the counter back to zero.
        Assert.Equal(0, RewardParser._fillerRewardCounter);
    }

    [Fact]
    public void Before_its_fourth_play_portal_5_pays_the_rune_only_when_the_draw_picks_it()
    {
        StartPlayer();
        // Three plays are one short of the forcing, so the rune is just one of four equal choices:
        // about 50 of 200 draws.
        PortalOfLand0(5, 3, "item:a", "item:b", RewardParser.RuneReward, "item:c");
        var draws = Draws(5, 200);
        Assert.Contains(RewardParser.RuneReward, draws);
        Assert.InRange(draws.Count(r => r == RewardParser.RuneReward), 20, 90); // one in four
        Assert.Equal(["item:a", "item:b", "item:c", RewardParser.RuneReward], draws.Distinct().Order());
    }

    [Fact]
    public void A_rune_stone_that_is_not_in_the_portal_is_never_paid()
    {
        StartPlayer();
        // Portal 0 without plays is a forced one, but forcing picks the rune only if the portal
        // holds it.
        PortalOfLand0(0, 0, "item:a");
        Assert.DoesNotContain(RewardParser.RuneReward, Draws(0, 40));
    }

    [Fact]
    public void After_six_draws_without_an_item_the_next_one_is_an_item_whenever_the_portal_holds_one()
    {
        StartPlayer();
        // item:element_fire does not count as an item for the counter, so drawing it raises the
        // count, and item:a is the only reward that resets it.
        PortalOfLand0(7, 0, "item:element_fire", "item:a");
        int counterBefore = 0, forcedDraws = 0;
        for (int ms = 0; ms < 300; ms++)
        {
            Clock.Set(new DateTime(2026, 3, 15, 14, 5, 9).AddMilliseconds(ms));
            // The value is read before the draw, because the draw itself changes it.
            counterBefore = RewardParser._fillerRewardCounter;
            var r = RewardParser.obtainPortalReward(7);
            Assert.InRange(counterBefore, 0, 6);
            // At six the choice is no longer random: the seventh draw has to be item:a, after
            // which the count starts again at zero.
            if (counterBefore == 6) { forcedDraws++; Assert.Equal("item:a", r); }
            Assert.Equal(r == "item:a" ? 0 : counterBefore + 1, RewardParser._fillerRewardCounter);
        }
        // Guards against an empty success: if six were never reached, the check on forced draws
        // would not have run at all.
        Assert.True(forcedDraws > 0, "the counter never reached six");
    }

    [Fact]
    public void From_land_2_on_the_counter_stays_at_zero()
    {
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, currentLand = 2 });
        Storage.addPortalReward("item:element_air", 0, true, 2);
        // Starts above zero, so a zero at the end shows that the draws reset the counter and did
        // not merely leave it alone.
        RewardParser._fillerRewardCounter = 4;
        var draws = Draws(0, 30);
        // Coins among the draws show that there were results without an item, which would have
        // raised the counter in an earlier land.
        Assert.Contains(draws, RewardParser.IsCoins);
        Assert.Equal(0, RewardParser._fillerRewardCounter);
    }

    [Fact]
    public void A_luck_potion_makes_every_draw_an_item_while_the_portal_holds_one()
    {
        StartPlayer();
        PortalOfLand0(8, 0, "item:element_fire", "item:a");
        Storage.addActivePotion(new Potion("potion_luck", TimeSpan.FromHours(1)));
        // The portal also holds an element and could pay coins, yet with the potion active all
        // forty draws give the item.
        Assert.All(Draws(8, 40), r => Assert.Equal("item:a", r));
    }

    [Fact]
    public void An_empty_portal_pays_consolation_coins()
    {
        StartPlayer();
        Storage.makePortalsForLand(0);
        // A full counter asks for an item, but the portal has none, so the draw has to fall back
        // to coins instead of failing.
        RewardParser._fillerRewardCounter = 6; // no item to force
        var draws = Draws(9, 60);
        Assert.Equal(["coins:10", "coins:15", "coins:20", "coins:25"], draws.Distinct().Order());
        // The coins paid were not stored in the portal on the way.
        Assert.True(Storage.IsPortalEmpty(9, 0));
    }

    // ---- player-state operations ----

    [Fact]
    public void Lookups_in_the_current_land()
    {
        StartPlayer(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, currentLand = 2 });
        // Portals 0 to 4 are open, so portal 3 counts as unlocked while 5, 6 and 9 do not.
        Storage.unlockScene(4, 2);
        Storage.addPortalItem("x", 9, false, 2);
        Storage.addPortalItem("x", 3, false, 2);
        Storage.addPortalItem("gem_2", 6, false, 2);
        Storage.addPortalItem("gem_1", 5, false, 2);

        Assert.True(Storage.isRewardInPortal(9, "item:x"));
        // item:x lies in portals 9 and 3, and only the open one may be reported.
        Assert.True(Storage.isRewardInUnlockedPortal("item:x", out var portal));
        Assert.Equal(3, portal);
        // item:gem_2 is in locked portal 6, so the search fails and sets the out value to -1.
        Assert.False(Storage.isRewardInUnlockedPortal("item:gem_2", out portal));
        Assert.Equal(-1, portal);
        // In land 2 the item gem_2 counts as the gem, and gem_1 in portal 5 does not.
        Assert.True(Storage.portalHasGem(6));
        Assert.False(Storage.portalHasGem(5));
        // The lowest portal is found first, although portal 9 was filled before portal 3.
        Assert.Equal(3, Storage.findRewardInPortals("item:x", -1));
        Storage.removeRewardFromAllPortals("item:x", -1);
        Assert.Equal(-1, Storage.findRewardInPortals("item:x", 2));
        Assert.False(Storage.IsPortalEmpty(6, 2));
        Assert.True(Storage.IsPortalEmpty(9, 2));
        Storage.EmptyAllPortals();
        // The inventories themselves are dropped, not just their contents.
        Assert.Empty(Storage.PortalInventories);
    }

    /// <summary>
    /// The highest open portal is left out: with 5 open the choice is 0 to 4, with 1 it is 0. With
    /// 0 there is nothing below, so portal 0 is used itself.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4 })]
    public void A_lost_item_goes_into_a_portal_below_the_highest_open_one(int a_highest, int[] a_allowed)
    {
        StartPlayer();
        Storage.unlockScene(a_highest, 0);
        for (int seed = 0; seed < 20; seed++)
        {
            Rand.InitState(seed);
            // A name of its own for each seed lets the search find this item and not one from an
            // earlier round. When portal 0 is the only choice it takes all twenty, well past the
            // usual six.
            Storage.addLostItemToRandomPortal("lost" + seed, 0);
            int portal = Storage.findRewardInPortals("item:lost" + seed, 0);
            Assert.Contains(portal, a_allowed);
            Assert.Contains("lost" + seed + ": " + portal, logLines);
        }
    }

    [Fact]
    public void A_lost_item_goes_into_portal_0_by_force_after_fifty_full_portals()
    {
        StartPlayer();
        Storage.unlockScene(3, 0);
        for (int p = 0; p < 3; p++)
            foreach (var r in ITEMS[..6]) Storage.addPortalReward(r, p, true, 0);

        Storage.addLostItemToRandomPortal("lost", 0);

        Assert.Equal(7, Rewards(0, 0).Count);
        // The forced item is added at the end as the seventh, and nothing is pushed out for it.
        Assert.Equal("item:lost", Rewards(0, 0)[^1]);
        Assert.Contains("lost: 0", logLines);
        // Portal 3 had room throughout, but as the highest open portal it is not a candidate even
        // then.
        Assert.True(Storage.IsPortalEmpty(3, 0));
    }
}
