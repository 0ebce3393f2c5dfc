/*
 * Checks the art and sound resources on two sides: freshly painted ones from ResourceForge and the
 * committed ones under the repository's content folder. Most sheet tests share one lazily painted
 * set for seed 11, read sprite rectangles out of the sheet XML with ReadSheet and compare them
 * with the PNG. The committed files are checked against their own XML and against the sprite names
 * found in the game's source. Creature and character pictures have a separate class, which borrows
 * Spread to tell a painted picture from a flat one.
 */
using Seekwood.Game.Data;
using SkiaSharp;

namespace Seekwood.ContentForge.Tests;

/// <summary>The skin and mini-game sheets, the creature and character pictures: the sprite names the game
/// looks up, sprites inside their sheet and clear of each other, and the same bytes for the same seed.
/// Pictures from the package are drawn as plain shapes here, so the tests run without it.</summary>
public sealed class ResourcesArtTests : IDisposable
{
    /// <summary>
    /// Runs before each test case, and Dispose after it, as xUnit makes a new instance per case.
    /// </summary>
    public ResourcesArtTests() { Emoji.Placeholders = true; }
    public void Dispose() { Emoji.Placeholders = false; }

    /// <summary>
    /// Border is null for a sprite without that attribute; a value marks a nine-slice piece, and
    /// the tests below treat the two kinds differently.
    /// </summary>
    private sealed record Sprite(string Name, int X, int Y, int W, int H, string? Border);

    /// <summary>
    /// Reads a sheet and checks its form on the way: each name must end in ".png", which is cut off
    /// so that "portalOn.png" becomes "portalOn", and r must be "n". A missing number makes
    /// int.Parse throw and fails the test. A sheet without sprites gives an empty list, so callers
    /// that need sprites must check for them.
    /// </summary>
    private static List<Sprite> ReadSheet(string a_xml)
    {
        var root = XMLParser.Parse(a_xml);
        int n = root.GetNodeList("TextureAtlas>0>sprite")?.Count ?? 0;
        var list = new List<Sprite>();
        for (int i = 0; i < n; i++)
        {
            string p = $"TextureAtlas>0>sprite>{i}>@";
            string name = root.GetValue(p + "n")!;
            Assert.EndsWith(".png", name);
            Assert.Equal("n", root.GetValue(p + "r"));
            list.Add(new Sprite(name[..^4], int.Parse(root.GetValue(p + "x")!), int.Parse(root.GetValue(p + "y")!),
                int.Parse(root.GetValue(p + "w")!), int.Parse(root.GetValue(p + "h")!), root.GetValue(p + "border")));
        }
        return list;
    }

    /// <summary>
    /// Numbers start at 0, so a count of 18 for "fish_" gives fish_0 to fish_17.
    /// </summary>
    private static IEnumerable<string> Range(string a_prefix, int a_count, string a_suffix = "") =>
        Enumerable.Range(0, a_count).Select(i => a_prefix + i + a_suffix);

    /// <summary>
    /// The least each sheet must hold; extra sprites are allowed, as the test only asks that these
    /// are contained. Match3 needs 7 kinds times 4 states plus the board, 29 names. A sprite that
    /// is renamed in the forge must be renamed here as well. Public and static because MemberData
    /// reads it by reflection.
    /// </summary>
    public static TheoryData<string, string[]> RequiredSprites() => new()
    {
        { "ui/Portals", new[] { "portalOnWithEffect", "portalOn", "portalOff", "portalEmpty", "portalGrey", "portal_shadow" } },
        { "ui/Skin", new[] { "mute_none", "mute_sfx", "mute_all", "star_on", "star_off", "mask", "mask_hole", "panel_parchment", "panel_glass",
            "button_green", "button_green_pressed", "bar_back", "bar_fill_green", "frame_item", "frame_card_1", "frame_card_5", "badge_red",
            "icon_coin", "icon_energy", "icon_gem", "icon_air", "icon_water" } },
        { "minigames/Match3", Enumerable.Range(0, 7).SelectMany(k => new[] { "normal", "selected", "combined", "prize" }.Select(s => $"m3_{k}_{s}")).Append("m3_board").ToArray() },
        { "minigames/Digging", Range("dig_tile_", 5).Concat(new[] { "l", "r", "t", "b", "tl", "tr", "bl", "br" }.Select(f => "fence_" + f))
            .Concat(new[] { "tree", "Key", "Chest", "Monster" }).ToArray() },
        { "minigames/Fish", Range("fish_", 18).Concat(Range("garbage_", 6)).Concat(Range("rock_", 4))
            .Concat(new[] { "hook", "bingo_cell", "bingo_daub", "bingo_free", "bingo_frame" }).ToArray() },
    };

