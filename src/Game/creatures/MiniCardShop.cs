/*
 * Sells the elements an egg still lacks, and shows the wait of an egg that is not ready to open.
 * The shop is built hidden, then `Init` hands it an egg and rebuilds its rows from the egg's needs
 * and the stored element counts. A purchase, whether from a borrowed shop entry or a plain row,
 * comes back through `onButtonClicked`, which refreshes the card screen and rebuilds the rows. The
 * popup only reads the egg's remaining time when shown. Both register with `GlobalUICanvas` under
 * their own panel id on showing and must be closed through `OnClose` to release it.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Creatures;

/// <summary>The element shop for one egg: an entry for each element the egg needs.</summary>
public sealed class MiniCardShop : Component
{
    public const string PANEL_ID = "minicardshop";
    public const string CONTEXT = "card_screen";
    /// <summary>
    /// Distance between row centres. A plain entry is 18 units shorter (240), which leaves the gap
    /// between rows.
    /// </summary>
    public const float ENTRY_HEIGHT = 258f;

    public DisplayObject? Content;
    public Egg? _egg;
    public readonly List<string> entryIds = new();
    /// <summary>
    /// Runs parallel to `entryIds`: each added entry puts one item in both. Layout uses this list
    /// and not the children of `Content`, because destroyed rows linger there until the frame ends.
    /// </summary>
    private readonly List<DisplayObject> _entries = new();

    public static MiniCardShop Create(DisplayObject a_canvas)
    {
        var root = ShellUI.Full(a_canvas, "MiniCardShop");
        ShellUI.Img(root, ShellUI.DIM);
        var panel = ShellUI.Panel(root, new Vector2(720, 1000));
        var shop = root.AddComponent<MiniCardShop>();
        ShellUI.Label(panel, "Title", Translations.translate("element_shop_title"), 52, ShellUI.INK, new Vector2(600, 80), new Vector2(0, 430), TextAnchor.MiddleCenter, true);
        var list = ShellUI.Box(panel, "Content", new Vector2(660, ENTRY_HEIGHT * 3), new Vector2(0, 20));
        shop.Content = list;
        ShellUI.Btn(panel, "Close", Translations.translate("button_close"), new Vector2(260, 90), new Vector2(0, -430), shop.OnClose);
        root.SetActive(false);
        return shop;
    }

    public bool IsShown => displayObject.activeSelf;

    /// <summary>
    /// The egg must be set before the rebuild, which returns early without one.
    /// </summary>
    public void Init(Egg a_egg)
    {
        _egg = a_egg;
        displayObject.SetActive(true);
        displayObject.SetAsLastSibling();
        reloadShopEntries();
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
    }

    public void reloadShopEntries()
    {
        if (Content == null || _egg == null) return;
        // the old entries go at the end of the frame (one of them may be the button being tapped)
        Content.DestroyChildren();
        entryIds.Clear();
        _entries.Clear();
        // The index `e` addresses both the egg's needs and `Storage.ELEMENT_IDS`, so the two must
        // keep the same element order. A level 3 egg needs two of its own element and one drawn at
        // random, giving one or two rows.
        for (int e = 0; e < Egg.ELEMENT_COUNT; e++)
        {
            int need = _egg.Needed(e);
            if (need <= 0) continue;
            var id = Storage.ELEMENT_IDS[e];
            addShopEntry(id, need, Storage.CountElement(id) >= need);
        }
        var rt = RectTransform.Of(Content);
        // Keeps the height of one row even when the egg needs nothing.
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, ENTRY_HEIGHT * Math.Max(1, entryIds.Count));
        // Centres the rows around the middle, first on top: three sit at 258, 0 and -258, two at
        // 129 and -129.
        for (int i = 0; i < _entries.Count; i++)
            RectTransform.Of(_entries[i]).anchoredPosition = new Vector2(0, ((_entries.Count - 1) / 2f - i) * ENTRY_HEIGHT);
    }

    /// <summary>
    /// Adds the row without a final position; `reloadShopEntries` places all rows once their number
    /// is known.
    /// </summary>
    public void addShopEntry(string a_id, int a_elementsNeeded, bool a_hasEnoughElements)
    {
        if (Content == null) return;
        entryIds.Add(a_id);
        var borrowed = CreatureNeeds.ShopEntries.Entry(Content, a_id, CONTEXT, onButtonClicked);
        if (borrowed != null)
        {
            _entries.Add(borrowed);
            // The children are looked up by name, and an entry lacking one is left as it came.
            if (a_hasEnoughElements) borrowed.Find("BuyButton")?.SetActive(false);
            var description = borrowed.Find("Description")?.GetComponent<Text>();
            if (description != null && !a_hasEnoughElements)
                description.text += "\n\n<color=red>Elements needed for Egg: " + a_elementsNeeded.ToString(CultureInfo.InvariantCulture) + "</color>";
            return;
        }
        PlainEntry(a_id, a_elementsNeeded, a_hasEnoughElements);
    }

    /// <summary>Our own entry while the shop lends none: the element, what the egg needs, a buy button.</summary>
    private void PlainEntry(string a_id, int a_need, bool a_enough)
    {
        var skin = PortalArt.Skin;
        var item = ItemsAndCollections.getItem(a_id);
        // Drops the first eight characters without checking them, so "element_fire" becomes
        // "fire", which picks the icon and the fallback title.
        var element = a_id["element_".Length..];
        var entry = ShellUI.Box(Content!, a_id, new Vector2(640, ENTRY_HEIGHT - 18), Vector2.Zero);
        _entries.Add(entry);
        ShellUI.Img(entry, Color.white, skin["panel_inset"], false);
        ShellUI.Img(ShellUI.Box(entry, "Icon", new Vector2(130, 130), new Vector2(-230, 10)), Color.white, skin["icon_" + element], false).preserveAspect = true;
        ShellUI.Label(entry, "Title", item?.name ?? Translations.translate("element_" + element), 40, ShellUI.INK, new Vector2(380, 56), new Vector2(50, 60), TextAnchor.MiddleLeft, true);
        // The clamp affects only the displayed count; `a_enough` was decided from the stored one.
        int have = Math.Max(0, Storage.CountElement(a_id));
        var text = have.ToString(CultureInfo.InvariantCulture) + " / " + a_need.ToString(CultureInfo.InvariantCulture);
        var description = ShellUI.Label(entry, "Description", (a_enough ? "" : "Elements needed for Egg: ") + text, 30,
            a_enough ? ShellUI.INK : new Color(0.8f, 0.15f, 0.1f), new Vector2(380, 48), new Vector2(50, 4), TextAnchor.MiddleLeft, false);
        description.resizeTextForBestFit = true;
        // An item that is unknown or has no price gets no buy button.
        int price = item?.price ?? 0;
        if (!a_enough && price > 0)
        {
            var buy = ShellUI.Btn(entry, "BuyButton", price.ToString(CultureInfo.InvariantCulture), new Vector2(220, 76), new Vector2(160, -68), () => BuyElement(a_id, price), skin["button_gold"], 34);
            ShellUI.Img(ShellUI.Box(buy.displayObject, "Coin", new Vector2(40, 40), new Vector2(-70, 0)), Color.white, skin["icon_coin"], false).preserveAspect = true;
            buy.interactable = Storage.Coins >= price;
        }
    }

    /// <summary>
    /// Checks the coins again, since the button's state dates from when its row was built. Saving
    /// follows both changes, so the payment and the element are stored together.
    /// </summary>
    private void BuyElement(string a_id, int a_price)
    {
        if (Storage.Coins < a_price) return;
        SoundController.playSound("coin");
        Storage.Coins -= a_price;
        Storage.AddElement(a_id, 1);
        Storage.saveInventory();
        onButtonClicked();
    }

    /// <summary>
    /// Also handed to borrowed entries as their callback, so it must work for use as well as
    /// purchase.
    /// </summary>
    public void onButtonClicked()
    {
        CardScreen.Inst?.updateHatcherCards();
        reloadShopEntries();
    }

    public void OnClose()
    {
        SoundController.playSound("click");
        displayObject.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }
}

/// <summary>Tells the player an egg is still hatching.</summary>
public sealed class HatchNotYetReadyPopup : Component
{
    public const string PANEL_ID = "hatchnotready";

    private static HatchNotYetReadyPopup? _instance;
    /// <summary>
    /// Yields null as soon as the popup is destroyed, even if the field still holds it.
    /// </summary>
    public static HatchNotYetReadyPopup? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public Egg? _egg;
    public Text? TimeLabel;

    public static HatchNotYetReadyPopup Create(DisplayObject a_canvas)
    {
        var root = ShellUI.Full(a_canvas, "HatchNotYetReadyPopup");
        ShellUI.Img(root, ShellUI.DIM);
        var panel = ShellUI.Panel(root, new Vector2(640, 460));
        var p = root.AddComponent<HatchNotYetReadyPopup>();
        ShellUI.Label(panel, "Text", Translations.translate("card_message_speed"), 40, ShellUI.INK, new Vector2(560, 120), new Vector2(0, 110));
        p.TimeLabel = ShellUI.Label(panel, "Time", "", 56, ShellUI.INK, new Vector2(400, 80), new Vector2(0, 0), TextAnchor.MiddleCenter, true);
        ShellUI.Btn(panel, "Close", "OK", new Vector2(240, 90), new Vector2(0, -150), p.OnClose);
        root.SetActive(false);
        Inst = p;
        return p;
    }

    protected override void Awake() => Inst = this;
    /// <summary>
    /// Clears the reference only if it is still this popup, so a newer one stays registered.
    /// </summary>
    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    /// <summary>
    /// The time is read once, here. A level 3 egg takes 90 minutes, so 20 minutes in it shows
    /// "01:10:00"; with no time left the label is blank.
    /// </summary>
    public void Show(Egg a_egg)
    {
        _egg = a_egg;
        if (TimeLabel != null) TimeLabel.text = a_egg.TimeLeft ?? "";
        displayObject.SetActive(true);
        displayObject.SetAsLastSibling();
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
    }

    public void OnClose()
    {
        SoundController.playSound("click");
        displayObject.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }
}
