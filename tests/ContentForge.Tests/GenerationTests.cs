/*
 * Generates small lands, single rooms, map strips, item sheets and music loops, and checks what
 * comes back. Whole lands and item sheets arrive as dictionaries of file name to bytes, which are
 * compared between runs or handed to Checker; rooms are built directly through SceneGen so that
 * their boxes and names can be measured. Emoji.Placeholders is static state that the first class
 * switches on before its tests draw anything. The music and naming tests need no such setup and
 * look only at returned samples, header bytes and strings.
 */
using Seekwood.Game.Map;

namespace Seekwood.ContentForge.Tests;

/// <summary>The generator itself, drawing plain shapes instead of the picture package so that it runs
/// without it: same seed, same bytes; every scene it makes passes the scene check.</summary>
public sealed class GenerationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the switch goes
    /// on before the test body and off after it.
    /// </summary>
    public GenerationTests() { Emoji.Placeholders = true; }
    public void Dispose() { Emoji.Placeholders = false; }

    [Fact]
    public void One_small_land_made_twice_gives_identical_bytes_and_valid_scenes()
    {
        // made side by side, as the tool makes its lands: the same bytes even when both runs overlap
        Dictionary<string, byte[]> first = null!, second = null!, other = null!;
        // The third argument sets the number of scenes: 2 gives Scene0 and Scene1. The seed 6 run
        // makes only one, because only its bg0.jpg is compared.
        Parallel.Invoke(
            () => first = Land.Generate(5, 2, 2, null, false),
            () => second = Land.Generate(5, 2, 2, null, false),
            () => other = Land.Generate(6, 2, 1, null, false));
        // The key sets are compared first because the byte loop walks only the first run's keys
        // and would not notice an extra file in the second.
        Assert.Equal(first.Keys.OrderBy(k => k), second.Keys.OrderBy(k => k));
        foreach (var k in first.Keys) Assert.True(first[k].AsSpan().SequenceEqual(second[k]), k + " differs between two runs");
        // Ordinal order puts digits before capitals and capitals before small letters, so the list
        // must run 0.xml, Scene0.png, bg0.jpg.
        Assert.Equal(new[] { "land2/0.xml", "land2/1.xml", "land2/Scene0.png", "land2/Scene0.xml", "land2/Scene1.png", "land2/Scene1.xml", "land2/bg0.jpg", "land2/bg1.jpg", "land2/map.png" },
            first.Keys.OrderBy(k => k, StringComparer.Ordinal));
        for (int j = 0; j < 2; j++)
        {
            var (aw, ah) = Checker.PngSize(first[$"land2/Scene{j}.png"]);
            var p = Checker.SceneProblems(Checker.Text(first[$"land2/{j}.xml"]), Checker.Text(first[$"land2/Scene{j}.xml"]), aw, ah);
            Assert.Empty(p);
            Assert.Equal((1024, 1024), Checker.JpegSize(first[$"land2/bg{j}.jpg"]));
        }
        Assert.Equal((1200, 1640), Checker.PngSize(first["land2/map.png"]));
        // a different seed paints a different scene
        Assert.False(other["land2/bg0.jpg"].AsSpan().SequenceEqual(first["land2/bg0.jpg"]));
    }

    [Fact]
    public void Objects_keep_clear_of_the_bars_and_of_each_other()
    {
        // every kind of place: the kitchen, the attic, the glasshouse, the pond, the market stall, the pier, the mine, the lake
        // each room on its own, side by side
        Parallel.ForEach(new[] { (0, 2), (0, 4), (1, 2), (1, 1), (2, 2), (2, 0), (3, 1), (3, 2) }, room =>
        {
            var (land, j) = room;
            var sg = new SceneGen(Land.ThemeFor(land), Rng.For(3, "scene", land, j), j);
            sg.Build(Land.FindablePool(Land.ThemeFor(land)), Land.FindablePool(Land.ThemeFor(land)), false);
            var objs = sg.Items.Where(i => !i.Background).ToList();
            Assert.InRange(objs.Count, Checker.MIN_OBJECTS, 40);
            Assert.Equal(objs.Count, objs.Select(o => o.Name).Distinct().Count());
            foreach (var o in objs)
            {
                Assert.True(o.Box.Top >= Theme.TOP_FREE && o.Box.Bottom <= Theme.BOTTOM_LIMIT, $"land {land} scene {j}: {o.Name} at {o.Box} is under a bar");
                // Each pair is tested in both orders, so the limit holds whichever box is passed
                // first.
                foreach (var q in objs.Where(q => q != o))
                    Assert.True(SceneGen.Overlap(o.Box, q.Box) <= 0.3f, $"land {land}: {o.Name} and {q.Name} overlap");
            }
            // a rabbit is never pegged to the washing line
            var living = SceneGen.NEVER_HANGS.Select(Names.Readable).ToHashSet();
            Assert.DoesNotContain(sg.Hanging, n => living.Contains(n));
            // the art direction's three drawn sizes all occur
            var longer = objs.Select(o => Math.Max(o.Box.Width, o.Box.Height)).ToList();
            // Sizes go by the longer side, and the limits belong to the larger class: 220 counts
            // as large, 130 as middle. The three minimums together need at least 16 objects.
            Assert.True(longer.Count(l => l >= 220) >= 2 && longer.Count(l => l is >= 130 and < 220) >= 4 && longer.Count(l => l < 130) >= 10,
                $"land {land} scene {j}: drawn sizes {string.Join(", ", longer.Select(l => l.ToString("0")))}");
            // A hiding piece carries its owner's name plus "_back". Single throws when no object
            // or more than one matches, so an orphaned piece fails here too.
            foreach (var b in sg.Items.Where(i => i.Background && i.Name != "Foreground_back"))
            {
                var owner = objs.Single(o => o.Name + "_back" == b.Name);
                var inter = SKRectIntersect(owner.Box, b.Box);
                // The extra 1 allows for rounding: an owner of 100 x 50 may lose 0.4 * 5000 + 1 =
                // 2001 square pixels.
                Assert.True(inter <= 0.4f * owner.Box.Width * owner.Box.Height + 1, $"{b.Name} hides too much");
            }
            foreach (var i in sg.Items) i.Half.Dispose();
        });
    }

    private static float SKRectIntersect(SkiaSharp.SKRect a, SkiaSharp.SKRect b)
    {
        // Gives the shared area: (0, 0, 10, 10) and (6, 5, 20, 20) share 4 x 5 = 20. Boxes that
        // are apart or only touch give 0.
        var i = SkiaSharp.SKRect.Intersect(a, b);
        return i.IsEmpty ? 0 : i.Width * i.Height;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_map_strip_has_a_clearing_of_path_colour_at_every_portal_place(int a_land)
    {
        var t = Land.ThemeFor(a_land);
        Map.Strip(t, null, null, 1, a_land, out var bmp);
        using (bmp)
        {
            // Mean channel difference in whole numbers, alpha ignored: differences of 20, 10 and 0
            // give 10. Because the division rounds down, a limit of 60 admits a channel sum of up
            // to 179.
            int Dist(SkiaSharp.SKColor a, SkiaSharp.SKColor b) => (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue)) / 3;
            var places = Enumerable.Range(0, MapLayout.PORTAL_COUNT).Select(MapLayout.PortalPixel).Append(MapLayout.GemPixel).ToList();
            foreach (var (x, y) in places)
                Assert.True(Dist(bmp.GetPixel(x, y), t.PathColor) < 60, $"land {a_land}: no clearing at ({x}, {y}): {bmp.GetPixel(x, y)} against path {t.PathColor}");
            // and the strip is not path colour everywhere: the land around the path is painted
            int away = 0, differ = 0;
            // A coarse grid keeps the test quick: on a strip of 1200 x 1640 it is 29 columns by 39
            // rows, 1131 points before those near the path are left out.
            for (int y = 100; y < MapLayout.STRIP_HEIGHT_PX - 100; y += 37)
                for (int x = 20; x < MapLayout.STRIP_WIDTH_PX - 20; x += 41)
                    if (!Map.NearPath(x, y, 120)) { away++; if (Dist(bmp.GetPixel(x, y), t.PathColor) >= 40) differ++; }
            // The comparison is strict, so if no point counted as away from the path, 0 > 0 would
            // fail instead of passing unseen.
            Assert.True(differ > away / 2, $"land {a_land}: only {differ} of {away} sample points away from the path differ from it");
        }
    }

    [Fact]
    public void Item_sheets_hold_a_picture_for_every_catalogue_id()
    {
        // The generator's keys lack the folder, so it is put in front to give the names the sheet
        // check is handed.
        var files = ItemSheets.Generate(1, 4).ToDictionary(f => "resources/" + f.Key, f => f.Value);
        var ids = Checker.ItemIds(Catalogue.ItemsAndCollections(1, 4))
            .Concat(Checker.ItemIds(Catalogue.ItemsXml(Catalogue.CreatureItems())))
            .Concat(Checker.ItemIds(Catalogue.ItemsXml(Catalogue.ExternalItems())))
            .Concat(new[] { "gold", "card_egg_easter", "treasure_chest", "gem_10" }).Distinct().ToList();
        var p = new List<string>();
        Checker.CheckItemSheets(p, files, ids);
        Assert.Empty(p);
        // Counter-check: an unknown id must be reported, which shows that the empty list above
        // came from a check that does look ids up.
        Checker.CheckItemSheets(p, files, new List<string> { "no_such_item" });
        Assert.Contains("item pictures: no sprite for no_such_item", p);
    }
}

