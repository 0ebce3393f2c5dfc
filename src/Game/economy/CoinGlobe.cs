/*
 * Pays out coins that build up with elapsed time, and shows both the savings and the player's
 * balance on the map. Nothing ticks up a stored amount: the rules derive it on each read from the
 * saved start date and the clock, so emptying the globe means moving that date to now. The button
 * draws the state and opens the window it was attached to; the window counts the coins out, hands
 * them over as a reward and has the button redraw when it closes. The coin label is separate from
 * these: it watches the stored balance each frame and animates whatever change it finds, from the
 * globe or elsewhere.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// The coin globe's savings: one coin per whole minute since it was last emptied, up to a cap that
/// grows with the player's stars. Kept in the record as the date the filling started.
/// </summary>
public static class CoinGlobeRules
{
    /// <summary>When the globe started filling; an empty, unreadable or future value (a clock set back) reads as now and is stored.</summary>
    public static DateTime CoinGlobeStart
    {
        get
        {
            var data = Storage.Data;
            // Without a record the start is now, which makes the globe read as empty, and nothing
            // is stored.
            if (data == null) return Clock.Now;
            var start = StorageData.DateFromString(data.coinGlobeStart);
            // MinValue marks a date that could not be used. Storing now in its place lets later
            // reads measure from one fixed moment; returning a fresh now each time would keep the
            // globe at zero.
            if (start != DateTime.MinValue) return start;
            var now = Clock.Now;
            data.coinGlobeStart = StorageData.StringFromDate(now);
            return now;
        }
    }

    public static int MaxGlobeCoins => Storage.TotalStars + Storage.CoinGlobeMinCoins;

    public static int CoinsInGlobe
    {
        get
        {
            // Only whole minutes pay, and a start later than now counts as zero. At one coin a
            // minute and a cap of 140, 90.7 minutes give 90 coins and 500 minutes give 140. The
            // cap is applied before the cast, so a very long absence cannot overflow the int.
            double minutes = Math.Max(0, (Clock.Now - CoinGlobeStart).TotalMinutes);
            return (int)Math.Min(MaxGlobeCoins, Math.Floor(minutes) * Storage.CoinGlobeCoinsPerMinute);
        }
    }

    /// <summary>
    /// Empties the globe by restarting its clock. The amount is gone after this, so a caller that
    /// pays it out has to read CoinsInGlobe first.
    /// </summary>
    public static void StartCoinTime()
    {
        if (Storage.Data != null) Storage.Data.coinGlobeStart = StorageData.StringFromDate(Clock.Now);
    }

    /// <summary>Shut in the first play-through until portal index 9 of the first land is open.</summary>
    public static bool IsCoinGlobeLocked => Storage.Loop < 2 && Storage.getHighestUnlockedScene(0) < 9;
}

/// <summary>The globe's button on the map: grey while locked, a pulsing marker when full, the pile inside showing how full.</summary>
public sealed class CoinGlobeButton : Component
{
    private static CoinGlobeButton? _instance;
    /// <summary>
    /// Reads as null once the button is destroyed, so static callers such as Flash need only a null
    /// check.
    /// </summary>
    public static CoinGlobeButton? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public DisplayObject? CoinAlert, Coins;
    public Image? Globe, Pile;
    /// <summary>
    /// Height of the pile when the globe is empty and when it is full; Create replaces both with
    /// values that fit the button's size.
    /// </summary>
    public float MinValue = -40f, MaxValue = 10f;
    public CoinGlobe? window;
    public float _startScale = 1f;
    private Tween? _pulse;

    public static bool IsCoinGlobeLocked => CoinGlobeRules.IsCoinGlobeLocked;

    protected override void Awake() => Inst = this;
    /// <summary>
    /// Clears the reference only if it is still this button, so the late destruction of an old one
    /// does not unregister its successor.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    protected override void Start()
    {
        // The resting scale must be read before updateState, which writes it back to the marker
        // and pulses upward from it.
        if (CoinAlert != null) _startScale = CoinAlert.localScale.X;
        updateState();
    }

    /// <summary>
    /// Redraws from the rules as they stand at this moment. The button does not poll, so the
    /// picture holds until the next call; the window makes one when it closes.
    /// </summary>
    public void updateState()
    {
        bool locked = IsCoinGlobeLocked;
        var tint = locked ? new Color(0.55f, 0.55f, 0.55f, 1f) : Color.white;
        if (Globe != null) Globe.color = tint;
        if (Pile != null) Pile.color = tint;
        bool full = !locked && CoinGlobeRules.CoinsInGlobe >= CoinGlobeRules.MaxGlobeCoins;
        // The old pulse has to stop before the scale is reset, or two endless tweens would pull at
        // the same marker.
        _pulse?.Kill();
        CoinAlert?.SetActive(full);
        if (full && CoinAlert != null)
        {
            CoinAlert.localScale = new Vector3(_startScale, _startScale, 1);
            _pulse = Tween.Scale(CoinAlert, _startScale + 0.3f, 0.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        if (Coins != null)
        {
            // The cast comes before the division, as integer division would give 0 until the globe
            // is full. With the default range of -40 to 10, a half-full globe puts the pile at
            // -15.
            float t = CoinGlobeRules.MaxGlobeCoins > 0 ? (float)CoinGlobeRules.CoinsInGlobe / CoinGlobeRules.MaxGlobeCoins : 0f;
            var rt = RectTransform.Of(Coins);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, MinValue + (MaxValue - MinValue) * t);
        }
    }

    public void openCoinGlobeWindow()
    {
        if (GlobalUICanvas.AnyPanelsOpen) return;
        SoundController.playSound("click");
        if (IsCoinGlobeLocked)
        {
            TutorialPopupSmall.show("coin_globe_locked", 3f, true, true, -1, -1, 0);
            return;
        }
        // The marker stays hidden while the window is open; updateState brings it back on closing
        // if the globe is still full.
        _pulse?.Kill();
        CoinAlert?.SetActive(false);
        window?.Show();
    }

    /// <summary>The window the button opens (built above the map's other panels).</summary>
    public void Attach(CoinGlobe a_window)
    {
        window = a_window;
        // The link goes both ways: the button opens the window, and the window calls the button's
        // updateState when it closes.
        a_window.button = this;
    }

    public static void Flash()
    {
        var inst = Inst;
        if (inst == null) return;
        // The white tint lasts until the next updateState, which turns a locked globe grey again.
        if (inst.Globe != null) inst.Globe.color = Color.white;
        Tween.Scale(inst.displayObject, 0.7f, 0.4f).SetLoops(6, LoopType.Yoyo);
    }

    public static CoinGlobeButton Create(DisplayObject a_parent, Vector2 a_position, float a_size)
    {
        var skin = PortalArt.Skin;
        var o = ShellUI.Box(a_parent, "CoinGlobeButton", new Vector2(a_size, a_size), a_position);
        var c = o.AddComponent<CoinGlobeButton>();
        c.Globe = ShellUI.Img(o, Color.white, skin["button_round"]);
        float inner = a_size * 0.74f;
        var mask = ShellUI.Box(o, "Inside", new Vector2(inner, inner), Vector2.Zero);
        // the skin's glass globe, with the coin pile rising inside it
        var glass = ShellUI.Img(mask, Color.white, skin["coin_globe"], false);
        glass.preserveAspect = true;
        mask.AddComponent<Mask>().showMaskGraphic = true;
        // The range follows the glass: a button of 200 has an inner size of 148, so the pile rises
        // from -66.6 to 0, where it sits centred. The mask cuts off what lies outside the glass.
        c.MinValue = -inner * 0.45f;
        c.MaxValue = 0f;
        c.Coins = ShellUI.Box(mask, "Coins", new Vector2(inner * 0.92f, inner * 0.92f), new Vector2(0, c.MinValue));
        c.Pile = ShellUI.Img(c.Coins, Color.white, skin["icon_coin"], false);
        c.Pile.preserveAspect = true;
        c.CoinAlert = ShellUI.Box(o, "CoinAlert", new Vector2(a_size * 0.36f, a_size * 0.36f), new Vector2(a_size * 0.38f, a_size * 0.38f));
        ShellUI.Img(c.CoinAlert, Color.white, skin["icon_star"], false).preserveAspect = true;
        c.CoinAlert.SetActive(false);
        o.AddComponent<Button>().onClick.AddListener(c.openCoinGlobeWindow);
        return c;
    }
}

/// <summary>The globe's window: the amount over the cap, the pile rising with it, coins dropping in, and the collect button.</summary>
public sealed class CoinGlobe : Component
{
    public const string PANEL_ID = "coinglobe";
    public const float REFRESH_SECONDS = 5f;
    public const float COUNT_DOWN_SECONDS = 0.75f;

    public Button? CollectButton;
    public Text? CoinCounter;
    public Image? CoinImage;
    public DisplayObject? content, dropArea;
    public float minPos = -260f, maxPos = -20f;
    /// <summary>
    /// The cap is fixed when the window opens, so the counter and the pile use one value for as
    /// long as it is shown; _shownCoins is the amount last written to the counter.
    /// </summary>
    public int _maxCoins, _shownCoins;
    public bool _coinAnim;
    public CoinGlobeButton? button;
    private DelayedCall? _refresh, _nextDrop;
    /// <summary>
    /// _collecting is set by the first accepted press and cleared only by the next Show, so further
    /// presses during the count-down pay nothing.
    /// </summary>
    private bool _shown, _collecting;

    public bool IsShown => _shown;

    public void Show()
    {
        if (_shown) return;
        _shown = true;
        _collecting = false;
        content?.SetActive(true);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        SoftKeys.BackButtonCallback = Close;
        if (CoinImage != null)
        {
            var s = CoinImage.displayObject.localScale;
            // Mirrors the pile at random. Taking the absolute value first keeps an earlier flip
            // from deciding this one.
            CoinImage.displayObject.localScale = new Vector3(Rand.value < 0.5f ? -Math.Abs(s.X) : Math.Abs(s.X), s.Y, 1);
        }
        CollectButton?.displayObject.SetActive(false);
        // The flag and the cap are set before UpdateAmount, which reads the cap and switches the
        // flag off again when the globe is already full; DropCoin then does nothing.
        _coinAnim = true;
        _maxCoins = CoinGlobeRules.MaxGlobeCoins;
        UpdateAmount();
        _refresh = DelayedCall.Repeat(REFRESH_SECONDS, () => { if (!destroyed && _shown) UpdateAmount(); }, true);
        DropCoin();
    }

    public void UpdateAmount()
    {
        int a = CoinGlobeRules.CoinsInGlobe;
        _shownCoins = a;
        if (CoinCounter != null) CoinCounter.text = Buying.CoinText(a) + " / " + Buying.CoinText(_maxCoins);
        // With 35 of 140 coins the share is 0.25, which SetPile turns into -260 + 240 * 0.25 =
        // -200.
        SetPile(_maxCoins > 0 ? (float)a / _maxCoins : 0f);
        if (a >= _maxCoins) _coinAnim = false;
        // The button appears with the first coin, which may come from a refresh while the window
        // is open, but not again once collecting has begun.
        if (a > 0 && !_collecting) CollectButton?.displayObject.SetActive(true);
    }

    private void SetPile(float a_t)
    {
        if (CoinImage == null) return;
        var rt = RectTransform.Of(CoinImage.displayObject);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, minPos + (maxPos - minPos) * Math.Clamp(a_t, 0f, 1f));
    }

    /// <summary>
    /// Drops one decorative coin and schedules the next in one to three seconds. The chain ends at
    /// the first call that finds the window closed, the animation off or a part missing; Show
    /// starts it anew.
    /// </summary>
    private void DropCoin()
    {
        if (!_coinAnim || !_shown || destroyed || dropArea == null || CoinImage == null) return;
        var pile = RectTransform.Of(CoinImage.displayObject).anchoredPosition;
        var coin = ShellUI.Box(dropArea, "CoinGlobeCoin", new Vector2(70, 70), new Vector2(pile.X + Rand.Range(-200f, 200f), pile.Y + 350f));
        coin.SetAsFirstSibling(); // behind the pile
        ShellUI.Img(coin, Color.white, PortalArt.Skin["icon_coin"], false).preserveAspect = true;
        // The number only picks the easing, not a count of bounces: 0 falls straight down, any
        // other value bounces on landing.
        int bounces = Rand.Range(0, 3);
        var land = new Vector3(coin.localPosition.X, pile.Y + 60f, 0);
        Tween.MoveLocal(coin, land, 1.1f).SetEase(bounces == 0 ? Ease.InQuad : Ease.OutBounce).SetUpdate(true);
        Tween.Rotate(coin, new Vector3(0, 0, Rand.Range(-200f, 200f) * 1.1f), 1.1f).SetUpdate(true);
        DisplayObject.Destroy(coin, 10f);
        _nextDrop = DelayedCall.Run(Rand.Range(1f, 3f), DropCoin, true);
    }

    public void OnCollect()
    {
        if (!_shown || _collecting) return;
        // Read before StartCoinTime, after which the globe counts from zero.
        int coinsWon = CoinGlobeRules.CoinsInGlobe;
        if (coinsWon <= 0) return;
        _collecting = true;
        CollectButton?.displayObject.SetActive(false);
        CoinGlobeRules.StartCoinTime();
        // A refresh during the count-down would overwrite the falling number with the newly
        // started amount.
        _refresh?.Kill();
        _coinAnim = false;
        // Counts down from the number on screen, which can trail the payout by one refresh: with
        // 35 shown and a minute just completed, the count starts at 35 while 36 are paid.
        int from = _shownCoins;
        Tween.Value(from, 0, COUNT_DOWN_SECONDS, v =>
        {
            if (CoinCounter != null) CoinCounter.text = Buying.CoinText((int)MathF.Round(v)) + " / " + Buying.CoinText(_maxCoins);
            SetPile(_maxCoins > 0 ? v / _maxCoins : 0f);
        }).SetUpdate(true).OnComplete(() => { if (!destroyed) Close(); });
        // The reward follows after the 0.75 second count-down has closed the window. Closing
        // earlier by hand does not cancel it.
        DelayedCall.Run(1f, () => ItemNeeds.Rewards.Process(RewardParser.makeCoinReward(coinsWon), null), true);
        Track.Event("coinglobe_emptied", new Dictionary<string, string> { ["coins"] = coinsWon.ToString(CultureInfo.InvariantCulture) });
    }

    public void Close()
    {
        // The close button, the back button and the end of the count-down all lead here, so a call
        // on a closed window must do nothing.
        if (!_shown) return;
        _shown = false;
        content?.SetActive(false);
        _refresh?.Kill();
        _nextDrop?.Kill();
        _coinAnim = false;
        // Matching by name spares the pile, which is a child of the same area. The list is taken
        // first so that destroying coins cannot disturb the walk over the children.
        if (dropArea != null) foreach (var c in dropArea.children.Where(c => c.name == "CoinGlobeCoin").ToList()) DisplayObject.Destroy(c);
        button?.updateState();
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        SoftKeys.RemoveBackButtonCallback(Close);
    }

    public static CoinGlobe Create(DisplayObject a_canvas)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Full(a_canvas, "CoinGlobe");
        var c = root.AddComponent<CoinGlobe>();
        var content = ShellUI.Full(root, "Content");
        ShellUI.Img(content, ShellUI.DIM);
        var panel = ShellUI.Panel(content, new Vector2(860, 1160));
        ShellUI.Label(panel, "Title", ShellText.Get("coin_globe_title", "Coin globe"), 72, ShellUI.INK, new Vector2(760, 110), new Vector2(0, 480), TextAnchor.MiddleCenter, true);
        ShellUI.Label(panel, "Text", ShellText.Get("coin_globe_text", "The globe fills with coins while you play."), 40, ShellUI.INK, new Vector2(760, 110), new Vector2(0, 380));
        var globe = ShellUI.Box(panel, "Globe", new Vector2(620, 620), new Vector2(0, 20));
        ShellUI.Img(globe, new Color(0.55f, 0.75f, 0.95f, 0.55f), ShellUI.RoundSprite, false);
        var glass = ShellUI.Box(globe, "Glass", new Vector2(580, 580), Vector2.Zero);
        ShellUI.Img(glass, new Color(0.1f, 0.16f, 0.3f, 1f), ShellUI.RoundSprite, false);
        glass.AddComponent<Mask>().showMaskGraphic = true;
        // Falling coins are placed inside the masked glass, so they are visible only within the
        // globe.
        c.dropArea = glass;
        var pile = ShellUI.Box(glass, "CoinImage", new Vector2(520, 520), new Vector2(0, c.minPos));
        c.CoinImage = ShellUI.Img(pile, Color.white, skin["icon_coin"], false);
        c.CoinImage.preserveAspect = true;
        var shine = ShellUI.Box(globe, "Shine", new Vector2(140, 90), new Vector2(-150, 190));
        ShellUI.Img(shine, new Color(1, 1, 1, 0.35f), ShellUI.RoundSprite, false);
        var line = ShellUI.Box(panel, "Counter", new Vector2(420, 100), new Vector2(0, -340));
        ShellUI.Img(line, Color.white, ShellUI.GlassSprite, false);
        c.CoinCounter = ShellUI.Label(line, "Value", "", 56, Color.white, new Vector2(400, 90), Vector2.Zero, TextAnchor.MiddleCenter, true);
        c.CollectButton = ShellUI.Btn(panel, "CollectButton", ShellText.Get("coin_globe_collect", "Collect"), new Vector2(420, 130), new Vector2(0, -480), c.OnCollect);
        ShellUI.Btn(panel, "CloseButton", "", new Vector2(110, 110), new Vector2(370, 510), c.Close, PortalArt.Skin["button_close"]);
        // Show and Close switch only this child, leaving the root that carries the component
        // active.
        c.content = content;
        content.SetActive(false);
        return c;
    }
}

/// <summary>The map's coin counter: every change of the balance counts up or down to it, after a flying picture lands.</summary>
public sealed class CoinLabel : Component
{
    public const float COUNT_SECONDS = 1f;
    public const float FLIGHT_SECONDS = 0.7f;

    /// <summary>The picture that flies into the counter with the next change (set by the grant).</summary>
    public static DisplayObject? imageObject;

    public Text? coin_value;
    /// <summary>
    /// _displayedCoins is the number on screen, which lags during a count; _cachedCoins is the
    /// balance that Update last reacted to.
    /// </summary>
    public int _displayedCoins, _cachedCoins;
    private Tween? _count;

    protected override void Start()
    {
        // Both start at the balance, so opening the map does not animate coins the player already
        // had.
        _cachedCoins = _displayedCoins = Storage.Coins;
        Show(_displayedCoins);
    }

    /// <summary>
    /// The picture is held in a static field and would otherwise outlive this label and fly into
    /// the next one.
    /// </summary>
    protected override void OnDestroy() => imageObject = null;

    private void Show(int a_value)
    {
        _displayedCoins = a_value;
        if (coin_value != null) coin_value.text = Buying.CoinText(a_value);
    }

    protected override void Update()
    {
        if (Storage.Data == null) return;
        int coins = Storage.Coins;
        if (coins == _cachedCoins) return;
        // One change starts one animation: the picture is used up and the balance remembered at
        // once. Going from 100 to 150 triggers this in one frame, and the next frame sees 150 on
        // both sides.
        addCoins(coins - _cachedCoins, imageObject);
        imageObject = null;
        _cachedCoins = coins;
    }

    public void addCoins(int a_amount, DisplayObject? a_imageObject)
    {
        // A test run skips the flight and the count and shows the final balance immediately.
        if (ItemNeeds.Rewards.IsTestRun) { _count?.Kill(); Show(Storage.Coins); DisplayObject.Destroy(a_imageObject); return; }
        if (a_imageObject == null || a_imageObject.destroyed) { CountToBalance(); return; }
        // Without a text field to aim at, the picture shrinks where it is.
        var target = coin_value != null ? PositionIn(a_imageObject, coin_value.displayObject) : a_imageObject.localPosition2;
        Tween.MoveLocal(a_imageObject, new Vector3(target, a_imageObject.localPosition.Z), FLIGHT_SECONDS).SetEase(Ease.InExpo).SetUpdate(true)
            .OnComplete(() => { if (!destroyed) CountToBalance(); });
        Tween.Scale(a_imageObject, a_imageObject.localScale.X * 0.2f, FLIGHT_SECONDS).SetEase(Ease.InCirc).SetUpdate(true);
        // Removed slightly after the flight, which leaves the tweens time to finish and start the
        // count.
        DisplayObject.Destroy(a_imageObject, FLIGHT_SECONDS + 0.05f);
    }

    /// <summary>From the number shown now to the balance now: two quick changes each count from where the last one is.</summary>
    private void CountToBalance()
    {
        _count?.Kill();
        int from = _displayedCoins;
        // The balance is read again at the end, so the label finishes on the current value. If it
        // shows 120 on the way to 150 when the balance becomes 170, a new count runs from 120 to
        // 170.
        _count = Tween.Value(from, Storage.Coins, COUNT_SECONDS, v => Show((int)MathF.Round(v))).SetUpdate(true).OnComplete(() => Show(Storage.Coins));
        SoundController.playSound("coin");
    }

    /// <summary>
    /// Gives the target's place in the local space of the mover's parent, which is what MoveLocal
    /// expects. The two may sit on different canvases, so the point goes through screen
    /// coordinates; if either has no canvas, the world position is converted directly.
    /// </summary>
    private static Vector2 PositionIn(DisplayObject a_mover, DisplayObject a_target)
    {
        var targetCanvas = Canvas.Of(a_target);
        var moverCanvas = Canvas.Of(a_mover);
        var parent = a_mover.parent ?? a_mover;
        if (targetCanvas == null || moverCanvas == null) return parent.InverseTransformPoint(a_target.localToWorld.Translation);
        var screen = Vector2.Transform(a_target.localToWorld.Translation, targetCanvas.worldToScreen);
        return moverCanvas.ScreenToLocal(parent, screen);
    }
}
