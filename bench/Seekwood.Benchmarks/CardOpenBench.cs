using System.Diagnostics;
using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Map;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// The creature screen opened again and again in a 720 x 1280 window with every card owned: the
/// frames from the opening until every picture near the screen has arrived (the pictures are
/// asked for 0.3 s after a card comes into view). Frame times beside the floor (the same window
/// drawing an empty scene) and beside one picture decoded on the main thread, which is what each
/// arrival cost when pictures were decoded there. Needs a display. Options: --rounds N (5).
/// </summary>
public sealed class CardOpenBench : IBenchmark
{
    public string Name => "cards-open";
    public string Description => "creature screen opened with every card owned: frames while the pictures arrive, against a bare window and a main-thread decode";

    private const double GOAL_MAX_MS = 16.7;
    private const int FRAMES = 120;
    private const double ARRIVAL_GOAL_MS = 1.0;

    public void Run(string[] a_args)
    {
        int rounds = Arg(a_args, "--rounds", 5);
        // the window, and the headless backend, which leaves out drawing: there an arrival's own cost stands out
        Measure("window", () => new RaylibBackend(), rounds);
        Measure("headless (no drawing)", () => new HeadlessBackend(720, 1280), rounds);
    }

    private static void Measure(string a_label, Func<IBackend> a_backend, int a_rounds)
    {
        Console.WriteLine(a_label + ":");
        string root = FindRoot();
        string data = Path.Combine(Path.GetTempPath(), "seekwood-cardopen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.WriteToConsole = false;
        try
        {
            AppPaths.Configure(a_persistent: data, a_shipped: Path.Combine(root, "content", "shipped"), a_resources: Path.Combine(root, "content", "resources"));
            ZipFile.ExtractToDirectory(Path.Combine(root, "content", "server", "vusk", "monsters.zip"), data);
            try { GameHost.Start(a_backend(), new BackendOptions { width = 720, height = 1280, fitToMonitor = false, vsync = false, resizable = false }); }
            catch (InvalidOperationException e) { Console.WriteLine("  no window: " + e.Message); return; }
            Time.targetFrameRate = 0;

            SceneManager.Register("empty", _ => new DisplayObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
            SceneManager.LoadScene("empty");
            Steps(30);
            var floor = Frames(600, out _);

            GameStartup.Register();
            SceneManager.LoadScene(GameStartup.FirstScene);
            StepUntil(() => MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == MapScene.NAME, 3000);
            Storage.UnlockedLands = 1;
            foreach (var id in CardDatas.CardDictByIndex.Keys) if (!Storage.HasCard(id)) Storage.AddCard(id);
            Storage.tutorialShown("card_screen_tutorial");

            var arrivals = new List<double>();
            var others = new List<double>();
            int arrived = 0;
            for (int r = 0; r < a_rounds; r++)
            {
                SceneManager.LoadScene("empty");
                Steps(10);
                int before = Card.LoadedPictures;
                SceneManager.LoadScene(CardScreen.SCENE);
                Steps(2); // the opening frames build the whole list
                var times = Frames(FRAMES, out var grew);
                for (int i = 0; i < times.Count; i++) (grew[i] ? arrivals : others).Add(times[i]);
                arrived += Card.LoadedPictures - before;
            }
            // one card picture read and decoded here, as the main thread did for every arrival (warm: after the openings)
            var files = Directory.GetFiles(Path.Combine(data, "qvmons"), "*.png").Order(StringComparer.Ordinal).ToArray();
            var decode = new List<double>();
            var sw = new Stopwatch();
            foreach (var f in files.Take(20))
            {
                sw.Restart();
                var t = Texture2D.Decode(File.ReadAllBytes(f), ".png", Path.GetFileNameWithoutExtension(f));
                decode.Add(sw.Elapsed.TotalMilliseconds);
                t.Destroy();
            }

            floor.Sort(); decode.Sort(); arrivals.Sort(); others.Sort();
            Console.WriteLine($"  {a_rounds} openings, {FRAMES} frames of each after the opening; {arrived / (double)a_rounds:0} pictures arrived per opening, in {arrivals.Count / (double)a_rounds:0.0} frames");
            // the headless host keeps what it decoded, so only the window's figure is a real decode
            if (a_label == "window")
                Console.WriteLine($"  one picture decoded on the main thread: median {Percentile(decode, 0.5):0.00} ms, max {decode.Max():0.00} ms (256 x 256 PNG; what each arrival cost before)");
            Console.WriteLine($"  frames where pictures arrived: median {Percentile(arrivals, 0.5):0.00} ms, max {(arrivals.Count > 0 ? arrivals.Max() : 0):0.00} ms");
            Console.WriteLine($"  the other frames: median {Percentile(others, 0.5):0.00} ms, p99 {Percentile(others, 0.99):0.00} ms (floor: empty scene median {Percentile(floor, 0.5):0.00} ms, p99 {Percentile(floor, 0.99):0.00} ms)");
            Console.WriteLine($"  goal: an arrival frame costs no more than the frames around it (within {ARRIVAL_GOAL_MS} ms of their median); frames over {GOAL_MAX_MS} ms: {arrivals.Concat(others).Count(v => v > GOAL_MAX_MS)} of {arrivals.Count + others.Count}");
        }
        finally
        {
            GameHost.ResetAll();
            BenchKit.ResetGame();
            CardDatas.Dispose();
            CardScreen.Reset();
            CreatureButton.Reset();
            CollectionScreen.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static List<double> Frames(int a_count, out List<bool> a_grew)
    {
        var times = new List<double>(a_count);
        a_grew = new List<bool>(a_count);
        var sw = new Stopwatch();
        for (int i = 0; i < a_count; i++)
        {
            int before = Card.LoadedPictures;
            sw.Restart();
            GameHost.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
            a_grew.Add(Card.LoadedPictures > before);
        }
        return times;
    }
}
