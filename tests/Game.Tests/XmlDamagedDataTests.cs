using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

/// <summary>A damaged data file fails with one exception type, never with whatever the runtime throws.</summary>
public class XmlDamagedDataTests
{
    [Theory]
    [InlineData("</data>")]
    [InlineData("<data></data></data>")]
    [InlineData("<data><t></t></t></data>")]
    [InlineData("<a></a></a >")]
    [InlineData("<a></a ></a/>")]
    public void Closing_tag_with_no_open_element_is_a_damaged_file(string a_xml)
    {
        var e = Assert.Throws<DamagedDataException>(() => XMLParser.Parse(a_xml));
        Assert.Contains("no open element", e.Message);
    }

    [Theory]
    [InlineData("data>0>t>3")]      // past the end
    [InlineData("data>0>t>-1")]     // before the start
    [InlineData("data>1>t>0")]      // second top element that is not there
    [InlineData("data>0>t>x")]      // not a number
    [InlineData("data>0>t>")]       // empty index
    [InlineData("data>0>t>1.0")]
    [InlineData("data>0>t>99999999999")]
    [InlineData("data")]            // a list step missing at the end is fine ...
    public void Bad_list_index_is_a_damaged_file(string a_path)
    {
        var root = XMLParser.Parse("<data><t/><t/><t/></data>".Replace("<t/>", "<t />"));
        if (a_path == "data")
        {
            // ... it returns the list itself
            Assert.IsType<XMLNodeList>(root.GetObject(a_path));
            return;
        }
        Assert.Throws<DamagedDataException>(() => root.GetObject(a_path));
    }

    [Fact]
    public void Exception_names_the_file_once_a_reader_adds_it()
    {
        var e = new DamagedDataException("bad").InFile("config");
        Assert.Equal("config", e.fileName);
        Assert.Contains("config", e.Message);
        Assert.Same(e, e.InFile("other"));
    }

    /// <summary>
    /// A node keeps its own text under "_text", its name under "_name" and attributes under "@"
    /// keys, beside its children: an element with such a name would overwrite them (or crash the
    /// next read of the text), so it is damaged data.
    /// </summary>
    [Theory]
    [InlineData("<_text></>\n<a>")]             // the text that follows is added to a list
    [InlineData("<data><_text>x</_text></data>")]
    [InlineData("<data><_name /></data>")]       // would rename data
    [InlineData("<data id=\"1\"><@id /></data>")] // would replace the attribute
    [InlineData("<data><@ /></data>")]
    [InlineData("<_text a=\"1\">")]
    public void Element_names_that_collide_with_a_nodes_own_keys_are_damaged_data(string a_xml)
    {
        var e = Assert.Throws<DamagedDataException>(() => XMLParser.Parse(a_xml));
        Assert.Contains("reserved", e.Message);
    }

    [Theory]
    [InlineData("<data><_text/></data>", "data>0>_text/>0>_name", "_text/")]
    [InlineData("<data><text_ /></data>", "data>0>text_>0>_name", "text_")]
    [InlineData("<data><a@id /></data>", "data>0>a@id>0>_name", "a@id")]
    [InlineData("<data>_text @id _name</data>", "data>0>_text", "_text @id _name")]
    [InlineData("<data _text=\"1\"></data>", "data>0>@_text", "1")]
    public void Names_that_only_look_like_those_keys_still_read(string a_xml, string a_path, string a_expected)
    {
        Assert.Equal(a_expected, XMLParser.Parse(a_xml).GetObject(a_path));
    }

    /// <summary>
    /// Thousands of damaged versions of the shipped data files: truncated, flipped bits (bad UTF-8),
    /// stray markup characters, deep nesting, huge attributes, binary garbage, reserved names.
    /// The reader gives a tree or the documented exception, nothing else, and quickly.
    /// </summary>
    [Fact]
    public void Damaged_shipped_files_give_a_tree_or_damaged_data_and_never_hang()
    {
        var rnd = new Random(21);
        var files = XmlCorpus.Files;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int trees = 0, damaged = 0;
        for (int round = 0; round < 4000; round++)
        {
            var text = XmlCorpus.Mutate(files[rnd.Next(files.Count)].text, rnd);
            var one = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                Assert.NotNull(XMLParser.Parse(text));
                trees++;
            }
            catch (DamagedDataException) { damaged++; }
            Assert.True(one.Elapsed < TimeSpan.FromSeconds(2), "one file took " + one.Elapsed);
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "mutations took " + watch.Elapsed);
        Assert.True(trees > 0 && damaged > 0, trees + " trees, " + damaged + " damaged");
    }
}
