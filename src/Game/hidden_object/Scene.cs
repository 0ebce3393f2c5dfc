using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// The picture of one play: background, the chosen objects with their occluders, the foreground
/// overlay; judges taps on it. One live instance at a time.
/// </summary>
public sealed class Scene : Component
{
    public const string LOCK_PAUSE = "pause";
    public const string LOCK_PENALTY = "penalty";
    public const string LOCK_WIN = "win";
    public const float BACKGROUND_SCALE_X = 1.171875f;
    public const float BACKGROUND_SCALE_Y = 1.609375f;
    public const float FLY_SECONDS = 4f;

    public static Scene? Inst { get; private set; }

    /// <summary>Ids asked for in the previous play of this run; never saved.</summary>
    internal static List<string>? _itemsUsedLastRound;

    public SpriteRenderer? SceneBackground;
    public Func<Scene, IngameElement?>? IngameElementPrefab;
    public DisplayObject? ElementsTutorial;
    public SceneLoader? sceneLoader;
    public readonly List<Item> searchItems = new();
    public readonly List<Item> extraItems = new();
    public float z = -0.1f;
    public bool IgnoreNextClick;
    public ScenePlacement? placement;
    /// <summary>Pan and zoom and the looking glass come later; the tap rules ask them through these.</summary>
    public Func<bool> isLookingGlassZoomed = () => false;
    public Action zoomOutLookingGlass = () => { };
    public Func<bool> isPanning = () => false;
    public Func<bool> isHelpShown = () => false;
    public Action? initPanAndZoom;

    private readonly HashSet<string> _locks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DisplayObject> _displays = new(StringComparer.Ordinal);
    private int _land;
    private PlayMode _playMode;
    private float _difficulty;
    private int _itemsToSearch;
    private HiddenObjectGame? _game;
    private Dictionary<string, Item> _currentSearchItems = new(StringComparer.Ordinal);
    private int _sceneNumber;

    /// <summary>Taps are ignored while anything holds a lock: the pause, the too-fast penalty, the win.</summary>
    public bool locked => _locks.Count > 0;
    public void Lock(string a_reason) => _locks.Add(a_reason);
    public void Unlock(string a_reason) => _locks.Remove(a_reason);
    public bool IsLockedBy(string a_reason) => _locks.Contains(a_reason);

