using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Seekwood.Autoplay;

/// <summary>What to play: how many plays per model, which models, the seed and where the report goes.</summary>
public sealed record AutoplayOptions
{
    public int plays { get; init; } = 200;
    public List<PlayerModel> models { get; init; } = new() { PlayerModel.PRESETS[0], PlayerModel.PRESETS[1] };
    public int seed { get; init; } = 1;
    public string outDir { get; init; } = Path.Combine(Path.GetTempPath(), "autoplay");
    public string contentDir { get; init; } = "";
    public bool charts { get; init; } = true;
    /// <summary>Draw every frame as a window would, not only those the player looks at: slower, and the same game.</summary>
    public bool drawEveryFrame { get; init; }
}

/// <summary>
/// Runs each player model in a process of its own (the game's services are process-wide, and a
/// fresh process is a fresh start), side by side, then writes one report from their logs.
/// </summary>
public static class AutoplayRun
{
    public static readonly JsonSerializerOptions JSON = new() { WriteIndented = false, IncludeFields = false };

    public static (List<RunLog> logs, string report) Run(AutoplayOptions a_o, TextWriter? a_progress = null)
    {
        Directory.CreateDirectory(a_o.outDir);
        var wall = Stopwatch.StartNew();
        var procs = new List<(PlayerModel model, int seed, Process proc, string json, Task<string> err)>();
        for (int i = 0; i < a_o.models.Count; i++)
        {
            var m = a_o.models[i];
            int seed = a_o.seed + i;
            string json = Path.Combine(a_o.outDir, $"run-{m.name}-seed{seed}.json");
            File.Delete(json);
            var psi = WorkerStart();
            foreach (var a in new[] { "--worker", "--model", ModelText(m), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                         "--plays", a_o.plays.ToString(CultureInfo.InvariantCulture), "--out", a_o.outDir, "--content", a_o.contentDir, "--log", json })
                psi.ArgumentList.Add(a);
            if (a_o.drawEveryFrame) psi.ArgumentList.Add("--draw-every-frame");
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("the worker did not start");
            p.OutputDataReceived += (_, e) => { if (e.Data != null) a_progress?.WriteLine($"[{m.name}] {e.Data}"); };
            p.BeginOutputReadLine();
            procs.Add((m, seed, p, json, p.StandardError.ReadToEndAsync()));
        }
        var logs = new List<RunLog>();
        foreach (var (model, seed, proc, json, err) in procs)
        {
            proc.WaitForExit();
            string stderr = err.Result;
            RunLog? log = File.Exists(json) ? JsonSerializer.Deserialize<RunLog>(File.ReadAllText(json), JSON) : null;
            log ??= new RunLog { model = model.name, seed = seed, failure = $"the worker ended with code {proc.ExitCode} and no log: {Last(stderr)}", modelText = model.Describe() };
            logs.Add(log);
        }
        string report = Report.Write(a_o.outDir, logs, wall.Elapsed, a_o.charts);
        return (logs, report);
    }

    /// <summary>One model's run, in this process.</summary>
    /// <summary>Wall seconds one step may take before the game counts as hung.</summary>
    public const int HANG_SECONDS = 60;

    /// <summary>
    /// One model's run, in this process. A step that does not return (the game looping for ever)
    /// is caught by a watchdog, which hands a log naming the step to <paramref name="a_onHang"/>.
    /// </summary>
    public static RunLog RunWorker(PlayerModel a_model, int a_seed, int a_plays, string a_contentDir, string a_outDir, Action<RunLog>? a_onHang = null,
        bool a_drawEveryFrame = false)
    {
        using var session = new GameSession(a_contentDir, a_seed) { drawEveryFrame = a_drawEveryFrame };
        var player = new Autoplayer(a_model, a_seed, session, a_outDir) { trace = Environment.GetEnvironmentVariable("AUTOPLAY_TRACE") == "1" };
        using var watchdog = new Timer(_ =>
        {
            if (player.stepRunningMs < HANG_SECONDS * 1000L) return;
            var log = player.log;
            log.failure = $"step {player.step} ran for more than {HANG_SECONDS} s: the game hangs; the steps before it: " + string.Join(" / ", player.recent.TakeLast(5));
            log.failureStep = player.step;
            a_onHang?.Invoke(log);
        }, null, 5000, 5000);
        return player.Run(a_plays);
    }

    private static string ModelText(PlayerModel m) => string.Create(CultureInfo.InvariantCulture,
        $"{Base(m)}:findSeconds={m.findSeconds},accuracy={m.accuracy},hintAfterSeconds={m.hintAfterSeconds},usePotions={m.usePotions},watchAds={m.watchAds},sessionsPerDay={m.sessionsPerDay},playsPerSession={m.playsPerSession},curiosity={m.curiosity}");

    private static string Base(PlayerModel m) => PlayerModel.PRESETS.Any(p => p.name == m.name) ? m.name : PlayerModel.PRESETS[0].name;

    /// <summary>This program again: its own executable, or the runtime with its assembly when loaded by another host.</summary>
    private static ProcessStartInfo WorkerStart()
    {
        string dll = typeof(AutoplayRun).Assembly.Location;
        string? host = Environment.ProcessPath;
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (host != null && Path.GetFileNameWithoutExtension(host) == Path.GetFileNameWithoutExtension(dll)) psi.FileName = host;
        else
        {
            psi.FileName = DotnetHost();
            psi.ArgumentList.Add(dll);
        }
        return psi;
    }

    private static string DotnetHost()
    {
        var root = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(root) && File.Exists(root)) return root;
        var p = Environment.ProcessPath;
        if (p != null && Path.GetFileNameWithoutExtension(p) == "dotnet") return p;
        return "dotnet";
    }

    private static string Last(string a_text)
    {
        var lines = a_text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(x => !x.StartsWith(" ")).ToArray();
        return string.Join(" | ", lines.TakeLast(3));
    }
}
