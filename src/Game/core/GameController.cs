using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Core;

/// <summary>
/// First initialisation of the game data. The "start" scene calls <see cref="Init"/>, and so do the
/// map, the hidden-object scene and the creature screen, so any of them opened directly still finds
/// its data; after the first call only the cheap steps run again.
/// </summary>
public static class GameController
{
    /// <summary>True from process start (and after <see cref="Dispose"/>) until the first Init has run.</summary>
    private static bool _isJustLoaded = true;

    public static bool IsJustLoaded => _isJustLoaded;

    public static void Init()
    {
        Log.Info("GameController.Init");

        // cloud sign-in is tried on every call: the player may have signed out and back in meanwhile
        if (ReleaseConfig.UseGPG && !GameControllerSeams.CloudIsSignedIn() &&
            (!PlayerPrefs.HasKey(StorageData.GPG_AUTO_LOGON_KEY) || PlayerPrefs.GetInt(StorageData.GPG_AUTO_LOGON_KEY) == 1))
        {
            Log.Info("SignIn from GameController");
            GameControllerSeams.CloudSignIn(Fetch);
        }

        if (_isJustLoaded) Translations.InitTranslations(true);
        if (_isJustLoaded) Storage.TryInit();
        if (_isJustLoaded && Storage.Data != null) Storage.Data.sessioncount++;
        if (_isJustLoaded) Ads.AdHandler.Init();
        if (_isJustLoaded) GameControllerSeams.AttributionInit();

        if (GameControllerSeams.CatalogueInit(false)) addSpecialItems();

        if (_isJustLoaded) GameControllerSeams.LoadItemsToPortals(false);
        if (_isJustLoaded) GameControllerSeams.MissionCharactersInit();
        GameControllerSeams.CardDatasInit();
        GlobalUICanvas.ClearAllOpenPanels();
        _isJustLoaded = false;
    }

    public static void Dispose() => _isJustLoaded = true;

    /// <summary>Success callback of the sign-in: refresh the mission queue, then fetch the cloud record.</summary>
    public static void Fetch()
    {
        GameControllerSeams.UpdateMissions();
        GameControllerSeams.CloudFetch();
    }

    /// <summary>New content was merged: reload what depends on it. Nothing to do before the first Init.</summary>
    public static void RefreshAfterUpdate()
    {
        if (_isJustLoaded) return;
        Log.Info("RefreshAfterUpdate()");
        Translations.InitTranslations(true);
        Storage.setCount = StorageLinks.CountLands();
        GameControllerSeams.CatalogueInit(true);
        addSpecialItems();
        GameControllerSeams.LoadItemsToPortals(false);
        GameControllerSeams.MissionCharactersInit();
    }

    public static void addSpecialItems() => GameControllerSeams.AddCollectionItem("treasure_chest", "Treasure Chest");

    public static void Reset() => _isJustLoaded = true;
}

/// <summary>
/// Where <see cref="GameController"/> reaches subsystems that arrive later (item catalogue, portal
/// inventories, quest characters, creature cards, attribution, cloud sign-in and fetch, mission
/// queue). Each owner binds its entry here when its code is loaded; until then the step does
/// nothing, and the order of Init stays as it is.
/// </summary>
public static class GameControllerSeams
{
    /// <summary>`ItemsAndCollections.Init(force)`: true when it (re)loaded the catalogue.</summary>
    public static Func<bool, bool> CatalogueInit = _ => false;
    /// <summary>`ItemsAndCollections.Dispose`.</summary>
    public static Action CatalogueDispose = () => { };
    /// <summary>Adds a collection item (id, name) to the catalogue.</summary>
    public static Action<string, string> AddCollectionItem = (_, _) => { };
    /// <summary>`ItemsAndCollections.loadItemsToPortals(force)`.</summary>
    public static Action<bool> LoadItemsToPortals = _ => { };
    /// <summary>`MissionCharactersConfig.Init`.</summary>
    public static Action MissionCharactersInit = () => { };
    /// <summary>`CardDatas.Init`.</summary>
    public static Action CardDatasInit = () => { };
    /// <summary>`AttributionHandler.Init`.</summary>
    public static Action AttributionInit = () => { };
    /// <summary>The cloud saved-games service is signed in.</summary>
    public static Func<bool> CloudIsSignedIn = () => false;
    /// <summary>Starts a cloud sign-in; the action runs on success.</summary>
    public static Action<Action> CloudSignIn = _ => { };
    /// <summary>`FetchSaveData.Fetch`.</summary>
    public static Action CloudFetch = () => { };
    /// <summary>`MissionQueueController.updateMissions`.</summary>
    public static Action UpdateMissions = () => { };

    public static void Reset()
    {
        CatalogueInit = _ => false;
        CatalogueDispose = () => { };
        AddCollectionItem = (_, _) => { };
        LoadItemsToPortals = _ => { };
        MissionCharactersInit = () => { };
        CardDatasInit = () => { };
        AttributionInit = () => { };
        CloudIsSignedIn = () => false;
        CloudSignIn = _ => { };
        CloudFetch = () => { };
        UpdateMissions = () => { };
    }
}
