using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

public class XmlParserTests
{
    private static string Text(XMLNode a_root, string a_path) => (string)a_root.GetNode(a_path)!["_text"]!;

    // document, path, expected value (a string, true, or null for "nothing there")
    public static TheoryData<string, string, object?> GrammarCases => new()
    {
        // attributes, with and without a space before "/>"
        { "<data><t id=\"a\" text=\"x\"/></data>", "data>0>t>0>@id", "a" },
        { "<data><t id=\"a\" text=\"x\"/></data>", "data>0>t>0>@text", "x" },
        { "<data><t id=\"a\" text=\"x\" /></data>", "data>0>t>0>@text", "x" },
        // a bare attribute in a self-closing tag is a flag
        { "<data><t open/></data>", "data>0>t>0>@open", true },
        { "<data><t open /></data>", "data>0>t>0>@open", true },
        // ... but in a start tag it is an empty string
        { "<data><t open></t></data>", "data>0>t>0>@open", "" },
        // single quotes do not delimit; the value collected so far (nothing) is stored at ">"
        { "<a id='x'></a>", "a>0>@id", "" },
        // quoted values keep ">", "/", single quotes, spaces and line breaks
        { "<a v=\"1 > 2 / 'q'\nz\"></a>", "a>0>@v", "1 > 2 / 'q'\nz" },
        // outside quotes a space stores what was collected (nothing) and the next word starts a new name
        { "<a v=1 w=\"2\"></a>", "a>0>@v", "" },
        { "<a v=1 w=\"2\"></a>", "a>0>@w", "2" },
        // a line break between attributes becomes part of the next name
        { "<a x=\"1\"\ny=\"2\"></a>", "a>0>@\ny", "2" },
        // CDATA is text, not markup
        { "<a><![CDATA[<b>]]></a>", "a>0>_text", "<b>" },
        { "<a><![CDATA[<b>]]></a>", "a>0>b", null },
        // text on both sides of a child is concatenated; the child's own text is empty
        { "<a>1<b />2</a>", "a>0>_text", "12" },
        { "<a>1<b />2</a>", "a>0>b>0>_text", "" },
        // pieces split by children and by a comment are joined in order
        { "<a>1<b />2<!--x-->3<c />4<![CDATA[5]]></a>", "a>0>_text", "12345" },
        // whitespace is kept, entities are not decoded
        { "<a>\n  x &amp; y\t</a>", "a>0>_text", "\n  x &amp; y\t" },
        // element names: "<br/>" is an element named "br/"
        { "<a><br/></a>", "a>0>br/>0>_name", "br/" },
        // a tab is part of a name
        { "<a\tb=\"1\"></a\tb>", "a\tb=\"1\">0>_name", "a\tb=\"1\"" },
        // empty name: the ">" itself starts the name
        { "<a><>x</></a>", "a>0>_text", "" },
        // nested lists keep document order
        { "<d><t n=\"1\"/><u /><t n=\"2\"/></d>", "d>0>t>1>@n", "2" },
        // "<u/>" opens an element named "u/", so what follows lands inside it
        { "<d><u/><t n=\"2\"/></d>", "d>0>u/>0>t>0>@n", "2" },
        // a missing key ends the walk with nothing; a string ends it with the string
        { "<data><t/></data>", "data>0>nothing>0", null },
        { "<data>hello<x /></data>", "data>0>_text>0", "hello" },
        { "<data><t id=\"q\" /></data>", "data>0>t>0>@id>5>zzz", "q" },
        { "<data></data>", "data>0>_name", "data" },
    };

    [Theory]
    [MemberData(nameof(GrammarCases))]
    public void Reads_grammar_cases(string a_xml, string a_path, object? a_expected)
    {
        var root = XMLParser.Parse(a_xml);
        Assert.Equal(a_expected, root.GetObject(a_path));
    }

