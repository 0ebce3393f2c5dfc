using System.Numerics;

namespace Seekwood.Engine;

/// <summary>Inner margins of a layout group, canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float a_left, float a_right, float a_top, float a_bottom) { left = a_left; right = a_right; top = a_top; bottom = a_bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Lets a child of a layout group opt out, or ask for its own size along the group.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    /// <summary>Size the group gives this child (0 or less keeps the child's own).</summary>
    public float preferredWidth = -1f, preferredHeight = -1f;
}

/// <summary>
/// Places the active children of its object one after another (rows of a list, cards of a
/// grid), in tree order, inside the padding, with spacing between them. Children keep their own
/// sizes unless the group controls the size across its direction. The layout is applied each
/// time the canvas is drawn or hit-tested, so adding or hiding a child is enough.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected RectTransform rectTransform => RectTransform.Of(displayObject);

    /// <summary>The children the group places: active, with a rectangle, not opted out.</summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in displayObject.children)
        {
            if (!c.activeInHierarchy) continue;
            if (c.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.isActiveAndEnabled) continue;
            list.Add(RectTransform.Of(c));
        }
        return list;
    }

    protected static Vector2 ChildSize(RectTransform a_child)
    {
        var s = a_child.size;
        var le = a_child.displayObject.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            if (le.preferredWidth > 0) s.X = le.preferredWidth;
            if (le.preferredHeight > 0) s.Y = le.preferredHeight;
        }
        return s;
    }

    /// <summary>Gives a child a size and puts its rectangle's top-left corner at a point of the group's space.</summary>
    protected static void Place(RectTransform a_child, Vector2 a_size, Vector2 a_topLeft)
    {
        a_child.Sync();
        var cur = a_child.size;
        if (MathF.Abs(cur.X - a_size.X) > 1e-4f) a_child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, a_size.X);
        if (MathF.Abs(cur.Y - a_size.Y) > 1e-4f) a_child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, a_size.Y);
        var r = a_child.rect;
        // the child's pivot sits at its rectangle's offset from the top-left corner
        var pos = new Vector2(a_topLeft.X - r.xMin, a_topLeft.Y - r.yMax);
        if (Vector2.DistanceSquared(a_child.displayObject.localPosition2, pos) > 1e-8f) a_child.displayObject.localPosition2 = pos;
        a_child.Sync();
    }

    /// <summary>The room inside the padding, in the group's own space.</summary>
    protected Rect Inner()
    {
        var r = rectTransform.rect;
        return new Rect(r.xMin + padding.left, r.yMin + padding.bottom, MathF.Max(0, r.width - padding.horizontal), MathF.Max(0, r.height - padding.vertical));
    }

    /// <summary>Where a block of the given size starts (top-left) inside the room, by the child alignment.</summary>
    protected Vector2 BlockTopLeft(Vector2 a_block)
    {
        var inner = Inner();
        int h = (int)childAlignment % 3, v = (int)childAlignment / 3;
        float x = inner.xMin + (inner.width - a_block.X) * h / 2f;
        float y = inner.yMax - (inner.height - a_block.Y) * v / 2f;
        return new Vector2(x, y);
    }

    /// <summary>Size the children need with padding and spacing, canvas units.</summary>
    public abstract Vector2 preferredSize { get; }

    /// <summary>Places the children now (the canvas does this before drawing and hit testing).</summary>
    public abstract void SetLayoutNow();
}

/// <summary>A column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Children take the group's inner width.</summary>
    public bool childControlWidth;

    public override Vector2 preferredSize
    {
        get
        {
            var kids = LaidOutChildren();
            float w = 0, h = 0;
            foreach (var k in kids) { var s = ChildSize(k); w = MathF.Max(w, s.X); h += s.Y; }
            h += spacing * Math.Max(0, kids.Count - 1);
            return new Vector2(w + padding.horizontal, h + padding.vertical);
        }
    }

    public override void SetLayoutNow()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var inner = Inner();
        var sizes = kids.Select(k => { var s = ChildSize(k); if (childControlWidth) s.X = inner.width; return s; }).ToList();
        float total = sizes.Sum(s => s.Y) + spacing * (kids.Count - 1);
        var start = BlockTopLeft(new Vector2(sizes.Max(s => s.X), total));
        int h = (int)childAlignment % 3;
        float y = start.Y;
        for (int i = 0; i < kids.Count; i++)
        {
            float x = inner.xMin + (inner.width - sizes[i].X) * h / 2f;
            Place(kids[i], sizes[i], new Vector2(x, y));
            y -= sizes[i].Y + spacing;
        }
    }
}

