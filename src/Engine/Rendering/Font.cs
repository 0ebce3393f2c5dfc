using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Seekwood.Engine;

/// <summary>One glyph of a face: pixel metrics at the face's size and its place in the atlas.</summary>
public readonly struct Glyph
{
    /// <summary>Pen advance in pixels.</summary>
    public readonly float advance;
    /// <summary>Picture box in pixels relative to the pen at the top of the line (x right, y down).</summary>
    public readonly Rect box;
    /// <summary>Atlas region (u0, v0, u1, v1; v down); empty for blanks.</summary>
    public readonly Vector4 uv;
    public readonly bool hasPicture;

    public Glyph(float a_advance, Rect a_box, Vector4 a_uv, bool a_hasPicture)
    {
        advance = a_advance; box = a_box; uv = a_uv; hasPicture = a_hasPicture;
    }
}

/// <summary>
/// A TrueType font rasterised on the CPU per pixel size, so text is drawn at exactly the size it
/// appears on screen. The backend's codec rasterises; the window's and the headless host's give
/// the same glyph metrics, so text lays out the same in tests as on screen.
/// </summary>
public sealed class Font
{
    public const string DEFAULT_FILE = "Lato-Regular.ttf";
    public const string DEFAULT_BOLD_FILE = "Lato-Bold.ttf";
    /// <summary>Faces are made for sizes between these pixel heights; text outside is scaled.</summary>
    public const int MIN_PIXELS = 6, MAX_PIXELS = 160;

    private static Font? _default, _defaultBold;
    private static bool _defaultLooked;
    private static readonly object _defaultLock = new();

    private readonly byte[] _ttf;
    /// <summary>
    /// Faces each font keeps ready beyond those laid-out text draws with. Text passing through many
    /// sizes (a label growing in, a name fitted to its box) would otherwise leave a face of every size
    /// behind for good; a face no text uses and not among the last ones asked for is dropped, and its
    /// atlas leaves the graphics device once it is collected.
    /// </summary>
    public const int KEPT_FACES = 12;

    // by codec too: a face the headless codec made has no pixels and must not show in a window started later.
    // Held weakly: laid-out texts hold the faces they draw with, the ring below the last ones asked for.
    private readonly Dictionary<(IImageCodec codec, int px), WeakReference<FontFace>> _faces = new();
    private readonly FontFace?[] _recent = new FontFace?[KEPT_FACES];
    private int _recentNext;
    private static int _facesMade;

    /// <summary>Faces rasterised so far by every font (a cache too small shows as this rising in steady play).</summary>
    public static int facesMade => Volatile.Read(ref _facesMade);

    private List<FontFace> LiveFaces()
    {
        var list = new List<FontFace>();
        lock (_faces)
            foreach (var (_, weak) in _faces)
                if (weak.TryGetTarget(out var f)) list.Add(f);
        return list;
    }

    /// <summary>Faces of this font still alive (in use by text, or kept ready).</summary>
    public int keptFaces => LiveFaces().Count;

    /// <summary>Bytes of atlas pixels the kept faces hold (each also has a device copy once drawn).</summary>
    public long keptFaceBytes => LiveFaces().Sum(f => f.atlas == null ? 0L : (long)f.atlas.width * f.atlas.height * 4);

    /// <summary>The pixel sizes of the live faces, smallest first.</summary>
    public List<int> keptSizes => LiveFaces().Select(f => f.pixelSize).Order().ToList();
    private readonly float _ascentFraction;
    /// <summary>Font units from the ascender to the descender: the rasteriser's pixel size spans this.</summary>
    private readonly int _unitsSpan;
    /// <summary>Kerning in font units by pair of characters (left &lt;&lt; 32 | right).</summary>
    private readonly Dictionary<long, short> _kerning;

    public string name { get; }
    /// <summary>The bold cut of this family, used by the bold markup; null draws bold as regular.</summary>
    public Font? bold;

    private Font(byte[] a_ttf, string a_name)
    {
        _ttf = a_ttf;
        name = a_name;
        (_ascentFraction, _unitsSpan) = ReadVerticalMetrics(a_ttf);
        _kerning = ReadKerning(a_ttf);
    }

    /// <summary>Kerning between two characters in pixels of a face (negative pulls them together).</summary>
    internal float Kerning(int a_left, int a_right, int a_pixels) =>
        _unitsSpan > 0 && _kerning.TryGetValue(((long)a_left << 32) | (uint)a_right, out var k) ? k * (float)a_pixels / _unitsSpan : 0f;

