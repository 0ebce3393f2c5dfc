using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Economy;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>
/// The popup of the UI layer that shows one item: picture, name, description and price. Depending on
/// where it was opened it sells the item for coins, gives it for a rewarded ad (only during a play),
/// or asks the collection screen where the item is found. Every grant goes through the map's grant.
/// </summary>
public sealed class ItemDetail : Component
{
    public const string PANEL_ID = "details";
    public const string AD_FROM = "ho_game";
    public static readonly Color PRICE_OK = Color.white;
    public static readonly Color PRICE_SHORT = new(0.95f, 0.2f, 0.15f);

    private static ItemDetail? _instance;
    private static DisplayObject? _slot;

    /// <summary>The popup, built in its slot of the UI layer the first time it is asked for.</summary>
    public static ItemDetail? Inst
    {
        get
        {
            if (_instance is { destroyed: false }) return _instance;
            return _slot is { destroyed: false } slot ? Create(slot) : null;
        }
        internal set => _instance = value;
    }

    /// <summary>Where the popup is built when first needed (the UI layer starts before the skin may be readable).</summary>
    public static void SetSlot(DisplayObject? a_slot) => _slot = a_slot;

    // set up by the builder
    public Image? itemImage;
    public Text? coins, title, description, notSearchable;
    public DisplayObject? priceLine, content;
    public Button? close, find, buy, ad;

    public string _id = "";
    public CollectionItem? _collectionItem;
    public bool _returnToCollectionscreen;
    public Action? _return_to_mission;
    public int _portalId = -1;
    public bool _isFree;
    public bool _fromGameRingPanelController;
    public bool _canBuy;
    private bool _shown;
    // a buy in progress or done: a second tap before the popup is gone buys nothing more
    private bool _bought;
    // the hint line says there is no video, in place of a buy or ad button
    private bool _noVideo;

    public bool _openedFromLevelStartScreen => _portalId != -1;
    public bool IsShown => _shown;

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>During a hidden-object play (not on the map).</summary>
    public static bool InPlay => SceneManager.GetActiveScene()?.name == ReleaseConfig.CoreGameFolder;

    /// <summary>The item is free, or the player's coins reach its price.</summary>
    public bool hasEnoughCoins => _isFree || (_collectionItem != null && Buying.CanAfford(_collectionItem));

    public void Show(string a_id, bool a_returnToCollectionscreen, bool a_isFindable, bool a_canBuy, Action? a_return_to_mission,
        bool a_is_collection_reward, int a_portalId, bool a_fromGameRingPanelController, bool a_isFree)
    {
        var item = ItemsAndCollections.getItem(a_id);
        if (item == null)
        {
            Log.Warning("<color=red>no catalogue item '" + a_id + "' to show</color>");
            return;
        }
        _id = a_id;
        _collectionItem = item;
        _returnToCollectionscreen = a_returnToCollectionscreen;
        _return_to_mission = a_return_to_mission;
        _portalId = a_portalId;
        _fromGameRingPanelController = a_fromGameRingPanelController;
        _isFree = a_isFree;
        _canBuy = a_canBuy;
        _bought = false;
        RemoveActions();

        if (itemImage != null)
        {
            itemImage.sprite = ItemsInAtlas.Inst?.getItemSprite(a_id, false);
            itemImage.displayObject.SetActive(true);
        }
        if (title != null) title.text = item.name;
        if (description != null) description.text = item.description;
        ad?.displayObject.SetActive(false);
        ad?.onClick.AddListener(OnAd);
        buy?.onClick.AddListener(onBuy);

        _noVideo = false;
        if (notSearchable != null) notSearchable.text = ShellText.Get("item_detail_screen_not_searchable", "This item cannot be searched for yet.");
        if (a_canBuy) preparePrice();
        else
        {
            buy?.displayObject.SetActive(false);
            priceLine?.SetActive(false);
        }
        // the free item of the tutorial must be taken
        close?.displayObject.SetActive(!a_isFree);
        close?.onClick.AddListener(onClose);

        find?.displayObject.SetActive(a_isFindable);
        if (a_isFindable)
        {
            find?.onClick.AddListener(onFind);
            notSearchable?.displayObject.SetActive(_noVideo);
        }
        else
        {
            var kind = item.type;
            bool hint = !_openedFromLevelStartScreen && !Storage.HasInventoryItem(a_id, false)
                && kind is ItemType.collectable or ItemType.missionitem && !a_is_collection_reward;
            notSearchable?.displayObject.SetActive(hint || _noVideo);
        }

        displayObject.SetAsLastSibling();
        content?.SetActive(true);
        if (!_shown) SoftKeys.BackButtonCallback = onClose;
        _shown = true;
        if (!InPlay) ItemNeeds.DetailHost.CountViewed();
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
    }

