namespace Seekwood.Game.Map;

/// <summary>
/// What the map keeps across its loads for one run of the game (none of it is saved): whether this is
/// the run's first map, whether the current map start has finished, the developer's test run, the
/// reward a mini-game left for the next map, and the grants that outlive one map scene. The
/// composition root makes one per run; the map scene's controller comes and goes with each load.
/// </summary>
public sealed class MapSession
{
    /// <summary>True until the run's first map start has finished its start step.</summary>
    public bool FirstLoaded { get; set; } = true;
    /// <summary>False while a map start runs, true after it.</summary>
    public bool InitComplete { get; set; }
    /// <summary>The developer's test run plays the current land by itself.</summary>
    public bool IsTestRun { get; set; }
    /// <summary>A reward a mini-game left for the next map to pay out.</summary>
    public string RewardOnLoadMap { get; set; } = "";

    /// <summary>The one routine through which every reward on the map is granted.</summary>
    public MapRewards Rewards { get; }

    public MapSession() => Rewards = new MapRewards(this);
}
