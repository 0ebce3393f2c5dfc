/*
 * Assembles the match-3 battle scene in code. Build first loads the art; if that fails it leaves
 * only a camera and a Match3Unavailable, which goes back to the map. Otherwise it creates the
 * BoardController and fills its fields with the world objects, emitters, counters, labels and
 * popups it works on. MakePiece is handed to the board as a delegate, while AddBombEffects is
 * called by a piece when it first becomes a bomb. The sorting orders set across these methods form
 * one stack with those in MonsterController, so changing one means checking the rest.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Match3;

/// <summary>
/// Builds the "match3" scene the way an editor-made scene would: camera, board background and cells,
/// the pieces' holder and effects in the world; the seven counters, the step counter, the close
/// button and the two popups on the canvas.
/// </summary>
public static class Match3Scene
{
    public const string NAME = "match3";
    public const float CAMERA_SIZE = 5f;
    public const float TOP_BAR = 360f;
    public const float BOTTOM_BAR = 250f;
    public static readonly Color SKY = new(0.13f, 0.10f, 0.24f);
    public static readonly Color BAR = new(0.20f, 0.14f, 0.34f);
    public static readonly Color GOLD = new(1f, 0.84f, 0.35f);

    public static void Build(EngineScene a_scene)
    {
        // Must come before the rest of the method, since the sheet, skin, ring and sprite sets
        // used below are all taken from Match3Art.
        if (!Match3Art.TryLoad(out var problem))
        {
            // a battle without its pictures cannot be played: back to the map, nothing spent
            Log.Error("the battle's pictures could not be read: " + problem);
            var fallback = new DisplayObject("Main Camera") { tag = "MainCamera" };
            fallback.AddComponent<Camera>().backgroundColor = SKY;
            fallback.AddComponent<Match3Unavailable>();
            return;
        }
        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera", localPosition = new Vector3(0, 0, -10) };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CAMERA_SIZE;
        cam.backgroundColor = SKY;
        cam.vignette = 0.35f;
        cam.vignetteColor = new Color(0.03f, 0.02f, 0.08f);

        var boardObj = new DisplayObject("Board");
        var board = boardObj.AddComponent<BoardController>();
        var sheet = Match3Art.Sheet;
        // One sprite set per kind from 0 up to and including KEYPIECE, hence the + 1.
        // GameOver.Init reads this array with the same index as Targets, so the two must keep the
        // same order and length.
        board.MonsterSprites = Enumerable.Range(0, BoardController.KEYPIECE + 1).Select(Match3Art.SpritesFor).ToArray();

        // ---- world ----
        var white = Sprite.WhiteShape(4, 4, "m3_white", (_, _) => 1f);
        // The backdrops lie on either side of the pieces. At 20 the top one covers resting pieces
        // (10), so a piece is hidden while it is behind the bar, yet flying pieces (40) pass in
        // front. The bottom one at -10 lies behind the board background (1).
        board.topBackdrop = Backdrop("TopBackdrop", white, BAR, 20);
        board.bottomBackdrop = Backdrop("BottomBackdrop", white, BAR, -10);
        var bgObj = new DisplayObject("BoardBackground", boardObj);
        var bg = bgObj.AddComponent<SpriteRenderer>();
        bg.sprite = sheet["m3_board"];
        bg.drawMode = SpriteDrawMode.Sliced;
        bg.sortingOrder = 1;
        board.background = bg;
        board.cellsRoot = new DisplayObject("Cells", boardObj);
        board.piecesRoot = new DisplayObject("Pieces", boardObj);
        board.PieceTemplate = MakePiece;
        // One emitter per entry of KIND_COLOURS, in that order, so a colour's place in the list is
        // also the index of its emitter.
        board.popEmitters = Match3Art.KIND_COLOURS.Select((c, i) => PopEmitter(boardObj, "Pop" + i, c)).ToArray();
        board.blastEmitter = BlastEmitter(boardObj);
        board.smokeEmitter = SmokeEmitter(boardObj);
        var ring = new DisplayObject("ShockRing", boardObj);
        board.shockRing = ring.AddComponent<SpriteRenderer>();
        board.shockRing.sprite = Match3Art.Ring;
        board.shockRing.sortingOrder = 55;
        // Hidden through the renderer while the object stays active, so showing the ring means
        // setting visible, not SetActive.
        board.shockRing.visible = false;

        // ---- canvas ----
        var root = new DisplayObject("Match3Canvas");
        ShellScreens.AddCanvas(root, 10);
        RectTransform.Of(root);
        var skin = Match3Art.Skin;

        var top = ShellUI.Box(root, "TopBar", new Vector2(1080, TOP_BAR), Vector2.Zero);
        // Anchored to the top edge and moved down by half its height, 180 of 360, so the bar ends
        // flush with the top of the canvas. UpperSceneLimit then sits 180 below the bar's centre,
        // on its lower edge. The bottom bar mirrors this, with its marker 125 above its centre, on
        // the upper edge.
        Anchor(top, new Vector2(0.5f, 1f), new Vector2(0, -TOP_BAR / 2));
        board.UpperSceneLimit = ShellUI.Box(top, "UpperSceneLimit", new Vector2(10, 10), new Vector2(0, -TOP_BAR / 2));
        var targets = new MonsterTarget[BoardController.KEYPIECE + 1];
        // Slots 142 wide, set every 150 units, leave gaps of 8. Seven of them run from x = -450 to
        // 450, centred in the 1080 bar; an eighth would land at 600, outside its half width of
        // 540.
        for (int i = 0; i < targets.Length; i++) targets[i] = BuildCounter(top, i, skin, new Vector2(-450 + 150 * i, 0));
        board.Targets = targets;

        var bottom = ShellUI.Box(root, "BottomBar", new Vector2(1080, BOTTOM_BAR), Vector2.Zero);
        Anchor(bottom, new Vector2(0.5f, 0f), new Vector2(0, BOTTOM_BAR / 2));
        board.LowerSceneLimit = ShellUI.Box(bottom, "LowerSceneLimit", new Vector2(10, 10), new Vector2(0, BOTTOM_BAR / 2));
        var close = ShellUI.Box(bottom, "CloseButton", new Vector2(130, 130), new Vector2(-430, 0));
        var closeImg = ShellUI.Img(close, Color.white, skin.GetSprite("button_close"));
        var closeBtn = close.AddComponent<Button>();
        closeBtn.targetGraphic = closeImg;
        closeBtn.onClick.AddListener(board.OnCloseFromUI);
        var steps = ShellUI.Box(bottom, "Steps", new Vector2(360, 190), Vector2.Zero);
        ShellUI.Img(steps, Color.white, skin.GetSprite("panel_glass"), false);
        ShellUI.Label(steps, "StepsCaption", ShellText.Get("match3_steps", "Moves"), 40, new Color(0.85f, 0.8f, 1f), new Vector2(320, 50), new Vector2(0, 55), TextAnchor.MiddleCenter, true);
        board.StepCounter = ShellUI.Label(steps, "StepCounter", "30", 96, GOLD, new Vector2(320, 110), new Vector2(0, -20), TextAnchor.MiddleCenter, true);

        board.shuffleLabel = ShellUI.Label(root, "Shuffle", ShellText.Get("match3_shuffle", "No moves left - shuffle!"), 72, GOLD, new Vector2(980, 140), Vector2.Zero, TextAnchor.MiddleCenter, true);
        board.shuffleLabel.displayObject.SetActive(false);
        // the count reads over busy pieces thanks to a dark copy just behind it
        var chain = ShellUI.Box(root, "Chain", new Vector2(900, 150), new Vector2(0, 260));
        board.chainShadow = ShellUI.Label(chain, "Shadow", "", 104, new Color(0.1f, 0.05f, 0.15f, 0.85f), new Vector2(900, 150), new Vector2(5, -6), TextAnchor.MiddleCenter, true);
        board.chainLabel = ShellUI.Label(chain, "Text", "", 104, GOLD, new Vector2(900, 150), Vector2.Zero, TextAnchor.MiddleCenter, true);
        // The holder is switched off rather than the labels, so both vanish together; it must be
        // active again before either label can show.
        chain.SetActive(false);

        // The popups come last, which puts them after the bars and labels among the root's
        // children, just as the chain's shadow is added before its text to lie behind it.
        board.retryPopup = BuildRetry(root, board, skin);
        board.gameOver = BuildGameOver(root, board, skin);
    }

    private static void Anchor(DisplayObject a_obj, Vector2 a_anchor, Vector2 a_pos)
    {
        var rt = RectTransform.Of(a_obj);
        rt.anchor = a_anchor;
        rt.anchoredPosition = a_pos;
    }

    /// <summary>
    /// Makes a tinted square of size 1 by 1, so scaling the object to w by h covers w by h units.
    /// It gets no parent, so it does not move with the Board object.
    /// </summary>
    private static DisplayObject Backdrop(string a_name, Sprite a_white, Color a_color, int a_order)
    {
        var o = new DisplayObject(a_name);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = a_white;
        r.drawMode = SpriteDrawMode.Sliced;
        r.size = new Vector2(1, 1);
        r.color = a_color;
        r.sortingOrder = a_order;
        return o;
    }

    /// <summary>
    /// Returns a counter with empty labels and no picture, to be filled in later. The count and the
    /// coin group share the strip around y = -70 and overlap there, so they can be read only one at
    /// a time.
    /// </summary>
    private static MonsterTarget BuildCounter(DisplayObject a_top, int a_index, SpriteAtlas a_skin, Vector2 a_at)
    {
        var slot = ShellUI.Box(a_top, "Target" + a_index, new Vector2(142, 230), a_at);
        ShellUI.Img(slot, Color.white, a_skin.GetSprite("panel_glass"), false);
        var t = slot.AddComponent<MonsterTarget>();
        var imgObj = ShellUI.Box(slot, "Image", new Vector2(118, 118), new Vector2(0, 30));
        t.image = ShellUI.Img(imgObj, Color.white, null, false);
        t.countLabel = ShellUI.Label(slot, "Count", "", 50, Color.white, new Vector2(130, 60), new Vector2(0, -70), TextAnchor.MiddleCenter, true);
        t.coinShadow = ShellUI.Label(slot, "CoinShadow", "", 44, new Color(0, 0, 0, 0.6f), new Vector2(90, 56), new Vector2(23, -73), TextAnchor.MiddleCenter, true);
        t.coinText = ShellUI.Label(slot, "CoinText", "", 44, GOLD, new Vector2(90, 56), new Vector2(20, -70), TextAnchor.MiddleCenter, true);
        var coin = ShellUI.Box(slot, "CoinIcon", new Vector2(44, 44), new Vector2(-42, -70));
        ShellUI.Img(coin, Color.white, a_skin.GetSprite("icon_coin"), false);
        t.coinIcon = coin;
        return t;
    }

    // ---------------- pieces and effects ----------------

    /// <summary>The piece template: a holder that moves, a picture that squashes, shakes and pulses.</summary>
    public static MonsterController MakePiece(DisplayObject a_parent)
    {
        var o = new DisplayObject("Piece", a_parent);
        // Movement tweens target the holder, while scale and rotation tweens target this picture.
        // MonsterController kills tweens by target, so it can stop a fall without stopping a
        // shake, and the reverse. The starting scale is the one its squash and hint return to.
        var pic = new DisplayObject("Picture", o) { localScale = new Vector3(MonsterController.PICTURE_SCALE, MonsterController.PICTURE_SCALE, 1) };
        var r = pic.AddComponent<SpriteRenderer>();
        r.sortingOrder = (int)MonsterController.SORT_RESTING;
        var m = o.AddComponent<MonsterController>();
        m.picture = pic;
        m.spriteRenderer = r;
        // The piece comes back without a board, type or sprites. Its Init supplies the last two;
        // the board field must be set separately, or the piece's calls to the board are skipped.
        return m;
    }

    /// <summary>A bomb's burning fuse, its flash as it is made and its blast.</summary>
    public static void AddBombEffects(MonsterController a_piece)
    {
        // The effects hang on the holder, not the picture, so they travel with the bomb but do not
        // take on its squash, shake or pulse. ChangeToBomb calls this only while Fuse is null, so
        // Fuse stands for all three: set them together, or Intro and Explosion would stay null.
        var o = a_piece.displayObject;
        var fuse = new DisplayObject("Fuse", o) { localPosition = new Vector3(0.17f, 0.25f, -0.1f) };
        var f = fuse.AddComponent<ParticleEmitter>();
        // Burns until it is stopped: 28 sparks a second, each living 0.2 to 0.45 s, keep roughly 6
        // to 13 alight at once.
        f.playOnAwake = false; f.loop = true; f.rate = 28f; f.duration = 1f;
        f.lifetimeMin = 0.2f; f.lifetimeMax = 0.45f; f.speedMin = 0.3f; f.speedMax = 0.9f;
        // The 0.14 maximum holds only until ChangeToBomb starts its flicker, which keeps rewriting
        // startSizeMax between 0.12 and 0.18.
        f.direction = 60f; f.spread = 70f; f.startSizeMin = 0.06f; f.startSizeMax = 0.14f; f.endSizeFactor = 0.2f;
        f.gravity = new Vector2(0, -0.6f);
        f.startColor = new Color(1f, 0.95f, 0.55f, 1f); f.endColor = new Color(1f, 0.35f, 0.1f, 0f);
        f.sprite = Match3Art.Spark; f.sortingOrder = 30;
        a_piece.Fuse = f;

        var intro = new DisplayObject("Intro", o) { localPosition = new Vector3(0, 0, -0.1f) };
        var i = intro.AddComponent<ParticleEmitter>();
        i.playOnAwake = false; i.loop = false; i.rate = 0f; i.duration = 0.5f;
        // With a rate of 0 and no loop, this burst of 26 at time 0 is the whole flash; another
        // needs a new Play.
        i.bursts.Add(new ParticleBurst(0f, 26));
        i.radius = 0.1f; i.lifetimeMin = 0.35f; i.lifetimeMax = 0.6f; i.speedMin = 1.2f; i.speedMax = 2.4f; i.drag = 3f;
        i.startSizeMin = 0.1f; i.startSizeMax = 0.2f; i.endSizeFactor = 0.1f;
        i.startColor = new Color(1f, 0.9f, 0.5f, 1f); i.endColor = new Color(1f, 0.5f, 0.2f, 0f);
        i.sprite = Match3Art.Spark; i.sortingOrder = 31;
        a_piece.Intro = i;

        var ex = new DisplayObject("Explosion", o) { localPosition = new Vector3(0, 0, -0.1f) };
        var e = ex.AddComponent<ParticleEmitter>();
        // Started by Remove on the piece itself, so it moves with the piece and goes when the
        // piece is destroyed. Its puffs grow instead of shrinking: one that starts at 0.5 ends at
        // 0.8.
        e.playOnAwake = false; e.loop = false; e.rate = 0f; e.duration = 0.4f;
        e.bursts.Add(new ParticleBurst(0f, 30));
        e.radius = 0.15f; e.lifetimeMin = 0.2f; e.lifetimeMax = 0.4f; e.speedMin = 0.5f; e.speedMax = 1.5f;
        e.startSizeMin = 0.3f; e.startSizeMax = 0.5f; e.endSizeFactor = 1.6f;
        e.startColor = new Color(1f, 0.9f, 0.6f, 0.9f); e.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        e.sprite = Match3Art.Puff; e.sortingOrder = 32;
        a_piece.Explosion = e;
    }

    /// <summary>
    /// Belongs to the board, because a popped piece is destroyed and sparks attached to it would go
    /// too. It has neither a rate nor bursts, so nothing appears until a caller asks for particles.
    /// The cap of 600 is shared by the pieces that use this emitter at the same time.
    /// </summary>
    private static ParticleEmitter PopEmitter(DisplayObject a_parent, string a_name, Color a_color)
    {
        var o = new DisplayObject(a_name, a_parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.playOnAwake = false; e.loop = false; e.rate = 0f; e.maxParticles = 600;
        e.radius = 0.12f; e.lifetimeMin = 0.3f; e.lifetimeMax = 0.6f; e.speedMin = 1.0f; e.speedMax = 2.6f; e.drag = 2.5f;
        e.gravity = new Vector2(0, -2.5f);
        e.startSizeMin = 0.08f; e.startSizeMax = 0.2f; e.endSizeFactor = 0.2f;
        // The end colour keeps the same red, green and blue with alpha 0, so sparks fade out
        // without changing hue.
        e.startColor = a_color; e.endColor = new Color(a_color.r, a_color.g, a_color.b, 0f);
        e.sprite = Match3Art.Spark; e.sortingOrder = 45;
        return e;
    }

    /// <summary>
    /// Also waits for a caller to emit, and outlives the bomb because it hangs on the board. Its
    /// sparks are drawn at 50, in front of the smoke (48) and behind the shock ring (55).
    /// </summary>
    private static ParticleEmitter BlastEmitter(DisplayObject a_parent)
    {
        var o = new DisplayObject("Blast", a_parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.playOnAwake = false; e.loop = false; e.rate = 0f; e.maxParticles = 800;
        e.radius = 0.2f; e.lifetimeMin = 0.4f; e.lifetimeMax = 0.9f; e.speedMin = 2.5f; e.speedMax = 7f; e.drag = 2f;
        e.startSizeMin = 0.12f; e.startSizeMax = 0.3f; e.endSizeFactor = 0.2f;
        e.startColor = new Color(1f, 0.95f, 0.6f, 1f); e.endColor = new Color(1f, 0.35f, 0.1f, 0f);
        e.sprite = Match3Art.Spark; e.sortingOrder = 50;
        return e;
    }

    private static ParticleEmitter SmokeEmitter(DisplayObject a_parent)
    {
        var o = new DisplayObject("Smoke", a_parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.playOnAwake = false; e.loop = false; e.rate = 0f; e.maxParticles = 200;
        e.radius = 0.3f; e.lifetimeMin = 0.6f; e.lifetimeMax = 1.1f; e.speedMin = 0.3f; e.speedMax = 1.2f; e.drag = 1.5f;
        // Positive gravity makes the smoke rise, where the pop sparks fall with -2.5. Puffs of 0.5
        // to 0.9 double to between 1.0 and 1.8 as they fade.
        e.gravity = new Vector2(0, 0.6f);
        e.startSizeMin = 0.5f; e.startSizeMax = 0.9f; e.endSizeFactor = 2f;
        e.startColor = new Color(0.55f, 0.5f, 0.6f, 0.55f); e.endColor = new Color(0.3f, 0.28f, 0.35f, 0f);
        e.sprite = Match3Art.Puff; e.sortingOrder = 48;
        return e;
    }

    // ---------------- popups ----------------

    private static (DisplayObject popup, DisplayObject panel, PopupEffect effect) Popup(DisplayObject a_root, string a_name, Vector2 a_size, SpriteAtlas a_skin)
    {
        // This full-size object holds the dimming and the panel, and the callers put their popup
        // component on it too, so deactivating it hides everything at once. Their content goes on
        // the panel instead, which the effect is given as popupObject.
        var o = ShellUI.Full(a_root, a_name);
        var dim = ShellUI.Dim(o);
        var panel = ShellUI.Panel(o, a_size, Vector2.Zero, a_skin.GetSprite("panel_parchment"));
        var effect = o.AddComponent<PopupEffect>();
        effect.popupObject = panel;
        effect.black = dim;
        return (o, panel, effect);
    }

    private static Match3RetryPopup BuildRetry(DisplayObject a_root, BoardController a_board, SpriteAtlas a_skin)
    {
        var (o, panel, effect) = Popup(a_root, "RetryPopup", new Vector2(880, 760), a_skin);
        // Created before the buttons, because their handlers are bound to this instance.
        var p = o.AddComponent<Match3RetryPopup>();
        p.effect = effect;
        var icon = ShellUI.Box(panel, "Steps", new Vector2(170, 170), new Vector2(0, 210));
        ShellUI.Img(icon, Color.white, a_skin.GetSprite("icon_hourglass"), false);
        p.caption = ShellUI.Label(panel, "Caption", "", 56, ShellUI.INK, new Vector2(760, 230), new Vector2(0, 10), TextAnchor.MiddleCenter, true);
        var green = a_skin.GetSprite("button_green");
        p.retryButton = ShellUI.Btn(panel, "RetryButton", ShellText.Get("match3_retry_button", "+15 moves"), new Vector2(520, 140), new Vector2(40, -230), p.OnRetryButton, green, 54);
        // A child of the button, so it shows and hides with it. Its left edge at -210 - 48 = -258
        // is just inside the button's edge at -260.
        var ad = ShellUI.Box(p.retryButton.displayObject, "AdIcon", new Vector2(96, 96), new Vector2(-210, 0));
        ShellUI.Img(ad, Color.white, a_skin.GetSprite("icon_ad"), false);
        // Placed over the panel's top right corner (440, 380): reaching to 455 and 395, it sticks
        // out by 15 on both sides.
        var closeObj = ShellUI.Box(panel, "CloseButton", new Vector2(110, 110), new Vector2(400, 340));
        var closeImg = ShellUI.Img(closeObj, Color.white, a_skin.GetSprite("button_close"));
        p.closeButton = closeObj.AddComponent<Button>();
        p.closeButton.targetGraphic = closeImg;
        p.closeButton.onClick.AddListener(p.OnCloseButton);
        // Switched off once it is fully wired; Match3RetryPopup.Init is what brings it up.
        o.SetActive(false);
        return p;
    }

    private static GameOver BuildGameOver(DisplayObject a_root, BoardController a_board, SpriteAtlas a_skin)
    {
        var (o, panel, effect) = Popup(a_root, "GameOverPopup", new Vector2(900, 1420), a_skin);
        // Only the button handlers are wired here. onBack is left null, and until it is assigned
        // Back closes the popup and does nothing more.
        var g = o.AddComponent<GameOver>();
        g.effect = effect;
        var ribbon = ShellUI.Box(panel, "Ribbon", new Vector2(760, 150), new Vector2(0, 660));
        ShellUI.Img(ribbon, Color.white, a_skin.GetSprite("banner_ribbon"), false);
        ShellUI.Label(ribbon, "Title", ShellText.Get("match3_gameover", "Battle over"), 64, Color.white, new Vector2(560, 110), new Vector2(0, 8), TextAnchor.MiddleCenter, true);
        // As many rows as the board has targets. GameOver.Init pairs them by index and stops at
        // the shorter list, so a missing row would hide a target while its coins also went
        // uncounted.
        var rows = new GameOverItemsController[BoardController.KEYPIECE + 1];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows 130 high, set every 132, leave gaps of 2. The seventh is centred at 470 - 792 =
            // -322 and ends at -387, just above the total's box, which starts at -395; an eighth
            // would run into it.
            var row = ShellUI.Box(panel, "Row" + i, new Vector2(700, 130), new Vector2(0, 470 - 132 * i));
            ShellUI.Img(row, new Color(1f, 1f, 1f, 0.55f), a_skin.GetSprite("panel_inset"), false);
            var c = row.AddComponent<GameOverItemsController>();
            c.image = ShellUI.Img(ShellUI.Box(row, "Image", new Vector2(112, 112), new Vector2(-260, 0)), Color.white, null, false);
            c.value = ShellUI.Label(row, "Value", "", 60, ShellUI.INK, new Vector2(300, 100), new Vector2(40, 0), TextAnchor.MiddleCenter, true);
            c.coinIcon = ShellUI.Img(ShellUI.Box(row, "Coin", new Vector2(84, 84), new Vector2(250, 0)), Color.white, a_skin.GetSprite("icon_coin"), false);
            // Coin and chest share the same place, so both would show on top of each other until
            // GameOverItemsController.Init turns one of them off.
            c.chestIcon = ShellUI.Img(ShellUI.Box(row, "Chest", new Vector2(120, 96), new Vector2(250, 0)), Color.white, a_skin.GetSprite("chest_body"), false);
            rows[i] = c;
        }
        g.rows = rows;
        var total = ShellUI.Box(panel, "CoinsWon", new Vector2(600, 110), new Vector2(0, -450));
        ShellUI.Img(ShellUI.Box(total, "Coin", new Vector2(90, 90), new Vector2(-150, 0)), Color.white, a_skin.GetSprite("icon_coin"), false);
        g.coinsWonText = ShellUI.Label(total, "Value", "0", 80, ShellUI.INK, new Vector2(260, 100), new Vector2(60, 0), TextAnchor.MiddleLeft, true);
        Sprite? green = a_skin.GetSprite("button_green"), red = a_skin.GetSprite("button_red"), gold = a_skin.GetSprite("button_gold");
        // Back spans x from -390 to -30 and close from 30 to 390. GameOver.Init places close from
        // Back's position, so moving Back here moves both, and the position given to close only
        // holds until then.
        g.backButton = ShellUI.Btn(panel, "BackButton", ShellText.Get("match3_back", "Play on"), new Vector2(360, 130), new Vector2(-210, -600), g.OnBackButton, green);
        g.closeButton = ShellUI.Btn(panel, "CloseButton", ShellText.Get("match3_close", "To the map"), new Vector2(360, 130), new Vector2(210, -600), g.OnCloseButton, red);
        // Lies across the other two buttons, which is why GameOver.Init hides them when it shows
        // this one. It shares OnCloseButton, so collecting the chest tracks the same record and
        // runs the same callback.
        g.winCloseButton = ShellUI.Btn(panel, "WinCloseButton", ShellText.Get("match3_collect", "Collect the chest"), new Vector2(520, 140), new Vector2(0, -600), g.OnCloseButton, gold, 50);
        o.SetActive(false);
        return g;
    }
}

/// <summary>Stands in for a battle whose pictures are damaged: it returns to the map at once.</summary>
public sealed class Match3Unavailable : Component
{
    /// <summary>
    /// The map is loaded from Start rather than inside Build, so no scene change is asked for while
    /// this scene is still being put together.
    /// </summary>
    protected override void Start() => Core.CoreNeeds.Scenes.Load("map");
}
