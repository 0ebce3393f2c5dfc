/*
 * Checks the match-3 rules by playing seeded games against Match3Logic and keeping separate books
 * on the piece ids. The test picks a move, Explode or Resolve carries it through, and both report
 * the ids dealt and removed to a Ledger as they go. CheckSettled then compares the ledger with the
 * field. The order matters: removals are booked before the logic drops and refills the field, and
 * new pieces right after it.
 */
using Seekwood.Game.Match3;

namespace Seekwood.Game.Tests;

/// <summary>
/// Plays thousands of random legal moves on random boards, resolving each the way the battle does
/// (combos, bombs left by long combos, blasts and their chains, gravity and refill), and checks
/// what must always hold once the cascade settles.
/// </summary>
public class Match3PropertyTests
{
    private const int GAMES = 50, MOVES_PER_GAME = 200;

    /// <summary>
    /// Both sets only grow, so an id is spent once removed, and dealing it again fails just as
    /// dealing a live one does. The field should hold created minus removed.
    /// </summary>
    private sealed class Ledger
    {
        public readonly HashSet<int> created = new(), removed = new();

        public void Create(IEnumerable<int> a_ids)
        {
            foreach (var id in a_ids) Assert.True(created.Add(id), "id " + id + " was dealt twice");
        }

        public void Remove(IEnumerable<int> a_ids)
        {
            foreach (var id in a_ids)
            {
                Assert.True(created.Contains(id), "id " + id + " was removed but never dealt");
                Assert.True(removed.Add(id), "id " + id + " was removed twice");
            }
        }
    }

    [Fact]
    public void Random_moves_never_leave_a_combo_lose_a_piece_or_a_dead_board()
    {
        int moves = 0, blasts = 0, bombsMade = 0, reshuffles = 0, failedSwaps = 0;
        for (int game = 0; game < GAMES; game++)
        {
            // One generator feeds both the dealing and the choice of moves, so a failing game
            // replays from its seed; an extra draw shifts everything after it.
            var rng = new Random(1000 + game);
            int height = 7 + rng.Next(6);
            // Cloned because the loop below writes to weights, while START_WEIGHTS is shared
            // between games.
            var weights = (int[])Match3LogicTests.START_WEIGHTS.Clone();
            var logic = new Match3Logic(8, height, Match3LogicTests.KINDS, weights, rng.NextDouble);
            var ledger = new Ledger();
            ledger.Create(logic.newPieces);
            CheckSettled(logic, ledger);

            for (int m = 0; m < MOVES_PER_GAME; m++, moves++)
            {
                // the battle brings in a kind every few steps
                if (m % 10 == 9)
                {
                    // Only indexes 0 to 6 are searched; when none is zero, FindIndex gives -1 and
                    // the weights stay as they are.
                    int next = Array.FindIndex(weights, 0, 7, w => w == 0);
                    if (next >= 0) { weights[next] = 5; logic.createWeightedItemList(weights); }
                }
                var bombs = logic.pieces().Where(p => p.item == Match3Logic.BOMBPIECE).Select(p => p.id).ToList();
                // One roll picks the branch. With a bomb on the field, below 0.25 is a blast and
                // from there to 0.35 a random pair; without one, anything below 0.35 is a random
                // pair.
                double roll = rng.NextDouble();
                if (bombs.Count > 0 && roll < 0.25)
                {
                    Explode(logic, ledger, bombs[rng.Next(bombs.Count)]);
                    blasts++;
                    bombsMade += Resolve(logic, ledger, -1, -1);
                }
                else if (roll < 0.35)
                {
                    // any neighbouring pair; one that makes nothing goes back
                    var (a, b) = RandomNeighbours(logic, rng);
                    // Skipping still runs m++ and moves++, so the total checked at the end stays
                    // 50 * 200 = 10000.
                    if (logic.getItemFor(a) == Match3Logic.BOMBPIECE || logic.getItemFor(b) == Match3Logic.BOMBPIECE) continue;
                    var before = logic.layout();
                    logic.swapPlaces(a, b);
                    logic.lookForCombos(false);
                    if (logic.combos.Count == 0)
                    {
                        logic.swapPlaces(a, b);
                        Assert.Equal(before, logic.layout());
                        failedSwaps++;
                    }
                    else bombsMade += Resolve(logic, ledger, a, b);
                }
                else
                {
                    var swaps = logic.possibleSwaps();
                    // Having no swap is allowed only while a bomb is left, which then becomes the
                    // move.
                    Assert.NotEmpty(swaps.Count > 0 ? swaps : bombs);
                    if (swaps.Count == 0) { Explode(logic, ledger, bombs[0]); bombsMade += Resolve(logic, ledger, -1, -1); }
                    else
                    {
                        var (a, b) = swaps[rng.Next(swaps.Count)];
                        Assert.True(logic.areSwappable(a, b));
                        logic.swapPlaces(a, b);
                        bombsMade += Resolve(logic, ledger, a, b);
                    }
                }
                if (!logic.hasPlayerMove())
                {
                    reshuffles++;
                    // On true the ledger is left alone, so the same ids must still be on the
                    // field; on false the pieces are replaced and both sides are booked.
                    if (!logic.reshuffle())
                    {
                        ledger.Remove(logic.deletePieces);
                        logic.deletePieces.Clear();
                        ledger.Create(logic.newPieces);
                    }
                }
                CheckSettled(logic, ledger);
            }
        }
        Assert.Equal(GAMES * MOVES_PER_GAME, moves);
        // the walk reached what it is meant to test
        Assert.True(blasts > 100 && bombsMade > 100 && failedSwaps > 100, $"blasts {blasts}, bombs {bombsMade}, failed swaps {failedSwaps}");
    }

