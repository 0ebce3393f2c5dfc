using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Builds the hidden-object game screen the way an editor-made scene would: camera, scene,
/// the top bar with the coin bar and pause button, the object panel, the intro, the pause and
/// level end screens, the fireworks.
/// </summary>
public static class HiddenObjectScreen
{
    public const float TOP_BAR = 190f;
    public const float BOTTOM_BAR = 300f;
    public const float CAMERA_SIZE = 10f;
    public static readonly Color BAR = new(0.22f, 0.15f, 0.10f, 0.96f);
    public static readonly Color WOOD = new(0.36f, 0.24f, 0.14f, 1f);

    /// <summary>Makes the game screen known under the configured name (and the usual one, should the configuration not name it).</summary>
    public static void RegisterScenes()
    {
        string name = "_hiddenobjectgame";
        try { if (ReleaseConfig.CoreGameFolder.Length > 0) name = ReleaseConfig.CoreGameFolder; }
        catch (Exception e) { Log.Warning("no core game name in the configuration: " + e.Message); }
        SceneManager.Register(name, Build);
        if (name != "_hiddenobjectgame") SceneManager.Register("_hiddenobjectgame", Build);
    }

    public static void Build(EngineScene a_scene)
    {
        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CAMERA_SIZE;
        cam.backgroundColor = new Color(0.08f, 0.07f, 0.06f, 1f);
        camObj.localPosition = new Vector3(0, 0, -10);

        var gameObj = new DisplayObject("HiddenObjectGame");
        var game = gameObj.AddComponent<HiddenObjectGame>();

        var sceneObj = new DisplayObject("Scene");
        var scene = sceneObj.AddComponent<Scene>();
        var placement = sceneObj.AddComponent<ScenePlacement>();
        scene.placement = placement;
        scene.IngameElementPrefab = s => IngameElement.TryCreate(s, game);
        game.scene = scene;

        var fireworksObj = new DisplayObject("Fireworks");
        fireworksObj.localPosition = new Vector3(0, 2, -5);
        var fw = fireworksObj.AddComponent<ParticleEmitter>();
        fw.playOnAwake = false; fw.loop = true; fw.duration = 0.8f; fw.rate = 0f; fw.useUnscaledTime = true;
        fw.bursts.Add(new ParticleBurst(0f, 60));
        fw.radius = 4f; fw.speedMin = 2f; fw.speedMax = 6f; fw.lifetimeMin = 0.8f; fw.lifetimeMax = 1.6f;
        fw.startSizeMin = 0.5f; fw.startSizeMax = 0.9f; fw.endSizeFactor = 0.3f;
        fw.gravity = new Vector2(0, -3f);
        fw.startColor = new Color(1f, 0.85f, 0.3f, 1f); fw.endColor = new Color(1f, 0.3f, 0.5f, 0f);
        fw.sortingLayerName = "Foreground"; fw.sortingOrder = 50;
        fw.sprite = Spark;
        game.Fireworks = fw;

        var root = new DisplayObject("GameCanvas");
        var canvas = ShellScreens.AddCanvas(root, 10);
        // the bars anchor to the canvas's edges, so the canvas needs its rectangle before they are placed
        RectTransform.Of(root);
        var layout = PlayLayout.For(canvas.size.X, canvas.size.Y);
        var parts = new PlayParts();
        var top = LayBars(root, layout, game, scene, placement, parts);
        game.Intro = BuildIntro(root);
        game.pauseScreen = BuildPause(root, game);
        game.LevelEndScreenController = BuildLevelEnd(root, game);
        var finger = ShellUI.Box(root, "FireTutorialFinger", new Vector2(90, 90), new Vector2(0, -700));
        ShellUI.Img(finger, new Color(1f, 0.9f, 0.7f), ShellUI.RoundSprite, false);
        game.FireTutorialFinger = finger;
        RingScreen.Build(root, top, game, scene, placement, layout, parts);
        // the pause and level end screens cover the ring row and the glass, as they cover the rest
        game.pauseScreen.SetAsLastSibling();
        game.LevelEndScreenController.displayObject.SetAsLastSibling();
        var relayout = root.AddComponent<PlayRelayout>();
        relayout.Set(canvas, game, scene, placement, parts, layout);
    }

