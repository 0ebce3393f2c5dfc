namespace Seekwood.Engine;

/// <summary>A decoded picture: RGBA, 4 bytes a pixel, rows top to bottom.</summary>
public readonly record struct DecodedImage(int width, int height, byte[] rgba);

/// <summary>
/// One glyph as the rasteriser makes it, in pixels: the pen advance, the picture's offset from the pen
/// at the top of the line, its size and its 8-bit coverage (rows top to bottom; null when the
/// rasteriser keeps no pixels, or for a glyph without a picture).
/// </summary>
public readonly record struct RasterGlyph(int advanceX, int offsetX, int offsetY, int width, int height, byte[]? coverage);

/// <summary>
/// Turns picture files into pixels and fonts into glyphs, on the CPU, from any thread and without a
/// window. Each backend brings its own, as it brings its drawing: the window uses the window library's
/// decoders, the headless host a managed one that needs no native library. Both give the same pictures
/// and the same glyph metrics, so text lays out the same in tests as on screen.
/// </summary>
public interface IImageCodec
{
    /// <summary>PNG or JPEG bytes (the extension, ".png" or ".jpg", is what the bytes were sniffed as); null when they are not a readable picture.</summary>
    DecodedImage? DecodeImage(byte[] a_bytes, string a_extension);

    /// <summary>The glyphs of the code points at a pixel height, in order; null when the font cannot be read.</summary>
    RasterGlyph[]? RasteriseGlyphs(byte[] a_ttf, int a_pixelHeight, int[] a_codepoints);

    /// <summary>
    /// What the device gets for decoded pixels (<see cref="MipChain.ForDevice"/>), on any thread. A codec
    /// may hand out the copy it made for the same picture before: the result is only read, never written.
    /// </summary>
    byte[] ForDevice(byte[] a_rgba, int a_width, int a_height, out int a_levels) => MipChain.ForDevice(a_rgba, a_width, a_height, out a_levels);
}

/// <summary>The codec pictures and fonts are decoded with: the started backend's, or the managed one before any backend runs.</summary>
public static class ImageCodecs
{
    private static IImageCodec _current = ManagedImageCodec.Instance;

    public static IImageCodec Current => _current;

    /// <summary>The largest picture decoded: a file claiming more pixels is damaged, not a reason to run out of memory.</summary>
    public const int MAX_SIDE = 16384;
    public const long MAX_PIXELS = 64L * 1024 * 1024;

    internal static void Use(IImageCodec a_codec) => _current = a_codec;
    internal static void Reset() => _current = ManagedImageCodec.Instance;
}
