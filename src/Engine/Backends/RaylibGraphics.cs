using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Engine;

/// <summary>
/// Draws through Raylib's batched quads. Quads sharing a texture and an effect go out in one
/// draw call; changing the effect flushes the batch and switches shader or uniforms.
/// Needs an open window (a GL context).
/// </summary>
public sealed class RaylibGraphics : IGraphicsDevice
{
    private sealed class Tex { public uint glId; public int w, h; public string name = ""; public bool mipmaps; }

    private readonly Dictionary<int, Tex> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    private int _nextId = 1;
    private Shader _fx, _screen;
    private int _locEffect, _locAmount, _locColor, _locRect, _locTexel, _locTime;
    private int _locMode, _locSAmount, _locSColor, _locRes, _locSTime;
    private EffectState _state;
    private bool _shaderOn;
    private bool _ready;
    private int _targetW, _targetH;
    private bool _inTarget;
    private Rect? _clip;
    private int _lastId = -1;
    private uint _lastGl;
    private uint? _lastColor;

    public bool RecordsDraws => false;
    public float time { get; set; }
    public int drawCallsHint { get; private set; }

    /// <summary>Compiles the shaders; call once the window exists.</summary>
    internal void Init()
    {
        _fx = RL.LoadShaderFromMemory(RaylibShaders.VERTEX, RaylibShaders.SPRITE_EFFECT);
        _locEffect = RL.GetShaderLocation(_fx, "effect");
        _locAmount = RL.GetShaderLocation(_fx, "amount");
        _locColor = RL.GetShaderLocation(_fx, "effectColor");
        _locRect = RL.GetShaderLocation(_fx, "uvRect");
        _locTexel = RL.GetShaderLocation(_fx, "texel");
        _locTime = RL.GetShaderLocation(_fx, "time");
        _screen = RL.LoadShaderFromMemory(RaylibShaders.VERTEX, RaylibShaders.SCREEN_EFFECT);
        _locMode = RL.GetShaderLocation(_screen, "mode");
        _locSAmount = RL.GetShaderLocation(_screen, "amount");
        _locSColor = RL.GetShaderLocation(_screen, "effectColor");
        _locRes = RL.GetShaderLocation(_screen, "resolution");
        _locSTime = RL.GetShaderLocation(_screen, "time");
        if (!RL.IsShaderValid(_fx) || !RL.IsShaderValid(_screen)) Log.Warning("sprite effect shaders did not compile; effects are off");
        Rlgl.DisableBackfaceCulling(); // mirrored sprites (negative scale) turn their quads round
        _ready = true;
    }

    public GpuTexture CreateTexture(int a_width, int a_height, byte[] a_rgba, string a_name)
    {
        // the device copy gets colour under its transparent pixels, and large pictures their mipmaps
        var up = MipChain.ForDevice(a_rgba, a_width, a_height, out int levels);
        return CreatePreparedTexture(a_width, a_height, up, levels, a_name);
    }

    public unsafe GpuTexture CreatePreparedTexture(int a_width, int a_height, byte[] a_data, int a_levels, string a_name)
    {
        uint gl;
        int levels = a_levels;
        fixed (byte* p = a_data) gl = Rlgl.LoadTexture(p, a_width, a_height, PixelFormat.UncompressedR8G8B8A8, levels);
        var t = new Tex { glId = gl, w = a_width, h = a_height, name = a_name, mipmaps = levels > 1 };
        int id = _nextId++;
        _textures[id] = t;
        return new GpuTexture(id, gl, a_width, a_height);
    }