public class MusicTests
{
    [Fact]
    public void A_loop_is_the_same_for_the_same_seed_calm_and_without_clipping()
    {
        // rendered side by side, as the lands render theirs
        short[] a = null!, b = null!, other = null!;
        Parallel.Invoke(() => a = Music.Render(1, 1, 16), () => b = Music.Render(1, 1, 16), () => other = Music.Render(1, 2, 16));
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        // Squares are taken in double, and 32768 is full scale, so the accepted loudness runs from
        // about 1638 to 8192 in sample units.
        double rms = Math.Sqrt(a.Average(s => (double)s * s)) / 32768;
        // Widened to int first, because Math.Abs on the short -32768 throws an OverflowException.
        int peak = a.Max(s => Math.Abs((int)s));
        Assert.InRange(rms, 0.05, 0.25);
        Assert.True(peak < 32000, "peak " + peak);
        // whole turns of the chords at the land's tempo (64 a minute, four bars): 15 s for 16 asked
        Assert.Equal(15.0, a.Length / (double)Music.RATE, 2);
    }

    [Fact]
    public void The_end_runs_into_the_start_without_a_jump()
    {
        var a = Music.Render(3, 0, 8);
        // the step across the loop point is no bigger than the steps inside the music
        int seam = Math.Abs(a[0] - a[^1]);
        // The largest step inside the loop is the yardstick, so the limit adapts to the music and
        // needs no fixed number.
        int typical = 0;
        for (int i = 1; i < a.Length; i++) typical = Math.Max(typical, Math.Abs(a[i] - a[i - 1]));
        Assert.True(seam <= typical, $"seam {seam}, largest step inside {typical}");
    }

