/*
 * Drives the cloud's screens by stepping frames and calling their handlers, against the local
 * service that CloudTest starts for the test. The first half goes through PlayService and the
 * scripted prompt: the map's prompt and the sign-out confirmation change the stored
 * AUTO_LOGON_KEY, and the next SignIn obeys it. The second half skips PlayService and asks the
 * real SignInForm directly, so the callback receives exactly what the form answers. Animations are
 * waited out with Seconds, which counts frames, while answers from the service need Pump, which
 * also lets real time pass.
 */
using Seekwood.Engine;
using Seekwood.Game.Cloud;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The cloud's screens: the map's sign-in prompt, the sign-out confirmation and the sign-in form.</summary>
public class CloudScreenTests : CloudTest
{
    public CloudScreenTests()
    {
        RegisterStandInScenes("map", "update", Preloader.SCENE);
        SceneManager.Register(StartHere.SCENE, CloudScreens.BuildCloudScene);
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up: 0.5 gives 30 frames. The frames run
    /// without any sleep between them, so this is no wait for the service.
    /// </summary>
    private static void Seconds(float a_seconds) => GameHost.Step((int)Math.Ceiling(a_seconds * 60));

    /// <summary>
    /// The flag is set before the load so that it is in place when the scene starts, and one frame
    /// is stepped before the scene is searched for its prompt.
    /// </summary>
    private Authenticate OpenPromptFromMap()
    {
        StartHere.IsCalledFromMap = true;
        SceneManager.LoadScene(StartHere.SCENE);
        GameHost.Step(1);
        return SceneManager.GetSceneByName(StartHere.SCENE)!.Find("Authentication")!.GetComponent<Authenticate>()!;
    }

    [Fact]
    public void The_maps_prompt_shows_after_two_seconds_and_its_sign_in_clears_the_key_and_opens_the_map()
    {
        // A stored 0 means automatic sign-in is refused. It is put there so that its removal by
        // onNext can be seen.
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 0);
        var auth = OpenPromptFromMap();
        // With the frame from OpenPromptFromMap 109 frames have run after this wait and 133 after
        // the next, so the two-second mark at frame 120 falls between the two checks.
        Seconds(1.8f);
        Assert.False(auth.IsShowing);
        Seconds(0.4f);
        Assert.True(auth.IsShowing);

        auth.onNext();
        GameHost.Step(1);
        Assert.False(PlayerPrefs.HasKey(PlayService.AUTO_LOGON_KEY));
        Assert.Equal(["map"], scenesOpened);
    }

