/*
 * Supplies the game's real data files, damaged copies of them, and a comparison of XMLNode trees.
 * Files are read once, on first use, from two folders and the starter pack. Mutate picks one kind
 * of damage and its place from the given Random, so the same text and seed give the same result
 * and a failing case can be repeated. SameTree stops at a difference and says where it is.
 */
using System.IO.Compression;
using System.Text;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

/// <summary>Every data file the game ships (loose and inside the starter pack), and ways to damage them.</summary>
public static class XmlCorpus
{
    private static readonly Lazy<IReadOnlyList<(string name, string text)>> _files = new(Load);

    public static IReadOnlyList<(string name, string text)> Files => _files.Value;

    private static IReadOnlyList<(string, string)> Load()
    {
        var files = new List<(string, string)>();
        // Loose files may be .xml or .txt, while only .xml is taken from the starter pack. Names
        // are relative to the content folder.
        foreach (var dir in new[] { RepoPaths.Shipped, RepoPaths.Resources })
            foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".xml") || f.EndsWith(".txt")))
                files.Add((Path.GetRelativePath(RepoPaths.Content, f), File.ReadAllText(f)));
        using var zip = ZipFile.OpenRead(Path.Combine(RepoPaths.Shipped, "StarterPack.zip"));
        foreach (var e in zip.Entries.Where(e => e.FullName.EndsWith(".xml")))
        {
            using var r = new StreamReader(e.Open(), Encoding.UTF8);
            // The prefix keeps a packed file apart from a loose one of the same name.
            files.Add(("StarterPack.zip/" + e.FullName, r.ReadToEnd()));
        }
        return files;
    }

    private const string STRAY = "<&\"'>/=!?-][@_";

    /// <summary>One damage of the kinds a disk, a download or a hand edit does to a file.</summary>
    public static string Mutate(string a_text, Random a_rnd)
    {
        // Bit flips and binary garbage work on these bytes; the other kinds cut the text by
        // characters.
        var bytes = Encoding.UTF8.GetBytes(a_text);
        switch (a_rnd.Next(8))
        {
            // The upper bound of Next is exclusive, so the + 1 allows the full length too, which
            // leaves the text undamaged.
            case 0: return a_text[..a_rnd.Next(a_text.Length + 1)]; // truncated
            case 1:
                // Flips one bit in each of one to five picks. The length check skips an empty
                // text, which has no byte to pick.
                for (int k = a_rnd.Next(1, 6); k > 0 && bytes.Length > 0; k--) bytes[a_rnd.Next(bytes.Length)] ^= (byte)(1 << a_rnd.Next(8));
                return Encoding.UTF8.GetString(bytes); // flipped bits, often bad UTF-8
            case 2:
            {
                var sb = new StringBuilder(a_text);
                // Adds one to seven characters; the range for the position grows with the text.
                for (int k = a_rnd.Next(1, 8); k > 0; k--)
                    sb.Insert(a_rnd.Next(sb.Length + 1), STRAY[a_rnd.Next(STRAY.Length)]);
                return sb.ToString(); // stray markup characters
            }
            case 3:
            {
                // Between 1000 and 19,999 open tags with no closing ones, enough to trouble a
                // reader that calls itself for each level.
                int depth = a_rnd.Next(1000, 20000);
                var sb = new StringBuilder();
                for (int k = 0; k < depth; k++) sb.Append("<d>");
                int at = a_rnd.Next(a_text.Length + 1);
                return a_text[..at] + sb + a_text[at..]; // deep nesting
            }
            case 4:
            {
                // The long value goes in before the first =" found: id="5" becomes id="xxx…="5",
                // so the old value is left outside the quotes. Without any attribute it goes at
                // the start of the text.
                int at = a_text.IndexOf("=\"", StringComparison.Ordinal);
                if (at < 0) at = 0;
                return a_text[..at] + "=\"" + new string('x', a_rnd.Next(100_000, 1_000_000)) + a_text[at..]; // huge attribute
            }
            case 5:
            {
                var b = new byte[a_rnd.Next(1, 64)];
                a_rnd.NextBytes(b);
                // The place is counted in bytes, so a character of several bytes can be split.
                // Decoding replaces what is no longer valid UTF-8.
                int at = a_rnd.Next(bytes.Length + 1);
                return Encoding.UTF8.GetString([.. bytes[..at], .. b, .. bytes[at..]]); // binary garbage
            }
            case 6:
            {
                // a reserved name where an element name goes
                var names = new[] { "_text", "_name", "@id", "@", "_text/" };
                // Looks for a tag from a random place on, then from the start, and gives the text
                // back unchanged if there is none. For example, <a> becomes <_text>a> or <_text
                // a>.
                int at = a_text.IndexOf('<', a_rnd.Next(Math.Max(1, a_text.Length)));
                if (at < 0) at = a_text.IndexOf('<');
                if (at < 0) return a_text;
                return a_text[..(at + 1)] + names[a_rnd.Next(names.Length)] + (a_rnd.Next(2) == 0 ? ">" : " ") + a_text[(at + 1)..];
            }
            default:
            {
                // a slice moved elsewhere
                int from = a_rnd.Next(a_text.Length + 1), len = a_rnd.Next(Math.Min(200, a_text.Length - from) + 1);
                var cut = a_text.Substring(from, len);
                var rest = a_text.Remove(from, len);
                return rest.Insert(a_rnd.Next(rest.Length + 1), cut);
            }
        }
    }

    /// <summary>Two trees are the same: keys, texts, flags and children in order (no recursion: damaged files nest deep).</summary>
    public static bool SameTree(XMLNode a_a, XMLNode a_b, out string a_where)
    {
        // Pairs still to be compared wait here instead of on the call stack. Each keeps a link to
        // its parent step, so a path is put into words only when a difference is found.
        var work = new Stack<(XMLNode a, XMLNode b, Step? path)>();
        work.Push((a_a, a_b, null));
        while (work.Count > 0)
        {
            var (a, b, path) = work.Pop();
            // With equal counts, finding each key of a in b with an equal value also proves that b
            // has no extra key.
            if (a.Count != b.Count) { a_where = Step.Text(path) + ": keys " + string.Join(",", a.Keys.Order()) + " / " + string.Join(",", b.Keys.Order()); return false; }
            foreach (var (key, va) in a)
            {
                var vb = b[key];
                // Lists are compared only when both sides have one; a list against a text falls
                // through to the branch below and counts as a difference.
                if (va is XMLNodeList la && vb is XMLNodeList lb)
                {
                    if (la.Count != lb.Count) { a_where = Step.Text(path) + ">" + key + ": " + la.Count + " / " + lb.Count; return false; }
                    // The last pair pushed is compared first, so the difference reported need not
                    // be the first in the file.
                    for (int i = 0; i < la.Count; i++) work.Push((la[i], lb[i], new Step(path, key, i)));
                }
                else if (va is not (string or bool) || !Equals(va, vb))
                {
                    a_where = Step.Text(path) + ">" + key + ": " + va + " / " + vb;
                    return false;
                }
            }
        }
        a_where = "";
        return true;
    }

    private sealed record Step(Step? Parent, string Key, int Index)
    {
        /// <summary>
        /// Walks from the deepest step up to the root and then reverses, giving for example
        /// "data&gt;0&gt;item&gt;3". The root itself has no step and gives an empty text.
        /// </summary>
        public static string Text(Step? a_step)
        {
            var parts = new List<string>();
            for (var s = a_step; s != null; s = s.Parent) parts.Add(s.Key + ">" + s.Index);
            parts.Reverse();
            return string.Join(">", parts);
        }
    }
}
