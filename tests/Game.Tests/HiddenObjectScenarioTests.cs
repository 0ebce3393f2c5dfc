using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>Plays on the headless backend with the game's own starter pack: from the portal's start button to the map again.</summary>
public class HiddenObjectScenarioTests : ShellTest
{
    public HiddenObjectScenarioTests()
    {
        ResetPlay();
        AppPaths.Configure(a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        // tutorial popups would hold every tap; their own tests cover them
        TutorialPopup.IsTestRun = () => true;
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
        LevelStartLinks.Reset();
        Time.timeScale = 1f;
    }

    private static bool OnMap() => PlaceholderMap.Inst is { ready: true } && SceneManager.GetActiveScene()?.name == "map";

    private void LaunchToMap()
    {
        GameStartup.Register();
        HiddenObjectScreen.RegisterScenes();
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(OnMap, 1200), "the map was never reached");
    }

    private void Tap(Vector2 a_screenFromBottom)
    {
        backend.QueueTap(new Vector2(a_screenFromBottom.X, backend.ScreenHeight - a_screenFromBottom.Y));
        GameHost.Step(3);
    }

    private void TapButton(DisplayObject a_button) => Tap(RectTransformUtility.ToScreenPoint(RectTransform.Of(a_button)));

    /// <summary>Opens the level start screen of a portal on the map, as a portal tap does, and presses start.</summary>
    private HiddenObjectGame StartLevel(int a_portal)
    {
        var screen = LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
        screen.Init(a_portal, LevelStartLinks.EnterScene, 0f, "", false, true);
        GameHost.Step(2);
        Assert.True(screen.isShown);
        TapButton(screen.startButton!.displayObject);
        Assert.True(GameHost.StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 120), "the play never started");
        return HiddenObjectGame.Inst!;
    }

    private Vector2 ScreenPointOf(Scene a_scene, Vector2 a_scenePoint)
    {
        var world = a_scene.displayObject.TransformPoint(new Vector2(a_scenePoint.X / 100f, (Item.SCENE_HEIGHT - a_scenePoint.Y) / 100f));
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps every listed object inside its tap box until the play is won; returns the ids found.</summary>
    private List<string> FindEverything(HiddenObjectGame a_game)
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

    private void FinishAndReturn(HiddenObjectGame a_game)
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

    [Fact]
    public void A_new_player_plays_portal_zero_from_start_to_the_map()
    {
        LaunchToMap();
        int energy = Storage.Energy;
        Assert.Equal(0, Storage.getScenePlays(0, -1));

        var game = StartLevel(0);
        Assert.Equal(energy - 10, Storage.Energy);
        Assert.Equal(SceneManager.GetSceneByName("_hiddenobjectgame"), SceneManager.GetActiveScene());
        var s = game.difficultySettings!;
        Assert.Equal((0f, SearchMode.images, PlayMode.normal, 12), (s.difficulty, s.searchMode, s.playMode, s.ItemsToSearch));
        Assert.Equal(12, game.scene!.searchItems.Count);
        // difficulty 0: the twelve largest objects
        var largest = game.scene.sceneLoader!.items.Take(12).Select(i => i.id);
        Assert.Equal(largest, game.scene.searchItems.Select(i => i.id));
        Assert.Equal(6, game.itemsPanelController!.currentSearchItems.Count);

        FindEverything(game);
        Assert.True(game.scene.IsLockedBy(Scene.LOCK_WIN));
        FinishAndReturn(game);

        Assert.Equal(1, Storage.getScenePlays(0, -1));
        Assert.Equal(0, CoreGameData.CurrentScene);
        Assert.True(CoreGameData.LastGameWasWon);
        Assert.Contains(analytics.events, e => e.name == "start_portal");
        Assert.Contains(analytics.events, e => e.name == "win_portal" && e.data!["level_plays"] == "1");
    }

    [Fact]
    public void A_silhouette_play_on_the_ninth_play_is_won_the_same_way()
    {
        LaunchToMap();
        for (int i = 0; i < 9; i++) Storage.addScenePlay(3, -1);
        var game = StartLevel(3);
        Assert.Equal(SearchMode.shadows, game.difficultySettings!.searchMode);
        Assert.Equal(15, game.scene!.searchItems.Count);
        var entry = game.itemsPanelController!.entries.Values.First().GetComponent<ImageItem>()!;
        Assert.True(entry._isShadow);
        Assert.Equal(ImageItem.SHADOW.r, entry.image!.color.r);

        FindEverything(game);
        FinishAndReturn(game);
        Assert.Equal(10, Storage.getScenePlays(3, -1));
    }

    [Fact]
    public void A_mirrored_play_is_won_by_tapping_the_mirrored_places()
    {
        LaunchToMap();
        for (int i = 0; i < 12; i++) Storage.addScenePlay(1, -1);
        HiddenObjectGame? game = null;
        // a mirrored scene comes a third of the time; leave through the pause screen until one comes
        for (int attempt = 0; attempt < 20; attempt++)
        {
            Storage.Energy = Storage.MaxEnergy;
            game = StartLevel(1);
            if (game.difficultySettings!.playMode == PlayMode.mirror) break;
            game.onPause();
            game.onBackButton();
            Assert.True(GameHost.StepUntil(OnMap, 300));
            game = null;
        }
        Assert.NotNull(game);
        Assert.Equal(12, Storage.getScenePlays(1, -1));
        Assert.True(game!.scene!.SceneBackground!.flipX);
        var first = game.scene.searchItems[0];
        Assert.True(first.isMirror);

        FindEverything(game);
        FinishAndReturn(game);
        Assert.Equal(13, Storage.getScenePlays(1, -1));
    }
}
