using System.Diagnostics;
using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;
using Seekwood.Game.Map;
using Seekwood.Game.UI;
using static Seekwood.Benchmarks.BenchKit;
using RL = Raylib_cs;

namespace Seekwood.Benchmarks;

/// <summary>
/// Start-up, as a player meets it, under the current display:
/// - the desktop executable from its process start to the first interactive map frame (it prints
///   its phase record with --timings once that frame is presented, and quits), warm (data folder
///   from an earlier run) and first run (empty data folder: the starter pack is installed), each
///   beside the floor: a bare window of the same library opening and drawing one frame, in a
///   process of its own;
/// - in this process, in a 720 x 1280 window: the level start's start button to the first playable
///   frame, over many plays (p95), and the map's first frame (strips decoded anew) with 2, 4 and 16
///   lands, all unlocked.
/// Options: --exe FILE (the desktop executable or its .dll; default the Release build, else the
/// Debug one), --runs N (runs of each start, 5), --plays N (start button plays, 20).
/// </summary>
public sealed class StartupBench : IBenchmark, IFigureSource
{
    public string Name => "startup";
    public string Description => "process start to the first interactive map frame (warm, first run) beside a bare window; start button to playable; map by lands";

    private const string FLOOR_CHILD = "--floor-child";
    private const string FLOOR_LINE = "floor frame presented";

    public void Run(string[] a_args)
    {
        if (a_args.Contains(FLOOR_CHILD)) { BareWindow(); return; }
        foreach (var f in Figures(a_args))
            Console.WriteLine($"{f.Name}: {(f.Value is { } v ? v.ToString("0") + " " + f.Unit : "not measured")}"
                              + (f.Floor is { } fl ? $" (floor {fl:0} {f.Unit})" : "") + $", goal {f.Goal}"
                              + (f.Met is { } met ? met ? ": met" : ": NOT met" : "") + (f.Note != null ? " — " + f.Note : ""));
    }

    public IReadOnlyList<Figure> Figures(string[] a_args)
    {
        int runs = Arg(a_args, "--runs", 5);
        int plays = Arg(a_args, "--plays", 20);
        int ei = Array.IndexOf(a_args, "--exe");
        var exe = ei >= 0 && ei + 1 < a_args.Length ? Path.GetFullPath(a_args[ei + 1]) : DefaultExe();
        var figures = new List<Figure>();
        if (exe == null || !File.Exists(exe))
        {
            const string why = "no desktop build: dotnet build -c Release src/Desktop, or pass --exe";
            figures.Add(Figure.NotMeasured(Goals.START_WARM, "ms", "<= 500 ms and <= 2x floor", why));
            figures.Add(Figure.NotMeasured(Goals.START_FIRST_RUN, "ms", "<= 1500 ms", why));
        }
        else figures.AddRange(StartFigures(exe, runs));
        figures.AddRange(InProcessFigures(plays));
        return figures;
    }

    // ---- the executable, from its process start ----

