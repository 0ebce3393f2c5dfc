/*
 * Checks the digging rules without a scene, by calling DigRound, DiggingRules and DigTileState
 * directly. Seeded generators run many draws to test ranges and frequencies repeatably, while
 * FixedRandom forces extreme draws. A round pairs an order of finds with ascending dig counts, and
 * OpenTile advances the count and returns the find or an empty string. Layout and the tile states
 * are tested separately from rounds, since a find does not depend on the tile.
 */
using Seekwood.Game.MiniGames.Digging;

namespace Seekwood.Game.Tests;

/// <summary>A random source that always answers the same: to force every branch of a draw.</summary>
internal sealed class FixedRandom(double a_value, int a_index = 0) : Random
{
    public override double NextDouble() => a_value;
    /// <summary>
    /// The index is clamped to the range a real generator could return, so a large one means "the
    /// last choice": for the range 2 to 5, an index of 1000 gives 4 and an index of 0 gives 2.
    /// </summary>
    public override int Next(int a_maxValue) => Math.Min(a_index, Math.Max(0, a_maxValue - 1));
    public override int Next(int a_minValue, int a_maxValue) => Math.Min(a_minValue + a_index, Math.Max(a_minValue, a_maxValue - 1));
}

public class DiggingRulesTests
{
    [Fact]
    public void The_first_game_is_always_won_by_digging_on()
    {
        // The bound of 40 digs in the loop keeps a round that fails to end from hanging the test.
        // A win needs both the key and the chest, so the finds are the first two letters of the
        // order.
        for (int seed = 0; seed < 2000; seed++)
        {
            var round = DigRound.Draw(false, 40, new Random(seed));
            Assert.Contains(round.Rewards, DiggingRules.WIN_ORDERS);
            string found = "";
            while (!round.IsOver && round.OpenedTiles < 40) found += round.OpenTile();
            Assert.Equal(DigOutcome.Won, round.Outcome);
            Assert.Equal(round.Rewards[..2], found);
            Assert.Equal(round.SpecialTurns[1], round.OpenedTiles);
        }
    }

    [Fact]
    public void Later_games_are_winnable_about_half_the_time_and_use_every_order()
    {
        // The five orders are those listed in the theory below, two of them winning. An even split
        // gives 2000 wins in 4000 draws, and the margin of 200 is wide for chance yet catches a
        // changed weighting; fixed seeds make the result repeatable.
        var seen = new Dictionary<string, int>();
        for (int seed = 0; seed < 4000; seed++)
        {
            var order = DigRound.Draw(true, 40, new Random(seed)).Rewards;
            seen[order] = seen.GetValueOrDefault(order) + 1;
        }
        Assert.Equal(5, seen.Count);
        int wins = seen.GetValueOrDefault("KCM") + seen.GetValueOrDefault("CKM");
        Assert.InRange(wins, 1800, 2200);
    }

    // the dig count at which the game ends, and what was turned up on the way
    [Theory]
    [InlineData("KCM", DigOutcome.Won, 2, "KC")]
    [InlineData("CKM", DigOutcome.Won, 2, "CK")]
    [InlineData("MCK", DigOutcome.Lost, 1, "M")]
    [InlineData("CMK", DigOutcome.Lost, 2, "CM")]
    [InlineData("KMC", DigOutcome.Lost, 2, "KM")]
    public void Each_order_ends_at_its_special_dig_and_nothing_is_found_after(string a_order, DigOutcome a_outcome, int a_endsAtSpecial, string a_found)
    {
        // For "CMK", dig 4 turns up C and dig 9 turns up M, which loses. Dig 15 would have been K,
        // but the round is over and returns an empty string.
        int[] turns = [4, 9, 15];
        var round = new DigRound(a_order, turns);
        string found = "";
        for (int dig = 1; dig <= 30; dig++)
        {
            string f = round.OpenTile();
            // A find is expected at a listed count up to the one that ends the round;
            // a_endsAtSpecial counts from 1, so 2 means turns[1], which is 9.
            bool special = Array.IndexOf(turns, dig) >= 0 && dig <= turns[a_endsAtSpecial - 1];
            Assert.Equal(special, f.Length > 0);
            found += f;
        }
        Assert.Equal(a_outcome, round.Outcome);
        Assert.Equal(a_found, found);
        // the game stopped counting at the dig that ended it
        Assert.Equal(turns[a_endsAtSpecial - 1], round.OpenedTiles);
    }

    [Fact]
    public void What_a_dig_finds_depends_on_the_count_not_the_tile()
    {
        // The first dig is below the lowest count and finds nothing; the second and third give K
        // and C. An order of three letters with two counts is refused, since one find would have
        // no dig.
        var round = new DigRound("KCM", [2, 3, 4]);
        Assert.Equal(new[] { "", "K", "C" }, new[] { round.OpenTile(), round.OpenTile(), round.OpenTile() });
        Assert.Equal(DigOutcome.Won, round.Outcome);
        Assert.Throws<ArgumentException>(() => new DigRound("KCM", [2, 3]));
    }

