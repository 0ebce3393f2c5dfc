using Seekwood.Engine;

namespace Seekwood.Game.Tests;

/// <summary>
/// Game services keep static state, so game tests run in one collection, one at a time. Each test
/// gets a fresh headless engine and an empty persistent data folder; the shipped assets and
/// resources point at the committed content.
/// </summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection { }

[Collection("game")]
public abstract class GameTest : IDisposable
{
    protected readonly HeadlessBackend backend;
    protected readonly string dataDir;

    protected GameTest()
    {
        GameHost.ResetAll();
        GameComposition.Reset();
        dataDir = Path.Combine(Path.GetTempPath(), "seekwood-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        AppPaths.Reset();
        AppPaths.Configure(a_persistent: dataDir, a_shipped: RepoPaths.Shipped, a_resources: RepoPaths.Resources);
        Log.WriteToConsole = false;
        backend = new HeadlessBackend();
        GameHost.Start(backend);
    }

    public virtual void Dispose()
    {
        GameHost.ResetAll();
        GameComposition.Reset();
        AppPaths.Reset();
        Log.WriteToConsole = true;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>Folders of the repository, found from the test's output folder.</summary>
public static class RepoPaths
{
    public static readonly string Root = FindRoot();
    public static string Content => Path.Combine(Root, "content");
    public static string Shipped => Path.Combine(Content, "shipped");
    public static string Resources => Path.Combine(Content, "resources");
    public static string Server => Path.Combine(Content, "server");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Seekwood.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
