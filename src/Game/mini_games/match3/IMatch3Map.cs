using Seekwood.Game.Core;

namespace Seekwood.Game.Match3;

/// <summary>What the battle needs from the map it returns to.</summary>
public interface IMatch3Map
{
    /// <summary>The map grants this reward when it loads again; a treasure chest is opened as the given chest kind.</summary>
    void RewardOnLoadMap(string a_reward, int a_chestKind);
}

/// <summary>What the battle is given by the rest of the game; bound by the composition root.</summary>
public static class Match3Needs
{
    public static IMatch3Map Map { get; private set; } = new Match3MapNotBound();

    public static void Bind(IMatch3Map? map = null) => Map = map ?? Map;
}

/// <summary>Without a map to return to, a won chest waits in the inventory instead of being lost.</summary>
public sealed class Match3MapNotBound : IMatch3Map
{
    public void RewardOnLoadMap(string a_reward, int a_chestKind)
    {
        Engine.Log.Warning("the battle has no map to return to; " + a_reward + " goes to the inventory");
        if (a_reward == BoardController.CHEST_REWARD) Storage.AddItem("treasure_chest", ItemType.chest);
    }
}