    internal int kerningPairs => _kerning.Count;

    public static Font FromBytes(byte[] a_ttf, string a_name)
    {
        if (a_ttf == null || a_ttf.Length < 12) throw new ArgumentException("not a font file", nameof(a_ttf));
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(a_ttf);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */)
            throw new ArgumentException("not a TrueType or OpenType font", nameof(a_ttf));
        return new Font(a_ttf, a_name);
    }

    public static Font Load(string a_path) => FromBytes(File.ReadAllBytes(a_path), Path.GetFileNameWithoutExtension(a_path));

    /// <summary>The font that ships with the game (regular, with its bold cut).</summary>
    public static Font defaultFont
    {
        get
        {
            if (Volatile.Read(ref _defaultLooked)) return _default!;
            lock (_defaultLock)
            {
                if (_defaultLooked) return _default!;
                var reg = FindShipped(DEFAULT_FILE);
                var bold = FindShipped(DEFAULT_BOLD_FILE);
                try
                {
                    if (reg != null) _default = Load(reg);
                    if (bold != null) _defaultBold = Load(bold);
                }
                catch (Exception e) { Log.Exception(e); }
                if (_default == null) Log.Warning("The game font was not found; text has no pictures.");
                _default ??= new Font(Array.Empty<byte>(), "missing");
                _default.bold = _defaultBold;
                Volatile.Write(ref _defaultLooked, true);
                return _default;
            }
        }
    }

    /// <summary>Reads the shipped font files on a worker (while the window opens); <see cref="defaultFont"/> then waits at most for that.</summary>
    public static void LoadDefaultAhead() => Ahead.Run(() => _ = defaultFont);

    /// <summary>
    /// Rasterises faces of the default font on a worker (<see cref="Ahead"/>) each for regular and
    /// bold (in the order given), so the first frames that show them find them made. A face the main thread asks for
    /// meanwhile waits at most for the one being made.
    /// </summary>
    public static Task RasteriseDefaultAhead(IReadOnlyList<(bool bold, int pixels)> a_faces)
    {
        if (a_faces.Count == 0) return Task.CompletedTask;
        var tasks = new List<Task>();
        foreach (bool bold in new[] { false, true })
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            tasks.Add(done.Task);
            Ahead.Run(() =>
            {
                try
                {
                    var font = bold ? defaultFont.bold : defaultFont;
                    if (font == null) return;
                    foreach (var (b, px) in a_faces)
                        if (b == bold)
                        {
                            var face = font.GetFace(px, true);
                            lock (_madeAhead) _madeAhead.Add(face);
                        }
                }
                finally { done.SetResult(); }
            });
        }
        return Task.WhenAll(tasks);
    }

    // faces made ahead are held until the first screen is out: no text holds them before it asks,
    // and they are not yet among the last ones asked for
    private static readonly List<FontFace> _madeAhead = new();

    /// <summary>The start-up is over: faces made ahead are kept from now on only as any other face is.</summary>
    public static void ReleaseMadeAhead()
    {
        lock (_madeAhead) _madeAhead.Clear();
    }

    /// <summary>The faces of the default font asked for so far with the current codec (not only made ahead), regular and bold, smallest first.</summary>
    public static List<(bool bold, int pixels)> DefaultFacesAsked()
    {
        var list = new List<(bool, int)>();
        if (!Volatile.Read(ref _defaultLooked)) return list;
        foreach (var (font, bold) in new[] { (_default, false), (_defaultBold, true) })
        {
            if (font == null) continue;
            lock (font._faces)
                foreach (var ((codec, px), weak) in font._faces)
                    if (codec == ImageCodecs.Current && weak.TryGetTarget(out var face) && face.asked) list.Add((bold, px));
        }
        list.Sort();
        return list;
    }

    /// <summary>Most faces a hint names; more is not a hint but a damaged file.</summary>
    public const int MAX_HINTED_FACES = 64;

    /// <summary>A list of faces as a hint file keeps it: one "r PIXELS" or "b PIXELS" (bold) a line.</summary>
    public static string FormatFaceHint(IEnumerable<(bool bold, int pixels)> a_faces) =>
        string.Concat(a_faces.Select(f => (f.bold ? "b " : "r ") + f.pixels.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));

    /// <summary>
    /// The faces a hint file names, in its order, without repeats. A line that is not "r N" or "b N"
    /// with N a size faces are made for is skipped; at most <see cref="MAX_HINTED_FACES"/> are read.
    /// </summary>
    public static List<(bool bold, int pixels)> ParseFaceHint(string a_text)
    {
        var list = new List<(bool, int)>();
        foreach (var raw in a_text.Split('\n'))
        {
            if (list.Count >= MAX_HINTED_FACES) break;
            var line = raw.TrimEnd('\r');
            if (line.Length < 3 || line.Length > 5 || line[1] != ' ' || (line[0] != 'r' && line[0] != 'b')) continue;
            if (!int.TryParse(line.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int px)
                || px < MIN_PIXELS || px > MAX_PIXELS) continue;
            var face = (line[0] == 'b', px);
            if (!list.Contains(face)) list.Add(face);
        }
        return list;
    }

    /// <summary>The shipped fonts folder: the resources next to the program, or the content folder of a source checkout.</summary>
    internal static string? FindShipped(string a_file)
    {
        var inResources = Path.Combine(AppPaths.ResourcesPath, "fonts", a_file);
        if (File.Exists(inResources)) return inResources;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "resources", "fonts", a_file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal bool isMissing => _ttf.Length == 0;

    /// <summary>The face for a pixel size (clamped to the sizes faces are made for).</summary>
    public FontFace GetFace(int a_pixels)
    {
        var face = GetFace(a_pixels, false);
        face.asked = true;
        return face;
    }

    /// <summary>The face for a pixel size; one made here has its device copy ready too when <paramref name="a_forDevice"/>.</summary>
    private FontFace GetFace(int a_pixels, bool a_forDevice)
    {
        int px = Math.Clamp(a_pixels, MIN_PIXELS, MAX_PIXELS);
        lock (_faces)
        {
            var key = (ImageCodecs.Current, px);
            if (_faces.TryGetValue(key, out var weak) && weak.TryGetTarget(out var kept))
            {
                if (!a_forDevice) KeepReady(kept);
                return kept;
            }
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            var f = isMissing ? FontFace.Blank(px) : Rasterise(px, a_forDevice);
            if (MainThread.IsMainThread) StartupPhases.Add("frames.font_faces", System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            Interlocked.Increment(ref _facesMade);
            if (weak != null) weak.SetTarget(f);
            else
            {
                if (_faces.Count >= 4 * KEPT_FACES) ForgetCollected();
                _faces[key] = new WeakReference<FontFace>(f);
            }
            if (!a_forDevice) KeepReady(f);
            return f;
        }
    }

    /// <summary>Among the last faces asked for (once each); the oldest of them leaves the ring.</summary>
    private void KeepReady(FontFace a_face)
    {
        foreach (var r in _recent) if (ReferenceEquals(r, a_face)) return;
        _recent[_recentNext] = a_face;
        _recentNext = (_recentNext + 1) % _recent.Length;
    }

    private void ForgetCollected()
    {
        List<(IImageCodec, int)>? gone = null;
        foreach (var (key, weak) in _faces)
            if (!weak.TryGetTarget(out _)) (gone ??= new()).Add(key);
        if (gone != null) foreach (var k in gone) _faces.Remove(k);
    }

    /// <summary>Characters every face holds: printable ASCII, Latin-1 and common punctuation and symbols.</summary>
    internal static readonly int[] CHARSET = BuildCharset();

    private static int[] BuildCharset()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E });
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2606, 0x2713 });
        return list.ToArray();
    }

    private FontFace Rasterise(int a_px, bool a_forDevice)
    {
        var cps = CHARSET;
        var glyphs = ImageCodecs.Current.RasteriseGlyphs(_ttf, a_px, cps);
        if (glyphs == null || glyphs.Length != cps.Length) return FontFace.Blank(a_px);
        {
            // shelf packing, one pixel of padding around each picture
            const int PAD = 1;
            int atlasW = 256;
            while (atlasW < 2048 && atlasW * atlasW < cps.Length * (a_px + 2 * PAD) * (a_px + 2 * PAD) * 0.8f) atlasW *= 2;
            var places = new (int x, int y)[cps.Length];
            int x = PAD, y = PAD, row = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                var im = glyphs[i];
                // blanks get an empty picture from the rasteriser: nothing to draw
                if (im.width <= 0 || im.height <= 0 || IsBlank(cps[i])) { places[i] = (-1, -1); continue; }
                if (x + im.width + PAD > atlasW) { x = PAD; y += row + PAD; row = 0; }
                places[i] = (x, y);
                x += im.width + PAD;
                row = Math.Max(row, im.height);
            }
            int atlasH = 1;
            while (atlasH < y + row + PAD) atlasH *= 2;
            var rgba = new byte[atlasW * atlasH * 4];
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255; }
            var map = new Dictionary<int, Glyph>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var (px, py) = places[i];
                var box = new Rect(g.offsetX, g.offsetY, g.width, g.height);
                if (px < 0) { map[cps[i]] = new Glyph(g.advanceX, box, default, false); continue; }
                // a rasteriser that keeps no pixels (the headless one) leaves the picture clear
                if (g.coverage is { } src && src.Length >= g.width * g.height)
                    for (int yy = 0; yy < g.height; yy++)
                        for (int xx = 0; xx < g.width; xx++)
                            rgba[((py + yy) * atlasW + px + xx) * 4 + 3] = src[yy * g.width + xx];
                var uv = new Vector4((float)px / atlasW, (float)py / atlasH, (float)(px + g.width) / atlasW, (float)(py + g.height) / atlasH);
                map[cps[i]] = new Glyph(g.advanceX, box, uv, true);
            }
            // kept readable so the atlas survives a new graphics device (a restarted window)
            var tex = new Texture2D(atlasW, atlasH, rgba, $"font:{name}@{a_px}", true);
            // made ahead on a worker: its first draw only uploads it
            if (a_forDevice) tex.PrepareUpload();
            return new FontFace(a_px, _ascentFraction * a_px, a_px, map, tex, this);
        }
    }

    private static bool IsBlank(int a_cp) => a_cp == ' ' || a_cp == 0xA0;

    /// <summary>Offset and length of a table of the font file, or (-1, 0).</summary>
    private static (int offset, int length) FindTable(byte[] a_ttf, uint a_tag)
    {
        if (a_ttf.Length < 12) return (-1, 0);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > a_ttf.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec)) != a_tag) continue;
            long off = BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec + 8));
            long len = BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec + 12));
            if (off + len > a_ttf.Length) return (-1, 0);
            return ((int)off, (int)len);
        }
        return (-1, 0);
    }

    /// <summary>Ascender share of the ascender-to-descender height and that height in font units, from the horizontal header.</summary>
    private static (float ascent, int span) ReadVerticalMetrics(byte[] a_ttf)
    {
        var (off, len) = FindTable(a_ttf, 0x68686561); // hhea
        if (off < 0 || len < 8) return (0.8f, 0);
        short asc = BinaryPrimitives.ReadInt16BigEndian(a_ttf.AsSpan(off + 4));
        short desc = BinaryPrimitives.ReadInt16BigEndian(a_ttf.AsSpan(off + 6));
        int span = asc - desc;
        return span > 0 ? ((float)asc / span, span) : (0.8f, 0);
    }

    /// <summary>
    /// Horizontal kerning pairs of the characters faces hold, from the classic kerning table
    /// (format 0) and the Unicode character map (format 4). A font without them has no kerning.
    /// </summary>
    private static Dictionary<long, short> ReadKerning(byte[] a_ttf)
    {
        var pairs = new Dictionary<long, short>();
        try
        {
            var glyphOf = ReadCharacterMap(a_ttf);
            if (glyphOf.Count == 0) return pairs;
            var (koff, klen) = FindTable(a_ttf, 0x6B65726E); // kern
            if (koff < 0 || klen < 4 || BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(koff)) != 0) return pairs;
            var byGlyph = new Dictionary<int, List<int>>();
            foreach (var (cp, g) in glyphOf) { if (!byGlyph.TryGetValue(g, out var l)) byGlyph[g] = l = new(); l.Add(cp); }
            int n = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(koff + 2));
            int p = koff + 4, end = koff + klen;
            for (int t = 0; t < n && p + 14 <= end; t++)
            {
                int subLen = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(p + 2));
                int coverage = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(p + 4));
                int count = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(p + 6));
                // format 0, horizontal, plain values (not minimums, not cross-stream)
                if ((coverage >> 8) == 0 && (coverage & 0x7) == 1)
                {
                    int q = p + 14;
                    for (int i = 0; i < count && q + 6 <= end; i++, q += 6)
                    {
                        int l = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(q));
                        int r = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(q + 2));
                        short v = BinaryPrimitives.ReadInt16BigEndian(a_ttf.AsSpan(q + 4));
                        if (v == 0 || !byGlyph.TryGetValue(l, out var ls) || !byGlyph.TryGetValue(r, out var rs)) continue;
                        foreach (var a in ls) foreach (var b in rs) pairs[((long)a << 32) | (uint)b] = v;
                    }
                }
                // a subtable's length field is 16 bits: one large subtable may overflow it, and is then the last
                if (subLen < 14 || n == 1) break;
                p += subLen;
            }
        }
        catch (ArgumentOutOfRangeException) { pairs.Clear(); }
        return pairs;
    }

    /// <summary>Glyph index of each character of <see cref="CHARSET"/>, from a format 4 Unicode character map.</summary>
    private static Dictionary<int, int> ReadCharacterMap(byte[] a_ttf)
    {
        var map = new Dictionary<int, int>();
        var (off, len) = FindTable(a_ttf, 0x636D6170); // cmap
        if (off < 0 || len < 4) return map;
        int n = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(off + 2));
        int sub = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = off + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(rec + 2));
            int so = off + (int)BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec + 4));
            if (so + 14 > a_ttf.Length || BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(so)) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { sub = so; if (platform == 3) break; }
        }
        if (sub < 0) return map;
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(sub + 6));
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        foreach (int cp in CHARSET)
        {
            for (int s = 0; s < segX2 / 2; s++)
            {
                int endCode = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(ends + s * 2));
                if (cp > endCode) continue;
                int startCode = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(starts + s * 2));
                if (cp < startCode) break;
                int delta = BinaryPrimitives.ReadInt16BigEndian(a_ttf.AsSpan(deltas + s * 2));
                int rangeAt = ranges + s * 2;
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(rangeAt));
                int g;
                if (rangeOffset == 0) g = (cp + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + rangeOffset + (cp - startCode) * 2;
                    g = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(at));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) map[cp] = g;
                break;
            }
        }
        return map;
    }

    internal static void ResetDefault()
    {
        lock (_defaultLock) { _default = null; _defaultBold = null; _defaultLooked = false; }
        ReleaseMadeAhead();
    }
}

