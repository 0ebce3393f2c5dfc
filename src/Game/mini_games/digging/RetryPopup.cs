/*
 * Offers one choice after a lost round: an ad followed by a fresh field, or the way back to the
 * map. Show resets both flags and registers the panel. The retry button then waits for the ad
 * callbacks: a granted reward reloads the game, and a failure takes the same path as the close
 * button. _answered admits one choice per showing, and _open pairs each registration with one
 * release.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.Digging;

/// <summary>After the monster: watch a rewarded ad to dig a fresh field, or go back to the map.</summary>
public sealed class RetryPopup : Component
{
    public const string PANEL_ID = "dig_retry";
    public const string AD_FROM = "digger_game_retry";
    public const string PLACEMENT = "NEUTRAL";

    public PopupEffect? popupEffect;
    public DiggingGame? game;
    private bool _answered, _open;

    public void Show()
    {
        _answered = false;
        _open = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
    }

    public void OnRetryButton()
    {
        if (_answered) return;
        _answered = true;
        SoundController.playSound("click");
        AdHandler.ShowRewardedAd(AD_FROM, PLACEMENT, OnRewardGranted, OnRewardFail, OnRewardFail);
    }

    public void OnRewardGranted()
    {
        Close();
        game?.Reload();
    }

    public void OnRewardFail() => OnCloseButton(true);

    public void OnCloseButton() => OnCloseButton(false);

    /// <summary>
    /// A failed ad arrives with _answered already set by the retry button. a_fromAd lets it past
    /// that check; without it the popup would stay open with both buttons dead.
    /// </summary>
    private void OnCloseButton(bool a_fromAd)
    {
        if (_answered && !a_fromAd) return;
        _answered = true;
        if (!a_fromAd) SoundController.playSound("click");
        // The panel is released at once, while the map loads only when the closing effect calls
        // back.
        Close();
        if (popupEffect != null) popupEffect.disableWithCallback(ToMap);
        else ToMap();
    }

    private void ToMap()
    {
        if (game != null) game.LoadScene(DiggingGame.MAP_SCENE);
        else SceneManager.LoadScene(DiggingGame.MAP_SCENE);
    }

    /// <summary>
    /// Can run twice, once for the answer and again from OnDestroy; the second call finds _open
    /// false and does nothing.
    /// </summary>
    private void Close()
    {
        if (!_open) return;
        _open = false;
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }

    /// <summary>
    /// Releases the panel even when the scene is torn down before the player has answered.
    /// </summary>
    protected override void OnDestroy() => Close();

    public static RetryPopup Create(DisplayObject a_canvas, DiggingGame a_game, Sprite? a_picture)
    {
        var obj = ShellUI.Full(a_canvas, "RetryPopup");
        obj.SetActive(false);
        var effect = obj.AddComponent<PopupEffect>();
        effect.black = ShellUI.Dim(obj);
        var panel = ShellUI.Panel(obj, new Vector2(900, 860));
        effect.popupObject = panel;
        var popup = obj.AddComponent<RetryPopup>();
        popup.popupEffect = effect;
        popup.game = a_game;
        var pic = ShellUI.Box(panel, "Picture", new Vector2(280, 280), new Vector2(0, 250));
        ShellUI.Img(pic, Color.white, a_picture, false).preserveAspect = true;
        ShellUI.Label(panel, "Text", ShellText.Get("dig_retry_text", "Watch a video to dig a fresh field?"), 54, ShellUI.INK,
            new Vector2(780, 200), new Vector2(0, 10));
        var retry = ShellUI.Btn(panel, "RetryButton", ShellText.Get("dig_retry_button", "Dig again"), new Vector2(560, 140), new Vector2(0, -190),
            popup.OnRetryButton, PortalArt.Skin["button_green"], 52);
        var ad = ShellUI.Box(retry.displayObject, "AdIcon", new Vector2(90, 90), new Vector2(-215, 0));
        ShellUI.Img(ad, Color.white, PortalArt.Skin["icon_ad"], false).preserveAspect = true;
        // Binds the overload without parameters, so this press counts as a tap and not as an ad
        // failure.
        ShellUI.Btn(panel, "CloseButton", ShellText.Get("minigame_back_to_map", "Back to the map"), new Vector2(560, 120), new Vector2(0, -340),
            popup.OnCloseButton, null, 44);
        return popup;
    }
}
