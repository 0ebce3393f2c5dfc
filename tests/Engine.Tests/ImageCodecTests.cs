/*
 * Feeds the same bytes to ManagedImageCodec and RaylibImageCodec and compares the sizes, pixels
 * and glyph boxes that come back, then checks the managed codec's picture memory and how it meets
 * damaged input. The bytes come from the repository's content, from the shipped zip, or are made
 * on the spot with PngWriter or the native library. Some tests call a codec directly; others go
 * through Texture2D, or through Font, whose faces follow the codec that ImageCodecs.Use last made
 * current. There the order matters: the codec is switched first and the face asked for after.
 */
using System.IO.Compression;
using Seekwood.Engine;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Engine.Tests;

/// <summary>
/// The two codecs, the window library's and the managed one the headless host uses, give the same
/// pictures and the same glyph metrics; damaged pictures and fonts fail clearly through either.
/// </summary>
public class ImageCodecTests : EngineTest
{
    /// <summary>
    /// Climbs from the test binaries' directory until a folder holds Seekwood.slnx, so content is
    /// found whatever the build's output path is. Parent is null above the root, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string Repo(params string[] a_parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Seekwood.slnx"))) return Path.Combine([d.FullName, .. a_parts]);
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The entry's stream unpacks as it is read, so it is copied whole into memory before the
    /// archive closes. A name the zip lacks makes GetEntry return null, and the test fails there.
    /// </summary>
    private static byte[] StarterPackPicture(string a_entry)
    {
        using var zip = ZipFile.OpenRead(Repo("content", "shipped", "StarterPack.zip"));
        using var s = zip.GetEntry(a_entry)!.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// Raylib picks the JPEG format from the file's extension, hence the detour through a file in
    /// dataDir, which a later call overwrites. The image lives in native memory, so it is unloaded
    /// even when the export assertion fails.
    /// </summary>
    private unsafe byte[] Jpeg(int a_w, int a_h)
    {
        var file = Path.Combine(dataDir, "gradient.jpg");
        var img = RL.GenImageGradientLinear(a_w, a_h, 45, new Raylib_cs.Color(250, 40, 20, 255), new Raylib_cs.Color(10, 90, 240, 255));
        try { Assert.True(RL.ExportImage(img, file)); }
        finally { RL.UnloadImage(img); }
        return File.ReadAllBytes(file);
    }

    [Fact]
    public void The_headless_host_decodes_with_the_managed_codec_and_the_window_with_its_own()
    {
        Assert.Same(ManagedImageCodec.Instance, backend.Codec);
        Assert.Same(ManagedImageCodec.Instance, ImageCodecs.Current);
        Assert.Same(RaylibImageCodec.Instance, new RaylibBackend().Codec);
    }

    [Theory]
    [InlineData("content/resources/ui/Skin.png")]
    [InlineData("content/shipped/questcharacters/Treasure Goblin.png")]
    [InlineData("zip:land0/Scene0.png")]
    [InlineData("jpeg")]
    public void Both_codecs_decode_a_picture_to_the_same_pixels(string a_source)
    {
        // Three kinds of source: "zip:land0/Scene0.png" loses its first four characters and names
        // a zip entry, a plain path is split at the slashes and joined to the repository root, and
        // "jpeg" is generated. 97 x 61 is no multiple of JPEG's 8-pixel blocks (12 blocks and 1
        // pixel, 7 blocks and 5), so the cut-off edge blocks are compared too.
        byte[] bytes = a_source == "jpeg" ? Jpeg(97, 61)
            : a_source.StartsWith("zip:", StringComparison.Ordinal) ? StarterPackPicture(a_source[4..])
            : File.ReadAllBytes(Repo(a_source.Split('/')));
        string ext = a_source == "jpeg" ? ".jpg" : ".png";

        var managed = ManagedImageCodec.Instance.DecodeImage(bytes, ext);
        var native = RaylibImageCodec.Instance.DecodeImage(bytes, ext);

        Assert.NotNull(managed);
        Assert.NotNull(native);
        // Sizes are compared before pixels: the loop below runs over the native length and would
        // index past a shorter managed array.
        Assert.Equal((native!.Value.width, native.Value.height), (managed!.Value.width, managed.Value.height));
        int worst = 0;
        for (int i = 0; i < native.Value.rgba.Length; i++) worst = Math.Max(worst, Math.Abs(native.Value.rgba[i] - managed.Value.rgba[i]));
        // No rounding difference is allowed, even for JPEG. Comparing the maximum makes a failure
        // report how far apart the worst channel is.
        Assert.Equal(0, worst);
    }

    [Theory]
    [InlineData("Lato-Regular.ttf")]
    [InlineData("Lato-Bold.ttf")]
    public void Both_codecs_give_every_glyph_the_same_metrics(string a_font)
    {
        var ttf = File.ReadAllBytes(Repo("content", "resources", "fonts", a_font));
        // every code point a face holds, one the font lacks, and a few sizes across the range faces are made for
        int[] cps = [.. Font.CHARSET, 0x4E2D];
        foreach (int px in new[] { Font.MIN_PIXELS, 13, 24, 37, 64, Font.MAX_PIXELS })
        {
            var managed = ManagedImageCodec.Instance.RasteriseGlyphs(ttf, px, cps)!;
            var native = RaylibImageCodec.Instance.RasteriseGlyphs(ttf, px, cps)!;
            for (int i = 0; i < cps.Length; i++)
            {
                var (m, n) = (managed[i], native[i]);
                // Glyphs are matched by their index in cps, so both codecs must answer in the
                // order asked. The glyphs' pixels are not compared here.
                Assert.True((m.advanceX, m.offsetX, m.offsetY, m.width, m.height) == (n.advanceX, n.offsetX, n.offsetY, n.width, n.height),
                    $"U+{cps[i]:X4} at {px}px: managed {m.advanceX},{m.offsetX},{m.offsetY},{m.width}x{m.height} native {n.advanceX},{n.offsetX},{n.offsetY},{n.width}x{n.height}");
            }
        }
    }

    [Fact]
    public void Text_lays_out_the_same_through_either_codec()
    {
        var ttf = File.ReadAllBytes(Repo("content", "resources", "fonts", "Lato-Regular.ttf"));
        ImageCodecs.Use(RaylibImageCodec.Instance);
        var onScreen = Font.FromBytes(ttf, "lato").GetFace(40);
        ImageCodecs.Use(ManagedImageCodec.Instance);
        var inTests = Font.FromBytes(ttf, "lato").GetFace(40);
        foreach (int cp in Font.CHARSET)
        {
            Assert.Equal(onScreen.Has(cp), inTests.Has(cp));
            var (a, b) = (onScreen.Get(cp), inTests.Get(cp));
            Assert.Equal((a.advance, a.box, a.hasPicture), (b.advance, b.box, b.hasPicture));
        }
    }

    [Fact]
    public void A_picture_decoded_again_comes_from_memory_but_each_caller_owns_its_pixels()
    {
        var px = new byte[8 * 4 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        var png = PngWriter.Encode(8, 4, px);
        var first = ManagedImageCodec.Instance.DecodeImage(png, ".png")!.Value;
        // px[0] is 0, so this turns the caller's first byte into 255. If the codec had handed out
        // the array it keeps, the second decode would start with 255 and differ from px.
        first.rgba[0] ^= 0xFF; // a caller writing into its copy
        var second = ManagedImageCodec.Instance.DecodeImage(png, ".png")!.Value;
        Assert.NotSame(first.rgba, second.rgba);
        Assert.Equal(px, second.rgba);
    }

    [Fact]
    public void Decoded_pictures_kept_for_reading_again_stay_within_the_budget_over_a_long_session()
    {
        // The seed shifts all bytes by a multiple of 31, which is odd, so seeds 0 to 40 give
        // different shifts modulo 256 and thus 41 different pictures.
        static byte[] Png(int a_seed)
        {
            var px = new byte[16 * 16 * 4];
            for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + a_seed * 31);
            return PngWriter.Encode(16, 16, px);
        }
        // room for three 16x16 pictures with their device copies (1 KB of pixels, a third more for levels)
        var codec = new ManagedImageCodec(3 * 1024 * 7 / 3);
        // One picture takes 1024 bytes and its device copy about 4/3 of that, together 7/3 of
        // 1024, near 2389. Three of them make the codec's budget of 7168.
        long Read(int a_seed)
        {
            var img = codec.DecodeImage(Png(a_seed), ".png")!.Value;
            codec.ForDevice(img.rgba, img.width, img.height, out _);
            return codec.keptBytes;
        }
        long one = Read(0);
        Assert.True(one > 1024, $"one picture and its device copy keep {one} bytes");
        // Png encodes a new array here, so the picture must be recognised by its content and not
        // by its reference.
        Assert.Equal(one, Read(0)); // the same picture again is not kept twice
        // many different pictures, as a session meeting every scene of the game: never past the budget
        long highest = Enumerable.Range(1, 40).Max(Read);
        // The lower bound matters as well: a codec that kept nothing would otherwise pass.
        Assert.InRange(highest, one, 3 * 1024 * 7 / 3);
    }

    [Fact]
    public void A_face_made_without_pixels_is_not_shown_once_the_window_codec_runs()
    {
        var font = Font.FromBytes(File.ReadAllBytes(Repo("content", "resources", "fonts", "Lato-Regular.ttf")), "lato");
        var headless = font.GetFace(30);
        ImageCodecs.Use(RaylibImageCodec.Instance);
        // The font already holds a face of 30 pixels made under the managed codec, so size alone
        // must not decide which face is reused. The last assertion shows that the new face is kept
        // in turn.
        var window = font.GetFace(30);
        Assert.NotSame(headless, window);
        Assert.Same(window, font.GetFace(30));
    }

    [Fact]
    public void Thousands_of_damaged_pictures_fail_clearly_or_decode()
    {
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var rng = new Random(20261225);
        // small pictures, so thousands of damaged copies decode in a moment
        var px = new byte[48 * 32 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 % 253);
        var seeds = new[] { PngWriter.Encode(48, 32, px), Jpeg(33, 21) };
        int decoded = 0, refused = 0;
        for (int n = 0; n < 3000; n++)
        {
            // The clone keeps the seeds intact. Since n % 2 and n % 4 move together, PNG copies
            // get cases 0 and 2, and JPEG copies get case 1 and the default.
            var b = (byte[])seeds[n % 2].Clone();
            switch (n % 4)
            {
                // The bound is drawn again on each pass, so between one and eight bytes are
                // overwritten.
                case 0: for (int k = 0; k < 1 + rng.Next(8); k++) b[rng.Next(b.Length)] = (byte)rng.Next(256); break;
                case 1: b = b[..rng.Next(1, b.Length)]; break;
                case 2: b[16 + rng.Next(8)] = (byte)rng.Next(256); break; // the header's size fields
                default: Array.Copy(b, rng.Next(b.Length / 2), b, rng.Next(b.Length / 2), rng.Next(1, 64)); break;
            }
            try
            {
                // The catch takes InvalidDataException alone; another exception type escapes and
                // fails the test.
                var t = Texture2D.Decode(b, ".png", "fuzz");
                Assert.True(t.width > 0 && t.height > 0);
                decoded++;
            }
            catch (InvalidDataException) { refused++; }
        }
        // Both outcomes must occur, or a decoder that refused everything would pass.
        Assert.True(decoded > 0 && refused > 0, $"decoded {decoded}, refused {refused}");
    }

    /// <summary>
    /// A JPEG has a two-byte start marker, then segments that begin with a marker and a length, two
    /// bytes each. Keeping 6 bytes therefore stops right after the first segment's length, with its
    /// content missing.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(100)]
    public void A_jpeg_cut_inside_its_headers_is_refused_at_once(int a_keep)
    {
        // the managed header reader would wait for the rest of the segment for ever
        var cut = Jpeg(40, 30)[..a_keep];
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode(cut, ".jpg", "cut"));
        // The codec reports a refusal as null, while Texture2D.Decode reports it by throwing.
        Assert.Null(ManagedImageCodec.Instance.DecodeImage(cut, ".jpg"));
    }

