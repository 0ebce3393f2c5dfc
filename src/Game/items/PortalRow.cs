using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Items;

/// <summary>The portal and UI skin pictures, read once from the resource folder.</summary>
public static class PortalArt
{
    private static SpriteAtlas? _portals, _skin;

    public static SpriteAtlas Portals => _portals ??= SpriteAtlas.Load(Path.Combine(AppPaths.ResourcesPath, "ui", "Portals.xml"));
    public static SpriteAtlas Skin => _skin ??= SpriteAtlas.Load(Path.Combine(AppPaths.ResourcesPath, "ui", "Skin.xml"));

    public static void Reset() { _portals = null; _skin = null; }

    /// <summary>A picture of the UI skin, or null (logged) when the skin lacks it or cannot be read, so a screen still builds.</summary>
    public static Sprite? SkinSprite(string a_name)
    {
        try
        {
            var s = Skin.GetSprite(a_name);
            if (s == null) Log.Warning("the UI skin has no '" + a_name + "'");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or System.Xml.XmlException or InvalidOperationException)
        {
            Log.Warning("the UI skin could not be read: " + e.Message);
            return null;
        }
    }

    private static Sprite? _puff;

    /// <summary>A soft white disc for smoke: tints show as they are (the skin's round shadow is dark and would smoke black).</summary>
    public static Sprite Puff => _puff ??= MakePuff(64);

    internal static Sprite MakePuff(int a_size)
    {
        float half = a_size / 2f;
        return Sprite.WhiteShape(a_size, a_size, "portal_puff", (x, y) =>
        {
            float t = Math.Clamp(1f - new Vector2(x - half, y - half).Length() / half, 0f, 1f);
            return t * t * (3f - 2f * t);
        });
    }
}

/// <summary>Builds a portal with all its parts, as the map's portal template holds them.</summary>
public static class PortalPrefab
{
    public const float SIZE = 2.56f;

    public static Portal Create(DisplayObject a_parent, string a_name = "Portal")
    {
        var art = PortalArt.Portals;
        var skin = PortalArt.Skin;
        var obj = new DisplayObject(a_name, a_parent);
        var main = obj.AddComponent<SpriteRenderer>();
        main.sortingOrder = 1;
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = new Vector2(SIZE * 0.8f, SIZE * 0.8f);
        var p = obj.AddComponent<Portal>();
        p.portalSprite = main;
        p.portalOnWithEffect = art["portalOnWithEffect"];
        p.portalOn = art["portalOn"];
        p.portalOff = art["portalOff"];
        p.portalEmpty = art["portalEmpty"];
        p.portalGrey = art["portalGrey"];
        main.sprite = p.portalOff;

        p.Shadow = Part(obj, "Shadow", art["portal_shadow"], new Vector3(0, -1.15f, 0.1f), 0);
        p.shine = Part(obj, "shine", art["portal_shine"], new Vector3(0.7f, 0.7f, -0.05f), 2);
        p.TransparentOverlayPortal = Part(obj, "TransparentOverlayPortal", p.portalOff, new Vector3(0, 0, -0.02f), 2);
        p.TransparentOverlayPortal.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.35f);
        var star = skin["star_on"];
        p.star_left = Part(obj, "star_left", star, new Vector3(-0.55f, 1.3f, -0.1f), 4);
        p.star_middle = Part(obj, "star_middle", star, new Vector3(0, 1.5f, -0.1f), 4);
        p.star_right = Part(obj, "star_right", star, new Vector3(0.55f, 1.3f, -0.1f), 4);
        p.arrow = Part(obj, "arrow", skin["icon_arrow"], new Vector3(0, 2.4f, -0.2f), 5);
        p.arrow.rotation = 0f; // the skin's hand already points down
        p.arrow.SetActive(false);

        var glow = new DisplayObject("highlight", obj);
        glow.localPosition = new Vector3(0, 0, -0.15f);
        var emitter = glow.AddComponent<ParticleEmitter>();
        emitter.sprite = art["portal_shine"];
        emitter.duration = 2f;
        emitter.rate = 14f;
        emitter.radius = 1.1f;
        emitter.speedMin = 0.2f; emitter.speedMax = 0.6f;
        emitter.lifetimeMin = 0.8f; emitter.lifetimeMax = 1.4f;
        emitter.startSizeMin = 0.3f; emitter.startSizeMax = 0.6f;
        emitter.startColor = new Color(1f, 0.95f, 0.6f, 1f);
        emitter.endColor = new Color(1f, 0.8f, 0.3f, 0f);
        emitter.sortingOrder = 6;
        p.highlight = emitter;
        glow.SetActive(false);

