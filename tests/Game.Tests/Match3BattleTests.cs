/*
 * Plays whole battles on the headless backend and checks what the player would see. Match3Test is
 * the shared base: OpenBattle loads the scene and waits for it to rest, ResetBoard with a
 * DeadField variant then gives a known field, TapCell turns a cell into a screen tap, and Settle
 * runs frames until the cascade is over. The battle lives in statics (BoardController.Inst,
 * BusyCounter), so they are reset around each test. Match3DamagedArtTests uses the same base but
 * swaps the resource folder for a damaged copy, and expects the map instead of a battle.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Match3;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The battle scene on the headless backend, driven by taps on its screen.</summary>
public abstract class Match3Test : HiddenObjectTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. Inst, BusyCounter
    /// and the loaded art are static and would otherwise carry over from the test before.
    /// </summary>
    protected Match3Test()
    {
        BoardController.ResetStatics();
        Match3Art.Reset();
    }

    public override void Dispose()
    {
        // The board's statics are cleared first, while the base class still has its own set-up in
        // place.
        BoardController.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// Null until the battle scene has started, so use it only after OpenBattle; the ! hides that
    /// from the compiler.
    /// </summary>
    protected static BoardController Board => BoardController.Inst!;

    /// <summary>The battle opened from the map, as the mission button opens it; every piece landed.</summary>
    protected BoardController OpenBattle(Action? a_onMap = null)
    {
        // a_onMap runs between the map and the battle, so a test can change the stored progress
        // that the battle reads when it starts.
        LaunchToMap();
        a_onMap?.Invoke();
        SceneManager.LoadScene(Match3Scene.NAME);
        // Inst can be set before the field has been dealt, so the wait is for _logic as well.
        // Board.logic is usable only from then on.
        Assert.True(GameHost.StepUntil(() => BoardController.Inst is { _logic: not null }, 120), "the battle never started");
        Settle();
        return Board;
    }

    /// <summary>Steps until no piece is busy and the board rests.</summary>
    protected static void Settle(int a_maxFrames = 2000)
    {
        // Three things must hold at once: nothing is counted as busy, the state is ready or init,
        // and no live piece is in flight. Destroyed pieces can stay in _pieces, so they are left
        // out of the flight test. The pattern "is ready or init" is read as one test, so the &&
        // terms apply to both states.
        Assert.True(GameHost.StepUntil(() => BoardController.BusyCounter == 0 && Board.state is BoardController.BoardState.ready or BoardController.BoardState.init
            && !Board._pieces.Values.Any(p => !p.destroyed && p.IsFlying), a_maxFrames), "the board never came to rest: " + Board.state + ", busy " + BoardController.BusyCounter);
    }

    /// <summary>A field of the board's size with no combo and no move (kinds 0, 1, 2 along the diagonals), with some cells replaced.</summary>
    protected static string[] DeadField(params (int x, int y, char kind)[] a_changes)
    {
        // The row count comes from the running board, so a field can be made only once the battle
        // is open.
        var b = Board;
        var rows = new char[b._rows][];
        for (int y = 0; y < b._rows; y++)
        {
            rows[y] = new char[b._columns];
            // Each row is the one above shifted by one: 0 1 2 0 1 2 0 1, then 1 2 0 1 2 0 1 2.
            // Neighbours always differ, and no single swap brings three equal kinds into line.
            for (int x = 0; x < b._columns; x++) rows[y][x] = (char)('0' + (x + y) % 3);
        }
        // Changes are applied in order, so a later one wins for the same cell. Rows count from the
        // top, and a cell outside the board throws.
        foreach (var (x, y, k) in a_changes) rows[y][x] = k;
        return rows.Select(r => new string(r)).ToArray();
    }

    protected void TapCell(int a_x, int a_row)
    {
        // a_row counts from the top, unlike the default of getPosFor, which counts from the
        // bottom. An empty cell gives a negative id and fails here with its position, before a
        // view is looked up.
        int id = Board.logic.getPieceIdAt(a_x, a_row);
        Assert.True(id >= 0, "no piece at " + a_x + ", " + a_row);
        Tap(Board.ScreenPointOf(id));
    }

    /// <summary>Swapping (2, 1) up into (2, 0) makes three 0s in the top row.</summary>
    protected static string[] ThreeField() => DeadField((1, 0, '0'), (3, 0, '5'));
    /// <summary>The same swap makes four.</summary>
    protected static string[] FourField() => DeadField((1, 0, '0'));
    /// <summary>The same swap makes five.</summary>
    protected static string[] FiveField() => DeadField((1, 0, '0'), (4, 0, '0'));

    /// <summary>
    /// Asks the logic again on each call, so after a swap or a fall it gives the piece that is in
    /// the cell now. To follow one piece, keep its id or its view instead.
    /// </summary>
    protected MonsterController PieceAt(int a_x, int a_row) => Board._pieces[Board.logic.getPieceIdAt(a_x, a_row)];
}

/// <summary>
/// Tests that need a certain move lay out the field first, because the dealt one is random.
/// Expected counts taken after a cascade are lower bounds, since refilled pieces can form further
/// combos.
/// </summary>
public class Match3BattleTests : Match3Test
{
    [Fact]
    public void The_battle_starts_with_thirty_steps_seven_counters_and_a_full_board()
    {
        // The value 17 is stored before the scene loads, so finding it again under LAST_PLAYED_KEY
        // shows that the battle copied it on starting.
        var b = OpenBattle(() => Storage.ScenesStarted = 17);
        Assert.Equal(-5, CoreGameData.CurrentScene);
        Assert.Equal(17, PlayerPrefs.GetInt(BoardController.LAST_PLAYED_KEY));
        Assert.Equal(30, b.stepCounter);
        Assert.Equal("30", b.StepCounter!.text);
        Assert.Equal(8, b._columns);
        // The number of rows may vary, which is why the tests multiply by _rows instead of using a
        // fixed board size.
        Assert.InRange(b._rows, 7, 14);
        Assert.Equal(new[] { 100, 100, 100, 80, 40, 40, 25 }, b.Targets.Select(t => t._needed));
        // The values run in the order of the kinds. The last is the key counter, which pays 0
        // coins because the keys win the chest.
        Assert.Equal(new[] { 20, 20, 20, 50, 100, 200, 0 }, b.Targets.Select(t => t._coinValue));
        Assert.All(b.Targets, t => Assert.False(t.coinText!.displayObject.activeSelf));
        Assert.Equal(8 * b._rows, b._pieces.Values.Count(p => !p.destroyed));
        Assert.False(b.gamePaused);
        // every piece rests in its own cell, inside the band between the bars
        foreach (var p in b.logic.pieces())
        {
            // The position counts rows from the bottom here, and CellCentre expects it that way.
            // Passing true would turn the board upside down.
            var pos = b.logic.getPosFor(p.id)!.Value;
            var centre = b.CellCentre(pos.x, pos.y);
            var at = b._pieces[p.id].displayObject.localPosition;
            Assert.True(Vector2.Distance(centre, new Vector2(at.X, at.Y)) < 1e-4f);
            Assert.True(centre.Y > b._availableSpace.yMin && centre.Y < b._availableSpace.yMax);
        }
        Assert.Empty(b.logic.deletePieces);
    }

    [Theory]
    // steps before the swap, steps after it settles, whether the battle then ends
    [InlineData(30, 30, false)]
    [InlineData(2, 2, false)]
    [InlineData(1, 0, true)]
    public void A_swap_that_makes_no_combo_goes_back_and_returns_its_step_unless_it_was_the_last(int a_steps, int a_after, bool a_ends)
    {
        var b = OpenBattle();
        // The swap made below, (5, 5) with (6, 5), exchanges a 1 and a 2. Each then has just one
        // equal neighbour in its new column, so no three forms and the swap goes back.
        b.ResetBoard(ThreeField());
        b.setStepCounter(a_steps);
        // The layout is compared by kinds, so it shows that both pieces are back in their cells.
        var before = b.logic.layout();
        TapCell(5, 5);
        TapCell(6, 5);
        Assert.True(b.isSwapMade);
        Settle();
        Assert.Equal(before, b.logic.layout());
        Assert.Equal(a_after, b.stepCounter);
        Assert.Null(b._selectedGem1);
        Assert.False(b.isSwapMade);
        // The retry popup comes some time after the board has settled. The 150 frames give it that
        // time in the last case, and in the others they show that it stays away.
        GameHost.Step(150);
        Assert.Equal(a_ends, b.retryPopup!.isShown);
        Assert.Equal(a_ends, b.gamePaused);
    }

    [Theory]
    // a four made by swapping leaves its bomb on the swapped piece that belongs to the combo,
    // whether that piece was selected first or second
    [InlineData(2, 1, 2, 0)]
    [InlineData(2, 0, 2, 1)]
    public void A_four_made_by_a_swap_leaves_its_bomb_on_the_swapped_piece(int a_x1, int a_y1, int a_x2, int a_y2)
    {
        var b = OpenBattle();
        b.ResetBoard(FourField());
        b.logic.lookForCombos(false);
        Assert.Empty(b.logic.combos);
        // The id is taken before the taps because it travels with the piece. In both cases this 0
        // moves up into the top row, while the 2 that it replaces ends outside the combo and must
        // not become the bomb.
        int mover = b.logic.getPieceIdAt(2, 1);
        TapCell(a_x1, a_y1);
        TapCell(a_x2, a_y2);
        Settle();
        Assert.Equal(Match3Logic.BOMBPIECE, b.logic.getItemFor(mover));
        Assert.True(b._pieces[mover]._isBomb);
        Assert.False(b._pieces[mover].destroyed);
        // The logic now has the piece as BOMBPIECE, while its view keeps the monster kind 0. That
        // kind decides which counter the piece adds to.
        Assert.Equal(0, b._pieces[mover]._type);
        Assert.Single(b.logic.pieces(), p => p.item == Match3Logic.BOMBPIECE);
        Assert.Equal(29, b.stepCounter);
        // the bomb's copy flew to counter 0 with the other three
        Assert.True(GameHost.StepUntil(() => b.Targets[0]._collected >= 4, 300));
    }

    /// <summary>
    /// The row of five gives one bomb like the row of four. The piece that turns into a bomb is
    /// counted too, so the counter is expected to reach the full length of the line.
    /// </summary>
    [Theory]
    // field, bombs made
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    public void Only_a_line_of_four_or_more_leaves_a_bomb_and_only_one(int a_length, int a_bombs)
    {
        var b = OpenBattle();
        b.ResetBoard(a_length switch { 3 => ThreeField(), 4 => FourField(), _ => FiveField() });
        TapCell(2, 1);
        TapCell(2, 0);
        Settle();
        Assert.Equal(a_bombs, b.logic.pieces().Count(p => p.item == Match3Logic.BOMBPIECE));
        // The copies reach the counter after the board has come to rest, so this needs its own
        // wait. The test is >= because a cascade may add more of kind 0.
        Assert.True(GameHost.StepUntil(() => b.Targets[0]._collected >= a_length, 300));
    }

    [Fact]
    public void A_cascade_that_makes_another_combo_counts_the_chain_and_shows_it()
    {
        var b = OpenBattle();
        // the three of kind 3 in row 5 clears, and the 4 4 above drop beside the 4 at (3, 5)
        b.ResetBoard(DeadField((0, 5, '3'), (1, 5, '3'), (2, 5, '5'), (3, 5, '4'), (2, 6, '3'), (1, 4, '4'), (2, 4, '4')));
        // The field must start without a combo, or a clear that no tap caused could raise the
        // chain.
        b.logic.lookForCombos(false);
        Assert.Empty(b.logic.combos);
        // The tap pair lifts the 3 from row 6 into row 5, giving 3 3 3 4. When the threes clear,
        // row 4 with its 1 4 4 drops by one, and row 5 reads 1 4 4 4.
        TapCell(2, 6);
        TapCell(2, 5);
        Assert.True(GameHost.StepUntil(() => b.chain >= 2, 300), "no second combo");
        Assert.True(b.chainLabel!.displayObject.activeInHierarchy);
        Assert.StartsWith("Combo x", b.chainLabel.text);
        Settle();
        Assert.True(b.longestChain >= 2);
        // The whole chain costs the one step of the swap that began it.
        Assert.Equal(29, b.stepCounter);
        // the player's next move starts a new count
        var swap = b.logic.possibleSwaps(true)[0];
        // The pieces are tapped directly, without a screen point or a frame in between, so the
        // chain is read before the new swap can make a combo.
        b.gemTapped(b._pieces[swap.id1]);
        b.gemTapped(b._pieces[swap.id2]);
        Assert.Equal(0, b.chain);
    }

    [Fact]
    public void Tapping_a_bomb_costs_a_step_and_a_blast_sets_off_the_next_bomb_a_moment_later()
    {
        var b = OpenBattle();
        // The bombs are placed as a chain. The first at (2, 3) reaches the second along row 3, and
        // the second reaches the third up column 6. The third shares no row or column with the
        // first, so only the second can set it off.
        b.ResetBoard(DeadField((2, 3, '7'), (6, 3, '7'), (6, 0, '7')));
        int first = b.logic.getPieceIdAt(2, 3), second = b.logic.getPieceIdAt(6, 3), third = b.logic.getPieceIdAt(6, 0);
        Assert.True(b._pieces[first]._isBomb);
        TapCell(2, 3);
        // The step is taken at the tap itself, before any frame of the blast has settled.
        Assert.Equal(29, b.stepCounter);
        // the row is cleared at once; the second bomb waits its turn, then the third
        Assert.Null(b.logic.getPosFor(first));
        Assert.NotNull(b.logic.getPosFor(second));
        // The limit of 40 frames keeps the delay between two bombs short, while the check before
        // it shows that there is a delay at all.
        Assert.True(GameHost.StepUntil(() => b.logic.getPosFor(second) == null, 40));
        Assert.NotNull(b.logic.getPosFor(third));
        Assert.True(GameHost.StepUntil(() => b.logic.getPosFor(third) == null, 40));
        Settle();
        // Bombs set off by another blast cost no further step.
        Assert.Equal(29, b.stepCounter);
        // After the refill the field is full again, with no cell left empty by the overlapping
        // blasts.
        Assert.Equal(8 * b._rows, b.logic.pieces().Count());
        b.logic.lookForCombos(false);
        Assert.Empty(b.logic.combos);
        // each bomb kept its monster kind and counted there
        Assert.True(GameHost.StepUntil(() => b.Targets.Sum(t => t._collected) >= b._rows * 2, 600));
    }

    [Theory]
    [InlineData(5, 200)]
    [InlineData(4, 100)]
    [InlineData(0, 20)]
    public void Completing_a_monster_counter_pays_its_coins_at_once_and_keeps_them(int a_counter, int a_coins)
    {
        var b = OpenBattle();
        int coins = Storage.Coins;
        var t = b.Targets[a_counter];
        // Stops one short of the goal. The label counts down what is still missing, so it must
        // read 1 and no coins may have been paid yet.
        for (int i = 0; i < t._needed - 1; i++) t.Add();
        Assert.Equal(coins, Storage.Coins);
        Assert.Equal("1", t.countLabel!.text);
        t.Add();
        Assert.True(t.IsDone);
        Assert.Equal(coins + a_coins, Storage.Coins);
        Assert.True(t.coinText!.displayObject.activeSelf);
        Assert.Equal(a_coins.ToString(), t.coinText.text);
        Assert.False(t.countLabel.displayObject.activeSelf);
        Assert.Same(b.MonsterSprites[a_counter].prize, t.image!.sprite);
        // A further piece on a finished counter must not pay a second time.
        t.Add();
        Assert.Equal(coins + a_coins, Storage.Coins);
        // closing the battle later takes nothing back
        b.OnCloseFromUI();
        GameHost.Step(40);
        b.gameOver!.OnCloseButton();
        Assert.True(GameHost.StepUntil(OnMap, 300));
        Assert.Equal(coins + a_coins, Storage.Coins);
    }

    [Fact]
    public void With_every_counter_done_and_steps_left_play_goes_on_and_pieces_pop_instead_of_flying()
    {
        var b = OpenBattle();
        // This also finishes the key counter, so the end below counts as a win. With nothing left
        // to collect, the retry is not offered; with only the keys done it still is.
        foreach (var t in b.Targets) while (!t.IsDone) t.Add();
        b.ResetBoard(ThreeField());
        TapCell(2, 1);
        TapCell(2, 0);
        Settle();
        Assert.Equal(29, b.stepCounter);
        Assert.False(b.gamePaused);
        Assert.False(b.gameOver!.isShown);
        // The three cleared pieces were not added: a finished counter stays exactly at its goal.
        Assert.All(b.Targets, t => Assert.Equal(t._needed, t._collected));
        // the battle only ends with the steps
        b.setStepCounter(0);
        Assert.True(GameHost.StepUntil(() => b.gameOver.isShown, 300));
        Assert.Equal("game_over", b.gameOver.reason);
        Assert.True(b.gameOver.winCloseButton!.displayObject.activeSelf);
        Assert.False(b.retryPopup!.isShown);
    }

    /// <summary>
    /// a_answer matters only when an ad is ready. Without one the retry is granted at once and no
    /// callback is left waiting, so the last case gets its steps in spite of its Unavailable
    /// answer.
    /// </summary>
    [Theory]
    // ad ready and watched, ad ready but declined, no ad at all (granted at once)
    [InlineData(true, RewardedAdResult.Granted, true)]
    [InlineData(true, RewardedAdResult.Declined, false)]
    [InlineData(true, RewardedAdResult.Unavailable, false)]
    [InlineData(false, RewardedAdResult.Unavailable, true)]
    public void The_retry_gives_exactly_fifteen_steps_or_ends_the_battle(bool a_adReady, RewardedAdResult a_answer, bool a_retried)
    {
        var ads = new ScriptedAdSdk { rewardedReady = a_adReady };
        // The scripted SDK must be in place before the retry button asks for an ad. It keeps the
        // callbacks in pending, so the test decides when and how each ad ends.
        AdSdk.Inst = ads;
        var b = OpenBattle();
        b.setStepCounter(0);
        Assert.True(GameHost.StepUntil(() => b.retryPopup!.isShown, 300));
        Assert.Equal(Data.Translations.translate("match3_retry"), b.retryPopup!.caption!.text);
        GameHost.Step(40);
        TapButton(b.retryPopup.retryButton!.displayObject);
        if (a_adReady)
        {
            Assert.Single(ads.pending);
            ads.pending[0](a_answer);
        }
        GameHost.Step(30);
        Assert.False(b.retryPopup.isShown);
        if (a_retried)
        {
            // The counter stood at 0, and the retry brings it to 15, not back to the 30 of a new
            // battle.
            Assert.Equal(15, b.stepCounter);
            Assert.False(b.gamePaused);
            Assert.False(b.gameOver!.isShown);
            // and again: retries have no limit, and each leaves exactly 15
            b.setStepCounter(0);
            Assert.True(GameHost.StepUntil(() => b.retryPopup.isShown, 300));
            GameHost.Step(40);
            TapButton(b.retryPopup.retryButton!.displayObject);
            // With no ad ready the list is empty and nothing is called, because that retry was
            // already granted by the tap.
            ads.pending.LastOrDefault()?.Invoke(RewardedAdResult.Granted);
            GameHost.Step(30);
            Assert.Equal(15, b.stepCounter);
            Assert.Equal(2, b._retriesUsed);
        }
        else
        {
            Assert.True(b.gameOver!.isShown);
            Assert.Equal("False", b.gameOver.record["chest"]);
            // Going back makes no sense once the retry has been refused with no steps left, so
            // that button is hidden.
            Assert.False(b.gameOver.backButton!.displayObject.activeSelf);
        }
    }

    [Fact]
    public void With_the_keys_the_retry_offers_more_and_closing_wins_the_chest()
    {
        var b = OpenBattle();
        // Targets is indexed by piece kind, so the key kind is also the position of its counter.
        var keys = b.Targets[BoardController.KEYPIECE];
        while (!keys.IsDone) keys.Add();
        int coins = Storage.Coins;
        Assert.Equal(coins, Storage.Coins); // the key counter pays no coins
        Assert.False(keys.coinText!.displayObject.activeSelf);
        b.setStepCounter(0);
        Assert.True(GameHost.StepUntil(() => b.retryPopup!.isShown, 300));
        // The caption differs from the plain retry because the chest is already won and more steps
        // can only add to it.
        Assert.Equal(Data.Translations.translate("match3_retry2"), b.retryPopup!.caption!.text);
        GameHost.Step(40);
        TapButton(b.retryPopup.closeButton!.displayObject);
        // Closing the retry hands over to the game over popup. Waiting for both conditions makes
        // sure that one has gone before the other is used.
        Assert.True(GameHost.StepUntil(() => b.gameOver!.isShown && !b.retryPopup.isShown, 60));
        var g = b.gameOver!;
        Assert.True(g.winCloseButton!.displayObject.activeSelf);
        Assert.False(g.closeButton!.displayObject.activeSelf);
        Assert.False(g.backButton!.displayObject.activeSelf);
        // The key row stands for the chest, so it shows a text and no coin icon. Row 0 was not
        // finished and is drawn without colour.
        Assert.Equal(">>>", g.rows[6].value!.text);
        Assert.False(g.rows[6].coinIcon!.displayObject.activeSelf);
        Assert.True(g.rows[6].achieved);
        Assert.False(g.rows[0].achieved);
        Assert.Equal(SpriteEffect.Desaturate, g.rows[0].image!.effect);
        GameHost.Step(40);
        TapButton(g.winCloseButton.displayObject);
        var ev = analytics.events.Last(e => e.name == "match3_gameover");
        // The event data are strings, also for numbers and flags. Coins are 0 because the only
        // finished counter is the one that pays none.
        Assert.Equal(("game_over", "True", "0", "0"), (ev.data!["reason"], ev.data["chest"], ev.data["coins"], ev.data["retries"]));
        Assert.True(GameHost.StepUntil(OnMap, 300));
    }

    [Fact]
    public void Closing_during_a_cascade_opens_the_game_over_and_back_returns_to_play_with_nothing_reset()
    {
        var b = OpenBattle();
        b.ResetBoard(ThreeField());
        TapCell(2, 1);
        TapCell(2, 0);
        GameHost.Step(15);
        // Guards the test itself: if the board were already at rest after 15 frames, closing now
        // would prove nothing about a running cascade.
        Assert.True(BoardController.BusyCounter > 0 || b.state != BoardController.BoardState.ready, "no cascade running");
        b.OnCloseFromUI();
        GameHost.Step(2);
        var g = b.gameOver!;
        Assert.True(g.isShown);
        Assert.Equal("user_cancel", g.reason);
        Assert.True(g.backButton!.displayObject.activeSelf);
        Assert.True(g.closeButton!.displayObject.activeSelf);
        Assert.False(g.winCloseButton!.displayObject.activeSelf);
        var back = RectTransform.Of(g.backButton.displayObject).anchoredPosition;
        // The two buttons stand at the same height and at mirrored distances from the centre,
        // which matters only when both are shown.
        Assert.Equal(new Vector2(-back.X, back.Y), RectTransform.Of(g.closeButton.displayObject).anchoredPosition);
        // the cascade goes on under the popup; a tap there does not reach the board
        Settle();
        // The field has settled, so this piece would accept a tap if the popup did not hold it
        // back. The same cell is tapped again after the popup closes, and then it is selected.
        Tap(b.ScreenPointOf(b.logic.getPieceIdAt(4, 4)));
        Assert.Null(b._selectedGem1);
        GameHost.Step(30);
        TapButton(g.backButton.displayObject);
        GameHost.Step(30);
        Assert.False(g.isShown);
        // The swap made before closing stays paid, and its three pieces stay counted.
        Assert.Equal(29, b.stepCounter);
        Assert.False(b.gamePaused);
        Assert.True(b.Targets[0]._collected >= 3);
        TapCell(4, 4);
        Assert.NotNull(b._selectedGem1);
    }

    [Fact]
    public void The_back_key_asks_to_leave_and_a_second_press_plays_on()
    {
        var b = OpenBattle();
        backend.QueueKey(KeyCode.Escape);
        GameHost.Step(3);
        Assert.True(b.gameOver!.isShown);
        Assert.Equal("user_cancel", b.gameOver.reason);
        GameHost.Step(40);
        // While the popup is open the same key acts as its back button, not as a confirmation to
        // leave.
        backend.QueueKey(KeyCode.Escape);
        GameHost.Step(30);
        Assert.False(b.gameOver.isShown);
        Assert.False(b.gamePaused);
        Assert.Equal(Match3Scene.NAME, SceneManager.GetActiveScene()?.name);
    }

    [Fact]
    public void Closing_with_the_last_step_spent_does_not_stack_the_retry_over_the_game_over()
    {
        var b = OpenBattle();
        b.setStepCounter(0);
        b.OnCloseFromUI();
        // Zero steps would normally bring up the retry, so the wait is long enough for it to
        // appear if the game over popup did not block it.
        GameHost.Step(200);
        Assert.True(b.gameOver!.isShown);
        Assert.False(b.retryPopup!.isShown);
        // The retry was only put off. Back in play the counter is still 0, so it is offered now.
        b.gameOver.OnBackButton();
        Assert.True(GameHost.StepUntil(() => b.retryPopup.isShown, 300));
    }

    [Fact]
    public void Taps_on_busy_pieces_are_ignored_and_resting_pieces_are_taken_during_a_cascade()
    {
        var b = OpenBattle();
        b.ResetBoard(ThreeField());
        TapCell(2, 1);
        TapCell(2, 0);
        // the refill of the top row drops in while the board works
        Assert.True(GameHost.StepUntil(() => b.state == BoardController.BoardState.checkcombos && PieceAt(0, 0).IsBusy && !PieceAt(0, 0).IsBeingDestroyed, 120));
        // The loop waited for a busy piece in the top left cell that is not being destroyed, so
        // this is a new one still dropping in and not one of the cleared threes.
        var falling = PieceAt(0, 0);
        b.gemTapped(falling);
        Assert.Null(b._selectedGem1);
        Assert.False(falling.IsSelected);
        // Column 6 lies clear of columns 0 to 2, where the combo was, so this piece has not moved
        // and may be selected while the board still works.
        var resting = PieceAt(6, 4);
        Assert.False(resting.IsBusy);
        b.gemTapped(resting);
        Assert.Same(resting, b._selectedGem1);
        b.gemTapped(PieceAt(7, 4));
        Assert.True(b.isSwapMade);
        // One step went to the first swap and one to this. It is read before Settle, because this
        // swap of a 1 and a 2 makes no combo and its step comes back.
        Assert.Equal(28, b.stepCounter);
        Settle();
    }

    [Fact]
    public void A_selection_that_starts_to_move_is_dropped_before_the_next_tap()
    {
        var b = OpenBattle();
        b.ResetBoard(DeadField());
        var first = PieceAt(3, 3);
        b.gemTapped(first);
        Assert.Same(first, b._selectedGem1);
        first.MoveTo(first.displayObject.localPosition.Y - 0.64f, 0f, false); // it falls now
        // The first piece is moving, so the old selection no longer counts and this tap selects
        // its own piece. Keeping it would start a swap with a piece on its way elsewhere.
        b.gemTapped(PieceAt(4, 3));
        Assert.False(b.isSwapMade);
        Assert.Equal(30, b.stepCounter);
        Assert.Same(PieceAt(4, 3), b._selectedGem1);
    }

    [Fact]
    public void A_dead_board_is_shuffled_and_play_goes_on()
    {
        var b = OpenBattle();
        b.ResetBoard(DeadField());
        Assert.False(b.logic.hasPlayerMove());
        // Sorted, because a shuffle changes the order of the cells but must keep the same pieces.
        var ids = b.logic.pieces().Select(p => p.id).OrderBy(i => i).ToList();
        // a failed swap runs the board to rest, which finds it dead
        TapCell(0, 0);
        TapCell(1, 0);
        Settle();
        // One shuffle is enough, and the counter would show it if the board had been shuffled
        // again on its way to rest.
        Assert.Equal(1, b.reshuffles);
        Assert.True(b.logic.hasPlayerMove());
        Assert.Equal(ids, b.logic.pieces().Select(p => p.id).OrderBy(i => i));
        // The views must follow the shuffle in the logic: a picture left in its old cell would
        // answer for the wrong piece.
        foreach (var p in b.logic.pieces())
        {
            var pos = b.logic.getPosFor(p.id)!.Value;
            var at = b._pieces[p.id].displayObject.localPosition;
            Assert.True(Vector2.Distance(b.CellCentre(pos.x, pos.y), new Vector2(at.X, at.Y)) < 1e-4f);
        }
    }

    [Fact]
    public void After_some_idle_seconds_a_possible_move_is_shown_and_a_tap_ends_it()
    {
        var b = OpenBattle();
        b.ResetBoard(ThreeField());
        // At 60 frames a second this stops about half a second before the hint is due, and the
        // next 60 frames go about as far past it.
        GameHost.Step((int)(BoardController.HINT_SECONDS * 60) - 30);
        Assert.Empty(b.hinted);
        GameHost.Step(60);
        Assert.Equal(2, b.hinted.Count);
        Assert.True(b.logic.areSwappable(b.hinted[0].ID, b.hinted[1].ID));
        // The hint is tried out in the logic alone; the pictures do not move. The combos found are
        // cleared and the pieces swapped back, so that the running board does not act on the
        // trial.
        b.logic.swapPlaces(b.hinted[0].ID, b.hinted[1].ID);
        b.logic.lookForCombos(false);
        Assert.NotEmpty(b.logic.combos);
        b.logic.combos.Clear();
        b.logic.swapPlaces(b.hinted[0].ID, b.hinted[1].ID);
        // A hinted piece changes its size to draw the eye, so its scale differs from the normal
        // one at this moment.
        Assert.NotEqual(MonsterController.PICTURE_SCALE, b.hinted[0].picture!.localScale.X);
        TapCell(5, 5);
        Assert.Empty(b.hinted);
    }

    [Theory]
    // world point relative to the board's top-left corner, in cells; the cell hit (column, row) or none
    [InlineData(0.5f, 0.5f, 0, 0)]
    [InlineData(7.5f, 0.5f, 7, 0)]
    [InlineData(0.01f, 0.01f, 0, 0)]
    [InlineData(-0.3f, 0.5f, -1, -1)]   // just left of the board: truncation would give column 0
    [InlineData(0.5f, -0.3f, -1, -1)]   // just above the top: truncation would give row 0
    [InlineData(8.01f, 0.5f, -1, -1)]
    [InlineData(0.5f, 10.01f, -1, -1)]
    [InlineData(3.99f, 9.99f, 3, 9)]
    public void A_tap_selects_the_cell_under_it_and_nothing_off_the_board(float a_cellsRight, float a_cellsDown, int a_x, int a_y)
    {
        // The board is centred on x = 0, so its left edge is at -W / 2, and y falls as the rows go
        // down. The point is therefore the corner plus the cells to the right and minus the cells
        // down.
        const float S = BoardController.TILE_SIZE, W = 8 * S, TOP = 2.7f;
        var hit = BoardController.CellAt(new Vector2(-W / 2 + a_cellsRight * S, TOP - a_cellsDown * S), W, TOP, S, 8, 10);
        Assert.Equal(a_x < 0 ? null : (a_x, a_y), hit);
    }

    [Fact]
    public void Taps_just_outside_the_real_board_select_nothing()
    {
        var b = OpenBattle();
        var corner = b.ScreenPointOf(b.logic.getPieceIdAt(0, 0));
        // Size of one cell on the screen. From the centre of a cell its edge is half of this away,
        // so 0.75 lands a quarter cell outside the board, and 0.4 in both directions is still
        // inside the corner cell.
        float cellPx = Camera.main!.pixelsPerUnit * BoardController.TILE_SIZE;
        Tap(corner + new Vector2(0, cellPx * 0.75f));   // above the top row
        Assert.Null(b._selectedGem1);
        Tap(corner - new Vector2(cellPx * 0.75f, 0));   // left of the first column
        Assert.Null(b._selectedGem1);
        Tap(corner + new Vector2(cellPx * 0.4f, cellPx * 0.4f));
        Assert.Same(PieceAt(0, 0), b._selectedGem1);
    }

    [Fact]
    public void Taps_wait_while_a_panel_is_open_over_the_battle()
    {
        var b = OpenBattle();
        // An open panel is known by its name, so the same name must be closed again before taps
        // reach the board.
        GlobalUICanvas.PanelIsOpen("settings");
        TapCell(3, 3);
        Assert.Null(b._selectedGem1);
        GlobalUICanvas.PanelIsClosed("settings");
        TapCell(3, 3);
        Assert.Same(PieceAt(3, 3), b._selectedGem1);
    }

    [Fact]
    public void A_swipe_onto_a_neighbour_swaps()
    {
        var b = OpenBattle();
        b.ResetBoard(ThreeField());
        var from = b.ScreenPointOf(b.logic.getPieceIdAt(2, 1));
        var to = b.ScreenPointOf(b.logic.getPieceIdAt(2, 0));
        float h = backend.ScreenHeight;
        // The queued pointer counts y from the top of the screen and ScreenPointOf from the
        // bottom, hence h minus y. The pointer goes down on the lower piece, passes the midpoint,
        // and is released on the upper one.
        backend.QueueDown(new Vector2(from.X, h - from.Y));
        backend.QueueDown(new Vector2(from.X, h - (from.Y + to.Y) / 2));
        backend.QueueDown(new Vector2(to.X, h - to.Y));
        backend.QueueUp(new Vector2(to.X, h - to.Y));
        GameHost.Step(5);
        Assert.Equal(29, b.stepCounter);
        Settle();
        Assert.True(GameHost.StepUntil(() => b.Targets[0]._collected >= 3, 300));
    }

    [Fact]
    public void Steps_bring_in_a_new_kind_every_fifth_setting()
    {
        var b = OpenBattle();
        // One weight for each kind, 0 to 7. Kinds 3 to 5 begin at 0 and join later, the keys have
        // 1, and the bombs at index 7 are not dealt.
        Assert.Equal(new[] { 5, 5, 5, 0, 0, 0, 1, 0 }, b._itemWeights);
        // Four calls are enough because the opening of the battle has already counted one. Ten
        // more then bring in kinds 4 and 5.
        for (int i = 0; i < 4; i++) b.setStepCounter(b.stepCounter - 1);
        Assert.Equal(5, b._itemWeights[3]);
        for (int i = 0; i < 10; i++) b.setStepCounter(b.stepCounter - 1);
        Assert.Equal(new[] { 5, 5, 5, 5, 5, 5, 1, 0 }, b._itemWeights);
        // Calls are counted even when the number stays the same. With kinds 0 to 5 all in play,
        // further calls must not add bombs to the deal.
        for (int i = 0; i < 10; i++) b.setStepCounter(b.stepCounter);
        Assert.Equal(0, b._itemWeights[7]);
        Assert.Contains(3, b.logic.itemsWeighted);
    }

    [Fact]
    public void Thousands_of_wild_pointer_events_never_break_the_board()
    {
        var b = OpenBattle();
        // A fixed seed makes a failing run repeatable.
        var rng = new Random(77);
        int w = backend.ScreenWidth, h = backend.ScreenHeight;
        for (int i = 0; i < 3000; i++)
        {
            b.setStepCounter(30); // keep the battle going
            // Points may lie up to 200 pixels outside the window, and downs and ups come unpaired,
            // as with a pointer that leaves the window while pressed.
            var p = new Vector2(rng.Next(-200, w + 200), rng.Next(-200, h + 200));
            switch (rng.Next(4))
            {
                case 0: backend.QueueDown(p); break;
                case 1: backend.QueueUp(p); break;
                case 2: backend.QueueTap(p); break;
                default: backend.QueueQuickClick(p); break;
            }
            GameHost.Step(rng.Next(1, 6));
            // Each piece that turns busy must be counted down just once. A count below zero would
            // mean a double release, and the board could then rest too early.
            Assert.True(BoardController.BusyCounter >= 0);
            // A random click can hit the close button. Going back keeps the rest of the events on
            // the board.
            if (b.gameOver!.isShown) b.gameOver.OnBackButton();
        }
        // Lets go of a pointer that the last random event may have left pressed.
        backend.QueueUp(Vector2.Zero);
        Settle(4000);
        b.logic.lookForCombos(false);
        Assert.Empty(b.logic.combos);
        Assert.Equal(8 * b._rows, b.logic.pieces().Count());
        Assert.True(b.logic.hasPlayerMove());
        // every piece on the field has a live picture in its cell
        foreach (var p in b.logic.pieces())
        {
            var view = b._pieces[p.id];
            Assert.False(view.destroyed);
            var pos = b.logic.getPosFor(p.id)!.Value;
            Assert.True(Vector2.Distance(b.CellCentre(pos.x, pos.y), new Vector2(view.displayObject.localPosition.X, view.displayObject.localPosition.Y)) < 1e-4f);
        }
    }
}

/// <summary>A battle whose picture sheet is missing or damaged goes back to the map instead of breaking.</summary>
public class Match3DamagedArtTests : Match3Test
{
    /// <summary>
    /// The folder made for this test, or null when ResourcesWith was not called and nothing has to
    /// be removed.
    /// </summary>
    private string? _resources;

    public override void Dispose()
    {
        // Deleting a folder removes the links in it and not what they point to, so the real
        // resources stay. A folder that is still in use is left behind without failing the test.
        if (_resources != null) try { Directory.Delete(_resources, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>The committed resources, with the battle's sheet description replaced (null: removed).</summary>
    private string ResourcesWith(string? a_sheetXml, byte[]? a_sheetPng = null)
    {
        _resources = Path.Combine(dataDir, "resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_resources);
        // Everything but minigames is linked to the real resources, so the rest of the game still
        // loads. The minigames folder has to be a real one, since a change made through a link
        // would alter the shared files.
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoPaths.Resources))
        {
            var name = Path.GetFileName(entry);
            if (name == "minigames") continue;
            var to = Path.Combine(_resources, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(to, entry);
            else File.CreateSymbolicLink(to, entry);
        }
        var mini = Path.Combine(_resources, "minigames");
        Directory.CreateDirectory(mini);
        var png = Path.Combine(mini, "Match3.png");
        if (a_sheetPng != null) File.WriteAllBytes(png, a_sheetPng);
        else File.CreateSymbolicLink(png, Path.Combine(RepoPaths.Resources, "minigames", "Match3.png"));
        // Null leaves the file out, while an empty text writes an empty file. These are two
        // separate cases.
        if (a_sheetXml != null) File.WriteAllText(Path.Combine(mini, "Match3.xml"), a_sheetXml);
        return _resources;
    }

    /// <summary>
    /// The damaged cases start from the real sheet and replace one piece of text. If that text is
    /// ever changed in the sheet, Replace finds nothing, the battle opens, and the case fails.
    /// </summary>
    private static string Sheet() => File.ReadAllText(Path.Combine(RepoPaths.Resources, "minigames", "Match3.xml"));

    /// <summary>
    /// Name for the failure message, the sheet description, and whether the picture file is broken
    /// as well. Only the last case pairs a whole description with a broken picture.
    /// </summary>
    public static TheoryData<string, string?, bool> Cases => new()
    {
        { "no sheet description", null, false },
        { "an empty file", "", false },
        { "not XML", "\u0000\u00ff<<<garbage", false },
        { "another root", "<data><sprite n=\"m3_0_normal.png\" /></data>", false },
        { "a picture missing", Sheet().Replace("m3_3_prize.png", "m3_3_gone.png"), false },
        { "a picture outside the sheet", Sheet().Replace("x=\"164\" y=\"2\"", "x=\"4000\" y=\"2\""), false },
        { "a number that is not one", Sheet().Replace("w=\"160\"", "w=\"wide\""), false },
        { "the sheet outside its folder", Sheet().Replace("imagePath=\"Match3.png\"", "imagePath=\"../ui/Skin.png\""), false },
        { "a damaged picture file", Sheet(), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_sheet_sends_the_player_back_to_the_map(string a_case, string? a_xml, bool a_brokenPng)
    {
        // The map is started with the whole resources, so only the battle meets the damaged ones.
        LaunchToMap();
        int coins = Storage.Coins;
        AppPaths.Configure(a_resources: ResourcesWith(a_xml, a_brokenPng ? new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 } : null));
        // Art loaded earlier must be dropped after the folder has changed and before the scene
        // loads, or the damage would not be noticed.
        Match3Art.Reset();
        SceneManager.LoadScene(Match3Scene.NAME);
        // A few frames let the battle scene begin. Without them OnMap could still be true from
        // before and the wait would end at once.
        GameHost.Step(3);
        Assert.True(GameHost.StepUntil(OnMap, 300), a_case + ": not back on the map");
        // The failed start must not leave a controller behind, as the wait for the next battle
        // looks at the same static.
        Assert.Null(BoardController.Inst);
        Assert.Equal(coins, Storage.Coins);

        // with the sheet whole again the battle opens
        AppPaths.Configure(a_resources: RepoPaths.Resources);
        // The art is not reset by hand here, so the battle opens only if the failed load was not
        // remembered.
        SceneManager.LoadScene(Match3Scene.NAME);
        Assert.True(GameHost.StepUntil(() => BoardController.Inst is { _logic: not null }, 120), a_case + ": the battle did not open once the sheet was whole");
    }
}
