using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// No pixels are drawn: each drawn element is recorded (texture, screen rectangle, tint, effect,
/// text), so tests can ask what the screen shows. <see cref="lastFrame"/> holds the last complete frame.
/// </summary>
public sealed class HeadlessGraphics : IGraphicsDevice
{
    private int _nextId = 1;
    private readonly Dictionary<int, (int w, int h, string name, byte[] pixels)> _textures = new();
    private List<DrawRecord> _current = new();
    private List<DrawRecord> _last = new();
    private List<(string texture, Quad quad, EffectState effect)> _quadsCurrent = new(), _quadsLast = new();

    /// <summary>
    /// True (the default) to keep a record of every drawn element for tests to read; false draws the
    /// way a window does, for tests that measure the drawing path itself.
    /// </summary>
    public bool RecordsDraws { get; set; } = true;
    public float time { get; set; }

    /// <summary>Elements of the last presented frame, back to front.</summary>
    public IReadOnlyList<DrawRecord> lastFrame => _last;
    public int quadsLastFrame { get; private set; }
    private int _quads;
    public EffectState lastEffect { get; private set; }
    public (float vignette, float noise) lastScreenEffects { get; private set; }
    public int textureCount => _textures.Count;
    public Rect? clip { get; private set; }

    public GpuTexture CreateTexture(int a_width, int a_height, byte[] a_rgba, string a_name)
    {
        int id = _nextId++;
        _textures[id] = (a_width, a_height, a_name, a_rgba);
        return new GpuTexture(id, 0, a_width, a_height);
    }

    public string TextureName(in GpuTexture a_tex) => _textures.TryGetValue(a_tex.id, out var t) ? t.name : "";
    public byte[]? TexturePixels(in GpuTexture a_tex) => _textures.TryGetValue(a_tex.id, out var t) ? t.pixels : null;

    public void SetTextureSampling(GpuTexture a_tex, TextureWrapMode a_wrap, FilterMode a_filter) { }
    public void DestroyTexture(GpuTexture a_tex) => _textures.Remove(a_tex.id);

    public void Clear(Color a_color)
    {
        // a new list each frame while recording, since tests may keep the last frame's
        if (RecordsDraws) _current = new List<DrawRecord>();
        else _current.Clear();
        _quadsCurrent.Clear();
        _quads = 0;
        clip = null;
        clearColor = a_color;
    }

    /// <summary>Colour the last frame was cleared to.</summary>
    public Color clearColor { get; private set; }

    public void SetEffect(in EffectState a_state) => lastEffect = a_state;

    public void DrawQuad(in GpuTexture a_tex, in Quad a_quad)
    {
        _quads++;
        _quadsCurrent.Add((a_tex.id == 0 ? "white" : TextureName(a_tex), a_quad, lastEffect));
    }

    /// <summary>
    /// Every quad of the last frame in drawing order: the texture's name, corners and texture
    /// coordinates, the effect in force. The list is reused: read it before the next frame.
    /// </summary>
    public IReadOnlyList<(string texture, Quad quad, EffectState effect)> quadsOfLastFrame => _quadsLast;
    public void SetClip(Rect? a_screenRect) => clip = a_screenRect;

    public void DrawScreenEffects(float a_vignette, float a_noise, Color a_vignetteColor)
    {
        lastScreenEffects = (a_vignette, a_noise);
        if (!RecordsDraws) return;
        if (a_vignette > 0) Record(new DrawRecord { kind = "screen", texture = "vignette", effectAmount = a_vignette, color = a_vignetteColor });
        if (a_noise > 0) Record(new DrawRecord { kind = "screen", texture = "noise", effectAmount = a_noise });
    }

    public void Record(DrawRecord a_record)
    {
        a_record.order = _current.Count;
        _current.Add(a_record);
    }

    /// <summary>Called when a frame is complete.</summary>
    internal void Present()
    {
        if (RecordsDraws) { _last = _current; _current = new List<DrawRecord>(); }
        else (_last, _current) = (_current, _last);
        // two lists take turns, so long headless runs do not allocate a list per frame
        (_quadsLast, _quadsCurrent) = (_quadsCurrent, _quadsLast);
        _quadsCurrent.Clear();
        quadsLastFrame = _quads;
    }

    public GpuTexture CreateRenderTarget(int a_width, int a_height) => CreateTexture(a_width, a_height, Array.Empty<byte>(), "render target");
    public void BeginRenderTarget(GpuTexture a_target) { }
    public void EndRenderTarget() { }
    public byte[]? ReadPixels(GpuTexture a_target) => null;
    public void DestroyRenderTarget(GpuTexture a_target) => _textures.Remove(a_target.id);
    public void Flush() { }

    // ---- questions tests ask ----

    /// <summary>Texts of the last frame, markup removed, in drawing order.</summary>
    public IEnumerable<string> texts => _last.Where(r => r.text != null).Select(r => r.text!);

    /// <summary>The first text record whose text contains the fragment (ordinal), or null.</summary>
    public DrawRecord? FindText(string a_fragment) => _last.FirstOrDefault(r => r.text != null && r.text.Contains(a_fragment, StringComparison.Ordinal));

    public bool ShowsText(string a_fragment) => FindText(a_fragment) != null;

    /// <summary>Records that drew the named texture (a sprite's or sheet's name).</summary>
    public IEnumerable<DrawRecord> DrawsOf(string a_texture) => _last.Where(r => r.texture == a_texture);

    /// <summary>Records of objects with this name (the last part of their path).</summary>
    public IEnumerable<DrawRecord> DrawsNamed(string a_objectName) => _last.Where(r => r.owner?.name == a_objectName);

    /// <summary>The topmost record covering a screen point (pixels, origin top-left).</summary>
    public DrawRecord? TopmostAt(Vector2 a_screen) => _last.LastOrDefault(r => r.kind != "screen" && r.screenRect.Contains(a_screen));

    /// <summary>One line per element of the last frame, for failure messages.</summary>
    public string Describe() => string.Join("\n", _last.Select(r => r.ToString()));
}
