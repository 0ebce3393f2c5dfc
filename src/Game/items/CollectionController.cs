using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>The screen a collection display belongs to: where slot taps go, and what it knows of missions.</summary>
public interface ICollectionSlotScreen : IItemDetailScreen
{
    /// <summary>The small popup for an item the player knows nothing of yet.</summary>
    void ShowItemNotAvailableYet();
    /// <summary>An active mission of the current land gives this reward.</summary>
    bool IsActiveMissionReward(string a_reward);
}

/// <summary>What a collection slot shows of its item.</summary>
public enum SlotLook { Owned, Silhouette, Mystery, Empty }

/// <summary>One slot of a collection display: owned in colour, findable as a silhouette, or a question mark.</summary>
public sealed class CollectionItemController : Component
{
    public static readonly Color SILHOUETTE = new(0, 0, 0, 0.6f);
    public static readonly Color MYSTERY = new(0, 0, 0, 0.25f);
    public const string QUESTION_MARK = "icon_question";

    public Image? itemImage;
    public Text? label;
    public Button? button;
    public Sprite? QuestionMark;
    public string _id = "";
    public ICollectionSlotScreen? _collectionScreen;
    public bool _isMini;
    public bool inInventory, isLocatedInUnlockedPortal, isLocatedInActiveMission, isCollectionReward;
    public SlotLook look = SlotLook.Empty;

    public string id => _id;

    public static CollectionItemController Create(DisplayObject a_parent, string a_name)
    {
        var root = ShellUI.Box(a_parent, a_name, new Vector2(96, 96), Vector2.Zero);
        var frame = PortalArt.SkinSprite("frame_cell");
        ShellUI.Img(root, Color.white, frame, true).enabled = frame != null;
        var c = root.AddComponent<CollectionItemController>();
        var picture = ShellUI.Box(root, "ItemImage", new Vector2(80, 80), Vector2.Zero);
        c.itemImage = ShellUI.Img(picture, Color.white, null, false);
        c.itemImage.preserveAspect = true;
        c.label = ShellUI.Label(root, "Label", "", 20, ShellUI.INK, new Vector2(100, 44), new Vector2(0, -70), TextAnchor.UpperCenter, false);
        c.QuestionMark = PortalArt.SkinSprite(QUESTION_MARK);
        c.button = root.AddComponent<Button>();
        c.button.onClick.AddListener(c.OnClick);
        return c;
    }

    /// <summary>A slot without a catalogue item stays an empty frame that does nothing.</summary>
    public void Init(CollectionItem? a_item, ICollectionSlotScreen? a_collectionScreen, bool a_isMini)
    {
        _id = a_item?.id ?? "";
        _collectionScreen = a_collectionScreen;
        _isMini = a_isMini;
        if (label != null) label.text = a_item?.name ?? "";
        UpdateState(false);
        if (button != null) button.interactable = a_collectionScreen != null && _id.Length > 0;
    }

    public void UpdateState(bool a_forceSilhouette)
    {
        if (_id.Length == 0)
        {
            look = SlotLook.Empty;
            inInventory = isCollectionReward = isLocatedInUnlockedPortal = isLocatedInActiveMission = false;
            if (itemImage != null) { itemImage.sprite = null; itemImage.enabled = false; }
            label?.displayObject.SetActive(false);
            return;
        }
        var reward = RewardParser.makeItemReward(_id);
        inInventory = Storage.HasInventoryItem(_id, false);
        isCollectionReward = ItemsAndCollections.getCollectionWithReward(reward) != null;
        int portal = Storage.findRewardInPortals(reward, -1);
        isLocatedInUnlockedPortal = portal >= 0 && !Storage.isSceneLocked(portal, -1);
        isLocatedInActiveMission = _collectionScreen?.IsActiveMissionReward(reward) == true;
        look = inInventory ? SlotLook.Owned
            : isLocatedInActiveMission || isLocatedInUnlockedPortal || isCollectionReward || a_forceSilhouette ? SlotLook.Silhouette
            : SlotLook.Mystery;
        ShowPicture();
        label?.displayObject.SetActive(look != SlotLook.Mystery);
    }

    /// <summary>
    /// The item's picture (loaded on first use, as the reward pictures are), or the question mark for
    /// a mystery and for an item without a picture: never another item's picture. Nothing to draw is
    /// drawn as nothing, not as a dark square.
    /// </summary>
    private void ShowPicture()
    {
        if (itemImage == null) return;
        var shown = look;
        Sprite? picture = null;
        if (shown != SlotLook.Mystery && !(ItemsInAtlas.Inst ?? ItemsInAtlas.CreatePersistent()).TryGetItemSprite(_id, _isMini, out picture))
        {
            Engine.Log.Warning("no picture for collection item \"" + _id + "\", showing the question mark");
            shown = SlotLook.Mystery;
        }
        if (shown == SlotLook.Mystery) picture = QuestionMark;
        itemImage.sprite = picture;
        itemImage.enabled = picture != null;
        itemImage.color = shown switch { SlotLook.Owned => Color.white, SlotLook.Silhouette => SILHOUETTE, _ => MYSTERY };
    }

