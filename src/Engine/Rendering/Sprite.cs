using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// A picture cut from a texture. <see cref="rect"/> is in texture pixels counted from the
/// top-left (as sheets list them) and gives the picture's upright size; a picture stored turned
/// in its sheet (<see cref="rotated"/>) occupies a region <c>rect.height</c> wide and
/// <c>rect.width</c> tall, turned 90 degrees clockwise. <see cref="pivot"/> is normalised with
/// (0, 0) the bottom-left and (0.5, 0.5) the centre. <see cref="border"/> (left, bottom, right, top,
/// in pixels) drives sliced drawing.
/// </summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public bool rotated { get; }
    public Vector4 border { get; set; }

    public Sprite(Texture2D a_texture, Rect a_rect, Vector2 a_pivot, float a_pixelsPerUnit = 100f, bool a_rotated = false, string? a_name = null)
    {
        texture = a_texture; rect = a_rect; pivot = a_pivot; pixelsPerUnit = a_pixelsPerUnit <= 0 ? 100f : a_pixelsPerUnit;
        rotated = a_rotated; name = a_name ?? a_texture.name;
    }

    /// <summary>
    /// A picture cut from a texture by a rectangle in texture pixels counted from the
    /// <b>bottom-left</b> (the way game code keeps atlas rectangles: y = sheet height − h − y of the
    /// sheet's list). The constructor takes the top-left form that sheet lists use.
    /// </summary>
    public static Sprite Create(Texture2D a_texture, Rect a_rectFromBottom, Vector2 a_pivot, float a_pixelsPerUnit = 100f, Vector4 a_border = default)
    {
        var topLeft = new Rect(a_rectFromBottom.x, a_texture.height - a_rectFromBottom.y - a_rectFromBottom.height, a_rectFromBottom.width, a_rectFromBottom.height);
        return new(a_texture, topLeft, a_pivot, a_pixelsPerUnit) { border = a_border };
    }

    /// <summary>
    /// A white picture made in code whose only content is its coverage: <paramref name="a_alphaAt"/>
    /// gets each pixel's centre (x, y in pixels from the top-left) and answers 0..1. Tinting then
    /// colours it, which is all sparks, puffs and clouds need. Pivot in the middle.
    /// </summary>
    public static Sprite WhiteShape(int a_width, int a_height, string a_name, Func<float, float, float> a_alphaAt)
    {
        var px = new byte[a_width * a_height * 4];
        for (int y = 0; y < a_height; y++)
        for (int x = 0; x < a_width; x++)
        {
            int i = (y * a_width + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a_alphaAt(x + 0.5f, y + 0.5f) * 255f);
        }
        var tex = new Texture2D(a_width, a_height, px, a_name, true);
        return Create(tex, new Rect(0, 0, a_width, a_height), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
    }

    /// <summary>The picture's rectangle counted from the bottom-left of its texture, as <see cref="Create"/> takes it.</summary>
    public Rect textureRect
    {
        get
        {
            float h = rotated ? rect.width : rect.height, w = rotated ? rect.height : rect.width;
            return new Rect(rect.x, texture.height - rect.y - h, w, h);
        }
    }

    /// <summary>
    /// This picture on a texture of its own, the size of its region, so a sheet loaded for one small
    /// picture need not be kept (a 1024-pixel sheet for a 150-pixel icon). The sheet must be readable.
    /// </summary>
    public Sprite CutOut()
    {
        if (!texture.isReadable) throw new InvalidOperationException($"texture '{texture.name}' is not readable");
        int x0 = (int)rect.x, y0 = (int)rect.y;
        int w = Math.Max(1, (int)(rotated ? rect.height : rect.width)), h = Math.Max(1, (int)(rotated ? rect.width : rect.height));
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // GetPixel counts rows from the bottom; the region's rows run from the top
                var c = texture.GetPixel(x0 + x, texture.height - 1 - (y0 + y));
                int i = (y * w + x) * 4;
                px[i] = (byte)Math.Round(c.r * 255f); px[i + 1] = (byte)Math.Round(c.g * 255f);
                px[i + 2] = (byte)Math.Round(c.b * 255f); px[i + 3] = (byte)Math.Round(c.a * 255f);
            }
        var tex = new Texture2D(w, h, px, name) { wrapMode = texture.wrapMode, filterMode = texture.filterMode };
        return new Sprite(tex, new Rect(0, 0, rect.width, rect.height), pivot, pixelsPerUnit, rotated, name) { border = border };
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D a_texture, float a_pixelsPerUnit = 100f)
        => new(a_texture, new Rect(0, 0, a_texture.width, a_texture.height), new Vector2(0.5f, 0.5f), a_pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Bounds in the sprite's local space (world units, pivot at the origin).</summary>
    public Rect localBounds
    {
        get { var s = size; return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>
    /// Texture coordinate (0..1, v down) of a point of the upright picture given as fractions:
    /// <paramref name="a_fx"/> from the left, <paramref name="a_fy"/> from the top.
    /// </summary>
    public Vector2 UV(float a_fx, float a_fy)
    {
        float px, py;
        if (!rotated) { px = rect.x + a_fx * rect.width; py = rect.y + a_fy * rect.height; }
        else { px = rect.x + (1f - a_fy) * rect.height; py = rect.y + a_fx * rect.width; }
        return new Vector2(px / texture.width, py / texture.height);
    }

    /// <summary>The region of the texture this picture occupies (u0, v0, u1, v1).</summary>
    public Vector4 uvBounds
    {
        get
        {
            float w = rotated ? rect.height : rect.width, h = rotated ? rect.width : rect.height;
            return new Vector4(rect.x / texture.width, rect.y / texture.height, (rect.x + w) / texture.width, (rect.y + h) / texture.height);
        }
    }

    /// <summary>Alpha at a point of the upright picture (fractions from the left and from the top); 255 when the texture is not readable.</summary>
    public byte AlphaAt(float a_fx, float a_fy)
    {
        var uv = UV(Math.Clamp(a_fx, 0f, 1f), Math.Clamp(a_fy, 0f, 1f));
        return texture.AlphaAtTopLeft((int)(uv.X * texture.width), (int)(uv.Y * texture.height));
    }

    public override string ToString() => $"Sprite({name} {rect})";
}
