using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.Match3;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The real game: from the map into the battle, played by taps to a win, and the chest back on the map.</summary>
public class Match3ScenarioTests : MapTest
{
    public Match3ScenarioTests()
    {
        BoardController.ResetStatics();
        Match3Art.Reset();
    }

    public override void Dispose()
    {
        BoardController.ResetStatics();
        base.Dispose();
    }

    private void TapScreen(Vector2 a_fromBottom)
    {
        backend.QueueTap(new Vector2(a_fromBottom.X, backend.ScreenHeight - a_fromBottom.Y));
        GameHost.Step(3);
    }

    private void TapUI(DisplayObject a_obj) => TapScreen(RectTransformUtility.ToScreenPoint(RectTransform.Of(a_obj)));

    private static bool Resting(BoardController a_board) =>
        BoardController.BusyCounter == 0 && a_board.state is BoardController.BoardState.ready or BoardController.BoardState.init;

    /// <summary>The swap that clears most keys, else any swap; a bomb when that is all there is.</summary>
    private static (int, int)? ChooseMove(Match3Logic a_logic, out int a_bomb)
    {
        a_bomb = a_logic.pieces().Where(p => p.item == Match3Logic.BOMBPIECE).Select(p => p.id).DefaultIfEmpty(-1).First();
        (int, int)? best = null;
        int bestKeys = -1;
        foreach (var (a, b) in a_logic.possibleSwaps())
        {
            a_logic.swapPlaces(a, b);
            a_logic.lookForCombos(false);
            int keys = a_logic.combos.SelectMany(c => c).Count(id => a_logic.getItemFor(id) == BoardController.KEYPIECE);
            a_logic.combos.Clear();
            a_logic.swapPlaces(a, b);
            if (keys > bestKeys) { bestKeys = keys; best = (a, b); }
        }
        if (bestKeys <= 0 && a_bomb >= 0) return null;
        a_bomb = -1;
        return best;
    }

    [Theory]
    // seeded plays: with 3 the keys come first and the retry popup offers more; with 1 every counter fills
    // before the steps run out, so the battle goes straight to the game over
    [InlineData(3)]
    [InlineData(1)]
    public void From_the_map_into_the_battle_played_to_a_win_and_the_chest_arrives_on_the_map(int a_seed)
    {
        Rand.InitState(a_seed);
        // no video to watch on this machine: a retry is granted at once
        AdSdk.Inst = new ScriptedAdSdk { rewardedReady = false };
        LaunchGame();
        int scenes = Storage.ScenesStarted;
        int chests = Storage.CountInventoryItem("treasure_chest", false);
        int coins = Storage.Coins;

        // the mission button hands the battle's code over and loads its scene
        CoreGameData.CurrentScene = -5;
        MapNeeds.LoadPlayScene(Match3Scene.NAME);
        Assert.True(GameHost.StepUntil(() => BoardController.Inst is { _logic: not null }, 300), "the battle never opened");
        var board = BoardController.Inst!;
        Assert.Equal(-5, CoreGameData.CurrentScene);
        Assert.Equal(scenes, PlayerPrefs.GetInt(BoardController.LAST_PLAYED_KEY));
        if (GameHost.StepUntil(() => TutorialPopup.Inst is { IsShowing: true }, 60))
        {
            Assert.True(board.gamePaused);
            TutorialPopup.Inst!.Close();
        }
        Assert.True(GameHost.StepUntil(() => !board.gamePaused && Resting(board), 600));

        var keys = board.Targets[BoardController.KEYPIECE];
        int moves = 0, retries = 0;
        // the battle ends with the keys in hand: at the retry popup, or straight at the game over when every counter is full
        for (; moves < 1500 && !(keys.IsDone && (board.retryPopup!.isShown || board.gameOver!.isShown)); moves++)
        {
            if (board.retryPopup!.isShown)
            {
                GameHost.Step(40);
                TapUI(board.retryPopup.retryButton!.displayObject);
                Assert.True(GameHost.StepUntil(() => !board.retryPopup.isShown && !board.gamePaused, 120), "the retry did not give steps");
                Assert.Equal(15, board.stepCounter);
                retries++;
                continue;
            }
            if (board.stepCounter == 0)
            {
                Assert.True(GameHost.StepUntil(() => board.retryPopup.isShown || board.gameOver!.isShown, 400), "the battle did not end with its steps");
                continue;
            }
            Assert.True(GameHost.StepUntil(() => Resting(board), 900), "the board never came to rest");
            var move = ChooseMove(board.logic, out int bomb);
            if (bomb >= 0) TapScreen(board.ScreenPointOf(bomb));
            else
            {
                Assert.NotNull(move);
                var (a, b) = move!.Value;
                TapScreen(board.ScreenPointOf(a));
                TapScreen(board.ScreenPointOf(b));
                Assert.True(board.isSwapMade || board.state != BoardController.BoardState.ready, "the swap was not taken");
            }
            GameHost.StepUntil(() => Resting(board) && !board._pieces.Values.Any(p => !p.destroyed && p.IsFlying), 900);
        }
        Assert.True(keys.IsDone, "25 keys were not collected in " + moves + " moves");
        Assert.True(board.retryPopup!.isShown || board.gameOver!.isShown, $"after {moves} moves: steps {board.stepCounter}, state {board.state}, busy {BoardController.BusyCounter}, paused {board.gamePaused}");
        Assert.True(Storage.Coins >= coins + board.Targets.Where(t => t.IsDone).Sum(t => t._coinValue));
        if (board.retryPopup.isShown)
        {
            Assert.Equal(Data.Translations.translate("match3_retry2"), board.retryPopup.caption!.text);
            GameHost.Step(40);
            TapUI(board.retryPopup.closeButton!.displayObject);
        }
        else Assert.All(board.Targets, t => Assert.True(t.IsDone));
        var over = board.gameOver!;
        Assert.True(GameHost.StepUntil(() => over.isShown, 120));
        Assert.Equal("True", over.record["chest"]);
        Assert.Equal(retries.ToString(), over.record["retries"]);
        GameHost.Step(40);
        TapUI(over.winCloseButton!.displayObject);

        // the map grants the chest as it loads
        Assert.True(GameHost.StepUntil(OnMap, 900), "not back on the map");
        Assert.True(GameHost.StepUntil(() => Economy.TreasureChestReward.Inst is { IsShown: true }, 600), "no chest on the map");
        Assert.Equal(Economy.TreasureChestReward.RewardType.Match3Game, Economy.TreasureChestReward.Type);
        Assert.Equal(chests, Storage.CountInventoryItem("treasure_chest", false));
        Assert.Equal("", MapNeeds.Session.RewardOnLoadMap);
        Assert.Equal(-5, CoreGameData.CurrentScene);
    }
}
