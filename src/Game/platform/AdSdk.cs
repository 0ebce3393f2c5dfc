namespace Seekwood.Game.Platform;

/// <summary>The outcome of one rewarded ad.</summary>
public enum RewardedAdResult { Granted, Declined, Unavailable }

/// <summary>
/// What the game needs of an ad-mediation SDK: readiness and showing of rewarded and interstitial
/// ads, and its lifecycle callbacks, each with the mediated network's id, type and version.
/// </summary>
public interface IAdSdk
{
    bool IsRewardedAdReady(string a_placement);
    /// <summary>Shows a rewarded ad; <paramref name="a_onResult"/> is called with its outcome, later or at once.</summary>
    void ShowRewardedAd(string a_placement, Action<RewardedAdResult> a_onResult);
    bool IsInterstitialReady(string a_placement);
    void ShowInterstitial(string a_placement);

    event AdLifecycleHandler? onReady;
    event AdLifecycleHandler? onComplete;
    event AdLifecycleHandler? onClicked;
    event AdLifecycleHandler? onShowing;
    event AdLifecycleHandler? onUnavailable;
    event AdLifecycleHandler? onFailedToShow;
    event AdLifecycleHandler? onLoading;
}

/// <summary>A lifecycle callback: the mediated network's id, type and version.</summary>
public delegate void AdLifecycleHandler(string a_sdkId, string a_sdkType, string a_sdkVersion);

/// <summary>The SDK the game talks to; the in-game house ad unless a platform sets another.</summary>
public static class AdSdk
{
    private static IAdSdk? _inst;

    public static IAdSdk Inst
    {
        get => _inst ??= new HouseAdSdk();
        set => _inst = value;
    }

    public static void Reset() => _inst = null;
}
