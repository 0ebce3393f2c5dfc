using System.Numerics;
using EngineColor = Seekwood.Engine.Color;

namespace Seekwood.Engine;

/// <summary>
/// A running animation, and the factory that makes them.
///
/// A tween takes its start value when it starts (after its delay), not when it is made, so a
/// tween queued behind a delay picks up wherever the object is by then. It advances in the
/// tween step of each frame by game time, or by real time after <c>SetUpdate(true)</c>; a tween
/// made during a frame's Update first advances in that frame's tween step, one made inside a
/// tween callback in the next frame's. Delays run once, not per loop. The default ease is
/// <see cref="defaultEase"/> (OutQuad); sequences, shakes and delayed calls are linear.
/// A tween whose target (display object or component) is destroyed stops silently; an exception
/// in a setter or update callback is logged and stops that tween only.
/// </summary>
public class Tween
{
    /// <summary>Ease of new tweens unless they set one.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    private Ease _ease;
    private Func<float, float>? _customEase;
    internal bool _realtime;
    internal object? _id;
    internal object? _target;
    internal bool _paused;
    internal bool _killed;
    internal bool _complete;
    internal bool _started;
    internal bool _completeFired;
    internal Sequence? _owner;
    private int _lastLoop;
    private double _time;
    private Action? _onComplete, _onUpdate, _onStart, _onStepComplete, _onKill;

    protected Tween(float a_duration, Ease a_ease)
    {
        _duration = MathF.Max(0f, a_duration);
        _ease = a_ease;
    }

    // ---------------- state ----------------

    /// <summary>Neither killed nor finished.</summary>
    public bool isActive => !_killed;
    /// <summary>Reached its end (all loops played, or killed with completion).</summary>
    public bool isComplete => _complete;
    public bool isPlaying => !_killed && !_paused;
    /// <summary>Seconds played, after the delay, over all loops so far.</summary>
    public float elapsed => (float)Math.Max(0.0, _time - _delay);
    /// <summary>Length of one loop in seconds.</summary>
    public float duration => _duration;
    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : _delay + _duration * EffectiveLoops;
    public object? id => _id;
    public object? target => _target;

    private int EffectiveLoops => _duration <= 0f ? 1 : _loops;

    // the chain (SetEase, SetDelay, SetLoops, OnComplete ...) lives in TweenChain so each call keeps the handle's own type

    internal void SetEaseCore(Ease a_ease) { _ease = a_ease; _customEase = null; }
    internal void SetCustomEase(Func<float, float> a_curve) => _customEase = a_curve;
    internal void AddOnComplete(Action a_a) => _onComplete += a_a;
    internal void AddOnUpdate(Action a_a) => _onUpdate += a_a;
    internal void AddOnStart(Action a_a) => _onStart += a_a;
    internal void AddOnStepComplete(Action a_a) => _onStepComplete += a_a;
    internal void AddOnKill(Action a_a) => _onKill += a_a;

    /// <summary>Stops the tween. With <paramref name="a_complete"/> it first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool a_complete = false)
    {
        if (_killed) return;
        if (_owner != null) { Log.Warning("a tween inside a sequence is killed with its sequence"); return; }
        if (a_complete && !_complete)
        {
            if (!TargetDead()) GotoEnd();
        }
        Finish();
    }

    /// <summary>Jumps to the end and runs OnComplete (Kill with completion).</summary>
    public void Complete() => Kill(true);

    // ---------------- factory ----------------

    /// <summary>A float from one value to another, handed to the callback every frame.</summary>
    public static Tween Value(float a_from, float a_to, float a_duration, Action<float> a_onUpdate) =>
        Add<Tween>(new PropertyTween<float>(() => a_from, a_onUpdate, a_to, a_duration, Mathf.LerpUnclamped, (x, y) => x + y));

