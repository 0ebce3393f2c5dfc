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

/// <summary>
/// One row of the goals table: what was measured, its value, the floor printed beside it (the same work
/// without our code, or the ideal), the goal in words and whether it is met. A value of null means the
/// figure was not measured in this run (say why in the note); then Met is null too.
/// </summary>
public sealed record Figure(string Name, double? Value, string Unit, double? Floor, string Goal, bool? Met, string? Note = null)
{
    public static Figure NotMeasured(string a_name, string a_unit, string a_goal, string a_why) =>
        new(a_name, null, a_unit, null, a_goal, null, a_why);

    /// <summary>A figure whose goal is an upper bound: met when the value is at most the bound.</summary>
    public static Figure AtMost(string a_name, double a_value, string a_unit, double? a_floor, double a_bound, string? a_note = null) =>
        new(a_name, a_value, a_unit, a_floor, "<= " + a_bound.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " " + a_unit, a_value <= a_bound, a_note);
}

/// <summary>
/// A benchmark that can hand its figures to the goals table ("all" prints them side by side).
/// Use the row names in <see cref="Goals"/> so the table finds them; other names appear as extra rows.
/// </summary>
public interface IFigureSource
{
    IReadOnlyList<Figure> Figures(string[] a_args);
}

/// <summary>The names of the goals table's rows, in the order it prints them.</summary>
public static class Goals
{
    public const string START_WARM = "start to first interactive map frame, warm";
    public const string START_FIRST_RUN = "start to first interactive map frame, first run";
    public const string START_TO_PLAYABLE = "start button to first playable frame, p95";
    public const string PLAY_P99 = "hidden-object play 720x1280, p99 frame over 600";
    public const string ALLOC_PLAY = "managed allocation per frame, steady play";
    public const string ALLOC_MAP = "managed allocation per frame, map idle";
    public const string SAVE = "save of a 5,000-entry record";
    public const string LOAD = "load of a 5,000-entry record";
    public const string XML_RATIO = "data reader scan / XmlReader, largest content file";
    public const string EXTRACT_RATIO = "checked extraction / ZipFile.ExtractToDirectory";
    public const string WORKING_SET = "working set after 100 plays minus after 1";
}
