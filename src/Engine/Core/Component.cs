using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Seekwood.Engine;

/// <summary>
/// A behaviour attached to a <see cref="DisplayObject"/>.
///
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><c>Awake</c> — once, when the component is added to an object that is active in the
/// hierarchy, or else the first time the object becomes active. Other components of the same
/// object may not have awoken yet.</item>
/// <item><c>OnEnable</c> — right after Awake, and every time the component (or its object) is
/// enabled again.</item>
/// <item><c>Start</c> — once, before the component's first <c>Update</c>, at the start of the next
/// update phase. Start runs in a queue until it is empty, so a component added during another
/// component's Start also starts in the same frame, still before any Update of that frame.</item>
/// <item><c>Update</c> then <c>LateUpdate</c> — every frame while active and enabled. Components
/// added during Update start (and first update) on the next frame.</item>
/// <item><c>OnDisable</c> — when disabled or deactivated, and before destruction.</item>
/// <item><c>OnDestroy</c> — once, at the end of the frame in which Destroy was called (or at once
/// with DestroyImmediate), only for components that had awoken.</item>
/// </list>
/// <c>OnApplicationPause(bool)</c> and <c>OnApplicationQuit</c> go to every awoken component of an active object in every
/// loaded scene, the persistent ones included.
/// </summary>
// every component type keeps its methods' metadata: the lifecycle lookup below asks which hooks a type overrides
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private DisplayObject? _displayObject;
    private bool _enabled = true;
    internal bool _awoken, _started, _enableCalled, _destroyed, _startQueued;
    internal readonly bool _hasUpdate, _hasLateUpdate;
    private List<Coroutine>? _coroutines;

    protected Component()
    {
        var flags = UpdateFlags.Of(GetType());
        _hasUpdate = flags.update;
        _hasLateUpdate = flags.late;
    }

    public DisplayObject displayObject => _displayObject ?? throw new InvalidOperationException("component is not attached");
    internal void Attach(DisplayObject a_owner) => _displayObject = a_owner;

    public string name => displayObject.name;
    public bool destroyed => _destroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_displayObject == null || _destroyed || !_displayObject.activeInHierarchy) return;
            if (value) { EnsureAwake(); CallEnable(); }
            else CallDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _displayObject != null && _displayObject.activeInHierarchy;

    // --- lifecycle hooks ---
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool a_paused) { }
    protected virtual void OnApplicationQuit() { }

    // --- conveniences ---
    public T? GetComponent<T>() where T : class => displayObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => displayObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool a_includeInactive = false) where T : class => displayObject.GetComponentInChildren<T>(a_includeInactive);

    public Coroutine StartCoroutine(IEnumerator a_routine)
    {
        var co = new Coroutine(a_routine);
        (_coroutines ??= new()).Add(co);
        ComponentRegistry.Track(this);
        return co;
    }

    public void StopCoroutine(Coroutine? a_co) { if (a_co != null) a_co.stopped = true; }
    public void StopAllCoroutines() { if (_coroutines != null) foreach (var c in _coroutines) c.stopped = true; }

    // --- engine side ---
    internal void EnsureAwake()
    {
        if (_awoken || _destroyed) return;
        _awoken = true;
        Invoke(Awake);
    }

    internal void CallEnable()
    {
        if (_enableCalled || _destroyed) return;
        _enableCalled = true;
        ComponentRegistry.Track(this);
        if (!_started && !_startQueued) { _startQueued = true; ComponentRegistry.QueueStart(this); }
        Invoke(OnEnable);
    }

    internal void CallDisable()
    {
        if (!_enableCalled) return;
        _enableCalled = false;
        Invoke(OnDisable);
    }

    internal void CallStart()
    {
        _startQueued = false;
        if (_started || _destroyed || !isActiveAndEnabled) return;
        _started = true;
        Invoke(Start);
    }

    // called every frame: written out rather than through Invoke, which would make a delegate each call
    internal void CallUpdate()
    {
        if (!_started) return;
        try { Update(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void CallLateUpdate()
    {
        if (!_started) return;
        try { LateUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }
    internal void CallPause(bool a_paused) { if (_awoken && !_destroyed) Invoke(() => OnApplicationPause(a_paused)); }
    internal void CallQuit() { if (_awoken && !_destroyed) Invoke(OnApplicationQuit); }

    internal void CallDestroy()
    {
        if (_destroyed) return;
        CallDisable();
        _destroyed = true;
        _coroutines = null;
        if (_awoken) Invoke(OnDestroy);
        ComponentRegistry.Untrack(this);
    }

    internal bool HasCoroutines => _coroutines is { Count: > 0 };

    internal void StepCoroutines()
    {
        if (_coroutines == null || !isActiveAndEnabled) return;
        for (int i = 0; i < _coroutines.Count; i++)
        {
            var co = _coroutines[i];
            if (co.stopped) continue;
            try { co.Step(); }
            catch (Exception e) { co.stopped = true; Log.Exception(e); }
        }
        _coroutines.RemoveAll(c => c.stopped);
    }

    /// <summary>A component's exception is logged; the frame goes on for everybody else.</summary>
    private static void Invoke(Action a_hook)
    {
        try { a_hook(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static class UpdateFlags
    {
        private static readonly Dictionary<Type, (bool update, bool late)> _cache = new();
        public static (bool update, bool late) Of(
            [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type a_t)
        {
            lock (_cache)
            {
                if (_cache.TryGetValue(a_t, out var f)) return f;
                const BindingFlags bf = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
                bool u = a_t.GetMethod("Update", bf, Type.EmptyTypes)?.DeclaringType != typeof(Component);
                bool l = a_t.GetMethod("LateUpdate", bf, Type.EmptyTypes)?.DeclaringType != typeof(Component);
                return _cache[a_t] = (u, l);
            }
        }
    }
}

/// <summary>Waits the given seconds of game time inside a coroutine.</summary>
public sealed class WaitForSeconds(float a_seconds) { internal readonly float seconds = a_seconds; }
/// <summary>Waits the given seconds of real (unscaled) time inside a coroutine.</summary>
public sealed class WaitForSecondsRealtime(float a_seconds) { internal readonly float seconds = a_seconds; }

public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _waitUntil = -1f;
    private bool _waitRealtime;
    internal bool stopped;
    public bool isDone => stopped;

    internal Coroutine(IEnumerator a_routine) => _stack.Push(a_routine);

    internal void Step()
    {
        if (_waitUntil >= 0f)
        {
            float now = _waitRealtime ? Time.unscaledTime : Time.time;
            if (now < _waitUntil) return;
            _waitUntil = -1f;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext()) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitForSeconds w: _waitRealtime = false; _waitUntil = Time.time + w.seconds; return;
                case WaitForSecondsRealtime w: _waitRealtime = true; _waitUntil = Time.unscaledTime + w.seconds; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case Coroutine other when !other.isDone: _stack.Push(WaitFor(other)); continue;
                case AsyncOperation op when !op.isDone: _stack.Push(WaitFor(op)); continue;
                default: return; // null or anything else: wait one frame
            }
        }
        stopped = true;
    }

    private static IEnumerator WaitFor(Coroutine a_other) { while (!a_other.isDone) yield return null; }
    private static IEnumerator WaitFor(AsyncOperation a_op) { while (!a_op.isDone) yield return null; }
}
