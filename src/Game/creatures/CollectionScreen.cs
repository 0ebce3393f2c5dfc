using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.Creatures;

/// <summary>Where <see cref="CollectionScreen.locateItem"/> sent the player.</summary>
public enum LocateOutcome
{
    /// <summary>An active mission gives it: the mission is highlighted (and opened).</summary>
    Mission,
    /// <summary>A collection pays it: the list shows that collection's reward.</summary>
    CollectionReward,
    /// <summary>It waits in an open portal: the map points at it (and opens its level start screen).</summary>
    Portal,
    /// <summary>It waits in a portal that is still locked: the map points at it, and nothing opens.</summary>
    LockedPortal,
    /// <summary>Nothing gives it yet.</summary>
    NotYetAvailable,
}

/// <summary>
/// The collection screen in the map's top bar: the current land's collections, five slots and a
/// reward each; finding where an item can be won.
/// </summary>
public sealed class CollectionScreen : Component, ICollectionSlotScreen
{
    // a display is 230 units high at scale 1.3 (299), with a little air between rows
    public const float ROW_HEIGHT = 312f;

    private static CollectionScreen? _instance;
    public static CollectionScreen? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public ScrollRect? scrollRect;
    public RectTransform? CollectionRectTransform, TopBarRectTransform;
    public CollectionButtonController? CollectionButtonController;
    public bool _isInitDone;
    public readonly List<CollectionController> _collectionControllers = new();

