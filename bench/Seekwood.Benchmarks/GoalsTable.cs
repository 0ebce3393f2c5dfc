using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Updates;

namespace Seekwood.Benchmarks;

/// <summary>
/// The whole benchmark in one command: every bench that can give figures (<see cref="IFigureSource"/>)
/// runs once, in this process, and the goals table is printed with each figure, its floor, its goal
/// and whether it is met; then the rows that show how costs grow. A row no bench gave says
/// "not measured" rather than showing a number nobody measured.
/// Options are passed on to every bench (--plays N for the memory run, for example).
/// </summary>
public static class GoalsTable
{
    /// <summary>The table's rows in order: name, unit and goal as printed when nobody measured them.</summary>
    private static readonly (string name, string unit, string goal)[] ROWS =
    {
        (Goals.START_WARM, "s", "<= 0.5 s and <= 2x floor"),
        (Goals.START_FIRST_RUN, "s", "<= 1.5 s"),
        (Goals.START_TO_PLAYABLE, "ms", "<= 100 ms"),
        (Goals.PLAY_P99, "ms", "<= 8 ms"),
        (Goals.ALLOC_PLAY, "B/frame", "0 after warm-up"),
        (Goals.ALLOC_MAP, "B/frame", "0 after warm-up"),
        (Goals.SAVE, "ms", "<= 2 ms"),
        (Goals.LOAD, "ms", "<= 1.5 ms"),
        (Goals.XML_RATIO, "x", "<= 1.0"),
        (Goals.EXTRACT_RATIO, "x", "<= 1.2"),
        (Goals.WORKING_SET, "MB", "<= 5 MB (flat)"),
    };

    public static int Run(string[] a_args, IReadOnlyList<IBenchmark> a_benches)
    {
        var figures = new List<Figure>();
        var sources = a_benches.OfType<IFigureSource>().ToList();
        foreach (var source in sources)
        {
            var name = ((IBenchmark)source).Name;
            Console.WriteLine("== " + name);
            var sw = Stopwatch.StartNew();
            figures.AddRange(InOwnProcess(name, a_args));
            Console.WriteLine($"  ({sw.Elapsed.TotalSeconds:0} s)");
        }
        // the rows whose benches give no figures of their own yet: measured here as those benches do today
        if (!figures.Any(f => f.Name == Goals.SAVE)) figures.AddRange(Fallback.Storage());
        if (!figures.Any(f => f.Name == Goals.XML_RATIO)) figures.Add(Fallback.Xml());
        if (!figures.Any(f => f.Name == Goals.EXTRACT_RATIO)) figures.Add(Fallback.Extract());

        Console.WriteLine();
        Console.WriteLine("machine: " + Load());
        Console.WriteLine($"{"figure",-52} {"ours",12} {"floor",10} {"goal",-28} met");
        foreach (var (name, unit, goal) in ROWS)
        {
            // two benches may give one row (the play start is timed by two): a measured one wins
            var f = figures.FirstOrDefault(x => x.Name == name && x.Value != null) ?? figures.FirstOrDefault(x => x.Name == name)
                ?? Figure.NotMeasured(name, unit, goal, "no bench gives this figure yet");
            PrintLine(f);
        }
        var extra = figures.Where(f => ROWS.All(r => r.name != f.Name)).ToList();
        if (extra.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("how costs grow, and figures beside the goals:");
            foreach (var f in extra) PrintLine(f);
        }
        return 0;
    }

    private const string FIGURE_LINE = "FIGURE ";