    /// <summary>Warm and first-run starts of the executable beside the bare window, medians of <paramref name="a_runs"/> each.</summary>
    public static IReadOnlyList<Figure> StartFigures(string a_exe, int a_runs)
    {
        Console.WriteLine("executable: " + a_exe + " (" + GoalsTable.Load() + ")");
        var floor = new List<double>();
        for (int i = 0; i < a_runs; i++)
            if (TimeToLine(SelfStart(FLOOR_CHILD), FLOOR_LINE, out _) is { } ms) floor.Add(ms);
        if (floor.Count == 0)
        {
            const string why = "the bare window did not open (no display?)";
            return new[] { Figure.NotMeasured(Goals.START_WARM, "ms", "<= 500 ms and <= 2x floor", why), Figure.NotMeasured(Goals.START_FIRST_RUN, "ms", "<= 1500 ms", why) };
        }

        var first = new List<double>();
        var warm = new List<double>();
        string? firstLine = null, warmLine = null;
        var folders = new List<string>();
        try
        {
            var warmData = NewDataFolder(folders);
            // the warm folder's own first run fills it; it is one of the first runs too
            for (int i = 0; i < a_runs; i++)
            {
                var data = i == 0 ? warmData : NewDataFolder(folders);
                if (TimeToLine(GameStart(a_exe, data), StartupPhases.LOG_PREFIX, out var line) is { } ms) { first.Add(ms); firstLine ??= line; }
            }
            for (int i = 0; i < a_runs; i++)
                if (TimeToLine(GameStart(a_exe, warmData), StartupPhases.LOG_PREFIX, out var line) is { } ms) { warm.Add(ms); warmLine = line; }
        }
        finally
        {
            foreach (var f in folders) try { Directory.Delete(f, true); } catch (IOException) { }
        }
        double fl = Median(floor);
        // starts are timed on a shared machine: its load at the end too, beside the figures
        Console.WriteLine("after the starts: " + GoalsTable.Load());
        Console.WriteLine($"bare window, one frame: median {fl:0} ms of {floor.Count} ({string.Join(", ", floor.Select(v => v.ToString("0")))})");
        Console.WriteLine($"first runs: {string.Join(", ", first.Select(v => v.ToString("0")))} ms; warm: {string.Join(", ", warm.Select(v => v.ToString("0")))} ms");
        if (firstLine != null) Console.WriteLine("  a first run's phases: " + firstLine);
        if (warmLine != null) Console.WriteLine("  a warm start's phases: " + warmLine);
        var result = new List<Figure>();
        if (warm.Count == 0) result.Add(Figure.NotMeasured(Goals.START_WARM, "ms", "<= 500 ms and <= 2x floor", "the game never reached its map"));
        else
        {
            double w = Median(warm);
            result.Add(new Figure(Goals.START_WARM, w, "ms", fl, "<= 500 ms and <= 2x floor", w <= 500 && w <= 2 * fl, $"{w / fl:0.00}x the floor, median of {warm.Count}"));
        }
        if (first.Count == 0) result.Add(Figure.NotMeasured(Goals.START_FIRST_RUN, "ms", "<= 1500 ms", "the game never reached its map"));
        else result.Add(Figure.AtMost(Goals.START_FIRST_RUN, Median(first), "ms", fl, 1500, $"median of {first.Count}"));
        if (warmLine != null && StartupPhases.Parse(warmLine) is { } phases)
        {
            double install = phases.Where(p => p.name is "update.copy" or "update.extract" or "update.slipstream").Sum(p => p.ms);
            result.Add(new Figure("starter pack install on a warm start (copy + extract + slipstream)", install, "ms", null, "as cheap as the rules allow", null,
                string.Join(", ", phases.Where(p => p.name.StartsWith("update.", StringComparison.Ordinal)).Select(p => p.name[7..] + " " + p.ms.ToString("0")))));
        }
        return result;
    }

    private static string? DefaultExe()
    {
        var root = FindRoot();
        foreach (var config in new[] { "Release", "Debug" })
        {
            var dir = Path.Combine(root, "src", "Desktop", "bin", config, "net10.0");
            var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Seekwood.exe" : "Seekwood");
            if (File.Exists(host)) return host;
            if (File.Exists(Path.Combine(dir, "Seekwood.dll"))) return Path.Combine(dir, "Seekwood.dll");
        }
        return null;
    }