    public static Tween Value(Vector3 a_from, Vector3 a_to, float a_duration, Action<Vector3> a_onUpdate) =>
        Add<Tween>(new PropertyTween<Vector3>(() => a_from, a_onUpdate, a_to, a_duration, LerpV3, Vector3.Add));

    public static Tween Value(EngineColor a_from, EngineColor a_to, float a_duration, Action<EngineColor> a_onUpdate) =>
        Add<Tween>(new PropertyTween<EngineColor>(() => a_from, a_onUpdate, a_to, a_duration, EngineColor.LerpUnclamped, AddColor));

    /// <summary>Any float property, read once at start through the getter.</summary>
    public static Tween To(Func<float> a_getter, Action<float> a_setter, float a_to, float a_duration) =>
        Add<Tween>(new PropertyTween<float>(a_getter, a_setter, a_to, a_duration, Mathf.LerpUnclamped, (x, y) => x + y));

    public static Tween To(Func<Vector2> a_getter, Action<Vector2> a_setter, Vector2 a_to, float a_duration) =>
        Add<Tween>(new PropertyTween<Vector2>(a_getter, a_setter, a_to, a_duration, (x, y, t) => x + (y - x) * t, Vector2.Add));

    public static Tween To(Func<Vector3> a_getter, Action<Vector3> a_setter, Vector3 a_to, float a_duration) =>
        Add<Tween>(new PropertyTween<Vector3>(a_getter, a_setter, a_to, a_duration, LerpV3, Vector3.Add));

    public static Tween To(Func<EngineColor> a_getter, Action<EngineColor> a_setter, EngineColor a_to, float a_duration) =>
        Add<Tween>(new PropertyTween<EngineColor>(a_getter, a_setter, a_to, a_duration, EngineColor.LerpUnclamped, AddColor));

    /// <summary>World position.</summary>
    public static Tween Move(DisplayObject a_obj, Vector3 a_to, float a_duration) =>
        To(() => a_obj.position, v => a_obj.position = v, a_to, a_duration).SetTarget(a_obj);

    public static Tween MoveLocal(DisplayObject a_obj, Vector3 a_to, float a_duration) =>
        To(() => a_obj.localPosition, v => a_obj.localPosition = v, a_to, a_duration).SetTarget(a_obj);

    public static Tween MoveX(DisplayObject a_obj, float a_to, float a_duration) =>
        To(() => a_obj.position.X, v => { var p = a_obj.position; p.X = v; a_obj.position = p; }, a_to, a_duration).SetTarget(a_obj);

    public static Tween MoveY(DisplayObject a_obj, float a_to, float a_duration) =>
        To(() => a_obj.position.Y, v => { var p = a_obj.position; p.Y = v; a_obj.position = p; }, a_to, a_duration).SetTarget(a_obj);

    public static Tween MoveLocalX(DisplayObject a_obj, float a_to, float a_duration) =>
        To(() => a_obj.localPosition.X, v => { var p = a_obj.localPosition; p.X = v; a_obj.localPosition = p; }, a_to, a_duration).SetTarget(a_obj);

    public static Tween MoveLocalY(DisplayObject a_obj, float a_to, float a_duration) =>
        To(() => a_obj.localPosition.Y, v => { var p = a_obj.localPosition; p.Y = v; a_obj.localPosition = p; }, a_to, a_duration).SetTarget(a_obj);

    public static Tween Scale(DisplayObject a_obj, Vector3 a_to, float a_duration) =>
        To(() => a_obj.localScale, v => a_obj.localScale = v, a_to, a_duration).SetTarget(a_obj);

    /// <summary>Uniform scale (x and y; z as well).</summary>
    public static Tween Scale(DisplayObject a_obj, float a_to, float a_duration) =>
        Scale(a_obj, new Vector3(a_to, a_to, a_to), a_duration);

