using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class StartupScenarioTests : ShellTest
{
    private readonly List<string> _loaded = new();
    private int _saves;

    /// <summary>
    /// Starts the game from its first scene. The small test install has no map art, so unless the
    /// real map is asked for, "map" is the stand-in that only reports the installed lands.
    /// </summary>
    private void Launch(Action? a_afterRegister = null, bool a_realMap = false)
    {
        GameStartup.Register();
        if (!a_realMap) SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
        a_afterRegister?.Invoke();
        SceneManager.sceneLoaded += (s, _) => _loaded.Add(s.name);
        StorageData.OnSaveDisk += () => _saves++;
        SceneManager.LoadScene(GameStartup.FirstScene);
    }

    private static bool OnMap() => PlaceholderMap.Inst is { ready: true } && SceneManager.GetActiveScene()?.name == "map";

    private static bool OnRealMap() =>
        MapNeeds.Session.InitComplete && SceneController.Inst != null && SceneManager.GetActiveScene()?.name == MapScene.NAME;

    [Fact]
    public void Cold_start_from_an_empty_data_folder_reaches_the_map_with_the_starter_pack_and_one_save()
    {
        InstallApp();
        Assert.Empty(Directory.GetFiles(dataDir));

        Launch();
        Assert.True(GameHost.StepUntil(OnMap, 600), "the map was never reached; scenes: " + string.Join(",", _loaded));
        GameHost.Step(3);

        Assert.Equal(new[] { "preloader", "update", "start", "map" }, _loaded);
        Assert.True(File.Exists(Path.Combine(dataDir, "land0", "music.mp3")));
        Assert.True(File.Exists(Path.Combine(dataDir, "land1", "music.mp3")));
        Assert.Equal("Attic", Translations.translate("land_1"));
        Assert.Equal(new[] { 0, 1 }, PlaceholderMap.Inst!.installedLands);
        // one record file, holding this launch
        Assert.True(_saves >= 1);
        Assert.Equal(new[] { StorageData.FILE_NAME }, Directory.GetFiles(dataDir, "data*").Select(Path.GetFileName));
        var saved = StorageData.GenerateFromData(File.ReadAllText(StorageData.SAVE_DATA_FILE))!;
        Assert.Equal(1, saved.sessioncount);
        Assert.Equal(1, Storage.Data!.sessioncount);
        Assert.True(GlobalUICanvas.IsStorageInitialized);
        Assert.False(MissingData.raised, string.Join(",", MissingData.raisedFor));
        Assert.Equal(0, PlayerPrefs.GetInt(MissingData.CORRUPT_DATA_KEY, 0));
    }

    [Theory]
    [InlineData(false)] // a first run: the data folder is empty while the window opens
    [InlineData(true)]  // a warm start: the strips and the advisor are read ahead too
    public void A_start_takes_everything_loaded_ahead_for_it_and_keeps_its_text_sizes_for_the_next(bool a_warm)
    {
        string cache = Path.Combine(dataDir, "cache");
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources, a_cache: cache);
        if (a_warm)
        {
            Launch(a_realMap: true);
            Assert.True(GameHost.StepUntil(OnRealMap, 1200));
            // the player quits; a new process starts on the same data folder
            GameHost.Quit();
            Storage.ResetForTests();
            GameController.Reset();
            GlobalUICanvas.Reset();
            Translations.Reset();
            GameHost.ResetAll();
            GameComposition.Reset();
            MapController.ClearStripCache();
            _loaded.Clear();
            AppPaths.Configure(a_persistent: dataDir, a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources, a_cache: cache);
            GameHost.Start(new HeadlessBackend());
        }
        // as in a new process: the skin and the portals are not read yet
        Items.PortalArt.Reset();
        int droppedBefore = Ahead.dropped;
        GameStartup.LoadAhead();
        Assert.Equal(a_warm ? 6 : 5, Ahead.waiting); // five sheets, and the advisor once the data folder holds it
        Launch(a_realMap: true);
        Assert.True(GameHost.StepUntil(OnRealMap, 1200), "the map was never reached; scenes: " + string.Join(",", _loaded));
        GameHost.Step(1);

        // every picture read ahead was the one the start then loaded: none was read twice
        Assert.True(StartupPhases.IsComplete);
        Assert.Equal(0, Ahead.waiting);
        Assert.Equal(droppedBefore, Ahead.dropped);
        Assert.NotNull(Items.ItemsInAtlas.Inst!.getItemSprite("gold", false));

        GameStartup.FirstScreenShown();
        var asked = Font.DefaultFacesAsked();
        Assert.NotEmpty(asked);
        Assert.Equal(asked, GameStartup.ReadFaceHint(Path.Combine(cache, "font_faces.txt")));
    }

    [Fact]
    public void Cold_start_with_the_games_own_content_installs_its_starter_pack()
    {
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        Launch(a_realMap: true);
        Assert.True(GameHost.StepUntil(OnRealMap, 1200), "the map was never reached; scenes: " + string.Join(",", _loaded));

        Assert.Equal(new[] { "preloader", "update", "start", "map" }, _loaded);
        Assert.Null(PlaceholderMap.Inst);
        Assert.Equal(2, Storage.setCount);
        Assert.True(Directory.Exists(Path.Combine(dataDir, "land1")));
        // the UI layer holds the item pictures from the start, and keeps them over scene changes
        var atlas = Items.ItemsInAtlas.Inst!;
        Assert.Same(GlobalUICanvas.Inst!.displayObject, atlas.displayObject.parent);
        Assert.NotNull(atlas.getItemSprite("gold", false));
        // the real map's state reaches the screens that ask for it
        Assert.True(UiNeeds.Map.InitComplete);
        Assert.True(File.Exists(Path.Combine(dataDir, "ItemsAndCollections.xml")));
        Assert.True(File.Exists(Path.Combine(dataDir, "land0", "music.mp3")));
        Assert.True(File.Exists(StorageData.SAVE_DATA_FILE));
        Assert.False(MissingData.raised, string.Join(",", MissingData.raisedFor));
        Assert.False(File.Exists(Path.Combine(dataDir, Seekwood.Game.Updates.StarterPack.FILE_NAME)));

        // the frame after the map is ready closes the start's record, one phase each step of the way
        GameHost.Step();
        Assert.True(StartupPhases.IsComplete);
        var phases = StartupPhases.Parse(StartupPhases.Line!)!.Select(p => p.name).ToList();
        foreach (var phase in new[] { "update", "update.copy", "update.extract", "update.slipstream", "translations", "record",
                                      "content_index", "map", "map.pictures", "draw", "first_frame", "other", "total" })
            Assert.Contains(phase, phases);
        Assert.DoesNotContain("update.check", phases); // a starter-pack player asks no server
    }

    [Fact]
    public void A_restart_from_the_first_land_refills_the_portals_from_the_catalogue_and_opens_the_map_at_portal_0()
    {
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        Launch(a_realMap: true);
        Assert.True(GameHost.StepUntil(OnRealMap, 1200), "the map was never reached; scenes: " + string.Join(",", _loaded));
        var fresh = Enumerable.Range(0, 3).Select(p => Storage.getPortalRewards(p, 0, false).Count).ToArray();
        Assert.All(fresh, n => Assert.True(n > 0));
        // a finished loop: the portals were played empty and the player stands in land 1
        Storage.PortalInventories = new List<IPortalInventory>();
        Assert.True(Storage.IsPortalEmpty(0, 0));
        CoreGameData.CurrentScene = 7;
        int loop = Storage.Loop;
        MapNeeds.Session.InitComplete = false;

        RestartGame.RestartFromFirstLand();
        Assert.True(GameHost.StepUntil(OnRealMap, 600), "the map did not open again");

        Assert.Equal(loop + 1, Storage.Loop);
        Assert.Equal(0, CoreGameData.CurrentScene);
        Assert.Equal(fresh, Enumerable.Range(0, 3).Select(p => Storage.getPortalRewards(p, 0, false).Count).ToArray());
        Assert.NotNull(Items.ItemsAndCollections.getItem("treasure_chest"));
    }

    [Fact]
    public void Later_inits_in_the_same_run_do_not_count_another_launch_but_a_new_run_does()
    {
        InstallApp();
        int catalogueLoads = 0, reloads = 0, adInits = 0;
        Launch(() =>
        {
            var catalogue = Fake.Catalogue();
            var realInit = catalogue.CatalogueInit;
            catalogue.CatalogueInit = a_force =>
            {
                catalogueLoads++;
                bool reloaded = realInit(a_force);
                if (reloaded) reloads++;
                return reloaded;
            };
            Fake.Attribution().AttributionInit = () => adInits++;
        });
        Assert.True(GameHost.StepUntil(OnMap, 600));

        // the map's own Init after the start screen's, and another from a scene opened later
        GameController.Init();
        Assert.Equal(1, Storage.Data!.sessioncount);
        Assert.Equal(1, adInits);
        Assert.Equal(3, catalogueLoads);
        // the land did not change, so only the first call loaded the catalogue
        Assert.Equal(1, reloads);

        // the player quits; a new process starts on the same data folder
        GameHost.Quit();
        Storage.ResetForTests();
        GameController.Reset();
        GlobalUICanvas.Reset();
        Translations.Reset();
        GameHost.ResetAll();
        AppPaths.Configure(a_persistent: dataDir, a_shipped: shippedDir, a_resources: resourcesDir);
        GameHost.Start(new HeadlessBackend());
        Launch();
        Assert.True(GameHost.StepUntil(OnMap, 600));
        Assert.Equal(2, Storage.Data!.sessioncount);
    }

    [Fact]
    public void Pausing_and_quitting_while_the_update_scene_shows_write_no_file()
    {
        InstallApp();
        var lines = new List<string>();
        Log.logMessageReceived += (m, _, _) => lines.Add(m);
        GameStartup.Register();
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(() => SceneManager.GetSceneByName("update") != null, 60));
        Assert.NotNull(GlobalUICanvas.Inst);

        GameHost.SendPause(true);
        GameHost.SendPause(false);
        GameHost.Quit();

        Assert.False(File.Exists(StorageData.SAVE_DATA_FILE));
        Assert.False(Storage.IsInitDone);
        Assert.Equal(3, lines.Count(l => l == "IsStorageInitialized: False"));
    }

    [Fact]
    public void Pause_resume_and_quit_each_save_once_the_player_state_exists()
    {
        InstallApp();
        Launch();
        Assert.True(GameHost.StepUntil(OnMap, 600));
        int before = _saves;

        backend.IsMinimized = true;
        GameHost.Step();
        backend.IsMinimized = false;
        GameHost.Step();
        GameHost.Quit();

        Assert.Equal(before + 3, _saves);
    }

    [Fact]
    public void Restart_through_the_preloader_drops_the_loaded_state_and_comes_back_to_the_map()
    {
        InstallApp();
        Launch();
        Assert.True(GameHost.StepUntil(OnMap, 600));
        var firstRecord = Storage.Data;
        _loaded.Clear();

        SceneManager.LoadScene("preloader");
        GameHost.Step();
        Assert.False(GlobalUICanvas.IsStorageInitialized);
        Assert.True(GameController.IsJustLoaded);
        Assert.False(Translations.IsLoaded);

        Assert.True(GameHost.StepUntil(OnMap, 600));
        Assert.Equal(new[] { "preloader", "update", "start", "map" }, _loaded);
        Assert.NotSame(firstRecord, Storage.Data);
        // the UI layer lives for the whole process: still the one built at the first start
        Assert.Single(SceneManager.PersistentScene.rootObjects, o => o.name == GlobalUICanvasLoader.TEMPLATE_NAME);
    }

    [Fact]
    public void A_missing_data_file_shows_the_restart_dialog_and_sets_the_reinstall_flag()
    {
        InstallApp(a_withMusic: false);
        Launch();
        GameHost.StepUntil(() => RestartHandler.Inst?.IsShowing == true, 600);
        GameHost.Step();

        Assert.True(RestartHandler.Inst!.IsShowing);
        Assert.Equal("land0/music", RestartHandler.Inst.missingFile);
        Assert.Equal(1, PlayerPrefs.GetInt(MissingData.CORRUPT_DATA_KEY, 0));
        Assert.True(GlobalUICanvas.IsPanelOpen(RestartHandler.PANEL_ID));

        RestartHandler.Inst.OnButton();
        Frames(0.5f);
        Assert.True(GameHost.QuitRequested);
    }
}
