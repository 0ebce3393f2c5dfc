namespace Seekwood.Engine;

/// <summary>
/// Where files live on the desktop:
/// persistent data folder — $XDG_DATA_HOME/seekwood (default ~/.local/share/seekwood), or --data-dir;
/// shipped assets folder — "assets" next to the executable;
/// resources — "resources" next to the executable.
/// </summary>
public static class AppPaths
{
    public const string APP_FOLDER = "seekwood";

    private static string? _persistent, _shipped, _resources;

    public static string PersistentDataPath
    {
        get
        {
            if (_persistent == null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                _persistent = Path.Combine(baseDir, APP_FOLDER);
            }
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    public static string StreamingAssetsPath => _shipped ??= Path.Combine(AppContext.BaseDirectory, "assets");
    public static string ResourcesPath => _resources ??= Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>Overrides any of the three folders (command line, tests); null keeps the current one.</summary>
    public static void Configure(string? a_persistent = null, string? a_shipped = null, string? a_resources = null)
    {
        if (a_persistent != null) _persistent = Path.GetFullPath(a_persistent);
        if (a_shipped != null) _shipped = Path.GetFullPath(a_shipped);
        if (a_resources != null) _resources = Path.GetFullPath(a_resources);
    }

    public static void Reset() { _persistent = null; _shipped = null; _resources = null; }
}
