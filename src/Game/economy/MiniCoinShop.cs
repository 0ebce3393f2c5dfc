using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// The small popup of the UI layer that a player short of coins sees: coins for watching a rewarded
/// ad. Its closing runs the caller's callback, so the caller's prices are drawn again.
/// </summary>
public sealed class MiniCoinShop : Component
{
    public const string PANEL_ID = ShopController.COIN_SHOP_PANEL_ID;
    public const string OFFER = "coins_ad";

    private static MiniCoinShop? _instance;
    private static DisplayObject? _slot;

    /// <summary>The coin shop, built in its slot of the UI layer the first time it is asked for.</summary>
    public static MiniCoinShop? Inst
    {
        get
        {
            if (_instance is { destroyed: false }) return _instance;
            return _slot is { destroyed: false } slot ? Build(slot) : null;
        }
        private set => _instance = value;
    }

    public static void SetSlot(DisplayObject? a_slot) => _slot = a_slot;

    public DisplayObject? Content, popup;
    public Text? amount, caption;
    public Button? offerButton;
    public Image? offerImage;
    private Action? _callback;
    private bool _shown;

    public bool IsShown => _shown;

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Opens the coin shop; without one on the UI layer the callback runs at once.</summary>
    public static void Show(Action? a_callback)
    {
        var inst = Inst;
        if (inst == null) { a_callback?.Invoke(); return; }
        inst.Open(a_callback);
    }

    /// <summary>The amount an offer pays, as shown: "coins:1500" reads 1,500.</summary>
    public static string AmountText(string a_reward)
    {
        int colon = a_reward.IndexOf(':');
        var value = colon >= 0 ? a_reward[(colon + 1)..] : a_reward;
        return RewardParser.GroupThousands(value);
    }

    public void Open(Action? a_callback)
    {
        _callback = a_callback;
        displayObject.SetAsLastSibling(); // over the popup that sent the player here
        popup?.SetActive(true);
        Redraw();
        if (!_shown) SoftKeys.BackButtonCallback = Close;
        _shown = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
    }

    public void Redraw()
    {
        var item = ItemsAndCollections.getItem(OFFER);
        bool ready = item != null && Buying.IsForAd(item) && AdHandler.IsRewardedAdReady();
        if (amount != null) amount.text = item != null ? AmountText(item.reward) : "";
        if (offerImage != null) offerImage.sprite = ItemsInAtlas.Inst?.getItemSprite(OFFER, false) ?? PortalArt.Skin["icon_coin"];
        // a ready ad says "free" on its button; only without one does the line above it say why there is no button
        if (caption != null)
        {
            caption.text = ready ? "" : ShellText.Get("energy_screen_quickcharge_unavailable", "Unavailable");
            caption.color = ItemDetail.PRICE_SHORT;
        }
        if (offerButton != null) offerButton.ButtonLabel().text = ShellText.Get("energy_screen_quickcharge_free", "Free");
        offerButton?.displayObject.SetActive(ready);
    }

    public void OnOffer()
    {
        var item = ItemsAndCollections.getItem(OFFER);
        if (!_shown || item == null || !Buying.IsForAd(item)) return;
        offerButton?.displayObject.SetActive(false);
        AdHandler.ShowRewardedAd(ShopEntryController.AD_FROM, AdHandler.REWARDED_PLACEMENT, () =>
        {
            if (item.reward.Length > 0) ItemNeeds.Rewards.Process(item.reward, null);
            Close();
        }, Redraw, Redraw, new KeyValuePair<string, string>("item", OFFER));
    }

    public void Close()
    {
        if (!_shown) return;
        _shown = false;
        popup?.SetActive(false);
        SoftKeys.RemoveBackButtonCallback(Close);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>Builds the popup in its slot of the UI layer.</summary>
    public static MiniCoinShop Build(DisplayObject a_slot)
    {
        var skin = PortalArt.Skin;
        a_slot.SetActive(true);
        RectTransform.Of(a_slot).Stretch();
        var c = a_slot.AddComponent<MiniCoinShop>();
        var popup = ShellUI.Full(a_slot, "Popup");
        ShellUI.Img(popup, ShellUI.DIM);
        var panel = ShellUI.Panel(popup, new Vector2(800, 820));
        ShellUI.Label(panel, "Title", ShellText.Get("mini_coin_shop_title", "Need more coins?"), 66, ShellUI.INK, new Vector2(700, 110), new Vector2(0, 320), TextAnchor.MiddleCenter, true);
        var pic = ShellUI.Box(panel, "Offer", new Vector2(220, 220), new Vector2(0, 130));
        c.offerImage = ShellUI.Img(pic, Color.white, null, false);
        c.offerImage.preserveAspect = true;
        var line = ShellUI.Box(panel, "Amount", new Vector2(360, 100), new Vector2(0, -30));
        ShellUI.Img(line, Color.white, ShellUI.GlassSprite, false);
        var coin = ShellUI.Box(line, "Coin", new Vector2(70, 70), new Vector2(-120, 0));
        ShellUI.Img(coin, Color.white, skin["icon_coin"], false).preserveAspect = true;
        c.amount = ShellUI.Label(line, "Value", "", 56, Color.white, new Vector2(240, 90), new Vector2(30, 0), TextAnchor.MiddleCenter, true);
        c.caption = ShellUI.Label(panel, "Caption", "", 44, ShellUI.INK, new Vector2(700, 70), new Vector2(0, -120));
        c.offerButton = ShellUI.Btn(panel, "OfferButton", ShellText.Get("energy_screen_quickcharge_free", "Free"), new Vector2(420, 130), new Vector2(0, -250), c.OnOffer);
        var adIcon = ShellUI.Box(c.offerButton.displayObject, "AdIcon", new Vector2(80, 80), new Vector2(-150, 0));
        ShellUI.Img(adIcon, Color.white, skin["icon_ad"], false).preserveAspect = true;
        ShellUI.Btn(panel, "CloseButton", "", new Vector2(110, 110), new Vector2(340, 360), c.Close, PortalArt.Skin["button_close"]);
        c.popup = popup;
        c.Content = panel;
        popup.SetActive(false);
        Inst = c;
        return c;
    }
}
