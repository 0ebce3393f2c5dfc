using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Map;

/// <summary>
/// The map: every land's strip stacked bottom to top (lands not yet unlocked without colour), the sky
/// and end titles above the last one, the portals of all lands (only the current land's are live),
/// centring on portals, unlocking the next portal and moving on to the next land.
/// </summary>
public sealed class MapController : Component
{
    public const float MAP_SIZE = MapLayout.STRIP_HEIGHT_UNITS;
    public const float SKY_OFFSET = 15.25f;
    public const float SATURATION_SECONDS = 8f;

    private static MapController? _instance;
    public static MapController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }
    /// <summary>The map takes pans (off while a tutorial points at one portal).</summary>
    public static bool InputEnabled = true;

    public float _mapSize = MAP_SIZE;
    public readonly Portal?[] _portals = new Portal?[Storage.sceneCount];
    public readonly Dictionary<int, DisplayObject> maps = new();
    public readonly Dictionary<int, SpriteRenderer> mapColorChangeEffects = new();
    /// <summary>Land → the saturation now shown (0 grey, 1 full colour) while its effect is on.</summary>
    public readonly Dictionary<int, float> saturation = new();
    public int _currentMap = -1;

    // set up by the scene builder
    public SceneController? sceneController;
    public MapPanAndZoom? mapPanAndZoom;
    public DisplayObject? map;
    public SpriteRenderer? Path;
    public Func<DisplayObject, DisplayObject>? stripTemplate;
    public LandNameController? landNameController;
    public MapSideScenery? sideScenery;
    public DisplayObject? Arrows;
    public Canvas? mainCanvas;

    protected override void Awake()
    {
        Inst = this;
        InputEnabled = true;
        setBackButton();
    }

    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    public static bool IsgameComplete =>
        Translations.HasTranslationFor("game_complete") && Translations.translate("game_complete").ToLowerInvariant() == "true";

    public static void setBackButton() => SoftKeys.SetRootBackButtonCallback(App.MoveToBackground);

    public void Init()
    {
        Log.Info("MapController.Init()");
        int current = Storage.CurrentLand, lands = Storage.setCount;
        MapPictures.RememberLand(current);
        maps.Clear();
        mapColorChangeEffects.Clear();
        if (Path != null)
        {
            SetStrip(Path, current, current);
            maps[current] = Path.displayObject;
            mapColorChangeEffects[current] = Path;
        }
        for (int k = 0; k < lands; k++)
        {
            if (k == current) continue;
            var strip = stripTemplate != null ? stripTemplate(map!) : DefaultStrip(map!);
            strip.name = "path_" + k.ToString(CultureInfo.InvariantCulture);
            strip.localPosition = new Vector3(0, MAP_SIZE * (k - current), 0);
            var child = strip.Find("path")!;
            var r = child.GetComponent<SpriteRenderer>() ?? child.AddComponent<SpriteRenderer>();
            SetStrip(r, k, current);
            r.sortingOrder = 10 * (current - k);
            maps[k] = strip;
            mapColorChangeEffects[k] = r;
        }
        UpdateLandSaturation();
        sideScenery?.Attach(mapColorChangeEffects);
        PlaceSkyAndTitles(current, lands);
        mapPanAndZoom?.Init(MAP_SIZE * current, MAP_SIZE * (lands - 1 - current), onSecretMenuShow);
        loadPortals();
        _currentMap = -1;
    }

    private static DisplayObject DefaultStrip(DisplayObject a_parent)
    {
        var strip = new DisplayObject("path_", a_parent);
        new DisplayObject("path", strip).AddComponent<SpriteRenderer>();
        return strip;
    }

    /// <summary>The current land and its neighbours are there at once; farther strips arrive when a worker has decoded them.</summary>
    private static void SetStrip(SpriteRenderer a_renderer, int a_land, int a_current)
    {
        using var phase = StartupPhases.Measure("map.pictures");
        if (Math.Abs(a_land - a_current) <= 1) { a_renderer.sprite = MapPictures.Get(a_land); return; }
        MapPictures.GetLater(a_land, a_sprite => { if (!a_renderer.destroyed) a_renderer.sprite = a_sprite; });
    }

    public static void ClearStripCache() => MapPictures.Clear();

    /// <summary>Lands above the highest unlocked one are grey; one unlocked since regains its colour over 8 s.</summary>
    public void UpdateLandSaturation()
    {
        foreach (var (land, r) in mapColorChangeEffects)
        {
            if (land > Storage.UnlockedLands)
            {
                saturation[land] = 0f;
                r.effect = SpriteEffect.Desaturate;
                r.effectAmount = 1f;
            }
            else if (r.effect == SpriteEffect.Desaturate)
            {
                saturation[land] = 0f;
                r.effectAmount = 1f;
                var renderer = r;
                int k = land;
                Tween.Value(0f, 1f, SATURATION_SECONDS, v =>
                {
                    saturation[k] = v;
                    renderer.effectAmount = 1f - v;
                    if (v >= 1f) renderer.effect = SpriteEffect.None;
                }).SetEase(Ease.Linear);
            }
        }
    }

    /// <summary>Saturation of a land's strip: 0 grey, 1 full colour.</summary>
    public float SaturationOf(int a_land) =>
        mapColorChangeEffects.TryGetValue(a_land, out var r) && r.effect == SpriteEffect.Desaturate ? 1f - r.effectAmount : 1f;

    private void PlaceSkyAndTitles(int a_current, int a_lands)
    {
        if (map == null) return;
        float y = MAP_SIZE * (a_lands - 1 - a_current) + SKY_OFFSET;
        var sky = map.Find("sky");
        if (sky != null) sky.localPosition = new Vector3(0, y, sky.localPosition.Z);
        var titles = map.Find("EndTitles");
        if (titles == null) return;
        titles.localPosition = new Vector3(0, y, titles.localPosition.Z);
        if (UpdateHandler.PlayerUsesUpdates)
        {
            DisplayObject.Destroy(titles.Find("UpdateButton"));
            DisplayObject.Destroy(titles.Find(IsgameComplete ? "End_Title_1" : "End_Title_2"));
        }
        else
        {
            DisplayObject.Destroy(titles.Find("End_Title_1"));
            DisplayObject.Destroy(titles.Find("End_Title_2"));
        }
    }

    private void onSecretMenuShow() => MapNeeds.Console.Open();

    private void loadPortals()
    {
        int current = Storage.CurrentLand;
        Array.Clear(_portals);
        foreach (var (land, strip) in maps)
        {
            var parent = land == current ? Path!.displayObject.parent! : strip;
            var stripRenderer = mapColorChangeEffects[land];
            for (int i = 0; i < Storage.sceneCount; i++)
            {
                var ph = MapLayout.Portals[i];
                var p = PortalPrefab.Create(parent, "Portal" + i.ToString(CultureInfo.InvariantCulture));
                p.displayObject.localPosition = new Vector3(ph.X, ph.Y, -1f);
                p.displayObject.localScale = new Vector3(ph.Scale, ph.Scale, 1f);
                foreach (var r in p.displayObject.GetComponentsInChildren<Renderable>(true)) r.sortingOrder += stripRenderer.sortingOrder + 1;
                p.coinPileTemplate = CoinPile;
                p.Init(land, i, sceneController);
                if (ph.FlipX) p.setFlipped(true);
                if (land == current) _portals[i] = p;
            }
        }
        HighLightPortal(-1, false, current, false, null);
    }

    /// <summary>A coin pile that can be collected: the portal's pile picture with a tap area.</summary>
    public static DisplayObject CoinPile(DisplayObject a_parent)
    {
        var pile = PortalPrefab.CoinPile(a_parent);
        pile.AddComponent<BoxCollider>().size = new Vector2(1.2f, 1f);
        // the top coin spins and flies; the pile under it stays still
        pile.AddComponent<MapGold>().gold = pile.childCount > 0 ? pile.GetChild(pile.childCount - 1) : pile;
        return pile;
    }

    public DisplayObject? GetPortal(int a_index) => GetPortalComponent(a_index)?.displayObject;

    public Portal? GetPortalComponent(int a_index) =>
        a_index >= 0 && a_index < _portals.Length ? _portals[a_index] : a_index < 0 ? _portals[0] : null;

    /// <summary>Centres on a portal (low indexes lower on screen, high ones higher); returns the move's seconds.</summary>
    public float centerOnPortal(int a_index, bool a_tween, int a_land = -1, Action? a_callback = null)
    {
        var pz = mapPanAndZoom;
        var portal = GetPortalComponent(Math.Clamp(a_index, 0, Storage.sceneCount - 1));
        if (pz == null || portal == null) { a_callback?.Invoke(); return 0f; }
        int land = a_land == -1 ? Storage.CurrentLand : a_land;
        var p = portal.displayObject.localPosition;
        float y = p.Y + (a_index / 9.5f - 1f) * (-0.25f * pz.worldScreenHeight / pz.Scale) + MAP_SIZE * (land - Storage.CurrentLand);
        return pz.centerOn(new Vector3(p.X, y, p.Z), a_tween, a_callback);
    }

    /// <summary>Where a portal shows on the screen, in pixels from the bottom-left, as toasts point.</summary>
    public Vector2 GetPortalPositionForCanvas(int a_index)
    {
        var portal = GetPortalComponent(a_index);
        var cam = Camera.main;
        if (portal == null || cam == null) return Vector2.Zero;
        var screen = cam.WorldToScreenPoint(PortalTop(portal));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>From the top of the portal (where <see cref="GetPortalPositionForCanvas"/> points) to its middle, in
    /// screen pixels: where a pointing hand and a spotlight go, on the thing to tap.</summary>
    public Vector2 PortalHandOffsetForCanvas(int a_index)
    {
        var portal = GetPortalComponent(a_index);
        var cam = Camera.main;
        if (portal == null || cam == null) return Vector2.Zero;
        var top = cam.WorldToScreenPoint(PortalTop(portal));
        var middle = cam.WorldToScreenPoint(new Vector3(portal.displayObject.localToWorld.Translation, 0));
        return new Vector2(middle.X - top.X, middle.Y - top.Y);
    }

    /// <summary>The top edge of the portal's picture in the world: its position raised by the sprite's height above the pivot.</summary>
    private static Vector3 PortalTop(Portal a_portal)
    {
        var m = a_portal.displayObject.localToWorld;
        var centre = m.Translation;
        var sprite = a_portal.portalSprite?.sprite;
        if (sprite == null) return new Vector3(centre, 0);
        float above = sprite.size.Y * (1f - sprite.pivot.Y) * new Vector2(m.M21, m.M22).Length();
        return new Vector3(centre.X, centre.Y + above, 0);
    }

    public void HighLightPortal(int a_arrowPortal, bool a_centerOnPortal, int a_land, bool a_forever, Action? a_callback)
    {
        for (int i = 0; i < _portals.Length; i++)
        {
            var p = _portals[i];
            if (p == null) continue;
            if (a_centerOnPortal && i == a_arrowPortal) centerOnPortal(i, true, a_land, a_callback);
            p.HighLight(i == a_arrowPortal, a_forever);
        }
    }

    public int NextPortalToUnlock => Storage.getHighestUnlockedScene(-1) + 1;

    public bool tryUnlockNextLevel()
    {
        int index = NextPortalToUnlock;
        if (!Storage.unlockScene(index, -1)) return false;
        if (MapNeeds.Session.IsTestRun) return true;
        showUnlockAnim(index, true);
        MapNeeds.Collections.Refresh();
        return true;
    }

    public void showUnlockAnim(int a_index, bool a_delayed)
    {
        var p = GetPortalComponent(a_index);
        if (p == null) return;
        p.prepareForUnlockAnim();
        if (a_delayed) DelayedCall.Run(0.5f, () => { if (!destroyed) centerOnPortal(a_index, true); });
        DelayedCall.Run(a_delayed ? 1.5f : 1f, () => { if (!p.destroyed) p.doUnlockAnim(); });
    }

    /// <summary>After the travel screen opened the next land: colour comes back and the map scrolls to it.</summary>
    public void scrollToNextLand()
    {
        LandGemController.Inst?.RemoveGem();
        UpdateLandSaturation();
        LandNameController.flashNextButton = true;
        int next = Storage.CurrentLand + 1;
        if (next < Storage.setCount) centerOnPortal(1, true, next, () => landNameController?.setLand(next));
        else centerOnPortal(1, true, next, null);
    }

    public void EnableNextLandArrows(bool a_active) => Arrows?.SetActive(a_active);

    public void addCoinsAgain()
    {
        foreach (var p in _portals) p?.AddCoins(true);
    }

    public void Show() { map?.SetActive(true); }
    public void Hide() { map?.SetActive(false); }

    /// <summary>The land named by the label follows the strip under the screen centre.</summary>
    protected override void Update()
    {
        var pz = mapPanAndZoom;
        if (pz == null || map == null || pz.Scale <= 0f) return;
        int n = (int)MathF.Round(map.localPosition.Y / (MAP_SIZE * pz.Scale), MidpointRounding.AwayFromZero);
        int shown = Storage.CurrentLand - n;
        if (shown == _currentMap) return;
        _currentMap = shown;
        landNameController?.setLand(shown);
    }

    public static void Reset() { Inst = null; InputEnabled = true; ClearStripCache(); MapSideScenery.Clear(); }
}
