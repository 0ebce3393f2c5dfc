using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Cloud;

/// <summary>
/// The sign-in prompt the map's cloud mission opens: it shows two seconds after the scene starts.
/// Signing in clears "gpg_auto_logon" and goes back to the map, whose start then signs in at once.
/// </summary>
public sealed class Authenticate : Component
{
    public const float SHOW_DELAY = 2f;

    public PopupEffect? popupEffect;
    private DelayedCall? _show;

    protected override void Start() => _show = DelayedCall.Run(SHOW_DELAY, Show, true);

    private void Show()
    {
        if (popupEffect != null) popupEffect.Open();
    }

    public bool IsShowing => popupEffect != null && popupEffect.displayObject.activeSelf && !popupEffect.IsHiding;

    public void onNext()
    {
        SoundController.playSound("click");
        if (popupEffect != null) popupEffect.disable();
        SignIn();
    }

    public void SignIn()
    {
        PlayerPrefs.DeleteKey(PlayService.AUTO_LOGON_KEY);
        PlayerPrefs.Save();
        SceneManager.LoadScene("map");
    }

    public void onClose()
    {
        SoundController.playSound("click");
        if (popupEffect != null) popupEffect.disableWithCallback(() => SceneManager.LoadScene("map"));
        else SceneManager.LoadScene("map");
    }

    protected override void OnDestroy() => _show?.Kill();
}

/// <summary>The sign-out confirmation of the settings screen: shown as soon as it is enabled.</summary>
public sealed class GPGSignout : Component
{
    public PopupEffect? popupEffect;

    protected override void OnEnable()
    {
        // above the other panels of the layer (a tutorial toast may be waiting there)
        displayObject.SetAsLastSibling();
        popupEffect?.Open();
    }

    public void OnSignOutCloud()
    {
        PlayService.SignOut();
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 0);
        PlayerPrefs.Save();
        OnClose();
    }

    public void OnClose()
    {
        SoundController.playSound("click");
        if (popupEffect != null) popupEffect.disableWithCallback(Hide);
        else Hide();
    }

    private void Hide()
    {
        displayObject.SetActive(false);
        SettingsScreen.Inst?.Show();
    }
}
