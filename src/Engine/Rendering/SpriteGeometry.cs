using System.Numerics;

namespace Seekwood.Engine;

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, radial fills any.</summary>
public enum FillOrigin { Left, Right, Bottom, Top, BottomLeft, TopLeft, TopRight, BottomRight }

/// <summary>
/// A piece of a picture placed in a local rectangle: corners top-left, bottom-left, bottom-right,
/// top-right in local space (y up), and for each the point of the upright picture it shows as
/// fractions (x from the left, y from the top). A triangle repeats its last corner.
/// </summary>
public struct GeoQuad
{
    public Vector2 tl, bl, br, tr;
    public Vector2 ftl, fbl, fbr, ftr;

    public static GeoQuad FromRect(Rect a_local, float a_fx0, float a_fy0, float a_fx1, float a_fy1) => new()
    {
        tl = new(a_local.xMin, a_local.yMax), bl = new(a_local.xMin, a_local.yMin),
        br = new(a_local.xMax, a_local.yMin), tr = new(a_local.xMax, a_local.yMax),
        ftl = new(a_fx0, a_fy0), fbl = new(a_fx0, a_fy1), fbr = new(a_fx1, a_fy1), ftr = new(a_fx1, a_fy0),
    };

    /// <summary>Area in local units (shoelace), for tests and culling.</summary>
    public readonly float area
    {
        get
        {
            float s = Cross(tl, bl) + Cross(bl, br) + Cross(br, tr) + Cross(tr, tl);
            return MathF.Abs(s) / 2f;
        }
    }

    private static float Cross(Vector2 a_a, Vector2 a_b) => a_a.X * a_b.Y - a_b.X * a_a.Y;
}

/// <summary>Geometry of sliced, tiled and filled pictures; shared by sprites and UI images.</summary>
public static class SpriteGeometry
{
    /// <summary>
    /// Nine pieces (or fewer): borders keep their size (border pixels times <paramref name="a_unitsPerPixel"/>),
    /// the middle stretches; borders larger than the rectangle shrink in proportion.
    /// </summary>
    public static List<GeoQuad> Sliced(Sprite a_sprite, Rect a_local, float a_unitsPerPixel, bool a_fillCenter = true)
    {
        var res = new List<GeoQuad>(9);
        Sliced(a_sprite, a_local, a_unitsPerPixel, a_fillCenter, res);
        return res;
    }

