using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Ads;

/// <summary>
/// Install attribution: ad views, portal unlocks and game loops go to the attribution SDK, and the
/// partner postbacks to <see cref="InfluenceMedia"/>. With an empty attribution key in the release
/// configuration none of the SDK calls is made at all.
/// </summary>
public sealed class AttributionHandler : IAttribution, IAdAttribution
{
    private readonly IAttributionSdk _sdk;

    public AttributionHandler(IAttributionSdk a_sdk) { _sdk = a_sdk; }

    private static bool Active => !string.IsNullOrEmpty(ReleaseConfig.AttributionKey);

    public void Init()
    {
        if (!Active) return;
        _sdk.SetDebugLogging(false);
        _sdk.Start(ReleaseConfig.AttributionKey, ReleaseConfig.AppIdentifier);
    }

    public void TrackRewardedAdView() => Send("af_ad_view", "af_adrev_ad_type", "rewarded_ad");
    public void TrackInterstitialAdView() => Send("af_ad_view", "af_adrev_ad_type", "interstitial_ad");
    public void TrackPortalUnlock(int a_portal) => Send("af_level_achieved", "af_level", a_portal.ToString(CultureInfo.InvariantCulture));
    public void TrackGameLoop(int a_loop) => Send("GAME_LOOP", "LOOP", a_loop.ToString(CultureInfo.InvariantCulture));

    private void Send(string a_event, string a_key, string a_value)
    {
        if (!Active) return;
        _sdk.SendEvent(a_event, new Dictionary<string, string> { [a_key] = a_value });
    }

    // what the player state and the ad handler call
    void IAttribution.PortalUnlock(int a_portal) => TrackPortalUnlock(a_portal);
    void IAttribution.GameLoop(int a_loop) => TrackGameLoop(a_loop);
    void IAttribution.PartnerPostback(string a_event) => InfluenceMedia.Inst().PostAdvertisingIDStuff(a_event);
    void IAdAttribution.Postback(string a_event) => InfluenceMedia.Inst().PostAdvertisingIDStuff(a_event);
    void IAdAttribution.RewardedAdView() => TrackRewardedAdView();
    void IAdAttribution.InterstitialAdView() => TrackInterstitialAdView();
}

/// <summary>
/// Postbacks to the attribution partner that tie ad views, daily rewards and unlocks to the
/// advertising identifier. One instance for the process; the identifier is asked for once. While
/// there is none, the postback is only logged (with "test_ad_id" in its place), never sent.
/// </summary>
public sealed class InfluenceMedia
{
    public const string PATH = "/api/v1/postbacks/global";
    public const string NETWORK_ID = "quorvane";
    public const string TEST_AD_ID = "test_ad_id";

    private static InfluenceMedia? _inst;
    private static IAdvertisingId _source = new InstallIdConsent();

    /// <summary>The identifier, once the device gave one and allows tracking; "" until then.</summary>
    public static string AdvertisingId { get; private set; } = "";

    private readonly IAdvertisingId _ids;
    public bool isInit { get; private set; }
    public bool useInfluenceMedia { get; private set; }
    /// <summary>Postbacks actually sent (tests).</summary>
    public int Sent { get; private set; }

    private InfluenceMedia(IAdvertisingId a_ids) { _ids = a_ids; }

    public static InfluenceMedia Inst() => _inst ??= new InfluenceMedia(_source);

    public void PostAdvertisingIDStuff(string a_eventName)
    {
        if (!isInit)
        {
            isInit = true;
            useInfluenceMedia = ReleaseConfig.UseInfluenceMedia;
            if (useInfluenceMedia)
            {
                Log.Info("Influence Media Init()");
                _ids.Request(OnAdvertisingId);
            }
        }
        if (!useInfluenceMedia) return;

        var url = PostbackUrl(AdvertisingId.Length > 0 ? AdvertisingId : TEST_AD_ID, a_eventName);
        Log.Info("<color=blue>InfluenceMedia: </color>" + url);
        if (AdvertisingId.Length == 0) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info("no postback address set; postback not sent");
            return;
        }
        Sent++;
        // the answer is not looked at, and a failure is not retried
        WebRequest.Get(url).Send();
    }

    private static void OnAdvertisingId(string a_id, bool a_trackingEnabled, string a_error)
    {
        Log.Info("advertisingId " + a_id + " " + a_trackingEnabled + " " + a_error);
        if (a_trackingEnabled && !string.IsNullOrEmpty(a_id)) AdvertisingId = a_id;
    }

    /// <summary>The partner's endpoint with its query in the order the partner reads it.</summary>
    public static string PostbackUrl(string a_advertisingId, string a_event)
    {
        var offer = ReleaseConfig.AppIdentifier + (ReleaseConfig.IsIos ? ".ios" : "");
        return WebFormSettings.PostbackUrl.TrimEnd('/') + PATH
            + "?network_id=" + Uri.EscapeDataString(NETWORK_ID)
            + "&offer_id=" + Uri.EscapeDataString(offer)
            + "&advertising_id=" + Uri.EscapeDataString(a_advertisingId)
            + "&event=" + Uri.EscapeDataString(a_event);
    }

    /// <summary>Where the identifier comes from (bound by the composition root); starts over as at process start.</summary>
    public static void Bind(IAdvertisingId a_source)
    {
        _inst = null;
        AdvertisingId = "";
        _source = a_source;
    }
}
