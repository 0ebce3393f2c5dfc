using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Sets up the game screen's helpers the way an editor-made scene would: pan and zoom on the
/// scene, the ring row and its effects, the looking glass and the help buttons.
/// </summary>
public static class RingScreen
{
    public const float BUTTON = 132f;
    public const float SPACING = 150f;
    /// <summary>The ring row sits in the picture's lowest strip, which holds no findable objects.</summary>
    public const float ROW_Y = HiddenObjectScreen.BOTTOM_BAR + 84f;
    public const string SCENE_HELP = "help_scene";
    public const string RING_HELP = "help_rings";
    /// <summary>The view width the tornado's crossing numbers are measured in.</summary>
    public const float TORNADO_VIEW_WIDTH = 11.25f;

    public static readonly Color BRASS = new(0.80f, 0.62f, 0.28f, 1f);

    /// <summary>
    /// Upright, the ring row sits over the picture's lowest strip and the help button at the top
    /// bar's right end; in a wide window both go into the left bar (<paramref name="a_topBar"/>), the
    /// rings as a grid at its foot, and the glass rises beside the object panel.
    /// </summary>
    public static void Build(DisplayObject a_canvas, DisplayObject a_topBar, HiddenObjectGame a_game, Scene a_scene, ScenePlacement a_placement, PlayLayout a_layout = default, PlayParts? a_parts = null)
    {
        a_parts ??= new PlayParts();
        var pz = a_scene.displayObject.AddComponent<PanAndZoom>();
        pz.placement = a_placement;
        a_scene.initPanAndZoom = pz.Init;
        a_scene.isPanning = pz.isPanning;
        a_scene.isHelpShown = () => HelpScreen.IsVisible;
        if (a_game.itemsPanelController != null) a_game.itemsPanelController.isHelpShown = () => HelpScreen.IsVisible;

        var rcObj = new DisplayObject("RingController");
        var rc = rcObj.AddComponent<RingController>();
        rc.game = a_game;
        rc.BuildEffects = c => BuildEffects(c, a_game, a_scene, pz);
        a_game.RingController = rc;

        LayRings(a_canvas, a_topBar, a_game, rc, a_layout, a_parts);

        var glass = BuildLookingGlass(a_canvas, a_layout);
        a_parts.glass = glass;
        a_scene.isLookingGlassZoomed = () => glass.IsZoomed;
        a_scene.zoomOutLookingGlass = glass.ZoomOut;
        if (a_game.itemsPanelController != null) a_game.itemsPanelController.LookingGlass = glass.Zoom;
    }

    /// <summary>
    /// The ring buttons and the help button for a layout: made the first time, moved (keeping their
    /// counts and state) into their places for the new layout when the window changes shape.
    /// </summary>
    internal static void LayRings(DisplayObject a_canvas, DisplayObject a_topBar, HiddenObjectGame a_game, RingController a_rc, PlayLayout a_layout, PlayParts a_parts)
    {
        if (!a_layout.landscape)
        {
            a_game.RingPanelController = a_parts.rings = BuildRingRow(a_canvas, a_game, a_rc, a_parts.rings);
            a_parts.help = HelpButton(a_topBar, "HelpButton", SCENE_HELP, new Vector2(96, 96), new Vector2(492, 0), a_parts.help);
        }
        else
        {
            a_game.RingPanelController = a_parts.rings = BuildRingGrid(a_topBar, a_canvas, a_game, a_rc, a_layout, a_parts.rings);
            float side = a_layout.sideWidth, h = a_layout.canvasHeight;
            a_parts.help = HelpButton(a_topBar, "HelpButton", SCENE_HELP, new Vector2(96, 96), new Vector2(side / 2 - 24 - 48, h / 2 - 24 - 65), a_parts.help);
        }
    }

    /// <summary>Where the looking glass rests for a layout (anchored to the canvas's bottom middle).</summary>
    internal static Vector2 GlassRest(PlayLayout a_layout) => a_layout.landscape
        ? new Vector2(MathF.Max(0f, a_layout.sceneWidth / 2f - LENS / 2f - 20f), MathF.Min(a_layout.canvasHeight - 40f, LENS + HANDLE + 60f))
        : new Vector2(-230f, HiddenObjectScreen.BOTTOM_BAR + 640f);

