/*
 * Answers the questions of the mission column, the mission dialog and the advisor from game-wide
 * state, and passes their button actions on to the map, the shop and other screens. Nothing is
 * cached: each property is worked out again on every read, and the only thing held is the
 * MapSession handed to two of the classes. Calls that go through an Inst look the controller up at
 * that moment; when there is none, a question gets null or false and an action does nothing.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Composition;

/// <summary>What the mission column reads from the creatures, the updater and the cloud, and where its buttons lead.</summary>
public sealed class MissionWorld(MapSession a_session) : IMissionWorld
{
    public bool CreatureCardsUnlocked => !CoreNeeds.Cards.IsLocked;
    public bool FreeEggSlotsAvailable => CardsInfo.FreeSlotsAvailable;
    public int CreatureCardsCollected => Storage.CardCount(-1);
    /// <summary>
    /// True in just one case: gems and stars are done and creatures are not. With stars short as
    /// well it is false, and the creature check is then not even run.
    /// </summary>
    public bool OnlyCreatureConditionMissing =>
        TravelRequirements.areGemsComplete(false, -1) && TravelRequirements.areStarsComplete(false, -1) && !TravelRequirements.areCreaturesComplete(false, -1);
    public bool IsUpdateAvailable => UpdateServer.IsUpdateAvailable;
    public bool IsCloudSignedIn => CoreNeeds.Cloud.IsSignedIn;
    public bool IsTestRun => a_session.IsTestRun;
    public void OpenUpdateFromMission() => DownloadLevelsButton.FromMission();

    public void OpenCloudFromMap()
    {
        // Set before the load, so the flag is already in place when the scene starts.
        StartHere.IsCalledFromMap = true;
        LoadScene(StartHere.SCENE);
    }

    /// <summary>A scene this build does not have yet says so, instead of a tap that does nothing.</summary>
    public void LoadScene(string a_name)
    {
        // The check comes first because EngineScenes only logs an unknown name, which the player
        // would not see.
        if (SceneManager.IsRegistered(a_name)) CoreNeeds.Scenes.Load(a_name);
        else MessagePopup.show("mission_coming_soon_caption", "mission_coming_soon_text");
    }
}

/// <summary>The map behind the mission dialog.</summary>
public sealed class MissionMap : IMissionMap
{
    public void SetMapVisible(bool a_visible) => MapController.Inst?.map?.SetActive(a_visible);
    public Sprite? CurrentStripSprite => MapController.Inst?.Path?.sprite;
    public void ShowReward(string a_reward, float a_delay) =>
        SceneController.Inst?.showRewardScreen(a_reward, RewardScreen.RewardSource.mission, a_delay, null);
    /// <summary>
    /// The type is static state that MiniGameMapOnMap writes too, so the last write before a chest
    /// opens decides its pool.
    /// </summary>
    public void SetPlainTreasureChest() => Economy.TreasureChestReward.Type = Economy.TreasureChestReward.RewardType.DailyQuest;
    // bought from the mission dialog: the mission shows again with the item in hand
    public void ShowItemDetail(string a_itemId, Mission a_returnTo) =>
        ItemDetail.Inst?.Show(a_itemId, false, false, true, () => MissionPopup.Inst?.show(a_returnTo, null), false, -1, false, false);
    public void RunFollowUp() => SceneController.Inst?.showPopups();
}

/// <summary>The advisor's view of the map, the creatures and the shop.</summary>
public sealed class AdvisorWorld(MapSession a_session) : IAdvisorWorld
{
    public bool IsTestRun => a_session.IsTestRun;
    /// <summary>
    /// Without a scene controller the null becomes false, so taps count as unrestricted.
    /// </summary>
    public bool TapsLimitedByTutorial => SceneController.Inst?.Restrictions.AnyHeld ?? false;
    public bool IsGemReadyForPickup(int a_land) => TravelRequirements.IsGemReadyForPickup(a_land);
    public bool AreStarsComplete(int a_land) => TravelRequirements.areStarsComplete(false, a_land);
    public bool AreCreaturesComplete(int a_land) => TravelRequirements.areCreaturesComplete(false, a_land);
    public bool FreeEggSlotsAvailable => CardsInfo.FreeSlotsAvailable;
    public bool AnyCardsReadyToHatch => CardsInfo.AnyCardsReadyToHatch;
    public bool AnyCardsReadyToOpen => CardsInfo.AnyCardsReadyToOpen;
    public int HatchingCardCount => CardsInfo.HatchingCardCount;
    public Mission? EggHuntMission => MissionQueueController.Inst?.EggHunt;
    public bool IsGameComplete => MapController.IsgameComplete;

    public void OpenPortal(int a_portal, string a_highlight)
    {
        var mc = MapController.Inst;
        if (mc == null) return;
        mc.HighLightPortal(a_portal, true, Storage.CurrentLand, false, null);
        // The highlight shows at once and the level start follows a second later. The scene
        // controller is looked up when the delay ends, not now, so if it is gone by then nothing
        // opens.
        DelayedCall.Run(1f, () => SceneController.Inst?.onLevelStart(a_portal, 1f, a_highlight, false, false)).SetTarget(mc);
    }

    public void LocateItem(string a_itemId) => CollectionScreen.Inst?.locateItem(a_itemId, true);

    public void HighlightAndOpenMission(Mission a_mission)
    {
        // The two calls do not depend on each other: without a queue controller the dialog still
        // opens.
        MissionQueueController.Inst?.Highlight(a_mission);
        MissionPopup.Inst?.show(a_mission, null);
    }

    public void CenterOnGem() => MapPanAndZoom.Inst?.centerTop(true);
    public void OpenCreatureScreen() => Transition.LoadScene(CardScreen.SCENE);
    public void GiftReward(string a_reward) => SceneController.Inst?.showRewardScreen(a_reward, RewardScreen.RewardSource.gift, 0.5f, null);
    public void OpenShop(string a_tab) => Economy.EconomyNeeds.Shop.Open(a_tab, "");
    public void SwapToLand(int a_land) => LandNameController.Inst?.autoSwapLand(a_land);
    /// <summary>
    /// The restart is handed to the popup as a callback and does not run here.
    /// </summary>
    public void OpenRestart() => MessagePopup.show("restart_game_caption", "restart_game_text", RestartGame.RestartFromFirstLand);
    public void MoreGames() => App.OpenURL(Data.Translations.translate(SettingsScreen.MoreGamesLinkId));
    public void ScrollToNextLand() => MapController.Inst?.scrollToNextLand();

    public void ReportNothingLeft()
    {
        // Without a loaded record the text is empty, yet the form is still sent.
        var record = Storage.IsInitDone && Storage.Data != null ? Storage.Data.GetString() : "";
        Platform.GoogleForms.Inst().Send(record, "auto sent from AddNullMessage", "", "", "");
    }
}