    /// <summary>Puts the screen into the top bar's collection panel, under its title.</summary>
    public static CollectionScreen Create(DisplayObject a_panel, DisplayObject? a_collectionButton, RectTransform? a_topBar)
    {
        // the top bar shows the panel when the player pulls it down; until then it waits hidden
        a_panel.SetActive(false);
        var screen = a_panel.AddComponent<CollectionScreen>();
        Inst = screen;
        var view = ShellUI.Full(a_panel, "CollectionList");
        var vrt = RectTransform.Of(view);
        vrt.offsetMin = new Vector2(20, 30);
        vrt.offsetMax = new Vector2(-20, -170);
        ShellUI.Img(view, new Color(1, 1, 1, 0), null, true);
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = new DisplayObject("Content", view);
        var crt = RectTransform.Of(content);
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, ROW_HEIGHT);
        crt.anchoredPosition = Vector2.Zero;
        scroll.content = crt;
        screen.scrollRect = scroll;
        screen.CollectionRectTransform = crt;
        screen.TopBarRectTransform = a_topBar;
        if (a_collectionButton != null)
        {
            var badge = ShellUI.Box(a_collectionButton, "RuneAlert", new Vector2(56, 56), new Vector2(52, 46));
            ShellUI.Img(badge, Color.white, PortalArt.Skin["badge_warning"], false);
            badge.SetActive(false);
            var button = a_collectionButton.AddComponent<CollectionButtonController>();
            button.RuneAlert = badge;
            screen.CollectionButtonController = button;
        }
        return screen;
    }

    protected override void Awake() => Inst = this;
    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    public RectTransform? CollectionButtonRectTransform => CollectionButtonController != null ? RectTransform.Of(CollectionButtonController.displayObject) : null;
    public DisplayObject? CollectionButton => CollectionButtonController?.displayObject;

    public void Init()
    {
        if (_isInitDone) return;
        Inst = this;
        if (CollectionRectTransform == null) return;
        int row = 0;
        foreach (var collection in ItemsAndCollections.collections)
        {
            var display = CollectionController.Create(CollectionRectTransform.displayObject, "Collection_" + collection.id);
            var rt = RectTransform.Of(display.displayObject);
            rt.anchor = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -ROW_HEIGHT / 2f - ROW_HEIGHT * row);
            display.displayObject.localScale = new Vector3(1.3f, 1.3f, 1);
            display.Init(collection, this);
            _collectionControllers.Add(display);
            row++;
        }
        CollectionRectTransform.sizeDelta = new Vector2(0, ROW_HEIGHT * Math.Max(1, row) + 40);
        _isInitDone = true;
        UpdateState();
    }

    public void UpdateState()
    {
        foreach (var c in _collectionControllers) c.UpdateState();
        CollectionButtonController?.Init(_collectionControllers.Any(c => c.runeAvailable));
    }

    public IReadOnlyList<CollectionController> Collections => _collectionControllers;

    // the top bar shows and hides the panel this screen sits on
    protected override void OnEnable() => open();
    protected override void OnDisable() => close();

    public void open()
    {
        Init();
        UpdateState();
        CollectionRectTransform?.displayObject.SetActive(true);
        TutorialPopup.show("tutorial_first_collection_open", null, true, null);
        if (Storage.ScenesStarted > 3 && Storage.hasTutorialBeenShown("tutorial_first_collection_open"))
            TutorialPopup.show("tutorial_second_collection_open", null, true, null);
    }

    public void close() { }

    // ---- details ----

    public void ShowItemDetail(string a_id) => showItemDetail(a_id, false, false, null, -1, false, Storage.HasInventoryItem(a_id, false));

    public bool IsActiveMissionReward(string a_reward) => CreatureNeeds.Missions.IsActiveMissionReward(a_reward);

    /// <summary>What the item detail popup may offer for an item: find it, buy it, or only look.</summary>
    public static ItemDetailRequest DetailFor(string a_id, bool a_force_no_buy, bool a_force_return_to_map, bool a_hasMission,
        int a_portalId, bool a_isFree, bool a_inInventory)
    {
        var reward = RewardParser.makeItemReward(a_id);
        bool isCollectionReward = ItemsAndCollections.getCollectionWithReward(reward) != null;
        int portal = Storage.findRewardInPortals(reward, -1);
        bool reachable = isCollectionReward || (portal >= 0 && !Storage.isSceneLocked(portal, -1));
        bool findable = (a_hasMission || isCollectionReward || reachable) && !a_inInventory;
        bool canBuy = !a_hasMission && reachable && !isCollectionReward && !a_force_no_buy;
        return new ItemDetailRequest(a_id, !a_force_return_to_map, findable, canBuy, isCollectionReward, a_portalId, a_isFree);
    }

    public void showItemDetail(string a_id, bool a_force_no_buy, bool a_force_return_to_map, object? a_return_to_mission,
        int a_portalId, bool a_isFree, bool a_inInventory)
    {
        bool mission = a_return_to_mission != null || CreatureNeeds.Missions.IsActiveMissionReward(RewardParser.makeItemReward(a_id));
        CreatureNeeds.ItemDetail.Show(DetailFor(a_id, a_force_no_buy, a_force_return_to_map, mission, a_portalId, a_isFree, a_inInventory));
    }

    public void ShowItemNotAvailableYet() => showItemNotAvailableYet();

    public void showItemNotAvailableYet() => TutorialPopupSmall.show("reward_questionmark", 0, true, true, -1, -1, 0);

    // ---- finding an item ----

    public static LocateOutcome Where(string a_id, bool a_autoShow, bool a_act)
    {
        var reward = RewardParser.makeItemReward(a_id);
        if (a_act ? CreatureNeeds.Missions.ShowMissionWithReward(reward, a_autoShow) : CreatureNeeds.Missions.IsActiveMissionReward(reward))
            return LocateOutcome.Mission;
        int portal = Storage.findRewardInPortals(reward, -1);
        if (portal >= 0) return Storage.isSceneLocked(portal, -1) ? LocateOutcome.LockedPortal : LocateOutcome.Portal;
        return ItemsAndCollections.getCollectionWithReward(reward) != null ? LocateOutcome.CollectionReward : LocateOutcome.NotYetAvailable;
    }

    /// <summary>
    /// Shows where an item can be won: its mission, its portal (with auto-show, that portal's level
    /// start screen), or the collection that pays it. A portal still locked is only pointed at.
    /// </summary>
    public LocateOutcome locateItem(string a_id, bool a_autoShowPortalsAndMissions)
    {
        var outcome = Where(a_id, a_autoShowPortalsAndMissions, true);
        var reward = RewardParser.makeItemReward(a_id);
        var map = CreatureNeeds.Map;
        switch (outcome)
        {
            case LocateOutcome.Portal:
            case LocateOutcome.LockedPortal:
                int portal = Storage.findRewardInPortals(reward, -1);
                map.CloseTopBar();
                map.HighlightPortal(portal);
                if (outcome == LocateOutcome.LockedPortal) TutorialPopupSmall.show("map_portal_locked", 3f, true, true, -1, -1, 0);
                else if (a_autoShowPortalsAndMissions) map.OpenLevelStart(portal, reward);
                break;
            case LocateOutcome.CollectionReward:
                map.OpenTopBar();
                ShowRewardInList(reward);
                break;
            case LocateOutcome.NotYetAvailable:
                showItemNotAvailableYet();
                break;
        }
        return outcome;
    }

    /// <summary>The list goes to the collection paying the reward, whose picture pulses.</summary>
    private void ShowRewardInList(string a_reward)
    {
        Init();
        var display = _collectionControllers.FirstOrDefault(c => c.rewardController?.displayObject.name == a_reward);
        if (display == null || scrollRect == null || CollectionRectTransform == null) return;
        float height = CollectionRectTransform.sizeDelta.Y;
        float y = -RectTransform.Of(display.displayObject).anchoredPosition.Y;
        scrollRect.verticalNormalizedPosition = Math.Clamp(1f - y / Math.Max(1f, height), 0f, 1f);
        scrollRect.ScrollTo(RectTransform.Of(display.displayObject));
        var picture = display.rewardController!.GetImageObject();
        if (picture == null) return;
        picture.localScale = Vector3.One;
        Tween.Scale(picture, 1.5f, 0.3f).SetEase(Ease.OutCirc).SetLoops(14, LoopType.Yoyo).SetUpdate(true);
    }

    public static void Reset() => Inst = null;
}

/// <summary>The collection screen as the map refreshes it after grants and unlocks.</summary>
public sealed class CollectionsOnMap
{
    public void Refresh()
    {
        var screen = CollectionScreen.Inst;
        if (screen == null) return;
        screen.Init();
        screen.UpdateState();
    }
}
