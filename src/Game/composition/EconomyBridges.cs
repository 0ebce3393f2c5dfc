using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Composition;

// The shop, the item detail and the coin shop, as the map, the play and the missions reach them.

/// <summary>The shop and the item detail as the energy screen, the potion bar and the level start screen open them.</summary>
public sealed class ShopOnMap : IShop, IItemDetail, IRingShop, Creatures.IItemDetailPopup, Creatures.ICoinShop
{
    public DisplayObject? Entry(DisplayObject a_holder, string a_item, string a_context, Action a_onUsedOrBought)
    {
        var item = ItemsAndCollections.getItem(a_item);
        if (item == null) return null;
        if (a_holder.GetComponent<Engine.VerticalLayoutGroup>() == null)
        {
            var layout = a_holder.AddComponent<Engine.VerticalLayoutGroup>();
            layout.spacing = 10f;
            layout.childAlignment = Engine.TextAnchor.UpperCenter;
        }
        float width = RectTransform.Of(a_holder).sizeDelta.X;
        var entry = ShopEntryController.Create(a_holder, width > 0 ? width : 820f, ShopEntryController.SMALL_HEIGHT);
        if (!entry.Init(item, a_context, a_onUsedOrBought, a_onUsedOrBought)) { DisplayObject.DestroyImmediate(entry.displayObject); return null; }
        a_holder.GetComponent<Engine.VerticalLayoutGroup>()?.SetLayoutNow();
        return entry.displayObject;
    }

    /// <summary>On the map the shop opens on the tab; anywhere else it opens when the map is back.</summary>
    public void Open(string a_tab, string a_flashEntry)
    {
        var shop = ShopController.Inst;
        if (shop == null) { ShopController.AutoOpen = a_tab; return; }
        shop.Open(a_tab);
        if (a_flashEntry.Length > 0) shop.Flash(a_flashEntry);
    }

    /// <summary>An empty ring button during a play: the ring for coins, or for an ad when the coins do not reach.</summary>
    public void OfferRing(string a_ringId) =>
        ItemDetail.Inst?.Show(a_ringId, false, false, true, null, false, -1, true, false);

    /// <summary>The collection screen, with its own choice of flags.</summary>
    public void Show(Creatures.ItemDetailRequest a_request) =>
        ItemDetail.Inst?.Show(a_request.Id, a_request.ReturnToCollectionScreen, a_request.IsFindable, a_request.CanBuy, null,
            a_request.IsCollectionReward, a_request.PortalId, false, a_request.IsFree);

    /// <summary>The card shop short of coins: its prices are drawn again when the coin shop closes.</summary>
    public void Open(Action a_onBought) => MiniCoinShop.Show(a_onBought);

    /// <summary>The potion bar: the potion's details, no buying.</summary>
    public void OpenItemDetail(string a_id) =>
        ItemDetail.Inst?.Show(a_id, false, false, false, null, false, -1, false, false);

    /// <summary>A level start screen's reward (with its portal), or an empty ring button during a play (without one).</summary>
    public void Open(string a_id, int a_portal, bool a_buyingAllowed, bool a_free)
    {
        bool fromRingPanel = a_portal == -1 && ItemDetail.InPlay;
        ItemDetail.Inst?.Show(a_id, false, false, a_buyingAllowed, null, false, a_portal, fromRingPanel, a_free);
    }
}

/// <summary>The map around the item detail: its portals, its level start, its top bar.</summary>
public sealed class ItemDetailOnMap : IItemDetailHost
{
    public void PortalRewardTaken(int a_portal) => MapController.Inst?.GetPortalComponent(a_portal)?.updateEmptyState();
    public void ReopenLevelStart(int a_portal) => SceneController.Inst?.onLevelStart(a_portal, 0f, "", false, false);
    public bool IsTopBarOpen => TopBar.Inst?.isPanelOpen ?? false;
    public void OpenTopBar() => TopBar.Inst?.Open();
    public void CloseTopBar() { if (TopBar.Inst is { isPanelOpen: true } bar) bar.Close(); }
    public void CountViewed() => TopBar.itemsViewed++;
    public void CountBought() => TopBar.itemsBought++;
    public void CountFindAsked() => TopBar.itemsFound++;

