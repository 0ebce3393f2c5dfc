namespace Seekwood.Game.Platform;

/// <summary>
/// The cloud saved-games service as the save code sees it: one call that mirrors the live record.
/// The cloud gateway registers itself in <see cref="CloudSave.Service"/>; without one saves stay local.
/// </summary>
public interface ICloudSave
{
    /// <summary>
    /// Starts writing the live record's byte form under its UUID. <paramref name="a_onSaved"/> runs
    /// later, on the main thread, only once the service has confirmed the commit; a refused or failed
    /// commit never calls it, so the save after it tries again.
    /// </summary>
    void SaveToCloud(Action a_onSaved);
}

public static class CloudSave
{
    /// <summary>The registered service, or null when this build has none.</summary>
    public static ICloudSave? Service { get; set; }

    internal static void Reset() => Service = null;
}
