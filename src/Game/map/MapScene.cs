using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Map;

/// <summary>
/// Builds the "map" scene the way an editor-made scene would hold it: the camera, the map root with
/// the current strip, sky, end titles, gem, arrows and clouds; the map canvas with the top bar, land
/// name, travel screen, badge and inventory; the reward screen above them.
/// </summary>
public static class MapScene
{
    public const string NAME = "map";
    public const float CAMERA_SIZE = 10f;
    public static readonly Vector2 REFERENCE = new(1080, 1920);
    /// <summary>Map units of sky across: wide enough to fill the sides of a wide window around the strip.</summary>
    public const float SKY_WIDTH = 120f;
    /// <summary>Map units below the sky line where the end titles and the more-lands button stand.</summary>
    public const float TITLES_Y = -4.4f;
    /// <summary>Map units of sky from top to bottom behind one screen of strip.</summary>
    private const float SKY_HEIGHT = 30f;
    private const float CAMERA_Z = -10f;
    /// <summary>
    /// Canvas units the last land's top can be pulled below the top of the screen: the top bar's edge
    /// and the mission column's first button, so its highest portal can be brought clear of both.
    /// </summary>
    public const float TOP_ROOM = TopBar.EDGE_HEIGHT + 80f;

    // drawing order in the world: sky, end titles, gem and its arrows, clouds over everything
    private const int SKY_ORDER = -1000;
    private const int GEM_ORDER = 20;
    private const int ARROWS_ORDER = 21;
    private const int END_TITLE_ORDER = 30;
    private const int CLOUD_ORDER = 40;

    /// <summary>Where the end titles and the update button stand across: left of the last land's gem.</summary>
    private const float END_TITLE_X = -5.5f;
    private const float END_TITLE_SIZE = 2.6f;
    private const float GEM_SCALE = 1.6f;
    private const float GEM_TAP_SIZE = 1.4f;
    /// <summary>The arrows pointing at the gem float this far above it.</summary>
    private const float ARROWS_ABOVE_GEM = 2.4f;
    private const float ARROWS_SIZE = 1.6f;

    private const int CLOUD_COUNT = 6;
    private const float CLOUD_LEFT = -9f, CLOUD_SPACING = 3.6f, CLOUD_Z = -3f, CLOUD_SIZE = 3.4f;
    /// <summary>Clouds stand at heights spread by this fraction of the map per cloud, wrapped.</summary>
    private const float CLOUD_HEIGHT_STEP = 0.37f;
    private const float CLOUD_ALPHA = 0.6f;

    // corner buttons of the canvas, in reference pixels
    private static readonly Vector2 CORNER_BUTTON_SIZE = new(150, 150);
    private const float CORNER_MARGIN = 100f;
    /// <summary>The loop badge sits above the settings gear.</summary>
    private const float BADGE_HEIGHT = 280f;

    /// <summary>Makes the real map the "map" scene.</summary>
    public static void RegisterScenes() => SceneManager.Register(NAME, Build);

    public static void Build(EngineScene a_scene)
    {
        var skin = PortalArt.Skin;

        var camObj = new DisplayObject("Main Camera") { tag = "MainCamera" };
        camObj.localPosition = new Vector3(0, 0, CAMERA_Z);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CAMERA_SIZE;
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.86f);

        var controllerObj = new DisplayObject("SceneController");
        var sc = controllerObj.AddComponent<SceneController>();

        // ---- the map in the world ----
        var map = new DisplayObject("Map");
        var pz = map.AddComponent<MapPanAndZoom>();
        pz.map = map;
        pz.bottomBarHeight = 0f;
        pz.canvasHeight = REFERENCE.Y;
        pz.canvasReference = REFERENCE;
        pz.topRoom = TOP_ROOM;
        var pathObj = new DisplayObject("Path", map);
        var path = pathObj.AddComponent<SpriteRenderer>();

        var white = skin["white"];
        var sky = new DisplayObject("sky", map) { localPosition = new Vector3(0, 0, 1f), localScale = new Vector3(SKY_WIDTH * 100f / white.rect.width, SKY_HEIGHT * 100f / white.rect.height, 1) };
        var skyR = sky.AddComponent<SpriteRenderer>();
        skyR.sprite = white;
        skyR.color = new Color(0.62f, 0.78f, 0.92f);
        skyR.sortingOrder = SKY_ORDER;

