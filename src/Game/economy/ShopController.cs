/*
 * Runs the shop sheet: opening and closing it over the map, choosing a tab and listing that tab's
 * items. Create builds the objects; Init, called from Start, works out the slide heights, drops
 * the resources tab when creature cards are locked, selects the first tab, then opens on AutoOpen
 * or hides the sheet. A tab click reaches setSubShop, which hands the tab's kinds to
 * SubShopController, whose Reload replaces the entries with new ones made from ListedItems.
 * isPanelOpen decides what Open and Close do, so both change it before the slide starts.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// The shop: a panel that slides up over the map, with tabs that group the catalogue by kind. Each
/// tab lists what the player owns of its kinds and what can be bought.
/// </summary>
public sealed class ShopController : Component
{
    public const string PANEL_ID = "shop";
    public const string COIN_SHOP_PANEL_ID = "minicoinshop";
    public const float SLIDE_SECONDS = 0.5f;
    public const string RESOURCES_TAB = "tab_resources";

    private static ShopController? _instance;
    /// <summary>
    /// Reads as null once the shop is destroyed, so callers need only a null check.
    /// </summary>
    public static ShopController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    /// <summary>An item kind's name: the next map start opens the shop on it.</summary>
    public static string AutoOpen = "";
    /// <summary>Items whose counter pops the next time their entry is drawn.</summary>
    public static List<string> ItemsRecentlyChanged => _recentlyChanged;
    private static readonly List<string> _recentlyChanged = new();

    // set up by the builder
    public SubShopController? shop;
    public List<ShopButtonController> Buttons = new();
    public DisplayObject? background, EggImage, EasterEgg;
    public Text? Description;

    /// <summary>
    /// Starts true and is cleared by Init, which has to do so before calling Open: with the flag
    /// set, Open would merely switch tabs.
    /// </summary>
    public bool isPanelOpen = true;
    public float _openY, _closeY;
    private ShopButtonController? _selected;
    /// <summary>
    /// True while OnOtherPanel is subscribed, so that it is added once and removed once however
    /// often the shop opens and closes.
    /// </summary>
    private bool _listening;

    public bool IsPanelOpen => isPanelOpen;

    protected override void Awake() => Inst = this;

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        if (_instance == this) Inst = null;
        // The event and the back-button callback are static and outlive the shop; left in place,
        // they would call into a destroyed object.
        StopListening();
        SoftKeys.RemoveBackButtonCallback(CloseByKey);
    }

    private RectTransform Rect => RectTransform.Of(displayObject);

    public void Init()
    {
        Inst = this;
        var canvas = Canvas.Of(displayObject);
        float height = Rect.sizeDelta.Y;
        _openY = 0f;
        // The sheet's pivot is on its bottom edge, so moving it down by its own height hides it: 0
        // when open, -1500 when closed for a sheet 1500 high.
        _closeY = -height;
        if (EconomyNeeds.World.CreatureCardsLocked)
        {
            // ToList takes a copy, because the loop removes from the list it is filtering. The
            // remaining tabs are then spread out again to close the gap.
            foreach (var b in Buttons.Where(b => b.name == RESOURCES_TAB).ToList()) { Buttons.Remove(b); DisplayObject.Destroy(b.displayObject); }
            LayOutTabs();
        }
        // Comes after the removal, so the first tab is one that still exists.
        if (Buttons.Count > 0) setSubShop(Buttons[0].itemTypes);
        EasterEgg?.SetActive(ReleaseConfig.IsEasterRelease);
        _ = canvas;
        if (AutoOpen.Length > 0)
        {
            // The request is copied and emptied before it is served, so it opens the shop for one
            // start and not for later ones.
            var kind = AutoOpen;
            AutoOpen = "";
            isPanelOpen = false;
            Open(kind);
        }
        else
        {
            // closed from the start: nothing was open, so no panel is reported closed
            isPanelOpen = false;
            Slide(_closeY, true);
            displayObject.SetActive(false);
        }
    }

    /// <summary>Opens on a kind's tab; with the shop open, a kind switches tabs and an empty one closes it.</summary>
    public void Open(string a_type)
    {
        if (isPanelOpen)
        {
            if (a_type.Length > 0) setSubShop(a_type);
            else Close(false);
            return;
        }
        SoftKeys.BackButtonCallback = CloseByKey;
        // The tab is chosen before the sheet is shown. With an empty kind the last tab stays
        // selected.
        if (a_type.Length > 0) setSubShop(a_type);
        isPanelOpen = true;
        displayObject.SetActive(true);
        // Needed for the empty kind, where no tab was set and the list would still show the counts
        // from its last drawing.
        shop?.Reload();
        Slide(_openY, false);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        if (!_listening) { GlobalUICanvas.onPanelOpened += OnOtherPanel; _listening = true; }
        TutorialPopup.show("tutorial_first_inventory", null, true);
    }

    private void CloseByKey() => Close(false);

    public void Close(bool a_force)
    {
        // A second close does nothing, so the panel is reported closed and the slide started once
        // for each opening.
        if (!isPanelOpen) return;
        isPanelOpen = false;
        SoftKeys.RemoveBackButtonCallback(CloseByKey);
        if (a_force)
        {
            Slide(_closeY, true);
            displayObject.SetActive(false);
        }
        else
        {
            Slide(_closeY, false);
            // Hiding waits as long as the slide lasts. The player may reopen the shop within that
            // half second, so isPanelOpen is checked again; without the check the late call would
            // hide an open shop.
            DelayedCall.Run(SLIDE_SECONDS, () => { if (!destroyed && !isPanelOpen) displayObject.SetActive(false); }, true);
        }
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        StopListening();
    }

    public void Toggle(bool a_force)
    {
        // The empty kind reopens the shop on the tab it was last on.
        if (isPanelOpen) Close(a_force);
        else Open("");
    }

    private void StopListening()
    {
        if (_listening) GlobalUICanvas.onPanelOpened -= OnOtherPanel;
        _listening = false;
    }

    private void OnOtherPanel(string a_panel)
    {
        // its own tutorial and the popups it opens itself stand over it
        if (a_panel is PANEL_ID or COIN_SHOP_PANEL_ID or ItemDetail.PANEL_ID or TutorialPopup.PANEL_ID) return;
        Close(false);
    }

    private void Slide(float a_y, bool a_jump)
    {
        var rt = Rect;
        // Stops a slide still under way, such as a closing one when the shop is reopened, so that
        // the two don't both write the position.
        TweenManager.Kill(rt);
        if (a_jump) { rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, a_y); return; }
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(rt.anchoredPosition.X, a_y), SLIDE_SECONDS)
            .SetEase(Ease.InOutExpo).SetTarget(rt).SetUpdate(true);
    }

    // ---------------- tabs ----------------

    public void setSubShop(IReadOnlyList<ItemType> a_types)
    {
        if (shop == null) return;
        // Compared before the new kinds are stored. A change of first kind, as from energy to
        // ring, counts as another tab and scrolls to the top; choosing the same tab again keeps
        // the scroll position.
        bool firstChanged = shop.itemTypes.Count == 0 || a_types.Count == 0 || shop.itemTypes[0] != a_types[0];
        shop.itemTypes = a_types.ToList();
        shop.Reload();
        if (firstChanged) shop.ScrollToTop();
        // A tab matches when it has the same kinds in the same order. If none does, _selected is
        // null, the tabs are all drawn unselected and the description keeps its last text.
        _selected = Buttons.FirstOrDefault(b => b.itemTypes.SequenceEqual(a_types));
        if (Description != null && _selected != null)
        {
            // A text written for the current release wins; without one the plain key is used, and
            // an empty line if that has no text either.
            var key = _selected.Description_id + ReleaseConfig.ReleaseSuffix;
            Description.text = Translations.HasTranslationFor(key) ? Translations.translate(key) : ShellText.Get(_selected.Description_id, "");
        }
        foreach (var b in Buttons) b.SetSelected(b == _selected);
    }

    public void setSubShop(ItemType a_type)
    {
        // One kind brings up its whole tab: potion selects tab_energy and lists energy and
        // potions. A kind whose tab is gone, such as egg after the resources tab is removed,
        // changes nothing.
        var tab = Buttons.FirstOrDefault(b => b.itemTypes.Contains(a_type));
        if (tab != null) setSubShop(tab.itemTypes);
    }

    /// <summary>By a kind's name; an unknown name leaves the shop on its tab.</summary>
    public void setSubShop(string a_typeName)
    {
        // TryParse also accepts numbers in a string, even those that no kind has, so IsDefined
        // turns those away. Case matters in the name.
        if (Enum.TryParse<ItemType>(a_typeName, false, out var t) && Enum.IsDefined(t)) setSubShop(t);
        else Log.Warning("no shop tab for '" + a_typeName + "'");
    }

    public void onItemTypeClick(ShopButtonController a_tab)
    {
        SoundController.playSound("click");
        setSubShop(a_tab.itemTypes);
    }

    /// <summary>Pulses the pictures of the entries of a kind and scrolls the first of them to the top.</summary>
    public void Flash(string a_type)
    {
        if (shop == null) return;
        int first = -1;
        var entries = shop.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            // Only the entries of the current tab are searched, so the tab has to be set before
            // flashing a kind.
            if (entries[i].Item?.type.ToString() != a_type) continue;
            entries[i].FlashItem();
            if (first < 0) first = i;
        }
        if (first >= 0) shop.ScrollToEntry(first);
    }

    public void Reload() => shop?.Reload();

    public void ReloadIfOpen() { if (isPanelOpen) Reload(); }

    private void LayOutTabs()
    {
        // Create gives the sheet a width delta of 0, as its anchors stretch it, so 1080 is used.
        // With four tabs left the step is (1080 - 60) / 4 = 255, and the tabs stand at -382.5,
        // -127.5, 127.5 and 382.5.
        float width = Rect.sizeDelta.X > 0 ? Rect.sizeDelta.X : 1080f;
        float step = Math.Min(260f, (width - 60f) / Math.Max(1, Buttons.Count));
        for (int i = 0; i < Buttons.Count; i++)
            RectTransform.Of(Buttons[i].displayObject).anchoredPosition = new Vector2((i - (Buttons.Count - 1) / 2f) * step, RectTransform.Of(Buttons[i].displayObject).anchoredPosition.Y);
    }

    // ---------------- building ----------------

    /// <summary>The tabs: their kinds, in list order, and the key of their description.</summary>
    public static readonly (string name, string icon, string description, ItemType[] kinds)[] TABS =
    [
        ("tab_energy", "icon_energy", "shop_description_energy", [ItemType.energy, ItemType.potion]),
        ("tab_rings", "icon_key", "shop_description_rings", [ItemType.ring, ItemType.portal]),
        ("tab_currency", "icon_coin", "shop_description_currency", [ItemType.currency, ItemType.chest]),
        ("tab_items", "icon_scroll", "shop_description_items", [ItemType.missionitem]),
        (RESOURCES_TAB, "icon_egg", "shop_description_resources", [ItemType.element, ItemType.egg]),
    ];

    /// <summary>Builds the shop at the bottom of the map canvas, closed.</summary>
    public static ShopController Create(DisplayObject a_canvas)
    {
        var skin = PortalArt.Skin;
        var root = new DisplayObject("Shop", a_canvas);
        var rt = RectTransform.Of(root);
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0f);
        // The anchors span the bottom edge of the canvas, so a width of 0 here means the full
        // width. Init reads the height as the slide distance.
        rt.sizeDelta = new Vector2(0, 1500);
        rt.anchoredPosition = new Vector2(0, -1500);
        var c = root.AddComponent<ShopController>();
        // in a low window the whole sheet, tabs and close button included, shrinks to fit its height
        PanelFit.Include(root, new Vector2(1000, 1500), Vector2.Zero);
        c.background = ShellUI.Full(root, "Background");
        ShellUI.Img(c.background, new Color(0.93f, 0.86f, 0.70f, 0.98f), ShellUI.ParchmentSprite);

        var title = ShellUI.Label(root, "Title", ShellText.Get("shop_title", "Shop"), 72, ShellUI.INK, new Vector2(700, 110), Vector2.Zero, TextAnchor.MiddleCenter, true);
        var trt = RectTransform.Of(title.displayObject);
        trt.anchor = new Vector2(0.5f, 1f);
        trt.anchoredPosition = new Vector2(0, -70);
        var closeBtn = ShellUI.Btn(root, "CloseButton", "", new Vector2(110, 110), Vector2.Zero, () => c.Close(false), PortalArt.Skin["button_close"]);
        var crt = RectTransform.Of(closeBtn.displayObject);
        crt.anchor = new Vector2(1f, 1f);
        crt.anchoredPosition = new Vector2(-80, -70);

        var tabs = new DisplayObject("Tabs", root);
        var tabsRt = RectTransform.Of(tabs);
        tabsRt.anchor = new Vector2(0.5f, 1f);
        tabsRt.sizeDelta = new Vector2(1000, 160);
        tabsRt.anchoredPosition = new Vector2(0, -220);
        for (int i = 0; i < TABS.Length; i++)
        {
            var (name, icon, desc, kinds) = TABS[i];
            // Centres the row: five tabs stand at -390, -195, 0, 195 and 390.
            var tabObj = ShellUI.Box(tabs, name, new Vector2(170, 150), new Vector2((i - (TABS.Length - 1) / 2f) * 195f, 0));
            var img = ShellUI.Img(tabObj, Color.white, skin["button_round"]);
            var btn = tabObj.AddComponent<Button>();
            btn.targetGraphic = img;
            var iconObj = ShellUI.Box(tabObj, "Icon", new Vector2(100, 100), Vector2.Zero);
            ShellUI.Img(iconObj, Color.white, skin[icon], false).preserveAspect = true;
            var tab = tabObj.AddComponent<ShopButtonController>();
            tab.Description_id = desc;
            tab.itemTypes = kinds;
            tab.shop = c;
            // The variable tab is declared inside the loop, so each listener keeps its own tab.
            btn.onClick.AddListener(() => c.onItemTypeClick(tab));
            c.Buttons.Add(tab);
        }
        if (c.Buttons.Find(b => b.name == RESOURCES_TAB) is { } res) c.EggImage = res.displayObject.Find("Icon");
        var easter = ShellUI.Box(root, "EasterEgg", new Vector2(90, 90), Vector2.Zero);
        var ert = RectTransform.Of(easter);
        ert.anchor = new Vector2(0f, 1f);
        ert.anchoredPosition = new Vector2(90, -70);
        ShellUI.Img(easter, Color.white, skin["icon_egg"], false).preserveAspect = true;
        // Hidden until Init decides by the release whether it shows.
        easter.SetActive(false);
        c.EasterEgg = easter;

        c.Description = ShellUI.Label(root, "Description", "", 42, ShellUI.INK, new Vector2(960, 80), Vector2.Zero);
        var drt = RectTransform.Of(c.Description.displayObject);
        drt.anchor = new Vector2(0.5f, 1f);
        drt.anchoredPosition = new Vector2(0, -345);

        c.shop = SubShopController.Create(root, new Vector2(1000, 1080), new Vector2(0, -560));
        // left active below the screen: its start closes it for good
        return c;
    }
}

/// <summary>A tab of the shop: the kinds it lists and the key of its description.</summary>
public sealed class ShopButtonController : Component
{
    public string Description_id = "";
    /// <summary>
    /// The order counts: it is the order of the list, and setSubShop compares it when looking for
    /// the selected tab.
    /// </summary>
    public ItemType[] itemTypes = [];
    public ShopController? shop;

    public void SetSelected(bool a_selected)
    {
        // the selected tab rises in front of the others
        var rt = RectTransform.Of(displayObject);
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(rt.anchoredPosition.X, a_selected ? 14f : -6f), 0.2f).SetUpdate(true);
        displayObject.localScale = a_selected ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
        var img = GetComponent<Image>();
        if (img != null) img.color = a_selected ? Color.white : new Color(0.78f, 0.74f, 0.68f);
        if (a_selected) displayObject.SetAsLastSibling();
    }
}

/// <summary>The list of the shop: the items of the tab's kinds that are owned or have a price.</summary>
public sealed class SubShopController : Component
{
    public const float SPACING = 16f;

    public List<ItemType> itemTypes = new();
    public RectTransform? content;
    public ScrollView? scroll;
    public float entryWidth = 980f;
    /// <summary>
    /// In the order shown; an index into it is what ScrollToEntry turns into a distance.
    /// </summary>
    private readonly List<ShopEntryController> _entries = new();

    public IReadOnlyList<ShopEntryController> Entries => _entries;

    /// <summary>The items the list shows for these kinds, in tab order, with their counts.</summary>
    public static List<CollectionItem> ListedItems(IReadOnlyList<ItemType> a_kinds)
    {
        var result = new List<CollectionItem>();
        // One mission kind in the tab switches the way of counting for all the tab's items, not
        // just the mission ones.
        bool missionCounts = a_kinds.Contains(ItemType.missionitem);
        foreach (var kind in a_kinds)
            foreach (var item in ItemsAndCollections.getItemsOfType(kind))
            {
                // Keeps an item from being listed twice when two of the kinds return it.
                if (result.Contains(item)) continue;
                int count = missionCounts ? Storage.CountInventoryItem(item.id, true) : item.InventoryCount;
                // A mission item is never listed for its price alone: with a count of 0 it is left
                // out, while a chest sold for coins is listed even when none is owned.
                bool priced = (Buying.IsForCoins(item) || Buying.IsForAd(item)) && item.type != ItemType.missionitem;
                if (count > 0 || priced) result.Add(item);
            }
        return result;
    }

    public void Reload()
    {
        // Old entries are destroyed at once, so they are gone from the content before the new ones
        // are added and laid out.
        foreach (var e in _entries) if (!e.destroyed) DisplayObject.DestroyImmediate(e.displayObject);
        _entries.Clear();
        if (content == null) return;
        foreach (var item in ListedItems(itemTypes))
        {
            var entry = ShopEntryController.Create(content.displayObject, entryWidth, ShopEntryController.HEIGHT);
            // Init may refuse an item; its object is then removed and gets no place in the list or
            // in the height below. Reload is passed along as a callback, so an entry can have the
            // whole list rebuilt.
            if (entry.Init(item, ShopEntryController.SCREEN_SHOP, null, Reload)) _entries.Add(entry);
            else DisplayObject.DestroyImmediate(entry.displayObject);
        }
        var layout = content.displayObject.GetComponent<VerticalLayoutGroup>();
        // Each entry brings one spacing and one more is added, which covers the gaps and both
        // paddings: three entries need three heights plus 64, from two gaps and two paddings of
        // 16.
        content.sizeDelta = new Vector2(content.sizeDelta.X, _entries.Count * (ShopEntryController.HEIGHT + SPACING) + SPACING);
        layout?.SetLayoutNow();
    }

    public void ScrollToTop() { if (scroll != null) { scroll.StopMovement(); scroll.verticalNormalizedPosition = 1f; } }

    public void ScrollToEntry(int a_index)
    {
        if (content == null) return;
        // Movement left over from a drag would carry the list away from the entry.
        scroll?.StopMovement();
        // The content hangs from its top edge, so a positive offset moves it up. Index 2 moves it
        // by two heights and two spacings, which leaves the padding of 16 above that entry.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, a_index * (ShopEntryController.HEIGHT + SPACING));
    }

    public static SubShopController Create(DisplayObject a_parent, Vector2 a_size, Vector2 a_top)
    {
        var view = new DisplayObject("List", a_parent);
        var vrt = RectTransform.Of(view);
        vrt.anchor = new Vector2(0.5f, 1f);
        vrt.pivot = new Vector2(0.5f, 1f);
        vrt.sizeDelta = a_size;
        vrt.anchoredPosition = a_top + new Vector2(0, a_size.Y / 2);
        vrt.anchoredPosition = new Vector2(a_top.X, -400);
        ShellUI.Img(view, new Color(1, 1, 1, 0.01f));
        view.AddComponent<Mask>().showMaskGraphic = false;
        var c = view.AddComponent<SubShopController>();
        var contentObj = new DisplayObject("Content", view);
        var crt = RectTransform.Of(contentObj);
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        // With the pivot on the top edge the content grows downwards when Reload sets its height,
        // and the first entry stays in place.
        crt.pivot = new Vector2(0.5f, 1f);
        crt.sizeDelta = new Vector2(0, 0);
        crt.anchoredPosition = Vector2.Zero;
        var layout = contentObj.AddComponent<VerticalLayoutGroup>();
        layout.spacing = SPACING;
        // Reload's height sum counts on these top and bottom paddings being equal to SPACING;
        // change them together.
        layout.padding = new RectOffset(10, 10, SPACING, SPACING);
        layout.childAlignment = TextAnchor.UpperCenter;
        var scroll = view.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.content = crt;
        scroll.viewport = vrt;
        scroll.movementType = ScrollMovementType.Clamped;
        c.content = crt;
        c.scroll = scroll;
        // Takes off the side paddings of 10 each: a list 1000 wide has entries of 980.
        c.entryWidth = a_size.X - 20;
        return c;
    }
}
