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
        backend.RunClockWithFrames(START);
        Rand.InitState(a_seed);
        GameStartup.Register();
    }

    private void OnLog(string a_message, string a_stack, LogType a_type)
    {
        if (a_type is LogType.Error or LogType.Exception || a_message.Contains("<color=red>", StringComparison.OrdinalIgnoreCase))
            badLines.Add((a_type, a_message + (a_stack.Length > 0 ? "\n" + a_stack : "")));
    }

    public void Launch() => SceneManager.LoadScene(GameStartup.FirstScene);

    /// <summary>
    /// Runs frames. Every frame is drawn, but only the last one's draws are kept as records: that
    /// is the screen a step reads ("tap to continue") and a failure's picture shows; keeping a
    /// record of every element of every frame before it was an eighth of a run's time.
    /// </summary>
    public void Frames(int a_frames)
    {
        var g = backend.HeadlessGraphics;
        if (a_frames > 1)
        {
            g.RecordsDraws = false;
            try { GameHost.Step(a_frames - 1); }
            finally { g.RecordsDraws = true; }
        }
        GameHost.Step(1);
    }

    public void Dispose()
    {
        Log.logMessageReceived -= OnLog;
        GameHost.ResetAll();
        AppPaths.Reset();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