        // above the strips from the first frame, as the map will place them: the few frames before the map
        // has started must not show the sky and the update button over the screen
        float above = MapLayout.STRIP_HEIGHT_UNITS * Math.Max(1, (Storage.IsInitDone ? Storage.setCount : 2) - 1 - (Storage.IsInitDone ? Storage.CurrentLand : 0)) + MapController.SKY_OFFSET;
        sky.localPosition = new Vector3(0, above, sky.localPosition.Z);
        var titles = new DisplayObject("EndTitles", map) { localPosition = new Vector3(0, above, 0) };
        // above the last land, left of its gem: more lands are coming (1), or the game is done (2); low
        // enough that with the map pulled down all the way the button stands clear of the top bar
        var titlePlace = new Vector3(END_TITLE_X, TITLES_Y, -1);
        WorldSprite(titles, "End_Title_1", skin["icon_hourglass"], titlePlace, END_TITLE_SIZE, END_TITLE_ORDER);
        WorldSprite(titles, "End_Title_2", skin["icon_trophy"], titlePlace, END_TITLE_SIZE, END_TITLE_ORDER);
        var update = WorldSprite(titles, "UpdateButton", skin["icon_map"], titlePlace, END_TITLE_SIZE, END_TITLE_ORDER);
        update.AddComponent<BoxCollider>().size = update.GetComponent<SpriteRenderer>()!.sprite!.size;
        var updateTap = update.AddComponent<MapUpdateButton>();
        updateTap.button = update.AddComponent<DownloadLevelsButton>();

        var gemHolder = new DisplayObject("LandGem", map) { localPosition = new Vector3(MapLayout.Gem.X, MapLayout.Gem.Y, -1.5f) };
        var gemObj = new DisplayObject("Gem", gemHolder) { localScale = new Vector3(GEM_SCALE, GEM_SCALE, 1) };
        var gem = gemObj.AddComponent<LandGemController>();
        gem.model = gemObj.AddComponent<SpriteRenderer>();
        gem.model.sprite = skin["icon_gem"];
        gem.model.sortingOrder = GEM_ORDER;
        gemObj.AddComponent<BoxCollider>().size = new Vector2(GEM_TAP_SIZE, GEM_TAP_SIZE);

        var arrows = WorldSprite(map, "Arrows", skin["icon_arrow"], new Vector3(MapLayout.Gem.X, MapLayout.Gem.Y + ARROWS_ABOVE_GEM, -1.6f), ARROWS_SIZE, ARROWS_ORDER);
        arrows.SetActive(false);

        var clouds = new DisplayObject("Clouds", map).AddComponent<Clouds>();
        float top = MapLayout.STRIP_HEIGHT_UNITS * Math.Max(1, Storage.IsInitDone ? Storage.setCount : 2);
        clouds.topY = top; clouds.bottomY = -MapLayout.STRIP_HEIGHT_UNITS;
        for (int i = 0; i < CLOUD_COUNT; i++)
        {
            var at = new Vector3(CLOUD_LEFT + CLOUD_SPACING * i, clouds.bottomY + (top - clouds.bottomY) * (i * CLOUD_HEIGHT_STEP % 1f), CLOUD_Z);
            var c = WorldSprite(clouds.displayObject, "Cloud" + i, Clouds.Sprite, at, CLOUD_SIZE + i % 3, CLOUD_ORDER);
            c.GetComponent<SpriteRenderer>()!.color = new Color(1f, 1f, 1f, CLOUD_ALPHA);
            clouds.clouds.Add(c);
        }

        var mc = controllerObj.AddComponent<MapController>();
        mc.sceneController = sc;
        mc.mapPanAndZoom = pz;
        mc.map = map;
        mc.Path = path;
        mc.Arrows = arrows;
        mc.sideScenery = map.AddComponent<MapSideScenery>();