    /// <summary>
    /// Painted once and shared, since painting the whole set for each test case would be slow. Lazy
    /// lets one thread do the work while others wait. The tests must only read the dictionary: a
    /// changed entry would show up in all the tests that use it.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, byte[]>> FILES = new(() =>
    {
        // Set here too, so the painting does not depend on which test asks for the files first.
        Emoji.Placeholders = true;
        return ResourceForge.Files(11);
    });

    [Theory]
    [MemberData(nameof(RequiredSprites))]
    public void Each_sheet_holds_its_sprites_inside_the_sheet_and_clear_of_each_other(string a_sheet, string[] a_required)
    {
        var files = FILES.Value;
        var sprites = ReadSheet(Checker.Text(files[a_sheet + ".xml"]));
        Assert.Empty(Checker.TagProblems(Checker.Text(files[a_sheet + ".xml"]), false));
        var (w, h) = Checker.PngSize(files[a_sheet + ".png"]);
        var names = sprites.Select(s => s.Name).ToList();
        // Sprites are looked up by name, so a name used twice in one sheet would be ambiguous.
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var r in a_required) Assert.Contains(r, names);
        foreach (var s in sprites)
        {
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= w && s.Y + s.H <= h, s.Name + " lies outside the sheet");
            if (s.Border != null)
            {
                // Entries 0 and 2 are set against the width, 1 and 3 against the height. At least
                // one pixel must remain between them to stretch: borders of 12 and 12 fail on a 24
                // px wide sprite and pass on one of 25.
                var b = s.Border.Split(',').Select(int.Parse).ToArray();
                Assert.True(b[0] + b[2] < s.W && b[1] + b[3] < s.H, s.Name + " has borders wider than itself");
            }
        }
        for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                var a = sprites[i];
                var b = sprites[j];
                // Right and bottom edges are exclusive, so neighbours may touch: a sprite at x 0
                // with width 40 is clear of one at x 40, but not of one at x 39.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, a.Name + " overlaps " + b.Name);
            }
    }

    // painted on a canvas of fixed size: their edges must stay clear, or part of the picture was cut off
    // (nine-slice pieces fill their rectangle on purpose)
    [Theory]
    [InlineData("minigames/Fish", "rock_")]
    [InlineData("minigames/Match3", "m3_")]
    [InlineData("ui/Portals", "portal")]
    [InlineData("ui/Skin", "star_")]
    [InlineData("ui/Skin", "badge_")]
    [InlineData("ui/Skin", "coin_")]
    [InlineData("minigames/Digging", "Chest")]
    [InlineData("minigames/Digging", "Monster")]
    public void Painted_pieces_are_not_cut_off_at_their_edges(string a_sheet, string a_prefix)
    {
        var files = FILES.Value;
        using var sheet = SKBitmap.Decode(files[a_sheet + ".png"]);
        var sprites = ReadSheet(Checker.Text(files[a_sheet + ".xml"]))
            .Where(sp => sp.Name.StartsWith(a_prefix, StringComparison.Ordinal) && sp.Border == null).ToList();
        // Without this a mistyped prefix or a renamed sprite would leave nothing to test, and the
        // case would pass.
        Assert.NotEmpty(sprites);
        foreach (var sp in sprites)
        {
            // Holds the strongest alpha on the four border lines. Faint pixels up to 59 are
            // accepted, so a soft edge may reach the border but a solid shape may not.
            int worst = 0;
            for (int x = sp.X; x < sp.X + sp.W; x++) worst = Math.Max(worst, Math.Max(sheet.GetPixel(x, sp.Y).Alpha, sheet.GetPixel(x, sp.Y + sp.H - 1).Alpha));
            for (int y = sp.Y; y < sp.Y + sp.H; y++) worst = Math.Max(worst, Math.Max(sheet.GetPixel(sp.X, y).Alpha, sheet.GetPixel(sp.X + sp.W - 1, y).Alpha));
            Assert.True(worst < 60, $"{a_sheet}: {sp.Name} reaches its edge (alpha {worst})");
        }
    }

    /// <summary>A sprite the game's code asks a sheet for by name must be in one of the committed sheets.</summary>
    [Fact]
    public void Every_sprite_name_the_game_code_looks_up_is_in_a_committed_sheet()
    {
        // This test reads the committed sheets from disk, not the painted set, so new art counts
        // only once its files have been written to the content folder.
        string res = Path.Combine(Fixtures.RepoRoot, "content", ResourceForge.FOLDER);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var xml in Directory.EnumerateFiles(res, "*.xml", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(xml);
            // Other XML files in the folder are skipped by their first characters, so a sheet has
            // to begin with the TextureAtlas tag itself; anything in front of it would leave its
            // sprites out.
            if (text.StartsWith("<TextureAtlas", StringComparison.Ordinal)) foreach (var sp in ReadSheet(text)) names.Add(sp.Name);
        }
        // Proves that the sheets were found and read before any name is called missing.
        Assert.Contains("portalOn", names);
        // sheets are indexed by sprite name: skin["icon_coin"], art["portalOff"], PortalArt.Skin["white"]
        var lookup = new System.Text.RegularExpressions.Regex(@"\b(?:[A-Za-z_]+\.)?(?:[Ss]kin|a_skin|art|[Pp]ortals|[Ss]heet)\[""([A-Za-z][A-Za-z0-9_]*)""\]");
        // Only complete literals are matched. A key put together at run time, such as skin["icon_"
        // + k], does not fit the pattern and has to be covered by another test. Misses are
        // gathered over all source files, so one run reports the full list.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Fixtures.RepoRoot, "src", "Game"), "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in lookup.Matches(File.ReadAllText(file)))
                if (!names.Contains(m.Groups[1].Value)) missing.Add(m.Groups[1].Value + " (" + Path.GetFileName(file) + ")");
        Assert.True(missing.Count == 0, "no sprite for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_skin_icon_key_of_the_picture_list_has_its_icon()
    {
        var names = ReadSheet(Checker.Text(FILES.Value["ui/Skin.xml"])).Select(s => s.Name).ToHashSet();
        var keys = Skin.UiIcons().Select(k => k.key).Concat(Skin.ElementIcons().Select(k => k.key)).ToList();
        // Guards against empty icon lists, with which the loop below would check nothing.
        Assert.True(keys.Count >= 20);
        foreach (var k in keys) Assert.Contains("icon_" + k, names);
    }

    [Fact]
    public void The_same_seed_gives_the_same_resource_bytes_and_another_seed_other_sounds()
    {
        // Painted anew with the seed of the shared set, so the two can be compared byte for byte.
        var again = ResourceForge.Files(11);
        var first = FILES.Value;
        // Both dictionaries are sorted, so comparing the keys in sequence also finds a file that
        // only one run made.
        Assert.Equal(first.Keys, again.Keys);
        foreach (var k in first.Keys) Assert.True(first[k].AsSpan().SequenceEqual(again[k]), k + " differs between two runs");
        // One sound stands for the rest: "rain" made with seed 12 must differ from the one made
        // with seed 11.
        var other = Sounds.Make(12).First(m => m.Def.Name == "rain");
        Assert.False(other.Wav.AsSpan().SequenceEqual(first[Sounds.FOLDER + "/rain.wav"]));
        // the pictures handed to the archives are repeatable too
        foreach (var make in new Func<int, SortedDictionary<string, byte[]>>[] { ResourceForge.CreaturePictures, ResourceForge.QuestCharacterPictures })
        {
            var a = make(11);
            var b = make(11);
            Assert.Equal(a.Keys, b.Keys);
            foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k + " differs between two runs");
        }
    }

    [Fact]
    public void Resources_go_to_the_resources_folder_of_the_content_root()
    {
        // The folder name is added only when the path does not already end in it, with or without
        // a trailing separator, so passing the resource folder itself does not nest a second one.
        Assert.Equal(Path.Combine("content", "resources"), ResourceForge.ResourceDir("content"));
        Assert.Equal(Path.Combine("x", "resources"), ResourceForge.ResourceDir(Path.Combine("x", "resources")));
        Assert.Equal(Path.Combine("x", "resources"), ResourceForge.ResourceDir(Path.Combine("x", "resources") + Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_committed_resource_folder_holds_every_sheet_and_sound_it_lists()
    {
        string dir = Path.Combine(Fixtures.RepoRoot, "content", "resources");
        foreach (var xmlFile in new[] { "ui/Skin", "ui/Portals", "minigames/Match3", "minigames/Digging", "minigames/Fish" })
        {
            string xml = File.ReadAllText(Path.Combine(dir, xmlFile + ".xml"));
            Assert.Empty(Checker.TagProblems(xml, false));
            var root = XMLParser.Parse(xml);
            // The image path in a sheet is relative to the sheet's own folder: for "ui/Skin" it is
            // looked up under "ui".
            string png = Path.Combine(Path.GetDirectoryName(Path.Combine(dir, xmlFile))!, root.GetValue("TextureAtlas>0>@imagePath")!);
            var (w, h) = Checker.PngSize(File.ReadAllBytes(png));
            // The size written in the XML must be the real size of the PNG, or sprite rectangles
            // would be measured against the wrong sheet.
            Assert.Equal((int.Parse(root.GetValue("TextureAtlas>0>@width")!), int.Parse(root.GetValue("TextureAtlas>0>@height")!)), (w, h));
            Assert.All(ReadSheet(xml), sp => Assert.True(sp.X + sp.W <= w && sp.Y + sp.H <= h, xmlFile + ": " + sp.Name + " outside"));
        }
        var db = XMLParser.Parse(File.ReadAllText(Path.Combine(dir, "SoundControllerPrefab.xml")));
        var clips = db.GetNodeList("data>0>clip")!;
        Assert.True(clips.Count >= 41);
        foreach (var clip in clips)
        {
            var wav = File.ReadAllBytes(Path.Combine(dir, clip["@file"] as string ?? ""));
            // A RIFF file names its form in bytes 8 to 11.
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
            Assert.True(BitConverter.ToInt32(wav, 40) > Synth.RATE / 20, clip["@name"] + " is shorter than 50 ms");
        }
        Assert.True(File.Exists(Path.Combine(dir, "Translations.xml")) && File.Exists(Path.Combine(dir, "qv_monsters.xml")));
    }

    /// <summary>Standard deviation of the brightness: a few units at most for an empty or single-colour picture.</summary>
    internal static double Spread(SKBitmap a_b)
    {
        // Assumes four bytes per pixel and rows without padding. The bitmap must not be empty,
        // because Average throws on an empty list.
        var px = a_b.GetPixelSpan();
        var v = new List<double>();
        // Every seventh pixel is enough for an estimate. The weights add up to 1, so values stay
        // within 0 to 255: a single colour gives 0, half black and half white about 127. Alpha is
        // not considered.
        for (int i = 0; i < a_b.Width * a_b.Height; i += 7) v.Add(px[i * 4] * 0.3 + px[i * 4 + 1] * 0.59 + px[i * 4 + 2] * 0.11);
        double mean = v.Average();
        return Math.Sqrt(v.Average(x => (x - mean) * (x - mean)));
    }
}

/// <summary>The creature and character pictures the archives carry: a class of their own, so they are
/// painted beside the sheets instead of after them.</summary>
public sealed class ResourcesPictureTests : IDisposable
{
    public ResourcesPictureTests() { Emoji.Placeholders = true; }
    public void Dispose() { Emoji.Placeholders = false; }

    [Fact]
    public void Every_card_has_its_picture_and_the_pictures_are_painted()
    {
        var pics = ResourceForge.CreaturePictures(4);
        // The keys come sorted, so the expected names are sorted the same ordinal way; a missing,
        // extra or doubled file breaks the match.
        Assert.Equal(Creatures.All.Select(c => "qvmons/" + c.File + ".png").OrderBy(k => k, StringComparer.Ordinal), pics.Keys);
        Assert.Contains("qvmons/0_0.png", pics.Keys);
        var p = new List<string>();
        Checker.CheckCreatures(p, Creatures.Xml(), pics.Keys.ToHashSet());
        Assert.Empty(p);
        foreach (var (name, png) in pics)
        {
            using var b = SKBitmap.Decode(png);
            Assert.Equal((Creatures.SIZE, Creatures.SIZE), (b.Width, b.Height));
            // The limit lies above the few units that an empty or single-colour picture can reach.
            Assert.True(ResourcesArtTests.Spread(b) > 10, name + " looks flat");
        }
    }

    [Fact]
    public void Every_quest_character_and_the_goblin_have_a_picture_standing_on_the_bottom_edge()
    {
        var pics = ResourceForge.QuestCharacterPictures(4);
        Assert.Contains(ResourceForge.QuestCharacters, c => c.Id == "Fiona");
        var expected = ResourceForge.QuestCharacters.Select(c => "questcharacters/" + c.File + ".png").Append("questcharacters/" + QuestArt.GOBLIN + ".png");
        Assert.Equal(expected.OrderBy(k => k, StringComparer.Ordinal), pics.Keys);
        foreach (var (name, png) in pics)
        {
            // Bounds of the visible figure; the 40 is an alpha threshold that keeps faint pixels
            // from counting as part of it.
            using var b = SKBitmap.Decode(png);
            // shown with its pivot at the bottom centre: the figure must reach down close to the bottom edge
            var bounds = Gfx.AlphaBounds(b, 40);
            // Whole-number division sets the limit: in a picture 240 px high the gap below the
            // figure must be under 20 px.
            Assert.True(b.Height - bounds.Bottom < b.Height / 12, name + " floats above its pivot");
            // The middle of the figure may stray less than a sixth of the width, so under 40 px at
            // a width of 240.
            Assert.True(Math.Abs(bounds.MidX - b.Width / 2) < b.Width / 6, name + " is not centred");
        }
    }
}
