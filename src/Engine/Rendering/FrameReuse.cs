using System.Numerics;
using System.Runtime.InteropServices;

namespace Seekwood.Engine;

internal enum DrawCmdKind { Clear = 1, Effect, Quad, Clip, ScreenEffects }

/// <summary>
/// One drawing command of a frame as the device received it, with everything that decides its
/// pixels. Made with <c>new</c> only, so unused fields and padding are zero and two commands can
/// be compared byte by byte.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawCmd
{
    public DrawCmdKind kind;
    /// <summary>Quads: the device texture they sample.</summary>
    public uint texture;
    public Quad quad;
    public EffectState effect;
    /// <summary>The device clock, for commands whose picture moves with it (fire, film grain); 0 otherwise.</summary>
    public float time;
    /// <summary>Clear: the colour. Clip: x, y, width, height (all 0 and <see cref="on"/> 0 for none). Screen effects: vignette, noise.</summary>
    public Vector4 values;
    /// <summary>Screen effects: the vignette colour.</summary>
    public Color color;
    /// <summary>Clip: 1 when a rectangle is set.</summary>
    public int on;
}

/// <summary>What the device does with the frame it recorded.</summary>
internal readonly record struct ReusePlan(
    /// <summary>Nothing changed since the kept frame: show it again and draw nothing.</summary>
    bool showKeptFrame,
    /// <summary>The world part has drawn the same twice in a row: once drawn, copy the screen into the kept world picture.</summary>
    bool keepWorld,
    /// <summary>Show the world part from the kept world picture instead of drawing it.</summary>
    bool worldFromKept,
    /// <summary>The whole frame has drawn the same twice in a row: once drawn, copy it into the kept frame picture.</summary>
    bool keepFrame,
    /// <summary>Commands before this index belong to the world part.</summary>
    int worldEnd);

/// <summary>
/// Frames that draw exactly what the frame before drew need not be drawn again. The device records
/// a frame's commands instead of sending them; at the frame's end they are compared with the
/// commands behind two kept pictures: the world part (cameras: the scene, its objects) and the
/// whole frame. A part equal to its kept commands is shown from its picture; a part that drew the
/// same twice in a row (longer for a part whose last copies went unused) is copied from the
/// screen into its picture for the frames after. Anything
/// else is drawn as it came. A frame that does not begin with a clear, or whose part covers less
/// than <see cref="WORTH_KEEPING"/> of the screen, is always drawn. Only exact
/// equality counts, so a reused frame is the frame that would have been drawn: textures are
/// compared by device id (a texture's pixels never change under one id), and whatever could
/// change a picture behind the same commands (a texture freed, its sampling changed, the screen
/// resized) forgets the kept pictures.
/// </summary>
internal sealed class FrameReuse
{
    private sealed class Kept
    {
        public DrawCmd[] cmds = new DrawCmd[256];
        public int count;
        public bool valid;
        /// <summary>Frames shown from this copy since it was made.</summary>
        public int uses;
        /// <summary>Frames in a row a part must draw the same before it is copied.</summary>
        public int need = MIN_NEED;
    }

    /// <summary>
    /// A copy costs about what drawing the part once does, so it pays only when shown again. A part
    /// that keeps changing soon after being copied (an animation stepping every few frames) must
    /// stand still longer each time before it is copied again, up to this many frames.
    /// </summary>
    public const int MIN_NEED = 2, MAX_NEED = 64;

    // frames in a row, this one included, whose whole / world commands equalled the frame before's
    private int _frameRun, _worldRun;

    private DrawCmd[] _cur = new DrawCmd[256], _prev = new DrawCmd[256];
    private int _curCount, _prevCount = -1;
    private int _curWorld = -1, _prevWorld = -1;
    private readonly Kept _world = new(), _frame = new();

    /// <summary>False: every frame is drawn as it comes (nothing is recorded).</summary>
    public bool enabled = true;
    /// <summary>True between <see cref="Begin"/> and <see cref="Resolve"/> or <see cref="Interrupt"/>.</summary>
    public bool recording { get; private set; }

