/*
 * Checks that game events reach the attribution SDK, the partner postback and the install id only
 * when key, settings and consent allow it. Test doubles record the SDK calls and hold back the
 * advertising identifier, and a small loopback web server receives the postback. A test first sets
 * ReleaseConfig or WebFormSettings, then binds its double and triggers the operation, and finally
 * compares recorded calls, log lines or received requests. The identifier is answered by hand, so
 * behaviour before and after the answer can be checked in one run.
 */
using System.Net;
using System.Net.Sockets;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>
/// Turns each call into one string, in call order, so a test can compare the whole sequence at
/// once. An event af_level_achieved with af_level 27 becomes "af_level_achieved af_level=27";
/// several values are joined by commas.
/// </summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    public readonly List<string> calls = new();
    public void SetDebugLogging(bool a_on) => calls.Add("debug " + a_on);
    public void Start(string a_developerKey, string a_appIdentifier) => calls.Add("start " + a_developerKey + " " + a_appIdentifier);
    public void SendEvent(string a_name, IReadOnlyDictionary<string, string> a_data) =>
        calls.Add(a_name + " " + string.Join(",", a_data.Select(p => p.Key + "=" + p.Value)));
}

/// <summary>Answers the advertising identifier when the test says so.</summary>
public sealed class ManualAdvertisingId(string a_id, bool a_tracking, string a_error = "") : IAdvertisingId
{
    /// <summary>
    /// Counts the requests, so a test can tell that the identifier was never asked for, or asked
    /// for only once.
    /// </summary>
    public int asked;
    private Action<string, bool, string>? _answer;
    /// <summary>
    /// Only stores the callback; nothing is answered until Answer is called. A second request
    /// replaces the first callback, and Answer without a request does nothing.
    /// </summary>
    public void Request(Action<string, bool, string> a_onAnswer) { asked++; _answer = a_onAnswer; }
    public void Answer() => _answer?.Invoke(a_id, a_tracking, a_error);
}

/// <summary>Takes GET requests on 127.0.0.1 and keeps their paths and queries.</summary>
public sealed class GetListener : IDisposable
{
    private readonly HttpListener _listener = new();
    public readonly int port;
    /// <summary>
    /// Filled by the listener task and read by the test thread, so each access takes the lock on
    /// this list.
    /// </summary>
    private readonly List<string> _got = new();

    public GetListener()
    {
        // HttpListener needs a definite port in its prefix. Binding a probe to port 0 makes the
        // system pick a free one, and the probe must be stopped before the listener can take that
        // port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is how this background
                // loop ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch { return; }
                // Recorded before the response is closed, so a sender that has its answer can rely
                // on the request being in the list.
                lock (_got) _got.Add(ctx.Request.HttpMethod + " " + ctx.Request.Url!.PathAndQuery);
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });
    }

    public string Base => $"http://127.0.0.1:{port}";
    /// <summary>
    /// Returns a copy made under the lock, so the caller can walk through it while further requests
    /// arrive.
    /// </summary>
    public List<string> Got { get { lock (_got) return _got.ToList(); } }

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { } }
}

public class AttributionTests : DataTest
{
    private readonly RecordingAttributionSdk _sdk = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Runs after the base has reset ReleaseConfig, so the identifier set here stays. The expected
    /// SDK calls and postback addresses below contain it.
    /// </summary>
    public AttributionTests()
    {
        Log.logMessageReceived += (m, _, _) => { lock (_log) _log.Add(m); };
        ReleaseConfig.AppIdentifier = "com.seekwood.test";
        WebFormSettings.Reset();
    }

    /// <summary>
    /// WebFormSettings is not among the services the base resets, so this class clears it at both
    /// ends.
    /// </summary>
    public override void Dispose()
    {
        WebFormSettings.Reset();
        base.Dispose();
    }

