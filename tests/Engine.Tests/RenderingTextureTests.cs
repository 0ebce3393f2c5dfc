/*
 * Checks how pictures get from files or bytes to the device: decoding, loading on a worker,
 * preparing uploads off the main thread, reading sprite sheets, bleeding colour into transparent
 * pixels, and freeing device copies. Most tests write their own small files into dataDir and
 * compare pixels, sizes or exceptions. Worker results arrive through the main thread, so those
 * tests have to wait for the worker and run Frames before the callback can fire. Device copies are
 * followed through the headless device's textureCount and TexturePixels.
 */
using System.Numerics;
using Seekwood.Engine;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Engine.Tests;

/// <summary>Pictures from PNG and JPEG files and bytes, PNG writing, and sprite sheets.</summary>
public class RenderingTextureTests : EngineTest
{
    [Fact]
    public void Png_written_by_the_engine_reads_back_pixel_for_pixel()
    {
        // odd size, every channel different, partial alpha: catches row order, filter and stride faults
        const int W = 5, H = 3;
        var px = new byte[W * H * 4];
        // 37 and 251 share no factor and there are just 60 bytes, so all values differ and a
        // misplaced byte can't go unnoticed.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 251);
        var file = Path.Combine(dataDir, "pic.png");
        File.WriteAllBytes(file, PngWriter.Encode(W, H, px));

        var tex = Texture2D.Load(file, a_readable: true);
        Assert.Equal((W, H, "pic"), (tex.width, tex.height, tex.name));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                // GetPixel counts rows from the bottom
                Assert.Equal(Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]), tex.GetPixel(x, H - 1 - y));
            }

        // The same file through the byte route gives the same pixel. The name is passed in here,
        // while Load took "pic" from the file name.
        var fromBytes = Texture2D.LoadFromBytes(File.ReadAllBytes(file), "same", true);
        Assert.Equal(tex.GetPixel(4, 0), fromBytes.GetPixel(4, 0));
    }

    /// <summary>
    /// The third value is the expected reason: null means that none is given, "" means some text
    /// that isn't empty, and other text must match exactly. The "missing" case writes no file at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("good", true, null)]
    [InlineData("missing", false, "missing")]
    [InlineData("html", false, "")]
    [InlineData("truncated", false, "")]
    [InlineData("empty", false, "")]
    public void A_worker_decodes_a_picture_and_hands_it_over_on_the_main_thread_in_a_later_frame(string a_case, bool a_picture, string? a_reason)
    {
        var png = PngWriter.Encode(3, 2, new byte[3 * 2 * 4]);
        var file = Path.Combine(dataDir, "w.png");
        if (a_case == "good") File.WriteAllBytes(file, png);
        if (a_case == "html") File.WriteAllText(file, "<html>not found</html>");
        if (a_case == "truncated") File.WriteAllBytes(file, png[..(png.Length / 2)]);
        if (a_case == "empty") File.WriteAllBytes(file, []);
        var got = new List<(Texture2D? tex, string? reason, int thread)>();
        TextureWorker.Load(file, "w", (t, r) => got.Add((t, r, Environment.CurrentManagedThreadId)));
        // Holds for a missing file too: even a failure known early must wait for a later frame.
        Assert.Empty(got); // never in the calling frame
        // The callback runs inside Frames, so waiting alone would not bring it. The count of 5000
        // bounds the wait if the worker never answers.
        for (int i = 0; i < 5000 && got.Count == 0; i++) { Thread.Sleep(1); Frames(1); }

        var (tex, reason, thread) = Assert.Single(got);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(a_picture, tex != null);
        if (a_picture) Assert.Equal((3, 2, "w"), (tex!.width, tex.height, tex.name));
        if (a_reason == null) Assert.Null(reason);
        else if (a_reason.Length > 0) Assert.Equal(a_reason, reason);
        else Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void A_picture_still_decoding_when_the_engine_resets_is_dropped()
    {
        var file = Path.Combine(dataDir, "w.png");
        File.WriteAllBytes(file, PngWriter.Encode(64, 64, new byte[64 * 64 * 4]));
        int calls = 0;
        TextureWorker.Load(file, "w", (_, _) => calls++);
        GameHost.ResetAll();
        GameHost.Start(new HeadlessBackend(720, 1280), new BackendOptions { width = 720, height = 1280 });
        // This loop must not call Frames: that would empty the queue, and the check for one
        // pending item would miss it.
        for (int i = 0; i < 5000 && MainThread.Pending == 0; i++) Thread.Sleep(1);
        Assert.Equal(1, MainThread.Pending); // it came back, to an engine that no longer wants it
        // Running the queued item must not reach the callback, because the load was asked for
        // before the reset.
        Frames(5);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_picture_prepared_off_the_main_thread_uploads_as_the_same_picture()
    {
        const int W = 600, H = 2;
        var px = new byte[W * H * 4];
        // Alpha is 255 throughout, so there are no hidden pixels whose colour could be changed on
        // the way to the device.
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i % 251); px[i + 1] = 90; px[i + 2] = 30; px[i + 3] = 255; }
        // Each texture gets its own copy of the array, so work done on one can't change the pixels
        // of the other.
        var plain = new Texture2D(W, H, (byte[])px.Clone(), "plain");
        var prepared = new Texture2D(W, H, (byte[])px.Clone(), "prepared");
        var worker = new Thread(prepared.PrepareUpload);
        worker.Start();
        // Join makes sure the preparation is complete before Gpu asks for the texture; the test
        // below covers the case where it may not be.
        worker.Join();

        var g = (HeadlessGraphics)GameHost.Backend.Graphics;
        var a = plain.Gpu(g);
        var b = prepared.Gpu(g);

        Assert.Equal((W, H), (b.width, b.height));
        Assert.Equal(g.TexturePixels(a)!.AsSpan(0, W * H * 4).ToArray(), g.TexturePixels(b));
        Assert.Equal(b.id, prepared.Gpu(g).id); // uploaded once
    }

    [Theory]
    [InlineData(true)]  // the worker is done before the first draw
    [InlineData(false)] // the first draw comes at once: it waits for the worker, or does the work itself
    public void A_sheet_prepared_ahead_uploads_as_the_same_picture_however_the_first_draw_meets_its_worker(bool a_workerFirst)
    {
        const int W = 600, H = 3;
        var px = new byte[W * H * 4];
        // every other column hidden and black: the device copy must come bled either way
        for (int i = 0; i < px.Length; i += 4)
            if (i / 4 % 2 == 0) { px[i] = (byte)(i % 251); px[i + 1] = 90; px[i + 2] = 30; px[i + 3] = 255; }
        var g = (HeadlessGraphics)GameHost.Backend.Graphics;
        // The expected bytes come from the same conversion, cut to the full-size picture at the
        // front of its result.
        var want = MipChain.ForDevice(px, W, H, out _).AsSpan(0, W * H * 4).ToArray();
        int workerCopies = 0;
        // Byte 5 is the green of pixel 1, a hidden column. Its visible neighbours all have green
        // 90, so their mean is 90 as well.
        Assert.Equal(90, want[5]); // the hidden pixel took its neighbours' colour

        // Who gets to the picture first depends on thread timing, so the race is run 20 times with
        // a fresh texture in each round.
        for (int round = 0; round < 20; round++)
        {
            var ahead = new Texture2D(W, H, (byte[])px.Clone(), "ahead");
            ahead.PrepareUploadAhead();
            if (a_workerFirst) Thread.Sleep(20);
            var b = ahead.Gpu(g);
            // the worker's finished copy, or (the draw took the work) the picture itself, which a real
            // device bleeds and levels as it takes it; never a copy still being written
            var got = g.TexturePixels(b)!;
            // The whole array must match one of the two pictures. A mix of both would mean that
            // the draw took a copy the worker was still writing.
            Assert.True(got.AsSpan().SequenceEqual(want) || got.AsSpan().SequenceEqual(px), "round " + round);
            Assert.Equal(b.id, ahead.Gpu(g).id); // uploaded once
            if (got.AsSpan().SequenceEqual(want)) workerCopies++;
        }
        // One round won by the worker is enough, since a busy machine may delay it beyond the 20
        // ms in some rounds.
        if (a_workerFirst) Assert.True(workerCopies > 0, "the worker never got there first in 20 rounds of 20 ms");
    }

    [Fact]
    public unsafe void Jpeg_files_decode_to_their_size_and_colours()
    {
        var file = Path.Combine(dataDir, "photo.jpg");
        var img = RL.GenImageColor(40, 24, new Raylib_cs.Color(200, 60, 30, 255));
        // The image lives in native memory that the garbage collector doesn't free, so it is
        // unloaded even when the export fails.
        try { Assert.True(RL.ExportImage(img, file)); }
        finally { RL.UnloadImage(img); }

        // the extension lies: the bytes decide
        var renamed = Path.Combine(dataDir, "photo.png");
        File.Copy(file, renamed);
        foreach (var f in new[] { file, renamed })
        {
            var tex = Texture2D.Load(f, true);
            Assert.Equal((40, 24), (tex.width, tex.height));
            var c = tex.GetPixel(20, 12);
            // JPEG is lossy, so the channels get a range around 200/255 = 0.78, 60/255 = 0.24 and
            // 30/255 = 0.12. It stores no alpha, which therefore reads as exactly 1.
            Assert.InRange(c.r, 0.72f, 0.85f);
            Assert.InRange(c.g, 0.17f, 0.30f);
            Assert.InRange(c.b, 0.05f, 0.18f);
            Assert.Equal(1f, c.a);
        }
    }

    [Fact]
    public void Damaged_or_missing_pictures_fail_clearly()
    {
        var missing = Path.Combine(dataDir, "none.png");
        Assert.Throws<FileNotFoundException>(() => Texture2D.Load(missing));
        // Load throws where TryLoadFromFile answers null, for missing files as for damaged ones.
        Assert.Null(Texture2D.TryLoadFromFile(missing));

        var good = PngWriter.Encode(4, 4, new byte[64]);
        var cut = good[..(good.Length / 2)];
        var junk = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
        // Three kinds of damage: a PNG cut in half, bytes that are no picture, and an empty file.
        // All must end in the same exception type.
        foreach (var bytes in new[] { cut, junk, Array.Empty<byte>() })
        {
            var f = Path.Combine(dataDir, "bad.png");
            File.WriteAllBytes(f, bytes);
            Assert.Throws<InvalidDataException>(() => Texture2D.Load(f));
            Assert.Null(Texture2D.TryLoadFromFile(f));
        }
    }

    [Fact]
    public void Textures_upload_once_on_first_draw_and_keep_pixels_only_when_readable()
    {
        var cam = new DisplayObject("cam").AddComponent<Camera>();
        var plain = new Texture2D(2, 2, new byte[16], "plain");
        var readable = new Texture2D(2, 2, new byte[16], "readable", true);
        foreach (var t in new[] { plain, readable })
            new DisplayObject(t.name).AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(t, 1f);
        var gfx = backend.HeadlessGraphics;
        int before = gfx.textureCount;
        Frames(3);
        // Three frames, yet two new device textures: one upload per texture and none in later
        // frames.
        Assert.Equal(before + 2, gfx.textureCount);
        // Without the readable flag the pixels are given up, so asking for one throws instead of
        // returning a made-up colour.
        Assert.Throws<InvalidOperationException>(() => plain.GetPixel(0, 0));
        Assert.Equal(Color.clear, readable.GetPixel(1, 1));

        plain.Destroy();
        // Destroy frees the device copy at once, without waiting for a frame.
        Assert.Equal(before + 1, gfx.textureCount);
        Frames(1);
        // The sprite still points at the destroyed texture. It must drop out of the picture
        // without disturbing the other sprite.
        Assert.Empty(gfx.DrawsNamed("plain"));
        Assert.Single(gfx.DrawsNamed("readable"));
    }

    [Theory]
    [InlineData("<NotAnAtlas/>")]
    [InlineData("<TextureAtlas><sprite x=\"0\" y=\"0\" w=\"4\" h=\"4\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><sprite n=\"a\" x=\"0\" y=\"0\" w=\"four\" h=\"4\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><sprite n=\"a\" x=\"6\" y=\"0\" w=\"4\" h=\"4\"/></TextureAtlas>")]
    // turned in the sheet it needs h wide and w tall: 8 tall does not fit an 8x4 sheet
    [InlineData("<TextureAtlas><sprite n=\"a\" x=\"0\" y=\"0\" w=\"8\" h=\"2\" r=\"y\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><sprite n=\"a\" x=\"0\" y=\"0\" w=\"0\" h=\"2\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><sprite n=\"a\"")]
    [InlineData("<TextureAtlas><sprite n=\"a\" x=\"0\" y=\"0\" w=\"4\" h=\"4\" border=\"1,1,1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><sprite n=\"a\" x=\"0\" y=\"0\" w=\"4\" h=\"4\" border=\"1,-1,1,1\"/></TextureAtlas>")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><TextureAtlas><sprite n=\"&e;\" x=\"0\" y=\"0\" w=\"1\" h=\"1\"/></TextureAtlas>")]
    public void Broken_sheet_descriptions_are_refused(string a_xml)
    {
        // The sheet is 8 x 4 pixels, which some cases depend on: x = 6 with w = 4 would end at 10,
        // past the edge. The last case declares an external entity and must be refused rather than
        // have a file read into a sprite name.
        var tex = new Texture2D(8, 4, new byte[128], "sheet");
        Assert.Throws<InvalidDataException>(() => SpriteAtlas.Parse(a_xml, tex));
    }

    [Fact]
    public void Nine_slice_borders_are_read_from_the_sheet_with_top_and_bottom_in_sprite_order()
    {
        var tex = new Texture2D(8, 4, new byte[128], "sheet");
        // border="3,1,2,0" means left 3, top 1, right 2, bottom 0. The sprites are looked up below
        // without the .png ending, and one without a border gets zeros.
        var atlas = SpriteAtlas.Parse("""
            <TextureAtlas><sprite n="panel.png" x="0" y="0" w="8" h="4" border="3,1,2,0" /><sprite n="plain.png" x="0" y="0" w="2" h="2" /></TextureAtlas>
            """, tex);
        // written left, top, right, bottom; kept as left, bottom, right, top
        Assert.Equal(new Vector4(3, 0, 2, 1), atlas["panel"].border);
        Assert.Equal(Vector4.Zero, atlas["plain"].border);
    }

    [Fact]
    public void A_sheet_file_loads_its_picture_beside_it_and_not_outside_its_folder()
    {
        var dir = Path.Combine(dataDir, "land0");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "objects.png"), PngWriter.Encode(8, 4, new byte[128]));
        File.WriteAllText(Path.Combine(dir, "objects.xml"),
            "<TextureAtlas imagePath=\"objects.png\"><sprite n=\"key.png\" x=\"0\" y=\"0\" w=\"4\" h=\"4\" pX=\"0\" pY=\"1\"/></TextureAtlas>");
        var atlas = SpriteAtlas.Load(Path.Combine(dir, "objects.xml"));
        // Both spellings must lead to the same object, not to two equal sprites.
        Assert.Same(atlas["key"], atlas["key.png"]);
        Assert.Equal(new System.Numerics.Vector2(0, 1), atlas["key"].pivot);
        // GetSprite answers null for an unknown name, while the indexer throws.
        Assert.Null(atlas.GetSprite("door"));
        Assert.Throws<KeyNotFoundException>(() => atlas["door"]);

        // The picture exists and fits, so the refusal below can't come from a missing or damaged
        // file: the path leading out of the sheet's folder is what counts.
        File.WriteAllBytes(Path.Combine(dataDir, "outside.png"), PngWriter.Encode(8, 4, new byte[128]));
        File.WriteAllText(Path.Combine(dir, "evil.xml"), "<TextureAtlas imagePath=\"../outside.png\"></TextureAtlas>");
        Assert.Throws<InvalidDataException>(() => SpriteAtlas.Load(Path.Combine(dir, "evil.xml")));
    }
}

