using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;

namespace Seekwood.Game.UI;

/// <summary>
/// The feedback screen: a comment and an e-mail address. Only pressing send posts anything, and
/// only then does the player's record leave the machine with it.
/// </summary>
public sealed class FeedbackScreen : Component
{
    public const string PANEL_ID = "feedback";
    public const string EMAIL_KEY = "email";

    private static FeedbackScreen? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static FeedbackScreen? Inst { get => _instance is { destroyed: false } ? _instance : null; internal set => _instance = value; }

    public PopupEffect? popupEffect;
    public readonly ShellField TextField = new();
    public readonly ShellField Email = new();

    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    public void Show()
    {
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        Email.text = PlayerPrefs.GetString(EMAIL_KEY, "");
        // while it shows, the back key closes it (and not the screen under it)
        SoftKeys.BackButtonCallback = _backKey ??= Close;
    }

    private Action? _backKey;

    protected override void OnDisable()
    {
        SoftKeys.RemoveBackButtonCallback(_backKey);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }

    /// <summary>Send: false (and the screen stays) when both fields are empty.</summary>
    public bool OnFeedback()
    {
        var comment = TextField.text.Trim();
        var email = Email.text.Trim();
        if (comment.Length == 0 && email.Length == 0) return false;

        // the record is read here, at the press, and not before
        string state = Storage.IsInitDone && Storage.Data != null ? Storage.Data.GetString() : "";
        bool spent = Storage.IsInitDone && Storage.Data != null && Storage.Data.spent != 0;
        GoogleForms.Inst().Send(state, comment, email, UiNeeds.Map.InitComplete ? "" : "X", spent ? "X" : "");

        PlayerPrefs.SetString(EMAIL_KEY, email);
        PlayerPrefs.Save();
        Close();
        TutorialPopupSmall.show("feedback_sent_popup", 3, true, true, -1, -1, 0);
        return true;
    }

    public void Close()
    {
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
    }

}
