using System.Numerics;

namespace Seekwood.Engine;

public enum TextureWrapMode { Clamp, Repeat }
public enum FilterMode { Point, Bilinear }

/// <summary>
/// Shader effects a sprite or UI image can carry, each driven by one amount (0..1); amount 0 is
/// always the plain picture.
/// Desaturate: 1 is fully grey (a "saturation" s is amount 1 − s).
/// ColorChange: 1 shows the picture's shading in the effect colour.
/// Fire: 1 burns the picture with moving flames.
/// Dissolve: the picture breaks up through noise until 1 leaves nothing; a rim in the effect colour leads.
/// Outline: a rim in the effect colour around the picture's opaque shape, wider as the amount grows.
/// </summary>
public enum SpriteEffect { None, Desaturate, ColorChange, Fire, Dissolve, Outline }

/// <summary>A texture living on the device. Id 0 is the device's 1x1 white texture.</summary>
public readonly record struct GpuTexture(int id, uint nativeId, int width, int height);

/// <summary>One textured quad in screen pixels (origin top-left), corners in order top-left, bottom-left, bottom-right, top-right of the picture.</summary>
public struct Quad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public byte r, g, b, a;
}

/// <summary>Effect state for the draws that follow.</summary>
public struct EffectState : IEquatable<EffectState>
{
    public SpriteEffect effect;
    public float amount;
    public Color color;
    /// <summary>The picture's own part of its texture (u0, v0, u1, v1), so noise and edges follow the sprite, not the atlas.</summary>
    public Vector4 uvRect;
    public Vector2 texelSize;

    public readonly bool Equals(EffectState a_o) => effect == a_o.effect && amount == a_o.amount && color == a_o.color && uvRect == a_o.uvRect && texelSize == a_o.texelSize;
    public override readonly bool Equals(object? a_o) => a_o is EffectState e && Equals(e);
    public override readonly int GetHashCode() => HashCode.Combine(effect, amount, uvRect);
    public static readonly EffectState NONE = default;
}

/// <summary>What a headless device keeps of each drawn element: enough to assert what the screen shows.</summary>
public sealed class DrawRecord
{
    /// <summary>"sprite", "image", "text", "quads" (other renderables) or "screen" (full-screen effects).</summary>
    public string kind = "";
    public string texture = "";
    /// <summary>Screen pixels, origin top-left (as the window shows it).</summary>
    public Rect screenRect;
    public Color color;
    public SpriteEffect effect;
    public float effectAmount;
    /// <summary>Text drawn, markup removed (texts only).</summary>
    public string? text;
    public DisplayObject? owner;
    public string path = "";
    public int order;

    public Vector2 center => screenRect.center;
    public override string ToString() => $"{kind} {path} '{text ?? texture}' {screenRect} {color}" + (effect != SpriteEffect.None ? $" {effect}:{effectAmount:0.##}" : "");
}

/// <summary>Drawing: textures, quads, clipping, shader effects, render targets.</summary>
public interface IGraphicsDevice
{
    /// <summary>True where draws are recorded for inspection instead of shown.</summary>
    bool RecordsDraws { get; }
    /// <summary>Pixels are RGBA, 4 bytes each, rows top to bottom.</summary>
    GpuTexture CreateTexture(int a_width, int a_height, byte[] a_rgba, string a_name);
    /// <summary>
    /// Pixels already made ready off the main thread (<see cref="MipChain.ForDevice"/>): the
    /// picture, then <paramref name="a_levels"/> - 1 smaller levels. A device without levels takes the first.
    /// </summary>
    GpuTexture CreatePreparedTexture(int a_width, int a_height, byte[] a_data, int a_levels, string a_name) =>
        CreateTexture(a_width, a_height, a_levels > 1 ? a_data[..(a_width * a_height * 4)] : a_data, a_name);
    void SetTextureSampling(GpuTexture a_tex, TextureWrapMode a_wrap, FilterMode a_filter);
    void DestroyTexture(GpuTexture a_tex);

    void Clear(Color a_color);
    void SetEffect(in EffectState a_state);
    void DrawQuad(in GpuTexture a_tex, in Quad a_quad);
    /// <summary>Screen pixel rectangle (origin top-left) that later draws are clipped to; null for none.</summary>
    void SetClip(Rect? a_screenRect);
    /// <summary>Full-screen darkening towards the edges and film grain, each 0..1.</summary>
    void DrawScreenEffects(float a_vignette, float a_noise, Color a_vignetteColor);
    void Record(DrawRecord a_record);

    /// <summary>Later draws go into the target until <see cref="EndRenderTarget"/>.</summary>
    GpuTexture CreateRenderTarget(int a_width, int a_height);
    void BeginRenderTarget(GpuTexture a_target);
    void EndRenderTarget();
    /// <summary>RGBA pixels of a render target, rows top to bottom; null where nothing is rasterised.</summary>
    byte[]? ReadPixels(GpuTexture a_target);
    void DestroyRenderTarget(GpuTexture a_target);
    /// <summary>Sends queued draws to the screen now (before reading pixels or changing state).</summary>
    void Flush();
    /// <summary>The cameras have drawn; what follows is drawn over them in screen space (screen layers).</summary>
    void EndWorldPass() { }
    float time { get; set; }
}