    // operation, the event the SDK is given
    [Theory]
    [InlineData("rewarded", "af_ad_view af_adrev_ad_type=rewarded_ad")]
    [InlineData("interstitial", "af_ad_view af_adrev_ad_type=interstitial_ad")]
    [InlineData("portal", "af_level_achieved af_level=27")]
    [InlineData("loop", "GAME_LOOP LOOP=3")]
    public void Each_operation_sends_its_event_and_none_with_an_empty_key(string a_operation, string a_sent)
    {
        // Each case runs with a key and then without one, on a fresh handler and an emptied list.
        // With the empty key not even the debug and start calls of Init may appear.
        foreach (var key in new[] { "dev-key", "" })
        {
            _sdk.calls.Clear();
            ReleaseConfig.AttributionKey = key;
            var handler = new AttributionHandler(_sdk);
            ((IAttribution)handler).Init();
            switch (a_operation)
            {
                case "rewarded": ((IAdAttribution)handler).RewardedAdView(); break;
                case "interstitial": ((IAdAttribution)handler).InterstitialAdView(); break;
                case "portal": ((IAttribution)handler).PortalUnlock(27); break;
                case "loop": ((IAttribution)handler).GameLoop(3); break;
            }
            if (key.Length == 0) Assert.Empty(_sdk.calls);
            else Assert.Equal(new[] { "debug False", "start dev-key com.seekwood.test", a_sent }, _sdk.calls);
        }
    }

    [Fact]
    public void The_local_sdk_writes_events_without_its_key()
    {
        ReleaseConfig.AttributionKey = "secret-dev-key";
        var handler = new AttributionHandler(new LocalAttributionSdk());
        handler.Init();
        handler.TrackPortalUnlock(5);
        var lines = File.ReadAllLines(LocalAttributionSdk.FilePath);
        // Assert.Single also requires that Init wrote no line of its own. The level is written as
        // a JSON string, not as a number.
        Assert.Contains("\"af_level\":\"5\"", Assert.Single(lines));
        Assert.DoesNotContain(_log, m => m.Contains("secret-dev-key"));
    }

    [Fact]
    public void The_postback_address_keeps_its_order()
    {
        // The configured address ends in a slash, yet the result has only one before api. On iOS
        // the offer id gains the suffix .ios.
        WebFormSettings.PostbackUrl = "https://partner.example/";
        Assert.Equal("https://partner.example/api/v1/postbacks/global?network_id=quorvane&offer_id=com.seekwood.test&advertising_id=abc&event=REWARDED_AD",
            InfluenceMedia.PostbackUrl("abc", "REWARDED_AD"));
        ReleaseConfig.IsIos = true;
        Assert.Contains("offer_id=com.seekwood.test.ios&", InfluenceMedia.PostbackUrl("abc", "X"));
    }

    [Fact]
    public void Without_influence_media_nothing_is_asked_logged_or_sent()
    {
        ReleaseConfig.UseInfluenceMedia = false;
        var ids = new ManualAdvertisingId("id-1", true);
        InfluenceMedia.Bind(ids);
        InfluenceMedia.Inst().PostAdvertisingIDStuff("REWARDED_AD");
        // Zero requests show that the switch is tested before the bound identifier source is used.
        Assert.Equal(0, ids.asked);
        Assert.DoesNotContain(_log, m => m.Contains("InfluenceMedia"));
        Assert.False(InfluenceMedia.Inst().useInfluenceMedia);
    }