    /// <summary>
    /// Runs one bench's figures in a process of its own (a fresh window, heap and native state each, so
    /// one bench's leftovers cannot colour the next one's memory or crash it) and reads them back.
    /// </summary>
    private static List<Figure> InOwnProcess(string a_name, string[] a_args)
    {
        var figures = new List<Figure>();
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("figures");
        psi.ArgumentList.Add(a_name);
        foreach (var a in a_args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(FIGURE_LINE, StringComparison.Ordinal)) { Console.WriteLine(line); continue; }
            try
            {
                if (System.Text.Json.JsonSerializer.Deserialize<Figure>(line[FIGURE_LINE.Length..]) is { } f) figures.Add(f);
            }
            catch (System.Text.Json.JsonException e) { Console.WriteLine("  unreadable figure: " + e.Message); }
        }
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"  {a_name} ended with exit code {p.ExitCode}; its other figures are not measured");
        return figures;
    }

    /// <summary>One bench's figures, one JSON line each, for the table's own process to read.</summary>
    public static int Figures(string[] a_args, IReadOnlyList<IBenchmark> a_benches)
    {
        var source = a_args.Length > 0 ? a_benches.FirstOrDefault(b => b.Name == a_args[0]) as IFigureSource : null;
        if (source == null) { Console.Error.WriteLine("no bench with figures named " + (a_args.Length > 0 ? a_args[0] : "")); return 2; }
        foreach (var f in source.Figures(a_args.Skip(1).ToArray()))
            Console.WriteLine(FIGURE_LINE + System.Text.Json.JsonSerializer.Serialize(f));
        return 0;
    }

    public static void PrintLine(Figure a_f)
    {
        string value = a_f.Value is double v ? Num(v) + " " + a_f.Unit : "not measured";
        string floor = a_f.Floor is double fl ? Num(fl) : "-";
        string met = a_f.Met switch { true => "yes", false => "NO", null => "-" };
        Console.WriteLine($"{a_f.Name,-52} {value,12} {floor,10} {a_f.Goal,-28} {met}" + (a_f.Note != null ? "   (" + a_f.Note + ")" : ""));
    }

    private static string Num(double a_v) =>
        a_v.ToString(Math.Abs(a_v) >= 100 ? "0" : Math.Abs(a_v) >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture);

    /// <summary>The machine is shared: its load beside the figures.</summary>
    internal static string Load()
    {
        try { return "load average " + File.ReadAllText("/proc/loadavg").Trim() + ", " + Environment.ProcessorCount + " cores"; }
        catch (IOException) { return Environment.ProcessorCount + " cores"; }
    }

    /// <summary>Today's save, reader and extraction measurements, for as long as their benches give no figures.</summary>
    private static class Fallback
    {
        public static IEnumerable<Figure> Storage()
        {
            var dir = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var wasLogging = Log.WriteToConsole;
            var list = new List<Figure>();
            try
            {
                AppPaths.Configure(a_persistent: dir);
                Log.WriteToConsole = false;
                foreach (int n in new[] { 500, 5000, 50000 })
                {
                    var record = StorageBench.LargeRecord(n);
                    record.Save(false);
                    double save = XmlBench.Time(n >= 50000 ? 5 : 50, () => record.Save(false));
                    if (n == 5000)
                    {
                        double load = XmlBench.Time(50, () => StorageData.Load(""));
                        list.Add(new Figure(Goals.SAVE, save, "ms", null, "<= 2 ms", save <= 2, "today's save path"));
                        list.Add(new Figure(Goals.LOAD, load, "ms", null, "<= 1.5 ms", load <= 1.5, "today's load path"));
                    }
                    list.Add(new Figure($"save time, {n:N0} entries", save, "ms", null, "grows no faster than linearly", null));
                }
            }
            finally
            {
                Log.WriteToConsole = wasLogging;
                PlayerPrefs.Reset();
                AppPaths.Reset();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
            return list;
        }

        public static Figure Xml()
        {
            if (XmlBench.LargestContentXml() is not var (where, text))
                return Figure.NotMeasured(Goals.XML_RATIO, "x", "<= 1.0", "no content XML found");
            int rounds = Math.Max(20, 20_000_000 / Math.Max(1, text.Length));
            long sink = 0;
            double ours = XmlBench.Time(rounds, () => sink += XMLParser.Parse(text).Count);
            double scan = XmlBench.Time(rounds, () => sink += Scan(text));
            double ratio = ours / scan;
            return new Figure(Goals.XML_RATIO, ratio, "x", 1.0, "<= 1.0", ratio <= 1.0,
                $"{Path.GetFileName(where)}: ours {ours:0.000} ms, XmlReader scan {scan:0.000} ms{(sink == 42 ? "" : "")}");
        }

        private static long Scan(string a_text)
        {
            long n = 0;
            using var r = XmlReader.Create(new StringReader(a_text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, IgnoreComments = true });
            while (r.Read())
            {
                n++;
                if (r.HasAttributes) while (r.MoveToNextAttribute()) n += r.Value.Length;
            }
            return n;
        }

        public static Figure Extract()
        {
            var root = BenchKit.FindRoot();
            var server = Path.Combine(root, "content", "server");
            var archive = Directory.Exists(server) ? Directory.GetFiles(server, "update_1.zip", SearchOption.AllDirectories).FirstOrDefault() : null;
            if (archive == null) return Figure.NotMeasured(Goals.EXTRACT_RATIO, "x", "<= 1.2", "no update_1.zip under content/server");
            var work = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            try
            {
                var ours = new List<double>();
                var plain = new List<double>();
                for (int r = 0; r < 6; r++)
                {
                    // alternating, so neither gets the warmer disk cache; the first round warms up
                    var target = Path.Combine(work, "checked" + r);
                    var sw = Stopwatch.StartNew();
                    int rc = ZipExtractor.Extract(archive, target, new int[1], new int[1], out var error);
                    sw.Stop();
                    if (rc != 1) return Figure.NotMeasured(Goals.EXTRACT_RATIO, "x", "<= 1.2", "extraction failed: " + error);
                    if (r > 0) ours.Add(sw.Elapsed.TotalMilliseconds);
                    Directory.Delete(target, true);
                    target = Path.Combine(work, "plain" + r);
                    sw.Restart();
                    ZipFile.ExtractToDirectory(archive, target);
                    sw.Stop();
                    if (r > 0) plain.Add(sw.Elapsed.TotalMilliseconds);
                    Directory.Delete(target, true);
                }
                ours.Sort(); plain.Sort();
                double o = BenchKit.Percentile(ours, 0.5), p = BenchKit.Percentile(plain, 0.5);
                return new Figure(Goals.EXTRACT_RATIO, o / p, "x", 1.0, "<= 1.2", o / p <= 1.2, $"median of 5: checked {o:0} ms, ZipFile {p:0} ms");
            }
            finally { try { Directory.Delete(work, true); } catch (IOException) { } }
        }
    }
}
