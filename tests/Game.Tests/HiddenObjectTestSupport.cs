using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>A started game with the game's own starter pack, and taps by screen point.</summary>
public abstract class HiddenObjectTest : ShellTest
{
    /// <summary>An element's screen rectangle (origin bottom-left).</summary>
    protected static Rect Bounds(DisplayObject a_obj)
    {
        var corners = new Vector3[4];
        RectTransform.Of(a_obj).GetWorldCorners(corners);
        var m = Canvas.Of(a_obj)!.worldToScreen;
        var a = Vector2.Transform(new Vector2(corners[0].X, corners[0].Y), m);
        var b = Vector2.Transform(new Vector2(corners[2].X, corners[2].Y), m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }


    protected HiddenObjectTest()
    {
        ResetPlay();
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        // the whole game's wiring; a test then swaps in the fakes it watches
        GameComposition.Bind();
        Map.MapNeeds.Bind(dailyReward: new NoDailyReward());
        // tutorial popups would hold every tap; their own tests cover them
        Fake.MapState().TestRun = () => true;
        Rand.InitState(12345);
    }

    public override void Dispose()
    {
        ResetPlay();
        base.Dispose();
    }

    private static void ResetPlay()
    {
        Scene.ResetStatics();
        ScenePlacement.ResetStatics();
        HiddenObjectGame.ResetStatics();
        RingController.ResetStatics();
        GameRingPanelController.ResetStatics();
        HelpScreen.ResetStatics();
        // a level start screen left open locks the map's pan and zoom: a later scenario on the real map must not find it locked
        Map.MapPanAndZoom.Reset();
        Time.timeScale = 1f;
    }

    protected static bool OnMap() => PlaceholderMap.Inst is { ready: true } && SceneManager.GetActiveScene()?.name == "map";

    protected void LaunchToMap()
    {
        GameStartup.RegisterScenes();
        // the stand-in map: these plays are about the game screen, not the map's own flow
        SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
        Fake.MapState().TestRun = () => true;
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(OnMap, 1200), "the map was never reached");
    }

    protected void Tap(Vector2 a_screenFromBottom)
    {
        backend.QueueTap(new Vector2(a_screenFromBottom.X, backend.ScreenHeight - a_screenFromBottom.Y));
        GameHost.Step(3);
    }

    protected void TapButton(DisplayObject a_button) => Tap(RectTransformUtility.ToScreenPoint(RectTransform.Of(a_button)));

    /// <summary>Opens the level start screen of a portal on the map, as a portal tap does, and presses start.</summary>
    protected HiddenObjectGame StartLevel(int a_portal)
    {
        var screen = LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
        screen.Init(a_portal, () => SceneManager.LoadScene(Seekwood.Game.Data.ReleaseConfig.CoreGameFolder), 0f, "", false, true);
        GameHost.Step(2);
        Assert.True(screen.isShown);
        TapButton(screen.startButton!.displayObject);
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");
        return HiddenObjectGame.Inst!;
    }

