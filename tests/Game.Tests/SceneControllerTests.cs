/*
 * Launches the game on the map scene and checks how rewards, finished plays and tutorials change
 * the player's state. Most tests pass a reward text such as "coins:35" or "item:gem_0" to
 * SceneController.ProcessReward and compare Storage before and after. Tests of the map start set
 * Storage, the session or CoreGameData first and then call ReloadMap, because the start reads
 * those values. Flights, counters and delayed screens advance with GameHost, so checks on them
 * follow Step or StepUntil, while checks placed directly after a call demand an immediate effect.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The map's one grant routine and the map start on the real map scene with the committed content.</summary>
public class SceneControllerTests : MapTest
{
    /// <summary>
    /// An empty inventory id means that the row makes no claim about items, and the test then skips
    /// the inventory check.
    /// </summary>
    public static TheoryData<string, int, int, string, int> Grants => new()
    {
        // reward, coins gained, energy gained, inventory id, inventory gained
        { "coins:35", 35, 0, "", 0 },
        { "coins:10", 10, 0, "", 0 },            // a consolation reward
        { "energy:50", 0, 50, "", 0 },
        { "item:ring_fire", 0, 0, "ring_fire", 1 }, // a filler
        { "item:energy_50", 0, 0, "energy_50", 1 }, // a filler that waits in the inventory
        { "gift:3", 0, 0, "", 0 },               // an unknown kind grants nothing
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_reward_is_granted_where_it_belongs(string a_reward, int a_coins, int a_energy, string a_id, int a_items)
    {
        LaunchGame();
        Storage.Energy = 30;
        // Energy was written straight to Storage, so the bar is brought to 30 by hand. The later
        // check on the displayed value then measures the reward alone.
        TopBar.Inst!.updateEnergy();
        int coins = Storage.Coins, owned = a_id.Length > 0 ? Storage.CountInventoryItem(a_id, false) : 0;

        SceneController.ProcessReward(null, a_reward);
        GameHost.Step(90); // counting and flights run out

        Assert.Equal(coins + a_coins, Storage.Coins);
        Assert.Equal(30 + a_energy, Storage.Energy);
        Assert.Equal(30 + a_energy, TopBar.Inst!._displayedEnergy);
        if (a_id.Length > 0) Assert.Equal(owned + a_items, Storage.CountInventoryItem(a_id, false));
    }

    [Fact]
    public void One_run_has_one_map_session_that_every_side_shares_and_a_reset_starts_a_new_one()
    {
        // Keeps the session from before the reset. Writes made through the other areas' interfaces
        // are read back through this reference, which shows that they reach the same object.
        var session = MapNeeds.Session;
        Match3.Match3Needs.Map.RewardOnLoadMap("item:treasure_chest", 0);
        Assert.Equal("item:treasure_chest", session.RewardOnLoadMap);
        MiniGames.MiniGameNeeds.Map.RewardOnLoadMap("coins:5", MiniGames.ChestSource.FishGame);
        Assert.Equal("coins:5", session.RewardOnLoadMap);
        Updates.UpdateNeeds.Console.PlayThisLand();
        Assert.True(session.IsTestRun);
        // everyone the root gave the session to reads the same test run
        Assert.True(UiNeeds.Map.IsTestRun);
        Assert.True(ItemNeeds.Rewards.IsTestRun);
        Assert.True(MissionsAndAdvisor.MissionNeeds.World.IsTestRun);
        Assert.True(MissionsAndAdvisor.MissionNeeds.Advisor.IsTestRun);
        // Both flags are set to the opposite of their starting values, so the checks after the
        // reset can tell a new session from the old one.
        session.FirstLoaded = false;
        session.InitComplete = true;
        Assert.True(UiNeeds.Map.InitComplete);

        GameComposition.Reset();

        // Has to be fetched again, since the local variable still points to the old session. The
        // other areas are checked below as well, because a reset that renewed only MapNeeds would
        // leave them reading the old state.
        var fresh = MapNeeds.Session;
        Assert.NotSame(session, fresh);
        Assert.True(fresh.FirstLoaded);
        Assert.False(fresh.InitComplete);
        Assert.False(fresh.IsTestRun);
        Assert.Equal("", fresh.RewardOnLoadMap);
        Assert.Equal(0, fresh.Rewards.RuneStonesInFlight);
        Assert.False(UiNeeds.Map.IsTestRun);
        Assert.False(UiNeeds.Map.InitComplete);
        Assert.False(MissionsAndAdvisor.MissionNeeds.Advisor.IsTestRun);
    }

    [Theory]
    [InlineData("item:energy_50", "energy_50", true)]  // waits in the inventory: the shop marks it new
    [InlineData("item:gem_0", "gem_0", false)]         // a land gem is not a shop item
    public void An_item_granted_into_the_inventory_is_marked_new_for_the_shop(string a_reward, string a_id, bool a_marked)
    {
        LaunchGame();
        // The collection is static and outlives a test, so it is emptied before the grant and
        // again at the end.
        Economy.ShopController.ItemsRecentlyChanged.Clear();
        SceneController.ProcessReward(null, a_reward);
        Assert.Equal(a_marked, Economy.ShopController.ItemsRecentlyChanged.Contains(a_id));
        Economy.ShopController.ItemsRecentlyChanged.Clear();
    }

    [Fact]
    public void An_element_goes_to_its_counter()
    {
        LaunchGame();
        // Elements share the "item:" prefix with inventory items but are counted through
        // CountElement.
        int before = Storage.CountElement("element_fire");
        SceneController.ProcessReward(null, "item:element_fire");
        Assert.Equal(before + 1, Storage.CountElement("element_fire"));
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 400)] // a second stone in the same moment pays again
    public void Rune_stones_with_every_portal_open_pay_200_coins_each(int a_stones, int a_coins)
    {
        LaunchGame();
        // Unlocks portals 1 up to the last one, so no locked portal is left for a stone to open.
        // One stone then pays 200 coins and two pay 400.
        for (int i = 1; i < Storage.sceneCount; i++) Storage.unlockScene(i, 0);
        int coins = Storage.Coins;
        for (int i = 0; i < a_stones; i++) SceneController.ProcessReward(Picture(), RewardParser.RuneReward);
        GameHost.Step(60);
        Assert.Equal(coins + a_coins, Storage.Coins);
        Assert.Equal(19, Storage.getHighestUnlockedScene(0));
    }

    [Fact]
    public void A_rune_stone_without_a_picture_still_opens_the_next_portal()
    {
        LaunchGame();
        int coins = Storage.Coins;
        SceneController.ProcessReward(null, RewardParser.RuneReward);
        // Checked without a step in between: with no picture to fly, the portal is unlocked in
        // Storage during the call. The portal on the map follows later, within 480 steps.
        Assert.Equal(1, Storage.getHighestUnlockedScene(0));
        Assert.Equal(coins, Storage.Coins);
        Assert.True(GameHost.StepUntil(() => !Map._portals[1]!.IsLocked, 60 * 8));
    }

    [Fact]
    public void Two_stones_in_flight_for_the_last_locked_portal_open_it_once_and_pay_for_the_other()
    {
        LaunchGame();
        // Unlocks 1 to 18 and leaves portal 19 as the last locked one.
        for (int i = 1; i < 19; i++) Storage.unlockScene(i, 0);
        int coins = Storage.Coins;
        SceneController.ProcessReward(Picture(), RewardParser.RuneReward);
        SceneController.ProcessReward(Picture(), RewardParser.RuneReward);
        // No step has run yet, so the first stone is still flying and portal 19 still locked in
        // Storage. The second stone must therefore take the stone in flight into account and pay
        // out at once.
        Assert.Equal(coins + MapRewards.RUNE_STONE_COINS, Storage.Coins);
        Assert.True(GameHost.StepUntil(() => Storage.getHighestUnlockedScene(0) == 19, 60 * 4));
        // Runs well past the landing so that a late second payment would still be caught. The
        // number of stones in flight must also be back at 0 by then.
        GameHost.Step(60 * 8);
        Assert.Equal(coins + MapRewards.RUNE_STONE_COINS, Storage.Coins);
        Assert.Equal(0, MapNeeds.Session.Rewards.RuneStonesInFlight);
    }

    [Fact]
    public void Two_stones_with_two_locked_portals_open_both()
    {
        LaunchGame();
        // Leaves portals 18 and 19 locked, one for each stone, so neither stone is turned into
        // coins.
        for (int i = 1; i < 18; i++) Storage.unlockScene(i, 0);
        int coins = Storage.Coins;
        SceneController.ProcessReward(Picture(), RewardParser.RuneReward);
        SceneController.ProcessReward(Picture(), RewardParser.RuneReward);
        Assert.True(GameHost.StepUntil(() => Storage.getHighestUnlockedScene(0) == 19, 60 * 8));
        Assert.Equal(coins, Storage.Coins);
    }

    [Fact]
    public void A_gem_that_completes_the_land_lights_the_way_on()
    {
        LaunchGame();
        // Five plays earn a portal one star. Portals 0 to 4 with five plays each give the 5 stars
        // the land needs, and portal 0 needs no unlocking first.
        for (int i = 0; i < 5; i++) Storage.addScenePlay(0, 0); // one star
        for (int p = 1; p <= 4; p++) { Storage.unlockScene(p, 0); for (int i = 0; i < 5; i++) Storage.addScenePlay(p, 0); }
        Assert.Equal(5, Storage.StarsForLand(0));
        // Enough stars alone do not light the way; the gem is still missing at this point.
        Assert.False(LandGemController.HighLight);

        SceneController.ProcessReward(null, "item:gem_0");

        Assert.Equal(1, Storage.CountInventoryItem("gem_0", false));
        Assert.True(LandGemController.HighLight);
        Assert.True(Map.Arrows!.activeSelf);
        // Single also demands that the event is sent exactly once. Its values are texts, which is
        // why the play count is formatted with the invariant culture.
        var found = analytics.Named("found_gem").Single().data!;
        Assert.Equal("0", found["land"]);
        Assert.Equal("5", found["stars"]);
        Assert.Equal(Storage.ScenesStarted.ToString(System.Globalization.CultureInfo.InvariantCulture), found["game_plays"]);
    }

    [Fact]
    public void A_gem_short_of_stars_waits()
    {
        LaunchGame();
        SceneController.ProcessReward(null, "item:gem_0");
        // The gem is kept even though the land has no stars yet; only the highlight and the arrows
        // hold back.
        Assert.Equal(1, Storage.CountInventoryItem("gem_0", false));
        Assert.False(LandGemController.HighLight);
        Assert.False(Map.Arrows!.activeSelf);
    }

    [Fact]
    public void Only_rings_are_granted_inside_the_hidden_object_scene()
    {
        LaunchGame();
        var folder = ReleaseConfig.CoreGameFolder;
        // Registers a bare object under the name of the hidden object scene, so the game counts as
        // being in that scene without its content being built.
        SceneManager.Register(folder, _ => new DisplayObject("Play"));
        SceneManager.LoadScene(folder);
        GameHost.Step(2);
        var taken = new List<string>();
        // Collects what is handed to the running scene, which is a different path from the map's
        // inventory grant.
        CoreGameData.ItemAdded += (a_item, _) => taken.Add(a_item.id);
        int coins = Storage.Coins, energy = Storage.Energy, rings = Storage.CountInventoryItem("ring_water", false);

        // Covers coins, energy, a ring, a rune stone and an ordinary item. The potion shows that
        // being an item is not enough to be accepted here.
        foreach (var r in new[] { "coins:50", "energy:20", "item:ring_water", RewardParser.RuneReward, "item:potion_luck" })
            SceneController.ProcessReward(null, r);

        Assert.Equal(new[] { "ring_water" }, taken);
        Assert.Equal(coins, Storage.Coins);
        Assert.Equal(energy, Storage.Energy);
        Assert.Equal(rings, Storage.CountInventoryItem("ring_water", false)); // the scene takes it, not the map
        Assert.Equal(0, Storage.getHighestUnlockedScene(0));
    }

    [Fact]
    public void A_treasure_chest_opens_the_chest_instead_of_the_reward_screen()
    {
        LaunchGame();
        int opened = 0;
        // Replaces the opening of the chest with a counter, so the test sees the request itself.
        Fake.Map().OpenTreasureChest = () => opened++;
        MapNeeds.Session.RewardOnLoadMap = "item:treasure_chest";
        ReloadMap();
        GameHost.Step(90);
        Assert.Equal(1, opened);
        Assert.False(Scene.rewardScreen!.IsShowing);
        // The map start uses the reward up. If the text stayed, the next map load would find the
        // same chest again.
        Assert.Equal("", MapNeeds.Session.RewardOnLoadMap);
    }

    [Fact]
    public void A_won_play_credits_its_coins_locks_the_map_and_shows_the_reward()
    {
        LaunchGame();
        int coins = Storage.Coins;
        // Sets up what a won play of portal 0 leaves behind: a counted play, the scene, the win
        // and 40 coins. All of it has to be in place before the map loads.
        Storage.addScenePlay(0, 0);
        CoreGameData.CurrentScene = 0;
        CoreGameData.LastGameWasWon = true;
        CoreGameData.CoinsWon = 40;
        ReloadMap();
        Assert.Equal(coins + 40, Storage.Coins);
        // The amount is cleared once credited, so loading the map again cannot pay the same 40
        // coins twice.
        Assert.Equal(0, CoreGameData.CoinsWon);
        Assert.True(MapPanAndZoom.locked);
        // A tutorial popup may come up in place of the reward screen, so either of them counts.
        Assert.True(GameHost.StepUntil(() => Scene.rewardScreen!.IsShowing || (TutorialPopup.Inst?.IsShowing ?? false), 120));
    }

    [Fact]
    public void A_lost_play_returns_to_the_map_without_a_reward_screen()
    {
        LaunchGame();
        int coins = Storage.Coins;
        CoreGameData.CurrentScene = 0;
        CoreGameData.LastGameWasWon = false;
        CoreGameData.CoinsWon = 40; // left over: only a won play pays
        ReloadMap();
        // Waits longer than the 120 steps in which a won play must show its screen, so a screen
        // that is merely late would not slip through.
        GameHost.Step(150);
        Assert.Equal(coins, Storage.Coins);
        Assert.False(MapPanAndZoom.locked);
        Assert.False(Scene.rewardScreen!.IsShowing);
    }

    [Theory]
    [InlineData(0, true)]   // a new player: only portal 0 may be tapped, and it is pointed out
    [InlineData(1, false)]  // portal 0 played already: nothing holds the player to it
    public void The_first_reward_screen_points_at_portal_0_only_for_a_player_who_never_played_it(int a_plays, bool a_held)
    {
        LaunchGame();
        // Makes the tutorial count as not yet shown, whatever the launch did with it.
        Storage.ResetTutorialStatus("tutorial_show_first_portal");
        for (int i = 0; i < a_plays; i++) Storage.addScenePlay(0, 0);
        ReloadMap();
        // Called directly, in place of a player closing the first reward screen.
        Scene.RewardScreenClosed();
        Assert.Equal(a_held, Scene.OnlyAllowedToTapFirstPortal);
        // Holding the player to portal 0 means general map input is off; in the other case it is
        // on.
        Assert.Equal(!a_held, MapController.InputEnabled);
        // The tutorial is marked as shown in both cases. What differs is whether portal 0 ends up
        // highlighted.
        Assert.True(GameHost.StepUntil(() => Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 120));
        Assert.Equal(a_held, Map._portals[0]!.IsHighlighted);
    }

    [Fact]
    public void The_map_starts_the_land_music_once_at_the_stored_volume()
    {
        // Stored before the launch, because the map start reads the volume when it starts the
        // music.
        PlayerPrefs.SetFloat(SettingsScreen.MUSIC_KEY, 0.4f);
        LaunchGame();
        Assert.True(SoundController.isSoundPlaying("music"));
        Assert.Equal(0.4f, SoundController.GetGroupVolume("music"), 3);
        ReloadMap();
        GameHost.Step(30);
        // The second map start must find the music already running and not add another copy on
        // top.
        Assert.Equal(1, SoundController.countPlaying("music"));
    }

    [Fact]
    public void The_update_check_runs_at_most_every_three_hours()
    {
        int checks = 0;
        Fake.Map().CheckForUpdate = () => checks++;
        // The first start checks at 10:00. At 12:59 only 2 hours 59 minutes have passed and the
        // count stays at 1; at 13:01 it is 3 hours 1 minute and a second check runs.
        Clock.Set(new DateTime(2026, 5, 1, 10, 0, 0));
        LaunchGame();
        Assert.Equal(1, checks);
        Clock.Set(new DateTime(2026, 5, 1, 12, 59, 0));
        ReloadMap();
        Assert.Equal(1, checks);
        Clock.Set(new DateTime(2026, 5, 1, 13, 1, 0));
        ReloadMap();
        Assert.Equal(2, checks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no reward screen on the map: the rewards are granted all the same
    public void Several_rewards_show_one_after_another_as_a_chest_and_each_is_granted_on_its_close(bool a_withScreen)
    {
        LaunchGame();
        GameHost.Step(90);
        // Held in a local variable because the scene's own field may be cleared on the next line,
        // and the screen is still inspected afterwards.
        var screen = Scene.rewardScreen!;
        if (!a_withScreen) Scene.rewardScreen = null;
        Storage.Energy = 30;
        int coins = Storage.Coins, rings = Storage.CountInventoryItem("ring_water", false);

        Scene.showMultiRewardScreen(["coins:100", "energy:20", "item:ring_water"], RewardScreen.RewardSource.chest);

        if (a_withScreen)
        {
            var shown = new List<(string reward, int cards)>();
            for (int i = 0; i < 3; i++)
            {
                // No step runs between two rounds, so closing one showing has to open the next
                // within the same call.
                Assert.True(screen.IsShowing, "showing " + i + " did not open");
                Assert.True(GlobalUICanvas.IsPanelOpen(RewardScreen.PANEL_ID));
                // Compares with the variant recorded for this caption if there is one, and falls
                // back to a plain translation otherwise.
                Assert.Equal(Translations.lastUsedVariant.TryGetValue("reward_screen_chest_caption", out var caption) ? caption : Translations.translate("reward_screen_chest_caption"), screen.CaptionText);
                // The cards behind the current one stand for the rewards still to come: 2, then 1,
                // then 0.
                shown.Add((screen._reward, screen.BackCardsShown));
                // nothing is granted before its own close
                Assert.Equal(coins + (i > 0 ? 100 : 0), Storage.Coins);
                screen.onClose();
            }
            Assert.Equal([("coins:100", 2), ("energy:20", 1), ("item:ring_water", 0)], shown);
            Assert.False(screen.IsShowing);
            Assert.False(GlobalUICanvas.IsPanelOpen(RewardScreen.PANEL_ID));
        }
        else Assert.False(screen.IsShowing);
        // Both ways end with the same totals: 100 more coins, 30 + 20 = 50 energy and one more
        // ring.
        GameHost.Step(120);
        Assert.Equal(coins + 100, Storage.Coins);
        Assert.Equal(50, Storage.Energy);
        Assert.Equal(rings + 1, Storage.CountInventoryItem("ring_water", false));
    }

    /// <summary>Owns every item of the first land-0 collection but its last; returns that item and the collection's reward.</summary>
    private static (string last, string reward) OneItemShortOfACollection()
    {
        // Needs at least two real items, so that one can be owned and one left missing. Empty
        // slots are skipped, and First throws if no collection of land 0 fits.
        var collection = ItemsAndCollections.collections.First(c => c.land == 0 && c.reward.Length > 0 && c.items.Count(i => i != null) > 1);
        var items = collection.items.Where(i => i != null).Select(i => i!.id).ToList();
        foreach (var id in items.SkipLast(1)) Storage.AddInventoryItem(id, false);
        return (items[^1], collection.reward);
    }

    [Fact]
    public void The_reward_of_a_completed_collection_holds_the_map_until_it_is_collected()
    {
        LaunchGame();
        GameHost.Step(90);
        var (last, reward) = OneItemShortOfACollection();
        var screen = Scene.rewardScreen!;
        Scene.showRewardScreen("item:" + last, RewardScreen.RewardSource.game, 0f, null);
        Assert.True(screen.IsShowing);
        // Closing grants the last item, which completes the collection and puts its reward in
        // line.
        screen.onClose();

        // the collection's own reward follows a few seconds later; nothing on the map may be tapped meanwhile
        Assert.True(Storage.HasInventoryItem(last, false));
        Assert.False(screen.IsShowing);
        // The screen itself is hidden, but its panel still counts as open. That is what keeps taps
        // from reaching the map during the wait.
        Assert.True(GlobalUICanvas.IsPanelOpen(RewardScreen.PANEL_ID), "the map is open to taps while the collection's reward waits to show");
        // Brings portal 0 into view and lets the map settle, so the tap computed from its world
        // position really hits it. Otherwise the test would pass without testing anything.
        Map.centerOnPortal(0, false);
        GameHost.Step(2);
        backend.QueueTap(WorldTapPoint(Map._portals[0]!.displayObject.localToWorld.Translation));
        GameHost.Step(10);
        // The pattern also covers a level start screen that was never created or has been
        // destroyed; both count as not open.
        Assert.False(LevelStartScreen.Inst is { destroyed: false, isShown: true }, "a portal tap opened the level start under a reward still to come");

        Assert.True(GameHost.StepUntil(() => screen.IsShowing, 60 * 4), "the collection's reward never showed");
        Assert.Equal(reward, screen._reward);
        Assert.Equal(RewardScreen.RewardSource.collection, screen._source);
        // Read just before the close, because the reward is granted on closing and earlier changes
        // should not count.
        int coins = Storage.Coins;
        screen.onClose();
        GameHost.Step(120);
        Assert.False(GlobalUICanvas.IsPanelOpen(RewardScreen.PANEL_ID));
        // The slice skips the six characters of "coins:", so "coins:100" gives 100. For a reward
        // of another kind the test ends with the panel check.
        if (reward.StartsWith("coins:", StringComparison.Ordinal)) Assert.Equal(coins + int.Parse(reward[6..], System.Globalization.CultureInfo.InvariantCulture), Storage.Coins);
    }

    /// <summary>
    /// Builds a new picture under the reward screen for a rune stone to fly with. It needs a
    /// launched map, since the reward screen serves as its parent, and every stone gets its own
    /// object.
    /// </summary>
    private static DisplayObject Picture()
    {
        var canvas = Scene.rewardScreen!.displayObject;
        var p = new DisplayObject("RewardPicture", canvas);
        RectTransform.Of(p);
        p.AddComponent<Image>();
        return p;
    }
}
