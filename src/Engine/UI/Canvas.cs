using System.Numerics;

namespace Seekwood.Engine;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// How the reference resolution meets a screen of another shape: a blend of matching the width and
/// the height, the whole reference area always visible (expand: the canvas grows the other way),
/// or the reference area always filled (shrink: it is cut the other way).
/// </summary>
public enum CanvasMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// A screen-space UI layer drawn over the world. Its rectangle covers the screen; canvas units
/// are screen pixels divided by <see cref="scaleFactor"/>, which scales the
/// <see cref="referenceResolution"/> to the screen, matching its width (0), its height (1) or a
/// blend between them (<see cref="matchWidthOrHeight"/>, mixed in log space so that halving and
/// doubling weigh the same).
///
/// Everything below the canvas is drawn in tree order (later children on top), clipped by
/// <see cref="Mask"/>s and faded by <see cref="CanvasGroup"/>s; a nested canvas with
/// <see cref="overrideSorting"/> draws separately at its own <see cref="sortingOrder"/>.
/// Canvases stack by <see cref="sortingOrder"/>, then by the order they were enabled.
/// The canvas object's own transform is ignored: the canvas space always fills the screen.
/// </summary>
public sealed class Canvas : Component, IScreenLayer
{
    private static readonly List<Canvas> _all = new();

    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public CanvasMatchMode screenMatchMode = CanvasMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;
    /// <summary>Scale used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;
    public int sortingOrder;
    /// <summary>A nested canvas that draws on its own at its own sorting order.</summary>
    public bool overrideSorting;

    public static ListView<Canvas> allCanvases => new(_all);

    public RectTransform rectTransform => RectTransform.Of(displayObject);

    public bool isRootCanvas
    {
        get
        {
            for (var p = displayObject.parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = displayObject.parent; p != null; p = p.parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root != this) return root.scaleFactor;
            if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return Math.Max(1e-4f, constantScaleFactor);
            return ScaleFor(Camera.screenWidth, Camera.screenHeight, referenceResolution, matchWidthOrHeight, screenMatchMode);
        }
    }

