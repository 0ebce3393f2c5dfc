using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Xml;
using Seekwood.Game.Data;

namespace Seekwood.Benchmarks;

/// <summary>
/// The game's XML reader against .NET's XmlReader on the largest data file of the content (found
/// from the repository the benchmark was built in), loose or inside an archive, or a file given
/// with --file. XmlReader is timed twice: reading every node and attribute value without keeping
/// them (the floor the goal is set against), and building the same kind of tree the game's reader
/// builds.
/// </summary>
public sealed class XmlBench : IBenchmark
{
    public string Name => "xml";
    public string Description => "XMLParser vs XmlReader on the largest content XML";

    /// <summary>The reader may take at most as long as XmlReader scanning the same text.</summary>
    public const double GOAL_RATIO = 1.0;

    /// <summary>One file's figures, in milliseconds per parse (the fastest of seven batches); the floor is XmlReader's scan.</summary>
    public sealed record Figures(string file, int chars, double oursMs, double scanFloorMs, double sameTreeMs)
    {
        public double Ratio => oursMs / scanFloorMs;
        public bool Met => Ratio <= GOAL_RATIO;
    }

    public void Run(string[] a_args)
    {
        var file = Arg(a_args, "--file");
        int? rounds = int.TryParse(Arg(a_args, "--rounds"), out var r) ? r : null;
        var figures = Measure(file, rounds);
        if (figures == null)
        {
            Console.WriteLine("no content XML found (looked for content/ above the working folder); pass --file");
            return;
        }
        Print(figures);
    }

    public static void Print(Figures a_f)
    {
        Console.WriteLine($"file: {a_f.file}  {a_f.chars / 1024.0:F1} KiB chars");
        Console.WriteLine($"XMLParser (tree)         {a_f.oursMs,9:F3} ms per parse");
        Console.WriteLine($"XmlReader (scan only)    {a_f.scanFloorMs,9:F3} ms per parse   XMLParser/XmlReader = {a_f.Ratio:F2}  (floor 1.00, goal <= {GOAL_RATIO:F2}: {(a_f.Met ? "met" : "NOT MET")})");
        Console.WriteLine($"XmlReader (same tree)    {a_f.sameTreeMs,9:F3} ms per parse   XMLParser/XmlReader = {a_f.oursMs / a_f.sameTreeMs:F2}");
    }

    /// <summary>Times the reader and XmlReader on a file (the largest content XML when none is given); null when there is none.</summary>
    public static Figures? Measure(string? a_file = null, int? a_rounds = null)
    {
        var found = a_file != null ? (a_file, ReadText(File.ReadAllBytes(a_file))) : LargestContentXml();
        if (found == null) return null;
        var (where, text) = found.Value;
        int rounds = a_rounds ?? Math.Max(20, 20_000_000 / Math.Max(1, text.Length));
        long sink = 0;
        var best = TimeTogether(rounds,
            () => sink += XMLParser.Parse(text).Count,
            () => sink += ScanWithXmlReader(text),
            () => sink += TreeWithXmlReader(text).Count);
        var (ours, scan, tree) = (best[0], best[1], best[2]);
        if (sink == 42) Console.WriteLine(); // keeps the work observable
        return new Figures(where, text.Length, ours, scan, tree);
    }

    private static string? Arg(string[] a_args, string a_name)
    {
        int i = Array.IndexOf(a_args, a_name);
        return i >= 0 && i + 1 < a_args.Length ? a_args[i + 1] : null;
    }

