using System.Diagnostics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.Match3;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// The monster battle in a 720 x 1280 window, frame rate unlimited: frame times while long cascades
/// run (a board full of combos clearing at once, refilling and clearing again, and bomb chains across
/// the board), beside the floor of the same window drawing only its camera. Needs a display (Xvfb).
/// Options: --cascades N (12), --shots DIR (also save pictures of the board at start, a combo
/// popping, a bomb blast, the retry popup and the game-over popup).
/// </summary>
public sealed class Match3Bench : IBenchmark
{
    public string Name => "match3";
    public string Description => "frame times during long cascades of the battle, in a 720 x 1280 window";

    private string? _shots;
    // the part of a frame before the buffer swap: the game's update and the engine's drawing calls
    private static readonly List<double> _beforeSwap = new();
    private static long _drawnAt;

    public void Run(string[] a_args)
    {
        int cascades = Arg(a_args, "--cascades", 12);
        _shots = ShotsFolder(a_args);
        if (OpenGameWindow() is not { } data) return;
        GameHost.onFrameDrawn += () => _drawnAt = Stopwatch.GetTimestamp();
        try
        {
            // the floor: the same window drawing an empty scene with a camera
            SceneManager.Register("bench_empty", _ => new DisplayObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>());
            SceneManager.LoadScene("bench_empty");
            Steps(60);
            var floor = Timed(600);
            var floorBeforeSwap = new List<double>(_beforeSwap);

            GameStartup.Register();
            SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
            UiNeeds.Bind(map: new QuietMapState());
            SceneManager.LoadScene(GameStartup.FirstScene);
            if (!StepUntil(() => PlaceholderMap.Inst is { ready: true }, 3000)) { Console.WriteLine("the map never came"); return; }
            SceneManager.LoadScene(Match3Scene.NAME);
            if (!StepUntil(() => BoardController.Inst is { _logic: not null }, 600)) { Console.WriteLine("the battle never opened"); return; }
            var board = BoardController.Inst!;
            // the battle asks for 60 frames a second; the measurement runs unlimited
            GameHost.Step();
            Time.targetFrameRate = 0;
            StepUntil(() => Resting(board), 1200);
            Wait(0.5f);
            Shot("board_start");

            var frames = new List<double>();
            _beforeSwap.Clear();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long allocated = GC.GetTotalAllocatedBytes();
            bool chainShot = false;
            for (int c = 0; c < cascades; c++)
            {
                board.setStepCounter(30);
                if (c % 2 == 0)
                {
                    board.ResetBoard(ComboField(board._columns, board._rows, c));
                    board.state = BoardController.BoardState.checkcombos;
                    board.GemReady();
                    if (c == 0) { frames.AddRange(TimedFor(0.35f)); Shot("combo_popping"); }
                }
                else
                {
                    board.ResetBoard(BombField(board._columns, board._rows, c));
                    board.explodeBomb(board.logic.getPieceIdAt(0, board._rows / 2));
                    if (c == 1) { frames.AddRange(TimedFor(0.12f)); Shot("bomb_blast"); }
                }
                long guard = Stopwatch.GetTimestamp();
                while (!Resting(board) && Stopwatch.GetElapsedTime(guard).TotalSeconds < 30)
                {
                    frames.AddRange(Timed(1));
                    if (!chainShot && board.chain >= 2) { chainShot = true; frames.AddRange(TimedFor(0.25f)); Shot("cascade_chain"); }
                }
                // the last pieces reach their counters
                frames.AddRange(TimedFor(1.0f));
            }
            Console.WriteLine($"collections during the cascades: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; allocated {(GC.GetTotalAllocatedBytes() - allocated) / 1048576.0:0.0} MB");
            frames.Sort();
            floor.Sort();
            Console.WriteLine($"floor, the bare window: {floor.Count} frames, median {Percentile(floor, 0.5):0.00} ms, 99th {Percentile(floor, 0.99):0.00} ms");
            _beforeSwap.Sort();
            floorBeforeSwap.Sort();
            Console.WriteLine($"  before the buffer swap: floor median {Percentile(floorBeforeSwap, 0.5):0.00} ms, 99th {Percentile(floorBeforeSwap, 0.99):0.00} ms; cascades median {Percentile(_beforeSwap, 0.5):0.00} ms, 99th {Percentile(_beforeSwap, 0.99):0.00} ms");
            Console.WriteLine($"long cascades ({cascades}): {frames.Count} frames, median {Percentile(frames, 0.5):0.00} ms, 99th percentile {Percentile(frames, 0.99):0.00} ms, worst {frames[^1]:0.00} ms (aim: 99th under 8 ms)");

            if (_shots != null)
            {
                board.setStepCounter(0);
                StepUntil(() => board.retryPopup!.isShown, 600);
                Wait(0.8f);
                Shot("retry_popup");
                board.retryPopup!.OnCloseButton();
                StepUntil(() => board.gameOver!.isShown, 600);
                Wait(0.8f);
                Shot("gameover_popup");
            }
        }
        finally
        {
            GameHost.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static bool Resting(BoardController a_board) =>
        BoardController.BusyCounter == 0 && a_board.state is BoardController.BoardState.ready or BoardController.BoardState.init;

    /// <summary>Every row runs of three of one kind, shifted row by row: the whole board clears at once.</summary>
    private static string[] ComboField(int a_columns, int a_rows, int a_seed)
    {
        var rows = new string[a_rows];
        for (int y = 0; y < a_rows; y++)
        {
            var c = new char[a_columns];
            for (int x = 0; x < a_columns; x++) c[x] = (char)('0' + ((x / 3) + y + a_seed) % 3);
            rows[y] = new string(c);
        }
        return rows;
    }

    /// <summary>A board with no combo and bombs along one row and down two columns: one tap sets off a chain.</summary>
    private static string[] BombField(int a_columns, int a_rows, int a_seed)
    {
        var rows = new string[a_rows];
        for (int y = 0; y < a_rows; y++)
        {
            var c = new char[a_columns];
            for (int x = 0; x < a_columns; x++)
            {
                bool bomb = (y == a_rows / 2 && x % 3 == 0) || ((x == 3 || x == 6) && y % 3 == a_seed % 3);
                c[x] = bomb ? '7' : (char)('0' + (x + y) % 3);
            }
            rows[y] = new string(c);
        }
        return rows;
    }

    private static List<double> Timed(int a_n)
    {
        var list = new List<double>(a_n);
        for (int i = 0; i < a_n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            _drawnAt = 0;
            GameHost.Step();
            list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (_drawnAt != 0) _beforeSwap.Add(Stopwatch.GetElapsedTime(t0, _drawnAt).TotalMilliseconds);
        }
        return list;
    }

    // frames run unlimited, so waits are counted in the game's own seconds
    private static List<double> TimedFor(float a_seconds)
    {
        var list = new List<double>();
        float until = Time.unscaledTime + a_seconds;
        while (Time.unscaledTime < until) list.AddRange(Timed(1));
        return list;
    }

    private static void Wait(float a_seconds) => TimedFor(a_seconds);

    private void Shot(string a_name)
    {
        if (_shots == null) return;
        var file = Path.Combine(_shots, a_name + ".png");
        Console.WriteLine((Renderer.CaptureScreenshot(file) ? "picture " : "picture failed ") + file);
    }
}
