/*
 * Covers the settings panel and the mute button against the sound groups, the stored preferences
 * and the panel bookkeeping. The constructor installs texts and three clips, builds the UI layer
 * and starts recording pause events; xUnit runs it afresh for each test case, after the base class
 * has reset the shared static services. Tests then call the panel's methods directly, without
 * taps, and step frames where hiding has to finish. PlayerPrefs.Reload is used to tell values
 * written to disk from values held only in memory.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class SettingsTests : ShellTest
{
    /// <summary>
    /// Values raised by Event_SetPause, in order: true when the panel shows, false when it closes.
    /// </summary>
    private readonly List<bool> _pauses = new();

    public SettingsTests()
    {
        InstallContent(("mute_all", "All sound off"), ("mute_music", "Music off"), ("mute_off", "Sound on"),
            ("settings_more_games_link_google", "https://example.org/more"));
        // The clips need their groups: the sliders act on "sfx" and "music", and coin is the
        // sample played when the effects slider is released.
        var db = new SoundDatabase();
        db.AddClip(new Clip { name = "click", groupText = "sfx", audioData = new object() });
        db.AddClip(new Clip { name = "coin", groupText = "sfx", audioData = new object() });
        db.AddClip(new Clip { name = "music", groupText = "music", audioData = new object() });
        SoundController.Init(db);
        BuildLayer();
        SettingsScreen.Event_SetPause += _pauses.Add;
    }

    private static SettingsScreen Settings => SettingsScreen.Inst!;

    [Fact]
    public void Sliders_start_from_the_stored_values_or_the_group_volumes()
    {
        SoundController.SetGroupVolume("music", 0.4f);
        // Only the effects value is stored, so one Show exercises both sources: 0.25 from the
        // preferences, and 0.4 from the group because music has no key.
        PlayerPrefs.SetFloat(SettingsScreen.SFX_KEY, 0.25f);
        Settings.Show();
        Assert.Equal(0.25f, Settings.Sfx.value);
        Assert.Equal(0.4f, Settings.Music.value);
        Assert.Equal(new[] { true }, _pauses);
        Assert.True(GlobalUICanvas.IsPanelOpen(SettingsScreen.PANEL_ID));
    }

    [Fact]
    public void Dragging_changes_the_groups_live_but_stores_only_on_close()
    {
        Settings.Show();
        Settings.Sfx.value = 0.3f;
        Settings.Music.value = 0.6f;
        Assert.Equal(0.3f, SoundController.GetGroupVolume("sfx"));
        Assert.Equal(0.6f, SoundController.GetGroupVolume("music"));
        Assert.False(PlayerPrefs.HasKey(SettingsScreen.SFX_KEY));

        Settings.Close();
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(SettingsScreen.SFX_KEY));
        Assert.Equal(0.6f, PlayerPrefs.GetFloat(SettingsScreen.MUSIC_KEY));
        Assert.Equal(new[] { true, false }, _pauses);
        // The panel counts as closed straight away, while its display is hidden only some frames
        // later.
        Assert.False(GlobalUICanvas.IsPanelOpen(SettingsScreen.PANEL_ID));
        Assert.True(CoreGameData.CoreSkipNextClick);
        // the stored values are on disk, not only in memory
        PlayerPrefs.Reload();
        Assert.Equal(0.6f, PlayerPrefs.GetFloat(SettingsScreen.MUSIC_KEY));

        // once hidden, the sliders no longer drive the groups
        Frames(0.5f);
        Settings.Music.value = 0.9f;
        Assert.Equal(0.6f, SoundController.GetGroupVolume("music"));
    }

    [Fact]
    public void Releasing_the_effects_slider_plays_a_sample()
    {
        Settings.Show();
        Settings.Sfx.Release();
        Assert.True(SoundController.isSoundPlaying("coin"));
        // The count staying at 1 shows that releasing the music slider adds no second sample.
        Settings.Music.Release();
        Assert.Equal(1, SoundController.countPlaying("coin"));
    }

    [Fact]
    public void Sign_out_is_offered_only_while_signed_in()
    {
        Settings.Show();
        Assert.False(Settings.SignOutButton!.activeSelf);
        // The panel is closed and given half a second to hide, so that the second Show starts from
        // a hidden panel with the new sign-in state.
        Settings.Close();
        Frames(0.5f);
        Fake.Cloud().SignedIn = () => true;
        Settings.Show();
        Assert.True(Settings.SignOutButton.activeSelf);
        int closes = 0;
        // Panels share this event, so the handler filters by id to count only the settings panel.
        GlobalUICanvas.onPanelClosed += id => { if (id == SettingsScreen.PANEL_ID) closes++; };
        Settings.SignOut();
        Assert.True(Settings.GPGSignout!.activeSelf);
        Frames(0.5f);
        Assert.False(GlobalUICanvas.IsPanelOpen(SettingsScreen.PANEL_ID));
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Closing_announces_the_panel_closed_once()
    {
        int closes = 0;
        GlobalUICanvas.onPanelClosed += id => { if (id == SettingsScreen.PANEL_ID) closes++; };
        Settings.Show();
        Settings.Close();
        // Waiting out the hiding lets a second, late announcement be counted too, which would make
        // the total 2.
        Frames(0.5f);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Links_open_and_feedback_replaces_the_panel()
    {
        Seekwood.Game.Platform.WebFormSettings.PrivacyPolicyUrl = "https://example.org/privacy";
        Settings.Show();
        Settings.PrivacyPolicy();
        Settings.MoreGames();
        Assert.Equal(new[] { "https://example.org/privacy", "https://example.org/more" }, App.openedUrls);
        // Feedback is tried after a fresh Show, since following the links has left the panel
        // closed.
        Assert.False(GlobalUICanvas.IsPanelOpen(SettingsScreen.PANEL_ID));

        Frames(0.5f);
        Settings.Show();
        Settings.Feedback();
        Frames(0.5f);
        Assert.False(Settings.displayObject.activeSelf);
        Assert.True(FeedbackScreen.Inst!.IsShowing);
        Assert.True(GlobalUICanvas.IsPanelOpen(FeedbackScreen.PANEL_ID));
    }

    // amazon build, ios build, link id opened
    [Theory]
    [InlineData(false, false, "settings_more_games_link_google")]
    [InlineData(true, false, "settings_more_games_link_amazon")]
    [InlineData(false, true, "settings_more_games_link_ios")]
    public void More_games_opens_the_link_of_this_store(bool a_amazon, bool a_ios, string a_id)
    {
        ReleaseConfig.IsAmazon = a_amazon;
        ReleaseConfig.IsIos = a_ios;
        // Each address ends in its own text id, so the opened address reveals which id was looked
        // up.
        Translations.importXML(TextsFile((a_id, "https://example.org/" + a_id)));
        Settings.Show();
        Settings.MoreGames();
        Assert.Equal(new[] { "https://example.org/" + a_id }, App.openedUrls);
    }

    [Fact]
    public void Exit_flushes_the_preferences_and_quits()
    {
        PlayerPrefs.SetString("unsaved", "yes");
        Settings.Show();
        Settings.Exit();
        Assert.True(GameHost.QuitRequested);
        // Reload drops what is only in memory, so "yes" comes back only if Exit saved it before
        // quitting.
        PlayerPrefs.Reload();
        Assert.Equal("yes", PlayerPrefs.GetString("unsaved"));
    }

    [Fact]
    public void The_mute_button_cycles_none_music_all_and_says_so()
    {
        var mute = new DisplayObject("Mute").AddComponent<MuteButton>();
        var seen = new List<(string sprite, string toast)>();
        for (int i = 0; i < 3; i++)
        {
            mute.Tap();
            // Both texts are read right after the tap, because the next tap changes them.
            seen.Add((mute.target.text, TutorialPopupSmall.Inst!.text.text));
        }
        // The sequence starts from nothing muted, and the third tap returns there, which is why
        // both groups are checked as unmuted below.
        Assert.Equal(new[] { ("mute_sfx", "Music off"), ("mute_all", "All sound off"), ("mute_none", "Sound on") }, seen);
        Assert.False(SoundController.isGroupMuted("music"));
        Assert.False(SoundController.isGroupMuted("all"));
    }
}