    /// <summary>The effects are laid over the scene as fitted, so they are made once the play has placed it.</summary>
    private static void BuildEffects(RingController a_rc, HiddenObjectGame a_game, Scene a_scene, PanAndZoom a_pz)
    {
        var world = a_scene.SceneBackground?.worldBounds ?? new Rect(-6f, -8f, 12f, 16.48f);
        var parent = a_rc.displayObject;
        var fireObj = new DisplayObject("Fire", parent);
        a_rc.ringFireLow = RingArt.BuildFire(fireObj);
        a_rc.ringWaterMedium = RingArt.BuildWater(parent, world);
        a_rc.Rocks = RingArt.BuildEarth(parent, world);
        var tornados = new DisplayObject("Tornados", parent);
        float s = world.width / TORNADO_VIEW_WIDTH;
        tornados.position = new Vector3(world.center.X, world.center.Y, -2.5f);
        tornados.localScale = new Vector3(s, s, 1f);
        var storm = RingArt.Shade(parent, "storm", world, new Color(0.22f, 0.24f, 0.3f, 1f), RingArt.EFFECT_ORDER - 1);
        a_rc.Tornado = () => RingArt.BuildTornado(tornados, a_game, a_pz, storm);
        foreach (RingEffect e in new RingEffect[] { a_rc.ringFireLow, a_rc.ringWaterMedium, a_rc.Rocks })
        {
            e.game = a_game;
            e.panAndZoom = a_pz;
        }
    }

