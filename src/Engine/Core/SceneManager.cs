namespace Seekwood.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>Handle of a load spread over frames.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load waits at 0.9, as a loading screen may want.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>
/// Engine scenes by name. Each scene has one builder that creates its display objects and
/// components, the way an editor-made scene would be loaded. While a builder runs, Awake and
/// OnEnable wait until it has finished, so builders can set up fields first; then the scene's
/// objects wake in creation order and <see cref="sceneLoaded"/> fires.
///
/// <see cref="LoadScene"/> called during a frame takes effect at the end of that frame (the
/// caller's code finishes first); called outside a frame it takes effect at once.
/// </summary>
public static class SceneManager
{
    public const string PERSISTENT_SCENE_NAME = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<EngineScene>> _builders = new();
    private static readonly List<EngineScene> _loaded = new();
    private static readonly List<(string name, LoadSceneMode mode, AsyncOperation? op, int readyFrame)> _pending = new();
    private static EngineScene? _active;
    private static EngineScene? _building;
    private static EngineScene? _untitled;
    private static EngineScene _persistent = NewPersistent();
    private static int _loadCounter;

    public static event Action<EngineScene, LoadSceneMode>? sceneLoaded;
    public static event Action<EngineScene>? sceneUnloaded;
    public static event Action<EngineScene?, EngineScene>? activeSceneChanged;

    public static EngineScene PersistentScene => _persistent;

    private static EngineScene NewPersistent() => new(PERSISTENT_SCENE_NAME) { isLoaded = true, loadIndex = int.MaxValue / 2 };

    /// <summary>Where a new root object goes: the scene being built, else the active one.</summary>
    internal static EngineScene SceneForNewObjects
    {
        get
        {
            if (_building != null) return _building;
            if (_active != null) return _active;
            return _untitled ??= CreateUntitled();
        }
    }

    private static EngineScene CreateUntitled()
    {
        var s = new EngineScene("untitled") { isLoaded = true, loadIndex = _loadCounter++ };
        _loaded.Add(s);
        _active = s;
        return s;
    }

    public static void Register(string a_name, Action<EngineScene> a_builder) => _builders[a_name] = a_builder;
    public static bool IsRegistered(string a_name) => _builders.ContainsKey(a_name);
    public static IEnumerable<string> RegisteredNames => _builders.Keys;

    public static EngineScene? GetActiveScene() => _active;

    public static void SetActiveScene(EngineScene a_scene)
    {
        if (!a_scene.isLoaded || a_scene == _active) return;
        var old = _active;
        _active = a_scene;
        activeSceneChanged?.Invoke(old, a_scene);
    }

    public static ListView<EngineScene> LoadedScenes => new(_loaded);
    public static int sceneCount => _loaded.Count;

    public static EngineScene? GetSceneByName(string a_name)
    {
        foreach (var s in _loaded) if (s.name == a_name) return s;
        return null;
    }

    /// <summary>All loaded scenes and the persistent one, in load order.</summary>
    internal static IEnumerable<EngineScene> AllScenes()
    {
        foreach (var s in _loaded.ToArray()) yield return s;
        yield return _persistent;
    }

    public static void LoadScene(string a_name, LoadSceneMode a_mode = LoadSceneMode.Single)
    {
        CheckRegistered(a_name);
        if (GameHost.InFrame) _pending.Add((a_name, a_mode, null, 0));
        else LoadNow(a_name, a_mode);
    }

    /// <summary>Loads over the next frames: progress rises, the scene is built on a later frame, then isDone.</summary>
    public static AsyncOperation LoadSceneAsync(string a_name, LoadSceneMode a_mode = LoadSceneMode.Single)
    {
        CheckRegistered(a_name);
        var op = new AsyncOperation { progress = 0.1f };
        _pending.Add((a_name, a_mode, op, Time.frameCount + 2));
        return op;
    }

    public static void UnloadScene(string a_name)
    {
        var s = GetSceneByName(a_name);
        if (s != null) Unload(s);
    }

    public static AsyncOperation UnloadSceneAsync(string a_name)
    {
        UnloadScene(a_name);
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    private static void CheckRegistered(string a_name)
    {
        if (!_builders.ContainsKey(a_name)) throw new ArgumentException($"no engine scene named '{a_name}' is registered");
    }

    /// <summary>Runs deferred synchronous loads and advances loads over frames. Called by the host at the end of a frame.</summary>
    internal static void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var p in batch)
        {
            if (p.op == null) { LoadNow(p.name, p.mode); continue; }
            if (Time.frameCount < p.readyFrame || !p.op.allowSceneActivation)
            {
                p.op.progress = 0.9f;
                _pending.Add(p);
                continue;
            }
            LoadNow(p.name, p.mode);
            p.op.Complete();
        }
    }

    internal static bool HasPending => _pending.Count > 0;

    /// <summary>Scenes built so far (a frame that changes it has built one).</summary>
    internal static int BuiltCount => _loadCounter;

    private static void LoadNow(string a_name, LoadSceneMode a_mode)
    {
        if (a_mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);

        var scene = new EngineScene(a_name) { loadIndex = _loadCounter++ };
        _loaded.Add(scene);
        if (a_mode == LoadSceneMode.Single || _active == null || _active == _untitled) SetActiveWithoutCheck(scene);

        var prevBuilding = _building;
        _building = scene;
        scene.isBuilding = true;
        using (Prefab.Suspend())
        {
            // building a scene is part of every start; the record tells which one cost what
            try { using (StartupPhases.IsComplete ? default : StartupPhases.Measure("scene_" + a_name)) _builders[a_name](scene); }
            catch (Exception e) { Log.Exception(e); }
            finally
            {
                scene.isBuilding = false;
                scene.isLoaded = true;
                _building = prevBuilding;
            }
        }
        sceneLoaded?.Invoke(scene, a_mode);
    }

    private static void SetActiveWithoutCheck(EngineScene a_scene)
    {
        var old = _active;
        _active = a_scene;
        activeSceneChanged?.Invoke(old, a_scene);
    }

    private static void Unload(EngineScene a_scene)
    {
        if (a_scene == _persistent) return;
        a_scene.DestroyAll();
        _loaded.Remove(a_scene);
        if (a_scene == _untitled) _untitled = null;
        if (_active == a_scene) _active = _loaded.Count > 0 ? _loaded[^1] : null;
        sceneUnloaded?.Invoke(a_scene);
    }

    internal static DisplayObject? FindInLoadedScenes(string a_name)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.rootObjects)
                if (r.name == a_name && r.activeInHierarchy) return r;
        foreach (var s in AllScenes())
        {
            var d = s.Find(a_name);
            if (d != null && d.activeInHierarchy) return d;
        }
        return null;
    }

    internal static void Reset()
    {
        foreach (var s in _loaded.ToArray()) s.DestroyAll();
        _persistent.DestroyAll();
        _loaded.Clear();
        _pending.Clear();
        _builders.Clear();
        _active = null; _building = null; _untitled = null;
        _persistent = NewPersistent();
        _loadCounter = 0;
        sceneLoaded = null; sceneUnloaded = null; activeSceneChanged = null;
    }
}
