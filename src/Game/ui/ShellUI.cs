using System.Numerics;
using Seekwood.Engine;
using Rect = Seekwood.Engine.Rect;

namespace Seekwood.Game.UI;

/// <summary>
/// Building blocks of the shell's screens: rounded panels and buttons painted once at start, texts,
/// sliders and text fields, and the binding of the screens' logic values to them.
/// </summary>
public static class ShellUI
{
    public static readonly Color PARCHMENT = new(0.97f, 0.91f, 0.77f);
    public static readonly Color PARCHMENT_RIM = new(0.56f, 0.40f, 0.24f);
    public static readonly Color INK = new(0.27f, 0.18f, 0.10f);
    public static readonly Color BUTTON = new(0.86f, 0.55f, 0.20f);
    public static readonly Color BUTTON_RIM = new(0.55f, 0.31f, 0.08f);
    public static readonly Color GLASS = new(0.10f, 0.11f, 0.16f, 0.92f);
    public static readonly Color GLASS_RIM = new(0.03f, 0.03f, 0.05f, 1f);
    public static readonly Color DIM = new(0f, 0f, 0f, 0.6f);

    private static Sprite? _parchment, _button, _glass, _round;

    public static Sprite ParchmentSprite => _parchment ??= RoundedSprite("shell_parchment", PARCHMENT, PARCHMENT_RIM, 28);
    public static Sprite ButtonSprite => _button ??= RoundedSprite("shell_button", BUTTON, BUTTON_RIM, 22);
    public static Sprite GlassSprite => _glass ??= RoundedSprite("shell_glass", GLASS, GLASS_RIM, 22);
    /// <summary>A white rounded shape for tinted bars and handles.</summary>
    public static Sprite RoundSprite => _round ??= RoundedSprite("shell_round", Color.white, new Color(0.8f, 0.8f, 0.8f), 16);

