/*
 * Runs a match-3 battle as a state machine driven by its pieces. A swap sets checkcombos, a blast
 * sets movepieces, and GemReady takes the next step once BusyCounter is 0: combos are removed,
 * survivors fall, refills drop in, and the check repeats until SetReady finds the board at rest.
 * Match3Logic holds the grid and the ids, while _pieces maps those ids to the views that are
 * animated. Start must run Layout before it builds the logic, since Layout works out the row
 * count. Update feeds touches in, times the hint and tests for the end, which leads through the
 * popups to ExitGame.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Match3;

/// <summary>
/// The battle: lays the board out between its two markers, turns taps and swipes into swaps and
/// blasts, animates what <see cref="Match3Logic"/> reports, counts the cleared pieces and runs the
/// end of the battle (retry for more steps, game over, back to the map).
/// </summary>
public sealed class BoardController : Component
{
    /// <summary>
    /// Start leaves the board in init, and the first swap or blast takes it out, so init counts as
    /// at rest wherever ready does: GemReady does nothing in either, and the hint and the end test
    /// accept both.
    /// </summary>
    public enum BoardState { init = 0, ready = 1, checkcombos = 2, movepieces = 3 }

    /// <summary>The four pictures of one kind.</summary>
    public sealed class Sprites
    {
        public Sprite? normal, selected, combined, prize;
    }

    public const float TILE_SIZE = 0.64f;
    /// <summary>
    /// Index of the key kind in Targets and in the weights; whether that target is done decides the
    /// chest.
    /// </summary>
    public const int KEYPIECE = 6;
    public const int COLUMNS = 8;
    public const int START_STEPS = 30;
    public const int RETRY_STEPS = 15;
    public const string TUTORIAL = "match3_tutorial";
    public const string LAST_PLAYED_KEY = "LastMatch3";
    public const string CHEST_REWARD = "item:treasure_chest";
    /// <summary>The treasure chest's kind for a chest won here.</summary>
    public const int CHEST_KIND_MATCH3 = 2;
    /// <summary>Seconds of idling before a possible move is shown.</summary>
    public const float HINT_SECONDS = 5f;
    /// <summary>The end waits this long after the last combo or blast, so the last pieces can land.</summary>
    public const float END_WAIT = 2f;
    /// <summary>World units of board frame around the cells.</summary>
    public const float BOARD_RIM = 0.15f;
    /// <summary>
    /// Indexed by kind. A kind of weight 0 waits until addItemWeight raises it, which is why each
    /// board works on its own clone.
    /// </summary>
    public static readonly int[] START_WEIGHTS = { 5, 5, 5, 0, 0, 0, 1, 0 };
    /// <summary>
    /// Indexed by target. Targets beyond the sixth get a reward of 0 in Start.
    /// </summary>
    public static readonly int[] COIN_REWARDS = { 20, 20, 20, 50, 100, 200 };

    private static BoardController? _instance;
    /// <summary>
    /// A destroyed board reads as null here, so callers need not test for that themselves.
    /// </summary>
    public static BoardController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>How many pieces are busy now; the board moves on only at 0.</summary>
    public static int BusyCounter;

    public int _columns = COLUMNS;
    public int _rows;
    public readonly int[] _itemWeights = (int[])START_WEIGHTS.Clone();
    public readonly int[] _coinRewards = (int[])COIN_REWARDS.Clone();
    public Sprites[] MonsterSprites = Array.Empty<Sprites>();
    public MonsterTarget[] Targets = Array.Empty<MonsterTarget>();
    /// <summary>
    /// Views by piece id. Entries stay after their view is destroyed, so a lookup has to test
    /// destroyed as well.
    /// </summary>
    public readonly Dictionary<int, MonsterController> _pieces = new();

    public BoardState state = BoardState.init;
    /// <summary>
    /// The first is the piece picked by a tap, the second its swap partner. Both stay set while a
    /// swap is being judged, because swapBack and the choice of bomb places read them.
    /// </summary>
    public MonsterController? _selectedGem1, _selectedGem2;
    /// <summary>
    /// True from swap until a combo takes in one of the two swapped pieces or swapBack undoes the
    /// move.
    /// </summary>
    public bool _isSwapMade;
    public int _stepCounter;
    /// <summary>
    /// Counts calls of setStepCounter, not steps left; it paces the opening of new kinds.
    /// </summary>
    public int _internalStepCounter;
    public float _timeSinceLastCombo;
    /// <summary>
    /// Starts true, so no touch or end test gets through before Start has finished or the tutorial
    /// has been closed.
    /// </summary>
    public bool _gamePaused = true;
    public int _retriesUsed;
    public int _oldTargetFrameRate;
    /// <summary>
    /// _bottomRowY and _offset are the centre of the bottom left cell, not its corner. Eight
    /// columns of 0.64 are 5.12 wide, so _offset is 0.32 - 2.56 = -2.24.
    /// </summary>
    public float _bottomRowY, _spacing, _offset;
    public Rect _availableSpace;
    public Match3Logic? _logic;
    /// <summary>A popup of the battle is open; the end test waits for it.</summary>
    public bool _popupOpen;
    public int reshuffles;
    /// <summary>Combos in a row since the player's last move, and the longest run of them this battle.</summary>
    public int chain, longestChain;

    // set up by the scene builder
    public DisplayObject? UpperSceneLimit, LowerSceneLimit;
    public SpriteRenderer? background;
    public DisplayObject? cellsRoot, piecesRoot, topBackdrop, bottomBackdrop;
    public Text? StepCounter;
    public Text? shuffleLabel, chainLabel, chainShadow;
    public Match3RetryPopup? retryPopup;
    public GameOver? gameOver;
    public Func<DisplayObject, MonsterController>? PieceTemplate;
    public ParticleEmitter[] popEmitters = Array.Empty<ParticleEmitter>();
    public ParticleEmitter? blastEmitter, smokeEmitter;
    public SpriteRenderer? shockRing;

    private float _idle;
    private bool _hintShown;
    private readonly List<MonsterController> _hinted = new();
    /// <summary>
    /// Decided when a touch begins and kept until the next one begins.
    /// </summary>
    private bool _touchOverUI;

    /// <summary>
    /// Throws before Start has built the logic; code that can run earlier tests _logic for null
    /// instead.
    /// </summary>
    public Match3Logic logic => _logic ?? throw new InvalidOperationException("the board has not started");
    public int stepCounter => _stepCounter;
    public bool gamePaused => _gamePaused;
    public bool isSwapMade => _isSwapMade;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        // A board that has registered itself since must not be unregistered by the old one going
        // away.
        if (_instance == this) Inst = null;
        BusyCounter = 0;
    }

    protected override void Start()
    {
        // opened straight from the command line, the battle still needs the player and the texts
        if (!Translations.IsLoaded) Translations.InitTranslations();
        if (!Storage.IsInitDone) Storage.TryInit();
        // panels of the scene before are gone with it; a stale one would keep every tap from the board
        GlobalUICanvas.ClearAllOpenPanels();
        // Kept so that ExitGame can put the frame rate back.
        _oldTargetFrameRate = Time.targetFrameRate;
        Time.targetFrameRate = 60;
        Inst = this;
        CoreGameData.CurrentScene = -5;

        for (int i = 0; i < Targets.Length; i++)
            Targets[i].Init(MonsterSprites[i], i, i < _coinRewards.Length ? _coinRewards[i] : 0);

        // Sets _rows and the cell geometry, which the logic and addPieces below depend on.
        Layout();

        // The logic is handed the same weight array that addItemWeight later changes and passes on
        // again.
        _logic = new Match3Logic(_columns, _rows, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, _itemWeights, () => Rand.value) { _useBonusPiece = false };
        _pieces.Clear();
        BusyCounter = 0;
        addPieces(true);
        // This first call already counts towards the five that open a new kind.
        setStepCounter(START_STEPS);

        // a tutorial that does not show (seen before, or no popup layer) must not leave the battle paused
        if (Storage.hasTutorialBeenShown(TUTORIAL)
            || !TutorialPopup.show(TUTORIAL, onStart, true, new object?[] { MonsterTarget.keys_needed.ToString(CultureInfo.InvariantCulture) }))
            _gamePaused = false;

        PlayerPrefs.SetInt(LAST_PLAYED_KEY, Storage.ScenesStarted);
        SoftKeys.SetRootBackButtonCallback(OnBackKey);
    }

    /// <summary>The back key: closes the popup on top, or asks to leave as the close button does.</summary>
    private void OnBackKey()
    {
        // The callback can still be registered after the board is gone.
        if (destroyed) return;
        // The popups are asked first, so the key acts on what is on top. A game over reached by
        // cancelling can be backed out of; one reached by finishing can only be closed.
        if (retryPopup is { isShown: true }) retryPopup.OnCloseButton();
        else if (gameOver is { isShown: true }) { if (gameOver.reason == "user_cancel") gameOver.OnBackButton(); else gameOver.OnCloseButton(); }
        else OnCloseFromUI();
    }

    private void onStart() => _gamePaused = false;

    // ---------------- layout ----------------

    private void Layout()
    {
        var cam = Camera.main;
        if (cam == null) throw new InvalidOperationException("the battle has no camera");
        // the board must fit across even a narrow window
        cam.orthographicSize = Math.Max(Match3Scene.CAMERA_SIZE, (COLUMNS * TILE_SIZE + 0.4f) / 2f / cam.aspect);
        // The markers' screen positions are read next, so the canvas layout has to be up to date.
        Canvas.ForceUpdateCanvases();
        // A missing marker falls back to the edge of the screen, 0 below and the full height
        // above.
        float low = LowerSceneLimit != null ? RectTransformUtility.ToScreenPoint(RectTransform.Of(LowerSceneLimit)).Y : 0f;
        float high = UpperSceneLimit != null ? RectTransformUtility.ToScreenPoint(RectTransform.Of(UpperSceneLimit)).Y : Camera.screenHeight;
        // The markers have served their purpose once their heights are in low and high.
        if (LowerSceneLimit != null) DisplayObject.Destroy(LowerSceneLimit);
        if (UpperSceneLimit != null) DisplayObject.Destroy(UpperSceneLimit);
        float yUp = cam.ScreenToWorldPoint(new Vector2(0, high)).Y;
        float yLow = cam.ScreenToWorldPoint(new Vector2(0, low)).Y;
        var (rows, centreY) = BoardRows(yUp, yLow);
        _rows = rows;
        float width = COLUMNS * TILE_SIZE, height = _rows * TILE_SIZE;
        _availableSpace = new Rect(-width / 2f, yLow, width, yUp - yLow);
        if (background != null)
        {
            background.size = new Vector2(width + 2 * BOARD_RIM, height + 2 * BOARD_RIM);
            background.displayObject.localPosition = new Vector3(0, centreY, 1);
        }
        // Half a tile up from the board's lower edge. With 10 rows centred on 0 the height is 6.4,
        // so this is -3.2 + 0.32 = -2.88.
        _bottomRowY = centreY - height / 2f + TILE_SIZE / 2f;
        _spacing = width / COLUMNS;
        _offset = _spacing / 2f - width / 2f;
        _boardWidth = width;
        _boardTop = centreY + height / 2f;
        _boardCentreY = centreY;
        // Needs _rows, _spacing, _offset and _bottomRowY from above, as the backdrops need
        // _boardTop.
        BuildCells();
        PlaceBackdrops(cam, yUp, yLow);
    }

    private float _boardWidth, _boardTop, _boardCentreY;

    /// <summary>Rows that fit between the two markers (at least 3), and the board's centre.</summary>
    public static (int rows, float centreY) BoardRows(float a_yUp, float a_yLow)
    {
        // The small addend keeps a gap of exactly 8 tiles (5.12) from dropping to 7 rows through
        // rounding. A gap of 1.0 fits one row but still gives 3, so the board then reaches past
        // its markers.
        float h = a_yUp - a_yLow;
        int rows = Math.Max(3, (int)MathF.Floor(h / TILE_SIZE + 1e-4f));
        return (rows, (a_yUp + a_yLow) / 2f);
    }

    private void BuildCells()
    {
        if (cellsRoot == null) return;
        var a = Match3Art.Sheet.GetSprite("m3_cell_a");
        var b = Match3Art.Sheet.GetSprite("m3_cell_b");
        for (int y = 0; y < _rows; y++)
            for (int x = 0; x < _columns; x++)
            {
                var o = new DisplayObject("cell", cellsRoot) { localPosition = new Vector3(CellCentre(x, y).X, CellCentre(x, y).Y, 0.5f) };
                var r = o.AddComponent<SpriteRenderer>();
                // Neighbouring cells differ by one in x + y, which gives the checkerboard.
                r.sprite = (x + y) % 2 == 0 ? a : b;
                r.sortingOrder = 2;
                // Scales the picture to exactly one tile whatever its own size.
                if (r.sprite != null) o.localScale = new Vector3(TILE_SIZE / r.sprite.size.X, TILE_SIZE / r.sprite.size.Y, 1);
            }
    }

    private void PlaceBackdrops(Camera a_cam, float a_yUp, float a_yLow)
    {
        var view = a_cam.visibleWorldRect;
        void Fit(DisplayObject? a_o, float a_bottom, float a_top)
        {
            if (a_o?.GetComponent<SpriteRenderer>() is not { } r) return;
            a_o.localPosition = new Vector3(0, (a_bottom + a_top) / 2f, 2);
            // The floor of 0.01 keeps the height positive when the strip has shrunk to nothing or
            // its top lies below its bottom.
            r.size = new Vector2(view.width + 1f, Math.Max(0.01f, a_top - a_bottom));
        }
        // the top bar's backdrop covers the refill until it drops in over the board's rim
        Fit(topBackdrop, Math.Min(a_yUp, _boardTop + BOARD_RIM), view.yMax + 0.5f);
        Fit(bottomBackdrop, view.yMin - 0.5f, a_yLow);
    }

    /// <summary>Centre of the cell in column x and display row y (0 = bottom row).</summary>
    public Vector2 CellCentre(int a_x, int a_displayRow) => new(_offset + _spacing * a_x, _bottomRowY + _spacing * a_displayRow);

    /// <summary>
    /// The cell under a world point, as (column, row from the top), or null off the board. Floors,
    /// so a point just above or left of the board is off it rather than in its first row or column.
    /// </summary>
    public static (int x, int y)? CellAt(Vector2 a_world, float a_boardWidth, float a_boardTop, float a_spacing, int a_columns, int a_rows)
    {
        // Rules out a division by zero before layout, and coordinates that have no meaningful
        // cell.
        if (a_spacing <= 0f || !float.IsFinite(a_world.X) || !float.IsFinite(a_world.Y)) return null;
        // On a board 5.12 wide, x = -2.6 gives -0.04 / 0.64, which floors to -1 and is rejected; a
        // plain cast would give column 0.
        int x = (int)MathF.Floor((a_world.X + a_boardWidth / 2f) / a_spacing);
        int y = (int)MathF.Floor((a_boardTop - a_world.Y) / a_spacing);
        if (x < 0 || x >= a_columns || y < 0 || y >= a_rows) return null;
        return (x, y);
    }

    /// <summary>The piece under a screen point, or null.</summary>
    public MonsterController? PieceAtScreen(Vector2 a_screen)
    {
        var cam = Camera.main;
        if (cam == null || _logic == null) return null;
        var cell = CellAt(cam.ScreenToWorldPoint(a_screen), _boardWidth, _boardTop, _spacing, _columns, _rows);
        if (cell is not { } c) return null;
        // This lookup takes the row counted from the top, as CellAt returns it, whereas getPosFor
        // answers in display rows from the bottom, as CellCentre expects. Don't feed one into the
        // other.
        int id = _logic.getPieceIdAt(c.x, c.y);
        return id >= 0 && _pieces.TryGetValue(id, out var p) && !p.destroyed ? p : null;
    }

    /// <summary>Screen point of a piece's cell centre (for scripted play).</summary>
    public Vector2 ScreenPointOf(int a_pieceId)
    {
        // The position comes from the logic, so a piece still in motion is reported where it will
        // end up.
        var pos = logic.getPosFor(a_pieceId) ?? throw new ArgumentException("piece " + a_pieceId + " is not on the board");
        var w = CellCentre(pos.x, pos.y);
        var s = Camera.main!.WorldToScreenPoint(new Vector3(w, 0));
        return new Vector2(s.X, s.Y);
    }

    // ---------------- pieces ----------------

    public void addPieces(bool a_falling)
    {
        // Makes a view for each id in newPieces. The list is not emptied here, so a second call on
        // an unchanged list would build second views and orphan the first ones.
        var l = logic;
        if (l.newPieces.Count == 0) return;
        int m = int.MaxValue;
        // m is the lowest display row among the newcomers, and that one starts rows / 2 + 1 cells
        // above the centre. With 8 rows centred on 0 and newcomers for rows 6 and 7, they start at
        // 5 and 6 cells up, 3.2 and 3.84, clear of the board's top at 2.56.
        foreach (var id in l.newPieces) if (l.getPosFor(id) is { } p) m = Math.Min(m, p.y);
        float delay = 0f;
        foreach (var id in l.newPieces)
        {
            // An id without a place, or a scene without template or root, gets no view, and later
            // lookups in _pieces skip it.
            if (l.getPosFor(id) is not { } pos || PieceTemplate == null || piecesRoot == null) continue;
            var piece = PieceTemplate(piecesRoot);
            piece.ID = id;
            piece.board = this;
            piece.displayObject.name = "Piece" + id;
            _pieces[id] = piece;
            int kind = l.getItemFor(id);
            var cell = CellCentre(pos.x, pos.y);
            // a refill enters from above the board, stacked as it will land
            float startY = a_falling ? _boardCentreY + _spacing * (pos.y + (_rows / 2) - m + 1) : cell.Y;
            // the dealer never deals bombs; one laid out by hand keeps a monster inside
            int shown = kind == Match3Logic.BOMBPIECE ? id % 3 : Math.Clamp(kind, 0, MonsterSprites.Length - 1);
            piece.Init(delay, cell.X, cell.Y, startY, shown, MonsterSprites[shown]);
            if (kind == Match3Logic.BOMBPIECE) piece.ChangeToBomb(Match3Logic.BOMBPIECE);
            // The delay adds up over the list, so pieces start one after another in list order
            // with slightly uneven gaps.
            if (a_falling) delay += Rand.Range(0f, 0.01f);
        }
    }

    // ---------------- the state machine ----------------

    /// <summary>A piece stopped being busy: when none is, the board takes its next step.</summary>
    public void GemReady()
    {
        // BusyCounter is static and gets reset to 0 in several places, so a count below zero is
        // taken as idle.
        if (BusyCounter < 0) BusyCounter = 0;
        if (BusyCounter > 0 || _logic == null) return;
        switch (state)
        {
            case BoardState.checkcombos:
                // Combos win over an undo. Without any, a pending swap is reversed, and with no
                // swap pending the cascade is over. DeselectAll must follow swapBack, which reads
                // the two selected pieces.
                _logic.lookForCombos(false);
                if (_logic.combos.Count > 0) removeCombos();
                else if (_isSwapMade) { swapBack(); DeselectAll(); }
                else SetReady();
                break;
            case BoardState.movepieces:
                // False means nothing had to fall or be refilled, which ends the cascade; this is
                // also how the board comes to rest after an undone swap.
                if (_logic.move())
                {
                    foreach (var id in _logic.movedPieces)
                    {
                        if (!_pieces.TryGetValue(id, out var p) || p.destroyed || _logic.getPosFor(id) is not { } pos)
                        {
                            Log.Warning("movePieces, piece " + id + " not found");
                            continue;
                        }
                        // Pieces fall straight down, so the new height is enough. The last
                        // argument tells whether the piece lands in the bottom row.
                        p.MoveTo(CellCentre(pos.x, pos.y).Y, 0f, pos.y == 0);
                    }
                    addPieces(true);
                    state = BoardState.checkcombos;
                    // If no piece became busy, none will report back, so the board has to take the
                    // next step itself or it would stall here.
                    if (BusyCounter == 0) GemReady();
                }
                else SetReady();
                break;
        }
    }

    /// <summary>The cascade has settled. A board with nothing left to do is shuffled.</summary>
    private void SetReady()
    {
        // Set first, so a board that still has a move simply stays ready; the shuffle below
        // overrides it.
        state = BoardState.ready;
        if (_logic == null || _logic.hasPlayerMove()) return;
        reshuffles++;
        Log.Info("no move left on the board: shuffling");
        ShowShuffle();
        // True means the same pieces got new places, so their views glide there. Otherwise the old
        // pieces are thrown out and new ones fall in.
        if (_logic.reshuffle())
        {
            foreach (var p in _logic.pieces())
                if (_pieces.TryGetValue(p.id, out var view) && !view.destroyed && _logic.getPosFor(p.id) is { } pos)
                    view.GlideTo(new Vector3(CellCentre(pos.x, pos.y), 0), 0.45f);
        }
        else
        {
            foreach (var id in _logic.deletePieces)
                if (_pieces.TryGetValue(id, out var view) && !view.destroyed) DisplayObject.Destroy(view.displayObject);
            // explodeBomb drains this same list, so leftover ids would be taken for pieces hit by
            // the next bomb.
            _logic.deletePieces.Clear();
            addPieces(true);
        }
        // The shuffled board goes through the combo check like any other, so lines made by the
        // shuffle are cleared and the test for a possible move is repeated.
        state = BoardState.checkcombos;
        if (BusyCounter == 0) GemReady();
    }

    /// <summary>A cascade made another combo: the count pops up over the board, a little higher in pitch each time.</summary>
    private void ShowChain(int a_chain)
    {
        // The pitch rises by 0.08 per combo and stops at 1.64 from the eighth on.
        SoundController.playSound("correct", 1, -1, 0, 0, 1f + 0.08f * Math.Min(a_chain, 8), 2);
        if (chainLabel == null) return;
        var text = Translations.translate("match3_chain", new object?[] { a_chain });
        // The parent is used when there is one, so that switching and scaling it covers whatever
        // hangs below it.
        var o = chainLabel.displayObject.parent ?? chainLabel.displayObject;
        o.SetActive(true);
        // Ends the pop of the previous combo, which would otherwise fight over the same scale.
        TweenManager.Kill(o);
        o.localScale = new Vector3(0.4f, 0.4f, 1);
        Tween.Scale(o, 1f + 0.06f * Math.Min(a_chain, 6), 0.3f).SetEase(Ease.OutBack).SetTarget(o);
        foreach (var t in new[] { chainLabel, chainShadow })
        {
            if (t == null) continue;
            t.text = text;
            TweenManager.Kill(t);
            // The last showing faded the text to 0, so its alpha has to be restored before it
            // fades again.
            t.color = t.color.WithAlpha(t == chainShadow ? 0.85f : 1f);
            Tween.Fade(t, 0f, 0.35f).SetDelay(0.6f).SetTarget(t);
        }
        // Hides the label only if the count is still the one shown; a longer chain has put it up
        // again for itself.
        DelayedCall.Run(1f, () => { if (!o.destroyed && chain == a_chain) o.SetActive(false); }).SetTarget(o);
    }

    private void ShowShuffle()
    {
        if (shuffleLabel == null) return;
        var o = shuffleLabel.displayObject;
        o.SetActive(true);
        TweenManager.Kill(o);
        o.localScale = new Vector3(0.3f, 0.3f, 1);
        Tween.Scale(o, 1f, 0.35f).SetEase(Ease.OutBack).SetTarget(o);
        DelayedCall.Run(1.4f, () => { if (!o.destroyed) o.SetActive(false); }).SetTarget(o);
    }

    // ---------------- input ----------------

    protected override void Update()
    {
        // Runs on through pauses too. It is set back to 0 by combos and blasts, and TestEnd
        // compares it with END_WAIT.
        _timeSinceLastCombo += Time.deltaTime;
        HandleInput();
        UpdateHint();
        TestEnd();
    }

    private void HandleInput()
    {
        // taps in a scene are ignored while any panel is open over it
        if (_stepCounter <= 0 || _gamePaused || Input.touchCount != 1 || GlobalUICanvas.AnyPanelsOpen) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began) _touchOverUI = EventSystem.IsPointerOverGameObject(touch.fingerId);
        // a touch that began on a button or popup is theirs, all the way
        if (_touchOverUI) return;
        if (touch.phase == TouchPhase.Began) gemTapped(PieceAtScreen(touch.position));
        else if (touch.phase == TouchPhase.Moved && !_isSwapMade && _selectedGem1 != null)
        {
            // Sliding onto another piece counts as tapping it, so a swipe from the selected piece
            // to its neighbour makes the swap. _isSwapMade stops the same finger from starting a
            // second one.
            var under = PieceAtScreen(touch.position);
            if (under != null && under != _selectedGem1) gemTapped(under);
        }
    }

    public void gemTapped(MonsterController? a_gem)
    {
        // A piece that is moving or on its way out can't be chosen, since its place on screen and
        // in the logic may differ.
        if (a_gem == null || a_gem.destroyed || a_gem.IsBusy || a_gem.IsBeingDestroyed || _logic == null) return;
        StopHint();
        // a selected piece that has since started to move or go is no longer a selection
        if (_selectedGem1 != null && (_selectedGem1.destroyed || _selectedGem1.IsBusy || _selectedGem1.IsBeingDestroyed)) DeselectAll();

        // Tapping a bomb sets it off at once, whatever was selected, and costs a step that is not
        // given back.
        if (_logic.getItemFor(a_gem.ID) == Match3Logic.BOMBPIECE)
        {
            DeselectAll();
            chain = 0;
            explodeBomb(a_gem.ID);
            setStepCounter(_stepCounter - 1);
            return;
        }
        if (_selectedGem1 == null)
        {
            _selectedGem1 = a_gem;
            a_gem.Select();
            return;
        }
        if (_selectedGem1 == a_gem)
        {
            DeselectAll();
            return;
        }
        // The step is paid before the outcome is known; swapBack returns it if the swap makes no
        // combo.
        if (!_isSwapMade && _logic.areSwappable(_selectedGem1.ID, a_gem.ID))
        {
            _selectedGem2 = a_gem;
            a_gem.Select();
            setStepCounter(_stepCounter - 1);
            swap();
            return;
        }
        // Tapping a piece that can't be swapped with the selected one moves the selection there.
        _selectedGem1.Deselect();
        _selectedGem1 = a_gem;
        a_gem.Select();
    }

    private void DeselectAll()
    {
        if (_selectedGem1 is { destroyed: false }) _selectedGem1.Deselect();
        if (_selectedGem2 is { destroyed: false }) _selectedGem2.Deselect();
        _selectedGem1 = _selectedGem2 = null;
    }

    public void swap()
    {
        if (_selectedGem1 == null || _selectedGem2 == null || _logic == null) return;
        _isSwapMade = true;
        chain = 0;
        var a = _selectedGem1.displayObject.localPosition;
        var b = _selectedGem2.displayObject.localPosition;
        // Both targets are taken from the logic before swapPlaces, while it still holds the old
        // places. Snapping to cell centres keeps a view that is slightly off from passing its
        // error on to its partner.
        SnapToCell(ref a, _selectedGem1.ID);
        SnapToCell(ref b, _selectedGem2.ID);
        _selectedGem1.SwapTo(b);
        _selectedGem2.SwapTo(a);
        _logic.swapPlaces(_selectedGem1.ID, _selectedGem2.ID);
        SoundController.playSound("woosh", 1, 0.5f);
        // The check itself waits for GemReady, which acts once the pieces are no longer busy.
        state = BoardState.checkcombos;
    }

    private void SnapToCell(ref Vector3 a_pos, int a_id)
    {
        // Leaves the position as it was when the logic has no place for the piece.
        if (_logic?.getPosFor(a_id) is { } p) a_pos = new Vector3(CellCentre(p.x, p.y), 0);
    }

    public void swapBack()
    {
        // Cleared first, so that the next GemReady does not try to undo the same swap again.
        _isSwapMade = false;
        var g1 = _selectedGem1;
        var g2 = _selectedGem2;
        // Set before the early return below, so the board goes on even when the pieces can't be
        // put back.
        state = BoardState.movepieces;
        // A piece that is being removed or has no place in the grid can't return, and then the
        // step is not refunded either.
        if (g1 == null || g2 == null || _logic == null || g1.IsBeingDestroyed || g2.IsBeingDestroyed
            || _logic.getPosFor(g1.ID) == null || _logic.getPosFor(g2.ID) == null)
            return;
        var a = Vector3.Zero; var b = Vector3.Zero;
        SnapToCell(ref a, g1.ID);
        SnapToCell(ref b, g2.ID);
        g1.SwapTo(b);
        g2.SwapTo(a);
        _logic.swapPlaces(g1.ID, g2.ID);
        SoundController.playSound("wobble");
        // A swap from 30 to 29 goes back to 30. One made with the last step leaves 0, and that
        // step stays spent.
        if (_stepCounter >= 1) setStepCounter(_stepCounter + 1);
    }

    // ---------------- combos ----------------

    public void removeCombos()
    {
        var l = logic;
        var combos = l.combos;
        // swap and a tapped bomb set this to 0, so a move's first combo round makes it 1 and the
        // label appears from the second round on.
        chain++;
        longestChain = Math.Max(longestChain, chain);
        if (chain >= 2) ShowChain(chain);
        // The swapped pieces are passed along for the choice of which pieces become bombs; -1
        // stands for none.
        var chosen = Match3Logic.chooseBombPlaces(combos, _selectedGem1?.ID ?? -1, _selectedGem2?.ID ?? -1);
        // A piece can sit in two crossing combos but must be removed, and so counted, once.
        var removed = new HashSet<int>();
        for (int k = 0; k < combos.Count; k++)
        {
            _timeSinceLastCombo = 0f;
            int j = 0;
            foreach (var id in combos[k])
            {
                if (!_pieces.TryGetValue(id, out var piece) || piece.destroyed) continue;
                // Combos and the pieces within them go 0.1 s apart: the third piece of the second
                // combo waits 0.01 + 0.1 + 0.2 = 0.31 s.
                float delay = 0.01f + 0.1f * k + 0.1f * j;
                j++;
                if (chosen.Contains(id))
                {
                    // a copy flies and counts; the piece itself stays as the bomb
                    var dummy = MakeDummy(piece);
                    dummy.Remove(delay, false, 1f);
                    if (!piece._isBomb)
                    {
                        piece.ChangeToBomb(Match3Logic.BOMBPIECE);
                        l.changePieceItem(id, Match3Logic.BOMBPIECE);
                        SoundController.playSound("star_twinkle", 1, -1, 0, delay);
                    }
                    // A bomb made here proves the move was good, so any pending undo is dropped.
                    DeselectAll();
                    _isSwapMade = false;
                    continue;
                }
                // One of the swapped pieces is part of a combo, so the swap stands.
                if ((piece == _selectedGem1 || piece == _selectedGem2) && _isSwapMade)
                {
                    _isSwapMade = false;
                    DeselectAll();
                }
                if (removed.Add(id)) piece.Remove(delay, false, 1f);
            }
        }
        if (combos.Count > 0) SoundController.playSound("pop", 1, -1, 0, 0, 1f + 0.05f * Math.Min(combos.Count, 6));
        // Still set means there were combos but none took in a swapped piece, so the swap is
        // undone. This has to come before clearCombos, while the logic still has the pieces in
        // their places.
        if (_isSwapMade) swapBack();
        // The views are already on their way out; this clears the pieces from the logic, with the
        // chosen ones passed in because they stay as bombs.
        l.clearCombos(chosen);
        state = BoardState.movepieces;
    }

    private MonsterController MakeDummy(MonsterController a_piece)
    {
        // The template and root are there for certain, since the piece being copied could not have
        // been made by addPieces without them.
        var dummy = PieceTemplate!(piecesRoot!);
        dummy.displayObject.name = "dummy";
        dummy.board = this;
        // The copy is not entered in _pieces, and -1 keeps it from being mistaken for a piece on
        // the grid.
        dummy.ID = -1;
        dummy._type = a_piece._type;
        dummy._itemSprite = a_piece._itemSprite;
        if (dummy.spriteRenderer != null) dummy.spriteRenderer.sprite = a_piece._itemSprite?.normal;
        dummy.displayObject.localPosition = a_piece.displayObject.localPosition;
        return dummy;
    }

    // ---------------- bombs ----------------

    public void explodeBomb(int a_id)
    {
        // Each bomb of a chain restarts the wait before the end.
        _timeSinceLastCombo = 0f;
        var l = logic;
        // Fills deletePieces with what this blast takes and explodingBombs with the bombs it sets
        // off; both are drained below.
        l.bomb(a_id, Match3Logic.BOMBPIECE);
        while (l.deletePieces.Count > 0)
        {
            int id = l.deletePieces[0];
            l.deletePieces.RemoveAt(0);
            // The bomb itself goes at once, and what it hits follows 0.3 s later.
            if (_pieces.TryGetValue(id, out var piece) && !piece.destroyed) piece.Remove(id == a_id ? 0f : 0.3f, false, 1f);
        }
        if (l.explodingBombs.Count > 0)
        {
            // One bomb is handled per call. The next call adds its own victims and bombs to the
            // lists, and the fall begins only when no bomb is waiting, so the grid stays put
            // during the chain.
            int next = l.explodingBombs[0];
            l.explodingBombs.RemoveAt(0);
            DelayedCall.Run(0.3f, () => explodeBomb(next)).SetTarget(this);
            return;
        }
        state = BoardState.movepieces;
        // Takes the step now if nothing is busy; otherwise it returns and the last piece to finish
        // triggers it.
        GemReady();
    }

    /// <summary>A bomb goes off here: sparks, smoke, a shock ring and a shake of the camera.</summary>
    public void Blast(Vector3 a_at)
    {
        if (blastEmitter != null) { blastEmitter.displayObject.position = new Vector3(a_at.X, a_at.Y, -2); blastEmitter.Emit(70); }
        if (smokeEmitter != null) { smokeEmitter.displayObject.position = new Vector3(a_at.X, a_at.Y, -2); smokeEmitter.Emit(14); }
        if (shockRing != null)
        {
            var o = shockRing.displayObject;
            // Both tweens below have the object as their target, so this one call stops the growth
            // and the fade of an earlier ring.
            TweenManager.Kill(o);
            o.position = new Vector3(a_at.X, a_at.Y, -2);
            o.localScale = new Vector3(0.2f, 0.2f, 1);
            shockRing.visible = true;
            shockRing.color = new Color(1f, 0.95f, 0.8f, 0.7f);
            // The ring grows with the longer side of the board: for 8 by 10 cells it is 10 * 0.64
            // / 1.28 * 1.2 = 6.
            Tween.Scale(o, Math.Max(_columns, _rows) * TILE_SIZE / 1.28f * 1.2f, 0.35f).SetEase(Ease.OutCubic).SetTarget(o);
            Tween.Fade(shockRing, 0f, 0.35f).SetEase(Ease.InQuad).SetTarget(o);
        }
        Camera.main?.Shake(0.3f, 0.12f);
    }

    /// <summary>A piece bursts into sparks of its colour.</summary>
    public void Pop(Vector3 a_at, int a_kind)
    {
        // A kind without an emitter bursts without sparks.
        if (a_kind < 0 || a_kind >= popEmitters.Length) return;
        var e = popEmitters[a_kind];
        e.displayObject.position = new Vector3(a_at.X, a_at.Y, -2);
        e.Emit(12);
    }

    // ---------------- counters and steps ----------------

    public MonsterTarget? TargetFor(int a_kind) => a_kind >= 0 && a_kind < Targets.Length ? Targets[a_kind] : null;

    public Vector2 CounterWorldPosition(MonsterTarget a_target)
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        // The counter lives on the canvas, so its place goes through screen space to reach the
        // world the pieces move in. A target without a picture uses its own object.
        var screen = RectTransformUtility.ToScreenPoint(RectTransform.Of(a_target.image?.displayObject ?? a_target.displayObject));
        return cam.ScreenToWorldPoint(screen);
    }

    /// <summary>Seconds a piece takes to reach its counter, longer for a longer way.</summary>
    public static float FlightSeconds(float a_distance) => 0.35f + 0.07f * Math.Max(0f, a_distance);

    public void setStepCounter(int a_value)
    {
        // The count never goes below 0, which TestEnd relies on when it tests for exactly 0.
        _stepCounter = Math.Max(0, a_value);
        if (StepCounter != null)
        {
            StepCounter.text = _stepCounter.ToString(CultureInfo.InvariantCulture);
            var o = StepCounter.displayObject;
            TweenManager.Kill(o);
            o.localScale = new Vector3(0.7f, 0.7f, 1);
            Tween.Scale(o, 1f, 0.2f).SetEase(Ease.OutBack).SetTarget(o);
        }
        // Start and each move count one, and a refunded swap counts a second time, so a new kind
        // may open before five steps are used up.
        _internalStepCounter++;
        if (_internalStepCounter % 5 == 0) addItemWeight();
    }

    private void addItemWeight()
    {
        // Opens the first kind whose weight is still 0: from the starting weights that is 3, then
        // 4, then 5. Kind 6 already has a weight and the loop ends before 7, so later calls change
        // nothing.
        for (int i = 0; i < KEYPIECE + 1; i++)
        {
            if (_itemWeights[i] != 0) continue;
            _itemWeights[i] = 5;
            _logic?.createWeightedItemList(_itemWeights);
            Log.Info("ITEM WEIGHTS ------------------ ");
            Log.Info(string.Join(", ", _itemWeights));
            return;
        }
    }

    // ---------------- hint ----------------

    private void UpdateHint()
    {
        bool idle = state is BoardState.ready or BoardState.init && BusyCounter == 0 && !_gamePaused && !_popupOpen && _stepCounter > 0 && _selectedGem1 == null;
        // While the board is ready a shown hint stays up, for instance behind a popup, and the tap
        // that follows removes it.
        if (!idle) { _idle = 0f; if (_hintShown && state != BoardState.ready) StopHint(); return; }
        _idle += Time.deltaTime;
        if (_hintShown || _idle < HINT_SECONDS || _logic == null) return;
        // Set before the search, so the search runs once per idle spell even if it finds nothing
        // to show.
        _hintShown = true;
        var swaps = _logic.possibleSwaps(true);
        if (swaps.Count > 0)
        {
            foreach (var id in new[] { swaps[0].id1, swaps[0].id2 })
                if (_pieces.TryGetValue(id, out var p) && !p.destroyed) { p.ShowHint(); _hinted.Add(p); }
            return;
        }
        // With no swap to offer, a bomb is still a move. FirstOrDefault yields a default entry
        // when there is none, hence the second test of the item.
        var bomb = _logic.pieces().FirstOrDefault(p => p.item == Match3Logic.BOMBPIECE);
        if (bomb.item == Match3Logic.BOMBPIECE && _pieces.TryGetValue(bomb.id, out var b)) { b.ShowHint(); _hinted.Add(b); }
    }

    public IReadOnlyList<MonsterController> hinted => _hinted;

    private void StopHint()
    {
        // A hinted piece may have been destroyed since the hint came up.
        foreach (var p in _hinted) if (!p.destroyed) p.StopHint();
        _hinted.Clear();
        _hintShown = false;
        _idle = 0f;
    }

    // ---------------- the end ----------------

    private void TestEnd()
    {
        // The end needs a settled board, no steps left and the last combo more than END_WAIT ago.
        // Pausing right after keeps this from firing again on the next frame.
        if (BusyCounter != 0 || _stepCounter != 0 || state is not (BoardState.ready or BoardState.init) || _timeSinceLastCombo <= END_WAIT || _gamePaused || _popupOpen) return;
        _gamePaused = true;
        if (Targets.All(t => t.IsDone)) OpenGameOver(true, "game_over");
        else
        {
            _popupOpen = true;
            retryPopup?.Init(KeysDone, OnCloseRetryPopup, onRetry);
        }
    }

    /// <summary>
    /// The length test covers a scene set up with too few targets, which counts as keys not done.
    /// </summary>
    public bool KeysDone => Targets.Length > KEYPIECE && Targets[KEYPIECE].IsDone;

    public void onRetry()
    {
        // Undoes both locks set by TestEnd, with new steps in place so the battle does not end
        // again at once.
        _popupOpen = false;
        _retriesUsed++;
        setStepCounter(RETRY_STEPS);
        _gamePaused = false;
    }

    public void OnCloseRetryPopup() => OpenGameOver(KeysDone, "game_over");

    public void OnCloseFromUI()
    {
        // A popup that is already open handles leaving itself.
        if (_popupOpen) return;
        OpenGameOver(KeysDone, "user_cancel");
    }

    private void OpenGameOver(bool a_chest, string a_reason)
    {
        _popupOpen = true;
        // Without a panel to show, the battle goes straight back to the map.
        if (gameOver == null) { ExitGame(); return; }
        gameOver.Init(a_chest, ExitGame, a_reason, _retriesUsed);
        // Backing out of the panel releases the lock, so play and the end test can go on.
        gameOver.onBack = () => _popupOpen = false;
    }

    public void ExitGame()
    {
        // The reward depends on the keys alone, not on the reason for leaving, so quitting early
        // with the keys done still earns the chest. It is registered before the map is loaded.
        if (KeysDone)
        {
            Log.Info("rewardOnLoadMap is SET");
            Match3Needs.Map.RewardOnLoadMap(CHEST_REWARD, CHEST_KIND_MATCH3);
        }
        Time.targetFrameRate = _oldTargetFrameRate;
        CoreNeeds.Scenes.Load("map");
    }

    /// <summary>
    /// Lays the board out by hand (rows from the top, '0'..'7' kinds, see <see cref="Match3Logic.setField"/>),
    /// every piece resting in its cell. For puzzles and tests.
    /// </summary>
    internal void ResetBoard(params string[] a_rows)
    {
        foreach (var p in _pieces.Values) if (!p.destroyed) DisplayObject.Destroy(p.displayObject);
        // The destroyed views can no longer report that they are done, so the count starts afresh.
        BusyCounter = 0;
        DeselectAll();
        _isSwapMade = false;
        logic.setField(a_rows);
        // addPieces draws what newPieces lists, so each occupied square of the laid-out field has
        // to be entered there.
        for (int i = logic._squareCount - 1; i >= 0; i--)
            if (logic.getPieceIdAtIndex(i) is int id and >= 0) logic.newPieces.Add(id);
        addPieces(false);
        // No piece falls in, so the board is at rest without a combo check, and lines in the
        // layout stay until the first move.
        state = BoardState.ready;
    }

    /// <summary>Back to process-start state, for tests.</summary>
    internal static void ResetStatics()
    {
        BusyCounter = 0;
        _instance = null;
    }
}