    // tile counts from the smallest field that can hold three special digs upwards
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(40)]
    [InlineData(63)]
    public void Special_digs_are_three_different_counts_from_2_to_tileCount_minus_1(int a_tileCount)
    {
        var hit = new HashSet<int>();
        for (int seed = 0; seed < 3000; seed++)
        {
            // With 5 tiles the range is 2 to 4, which leaves exactly one possible set. The result
            // must be ascending, because the first letter of the order belongs to the lowest
            // count.
            var turns = DiggingRules.DrawSpecialTurns(3, a_tileCount, new Random(seed));
            Assert.Equal(3, turns.Distinct().Count());
            Assert.Equal(turns.Order(), turns);
            Assert.All(turns, t => Assert.InRange(t, 2, a_tileCount - 1));
            hit.UnionWith(turns);
        }
        // every count in the range can be drawn
        Assert.Equal(Enumerable.Range(2, a_tileCount - 2), hit.Order());
    }

    // a source that always gives the same index must still end with three different counts
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public void Special_digs_are_drawn_without_retries_even_from_a_stuck_random_source(int a_index)
    {
        // Three different counts out of 2 to 4 leave one answer whatever the index, and redrawing
        // duplicates would loop forever on this source.
        var turns = DiggingRules.DrawSpecialTurns(3, 5, new FixedRandom(0.3, a_index));
        Assert.Equal(new[] { 2, 3, 4 }, turns);
    }

    /// <summary>
    /// With 4 tiles the range holds just 2 and 3, too few for three different counts.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    [InlineData(0)]
    public void A_field_too_small_for_three_special_digs_is_refused(int a_tileCount) =>
        Assert.Throws<ArgumentException>(() => DiggingRules.DrawSpecialTurns(3, a_tileCount, new Random(1)));

    [Fact]
    public void The_field_is_fenced_with_corners_and_has_one_row_of_grass_below()
    {
        // The height of 4 includes both fence rows, and the grass row is added below it, hence
        // five rows of five.
        var tiles = DiggingRules.Layout(5, 4, new FixedRandom(0.99));
        Assert.Equal(5 * 5, tiles.Count);
        // Draws a row as text for comparison; both side fences share one sign, and an inner tree
        // would appear as T.
        string Row(int r) => string.Concat(tiles.Where(t => t.Row == r).OrderBy(t => t.Column).Select(t => t.Kind switch
        {
            DigTileKind.FenceTL => "┌", DigTileKind.FenceT => "─", DigTileKind.FenceTR => "┐",
            DigTileKind.FenceL => "│", DigTileKind.FenceR => "│", DigTileKind.Diggable => ".",
            DigTileKind.FenceBL => "└", DigTileKind.FenceB => "─", DigTileKind.FenceBR => "┘",
            DigTileKind.Grass => ",", _ => "T",
        }));
        Assert.Equal(new[] { "┌───┐", "│...│", "│...│", "└───┘", ",,,,," }, Enumerable.Range(0, 5).Select(Row));
        Assert.All(tiles.Where(t => !t.IsDiggable), t => Assert.False(t.HasTree)); // 0.99 is above both tree chances
    }

    [Fact]
    public void Trees_fall_with_their_chances_and_never_leave_fewer_than_five_diggable_tiles()
    {
        // a source that always says "tree": inner tiles keep just enough ground to dig
        var all = DiggingRules.Layout(9, 11, new FixedRandom(0.0));
        Assert.Equal(DiggingRules.MIN_DIGGABLE, all.Count(t => t.IsDiggable));
        Assert.All(all.Where(t => !t.IsDiggable), t => Assert.True(t.HasTree));

        int inner = 0, trees = 0, edges = 0, edgeTrees = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            foreach (var t in DiggingRules.Layout(9, 11, new Random(seed)))
            {
                // An inner tree changes the tile's kind, which stops digging there; a fence or
                // grass tile keeps its kind and just carries the flag. That is why the two groups
                // are counted differently.
                if (t.Kind is DigTileKind.Diggable or DigTileKind.Tree) { inner++; if (t.Kind == DigTileKind.Tree) { trees++; Assert.True(t.HasTree); } }
                else { edges++; if (t.HasTree) edgeTrees++; }
            }
        }
        // The ranges centre on one in ten for inner tiles and four in ten for the border. Over 300
        // fields that is 18900 inner and 13500 border tiles, enough for narrow limits.
        Assert.InRange(trees / (double)inner, 0.08, 0.12);
        Assert.InRange(edgeTrees / (double)edges, 0.37, 0.43);
    }

    /// <summary>
    /// A 4 by 4 field has a 2 by 2 inside, so it holds four diggable tiles at most.
    /// </summary>
    [Fact]
    public void A_field_without_five_inner_tiles_is_refused() =>
        Assert.Throws<ArgumentException>(() => DiggingRules.Layout(4, 4, new Random(1)));

    [Fact]
    public void A_tile_takes_one_tap_per_stage_and_then_no_more()
    {
        // Five stages mean levels 4 down to 0, so four taps succeed and the fourth reports the
        // tile as dug out.
        var tile = new DigTileState(true, 5);
        var dugOut = new List<bool>();
        for (int i = 0; i < 4; i++) { Assert.True(tile.Dig(out var d)); dugOut.Add(d); }
        Assert.Equal(new[] { false, false, false, true }, dugOut);
        Assert.True(tile.Done);
        // A refused tap must also report false for "dug out", or the caller would count the tile
        // twice; the level stays at 0.
        Assert.False(tile.Dig(out var again));
        Assert.False(again);
        Assert.Equal(0, tile.Level);
        Assert.False(new DigTileState(false).Dig(out _));
    }
}
