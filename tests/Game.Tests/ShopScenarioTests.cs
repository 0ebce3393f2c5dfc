/*
 * Plays whole purchases and rewards through the real screens. Each test launches the game, sets
 * the player's coins or the clock, reaches a screen through its Inst, presses its buttons and
 * steps frames until the animations are through. Results are read from Storage, so a test fails if
 * a screen looks right but pays wrongly. A reload or a rebuilt list replaces objects, which is why
 * screens and entries are looked up again after one.
 */
using Seekwood.Engine;
using Seekwood.Game.Composition;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;

namespace Seekwood.Game.Tests;

/// <summary>
/// The economy on the real map: a potion bought in the shop and drunk, its effect after the next
/// play's energy; an item bought from a level start screen's reward; the daily reward on two days
/// running; and the daily quest's chest opened into the reward screen.
/// </summary>
public class ShopScenarioTests : MapTest
{
    /// <summary>
    /// Searches the list as it is now and throws if the item has no entry. Since a purchase
    /// rebuilds the list, an entry fetched before it must not be used afterwards.
    /// </summary>
    private static ShopEntryController EntryFor(string a_id) =>
        ShopController.Inst!.shop!.Entries.First(e => e.Item?.id == a_id);

    [Fact]
    public void A_potion_bought_in_the_shop_and_drunk_speeds_the_energy_after_the_next_play()
    {
        LaunchGame();
        // Set after the launch, so that the sum replaces whatever the player started with.
        Storage.Coins = 2000;
        var shop = ShopController.Inst!;
        EconomyNeeds.Shop.Open("potion", "potion");
        GameHost.Step(40);
        Assert.True(shop.IsPanelOpen);
        Assert.True(GlobalUICanvas.IsPanelOpen(ShopController.PANEL_ID));
        var entry = EntryFor("potion_energy");
        int price = ItemsAndCollections.getItem("potion_energy")!.price;
        Assert.Equal(ShopEntryController.ButtonAction.buy, entry._buyButtonAction);
        entry.buyButton!.onClick.Invoke();
        GameHost.Step(60);
        Assert.Equal(2000 - price, Storage.Coins);
        Assert.Equal(1, Storage.CountInventoryItem("potion_energy", false));
        // the list was rebuilt: the entry now offers its use
        entry = EntryFor("potion_energy");
        Assert.Equal(ShopEntryController.ButtonAction.use, entry._useButtonAction);
        entry.useButton!.onClick.Invoke();
        GameHost.Step(60);
        Assert.True(Storage.hasPotionOfType(PotionType.energy));
        Assert.Equal(0, Storage.CountInventoryItem("potion_energy", false));

        // a play takes its energy; two minutes later the potion has brought it back ten times as fast
        Storage.Energy = 50;
        // Energy is counted from this moment, so time that passed earlier in the test adds
        // nothing.
        Storage.LastEnergyUpdate = Clock.Now;
        Clock.Set(Clock.Now.AddMinutes(2));
        Storage.updateEnergy();
        // The potion gives ten points a minute instead of one: 50 + 2 × 10 = 70. Without it the
        // result would be 52.
        Assert.Equal(70, Storage.Energy);
        shop.Close(false);
        GameHost.Step(60);
        Assert.False(GlobalUICanvas.IsPanelOpen(ShopController.PANEL_ID));
    }

    [Fact]
    public void An_item_bought_from_a_level_start_reward_is_paid_once_and_leaves_the_portal()
    {
        LaunchGame();
        Storage.Coins = 1000;
        int portal = 0;
        Storage.addPortalReward("item:ring_water", portal, true, -1);
        Scene.onLevelStart(portal, 0f, "", false, false);
        // The pattern also copes with Inst being null, which it may be until the screen has been
        // built.
        Assert.True(GameHost.StepUntil(() => LevelStartScreen.Inst is { isShown: true }, 120));
        int before = Storage.CountInventoryItem("ring_water", false);
        // Both counts are taken before buying and compared relatively, so a ring already owned or
        // already lying in the portal does not upset the test.
        int inPortal = Storage.getPortalRewards(portal, -1, false).Count(r => r == "item:ring_water");
        LevelStartScreen.Inst!.onRewardClick("ring_water");
        GameHost.Step(5);
        var detail = ItemDetail.Inst!;
        Assert.True(detail.IsShown);
        int price = ItemsAndCollections.getItem("ring_water")!.price;
        detail.buy!.onClick.Invoke();
        // The second click follows with no frame between, as in a fast double tap. Coins,
        // inventory and portal must each change only once.
        detail.buy.onClick.Invoke();
        GameHost.Step(90);
        Assert.Equal(1000 - price, Storage.Coins);
        Assert.Equal(before + 1, Storage.CountInventoryItem("ring_water", false));
        Assert.Equal(inPortal - 1, Storage.getPortalRewards(portal, -1, false).Count(r => r == "item:ring_water"));
        Assert.False(GlobalUICanvas.IsPanelOpen(ItemDetail.PANEL_ID));
    }