/// <summary>
/// Checks AlphaBleed.Apply on tiny RGBA arrays. It changes the array in place and gives transparent
/// pixels the mean colour of their coloured neighbours, one ring further per pass.
/// </summary>
public class RenderingAlphaBleedTests
{
    private static byte[] Strip(params (byte r, byte g, byte b, byte a)[] a_px) => a_px.SelectMany(p => new[] { p.r, p.g, p.b, p.a }).ToArray();

    [Fact]
    public void Transparent_pixels_take_the_colour_of_their_visible_neighbours_growing_one_pixel_a_pass()
    {
        var px = Strip((200, 10, 10, 255), (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 0), (10, 10, 200, 128));
        AlphaBleed.Apply(px, 5, 1, a_passes: 1);
        // The middle pixel stays black after one pass although both its neighbours have just been
        // coloured, so a pass must work from the state before it. The pixel with alpha 128 counts
        // as visible and spreads its colour.
        Assert.Equal(Strip((200, 10, 10, 255), (200, 10, 10, 0), (0, 0, 0, 0), (10, 10, 200, 0), (10, 10, 200, 128)), px);
        var twice = Strip((200, 10, 10, 255), (0, 0, 0, 0), (0, 0, 0, 0), (0, 0, 0, 0), (10, 10, 200, 128));
        AlphaBleed.Apply(twice, 5, 1, a_passes: 2);
        // the middle pixel meets both grown colours and takes their mean; alpha never changes
        Assert.Equal(Strip((200, 10, 10, 255), (200, 10, 10, 0), (105, 10, 105, 0), (10, 10, 200, 0), (10, 10, 200, 128)), twice);
    }