/// <summary>A row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <summary>Children take the group's inner height.</summary>
    public bool childControlHeight;

    public override Vector2 preferredSize
    {
        get
        {
            var kids = LaidOutChildren();
            float w = 0, h = 0;
            foreach (var k in kids) { var s = ChildSize(k); h = MathF.Max(h, s.Y); w += s.X; }
            w += spacing * Math.Max(0, kids.Count - 1);
            return new Vector2(w + padding.horizontal, h + padding.vertical);
        }
    }

    public override void SetLayoutNow()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        var inner = Inner();
        var sizes = kids.Select(k => { var s = ChildSize(k); if (childControlHeight) s.Y = inner.height; return s; }).ToList();
        float total = sizes.Sum(s => s.X) + spacing * (kids.Count - 1);
        var start = BlockTopLeft(new Vector2(total, sizes.Max(s => s.Y)));
        int v = (int)childAlignment / 3;
        float x = start.X;
        for (int i = 0; i < kids.Count; i++)
        {
            float y = inner.yMax - (inner.height - sizes[i].Y) * v / 2f;
            Place(kids[i], sizes[i], new Vector2(x, y));
            x += sizes[i].X + spacing;
        }
    }
}

/// <summary>Cells of one size in rows, left to right then top to bottom; <see cref="constraintCount"/> fixes the columns (0: as many as fit).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    /// <summary>Space between columns (x) and rows (y).</summary>
    public Vector2 gridSpacing;
    public int constraintCount;

    private int Columns(int a_count)
    {
        if (constraintCount > 0) return constraintCount;
        float w = Inner().width;
        return Math.Max(1, (int)MathF.Floor((w + gridSpacing.X + 1e-3f) / (cellSize.X + gridSpacing.X)));
    }

    public override Vector2 preferredSize
    {
        get
        {
            int n = LaidOutChildren().Count;
            int cols = Math.Min(Columns(n), Math.Max(1, n));
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            return new Vector2(cols * cellSize.X + Math.Max(0, cols - 1) * gridSpacing.X + padding.horizontal,
                rows * cellSize.Y + Math.Max(0, rows - 1) * gridSpacing.Y + padding.vertical);
        }
    }

    public override void SetLayoutNow()
    {
        var kids = LaidOutChildren();
        if (kids.Count == 0) return;
        int cols = Math.Min(Columns(kids.Count), kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        var block = new Vector2(cols * cellSize.X + (cols - 1) * gridSpacing.X, rows * cellSize.Y + (rows - 1) * gridSpacing.Y);
        var start = BlockTopLeft(block);
        for (int i = 0; i < kids.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            Place(kids[i], cellSize, new Vector2(start.X + cx * (cellSize.X + gridSpacing.X), start.Y - cy * (cellSize.Y + gridSpacing.Y)));
        }
    }
}

/// <summary>Sizes its element to what its layout group (or its text) needs, per axis; a list's content under a scroll view.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    /// <summary>Applies the size now (the canvas does this before its layout groups run).</summary>
    public void SetLayoutNow()
    {
        Vector2? pref = null;
        var group = GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) pref = group.preferredSize;
        else if (GetComponent<Text>() is { } t && t.isActiveAndEnabled)
            pref = new Vector2(horizontalFit == FitMode.PreferredSize ? t.preferredWidth : 0, 0);
        if (pref == null) return;
        var rt = RectTransform.Of(displayObject);
        var cur = rt.size;
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(cur.X - pref.Value.X) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pref.Value.X);
        if (verticalFit == FitMode.PreferredSize)
        {
            // a text's height depends on the width it wraps at, so it is asked after the width is set
            float h = group != null && group.isActiveAndEnabled ? pref.Value.Y : GetComponent<Text>()!.preferredHeight;
            if (MathF.Abs(rt.size.Y - h) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }
}

/// <summary>Lays out one subtree at once, without waiting for the canvas (after filling a list, before scrolling it).</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform a_root)
    {
        Canvas.FitSizes(a_root.displayObject);
        Arrange(a_root.displayObject);
    }

    private static void Arrange(DisplayObject a_obj)
    {
        if (!a_obj.activeInHierarchy) return;
        a_obj.GetComponent<RectTransform>()?.Sync();
        var g = a_obj.GetComponent<LayoutGroup>();
        if (g != null && g.isActiveAndEnabled) g.SetLayoutNow();
        foreach (var c in a_obj.children) Arrange(c);
    }
}
