using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// What a renderable draws through. Positions are in the space of the current pass — world units
/// for the camera pass, canvas units for UI — and <see cref="view"/> takes them to screen pixels.
/// </summary>
public sealed class DrawContext
{
    internal IGraphicsDevice device = null!;
    private EffectState _effect;
    private bool _any;
    private float _minX, _minY, _maxX, _maxY;

    /// <summary>From the pass's space to screen pixels (origin top-left). A screen layer sets it to its canvas-to-screen transform.</summary>
    public Matrix3x2 view { get; set; } = Matrix3x2.Identity;
    /// <summary>Multiplies every tint's alpha (canvas group fades); a screen layer sets and restores it around faded subtrees.</summary>
    public float alpha { get; set; } = 1f;
    /// <summary>True in a UI canvas pass.</summary>
    public bool isUI { get; internal set; }
    public int screenWidth { get; internal set; }
    public int screenHeight { get; internal set; }
    /// <summary>The text of the element being drawn, for the draw record (texts set it while drawing, markup removed).</summary>
    public string? recordText;
    /// <summary>Overrides the renderable's own texture name in the draw record.</summary>
    public string? recordTexture;
    private Rect? _clip;

    public IGraphicsDevice Device => device;

    /// <summary>Sets the shader effect for the following quads; the region keeps noise and edges on the picture.</summary>
    public void SetEffect(SpriteEffect a_effect, float a_amount, Color a_color, Texture2D? a_texture, Vector4 a_uvRect)
    {
        var st = new EffectState
        {
            effect = a_amount <= 0f ? SpriteEffect.None : a_effect,
            amount = a_amount, color = a_color,
            uvRect = a_effect == SpriteEffect.None ? default : a_uvRect,
            texelSize = a_texture != null && a_effect != SpriteEffect.None ? new Vector2(1f / a_texture.width, 1f / a_texture.height) : default,
        };
        if (st.effect == SpriteEffect.None) st = EffectState.NONE;
        if (st.Equals(_effect)) return;
        _effect = st;
        device.SetEffect(st);
    }

    /// <summary>
    /// Draws one renderable the way the cameras do: sets its shader effect, lets it draw, and on
    /// a recording device adds its <see cref="DrawRecord"/>. Screen layers call this for each element.
    /// </summary>
    public void DrawRenderable(Renderable a_r)
    {
        SetEffect(a_r.effect, a_r.effectAmount, a_r.effectColor, a_r.effectTexture, a_r.effectRegion);
        if (!recording)
        {
            try { a_r.Draw(this); }
            catch (Exception e) { Log.Exception(e); }
            return;
        }
        BeginRecord();
        try { a_r.Draw(this); }
        catch (Exception e) { Log.Exception(e); }
        if (!EndRecord(out var bounds)) return;
        if (_clip is Rect c)
        {
            if (!bounds.Overlaps(c) && recordText == null) return; // clipped away entirely
            bounds = bounds.Intersect(c);
        }
        var color = a_r.color;
        color.a *= alpha;
        device.Record(new DrawRecord
        {
            kind = a_r.recordKind,
            texture = recordTexture ?? a_r.recordTexture,
            screenRect = bounds,
            color = color,
            effect = _effect.effect,
            effectAmount = _effect.effect == SpriteEffect.None ? 0f : _effect.amount,
            text = recordText,
            owner = a_r.displayObject,
            path = a_r.displayObject.path,
        });
    }

    /// <summary>Clips later draws to a screen rectangle (pixels, origin top-left); null for none. Masks use this.</summary>
    public void SetClip(Rect? a_screenRect)
    {
        _clip = a_screenRect;
        device.SetClip(a_screenRect);
    }

    public Rect? clip => _clip;

    internal void ResetState()
    {
        _effect = EffectState.NONE;
        _clip = null;
        view = Matrix3x2.Identity;
        alpha = 1f;
        isUI = false;
    }

    public void ClearEffect()
    {
        if (_effect.effect == SpriteEffect.None) return;
        _effect = EffectState.NONE;
        device.SetEffect(_effect);
    }

    /// <summary>A textured quad from four corners in pass space: top-left, bottom-left, bottom-right, top-right of the picture.</summary>
    public void DrawQuad(Texture2D? a_texture, Vector2 a_tl, Vector2 a_bl, Vector2 a_br, Vector2 a_tr,
        Vector2 a_uvTL, Vector2 a_uvBL, Vector2 a_uvBR, Vector2 a_uvTR, Color a_tint)
    {
        var v = view;
        Emit(a_texture, Vector2.Transform(a_tl, v), Vector2.Transform(a_bl, v), Vector2.Transform(a_br, v), Vector2.Transform(a_tr, v),
            a_uvTL, a_uvBL, a_uvBR, a_uvTR, a_tint);
    }

    /// <summary>Corners already in screen pixels.</summary>
    private void Emit(Texture2D? a_texture, Vector2 a_p0, Vector2 a_p1, Vector2 a_p2, Vector2 a_p3,
        Vector2 a_uv0, Vector2 a_uv1, Vector2 a_uv2, Vector2 a_uv3, Color a_tint)
    {
        float a = a_tint.a * alpha;
        if (a <= 0.001f || a_texture is { destroyed: true }) return;
        var gpu = (a_texture ?? Texture2D.whiteTexture).Gpu(device);
        var q = new Quad
        {
            p0 = a_p0, p1 = a_p1, p2 = a_p2, p3 = a_p3,
            uv0 = a_uv0, uv1 = a_uv1, uv2 = a_uv2, uv3 = a_uv3,
            r = B(a_tint.r), g = B(a_tint.g), b = B(a_tint.b), a = B(a),
        };
        if (recording) Grow(q);
        device.DrawQuad(gpu, q);
    }