    /// <summary>The scale a reference resolution gets on a screen.</summary>
    public static float ScaleFor(float a_screenW, float a_screenH, Vector2 a_reference, float a_match, CanvasMatchMode a_mode = CanvasMatchMode.MatchWidthOrHeight)
    {
        if (a_reference.X <= 0 || a_reference.Y <= 0 || a_screenW <= 0 || a_screenH <= 0) return 1f;
        float sw = a_screenW / a_reference.X, sh = a_screenH / a_reference.Y;
        switch (a_mode)
        {
            case CanvasMatchMode.Expand: return MathF.Min(sw, sh);
            case CanvasMatchMode.Shrink: return MathF.Max(sw, sh);
        }
        float lw = MathF.Log2(sw), lh = MathF.Log2(sh);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(a_match, 0f, 1f));
    }

    /// <summary>Size of the root canvas in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var root = rootCanvas;
            float s = root.scaleFactor;
            return new Vector2(Camera.screenWidth / s, Camera.screenHeight / s);
        }
    }

    /// <summary>World space of the objects below the canvas to screen pixels, origin bottom-left.</summary>
    public Matrix3x2 worldToScreen
    {
        get
        {
            var root = rootCanvas;
            Matrix3x2.Invert(root.displayObject.localToWorld, out var inv);
            var sz = root.size;
            return inv * Matrix3x2.CreateTranslation(sz.X / 2f, sz.Y / 2f) * Matrix3x2.CreateScale(root.scaleFactor);
        }
    }

    /// <summary>Screen pixels (origin bottom-left) to the world space of the objects below the canvas.</summary>
    public Vector2 ScreenToWorld(Vector2 a_screen)
    {
        Matrix3x2.Invert(worldToScreen, out var inv);
        return Vector2.Transform(a_screen, inv);
    }

    /// <summary>Screen pixels (origin bottom-left) to the local space of an element below the canvas.</summary>
    public Vector2 ScreenToLocal(DisplayObject a_obj, Vector2 a_screen) => a_obj.InverseTransformPoint(ScreenToWorld(a_screen));

    /// <summary>The canvas an object is drawn by (the nearest one above it), or null for world objects.</summary>
    public static Canvas? Of(DisplayObject? a_obj)
    {
        for (var o = a_obj; o != null; o = o.parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null && (c.overrideSorting || c.isRootCanvas)) return c;
        }
        return null;
    }

    /// <summary>True when a canvas draws the object, so the world camera must not.</summary>
    public static bool IsUnderCanvas(DisplayObject a_obj)
    {
        for (var o = a_obj; o != null; o = o.parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    // ---- screen layer ----

    public int screenOrder => sortingOrder;
    public bool screenActive => isActiveAndEnabled && (overrideSorting || isRootCanvas);

    protected override void Awake() => RectTransform.Of(displayObject);

    protected override void OnEnable()
    {
        if (!_all.Contains(this)) _all.Add(this);
        Renderer.AddScreenLayer(this);
    }

    protected override void OnDisable()
    {
        _all.Remove(this);
        Renderer.RemoveScreenLayer(this);
    }

    protected override void OnDestroy()
    {
        _all.Remove(this);
        Renderer.RemoveScreenLayer(this);
    }

    /// <summary>Canvases that draw on their own, bottom first.</summary>
    internal static List<Canvas> Layers()
    {
        // hit testing asks for this every frame: one list, refilled
        var list = _layers;
        list.Clear();
        foreach (var c in _all)
        {
            if (!c.screenActive) continue;
            // insertion sort, stable: equal orders keep the order of enabling
            int at = list.Count;
            while (at > 0 && list[at - 1].sortingOrder > c.sortingOrder) at--;
            list.Insert(at, c);
        }
        return list;
    }

    private static readonly List<Canvas> _layers = new();

    // ---- the walk shared by drawing and hit testing ----

    internal struct Node
    {
        public Renderable renderable;
        /// <summary>Screen rectangle (origin bottom-left) the element is clipped to, or null.</summary>
        public Rect? clip;
        public float alpha;
        public bool blocksRaycasts;
        public bool interactable;
    }

    /// <summary>Everything this canvas draws, in drawing order, with the clip and group state each sees.</summary>
    internal void Collect(List<Node> a_into)
    {
        Rect? clip = null;
        float alpha = 1f;
        bool blocks = true, inter = true;
        // a separately sorted nested canvas still inherits the groups and masks above it
        var m = worldToScreen;
        ApplyAncestors(displayObject.parent, m, ref clip, ref alpha, ref blocks, ref inter);
        FitSizes(displayObject);
        Walk(displayObject, m, a_into, clip, alpha, blocks, inter);
    }

    /// <summary>Content size fitters, children before parents, so a group sees its children's final sizes.</summary>
    internal static void FitSizes(DisplayObject a_obj)
    {
        if (!a_obj.activeInHierarchy) return;
        var kids = a_obj.children;
        for (int i = 0; i < kids.Count; i++) FitSizes(kids[i]);
        var f = a_obj.GetComponent<ContentSizeFitter>();
        if (f != null && f.isActiveAndEnabled) f.SetLayoutNow();
    }

    private void Walk(DisplayObject a_obj, in Matrix3x2 a_m, List<Node> a_into, Rect? a_clip, float a_alpha, bool a_blocks, bool a_inter)
    {
        if (!a_obj.activeInHierarchy) return;
        if (a_obj != displayObject)
        {
            var nested = a_obj.GetComponent<Canvas>();
            if (nested != null && nested.overrideSorting && nested.isActiveAndEnabled) return;
        }
        a_obj.GetComponent<RectTransform>()?.Sync();
        var group = a_obj.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) group.SetLayoutNow();
        var clipForSelf = a_clip;
        Apply(a_obj, a_m, ref a_clip, ref a_alpha, ref a_blocks, ref a_inter);
        var comps = a_obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderable r && r.isActiveAndEnabled && r.visible)
                a_into.Add(new Node { renderable = r, clip = clipForSelf, alpha = a_alpha, blocksRaycasts = a_blocks, interactable = a_inter });
        var kids = a_obj.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], a_m, a_into, a_clip, a_alpha, a_blocks, a_inter);
    }

    /// <summary>Applies the objects above a canvas, outermost first.</summary>
    private static void ApplyAncestors(DisplayObject? a_obj, in Matrix3x2 a_m, ref Rect? a_clip, ref float a_alpha, ref bool a_blocks, ref bool a_inter)
    {
        if (a_obj == null) return;
        ApplyAncestors(a_obj.parent, a_m, ref a_clip, ref a_alpha, ref a_blocks, ref a_inter);
        Apply(a_obj, a_m, ref a_clip, ref a_alpha, ref a_blocks, ref a_inter);
    }

    /// <summary>Folds an object's canvas group into the state, and its mask into the clip of its children.</summary>
    private static void Apply(DisplayObject a_obj, in Matrix3x2 a_m, ref Rect? a_clip, ref float a_alpha, ref bool a_blocks, ref bool a_inter)
    {
        var g = a_obj.GetComponent<CanvasGroup>();
        if (g != null && g.isActiveAndEnabled)
        {
            if (g.ignoreParentGroups) { a_alpha = g.alpha; a_blocks = g.blocksRaycasts; a_inter = g.interactable; }
            else { a_alpha *= g.alpha; a_blocks &= g.blocksRaycasts; a_inter &= g.interactable; }
        }
        var mask = a_obj.GetComponent<Mask>();
        if (mask != null && mask.isActiveAndEnabled)
        {
            var r = ScreenBounds(a_obj, a_m);
            a_clip = a_clip.HasValue ? a_clip.Value.Intersect(r) : r;
        }
    }

    /// <summary>Axis-aligned screen bounds (origin bottom-left) of an element's rectangle.</summary>
    internal static Rect ScreenBounds(DisplayObject a_obj, in Matrix3x2 a_worldToScreen)
    {
        var rt = a_obj.GetComponent<RectTransform>();
        var r = rt != null ? rt.rect : default;
        var m = a_obj.localToWorld * a_worldToScreen;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    // ---- drawing ----

    private readonly List<Node> _drawList = new();

    /// <summary>Draws the canvas: the renderer calls this after the world cameras, in screen-layer order.</summary>
    public void DrawScreen(DrawContext a_ctx)
    {
        _drawList.Clear();
        Collect(_drawList);
        if (_drawList.Count == 0) return;
        var keepView = a_ctx.view;
        float keepAlpha = a_ctx.alpha;
        int screenH = Camera.screenHeight;
        a_ctx.view = worldToScreen * Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0, screenH);
        Rect? current = null;
        try
        {
            for (int i = 0; i < _drawList.Count; i++)
            {
                var n = _drawList[i];
                if (n.clip != current)
                {
                    a_ctx.SetClip(n.clip.HasValue ? ToTopLeft(n.clip.Value, screenH) : null);
                    current = n.clip;
                }
                if (n.clip is { width: <= 0 } or { height: <= 0 }) continue;
                var r = n.renderable;
                if (r is Graphic && r.displayObject.GetComponent<Mask>() is { showMaskGraphic: false } hm && hm.isActiveAndEnabled) continue;
                a_ctx.alpha = keepAlpha * n.alpha;
                a_ctx.DrawRenderable(r);
            }
        }
        finally
        {
            if (current != null) a_ctx.SetClip(null);
            a_ctx.ClearEffect();
            a_ctx.view = keepView;
            a_ctx.alpha = keepAlpha;
        }
    }

    private static Rect ToTopLeft(Rect a_bl, int a_screenH) => new(a_bl.x, a_screenH - a_bl.yMax, a_bl.width, a_bl.height);

    /// <summary>Applies every canvas's layout now (sizes, layout groups, anchors), as drawing would.</summary>
    public static void ForceUpdateCanvases()
    {
        var scratch = new List<Node>();
        foreach (var c in _all.ToArray()) { scratch.Clear(); c.Collect(scratch); }
    }

    internal static void ResetAll() { _all.Clear(); _layers.Clear(); }
}

