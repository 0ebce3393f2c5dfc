/*
 * Key presses are queued on the headless backend and frames are stepped, after which the static
 * FocusNavigation is asked which button has the focus. The buttons add their names to _clicks when
 * pressed, so moving the focus can be told from pressing. The first navigation key only brings up
 * the ring; later ones move it, and the mouse hides it.
 */
namespace Seekwood.Engine.Tests;

/// <summary>Buttons by keyboard: the round of Tab, the arrows, Enter and Space, popups, and the ring only keyboard players see.</summary>
public sealed class FocusNavigationTests : UiTest
{
    private readonly Canvas _canvas;
    private readonly List<string> _clicks = new();

    // built after the engine is started by the base class
    public FocusNavigationTests() => _canvas = Ui.MakeCanvas();

    /// <summary>
    /// Positions are in canvas units with y growing upwards, so a button at 1500 stands above one
    /// at 900.
    /// </summary>
    private Button Btn(string a_name, float a_x, float a_y, float a_w = 200, float a_h = 120) =>
        Ui.Button(_canvas.displayObject, a_name, a_x, a_y, a_w, a_h, _clicks);

    /// <summary>
    /// Shift has to be down before the key and up after it. That makes three queued inputs, and
    /// each gets a frame of its own.
    /// </summary>
    private void Key(KeyCode a_key, bool a_shift = false)
    {
        if (a_shift) backend.QueueHold(KeyCode.LeftShift, true);
        backend.QueueKey(a_key);
        if (a_shift) backend.QueueHold(KeyCode.LeftShift, false);
        Frames(a_shift ? 3 : 1);
    }

    /// <summary>
    /// Null means that no ring is showing, even when an earlier place is remembered.
    /// </summary>
    private static string? Focused => FocusNavigation.focused?.displayObject.name;

    /// <summary>Two rows: A and B side by side at the top (B a little lower, still the same row), C alone below.</summary>
    private void ThreeButtons()
    {
        // B is made before A and stands 20 units lower, so neither the order of creation nor an
        // exact comparison of heights gives the expected A, B, C.
        Btn("B", 700, 1480);
        Btn("A", 100, 1500);
        Btn("C", 400, 900);
        Frames(1);
    }

