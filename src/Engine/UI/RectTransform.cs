using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle.
///
/// Anchors are fractions of the parent's rectangle (0, 0 bottom-left to 1, 1 top-right); the
/// element's size is the anchored span plus <see cref="sizeDelta"/>; <see cref="pivot"/> is the
/// point of the element (fractions of its own size) that sits at the anchor reference point plus
/// <see cref="anchoredPosition"/>. Units are canvas units, y up.
///
/// The display object's local position stays the one truth (tweens move it); the anchored
/// position is read from it, and when the parent's rectangle changes (the window is resized)
/// the element is shifted so that its anchored position stays.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal, Vertical }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _lastRef;
    private bool _hasRef;

    public Vector2 anchorMin { get => _anchorMin; set { var p = anchoredPosition; _anchorMin = value; anchoredPosition = p; } }
    public Vector2 anchorMax { get => _anchorMax; set { var p = anchoredPosition; _anchorMax = value; anchoredPosition = p; } }
    public Vector2 pivot { get => _pivot; set { var p = anchoredPosition; _pivot = value; anchoredPosition = p; } }
    public Vector2 sizeDelta { get => _sizeDelta; set { var p = anchoredPosition; _sizeDelta = value; anchoredPosition = p; } }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 anchor { set { var p = anchoredPosition; _anchorMin = _anchorMax = value; anchoredPosition = p; } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return displayObject.localPosition2 - _lastRef; }
        set
        {
            var r = AnchorReference();
            _lastRef = r; _hasRef = true;
            displayObject.localPosition2 = r + value;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var pr = ParentRect();
            return new Vector2(pr.width * (_anchorMax.X - _anchorMin.X), pr.height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            if (IsRootCanvas(out var canvas))
            {
                var s = canvas.size;
                return new Rect(-s.X / 2f, -s.Y / 2f, s.X, s.Y);
            }
            var sz = size;
            return new Rect(-_pivot.X * sz.X, -_pivot.Y * sz.Y, sz.X, sz.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var ap = anchoredPosition; return ap - _sizeDelta * _pivot; }
        set
        {
            var delta = value - offsetMin;
            var ap = anchoredPosition;
            _sizeDelta -= delta;
            anchoredPosition = ap + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var ap = anchoredPosition; return ap + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var delta = value - offsetMax;
            var ap = anchoredPosition;
            _sizeDelta += delta;
            anchoredPosition = ap + delta * _pivot;
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    public void SetSizeWithCurrentAnchors(Axis a_axis, float a_size)
    {
        var pr = ParentRect();
        var sd = _sizeDelta;
        if (a_axis == Axis.Horizontal) sd.X = a_size - pr.width * (_anchorMax.X - _anchorMin.X);
        else sd.Y = a_size - pr.height * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] a_corners)
    {
        Sync();
        var r = rect;
        var m = displayObject.localToWorld;
        float z = displayObject.worldZ;
        a_corners[0] = new(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), z);
        a_corners[1] = new(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), z);
        a_corners[2] = new(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), z);
        a_corners[3] = new(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), z);
    }

    /// <summary>A point of the element's own space, with the pivot as origin.</summary>
    public bool ContainsLocal(Vector2 a_local) => rect.Contains(a_local);

    protected override void Awake()
    {
        // a position set before waking (objects built while a scene loads) keeps the reference it was
        // set against, so a parent laid out in the meantime still moves this element along
        if (!_hasRef) { _lastRef = AnchorReference(); _hasRef = true; }
    }

    /// <summary>The anchor reference point in the parent's space.</summary>
    internal Vector2 AnchorReference()
    {
        var pr = ParentRect();
        float x0 = pr.x + pr.width * _anchorMin.X, x1 = pr.x + pr.width * _anchorMax.X;
        float y0 = pr.y + pr.height * _anchorMin.Y, y1 = pr.y + pr.height * _anchorMax.Y;
        return new Vector2(x0 + (x1 - x0) * _pivot.X, y0 + (y1 - y0) * _pivot.Y);
    }

    /// <summary>Keeps the anchored position when the parent's rectangle has changed since the last look.</summary>
    internal void Sync()
    {
        var r = AnchorReference();
        if (!_hasRef) { _lastRef = r; _hasRef = true; return; }
        if (r == _lastRef) return;
        var d = r - _lastRef;
        _lastRef = r;
        if (IsRootCanvas(out _)) return;
        displayObject.localPosition2 += d;
    }

    private Rect ParentRect()
    {
        var p = displayObject.parent;
        if (p == null) return default;
        var prt = p.GetComponent<RectTransform>();
        // a canvas not yet awake (scene building holds Awake back) already has its screen rectangle
        if (prt == null && p.GetComponent<Canvas>() != null) prt = Of(p);
        return prt != null ? prt.rect : default;
    }

    private bool IsRootCanvas(out Canvas a_canvas)
    {
        var c = displayObject.GetComponent<Canvas>();
        a_canvas = c!;
        return c != null && c.isRootCanvas;
    }

    /// <summary>The element's rectangle, added when missing.</summary>
    public static RectTransform Of(DisplayObject a_obj) => a_obj.GetComponent<RectTransform>() ?? a_obj.AddComponent<RectTransform>();
}