    private static string NewDataFolder(List<string> a_made)
    {
        var d = Path.Combine(Path.GetTempPath(), "seekwood-startbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        a_made.Add(d);
        return d;
    }

    private static ProcessStartInfo GameStart(string a_exe, string a_data)
    {
        var args = new[] { "--data-dir", a_data, "--size", "720x1280", "--timings" };
        var psi = a_exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(a_exe);
        if (psi.FileName == "dotnet") psi.ArgumentList.Add(a_exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>This benchmark again, as the bare window's own process.</summary>
    private static ProcessStartInfo SelfStart(string a_mode)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self);
        // run through the dotnet host: the assembly is the first argument
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        psi.ArgumentList.Add("startup");
        psi.ArgumentList.Add(a_mode);
        return psi;
    }

    /// <summary>Milliseconds from the process start to the first output line holding <paramref name="a_marker"/>; null when it never came (60 s at most).</summary>
    private static double? TimeToLine(ProcessStartInfo a_psi, string a_marker, out string? a_line)
    {
        a_psi.RedirectStandardOutput = true;
        a_psi.RedirectStandardError = true;
        a_psi.UseShellExecute = false;
        string? found = null;
        double at = -1;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(a_psi)!;
        var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || found != null || !e.Data.Contains(a_marker, StringComparison.Ordinal)) return;
            at = sw.Elapsed.TotalMilliseconds;
            found = e.Data;
            seen.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        seen.Wait(TimeSpan.FromSeconds(60));
        if (!p.WaitForExit(30_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
        a_line = found;
        return found == null ? null : at;
    }

    /// <summary>The floor: the window library alone opening a 720 x 1280 window and presenting one cleared frame.</summary>
    private static void BareWindow()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(720, 1280, "floor");
        if (!RL.Raylib.IsWindowReady()) return;
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.DarkGreen);
        RL.Raylib.EndDrawing();
        Console.WriteLine(FLOOR_LINE);
        Console.Out.Flush();
        RL.Raylib.CloseWindow();
    }

    // ---- in this process ----

