/*
 * Creates, cuts, turns, recolours and encodes SkiaSharp bitmaps for the generator's pictures. The
 * pixel loops index four bytes per pixel with alpha last and rows packed without gaps, which is
 * the layout New allocates. Colours are premultiplied, so code that writes a channel must keep it
 * no larger than its alpha. Light, Mute, Expose and Png change the bitmap they are given, while
 * the methods that return a bitmap hand a new one to the caller to dispose. Cutting goes through
 * AlphaBounds and then Crop.
 */
using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Bitmap helpers: trimming, scaling, lighting, shadows and deterministic encoding.</summary>
public static class Gfx
{
    public static SKBitmap New(int a_w, int a_h)
    {
        // Sizes below 1 are raised to 1, so a zero or negative size still gives a usable bitmap.
        var b = new SKBitmap(new SKImageInfo(Math.Max(1, a_w), Math.Max(1, a_h), SKColorType.Rgba8888, SKAlphaType.Premul));
        b.Erase(SKColors.Transparent);
        return b;
    }

    /// <summary>
    /// Smallest rectangle holding the pixels whose alpha is above a_threshold. Right and bottom are
    /// exclusive: visible columns 3 to 7 give Left 3, Right 8 and width 5.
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
        // With nothing visible the minima and maxima never moved and would form an inverted
        // rectangle; one pixel keeps Crop working.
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
        // Alpha 0 to 2 counts as empty here, so a barely visible fringe does not widen the cut.
        var r = AlphaBounds(a_b, 2);
        var o = Crop(a_b, r);
        a_b.Dispose();
        return o;
    }

    public static SKBitmap Resize(SKBitmap a_b, int a_w, int a_h)
    {
        var o = New(a_w, a_h);
        using var c = new SKCanvas(o);
        using var img = SKImage.FromBitmap(a_b);
        c.DrawImage(img, new SKRect(0, 0, a_w, a_h), new SKSamplingOptions(SKCubicResampler.Mitchell));
        return o;
    }

    /// <summary>Turned by a_deg degrees and/or mirrored, in a canvas big enough to hold it.</summary>
    public static SKBitmap Transform(SKBitmap a_b, float a_deg, bool a_mirror)
    {
        double rad = a_deg * Math.PI / 180;
        float cos = (float)Math.Abs(Math.Cos(rad)), sin = (float)Math.Abs(Math.Sin(rad));
        // Bounding box of the turned rectangle plus a two pixel margin for smoothed edges: 100 by
        // 50 turned by 90 degrees needs 52 by 102. Trim removes the spare border at the end.
        int w = (int)Math.Ceiling(a_b.Width * cos + a_b.Height * sin) + 2;
        int h = (int)Math.Ceiling(a_b.Width * sin + a_b.Height * cos) + 2;
        var o = New(w, h);
        using (var c = new SKCanvas(o))
        {
            // Canvas transforms reach the picture in reverse order: it is mirrored about its own
            // centre, then turned, then moved to the middle. Mirroring therefore does not reverse
            // the direction of a_deg.
            c.Translate(w / 2f, h / 2f);
            c.RotateDegrees(a_deg);
            if (a_mirror) c.Scale(-1, 1);
            using var img = SKImage.FromBitmap(a_b);
            using var p = new SKPaint { IsAntialias = true };
            c.DrawImage(img, -a_b.Width / 2f, -a_b.Height / 2f, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), p);
        }
        return Trim(o);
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
                        // With a vertical light the two axes count half each. If a_lightX is 0 the
                        // horizontal half stays at 0.25, so away runs only from 0.25 to 0.75 down
                        // the picture.
                        if (a_lightY != 0) away = 0.5f * away + 0.5f * (a_lightY < 0 ? fy : 1 - fy);
                        float k = 1 - a_shade * away;
                        for (int ch = 0; ch < 3; ch++)
                        {
                            // The light colour is scaled by the pixel's alpha to match the
                            // premultiplied channels; at alpha 128 a full 255 becomes 128.
                            float lc = (ch == 0 ? a_light.Red : ch == 1 ? a_light.Green : a_light.Blue) * a / 255f;
                            float v = p[ch] * (1 - a_tint) + lc * a_tint;
                            v *= k;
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
                    float grey = (p[0] * 0.3f + p[1] * 0.59f + p[2] * 0.11f);
                    for (int ch = 0; ch < 3; ch++)
                    {
                        float t = (ch == 0 ? a_towards.Red : ch == 1 ? a_towards.Green : a_towards.Blue) * a / 255f;
                        // The target is halfway between the pixel's grey and a_towards. An opaque
                        // 200, 100, 50 has grey 124.5; towards a red of 100 the target is 112.25,
                        // so an amount of 0.5 takes red from 200 to 156.
                        float v = p[ch] * (1 - a_amount) + (grey * 0.5f + t * 0.5f) * a_amount;
                        p[ch] = (byte)Math.Clamp((int)v, 0, a);
                    }
                }
            }
        }
    }

    /// <summary>Scales the colour (not the alpha) by a_factor: objects in a dim scene get the scene's exposure.</summary>
    public static void Expose(SKBitmap a_b, float a_factor)
    {
        // Only darkens: factors from 0.999 up, including those above 1, leave the bitmap
        // untouched.
        if (a_factor >= 0.999f) return;
        var px = a_b.GetPixelSpan();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(px[i] * a_factor);
            px[i + 1] = (byte)(px[i + 1] * a_factor);
            px[i + 2] = (byte)(px[i + 2] * a_factor);
        }
    }

    /// <summary>A copy with a soft contact shadow under its foot, offset away from the light.
    /// Returns the new bitmap and where the object's top-left lies inside it.</summary>
    public static (SKBitmap bmp, int ox, int oy) WithContactShadow(SKBitmap a_b, float a_offsetX, float a_strength = 0.45f)
    {
        int w = a_b.Width, h = a_b.Height;
        // Shadow height follows the smaller of the two limits but is at least 4. A 100 by 200
        // object gets an oval of 95 by 22 and a blur of 7.7; with an offset of 10 the padding is
        // 28 on each side and 29 below.
        float sw = w * 0.95f, sh = Math.Max(4, Math.Min(h * 0.16f, w * 0.22f));
        float blur = Math.Max(2, sh * 0.35f);
        int padX = (int)Math.Ceiling(Math.Abs(a_offsetX) + blur * 2 + 2);
        int padBottom = (int)Math.Ceiling(sh * 0.5f + blur * 2 + 2);
        var o = New(w + padX * 2, h + padBottom);
        using (var c = new SKCanvas(o))
        {
            // The oval's centre lies slightly above the object's bottom edge, so about two thirds
            // of its height is behind the object, which is drawn afterwards.
            float cx = padX + w / 2f + a_offsetX, cy = h - sh * 0.15f;
            using var sp = new SKPaint
            {
                IsAntialias = true,
                Color = new SKColor(20, 12, 6, (byte)(255 * a_strength)),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
            };
            c.DrawOval(new SKRect(cx - sw / 2, cy - sh / 2, cx + sw / 2, cy + sh / 2), sp);
            c.DrawBitmap(a_b, padX, 0);
        }
        var r = AlphaBounds(o, 3);
        var t = Crop(o, r);
        o.Dispose();
        // Cropping moved the origin, so the object's position is corrected by the cut. The second
        // value is zero or negative, negative when empty rows above the object were removed. The
        // input bitmap stays with the caller.
        return (t, padX - r.Left, -r.Top);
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
                // Read as a little-endian uint, a pixel has its alpha in the top byte. The
                // clearing happens in the caller's bitmap.
                for (int i = 0; i < n; i++) if ((q[i] >> 24) == 0) q[i] = 0;
            }
        }
        using var img = SKImage.FromBitmap(a_b);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static byte[] Jpeg(SKBitmap a_b, int a_quality)
    {
        using var img = SKImage.FromBitmap(a_b);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, a_quality);
        return data.ToArray();
    }

    /// <summary>
    /// Linear blend of all four channels, a at 0 and b at 1. Fractions are cut off (10 to 20 at
    /// 0.25 gives 12), and t is not clamped, so keep it within 0 to 1.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Takes RRGGBB or RRGGBBAA with an optional leading #; alpha comes last and defaults to
    /// opaque. "bfe6ff" gives 191, 230, 255. Fewer than six digits throws.
    /// </summary>
    public static SKColor Hex(string a_hex)
    {
        a_hex = a_hex.TrimStart('#');
        return new SKColor(Convert.ToByte(a_hex[..2], 16), Convert.ToByte(a_hex[2..4], 16), Convert.ToByte(a_hex[4..6], 16),
            a_hex.Length >= 8 ? Convert.ToByte(a_hex[6..8], 16) : (byte)255);
    }

    /// <summary>
    /// Clamping before the cast keeps a computed alpha such as 300 at 255 instead of wrapping to
    /// 44.
    /// </summary>
    public static SKColor WithA(this SKColor c, int a) => c.WithAlpha((byte)Math.Clamp(a, 0, 255));
}
