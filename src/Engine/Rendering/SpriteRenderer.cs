using System.Numerics;

namespace Seekwood.Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a sprite at its object's transform: one world unit is <see cref="Sprite.pixelsPerUnit"/>
/// pixels of the picture, the sprite's pivot sits on the object's position. Sliced and tiled
/// modes fill <see cref="size"/> (world units).
/// </summary>
public sealed class SpriteRenderer : Renderable
{
    public Sprite? sprite;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>Size for sliced and tiled drawing, world units; zero means the sprite's own size.</summary>
    public Vector2 size;

    public override string recordKind => "sprite";
    public override string recordTexture => sprite?.name ?? "";
    public override Texture2D? effectTexture => sprite?.texture;
    public override Vector4 effectRegion => sprite?.uvBounds ?? new Vector4(0, 0, 1, 1);

    private Vector2 DrawSize => drawMode != SpriteDrawMode.Simple && size != Vector2.Zero ? size : sprite?.size ?? Vector2.Zero;

    public override Rect localBounds
    {
        get
        {
            if (sprite == null) return default;
            var s = DrawSize;
            return new Rect(-sprite.pivot.X * s.X, -sprite.pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sprite bounds in world space (axis-aligned around the turned picture).</summary>
    public Rect bounds => worldBounds;

    public override void Draw(DrawContext a_ctx)
    {
        if (sprite == null) return;
        var m = displayObject.localToWorld;
        var local = localBounds;
        switch (drawMode)
        {
            case SpriteDrawMode.Sliced:
                SpriteGeometry.DrawSliced(a_ctx, sprite, m, local, color, 1f / sprite.pixelsPerUnit, true);
                break;
            case SpriteDrawMode.Tiled:
                SpriteGeometry.DrawTiled(a_ctx, sprite, m, local, color, 1f / sprite.pixelsPerUnit);
                break;
            default:
                a_ctx.DrawSprite(sprite, m, local, color, flipX, flipY);
                break;
        }
    }
}
