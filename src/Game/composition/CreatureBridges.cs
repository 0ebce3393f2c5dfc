using Seekwood.Engine;
using Seekwood.Game.Creatures;
using Seekwood.Game.Economy;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Items;
using Seekwood.Game.Map;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Composition;

/// <summary>The map's eggs and collection refresh, and a play's element pickups, answered by the creature game.</summary>
public sealed class CreaturesOnMap : IEggs, ICollectionsScreen, ICreatureElements
{
    private readonly CreatureEggs _eggs = new();
    private readonly CollectionsOnMap _collections = new();

    public void Add(CollectionItem a_egg, DisplayObject? a_picture) => _eggs.Add(a_egg, a_picture);
    public void Refresh() => _collections.Refresh();
    public bool ShouldAppear => CardsInfo.ElementsShouldAppear;
}

/// <summary>The map around the collection screen: the top bar, the portals and their level start screen.</summary>
public sealed class CollectionMap : ICollectionMap
{
    public void OpenTopBar() { if (TopBar.Inst is { isPanelOpen: false } bar) bar.Open(); }
    public void CloseTopBar() => TopBar.Inst?.Close();
    public void HighlightPortal(int a_portal) => MapController.Inst?.HighLightPortal(a_portal, true, -1, false, null);
    /// <summary>A second after the map has turned to the portal, so the popup that asked (the item detail, the advisor) is gone first.</summary>
    public void OpenLevelStart(int a_portal, string a_highlightItem)
    {
        var mc = MapController.Inst;
        if (mc == null) return;
        DelayedCall.Run(1f, () => SceneController.Inst?.onLevelStart(a_portal, 1f, a_highlightItem, false, false)).SetTarget(mc);
    }
}

/// <summary>The current land's active missions, as the collection screen asks after their rewards.</summary>
public sealed class CollectionMissions : ICollectionMissions
{
    public bool IsActiveMissionReward(string a_reward) => Missions.getActiveMissionWithReward(a_reward) != null;

    public bool ShowMissionWithReward(string a_reward, bool a_autoShow)
    {
        var mission = Missions.getActiveMissionWithReward(a_reward);
        if (mission == null) return false;
        MissionQueueController.Inst?.Highlight(mission);
        if (a_autoShow) MissionPopup.Inst?.show(mission, null);
        return true;
    }
}

/// <summary>The element shop borrows the shop's entries.</summary>
public sealed class ShopEntriesFromShop : IShopEntries
{
    public DisplayObject? Entry(DisplayObject a_holder, string a_item, string a_context, Action a_onUsedOrBought) =>
        EconomyNeeds.Shop.Entry(a_holder, a_item, a_context, a_onUsedOrBought);
}
