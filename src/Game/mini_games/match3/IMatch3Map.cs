namespace Seekwood.Game.Match3;

/// <summary>What the battle needs from the map it returns to.</summary>
public interface IMatch3Map
{
    /// <summary>The map grants this reward when it loads again; a treasure chest is opened as the given chest kind.</summary>
    void RewardOnLoadMap(string a_reward, int a_chestKind);
}

/// <summary>Until the map is bound, a won chest waits in the inventory instead of being lost.</summary>
public sealed class Match3MapNotBound : IMatch3Map
{
    public void RewardOnLoadMap(string a_reward, int a_chestKind)
    {
        Engine.Log.Warning("the battle's map is not bound; " + a_reward + " goes to the inventory");
        if (a_reward == BoardController.CHEST_REWARD) Core.Storage.AddItem("treasure_chest", ItemType.chest);
    }
}