    public int land => _land;
    public PlayMode playMode => _playMode;
    public float difficulty => _difficulty;
    public int sceneNumber => _sceneNumber;
    public DisplayObject? DisplayOf(string a_id) => _displays.TryGetValue(a_id, out var d) && !d.destroyed ? d : null;

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
        // the play's pictures leave the device with it, not at some later collection
        sceneLoader?.Release();
    }

    internal static void ResetStatics() { Inst = null; _itemsUsedLastRound = null; ScenePictures.Reset(); }

    public void Init(int a_scene, int a_land, HiddenObjectGame? a_hiddenObjectGame, PlayMode a_playMode, float a_difficulty, int a_itemsToSearch)
    {
        if (Inst != null && Inst != this && !Inst.destroyed) throw new InvalidOperationException("Scene should only be instantiated once!");
        Inst = this;
        _land = a_land;
        _difficulty = a_difficulty;
        _itemsToSearch = a_itemsToSearch;
        _playMode = a_playMode;
        _game = a_hiddenObjectGame;
        _sceneNumber = a_scene;
        if (_game?.itemsPanelController != null) _currentSearchItems = _game.itemsPanelController.currentSearchItems;

        sceneLoader = new SceneLoader(a_playMode == PlayMode.mirror, a_land);
        sceneLoader.Scene = a_scene;

        AddBackground(sceneLoader.background);
        ChooseAndShow();
        var fg = sceneLoader.Foreground;
        if (fg != null) addItem(fg, false);
        IngameElementPrefab?.Invoke(this);
        placement?.Init();
        initPanAndZoom?.Invoke();
    }

    private void AddBackground(Texture2D? a_picture)
    {
        var tex = a_picture ?? Texture2D.whiteTexture;
        var bg = new DisplayObject("background", displayObject);
        SceneBackground = bg.AddComponent<SpriteRenderer>();
        // the picture is flipped inside its own rectangle, so the bottom-left pivot serves both modes
        SceneBackground.sprite = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero, 100f * tex.width / 1024f, false, "background");
        SceneBackground.flipX = _playMode == PlayMode.mirror;
        SceneBackground.sortingOrder = -1;
        bg.localScale = new Vector3(BACKGROUND_SCALE_X, BACKGROUND_SCALE_Y, 1f);
        var box = bg.AddComponent<BoxCollider>();
        box.size = new Vector2(10.24f, 10.24f);
        box.offset = new Vector2(5.12f, 5.12f);
    }

    private void ChooseAndShow()
    {
        var barred = _itemsUsedLastRound != null ? ObjectChoice.Barred(_itemsUsedLastRound) : new HashSet<string>();
        _itemsUsedLastRound ??= new List<string>();
        var candidates = sceneLoader!.items.Where(it => !barred.Contains(it.id)).ToList();
        foreach (var c in candidates) addItem(c, true);
        searchItems.Clear();
        extraItems.Clear();
        ObjectChoice.Choose(candidates, _itemsToSearch, _difficulty, searchItems, extraItems);
        _itemsUsedLastRound = searchItems.Select(i => i.id).ToList();
        foreach (var c in candidates) destroyItem(c);
    }

    /// <summary>The display of an object (and, when asked, its occluder just in front of it).</summary>
    public DisplayObject addItem(Item a_item, bool a_doAddBackground)
    {
        var o = a_item.ItemSprite(false);
        o.SetParent(displayObject);
        o.localScale = new Vector3(Item.DISPLAY_SCALE, Item.DISPLAY_SCALE, 1f);
        o.localPosition = new Vector3(a_item.x / 100f, (Item.SCENE_HEIGHT - a_item.y) / 100f, z);
        z -= 0.001f;
        _displays[a_item.id] = o;
        if (a_doAddBackground && a_item.backgroundItem != null) addItem(a_item.backgroundItem, false);
        return o;
    }

    /// <summary>Removes the displays of an object and of its occluders.</summary>
    public void destroyItem(Item a_item)
    {
        for (var it = a_item; it != null; it = it.backgroundItem)
            if (_displays.Remove(it.id, out var d) && !d.destroyed) DisplayObject.Destroy(d);
    }

    private bool _touchBeganFree;

    protected override void Update()
    {
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        // a tap that began on a panel (the intro, a tutorial) is that panel's, even if it closed meanwhile
        if (touch.phase == TouchPhase.Began)
        {
            // a touch on the bars (the item panel, the coin bar) is theirs, however the window has been resized since the scene was placed
            _touchBeganFree = !locked && !GlobalUICanvas.AnyPanelsOpen && !EventSystem.IsTouchOnUI(touch.fingerId);
            // an ignore asked for before this touch began was for a tap that the panel or lock already kept
            // from the scene (the tap that closed a tutorial, the continue button); it must not eat this one
            IgnoreNextClick = false;
        }
        if (locked || GlobalUICanvas.AnyPanelsOpen) return;
        if (touch.phase == TouchPhase.Ended && _touchBeganFree) OnTap(touch.position);
    }

    /// <summary>A tap that ended at a screen point (origin bottom-left).</summary>
    public void OnTap(Vector2 a_screen)
    {
        if (_game != null && _game.OnlyAllowFireRing) return;
        if (isLookingGlassZoomed()) { zoomOutLookingGlass(); return; }
        if (GlobalUICanvas.AnyPanelsOpen || isHelpShown()) { IgnoreNextClick = true; return; }
        if (IgnoreNextClick) { IgnoreNextClick = false; return; }
        if (!ScenePlacement.InBand(a_screen) || isPanning()) return;
        var cam = Camera.main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(a_screen);
        foreach (var hit in Physics.RaycastAll(new Vector3(world, -10f), new Vector3(0, 0, 1)))
        {
            if (SceneBackground == null || hit.collider.displayObject != SceneBackground.displayObject) continue;
            var local = displayObject.InverseTransformPoint(new Vector2(hit.point.X, hit.point.Y));
            if (checkPoint(new Vector2(local.X * 100f, Item.SCENE_HEIGHT - local.Y * 100f))) return;
        }
        _game?.errorTouch();
    }

    /// <summary>Finds the first listed, unfound object whose tap box holds the scene point.</summary>
    public bool checkPoint(Vector2 a_scenePoint)
    {
        foreach (var item in _currentSearchItems.Values.ToList())
        {
            if (item.isFound || !item.sceneRectExtended.Contains(a_scenePoint)) continue;
            removeItem(item);
            return true;
        }
        return false;
    }

    /// <summary>A found object leaves the list and flies off the picture.</summary>
    public void removeItem(Item a_item)
    {
        _game?.itemFound(a_item);
        a_item.isFound = true;
        searchItems.Remove(a_item);
        if (a_item.backgroundItem != null) destroyItem(a_item.backgroundItem);
        if (_displays.Remove(a_item.id, out var d) && !d.destroyed) FlyOff(d);
    }

    private static Vector3 RandomUnitVector()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return Vector3.Normalize(v);
        }
        return Vector3.UnitZ;
    }

    /// <summary>Sends a display off the picture: a dark copy underneath as its shadow, tumbling down under gravity.</summary>
    public static void FlyOff(DisplayObject a_display)
    {
        TweenManager.Kill(a_display);
        var renderer = a_display.GetComponent<SpriteRenderer>();
        if (renderer?.sprite != null)
        {
            var copy = new DisplayObject(a_display.name + "_copy", a_display);
            var cr = copy.AddComponent<SpriteRenderer>();
            cr.sprite = renderer.sprite;
            cr.flipX = renderer.flipX;
            cr.sortingOrder = renderer.sortingOrder + 1;
            copy.localPosition = new Vector3(0.1f, 0.1f, -0.1f);
            renderer.color = new Color(0f, 0f, 0f, 0.3f);
        }
        var p = a_display.localPosition;
        a_display.localPosition = new Vector3(p.X, p.Y, -2f);
        var body = a_display.AddComponent<Rigidbody>();
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        var dir = Vector3.Normalize(new Vector3(Rand.Range(-0.2f, 0.2f), 1f, 0f));
        body.AddForce(dir * 5f, ForceMode.Impulse);
        body.AddTorque(RandomUnitVector() * 50f, ForceMode.Impulse);
        DisplayObject.Destroy(a_display, FLY_SECONDS);
    }
}
