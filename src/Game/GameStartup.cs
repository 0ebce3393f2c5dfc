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
/// known and binds the subsystems (<see cref="GameComposition"/>), then the app opens <see cref="FirstScene"/>. The start-up hooks (sound, exception
/// reporter, UI layer) run once per process, as the entry scene is built, before any scene code.
/// </summary>
public static class GameStartup
{
    public static string FirstScene => Preloader.SCENE;

    /// <summary>The whole game: its scenes, and its subsystems bound together.</summary>
    public static void Register()
    {
        RegisterScenes();
        GameComposition.Bind();
    }

    /// <summary>Makes every engine scene known, without touching what the subsystems are bound to.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(Preloader.SCENE, BuildPreloader);
        UpdateScene.Register();
        SceneManager.Register(StartScreenController.SCENE, a_scene => new DisplayObject("StartScreen").AddComponent<StartScreenController>());
        MapScene.RegisterScenes();
        HiddenObjectScreen.RegisterScenes();
        // opened straight from the command line it is the entry scene: the start-up hooks run first
        SceneManager.Register(Match3.Match3Scene.NAME, a_scene => { RunStartupHooks(); Match3.Match3Scene.Build(a_scene); });
        SceneManager.Register(Creatures.CardScreen.SCENE, a_scene => { RunStartupHooks(); Creatures.CardScreen.Build(a_scene); });
        SceneManager.Register(MiniGames.Digging.DiggingGame.SCENE, a_scene => { RunStartupHooks(); MiniGames.Digging.DiggingScene.Build(a_scene); });
        SceneManager.Register(MiniGames.FishBingo.FishGame.SCENE, a_scene => { RunStartupHooks(); MiniGames.FishBingo.FishScene.Build(a_scene); });
        // the shell's screens one button away, for a look at each of them (--scene shell)
        SceneManager.Register(PlaceholderMap.SHOWCASE_SCENE, a_scene =>
        {
            // opened straight from the command line it is the entry scene: the start-up hooks run first
            RunStartupHooks();
            PlaceholderMap.Build(a_scene);
        });
        SceneManager.Register(StartHere.SCENE, Cloud.CloudScreens.BuildCloudScene);
        SceneManager.Register(Transition.SCENE, ShellScreens.BuildTransition);
        Items.ItemsShowcase.Register();
        Economy.EconomyShowcase.Register();
    }

    /// <summary>The three start-up hooks; each runs once per process.</summary>
    public static void RunStartupHooks()
    {
        using var phase = StartupPhases.Measure("scene_preloader.hooks");
        if (!SoundController.initialized) SoundController.Init();
        GlobalErrorHandler.Init();
        GlobalUICanvasLoader.Init();
        Cloud.CloudScreens.AttachSignOut(SettingsScreen.Inst?.GPGSignout);
        DeveloperShortcut.Install();
    }

    private static void BuildPreloader(EngineScene a_scene)
    {
        RunStartupHooks();
        new DisplayObject("Preloader").AddComponent<Preloader>();
    }
}
