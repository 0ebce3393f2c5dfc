/*
 * Turns a press or drag along a rectangle into a number within a range and shows that number by
 * moving the anchors of two optional child rectangles. Pointer input becomes a 0 to 1 fraction in
 * SetFromPointer, passes through normalizedValue and value, and ends in Set, the one place that
 * stores the number. Set clamps, redraws, then notifies, so listeners already see the new value
 * and visuals. Pressed and interactable state comes from the base class.
 */
using System.Numerics;

namespace Seekwood.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen by pressing or
/// dragging along the slider's rectangle. <see cref="fillRect"/> stretches from the start to the
/// value and <see cref="handleRect"/> sits at the value. <see cref="onRelease"/> runs when the
/// finger lets go (a sample sound for a volume slider).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;

    /// <summary>
    /// The range, rounding and direction are plain fields: changing one neither clamps the stored
    /// value again nor redraws until the next set, UpdateVisuals call or enable.
    /// </summary>
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public readonly UIEvent<float> onValueChanged = new();
    public readonly UIEvent onRelease = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float a_value) => Set(a_value, false);

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    private float Clamp(float a_v)
    {
        // Ordering the bounds lets minValue exceed maxValue; Math.Clamp throws when its lower
        // bound is the greater.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        float v = Math.Clamp(a_v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float a_value, bool a_notify)
    {
        float v = Clamp(a_value);
        bool changed = v != _value;
        _value = v;
        // Redraws even when the value is unchanged, since the range or direction may have changed.
        UpdateVisuals();
        if (changed && a_notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private bool horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        // At a quarter of the range, RightToLeft gives n = 0.75: the fill spans anchors 0.75 to 1
        // and the handle sits at 0.75. Anchors on the other axis are kept.
        if (reversed) n = 1f - n;
        int ax = horizontal ? 0 : 1;
        if (fillRect != null)
        {
            var min = fillRect.anchorMin; var max = fillRect.anchorMax;
            if (reversed) { SetAxis(ref min, ax, n); SetAxis(ref max, ax, 1f); }
            else { SetAxis(ref min, ax, 0f); SetAxis(ref max, ax, n); }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = handleRect.anchorMin; var max = handleRect.anchorMax;
            SetAxis(ref min, ax, n); SetAxis(ref max, ax, n);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 a_v, int a_axis, float a_x) { if (a_axis == 0) a_v.X = a_x; else a_v.Y = a_x; }

    public override void OnPointerDown(PointerEventData a_event)
    {
        base.OnPointerDown(a_event);
        if (IsInteractable()) SetFromPointer(a_event.position);
    }

    public override void OnPointerUp(PointerEventData a_event)
    {
        // Read before the base call clears it, so a release whose press was refused or cancelled
        // does not raise onRelease.
        bool was = isPressed;
        base.OnPointerUp(a_event);
        if (was) onRelease.Invoke();
    }

    public void OnBeginDrag(PointerEventData a_event) { }

    public void OnDrag(PointerEventData a_event)
    {
        if (IsInteractable()) SetFromPointer(a_event.position);
    }

    private void SetFromPointer(Vector2 a_screen)
    {
        var canvas = Canvas.Of(displayObject);
        if (canvas == null) return;
        var rt = RectTransform.Of(displayObject);
        var local = canvas.ScreenToLocal(displayObject, a_screen);
        var r = rt.rect;
        // The rectangle's origin is its pivot, hence the subtraction: with width 200 and a centred
        // pivot, xMin is -100, so local X 50 gives 150 / 200 = 0.75, or 0.25 once reversed.
        float n = horizontal ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0f) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f);
        n = Mathf.Clamp01(n);
        if (reversed) n = 1f - n;
        normalizedValue = n;
    }
}
