namespace Seekwood.Game.Match3;

/// <summary>
/// The rules of the battle's grid, with no graphics and no timing: combos of three or more in a row
/// or column, gravity, a weighted refill and the bomb's blast. The board controller asks what changed
/// (lists of piece ids) and animates that.
/// Cell index = x + y × width, x the column from the left, y the row from the top. Display rows are
/// inverted (display row 0 is the bottom row).
/// </summary>
public sealed class Match3Logic
{
    public const int EMPTY = -1;
    public const int BOMBPIECE = 7;
    /// <summary>Passes the set-up may take before it settles for the field it has.</summary>
    public const int MAX_INIT_PASSES = 500;
    /// <summary>Shuffles a dead board may try before it is dealt afresh.</summary>
    public const int MAX_SHUFFLE_TRIES = 200;

    public readonly int _width, _height, _squareCount;
    private readonly Piece?[] _playField;
    private readonly List<int> _items;
    private readonly List<int> _itemsWeighted = new();
    private readonly Func<double> _random;
    private int _itemIdCounter;
    // the combo search runs for every pair the move finder tries: its scratch run is kept
    private readonly List<int> _run = new();

    public int minComboLength = 3;
    public int _bonusPieceId = BOMBPIECE;
    public bool _useBonusPiece = true;

    public readonly List<int> newPieces = new();
    public readonly List<int> movedPieces = new();
    public readonly List<int> deletePieces = new();
    public readonly List<int> explodingBombs = new();
    public readonly List<List<int>> combos = new();

    /// <summary>False when the set-up ran out of passes (a board too small or too uniform to settle).</summary>
    public bool initSettled { get; private set; }

    /// <param name="a_random">Uniform numbers in [0, 1); the battle passes the engine's random source.</param>
    public Match3Logic(int a_width, int a_height, IReadOnlyList<int> a_items, IReadOnlyList<int> a_itemsWeight, Func<double>? a_random = null)
    {
        if (a_width < 1 || a_height < 1) throw new ArgumentOutOfRangeException(nameof(a_width), "a board needs at least one cell");
        _width = a_width;
        _height = a_height;
        _squareCount = a_width * a_height;
        _items = new List<int>(a_items);
        _random = a_random ?? Random.Shared.NextDouble;
        _playField = new Piece?[_squareCount];
        createWeightedItemList(a_itemsWeight);
        init();
    }

    public IReadOnlyList<int> itemsWeighted => _itemsWeighted;
    public int itemIdCounter => _itemIdCounter;

    /// <summary>
    /// Each kind appended as often as its weight. Weights that leave nothing to deal are refused and
    /// the old list stays, so the fill never draws from an empty list.
    /// </summary>
    public void createWeightedItemList(IReadOnlyList<int> a_itemsWeight)
    {
        var list = new List<int>();
        for (int i = 0; i < _items.Count; i++)
        {
            int w = i < a_itemsWeight.Count ? a_itemsWeight[i] : 0;
            for (int k = 0; k < w; k++) list.Add(_items[i]);
        }
        if (list.Count == 0) throw new ArgumentException("the weights leave no kind to deal", nameof(a_itemsWeight));
        _itemsWeighted.Clear();
        _itemsWeighted.AddRange(list);
    }

    // ---------------- queries ----------------

    public Piece? getPlayFieldPiece(int a_pieceId)
    {
        int i = IndexOf(a_pieceId);
        return i < 0 ? null : _playField[i]!.Value.clone();
    }

    public int getItemFor(int a_pieceId)
    {
        int i = IndexOf(a_pieceId);
        return i < 0 ? EMPTY : _playField[i]!.Value.item;
    }

    public Point? getPosFor(int a_pieceId, bool a_doNotInvert = false)
    {
        int i = IndexOf(a_pieceId);
        if (i < 0) return null;
        int x = i % _width, y = i / _width;
        return new Point(x, a_doNotInvert ? y : _height - 1 - y);
    }

    /// <summary>The id in the cell at array position (x, y), or −1 outside the field or for an empty cell.</summary>
    public int getPieceIdAt(int a_x, int a_y)
    {
        if (a_x < 0 || a_x >= _width || a_y < 0 || a_y >= _height) return EMPTY;
        return _playField[a_x + a_y * _width]?.id ?? EMPTY;
    }

