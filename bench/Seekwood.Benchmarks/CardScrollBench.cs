/*
 * Measures the list's scrolling twice, once per backend, each time in a game started from scratch.
 * Measure points the game at a temporary data folder, starts GameHost, times an empty scene, then
 * starts the game itself, hands out the cards, opens the screen and moves the list. Frames does
 * the timing and takes the scrolling as a callback, while P and Heap turn the results into the
 * printed figures. The game keeps its state in statics, so the finally block in Measure has to put
 * them back before the next pass begins.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Map;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// The creature screen in a 720 x 1280 window with every card owned (every card has its picture):
/// the list scrolls from the hatch area through every clan to the end and back, a steady glide per
/// frame. Frame times beside the floor (the same window drawing an empty scene), and the managed
/// heap and pictures in memory before the scroll, at its far end and back at the top. Needs a display.
/// Options: --speed UNITS (list units per frame, 24), --rounds N (3).
/// </summary>
public sealed class CardScrollBench : IBenchmark
{
    public string Name => "cards";
    public string Description => "creature screen scrolled through every clan and back: frame p99 against a bare window, memory before and after";

    /// <summary>
    /// Printed beside the result for the reader to compare; nothing is decided by it.
    /// </summary>
    private const double GOAL_P99_MS = 8.0;

    public void Run(string[] a_args)
    {
        float speed = Option(a_args, "--speed", 24f);
        // Read as a float and cut to a whole number, so "--rounds 2.9" gives 2.
        int rounds = (int)Option(a_args, "--rounds", 3f);
        // the window, and the headless backend, which leaves out drawing: our own code's share of a frame
        Measure("window", () => new RaylibBackend(), speed, rounds);
        // This pass runs even without a display, because Measure returns instead of throwing when
        // the window cannot be opened.
        Measure("headless (no drawing)", () => new HeadlessBackend(720, 1280), speed, rounds);
    }

    private static void Measure(string a_label, Func<IBackend> a_backend, float speed, int rounds)
    {
        Console.WriteLine(a_label + ":");
        string root = FindRoot();
        string data = Path.Combine(Path.GetTempPath(), "seekwood-cardbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.WriteToConsole = false;
        try
        {
            AppPaths.Configure(a_persistent: data, a_shipped: Path.Combine(root, "content", "shipped"), a_resources: Path.Combine(root, "content", "resources"));
            // Unpacked into the data folder before the host starts, so the pictures are on disk
            // when the cards ask for them.
            ZipFile.ExtractToDirectory(Path.Combine(root, "content", "server", "vusk", "monsters.zip"), data);
            // A return from here, or from the check further down, still passes through the finally
            // block, so the folder and the statics are cleaned up for the next pass.
            try { GameHost.Start(a_backend(), new BackendOptions { width = 720, height = 1280, fitToMonitor = false, vsync = false, resizable = false }); }
            catch (InvalidOperationException e) { Console.WriteLine("no window: " + e.Message); return; }
            Time.targetFrameRate = 0;

            // the floor: the same window drawing an empty scene
            SceneManager.Register("empty", _ => new DisplayObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
            SceneManager.LoadScene("empty");
            // Thirty untimed frames let the new scene settle, so its loading does not count
            // towards the floor.
            for (int f = 0; f < 30; f++) GameHost.Step();
            var floor = Frames(600, () => { });

            GameStartup.Register();
            SceneManager.LoadScene(GameStartup.FirstScene);
            // Waits for both the finished start-up and the map scene, for at most 3000 frames.
            // Running out of frames is not reported here; the check on the creature screen below
            // stops the pass if that screen is missing.
            for (int f = 0; f < 3000 && !(MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == MapScene.NAME); f++) GameHost.Step();
            Storage.UnlockedLands = 1;
            // Has to come before the creature screen is loaded, so that it opens with the full
            // collection. The HasCard test keeps a card that is already owned from being added
            // again.
            foreach (var id in CardDatas.CardDictByIndex.Keys) if (!Storage.HasCard(id)) Storage.AddCard(id);
            Storage.tutorialShown("card_screen_tutorial");
            SceneManager.LoadScene(CardScreen.SCENE);
            // The opening's own cost is spent here, outside the scroll times and before the first
            // heap reading.
            for (int f = 0; f < 120; f++) GameHost.Step();
            var screen = CardScreen.Inst;
            if (screen?.Content2 == null) { Console.WriteLine("the creature screen did not open"); return; }
            var content = screen.Content2;
            // The furthest scroll offset is the content's height less the visible height: 5000
            // units of content in a view of 1100 give 3900. A list shorter than its view gives 0,
            // never a negative offset.
            float end = MathF.Max(0f, content.sizeDelta.Y - RectTransform.Of(screen.ScrollRect!.displayObject).rect.height);

            long heapBefore = Heap();
            int picturesBefore = Card.LoadedPictures;
            int most = picturesBefore;
            var times = new List<double>();
            long heapFar = 0;
            for (int r = 0; r < rounds; r++)
            {
                float y = 0f, dir = 1f;
                // Enough frames to go down and back, where the 2 makes up for each way ending in a
                // partial step. With end 2410 and speed 24, each way takes 101 frames (100.4
                // rounded up), and (int)200.8 + 2 is 202.
                int frames = (int)(2 * end / speed) + 2;
                times.AddRange(Frames(frames, () =>
                {
                    y = Math.Clamp(y + dir * speed, 0f, end);
                    // The far heap is read once, on the first arrival at the end, and without
                    // forcing a collection in the middle of the scroll.
                    if (y >= end) { dir = -1f; if (heapFar == 0) heapFar = GC.GetTotalMemory(false); }
                    content.anchoredPosition = new Vector2(content.anchoredPosition.X, y);
                    // Runs before the step, so it sees the count that the previous frame left
                    // behind.
                    most = Math.Max(most, Card.LoadedPictures);
                }));
            }
            content.anchoredPosition = Vector2.Zero;
            // Gives the list time to settle at the top before memory is read again.
            for (int f = 0; f < 60; f++) GameHost.Step();
            long heapAfter = Heap();

            Console.WriteLine($"  list: {CardDatas.CardDictByIndex.Count} cards in {CardDatas.CardDict.Count} clans, {end:0} units to scroll, {speed:0} units a frame, {rounds} rounds, {times.Count} frames");
            Console.WriteLine($"  frame p50: {P(times, 0.5):0.00} ms (floor {P(floor, 0.5):0.00} ms)");
            Console.WriteLine($"  frame p99: {P(times, 0.99):0.00} ms (floor {P(floor, 0.99):0.00} ms, goal under {GOAL_P99_MS:0} ms)");
            Console.WriteLine($"  frame max: {times.Max():0.00} ms (floor {floor.Max():0.00} ms)");
            Console.WriteLine($"  pictures in memory: {picturesBefore} at the top, at most {most} while scrolling, {Card.LoadedPictures} back at the top (of {CardDatas.CardDictByIndex.Count})");
            Console.WriteLine($"  managed heap: {heapBefore / 1048576.0:0.00} MB before, {heapFar / 1048576.0:0.00} MB at the far end (not collected), {heapAfter / 1048576.0:0.00} MB after (goal: back to where it started)");
        }
        finally
        {
            GameHost.ResetAll();
            ResetGame();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The game's statics back at process start, for the second pass.</summary>
    private static void ResetGame()
    {
        // The class name is needed: the method here hides the one brought in by "using static", so
        // a bare ResetGame() would call itself without end.
        BenchKit.ResetGame();
        CardDatas.Dispose();
        CardScreen.Reset();
        CreatureButton.Reset();
        CollectionScreen.Reset();
    }

    /// <summary>
    /// Steps the host a_count times and returns each step's milliseconds in order. a_beforeEach
    /// runs before the stopwatch restarts, so moving the list and reading the heap are not part of
    /// a frame's time.
    /// </summary>
    private static List<double> Frames(int a_count, Action a_beforeEach)
    {
        var times = new List<double>(a_count);
        var sw = new Stopwatch();
        for (int i = 0; i < a_count; i++)
        {
            a_beforeEach();
            sw.Restart();
            GameHost.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static long Heap()
    {
        // The first collection queues objects with finalizers, the wait lets those run, and
        // GetTotalMemory(true) collects again, so what they released is not counted as still in
        // use.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its frame order. The position is rounded down: for
    /// 600 values and 0.99 it is (int)593.01 = 593, the 594th smallest. The list must hold at least
    /// one value.
    /// </summary>
    private static double P(List<double> a_values, double a_q)
    {
        var sorted = a_values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)(a_q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    private static float Option(string[] a_args, string a_name, float a_default)
    {
        int i = Array.IndexOf(a_args, a_name);
        // The invariant culture makes "24.5" read the same on a machine that writes decimals with
        // a comma. A missing or unreadable value gives the default.
        return i >= 0 && i + 1 < a_args.Length && float.TryParse(a_args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : a_default;
    }
}
