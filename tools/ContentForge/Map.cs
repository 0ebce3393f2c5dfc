/*
 * Paints one land's map strip as a PNG, with the path running from the bottom edge up to the top.
 * PathPoints lists the stops, Polyline smooths them into a dense curve, and Strip draws scenery,
 * edge blends, path and clearings over one another in that order. The curve is the same for every
 * land, so it is built once and kept; NearPath answers distance questions from the same points.
 */
using SkiaSharp;
using Seekwood.Game.Map;
using static Seekwood.ContentForge.Painter;

namespace Seekwood.ContentForge;

/// <summary>The land's map strip: scenery, a winding path through the 20 portal clearings of
/// <see cref="MapLayout"/>, the gem's clearing above the last one, edges that blend into the neighbours.</summary>
public static class Map
{
    /// <summary>
    /// Built on first use under _lock and then shared by all callers, who must only read it.
    /// </summary>
    private static List<SKPoint>? _polyline;

    private static List<SKPoint> PathPoints()
    {
        // Starts 20 pixels below the strip and ends 20 above it, both at x = 600, so the path runs
        // off the edges and meets that of the next strip.
        var pts = new List<SKPoint> { new(600, MapLayout.STRIP_HEIGHT_PX + 20) };
        for (int i = 0; i < MapLayout.PORTAL_COUNT; i++) { var (x, y) = MapLayout.PortalPixel(i); pts.Add(new SKPoint(x, y)); }
        var g = MapLayout.GemPixel;
        pts.Add(new SKPoint(g.X, g.Y));
        pts.Add(new SKPoint(600, -20));
        return pts;
    }

    /// <summary>Catmull-Rom curve through the points, as a dense polyline.</summary>
    private static readonly object _lock = new();

    private static List<SKPoint> Polyline()
    {
        lock (_lock) return PolylineLocked();
    }

    /// <summary>
    /// Call only with _lock held; lands drawn at the same time would otherwise build the list
    /// twice.
    /// </summary>
    private static List<SKPoint> PolylineLocked()
    {
        if (_polyline != null) return _polyline;
        var p = PathPoints();
        var o = new List<SKPoint>();
        for (int i = 0; i < p.Count - 1; i++)
        {
            // The curve needs a neighbour on either side of each segment; at the two ends the end
            // point stands in for the missing one.
            var p0 = p[Math.Max(0, i - 1)]; var p1 = p[i]; var p2 = p[i + 1]; var p3 = p[Math.Min(p.Count - 1, i + 2)];
            // t runs from 0 to 15/16. At t = 0 the formula gives p1 itself, so the curve passes
            // through every clearing, and t = 1 is left to the next segment to avoid doubled
            // points.
            for (int k = 0; k < 16; k++)
            {
                float t = k / 16f, t2 = t * t, t3 = t2 * t;
                o.Add(new SKPoint(
                    0.5f * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3),
                    0.5f * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3)));
            }
        }
        // No segment follows the last point, so it is added by hand.
        o.Add(p[^1]);
        _polyline = o;
        return o;
    }

    /// <summary>
    /// Measures to the curve's points, not to the lines between them, in strip pixels. The squares
    /// save a root; a point exactly d away does not count as near.
    /// </summary>
    public static bool NearPath(float x, float y, float d)
    {
        foreach (var p in Polyline()) if ((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y) < d * d) return true;
        return false;
    }

    /// <summary>
    /// a_preview is the live bitmap and passes to the caller, who must dispose it. A null neighbour
    /// means there is no land on that side.
    /// </summary>
    public static byte[] Strip(Theme a_t, Theme? a_below, Theme? a_above, int a_seed, int a_land, out SKBitmap a_preview)
    {
        int w = MapLayout.STRIP_WIDTH_PX, h = MapLayout.STRIP_HEIGHT_PX;
        var bmp = Gfx.New(w, h);
        using var c = new SKCanvas(bmp);
        var r = Rng.For(a_seed, "map", a_land);
        a_t.PaintMap(c, r);

        // blend the edges into the neighbouring lands: both strips meet in the same colour
        var toneBelow = Gfx.Mix(a_t.MapTone, (a_below ?? a_t).MapTone, 0.5f);
        // Without a neighbour the tone is mixed with itself. With one, the even mix gives the same
        // colour from both sides, so this strip's top matches the bottom of the next.
        var toneAbove = Gfx.Mix(a_t.MapTone, (a_above ?? a_t).MapTone, 0.5f);
        VGradient(c, new SKRect(0, 0, w, 80), (0, toneAbove), (1, toneAbove.WithAlpha(0)));
        VGradient(c, new SKRect(0, h - 80, w, h), (0, toneBelow.WithAlpha(0)), (1, toneBelow));

        // the path
        var line = Polyline();
        var path = new SKPath();
        path.MoveTo(line[0]);
        foreach (var p in line.Skip(1)) path.LineTo(p);
        var pc = a_t.PathColor;
        // Widest first: the soft shadow, then a dark edge of 62 under the fill of 50, which leaves
        // a rim of 6 on each side.
        Stroke(c, path, SKColors.Black.WithA(90), 74, 10);
        Stroke(c, path, Gfx.Mix(pc, SKColors.Black, 0.35f), 62);
        Stroke(c, path, pc, 50);
        // Round caps add half the width at both ends, so a dash of 4 shows as 18 long, with 20
        // between.
        using (var dash = new SKPaint { Color = Gfx.Mix(pc, SKColors.White, 0.35f), Style = SKPaintStyle.Stroke, StrokeWidth = 14, IsAntialias = true,
                   StrokeCap = SKStrokeCap.Round, PathEffect = SKPathEffect.CreateDash(new[] { 4f, 34f }, 0) })
            c.DrawPath(path, dash);
        // clearings for the portals and the gem
        for (int i = 0; i <= MapLayout.PORTAL_COUNT; i++)
        {
            // The extra last turn of the loop is the gem's clearing.
            var (x, y) = i < MapLayout.PORTAL_COUNT ? MapLayout.PortalPixel(i) : MapLayout.GemPixel;
            var ring = new SKRect(x - 78, y - 30, x + 78, y + 34);
            ShadowOval(c, new SKRect(ring.Left - 6, ring.Top + 4, ring.Right + 6, ring.Bottom + 12), 10, 120);
            var o = new SKPath(); o.AddOval(ring);
            FillPath(c, o, Gfx.Mix(pc, SKColors.White, 0.3f), Gfx.Mix(pc, SKColors.Black, 0.15f));
            Stroke(c, o, Gfx.Mix(pc, SKColors.Black, 0.45f), 4);
            var inner = new SKPath(); inner.AddOval(new SKRect(x - 58, y - 20, x + 58, y + 22));
            Stroke(c, inner, SKColors.White.WithA(70), 3);
        }
        // the gem's clearing above the last portal shines a little, so the eye finds the goal
        var (gx, gy) = MapLayout.GemPixel;
        Painter.Glow(c, gx, gy, 150, Gfx.Mix(a_t.MapTone, SKColors.White, 0.6f), 0.55f);
        var halo = new SKPath(); halo.AddOval(new SKRect(gx - 96, gy - 40, gx + 96, gy + 44));
        Stroke(c, halo, SKColors.White.WithA(120), 5, 3);
        Vignette(c, new SKRect(0, 0, w, h), 0.25f);
        // The canvas is still open here, so pending drawing is flushed before the pixels are
        // encoded.
        c.Flush();
        a_preview = bmp;
        return Gfx.Png(bmp);
    }
}
