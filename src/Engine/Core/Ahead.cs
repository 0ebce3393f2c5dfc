using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Seekwood.Engine;

/// <summary>
/// Loading started early and taken, once, by the code that would otherwise load the same thing
/// itself: the pictures of the first screen are read and decoded while the window opens. The work
/// runs in the order it was started on a few worker threads of lower priority, so that on a busy
/// machine it takes what the main thread leaves rather than slowing the window down. A result is
/// only handed over when the files it was made from are unchanged since (an update may rewrite the
/// data folder meanwhile); a job no worker has begun is dropped and its taker loads as it always
/// did, so nothing ever waits longer than doing the work itself. Whatever the start-up did not take
/// is dropped once its first screen is shown.
/// </summary>
public static partial class Ahead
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
        public required string key;
        public required Func<Files, object?> work;
        // 0 nobody has begun it, 1 begun by a worker, or given up by its taker
        public int state;
        public object? result;
        public readonly Files files = new();
        public readonly ManualResetEventSlim done = new(false);
    }

    private static readonly ConcurrentDictionary<string, Job> _jobs = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<Job> _queue = new();
    private static int _workers;

    /// <summary>Worker threads at most: the work of a start-up is a few decodes, and the main thread needs a core of its own.</summary>
    internal static int MaxWorkers => Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    /// <summary>Starts <paramref name="a_work"/> on a worker under <paramref name="a_key"/>, unless that key is already on its way.</summary>
    public static void Start(string a_key, Func<Files, object?> a_work)
    {
        var job = new Job { key = a_key, work = a_work };
        if (!_jobs.TryAdd(a_key, job)) return;
        Enqueue(job);
    }

    /// <summary>Runs work whose result its own code picks up (a font's faces) on the same workers, after what was started before it.</summary>
    public static void Run(Action a_work) => Enqueue(new Job { key = "", work = _ => { a_work(); return null; } });

    private static void Enqueue(Job a_job)
    {
        _queue.Enqueue(a_job);
        // the caller starts one worker at most (starting a thread waits for it to run); workers start the others
        if (Volatile.Read(ref _workers) == 0) TryAddWorker();
    }

    private static void TryAddWorker()
    {
        while (true)
        {
            int n = Volatile.Read(ref _workers);
            if (n >= MaxWorkers) return;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) != n) continue;
            new Thread(WorkerLoop) { IsBackground = true, Name = "load ahead", Priority = ThreadPriority.BelowNormal }.Start();
            return;
        }
    }

    private static void WorkerLoop()
    {
        LowerThisThread();
        while (true)
        {
            while (_queue.TryDequeue(out var job))
            {
                if (!_queue.IsEmpty) TryAddWorker();
                RunJob(job);
            }
            Interlocked.Decrement(ref _workers);
            // work queued while this one was leaving: stay, unless another worker took its place
            if (_queue.IsEmpty) return;
            int n = Volatile.Read(ref _workers);
            if (n >= MaxWorkers || Interlocked.CompareExchange(ref _workers, n + 1, n) != n) return;
        }
    }

    private static void RunJob(Job a_job)
    {
        if (Interlocked.CompareExchange(ref a_job.state, 1, 0) != 0) return;
        try { a_job.result = a_job.work(a_job.files); }
        // the taker loads it again and meets the same fault where it can report it
        catch (Exception e) { a_job.result = null; Log.Debug("loading ahead '" + a_job.key + "' failed: " + e.Message); }
        finally { a_job.done.Set(); }
    }

    /// <summary>
    /// The result of the work started under <paramref name="a_key"/>, waiting for it if a worker is on
    /// it; null when none was started, it failed, it has not begun, or a file it read has changed since.
    /// </summary>
    public static T? Take<T>(string a_key) where T : class
    {
        if (_jobs.IsEmpty || !_jobs.TryRemove(a_key, out var job)) return null;
        if (Interlocked.CompareExchange(ref job.state, 1, 0) == 0) return null;
        job.done.Wait();
        return job.result is T t && job.files.Unchanged() ? t : null;
    }

    /// <summary>Waits until every job waiting to be taken is done (tests).</summary>
    internal static void WaitForAll()
    {
        foreach (var job in _jobs.Values) job.done.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>Some job waits to be taken (asked before a taker builds its key: after the start-up there is none).</summary>
    public static bool anyWaiting => !_jobs.IsEmpty;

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

    /// <summary>
    /// On Linux a thread's priority is its nice value, which the runtime leaves alone: set it here.
    /// Lowering needs no rights; where it fails the worker just runs at the usual priority.
    /// </summary>
    private static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setpriority(0 /* PRIO_PROCESS: one thread, by its id */, gettid(), 10); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc")]
    private static partial int setpriority(int a_which, int a_who, int a_prio);
}
