using System.Numerics;

namespace Seekwood.Engine;

/// <summary>A whole texture (or a part of it, <see cref="uvRect"/>) stretched over the element's rectangle: pictures loaded at run time, render targets.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>The part of the texture shown: x, y from the top-left, width and height, all fractions.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override string recordKind => "image";
    public override string recordTexture => texture?.name ?? "";
    public override Texture2D? effectTexture => texture;
    public override Vector4 effectRegion => new(uvRect.xMin, uvRect.yMin, uvRect.xMax, uvRect.yMax);

    public override void Draw(DrawContext a_ctx)
    {
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        a_ctx.DrawQuad(texture, displayObject.localToWorld, r, new Vector4(uvRect.xMin, uvRect.yMin, uvRect.xMax, uvRect.yMax), drawColor);
    }
}
