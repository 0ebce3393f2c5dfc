/*
 * Builds and runs the dialog met when energy is too low for a play. Create assembles it hidden;
 * Init then stores the portal and item to return to, fills the shop entries and shows it. A
 * purchase, a use or a watched ad raises Storage.Energy, and control comes back through
 * onButtonClicked or the ad callback to OnClose, which reopens the level start if the energy now
 * suffices. EconomyNeeds must have its Shop bound before Init and its EnergyHost before a charge
 * or a close with enough energy.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Items;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Economy;

/// <summary>
/// The dialog for a player without energy for a play: energy items to buy, and half a refill for
/// watching a rewarded ad. With enough energy again the level start screen comes back.
/// </summary>
public sealed class EnergyScreen : Component
{
    public const string PANEL = "energyScreen";
    public const string CONTEXT = "energy_screen";
    public const string AD_PLACEMENT = "NEUTRAL";
    public const int QUICK_CHARGE = Storage.MAXENERGY / 2;
    /// <summary>
    /// The order here is the order of the slots. reloadShopEntries has exactly three slots, so a
    /// fourth id would index past its array.
    /// </summary>
    public static readonly string[] ENTRY_ITEMS = ["energy_50", "energy_100", "unlimited_energy"];


    public static EnergyScreen? Inst { get; private set; }

    public DisplayObject? Entry1, Entry2, Entry3, entriesHolder;
    public Text? QuickChargeAvailable;
    public Button? QuickChargeButton;

    // what moves when the entries' place is closed up
    private DisplayObject? _panel, _title, _quickPlate, _close;

    public bool HasShopEntries => entriesHolder?.activeSelf ?? false;

    private int _portalID;
    private Action? _callback;
    private string _highlightItem = "";
    /// <summary>
    /// Pairs PanelIsOpen with PanelIsClosed, so that a second OnClose does not report the panel
    /// closed again.
    /// </summary>
    private bool _open;

    public bool isOpen => _open;

    protected override void Awake() => Inst = this;
    /// <summary>
    /// Clears the reference only if it is still this one, so destroying an old screen leaves a
    /// newer one registered.
    /// </summary>
    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    /// <summary>
    /// Only the showing waits for a_delay; the entries, the panel report and isOpen are set at
    /// once. Ad readiness is read once here, so the button and its text keep that state until the
    /// next Init.
    /// </summary>
    public void Init(int a_portalID, Action? a_callback, float a_delay, string a_highlightItem)
    {
        _portalID = a_portalID;
        _callback = a_callback;
        _highlightItem = a_highlightItem ?? "";
        reloadShopEntries();
        if (a_delay > 0f) DelayedCall.Run(a_delay, Open, true);
        else Open();
        TutorialPopup.show("tutorial_first_no_energy", null, true);
        GlobalUICanvas.PanelIsOpen(PANEL);
        _open = true;
        bool ready = AdHandler.IsRewardedAdReady(AD_PLACEMENT);
        QuickChargeButton?.displayObject.SetActive(ready);
        if (QuickChargeAvailable != null)
        {
            QuickChargeAvailable.text = Translations.translate(ready ? "energy_screen_quickcharge_free" : "energy_screen_quickcharge_unavailable");
            QuickChargeAvailable.color = ready ? Color.white : new Color(0.9f, 0.15f, 0.1f);
        }
    }

    /// <summary>
    /// The delayed call can arrive after the screen was destroyed, hence the check.
    /// </summary>
    private void Open() { if (!destroyed) displayObject.SetActive(true); }

    public void reloadShopEntries()
    {
        var holder = entriesHolder ?? displayObject;
        var slots = new DisplayObject?[3];
        // Old entries go before new ones are made, so the holder never carries both sets.
        foreach (var e in new[] { Entry1, Entry2, Entry3 }) if (e != null && !e.destroyed) DisplayObject.DestroyImmediate(e);
        for (int i = 0; i < ENTRY_ITEMS.Length; i++) slots[i] = EconomyNeeds.Shop.Entry(holder, ENTRY_ITEMS[i], CONTEXT, onButtonClicked);
        Entry1 = slots[0]; Entry2 = slots[1]; Entry3 = slots[2];
        // until the shop is built it gives no entries, and their place is closed up
        Layout(slots.Any(e => e != null));
    }

    /// <summary>With entries: the tall dialog with their row; without: a short one, so no empty space sits where a shop would be.</summary>
    private void Layout(bool a_withEntries)
    {
        // If the holder were the dialog itself, switching it off would hide the whole screen.
        if (entriesHolder != null && entriesHolder != displayObject) entriesHolder.SetActive(a_withEntries);
        // Half the panel's height, measured from its centre: 550 gives a panel 1100 high with the
        // title at 440, 330 gives 660 with the title at 220.
        float top = a_withEntries ? 550f : 330f;
        if (_panel != null) RectTransform.Of(_panel).sizeDelta = new Vector2(900, top * 2);
        if (_title != null) RectTransform.Of(_title).anchoredPosition = new Vector2(0, top - 110);
        if (_close != null) RectTransform.Of(_close).anchoredPosition = new Vector2(380, top - 70);
        if (_quickPlate != null) RectTransform.Of(_quickPlate).anchoredPosition = new Vector2(0, a_withEntries ? -210 : 0);
        if (QuickChargeButton != null) RectTransform.Of(QuickChargeButton.displayObject).anchoredPosition = new Vector2(0, a_withEntries ? -320 : -150);
    }

    /// <summary>
    /// Called by an entry after a use or a buy: still short of one play, the entries are rebuilt;
    /// otherwise the dialog closes.
    /// </summary>
    public void onButtonClicked()
    {
        if (Storage.Energy < Storage.EnergyPerPlay) reloadShopEntries();
        else OnClose();
    }

    public void OnClickCharge()
    {
        AdHandler.ShowRewardedAd(CONTEXT, AD_PLACEMENT, () =>
        {
            // Energy is raised before OnClose, which reads it to decide on reopening the level
            // start. The sum is capped at MAXENERGY.
            Storage.Energy = Math.Min(Storage.MAXENERGY, Storage.Energy + QUICK_CHARGE);
            EconomyNeeds.EnergyHost.RefreshTopBar();
            OnClose();
        }, null, null);
    }

    public void OnClose()
    {
        displayObject.SetActive(false);
        if (_open) GlobalUICanvas.PanelIsClosed(PANEL);
        _open = false;
        // Closing while still short of energy just hides the dialog.
        if (Storage.Energy >= Storage.EnergyPerPlay) EconomyNeeds.EnergyHost.ReopenLevelStart(_portalID, _highlightItem);
    }

    public static EnergyScreen Create(DisplayObject a_canvas)
    {
        var o = ShellUI.Full(a_canvas, "EnergyScreen");
        var c = o.AddComponent<EnergyScreen>();
        ShellUI.Dim(o);
        var p = ShellUI.Panel(o, new Vector2(900, 1100), Vector2.Zero);
        c._panel = p;
        c._title = ShellUI.Label(p, "Title", ShellText.Get("energy_screen_title", "Out of energy"), 76, ShellUI.INK, new Vector2(800, 120), new Vector2(0, 440), TextAnchor.MiddleCenter, true).displayObject;
        c.entriesHolder = ShellUI.Box(p, "Entries", new Vector2(820, 420), new Vector2(0, 120));
        // the quick-charge line is white (or red) text: a dark plate keeps it readable on the parchment
        // a small tag, not a second button
        c._quickPlate = ShellUI.Box(p, "QuickChargePlate", new Vector2(380, 64), new Vector2(0, -200));
        ShellUI.Img(c._quickPlate, new Color(1, 1, 1, 0.7f), ShellUI.GlassSprite, false);
        c.QuickChargeAvailable = ShellUI.Label(c._quickPlate, "QuickChargeText", "", 38, Color.white, new Vector2(350, 56), Vector2.Zero);
        c.QuickChargeButton = ShellUI.Btn(p, "QuickChargeButton", ShellText.Get("energy_screen_quickcharge_button", "+50 energy"), new Vector2(520, 130), new Vector2(0, -320), () => c.OnClickCharge());
        c._close = ShellUI.Btn(p, "CloseButton", "", new Vector2(110, 110), new Vector2(380, 480), () => c.OnClose(), PortalArt.Skin["button_close"]).displayObject;
        // Replaces the tall sizes set above with the short layout until Init has asked the shop
        // for entries.
        c.Layout(false);
        o.SetActive(false);
        return c;
    }
}
