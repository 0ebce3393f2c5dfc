using System.Diagnostics;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.MiniGames.Digging;
using Seekwood.Game.MiniGames.FishBingo;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// Plays the digging game and the fish bingo game from the map in a 720 x 1280 window, frame rate
/// unlimited, and prints the frame times of each (median and 99th percentile) beside the floor: an
/// empty scene's frame in the same window. A stand-in player digs tile after tile and swipes the
/// garbage that drifts towards the hook. Needs a display (runs under Xvfb).
/// Options: --shots DIR (also save pictures: the field at start, the key found, the monster; the sea
/// at the surface and at depth, garbage, a catch, the card with a bingo).
/// </summary>
public sealed class MiniGamesBench : IBenchmark
{
    public string Name => "minigames";
    public string Description => "frame times of the digging and fish bingo games against an empty scene, in a 720 x 1280 window";

    private const string EMPTY_SCENE = "bench_empty";
    private string? _shots;

    public void Run(string[] a_args)
    {
        _shots = ShotsFolder(a_args);
        if (OpenGameWindow() is not { } data) return;
        try
        {
            GameStartup.Register();
            SceneManager.Register(EMPTY_SCENE, _ => new DisplayObject("Camera").AddComponent<Camera>());
            SceneManager.LoadScene(GameStartup.FirstScene);
            if (!StepUntil(() => MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == "map", 3000)) { Console.WriteLine("the map never came"); return; }
            Console.WriteLine("on the map");
            Steps(120);

            SceneManager.LoadScene(EMPTY_SCENE);
            Steps(30);
            var floor = Timed(600);

            var dig = new List<double>();
            dig.AddRange(Dig(true));
            dig.AddRange(Dig(false));
            var fish = new List<double>();
            fish.AddRange(Fish(false));
            fish.AddRange(Fish(true));
            if (_shots != null) Fish(false, true);

            Report("empty scene (floor)", floor);
            Report("digging game", dig, floor);
            Report("fish bingo game", fish, floor);
        }
        finally
        {
            GameHost.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void Report(string a_name, List<double> a_frames, List<double>? a_floor = null)
    {
        a_frames.Sort();
        string floor = "";
        if (a_floor != null)
        {
            a_floor.Sort();
            floor = $" (floor {Percentile(a_floor, 0.5):0.00} / {Percentile(a_floor, 0.99):0.00} ms; aim: 99th under 8 ms)";
        }
        Console.WriteLine($"{a_name}: {a_frames.Count} frames, median {Percentile(a_frames, 0.5):0.00} ms, 99th percentile {Percentile(a_frames, 0.99):0.00} ms, worst {(a_frames.Count > 0 ? a_frames[^1] : 0):0.00} ms{floor}");
    }

    /// <summary>One digging game, tile after tile, until it ends: a first game (won) or a later one drawn to lose.</summary>
    private List<double> Dig(bool a_first)
    {
        var frames = new List<double>();
        if (!a_first) Storage.tutorialShown(DiggingGame.TUTORIAL);
        DiggingGame game;
        int seed = 1;
        do
        {
            Rand.InitState(seed++);
            SceneManager.LoadScene(DiggingGame.SCENE);
            Steps(2);
            game = DiggingGame.Inst!;
        } while (!a_first && !game._rewards.StartsWith('M') && seed < 60);
        if (!WaitFor(() => !game.IsGameOver, 20f, frames)) { Console.WriteLine("the digging intro never ended"); return frames; }
        Console.WriteLine("digging: " + game._rewards + " at " + string.Join(",", game._specialTurns) + " of " + game.tileCount + " tiles");
        if (a_first) Shot("dig_start");
        bool keyShot = false;
        foreach (var tile in game.tiles.Where(t => t.Kind == DigTileKind.Diggable).ToList())
        {
            if (game.IsGameOver) break;
            while (!tile.done && !game.IsGameOver)
            {
                tile.OnTap();
                frames.AddRange(WaitSeconds(0.12f));
            }
            if (a_first && !keyShot && game._winItemsCollected == 1) { frames.AddRange(WaitSeconds(0.5f)); Shot("dig_key"); keyShot = true; }
        }
        frames.AddRange(WaitSeconds(0.7f));
        if (!a_first) Shot("dig_monster");
        frames.AddRange(WaitSeconds(4.5f));
        if (a_first) Shot("dig_win_banner");
        else Shot("dig_retry");
        SceneManager.LoadScene("map");
        StepUntil(() => MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == "map", 600);
        Steps(60);
        return frames;
    }

    /// <summary>
    /// One fish game. The stand-in player swipes garbage that would reach the hook. With
    /// <paramref name="a_forBingo"/> the card is one fish short of its top row, so the catch is a bingo.
    /// </summary>
    private List<double> Fish(bool a_forBingo, bool a_startDeep = false)
    {
        var frames = new List<double>();
        if (a_forBingo && Storage.Data is { } record)
        {
            var card = BingoRules.Deal(new Random(5));
            // every fish caught except the first one of the top row
            int keep = Array.FindIndex(card, v => v < BingoRules.CAUGHT);
            while (keep >= BingoRules.SIDE) { card = BingoRules.Deal(new Random(keep + 11)); keep = Array.FindIndex(card, v => v < BingoRules.CAUGHT); }
            for (int i = 0; i < card.Length; i++) if (i != keep && card[i] < BingoRules.CAUGHT) card[i] += BingoRules.CAUGHT;
            record.CardData = card;
        }
        SceneManager.LoadScene(FishGame.SCENE);
        Steps(2);
        Time.targetFrameRate = 0;
        var game = FishGame.Inst!;
        if (!WaitFor(() => game._tapToStart, 20f, frames)) { Console.WriteLine("the card never landed"); return frames; }
        Console.WriteLine("fish: card dealt, " + game.AvailableFishTypes.Count + " fish to catch so far");
        frames.AddRange(WaitSeconds(3.6f));
        if (!a_forBingo && !a_startDeep) Shot("fish_card");
        game.onStart();
        frames.AddRange(WaitSeconds(2.2f));
        if (a_startDeep)
        {
            // for the picture of the deep only: the line is let down to 55 at once
            game.CamPos = new Vector3(game.CamPos.X, -55f, game.CamPos.Z);
        }
        else if (!a_forBingo) Shot("fish_surface");
        bool garbageShot = a_forBingo || a_startDeep, depthShot = a_forBingo, catchShot = a_startDeep;
        for (int guard = 0; guard < 60 * 120 && !game.IsGameOver; guard++)
        {
            frames.AddRange(Timed(1));
            var hook = game.hook!.displayObject.position;
            foreach (var g in SceneManager.GetActiveScene()!.FindAll<Garbage>().ToList())
            {
                if (!g.isActive) continue;
                var p = g.displayObject.position;
                if (!garbageShot && p.Y > game.CamPos.Y - 3.5f) { Shot("fish_garbage"); garbageShot = true; }
                if (MathF.Abs(p.X - hook.X) < 1.4f && p.Y > hook.Y - 2.2f) g.Swipe();
            }
            if (!depthShot && game.CamPos.Y < -62f) { Shot("fish_depth"); depthShot = true; }
            if (!catchShot && game.IsReelingIn) { frames.AddRange(Timed(20)); Shot(a_forBingo ? "fish_catch_bingo" : "fish_catch"); catchShot = true; }
        }
        if (a_startDeep) { SceneManager.LoadScene("map"); StepUntil(() => MapNeeds.Session.InitComplete, 600); Time.targetFrameRate = 0; return frames; }
        Console.WriteLine("fish: over at depth " + SeaRules.DepthText(game.CamPos.Y) + (game.IsReelingIn ? ", caught fish " + game._reelFish?.Id : ", garbage on the hook"));
        frames.AddRange(WaitSeconds(3.2f));
        Shot(a_forBingo ? "fish_card_bingo_mark" : "fish_card_marked");
        if (a_forBingo) { frames.AddRange(WaitSeconds(2.6f)); Shot("fish_card_bingo"); frames.AddRange(WaitSeconds(2.9f)); Shot("fish_bingo_banner"); }
        frames.AddRange(WaitSeconds(3f));
        if (!a_forBingo) Shot("fish_end");
        SceneManager.LoadScene("map");
        StepUntil(() => MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == "map", 600);
        Steps(60);
        Time.targetFrameRate = 0;
        return frames;
    }

    private static List<double> Timed(int a_n)
    {
        var list = new List<double>(a_n);
        for (int i = 0; i < a_n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameHost.Step();
            list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return list;
    }

    private static bool WaitFor(Func<bool> a_done, float a_seconds, List<double> a_frames)
    {
        float until = Time.unscaledTime + a_seconds;
        while (!a_done() && Time.unscaledTime < until)
        {
            // a first game opens with its tutorial: the stand-in player reads it and closes it
            if (TutorialPopup.Inst is { IsShowing: true } t) t.Close();
            a_frames.AddRange(Timed(1));
        }
        return a_done();
    }

    /// <summary>Frames run unlimited, so waits are counted in the game's own seconds.</summary>
    private static List<double> WaitSeconds(float a_seconds)
    {
        var list = new List<double>();
        float until = Time.unscaledTime + a_seconds;
        while (Time.unscaledTime < until) list.AddRange(Timed(1));
        return list;
    }

    private void Shot(string a_name)
    {
        if (_shots == null) return;
        var file = Path.Combine(_shots, a_name + ".png");
        Console.WriteLine((Renderer.CaptureScreenshot(file) ? "picture " : "picture failed ") + file);
    }
}
