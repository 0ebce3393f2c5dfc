using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.UI;
using Xunit.Abstractions;

namespace Seekwood.Game.Tests;

/// <summary>
/// The stories on the real map with the committed content: a mission appears in the column once its
/// portal is open, is told, given its items from won plays and pays out; the daily quest sends the player
/// to other lands and pays the chest; the advisor's advice follows the player's state.
/// </summary>
public sealed class MissionScenarioTests : MapTest
{
    private readonly ITestOutputHelper _out;
    private readonly List<string> _scenes = new();

    public MissionScenarioTests(ITestOutputHelper a_out)
    {
        _out = a_out;
        MissionQueueController.ResetForTests();
        FionaPopup.ResetEvents();
        var scenes = Fake.Scenes();
        // a play is reported by hand: the hidden-object scene is not what these tests are about
        scenes.LoadScene = a_name =>
        {
            _scenes.Add(a_name);
            if (a_name != Data.ReleaseConfig.CoreGameFolder) SceneManager.LoadScene(a_name);
        };
    }

    public override void Dispose()
    {
        MissionQueueController.ResetForTests();
        FionaPopup.ResetEvents();
        base.Dispose();
    }

    private static MissionPopup Popup => MissionPopup.Inst!;

    private MissionQueueItem? Button(int a_id) =>
        MissionQueueController.Inst!._itemControllers.FirstOrDefault(b => b.Mission!.id == a_id && !b.destroyed);

    /// <summary>A play of this portal (or quest) was won, and the map comes back; its reward is collected.</summary>
    private string WinPlay(int a_scene)
    {
        CoreGameData.CurrentScene = a_scene;
        CoreGameData.LastGameWasWon = true;
        Storage.ScenesStarted++;
        ReloadMap();
        GameHost.Step(90);
        return CollectReward();
    }

    /// <summary>Plays the portal again until it pays this reward (the consolation coins come in between).</summary>
    private void WinUntil(int a_portal, string a_reward)
    {
        for (int play = 0; play < 20; play++)
            if (WinPlay(a_portal) == a_reward) return;
        Assert.Fail(a_reward + " was never won in portal " + a_portal);
    }