    /// <summary>
    /// A nine-sliced rounded rectangle with a 2 px darker rim and a soft light glow just inside it.
    /// </summary>
    public static Sprite RoundedSprite(string a_name, Color a_fill, Color a_rim, int a_radius)
    {
        int size = a_radius * 2 + 8;
        var px = new byte[size * size * 4];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // signed distance to the rounded rectangle's edge, negative inside
            float qx = MathF.Abs(x + 0.5f - half) - (half - a_radius);
            float qy = MathF.Abs(y + 0.5f - half) - (half - a_radius);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - a_radius;
            float coverage = Math.Clamp(0.5f - d, 0f, 1f);
            Color c;
            if (d > -2.5f) c = a_rim;
            else
            {
                float glow = Math.Clamp(1f - (-d - 2.5f) / 10f, 0f, 1f) * 0.18f;
                c = new Color(a_fill.r + (1 - a_fill.r) * glow, a_fill.g + (1 - a_fill.g) * glow, a_fill.b + (1 - a_fill.b) * glow, a_fill.a);
            }
            int i = (y * size + x) * 4;
            px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
            px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
            px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
            px[i + 3] = (byte)(Math.Clamp(c.a * coverage, 0, 1) * 255);
        }
        var tex = new Texture2D(size, size, px, a_name);
        int b = a_radius + 2;
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    }

    // ---------------- elements ----------------

    /// <summary>An element filling its parent.</summary>
    public static DisplayObject Full(DisplayObject a_parent, string a_name)
    {
        var o = new DisplayObject(a_name, a_parent);
        RectTransform.Of(o).Stretch();
        return o;
    }

    /// <summary>An element of a fixed size at a position relative to the parent's centre (canvas units, y up).</summary>
    public static DisplayObject Box(DisplayObject a_parent, string a_name, Vector2 a_size, Vector2 a_position)
    {
        var o = new DisplayObject(a_name, a_parent);
        var rt = RectTransform.Of(o);
        rt.anchor = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = a_size;
        rt.anchoredPosition = a_position;
        return o;
    }

    public static Image Img(DisplayObject a_obj, Color a_color, Sprite? a_sprite = null, bool a_catchesPointer = true)
    {
        var img = a_obj.AddComponent<Image>();
        img.color = a_color;
        img.sprite = a_sprite;
        if (a_sprite != null && a_sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        img.raycastTarget = a_catchesPointer;
        return img;
    }

    /// <summary>
    /// A full-screen dimming image that also keeps taps from the screens below. Popups fade their
    /// dimming between alpha 0 and 1; the adapter maps that onto the dimming's own strength.
    /// </summary>
    public static DimTarget Dim(DisplayObject a_parent) => new(Img(Full(a_parent, "Black"), DIM));

    /// <summary>A parchment (or other) panel; on a full-screen popup it shrinks with it where the window is too small, unless <paramref name="a_fit"/> is off.</summary>
    public static DisplayObject Panel(DisplayObject a_parent, Vector2 a_size, Vector2 a_position = default, Sprite? a_sprite = null, bool a_fit = true)
    {
        var p = Box(a_parent, "Panel", a_size, a_position);
        Img(p, Color.white, a_sprite ?? ParchmentSprite);
        // a panel on a full-screen popup shrinks with it where the window is too small for it
        if (a_fit && PanelFit.Fills(a_parent)) PanelFit.Include(a_parent, a_size, a_position);
        return p;
    }

    public static Text Label(DisplayObject a_parent, string a_name, string a_text, float a_size, Color a_color,
        Vector2 a_boxSize, Vector2 a_position, TextAnchor a_align = TextAnchor.MiddleCenter, bool a_bold = false)
    {
        var t = Box(a_parent, a_name, a_boxSize, a_position).AddComponent<Text>();
        t.text = a_text;
        t.fontSize = a_size;
        t.color = a_color;
        t.alignment = a_align;
        t.fontStyle = a_bold ? FontStyle.Bold : FontStyle.Normal;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = a_size * 0.5f;
        t.resizeTextMaxSize = a_size;
        return t;
    }

    /// <summary>Shows a logic text on a text element, now and whenever it changes.</summary>
    public static Text Bind(this Text a_text, ShellLabel a_label)
    {
        a_label.bind = s => a_text.text = s;
        if (a_label.text.Length > 0) a_text.text = a_label.text;
        return a_text;
    }

    public static Button Btn(DisplayObject a_parent, string a_name, string a_label, Vector2 a_size, Vector2 a_position, Action a_onClick,
        Sprite? a_sprite = null, float a_fontSize = 46f)
    {
        var o = Box(a_parent, a_name, a_size, a_position);
        var img = Img(o, Color.white, a_sprite ?? ButtonSprite);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(a_onClick);
        Label(o, "Label", a_label, a_fontSize, Color.white, a_size - new Vector2(24, 8), Vector2.Zero, TextAnchor.MiddleCenter, true);
        return b;
    }

    /// <summary>
    /// The round close button every popup wears (the skin's), or a plain "X" button when the skin
    /// cannot be read, so the popup can still be closed.
    /// </summary>
    public static Button CloseBtn(DisplayObject a_parent, string a_name, Vector2 a_size, Vector2 a_position, Action a_onClick)
    {
        var round = Items.PortalArt.SkinSprite("button_close");
        return Btn(a_parent, a_name, round != null ? "" : "X", a_size, a_position, a_onClick, round);
    }

    /// <summary>A check box with its label to the right; the whole row takes the tap.</summary>
    public static Toggle Check(DisplayObject a_parent, string a_name, string a_label, Vector2 a_size, Vector2 a_position, Action<bool> a_onChanged,
        float a_fontSize = 40f)
    {
        var row = Box(a_parent, a_name, a_size, a_position);
        var hit = Img(row, new Color(1f, 1f, 1f, 0.01f));
        float box = a_size.Y - 16;
        var frame = Box(row, "Box", new Vector2(box, box), new Vector2(-a_size.X / 2 + box / 2 + 8, 0));
        Img(frame, Color.white, RoundSprite, false);
        var mark = Box(frame, "Checkmark", new Vector2(box * 0.62f, box * 0.62f), Vector2.Zero);
        var markImg = Img(mark, new Color(0.30f, 0.62f, 0.22f), RoundSprite, false);
        Label(row, "Label", a_label, a_fontSize, INK, new Vector2(a_size.X - box - 40, a_size.Y), new Vector2(box / 2 + 12, 0), TextAnchor.MiddleLeft);
        var t = row.AddComponent<Toggle>();
        t.targetGraphic = hit;
        t.graphic = markImg;
        t.SetIsOnWithoutNotify(false);
        t.onValueChanged.AddListener(v => a_onChanged(v));
        return t;
    }

    public static Text ButtonLabel(this Button a_button) => a_button.displayObject.Find("Label")!.GetComponent<Text>()!;

    /// <summary>A horizontal slider (track, fill, round handle) driving a logic slider both ways.</summary>
    public static Slider SliderW(DisplayObject a_parent, string a_name, Vector2 a_size, Vector2 a_position, ShellSlider a_value)
    {
        var o = Box(a_parent, a_name, a_size, a_position);
        Img(o, new Color(0.45f, 0.33f, 0.22f), RoundSprite);
        var fillArea = Full(o, "Fill Area");
        var fill = Full(fillArea, "Fill");
        Img(fill, new Color(0.93f, 0.62f, 0.22f), RoundSprite, false);
        var handleArea = Full(o, "Handle Slide Area");
        var handle = Box(handleArea, "Handle", new Vector2(a_size.Y * 1.6f, a_size.Y * 1.6f), Vector2.Zero);
        var handleImg = Img(handle, Color.white, ButtonSprite);
        var s = o.AddComponent<Slider>();
        s.fillRect = RectTransform.Of(fill);
        s.handleRect = RectTransform.Of(handle);
        s.targetGraphic = handleImg;
        s.SetValueWithoutNotify(a_value.value);
        s.onValueChanged.AddListener(v => a_value.value = v);
        s.onRelease.AddListener(a_value.Release);
        a_value.bind = v => s.SetValueWithoutNotify(v);
        return s;
    }

    /// <summary>A text field on a white rounded box, driving a logic field both ways.</summary>
    public static InputField Field(DisplayObject a_parent, string a_name, Vector2 a_size, Vector2 a_position, string a_placeholder,
        ShellField a_value, bool a_multiLine = false)
    {
        var o = Box(a_parent, a_name, a_size, a_position);
        var bg = Img(o, new Color(1f, 0.99f, 0.95f), RoundSprite);
        var align = a_multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        var inner = a_size - new Vector2(40, 24);
        var placeholder = Label(o, "Placeholder", a_placeholder, 40, new Color(0.55f, 0.5f, 0.45f), inner, Vector2.Zero, align);
        var text = Label(o, "Text", "", 40, INK, inner, Vector2.Zero, align);
        text.resizeTextForBestFit = false;
        var f = o.AddComponent<InputField>();
        f.textComponent = text;
        f.placeholder = placeholder;
        f.targetGraphic = bg;
        f.lineType = a_multiLine ? InputLineType.MultiLineNewline : InputLineType.SingleLine;
        f.SetTextWithoutNotify(a_value.text);
        f.onValueChanged.AddListener(v => a_value.text = v);
        a_value.bind = v => { if (f.text != v) f.SetTextWithoutNotify(v); };
        return f;
    }
}

/// <summary>A dimming image seen by the popup effect as a colour whose alpha 1 is the full dimming.</summary>
public sealed class DimTarget(Image a_image) : IColorTarget
{
    public readonly Image image = a_image;
    private readonly float _strength = a_image.color.a;

    public Color color
    {
        get { var c = image.color; return c.WithAlpha(_strength > 0 ? c.a / _strength : 0f); }
        set => image.color = value.WithAlpha(Math.Clamp(value.a, 0f, 1f) * _strength);
    }
}