    /// <summary>
    /// Local Euler angles in degrees, interpolated per axis without wrapping: 0 to 360 is a full
    /// turn, and 350 to 10 turns back through 180.
    /// </summary>
    public static Tween Rotate(DisplayObject a_obj, Vector3 a_toEuler, float a_duration) =>
        To(() => a_obj.localEulerAngles, v => a_obj.localEulerAngles = v, a_toEuler, a_duration).SetTarget(a_obj);

    /// <summary>Tint colour of a sprite, image or text.</summary>
    public static Tween Color(IColorTarget a_target, EngineColor a_to, float a_duration) =>
        To(() => a_target.color, c => a_target.color = c, a_to, a_duration).SetTarget(a_target);

    /// <summary>Alpha only: the colour's other channels are left to whoever else sets them.</summary>
    public static Tween Fade(IColorTarget a_target, float a_toAlpha, float a_duration) =>
        To(() => a_target.color.a, v => a_target.color = a_target.color.WithAlpha(v), a_toAlpha, a_duration).SetTarget(a_target);

    /// <summary>
    /// Shakes the local position in the xy plane with a strength that fades out, and ends exactly
    /// where it began. <paramref name="a_vibrato"/> is shakes per second, <paramref name="a_randomness"/>
    /// the spread in degrees (0: a straight back-and-forth; 180: any direction).
    /// </summary>
    public static Tween Shake(DisplayObject a_obj, float a_duration, float a_strength, int a_vibrato = 10, float a_randomness = 90) =>
        Shake(a_obj, a_duration, new Vector3(a_strength, a_strength, 0f), a_vibrato, a_randomness);

    /// <summary>Position shake with a strength per axis.</summary>
    public static Tween Shake(DisplayObject a_obj, float a_duration, Vector3 a_strength, int a_vibrato = 10, float a_randomness = 90) =>
        Add<Tween>(new ShakeTween(() => a_obj.localPosition, v => a_obj.localPosition = v, a_duration, a_strength, a_vibrato, a_randomness)).SetTarget(a_obj);

    /// <summary>
    /// Shakes the camera's view through its shake offset, leaving its transform alone, so a
    /// camera that is moving or following something can shake at the same time.
    /// </summary>
    public static Tween Shake(Camera a_camera, float a_duration, float a_strength, int a_vibrato = 10, float a_randomness = 90) =>
        Add<Tween>(new ShakeTween(() => new Vector3(a_camera.shakeOffset, 0f), v => a_camera.shakeOffset = new Vector2(v.X, v.Y),
            a_duration, new Vector3(a_strength, a_strength, 0f), a_vibrato, a_randomness)).SetTarget(a_camera);

    /// <summary>Shakes the rotation about the view axis by up to <paramref name="a_strength"/> degrees.</summary>
    public static Tween ShakeRotation(DisplayObject a_obj, float a_duration, float a_strength, int a_vibrato = 10, float a_randomness = 90) =>
        Add<Tween>(new ShakeTween(() => a_obj.localEulerAngles, v => a_obj.localEulerAngles = v, a_duration, new Vector3(0f, 0f, a_strength), a_vibrato, a_randomness)).SetTarget(a_obj);

    public static Tween ShakeScale(DisplayObject a_obj, float a_duration, float a_strength, int a_vibrato = 10, float a_randomness = 90) =>
        Add<Tween>(new ShakeTween(() => a_obj.localScale, v => a_obj.localScale = v, a_duration, new Vector3(a_strength, a_strength, 0f), a_vibrato, a_randomness)).SetTarget(a_obj);

    public static Sequence Sequence() => Add(new Sequence());

    private static T Add<T>(T a_tween) where T : Tween
    {
        TweenManager.Register(a_tween);
        return a_tween;
    }

    private static Vector3 LerpV3(Vector3 a_a, Vector3 a_b, float a_t) => a_a + (a_b - a_a) * a_t;
    private static EngineColor AddColor(EngineColor a_x, EngineColor a_y) => new(a_x.r + a_y.r, a_x.g + a_y.g, a_x.b + a_y.b, a_x.a + a_y.a);