    private static GameRingPanelController BuildRingRow(DisplayObject a_canvas, HiddenObjectGame a_game, RingController a_rc, GameRingPanelController? a_existing)
    {
        int n = GameRingPanelController.RING_IDS.Length;
        var size = new Vector2(SPACING * (n + 1), BUTTON + 20);
        var row = a_existing?.displayObject ?? ShellUI.Box(a_canvas, "RingPanel", size, Vector2.Zero);
        if (a_existing != null) row.SetParent(a_canvas, false);
        var rt = RectTransform.Of(row);
        rt.anchor = new Vector2(1f, 0f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(-SPACING * (n + 1) / 2f - 12f, ROW_Y);
        float left = -SPACING * (n + 1) / 2f + SPACING / 2f;
        return RingCells(row, a_game, a_rc, a_canvas, a_existing, a_i => new Vector2(left + SPACING * a_i, 0));
    }

    /// <summary>The help button in the first cell and the rings after it; the tutorial's finger bobs over the fire ring.</summary>
    private static GameRingPanelController RingCells(DisplayObject a_panel, HiddenObjectGame a_game, RingController a_rc, DisplayObject a_canvas,
        GameRingPanelController? a_existing, Func<int, Vector2> a_cell)
    {
        int n = GameRingPanelController.RING_IDS.Length;
        GameRingPanelController panel;
        if (a_existing == null)
        {
            panel = a_panel.AddComponent<GameRingPanelController>();
            panel.game = a_game;
            panel.ringController = a_rc;
            panel.flyLayer = a_canvas;
            HelpButton(a_panel, "RingHelpButton", RING_HELP, new Vector2(84, 84), a_cell(0));
            var buttons = new RingItemController[n];
            for (int i = 0; i < n; i++) buttons[i] = RingButton(a_panel, GameRingPanelController.RING_IDS[i], a_cell(i + 1));
            panel.rings = buttons;
        }
        else
        {
            panel = a_existing;
            var help = a_panel.Find("RingHelpButton");
            if (help != null) RectTransform.Of(help).anchoredPosition = a_cell(0);
            for (int i = 0; i < panel.rings.Length; i++)
                if (panel.rings[i] is { } r) RectTransform.Of(r.displayObject).anchoredPosition = a_cell(i + 1);
        }

        // the ring tutorial's finger points at the fire ring from above
        var finger = a_game.FireTutorialFinger;
        if (finger != null)
        {
            TweenManager.Kill(finger);
            finger.SetParent(a_panel, false);
            var frt = RectTransform.Of(finger);
            frt.anchor = new Vector2(0.5f, 0.5f);
            var rest = a_cell(1) + new Vector2(0, BUTTON * 0.95f);
            frt.anchoredPosition = rest;
            Tween.To(() => frt.anchoredPosition, v => frt.anchoredPosition = v, rest + new Vector2(0, 28), 0.45f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(finger);
        }
        return panel;
    }

    /// <summary>The rings in the left bar of a wide window: as many across as fit, the help button first, at the bar's foot.</summary>
    private static GameRingPanelController BuildRingGrid(DisplayObject a_bar, DisplayObject a_canvas, HiddenObjectGame a_game, RingController a_rc, PlayLayout a_layout, GameRingPanelController? a_existing)
    {
        int n = GameRingPanelController.RING_IDS.Length;
        int cols = Math.Clamp((int)((a_layout.sideWidth - 24f) / SPACING), 1, n + 1);
        int rows = (n + 1 + cols - 1) / cols;
        var size = new Vector2(SPACING * cols, SPACING * rows);
        var at = new Vector2(0, -a_layout.canvasHeight / 2 + 24f + size.Y / 2f);
        var grid = a_existing?.displayObject ?? ShellUI.Box(a_bar, "RingPanel", size, at);
        if (a_existing != null)
        {
            grid.SetParent(a_bar, false);
            var rt = RectTransform.Of(grid);
            rt.anchor = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = at;
        }
        Vector2 Cell(int a_i) => new(-size.X / 2 + SPACING * (a_i % cols + 0.5f), size.Y / 2 - SPACING * (a_i / cols + 0.5f));
        return RingCells(grid, a_game, a_rc, a_canvas, a_existing, Cell);
    }

    private static RingItemController RingButton(DisplayObject a_row, string a_id, Vector2 a_at)
    {
        var o = ShellUI.Box(a_row, a_id, new Vector2(BUTTON, BUTTON), a_at);
        var back = ShellUI.Img(o, Color.white, Disc, true);
        back.color = new Color(0.30f, 0.20f, 0.12f, 0.94f);
        ShellUI.Img(ShellUI.Box(o, "Rim", new Vector2(BUTTON, BUTTON), Vector2.Zero), BRASS, Rim, false);
        var picObj = ShellUI.Box(o, "Picture", new Vector2(BUTTON * 0.72f, BUTTON * 0.72f), Vector2.Zero);
        var pic = ShellUI.Img(picObj, Color.white, null, false);
        pic.preserveAspect = true;
        var badge = ShellUI.Box(o, "Badge", new Vector2(54, 54), new Vector2(BUTTON * 0.36f, -BUTTON * 0.36f));
        ShellUI.Img(badge, new Color(0.98f, 0.84f, 0.36f, 1f), Disc, false);
        ShellUI.Img(ShellUI.Box(badge, "Rim", new Vector2(54, 54), Vector2.Zero), new Color(0.45f, 0.28f, 0.08f, 1f), Rim, false);
        var label = ShellUI.Label(badge, "Count", "", 38, ShellUI.INK, new Vector2(50, 46), new Vector2(0, 1), TextAnchor.MiddleCenter, true);
        var b = o.AddComponent<Button>();
        b.targetGraphic = back;
        var c = o.AddComponent<RingItemController>();
        c.itemImage = pic;
        c.label = label;
        c.labelHolder = badge;
        c.button = b;
        return c;
    }

    private static DisplayObject HelpButton(DisplayObject a_parent, string a_name, string a_key, Vector2 a_size, Vector2 a_at, DisplayObject? a_existing)
    {
        if (a_existing == null) return HelpButton(a_parent, a_name, a_key, a_size, a_at).displayObject;
        a_existing.SetParent(a_parent, false);
        RectTransform.Of(a_existing).anchoredPosition = a_at;
        return a_existing;
    }

    private static HelpButton HelpButton(DisplayObject a_parent, string a_name, string a_key, Vector2 a_size, Vector2 a_at)
    {
        var o = ShellUI.Box(a_parent, a_name, a_size, a_at);
        var back = ShellUI.Img(o, new Color(0.30f, 0.20f, 0.12f, 0.94f), Disc, true);
        ShellUI.Img(ShellUI.Box(o, "Rim", a_size, Vector2.Zero), BRASS, Rim, false);
        ShellUI.Label(o, "Label", "?", a_size.Y * 0.62f, new Color(0.98f, 0.9f, 0.7f), a_size * 0.8f, new Vector2(0, 2), TextAnchor.MiddleCenter, true);
        var h = o.AddComponent<HelpButton>();
        h.Translation = a_key;
        var b = o.AddComponent<Button>();
        b.targetGraphic = back;
        b.onClick.AddListener(h.onClick);
        return h;
    }

    /// <summary>A brass-rimmed lens on a wooden handle; the enlarged picture sits in the lens.</summary>
    private const float LENS = 440f, HANDLE = 230f;

    private static LookingGlass BuildLookingGlass(DisplayObject a_canvas, PlayLayout a_layout)
    {
        var o = new DisplayObject("LookingGlass", a_canvas);
        var rt = RectTransform.Of(o);
        rt.anchor = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(LENS, LENS + HANDLE);
        // wide: over the picture's right half, next to the panel it is opened from
        rt.anchoredPosition = GlassRest(a_layout);
        float lensY = (LENS + HANDLE) / 2f - LENS / 2f;
        var handle = ShellUI.Box(o, "Handle", new Vector2(70, HANDLE + 30), new Vector2(0, lensY - LENS / 2f - HANDLE / 2f + 10));
        ShellUI.Img(handle, new Color(0.36f, 0.22f, 0.12f, 1f), ShellUI.RoundSprite, false);
        ShellUI.Img(ShellUI.Box(o, "Collar", new Vector2(96, 44), new Vector2(0, lensY - LENS / 2f - 6)), BRASS, ShellUI.RoundSprite, false);
        var lens = ShellUI.Box(o, "Lens", new Vector2(LENS, LENS), new Vector2(0, lensY));
        ShellUI.Img(lens, new Color(0.93f, 0.96f, 1f, 0.95f), Disc, false);
        var picture = ShellUI.Img(ShellUI.Box(lens, "Picture", new Vector2(LENS * 0.68f, LENS * 0.68f), Vector2.Zero), Color.white, null, false);
        picture.preserveAspect = true;
        ShellUI.Img(ShellUI.Box(lens, "Shine", new Vector2(LENS * 0.8f, LENS * 0.8f), new Vector2(-LENS * 0.06f, LENS * 0.06f)), new Color(1f, 1f, 1f, 0.35f), Shine, false);
        ShellUI.Img(ShellUI.Box(lens, "Rim", new Vector2(LENS, LENS), Vector2.Zero), BRASS, Rim, false);
        var glass = o.AddComponent<LookingGlass>();
        glass.Image = picture;
        // out of sight below the screen even while turned, since the lens swings about its top
        glass.hiddenY = -60f - LENS * 0.75f;
        return glass;
    }

    private static Sprite? _disc, _rim, _shine;

    public static Sprite Disc => _disc ??= Sprite.WhiteShape(128, 128, "ring_disc", (x, y) =>
    {
        float d = MathF.Sqrt((x - 64f) * (x - 64f) + (y - 64f) * (y - 64f));
        return Math.Clamp(63f - d, 0f, 1f);
    });

    public static Sprite Rim => _rim ??= Sprite.WhiteShape(128, 128, "ring_rim", (x, y) =>
    {
        float d = MathF.Sqrt((x - 64f) * (x - 64f) + (y - 64f) * (y - 64f));
        return Math.Clamp(63f - d, 0f, 1f) * Math.Clamp(d - 55f, 0f, 1f);
    });

    /// <summary>A soft crescent of light on the upper left of the lens.</summary>
    public static Sprite Shine => _shine ??= Sprite.WhiteShape(128, 128, "ring_shine", (x, y) =>
    {
        float d = MathF.Sqrt((x - 64f) * (x - 64f) + (y - 64f) * (y - 64f));
        float inner = MathF.Sqrt((x - 74f) * (x - 74f) + (y - 74f) * (y - 74f));
        return Math.Clamp(62f - d, 0f, 1f) * Math.Clamp((inner - 52f) / 6f, 0f, 1f) * Math.Clamp((128f - x - y) / 60f, 0f, 1f);
    });
}