    [Fact]
    public void Tab_goes_round_in_reading_order_and_shift_tab_goes_back()
    {
        ThreeButtons();
        Assert.Null(Focused);
        var seen = new List<string?>();
        // The fourth Tab wraps from C to A, and Shift+Tab then wraps back from A to C.
        for (int i = 0; i < 4; i++) { Key(KeyCode.Tab); seen.Add(Focused); }
        Assert.Equal(["A", "B", "C", "A"], seen);
        Key(KeyCode.Tab, a_shift: true);
        Assert.Equal("C", Focused);
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    public void Enter_or_space_presses_the_focused_button_and_nothing_before_the_ring_shows(KeyCode a_key)
    {
        ThreeButtons();
        // No ring shows yet, so this press must do nothing; after two Tabs the same key presses B
        // once.
        Key(a_key);
        Assert.Empty(_clicks);
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Key(a_key);
        Assert.Equal(["B"], _clicks);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_stop_at_the_edge()
    {
        Btn("TL", 100, 1200); Btn("TR", 700, 1200);
        Btn("BL", 100, 600); Btn("BR", 700, 600);
        Frames(1);
        Key(KeyCode.Right);
        Assert.Equal("TL", Focused); // the first key only shows the ring
        var path = new List<string?>();
        // The second Right and the second Up find no button further that way and leave the focus
        // in place: arrows do not wrap as Tab does.
        foreach (var k in new[] { KeyCode.Right, KeyCode.Right, KeyCode.Down, KeyCode.Left, KeyCode.Up, KeyCode.Up })
        {
            Key(k);
            path.Add(Focused);
        }
        Assert.Equal(["TR", "TR", "BR", "BL", "TL", "TL"], path);
    }

    [Fact]
    public void An_open_popup_keeps_the_screen_below_out_of_the_round()
    {
        ThreeButtons();
        // The picture covers the whole 1080 by 1920 canvas, which is what shuts out the three
        // buttons beneath it.
        var popup = Ui.Image(_canvas.displayObject, "Dim", 0, 0, 1080, 1920).displayObject;
        Ui.Button(popup, "Ok", 440, 800, 200, 120, _clicks);
        Frames(1);
        Assert.Equal(["Ok"], FocusNavigation.Reachable().Select(s => s.displayObject.name));
        popup.SetActive(false);
        Frames(1);
        Assert.Equal(["A", "B", "C"], FocusNavigation.Reachable().Select(s => s.displayObject.name));
    }

    [Fact]
    public void A_popup_opening_over_the_focused_button_takes_the_focus_to_its_own()
    {
        ThreeButtons();
        Key(KeyCode.Tab);
        Assert.Equal("A", Focused);
        var popup = Ui.Image(_canvas.displayObject, "Dim", 0, 0, 1080, 1920).displayObject;
        Ui.Button(popup, "Ok", 440, 800, 200, 120, _clicks);
        // An already focused button is checked again only at intervals, so the wait is one frame
        // longer than RECHECK_FRAMES.
        Frames(FocusNavigation.RECHECK_FRAMES + 1);
        Assert.Equal("Ok", Focused);
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_are_skipped_and_a_toggle_flips()
    {
        Btn("A", 100, 1500).interactable = false;
        var row = Ui.Image(_canvas.displayObject, "Music", 100, 1000, 400, 120).displayObject;
        var toggle = row.AddComponent<Toggle>();
        // The toggle is set to off first, so that finding it on after Space proves a flip.
        toggle.SetIsOnWithoutNotify(false);
        Btn("Hidden", 100, 600).displayObject.SetActive(false);
        Frames(1);
        Key(KeyCode.Tab);
        Assert.Equal("Music", Focused);
        Key(KeyCode.Space);
        Assert.True(toggle.isOn);
        Key(KeyCode.Tab);
        Assert.Equal("Music", Focused); // alone in the round
    }

    [Fact]
    public void The_mouse_takes_the_ring_away_and_the_next_key_brings_it_back_where_it_was()
    {
        ThreeButtons();
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Assert.Equal("B", Focused);
        Assert.True(FocusNavigation.TryGetRingBounds(out var ring));
        // The ring's bounds are in screen pixels, so the button's width of 200 canvas units is
        // scaled before comparing.
        Assert.Equal(200 * Ui.SCALE, ring.width, 2);
        backend.QueueMove(Ui.Screen(500, 500));
        backend.QueueMove(Ui.Screen(510, 500));
        Frames(2);
        Assert.Null(Focused);
        Key(KeyCode.Enter);
        Assert.Empty(_clicks);
        // Tab returns to B instead of going on to C: the key that brings the ring back does not
        // also move it.
        Key(KeyCode.Tab);
        Assert.Equal("B", Focused);
    }

    [Fact]
    public void A_text_field_keeps_its_keys_but_tab_leaves_it()
    {
        var fieldObj = Ui.Image(_canvas.displayObject, "Name", 100, 1500, 600, 120).displayObject;
        var text = Ui.Box(fieldObj, "Text", 0, 0, 600, 120).AddComponent<Text>();
        var field = fieldObj.AddComponent<InputField>();
        field.textComponent = text;
        Btn("Send", 100, 900);
        Frames(1);
        // While the field is selected, Space and Down belong to it and show no ring. One Tab then
        // both clears the selection and focuses the next button.
        EventSystem.SetSelectedGameObject(fieldObj);
        Key(KeyCode.Space);
        Key(KeyCode.Down);
        Assert.Null(Focused);
        Key(KeyCode.Tab);
        Assert.Null(EventSystem.currentSelectedGameObject);
        Assert.Equal("Send", Focused);
    }

    [Fact]
    public void The_ring_is_drawn_above_every_canvas_only_while_it_shows()
    {
        ThreeButtons();
        Assert.False(FocusNavigation.Ring.screenActive);
        Assert.DoesNotContain(FocusNavigation.Ring, Renderer.screenLayers);
        Key(KeyCode.Tab);
        Assert.True(FocusNavigation.Ring.screenActive);
        Assert.Contains(FocusNavigation.Ring, Renderer.screenLayers);
        Assert.True(FocusNavigation.Ring.screenOrder > _canvas.sortingOrder);
        // Hiding the focused button removes the ring within a frame, although B and C could still
        // take the focus.
        _canvas.displayObject.Find("A")!.SetActive(false);
        Frames(1);
        Assert.False(FocusNavigation.Ring.screenActive);
        Assert.DoesNotContain(FocusNavigation.Ring, Renderer.screenLayers);
    }
}
