namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>
/// The bingo card, free of the screen. 25 cells, index = x + 5 × y (x the column from the left, y the
/// row from the top). A cell holds a fish type 0..17, the same + 100 once caught, or 200 for a free cell.
/// </summary>
public static class BingoRules
{
    public const int SIDE = 5;
    public const int CELLS = SIDE * SIDE;
    public const int FISH_TYPES = 18;
    public const int FREE_CELLS = CELLS - FISH_TYPES;
    public const int FREE = 200;
    public const int CAUGHT = 100;
    /// <summary>A fresh deal has a complete line only when its free cells form one (about one deal in two hundred).</summary>
    public const int MAX_DEALS = 64;

    /// <summary>The lines in test order: rows top to bottom, columns left to right, then the two diagonals.</summary>
    public static readonly int[][] LINES = BuildLines();

    private static int[][] BuildLines()
    {
        var lines = new List<int[]>();
        for (int y = 0; y < SIDE; y++) lines.Add(Enumerable.Range(0, SIDE).Select(x => x + SIDE * y).ToArray());
        for (int x = 0; x < SIDE; x++) lines.Add(Enumerable.Range(0, SIDE).Select(y => x + SIDE * y).ToArray());
        lines.Add(Enumerable.Range(0, SIDE).Select(i => i + SIDE * i).ToArray());
        lines.Add(Enumerable.Range(0, SIDE).Select(i => (SIDE - 1 - i) + SIDE * i).ToArray());
        return lines.ToArray();
    }

    public static bool IsMarked(int a_value) => a_value > 99;
    public static bool IsFree(int a_value) => a_value == FREE;
    public static int FishOf(int a_value) => a_value >= CAUGHT && a_value < CAUGHT + FISH_TYPES ? a_value - CAUGHT : a_value;

    /// <summary>The five cells of the first complete line in test order, or null.</summary>
    public static int[]? CheckCard(IReadOnlyList<int>? a_card)
    {
        if (a_card == null || a_card.Count != CELLS) return null;
        foreach (var line in LINES)
        {
            bool all = true;
            foreach (var c in line) if (!IsMarked(a_card[c])) { all = false; break; }
            if (all) return (int[])line.Clone();
        }
        return null;
    }

    /// <summary>
    /// A new card: 7 free cells and each fish type once, with no complete line. A deal with a line is
    /// dealt again, at most <see cref="MAX_DEALS"/> times; after that the free cells that make a line
    /// are traded with fish cells until none does, so dealing always ends.
    /// </summary>
    public static int[] Deal(Random a_random)
    {
        int[] card = DealOnce(a_random);
        for (int i = 1; i < MAX_DEALS && CheckCard(card) != null; i++) card = DealOnce(a_random);
        if (CheckCard(card) is { } line)
        {
            // five free cells in a line: trade the line's first cell for a fish cell that leaves no line
            int free = line[0];
            for (int c = 0; c < CELLS; c++)
            {
                if (IsFree(card[c]) || Array.IndexOf(line, c) >= 0) continue;
                (card[free], card[c]) = (card[c], card[free]);
                if (CheckCard(card) == null) return card;
                (card[free], card[c]) = (card[c], card[free]);
            }
            throw new InvalidOperationException("no bingo card without a complete line could be dealt");
        }
        return card;
    }

    private static int[] DealOnce(Random a_random)
    {
        var card = new int[CELLS];
        Array.Fill(card, -1);
        // free cells drawn without replacement: every draw lands on a cell still open
        var open = Enumerable.Range(0, CELLS).ToList();
        for (int free = 0; free < FREE_CELLS; free++)
        {
            int pick = a_random.Next(open.Count);
            card[open[pick]] = FREE;
            open.RemoveAt(pick);
        }
        var types = Enumerable.Range(0, FISH_TYPES).ToList();
        for (int c = 0; c < CELLS; c++)
        {
            if (card[c] != -1) continue;
            int pick = a_random.Next(types.Count);
            card[c] = types[pick];
            types.RemoveAt(pick);
        }
        return card;
    }

    /// <summary>
    /// Whether a card read back from the record can be played: 25 cells, each a fish type (caught or
    /// not) within the fish list or a free cell, each type exactly once and so exactly 7 free cells.
    /// </summary>
    public static bool IsValid(IReadOnlyList<int>? a_card, out string a_reason)
    {
        a_reason = "";
        if (a_card == null) { a_reason = "no card"; return false; }
        if (a_card.Count != CELLS) { a_reason = $"{a_card.Count} cells instead of {CELLS}"; return false; }
        var seen = new bool[FISH_TYPES];
        for (int c = 0; c < CELLS; c++)
        {
            int v = a_card[c];
            if (IsFree(v)) continue;
            int fish = FishOf(v);
            if (fish < 0 || fish >= FISH_TYPES) { a_reason = $"cell {c} holds {v}, not a fish or a free cell"; return false; }
            if (seen[fish]) { a_reason = $"fish {fish} is on the card twice"; return false; }
            seen[fish] = true;
        }
        int missing = Array.IndexOf(seen, false);
        if (missing >= 0) { a_reason = $"fish {missing} is missing from the card"; return false; }
        return true;
    }

    /// <summary>The stored card when it is sound, otherwise a fresh deal; <paramref name="a_isNew"/> tells which.</summary>
    public static int[] LoadOrDeal(IReadOnlyList<int>? a_stored, Random a_random, out bool a_isNew, out string a_reason)
    {
        if (IsValid(a_stored, out a_reason))
        {
            a_isNew = false;
            return a_stored!.ToArray();
        }
        a_isNew = true;
        return Deal(a_random);
    }

    /// <summary>Fish types on the card and not yet caught, in cell order.</summary>
    public static List<int> AvailableFish(IReadOnlyList<int> a_card)
    {
        var list = new List<int>();
        foreach (var v in a_card) if (v >= 0 && v < FISH_TYPES) list.Add(v);
        return list;
    }

    /// <summary>Marks the cell that holds the fish type; the cell, or −1 when the card has no such uncaught fish.</summary>
    public static int Mark(int[] a_card, int a_fish)
    {
        if (a_fish < 0 || a_fish >= FISH_TYPES) return -1;
        int cell = Array.IndexOf(a_card, a_fish);
        if (cell >= 0) a_card[cell] += CAUGHT;
        return cell;
    }

    /// <summary>Cell index to its local card position (x to the right, y up), cell 0 at the top left.</summary>
    public static (float x, float y) CellPosition(int a_cell, float a_pitch = 0.73f, float a_yOffset = -0.27f)
    {
        int x = a_cell % SIDE, y = a_cell / SIDE;
        return ((x - 2) * a_pitch, (2 - y) * a_pitch + a_yOffset);
    }
}
