using System.Collections.Concurrent;

namespace Seekwood.Engine;

/// <summary>
/// Loading started early on a worker and taken, once, by the code that would otherwise load the
/// same thing itself: the pictures of the first screen are read and decoded while the window
/// opens. A result is only handed over when the files it was made from are unchanged since (an
/// update may rewrite the data folder meanwhile); a job a worker has not begun yet is dropped and
/// its taker loads as it always did, so nothing ever waits longer than doing the work itself.
/// Whatever the start-up did not take is dropped once its first screen is shown.
/// </summary>
public static class Ahead
{
    /// <summary>The files a piece of work read, as they were when it read them.</summary>
    public sealed class Files
    {
        private readonly List<(string path, long length, DateTime written)> _seen = new();

        /// <summary>Notes a file before it is read.</summary>
        public void Saw(string a_path) => _seen.Add(Stamp(a_path));

        internal bool Unchanged()
        {
            foreach (var s in _seen)
                if (Stamp(s.path) != s) return false;
            return true;
        }

        private static (string, long, DateTime) Stamp(string a_path)
        {
            var info = new FileInfo(a_path);
            return info.Exists ? (a_path, info.Length, info.LastWriteTimeUtc) : (a_path, -1, default);
        }
    }

    private sealed class Job
    {
        // 0 nobody has begun it, 1 begun by the worker, or given up by its taker
        public int state;
        public Task? task;
        public object? result;
        public readonly Files files = new();
    }

    private static readonly ConcurrentDictionary<string, Job> _jobs = new(StringComparer.Ordinal);

    /// <summary>Starts <paramref name="a_work"/> on a worker under <paramref name="a_key"/>, unless that key is already on its way.</summary>
    public static void Start(string a_key, Func<Files, object?> a_work)
    {
        var job = new Job();
        if (!_jobs.TryAdd(a_key, job)) return;
        job.task = Task.Run(() =>
        {
            if (Interlocked.CompareExchange(ref job.state, 1, 0) != 0) return;
            try { job.result = a_work(job.files); }
            // the taker loads it again and meets the same fault where it can report it
            catch (Exception e) { job.result = null; Log.Debug("loading ahead '" + a_key + "' failed: " + e.Message); }
        });
    }

    /// <summary>
    /// The result of the work started under <paramref name="a_key"/>, waiting for it if a worker is on
    /// it; null when none was started, it failed, it has not begun, or a file it read has changed since.
    /// </summary>
    public static T? Take<T>(string a_key) where T : class
    {
        if (_jobs.IsEmpty || !_jobs.TryRemove(a_key, out var job)) return null;
        if (Interlocked.CompareExchange(ref job.state, 1, 0) == 0) return null;
        job.task!.Wait();
        return job.result is T t && job.files.Unchanged() ? t : null;
    }

    /// <summary>Waits until every job waiting to be taken is done (tests).</summary>
    internal static void WaitForAll()
    {
        foreach (var job in _jobs.Values) job.task?.Wait();
    }

    /// <summary>How many jobs are waiting to be taken.</summary>
    public static int waiting => _jobs.Count;

    /// <summary>Drops every job not taken (their results are never handed over).</summary>
    public static void DropAll()
    {
        foreach (var key in _jobs.Keys)
            if (_jobs.TryRemove(key, out var job))
            {
                Interlocked.Exchange(ref job.state, 1);
                Interlocked.Increment(ref _dropped);
            }
    }

    private static int _dropped;

    /// <summary>Jobs dropped without being taken since the process started (loading ahead that was of no use).</summary>
    public static int dropped => Volatile.Read(ref _dropped);
}