    protected Vector2 ScreenPointOf(Scene a_scene, Vector2 a_scenePoint)
    {
        var world = a_scene.displayObject.TransformPoint(new Vector2(a_scenePoint.X / 100f, (Item.SCENE_HEIGHT - a_scenePoint.Y) / 100f));
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps every listed object inside its tap box until the play is won; returns the ids found.</summary>
    protected List<string> FindEverything(HiddenObjectGame a_game)
    {
        // let the intro pass
        Assert.True(GameHost.StepUntil(() => a_game.Intro == null || a_game.Intro.destroyed, 600), "the intro never ended");
        Assert.False(GlobalUICanvas.AnyPanelsOpen, string.Join(",", GlobalUICanvas.OpenPanels));
        GameHost.Step(5);
        var panel = a_game.itemsPanelController!;
        var scene = a_game.scene!;
        var found = new List<string>();
        int asked = scene.searchItems.Count;
        for (int guard = 0; guard < 200 && !CoreGameData.LastGameWasWon; guard++)
        {
            // the first find of a new player opens the ring tutorial, which waits for the fire ring
            if (a_game.OnlyAllowFireRing) { UseRing(a_game, RingController.FIRE); continue; }
            var next = panel.currentSearchItems.Values.FirstOrDefault(i => !i.isFound);
            if (next == null) { GameHost.Step(10); continue; }
            var box = next.sceneRectExtended;
            // inside the box, near its corner, so a box that is off by its margin would miss
            var point = new Vector2(box.xMin + 14, box.yMin + 14);
            Tap(ScreenPointOf(scene, point));
            Assert.True(next.isFound, "tapping inside " + next.id + "'s box " + box + " did not find it; wrong taps " + a_game.errors.errorTouches + ", locked " + scene.locked + ", band " + ScenePlacement.LowerSceneLimitY + ".." + ScenePlacement.UpperSceneLimitY + ", tapped " + ScreenPointOf(scene, point) + ", ignore " + scene.IgnoreNextClick);
            found.Add(next.id);
            GameHost.Step(12);
        }
        Assert.True(CoreGameData.LastGameWasWon);
        Assert.Equal(asked, found.Count);
        Assert.Equal(0, a_game.errors.errorTouches);
        return found;
    }

    /// <summary>Taps a ring's button and waits for its effect to end; the button must be free to tap.</summary>
    protected void UseRing(HiddenObjectGame a_game, string a_id)
    {
        var button = a_game.RingPanelController!.ButtonOf(a_id)!;
        Assert.False(button._isGrey, a_id + " is grey");
        TapButton(button.displayObject);
        Assert.True(GameHost.StepUntil(() => !RingController.Occupied, 900), a_id + "'s effect never ended");
        GameHost.Step(2);
    }

    protected void FinishAndReturn(HiddenObjectGame a_game)
    {
        var end = a_game.LevelEndScreenController!;
        Assert.True(GameHost.StepUntil(() => end.isShown, 300), "no level end screen");
        int coins = a_game.bonus!.coinsWon;
        Assert.True(coins > 0, "quick finds should fill the coin bar");
        Assert.Contains(coins, Bonus.coins);
        Assert.Equal(coins, CoreGameData.CoinsWon);
        Assert.Equal(coins.ToString(), end.coinsText!.text);
        Assert.True(end.coinsLine!.activeSelf);
        Assert.True(end.MasteryBar!.activeSelf);
        GameHost.Step(10);
        TapButton(end.nextButton!.displayObject);
        Assert.True(GameHost.StepUntil(OnMap, 300), "not back on the map");
    }


    /// <summary>Opens the game screen for a portal or quest code directly, as the map does after the start.</summary>
    protected HiddenObjectGame OpenGame(int a_currentScene)
    {
        CoreGameData.CurrentScene = a_currentScene;
        SceneManager.LoadScene("_hiddenobjectgame");
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");
        var game = HiddenObjectGame.Inst!;
        Assert.True(GameHost.StepUntil(() => game.Intro == null || game.Intro.destroyed, 600), "the intro never ended");
        GameHost.Step(5);
        return game;
    }

    /// <summary>Taps a scene point (scene pixels, y down from the top).</summary>
    protected void TapScene(HiddenObjectGame a_game, Vector2 a_scenePoint) => Tap(ScreenPointOf(a_game.scene!, a_scenePoint));

    protected void TapItem(HiddenObjectGame a_game, Item a_item) =>
        TapScene(a_game, new Vector2(a_item.sceneRectExtended.xMin + 14, a_item.sceneRectExtended.yMin + 14));

    /// <summary>A scene point that no object (shown or not) covers, or null.</summary>
    protected static Vector2? EmptyPoint(Scene a_scene)
    {
        var all = a_scene.sceneLoader!.itemsDictionary.Values.ToList();
        for (int y = 40; y < Item.SCENE_HEIGHT; y += 37)
            for (int x = 40; x < Item.SCENE_WIDTH; x += 37)
                if (!all.Any(i => i.sceneRectExtended.Contains(new Vector2(x, y)))) return new Vector2(x, y);
        return null;
    }
}
