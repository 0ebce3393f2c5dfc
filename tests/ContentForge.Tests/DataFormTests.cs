/*
 * Pins the narrow XML form the game's reader accepts, from both ends: Checker must report text
 * outside it, and XmlOut must write inside it or refuse. TagProblem judges a single tag and
 * returns null when it is fine, while CheckXml and CheckResourceFiles add messages to a list the
 * caller owns. The last class checks that sheets and the sound list refer to files and areas that
 * exist.
 */
using System.Text;

namespace Seekwood.ContentForge.Tests;

/// <summary>The checker's view of the data file form the game's reader needs.</summary>
public class DataFormTests
{
    /// <summary>
    /// The flag says whether the reader decodes entities in this tag, and the last column is part
    /// of the expected message, null meaning accepted. The same "Tom &amp;amp; Jerry" tag appears
    /// twice because it is wrong without decoding and right with it.
    /// </summary>
    [Theory]
    [InlineData("<t id=\"a\" text=\"x\" />", true, null)]
    [InlineData("<data>", false, null)]
    [InlineData("</data>", false, null)]
    [InlineData("<t id=\"a\"/>", false, "no space before")]
    [InlineData("<t id='a' />", false, "double quotes")]
    [InlineData("<t id=\"a\"  text=\"x\" />", false, "single spaces")]
    [InlineData("<t id=\"a\"text=\"x\" />", false, "single spaces")]
    [InlineData("<t id=\"a\"\ntext=\"x\" />", false, "line break")]
    [InlineData("<t text=\"Tom &amp; Jerry\" />", false, "no reader decodes")]
    [InlineData("<t text=\"Tom &amp; Jerry\" />", true, null)]
    [InlineData("<t text=\"it&apos;s\" />", true, null)]
    [InlineData("<t text=\"a & b\" />", true, "bare '&'")]
    [InlineData("<t text=\"&lt;b&gt;\" />", true, "does not decode")]
    [InlineData("<t text=\"a > b / c\" />", false, null)]
    public void Tags_are_judged_by_the_readers_rules(string a_tag, bool a_decoded, string? a_problem)
    {
        var problem = Checker.TagProblem(a_tag, a_decoded);
        // The "(none)" stands in for null, so a tag wrongly accepted gives a readable failure.
        if (a_problem == null) Assert.Null(problem);
        else Assert.Contains(a_problem, problem ?? "(none)");
    }

    [Fact]
    public void A_file_with_one_closing_tag_too_many_fails_the_reader()
    {
        var p = new List<string>();
        // One scene is opened and two are closed, so the depth would drop below zero at the last
        // line.
        Checker.CheckXml(p, "land0/0.xml", Encoding.UTF8.GetBytes("<scene>\n<item name=\"a\" x=\"1\" y=\"2\" type=\"object\" />\n</scene>\n</scene>\n"));
        Assert.Contains(p, s => s.Contains("the reader fails"));
    }

    [Fact]
    public void Two_top_elements_and_a_byte_order_mark_are_reported_and_a_good_file_is_not()
    {
        var p = new List<string>();
        Checker.CheckXml(p, "a.xml", Encoding.UTF8.GetBytes("<data>\n</data>\n<data>\n</data>\n"));
        // GetBytes never writes the byte order mark, even from an encoding set up to emit one, so
        // the preamble is put in front by hand.
        Checker.CheckXml(p, "b.xml", new UTF8Encoding(true).GetPreamble().Concat(Encoding.UTF8.GetBytes("<data>\n</data>\n")).ToArray());
        Assert.Contains(p, s => s.StartsWith("a.xml") && s.Contains("2 top elements"));
        Assert.Contains(p, s => s.StartsWith("b.xml") && s.Contains("byte order mark"));
        // A separate list, since p already holds the problems of the two bad files.
        var ok = new List<string>();
        Checker.CheckXml(ok, "Translations.xml", Encoding.UTF8.GetBytes("<data>\n<t id=\"land_0\" text=\"Tom&apos;s &amp; Co\" />\n</data>\n"));
        Assert.Empty(ok);
    }