    /// <summary>The id in a cell index, or −1.</summary>
    public int getPieceIdAtIndex(int a_index) =>
        a_index < 0 || a_index >= _squareCount ? EMPTY : _playField[a_index]?.id ?? EMPTY;

    /// <summary>Every piece on the field, from cell 0 up.</summary>
    public IEnumerable<Piece> pieces()
    {
        for (int i = 0; i < _squareCount; i++)
            if (_playField[i] is { } p) yield return p;
    }

    private int IndexOf(int a_pieceId)
    {
        if (a_pieceId < 0) return EMPTY;
        for (int i = 0; i < _squareCount; i++)
            if (_playField[i] is { } p && p.id == a_pieceId) return i;
        return EMPTY;
    }

    public void changePieceItem(int a_id, int a_item)
    {
        for (int i = _squareCount - 1; i >= 0; i--)
        {
            if (_playField[i] is { } p && p.id == a_id)
            {
                p.item = a_item;
                _playField[i] = p;
                return;
            }
        }
    }

    // ---------------- moves ----------------

    public bool areSwappable(int a_id1, int a_id2)
    {
        int i1 = IndexOf(a_id1), i2 = IndexOf(a_id2);
        if (i1 < 0 || i2 < 0) return false;
        return AreNeighbours(i1, i2);
    }

    private bool AreNeighbours(int i1, int i2) =>
        (i1 == i2 + 1 && i1 % _width != 0) || (i1 + 1 == i2 && i2 % _width != 0) || i1 - _width == i2 || i1 + _width == i2;

    public void swapPlaces(int a_piece1Id, int a_piece2Id)
    {
        int i1 = IndexOf(a_piece1Id), i2 = IndexOf(a_piece2Id);
        if (i1 < 0 || i2 < 0) return;
        swapPlaces2(i1, i2);
    }

    public void swapPlaces2(int a_index1, int a_index2)
    {
        if (a_index1 < 0 || a_index2 < 0 || a_index1 >= _squareCount || a_index2 >= _squareCount) return;
        if (_playField[a_index1] is not { } a || _playField[a_index2] is not { } b) return;
        a.playFieldIndex = a_index2;
        b.playFieldIndex = a_index1;
        _playField[a_index2] = a;
        _playField[a_index1] = b;
    }

    /// <summary>Gravity then fill; true when anything moved or was filled.</summary>
    public bool move()
    {
        newPieces.Clear();
        movedPieces.Clear();
        bool moved = movePieces();
        bool filled = fillEmptySpaces();
        return moved || filled;
    }

    /// <summary>Every empty cell, last index first, gets a new piece of a weighted random kind.</summary>
    public bool fillEmptySpaces()
    {
        bool any = false;
        for (int i = _squareCount - 1; i >= 0; i--)
        {
            if (_playField[i] != null) continue;
            _playField[i] = new Piece(Deal(), _itemIdCounter++, i);
            newPieces.Add(_playField[i]!.Value.id);
            any = true;
        }
        return any;
    }

    private int Deal()
    {
        // the list is never empty (createWeightedItemList refuses that); a source that returns 1 stays in range
        int n = _itemsWeighted.Count;
        int k = (int)Math.Floor(Draw() * n);
        return _itemsWeighted[Math.Clamp(k, 0, n - 1)];
    }

    private double Draw()
    {
        double r = _random();
        return double.IsFinite(r) ? Math.Clamp(r, 0.0, 1.0) : 0.0;
    }

    public bool movePieces()
    {
        movedPieces.Clear();
        bool any = false;
        for (int x = 0; x < _width; x++) any |= moveRowPieces(x);
        movedPieces.Reverse();
        return any;
    }

    /// <summary>Closes the gaps of one column from above, one cell per pass, until nothing moves.</summary>
    private bool moveRowPieces(int a_column)
    {
        bool any = false, moved = true;
        while (moved)
        {
            moved = false;
            for (int row = _height - 1; row >= 1; row--)
            {
                int here = a_column + row * _width, above = here - _width;
                if (_playField[here] != null || _playField[above] is not { } p) continue;
                p.playFieldIndex = here;
                _playField[here] = p;
                _playField[above] = null;
                if (!movedPieces.Contains(p.id)) movedPieces.Add(p.id);
                moved = any = true;
            }
        }
        return any;
    }

