using System.Globalization;
using System.Text;
using System.Text.Json;
using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>Where analytics events end up: the event log of an ad or analytics SDK.</summary>
public interface IAnalyticsSink
{
    /// <summary>One named event, with string parameters or none.</summary>
    void LogEvent(string a_name, IReadOnlyDictionary<string, string>? a_data);
}

/// <summary>The sink the game reports to; the local event log unless a platform sets another.</summary>
public static class Analytics
{
    private static IAnalyticsSink? _sink;

    /// <summary>The local event log, and the collector too when <see cref="CollectorSettings"/> names one.</summary>
    public static IAnalyticsSink Sink
    {
        get => _sink ??= CollectorSettings.Address is { } collector
            ? new HttpAnalyticsSink(new LocalAnalyticsSink(), collector)
            : new LocalAnalyticsSink();
        set => _sink = value;
    }

    public static void Reset() => _sink = null;
}

/// <summary>
/// Stand-in for an SDK's event log: one JSON object per line in "analytics.log" in the persistent
/// data folder, {"time": UTC ISO-8601, "event": name, "data": {parameters}} ("data" only when given).
/// </summary>
public sealed class LocalAnalyticsSink : IAnalyticsSink
{
    public const string FILE_NAME = "analytics.log";

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FILE_NAME);

    public void LogEvent(string a_name, IReadOnlyDictionary<string, string>? a_data) => JsonLines.Append(FilePath, JsonLines.Event(a_name, a_data));

    /// <summary>The lines written so far (tests and the developer console read them).</summary>
    public static IReadOnlyList<string> ReadLines() =>
        File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : Array.Empty<string>();
}

/// <summary>Event lines as the local log and the collector both take them.</summary>
public static class JsonLines
{
    /// <summary>{"time": UTC ISO-8601, "event": name, "data": {parameters}}, without the line end.</summary>
    public static string Event(string a_name, IReadOnlyDictionary<string, string>? a_data)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // the timestamp must not depend on the machine's locale or time zone
            w.WriteString("time", Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", a_name);
            if (a_data != null)
            {
                w.WriteStartObject("data");
                foreach (var (k, v) in a_data) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Appends one line; a failed write is logged, never thrown.</summary>
    public static void Append(string a_path, string a_line)
    {
        try
        {
            using var f = new FileStream(a_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(a_line + "\n");
            f.Write(bytes, 0, bytes.Length);
        }
        catch (IOException e)
        {
            // analytics never takes the game down
            Log.Warning(Path.GetFileName(a_path) + " not written: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning(Path.GetFileName(a_path) + " not written: " + e.Message);
        }
    }
}
