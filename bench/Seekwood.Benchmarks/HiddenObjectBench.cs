using System.Diagnostics;
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// Plays portals of the committed starter pack in a 720 x 1280 window, frame rate unlimited:
/// the time from the level start's start button to the first playable frame, and the frame
/// times of the play (median and 99th percentile) while objects are found, a too-fast penalty
/// runs and the win shows. Needs a display (runs under Xvfb).
/// Options: --plays N (3 plays of portal 0, each its own measurement), --shots DIR (also save
/// pictures of the level start, every search mode, a mirrored scene, a flying object, the
/// penalty, the fireworks and the level end).
/// A further play uses each ring once (fire, water, earth, wind) and reports the frames and the
/// allocation per second while each effect runs; with --shots it also saves each effect at its
/// peak, a zoomed-in scene, the looking glass and a help page.
/// </summary>
public sealed partial class HiddenObjectBench : IBenchmark
{
    private readonly QuietMapState _quiet = new();
    public string Name => "hiddenobject";
    public string Description => "portal start to playable, and frame times during play, in a 720 x 1280 window";

    private string? _shots;
    private readonly Dictionary<string, List<double>> _byPhase = new();
    // the part of a frame before the buffer swap: the game's update and the engine's drawing calls
    private readonly List<double> _beforeSwap = new();
    private long _drawnAt;
    private readonly Dictionary<string, (long bytes, double seconds)> _allocByPhase = new();
    private readonly Dictionary<string, List<double>> _beforeSwapByPhase = new();

