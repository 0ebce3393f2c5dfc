using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;

namespace Seekwood.Game.UI;

/// <summary>
/// The settings panel: effects and music volume (live while dragging, stored when the panel
/// closes), links to more games and the privacy policy, feedback, cloud sign-out and exit. While it
/// is open the game is paused.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string PANEL_ID = "settings";
    public const string SFX_KEY = "sfxVolume";
    public const string MUSIC_KEY = "musicVolume";

    private static SettingsScreen? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static SettingsScreen? Inst { get => _instance is { destroyed: false } ? _instance : null; internal set => _instance = value; }

    /// <summary>Raised with true when the panel opens and false when it closes.</summary>
    public static event Action<bool>? Event_SetPause;

    public PopupEffect? popupEffect;
    public readonly ShellSlider Sfx = new();
    public readonly ShellSlider Music = new();
    public DisplayObject? Close_;
    public DisplayObject? SignOutButton;
    public FeedbackScreen? FeedBackScreen;
    /// <summary>The cloud sign-out confirmation.</summary>
    public DisplayObject? GPGSignout;
    public readonly ShellLabel WarningMessage = new() { color = ColorEx.red };
    /// <summary>Whether an anonymous install id may be shared for attribution; off until the player turns it on.</summary>
    public Toggle? ShareInstallId;

    public bool IsShowing => displayObject.activeSelf && !(popupEffect?.IsHiding ?? false);

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    public void Init()
    {
        Inst = this;
    }

    /// <summary>From the settings button.</summary>
    public void Show()
    {
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
        SignOutButton?.SetActive(CoreNeeds.Cloud.IsSignedIn);
        Event_SetPause?.Invoke(true);
    }

    protected override void OnEnable()
    {
        float sfxDefault = SoundController.GetGroupVolume("sfx");
        float musicDefault = SoundController.GetGroupVolume("music");
        Sfx.ClearHandlers();
        Music.ClearHandlers();
        Sfx.SetValueWithoutNotify(PlayerPrefs.GetFloat(SFX_KEY, sfxDefault < 0 ? 1f : sfxDefault));
        Music.SetValueWithoutNotify(PlayerPrefs.GetFloat(MUSIC_KEY, musicDefault < 0 ? 1f : musicDefault));
        ShareInstallId?.SetIsOnWithoutNotify(InstallIdConsent.Consent);
        Sfx.onValueChanged += v => SoundController.SetGroupVolume("sfx", v);
        Music.onValueChanged += v => SoundController.SetGroupVolume("music", v);
        // a sample of the new effects volume
        Sfx.onReleased += () => SoundController.playSound("coin");
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // while it shows, the back key closes it (and not the screen under it)
        SoftKeys.BackButtonCallback = _backKey ??= Close;
    }

    private Action? _backKey;

    protected override void OnDisable()
    {
        Sfx.ClearHandlers();
        Music.ClearHandlers();
        SoftKeys.RemoveBackButtonCallback(_backKey);
        // hidden another way than Close (the cloud sign-out): the map must not stay locked behind it
        if (GlobalUICanvas.IsPanelOpen(PANEL_ID)) GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }

    public void Close()
    {
        PlayerPrefs.SetFloat(SFX_KEY, Sfx.value);
        PlayerPrefs.SetFloat(MUSIC_KEY, Music.value);
        PlayerPrefs.Save();
        SoundController.playSound("click");
        if (popupEffect != null) popupEffect.disable(false);
        else displayObject.SetActive(false);
        Event_SetPause?.Invoke(false);
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        // the tap that closed the panel must not reach the scene below
        CoreGameData.CoreSkipNextClick = true;
    }

    public void SetShareInstallId(bool a_on) => InstallIdConsent.Consent = a_on;

    public static string MoreGamesLinkId =>
        ReleaseConfig.IsAmazon ? "settings_more_games_link_amazon"
        : ReleaseConfig.IsIos ? "settings_more_games_link_ios"
        : "settings_more_games_link_google";

    public void MoreGames()
    {
        App.OpenURL(Translations.translate(MoreGamesLinkId));
        Close();
    }

    public void PrivacyPolicy()
    {
        var url = WebFormSettings.PrivacyPolicyUrl;
        if (url.Length > 0) App.OpenURL(url);
        else Log.Info("no privacy policy address set");
    }

    public void Feedback()
    {
        Close();
        if (FeedBackScreen != null) FeedBackScreen.Show();
    }

    public void SignOut()
    {
        if (popupEffect != null) popupEffect.disable();
        else displayObject.SetActive(false);
        GPGSignout?.SetActive(true);
    }

    public void Exit()
    {
        PlayerPrefs.Save();
        App.Quit();
    }

    public static void Reset()
    {
        Event_SetPause = null;
    }
}
