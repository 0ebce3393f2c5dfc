/*
 * Checks that work started early, on atlases, pictures and font faces, is handed to the later call
 * that needs it and never changes what that call returns. The picture tests write real files with
 * Sheet, start a LoadAhead, sometimes change the files, and then compare what Load or LoadFromFile
 * gives, with Ahead.waiting counting results not yet taken. The font tests watch the counters of
 * Font to see whether a face was made again or asked for. FaceHintTests needs no engine set up: it
 * feeds good and damaged text to the parser of the stored size list.
 */
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>Pictures and fonts loaded on workers while the window opens, and taken by the code that loads them.</summary>
public sealed class LoadAheadTests : EngineTest
{
    /// <summary>
    /// Writes a picture four pixels high in one opaque colour, and a list with one sprite covering
    /// all of it, then returns the list's path. Calling it again with the same name overwrites both
    /// files, which is how a test plays an update.
    /// </summary>
    private string Sheet(string a_name, int a_width, byte a_red)
    {
        var px = new byte[a_width * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = a_red; px[i + 3] = 255; }
        File.WriteAllBytes(Path.Combine(dataDir, a_name + ".png"), PngWriter.Encode(a_width, 4, px));
        var xml = Path.Combine(dataDir, a_name + ".xml");
        File.WriteAllText(xml, $"<TextureAtlas imagePath=\"{a_name}.png\"><sprite n=\"a.png\" x=\"0\" y=\"0\" w=\"{a_width}\" h=\"4\"/></TextureAtlas>");
        return xml;
    }

    [Fact]
    public void An_atlas_loaded_ahead_is_the_one_the_next_load_gets_and_only_once()
    {
        var xml = Sheet("skin", 8, 200);
        SpriteAtlas.LoadAhead(xml);
        var ahead = SpriteAtlas.Load(xml);
        var again = SpriteAtlas.Load(xml);
        // The first load takes the prepared atlas away, so the second has to build its own.
        Assert.NotSame(ahead, again);
        // the same sprites and pixels as a load of its own
        Assert.Equal(again["a"].rect, ahead["a"].rect);
        Assert.Equal((again.texture.width, again.texture.height), (ahead.texture.width, ahead.texture.height));
        Assert.Equal(0, Ahead.waiting);
    }

    [Theory]
    // what happens between the start and the load, and what the load must then give
    [InlineData("nothing", 8, "a")]
    [InlineData("the sheet rewritten", 16, "a")]
    [InlineData("the list rewritten", 8, "bb")]
    [InlineData("everything dropped", 16, "a")]
    public void A_load_never_gets_a_picture_older_than_its_files(string a_between, int a_width, string a_sprite)
    {
        var xml = Sheet("strip", 8, 10);
        SpriteAtlas.LoadAhead(xml);
        // the worker is done before anything changes, as on a start where the update rewrites the files
        Ahead.WaitForAll();
        var list = File.ReadAllText(xml);
        switch (a_between)
        {
            // Sheet also writes a new list with a width of 16, so the old text is put back to
            // leave the picture as the one thing that changed.
            case "the sheet rewritten": Sheet("strip", 16, 10); File.WriteAllText(xml, list); break;
            // Only the sprite's name matches "a.png"; the image path "strip.png" does not contain
            // it, so the list still points at the same picture.
            case "the list rewritten": File.WriteAllText(xml, list.Replace("a.png", "bb.png")); break;
            case "everything dropped": Ahead.DropAll(); Sheet("strip", 16, 10); break;
        }
        var atlas = SpriteAtlas.Load(xml);
        Assert.Equal(a_width, atlas.texture.width);
        Assert.NotNull(atlas.GetSprite(a_sprite));
        Assert.Equal(1, atlas.spriteCount);
    }

