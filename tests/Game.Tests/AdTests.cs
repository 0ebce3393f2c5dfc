/*
 * Checks ad pacing, rewarded ad outcomes and the built-in house ad. AdTests puts a scripted SDK
 * behind AdHandler and answers requests by hand while moving a fixed clock, then reads callbacks,
 * analytics events and postbacks. AdHouseTests runs the real HouseAdSdk on a small picture it
 * writes itself and lets frames pass for the countdowns. Both work on static state, so the setup
 * order in their constructors matters.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>An ad SDK whose answers the test gives, when it likes.</summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    public bool rewardedReady = true, interstitialReady = true;
    /// <summary>
    /// Holds the callbacks in the order of the requests and never drops one, so index n is the nth
    /// request and a test can answer late, out of order or twice.
    /// </summary>
    public readonly List<Action<RewardedAdResult>> pending = new();
    public int interstitialsShown;

    public bool IsRewardedAdReady(string a_placement) => rewardedReady;
    public void ShowRewardedAd(string a_placement, Action<RewardedAdResult> a_onResult) => pending.Add(a_onResult);
    public bool IsInterstitialReady(string a_placement) => interstitialReady;
    public void ShowInterstitial(string a_placement) => interstitialsShown++;

    public event AdLifecycleHandler? onReady, onComplete, onClicked, onShowing, onUnavailable, onFailedToShow, onLoading;

    public void FireAll()
    {
        // The order here is the order of the names expected in the lifecycle test. An event
        // without a subscriber is null and is skipped.
        foreach (var e in new[] { onReady, onComplete, onClicked, onShowing, onUnavailable, onFailedToShow, onLoading })
            e?.Invoke("net", "video", "9.1");
    }
}

public class AdTests : ShellTest
{
    /// <summary>
    /// A fixed start of the launch; times in the tests are offsets from it.
    /// </summary>
    private static readonly DateTime NOON = new(2026, 3, 14, 12, 0, 0);
    private readonly ScriptedAdSdk _sdk = new();
    private readonly List<string> _postbacks = new();

    /// <summary>
    /// The clock is set first, so the launch counts from NOON and lastTimeAdSeen starts there. The
    /// scripted SDK must be in place before AdHandler.Init, so that the lifecycle handlers are
    /// attached to it.
    /// </summary>
    public AdTests()
    {
        InstallContent();
        Clock.Set(NOON);
        Storage.TryInit();
        Track.InitDone();
        AdSdk.Inst = _sdk;
        AdHandler.Init();
        Fake.Attribution().AdPostbacks = _postbacks.Add;
    }

    /// <summary>
    /// Counts from NOON, not from the current time: At(4) after At(3) moves the clock on by one
    /// minute.
    /// </summary>
    private static void At(int a_minutes, int a_seconds = 0) => Clock.Set(NOON.AddMinutes(a_minutes).AddSeconds(a_seconds));

    // plays started, no-ads bought, seconds since the last ad, may show
    [Theory]
    [InlineData(5, false, 100000, false)]
    [InlineData(6, false, 180, true)]
    [InlineData(6, false, 179, false)]
    [InlineData(6, false, 100, false)]
    [InlineData(20, true, 100000, false)]
    public void Interstitial_pacing(int a_plays, bool a_noAds, int a_secondsSinceAd, bool a_expected)
    {
        Storage.ScenesStarted = a_plays;
        Storage.HasNoAds = a_noAds;
        // The limit is 180 seconds, and exactly 180 is enough while 179 is not. The rows with
        // 100000 rule out the spacing, so there the refusal comes from too few plays or from the
        // no-ads purchase.
        Storage.lastTimeAdSeen = Clock.Now.AddSeconds(-a_secondsSinceAd);
        Assert.Equal(a_expected, AdHandler.canPlayInterstitial());
    }

    [Fact]
    public void The_first_interstitial_of_a_launch_waits_for_the_spacing_after_the_launch()
    {
        // Ten plays are past the minimum of six, so the spacing alone decides.
        Storage.ScenesStarted = 10;
        // 2:59 is 179 seconds after the launch, one short of the limit.
        At(2, 59);
        Assert.False(AdHandler.canPlayInterstitial());
        At(3);
        Assert.True(AdHandler.ShowInterstitialAfterPlay());
        Assert.True(CoreGameData.DidShowAdLastGame);
        Assert.Equal(1, _sdk.interstitialsShown);
        Assert.Equal(new[] { "INTERSTITIAL_AD" }, _postbacks);
        // and the ad restarts the wait
        At(4);
        // One minute after the ad of minute 3 is too soon. The refused call also sets
        // DidShowAdLastGame back to false, so the flag speaks of the latest play.
        Assert.False(AdHandler.ShowInterstitialAfterPlay());
        Assert.False(CoreGameData.DidShowAdLastGame);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_reported_and_skipped()
    {
        Storage.ScenesStarted = 10;
        At(10);
        // Plays and spacing both allow an ad here, so the SDK is the one thing in the way.
        _sdk.interstitialReady = false;
        Assert.False(AdHandler.ShowInterstitialAfterPlay());
        Assert.Equal("ho_game", Assert.Single(analytics.Named("interstitial_ad_not_ready")).data!["from"]);
        Assert.Empty(_postbacks);
        // An ad that was not shown must not restart the wait.
        Assert.True(AdHandler.canPlayInterstitial());
    }

    [Fact]
    public void The_ad_free_break_holds_for_twenty_minutes_plus_the_spacing_and_a_later_ad_does_not_shorten_it()
    {
        Storage.ScenesStarted = 10;
        // The break is handed over as the granted callback, so it starts with the SDK's answer on
        // the next line and not with the request.
        AdHandler.ShowRewardedAd("reward_screen_free_20", AdHandler.REWARDED_PLACEMENT, AdHandler.GrantAdFreeBreak, null, null);
        _sdk.pending[0](RewardedAdResult.Granted);

        At(5);
        AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, null, null, null);
        _sdk.pending[1](RewardedAdResult.Granted);

        // Twenty minutes of break plus three of spacing end at 23:00. The ad watched at minute 5
        // would by itself allow the next one at minute 8, so simply storing its time would cut the
        // break short.
        At(22, 59);
        Assert.False(AdHandler.canPlayInterstitial());
        At(23);
        Assert.True(AdHandler.canPlayInterstitial());
    }

    [Fact]
    public void Each_request_gets_exactly_one_outcome_on_its_own_callbacks()
    {
        var ran = new List<string>();
        AdHandler.ShowRewardedAd("shop", AdHandler.REWARDED_PLACEMENT, () => ran.Add("A granted"), () => ran.Add("A declined"), () => ran.Add("A unavailable"));
        AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, () => ran.Add("B granted"), () => ran.Add("B declined"), () => ran.Add("B unavailable"));

        // the first request answers late, after the second was made, and then answers again
        _sdk.pending[0](RewardedAdResult.Granted);
        // A second answer to a request, whichever it is, may neither run a callback nor add a
        // report. Both orders are tried: declined after granted here, granted after declined
        // below.
        _sdk.pending[0](RewardedAdResult.Declined);
        _sdk.pending[1](RewardedAdResult.Declined);
        _sdk.pending[1](RewardedAdResult.Granted);

        Assert.Equal(new[] { "A granted", "B declined" }, ran);
        // The reports carry the place each request came from, which shows that the late first
        // answer was not booked under the second request.
        var reports = analytics.Named("watched_rewarded_ad").Select(e => e.data!["from"] + ":" + e.data["result"]);
        Assert.Equal(new[] { "shop:granted", "energy_screen:declined" }, reports);
    }

    [Fact]
    public void An_unavailable_ad_is_not_counted_as_seen()
    {
        Storage.ScenesStarted = 10;
        At(3);
        int unavailable = 0;
        AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, null, null, () => unavailable++);
        _sdk.pending[0](RewardedAdResult.Unavailable);

        Assert.Equal(1, unavailable);
        // The clock stands at minute 3 but the last ad time is still NOON, so exactly 180 seconds
        // have passed and an interstitial is allowed. Storing the failed attempt would have
        // blocked it.
        Assert.Equal(NOON, Storage.lastTimeAdSeen);
        Assert.Empty(_postbacks);
        Assert.True(AdHandler.canPlayInterstitial());
        Assert.Equal("unavailable", analytics.Named("watched_rewarded_ad")[0].data!["result"]);
    }

    [Fact]
    public void Music_pauses_for_a_rewarded_ad_and_fades_back_whatever_the_outcome()
    {
        var db = new Seekwood.Game.UI.SoundDatabase();
        db.AddClip(new Seekwood.Game.UI.Clip { name = "music", groupText = "music", audioData = new object() });
        Seekwood.Game.UI.SoundController.Init(db);
        // The music has to return for all three outcomes; a path that forgot one would leave the
        // game silent after the ad.
        foreach (var outcome in new[] { RewardedAdResult.Granted, RewardedAdResult.Declined, RewardedAdResult.Unavailable })
        {
            Seekwood.Game.UI.SoundController.playSound("music", 0);
            AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, null, null, null);
            Assert.False(Seekwood.Game.UI.SoundController.isSoundPlaying("music"));
            // Requests pile up in pending over the rounds, so the last entry is the one made in
            // this round.
            _sdk.pending[^1](outcome);
            // Exactly one: the paused music comes back without a second copy on top of it.
            Assert.Equal(1, Seekwood.Game.UI.SoundController.countPlaying("music"));
            // Clears the sound, so the next round counts from zero.
            Seekwood.Game.UI.SoundController.stopSound("music");
        }
    }

    [Fact]
    public void Extra_data_is_sent_as_a_third_parameter()
    {
        AdHandler.ShowRewardedAd("shop", AdHandler.REWARDED_PLACEMENT, null, null, null, new KeyValuePair<string, string>("item", "potion_luck"));
        _sdk.pending[0](RewardedAdResult.Granted);
        var data = Assert.Single(analytics.Named("watched_rewarded_ad")).data!;
        // Compares the whole set of parameters, so a missing or additional one fails too, whatever
        // their order.
        Assert.Equal(new Dictionary<string, string> { ["from"] = "shop", ["result"] = "granted", ["item"] = "potion_luck" }, data);
        Assert.Equal(new[] { "REWARDED_AD" }, _postbacks);
    }

    [Fact]
    public void The_seven_lifecycle_callbacks_report_the_network()
    {
        AdHandler.Init();  // a second Init must not double the reports
        _sdk.FireAll();
        var names = analytics.events.Where(e => e.name.StartsWith("Ehance_")).ToList();
        // Seven names in the order FireAll raises them. Handlers attached twice would give
        // fourteen.
        Assert.Equal(new[] { "Ehance_onReadyCallback", "Ehance_onCompleteCallback", "Ehance_onClickedCallback", "Ehance_onShowingCallback",
            "Ehance_onUnavailableCallback", "Ehance_onFailedToShowCallback", "Ehance_onLoadingCallback" }, names.Select(e => e.name));
        Assert.All(names, e => Assert.Equal(new Dictionary<string, string> { ["sdkId"] = "net", ["sdkType"] = "video", ["sdkVersion"] = "9.1" }, e.data));
    }
}

public class AdHouseTests : ShellTest
{
    /// <summary>
    /// The one picture the house ad can use; tests delete or overwrite it to change whether an ad
    /// can be shown.
    /// </summary>
    private readonly string _picture;

    /// <summary>
    /// The picture is written and listed before AdHandler.Init, so an ad is ready from the start.
    /// No SDK is assigned here: the casts below rely on AdSdk.Inst being a HouseAdSdk.
    /// </summary>
    public AdHouseTests()
    {
        InstallContent();
        Storage.TryInit();
        Track.InitDone();
        _picture = Path.Combine(dataDir, "house.png");
        File.WriteAllBytes(_picture, TinyPng());
        HouseAdSdk.PictureFiles = [_picture];
        AdHandler.Init();
    }

    /// <summary>
    /// The CRC that PNG puts after each chunk: start with all bits set, work through each byte from
    /// its lowest bit, and invert at the end. Empty data gives 0, as the two inversions cancel out.
    /// </summary>
    private static uint Crc32(byte[] a_data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in a_data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A small solid-colour PNG.</summary>
    internal static byte[] TinyPng(int a_size = 8)
    {
        // Lays out one chunk as length, type, data and CRC. The length counts the data alone,
        // while the CRC covers type and data. The bytes are reversed because PNG stores numbers
        // with the high byte first and BitConverter gives the low byte first on little-endian
        // machines.
        static byte[] Chunk(string a_type, byte[] a_data)
        {
            var type = System.Text.Encoding.ASCII.GetBytes(a_type);
            var body = type.Concat(a_data).ToArray();
            var len = BitConverter.GetBytes(a_data.Length).Reverse();
            var crc = BitConverter.GetBytes(Crc32(body)).Reverse();
            return len.Concat(body).Concat(crc).ToArray();
        }
        var header = new byte[13];
        BitConverter.GetBytes(a_size).Reverse().ToArray().CopyTo(header, 0);
        BitConverter.GetBytes(a_size).Reverse().ToArray().CopyTo(header, 4);
        // Eight bits per channel and colour type 2, which is RGB without alpha. The last three
        // header bytes stay 0: standard compression, standard filtering, no interlacing.
        header[8] = 8; header[9] = 2;
        var raw = new MemoryStream();
        for (int y = 0; y < a_size; y++)
        {
            // Each row starts with its filter type, 0 for none, so a row takes 1 + 3 * a_size
            // bytes, 25 at the default size. Without this byte the rows would be read out of step.
            raw.WriteByte(0);
            for (int x = 0; x < a_size; x++) { raw.WriteByte(200); raw.WriteByte(120); raw.WriteByte(40); }
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so it has to be closed before packed
        // is read. The final true keeps packed open after that.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, true)) raw.WriteTo(z);
        // The eight fixed bytes that open a PNG file.
        byte[] sig = [137, 80, 78, 71, 13, 10, 26, 10];
        return sig.Concat(Chunk("IHDR", header)).Concat(Chunk("IDAT", packed.ToArray())).Concat(Chunk("IEND", [])).ToArray();
    }

    private static HouseAdScreen Showing => ((HouseAdSdk)AdSdk.Inst).Showing!;

    // picture width and height -> the size it is drawn at in the 960 x 1240 space
    [Theory]
    [InlineData(1000, 1000, 960, 960)]
    [InlineData(2000, 1000, 960, 480)]
    [InlineData(500, 2000, 310, 1240)]
    [InlineData(96, 124, 960, 1240)]
    [InlineData(0, 0, 960, 1240)]
    public void A_house_ad_picture_keeps_its_shape_in_the_largest_size_that_fits(int a_w, int a_h, float a_drawnW, float a_drawnH)
    {
        // The smaller of the two ratios is the scale. For 500x2000 they are 960/500=1.92 and
        // 1240/2000=0.62, which gives 310x1240. Small pictures grow, as 96x124 does by 10, and a
        // picture without size takes the whole area instead of dividing by zero.
        var size = HouseAdView.FitInto(new Vector2(a_w, a_h), new Vector2(960, 1240));
        Assert.Equal(a_drawnW, size.X, 2);
        Assert.Equal(a_drawnH, size.Y, 2);
    }

    // seconds waited before closing, outcome
    [Theory]
    [InlineData(1f, "declined")]
    [InlineData(5.2f, "granted")]
    public void A_rewarded_house_ad_grants_only_after_its_countdown(float a_wait, string a_outcome)
    {
        // Outcomes are appended, so a second callback would show up as a longer text.
        var outcome = "";
        Assert.True(AdHandler.IsRewardedAdReady());
        AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, () => outcome += "granted", () => outcome += "declined", () => outcome += "unavailable");
        // No further ad is offered while one is on the screen.
        Assert.False(AdHandler.IsRewardedAdReady());
        Frames(a_wait);
        Showing.Close();
        // Closing is followed by one step before the outcome and the removal of the screen object
        // are checked.
        GameHost.Step();
        Assert.Equal(a_outcome, outcome);
        Assert.Null(((HouseAdSdk)AdSdk.Inst).Showing);
        Assert.Null(SceneManager.PersistentScene.rootObjects.FirstOrDefault(o => o.name == HouseAdScreen.OBJECT_NAME));
    }

    [Fact]
    public void An_interstitial_house_ad_cannot_be_closed_before_its_countdown()
    {
        Assert.True(AdHandler.ShowInterstitialAd("ho_game", AdHandler.INTERSTITIAL_PLACEMENT));
        var screen = Showing;
        Frames(1f);
        // Too early after one second: the call is ignored and the same screen stays. The rewarded
        // ad differs, as it may be closed early at the price of the reward.
        screen.Close();
        Assert.Same(screen, ((HouseAdSdk)AdSdk.Inst).Showing);
        // Brings the total to 3.2 seconds, past the countdown.
        Frames(2.2f);
        screen.Close();
        Assert.Null(((HouseAdSdk)AdSdk.Inst).Showing);
        Assert.Single(analytics.Named("Ehance_onCompleteCallback"));
    }

    [Fact]
    public void Without_its_picture_the_house_ad_is_unavailable_and_answers_on_a_later_frame()
    {
        File.Delete(_picture);
        Assert.False(AdHandler.IsRewardedAdReady());
        var outcome = "";
        AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, () => outcome += "granted", () => outcome += "declined", () => outcome += "unavailable");
        // Still empty right after the call: the answer never arrives inside ShowRewardedAd, so a
        // caller can finish its own work first.
        Assert.Equal("", outcome);
        GameHost.Step(2);
        Assert.Equal("unavailable", outcome);
        Assert.NotEmpty(analytics.Named("Ehance_onUnavailableCallback"));
    }

    [Fact]
    public void Asking_every_frame_without_a_picture_reports_once_and_looks_again_later()
    {
        File.Delete(_picture);
        // A screen may ask in each frame. The failed look is remembered, so 120 questions give one
        // loading and one unavailable report instead of a flood.
        for (int i = 0; i < 120; i++) { Assert.False(AdHandler.IsRewardedAdReady()); GameHost.Step(); }
        Assert.Single(analytics.Named("Ehance_onUnavailableCallback"));
        Assert.Single(analytics.Named("Ehance_onLoadingCallback"));

        File.WriteAllBytes(_picture, TinyPng());
        // The new file is not noticed at once; the next look comes after RETRY_SECONDS.
        Frames(HouseAdSdk.RETRY_SECONDS);
        Assert.True(AdHandler.IsRewardedAdReady());
        Assert.Single(analytics.Named("Ehance_onReadyCallback"));
    }

    [Fact]
    public void A_picture_that_cannot_be_read_fails_to_show_and_answers_unavailable()
    {
        Assert.True(AdHandler.IsRewardedAdReady());
        // Spoiled after the ad was found ready, so the fault appears when it is to be shown. The
        // player still gets an answer, and no half-built screen may remain.
        File.WriteAllText(_picture, "not a picture");
        var outcome = "";
        AdHandler.ShowRewardedAd("energy_screen", AdHandler.REWARDED_PLACEMENT, () => outcome += "granted", () => outcome += "declined", () => outcome += "unavailable");
        GameHost.Step(2);
        Assert.Equal("unavailable", outcome);
        Assert.Single(analytics.Named("Ehance_onFailedToShowCallback"));
        Assert.Null(((HouseAdSdk)AdSdk.Inst).Showing);
        Assert.DoesNotContain(SceneManager.PersistentScene.rootObjects, o => o.name == HouseAdScreen.OBJECT_NAME);
    }
}
