namespace Seekwood.Engine;

public enum HostSystem { Linux, Windows, MacOS }

/// <summary>
/// Where each system keeps an application's files: the player's data (saved with the user's
/// profile), logs and caches. Linux follows the XDG base directories (a relative XDG path is
/// invalid and ignored), Windows keeps data in the roaming application data and logs and
/// caches in the local one, macOS uses Application Support, Logs and Caches under ~/Library.
/// </summary>
public sealed record SystemFolders(string Data, string Logs, string Cache)
{
    public const string LINUX_NAME = "seekwood";
    public const string PRODUCT_NAME = "Seekwood";

    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows
        : OperatingSystem.IsMacOS() ? HostSystem.MacOS
        : HostSystem.Linux;

    /// <summary>The folders of this machine's user.</summary>
    public static SystemFolders ForThisUser() => For(Current, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>
    /// The folders for a system, from its environment and the user's home, roaming and local
    /// application data folders (the last two only matter on Windows).
    /// </summary>
    public static SystemFolders For(HostSystem a_system, Func<string, string?> a_env, string a_home,
        string a_roaming = "", string a_local = "")
    {
        switch (a_system)
        {
            case HostSystem.Windows:
            {
                // a profile without these folders set (a service account) still gets a place in the home
                string roaming = Rooted(a_roaming) ?? Path.Combine(a_home, "AppData", "Roaming");
                string local = Rooted(a_local) ?? Path.Combine(a_home, "AppData", "Local");
                return new SystemFolders(Path.Combine(roaming, PRODUCT_NAME),
                    Path.Combine(local, PRODUCT_NAME, "Logs"), Path.Combine(local, PRODUCT_NAME, "Cache"));
            }
            case HostSystem.MacOS:
            {
                string lib = Path.Combine(a_home, "Library");
                return new SystemFolders(Path.Combine(lib, "Application Support", PRODUCT_NAME),
                    Path.Combine(lib, "Logs", PRODUCT_NAME), Path.Combine(lib, "Caches", PRODUCT_NAME));
            }
            default:
                return new SystemFolders(
                    Path.Combine(Xdg(a_env, "XDG_DATA_HOME") ?? Path.Combine(a_home, ".local", "share"), LINUX_NAME),
                    Path.Combine(Xdg(a_env, "XDG_STATE_HOME") ?? Path.Combine(a_home, ".local", "state"), LINUX_NAME, "logs"),
                    Path.Combine(Xdg(a_env, "XDG_CACHE_HOME") ?? Path.Combine(a_home, ".cache"), LINUX_NAME));
        }
    }

    /// <summary>
    /// Where earlier builds kept the player's data on every system: $XDG_DATA_HOME/seekwood or
    /// ~/.local/share/seekwood.
    /// </summary>
    public static string LegacyData(Func<string, string?> a_env, string a_home) =>
        Path.Combine(Xdg(a_env, "XDG_DATA_HOME") ?? Path.Combine(a_home, ".local", "share"), LINUX_NAME);

    private static string? Xdg(Func<string, string?> a_env, string a_name) => Rooted(a_env(a_name));

    private static string? Rooted(string? a_path) =>
        !string.IsNullOrEmpty(a_path) && Path.IsPathRooted(a_path) ? a_path : null;
}
