using System.Globalization;
using Microsoft.Extensions.Logging;
using Seekwood.Engine;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Extensions.Logging;
using Serilog.Formatting.Display;
using Log = Seekwood.Engine.Log;

namespace Seekwood.Game.Platform;

/// <summary>
/// The run log of the desktop game: one file per run in the log folder, everything from debug up,
/// the last <see cref="KEEP"/> runs kept; the console shows warnings and errors only, or everything
/// when verbose. Every engine log line goes through it (<see cref="Log.UseLogger"/>).
/// </summary>
public sealed class GameLog : IDisposable
{
    public const int KEEP = 8;
    public const string PREFIX = "seekwood-";
    public const string EXTENSION = ".log";
    private const string FILE_TEMPLATE = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Message:lj}{NewLine}";
    private const string CONSOLE_TEMPLATE = "[{Level:u3}] {Message:lj}{NewLine}";

    private readonly SerilogLoggerFactory _factory;

    /// <summary>This run's file, or null when the log folder cannot be written (console only).</summary>
    public string? FilePath { get; }

    private GameLog(SerilogLoggerFactory a_factory, string? a_file) { _factory = a_factory; FilePath = a_file; }

    /// <summary>
    /// Opens this run's log file in <paramref name="a_folder"/>, drops the oldest runs beyond
    /// <see cref="KEEP"/> and routes the engine's log through it. A folder that cannot be written
    /// leaves the console only, with one warning saying so.
    /// </summary>
    public static GameLog Start(string a_folder, bool a_verbose, TextWriter a_console, DateTime a_now, int a_keep = KEEP)
    {
        string? file = null, problem = null;
        try
        {
            Directory.CreateDirectory(a_folder);
            file = NewFileName(a_folder, a_now);
            // the file itself proves the folder takes writes, before the logger is built on it
            using (new FileStream(file, FileMode.CreateNew, FileAccess.Write)) { }
            Prune(a_folder, Math.Max(1, a_keep), file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "no log file in " + a_folder + ": " + e.Message;
            file = null;
        }

        var config = new LoggerConfiguration()
            .MinimumLevel.Debug()
            .WriteTo.Sink(new ConsoleSink(a_console), a_verbose ? LogEventLevel.Debug : LogEventLevel.Warning);
        if (file != null)
            config = config.WriteTo.File(file, outputTemplate: FILE_TEMPLATE, formatProvider: CultureInfo.InvariantCulture);
        var factory = new SerilogLoggerFactory(config.CreateLogger(), dispose: true);
        var log = new GameLog(factory, file);
        Log.UseLogger(factory.CreateLogger("Seekwood"));
        if (problem != null) Log.Warning(problem);
        return log;
    }

    /// <summary>seekwood-20261225-194630.log, or with -2, -3 ... when a run in the same second has it.</summary>
    private static string NewFileName(string a_folder, DateTime a_now)
    {
        string stamp = a_now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(a_folder, PREFIX + stamp + EXTENSION);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(a_folder, PREFIX + stamp + "-" + n + EXTENSION);
        return path;
    }

    /// <summary>The run logs in a folder, newest first.</summary>
    public static IReadOnlyList<string> RunLogs(string a_folder) =>
        !Directory.Exists(a_folder) ? Array.Empty<string>()
        : new DirectoryInfo(a_folder).GetFiles(PREFIX + "*" + EXTENSION)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.FullName).ToList();

    private static void Prune(string a_folder, int a_keep, string a_current)
    {
        var old = RunLogs(a_folder).Where(f => f != a_current).ToList();
        foreach (var f in old.Skip(a_keep - 1))
        {
            // another running copy of the game may still hold it open; it goes next time
            try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Flushes and closes the file; the engine's log goes back to the plain console.</summary>
    public void Dispose()
    {
        Log.UseLogger(null);
        _factory.Dispose();
    }

    /// <summary>Serilog's formatter onto the console writer (stderr; a test gives its own writer).</summary>
    private sealed class ConsoleSink(TextWriter a_writer) : ILogEventSink
    {
        private readonly MessageTemplateTextFormatter _format = new(CONSOLE_TEMPLATE, CultureInfo.InvariantCulture);

        public void Emit(LogEvent a_event)
        {
            lock (_format)
            {
                _format.Format(a_event, a_writer);
                a_writer.Flush();
            }
        }
    }
}
