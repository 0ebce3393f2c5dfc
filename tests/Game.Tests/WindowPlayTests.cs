/*
 * Checks how a hidden object play reacts to its window going away and to the keyboard. Tests start
 * with Play, then set flags or queue keys on the headless backend and step frames so the game
 * notices them. The window tests turn on where a pause came from: one caused by the window ends on
 * return, one made in the game stays. The zoom tests read PanAndZoom, whose scale keeps between
 * the fitting scale and twice that.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>A play when the player switches windows, and zooming the picture with the keyboard.</summary>
public class WindowPlayTests : HiddenObjectTest
{
    private HiddenObjectGame Play()
    {
        LaunchToMap();
        // Marked before the game opens, so the ring tutorial already counts as seen.
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        return OpenGame(0);
    }

    private static PanAndZoom Pz(HiddenObjectGame a_game) => a_game.scene!.displayObject.GetComponent<PanAndZoom>()!;

    [Fact]
    public void Another_window_taking_the_focus_holds_the_play_still_and_it_goes_on_by_itself_on_return()
    {
        var game = Play();
        Assert.False(game.paused);
        backend.IsFocused = false;
        GameHost.Step(2);
        Assert.True(game.paused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(game.scene!.IsLockedBy(Scene.LOCK_PAUSE));
        // A pause caused by the window shows no pause screen, while onPause does, as the next test
        // checks.
        Assert.False(game.pauseScreen!.activeSelf);
        // the save on pause happened, as a minimise does it
        Assert.True(File.Exists(Path.Combine(dataDir, "data.bin")));

        backend.IsFocused = true;
        GameHost.Step(2);
        Assert.False(game.paused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(game.scene.IsLockedBy(Scene.LOCK_PAUSE));
    }

    [Fact]
    public void A_pause_the_player_chose_stays_when_the_window_comes_back()
    {
        var game = Play();
        // The play is already paused when the focus goes, so the return has no pause of its own to
        // lift.
        game.onPause();
        backend.IsFocused = false;
        GameHost.Step(2);
        backend.IsFocused = true;
        GameHost.Step(2);
        Assert.True(game.paused);
        Assert.True(game.pauseScreen!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Continuing_while_the_window_was_away_is_not_undone_on_return()
    {
        var game = Play();
        backend.IsMinimized = true;
        GameHost.Step(2);
        Assert.True(game.paused);
        // the settings screen's pause event ends the pause some other way meanwhile
        game.SetPause(false);
        // This is a new pause and not the one the window caused, so restoring the window must
        // leave it in place.
        game.SetPause(true);
        backend.IsMinimized = false;
        GameHost.Step(2);
        Assert.True(game.paused);
    }

    [Theory]
    [InlineData(KeyCode.Equal, 1)]
    [InlineData(KeyCode.KeypadAdd, 1)]
    [InlineData(KeyCode.Minus, -1)]
    [InlineData(KeyCode.KeypadSubtract, -1)]
    public void Plus_and_minus_zoom_a_step_about_the_middle_within_the_limits(KeyCode a_key, int a_dir)
    {
        var game = Play();
        var pz = Pz(game);
        float fit = pz.InitialScale;
        if (a_dir < 0)
        {
            // A new play starts at the fitting scale, where minus has nowhere to go. Two steps in
            // give it room, and the frames after each key let the zoom finish.
            for (int i = 0; i < 2; i++) { backend.QueueKey(KeyCode.Equal); GameHost.Step(15); }
        }
        float before = pz.Scale;
        var centre = pz.sr!.worldBounds.center;
        backend.QueueKey(a_key);
        GameHost.Step(15);
        // One press multiplies or divides by the step and is then held between fit and twice fit.
        // Plus from a new play gives fit times the step, or 2 fit if that is less.
        float expected = Math.Clamp(a_dir > 0 ? before * PanAndZoom.KEY_ZOOM_STEP : before / PanAndZoom.KEY_ZOOM_STEP, fit, 2f * fit);
        Assert.Equal(expected, pz.Scale, 3);
        Assert.True(System.Numerics.Vector2.Distance(centre, pz.sr.worldBounds.center) < 0.05f, "the middle moved");

        // held on, it stops at the fit and at twice it
        for (int i = 0; i < 8; i++) { backend.QueueKey(a_key); GameHost.Step(12); }
        // Eight more presses in the same direction must end on the limit itself, not just near it.
        Assert.Equal(a_dir > 0 ? 2f * fit : fit, pz.Scale, 3);
    }

    [Fact]
    public void The_keys_do_not_zoom_a_paused_play()
    {
        var game = Play();
        var pz = Pz(game);
        game.onPause();
        backend.QueueKey(KeyCode.Equal);
        GameHost.Step(15);
        // The play has not been zoomed before, so an ignored key leaves it at its initial scale.
        Assert.Equal(pz.InitialScale, pz.Scale, 4);
    }

    [Fact]
    public void The_pause_screen_answers_the_keyboard()
    {
        var game = Play();
        backend.QueueKey(KeyCode.Escape);
        GameHost.Step(2);
        Assert.True(game.pauseScreen!.activeSelf);
        backend.QueueKey(KeyCode.Tab);
        GameHost.Step(1);
        Assert.Equal("ContinueButton", FocusNavigation.focused?.displayObject.name);
        // Only the two buttons of the pause screen can be reached, so Tab cannot wander to
        // controls behind it.
        Assert.Equal(["ContinueButton", "QuitButton"], FocusNavigation.Reachable().Select(s => s.displayObject.name));
        // Enter presses the focused button, here ContinueButton, so the pause ends as if it had
        // been tapped.
        backend.QueueKey(KeyCode.Enter);
        GameHost.Step(2);
        Assert.False(game.pauseScreen.activeSelf);
        Assert.False(game.paused);
    }
}
