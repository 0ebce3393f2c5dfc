namespace Seekwood.Engine;

/// <summary>
/// Runs every tween and delayed call once per frame, after Update and coroutines. Tweens made
/// while the tweens are being advanced (in a callback) join in the next frame.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> _active = new();
    private static readonly List<Tween> _added = new();
    private static bool _ticking;

    /// <summary>Tweens and delayed calls running or waiting (sequence children not counted).</summary>
    public static int activeCount => _active.Count(t => !t._killed && t._owner == null) + _added.Count(t => !t._killed && t._owner == null);

    /// <summary>Tweens and delayed calls still running (sequence children not counted), for checks on leaks.</summary>
    internal static List<Tween> Live() => _active.Concat(_added).Where(t => !t._killed && t._owner == null).ToList();

    internal static void Register(Tween a_tween) => (_ticking ? _added : _active).Add(a_tween);

    internal static void Unregister(Tween a_tween)
    {
        // during the step the loop skips owned tweens and sweeps them afterwards
        if (_ticking) return;
        _active.Remove(a_tween);
        _added.Remove(a_tween);
    }

    internal static void Tick()
    {
        if (_active.Count == 0 && _added.Count == 0) return;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t._owner != null || t._killed) continue;
                try { t.Advance(t.DeltaFor(dt, udt)); }
                catch (Exception e) { Log.Exception(e); t.Finish(); }
            }
        }
        finally
        {
            _ticking = false;
            _active.RemoveAll(t => t._killed || t._owner != null);
            foreach (var t in _added) if (!t._killed && t._owner == null) _active.Add(t);
            _added.Clear();
        }
    }

    private static List<Tween> Matching(object a_targetOrId)
    {
        var list = new List<Tween>();
        foreach (var t in _active) if (!t._killed && t._owner == null && t.Matches(a_targetOrId)) list.Add(t);
        foreach (var t in _added) if (!t._killed && t._owner == null && t.Matches(a_targetOrId)) list.Add(t);
        return list;
    }

    /// <summary>
    /// Kills the tweens whose target or id is the key (a display object also reaches tweens on
    /// its components). With <paramref name="a_complete"/> each first jumps to its end and runs
    /// OnComplete. Returns how many were killed.
    /// </summary>
    public static int Kill(object? a_targetOrId, bool a_complete = false)
    {
        if (a_targetOrId == null) return 0;
        var list = Matching(a_targetOrId);
        foreach (var t in list) t.Kill(a_complete);
        return list.Count;
    }

    /// <summary>True while a tween with this target or id is alive (playing, paused or waiting out its delay).</summary>
    public static bool IsTweening(object? a_targetOrId) => a_targetOrId != null && Matching(a_targetOrId).Count > 0;

    public static int Pause(object a_targetOrId) { var l = Matching(a_targetOrId); foreach (var t in l) t.Pause(); return l.Count; }
    public static int Play(object a_targetOrId) { var l = Matching(a_targetOrId); foreach (var t in l) t.Play(); return l.Count; }
    public static int Complete(object a_targetOrId) => Kill(a_targetOrId, true);

    public static void KillAll(bool a_complete = false)
    {
        var all = _active.Concat(_added).Where(t => !t._killed && t._owner == null).ToList();
        foreach (var t in all) t.Kill(a_complete);
    }

    internal static void Reset()
    {
        _active.Clear();
        _added.Clear();
        _ticking = false;
        Tween.defaultEase = Ease.OutQuad;
    }
}
