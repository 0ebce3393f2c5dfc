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

    /// <summary>
    /// Starts reading and decoding, on workers, the pictures and fonts the way to the first map frame
    /// needs (the UI layer's item sheets, the skin, the portals), so that the window can open meanwhile;
    /// each is taken by the code that loads it as before. Call once the folders are known, before the window.
    /// </summary>
    public static void LoadAhead()
    {
        // in the order they are needed: the UI layer's sheets come first after the window
        Font.LoadDefaultAhead();
        var res = AppPaths.ResourcesPath;
        foreach (var sheet in new[] { "items", "looseItems", "miniItems" })
            SpriteAtlas.LoadAhead(Path.Combine(res, Items.ItemsInAtlas.FOLDER, sheet + ".xml"));
        SpriteAtlas.LoadAhead(Path.Combine(res, "ui", "Skin.xml"));
        SpriteAtlas.LoadAhead(Path.Combine(res, "ui", "Portals.xml"));
        // the advisor the map shows at once
        if (Data.StreamingAssetLoader.LocalPath(AppPaths.PersistentDataPath, MissionsAndAdvisor.MissionCharacterController.QUEST_CHARACTERS_FOLDER + "Fiona", ".png") is { } fiona
            && File.Exists(fiona))
            Texture2D.LoadAhead(fiona);
        // the text sizes the last start drew on its way to the map: the window is most often the same size again
        string hintFile = FaceHintFile;
        Ahead.Run(() => Font.RasteriseDefaultAhead(ReadFaceHint(hintFile)));
        // the strips as they are on disk now; one the update then rewrites is decoded again
        MapPictures.Prepare();
    }

    /// <summary>The first screen is shown: the text sizes it needed are kept for the next start's <see cref="LoadAhead"/>.</summary>
    public static void FirstScreenShown()
    {
        var made = Font.DefaultFacesAsked();
        if (made.Count == 0) return;
        string file = FaceHintFile;
        string text = Font.FormatFaceHint(made.Take(Font.MAX_HINTED_FACES));
        try
        {
            if (File.Exists(file) && File.ReadAllText(file) == text) return;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("text sizes for the next start not kept: " + e.Message);
        }
    }

    private static string FaceHintFile => Path.Combine(AppPaths.CachePath, "font_faces.txt");

    /// <summary>The faces a hint file names; none when it is missing, unreadable or larger than any hint.</summary>
    internal static List<(bool bold, int pixels)> ReadFaceHint(string a_file)
    {
        try
        {
            var info = new FileInfo(a_file);
            if (!info.Exists || info.Length > 4096) return new();
            return Font.ParseFaceHint(File.ReadAllText(a_file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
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
