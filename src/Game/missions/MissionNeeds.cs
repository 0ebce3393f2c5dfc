using Seekwood.Engine;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>What the mission column and dialog read from the rest of the game.</summary>
public interface IMissionWorld
{
    /// <summary>Creature cards are unlocked for this player.</summary>
    bool CreatureCardsUnlocked { get; }
    /// <summary>A hatch slot is free for another egg.</summary>
    bool FreeEggSlotsAvailable { get; }
    /// <summary>Creature cards the player owns.</summary>
    int CreatureCardsCollected { get; }
    /// <summary>The current land's gem and stars are in, and only its creature condition is not.</summary>
    bool OnlyCreatureConditionMissing { get; }
    /// <summary>The update server reports new lands.</summary>
    bool IsUpdateAvailable { get; }
    /// <summary>The cloud saved-games service has a signed-in player.</summary>
    bool IsCloudSignedIn { get; }
    /// <summary>The map plays a land by itself (no mini-game buttons).</summary>
    bool IsTestRun { get; }
    /// <summary>Opens the update scene from the mission button.</summary>
    void OpenUpdateFromMission();
    /// <summary>Opens the sign-in scene from the map.</summary>
    void OpenCloudFromMap();
    /// <summary>Loads an engine scene by name (the mini-games).</summary>
    void LoadScene(string a_name);
}

/// <summary>What the mission dialog hands on to the map and the shop.</summary>
public interface IMissionMap
{
    /// <summary>Hides / shows the map behind the dialog.</summary>
    void SetMapVisible(bool a_visible);
    /// <summary>The current land's strip picture, for the dialog's backdrop; null when there is none.</summary>
    Sprite? CurrentStripSprite { get; }
    /// <summary>Shows the reward screen for a mission reward after a delay.</summary>
    void ShowReward(string a_reward, float a_delay);
    /// <summary>The daily quest's chest is the plain kind.</summary>
    void SetPlainTreasureChest();
    /// <summary>Opens the item detail for a missing item, returning to the mission afterwards.</summary>
    void ShowItemDetail(string a_itemId, Mission a_returnTo);
    /// <summary>The map's follow-up after a play, run again during a test run.</summary>
    void RunFollowUp();
}

/// <summary>Missions' view of the rest of the game; bound once by the composition root.</summary>
public static class MissionNeeds
{
    public static IMissionWorld World { get; private set; } = new StandaloneMissionWorld();
    public static IMissionMap Map { get; private set; } = new StandaloneMissionMap();
    public static IAdvisorWorld Advisor { get; private set; } = new StandaloneAdvisorWorld();

    public static void Bind(IMissionWorld? world = null, IMissionMap? map = null, IAdvisorWorld? advisor = null)
    {
        if (world != null) World = world;
        if (map != null) Map = map;
        if (advisor != null) Advisor = advisor;
    }

    public static void Reset()
    {
        World = new StandaloneMissionWorld();
        Map = new StandaloneMissionMap();
        Advisor = new StandaloneAdvisorWorld();
    }
}

/// <summary>Missions on their own: no creatures, no update, no cloud; scenes load by name.</summary>
public sealed class StandaloneMissionWorld : IMissionWorld
{
    public bool CreatureCardsUnlocked => false;
    public bool FreeEggSlotsAvailable => false;
    public int CreatureCardsCollected => 0;
    public bool OnlyCreatureConditionMissing => false;
    public bool IsUpdateAvailable => false;
    public bool IsCloudSignedIn => false;
    public bool IsTestRun => false;
    public void OpenUpdateFromMission() => SceneManager.LoadScene("update");
    public void OpenCloudFromMap() => SceneManager.LoadScene("cloud");
    public void LoadScene(string a_name) => SceneManager.LoadScene(a_name);
}

/// <summary>Missions on their own: rewards are logged, the item detail is not there yet.</summary>
public sealed class StandaloneMissionMap : IMissionMap
{
    public void SetMapVisible(bool a_visible) { }
    public Sprite? CurrentStripSprite => null;
    public void ShowReward(string a_reward, float a_delay) => Log.Info("mission reward " + a_reward);
    public void SetPlainTreasureChest() { }
    public void ShowItemDetail(string a_itemId, Mission a_returnTo) => Log.Info("item detail for " + a_itemId);
    public void RunFollowUp() { }
}

/// <summary>The advisor on her own: no creatures, nothing to open; each action is logged.</summary>
public sealed class StandaloneAdvisorWorld : IAdvisorWorld
{
    public bool IsTestRun => false;
    public bool TapsLimitedByTutorial => false;
    public bool IsGemReadyForPickup(int a_land) => false;
    public bool AreStarsComplete(int a_land) => false;
    public bool AreCreaturesComplete(int a_land) => true;
    public bool FreeEggSlotsAvailable => false;
    public bool AnyCardsReadyToHatch => false;
    public bool AnyCardsReadyToOpen => false;
    public int HatchingCardCount => 0;
    public Mission? EggHuntMission => null;
    public bool IsGameComplete => false;
    public void OpenPortal(int a_portal, string a_highlight) => Log.Info("advisor: portal " + a_portal + " " + a_highlight);
    public void LocateItem(string a_itemId) => Log.Info("advisor: locate " + a_itemId);
    public void HighlightAndOpenMission(Mission a_mission) => MissionPopup.Inst?.show(a_mission, null);
    public void CenterOnGem() => Log.Info("advisor: gem");
    public void OpenCreatureScreen() => Log.Info("advisor: creatures");
    public void GiftReward(string a_reward) => Log.Info("advisor: gift " + a_reward);
    public void OpenShop(string a_tab) => Log.Info("advisor: shop " + a_tab);
    public void SwapToLand(int a_land) => Log.Info("advisor: land " + a_land);
    public void OpenRestart() => Log.Info("advisor: restart");
    public void MoreGames() => Log.Info("advisor: more games");
    public void ScrollToNextLand() => Log.Info("advisor: next land");
    public void ReportNothingLeft() { }
}
