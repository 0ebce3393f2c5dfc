/*
 * Checks the rules behind fish bingo without loading a scene: the card, the search for the eye in
 * a fish picture, and the sea that deals fish and garbage. A card is 25 numbers read row by row,
 * each a fish type, a type plus CAUGHT, or FREE. Deal makes a card, Mark enters a catch, CheckCard
 * looks for a complete line, and LoadOrDeal keeps a stored card that IsValid accepts or deals a
 * new one. Chance comes from seeded or fixed sources, so results repeat from run to run, and
 * shares are measured over large samples against a band.
 */
using Seekwood.Game.MiniGames.FishBingo;

namespace Seekwood.Game.Tests;

public class FishBingoRulesTests
{
    private const int F = BingoRules.FREE;

    /// <summary>A card from a picture: "." an uncaught fish, "x" a caught one, "o" a free cell (fish types count on from 0).</summary>
    private static int[] Card(params string[] a_rows)
    {
        // Types are given out in reading order to the cells that are not free, so a row starting
        // "o.x" gives FREE, 0, 1 + CAUGHT. With more than 18 such cells the types start again at
        // 0; CheckCard still works on that, but IsValid refuses a type that comes twice. A picture
        // meant to be a valid card therefore needs exactly seven "o".
        var card = new int[BingoRules.CELLS];
        int fish = 0;
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
            {
                char c = a_rows[y][x];
                int i = x + 5 * y;
                if (c == 'o') { card[i] = F; continue; }
                card[i] = fish++ % BingoRules.FISH_TYPES;
                if (c == 'x') card[i] += BingoRules.CAUGHT;
            }
        return card;
    }

    [Fact]
    public void A_new_card_has_7_free_cells_each_fish_once_and_no_complete_line()
    {
        for (int seed = 0; seed < 3000; seed++)
        {
            var card = BingoRules.Deal(new Random(seed));
            Assert.Equal(7, card.Count(v => v == F));
            // The 7 free cells leave 18 others. Sorted, they must read 0 to 17, so a type dealt
            // twice would show up as another one missing.
            Assert.Equal(Enumerable.Range(0, 18), card.Where(v => v != F).Order());
            Assert.Null(BingoRules.CheckCard(card));
            Assert.True(BingoRules.IsValid(card, out _));
        }
    }

    [Fact]
    public void Dealing_ends_even_when_every_deal_makes_a_line()
    {
        // a source stuck on the first answers puts the free cells in one place every time
        var card = BingoRules.Deal(new FixedRandom(0.0, 0));
        Assert.Null(BingoRules.CheckCard(card));
        Assert.True(BingoRules.IsValid(card, out var why), why);
        // Moves the fixed answer through 0 to 24, one for each cell number, so that the source
        // gets stuck in many different places.
        for (int i = 0; i < 25; i++)
        {
            var stuck = BingoRules.Deal(new FixedRandom(0.5, i));
            Assert.Null(BingoRules.CheckCard(stuck));
            Assert.True(BingoRules.IsValid(stuck, out why), why);
        }
    }

    // which cells are marked, and the line that must come back (null: none)
    [Theory]
    [InlineData(new[] { "o...o", ".....", "..o..", ".....", "o...o" }, null)]
    [InlineData(new[] { "ooooo", ".....", ".....", ".....", "....." }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { "xxxxo", ".....", ".....", ".....", "....." }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { ".....", ".....", ".....", ".....", "oxoxx" }, new[] { 20, 21, 22, 23, 24 })]
    [InlineData(new[] { "x....", "o....", "x....", "x....", "x...." }, new[] { 0, 5, 10, 15, 20 })]
    [InlineData(new[] { "....x", "....x", "....o", "....x", "....x" }, new[] { 4, 9, 14, 19, 24 })]
    [InlineData(new[] { "x....", ".x...", "..o..", "...x.", "....x" }, new[] { 0, 6, 12, 18, 24 })]
    [InlineData(new[] { "....x", "...x.", "..o..", ".x...", "x...." }, new[] { 4, 8, 12, 16, 20 })]
    // two lines at once: the row comes before the column, the column before the diagonal
    [InlineData(new[] { "xxxxx", "x....", "x....", "x....", "x...." }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { "x....", "xx...", "x.x..", "x..x.", "x...x" }, new[] { 0, 5, 10, 15, 20 })]
    [InlineData(new[] { "x...x", ".x..x", "..x.x", "...xx", "....x" }, new[] { 4, 9, 14, 19, 24 })]
    [InlineData(new[] { "x...x", ".x.x.", "..x..", ".x.x.", "x...x" }, new[] { 0, 6, 12, 18, 24 })]
    public void The_first_complete_line_in_test_order_is_the_bingo(string[] a_rows, int[]? a_line)
    {
        // Free and caught cells count alike, so "xxxxo" is complete. The order of the cells
        // matters too, because the letters are laid along the line. In the last case both
        // diagonals are full and the one from cell 0 wins.
        Assert.Equal(a_line, BingoRules.CheckCard(Card(a_rows)));
    }

