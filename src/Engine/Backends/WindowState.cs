using System.Text;
using System.Text.Json;

namespace Seekwood.Engine;

/// <summary>A rectangle on the desktop in screen pixels (origin top-left of the primary monitor).</summary>
public readonly record struct WindowRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;

    /// <summary>Pixels this rectangle shares with another.</summary>
    public long OverlapArea(WindowRect a_other)
    {
        long w = Math.Min(right, a_other.right) - Math.Max(x, a_other.x);
        long h = Math.Min(bottom, a_other.bottom) - Math.Max(y, a_other.y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was when the game last closed: its windowed place and size, and whether it was
/// full screen. Kept in a small file of its own beside the player's data, so a damaged or missing
/// file only costs the window its old place.
/// </summary>
public sealed class WindowState
{
    public const string FILE_NAME = "window.json";
    /// <summary>Larger than any honest file; a bigger one is not read at all.</summary>
    public const int MAX_FILE_BYTES = 4096;
    public const int MIN_SIZE = 16, MAX_SIZE = 16384, MAX_COORD = 1 << 20;

    public WindowRect rect;
    public bool fullscreen;

    public WindowState(WindowRect a_rect, bool a_fullscreen) { rect = a_rect; fullscreen = a_fullscreen; }

    public string ToJson() =>
        $"{{\"x\":{rect.x},\"y\":{rect.y},\"width\":{rect.width},\"height\":{rect.height},\"fullscreen\":{(fullscreen ? "true" : "false")}}}\n";

    /// <summary>The state a file holds, or null when it is missing, damaged or holds impossible numbers.</summary>
    public static WindowState? Parse(ReadOnlySpan<byte> a_bytes)
    {
        if (a_bytes.Length == 0 || a_bytes.Length > MAX_FILE_BYTES) return null;
        try
        {
            using var doc = JsonDocument.Parse(a_bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Int(root, "x", -MAX_COORD, MAX_COORD, out int x) || !Int(root, "y", -MAX_COORD, MAX_COORD, out int y)
                || !Int(root, "width", MIN_SIZE, MAX_SIZE, out int w) || !Int(root, "height", MIN_SIZE, MAX_SIZE, out int h))
                return null;
            bool full = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowState(new WindowRect(x, y, w, h), full);
        }
        catch (JsonException) { return null; }
    }

    private static bool Int(JsonElement a_root, string a_name, int a_min, int a_max, out int a_value)
    {
        a_value = 0;
        return a_root.TryGetProperty(a_name, out var v) && v.ValueKind == JsonValueKind.Number
            && v.TryGetInt32(out a_value) && a_value >= a_min && a_value <= a_max;
    }

    /// <summary>Reads the file; null (and a log line when it was there but unreadable) otherwise.</summary>
    public static WindowState? Load(string a_path)
    {
        try
        {
            var info = new FileInfo(a_path);
            if (!info.Exists) return null;
            if (info.Length > MAX_FILE_BYTES) { Log.Warning("window state file too large, ignored: " + a_path); return null; }
            var state = Parse(File.ReadAllBytes(a_path));
            if (state == null) Log.Warning("window state file unreadable, ignored: " + a_path);
            return state;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window state file could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the file atomically; a failure is logged and otherwise harmless.</summary>
    public bool Save(string a_path)
    {
        try
        {
            AtomicFile.WriteAllBytes(a_path, Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("window state could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Puts a remembered window where the player can see it on the monitors there are now: it keeps
    /// its place when its top edge (the title bar) is on the monitor it overlaps most and at least
    /// half of it shows there; otherwise it moves, whole, onto the monitor
    /// it overlaps most (the first one when it overlaps none), shrunk to fit that monitor if needed.
    /// Null when there is no monitor to place it on.
    /// </summary>
    public static WindowRect? ClampToMonitors(WindowRect a_saved, IReadOnlyList<WindowRect> a_monitors)
    {
        if (a_monitors.Count == 0) return null;
        WindowRect best = default;
        long bestArea = -1;
        for (int i = 0; i < a_monitors.Count; i++)
        {
            var m = a_monitors[i];
            if (m.width <= 0 || m.height <= 0) continue;
            long a = a_saved.OverlapArea(m);
            if (a > bestArea) { bestArea = a; best = m; }
        }
        if (bestArea < 0) return null;
        int w = Math.Clamp(a_saved.width, MIN_SIZE, best.width), h = Math.Clamp(a_saved.height, MIN_SIZE, best.height);
        // its top edge on a monitor and at least half of it showing there: where the player put it
        if (w == a_saved.width && h == a_saved.height && a_saved.y >= best.y && a_saved.y < best.bottom
            && bestArea * 2 >= (long)w * h)
            return a_saved;
        var sized = a_saved with { width = w, height = h };
        int x = Math.Clamp(sized.x, best.x, best.right - w), y = Math.Clamp(sized.y, best.y, best.bottom - h);
        return new WindowRect(x, y, w, h);
    }
}
