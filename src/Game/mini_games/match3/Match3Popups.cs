/*
 * Runs the two popups of a match-3 battle: the offer of more moves and the final tally. Both take
 * the same path: Init stores the callbacks, marks the popup shown and opens it; the button
 * handlers do nothing unless it is shown; Hide clears that mark, reports the panel closed and
 * passes on the chosen callback. The tally also reads the board's targets and sprites, fills one
 * GameOverItemsController row per target and keeps a record that is tracked when the player closes
 * it. Init must come before any button press.
 */
using System.Globalization;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Match3;

/// <summary>Steps are used up: watch a rewarded ad for 15 more, or end the battle.</summary>
public sealed class Match3RetryPopup : Component
{
    public const string PANEL_ID = "match3_retry";
    public const string PLACEMENT = "NEUTRAL";

    public Text? caption;
    public Button? retryButton, closeButton;
    public PopupEffect? effect;

    private Action? _cancel, _keepPlaying;
    /// <summary>
    /// True from the start of an ad until the popup hides or is set up again. It blocks a second
    /// press of retry, but not the close button.
    /// </summary>
    private bool _waitingForAd;
    public bool isShown { get; private set; }

    public void Init(bool a_hasTreasure, Action a_cancelCallback, Action a_keepPlayingCallback)
    {
        _cancel = a_cancelCallback;
        _keepPlaying = a_keepPlayingCallback;
        _waitingForAd = false;
        retryButton?.displayObject.SetActive(true);
        if (caption != null) caption.text = Translations.translate(a_hasTreasure ? "match3_retry2" : "match3_retry");
        isShown = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        if (effect != null) effect.Open(); else displayObject.SetActive(true);
    }

    public void OnRetryButton()
    {
        if (!isShown || _waitingForAd) return;
        SoundController.playSound("click");
        if (!AdHandler.IsRewardedAdReady(PLACEMENT))
        {
            // nothing to watch: the retry is granted all the same
            OnRewardGranted();
            return;
        }
        // Set before the call: if the ad answered straight away, Hide would clear the flag, and
        // setting it afterwards would leave it stuck until the next Init.
        _waitingForAd = true;
        AdHandler.ShowRewardedAd("match3_game_retry", PLACEMENT, OnRewardGranted, OnRewardFail, OnRewardFail);
    }

    public void OnRewardGranted()
    {
        // An answer that arrives after the popup has closed is dropped, so a showing ends in
        // either the cancel or the keep-playing callback, not both.
        if (!isShown) return;
        Hide(_keepPlaying);
    }

    public void OnRewardFail()
    {
        if (!isShown) return;
        OnCloseButton();
    }

    public void OnCloseButton()
    {
        if (!isShown) return;
        SoundController.playSound("click");
        Hide(_cancel);
    }

    /// <summary>
    /// The flags are cleared before a_then can run, so a callback that calls Init again keeps its
    /// newly opened popup. Without an effect, or when the object is inactive in the hierarchy, the
    /// callback runs at once instead of through the effect.
    /// </summary>
    private void Hide(Action? a_then)
    {
        isShown = false;
        _waitingForAd = false;
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (effect != null && displayObject.activeInHierarchy) effect.disableWithCallback(a_then);
        else { displayObject.SetActive(false); a_then?.Invoke(); }
    }
}

/// <summary>The end of the battle: what each counter won, then back to the map (or, after a cancel, back to play).</summary>
public sealed class GameOver : Component
{
    public const string PANEL_ID = "match3_gameover";

    public GameOverItemsController[] rows = Array.Empty<GameOverItemsController>();
    public Button? closeButton, backButton, winCloseButton;
    public Text? coinsWonText;
    public PopupEffect? effect;
    /// <summary>Back was chosen: play goes on.</summary>
    public Action? onBack;

    private Action? _callback;
    public Dictionary<string, string> record { get; private set; } = new();
    public int coinsWon { get; private set; }
    public bool isShown { get; private set; }
    public string reason { get; private set; } = "";

