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

/// <summary>What items, rewards and portals are given by the rest of the game; bound by the composition root.</summary>
public static class ItemNeeds
{
    public static IMissionItems Missions { get; private set; } = null!;
    public static IRewardGrant Rewards { get; private set; } = null!;

    public static void Bind(IMissionItems? missions = null, IRewardGrant? rewards = null)
    {
        Missions = missions ?? Missions;
        Rewards = rewards ?? Rewards;
    }
}
