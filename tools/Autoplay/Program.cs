/*
 * Runs the autoplay tool from the command line in one of two roles and turns the outcome into an
 * exit code. Main has Parse build the options, then branches on the log path that comes back with
 * them. With a path, it plays the first model in this process and leaves that run's log there as
 * JSON; without one, it hands the options to AutoplayRun.Run and prints the finished report. Bad
 * arguments reach Main's one handler as FormatException, thrown by Parse or by PlayerModel.Parse
 * under it.
 */
using System.Globalization;
using System.Text.Json;

namespace Seekwood.Autoplay;

/// <summary>
/// Plays the game headless from a fresh record, as one or more player models, checks the game's
/// invariants after every step and writes a balance report.
/// </summary>
public static class Program
{
    public const string USAGE = """
        usage: Seekwood.Autoplay [options]
          --plays N          plays per player model (default 200)
          --models A,B,...   player models (default casual,expert); presets: casual, expert, thrifty;
                             a preset can be changed: "casual:accuracy=0.6,watchAds=false"
                             (findSeconds, accuracy, hintAfterSeconds, usePotions, watchAds,
                              sessionsPerDay, playsPerSession, curiosity)
          --seed S           the first model's seed (each next model takes the next number); the same
                             seed gives the same report
          --out DIR          where the report, charts and failure pictures go (default: the temp folder's autoplay/)
          --content DIR      the game's content folder (default: the repository's content/)
          --no-charts        the Markdown report only
          --draw-every-frame draw every frame as a window would (slower; the same game and report)
          --help             show this text
        The exit code is 0 when every invariant held, 1 when one broke, 2 for a bad command line.
        """;

    public static int Main(string[] a_args)
    {
        try
        {
            var (o, worker) = Parse(a_args);
            if (o == null) { Console.WriteLine(USAGE); return 0; }
            if (worker != null)
            {
                // The callback has to write the log it is given before it calls Environment.Exit,
                // which does not return: the normal write below is not reached in that case.
                var log = AutoplayRun.RunWorker(o.models[0], o.seed, o.plays, o.contentDir, o.outDir, a_hung =>
                {
                    File.WriteAllText(worker, JsonSerializer.Serialize(a_hung, AutoplayRun.JSON));
                    Environment.Exit(1);
                }, o.drawEveryFrame);
                File.WriteAllText(worker, JsonSerializer.Serialize(log, AutoplayRun.JSON));
                return log.failure == null ? 0 : 1;
            }
            var (logs, report) = AutoplayRun.Run(o, Console.Out);
            Console.WriteLine(File.ReadAllText(report));
            Console.WriteLine("report: " + report);
            return logs.All(l => l.failure == null) ? 0 : 1;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("autoplay: " + e.Message);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
    }

    /// <summary>The options, or null for --help; the second value is the worker's log file when run as one model's worker.</summary>
    public static (AutoplayOptions? options, string? worker) Parse(string[] a_args)
    {
        // The default is set first so that --content can replace it in the loop.
        var o = new AutoplayOptions { contentDir = Path.Combine(FindRoot(), "content") };
        string? worker = null;
        for (int i = 0; i < a_args.Length; i++)
        {
            string a = a_args[i];
            // Moves the loop's own index, so the value is used up and not read as the next option:
            // after "--plays 50" the loop goes on behind the 50.
            string Next() => i + 1 < a_args.Length ? a_args[++i] : throw new FormatException(a + " needs a value");
            int Int(int a_min, int a_max)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < a_min || n > a_max)
                    throw new FormatException($"{a} needs a whole number from {a_min} to {a_max}");
                return n;
            }
            switch (a)
            {
                case "--help" or "-h": return (null, null);
                case "--plays": o = o with { plays = Int(1, 1_000_000) }; break;
                // Half the int range leaves room to count up from this seed for the next models
                // without overflow.
                case "--seed": o = o with { seed = Int(int.MinValue / 2, int.MaxValue / 2) }; break;
                case "--models" or "--model":
                    o = o with { models = SplitModels(Next()).Select(PlayerModel.Parse).ToList() };
                    if (o.models.Count == 0) throw new FormatException(a + " needs at least one model");
                    // Settings leave a model's name as it was, so "casual,casual:accuracy=0.6" is
                    // refused as well.
                    if (o.models.Select(m => m.name).Distinct().Count() != o.models.Count) throw new FormatException("each model once");
                    break;
                case "--out": o = o with { outDir = Path.GetFullPath(Next()) }; break;
                case "--content": o = o with { contentDir = Path.GetFullPath(Next()) }; break;
                case "--no-charts": o = o with { charts = false }; break;
                case "--draw-every-frame": o = o with { drawEveryFrame = true }; break;
                // Changes no option; the path after --log is what puts Main in the worker role.
                case "--worker": break;
                case "--log": worker = Next(); break;
                default: throw new FormatException("unknown option " + a);
            }
        }
        // Checked after the loop, when a --content anywhere on the line has taken effect. --help
        // returns earlier and so needs no content folder.
        if (!Directory.Exists(Path.Combine(o.contentDir, "shipped"))) throw new FormatException($"no game content in {o.contentDir} (expected shipped/ and resources/)");
        return (o, worker);
    }

    /// <summary>Models are split at commas that start a new model ("casual:a=1,b=2,expert" is two).</summary>
    private static IEnumerable<string> SplitModels(string a_text)
    {
        var cur = new List<string>();
        foreach (var part in a_text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A part with a colon, or without an equals sign, opens a model; the others are
            // settings of the model before. In "casual:a=1,b=2,expert", b=2 joins casual, and
            // expert makes the loop yield "casual:a=1,b=2" before it starts its own entry, which
            // the line after the loop yields.
            bool starts = part.Contains(':') || !part.Contains('=');
            if (starts && cur.Count > 0) { yield return string.Join(",", cur); cur.Clear(); }
            cur.Add(part);
        }
        if (cur.Count > 0) yield return string.Join(",", cur);
    }

    private static string FindRoot()
    {
        // Climbs from the program's own folder, not the working directory, so a start from
        // elsewhere still finds the repository. The working directory serves only when no parent
        // holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Seekwood.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
