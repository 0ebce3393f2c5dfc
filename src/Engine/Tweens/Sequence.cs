namespace Seekwood.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Tweens put into a
/// sequence belong to it: they no longer run on their own, and die with it. The sequence's ease
/// (linear unless set) warps its whole timeline; its loops replay every child (Restart rewinds
/// them to the start values they took the first time; Yoyo plays the timeline backwards,
/// without callbacks).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double start, Tween tween)> _items = new();
    private readonly List<(double at, Action action)> _callbacks = new();
    private double _end, _lastStart;
    private double _pos = -1;
    private int _shownLoop;

    internal Sequence() : base(0f, Ease.Linear) { }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween a_tween) { _lastStart = _end; return Put(_end, a_tween); }

    /// <summary>Adds a tween starting together with the last appended one.</summary>
    public Sequence Join(Tween a_tween) => Put(_lastStart, a_tween);

    /// <summary>Adds a tween at a time from the sequence's start.</summary>
    public Sequence Insert(float a_time, Tween a_tween) => Put(Math.Max(0f, a_time), a_tween);

    public Sequence AppendInterval(float a_seconds)
    {
        _lastStart = _end;
        _end += Math.Max(0f, a_seconds);
        _duration = (float)_end;
        return this;
    }

    /// <summary>Moves everything in the sequence later by the interval.</summary>
    public Sequence PrependInterval(float a_seconds)
    {
        double s = Math.Max(0f, a_seconds);
        for (int i = 0; i < _items.Count; i++) _items[i] = (_items[i].start + s, _items[i].tween);
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].at + s, _callbacks[i].action);
        _end += s; _lastStart += s;
        _duration = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action a_action) { _callbacks.Add((_end, a_action)); return this; }

    public Sequence InsertCallback(float a_time, Action a_action) { _callbacks.Add((Math.Max(0f, a_time), a_action)); return this; }

    private Sequence Put(double a_start, Tween a_tween)
    {
        if (a_tween == null || a_tween._killed) { Log.Warning("a dead tween cannot join a sequence"); return this; }
        if (a_tween._owner != null || ReferenceEquals(a_tween, this)) { Log.Error("a tween can belong to one sequence only"); return this; }
        if (_started) Log.Warning("a tween added to a sequence that is already playing");
        if (a_tween._loops < 0)
        {
            Log.Warning("an endless tween inside a sequence plays once");
            a_tween._loops = 1;
        }
        TweenManager.Unregister(a_tween);
        a_tween._owner = this;
        _items.Add((a_start, a_tween));
        _end = Math.Max(_end, a_start + a_tween.fullDuration);
        _duration = (float)_end;
        return this;
    }

    protected override void Apply(int a_loop, float a_eased, bool a_forward)
    {
        double target = Math.Clamp((double)a_eased * _end, 0.0, _end);
        if (a_loop != _shownLoop)
        {
            // finish the pass that was playing, then turn round or start over
            bool wasForward = !(_loopType == LoopType.Yoyo && (_shownLoop & 1) == 1);
            Drive(wasForward ? _end : 0.0, a_forward);
            _shownLoop = a_loop;
            if (_loopType != LoopType.Yoyo) RewindChildren();
        }
        Drive(target, a_forward);
    }

    private void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].tween;
            if (t._killed || t.TargetDead()) continue;
            if (!t.GotoTime(-1, false)) t._killed = true;
            t.Rewind();
        }
        _pos = -1;
    }

    private void Drive(double a_target, bool a_fireCallbacks)
    {
        bool forward = a_target >= _pos;
        if (forward)
        {
            for (int i = 0; i < _items.Count; i++) DriveChild(_items[i], a_target, true);
            if (a_fireCallbacks)
                for (int i = 0; i < _callbacks.Count; i++)
                    if (_callbacks[i].at > _pos && _callbacks[i].at <= a_target) Fire(_callbacks[i].action);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--) DriveChild(_items[i], a_target, false);
        }
        _pos = a_target;
    }

    private static void DriveChild((double start, Tween tween) a_item, double a_target, bool a_forward)
    {
        var t = a_item.tween;
        if (t._killed || t.TargetDead()) return;
        double local = a_target - a_item.start;
        if (!t._started && local < t._delay) return;
        // a finished child keeps its end state without running its callbacks every frame
        if (a_forward && t._completeFired && local >= t.fullDuration) return;
        if (!t.GotoTime(local, a_forward)) t._killed = true;
    }

    internal override void Rewind()
    {
        base.Rewind();
        RewindChildren();
        _shownLoop = 0;
    }

    protected override void OnFinished()
    {
        foreach (var (_, t) in _items) { t._owner = null; t.Finish(); }
    }
}