    [Fact]
    public void A_picture_that_fails_ahead_fails_again_where_it_is_loaded()
    {
        var bad = Path.Combine(dataDir, "bad.png");
        // The first bytes are those of a PNG signature and the rest is junk, so decoding fails
        // with InvalidDataException rather than the file being missing.
        File.WriteAllBytes(bad, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5, 6 });
        Texture2D.LoadAhead(bad);
        // Starting on a missing file must not throw here; the error belongs to the caller that
        // later asks for the picture.
        Texture2D.LoadAhead(Path.Combine(dataDir, "missing.png"));
        Assert.Throws<InvalidDataException>(() => Texture2D.LoadFromFile(bad));
        Assert.Throws<FileNotFoundException>(() => Texture2D.LoadFromFile(Path.Combine(dataDir, "missing.png")));
    }

    [Fact]
    public void A_picture_loaded_ahead_keeps_what_was_asked_of_it()
    {
        var xml = Sheet("plain", 8, 99);
        var png = Path.ChangeExtension(xml, ".png");
        Texture2D.LoadAhead(png, a_readable: true);
        // asked for differently: not the one made ahead
        var plain = Texture2D.LoadFromFile(png);
        Assert.False(plain.isReadable);
        var readable = Texture2D.LoadFromFile(png, a_readable: true);
        Assert.True(readable.isReadable);
        Assert.Equal(99 / 255f, readable.GetPixel(3, 2).r, 3);
    }

    [Fact]
    public void What_the_start_did_not_take_is_dropped_when_its_first_screen_is_shown()
    {
        var xml = Sheet("unused", 8, 1);
        SpriteAtlas.LoadAhead(xml);
        // An atlas counts as one waiting item, although it is made of a list and a picture.
        Assert.Equal(1, Ahead.waiting);
        StartupPhases.MarkInteractive();
        Frames(1);
        Assert.True(StartupPhases.IsComplete);
        Assert.Equal(0, Ahead.waiting);
    }

    [Fact]
    public async Task Faces_made_ahead_outlive_collections_until_the_first_screen_asks_for_them()
    {
        // more than a font keeps ready of its own accord
        var faces = Enumerable.Range(20, Font.KEPT_FACES + 6).Select(px => (false, px)).ToList();
        await Font.RasteriseDefaultAhead(faces);
        // Collecting, waiting for finalizers and collecting again would free faces that nothing
        // holds strongly, so the check below fails if the font lets go of them early.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Taken after the collections, so any face that has to be rebuilt raises the counter above
        // this number.
        int made = Font.facesMade;
        foreach (var (_, px) in faces) Font.defaultFont.GetFace(px);
        Assert.Equal(made, Font.facesMade);
    }

    [Fact]
    public async Task Faces_made_ahead_are_not_counted_as_asked_for_until_text_asks()
    {
        await Font.RasteriseDefaultAhead(new List<(bool, int)> { (false, 21), (true, 40), (false, 33) });
        Assert.Empty(Font.DefaultFacesAsked());
        var face = Font.defaultFont.GetFace(33);
        Assert.Equal(33, face.pixelSize);
        // Bold faces belong to a separate font reached through bold. Size 21 is never requested,
        // so it is missing from the expected list although it was made ahead.
        Font.defaultFont.bold!.GetFace(40);
        Assert.Equal(new List<(bool, int)> { (false, 33), (true, 40) }, Font.DefaultFacesAsked());
    }
}

/// <summary>The text sizes one start keeps for the next: a file anyone can edit or damage.</summary>
public sealed class FaceHintTests
{
    [Fact]
    public void A_hint_reads_back_as_it_was_written()
    {
        var faces = new List<(bool, int)> { (false, 17), (false, 38), (true, 14), (true, 53) };
        Assert.Equal(faces, Font.ParseFaceHint(Font.FormatFaceHint(faces)));
    }

    /// <summary>
    /// A line counts when it is r or b, one space and plain decimal digits, ended by either kind of
    /// line break. Sizes 6 and 160 pass while 5 and 161 do not, and a repeated face is kept once.
    /// Signs, extra spaces, hex, digits of other scripts and numbers too long for an int drop their
    /// own line and leave the others readable.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("r 20\r\nb 20\r\n", "r20 b20")]
    [InlineData("r 20\nr 20\nr 20", "r20")]
    [InlineData("r 5\nr 6\nr 160\nr 161\nr 0\nr -3\nr +7", "r6 r160")]
    [InlineData("x 20\nR 20\nr20\nr  20\n r 20\nr 20 \nr 2 0\nr 0x1f", "")]
    [InlineData("r 99999999999999999999\nb ٣٣\nr 2\u00000", "")]
    [InlineData("\0\0\0\ufeffr 20\nb 21", "b21")]
    public void Lines_that_are_not_a_face_are_skipped(string a_text, string a_expected)
    {
        var got = string.Join(" ", Font.ParseFaceHint(a_text).Select(f => (f.bold ? "b" : "r") + f.pixels));
        Assert.Equal(a_expected, got);
    }

    [Fact]
    public void Damaged_hints_give_a_short_list_of_real_sizes_and_never_throw()
    {
        // The fixed seed repeats the same damage in each run, so a failure can be reproduced.
        var rng = new Random(22);
        var good = Font.FormatFaceHint(Enumerable.Range(10, 40).Select(px => (px % 3 == 0, px)));
        for (int n = 0; n < 3000; n++)
        {
            var chars = good.ToCharArray().ToList();
            for (int k = rng.Next(1, 12); k > 0; k--)
            {
                // The position may equal the length, which is valid for an insertion at the end.
                // Removing and overwriting need an existing character, so they test for it, and
                // such an edit may change nothing.
                int at = rng.Next(chars.Count + 1);
                switch (rng.Next(4))
                {
                    case 0 when chars.Count > 0 && at < chars.Count: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, (char)rng.Next(0, 0x3000)); break;
                    // Inserts one of these twelve characters, chosen to split lines or turn a size
                    // into another number more often than random characters would.
                    case 2: chars.Insert(at, "\nr 9\nb 1000\n"[rng.Next(12)]); break;
                    default: if (at < chars.Count) chars[at] = (char)rng.Next(32, 127); break;
                }
            }
            // Every 500th text is repeated fifty times, giving a long input full of duplicates to
            // try the limit on the count and the removal of repeats.
            var text = n % 500 == 0 ? string.Concat(Enumerable.Repeat(new string(chars.ToArray()), 50)) : new string(chars.ToArray());
            var faces = Font.ParseFaceHint(text);
            Assert.True(faces.Count <= Font.MAX_HINTED_FACES);
            Assert.All(faces, f => Assert.InRange(f.pixels, Font.MIN_PIXELS, Font.MAX_PIXELS));
            Assert.Equal(faces.Count, faces.Distinct().Count());
        }
    }
}