    [Fact]
    public void The_wave_header_describes_the_samples()
    {
        // Three 16-bit samples take 6 bytes after the 44-byte header. The sample rate stands at
        // offset 24 and the length of the data at offset 40.
        var w = Music.Wav(new short[] { 0, 1000, -1000 }, 22050);
        Assert.Equal("RIFF"u8.ToArray(), w[..4]);
        Assert.Equal(44 + 6, w.Length);
        Assert.Equal(22050, BitConverter.ToInt32(w, 24));
        Assert.Equal(6, BitConverter.ToInt32(w, 40));
    }
}

public class NamingTests
{
    /// <summary>
    /// Singular and plural count as the same name in either direction of typing, but sharing one
    /// word does not: "key" is free beside "old key", and "glass" beside "glasses".
    /// </summary>
    [Theory]
    [InlineData("ticket", true)]
    [InlineData("tickets", true)]
    [InlineData("teapot", true)]
    [InlineData("teapots", true)]
    [InlineData("key", false)]
    [InlineData("keys", false)]
    [InlineData("glass", false)]
    public void Names_a_player_could_mix_up_are_kept_apart(string a_name, bool a_clash) =>
        Assert.Equal(a_clash, SceneGen.Clashes(new HashSet<string> { "ticket", "teapot", "old key", "glasses" }, a_name));

    /// <summary>
    /// Hyphens become spaces and qualifiers such as "-not-done" or "-default" are dropped. The
    /// "wood" case shows that some names are replaced outright and cannot be worked out from the
    /// picture name.
    /// </summary>
    [Theory]
    [InlineData("teacup-without-handle", "teacup")]
    [InlineData("hourglass-not-done", "hourglass")]
    [InlineData("person-fairy-default", "person fairy")]
    [InlineData("wood", "log")]
    public void Object_names_are_plain_lower_case_words(string a_picture, string a_name) =>
        Assert.Equal(a_name, Names.Readable(a_picture));
}
