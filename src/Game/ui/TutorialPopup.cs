using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.UI;

/// <summary>
/// The tutorial dialog: one or more pages of text with a next button whose label turns into
/// "close" on the last page. Tutorials shown once are remembered in the player record.
/// </summary>
public sealed class TutorialPopup : Component
{
    public const string PANEL_ID = "tutorialpopup";

    private static TutorialPopup? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static TutorialPopup? Inst { get => _instance is { destroyed: false } ? _instance : null; internal set => _instance = value; }

    public PopupEffect? popupEffect;
    public DisplayObject? next, skip;
    public readonly ShellLabel text = new();
    public readonly ShellLabel NextButton = new();
    public readonly List<string> pages = new();
    /// <summary>The skip button is never shown.</summary>
    public bool useSkip;

    private Action? _callback;

    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    /// <summary>Shows a tutorial by translation id; false when it did not show (test run, or a once-only tutorial already seen).</summary>
    public static bool show(string a_translationID, Action? a_callback = null, bool showOnlyOnce = false, object?[]? a_substitutes = null)
    {
        if (UiNeeds.Map.IsTestRun) return false;
        if (showOnlyOnce && Storage.hasTutorialBeenShown(a_translationID)) return false;
        var inst = Inst;
        if (inst == null)
        {
            Log.Warning("no tutorial popup to show '" + a_translationID + "'");
            return false;
        }
        return inst.Show(a_translationID, a_callback, a_substitutes);
    }

    private bool Show(string a_translationID, Action? a_callback, object?[]? a_substitutes)
    {
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // one tutorial at a time: a toast still up (one that a panel does not close) waits under the card
        TutorialPopupSmall.Inst?.StepAsideForCard();
        _callback = a_callback;

        pages.Clear();
        if (Translations.hasVariations(a_translationID))
        {
            int n = Translations.variationCount(a_translationID);
            for (int i = 0; i < n; i++) pages.Add(Translations.getTranslateVariation(a_translationID, i));
        }
        else pages.Add(Translations.translate(a_translationID, a_substitutes));

        if (skip != null) skip.SetActive(useSkip);
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
        Storage.tutorialShown(a_translationID);
        ShowNextPage();
        return true;
    }

    /// <summary>The next button.</summary>
    public void Next()
    {
        SoundController.playSound("click", 1, -1, 0, 0, 1, 0);
        ShowNextPage();
    }

    private void ShowNextPage()
    {
        if (pages.Count == 0) { Close(); return; }
        text.text = pages[0];
        pages.RemoveAt(0);
        NextButton.text = Translations.translate(pages.Count > 0 ? "tutorial_screen_next_button" : "tutorial_screen_close_button");
    }

    public void Close()
    {
        SoundController.playSound("click", 1, -1, 0, 0, 1, 0);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
        // a toast asked for meanwhile speaks now, unless the callback opened the card again
        if (!IsShowing) TutorialPopupSmall.Inst?.ShowWaiting();
    }
}
