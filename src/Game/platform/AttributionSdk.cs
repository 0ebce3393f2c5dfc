using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>The install-attribution service: started with a developer key, then told named events.</summary>
public interface IAttributionSdk
{
    void SetDebugLogging(bool a_on);
    void Start(string a_developerKey, string a_appIdentifier);
    void SendEvent(string a_name, IReadOnlyDictionary<string, string> a_data);
}

/// <summary>
/// Stand-in for the attribution SDK: "attribution.log" in the persistent data folder, one JSON line
/// per event. The developer key is kept in memory only, never written out.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public const string FILE_NAME = "attribution.log";

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FILE_NAME);

    public bool IsStarted { get; private set; }
    public bool DebugLogging { get; private set; }

    public void SetDebugLogging(bool a_on) => DebugLogging = a_on;

    public void Start(string a_developerKey, string a_appIdentifier)
    {
        IsStarted = a_developerKey.Length > 0;
        Log.Info("attribution started for " + a_appIdentifier);
    }

    public void SendEvent(string a_name, IReadOnlyDictionary<string, string> a_data)
    {
        if (!IsStarted) return;
        JsonLines.Append(FilePath, JsonLines.Event(a_name, a_data));
    }
}

/// <summary>The device's advertising identifier, and whether the player lets it be used for tracking.</summary>
public interface IAdvertisingId
{
    /// <summary>Asks; the answer (identifier, tracking enabled, error text) comes later, on the main thread.</summary>
    void Request(Action<string, bool, string> a_onAnswer);
}

/// <summary>
/// A desktop has no advertising identifier. In its place, only once the player agrees in the
/// settings (off until then), an anonymous install id: a random value made for this install, which
/// says nothing about the player or the machine. Taking the consent back forgets the id.
/// </summary>
public sealed class InstallIdConsent : IAdvertisingId
{
    public const string CONSENT_KEY = "shareInstallId";
    public const string ID_KEY = "anonymousInstallId";
    public const string NO_CONSENT = "no consent to share an install id";

    public static bool Consent
    {
        get => PlayerPrefs.GetInt(CONSENT_KEY, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(CONSENT_KEY, value ? 1 : 0);
            if (!value) PlayerPrefs.DeleteKey(ID_KEY);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The install id, made on first use; "" without consent.</summary>
    public static string InstallId
    {
        get
        {
            if (!Consent) return "";
            var id = PlayerPrefs.GetString(ID_KEY, "");
            if (Guid.TryParseExact(id, "D", out _)) return id;
            id = Guid.NewGuid().ToString("D");
            PlayerPrefs.SetString(ID_KEY, id);
            PlayerPrefs.Save();
            return id;
        }
    }

    public void Request(Action<string, bool, string> a_onAnswer)
    {
        MainThread.Post(() =>
        {
            var id = InstallId;
            a_onAnswer(id, id.Length > 0, id.Length > 0 ? "" : NO_CONSENT);
        });
    }
}