    /// <summary>
    /// Puts up the bars for a layout and the parts that live in them: made here the first time,
    /// moved into the new bars (keeping everything they hold) when the window changes shape.
    /// Returns the bar that holds the help button (the top bar, or the left one).
    /// </summary>
    internal static DisplayObject LayBars(DisplayObject a_root, PlayLayout a_layout, HiddenObjectGame a_game, Scene a_scene, ScenePlacement a_placement, PlayParts a_parts)
    {
        if (a_layout.landscape) return BuildSideBars(a_root, a_layout, a_game, a_scene, a_placement, a_parts);
        // top bar: pause button and coin bar
        var top = ShellUI.Box(a_root, "TopBar", new Vector2(1080, TOP_BAR), Vector2.Zero);
        Anchor(top, new Vector2(0.5f, 1f), new Vector2(0, -TOP_BAR / 2));
        ShellUI.Img(top, BAR);
        var upper = ShellUI.Box(top, "UpperSceneLimit", new Vector2(10, 10), new Vector2(0, -TOP_BAR / 2));
        a_parts.pause = PauseButton(top, a_game, new Vector2(-440, 0), a_parts.pause);
        a_game.bonus = a_parts.bonus = PlaceBonus(top, new Vector2(90, 0), 1f, a_parts.bonus);

        // bottom bar: the object panel
        var bottom = ShellUI.Box(a_root, "BottomBar", new Vector2(1080, BOTTOM_BAR), Vector2.Zero);
        Anchor(bottom, new Vector2(0.5f, 0f), new Vector2(0, BOTTOM_BAR / 2));
        ShellUI.Img(bottom, BAR);
        var lower = ShellUI.Box(bottom, "LowerSceneLimit", new Vector2(10, 10), new Vector2(0, BOTTOM_BAR / 2));
        a_placement.UpperSceneLimit = upper;
        a_placement.LowerSceneLimit = lower;
        a_placement.LeftSceneLimit = a_placement.RightSceneLimit = null;
        a_game.itemsPanelController = a_parts.panel = PlacePanel(bottom, a_scene, new Vector2(1040, 260), 0, new Vector2(500, 80), new Vector2(1040, 260), a_parts.panel);
        a_parts.bars = new[] { top, bottom };
        return top;
    }

    private static DisplayObject PauseButton(DisplayObject a_bar, HiddenObjectGame a_game, Vector2 a_at, DisplayObject? a_existing)
    {
        if (a_existing == null) return ShellUI.Btn(a_bar, "PauseButton", ShellText.Get("ho_pause_button", "II"), new Vector2(150, 130), a_at, () => a_game.onPause()).displayObject;
        a_existing.SetParent(a_bar, false);
        RectTransform.Of(a_existing).anchoredPosition = a_at;
        return a_existing;
    }

    private static Bonus PlaceBonus(DisplayObject a_bar, Vector2 a_at, float a_scale, Bonus? a_existing)
    {
        if (a_existing == null) return BuildBonus(a_bar, a_at, a_scale);
        var holder = a_existing.displayObject;
        holder.SetParent(a_bar, false);
        RectTransform.Of(holder).anchoredPosition = a_at;
        holder.localScale = new Vector3(a_scale, a_scale, 1f);
        return a_existing;
    }

    private static ItemsPanelController PlacePanel(DisplayObject a_bar, Scene a_scene, Vector2 a_size, int a_pictureColumns, Vector2 a_wordSize, Vector2 a_wordPanelSize, ItemsPanelController? a_existing)
    {
        if (a_existing == null) return BuildPanel(a_bar, a_scene, a_size, a_pictureColumns, a_wordSize, a_wordPanelSize);
        a_existing.displayObject.SetParent(a_bar, false);
        foreach (var (panel, size) in new[] { (a_existing.ImagePanel, a_size), (a_existing.WordPanel, a_wordPanelSize) })
        {
            if (panel == null) continue;
            panel.SetParent(a_bar, false);
            var rt = RectTransform.Of(panel);
            rt.sizeDelta = size;
            rt.anchoredPosition = Vector2.Zero;
        }
        a_existing.ImageColumns = a_pictureColumns;
        a_existing.WordColumns = a_pictureColumns > 0 ? 1 : 0;
        a_existing.WordPrefab = WordPrefab(a_wordSize);
        a_existing.Relayout(a_wordSize);
        return a_existing;
    }

    private static void Anchor(DisplayObject a_obj, Vector2 a_anchor, Vector2 a_pos)
    {
        var rt = RectTransform.Of(a_obj);
        rt.anchor = a_anchor;
        rt.anchoredPosition = a_pos;
    }