    private static Raylib_cs.Texture2D AsRaylib(Tex a_t) => new()
    {
        Id = a_t.glId, Width = a_t.w, Height = a_t.h, Mipmaps = a_t.mipmaps ? 2 : 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void SetTextureSampling(GpuTexture a_tex, TextureWrapMode a_wrap, FilterMode a_filter)
    {
        if (!_textures.TryGetValue(a_tex.id, out var t)) return;
        var rt = AsRaylib(t);
        RL.SetTextureWrap(rt, a_wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        RL.SetTextureFilter(rt, a_filter == FilterMode.Point ? TextureFilter.Point : t.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public void DestroyTexture(GpuTexture a_tex)
    {
        if (!_textures.Remove(a_tex.id, out var t)) return;
        if (_lastId == a_tex.id) _lastId = -1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(t.glId);
    }

    public void Clear(Color a_color)
    {
        RL.ClearBackground(ToRl(a_color));
        _state = EffectState.NONE;
        if (_shaderOn) { RL.EndShaderMode(); _shaderOn = false; }
        SetClip(null);
    }

    public void SetEffect(in EffectState a_state)
    {
        if (a_state.Equals(_state)) return;
        _state = a_state;
        if (!_ready) return;
        Rlgl.DrawRenderBatchActive();
        if (a_state.effect == SpriteEffect.None)
        {
            if (_shaderOn) { RL.EndShaderMode(); _shaderOn = false; }
            return;
        }
        if (!_shaderOn) { RL.BeginShaderMode(_fx); _shaderOn = true; }
        RL.SetShaderValue(_fx, _locEffect, (int)a_state.effect, ShaderUniformDataType.Int);
        RL.SetShaderValue(_fx, _locAmount, a_state.amount, ShaderUniformDataType.Float);
        RL.SetShaderValue(_fx, _locColor, new Vector4(a_state.color.r, a_state.color.g, a_state.color.b, a_state.color.a), ShaderUniformDataType.Vec4);
        var rect = a_state.uvRect == Vector4.Zero ? new Vector4(0, 0, 1, 1) : a_state.uvRect;
        RL.SetShaderValue(_fx, _locRect, rect, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_fx, _locTexel, a_state.texelSize == Vector2.Zero ? new Vector2(1f / 256f) : a_state.texelSize, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_fx, _locTime, time, ShaderUniformDataType.Float);
    }

    public void DrawQuad(in GpuTexture a_tex, in Quad a_q)
    {
        uint gl;
        if (a_tex.id == _lastId) gl = _lastGl; // runs of quads share a texture
        else
        {
            gl = a_tex.id == 0 ? Rlgl.GetTextureIdDefault() : _textures.TryGetValue(a_tex.id, out var t) ? t.glId : 0;
            _lastId = a_tex.id; _lastGl = gl;
        }
        if (gl == 0) return;
        // rlgl starts a new batch by itself when one is full, and keeps the texture and colour
        // between quads: a run of quads with one texture and tint is few native calls
        Rlgl.SetTexture(gl);
        Rlgl.Begin(DrawMode.Quads);
        uint rgba = (uint)(a_q.r | a_q.g << 8 | a_q.b << 16 | a_q.a << 24);
        if (rgba != _lastColor) { Rlgl.Color4ub(a_q.r, a_q.g, a_q.b, a_q.a); _lastColor = rgba; }
        Rlgl.TexCoord2f(a_q.uv0.X, a_q.uv0.Y); Rlgl.Vertex2f(a_q.p0.X, a_q.p0.Y);
        Rlgl.TexCoord2f(a_q.uv1.X, a_q.uv1.Y); Rlgl.Vertex2f(a_q.p1.X, a_q.p1.Y);
        Rlgl.TexCoord2f(a_q.uv2.X, a_q.uv2.Y); Rlgl.Vertex2f(a_q.p2.X, a_q.p2.Y);
        Rlgl.TexCoord2f(a_q.uv3.X, a_q.uv3.Y); Rlgl.Vertex2f(a_q.p3.X, a_q.p3.Y);
        Rlgl.End();
    }

    public void SetClip(Rect? a_screenRect)
    {
        if (_clip == a_screenRect) return;
        _clip = a_screenRect;
        if (a_screenRect is Rect r)
        {
            int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
            int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
            RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else RL.EndScissorMode();
    }

    public void DrawScreenEffects(float a_vignette, float a_noise, Color a_vignetteColor)
    {
        if (!_ready) return;
        var keep = _state;
        SetEffect(EffectState.NONE);
        Rlgl.DrawRenderBatchActive();
        float w = _inTarget ? _targetW : RL.GetScreenWidth(), h = _inTarget ? _targetH : RL.GetScreenHeight();
        RL.BeginShaderMode(_screen);
        RL.SetShaderValue(_screen, _locRes, new Vector2(w, h), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_screen, _locSTime, time, ShaderUniformDataType.Float);
        if (a_vignette > 0)
        {
            RL.SetShaderValue(_screen, _locMode, 0, ShaderUniformDataType.Int);
            RL.SetShaderValue(_screen, _locSAmount, a_vignette, ShaderUniformDataType.Float);
            RL.SetShaderValue(_screen, _locSColor, new Vector4(a_vignetteColor.r, a_vignetteColor.g, a_vignetteColor.b, a_vignetteColor.a), ShaderUniformDataType.Vec4);
            FullScreenQuad(w, h);
            Rlgl.DrawRenderBatchActive();
        }
        if (a_noise > 0)
        {
            RL.SetShaderValue(_screen, _locMode, 1, ShaderUniformDataType.Int);
            RL.SetShaderValue(_screen, _locSAmount, a_noise, ShaderUniformDataType.Float);
            FullScreenQuad(w, h);
            Rlgl.DrawRenderBatchActive();
        }
        RL.EndShaderMode();
        _shaderOn = false;
        _state = EffectState.NONE;
        SetEffect(keep);
    }

    private void FullScreenQuad(float a_w, float a_h)
    {
        var q = new Quad
        {
            p0 = new(0, 0), p1 = new(0, a_h), p2 = new(a_w, a_h), p3 = new(a_w, 0),
            uv0 = new(0, 0), uv1 = new(0, 1), uv2 = new(1, 1), uv3 = new(1, 0),
            r = 255, g = 255, b = 255, a = 255,
        };
        DrawQuad(default, q);
    }

    public void Record(DrawRecord a_record) { }

    public GpuTexture CreateRenderTarget(int a_width, int a_height)
    {
        var rt = RL.LoadRenderTexture(a_width, a_height);
        int id = _nextId++;
        _targets[id] = rt;
        return new GpuTexture(id, rt.Texture.Id, a_width, a_height);
    }

    public void BeginRenderTarget(GpuTexture a_target)
    {
        if (!_targets.TryGetValue(a_target.id, out var rt)) return;
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(rt);
        _inTarget = true; _targetW = a_target.width; _targetH = a_target.height;
    }

    public void EndRenderTarget()
    {
        if (!_inTarget) return;
        SetEffect(EffectState.NONE);
        SetClip(null);
        RL.EndTextureMode();
        _inTarget = false;
    }

    public unsafe byte[]? ReadPixels(GpuTexture a_target)
    {
        if (!_targets.TryGetValue(a_target.id, out var rt)) return null;
        var img = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFlipVertical(&img); // GL keeps the bottom row first
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return px;
        }
        finally { RL.UnloadImage(img); }
    }

    public void DestroyRenderTarget(GpuTexture a_target)
    {
        if (_targets.Remove(a_target.id, out var rt)) RL.UnloadRenderTexture(rt);
    }

    public void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>At the start of each frame: the effect state of the last frame is gone.</summary>
    internal void BeginFrame()
    {
        _lastColor = null;
        _state = EffectState.NONE;
        _shaderOn = false;
        _clip = null;
    }

    internal void Shutdown()
    {
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.glId);
        _textures.Clear();
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_ready) { RL.UnloadShader(_fx); RL.UnloadShader(_screen); }
        _ready = false;
    }

    private static Raylib_cs.Color ToRl(Color a_c) => new(a_c.R8, a_c.G8, a_c.B8, a_c.A8);
}
