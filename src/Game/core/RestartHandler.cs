using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Core;

/// <summary>
/// The missing-data dialog. A required data file could not be found: the flag "corrupt_data" makes
/// the next start install the content again, and the dialog's one button quits the game.
/// </summary>
public sealed class RestartHandler : Component
{
    public const string PANEL_ID = "RestartGame";

    private static RestartHandler? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static RestartHandler? Inst { get => _instance is { destroyed: false } ? _instance : null; internal set => _instance = value; }

    public PopupEffect? popupEffect;
    public DisplayObject? button;
    public readonly ShellLabel caption = new();
    public readonly ShellLabel text = new();

    /// <summary>The file that was missing when the dialog was last shown.</summary>
    public string missingFile = "";

    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    /// <summary>The missing-data dialog of the UI layer.</summary>
    public sealed class Dialog : IMissingDataDialog
    {
        public void Show(string a_fileName) => RestartHandler.Show(a_fileName);
    }

    /// <summary>Sets "corrupt_data" and shows the dialog (on the UI layer, when there is one).</summary>
    public static void Show(string a_fileName)
    {
        PlayerPrefs.SetInt(MissingData.CORRUPT_DATA_KEY, 1);
        PlayerPrefs.Save();
        var inst = Inst;
        if (inst == null || inst.destroyed)
        {
            Log.Error("required data missing: " + a_fileName + "; content is reinstalled on the next start");
            return;
        }
        inst.missingFile = a_fileName;
        inst.caption.text = ShellText.Get("missing_data_caption", "Missing game data");
        inst.text.text = ShellText.Get("missing_data_text",
            "Some game files are missing or damaged. Close the game and start it again to reinstall them.");
        if (!inst.IsShowing)
        {
            inst.displayObject.SetActive(true);
            GlobalUICanvas.PanelIsOpen(PANEL_ID);
        }
    }

    // game start-up clears the panel registry, which may happen after the dialog came up: it stays registered while shown
    protected override void Update()
    {
        if (IsShowing && !GlobalUICanvas.IsPanelOpen(PANEL_ID)) GlobalUICanvas.PanelIsOpen(PANEL_ID);
    }

    /// <summary>The only button: close the dialog, then quit.</summary>
    public void OnButton()
    {
        SoundController.playSound("click");
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        void Finish()
        {
            // the update flow clears the flag when it hands over to the game, which may come after
            // the dialog went up; without it the next start would not reinstall and the dialog would return
            PlayerPrefs.SetInt(MissingData.CORRUPT_DATA_KEY, 1);
            PlayerPrefs.Save();
            DisplayObject.Destroy(displayObject);
            App.Quit();
        }
        if (popupEffect != null) popupEffect.disableWithCallback(Finish);
        else Finish();
    }
}