    /// <summary>An axis-aligned rectangle of a transform's local space (y up) with a texture region (u0, v0, u1, v1; v down).</summary>
    public void DrawQuad(Texture2D? a_texture, in Matrix3x2 a_world, Rect a_local, Vector4 a_uv, Color a_tint)
    {
        var m = a_world * view; // one transform per corner, straight to the screen
        Emit(a_texture,
            Vector2.Transform(new Vector2(a_local.xMin, a_local.yMax), m), Vector2.Transform(new Vector2(a_local.xMin, a_local.yMin), m),
            Vector2.Transform(new Vector2(a_local.xMax, a_local.yMin), m), Vector2.Transform(new Vector2(a_local.xMax, a_local.yMax), m),
            new(a_uv.X, a_uv.Y), new(a_uv.X, a_uv.W), new(a_uv.Z, a_uv.W), new(a_uv.Z, a_uv.Y), a_tint);
    }

    /// <summary>
    /// Part of a sprite into a local rectangle: <paramref name="a_part"/> holds fractions of the
    /// upright picture (x0 from the left, y0 from the top, x1, y1), so atlas turns and flips are handled here.
    /// </summary>
    public void DrawSpritePart(Sprite a_sprite, in Matrix3x2 a_world, Rect a_local, Vector4 a_part, Color a_tint, bool a_flipX = false, bool a_flipY = false)
    {
        float x0 = a_part.X, y0 = a_part.Y, x1 = a_part.Z, y1 = a_part.W;
        if (a_flipX) { x0 = 1f - x0; x1 = 1f - x1; }
        if (a_flipY) { y0 = 1f - y0; y1 = 1f - y1; }
        var m = a_world * view;
        Emit(a_sprite.texture,
            Vector2.Transform(new Vector2(a_local.xMin, a_local.yMax), m), Vector2.Transform(new Vector2(a_local.xMin, a_local.yMin), m),
            Vector2.Transform(new Vector2(a_local.xMax, a_local.yMin), m), Vector2.Transform(new Vector2(a_local.xMax, a_local.yMax), m),
            a_sprite.UV(x0, y0), a_sprite.UV(x0, y1), a_sprite.UV(x1, y1), a_sprite.UV(x1, y0), a_tint);
    }

    /// <summary>The whole sprite into a local rectangle.</summary>
    public void DrawSprite(Sprite a_sprite, in Matrix3x2 a_world, Rect a_local, Color a_tint, bool a_flipX = false, bool a_flipY = false)
        => DrawSpritePart(a_sprite, a_world, a_local, new Vector4(0, 0, 1, 1), a_tint, a_flipX, a_flipY);

    /// <summary>A particle: a sprite (or a plain square without one) centred at a point of pass space, turned by degrees.</summary>
    public void DrawParticle(Sprite? a_sprite, Vector2 a_center, Vector2 a_size, float a_rotation, Color a_tint)
    {
        var m = Matrix3x2.CreateRotation(a_rotation * Mathf.Deg2Rad);
        m.M31 = a_center.X; m.M32 = a_center.Y;
        var local = new Rect(-a_size.X / 2f, -a_size.Y / 2f, a_size.X, a_size.Y);
        if (a_sprite != null) DrawSprite(a_sprite, m, local, a_tint);
        else DrawQuad(null, m, local, new Vector4(0, 0, 1, 1), a_tint);
    }

    /// <summary>A textured quad given directly in screen pixels (origin top-left).</summary>
    public void DrawScreenQuad(Texture2D? a_texture, Rect a_screen, Vector4 a_uv, Color a_tint)
    {
        var keep = view;
        view = Matrix3x2.Identity;
        DrawQuad(a_texture, new Vector2(a_screen.xMin, a_screen.yMin), new Vector2(a_screen.xMin, a_screen.yMax),
            new Vector2(a_screen.xMax, a_screen.yMax), new Vector2(a_screen.xMax, a_screen.yMin),
            new(a_uv.X, a_uv.Y), new(a_uv.X, a_uv.W), new(a_uv.Z, a_uv.W), new(a_uv.Z, a_uv.Y), a_tint);
        view = keep;
    }

    private static byte B(float a_v) => (byte)Math.Clamp((int)(a_v * 255f + 0.5f), 0, 255);

    // ---- the draw record (headless) ----
    internal bool recording;

    internal void BeginRecord()
    {
        _any = false; recordText = null; recordTexture = null;
        _minX = _minY = float.MaxValue; _maxX = _maxY = float.MinValue;
    }

    private void Grow(in Quad a_q)
    {
        _any = true;
        G(a_q.p0); G(a_q.p1); G(a_q.p2); G(a_q.p3);
    }

    private void G(Vector2 a_p)
    {
        if (a_p.X < _minX) _minX = a_p.X; if (a_p.X > _maxX) _maxX = a_p.X;
        if (a_p.Y < _minY) _minY = a_p.Y; if (a_p.Y > _maxY) _maxY = a_p.Y;
    }

    internal bool EndRecord(out Rect a_bounds)
    {
        a_bounds = _any ? Rect.MinMax(_minX, _minY, _maxX, _maxY) : default;
        return _any || recordText is { Length: > 0 };
    }
}
