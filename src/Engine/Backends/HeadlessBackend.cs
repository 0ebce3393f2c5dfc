using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// No window and no sound device. Frames advance by a fixed step as fast as the caller steps
/// them; tests inject pointer and key events, which are applied one frame each in order.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<Action<RawInput>> _script = new();
    private Vector2 _mouse;
    private bool _down, _outside;
    private readonly HashSet<KeyCode> _held = new();
    private string _clipboard = "";

    public HeadlessBackend(int a_width = 720, int a_height = 1280, float a_fixedDelta = 1f / 60f)
    {
        ScreenWidth = a_width; ScreenHeight = a_height; FixedDelta = a_fixedDelta;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public float FixedDelta { get; set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CloseRequested { get; set; }
    public bool IsMinimized { get; set; }
    /// <summary>Tests take the focus away to stand for the player switching to another window.</summary>
    public bool IsFocused { get; set; } = true;
    public bool IsFullscreen { get; private set; }
    public WindowRect WindowedRect { get; private set; }
    /// <summary>The desktop a test pretends to have: one 1920x1080 monitor unless it says otherwise.</summary>
    public List<WindowRect> MonitorList { get; } = new() { new WindowRect(0, 0, 1920, 1080) };
    public IReadOnlyList<WindowRect> Monitors => MonitorList;
    public int FramesPresented { get; private set; }

    public HeadlessGraphics HeadlessGraphics { get; } = new();
    public HeadlessAudio HeadlessAudio { get; } = new();
    public IGraphicsDevice Graphics => HeadlessGraphics;
    public IAudioDevice Audio => HeadlessAudio;
    public IImageCodec Codec => ManagedImageCodec.Instance;

    public void Open(BackendOptions a_options)
    {
        ScreenWidth = a_options.width; ScreenHeight = a_options.height;
        WindowedRect = new WindowRect(0, 0, ScreenWidth, ScreenHeight);
        if (a_options.restore != null && WindowState.ClampToMonitors(a_options.restore.rect, Monitors) is WindowRect r)
        {
            WindowedRect = r;
            ScreenWidth = r.width; ScreenHeight = r.height;
            if (a_options.restore.fullscreen) ToggleFullscreen();
        }
        Texture2D.DeviceChanged(); // textures uploaded to an earlier device must upload again
    }
    public void Resize(int a_width, int a_height)
    {
        ScreenWidth = a_width; ScreenHeight = a_height;
        if (!IsFullscreen) WindowedRect = WindowedRect with { width = a_width, height = a_height };
    }

    /// <summary>The player drags the window somewhere else.</summary>
    public void MoveWindow(int a_x, int a_y) { if (!IsFullscreen) WindowedRect = WindowedRect with { x = a_x, y = a_y }; }
    public float NextFrameDelta()
    {
        // the same step unscaled time takes (a frame never advances by more than Time.MAX_DELTA)
        if (_clockNow is DateTime now) _clockNow = now.AddSeconds(Math.Clamp(FixedDelta, 0f, Time.MAX_DELTA));
        return FixedDelta;
    }

    private DateTime? _clockNow;

    /// <summary>
    /// Puts <see cref="Clock"/> on frame time: it starts at <paramref name="a_start"/> and moves with
    /// unscaled time every frame, so dates in a test depend on frames, not on the machine.
    /// <see cref="Clock.Advance"/> still jumps it forward.
    /// </summary>
    public void RunClockWithFrames(DateTime a_start)
    {
        _clockNow = a_start;
        Clock.SetSource(() => _clockNow ?? DateTime.Now);
    }

    public void PollInput(RawInput a_input)
    {
        a_input.Clear();
        if (_script.Count > 0) _script.Dequeue()(a_input);
        a_input.mousePosition = _mouse;
        a_input.mouseInWindow = !_outside;
        a_input.mouseLeftDown = _down;
        foreach (var k in _held) a_input.keysDown.Add(k);
    }

    public void BeginFrame() { }
    /// <summary>
    /// Set to false for frames no one reads (they leave no draw records); the next frame drawn
    /// shows the state as it is then. True by default.
    /// </summary>
    public bool DrawsFrame { get; set; } = true;
    /// <summary>The frame rate the last presented frame was paced to (0: not held back).</summary>
    public int LastFramePacing { get; private set; } = -1;

    public void EndFrame(int a_targetFrameRate)
    {
        LastFramePacing = a_targetFrameRate;
        HeadlessGraphics.Present();
        FramesPresented++;
    }
    public void SetTitle(string a_title) { }
    /// <summary>Full screen covers the monitor the window is on; leaving it gives the window its old place back.</summary>
    public void ToggleFullscreen()
    {
        IsFullscreen = !IsFullscreen;
        var m = MonitorList.Count > 0 ? MonitorList[0] : WindowedRect;
        foreach (var mon in MonitorList) if (mon.OverlapArea(WindowedRect) > m.OverlapArea(WindowedRect)) m = mon;
        var size = IsFullscreen ? m : WindowedRect;
        ScreenWidth = size.width; ScreenHeight = size.height;
    }
    public void Minimize() => IsMinimized = true;
    public string GetClipboardText() => _clipboard;
    public void SetClipboardText(string a_text) => _clipboard = a_text;
    public void Dispose() { }

    // ---- scripted input: each call takes one frame ----

    /// <summary>Moves the pointer (screen pixels, origin top-left) without pressing.</summary>
    public void QueueMove(Vector2 a_pos) => _script.Enqueue(_ => { _mouse = a_pos; _outside = false; });
    public void QueueDown(Vector2 a_pos) => _script.Enqueue(_ => { _mouse = a_pos; _outside = false; _down = true; });
    public void QueueUp(Vector2 a_pos) => _script.Enqueue(_ => { _mouse = a_pos; _outside = false; _down = false; });
    /// <summary>The cursor leaves the window; it keeps its last position, as a window reports it.</summary>
    public void QueueLeaveWindow() => _script.Enqueue(_ => _outside = true);
    /// <summary>Press and release at a point: two frames.</summary>
    public void QueueTap(Vector2 a_pos) { QueueDown(a_pos); QueueUp(a_pos); }
    /// <summary>
    /// Press and release inside one frame, as a fast click or a touchpad tap reaches a window
    /// between two frames: one frame in which the button went down and came up again.
    /// </summary>
    public void QueueQuickClick(Vector2 a_pos, int a_button = 0) => _script.Enqueue(i =>
    {
        _mouse = a_pos;
        i.mousePressed[a_button] = true;
        i.mouseReleased[a_button] = true;
        if (a_button == 0) _down = false;
    });
    public void QueueWheel(float a_amount) => _script.Enqueue(i => i.wheel = a_amount);
    public void QueueKey(KeyCode a_key) => _script.Enqueue(i => { i.keysPressed.Add(a_key); i.keysDown.Add(a_key); });
    public void QueueText(string a_text) => _script.Enqueue(i => i.typed.Append(a_text));
    public void QueueHold(KeyCode a_key, bool a_held) => _script.Enqueue(_ => { if (a_held) _held.Add(a_key); else _held.Remove(a_key); });
    /// <summary>A frame with no new input.</summary>
    public void QueueIdle() => _script.Enqueue(_ => { });
    public int PendingInput => _script.Count;
}