    // ---------------- engine side ----------------

    /// <summary>Takes the start values (called once, when the delay is over).</summary>
    protected virtual void Setup() { }

    /// <summary>Shows the state of loop <paramref name="a_loop"/> at eased progress <paramref name="a_eased"/>.</summary>
    protected virtual void Apply(int a_loop, float a_eased, bool a_forward) { }

    /// <summary>A sequence rewinds its children at the start of each of its loops.</summary>
    internal virtual void Rewind() { _completeFired = false; _lastLoop = 0; }

    internal bool TargetDead() => _target switch
    {
        DisplayObject d => d.destroyed,
        Component c => c.destroyed,
        _ => false,
    };

    /// <summary>Whether kill-by-target or -id with this key reaches the tween.</summary>
    internal bool Matches(object a_key)
    {
        if (ReferenceEquals(_target, a_key) || (_id != null && _id.Equals(a_key))) return true;
        // killing an object also reaches tweens on its components (a sprite's colour, say)
        if (a_key is DisplayObject d && _target is Component c && !c.destroyed)
        {
            try { return c.displayObject == d; } catch (InvalidOperationException) { return false; }
        }
        return false;
    }

    internal double DeltaFor(float a_scaled, float a_unscaled) => _realtime ? a_unscaled : a_scaled;

    /// <summary>Advances a top-level tween; true when it is finished and can be dropped.</summary>
    internal bool Advance(double a_dt)
    {
        if (_killed) return true;
        if (TargetDead()) { Finish(); return true; }
        if (_paused) return false;
        _time += a_dt;
        if (!GotoTime(_time, true)) { Finish(); return true; }
        if (_complete) { Finish(); return true; }
        return false;
    }

    private void GotoEnd()
    {
        double end = _loops < 0 ? _delay + _duration * (_lastLoop + 1) - 1e-9 : _delay + (double)_duration * EffectiveLoops;
        _time = Math.Max(_time, end);
        if (_loops < 0)
        {
            // an endless tween completes at the end of its current loop
            Setup0();
            SafeApply(_lastLoop, EaseAt(1f), true);
            _complete = true;
            if (!_completeFired) { _completeFired = true; Fire(_onComplete); }
            return;
        }
        GotoTime(_time, true);
    }

    private void Setup0()
    {
        if (_started) return;
        _started = true;
        Setup();
        Fire(_onStart);
    }

    /// <summary>
    /// Shows the state at <paramref name="a_time"/> seconds from creation (delay included) and
    /// fires the callbacks crossed since the last call. False if a setter failed.
    /// </summary>
    internal bool GotoTime(double a_time, bool a_forward)
    {
        double t = a_time - _delay;
        if (t < 0)
        {
            // only a sequence moves its children backwards: rewind a started child to its start
            if (_started) { if (!SafeApply(0, EaseAt(0f), false)) return false; }
            return true;
        }
        if (!_started)
        {
            _started = true;
            try { Setup(); }
            catch (Exception e) { Log.Exception(e); return false; }
            Fire(_onStart);
        }

        int loop; float frac; bool done = false;
        int loops = EffectiveLoops;
        if (_duration <= 0f) { loop = 0; frac = 1f; done = true; }
        else
        {
            double l = Math.Floor(t / _duration);
            if (loops > 0 && l >= loops) { loop = loops - 1; frac = 1f; done = true; }
            else
            {
                loop = (int)Math.Min(l, int.MaxValue - 1);
                frac = (float)((t - l * _duration) / _duration);
            }
        }
        float p = _loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
        if (!SafeApply(loop, EaseAt(p), a_forward)) return false;
        Fire(_onUpdate);

        if (a_forward)
        {
            int passed = done ? loops : loop;
            // one call per finished loop, even if a long frame crossed several
            for (int i = _lastLoop; i < passed && i - _lastLoop < 1000; i++) Fire(_onStepComplete);
            if (passed > _lastLoop) _lastLoop = passed;
        }
        if (done)
        {
            _complete = true;
            if (a_forward && !_completeFired) { _completeFired = true; Fire(_onComplete); }
        }
        else if (_owner != null) _complete = false;
        return true;
    }

