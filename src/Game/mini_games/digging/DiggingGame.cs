using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.Digging;

/// <summary>
/// The digging game: a fenced field of grass; three digs turn up a key, a chest or a monster.
/// What is found is bound to the dig count, drawn when the field is made, never to a tile.
/// </summary>
public sealed class DiggingGame : Component
{
    public const string SCENE = "minigame_digger";
    public const string MAP_SCENE = "map";
    public const string TUTORIAL = "dig_tutorial";
    public const string LAST_DIG_KEY = "LastDig";
    public const int CURRENT_SCENE = -4;
    public const float BANNER_DELAY = 2f;

    private static DiggingGame? _inst;
    public static DiggingGame? Inst => _inst is { destroyed: false } ? _inst : null;

    // scene set-up
    public Func<DisplayObject, DigTile>? tileTemplate;
    public RectTransform? Content;
    public GridLayoutGroup? grid;
    public DigParticles? digParticles, foundParticles;
    public RetryPopup? retryPopup;
    public Sprite? shovelImage, chestImage, monsterImage;
    public DisplayObject? overlayCanvas;
    public Func<DisplayObject, Banner>? bannerTemplate;
    /// <summary>The key and chest slots at the top light up as they are found.</summary>
    public Image? keySlot, chestSlot;
    public DigSprites? sprites;

    public int _nativeTileSize, _xTiles, _yTiles;
    public int tileCount;
    public bool IsGameOver = true;
    public readonly List<DigTile> tiles = new();

    private DigRound? _round;
    private Random _random = new();
    private bool _tutorialShownBefore;
    private bool _left;

    public DigRound? Round => _round;
    public IReadOnlyList<int> _specialTurns => _round?.SpecialTurns ?? [];
    public string _rewards => _round?.Rewards ?? "";
    public int _openedTiles => _round?.OpenedTiles ?? 0;
    public int _winItemsCollected => _round?.WinItemsCollected ?? 0;
    public bool _oneTileOpened => _round?.OneTileOpened ?? false;

    protected override void Awake() => _inst = this;

    protected override void OnDestroy() { if (_inst == this) _inst = null; }

    protected override void Start()
    {
        _random = new Random(Rand.Range(0, int.MaxValue));
        _tutorialShownBefore = Storage.hasTutorialBeenShown(TUTORIAL);
        CoreGameData.CurrentScene = CURRENT_SCENE;
        IsGameOver = true;
        showTiles();
        _round = DigRound.Draw(_tutorialShownBefore, tileCount, _random);
        Log.Info("Special Turns: " + string.Join(", ", _round.SpecialTurns));
        if (_tutorialShownBefore || !TutorialPopup.show(TUTORIAL, onStart, false, null)) onStart();
    }

    /// <summary>Lays the field out from the grid container: its cell size sets the tile size and the grid size.</summary>
    public void showTiles()
    {
        if (Content == null || tileTemplate == null) throw new InvalidOperationException("the digging game has no grid container");
        float cellWidth = grid?.cellSize.X ?? 100f;
        _nativeTileSize = Math.Max(1, (int)MathF.Round(cellWidth));
        var size = Content.rect.size;
        _xTiles = (int)MathF.Round(size.X / _nativeTileSize);
        _yTiles = (int)MathF.Round(size.Y / _nativeTileSize);
        if (grid != null) grid.constraintCount = _xTiles;
        tileCount = 0;
        tiles.Clear();
        foreach (var cell in DiggingRules.Layout(_xTiles, _yTiles, _random))
        {
            var tile = tileTemplate(Content.displayObject);
            tile.displayObject.name = "Tile_" + cell.Column + "_" + cell.Row;
            tile.Position = new Vector2(cell.Column, cell.Row);
            tile.Size = new Vector2(_xTiles, _yTiles);
            tile.game = this;
            tile.Init(cell);
            if (cell.IsDiggable) tileCount++;
            tiles.Add(tile);
        }
    }

    public void onStart() =>
        DoBanner(Translations.translate("dig_intro_upper"), Translations.translate("dig_intro_lower"), shovelImage, IntroDone);

    public void IntroDone()
    {
        if (_round is { IsOver: false }) IsGameOver = false;
    }