    private static (int, int) RandomNeighbours(Match3Logic a_logic, Random a_rng)
    {
        int w = a_logic._width, h = a_logic._height;
        int x = a_rng.Next(w), y = a_rng.Next(h);
        bool across = a_rng.Next(2) == 0;
        // At the far edge, step back so the partner stays on the field: with width 8, x = 7
        // becomes 6 and the pair is columns 6 and 7.
        if (across && x == w - 1) x--;
        if (!across && y == h - 1) y--;
        return (a_logic.getPieceIdAt(x, y), across ? a_logic.getPieceIdAt(x + 1, y) : a_logic.getPieceIdAt(x, y + 1));
    }

    /// <summary>A blast and its chain, then the fall and refill.</summary>
    private static void Explode(Match3Logic a_logic, Ledger a_ledger, int a_bomb)
    {
        a_logic.bomb(a_bomb, Match3Logic.BOMBPIECE);
        while (true)
        {
            // Booked before the queue is tested, so the last blast counts too, and cleared at
            // once, or the next pass would report the same ids as removed twice.
            a_ledger.Remove(a_logic.deletePieces);
            a_logic.deletePieces.Clear();
            if (a_logic.explodingBombs.Count == 0) break;
            int next = a_logic.explodingBombs[0];
            a_logic.explodingBombs.RemoveAt(0);
            a_logic.bomb(next, Match3Logic.BOMBPIECE);
        }
        a_logic.move();
        a_ledger.Create(a_logic.newPieces);
    }

    /// <summary>Clears combos until none is left; long combos leave bombs. Returns the bombs made.</summary>
    private static int Resolve(Match3Logic a_logic, Ledger a_ledger, int a_selected1, int a_selected2)
    {
        int made = 0;
        for (int round = 0; ; round++)
        {
            Assert.True(round < 1000, "the cascade never settled");
            a_logic.lookForCombos(false);
            if (a_logic.combos.Count == 0) return made;
            var chosen = Match3Logic.chooseBombPlaces(a_logic.combos, a_selected1, a_selected2);
            // A piece where two combos cross is in both lists, and without Distinct it would be
            // booked twice. Chosen pieces are left out because they stay on the field as bombs
            // under the same id.
            a_ledger.Remove(a_logic.combos.SelectMany(c => c).Distinct().Where(id => !chosen.Contains(id)));
            a_logic.clearCombos(chosen);
            foreach (var id in chosen) a_logic.changePieceItem(id, Match3Logic.BOMBPIECE);
            made += chosen.Count;
            // The swapped ids matter only in the first round; later combos come from falling
            // pieces.
            a_selected1 = a_selected2 = -1;
            a_logic.move();
            a_ledger.Create(a_logic.newPieces);
        }
    }

    private static void CheckSettled(Match3Logic a_logic, Ledger a_ledger)
    {
        a_logic.lookForCombos(false);
        Assert.Empty(a_logic.combos);
        var onField = a_logic.pieces().Select(p => p.id).ToList();
        Assert.Equal(a_logic._squareCount, onField.Count);
        Assert.Equal(onField.Count, onField.Distinct().Count());
        Assert.True(a_ledger.created.Except(a_ledger.removed).ToHashSet().SetEquals(onField), "pieces on the field differ from those dealt and not removed");
        // The stored index must match the position counted row by row: with width 8, x = 3 and y =
        // 2 give 3 + 8 * 2 = 19.
        Assert.All(a_logic.pieces(), p => Assert.Equal(p.playFieldIndex, a_logic.getPosFor(p.id, true)!.Value.x + a_logic._width * a_logic.getPosFor(p.id, true)!.Value.y));
        Assert.True(a_logic.hasPlayerMove(), "the board was left without a move");
    }
}