        p.smoke1 = Smoke(obj, "smoke1", new Vector3(-0.6f, -0.6f, -0.2f));
        p.smoke2 = Smoke(obj, "smoke2", new Vector3(0.6f, -0.6f, -0.2f));
        p.smoke3 = Smoke(obj, "smoke3", new Vector3(0, 0.2f, -0.2f));
        p.coinPileTemplate = CoinPile;
        return p;
    }

    private static DisplayObject Part(DisplayObject a_parent, string a_name, Sprite a_sprite, Vector3 a_pos, int a_order)
    {
        var o = new DisplayObject(a_name, a_parent) { localPosition = a_pos };
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = a_sprite;
        r.sortingOrder = a_order;
        return o;
    }

    private static DisplayObject Smoke(DisplayObject a_parent, string a_name, Vector3 a_pos)
    {
        var o = new DisplayObject(a_name, a_parent) { localPosition = a_pos };
        var e = o.AddComponent<ParticleEmitter>();
        e.sprite = PortalArt.Puff;
        e.duration = 1.5f;
        e.rate = 20f;
        e.speedMin = 0.3f; e.speedMax = 0.9f;
        e.startSizeMin = 0.4f; e.startSizeMax = 0.8f;
        e.endSizeFactor = 2f;
        e.startColor = new Color(0.9f, 0.9f, 0.95f, 0.7f);
        e.endColor = new Color(0.9f, 0.9f, 0.95f, 0f);
        e.sortingOrder = 7;
        o.SetActive(false);
        return o;
    }

    /// <summary>A small pile of coins beside a portal.</summary>
    public static DisplayObject CoinPile(DisplayObject a_parent)
    {
        var pile = new DisplayObject("MapGold", a_parent);
        var coin = PortalArt.Skin["icon_coin"];
        var offsets = new[] { new Vector3(-0.25f, 0, 0), new Vector3(0.25f, 0, 0), new Vector3(0, 0.22f, -0.01f) };
        foreach (var o in offsets)
        {
            var c = new DisplayObject("coin", pile) { localPosition = o, localScale = new Vector3(0.7f, 0.7f, 1) };
            var r = c.AddComponent<SpriteRenderer>();
            r.sprite = coin;
            r.sortingOrder = 8;
        }
        return pile;
    }
}

/// <summary>
/// A row of one land's portals with the small part of the map they talk to: tap limits, centring,
/// unlocking with its animation. The map builds its portals the same way; tests and the showcase use
/// this row on its own.
/// </summary>
public sealed class PortalRow : Component, IPortalMap
{
    public const float SPACING = 2.65f;
    public const float ROW_SPACING = 4.9f; // room for a coin pile between a portal and the label of the one above

    public readonly List<Portal> portals = new();
    public readonly List<(int index, bool autoplay)> levelStarts = new();
    public readonly List<(int land, int index)> centred = new();
    public int land;
    public float centreSeconds = 0.6f;
    public bool dailyRewardDue;
    public int dailyRewardsShown;
    public int flashes;
    public bool inputEnabled = true;
    public Canvas? rewardCanvas;

    public bool IsLocked { get; set; }
    public bool IsPanning { get; set; }
    public bool OnlyAllowedToTapFirstPortal { get; set; }
    public bool OnlyAllowedToTapSecondPortal { get; set; }
    public bool IsTestRun { get; set; }
    public float MapScale { get; set; } = 1f;
    public DisplayObject? FanfareStar { get; set; }

    /// <summary>Builds the row: portals 0..count-1 of the land, left to right, in rows of five.</summary>
    public static PortalRow Create(int a_land, int a_count = Storage.sceneCount, DisplayObject? a_parent = null)
    {
        var obj = new DisplayObject("PortalRow", a_parent);
        var row = obj.AddComponent<PortalRow>();
        row.land = a_land;
        var labels = new DisplayObject("PortalLabels", obj);
        var canvas = labels.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 5;
        for (int i = 0; i < a_count; i++)
        {
            var p = PortalPrefab.Create(obj, "Portal" + i);
            p.displayObject.localPosition = new Vector3((i % 5 - 2) * SPACING, -(i / 5) * ROW_SPACING, 0);
            p.portalIndex = PortalLabel.Create(labels, p);
            row.portals.Add(p);
        }
        row.Refresh();
        return row;
    }

    /// <summary>Builds every portal's look from the player state, as the map does when it opens.</summary>
    public void Refresh()
    {
        for (int i = 0; i < portals.Count; i++) portals[i].Init(land, i, this);
    }

    public bool TryShowDailyReward()
    {
        if (!dailyRewardDue) return false;
        dailyRewardsShown++;
        return true;
    }

    public void onLevelStart(int a_index, float a_delay, string a_highlightItem, bool a_autoplay, bool a_isUserTap) => levelStarts.Add((a_index, a_autoplay));