        // ---- the map canvas ----
        var canvasObj = new DisplayObject("MapCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = REFERENCE;
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = 10;
        RectTransform.Of(canvasObj);
        mc.mainCanvas = canvas;

        var land = BuildLandName(canvasObj);
        mc.landNameController = land;
        // before the top bar, so the bar pulled down covers the gear
        BuildSettingsButton(canvasObj, skin);
        Creatures.CreatureButton.Create(canvasObj);
        var topBar = BuildTopBar(canvasObj, skin);
        sc.topBar = topBar;
        sc.TravelRequirementsGO = BuildTravelScreen(canvasObj, skin);
        BuildBadge(canvasObj, skin);
        sc.rateBoxPopup = ShellScreens.BuildRateBox(canvasObj);

        var inventory = new DisplayObject("Inventory", canvasObj).AddComponent<InventoryController>();
        // beside the settings gear: the creature button holds the other corner
        var invButton = ShellUI.Box(canvasObj, "InventoryButton", new Vector2(140, 140), Vector2.Zero);
        var invRt = RectTransform.Of(invButton);
        invRt.anchor = new Vector2(0, 0);
        invRt.anchoredPosition = new Vector2(CORNER_MARGIN + 170f, CORNER_MARGIN);
        ShellUI.Img(invButton, Color.white, skin["icon_chest"]);
        invButton.AddComponent<Button>().onClick.AddListener(OpenShop);
        inventory.InventoryButton = invButton;
        sc.inventory = inventory;
        sc.addItemBar = AddItemBar.Create(canvasObj, topBar.collectionButton);
        // how far the player has come, at the top bar's right end; the screen goes over everything on the map
        var progressButton = ProgressButtonController.Create(topBar.displayObject.Find("Edge")!, skin, null, new Vector2(475, 10), 112);
        // the shop slides up over the map, under the stories' dialogs
        Economy.ShopController.Create(canvasObj);
        if (Economy.CoinGlobeButton.Inst is { } globeButton) globeButton.Attach(Economy.CoinGlobe.Create(canvasObj));
        // the stories: the mission column and dialog, and the advisor floating over the map
        MapNeeds.Story.Build(canvasObj, map);
        progressButton.ProgressController = ProgressController.Create(canvasObj, skin);

        // ---- the reward screen ----
        var reward = RewardScreen.Create();
        var rewardCanvas = reward.GetComponent<Canvas>()!;
        rewardCanvas.referenceResolution = REFERENCE;
        rewardCanvas.matchWidthOrHeight = 0.5f;
        sc.rewardScreen = reward;
        sc.rewardCanvas = rewardCanvas;
        sc.mapController = mc;
    }

    private static DisplayObject WorldSprite(DisplayObject a_parent, string a_name, Sprite a_sprite, Vector3 a_pos, float a_size, int a_order)
    {
        var o = new DisplayObject(a_name, a_parent) { localPosition = a_pos };
        float s = a_size / MathF.Max(a_sprite.size.X, a_sprite.size.Y);
        o.localScale = new Vector3(s, s, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = a_sprite;
        r.sortingOrder = a_order;
        return o;
    }

    private static Sprite? _landPlate;
    private static Sprite LandPlateSprite => _landPlate ??= ShellUI.RoundedSprite("land_name_plate", new Color(0.16f, 0.12f, 0.08f, 0.68f), new Color(0.96f, 0.84f, 0.55f, 0.55f), 48);

    private static LandNameController BuildLandName(DisplayObject a_canvas)
    {
        var group = ShellUI.Box(a_canvas, "LandName", new Vector2(900, 260), Vector2.Zero);
        var rt = RectTransform.Of(group);
        rt.anchor = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -330);
        var cg = group.AddComponent<CanvasGroup>();
        cg.alpha = 0f;
        var lnObj = new DisplayObject("LandNameController", group);
        // a soft dark plate behind the name keeps it readable over any part of any strip
        var plate = ShellUI.Box(group, "Plate", new Vector2(600, 136), new Vector2(0, 50));
        ShellUI.Img(plate, Color.white, LandPlateSprite, false);
        plate.SetActive(false); // until there is a name on it
        var shadow = ShellUI.Label(group, "label_shadow", "", 76, new Color(0, 0, 0, 0.7f), new Vector2(880, 120), new Vector2(0, 45), TextAnchor.MiddleCenter, true);
        var label = ShellUI.Label(group, "label", "", 76, new Color(1f, 0.93f, 0.72f), new Vector2(880, 120), new Vector2(0, 50), TextAnchor.MiddleCenter, true);
        var button = ShellUI.Btn(group, "EnterLandButton", ShellText.Get("map_enter_land_button", "Travel here"), new Vector2(420, 110), new Vector2(0, -70), () => { });
        lnObj.SetActive(false);
        var ln = lnObj.AddComponent<LandNameController>();
        ln.label = label;
        ln.label_shadow = shadow;
        ln.plate = RectTransform.Of(plate);
        ln.EnterLandButton = button;
        ln.CanvasGroup = cg;
        lnObj.SetActive(true);
        return ln;
    }

    private static TopBar BuildTopBar(DisplayObject a_canvas, SpriteAtlas a_skin)
    {
        var bar = new DisplayObject("TopBar", a_canvas);
        var rt = RectTransform.Of(bar);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0, 1920);
        rt.anchoredPosition = Vector2.Zero;
        // the bar takes the taps that land on it: the portals under its edge must not hear them
        ShellUI.Img(bar, new Color(0.93f, 0.86f, 0.70f, 0.97f), ShellUI.ParchmentSprite);
        var tb = bar.AddComponent<TopBar>();

