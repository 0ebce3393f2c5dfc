using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Map;

/// <summary>
/// The two hidden tap codes of the map: taps in the left (L) or right (R) half of the screen, each
/// within half a second of the last. Ten taps "LRLR…" open the developer console, fifteen "RLRL…"
/// force a cloud save; a longer pause starts the code over.
/// </summary>
public sealed class SecretTapCode
{
    public const string CONSOLE_CODE = "LRLRLRLRLR";
    public const string FORCE_SAVE_CODE = "RLRLRLRLRLRLRLR";
    public const float MAX_PAUSE = 0.5f;

    public enum Result { None, Console, ForceSave }

    private string _code = "";
    private float _lastTime = float.NegativeInfinity;

    public string Code => _code;

    public Result Tap(float a_time, bool a_rightHalf)
    {
        if (a_time - _lastTime > MAX_PAUSE) _code = "";
        _lastTime = a_time;
        _code += a_rightHalf ? "R" : "L";
        Log.Info("secret code: " + _code);
        return _code switch
        {
            CONSOLE_CODE => Result.Console,
            FORCE_SAVE_CODE => Result.ForceSave,
            _ => Result.None,
        };
    }
}

/// <summary>
/// One-finger panning of the map with a glide after the finger lifts, the mouse wheel on the desktop,
/// limits that keep the strips on screen, and the hidden tap codes. The map cannot be zoomed.
/// It is fitted to the screen's width, or in a wide window to the width a tall screen of the same height has.
/// </summary>
public sealed class MapPanAndZoom : Component
{
    public const float GLIDE = 0.9f;
    public const float MOVE_FACTOR = 0.03f;
    public const float PAN_THRESHOLD = 10f;
    /// <summary>Screen pixels of pan per wheel notch.</summary>
    public const float WHEEL_PIXELS = 40f;
    /// <summary>Width over height of the widest screen the strip is fitted to by its width.</summary>
    public const float WIDEST_ASPECT = 9f / 16f;

