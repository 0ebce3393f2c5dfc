using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>A map that never finds a new day: the daily reward screen stays out of tests about other things.</summary>
internal sealed class NoDailyReward : IDailyReward
{
    public bool TryShow() => false;
}

/// <summary>
/// The real game started on the headless backend with the committed content and the real map scene;
/// every static the map touches is back at process start before and after each test.
/// </summary>
public abstract class MapTest : ShellTest
{
    protected readonly List<string> loaded = new();

    protected MapTest()
    {
        ResetMap();
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        // the whole game's wiring; a test then swaps in the fakes it watches
        GameComposition.Bind();
        // a new day's reward screen would stand over every map test: those that want it bind it again
        MapNeeds.Bind(dailyReward: new NoDailyReward());
    }

    public override void Dispose()
    {
        ResetMap();
        base.Dispose();
    }

    private static void ResetMap()
    {
        SceneController.Reset();
        MapController.Reset();
        MapPanAndZoom.Reset();
        LandNameController.Reset();
        LandGemController.Reset();
        TopBar.Reset();
        ItemsAndCollections.Dispose();
        RewardParser.ResetForTests();
        ItemsInAtlas.Inst = null;
        PortalArt.Reset();
        Translations.Reset();
        ReleaseConfig.Reset();
        Clock.Reset();
    }

    /// <summary>
    /// A new player's map in a window of this size, free to use: the first-portal pointer (it comes
    /// once the map has centred on portal 1) put away, every portal tappable, nothing open over it.
    /// </summary>
    protected void StartFreeMap(int a_width, int a_height)
    {
        backend.Resize(a_width, a_height);
        LaunchGame();
        var toast = TutorialPopupSmall.Inst!;
        Assert.True(GameHost.StepUntil(() => toast.IsShowing && Storage.hasTutorialBeenShown("tutorial_show_first_portal"), 600));
        toast.Close();
        Scene.Restrictions.OnlyAllowedToTapFirstPortal = false;
        MapPanAndZoom.locked = false;
        GlobalUICanvas.ClearAllOpenPanels();
        Frames(1f);
    }

    protected static bool OnMap() =>
        MapNeeds.Session.InitComplete && SceneController.Inst != null && SceneManager.GetActiveScene()?.name == MapScene.NAME;

    /// <summary>Starts the game from its first scene and waits for the map.</summary>
    protected void LaunchGame()
    {
        GameStartup.RegisterScenes();
        MapScene.RegisterScenes();
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(OnMap, 1200), "the map was never reached; scenes: " + string.Join(",", loaded));
        GameHost.Step(2);
    }

    /// <summary>Reloads the map as a finished play would, and waits until it has started.</summary>
    protected void ReloadMap()
    {
        MapNeeds.Session.InitComplete = false;
        SceneManager.LoadScene(MapScene.NAME);
        Assert.True(GameHost.StepUntil(OnMap, 600), "the map did not load again");
        GameHost.Step(2);
    }

    protected static MapController Map => MapController.Inst!;
    protected static SceneController Scene => SceneController.Inst!;

    /// <summary>Where a world point shows on the window, from the top left, as the backend takes taps.</summary>
    protected Vector2 WorldTapPoint(Vector2 a_world)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(a_world, 0));
        return new Vector2(s.X, backend.ScreenHeight - s.Y);
    }
}
