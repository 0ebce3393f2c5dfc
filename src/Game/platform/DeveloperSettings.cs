using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>
/// Settings that whoever runs the game gives it through the environment, each read once per process:
/// "SEEKWOOD_DEVELOPER" = "1" lets F12 open the developer console on the map.
/// </summary>
public static class DeveloperSettings
{
    public const string DEVELOPER_VARIABLE = "SEEKWOOD_DEVELOPER";

    private static bool? _developer;

    public static bool IsDeveloper
    {
        get => _developer ??= Environment.GetEnvironmentVariable(DEVELOPER_VARIABLE)?.Trim() == "1";
        set => _developer = value;
    }

    public static void Reset() => _developer = null;
}

/// <summary>
/// The analytics collector: "SEEKWOOD_ANALYTICS_URL", an absolute http or https address. Unset or
/// empty, events stay in the local log only; anything else is refused with a warning, once.
/// </summary>
public static class CollectorSettings
{
    public const string URL_VARIABLE = "SEEKWOOD_ANALYTICS_URL";
    public const int MAX_LENGTH = 2048;

    private static bool _read;
    private static Uri? _address;

    public static Uri? Address
    {
        get
        {
            if (_read) return _address;
            _read = true;
            _address = Parse(Environment.GetEnvironmentVariable(URL_VARIABLE), out var error);
            // the value itself is not logged: an address may carry a key in it
            if (error != null) Log.Warning(URL_VARIABLE + " refused (" + error + "); analytics stay local");
            else if (_address != null) Log.Info("analytics also go to the collector at " + _address.Scheme + "://" + _address.Authority);
            return _address;
        }
        set { _read = true; _address = value; }
    }

    /// <summary>The collector a setting names; null with no error when unset, null with the reason when refused.</summary>
    public static Uri? Parse(string? a_value, out string? a_error)
    {
        a_error = null;
        if (string.IsNullOrWhiteSpace(a_value)) return null;
        var text = a_value.Trim();
        if (text.Length > MAX_LENGTH) { a_error = "longer than " + MAX_LENGTH + " characters"; return null; }
        if (text.Any(char.IsControl)) { a_error = "holds control characters"; return null; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { a_error = "not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { a_error = "only http and https are allowed"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { a_error = "no host"; return null; }
        return uri;
    }

    public static void Reset() { _read = false; _address = null; }
}
