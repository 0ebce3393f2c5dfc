using System.Numerics;

namespace Seekwood.Engine;

/// <summary>
/// A node of the scene tree: a name, a transform, children and components.
/// Position z is depth (larger is further away, drawn earlier within the same sorting order).
/// Rotation is in degrees about all three axes: z turns in the picture plane, x and y tilt the
/// object towards the viewer, which under the orthographic camera shows as a foreshortening
/// (a card flip is a y rotation from 0 to 90).
/// New objects join the scene that is being built, or else the active scene.
/// </summary>
public class DisplayObject
{
    private readonly List<DisplayObject> _children = new();
    private readonly List<Component> _components = new();
    private DisplayObject? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool _destroyed, _destroyQueued;

    public string name;
    /// <summary>Free tag for game code (for example "Player" or an item id).</summary>
    public string tag = "";
    /// <summary>Bit layer used to filter raycasts and cameras.</summary>
    public int layer;
    public EngineScene? scene { get; internal set; }

    public DisplayObject(string a_name = "DisplayObject", DisplayObject? a_parent = null)
    {
        name = a_name;
        if (a_parent != null)
        {
            scene = a_parent.scene;
            a_parent._children.Add(this);
            _parent = a_parent;
            _activeInHierarchy = a_parent._activeInHierarchy;
        }
        else
        {
            var target = SceneManager.SceneForNewObjects;
            scene = target;
            target.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public DisplayObject? parent => _parent;
    public ListView<DisplayObject> children => new(_children);
    public int childCount => _children.Count;
    public DisplayObject GetChild(int a_index) => _children[a_index];
    public ListView<Component> components => new(_components);
    public bool destroyed => _destroyed;
    public DisplayObject root { get { var r = this; while (r._parent != null) r = r._parent; return r; } }

    // ---------------- transform ----------------

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => _localEuler; set { _localEuler = value; MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Rotation about the view axis, degrees (the common 2D case).</summary>
    public float rotation { get => _localEuler.Z; set { _localEuler.Z = value; MarkDirty(); } }

    public Vector2 localPosition2 { get => new(_localPosition.X, _localPosition.Y); set { _localPosition = new(value.X, value.Y, _localPosition.Z); MarkDirty(); } }

    /// <summary>World position (x, y from the 2D transform; z the summed depth).</summary>
    public Vector3 position
    {
        get { UpdateWorld(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent == null) { localPosition = value; return; }
            _parent.UpdateWorld();
            Matrix3x2.Invert(_parent._world, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p.X, p.Y, value.Z - _parent._worldZ);
        }
    }

    public Matrix3x2 localToWorld { get { UpdateWorld(); return _world; } }
    public float worldZ { get { UpdateWorld(); return _worldZ; } }

    /// <summary>Scale along the object's own axes in world space (includes tilt foreshortening).</summary>
    public Vector2 lossyScale
    {
        get
        {
            UpdateWorld();
            return new(new Vector2(_world.M11, _world.M12).Length(), new Vector2(_world.M21, _world.M22).Length());
        }
    }

    public Vector2 TransformPoint(Vector2 a_local) => Vector2.Transform(a_local, localToWorld);

    public Vector2 InverseTransformPoint(Vector2 a_world)
    {
        return Matrix3x2.Invert(localToWorld, out var inv) ? Vector2.Transform(a_world, inv) : Vector2.Zero;
    }

    public Matrix3x2 LocalMatrix()
    {
        float sx = _localScale.X, sy = _localScale.Y;
        // tilting about x or y shows as foreshortening of the other axis
        if (_localEuler.Y != 0) sx *= MathF.Cos(_localEuler.Y * Mathf.Deg2Rad);
        if (_localEuler.X != 0) sy *= MathF.Cos(_localEuler.X * Mathf.Deg2Rad);
        var m = Matrix3x2.CreateScale(sx, sy);
        if (_localEuler.Z != 0) m *= Matrix3x2.CreateRotation(_localEuler.Z * Mathf.Deg2Rad);
        m.M31 = _localPosition.X; m.M32 = _localPosition.Y;
        return m;
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = LocalMatrix();
        if (_parent == null) { _world = local; _worldZ = _localPosition.Z; }
        else
        {
            _parent.UpdateWorld();
            _world = local * _parent._world;
            _worldZ = _localPosition.Z + _parent._worldZ;
        }
        _worldDirty = false;
    }

    /// <summary>Increments whenever this object's world transform may have changed.</summary>
    public int transformVersion { get; private set; }

    private void MarkDirty()
    {
        transformVersion++;
        if (_worldDirty) return; // descendants of a dirty node are dirty already
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ---------------- hierarchy ----------------

    public void SetParent(DisplayObject? a_parent, bool a_worldPositionStays = false)
    {
        if (a_parent == _parent) return;
        for (var p = a_parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        Vector3 worldPos = a_worldPositionStays ? position : default;
        bool wasActive = _activeInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else scene?.RemoveRoot(this);

        _parent = a_parent;
        if (a_parent != null)
        {
            a_parent._children.Add(this);
            SetSceneRecursive(a_parent.scene);
        }
        else
        {
            var target = scene ?? SceneManager.SceneForNewObjects;
            target.AddRoot(this);
            SetSceneRecursive(target);
        }
        MarkDirtyForce();
        if (a_worldPositionStays) position = worldPos;
        RefreshActive(wasActive);
    }

    private void MarkDirtyForce() { _worldDirty = false; MarkDirty(); }

    internal void SetSceneRecursive(EngineScene? a_scene)
    {
        scene = a_scene;
        foreach (var c in _children) c.SetSceneRecursive(a_scene);
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : scene?.IndexOfRoot(this) ?? 0;

    public void SetSiblingIndex(int a_index)
    {
        var list = _parent != null ? _parent._children : scene?.RootList;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(a_index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public DisplayObject? Find(string a_path)
    {
        DisplayObject? cur = this;
        foreach (var part in a_path.Split('/'))
        {
            if (cur == null) return null;
            DisplayObject? next = null;
            foreach (var c in cur._children) if (c.name == part && !c._destroyed) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>The first descendant with the name, depth first, inactive ones included.</summary>
    public DisplayObject? FindDeep(string a_name)
    {
        foreach (var c in _children)
        {
            if (c._destroyed) continue;
            if (c.name == a_name) return c;
            var d = c.FindDeep(a_name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>An active object with the name in any loaded scene (roots searched first).</summary>
    public static DisplayObject? FindByName(string a_name) => SceneManager.FindInLoadedScenes(a_name);

    // ---------------- activity ----------------

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool a_value)
    {
        if (_activeSelf == a_value) return;
        bool was = _activeInHierarchy;
        _activeSelf = a_value;
        RefreshActive(was);
    }

    private void RefreshActive(bool a_was)
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == a_was) { _activeInHierarchy = now; return; }
        _activeInHierarchy = a_was;
        PropagateActive(now);
    }

    private void PropagateActive(bool a_now)
    {
        bool effective = a_now;
        if (_activeInHierarchy == effective) return;
        _activeInHierarchy = effective;
        if (effective)
        {
            if (Prefab.Suspended) { if (!_pendingWake) { _pendingWake = true; Prefab.NotePending(this); } }
            else WakeComponents();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].CallDisable();
        }
        foreach (var c in _children.ToArray())
            if (c._activeSelf) c.PropagateActive(effective);
            else c._activeInHierarchy = false;
    }

    // ---------------- components ----------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component a_component)
    {
        if (_destroyed) throw new InvalidOperationException($"'{name}' was destroyed");
        a_component.Attach(this);
        _components.Add(a_component);
        if (Prefab.Suspended) { if (!_pendingWake) { _pendingWake = true; Prefab.NotePending(this); } }
        else if (activeInHierarchy)
        {
            a_component.EnsureAwake();
            if (a_component.enabled && !a_component.destroyed) a_component.CallEnable();
        }
        return a_component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool a_includeInactive = false) where T : class
    {
        if (!a_includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(a_includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool a_includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, a_includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> a_list, bool a_includeInactive) where T : class
    {
        if (_destroyed || (!a_includeInactive && !activeInHierarchy)) return;
        foreach (var c in _components) if (c is T t && !c.destroyed) a_list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(a_list, a_includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component a_c) => _components.Remove(a_c);

    private bool _pendingWake;

    /// <summary>Awake then OnEnable for every component not yet woken (or re-enabled).</summary>
    internal void WakeComponents()
    {
        _pendingWake = false;
        for (int i = 0; i < _components.Count; i++) _components[i].EnsureAwake();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i].enabled && !_components[i].destroyed) _components[i].CallEnable();
    }

    // ---------------- destruction ----------------

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(DisplayObject? a_obj, float a_delay = 0f)
    {
        if (a_obj == null || a_obj._destroyed) return;
        if (a_delay > 0f) { GameHost.Later(a_delay, () => Destroy(a_obj)); return; }
        if (a_obj._destroyQueued) return;
        a_obj._destroyQueued = true;
        GameHost.QueueDestroy(a_obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? a_component)
    {
        if (a_component == null || a_component.destroyed) return;
        GameHost.QueueDestroy(a_component);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(DisplayObject? a_obj)
    {
        if (a_obj == null || a_obj._destroyed) return;
        a_obj.DestroyTree();
        if (a_obj._parent != null) a_obj._parent._children.Remove(a_obj);
        else a_obj.scene?.RemoveRoot(a_obj);
        a_obj._parent = null;
    }

    internal void DestroyTree()
    {
        if (_destroyed) return;
        foreach (var c in _children.ToArray()) c.DestroyTree();
        foreach (var comp in _components.ToArray()) comp.CallDestroy();
        _destroyed = true;
        _activeInHierarchy = false;
    }

    /// <summary>Moves a root object into the persistent scene, which no single load unloads.</summary>
    public static void DontDestroyOnLoad(DisplayObject a_obj)
    {
        var r = a_obj.root;
        if (r.scene == SceneManager.PersistentScene) return;
        r.scene?.RemoveRoot(r);
        SceneManager.PersistentScene.AddRoot(r);
        r.SetSceneRecursive(SceneManager.PersistentScene);
    }

    public void DestroyChildren()
    {
        foreach (var c in _children.ToArray()) Destroy(c);
    }

    public override string ToString() => $"DisplayObject({name})";

    /// <summary>The path of names from the root, for logs.</summary>
    public string path => _parent == null ? name : _parent.path + "/" + name;
}
