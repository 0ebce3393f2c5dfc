/*
 * Runs a hatch slot through its life: empty, holding an egg, hatching, ready, and empty again.
 * CardHatch.Create builds the egg face and the empty face together, and Init must follow to pick
 * one of them by whether an egg is given. From then on the buttons, captions and effects are
 * worked out afresh from the egg, the zoom flag, Storage and the ad state, about once a second and
 * after each action that changes the egg. The empty face passes a purchase to EggPurchase, which
 * changes Storage and returns a card id; CardScreen is then handed the slot and that id.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Creatures;

/// <summary>
/// One hatch slot on the creature screen: the egg with the elements it still needs, its countdown
/// and its action button; or, for a free slot, the face that offers an egg for coins.
/// </summary>
public sealed class CardHatch : Component, ICard
{
    public const int hatchPrice = 200;
    public const string AD_PLACEMENT = "NEUTRAL";
    public const string AD_SOURCE = "HatchCard_halve_time";

    public Egg? _egg;
    public int _index;
    /// <summary>
    /// The egg's card id, copied in Init; −1 while the slot is empty.
    /// </summary>
    public int _id = -1;
    /// <summary>
    /// Labels and rows share one index: position e belongs to Egg.ELEMENT_NAMES[e] and is compared
    /// with Storage.ELEMENT_IDS[e].
    /// </summary>
    public readonly Text?[] ElementLabels = new Text?[Egg.ELEMENT_COUNT];
    public readonly DisplayObject?[] ElementRows = new DisplayObject?[Egg.ELEMENT_COUNT];
    public Text? Element_Time, Message, HatchNowLabel, HatchNowPrice;
    public Button? Button, BuyButton, AdButton;
    public DisplayObject? HatchNowGroup, ArrowEffect, ReadyEffect, enabledCard, EggImage;
    public CanvasGroup? panel;
    public DisabledCard? disabledCard;
    /// <summary>
    /// Seconds until the next DoUpdate; it stands still while the slot has no egg.
    /// </summary>
    public float _updateTimer = 1f;
    public bool _isZoomedIn, _wobble, _inHatchMode;
    private float _wobbleWait;
    /// <summary>
    /// The endless loops, kept so that they can be killed. For the arrow and the glow, null also
    /// means "not running", which SetArrow and SetReady rely on.
    /// </summary>
    private Tween? _eggPulse, _readyPulse, _arrowBob;
    /// <summary>
    /// Parent, sibling place and position in the list, noted by ZoomIn and used by ZoomOut to put
    /// the card back.
    /// </summary>
    private DisplayObject? _homeParent;
    private int _homeSibling;
    private Vector2 _basePosition;

    public static CardHatch Create(DisplayObject a_parent)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Box(a_parent, "HatchCard", new Vector2(Card.WIDTH, Card.HEIGHT), Vector2.Zero);
        var c = root.AddComponent<CardHatch>();

        var face = ShellUI.Full(root, "enabledCard");
        ShellUI.Img(face, Color.white, skin["panel_parchment"], true);
        c.enabledCard = face;
        var glow = ShellUI.Box(face, "ReadyEffect", new Vector2(190, 190), new Vector2(0, 54));
        ShellUI.Img(glow, new Color(1f, 0.9f, 0.45f, 0.95f), skin["chest_light"], false);
        c.ReadyEffect = glow;
        c.EggImage = ShellUI.Box(face, "EggImage", new Vector2(112, 112), new Vector2(0, 58));
        ShellUI.Img(c.EggImage, Color.white, skin["icon_egg"], false).preserveAspect = true;
        c.ArrowEffect = ShellUI.Box(face, "ArrowEffect", new Vector2(48, 48), new Vector2(72, 100));
        ShellUI.Img(c.ArrowEffect, Color.white, skin["icon_arrow"], false).preserveAspect = true;

        var panelObj = ShellUI.Box(face, "panel", new Vector2(176, 44), new Vector2(0, -20));
        c.panel = panelObj.AddComponent<CanvasGroup>();
        for (int e = 0; e < Egg.ELEMENT_COUNT; e++)
        {
            // The rows are all made at the panel's middle; LayOutElementRows spreads out the ones
            // an egg needs.
            var row = ShellUI.Box(panelObj, "Element_" + Egg.ELEMENT_NAMES[e], new Vector2(58, 40), Vector2.Zero);
            ShellUI.Img(ShellUI.Box(row, "Icon", new Vector2(28, 28), new Vector2(-15, 0)), Color.white, skin["icon_" + Egg.ELEMENT_NAMES[e]], false).preserveAspect = true;
            c.ElementLabels[e] = ShellUI.Label(row, "Label", "", 17, Color.white, new Vector2(34, 30), new Vector2(15, 0), TextAnchor.MiddleLeft, true);
            c.ElementRows[e] = row;
        }
        // Made after the rows, so it has to be moved to the front of the child order to lie behind
        // them.
        ShellUI.Img(ShellUI.Box(panelObj, "Back", new Vector2(176, 44), Vector2.Zero), new Color(0.30f, 0.24f, 0.20f, 0.78f), ShellUI.RoundSprite, false).displayObject.SetAsFirstSibling();

        c.Element_Time = ShellUI.Label(face, "Element_Time", "", 24, ShellUI.INK, new Vector2(190, 32), new Vector2(0, -60), TextAnchor.MiddleCenter, true);
        c.Message = ShellUI.Label(face, "Message", "", 15, ShellUI.INK, new Vector2(186, 52), new Vector2(0, -102), TextAnchor.MiddleCenter, false);
        c.Button = ShellUI.Btn(face, "Button", "", new Vector2(170, 50), new Vector2(0, -104), c.onActionButton, skin["button_green"], 22);

        var hatchNow = ShellUI.Box(face, "HatchNow", new Vector2(200, 80), new Vector2(0, -100));
        c.HatchNowGroup = hatchNow;
        c.HatchNowLabel = ShellUI.Label(hatchNow, "HatchNowLabel", Translations.translate("hatch_now_label"), 15, ShellUI.INK, new Vector2(190, 22), new Vector2(0, 26), TextAnchor.MiddleCenter, true);
        c.BuyButton = ShellUI.Btn(hatchNow, "BuyButton", "", new Vector2(96, 46), new Vector2(-50, -8), c.OnHatchNowButtonBuy, skin["button_gold"], 20);
        ShellUI.Img(ShellUI.Box(c.BuyButton.displayObject, "Coin", new Vector2(26, 26), new Vector2(-28, 0)), Color.white, skin["icon_coin"], false).preserveAspect = true;
        // The price is the buy button's own label, moved 12 units right to leave room for the coin
        // at its left.
        c.HatchNowPrice = c.BuyButton.ButtonLabel();
        RectTransform.Of(c.HatchNowPrice.displayObject).anchoredPosition = new Vector2(12, 0);
        c.AdButton = ShellUI.Btn(hatchNow, "AdButton", "", new Vector2(96, 46), new Vector2(50, -8), c.OnHatchNowButtonAd, skin["button_blue"], 20);
        ShellUI.Img(ShellUI.Box(c.AdButton.displayObject, "Icon", new Vector2(34, 34), Vector2.Zero), Color.white, skin["icon_ad"], false).preserveAspect = true;

        c.disabledCard = DisabledCard.Create(root, c);
        return c;
    }

    public bool hasEgg => _egg != null;
    public bool canTap => _egg != null;
    public bool IsZoomedIn => _isZoomedIn;

    /// <summary>
    /// Binds the slot to an egg, or empties it when the egg is null. An egg that was already
    /// hatching, as after a reload of the screen, goes to the countdown layout without animation.
    /// The closing DoUpdate fills in the countdown and sets the buttons again, so a new card
    /// needn't wait a second for its first text.
    /// </summary>
    public void Init(Egg? a_egg, int a_index)
    {
        _egg = a_egg;
        _index = a_index;
        _id = a_egg?.Index ?? -1;
        if (HatchNowPrice != null) HatchNowPrice.text = hatchPrice.ToString(CultureInfo.InvariantCulture);
        if (a_egg == null) { Disable(); return; }
        enabledCard?.SetActive(true);
        disabledCard?.Hide();
        UpdateValues();
        HatchNowGroup?.SetActive(false);
        LayOutElementRows();
        if (a_egg.IsHatching) goIntoHatchMode(true);
        Button?.displayObject.SetActive(false);
        if (EggImage != null && ReleaseConfig.IsEasterRelease) EggImage.GetComponent<Image>()!.color = new Color(1f, 0.85f, 0.95f);
        DoUpdate();
    }

    /// <summary>Only the elements the egg needs have a row, side by side in the middle.</summary>
    private void LayOutElementRows()
    {
        if (_egg == null) return;
        var shown = new List<DisplayObject>();
        for (int e = 0; e < Egg.ELEMENT_COUNT; e++)
        {
            bool needed = _egg.Needed(e) > 0;
            ElementRows[e]?.SetActive(needed);
            if (needed && ElementRows[e] != null) shown.Add(ElementRows[e]!);
        }
        for (int i = 0; i < shown.Count; i++)
            RectTransform.Of(shown[i]).anchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * 58f, 0);
    }

    public bool IsElementRowShown(int a_element) => ElementRows[a_element]?.activeSelf == true;

    public void UpdateValues()
    {
        if (_egg == null) return;
        for (int e = 0; e < Egg.ELEMENT_COUNT; e++)
        {
            var label = ElementLabels[e];
            if (label == null) continue;
            // A negative count is shown as 0. With 2 in store and 3 needed the label reads "2/3"
            // in red; from 3 on it is white.
            int have = Math.Max(0, Storage.CountElement(Storage.ELEMENT_IDS[e])), need = _egg.Needed(e);
            label.text = have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
            label.color = have < need ? new Color(1f, 0.35f, 0.3f) : Color.white;
        }
        updateButtons();
    }

    /// <summary>The element panel gives way to the countdown; with force at once, else animated.</summary>
    public void goIntoHatchMode(bool a_force)
    {
        _inHatchMode = true;
        var timerRt = Element_Time != null ? RectTransform.Of(Element_Time.displayObject) : null;
        if (a_force)
        {
            // Sets directly what the animated branch below ends with: panel hidden, countdown at
            // −24 and scaled to 0.9.
            if (panel != null) { panel.alpha = 0f; panel.displayObject.SetActive(false); }
            if (timerRt != null) { timerRt.anchoredPosition = new Vector2(0, -24); Element_Time!.displayObject.localScale = new Vector3(0.9f, 0.9f, 1); }
            StartEggPulse(0f);
            return;
        }
        if (panel != null)
        {
            var p = panel;
            // The panel is switched off only after the fade, and may have been destroyed in that
            // half second, hence the check in the callback.
            Tween.Fade(p, 0f, 0.5f).OnComplete(() => { if (!p.destroyed) p.displayObject.SetActive(false); });
        }
        if (timerRt != null)
        {
            // Moves the countdown up from −60 to about where the element panel was.
            Tween.To(() => timerRt.anchoredPosition, v => timerRt.anchoredPosition = v, new Vector2(0, -24), 0.5f).SetEase(Ease.OutQuad);
            Tween.Scale(Element_Time!.displayObject, 0.9f, 0.5f);
        }
        if (EggImage != null)
        {
            // The egg jumps to 1.25, bounces back to 1, and starts its steady pulse when that has
            // ended, after a random wait of up to 0.3 seconds.
            EggImage.localScale = new Vector3(1.25f, 1.25f, 1);
            Tween.Scale(EggImage, 1f, 0.4f).SetEase(Ease.OutBounce).OnComplete(() => StartEggPulse(Rand.Range(0f, 0.3f)));
        }
    }

    private void StartEggPulse(float a_delay)
    {
        // Also reached from a tween callback, when the card may already be gone.
        if (EggImage == null || destroyed) return;
        _eggPulse?.Kill();
        // A killed pulse can leave the egg at a size in between; starting from 1 keeps the swing
        // between 1 and 1.1.
        EggImage.localScale = Vector3.One;
        _eggPulse = Tween.Scale(EggImage, 1.1f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetDelay(a_delay);
    }

    public bool InHatchMode => _inHatchMode;

    protected override void Update()
    {
        if (_egg == null) return;
        _updateTimer -= Time.deltaTime;
        // Adding 1 instead of resetting keeps the one-second beat, and a long frame is caught up:
        // at 0.2 seconds left, a frame of 2.5 seconds gives −2.3, so DoUpdate runs three times and
        // 0.7 remains.
        while (_updateTimer <= 0f)
        {
            DoUpdate();
            _updateTimer += 1f;
        }
        if (_isZoomedIn && _egg.IsReadyHatching)
        {
            // A ready egg that is zoomed in rattles at random gaps of 0.1 to 0.8 seconds.
            _wobbleWait -= Time.deltaTime;
            if (_wobbleWait <= 0f)
            {
                SoundController.playSound("wobble", 1, Rand.Range(0.4f, 1f), 0, 0, Rand.Range(0.8f, 1.2f), 0);
                _wobbleWait = Rand.Range(0.1f, 0.8f);
            }
        }
    }

    /// <summary>
    /// Redraws the countdown; a null TimeLeft is shown as the ready caption, in a smaller size.
    /// Calling updateButtons here lets the card pick up coins, elements and ads that changed
    /// elsewhere without being told.
    /// </summary>
    public void DoUpdate()
    {
        if (_egg == null || Element_Time == null) return;
        var left = _egg.TimeLeft;
        Element_Time.text = left ?? Translations.translate("card_screen_card_ready");
        if (left == null) Element_Time.fontSize = 18; else Element_Time.fontSize = 24;
        updateButtons();
    }

    public void updateMessage()
    {
        if (_egg == null || Message == null) return;
        // The message lies where the action button and the hatch-now group appear on a zoomed
        // card, so it gives way to them.
        if (_isZoomedIn) { Message.displayObject.SetActive(false); return; }
        Message.displayObject.SetActive(true);
        Message.text = Translations.translate(!_egg.IsHatching ? "card_message_start" : _egg.IsReadyHatching ? "card_message_open" : "card_message_speed");
    }

    /// <summary>What the action button says now; null when it has nothing to offer.</summary>
    public string? ActionLabelId
    {
        get
        {
            if (_egg == null) return null;
            // Ready is asked before hatching, because onActionButton treats a ready egg as one
            // that is still hatching; the other way round it would get no "open" label.
            if (_egg.IsReadyHatching) return "open_button";
            if (_egg.IsHatching) return null;
            return _egg.CanStartHatching ? "hatch_button" : "element_shop_button";
        }
    }

    /// <summary>
    /// Sets what the card offers from the current state, so it can be called at any time and
    /// repeatedly. On a zoomed card either the action button or the hatch-now group shows, never
    /// both: ActionLabelId is null in just the case where hatchingNotReady is true.
    /// </summary>
    public void updateButtons()
    {
        if (_egg == null) return;
        updateMessage();
        bool coinsOffered = false;
        if (_isZoomedIn)
        {
            var label = ActionLabelId;
            if (Button != null)
            {
                Button.displayObject.SetActive(label != null);
                if (label != null) Button.ButtonLabel().text = Translations.translate(label);
            }
            bool hatchingNotReady = _egg.IsHatching && !_egg.IsReadyHatching;
            HatchNowGroup?.SetActive(hatchingNotReady);
            // The coin button appears from exactly the price on: 199 coins hide it, 200 show it.
            coinsOffered = hatchingNotReady && Storage.Coins >= hatchPrice;
            BuyButton?.displayObject.SetActive(coinsOffered);
        }
        else
        {
            Button?.displayObject.SetActive(false);
            HatchNowGroup?.SetActive(false);
            BuyButton?.displayObject.SetActive(false);
        }
        SetArrow(_egg.CanStartHatching);
        SetReady(_egg.IsReadyHatching);
        bool adShown = AdHandler.IsRewardedAdReady(AD_PLACEMENT);
        // The ad button and the caption are children of HatchNowGroup, so switching them on has no
        // visible effect while that group is off. The caption needs at least one of the two offers
        // beside it.
        AdButton?.displayObject.SetActive(adShown);
        HatchNowLabel?.displayObject.SetActive(adShown || coinsOffered);
    }

    private void SetArrow(bool a_on)
    {
        // Called about once a second, so it returns when nothing changes; otherwise the bob would
        // keep restarting. Both the object and the tween are compared, because a freshly built
        // arrow is active without a bob, and Disable drops the tween but leaves the object as it
        // was.
        if (ArrowEffect == null || ArrowEffect.activeSelf == a_on && (_arrowBob != null) == a_on) return;
        ArrowEffect.SetActive(a_on);
        _arrowBob?.Kill();
        _arrowBob = null;
        if (a_on)
        {
            var rt = RectTransform.Of(ArrowEffect);
            // Back to the lower end first, since a killed bob can stop anywhere on its way.
            rt.anchoredPosition = new Vector2(72, 100);
            _arrowBob = Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(72, 112), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private void SetReady(bool a_on)
    {
        // The same guard as in SetArrow: object and tween must both match before the call is
        // skipped.
        if (ReadyEffect == null || ReadyEffect.activeSelf == a_on && (_readyPulse != null) == a_on) return;
        ReadyEffect.SetActive(a_on);
        _readyPulse?.Kill();
        _readyPulse = null;
        if (a_on)
        {
            ReadyEffect.localScale = Vector3.One;
            _readyPulse = Tween.Scale(ReadyEffect, 1.15f, 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public bool IsArrowShown => ArrowEffect?.activeSelf == true;
    public bool IsReadyShown => ReadyEffect?.activeSelf == true;

    /// <summary>
    /// Does what ActionLabelId promises: opens a ready egg, leads to the element shop when elements
    /// are lacking, or starts the hatching. The state is read anew at the tap, as the label may be
    /// up to a second old.
    /// </summary>
    public void onActionButton()
    {
        if (_egg == null) return;
        SoundController.playSound("click");
        if (_egg.IsHatching)
        {
            if (_egg.IsReadyHatching)
            {
                if (_egg.Open()) HatchCard();
            }
            else HatchNotYetReadyPopup.Inst?.Show(_egg);
            return;
        }
        if (!_egg.CanStartHatching)
        {
            CardScreen.Inst?.OpenElementShop(_egg);
            return;
        }
        // A refused start leaves the layout alone and saves nothing.
        if (!_egg.StartHatching()) return;
        Storage.saveInventory();
        goIntoHatchMode(false);
        CardScreen.Inst?.updateHatcherCards();
    }

    /// <summary>The opened egg's card is revealed in the list and the slot turns empty.</summary>
    public void HatchCard()
    {
        // Disable sets _id to −1, so the id is held in a local for the calls that still need it
        // once the slot is emptied.
        int id = _id;
        var screen = CardScreen.Inst;
        Storage.saveInventory();
        screen?.ZoomOutCurrentCard();
        screen?.DestroyHatcher(id);
        screen?.ActivateCard(id);
        screen?.updateCompletion();
        screen?.setOneBuyCard();
    }

    public void OnHatchNowButtonBuy()
    {
        // The button's visibility can lag behind the real state, so its conditions are checked
        // again before coins are taken.
        if (_egg == null || !_egg.IsHatching || _egg.IsReadyHatching || Storage.Coins < hatchPrice) return;
        SoundController.playSound("coin");
        Storage.Coins -= hatchPrice;
        _egg.HatchNow();
        // One save after both changes, so the payment and the finished hatching are stored
        // together.
        Storage.saveInventory();
        updateButtons();
        DoUpdate();
    }

    /// <summary>
    /// Starts the ad and changes nothing on the egg; that waits for OnRewardGranted.
    /// </summary>
    public void OnHatchNowButtonAd()
    {
        if (_egg == null) return;
        AdHandler.ShowRewardedAd(AD_SOURCE, AD_PLACEMENT, OnRewardGranted, OnRewardFail, OnRewardFail);
        SoundController.playSound("click");
        CardScreen.ShowAreYouSurePopup = true;
    }

    public void OnRewardGranted()
    {
        // The reward arrives some time after the tap, when the slot may be empty or the card
        // destroyed.
        if (_egg == null || destroyed) return;
        _egg.HatchNow();
        Storage.saveInventory();
        updateButtons();
        DoUpdate();
    }

    /// <summary>
    /// Handed over for both of the other ad outcomes. Nothing was changed before the ad, so there
    /// is nothing to undo.
    /// </summary>
    public void OnRewardFail() { }

    /// <summary>The empty face; it offers an egg when the screen says so.</summary>
    public void Disable()
    {
        // With no egg, Update, DoUpdate and the button handlers return at their first check.
        _egg = null;
        _id = -1;
        _isZoomedIn = false;
        _inHatchMode = false;
        _eggPulse?.Kill();
        _readyPulse?.Kill();
        _arrowBob?.Kill();
        // The loops never end by themselves, so they are killed above; the null lets SetArrow and
        // SetReady start new ones for the next egg.
        _eggPulse = _readyPulse = _arrowBob = null;
        enabledCard?.SetActive(false);
        disabledCard?.Show();
    }

    public void ZoomIn()
    {
        var screen = CardScreen.Inst;
        // The home place has to be noted before ZoomTo, which changes parent, sibling order and
        // position.
        _homeParent = displayObject.parent;
        _homeSibling = displayObject.GetSiblingIndex();
        _basePosition = RectTransform.Of(displayObject).anchoredPosition;
        if (screen?.ZoomLayer != null) Card.ZoomTo(displayObject, screen.ZoomLayer);
        Tween.Scale(displayObject, Card.ZOOM_SCALE, 0.3f);
        CardScreen.MoveToCentre(displayObject, 0.3f);
        SoundController.playSound("woosh", 1, -1, 0, 0, 1.5f, 0);
        _isZoomedIn = true;
        // As long as the zoom takes, so the first rattle comes when the card has arrived.
        _wobbleWait = 0.3f;
        updateButtons();
    }

    public void ZoomOut()
    {
        // Cleared before updateButtons, which then hides the buttons and brings the message back
        // as the card leaves.
        _isZoomedIn = false;
        updateButtons();
        SoundController.playSound("woosh", 1, -1, 0, 0, 1.5f, 0);
        CardScreen.ZoomBack(displayObject, _homeParent, _homeSibling, _basePosition);
    }
}

/// <summary>The face of a free hatch slot: an egg for coins, or the way to more coins.</summary>
public sealed class DisabledCard : Component
{
    /// <summary>
    /// The slot this face belongs to; its _index says where a bought egg goes.
    /// </summary>
    public CardHatch? Parent;
    public DisplayObject? BuyParent;
    public Text? PriceLabel;
    public Button? BuyButton, GetCoinsButton;
    /// <summary>
    /// Price in coins, used until ShowBuy finds a valid one in the item data.
    /// </summary>
    public int _price = 500;

    public static DisabledCard Create(DisplayObject a_root, CardHatch a_parent)
    {
        var skin = PortalArt.Skin;
        var face = ShellUI.Full(a_root, "disabledCard");
        ShellUI.Img(face, new Color(1f, 1f, 1f, 0.55f), skin["panel_inset"], false);
        var d = face.AddComponent<DisabledCard>();
        d.Parent = a_parent;
        var egg = ShellUI.Box(face, "Egg", new Vector2(96, 96), new Vector2(0, 62));
        var eggImg = ShellUI.Img(egg, new Color(1f, 1f, 1f, 0.35f), skin["icon_egg"], false);
        eggImg.preserveAspect = true;
        var buy = ShellUI.Box(face, "BuyParent", new Vector2(200, 130), new Vector2(0, -50));
        d.BuyParent = buy;
        ShellUI.Img(ShellUI.Box(buy, "Coin", new Vector2(32, 32), new Vector2(-44, 36)), Color.white, skin["icon_coin"], false).preserveAspect = true;
        d.PriceLabel = ShellUI.Label(buy, "PriceLabel", "", 28, ShellUI.INK, new Vector2(110, 38), new Vector2(22, 36), TextAnchor.MiddleLeft, true);
        Sprite green = skin["button_green"], gold = skin["button_gold"];
        var buyText = Translations.translate("item_detail_screen_buy");
        d.BuyButton = ShellUI.Btn(buy, "BuyButton", buyText, new Vector2(160, 54), new Vector2(0, -24), d.OnBuyCard, green, 24);
        var getCoinsText = Translations.translate("item_detail_screen_get_coins");
        // Sits in the same spot as the buy button; ShowBuy switches on one of the two.
        d.GetCoinsButton = ShellUI.Btn(buy, "GetCoinsButton", getCoinsText, new Vector2(170, 54), new Vector2(0, -24), d.OnGetCoins, gold, 22);
        // Face and offer start hidden and are switched separately: Show brings up the face,
        // ShowBuy the offer on it. IsBuyShown therefore asks for both.
        buy.SetActive(false);
        face.SetActive(false);
        return d;
    }

    public void Show() => displayObject.SetActive(true);
    public void Hide() => displayObject.SetActive(false);

    public bool IsBuyShown => displayObject.activeSelf && BuyParent?.activeSelf == true;
    public bool IsBuyButtonShown => IsBuyShown && BuyButton?.displayObject.activeSelf == true;
    public bool IsGetCoinsShown => IsBuyShown && GetCoinsButton?.displayObject.activeSelf == true;

    public void ShowBuy()
    {
        var egg = ItemsAndCollections.getItem(CardsInfo.EGG_ITEM);
        // Without the item, a land or a positive price, the last known price stays, so the label
        // never shows 0.
        if (egg != null && ItemsAndCollections.land_id >= 0 && egg.price > 0) _price = egg.price;
        if (PriceLabel != null) PriceLabel.text = _price.ToString(CultureInfo.InvariantCulture);
        // At a price of 500, a player with 499 coins gets the way to more coins and one with 500
        // gets the buy button.
        bool enough = Storage.Coins >= _price;
        GetCoinsButton?.displayObject.SetActive(!enough);
        BuyButton?.displayObject.SetActive(enough);
        BuyParent?.SetActive(true);
    }

    public void HideBuy() => BuyParent?.SetActive(false);

    public int Price => _price;

    public void OnBuyCard()
    {
        if (Parent == null) return;
        var screen = CardScreen.Inst;
        // coins and a free slot are checked before anything changes hands
        int id = EggPurchase.Buy(Parent._index, _price);
        if (id < 0)
        {
            // Nothing was bought; the offer is worked out again, since the coins may no longer
            // cover the price.
            ShowBuy();
            return;
        }
        Track.Event("buy_egg_from_creature_screen", new Dictionary<string, string>
        {
            ["cards_collected"] = CardsInfo.CardsCollected.ToString(CultureInfo.InvariantCulture),
        });
        // The purchase has so far reached only Storage; this slot still has no egg, so the screen
        // is given the slot and the new id.
        screen?.BuyNewCard(Parent, id);
        SoundController.playSound("coin");
    }

    public void OnGetCoins()
    {
        SoundController.playSound("click");
        // ShowBuy goes along as the callback, so price and buttons can be set again from the new
        // coin count.
        CreatureNeeds.CoinShop.Open(ShowBuy);
    }
}

/// <summary>An egg bought for coins on the creature screen.</summary>
public static class EggPurchase
{
    /// <summary>
    /// Takes the price and puts a new egg in the slot, or does nothing at all: without the coins, a
    /// free slot or a card left to deal, no coins are taken and no egg is given. Returns the card id or −1.
    /// </summary>
    public static int Buy(int a_slot, int a_price)
    {
        // A price of zero or less is refused too; subtracting a negative one would add coins.
        if (a_price <= 0 || Storage.Coins < a_price) return -1;
        var ids = Storage.HatchingIds();
        // The range is tested before ids is read at that place; −1 there marks a free slot.
        if (a_slot < 0 || a_slot >= CardsInfo.MAX_HATCHERS || ids[a_slot] != -1) return -1;
        if (!CardsInfo.FreeSlotsAvailable) return -1;
        int id = CardsInfo.GenerateRandomNewCardIndex();
        // The card is drawn before paying, so a draw that yields none costs nothing.
        if (id < 0) return -1;
        // No refusal comes after this point: coins and egg change together and are stored by one
        // save.
        Storage.Coins -= a_price;
        Storage.AddHatchCard(id, a_slot);
        Storage.saveInventory();
        return id;
    }
}
