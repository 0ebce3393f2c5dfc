using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Core;

/// <summary>
/// The calls the player state makes into other subsystems (analytics, attribution, the UI layer, the
/// item catalogue, creature cards, music). Each is a plain delegate so the player state builds and runs
/// before those subsystems do, and tests can watch or replace them. A subsystem that owns one of these
/// sets it when it starts; <see cref="Reset"/> restores the defaults.
/// </summary>
public static class StorageLinks
{
    /// <summary>The release uses the cloud saved-games service.</summary>
    public static Func<bool> UseGPG = DefaultUseGPG;
    /// <summary>The number of lands: consecutive translation ids "land_0", "land_1", ... that exist.</summary>
    public static Func<int> CountLands = DefaultCountLands;
    /// <summary>An analytics event (queued until <see cref="TrackInitDone"/>).</summary>
    public static Action<string, Dictionary<string, string>?> TrackEvent = DefaultTrackEvent;
    /// <summary>Start-up is done: queued analytics events may go out.</summary>
    public static Action TrackInitDone = DefaultTrackInitDone;
    /// <summary>Attribution SDK: a portal was unlocked (global portal number).</summary>
    public static Action<int> AttributionPortalUnlock = _ => { };
    /// <summary>Attribution SDK: the game was restarted from the first land (new loop count).</summary>
    public static Action<int> AttributionGameLoop = _ => { };
    /// <summary>Partner postback with an event name.</summary>
    public static Action<string> PartnerPostback = _ => { };
    /// <summary>The UI layer's flag that the player state is ready.</summary>
    public static Action<bool> SetStorageInitialized = DefaultSetStorageInitialized;
    /// <summary>Loads land n's music from the persistent data folder and makes it the sound "music".</summary>
    public static Action<int> LoadLandMusic = DefaultLoadLandMusic;
    /// <summary>Plays a sound effect by name.</summary>
    public static Action<string> PlaySound = DefaultPlaySound;
    /// <summary>Developer flag of the creature cards: every card counts as owned.</summary>
    public static Func<bool> CardsCheat = () => false;
    /// <summary>Number of creature cards defined.</summary>
    public static Func<int> CardsDefined = () => 0;
    /// <summary>Sets the item catalogue's cached land (-1 forces a reload on next use).</summary>
    public static Action<int> SetCatalogueLand = _ => { };
    /// <summary>Builds a land's portal inventory from its text form.</summary>
    public static Func<string, IPortalInventory> CreatePortalInventory = a_text => new PortalInventoryText(a_text);
    /// <summary>Restart from the first land: the missions add their per-loop missions.</summary>
    public static Action CheckForLoopMissions = () => { };
    /// <summary>Restart from the first land: reload the catalogue (forced), add the special items, refill every portal.</summary>
    public static Action ReloadCatalogueAndRefillPortals = () => { };
    /// <summary>Restart from the first land: reset the hand-over record's current scene.</summary>
    public static Action<int> SetCurrentScene = _ => { };
    /// <summary>Opens an engine scene by name.</summary>
    public static Action<string> LoadScene = DefaultLoadScene;

    private static void DefaultLoadScene(string a_name)
    {
        if (SceneManager.IsRegistered(a_name)) SceneManager.LoadScene(a_name);
        else Engine.Log.Warning("scene '" + a_name + "' is not registered");
    }

    private static bool DefaultUseGPG() => ReleaseConfig.UseGPG;
    private static int DefaultCountLands() => Translations.CountLands();
    private static void DefaultTrackEvent(string a_name, Dictionary<string, string>? a_data) => Track.Event(a_name, a_data);
    private static void DefaultTrackInitDone() => Track.InitDone();
    private static void DefaultSetStorageInitialized(bool a_value) => GlobalUICanvas.IsStorageInitialized = a_value;
    private static void DefaultPlaySound(string a_name) => SoundController.playSound(a_name, 1, -1, 0, 0, 1, 0);

    /// <summary>The land's music file becomes the sound "music"; a missing file takes the missing-data path.</summary>
    private static void DefaultLoadLandMusic(int a_land)
    {
        var clip = StreamingAssetLoader.Inst().LoadAudio_Sync("land" + a_land.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/music", false);
        if (clip != null) SoundController.UpdateSoundAudioClip("music", clip);
    }

    public static void Reset()
    {
        UseGPG = DefaultUseGPG;
        CountLands = DefaultCountLands;
        TrackEvent = DefaultTrackEvent;
        TrackInitDone = DefaultTrackInitDone;
        AttributionPortalUnlock = _ => { };
        AttributionGameLoop = _ => { };
        PartnerPostback = _ => { };
        SetStorageInitialized = DefaultSetStorageInitialized;
        LoadLandMusic = DefaultLoadLandMusic;
        PlaySound = DefaultPlaySound;
        CardsCheat = () => false;
        CardsDefined = () => 0;
        SetCatalogueLand = _ => { };
        CreatePortalInventory = a_text => new PortalInventoryText(a_text);
        CheckForLoopMissions = () => { };
        ReloadCatalogueAndRefillPortals = () => { };
        SetCurrentScene = _ => { };
        LoadScene = DefaultLoadScene;
    }
}
