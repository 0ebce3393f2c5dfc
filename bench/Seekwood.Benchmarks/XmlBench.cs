using System.Diagnostics;
using System.Text;
using System.Xml;
using Seekwood.Game.Data;

namespace Seekwood.Benchmarks;

/// <summary>
/// The game's XML reader against .NET's XmlReader on the largest data file of the content (or a file
/// given with --file). XmlReader is timed twice: reading every node and attribute value without
/// keeping them, and building the same kind of tree the game's reader builds, which is the fair match.
/// </summary>
public sealed class XmlBench : IBenchmark
{
    public string Name => "xml";
    public string Description => "XMLParser vs XmlReader on the largest content XML";

    public void Run(string[] a_args)
    {
        var path = Arg(a_args, "--file") ?? LargestContentXml();
        if (path == null)
        {
            Console.WriteLine("no content XML found (looked for content/ above the working folder); pass --file");
            return;
        }
        var text = ReadText(path);
        Console.WriteLine($"file: {Path.GetFileName(path)}  {text.Length / 1024.0:F1} KiB chars");

        int rounds = int.TryParse(Arg(a_args, "--rounds"), out var r) ? r : 200;
        long sink = 0;
        double ours = Time(rounds, () => sink += XMLParser.Parse(text).Count);
        double scan = Time(rounds, () => sink += ScanWithXmlReader(text));
        double tree = Time(rounds, () => sink += TreeWithXmlReader(text).Count);

        Console.WriteLine($"XMLParser (tree)         {ours,9:F3} ms per parse");
        Console.WriteLine($"XmlReader (scan only)    {scan,9:F3} ms per parse   XMLParser/XmlReader = {ours / scan:F2}");
        Console.WriteLine($"XmlReader (same tree)    {tree,9:F3} ms per parse   XMLParser/XmlReader = {ours / tree:F2}");
        if (sink == 42) Console.WriteLine(); // keeps the work observable
    }

    private static string? Arg(string[] a_args, string a_name)
    {
        int i = Array.IndexOf(a_args, a_name);
        return i >= 0 && i + 1 < a_args.Length ? a_args[i + 1] : null;
    }

    internal static string? LargestContentXml()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var content = Path.Combine(d.FullName, "content");
            if (!Directory.Exists(content)) continue;
            return Directory.EnumerateFiles(content, "*.xml", SearchOption.AllDirectories)
                .OrderByDescending(f => new FileInfo(f).Length).FirstOrDefault();
        }
        return null;
    }

    private static string ReadText(string a_path)
    {
        var bytes = File.ReadAllBytes(a_path);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Warm-up, then the median of five batches, in milliseconds per call.</summary>
    internal static double Time(int a_rounds, Action a_work)
    {
        for (int i = 0; i < Math.Max(3, a_rounds / 10); i++) a_work();
        var batches = new double[5];
        for (int b = 0; b < batches.Length; b++)
        {
            GC.Collect();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < a_rounds; i++) a_work();
            batches[b] = sw.Elapsed.TotalMilliseconds / a_rounds;
        }
        Array.Sort(batches);
        return batches[batches.Length / 2];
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
