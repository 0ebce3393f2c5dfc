using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Ads;

/// <summary>
/// Asks the player to rate the game. The map asks it to show often; it decides for itself: not
/// before the tenth portal of the first land, never again after rate or never, and not again this
/// launch after later.
/// </summary>
public sealed class RateBoxPopup : Component
{
    public const string PANEL_ID = "ratebox";
    public const string RATE_CLICKED_KEY = "hasRateBeenClicked";
    public const string RATE_NEVER_KEY = "rateNever";

    private static RateBoxPopup? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static RateBoxPopup? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    private static bool _notAgainThisSession;
    private bool _hasRateBeenClicked, _rateNever;

    public PopupEffect? popupEffect;
    /// <summary>The popup panel that is shown and hidden.</summary>
    public DisplayObject? box;

    public bool IsShowing => (box ?? displayObject).activeSelf && !(popupEffect?.IsHiding ?? false);

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    public void Init()
    {
        Inst = this;
        _hasRateBeenClicked = PlayerPrefs.GetInt(RATE_CLICKED_KEY, 0) == 1;
        _rateNever = PlayerPrefs.GetInt(RATE_NEVER_KEY, 0) == 1;
    }

    /// <summary>True when it showed.</summary>
    public bool Show()
    {
        if (_notAgainThisSession) return false;
        if (Storage.getHighestUnlockedScene(0) <= 9) return false;
        if (_hasRateBeenClicked || _rateNever) return false;
        GlobalUICanvas.PanelIsOpen(PANEL_ID);
        (box ?? displayObject).SetActive(true);
        return true;
    }

    public void Later()
    {
        _notAgainThisSession = true;
        Hide();
    }

    public void Never()
    {
        _rateNever = true;
        PlayerPrefs.SetInt(RATE_NEVER_KEY, 1);
        PlayerPrefs.Save();
        Hide();
    }

    public void Rate()
    {
        App.OpenURL(StorePage(PlatformNeeds.Report.AppIdentifier));
        _hasRateBeenClicked = true;
        PlayerPrefs.SetInt(RATE_CLICKED_KEY, 1);
        PlayerPrefs.Save();
        Hide();
    }

    /// <summary>This app's store page: the Amazon format for an identifier ending in ".amazon", else the usual one.</summary>
    public static string StorePage(string a_identifier) =>
        WebFormSettings.FormatStoreLink(
            a_identifier.EndsWith(".amazon", StringComparison.Ordinal) ? WebFormSettings.AmazonStoreLink : WebFormSettings.StoreLink,
            a_identifier);

    public void Hide()
    {
        void Hidden() => GlobalUICanvas.PanelIsClosed(PANEL_ID);
        if (popupEffect != null) popupEffect.disableWithCallback(Hidden);
        else
        {
            (box ?? displayObject).SetActive(false);
            Hidden();
        }
    }

    public static void Reset() => _notAgainThisSession = false;
}
