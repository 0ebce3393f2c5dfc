/*
 * Draws gradients, grain, glows, shadows and emoji decoration onto a canvas the caller passes in,
 * and builds closed paths for the caller to fill. The drawing methods create their paints and
 * shaders per call and dispose them, so the state kept between calls is the noise cache, which is
 * guarded by a lock. Texture takes its tile from that cache and blends it over what is already
 * painted, so it comes after the base fill. Poly, RoundRect and Blob return new paths that the
 * caller owns and should dispose.
 */
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Painting primitives for backgrounds, map strips, the skin and the mini-games: gradients,
/// texture, glows, soft shadows.</summary>
public static class Painter
{
    /// <summary>
    /// The look of the texture grain. The lands use the soft grain; the skin, the mini-games and the
    /// creature cards were painted with the crisp one and keep it, so the committed resource pictures do
    /// not change when the lands' grain is tuned.
    /// </summary>
    public enum Grain { Soft, Crisp }

    /// <summary>
    /// Holds the finished tiles for the life of the process and doubles as the lock object. A soft
    /// tile is made from the crisp one, so asking for soft leaves two entries under that seed.
    /// </summary>
    private static readonly Dictionary<(int seed, Grain grain), SKBitmap> _noise = new();

    /// <summary>Tileable value noise (grey, full alpha), a few octaves; cached per seed and grain.</summary>
    public static SKBitmap Noise(int a_seed, Grain a_grain = Grain.Soft)
    {
        // The lock spans the painting as well as the lookup, so two threads asking for the same
        // seed cannot both build it. The bitmap returned is the cached one itself: a caller must
        // neither dispose it nor draw into it.
        lock (_noise) return NoiseLocked(a_seed, a_grain);
    }

