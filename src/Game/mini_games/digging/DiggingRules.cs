namespace Seekwood.Game.MiniGames.Digging;

/// <summary>What a tile of the field is.</summary>
public enum DigTileKind
{
    /// <summary>Untouched grass below the fence: the field's extra bottom row.</summary>
    Grass,
    FenceL, FenceR, FenceT, FenceB, FenceTL, FenceTR, FenceBL, FenceBR,
    /// <summary>An inner tile with a tree on it: not diggable.</summary>
    Tree,
    Diggable,
}

/// <summary>One tile of a laid-out field: where it is, what it is, and whether a tree stands on it.</summary>
public readonly record struct DigCell(int Column, int Row, DigTileKind Kind, bool HasTree)
{
    public bool IsDiggable => Kind == DigTileKind.Diggable;
}

/// <summary>
/// The rules of the digging game, free of the screen: the field's layout, the reward order and the
/// dig counts at which something is found. Every draw comes from the random source it is given.
/// </summary>
public static class DiggingRules
{
    /// <summary>Dig stages of a tile: untouched grass down to a dug-out hole. Taps per tile = stages − 1.</summary>
    public const int STAGES = 5;
    public const int SPECIAL_DIGS = 3;
    /// <summary>Three different special digs from 2 to tileCount − 1 need at least this many diggable tiles.</summary>
    public const int MIN_DIGGABLE = SPECIAL_DIGS + 2;
    public const float TREE_CHANCE = 0.1f;
    public const float EDGE_TREE_CHANCE = 0.4f;

    public const char KEY = 'K', CHEST = 'C', MONSTER = 'M';
    public static readonly string[] WIN_ORDERS = ["KCM", "CKM"];
    public static readonly string[] LOSE_ORDERS = ["MCK", "CMK", "KMC"];

    /// <summary>The first game is always winnable; later ones are with a chance of one half.</summary>
    public static bool IsWinnable(bool a_tutorialShownBefore, Random a_random) =>
        !a_tutorialShownBefore || a_random.NextDouble() > 0.5;

    public static string DrawOrder(bool a_winnable, Random a_random)
    {
        var list = a_winnable ? WIN_ORDERS : LOSE_ORDERS;
        return list[a_random.Next(list.Length)];
    }

    /// <summary>
    /// <paramref name="a_count"/> different dig counts from 2 to <paramref name="a_tileCount"/> − 1, sorted.
    /// Drawn without replacement, so it takes exactly <paramref name="a_count"/> draws: the first dig is
    /// never special and the last tile is never needed to reach one.
    /// </summary>
    public static int[] DrawSpecialTurns(int a_count, int a_tileCount, Random a_random)
    {
        int low = 2, high = a_tileCount - 1;
        int span = high - low + 1;
        if (a_count < 0 || span < a_count)
            throw new ArgumentException($"{a_count} special digs need at least {a_count + 2} diggable tiles, the field has {a_tileCount}");
        // a partial shuffle of the counts low..high, kept sparse: only swapped entries are stored
        var swapped = new Dictionary<int, int>();
        var turns = new int[a_count];
        for (int i = 0; i < a_count; i++)
        {
            int j = i + a_random.Next(span - i);
            int atJ = swapped.TryGetValue(j, out var v) ? v : j;
            int atI = swapped.TryGetValue(i, out var w) ? w : i;
            swapped[j] = atI;
            turns[i] = low + atJ;
        }
        Array.Sort(turns);
        return turns;
    }

    /// <summary>
    /// The field of <paramref name="a_xTiles"/> × <paramref name="a_yTiles"/> fenced tiles plus one row of
    /// grass below, top to bottom and left to right. The outer ring is fence; an inner tile carries a
    /// tree with a chance of 0.1, except that trees never leave fewer than <see cref="MIN_DIGGABLE"/>
    /// diggable tiles, so a game can always be set up.
    /// </summary>
    public static List<DigCell> Layout(int a_xTiles, int a_yTiles, Random a_random)
    {
        int inner = Math.Max(0, a_xTiles - 2) * Math.Max(0, a_yTiles - 2);
        if (inner < MIN_DIGGABLE)
            throw new ArgumentException($"a field of {a_xTiles} x {a_yTiles} tiles has {inner} inner tiles, fewer than {MIN_DIGGABLE}");
        var tiles = new List<DigCell>((a_yTiles + 1) * a_xTiles);
        int a = a_yTiles - 1, decided = 0, diggable = 0;
        for (int row = 0; row <= a_yTiles; row++)
        {
            for (int col = 0; col < a_xTiles; col++)
            {
                var kind = KindAt(col, row, a_xTiles, a);
                if (kind == DigTileKind.Diggable)
                {
                    bool mustDig = diggable + (inner - decided) <= MIN_DIGGABLE;
                    decided++;
                    if (!mustDig && a_random.NextDouble() < TREE_CHANCE) kind = DigTileKind.Tree;
                    else diggable++;
                }
                bool tree = kind == DigTileKind.Tree
                    || (kind != DigTileKind.Diggable && a_random.NextDouble() < EDGE_TREE_CHANCE);
                tiles.Add(new DigCell(col, row, kind, tree));
            }
        }
        return tiles;
    }