    /// <summary>The largest XML of the content, loose or inside one of its archives.</summary>
    internal static (string where, string text)? LargestContentXml()
    {
        for (var d = new DirectoryInfo(BenchKit.FindRoot()); d != null; d = d.Parent)
        {
            var content = Path.Combine(d.FullName, "content");
            if (!Directory.Exists(content)) continue;
            (string where, long size, Func<byte[]> read)? best = null;
            foreach (var f in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
            {
                if (f.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
                {
                    long size = new FileInfo(f).Length;
                    if (best == null || size > best.Value.size) best = (Path.GetRelativePath(content, f), size, () => File.ReadAllBytes(f));
                }
                else if (f.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
                {
                    using var zip = ZipFile.OpenRead(f);
                    foreach (var e in zip.Entries.Where(e => e.Name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)))
                    {
                        if (best != null && e.Length <= best.Value.size) continue;
                        var (zipPath, entryName) = (f, e.FullName);
                        best = (Path.GetRelativePath(content, f) + "!" + e.FullName, e.Length, () =>
                        {
                            using var z = ZipFile.OpenRead(zipPath);
                            using var s = z.GetEntry(entryName)!.Open();
                            var ms = new MemoryStream();
                            s.CopyTo(ms);
                            return ms.ToArray();
                        });
                    }
                }
            }
            return best == null ? null : (best.Value.where, ReadText(best.Value.read()));
        }
        return null;
    }

    private static string ReadText(byte[] a_bytes)
    {
        int skip = a_bytes.Length >= 3 && a_bytes[0] == 0xEF && a_bytes[1] == 0xBB && a_bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(a_bytes, skip, a_bytes.Length - skip);
    }

    /// <summary>
    /// Warm-up, then the fastest of seven batches, in milliseconds per call. The machine is shared,
    /// so the fastest batch is the one least disturbed by other work.
    /// </summary>
    internal static double Time(int a_rounds, Action a_work)
    {
        for (int i = 0; i < Math.Max(3, a_rounds / 5); i++) a_work();
        double best = double.MaxValue;
        for (int b = 0; b < 7; b++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < a_rounds; i++) a_work();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / a_rounds);
        }
        return best;
    }

    /// <summary>
    /// As <see cref="Time"/> for works compared with each other: their batches take turns, so a
    /// stretch of other load on the machine slows all of them rather than the one measured then.
    /// </summary>
    internal static double[] TimeTogether(int a_rounds, params Action[] a_works)
    {
        foreach (var work in a_works)
            for (int i = 0; i < Math.Max(3, a_rounds / 5); i++) work();
        var best = Enumerable.Repeat(double.MaxValue, a_works.Length).ToArray();
        for (int b = 0; b < 11; b++)
        {
            for (int w = 0; w < a_works.Length; w++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < a_rounds; i++) a_works[w]();
                best[w] = Math.Min(best[w], sw.Elapsed.TotalMilliseconds / a_rounds);
            }
        }
        return best;
    }

    private static readonly XmlReaderSettings SETTINGS = new() { DtdProcessing = DtdProcessing.Ignore, IgnoreComments = true };

    private static long ScanWithXmlReader(string a_text)
    {
        long n = 0;
        using var reader = XmlReader.Create(new StringReader(a_text), SETTINGS);
        while (reader.Read())
        {
            n += reader.Value.Length;
            if (reader.NodeType == XmlNodeType.Element)
                while (reader.MoveToNextAttribute()) n += reader.Value.Length;
        }
        return n;
    }

    /// <summary>The same shape as the game's tree: text, name, "@" attributes and child lists by name.</summary>
    private static Dictionary<string, object> TreeWithXmlReader(string a_text)
    {
        var root = new Dictionary<string, object>(StringComparer.Ordinal) { ["_text"] = "" };
        var stack = new Stack<(Dictionary<string, object> node, StringBuilder text)>();
        var current = (node: root, text: new StringBuilder());
        using var reader = XmlReader.Create(new StringReader(a_text), SETTINGS);
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var node = new Dictionary<string, object>(StringComparer.Ordinal) { ["_name"] = reader.Name };
                    bool empty = reader.IsEmptyElement;
                    while (reader.MoveToNextAttribute()) node["@" + reader.Name] = reader.Value;
                    if (!current.node.TryGetValue(reader.LocalName, out var list))
                        current.node[reader.LocalName] = list = new List<Dictionary<string, object>>();
                    ((List<Dictionary<string, object>>)list).Add(node);
                    if (empty) node["_text"] = "";
                    else { stack.Push(current); current = (node, new StringBuilder()); }
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                    current.text.Append(reader.Value);
                    break;
                case XmlNodeType.EndElement:
                    current.node["_text"] = current.text.ToString();
                    current = stack.Pop();
                    break;
            }
        }
        return root;
    }
}
