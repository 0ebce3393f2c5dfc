using System.Diagnostics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Map;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// The map in a 540 x 960 window with the committed content: start-up to the first drawn frame of an
/// interactive map inside this process, on a first run (empty data folder: the starter pack is
/// installed) and again with it installed; the managed allocation per frame on the idle map; then
/// plays one after another (map, play scene, map) with the working set, the managed heap and the
/// textures on the device after each, to show whether anything grows from play to play.
/// Needs a display. Options: --plays N (100).
/// </summary>
public sealed class MapBench : IBenchmark, IFigureSource
{
    public string Name => "map";
    public string Description => "start-up to an interactive map, allocation on the idle map, and memory over 100 plays";

    public void Run(string[] a_args)
    {
        foreach (var f in Figures(a_args)) GoalsTable.PrintLine(f);
    }

    public IReadOnlyList<Figure> Figures(string[] a_args)
    {
        int plays = Arg(a_args, "--plays", 100);
        var figures = new List<Figure>();
        string root = FindRoot();
        string data = Path.Combine(Path.GetTempPath(), "seekwood-mapbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.WriteToConsole = false;
        try
        {
            foreach (var firstRun in new[] { true, false })
            {
                AppPaths.Configure(a_persistent: data, a_shipped: Path.Combine(root, "content", "shipped"), a_resources: Path.Combine(root, "content", "resources"));
                var sw = Stopwatch.StartNew();
                try { GameHost.Start(new RaylibBackend(), new BackendOptions { width = 540, height = 960, fitToMonitor = false, vsync = false, resizable = false }); }
                catch (InvalidOperationException e) { Console.WriteLine("no window: " + e.Message); return figures; }
                Time.targetFrameRate = 0;
                GameStartup.Register();
                SceneManager.LoadScene(GameStartup.FirstScene);
                int frames = 0;
                while (!OnMap() && frames < 3000) { GameHost.Step(); frames++; }
                GameHost.Step(); // the first frame drawn with the map started
                double ms = sw.Elapsed.TotalMilliseconds;
                figures.Add(new Figure((firstRun ? "in-process start to interactive map, first run" : "in-process start to interactive map, warm"),
                    ms, "ms", null, "(process start: see the start rows)", null, $"{frames + 1} frames; window, content, record, map"));
                if (!firstRun)
                {
                    figures.Add(IdleAllocation());
                    figures.Add(Plays(plays, figures));
                }
                GameHost.ResetAll();
                ResetGame();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return figures;
    }

    private static bool OnMap() => MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == MapScene.NAME;

    /// <summary>Bytes the main thread allocates per frame on the map left alone, after a warm-up.</summary>
    private static Figure IdleAllocation()
    {
        Steps(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int FRAMES = 600;
        Steps(FRAMES);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FRAMES;
        return new Figure(Goals.ALLOC_MAP, perFrame, "B/frame", 0, "0 after warm-up", perFrame == 0, $"{FRAMES} frames in the window");
    }

    /// <summary>Map, play scene, map again, as often as asked: the working set after the first and the last.</summary>
    private static Figure Plays(int a_plays, List<Figure> a_figures)
    {
        var starts = new List<double>();
        long ws1 = 0, tex1 = 0, heap1 = 0, committed1 = 0, wsLast = 0, committedLast = 0;
        var names1 = new List<(string name, int width, int height)>();
        for (int i = 1; i <= a_plays; i++)
        {
            CoreGameData.CurrentScene = 0;
            SceneManager.LoadScene(ReleaseConfig.CoreGameFolder);
            Steps(120);
            CoreGameData.LastGameWasWon = false;
            var sw = Stopwatch.StartNew();
            MapNeeds.Session.InitComplete = false;
            SceneManager.LoadScene(MapScene.NAME);
            while (!MapNeeds.Session.InitComplete) GameHost.Step();
            GameHost.Step();
            starts.Add(sw.Elapsed.TotalMilliseconds);
            Steps(30);
            if (!(i == 1 || i % 10 == 0 || i % 25 == 0 || i == a_plays)) continue;
            // the same settled state each time it is read: collected, and the sweep of dropped textures done
            long heap = GC.GetTotalMemory(true);
            Steps(Renderer.FREE_INTERVAL + 10);
            long ws = Environment.WorkingSet;
            long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
            if (i == 1) { ws1 = ws; tex1 = Texture2D.liveDevicePixels * 4; heap1 = heap; committed1 = committed; names1 = Texture2D.LiveDeviceTextureList(); }
            wsLast = ws; committedLast = committed;
            Console.WriteLine($"  after play {i}: map back in {starts[^1]:0} ms, managed heap {heap / 1048576.0:0.0} MB, working set {ws / 1048576.0:0.0} MB, "
                    + $"{Texture2D.liveDeviceTextures} textures on the device ({Texture2D.liveDevicePixels * 4 / 1048576.0:0.0} MB), GC committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB, "
                    + $"font faces kept {Font.defaultFont.keptFaces} + {Font.defaultFont.bold?.keptFaces ?? 0} bold (bound {Font.KEPT_FACES} each), made so far {Font.facesMade}, {(Font.defaultFont.keptFaceBytes + (Font.defaultFont.bold?.keptFaceBytes ?? 0)) / 1048576.0:0.0} MB; "
                    + string.Join(",", Font.defaultFont.keptSizes) + " / " + string.Join(",", Font.defaultFont.bold?.keptSizes ?? new List<int>()));
        }
        // what the device holds now that it did not after the first play
        var gained = Texture2D.LiveDeviceTextureList();
        foreach (var n in names1) gained.Remove(n);
        Console.WriteLine($"  textures on the device after play {a_plays} and not after play 1: "
            + (gained.Count == 0 ? "none" : string.Join(", ", gained.Select(g => $"{g.name} {g.width}x{g.height}"))));
        starts.Sort();
        Console.WriteLine($"  map back after a play: median {Percentile(starts, 0.5):0} ms, worst {starts[^1]:0} ms");
        double grew = (wsLast - ws1) / 1048576.0;
        // the working set moves with the memory the GC keeps committed for later (it swings by tens of
        // megabytes with the machine's load); what lies outside it is the native part
        double native1 = (ws1 - committed1) / 1048576.0, nativeLast = (wsLast - committedLast) / 1048576.0;
        Console.WriteLine($"  working set after play 1: {ws1 / 1048576.0:0.0} MB, after play {a_plays}: {wsLast / 1048576.0:0.0} MB; outside the GC's committed memory {native1:0.0} -> {nativeLast:0.0} MB");
        a_figures.Add(new Figure("memory outside the GC heap, after N plays minus after 1", nativeLast - native1, "MB", 0, "flat", null,
            $"GC committed {committed1 / 1048576.0:0.0} -> {committedLast / 1048576.0:0.0} MB"));
        return new Figure(Goals.WORKING_SET, grew, "MB", 0, "<= 5 MB (flat)", grew <= 5,
            $"{a_plays} plays; device textures {tex1 / 1048576.0:0.0} -> {Texture2D.liveDevicePixels * 4 / 1048576.0:0.0} MB, managed heap {heap1 / 1048576.0:0.0} -> {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
    }
}
