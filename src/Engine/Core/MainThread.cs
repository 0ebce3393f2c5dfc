using System.Collections.Concurrent;

namespace Seekwood.Engine;

/// <summary>
/// Work finished on another thread (HTTP answers, the archive worker) is posted here and runs on
/// the main thread at the start of the next frame, so game code never sees another thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action a_action) => _queue.Enqueue(a_action);

    /// <summary>Runs everything posted so far. Exceptions are logged and do not stop the rest.</summary>
    internal static void Drain()
    {
        int budget = _queue.Count;
        while (budget-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static int Pending => _queue.Count;

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Reset()
    {
        while (_queue.TryDequeue(out _)) { }
        BindToCurrentThread();
    }
}
