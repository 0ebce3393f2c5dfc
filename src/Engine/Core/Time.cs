namespace Seekwood.Engine;

/// <summary>
/// Frame time. Scaled time stops when <see cref="timeScale"/> is 0 (the game's pause); unscaled time
/// always runs, which is what panels and real-time delayed calls use.
/// </summary>
public static class Time
{
    /// <summary>Longest step a single frame may take, so a stall (window drag, debugger) does not teleport things.</summary>
    public const float MAX_DELTA = 1f / 10f;

    public static float timeScale { get; set; } = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    /// <summary>Seconds since start-up on the real clock, regardless of frames.</summary>
    public static float realtimeSinceStartup => (float)_stopwatch.Elapsed.TotalSeconds;
    public static int frameCount { get; private set; }
    /// <summary>Frames per second the loop aims for; -1 or 0 means as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = 60;

    private static System.Diagnostics.Stopwatch _stopwatch = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// When above 0, every frame advances the clocks by exactly this many seconds, however long it
    /// really took: two runs then draw the same picture at the same frame (screenshots compared).
    /// </summary>
    public static float captureDeltaTime { get; set; }

    internal static void Advance(float a_unscaledDelta)
    {
        if (captureDeltaTime > 0) a_unscaledDelta = captureDeltaTime;
        a_unscaledDelta = Math.Clamp(a_unscaledDelta, 0f, MAX_DELTA);
        unscaledDeltaTime = a_unscaledDelta;
        deltaTime = a_unscaledDelta * Math.Max(0f, timeScale);
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        timeScale = 1f; captureDeltaTime = 0; deltaTime = 0; unscaledDeltaTime = 0; time = 0; unscaledTime = 0; frameCount = 0;
        targetFrameRate = 60;
        _stopwatch = System.Diagnostics.Stopwatch.StartNew();
    }
}