    private float EaseAt(float a_p)
    {
        if (_customEase != null)
        {
            try { return _customEase(a_p); }
            catch (Exception e) { Log.Exception(e); _customEase = null; }
        }
        return Easing.Evaluate(_ease, a_p);
    }

    private bool SafeApply(int a_loop, float a_eased, bool a_forward)
    {
        try { Apply(a_loop, a_eased, a_forward); return true; }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    internal static void Fire(Action? a_action)
    {
        if (a_action == null) return;
        try { a_action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void Finish()
    {
        if (_killed) return;
        _killed = true;
        Fire(_onKill);
        OnFinished();
    }

    /// <summary>Releases what the tween holds (a sequence kills its children).</summary>
    protected virtual void OnFinished() { }
}

/// <summary>Tweens one value of any type through a getter and setter.</summary>
internal sealed class PropertyTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private T _to;
    private T _from = default!;
    private bool _relative, _reverse;

    public PropertyTween(Func<T> a_getter, Action<T> a_setter, T a_to, float a_duration, Func<T, T, float, T> a_lerp, Func<T, T, T> a_add)
        : base(a_duration, defaultEase)
    {
        _getter = a_getter; _setter = a_setter; _to = a_to; _lerp = a_lerp; _add = a_add;
    }

    internal void SetRelative() => _relative = true;
    internal void SetFrom() => _reverse = true;

    protected override void Setup()
    {
        var current = _getter();
        var end = _relative ? _add(current, _to) : _to;
        if (_reverse) { _from = end; _to = current; _setter(end); }
        else { _from = current; _to = end; }
    }

    protected override void Apply(int a_loop, float a_eased, bool a_forward) =>
        _setter(_lerp(_from, _to, (_loopType == LoopType.Incremental ? a_loop : 0) + a_eased));
}

/// <summary>The chainable settings of every tween; each returns the handle it was called on.</summary>
public static class TweenChain
{
    public static T SetEase<T>(this T a_t, Ease a_ease) where T : Tween { a_t.SetEaseCore(a_ease); return a_t; }

    /// <summary>An easing by name ("OutBack", "easeInOutSine"); an unknown name is logged and leaves the ease as it was.</summary>
    public static T SetEase<T>(this T a_t, string a_name) where T : Tween
    {
        if (Easing.TryParse(a_name, out var e)) a_t.SetEaseCore(e);
        else Log.Error("unknown ease '" + a_name + "'");
        return a_t;
    }

    /// <summary>A custom curve from 0..1 time to progress.</summary>
    public static T SetEase<T>(this T a_t, Func<float, float> a_curve) where T : Tween { a_t.SetCustomEase(a_curve); return a_t; }

    public static T SetDelay<T>(this T a_t, float a_seconds) where T : Tween { a_t._delay = MathF.Max(0f, a_seconds); return a_t; }

    /// <summary>Plays the tween <paramref name="a_count"/> times in all; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T a_t, int a_count, LoopType a_type = LoopType.Restart) where T : Tween
    {
        a_t._loops = a_count < 0 ? -1 : Math.Max(1, a_count);
        a_t._loopType = a_type;
        return a_t;
    }

    /// <summary>True: advance by real (unscaled) time, so the tween runs while the game is paused.</summary>
    public static T SetUpdate<T>(this T a_t, bool a_realtime) where T : Tween { a_t._realtime = a_realtime; return a_t; }
    public static T SetId<T>(this T a_t, object? a_id) where T : Tween { a_t._id = a_id; return a_t; }
    /// <summary>The object the tween animates: kill-by-target matches it, and its destruction stops the tween.</summary>
    public static T SetTarget<T>(this T a_t, object? a_target) where T : Tween { a_t._target = a_target; return a_t; }

    public static T OnComplete<T>(this T a_t, Action a_action) where T : Tween { a_t.AddOnComplete(a_action); return a_t; }
    /// <summary>After every frame's new value.</summary>
    public static T OnUpdate<T>(this T a_t, Action a_action) where T : Tween { a_t.AddOnUpdate(a_action); return a_t; }
    /// <summary>When the delay is over and the tween takes its start value.</summary>
    public static T OnStart<T>(this T a_t, Action a_action) where T : Tween { a_t.AddOnStart(a_action); return a_t; }
    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T a_t, Action a_action) where T : Tween { a_t.AddOnStepComplete(a_action); return a_t; }
    /// <summary>When the tween ends for any reason (completion, kill, a destroyed target).</summary>
    public static T OnKill<T>(this T a_t, Action a_action) where T : Tween { a_t.AddOnKill(a_action); return a_t; }

    public static T Pause<T>(this T a_t) where T : Tween { a_t._paused = true; return a_t; }
    public static T Play<T>(this T a_t) where T : Tween { a_t._paused = false; return a_t; }

    /// <summary>The target value is added to the start value instead of replacing it.</summary>
    public static Tween SetRelative(this Tween a_tween)
    {
        switch (a_tween)
        {
            case PropertyTween<float> f: f.SetRelative(); break;
            case PropertyTween<Vector2> v2: v2.SetRelative(); break;
            case PropertyTween<Vector3> v3: v3.SetRelative(); break;
            case PropertyTween<Color> c: c.SetRelative(); break;
        }
        return a_tween;
    }

    /// <summary>Plays from the given value to the current one (jumps to the given value when it starts).</summary>
    public static Tween From(this Tween a_tween)
    {
        switch (a_tween)
        {
            case PropertyTween<float> f: f.SetFrom(); break;
            case PropertyTween<Vector2> v2: v2.SetFrom(); break;
            case PropertyTween<Vector3> v3: v3.SetFrom(); break;
            case PropertyTween<Color> c: c.SetFrom(); break;
        }
        return a_tween;
    }
}

/// <summary>Random offsets that fade to nothing, ending at the start value.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private Vector3 _origin;
    private Vector3[] _points = Array.Empty<Vector3>();