    private static IReadOnlyList<Figure> InProcessFigures(int a_plays)
    {
        var result = new List<Figure>();
        if (OpenGameWindow() is not { } data)
        {
            result.Add(Figure.NotMeasured(Goals.START_TO_PLAYABLE, "ms", "<= 100 ms", "no display"));
            return result;
        }
        try
        {
            result.Add(StartToPlayable(a_plays));
        }
        finally
        {
            GameHost.ResetAll();
            ResetGame();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        result.AddRange(MapByLands(new[] { 2, 4, 16 }));
        return result;
    }

    /// <summary>The level start's start button to the first frame drawn with the play ready, over the stand-in map.</summary>
    private static Figure StartToPlayable(int a_plays)
    {
        GameStartup.Register();
        SceneManager.Register(PlaceholderMap.SCENE, PlaceholderMap.Build);
        UiNeeds.Bind(map: new QuietMapState());
        SceneManager.LoadScene(GameStartup.FirstScene);
        if (!StepUntil(() => PlaceholderMap.Inst is { ready: true }, 3000))
            return Figure.NotMeasured(Goals.START_TO_PLAYABLE, "ms", "<= 100 ms", "the map never came");
        var times = new List<double>();
        for (int i = 0; i < a_plays; i++)
        {
            Storage.Energy = Storage.MaxEnergy;
            var screen = LevelStartScreen.Create(PlaceholderMap.Inst!.displayObject);
            screen.Init(i % 5, () => SceneManager.LoadScene(Seekwood.Game.Data.ReleaseConfig.CoreGameFolder), 0f, "", false, true);
            Steps(20);
            var sw = Stopwatch.StartNew();
            screen.OnClickStart();
            if (!StepUntil(() => HiddenObjectGame.Inst is { readyAt: >= 0f }, 3000)) break;
            GameHost.Step(); // the first frame drawn with the play ready
            times.Add(sw.Elapsed.TotalMilliseconds);
            SceneManager.LoadScene(PlaceholderMap.SCENE);
            if (!StepUntil(() => PlaceholderMap.Inst is { ready: true }, 3000)) break;
        }
        if (times.Count == 0) return Figure.NotMeasured(Goals.START_TO_PLAYABLE, "ms", "<= 100 ms", "no play started");
        var sorted = times.OrderBy(v => v).ToList();
        Console.WriteLine($"start button to playable: {string.Join(", ", times.Select(v => v.ToString("0")))} ms");
        return Figure.AtMost(Goals.START_TO_PLAYABLE, Percentile(sorted, 0.95), "ms", null, 100,
            $"{times.Count} plays of portals 0-4, median {Percentile(sorted, 0.5):0} ms, first {times[0]:0} ms");
    }

    /// <summary>
    /// The map built and its first frame drawn, strips decoded anew, with every land unlocked and the
    /// last one current, for each land count. Lands past those the content has are copies of them.
    /// </summary>
    private static IReadOnlyList<Figure> MapByLands(int[] a_counts)
    {
        var root = FindRoot();
        var result = new List<Figure>();
        var medians = new List<(int lands, double ms)>();
        foreach (int n in a_counts)
        {
            if (OpenGameWindow() is not { } data) break;
            try
            {
                Install(root, data, n);
                GameStartup.Register();
                // straight to "start": the update scene would put the starter pack's texts (two lands) back
                GameStartup.RunStartupHooks();
                SceneManager.LoadScene(StartScreenController.SCENE);
                if (!StepUntil(() => MapNeeds.Session.InitComplete && SceneManager.GetActiveScene()?.name == MapScene.NAME, 3000))
                {
                    Console.WriteLine($"{n} lands: the map never came");
                    continue;
                }
                if (Storage.setCount != n) Console.WriteLine($"  ({n} lands asked, the game counts {Storage.setCount})");
                Storage.UnlockedLands = Storage.setCount - 1;
                Storage.CurrentLand = Storage.setCount - 1;
                var times = new List<double>();
                for (int r = 0; r < 4; r++)
                {
                    MapController.ClearStripCache();
                    var sw = Stopwatch.StartNew();
                    MapNeeds.Session.InitComplete = false;
                    SceneManager.LoadScene(MapScene.NAME);
                    while (!MapNeeds.Session.InitComplete) GameHost.Step();
                    GameHost.Step();
                    if (r > 0) times.Add(sw.Elapsed.TotalMilliseconds);
                    Steps(10);
                }
                medians.Add((Storage.setCount, Median(times)));
            }
            finally
            {
                GameHost.ResetAll();
                ResetGame();
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        if (medians.Count == 0) return result;
        var (l0, t0) = medians[0];
        foreach (var (lands, ms) in medians)
        {
            // no faster than linear: time per land no higher than with the fewest lands (a little slack for noise)
            bool linear = ms / lands <= t0 / l0 * 1.25;
            result.Add(new Figure($"map first frame, {lands} lands unlocked", ms, "ms", null, "grows no faster than the land count", linear,
                $"{ms / lands:0.0} ms a land ({t0 / l0:0.0} with {l0})"));
        }
        return result;
    }

    /// <summary>The starter pack and the server's lands in the data folder, then copies of them up to <paramref name="a_lands"/> lands.</summary>
    private static void Install(string a_root, string a_data, int a_lands)
    {
        var server = Path.Combine(a_root, "content", "server", "vusk", "seekwood");
        ZipFile.ExtractToDirectory(Path.Combine(a_root, "content", "shipped", "StarterPack.zip"), a_data, true);
        int have = 2;
        for (int v = 1; have < a_lands && File.Exists(Path.Combine(server, $"update_{v}.zip")); v++, have++)
            ZipFile.ExtractToDirectory(Path.Combine(server, $"update_{v}.zip"), a_data, true);
        if (have >= a_lands) return;
        var texts = Path.Combine(a_data, "Translations.xml");
        var xml = File.ReadAllText(texts);
        var extra = new System.Text.StringBuilder();
        for (int k = have; k < a_lands; k++)
        {
            CopyFolder(Path.Combine(a_data, "land" + (k % have)), Path.Combine(a_data, "land" + k));
            extra.Append($"<t id=\"land_{k}\" text=\"Land {k + 1}\" />\n");
        }
        File.WriteAllText(texts, xml.Replace("</data>", extra + "</data>"));
    }

    private static void CopyFolder(string a_from, string a_to)
    {
        Directory.CreateDirectory(a_to);
        foreach (var f in Directory.GetFiles(a_from)) File.Copy(f, Path.Combine(a_to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(a_from)) CopyFolder(d, Path.Combine(a_to, Path.GetFileName(d)));
    }

    private static double Median(List<double> a_values)
    {
        var s = a_values.OrderBy(v => v).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
