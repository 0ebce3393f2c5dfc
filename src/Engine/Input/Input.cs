using System.Numerics;

namespace Seekwood.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>Where a touch comes from: a finger, the mouse standing in for one, or the second finger of the ctrl-drag pinch.</summary>
public enum TouchType { Direct, Mouse, Simulated }

/// <summary>One finger of this frame. Positions are screen pixels with the origin at the bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Where this finger first touched down.</summary>
    public Vector2 startPosition;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase;
    public TouchType type;
    public int tapCount;

    public override readonly string ToString() => $"Touch({fingerId} {phase} {position})";
}

/// <summary>
/// The pointer, touches and keys of the current frame, read once per frame from the backend.
///
/// One pointer model serves mouse and touch: <see cref="touches"/> lists the real fingers when
/// the machine has a touch screen, and otherwise the held left mouse button as finger 0, so a
/// drag reads the same either way. Holding ctrl while dragging adds a second finger mirrored
/// through the screen centre (moving away from the centre spreads the two: a pinch), and the
/// wheel away from UI elements is a pinch about the pointer as well (see <see cref="wheelPinch"/>).
/// Screen positions have the origin at the bottom-left, as the camera's conversions expect.
/// </summary>
public static class Input
{
    /// <summary>Finger id of the emulated second finger of the ctrl-drag pinch.</summary>
    public const int EMULATED_FINGER_ID = 1;

