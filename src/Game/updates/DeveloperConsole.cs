using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Updates;

/// <summary>The game's test switches the console flips, and what it checks for.</summary>
public interface IConsoleSwitches
{
    /// <summary>Picture names of the quest characters whose pictures come from the persistent data folder.</summary>
    IReadOnlyList<string> QuestCharacterPictures();
    void QuestTestMode();
    void DiggerTestMode();
    /// <summary>The game plays the current land by itself.</summary>
    void PlayThisLand();
}

/// <summary>The creature cards' developer switch: every card counts as owned.</summary>
public interface ICardsCheat
{
    bool IsCheat { get; set; }
}

/// <summary>
/// The developer console over the map: checks that every land's content files are in the persistent
/// data folder, and offers the test switches. Every switch that changes the game marks the record as
/// a developer record, which silences analytics for it from then on. A record imported from its text
/// form replaces the current one only when it decodes, and the current one is kept aside first.
/// </summary>
public sealed class DeveloperConsole : Component
{
    public const string PANEL_ID = "DeveloperConsole";
    public const string MISSING_PREFIX = "Missing Data Files: ";
    public const string DOWNLOAD_BETA_KEY = "downloadBeta";
    public const int PORTALS_PER_LAND = 20;
    public const string IMPORT_ASIDE_TAG = "replaced";

    private static DeveloperConsole? _instance;
    public static DeveloperConsole? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public DisplayObject? Notification;
    public Text? MissingFiles;
    public Toggle? CardsComplete;
    public DisplayObject? CodeInputScreen;
    public readonly ShellField CodeText = new();
    public Text? CodeMessage;
    public DisplayObject? content;

    private readonly List<string> _missingFiles = new();
    private Action? _back;

    public IReadOnlyList<string> Missing => _missingFiles;
    public bool IsShowing => content?.activeInHierarchy == true;

    protected override void Start() => Open();

    /// <summary>What the console does as it opens.</summary>
    public void Open()
    {
        CodeInputScreen?.SetActive(false);
        content?.SetActive(true);
        UpdateNeeds.Analytics.Event("dev_menu_open", null);
        Notification?.SetActive(Storage.IsCheat);
        CheckFiles();
        CardsComplete?.SetIsOnWithoutNotify(UpdateNeeds.CardsCheat.IsCheat);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        _back ??= onClose;
        SoftKeys.BackButtonCallback = _back;
    }

    /// <summary>The content files every land needs, in the order they are checked.</summary>
    public static List<string> ExpectedFiles(int a_lands, Func<bool> a_questCharactersPresent, IReadOnlyList<string> a_questPictures)
    {
        var files = new List<string> { "ItemsAndCollections.xml", "Translations.xml" };
        for (int i = 0; i < a_lands; i++)
        {
            string land = "land" + i.ToString(CultureInfo.InvariantCulture);
            files.Add(land + "/music.mp3");
            files.Add(land + "/map.png");
            for (int j = 0; j < PORTALS_PER_LAND; j++)
            {
                string n = j.ToString(CultureInfo.InvariantCulture);
                files.Add(land + "/" + n + ".xml");
                files.Add(land + "/bg" + n + ".jpg");
                files.Add(land + "/Scene" + n + ".png");
                files.Add(land + "/Scene" + n + ".xml");
            }
        }
        files.Add("questcharacters/QuestCharacters.xml");
        if (a_questCharactersPresent())
            foreach (var p in a_questPictures) files.Add("questcharacters/" + p + ".png");
        return files;
    }

    /// <summary>Tests every expected file; the missing ones are logged, counted and shown.</summary>
    public void CheckFiles()
    {
        _missingFiles.Clear();
        var root = AppPaths.PersistentDataPath;
        var expected = ExpectedFiles(Storage.setCount,
            () => File.Exists(Path.Combine(root, "questcharacters", "QuestCharacters.xml")),
            UpdateNeeds.Console.QuestCharacterPictures());
        foreach (var name in expected)
        {
            if (File.Exists(Path.Combine(root, name))) continue;
            _missingFiles.Add(name);
            Log.Info("missing data file: " + name);
        }
        if (MissingFiles == null) return;
        MissingFiles.text = MISSING_PREFIX + _missingFiles.Count.ToString(CultureInfo.InvariantCulture);
        MissingFiles.color = _missingFiles.Count > 0 ? ColorEx.red : ShellUI.INK;
    }

    /// <summary>Marks the record as a developer record, at once and on disk.</summary>
    private void MarkDeveloperRecord()
    {
        Storage.IsCheat = true;
        Notification?.SetActive(true);
        Storage.Data?.Save(false);
    }

    public void onClearProgress()
    {
        Storage.ClearAll("");
        App.Quit();
    }

