using System.Diagnostics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Map;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// The map in a 540 x 960 window with the committed content: start-up to the first drawn frame of an
/// interactive map, on a first run (empty data folder: the starter pack is installed) and again with
/// it installed; then the map reloads after plays (map, play scene, map) with the managed heap and the
/// working set after each, to show whether anything grows from play to play. Needs a display.
/// Options: --plays N (10).
/// </summary>
public sealed class MapBench : IBenchmark
{
    public string Name => "map";
    public string Description => "start-up to an interactive map (first run and installed), and memory over map reloads after plays";

    public void Run(string[] a_args)
    {
        int plays = 10;
        int pi = Array.IndexOf(a_args, "--plays");
        if (pi >= 0 && pi + 1 < a_args.Length && int.TryParse(a_args[pi + 1], out int p)) plays = p;
        string root = FindRoot();
        string data = Path.Combine(Path.GetTempPath(), "seekwood-mapbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.WriteToConsole = false;
        try
        {
            foreach (var label in new[] { "first run (starter pack installed during the start)", "installed" })
            {
                AppPaths.Configure(a_persistent: data, a_shipped: Path.Combine(root, "content", "shipped"), a_resources: Path.Combine(root, "content", "resources"));
                var sw = Stopwatch.StartNew();
                try { GameHost.Start(new RaylibBackend(), new BackendOptions { width = 540, height = 960, fitToMonitor = false, vsync = false, resizable = false }); }
                catch (InvalidOperationException e) { Console.WriteLine("no window: " + e.Message); return; }
                Time.targetFrameRate = 0;
                double window = sw.Elapsed.TotalMilliseconds;
                GameStartup.Register();
                SceneManager.LoadScene(GameStartup.FirstScene);
                int frames = 0;
                while (!(MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == MapScene.NAME) && frames < 3000) { GameHost.Step(); frames++; }
                GameHost.Step(); // the first frame drawn with the map started
                Console.WriteLine($"{label}: window {window:0} ms, first interactive map frame {sw.Elapsed.TotalMilliseconds:0} ms after the start ({frames + 1} frames)");
                if (label == "installed") Reloads(plays);
                GameHost.ResetAll();
                ResetGame();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Map, play scene, map again, as often as asked: the map's own start time and memory after each.</summary>
    private static void Reloads(int a_plays)
    {
        Console.WriteLine($"  managed heap on the map: {GC.GetTotalMemory(true) / 1048576.0:0.0} MB, working set {Environment.WorkingSet / 1048576} MB");
        var starts = new List<double>();
        for (int i = 1; i <= a_plays; i++)
        {
            CoreGameData.CurrentScene = 0;
            SceneManager.LoadScene(ReleaseConfig.CoreGameFolder);
            for (int f = 0; f < 120; f++) GameHost.Step();
            CoreGameData.LastGameWasWon = false;
            var sw = Stopwatch.StartNew();
            MapNeeds.Session.InitComplete = false;
            SceneManager.LoadScene(MapScene.NAME);
            while (!MapNeeds.Session.InitComplete) GameHost.Step();
            GameHost.Step();
            starts.Add(sw.Elapsed.TotalMilliseconds);
            for (int f = 0; f < 30; f++) GameHost.Step();
            Console.WriteLine($"  after play {i}: map back in {starts[^1]:0} ms, managed heap {GC.GetTotalMemory(true) / 1048576.0:0.0} MB, working set {Environment.WorkingSet / 1048576} MB");
        }
        starts.Sort();
        Console.WriteLine($"  map reload after a play: median {starts[starts.Count / 2]:0} ms, worst {starts[^1]:0} ms");
    }
}
