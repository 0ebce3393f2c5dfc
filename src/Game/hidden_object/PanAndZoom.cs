using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.HiddenObject;

/// <summary>
/// Drags the scene with one finger and pinches it (two fingers, the mouse wheel or ctrl-drag) up
/// to twice its fitted size. The picture always covers the area it was fitted into, and zooming
/// keeps its centre in place. Inactive until the scene has been fitted.
/// </summary>
public sealed class PanAndZoom : Component
{
    public const float PAN_THRESHOLD = 20f;
    public const float DAMPING = 0.9f;
    public const float ONE_FINGER = 0.5f;
    public const float TWO_FINGERS = 0.05f;
    public const float PINCH = 0.002f;
    public const float MOVE_TO_WORLD = 0.02f;
    public const float ZOOM_OUT_SECONDS = 0.5f;
    /// <summary>One press of + or − zooms by this factor, over <see cref="KEY_ZOOM_SECONDS"/>.</summary>
    public const float KEY_ZOOM_STEP = 1.25f;
    public const float KEY_ZOOM_SECONDS = 0.15f;

    public Vector2 initialSize;
    public Vector3 initialPos;
    public float initialScale = 1f;
    public float maxScale = 2f;
    public Vector2 move;
    public SpriteRenderer? sr;
    public bool locked;
    /// <summary>Pinching changes the scale only while this is set; the ring effects clear it while they run.</summary>
    public bool allowZoom = true;
    public float _scale = 1f;
    public float _panDistance;
    /// <summary>The masks beside the picture stay where the fit put them instead of growing with the scene.</summary>
    public ScenePlacement? placement;

    private Tween? _zoomTween, _moveTween;
    private bool _onUI;

    public float Scale => displayObject.localScale.X;
    public float InitialScale => initialScale;
    public bool isPanning() => _panDistance > PAN_THRESHOLD;
    public bool isInitialised { get; private set; }

    protected override void Awake()
    {
        if (!isInitialised) enabled = false;
    }

    public void Init()
    {
        sr ??= displayObject.GetComponent<Scene>()?.SceneBackground ?? displayObject.Find("SceneBackground")?.GetComponent<SpriteRenderer>();
        initialScale = displayObject.localScale.X;
        maxScale = 2f * initialScale;
        initialPos = displayObject.position;
        initialSize = BackgroundSize();
        _scale = initialScale;
        _panDistance = 0f;
        move = Vector2.Zero;
        if (placement != null)
        {
            foreach (var m in new[] { placement.mask1, placement.mask2 })
            {
                if (m == null) continue;
                m.SetParent(null, true);
                // above the ring effects, which must not spill over the picture's sides
                var r = m.GetComponent<SpriteRenderer>();
                if (r != null) r.sortingOrder = Math.Max(r.sortingOrder, RingArt.EFFECT_ORDER * 4);
            }
        }
        isInitialised = true;
        enabled = true;
    }

    /// <summary>
    /// Back to the fitted view at once (the screen is about to be laid out again). False, and nothing
    /// done, while a zoom-out is on its way: someone waits for its end, so the caller tries again later.
    /// </summary>
    public bool ResetView()
    {
        if (_zoomTween is { isActive: true } || _moveTween is { isActive: true }) return false;
        move = Vector2.Zero;
        if (!isInitialised) return true;
        displayObject.localScale = new Vector3(initialScale, initialScale, displayObject.localScale.Z);
        displayObject.position = initialPos;
        _scale = initialScale;
        return true;
    }

    /// <summary>World size of the background picture at the scene's present scale.</summary>
    private Vector2 BackgroundSize()
    {
        if (sr != null) return sr.worldBounds.size;
        float s = displayObject.localScale.X;
        return new Vector2(12f * s, Item.SCENE_HEIGHT / 100f * s);
    }

