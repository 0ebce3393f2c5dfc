using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// The "update" scene's logic, run on every launch between start-up and the game. A player who has
/// never used downloaded content gets the shipped starter pack; a player who has (or who asks for
/// more lands from the map) gets every newer content version from the server, plus the creature art
/// pack when the release needs it. The screen shows what will be fetched, lets the player start,
/// cancel or skip as the situation allows, shows progress, then opens "start".
///
/// The content server is asked with requests that answer on a later frame, so the download list is
/// built over a few frames while the screen is still hidden (<see cref="IsBuildingList"/>).
/// </summary>
public sealed class UpdateHandler : Component
{
    /// <summary>No more versions than this are taken in one check, whatever the server claims to have.</summary>
    public const int MAX_VERSIONS_PER_CHECK = 50;

    public static UpdateHandler? Inst;
    public static bool FromMapButton;
    public static bool FromMissionButton;
    /// <summary>Shared with the downloader (percent) and the unpacker (archive bytes processed).</summary>
    public static readonly int[] Progress = new int[1];

    // the screen, set up by the scene builder
    public DisplayObject? NextButtonGO;
    public DisplayObject? CancelButtonGO;
    public readonly UpdateBar ProgressBar = new();
    public readonly UpdateLabel Text = new();
    public readonly UpdateLabel ProgressLabel = new();
    /// <summary>The next button's caption.</summary>
    public readonly UpdateLabel NextButton = new();
    public DisplayObject? Warning;
    public CancelHandler? CancelHandler;
    public UpdateServer? Server;
    public readonly UpdateScreenGroup Screen = new();

    public bool HasInternet;
    private bool _isUpdating;
    private bool _retry;
    private Color _textColour;
    private List<DownloadFile> _downloadFiles = new();
    private int _downloadFileIndex;
    private int _listGeneration;
    private long _startedAt;

    public bool IsUpdating => _isUpdating;
    public bool IsRetry => _retry;
    public bool IsBuildingList { get; private set; }
    public IReadOnlyList<DownloadFile> DownloadFiles => _downloadFiles;
    public int DownloadFileIndex => _downloadFileIndex;
    /// <summary>Buttons of the screen are shown (they are hidden while updating).</summary>
    public bool ButtonsShown { get; private set; } = true;

    public static int currentVersion
    {
        get => PlayerPrefs.GetInt("updateVersion", 0);
        set { PlayerPrefs.SetInt("updateVersion", value); PlayerPrefs.Save(); }
    }

    internal static bool PrefFlag(string a_key) => PlayerPrefs.GetInt(a_key, 0) != 0;

    internal static void SetPrefFlag(string a_key, bool a_value)
    {
        PlayerPrefs.SetInt(a_key, a_value ? 1 : 0);
        PlayerPrefs.Save();
    }

    public static bool PlayerUsesUpdates => PrefFlag("playerUsesUpdates");

    private static bool HasTranslationsFile => File.Exists(DiskUtils.PersistentDataPath + "Translations.xml");

