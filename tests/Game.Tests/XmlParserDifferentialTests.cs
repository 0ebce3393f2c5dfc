using System.Text;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

/// <summary>
/// The reader gives exactly what the earlier reader gave, on every shipped file and on tens of
/// thousands of random and damaged texts. The one intended difference: an element whose name
/// would overwrite a node's own text, name or attributes is damaged data now.
/// </summary>
public class XmlParserDifferentialTests
{
    private static readonly string[] TOKENS =
    [
        "<", ">", "/", "\"", " ", "=", "?", "!", "-", "]", "[", "'", "&", "\n", "\t", "~", "@", "_",
        "a", "b", "t", "data", "id", "x", "1", "text",
        "<![CDATA[", "]]>", "<!--", "-->", "<?", "?>", "/>", "</", "<a", "</a>", "<t ", "id=\"", "\" ", "<!", "--", "]]",
        "<![CDATA", "<_text>", "<_name ", "<@id>",
    ];

    private static string RandomText(Random a_rnd)
    {
        var sb = new StringBuilder();
        for (int k = a_rnd.Next(0, 40); k > 0; k--) sb.Append(TOKENS[a_rnd.Next(TOKENS.Length)]);
        return sb.ToString();
    }

    [Fact]
    public void Every_shipped_data_file_reads_the_same()
    {
        Assert.NotEmpty(XmlCorpus.Files);
        foreach (var (name, text) in XmlCorpus.Files)
            Assert.True(XmlCorpus.SameTree(ReferenceXmlParser.Parse(text), XMLParser.Parse(text), out var where), name + ": " + where);
    }

    [Fact]
    public void Random_texts_read_the_same()
    {
        var rnd = new Random(24);
        int trees = 0;
        for (int round = 0; round < 40_000; round++)
            if (Compare(RandomText(rnd))) trees++;
        Assert.True(trees > 10_000, "too few texts gave a tree: " + trees); // the grammar, not only its errors, was exercised
    }

    [Fact]
    public void Damaged_shipped_files_read_the_same()
    {
        var rnd = new Random(2024);
        var files = XmlCorpus.Files;
        // the same 3000 damaged texts in the same order, made a batch at a time and read side by side
        // (both readers keep no state between calls)
        const int ROUNDS = 3000, BATCH = 50;
        for (int round = 0; round < ROUNDS; round += BATCH)
        {
            var batch = new string[Math.Min(BATCH, ROUNDS - round)];
            for (int i = 0; i < batch.Length; i++) batch[i] = XmlCorpus.Mutate(files[rnd.Next(files.Count)].text, rnd);
            Parallel.ForEach(batch, text => Compare(text));
        }
    }

    /// <summary>Runs of attributes in every spacing and shape, where the reader takes name="value" pairs in one step.</summary>
    [Theory]
    [InlineData("<r><a x=\"1\" y=\"2\"/><a x=\"3\" y=\"4\" z=\"5\" /></r>")]
    [InlineData("<a x=\"1\"y=\"2\"/>")]
    [InlineData("<a x=\"1\"  y=\"2\">t</a>")]
    [InlineData("<a x= \"1\" y =\"2\"/>")]
    [InlineData("<a x=\"\" y=\"\"></a>")]
    [InlineData("<a x=\"1\" y/>")]
    [InlineData("<a x=\"1\" y>t</a>")]
    [InlineData("<a x=\"1\" y=\"2")]
    [InlineData("<a x=\"1\" \"y\"=\"2\"/>")]
    [InlineData("<a x=\"1\" =y=\"2\"/>")]
    [InlineData("<a x=\"1\" <!-- c --> y=\"2\"/>")]
    [InlineData("<a x=\"1\" <?pi?> y=\"2\"/>")]
    [InlineData("<a x=\"1\" /y=\"2\"/>")]
    [InlineData("<a x=\"1\" y=\"2\" x=\"3\"/>")]
    [InlineData("<a x=\"a>b\" y=\"<c/>\" z=\"<!--\"/>")]
    [InlineData("<a x=\"1\" y=\"2\" >t</a>")]
    [InlineData("<a x=\"1\" y='2' z=\"3\"/>")]
    [InlineData("<a x=\"1\" a<b=\"2\"/>")]
    [InlineData("<a x=\"1\" y=\"2\"")]
    [InlineData("<a x=\"1\" ")]
    [InlineData("<a x=\"1\"\ty=\"2\"/>")]
    public void Attribute_runs_read_the_same(string a_text) => Compare(a_text);

    /// <summary>True when both gave a tree (and it was the same).</summary>
    private static bool Compare(string a_text)
    {
        XMLNode? expected = null, actual = null;
        Exception? expectedError = null, actualError = null;
        try { expected = ReferenceXmlParser.Parse(a_text); } catch (Exception e) { expectedError = e; }
        try { actual = XMLParser.Parse(a_text); } catch (Exception e) { actualError = e; }

        if (actualError != null)
        {
            // the reader only ever fails with the documented exception
            var damaged = Assert.IsType<DamagedDataException>(actualError);
            if (damaged.Message.Contains("reserved")) return false; // the intended difference
            Assert.True(expectedError is DamagedDataException, "new error on " + Show(a_text) + ": " + damaged.Message);
            Assert.Equal(expectedError!.Message, damaged.Message);
            return false;
        }
        Assert.True(expectedError == null, "no error where the earlier reader failed on " + Show(a_text) + ": " + expectedError?.Message);
        Assert.True(XmlCorpus.SameTree(expected!, actual!, out var where), Show(a_text) + ": " + where);
        return true;
    }

    private static string Show(string a_text) => "\"" + (a_text.Length > 300 ? a_text[..300] + "..." : a_text).Replace("\n", "\\n").Replace("\t", "\\t") + "\"";
}
