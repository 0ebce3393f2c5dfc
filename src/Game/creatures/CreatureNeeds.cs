using Seekwood.Engine;
using Seekwood.Game.Items;

namespace Seekwood.Game.Creatures;

/// <summary>The map around the collection screen: its top bar, its portals and their level start screen.</summary>
public interface ICollectionMap
{
    void OpenTopBar();
    void CloseTopBar();
    /// <summary>Points the map at a portal of the current land and centres on it.</summary>
    void HighlightPortal(int a_portal);
    /// <summary>Opens a portal's level start screen with the item shown.</summary>
    void OpenLevelStart(int a_portal, string a_highlightItem);
}

/// <summary>The missions of the current land, as the collection screen asks after their rewards.</summary>
public interface ICollectionMissions
{
    /// <summary>An active mission of the current land gives this reward.</summary>
    bool IsActiveMissionReward(string a_reward);
    /// <summary>Highlights the active mission giving the reward (and opens it with auto-show); false when none does.</summary>
    bool ShowMissionWithReward(string a_reward, bool a_autoShow);
}

/// <summary>What the item detail popup is asked to show, as the collection screen works it out.</summary>
public sealed record ItemDetailRequest(string Id, bool ReturnToCollectionScreen, bool IsFindable, bool CanBuy,
    bool IsCollectionReward, int PortalId, bool IsFree);

/// <summary>The item detail popup.</summary>
public interface IItemDetailPopup
{
    void Show(ItemDetailRequest a_request);
}

/// <summary>The small coin shop of the UI layer; the action runs when the player bought coins.</summary>
public interface ICoinShop
{
    void Open(Action a_onBought);
}

/// <summary>Shop entries (picture, price, buy and use buttons) that other screens borrow.</summary>
public interface IShopEntries
{
    /// <summary>An entry for the item under the holder, or null when the shop cannot make one.</summary>
    DisplayObject? Entry(DisplayObject a_holder, string a_item, string a_context, Action a_onUsedOrBought);
}

/// <summary>What the creature screen and the collection screen are given by the rest of the game.</summary>
public static class CreatureNeeds
{
    public static ICollectionMap Map { get; private set; } = new NoMap();
    public static ICollectionMissions Missions { get; private set; } = new NoMissions();
    public static IItemDetailPopup ItemDetail { get; private set; } = new PlainItemDetail();
    public static ICoinShop CoinShop { get; private set; } = new NoCoinShop();
    public static IShopEntries ShopEntries { get; private set; } = new NoShopEntries();

    public static void Bind(ICollectionMap? map = null, ICollectionMissions? missions = null, IItemDetailPopup? itemDetail = null,
        ICoinShop? coinShop = null, IShopEntries? shopEntries = null)
    {
        Map = map ?? Map;
        Missions = missions ?? Missions;
        ItemDetail = itemDetail ?? ItemDetail;
        CoinShop = coinShop ?? CoinShop;
        ShopEntries = shopEntries ?? ShopEntries;
    }

    /// <summary>Back to the screens' own stand-ins (tests).</summary>
    public static void Reset()
    {
        Map = new NoMap();
        Missions = new NoMissions();
        ItemDetail = new PlainItemDetail();
        CoinShop = new NoCoinShop();
        ShopEntries = new NoShopEntries();
    }

    private sealed class NoMap : ICollectionMap
    {
        public void OpenTopBar() { }
        public void CloseTopBar() { }
        public void HighlightPortal(int a_portal) => Log.Info("portal " + a_portal + " would be highlighted");
        public void OpenLevelStart(int a_portal, string a_highlightItem) { }
    }

    private sealed class NoMissions : ICollectionMissions
    {
        public bool IsActiveMissionReward(string a_reward) => false;
        public bool ShowMissionWithReward(string a_reward, bool a_autoShow) => false;
    }

    private sealed class NoCoinShop : ICoinShop
    {
        public void Open(Action a_onBought) => Log.Info("mini coin shop requested");
    }

    private sealed class NoShopEntries : IShopEntries
    {
        public DisplayObject? Entry(DisplayObject a_holder, string a_item, string a_context, Action a_onUsedOrBought) => null;
    }
}
