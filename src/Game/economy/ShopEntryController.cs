/*
 * Draws one offered item from the player's current state and runs its buy and use buttons.
 * UseActionFor and BuyActionFor work out what each button may do; reload stores their answers and
 * sets texts, colours and visibility to match. A tap asks the same functions again before it acts,
 * so a stale entry redraws instead of charging or using. Create builds the parts with blank texts,
 * and Init must follow, because without an item reload and both click handlers return at once.
 * Paying, ads, rewards and stored state are reached through Buying, AdHandler, ItemNeeds.Rewards
 * and Storage.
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
/// One item offered in a list: its picture, name, description, count and price, with a buy button
/// (coins, an ad, or the way to more coins) and a use button. The shop, the energy screen and the
/// creature card shop build their lists from these, each with its own screen name.
/// </summary>
public sealed class ShopEntryController : Component
{
    /// <summary>
    /// UseActionFor answers with none or use; the other values, and none as well, come from
    /// BuyActionFor. A new value needs a case in both reload and onClickBuy.
    /// </summary>
    public enum ButtonAction { none = 0, buy = 1, use = 2, ad = 3, getcoins = 5, buy_as_reward = 7 }

    /// <summary>
    /// The energy screen and mini coin shop names change behaviour as well as labelling the
    /// tracking event: the first hides buying for owned items and uses a purchase at once, the
    /// second replaces the redraw after an ad with the buy callback.
    /// </summary>
    public const string SCREEN_SHOP = "shop";
    public const string SCREEN_ENERGY = "energy_screen";
    public const string SCREEN_MINI_COIN_SHOP = "mini_coin_shop";
    public const string AD_FROM = "shop";
    public const float HEIGHT = 210f;
    public const float SMALL_HEIGHT = 130f;

    public Text? item_name, description, price, counter;
    public Image? image;
    public DisplayObject? coin, ad_icon, useHolder;
    public Button? buyButton, useButton;

    /// <summary>
    /// Null until Init; reload and the click handlers do nothing while it is.
    /// </summary>
    public CollectionItem? _item;
    public string _screen = SCREEN_SHOP;
    public Action? _useButtonCallback, _buyButtonCallback;
    /// <summary>
    /// The actions as last drawn. onClickBuy compares the buy action with a fresh one, so it must
    /// stay in step with what the button shows.
    /// </summary>
    public ButtonAction _buyButtonAction, _useButtonAction;
    /// <summary>
    /// True for an egg while no hatch slot is free. It hides the buy button whatever action was
    /// chosen.
    /// </summary>
    public bool max_items_reached;
    /// <summary>
    /// reload runs many times on the same buttons; this keeps a tap from being heard once per
    /// redraw.
    /// </summary>
    private bool _bound;
    private string _extraDescription = "";

    public CollectionItem? Item => _item;

    /// <summary>What the use button does for this item now.</summary>
    public static ButtonAction UseActionFor(CollectionItem a_item)
    {
        switch (a_item.type)
        {
            case ItemType.ring:
            case ItemType.currency:
            case ItemType.element:
            case ItemType.egg:
                return ButtonAction.none;
            case ItemType.missionitem:
                // Mission items have a count of their own and are usable only while the mission on
                // the map needs them, so the general inventory checks below do not apply to them.
                return a_item.MissionInventoryCount > 0 && EconomyNeeds.World.MissionOnMapNeeds(a_item.id) ? ButtonAction.use : ButtonAction.none;
        }
        // Order matters little for the result but each test is a veto: an owned potion that cannot
        // be added now, or energy at a full store, still gives none.
        if (a_item.InventoryCount <= 0) return ButtonAction.none;
        if (a_item.type == ItemType.potion && !Storage.canAddPotion(a_item.id)) return ButtonAction.none;
        if (a_item.type == ItemType.energy && Storage.IsEnergyFull) return ButtonAction.none;
        // only what has an effect can be used: anything else would vanish for nothing
        return HasUseEffect(a_item) ? ButtonAction.use : ButtonAction.none;
    }

    /// <summary>The items whose use does something.</summary>
    public static bool HasUseEffect(CollectionItem a_item) =>
        a_item.type == ItemType.missionitem || a_item.id is "energy_50" or "energy_100" or "potion_energy" or "potion_luck" or "potion_coins";

    /// <summary>What the buy button does for this item now, in this screen.</summary>
    public static ButtonAction BuyActionFor(CollectionItem a_item, string a_screen)
    {
        if (a_item.type == ItemType.missionitem) return ButtonAction.none;
        // Tested before coins, so an item offered for an ad never becomes a coin purchase here.
        if (Buying.IsForAd(a_item)) return ButtonAction.ad;
        if (!Buying.IsForCoins(a_item)) return ButtonAction.none;
        // Each later line may override the one before. A rune_stone the player can pay for gives
        // buy_as_reward; one that costs too much gives getcoins.
        var action = a_item.id == "rune_stone" ? ButtonAction.buy_as_reward : ButtonAction.buy;
        if (!Buying.CanAfford(a_item)) action = ButtonAction.getcoins;
        // Last, so it wins over getcoins too: on the energy screen a player who owns one energy_50
        // sees no buy button, whether or not another is affordable. The owned one is to be used
        // first.
        if (a_screen == SCREEN_ENERGY && a_item.InventoryCount > 0) action = ButtonAction.none;
        return action;
    }

    /// <summary>An entry that has nothing to offer this player any more.</summary>
    public static bool IsObsolete(CollectionItem a_item) =>
        (a_item.id == "unlimited_energy" && Storage.HasUnlimitedEnergy)
        || (a_item.id == "no_ads" && Storage.HasNoAds)
        || (a_item.id == "rune_stone" && Storage.areAllPortalsUnlocked(-1));

    /// <summary>Sets the entry up; false (and the entry gone) when it has nothing to offer.</summary>
    public bool Init(CollectionItem a_item, string a_screen, Action? a_useButtonCallback, Action? a_buyButtonCallback)
    {
        // Kept before the obsolete test, so the fields are set even when Init returns false.
        // Callers have to look at the result, since the display object has then been destroyed.
        _item = a_item;
        _screen = a_screen;
        _useButtonCallback = a_useButtonCallback;
        _buyButtonCallback = a_buyButtonCallback;
        if (IsObsolete(a_item))
        {
            DisplayObject.Destroy(displayObject);
            return false;
        }
        reload();
        return true;
    }

    /// <summary>
    /// Replaces any text given earlier rather than adding to it: after two calls only the second
    /// text follows the item's description. It survives later redraws because reload joins it on
    /// each time.
    /// </summary>
    public void AppendDescription(string a_text)
    {
        _extraDescription = a_text;
        reload();
    }

    /// <summary>Draws the entry again from the player state.</summary>
    public void reload()
    {
        var item = _item;
        // Ad and coin shop callbacks can come back after the list was torn down, so a destroyed
        // entry is left alone.
        if (item == null || destroyed) return;
        max_items_reached = item.type == ItemType.egg && !EconomyNeeds.World.FreeHatchSlot;
        _useButtonAction = UseActionFor(item);
        _buyButtonAction = BuyActionFor(item, _screen);

        bool mission = item.type == ItemType.missionitem;
        // The use button sits inside this holder, so switching the holder hides the button with
        // it.
        if (useHolder != null) useHolder.SetActive(_useButtonAction == ButtonAction.use && item.type is not (ItemType.element or ItemType.egg));
        if (useButton != null) useButton.ButtonLabel().text = ShellText.Get("item_detail_screen_use", "Use");

        if (item_name != null) item_name.text = item.name;
        if (description != null)
        {
            // A currency item is described by the label of its reward; a reward without a label
            // leaves the text empty.
            var text = item.type == ItemType.currency ? RewardParser.GetLabelForReward(item.reward) ?? "" : item.description;
            description.text = _extraDescription.Length > 0 ? text + " " + _extraDescription : text;
        }
        if (image != null)
        {
            image.sprite = ItemsInAtlas.Inst?.getItemSprite(item.id, false);
            image.preserveAspect = true;
        }

        int count = mission ? item.MissionInventoryCount : item.InventoryCount;
        // The label's parent is the plate behind it, so both vanish together at a count of zero.
        // Mission items never show the plate, whatever their count.
        if (counter != null)
        {
            (counter.displayObject.parent ?? counter.displayObject).SetActive(count > 0 && !mission);
            counter.text = count.ToString(CultureInfo.InvariantCulture) + "x";
            // An item changed just now makes its count pop from double size back to normal.
            if (ShopController.ItemsRecentlyChanged.Contains(item.id))
            {
                // The mark is used up here, so the pop plays on one redraw and not on the
                // following ones. RemoveAll is needed because the same id can be added more than
                // once.
                ShopController.ItemsRecentlyChanged.RemoveAll(i => i == item.id);
                var c = counter.displayObject;
                c.localScale = new Vector3(2, 2, 1);
                Tween.Scale(c, 1f, 0.5f).SetUpdate(true);
            }
        }
        if (price != null)
        {
            price.text = Buying.PriceText(item, false);
            // Undoes the PRICE_SHORT colour an earlier draw may have left when coins were short or
            // no ad was ready.
            price.color = Color.white;
        }
        // Coin, ad icon and buy button go back to their defaults first, since the same objects are
        // redrawn in place. The cases below then change just what differs.
        coin?.SetActive(true);
        ad_icon?.SetActive(false);

        var buyObj = buyButton?.displayObject;
        buyObj?.SetActive(true);
        switch (_buyButtonAction)
        {
            case ButtonAction.none:
                buyObj?.SetActive(false);
                PriceBox(Buying.IsForCoins(item) && _screen != SCREEN_ENERGY);
                break;
            case ButtonAction.buy:
            case ButtonAction.buy_as_reward:
                SetBuyCaption("item_detail_screen_buy", "Buy");
                PriceBox(true);
                break;
            case ButtonAction.ad:
                coin?.SetActive(false);
                SetBuyCaption("item_detail_screen_ad", "Watch");
                ad_icon?.SetActive(true);
                PriceBox(true);
                // Readiness is read once per draw. Without an ad the button is hidden and the
                // price box says so, and that stays until something calls reload again.
                bool ready = AdHandler.IsRewardedAdReady();
                if (price != null)
                {
                    price.text = ShellText.Get(ready ? "energy_screen_quickcharge_free" : "energy_screen_quickcharge_unavailable", ready ? "Free" : "Unavailable");
                    price.color = ready ? Color.white : ItemDetail.PRICE_SHORT;
                }
                buyObj?.SetActive(ready);
                break;
            case ButtonAction.getcoins:
                SetBuyCaption("item_detail_screen_get_coins", "Get coins");
                PriceBox(true);
                // The price keeps its amount but takes the short colour, while the button stays
                // active and leads to the coin shop.
                if (price != null) price.color = ItemDetail.PRICE_SHORT;
                break;
        }
        // Comes after the switch so that it overrides it: a mission item shows neither price nor
        // buy button.
        if (mission)
        {
            buyObj?.SetActive(false);
            coin?.SetActive(false);
            PriceBox(false);
        }
        // Also after the switch. The price box is left as it was, so an egg without a free slot
        // still shows its price.
        if (max_items_reached) buyObj?.SetActive(false);

        // Bound at the first draw; Create has removed the listeners the buttons were built with,
        // so these are the ones that answer.
        if (!_bound)
        {
            _bound = true;
            buyButton?.onClick.AddListener(onClickBuy);
            useButton?.onClick.AddListener(onClickUse);
        }
    }

    /// <summary>
    /// Relies on the price label being a direct child of its box, as Create builds it. Switching
    /// the box takes the coin with it.
    /// </summary>
    private void PriceBox(bool a_shown) => (price?.displayObject.parent)?.SetActive(a_shown);

    private void SetBuyCaption(string a_id, string a_english)
    {
        if (buyButton != null) buyButton.ButtonLabel().text = ShellText.Get(a_id, a_english);
    }

    /// <summary>A copy of the entry's picture, where it stands, to fly to where the item goes.</summary>
    private DisplayObject? PictureCopy()
    {
        // Callers pass the null on, so a reward or potion is still handled when there is no
        // picture to fly.
        if (image == null || image.sprite == null) return null;
        var src = image.displayObject;
        var canvasRoot = Canvas.Of(src)?.displayObject ?? src.parent ?? src;
        // Made under the picture's own parent first, so the copied size and position mean the same
        // there, and only then moved to the canvas. Out of the list, it no longer depends on this
        // entry staying alive. No reference is kept here; whoever receives the copy has to deal
        // with it.
        var copy = new DisplayObject("ShopItemCopy", src.parent);
        var rt = RectTransform.Of(copy);
        var from = RectTransform.Of(src);
        rt.anchor = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = from.sizeDelta;
        rt.anchoredPosition = from.anchoredPosition;
        ShellUI.Img(copy, Color.white, image.sprite, false).preserveAspect = true;
        copy.SetParent(canvasRoot, true);
        return copy;
    }

    public void onClickBuy()
    {
        var item = _item;
        if (item == null || destroyed) return;
        // the action is read again now: coins may have changed since the entry was drawn
        var action = BuyActionFor(item, _screen);
        // A changed action costs the player nothing but a tap. If the entry was drawn as buy and
        // the coins were then spent elsewhere, the fresh action is getcoins: this tap redraws, and
        // the next one opens the coin shop.
        if (action != _buyButtonAction) { reload(); return; }
        switch (action)
        {
            case ButtonAction.getcoins:
                // The callback refreshes the world first, then this entry if it still exists, then
                // the shop, so that all of them show the new coin total.
                MiniCoinShop.Show(() =>
                {
                    EconomyNeeds.World.RefreshAfterCoinShop();
                    if (!destroyed) reload();
                    ShopController.Inst?.ReloadIfOpen();
                });
                break;
            case ButtonAction.buy:
            case ButtonAction.buy_as_reward:
                // Nothing has been given yet at this point. A failed payment redraws and leaves
                // without reward, tracking event or callback.
                if (!Buying.TryPay(item, out _)) { reload(); return; }
                var reward = RewardParser.makeItemReward(item.id);
                if (action == ButtonAction.buy_as_reward)
                {
                    // The shop is closed before the reward screen starts, and the entry is not
                    // redrawn afterwards. Without a reward screen the reward is processed
                    // directly, so the paid item still arrives.
                    ShopController.Inst?.Close(false);
                    // the stone arrives when the reward screen closes
                    if (RewardScreen.Inst is { destroyed: false } screen) screen.Init(reward, RewardScreen.RewardSource.shop, 0f, null);
                    else ItemNeeds.Rewards.Process(reward, null);
                }
                else if (_screen == SCREEN_ENERGY)
                {
                    // The reward has to be processed before UseNow, which gives up at an inventory
                    // count of zero. No picture is passed here because UseNow sends its own.
                    ItemNeeds.Rewards.Process(reward, null);
                    UseNow(item);
                }
                else
                {
                    ItemNeeds.Rewards.Process(reward, PictureCopy());
                    reload();
                }
                // Reached after a successful payment only; items got by watching an ad are not
                // recorded by this event.
                Track.Event("buy_item", new Dictionary<string, string>
                {
                    ["from"] = _screen,
                    ["land"] = Storage.CurrentLand.ToString(CultureInfo.InvariantCulture),
                    ["type"] = item.type.ToString(),
                    ["item"] = item.id,
                });
                break;
            case ButtonAction.ad:
                var id = item.id;
                // The first callback pays the reward; the other two just redraw. The item is
                // captured, so the reward belongs to the entry that was tapped. This case returns
                // early, which keeps the buy callback below from running before the ad has ended.
                AdHandler.ShowRewardedAd(AD_FROM, AdHandler.REWARDED_PLACEMENT, () =>
                {
                    if (item.reward.Length > 0) ItemNeeds.Rewards.Process(item.reward, PictureCopy());
                    // In the mini coin shop the owner is told instead of the entry being redrawn;
                    // elsewhere the buy callback is not called for an ad.
                    if (_screen == SCREEN_MINI_COIN_SHOP) _buyButtonCallback?.Invoke();
                    else if (!destroyed) reload();
                }, Redraw, Redraw, new KeyValuePair<string, string>("item", id));
                return;
            default:
                return;
        }
        // Runs after a completed purchase and also after the coin shop was asked to show, so a
        // callback must not take it as proof of a sale.
        _buyButtonCallback?.Invoke();
    }

    private void Redraw() { if (!destroyed) reload(); }

    public void onClickUse()
    {
        var item = _item;
        if (item == null || destroyed) return;
        if (UseActionFor(item) != ButtonAction.use) { reload(); return; }
        UseNow(item);
    }

    private void UseNow(CollectionItem a_item)
    {
        if (a_item.type == ItemType.missionitem)
        {
            // A mission item is not taken from the inventory here: the shop closes, the mission is
            // shown and the callback runs, without redraw or tracking event.
            ShopController.Inst?.Close(false);
            EconomyNeeds.World.ShowMissionFor(a_item.id);
            _useButtonCallback?.Invoke();
            return;
        }
        // Checked again because onClickBuy comes here straight after a purchase, without asking
        // UseActionFor.
        if (!HasUseEffect(a_item) || a_item.InventoryCount <= 0) { reload(); return; }
        if (a_item.type == ItemType.potion && !Storage.canAddPotion(a_item.id)) { reload(); return; }
        switch (a_item.id)
        {
            case "energy_50":
            case "energy_100":
                ItemNeeds.Rewards.Process(RewardParser.makeEnergyReward(a_item.id == "energy_50" ? 50 : 100), PictureCopy());
                break;
            default:
                // HasUseEffect has let through just the three potion ids by now. With a
                // PotionsController the potion and its picture go there; otherwise it is stored as
                // active with its duration, so it works without that display.
                if (PotionsController.Inst != null) PotionsController.Inst.addItem(a_item, PictureCopy());
                else Storage.addActivePotion(new Potion(a_item.id, PotionRules.DurationFor(a_item)));
                // Has to be added before the reload below, which looks for this mark to make the
                // count pop.
                ShopController.ItemsRecentlyChanged.Add(a_item.id);
                if (a_item.id == "potion_coins") EconomyNeeds.World.AddCoinsAgain();
                break;
        }
        // Removed after the effect has been applied and before the redraw, so the new count is
        // drawn. Using the last one takes it from 1 to 0 and hides both the plate and the use
        // button.
        Storage.RemoveInventoryItem(a_item.id, false);
        if (!destroyed) reload();
        Track.Event("use_item", new Dictionary<string, string> { ["type"] = a_item.type.ToString(), ["item"] = a_item.id });
        _useButtonCallback?.Invoke();
    }

    public void FlashItem()
    {
        if (image == null) return;
        var o = image.displayObject;
        // Sixteen passes of 0.3 s make about 4.8 s, and an even number of them ends at the
        // starting size.
        Tween.Scale(o, 1.2f, 0.3f).SetLoops(16, LoopType.Yoyo).SetUpdate(true);
    }

    // ---------------- building ----------------

    /// <summary>Builds an entry under a list, as wide as the list.</summary>
    public static ShopEntryController Create(DisplayObject a_parent, float a_width, float a_height)
    {
        var skin = PortalArt.Skin;
        var root = ShellUI.Box(a_parent, "ShopEntry", new Vector2(a_width, a_height), Vector2.Zero);
        root.AddComponent<LayoutElement>().preferredHeight = a_height;
        ShellUI.Img(root, Color.white, skin["panel_inset"], false).type = ImageType.Sliced;
        var c = root.AddComponent<ShopEntryController>();
        float h = a_height, w = a_width;
        // Positions are measured from the centre of the entry. At 1000 by 210 the picture is 180
        // wide and spans x -480 to -300.
        float pic = h - 30;
        var picture = ShellUI.Box(root, "Image", new Vector2(pic, pic), new Vector2(-w / 2 + 20 + pic / 2, 0));
        c.image = ShellUI.Img(picture, Color.white, null, false);
        // Overlaps the lower right corner of the picture: at 1000 by 210 its centre lies at (-330,
        // -63).
        var countPlate = ShellUI.Box(root, "CounterPlate", new Vector2(110, h * 0.28f), new Vector2(-w / 2 + 20 + pic - 30, -h / 2 + h * 0.2f));
        ShellUI.Img(countPlate, Color.white, ShellUI.GlassSprite, false);
        c.counter = ShellUI.Label(countPlate, "Counter", "", h * 0.2f, Color.white, new Vector2(100, h * 0.26f), Vector2.Zero, TextAnchor.MiddleCenter, true);
        // The 380 taken off leaves room for the right column and the gaps. At 1000 by 210 the
        // texts run from x -280 to 160, and the 300 wide price box starts at 180.
        float textLeft = -w / 2 + 40 + pic, textWidth = w - pic - 380;
        c.item_name = ShellUI.Label(root, "Name", "", h * 0.24f, ShellUI.INK, new Vector2(textWidth, h * 0.34f), new Vector2(textLeft + textWidth / 2, h * 0.22f), TextAnchor.MiddleLeft, true);
        c.description = ShellUI.Label(root, "Description", "", h * 0.15f, ShellUI.INK, new Vector2(textWidth, h * 0.5f), new Vector2(textLeft + textWidth / 2, -h * 0.16f), TextAnchor.UpperLeft);
        // Price, buy and use are stacked in this column with heights and offsets as fractions of
        // h, so they keep apart at any height. At 210 they cover about 31 to 95, -36 to 27 and -97
        // to -42.
        float right = w / 2 - 170;
        var priceBox = ShellUI.Box(root, "PriceBox", new Vector2(300, h * 0.3f), new Vector2(right, h * 0.3f));
        ShellUI.Img(priceBox, Color.white, ShellUI.GlassSprite, false);
        c.coin = ShellUI.Box(priceBox, "Coin", new Vector2(h * 0.3f, h * 0.3f), new Vector2(-110, 0));
        ShellUI.Img(c.coin, Color.white, skin["icon_coin"], false).preserveAspect = true;
        c.price = ShellUI.Label(priceBox, "Price", "", h * 0.22f, Color.white, new Vector2(230, h * 0.34f), new Vector2(30, 0), TextAnchor.MiddleCenter, true);
        c.buyButton = ShellUI.Btn(root, "BuyButton", "", new Vector2(280, h * 0.3f), new Vector2(right, -h * 0.02f), () => { }, null, h * 0.17f);
        // The button is built with an empty handler; reload adds the real one at the first draw.
        c.buyButton.onClick.RemoveAllListeners();
        c.ad_icon = ShellUI.Box(c.buyButton.displayObject, "AdIcon", new Vector2(h * 0.26f, h * 0.26f), new Vector2(-110, 0));
        ShellUI.Img(c.ad_icon, Color.white, skin["icon_ad"], false).preserveAspect = true;
        c.useHolder = ShellUI.Box(root, "UseHolder", new Vector2(280, h * 0.26f), new Vector2(right, -h * 0.33f));
        c.useButton = ShellUI.Btn(c.useHolder, "UseButton", "", new Vector2(280, h * 0.26f), Vector2.Zero, () => { }, null, h * 0.15f);
        c.useButton.onClick.RemoveAllListeners();
        return c;
    }
}
