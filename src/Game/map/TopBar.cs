/*
 * Shows energy and coins at the top of the map, slides the collection panel in and out, plays the
 * show of an earned star and displays the play-through badge with its popup. TopBar.Init has to
 * run before the bar is used, because it works out the open and closed heights, hooks the energy
 * callback and listens for other panels. Rewards then enter through addEnergy,
 * activateUnlimitedEnergy or FlyToCoins, which change the stored value or the label and let FlyTo
 * carry the picture. The bar and the badge both react to GlobalUICanvas panel events, so each
 * drops its handlers when destroyed.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Map;

/// <summary>
/// The bar at the top of the map: the energy (and the coins) at its bottom edge, where energy and coin
/// rewards fly in; pulled down by its handle it reveals the collection panel.
/// </summary>
public sealed class TopBar : Component
{
    public const string PANEL_ID = "collection";
    public const float MOVE_SECONDS = 0.5f;
    public const float FLIGHT_SECONDS = 0.7f;
    public const float COUNT_SECONDS = 1f;
    /// <summary>Canvas units of the bar left showing when it is closed.</summary>
    public const float EDGE_HEIGHT = 190f;
    // the collections' own first-time tutorial shows over the open bar
    private static readonly HashSet<string> KEEPS_BAR_OPEN = new() { PANEL_ID, "details", "minicoinshop", TutorialPopup.PANEL_ID };

    private static TopBar? _instance;
    public static TopBar? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }
    /// <summary>
    /// Tallies for the panel's closing event. Being static they outlive one bar, and they return to
    /// zero when a player's own close is reported or on Reset.
    /// </summary>
    public static int itemsViewed, itemsFound, itemsBought;

    public Text? energy_value, coin_value;
    public DisplayObject? unlimitedIcon, collectionScreen, collectionButton;
    public bool isPanelOpen;
    public float _openY, _closeY;
    /// <summary>
    /// The number on the label, which lags behind Storage.Energy while a count runs; the next count
    /// starts from it.
    /// </summary>
    public int _displayedEnergy;
    public bool _toggledByUser;
    private DelayedCall? _delayedCloseCall;
    private Tween? _count, _flash;
    private bool _subscribed;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (_instance == this) Inst = null;
        // Delegates compare by target and method, so this clears the callback only if it is still
        // this bar's and leaves one set by a newer bar.
        if (Storage.EnergyUpdateCallback == (Action)updateEnergy) Storage.EnergyUpdateCallback = null;
        if (_subscribed) GlobalUICanvas.onPanelOpened -= OnPanelOpened;
    }

    private RectTransform Rect => RectTransform.Of(displayObject);

    public void Init()
    {
        Inst = this;
        Storage.EnergyUpdateCallback = updateEnergy;
        updateEnergy();
        var canvas = Canvas.Of(displayObject);
        float height = canvas != null ? canvas.size.Y : 1920f;
        var rt = Rect;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
        _openY = 0f;
        // The bar is as tall as the canvas, so raising it by all but EDGE_HEIGHT leaves just its
        // bottom edge in view: a height of 1920 gives 1730.
        _closeY = height - EDGE_HEIGHT;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, _closeY);
        isPanelOpen = false;
        collectionScreen?.SetActive(false);
        // The flag keeps a second Init from adding the handler twice, which the single removal in
        // OnDestroy would not undo.
        if (!_subscribed) { GlobalUICanvas.onPanelOpened += OnPanelOpened; _subscribed = true; }
        setUnlimitedMode();
    }

    /// <summary>
    /// The maximum is set at half size behind the value: 7 of 20 gives "7&lt;size=50%&gt;/20".
    /// </summary>
    public static string EnergyText(int a_energy) =>
        a_energy.ToString(CultureInfo.InvariantCulture) + "<size=50%>/" + Storage.MaxEnergy.ToString(CultureInfo.InvariantCulture);

    private void ShowEnergy(int a_value)
    {
        _displayedEnergy = a_value;
        if (energy_value != null) energy_value.text = EnergyText(a_value);
    }

    public void updateEnergy()
    {
        // A running count would overwrite the label on its next step, so it is stopped before the
        // stored value is shown.
        _count?.Kill();
        ShowEnergy(Storage.Energy);
    }

    protected override void Update()
    {
        // the map's coin counter counts changes itself
        if (coin_value != null && coin_value.GetComponent<Economy.CoinLabel>() == null) coin_value.text = Buying.CoinText(Storage.Coins);
    }

    public void addEnergy(int a_amount, DisplayObject? a_imageObject)
    {
        // Read before the stored energy changes, so that an updateEnergy call during the write
        // cannot move the start of the count. The end is read back from Storage rather than added
        // up here. Showing 5 and granting 10 counts from 5 to 15 if Storage keeps the full sum.
        int from = _displayedEnergy;
        Storage.Energy += a_amount;
        int to = Storage.Energy;
        _count?.Kill();
        // The last step reads Storage again, so energy spent or gained during the second of
        // counting still ends up on the label.
        if (MapNeeds.Session.IsTestRun) ShowEnergy(to);
        else _count = Tween.Value(from, to, COUNT_SECONDS, v => ShowEnergy((int)MathF.Round(v))).OnComplete(() => ShowEnergy(Storage.Energy));
        if (a_imageObject != null) FlyTo(a_imageObject, energy_value?.displayObject, setUnlimitedMode);
    }

    public void activateUnlimitedEnergy(DisplayObject? a_imageObject)
    {
        // The mode holds from here on; only the change of icon waits for the picture to land.
        // FlyTo plays the charge sound itself, so the branch without a picture has to play it.
        Storage.HasUnlimitedEnergy = true;
        if (a_imageObject != null) FlyTo(a_imageObject, energy_value?.displayObject, setUnlimitedMode);
        else
        {
            setUnlimitedMode();
            SoundController.playSound("energy_charge");
        }
    }

    /// <summary>A coin reward's picture flies to the coin label.</summary>
    public void FlyToCoins(DisplayObject? a_imageObject)
    {
        if (a_imageObject == null) return;
        // A CoinLabel takes the picture over, so no flight, sound or destruction is started here.
        if (coin_value?.GetComponent<Economy.CoinLabel>() != null) { Economy.CoinLabel.imageObject = a_imageObject; return; }
        FlyTo(a_imageObject, coin_value?.displayObject, null, "coin");
    }

    private void FlyTo(DisplayObject a_picture, DisplayObject? a_target, Action? a_arrived, string a_sound = "energy_charge")
    {
        // Without a target the picture stays where it is and only shrinks away.
        var target = a_target != null ? PositionIn(a_picture, a_target) : a_picture.localPosition2;
        Tween.MoveLocal(a_picture, new Vector3(target, a_picture.localPosition.Z), FLIGHT_SECONDS).SetEase(Ease.InExpo).SetUpdate(true)
            .OnComplete(() => a_arrived?.Invoke());
        Tween.Scale(a_picture, 0.2f, FLIGHT_SECONDS).SetEase(Ease.InCirc).SetUpdate(true);
        // The extra 0.05 seconds let both tweens end, and a_arrived run, before the picture goes.
        DisplayObject.Destroy(a_picture, FLIGHT_SECONDS + 0.05f);
        SoundController.playSound(a_sound);
    }

    /// <summary>Where a UI element sits, in the local space of another element's parent (they may be on different canvases).</summary>
    public static Vector2 PositionIn(DisplayObject a_mover, DisplayObject a_target)
    {
        var targetCanvas = Canvas.Of(a_target);
        var moverCanvas = Canvas.Of(a_mover);
        var parent = a_mover.parent ?? a_mover;
        if (targetCanvas == null || moverCanvas == null) return parent.InverseTransformPoint(a_target.localToWorld.Translation);
        // The screen is the common ground of the two canvases: the target's world position goes to
        // screen through its own canvas, then into the mover's parent through the mover's. With
        // either canvas missing, the world position is converted directly.
        var screen = Vector2.Transform(a_target.localToWorld.Translation, targetCanvas.worldToScreen);
        return moverCanvas.ScreenToLocal(parent, screen);
    }

    public bool IsUnlimitedShown => unlimitedIcon?.activeSelf == true;

    public void setUnlimitedMode()
    {
        // An icon already showing ends the call, so repeated calls, such as one after each energy
        // flight, do not restart the pulse.
        if (!Storage.HasUnlimitedEnergy || unlimitedIcon == null || unlimitedIcon.activeSelf) return;
        unlimitedIcon.SetActive(true);
        energy_value?.displayObject.SetActive(false);
        // Four yoyo loops are two full pulses, so the icon ends at the scale it began with.
        Tween.Scale(unlimitedIcon, 0.8f, 0.4f).SetLoops(4, LoopType.Yoyo);
    }

    public void TryFlashCollectionIcon()
    {
        if (MapNeeds.Session.IsTestRun || Storage.hasTutorialBeenShown("tutorial_first_collection_open") || collectionButton == null) return;
        _flash?.Kill();
        // Pulses without end until Open kills it.
        _flash = Tween.Scale(collectionButton, 1.2f, 0.4f).SetLoops(-1, LoopType.Yoyo);
    }

    // ---------------- the collection panel ----------------

    /// <summary>The handle: opens or closes, as the player's own toggle.</summary>
    public void UserToggle()
    {
        // Open clears _toggledByUser, so the flag has to be set after that call.
        if (isPanelOpen) { _toggledByUser = true; CloseCore(true); }
        else { Open(); _toggledByUser = true; }
    }

    public void Open()
    {
        _toggledByUser = false;
        Log.Info("collection open");
        isPanelOpen = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        SoftKeys.BackButtonCallback = Close;
        // A close less than MOVE_SECONDS ago still has its hiding call pending, which is dropped
        // here because the panel is wanted again.
        _delayedCloseCall?.Kill();
        _delayedCloseCall = null;
        collectionScreen?.SetActive(true);
        MoveTo(_openY);
        _flash?.Kill();
        _flash = null;
        // Killing the flash can leave the button at any size up to 1.2, so its scale is put back.
        if (collectionButton != null) collectionButton.localScale = Vector3.One;
    }

    /// <summary>Closes without counting as the player's close (the back key, another panel).</summary>
    public void Close()
    {
        _toggledByUser = false;
        CloseCore(false);
    }

    private void CloseCore(bool a_byUser)
    {
        // Closing a closed bar does nothing, so the back button, the event and PanelIsClosed are
        // touched once per opening.
        if (!isPanelOpen) return;
        isPanelOpen = false;
        MoveTo(_closeY);
        MapController.setBackButton();
        _delayedCloseCall?.Kill();
        // The content stays active until the slide has ended, or the bar would move up empty.
        _delayedCloseCall = DelayedCall.Run(MOVE_SECONDS, () => { if (!isPanelOpen) collectionScreen?.SetActive(false); });
        if (a_byUser)
        {
            Track.Event("collection_panel_closed", new Dictionary<string, string>
            {
                ["items_viewed"] = itemsViewed.ToString(CultureInfo.InvariantCulture),
                ["items_found"] = itemsFound.ToString(CultureInfo.InvariantCulture),
                ["items_bought"] = itemsBought.ToString(CultureInfo.InvariantCulture),
                ["games_played"] = Storage.ScenesStarted.ToString(CultureInfo.InvariantCulture),
            });
            // Only a reported close starts the tallies afresh; after a close by the back key or
            // another panel they run on into the next report.
            itemsViewed = itemsFound = itemsBought = 0;
        }
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }

    private void MoveTo(float a_y)
    {
        var rt = Rect;
        // Ends a slide still under way, found through the target set below, so that opening and
        // closing do not pull against each other. The new slide starts from wherever the bar is.
        TweenManager.Kill(rt);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(rt.anchoredPosition.X, a_y), MOVE_SECONDS)
            .SetEase(Ease.InOutExpo).SetTarget(rt);
    }

    private void OnPanelOpened(string a_panel)
    {
        if (isPanelOpen && !KEEPS_BAR_OPEN.Contains(a_panel)) Close();
    }

    public void OnOpenCoinShop() => Log.Info("mini coin shop requested");

    public static void Reset() { Inst = null; itemsViewed = itemsFound = itemsBought = 0; }
}

/// <summary>The small show of a star just earned: it fades in shrinking and drifting down, blinks and twinkles.</summary>
public static class StarFanfare
{
    public static void Init(DisplayObject a_star)
    {
        a_star.SetActive(true);
        // The star's own scale and place are where the tweens end, so they are read before it is
        // enlarged and raised. A star of scale 1 starts at 2 and shrinks back in two seconds,
        // while the drift down takes five.
        var scale = a_star.localScale;
        var place = a_star.localPosition;
        a_star.localScale = scale + Vector3.One;
        a_star.localPosition = place + new Vector3(0, 1f, 0);
        var r = a_star.GetComponent<SpriteRenderer>();
        if (r != null)
        {
            r.color = r.color.WithAlpha(0f);
            // Fifteen fades of 0.2 seconds make three seconds of blinking, and the odd count ends
            // on the visible side.
            Tween.Fade(r, 1f, 0.2f).SetLoops(15, LoopType.Yoyo).OnComplete(() => r.color = r.color.WithAlpha(1f));
        }
        Tween.Scale(a_star, scale, 2f);
        Tween.MoveLocal(a_star, place, 5f);
        SoundController.playSound("star_twinkle");
    }
}

/// <summary>The play-through badge: the loop number, out of the way while panels are open; a tap explains it.</summary>
public sealed class Badge : Component
{
    public const float SLIDE = 120f;

    public Text? label;
    public BadgePopup? BadgePopup;
    /// <summary>
    /// The resting x, read before the first slide; both slides are measured from it, so they add up
    /// to no drift.
    /// </summary>
    public float _initX;
    private bool _subscribed;

    protected override void Start()
    {
        // In the first play-through the badge removes itself before subscribing, which is why
        // OnDestroy checks _subscribed.
        if (Storage.Loop <= 1)
        {
            DisplayObject.Destroy(displayObject);
            return;
        }
        if (label != null) label.text = Storage.Loop.ToString(CultureInfo.InvariantCulture);
        if (GetComponent<CanvasGroup>() is { } group) group.alpha = 1f;
        _initX = RectTransform.Of(displayObject).anchoredPosition.X;
        GlobalUICanvas.onPanelOpened += Opened;
        GlobalUICanvas.onPanelClosed += Closed;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        GlobalUICanvas.onPanelOpened -= Opened;
        GlobalUICanvas.onPanelClosed -= Closed;
    }

    private void Slide(float a_x)
    {
        var rt = RectTransform.Of(displayObject);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(a_x, rt.anchoredPosition.Y), 0.3f).SetEase(Ease.InCubic);
    }

    private void Opened(string _) => Slide(_initX + SLIDE);
    /// <summary>
    /// Closing one of several open panels keeps the badge aside until the last has gone.
    /// </summary>
    private void Closed(string _) { if (!GlobalUICanvas.AnyPanelsOpen) Slide(_initX); }

    public void OnTap()
    {
        if (GlobalUICanvas.AnyPanelsOpen) return;
        BadgePopup?.Show();
    }
}

public sealed class BadgePopup : Component
{
    public const string PANEL_ID = "BadgePopup";
    public PopupEffect? popupEffect;
    public Text? LoopText, BadgeText;

    public void Show()
    {
        displayObject.SetActive(true);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        if (LoopText != null) LoopText.text = Storage.Loop.ToString(CultureInfo.InvariantCulture);
        if (BadgeText != null) BadgeText.text = Translations.translate("badgepopup_text", [Storage.Loop]);
    }

    public void Close()
    {
        // The panel counts as closed from the start of the closing effect, while the object stays
        // active until the effect calls back.
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (popupEffect != null) popupEffect.disableWithCallback(() => displayObject.SetActive(false));
        else displayObject.SetActive(false);
    }
}
