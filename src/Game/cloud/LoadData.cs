using System.Globalization;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Cloud;

/// <summary>
/// The conflict run of the "cloud" scene: signs in, then compares each other install's record with
/// the live one (last name first), keeps whichever is further on, deletes the other from the cloud,
/// and either goes on to the map or, when a cloud record took over, shows the restart dialog.
/// </summary>
public sealed class LoadData : Component
{
    public const string FORCE_UPDATE_KEY = "force_update";
    public const string RESTORED_EVENT = "cloud_restored";
    /// <summary>A local record replaced by a cloud one is kept beside the save file under this suffix and a time stamp.</summary>
    public const string REPLACED_SUFFIX = ".replaced-by-cloud-";

    public static string[] FilesToTest = [];
    private static bool _needsReset;

    public DisplayObject? ResetDialog;
    public readonly ShellLabel Status = new();

    public static bool NeedsReset => _needsReset;

    protected override void Start()
    {
        Status.text = ShellText.Get("cloud_checking", "Looking for your other saved games…");
        Log.Info("LoadData SignIn");
        PlayService.SignIn(SignInSuccess, SignInError);
    }

    public void SignInSuccess()
    {
        Log.Info("LoadData SignIn Success");
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 1);
        Log.Info("GPG trying to load from cloud");
        processNextFile();
    }

    public void SignInError()
    {
        Log.Info("LoadData SignIn Error");
        SceneManager.LoadScene("update");
    }

    public void processNextFile()
    {
        if (FilesToTest.Length == 0) { done(); return; }
        var name = FilesToTest[^1];
        FilesToTest = FilesToTest[..^1];
        PlayService.LoadFromCloud(() => loadError(name), loadSuccess, name);
        Log.Info("Downloading: " + name);
    }

    public void loadError(object? obj)
    {
        Log.Info("GPG loadError");
        SceneManager.LoadScene("update");
    }

    public void loadSuccess(byte[] a_bytes)
    {
        Log.Info("GPG loadSuccess: " + a_bytes.Length + " bytes.");
        var local = Storage.Data;
        var cloud = Decode(a_bytes);
        if (cloud == null || local == null)
        {
            // a blob that does not decode counts as older: nothing is taken from it
            Log.Info("cloud record does not decode; kept the local record");
            OnDeleteDone();
            return;
        }
        Log.Info("Cloud: loop=" + cloud.loop + " HighestUnlockedPortalNumber=" + cloud.HighestUnlockedPortalNumber
            + " -- Local: loop=" + local.loop + " HighestUnlockedPortalNumber=" + local.HighestUnlockedPortalNumber);

        string toDelete;
        if (cloud.loop > local.loop || cloud.HighestUnlockedPortalNumber > local.HighestUnlockedPortalNumber)
        {
            Log.Info("Cloud save is more current");
            toDelete = local.UUID;
            KeepLocalAside(local);
            Storage.Data = cloud;
            cloud.Save(false);
            _needsReset = true;
        }
        else
        {
            Log.Info("Local save is more current");
            Log.Info("Delete: " + cloud.UUID);
            toDelete = cloud.UUID;
        }
        PlayService.Delete(toDelete, OnDeleteDone, OnDeleteError);
    }

    /// <summary>
    /// A cloud blob as a record, with the caps of the local file; null for one that is too large,
    /// does not decode, or names itself with something that is not a record UUID.
    /// </summary>
    public static StorageData? Decode(byte[] a_bytes)
    {
        if (a_bytes.Length == 0 || a_bytes.Length > CloudClient.MAX_SAVE_BYTES) return null;
        var record = StorageData.Load(a_bytes);
        if (record == null) return null;
        if (record.UUID is not { Length: FetchSaveData.RECORD_NAME_LENGTH } || !Guid.TryParseExact(record.UUID, "D", out _)) return null;
        return record;
    }

    /// <summary>
    /// The local record as it stands, written beside the save file before a cloud record replaces it,
    /// so a mistaken restore can be undone by putting it back as the save file.
    /// </summary>
    public static string? KeepLocalAside(StorageData a_local)
    {
        var path = StorageData.SAVE_DATA_FILE;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + REPLACED_SUFFIX + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = path + REPLACED_SUFFIX + stamp + "-" + i;
        try
        {
            Storage.CopyLiveStateInto(a_local);
            AtomicFile.WriteAllBytes(aside, Encoding.ASCII.GetBytes(a_local.GetString()));
            Log.Info("local record kept as " + Path.GetFileName(aside) + " before the cloud record replaces it");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("local record could not be kept aside: " + e.Message);
            return null;
        }
    }

    public void OnDeleteError(object? obj)
    {
        Log.Info("OnDeleteError()");
        OnDeleteDone();
    }

    public void OnDeleteDone()
    {
        Log.Info("OnDeleteDone()");
        if (FilesToTest.Length > 0) processNextFile();
        else done();
    }

    public void done()
    {
        Log.Info("done() -- needs reset: " + (_needsReset ? "True" : "False"));
        if (!_needsReset)
        {
            SceneManager.LoadScene("map");
            return;
        }
        _needsReset = false;
        Status.text = "";
        if (ResetDialog != null)
        {
            var effect = ResetDialog.GetComponent<PopupEffect>();
            if (effect != null) effect.Open();
            else ResetDialog.SetActive(true);
        }
        Log.Info("LoadData Show Reset Dialog");
        Ads.Track.Event(RESTORED_EVENT);
    }

    /// <summary>The reset dialog's button.</summary>
    public void ResetGame()
    {
        Log.Info("Restarting the app");
        PlayerPrefs.SetInt(FORCE_UPDATE_KEY, 1);
        PlayerPrefs.Save();
        SoundController.playSound("click");
        var effect = ResetDialog?.GetComponent<PopupEffect>();
        if (effect != null) effect.disableWithCallback(exit);
        else { ResetDialog?.SetActive(false); exit(); }
    }

    public void exit() => SceneManager.LoadScene(Preloader.SCENE);

    public static void Reset()
    {
        FilesToTest = [];
        _needsReset = false;
    }
}