    /// <summary>
    /// The wide layout: a bar down each side of the picture. The left one holds the pause and help
    /// buttons at the top, the bonus bar below them and the rings at the bottom (placed by the ring
    /// screen); the right one holds the objects to find. Returns the left bar.
    /// </summary>
    private static DisplayObject BuildSideBars(DisplayObject a_root, PlayLayout a_layout, HiddenObjectGame a_game, Scene a_scene, ScenePlacement a_placement, PlayParts a_parts)
    {
        float side = a_layout.sideWidth, h = a_layout.canvasHeight;
        var left = SideBar(a_root, "LeftBar", side, 0f);
        var right = SideBar(a_root, "RightBar", side, 1f);
        a_parts.pause = PauseButton(left, a_game, new Vector2(-side / 2 + 24 + 75, h / 2 - 24 - 65), a_parts.pause);
        float bonusScale = MathF.Min(1f, (side - 32f) / 700f);
        a_game.bonus = a_parts.bonus = PlaceBonus(left, new Vector2(0, h / 2 - 24 - 130 - 40 - 60 * bonusScale), bonusScale, a_parts.bonus);

        // the picture's band: the canvas's full height between the two bars
        a_placement.UpperSceneLimit = ShellUI.Box(left, "UpperSceneLimit", new Vector2(10, 10), new Vector2(side / 2, h / 2));
        a_placement.LowerSceneLimit = ShellUI.Box(left, "LowerSceneLimit", new Vector2(10, 10), new Vector2(side / 2, -h / 2));
        a_placement.LeftSceneLimit = ShellUI.Box(left, "LeftSceneLimit", new Vector2(10, 10), new Vector2(side / 2, 0));
        a_placement.RightSceneLimit = ShellUI.Box(right, "RightSceneLimit", new Vector2(10, 10), new Vector2(-side / 2, 0));

        // three pictures across and two down where they fit, else two across and three down; the words one under another
        float panelW = side - 28f;
        int cols = panelW >= 3 * 170f ? 3 : 2;
        float panelH = MathF.Min(h - 80f, (6 / cols) * 200f);
        a_game.itemsPanelController = a_parts.panel = PlacePanel(right, a_scene, new Vector2(panelW, panelH), cols, new Vector2(panelW - 12f, 90f),
            new Vector2(panelW, MathF.Min(h - 80f, 6 * 100f)), a_parts.panel);
        a_parts.bars = new[] { left, right };
        return left;
    }

    /// <summary>A bar the full height of the canvas at its left (0) or right (1) edge.</summary>
    private static DisplayObject SideBar(DisplayObject a_root, string a_name, float a_width, float a_edge)
    {
        var o = new DisplayObject(a_name, a_root);
        var rt = RectTransform.Of(o);
        rt.anchorMin = new Vector2(a_edge, 0f);
        rt.anchorMax = new Vector2(a_edge, 1f);
        rt.pivot = new Vector2(a_edge, 0.5f);
        rt.sizeDelta = new Vector2(a_width, 0f);
        rt.anchoredPosition = Vector2.Zero;
        // solid: a zoomed picture reaches under the side bars and must not show through them
        ShellUI.Img(o, BAR.WithAlpha(1f));
        return o;
    }

    private static Bonus BuildBonus(DisplayObject a_top, Vector2 a_at, float a_scale)
    {
        var holder = ShellUI.Box(a_top, "Bonus", new Vector2(700, 120), a_at);
        holder.localScale = new Vector3(a_scale, a_scale, 1f);
        ShellUI.Img(ShellUI.Box(holder, "BarBack", new Vector2(560, 44), new Vector2(-60, 0)), new Color(0.1f, 0.07f, 0.05f), ShellUI.RoundSprite, false);
        var barObj = ShellUI.Box(holder, "Bar", new Vector2(552, 36), new Vector2(-60, 0));
        var bar = ShellUI.Img(barObj, new Color(1f, 0.78f, 0.2f), null, false);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        var prizes = new DisplayObject[Bonus.coins.Length];
        for (int i = 0; i < prizes.Length; i++)
        {
            // the prize says what it is: the skin's coin with the amount it pays beside it, on a plate like the bar's
            var p = ShellUI.Box(holder, "Prize" + i, new Vector2(190, 104), new Vector2(320, 0));
            ShellUI.Img(p, new Color(0.1f, 0.07f, 0.05f, 0.92f), ShellUI.RoundSprite, false);
            var coin = ShellUI.Img(ShellUI.Box(p, "coin", new Vector2(92, 92), new Vector2(-44, 0)), Color.white, SkinSprite("icon_coin"), false);
            coin.preserveAspect = true;
            ShellUI.Label(p, "coinlabel", "", 56, new Color(1f, 0.86f, 0.36f), new Vector2(96, 90), new Vector2(44, 0), TextAnchor.MiddleCenter, true);
            prizes[i] = p;
        }
        // the prizes must be set before the bar starts, which hides them
        holder.SetActive(false);
        var bonus = holder.AddComponent<Bonus>();
        bonus.prizes = prizes;
        bonus.bar = bar;
        holder.SetActive(true);
        return bonus;
    }