    [Fact]
    public void Self_closing_without_space_opens_an_element_that_the_parent_close_then_closes()
    {
        var root = XMLParser.Parse("<data><t/></data><after />");
        var data = root.GetNode("data>0")!;
        Assert.Null(data["t"]);
        var t = data.GetNode("t/>0")!;
        Assert.Equal("t/", t["_name"]);
        // "</data>" closed t/, so data is still open and "after" lands inside it
        Assert.NotNull(data.GetNodeList("after"));
        Assert.Null(root["after"]);
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?><data>x</data>")]
    [InlineData("<!-- header -- with dashes --><data>x</data>")]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- a > b --><data>x</data>")]
    [InlineData("<data><!-- inside <b> -->x</data>")]
    public void Processing_instructions_and_comments_leave_no_trace(string a_xml)
    {
        var root = XMLParser.Parse(a_xml);
        Assert.Equal("x", Text(root, "data>0"));
        Assert.Equal(new[] { "_text", "data" }, root.Keys.Where(k => k != "_text").Prepend("_text"));
        Assert.Single(root.GetNodeList("data")!);
    }

    [Fact]
    public void Doctype_swallows_everything_up_to_the_next_comment_end()
    {
        var root = XMLParser.Parse("<!DOCTYPE x><lost>gone</lost><!-- c --><data>x</data>");
        Assert.Null(root["lost"]);
        Assert.Equal("x", Text(root, "data>0"));

        var none = XMLParser.Parse("<!DOCTYPE x><data>x</data>");
        Assert.Null(none["data"]);
    }

    [Fact]
    public void Root_has_text_and_one_list_per_top_level_name()
    {
        var root = XMLParser.Parse("\n<a />\n<a></a><b></b>");
        Assert.False(root.ContainsKey("_name"));
        // text before a tag goes to the node that is current when the tag's name ends
        Assert.Equal("\n\n", root["_text"]);
        Assert.Equal(2, root.GetNodeList("a")!.Count);
        Assert.Single(root.GetNodeList("b")!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("just text, no tags")]
    public void Content_without_elements_gives_a_root_with_only_empty_text(string a_xml)
    {
        var root = XMLParser.Parse(a_xml);
        Assert.Equal(new Dictionary<string, object> { ["_text"] = "" }, root);
    }

    [Fact]
    public void Unclosed_elements_stay_in_the_tree_and_trailing_text_is_dropped()
    {
        var root = XMLParser.Parse("<data><t id=\"1\">abc");
        Assert.Equal("1", root.GetValue("data>0>t>0>@id"));
        Assert.Equal("", Text(root, "data>0>t>0"));
    }

    [Fact]
    public void Cdata_section_interrupted_by_a_comment_opener_is_skipped_as_a_comment()
    {
        // "<!" inside character data starts a comment that runs to the next "-->"
        var root = XMLParser.Parse("<a><![CDATA[x<!y]]>-->z]]></a>");
        Assert.Equal("xz", Text(root, "a>0"));
    }

    [Fact]
    public void Query_kinds_return_only_their_own_type()
    {
        var root = XMLParser.Parse("<data><t id=\"a\">hi</t></data>");
        Assert.IsType<XMLNodeList>(root.GetObject("data>0>t"));
        Assert.NotNull(root.GetNodeList("data>0>t"));
        Assert.Null(root.GetNodeList("data>0>t>0"));
        Assert.NotNull(root.GetNode("data>0>t>0"));
        Assert.Null(root.GetNode("data>0>t>0>@id"));
        Assert.Equal("a", root.GetValue("data>0>t>0>@id"));
        Assert.Null(root.GetValue("data>0>t"));
    }

    [Fact]
    public void Node_list_push_returns_index_and_pop_returns_last()
    {
        var list = new XMLNodeList();
        var a = new XMLNode();
        var b = new XMLNode();
        Assert.Equal(0, list.Push(a));
        Assert.Equal(1, list.Push(b));
        Assert.Same(b, list.Pop());
        Assert.Same(a, Assert.Single(list));
    }
}
