/*
 * Offers static SkiaSharp helpers: some draw onto a caller's canvas, some build paths, and some
 * read or change the pixels of a bitmap in place. The pixel loops address four bytes per pixel,
 * with alpha in the fourth and colours premultiplied by it, which is the format New creates. Noise
 * keeps its bitmaps in a shared cache, and Texture blends them over shapes that are already
 * painted. Returned paths and bitmaps belong to the caller, except the cached noise; Trim also
 * takes over its input.
 */
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>The drawing primitives the resources are painted with. A copy of the generator's painting
/// helpers, kept here so that changes made for the lands' pictures do not repaint the committed resources.</summary>
public static class Brush
{
    /// <summary>
    /// Finished noise bitmaps by seed, kept for the life of the process. Noise hands out the cached
    /// object itself, so a caller must neither dispose it nor draw on it.
    /// </summary>
    private static readonly Dictionary<int, SKBitmap> _noise = new();

    /// <summary>Tileable value noise (grey, full alpha), a few octaves; cached per seed.</summary>
    public static SKBitmap Noise(int a_seed)
    {
        // The lock covers the whole build, not just the lookup, so two threads asking for one seed
        // share a single bitmap. Requests for other seeds wait as well.
        lock (_noise) return NoiseLocked(a_seed);
    }

    /// <summary>
    /// The caller must hold the lock on _noise. Five grids of random values are interpolated and
    /// summed; the grids take their values from one generator in turn, so changing the octaves or
    /// their order changes the whole texture.
    /// </summary>
    private static SKBitmap NoiseLocked(int a_seed)
    {
        if (_noise.TryGetValue(a_seed, out var n)) return n;
        const int S = 256;
        var rng = Rng.For(a_seed, "noise");
        var acc = new float[S * S];
        float amp = 1, total = 0;
        // Cells of 8, 16, 32, 64 and 128 px get the weights 1, 0.6, 0.36, 0.216 and 0.1296, so the
        // finest grain dominates. The weights add up to 2.3056.
        for (int cell = 8; cell <= 128; cell *= 2)
        {
            // The cells must divide S exactly, or the pattern would not wrap: 256 / (256 / 8)
            // gives 8 px and 32 cells per row.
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
                    // Smoothstep flattens the slope at the lattice points, so no creases show
                    // along the cell borders; 0.25 becomes 0.156.
                    tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
                    // The neighbour wraps round, which makes the picture tileable. With 8 px
                    // cells, x = 255 lies between columns 31 and 32 % 32 = 0, so the right edge
                    // runs into the left.
                    int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                    x0 %= cells; y0 %= cells;
                    float a = lat[y0 * cells + x0], b = lat[y0 * cells + x1], c = lat[y1 * cells + x0], d = lat[y1 * cells + x1];
                    acc[y * S + x] += amp * ((a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty);
                }
            total += amp;
            amp *= 0.6f;
        }
        n = New(S, S);
        var px = n.GetPixelSpan();
        for (int i = 0; i < S * S; i++)
        {
            // Dividing by the sum of the weights brings the five octaves back to the range of a
            // single one before scaling to a byte.
            byte v = (byte)Math.Clamp((int)(acc[i] / total * 255), 0, 255);
            px[i * 4] = v; px[i * 4 + 1] = v; px[i * 4 + 2] = v; px[i * 4 + 3] = 255;
        }
        // Stored only once it is filled, so a failure on the way leaves no half-made entry behind.
        _noise[a_seed] = n;
        return n;
    }