    /// <summary>A tile was dug out: the find, "K", "C", "M" or "".</summary>
    public string OpenTile()
    {
        if (_round == null) return "";
        string find = _round.OpenTile();
        Log.Info("Opened tiles: " + _round.OpenedTiles);
        Log.Info("Reward: " + find);
        if (find == "K" && keySlot != null) LightSlot(keySlot);
        if (find == "C" && chestSlot != null) LightSlot(chestSlot);
        if (_round.Outcome == DigOutcome.Lost) { IsGameOver = true; Lose(); }
        else if (_round.Outcome == DigOutcome.Won) { IsGameOver = true; Win(); }
        return find;
    }

    private void LightSlot(Image a_slot)
    {
        a_slot.color = Color.white;
        a_slot.displayObject.localScale = new Vector3(1.6f, 1.6f, 1);
        Tween.Scale(a_slot.displayObject, 1f, 0.5f).SetEase(Ease.OutBack).SetTarget(displayObject);
    }

    public void Win()
    {
        MiniGameNeeds.Map.RewardOnLoadMap("item:treasure_chest", ChestSource.DiggingGame);
        track("win");
        SoundController.playSound("win", 1, -1, 0, 0.4f);
        DelayedCall.Run(BANNER_DELAY, () => DoBanner(Translations.translate("dig_win_upper"), Translations.translate("dig_win_lower"), chestImage,
            () => LoadScene(MAP_SCENE))).SetTarget(displayObject);
    }

    public void Lose()
    {
        track("lose");
        DelayedCall.Run(BANNER_DELAY, () => DoBanner(Translations.translate("dig_lose_upper"), Translations.translate("dig_lose_lower"), monsterImage,
            showRetryMessage)).SetTarget(displayObject);
    }

    /// <summary>The exit button: leaves for the map at any time.</summary>
    public void OnExit()
    {
        if (_left) return;
        SoundController.playSound("click");
        track("quit");
        LoadScene(MAP_SCENE);
    }

    public void showRetryMessage()
    {
        if (retryPopup != null) retryPopup.Show();
        else LoadScene(MAP_SCENE);
    }

    /// <summary>Reports the result; a game counts as played (for the mission offer) once a tile was dug out.</summary>
    public void track(string a_result)
    {
        if (_oneTileOpened)
        {
            PlayerPrefs.SetInt(LAST_DIG_KEY, Storage.ScenesStarted);
            PlayerPrefs.Save();
        }
        Track.Event("digging_game", new Dictionary<string, string> { ["result"] = a_result });
    }

    public void DoBanner(string a_upperText, string a_lowerText, Sprite? a_sprite, Action? a_callback)
    {
        if (bannerTemplate == null || overlayCanvas == null) { a_callback?.Invoke(); return; }
        bannerTemplate(overlayCanvas).Show(a_upperText, a_lowerText, a_sprite, a_callback);
    }

    /// <summary>Dust and clods thrown up by the shovel at a tile.</summary>
    public void DoParticles(Vector3 a_position) => digParticles?.Burst(a_position);

    /// <summary>Sparkles over a key or chest.</summary>
    public void DoFoundParticles(Vector3 a_position) => foundParticles?.Burst(a_position);

    /// <summary>The monster jolts the field.</summary>
    public void ShakeField()
    {
        if (Content != null) Tween.Shake(Content.displayObject, 0.5f, 18f, 14).SetTarget(displayObject);
    }

    /// <summary>Leaves the scene once: a second request (a late banner after the exit button) is dropped.</summary>
    internal void LoadScene(string a_scene)
    {
        if (_left) return;
        _left = true;
        IsGameOver = true;
        SceneManager.LoadScene(a_scene);
    }

    /// <summary>The retry popup's granted ad: a fresh field with freshly drawn rewards.</summary>
    internal void Reload()
    {
        if (_left) return;
        _left = true;
        SceneManager.LoadScene(SCENE);
    }
}

/// <summary>The field's sprites: dig stages (last untouched grass, 0 dug out), fences, tree and finds.</summary>
public sealed class DigSprites
{
    public Sprite[] Tiles = [];
    public Sprite? fence_l, fence_r, fence_t, fence_b, fence_tl, fence_tr, fence_bl, fence_br;
    public Sprite? tree, Key, Chest, Monster;

    public Sprite? Fence(DigTileKind a_kind) => a_kind switch
    {
        DigTileKind.FenceL => fence_l,
        DigTileKind.FenceR => fence_r,
        DigTileKind.FenceT => fence_t,
        DigTileKind.FenceB => fence_b,
        DigTileKind.FenceTL => fence_tl,
        DigTileKind.FenceTR => fence_tr,
        DigTileKind.FenceBL => fence_bl,
        DigTileKind.FenceBR => fence_br,
        _ => null,
    };
}
