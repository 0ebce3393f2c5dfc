/*
 * Checks Match3Logic alone, without scene or frames. Most tests pass rows of digits to Board, run
 * one operation, and compare layout() or the ids it left in lists such as combos, deletePieces,
 * newPieces and explodingBombs. Those lists are shared between operations, so a test clears them
 * where older entries would disturb the next check. Cells are numbered from the top left along the
 * rows, while ids belong to the pieces and move with them. Random sources are seeded or constant,
 * to make the runs repeatable.
 */
using Seekwood.Game.Match3;

namespace Seekwood.Game.Tests;

/// <summary>The board rules on hand-made fields: combos, swaps, blasts, the dealer, gravity, the set-up.</summary>
public class Match3LogicTests
{
    internal static readonly int[] KINDS = { 0, 1, 2, 3, 4, 5, 6, 7 };
    /// <summary>
    /// One weight for each kind in KINDS. The sum is 16, so kinds 0 to 2 come up 5 times in 16 and
    /// the keys (6) once; 3, 4, 5 and the bombs (7) are not dealt.
    /// </summary>
    internal static readonly int[] START_WEIGHTS = { 5, 5, 5, 0, 0, 0, 1, 0 };

    /// <summary>A board laid out by hand (rows from the top); ids follow the cell order.</summary>
    internal static Match3Logic Board(params string[] a_rows)
    {
        // The constructor deals a random field first and setField then replaces it. A dot stands
        // for an empty cell, and the first row sets the width for the others.
        var rng = new Random(1);
        var logic = new Match3Logic(a_rows[0].Length, a_rows.Length, KINDS, START_WEIGHTS, rng.NextDouble);
        logic.setField(a_rows);
        return logic;
    }

    private static int Cell(Match3Logic a_logic, int a_id)
    {
        // Passing true counts the rows from the top, which the cell number needs: in a board 3
        // wide, x 1 and y 2 give cell 7. A piece that is off the field has no position and throws
        // here.
        var p = a_logic.getPosFor(a_id, true)!.Value;
        return p.x + p.y * a_logic._width;
    }

    /// <summary>The combos as cell lists, "0,1,2", in the order the search gives them.</summary>
    private static string[] CombosAsCells(Match3Logic a_logic) =>
        a_logic.combos.Select(c => string.Join(",", c.Select(id => Cell(a_logic, id)))).ToArray();

    /// <summary>
    /// Each case has a name, the rows and the expected combos. A run belongs to one row or column:
    /// in "100", "022" the zeros of cells 1, 2 and 3 follow each other by number but lie in two
    /// rows. A shared corner is listed in both of its combos.
    /// </summary>
    public static TheoryData<string, string[], string[]> ComboCases => new()
    {
        { "three in a row", new[] { "000", "123", "231" }, new[] { "0,1,2" } },
        { "two are not a combo", new[] { "001", "123", "231" }, Array.Empty<string>() },
        { "a run across the row end is two runs", new[] { "100", "022", "131" }, Array.Empty<string>() },
        { "three in a column", new[] { "012", "213", "310" }, new[] { "1,4,7" } },
        { "five in a row is one combo", new[] { "11111", "23232", "32323" }, new[] { "0,1,2,3,4" } },
        { "four in a column", new[] { "20", "21", "23", "24" }, new[] { "0,2,4,6" } },
        { "an L shares its corner", new[] { "012", "034", "000" }, new[] { "6,7,8", "0,3,6" } },
        { "a T shares its corner", new[] { "222", "324", "323" }, new[] { "0,1,2", "1,4,7" } },
        { "bombs side by side are never a combo", new[] { "777", "123", "231" }, Array.Empty<string>() },
        { "a column of bombs is never a combo", new[] { "712", "723", "731" }, Array.Empty<string>() },
        { "a bomb splits a run", new[] { "00700", "12312", "23123" }, Array.Empty<string>() },
        { "a bomb between two runs of three", new[] { "0007000", "1231231", "2312312" }, new[] { "0,1,2", "4,5,6" } },
        { "an empty cell splits a run", new[] { "00.00", "12312", "23123" }, Array.Empty<string>() },
        { "keys combine like monsters", new[] { "666", "123", "231" }, new[] { "0,1,2" } },
        { "rows come before columns", new[] { "1000", "1234", "1342" }, new[] { "1,2,3", "0,4,8" } },
    };

