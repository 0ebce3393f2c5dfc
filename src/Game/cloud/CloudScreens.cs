/*
 * Builds the cloud dialogs in code and wires them to the components that run them: buttons call
 * methods of Authenticate, LoadData, SignInForm and GPGSignout, and changing text reaches the
 * labels through bindings. Each dialog comes from Popup, which returns it hidden, and the owning
 * component opens it later. The holders of Authenticate, LoadData and GPGSignout are switched off
 * before the component is added, so none of them acts on half-built screens. SignInFormPrompt is
 * the way in from PlayService, which calls it once the service has answered a health check.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Cloud;

/// <summary>
/// The cloud's screens as display objects: the "cloud" scene (sign-in prompt, loader and restart
/// dialog), the sign-in form above every scene, and the sign-out confirmation of the settings.
/// </summary>
public static class CloudScreens
{
    /// <summary>Above the UI layer's popups (the settings), below the scene transition.</summary>
    public const int SIGN_IN_SORTING = ShellScreens.LAYER_SORTING + 50;
    public const int CLOUD_SCENE_SORTING = 10;
    public const string SIGN_IN_NAME = "CloudSignIn";

    private static readonly Color BACKDROP = new(0.14f, 0.22f, 0.17f);
    private static readonly Color ERROR = new(0.72f, 0.12f, 0.08f);

    /// <summary>The "cloud" scene.</summary>
    public static void BuildCloudScene(EngineScene a_scene)
    {
        var root = new DisplayObject("CloudCanvas");
        ShellScreens.AddCanvas(root, CLOUD_SCENE_SORTING);
        ShellUI.Img(ShellUI.Full(root, "Backdrop"), BACKDROP, null, false);
        // above the dialogs, which sit in the middle
        ShellUI.Label(root, "Title", "Seekwood", 110, new Color(0.97f, 0.88f, 0.62f), new Vector2(900, 200), new Vector2(0, 720), TextAnchor.MiddleCenter, true);
        var here = root.AddComponent<StartHere>();

        here.Authentication = ShellUI.Full(root, "Authentication");
        // Off before Authenticate is added: its Start begins the two-second wait for the prompt,
        // which should count from the moment the holder is switched on.
        here.Authentication.SetActive(false);
        var auth = here.Authentication.AddComponent<Authenticate>();
        // The popup is a child of the holder, so hiding it leaves Authenticate active, and
        // IsShowing can read the popup's own active flag.
        auth.popupEffect = Popup(here.Authentication, "Prompt", new Vector2(920, 900), out var prompt);
        ShellUI.Label(prompt, "Title", ShellText.Get("cloud_prompt_title", "Keep your progress safe"), 62, ShellUI.INK, new Vector2(800, 110), new Vector2(0, 320), TextAnchor.MiddleCenter, true);
        ShellUI.Label(prompt, "Text", ShellText.Get("cloud_prompt_text", "Sign in to the Seekwood cloud and your progress is kept there too: play on and carry it to another computer."), 44, ShellUI.INK, new Vector2(780, 300), new Vector2(0, 110));
        // The button does not open the form itself. onNext deletes the auto-logon key and loads
        // the map; PlayService.SignIn takes the missing key for a first try, where a stored 0
        // would make it fail at once.
        ShellUI.Btn(prompt, "SignIn", ShellText.Get("cloud_prompt_sign_in", "Sign in"), new Vector2(560, 130), new Vector2(0, -140), auth.onNext);
        ShellUI.Btn(prompt, "Close", ShellText.Get("cloud_prompt_not_now", "Not now"), new Vector2(560, 120), new Vector2(0, -290), auth.onClose);

        here.LoadData = ShellUI.Full(root, "LoadData");
        // LoadData.Start signs in and then works through FilesToTest, replacing or deleting
        // records, so it must not run until this holder is switched on.
        here.LoadData.SetActive(false);
        var load = here.LoadData.AddComponent<LoadData>();
        // Empty until LoadData.Start writes its checking text; done() clears it again before the
        // restart dialog opens over the same spot.
        ShellUI.Label(here.LoadData, "Status", "", 48, new Color(0.97f, 0.93f, 0.82f), new Vector2(900, 160), new Vector2(0, 0)).Bind(load.Status);
        var effect = Popup(here.LoadData, "ResetDialog", new Vector2(920, 860), out var dialog);
        // This must be the object that carries the PopupEffect, not the inner panel: done() and
        // ResetGame look the effect up on it with GetComponent.
        load.ResetDialog = effect.displayObject;
        ShellUI.Label(dialog, "Title", ShellText.Get("cloud_restored_title", "Progress restored"), 62, ShellUI.INK, new Vector2(800, 110), new Vector2(0, 300), TextAnchor.MiddleCenter, true);
        ShellUI.Label(dialog, "Text", ShellText.Get("cloud_restored_text", "Your saved game in the cloud is further on than this one. Seekwood restarts to carry on from there."), 44, ShellUI.INK, new Vector2(780, 300), new Vector2(0, 90));
        // There is no button to decline, because loadSuccess has already made the cloud record the
        // live one and saved it by the time this dialog opens.
        ShellUI.Btn(dialog, "Restart", ShellText.Get("cloud_restored_button", "Restart"), new Vector2(520, 140), new Vector2(0, -250), load.ResetGame);
    }

    /// <summary>The sign-in form on its own canvas, kept across scenes.</summary>
    public static SignInForm BuildSignInForm()
    {
        var root = new DisplayObject(SIGN_IN_NAME);
        ShellScreens.AddCanvas(root, SIGN_IN_SORTING);
        var holder = ShellUI.Full(root, "Form");
        var form = holder.AddComponent<SignInForm>();
        form.popupEffect = Popup(holder, "Box", new Vector2(960, 1380), out var panel);
        // the form object itself stays active; its box is what shows and hides
        form.popupEffect.displayObject.SetActive(false);
        ShellUI.Label(panel, "Title", ShellText.Get("cloud_sign_in_title", "Seekwood cloud"), 66, ShellUI.INK, new Vector2(820, 110), new Vector2(0, 590), TextAnchor.MiddleCenter, true);
        ShellUI.Label(panel, "Text", ShellText.Get("cloud_sign_in_text", "Sign in, or create an account, to keep your progress in the cloud and play it on another computer."), 40, ShellUI.INK, new Vector2(820, 150), new Vector2(0, 470));
        ShellUI.Label(panel, "NameLabel", ShellText.Get("cloud_sign_in_name", "Account name"), 40, ShellUI.INK, new Vector2(820, 60), new Vector2(0, 360), TextAnchor.MiddleLeft);
        var name = ShellUI.Field(panel, "AccountName", new Vector2(840, 110), new Vector2(0, 285), ShellText.Get("cloud_sign_in_name_hint", "3 to 32 letters or digits"), form.AccountName);
        // Keeps to the upper bound named in the hint above; change the two together.
        name.characterLimit = 32;
        ShellUI.Label(panel, "PasswordLabel", ShellText.Get("cloud_sign_in_password", "Password"), 40, ShellUI.INK, new Vector2(820, 60), new Vector2(0, 185), TextAnchor.MiddleLeft);
        var password = ShellUI.Field(panel, "Password", new Vector2(840, 110), new Vector2(0, 110), ShellText.Get("cloud_sign_in_password_hint", "at least 8 characters"), form.Password);
        password.contentType = InputContentType.Password;
        password.characterLimit = 128;
        // Enter in the name goes on to the password; Enter in the password signs in
        // (a frame later: the same Enter press must not also submit the password field)
        name.onSubmit.AddListener(_ => DelayedCall.Run(0.01f, () => { if (!password.destroyed) password.ActivateInputField(); }, true));
        password.onSubmit.AddListener(_ => form.SignInPressed());
        ShellUI.Label(panel, "Error", "", 38, ERROR, new Vector2(840, 120), new Vector2(0, -5)).Bind(form.ErrorText);
        ShellUI.Label(panel, "Busy", "", 38, ShellUI.INK, new Vector2(840, 60), new Vector2(0, -85)).Bind(form.Busy);
        ShellUI.Btn(panel, "SignIn", ShellText.Get("cloud_sign_in_button", "Sign in"), new Vector2(640, 130), new Vector2(0, -190), form.SignInPressed);
        ShellUI.Btn(panel, "Create", ShellText.Get("cloud_create_button", "Create account"), new Vector2(640, 120), new Vector2(0, -340), form.CreatePressed);
        ShellUI.Btn(panel, "Close", ShellText.Get("cloud_not_now_button", "Not now"), new Vector2(640, 120), new Vector2(0, -490), form.Close);
        // Keeps the whole canvas, since the form is drawn under it. A scene load while the player
        // is typing would otherwise take the form away and leave PlayService's request without an
        // answer.
        DisplayObject.DontDestroyOnLoad(root);
        return form;
    }

    /// <summary>Fills the settings screen's sign-out confirmation (an empty object until then); once.</summary>
    public static GPGSignout? AttachSignOut(DisplayObject? a_holder)
    {
        if (a_holder == null) return null;
        // The component marks a holder that is already filled, so a repeated call returns it
        // instead of adding a second box.
        var existing = a_holder.GetComponent<GPGSignout>();
        if (existing != null) return existing;
        bool wasActive = a_holder.activeSelf;
        // GPGSignout opens its popup in OnEnable. Added to an active holder, it would be enabled
        // while popupEffect is still null and open nothing.
        a_holder.SetActive(false);
        var signOut = a_holder.AddComponent<GPGSignout>();
        signOut.popupEffect = Popup(a_holder, "Box", new Vector2(900, 820), out var panel);
        ShellUI.Label(panel, "Title", ShellText.Get("cloud_sign_out_title", "Sign out of the cloud?"), 60, ShellUI.INK, new Vector2(800, 110), new Vector2(0, 280), TextAnchor.MiddleCenter, true);
        ShellUI.Label(panel, "Text", ShellText.Get("cloud_sign_out_detail", "Your progress stays on this computer, but it is no longer kept in the cloud. Sign in again from the cloud mission on the map."), 42, ShellUI.INK, new Vector2(780, 280), new Vector2(0, 70));
        // At x -200 and 200 with a width of 360, the two buttons end at -20 and 20, leaving a gap
        // of 40 between them.
        ShellUI.Btn(panel, "SignOut", ShellText.Get("cloud_sign_out_button", "Sign out"), new Vector2(360, 130), new Vector2(-200, -260), signOut.OnSignOutCloud);
        ShellUI.Btn(panel, "Cancel", ShellText.Get("cloud_sign_out_cancel", "Cancel"), new Vector2(360, 130), new Vector2(200, -260), signOut.OnClose);
        // For a holder that was active, this runs OnEnable now, with the popup ready to open; an
        // inactive one stays hidden until something enables it.
        a_holder.SetActive(wasActive);
        return signOut;
    }

    /// <summary>A hidden full-screen popup under a_parent: dimming, panel and its effect.</summary>
    private static PopupEffect Popup(DisplayObject a_parent, string a_name, Vector2 a_panelSize, out DisplayObject a_panel)
    {
        var obj = ShellUI.Full(a_parent, a_name);
        // Stays off after the build as well, so the dimming covers nothing until the owner calls
        // Open.
        obj.SetActive(false);
        var effect = obj.AddComponent<PopupEffect>();
        // Added before the panel, as later siblings are drawn on top; the other order would dim
        // the panel too.
        effect.black = ShellUI.Dim(obj);
        a_panel = ShellUI.Panel(obj, a_panelSize);
        effect.popupObject = a_panel;
        return effect;
    }
}

/// <summary>The sign-in form as the cloud service's authenticate step, built the first time it is needed.</summary>
public sealed class SignInFormPrompt : ICloudSignInPrompt
{
    /// <summary>
    /// Reuses a form that exists, so a second request does not stack another canvas. PlayService
    /// stores the session it gets back and counts null as declined.
    /// </summary>
    public void Ask(CloudClient a_client, Action<CloudSession?> a_done) =>
        (SignInForm.Inst ?? CloudScreens.BuildSignInForm()).Ask(a_client, a_done);
}
