/*
 * Asks the player for a cloud account name and password and hands the outcome to one callback. Ask
 * opens the form with a client and that callback; the two buttons meet in Submit, which checks the
 * input locally before sending anything. Creating an account is followed by a sign-in, so both
 * routes reach SignedIn. A failure leaves the form open for another try, while success or Close
 * goes through Finish, which hides the form and calls back with a session or null.
 */
using System.Text.RegularExpressions;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Cloud;

/// <summary>
/// The desktop's cloud sign-in: an account name and a password, with a button to sign in and one to
/// create the account. It stays until the player signs in or closes it, and says plainly what went wrong.
/// </summary>
public sealed partial class SignInForm : Component, ICloudSignInPrompt
{
    public const string PANEL_ID = "cloud_sign_in";
    public const int MIN_PASSWORD = 8;

    private static SignInForm? _instance;
    /// <summary>
    /// A destroyed form reads as null here, even if the field still points at it.
    /// </summary>
    public static SignInForm? Inst => _instance is { destroyed: false } ? _instance : null;

    public readonly ShellField AccountName = new();
    public readonly ShellField Password = new();
    public readonly ShellLabel ErrorText = new();
    public readonly ShellLabel Busy = new();
    public PopupEffect? popupEffect;

    private CloudClient? _client;
    private Action<CloudSession?>? _done;
    private bool _busy;

    /// <summary>
    /// A popup that is still animating shut already counts as not showing.
    /// </summary>
    public bool IsShowing => popupEffect != null ? popupEffect.displayObject.activeSelf && !popupEffect.IsHiding : displayObject.activeSelf;
    public bool IsBusy => _busy;

    /// <summary>
    /// Ends with \z because $ would also accept a newline after the last character.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9._-]{3,32}\z")] private static partial Regex NameRule();

    protected override void Awake() => _instance = this;

    /// <summary>
    /// Clears the field only if it still holds this form, so a newer one that has registered itself
    /// stays reachable.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void Ask(CloudClient a_client, Action<CloudSession?> a_done)
    {
        // a second ask while one is open takes over the answer
        _client = a_client;
        _done = a_done;
        _busy = false;
        Busy.text = "";
        ErrorText.text = "";
        Password.text = "";
        if (AccountName.text.Length == 0) AccountName.text = PlayService.Account;
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // while it shows, the back key closes it (and not the screen under it)
        SoftKeys.RemoveBackButtonCallback(_backKey);
        // The delegate is made once and kept, so Finish can remove the same one that is set here.
        SoftKeys.BackButtonCallback = _backKey ??= Close;
    }

    private Action? _backKey;

    /// <summary>What is wrong with the typed name and password before asking the service, or "".</summary>
    public static string Check(string a_name, string a_password)
    {
        if (!NameRule().IsMatch(a_name))
            return ShellText.Get("cloud_error_name", "An account name is 3 to 32 letters, digits, '-', '_' or '.'.");
        // Seven characters fail and eight pass. The message spells out the 8, so it has to change
        // along with MIN_PASSWORD.
        if (a_password.Length < MIN_PASSWORD)
            return ShellText.Get("cloud_error_password", "A password is at least 8 characters.");
        return "";
    }

    public void SignInPressed() => Submit(false);

    public void CreatePressed() => Submit(true);

    private void Submit(bool a_create)
    {
        // One request at a time: _busy stays set until Failed or Finish clears it.
        if (_busy || _client == null) return;
        SoundController.playSound("click");
        // Outer spaces are dropped from the name before the check, but the password is sent
        // exactly as typed.
        var name = AccountName.text.Trim();
        var password = Password.text;
        var problem = Check(name, password);
        if (problem.Length > 0) { ErrorText.text = problem; return; }
        ErrorText.text = "";
        _busy = true;
        Busy.text = a_create ? ShellText.Get("cloud_creating", "Creating your account…") : ShellText.Get("cloud_signing_in", "Signing in…");
        var client = _client;
        if (a_create)
            client.CreateAccount(name, password, a =>
            {
                // The form stays busy across both requests, and a failed sign-in here is shown
                // like any other failure although the account now exists.
                if (a.ok) { client.SignIn(name, password, s => SignedIn(name, s)); return; }
                Failed(a);
            });
        else client.SignIn(name, password, s => SignedIn(name, s));
    }

    private void SignedIn(string a_name, CloudAnswer a_answer)
    {
        if (!a_answer.ok) { Failed(a_answer); return; }
        var token = CloudClient.ReadToken(a_answer.data);
        if (token == null)
        {
            // An ok answer without a readable token becomes the local status -1, which Explain has
            // words for.
            Failed(new CloudAnswer { status = -1 });
            return;
        }
        Finish(new CloudSession(a_name, token.Value.token, token.Value.expires));
    }

    private void Failed(CloudAnswer a_answer)
    {
        // _client, _done and the typed name are kept, so the player only retypes the password.
        _busy = false;
        Busy.text = "";
        Password.text = "";
        ErrorText.text = Explain(a_answer);
    }

    /// <summary>The player's words for a failed request.</summary>
    public static string Explain(CloudAnswer a_answer) => a_answer.status switch
    {
        0 => ShellText.Get("cloud_error_offline", "The cloud service cannot be reached. Check your connection and try again."),
        401 => ShellText.Get("cloud_error_wrong", "That account name and password do not match."),
        409 => ShellText.Get("cloud_error_taken", "That account name is taken. Choose another, or sign in."),
        429 => ShellText.Get("cloud_error_wait", "Too many tries. Wait a minute, then try again."),
        400 => ShellText.Get("cloud_error_refused", "The cloud service did not accept that name or password."),
        -1 => ShellText.Get("cloud_error_answer", "The cloud service gave an answer the game cannot read."),
        _ => ShellText.Get("cloud_error_other", "The cloud service had a problem. Try again later."),
    };

    public void Close()
    {
        // Ignored during a request, so the caller is not told null while an answer is still due.
        if (_busy) return;
        SoundController.playSound("click");
        Finish(null);
    }

    private void Finish(CloudSession? a_session)
    {
        _busy = false;
        Busy.text = "";
        Password.text = "";
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        SoftKeys.RemoveBackButtonCallback(_backKey);
        // the tap that closed the form must not reach the scene below
        CoreGameData.CoreSkipNextClick = true;
        // The fields are emptied before the call, so a callback that calls Ask again does not have
        // its new values wiped.
        var done = _done;
        _done = null;
        _client = null;
        done?.Invoke(a_session);
    }
}
