using System.Numerics;

namespace Seekwood.Engine;

public sealed class BackendOptions
{
    public int width = 720;
    public int height = 1280;
    public string title = "Seekwood";
    public bool resizable = true;
    /// <summary>Fit the window to about 90 % of the monitor's height, keeping the aspect.</summary>
    public bool fitToMonitor = true;
    public bool vsync = true;
    public bool hidden;
    /// <summary>Where the window was last time (placed on the monitors there are now, full screen if it was).</summary>
    public WindowState? restore;
}

/// <summary>
/// What the engine needs from the machine: a window (or none), frame timing, raw input, a
/// graphics device and an audio device. <see cref="RaylibBackend"/> serves people,
/// <see cref="HeadlessBackend"/> serves tests; game code cannot tell them apart.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    void Open(BackendOptions a_options);
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>The window is minimised or otherwise hidden from the player.</summary>
    bool IsMinimized { get; }
    /// <summary>The window has the keyboard focus (the player is looking at another window when not).</summary>
    bool IsFocused { get; }
    bool IsFullscreen { get; }
    /// <summary>Where the window sits when not full screen (desktop pixels), to be remembered.</summary>
    WindowRect WindowedRect { get; }
    /// <summary>The monitors there are now (desktop pixels).</summary>
    IReadOnlyList<WindowRect> Monitors { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Seconds the coming frame should advance by.</summary>
    float NextFrameDelta();
    /// <summary>Fills the raw input of this frame (positions in screen pixels, origin top-left).</summary>
    void PollInput(RawInput a_input);
    void BeginFrame();
    /// <summary>
    /// False for a frame nobody will see (a headless run between the screens it looks at): the
    /// frame runs as any other, only its drawing is left out. A window always draws.
    /// </summary>
    bool DrawsFrame => true;
    /// <summary>Presents the frame and waits for the target frame rate where a window exists.</summary>
    void EndFrame(int a_targetFrameRate);

    void SetTitle(string a_title);
    void ToggleFullscreen();
    void Minimize();
    string GetClipboardText();
    void SetClipboardText(string a_text);

    IGraphicsDevice Graphics { get; }
    IAudioDevice Audio { get; }
    /// <summary>Decodes pictures and rasterises fonts (any thread, no window needed).</summary>
    IImageCodec Codec { get; }
}

/// <summary>Raw pointer and keyboard state of one frame, as the backend saw it.</summary>
public sealed class RawInput
{
    public Vector2 mousePosition;
    public bool mouseLeftDown, mouseRightDown, mouseMiddleDown;
    /// <summary>
    /// Buttons (0 left, 1 right, 2 middle) that went down, or came up, at any time since the last
    /// frame. A click shorter than a frame shows in both with the button no longer held; the
    /// engine then reports it as held for one frame and released on the next, so it is never lost.
    /// </summary>
    public readonly bool[] mousePressed = new bool[3], mouseReleased = new bool[3];
    public float wheel;
    /// <summary>The cursor is inside the window (it keeps its last position once it has left).</summary>
    public bool mouseInWindow = true;
    /// <summary>Touch points (id, screen position); empty on a mouse-only machine.</summary>
    public readonly List<(int id, Vector2 position)> touches = new();
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly List<KeyCode> keysPressed = new();
    public readonly System.Text.StringBuilder typed = new();

    public void Clear()
    {
        wheel = 0; touches.Clear(); keysDown.Clear(); keysPressed.Clear(); typed.Clear();
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
    }

    public bool ctrl => keysDown.Contains(KeyCode.LeftControl) || keysDown.Contains(KeyCode.RightControl);
    public bool shift => keysDown.Contains(KeyCode.LeftShift) || keysDown.Contains(KeyCode.RightShift);
}

public enum KeyCode
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, V, X, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>The '=' key, which carries '+' (zoom in), and the keypad's plus, minus and enter.</summary>
    Equal, Minus, KeypadAdd, KeypadSubtract, KeypadEnter,
}
