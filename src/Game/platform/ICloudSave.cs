namespace Seekwood.Game.Platform;

/// <summary>
/// The cloud saved-games service as the save code sees it: one call that mirrors the live record.
/// The cloud gateway registers itself in <see cref="CloudSave.Service"/> once it exists; until then
/// there is no service and saves stay local.
/// </summary>
public interface ICloudSave
{
    /// <summary>Starts writing the live record's byte form under its UUID; answers come later, if at all.</summary>
    void SaveToCloud();
}

public static class CloudSave
{
    /// <summary>The registered service, or null when this build has none.</summary>
    public static ICloudSave? Service { get; set; }

    internal static void Reset() => Service = null;
}
