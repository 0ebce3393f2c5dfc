using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Ads;

/// <summary>The attribution service, as the ad handler reports to it.</summary>
public interface IAdAttribution
{
    /// <summary>Partner postback by event name.</summary>
    void Postback(string a_event);
    void RewardedAdView();
    void InterstitialAdView();
}

/// <summary>
/// The game's single entry to the ad SDK: rewarded ads the player chooses to watch, and
/// interstitials between hidden-object plays when the pacing allows. Around every ad the music
/// pauses, the time of the last ad is recorded and the outcome is reported.
/// </summary>
public static class AdHandler
{
    /// <summary>SDK placement of every rewarded ad.</summary>
    public const string REWARDED_PLACEMENT = "NEUTRAL";
    /// <summary>SDK placement of the interstitial.</summary>
    public const string INTERSTITIAL_PLACEMENT = "default";

    /// <summary>The attribution service's ad events; bound by the composition root.</summary>
    public static IAdAttribution Attribution { get; private set; } = null!;

    public static void Bind(IAdAttribution a_attribution) => Attribution = a_attribution;

    // each request keeps its own callbacks (see Request); this is only the placement of the latest one
    private static string _from = "";
    private static IAdSdk? _subscribedTo;

    public static string From => _from;

    public static void Init()
    {
        Log.Info("Init AdHandler");
        var sdk = AdSdk.Inst;
        if (_subscribedTo == sdk) return;
        _subscribedTo = sdk;
        sdk.onReady += (id, type, ver) => Lifecycle("Ehance_onReadyCallback", id, type, ver);
        sdk.onComplete += (id, type, ver) => Lifecycle("Ehance_onCompleteCallback", id, type, ver);
        sdk.onClicked += (id, type, ver) => Lifecycle("Ehance_onClickedCallback", id, type, ver);
        sdk.onShowing += (id, type, ver) => Lifecycle("Ehance_onShowingCallback", id, type, ver);
        sdk.onUnavailable += (id, type, ver) => Lifecycle("Ehance_onUnavailableCallback", id, type, ver);
        sdk.onFailedToShow += (id, type, ver) => Lifecycle("Ehance_onFailedToShowCallback", id, type, ver);
        sdk.onLoading += (id, type, ver) => Lifecycle("Ehance_onLoadingCallback", id, type, ver);
    }

    private static void Lifecycle(string a_event, string a_id, string a_type, string a_version) =>
        Track.Event(a_event, new Dictionary<string, string> { ["sdkId"] = a_id, ["sdkType"] = a_type, ["sdkVersion"] = a_version });

    /// <summary>Whether a rewarded ad can be offered; screens show their ad button only while this holds.</summary>
    public static bool IsRewardedAdReady(string a_placement = REWARDED_PLACEMENT) => AdSdk.Inst.IsRewardedAdReady(a_placement);

    /// <summary>
    /// Shows a rewarded ad. Exactly one of the three callbacks of this request runs, once: an answer
    /// that arrives after a newer request was made still goes to the request it belongs to, and a
    /// second answer to the same request is dropped. An ad that never showed does not count as seen.
    /// </summary>
    public static void ShowRewardedAd(string a_from, string a_placement, Action? a_onRewardGrantedCallback,
        Action? a_onRewardDeclinedCallback, Action? a_onRewardUnavailableCallback,
        KeyValuePair<string, string>? a_extraData = null)
    {
        _from = a_from;

        var request = new Request(a_from, a_extraData, a_onRewardGrantedCallback, a_onRewardDeclinedCallback, a_onRewardUnavailableCallback);
        SoundController.stopSound("music", 0);
        AdSdk.Inst.ShowRewardedAd(a_placement, request.Answer);
    }

    private sealed class Request(string a_from, KeyValuePair<string, string>? a_extra, Action? a_granted, Action? a_declined, Action? a_unavailable)
    {
        private bool _answered;

        public void Answer(RewardedAdResult a_result)
        {
            if (_answered)
            {
                Log.Warning("ad answer for '" + a_from + "' came twice; the second (" + a_result + ") is dropped");
                return;
            }
            _answered = true;
            switch (a_result)
            {
                case RewardedAdResult.Granted:
                    Seen();
                    Report("granted");
                    Attribution.RewardedAdView();
                    RestartMusic();
                    a_granted?.Invoke();
                    break;
                case RewardedAdResult.Declined:
                    Seen();
                    Report("declined");
                    RestartMusic();
                    a_declined?.Invoke();
                    break;
                default:
                    Report("unavailable");
                    RestartMusic();
                    a_unavailable?.Invoke();
                    break;
            }
        }

        private static void Seen()
        {
            sawAd();
            Attribution.Postback("REWARDED_AD");
        }

        private void Report(string a_result)
        {
            var data = new Dictionary<string, string> { ["from"] = a_from, ["result"] = a_result };
            if (a_extra is { } extra) data[extra.Key] = extra.Value;
            Track.Event("watched_rewarded_ad", data);
        }
    }

    private static void RestartMusic()
    {
        if (!SoundController.isSoundPlaying("music")) SoundController.playSound("music", 0, -1, 2, 0, 1, 0);
    }

    /// <summary>Shows an interstitial if one is ready; true when it was shown. The map restarts the music.</summary>
    public static bool ShowInterstitialAd(string a_from, string a_placement)
    {
        var sdk = AdSdk.Inst;
        if (sdk.IsInterstitialReady(a_placement))
        {
            sdk.ShowInterstitial(a_placement);
            SoundController.stopSound("music", 0);
            Track.Event("watched_interstitial_ad", new Dictionary<string, string> { ["from"] = a_from });
            sawAd();
            Attribution.Postback("INTERSTITIAL_AD");
            Attribution.InterstitialAdView();
            return true;
        }
        Track.Event("interstitial_ad_not_ready", new Dictionary<string, string> { ["from"] = a_from });
        return false;
    }

    /// <summary>
    /// Whether the level end may show an interstitial: never for a player who bought no-ads, not in
    /// the first plays, and only when the spacing since the last ad (of either kind) has passed.
    /// </summary>
    public static bool canPlayInterstitial()
    {
        if (Storage.HasNoAds) return false;
        if (Storage.ScenesStarted < ReleaseConfig.NoInterstitialsFirstPlays) return false;
        return Clock.Now >= Storage.lastTimeAdSeen.AddSeconds(ReleaseConfig.SecondsBetweenInterstitialAds);
    }

    /// <summary>The level end closes: an interstitial when the pacing allows, remembered for the map.</summary>
    public static bool ShowInterstitialAfterPlay()
    {
        CoreGameData.DidShowAdLastGame = canPlayInterstitial();
        if (CoreGameData.DidShowAdLastGame)
            CoreGameData.DidShowAdLastGame = ShowInterstitialAd("ho_game", INTERSTITIAL_PLACEMENT);
        return CoreGameData.DidShowAdLastGame;
    }

    /// <summary>Restarts the wait for the next interstitial; never moves the time back (an ad-free break stays).</summary>
    public static void sawAd()
    {
        var now = Clock.Now;
        if (Storage.lastTimeAdSeen < now) Storage.lastTimeAdSeen = now;
    }

    /// <summary>The ad-free break bought with a rewarded ad: no interstitial for 20 minutes plus the usual spacing.</summary>
    public static void GrantAdFreeBreak() => Storage.lastTimeAdSeen = Clock.Now.AddMinutes(20);

    public static void Reset()
    {
        _from = "";
        _subscribedTo = null;
    }
}