    [Fact]
    public void Rows_and_diagonals_count_and_pictures_with_nothing_to_grow_stay_as_they_are()
    {
        // 3x3 with one visible corner: after one pass its three neighbours have its colour, the rest not yet
        var px = new byte[36];
        px[0] = 50; px[1] = 60; px[2] = 70; px[3] = 255;
        AlphaBleed.Apply(px, 3, 3, a_passes: 1);
        // In a row of three, index 1 is to the right of the corner, 3 below it and 4 diagonal to
        // it.
        foreach (int i in new[] { 1, 3, 4 }) Assert.Equal(new byte[] { 50, 60, 70, 0 }, px[(i * 4)..(i * 4 + 4)]);
        foreach (int i in new[] { 2, 5, 6, 7, 8 }) Assert.Equal(new byte[] { 0, 0, 0, 0 }, px[(i * 4)..(i * 4 + 4)]);

        // With no visible pixel there is no colour to spread, so the array stays zero.
        var clear = new byte[16];
        AlphaBleed.Apply(clear, 2, 2);
        Assert.All(clear, b => Assert.Equal(0, b));
        // The alpha of 9 is low but not zero, so these pixels count as visible and keep their
        // colour.
        var solid = Enumerable.Repeat((byte)9, 16).ToArray();
        AlphaBleed.Apply(solid, 2, 2);
        Assert.All(solid, b => Assert.Equal(9, b));
    }
}