    private static readonly HashSet<KeyCode> _held = new(), _prevHeld = new(), _down = new(), _up = new(), _repeat = new();
    private static readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3];
    private static Vector2 _mousePos, _prevMousePos;
    private static bool _hasMouse;
    private static Vector2 _scroll;
    private static string _inputString = "";
    private static int _screenW = 1, _screenH = 1;
    private static readonly List<Touch> _touches = new();
    private static readonly Dictionary<int, Touch> _live = new();
    private static bool _emulating;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector3 mousePosition => new(_mousePos, 0);
    /// <summary>How far the pointer moved since the last frame, screen pixels (y up).</summary>
    public static Vector2 mouseDelta => _hasMouse ? _mousePos - _prevMousePos : Vector2.Zero;
    /// <summary>Wheel movement of this frame: y positive away from the player.</summary>
    public static Vector2 mouseScrollDelta => _scroll;
    /// <summary>Characters typed this frame (no control keys; see the key queries for those).</summary>
    public static string inputString => _inputString;
    public static bool mousePresent => true;
    /// <summary>The mouse has been away from the window's top-left corner or pressed, so where it rests means something (hover).</summary>
    public static bool mouseUsed { get; private set; }
    /// <summary>The cursor is inside the window; outside, it hovers nothing.</summary>
    public static bool mouseInWindow { get; private set; } = true;
    public static bool touchSupported => _touchSeen;
    private static bool _touchSeen;

    public static bool anyKey => _held.Count > 0 || _mouse[0] || _mouse[1] || _mouse[2];
    public static bool anyKeyDown => _down.Count > 0 || GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);

    public static bool GetKey(KeyCode a_key) => _held.Contains(a_key);
    public static bool GetKeyDown(KeyCode a_key) => _down.Contains(a_key);
    public static bool GetKeyUp(KeyCode a_key) => _up.Contains(a_key);
    /// <summary>The first press of a key and, while it is held, the keyboard's auto-repeat (text editing).</summary>
    public static bool GetKeyRepeat(KeyCode a_key) => _repeat.Contains(a_key);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int a_button) => Valid(a_button) && _mouse[a_button];
    public static bool GetMouseButtonDown(int a_button) => Valid(a_button) && _mouse[a_button] && !_prevMouse[a_button];
    public static bool GetMouseButtonUp(int a_button) => Valid(a_button) && !_mouse[a_button] && _prevMouse[a_button];
    private static bool Valid(int a_button) => a_button >= 0 && a_button < 3;

    public static int touchCount => _touches.Count;
    public static ListView<Touch> touches => new(_touches);

    public static Touch GetTouch(int a_index)
    {
        if (a_index < 0 || a_index >= _touches.Count)
            throw new ArgumentOutOfRangeException(nameof(a_index), $"touch {a_index} of {_touches.Count}");
        return _touches[a_index];
    }

    /// <summary>True while ctrl-drag stands in for a second finger.</summary>
    public static bool pinchEmulated => _emulating;

    /// <summary>Reads one frame of raw input (screen pixels, origin top-left) into the frame's state.</summary>
    internal static void BeginFrame(RawInput a_raw, IBackend a_backend) =>
        BeginFrame(a_raw, a_backend.ScreenWidth, a_backend.ScreenHeight, Time.unscaledDeltaTime);

    internal static void BeginFrame(RawInput a_raw, int a_screenWidth, int a_screenHeight, float a_dt)
    {
        _screenW = Math.Max(1, a_screenWidth); _screenH = Math.Max(1, a_screenHeight);

        _prevHeld.Clear(); _prevHeld.UnionWith(_held);
        _held.Clear(); _held.UnionWith(a_raw.keysDown); _held.UnionWith(a_raw.keysPressed);
        _down.Clear(); _up.Clear();
        foreach (var k in _held) if (!_prevHeld.Contains(k)) _down.Add(k);
        // a press and release inside one frame still counts as a press; a held key's auto-repeat does not
        foreach (var k in a_raw.keysPressed) if (!_prevHeld.Contains(k)) _down.Add(k);
        foreach (var k in _prevHeld) if (!_held.Contains(k)) _up.Add(k);
        _repeat.Clear(); _repeat.UnionWith(_down); _repeat.UnionWith(a_raw.keysPressed);

        Array.Copy(_mouse, _prevMouse, 3);
        FeedButton(0, a_raw.mouseLeftDown, a_raw.mousePressed[0], a_raw.mouseReleased[0]);
        FeedButton(1, a_raw.mouseRightDown, a_raw.mousePressed[1], a_raw.mouseReleased[1]);
        FeedButton(2, a_raw.mouseMiddleDown, a_raw.mousePressed[2], a_raw.mouseReleased[2]);
        _prevMousePos = _hasMouse ? _mousePos : ToScreen(a_raw.mousePosition);
        _mousePos = ToScreen(a_raw.mousePosition);
        // a pointer that never left the window's corner (no mouse, or a run with no input) hovers nothing
        mouseInWindow = a_raw.mouseInWindow;
        if (a_raw.mousePosition != Vector2.Zero || _mousePos != _prevMousePos || _mouse[0] || _mouse[1] || _mouse[2]) mouseUsed = true;
        _hasMouse = true;

        _scroll = new Vector2(0, a_raw.wheel);
        _inputString = Printable(a_raw.typed.ToString());

        if (a_raw.touches.Count > 0) _touchSeen = true;
        BuildTouches(a_raw, a_dt);
    }

    // button states still to be shown, one per frame: a click inside one frame is held for a frame, then let go
    private static readonly Queue<bool>[] _buttonQueue = { new(), new(), new() };
    private const int MAX_QUEUED_STATES = 4;

    private static void FeedButton(int a_button, bool a_down, bool a_pressed, bool a_released)
    {
        var q = _buttonQueue[a_button];
        bool last = q.Count > 0 ? _queuedLast[a_button] : _mouse[a_button];
        void Push(bool a_state) { if (a_state != last) { q.Enqueue(a_state); last = a_state; } }
        if (a_pressed && a_released)
        {
            // both edges in one frame: held at the end means it came up and went down again
            if (a_down) { Push(false); Push(true); }
            else { Push(true); Push(false); }
        }
        else if (a_pressed) Push(true);
        else if (a_released) Push(false);
        Push(a_down);
        // a storm of clicks drops whole clicks, never the state the button ends in
        while (q.Count > MAX_QUEUED_STATES) { q.Dequeue(); q.Dequeue(); }
        // the newest state queued, kept aside: asking the queue for its last one walks it
        _queuedLast[a_button] = last;
        if (q.Count > 0) _mouse[a_button] = q.Dequeue();
    }

    private static readonly bool[] _queuedLast = new bool[3];

    private static Vector2 ToScreen(Vector2 a_topLeft) => new(a_topLeft.X, _screenH - a_topLeft.Y);

    private static string Printable(string a_typed)
    {
        if (a_typed.Length == 0) return "";
        var sb = new System.Text.StringBuilder(a_typed.Length);
        foreach (var c in a_typed) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    private static readonly List<(int id, Vector2 pos, TouchType type)> _now = new();
    private static readonly List<Touch> _lifted = new();

    private static bool StillDown(in Touch a_old)
    {
        foreach (var n in _now)
            if (n.id == a_old.fingerId && n.type == a_old.type) return true;
        return false;
    }

    // ---- the wheel as a pinch ----

    /// <summary>Finger ids of the two fingers a wheel pinch stands in for.</summary>
    public const int WHEEL_FINGER_A = 10, WHEEL_FINGER_B = 11;
    /// <summary>Pixels each finger moves outward per wheel step.</summary>
    public const float WHEEL_PINCH_STEP = 30f;
    /// <summary>Distance of each finger from the pointer when a wheel pinch starts.</summary>
    public const float WHEEL_PINCH_RADIUS = 150f;
    /// <summary>Frames without wheel movement after which the wheel's fingers lift.</summary>
    public const int WHEEL_PINCH_IDLE_FRAMES = 8;

    /// <summary>Whether the wheel, away from UI, also turns into a two-finger pinch about the pointer.</summary>
    public static bool wheelPinch = true;

    private static bool _wheelActive;
    private static Vector2 _wheelCentre;
    private static float _wheelRadius, _wheelPending;
    private static int _wheelIdle;

    /// <summary>
    /// Turns wheel steps into a pinch: two fingers touch down either side of the pointer, then
    /// spread (wheel away from the player) or close (towards) with each step, and lift after a
    /// short rest. Screens that zoom with two fingers thereby zoom with the wheel too.
    /// </summary>
    private static void WheelPinch(float a_wheel)
    {
        if (!_wheelActive)
        {
            if (!wheelPinch || a_wheel == 0f || UIRaycaster.Hits(_mousePos)) return;
            _wheelActive = true;
            _wheelCentre = _mousePos;
            _wheelRadius = WHEEL_PINCH_RADIUS;
            // the fingers come down this frame and move with the next, so the first step counts
            _wheelPending = a_wheel;
            _wheelIdle = 0;
        }
        else
        {
            float steps = _wheelPending + a_wheel;
            _wheelPending = 0f;
            _wheelRadius = MathF.Max(8f, _wheelRadius + steps * WHEEL_PINCH_STEP);
            _wheelIdle = a_wheel == 0f ? _wheelIdle + 1 : 0;
            if (_wheelIdle >= WHEEL_PINCH_IDLE_FRAMES) { _wheelActive = false; return; }
        }
        _now.Add((WHEEL_FINGER_A, _wheelCentre - new Vector2(_wheelRadius, 0), TouchType.Simulated));
        _now.Add((WHEEL_FINGER_B, _wheelCentre + new Vector2(_wheelRadius, 0), TouchType.Simulated));
    }

    private static void BuildTouches(RawInput a_raw, float a_dt)
    {
        _now.Clear();
        if (a_raw.touches.Count > 0)
        {
            foreach (var (id, p) in a_raw.touches) _now.Add((id, ToScreen(p), TouchType.Direct));
            _emulating = false;
            _wheelActive = false;
        }
        else if (_mouse[0])
        {
            _now.Add((0, _mousePos, TouchType.Mouse));
            bool ctrl = _held.Contains(KeyCode.LeftControl) || _held.Contains(KeyCode.RightControl);
            _emulating = ctrl;
            if (ctrl) _now.Add((EMULATED_FINGER_ID, new Vector2(_screenW, _screenH) - _mousePos, TouchType.Simulated));
            _wheelActive = false;
        }
        else
        {
            _emulating = false;
            WheelPinch(a_raw.wheel);
        }

        _touches.Clear();
        // fingers that lifted: reported once as ended, at their last position
        // fingers that lifted, found without copying the live ones (the dictionary changes below)
        _lifted.Clear();
        foreach (var old in _live.Values)
            if (!StillDown(old)) _lifted.Add(old);
        foreach (var old in _lifted)
        {
            var t = old;
            t.phase = TouchPhase.Ended; t.deltaPosition = Vector2.Zero; t.deltaTime = a_dt;
            // the mouse still has a place where the button came up
            if (t.type == TouchType.Mouse) { t.deltaPosition = _mousePos - t.position; t.position = _mousePos; }
            _live.Remove(old.fingerId);
            _touches.Add(t);
        }
        foreach (var (id, pos, type) in _now)
        {
            Touch t;
            if (_live.TryGetValue(id, out var prev) && prev.type == type)
            {
                t = prev;
                t.deltaPosition = pos - prev.position;
                t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                t.position = pos;
            }
            else
            {
                t = new Touch { fingerId = id, position = pos, startPosition = pos, phase = TouchPhase.Began, type = type, tapCount = 1 };
            }
            t.deltaTime = a_dt;
            _live[id] = t;
            _touches.Add(t);
        }
        _touches.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
    }

    internal static void Reset()
    {
        _held.Clear(); _prevHeld.Clear(); _down.Clear(); _up.Clear(); _repeat.Clear();
        Array.Clear(_mouse); Array.Clear(_prevMouse);
        foreach (var q in _buttonQueue) q.Clear();
        Array.Clear(_queuedLast);
        _lifted.Clear();
        _mousePos = _prevMousePos = Vector2.Zero; _hasMouse = false; mouseUsed = false; mouseInWindow = true;
        _scroll = Vector2.Zero; _inputString = "";
        _touches.Clear(); _live.Clear(); _emulating = false; _touchSeen = false;
        _wheelActive = false; _wheelPending = 0f; _wheelIdle = 0; wheelPinch = true;
        _screenW = _screenH = 1;
    }
}