    public float CenterOnPortal(int a_land, int a_index, bool a_animated)
    {
        centred.Add((a_land, a_index));
        var cam = Camera.main;
        var target = a_land == land ? GetPortal(a_index) : null;
        if (cam != null && target != null)
        {
            // the row already fits the screen's width: only the height moves, so the other portals stay in view
            var at = target.displayObject.localToWorld.Translation;
            var to = new Vector3(cam.displayObject.localPosition.X, at.Y, cam.displayObject.localPosition.Z);
            if (a_animated) Tween.Move(cam.displayObject, to, centreSeconds).SetEase(Ease.InOutQuad);
            else cam.displayObject.localPosition = to;
        }
        return a_animated ? centreSeconds : 0f;
    }

    public void FlashEnterLandButton() => flashes++;
    public void SetInputEnabled(bool a_enabled) => inputEnabled = a_enabled;
    public void SetLocked(bool a_locked) => IsLocked = a_locked;

    public Portal? GetPortal(int a_index) => a_index >= 0 && a_index < portals.Count ? portals[a_index] : null;

    public bool tryUnlockNextLevel()
    {
        int next = Storage.getHighestUnlockedScene(land) + 1;
        if (!Storage.unlockScene(next, land)) return false;
        showUnlockAnim(next, false);
        return true;
    }

    /// <summary>Prepares the portal, then opens it with its animation after 1.5 s (1 s when not delayed).</summary>
    public void showUnlockAnim(int a_index, bool a_delayed)
    {
        var p = GetPortal(a_index);
        if (p == null || IsTestRun) return;
        p.prepareForUnlockAnim();
        if (a_delayed) DelayedCall.Run(0.5f, () => CenterOnPortal(land, a_index, true));
        DelayedCall.Run(a_delayed ? 1.5f : 1f, p.doUnlockAnim);
    }

    public Vector2 WorldToCanvas(Vector2 a_world)
    {
        var cam = Camera.main;
        if (cam == null || rewardCanvas == null) return a_world;
        var screen = cam.WorldToScreenPoint(new Vector3(a_world, 0));
        return rewardCanvas.ScreenToLocal(rewardCanvas.displayObject, new Vector2(screen.X, screen.Y));
    }
}

/// <summary>A portal's number, drawn on the screen layer over the portal's foot wherever the camera puts it.</summary>
public sealed class PortalLabel : Component
{
    public const string LAYER_NAME = "PortalLabels";
    /// <summary>Above the map's world, below its screens (the map canvas sorts at 10).</summary>
    public const int LAYER_SORTING = 5;

    private static DisplayObject? _layer;

    public Portal? portal;

    /// <summary>The label layer of the open scene, made on first use; a new scene gets a new one.</summary>
    public static DisplayObject SharedLayer()
    {
        if (_layer is { destroyed: false }) return _layer;
        var layer = new DisplayObject(LAYER_NAME);
        var canvas = layer.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = LAYER_SORTING;
        canvas.matchWidthOrHeight = 0.5f;
        RectTransform.Of(layer);
        _layer = layer;
        return layer;
    }

    /// <summary>The number on a dark rounded badge, so it reads on light grass and on stone alike.</summary>
    public static Text Create(DisplayObject a_labels, Portal a_portal)
    {
        var obj = new DisplayObject("Number" + a_portal.displayObject.name, a_labels);
        RectTransform.Of(obj).sizeDelta = new Vector2(74, 46);
        var label = obj.AddComponent<PortalLabel>();
        label.portal = a_portal;
        label._badge = UI.ShellUI.Img(obj, new Color(1f, 1f, 1f, 0.85f), UI.ShellUI.GlassSprite, false);
        var textObj = new DisplayObject("Text", obj);
        RectTransform.Of(textObj).sizeDelta = new Vector2(74, 46);
        var text = textObj.AddComponent<Text>();
        text.fontSize = 32;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new Color(1f, 0.93f, 0.72f);
        label._text = text;
        return text;
    }

    private Image? _badge;
    private Text? _text;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var parent = displayObject.parent;
        if (portal == null || portal.destroyed)
        {
            // the portal was rebuilt or removed: its number goes with it
            DisplayObject.Destroy(displayObject);
            return;
        }
        // a hidden or empty number (a portal of a locked land) shows no badge either
        if (_badge != null) _badge.enabled = _text == null || (_text.displayObject.activeSelf && _text.text.Length > 0);
        if (cam == null || parent == null) return;
        var canvas = Canvas.Of(parent);
        if (canvas == null) return;
        var foot = portal.displayObject.localToWorld.Translation + new Vector2(0, -PortalPrefab.SIZE * 0.4f * MathF.Abs(portal.displayObject.lossyScale.Y));
        var s = cam.WorldToScreenPoint(new Vector3(foot, 0));
        displayObject.localPosition2 = canvas.ScreenToLocal(parent, new Vector2(s.X, s.Y));
    }
}
