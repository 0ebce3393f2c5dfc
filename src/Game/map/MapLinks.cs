using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.Map;

/// <summary>
/// Where the map reaches screens and subsystems that are not on the map yet (level start, missions,
/// daily reward, treasure chest, eggs, collections, developer console, creature cards). Each entry is
/// a delegate with a default that keeps the player's gain in the record, so nothing is lost before the
/// owning screen binds its own entry. <see cref="Reset"/> restores the defaults.
/// </summary>
public static class MapLinks
{
    /// <summary>The level start screen: portal, delay, highlight item, autoplay, user tap, and the start callback.</summary>
    public static Action<int, float, string, bool, bool, Action> ShowLevelStart = DefaultLevelStart;
    /// <summary>The level start screen is showing (a second call then does nothing).</summary>
    public static Func<bool> IsLevelStartShowing = () => false;
    /// <summary>Loads the play scene of the given name.</summary>
    public static Action<string> LoadPlayScene = DefaultLoadPlayScene;
    /// <summary>The daily reward screen: true when it opened.</summary>
    public static Func<bool> TryShowDailyReward = () => false;
    /// <summary>A mission of (land, portal) that is not completed, shown with the callback run when its step closes; false when there is none.</summary>
    public static Func<int, int, Action?, bool> ShowMissionAt = (_, _, _) => false;
    /// <summary>The daily quest (-2) or egg quest (-3) moves one step on and is shown.</summary>
    public static Action<int> AdvanceQuest = a_code => Log.Info("quest " + a_code + " advanced");
    /// <summary>Opens the treasure chest popup; until there is one the chest is kept in the inventory.</summary>
    public static Action OpenTreasureChest = () => Storage.AddItem("treasure_chest", ItemType.chest);
    /// <summary>The creature button takes a new egg; until there is one it waits in the inventory.</summary>
    public static Action<CollectionItem, DisplayObject?> AddEgg = (a_item, a_picture) =>
    {
        Storage.AddItem(a_item.id, a_item.type);
        DisplayObject.Destroy(a_picture);
    };
    /// <summary>The collection screen reads its state again.</summary>
    public static Action RefreshCollections = () => { };
    /// <summary>Opens the developer console (the ten-tap code).</summary>
    public static Action OpenDeveloperConsole = () => Log.Info("developer console requested");
    /// <summary>Creature cards are still locked for this player.</summary>
    public static Func<bool> IsCreatureCardsLocked = () => true;
    /// <summary>The advisor figure on the map computes its warning.</summary>
    public static Action<bool> AdvisorInit = _ => { };
    /// <summary>Asks the update server whether new lands exist.</summary>
    public static Action CheckForUpdate = DefaultCheckForUpdate;
    /// <summary>The progress button reads the player state again.</summary>
    public static Action RefreshProgressButton = () => { };

    /// <summary>Until the level start screen exists: a play costs its energy, then starts.</summary>
    private static void DefaultLevelStart(int a_index, float a_delay, string a_highlight, bool a_autoplay, bool a_isUserTap, Action a_start)
    {
        if (!Storage.HasUnlimitedEnergy)
        {
            if (Storage.Energy < Storage.EnergyPerPlay)
            {
                UI.TutorialPopupSmall.show("energy_not_enough", 3f, true, true, -1, -1, 0);
                return;
            }
            Storage.Energy -= Storage.EnergyPerPlay;
        }
        UI.TutorialPopupSmall.Inst?.Close(); // a toast pointing at the portal has done its work
        a_start();
    }

    /// <summary>Asks the server from an object of the map scene, so a late answer dies with the scene.</summary>
    private static void DefaultCheckForUpdate() =>
        new DisplayObject("UpdateCheck").AddComponent<Updates.UpdateServer>().SetIsUpdateAvailable();

    private static void DefaultLoadPlayScene(string a_name)
    {
        if (SceneManager.IsRegistered(a_name)) StorageLinks.LoadScene(a_name);
        else Log.Error("no play scene named " + a_name);
    }

    public static void Reset()
    {
        ShowLevelStart = DefaultLevelStart;
        IsLevelStartShowing = () => false;
        LoadPlayScene = DefaultLoadPlayScene;
        TryShowDailyReward = () => false;
        ShowMissionAt = (_, _, _) => false;
        AdvanceQuest = a_code => Log.Info("quest " + a_code + " advanced");
        OpenTreasureChest = () => Storage.AddItem("treasure_chest", ItemType.chest);
        AddEgg = (a_item, a_picture) => { Storage.AddItem(a_item.id, a_item.type); DisplayObject.Destroy(a_picture); };
        RefreshCollections = () => { };
        OpenDeveloperConsole = () => Log.Info("developer console requested");
        IsCreatureCardsLocked = () => true;
        AdvisorInit = _ => { };
        CheckForUpdate = DefaultCheckForUpdate;
        RefreshProgressButton = () => { };
    }
}