    [Fact]
    public void Catching_the_last_fish_of_the_top_row_spells_left_to_right_and_the_first_column_downwards()
    {
        // Cells 0 and 1 take types 0 and 1, so the gap at cell 2 is type 2. Mark returns the cell
        // it marked, here 2 as well.
        var card = Card("xx.xx", ".o.o.", "o.o.o", ".o.o.", ".....");
        int missing = card[2];
        Assert.Null(BingoRules.CheckCard(card));
        Assert.Contains(missing, BingoRules.AvailableFish(card));
        Assert.Equal(2, BingoRules.Mark(card, missing));
        Assert.DoesNotContain(missing, BingoRules.AvailableFish(card));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, BingoRules.CheckCard(card));

        var column = Card("x.o..", "x...o", "xo.o.", "..o.o", "x.o..");
        // Cell 15 is the start of the fourth row and holds type 11. Mark adds CAUGHT to that cell
        // in place, which is why taking CAUGHT off again below gives back the bare type.
        Assert.Equal(15, BingoRules.Mark(column, column[15]));
        Assert.Equal(new[] { 0, 5, 10, 15, 20 }, BingoRules.CheckCard(column));
        // a fish that is not on the card (or caught already) marks nothing
        Assert.Equal(-1, BingoRules.Mark(column, column[15] - BingoRules.CAUGHT));
        Assert.Equal(-1, BingoRules.Mark(column, 99));
    }

    [Fact]
    public void Cells_sit_on_a_grid_with_cell_0_top_left()
    {
        // From -1.46 to 1.46 in four steps makes a spacing of 0.73 across, and 1.19 down to -1.73
        // gives the same for the rows. The middle cell 12 thus sits at -0.27 and not at 0 in
        // height.
        Assert.Equal((-1.46f, 1.19f), Round(BingoRules.CellPosition(0)));
        Assert.Equal((1.46f, 1.19f), Round(BingoRules.CellPosition(4)));
        Assert.Equal((0f, -0.27f), Round(BingoRules.CellPosition(12)));
        Assert.Equal((1.46f, -1.73f), Round(BingoRules.CellPosition(24)));
    }

    /// <summary>
    /// Tuples are compared exactly, so both parts are rounded to hundredths first to keep the last
    /// places of the float sums out of it.
    /// </summary>
    private static (float, float) Round((float x, float y) a_p) => (MathF.Round(a_p.x, 2), MathF.Round(a_p.y, 2));

    // damaged cards read back from the record, and why each is refused
    public static TheoryData<int[]?, string> DamagedCards()
    {
        var good = BingoRules.Deal(new Random(3));
        // Works on a clone, so each card in the table carries one change and the shared good card
        // stays whole.
        int[] With(int a_cell, int a_value) { var c = (int[])good.Clone(); c[a_cell] = a_value; return c; }
        // A deal holds types 0 and 1 and some free cells, so none of these searches comes back
        // with -1. The caught form counts as the same fish: 101 in the cell of fish 0 is a second
        // fish 1.
        int fish0 = Array.IndexOf(good, 0), fish1 = Array.IndexOf(good, 1), free = Array.IndexOf(good, F);
        return new TheoryData<int[]?, string>
        {
            { null, "no card" },
            { [], "0 cells" },
            { good[..24], "24 cells" },
            { [.. good, 5], "26 cells" },
            { With(fish0, 18), "not a fish" },
            { With(fish0, -1), "not a fish" },
            { With(fish0, int.MinValue), "not a fish" },
            { With(fish0, 118), "not a fish" },
            { With(fish0, 199), "not a fish" },
            { With(fish0, 201), "not a fish" },
            { With(fish0, int.MaxValue), "not a fish" },
            { With(fish0, 1), "twice" },
            { With(fish0, 101), "twice" },
            { With(free, 0), "twice" },
            { With(fish1, F), "missing" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedCards))]
    public void A_damaged_stored_card_is_refused_and_replaced_by_a_new_deal(int[]? a_card, string a_reason)
    {
        // The message is matched by a fragment, which ties each damage to its own reason and
        // leaves the rest of the wording open.
        Assert.False(BingoRules.IsValid(a_card, out var why));
        Assert.Contains(a_reason, why);
        var card = BingoRules.LoadOrDeal(a_card, new Random(1), out bool isNew, out _);
        Assert.True(isNew);
        Assert.True(BingoRules.IsValid(card, out _));
        Assert.Null(BingoRules.CheckCard(card));
    }

    [Fact]
    public void A_sound_stored_card_is_kept_with_its_catches_as_it_is()
    {
        var stored = Card("xx.xx", ".o..o", "..o..", "...o.", "o.o.o");
        var card = BingoRules.LoadOrDeal(stored, new Random(1), out bool isNew, out _);
        Assert.False(isNew);
        Assert.Equal(stored, card);
        // The result must be a copy, so that marking a catch on the card in play does not write
        // into the stored array.
        Assert.NotSame(stored, card);
    }

    [Fact]
    public void Thousands_of_mutated_stored_cards_give_a_playable_card_and_never_throw()
    {
        // The fixed seed brings the same 5000 cards in every run, so a failure can be repeated.
        var random = new Random(20260);
        int kept = 0, dealt = 0;
        for (int n = 0; n < 5000; n++)
        {
            var card = BingoRules.Deal(random).ToList();
            for (int m = random.Next(1, 4); m > 0; m--)
            {
                // Cases 0 and 1 write wild numbers, 2 and 3 change the length, and 4 swaps two
                // cells, which leaves a valid card valid. Case 5 is a proper catch on an uncaught
                // fish and nonsense on a caught or free cell. The default frees a cell, which
                // loses a fish unless the cell was free already.
                switch (random.Next(7))
                {
                    case 0: card[random.Next(card.Count)] = random.Next(-300, 400); break;
                    case 1: card[random.Next(card.Count)] = random.Next(); break;
                    case 2: if (card.Count > 0) card.RemoveAt(random.Next(card.Count)); break;
                    case 3: card.Insert(random.Next(card.Count + 1), random.Next(0, 18)); break;
                    case 4: { int a = random.Next(card.Count), b = random.Next(card.Count); (card[a], card[b]) = (card[b], card[a]); break; }
                    case 5: card[random.Next(card.Count)] += BingoRules.CAUGHT; break;
                    default: card[random.Next(card.Count)] = F; break;
                }
            }
            var result = BingoRules.LoadOrDeal(card, random, out bool isNew, out _);
            Assert.True(BingoRules.IsValid(result, out var why), why);
            // No complete line is promised for a dealt card only. A kept card may have got one
            // through a swap or a catch, and it must come back just as it was stored.
            if (isNew) { dealt++; Assert.Null(BingoRules.CheckCard(result)); }
            else { kept++; Assert.Equal(card, result); }
            // a playable card always has something to catch or is complete
            Assert.True(BingoRules.AvailableFish(result).Count > 0 || BingoRules.CheckCard(result) != null);
        }
        // Guards the test itself: if all cards were kept, or all replaced, one of the two branches
        // above would have gone unchecked.
        Assert.True(kept > 0 && dealt > 0, $"kept {kept}, dealt {dealt}");
    }

    // ---------------- eyes ----------------

    /// <summary>A light oval body facing left, with a dark eye at (a_eyeX, a_eyeY) unless the body itself is dark.</summary>
    private static (float, float, float, float) Picture(int a_x, int a_y, int a_eyeX, int a_eyeY, bool a_darkBody)
    {
        // An oval around (50, 40), 48 wide and 36 high to each side, in a picture of 100 by 80;
        // outside it the pixels are fully transparent. The eye is a disc of radius 3, hence the 9
        // for the squared distance.
        float dx = (a_x - 50) / 48f, dy = (a_y - 40) / 36f;
        if (dx * dx + dy * dy > 1f) return (0, 0, 0, 0);
        if (!a_darkBody && (a_x - a_eyeX) * (a_x - a_eyeX) + (a_y - a_eyeY) * (a_y - a_eyeY) <= 9) return (0.05f, 0.05f, 0.1f, 1f);
        return a_darkBody ? (0.1f, 0.1f, 0.2f, 1f) : (0.3f, 0.6f, 0.95f, 1f);
    }

    [Theory]
    [InlineData(22, 30)]
    [InlineData(35, 45)]
    public void A_fish_picture_s_eye_is_its_small_dark_spot_in_front(int a_eyeX, int a_eyeY)
    {
        var eye = FishEye.Find(100, 80, (x, y) => Picture(x, y, a_eyeX, a_eyeY, false));
        Assert.NotNull(eye);
        // The middle of pixel 22 lies at 22.5, which is 0.225 of a width of 100. The radius is a
        // share of the width as well, so times 100 it should come near the 3 pixels that were
        // drawn.
        Assert.Equal((a_eyeX + 0.5f) / 100f, eye!.Value.fx, 2);
        Assert.Equal((a_eyeY + 0.5f) / 80f, eye.Value.fy, 2);
        Assert.InRange(eye.Value.radius * 100f, 2f, 4f);
    }

    [Fact]
    public void A_dark_body_or_no_eye_finds_none()
    {
        // Three ways to have no eye: a body as dark as an eye would be, a light body whose eye
        // lies outside it and so is not drawn, and a tiny picture that is black all over.
        Assert.Null(FishEye.Find(100, 80, (x, y) => Picture(x, y, 22, 30, true)));
        Assert.Null(FishEye.Find(100, 80, (x, y) => Picture(x, y, -20, -20, false)));
        Assert.Null(FishEye.Find(4, 4, (_, _) => (0, 0, 0, 1)));
    }

    // ---------------- the sea ----------------

    [Fact]
    public void Fish_speeds_come_from_their_lists_with_either_direction()
    {
        var sea = new SeaRules(new Random(4));
        var deep = Enumerable.Range(0, 20000).Select(_ => sea.DrawFishSpeed(false)).ToList();
        Assert.All(deep, s => Assert.Contains(MathF.Abs(s), new[] { 0.02f, 0.005f, 0.0075f }));
        // The weights are 30 and 15 out of 65, so about 0.46 and 0.23, which leaves 20 out of 65
        // for 0.005. With 20000 draws chance strays far less than the 0.02 allowed.
        Assert.InRange(deep.Count(s => MathF.Abs(s) == 0.02f) / 20000.0, 30 / 65.0 - 0.02, 30 / 65.0 + 0.02);
        Assert.InRange(deep.Count(s => MathF.Abs(s) == 0.0075f) / 20000.0, 15 / 65.0 - 0.02, 15 / 65.0 + 0.02);
        Assert.InRange(deep.Count(s => s > 0) / 20000.0, 0.47, 0.53);
        // Among the weed the same speeds have other odds: 0.0075 drops to about one in twenty, and
        // 0.02 comes a little less than half the time.
        var weed = Enumerable.Range(0, 20000).Select(_ => MathF.Abs(sea.DrawFishSpeed(true))).ToList();
        Assert.InRange(weed.Count(s => s == 0.0075f) / 20000.0, 0.035, 0.065);
        Assert.InRange(weed.Count(s => s == 0.02f) / 20000.0, 0.45, 0.5);
    }

    [Theory]
    [InlineData(0.02f, -2f)]
    [InlineData(-0.005f, 2f)]
    public void A_fish_starts_eight_below_the_camera_on_the_side_it_swims_away_from(float a_speed, float a_x)
    {
        // The start is 8 under the camera, -30 - 8 = -38. A positive speed swims right and so
        // starts at -2; after 240 frames at 0.02 the fish has reached 2.8.
        Assert.Equal((a_x, -38f), SeaRules.FishStart(a_speed, -30f));
        Assert.Equal(a_x + a_speed * 240, SeaRules.FishX(a_speed, 240), 4);
    }

    [Fact]
    public void Nothing_is_dealt_before_the_first_deal_then_shallow_water_sends_mostly_garbage_and_deep_water_mostly_fish()
    {
        var sea = new SeaRules(new Random(8));
        // A new sea has its countdown at 0, which means that dealing has not begun. Step leaves it
        // there, and Count below has to set FIRST_DEAL to get it going.
        Assert.Equal(SeaDeal.None, sea.Step(-5f, [1, 2]).Deal);
        Assert.Equal(0, sea.nextFishIn);

        (int fish, int garbage) Count(float a_depth)
        {
            int f = 0, g = 0;
            sea.nextFishIn = SeaRules.FIRST_DEAL;
            for (int i = 0; i < 60000; i++)
            {
                var s = sea.Step(a_depth, [3, 7]);
                if (s.Deal == SeaDeal.Fish) { f++; Assert.Contains(s.FishType, new[] { 3, 7 }); }
                if (s.Deal == SeaDeal.Garbage) g++;
                // A countdown that fell to 0 would stop the dealing for good, so every step has to
                // leave it above 0, also the one that deals.
                Assert.True(sea.nextFishIn > 0);
            }
            return (f, g);
        }
        var shallow = Count(-10f);
        Assert.InRange(shallow.fish / (double)(shallow.fish + shallow.garbage), 0.04, 0.08);
        var deep = Count(-60f);
        Assert.InRange(deep.fish / (double)(deep.fish + deep.garbage), 0.55, 0.65);
    }

    [Fact]
    public void With_no_fish_left_to_catch_no_fish_is_dealt()
    {
        // The countdown is set to 1 so that dealing is under way. Left at 0 the sea would deal
        // nothing at all and the test would pass without proving anything.
        var sea = new SeaRules(new Random(2)) { nextFishIn = 1 };
        for (int i = 0; i < 5000; i++) Assert.NotEqual(SeaDeal.Fish, sea.Step(-70f, []).Deal);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void A_coin_is_worth_ten_with_the_coins_potion(bool a_potion, int a_value) =>
        Assert.Equal(a_value, SeaRules.CoinValue(a_potion));

    [Theory]
    [InlineData(-5f, 0f, false, null)]       // the camera has not gone deeper than 10 yet
    [InlineData(-5f, -22f, true, -33f)]      // more than 16 above: 28 down
    [InlineData(-40f, -22f, false, -12f)]    // more than 11 below: 28 up
    [InlineData(-30f, -22f, true, null)]     // in range: stays
    public void Rock_walls_follow_the_camera(float a_rockY, float a_cameraY, bool a_left, float? a_newY)
    {
        // Null means that the wall stays. With the camera at -22, a wall at -5 is 17 above it and
        // goes to -5 - 28 = -33, while one at -40 is 18 below it and goes to -40 + 28 = -12.
        var sea = new SeaRules(new Random(1));
        var to = sea.MoveRock(a_rockY, a_left, a_cameraY);
        Assert.Equal(a_newY, to?.y);
        if (to is { } p) Assert.InRange(MathF.Abs(p.x), 2.7f, 3.4f);
        // A wall keeps to its side when it moves: the left one gets a negative X, the right one a
        // positive X.
        if (to is { } q) Assert.Equal(a_left, q.x < 0);
    }

    /// <summary>
    /// The depth is the camera's Y with the sign turned. Halves go to the even neighbour, so 2.5
    /// shows 2 while 3.5 shows 4.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, 2)]
    [InlineData(-3.5f, 4)]
    [InlineData(-3.4f, 3)]
    [InlineData(0f, 0)]
    public void The_depth_shows_whole_units_rounded_half_to_even(float a_cameraY, int a_shown) =>
        Assert.Equal(a_shown, SeaRules.DepthText(a_cameraY));

    [Fact]
    public void The_camera_sinks_the_sea_in_fifty_seconds()
    {
        // 100 units over 3000 frames, which is fifty seconds at 60 frames a second. The fraction
        // uses the same 100 units, 45 / 100 = 0.45, and is held between 0 and 1 below the bottom
        // and above the surface.
        Assert.Equal(-100f / 3000f, SeaRules.ScrollPerFrame, 6);
        Assert.Equal(0.45f, SeaRules.DepthFraction(-45f), 4);
        Assert.Equal(1f, SeaRules.DepthFraction(-250f));
        Assert.Equal(0f, SeaRules.DepthFraction(3f));
    }
}
