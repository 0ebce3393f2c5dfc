using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// A line through a list of points (a fishing line, a rope), drawn as one strip of quads. Width
/// runs from <see cref="startWidth"/> to <see cref="endWidth"/> and the colour from
/// <see cref="startColor"/> to <see cref="endColor"/> along the line's length; each segment takes
/// the colour of its middle. Points are world positions, or local to the object when
/// <see cref="useWorldSpace"/> is false. <see cref="Renderable.color"/> tints the whole line.
/// </summary>
public sealed class LineRenderer : Renderable
{
    private readonly List<Vector3> _points = new();

    public bool useWorldSpace = true;
    public float startWidth = 0.05f, endWidth = 0.05f;
    public Color startColor = Color.white, endColor = Color.white;
    /// <summary>Optional picture stretched along each segment; a plain colour without one.</summary>
    public Texture2D? texture;

    public override string recordKind => "line";
    public override string recordTexture => texture?.name ?? "";

    public int positionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Max(0, value);
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int a_index, Vector3 a_point) => _points[a_index] = a_point;
    public Vector3 GetPosition(int a_index) => _points[a_index];

    public void SetPositions(IEnumerable<Vector3> a_points)
    {
        _points.Clear();
        _points.AddRange(a_points);
    }

    /// <summary>Bounds of the points in the object's local space, grown by the wider end.</summary>
    public override Rect localBounds
    {
        get
        {
            if (_points.Count == 0) return default;
            float pad = MathF.Max(startWidth, endWidth) / 2f;
            Matrix3x2 toLocal = Matrix3x2.Identity;
            if (useWorldSpace) Matrix3x2.Invert(displayObject.localToWorld, out toLocal);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in _points)
            {
                var q = Vector2.Transform(new Vector2(p.X, p.Y), toLocal);
                x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
            }
            return Rect.MinMax(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
        }
    }

    public override void Draw(DrawContext a_ctx)
    {
        int n = _points.Count;
        if (n < 2) return;
        var m = useWorldSpace ? Matrix3x2.Identity : displayObject.localToWorld;
        Span<Vector2> pts = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            pts[i] = Vector2.Transform(new Vector2(_points[i].X, _points[i].Y), m);
            if (i > 0) total += Vector2.Distance(pts[i - 1], pts[i]);
        }
        if (total <= 0f) return;
        float along = 0f;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            float len = Vector2.Distance(a, b);
            if (len <= 1e-6f) continue;
            float t0 = along / total, t1 = (along + len) / total;
            along += len;
            var dir = (b - a) / len;
            var side = new Vector2(-dir.Y, dir.X);
            var ha = side * (Mathf.LerpUnclamped(startWidth, endWidth, t0) / 2f);
            var hb = side * (Mathf.LerpUnclamped(startWidth, endWidth, t1) / 2f);
            var tint = Color.LerpUnclamped(startColor, endColor, (t0 + t1) / 2f) * color;
            // corners: top-left, bottom-left, bottom-right, top-right of the segment's strip
            a_ctx.DrawQuad(texture, a + ha, a - ha, b - hb, b + hb,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), tint);
        }
    }
}