    [Fact]
    public void A_picture_claiming_a_huge_size_is_refused_before_any_pixel_is_made()
    {
        var png = PngWriter.Encode(2, 2, new byte[16]);
        // width and height of the header chunk, big-endian at bytes 16..23 (the chunk check no longer matches)
        png[16] = 0; png[17] = 1; png[18] = 0; png[19] = 0; // 65536 wide
        png[20] = 0; png[21] = 1; png[22] = 0; png[23] = 0; // 65536 high
        // Four bytes a pixel at this size would be 16 GB. The message must carry the name passed
        // in, so that the picture can be found.
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(png, ".png", "huge"));
        Assert.Contains("huge", e.Message);
    }

    [Fact]
    public void Damaged_fonts_give_no_glyphs_or_harmless_ones()
    {
        var ttf = File.ReadAllBytes(Repo("content", "resources", "fonts", "Lato-Regular.ttf"));
        var rng = new Random(7);
        int[] cps = [65, 66, 32, 0xE9];
        for (int n = 0; n < 2000; n++)
        {
            var b = (byte[])ttf.Clone();
            if (n % 3 == 0) b = b[..rng.Next(12, 4096)];
            else for (int k = 0; k < 1 + rng.Next(16); k++) b[rng.Next(Math.Min(b.Length, 2048))] = (byte)rng.Next(256); // the table directory and the first tables
            // Null is an accepted answer. Otherwise there must be one glyph for each code point
            // asked, and no exception may escape.
            var glyphs = ManagedImageCodec.Instance.RasteriseGlyphs(b, 24, cps);
            if (glyphs != null) Assert.Equal(cps.Length, glyphs.Length);
        }
    }
}
