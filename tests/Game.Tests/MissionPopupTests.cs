/*
 * Drives the real mission dialog and button column on a small canvas, with a fake map and a fake
 * world that record what the two ask for. The constructor writes the item catalogue, binds the
 * fakes, loads one mission and builds the screens, in that order, before a test opens the dialog
 * with show. Animations and taps advance only as GameHost.Step runs frames, so tests wait with
 * Frames before they check the result. Mission steps and items are kept in Storage, which lets a
 * test jump to a later step without playing the earlier ones.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>The mission dialog as a player meets it: text to tap through, items to give, rewards to take.</summary>
public sealed class MissionPopupTests : ItemTest
{
    /// <summary>
    /// Stands in for the map: rewards and item details are stored in call order, so a test can tell
    /// a single payout from a double one. RunFollowUp does nothing; the tests count follow-ups
    /// through the callback they pass to show.
    /// </summary>
    private sealed class FakeMap : IMissionMap
    {
        public readonly List<string> rewards = new();
        public readonly List<string> details = new();
        public bool mapVisible = true;
        public int plainChests;
        public void SetMapVisible(bool a_visible) => mapVisible = a_visible;
        public Sprite? CurrentStripSprite => null;
        public void ShowReward(string a_reward, float a_delay) => rewards.Add(a_reward);
        public void SetPlainTreasureChest() => plainChests++;
        public void ShowItemDetail(string a_itemId, Mission a_returnTo) => details.Add(a_itemId);
        public void RunFollowUp() { }
    }

    /// <summary>
    /// Fixed answers keep the world's side of the column constant; scene loads are recorded instead
    /// of carried out.
    /// </summary>
    private sealed class FakeWorld : IMissionWorld
    {
        public readonly List<string> loaded = new();
        public bool CreatureCardsUnlocked => true;
        public bool FreeEggSlotsAvailable => true;
        public int CreatureCardsCollected => 0;
        public bool OnlyCreatureConditionMissing => false;
        public bool IsUpdateAvailable => false;
        public bool IsCloudSignedIn => false;
        public bool IsTestRun => false;
        public void OpenUpdateFromMission() => loaded.Add("update");
        public void OpenCloudFromMap() => loaded.Add("cloud");
        public void LoadScene(string a_name) => loaded.Add(a_name);
    }

    private readonly FakeMap _map = new();
    private readonly FakeWorld _world = new();
    private readonly MissionPopup _popup;
    private readonly MissionQueueController _column;

    public MissionPopupTests()
    {
        StartPlayer(a_lands: 4);
        // The catalogue has to be written before ItemsAndCollections.Init reads it, and it defines
        // the items that the mission below asks for and pays.
        WriteCatalogue(Item("teapot", "collectable") + Item("old-key", "collectable") + Item("potion_energy", "potion"));
        ItemsAndCollections.Init(true);
        MissionNeeds.Bind(_world, _map);
        MissionQueueController.ResetForTests();
        // Step 0 is plain text, step 1 needs the teapot, step 2 is an empty line that closes the
        // dialog, and step 3 pays the potion.
        Missions.Init(XMLParser.Parse("<data><missions>" +
            "<m portal=\"0-0\" title=\"Tea\" character=\"Fiona\" text=\"Hello there\" item_id=\"\" reward=\"\" effect=\"\" />" +
            "<m character=\"Fiona\" text=\"Find my teapot\" item_id=\"teapot\" reward=\"\" effect=\"\" />" +
            "<m character=\"\" text=\"\" item_id=\"\" reward=\"\" effect=\"\" />" +
            "<m character=\"Fiona\" text=\"Thank you\" item_id=\"\" reward=\"item:potion_energy\" effect=\"\" />" +
            "</missions></data>"));
        var canvasObj = new DisplayObject("MapCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        RectTransform.Of(canvasObj);
        (_column, _popup) = MissionScreens.Build(canvasObj);
        GameHost.Step();
        _popup.Init();
        _column.Init();
        GameHost.Step();
    }

    public override void Dispose()
    {
        MissionNeeds.Reset();
        MissionQueueController.ResetForTests();
        Missions.Dispose();
        base.Dispose();
    }

    private Mission Tea => Missions._missions[0];

    /// <summary>
    /// Converts seconds to frames at 60 per second and rounds up, so 1.5 seconds is 90 frames.
    /// </summary>
    private static void Frames(float a_seconds) => GameHost.Step((int)Math.Ceiling(a_seconds * 60f));

    /// <summary>
    /// Sends a real tap through the input backend and runs three frames to have it handled, unlike
    /// the direct calls to onNext.
    /// </summary>
    private void Press()
    {
        backend.QueueTap(new Vector2(300, 300));
        GameHost.Step(3);
    }

    [Fact]
    public void A_player_taps_through_gives_the_item_and_takes_the_reward_once()
    {
        int followUps = 0;
        _popup.show(Tea, () => followUps++);
        Frames(1f);
        Assert.True(GlobalUICanvas.IsPanelOpen(MissionPopup.PANEL_ID));
        Assert.False(_map.mapVisible);
        Assert.Equal("Tea", _popup.missionTitle!.text);
        // A step with text alone is passed by tapping the screen, so the hint is shown and the
        // next button is hidden.
        Assert.True(_popup.TapToContinue!.activeSelf);
        Assert.False(_popup.next!.displayObject.activeSelf);

        Frames(1f);
        Press();
        Assert.Equal(1, Tea.CurrentStep);
        // the item step: not held, so the player is offered where to find it and cannot go on
        Assert.False(_popup.next.displayObject.activeSelf);
        Assert.True(_popup.details!.displayObject.activeSelf);
        // The same tap that passed the text step must do nothing here, since the teapot is
        // missing.
        Frames(1.5f);
        Press();
        Assert.Equal(1, Tea.CurrentStep);

        // The dialog is open while the inventory changes, so updateScreen is called to make it
        // look at the items again.
        Storage.AddInventoryItem("teapot", true);
        _popup.updateScreen();
        Assert.True(_popup.next.displayObject.activeSelf);
        // Giving the teapot moves from step 1 to the empty step 2 and straight on to 3.
        _popup.onNext();
        Assert.False(Storage.HasInventoryItem("teapot", true));
        // the empty line after the gift closes the dialog and is stepped over, so the mission goes on next time
        Assert.Equal(3, Tea.CurrentStep);
        Frames(1.5f);
        Assert.False(_popup.IsOpen);
        Assert.Equal(1, followUps);
        Assert.False(Tea.IsCompleted);

        // The dialog resumes at the stored step 3. It gets a new callback, so the shared counter
        // should end at 2.
        _popup.show(Tea, () => followUps++);
        Frames(1.5f);
        Assert.Equal(3, Tea.CurrentStep);
        Assert.Equal("potion_energy", RewardParser.getIdForReward(_popup.RewardHolderController!.Reward));
        // The first call takes the reward and starts closing; no frame runs before the second,
        // which makes it the hardest case for a double payout.
        _popup.onNext();
        _popup.onNext(); // a second tap while it closes takes nothing twice
        Frames(1.5f);
        Assert.Equal(new[] { "item:potion_energy" }, _map.rewards);
        Assert.True(Tea.IsCompleted);
        Assert.Equal(2, followUps);
        Assert.False(GlobalUICanvas.IsPanelOpen(MissionPopup.PANEL_ID));
        Assert.True(_map.mapVisible);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("details")]
    [InlineData("reopen")]
    public void The_follow_up_runs_exactly_once_however_the_dialog_closes(string a_way)
    {
        Tea.CurrentStep = 1; // the teapot step, not held
        int followUps = 0;
        _popup.show(Tea, () => followUps++);
        Frames(1.5f);
        switch (a_way)
        {
            // The second Close arrives while the first is still under way and must not run the
            // callback again.
            case "close": _popup.Close(); _popup.Close(); break;
            case "details": _popup.onDetails(); break;
            // Showing another mission replaces the open one, whose callback still has to run. The
            // new one has none, so the count stays 1.
            case "reopen": _popup.show(Missions.DailyMission, null); break;
        }
        Frames(1.5f);
        Assert.Equal(1, followUps);
        if (a_way == "details") Assert.Equal(new[] { "teapot" }, _map.details);
    }

    [Fact]
    public void A_quest_step_starts_its_play_and_the_last_step_pays_the_chest()
    {
        Storage.unlockScene(10, 0);
        var daily = Missions.DailyMission;
        _popup.show(daily, null);
        Frames(1.5f);
        Assert.Equal(Translations.translate("mission_screen_daily_quest"), _popup.nextButtonText!.text);
        // A quest step starts a play instead of moving on by itself: the step advances when the
        // play is won.
        _popup.onNext();
        // This is the daily quest's mission id, put where a portal number would otherwise stand,
        // so the play can be traced back to the quest.
        Assert.Equal(-2, CoreGameData.CurrentScene);
        Assert.Equal(new[] { ReleaseConfig.CoreGameFolder }, _world.loaded);
        Assert.False(GlobalUICanvas.IsPanelOpen(MissionPopup.PANEL_ID));

        // Writes step 3 of 4 directly, as if three plays had been won, and reads the mission again
        // to get the paying step.
        Storage.SetMissionProgress(Mission.DAILY_MISSION_ID, 3);
        var last = Missions.DailyMission;
        _popup.show(last, null);
        Frames(1.5f);
        _popup.onNext();
        Frames(1.5f);
        Assert.Equal(new[] { "item:treasure_chest" }, _map.rewards);
        // The map is told once that the chest is a plain one, in addition to being shown the
        // reward.
        Assert.Equal(1, _map.plainChests);
        Assert.True(Missions.DailyMission.IsCompleted);
    }

    [Fact]
    public void Column_buttons_open_their_scene_or_the_dialog_and_ignore_taps_while_sliding()
    {
        // With the last play stored as 0, twelve started plays reach the interval of the
        // match-three game exactly, so its button is in the column.
        PlayerPrefs.SetInt(MissionQueueController.LAST_MATCH3_KEY, 0);
        Storage.ScenesStarted = 12;
        _column.updateMissions();
        var match3 = _column._itemControllers.Single(b => b.Mission!.id == Mission.MATCH3_GAME_MISSION_ID);
        _column.onClick(match3); // still dropping in
        Assert.Empty(_world.loaded);
        // Two seconds let the button finish dropping in, after which the same click is accepted.
        Frames(2f);
        _column.onClick(match3);
        Assert.Equal(new[] { "match3" }, _world.loaded);

        // Mission 0 is a story mission, so its button opens the dialog, where the mini-game's
        // button loaded a scene.
        var tea = _column._itemControllers.Single(b => b.Mission!.id == 0);
        _column.onClick(tea);
        Assert.True(_popup.IsOpen);
        Frames(1f);
        Assert.True(_column._locked); // an open panel slides the column away
    }
}
