/*
 * Drives the shell's panels through the headless backend: taps go to the centre of a button as
 * drawn, and the back key is queued as a key press. The constructor installs a small game, starts
 * it and waits until the map is ready, so each test begins on the map with the UI layer in place.
 * Frames steps at 60 a second, and the waits of about half a second let a panel finish fading
 * before its state is read.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>The shell's screens driven by taps on their drawn buttons, as a player would.</summary>
public class ShellScreenTests : ShellTest
{
    public ShellScreenTests()
    {
        InstallApp();
        // Registration comes before LoadScene, because the first scene leads on to the map and the
        // map's scene must be known by then.
        GameStartup.Register();
        // the shell's screens open from the stand-in map's buttons; the small install has no map art
        SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
        SceneManager.LoadScene(GameStartup.FirstScene);
        // Gives start-up at most 600 frames, ten seconds of game time, to reach a ready map.
        Assert.True(GameHost.StepUntil(() => PlaceholderMap.Inst is { ready: true }, 600));
    }

    private static DisplayObject MapButton(string a_name) => PlaceholderMap.Inst!.displayObject.Find(a_name)!;

    [Fact]
    public void Settings_opens_from_the_map_dims_behind_and_closes_with_its_button()
    {
        Tap(MapButton("SettingsButton"));
        var settings = SettingsScreen.Inst!;
        Frames(0.6f);
        Assert.True(settings.IsShowing);
        var dim = settings.displayObject.Find("Black")!.GetComponent<Image>()!;
        Assert.Equal(ShellUI.DIM.a, dim.color.a, 3);

        // a tap on the dimming does nothing; the map's buttons are covered
        backend.QueueTap(new System.Numerics.Vector2(5, 5));
        GameHost.Step(3);
        Assert.True(settings.IsShowing);

        Tap(settings.Close_!);
        Frames(0.5f);
        Assert.False(settings.displayObject.activeSelf);
        Assert.InRange(dim.color.a, 0f, 0.01f);
        // The stored volume shows that the button ran the full closing path and did not merely
        // hide the panel.
        Assert.True(PlayerPrefs.HasKey(SettingsScreen.SFX_KEY));
        Assert.False(GlobalUICanvas.AnyPanelsOpen);
    }

    [Fact]
    public void The_back_key_closes_feedback_then_settings_and_only_then_reaches_the_maps_own_action()
    {
        Tap(MapButton("SettingsButton"));
        Frames(0.6f);
        var settings = SettingsScreen.Inst!;
        // Opened second, so feedback lies on top and must take the first press of the back key.
        FeedbackScreen.Inst!.Show();   // a screen over the settings
        Frames(0.6f);

        backend.QueueKey(KeyCode.Escape);
        Frames(0.6f);
        Assert.False(FeedbackScreen.Inst.IsShowing);
        Assert.True(settings.IsShowing);

        backend.QueueKey(KeyCode.Escape);
        Frames(0.6f);
        Assert.False(settings.displayObject.activeSelf);
        Assert.True(PlayerPrefs.HasKey(SettingsScreen.SFX_KEY));   // closed as its own button closes it
        Assert.False(backend.IsMinimized);
        // One back-key handler is left, the map's own, and the next press minimises the window.
        Assert.Equal(1, SoftKeys.Depth);

        backend.QueueKey(KeyCode.Escape);
        GameHost.Step(2);
        Assert.True(backend.IsMinimized);
    }

    [Fact]
    public void The_house_ad_grants_through_its_close_button_after_the_countdown()
    {
        var picture = Path.Combine(dataDir, "house.png");
        File.WriteAllBytes(picture, AdHouseTests.TinyPng());
        // Set before the ad button is tapped, so that the house ad has a picture to show.
        HouseAdSdk.PictureFiles = [picture];
        Track.InitDone();

        Tap(MapButton("AdButton"));
        var ad = ((HouseAdSdk)AdSdk.Inst).Showing!;
        Assert.NotNull(ad);
        var close = ad.displayObject.Find("Close")!;
        Assert.Equal("Skip (no reward)", close.Find("Label")!.GetComponent<Text>()!.text);

        // The extra 0.2 seconds, 12 frames, carries the countdown past its end, when the label
        // changes and closing grants the reward instead of skipping it.
        Frames(HouseAdSdk.REWARDED_SECONDS + 0.2f);
        Assert.Equal("Close", close.Find("Label")!.GetComponent<Text>()!.text);
        Tap(close);
        Assert.Null(((HouseAdSdk)AdSdk.Inst).Showing);
        Assert.Equal("granted", Assert.Single(analytics.Named("watched_rewarded_ad")).data!["result"]);
        Assert.True(TutorialPopupSmall.Inst!.IsShowing);
    }

    [Fact]
    public void A_toast_lets_taps_through_to_the_button_under_it()
    {
        // The toast is put up first and drawn for a frame, so the tap below has to pass through
        // it.
        TutorialPopupSmall.show("feedback_sent_popup", 0, false, false, -1, -1, 0);
        GameHost.Step();
        var settings = SettingsScreen.Inst!;
        Tap(MapButton("SettingsButton"));
        Assert.True(settings.displayObject.activeSelf);
    }

    [Fact]
    public void The_missing_data_button_quits_with_the_reinstall_flag_still_set()
    {
        RestartHandler.Show("land1/3");
        // the update flow handing over to the game clears the flag meanwhile
        PlayerPrefs.SetInt(MissingData.CORRUPT_DATA_KEY, 0);
        Frames(0.6f);
        Tap(RestartHandler.Inst!.button!);
        Frames(0.5f);
        Assert.True(GameHost.QuitRequested);
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt(MissingData.CORRUPT_DATA_KEY));
    }

    [Fact]
    public void The_maps_rating_prompt_shows_after_the_tenth_portal_and_later_hides_it()
    {
        var rate = PlaceholderMap.Inst!.rateBox!;
        Assert.Same(rate, Seekwood.Game.Ads.RateBoxPopup.Inst);
        Assert.False(rate.Show());
        for (int i = 1; i <= 10; i++) Storage.unlockScene(i, 0);
        Assert.True(rate.Show());
        Frames(0.6f);
        Tap(rate.box!.Find("Panel")!.Find("Later")!);
        Frames(0.5f);
        Assert.False(rate.box.activeSelf);
        Assert.False(GlobalUICanvas.IsPanelOpen(Seekwood.Game.Ads.RateBoxPopup.PANEL_ID));
        Assert.False(rate.Show());
    }
}
