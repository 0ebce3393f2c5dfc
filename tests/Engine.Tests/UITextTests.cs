/*
 * Checks how text becomes drawn glyphs, stage by stage: markup is parsed into runs of one size and
 * colour, runs are laid out into lines, carets and glyph boxes, and a Text component draws the
 * result as quads. The parsing and most layout tests call TextLayout directly and need no frame.
 * The tests of drawn output build a canvas, run a frame and read back what the backend recorded,
 * picking out glyphs by the "font:" prefix of their atlas name.
 */
using System.Numerics;

namespace Seekwood.Engine.Tests;

public sealed class UITextMarkupTests
{
    /// <summary>
    /// Flattens the parsed runs into one string, text:size:RRGGBBAA with ":b" for bold, so a whole
    /// result fits in a test row. The base is white at half alpha (80 in hex) and size 40, which
    /// the expected strings rely on.
    /// </summary>
    private static string Runs(string a_text)
    {
        var runs = TextLayout.Parse(a_text, new Color(1, 1, 1, 0.5f), 40f, false, true);
        return string.Join(" | ", runs.Select(r =>
            $"{r.text}:{r.size:0.#}:{r.color.R8:X2}{r.color.G8:X2}{r.color.B8:X2}{r.color.A8:X2}{(r.bold ? ":b" : "")}"));
    }

    /// <summary>
    /// Percentages count from the base size: 50% of 40 is 20. A tag's alpha is multiplied with the
    /// text's own, so 80 on top of 80 gives 40 in hex. Colours nest, so closing blue brings back
    /// red. A tag with an unknown name or an unreadable value stays in the text as written, while a
    /// stray closing tag of a known kind is dropped.
    /// </summary>
    [Theory]
    [InlineData("9<size=50%>/100", "9:40:FFFFFF80 | /100:20:FFFFFF80")]
    [InlineData("<size=30>a</size>b", "a:30:FFFFFF80 | b:40:FFFFFF80")]
    [InlineData("<size=\"150%\">a", "a:60:FFFFFF80")]
    [InlineData("<color=#FF0000>a</color>b", "a:40:FF000080 | b:40:FFFFFF80")]   // the text's own alpha still applies
    [InlineData("<color=#00FF0080>a", "a:40:00FF0040")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a:40:FF000080 | b:40:0000FF80 | c:40:FF000080")]
    [InlineData("<COLOR=Yellow>a", "a:40:FFFF0080")]
    [InlineData("<b>bold</b> not", "bold:40:FFFFFF80:b |  not:40:FFFFFF80")]
    [InlineData("<i>tilt</i>", "tilt:40:FFFFFF80")]
    [InlineData("a<unknown>b", "a<unknown>b:40:FFFFFF80")]
    [InlineData("<color=nonsense>x", "<color=nonsense>x:40:FFFFFF80")]
    [InlineData("<size=big>x", "<size=big>x:40:FFFFFF80")]
    [InlineData("a < b > c", "a < b > c:40:FFFFFF80")]
    [InlineData("1 <2", "1 <2:40:FFFFFF80")]
    [InlineData("</color></size>x", "x:40:FFFFFF80")]
    public void Markup_TakesOutOnlyTheTagsItKnows(string a_text, string a_runs)
    {
        Assert.Equal(a_runs, Runs(a_text));
    }

    [Fact]
    public void WithoutRichText_TagsAreShownAsWritten()
    {
        // The last argument switches markup off, so the whole string comes back as one run.
        var runs = TextLayout.Parse("<b>x</b>", Color.white, 40, false, false);
        Assert.Equal("<b>x</b>", Assert.Single(runs).text);
    }

    /// <summary>
    /// Just the tags go: the space after the opening colour tag in the first row must survive.
    /// </summary>
    [Theory]
    [InlineData("<color=red> Fatal:</color> Item 'x' does not exist.", " Fatal: Item 'x' does not exist.")]
    [InlineData("<color=green>Lost items: none</color>", "Lost items: none")]
    [InlineData("no tags", "no tags")]
    public void StripTags_LeavesTheShownText(string a_text, string a_shown)
    {
        Assert.Equal(a_shown, TextLayout.StripTags(a_text));
    }
}

public sealed class UITextLayoutTests : UiTest
{
    /// <summary>
    /// Shorthand for layout settings in the default font. A width left at 0 means no wrapping, so
    /// tests that only measure text leave the box out.
    /// </summary>
    private static TextSettings S(float a_size, float a_w = 0, float a_h = 0, TextAnchor a_align = TextAnchor.UpperLeft, float a_scale = 1f)
    {
        var s = TextSettings.Default(Font.defaultFont, a_size);
        s.width = a_w; s.height = a_h; s.alignment = a_align; s.pixelScale = a_scale;
        return s;
    }

