using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The level end's next button: an interstitial when the pacing allows, remembered for the map, and the music back afterwards.</summary>
public class LevelEndInterstitialTests : HiddenObjectTest
{
    private static readonly DateTime NOON = new(2026, 3, 14, 12, 0, 0);
    private readonly ScriptedAdSdk _ads = new();

    public override void Dispose()
    {
        Clock.Reset();
        base.Dispose();
    }

    private static float Music => SoundController.GetGroupVolume("music");

    [Theory]
    // pacing allows, an ad is ready: it shows, the map hears of it, the music waits 20 s for the ad
    [InlineData(true, true, true, 20f)]
    // pacing allows, no ad to show: the map hears none was shown, the music still waits as long
    [InlineData(true, false, false, 20f)]
    // too soon after the last ad: no ad asked for, the music comes back after 3 s
    [InlineData(false, true, false, 3f)]
    public void The_next_button_shows_an_interstitial_when_allowed_and_brings_the_music_back(bool a_paced, bool a_ready, bool a_shown, float a_musicBack)
    {
        Clock.Set(NOON);
        LaunchToMap();
        AdSdk.Inst = _ads;
        _ads.interstitialReady = a_ready;
        Storage.ScenesStarted = ReleaseConfig.NoInterstitialsFirstPlays + 5;
        Storage.lastTimeAdSeen = a_paced ? NOON.AddHours(-1) : NOON;
        CoreGameData.DidShowAdLastGame = !a_shown; // left from an earlier play: the close must overwrite it
        SoundController.SetGroupVolume("music", 0.8f);

        var game = OpenGame(0);
        FindEverything(game);
        var end = game.LevelEndScreenController!;
        Assert.True(GameHost.StepUntil(() => end.isShown, 400), "no level end screen");
        Assert.True(GameHost.StepUntil(() => Music == 0f, 200), "the win did not fade the music out");

        TapButton(end.nextButton!.displayObject);
        float closedAt = Time.unscaledTime;
        Assert.False(end.isShown);
        Assert.Equal(a_shown, CoreGameData.DidShowAdLastGame);
        Assert.Equal(a_shown ? 1 : 0, _ads.interstitialsShown);
        Assert.Equal(a_shown, analytics.events.Any(e => e.name == "watched_interstitial_ad" && e.data?.GetValueOrDefault("from") == "ho_game"));
        Assert.True(GameHost.StepUntil(OnMap, 300), "not back on the map");
        if (a_shown) Assert.Equal(Clock.Now, Storage.lastTimeAdSeen, TimeSpan.FromSeconds(30));

        // the music stays down until its delay has passed (it outlives the game screen), then fades up over 5 s
        while (Time.unscaledTime - closedAt < a_musicBack - 0.25f)
        {
            Assert.Equal(0f, Music);
            GameHost.Step(5);
        }
        Assert.True(GameHost.StepUntil(() => Time.unscaledTime - closedAt >= a_musicBack + 2.5f, 60 * 30));
        Assert.InRange(Music, 0.05f, 0.75f); // on its way up
        Assert.True(GameHost.StepUntil(() => Time.unscaledTime - closedAt >= a_musicBack + 5.5f, 60 * 30));
        Assert.Equal(0.8f, Music, 2);
    }
}