    /// <summary>The price line: white with a buy button when the coins reach it; red, and a way to more coins, when not.</summary>
    public void preparePrice()
    {
        if (_collectionItem == null) return;
        if (coins != null) coins.text = Buying.PriceText(_collectionItem, _isFree);
        priceLine?.SetActive(true);
        buy?.displayObject.SetActive(true);
        // an item coins cannot buy (no price, or only for an ad) shows no coin price to pay
        if (!_isFree && !Buying.IsForCoins(_collectionItem))
        {
            priceLine?.SetActive(false);
            buy?.displayObject.SetActive(false);
            if (InPlay && Buying.IsForAd(_collectionItem)) ad?.displayObject.SetActive(AdHandler.IsRewardedAdReady());
            return;
        }
        if (hasEnoughCoins)
        {
            if (coins != null) coins.color = PRICE_OK;
            SetCaption(buy, "item_detail_screen_buy", "Buy");
            return;
        }
        if (coins != null) coins.color = PRICE_SHORT;
        if (InPlay)
        {
            buy?.displayObject.SetActive(false);
            bool ready = AdHandler.IsRewardedAdReady();
            ad?.displayObject.SetActive(ready);
            // short of coins with no video to offer: say so rather than show no button at all
            if (!ready && notSearchable != null)
            {
                notSearchable.text = ShellText.Get("energy_screen_quickcharge_unavailable", "No video available");
                notSearchable.displayObject.SetActive(true);
                _noVideo = true;
            }
        }
        else SetCaption(buy, "item_detail_screen_get_coins", "Get coins");
    }

    private static void SetCaption(Button? a_button, string a_id, string a_english)
    {
        if (a_button != null) a_button.ButtonLabel().text = ShellText.Get(a_id, a_english);
    }

    public void onBuy() => Buy(false);

    /// <summary>Buys the item: for coins, free, or after a granted ad. The price is read and paid before the grant.</summary>
    public void Buy(bool a_fromAd)
    {
        var item = _collectionItem;
        if (!_shown || _bought || item == null) return;
        if (!_isFree && !a_fromAd)
        {
            if (!Buying.CanAfford(item))
            {
                if (Buying.IsForCoins(item) && !InPlay) MiniCoinShop.Show(preparePrice);
                return;
            }
            if (!Buying.TryPay(item, out _)) return;
        }
        _bought = true;

        DisplayObject? copy = null;
        if (itemImage != null && itemImage.sprite != null)
        {
            var pictureObj = itemImage.displayObject;
            copy = new DisplayObject("BoughtItem", pictureObj.parent);
            var rt = RectTransform.Of(copy);
            var src = RectTransform.Of(pictureObj);
            rt.anchor = src.anchorMin; rt.pivot = src.pivot;
            rt.sizeDelta = src.sizeDelta; rt.anchoredPosition = src.anchoredPosition;
            var img = ShellUI.Img(copy, Color.white, itemImage.sprite, false);
            img.preserveAspect = true;
            // the copy flies out of the popup while the popup goes
            copy.SetParent(displayObject.parent ?? displayObject, true);
            pictureObj.SetActive(false);
        }

        bool returnToCollection = _returnToCollectionscreen;
        if (returnToCollection && ItemsAndCollections.CollectionRewardFor(_id, out _, out _).Length > 0) returnToCollection = false;

        ItemNeeds.Rewards.Process(RewardParser.makeItemReward(_id), copy);

        if (_openedFromLevelStartScreen)
        {
            Storage.removeRewardFromPortal(RewardParser.makeItemReward(_id), _portalId, -1);
            ItemNeeds.DetailHost.PortalRewardTaken(_portalId);
        }

        Track.Event("buy_item", new Dictionary<string, string>
        {
            ["from"] = _fromGameRingPanelController ? "hogame" : _openedFromLevelStartScreen ? "portal" : "details",
            ["land"] = Storage.CurrentLand.ToString(CultureInfo.InvariantCulture),
            ["type"] = item.type.ToString(),
            ["item"] = _id,
        });
        ItemNeeds.DetailHost.CountBought();

        if (_return_to_mission != null) _return_to_mission();
        else if (returnToCollection && !ItemNeeds.DetailHost.IsTopBarOpen)
            DelayedCall.Run(2f, () => { if (!ItemNeeds.DetailHost.IsTopBarOpen) ItemNeeds.DetailHost.OpenTopBar(); }, true);

        Hide();
        RemoveActions();
    }

