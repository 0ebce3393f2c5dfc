using System.Collections;
using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// The content server as the game sees it: forms the addresses of the content archives, asks for
/// their sizes with HEAD and fetches them with GET. A plain static HTTP server will do (any object
/// store or CDN); a missing archive is expected to answer 403, as a private bucket does.
/// Every answer arrives on the main thread (the engine's requests guarantee it).
/// </summary>
public sealed class UpdateServer : Component
{
    /// <summary>The content server's root when nothing else is configured: the local content server.</summary>
    public const string DEFAULT_ROOT_URL = "http://127.0.0.1:8642/";
    /// <summary>Environment variable that overrides the root (the desktop build's setting).</summary>
    public const string ROOT_URL_VARIABLE = "SEEKWOOD_CONTENT_SERVER";
    public const string updateExtension = ".zip";
    public const string MONSTER_PACK_NAME = "monsters.zip";

    private static string? _rootURL;

    /// <summary>The content server root (scheme, host, optional path), always ending in "/".</summary>
    public static string RootURL
    {
        get
        {
            if (_rootURL == null)
            {
                var fromEnv = Environment.GetEnvironmentVariable(ROOT_URL_VARIABLE);
                RootURL = string.IsNullOrWhiteSpace(fromEnv) ? DEFAULT_ROOT_URL : fromEnv.Trim();
            }
            return _rootURL!;
        }
        set => _rootURL = string.IsNullOrEmpty(value) ? null : value.EndsWith('/') ? value : value + "/";
    }

    public static bool IsUpdateAvailable;
    public static bool IsBeta;

    public bool ConnectivityError;
    /// <summary>The pending callback of an asynchronous size query.</summary>
    public Action<long>? callback;
    private WebRequest? _request;

    public static string BASEURL => RootURL + "vusk/";

    /// <summary>This build's folder on the server.</summary>
    public static string ServerURL => BASEURL + (UpdateNeeds.Release.IsWordSearch ? "_wordsearch/" : "") + UpdateNeeds.Release.GameID + "/";

    public static string updateBaseFileName => IsBeta ? "_update_" : "update_";

    public static string UpdateFileName(int a_version) => updateBaseFileName + a_version.ToString(CultureInfo.InvariantCulture) + updateExtension;

    /// <summary>A fresh cache breaker for every request, so no cache in between answers with an old archive.</summary>
    public static string updateFileRandomizer => "?test" + Random.Shared.NextDouble().ToString(CultureInfo.InvariantCulture);

    public static string UrlForUpdate(int a_version) => ServerURL + UpdateFileName(a_version) + updateFileRandomizer;

    /// <summary>The creature art pack: shared by every build, so it sits at the root, without cache breaker.</summary>
    public static string MonsterPackURL => BASEURL + MONSTER_PACK_NAME;

    /// <summary>
    /// Asynchronous size query: returns -1 at once; the callback later receives the Content-Length
    /// (-1 when the server sent none), or -1 when the request failed in any way.
    /// </summary>
    public long GetFileSize(string a_url, Action<long> a_callback)
    {
        ConnectivityError = false;
        callback = a_callback;
        var req = WebRequest.Head(a_url);
        _request = req;
        req.Send(r =>
        {
            var cb = callback;
            if (_request == r) { callback = null; _request = null; }
            long size = r.result == WebResult.Success ? r.contentLength : -1;
            cb?.Invoke(size);
        });
        return -1;
    }

    /// <summary>
    /// The size query behind every <see cref="DownloadFile"/>: the Content-Length (-1 when the server
    /// sends none); 0 for 403, which is how the server says an archive does not exist; -1 with
    /// <see cref="ConnectivityError"/> set for any other status or no answer at all.
    /// </summary>
    public void GetFileSizeForDownload(string a_url, Action<long> a_onSize)
    {
        ConnectivityError = false;
        WebRequest.Head(a_url).Send(r =>
        {
            long size;
            if (r.result == WebResult.Success)
            {
                size = r.contentLength;
                // without a length the archive cannot be sized or checked: a server fault, shown as one
                if (size < 0)
                {
                    Log.Info("size query for " + a_url + " answered without Content-Length");
                    ConnectivityError = true;
                }
            }
            else if (r.result == WebResult.ProtocolError && r.responseCode == 403) size = 0;
            else
            {
                Log.Info("size query failed for " + a_url + ": " + (r.error ?? r.result.ToString()));
                ConnectivityError = true;
                size = -1;
            }
            a_onSize(size);
        });
    }

    public void Download(DownloadFile a_downloadFile)
    {
        PlayerPrefs.SetString("last_update", a_downloadFile.URL);
        PlayerPrefs.Save();
        a_downloadFile.State = DownloadFile.FileState.DOWNLOADING;
        a_downloadFile.Error = "";
        StartCoroutine(Downloader(a_downloadFile));
    }

    private IEnumerator Downloader(DownloadFile a_file)
    {
        DiskUtils.CleanTempFolder();
        var progress = UpdateHandler.Progress;
        Volatile.Write(ref progress[0], 0);
        // the body goes to a side file first, so a broken transfer never replaces or leaves a target
        var partFile = a_file.TargetFile + ".part";
        var req = WebRequest.Get(a_file.URL);
        req.downloadPath = partFile;
        req.timeout = 600;
        _request = req;
        req.Send();
        while (!req.isDone)
        {
            Volatile.Write(ref progress[0], (int)(req.downloadProgress * 100f));
            yield return null;
        }
        if (_request == req) _request = null;

        string? error = null;
        if (req.result != WebResult.Success) error = req.error ?? req.result.ToString();
        else
        {
            try
            {
                if (!File.Exists(partFile)) File.WriteAllBytes(partFile, req.data); // an empty body leaves no file
                File.Move(partFile, a_file.TargetFile, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        }

        if (error == null)
        {
            Volatile.Write(ref progress[0], 100);
            a_file.State = DownloadFile.FileState.DOWNLOAD_READY;
            PlayerPrefs.SetString("last_update", "");
            PlayerPrefs.Save();
        }
        else
        {
            try { if (File.Exists(partFile)) File.Delete(partFile); } catch (IOException) { }
            Log.Warning("download of " + a_file.URL + " failed: " + error);
            a_file.Error = "download error: " + error;
            UpdateHandler.TrackUpdate(false, a_file.Error);
            a_file.State = DownloadFile.FileState.DOWNLOAD_ERROR;
        }
    }

    /// <summary>
    /// Called when the update scene hands over to the game: tells the map whether the next content
    /// version is on the server. The answer comes later, on the main thread.
    /// </summary>
    public void SetIsUpdateAvailable()
    {
        IsUpdateAvailable = false;
        if (!UpdateHandler.PlayerUsesUpdates) return;
        GetFileSize(UrlForUpdate(UpdateHandler.currentVersion + 1), a_size =>
        {
            IsUpdateAvailable = a_size > 0;
            Log.Info("IsUpdateAvailable: " + IsUpdateAvailable);
        });
    }

    protected override void OnDestroy()
    {
        // a transfer that outlives its scene is stopped; the game carries on without it
        if (_request != null && !_request.isDone && _request.method == "GET") _request.Abort();
    }

    internal static void ResetStatics()
    {
        IsUpdateAvailable = false;
        IsBeta = false;
        _rootURL = null;
    }
}
