/*
 * Shows one item's picture, name and description in a popup on the canvas that hosts the
 * collection screen. PlainItemDetail takes the request, finds that canvas and hands over to
 * PlainItemDetailView, whose static For returns the view already there or builds a hidden one. The
 * view's Show fills and reveals it; Close hides it without destroying it, so the same view can
 * serve later requests. Both report the panel under the same PANEL_ID, so the two calls must stay
 * paired.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Creatures;

/// <summary>
/// A read-only look at an item until the shop's item detail popup is bound in its place: the
/// picture, name and description, and a find button when the item can be found.
/// </summary>
public sealed class PlainItemDetail : IItemDetailPopup
{
    /// <summary>The top bar stays open under it, so the player returns to the collections.</summary>
    public const string PANEL_ID = "details";

    /// <summary>
    /// Set before the canvas is looked up, so it holds the latest request even when no popup could
    /// be shown.
    /// </summary>
    public ItemDetailRequest? Last { get; private set; }

    public void Show(ItemDetailRequest a_request)
    {
        Last = a_request;
        var host = CollectionScreen.Inst?.displayObject;
        var canvas = host != null ? Canvas.Of(host)?.rootCanvas.displayObject : null;
        if (canvas == null)
        {
            Log.Info("item detail for " + a_request.Id);
            return;
        }
        PlainItemDetailView.For(canvas).Show(a_request);
    }
}

/// <summary>The popup itself, built once on the canvas it shows on.</summary>
public sealed class PlainItemDetailView : Component
{
    public Image? picture;
    public Text? title, description;
    public Button? find;
    /// <summary>
    /// The item on show, kept for OnFind because the button's callback carries no argument; Close
    /// leaves it set, so OnFind can close first and locate afterwards.
    /// </summary>
    private string _id = "";

    public static PlainItemDetailView For(DisplayObject a_canvas)
    {
        // The name searched here must equal the one given to the root below, or each call would
        // build another popup.
        var existing = a_canvas.Find("PlainItemDetail")?.GetComponent<PlainItemDetailView>();
        if (existing != null) return existing;
        var root = ShellUI.Full(a_canvas, "PlainItemDetail");
        ShellUI.Img(root, ShellUI.DIM);
        var panel = ShellUI.Panel(root, new Vector2(820, 900));
        var view = root.AddComponent<PlainItemDetailView>();
        var frame = ShellUI.Box(panel, "Frame", new Vector2(340, 340), new Vector2(0, 190));
        ShellUI.Img(frame, Color.white, PortalArt.Skin["frame_item"], false);
        view.picture = ShellUI.Img(ShellUI.Box(frame, "Picture", new Vector2(280, 280), Vector2.Zero), Color.white, null, false);
        view.picture.preserveAspect = true;
        view.title = ShellUI.Label(panel, "Title", "", 58, ShellUI.INK, new Vector2(740, 80), new Vector2(0, -30), TextAnchor.MiddleCenter, true);
        view.description = ShellUI.Label(panel, "Description", "", 38, ShellUI.INK, new Vector2(720, 150), new Vector2(0, -150));
        var green = PortalArt.Skin["button_green"];
        var findText = Translations.translate("item_detail_find_button");
        // Both buttons are 280 wide, so centres at -160 and 160 leave a gap of 40; Close keeps its
        // place when Find is hidden.
        view.find = ShellUI.Btn(panel, "Find", findText, new Vector2(280, 100), new Vector2(-160, -330), view.OnFind, green);
        ShellUI.Btn(panel, "Close", Translations.translate("button_close"), new Vector2(280, 100), new Vector2(160, -330), view.Close);
        root.SetActive(false);
        return view;
    }

    public void Show(ItemDetailRequest a_request)
    {
        _id = a_request.Id;
        var item = ItemsAndCollections.getItem(a_request.Id);
        if (picture != null) picture.sprite = RewardParser.SpriteForReward(RewardParser.makeItemReward(a_request.Id), false);
        // An id without item data still gets a popup: the id serves as title and the description
        // is blank.
        if (title != null) title.text = item?.name ?? a_request.Id;
        if (description != null) description.text = item?.description ?? "";
        find?.displayObject.SetActive(a_request.IsFindable);
        displayObject.SetActive(true);
        displayObject.SetAsLastSibling();
        GlobalUICanvas.PanelIsOpen(PlainItemDetail.PANEL_ID);
    }

    private void OnFind()
    {
        Close();
        CollectionScreen.Inst?.locateItem(_id, true);
    }

    public void Close()
    {
        SoundController.playSound("click");
        displayObject.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PlainItemDetail.PANEL_ID);
    }
}
