using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Map;
using Seekwood.Game.UI;

namespace Seekwood.Benchmarks;

/// <summary>What every benchmark needs: the repository's folder, frame stepping, percentiles, numeric options.</summary>
public static class BenchKit
{
    /// <summary>The repository's root, found from the benchmark's output folder.</summary>
    public static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Seekwood.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }

    public static void Steps(int a_n) { for (int i = 0; i < a_n; i++) GameHost.Step(); }

    public static bool StepUntil(Func<bool> a_done, int a_max)
    {
        for (int i = 0; i < a_max; i++) { if (a_done()) return true; GameHost.Step(); }
        return a_done();
    }

    /// <summary>The value at fraction p of a sorted list (nearest rank); 0 for an empty one.</summary>
    public static double Percentile(List<double> a_sorted, double a_p) =>
        a_sorted.Count == 0 ? 0 : a_sorted[Math.Min(a_sorted.Count - 1, (int)Math.Ceiling(a_p * a_sorted.Count) - 1)];

    /// <summary>A whole-number option, or its default when it is absent or not a number.</summary>
    public static int Arg(string[] a_args, string a_name, int a_default)
    {
        int i = Array.IndexOf(a_args, a_name);
        return i >= 0 && i + 1 < a_args.Length && int.TryParse(a_args[i + 1], out int v) ? v : a_default;
    }

    /// <summary>The folder named by "--shots DIR" (made if missing), or null when no pictures are asked for.</summary>
    public static string? ShotsFolder(string[] a_args)
    {
        int i = Array.IndexOf(a_args, "--shots");
        var dir = i >= 0 && i + 1 < a_args.Length ? Path.GetFullPath(a_args[i + 1]) : null;
        if (dir != null) Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A 720 x 1280 window without vsync over the committed content and a fresh data folder; the data
    /// folder, or null (said why) when there is no display.
    /// </summary>
    public static string? OpenGameWindow()
    {
        string root = FindRoot();
        string data = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        AppPaths.Configure(a_persistent: data, a_shipped: Path.Combine(root, "content", "shipped"), a_resources: Path.Combine(root, "content", "resources"));
        Log.WriteToConsole = false;
        try
        {
            GameHost.Start(new RaylibBackend(), new BackendOptions { width = 720, height = 1280, fitToMonitor = false, vsync = false, resizable = false });
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine("no window: " + e.Message);
            return null;
        }
        Time.targetFrameRate = 0;
        return data;
    }

    /// <summary>The map's and the player state's statics back at process start, as a new launch finds them.</summary>
    public static void ResetGame()
    {
        SceneController.Reset();
        MapController.Reset();
        MapPanAndZoom.Reset();
        LandNameController.Reset();
        LandGemController.Reset();
        TopBar.Reset();
        GlobalUICanvas.Reset();
        GameController.Reset();
        CoreGameData.Reset();
        Storage.ResetForTests();
        GameComposition.Reset();
        SoundController.Reset();
        Translations.Reset();
        ReleaseConfig.Reset();
        StreamingAssetLoader.ResetInstance();
    }
}