    public void onUnlockAllPortals() { MarkDeveloperRecord(); Storage.unlockScene(PORTALS_PER_LAND - 1, -1); }
    public void onUnlockAllLands() { MarkDeveloperRecord(); Storage.UnlockLand(Storage.setCount - 1); }
    public void onRemoveAds() => MarkDeveloperRecord();
    public void onSkipHO() { MarkDeveloperRecord(); CoreGameData.SkipCoreGame = true; }
    public void onQuestTestMode() { MarkDeveloperRecord(); UpdateNeeds.Console.QuestTestMode(); }
    public void onDiggerTestMode() { MarkDeveloperRecord(); UpdateNeeds.Console.DiggerTestMode(); }
    public void onPlayThisLand() { MarkDeveloperRecord(); UpdateNeeds.Console.PlayThisLand(); }

    public void onDownloadBeta()
    {
        MarkDeveloperRecord();
        PlayerPrefs.SetInt(DOWNLOAD_BETA_KEY, 1);
        PlayerPrefs.Save();
        App.Quit();
    }

    public void onCardsComplete(bool a_on) => UpdateNeeds.CardsCheat.IsCheat = a_on;

    public void OnCodeInput()
    {
        CodeText.text = "";
        if (CodeMessage != null) CodeMessage.text = "";
        CodeInputScreen?.SetActive(true);
    }

    public void OnCodeBack() => CodeInputScreen?.SetActive(false);

    public enum ImportResult { Imported, Empty, DoesNotDecode, NotKeptAside }

    /// <summary>
    /// Imports the record in <see cref="CodeText"/>. Text that is not a record is refused and the
    /// current record stays as it is; a record that decodes first has the current one kept aside
    /// ("data.bin.replaced-" and the time), then replaces it, and the game quits to start with it.
    /// </summary>
    public ImportResult OnApply()
    {
        var code = CodeText.text.Trim();
        var result = Import(code);
        if (result != ImportResult.Imported)
        {
            if (CodeMessage != null)
                CodeMessage.text = UpdateNeeds.Texts.Translate(result switch
                {
                    ImportResult.Empty => "console_import_empty",
                    ImportResult.NotKeptAside => "console_import_not_kept",
                    _ => "console_import_refused",
                });
            // the text itself stays out of the log: it is a whole player record
            if (result != ImportResult.NotKeptAside)
                Log.Warning("record import refused: " + (result == ImportResult.Empty ? "no text" : "the text does not decode (" + code.Length + " characters)"));
            return result;
        }
        App.Quit();
        return result;
    }

    /// <summary>The import without the screen: checks, keeps the current record aside, replaces it.</summary>
    public static ImportResult Import(string a_code)
    {
        if (a_code.Length == 0) return ImportResult.Empty;
        if (!Decodes(a_code)) return ImportResult.DoesNotDecode;
        // what is on disk must be the live record before it is kept aside
        if (Storage.IsInitDone) Storage.Data?.Save(false);
        var aside = StorageData.KeepCopyAside(IMPORT_ASIDE_TAG, "record replaced by an import");
        if (aside == null && File.Exists(StorageData.SAVE_DATA_FILE))
        {
            // without a copy the old record would be lost: nothing is replaced
            Log.Error("record import stopped: the current record could not be kept aside");
            return ImportResult.NotKeptAside;
        }
        Storage.ClearAll(a_code);
        return ImportResult.Imported;
    }