    // identifier given, tracking allowed -> whether it is kept and the postback sent
    [Theory]
    [InlineData("", true, false)]
    [InlineData("device-7", false, false)]
    [InlineData("device-7", true, true)]
    public void A_postback_goes_out_only_with_an_identifier_and_test_ad_id_is_logged_until_then(string a_id, bool a_tracking, bool a_sent)
    {
        using var partner = new GetListener();
        WebFormSettings.PostbackUrl = partner.Base;
        ReleaseConfig.UseInfluenceMedia = true;
        var ids = new ManualAdvertisingId(a_id, a_tracking, a_tracking ? "" : "limited");
        InfluenceMedia.Bind(ids);
        var im = InfluenceMedia.Inst();

        // The identifier is not known yet, so the address is built with test_ad_id and only
        // logged, and Sent stays 0.
        im.PostAdvertisingIDStuff("DAILY_REWARD");
        Assert.Contains("Influence Media Init()", _log);
        Assert.Contains(_log, m => m == "<color=blue>InfluenceMedia: </color>" + InfluenceMedia.PostbackUrl("test_ad_id", "DAILY_REWARD"));
        Assert.Equal(0, im.Sent);

        ids.Answer();
        Assert.Contains("advertisingId " + a_id + " " + a_tracking + " " + (a_tracking ? "" : "limited"), _log);
        // The second postback shows what the answer changed. For device-7 with tracking allowed,
        // the id is kept and Sent becomes 1; with tracking refused or an empty id, the address
        // still carries test_ad_id and is logged. The source is not asked again in any of the
        // three cases.
        im.PostAdvertisingIDStuff("LEVEL_UNLOCKED_21");
        Assert.Equal(1, ids.asked);
        Assert.Equal(a_sent ? 1 : 0, im.Sent);
        var until = DateTime.UtcNow.AddSeconds(5);
        // The request arrives on another thread, so the loop steps the game and polls for up to
        // five seconds. Cases that send nothing skip it.
        while (a_sent && partner.Got.Count == 0 && DateTime.UtcNow < until) { GameHost.Step(); Thread.Sleep(5); }
        if (a_sent)
            Assert.Equal("GET /api/v1/postbacks/global?network_id=quorvane&offer_id=com.seekwood.test&advertising_id=device-7&event=LEVEL_UNLOCKED_21", Assert.Single(partner.Got));
        else
            Assert.Contains(_log, m => m.EndsWith("advertising_id=test_ad_id&event=LEVEL_UNLOCKED_21"));
    }

    [Fact]
    public void The_install_id_exists_only_with_consent_and_is_forgotten_when_it_is_taken_back()
    {
        var answers = new List<(string id, bool tracking, string error)>();
        var source = new InstallIdConsent();
        // Without consent the request is still answered, with an empty id and the NO_CONSENT
        // error, so a caller is not left waiting.
        source.Request((i, t, e) => answers.Add((i, t, e)));
        GameHost.Step();
        Assert.False(InstallIdConsent.Consent);
        Assert.Equal(("", false, InstallIdConsent.NO_CONSENT), answers[0]);

        InstallIdConsent.Consent = true;
        // The first read under consent creates the id and later reads return the same one.
        var first = InstallIdConsent.InstallId;
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, InstallIdConsent.InstallId);
        source.Request((i, t, e) => answers.Add((i, t, e)));
        GameHost.Step();
        Assert.Equal((first, true, ""), answers[1]);

        // Withdrawing consent deletes the stored id. Consenting again creates a different one, so
        // the new id cannot be matched to the old.
        InstallIdConsent.Consent = false;
        Assert.Equal("", InstallIdConsent.InstallId);
        Assert.False(PlayerPrefs.HasKey(InstallIdConsent.ID_KEY));
        InstallIdConsent.Consent = true;
        Assert.NotEqual(first, InstallIdConsent.InstallId);
    }

    [Fact]
    public void Settings_consent_toggle_starts_off_and_sets_the_consent()
    {
        var root = new DisplayObject("Root");
        root.AddComponent<Canvas>();
        var screen = root.AddComponent<UI.SettingsScreen>();
        // SetShareInstallId is passed as the toggle's change callback, so setting isOn from code
        // below reaches the consent just as a click would.
        screen.ShareInstallId = UI.ShellUI.Check(root, "ShareInstallId", "Share", new System.Numerics.Vector2(700, 90), System.Numerics.Vector2.Zero, screen.SetShareInstallId);
        GameHost.Step();
        Assert.False(screen.ShareInstallId.isOn);
        screen.ShareInstallId.isOn = true;
        Assert.True(InstallIdConsent.Consent);
    }
}
