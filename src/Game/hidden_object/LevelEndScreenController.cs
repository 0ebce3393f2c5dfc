/*
 * Shows the result of a won play and leads back to the map. The caller hands show the winnings, an
 * optional element and a callback; show fills the lines, hides those with nothing to tell and
 * registers the panel as open. close undoes that registration, tries an interstitial, schedules
 * the music, and only then runs the callback and backToMap.
 */
using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.HiddenObject;

/// <summary>The screen after a win: coins won, an element picked up, the portal's mastery bar.</summary>
public sealed class LevelEndScreenController : Component
{
    public const float MUSIC_BACK_AFTER_AD = 20f;
    public const float MUSIC_BACK = 3f;
    /// <summary>The item sheets' picture of coins.</summary>
    public const string COIN_ITEM = "gold";

    public Text? coinsText;
    public DisplayObject? coinsLine, elementLine;
    public Image? elementImage, coinImage;
    public DisplayObject? MasteryBar;
    public ProgressBarController? progressBar;
    public Button? nextButton;

    public int CoinsWon;
    private Action? _callback;
    private HiddenObjectGame? _game;

    public bool isShown => displayObject.activeSelf;

    public void show(int a_coinsWon, string a_elementFound, Action? a_callback, HiddenObjectGame? a_game)
    {
        _callback = a_callback;
        _game = a_game;
        CoinsWon = a_coinsWon;
        CoreGameData.CoinsWon = a_coinsWon;
        if (coinsText != null) coinsText.text = a_coinsWon.ToString(CultureInfo.InvariantCulture);
        coinsLine?.SetActive(a_coinsWon > 0);
        // Without an atlas or a coin sprite in it, the image keeps the picture it already has.
        if (coinImage != null && ItemsInAtlas.Inst != null && ItemsInAtlas.Inst.TryGetItemSprite(COIN_ITEM, false, out var coin)) coinImage.sprite = coin;
        bool element = !string.IsNullOrEmpty(a_elementFound);
        elementLine?.SetActive(element);
        if (element && elementImage != null && ItemsInAtlas.Inst?.ItemSpriteOrStandIn(a_elementFound, false) is { } picture) elementImage.sprite = picture;
        // A missing game counts as no quest, so the mastery bar is shown then.
        bool quest = a_game != null && a_game.isQuest;
        MasteryBar?.SetActive(!quest);
        if (!quest) progressBar?.Init(CoreGameData.CurrentScene, Storage.CurrentLand, true);
        displayObject.SetActive(true);
        GlobalUICanvas.PanelIsOpen("levelEnd");
    }

    /// <summary>The next button: an interstitial when the pacing allows, then back to the map.</summary>
    public void close()
    {
        SoundController.playSound("click");
        displayObject.SetActive(false);
        GlobalUICanvas.PanelIsClosed("levelEnd");
        CoreGameData.DidShowAdLastGame = AdHandler.canPlayInterstitial();
        float musicBack = MUSIC_BACK;
        if (CoreGameData.DidShowAdLastGame)
        {
            // The flag first held whether an ad may play; now it takes the result of showing it.
            // The longer music delay applies once a show is tried, whatever the result.
            CoreGameData.DidShowAdLastGame = AdHandler.ShowInterstitialAd("ho_game", "default");
            musicBack = MUSIC_BACK_AFTER_AD;
        }
        HiddenObjectGame.RestoreMusic(musicBack);
        _callback?.Invoke();
        _game?.backToMap();
    }
}
