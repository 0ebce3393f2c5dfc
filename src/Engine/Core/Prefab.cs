namespace Seekwood.Engine;

/// <summary>
/// Templates are builder functions. While one runs (or a scene builder runs), the objects it
/// creates do not wake: Awake and OnEnable wait until the outermost builder returns, so a builder
/// can wire up fields the way an editor would before the components see them.
/// </summary>
public static class Prefab
{
    private static int _depth;
    private static readonly List<DisplayObject> _pendingObjects = new();

    internal static bool Suspended => _depth > 0;

    /// <summary>Builds a template; its components wake when the builder returns.</summary>
    public static T Build<T>(Func<T> a_builder)
    {
        using (Suspend()) return a_builder();
    }

    internal static IDisposable Suspend()
    {
        _depth++;
        return new Release();
    }

    internal static void NotePending(DisplayObject a_obj) => _pendingObjects.Add(a_obj);

    private sealed class Release : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--_depth > 0) return;
            // wake in creation order; objects created by a waking component join the list too
            for (int i = 0; i < _pendingObjects.Count; i++)
            {
                var o = _pendingObjects[i];
                if (!o.destroyed && o.activeInHierarchy) o.WakeComponents();
            }
            _pendingObjects.Clear();
        }
    }

    internal static void Reset() { _depth = 0; _pendingObjects.Clear(); }
}
