using System.Buffers.Binary;
using StbImageSharp;

namespace Seekwood.Engine;

/// <summary>
/// Decoding without a native library, for the headless host: pictures through a managed port of the
/// same image reader the window library uses, glyphs with the window library's metrics read from the
/// font's own tables (advance, box and offset as its rasteriser computes them) but no pixels, since
/// nothing is shown.
/// </summary>
public sealed class ManagedImageCodec : IImageCodec
{
    public static readonly ManagedImageCodec Instance = new();

    public ManagedImageCodec() : this(CACHE_BYTES) { }

    /// <param name="a_budget">bytes of decoded pictures (with their device copies) kept for reading again</param>
    internal ManagedImageCodec(long a_budget) => _budget = a_budget;

    public DecodedImage? DecodeImage(byte[] a_bytes, string a_extension)
    {
        // the managed reader never returns from a JPEG whose segment runs past the end of the file
        if (!JpegSegmentsFit(a_bytes)) return null;
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(a_bytes));
        lock (_decoded)
            if (_decoded.TryGetValue(key, out var known)) return HandOut(known);
        try
        {
            var img = ImageResult.FromMemory(a_bytes, ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0 || img.Data == null || img.Data.Length < img.Width * img.Height * 4) return null;
            var decoded = new Decoded(new DecodedImage(img.Width, img.Height, img.Data));
            Remember(key, decoded);
            return HandOut(decoded);
        }
        // the reader reports damaged data by throwing; any of its failures means "not a picture"
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// The device copy of pixels this codec decoded is made once per picture: the headless host
    /// bleeds and levels the same skin and strips every time a test starts the game. Pixels that are
    /// not a copy it handed out, or that were written to since, are prepared as they are.
    /// </summary>
    public byte[] ForDevice(byte[] a_rgba, int a_width, int a_height, out int a_levels)
    {
        if (!_origins.TryGetValue(a_rgba, out var source) || source.image.width != a_width || source.image.height != a_height
            || !a_rgba.AsSpan().SequenceEqual(source.image.rgba))
            return MipChain.ForDevice(a_rgba, a_width, a_height, out a_levels);
        var prepared = Volatile.Read(ref source.prepared);
        if (prepared == null)
        {
            var data = MipChain.ForDevice(source.image.rgba, a_width, a_height, out int levels);
            // two workers may make it at once: both copies are the same, the first one kept is used
            Interlocked.CompareExchange(ref source.prepared, new Prepared(data, levels), null);
            prepared = source.prepared!;
        }
        a_levels = prepared.levels;
        return prepared.data;
    }

