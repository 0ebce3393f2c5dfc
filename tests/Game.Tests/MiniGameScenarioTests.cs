/*
 * Runs the digging and fish games through the real scenes by stepping frames, and forces each
 * outcome instead of waiting for luck. ButtonFor prepares the play counters, reloads the map and
 * returns the mission's button, which Press then taps. The digging test replays until the field
 * suits the wanted result, while the fish test prepares the card and plants the catch by the hook.
 * Both take the Chests count before playing and compare it once the map is back.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.MiniGames.Digging;
using Seekwood.Game.MiniGames.FishBingo;
using Seekwood.Game.MissionsAndAdvisor;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// The whole way round: the map's mission column offers a mini-game, its button opens it, the game is
/// played to a win or a loss, and the map afterwards holds the chest of a win and nothing for a loss.
/// </summary>
public class MiniGameScenarioTests : MapTest
{
    /// <summary>
    /// xUnit builds a new instance for each InlineData row, so the scenes' static state is cleared
    /// before and after every case.
    /// </summary>
    public MiniGameScenarioTests()
    {
        DiggingScene.Reset();
        FishScene.Reset();
    }

    public override void Dispose()
    {
        DiggingScene.Reset();
        FishScene.Reset();
        base.Dispose();
    }

    // a won chest opens on the map; one kept back waits in the inventory
    private int Chests => Storage.CountInventoryItem("treasure_chest", false) + (Economy.TreasureChestReward.Inst is { IsShown: true } ? 1 : 0);

    /// <summary>Enough plays since the game was last played for the column to offer it; the map shows the button.</summary>
    private MissionQueueItem ButtonFor(int a_missionId, string a_lastKey)
    {
        // Launches only when no scene controller exists, so what a test has already stored, such
        // as the fish card, is kept.
        if (SceneController.Inst == null) LaunchGame();
        Storage.ScenesStarted = 40;
        PlayerPrefs.SetInt(a_lastKey, 0);
        ReloadMap();
        MissionQueueItem? button = null;
        // The tap is sent to a screen position, so finding the button is not enough: the column
        // must be unlocked and no panel open.
        Assert.True(GameHost.StepUntil(() =>
        {
            button = MissionQueueController.Inst?._itemControllers.FirstOrDefault(b => b.Mission?.id == a_missionId);
            return button != null && !MissionQueueController.Inst!._locked && !GlobalUICanvas.AnyPanelsOpen;
        }, 600), "the mission column never offered mission " + a_missionId);
        GameHost.Step(60); // the button has dropped into its slot
        return button!;
    }

    private void Press(DisplayObject a_element)
    {
        backend.QueueTap(ScreenCentre(a_element));
        GameHost.Step(3);
    }

    private static void CloseTutorial() { if (TutorialPopup.Inst is { IsShowing: true } t) t.Close(); }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_digging_game_from_its_mission_button_to_a_win_or_a_loss_and_back_to_the_map(bool a_win)
    {
        LaunchGame();
        if (!a_win) Storage.tutorialShown(DiggingGame.TUTORIAL);
        int chests = Chests;
        DiggingGame? game = null;
        for (int attempt = 0; ; attempt++)
        {
            // Attempts 0 to 11 may look for a losing field; a winning case leaves the loop on the
            // first.
            Assert.True(attempt < 12, "no losing field in twelve games");
            Press(ButtonFor(Mission.DIG_GAME_MISSION_ID, MissionQueueController.LAST_DIG_KEY).displayObject);
            Assert.True(GameHost.StepUntil(() => DiggingGame.Inst is { tileCount: > 0 }, 120), "the button did not open the digging game");
            game = DiggingGame.Inst!;
            if (a_win || DiggingRules.LOSE_ORDERS.Contains(game._rewards)) break;
            // a winnable field: leave without digging, the column keeps offering the game
            MapNeeds.Session.InitComplete = false;
            game.OnExit();
            Assert.True(GameHost.StepUntil(OnMap, 600));
        }
        // IsGameOver must read false before digging starts, or the loop below would stop at its
        // first tile with nothing dug.
        Assert.True(GameHost.StepUntil(() => { CloseTutorial(); return !game.IsGameOver; }, 400));
        foreach (var tile in game.tiles.Where(t => t.Kind == DigTileKind.Diggable).ToList())
        {
            // A tile can take several taps, so it is tapped until done or until the game ends,
            // with a frame after each tap.
            while (!tile.done && !game.IsGameOver) { tile.OnTap(); GameHost.Step(1); }
            if (game.IsGameOver) break;
        }
        Assert.Equal(a_win ? DigOutcome.Won : DigOutcome.Lost, game.Round!.Outcome);
        if (!a_win)
        {
            // A loss stops at the retry popup first, and closing that turns the retry down and
            // leads back to the map.
            Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(RetryPopup.PANEL_ID), 400));
            MapNeeds.Session.InitComplete = false;
            game.retryPopup!.OnCloseButton();
        }
        else MapNeeds.Session.InitComplete = false;
        Assert.True(GameHost.StepUntil(OnMap, 900), "the game never went back to the map");
        GameHost.Step(180);
        // Chests counts a chest both in the inventory and open on the map, so it does not matter
        // which of the two a win has reached by now.
        Assert.Equal(chests + (a_win ? 1 : 0), Chests);
        // the game was played: the column stops offering it for the next thirty plays
        Assert.Equal(40, PlayerPrefs.GetInt(MissionQueueController.LAST_DIG_KEY, 0));
        Assert.DoesNotContain(MissionQueueController.Inst!._itemControllers, b => b.Mission?.id == Mission.DIG_GAME_MISSION_ID);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fish_game_from_its_mission_button_to_a_bingo_or_garbage_and_back_to_the_map(bool a_win)
    {
        LaunchGame();
        var card = BingoRules.Deal(new Random(21));
        int missing = card.Take(5).First(v => v < BingoRules.CAUGHT);
        // Marks the first five cells as caught by adding CAUGHT, except the missing one, so a
        // single fish completes the row. Cells already at CAUGHT or above are skipped, or they
        // would be raised twice.
        for (int i = 0; i < 5; i++) if (card[i] != missing && card[i] < BingoRules.CAUGHT) card[i] += BingoRules.CAUGHT;
        Storage.Data!.CardData = card;
        int chests = Chests;
        Press(ButtonFor(Mission.FISH_GAME_MISSION_ID, MissionQueueController.LAST_FISH_KEY).displayObject);
        Assert.True(GameHost.StepUntil(() => FishGame.Inst != null, 120), "the button did not open the fish game");
        var game = FishGame.Inst!;
        // The play is recorded as soon as the game opens, before anything is caught.
        Assert.Equal(40, PlayerPrefs.GetInt(MissionQueueController.LAST_FISH_KEY, 0));
        Assert.True(GameHost.StepUntil(() => { CloseTutorial(); return game._tapToStart; }, 400), "the card never landed");
        backend.QueueTap(new Vector2(360, 1150));
        Assert.True(GameHost.StepUntil(() => game.scrollPerFrame != 0, 300));
        game.nextFishIn = 0; // the sea sends only what the test puts in the hook's way
        var hook = game.hook!.displayObject.position;
        if (a_win)
        {
            var fish = game.FishTypes!(missing);
            fish.game = game;
            // Speed and position are written after StartFish, so nothing it sets up can override
            // them. With speed 0 the fish waits 1.5 units below the hook.
            fish.StartFish(missing, true);
            fish.speed = 0;
            fish.displayObject.position = hook - new Vector3(0, 1.5f, 0);
        }
        else
        {
            var g = game.garbageTemplate!();
            g.game = game;
            g.StartGarbage(false);
            g.speed = 0;
            g.displayObject.position = hook - new Vector3(0, 1.5f, 0);
        }
        MapNeeds.Session.InitComplete = false;
        if (!a_win)
        {
            // A loss may end in either popup, so the wait accepts both and the one that is open
            // gets closed.
            Assert.True(GameHost.StepUntil(() => GlobalUICanvas.IsPanelOpen(FishRetryPopup.PANEL_ID) || GlobalUICanvas.IsPanelOpen(FishGameOverPopup.PANEL_ID), 600));
            if (GlobalUICanvas.IsPanelOpen(FishRetryPopup.PANEL_ID)) game.retryPopup!.OnCloseButton();
            else game.gameOverPopup!.OnBackToMap();
        }
        Assert.True(GameHost.StepUntil(OnMap, 1500), "the game never went back to the map");
        GameHost.Step(180);
        Assert.Equal(chests + (a_win ? 1 : 0), Chests);
        // A win empties the card, while a loss keeps all 25 cells.
        Assert.Equal(a_win ? 0 : 25, Storage.Data!.CardData.Length);
    }
}
