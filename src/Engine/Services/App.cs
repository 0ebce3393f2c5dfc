using System.Diagnostics;
using System.Reflection;

namespace Seekwood.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

/// <summary>Application identity and the few things a game asks of its host system.</summary>
public static class App
{
    public static string identifier { get; set; } = "com.seekwood.desktop";
    public static string productName { get; set; } = "Seekwood";
    public static string version { get; set; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";

    public static RuntimePlatform platform =>
        GameHost.IsStarted && GameHost.Backend.IsHeadless ? RuntimePlatform.Headless
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>A stable per-install identifier, kept in the preference store (stands in for a device id).</summary>
    public static string deviceId
    {
        get
        {
            var id = PlayerPrefs.GetString("engine_device_id");
            if (id.Length == 0) { id = Guid.NewGuid().ToString("N"); PlayerPrefs.SetString("engine_device_id", id); }
            return id;
        }
    }

    /// <summary>URLs opened so far (tests read this; on a headless backend nothing is launched).</summary>
    public static readonly List<string> openedUrls = new();

    /// <summary>Opens a web or mail link in the system's handler. Anything else is refused.</summary>
    public static bool OpenURL(string a_url)
    {
        if (!Uri.TryCreate(a_url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning("refusing to open '" + a_url + "'");
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        if (GameHost.IsStarted && GameHost.Backend.IsHeadless) return true;
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) { Log.Warning("could not open link: " + e.Message); return false; }
    }

    public static void Quit() => GameHost.Quit();

    /// <summary>Moves the game out of the way (minimises the window).</summary>
    public static void MoveToBackground() { if (GameHost.IsStarted) GameHost.Backend.Minimize(); }
}
