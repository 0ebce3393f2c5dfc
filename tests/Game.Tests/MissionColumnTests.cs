/*
 * Checks which missions MissionQueueController.MissionsDue offers for a given player state and, in
 * the last test, which buttons should pulse. A test sets play counts, opened portals, preferences
 * or flags of a fake world, then looks for a mission id in the result of Due. Storage,
 * PlayerPrefs, ReleaseConfig, Missions and the controller are reached through static members, so
 * the constructor sets a known state for each test and Dispose clears it again. The world must be
 * bound before the due list is asked for, since the flags reach the controller through
 * MissionNeeds.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>Which buttons the mission column shows, and what a tap on each does.</summary>
public sealed class MissionColumnTests : PlayerStateTest
{
    /// <summary>
    /// Cards and free egg slots start as available, so the egg quest is held back by the world when
    /// a test turns one of them off. The other flags start at false or zero.
    /// </summary>
    private sealed class FakeWorld : IMissionWorld
    {
        public bool CreatureCardsUnlocked { get; set; } = true;
        public bool FreeEggSlotsAvailable { get; set; } = true;
        public int CreatureCardsCollected { get; set; }
        public bool OnlyCreatureConditionMissing { get; set; }
        public bool IsUpdateAvailable { get; set; }
        public bool IsCloudSignedIn { get; set; }
        public bool IsTestRun { get; set; }
        public readonly List<string> loaded = new();
        public void OpenUpdateFromMission() => loaded.Add("update");
        public void OpenCloudFromMap() => loaded.Add("cloud");
        public void LoadScene(string a_name) => loaded.Add(a_name);
    }

    private readonly FakeWorld _world = new();

    public MissionColumnTests()
    {
        Fake.Audio().LandMusic = _ => { };
        Storage.TryInit();
        Storage.setCount = 4;
        ReleaseConfig.Reset();
        ReleaseConfig.UseGPG = false;
        MissionQueueController.ResetForTests();
        MissionNeeds.Bind(world: _world);
        // The first row has a portal and starts mission 0; the second has none and becomes its
        // second step. The teapot on the first step is what the pulse test relies on.
        Missions.Init(XMLParser.Parse("<data><missions>" +
            "<m portal=\"0-0\" character=\"Fiona\" text=\"a\" item_id=\"teapot\" reward=\"\" effect=\"\" />" +
            "<m character=\"Fiona\" text=\"b\" item_id=\"\" reward=\"coins:50\" effect=\"\" />" +
            "</missions></data>"));
        // far from every mini-game's due count unless a test says otherwise
        foreach (var key in new[] { MissionQueueController.LAST_DIG_KEY, MissionQueueController.LAST_MATCH3_KEY, MissionQueueController.LAST_FISH_KEY })
            PlayerPrefs.SetInt(key, 1000);
    }

    public override void Dispose()
    {
        MissionNeeds.Reset();
        MissionQueueController.ResetForTests();
        Missions.Dispose();
        ReleaseConfig.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Returns a snapshot of ids, so it has to be called again after each change of state.
    /// </summary>
    private static List<int> Due() => MissionQueueController.MissionsDue().Select(m => m.id).ToList();

    [Theory]
    [InlineData(MissionQueueController.LAST_DIG_KEY, 30, Mission.DIG_GAME_MISSION_ID)]
    [InlineData(MissionQueueController.LAST_MATCH3_KEY, 12, Mission.MATCH3_GAME_MISSION_ID)]
    [InlineData(MissionQueueController.LAST_FISH_KEY, 17, Mission.FISH_GAME_MISSION_ID)]
    public void A_mini_game_is_due_after_its_number_of_plays(string a_key, int a_every, int a_id)
    {
        // With an interval of 30 the last play is stored as 5: at 34 started plays 29 have passed
        // and nothing is due, at 35 the full 30 have passed and the button appears.
        PlayerPrefs.SetInt(a_key, 5);
        Storage.ScenesStarted = 5 + a_every - 1;
        Assert.DoesNotContain(a_id, Due());
        Storage.ScenesStarted = 5 + a_every;
        Assert.Contains(a_id, Due());

        // The play count still says due here, so the flag alone must hide the button.
        _world.IsTestRun = true;
        Assert.DoesNotContain(a_id, Due());
        _world.IsTestRun = false;
        // Zero started plays lie before the stored 5, which leaves the test mode as the sole
        // reason to be due. It works for all three mini-games, not just the digging one.
        Storage.ScenesStarted = 0;
        MissionQueueController.DiggerTestMode = true;
        Assert.Contains(a_id, Due());
    }

    [Fact]
    public void The_daily_quest_comes_once_portal_10_of_the_first_land_is_open()
    {
        Storage.unlockScene(9, 0);
        Assert.DoesNotContain(Mission.DAILY_MISSION_ID, Due());
        Storage.unlockScene(10, 0);
        Assert.Contains(Mission.DAILY_MISSION_ID, Due());
    }

    [Fact]
    public void The_egg_quest_comes_back_at_step_0_three_plays_after_it_was_done()
    {
        // Outside the first land the quest does not wait for a card, so the number of plays can be
        // checked by itself.
        Storage.CurrentLand = 1;
        Storage.ScenesStarted = 10;
        Storage.SetMissionProgress(Mission.EGG_MISSION_ID, 2);
        MissionQueueController.EggMissionComplete();
        Assert.DoesNotContain(Mission.EGG_MISSION_ID, Due());
        Assert.Equal(0, Storage.GetMissionProgress(Mission.EGG_MISSION_ID)); // a completed quest is reset for next time

        // Completion was recorded at play 10: 12 is two plays later and too early, 13 is the
        // third.
        Storage.ScenesStarted = 12;
        Assert.DoesNotContain(Mission.EGG_MISSION_ID, Due());
        Storage.ScenesStarted = 13;
        Assert.Contains(Mission.EGG_MISSION_ID, Due());

        // The slots are given back before the cards are locked, so each condition is shown to
        // block the quest by itself.
        _world.FreeEggSlotsAvailable = false;
        Assert.DoesNotContain(Mission.EGG_MISSION_ID, Due());
        _world.FreeEggSlotsAvailable = true;
        _world.CreatureCardsUnlocked = false;
        Assert.DoesNotContain(Mission.EGG_MISSION_ID, Due());
    }

    [Theory]
    [InlineData(0, 0, false, false)] // the first land waits for a first card
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 0, true, true)]   // the land lacks only creatures: due at once
    public void The_egg_quest_in_the_first_land_waits_for_a_card(int a_land, int a_cards, bool a_onlyCreatures, bool a_due)
    {
        Storage.CurrentLand = a_land;
        // The play count is the same for each row, so the outcome depends on the land, the cards
        // and the flag.
        Storage.ScenesStarted = 50;
        _world.CreatureCardsCollected = a_cards;
        _world.OnlyCreatureConditionMissing = a_onlyCreatures;
        Assert.Equal(a_due, Due().Contains(Mission.EGG_MISSION_ID));
    }

    /// <summary>
    /// The first row meets all three conditions; each of the others breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, true)]
    [InlineData(false, false, 0, false)]
    [InlineData(true, true, 0, false)]
    [InlineData(true, false, 1, false)]
    public void The_cloud_button_asks_a_player_who_is_not_signed_in(bool a_useCloud, bool a_signedIn, int a_autoLogon, bool a_shown)
    {
        ReleaseConfig.UseGPG = a_useCloud;
        _world.IsCloudSignedIn = a_signedIn;
        PlayerPrefs.SetInt(MissionQueueController.GPG_AUTO_LOGON_KEY, a_autoLogon);
        Assert.Equal(a_shown, Due().Contains(Mission.CLOUD_MISSION_ID));
    }

    [Fact]
    public void Update_button_follows_the_update_server()
    {
        Assert.DoesNotContain(Mission.UPDATE_NOW_ID, Due());
        _world.IsUpdateAvailable = true;
        Assert.Contains(Mission.UPDATE_NOW_ID, Due());
    }

    [Fact]
    public void A_button_pulses_only_when_the_player_holds_what_comes_next()
    {
        var m = Missions._missions[0];
        Assert.False(MissionQueueItem.ShouldPulse(m));
        // The second argument puts the teapot in the mission inventory, the one a mission step
        // takes its items from.
        Storage.AddInventoryItem("teapot", true);
        Assert.True(MissionQueueItem.ShouldPulse(m));
        // None of these three waits for the teapot: the daily quest and the update stay still,
        // while the digging game pulses.
        Assert.False(MissionQueueItem.ShouldPulse(Missions.DailyMission));
        Assert.False(MissionQueueItem.ShouldPulse(Missions.UpdateMission));
        Assert.True(MissionQueueItem.ShouldPulse(Missions.DigGameMission));
    }
}
