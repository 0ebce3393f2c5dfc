/*
 * Checks the popups of the global UI layer: the tutorial card, the small toast, the message popup
 * and the settings and feedback screens. The constructor installs the texts and builds the layer,
 * and the tests then show popups, let time pass with Frames or GameHost.Step, and read their
 * state. Closing has two stages: IsShowing turns false first, and the object is deactivated once
 * the shrinking has ended, so many tests wait between the two. The popups also affect one another
 * through GlobalUICanvas, which tracks open panels, and through the rule that a toast gives way to
 * the card.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class PopupTests : ShellTest
{
    /// <summary>
    /// Runs before each test case, since xUnit creates a new instance for each. The keys ending in
    /// _1 to _3 are the variations of "pages", and $0 is the place for an argument.
    /// </summary>
    public PopupTests()
    {
        InstallContent(
            ("tutorial_screen_next_button", "Next"), ("tutorial_screen_close_button", "Close"),
            ("intro", "Hello $0"), ("pages_1", "one"), ("pages_2", "two"), ("pages_3", "three"), ("toast", "A toast"));
        BuildLayer();
    }

    /// <summary>
    /// Both properties read Inst at each use, so they follow the current layer and hold no popup
    /// from an earlier one.
    /// </summary>
    private static TutorialPopup Tutorial => TutorialPopup.Inst!;
    private static TutorialPopupSmall Toast => TutorialPopupSmall.Inst!;

    // already seen, showOnlyOnce, shows
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void Once_only_tutorials_are_skipped_after_they_were_seen(bool a_seen, bool a_once, bool a_shows)
    {
        if (a_seen) Storage.tutorialShown("intro");
        // The argument "you" fills $0 in the text; the returned value tells whether the card was
        // shown.
        Assert.Equal(a_shows, TutorialPopup.show("intro", null, a_once, ["you"]));
        Assert.Equal(a_shows, Tutorial.IsShowing);
        Assert.Equal(a_shows, GlobalUICanvas.IsPanelOpen(TutorialPopup.PANEL_ID));
        if (a_shows) Assert.Equal("Hello you", Tutorial.text.text);
        // Holds in all three cases: the tutorial was either marked as seen beforehand or is
        // recorded by being shown.
        Assert.True(Storage.hasTutorialBeenShown("intro"));
    }

    // a popup asked for again while it is still shrinking away comes back and stays
    [Theory]
    [InlineData("toast")]
    [InlineData("tutorial")]
    [InlineData("message")]
    [InlineData("settings")]
    [InlineData("feedback")]
    public void A_popup_shown_again_during_its_hide_comes_back_and_stays(string a_popup)
    {
        (Action show, Action close, Func<bool> showing, string? panel) p = a_popup switch
        {
            "toast" => (() => TutorialPopupSmall.show("toast", 0f, false, true, -1, -1, 0), () => Toast.Close(), () => Toast.IsShowing, null),
            "tutorial" => (() => TutorialPopup.show("toast"), () => Tutorial.Close(), () => Tutorial.IsShowing, TutorialPopup.PANEL_ID),
            "message" => (() => MessagePopup.show("toast", "toast"), () => MessagePopup.Inst!.Next(), () => MessagePopup.Inst!.IsShowing, null),
            "settings" => (() => SettingsScreen.Inst!.Show(), () => SettingsScreen.Inst!.Close(), () => SettingsScreen.Inst!.IsShowing, SettingsScreen.PANEL_ID),
            _ => (() => FeedbackScreen.Inst!.Show(), () => FeedbackScreen.Inst!.Close(), () => FeedbackScreen.Inst!.IsShowing, FeedbackScreen.PANEL_ID),
        };
        // The lambdas look up the popup when they are called. The toast has no duration and the
        // other popups are given none, so only the close below can take them away.
        p.show();
        Frames(1f);
        p.close();
        GameHost.Step(2);              // the hide has begun
        p.show();
        Frames(1f);                    // well past the hide's length

        Assert.True(p.showing());
        // The panel must be registered as open again too; the end of the interrupted hide may not
        // remove it.
        if (p.panel != null) Assert.True(GlobalUICanvas.IsPanelOpen(p.panel));
    }

    [Fact]
    public void Once_the_layer_is_gone_the_popups_say_so_instead_of_using_dead_objects()
    {
        // Destroys the whole layer at once, so the lookups below run with the popup objects
        // already gone.
        DisplayObject.DestroyImmediate(GlobalUICanvas.Inst!.displayObject);
        Assert.Null(TutorialPopup.Inst);
        Assert.Null(TutorialPopupSmall.Inst);
        Assert.Null(MessagePopup.Inst);
        Assert.Null(SettingsScreen.Inst);
        Assert.False(TutorialPopup.show("intro"));
        // Nothing is asserted here: the call passes by not throwing.
        TutorialPopupSmall.show("toast", 1, false, true, -1, -1, 0);
        // a panel opening must not reach the dead toast
        GlobalUICanvas.PanelIsOpen("shop");
        // The refused card must not have been registered as an open panel.
        Assert.False(GlobalUICanvas.IsPanelOpen(TutorialPopup.PANEL_ID));
    }

    [Fact]
    public void A_test_run_shows_no_tutorial_and_records_nothing()
    {
        // The state is asked through a delegate, so setting it after the layer is built still
        // takes effect.
        Fake.MapState().TestRun = () => true;
        Assert.False(TutorialPopup.show("intro"));
        Assert.False(Tutorial.IsShowing);
        // Not being recorded matters as much as not being shown, or a later normal run would skip
        // a once-only tutorial.
        Assert.False(Storage.hasTutorialBeenShown("intro"));
    }

    [Fact]
    public void Variations_become_pages_and_the_last_page_offers_close()
    {
        int called = 0;
        Assert.True(TutorialPopup.show("pages", () => called++));
        // Text and button label are taken together before each Next, so the list shows which page
        // carries which label.
        var seen = new List<(string, string)> { (Tutorial.text.text, Tutorial.NextButton.text) };
        Tutorial.Next();
        seen.Add((Tutorial.text.text, Tutorial.NextButton.text));
        Tutorial.Next();
        seen.Add((Tutorial.text.text, Tutorial.NextButton.text));
        Assert.Equal(new[] { ("one", "Next"), ("two", "Next"), ("three", "Close") }, seen);
        // Turning pages must not run the callback; that waits until the card is closed from its
        // last page.
        Assert.Equal(0, called);

        Tutorial.Next();
        Frames(0.5f);
        Assert.Equal(1, called);
        Assert.False(Tutorial.displayObject.activeSelf);
        // The card was the only open panel, so closing it has to leave the canvas with none.
        Assert.False(GlobalUICanvas.AnyPanelsOpen);
    }

    [Fact]
    public void A_timed_toast_empties_its_bar_and_closes_after_its_duration()
    {
        // After the key come the seconds to stay, whether a tap closes it, whether another panel
        // closes it, the spot's X and Y with -1 for none, and the delay before taps count.
        TutorialPopupSmall.show("toast", 2, false, false, -1, -1, 0);
        Assert.Equal("A toast", Toast.text.text);
        Assert.False(Toast.MaskWithHole!.activeSelf);

        Frames(1f);
        // Half of the two seconds has passed, so the bar is about half full; the range allows for
        // frame lengths.
        Assert.InRange(Toast.TimerBar.fillAmount, 0.45f, 0.55f);
        Assert.True(Toast.IsShowing);
        // The checks close in on the end: still up at 1.9 seconds, closing at 2.1, and deactivated
        // after the 0.3 seconds left for shrinking.
        Frames(0.9f);
        Assert.True(Toast.IsShowing);
        Frames(0.2f);
        Assert.False(Toast.IsShowing);
        Frames(0.3f);
        Assert.False(Toast.displayObject.activeSelf);
    }

    // the spot pointed at, as a share of the screen's height from the bottom
    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.4f)]
    [InlineData(0.62f)]
    [InlineData(0.95f)]
    public void A_pointing_toast_keeps_its_text_off_the_spot_and_goes_back_to_its_place_after(float a_height)
    {
        var panel = RectTransform.Of(Toast.popupEffect!.popupObject!);
        // The usual place is noted before any toast has moved the panel.
        var rest = panel.anchoredPosition;
        var canvas = Canvas.Of(Toast.displayObject)!;
        var spot = new Vector2(backend.ScreenWidth * 0.7f, backend.ScreenHeight * a_height);
        TutorialPopupSmall.show("toast", 0, false, false, spot.X, spot.Y, 0);
        Frames(0.6f);

        // in canvas units from the bottom: the text's box and the hole do not overlap, and the text is on screen
        float centre = panel.anchoredPosition.Y + canvas.size.Y / 2f, half = panel.sizeDelta.Y / 2f;
        // The spot is given in screen pixels and has to be divided by the scale factor before it
        // can be compared with the text's box.
        float hole = spot.Y / canvas.scaleFactor;
        // The centres must lie at least half the hole plus half the box apart, whichever of the
        // two is higher; half a unit is allowed for rounding.
        Assert.True(MathF.Abs(centre - hole) >= HoleMaskView.HOLE / 2f + half - 0.5f, $"text at {centre}, spot at {hole}");
        Assert.InRange(centre, half - 0.5f, canvas.size.Y - half + 0.5f);

        // Shown again without a spot, the toast must not keep the place it was moved to for the
        // last one.
        TutorialPopupSmall.show("toast", 0, false, false, -1, -1, 0);
        GameHost.Step(2);
        Assert.Equal(rest, panel.anchoredPosition);

        // a spot off the screen leaves the text in its usual place
        TutorialPopupSmall.show("toast", 0, false, false, spot.X, -300, 0);
        GameHost.Step(2);
        Assert.Equal(rest, panel.anchoredPosition);
    }

    [Fact]
    public void A_toast_without_duration_stays_until_tapped_and_shows_its_highlight()
    {
        TutorialPopupSmall.show("toast", 0, true, false, 100, 200, 0);
        Assert.True(Toast.MaskWithHole!.activeSelf);
        // The hole keeps the spot in the pixels it was given in.
        Assert.Equal(new Vector2(100, 200), Toast.holePosition);
        Frames(5f);
        Assert.True(Toast.IsShowing);
        // With no duration there is no time to count down, so the bar stays empty.
        Assert.Equal(0f, Toast.TimerBar.fillAmount);

        // The tap lands well away from the highlighted spot: a tap elsewhere on the screen closes
        // the toast as well.
        backend.QueueTap(new Vector2(10, 10));
        GameHost.Step(3);
        Assert.False(Toast.IsShowing);
    }

    [Fact]
    public void Taps_within_the_tap_delay_are_ignored()
    {
        // Five seconds is far beyond both taps, so a toast that is gone at the end was closed by
        // the tap and not by its timer.
        TutorialPopupSmall.show("toast", 5, true, false, -1, -1, 1);
        Frames(0.5f);
        backend.QueueTap(new Vector2(10, 10));
        GameHost.Step(3);
        Assert.True(Toast.IsShowing);

        // Together with the first wait this passes 1.1 seconds, just over the delay of one.
        Frames(0.6f);
        backend.QueueTap(new Vector2(10, 10));
        GameHost.Step(3);
        Assert.False(Toast.IsShowing);
    }

    [Fact]
    public void Without_tap_to_close_a_tap_does_nothing()
    {
        TutorialPopupSmall.show("toast", 0, false, false, -1, -1, 0);
        backend.QueueTap(new Vector2(10, 10));
        GameHost.Step(3);
        Assert.True(Toast.IsShowing);
    }

    [Fact]
    public void Loading_any_scene_closes_the_toast()
    {
        SceneManager.Register("other", _ => { });
        TutorialPopupSmall.show("toast", 0, false, false, -1, -1, 0);
        // An additive load leaves the current scene in place, so the toast has to close itself on
        // the load; it is checked without stepping a frame.
        SceneManager.LoadScene("other", LoadSceneMode.Additive);
        Assert.False(Toast.IsShowing);
    }

    // close when another panel opens, expected to still show
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Another_panel_closes_the_toast_only_when_asked(bool a_closeWhenOther, bool a_stillShowing)
    {
        TutorialPopupSmall.show("toast", 0, false, a_closeWhenOther, -1, -1, 0);
        // Announces a panel by its id alone; no shop needs to exist for the toast to react.
        GlobalUICanvas.PanelIsOpen("shop");
        Assert.Equal(a_stillShowing, Toast.IsShowing);
    }

    // the toast first or the card first; whether a panel closes the toast; the toast shows again once the card is gone
    [Theory]
    [InlineData(false, false, true)]  // asked for under the card: waits, then shows
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]   // up when the card opens and not closed by panels: steps aside, then comes back
    [InlineData(true, true, false)]   // closed by the card's panel, as any panel closes it: stays closed
    public void Only_one_tutorial_shows_at_a_time(bool a_toastFirst, bool a_closeWhenOther, bool a_toastAfter)
    {
        if (a_toastFirst) TutorialPopupSmall.show("toast", 0, false, a_closeWhenOther, -1, -1, 0);
        Assert.True(TutorialPopup.show("intro"));
        if (!a_toastFirst) TutorialPopupSmall.show("toast", 0, false, a_closeWhenOther, -1, -1, 0);
        Frames(0.6f);
        Assert.True(Tutorial.IsShowing);
        Assert.False(Toast.IsShowing, "the toast shows over the tutorial card");
        Assert.False(Toast.displayObject.activeSelf);

        // The "intro" text has a single page, so one Next closes the card and makes room for the
        // toast.
        Tutorial.Next();
        Frames(0.6f);
        Assert.False(Tutorial.IsShowing);
        Assert.Equal(a_toastAfter, Toast.IsShowing);
        if (a_toastAfter) Assert.Equal("A toast", Toast.text.text);
    }

    [Fact]
    public void A_toast_waiting_for_the_card_is_dropped_when_the_scene_changes_and_a_timed_one_closes_aside()
    {
        SceneManager.Register("other", _ => { });
        Assert.True(TutorialPopup.show("intro"));
        TutorialPopupSmall.show("toast", 0, false, false, -1, -1, 0);
        // A toast asked for under the card is not showing but is remembered as waiting, and the
        // scene change has to clear that.
        Assert.True(Toast.IsWaiting);
        SceneManager.LoadScene("other", LoadSceneMode.Additive);
        Assert.False(Toast.IsWaiting);
        Tutorial.Next();
        Frames(0.6f);
        Assert.False(Toast.IsShowing);

        // a timed toast stepping aside for a card runs out while hidden and does not come back
        TutorialPopupSmall.show("toast", 1, false, false, -1, -1, 0);
        // The card was seen above but shows again, because show is not limited to once unless
        // asked.
        Assert.True(TutorialPopup.show("intro"));
        // Longer than the toast's one second, so its time runs out while the card is still up.
        Frames(1.5f);
        Tutorial.Next();
        Frames(0.6f);
        Assert.False(Toast.IsShowing);
    }

    [Fact]
    public void Showing_again_replaces_the_text_and_the_pending_close()
    {
        TutorialPopupSmall.show("toast", 1, false, false, -1, -1, 0);
        // The first toast would close at 1.0 seconds; the second, shown at 0.8 for two seconds,
        // moves that to 2.8. The checks at 1.3 and 2.9 lie on either side.
        Frames(0.8f);
        TutorialPopupSmall.show("intro", 2, false, false, -1, -1, 0);
        Frames(0.5f);
        Assert.True(Toast.IsShowing);
        // No arguments were passed, so the placeholder stays in the text as it is.
        Assert.Equal("Hello $0", Toast.text.text);
        Frames(1.6f);
        Assert.False(Toast.IsShowing);
    }

    // screen size, resting scale
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(700, 1000, 1f)]
    [InlineData(701, 1000, 0.8f)]
    public void Popups_rest_smaller_on_wide_screens(int a_width, int a_height, float a_scale)
    {
        backend.Resize(a_width, a_height);
        MessagePopup.show("intro", "toast");
        var panel = MessagePopup.Inst!.popupEffect!;
        // Read before any frame is stepped: the popup starts at 0.3 of its resting scale, so 0.24
        // on a wide screen. Where no separate popup object is set, the effect scales its own
        // object.
        Assert.Equal(a_scale * 0.3f, (panel.popupObject ?? panel.displayObject).localScale.X, 3);
        Frames(0.6f);
        Assert.Equal(a_scale, (panel.popupObject ?? panel.displayObject).localScale.X, 3);
    }

    [Fact]
    public void The_vanish_callback_runs_once_and_keep_black_leaves_the_dimming()
    {
        MessagePopup.show("intro", "toast");
        Frames(0.6f);
        var effect = MessagePopup.Inst!.popupEffect!;
        int called = 0;
        effect.disableWithCallback(() => called++, true);
        Frames(0.5f);
        Assert.Equal(1, called);
        // With true passed, the panel shrinks to nothing but the object that carries the dimming
        // stays active.
        Assert.True(effect.displayObject.activeSelf);
        Assert.Equal(Vector3.Zero, (effect.popupObject ?? effect.displayObject).localScale);

        // Removes what was kept, and must not run the callback a second time.
        effect.forceInvisible();
        Assert.Equal(1, called);
        Assert.False(effect.displayObject.activeSelf);
    }

    [Fact]
    public void The_message_button_closes_and_runs_the_action()
    {
        int called = 0;
        MessagePopup.show("intro", "toast", () => called++);
        // The text comes from the second key passed to show.
        Assert.Equal("A toast", MessagePopup.Inst!.text.text);
        MessagePopup.Inst.Next();
        // The action runs within Next itself, before the popup has finished shrinking.
        Assert.Equal(1, called);
        Frames(0.5f);
        Assert.False(MessagePopup.Inst.displayObject.activeSelf);
    }
}