    [Theory]
    [MemberData(nameof(ComboCases))]
    public void Combo_search_finds_runs_of_three_or_more(string a_case, string[] a_rows, string[] a_expected)
    {
        var logic = Board(a_rows);
        logic.lookForCombos(false);
        // The order is compared as well, rows before columns, so a change in the search order
        // fails here even if the same runs are found.
        Assert.True(a_expected.SequenceEqual(CombosAsCells(logic)), a_case + ": " + string.Join(" | ", CombosAsCells(logic)));
    }

    [Fact]
    public void The_bonus_test_lists_every_bomb_when_the_first_lies_in_the_bottom_row()
    {
        // The bombs are at cells 6 and 8, both in the bottom row, and each is listed as a combo of
        // one.
        var logic = Board("012", "120", "717");
        logic.lookForCombos(true);
        Assert.Equal(new[] { "6", "8" }, CombosAsCells(logic));
        // Here the first bomb in cell order is at cell 3, in the middle row. That alone leaves the
        // list empty, although two more lie at the bottom.
        var above = Board("012", "720", "717");
        above.lookForCombos(true);
        Assert.Empty(above.combos);
    }

    /// <summary>
    /// Cells 2 and 3 differ by one like true neighbours, but lie in different rows. A test on the
    /// difference alone would accept them.
    /// </summary>
    [Theory]
    // width 3: cells 0 1 2 / 3 4 5 / 6 7 8
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(3, 0, true)]
    [InlineData(2, 3, false)] // last of a row, first of the next
    [InlineData(3, 2, false)]
    [InlineData(0, 4, false)] // diagonal
    [InlineData(4, 2, false)]
    [InlineData(0, 2, false)]
    [InlineData(0, 6, false)]
    [InlineData(4, 4, false)]
    public void Only_orthogonal_neighbours_are_swappable(int a_cell1, int a_cell2, bool a_expected)
    {
        var logic = Board("012", "120", "201");
        Assert.Equal(a_expected, logic.areSwappable(logic.getPieceIdAtIndex(a_cell1), logic.getPieceIdAtIndex(a_cell2)));
    }

    [Fact]
    public void A_piece_off_the_field_is_never_swappable_and_lookups_answer_empty()
    {
        // The middle cell is empty, so the lookups meet an empty cell, places beyond the edge and
        // ids that do not exist.
        var logic = Board("012", "1.0", "201");
        int a = logic.getPieceIdAtIndex(1);
        Assert.False(logic.areSwappable(a, 9999));
        Assert.False(logic.areSwappable(a, -1));
        Assert.Equal(Match3Logic.EMPTY, logic.getPieceIdAt(1, 1));
        // Column 3 of row 0 would work out as cell 3, the start of the next row, if the column
        // were not checked first.
        Assert.Equal(Match3Logic.EMPTY, logic.getPieceIdAt(3, 0));
        Assert.Equal(Match3Logic.EMPTY, logic.getPieceIdAt(-1, 0));
        Assert.Equal(Match3Logic.EMPTY, logic.getItemFor(9999));
        Assert.Null(logic.getPosFor(9999));
        Assert.Null(logic.getPlayFieldPiece(9999));
        // the display position counts rows from the bottom
        Assert.Equal(new Point(1, 2), logic.getPosFor(a));
        // The same piece in cell 1 of a board 3 high: row 0 from the top is row 2 from the bottom.
        Assert.Equal(new Point(1, 0), logic.getPosFor(a, true));
        Assert.Equal("( 1, 2 )", new Point(1, 2).ToString());
    }

    [Fact]
    public void Swapping_exchanges_cells_and_a_lookup_is_a_copy()
    {
        var logic = Board("012", "120", "201");
        int a = logic.getPieceIdAtIndex(0), b = logic.getPieceIdAtIndex(1);
        var copy = logic.getPlayFieldPiece(a)!.Value;
        // The piece comes back as a value, so changing it leaves the field as it was. Changes have
        // to go through the logic.
        copy.item = 5;
        Assert.Equal(0, logic.getItemFor(a));
        logic.swapPlaces(a, b);
        Assert.Equal(b, logic.getPieceIdAtIndex(0));
        // A piece stores its own cell, and a swap must update that along with the field, or later
        // lookups would point to the old place.
        Assert.Equal(1, logic.getPlayFieldPiece(a)!.Value.playFieldIndex);
        logic.swapPlaces(a, 9999); // nothing
        // swapPlaces takes ids and swapPlaces2 takes cell numbers. Cell 0 holds b after the first
        // swap, so b ends up in cell 4.
        logic.swapPlaces2(0, 4);
        Assert.Equal(b, logic.getPieceIdAtIndex(4));
    }

    [Fact]
    public void A_blast_clears_row_and_column_and_queues_other_bombs_once()
    {
        var logic = Board(
            "0120",
            "7771",
            "1201",
            "0212");
        int bomb = logic.getPieceIdAtIndex(5);   // row 1, column 1
        int left = logic.getPieceIdAtIndex(4), right = logic.getPieceIdAtIndex(6);
        // The ids are read and stored now, since these cells are empty after the blast. Of row 1
        // only cell 7 is an ordinary victim; cells 4 and 6 hold bombs, which are queued instead of
        // deleted.
        var row = new[] { 7 }.Select(logic.getPieceIdAtIndex).ToList();
        var column = new[] { 1, 9, 13 }.Select(logic.getPieceIdAtIndex).ToList();
        logic.bomb(bomb, Match3Logic.BOMBPIECE);
        // the row's victims left to right, then the column's top to bottom, then the bomb
        Assert.Equal(row.Concat(column).Append(bomb), logic.deletePieces);
        Assert.Equal(new[] { left, right }, logic.explodingBombs);
        Assert.Equal(new[] { "0.20", "7.7.", "1.01", "0.12" }, logic.layout());

        // the next bomb of the chain reaches the one still waiting: it stays listed once
        logic.explodingBombs.Remove(right);
        // The bomb was taken off the waiting list by the caller before it goes off. Its row holds
        // the left bomb, already queued by the first blast, and its column 2 is cleared.
        logic.bomb(right, Match3Logic.BOMBPIECE);
        Assert.Equal(new[] { left }, logic.explodingBombs);
        Assert.Equal(new[] { "0..0", "7...", "1..1", "0..2" }, logic.layout());
    }

    [Fact]
    public void A_blast_for_a_bomb_no_longer_on_the_field_changes_nothing()
    {
        var logic = Board("012", "170", "201");
        int bomb = logic.getPieceIdAtIndex(4);
        // The first blast takes the bomb itself off the field, so its id is no longer valid for
        // the second call.
        logic.bomb(bomb, Match3Logic.BOMBPIECE);
        var after = logic.layout();
        // Emptied so that the check below sees only what the second call adds.
        logic.deletePieces.Clear();
        logic.bomb(bomb, Match3Logic.BOMBPIECE);
        Assert.Equal(after, logic.layout());
        Assert.Empty(logic.deletePieces);
        Assert.Empty(logic.explodingBombs);
    }

    [Fact]
    public void Gravity_packs_a_column_with_two_gaps_at_the_bottom_in_order()
    {
        var logic = Board("1", "2", ".", "3", ".", "4");
        int one = logic.getPieceIdAtIndex(0), two = logic.getPieceIdAtIndex(1), three = logic.getPieceIdAtIndex(3);
        // One call closes both gaps: the 3 falls by one cell, the 1 and 2 by two. The 4 already
        // lies at the bottom and is not listed as moved.
        Assert.True(logic.movePieces());
        Assert.Equal(new[] { ".", ".", "1", "2", "3", "4" }, logic.layout());
        Assert.Equal(new[] { one, two, three }.OrderBy(i => i), logic.movedPieces.OrderBy(i => i));
        Assert.False(logic.movePieces());
        // movedPieces describes the latest call only and is empty when nothing fell.
        Assert.Empty(logic.movedPieces);
    }

    [Fact]
    public void Move_refills_the_top_from_the_last_cell_down_with_fresh_ids()
    {
        var logic = Board("0.1", "1.2", "201");
        // This is the id that the next new piece will get. The gaps are cells 1 and 4, both with
        // nothing to fall into them, so the refill starts with cell 4 and then fills cell 1.
        int next = logic.itemIdCounter;
        Assert.True(logic.move());
        Assert.Equal(new[] { next, next + 1 }, logic.newPieces);
        Assert.Equal(4, logic.getPosFor(next, true)!.Value.x + 3 * logic.getPosFor(next, true)!.Value.y);
        Assert.DoesNotContain('.', string.Concat(logic.layout()));
        // With the field full there is nothing to fall or refill, and false tells the caller that
        // the board rests.
        Assert.False(logic.move());
    }

    [Fact]
    public void The_starting_dealer_never_deals_kinds_without_weight()
    {
        var rng = new Random(3);
        var logic = new Match3Logic(8, 10, KINDS, START_WEIGHTS, rng.NextDouble);
        var counts = new int[8];
        // Each round replaces 40 of the 80 pieces, so over 300 rounds a kind dealt by mistake
        // would almost surely show up.
        for (int round = 0; round < 300; round++)
        {
            foreach (var p in logic.pieces()) counts[p.item]++;
            logic.removeRandomPieces(40);
            logic.deletePieces.Clear();
            logic.fillEmptySpaces();
        }
        Assert.Equal(0, counts[3] + counts[4] + counts[5] + counts[7]);
        Assert.True(counts[6] > 0 && counts[0] > 0);
    }

    /// <summary>
    /// The share is the weight divided by the sum: for 5, 5, 5, 5 and 1 that is 5 of 21 for kind 3,
    /// and for the starting weights 1 of 16 for the keys.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 5, 5, 5, 0, 0, 1, 0 }, 3, 5.0 / 21)]
    [InlineData(new[] { 5, 5, 5, 0, 0, 0, 1, 0 }, 6, 1.0 / 16)]
    [InlineData(new[] { 5, 5, 5, 5, 5, 5, 5, 0 }, 5, 5.0 / 35)]
    public void Each_kind_is_dealt_by_its_share_of_the_weights(int[] a_weights, int a_kind, double a_share)
    {
        var rng = new Random(11);
        var logic = new Match3Logic(8, 10, KINDS, START_WEIGHTS, rng.NextDouble);
        logic.createWeightedItemList(a_weights);
        int hits = 0, dealt = 0;
        for (int round = 0; round < 500; round++)
        {
            // The whole board of 8 by 10 goes each time, as no bombs are dealt that would be
            // spared. The 500 rounds make 40000 deals, enough for a tolerance of 0.01.
            logic.removeRandomPieces(80);
            logic.deletePieces.Clear();
            // Only the pieces of this round may be counted, so the ids of the round before have to
            // go first.
            logic.newPieces.Clear();
            logic.fillEmptySpaces();
            foreach (var id in logic.newPieces) { dealt++; if (logic.getItemFor(id) == a_kind) hits++; }
        }
        Assert.InRange(hits / (double)dealt, a_share - 0.01, a_share + 0.01);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { -5, -1, 0 })]
    public void Weights_that_leave_nothing_to_deal_are_refused(int[] a_weights)
    {
        // Refused on construction too, where there is no older list to fall back on.
        Assert.Throws<ArgumentException>(() => new Match3Logic(8, 10, KINDS, a_weights));
        var logic = new Match3Logic(8, 10, KINDS, START_WEIGHTS, new Random(2).NextDouble);
        var before = logic.itemsWeighted.ToArray();
        Assert.Throws<ArgumentException>(() => logic.createWeightedItemList(a_weights));
        // The new list is checked before the old one is replaced, so a refused call leaves the
        // dealer able to work.
        Assert.Equal(before, logic.itemsWeighted);
        logic.removeRandomPieces(5);
        Assert.True(logic.move()); // the old list still deals
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(double.NaN)]
    [InlineData(-3.0)]
    [InlineData(double.PositiveInfinity)]
    public void A_random_source_out_of_range_still_deals_real_kinds(double a_value)
    {
        // A source should give 0 up to but not including 1. The value 1.0 would point just past
        // the end of the weighted list, and NaN nowhere, yet the piece must still be one with a
        // weight.
        var logic = new Match3Logic(4, 4, KINDS, START_WEIGHTS, () => a_value);
        Assert.All(logic.pieces(), p => Assert.Contains(p.item, new[] { 0, 1, 2, 6 }));
        Assert.Equal(16, logic.pieces().Count());
    }

    [Fact]
    public void Removing_more_pieces_than_there_are_takes_what_there_is_and_spares_bombs()
    {
        var logic = Board("07", "71", "..");
        // Ten are asked for but only two are not bombs. The call must end there instead of
        // searching on for more.
        logic.removeRandomPieces(10);
        Assert.Equal(new[] { ".7", "7.", ".." }, logic.layout());
        Assert.Equal(2, logic.deletePieces.Distinct().Count());
        logic.removeRandomPieces(10);
        // The second call finds nothing to take. The list was not cleared in between, so it still
        // has the two from before.
        Assert.Equal(2, logic.deletePieces.Count);
    }

    [Theory]
    [InlineData(8, 10, 1)]
    [InlineData(8, 10, 2)]
    [InlineData(8, 12, 3)]
    [InlineData(8, 7, 4)]
    [InlineData(5, 5, 5)]
    public void The_set_up_leaves_no_combo_a_move_and_names_every_piece_once(int a_width, int a_height, int a_seed)
    {
        var rng = new Random(a_seed);
        var logic = new Match3Logic(a_width, a_height, KINDS, START_WEIGHTS, rng.NextDouble);
        // The set-up may deal and replace pieces several times. True means that it ended on a
        // field with no combo and at least one move.
        Assert.True(logic.initSettled);
        logic.lookForCombos(false);
        Assert.Empty(logic.combos);
        Assert.False(logic.noMoreMoves());
        var ids = logic.pieces().Select(p => p.id).ToList();
        Assert.Equal(a_width * a_height, ids.Count);
        // newPieces must match the field exactly, without pieces that the set-up dealt and took
        // away again, because a view is needed for each piece that stays.
        Assert.Equal(ids.OrderBy(i => i), logic.newPieces.OrderBy(i => i));
        Assert.Equal(logic.newPieces.Count, logic.newPieces.Distinct().Count());
        // the set-up's own removals never reach the battle's first blast
        Assert.Empty(logic.deletePieces);
        Assert.Empty(logic.explodingBombs);
        // newPieces runs from the last cell down
        Assert.Equal(logic.getPieceIdAtIndex(a_width * a_height - 1), logic.newPieces[0]);
    }

    /// <summary>
    /// A field of 1 by 1 or 2 by 2 has no room for a line of three, and with one kind on 3 by 3
    /// combos can't be avoided. The set-up has to give up, report it in initSettled and still leave
    /// a full field. The weight list may be shorter than KINDS.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 5 })]
    [InlineData(2, 2, new[] { 5, 5, 5 })]
    [InlineData(3, 3, new[] { 1 })]
    [InlineData(8, 10, new[] { 1 })]
    [InlineData(1, 2, new[] { 1, 1 })]
    public void A_board_that_cannot_settle_still_ends_its_set_up(int a_width, int a_height, int[] a_weights)
    {
        var logic = new Match3Logic(a_width, a_height, KINDS, a_weights, new Random(9).NextDouble);
        Assert.False(logic.initSettled);
        Assert.Equal(a_width * a_height, logic.pieces().Count());
        Assert.Empty(logic.deletePieces);
    }

    [Fact]
    public void Possible_moves_name_the_piece_that_makes_the_combo()
    {
        // no row pair works; in columns, the 2 of cell 4 dropping into the bottom row comes first,
        // then the 0 of cell 5 rising beside the two 0s of the top row
        var logic = Board("001", "120", "212");
        int two = logic.getPieceIdAtIndex(4), zero = logic.getPieceIdAtIndex(5);
        // True stops at the first move found, which is enough to know that there is one. False
        // goes on and lists both.
        Assert.Equal(new[] { two }, logic.possibleMoves(true));
        Assert.Equal(new[] { two, zero }, logic.possibleMoves(false));
        // Each pair names the piece that makes the combo first and its partner second: cell 4 with
        // cell 7, then cell 5 with cell 2.
        Assert.Equal(new[] { (two, logic.getPieceIdAtIndex(7)), (zero, logic.getPieceIdAtIndex(2)) }, logic.possibleSwaps());
        Assert.False(logic.noMoreMoves());
        var dead = Board("012", "120", "201");
        Assert.True(dead.noMoreMoves());
        Assert.Empty(dead.possibleSwaps());
        Assert.False(dead.hasPlayerMove());
        // No swap makes a combo here either, but tapping the bomb in the middle is a move too. So
        // hasPlayerMove can be true where possibleSwaps finds nothing.
        Assert.True(Board("012", "170", "201").hasPlayerMove());
    }

    [Fact]
    public void A_dead_board_is_reshuffled_with_the_same_pieces()
    {
        // The constructor gives a playable field, so the dead one is laid over it: each row
        // repeats 0 1 2 and starts one kind later than the row above.
        var logic = new Match3Logic(8, 10, KINDS, START_WEIGHTS, new Random(4).NextDouble);
        logic.setField(
            "01201201", "12012012", "20120120", "01201201", "12012012",
            "20120120", "01201201", "12012012", "20120120", "01201201");
        Assert.False(logic.hasPlayerMove());
        var before = logic.pieces().Select(p => p.id).OrderBy(i => i).ToList();
        Assert.True(logic.reshuffle());
        Assert.Equal(before, logic.pieces().Select(p => p.id).OrderBy(i => i));
        // The cell stored in each piece has to agree with the place where the field has it after
        // the shuffle.
        Assert.All(logic.pieces(), p => Assert.Equal(p.playFieldIndex, Cell(logic, p.id)));
        logic.lookForCombos(false);
        Assert.Empty(logic.combos);
        Assert.True(logic.hasPlayerMove());
    }

    [Fact]
    public void A_board_no_shuffle_can_save_is_dealt_afresh()
    {
        // Four pieces of one kind on 2 by 2 can't form a line of three, so no order of them gives
        // a move.
        var logic = new Match3Logic(2, 2, KINDS, new[] { 5 }, new Random(4).NextDouble);
        var old = logic.pieces().Select(p => p.id).ToList();
        Assert.False(logic.reshuffle());
        // False tells the caller that the pieces were replaced. The old ids are in deletePieces,
        // so their views can be removed, and the new pieces share no id with them.
        Assert.Equal(old.OrderBy(i => i), logic.deletePieces.OrderBy(i => i));
        Assert.Empty(logic.pieces().Select(p => p.id).Intersect(old));
    }

    [Fact]
    public void Bomb_places_prefer_the_first_selection_then_the_second_then_the_first_piece()
    {
        var combos = new List<IReadOnlyList<int>> { new[] { 1, 2, 3, 4 }, new[] { 5, 6, 7 }, new[] { 8, 9, 10, 11, 12 }, new[] { 4, 13, 14, 15 } };
        // -1 means no piece was selected. The 3 is in the first combo and is chosen there, the
        // combo of three is skipped, and the others fall back to their first pieces, 8 and 4.
        Assert.Equal(new[] { 3, 8, 4 }, Match3Logic.chooseBombPlaces(combos, 3, -1));
        // Both selected pieces count here: 2 for the first combo and 10 for the row of five.
        Assert.Equal(new[] { 2, 10, 4 }, Match3Logic.chooseBombPlaces(combos, 2, 10));
        Assert.Equal(new[] { 1, 8, 4 }, Match3Logic.chooseBombPlaces(combos, -1, -1));
        // the cross of two fours sharing its corner, the player's piece in both: one bomb, once
        var cross = new List<IReadOnlyList<int>> { new[] { 1, 2, 3, 4 }, new[] { 3, 5, 6, 7 } };
        Assert.Equal(new[] { 3 }, Match3Logic.chooseBombPlaces(cross, 3, -1));
        // Without a selection each four takes its first piece, so the same cross leaves two bombs,
        // at 1 and 3.
        Assert.Equal(new[] { 1, 3 }, Match3Logic.chooseBombPlaces(cross, -1, -1));
        // threes never make a bomb
        Assert.Empty(Match3Logic.chooseBombPlaces(new List<IReadOnlyList<int>> { new[] { 1, 2, 3 }, new[] { 3, 4, 5 } }, 3, -1));
    }

    [Fact]
    public void Clearing_spares_the_excepted_pieces_and_empties_the_list()
    {
        var logic = Board("0000", "1231", "2312");
        logic.lookForCombos(false);
        // The kept piece is in the combo itself. It stays in its cell while its three neighbours
        // go.
        int keep = logic.getPieceIdAtIndex(1);
        Assert.True(logic.clearCombos(new[] { keep }));
        Assert.Equal(new[] { ".0..", "1231", "2312" }, logic.layout());
        Assert.Empty(logic.combos);
        // The list is already empty, so nothing is cleared and the result is false.
        Assert.False(logic.clearCombos());
    }

    /// <summary>
    /// Zero and negative sizes are refused at once, before a field is made that has no cells.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-1, 3)]
    public void Impossible_sizes_are_refused(int a_width, int a_height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Match3Logic(a_width, a_height, KINDS, START_WEIGHTS));
    }
}