    // ---------------- combos ----------------

    public void lookForCombos(bool a_testForBonus)
    {
        combos.Clear();
        var run = _run;
        run.Clear();
        // rows, left to right, top to bottom
        int prev = EMPTY;
        for (int i = 0; i < _squareCount; i++) Walk(i, i % _width == 0, run, ref prev);
        EndRun(run);
        // columns, top to bottom, left to right
        prev = EMPTY;
        for (int x = 0; x < _width; x++)
            for (int y = 0; y < _height; y++)
                Walk(x + y * _width, y == 0, run, ref prev);
        EndRun(run);

        if (!a_testForBonus) return;
        for (int i = 0; i < _squareCount; i++)
        {
            if (_playField[i] is not { } p || p.item != _bonusPieceId) continue;
            if (i / _width == _height - 1)
                foreach (var b in pieces())
                    if (b.item == _bonusPieceId) combos.Add(new List<int> { b.id });
            break;
        }
    }

    private void Walk(int a_index, bool a_firstOfLine, List<int> a_run, ref int a_prev)
    {
        var cell = _playField[a_index];
        if (cell is not { } p || p.item == BOMBPIECE || p.item != a_prev || a_firstOfLine) EndRun(a_run);
        if (cell is not { } q) { a_prev = EMPTY; return; }
        a_run.Add(q.id);
        a_prev = q.item;
    }

    private void EndRun(List<int> a_run)
    {
        if (a_run.Count >= minComboLength) combos.Add(new List<int>(a_run));
        a_run.Clear();
    }

    public bool clearCombos(IReadOnlyCollection<int>? a_exceptId = null)
    {
        bool any = false;
        foreach (var combo in combos)
            foreach (var id in combo)
            {
                if (a_exceptId != null && a_exceptId.Contains(id)) continue;
                int i = IndexOf(id);
                if (i < 0) continue;
                _playField[i] = null;
                any = true;
            }
        combos.Clear();
        return any;
    }

    /// <summary>
    /// Where the bombs of long combos land: for each combo of four or more, the first selection if it
    /// is in the combo, else the second, else the combo's first piece not chosen yet. Each id once.
    /// </summary>
    public static List<int> chooseBombPlaces(IReadOnlyList<IReadOnlyList<int>> a_combos, int a_selected1, int a_selected2)
    {
        var chosen = new List<int>();
        foreach (var combo in a_combos)
        {
            if (combo.Count < 4) continue;
            int pick;
            if (a_selected1 >= 0 && combo.Contains(a_selected1)) pick = a_selected1;
            else if (a_selected2 >= 0 && combo.Contains(a_selected2)) pick = a_selected2;
            else pick = combo.FirstOrDefault(id => !chosen.Contains(id), EMPTY);
            if (pick != EMPTY && !chosen.Contains(pick)) chosen.Add(pick);
        }
        return chosen;
    }

    // ---------------- bombs ----------------

    /// <summary>Clears the bomb's row and column; other bombs there are queued in <see cref="explodingBombs"/>.</summary>
    public void bomb(int a_bombId, int a_bombItem)
    {
        int at = IndexOf(a_bombId);
        if (at < 0) return;
        int bx = at % _width, by = at / _width;
        for (int x = 0; x < _width; x++) Blast(x + by * _width, a_bombId, a_bombItem);
        for (int y = 0; y < _height; y++) Blast(bx + y * _width, a_bombId, a_bombItem);
        deletePieces.Add(a_bombId);
        _playField[at] = null;
    }

    private void Blast(int a_index, int a_bombId, int a_bombItem)
    {
        if (_playField[a_index] is not { } p || p.id == a_bombId) return;
        if (p.item == a_bombItem)
        {
            if (!explodingBombs.Contains(p.id)) explodingBombs.Add(p.id);
            return;
        }
        deletePieces.Add(p.id);
        _playField[a_index] = null;
    }

    // ---------------- possible moves ----------------

    public bool noMoreMoves() => possibleMoves(true).Count == 0;