/// <summary>One font at one pixel size: glyph metrics and the atlas texture holding their pictures.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs;

    public int pixelSize { get; }
    /// <summary>Pixels from the top of a line to its baseline.</summary>
    public float ascent { get; }
    /// <summary>Pixels from one line's top to the next at line spacing 1.</summary>
    public float lineHeight { get; }
    public Texture2D? atlas { get; }

    private readonly Font? _font;

    /// <summary>Someone asked for this face (it was not only made ahead).</summary>
    internal bool asked;

    internal FontFace(int a_px, float a_ascent, float a_lineHeight, Dictionary<int, Glyph> a_glyphs, Texture2D? a_atlas, Font? a_font = null)
    {
        pixelSize = a_px; ascent = a_ascent; lineHeight = a_lineHeight; _glyphs = a_glyphs; atlas = a_atlas; _font = a_font;
    }

    /// <summary>Pixels to add to the advance of the left character when the right one follows.</summary>
    public float Kerning(int a_left, int a_right) => _font?.Kerning(a_left, a_right, pixelSize) ?? 0f;

    /// <summary>A face without pictures: every character half a size wide (a font that failed to load).</summary>
    internal static FontFace Blank(int a_px) => new(a_px, a_px * 0.8f, a_px, new Dictionary<int, Glyph>(), null);

    /// <summary>The glyph of a character; characters the face lacks show as "?".</summary>
    public Glyph Get(int a_codepoint)
    {
        if (_glyphs.TryGetValue(a_codepoint, out var g)) return g;
        if (_glyphs.Count == 0) return new Glyph(a_codepoint == ' ' ? pixelSize * 0.3f : pixelSize * 0.5f, new Rect(0, 0, pixelSize * 0.5f, pixelSize), default, false);
        return _glyphs.TryGetValue('?', out var q) ? q : default;
    }

    public bool Has(int a_codepoint) => _glyphs.ContainsKey(a_codepoint);
}
