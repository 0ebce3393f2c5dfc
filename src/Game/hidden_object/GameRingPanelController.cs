/*
 * Shows one button per ring with the count owned, and turns taps on the buttons into ring use. The
 * panel's Init gives the buttons their ids and subscribes addItem to CoreGameData.ItemAdded, which
 * OnDestroy undoes. A tap passes from OnTap, which drops it while the button is grey, to OnClick,
 * which checks the tutorial rule, then the count, then the ring controller, and only then removes
 * an item. The labels hold no count of their own: they read Storage at a refresh, so a change to
 * the inventory shows only after UpdateRing or updateRings.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>One ring button: the ring's picture and how many the player owns, or "+" to get one.</summary>
public sealed class RingItemController : Component
{
    public const float EMPTY_ALPHA = 0.5f;

    public Image? itemImage;
    public Text? label;
    /// <summary>What pulses when the count changes (the label's badge).</summary>
    public DisplayObject? labelHolder;
    public Button? button;
    public readonly RingSaturation ColorChange = new();

    private string _id = "";
    private Action<RingItemController>? _callback;
    public bool _isGrey;

    public string Id => _id;

    public void Init(string a_id, Action<RingItemController> a_callback)
    {
        // The id is stored first because UpdateRing below looks up both the count and the picture
        // by it.
        _id = a_id;
        _callback = a_callback;
        if (itemImage != null) ColorChange.targets.Add(itemImage);
        button?.onClick.AddListener(OnTap);
        UpdateRing(false);
    }

    public void OnTap()
    {
        // Grey is more than a look: the tap ends here, before the callback, so no ring is spent
        // while the button is grey.
        if (_isGrey) return;
        _callback?.Invoke(this);
    }

    public int count => Storage.CountInventoryItem(_id, false);

    public void UpdateRing(bool a_useAnim)
    {
        // One reading of the count serves both picture and label. With 0 owned the picture gets
        // alpha 0.5 and the label "+"; with 3 it gets alpha 1 and "3".
        int n = count;
        if (itemImage != null)
        {
            if (ItemsInAtlas.Inst != null && ItemsInAtlas.Inst.TryGetItemSprite(_id, false, out var sprite)) itemImage.sprite = sprite;
            var c = itemImage.color;
            itemImage.color = new Color(c.r, c.g, c.b, n == 0 ? EMPTY_ALPHA : 1f);
        }
        if (label != null) label.text = n == 0 ? "+" : n.ToString(CultureInfo.InvariantCulture);
        if (a_useAnim && labelHolder != null)
        {
            // A pulse cut short leaves the badge at some size in between, so it is killed and put
            // back to 1 before the next one starts. The two yoyo loops then swell it to 2 and
            // return it.
            TweenManager.Kill(labelHolder);
            labelHolder.localScale = Vector3.One;
            Tween.Scale(labelHolder, 2f, 0.3f).SetLoops(2, LoopType.Yoyo).SetTarget(labelHolder);
        }
    }

    public void SetGrey(bool a_grey)
    {
        // The flag changes at once while the colour takes a second to follow, so taps are refused
        // or accepted from the start of the fade.
        _isGrey = a_grey;
        ColorChange.FadeTo(a_grey ? 0f : 1f, 1f);
    }
}

/// <summary>The saturation of a ring button's pictures: 1 in colour, 0 grey, through the desaturate effect.</summary>
public sealed class RingSaturation
{
    public readonly List<Renderable> targets = new();
    private float _saturation = 1f;
    private Tween? _tween;

    public float saturation
    {
        get => _saturation;
        set
        {
            _saturation = Math.Clamp(value, 0f, 1f);
            foreach (var t in targets)
            {
                if (t.destroyed) continue;
                // Effect strength is the reverse of saturation: 0.25 gives Desaturate at 0.75, and
                // full saturation switches the effect off.
                t.effect = _saturation < 1f ? SpriteEffect.Desaturate : SpriteEffect.None;
                t.effectAmount = 1f - _saturation;
            }
        }
    }

    public void FadeTo(float a_to, float a_seconds)
    {
        // Stopping the running fade keeps two tweens from writing the saturation together. The new
        // fade starts from the value reached so far, so turning back halfway makes no jump.
        _tween?.Kill();
        _tween = Tween.Value(_saturation, a_to, a_seconds, v => saturation = v).SetUpdate(true);
    }
}

/// <summary>
/// The ring panel of the game screen: a button per ring with the count owned, the ring tutorial's
/// rule that only the fire ring works, the pulse of a highlighted ring, grey while an effect runs,
/// and rings granted during the play flying to their button.
/// </summary>
public sealed class GameRingPanelController : Component
{
    /// <summary>
    /// The order must match the rings array, as Init pairs the two by index. Fire must stay first:
    /// the ring tutorial in HiddenObjectGame points at rings[0].
    /// </summary>
    public static readonly string[] RING_IDS = { RingController.FIRE, RingController.WATER, RingController.EARTH, RingController.WIND };
    public const float FLY_SECONDS = 0.7f;

    public static GameRingPanelController? Inst { get; private set; }

    /// <summary>The four buttons: fire, water, earth, wind.</summary>
    public RingItemController[] rings = Array.Empty<RingItemController>();
    public RingController? ringController;
    public HiddenObjectGame? game;
    /// <summary>Where flying pictures travel (the canvas the buttons are on).</summary>
    public DisplayObject? flyLayer;

    /// <summary>
    /// Id of the button that is pulsing, or null. HighLight sets it, and OnClick clears it when
    /// that button is tapped with a ring in stock.
    /// </summary>
    public string? _itemHighlit;
    private CoreGameData.ItemAddedHandler? _onItemAdded;

    public void Init()
    {
        Inst = this;
        for (int i = 0; i < rings.Length && i < RING_IDS.Length; i++) rings[i].Init(RING_IDS[i], OnClick);
        // The stored delegate marks the subscription, so a second Init does not subscribe again;
        // otherwise one granted ring would enter the inventory twice.
        if (_onItemAdded == null)
        {
            _onItemAdded = addItem;
            CoreGameData.ItemAdded += _onItemAdded;
        }
        if (RingController.Occupied) grey_set();
    }

    protected override void OnDestroy()
    {
        if (_onItemAdded != null) CoreGameData.ItemAdded -= _onItemAdded;
        _onItemAdded = null;
        // Cleared only if this panel is still the current one, so a panel that took its place
        // stays registered.
        if (Inst == this) Inst = null;
    }

    internal static void ResetStatics() => Inst = null;

    public RingItemController? ButtonOf(string a_id)
    {
        foreach (var r in rings) if (r.Id == a_id) return r;
        return null;
    }

    public void updateRings()
    {
        foreach (var r in rings) r.UpdateRing(false);
    }

    public void OnClick(RingItemController a_button)
    {
        string id = a_button.Id;
        // In the tutorial other rings are ignored without a sound. A tap on fire lifts the rule
        // before the count is checked.
        if (game != null && game.OnlyAllowFireRing)
        {
            if (id != RingController.FIRE) return;
            EndRingTutorial();
        }
        if (Storage.CountInventoryItem(id, false) <= 0)
        {
            SoundController.playSound("click");
            RingNeeds.Shop.OfferRing(id);
            return;
        }
        // The pulse loops without end, so it has to be killed, and the scale reset because it may
        // stop anywhere between 1 and 1.3.
        if (_itemHighlit == id)
        {
            TweenManager.Kill(a_button.displayObject);
            a_button.displayObject.localScale = Vector3.One;
            _itemHighlit = null;
        }
        // The ring goes first and the payment second: when ClickRing returns false, nothing leaves
        // the inventory.
        if (ringController != null && ringController.ClickRing(id))
        {
            Storage.RemoveInventoryItem(id, false);
            a_button.UpdateRing(true);
        }
    }

    private void EndRingTutorial()
    {
        if (game == null) return;
        game.OnlyAllowFireRing = false;
        TutorialPopupSmall.Inst?.Close();
        game.FireTutorialFinger?.SetActive(false);
    }

    public void HighLight(string a_id)
    {
        // The first highlight holds until it is cleared; later requests are dropped rather than
        // replacing it.
        if (_itemHighlit != null) return;
        var b = ButtonOf(a_id);
        if (b == null) return;
        _itemHighlit = a_id;
        TweenManager.Kill(b.displayObject);
        Tween.Scale(b.displayObject, 1.3f, 0.5f).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(b.displayObject);
    }

    /// <summary>A ring granted during the play: into the inventory at once, its picture flies to its button.</summary>
    public void addItem(CollectionItem a_item, DisplayObject? a_picture)
    {
        if (destroyed) return;
        var b = ButtonOf(a_item.id);
        if (b == null)
        {
            // a ring this panel has no button for goes nowhere; its picture is not left on the screen
            if (a_item.type == ItemType.ring) DisplayObject.Destroy(a_picture);
            return;
        }
        // Counted before the flight begins, so the animation only delays the label; a flight cut
        // short loses no ring.
        Storage.AddInventoryItem(a_item.id, false);
        var flyer = MakeFlyer(a_item.id, a_picture);
        if (flyer == null)
        {
            b.UpdateRing(true);
            return;
        }
        var target = RectTransformUtility.ToScreenPoint(RectTransform.Of(b.displayObject));
        var rt = RectTransform.Of(flyer);
        var parentRt = flyer.parent != null ? RectTransform.Of(flyer.parent) : null;
        Vector2 to = rt.anchoredPosition;
        // The anchored position is relative to the flyer's parent, so the button's screen point is
        // converted first. If that fails, the target stays the flyer's own place and it merely
        // shrinks there.
        if (parentRt != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRt, target, out var local)) to = local;
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, FLY_SECONDS).SetEase(Ease.InExpo).SetUpdate(true);
        Tween.Scale(flyer, 0.5f, FLY_SECONDS).SetUpdate(true).OnComplete(() =>
        {
            DisplayObject.Destroy(flyer);
            // The button may have been destroyed during the 0.7 seconds of flight.
            if (!b.destroyed) b.UpdateRing(true);
        });
    }

    /// <summary>A picture on this panel's layer where the granted one is shown; the granted one goes.</summary>
    private DisplayObject? MakeFlyer(string a_id, DisplayObject? a_picture)
    {
        if (flyLayer == null) { DisplayObject.Destroy(a_picture); return null; }
        // The start point is read before the granted picture is destroyed below. Without a picture
        // that has a RectTransform the flight starts at the middle of the screen.
        Vector2 from = a_picture != null && a_picture.GetComponent<RectTransform>() is { } prt
            ? RectTransformUtility.ToScreenPoint(prt)
            : new Vector2(Camera.screenWidth / 2f, Camera.screenHeight / 2f);
        DisplayObject.Destroy(a_picture);
        var o = ShellUI.Box(flyLayer, "Flying_" + a_id, new Vector2(200, 200), Vector2.Zero);
        Sprite? sprite = null;
        ItemsInAtlas.Inst?.TryGetItemSprite(a_id, false, out sprite);
        var img = ShellUI.Img(o, Color.white, sprite, false);
        img.preserveAspect = true;
        var rt = RectTransform.Of(o);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform.Of(flyLayer), from, out var local)) rt.anchoredPosition = local;
        return o;
    }

    public void grey_set()
    {
        foreach (var r in rings) r.SetGrey(true);
    }

    public void grey_remove()
    {
        foreach (var r in rings) r.SetGrey(false);
    }
}