    /// <summary>The object panel; <paramref name="a_pictureColumns"/> 0 puts all pictures in one row.</summary>
    private static ItemsPanelController BuildPanel(DisplayObject a_bottom, Scene a_scene, Vector2 a_size, int a_pictureColumns, Vector2 a_wordSize, Vector2 a_wordPanelSize)
    {
        var panelObj = new DisplayObject("ItemsPanel", a_bottom);
        var c = panelObj.AddComponent<ItemsPanelController>();
        c.ImagePanel = ShellUI.Box(a_bottom, "ImagePanel", a_size, Vector2.Zero);
        c.WordPanel = ShellUI.Box(a_bottom, "WordPanel", a_wordPanelSize, Vector2.Zero);
        c.MaxImages = 6;
        c.MaxWords = 6;
        if (a_pictureColumns > 0) { c.ImageColumns = a_pictureColumns; c.WordColumns = 1; }
        c.Scene = a_scene;
        c.ImagePrefab = a_panel =>
        {
            var e = ShellUI.Box(a_panel, "entry", new Vector2(160, 160), Vector2.Zero);
            // the entry's backing takes the tap that opens the looking glass
            ShellUI.Img(e, new Color(1f, 0.95f, 0.85f, 0.15f), ShellUI.RoundSprite, true);
            var pic = ShellUI.Box(e, "Picture", new Vector2(140, 140), Vector2.Zero);
            var img = ShellUI.Img(pic, Color.white, null, false);
            var item = e.AddComponent<ImageItem>();
            item.image = img;
            var b = e.AddComponent<Button>();
            b.onClick.AddListener(item.Tap);
            return e;
        };
        c.WordPrefab = WordPrefab(a_wordSize);
        return c;
    }

    private static Func<DisplayObject, DisplayObject> WordPrefab(Vector2 a_wordSize) => a_panel =>
    {
        var e = ShellUI.Box(a_panel, "entry", a_wordSize, Vector2.Zero);
        ShellUI.Label(e, "Word", "", 48, new Color(0.98f, 0.92f, 0.78f), a_wordSize - new Vector2(20, 4), Vector2.Zero);
        return e;
    };

    private static Intro BuildIntro(DisplayObject a_root)
    {
        var o = ShellUI.Full(a_root, "Intro");
        var intro = o.AddComponent<Intro>();
        var card = ShellUI.Panel(o, new Vector2(860, 520), new Vector2(0, 120));
        intro.card = card;
        intro.portalText = ShellUI.Label(card, "PortalText", "", 72, ShellUI.INK, new Vector2(780, 120), new Vector2(0, 150), TextAnchor.MiddleCenter, true);
        intro.findText = ShellUI.Label(card, "FindText", "", 56, ShellUI.INK, new Vector2(780, 100), new Vector2(0, 20));
        intro.specialLine = ShellUI.Box(card, "Special", new Vector2(780, 100), new Vector2(0, -120));
        intro.specialText = ShellUI.Label(intro.specialLine, "SpecialText", "", 50, new Color(0.6f, 0.2f, 0.1f), new Vector2(780, 100), Vector2.Zero, TextAnchor.MiddleCenter, true);
        return intro;
    }

    private static DisplayObject BuildPause(DisplayObject a_root, HiddenObjectGame a_game)
    {
        var o = ShellUI.Full(a_root, "PauseScreen");
        ShellUI.Dim(o);
        var panel = ShellUI.Panel(o, new Vector2(760, 620), Vector2.Zero);
        ShellUI.Label(panel, "Title", ShellText.Get("ho_pause_title", "Paused"), 80, ShellUI.INK, new Vector2(680, 130), new Vector2(0, 200), TextAnchor.MiddleCenter, true);
        ShellUI.Btn(panel, "ContinueButton", ShellText.Get("ho_pause_continue", "Continue"), new Vector2(520, 130), new Vector2(0, 20), a_game.onContinue);
        ShellUI.Btn(panel, "QuitButton", ShellText.Get("ho_pause_quit", "Back to the map"), new Vector2(520, 130), new Vector2(0, -160), a_game.onBackButton);
        o.SetActive(false);
        return o;
    }