    /// <summary>
    /// The rule goes by element and attribute together: name may hold entities on an item but not
    /// on a collection, and an m may have them in title and text but not in character.
    /// </summary>
    [Theory]
    [InlineData("<item id=\"a\" name=\"Tom&apos;s Hat\" />", null)]
    [InlineData("<m title=\"Tom&apos;s Day\" text=\"Fish &amp; chips\" character=\"Tom\" />", null)]
    [InlineData("<m title=\"x\" character=\"Tom &amp; Lia\" />", "(m character)")]
    [InlineData("<collection name=\"Gardener&apos;s Tools\" land=\"0\" />", "(collection name)")]
    public void In_the_catalogue_entities_belong_only_where_the_reader_decodes_them(string a_tag, string? a_problem)
    {
        // Passes the set of decoded attributes for that file name, where the test above passes a
        // single yes or no for the whole tag.
        var problem = Checker.TagProblem(a_tag, Checker.DecodedAttributes("ItemsAndCollections.xml"));
        if (a_problem == null) Assert.Null(problem);
        else Assert.Contains(a_problem, problem ?? "(none)");
    }

    [Fact]
    public void What_the_generator_writes_fits_the_form()
    {
        // One list for three files, so a single problem in any of them fails the test.
        var p = new List<string>();
        Checker.CheckXml(p, "ItemsAndCollections.xml", XmlOut.Bytes(Catalogue.ItemsAndCollections(1, 4)));
        Checker.CheckXml(p, "Translations.xml", XmlOut.Bytes(Catalogue.TranslationsOverride(4)));
        Checker.CheckXml(p, "shipped/config.xml", XmlOut.Bytes(Catalogue.Config()));
        Assert.Empty(p);
    }

    /// <summary>
    /// A line break becomes a backslash and the letter n, which keeps the value on one line. The
    /// apostrophe stays as it is because values are wrapped in double quotes.
    /// </summary>
    [Theory]
    [InlineData("plain", false, "plain")]
    [InlineData("two\nlines", false, "two\\nlines")]
    [InlineData("Tom's & Co", true, "Tom's &amp; Co")]
    public void Attribute_values_are_written_for_the_reader(string a_value, bool a_entities, string a_written) =>
        Assert.Equal(a_written, XmlOut.Attr(a_value, a_entities));

    /// <summary>
    /// A double quote is refused even with entities on. The ampersand is refused only when they are
    /// off, as otherwise it is written as &amp;amp;.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", true)]
    [InlineData("fish & chips", false)]
    public void Values_the_reader_cannot_take_are_refused(string a_value, bool a_entities) =>
        Assert.Throws<ArgumentException>(() => XmlOut.Attr(a_value, a_entities));
}

/// <summary>Resource sheets and the sound list point at files that are there.</summary>
public class ResourceFileCheckTests
{
    /// <summary>
    /// Only the size matters to the check, so nothing is painted.
    /// </summary>
    private static byte[] Png(int a_w, int a_h)
    {
        using var b = new SkiaSharp.SKBitmap(a_w, a_h);
        return Gfx.Png(b);
    }

    [Fact]
    public void A_sheet_with_a_sprite_past_its_edge_a_missing_picture_and_a_missing_sound_are_reported()
    {
        // Pairs good entries with bad ones. Sprite a.png ends at 16 inside the 32-pixel sheet,
        // while b.png would end at 20 + 16 = 36. Other.xml names a picture that is not in the set,
        // and of the two sounds only click has its file.
        var files = new Dictionary<string, byte[]>
        {
            ["resources/ui/Skin.xml"] = XmlOut.Bytes("<TextureAtlas imagePath=\"Skin.png\">\n<sprite n=\"a.png\" x=\"0\" y=\"0\" w=\"16\" h=\"16\" r=\"n\" />\n<sprite n=\"b.png\" x=\"20\" y=\"0\" w=\"16\" h=\"16\" r=\"n\" />\n</TextureAtlas>\n"),
            ["resources/ui/Skin.png"] = Png(32, 32),
            ["resources/ui/Other.xml"] = XmlOut.Bytes("<TextureAtlas imagePath=\"Other.png\">\n</TextureAtlas>\n"),
            ["resources/SoundControllerPrefab.xml"] = XmlOut.Bytes("<data>\n<clip name=\"click\" file=\"sounds/click.wav\" />\n<clip name=\"pop\" file=\"sounds/pop.wav\" />\n</data>\n"),
            ["resources/sounds/click.wav"] = Music.Wav(new short[4]),
        };
        var p = new List<string>();
        Checker.CheckResourceFiles(p, files);
        // The exact count proves that the good sprite, sheet and sound raise nothing, which the
        // three searches below could not show.
        Assert.Equal(3, p.Count);
        Assert.Contains(p, s => s.Contains("b.png lies outside its 32 x 32 sheet"));
        Assert.Contains(p, s => s.Contains("resources/ui/Other.png is missing"));
        Assert.Contains(p, s => s.Contains("sound pop has no file resources/sounds/pop.wav"));
    }
}
