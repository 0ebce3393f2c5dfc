/*
 * Compares how the game's XMLParser and System.Xml read the committed content. ContentTexts
 * collects the loose and zipped texts, LooksLikeXml picks the XML among them, and Difference
 * parses a text both ways and lets Compare walk the two trees side by side until the first
 * mismatch. The small inline samples go through the same Difference, which shows that the
 * comparison does notice wrong trees. ContentReadTests then reads the shipped configuration and
 * base translations through the game's static readers, which it resets before and after the test
 * because they keep their state.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Xml;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

/// <summary>
/// Every data file of the committed content, loose or inside an archive, must read with the game's
/// own XML reader into the tree a standard XML reader sees: a file that only parses (a "&lt;t/&gt;"
/// without the space, a line break inside a tag) would give readers a wrong tree without any error.
/// </summary>
public class ContentTests
{
    /// <summary>
    /// Compared with lower-cased extensions, so entries here must be lower case. The empty string
    /// takes in files without an extension.
    /// </summary>
    private static readonly string[] TEXT_EXTENSIONS = [".xml", ".txt", ""];

    /// <summary>(where, text) of every text file the game reads from content/.</summary>
    private static List<(string where, string text)> ContentTexts()
    {
        var root = RepoPaths.Content;
        // The enumeration below would just return fewer files if one of the folders were absent,
        // and the tests could pass on partial content; these checks turn that into a clear
        // failure.
        Assert.True(Directory.Exists(root), "the committed content folder is missing: " + root);
        foreach (var part in new[] { "shipped", "resources", "server" })
            Assert.True(Directory.Exists(Path.Combine(root, part)), "content/" + part + " is missing");

        var found = new List<(string, string)>();
        // Sorted because the file system promises no order; failure lists then read the same on
        // each machine.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file);
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext == ".zip")
            {
                using var zip = ZipFile.OpenRead(file);
                // Directory entries in a zip have an empty Name and are skipped. An archive nested
                // in an archive is not opened, since .zip is not a text extension.
                foreach (var entry in zip.Entries.Where(e => e.Name.Length > 0 && TEXT_EXTENSIONS.Contains(Path.GetExtension(e.Name).ToLowerInvariant())))
                {
                    using var s = entry.Open();
                    var bytes = new MemoryStream();
                    s.CopyTo(bytes);
                    // An entry is reported as archive path, "!", then its path inside, which tells
                    // it apart from a loose file.
                    found.Add((rel + "!" + entry.FullName, StreamingAssetLoader.DecodeText(bytes.ToArray())));
                }
            }
            else if (TEXT_EXTENSIONS.Contains(ext))
                found.Add((rel, StreamingAssetLoader.DecodeText(File.ReadAllBytes(file))));
        }
        return found;
    }

    /// <summary>
    /// Goes by the first character that is not white space, not by the extension, because a .txt
    /// may hold something else: Mission1_0.txt is JSON.
    /// </summary>
    private static bool LooksLikeXml(string a_text) => a_text.TrimStart().StartsWith('<');

    [Fact]
    public void Every_content_xml_reads_into_the_same_tree_as_a_standard_reader()
    {
        var xmls = ContentTexts().Where(t => LooksLikeXml(t.text)).ToList();
        // Without this an empty selection would pass, as the loop would have nothing to fail on.
        Assert.True(xmls.Count > 0, "no XML found under content/");
        var failures = new List<string>();
        foreach (var (where, text) in xmls)
        {
            var diff = Difference(text);
            if (diff != null) failures.Add(where + ": " + diff);
        }
        // Failures are gathered over all files before asserting, so one run shows the full count
        // and the first 30 messages.
        Assert.True(failures.Count == 0, failures.Count + " of " + xmls.Count + " files:\n" + string.Join("\n", failures.Take(30)));
    }

    /// <summary>How the game's reading of a file differs from a standard reader's, or null when it does not.</summary>
    internal static string? Difference(string a_text)
    {
        try
        {
            var ours = XMLParser.Parse(a_text);
            // "_text" is the node's own text, not an element. Both counts matter: "<data /><more
            // />" gives two keys, whereas "<data /><data />" gives one key whose list holds two
            // nodes.
            var tops = ours.Where(kv => kv.Key != "_text").ToList();
            if (tops.Count != 1 || ((XMLNodeList)tops[0].Value).Count != 1)
                return "expected one top element, found " + string.Join(", ", tops.Select(t => t.Key));
            return Compare(ours, StandardTree(a_text), "");
        }
        catch (Exception e) when (e is DamagedDataException or XmlException)
        {
            // Only the two readers' own complaints become a message; another exception type passes
            // through and fails the test directly. The type name comes first so that a sample can
            // expect "DamagedDataException".
            return e.GetType().Name + " " + e.Message;
        }
    }

    /// <summary>
    /// A null expectation means both trees must agree. The other samples name part of the message:
    /// "&lt;t/&gt;" without the space, for example, reads as a child called "t/".
    /// </summary>
    [Theory]
    [InlineData("<data><t id=\"a&amp;b\" text=\"x\" /><t>1 &lt; 2</t></data>", null)]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- made by hand -->\n<data>\n  <t id=\"1\" />\n</data>\n", null)]
    [InlineData("<data><t/></data>", "children t/ instead of t")]
    [InlineData("<data><t id=\"1\"\nx=\"2\" /></data>", "attribute x missing")]
    [InlineData("<data><t id='1' /></data>", "attribute id reads as")]
    [InlineData("<data /><more />", "expected one top element")]
    [InlineData("<data></data></data>", "DamagedDataException")]
    public void The_comparison_catches_files_that_read_into_a_wrong_tree(string a_xml, string? a_expected)
    {
        var diff = Difference(a_xml);
        if (a_expected == null) Assert.Null(diff);
        else Assert.Contains(a_expected, diff);
    }

    [Fact]
    public void The_shipped_files_the_game_requires_are_there_and_the_first_mission_is_json()
    {
        var shipped = RepoPaths.Shipped;
        foreach (var name in new[] { "config.xml", "creatureItems.xml", "externalItems.xml", "Mission1_0.txt", "StarterPack.zip" })
            Assert.True(File.Exists(Path.Combine(shipped, name)), "content/shipped/" + name + " is missing");
        // Parse throws on malformed JSON, so the assertion only has to rule out a valid array or
        // single value at the top.
        using var mission = JsonDocument.Parse(File.ReadAllText(Path.Combine(shipped, "Mission1_0.txt")));
        Assert.Equal(JsonValueKind.Object, mission.RootElement.ValueKind);
    }

    // ---- the standard reader's view, in the game's tree shape ----

    private sealed class Element
    {
        /// <summary>
        /// Stays empty on the artificial root alone; Compare relies on that to skip the text check
        /// there.
        /// </summary>
        public string name = "";
        public readonly Dictionary<string, string> attributes = new(StringComparer.Ordinal);
        public readonly StringBuilder text = new();
        /// <summary>
        /// Grouped by name, so the order among differently named siblings is lost: "&lt;a
        /// /&gt;&lt;b /&gt;&lt;a /&gt;" and "&lt;a /&gt;&lt;a /&gt;&lt;b /&gt;" give equal trees.
        /// </summary>
        public readonly Dictionary<string, List<Element>> children = new(StringComparer.Ordinal);
    }

    private static Element StandardTree(string a_text)
    {
        var root = new Element();
        // Holds the parents of the element being read; an end tag returns to the one on top.
        var stack = new Stack<Element>();
        var current = root;
        // A DOCTYPE is skipped instead of throwing, which is what the default setting does.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore };
        using var reader = XmlReader.Create(new StringReader(a_text), settings);
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var e = new Element { name = reader.Name };
                    // Has to be read before the attributes: once the reader stands on an
                    // attribute, IsEmptyElement no longer speaks of the element.
                    bool empty = reader.IsEmptyElement;
                    while (reader.MoveToNextAttribute()) e.attributes[reader.Name] = reader.Value;
                    if (!current.children.TryGetValue(e.name, out var list)) current.children[e.name] = list = new();
                    list.Add(e);
                    // An empty element produces no EndElement node, so pushing for it would leave
                    // the stack one level too deep.
                    if (!empty) { stack.Push(current); current = e; }
                    break;
                case XmlNodeType.EndElement:
                    current = stack.Pop();
                    break;
                // White space is kept because it counts in the text comparison. Text on either
                // side of a child is joined into one string.
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                    current.text.Append(reader.Value);
                    break;
            }
        }
        return root;
    }

    /// <summary>The first difference, or null. The game's reader keeps entities, so they are decoded before comparing.</summary>
    private static string? Compare(XMLNode a_ours, Element a_theirs, string a_path)
    {
        // Standard readers turn "\r\n" into "\n", so line ends are evened out before comparing.
        // The text check comes first, so a node with several faults is reported by its text.
        var oursText = Decode((string)a_ours["_text"]!).Replace("\r\n", "\n");
        if (a_theirs.name.Length > 0 && oursText != a_theirs.text.ToString().Replace("\r\n", "\n"))
            return a_path + ": text differs";
        var attributes = a_ours.Where(kv => kv.Key.StartsWith('@')).ToDictionary(kv => kv.Key[1..], kv => kv.Value);
        foreach (var (name, value) in a_theirs.attributes)
        {
            if (!attributes.TryGetValue(name, out var v)) return a_path + ": attribute " + name + " missing";
            if (v is not string s || Decode(s) != value) return a_path + ": attribute " + name + " reads as " + v;
        }
        // The loop has found each standard attribute on our side, so a different count can only
        // mean that ours has more.
        if (attributes.Count != a_theirs.attributes.Count)
            return a_path + ": extra attributes " + string.Join(", ", attributes.Keys.Except(a_theirs.attributes.Keys));
        // Children are recognised by their XMLNodeList value. Once the name sets are equal, the
        // lookup and cast in the loop below cannot fail.
        var childNames = a_ours.Where(kv => kv.Value is XMLNodeList).Select(kv => kv.Key).ToHashSet();
        if (!childNames.SetEquals(a_theirs.children.Keys))
            return a_path + ": children " + string.Join(",", childNames.Order()) + " instead of " + string.Join(",", a_theirs.children.Keys.Order());
        foreach (var (name, list) in a_theirs.children)
        {
            var ourList = (XMLNodeList)a_ours[name]!;
            if (ourList.Count != list.Count) return a_path + ">" + name + ": " + ourList.Count + " instead of " + list.Count;
            for (int i = 0; i < list.Count; i++)
            {
                // The path grows by name and index, so ">data>0>t>1: text differs" points at the
                // second t in the first data.
                var diff = Compare(ourList[i], list[i], a_path + ">" + name + ">" + i);
                if (diff != null) return diff;
            }
        }
        return null;
    }

    private static string Decode(string a_text)
    {
        if (!a_text.Contains('&')) return a_text;
        // Escaping "<" keeps the text from forming markup inside the wrapper, so only entities are
        // resolved: "1 &lt; 2" becomes "1 < 2".
        var wrapped = "<x>" + a_text.Replace("<", "&lt;") + "</x>";
        try
        {
            using var r = XmlReader.Create(new StringReader(wrapped));
            r.MoveToContent();
            return r.ReadElementContentAsString();
        }
        catch (XmlException) { return a_text; } // a bare "&" the standard reader rejects; the text comparison then shows it
    }
}

/// <summary>The readers on the committed files: none of them may take the missing-data path.</summary>
public class ContentReadTests : GameTest
{
    public ContentReadTests() => Reset();

    public override void Dispose()
    {
        // Runs before the base class cleans up, and again in the constructor, so neither an
        // earlier test's state nor this one's carries over.
        Reset();
        base.Dispose();
    }

    private static void Reset()
    {
        ReleaseConfig.Reset();
        Translations.Reset();
        Seekwood.Game.Ads.Track.Reset();
        Seekwood.Game.Core.MissingData.Reset();
        Seekwood.Game.Platform.Analytics.Reset();
        StreamingAssetLoader.ResetInstance();
    }

    [Fact]
    public void The_shipped_configuration_and_the_base_translations_read_cleanly()
    {
        Assert.Equal("Seekwood", ReleaseConfig.ReleaseName);
        Assert.True(ReleaseConfig.IsHiddenObject);
        Translations.InitTranslations();
        Assert.True(Translations.CountLands() >= 2, "lands in the base translations: " + Translations.CountLands());
        // Checked last because the flag is raised while reading; the message lists what it was
        // raised for.
        Assert.False(Seekwood.Game.Core.MissingData.raised, string.Join(", ", Seekwood.Game.Core.MissingData.raisedFor));
    }
}