    private static LevelEndScreenController BuildLevelEnd(DisplayObject a_root, HiddenObjectGame a_game)
    {
        var o = ShellUI.Full(a_root, "LevelEndScreen");
        ShellUI.Dim(o);
        var panel = ShellUI.Panel(o, new Vector2(900, 900), Vector2.Zero);
        var c = o.AddComponent<LevelEndScreenController>();
        ShellUI.Label(panel, "Title", ShellText.Get("ho_level_end_title", "Well done!"), 90, ShellUI.INK, new Vector2(800, 140), new Vector2(0, 340), TextAnchor.MiddleCenter, true);
        c.coinsLine = ShellUI.Box(panel, "CoinsLine", new Vector2(800, 120), new Vector2(0, 170));
        // the coin's picture is the item sheets' "gold", set when the screen shows (the sheets live with the shell)
        c.coinImage = ShellUI.Img(ShellUI.Box(c.coinsLine, "Coin", new Vector2(100, 100), new Vector2(-150, 0)), Color.white, SkinSprite("icon_coin"), false);
        c.coinsText = ShellUI.Label(c.coinsLine, "Coins", "", 80, ShellUI.INK, new Vector2(300, 110), new Vector2(60, 0), TextAnchor.MiddleLeft, true);
        c.elementLine = ShellUI.Box(panel, "ElementLine", new Vector2(800, 120), new Vector2(0, 40));
        c.elementImage = ShellUI.Img(ShellUI.Box(c.elementLine, "Element", new Vector2(110, 110), Vector2.Zero), Color.white, null, false);
        c.MasteryBar = ShellUI.Box(panel, "MasteryBar", new Vector2(780, 140), new Vector2(0, -120));
        c.progressBar = BuildProgressBar(c.MasteryBar);
        c.nextButton = ShellUI.Btn(panel, "NextButton", ShellText.Get("ho_level_end_next", "Next"), new Vector2(480, 130), new Vector2(0, -340), c.close);
        o.SetActive(false);
        return c;
    }

    private static Sprite? _spark;

    /// <summary>A firework spark: a soft round glow with four thin rays, white so the emitter's colours tint it.</summary>
    public static Sprite Spark => _spark ??= MakeSpark(64);

    internal static Sprite MakeSpark(int a_size)
    {
        float half = a_size / 2f;
        return Sprite.WhiteShape(a_size, a_size, "ho_spark", (x, y) =>
        {
            float dx = Math.Abs(x - half) / half, dy = Math.Abs(y - half) / half;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // a hot core that fades out softly to the rim
            float glow = Math.Clamp(1f - d, 0f, 1f);
            glow = Math.Max(glow * glow, Math.Clamp(1f - d * 3f, 0f, 1f));
            // rays along the axes, thinning towards their tips
            float ray = Math.Max(Math.Clamp(1f - dx, 0f, 1f) * Math.Clamp(1f - dy * 8f, 0f, 1f),
                                 Math.Clamp(1f - dy, 0f, 1f) * Math.Clamp(1f - dx * 8f, 0f, 1f));
            return Math.Clamp(Math.Max(glow, ray * 0.9f), 0f, 1f);
        });
    }

    /// <summary>A picture of the UI skin; null (and a warning) when the skin lacks it, so a screen still builds.</summary>
    public static Sprite? SkinSprite(string a_name)
    {
        try
        {
            var s = PortalArt.Skin.GetSprite(a_name);
            if (s == null) Log.Warning("the UI skin has no '" + a_name + "'");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Xml.XmlException or InvalidOperationException)
        {
            Log.Warning("the UI skin could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A mastery bar: a track of segments with three stars above it.</summary>
    public static ProgressBarController BuildProgressBar(DisplayObject a_holder)
    {
        var c = a_holder.AddComponent<ProgressBarController>();
        var bar = ShellUI.Box(a_holder, "Bar", new Vector2(760, 40), new Vector2(0, -30));
        ShellUI.Img(bar, new Color(0.15f, 0.1f, 0.06f, 0.9f), ShellUI.RoundSprite, false);
        var seg = ShellUI.Box(bar, "Segment", new Vector2(20, 28), Vector2.Zero);
        ShellUI.Img(seg, new Color(0.55f, 0.45f, 0.3f, 1f), null, false);
        c.Bar = bar;
        c.Segment = seg;
        c.SpaceBetweenSegments = 4f;
        c.TextureStarOn = SkinSprite("star_on");
        c.TextureStarOff = SkinSprite("star_off");
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = ShellUI.Box(a_holder, "Star" + i, new Vector2(56, 56), new Vector2(0, 30));
            stars[i] = ShellUI.Img(s, Color.white, c.TextureStarOff, false);
        }
        c.Stars = stars;
        return c;
    }
}
