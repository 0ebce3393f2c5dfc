using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Cloud;

[Flags]
public enum PlayServiceError : byte
{
    None = 0,
    Timeout = 1,
    NotAuthenticated = 2,
    SaveGameNotEnabled = 4,
    CloudSaveNameNotSet = 8,
}

/// <summary>An opened saved game: its name, its version tag ("" for one not written yet) and what it holds.</summary>
public sealed class CloudSaveHandle
{
    public string name = "";
    public string etag = "";
    public string description = "";
    public byte[] data = [];
    public bool exists;
}

/// <summary>How an authentication ended: signed in, the player said no (or was refused), or no service answered.</summary>
public enum CloudAuthOutcome { SignedIn, Declined, Unreachable }

/// <summary>A signed-in session of the cloud service: who, the bearer token and until when.</summary>
public readonly record struct CloudSession(string account, string token, DateTime expiresUtc);

/// <summary>
/// The desktop's authenticate step: asks the player for an account name and password (signing in or
/// creating the account) and answers with the session, or null when the player closes it.
/// </summary>
public interface ICloudSignInPrompt
{
    void Ask(CloudClient a_client, Action<CloudSession?> a_done);
}

/// <summary>
/// The game's one gateway to the cloud saved games: sign-in and sign-out, listing, and opening,
/// reading, writing and deleting one saved game by name. Requests return at once; every answer
/// arrives later on the main thread through the receiver remembered for its kind.
/// </summary>
public static class PlayService
{
    public const string AUTO_LOGON_KEY = StorageData.GPG_AUTO_LOGON_KEY;
    public const string ACCOUNT_KEY = "cloud_account";
    public const string TOKEN_KEY = "cloud_token";
    public const string TOKEN_EXPIRES_KEY = "cloud_token_expires";

    public const bool enableSaveGame = true;

    private static bool _activated;
    private static CloudClient? _client;
    private static ICloudSignInPrompt? _prompt;

    public static bool IsAuthenticated { get; private set; }
    private static bool _signingIn;
    private static bool _isFetching;
    private static Action<List<string>>? _fetch_callback;
    public static List<CloudSaveInfo> FetchedGames { get; private set; } = new();

    private static Action<byte[]>? loadCallback;
    private static Action<bool>? saveCallback;
    private static Action? deleteCallback;

    /// <summary>The live record's UUID: the name its saved game is kept under.</summary>
    public static string CloudSaveName => Storage.Data?.UUID ?? "";

    public static bool IsSigningIn => _signingIn;
    public static bool IsFetching => _isFetching;
    /// <summary>The account of the stored session ("" when none).</summary>
    public static string Account => PlayerPrefs.GetString(ACCOUNT_KEY, "");

    /// <summary>Gives the service its sign-in form; the address comes from the settings on first use.</summary>
    public static void BindPrompt(ICloudSignInPrompt? a_prompt) => _prompt = a_prompt;

    /// <summary>Another service address (a test's own server).</summary>
    public static void UseServer(CloudClient a_client)
    {
        _client = a_client;
        _activated = true;
    }

    /// <summary>First use: the client for the configured address. A bad address leaves the service inactive.</summary>
    private static CloudClient? Client
    {
        get
        {
            if (!_activated)
            {
                _activated = true;
                try { _client = new CloudClient(CloudSettings.ServerUrl); }
                catch (ArgumentException e) { Log.Warning("cloud service inactive: " + e.Message); }
            }
            return _client;
        }
    }

    // ---- the session ----

    private static string StoredToken()
    {
        var token = PlayerPrefs.GetString(TOKEN_KEY, "");
        if (token.Length == 0) return "";
        var expires = PlayerPrefs.GetString(TOKEN_EXPIRES_KEY, "");
        if (!DateTime.TryParse(expires, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var until)
            || until <= Clock.Now.ToUniversalTime())
        {
            // an expired session is a signed-out player, whatever the last sign-in said
            ForgetSession();
            IsAuthenticated = false;
            return "";
        }
        return token;
    }

