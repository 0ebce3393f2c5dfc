using System.Numerics;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>
/// Engine state is static, so every engine test runs in this one collection, one at a time,
/// and starts from a freshly reset engine on a headless backend with its own data folder.
/// </summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

[Collection("engine")]
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessBackend backend;
    protected readonly string dataDir;

    protected EngineTest(int a_width = 720, int a_height = 1280)
    {
        GameHost.ResetAll();
        dataDir = Path.Combine(Path.GetTempPath(), "seekwood-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        AppPaths.Reset();
        AppPaths.Configure(a_persistent: dataDir);
        Log.WriteToConsole = false;
        backend = new HeadlessBackend(a_width, a_height);
        GameHost.Start(backend, new BackendOptions { width = a_width, height = a_height });
    }

    protected static void Frames(int a_n) => GameHost.Step(a_n);

    public virtual void Dispose()
    {
        GameHost.ResetAll();
        AppPaths.Reset();
        // listeners a test added must not hear the next tests
        Log.Reset();
        Log.WriteToConsole = true;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