/// <summary>
/// Checks when device copies of textures are freed: at once on Destroy, or by
/// Texture2D.FreeCollected after the garbage collector has taken a dropped texture. The helpers
/// hand around weak references and are kept from being inlined, because one strong reference left
/// in a test method would keep the texture alive and spoil the result.
/// </summary>
public class RenderingTextureLifetimeTests : EngineTest
{
    /// <summary>
    /// Once this returns, the texture is held by the sprite on the new object and no longer by a
    /// local variable. The caller gets a weak reference, which doesn't keep it alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> Show(string a_name)
    {
        var tex = new Texture2D(8, 8, new byte[256], a_name);
        new DisplayObject(a_name).AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(tex, 8f);
        return new WeakReference<Texture2D>(tex);
    }

    /// <summary>
    /// The strong reference taken here must end with this method; inlined, it could last as long as
    /// the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DestroyTexture(WeakReference<Texture2D> a_weak)
    {
        Assert.True(a_weak.TryGetTarget(out var t));
        t!.Destroy();
    }

    // asked in a method of its own: a debug build keeps a caller's temporaries (even "out _") alive to its end
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Alive(WeakReference<Texture2D> a_weak) => a_weak.TryGetTarget(out _);

    /// <summary>
    /// One collection may not be enough, so up to five are tried, stopping as soon as the texture
    /// is gone. Waiting for finalizers lets their work finish before the caller looks at the
    /// counts.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Collect(WeakReference<Texture2D> a_weak)
    {
        for (int i = 0; i < 5 && Alive(a_weak); i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    // looked up in a method of its own, for the same reason
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DestroyObject(string a_name) => DisplayObject.Destroy(DisplayObject.FindByName(a_name));

    [Fact]
    public void Device_copies_of_dropped_textures_are_freed_and_destroyed_ones_are_not_freed_twice()
    {
        new DisplayObject("cam").AddComponent<Camera>();
        var gfx = backend.HeadlessGraphics;
        var weak = Show("dropped");
        Show("kept");
        // Destroyed before its first frame, so there is no device copy that could be freed later.
        DestroyTexture(Show("destroyed"));
        Frames(1);
        int uploaded = gfx.textureCount; // the destroyed one never uploaded

        DestroyObject("dropped");
        DestroyObject("destroyed");
        Frames(2); // the last frame's records no longer hold the objects
        Collect(weak);
        Assert.False(Alive(weak), "the dropped texture should have been collected");
        // Collection alone frees nothing on the device; the copy stays until FreeCollected runs.
        Assert.Equal(uploaded, gfx.textureCount);

        // a texture made now may get any free device id; the sweep must leave it alone
        Show("fresh");
        Frames(1);
        // The sweep frees exactly one copy, that of "dropped", and a second sweep finds nothing
        // left. A higher first count would mean that "destroyed" or a live texture was taken as
        // well.
        Assert.Equal(1, Texture2D.FreeCollected(gfx));
        Assert.Equal(0, Texture2D.FreeCollected(gfx));
        Assert.Equal(uploaded, gfx.textureCount); // dropped freed, fresh added
        Frames(1);
        Assert.Single(gfx.DrawsNamed("kept"));
        Assert.Single(gfx.DrawsNamed("fresh"));
    }

    [Fact]
    public void A_destroyed_texture_is_freed_at_once_and_never_again()
    {
        new DisplayObject("cam").AddComponent<Camera>();
        var gfx = backend.HeadlessGraphics;
        var weak = Show("gone");
        Frames(1);
        int uploaded = gfx.textureCount;
        DestroyTexture(weak);
        // The count drops before another frame runs and while the sprite still refers to the
        // texture.
        Assert.Equal(uploaded - 1, gfx.textureCount);
        DestroyObject("gone");
        Frames(2);
        Collect(weak);
        Assert.False(Alive(weak));
        // The texture has been collected by now, but Destroy already freed its copy. A second free
        // could hit another texture that has been given the same device id.
        Assert.Equal(0, Texture2D.FreeCollected(gfx));
    }
}
