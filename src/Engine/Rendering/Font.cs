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
/// appears on screen. The window and the headless backend share the same rasteriser, so text
/// lays out the same in tests as on screen.
/// </summary>
public sealed class Font
{
    public const string DEFAULT_FILE = "Lato-Regular.ttf";
    public const string DEFAULT_BOLD_FILE = "Lato-Bold.ttf";
    /// <summary>Faces are made for sizes between these pixel heights; text outside is scaled.</summary>
    public const int MIN_PIXELS = 6, MAX_PIXELS = 160;

    private static Font? _default, _defaultBold;
    private static bool _defaultLooked;

    private readonly byte[] _ttf;
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly float _ascentFraction;

    public string name { get; }
    /// <summary>The bold cut of this family, used by the bold markup; null draws bold as regular.</summary>
    public Font? bold;

    private Font(byte[] a_ttf, string a_name)
    {
        _ttf = a_ttf;
        name = a_name;
        _ascentFraction = ReadAscentFraction(a_ttf);
    }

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
            if (!_defaultLooked)
            {
                _defaultLooked = true;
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
            }
            return _default!;
        }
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
        int px = Math.Clamp(a_pixels, MIN_PIXELS, MAX_PIXELS);
        lock (_faces)
        {
            if (_faces.TryGetValue(px, out var f)) return f;
            f = isMissing ? FontFace.Blank(px) : Rasterise(px);
            _faces[px] = f;
            return f;
        }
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

    private unsafe FontFace Rasterise(int a_px)
    {
        var cps = CHARSET;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = _ttf)
        fixed (int* cp = cps)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, _ttf.Length, a_px, cp, cps.Length, Raylib_cs.FontType.Default);
        if (glyphs == null) return FontFace.Blank(a_px);
        try
        {
            // shelf packing, one pixel of padding around each picture
            const int PAD = 1;
            int atlasW = 256;
            while (atlasW < 2048 && atlasW * atlasW < cps.Length * (a_px + 2 * PAD) * (a_px + 2 * PAD) * 0.8f) atlasW *= 2;
            var places = new (int x, int y)[cps.Length];
            int x = PAD, y = PAD, row = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                var im = glyphs[i].Image;
                // blanks get an empty picture from the rasteriser: nothing to draw
                if (im.Width <= 0 || im.Height <= 0 || im.Data == null || IsBlank(cps[i])) { places[i] = (-1, -1); continue; }
                if (x + im.Width + PAD > atlasW) { x = PAD; y += row + PAD; row = 0; }
                places[i] = (x, y);
                x += im.Width + PAD;
                row = Math.Max(row, im.Height);
            }
            int atlasH = 1;
            while (atlasH < y + row + PAD) atlasH *= 2;
            var rgba = new byte[atlasW * atlasH * 4];
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255; }
            var map = new Dictionary<int, Glyph>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var im = g.Image;
                var (px, py) = places[i];
                var box = new Rect(g.OffsetX, g.OffsetY, im.Width, im.Height);
                if (px < 0) { map[cps[i]] = new Glyph(g.AdvanceX, box, default, false); continue; }
                byte* src = (byte*)im.Data;
                for (int yy = 0; yy < im.Height; yy++)
                    for (int xx = 0; xx < im.Width; xx++)
                        rgba[((py + yy) * atlasW + px + xx) * 4 + 3] = src[yy * im.Width + xx];
                var uv = new Vector4((float)px / atlasW, (float)py / atlasH, (float)(px + im.Width) / atlasW, (float)(py + im.Height) / atlasH);
                map[cps[i]] = new Glyph(g.AdvanceX, box, uv, true);
            }
            // kept readable so the atlas survives a new graphics device (a restarted window)
            var tex = new Texture2D(atlasW, atlasH, rgba, $"font:{name}@{a_px}", true);
            return new FontFace(a_px, _ascentFraction * a_px, a_px, map, tex);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    private static bool IsBlank(int a_cp) => a_cp == ' ' || a_cp == 0xA0;

    /// <summary>Ascender share of the ascender-to-descender height, from the font's horizontal header.</summary>
    private static float ReadAscentFraction(byte[] a_ttf)
    {
        try
        {
            if (a_ttf.Length < 12) return 0.8f;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(a_ttf.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                if (rec + 16 > a_ttf.Length) break;
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec));
                if (tag != 0x68686561) continue; // hhea
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(a_ttf.AsSpan(rec + 8));
                if (off + 8 > a_ttf.Length) break;
                short asc = BinaryPrimitives.ReadInt16BigEndian(a_ttf.AsSpan(off + 4));
                short desc = BinaryPrimitives.ReadInt16BigEndian(a_ttf.AsSpan(off + 6));
                int span = asc - desc;
                return span > 0 ? (float)asc / span : 0.8f;
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return 0.8f;
    }

    internal static void ResetDefault()
    {
        _default = null; _defaultBold = null; _defaultLooked = false;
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

    internal FontFace(int a_px, float a_ascent, float a_lineHeight, Dictionary<int, Glyph> a_glyphs, Texture2D? a_atlas)
    {
        pixelSize = a_px; ascent = a_ascent; lineHeight = a_lineHeight; _glyphs = a_glyphs; atlas = a_atlas;
    }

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
