using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>
/// A found collectable joins the player's inventory at once and leaves every portal of the land; on
/// screen, its collection slides out of the collection button and the picture flies into its slot.
/// The bar shows the collection as the collection screen does (<see cref="CollectionController"/>): its
/// name, and each slot owned (in colour), findable or arriving (a silhouette), or still a mystery (a faint
/// question mark). An empty slot is an empty frame, and an item without a picture shows the question mark,
/// never another item's picture.
/// </summary>
public sealed class AddItemBar : Component
{
    public const int SLOTS = 5;
    public static readonly Color SILHOUETTE = CollectionItemController.SILHOUETTE;
    public static readonly Color MYSTERY = CollectionItemController.MYSTERY;
    public const string QUESTION_MARK = CollectionItemController.QUESTION_MARK;

    public DisplayObject? collectionController;
    /// <summary>The collection display inside the bar, as the collection screen shows a collection.</summary>
    public CollectionController? display;
    public DisplayObject? collectionButton;
    public readonly Image?[] slots = new Image?[SLOTS];
    public Text? caption;
    public Sprite? questionMark;
    public Vector2 _startPosition;
    public DisplayObject? _flying;
    public string _id = "";
    public Collection? _collection;
    public Image? _slot;
    private CollectionItemController? _slotController;

    public static AddItemBar Create(DisplayObject a_canvas, DisplayObject? a_collectionButton)
    {
        var bar = ShellUI.Box(a_canvas, "AddItemBar", new Vector2(920, 290), new Vector2(0, 600));
        var c = bar.AddComponent<AddItemBar>();
        c.collectionController = bar;
        c.collectionButton = a_collectionButton;
        ShellUI.Img(bar, Color.white, ShellUI.ParchmentSprite, false);
        c.display = CollectionController.Create(bar, "CollectionController");
        c.display.displayObject.localScale = new Vector3(1.25f, 1.25f, 1);
        c.caption = c.display.Caption;
        c.questionMark = PortalArt.SkinSprite(QUESTION_MARK);
        c._startPosition = RectTransform.Of(bar).anchoredPosition;
        bar.SetActive(false);
        return c;
    }

    public void addItem(string a_id, DisplayObject? a_imageObject, bool itemCompletesCollection)
    {
        if (!ItemNeeds.Rewards.IsTestRun) Animate(a_id, a_imageObject);
        else DisplayObject.Destroy(a_imageObject);
        Storage.AddInventoryItem(a_id, false);
        Storage.removeRewardFromAllPortals(RewardParser.makeItemReward(a_id), -1);
    }

    private void Animate(string a_id, DisplayObject? a_picture)
    {
        _id = a_id;
        _collection = ItemsAndCollections.getCollectionWithItem(a_id);
        if (_collection == null || collectionController == null || display == null) { DisplayObject.Destroy(a_picture); return; }
        // the real collection display; the arriving item's slot is a silhouette until its picture lands
        display.Init(_collection, null);
        for (int i = 0; i < SLOTS; i++)
        {
            var slotController = i < display.Slots.Count ? display.Slots[i] : null;
            slots[i] = slotController?.itemImage;
            if (slotController == null) continue;
            slotController.QuestionMark = questionMark; // the bar's own (none where the skin has none)
            slotController.UpdateState(false);
        }
        _slotController = display.getItemController(a_id);
        _slotController?.UpdateState(true);
        _slot = _slotController?.itemImage;
        var bar = collectionController;
        var rt = RectTransform.Of(bar);
        bar.SetActive(true);
        var from = collectionButton != null ? RectTransform.Of(collectionButton).anchoredPosition : _startPosition;
        rt.anchoredPosition = from;
        bar.localScale = new Vector3(0.2f, 0.2f, 1);
        Tween.Scale(bar, 1f, 0.4f).SetUpdate(true);
        Tween.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, _startPosition, 0.4f).SetUpdate(true).SetTarget(this).OnComplete(() => FlyIn(a_picture));
    }

    // the bar's timers and moves belong to it: when its screen goes (a play starts), they go too
    private void FlyIn(DisplayObject? a_picture)
    {
        var slot = _slot;
        if (a_picture != null && slot != null)
        {
            _flying = a_picture;
            var target = a_picture.parent != null
                ? a_picture.parent.InverseTransformPoint(slot.displayObject.localToWorld.Translation)
                : slot.displayObject.localToWorld.Translation;
            Tween.MoveLocal(a_picture, new Vector3(target, a_picture.localPosition.Z), 0.7f).SetUpdate(true);
            Tween.Scale(a_picture, 1f, 0.7f).SetUpdate(true);
        }
        DelayedCall.Run(0.75f, () =>
        {
            DisplayObject.Destroy(a_picture);
            _flying = null;
            if (slot != null)
            {
                _slotController?.UpdateState(false);
                slot.displayObject.localScale = Vector3.One;
                Tween.Scale(slot.displayObject, 1.5f, 0.3f).SetLoops(6, LoopType.Yoyo).SetUpdate(true);
            }
            DelayedCall.Run(2f, FlyBack, true).SetTarget(this);
        }, true).SetTarget(this);
    }

    private void FlyBack()
    {
        var bar = collectionController!;
        var rt = RectTransform.Of(bar);
        var to = collectionButton != null ? RectTransform.Of(collectionButton).anchoredPosition : _startPosition;
        Tween.Scale(bar, 0.1f, 0.4f).SetUpdate(true);
        Tween.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, to, 0.4f).SetUpdate(true).SetTarget(this).OnComplete(() =>
        {
            if (collectionButton != null) Tween.Scale(collectionButton, 1.2f, 0.15f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
            bar.SetActive(false);
            bar.localScale = Vector3.One;
            rt.anchoredPosition = _startPosition;
        });
    }
}

/// <summary>Everything that is not a collectable flies into the inventory button when granted.</summary>
public sealed class InventoryController : Component
{
    public static InventoryController? Inst { get; private set; }

    public DisplayObject? InventoryButton;

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    public void addItem(CollectionItem? a_item, DisplayObject? a_imageObject)
    {
        try
        {
            if (a_item == null) throw new ArgumentNullException(nameof(a_item));
            Storage.AddItem(a_item.id, a_item.type);
        }
        catch (Exception e)
        {
            Track.Event("exception", new Dictionary<string, string>
            {
                ["message"] = a_item == null ? "a_item is null" : "a_item.id = " + a_item.id,
                ["logString"] = e.Message,
                ["stackTrace"] = e.StackTrace ?? "",
            });
            DisplayObject.Destroy(a_imageObject);
            return;
        }
        if (a_imageObject == null) return;
        var button = InventoryButton;
        if (button == null) { DisplayObject.Destroy(a_imageObject); return; }
        var parent = a_imageObject.parent;
        var world = button.localToWorld.Translation;
        var target = parent != null ? parent.InverseTransformPoint(world) : world;
        Tween.MoveLocal(a_imageObject, new Vector3(target, a_imageObject.localPosition.Z), 0.7f).SetUpdate(true);
        Tween.Scale(a_imageObject, 0.5f, 0.7f).SetUpdate(true).OnComplete(() =>
        {
            DisplayObject.Destroy(a_imageObject);
            Tween.Scale(button, 1.2f, 0.15f).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        });
    }
}