    [Fact]
    public void The_daily_reward_on_two_following_days_grows_the_streak_and_pays_each_day()
    {
        // Bound before the launch, because the map shows the daily reward while it starts.
        MapNeeds.Bind(dailyReward: new DailyRewardOnMap());
        LaunchGame();
        GameHost.Step(240); // the first launch is day 1
        var screen = DailyRewardScreen.Inst!;
        Assert.True(screen.IsShown);
        Assert.Equal(0, Storage.Data!.StreakDays); // counted once it is paid
        foreach (int day in new[] { 1, 2 })
        {
            if (day > 1)
            {
                Clock.Set(Clock.Now.AddDays(1));
                // Marks the reload as the first load again. Moving the clock on by a day is not
                // enough by itself, as the map only stands in for a new start with this flag set.
                MapNeeds.Session.FirstLoaded = true;
                ReloadMap();
                GameHost.Step(10);
                // The reload builds a new map, so the screen held from the day before is out of
                // date.
                screen = DailyRewardScreen.Inst!;
                Assert.True(screen.IsShown);
            }
            Assert.Equal(day, screen._currentDay);
            // Taken before collecting, because the reward is judged by what changes from here on.
            int coins = Storage.Coins, energy = Storage.Energy;
            string reward = screen._reward;
            screen.CollectButton!.onClick.Invoke();
            Assert.True(GameHost.StepUntil(() => !screen.IsShown, 300));
            GameHost.Step(120);
            // The kind of reward is read from the string, so the test holds whichever one the day
            // gives. The string is also the failure message and names the reward that was not
            // paid.
            if (RewardParser.IsCoins(reward)) Assert.True(Storage.Coins > coins, reward);
            else Assert.True(Storage.Energy != energy || Storage.CountInventoryItem(RewardParser.getIdForReward(reward), false) > 0, reward);
        }
        Assert.Equal(2, Storage.Data!.StreakDays);
        // the same day again: no screen
        MapNeeds.Session.FirstLoaded = true;
        ReloadMap();
        GameHost.Step(10);
        // No screen having been built counts as not shown.
        Assert.False(DailyRewardScreen.Inst?.IsShown ?? false);
    }

    [Fact]
    public void The_daily_quests_chest_opens_on_the_map_and_its_three_rewards_go_to_the_reward_screen()
    {
        LaunchGame();
        new MissionMap().SetPlainTreasureChest();
        SceneController.ProcessReward(null, "item:treasure_chest");
        var chest = TreasureChestReward.Inst!;
        Assert.True(chest.IsShown);
        Assert.Equal(TreasureChestReward.RewardType.DailyQuest, TreasureChestReward.Type);
        // The chest can pause in two ways: waiting for a tap, or showing its double reward button.
        // The wait accepts either, and the next lines open the chest in the way that fits.
        Assert.True(GameHost.StepUntil(() => chest._state == TreasureChestReward.State.BeforeOpen || chest.X2Reward!.displayObject.activeSelf, 60));
        if (chest._state == TreasureChestReward.State.WaitingForButtons) chest.OnOpenButton();
        else chest.OnTap();
        Assert.True(GameHost.StepUntil(() => chest._state == TreasureChestReward.State.RewardReady, 400));
        // Copied before the tap, which hands the rewards over and closes the chest.
        var expected = chest._rewards.Take(3).ToList();
        chest.OnTap();
        GameHost.Step(5);
        Assert.False(chest.IsShown);
        var screen = Scene.rewardScreen!;
        Assert.True(screen.IsShowing);
        // The reward screen keeps the first reward apart from the rest. Both are joined and empty
        // places dropped, so that the comparison also covers the order.
        Assert.Equal(expected, new[] { screen._reward }.Concat(screen._multiReward).Where(r => r.Length > 0).Take(3).ToList());
    }
}
