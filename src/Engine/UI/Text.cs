using System.Numerics;

namespace Seekwood.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in the element's rectangle, with size and colour markup (see <see cref="TextLayout"/>),
/// aligned and wrapped. Glyphs are rasterised at the size the text has on screen, so it stays
/// crisp at any canvas scale. Texts do not catch the pointer unless asked (<see cref="Graphic.raycastTarget"/>),
/// so a label never hides the button or the scene under it.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayoutResult? _layout;
    private (string text, float size, float scale, Rect rect, int settings, Font? font) _layoutKey;

    public Text() { raycastTarget = false; }

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Null uses the game's font.</summary>
    public Font? font;
    public float fontSize = 40f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public bool richText = true;
    public float lineSpacing = 1f;
    /// <summary>Shrinks (or grows) the size within the limits so the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public float resizeTextMinSize = 10f, resizeTextMaxSize = 40f;
    /// <summary>A caret drawn before this character index (-1 for none): text fields set it.</summary>
    public int caretIndex = -1;
    public Color caretColor = Color.black;
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 3f;

    public override string recordKind => "text";

    /// <summary>The text as shown, markup removed.</summary>
    public string displayedText => richText ? TextLayout.StripTags(_text) : _text;

    public Font activeFont => font ?? Font.defaultFont;

    /// <summary>The size the text is drawn at (best fit applied).</summary>
    public float resolvedFontSize => GetLayout().size;

    /// <summary>Width the text needs on one line per paragraph (no wrapping), canvas units.</summary>
    public float preferredWidth => Preferred(0f, false).width;

    /// <summary>Height the text needs wrapped at the current width, canvas units.</summary>
    public float preferredHeight => Preferred(rectTransform.rect.width, horizontalOverflow == HorizontalWrapMode.Wrap).height;

    // layouts run every frame for fitted texts, so the last answer per question is kept
    private (string text, float size, float scale, float width, bool wrap, int settings, Font? font) _prefKeyW, _prefKeyH;
    private float _prefW, _prefH;

    private (float width, float height) Preferred(float a_width, bool a_wrap)
    {
        int settings = HashCode.Combine(fontStyle, richText, lineSpacing);
        var key = (_text, fontSize, textScale, a_width, a_wrap, settings, font);
        bool forWidth = !a_wrap && a_width == 0f;
        if (forWidth && key.Equals(_prefKeyW)) return (_prefW, 0f);
        if (!forWidth && key.Equals(_prefKeyH)) return (0f, _prefH);
        var st = Settings(fontSize, a_width, 0);
        st.wrap = a_wrap;
        var lay = TextLayout.Layout(_text, st);
        if (forWidth) { _prefKeyW = key; _prefW = lay.width; return (lay.width, 0f); }
        _prefKeyH = key; _prefH = lay.height;
        return (0f, lay.height);
    }

    /// <summary>The text laid out on one line at the text's size (text fields measure with this).</summary>
    internal TextLayoutResult MeasureLine(string a_text)
    {
        var st = Settings(fontSize, 0, 0);
        st.wrap = false;
        st.richText = false;
        return TextLayout.Layout(a_text, st);
    }

    private TextSettings Settings(float a_size, float a_w, float a_h) => new()
    {
        font = activeFont, fontSize = a_size, pixelScale = textScale, color = Color.white, fontStyle = fontStyle,
        alignment = alignment, width = a_w, height = a_h, wrap = horizontalOverflow == HorizontalWrapMode.Wrap,
        richText = richText, lineSpacing = lineSpacing,
    };

    /// <summary>The current layout in box space (origin at the rectangle's top-left, y down).</summary>
    public TextLayoutResult layout => GetLayout().result;

    private float _resolvedSize;

    private (TextLayoutResult result, float size) GetLayout()
    {
        var r = rectTransform.rect;
        float scale = textScale;
        int settings = HashCode.Combine(fontStyle, alignment, horizontalOverflow, richText, lineSpacing, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
        var key = (_text, fontSize, scale, r, settings, font);
        if (_layout != null && key.Equals(_layoutKey)) return (_layout, _resolvedSize);
        float size = fontSize;
        TextLayoutResult res;
        if (resizeTextForBestFit)
        {
            float lo = Math.Min(resizeTextMinSize, resizeTextMaxSize), hi = Math.Max(resizeTextMinSize, resizeTextMaxSize);
            res = TextLayout.Layout(_text, Settings(hi, r.width, r.height));
            size = hi;
            if (!Fits(res, r, hi))
            {
                // the largest whole pixel size that fits: few sizes, so few rasterised faces
                int pLo = Math.Max(1, (int)MathF.Ceiling(lo * scale)), pHi = Math.Max(pLo, (int)MathF.Floor(hi * scale));
                int best = pLo;
                while (pLo <= pHi)
                {
                    int mid = (pLo + pHi) / 2;
                    var m = TextLayout.Layout(_text, Settings(mid / scale, r.width, r.height));
                    if (Fits(m, r, mid / scale)) { best = mid; pLo = mid + 1; } else pHi = mid - 1;
                }
                size = best / scale;
                res = TextLayout.Layout(_text, Settings(size, r.width, r.height));
            }
        }
        else res = TextLayout.Layout(_text, Settings(fontSize, r.width, r.height));
        _layout = res; _layoutKey = key; _resolvedSize = size;
        return (res, size);
    }

    /// <summary>
    /// Pixels per unit the text is rasterised at: the canvas scale times the object's scale, the
    /// latter in quarter-octave steps (exact at 1) so a popup scaling in lays its texts out a few
    /// times, not every frame.
    /// </summary>
    private float textScale
    {
        get
        {
            var c = canvas;
            // a text in the world is sized in world units: the camera says how many pixels that is
            float s = c != null ? c.scaleFactor : Camera.main?.pixelsPerUnit ?? 1f;
            var ls = displayObject.lossyScale;
            float k = MathF.Max(ls.X, ls.Y);
            k = Math.Clamp(k, 1f / 64f, 64f);
            k = MathF.Pow(2f, MathF.Round(MathF.Log2(k) * 4f) / 4f);
            return s * k;
        }
    }

    private bool Fits(TextLayoutResult a_res, Rect a_r, float a_size)
    {
        if (a_res.height > a_r.height + 0.01f) return false;
        // a single word wider than the box would break inside itself
        if (horizontalOverflow == HorizontalWrapMode.Wrap)
        {
            var s = Settings(a_size, 0, 0);
            s.wrap = false;
            foreach (var word in TextLayout.StripTags(_text).Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries))
                if (TextLayout.Layout(word, s).width > a_r.width + 0.01f) return false;
        }
        else if (a_res.width > a_r.width + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// The local shift that puts the text box's corner on a whole screen pixel, so glyphs
    /// rasterised at their pixel size land on the pixel grid; none for turned texts.
    /// </summary>
    private static Vector2 PixelSnap(in Matrix3x2 a_toScreen, Vector2 a_corner)
    {
        if (MathF.Abs(a_toScreen.M12) > 1e-4f || MathF.Abs(a_toScreen.M21) > 1e-4f) return Vector2.Zero;
        if (MathF.Abs(a_toScreen.M11) < 1e-6f || MathF.Abs(a_toScreen.M22) < 1e-6f) return Vector2.Zero;
        var p = Vector2.Transform(a_corner, a_toScreen);
        return new Vector2((MathF.Round(p.X) - p.X) / a_toScreen.M11, (MathF.Round(p.Y) - p.Y) / a_toScreen.M22);
    }

    public override void Draw(DrawContext a_ctx)
    {
        // only a recording device keeps the text; stripping markup every frame would make a string each time
        if (a_ctx.recording) a_ctx.recordText = displayedText;
        var r = rectTransform.rect;
        var (lay, size) = GetLayout();
        var m = displayObject.localToWorld;
        var tint = stateTint;
        var own = color;
        var snap = PixelSnap(m * a_ctx.view, new Vector2(r.xMin, r.yMax));
        foreach (var g in lay.glyphs)
        {
            // box space (y down from the top-left) to local space (y up)
            if (verticalOverflow == VerticalWrapMode.Truncate && (g.rect.yMax > r.height + 0.5f || g.rect.y < -0.5f)) continue;
            var local = new Rect(r.xMin + g.rect.x + snap.X, r.yMax - g.rect.yMax + snap.Y, g.rect.width, g.rect.height);
            var c = g.tagColor is Color t ? t.WithAlpha(t.a * own.a) : own;
            a_ctx.DrawQuad(g.atlas, m, local, g.uv, c * tint);
        }
        if (caretIndex >= 0 && lay.carets.Count > 0)
        {
            var (x, line) = lay.carets[Math.Clamp(caretIndex, 0, lay.carets.Count - 1)];
            float top = line < lay.lineTops.Count ? lay.lineTops[line] : 0f;
            float h = line < lay.lineHeights.Count ? lay.lineHeights[line] : size;
            var local = new Rect(r.xMin + x - caretWidth / 2f, r.yMax - top - h, caretWidth, h);
            a_ctx.DrawQuad(null, m, local, new Vector4(0, 0, 1, 1), caretColor);
        }
    }
}
