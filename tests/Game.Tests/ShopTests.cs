/*
 * Tests the shop one entry at a time, without the map. Start writes a small catalogue, starts a
 * player and binds fakes for rewards, ads and the world around the shop, so it has to run before
 * anything else in a test. The tests then ask BuyActionFor and UseActionFor directly, or build an
 * entry with Entry and call its click handlers. Purchases end in the fake ProcessReward, which
 * logs the reward string and changes Storage as a real payout would.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.Items;
using Seekwood.Game.Platform;
using static Seekwood.Game.Economy.ShopEntryController;

namespace Seekwood.Game.Tests;

/// <summary>The missions, coin piles and creature game around the shop, as a test sets them.</summary>
internal sealed class FakeShopWorld : IShopWorld
{
    /// <summary>
    /// By default no mission needs an item and the creature cards are locked. A test changes the
    /// field before asking for a button's action.
    /// </summary>
    public bool missionNeeds, cardsLocked = true;
    /// <summary>
    /// Logs the calls that would reach the map, so a test can check that one was made.
    /// </summary>
    public readonly List<string> calls = new();
    public bool MissionOnMapNeeds(string a_itemId) => missionNeeds;
    public void ShowMissionFor(string a_itemId) => calls.Add("mission:" + a_itemId);
    public void AddCoinsAgain() => calls.Add("coins-again");
    public bool CreatureCardsLocked => cardsLocked;
    public bool FreeHatchSlot => false;
    public void RefreshAfterCoinShop() => calls.Add("refresh");
}

/// <summary>The shop's entries: which buttons they offer in which state, what buying and using do, and which items a tab lists.</summary>
public class ShopTests : ItemTest
{
    /// <summary>
    /// The reward strings in the order they were granted, which shows both how often something was
    /// paid and what came first.
    /// </summary>
    private readonly List<string> _granted = new();
    private readonly FakeShopWorld _world = new();

    /// <summary>
    /// The rows cover the special cases: treasure_map has an empty price, coins_ad is paid for with
    /// an ad, and old_key is listed as a collectable but treated by the tests as a mission item.
    /// </summary>
    private const string ITEMS =
        "<item id=\"ring_fire\" name=\"Fire Ring\" type=\"ring\" description=\"d\" portal=\"\" price=\"60\" />\n" +
        "<item id=\"potion_luck\" name=\"Luck\" type=\"potion\" description=\"d\" portal=\"\" price=\"300\" />\n" +
        "<item id=\"potion_coins\" name=\"Coins\" type=\"potion\" description=\"d\" portal=\"\" price=\"250\" />\n" +
        "<item id=\"energy_50\" name=\"Drink\" type=\"energy\" description=\"d\" portal=\"\" price=\"175\" />\n" +
        "<item id=\"unlimited_energy\" name=\"Unlimited\" type=\"energy\" description=\"d\" portal=\"\" price=\"6000\" />\n" +
        "<item id=\"rune_stone\" name=\"Rune\" type=\"portal\" description=\"d\" portal=\"\" price=\"300\" />\n" +
        "<item id=\"teapot\" name=\"Teapot\" type=\"collectable\" description=\"d\" portal=\"\" price=\"300\" />\n" +
        "<item id=\"old_key\" name=\"Key\" type=\"collectable\" description=\"d\" portal=\"\" price=\"100\" />\n" +
        "<item id=\"coins_ad\" name=\"Free Coins\" type=\"currency\" description=\"d\" portal=\"\" price=\"ad:coins:1500\" />\n" +
        "<item id=\"no_ads\" name=\"No Ads\" type=\"chest\" description=\"d\" portal=\"\" price=\"9000\" />\n" +
        "<item id=\"treasure_map\" name=\"Map\" type=\"ring\" description=\"d\" portal=\"\" price=\"\" />";

    /// <summary>
    /// Prepares everything in a fixed order: the catalogue text and the answer about mission items
    /// must be there before Init reads the catalogue, and the player must exist before coins, land
    /// and energy are set.
    /// </summary>
    private void Start(int a_coins, int a_land = 0)
    {
        WriteCatalogue(ITEMS);
        StartPlayer();
        // Names old_key as an item used in the current land, which sets it apart from the teapot
        // although both have the same type in the catalogue.
        Fake.Missions().ItemUsedInCurrentLand = id => id == "old_key";
        Assert.True(CoreNeeds.Catalogue.Init(false));
        Storage.Coins = a_coins;
        Storage.CurrentLand = a_land;
        Storage.Energy = 20;
        // Stands in for the reward screen and pays at once, so the tests can check Storage
        // straight after a click without stepping frames.
        Fake.Rewards().ProcessReward = (r, p) =>
        {
            _granted.Add(r);
            // The object handed over belongs to the receiver, so the fake has to remove it itself.
            DisplayObject.Destroy(p);
            RewardParser.processRewardString(r, out var type, out var value, out var item);
            if (type == RewardParser.TYPE_ITEM && item != null) Storage.AddItem(item.id, item.type);
            // Parsed as a fraction and then cut to a whole number. The invariant culture keeps the
            // result the same on a machine that writes decimals with a comma.
            if (type == RewardParser.TYPE_ENERGY) Storage.Energy += (int)float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            if (type == RewardParser.TYPE_COINS) Storage.Coins += int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        };
        EconomyNeeds.Bind(world: _world);
        AdSdk.Inst = new ReadyAdSdk();
        Ads.AdHandler.Bind(NotYetAttribution.Inst);
        GameHost.Step();
    }

    private static CollectionItem I(string a_id) => ItemsAndCollections.getItem(a_id)!;

    /// <summary>
    /// The limits lie close together: 59 coins are too few for the ring at 60, and exactly 60 are
    /// enough. The teapot is listed at 300, yet 350 coins fall short in land 2 and 400 suffice, so
    /// the price rises with the land. Owning a refill blocks buying another on the energy screen
    /// only.
    /// </summary>
    [Theory]
    // item, coins, land, screen, owned, buy action
    [InlineData("teapot", 350, 2, SCREEN_SHOP, 0, ButtonAction.getcoins)]
    [InlineData("teapot", 400, 2, SCREEN_SHOP, 0, ButtonAction.buy)]
    [InlineData("ring_fire", 59, 0, SCREEN_SHOP, 0, ButtonAction.getcoins)]
    [InlineData("ring_fire", 60, 0, SCREEN_SHOP, 3, ButtonAction.buy)]
    [InlineData("rune_stone", 300, 0, SCREEN_SHOP, 0, ButtonAction.buy_as_reward)]
    [InlineData("rune_stone", 100, 0, SCREEN_SHOP, 0, ButtonAction.getcoins)]
    [InlineData("coins_ad", 0, 0, SCREEN_SHOP, 0, ButtonAction.ad)]
    [InlineData("energy_50", 1000, 0, SCREEN_ENERGY, 1, ButtonAction.none)]
    [InlineData("energy_50", 1000, 0, SCREEN_ENERGY, 0, ButtonAction.buy)]
    [InlineData("energy_50", 1000, 0, SCREEN_SHOP, 1, ButtonAction.buy)]
    [InlineData("treasure_map", 1000, 0, SCREEN_SHOP, 0, ButtonAction.none)]
    [InlineData("old_key", 1000, 0, SCREEN_SHOP, 1, ButtonAction.none)]
    public void Buy_action_by_coins_land_screen_and_ownership(string a_id, int a_coins, int a_land, string a_screen, int a_owned, ButtonAction a_expected)
    {
        Start(a_coins, a_land);
        for (int i = 0; i < a_owned; i++) Storage.AddItem(a_id, I(a_id).type);
        Assert.Equal(a_expected, BuyActionFor(I(a_id), a_screen));
    }

    /// <summary>
    /// Owning an item is needed but not enough. Full energy, a running potion of the same kind or a
    /// mission that does not need the item each take the use button away, and a ring never has one.
    /// </summary>
    [Theory]
    // item, owned, energy full, a potion of the kind active, mission on the map needs it, use action
    [InlineData("ring_fire", 2, false, false, false, ButtonAction.none)]
    [InlineData("energy_50", 1, false, false, false, ButtonAction.use)]
    [InlineData("energy_50", 1, true, false, false, ButtonAction.none)]
    [InlineData("energy_50", 0, false, false, false, ButtonAction.none)]
    [InlineData("potion_luck", 1, false, false, false, ButtonAction.use)]
    [InlineData("potion_luck", 1, false, true, false, ButtonAction.none)]
    [InlineData("coins_ad", 1, false, false, false, ButtonAction.none)]
    [InlineData("no_ads", 1, false, false, false, ButtonAction.none)]
    [InlineData("old_key", 1, false, false, true, ButtonAction.use)]
    [InlineData("old_key", 1, false, false, false, ButtonAction.none)]
    public void Use_only_where_the_item_has_an_effect_now(string a_id, int a_owned, bool a_energyFull, bool a_potionActive, bool a_missionNeeds, ButtonAction a_expected)
    {
        Start(0);
        var item = I(a_id);
        // The flag marks mission items, so old_key is stored as one while the others go in as
        // ordinary items.
        for (int i = 0; i < a_owned; i++) Storage.AddInventoryItem(a_id, item.type == ItemType.missionitem);
        if (a_energyFull) Storage.Energy = Storage.MAXENERGY;
        if (a_potionActive) Storage.addActivePotion(new Potion(a_id, TimeSpan.FromMinutes(30)));
        // Can be set this late because the fake is asked only when the action is worked out on the
        // next line.
        _world.missionNeeds = a_missionNeeds;
        Assert.Equal(a_expected, UseActionFor(item));
    }

    /// <summary>
    /// Builds an entry under a list of its own and insists that Init accepts it. An item that is
    /// obsolete makes Init return false, so such a case has to call Create and Init itself.
    /// </summary>
    private ShopEntryController Entry(string a_id, string a_screen, Action? a_onUse = null, Action? a_onBuy = null)
    {
        var e = Create(new DisplayObject("List"), 900, HEIGHT);
        Assert.True(e.Init(I(a_id), a_screen, a_onUse, a_onBuy));
        return e;
    }

    [Fact]
    public void Buying_in_the_shop_pays_once_grants_the_item_and_redraws_its_counter()
    {
        Start(130);
        int rebuilt = 0;
        var e = Entry("ring_fire", SCREEN_SHOP, null, () => rebuilt++);
        // The coins go from 130 to 70, then to 10 with the second purchase. The third tap finds
        // less than the price of 60, so the action turns to getcoins and nothing more is granted.
        e.onClickBuy();
        Assert.Equal(70, Storage.Coins);
        Assert.Equal(["item:ring_fire"], _granted);
        Assert.Equal("1x", e.counter!.text);
        // The list is told after the purchase through the callback, once for each item bought.
        Assert.Equal(1, rebuilt);
        e.onClickBuy();
        e.onClickBuy(); // 10 coins left: the third tap opens the way to coins, and pays nothing
        Assert.Equal(10, Storage.Coins);
        Assert.Equal(2, _granted.Count);
        Assert.Equal(ButtonAction.getcoins, e._buyButtonAction);
    }

    [Fact]
    public void Using_a_ring_is_impossible_and_the_ring_stays()
    {
        Start(0);
        Storage.AddItem("ring_fire", ItemType.ring);
        var e = Entry("ring_fire", SCREEN_SHOP);
        Assert.False(e.useHolder!.activeSelf);
        // Calls the handler although its button is hidden, so the rule must hold in the handler
        // too and not just in what is drawn.
        e.onClickUse();
        Assert.Equal(1, Storage.CountInventoryItem("ring_fire", false));
    }

    [Fact]
    public void The_energy_screen_uses_a_bought_refill_at_once()
    {
        Start(200);
        int called = 0;
        // Both callbacks raise the same counter, because the test asks only that the screen is
        // told and not by which of them.
        var e = Entry("energy_50", SCREEN_ENERGY, () => called++, () => called++);
        e.onClickBuy();
        Assert.Equal(25, Storage.Coins);
        Assert.Equal(70, Storage.Energy);
        Assert.Equal(0, Storage.CountInventoryItem("energy_50", false));
        // The refill passes through the inventory: first the item is granted, then its use grants
        // the energy. That leaves 200 - 175 = 25 coins, 20 + 50 = 70 energy and none in stock.
        Assert.Equal(["item:energy_50", "energy:50"], _granted);
        Assert.True(called >= 1);
    }

    [Fact]
    public void A_coin_potion_used_from_the_shop_starts_and_puts_coins_on_the_portals_again()
    {
        Start(0);
        Storage.AddItem("potion_coins", ItemType.potion);
        var e = Entry("potion_coins", SCREEN_SHOP);
        e.onClickUse();
        Assert.True(Storage.hasPotionOfType(PotionType.coins));
        Assert.Equal(0, Storage.CountInventoryItem("potion_coins", false));
        // The potion has to do more than start: coins already collected from the portals must be
        // laid out again for it to have an effect.
        Assert.Contains("coins-again", _world.calls);
        e.onClickUse(); // none left: nothing more happens
        Assert.Single(Storage.ActivePotions);
    }

    [Theory]
    [InlineData("unlimited_energy")]
    [InlineData("no_ads")]
    [InlineData("rune_stone")]
    public void Entries_vanish_once_owned_as_modes(string a_id)
    {
        // More than the dearest item costs, so a missing entry cannot be put down to a lack of
        // coins.
        Start(10000);
        Assert.False(IsObsolete(I(a_id)));
        if (a_id == "unlimited_energy") Storage.HasUnlimitedEnergy = true;
        if (a_id == "no_ads") Storage.HasNoAds = true;
        // The rune stone unlocks portals, so it is obsolete only when every scene is unlocked.
        if (a_id == "rune_stone") for (int p = 0; p < Storage.sceneCount; p++) Storage.unlockScene(p, -1);
        Assert.True(IsObsolete(I(a_id)));
        var e = Create(new DisplayObject("List"), 900, HEIGHT);
        // Init reports false for an obsolete item, which tells the list to leave the entry out.
        Assert.False(e.Init(I(a_id), SCREEN_SHOP, null, null));
    }

    [Fact]
    public void A_tab_lists_owned_or_priced_items_and_never_a_mission_item_the_player_lacks()
    {
        Start(0);
        var rings = SubShopController.ListedItems([ItemType.ring, ItemType.portal]).Select(i => i.id).ToList();
        Assert.Equal(["ring_fire", "rune_stone"], rings); // the unpriced map is not sold and not owned
        // The key has a price of 100, but that does not list it: a mission item appears only once
        // the player owns it, as the next lines show.
        Assert.Empty(SubShopController.ListedItems([ItemType.missionitem]));
        Storage.AddInventoryItem("old_key", true);
        Assert.Equal(["old_key"], SubShopController.ListedItems([ItemType.missionitem]).Select(i => i.id));
    }

    [Theory]
    [InlineData("coins:1500", "1,500")]
    [InlineData("coins:50", "50")]
    [InlineData("coins:1234567", "1,234,567")]
    [InlineData("coins:", "")]
    [InlineData("coins:abc", "abc")]
    public void Coin_amounts_group_thousands(string a_reward, string a_shown)
    {
        Assert.Equal(a_shown, MiniCoinShop.AmountText(a_reward));
        // Amounts that are numbers must look the same when formatted by Buying.CoinText: "1,500"
        // is read back as 1500 and formatted again. The empty and the "abc" row fail to parse and
        // skip this check.
        if (int.TryParse(a_shown.Replace(",", ""), out var n)) Assert.Equal(a_shown, Buying.CoinText(n));
    }

    [Fact]
    public void The_coin_shop_grants_its_coins_for_a_granted_ad_and_closes_with_the_callback()
    {
        Start(0);
        var shop = MiniCoinShop.Build(new DisplayObject("MiniCoinShop"));
        int closed = 0;
        // Show is static and works on the shop built just above, so Build has to come first.
        MiniCoinShop.Show(() => closed++);
        Assert.Equal("1,500", shop.amount!.text);
        // The ad set up in Start is granted at once, so the payout and the closing are done when
        // this call returns. The price "ad:coins:1500" leaves "coins:1500" as the reward.
        shop.OnOffer();
        Assert.Equal(["coins:1500"], _granted);
        Assert.Equal(1500, Storage.Coins);
        Assert.False(shop.IsShown);
        Assert.Equal(1, closed);
    }
}
