/*
 * Drives zooming, panning and the looking glass by queueing mouse input on the backend and
 * stepping the game host, then reads back scale, position and the count of wrong taps. Tests that
 * need a game open one through Play, reach its PanAndZoom through Pz, and send gestures through
 * Wheel, Drag or the inherited tap helpers. Queued input takes effect only as frames are stepped,
 * so Wheel and Drag step enough of them before they return. The fitted scale and position are the
 * reference throughout: zoom is measured against them, and AssertCovers checks that the picture
 * still fills the fitted area.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

/// <summary>Pan and zoom and the looking glass in the real game screen, through the mouse as a player uses it.</summary>
public class PanZoomTests : HiddenObjectTest
{
    /// <summary>
    /// Marks the ring tutorial as seen after the map is reached and before the game opens, so the
    /// gestures meet the scene and not a tutorial.
    /// </summary>
    private HiddenObjectGame Play()
    {
        LaunchToMap();
        Storage.tutorialShown(HiddenObjectGame.TUTORIAL_RING);
        return OpenGame(0);
    }

    private static PanAndZoom Pz(HiddenObjectGame a_game) => a_game.scene!.displayObject.GetComponent<PanAndZoom>()!;

    /// <summary>The mouse over the middle of the picture, window pixels from the top-left.</summary>
    private Vector2 Middle(HiddenObjectGame a_game)
    {
        // Taken from the picture's current bounds, so after a pan the result is a different window
        // point; callers ask again before each gesture.
        var c = a_game.scene!.SceneBackground!.worldBounds.center;
        var s = Camera.main!.WorldToScreenPoint(new Vector3(c, 0));
        // Screen points count Y up from the bottom while the backend's mouse counts down from the
        // top: in a window 1280 high, a screen Y of 800 becomes 480.
        return new Vector2(s.X, backend.ScreenHeight - s.Y);
    }

    private void Wheel(HiddenObjectGame a_game, float a_steps)
    {
        backend.QueueMove(Middle(a_game));
        // One event per notch, with the sign giving the direction; a_steps is expected to be a
        // whole number, since the loop rounds a fraction up and the frame count below cuts it off.
        for (int i = 0; i < Math.Abs(a_steps); i++) backend.QueueWheel(Math.Sign(a_steps));
        // A frame for each notch, then the idle frames after which the emulated pinch ends, and a
        // few spare, so that no pinch is still open when the caller asserts.
        GameHost.Step((int)Math.Abs(a_steps) + Input.WHEEL_PINCH_IDLE_FRAMES + 4);
    }

    /// <summary>Left button down, moved in steps, released: window pixels.</summary>
    private void Drag(Vector2 a_from, Vector2 a_by, int a_steps = 8, bool a_ctrl = false)
    {
        // Control goes down before the button and comes up after it, so the whole gesture is made
        // with the key held.
        if (a_ctrl) backend.QueueHold(KeyCode.LeftControl, true);
        backend.QueueDown(a_from);
        // Counts from 1 to a_steps, so the last move lands exactly on the target: 240 pixels in 8
        // steps are moves of 30.
        for (int i = 1; i <= a_steps; i++) backend.QueueMove(a_from + a_by * i / a_steps);
        backend.QueueUp(a_from + a_by);
        if (a_ctrl) backend.QueueHold(KeyCode.LeftControl, false);
        GameHost.Step(a_steps + 6);
    }

    /// <summary>The fitted area is covered: no edge of the picture has come inside it.</summary>
    private static void AssertCovers(PanAndZoom a_pz)
    {
        var b = a_pz.sr!.worldBounds;
        var p = a_pz.initialPos;
        // Slack in world units for float rounding; initialPos is the fitted area's lower left
        // corner, and adding initialSize gives the opposite one.
        const float E = 1e-3f;
        Assert.True(b.xMin <= p.X + E && b.yMin <= p.Y + E, $"picture {b} starts inside the fitted area at {p}");
        Assert.True(b.xMax >= p.X + a_pz.initialSize.X - E && b.yMax >= p.Y + a_pz.initialSize.Y - E, $"picture {b} ends inside the fitted area {p} + {a_pz.initialSize}");
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(3f)]
    [InlineData(-40f)]
    public void The_wheel_pinches_about_the_centre_between_the_fitted_size_and_twice_it(float a_steps)
    {
        var game = Play();
        var pz = Pz(game);
        Assert.True(pz.isInitialised);
        var centre = pz.sr!.worldBounds.center;
        Wheel(game, a_steps);
        // each wheel step spreads the two fingers by twice the step, and a pixel of spread is 0.002 of scale
        float expected = Math.Clamp(pz.InitialScale + a_steps * 2f * Input.WHEEL_PINCH_STEP * PanAndZoom.PINCH, pz.InitialScale, 2f * pz.InitialScale);
        Assert.Equal(expected, pz.Scale, 3);
        AssertCovers(pz);
        // zooming in from the fit keeps the picture's centre where it was
        Assert.True(Vector2.Distance(centre, pz.sr.worldBounds.center) < 0.05f, "the centre moved from " + centre + " to " + pz.sr.worldBounds.center);
    }

    [Fact]
    public void A_ctrl_drag_is_a_pinch_and_a_pinch_closing_past_the_fit_stops_there()
    {
        var game = Play();
        var pz = Pz(game);
        var m = Middle(game);
        // away from the window's centre spreads the two fingers
        Drag(m + new Vector2(60, 0), new Vector2(240, 0), 8, true);
        Assert.True(pz.Scale > pz.InitialScale * 1.2f, "scale " + pz.Scale / pz.InitialScale);
        AssertCovers(pz);
        // Goes from 300 pixels right of the middle back to 10, closing by 290 where the first drag
        // opened by 240, so the pinch asks for less than the fitted scale.
        Drag(m + new Vector2(300, 0), new Vector2(-290, 0), 8, true);
        Assert.Equal(pz.InitialScale, pz.Scale, 4);
        // Compared without tolerance: at the fit the scene must be back on its stored position,
        // with no remainder of the zoom's shift.
        Assert.Equal(pz.initialPos, game.scene!.displayObject.position);
    }

    [Fact]
    public void A_drag_pans_a_zoomed_scene_and_never_uncovers_the_fitted_area()
    {
        var game = Play();
        var pz = Pz(game);
        Wheel(game, 8);
        var before = game.scene!.displayObject.position;
        // Window Y grows downwards, so -90 moves the mouse up and the scene's world Y must rise
        // along with its X.
        Drag(Middle(game), new Vector2(120, -90));
        var after = game.scene.displayObject.position;
        Assert.True(after.X > before.X && after.Y > before.Y, $"the drag did not move the scene: {before} -> {after}");
        AssertCovers(pz);
        // a long way the same way stops at the picture's edge
        for (int i = 0; i < 6; i++) Drag(Middle(game), new Vector2(300, -300));
        GameHost.Step(60);
        AssertCovers(pz);
        // Pushed to the right, the picture's left edge comes to rest on the fitted area's left
        // edge, which is the scene's initial X.
        Assert.Equal(pz.initialPos.X, game.scene.displayObject.position.X, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_ring_button_or_over_the_help_leaves_the_picture_where_it_is()
    {
        var game = Play();
        Wheel(game, 8);
        var before = game.scene!.displayObject.position;
        // The button's screen point has its Y from the bottom, so it is flipped below before it is
        // used as a mouse position.
        var at = RectTransformUtility.ToScreenPoint(RectTransform.Of(game.RingPanelController!.rings[1].displayObject));
        Drag(new Vector2(at.X, backend.ScreenHeight - at.Y), new Vector2(-150, -200));
        GameHost.Step(30);
        Assert.Equal(before, game.scene.displayObject.position);
        // The help now lies over the picture, so this drag starts on the same spot that would
        // otherwise pan.
        HelpScreen.show(RingScreen.SCENE_HELP);
        GameHost.Step(40);
        Drag(Middle(game), new Vector2(150, 120));
        GameHost.Step(30);
        Assert.Equal(before, game.scene.displayObject.position);
        // Neither drag may have reached the scene as a search tap either.
        Assert.Equal(0, game.errors.errorTouches);
    }

    [Fact]
    public void During_a_ring_effect_the_view_returns_to_the_whole_scene_and_pinching_changes_nothing_while_dragging_pans()
    {
        var game = Play();
        var pz = Pz(game);
        Wheel(game, 6);
        Assert.True(pz.Scale > pz.InitialScale);
        // The ring has to be in the inventory before its button is tapped to start the effect.
        Storage.AddInventoryItem(RingController.EARTH, false);
        TapButton(game.RingPanelController!.ButtonOf(RingController.EARTH)!.displayObject);
        GameHost.Step(45);
        Assert.Equal(pz.InitialScale, pz.Scale, 4);
        Assert.Equal(pz.initialPos, game.scene!.displayObject.position);
        // Wheeling in again while the effect runs must leave the fitted scale alone.
        Wheel(game, 6);
        Assert.Equal(pz.InitialScale, pz.Scale, 4);

        // zoomed in while zooming is off (as an effect leaves it after its zoom-out): the drag still pans
        pz.allowZoom = true;
        // Zoom is let through just long enough to enlarge the picture, because at the fitted size
        // a drag would have no room to pan.
        Wheel(game, 6);
        pz.allowZoom = false;
        float scale = pz.Scale;
        var before = game.scene.displayObject.position;
        Wheel(game, -6);
        Assert.Equal(scale, pz.Scale, 4);
        Drag(Middle(game), new Vector2(100, 0));
        Assert.NotEqual(before.X, game.scene.displayObject.position.X);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(60f, false)]
    public void A_drag_of_more_than_twenty_pixels_is_not_a_search_tap(float a_pixels, bool a_counts)
    {
        var game = Play();
        var scene = game.scene!;
        // A point with no item under it, so a press that counts as a search tap shows up as one
        // wrong tap.
        var empty = EmptyPoint(scene);
        Assert.NotNull(empty);
        var at = ScreenPointOf(scene, empty!.Value);
        var window = new Vector2(at.X, backend.ScreenHeight - at.Y);
        // In four moves, 60 pixels are 15 at a time: no single move passes twenty, so the distance
        // has to be judged from where the press began.
        Drag(window, new Vector2(a_pixels, 0), 4);
        Assert.Equal(a_counts ? 1 : 0, game.errors.errorTouches);
        // Read after the button is up: the panning state outlasts the drag, and it is the reverse
        // of whether the press counted as a tap.
        Assert.Equal(!a_counts, Pz(game).isPanning());
    }

    /// <summary>
    /// The position may range from a_initialAt + a_initialSize - a_size up to a_initialAt. For size
    /// 20 over a fit of 10 at 0 that is -10 to 0, so -15 becomes -10 and 1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 10f, 0f)]      // at the fit: stays
    [InlineData(1f, 20f, 0f, 10f, 0f)]      // grown picture pushed right of the fit: back to its near edge
    [InlineData(-15f, 20f, 0f, 10f, -10f)]  // grown picture pushed too far left: its far edge meets the fit's
    [InlineData(-4f, 20f, 0f, 10f, -4f)]    // in between: stays
    public void The_clamp_keeps_the_fitted_area_covered(float a_at, float a_size, float a_initialAt, float a_initialSize, float a_expected) =>
        Assert.Equal(a_expected, PanAndZoom.Clamp(a_at, a_size, a_initialAt, a_initialSize), 4);

    [Fact]
    public void Tapping_a_panel_picture_opens_the_glass_and_tapping_it_again_closes_it()
    {
        var game = Play();
        // Searches each root object of the game's scene by name, as roots without a glass give
        // null.
        var glass = game.displayObject.scene!.rootObjects.Select(r => r.FindDeep("LookingGlass")).First(g => g != null)!.GetComponent<LookingGlass>()!;
        var entry = game.itemsPanelController!.entries.Values.First();
        // Kept from before the tap, to check that the glass shows this very sprite.
        var sprite = entry.GetComponent<ImageItem>()!.image!.sprite;
        Assert.False(glass.IsZoomed);

        TapButton(entry);
        GameHost.Step(25);
        Assert.True(glass.IsZoomed);
        Assert.Same(sprite, glass.Image!.sprite);
        Assert.Equal(0f, glass.displayObject.rotation, 2);
        Assert.Equal(glass.basepos, RectTransform.Of(glass.displayObject).anchoredPosition);

        TapButton(entry);
        GameHost.Step(25);
        Assert.False(glass.IsZoomed);
        // Closing also lets go of the sprite, besides moving and turning the glass back to its
        // hidden place.
        Assert.Null(glass.Image.sprite);
        Assert.Equal(glass.hiddenY, RectTransform.Of(glass.displayObject).anchoredPosition.Y, 2);
        Assert.Equal(LookingGlass.HIDDEN_ANGLE, glass.displayObject.rotation, 2);
    }

    [Fact]
    public void While_the_glass_is_open_a_scene_tap_only_closes_it()
    {
        var game = Play();
        var entry = game.itemsPanelController!.entries.Values.First();
        TapButton(entry);
        GameHost.Step(25);
        var listed = game.itemsPanelController.currentSearchItems.Values.First();
        // The item is a valid find, yet this tap is spent on closing the glass: neither a find nor
        // a wrong tap is counted.
        TapItem(game, listed);
        GameHost.Step(25);
        Assert.False(listed.isFound);
        Assert.Equal(0, game.errors.errorTouches);
        Assert.False(game.scene!.isLookingGlassZoomed());
        // The same tap now finds the item, which shows that the first one was held back by the
        // glass and did not miss.
        TapItem(game, listed);
        Assert.True(listed.isFound);
    }
}
