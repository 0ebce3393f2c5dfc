using System.Globalization;
using System.Numerics;
using System.Text;

namespace Seekwood.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>How a text is laid out: font, size in canvas (or world) units, the box and how to fill it.</summary>
public struct TextSettings
{
    public Font font;
    public float fontSize;
    /// <summary>Screen pixels per unit of <see cref="fontSize"/>: glyphs are rasterised at size × scale pixels.</summary>
    public float pixelScale;
    public Color color;
    public FontStyle fontStyle;
    public TextAnchor alignment;
    /// <summary>Box size; a width of 0 or less never wraps.</summary>
    public float width, height;
    public bool wrap;
    public bool richText;
    public float lineSpacing;

    public static TextSettings Default(Font a_font, float a_size) => new()
    {
        font = a_font, fontSize = a_size, pixelScale = 1f, color = Color.white, alignment = TextAnchor.UpperLeft,
        wrap = true, richText = true, lineSpacing = 1f,
    };
}

/// <summary>One placed glyph: its rectangle in box space (origin top-left, y down), atlas region, colour and atlas.</summary>
public struct PlacedGlyph
{
    public Rect rect;
    public Vector4 uv;
    public Color color;
    public Texture2D atlas;
    /// <summary>The markup colour of the glyph (its alpha before the text's own), or null where the text's colour applies.</summary>
    public Color? tagColor;
    /// <summary>Index of the character in the text with markup removed.</summary>
    public int charIndex;
}

public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> glyphs = new();
    /// <summary>Width of each line and the top of each line (box space, y down).</summary>
    public readonly List<float> lineWidths = new(), lineTops = new();
    /// <summary>Pen x of every character of the plain text and after the last (caret places), and its line.</summary>
    public readonly List<(float x, int line)> carets = new();
    public readonly List<float> lineHeights = new();
    /// <summary>The widest line and the height of all lines.</summary>
    public float width, height;
    public string plainText = "";
    public int lineCount => lineWidths.Count;
    /// <summary>The faces the glyphs come from: a laid-out text keeps them (and their atlases) alive.</summary>
    internal readonly List<FontFace> faces = new(1);
}

/// <summary>
/// Lays out text with size and colour markup into positioned glyphs.
///
/// Markup (when rich text is on): <c>&lt;size=50%&gt;</c> (relative to the text's size) or
/// <c>&lt;size=40&gt;</c> (units), <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or a
/// colour name, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>, each closed by its closing tag. Only these
/// tags are taken out; anything else in angle brackets (and a tag with a value that does not
/// parse) is shown as written.
/// </summary>
public static class TextLayout
{
    public struct Run
    {
        public string text;
        public Color color;
        /// <summary>The colour of the markup around the run (alpha not yet multiplied by the text's), or null for the text's own colour.</summary>
        public Color? tagColor;
        public float size;
        public bool bold;
    }

