/*
 * Checks the remembered window state and how the running host reacts to full screen keys, lost
 * focus and minimising. The first class calls WindowState directly with bytes, files and
 * rectangles, so it needs no engine. The second drives a headless backend: a test queues keys or
 * flips a focus flag, lets Frames run the host, then reads the backend, the logged pauses or the
 * voice volumes. What was queued or flipped is judged after those frames, so keep that order when
 * adding steps.
 */
using System.Text;

namespace Seekwood.Engine.Tests;

/// <summary>The remembered window: its file, damaged files, and placing it on the monitors there are now.</summary>
public sealed class WindowStateTests
{
    /// <summary>
    /// One monitor at the origin; the expected positions in Placements are worked out from its
    /// edges at 1920 and 1080.
    /// </summary>
    private static readonly WindowRect HD = new(0, 0, 1920, 1080);

    [Fact]
    public void A_saved_state_reads_back_the_same()
    {
        // A negative x is legal, as on a monitor left of the main one, so the sign has to survive.
        // Full screen is true here because false could also come from a field lost on the way.
        var s = new WindowState(new WindowRect(-1800, 40, 1280, 720), true);
        var back = WindowState.Parse(Encoding.UTF8.GetBytes(s.ToJson()));
        Assert.NotNull(back);
        Assert.Equal(s.rect, back!.rect);
        Assert.True(back.fullscreen);
    }