    private static void KeepSession(CloudSession a_s)
    {
        PlayerPrefs.SetString(ACCOUNT_KEY, a_s.account);
        PlayerPrefs.SetString(TOKEN_KEY, a_s.token);
        PlayerPrefs.SetString(TOKEN_EXPIRES_KEY, a_s.expiresUtc.ToString("o", CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    private static void ForgetSession()
    {
        PlayerPrefs.DeleteKey(TOKEN_KEY);
        PlayerPrefs.DeleteKey(TOKEN_EXPIRES_KEY);
        PlayerPrefs.Save();
    }

    /// <summary>The service's own signed-in state: a stored session that has not expired.</summary>
    public static bool CheckIsAuthenticated => StoredToken().Length > 0;

    /// <summary>The service refused the token (revoked or expired there): the player is signed out.</summary>
    private static void Refused(CloudAnswer a_a)
    {
        if (!a_a.unauthorized) return;
        Log.Info("cloud session no longer valid; signed out");
        ForgetSession();
        IsAuthenticated = false;
    }

    /// <summary>
    /// Authenticates the local player: a stored session is checked with the service; without one the
    /// sign-in form asks. The form asks only when the service answers at all: a player without it
    /// (offline, or a machine with no service running) is not asked to sign in to nothing.
    /// </summary>
    private static void Authenticate(CloudClient a_client, Action<CloudAuthOutcome> a_done)
    {
        var token = StoredToken();
        if (token.Length > 0)
        {
            a_client.List(token, (a, _) =>
            {
                if (a.ok) { a_done(CloudAuthOutcome.SignedIn); return; }
                Refused(a);
                if (a.unauthorized) AskPlayer(a_client, a_done);
                else { Log.Info("cloud sign-in: service not reached (" + a.error + ")"); a_done(CloudAuthOutcome.Unreachable); }
            });
            return;
        }
        AskPlayer(a_client, a_done);
    }

    private static void AskPlayer(CloudClient a_client, Action<CloudAuthOutcome> a_done)
    {
        if (_prompt == null) { Log.Info("cloud sign-in: no sign-in form"); a_done(CloudAuthOutcome.Unreachable); return; }
        var prompt = _prompt;
        a_client.Health(h =>
        {
            if (!h.ok) { Log.Info("cloud sign-in: service not reached (" + h.error + ")"); a_done(CloudAuthOutcome.Unreachable); return; }
            prompt.Ask(a_client, s =>
            {
                if (s is CloudSession session) { KeepSession(session); a_done(CloudAuthOutcome.SignedIn); }
                else a_done(CloudAuthOutcome.Declined);
            });
        });
    }

    public static void SignIn(Action? successCallback, Action? errorCallback)
    {
        bool firstTry = !PlayerPrefs.HasKey(AUTO_LOGON_KEY);
        if (firstTry) PlayerPrefs.SetInt(AUTO_LOGON_KEY, 0);
        else if (PlayerPrefs.GetInt(AUTO_LOGON_KEY) != 1)
        {
            _signingIn = false;
            errorCallback?.Invoke();
            return;
        }
        if (_signingIn) { errorCallback?.Invoke(); return; }

        var client = Client;
        if (client == null)
        {
            IsAuthenticated = false;
            _signingIn = false;
            errorCallback?.Invoke();
            return;
        }
        _signingIn = true;
        Authenticate(client, outcome =>
        {
            _signingIn = false;
            if (outcome == CloudAuthOutcome.SignedIn)
            {
                IsAuthenticated = true;
                PlayerPrefs.SetInt(AUTO_LOGON_KEY, 1);
                PlayerPrefs.Save();
                successCallback?.Invoke();
            }
            else
            {
                IsAuthenticated = false;
                // nobody was asked, so nobody said no: the first sign-in is tried again at the next start
                if (firstTry && outcome == CloudAuthOutcome.Unreachable && PlayerPrefs.GetInt(AUTO_LOGON_KEY, -1) == 0)
                    PlayerPrefs.DeleteKey(AUTO_LOGON_KEY);
                errorCallback?.Invoke();
            }
        });
    }

    public static void SignOut()
    {
        IsAuthenticated = false;
        var token = StoredToken();
        if (token.Length == 0) return;
        ForgetSession();
        Client?.SignOut(token, a => { if (!a.ok) Log.Info("cloud sign-out answered " + a.status); });
    }

    // ---- saved games ----

    public static void FetchSavedGames(Action<List<string>> a_fetch_callback)
    {
        if (_isFetching) return;
        var client = Client;
        var token = StoredToken();
        _fetch_callback = a_fetch_callback;
        _isFetching = true;
        if (client == null || token.Length == 0)
        {
            _isFetching = false;
            FetchedGames = new List<CloudSaveInfo>();
            _fetch_callback?.Invoke(new List<string>());
            return;
        }
        client.List(token, (a, list) =>
        {
            _isFetching = false;
            Refused(a);
            if (list == null) Log.Info("cloud listing failed: " + a.error);
            FetchedGames = list ?? new List<CloudSaveInfo>();
            _fetch_callback?.Invoke(FetchedGames.Select(g => g.name).ToList());
        });
    }

    public static void OpenCloudSave(Action<bool, CloudSaveHandle?> callback, Action<PlayServiceError>? errorCallback, string a_CloudSaveName)
    {
        if (string.IsNullOrEmpty(a_CloudSaveName)) a_CloudSaveName = CloudSaveName;
        if (errorCallback != null)
        {
            var flags = PlayServiceError.None;
            if (!CheckIsAuthenticated) flags |= PlayServiceError.NotAuthenticated;
            if (string.IsNullOrWhiteSpace(a_CloudSaveName)) flags |= PlayServiceError.CloudSaveNameNotSet;
            if (flags != PlayServiceError.None) errorCallback(flags);
        }
        var client = Client;
        if (client == null) { errorCallback?.Invoke(PlayServiceError.None); return; }
        var token = StoredToken();
        if (token.Length == 0 || string.IsNullOrWhiteSpace(a_CloudSaveName)) { callback(false, null); return; }

        var name = a_CloudSaveName;
        client.Read(token, name, a =>
        {
            Refused(a);
            if (a.ok) callback(true, new CloudSaveHandle { name = name, etag = a.etag, description = a.description, data = a.data, exists = true });
            // a save not written yet opens empty, as a new file would
            else if (a.status == 404) callback(true, new CloudSaveHandle { name = name });
            else
            {
                Log.Info("cloud open of a save failed: " + a.error);
                callback(false, null);
            }
        });
    }

    /// <summary>
    /// Writes the live record under its own name. The save receiver runs when the commit answers,
    /// with whether it landed (a refused or failed commit is never reported as saved), or at once
    /// with false when the save could not be opened.
    /// </summary>
    public static void SaveToCloud(Action<PlayServiceError>? errorCallback, Action<bool>? a_saveCallback)
    {
        // the stored session is looked at first: one that has expired signs the player out
        if (!CheckIsAuthenticated || !IsAuthenticated)
        {
            errorCallback?.Invoke(PlayServiceError.NotAuthenticated);
            return;
        }
        saveCallback = a_saveCallback;
        var record = Storage.Data;
        if (record == null) { saveCallback?.Invoke(false); return; }
        var bytes = record.ToBytes(false);
        var name = record.UUID;
        OpenCloudSave((opened, handle) =>
        {
            var client = Client;
            var token = StoredToken();
            if (!opened || handle == null || client == null || token.Length == 0) { saveCallback?.Invoke(false); return; }
            if (bytes.Length > CloudClient.MAX_SAVE_BYTES)
            {
                Log.Warning("record too large for the cloud: " + bytes.Length + " bytes");
                saveCallback?.Invoke(false);
                return;
            }
            var description = Clock.Now.ToString(CultureInfo.InvariantCulture);
            client.Commit(token, name, description, bytes, handle.exists ? handle.etag : null, a =>
            {
                Refused(a);
                if (!a.ok) Log.Warning("cloud commit of " + name + " refused (" + a.status + " " + a.error + "); it is tried again at the next save");
                saveCallback?.Invoke(a.ok);
            });
        }, null, name);
    }

    public static void LoadFromCloud(Action? errorCallback, Action<byte[]> a_loadCallback, string a_CloudSaveName)
    {
        loadCallback = a_loadCallback;
        OpenCloudSave((opened, handle) =>
        {
            if (!opened || handle == null || !handle.exists) { errorCallback?.Invoke(); return; }
            loadCallback?.Invoke(handle.data);
        }, null, a_CloudSaveName);
    }

    public static void Delete(string a_id, Action? a_callback, Action<string>? errorCallback)
    {
        deleteCallback = a_callback;
        var client = Client;
        var token = StoredToken();
        if (client == null || token.Length == 0 || string.IsNullOrWhiteSpace(a_id))
        {
            errorCallback?.Invoke("not signed in");
            return;
        }
        client.Delete(token, a_id, a =>
        {
            Refused(a);
            // already gone is as good as deleted
            if (a.ok || a.status == 404) deleteCallback?.Invoke();
            else errorCallback?.Invoke(a.error);
        });
    }

    public static void Reset()
    {
        _activated = false;
        _client = null;
        _prompt = null;
        IsAuthenticated = false;
        _signingIn = false;
        _isFetching = false;
        _fetch_callback = null;
        FetchedGames = new List<CloudSaveInfo>();
        loadCallback = null;
        saveCallback = null;
        deleteCallback = null;
    }
}
