/*
 * Holds the two dialogs that can follow a game's banner. Each Create builds its dialog inactive
 * and wires the buttons; Show then reports the panel to GlobalUICanvas and opens it, through the
 * PopupEffect if there is one. The retry dialog reloads the game scene after a rewarded ad, and
 * every other way out ends in FishGame.OnBackToMap. In both classes one flag lets only the first
 * answer count, and _open pairs each reported opening with one closing.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>After a catch or a loss: watch a rewarded ad for another go at once, or go back to the map.</summary>
public sealed class FishRetryPopup : Component
{
    public const string PANEL_ID = "fish_retry";
    public const string AD_FROM = "fishbingo_game_retry";

    public PopupEffect? popupEffect;
    public FishGame? game;
    /// <summary>
    /// _answered blocks further button presses after the first; _open is true while the panel is
    /// reported as open.
    /// </summary>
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
        // An ad was ready when the popup was chosen but may be gone by now; the player then gets
        // the new game without one.
        if (!AdHandler.IsRewardedAdReady(FishGame.PLACEMENT)) { Reload(); return; }
        // Both failure callbacks lead to the map, so only a granted reward starts a new game.
        AdHandler.ShowRewardedAd(AD_FROM, FishGame.PLACEMENT, OnRewardGranted, OnRewardFail, OnRewardFail);
    }

    public void OnRewardGranted() => Reload();

    public void OnRewardFail() => Leave();

    public void OnCloseButton()
    {
        if (_answered) return;
        _answered = true;
        SoundController.playSound("click");
        Leave();
    }

    /// <summary>A new game with the same card.</summary>
    private void Reload()
    {
        // The panel is reported closed before the scene change is asked for.
        Close();
        game?.LoadScene(FishGame.SCENE);
    }

    private void Leave()
    {
        Close();
        // With an effect the map waits until the popup has been put away; without one it loads at
        // once.
        if (popupEffect != null) popupEffect.disableWithCallback(() => game?.OnBackToMap());
        else game?.OnBackToMap();
    }

    private void Close()
    {
        // Reload, Leave and OnDestroy all come through here, so the flag keeps the closing from
        // being reported twice, or at all for a popup that was never shown.
        if (!_open) return;
        _open = false;
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
    }

    protected override void OnDestroy() => Close();

    public static FishRetryPopup Create(DisplayObject a_canvas, FishGame a_game, Sprite? a_picture)
    {
        var obj = ShellUI.Full(a_canvas, "FishRetryPopup");
        // Hidden while it is being built, and it stays so until Show.
        obj.SetActive(false);
        var effect = obj.AddComponent<PopupEffect>();
        // The effect needs both its parts set before Show opens it: the dimmed background here and
        // the panel below.
        effect.black = ShellUI.Dim(obj);
        var panel = ShellUI.Panel(obj, new Vector2(900, 860));
        effect.popupObject = panel;
        var popup = obj.AddComponent<FishRetryPopup>();
        popup.popupEffect = effect;
        popup.game = a_game;
        var pic = ShellUI.Box(panel, "Picture", new Vector2(260, 260), new Vector2(0, 260));
        ShellUI.Img(pic, Color.white, a_picture, false).preserveAspect = true;
        ShellUI.Label(panel, "Text", ShellText.Get("fishgame_retry_text", "Watch a video to cast your line again?"), 54, ShellUI.INK,
            new Vector2(780, 200), new Vector2(0, 20));
        var retry = ShellUI.Btn(panel, "RetryButton", ShellText.Get("fishgame_retry_button", "Fish again"), new Vector2(560, 140), new Vector2(0, -190),
            popup.OnRetryButton, PortalArt.Skin["button_green"], 52);
        var ad = ShellUI.Box(retry.displayObject, "AdIcon", new Vector2(90, 90), new Vector2(-215, 0));
        ShellUI.Img(ad, Color.white, PortalArt.Skin["icon_ad"], false).preserveAspect = true;
        ShellUI.Btn(panel, "CloseButton", ShellText.Get("minigame_back_to_map", "Back to the map"), new Vector2(560, 120), new Vector2(0, -340),
            popup.OnCloseButton, null, 44);
        return popup;
    }
}

/// <summary>The end of a game without a retry: a word about the card, and back to the map.</summary>
public sealed class FishGameOverPopup : Component
{
    public const string PANEL_ID = "fish_game_over";
    public PopupEffect? popupEffect;
    public FishGame? game;
    public Text? text;
    private bool _open, _leaving;

    public void Show()
    {
        _open = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        // Written at each Show and not in Create, because the catch of this game changes the
        // count.
        if (text != null)
        {
            // Free cells count as marked, so a fresh card starts at 7 / 25 and shows 8 / 25 after
            // the first catch. Without a card the count is 0.
            int marked = BingoCard.Inst?.Card.Count(BingoRules.IsMarked) ?? 0;
            text.text = ShellText.Get("fishgame_over_text", "Your card is waiting for the next catch.")
                + "\n" + marked + " / " + BingoRules.CELLS;
        }
        if (popupEffect != null) popupEffect.Open();
        else displayObject.SetActive(true);
    }

    public void OnBackToMap()
    {
        // A second press while the popup is closing is ignored.
        if (_leaving) return;
        _leaving = true;
        SoundController.playSound("click");
        // Clearing _open here keeps OnDestroy from reporting the closing again when the scene
        // goes.
        if (_open) { _open = false; GlobalUICanvas.PanelIsClosed(PANEL_ID); }
        if (popupEffect != null) popupEffect.disableWithCallback(() => game?.OnBackToMap());
        else game?.OnBackToMap();
    }

    protected override void OnDestroy()
    {
        // Covers a scene that ends without the button, so the panel is not left reported as open.
        if (_open) { _open = false; GlobalUICanvas.PanelIsClosed(PANEL_ID); }
    }

    public static FishGameOverPopup Create(DisplayObject a_canvas, FishGame a_game, Sprite? a_picture)
    {
        var obj = ShellUI.Full(a_canvas, "FishGameOverPopup");
        obj.SetActive(false);
        var effect = obj.AddComponent<PopupEffect>();
        effect.black = ShellUI.Dim(obj);
        var panel = ShellUI.Panel(obj, new Vector2(880, 760));
        effect.popupObject = panel;
        var popup = obj.AddComponent<FishGameOverPopup>();
        popup.popupEffect = effect;
        popup.game = a_game;
        var pic = ShellUI.Box(panel, "Picture", new Vector2(240, 240), new Vector2(0, 220));
        ShellUI.Img(pic, Color.white, a_picture, false).preserveAspect = true;
        // Starts empty; Show fills it in.
        popup.text = ShellUI.Label(panel, "Text", "", 50, ShellUI.INK, new Vector2(780, 220), new Vector2(0, -10));
        ShellUI.Btn(panel, "BackButton", ShellText.Get("minigame_back_to_map", "Back to the map"), new Vector2(560, 140), new Vector2(0, -260),
            popup.OnBackToMap, PortalArt.Skin["button_green"], 50);
        return popup;
    }
}
