/*
 * Offers a pause from ads through a drawer that slides in from above the map. Create builds the
 * drawer and its result banner and ends with Setup, which records their shown and hidden heights
 * and parks both out of place. MapStarted brings the drawer in when ShouldOffer agrees, onAdButton
 * sends it back and opens the ad, and Granted stores the pause and slides in the banner.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>
/// A drawer on the map offering twenty minutes without interstitial ads for one rewarded ad, after a
/// play that ended with an interstitial; its result banner confirms the break.
/// </summary>
public sealed class RewardScreenIAP : Component
{
    /// <summary>
    /// The drawer's label in Create spells out its own "20 minutes", so a change here needs one
    /// there too.
    /// </summary>
    public const float BREAK_MINUTES = 20f;

    public DisplayObject? adButton;
    public DisplayObject? resultBanner;
    public Text? resultText;
    public float _shownY, _hiddenY, _resultShownY, _resultHiddenY;

    public static RewardScreenIAP Create(DisplayObject a_canvas)
    {
        var drawer = ShellUI.Box(a_canvas, "RewardScreenIAP", new Vector2(640, 200), new Vector2(0, 760));
        var c = drawer.AddComponent<RewardScreenIAP>();
        ShellUI.Img(drawer, Color.white, ShellUI.ParchmentSprite);
        ShellUI.Label(drawer, "Text", "20 minutes without ads?", 40, ShellUI.INK, new Vector2(600, 70), new Vector2(0, 50));
        c.adButton = ShellUI.Btn(drawer, "AdButton", "Watch", new Vector2(260, 90), new Vector2(0, -45), c.onAdButton).displayObject;
        var banner = ShellUI.Box(a_canvas, "RewardScreenIAPResult", new Vector2(640, 140), new Vector2(0, 760));
        ShellUI.Img(banner, Color.white, ShellUI.ParchmentSprite);
        c.resultText = ShellUI.Label(banner, "Text", "", 40, ShellUI.INK, new Vector2(600, 110), Vector2.Zero);
        c.resultBanner = banner;
        // Has to come after resultBanner is assigned, because Setup passes over a banner that is
        // null.
        c.Setup();
        return c;
    }

    /// <summary>Both start hidden above their place, by their own height.</summary>
    public void Setup()
    {
        // Reads the current place as the shown one, so it must run once, before any slide. With
        // Create's sizes the drawer goes from 760 to 760 + 200 = 960 and the banner from 760 to
        // 760 + 140 = 900.
        var rt = RectTransform.Of(displayObject);
        _shownY = rt.anchoredPosition.Y;
        _hiddenY = _shownY + rt.size.Y;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, _hiddenY);
        if (resultBanner != null)
        {
            var b = RectTransform.Of(resultBanner);
            _resultShownY = b.anchoredPosition.Y;
            _resultHiddenY = _resultShownY + b.size.Y;
            b.anchoredPosition = new Vector2(b.anchoredPosition.X, _resultHiddenY);
        }
    }

    /// <summary>Whether the drawer comes in when the map starts.</summary>
    public static bool ShouldOffer() =>
        Storage.Data != null && !Storage.HasNoAds && CoreGameData.DidShowAdLastGame && CoreGameData.CurrentScene is not (-2 or -4 or -5 or -8);

    /// <summary>Called when the map starts.</summary>
    public void MapStarted()
    {
        if (!ShouldOffer()) return;
        // Only the button depends on an ad being ready; the drawer slides in either way.
        adButton?.SetActive(AdHandler.IsRewardedAdReady(AdHandler.REWARDED_PLACEMENT));
        Slide(displayObject, _shownY, 0.5f, Ease.OutBack, 1f);
    }

    public void onAdButton()
    {
        Slide(displayObject, _hiddenY, 0.2f, Ease.InCirc, 0f);
        AdHandler.ShowRewardedAd("reward_screen_free_20", AdHandler.REWARDED_PLACEMENT, Granted, null, null);
    }

    private void Granted()
    {
        // Stores a time that lies ahead: granted at 12:00, the last ad counts as seen at 12:20.
        Storage.lastTimeAdSeen = Clock.Now.AddMinutes(BREAK_MINUTES);
        if (resultText != null) resultText.text = Translations.translate("reward_screen_Ad_Buy_result");
        if (resultBanner != null) Slide(resultBanner, _resultShownY, 0.5f, Ease.OutBack, 1f);
    }

    private static void Slide(DisplayObject a_obj, float a_y, float a_seconds, Ease a_ease, float a_delay)
    {
        var rt = RectTransform.Of(a_obj);
        Tween.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y), a_y, a_seconds)
            .SetEase(a_ease).SetDelay(a_delay).SetUpdate(true);
    }
}