    /// <summary>The sliced pieces added to a list the caller keeps (drawing reuses one every frame).</summary>
    public static void Sliced(Sprite a_sprite, Rect a_local, float a_unitsPerPixel, bool a_fillCenter, List<GeoQuad> a_into)
    {
        var res = a_into;
        var b = a_sprite.border; // left, bottom, right, top (pixels)
        float w = a_sprite.rect.width, h = a_sprite.rect.height;
        float l = b.X * a_unitsPerPixel, bo = b.Y * a_unitsPerPixel, r = b.Z * a_unitsPerPixel, t = b.W * a_unitsPerPixel;
        if (l + r > a_local.width && l + r > 0) { float k = a_local.width / (l + r); l *= k; r *= k; }
        if (bo + t > a_local.height && bo + t > 0) { float k = a_local.height / (bo + t); bo *= k; t *= k; }
        Span<float> xs = stackalloc float[] { a_local.xMin, a_local.xMin + l, a_local.xMax - r, a_local.xMax };
        Span<float> ys = stackalloc float[] { a_local.yMin, a_local.yMin + bo, a_local.yMax - t, a_local.yMax };
        Span<float> fx = stackalloc float[] { 0, b.X / w, 1 - b.Z / w, 1 };
        Span<float> fyFromTop = stackalloc float[] { 1, 1 - b.Y / h, b.W / h, 0 }; // matching ys (bottom to top)
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !a_fillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 1e-6f || ys[iy + 1] - ys[iy] <= 1e-6f) continue;
                res.Add(GeoQuad.FromRect(Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), fx[ix], fyFromTop[iy + 1], fx[ix + 1], fyFromTop[iy]));
            }
    }

    /// <summary>The picture repeated at its own size from the bottom-left; the last row and column are cut.</summary>
    public static List<GeoQuad> Tiled(Sprite a_sprite, Rect a_local, float a_unitsPerPixel, int a_maxTiles = 4096)
    {
        var res = new List<GeoQuad>();
        Tiled(a_sprite, a_local, a_unitsPerPixel, a_maxTiles, res);
        return res;
    }

    /// <summary>The tiles added to a list the caller keeps.</summary>
    public static void Tiled(Sprite a_sprite, Rect a_local, float a_unitsPerPixel, int a_maxTiles, List<GeoQuad> a_into)
    {
        var res = a_into;
        float tw = a_sprite.rect.width * a_unitsPerPixel, th = a_sprite.rect.height * a_unitsPerPixel;
        if (tw <= 0 || th <= 0) return;
        if (a_local.width / tw * (a_local.height / th) > a_maxTiles)
        {   // too many tiles: grow them so the count stays bounded
            float k = MathF.Sqrt(a_local.width / tw * (a_local.height / th) / a_maxTiles);
            tw *= k; th *= k;
        }
        for (float y = a_local.yMin; y < a_local.yMax - 1e-5f; y += th)
        {
            float y1 = MathF.Min(y + th, a_local.yMax), fh = (y1 - y) / th;
            for (float x = a_local.xMin; x < a_local.xMax - 1e-5f; x += tw)
            {
                float x1 = MathF.Min(x + tw, a_local.xMax), fw = (x1 - x) / tw;
                res.Add(GeoQuad.FromRect(Rect.MinMax(x, y, x1, y1), 0, 1 - fh, fw, 1));
            }
        }
    }

    /// <summary>A filled picture: the part shown for <paramref name="a_amount"/> (0..1).</summary>
    public static List<GeoQuad> Filled(Rect a_local, FillMethod a_method, FillOrigin a_origin, float a_amount, bool a_clockwise = true)
    {
        var res = new List<GeoQuad>();
        Filled(a_local, a_method, a_origin, a_amount, a_clockwise, res);
        return res;
    }

    /// <summary>The filled part added to a list the caller keeps.</summary>
    public static void Filled(Rect a_local, FillMethod a_method, FillOrigin a_origin, float a_amount, bool a_clockwise, List<GeoQuad> a_into)
    {
        var res = a_into;
        a_amount = Mathf.Clamp01(a_amount);
        if (a_amount <= 0f) return;
        switch (a_method)
        {
            case FillMethod.Horizontal:
            {
                float w = a_local.width * a_amount;
                if (a_origin == FillOrigin.Right)
                    res.Add(GeoQuad.FromRect(new Rect(a_local.xMax - w, a_local.y, w, a_local.height), 1 - a_amount, 0, 1, 1));
                else
                    res.Add(GeoQuad.FromRect(new Rect(a_local.x, a_local.y, w, a_local.height), 0, 0, a_amount, 1));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = a_local.height * a_amount;
                if (a_origin == FillOrigin.Top)
                    res.Add(GeoQuad.FromRect(new Rect(a_local.x, a_local.yMax - h, a_local.width, h), 0, 0, 1, a_amount));
                else
                    res.Add(GeoQuad.FromRect(new Rect(a_local.x, a_local.y, a_local.width, h), 0, 1 - a_amount, 1, 1));
                return;
            }
        }
        if (a_amount >= 1f) { res.Add(GeoQuad.FromRect(a_local, 0, 0, 1, 1)); return; }

        // radial: a fan from the centre over the part of the boundary swept so far
        Vector2 c; float start, sweep;
        var r = a_local;
        switch (a_method)
        {
            case FillMethod.Radial90:
                sweep = 90f;
                (c, start) = a_origin switch
                {
                    FillOrigin.TopLeft => (new Vector2(r.xMin, r.yMax), a_clockwise ? 0f : -90f),
                    FillOrigin.TopRight => (new Vector2(r.xMax, r.yMax), a_clockwise ? -90f : 180f),
                    FillOrigin.BottomRight => (new Vector2(r.xMax, r.yMin), a_clockwise ? 180f : 90f),
                    _ => (new Vector2(r.xMin, r.yMin), a_clockwise ? 90f : 0f),
                };
                break;
            case FillMethod.Radial180:
                sweep = 180f;
                (c, start) = a_origin switch
                {
                    FillOrigin.Top => (new Vector2(r.center.X, r.yMax), a_clockwise ? 0f : 180f),
                    FillOrigin.Left => (new Vector2(r.xMin, r.center.Y), a_clockwise ? 90f : -90f),
                    FillOrigin.Right => (new Vector2(r.xMax, r.center.Y), a_clockwise ? -90f : 90f),
                    _ => (new Vector2(r.center.X, r.yMin), a_clockwise ? 180f : 0f),
                };
                break;
            default:
                sweep = 360f;
                c = r.center;
                start = a_origin switch { FillOrigin.Right => 0f, FillOrigin.Top => 90f, FillOrigin.Left => 180f, _ => -90f };
                break;
        }
        float dir = a_clockwise ? -1f : 1f;
        float total = sweep * a_amount;
        // the fan's rim: where it starts, the corners swept past in order, where it ends (at most six points)
        Span<Vector2> pts = stackalloc Vector2[6];
        Span<float> ts = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax) };
        int n = 0;
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-10f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float t = ((ang - start) * dir % 360f + 360f) % 360f;
            if (!(t > 1e-3f && t < total - 1e-3f)) continue;
            int at = n++;
            while (at > 0 && ts[at - 1] > t) { ts[at] = ts[at - 1]; pts[at + 1] = pts[at]; at--; }
            ts[at] = t; pts[at + 1] = k;
        }
        pts[0] = Hit(r, c, start);
        pts[n + 1] = Hit(r, c, start + dir * total);
        for (int i = 0; i <= n; i++)
        {
            var q = new GeoQuad { tl = c, bl = pts[i], br = pts[i + 1], tr = pts[i + 1] };
            q.ftl = Frac(r, q.tl); q.fbl = Frac(r, q.bl); q.fbr = Frac(r, q.br); q.ftr = q.fbr;
            res.Add(q);
        }
    }

    private static Vector2 Frac(Rect a_r, Vector2 a_p) => new((a_p.X - a_r.xMin) / a_r.width, (a_r.yMax - a_p.Y) / a_r.height);

    /// <summary>Where a ray from c at the angle (degrees, anticlockwise from +x) leaves the rectangle.</summary>
    private static Vector2 Hit(Rect a_r, Vector2 a_c, float a_angle)
    {
        var d = new Vector2(MathF.Cos(a_angle * Mathf.Deg2Rad), MathF.Sin(a_angle * Mathf.Deg2Rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (a_r.xMax - a_c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (a_r.xMin - a_c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (a_r.yMax - a_c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (a_r.yMin - a_c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = a_c + d * t;
        return new Vector2(Math.Clamp(p.X, a_r.xMin, a_r.xMax), Math.Clamp(p.Y, a_r.yMin, a_r.yMax));
    }

    // ---- drawing ----

    public static void Draw(DrawContext a_ctx, Sprite? a_sprite, in Matrix3x2 a_world, List<GeoQuad> a_quads, Color a_tint)
    {
        foreach (var q in a_quads)
        {
            var tl = Vector2.Transform(q.tl, a_world); var bl = Vector2.Transform(q.bl, a_world);
            var br = Vector2.Transform(q.br, a_world); var tr = Vector2.Transform(q.tr, a_world);
            if (a_sprite != null)
                a_ctx.DrawQuad(a_sprite.texture, tl, bl, br, tr, a_sprite.UV(q.ftl.X, q.ftl.Y), a_sprite.UV(q.fbl.X, q.fbl.Y),
                    a_sprite.UV(q.fbr.X, q.fbr.Y), a_sprite.UV(q.ftr.X, q.ftr.Y), a_tint);
            else
                a_ctx.DrawQuad(null, tl, bl, br, tr, q.ftl, q.fbl, q.fbr, q.ftr, a_tint);
        }
    }

    // drawing runs on the main thread only, one picture at a time: one list serves every frame
    private static readonly List<GeoQuad> _scratch = new(16);

    public static void DrawSliced(DrawContext a_ctx, Sprite a_sprite, in Matrix3x2 a_world, Rect a_local, Color a_tint, float a_unitsPerPixel, bool a_fillCenter)
    {
        _scratch.Clear();
        Sliced(a_sprite, a_local, a_unitsPerPixel, a_fillCenter, _scratch);
        Draw(a_ctx, a_sprite, a_world, _scratch, a_tint);
    }

    public static void DrawTiled(DrawContext a_ctx, Sprite a_sprite, in Matrix3x2 a_world, Rect a_local, Color a_tint, float a_unitsPerPixel)
    {
        _scratch.Clear();
        Tiled(a_sprite, a_local, a_unitsPerPixel, 4096, _scratch);
        Draw(a_ctx, a_sprite, a_world, _scratch, a_tint);
    }

    public static void DrawFilled(DrawContext a_ctx, Sprite? a_sprite, in Matrix3x2 a_world, Rect a_local, FillMethod a_method, FillOrigin a_origin, float a_amount, bool a_clockwise, Color a_tint)
    {
        _scratch.Clear();
        Filled(a_local, a_method, a_origin, a_amount, a_clockwise, _scratch);
        Draw(a_ctx, a_sprite, a_world, _scratch, a_tint);
    }
}
