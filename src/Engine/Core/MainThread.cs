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
    private static int _epoch;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action a_action) => _queue.Enqueue(a_action);

    /// <summary>Counts engine resets; work started before one must not land in the engine that follows it.</summary>
    internal static int Epoch => Volatile.Read(ref _epoch);

    /// <summary>Posts work that belongs to the engine as it was at <paramref name="a_epoch"/>; after a reset it is dropped.</summary>
    internal static void Post(Action a_action, int a_epoch) => _queue.Enqueue(() => { if (a_epoch == Epoch) a_action(); });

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
        Interlocked.Increment(ref _epoch);
        while (_queue.TryDequeue(out _)) { }
        BindToCurrentThread();
    }
}
