using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Seekwood.Engine;

/// <summary>
/// How long each phase of one start took, from the process's start to the first frame the player
/// can use. Code that runs a phase measures it (<see cref="Measure"/>); the game says when the
/// screen is ready (<see cref="MarkInteractive"/>), and the end of the next presented frame closes
/// the record and writes it to the log as one line:
/// <c>startup phases ms: runtime=41 window=97 ... other=23 total=512</c>.
/// A name with a dot ("install.copy") is a part of the phase before the dot and is not counted
/// again in "other", which is whatever the named top-level phases leave of the total (scene
/// building, the UI layer, sound). Only the first start of a process is recorded; a phase measured
/// twice adds up.
/// </summary>
public static class StartupPhases
{
    /// <summary>What starts the line in the log (benchmarks look for it).</summary>
    public const string LOG_PREFIX = "startup phases ms: ";

    private static readonly List<(string name, double ms)> _phases = new();
    private static readonly Stopwatch _sinceMain = new();
    private static double _runtimeMs = -1;
    private static bool _interactive;

    /// <summary>The record is closed: <see cref="Line"/> holds it.</summary>
    public static bool IsComplete { get; private set; }

    /// <summary>How long after Main a start may still be on its way (a run that opens another scene never gets there).</summary>
    internal static int hurryForMs = 3000;

    /// <summary>
    /// The process is still on its way to its first usable screen: frames are not held back to the
    /// frame rate until then, as nobody can play them yet and each held frame only delays the next step.
    /// </summary>
    public static bool OnTheWay => !IsComplete && _sinceMain.IsRunning && _phases.Count > 0 && _phases[0].name == "runtime"
                                   && _sinceMain.ElapsedMilliseconds < hurryForMs;

    /// <summary>The closed record as logged, or null before the first interactive frame.</summary>
    public static string? Line { get; private set; }

    /// <summary>The phases in the order they were first measured (closed record, or so far).</summary>
    public static IReadOnlyList<(string name, double ms)> Phases => _phases;

    /// <summary>
    /// Called first thing in Main: the time the runtime took to get there is the first phase, and
    /// the other phases are measured from here on.
    /// </summary>
    public static void MarkProcessStart()
    {
        _sinceMain.Restart();
        // asking the system when the process started costs a few milliseconds: done when the record closes
        _mainAtUtc = DateTime.UtcNow;
        _phases.Add(("runtime", 0));
    }

    private static DateTime _mainAtUtc;

    /// <summary>Process start to Main, as the system tells it (to its clock's tick); -1 when it cannot.</summary>
    private static double RuntimeStartMs()
    {
        if (_mainAtUtc == default) return -1;
        try
        {
            using var self = Process.GetCurrentProcess();
            var ms = (_mainAtUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds;
            return ms is >= 0 and < 600_000 ? ms : -1;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>Times the phase until the returned scope is disposed (a no-op once the record is closed).</summary>
    public static Scope Measure(string a_name)
    {
        if (IsComplete) return default;
        if (!_sinceMain.IsRunning) _sinceMain.Start();
        return new Scope(a_name);
    }

    public static void Add(string a_name, double a_ms)
    {
        if (IsComplete) return;
        // a host that never marked its start (tests, in-process benchmarks) counts from the first phase
        if (!_sinceMain.IsRunning) _sinceMain.Start();
        for (int i = 0; i < _phases.Count; i++)
        {
            if (_phases[i].name != a_name) continue;
            _phases[i] = (a_name, _phases[i].ms + a_ms);
            return;
        }
        _phases.Add((a_name, a_ms));
    }

    /// <summary>The game's first usable screen is built; the next presented frame closes the record.</summary>
    public static void MarkInteractive()
    {
        if (IsComplete || _interactive) return;
        _interactive = true;
        _interactiveAt = Stopwatch.GetTimestamp();
    }

    private static long _interactiveAt;

    /// <summary>The engine, after presenting each frame whose drawing began at <paramref name="a_drawStart"/>.</summary>
    internal static void FramePresented(long a_drawStart)
    {
        if (IsComplete) return;
        if (!_interactive)
        {
            // drawing the frames on the way (first sight of a picture uploads it, of a text size rasterises it)
            Add("draw", Stopwatch.GetElapsedTime(a_drawStart).TotalMilliseconds);
            return;
        }
        Add("first_frame", Stopwatch.GetElapsedTime(_interactiveAt).TotalMilliseconds);
        double sinceMain = _sinceMain.Elapsed.TotalMilliseconds;
        _runtimeMs = RuntimeStartMs();
        int at = _phases.FindIndex(p => p.name == "runtime");
        if (at >= 0)
        {
            if (_runtimeMs >= 0) _phases[at] = ("runtime", _runtimeMs);
            else _phases.RemoveAt(at);
        }
        IsComplete = true;
        // loading started for the way here that nothing took is not needed any more
        Ahead.DropAll();
        Font.ReleaseMadeAhead();
        double total = Math.Max(0, _runtimeMs) + sinceMain;
        double named = 0;
        foreach (var (name, ms) in _phases) if (!name.Contains('.')) named += ms;
        _phases.Add(("other", Math.Max(0, total - named)));
        _phases.Add(("total", total));
        Line = Format(_phases);
        Log.Info(Line);
    }

    /// <summary>The log line for a list of phases.</summary>
    public static string Format(IEnumerable<(string name, double ms)> a_phases)
    {
        var sb = new StringBuilder(LOG_PREFIX);
        bool first = true;
        foreach (var (name, ms) in a_phases)
        {
            if (!first) sb.Append(' ');
            first = false;
            sb.Append(name.Replace(' ', '_')).Append('=').Append(ms.ToString("0", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a logged line back into its phases; null when the text is not such a line or any
    /// value is not a number (the benchmark reads it from another process's output).
    /// </summary>
    public static List<(string name, double ms)>? Parse(string a_line)
    {
        int at = a_line.IndexOf(LOG_PREFIX, StringComparison.Ordinal);
        if (at < 0) return null;
        var list = new List<(string, double)>();
        foreach (var pair in a_line[(at + LOG_PREFIX.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || !double.TryParse(pair.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)
                || double.IsNaN(ms) || double.IsInfinity(ms) || ms < 0)
                return null;
            list.Add((pair[..eq], ms));
        }
        return list.Count == 0 ? null : list;
    }

    /// <summary>Back to process start (tests).</summary>
    public static void Reset()
    {
        _phases.Clear();
        _sinceMain.Reset();
        _runtimeMs = -1;
        _mainAtUtc = default;
        _interactive = false;
        _interactiveAt = 0;
        IsComplete = false;
        Line = null;
    }

    /// <summary>One measured phase; disposing it adds the time to the record.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly string? _name;
        private readonly long _start;

        internal Scope(string? a_name)
        {
            _name = a_name;
            _start = a_name == null ? 0 : Stopwatch.GetTimestamp();
        }

        public void Dispose()
        {
            if (_name != null) Add(_name, Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
        }
    }
}
