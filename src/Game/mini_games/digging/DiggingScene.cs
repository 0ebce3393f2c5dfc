/*
 * Assembles the digging game's object tree in code and hands the DiggingGame component its
 * sprites, containers, templates and popup. Build works from back to front, since later siblings
 * are drawn over earlier ones: meadow, field, prizes, particles, top bar, overlay. It creates no
 * tiles or banners itself but stores factory functions for the game to call. Pictures come from an
 * atlas that is loaded on first use and kept in a static field until Reset.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.Digging;

/// <summary>Builds the engine scene of the digging game: a meadow, the fenced field, the finds bar and the exit button.</summary>
public static class DiggingScene
{
    public static readonly Vector2 REFERENCE = new(1080, 1920);
    /// <summary>
    /// Nine columns of 112 make the field 1008 units wide, which leaves 36 on either side of the
    /// 1080 wide reference canvas.
    /// </summary>
    public const float CELL = 112f;
    public const int COLUMNS = 9;
    /// <summary>
    /// Counts the fence but not the grass row below it. With 9 columns this gives 7 × 9 = 63 inner
    /// tiles; DiggingRules.Layout throws below 5.
    /// </summary>
    public const int ROWS = 11;

    private static SpriteAtlas? _art;

    public static SpriteAtlas Art => _art ??= SpriteAtlas.Load(Path.Combine(AppPaths.ResourcesPath, "minigames", "Digging.xml"));

    public static void Reset() { _art = null; DigParticles.ResetArt(); }

    public static void Build(EngineScene a_scene)
    {
        var art = Art;
        var skin = PortalArt.Skin;
        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera", localPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.30f, 0.47f, 0.20f);

        var canvasObj = new DisplayObject("DiggerCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = REFERENCE;
        canvas.matchWidthOrHeight = 0.5f;
        RectTransform.Of(canvasObj);

        var gameObj = new DisplayObject("DiggingGame", canvasObj);
        RectTransform.Of(gameObj).Stretch();
        var game = gameObj.AddComponent<DiggingGame>();
        // Tiles is indexed by dig stage: DigTileState.Level starts at STAGES − 1 = 4 for untouched
        // grass and falls to 0 for the hole.
        game.sprites = new DigSprites
        {
            Tiles = Enumerable.Range(0, DiggingRules.STAGES).Select(i => art["dig_tile_" + i]).ToArray(),
            fence_l = art["fence_l"], fence_r = art["fence_r"], fence_t = art["fence_t"], fence_b = art["fence_b"],
            fence_tl = art["fence_tl"], fence_tr = art["fence_tr"], fence_bl = art["fence_bl"], fence_br = art["fence_br"],
            tree = art["tree"], Key = art["Key"], Chest = art["Chest"], Monster = art["Monster"],
        };
        game.shovelImage = art["banner_shovel"];
        game.chestImage = art["banner_chest"];
        game.monsterImage = art["banner_monster"];

        // the meadow: grass all around, a light from the top and a soft shade at the edges
        var meadow = ShellUI.Full(gameObj, "Meadow");
        // The untouched stage, so the meadow matches undug ground. The 4 is fixed here and does
        // not follow STAGES.
        var grass = ShellUI.Img(meadow, new Color(0.78f, 0.86f, 0.72f), art["dig_tile_4"], false);
        grass.type = ImageType.Tiled;
        grass.pixelsPerUnitMultiplier = 1.2f;
        // a soft patch of sunlight over the top of the meadow (kept small: large blended quads cost fill rate)
        var light = ShellUI.Box(gameObj, "Sunlight", new Vector2(1300, 700), new Vector2(0, 700));
        ShellUI.Img(light, new Color(1f, 0.97f, 0.8f, 0.3f), DigParticles.Puff, false);

        // the field: a grid container of whole cells; one row of grass more is laid out below the fence
        var fieldHeight = (ROWS + 1) * CELL;
        // Content covers the 11 fenced rows, and the grass row hangs out below it. Half a cell of
        // lift puts its top at 602; twelve rows of 112 then end at −742, so the whole field is
        // centred on −70.
        var content = ShellUI.Box(gameObj, "Content", new Vector2(COLUMNS * CELL, ROWS * CELL), new Vector2(0, -70 + CELL / 2f));
        var shadow = ShellUI.Box(gameObj, "FieldShadow", new Vector2(COLUMNS * CELL + 40, fieldHeight + 30), new Vector2(0, -70 - 8));
        // Created after the content, the shadow must take its place in the sibling order to be
        // drawn behind the tiles.
        shadow.SetSiblingIndex(content.GetSiblingIndex());
        ShellUI.Img(shadow, new Color(0.1f, 0.2f, 0.05f, 0.35f), DigParticles.Puff, false);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(CELL, CELL);
        grid.childAlignment = TextAnchor.UpperLeft;
        // Prizes get a matching grid of their own. As a later sibling it draws over the whole
        // field, so a prize 1.2 cells wide is not covered by neighbouring tiles.
        var prizes = ShellUI.Box(gameObj, "Prizes", new Vector2(COLUMNS * CELL, ROWS * CELL), new Vector2(0, -70 + CELL / 2f));
        var prizeGrid = prizes.AddComponent<GridLayoutGroup>();
        prizeGrid.cellSize = grid.cellSize;
        prizeGrid.childAlignment = TextAnchor.UpperLeft;
        game.Content = RectTransform.Of(content);
        game.grid = grid;
        // Each call adds one tile to the given parent and one cell to the prize grid. A prize lies
        // over its tile only while both grids hold their children in the same order and number.
        game.tileTemplate = a_parent =>
        {
            var t = new DisplayObject("Tile", a_parent);
            RectTransform.Of(t);
            var tile = t.AddComponent<DigTile>();
            tile.HitArea = ShellUI.Img(t, new Color(1, 1, 1, 0), null, true);
            tile.Image = ShellUI.Img(ShellUI.Full(t, "Ground"), Color.white, null, false);
            var cell = new DisplayObject("PrizeCell", prizes);
            RectTransform.Of(cell);
            var prize = ShellUI.Box(cell, "Prize", new Vector2(CELL * 1.2f, CELL * 1.2f), new Vector2(0, CELL * 0.12f));
            tile.Prize = ShellUI.Img(prize, Color.white, null, false);
            tile.Prize.preserveAspect = true;
            // Build never sets the tile grid's constraint count, so it is copied with each tile;
            // with different counts the prizes would wrap away from their tiles.
            prizeGrid.constraintCount = grid.constraintCount;
            return tile;
        };

        game.digParticles = DigParticles.CreateDig(gameObj);
        game.foundParticles = DigParticles.CreateFound(gameObj);

        BuildTopBar(gameObj, game, art, skin);

        // banners and the retry popup sit over everything
        var overlay = ShellUI.Full(gameObj, "Overlay");
        game.overlayCanvas = overlay;
        game.bannerTemplate = a_parent => Banner.Create(a_parent);
        game.retryPopup = RetryPopup.Create(overlay, game, art["banner_monster"]);
    }

    private static void BuildTopBar(DisplayObject a_root, DiggingGame a_game, SpriteAtlas a_art, SpriteAtlas a_skin)
    {
        var bar = ShellUI.Box(a_root, "FindsBar", new Vector2(560, 170), Vector2.Zero);
        var rt = RectTransform.Of(bar);
        rt.anchor = new Vector2(0.5f, 1f);
        // Measured down from the top edge because of the anchor, so the bar stays there on taller
        // screens. The exit button uses the same offset to line up with it.
        rt.anchoredPosition = new Vector2(0, -130);
        ShellUI.Img(bar, Color.white, ShellUI.GlassSprite, false);
        a_game.keySlot = Slot(bar, "KeySlot", a_art["Key"], new Vector2(-130, 0));
        a_game.chestSlot = Slot(bar, "ChestSlot", a_art["Chest"], new Vector2(130, 0));
        var plus = ShellUI.Label(bar, "Plus", "+", 80, new Color(1f, 0.9f, 0.6f), new Vector2(80, 120), Vector2.Zero, TextAnchor.MiddleCenter, true);
        plus.raycastTarget = false;

        var exit = ShellUI.Btn(a_root, "ExitButton", "", new Vector2(130, 130), Vector2.Zero, a_game.OnExit, a_skin["button_close"]);
        var ert = RectTransform.Of(exit.displayObject);
        ert.anchor = new Vector2(1f, 1f);
        ert.anchoredPosition = new Vector2(-95, -130);
    }

    /// <summary>A dark silhouette of a find that lights up when it is dug out.</summary>
    private static Image Slot(DisplayObject a_bar, string a_name, Sprite a_sprite, Vector2 a_pos)
    {
        var o = ShellUI.Box(a_bar, a_name, new Vector2(140, 140), a_pos);
        var img = ShellUI.Img(o, new Color(0.05f, 0.05f, 0.08f, 0.55f), a_sprite, false);
        img.preserveAspect = true;
        return img;
    }
}