    /// <summary>Texture over a region: the noise blended in with overlay at the given strength and scale.</summary>
    public static void Texture(SKCanvas c, SKPath a_region, int a_seed, float a_strength, float a_scaleX = 1, float a_scaleY = 1)
    {
        // Only the image made here is disposed; the cached bitmap lives on.
        using var img = SKImage.FromBitmap(Noise(a_seed));
        using var sh = img.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat,
            new SKSamplingOptions(SKFilterMode.Linear), SKMatrix.CreateScale(a_scaleX, a_scaleY));
        // The strength becomes the paint's alpha and is expected in 0 to 1: 0.5 gives 127. Overlay
        // lightens or darkens what is underneath, but on empty canvas it lays down the noise
        // itself, so paint the region first.
        using var p = new SKPaint { Shader = sh, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithAlpha((byte)(255 * a_strength)), IsAntialias = true };
        c.DrawPath(a_region, p);
    }

    public static void Texture(SKCanvas c, SKRect a_r, int a_seed, float a_strength, float a_sx = 1, float a_sy = 1)
    {
        using var path = new SKPath();
        path.AddRect(a_r);
        Texture(c, path, a_seed, a_strength, a_sx, a_sy);
    }

    /// <summary>
    /// Vertical gradient between y0 and y1, which default to the path's own top and bottom. Passing
    /// them lets several shapes share one run of colour; beyond them the end colours continue.
    /// </summary>
    public static void FillPath(SKCanvas c, SKPath path, SKColor top, SKColor bottom, float? y0 = null, float? y1 = null)
    {
        var b = path.Bounds;
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, y0 ?? b.Top), new SKPoint(0, y1 ?? b.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp);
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
        // No stroke style is set because DrawLine strokes whatever the paint's style is.
        using var p = new SKPaint { Color = col, IsAntialias = true, StrokeWidth = w, StrokeCap = SKStrokeCap.Round };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawLine(x0, y0, x1, y1, p);
    }

    /// <summary>A soft radial glow (added light).</summary>
    public static void Glow(SKCanvas c, float x, float y, float r, SKColor col, float alpha = 1, SKBlendMode mode = SKBlendMode.Screen)
    {
        // The alpha falls from 255 to 110 at 35% of the radius and to 0 at the rim, so the circle
        // shows no edge. With alpha 0.5 the stops are 127, 55 and 0.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            new[] { col.WithA((int)(255 * alpha)), col.WithA((int)(110 * alpha)), col.WithA(0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, BlendMode = mode, IsAntialias = true };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Soft shadow of a shape (blurred, darkened).</summary>
    public static void Shadow(SKCanvas c, SKPath path, float blur, int alpha, float dx = 0, float dy = 0)
    {
        // alpha runs from 0 to 255; the cast does not clamp it.
        using var p = new SKPaint { Color = new SKColor(15, 8, 4, (byte)alpha), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        // The canvas is moved rather than the path, so the caller's path stays as it was; Restore
        // brings back the caller's matrix.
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
        // The inner 55% of the radius stays clear. For a 256 px square the radius is 184, so
        // darkening starts 101 px from the centre, reaches about a third of the strength at the
        // middle of a side and nearly all of it in the corners.
        var k = col ?? new SKColor(10, 5, 2);
        using var sh = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), Math.Max(r.Width, r.Height) * 0.72f,
            new[] { k.WithA(0), k.WithA(0), k.WithA((int)(255 * strength)) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// Takes x, y pairs: at least one pair and an even count, otherwise the indexing fails.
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
            double a = i * Math.PI * 2 / n;
            // One factor scales both axes, so a point moves along its own ray from the centre.
            // That is one draw per point, and callers sharing the generator depend on that count.
            float k = 1 + rng.F(-wobble, wobble);
            float y = cy + (float)Math.Sin(a) * ry * k;
            // Y grows downwards, so a positive sine is the lower half. With cy = 100 and ry = 50
            // no point lies below 115.
            if (flatBottom && Math.Sin(a) > 0) y = Math.Min(y, cy + ry * 0.3f);
            pts.Add(new SKPoint(cx + (float)Math.Cos(a) * rx * k, y));
        }
        var p = new SKPath();
        // smooth through midpoints
        var m0 = Mid(pts[^1], pts[0]);
        // Starting at a midpoint lets each point act as the control of a curve that ends at the
        // next midpoint. Neighbouring curves then share a tangent, and the last one ends where the
        // first began.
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

    /// <summary>
    /// Sizes below 1 are raised to 1, so a zero-sized crop still yields a usable bitmap. The format
    /// is the one the pixel loops index by hand.
    /// </summary>
    public static SKBitmap New(int a_w, int a_h)
    {
        var b = new SKBitmap(new SKImageInfo(Math.Max(1, a_w), Math.Max(1, a_h), SKColorType.Rgba8888, SKAlphaType.Premul));
        b.Erase(SKColors.Transparent);
        return b;
    }

    /// <summary>
    /// The smallest rectangle holding the pixels whose alpha exceeds the threshold. Right and
    /// bottom are exclusive: a single pixel at (3, 5) gives (3, 5, 4, 6).
    /// </summary>
    public static SKRectI AlphaBounds(SKBitmap a_b, byte a_threshold = 0)
    {
        var px = a_b.GetPixelSpan();
        int w = a_b.Width, h = a_b.Height, minX = w, minY = h, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] > a_threshold)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        // Nothing visible: one pixel is returned so that Crop and Trim still have an area.
        if (maxX < 0) return new SKRectI(0, 0, 1, 1);
        return new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    public static SKBitmap Crop(SKBitmap a_b, SKRectI a_r)
    {
        var o = New(a_r.Width, a_r.Height);
        using var c = new SKCanvas(o);
        c.DrawBitmap(a_b, a_r, new SKRect(0, 0, a_r.Width, a_r.Height));
        return o;
    }

    /// <summary>Cut to the visible pixels; disposes the input.</summary>
    public static SKBitmap Trim(SKBitmap a_b)
    {
        // Pixels with alpha 1 or 2 do not count, so a faint fringe cannot widen the cut.
        var r = AlphaBounds(a_b, 2);
        var o = Crop(a_b, r);
        a_b.Dispose();
        return o;
    }

    /// <summary>Scene light on an object: tint towards the light colour and darken the side away from the
    /// light. a_lightX is -1 for light from the left, +1 from the right, 0 from above/below.</summary>
    public static void Light(SKBitmap a_b, SKColor a_light, float a_tint, float a_lightX, float a_shade, float a_lightY = 0)
    {
        var px = a_b.GetPixelSpan();
        unsafe
        {
            fixed (byte* p0 = px)
            {
                int w = a_b.Width, h = a_b.Height;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        byte* p = p0 + (y * w + x) * 4;
                        int a = p[3];
                        if (a == 0) continue;
                        float fx = w > 1 ? x / (float)(w - 1) : 0.5f;
                        float fy = h > 1 ? y / (float)(h - 1) : 0.5f;
                        // 0 on the lit side, 1 on the far side
                        float away = a_lightX < 0 ? fx : a_lightX > 0 ? 1 - fx : 0.5f;
                        // Only the signs of the directions matter, and each axis counts half.
                        // Light from the top left gives 0 at that corner, 0.5 at the top right and
                        // 1 at the bottom right.
                        if (a_lightY != 0) away = 0.5f * away + 0.5f * (a_lightY < 0 ? fy : 1 - fy);
                        float k = 1 - a_shade * away;
                        for (int ch = 0; ch < 3; ch++)
                        {
                            // The light colour is scaled by the pixel's alpha because the stored
                            // channels are premultiplied too.
                            float lc = (ch == 0 ? a_light.Red : ch == 1 ? a_light.Green : a_light.Blue) * a / 255f;
                            float v = p[ch] * (1 - a_tint) + lc * a_tint;
                            v *= k;
                            // A premultiplied channel may not exceed its alpha, hence the upper
                            // limit a rather than 255.
                            p[ch] = (byte)Math.Clamp((int)(v + 0.5f), 0, a);
                        }
                    }
            }
        }
    }

    /// <summary>Lower the saturation and contrast (towards a colour) so decoration sits back a little.</summary>
    public static void Mute(SKBitmap a_b, SKColor a_towards, float a_amount)
    {
        var px = a_b.GetPixelSpan();
        unsafe
        {
            fixed (byte* p0 = px)
            {
                int n = a_b.Width * a_b.Height;
                for (int i = 0; i < n; i++)
                {
                    byte* p = p0 + i * 4;
                    int a = p[3];
                    if (a == 0) continue;
                    // Taken before the channels are overwritten, since all three need the same
                    // grey.
                    float grey = (p[0] * 0.3f + p[1] * 0.59f + p[2] * 0.11f);
                    for (int ch = 0; ch < 3; ch++)
                    {
                        float t = (ch == 0 ? a_towards.Red : ch == 1 ? a_towards.Green : a_towards.Blue) * a / 255f;
                        // The target is half the pixel's grey and half the given colour. A channel
                        // of 200 with grey 100, colour 60 and amount 0.45 becomes 110 + 36 = 146.
                        float v = p[ch] * (1 - a_amount) + (grey * 0.5f + t * 0.5f) * a_amount;
                        p[ch] = (byte)Math.Clamp((int)v, 0, a);
                    }
                }
            }
        }
    }

    /// <summary>PNG bytes; fully transparent pixels are cleared first so they compress well and encode the same.</summary>
    public static byte[] Png(SKBitmap a_b)
    {
        var px = a_b.GetPixelSpan();
        unsafe
        {
            fixed (byte* p0 = px)
            {
                int n = a_b.Width * a_b.Height;
                uint* q = (uint*)p0;
                // Changes the caller's bitmap. Shifting by 24 reads the fourth byte, alpha, on a
                // little-endian machine.
                for (int i = 0; i < n; i++) if ((q[i] >> 24) == 0) q[i] = 0;
            }
        }
        using var img = SKImage.FromBitmap(a_b);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// t is expected in 0 to 1, giving a at 0 and b at 1; fractions are cut off, so halfway from 0
    /// to 255 is 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Reads RRGGBB or RRGGBBAA, with or without the leading #. Alpha comes last and defaults to
    /// opaque; fewer than six digits throw.
    /// </summary>
    public static SKColor Hex(string a_hex)
    {
        a_hex = a_hex.TrimStart('#');
        return new SKColor(Convert.ToByte(a_hex[..2], 16), Convert.ToByte(a_hex[2..4], 16), Convert.ToByte(a_hex[4..6], 16),
            a_hex.Length >= 8 ? Convert.ToByte(a_hex[6..8], 16) : (byte)255);
    }

    /// <summary>A picture of the emoji set, cut to its visible pixels.</summary>
    public static SKBitmap Emoji(string a_name, int a_size) => Trim(ContentForge.Emoji.Render(a_name, a_size));
}