    private static DigTileKind KindAt(int a_col, int a_row, int a_xTiles, int a_bottom)
    {
        if (a_row > a_bottom) return DigTileKind.Grass;
        if (a_col == 0) return a_row == 0 ? DigTileKind.FenceTL : a_row == a_bottom ? DigTileKind.FenceBL : DigTileKind.FenceL;
        if (a_col == a_xTiles - 1) return a_row == 0 ? DigTileKind.FenceTR : a_row == a_bottom ? DigTileKind.FenceBR : DigTileKind.FenceR;
        if (a_row == 0) return DigTileKind.FenceT;
        if (a_row == a_bottom) return DigTileKind.FenceB;
        return DigTileKind.Diggable;
    }
}

/// <summary>How a dig ended the game, if it did.</summary>
public enum DigOutcome { None, Won, Lost }

/// <summary>
/// One round: the reward order and the special dig counts, bound to counts, not to tiles. Knows
/// how many tiles were dug, what each dig turns up and when the game is over.
/// </summary>
public sealed class DigRound
{
    public string Rewards { get; }
    public IReadOnlyList<int> SpecialTurns { get; }
    public int OpenedTiles { get; private set; }
    public int WinItemsCollected { get; private set; }
    public bool OneTileOpened => OpenedTiles > 0;
    public DigOutcome Outcome { get; private set; }
    public bool IsOver => Outcome != DigOutcome.None;

    public DigRound(string a_rewards, IReadOnlyList<int> a_cellialTurns)
    {
        if (a_rewards.Length != a_cellialTurns.Count)
            throw new ArgumentException($"{a_rewards.Length} rewards for {a_cellialTurns.Count} special digs");
        Rewards = a_rewards;
        SpecialTurns = a_cellialTurns;
    }

    /// <summary>Draws a round for a field of <paramref name="a_tileCount"/> diggable tiles.</summary>
    public static DigRound Draw(bool a_tutorialShownBefore, int a_tileCount, Random a_random)
    {
        var order = DiggingRules.DrawOrder(DiggingRules.IsWinnable(a_tutorialShownBefore, a_random), a_random);
        return new DigRound(order, DiggingRules.DrawSpecialTurns(order.Length, a_tileCount, a_random));
    }

    /// <summary>A tile was dug out: what it turns up ("K", "C", "M" or ""). Nothing more is found once the game is over.</summary>
    public string OpenTile()
    {
        if (IsOver) return "";
        OpenedTiles++;
        int i = IndexOf(OpenedTiles);
        if (i < 0) return "";
        char find = Rewards[i];
        if (find == DiggingRules.MONSTER) Outcome = DigOutcome.Lost;
        else if (++WinItemsCollected >= 2) Outcome = DigOutcome.Won;
        return find.ToString();
    }

    private int IndexOf(int a_count)
    {
        for (int i = 0; i < SpecialTurns.Count; i++) if (SpecialTurns[i] == a_count) return i;
        return -1;
    }
}

/// <summary>A tile's dig stages: each tap takes one stage off until the hole is dug out.</summary>
public sealed class DigTileState
{
    public int Level { get; private set; }
    public bool Done { get; private set; }

    public DigTileState(bool a_diggable, int a_stages = DiggingRules.STAGES)
    {
        Level = a_stages - 1;
        Done = !a_diggable;
    }

    /// <summary>One tap: false when the tile takes no more digging; <paramref name="a_dugOut"/> when this tap reached the bottom.</summary>
    public bool Dig(out bool a_dugOut)
    {
        a_dugOut = false;
        if (Done) return false;
        Level--;
        if (Level <= 0)
        {
            Level = 0;
            Done = true;
            a_dugOut = true;
        }
        return true;
    }
}
