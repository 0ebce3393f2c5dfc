/*
 * Checks how InputScript turns timed text lines into mouse, key, text and window events. The tests
 * parse a handful of lines, then call Apply with rising times through the Frame helper and compare
 * what was filled in. The helper makes a new RawInput for every call, so whatever lasts between
 * frames, such as the pointer position or a tap's pending release, has to come from the script
 * itself. Shots, resizes, focus changes and quit are reported through callbacks, which must be set
 * before the frame in which they fall due.
 */
using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>The timed input scripts that drive the window in smoke runs.</summary>
public class RenderingInputScriptTests
{
    [Theory]
    [InlineData("soon tap 1 2")]
    [InlineData("-1 tap 1 2")]
    [InlineData("1 tap 1")]
    [InlineData("1 tap one 2")]
    [InlineData("1 fly 1 2")]
    [InlineData("1 key NoSuchKey")]
    [InlineData("1 shot")]
    [InlineData("1 wheel")]
    [InlineData("1")]
    [InlineData("1 size 8 600")]
    [InlineData("1 size wide 600")]
    [InlineData("1 key LeftAlt+")]
    [InlineData("1 key LeftAlt+Nope")]
    [InlineData("1 key 3")]
    [InlineData("1 focus")]
    [InlineData("1 focus sideways")]
    public void Malformed_lines_are_refused_with_their_line_number(string a_line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { "# header", "", a_line }));
        Assert.StartsWith("line 3:", e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_steps_run_in_time_order()
    {
        var s = InputScript.Parse(new[] { "2 tap 5 5  # second", "", "  # nothing", "1 move 1 1", "2 key Escape", "0.5 text hi there" });
        Assert.Equal(new[] { "text", "move", "tap", "key" }, s.steps.Select(x => x.action));
        Assert.Equal("hi there", s.steps[0].arg);
        Assert.Equal(new[] { 6, 4, 1, 5 }, s.steps.Select(x => x.line));
    }

    private static RawInput Frame(InputScript a_s, float a_now, Vector2? a_realMouse = null)
    {
        // No step in these scripts uses (-1, -1), so a scripted position can't be mistaken for the
        // default pointer.
        var raw = new RawInput { mousePosition = a_realMouse ?? new Vector2(-1, -1) };
        a_s.Apply(raw, a_now);
        return raw;
    }

    [Fact]
    public void A_tap_is_a_press_and_a_release_on_two_frames_and_the_pointer_stays()
    {
        // Three steps are due at time 1 and the tap alone takes two frames, so the button changes
        // spread over four frames: press, release, down, up. Were two of them merged into one
        // frame, that frame could show just one button state and a click would be lost.
        var s = InputScript.Parse(new[] { "1 tap 10 20", "1 down 30 40", "1 up 30 40", "3 move 50 60" });
        var f0 = Frame(s, 0.5f, new Vector2(7, 7));
        Assert.Equal(new Vector2(7, 7), f0.mousePosition); // nothing scripted yet: the real pointer shows

        var f1 = Frame(s, 1f);
        Assert.True(f1.mouseLeftDown);
        Assert.Equal(new Vector2(10, 20), f1.mousePosition);
        var f2 = Frame(s, 1.01f);
        Assert.False(f2.mouseLeftDown);                       // the tap's release
        var f3 = Frame(s, 1.02f);
        Assert.True(f3.mouseLeftDown);                        // the down that was due at the same time
        Assert.Equal(new Vector2(30, 40), f3.mousePosition);
        var f4 = Frame(s, 1.03f);
        Assert.False(f4.mouseLeftDown);
        var f5 = Frame(s, 2f, new Vector2(99, 99));
        Assert.Equal(new Vector2(30, 40), f5.mousePosition);  // the scripted pointer stays put
        Assert.False(s.finished);
        var f6 = Frame(s, 3f);
        Assert.Equal(new Vector2(50, 60), f6.mousePosition);
        Assert.False(f6.mouseLeftDown);
        Assert.True(s.finished);
    }

    [Fact]
    public void Keys_text_wheel_shots_and_quit_happen_once_at_their_time()
    {
        var s = InputScript.Parse(new[] { "1 key escape", "1 text Ada", "1 wheel -3", "2 shot a.png", "2 size 720 1000", "2.5 quit" });
        var shots = new List<string>();
        var sizes = new List<(int, int)>();
        int quits = 0;
        s.onShot = shots.Add;
        s.onQuit = () => quits++;
        s.onResize = (a_w, a_h) => sizes.Add((a_w, a_h));

        var f1 = Frame(s, 1f);
        Assert.Equal(new[] { KeyCode.Escape }, f1.keysPressed);
        Assert.Contains(KeyCode.Escape, f1.keysDown);
        Assert.Equal("Ada", f1.typed.ToString());
        Assert.Equal(-3f, f1.wheel);
        var f2 = Frame(s, 1.5f);
        Assert.Empty(f2.keysPressed);
        Assert.Equal("", f2.typed.ToString());
        Assert.Equal(0f, f2.wheel);
        Assert.Empty(shots);

        // Both times lie past 2 and 2.5, so steps that are overdue must still run, and the second
        // frame must not run them again.
        Frame(s, 2.6f);
        Frame(s, 2.7f);
        Assert.Equal(new[] { "a.png" }, shots);
        Assert.Equal(new[] { (720, 1000) }, sizes);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Chords_hold_every_key_in_their_frame_and_focus_changes_reach_the_window()
    {
        var s = InputScript.Parse(new[] { "1 key LeftAlt+Enter", "2 focus out", "3 focus in" });
        var focus = new List<bool>();
        s.onFocus = focus.Add;
        var f1 = Frame(s, 1f);
        Assert.Equal(new[] { KeyCode.LeftAlt, KeyCode.Enter }, f1.keysPressed);
        Assert.True(WindowKeys.TakeFullscreenToggle(f1));
        Frame(s, 2f);
        Frame(s, 3f);
        Assert.Equal(new[] { false, true }, focus);
    }
}