    public void LocateItem(string a_id)
    {
        if (Creatures.CollectionScreen.Inst is { } screen) { screen.locateItem(a_id, true); return; }
        // no collection screen on this map: a portal that holds the item is the answer
        var reward = RewardParser.makeItemReward(a_id);
        if (Storage.isRewardInUnlockedPortal(reward, out int portal))
            SceneController.Inst?.onLevelStart(portal, 0.5f, reward, false, false);
    }
}

/// <summary>The missions, the map's coin piles and the creature game as the shop needs them.</summary>
public sealed class ShopWorld : IShopWorld
{
    public bool MissionOnMapNeeds(string a_itemId) => Missions.MissionNeedsItem(a_itemId) is { } m && m.ShouldShowOnMap();

    public void ShowMissionFor(string a_itemId)
    {
        if (Missions.MissionNeedsItem(a_itemId) is { } m) MissionPopup.Inst?.show(m, null);
    }

    public void AddCoinsAgain() => MapController.Inst?.addCoinsAgain();
    public bool CreatureCardsLocked => CoreNeeds.Cards.IsLocked;
    public bool FreeHatchSlot => !CoreNeeds.Cards.IsLocked && CoreNeeds.Cards.IsIncomplete && Storage.HatchingIds().Count(i => i != -1) < 3;
    public void RefreshAfterCoinShop() { if (EnergyScreen.Inst is { destroyed: false, isOpen: true } e) e.reloadShopEntries(); }
}

/// <summary>The UI layer's item detail and coin shop slots; the help screen slot stays empty.</summary>
public sealed class EconomySlots : IShellSlots
{
    public void InitItemDetail(GlobalUICanvas a_canvas) => ItemDetail.SetSlot(a_canvas.displayObject);
    public void InitMiniCoinShop(DisplayObject a_slot) => MiniCoinShop.SetSlot(a_slot);
    public void InitHelpScreen(DisplayObject a_slot) { }
}

/// <summary>The map around the energy screen: its level start and its top bar.</summary>
public sealed class EnergyScreenOnMap : IEnergyScreenHost
{
    public void ReopenLevelStart(int a_portal, string a_highlightItem) => SceneController.Inst?.onLevelStart(a_portal, 0f, a_highlightItem, false, false);
    public void RefreshTopBar() => TopBar.Inst?.updateEnergy();
}

/// <summary>The map's canvas carries the daily reward screen and the chest, built the first time they are needed.</summary>
internal static class OnMapCanvas
{
    private const string MAP_CANVAS = "MapCanvas";

    public static T? Screen<T>(T? a_live, Func<DisplayObject, T> a_create) where T : Component
    {
        if (a_live is { destroyed: false }) return a_live;
        var canvas = DisplayObject.FindByName(MAP_CANVAS);
        return canvas == null ? null : a_create(canvas);
    }
}

/// <summary>The daily reward screen on the map.</summary>
public sealed class DailyRewardOnMap : IDailyReward
{
    public bool TryShow() => OnMapCanvas.Screen(DailyRewardScreen.Inst, DailyRewardScreen.Create)?.TryShow() ?? false;
}

/// <summary>The treasure chest on the map; away from the map the chest waits in the inventory.</summary>
public sealed class TreasureChestOnMap : ITreasureChest
{
    public void Open()
    {
        var chest = OnMapCanvas.Screen(TreasureChestReward.Inst, TreasureChestReward.Create);
        if (chest == null) { Storage.AddItem("treasure_chest", ItemType.chest); return; }
        chest.Show();
    }
}
