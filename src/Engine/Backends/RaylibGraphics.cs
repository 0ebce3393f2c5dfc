using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Engine;

/// <summary>
/// Draws through Raylib's batched quads. Quads sharing a texture and an effect go out in one
/// draw call; changing the effect flushes the batch and switches shader or uniforms.
/// A frame's commands are recorded and sent at its end, so a frame (or its world part) that
/// draws exactly what was drawn before is shown from a kept picture instead (<see cref="FrameReuse"/>):
/// on a software rasteriser most of a frame's cost is filling pixels, and a still scene fills
/// the same ones every frame.
/// Needs an open window (a GL context).
/// </summary>
public sealed class RaylibGraphics : IGraphicsDevice
{
    private sealed class Tex { public uint glId; public int w, h; public string name = ""; public bool mipmaps; public bool sampled; public TextureWrapMode wrap; public FilterMode filter; }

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

    private readonly FrameReuse _reuse = new();
    // a kept picture: a colour texture in a framebuffer of its own, no depth (nothing here tests depth)
    private struct KeptPicture { public uint fbo, tex; }
    private KeptPicture _keptWorld, _keptFrame;
    private int _keptW, _keptH;

    public bool RecordsDraws => false;
    public float time { get; set; }

    /// <summary>Shows frames that draw what the kept ones drew from their pictures (on by default; off draws every frame).</summary>
    public bool reuseFrames
    {
        get => _reuse.enabled;
        set { _reuse.enabled = value; _reuse.Forget(); }
    }
    /// <summary>Frames shown whole from the kept picture, and frames whose world part was, since the window opened.</summary>
    public int framesReused => _reuse.framesReused;
    public int worldsReused => _reuse.worldsReused;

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
        if (t.sampled)
        {
            if (t.wrap == a_wrap && t.filter == a_filter) return;
            // recorded quads and kept pictures sampled it the old way
            if (_reuse.recording && _reuse.Uses(t.glId)) Interrupt();
            _reuse.Drop(t.glId);
        }
        t.sampled = true; t.wrap = a_wrap; t.filter = a_filter;
        var rt = AsRaylib(t);
        RL.SetTextureWrap(rt, a_wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        RL.SetTextureFilter(rt, a_filter == FilterMode.Point ? TextureFilter.Point : t.mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public void DestroyTexture(GpuTexture a_tex)
    {
        if (!_textures.Remove(a_tex.id, out var t)) return;
        if (_lastId == a_tex.id) _lastId = -1;
        // recorded quads may use it, and a kept picture may show it
        if (_reuse.recording && _reuse.Uses(t.glId)) Interrupt();
        _reuse.Drop(t.glId);
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(t.glId);
    }

    public void Clear(Color a_color)
    {
        if (_reuse.recording) _reuse.Add(new DrawCmd { kind = DrawCmdKind.Clear, values = new Vector4(a_color.r, a_color.g, a_color.b, a_color.a) });
        else IssueClear(a_color);
    }

    public void SetEffect(in EffectState a_state)
    {
        // the fire moves with the clock; every other effect stands still
        if (_reuse.recording) _reuse.Add(new DrawCmd { kind = DrawCmdKind.Effect, effect = a_state, time = a_state.effect == SpriteEffect.Fire ? time : 0f });
        else IssueEffect(a_state, time);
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
        if (_reuse.recording) _reuse.Add(new DrawCmd { kind = DrawCmdKind.Quad, texture = gl, quad = a_q });
        else IssueQuad(gl, a_q);
    }

    public void SetClip(Rect? a_screenRect)
    {
        if (!_reuse.recording) { IssueClip(a_screenRect); return; }
        var r = a_screenRect ?? default;
        _reuse.Add(new DrawCmd { kind = DrawCmdKind.Clip, values = new Vector4(r.x, r.y, r.width, r.height), on = a_screenRect.HasValue ? 1 : 0 });
    }

    public void DrawScreenEffects(float a_vignette, float a_noise, Color a_vignetteColor)
    {
        // the grain moves with the clock, the vignette does not
        if (_reuse.recording)
            _reuse.Add(new DrawCmd { kind = DrawCmdKind.ScreenEffects, values = new Vector4(a_vignette, a_noise, 0, 0), color = a_vignetteColor, time = a_noise > 0 ? time : 0f });
        else IssueScreenEffects(a_vignette, a_noise, a_vignetteColor, time);
    }

    public void EndWorldPass() => _reuse.MarkWorldEnd();

    // ---- sending commands to Raylib ----

    private void Issue(in DrawCmd a_c)
    {
        switch (a_c.kind)
        {
            case DrawCmdKind.Clear: IssueClear(new Color(a_c.values.X, a_c.values.Y, a_c.values.Z, a_c.values.W)); break;
            case DrawCmdKind.Effect: IssueEffect(a_c.effect, a_c.effect.effect == SpriteEffect.Fire ? a_c.time : time); break;
            case DrawCmdKind.Quad: IssueQuad(a_c.texture, a_c.quad); break;
            case DrawCmdKind.Clip: IssueClip(a_c.on != 0 ? new Rect(a_c.values.X, a_c.values.Y, a_c.values.Z, a_c.values.W) : null); break;
            case DrawCmdKind.ScreenEffects: IssueScreenEffects(a_c.values.X, a_c.values.Y, a_c.color, a_c.values.Y > 0 ? a_c.time : time); break;
        }
    }

    private void IssueClear(Color a_color)
    {
        RL.ClearBackground(ToRl(a_color));
        _state = EffectState.NONE;
        if (_shaderOn) { RL.EndShaderMode(); _shaderOn = false; }
        IssueClip(null);
    }

    private void IssueEffect(in EffectState a_state, float a_time)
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
        RL.SetShaderValue(_fx, _locTime, a_time, ShaderUniformDataType.Float);
    }

    private void IssueQuad(uint a_gl, in Quad a_q)
    {
        // rlgl starts a new batch by itself when one is full, and keeps the texture and colour
        // between quads: a run of quads with one texture and tint is few native calls
        Rlgl.SetTexture(a_gl);
        Rlgl.Begin(DrawMode.Quads);
        uint rgba = (uint)(a_q.r | a_q.g << 8 | a_q.b << 16 | a_q.a << 24);
        if (rgba != _lastColor) { Rlgl.Color4ub(a_q.r, a_q.g, a_q.b, a_q.a); _lastColor = rgba; }
        Rlgl.TexCoord2f(a_q.uv0.X, a_q.uv0.Y); Rlgl.Vertex2f(a_q.p0.X, a_q.p0.Y);
        Rlgl.TexCoord2f(a_q.uv1.X, a_q.uv1.Y); Rlgl.Vertex2f(a_q.p1.X, a_q.p1.Y);
        Rlgl.TexCoord2f(a_q.uv2.X, a_q.uv2.Y); Rlgl.Vertex2f(a_q.p2.X, a_q.p2.Y);
        Rlgl.TexCoord2f(a_q.uv3.X, a_q.uv3.Y); Rlgl.Vertex2f(a_q.p3.X, a_q.p3.Y);
        Rlgl.End();
    }

    private void IssueClip(Rect? a_screenRect)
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

    private void IssueScreenEffects(float a_vignette, float a_noise, Color a_vignetteColor, float a_time)
    {
        if (!_ready) return;
        var keep = _state;
        IssueEffect(EffectState.NONE, a_time);
        Rlgl.DrawRenderBatchActive();
        float w = _inTarget ? _targetW : RL.GetScreenWidth(), h = _inTarget ? _targetH : RL.GetScreenHeight();
        RL.BeginShaderMode(_screen);
        RL.SetShaderValue(_screen, _locRes, new Vector2(w, h), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_screen, _locSTime, a_time, ShaderUniformDataType.Float);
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
        IssueEffect(keep, a_time);
    }

    private void FullScreenQuad(float a_w, float a_h)
    {
        var q = new Quad
        {
            p0 = new(0, 0), p1 = new(0, a_h), p2 = new(a_w, a_h), p3 = new(a_w, 0),
            uv0 = new(0, 0), uv1 = new(0, 1), uv2 = new(1, 1), uv3 = new(1, 0),
            r = 255, g = 255, b = 255, a = 255,
        };
        IssueQuad(Rlgl.GetTextureIdDefault(), q);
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
        Interrupt();
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(rt);
        _inTarget = true; _targetW = a_target.width; _targetH = a_target.height;
    }

    public void EndRenderTarget()
    {
        if (!_inTarget) return;
        IssueEffect(EffectState.NONE, time);
        IssueClip(null);
        RL.EndTextureMode();
        _inTarget = false;
    }

    public unsafe byte[]? ReadPixels(GpuTexture a_target)
    {
        if (!_targets.TryGetValue(a_target.id, out var rt)) return null;
        Interrupt();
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

    public void Flush()
    {
        if (_reuse.recording) ShowRecordedFrame();
        else Rlgl.DrawRenderBatchActive();
    }

    /// <summary>At the start of each frame: the effect state of the last frame is gone.</summary>
    internal void BeginFrame()
    {
        _lastColor = null;
        _state = EffectState.NONE;
        _shaderOn = false;
        _clip = null;
        if (_ready && !_inTarget) _reuse.Begin();
    }

    /// <summary>Something needs this frame's draws on the device now: what was recorded goes out as it came.</summary>
    private void Interrupt()
    {
        if (!_reuse.recording) return;
        _reuse.Interrupt();
        foreach (ref readonly var c in _reuse.commands) Issue(c);
    }

    /// <summary>The frame is complete: shows it from the kept pictures where they hold it, draws the rest.</summary>
    private void ShowRecordedFrame()
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w != RL.GetScreenWidth() || h != RL.GetScreenHeight() || w <= 0 || h <= 0)
        {   // a scaled framebuffer: its pixels are not the ones the frame's commands name
            Interrupt();
            _reuse.Forget();
            Rlgl.DrawRenderBatchActive();
            return;
        }
        if (w != _keptW || h != _keptH)
        {
            FreeKept();
            _reuse.Forget();
            _keptW = w; _keptH = h;
        }
        var plan = _reuse.Resolve(w, h);
        var cmds = _reuse.resolved;
        int worldEnd = Math.Max(0, plan.worldEnd);
        // kept pictures are copies of what the screen showed, never drawn elsewhere: a picture drawn
        // off screen can differ from the screen's in the last bit of a colour
        if (plan.showKeptFrame) { CopyKept(_keptFrame, false); return; }
        if (plan.worldFromKept)
        {
            CopyKept(_keptWorld, false);
            RestoreStateAfter(cmds[..worldEnd]);
        }
        else
        {
            for (int i = 0; i < worldEnd; i++) Issue(cmds[i]);
            if (plan.keepWorld) CopyKept(Kept(ref _keptWorld), true);
        }
        for (int i = worldEnd; i < cmds.Length; i++) Issue(cmds[i]);
        if (plan.keepFrame) CopyKept(Kept(ref _keptFrame), true);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The effect and clip the commands leave set, as the screen layers would find them after drawing them.</summary>
    private void RestoreStateAfter(ReadOnlySpan<DrawCmd> a_cmds)
    {
        int effect = -1, clip = -1;
        for (int i = 0; i < a_cmds.Length; i++)
        {
            var k = a_cmds[i].kind;
            if (k == DrawCmdKind.Clear) { effect = clip = -1; }
            else if (k == DrawCmdKind.Effect) effect = i;
            else if (k == DrawCmdKind.Clip) clip = i;
        }
        if (effect >= 0) Issue(a_cmds[effect]);
        if (clip >= 0) Issue(a_cmds[clip]);
    }

    /// <summary>Draw state back to plain: no shader, no clip, the batch sent.</summary>
    private void Plain()
    {
        Rlgl.DrawRenderBatchActive();
        if (_shaderOn) { RL.EndShaderMode(); _shaderOn = false; }
        _state = EffectState.NONE;
        IssueClip(null);
        _lastColor = null;
    }

    private unsafe KeptPicture Kept(ref KeptPicture a_k)
    {
        if (a_k.fbo != 0) return a_k;
        a_k.fbo = Rlgl.LoadFramebuffer();
        a_k.tex = Rlgl.LoadTexture(null, _keptW, _keptH, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(a_k.fbo, a_k.tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(a_k.fbo))
        {   // no copies on this device: every frame is drawn
            Log.Warning("no framebuffer for kept frames; every frame is drawn");
            FreeKept(ref a_k);
            _reuse.enabled = false;
            _reuse.Forget();
        }
        return a_k;
    }

    private const int READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, COLOR_BUFFER_BIT = 0x4000;

    /// <summary>Copies the screen into a kept picture, or the picture back onto the screen, pixel for pixel.</summary>
    private void CopyKept(KeptPicture a_k, bool a_fromScreen)
    {
        if (a_k.fbo == 0) return;
        Plain();
        Rlgl.BindFramebuffer(READ_FRAMEBUFFER, a_fromScreen ? 0 : a_k.fbo);
        Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, a_fromScreen ? a_k.fbo : 0);
        BlitFramebuffer(0, 0, _keptW, _keptH, 0, 0, _keptW, _keptH, COLOR_BUFFER_BIT);
        Rlgl.BindFramebuffer(READ_FRAMEBUFFER, 0);
        Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, 0);
    }

    // the binding's own declaration of this call takes no arguments
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int a_srcX, int a_srcY, int a_srcW, int a_srcH, int a_dstX, int a_dstY, int a_dstW, int a_dstH, int a_mask);

    private void FreeKept()
    {
        FreeKept(ref _keptWorld);
        FreeKept(ref _keptFrame);
    }

    private static void FreeKept(ref KeptPicture a_k)
    {
        if (a_k.fbo != 0) Rlgl.UnloadFramebuffer(a_k.fbo);
        if (a_k.tex != 0) Rlgl.UnloadTexture(a_k.tex);
        a_k = default;
    }

    internal void Shutdown()
    {
        FreeKept();
        _reuse.Forget();
        _keptW = _keptH = 0;
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.glId);
        _textures.Clear();
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_ready) { RL.UnloadShader(_fx); RL.UnloadShader(_screen); }
        _ready = false;
    }

    private static Raylib_cs.Color ToRl(Color a_c) => new(a_c.R8, a_c.G8, a_c.B8, a_c.A8);
}
