/*
 * Swaps bound game services for test doubles while a test runs. A factory on Fake reads the
 * service currently held by a holder such as CoreNeeds or ItemNeeds, wraps it in a fake, binds the
 * fake in its place and returns it to the test. Game code then calls the interface, the interface
 * member runs a public delegate field, and that delegate forwards to the wrapped service until the
 * test assigns another. Fakes built without a wrapped service start with delegates that do
 * nothing. A replaced delegate takes effect on the next call, because members read the field each
 * time they run.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>
/// Fakes given through the same interfaces the composition root binds. Each one answers as the binding
/// it replaces until a test sets one of its members, so a test changes only what it watches.
/// <c>Fake.Release().CountLands = () => 5</c> binds a fake player-state release and sets one answer.
/// </summary>
public static class Fake
{
    /// <summary>
    /// The current binding is read before Bind replaces it. In the other order the fake would wrap
    /// itself and its default delegates would call back into it without end. The wrapped object is
    /// whatever the holder returns at that moment, so a second call can wrap the first fake and
    /// keep the answers set on it.
    /// </summary>
    public static FakeRelease Release() { var f = new FakeRelease(CoreNeeds.Release); CoreNeeds.Bind(release: f); return f; }
    public static FakeAnalytics Analytics() { var f = new FakeAnalytics(CoreNeeds.Analytics); CoreNeeds.Bind(analytics: f); return f; }
    /// <summary>
    /// Two holders supply attribution, so both are read first and the one fake is then bound to
    /// both. A test can therefore watch partner and ad postbacks on the same object.
    /// </summary>
    public static FakeAttribution Attribution() { var f = new FakeAttribution(CoreNeeds.Attribution, AdHandler.Attribution); CoreNeeds.Bind(attribution: f); AdHandler.Bind(f); return f; }
    public static FakeAudio Audio() { var f = new FakeAudio(CoreNeeds.Audio); CoreNeeds.Bind(audio: f); return f; }
    /// <summary>
    /// The cards and the elements come from separate holders, and one fake goes into both, so code
    /// reading either interface meets the same object.
    /// </summary>
    public static FakeCards Cards() { var f = new FakeCards(CoreNeeds.Cards, HiddenObjectNeeds.Elements); CoreNeeds.Bind(cards: f); HiddenObjectNeeds.Bind(elements: f); return f; }
    public static FakeCatalogue Catalogue() { var f = new FakeCatalogue(CoreNeeds.Catalogue); CoreNeeds.Bind(catalogue: f); return f; }
    public static FakeMissions Missions() { var f = new FakeMissions(CoreNeeds.Missions, ItemNeeds.Missions); CoreNeeds.Bind(missions: f); ItemNeeds.Bind(missions: f); return f; }
    public static FakeScenes Scenes() { var f = new FakeScenes(CoreNeeds.Scenes); CoreNeeds.Bind(scenes: f); return f; }
    public static FakeCloud Cloud() { var f = new FakeCloud(CoreNeeds.Cloud); CoreNeeds.Bind(cloud: f); return f; }
    /// <summary>
    /// Wraps nothing, so pan locking has no effect until the test sets Locks. The earlier panning
    /// object is not called through this fake.
    /// </summary>
    public static FakeMapPanning MapPanning() { var f = new FakeMapPanning(); CoreNeeds.Bind(mapPanning: f); return f; }
    public static FakeRewards Rewards() { var f = new FakeRewards(ItemNeeds.Rewards); ItemNeeds.Bind(rewards: f); return f; }
    /// <summary>
    /// One object fills three roles of the map. None of the earlier bindings is read, so opening
    /// the chest or console and checking for an update all do nothing by default.
    /// </summary>
    public static FakeMap Map() { var f = new FakeMap(); MapNeeds.Bind(treasureChest: f, console: f, updateCheck: f); return f; }
    /// <summary>
    /// Only the land travel rules are wrapped. The item detail role starts out doing nothing, even
    /// if a real one was bound before.
    /// </summary>
    public static FakeLevelStartScreen LevelStart() { var f = new FakeLevelStartScreen(HiddenObjectNeeds.LandTravel); HiddenObjectNeeds.Bind(landTravel: f, itemDetail: f); return f; }
    public static FakeEnergyHost EnergyHost() { var f = new FakeEnergyHost(); EconomyNeeds.Bind(energyHost: f); return f; }
    /// <summary>
    /// The six services are taken from UpdateNeeds, not CoreNeeds, and bound back there. The same
    /// object is passed six times because it implements each of the six interfaces.
    /// </summary>
    public static FakeUpdates Updates() { var f = new FakeUpdates(UpdateNeeds.Release, UpdateNeeds.Texts, UpdateNeeds.Analytics, UpdateNeeds.Refresh, UpdateNeeds.Scenes, UpdateNeeds.Map); UpdateNeeds.Bind(f, f, f, f, f, f); return f; }
    public static FakeMapState MapState() { var f = new FakeMapState(UiNeeds.Map); UiNeeds.Bind(map: f); return f; }
    public static FakeSoundDevice Sound() { var f = new FakeSoundDevice(SoundController.Device); SoundController.Bind(f); return f; }
    public static FakeReport Report() { var f = new FakeReport(PlatformNeeds.Report); PlatformNeeds.Bind(report: f); return f; }
}

public sealed class FakeRelease(IReleaseFacts a_inner) : IReleaseFacts
{
    /// <summary>
    /// A lambda reads the wrapped property afresh on each call, so later changes in the wrapped
    /// object show through. A method group, as used for Lands, fixes its target object when the
    /// fake is constructed and throws there if that object is null.
    /// </summary>
    public Func<bool> UseGpg = () => a_inner.UseGPG;
    /// <summary>
    /// Setting Lands = () =&gt; 5 makes CountLands return 5. CountLands is implemented explicitly,
    /// so it is reached through IReleaseFacts and not through a FakeRelease variable.
    /// </summary>
    public Func<int> Lands = a_inner.CountLands;
    bool IReleaseFacts.UseGPG => UseGpg();
    int IReleaseFacts.CountLands() => Lands();
}

public sealed class FakeAnalytics(IAnalytics a_inner) : IAnalytics
{
    /// <summary>
    /// The dictionary arrives exactly as the caller gave it, null included, so a replacement has to
    /// cope with null.
    /// </summary>
    public Action<string, Dictionary<string, string>?> TrackEvent = a_inner.Event;
    public Action TrackInitDone = a_inner.InitDone;
    public void Event(string a_name, Dictionary<string, string>? a_data) => TrackEvent(a_name, a_data);
    public void InitDone() => TrackInitDone();
}

public sealed class FakeAttribution(IAttribution a_inner, IAdAttribution a_ads) : IAttribution, IAdAttribution
{
    public Action AttributionInit = a_inner.Init;
    public Action<int> PortalUnlocked = a_inner.PortalUnlock;
    public Action<int> GameLooped = a_inner.GameLoop;
    public Action<string> PartnerPostbacks = a_inner.PartnerPostback;
    /// <summary>
    /// Holds postbacks made through IAdAttribution. Those made through IAttribution go to
    /// PartnerPostbacks, so replacing one leaves the other forwarding.
    /// </summary>
    public Action<string> AdPostbacks = a_ads.Postback;
    public void Init() => AttributionInit();
    public void PortalUnlock(int a_portal) => PortalUnlocked(a_portal);
    public void GameLoop(int a_loop) => GameLooped(a_loop);
    public void PartnerPostback(string a_event) => PartnerPostbacks(a_event);
    public void Postback(string a_event) => AdPostbacks(a_event);
    /// <summary>
    /// Ad views have no delegate field: these two calls go straight to the wrapped ad attribution
    /// and cannot be replaced on this fake.
    /// </summary>
    public void RewardedAdView() => a_ads.RewardedAdView();
    public void InterstitialAdView() => a_ads.InterstitialAdView();
}

public sealed class FakeAudio(IGameAudio a_inner) : IGameAudio
{
    public Action<int> LandMusic = a_inner.LoadLandMusic;
    public Action<string> Sounds = a_inner.PlaySound;
    public void LoadLandMusic(int a_land) => LandMusic(a_land);
    public void PlaySound(string a_name) => Sounds(a_name);
}

public sealed class FakeCards(ICreatureCards a_inner, ICreatureElements a_elements) : ICreatureCards, ICreatureElements
{
    public Action CardDatasInit = a_inner.Init;
    public Func<bool> CardsCheat = () => a_inner.Cheat;
    public Func<int> CardsDefined = () => a_inner.Defined;
    public Func<bool> Locked = () => a_inner.IsLocked;
    public Func<bool> Incomplete = () => a_inner.IsIncomplete;
    /// <summary>
    /// Comes from the elements service, while the other delegates here come from the cards service.
    /// Setting Locked or Incomplete does not change this answer.
    /// </summary>
    public Func<bool> ElementsAppear = () => a_elements.ShouldAppear;
    public void Init() => CardDatasInit();
    public bool Cheat => CardsCheat();
    public int Defined => CardsDefined();
    public bool IsLocked => Locked();
    public bool IsIncomplete => Incomplete();
    public bool ShouldAppear => ElementsAppear();
}

public sealed class FakeCatalogue(IItemCatalogue a_inner) : IItemCatalogue
{
    /// <summary>
    /// The returned bool goes back to the caller of Init unchanged, so a replacement must choose a
    /// result as well as note the call.
    /// </summary>
    public Func<bool, bool> CatalogueInit = a_inner.Init;
    /// <summary>
    /// By default a Dispose call reaches the wrapped catalogue, so a test that still needs that
    /// catalogue afterwards has to replace this.
    /// </summary>
    public Action CatalogueDispose = a_inner.Dispose;
    public Action<string, string> AddCollectionItems = a_inner.AddCollectionItem;
    public Action<bool> LoadItemsToPortalsCalls = a_inner.LoadItemsToPortals;
    public Action<int> SetCatalogueLand = a_inner.SetLand;
    public Func<string, IPortalInventory> CreatePortalInventories = a_inner.CreatePortalInventory;
    public Action ReloadCatalogueAndRefillPortals = a_inner.ReloadAndRefillPortals;
    public bool Init(bool a_force) => CatalogueInit(a_force);
    public void Dispose() => CatalogueDispose();
    public void AddCollectionItem(string a_id, string a_name) => AddCollectionItems(a_id, a_name);
    public void LoadItemsToPortals(bool a_force) => LoadItemsToPortalsCalls(a_force);
    public void SetLand(int a_land) => SetCatalogueLand(a_land);
    public IPortalInventory CreatePortalInventory(string a_text) => CreatePortalInventories(a_text);
    public void ReloadAndRefillPortals() => ReloadCatalogueAndRefillPortals();
}

public sealed class FakeMissions(IMissions a_inner, IMissionItems a_items) : IMissions, IMissionItems
{
    public Action MissionCharactersInit = a_inner.CharactersInit;
    public Action UpdateMissionsCalls = a_inner.UpdateMissions;
    public Action CheckForLoopMissionsCalls = a_inner.CheckForLoopMissions;
    /// <summary>
    /// Init belongs to the item side of missions and CharactersInit to the other interface.
    /// Replacing one does not stop the other from running.
    /// </summary>
    public Action<XMLNode> MissionsInit = a_items.Init;
    public Func<string, bool> ItemUsedInCurrentLand = a_items.IsItemUsedInCurrentLand;
    public void CharactersInit() => MissionCharactersInit();
    public void UpdateMissions() => UpdateMissionsCalls();
    public void CheckForLoopMissions() => CheckForLoopMissionsCalls();
    public void Init(XMLNode a_catalogue) => MissionsInit(a_catalogue);
    public bool IsItemUsedInCurrentLand(string a_id) => ItemUsedInCurrentLand(a_id);
}

public sealed class FakeScenes(ISceneLoader a_inner) : ISceneLoader
{
    public Action<string> LoadScene = a_inner.Load;
    public void Load(string a_name) => LoadScene(a_name);
}

public sealed class FakeCloud(ICloudSaves a_inner) : ICloudSaves
{
    public Func<bool> SignedIn = () => a_inner.IsSignedIn;
    /// <summary>
    /// A replacement decides when, or whether, the callback runs: done =&gt; done() completes at
    /// once, while ignoring the argument leaves sign-in pending. It does not touch SignedIn, so a
    /// test that replaces both must keep them in step.
    /// </summary>
    public Action<Action> SignIns = a_inner.SignIn;
    public Action Fetches = a_inner.Fetch;
    public bool IsSignedIn => SignedIn();
    public void SignIn(Action a_onSignedIn) => SignIns(a_onSignedIn);
    public void Fetch() => Fetches();
}

public sealed class FakeMapPanning : IMapPanning
{
    public Action<bool> Locks = _ => { };
    public void SetLocked(bool a_locked) => Locks(a_locked);
}

public sealed class FakeRewards(IRewardGrant a_inner) : IRewardGrant
{
    public Action<string, DisplayObject?> ProcessReward = a_inner.Process;
    public Action RewardScreenClosed = a_inner.ScreenClosed;
    public Func<bool> TestRun = () => a_inner.IsTestRun;
    public void Process(string a_reward, DisplayObject? a_picture) => ProcessReward(a_reward, a_picture);
    public void ScreenClosed() => RewardScreenClosed();
    public bool IsTestRun => TestRun();
}

/// <summary>The treasure chest, the developer console and the update check the map calls, each counted.</summary>
public sealed class FakeMap : ITreasureChest, IDeveloperConsole, IUpdateCheck
{
    /// <summary>
    /// Does nothing until replaced. A test that counts openings assigns its own counter, such as ()
    /// =&gt; opened++.
    /// </summary>
    public Action OpenTreasureChest = () => { };
    public Action OpenDeveloperConsole = () => { };
    public Action CheckForUpdate = () => { };
    /// <summary>
    /// Both interfaces declare Open with no parameters, so explicit implementations are what keep
    /// chest and console calls on separate delegates.
    /// </summary>
    void ITreasureChest.Open() => OpenTreasureChest();
    void IDeveloperConsole.Open() => OpenDeveloperConsole();
    public void Check() => CheckForUpdate();
}

public sealed class FakeLevelStartScreen(ILandTravelRules a_landTravel) : ILandTravelRules, IItemDetail
{
    public Func<bool> StarsOnly = () => a_landTravel.OnlyStarsNeeded;
    public Action<string, int, bool, bool> OpenItemDetail = (_, _, _, _) => { };
    public bool OnlyStarsNeeded => StarsOnly();
    public void Open(string a_id, int a_portal, bool a_buyingAllowed, bool a_free) => OpenItemDetail(a_id, a_portal, a_buyingAllowed, a_free);
}

public sealed class FakeEnergyHost : IEnergyScreenHost
{
    public Action<int, string> ReopenLevelStarts = (_, _) => { };
    public void ReopenLevelStart(int a_portal, string a_highlightItem) => ReopenLevelStarts(a_portal, a_highlightItem);
    /// <summary>
    /// Required by the interface but has no delegate, so top bar refreshes leave no trace here.
    /// </summary>
    public void RefreshTopBar() { }
}

public sealed class FakeUpdates(IUpdateRelease a_release, IUpdateTexts a_texts, IAnalytics a_analytics, IContentRefresh a_refresh,
    ISceneLoader a_scenes, IDownloadButtonHost a_map) : IUpdateRelease, IUpdateTexts, IAnalytics, IContentRefresh, ISceneLoader, IDownloadButtonHost
{
    public Func<string> GameId = () => a_release.GameID;
    public Func<bool> WordSearch = () => a_release.IsWordSearch;
    public Func<bool> CreatureGame = () => a_release.UseCreatureGame;
    public Func<string, string> Translations = a_texts.Translate;
    /// <summary>
    /// Unlike the delegate on FakeAnalytics, this one takes a dictionary that is not null, since
    /// Event fills in an empty one first.
    /// </summary>
    public Action<string, Dictionary<string, string>> TrackEvent = (n, d) => a_analytics.Event(n, d);
    public Action RefreshAfterUpdateCalls = a_refresh.RefreshAfterUpdate;
    public Action<string> LoadScene = a_scenes.Load;
    public Action<string> SmallPopups = a_map.ShowSmallPopup;
    public Action<bool> PanLocks = a_map.LockMapPanning;
    public Func<int> HighestPortal = () => a_map.HighestUnlockedPortal;
    public string GameID => GameId();
    public bool IsWordSearch => WordSearch();
    public bool UseCreatureGame => CreatureGame();
    public string Translate(string a_id) => Translations(a_id);
    /// <summary>
    /// Read directly from the wrapped texts, as InitDone goes directly to the wrapped analytics;
    /// neither can be replaced through a field.
    /// </summary>
    public Color ErrorColour => a_texts.ErrorColour;
    /// <summary>
    /// A null becomes a new empty dictionary, so a replacement can look up keys without a null
    /// check. The wrapped analytics also receives the empty dictionary instead of null.
    /// </summary>
    public void Event(string a_name, Dictionary<string, string>? a_data) => TrackEvent(a_name, a_data ?? new Dictionary<string, string>());
    public void InitDone() => a_analytics.InitDone();
    public void RefreshAfterUpdate() => RefreshAfterUpdateCalls();
    public void Load(string a_name) => LoadScene(a_name);
    public void ShowSmallPopup(string a_id) => SmallPopups(a_id);
    public void LockMapPanning(bool a_locked) => PanLocks(a_locked);
    public int HighestUnlockedPortal => HighestPortal();
}

public sealed class FakeMapState(IMapState a_inner) : IMapState
{
    public Func<bool> MapInitComplete = () => a_inner.InitComplete;
    /// <summary>
    /// Answers for IMapState alone. FakeRewards has its own TestRun, so a test covering both sets
    /// both.
    /// </summary>
    public Func<bool> TestRun = () => a_inner.IsTestRun;
    public bool InitComplete => MapInitComplete();
    public bool IsTestRun => TestRun();
}

public sealed class FakeReport(IReportContext a_inner) : IReportContext
{
    public Func<bool> ToForm = () => a_inner.ExceptionsToForm;
    public Func<string> Record = a_inner.RecordText;
    public Func<string> AppId = () => a_inner.AppIdentifier;
    public bool ExceptionsToForm => ToForm();
    public string RecordText() => Record();
    public string AppIdentifier => AppId();
}

public sealed class FakeSoundDevice(ISoundDevice a_inner) : ISoundDevice
{
    /// <summary>
    /// Runs for each NewChannel call with no caching here. A replacement that returns one stored
    /// channel makes all callers share it.
    /// </summary>
    public Func<DisplayObject?, ISoundChannel> Channels = a_inner.NewChannel;
    public Func<SoundDatabase> Database = a_inner.LoadDatabase;
    /// <summary>
    /// Null is an allowed result and is passed on to the caller as it is.
    /// </summary>
    public Func<string, object?> Clips = a_inner.ClipFromFile;
    public ISoundChannel NewChannel(DisplayObject? a_soundObject) => Channels(a_soundObject);
    public SoundDatabase LoadDatabase() => Database();
    public object? ClipFromFile(string a_path) => Clips(a_path);
}

/// <summary>A missing-data dialog that only notes the file it was shown for.</summary>
public sealed class NotingMissingData(Action<string> a_shown) : IMissingDataDialog
{
    /// <summary>
    /// Runs the callback given at construction, for example the Add method of a list of strings,
    /// before returning. An exception from it reaches the code that showed the dialog.
    /// </summary>
    public void Show(string a_fileName) => a_shown(a_fileName);
}