    /// <summary>Whether a text form is a player record: Base64 of a record that decodes.</summary>
    public static bool Decodes(string a_code)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(a_code); }
        catch (FormatException) { return false; }
        return bytes.Length > 0 && StorageData.GenerateFromData(bytes) != null;
    }

    public void onClose()
    {
        Hide();
        UpdateNeeds.Scenes.Load("map");
    }

    public void Hide()
    {
        if (content == null || !content.activeSelf) return;
        content.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        SoftKeys.RemoveBackButtonCallback(_back);
    }

    protected override void OnDestroy()
    {
        if (content != null && content.activeSelf) GlobalUICanvas.PanelIsClosed(PANEL_ID);
        SoftKeys.RemoveBackButtonCallback(_back);
        if (Inst == this) Inst = null;
    }

    private static string T(string a_id) => UpdateNeeds.Texts.Translate(a_id);

    /// <summary>Opens the console over the current scene, building it the first time.</summary>
    public static DeveloperConsole Show()
    {
        if (Inst is { } open) { open.Open(); return open; }
        return Create();
    }

    /// <summary>The console: a dark card of switches, the file check at its head, and the code input panel.</summary>
    public static DeveloperConsole Create()
    {
        var root = new DisplayObject("DeveloperConsole");
        var canvas = root.AddComponent<Canvas>();
        // a developer tool: over the tutorials and popups of the UI layer, under the scene transition
        canvas.sortingOrder = 150;
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0.5f;
        RectTransform.Of(root);
        var dc = root.AddComponent<DeveloperConsole>();
        Inst = dc;

        var body = ShellUI.Full(root, "Content");
        dc.content = body;
        ShellUI.Img(body, ShellUI.DIM);
        var panel = ShellUI.Panel(body, new Vector2(980, 1640));
        ShellUI.Label(panel, "Title", T("console_title"), 64, ShellUI.INK, new Vector2(760, 100), new Vector2(0, 740), TextAnchor.MiddleCenter, true);
        ShellUI.CloseBtn(panel, "Close", new Vector2(100, 100), new Vector2(420, 745), dc.onClose);

        dc.MissingFiles = ShellUI.Label(panel, "MissingFiles", MISSING_PREFIX, 46, ShellUI.INK, new Vector2(880, 70), new Vector2(0, 650), TextAnchor.MiddleCenter, true);
        var note = ShellUI.Box(panel, "Notification", new Vector2(880, 76), new Vector2(0, 570));
        ShellUI.Img(note, new Color(0.70f, 0.10f, 0.08f, 0.9f), ShellUI.RoundSprite, false);
        ShellUI.Label(note, "Label", T("console_notification"), 36, Color.white, new Vector2(840, 66), Vector2.Zero, TextAnchor.MiddleCenter, true);
        dc.Notification = note;

        var size = new Vector2(430, 112);
        (string id, Action tap)[] switches =
        {
            ("console_unlock_portals", dc.onUnlockAllPortals), ("console_unlock_lands", dc.onUnlockAllLands),
            ("console_skip_ho", dc.onSkipHO), ("console_remove_ads", dc.onRemoveAds),
            ("console_quest_test", dc.onQuestTestMode), ("console_digger_test", dc.onDiggerTestMode),
            ("console_play_land", dc.onPlayThisLand), ("console_download_beta", dc.onDownloadBeta),
        };
        for (int i = 0; i < switches.Length; i++)
        {
            float x = i % 2 == 0 ? -225 : 225, y = 440 - (i / 2) * 132;
            ShellUI.Btn(panel, switches[i].id, T(switches[i].id), size, new Vector2(x, y), switches[i].tap, a_fontSize: 38);
        }
        dc.CardsComplete = ShellUI.Check(panel, "CardsComplete", T("console_cards_complete"), new Vector2(880, 96), new Vector2(0, -120), dc.onCardsComplete);
        ShellUI.Btn(panel, "CodeInput", T("console_code_input"), new Vector2(880, 112), new Vector2(0, -260), dc.OnCodeInput, a_fontSize: 40);
        var danger = ShellUI.Btn(panel, "ClearProgress", T("console_clear_progress"), new Vector2(880, 112), new Vector2(0, -400), dc.onClearProgress, a_fontSize: 40);
        danger.targetGraphic!.color = new Color(0.92f, 0.45f, 0.40f);
        ShellUI.Btn(panel, "CloseButton", T("console_close"), new Vector2(880, 112), new Vector2(0, -680), dc.onClose, a_fontSize: 40);

        // the code input panel, over the console
        var code = ShellUI.Full(body, "CodeInputScreen");
        ShellUI.Img(code, ShellUI.DIM);
        var codePanel = ShellUI.Panel(code, new Vector2(940, 1100));
        ShellUI.Label(codePanel, "Title", T("console_code_input"), 58, ShellUI.INK, new Vector2(800, 100), new Vector2(0, 460), TextAnchor.MiddleCenter, true);
        ShellUI.Field(codePanel, "CodeText", new Vector2(840, 560), new Vector2(0, 90), T("console_code_placeholder"), dc.CodeText, a_multiLine: true);
        dc.CodeMessage = ShellUI.Label(codePanel, "Message", "", 36, ColorEx.red, new Vector2(840, 90), new Vector2(0, -260), TextAnchor.MiddleCenter, true);
        ShellUI.Btn(codePanel, "Back", T("console_code_back"), new Vector2(380, 120), new Vector2(-210, -420), dc.OnCodeBack);
        ShellUI.Btn(codePanel, "Apply", T("console_apply"), new Vector2(380, 120), new Vector2(210, -420), () => dc.OnApply());
        dc.CodeInputScreen = code;
        code.SetActive(false);
        return dc;
    }
}

/// <summary>F12 opens the developer console on the map, for a developer (see <see cref="DeveloperSettings"/>).</summary>
public sealed class DeveloperShortcut : Component
{
    public const string MAP_SCENE = "map";

    /// <summary>A process-wide listener; nothing at all unless the developer setting is present.</summary>
    public static void Install()
    {
        if (!DeveloperSettings.IsDeveloper || _installed is { destroyed: false }) return;
        var o = new DisplayObject("DeveloperShortcut");
        _installed = o.AddComponent<DeveloperShortcut>();
        DisplayObject.DontDestroyOnLoad(o);
    }

    private static DeveloperShortcut? _installed;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F12) || SceneManager.GetActiveScene()?.name != MAP_SCENE) return;
        if (DeveloperConsole.Inst is { IsShowing: true }) return;
        DeveloperConsole.Show();
    }
}