    /// <summary>The commands recorded so far in this frame.</summary>
    public ReadOnlySpan<DrawCmd> commands => _cur.AsSpan(0, _curCount);
    /// <summary>After <see cref="Resolve"/>: the frame's commands.</summary>
    public ReadOnlySpan<DrawCmd> resolved => _prevCount > 0 ? _prev.AsSpan(0, _prevCount) : default;

    /// <summary>Frames shown from a kept picture, whole or world part, since the start (for the benchmark).</summary>
    public int framesReused { get; private set; }
    public int worldsReused { get; private set; }

    /// <summary>A frame begins: record its commands, if reuse is on.</summary>
    public void Begin()
    {
        _curCount = 0;
        _curWorld = -1;
        recording = enabled;
    }

    public void Add(in DrawCmd a_cmd)
    {
        if (_curCount == _cur.Length) Array.Resize(ref _cur, _cur.Length * 2);
        _cur[_curCount++] = a_cmd;
    }

    /// <summary>The cameras are done: what was recorded so far is the world part.</summary>
    public void MarkWorldEnd()
    {
        if (recording && _curWorld < 0) _curWorld = _curCount;
    }

    /// <summary>
    /// The frame is interrupted (another target, a texture freed, pixels read): the device draws what
    /// was recorded as it came and everything after directly. Nothing is learnt from this frame.
    /// </summary>
    public void Interrupt()
    {
        recording = false;
        _prevCount = -1;
        _prevWorld = -1;
    }

    /// <summary>True when the commands recorded so far in this frame sample the texture.</summary>
    public bool Uses(uint a_texture) => Uses(commands, a_texture);

    /// <summary>A texture is going: the kept pictures and the last frame that drew it no longer stand for their commands.</summary>
    public void Drop(uint a_texture)
    {
        if (_world.valid && Uses(_world.cmds.AsSpan(0, _world.count), a_texture)) _world.valid = false;
        if (_frame.valid && Uses(_frame.cmds.AsSpan(0, _frame.count), a_texture)) _frame.valid = false;
        if (_prevCount > 0 && Uses(_prev.AsSpan(0, _prevCount), a_texture)) { _prevCount = -1; _prevWorld = -1; }
    }

    private static bool Uses(ReadOnlySpan<DrawCmd> a_cmds, uint a_texture)
    {
        foreach (ref readonly var c in a_cmds)
            if (c.kind == DrawCmdKind.Quad && c.texture == a_texture) return true;
        return false;
    }

    /// <summary>The kept pictures no longer show what their commands would draw.</summary>
    public void Forget()
    {
        _world.valid = false;
        _frame.valid = false;
        _prevCount = -1;
        _prevWorld = -1;
    }

    /// <summary>
    /// Showing a kept picture fills every pixel of the screen once; a part covering less than this
    /// share of the screen is cheaper drawn as it is.
    /// </summary>
    public const float WORTH_KEEPING = 0.5f;

    /// <summary>The frame's commands are complete: how to show them on a screen of this size. Keeps what the plan says it will draw.</summary>
    public ReusePlan Resolve(int a_width, int a_height)
    {
        recording = false;
        var cur = _cur.AsSpan(0, _curCount);
        int w = _curWorld;
        var plan = Decide(cur, w, a_width, a_height);
        if (plan.showKeptFrame) framesReused++;
        else if (plan.worldFromKept) worldsReused++;
        if (plan.keepWorld) Copy(cur[..w], _world);
        if (plan.keepFrame) Copy(cur, _frame);
        // this frame is the one the next is compared with
        (_prev, _cur) = (_cur, _prev);
        _prevCount = _curCount;
        _prevWorld = w;
        _curCount = 0;
        return plan;
    }

