using Seekwood.Engine;

namespace Seekwood.Game.MiniGames;

/// <summary>Which mini-game a treasure chest was won in; the chest popup tells the player.</summary>
public enum ChestSource { DiggingGame = 1, FishGame = 3 }

/// <summary>What the digging and fish games need from the map they return to.</summary>
public interface IMiniGameMap
{
    /// <summary>Hands the map a reward that it grants when it loads again.</summary>
    void RewardOnLoadMap(string a_reward, ChestSource a_source);
    /// <summary>While the help screen is open the fish game stands still.</summary>
    bool IsHelpScreenVisible { get; }
}

/// <summary>What the mini-games are given, bound once in the composition root.</summary>
public static class MiniGameNeeds
{
    private static IMiniGameMap _map = Unbound.Inst;

    public static IMiniGameMap Map => _map;

    public static void Bind(IMiniGameMap? map = null)
    {
        if (map != null) _map = map;
    }

    public static void Reset() => _map = Unbound.Inst;

    /// <summary>Nobody bound a map: a win is logged loudly rather than dropped in silence.</summary>
    private sealed class Unbound : IMiniGameMap
    {
        public static readonly Unbound Inst = new();
        public void RewardOnLoadMap(string a_reward, ChestSource a_source) => Log.Error("no map bound for the mini-game reward " + a_reward);
        public bool IsHelpScreenVisible => false;
    }
}
