namespace Seekwood.Game.UI;

/// <summary>The map's state, as the popups and the feedback form read it.</summary>
public interface IMapState
{
    /// <summary>The map has finished its start.</summary>
    bool InitComplete { get; }
    /// <summary>The game plays a land by itself: popups stay away.</summary>
    bool IsTestRun { get; }
}

/// <summary>What the UI screens are given by the rest of the game; bound by the composition root.</summary>
public static class UiNeeds
{
    public static IMapState Map { get; private set; } = null!;
    public static IProgressCounts Progress { get; private set; } = null!;

    public static void Bind(IMapState? map = null, IProgressCounts? progress = null)
    {
        Map = map ?? Map;
        Progress = progress ?? Progress;
    }
}