        var panel = ShellUI.Full(bar, "CollectionPanel");
        var prt = RectTransform.Of(panel);
        prt.offsetMin = new Vector2(40, TopBar.EDGE_HEIGHT + 20);
        prt.offsetMax = new Vector2(-40, -60);
        // the frame keeps its border crisp at any panel size
        ShellUI.Img(panel, Color.white, a_skin["panel_inset"], false).type = ImageType.Sliced;
        var title = ShellUI.Label(panel, "Title", ShellText.Get("collection_panel_title", "Collections"), 70, ShellUI.INK, new Vector2(900, 120), Vector2.Zero, TextAnchor.MiddleCenter, true);
        var trt = RectTransform.Of(title.displayObject);
        trt.anchor = new Vector2(0.5f, 1f);
        trt.anchoredPosition = new Vector2(0, -90);
        tb.collectionScreen = panel;
        // closed from the first frame: the bar is laid out again for the window when the map starts
        panel.SetActive(false);
        rt.anchoredPosition = new Vector2(0, REFERENCE.Y - TopBar.EDGE_HEIGHT);

        var edge = new DisplayObject("Edge", bar);
        var ert = RectTransform.Of(edge);
        ert.anchorMin = new Vector2(0, 0);
        ert.anchorMax = new Vector2(1, 0);
        ert.pivot = new Vector2(0.5f, 0f);
        ert.sizeDelta = new Vector2(0, TopBar.EDGE_HEIGHT);
        ert.anchoredPosition = Vector2.Zero;

        Icon(edge, "EnergyIcon", a_skin["icon_energy"], new Vector2(-430, 10), 110);
        tb.energy_value = ShellUI.Label(edge, "energy_value", "", 72, ShellUI.INK, new Vector2(260, 110), new Vector2(-250, 10), TextAnchor.MiddleLeft, true);
        tb.energy_value.resizeTextForBestFit = false;
        tb.unlimitedIcon = Icon(edge, "unlimitedIcon", a_skin["icon_heart"], new Vector2(-270, 10), 110);
        tb.unlimitedIcon.SetActive(false);
        // the coin globe stands beside the coins it pays into
        Economy.CoinGlobeButton.Create(edge, new Vector2(150, 10), 130);
        tb.coin_value = ShellUI.Label(edge, "coin_value", "", 72, ShellUI.INK, new Vector2(260, 110), new Vector2(350, 10), TextAnchor.MiddleLeft, true);
        tb.coin_value.resizeTextForBestFit = false;
        tb.coin_value.displayObject.AddComponent<Economy.CoinLabel>().coin_value = tb.coin_value;

