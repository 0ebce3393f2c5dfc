using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Items;

/// <summary>What the catalogue asks of the missions.</summary>
public interface IMissionItems
{
    /// <summary>Hands the parsed catalogue document to the missions.</summary>
    void Init(XMLNode a_catalogue);
    /// <summary>Some step of a mission of the current land names this item id.</summary>
    bool IsItemUsedInCurrentLand(string a_id);
}

/// <summary>Where a reward goes once its screen lets go of it (on the map: coins, items, stones).</summary>
public interface IRewardGrant
{
    /// <summary>Grants a reward, with the picture that flies to where it goes.</summary>
    void Process(string a_reward, DisplayObject? a_picture);
    /// <summary>The reward screen has closed (a second after its close).</summary>
    void ScreenClosed();
    /// <summary>The map plays a land by itself: no arrival animations.</summary>
    bool IsTestRun { get; }
}

/// <summary>The screens around the item detail: the map's portals and level start, the top bar, the collection screen.</summary>
public interface IItemDetailHost
{
    /// <summary>A reward was taken out of a portal's inventory: its empty mark is read again.</summary>
    void PortalRewardTaken(int a_portal);
    /// <summary>The portal's level start screen opens again (closing a detail opened from it).</summary>
    void ReopenLevelStart(int a_portal);
    bool IsTopBarOpen { get; }
    void OpenTopBar();
    void CloseTopBar();
    /// <summary>The top bar's statistics: a detail viewed on the map, an item bought, a find asked for.</summary>
    void CountViewed();
    void CountBought();
    void CountFindAsked();
    /// <summary>The collection screen shows where the item is found.</summary>
    void LocateItem(string a_id);
}

/// <summary>What items, rewards and portals are given by the rest of the game; bound by the composition root.</summary>
public static class ItemNeeds
{
    public static IMissionItems Missions { get; private set; } = null!;
    public static IRewardGrant Rewards { get; private set; } = null!;
    public static IItemDetailHost DetailHost { get; private set; } = null!;

    public static void Bind(IMissionItems? missions = null, IRewardGrant? rewards = null, IItemDetailHost? detailHost = null)
    {
        DetailHost = detailHost ?? DetailHost;
        Missions = missions ?? Missions;
        Rewards = rewards ?? Rewards;
    }
}