    private ReusePlan Decide(ReadOnlySpan<DrawCmd> a_cur, int a_world, int a_width, int a_height)
    {
        var prev = _prevCount >= 0 ? _prev.AsSpan(0, _prevCount) : default;
        _frameRun = _prevCount >= 0 && Same(a_cur, prev) ? _frameRun + 1 : 1;
        bool worldSame = a_world > 0 && _prevCount >= a_world && _prevWorld == a_world && Same(a_cur[..a_world], prev[..a_world]);
        _worldRun = worldSame ? _worldRun + 1 : 1;
        // a frame that does not begin by clearing the screen draws over whatever was there
        if (a_cur.Length == 0 || a_cur[0].kind != DrawCmdKind.Clear) return new ReusePlan(false, false, false, false, a_world);
        if (_frame.valid && Same(a_cur, _frame))
        {
            _frame.uses++;
            return new ReusePlan(true, false, false, false, a_world);
        }
        if (_frame.valid) Retire(_frame);
        float worth = WORTH_KEEPING * a_width * a_height;
        bool keepFrame = _frameRun >= _frame.need && Coverage(a_cur, a_width, a_height) >= worth;
        bool worldFromKept = false, keepWorld = false;
        if (a_world > 0)
        {
            var world = a_cur[..a_world];
            if (_world.valid && Same(world, _world)) { worldFromKept = true; _world.uses++; }
            else
            {
                if (_world.valid) Retire(_world);
                keepWorld = _worldRun >= _world.need && Coverage(world, a_width, a_height) >= worth;
            }
        }
        return new ReusePlan(false, keepWorld, worldFromKept, keepFrame, a_world);
    }

    /// <summary>The part moved on from its copy: a copy shown twice or more paid; one never shown makes the next wait longer.</summary>
    private static void Retire(Kept a_kept)
    {
        a_kept.valid = false;
        if (a_kept.uses >= 2) a_kept.need = MIN_NEED;
        else if (a_kept.uses == 0) a_kept.need = Math.Min(MAX_NEED, a_kept.need * 2);
    }

    /// <summary>Screen pixels the quads fill, counted once per quad (the box around it, cut to the screen).</summary>
    internal static float Coverage(ReadOnlySpan<DrawCmd> a_cmds, int a_width, int a_height)
    {
        float sum = 0;
        foreach (ref readonly var c in a_cmds)
        {
            if (c.kind != DrawCmdKind.Quad) continue;
            var q = c.quad;
            float x0 = MathF.Max(0, MathF.Min(MathF.Min(q.p0.X, q.p1.X), MathF.Min(q.p2.X, q.p3.X)));
            float x1 = MathF.Min(a_width, MathF.Max(MathF.Max(q.p0.X, q.p1.X), MathF.Max(q.p2.X, q.p3.X)));
            float y0 = MathF.Max(0, MathF.Min(MathF.Min(q.p0.Y, q.p1.Y), MathF.Min(q.p2.Y, q.p3.Y)));
            float y1 = MathF.Min(a_height, MathF.Max(MathF.Max(q.p0.Y, q.p1.Y), MathF.Max(q.p2.Y, q.p3.Y)));
            if (x1 > x0 && y1 > y0) sum += (x1 - x0) * (y1 - y0);
        }
        return sum;
    }

    private static bool Same(ReadOnlySpan<DrawCmd> a_x, Kept a_kept) => Same(a_x, a_kept.cmds.AsSpan(0, a_kept.count));

    private static bool Same(ReadOnlySpan<DrawCmd> a_x, ReadOnlySpan<DrawCmd> a_y) =>
        a_x.Length == a_y.Length && MemoryMarshal.AsBytes(a_x).SequenceEqual(MemoryMarshal.AsBytes(a_y));

    private static void Copy(ReadOnlySpan<DrawCmd> a_from, Kept a_to)
    {
        if (a_to.cmds.Length < a_from.Length) a_to.cmds = new DrawCmd[Math.Max(a_from.Length, a_to.cmds.Length * 2)];
        a_from.CopyTo(a_to.cmds);
        a_to.count = a_from.Length;
        a_to.valid = true;
        a_to.uses = 0;
    }
}
