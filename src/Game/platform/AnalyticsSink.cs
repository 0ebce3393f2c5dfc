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

    public static IAnalyticsSink Sink
    {
        get => _sink ??= new LocalAnalyticsSink();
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

    public void LogEvent(string a_name, IReadOnlyDictionary<string, string>? a_data)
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
        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (IOException e)
        {
            // analytics never takes the game down
            Log.Warning("analytics log not written: " + e.Message);
        }
    }

    /// <summary>The lines written so far (tests and the developer console read them).</summary>
    public static IReadOnlyList<string> ReadLines() =>
        File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : Array.Empty<string>();
}