    protected override void Start()
    {
        _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        showUI(false);
        displayObject.SetActive(true);
        ShowAlarmIfNeeded();
        if (SceneManager.GetSceneByName("preloader") != null) SceneManager.UnloadScene("preloader");

        Inst = this;
        DiskUtils.Init();
        CancelHandler?.Hide();
        _textColour = Text.color;

        if (currentVersion > 0) SetPrefFlag("playerUsesUpdates", true);
        if (PrefFlag("downloadBeta"))
        {
            UpdateServer.IsBeta = true;
            SetPrefFlag("downloadBeta", false);
        }

        bool check = currentVersion != 0 || FromMapButton || UpdateServer.IsBeta || PlayerUsesUpdates;
        if (!check)
        {
            DoStarterPack();
            check = PrefFlag("force_update");
        }
        // the files are in place now (a fetched update that changes one is decoded again): the
        // pictures decode on workers while the server is asked, or while the map is being built
        UpdateNeeds.MapPictures.Prepare();

        if (check)
        {
            long checkStart = System.Diagnostics.Stopwatch.GetTimestamp();
            GenerateDownloadFileList(() =>
            {
                StartupPhases.Add("update.check", System.Diagnostics.Stopwatch.GetElapsedTime(checkStart).TotalMilliseconds);
                // an offline player still sees the connectivity dialog, even though nothing could be listed
                if (_downloadFiles.Any(f => f.State != DownloadFile.FileState.DONE) || (Server != null && Server.ConnectivityError))
                {
                    showUI(true);
                    prepareGuiForDownload();
                }
                else GotoMap();
            });
        }
        else
        {
            Log.Info("No need for force update.");
            GotoMap();
        }
    }

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
    }

    /// <summary>The creature art pack is needed when the release has creatures and their pictures are not here yet.</summary>
    public bool needMonsterDownload => UpdateNeeds.Release.UseCreatureGame && !File.Exists(DiskUtils.PersistentDataPath + "qvmons/0_0.png");

    public bool canSkipUpdate
    {
        get
        {
            if (PrefFlag("force_update")) return false;
            if (FromMapButton) return true;
            if (PlayerUsesUpdates) return false;
            return !needMonsterDownload;
        }
    }

    public int filesLeftToDownload => _downloadFiles.Count(f => f.State == DownloadFile.FileState.WAITING);

    public long bytesToDownload => _downloadFiles.Where(f => f.State == DownloadFile.FileState.WAITING).Sum(f => Math.Max(0, f.Size));

    public bool HasMandatoryFile => _downloadFiles.Any(f => f.IsMandatory);

    /// <summary>
    /// Builds the list: the creature pack when needed, then each newer content version the server has,
    /// probed one HEAD at a time. <paramref name="a_onBuilt"/> runs when the list is complete.
    /// </summary>
    public void GenerateDownloadFileList(Action? a_onBuilt = null)
    {
        if (PrefFlag("corrupt_data")) currentVersion = 0;
        _downloadFiles = new List<DownloadFile>();
        _downloadFileIndex = 0;
        int generation = ++_listGeneration;
        IsBuildingList = true;

        void Finish()
        {
            if (generation != _listGeneration) return;
            IsBuildingList = false;
            a_onBuilt?.Invoke();
        }

        void ProbeVersion(int a_version)
        {
            if (a_version > currentVersion + MAX_VERSIONS_PER_CHECK)
            {
                Log.Warning("the server offers more than " + MAX_VERSIONS_PER_CHECK + " new versions; taking those and stopping");
                Finish();
                return;
            }
            var target = DiskUtils.PersistentDataPath + UpdateServer.UpdateFileName(a_version);
            _ = new DownloadFile(UpdateServer.UrlForUpdate(a_version), target, false, Server, a_file =>
            {
                if (generation != _listGeneration) return;
                a_file.UpdateVersion = a_version;
                if (a_file.State != DownloadFile.FileState.WAITING) { Finish(); return; }
                _downloadFiles.Add(a_file);
                ProbeVersion(a_version + 1);
            });
        }

        if (needMonsterDownload)
        {
            _ = new DownloadFile(UpdateServer.MonsterPackURL, DiskUtils.PersistentDataPath + UpdateServer.MONSTER_PACK_NAME, true, Server, a_pack =>
            {
                if (generation != _listGeneration) return;
                if (a_pack.State == DownloadFile.FileState.FILE_NOT_FOUND)
                {
                    // the server simply does not have it: not the player's connection, and asking
                    // again will not help, so the content versions go ahead without it
                    Log.Warning("the creature art pack is not on the server: " + a_pack.URL);
                }
                else
                {
                    if (a_pack.State == DownloadFile.FileState.SERVER_ERROR)
                        CancelHandler?.Show(this, FromMapButton ? CancelHandler.CancelState.ConnectivityErrorAllow : CancelHandler.CancelState.ConnectivityErrorBlock);
                    _downloadFiles.Add(a_pack);
                }
                ProbeVersion(currentVersion + 1);
            });
        }
        else ProbeVersion(currentVersion + 1);
    }

    public void prepareGuiForDownload()
    {
        if (Server != null && Server.ConnectivityError)
        {
            CancelHandler?.Show(this, canSkipUpdate ? CancelHandler.CancelState.ConnectivityErrorAllow : CancelHandler.CancelState.ConnectivityErrorBlock);
            return;
        }
        long megabytes = bytesToDownload / 1_000_000;
        ProgressLabel.text = _downloadFiles.Count + " updates - Total size " + ((double)megabytes).ToString("#.0", CultureInfo.InvariantCulture) + " MB";
        ProgressBar.fillAmount = 0f;
        Text.text = UpdateNeeds.Texts.Translate(currentVersion != 0 || HasTranslationsFile ? "update_next" : "update_first");
        Text.color = _textColour;
        if (currentVersion != 0 || _downloadFiles.Count > 0)
        {
            NextButton.text = UpdateNeeds.Texts.Translate("update_button_update");
            _retry = false;
        }
        else
        {
            NextButton.text = UpdateNeeds.Texts.Translate("update_button_retry");
            _retry = true;
        }
    }

    /// <summary>The next button.</summary>
    public void StartDownload()
    {
        if (IsBuildingList) return;
        if (_retry)
        {
            _retry = false;
            GenerateDownloadFileList(prepareGuiForDownload);
            return;
        }
        if (_isUpdating) return;
        _isUpdating = true;
        showButtons(false);
    }

    protected override void Update()
    {
        if (!_isUpdating) return;
        if (_downloadFileIndex >= _downloadFiles.Count)
        {
            // nothing (more) to fetch: a retry found no newer content
            _isUpdating = false;
            GotoMap();
            return;
        }
        var file = _downloadFiles[_downloadFileIndex];
        switch (file.State)
        {
            case DownloadFile.FileState.WAITING:
                file.Download();
                break;
            case DownloadFile.FileState.DOWNLOADING:
                int percent = Volatile.Read(ref Progress[0]);
                ProgressLabel.text = "Downloading update " + (_downloadFileIndex + 1) + "/" + _downloadFiles.Count + " - " + percent + "%";
                ProgressBar.fillAmount = percent / 100f;
                break;
            case DownloadFile.FileState.DOWNLOAD_READY:
                ShowAlarmIfNeeded();
                ProgressLabel.text = "Processing update";
                ProgressBar.fillAmount = 0f;
                DiskUtils.Unzip(file);
                break;
            case DownloadFile.FileState.DECOMPRESSING:
                ProgressBar.fillAmount = UnzipFraction(Volatile.Read(ref Progress[0]), file.DecompressedSize);
                break;
            case DownloadFile.FileState.DOWNLOAD_ERROR:
                showError("update_error_text");
                break;
            case DownloadFile.FileState.DECOMPRESS_ERROR:
                TrackUpdate(false, "unzip error: " + file.Error);
                showError("update_error_text");
                break;
            case DownloadFile.FileState.DECOMPRESS_READY:
                if (!DiskUtils.SlipstreamTempFolderToDataFolder())
                {
                    showError("update_error_unzipping");
                    break;
                }
                Log.Info("Unzip Success");
                if (file.UpdateVersion > 0) currentVersion = file.UpdateVersion;
                if (file.UpdateVersion != -1) SetPrefFlag("playerUsesUpdates", true);
                TrackUpdate(true, "");
                file.State = DownloadFile.FileState.DONE;
                break;
            case DownloadFile.FileState.DONE:
                _downloadFileIndex++;
                if (_downloadFileIndex >= _downloadFiles.Count)
                {
                    _isUpdating = false;
                    GotoMap();
                }
                break;
            case DownloadFile.FileState.SERVER_ERROR:
            case DownloadFile.FileState.FILE_NOT_FOUND:
                // the list should never start such a file; if it does, the player gets a way on
                _isUpdating = false;
                showButtons(true);
                CancelHandler?.Show(this, canSkipUpdate ? CancelHandler.CancelState.ConnectivityErrorAllow : CancelHandler.CancelState.ConnectivityErrorBlock);
                break;
        }
    }

    /// <summary>Share of the archive unpacked so far, 0 to 1.</summary>
    public static float UnzipFraction(long a_processed, long a_total) =>
        a_total <= 0 ? 0f : (float)Math.Clamp((double)a_processed / a_total, 0.0, 1.0);

    public void showError(string a_errorText)
    {
        NextButton.text = UpdateNeeds.Texts.Translate("update_button_retry");
        ProgressLabel.text = UpdateNeeds.Texts.Translate("update_error_msg");
        Text.text = UpdateNeeds.Texts.Translate(a_errorText);
        Text.color = UpdateNeeds.Texts.ErrorColour;
        _isUpdating = false;
        showButtons(true);
        _retry = true;
    }

    public void showButtons(bool a_show)
    {
        ButtonsShown = a_show;
        NextButtonGO?.SetActive(a_show);
        CancelButtonGO?.SetActive(a_show);
    }

    public void showUI(bool a_show)
    {
        Screen.alpha = a_show ? 1f : 0f;
        Screen.interactable = a_show;
    }

    /// <summary>The cancel button.</summary>
    public void Cancel()
    {
        if (_isUpdating || CancelHandler == null) return;
        CancelHandler.CancelState state;
        if (currentVersion != 0 || HasTranslationsFile)
            state = canSkipUpdate ? CancelHandler.CancelState.UserCancelAllow : CancelHandler.CancelState.UserCancelBlock;
        else state = CancelHandler.CancelState.NoStarterPackBlock;
        CancelHandler.Show(this, state);
    }

    public void Skip()
    {
        TrackUpdate(false, "user cancel");
        GotoMap();
    }

    public void GotoMap()
    {
        Log.Info("GotoMap");
        // the whole stay in this scene, waiting for the server or the player included
        if (_startedAt != 0) StartupPhases.Add("update", System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds);
        _startedAt = 0;
        SetPrefFlag("corrupt_data", false);
        UpdateNeeds.Refresh.RefreshAfterUpdate();
        UpdateNeeds.Scenes.Load("start");
        SetPrefFlag("force_update", false);
        Server?.SetIsUpdateAvailable();
    }

    public static void TrackUpdate(bool a_success, string a_error)
    {
        UpdateNeeds.Analytics.Event("update_result", new Dictionary<string, string>
        {
            ["update_version"] = currentVersion.ToString(CultureInfo.InvariantCulture),
            ["success"] = a_success ? "True" : "False",
            ["from"] = FromMissionButton ? "mission_button" : FromMapButton ? "map_button" : "automatic_update",
            ["error"] = a_error,
        });
    }

    public void DoStarterPack()
    {
        PlayerPrefs.SetString("last_update", "starterpack");
        PlayerPrefs.Save();
        if (StarterPack.Extract())
        {
            PlayerPrefs.SetString("last_update", "");
            PlayerPrefs.Save();
        }
        else showError("update_error_unzipping");
    }

    public void ShowAlarmIfNeeded()
    {
        Warning?.SetActive(PlayerPrefs.GetString("last_update", "") != "");
    }

    internal static void ResetStatics()
    {
        Inst = null;
        FromMapButton = false;
        FromMissionButton = false;
        Progress[0] = 0;
    }
}