    private static MapPanAndZoom? _instance;
    public static MapPanAndZoom? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }
    public static bool locked;

    public DisplayObject? map;
    /// <summary>World size of one strip's border (unscaled); the map is scaled so its width spans the screen.</summary>
    public Vector2 borderSize = new(16f, MapLayout.STRIP_HEIGHT_UNITS);
    /// <summary>Height of the bottom bar in canvas units (0: none).</summary>
    public float bottomBarHeight;
    public float canvasHeight = 1920f;
    /// <summary>The map canvas's reference size (it matches width and height half and half).</summary>
    public Vector2 canvasReference = new(1080f, 1920f);
    /// <summary>Canvas units of room above the last land's top, below the top bar (0: the strip's top stops at the screen's top).</summary>
    public float topRoom;

    public float Scale = 1f;
    public Vector2 mapSize;
    public float worldScreenHeight, worldScreenWidth;
    public float _lowerLimit;
    public float _extraSpaceBelow, _extraSpaceAbove;
    public Vector3 initialPos;
    public float minScale, maxScale;
    public Vector2 move;
    public float _panDistance;
    public readonly SecretTapCode _secret = new();
    private Action? _secretCallback;
    private Tween? _centre;
    private bool _wheelPinchBefore;

    protected override void Awake()
    {
        Inst = this;
        map ??= displayObject;
        _wheelPinchBefore = Input.wheelPinch;
        Input.wheelPinch = false; // on the map the wheel pans
    }

    protected override void OnDestroy()
    {
        if (_instance == this) Inst = null;
        Input.wheelPinch = _wheelPinchBefore;
    }

    public void Init(float a_extraSpaceBelow, float a_extraSpaceAbove, Action? a_secretCallback)
    {
        var cam = Camera.main;
        worldScreenHeight = 2f * (cam?.orthographicSize ?? 5f);
        worldScreenWidth = worldScreenHeight * (cam?.aspect ?? 0.5625f);
        // a wide window would blow the strip up until a few portals fill it: it is never shown wider
        // than on a tall phone screen of the same height, and sits in the middle
        Scale = MathF.Min(worldScreenWidth, worldScreenHeight * WIDEST_ASPECT) / borderSize.X;
        minScale = Scale;
        maxScale = 2f * Scale;
        mapSize = borderSize * Scale;
        _lowerLimit = canvasHeight > 0 ? worldScreenHeight / canvasHeight * bottomBarHeight : 0f;
        _extraSpaceBelow = a_extraSpaceBelow * Scale;
        _extraSpaceAbove = a_extraSpaceAbove * Scale + TopRoomInWorld();
        _secretCallback = a_secretCallback;
        map!.localScale = new Vector3(Scale, Scale, 1f);
        initialPos = map.localPosition;
    }

    /// <summary>The room above the last land in world units: its canvas units as the canvas draws them in this window.</summary>
    private float TopRoomInWorld()
    {
        if (topRoom <= 0f) return 0f;
        float px = topRoom * Canvas.ScaleFor(Camera.screenWidth, Camera.screenHeight, canvasReference, 0.5f);
        return px * worldScreenHeight / Camera.screenHeight;
    }

    public bool isPanning() => _panDistance > PAN_THRESHOLD;

    /// <summary>Moves the map so a map-local position sits at the screen centre; returns the move's seconds (0 without tween).</summary>
    public float centerOn(Vector3 a_position, bool a_tween, Action? a_callback)
    {
        var m = map!;
        var end = applyLimits(new Vector3(-a_position.X * Scale, -a_position.Y * Scale, m.localPosition.Z));
        _centre?.Kill();
        _centre = null;
        move = Vector2.Zero;
        if (!a_tween)
        {
            m.localPosition = end;
            a_callback?.Invoke();
            return 0f;
        }
        float d = Vector3.Distance(m.localPosition, end) / 50f;
        if (d <= 0f) { a_callback?.Invoke(); return 0f; }
        _centre = Tween.MoveLocal(m, end, d).SetEase(Ease.InOutQuart).OnComplete(() => { _centre = null; a_callback?.Invoke(); });
        return d;
    }

    public float centerTop(bool a_tween)
    {
        var gem = LandGemController.Inst;
        var pos = gem != null ? gem.displayObject.parent!.localPosition + gem.startPosition : new Vector3(MapLayout.Gem.X, MapLayout.Gem.Y, 0);
        return centerOn(pos, a_tween, null);
    }

    public Vector3 applyLimits(Vector3 a_position)
    {
        float xMin = worldScreenWidth / 2f - mapSize.X / 2f, xMax = mapSize.X / 2f - worldScreenWidth / 2f;
        float yMin = worldScreenHeight / 2f - mapSize.Y / 2f - _extraSpaceAbove;
        float yMax = _lowerLimit + mapSize.Y / 2f + _extraSpaceBelow - worldScreenHeight / 2f;
        return new Vector3(Clamp(a_position.X, xMin, xMax), Clamp(a_position.Y, yMin, yMax), a_position.Z);
    }

    // a range narrower than the screen pins the map to its middle
    private static float Clamp(float a_v, float a_min, float a_max) => a_min > a_max ? (a_min + a_max) / 2f : Math.Clamp(a_v, a_min, a_max);

    protected override void Update()
    {
        if (locked)
        {
            move = Vector2.Zero;
            return;
        }
        if (!MapController.InputEnabled)
        {
            // a tutorial holds the map still, but the hidden codes go on listening to the taps (a drag
            // that would have panned is not a tap)
            move = Vector2.Zero;
            if (Input.touchCount == 1)
            {
                var held = Input.GetTouch(0);
                if (held.phase == TouchPhase.Began) _panDistance = 0f;
                else if (held.phase == TouchPhase.Ended) { if (_panDistance < PAN_THRESHOLD) secret(held.position); }
                else if (held.phase != TouchPhase.Canceled) _panDistance += held.deltaPosition.Length();
            }
            return;
        }
        move *= GLIDE;
        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    _panDistance = 0f;
                    break;
                case TouchPhase.Ended:
                    secret(t.position);
                    break;
                case TouchPhase.Canceled:
                    break;
                default:
                    // a drag that began on the top bar or a panel is theirs, even once it leaves them
                    if (!EventSystem.IsTouchOnUI(t.fingerId) && !EventSystem.IsPointerOverGameObject(t.fingerId))
                    {
                        _panDistance += t.deltaPosition.Length();
                        move = t.deltaPosition;
                    }
                    break;
            }
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && Input.touchCount == 0 && !EventSystem.IsPointerOverGameObject()) move = new Vector2(0, -wheel * WHEEL_PIXELS);
        if (move == Vector2.Zero || _centre != null) return;
        var m = map!;
        var p = m.localPosition + new Vector3(move * MOVE_FACTOR, 0);
        m.localPosition = applyLimits(p);
    }

    private void secret(Vector2 a_screen)
    {
        switch (_secret.Tap(Time.unscaledTime, a_screen.X > Camera.screenWidth / 2f))
        {
            case SecretTapCode.Result.Console:
                _secretCallback?.Invoke();
                break;
            case SecretTapCode.Result.ForceSave:
                Log.Info("Force Save Using Cheat");
                Storage.Data?.Save(true);
                break;
        }
    }

    public static void Reset() { Inst = null; locked = false; }
}
