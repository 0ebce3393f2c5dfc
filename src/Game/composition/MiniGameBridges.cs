using Seekwood.Engine;
using Seekwood.Game.Map;
using Seekwood.Game.MiniGames;

namespace Seekwood.Game.Composition;

/// <summary>What the mini-games hand back to the map: a won chest is granted when the map loads again.</summary>
public sealed class MiniGameMapOnMap(MapSession a_session) : IMiniGameMap
{
    public void RewardOnLoadMap(string a_reward, ChestSource a_source)
    {
        a_session.RewardOnLoadMap = a_reward;
        // the chest that opens on the map draws from the pool of the game it was won in
        Economy.TreasureChestReward.Type = (Economy.TreasureChestReward.RewardType)(int)a_source;
    }

    // no help screen yet
    public bool IsHelpScreenVisible => false;
}
