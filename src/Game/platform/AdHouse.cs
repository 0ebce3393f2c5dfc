using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>
/// The local stand-in for an ad network: a full-screen "house ad" for the game itself, a picture from
/// our own content with a countdown and a close button. A rewarded ad grants only when it is closed
/// after the countdown ran out; closing earlier declines it. An interstitial can be closed once its
/// countdown is over. It is ready whenever the picture exists and no ad is on screen.
/// </summary>
public sealed class HouseAdSdk : IAdSdk
{
    public const string SDK_ID = "house";
    public const string SDK_TYPE = "local";
    public const string SDK_VERSION = "1.0";
    public const float REWARDED_SECONDS = 5f;
    public const float INTERSTITIAL_SECONDS = 3f;

    /// <summary>Pictures to look for instead of the usual places (a test's own); null for the usual ones.</summary>
    public static IReadOnlyList<string>? PictureFiles { get; set; }

    public event AdLifecycleHandler? onReady, onComplete, onClicked, onShowing, onUnavailable, onFailedToShow, onLoading;

    /// <summary>After a failed look for the picture, the next look waits this long (screens ask every frame).</summary>
    public const float RETRY_SECONDS = 10f;

    private string? _picture;
    private float _nextLookAt = float.NegativeInfinity;

    /// <summary>The ad on screen, or null.</summary>
    public HouseAdScreen? Showing { get; private set; }

    internal static IEnumerable<string> DefaultPictureCandidates()
    {
        yield return Path.Combine(AppPaths.ResourcesPath, "ads", "house_ad.png");
        yield return Path.Combine(AppPaths.ResourcesPath, "ads", "house_ad.jpg");
        // otherwise a scene picture of the installed content: the ad shows the game itself
        for (int land = 0; land < 2; land++)
            for (int scene = 0; scene < 20; scene++)
                yield return Path.Combine(AppPaths.PersistentDataPath, "land" + land, "bg" + scene + ".jpg");
    }

    /// <summary>
    /// Looks for the picture (loading, then ready or unavailable). Once found it stays; after a
    /// failure the next look waits <see cref="RETRY_SECONDS"/>, so a screen asking every frame does
    /// not send a lifecycle report every frame.
    /// </summary>
    private bool EnsureLoaded()
    {
        if (_picture != null) return true;
        if (Time.unscaledTime < _nextLookAt) return false;
        Fire(onLoading);
        _picture = (PictureFiles ?? DefaultPictureCandidates()).FirstOrDefault(File.Exists);
        if (_picture != null) { Fire(onReady); return true; }
        LookLater();
        Fire(onUnavailable);
        return false;
    }

    private void LookLater() => _nextLookAt = Time.unscaledTime + RETRY_SECONDS;

    public bool IsRewardedAdReady(string a_placement) => Showing == null && EnsureLoaded();
    public bool IsInterstitialReady(string a_placement) => Showing == null && EnsureLoaded();

    public void ShowRewardedAd(string a_placement, Action<RewardedAdResult> a_onResult)
    {
        if (!IsRewardedAdReady(a_placement))
        {
            // answered on the next frame, as a network would
            MainThread.Post(() => a_onResult(RewardedAdResult.Unavailable));
            return;
        }
        Show(true, a_onResult);
    }

    public void ShowInterstitial(string a_placement)
    {
        if (!IsInterstitialReady(a_placement)) { Fire(onFailedToShow); return; }
        Show(false, null);
    }

    private void Show(bool a_rewarded, Action<RewardedAdResult>? a_onResult)
    {
        var screen = HouseAdScreen.Create(_picture!, a_rewarded ? REWARDED_SECONDS : INTERSTITIAL_SECONDS, a_rewarded);
        if (screen == null)
        {
            Fire(onFailedToShow);
            _picture = null;
            LookLater();
            if (a_onResult != null) MainThread.Post(() => a_onResult(RewardedAdResult.Unavailable));
            return;
        }
        Showing = screen;
        screen.onClicked = () => Fire(onClicked);
        screen.onClosed = a_finished =>
        {
            Showing = null;
            if (a_finished) Fire(onComplete);
            a_onResult?.Invoke(a_finished ? RewardedAdResult.Granted : RewardedAdResult.Declined);
        };
        Fire(onShowing);
    }

    private static void Fire(AdLifecycleHandler? a_handler) => a_handler?.Invoke(SDK_ID, SDK_TYPE, SDK_VERSION);
}
