/*
 * Turns encoded pictures and TrueType data into managed pixel arrays through Raylib's native
 * loaders. Both methods work alike: the input arrays are pinned only for the native call, a failed
 * load returns null, and the pixels are copied out before the finally block frees the native
 * memory, so no result points into it.
 */
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Seekwood.Engine;

/// <summary>The window library's decoders (its own image and TrueType readers), for the window backend.</summary>
public sealed unsafe class RaylibImageCodec : IImageCodec
{
    public static readonly RaylibImageCodec Instance = new();

    public DecodedImage? DecodeImage(byte[] a_bytes, string a_extension)
    {
        RL.Image img;
        fixed (byte* p = a_bytes)
        {
            // The native side reads a C string, so the extension needs its own terminating zero.
            var extBytes = System.Text.Encoding.ASCII.GetBytes(a_extension + "\0");
            fixed (byte* e = extBytes) img = RL.Raylib.LoadImageFromMemory((sbyte*)e, p, a_bytes.Length);
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            // The copy below counts four bytes per pixel, so a 2 by 3 picture gives 24; any other
            // format must be converted first.
            if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(&img, RL.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, rgba, 0, rgba.Length);
            return new DecodedImage(img.Width, img.Height, rgba);
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    public RasterGlyph[]? RasteriseGlyphs(byte[] a_ttf, int a_pixelHeight, int[] a_codepoints)
    {
        RL.GlyphInfo* glyphs;
        fixed (byte* data = a_ttf)
        fixed (int* cp = a_codepoints)
            glyphs = RL.Raylib.LoadFontData(data, a_ttf.Length, a_pixelHeight, cp, a_codepoints.Length, RL.FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var result = new RasterGlyph[a_codepoints.Length];
            for (int i = 0; i < result.Length; i++)
            {
                var g = glyphs[i];
                var im = g.Image;
                // Stays null for a glyph without pixels, whose advance and offsets are still
                // returned.
                byte[]? coverage = null;
                if (im.Width > 0 && im.Height > 0 && im.Data != null)
                {
                    coverage = new byte[im.Width * im.Height];
                    Marshal.Copy((IntPtr)im.Data, coverage, 0, coverage.Length);
                }
                result[i] = new RasterGlyph(g.AdvanceX, g.OffsetX, g.OffsetY, Math.Max(0, im.Width), Math.Max(0, im.Height), coverage);
            }
            return result;
        }
        finally { RL.Raylib.UnloadFontData(glyphs, a_codepoints.Length); }
    }
}
