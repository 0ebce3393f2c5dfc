using System.Numerics;

namespace Seekwood.Engine;

public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>
/// A sprite drawn into the element's rectangle: stretched (simple), nine-sliced by the sprite's
/// border, tiled at the sprite's own size, or filled by <see cref="fillAmount"/> (0..1)
/// horizontally, vertically or radially. Without a sprite it is a plain coloured rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? sprite { get => _sprite; set => _sprite = value; }
    /// <summary>Shown instead of <see cref="sprite"/> while set (a button's pressed look).</summary>
    public Sprite? overrideSprite;
    public Sprite? activeSprite => overrideSprite ?? _sprite;

    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal fills use Left or Right, vertical ones Bottom or Top; a full radial fill starts at the side named.</summary>
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Whether a sliced image draws its middle piece.</summary>
    public bool fillCenter = true;
    public bool fillClockwise = true;
    /// <summary>Canvas units per sprite pixel for sliced borders and tiles.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    public override string recordKind => "image";
    public override string recordTexture => activeSprite?.name ?? "";
    public override Texture2D? effectTexture => activeSprite?.texture;
    public override Vector4 effectRegion => activeSprite?.uvBounds ?? new Vector4(0, 0, 1, 1);

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, s.rect.width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, s.rect.height);
    }

    public override void Draw(DrawContext a_ctx)
    {
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var m = displayObject.localToWorld;
        var col = drawColor;
        var s = activeSprite;
        a_ctx.recordTexture = s?.name;
        float unitsPerPixel = 1f / Math.Max(1e-4f, pixelsPerUnitMultiplier);
        if (type == ImageType.Filled)
        {
            SpriteGeometry.DrawFilled(a_ctx, s, m, s != null ? AspectRect(s, r) : r, fillMethod, fillOrigin, _fillAmount, fillClockwise, col);
            return;
        }
        if (s == null) { a_ctx.DrawQuad(null, m, r, new Vector4(0, 0, 1, 1), col); return; }
        switch (type)
        {
            case ImageType.Sliced when s.border != Vector4.Zero: SpriteGeometry.DrawSliced(a_ctx, s, m, r, col, unitsPerPixel, fillCenter); break;
            case ImageType.Tiled: SpriteGeometry.DrawTiled(a_ctx, s, m, r, col, unitsPerPixel); break;
            default: a_ctx.DrawSprite(s, m, AspectRect(s, r), col); break;
        }
    }

    private Rect AspectRect(Sprite a_s, Rect a_r)
    {
        if (!preserveAspect || a_s.rect.height <= 0) return a_r;
        float aspect = a_s.rect.width / a_s.rect.height;
        float w = a_r.width, h = a_r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(a_r.center.X - w / 2f, a_r.center.Y - h / 2f, w, h);
    }
}
