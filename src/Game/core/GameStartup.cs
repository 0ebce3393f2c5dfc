using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Map;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game;

/// <summary>
/// Where the desktop app hands over to the game: <see cref="Register"/> makes every engine scene
/// known, then the app opens <see cref="FirstScene"/>. The start-up hooks (sound, exception
/// reporter, UI layer) run once per process, as the entry scene is built, before any scene code.
/// </summary>
public static class GameStartup
{
    public static string FirstScene => Preloader.SCENE;

    /// <summary>The map scene's canvas, which carries the level start screen.</summary>
    private const string MAP_CANVAS = "MapCanvas";

    public static void Register()
    {
        SceneManager.Register(Preloader.SCENE, BuildPreloader);
        UpdateScene.Register();
        SceneManager.Register(StartScreenController.SCENE, a_scene => new DisplayObject("StartScreen").AddComponent<StartScreenController>());
        MapScene.RegisterScenes();
        HiddenObjectScreen.RegisterScenes();
        // the shell's screens one button away, for a look at each of them (--scene shell)
        SceneManager.Register(PlaceholderMap.SHOWCASE_SCENE, a_scene =>
        {
            // opened straight from the command line it is the entry scene: the start-up hooks run first
            RunStartupHooks();
            PlaceholderMap.Build(a_scene);
        });
        SceneManager.Register(StartHere.SCENE, BuildCloud);
        SceneManager.Register(Transition.SCENE, ShellScreens.BuildTransition);
        Items.ItemLinks.Bind();
        BindLinks();
    }

    /// <summary>The three start-up hooks; each runs once per process.</summary>
    public static void RunStartupHooks()
    {
        if (!SoundController.initialized) SoundController.Init();
        GlobalErrorHandler.Init();
        GlobalUICanvasLoader.Init();
    }

    private static void BuildPreloader(EngineScene a_scene)
    {
        RunStartupHooks();
        new DisplayObject("Preloader").AddComponent<Preloader>();
    }

    private static void BuildCloud(EngineScene a_scene)
    {
        var root = new DisplayObject("CloudCanvas");
        var here = root.AddComponent<StartHere>();
        here.Authentication = new DisplayObject("Authentication", root);
        here.Authentication.SetActive(false);
        here.LoadData = new DisplayObject("LoadData", root);
        here.LoadData.SetActive(false);
    }

    /// <summary>The shell's side of the links other subsystems call through.</summary>
    private static void BindLinks()
    {
        GoogleFormsException.ExceptionsToForm = () => ReleaseConfig.ExceptionsToForm;
        // only a record that is already loaded is sent; a report never loads one
        GoogleFormsException.RecordText = () => Storage.IsInitDone && Storage.Data != null ? Storage.Data.GetString() : "";
        WebFormSettings.AppIdentifier = () => ReleaseConfig.AppIdentifier.Length > 0 ? ReleaseConfig.AppIdentifier : App.identifier;
        UpdateLinks.ShowSmallPopup = a_id => TutorialPopupSmall.show(a_id, 3, true, true, -1, -1, 0);
        UpdateLinks.LockMapPanning = a_locked => GlobalUICanvas.SetMapPanLocked(a_locked);
        FeedbackScreen.MapInitComplete = () => SceneController.initComplete;
        // restart from the first land: a fresh catalogue with its built-in records fills every portal again
        StorageLinks.ReloadCatalogueAndRefillPortals = () =>
        {
            Items.ItemsAndCollections.Init(true);
            GameController.addSpecialItems();
            Items.ItemsAndCollections.loadItemsToPortals(true);
        };
        StorageLinks.SetCurrentScene = a_scene => CoreGameData.CurrentScene = a_scene;
        TutorialPopup.IsTestRun = () => SceneController.isTestRun;
        BindLevelStart();
    }

    /// <summary>
    /// A portal tap on the map opens the level start screen on the map's canvas; its start button
    /// pays the energy and runs the map's start of the play.
    /// </summary>
    private static void BindLevelStart()
    {
        MapLinks.ShowLevelStart = (a_index, a_delay, a_highlight, a_autoplay, a_isUserTap, a_start) =>
        {
            var screen = LevelStartScreenOnMap();
            if (screen == null)
            {
                Log.Error("the map has no canvas for the level start screen");
                return;
            }
            TutorialPopupSmall.Inst?.Close(); // a toast pointing at the portal has done its work
            screen.Init(a_index, a_start, a_delay, a_highlight, a_autoplay, a_isUserTap);
        };
        MapLinks.IsLevelStartShowing = () => LevelStartScreen.Inst is { destroyed: false, isShown: true };
        LevelStartLinks.OnlyAllowedToTapSecondPortal = () => SceneController.Inst?.OnlyAllowedToTapSecondPortal ?? false;
        LevelStartLinks.LiftSecondPortalRestriction = () => { if (SceneController.Inst != null) SceneController.Inst.OnlyAllowedToTapSecondPortal = false; };
        LevelStartLinks.IsCreatureCardsLocked = () => MapLinks.IsCreatureCardsLocked();
    }

    private static LevelStartScreen? LevelStartScreenOnMap()
    {
        if (LevelStartScreen.Inst is { destroyed: false } live) return live;
        var canvas = DisplayObject.FindByName(MAP_CANVAS);
        return canvas == null ? null : LevelStartScreen.Create(canvas);
    }
}
