using System.Text.Json;
using System.Text.Json.Nodes;

namespace Seekwood.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings in one JSON file ("prefs.json") in the
/// persistent data folder. Changes stay in memory until <see cref="Save"/>, which writes the whole
/// store atomically, so a crash mid-write leaves the previous file readable.
/// A key holds one type; reading it as another type gives the default.
/// </summary>
public static class PlayerPrefs
{
    public const string FILE_NAME = "prefs.json";

    private enum Kind { Int, Float, String }
    private static Dictionary<string, (Kind kind, object value)>? _values;
    private static string? _loadedFrom, _loadedFromDir;
    private static bool _dirty;

    private static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FILE_NAME);

    private static Dictionary<string, (Kind kind, object value)> Values
    {
        get
        {
            // asked on every lookup (screens read flags every frame): the folder is compared as it is
            // configured, and the file's path built (and its folder made) only when it changes
            var dir = AppPaths.ConfiguredPersistentPath;
            if (_values == null || dir == null || !string.Equals(dir, _loadedFromDir, StringComparison.Ordinal))
            {
                var path = FilePath;
                if (_values == null || _loadedFrom != path) Load(path);
                _loadedFromDir = AppPaths.ConfiguredPersistentPath;
            }
            return _values!;
        }
    }

    private static void Load(string a_path)
    {
        _values = new();
        _loadedFrom = a_path;
        _dirty = false;
        AtomicFile.CleanStale(a_path);
        if (!File.Exists(a_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(a_path)) as JsonObject;
            if (root == null) return;
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                var type = entry["t"]?.GetValue<string>();
                var v = entry["v"];
                if (v == null) continue;
                switch (type)
                {
                    case "i": _values[key] = (Kind.Int, v.GetValue<int>()); break;
                    case "f": _values[key] = (Kind.Float, v.GetValue<float>()); break;
                    case "s": _values[key] = (Kind.String, v.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // an unreadable store is kept aside so nothing is silently lost, and we start empty
            Log.Warning("preference store unreadable (" + e.Message + "), starting empty");
            try { File.Move(a_path, a_path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); } catch (IOException) { }
            _values = new();
        }
    }

    public static void SetInt(string a_key, int a_value) { Values[a_key] = (Kind.Int, a_value); _dirty = true; }
    public static void SetFloat(string a_key, float a_value) { Values[a_key] = (Kind.Float, a_value); _dirty = true; }
    public static void SetString(string a_key, string a_value) { Values[a_key] = (Kind.String, a_value ?? ""); _dirty = true; }

    public static int GetInt(string a_key, int a_default = 0) =>
        Values.TryGetValue(a_key, out var e) && e.kind == Kind.Int ? (int)e.value : a_default;

    public static float GetFloat(string a_key, float a_default = 0f) =>
        Values.TryGetValue(a_key, out var e) && e.kind == Kind.Float ? (float)e.value : a_default;

    public static string GetString(string a_key, string a_default = "") =>
        Values.TryGetValue(a_key, out var e) && e.kind == Kind.String ? (string)e.value : a_default;

    public static bool HasKey(string a_key) => Values.ContainsKey(a_key);

    public static void DeleteKey(string a_key) { if (Values.Remove(a_key)) _dirty = true; }

    public static void DeleteAll() { Values.Clear(); _dirty = true; }

    public static IEnumerable<string> Keys => Values.Keys;

    /// <summary>Writes the store to disk if anything changed since the last save.</summary>
    public static void Save()
    {
        var values = Values;
        if (!_dirty && File.Exists(FilePath)) return;
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = (int)value },
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = (float)value },
                _ => new JsonObject { ["t"] = "s", ["v"] = (string)value },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        _dirty = false;
    }

    /// <summary>Forgets the in-memory store; the next access reads the file again.</summary>
    public static void Reload() { _values = null; _loadedFrom = null; _loadedFromDir = null; }

    internal static void Reset() { _values = null; _loadedFrom = null; _loadedFromDir = null; _dirty = false; }
}
