namespace Seekwood.Engine;

/// <summary>
/// Keeps the components that need per-frame calls (Update, LateUpdate or running coroutines) and
/// the queue of components waiting for Start. Components without per-frame work cost nothing here.
/// </summary>
internal static class ComponentRegistry
{
    private static readonly List<Component> _ticking = new();
    private static readonly HashSet<Component> _tickingSet = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<Component> _startQueue = new();
    private static Component[] _snapshot = Array.Empty<Component>();
    private static bool _dirty;

    public static void Track(Component a_c)
    {
        if (!(a_c._hasUpdate || a_c._hasLateUpdate || a_c.HasCoroutines)) return;
        if (_tickingSet.Add(a_c)) { _ticking.Add(a_c); _dirty = true; }
    }

    public static void Untrack(Component a_c)
    {
        if (_tickingSet.Remove(a_c)) { _ticking.Remove(a_c); _dirty = true; }
    }

    public static void QueueStart(Component a_c) => _startQueue.Enqueue(a_c);

    /// <summary>Start until the queue is empty: components added during Start begin this frame too.</summary>
    public static void RunStarts()
    {
        int guard = 100000;
        while (_startQueue.Count > 0 && guard-- > 0)
            _startQueue.Dequeue().CallStart();
    }

    private static Component[] Snapshot()
    {
        if (_dirty) { _snapshot = _ticking.ToArray(); _dirty = false; }
        return _snapshot;
    }

    public static void RunUpdates()
    {
        foreach (var c in Snapshot())
            if (c._hasUpdate && c._started && c.isActiveAndEnabled) c.CallUpdate();
    }

    public static void RunCoroutines()
    {
        foreach (var c in Snapshot())
            if (c.HasCoroutines) c.StepCoroutines();
    }

    public static void RunLateUpdates()
    {
        foreach (var c in Snapshot())
            if (c._hasLateUpdate && c._started && c.isActiveAndEnabled) c.CallLateUpdate();
    }

    public static int TickingCount => _ticking.Count;

    public static void Reset()
    {
        _ticking.Clear(); _tickingSet.Clear(); _startQueue.Clear();
        _snapshot = Array.Empty<Component>(); _dirty = false;
    }
}