    public void Run(string[] a_args)
    {
        int plays = Arg(a_args, "--plays", 3);
        _shots = ShotsFolder(a_args);
        if (OpenGameWindow() is not { } data) return;
        GameHost.onFrameDrawn += () => _drawnAt = Stopwatch.GetTimestamp();
        try
        {
            GameStartup.Register();
            // the stand-in map, and no tutorials waiting for a tap: the benchmark measures the play itself
            SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
            UiNeeds.Bind(map: _quiet);
            SceneManager.LoadScene(GameStartup.FirstScene);
            if (!StepUntil(() => PlaceholderMap.Inst is { ready: true }, 3000)) { Console.WriteLine("the map never came"); return; }

            var toPlayable = new List<double>();
            var frames = new List<double>();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long allocated = GC.GetTotalAllocatedBytes();
            for (int i = 0; i < plays; i++)
            {
                var (ms, f) = Play(0, i == 0 ? "images" : null, i == 0);
                toPlayable.Add(ms);
                frames.AddRange(f);
            }
            toPlayable.Sort();
            frames.Sort();
            Console.WriteLine($"collections during the plays: gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}; allocated {(GC.GetTotalAllocatedBytes() - allocated) / 1048576.0:0.0} MB");
            Console.WriteLine($"start button to first playable frame: {string.Join(", ", toPlayable.Select(v => v.ToString("0.0") + " ms"))}; "
                + $"p95 {Percentile(toPlayable, 0.95):0.0} ms, median {Percentile(toPlayable, 0.5):0.0} ms (goal: p95 <= 100 ms)");
            Console.WriteLine($"frames during play: {frames.Count}, median {Percentile(frames, 0.5):0.00} ms, 99th percentile {Percentile(frames, 0.99):0.00} ms, worst {frames[^1]:0.00} ms (aim: 99th under 8 ms)");
            _beforeSwap.Sort();
            Console.WriteLine($"  before the buffer swap: median {Percentile(_beforeSwap, 0.5):0.00} ms, 99th {Percentile(_beforeSwap, 0.99):0.00} ms");
            foreach (var (name, list) in _byPhase)
            {
                list.Sort();
                Console.WriteLine($"  {name,-10} {list.Count,6} frames, median {Percentile(list, 0.5):0.00} ms, 99th {Percentile(list, 0.99):0.00} ms");
            }
            var plainSearch = _byPhase.TryGetValue("search", out var ps) ? new List<double>(ps) : new List<double>();
            var plainBefore = _beforeSwapByPhase.TryGetValue("search", out var pb) ? new List<double>(pb) : new List<double>();
            plainBefore.Sort();
            _byPhase.Clear();
            _allocByPhase.Clear();
            _beforeSwapByPhase.Clear();
            _phaseAllocStart = GC.GetAllocatedBytesForCurrentThread();
            _phaseTimeStart = Stopwatch.GetTimestamp();
            // a portal played often enough to show decoys, so the tornado has something to carry off
            for (int i = Storage.getScenePlays(4, -1); i < 10; i++) Storage.addScenePlay(4, -1);
            Play(4, null, false, true);
            Console.WriteLine("a play using each ring once, frames while each effect runs (floor: the plain search above, 99th " + Percentile(plainSearch, 0.99).ToString("0.00")
                + " ms, before the swap 99th " + Percentile(plainBefore, 0.99).ToString("0.00") + " ms; aim: 99th under 8 ms):");
            foreach (var (name, list) in _byPhase)
            {
                list.Sort();
                var (bytes, secs) = _allocByPhase.TryGetValue(name, out var a) ? a : (0L, 0.0);
                double kbPerSecond = secs > 0 ? bytes / 1024.0 / secs : 0;
                var bs = _beforeSwapByPhase.TryGetValue(name, out var bsl) ? bsl : new List<double>();
                bs.Sort();
                Console.WriteLine($"  {name,-10} {list.Count,6} frames, median {Percentile(list, 0.5):0.00} ms, 99th {Percentile(list, 0.99):0.00} ms, worst {list[^1]:0.00} ms; before the swap median {Percentile(bs, 0.5):0.00} ms, 99th {Percentile(bs, 0.99):0.00} ms; allocated {kbPerSecond:0.0} KB/s");
            }
            if (_shots != null)
            {
                for (int i = Storage.getScenePlays(5, -1); i < 9; i++) Storage.addScenePlay(5, -1);
                Play(5, "shadows", false);
                HiddenObjectGame.DeveloperSearchMode = SearchMode.words;
                Play(2, "words", false);
                HiddenObjectGame.DeveloperSearchMode = null;
                HiddenObjectGame.DeveloperPlayMode = PlayMode.mirror;
                Play(3, "mirror", false);
                HiddenObjectGame.DeveloperPlayMode = null;
            }
        }
        finally
        {
            GameHost.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private long _phaseAllocStart, _phaseTimeStart;

    /// <summary>Books the allocation and time since the phase began to it, and starts the next.</summary>
    private void SwitchPhase(ref string a_phase, string a_next)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        double secs = Stopwatch.GetElapsedTime(_phaseTimeStart).TotalSeconds;
        var (b, t) = _allocByPhase.TryGetValue(a_phase, out var a) ? a : (0L, 0.0);
        _allocByPhase[a_phase] = (b + now - _phaseAllocStart, t + secs);
        _phaseAllocStart = now;
        _phaseTimeStart = Stopwatch.GetTimestamp();
        a_phase = a_next;
    }

    private (double ms, List<double> frames) Play(int a_portal, string? a_shotName, bool a_allShots, bool a_rings = false)
    {
        Storage.Energy = Storage.MaxEnergy;
        var screen = LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
        screen.Init(a_portal, () => SceneManager.LoadScene(Seekwood.Game.Data.ReleaseConfig.CoreGameFolder), 0f, "", false, true);
        Steps(30);
        if (a_allShots) Shot("level_start");

        var sw = Stopwatch.StartNew();
        screen.OnClickStart();
        while (HiddenObjectGame.Inst is not { readyAt: >= 0f }) GameHost.Step();
        // the frame the play became ready in, as drawn: every picture must be there already (not counted in the time)
        double shotMs = 0;
        if (a_allShots)
        {
            long s0 = Stopwatch.GetTimestamp();
            Shot("first_playable");
            shotMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        }
        // the first frame drawn with the play ready
        GameHost.Step();
        double toPlayable = sw.Elapsed.TotalMilliseconds - shotMs;

        var game = HiddenObjectGame.Inst!;
        var frames = new List<double>();
        string phase = "search";
        void Timed(int a_n)
        {
            for (int i = 0; i < a_n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                _drawnAt = 0;
                GameHost.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frames.Add(ms);
                if (_drawnAt != 0)
                {
                    double before = Stopwatch.GetElapsedTime(t0, _drawnAt).TotalMilliseconds;
                    _beforeSwap.Add(before);
                    if (!_beforeSwapByPhase.TryGetValue(phase, out var bl)) _beforeSwapByPhase[phase] = bl = new List<double>();
                    bl.Add(before);
                }
                if (!_byPhase.TryGetValue(phase, out var list)) _byPhase[phase] = list = new List<double>();
                list.Add(ms);
            }
        }
        // frames run unlimited, so waits are counted in the game's own seconds
        void Wait(float a_seconds)
        {
            float until = Time.unscaledTime + a_seconds;
            while (Time.unscaledTime < until) Timed(1);
        }
        Wait(0.7f);
        game.Intro?.End();
        Wait(1.8f);
        if (a_shotName != null) Shot("scene_" + a_shotName);

        var scene = game.scene!;
        var panel = game.itemsPanelController!;
        int finds = 0;
        bool penaltyShown = !a_allShots;
        for (int guard = 0; guard < 400 && !CoreGameData.LastGameWasWon; guard++)
        {
            var next = panel.currentSearchItems.Values.FirstOrDefault(i => !i.isFound);
            if (next == null || scene.locked) { Wait(0.1f); continue; }
            scene.checkPoint(next.sceneRect.center);
            finds++;
            if (a_allShots && finds == 2) { Wait(0.2f); Shot("flying"); }
            if (a_rings && finds == 2)
            {
                PlayRings(game, ref phase, Timed, Wait);
                SwitchPhase(ref phase, "search");
            }
            if (!penaltyShown && finds == 4)
            {
                // the penalty's message is a toast, which tutorials' test switch keeps quiet
                _quiet.IsTestRun = false;
                SwitchPhase(ref phase, "penalty");
                for (int k = 0; k < 5; k++) { game.errorTouch(); Wait(0.05f); }
                Wait(0.6f);
                Shot("penalty");
                _quiet.IsTestRun = true;
                SwitchPhase(ref phase, "search");
                penaltyShown = true;
            }
            Wait(0.25f);
        }
        SwitchPhase(ref phase, "fireworks");
        Wait(1.2f);
        if (a_allShots) Shot("fireworks");
        var end = game.LevelEndScreenController!;
        while (!end.isShown) Timed(1);
        SwitchPhase(ref phase, "level end");
        Wait(1.5f);
        if (a_allShots) Shot("level_end");
        end.close();
        StepUntil(() => PlaceholderMap.Inst is { ready: true } && SceneManager.GetActiveScene()?.name == "map", 600);
        return (toPlayable, frames);
    }

    /// <summary>Uses each ring once and waits for its effect to end, finding objects meanwhile as a player would.</summary>
    private void PlayRings(HiddenObjectGame a_game, ref string a_phase, Action<int> a_timed, Action<float> a_wait)
    {
        var panel = a_game.RingPanelController!;
        var scene = a_game.scene!;
        var items = a_game.itemsPanelController!;
        // the pictures first: zoomed in, the looking glass, a help page
        if (_shots != null)
        {
            var pz = scene.displayObject.GetComponent<PanAndZoom>()!;
            float to = pz.initialScale * 1.7f;
            var p = pz.initialPos;
            scene.displayObject.localScale = new Vector3(to, to, 1f);
            scene.displayObject.position = new Vector3(p.X - pz.initialSize.X * 0.35f, p.Y - pz.initialSize.Y * 0.35f, p.Z);
            a_wait(0.3f);
            Shot("zoomed_in");
            // an entry that is not being refilled
            var entry = items.entries.Values.Last().GetComponent<ImageItem>()!;
            items.Zoom(entry);
            a_wait(0.5f);
            Shot("looking_glass");
            items.Zoom(entry);
            a_wait(0.5f);
            HelpScreen.show("help_scene");
            a_wait(0.6f);
            HelpScreen.Inst?.OnNext();
            a_wait(1.2f);
            Shot("help_page");
            HelpScreen.Inst?.OnClose();
            a_wait(0.5f);
        }
        if (_shots != null && Seekwood.Game.Items.ItemsAndCollections.getItem(RingController.WATER) is { } granted)
        {
            // a ring won during the play flies from the middle of the screen to its button
            CoreGameData.AddItem(granted, null);
            a_wait(0.4f);
            Shot("ring_granted");
            a_wait(0.8f);
        }
        (string id, float peak)[] rings = { (RingController.FIRE, 2.5f), (RingController.WATER, 2f), (RingController.EARTH, 1.6f), (RingController.WIND, 3.6f) };
        foreach (var (id, peak) in rings)
        {
            if (CoreGameData.LastGameWasWon) break;
            Storage.AddInventoryItem(id, false);
            var button = panel.ButtonOf(id)!;
            SwitchPhase(ref a_phase, RingController.EffectName(id)!);
            panel.OnClick(button);
            float started = Time.unscaledTime;
            bool shot = false;
            while (RingController.Occupied)
            {
                a_timed(1);
                if (!shot && Time.unscaledTime - started >= peak) { Shot("ring_" + RingController.EffectName(id)); shot = true; }
            }
            SwitchPhase(ref a_phase, "search");
            a_wait(0.3f);
        }
    }

    private void Shot(string a_name)
    {
        if (_shots == null) return;
        var file = Path.Combine(_shots, a_name + ".png");
        Console.WriteLine((Renderer.CaptureScreenshot(file) ? "picture " : "picture failed ") + file);
    }
}

/// <summary>The map's state as the benchmark plays it: no tutorials waiting for a tap, unless a shot wants one.</summary>
internal sealed class QuietMapState : IMapState
{
    public bool InitComplete => Seekwood.Game.Map.MapNeeds.Session.InitComplete;
    public bool IsTestRun { get; set; } = true;
}