    private static readonly Dictionary<string, Color> NAMED = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static Color Hex(int a_rgb) => Color.FromBytes((byte)(a_rgb >> 16), (byte)(a_rgb >> 8), (byte)a_rgb);

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(string a_value, out Color a_color)
    {
        a_color = Color.white;
        var v = a_value.Trim().Trim('"', '\'');
        if (NAMED.TryGetValue(v, out a_color)) return true;
        if (v.Length < 2 || v[0] != '#') return false;
        var hex = v.Substring(1);
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n)) return false;
        if (hex.Length == 6) n = (n << 8) | 0xFF;
        a_color = Color.FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
        return true;
    }

    /// <summary>Splits marked-up text into runs of one style each.</summary>
    public static List<Run> Parse(string a_text, Color a_color, float a_size, bool a_bold, bool a_rich)
    {
        var runs = new List<Run>();
        if (string.IsNullOrEmpty(a_text)) return runs;
        if (!a_rich)
        {
            runs.Add(new Run { text = a_text, color = a_color, size = a_size, bold = a_bold });
            return runs;
        }
        var colors = new Stack<Color?>(); var sizes = new Stack<float>();
        int boldDepth = 0;
        Color? col = null; float size = a_size;
        var sb = new StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            var c = col is Color t ? t.WithAlpha(t.a * a_color.a) : a_color;
            runs.Add(new Run { text = sb.ToString(), color = c, tagColor = col, size = size, bold = a_bold || boldDepth > 0 });
            sb.Clear();
        }
        int i = 0;
        while (i < a_text.Length)
        {
            char c = a_text[i];
            if (c == '<')
            {
                int close = a_text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = a_text.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, a_size, ref col, ref size, ref boldDepth, colors, sizes, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool ApplyTag(string a_tag, float a_baseSize, ref Color? a_col, ref float a_size, ref int a_bold,
        Stack<Color?> a_colors, Stack<float> a_sizes, Action a_flush)
    {
        // tags are written tight: "< b >" is text, not bold
        var t = a_tag;
        if (t.Length == 0 || char.IsWhiteSpace(t[0]) || char.IsWhiteSpace(t[^1])) return false;
        string lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b": a_flush(); a_bold++; return true;
            case "/b": a_flush(); if (a_bold > 0) a_bold--; return true;
            case "i": case "/i": return true;
            case "/color": a_flush(); a_col = a_colors.Count > 0 ? a_colors.Pop() : null; return true;
            case "/size": a_flush(); a_size = a_sizes.Count > 0 ? a_sizes.Pop() : a_baseSize; return true;
        }
        int eq = t.IndexOf('=');
        if (eq <= 0) return false;
        var name = t.Substring(0, eq).ToLowerInvariant();
        var value = t.Substring(eq + 1).Trim('"', '\'');
        if (name == "color")
        {
            if (!TryParseColor(value, out var c)) return false;
            a_flush(); a_colors.Push(a_col);
            // the text's own alpha (a fade) still applies to coloured parts: see Run.color
            a_col = c;
            return true;
        }
        if (name == "size")
        {
            float s;
            if (value.EndsWith('%'))
            {
                if (!float.TryParse(value.AsSpan(0, value.Length - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                s = a_baseSize * pct / 100f;
            }
            else if (!float.TryParse(value.EndsWith("px") ? value[..^2] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out s)) return false;
            if (s < 0 || float.IsNaN(s) || float.IsInfinity(s)) return false;
            a_flush(); a_sizes.Push(a_size); a_size = s;
            return true;
        }
        return false;
    }

    /// <summary>The text as shown: recognised tags removed.</summary>
    public static string StripTags(string a_text)
    {
        if (string.IsNullOrEmpty(a_text) || a_text.IndexOf('<') < 0) return a_text ?? "";
        var sb = new StringBuilder(a_text.Length);
        foreach (var r in Parse(a_text, Color.white, 1f, false, true)) sb.Append(r.text);
        return sb.ToString();
    }

    private struct Ch
    {
        public int cp;
        public int index;
        public float size;
        public Color color;
        public Color? tagColor;
        public FontFace face;
        public float unit; // units per face pixel
        public Glyph glyph;
        public float advance;
    }

    /// <summary>Lays out the text in the settings' box.</summary>
    public static TextLayoutResult Layout(string a_text, in TextSettings a_s)
    {
        var result = new TextLayoutResult();
        var font = a_s.font ?? Font.defaultFont;
        float scale = a_s.pixelScale > 0 ? a_s.pixelScale : 1f;
        var runs = Parse(a_text ?? "", a_s.color, a_s.fontSize, a_s.fontStyle == FontStyle.Bold, a_s.richText);

        var chars = new List<Ch>();
        var plain = new StringBuilder();
        foreach (var run in runs)
        {
            var f = run.bold && font.bold != null ? font.bold : font;
            int px = Math.Max(1, (int)MathF.Round(run.size * scale));
            var face = f.GetFace(px);
            if (!result.faces.Contains(face)) result.faces.Add(face);
            float unit = run.size / Math.Max(1, face.pixelSize);
            for (int i = 0; i < run.text.Length; i++)
            {
                int cp = run.text[i];
                if (char.IsHighSurrogate(run.text[i]) && i + 1 < run.text.Length && char.IsLowSurrogate(run.text[i + 1]))
                {
                    cp = char.ConvertToUtf32(run.text[i], run.text[i + 1]);
                    plain.Append(run.text[i]);
                    i++;
                }
                var g = cp == '\n' ? default : face.Get(cp == '\t' ? ' ' : cp);
                chars.Add(new Ch
                {
                    cp = cp, index = plain.Length, size = run.size, color = run.color, tagColor = run.tagColor, face = face, unit = unit, glyph = g,
                    advance = cp == '\n' ? 0 : g.advance * unit * (cp == '\t' ? 4 : 1),
                });
                plain.Append(run.text[i]);
            }
        }
        result.plainText = plain.ToString();

        // kerning between neighbours of one face (a size or font change breaks the pair)
        for (int i = 1; i < chars.Count; i++)
        {
            var a = chars[i - 1];
            var b = chars[i];
            if (a.face != b.face || a.cp == '\n' || b.cp == '\n') continue;
            float k = a.face.Kerning(a.cp, b.cp);
            if (k == 0f) continue;
            a.advance += k * a.unit;
            chars[i - 1] = a;
        }

        // break into lines
        var lines = new List<(int start, int end)>(); // end exclusive, without the breaking character
        float maxW = a_s.wrap && a_s.width > 0 ? a_s.width : float.PositiveInfinity;
        int lineStart = 0;
        float penX = 0;
        int lastBreak = -1; // index of the last space on this line
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.cp == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; penX = 0; lastBreak = -1; continue; }
            if (c.cp == ' ' || c.cp == '\t') { lastBreak = i; penX += c.advance; continue; }
            if (penX + c.advance > maxW + 1e-3f && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    // break at the last space: it is swallowed
                    lines.Add((lineStart, lastBreak));
                    lineStart = lastBreak + 1;
                }
                else
                {
                    // a word longer than the line breaks inside
                    lines.Add((lineStart, i));
                    lineStart = i;
                }
                lastBreak = -1;
                penX = 0;
                for (int k = lineStart; k < i; k++) penX += chars[k].advance;
            }
            penX += c.advance;
        }
        lines.Add((lineStart, chars.Count));

        // measure lines
        float spacing = a_s.lineSpacing <= 0 ? 1f : a_s.lineSpacing;
        var metrics = new List<(float width, float ascent, float height)>();
        foreach (var (start, end) in lines)
        {
            float w = 0, asc = 0, h = 0;
            int lastInk = end - 1;
            while (lastInk >= start && (chars[lastInk].cp == ' ' || chars[lastInk].cp == '\t')) lastInk--;
            for (int k = start; k < end; k++)
            {
                var c = chars[k];
                if (k <= lastInk) w += c.advance;
                asc = MathF.Max(asc, c.face.ascent * c.unit);
                h = MathF.Max(h, c.face.lineHeight * c.unit);
            }
            if (end == start || h == 0)
            {
                // an empty line is as tall as the size in force where it stands
                float sz = start < chars.Count ? chars[Math.Min(start, chars.Count - 1)].size : (chars.Count > 0 ? chars[^1].size : a_s.fontSize);
                var face = font.GetFace(Math.Max(1, (int)MathF.Round(sz * scale)));
                float unit = sz / Math.Max(1, face.pixelSize);
                asc = face.ascent * unit; h = face.lineHeight * unit;
            }
            metrics.Add((w, asc, h));
        }
        float total = 0;
        for (int li = 0; li < metrics.Count; li++) total += li == metrics.Count - 1 ? metrics[li].height : metrics[li].height * spacing;
        result.height = total;
        result.width = metrics.Count > 0 ? metrics.Max(m => m.width) : 0;

        var carets = new (float x, int line)?[result.plainText.Length + 1];
        int hAlign = (int)a_s.alignment % 3, vAlign = (int)a_s.alignment / 3;
        float boxW = a_s.width > 0 ? a_s.width : result.width;
        float y = vAlign switch { 1 => (a_s.height - total) / 2f, 2 => a_s.height - total, _ => 0f };
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end) = lines[li];
            var (w, asc, h) = metrics[li];
            float x = hAlign switch { 1 => (boxW - w) / 2f, 2 => boxW - w, _ => 0f };
            // whole pixels keep glyphs crisp
            float baseline = Snap(y + asc, scale);
            x = Snap(x, scale);
            result.lineWidths.Add(w);
            result.lineTops.Add(y);
            result.lineHeights.Add(h);
            for (int k = start; k < end; k++)
            {
                var c = chars[k];
                carets[c.index] = (x, li);
                if (c.glyph.hasPicture && c.face.atlas != null)
                {
                    var gb = c.glyph.box;
                    float top = baseline - c.face.ascent * c.unit + gb.y * c.unit;
                    result.glyphs.Add(new PlacedGlyph
                    {
                        rect = new Rect(Snap(x + gb.x * c.unit, scale), Snap(top, scale), gb.width * c.unit, gb.height * c.unit),
                        uv = c.glyph.uv, color = c.color, tagColor = c.tagColor, atlas = c.face.atlas, charIndex = c.index,
                    });
                }
                x += c.advance;
            }
            // the character that broke the line (newline or swallowed space), or the end of the text
            int after = end < chars.Count ? chars[end].index : result.plainText.Length;
            if (end >= chars.Count || chars[end].cp == '\n' || chars[end].cp == ' ' || chars[end].cp == '\t') carets[after] ??= (x, li);
            y += li == lines.Count - 1 ? h : h * spacing;
        }
        (float, int) last = (0f, 0);
        for (int i = 0; i < carets.Length; i++) { last = carets[i] ?? last; result.carets.Add(last); }
        return result;
    }

    private static float Snap(float a_v, float a_scale) => MathF.Round(a_v * a_scale) / a_scale;
}
