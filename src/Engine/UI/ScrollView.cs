using System.Numerics;

namespace Seekwood.Engine;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (the scroll view's own rectangle
/// when unset): dragged by the pointer, carried on by inertia after a flick, moved by the wheel,
/// and pulled back (elastic) or held (clamped) at the ends. <see cref="normalizedPosition"/> is
/// (0, 0) with the content's bottom-left at the view's bottom-left and (1, 1) with its top-right
/// at the view's top-right, so a vertical list shows its top at y = 1.
/// The content must be a child of the viewport; it moves through its anchored position.
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    /// <summary>Seconds-ish stiffness of the pull back from beyond the ends (smaller is snappier).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 60f;

    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity;

    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private Vector2? _lastReported;
    private (Vector2 from, Vector2 to, float start, float duration)? _glide;

    public bool isDragging => _dragging;

    private RectTransform viewRect => viewport ?? RectTransform.Of(displayObject);

    // ---- geometry ----

    /// <summary>The content's rectangle in the viewport's space.</summary>
    internal Rect ContentBounds()
    {
        if (content == null) return default;
        content.Sync();
        var r = content.rect;
        var toView = content.displayObject.localToWorld;
        Matrix3x2.Invert(viewRect.displayObject.localToWorld, out var inv);
        var m = toView * inv;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move (with an extra move of <paramref name="a_delta"/>) to be back within the ends.</summary>
    internal Vector2 Offset(Vector2 a_delta)
    {
        if (content == null || movementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var view = viewRect.rect;
        var b = ContentBounds();
        float minX = b.xMin + a_delta.X, maxX = b.xMax + a_delta.X, minY = b.yMin + a_delta.Y, maxY = b.yMax + a_delta.Y;
        var off = Vector2.Zero;
        if (horizontal) off.X = AxisOffset(minX, maxX, view.xMin, view.xMax, content.pivot.X);
        if (vertical) off.Y = AxisOffset(minY, maxY, view.yMin, view.yMax, content.pivot.Y);
        return off;
    }

    private static float AxisOffset(float a_min, float a_max, float a_vMin, float a_vMax, float a_pivot)
    {
        // content smaller than the view is treated as grown to the view's size about its pivot
        float excess = (a_vMax - a_vMin) - (a_max - a_min);
        if (excess > 0) { a_min -= excess * a_pivot; a_max += excess * (1 - a_pivot); }
        if (a_min > a_vMin) return a_vMin - a_min;
        if (a_max < a_vMax) return a_vMax - a_max;
        return 0f;
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedAxis(0);
        set => SetNormalizedAxis(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedAxis(1);
        set => SetNormalizedAxis(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(NormalizedAxis(0), NormalizedAxis(1));
        set { SetNormalizedAxis(0, value.X); SetNormalizedAxis(1, value.Y); }
    }

    private float NormalizedAxis(int a_axis)
    {
        if (content == null) return 0f;
        var view = viewRect.rect;
        var b = ContentBounds();
        float bMin = a_axis == 0 ? b.xMin : b.yMin, bSize = a_axis == 0 ? b.width : b.height;
        float vMin = a_axis == 0 ? view.xMin : view.yMin, vSize = a_axis == 0 ? view.width : view.height;
        if (bSize <= vSize) return vMin > bMin ? 1f : 0f;
        return (vMin - bMin) / (bSize - vSize);
    }

    private void SetNormalizedAxis(int a_axis, float a_value)
    {
        if (content == null) return;
        // a list filled this frame has not been laid out by the canvas yet
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var p = PositionForNormalized(a_axis, a_value, content.anchoredPosition);
        if (Vector2.Distance(p, content.anchoredPosition) < 1e-4f) return;
        SetContentPosition(p);
        velocity = Vector2.Zero;
        _glide = null;
    }

    /// <summary>The content position that puts one axis at a normalised position.</summary>
    private Vector2 PositionForNormalized(int a_axis, float a_value, Vector2 a_from)
    {
        var view = viewRect.rect;
        var b = ContentBounds();
        float bMin = a_axis == 0 ? b.xMin : b.yMin, bSize = a_axis == 0 ? b.width : b.height;
        float vMin = a_axis == 0 ? view.xMin : view.yMin, vSize = a_axis == 0 ? view.width : view.height;
        float d = vMin - a_value * (bSize - vSize) - bMin;
        var p = a_from;
        if (a_axis == 0) p.X += d; else p.Y += d;
        return p;
    }

    private void SetContentPosition(Vector2 a_p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) a_p.X = cur.X;
        if (!vertical) a_p.Y = cur.Y;
        if (a_p == cur) return;
        content.anchoredPosition = a_p;
        ReportIfMoved();
    }

    private void ReportIfMoved()
    {
        var n = normalizedPosition;
        if (_lastReported == n) return;
        _lastReported = n;
        onValueChanged.Invoke(n);
    }

    public void StopMovement() { velocity = Vector2.Zero; _glide = null; }

    /// <summary>
    /// Scrolls so that a descendant of the content sits in the middle of the view (as far as the
    /// ends allow), at once or over <paramref name="a_duration"/> seconds of real time.
    /// </summary>
    public void ScrollTo(RectTransform a_target, float a_duration = 0f)
    {
        if (content == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var view = viewRect.rect;
        Matrix3x2.Invert(viewRect.displayObject.localToWorld, out var inv);
        var centre = Vector2.Transform(Vector2.Transform(a_target.rect.center, a_target.displayObject.localToWorld), inv);
        var delta = view.center - centre;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var to = content.anchoredPosition + delta;
        if (movementType != ScrollMovementType.Unrestricted) to += Offset(delta);
        GlideTo(to, a_duration);
    }

    /// <summary>Moves to a normalised position at once or over a number of seconds of real time.</summary>
    public void ScrollToNormalized(Vector2 a_position, float a_duration = 0f)
    {
        if (content == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var to = content.anchoredPosition;
        if (horizontal) to = PositionForNormalized(0, Mathf.Clamp01(a_position.X), to);
        if (vertical) to = PositionForNormalized(1, Mathf.Clamp01(a_position.Y), to);
        GlideTo(to, a_duration);
    }

    private void GlideTo(Vector2 a_to, float a_duration)
    {
        if (content == null) return;
        velocity = Vector2.Zero;
        if (a_duration <= 0f) { _glide = null; SetContentPosition(a_to); return; }
        _glide = (content.anchoredPosition, a_to, Time.unscaledTime, a_duration);
    }

    // ---- pointer ----

    private bool LocalPointer(Vector2 a_screen, out Vector2 a_local)
    {
        a_local = default;
        var canvas = Canvas.Of(displayObject);
        if (canvas == null || content?.displayObject.parent == null) return false;
        a_local = canvas.ScreenToLocal(content.displayObject.parent, a_screen);
        return true;
    }

    public void OnInitializePotentialDrag(PointerEventData a_event)
    {
        // a finger on a coasting list stops it, on a row as much as between rows
        velocity = Vector2.Zero;
        _glide = null;
    }

    public void OnBeginDrag(PointerEventData a_event)
    {
        if (content == null || !isActiveAndEnabled || !LocalPointer(a_event.pressPosition, out var local)) return;
        // from where the finger went down, so the content keeps under it from the first pixel
        _pointerStart = local;
        _contentStart = content.anchoredPosition;
        _dragging = true;
        _glide = null;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData a_event)
    {
        if (!_dragging || content == null || !LocalPointer(a_event.position, out var local)) return;
        var pos = _contentStart + (local - _pointerStart);
        var off = Offset(pos - content.anchoredPosition);
        pos += off;
        if (movementType == ScrollMovementType.Elastic)
        {
            var view = viewRect.rect;
            if (off.X != 0) pos.X -= RubberDelta(off.X, view.width);
            if (off.Y != 0) pos.Y -= RubberDelta(off.Y, view.height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData a_event) => _dragging = false;

    public void OnScroll(Vector2 a_delta, PointerEventData a_event)
    {
        if (content == null || !isActiveAndEnabled) return;
        var w = a_delta;
        // a list that scrolls one way takes the wheel whichever way it turns
        if (vertical && !horizontal) { if (MathF.Abs(w.X) > MathF.Abs(w.Y)) w.Y = w.X; w.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(w.Y) > MathF.Abs(w.X)) w.X = w.Y; w.Y = 0; }
        // turning the wheel away shows what lies above (or to the left): the content moves down (or right)
        var move = new Vector2(-w.X, w.Y) * scrollSensitivity;
        var pos = content.anchoredPosition - move;
        if (movementType != ScrollMovementType.Unrestricted) pos += Offset(pos - content.anchoredPosition);
        _glide = null;
        velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    private static float RubberDelta(float a_overStretch, float a_viewSize)
    {
        if (a_viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(a_overStretch) * 0.55f / a_viewSize + 1)) * a_viewSize * MathF.Sign(a_overStretch);
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        var pos = content.anchoredPosition;

        if (_glide is { } g)
        {
            float t = Math.Clamp((Time.unscaledTime - g.start) / g.duration, 0f, 1f);
            float e = 1f - (1f - t) * (1f - t);
            SetContentPosition(Vector2.Lerp(g.from, g.to, e));
            if (t >= 1f) _glide = null;
            _prevPosition = content.anchoredPosition;
            return;
        }

        if (!_dragging)
        {
            var off = Offset(Vector2.Zero);
            if (off != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int ax = 0; ax < 2; ax++)
                {
                    float o = ax == 0 ? off.X : off.Y;
                    float v = ax == 0 ? velocity.X : velocity.Y;
                    float p = ax == 0 ? pos.X : pos.Y;
                    if (movementType == ScrollMovementType.Elastic && o != 0)
                    {
                        float target = p + o;
                        p = SmoothDamp(p, target, ref v, elasticity, dt);
                        if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0; }
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (ax == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
                }
                if (movementType == ScrollMovementType.Clamped)
                {
                    var clampOff = Offset(pos - content.anchoredPosition);
                    pos += clampOff;
                    if (clampOff.X != 0) velocity.X = 0;
                    if (clampOff.Y != 0) velocity.Y = 0;
                }
                SetContentPosition(pos);
            }
        }
        else if (inertia)
        {
            var fresh = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, Math.Min(1f, dt * 10f));
        }
        _prevPosition = content.anchoredPosition;
    }

    /// <summary>Critically damped approach to a target: quick at first, settling without overshoot.</summary>
    internal static float SmoothDamp(float a_current, float a_target, ref float a_velocity, float a_smoothTime, float a_dt)
    {
        a_smoothTime = MathF.Max(0.0001f, a_smoothTime);
        float omega = 2f / a_smoothTime;
        float x = omega * a_dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = a_current - a_target;
        float temp = (a_velocity + omega * change) * a_dt;
        a_velocity = (a_velocity - omega * temp) * exp;
        float result = a_target + (change + temp) * exp;
        // do not overshoot
        if ((a_target - a_current > 0f) == (result > a_target)) { result = a_target; a_velocity = (result - a_target) / a_dt; }
        return result;
    }
}

/// <summary>The same scroll view, by the name list screens use.</summary>
public class ScrollRect : ScrollView { }
