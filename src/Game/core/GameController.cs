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
        if (ReleaseConfig.UseGPG && !CoreNeeds.Cloud.IsSignedIn &&
            (!PlayerPrefs.HasKey(StorageData.GPG_AUTO_LOGON_KEY) || PlayerPrefs.GetInt(StorageData.GPG_AUTO_LOGON_KEY) == 1))
        {
            Log.Info("SignIn from GameController");
            CoreNeeds.Cloud.SignIn(Fetch);
        }

        if (_isJustLoaded) using (StartupPhases.Measure("translations")) Translations.InitTranslations(true);
        if (_isJustLoaded) using (StartupPhases.Measure("record")) Storage.TryInit();
        if (_isJustLoaded && Storage.Data != null) Storage.Data.sessioncount++;
        if (_isJustLoaded) Ads.AdHandler.Init();
        if (_isJustLoaded) CoreNeeds.Attribution.Init();

        // the catalogue, portal inventories, quest characters and creature cards: what content there is
        var contentIndex = _isJustLoaded ? StartupPhases.Measure("content_index") : default;
        if (CoreNeeds.Catalogue.Init(false)) addSpecialItems();

        if (_isJustLoaded) CoreNeeds.Catalogue.LoadItemsToPortals(false);
        if (_isJustLoaded) CoreNeeds.Missions.CharactersInit();
        CoreNeeds.Cards.Init();
        contentIndex.Dispose();
        GlobalUICanvas.ClearAllOpenPanels();
        _isJustLoaded = false;
    }

    public static void Dispose() => _isJustLoaded = true;

    /// <summary>Success callback of the sign-in: refresh the mission queue, then fetch the cloud record.</summary>
    public static void Fetch()
    {
        CoreNeeds.Missions.UpdateMissions();
        CoreNeeds.Cloud.Fetch();
    }

    /// <summary>New content was merged: reload what depends on it. Nothing to do before the first Init.</summary>
    public static void RefreshAfterUpdate()
    {
        if (_isJustLoaded) return;
        Log.Info("RefreshAfterUpdate()");
        Translations.InitTranslations(true);
        Storage.setCount = CoreNeeds.Release.CountLands();
        CoreNeeds.Catalogue.Init(true);
        addSpecialItems();
        CoreNeeds.Catalogue.LoadItemsToPortals(false);
        CoreNeeds.Missions.CharactersInit();
    }

    public static void addSpecialItems() => CoreNeeds.Catalogue.AddCollectionItem("treasure_chest", "Treasure Chest");

    public static void Reset() => _isJustLoaded = true;
}
