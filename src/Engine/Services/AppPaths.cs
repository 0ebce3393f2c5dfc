namespace Seekwood.Engine;

/// <summary>
/// Where files live on the desktop:
/// persistent data folder — the system's place for the user's application data (see
/// <see cref="SystemFolders"/>), or --data-dir;
/// logs and caches — the system's own folders for them;
/// shipped assets folder — "assets" next to the executable;
/// resources — "resources" next to the executable.
/// </summary>
public static class AppPaths
{
    public const string APP_FOLDER = SystemFolders.LINUX_NAME;

    private static string? _persistent, _shipped, _resources, _logs, _cache;
    private static SystemFolders? _system;

    private static SystemFolders System => _system ??= SystemFolders.ForThisUser();

    public static string PersistentDataPath
    {
        get
        {
            _persistent ??= System.Data;
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    /// <summary>The folder of the run logs (not created here: only the log writer needs it).</summary>
    public static string LogsPath => _logs ??= System.Logs;

    /// <summary>Files the game can rebuild or fetch again; the system may clear it.</summary>
    public static string CachePath => _cache ??= System.Cache;

    /// <summary>The persistent folder as far as it is known, without making it (null before it is first asked or configured).</summary>
    internal static string? ConfiguredPersistentPath => _persistent;

    public static string StreamingAssetsPath => _shipped ??= Path.Combine(AppContext.BaseDirectory, "assets");
    public static string ResourcesPath => _resources ??= Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>Overrides any of the folders (command line, tests); null keeps the current one.</summary>
    public static void Configure(string? a_persistent = null, string? a_shipped = null, string? a_resources = null,
        string? a_logs = null, string? a_cache = null)
    {
        if (a_persistent != null) _persistent = Path.GetFullPath(a_persistent);
        if (a_shipped != null) _shipped = Path.GetFullPath(a_shipped);
        if (a_resources != null) _resources = Path.GetFullPath(a_resources);
        if (a_logs != null) _logs = Path.GetFullPath(a_logs);
        if (a_cache != null) _cache = Path.GetFullPath(a_cache);
    }

    public static void Reset() { _persistent = null; _shipped = null; _resources = null; _logs = null; _cache = null; _system = null; }
}