    // The headless host starts the game again and again (every test does) and reads the same skin,
    // strips and scenes each time: pictures it has decoded are kept, by their bytes, up to a budget,
    // with their device copy once one is made. Callers get their own copy of the pixels.
    private const long CACHE_BYTES = 384L * 1024 * 1024;
    private readonly Dictionary<string, Decoded> _decoded = new(StringComparer.Ordinal);
    // which kept picture a handed-out copy was made from (held only as long as the copy lives)
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], Decoded> _origins = new();
    private long _cachedBytes;
    private readonly long _budget;

    /// <summary>
    /// Bytes this host keeps of pictures it has decoded, with their device copies: memory of the test
    /// host, not of the game, and up to the budget; a long headless session subtracts it from its heap.
    /// </summary>
    public long keptBytes
    {
        get
        {
            long sum = 0;
            lock (_decoded)
                foreach (var d in _decoded.Values) sum += d.image.rgba.Length + (Volatile.Read(ref d.prepared)?.data.Length ?? 0);
            return sum;
        }
    }

    private sealed class Decoded(DecodedImage a_image)
    {
        public readonly DecodedImage image = a_image;
        public Prepared? prepared;
    }

    private sealed record Prepared(byte[] data, int levels);

    private DecodedImage HandOut(Decoded a_source)
    {
        var copy = a_source.image with { rgba = (byte[])a_source.image.rgba.Clone() };
        _origins.AddOrUpdate(copy.rgba, a_source);
        return copy;
    }

    private void Remember(string a_key, Decoded a_image)
    {
        // the device copy (a third more with its levels) is counted with the picture
        long cost = a_image.image.rgba.Length * 7L / 3;
        lock (_decoded)
        {
            if (_cachedBytes + cost > _budget) { _decoded.Clear(); _cachedBytes = 0; }
            if (cost > _budget || !_decoded.TryAdd(a_key, a_image)) return;
            _cachedBytes += cost;
        }
    }

    /// <summary>False for a JPEG with a marker segment longer than the bytes left; true for anything else.</summary>
    internal static bool JpegSegmentsFit(byte[] a_b)
    {
        if (a_b.Length < 4 || a_b[0] != 0xFF || a_b[1] != 0xD8) return true; // not a JPEG: the reader decides
        int i = 2;
        while (i + 1 < a_b.Length)
        {
            if (a_b[i] != 0xFF) { i++; continue; } // entropy-coded data between segments
            int m = a_b[i + 1];
            // fill bytes, stuffed zeros, restart markers and TEM carry no length
            if (m == 0xFF) { i++; continue; }
            if (m == 0x00 || m == 0x01 || (m >= 0xD0 && m <= 0xD7)) { i += 2; continue; }
            if (m == 0xD9) return true; // end of image
            if (i + 4 > a_b.Length) return false;
            int length = (a_b[i + 2] << 8) | a_b[i + 3];
            if (length < 2 || i + 2 + length > a_b.Length) return false;
            i += 2 + length;
        }
        return true;
    }

    public RasterGlyph[]? RasteriseGlyphs(byte[] a_ttf, int a_pixelHeight, int[] a_codepoints)
    {
        try { return TrueTypeMetrics.Read(a_ttf)?.Glyphs(a_pixelHeight, a_codepoints); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { return null; } // a table pointing past the end of the file
    }

    /// <summary>What the rasteriser reads of a TrueType font for glyph metrics.</summary>
    private sealed class TrueTypeMetrics
    {
        private byte[] _ttf = [];
        private int _ascent, _descent, _numGlyphs, _indexToLoc, _loca, _glyf, _hmtx, _longHorMetrics, _indexMap;

        public static TrueTypeMetrics? Read(byte[] a_ttf)
        {
            int head = Table(a_ttf, "head"), hhea = Table(a_ttf, "hhea"), hmtx = Table(a_ttf, "hmtx"),
                maxp = Table(a_ttf, "maxp"), loca = Table(a_ttf, "loca"), glyf = Table(a_ttf, "glyf"), cmap = Table(a_ttf, "cmap");
            if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || loca < 0 || glyf < 0 || cmap < 0) return null;
            var m = new TrueTypeMetrics
            {
                _ttf = a_ttf,
                _ascent = S16(a_ttf, hhea + 4),
                _descent = S16(a_ttf, hhea + 6),
                _longHorMetrics = U16(a_ttf, hhea + 34),
                _numGlyphs = U16(a_ttf, maxp + 4),
                _indexToLoc = U16(a_ttf, head + 50),
                _loca = loca, _glyf = glyf, _hmtx = hmtx,
                _indexMap = -1,
            };
            // as the rasteriser picks it: the last Microsoft Unicode (BMP or full) or Unicode-platform map
            int tables = U16(a_ttf, cmap + 2);
            for (int i = 0; i < tables; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(a_ttf, rec), encoding = U16(a_ttf, rec + 2);
                if ((platform == 3 && (encoding == 1 || encoding == 10)) || platform == 0)
                    m._indexMap = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec + 4));
            }
            return m._indexMap < 0 || m._ascent - m._descent == 0 ? null : m;
        }

        public RasterGlyph[] Glyphs(int a_pixelHeight, int[] a_codepoints)
        {
            float scale = a_pixelHeight / (float)(_ascent - _descent);
            var result = new RasterGlyph[a_codepoints.Length];
            for (int i = 0; i < a_codepoints.Length; i++)
            {
                int cp = a_codepoints[i];
                int glyph = GlyphIndex(cp);
                if (glyph <= 0) continue;
                int advance = 0, offsetX = 0, offsetY = 0, w = 0, h = 0;
                if (Box(glyph) is var (x0, y0, x1, y1))
                {
                    int ix0 = (int)MathF.Floor(x0 * scale), iy0 = (int)MathF.Floor(-y1 * scale);
                    int ix1 = (int)MathF.Ceiling(x1 * scale), iy1 = (int)MathF.Ceiling(-y0 * scale);
                    w = ix1 - ix0; h = iy1 - iy0;
                    if (w > 0 && h > 0)
                    {
                        // a glyph with a picture: its advance, and its box hung from the top of the line
                        offsetX = ix0;
                        offsetY = iy0 + (int)(_ascent * scale);
                        advance = (int)(Advance(glyph) * scale);
                    }
                    else { w = 0; h = 0; }
                }
                // the space keeps its advance and a blank picture as tall as the line
                if (cp == 32) { advance = (int)(Advance(glyph) * scale); w = advance; h = a_pixelHeight; }
                result[i] = new RasterGlyph(advance, offsetX, offsetY, w, h, null);
            }
            return result;
        }

        private int Advance(int a_glyph) =>
            S16(_ttf, _hmtx + 4 * (a_glyph < _longHorMetrics ? a_glyph : _longHorMetrics - 1));

        private (int x0, int y0, int x1, int y1)? Box(int a_glyph)
        {
            if (a_glyph >= _numGlyphs || _indexToLoc >= 2) return null;
            int g1, g2;
            if (_indexToLoc == 0) { g1 = _glyf + U16(_ttf, _loca + a_glyph * 2) * 2; g2 = _glyf + U16(_ttf, _loca + a_glyph * 2 + 2) * 2; }
            else { g1 = _glyf + (int)BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(_loca + a_glyph * 4)); g2 = _glyf + (int)BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(_loca + a_glyph * 4 + 4)); }
            if (g1 == g2) return null;
            return (S16(_ttf, g1 + 2), S16(_ttf, g1 + 4), S16(_ttf, g1 + 6), S16(_ttf, g1 + 8));
        }

        /// <summary>The glyph of a code point in the chosen map (formats 0, 4, 6 and 12), 0 for none.</summary>
        private int GlyphIndex(int a_cp)
        {
            int map = _indexMap;
            switch (U16(_ttf, map))
            {
                case 0:
                    return a_cp < U16(_ttf, map + 2) - 6 ? _ttf[map + 6 + a_cp] : 0;
                case 6:
                {
                    int first = U16(_ttf, map + 6), count = U16(_ttf, map + 8);
                    return a_cp >= first && a_cp < first + count ? U16(_ttf, map + 10 + (a_cp - first) * 2) : 0;
                }
                case 4:
                {
                    if (a_cp > 0xFFFF) return 0;
                    int segX2 = U16(_ttf, map + 6);
                    int ends = map + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                    for (int s = 0; s < segX2 / 2; s++)
                    {
                        if (a_cp > U16(_ttf, ends + s * 2)) continue;
                        int start = U16(_ttf, starts + s * 2);
                        if (a_cp < start) return 0;
                        int rangeOffset = U16(_ttf, ranges + s * 2);
                        // as the rasteriser reads it: the delta applies only to glyphs mapped by delta
                        if (rangeOffset == 0) return (ushort)(a_cp + S16(_ttf, deltas + s * 2));
                        return U16(_ttf, ranges + s * 2 + rangeOffset + (a_cp - start) * 2);
                    }
                    return 0;
                }
                case 12:
                {
                    long groups = BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(map + 12));
                    for (long g = 0; g < groups; g++)
                    {
                        int at = map + 16 + (int)g * 12;
                        long startChar = BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(at));
                        long endChar = BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(at + 4));
                        if (a_cp < startChar) return 0;
                        if (a_cp <= endChar) return (int)(BinaryPrimitives.ReadUInt32BigEndian(_ttf.AsSpan(at + 8)) + (a_cp - startChar));
                    }
                    return 0;
                }
                default:
                    return 0;
            }
        }

        private static int Table(byte[] a_ttf, string a_tag)
        {
            if (a_ttf.Length < 12) return -1;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(a_tag));
            int tables = U16(a_ttf, 4);
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                if (rec + 16 > a_ttf.Length) return -1;
                if (BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec)) == tag)
                {
                    long off = BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec + 8));
                    return off < a_ttf.Length ? (int)off : -1;
                }
            }
            return -1;
        }

        private static int U16(byte[] a_b, int a_at) => BinaryPrimitives.ReadUInt16BigEndian(a_b.AsSpan(a_at));
        private static short S16(byte[] a_b, int a_at) => BinaryPrimitives.ReadInt16BigEndian(a_b.AsSpan(a_at));
    }
}