    /// <summary>
    /// The rows run from empty text and JSON of the wrong kind through missing members, a number in
    /// quotes, zero, negative and huge sizes, a coordinate no int can hold, a fraction, a cut-off
    /// object and deep nesting to control characters. The answer has to be null, not an exception
    /// and not a half-filled state.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":800}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":800,\"height\":\"600\"}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":0,\"height\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":-800,\"height\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":99999999,\"height\":600}")]
    [InlineData("{\"x\":1e300,\"y\":0,\"width\":800,\"height\":600}")]
    [InlineData("{\"x\":0.5,\"y\":0,\"width\":800,\"height\":600}")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":800,\"height\":600")]
    [InlineData("{\"x\":{\"x\":{\"x\":{\"x\":{\"x\":1}}}},\"y\":0,\"width\":800,\"height\":600}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_gives_no_state(string a_text)
    {
        Assert.Null(WindowState.Parse(Encoding.UTF8.GetBytes(a_text)));
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        // The pad alone is MAX_FILE_BYTES letters of one byte each, so the text is over the limit
        // whatever surrounds it, while its four numbers stay valid.
        var big = "{\"x\":0,\"y\":0,\"width\":800,\"height\":600,\"pad\":\"" + new string('a', WindowState.MAX_FILE_BYTES) + "\"}";
        Assert.Null(WindowState.Parse(Encoding.UTF8.GetBytes(big)));
    }

    [Fact]
    public void Mutated_files_never_throw_and_never_give_an_impossible_window()
    {
        var good = Encoding.UTF8.GetBytes(new WindowState(new WindowRect(100, 50, 1280, 720), false).ToJson());
        // A fixed seed repeats the same edits on each run, so a failing round can be found again
        // by its index.
        var rng = new Random(23);
        int parsed = 0;
        for (int i = 0; i < 5000; i++)
        {
            // Edits write into the array in place; without the clone, damage would pile up in the
            // good bytes from round to round.
            var b = (byte[])good.Clone();
            int edits = 1 + rng.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = rng.Next(b.Length);
                // Three kinds of damage: overwrite one byte with any value, cut the text off at a
                // position, or insert one character that matters to JSON. The string holds exactly
                // ten characters, so its length and the 10 passed to Next must change together.
                switch (rng.Next(3))
                {
                    case 0: b[at] = (byte)rng.Next(256); break;
                    case 1: b = b[..at]; break;
                    default: b = [.. b[..at], (byte)"-9e{}[],\"0"[rng.Next(10)], .. b[at..]]; break;
                }
                // A cut at position 0 leaves an empty array. Next(0) would then give 0 and the
                // overwrite would index past the end, so editing stops here and the empty input is
                // parsed as it is.
                if (b.Length == 0) break;
            }
            var s = WindowState.Parse(b);
            // Null is a proper answer to damage; the limits below apply to what Parse accepts.
            if (s == null) continue;
            parsed++;
            Assert.InRange(s.rect.width, WindowState.MIN_SIZE, WindowState.MAX_SIZE);
            Assert.InRange(s.rect.height, WindowState.MIN_SIZE, WindowState.MAX_SIZE);
            Assert.InRange(s.rect.x, -WindowState.MAX_COORD, WindowState.MAX_COORD);
        }
        // If each round had given null, the range checks above would never have run and the test
        // would prove nothing.
        Assert.True(parsed > 0, "some mutations (a changed digit) still make a window");
    }

    [Fact]
    public void Loading_a_missing_or_unreadable_file_gives_null_and_saving_is_atomic()
    {
        // A directory of its own keeps runs apart and lets the search for leftover temporary files
        // see this test's files alone.
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, WindowState.FILE_NAME);
            // Nothing has been saved yet, so this is the missing file; the cut-off JSON written
            // further down is the unreadable one.
            Assert.Null(WindowState.Load(path));
            Assert.True(new WindowState(new WindowRect(10, 20, 900, 700), false).Save(path));
            Assert.Equal(new WindowRect(10, 20, 900, 700), WindowState.Load(path)!.rect);
            File.WriteAllText(path, "{\"x\":");
            Assert.Null(WindowState.Load(path));
            // Neither the save nor the loads may leave a temporary file beside the real one.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Columns are the saved window, the monitors and the expected window. A window that sticks out
    /// is moved by the least that brings it in: saved at 1800,1000 with size 800x600 on HD it would
    /// end at 2600,1600, so it goes to 1920-800=1120 and 1080-600=480. The size changes when it
    /// exceeds the monitor, as 3840x2160 does.
    /// </summary>
    public static TheoryData<WindowRect, WindowRect[], WindowRect> Placements => new()
    {
        // well on the monitor: stays where the player put it
        { new(100, 80, 1280, 720), [HD], new(100, 80, 1280, 720) },
        // its monitor on the left was unplugged: moved, whole, onto the one there is
        { new(-1700, 100, 1280, 720), [HD], new(0, 100, 1280, 720) },
        // hanging off the bottom right: pulled back in
        { new(1800, 1000, 800, 600), [HD], new(1120, 480, 800, 600) },
        // title bar above the top edge: brought down so it can be grabbed
        { new(200, -300, 800, 600), [HD], new(200, 0, 800, 600) },
        // bigger than the monitor there is now: shrunk to it
        { new(0, 0, 3840, 2160), [HD], new(0, 0, 1920, 1080) },
        // on the second monitor that still exists: kept there
        { new(2200, 100, 1000, 800), [HD, new(1920, 0, 2560, 1440)], new(2200, 100, 1000, 800) },
        // a second monitor left of the first one, window mostly on it but hanging over its top
        { new(-1500, -50, 1000, 800), [HD, new(-2560, 0, 2560, 1440)], new(-1500, 0, 1000, 800) },
        // only a sliver on a monitor: moved onto the one it overlaps
        { new(1900, 500, 800, 600), [HD], new(1120, 480, 800, 600) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void A_remembered_window_lands_on_a_monitor_that_exists(WindowRect a_saved, WindowRect[] a_monitors, WindowRect a_expected)
    {
        Assert.Equal(a_expected, WindowState.ClampToMonitors(a_saved, a_monitors));
    }

    [Fact]
    public void Without_monitors_there_is_nowhere_to_restore()
    {
        // An empty list and a monitor without area count the same: the result is null, not a
        // rectangle nobody could see.
        Assert.Null(WindowState.ClampToMonitors(new WindowRect(0, 0, 800, 600), []));
        Assert.Null(WindowState.ClampToMonitors(new WindowRect(0, 0, 800, 600), [new WindowRect(0, 0, 0, 0)]));
    }
}

/// <summary>Full screen keys, and the game going to the background when the window loses the focus.</summary>
public sealed class WindowHabitTests : EngineTest
{
    /// <summary>
    /// Keeps the pause calls in order, so a test can catch a repeated call as well as a wrong final
    /// state.
    /// </summary>
    private sealed class PauseLog : Component
    {
        public readonly List<bool> heard = new();
        protected override void OnApplicationPause(bool a_paused) => heard.Add(a_paused);
    }

    private AudioClip Tone()
    {
        var p = Path.Combine(dataDir, "tone.wav");
        File.WriteAllBytes(p, SoundFiles.Wav(8000, 1, 16, 8000));
        return AudioClip.Load(p)!;
    }

    /// <summary>
    /// Columns are the keys, whether they toggle, and whether Enter is left for the game. Control
    /// with Enter shows that a modifier other than Alt does not take the key, and Alt alone does
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.F11 }, true, false)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Enter }, true, false)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.KeypadEnter }, true, false)]
    [InlineData(new[] { KeyCode.Enter }, false, true)]
    [InlineData(new[] { KeyCode.LeftControl, KeyCode.Enter }, false, true)]
    [InlineData(new[] { KeyCode.LeftAlt }, false, false)]
    public void Full_screen_keys_toggle_and_alt_enter_does_not_reach_the_game(KeyCode[] a_keys, bool a_toggles, bool a_enterReachesGame)
    {
        var raw = new RawInput();
        // Every key counts as held, but the modifiers are left out of keysPressed: they went down
        // in an earlier frame, as when Alt is held before Enter is struck.
        foreach (var k in a_keys) { raw.keysDown.Add(k); if (k is not (KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftControl)) raw.keysPressed.Add(k); }
        Assert.Equal(a_toggles, WindowKeys.TakeFullscreenToggle(raw));
        // TakeFullscreenToggle edits the raw input it is given, so this must come after it. A
        // swallowed Enter has to be gone from both sets, or the game could still see it as held.
        Assert.Equal(a_enterReachesGame, raw.keysPressed.Contains(KeyCode.Enter) || raw.keysDown.Contains(KeyCode.Enter));
    }

    [Fact]
    public void The_enter_of_alt_enter_stays_swallowed_while_held_even_after_alt_is_let_go()
    {
        // The order matters: Enter is still down when Alt is released, the moment at which a check
        // for Alt alone would let Enter through.
        backend.QueueHold(KeyCode.LeftAlt, true);
        backend.QueueKey(KeyCode.Enter);
        backend.QueueHold(KeyCode.Enter, true);
        backend.QueueHold(KeyCode.LeftAlt, false);
        backend.QueueIdle();
        bool enterSeen = false;
        // The or-assignment remembers a press seen in any one frame. The handler stays attached,
        // so the second half of the test can turn the flag true.
        GameHost.onBeforeUpdate += () => enterSeen |= Input.GetKeyDown(KeyCode.Enter);
        Frames(5);
        Assert.True(backend.IsFullscreen);
        Assert.False(enterSeen);
        // let go and pressed again: an ordinary Enter for the game
        backend.QueueHold(KeyCode.Enter, false);
        backend.QueueKey(KeyCode.Enter);
        Frames(2);
        Assert.True(enterSeen);
        // Still full screen: the second Enter came without Alt and must not toggle back.
        Assert.True(backend.IsFullscreen);
    }

    [Fact]
    public void F11_goes_full_screen_on_the_monitor_and_back_to_the_old_window()
    {
        // A size unlike the monitor's, so the return to the old window can be told from a default.
        backend.Resize(1000, 800);
        backend.QueueKey(KeyCode.F11);
        Frames(2);
        Assert.True(backend.IsFullscreen);
        Assert.Equal((1920, 1080), (backend.ScreenWidth, backend.ScreenHeight));
        // The windowed rectangle is kept while full screen is on; it must not take the monitor's
        // size, or there would be nothing to go back to.
        Assert.Equal(new WindowRect(0, 0, 1000, 800), backend.WindowedRect);
        backend.QueueKey(KeyCode.F11);
        Frames(2);
        Assert.False(backend.IsFullscreen);
        Assert.Equal((1000, 800), (backend.ScreenWidth, backend.ScreenHeight));
    }

    [Fact]
    public void Losing_the_focus_pauses_and_mutes_and_coming_back_restores_each_volume()
    {
        var log = new DisplayObject("log").AddComponent<PauseLog>();
        var clip = Tone();
        var a = new DisplayObject("a").AddComponent<AudioSource>();
        var b = new DisplayObject("b").AddComponent<AudioSource>();
        // Two different volumes, so restoring both sources to one common value would fail. Looping
        // keeps the voices alive through the frames.
        a.clip = clip; a.loop = true; a.volume = 0.7f;
        b.clip = clip; b.loop = true; b.volume = 0.25f;
        a.Play(); b.Play();
        Frames(2);
        // Reads what the audio backend plays, not what the component says. Single throws if the
        // source's voice is missing or doubled.
        float Vol(AudioSource s) => backend.HeadlessAudio.voices.Single(v => v.id == s.voiceId).volume;
        Assert.Equal(0.7f, Vol(a), 3);

        backend.IsFocused = false;
        Frames(2);
        Assert.True(GameHost.IsPaused);
        Assert.Equal([true], log.heard);
        Assert.Equal(0f, Vol(a));
        Assert.Equal(0f, Vol(b));
        // Muting must leave the component's own volume alone, since that is the value to come back
        // to.
        Assert.Equal(0.7f, a.volume, 3);

        backend.IsFocused = true;
        Frames(2);
        Assert.False(GameHost.IsPaused);
        Assert.Equal([true, false], log.heard);
        Assert.Equal(0.7f, Vol(a), 3);
        Assert.Equal(0.25f, Vol(b), 3);
    }

    [Fact]
    public void Minimised_and_unfocused_together_is_one_pause_until_both_are_over()
    {
        var log = new DisplayObject("log").AddComponent<PauseLog>();
        Frames(1);
        // The window stays unfocused through all the changes that follow, so minimising adds no
        // second pause and restoring it does not end the first.
        backend.IsFocused = false;
        Frames(1);
        backend.IsMinimized = true;
        Frames(1);
        backend.IsMinimized = false;
        Frames(1);
        Assert.Equal([true], log.heard);
        backend.IsFocused = true;
        Frames(1);
        Assert.Equal([true, false], log.heard);
    }

    [Fact]
    public void A_sound_started_in_the_background_is_silent_until_the_game_comes_back()
    {
        backend.IsFocused = false;
        Frames(1);
        var s = new DisplayObject("s").AddComponent<AudioSource>();
        s.clip = Tone();
        s.loop = true; s.volume = 0.5f;
        s.Play();
        Frames(1);
        // The same voice object is read before and after the focus returns, so the volume has to
        // change on the running voice; a restarted sound would not pass.
        var v = backend.HeadlessAudio.voices.Single();
        Assert.Equal(0f, v.volume);
        backend.IsFocused = true;
        Frames(1);
        Assert.Equal(0.5f, v.volume, 3);
    }

    [Fact]
    public void A_remembered_window_is_restored_on_open_and_full_screen_comes_back()
    {
        // GameHost is static and already runs the backend of the base class, so it is reset before
        // another one starts.
        GameHost.ResetAll();
        var b = new HeadlessBackend();
        // The monitor has to be listed before Start, which places the window. The saved one spans
        // x 2000 to 3600 and y 100 to 1000, inside this monitor's 1920 to 4480 and 0 to 1440, so
        // it comes back unmoved.
        b.MonitorList.Add(new WindowRect(1920, 0, 2560, 1440));
        GameHost.Start(b, new BackendOptions { restore = new WindowState(new WindowRect(2000, 100, 1600, 900), true) });
        Assert.Equal(new WindowRect(2000, 100, 1600, 900), b.WindowedRect);
        Assert.True(b.IsFullscreen);
        // Full screen takes the size of the monitor the window was on, here the second.
        Assert.Equal((2560, 1440), (b.ScreenWidth, b.ScreenHeight));
    }
}
