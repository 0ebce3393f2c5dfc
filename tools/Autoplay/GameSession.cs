using Seekwood.Engine;
using Seekwood.Game;

namespace Seekwood.Autoplay;

/// <summary>
/// The real game on the headless backend: a fresh record in its own data folder, the committed
/// content as shipped assets and resources, the wall clock moving with the frames from a fixed
/// start, and the engine's random source seeded.
/// </summary>
public sealed class GameSession : IDisposable
{
    public static readonly DateTime START = new(2026, 6, 1, 9, 0, 0);

    public readonly HeadlessBackend backend;
    public readonly string dataDir;
    public readonly List<(LogType type, string message)> badLines = new();

    /// <param name="a_fps">frames per simulated second: fewer run faster, as a slow machine would</param>
    public GameSession(string a_contentDir, int a_seed, int a_fps = 30)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "seekwood-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        GameHost.ResetAll();
        AppPaths.Reset();
        AppPaths.Configure(a_persistent: dataDir, a_shipped: Path.Combine(a_contentDir, "shipped"),
            a_resources: Path.Combine(a_contentDir, "resources"));
        Log.WriteToConsole = false;
        Log.logMessageReceived += OnLog;
        backend = new HeadlessBackend(720, 1280, 1f / a_fps);
        GameHost.Start(backend);
        GameHost.onBeforeUpdate += CountFrame;
        backend.RunClockWithFrames(START);
        Rand.InitState(a_seed);
        GameStartup.Register();
    }

    /// <summary>Frames run since the start, and how many of them were drawn.</summary>
    public long frames { get; private set; }
    public long framesDrawn { get; private set; }

    private void CountFrame()
    {
        frames++;
        if (backend.DrawsFrame) framesDrawn++;
    }

    private void OnLog(string a_message, string a_stack, LogType a_type)
    {
        if (a_type is LogType.Error or LogType.Exception || a_message.Contains("<color=red>", StringComparison.OrdinalIgnoreCase))
            badLines.Add((a_type, a_message + (a_stack.Length > 0 ? "\n" + a_stack : "")));
    }

    public void Launch() => SceneManager.LoadScene(GameStartup.FirstScene);

    /// <summary>True to draw every frame, as a window does, instead of only the frames a step looks at.</summary>
    public bool drawEveryFrame { get; init; }

    /// <summary>
    /// Runs frames. Only the last one is drawn: that is the screen the next step reads ("tap to
    /// continue") and a failure's picture shows. The frames before it run their updates, input,
    /// tweens and hit tests as always; drawing them (and keeping a record of every element) was
    /// most of a run's time, and the headless host threw it away.
    /// </summary>
    public void Frames(int a_frames)
    {
        if (a_frames > 1 && !drawEveryFrame)
        {
            backend.DrawsFrame = false;
            try { GameHost.Step(a_frames - 1); }
            finally { backend.DrawsFrame = true; }
        }
        else if (a_frames > 1) GameHost.Step(a_frames - 1);
        GameHost.Step(1);
    }

    /// <summary>Draws the screen as it is now, without running a frame (a failure's picture after a step that broke off).</summary>
    public void DrawNow()
    {
        var g = backend.HeadlessGraphics;
        Renderer.DrawFrameTo(g, backend.ScreenWidth, backend.ScreenHeight);
        g.Present();
    }

    public void Dispose()
    {
        Log.logMessageReceived -= OnLog;
        GameHost.ResetAll();
        AppPaths.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
