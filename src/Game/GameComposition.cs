using Seekwood.Game.Ads;
using Seekwood.Game.Composition;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.Match3;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game;

// The composition root: every subsystem, and what each is given. Read it top to bottom.
//
// How a new subsystem binds in:
//  1. When it needs something from another subsystem, it declares a small interface in its own
//     folder, named for what it needs (the map's ILevelStart, IDailyReward), and reads it from its
//     folder's `...Needs` holder (MapNeeds.DailyReward.TryShow()). It never reaches into another
//     folder's static state to find a collaborator.
//  2. When it provides something, it implements the interface that the needing folder declared:
//     on its own class when its folder already depends on the needer, otherwise as a small bridge
//     in composition/Bridges.cs, so no two folders depend on each other both ways.
//  3. It replaces its stand-in here: `dailyReward: NotYet.DailyReward` becomes
//     `dailyReward: new DailyRewardScreen()` (and the stand-in goes from composition/NotYet.cs).
//  4. Tests give fakes through the same `...Needs.Bind(...)` calls; GameComposition.Reset() puts
//     every subsystem back on its own between tests.
// The architecture tests hold the rules (no cycle between folders, the engine knows no game type).
public static class GameComposition
{
    /// <summary>The game, for the window and the headless host alike.</summary>
    public static void Bind()
    {
        var analytics = new TrackAnalytics();
        var scenes = new EngineScenes();
        var missions = new MissionsOnMap();
        var cloud = new Cloud.PlayServiceCloud();
        var creatures = new CreaturesOnMap();
        var shop = new ShopOnMap();
        var attribution = new AttributionHandler(new LocalAttributionSdk());
        // what the map keeps across its loads in this run: the first load, the test run, a reward left for it
        var mapSession = new MapSession();
        InfluenceMedia.Bind(new InstallIdConsent());

        // the player state, the start-up and the UI layer
        CoreNeeds.Bind(
            release: new ReleaseFacts(),
            analytics: analytics,
            attribution: attribution,
            audio: new GameAudio(),
            cards: new CreatureCards(),
            catalogue: new ItemCatalogue(),
            missions: missions,
            scenes: scenes,
            cloud: cloud,
            mapPanning: new MapPanning(),
            slots: new UiLayerSlots(new EconomySlots()));

        // items, rewards and portals
        ItemNeeds.Bind(
            missions: missions,
            rewards: new MapRewardGrant(mapSession),
            detailHost: new ItemDetailOnMap());

        // the map
        MapNeeds.Bind(
            session: mapSession,
            levelStart: new LevelStartOnMap(),
            missions: missions,
            dailyReward: new DailyRewardOnMap(),
            treasureChest: new TreasureChestOnMap(),
            eggs: creatures,
            collections: creatures,
            console: new ConsoleOnMap(),
            advisor: missions,
            progressButton: new ProgressButtonOnMap(),
            updateCheck: new UpdateCheckOnMap(),
            story: missions);

        // missions, quest characters and the advisor
        MissionNeeds.Bind(
            world: new MissionWorld(mapSession),
            map: new MissionMap(),
            advisor: new AdvisorWorld(mapSession));

        // the level start screen and the hidden-object play
        HiddenObjectNeeds.Bind(
            portals: new MapPortalRestrictions(),
            landTravel: NotYet.LandTravel,
            advisor: missions,
            itemDetail: shop,
            elements: creatures);
        RingNeeds.Bind(shop: shop);

        // the creature cards and the collection screen, with the shop's item detail and coin shop
        CreatureNeeds.Bind(
            map: new CollectionMap(),
            missions: new CollectionMissions(),
            itemDetail: shop,
            coinShop: shop,
            shopEntries: new ShopEntriesFromShop());

        // the energy screen and the potions
        EconomyNeeds.Bind(
            shop: shop,
            energyHost: new EnergyScreenOnMap(),
            world: new ShopWorld());

        // the content updater
        UpdateNeeds.Bind(
            release: new UpdateRelease(),
            texts: new UpdateTexts(),
            analytics: analytics,
            refresh: new GameDataRefresh(),
            scenes: scenes,
            map: new DownloadButtonOnMap(),
            console: new ConsoleSwitches(mapSession),
            cardsCheat: new CardsCheatSwitch(),
            mapPictures: new MapPicturesAhead());

        // the monster battle
        Match3Needs.Bind(map: new Match3ChestOnMap(mapSession));

        // the digging and fish bingo games
        MiniGames.MiniGameNeeds.Bind(map: new MiniGameMapOnMap(mapSession));

        // popups, forms and sound
        UiNeeds.Bind(map: new MapState(mapSession), progress: new ProgressCounts());
        SoundController.Bind(new EngineSoundDevice());
        AdHandler.Bind(attribution);
        PlatformNeeds.Bind(report: new GameReportContext());

        // cloud saves: the save path's mirror and the desktop's sign-in form
        CloudSave.Service = cloud;
        Cloud.PlayService.BindPrompt(new Cloud.SignInFormPrompt());
    }

    /// <summary>
    /// Every subsystem on its own, as at process start before the game is put together: what one
    /// does only with the others around it (the catalogue, the map, the level start screen, the
    /// release's report settings) takes its stand-alone answer. Tests start from here.
    /// </summary>
    public static void Reset()
    {
        // the cloud gateway's sign-in and listing flags, receivers and form, as at process start
        Cloud.PlayService.Reset();
        Cloud.LoadData.Reset();
        Bind();
        CoreNeeds.Bind(catalogue: Standalone.Catalogue, mapPanning: Standalone.MapPanning);
        ItemNeeds.Bind(rewards: Standalone.Rewards);
        MapNeeds.Bind(levelStart: Standalone.LevelStart);
        UpdateNeeds.Bind(map: Standalone.DownloadButtonHost);
        PlatformNeeds.Bind(report: Standalone.Report);
    }
}