    [Fact]
    public void Closing_the_maps_prompt_keeps_the_key_and_goes_back_to_the_map()
    {
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 0);
        var auth = OpenPromptFromMap();
        Seconds(2.5f);
        auth.onClose();
        Seconds(0.5f);
        Assert.Equal(["map"], scenesOpened);
        // The default of -1 tells a key that was removed from one that still holds 0.
        Assert.Equal(0, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY, -1));
    }

    [Fact]
    public void Signing_out_in_the_settings_stops_automatic_sign_in_until_the_cloud_mission_signs_in_again()
    {
        GameStartup.RunStartupHooks();
        var account = NewAccount();
        var token = SignedInEarlier(account);
        // Both counters run through the whole test: the first sign-in makes ok 1, the refused one
        // makes failed 1, and the one after the prompt makes ok 2.
        int ok = 0, failed = 0;
        PlayService.SignIn(() => ok++, () => failed++);
        Pump(() => ok == 1, "the sign-in");

        var settings = SettingsScreen.Inst!;
        settings.Show();
        Seconds(0.6f);
        Assert.True(settings.SignOutButton!.activeSelf);
        settings.SignOut();
        Seconds(0.6f);
        var confirm = settings.GPGSignout!.GetComponent<GPGSignout>()!;
        Assert.True(confirm.displayObject.activeSelf);

        confirm.OnSignOutCloud();
        Seconds(0.6f);
        Assert.False(confirm.displayObject.activeSelf);
        Assert.True(settings.IsShowing); // the settings come back
        Assert.False(settings.SignOutButton!.activeSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY, -1));
        // The sign-out does not wait for the service, so the old token is tried again and again
        // until it is answered with 401.
        Pump(() => (int)Send(HttpMethod.Get, "v1/saves", token).StatusCode == 401, "the revoke");

        // a later launch does not sign in by itself, and nobody is asked
        PlayService.SignIn(() => ok++, () => failed++);
        // Nothing is pumped before this check: with the key at 0 the failure callback has to run
        // inside the SignIn call itself.
        Assert.Equal((1, 1, 0), (ok, failed, prompt.asked));

        // the cloud mission's prompt: the key goes, the map's start signs in and asks
        prompt.account = account;
        prompt.password = Password(account);
        var auth = OpenPromptFromMap();
        Seconds(2.5f);
        auth.onNext();
        PlayService.SignIn(() => ok++, () => failed++);
        Pump(() => ok == 2, "the sign-in after the prompt");
        // One question shows that signing out also gave up the stored session; with a usable one
        // nobody would have been asked.
        Assert.Equal(1, prompt.asked);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY));
    }

    [Fact]
    public void Cancel_in_the_sign_out_confirmation_keeps_the_session()
    {
        GameStartup.RunStartupHooks();
        SignedInEarlier(NewAccount());
        int ok = 0;
        // No failure callback is given, so a failed sign-in would show up as Pump timing out.
        PlayService.SignIn(() => ok++, null);
        Pump(() => ok == 1, "the sign-in");
        var settings = SettingsScreen.Inst!;
        settings.SignOut();
        Seconds(0.6f);
        var confirm = settings.GPGSignout!.GetComponent<GPGSignout>()!;
        confirm.OnClose();
        Seconds(0.6f);
        // Both halves matter: the running session is still there, and the key keeps the 1 that
        // allows the next launch to sign in.
        Assert.True(PlayService.IsAuthenticated);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY));
        Assert.True(settings.IsShowing);
    }

    // ---- the sign-in form, against the service ----

    private SignInForm AskWithTheForm(Action<CloudSession?> a_done)
    {
        // The form gets a client of its own and reports straight to a_done, so neither PlayService
        // nor its stored keys take part. The wait lets the form finish opening before it is used.
        new SignInFormPrompt().Ask(new CloudClient(serverUrl), a_done);
        Seconds(0.6f);
        var form = SignInForm.Inst!;
        Assert.True(form.IsShowing);
        return form;
    }

    /// <summary>
    /// Sets the texts directly, without focus or key events. The Enter test uses the backend's
    /// queues instead.
    /// </summary>
    private static void Type(SignInForm a_form, string a_name, string a_password)
    {
        a_form.AccountName.text = a_name;
        a_form.Password.text = a_password;
    }

    /// <summary>
    /// Call it after a press: before one the form is not busy and this returns at once.
    /// </summary>
    private static void WaitForAnswer(SignInForm a_form) => Pump(() => !a_form.IsBusy, "the form's request");

    /// <summary>
    /// Each row breaks one rule: "ab" has 2 characters where 3 are needed, "short" has 5 where 8
    /// are needed, and "has space" has an allowed length of 9 but is turned down with the name's
    /// message all the same.
    /// </summary>
    [Theory]
    //          name,          password,      create, error shown
    [InlineData("ab", "long enough pass", true, "3 to 32")]
    [InlineData("new-player", "short", true, "at least 8")]
    [InlineData("has space", "long enough pass", false, "3 to 32")]
    public void The_form_explains_a_bad_name_or_password_before_asking_the_service(string a_name, string a_password, bool a_create, string a_error)
    {
        CloudSession? answer = null;
        bool answered = false;
        var form = AskWithTheForm(s => { answer = s; answered = true; });
        Type(form, a_name, a_password);
        if (a_create) form.CreatePressed(); else form.SignInPressed();
        // Checked right after the press, with no frame between: a request on its way would have
        // made the form busy.
        Assert.False(form.IsBusy);
        Assert.Contains(a_error, form.ErrorText.text);
        Assert.False(answered);
        Assert.True(form.IsShowing);
    }

    [Fact]
    public void The_form_creates_an_account_signs_in_and_names_each_refusal_plainly()
    {
        var taken = NewAccount();
        var answers = new List<CloudSession?>();
        var form = AskWithTheForm(answers.Add);

        // The password is long enough to pass the form's own check, so the refusal has to come
        // from the service.
        Type(form, taken, "whatever-123");
        form.CreatePressed();
        Assert.True(form.IsBusy);
        WaitForAnswer(form);
        Assert.Contains("taken", form.ErrorText.text);
        Assert.Equal("", form.Password.text); // a refused password is not left in the field

        Type(form, taken, "not-the-password");
        form.SignInPressed();
        WaitForAnswer(form);
        Assert.Contains("do not match", form.ErrorText.text);
        // A refusal stays inside the form; the callback is kept for a session or for closing.
        Assert.Empty(answers);

        var name = "fresh" + Guid.NewGuid().ToString("N")[..8];
        Type(form, name, "a good password");
        form.CreatePressed();
        Pump(() => answers.Count == 1, "the new account's session");
        Seconds(0.5f);
        Assert.False(form.IsShowing);
        var session = answers[0]!.Value;
        Assert.Equal(name, session.account);
        // Using the token shows that the session is real on the service and not just filled in by
        // the form.
        Assert.Equal(200, (int)Send(HttpMethod.Get, "v1/saves", session.token).StatusCode);
    }

    [Fact]
    public void The_form_says_so_when_the_service_cannot_be_reached_and_closing_it_answers_no_session()
    {
        var answers = new List<CloudSession?>();
        // Binding to port 0 borrows a free port, and stopping the listener leaves a port where
        // nothing answers.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        new SignInFormPrompt().Ask(new CloudClient("http://127.0.0.1:" + port + "/"), answers.Add);
        var form = SignInForm.Inst!;
        Type(form, "someone", "long enough");
        form.SignInPressed();
        WaitForAnswer(form);
        Assert.Contains("cannot be reached", form.ErrorText.text);

        SoftKeys.Press(); // the back key closes the form
        // Exactly one answer, and it is null: the failed request before it has not called back.
        Assert.Equal([null], answers);
        Assert.False(form.IsShowing);
    }

    [Fact]
    public void Typing_with_Enter_moves_from_the_name_to_the_password_and_signs_in()
    {
        var account = NewAccount();
        var answers = new List<CloudSession?>();
        var form = AskWithTheForm(answers.Add);
        var name = form.displayObject.FindDeep("AccountName")!.GetComponent<InputField>()!;
        // Queued text goes to the focused field, so the name is focused first and given a frame
        // before the typing starts.
        name.ActivateInputField();
        GameHost.Step(1);
        backend.QueueText(account);
        GameHost.Step(1);
        backend.QueueKey(KeyCode.Enter);
        // About six frames, so that the focus has moved before the password is queued; otherwise
        // its text could land in the name.
        Seconds(0.1f);
        backend.QueueText(Password(account));
        GameHost.Step(1);
        Assert.Equal(Password(account), form.Password.text); // the Enter did not also submit an empty password
        backend.QueueKey(KeyCode.Enter);
        Pump(() => answers.Count == 1, "the session");
        Assert.Equal(account, answers[0]!.Value.account);
    }

    [Fact]
    public void The_password_is_shown_as_stars_and_the_token_never_reaches_the_log()
    {
        var account = NewAccount();
        var answers = new List<CloudSession?>();
        var form = AskWithTheForm(answers.Add);
        Type(form, account, Password(account));
        var field = SignInForm.Inst!.displayObject.FindDeep("Password")!.GetComponent<InputField>()!;
        // One star for each character: an 11-character account name gives a password of 18 with
        // the "secret-" prefix, and so 18 stars.
        Assert.Equal(new string('*', Password(account).Length), field.shownText);
        form.SignInPressed();
        Pump(() => answers.Count == 1, "the session");
        var token = answers[0]!.Value.token;
        // Runs after the session has arrived, so the log already covers the whole exchange.
        Assert.DoesNotContain(logLines, l => l.Contains(token) || l.Contains(Password(account)));
    }
}