    /// <summary>Ids of pieces that make a combo when swapped with a neighbour (see the class notes).</summary>
    public List<int> possibleMoves(bool a_returnOnlyFirst)
    {
        var found = new List<int>();
        foreach (var (_, _, candidate) in Trials(a_returnOnlyFirst))
        {
            found.Add(candidate);
            if (a_returnOnlyFirst) break;
        }
        return found;
    }

    /// <summary>
    /// Swaps a player can make (neither piece a bomb, which a tap sets off instead) that leave a combo
    /// of one of the two pieces: the pair's piece ids, the one that forms the combo first.
    /// </summary>
    public List<(int id1, int id2)> possibleSwaps(bool a_returnOnlyFirst = false)
    {
        var swaps = new List<(int, int)>();
        foreach (var (a, b, candidate) in Trials(false))
        {
            var pa = _playField[a]!.Value; var pb = _playField[b]!.Value;
            if (pa.item == BOMBPIECE || pb.item == BOMBPIECE) continue;
            swaps.Add(candidate == pa.id ? (pa.id, pb.id) : (pb.id, pa.id));
            if (a_returnOnlyFirst) break;
        }
        return swaps;
    }

    private IEnumerable<(int a, int b, int candidate)> Trials(bool a_horizontalFirstOnly)
    {
        bool any = false;
        for (int i = 0; i + 1 < _squareCount; i++)
        {
            if ((i + 1) % _width == 0) continue;
            if (TryPair(i, i + 1) is int c) { any = true; yield return (i, i + 1, c); }
        }
        if (a_horizontalFirstOnly && any) yield break;
        for (int x = 0; x < _width; x++)
            for (int i = x; i + _width < _squareCount; i += _width)
                if (TryPair(i, i + _width) is int c) yield return (i, i + _width, c);
    }

    private int? TryPair(int a_i1, int a_i2)
    {
        if (_playField[a_i1] is not { } p1 || _playField[a_i2] is not { } p2) return null;
        swapPlaces2(a_i1, a_i2);
        lookForCombos(true);
        swapPlaces2(a_i1, a_i2);
        int? result = null;
        foreach (var combo in combos)
        {
            // kinds travel with their ids, so the exchange being undone does not matter here
            int kind = combo[0] == p1.id ? p1.item : combo[0] == p2.id ? p2.item : getItemFor(combo[0]);
            if (kind == p1.item) { result = p1.id; break; }
            if (kind == p2.item) { result = p2.id; break; }
        }
        combos.Clear();
        return result;
    }

    // ---------------- set-up ----------------

    /// <summary>
    /// Removes up to <paramref name="a_count"/> distinct pieces that are not bombs, at random. With
    /// fewer such pieces on the field it takes what there is.
    /// </summary>
    public void removeRandomPieces(int a_count)
    {
        var candidates = new List<int>();
        for (int i = 0; i < _squareCount; i++)
            if (_playField[i] is { } p && p.item != BOMBPIECE) candidates.Add(i);
        for (int n = 0; n < a_count && candidates.Count > 0; n++)
        {
            int k = Math.Clamp((int)Math.Floor(Draw() * candidates.Count), 0, candidates.Count - 1);
            int cell = candidates[k];
            candidates.RemoveAt(k);
            deletePieces.Add(_playField[cell]!.Value.id);
            _playField[cell] = null;
        }
    }

    /// <summary>
    /// Deals a field with no combo and at least one move. The passes are bounded, so a board that
    /// cannot settle (too small, one kind) still ends, with <see cref="initSettled"/> false.
    /// </summary>
    public void init()
    {
        initSettled = false;
        for (int pass = 0; pass < MAX_INIT_PASSES; pass++)
        {
            newPieces.Clear();
            bool filled = fillEmptySpaces();
            lookForCombos(true);
            bool cleared = clearCombos();
            bool moved = movePieces();
            filled |= fillEmptySpaces();
            if (noMoreMoves())
            {
                removeRandomPieces(10);
                continue;
            }
            if (!filled && !cleared && !moved)
            {
                initSettled = true;
                break;
            }
        }
        if (!initSettled) fillEmptySpaces();
        // what the set-up removed never reached the screen: the battle's first blast must not replay it
        deletePieces.Clear();
        explodingBombs.Clear();
        movedPieces.Clear();
        combos.Clear();
        newPieces.Clear();
        for (int i = _squareCount - 1; i >= 0; i--)
            if (_playField[i] is { } p) newPieces.Add(p.id);
    }

