/*
 * Holds one scene's parentless objects in sibling order, and searches or destroys the trees below
 * them. DisplayObject keeps the list in step when parents change, and sets its own scene
 * reference, which the list methods leave alone.
 */
namespace Seekwood.Engine;

/// <summary>A loaded engine scene: a named set of root objects, built by its registered builder.</summary>
public sealed class EngineScene
{
    private readonly List<DisplayObject> _roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal bool isBuilding;
    /// <summary>Order of loading; later scenes draw and hit-test above earlier ones at equal sorting.</summary>
    public int loadIndex { get; internal set; }

    internal EngineScene(string a_name) => name = a_name;

    public ListView<DisplayObject> rootObjects => new(_roots);
    /// <summary>
    /// The live list, because SetSiblingIndex reorders roots in place.
    /// </summary>
    internal List<DisplayObject> RootList => _roots;
    internal void AddRoot(DisplayObject a_o) { if (!_roots.Contains(a_o)) _roots.Add(a_o); }
    internal void RemoveRoot(DisplayObject a_o) => _roots.Remove(a_o);
    internal int IndexOfRoot(DisplayObject a_o) => _roots.IndexOf(a_o);

    public DisplayObject? Find(string a_name)
    {
        foreach (var r in _roots) if (r.name == a_name && !r.destroyed) return r;
        // Runs only after every root name failed, so a later root beats an earlier root's child;
        // inactive objects match too.
        foreach (var r in _roots) { var d = r.FindDeep(a_name); if (d != null) return d; }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool a_includeInactive = false) where T : class
    {
        // Lazy: the roots are copied when enumeration starts, so callers may add or remove roots
        // while looping.
        foreach (var r in _roots.ToArray())
            foreach (var c in r.GetComponentsInChildren<T>(a_includeInactive)) yield return c;
    }

    internal void DestroyAll()
    {
        // Iterates a copy because OnDestroy hooks may change the list; DestroyTree itself leaves
        // roots listed, hence the Clear.
        foreach (var r in _roots.ToArray()) r.DestroyTree();
        _roots.Clear();
        isLoaded = false;
    }

    public override string ToString() => $"EngineScene({name})";
}
