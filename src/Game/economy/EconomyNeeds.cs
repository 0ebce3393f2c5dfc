using Seekwood.Engine;

namespace Seekwood.Game.Economy;

/// <summary>The shop, as the energy screen and the potion slots open it.</summary>
public interface IShop
{
    /// <summary>The shop's entry for an item in a screen's context; the entry calls back after a use or a buy. Null when there is none.</summary>
    DisplayObject? Entry(DisplayObject a_holder, string a_item, string a_context, Action a_onUsedOrBought);
    /// <summary>The shop on a tab with an entry flashed.</summary>
    void Open(string a_tab, string a_flashEntry);
    void OpenItemDetail(string a_id);
}

/// <summary>What the energy screen asks of the map around it.</summary>
public interface IEnergyScreenHost
{
    /// <summary>Opens the level start screen again (the map's level start).</summary>
    void ReopenLevelStart(int a_portal, string a_highlightItem);
    /// <summary>The top bar shows a new energy value.</summary>
    void RefreshTopBar();
}

/// <summary>What the shop asks of the map, the missions and the creature game.</summary>
public interface IShopWorld
{
    /// <summary>A mission shown on the map needs this item.</summary>
    bool MissionOnMapNeeds(string a_itemId);
    /// <summary>Shows the mission popup of the mission that needs this item.</summary>
    void ShowMissionFor(string a_itemId);
    /// <summary>Coin piles go on the map's portals again (a coin potion was drunk).</summary>
    void AddCoinsAgain();
    bool CreatureCardsLocked { get; }
    /// <summary>An egg could start hatching now.</summary>
    bool FreeHatchSlot { get; }
    /// <summary>Coins were gained in the coin shop: the screens showing prices draw them again.</summary>
    void RefreshAfterCoinShop();
}

/// <summary>What the economy screens are given by the rest of the game; bound by the composition root.</summary>
public static class EconomyNeeds
{
    public static IShop Shop { get; private set; } = null!;
    public static IEnergyScreenHost EnergyHost { get; private set; } = null!;
    public static IShopWorld World { get; private set; } = null!;

    public static void Bind(IShop? shop = null, IEnergyScreenHost? energyHost = null, IShopWorld? world = null)
    {
        World = world ?? World;
        Shop = shop ?? Shop;
        EnergyHost = energyHost ?? EnergyHost;
    }
}