    public void Init(bool a_hasTreasure, Action a_callback, string a_reason, int a_retriesUsed)
    {
        _callback = a_callback;
        reason = a_reason;
        isShown = true;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        if (effect != null) effect.Open(); else displayObject.SetActive(true);

        var board = BoardController.Inst;
        // With no board the list is empty, so the rows stay as they were and the total is 0.
        var targets = board?.Targets ?? Array.Empty<MonsterTarget>();
        coinsWon = 0;
        for (int i = 0; i < rows.Length && i < targets.Length; i++)
        {
            var t = targets[i];
            var sprites = board!.MonsterSprites[i];
            rows[i].Init(t.IsDone ? sprites.selected : sprites.normal, t._coinValue, t.IsDone);
            // Only finished targets pay: with values 20 (done), 30 (not done) and 0 (done) the
            // total is 20, though all three rows are filled.
            if (t.IsDone) coinsWon += t._coinValue;
        }
        Log.Info("Coins won: " + coinsWon);
        if (coinsWonText != null) coinsWonText.text = coinsWon.ToString(CultureInfo.InvariantCulture);
        record = new Dictionary<string, string>
        {
            ["reason"] = a_reason,
            ["chest"] = a_hasTreasure ? "True" : "False",
            ["coins"] = coinsWon.ToString(CultureInfo.InvariantCulture),
            ["retries"] = a_retriesUsed.ToString(CultureInfo.InvariantCulture),
        };

        if (backButton != null && closeButton != null)
        {
            var back = RectTransform.Of(backButton.displayObject).anchoredPosition;
            var close = RectTransform.Of(closeButton.displayObject);
            // Only a cancelled battle can go on, so only then are there two buttons, mirrored
            // about the centre: Back at x = -210 puts close at 210. Otherwise close stands alone
            // at 0. Both cases set the position because the same popup can be opened again.
            if (a_reason == "user_cancel")
            {
                backButton.displayObject.SetActive(true);
                close.anchoredPosition = new Vector2(-back.X, back.Y);
            }
            else
            {
                backButton.displayObject.SetActive(false);
                close.anchoredPosition = new Vector2(0, back.Y);
            }
            closeButton.displayObject.SetActive(true);
        }
        // A won chest overrides the layout above, whatever the reason: one collect button replaces
        // the other two.
        if (a_hasTreasure)
        {
            winCloseButton?.displayObject.SetActive(true);
            backButton?.displayObject.SetActive(false);
            closeButton?.displayObject.SetActive(false);
            SoundController.playSound("cheering");
        }
        else winCloseButton?.displayObject.SetActive(false);
    }

    public void OnCloseButton()
    {
        if (!isShown) return;
        SoundController.playSound("click");
        Track.Event("match3_gameover", record);
        Hide(_callback);
    }

    /// <summary>
    /// Leaves without tracking the record or running the callback given to Init; if onBack is null
    /// the popup just closes.
    /// </summary>
    public void OnBackButton()
    {
        if (!isShown) return;
        SoundController.playSound("click");
        var back = onBack;
        Hide(back);
    }

    private void Hide(Action? a_then)
    {
        isShown = false;
        GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (effect != null && displayObject.activeInHierarchy) effect.disableWithCallback(a_then);
        else { displayObject.SetActive(false); a_then?.Invoke(); }
    }
}

/// <summary>One row of the game-over popup: the counter's picture and what it paid.</summary>
public sealed class GameOverItemsController : Component
{
    public Image? image, coinIcon, chestIcon;
    public Text? value;

    public bool achieved { get; private set; }

    public void Init(Sprite? a_itemSprite, int a_coins, bool a_achieved)
    {
        achieved = a_achieved;
        if (image != null)
        {
            image.sprite = a_itemSprite;
            Grey(image, !a_achieved);
        }
        // A value of 0 marks a row that pays a chest: it shows the chest and ">>>" in place of the
        // coin and a number.
        if (a_coins == 0)
        {
            if (value != null) value.text = ">>>";
            coinIcon?.displayObject.SetActive(false);
            chestIcon?.displayObject.SetActive(true);
            if (chestIcon != null) Grey(chestIcon, !a_achieved);
        }
        else
        {
            if (value != null) value.text = a_coins.ToString(CultureInfo.InvariantCulture);
            chestIcon?.displayObject.SetActive(false);
            coinIcon?.displayObject.SetActive(true);
            if (coinIcon != null) Grey(coinIcon, !a_achieved);
        }
        if (value != null) value.color = value.color.WithAlpha(a_achieved ? 1f : 0.5f);
    }

    /// <summary>
    /// Each branch sets effect, amount and colour, so an image greyed at one showing returns to
    /// full colour at the next.
    /// </summary>
    private static void Grey(Image a_image, bool a_grey)
    {
        a_image.effect = a_grey ? SpriteEffect.Desaturate : SpriteEffect.None;
        a_image.effectAmount = a_grey ? 1f : 0f;
        a_image.color = a_grey ? new Color(1f, 1f, 1f, 0.6f) : Color.white;
    }
}