    public bool IsNameShown => label?.displayObject.activeSelf == true;

    public void OnClick()
    {
        if (_collectionScreen == null || _id.Length == 0) return;
        SoundController.playSound("click");
        if (!IsNameShown) _collectionScreen.ShowItemNotAvailableYet();
        else _collectionScreen.ShowItemDetail(_id);
    }
}

/// <summary>One collection: its caption, five slots and the reward, which glows while the rune is within reach.</summary>
public sealed class CollectionController : Component
{
    public const int SLOTS = 5;
    public const float WIDTH = 700f, HEIGHT = 230f;

    public Text? Caption;
    public readonly List<CollectionItemController?> _collectionItemControllers = new();
    public RewardController? rewardController;
    public DisplayObject? _items;
    public bool runeAvailable;
    public bool complete;
    public Collection? _collection;
    private ICollectionSlotScreen? _screen;

    public static CollectionController Create(DisplayObject a_parent, string a_name = "Collection")
    {
        var root = ShellUI.Box(a_parent, a_name, new Vector2(WIDTH, HEIGHT), Vector2.Zero);
        // a card of its own inside the panel's inset frame
        ShellUI.Img(root, new Color(1f, 0.98f, 0.92f), PortalArt.Skin["frame_item"], false);
        var c = root.AddComponent<CollectionController>();
        c.Caption = ShellUI.Label(root, "Caption", "", 34, ShellUI.INK, new Vector2(480, 46), new Vector2(-88, 80), TextAnchor.MiddleLeft, true);
        return c;
    }

    public void Init(Collection a_collection, ICollectionSlotScreen? a_collectionScreen)
    {
        _collection = a_collection;
        _screen = a_collectionScreen;
        _collectionItemControllers.Clear();
        if (_items != null) DisplayObject.DestroyImmediate(_items);
        _items = ShellUI.Box(displayObject, "Items", new Vector2(WIDTH, HEIGHT), Vector2.Zero);
        if (Caption != null) Caption.text = a_collection.name;
        for (int i = 0; i < SLOTS; i++)
        {
            var item = i < a_collection.items.Count ? a_collection.items[i] : null;
            var slot = CollectionItemController.Create(_items, item?.id ?? "Empty" + i);
            RectTransform.Of(slot.displayObject).anchoredPosition = new Vector2(-260 + 104 * i, 7.7f);
            slot.displayObject.localScale = Vector3.One;
            slot.Init(item, a_collectionScreen, true);
            _collectionItemControllers.Add(slot);
        }
        // the reward display keeps its own scale (its glow pulses it), so a holder makes it small
        var holder = ShellUI.Box(_items, "RewardHolder", new Vector2(RewardController.SIZE, RewardController.SIZE), new Vector2(270, -10));
        holder.localScale = new Vector3(0.52f, 0.52f, 1);
        rewardController = RewardController.Create(holder, a_collection.reward);
        rewardController.Init(a_collection.reward, a_collectionScreen, true, null, true);
        rewardController.hideLabel(); // the row has no room under the picture; the detail popup names it
        complete = a_collection.isComplete;
        rewardController.SetComplete(complete);
    }

    public void UpdateState()
    {
        foreach (var slot in _collectionItemControllers) slot?.UpdateState(false);
        if (_collection == null) return;
        complete = _collection.isComplete;
        runeAvailable = !complete && RewardParser.isRuneOrGem(_collection.reward) && ItemsAndCollections.areAllItemsInUnlockedPortals(_collection);
        if (rewardController == null) return;
        rewardController.SetComplete(complete);
        if (rewardController.Highlight != runeAvailable) rewardController.Highlight = runeAvailable;
    }

    public CollectionItemController? getItemController(string a_id) =>
        _collectionItemControllers.FirstOrDefault(s => s != null && s.id == a_id && a_id.Length > 0);

    public IReadOnlyList<CollectionItemController?> Slots => _collectionItemControllers;
}

/// <summary>The collection button of the top bar: a badge that pulses while some rune is within reach.</summary>
public sealed class CollectionButtonController : Component
{
    public DisplayObject? RuneAlert;
    public Vector3 _startScale = Vector3.One;
    private Tween? _pulse;
    private bool _started;

    protected override void Start() => Remember();

    private void Remember()
    {
        if (_started || RuneAlert == null) return;
        _started = true;
        _startScale = RuneAlert.localScale;
    }

    public void Init(bool a_active)
    {
        Remember();
        if (RuneAlert == null) return;
        _pulse?.Kill();
        _pulse = null;
        RuneAlert.localScale = _startScale;
        RuneAlert.SetActive(a_active);
        if (a_active)
            _pulse = Tween.Scale(RuneAlert, _startScale + new Vector3(0.2f, 0.2f, 0), 0.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    public bool IsAlertOn => RuneAlert?.activeSelf == true;

    public void Bulge() => Tween.Scale(displayObject, 1.2f, 0.15f).SetEase(Ease.InOutCirc).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
}