    public ShakeTween(Func<Vector3> a_getter, Action<Vector3> a_setter, float a_duration, Vector3 a_strength, int a_vibrato, float a_randomness)
        : base(a_duration, Ease.Linear)
    {
        _getter = a_getter; _setter = a_setter; _strength = a_strength;
        _vibrato = Math.Max(1, a_vibrato); _randomness = Math.Clamp(a_randomness, 0f, 180f);
    }

    protected override void Setup()
    {
        _origin = _getter();
        int n = Math.Max(2, (int)MathF.Round(_vibrato * _duration));
        _points = new Vector3[n + 1];
        float angle = Rand.Range(0f, 360f);
        for (int i = 1; i < n; i++)
        {
            float fade = 1f - (float)i / n;
            // each kick turns roughly back on the last one, spread by the randomness
            angle += 180f + Rand.Range(-_randomness, _randomness);
            float rad = angle * Mathf.Deg2Rad;
            float zSign = (i & 1) == 0 ? 1f : -1f;
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, zSign * _strength.Z) * fade;
        }
        _points[0] = Vector3.Zero;
        _points[n] = Vector3.Zero;
    }

    protected override void Apply(int a_loop, float a_eased, bool a_forward)
    {
        int segments = _points.Length - 1;
        float x = Math.Clamp(a_eased, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        var offset = Vector3.Lerp(_points[i], _points[i + 1], x - i);
        _setter(_origin + offset);
    }
}