    /// <summary>The ad offered during a play: granted buys without coins; anything else only closes.</summary>
    public void OnAd()
    {
        if (!_shown || _bought) return;
        ad?.displayObject.SetActive(false);
        AdHandler.ShowRewardedAd(AD_FROM, AdHandler.REWARDED_PLACEMENT,
            () => { Buy(true); Hide(); },
            Hide, Hide);
    }

    public void onFind()
    {
        ItemNeeds.DetailHost.CloseTopBar();
        ItemNeeds.DetailHost.LocateItem(_id);
        RemoveActions();
        ItemNeeds.DetailHost.CountFindAsked();
        Hide();
    }

    public void onClose()
    {
        if (!_shown) return;
        // the tutorial's free item has to be taken: the back key does not throw it away
        if (_isFree && !_bought) return;
        if (_returnToCollectionscreen) ItemNeeds.DetailHost.OpenTopBar();
        int portal = _portalId;
        RemoveActions();
        Hide();
        if (portal != -1) ItemNeeds.DetailHost.ReopenLevelStart(portal);
    }

    public void Hide()
    {
        if (!_shown) return;
        _shown = false;
        content?.SetActive(false);
        SoftKeys.RemoveBackButtonCallback(onClose);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }

    private void RemoveActions()
    {
        foreach (var b in new[] { close, find, buy, ad }) b?.onClick.RemoveAllListeners();
    }

    // ---------------- building ----------------

    /// <summary>Builds the popup on the UI layer, hidden.</summary>
    public static ItemDetail Create(DisplayObject a_parent)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Full(a_parent, "ItemDetail");
        var c = root.AddComponent<ItemDetail>();
        var content = ShellUI.Full(root, "Content");
        ShellUI.Img(content, ShellUI.DIM);
        var panel = ShellUI.Panel(content, new Vector2(860, 1180));
        c.content = content;

        var frame = ShellUI.Box(panel, "Frame", new Vector2(440, 440), new Vector2(0, 235));
        ShellUI.Img(frame, Color.white, skin["panel_inset"], false);
        var picture = ShellUI.Box(frame, "ItemImage", new Vector2(380, 380), Vector2.Zero);
        c.itemImage = ShellUI.Img(picture, Color.white, null, false);
        c.itemImage.preserveAspect = true;
        c.title = ShellUI.Label(panel, "Title", "", 70, ShellUI.INK, new Vector2(760, 110), new Vector2(0, 515), TextAnchor.MiddleCenter, true);
        c.description = ShellUI.Label(panel, "Description", "", 44, ShellUI.INK, new Vector2(760, 170), new Vector2(0, -75));
        c.notSearchable = ShellUI.Label(panel, "NotSearchable", ShellText.Get("item_detail_screen_not_searchable", "This item cannot be searched for yet."),
            38, new Color(0.55f, 0.3f, 0.15f), new Vector2(760, 70), new Vector2(0, -185));

        var line = ShellUI.Box(panel, "PriceLine", new Vector2(420, 110), new Vector2(0, -275));
        var plate = ShellUI.Full(line, "Plate");
        ShellUI.Img(plate, Color.white, ShellUI.GlassSprite, false);
        var coinIcon = ShellUI.Box(line, "Coin", new Vector2(80, 80), new Vector2(-130, 0));
        ShellUI.Img(coinIcon, Color.white, skin["icon_coin"], false).preserveAspect = true;
        c.coins = ShellUI.Label(line, "Coins", "", 60, Color.white, new Vector2(260, 90), new Vector2(40, 0), TextAnchor.MiddleCenter, true);
        c.priceLine = line;

        c.buy = ShellUI.Btn(panel, "BuyButton", ShellText.Get("item_detail_screen_buy", "Buy"), new Vector2(400, 130), new Vector2(0, -415), () => { });
        c.ad = ShellUI.Btn(panel, "AdButton", ShellText.Get("item_detail_screen_ad", "Watch"), new Vector2(400, 130), new Vector2(0, -415), () => { });
        var adIcon = ShellUI.Box(c.ad.displayObject, "AdIcon", new Vector2(80, 80), new Vector2(-150, 0));
        ShellUI.Img(adIcon, Color.white, skin["icon_ad"], false).preserveAspect = true;
        c.find = ShellUI.Btn(panel, "FindButton", ShellText.Get("item_detail_screen_find", "Where?"), new Vector2(300, 100), new Vector2(0, -530), () => { });
        c.close = ShellUI.CloseBtn(panel, "CloseButton", new Vector2(110, 110), new Vector2(370, 530), () => { });
        foreach (var b in new[] { c.buy, c.ad, c.find, c.close }) b.onClick.RemoveAllListeners();
        content.SetActive(false);
        Inst = c;
        return c;
    }
}
