namespace Seekwood.Engine;

/// <summary>
/// Runs the engine: owns the backend and steps frames.
///
/// One frame, in order:
/// 1. time advances (scaled and unscaled), raw input is polled (F11 and Alt+Enter go to the
///    window), a minimise or a focus change sends OnApplicationPause;
/// 2. work posted from other threads runs (<see cref="MainThread"/>: HTTP answers, workers);
/// 3. Start for every component waiting for it;
/// 4. pointer events are dispatched (UI first, then world colliders), then keyboard navigation;
/// 5. Update, then coroutines, then timers, tweens and delayed calls, then audio;
/// 6. LateUpdate, then the physics step;
/// 7. objects destroyed during the frame are removed (OnDisable, OnDestroy);
/// 8. pending scene loads take effect;
/// 9. the frame is drawn and presented (on the way to the first screen, not a frame that built a
///    scene: nothing in it has started yet, so the last frame stays up).
/// </summary>
public static class GameHost
{
    private static IBackend? _backend;
    private static readonly List<object> _destroyQueue = new();
    private static readonly List<(float at, Action action)> _timers = new();
    private static bool _quitSent, _presentedOnce;
    private static readonly RawInput _raw = new();

    public static IBackend Backend => _backend ?? throw new InvalidOperationException("the engine has not been started");
    public static bool IsStarted => _backend != null;
    public static bool InFrame { get; private set; }
    /// <summary>True while the application is paused (minimised, or another window has the focus); sound is muted meanwhile.</summary>
    public static bool IsPaused { get; private set; }
    public static bool QuitRequested { get; private set; }

    /// <summary>After the frame is drawn, before it is presented (screenshots hook in here).</summary>
    public static event Action? onFrameDrawn;
    /// <summary>Just before Update runs, each frame.</summary>
    public static event Action? onBeforeUpdate;

    /// <summary>
    /// Decodes pictures and fonts with this backend's codec from now on, before its window is open,
    /// so work started while the window opens gives what the window would have made.
    /// </summary>
    public static void UseCodecOf(IBackend a_backend) => ImageCodecs.Use(a_backend.Codec);

    public static void Start(IBackend a_backend, BackendOptions? a_options = null)
    {
        _backend = a_backend;
        ImageCodecs.Use(a_backend.Codec);
        MainThread.BindToCurrentThread();
        a_backend.Open(a_options ?? new BackendOptions());
    }

    public static void Step(int a_frames)
    {
        for (int i = 0; i < a_frames && !QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until the condition holds or the frame limit is reached; true if it held.</summary>
    public static bool StepUntil(Func<bool> a_condition, int a_maxFrames = 100000)
    {
        for (int i = 0; i < a_maxFrames; i++)
        {
            if (a_condition()) return true;
            if (QuitRequested) return false;
            Step();
        }
        return a_condition();
    }

    public static void Step()
    {
        var b = Backend;
        InFrame = true;
        try
        {
            Time.Advance(b.NextFrameDelta());
            b.PollInput(_raw);
            // full screen is the window's business, not the game's (scripted keys count too)
            if (WindowKeys.TakeFullscreenToggle(_raw)) b.ToggleFullscreen();
            Input.BeginFrame(_raw, b);
            bool away = b.IsMinimized || !b.IsFocused;
            if (away != IsPaused) SendPause(away);
            if (b.CloseRequested) Quit();

            MainThread.Drain();
            ComponentRegistry.RunStarts();
            EventSystem.Process();
            FocusNavigation.Process();
            onBeforeUpdate?.Invoke();
            ComponentRegistry.RunUpdates();
            ComponentRegistry.RunCoroutines();
            RunTimers();
            TweenManager.Tick();
            AudioSystem.Tick();
            ComponentRegistry.RunLateUpdates();
            Physics.Step(Time.deltaTime);
            FlushDestroyed();
            int built = SceneManager.BuiltCount;
            SceneManager.ProcessPending();
            FlushDestroyed();

            // on the way to the first screen, a scene built this frame has not started yet: what it
            // shows is not what it will show (panels its start hides), so the last frame stays up
            if (StartupPhases.OnTheWay && built != SceneManager.BuiltCount && _presentedOnce) return;
            _presentedOnce = true;
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            b.BeginFrame();
            Renderer.RenderFrame(b);
            onFrameDrawn?.Invoke();
            b.EndFrame(StartupPhases.OnTheWay ? 0 : Time.targetFrameRate);
            StartupPhases.FramePresented(drawStart);
        }
        finally { InFrame = false; }
    }

    /// <summary>Runs until the window closes or <see cref="Quit"/> is called.</summary>
    public static void RunUntilQuit()
    {
        while (!QuitRequested) Step();
    }

    /// <summary>Sends OnApplicationQuit once and stops the loop after the current frame.</summary>
    public static void Quit()
    {
        if (_quitSent) { QuitRequested = true; return; }
        _quitSent = true;
        Broadcast(c => c.CallQuit());
        QuitRequested = true;
    }

    /// <summary>
    /// Pause or resume the application (minimise, focus loss); components hear OnApplicationPause.
    /// A paused game is silent: every sound keeps its own volume and comes back at it on resume.
    /// </summary>
    public static void SendPause(bool a_paused)
    {
        if (IsPaused == a_paused) return;
        IsPaused = a_paused;
        AudioSystem.backgroundMute = a_paused;
        Log.Info(a_paused ? "in the background: paused, sound off" : "back in front: resumed, sound on");
        Broadcast(c => c.CallPause(a_paused));
    }

    private static void Broadcast(Action<Component> a_call)
    {
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.rootObjects.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>())
                    a_call(c);
    }

    /// <summary>Runs an action after a delay in game seconds (the engine's own timer; game code uses DelayedCall).</summary>
    internal static void Later(float a_delay, Action a_action) => _timers.Add((Time.time + a_delay, a_action));

    private static void RunTimers()
    {
        if (_timers.Count == 0) return;
        var due = _timers.Where(t => t.at <= Time.time).ToList();
        if (due.Count == 0) return;
        _timers.RemoveAll(t => t.at <= Time.time);
        foreach (var t in due)
        {
            try { t.action(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void QueueDestroy(object a_target) => _destroyQueue.Add(a_target);

    private static void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is DisplayObject o) DisplayObject.DestroyImmediate(o);
                else if (t is Component c && !c.destroyed)
                {
                    c.CallDestroy();
                    c.displayObject.RemoveComponent(c);
                }
            }
        }
    }

    /// <summary>Everything back to process-start state: scenes, components, time, clocks, input, tweens.</summary>
    public static void ResetAll()
    {
        SceneManager.Reset();
        ComponentRegistry.Reset();
        Prefab.Reset();
        _destroyQueue.Clear();
        _timers.Clear();
        MainThread.Reset();
        Time.Reset();
        Clock.Reset();
        Rand.Reset();
        Input.Reset();
        EventSystem.Reset();
        FocusNavigation.Reset();
        WindowKeys.Reset();
        TweenManager.Reset();
        AudioSystem.Reset();
        Physics.Reset();
        Renderer.Reset();
        PlayerPrefs.Reset();
        onFrameDrawn = null;
        onBeforeUpdate = null;
        _quitSent = false;
        _presentedOnce = false;
        QuitRequested = false;
        IsPaused = false;
        InFrame = false;
        _backend?.Dispose();
        _backend = null;
        ImageCodecs.Reset();
        StartupPhases.Reset();
        Ahead.DropAll();
    }
}