    /// <summary>
    /// Call with the lock on the cache held, since this and CrispNoise read and write the
    /// dictionary without taking it.
    /// </summary>
    private static SKBitmap NoiseLocked(int a_seed, Grain a_grain)
    {
        if (_noise.TryGetValue((a_seed, a_grain), out var cached)) return cached;
        var crisp = CrispNoise(a_seed);
        if (a_grain == Grain.Crisp) return crisp;
        // a light blur takes the grid out of the value noise, so scaled up it reads as grain, not squares
        var soft = Gfx.New(crisp.Width, crisp.Height);
        // Repeat asks the blur to fetch pixels beyond an edge from the opposite edge, which keeps
        // the tile seamless; another tile mode could show a seam wherever the texture repeats.
        using (var sc = new SKCanvas(soft))
        using (var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(2.2f, 2.2f, SKShaderTileMode.Repeat, null) })
            sc.DrawBitmap(crisp, 0, 0, blur);
        _noise[(a_seed, Grain.Soft)] = soft;
        return soft;
    }

    /// <summary>
    /// Sums five octaves with lattice spacings of 8, 16, 32, 64 and 128 pixels, weighted 1, 0.6,
    /// 0.36 and so on, so the finest detail counts most. The random numbers are drawn in that
    /// order, so changing the loop changes the tile of every seed.
    /// </summary>
    private static SKBitmap CrispNoise(int a_seed)
    {
        if (_noise.TryGetValue((a_seed, Grain.Crisp), out var n)) return n;
        const int S = 256;
        var rng = Rng.For(a_seed, "noise");
        var acc = new float[S * S];
        float amp = 1, total = 0;
        for (int cell = 8; cell <= 128; cell *= 2)
        {
            // The size is a multiple of each spacing, so this gives the spacing back: 256 / (256 /
            // 8) = 8, with 32 cells across.
            int g = S / (S / cell) ; // lattice spacing in px
            int cells = S / g;
            var lat = new float[cells * cells];
            for (int i = 0; i < lat.Length; i++) lat[i] = rng.F();
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    float fx = x / (float)g, fy = y / (float)g;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = fx - x0, ty = fy - y0;
                    // Eases the fraction so its slope is zero at the lattice lines, which hides
                    // creases between cells: 0.25 becomes 0.15625, while 0, 0.5 and 1 stay.
                    tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
                    // The modulo makes the tile wrap. With spacing 8, x = 255 lies in cell 31,
                    // whose right neighbour 32 becomes 0, so the right edge blends towards the
                    // left one.
                    int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                    x0 %= cells; y0 %= cells;
                    float a = lat[y0 * cells + x0], b = lat[y0 * cells + x1], c = lat[y1 * cells + x0], d = lat[y1 * cells + x1];
                    acc[y * S + x] += amp * ((a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty);
                }
            total += amp;
            amp *= 0.6f;
        }
        n = Gfx.New(S, S);
        var px = n.GetPixelSpan();
        for (int i = 0; i < S * S; i++)
        {
            // Dividing by the summed weights gives a weighted average, so the brightness range
            // does not grow with the number of octaves.
            byte v = (byte)Math.Clamp((int)(acc[i] / total * 255), 0, 255);
            // Assumes four bytes per pixel and no padding between rows. The three colour bytes are
            // equal, so their order does not matter.
            px[i * 4] = v; px[i * 4 + 1] = v; px[i * 4 + 2] = v; px[i * 4 + 3] = 255;
        }
        _noise[(a_seed, Grain.Crisp)] = n;
        return n;
    }

    /// <summary>Texture over a region: the noise blended in with overlay at the given strength and scale
    /// (the soft grain sampled smoothly, the crisp one linearly, as each was first painted).</summary>
    public static void Texture(SKCanvas c, SKPath a_region, int a_seed, float a_strength, float a_scaleX = 1, float a_scaleY = 1, Grain a_grain = Grain.Soft)
    {
        using var img = SKImage.FromBitmap(Noise(a_seed, a_grain));
        var sampling = a_grain == Grain.Soft ? new SKSamplingOptions(SKCubicResampler.Mitchell) : new SKSamplingOptions(SKFilterMode.Linear);
        // A scale of 2 stretches the 256 pixel tile over 512 units. The pattern starts at the
        // canvas origin and not at the region, so adjoining regions with the same seed and scale
        // continue each other's grain.
        using var sh = img.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, sampling, SKMatrix.CreateScale(a_scaleX, a_scaleY));
        // Overlay darkens under dark grain and lightens under light grain, and the paint's alpha
        // sets how much. Keep the strength within 0 to 1, as the cast to byte does not clamp: 0.2
        // gives 51.
        using var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithAlpha((byte)(255 * a_strength)), IsAntialias = true };
        c.DrawPath(a_region, p);
    }

    public static void Texture(SKCanvas c, SKRect a_r, int a_seed, float a_strength, float a_sx = 1, float a_sy = 1, Grain a_grain = Grain.Soft)
    {
        using var path = new SKPath();
        path.AddRect(a_r);
        Texture(c, path, a_seed, a_strength, a_sx, a_sy, a_grain);
    }

    /// <summary>
    /// Stop positions run from 0 at the top to 1 at the bottom and should be given in ascending
    /// order. In a rectangle 200 high, 0.25 lies 50 below the top.
    /// </summary>
    public static void VGradient(SKCanvas c, SKRect r, params (float pos, SKColor col)[] stops)
    {
        using var sh = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
            stops.Select(s => s.col).ToArray(), stops.Select(s => s.pos).ToArray(), SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// Passing y0 and y1 lets several shapes share one gradient; otherwise it spans the path's
    /// bounds. Those bounds include curve control points, so on a curved path the end colours may
    /// lie just outside the visible shape.
    /// </summary>
    public static void FillPath(SKCanvas c, SKPath path, SKColor top, SKColor bottom, float? y0 = null, float? y1 = null)
    {
        var b = path.Bounds;
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y0 ?? b.Top), new SKPoint(0, y1 ?? b.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(path, p);
    }

    public static void FillPathH(SKCanvas c, SKPath path, SKColor left, SKColor right)
    {
        var b = path.Bounds;
        using var sh = SKShader.CreateLinearGradient(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0),
            new[] { left, right }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(path, p);
    }

    public static void Fill(SKCanvas c, SKPath path, SKColor col)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true };
        c.DrawPath(path, p);
    }

    public static void Rect(SKCanvas c, SKRect r, SKColor col)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true };
        c.DrawRect(r, p);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor col, float w, float blur = 0)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawPath(path, p);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w, float blur = 0)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true, StrokeWidth = w, StrokeCap = SKStrokeCap.Round };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>A soft radial glow (added light).</summary>
    public static void Glow(SKCanvas c, float x, float y, float r, SKColor col, float alpha = 1, SKBlendMode mode = SKBlendMode.Screen)
    {
        // Opacity falls quickly to 110 at 35% of the radius and reaches zero at the rim, so the
        // circle shows no edge. An alpha of 0.5 gives 127, 55 and 0.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            new[] { col.WithA((int)(255 * alpha)), col.WithA((int)(110 * alpha)), col.WithA(0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, BlendMode = mode, IsAntialias = true };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Soft shadow of a shape (blurred, darkened).</summary>
    public static void Shadow(SKCanvas c, SKPath path, float blur, int alpha, float dx = 0, float dy = 0)
    {
        using var p = new SKPaint { Color = new SKColor(15, 8, 4, (byte)alpha), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        // Moving the canvas offsets the shadow without altering the caller's path. The whole
        // silhouette is painted, so draw the shadow before the shape that casts it.
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    public static void ShadowOval(SKCanvas c, SKRect r, float blur, int alpha)
    {
        using var p = new SKPaint { Color = new SKColor(15, 8, 4, (byte)alpha), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        c.DrawOval(r, p);
    }

    /// <summary>Darkened edges, drawn last.</summary>
    public static void Vignette(SKCanvas c, SKRect r, float strength, SKColor? col = null)
    {
        var k = col ?? new SKColor(10, 5, 2);
        // In a 1000 by 600 rectangle the radius is 720, so the centre stays clear out to 396, and
        // a corner, 583 away, gets about 58% of the strength.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), Math.Max(r.Width, r.Height) * 0.72f,
            new[] { k.WithA(0), k.WithA(0), k.WithA((int)(255 * strength)) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// Takes x and y alternately: at least one pair and an even count, or the indexing throws.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    public static SKPath RoundRect(SKRect r, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        return p;
    }

    /// <summary>A wobbly closed blob around a centre (rocks, bushes, clouds).</summary>
    public static SKPath Blob(Rng rng, float cx, float cy, float rx, float ry, int n = 12, float wobble = 0.25f, bool flatBottom = false)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < n; i++)
        {
            // Angles start at the right and, as y grows downwards, a positive sine is the lower
            // half, which flatBottom cuts off at 0.3 of ry. Each point takes one random number, so
            // changing n shifts what the caller draws from rng afterwards.
            double a = i * Math.PI * 2 / n;
            float k = 1 + rng.F(-wobble, wobble);
            float y = cy + (float)Math.Sin(a) * ry * k;
            if (flatBottom && Math.Sin(a) > 0) y = Math.Min(y, cy + ry * 0.3f);
            pts.Add(new SKPoint(cx + (float)Math.Cos(a) * rx * k, y));
        }
        var p = new SKPath();
        // smooth through midpoints
        var m0 = Mid(pts[^1], pts[0]);
        // The points serve as control points and the midpoints between them as joins, so
        // neighbouring curves meet without a corner. The last curve ends at this starting
        // midpoint.
        p.MoveTo(m0);
        for (int i = 0; i < n; i++)
        {
            var next = pts[(i + 1) % n];
            p.QuadTo(pts[i], Mid(pts[i], next));
        }
        p.Close();
        return p;
    }

    private static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    /// <summary>Draw an emoji picture as painted decoration: muted a little, lit, with a contact shadow.</summary>
    public static void Decor(SKCanvas c, string a_name, float a_cx, float a_bottom, float a_size, SKColor a_light, float a_lightX,
        float a_mute, SKColor a_muteTo, bool a_mirror = false, float a_rot = 0, float a_alpha = 1, bool a_shadow = true, bool a_hang = false)
    {
        var bmp = Emoji.RenderTrimmed(a_name, Math.Max(8, (int)(a_size * 1.05f)));
        if (a_mirror || a_rot != 0)
        {
            // Turning comes before the light, so the light keeps its side on the canvas, and
            // before the size is read, since a rotated bitmap may have other dimensions.
            var t = Gfx.Transform(bmp, a_rot, a_mirror);
            bmp.Dispose();
            bmp = t;
        }
        if (a_mute > 0) Gfx.Mute(bmp, a_muteTo, a_mute);
        Gfx.Light(bmp, a_light, 0.18f, a_lightX, 0.18f);
        // a hanging picture is given by its top (just under its rope)
        float x = a_cx - bmp.Width / 2f, y = a_hang ? a_bottom : a_bottom - bmp.Height;
        if (a_shadow)
        {
            float sw = bmp.Width * 0.95f, sh = Math.Max(4, bmp.Width * 0.16f);
            // Shifts the shadow away from the light: with a_lightX at 1 and a picture 200 wide, it
            // moves 16 to the left.
            float cx = a_cx - a_lightX * bmp.Width * 0.08f;
            ShadowOval(c, new SKRect(cx - sw / 2, a_bottom - sh * 0.6f, cx + sw / 2, a_bottom + sh * 0.4f), Math.Max(2, sh * 0.4f), (int)(110 * a_alpha));
        }
        using var p = new SKPaint { Color = SKColors.White.WithA((int)(255 * a_alpha)) };
        using var img = SKImage.FromBitmap(bmp);
        c.DrawImage(img, x, y, new SKSamplingOptions(SKFilterMode.Linear), p);
        bmp.Dispose();
    }
}