    protected override void Update()
    {
        move *= DAMPING;
        ZoomByKeys();
        int n = Input.touchCount;
        // the picture moves only under the fingers: no glide after they lift
        if (locked || (n != 1 && n != 2)) return;
        float scaleBefore = Scale;
        float scaleAfter = scaleBefore;
        if (n == 1)
        {
            var t = Input.GetTouch(0);
            if (!ScenePlacement.InBand(t.position)) return;
            if (t.phase == TouchPhase.Began)
            {
                _panDistance = 0f;
                // a finger that comes down on a button or a popup moves that, not the picture
                _onUI = GlobalUICanvas.AnyPanelsOpen || EventSystem.IsTouchOnUI(t.fingerId);
            }
            else if (!_onUI)
            {
                move = t.deltaPosition * ONE_FINGER;
                _panDistance += t.deltaPosition.Length();
            }
        }
        else if (n == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began) _panDistance = 0f;
            else
            {
                move = (a.deltaPosition + b.deltaPosition) * TWO_FINGERS;
                _panDistance += move.Length();
                float d0 = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
                float d1 = Vector2.Distance(a.position, b.position);
                _scale = Math.Clamp(Scale + (d1 - d0) * PINCH, initialScale, maxScale);
                if (allowZoom) scaleAfter = _scale;
            }
        }
        Place(scaleBefore, scaleAfter);
    }

    protected override void OnDestroy()
    {
        _zoomTween?.Kill();
        _moveTween?.Kill();
    }

    /// <summary>+ (the '=' key or the keypad's) zooms in a step, − out, about the middle of the view; not while paused or a panel is open.</summary>
    private void ZoomByKeys()
    {
        int dir = Input.GetKeyRepeat(KeyCode.Equal) || Input.GetKeyRepeat(KeyCode.KeypadAdd) ? 1
            : Input.GetKeyRepeat(KeyCode.Minus) || Input.GetKeyRepeat(KeyCode.KeypadSubtract) ? -1 : 0;
        if (dir == 0 || locked || !allowZoom || GlobalUICanvas.AnyPanelsOpen || HiddenObjectGame.Inst is { paused: true }) return;
        float from = Scale;
        float to = Math.Clamp(dir > 0 ? from * KEY_ZOOM_STEP : from / KEY_ZOOM_STEP, initialScale, maxScale);
        if (MathF.Abs(to - from) < 1e-5f) return;
        _scale = to;
        _zoomTween?.Kill();
        _zoomTween = Tween.Value(from, to, KEY_ZOOM_SECONDS, v => Place(Scale, v)).SetUpdate(true);
    }

    /// <summary>Takes the new scale and moves the scene by the pan step, keeping the fitted area covered.</summary>
    private void Place(float a_scaleBefore, float a_scaleAfter)
    {
        var s0 = initialSize * (a_scaleBefore / initialScale);
        var s1 = initialSize * (a_scaleAfter / initialScale);
        if (a_scaleAfter != a_scaleBefore) displayObject.localScale = new Vector3(a_scaleAfter, a_scaleAfter, displayObject.localScale.Z);
        var p = displayObject.position;
        float x = p.X + (s0.X - s1.X) / 2f + move.X * MOVE_TO_WORLD;
        float y = p.Y + (s0.Y - s1.Y) / 2f + move.Y * MOVE_TO_WORLD;
        displayObject.position = new Vector3(Clamp(x, s1.X, initialPos.X, initialSize.X), Clamp(y, s1.Y, initialPos.Y, initialSize.Y), p.Z);
    }

    /// <summary>The picture's near edge no further in than the fitted one, its far edge no nearer.</summary>
    public static float Clamp(float a_at, float a_size, float a_initialAt, float a_initialSize)
    {
        if (a_size + a_at < a_initialAt + a_initialSize) a_at = a_initialAt + a_initialSize - a_size;
        return MathF.Min(a_initialAt, a_at);
    }

    /// <summary>Back to the whole scene in half a second, then the callback; at once when already there.</summary>
    public void zoomOut(Action? a_callback)
    {
        move = Vector2.Zero;
        bool atRest = MathF.Abs(Scale - initialScale) < 1e-4f && Vector3.DistanceSquared(displayObject.position, initialPos) < 1e-8f;
        if (!isInitialised || atRest)
        {
            _scale = initialScale;
            a_callback?.Invoke();
            return;
        }
        _zoomTween?.Kill();
        _moveTween?.Kill();
        _scale = initialScale;
        _zoomTween = Tween.Scale(displayObject, new Vector3(initialScale, initialScale, displayObject.localScale.Z), ZOOM_OUT_SECONDS).SetUpdate(true);
        _moveTween = Tween.Move(displayObject, initialPos, ZOOM_OUT_SECONDS).SetUpdate(true).OnComplete(() => a_callback?.Invoke());
    }
}
