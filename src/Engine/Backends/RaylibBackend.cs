/*
 * Runs the game's window and ties together its graphics, sound and input. Open creates the window,
 * places it and then sets up the graphics device, which needs the GL context made with the window.
 * Each frame then goes through PollInput, BeginFrame, drawing and EndFrame; draws the graphics
 * device has recorded are sent by its Flush, which EndFrame does not call, so that has to come
 * first. The _open flag guards the calls that need a window, and _windowed follows the place to
 * return to from full screen. Dispose releases graphics and sound before the window closes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Engine;

/// <summary>
/// A real window through Raylib: GL drawing, mouse, wheel, keyboard and typed text, frame pacing.
/// Escape is left to the game (it is the back key), so it does not close the window.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibGraphics _graphics = new();
    private readonly RaylibAudio _audio = new();
    /// <summary>
    /// True from a successful Open to Dispose. Without it the properties give plain answers (size
    /// 0, no monitors, focused) instead of asking Raylib about a window that is not there.
    /// </summary>
    private bool _open;
    /// <summary>
    /// The last frame rate sent to Raylib. It starts at a value that is no usual setting, so the
    /// first EndFrame sends the real one.
    /// </summary>
    private int _fps = -2;
    private bool _firstFrame = true;

    /// <summary>Runs after the real input is read and may change it (scripted input for smoke runs).</summary>
    public Action<RawInput>? inputFilter;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool CloseRequested => _open && RL.WindowShouldClose();
    public bool IsMinimized => _open && RL.IsWindowMinimized();
    /// <summary>Set by a scripted run to stand for the player switching windows; null follows the real focus.</summary>
    public bool? focusOverride;
    public bool IsFocused => focusOverride ?? (!_open || RL.IsWindowFocused());
    public bool IsFullscreen => _open && (RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen());
    /// <summary>
    /// Keeps its last value while the window is full screen or minimised, so WindowedRect still
    /// tells the ordinary place then.
    /// </summary>
    private WindowRect _windowed;
    public WindowRect WindowedRect => _windowed;

    public IReadOnlyList<WindowRect> Monitors
    {
        get
        {
            var list = new List<WindowRect>();
            if (!_open) return list;
            int n = RL.GetMonitorCount();
            for (int i = 0; i < n; i++)
            {
                var p = RL.GetMonitorPosition(i);
                int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
                // Monitors that report no size are left out, so the list can be shorter than
                // Raylib's count and its indices need not match Raylib's.
                if (w > 0 && h > 0) list.Add(new WindowRect((int)p.X, (int)p.Y, w, h));
            }
            return list;
        }
    }
    public int ScreenWidth => _open ? RL.GetScreenWidth() : 0;
    public int ScreenHeight => _open ? RL.GetScreenHeight() : 0;
    public IGraphicsDevice Graphics => _graphics;
    public IAudioDevice Audio => _audio;
    // pictures may be decoded before the window opens (while it does): their trace lines go to the log too
    public IImageCodec Codec { get { RaylibTraceLog.Install(); return RaylibImageCodec.Instance; } }
    public RaylibGraphics RaylibGraphics => _graphics;

    public void Open(BackendOptions a_options)
    {
        // without a display Raylib goes on past the failed window and crashes; say so instead
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set; under CI use xvfb-run)");
        // Comes before InitWindow, so the threshold already holds for what the window library and
        // the driver allocate.
        NativeHeap.ReturnLargeBlocks();
        RaylibTraceLog.Install();
        var flags = (ConfigFlags)0;
        if (a_options.resizable) flags |= ConfigFlags.ResizableWindow;
        if (a_options.vsync) flags |= ConfigFlags.VSyncHint;
        if (a_options.hidden) flags |= ConfigFlags.HiddenWindow;
        // Raylib reads these flags while it creates the window, so they have to be set before
        // InitWindow.
        RL.SetConfigFlags(flags);
        using (StartupPhases.Measure("window.open")) RL.InitWindow(Math.Max(1, a_options.width), Math.Max(1, a_options.height), a_options.title);
        // A throw here leaves _open false, so a later Dispose does nothing.
        if (!RL.IsWindowReady()) throw new InvalidOperationException("could not open a window (no display?)");
        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        using (StartupPhases.Measure("window.place"))
        {
            RL.SetWindowMinSize(180, 320);
            // A remembered place wins over fitting. Fitting happens only when nothing was
            // remembered or Restore found no monitor for it.
            if (a_options.restore == null || !Restore(a_options.restore))
            {
                if (a_options.fitToMonitor) FitToMonitor(a_options.width, a_options.height);
            }
            // Does nothing if Restore went to full screen; the place Restore noted then stands.
            NoteWindowedRect();
        }
        Texture2D.DeviceChanged();
        using (StartupPhases.Measure("window.shaders")) _graphics.Init();
    }

    /// <summary>Puts the window where it was last time, on a monitor that still exists; false when there is none.</summary>
    private bool Restore(WindowState a_state)
    {
        if (WindowState.ClampToMonitors(a_state.rect, Monitors) is not WindowRect r) return false;
        RL.SetWindowSize(r.width, r.height);
        RL.SetWindowPosition(r.x, r.y);
        // Noted before the switch to full screen, because NoteWindowedRect ignores a full-screen
        // window and would not learn this place until the player leaves it.
        _windowed = r;
        if (a_state.fullscreen) RL.ToggleBorderlessWindowed();
        Log.Info($"window restored at {r.x},{r.y} {r.width}x{r.height}{(a_state.fullscreen ? ", full screen" : "")} (remembered {a_state.rect.x},{a_state.rect.y} {a_state.rect.width}x{a_state.rect.height})");
        return true;
    }

    /// <summary>The windowed place, followed while the window is neither full screen nor minimised.</summary>
    private void NoteWindowedRect()
    {
        // In full screen the position and size are those of the monitor, and noting them would
        // lose the place to return to.
        if (!_open || IsFullscreen || RL.IsWindowMinimized()) return;
        var p = RL.GetWindowPosition();
        _windowed = new WindowRect((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>About 90 % of the monitor's height, keeping the requested aspect, centred.</summary>
    private static void FitToMonitor(int a_w, int a_h)
    {
        int m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        // With no usable monitor size the window stays as it was created.
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = FitSize(a_w, a_h, mw, mh);
        RL.SetWindowSize(w, h);
        var mp = RL.GetMonitorPosition(m);
        // The monitor's own position is added, since window coordinates span all monitors. A
        // 547x972 window on a 1920x1080 monitor at 0,0 goes to 686,54.
        RL.SetWindowPosition((int)mp.X + (mw - w) / 2, (int)mp.Y + (mh - h) / 2);
    }

    /// <summary>Window size for a monitor: 90 % of its height at the given aspect, narrowed to fit its width.</summary>
    public static (int w, int h) FitSize(int a_w, int a_h, int a_monitorW, int a_monitorH)
    {
        // Without a height to divide by, a 9:16 portrait shape is used.
        float aspect = a_h > 0 ? (float)a_w / a_h : 9f / 16f;
        int h = (int)(a_monitorH * 0.9f);
        int w = (int)MathF.Round(h * aspect);
        // Too wide for the monitor, so the width leads and the height follows from it. 720x1280 on
        // a 1920x1080 monitor gives 547x972 and skips this; 1600x900 on 1080x1920 first gives
        // 3072x1728, then 1026x577.
        if (w > a_monitorW * 0.95f) { w = (int)(a_monitorW * 0.95f); h = (int)MathF.Round(w / aspect); }
        return (Math.Max(1, w), Math.Max(1, h));
    }

    public void Resize(int a_width, int a_height) { if (_open) RL.SetWindowSize(a_width, a_height); }

    public float NextFrameDelta()
    {
        // The first frame has no frame before it to measure, so it counts as a sixtieth of a
        // second.
        if (_firstFrame) { _firstFrame = false; return 1f / 60f; }
        return RL.GetFrameTime();
    }

    /// <summary>
    /// PollInput reports only the keys listed here, so a new key needs a row. Typed text does not
    /// depend on the table; it comes from Raylib's character queue.
    /// </summary>
    private static readonly (KeyCode code, KeyboardKey key)[] KEYS =
    {
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
        (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5), (KeyCode.F6, KeyboardKey.F6), (KeyCode.F7, KeyboardKey.F7), (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9), (KeyCode.F10, KeyboardKey.F10), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.Alpha0, KeyboardKey.Zero), (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two), (KeyCode.Alpha3, KeyboardKey.Three),
        (KeyCode.Alpha4, KeyboardKey.Four), (KeyCode.Alpha5, KeyboardKey.Five), (KeyCode.Alpha6, KeyboardKey.Six), (KeyCode.Alpha7, KeyboardKey.Seven),
        (KeyCode.Alpha8, KeyboardKey.Eight), (KeyCode.Alpha9, KeyboardKey.Nine),
        (KeyCode.Equal, KeyboardKey.Equal), (KeyCode.Minus, KeyboardKey.Minus),
        (KeyCode.KeypadAdd, KeyboardKey.KpAdd), (KeyCode.KeypadSubtract, KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
    };

    public void PollInput(RawInput a_input)
    {
        // Cleared even without a window, so the caller gets empty input then, and touches, keys
        // and text do not pile up from one poll to the next.
        a_input.Clear();
        if (!_open) return;
        a_input.mousePosition = RL.GetMousePosition();
        a_input.mouseInWindow = RL.IsCursorOnScreen();
        a_input.mouseLeftDown = RL.IsMouseButtonDown(MouseButton.Left);
        a_input.mouseRightDown = RL.IsMouseButtonDown(MouseButton.Right);
        a_input.mouseMiddleDown = RL.IsMouseButtonDown(MouseButton.Middle);
        // edges as the window saw them, so a press never goes by unseen between two samples
        for (int b = 0; b < 3; b++)
        {
            // The order 0 left, 1 right, 2 middle is the index into mousePressed and
            // mouseReleased.
            var button = b == 0 ? MouseButton.Left : b == 1 ? MouseButton.Right : MouseButton.Middle;
            a_input.mousePressed[b] = RL.IsMouseButtonPressed(button);
            a_input.mouseReleased[b] = RL.IsMouseButtonReleased(button);
        }
        // touch screens: every finger with its own id (none on a mouse-only machine)
        int fingers = RL.GetTouchPointCount();
        for (int i = 0; i < fingers; i++) a_input.touches.Add((RL.GetTouchPointId(i), RL.GetTouchPosition(i)));
        a_input.wheel = RL.GetMouseWheelMove();
        foreach (var (code, key) in KEYS)
        {
            if (RL.IsKeyDown(key)) a_input.keysDown.Add(code);
            // Holding a key repeats it, so a code can be in keysPressed again without a release
            // between.
            if (RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key)) a_input.keysPressed.Add(code);
        }
        // Each call takes one character off Raylib's queue, and 0 means it is empty. Control
        // characters (below 32, and 127) are dropped, as those keys arrive through KEYS. A code
        // point above 0xFFFF appends two chars, a surrogate pair.
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (ch >= 32 && ch != 127) a_input.typed.Append(char.ConvertFromUtf32(ch));
        // Last of the input steps, so the filter sees the whole sample and its changes stand. It
        // does not run while no window is open.
        inputFilter?.Invoke(a_input);
        NoteWindowedRect();
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        // Resets what the graphics device remembers of its draw state and, once its shaders are
        // set up, starts recording the frame.
        _graphics.BeginFrame();
    }

    public void EndFrame(int a_targetFrameRate)
    {
        if (a_targetFrameRate != _fps)
        {
            _fps = a_targetFrameRate;
            // Sent only when the rate changes. Zero or less means no limit.
            RL.SetTargetFPS(a_targetFrameRate > 0 ? a_targetFrameRate : 0);
        }
        // Shows the frame, waits to keep the target rate and reads the window's events, so what
        // PollInput returns changes only after this call.
        RL.EndDrawing();
    }

    public void SetTitle(string a_title) { if (_open) RL.SetWindowTitle(a_title); }

    public void ToggleFullscreen()
    {
        if (_open) RL.ToggleBorderlessWindowed();
    }

    public void Minimize() { if (_open) RL.MinimizeWindow(); }
    /// <summary>
    /// Gives an empty string, not null, when the clipboard has no text or no window is open.
    /// </summary>
    public string GetClipboardText() => _open ? RL.GetClipboardText_() ?? "" : "";
    public void SetClipboardText(string a_text) { if (_open) RL.SetClipboardText(a_text); }

    public void Dispose()
    {
        if (!_open) return;
        // Textures, shaders and framebuffers are freed while the GL context still exists;
        // CloseWindow destroys it. A second Dispose returns at the check above.
        _graphics.Shutdown();
        _audio.Shutdown();
        RL.CloseWindow();
        _open = false;
    }
}