    [Fact]
    public void TheShippedFontLoadsWithItsBoldCut_AndRejectsWhatIsNoFont()
    {
        var f = Font.defaultFont;
        Assert.False(f.isMissing);
        Assert.NotNull(f.bold);
        var face = f.GetFace(40);
        Assert.True(face.Has('A') && face.Has('é') && face.Has(0x2026));
        Assert.NotNull(face.atlas);
        Assert.True(face.Get('W').advance > face.Get('i').advance);
        // Equal advances are the visible sign of the fallback, as the missing character takes the
        // width of "?".
        Assert.Equal(face.Get('?').advance, face.Get(0x4E2D).advance); // a character the face lacks shows as "?"
        // Bytes that are no font must be refused at load time instead of giving a font that fails
        // later.
        Assert.Throws<ArgumentException>(() => Font.FromBytes(new byte[64], "junk"));
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Ye")]
    public void KerningPullsPairsTogether_ButNotAcrossASizeChange(string a_pair)
    {
        Assert.True(Font.defaultFont.kerningPairs > 1000);
        var face = Font.defaultFont.GetFace(40);
        // The first letter's advance without kerning is where the second would start. carets[1].x
        // is where it really starts, so the difference between them is the kerning.
        float plain = face.Get(a_pair[0]).advance;
        var kerned = TextLayout.Layout(a_pair, S(40));
        Assert.True(kerned.carets[1].x < plain - 0.5f, $"{a_pair}: {kerned.carets[1].x} vs {plain}");
        // Size 41 puts the second letter in a run of its own, and a pair split over two runs must
        // fall back to the plain advance.
        var split = TextLayout.Layout($"{a_pair[0]}<size=41>{a_pair[1]}</size>", S(40));
        Assert.Equal(plain, split.carets[1].x, 0.01);
    }

    [Fact]
    public void Wrapping_BreaksAtSpaces_AndInsideAWordTooLongForTheLine()
    {
        float word = TextLayout.Layout("aaaa", S(40)).width;
        // Room for two and a half words: two and the space between them fit, the third has to
        // wrap. Measuring a word first keeps the test free of fixed font widths.
        var wrapped = TextLayout.Layout("aaaa bbbb cccc", S(40, word * 2.5f));
        Assert.Equal(2, wrapped.lineCount); // "aaaa bbbb" and "cccc"
        Assert.All(wrapped.lineWidths, w => Assert.True(w <= word * 2.5f + 0.01f));

        var forced = TextLayout.Layout("one\n\ntwo", S(40));
        Assert.Equal(3, forced.lineCount);
        // The empty line has no width but still takes up height, which the rising line tops below
        // confirm.
        Assert.Equal(0f, forced.lineWidths[1]);
        Assert.True(forced.lineTops[2] > forced.lineTops[1] && forced.lineTops[1] > forced.lineTops[0]);

        var longWord = TextLayout.Layout("abcdefghijkl", S(40, word));
        Assert.True(longWord.lineCount >= 3);
        // Breaking inside a word must neither lose a letter nor add a hyphen.
        Assert.Equal(12, longWord.glyphs.Count);

        var unwrapped = TextLayout.Layout("aaaa bbbb cccc", S(40));
        Assert.Equal(1, unwrapped.lineCount);
    }

    /// <summary>
    /// The two fractions say how much of the spare room lies before the text. For LowerRight all of
    /// it does, so the left edge is 600 minus the text's width; line tops are counted down from the
    /// top of the box.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_PlacesTheBlockInTheBox(TextAnchor a_align, float a_fx, float a_fy)
    {
        var lay = TextLayout.Layout("Hello", S(40, 600, 300, a_align));
        float left = lay.carets[0].x;
        Assert.Equal((600 - lay.width) * a_fx, left, 0.6);
        Assert.Equal((300 - lay.height) * a_fy, lay.lineTops[0], 0.6);
    }

    [Fact]
    public void SizeMarkup_ShrinksTheGlyphs_AndLinesTakeTheTallestSize()
    {
        var lay = TextLayout.Layout("H<size=50%>H</size>", S(40));
        Assert.Equal(2, lay.glyphs.Count);
        Assert.Equal(0.5f, lay.glyphs[1].rect.height / lay.glyphs[0].rect.height, 1);
        // both sit on one baseline
        Assert.Equal(lay.glyphs[0].rect.yMax, lay.glyphs[1].rect.yMax, 1.01); // a pixel of rounding in the glyph boxes
        // The smaller run must not change the line: its height equals that of a lone "H" at 40.
        Assert.Equal(TextLayout.Layout("H", S(40)).height, lay.height, 0.01);
    }

    [Fact]
    public void GlyphsAreRasterisedAtTheirScreenSize_WhileTheLayoutKeepsItsUnits()
    {
        var small = TextLayout.Layout("Sample text", S(30, a_scale: 1f));
        var big = TextLayout.Layout("Sample text", S(30, a_scale: 2f));
        // The atlas name ends in the size the glyphs were drawn at, which is font size times pixel
        // scale: 30 x 1 and 30 x 2.
        Assert.Equal("font:Lato-Regular@30", small.glyphs[0].atlas.name);
        Assert.Equal("font:Lato-Regular@60", big.glyphs[0].atlas.name);
        // The width must stay in layout units instead of doubling. Advances can differ a little
        // between two raster sizes, hence the 4% allowance.
        Assert.Equal(small.width, big.width, small.width * 0.04);
    }

    [Fact]
    public void GlyphsLandOnWholeScreenPixels_WhereverTheElementSits()
    {
        var canvas = Ui.MakeCanvas();
        // The position is deliberately fractional, so the glyphs come out on whole pixels only if
        // drawing snaps them.
        var t = Ui.Box(canvas.displayObject, "Label", 10.3f, 7.7f, 500, 80).AddComponent<Text>();
        t.text = "Crisp words";
        t.fontSize = 37f;
        Frames(1);
        var quads = backend.HeadlessGraphics.quadsOfLastFrame.Where(q => q.texture.StartsWith("font:")).ToList();
        // Ten letters, as the space draws no quad.
        Assert.Equal(10, quads.Count);
        foreach (var (_, q, _) in quads)
        {
            Assert.Equal(MathF.Round(q.p0.X), q.p0.X, 0.02);
            Assert.Equal(MathF.Round(q.p0.Y), q.p0.Y, 0.02);
        }
    }

    [Fact]
    public void BestFit_ShrinksTextThatDoesNotFit_AndLeavesTextThatDoes()
    {
        var canvas = Ui.MakeCanvas();
        var t = new DisplayObject("Caption", canvas.displayObject).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vector2(300, 60);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 40;

        t.text = "Play";
        // The size is right as soon as the text is set, with no frame in between. "Play" fits the
        // box, so it gets the maximum.
        Assert.Equal(40f, t.resolvedFontSize);
        t.text = "Find every object hidden in the old cottage";
        // The upper bound of 39 demands that the text really shrank. The checks below then make
        // sure the wrapped lines fit the 300 x 60 box in both directions.
        Assert.InRange(t.resolvedFontSize, 10f, 39f);
        Assert.True(t.layout.height <= 60.01f, $"height {t.layout.height}");
        Assert.All(t.layout.lineWidths, w => Assert.True(w <= 300.01f));
    }

    [Fact]
    public void ADrawnTextIsRecordedWithoutMarkup_AndItsColourTagsKeepTheTextsFade()
    {
        var canvas = Ui.MakeCanvas();
        var t = new DisplayObject("Energy", canvas.displayObject).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vector2(400, 100);
        t.text = "<color=#FF0000>9</color><size=50%>/100</size>";
        t.color = new Color(1, 1, 1, 0.5f);
        Frames(1);

        // Found by its plain text, so recorded text can be searched for without knowing the
        // markup.
        var rec = backend.HeadlessGraphics.FindText("9/100");
        Assert.NotNull(rec);
        Assert.Equal("text", rec!.kind);
        var glyphQuads = backend.HeadlessGraphics.quadsOfLastFrame.Where(q => q.texture.StartsWith("font:")).Select(q => q.quad).ToList();
        Assert.Equal(5, glyphQuads.Count);
        // Quads come in text order, so the first is the red "9". Half of 255 rounds to 128.
        Assert.Equal((255, 0, 0, 128), (glyphQuads[0].r, glyphQuads[0].g, glyphQuads[0].b, glyphQuads[0].a));
        Assert.Equal((255, 255, 255, 128), (glyphQuads[1].r, glyphQuads[1].g, glyphQuads[1].b, glyphQuads[1].a));

        // The text is unchanged here, so a colour change alone has to update the tagged run as
        // well: 0.25 x 255 rounds to 64.
        t.color = new Color(1, 1, 1, 0.25f); // a fade reaches the coloured part too
        Frames(1);
        var first = backend.HeadlessGraphics.quadsOfLastFrame.First(q => q.texture.StartsWith("font:")).quad;
        Assert.Equal((255, 0, 0, 64), (first.r, first.g, first.b, first.a));
    }
}