    private string CollectReward()
    {
        var screen = Scene.rewardScreen!;
        string first = "";
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            GameHost.Step();
            if (TutorialPopup.Inst is { IsShowing: true } tut) { tut.Close(); continue; }
            if (!screen.IsShowing) { if (frame > 120 && !MapPanAndZoom.locked) break; continue; }
            if (screen.IsSpinning) { backend.QueueTap(new Vector2(backend.ScreenWidth / 2f, backend.ScreenHeight * 0.45f)); GameHost.Step(3); continue; }
            if (screen.CloseButton!.displayObject.activeSelf && screen.CloseButton.interactable)
            {
                if (first.Length == 0) first = screen._reward;
                Tap(screen.CloseButton.displayObject);
            }
        }
        Assert.False(screen.IsShowing, "the reward screen stayed open");
        return first;
    }

    private void TapThrough()
    {
        Frames(1.2f);
        backend.QueueTap(new Vector2(backend.ScreenWidth / 2f, backend.ScreenHeight * 0.3f));
        GameHost.Step(3);
        Frames(0.3f);
    }

    /// <summary>Only this reward is left in the portal, so the won play pays it.</summary>
    private static void OnlyReward(int a_portal, string a_reward)
    {
        foreach (var r in Storage.getPortalRewards(a_portal, 0, false)) Storage.removeRewardFromPortal(r, a_portal, 0);
        Storage.addPortalItem(RewardParser.getIdForReward(a_reward), a_portal, true, 0);
    }

    /// <summary>Taps the advisor; the kinds of advice she chose from (she draws one of them at random).</summary>
    private string AskAdvisor()
    {
        var fiona = DisplayObject.FindByName("Fiona")!;
        Tap(fiona);
        Frames(0.6f);
        var popup = FionaPopup.Inst!;
        Assert.True(popup.IsShowing, "the advisor did not answer; panels: " + string.Join(",", GlobalUICanvas.OpenPanels)
            + ", limited " + (Scene.OnlyAllowedToTapFirstPortal || Scene.OnlyAllowedToTapSecondPortal));
        var kinds = popup.rules!._fionaMessages.Select(m => m.kind).Distinct().ToList();
        Assert.Contains(popup.Shown!.kind, kinds);
        _out.WriteLine("advisor: " + string.Join(",", kinds) + " - " + popup.Shown.message);
        Tap(popup.skip!.displayObject);
        Frames(0.6f);
        return string.Join(",", kinds);
    }

    [Fact]
    public void A_mission_appears_is_told_given_its_items_and_pays()
    {
        LaunchGame();
        Frames(1.5f);
        TutorialPopupSmall.Inst?.Close();
        Scene.Restrictions.OnlyAllowedToTapFirstPortal = false;
        Assert.Null(Button(0));

        // the first mission starts at portal 2
        for (int p = 1; p <= 2; p++) Storage.unlockScene(p, 0);
        ReloadMap();
        Frames(2f);
        var button = Button(0);
        Assert.NotNull(button);
        var mission = button!.Mission!;
        Assert.Equal("Granny's Baking Day", mission.Title);
        Assert.Equal("A1,C1", AskAdvisor()); // the runes of the open portals, and the new story
        Frames(1f);

        Tap(button.displayObject);
        Frames(1.5f);
        Assert.True(Popup.IsOpen);
        Assert.Equal((mission.Title, mission.MissionSteps[0].character), (Popup.missionTitle!.text, Popup.characterName!.text));
        Assert.StartsWith(Popup.text!.text, mission.MissionSteps[0].text); // revealed letter by letter
        TapThrough();
        var bread = mission.nextNeededItem()!;
        Assert.True(Popup.details!.displayObject.activeSelf);
        Assert.False(Popup.next!.displayObject.activeSelf);
        Tap(Popup.closeButton!.displayObject);
        Frames(1.5f);
        Assert.False(Popup.IsOpen);

        // the bread is won in a portal and lands in the mission inventory
        Storage.unlockScene(3, 0);
        OnlyReward(3, "item:" + bread);
        WinUntil(3, "item:" + bread);
        Assert.True(Storage.HasInventoryItem(bread, true));
        Frames(2f);
        Assert.True(Button(0)!.IsPulsing, "the button should pulse once the item is held");

        Tap(Button(0)!.displayObject);
        Frames(1.5f);
        Assert.True(Popup.next!.displayObject.activeSelf);
        Tap(Popup.next.displayObject);
        Frames(0.5f);
        Assert.False(Storage.HasInventoryItem(bread, true));
        var butter = Missions.getMission(0, 2)!.nextNeededItem()!;
        Assert.NotEqual(bread, butter);
        Tap(Popup.closeButton!.displayObject);
        Frames(1.5f);

        OnlyReward(3, "item:" + butter);
        WinUntil(3, "item:" + butter);
        Tap(Button(0)!.displayObject);
        Frames(1.5f);
        Tap(Popup.next!.displayObject); // give the butter
        Frames(0.5f);
        Assert.Equal(Translations_Take(), Popup.nextButtonText!.text);
        int potions = Storage.CountInventoryItem("potion_energy", false);
        Tap(Popup.next.displayObject); // take the reward
        Frames(1.5f);
        Assert.Equal("item:potion_energy", CollectReward());
        Assert.Equal(potions + 1, Storage.CountInventoryItem("potion_energy", false));
        Assert.True(Missions.getMission(0, 2)!.IsCompleted);
        Frames(2f);
        Assert.Null(Button(0));
    }

    private static string Translations_Take() => Data.Translations.translate("mission_screen_button_take");

    [Fact]
    public void The_daily_quest_sends_the_player_to_three_plays_and_pays_the_chest()
    {
        LaunchGame();
        Frames(1.5f);
        TutorialPopupSmall.Inst?.Close();
        Scene.Restrictions.OnlyAllowedToTapFirstPortal = false;
        for (int p = 1; p <= 10; p++) Storage.unlockScene(p, 0);
        ReloadMap();
        Frames(2.5f);
        var daily = Button(Mission.DAILY_MISSION_ID);
        Assert.NotNull(daily);
        Assert.False(daily!.IsPulsing);

        for (int play = 0; play < 3; play++)
        {
            if (play == 0)
            {
                Tap(Button(Mission.DAILY_MISSION_ID)!.displayObject);
                Frames(1.5f);
            }
            Assert.True(Popup.IsOpen);
            Assert.Equal(play, Missions.DailyMission.CurrentStep);
            Tap(Popup.next!.displayObject);
            Assert.Equal(Data.ReleaseConfig.CoreGameFolder, _scenes[^1]);
            Assert.Equal(Mission.DAILY_MISSION_ID, CoreGameData.CurrentScene);
            // the won quest play brings the quest back one step on
            CoreGameData.LastGameWasWon = true;
            ReloadMap();
            Frames(2.5f);
        }
        Assert.Equal(3, Missions.DailyMission.CurrentStep);
        Assert.True(Popup.IsOpen);
        int chests = Storage.CountInventoryItem("treasure_chest", false);
        Tap(Popup.next!.displayObject);
        Frames(2.5f);
        Assert.True(Missions.DailyMission.IsCompleted);
        // the plain chest opens on the map at once, not kept in the inventory
        Assert.True(Economy.TreasureChestReward.Inst?.IsShown);
        Assert.Equal(Economy.TreasureChestReward.RewardType.DailyQuest, Economy.TreasureChestReward.Type);
        Assert.Equal(chests, Storage.CountInventoryItem("treasure_chest", false));
        Economy.TreasureChestReward.Inst!.Hide();
        Frames(2f);
        Assert.Null(Button(Mission.DAILY_MISSION_ID));
    }

    [Fact]
    public void The_top_bar_pulled_down_covers_the_column_and_the_advisor_but_not_the_dialog()
    {
        LaunchGame();
        var canvas = DisplayObject.FindByName("MapCanvas")!;
        int Index(string a_name) => canvas.Find(a_name)!.GetSiblingIndex();
        Assert.True(Index("MissionQueue") < Index("TopBar"));
        Assert.True(Index("Fiona") < Index("TopBar"));
        Assert.True(Index("MissionPopup") > Index("TopBar"));
    }

    [Fact]
    public void The_advisor_follows_the_player_from_rune_to_gift()
    {
        LaunchGame();
        Frames(1.5f);
        TutorialPopupSmall.Inst?.Close();
        Scene.Restrictions.OnlyAllowedToTapFirstPortal = false;
        // portal 0 holds the first rune stone: that is the advice
        Assert.Contains(RewardParser.RuneReward, Storage.getPortalRewards(0, 0, false));
        Assert.Equal("A1", AskAdvisor());

        // only a filler left in the open portal, its rune stone behind a locked one, and enough energy:
        // the stuck player is warned and given a rune
        foreach (var r in Storage.getPortalRewards(0, 0, false)) Storage.removeRewardFromPortal(r, 0, 0);
        Storage.addPortalItem("ring_fire", 0, true, 0);
        Storage.addPortalItem("rune_stone", 5, true, 0);
        ReloadMap();
        Frames(1f);
        var fiona = DisplayObject.FindByName("Fiona")!.GetComponent<Fiona>()!;
        var rules = FionaPopup.Inst!.rules!;
        Assert.True(fiona.WarningShowing, "warning " + rules._setWarning + ", candidates " + string.Join(",", rules._fionaMessages.Select(m => m.kind))
            + ", portal 0: " + string.Join(",", Storage.getPortalRewards(0, 0, false)) + ", stored " + GlobalUICanvas.IsStorageInitialized);
        Assert.Equal("I", AskAdvisor());
        Assert.False(fiona.WarningShowing);

        Storage.Energy = 0;
        Storage.addPortalItem("rune_stone", 0, true, 0);
        Assert.Equal("J", AskAdvisor());
    }
}
