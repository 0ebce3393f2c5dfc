namespace Seekwood.Game.Match3;

/// <summary>One piece of the board. Held by value: every lookup hands out a copy.</summary>
public struct Piece
{
    /// <summary>The kind: 0..5 monsters, 6 the key, 7 a bomb.</summary>
    public int item;
    /// <summary>Unique within one game; counts up from 0 and is never reused.</summary>
    public int id;
    /// <summary>The cell that holds the piece.</summary>
    public int playFieldIndex;
    public bool isBonusItem;

    public Piece(int a_item, int a_id, int a_playFieldIndex)
    {
        item = a_item;
        id = a_id;
        playFieldIndex = a_playFieldIndex;
        isBonusItem = false;
    }

    public readonly Piece clone() => new(item, id, playFieldIndex) { isBonusItem = isBonusItem };

    public override readonly string ToString() => "piece " + id + " kind " + item + " at " + playFieldIndex;
}

/// <summary>A column and row on the board.</summary>
public readonly record struct Point(int x, int y)
{
    public override string ToString() => "( " + x + ", " + y + " )";
}