    /// <summary>
    /// Mixes the pieces on the field (same ids, new cells) until there is no combo and a move exists;
    /// true when that worked. Otherwise the field is dealt afresh with <see cref="init"/> and false
    /// is returned (<see cref="deletePieces"/> then names the old pieces, <see cref="newPieces"/> the new).
    /// </summary>
    public bool reshuffle()
    {
        var cells = new List<int>();
        var pool = new List<Piece>();
        for (int i = 0; i < _squareCount; i++)
            if (_playField[i] is { } p) { cells.Add(i); pool.Add(p); }
        var allowed = new List<int>();
        for (int attempt = 0; attempt < MAX_SHUFFLE_TRIES; attempt++)
        {
            // deal the same pieces cell by cell, never a third of a kind beside or below two of it
            var left = new List<Piece>(pool);
            foreach (var c in cells) _playField[c] = null;
            bool stuck = false;
            foreach (var c in cells)
            {
                allowed.Clear();
                for (int k = 0; k < left.Count; k++)
                    if (left[k].item == BOMBPIECE || !MakesLine(c, left[k].item)) allowed.Add(k);
                if (allowed.Count == 0) { stuck = true; break; }
                int pick = allowed[Math.Clamp((int)Math.Floor(Draw() * allowed.Count), 0, allowed.Count - 1)];
                var piece = left[pick];
                left.RemoveAt(pick);
                piece.playFieldIndex = c;
                _playField[c] = piece;
            }
            if (stuck)
            {
                foreach (var c in cells) _playField[c] = null;
                foreach (var p in pool) _playField[p.playFieldIndex] = p;
                continue;
            }
            if (possibleSwaps(true).Count > 0) return true;
        }
        var old = new List<int>();
        for (int i = 0; i < _squareCount; i++)
            if (_playField[i] is { } p) { old.Add(p.id); _playField[i] = null; }
        init();
        deletePieces.AddRange(old);
        return false;
    }

    // a piece of this kind in this cell would be the third of a line with the two cells left of it or above it
    private bool MakesLine(int a_cell, int a_kind)
    {
        int x = a_cell % _width;
        if (x >= 2 && KindAt(a_cell - 1) == a_kind && KindAt(a_cell - 2) == a_kind) return true;
        return a_cell >= 2 * _width && KindAt(a_cell - _width) == a_kind && KindAt(a_cell - 2 * _width) == a_kind;
    }

    private int KindAt(int a_cell) => _playField[a_cell]?.item ?? EMPTY;

    /// <summary>
    /// Lays out a field by hand, one text per row from the top: '0'..'7' a piece of that kind, '.' an
    /// empty cell. The pieces get fresh ids in cell order. For puzzles and tests.
    /// </summary>
    internal void setField(params string[] a_rows)
    {
        if (a_rows.Length != _height || a_rows.Any(r => r.Length != _width))
            throw new ArgumentException("the layout must be " + _width + " x " + _height);
        newPieces.Clear(); movedPieces.Clear(); deletePieces.Clear(); explodingBombs.Clear(); combos.Clear();
        for (int i = 0; i < _squareCount; i++)
        {
            char c = a_rows[i / _width][i % _width];
            _playField[i] = c == '.' ? null : new Piece(c - '0', _itemIdCounter++, i);
        }
    }

    /// <summary>The field as rows of kinds ('.' for empty), top row first.</summary>
    internal string[] layout()
    {
        var rows = new string[_height];
        for (int y = 0; y < _height; y++)
        {
            var chars = new char[_width];
            for (int x = 0; x < _width; x++) chars[x] = _playField[x + y * _width] is { } p ? (char)('0' + p.item) : '.';
            rows[y] = new string(chars);
        }
        return rows;
    }

    /// <summary>True when the player has something to do: a bomb to tap or a swap that makes a combo.</summary>
    public bool hasPlayerMove()
    {
        foreach (var p in pieces()) if (p.item == BOMBPIECE) return true;
        return possibleSwaps(true).Count > 0;
    }
}
