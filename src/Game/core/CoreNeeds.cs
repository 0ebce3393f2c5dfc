using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Core;

/// <summary>What the release says about itself, as the player state reads it.</summary>
public interface IReleaseFacts
{
    /// <summary>The release uses the cloud saved-games service.</summary>
    bool UseGPG { get; }
    /// <summary>The number of lands: consecutive translation ids "land_0", "land_1", ... that exist.</summary>
    int CountLands();
}

/// <summary>The analytics sink: events are queued until <see cref="InitDone"/>.</summary>
public interface IAnalytics
{
    void Event(string a_name, Dictionary<string, string>? a_data);
    void InitDone();
}

/// <summary>The attribution service: installs, unlocks, loops and partner postbacks.</summary>
public interface IAttribution
{
    void Init();
    /// <summary>A portal was unlocked (global portal number).</summary>
    void PortalUnlock(int a_portal);
    /// <summary>The game was restarted from the first land (new loop count).</summary>
    void GameLoop(int a_loop);
    void PartnerPostback(string a_event);
}

/// <summary>Sound effects and the land's music.</summary>
public interface IGameAudio
{
    /// <summary>Loads land n's music from the persistent data folder and makes it the sound "music".</summary>
    void LoadLandMusic(int a_land);
    void PlaySound(string a_name);
}

/// <summary>The creature cards, as the player state, the map and the plays ask after them.</summary>
public interface ICreatureCards
{
    void Init();
    /// <summary>Developer flag: every card counts as owned.</summary>
    bool Cheat { get; }
    int Defined { get; }
    /// <summary>Creature cards are still locked for this player.</summary>
    bool IsLocked { get; }
    /// <summary>Cards are unlocked and some are still missing, so element rewards may turn up.</summary>
    bool IsIncomplete { get; }
}

/// <summary>The item catalogue and the portals' inventories.</summary>
public interface IItemCatalogue
{
    /// <summary>Loads the catalogue (again when forced); true when it did.</summary>
    bool Init(bool a_force);
    void Dispose();
    void AddCollectionItem(string a_id, string a_name);
    void LoadItemsToPortals(bool a_force);
    /// <summary>Sets the catalogue's cached land (-1 forces a reload on next use).</summary>
    void SetLand(int a_land);
    /// <summary>Builds a land's portal inventory from its text form.</summary>
    IPortalInventory CreatePortalInventory(string a_text);
    /// <summary>Restart from the first land: reload the catalogue (forced), add the special items, refill every portal.</summary>
    void ReloadAndRefillPortals();
}

/// <summary>The missions, as start-up and the restart from the first land drive them.</summary>
public interface IMissions
{
    /// <summary>The quest characters' configuration.</summary>
    void CharactersInit();
    /// <summary>Refreshes the mission queue.</summary>
    void UpdateMissions();
    /// <summary>Restart from the first land: the per-loop missions are added.</summary>
    void CheckForLoopMissions();
}

/// <summary>Opens engine scenes by name.</summary>
public interface ISceneLoader
{
    void Load(string a_name);
}

/// <summary>The cloud saved-games service.</summary>
public interface ICloudSaves
{
    bool IsSignedIn { get; }
    /// <summary>Starts a sign-in; the action runs on success.</summary>
    void SignIn(Action a_onSignedIn);
    /// <summary>Fetches the cloud record.</summary>
    void Fetch();
}

/// <summary>Map panning, which an open panel locks.</summary>
public interface IMapPanning
{
    void SetLocked(bool a_locked);
}

/// <summary>Slots of the process-wide UI layer that other screens fill.</summary>
public interface IShellSlots
{
    void InitItemDetail(GlobalUICanvas a_canvas);
    void InitMiniCoinShop(DisplayObject a_slot);
    void InitHelpScreen(DisplayObject a_slot);
}

/// <summary>
/// What the player state, the start-up and the UI layer are given by the rest of the game. The
/// composition root binds every entry once; tests bind fakes through <see cref="Bind"/>, and an entry
/// left out keeps what it had.
/// </summary>
public static class CoreNeeds
{
    public static IReleaseFacts Release { get; private set; } = null!;
    public static IAnalytics Analytics { get; private set; } = null!;
    public static IAttribution Attribution { get; private set; } = null!;
    public static IGameAudio Audio { get; private set; } = null!;
    public static ICreatureCards Cards { get; private set; } = null!;
    public static IItemCatalogue Catalogue { get; private set; } = null!;
    public static IMissions Missions { get; private set; } = null!;
    public static ISceneLoader Scenes { get; private set; } = null!;
    public static ICloudSaves Cloud { get; private set; } = null!;
    public static IMapPanning MapPanning { get; private set; } = null!;
    public static IShellSlots Slots { get; private set; } = null!;

    public static void Bind(IReleaseFacts? release = null, IAnalytics? analytics = null, IAttribution? attribution = null,
        IGameAudio? audio = null, ICreatureCards? cards = null, IItemCatalogue? catalogue = null, IMissions? missions = null,
        ISceneLoader? scenes = null, ICloudSaves? cloud = null, IMapPanning? mapPanning = null, IShellSlots? slots = null)
    {
        Release = release ?? Release;
        Analytics = analytics ?? Analytics;
        Attribution = attribution ?? Attribution;
        Audio = audio ?? Audio;
        Cards = cards ?? Cards;
        Catalogue = catalogue ?? Catalogue;
        Missions = missions ?? Missions;
        Scenes = scenes ?? Scenes;
        Cloud = cloud ?? Cloud;
        MapPanning = mapPanning ?? MapPanning;
        Slots = slots ?? Slots;
    }
}

/// <summary>The release configuration and the translations answer for the player state.</summary>
public sealed class ReleaseFacts : IReleaseFacts
{
    public bool UseGPG => ReleaseConfig.UseGPG;
    public int CountLands() => Translations.CountLands();
}

/// <summary>Scenes open through the engine; an unknown name is logged, not thrown.</summary>
public sealed class EngineScenes : ISceneLoader
{
    public void Load(string a_name)
    {
        if (SceneManager.IsRegistered(a_name)) SceneManager.LoadScene(a_name);
        else Log.Warning("scene '" + a_name + "' is not registered");
    }
}
