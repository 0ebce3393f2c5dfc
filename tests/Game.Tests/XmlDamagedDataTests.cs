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
}
