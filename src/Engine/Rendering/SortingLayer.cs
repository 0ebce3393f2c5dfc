namespace Seekwood.Engine;

/// <summary>Named sorting layers, drawn in list order (later above). Unknown names sort with "Default".</summary>
public static class SortingLayer
{
    public const string DEFAULT = "Default";
    private static readonly List<string> _layers = new() { DEFAULT };

    public static IReadOnlyList<string> layers => _layers;

    /// <summary>Replaces the layer list, back to front; "Default" is kept (first unless placed).</summary>
    public static void SetLayers(params string[] a_names)
    {
        _layers.Clear();
        foreach (var n in a_names) if (!_layers.Contains(n)) _layers.Add(n);
        if (!_layers.Contains(DEFAULT)) _layers.Insert(0, DEFAULT);
    }

    /// <summary>Adds a layer in front of all others.</summary>
    public static void Add(string a_name) { if (!_layers.Contains(a_name)) _layers.Add(a_name); }

    public static int IndexOf(string a_name)
    {
        int i = _layers.IndexOf(a_name);
        return i >= 0 ? i : _layers.IndexOf(DEFAULT);
    }

    internal static void Reset() { _layers.Clear(); _layers.Add(DEFAULT); }
}