        var handle = ShellUI.Btn(edge, "CollectionButton", "", new Vector2(150, 130), new Vector2(-40, 10), tb.UserToggle, a_skin["button_round"]);
        Icon(handle.displayObject, "Icon", a_skin["icon_scroll"], Vector2.Zero, 90);
        tb.collectionButton = handle.displayObject;
        Creatures.CollectionScreen.Create(panel, handle.displayObject, rt);
        return tb;
    }

    private static DisplayObject Icon(DisplayObject a_parent, string a_name, Sprite a_sprite, Vector2 a_pos, float a_size)
    {
        var o = ShellUI.Box(a_parent, a_name, new Vector2(a_size, a_size), a_pos);
        var img = ShellUI.Img(o, Color.white, a_sprite, false);
        img.preserveAspect = true;
        return o;
    }

    private static TravelRequirements BuildTravelScreen(DisplayObject a_canvas, SpriteAtlas a_skin)
    {
        var root = ShellUI.Full(a_canvas, "TravelRequirements");
        var tr = root.AddComponent<TravelRequirements>();
        var content = ShellUI.Full(root, "Content");
        ShellUI.Img(content, ShellUI.DIM);
        var panel = ShellUI.Panel(content, new Vector2(880, 1060));
        ShellUI.Label(panel, "Caption", Translations.translate("travel_screen_caption"), 66, ShellUI.INK, new Vector2(780, 110), new Vector2(0, 430), TextAnchor.MiddleCenter, true);
        var gemBox = ShellUI.Box(panel, "Gem", new Vector2(200, 200), new Vector2(-230, 230));
        tr.Gem = ShellUI.Img(gemBox, Color.white, a_skin["icon_gem"], false);
        tr.Gem.preserveAspect = true;
        tr.text_gems = ShellUI.Label(panel, "text_gems", "", 76, Color.black, new Vector2(300, 120), new Vector2(130, 230), TextAnchor.MiddleLeft, true);
        Icon(panel, "StarIcon", a_skin["icon_star"], new Vector2(-230, 10), 170);
        tr.text_stars = ShellUI.Label(panel, "text_stars", "", 76, Color.black, new Vector2(300, 120), new Vector2(130, 10), TextAnchor.MiddleLeft, true);
        var creatures = ShellUI.Box(panel, "CreaturesData", new Vector2(800, 200), new Vector2(0, -210));
        Icon(creatures, "CardIcon", a_skin["icon_egg"], new Vector2(-230, 0), 170);
        tr.text_creatures = ShellUI.Label(creatures, "text_creatures", "", 76, Color.black, new Vector2(300, 120), new Vector2(130, 0), TextAnchor.MiddleLeft, true);
        tr.CreaturesData = creatures;
        var button = ShellUI.Btn(panel, "Button", "", new Vector2(520, 130), new Vector2(0, -420), tr.OnClose);
        tr.ButtonCaption = button.ButtonLabel();
        tr.content = content;
        content.SetActive(false);
        return tr;
    }

    /// <summary>The gear in the bottom-left corner opens the settings screen.</summary>
    private static void BuildSettingsButton(DisplayObject a_canvas, SpriteAtlas a_skin)
    {
        var button = ShellUI.Btn(a_canvas, "SettingsButton", "", CORNER_BUTTON_SIZE, Vector2.Zero, OpenSettings, a_skin["button_round"]);
        var rt = RectTransform.Of(button.displayObject);
        rt.anchor = new Vector2(0, 0);
        rt.anchoredPosition = new Vector2(CORNER_MARGIN, CORNER_MARGIN);
        Icon(button.displayObject, "Icon", a_skin["icon_settings"], Vector2.Zero, 100);
    }

    private static void OpenShop()
    {
        var shop = Economy.ShopController.Inst;
        if (shop == null || (!shop.IsPanelOpen && (GlobalUICanvas.AnyPanelsOpen || MapPanAndZoom.locked))) return;
        SoundController.playSound("click");
        shop.Toggle(false);
    }

    private static void OpenSettings()
    {
        if (GlobalUICanvas.AnyPanelsOpen || MapPanAndZoom.locked) return;
        SoundController.playSound("click");
        SettingsScreen.Inst?.Show();
    }

    private static void BuildBadge(DisplayObject a_canvas, SpriteAtlas a_skin)
    {
        var badgeObj = ShellUI.Box(a_canvas, "Badge", CORNER_BUTTON_SIZE, Vector2.Zero);
        // unseen until the badge knows there is a play-through to show
        badgeObj.AddComponent<CanvasGroup>().alpha = 0f;
        var rt = RectTransform.Of(badgeObj);
        rt.anchor = new Vector2(0, 0);
        rt.anchoredPosition = new Vector2(CORNER_MARGIN, BADGE_HEIGHT);
        ShellUI.Img(badgeObj, Color.white, a_skin["badge_loop"]);
        var btn = badgeObj.AddComponent<Button>();
        var badge = badgeObj.AddComponent<Badge>();
        badge.label = ShellUI.Label(badgeObj, "label", "", 60, Color.white, new Vector2(120, 100), Vector2.Zero, TextAnchor.MiddleCenter, true);
        btn.onClick.AddListener(badge.OnTap);

        var popupObj = ShellUI.Full(a_canvas, "BadgePopup");
        ShellUI.Img(popupObj, ShellUI.DIM);
        var panel = ShellUI.Panel(popupObj, new Vector2(800, 700));
        var popup = popupObj.AddComponent<BadgePopup>();
        popup.LoopText = ShellUI.Label(panel, "LoopText", "", 120, ShellUI.INK, new Vector2(300, 160), new Vector2(0, 180), TextAnchor.MiddleCenter, true);
        popup.BadgeText = ShellUI.Label(panel, "BadgeText", "", 46, ShellUI.INK, new Vector2(700, 260), new Vector2(0, -40));
        ShellUI.Btn(panel, "Close", "OK", new Vector2(300, 110), new Vector2(0, -260), popup.Close);
        popupObj.SetActive(false);
        badge.BadgePopup = popup;
    }
}

/// <summary>The "more lands" button above the last land (kept only for players who have not fetched lands yet).</summary>
public sealed class MapUpdateButton : Component, IWorldPointerHandler
{
    public DownloadLevelsButton? button;

    private static bool Available => !UpdateHandler.PlayerUsesUpdates || UpdateServer.IsUpdateAvailable;

    protected override void Update()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.visible = Available;
    }

    public void OnMouseUpAsButton()
    {
        if (!Available || MapPanAndZoom.locked || GlobalUICanvas.AnyPanelsOpen) return;
        MapPanAndZoom.locked = true;
        button?.OnClick();
    }
}
