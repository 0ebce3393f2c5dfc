using SkiaSharp;

namespace Seekwood.ContentForge;

/// <summary>Writes the whole content folder: the starter pack (lands 0 and 1) and the shipped assets, the
/// server folder with one archive per later land and the creature art pack, the item sprite sheets of the
/// resources, the licence of the picture set, and (through its own generator) the rest of the resources.</summary>
public static class Forge
{
    public const int LAND_COUNT = Catalogue.LAND_COUNT;
    /// <summary>Lands the starter pack brings; every later land is one server archive.</summary>
    public const int STARTER_LANDS = 2;
    public const string SERVER_ROOT = "server/vusk/";
    public static string ServerFolder => SERVER_ROOT + Catalogue.GAME_ID + "/";
    public const string STARTER_PACK = "shipped/StarterPack.zip";
    public const string MONSTERS = SERVER_ROOT + "monsters.zip";

    /// <summary>Where land L is published, relative to the content folder.</summary>
    public static string ArchiveFor(int a_land) => a_land < STARTER_LANDS ? STARTER_PACK : ServerFolder + "update_" + (a_land - STARTER_LANDS + 1) + ".zip";

    /// <summary>Everything, or (a_onlyLand ≥ 0) one land regenerated and the rest taken from the archives already there.</summary>
    public static void All(int a_seed, string a_outDir, string? a_previewDir, bool a_music, int a_onlyLand = -1)
    {
        var lands = new Dictionary<string, byte[]>[LAND_COUNT];
        if (a_onlyLand >= 0)
        {
            if (a_onlyLand >= LAND_COUNT) throw new ArgumentException("there are lands 0 to " + (LAND_COUNT - 1));
            for (int l = 0; l < LAND_COUNT; l++)
                lands[l] = l == a_onlyLand ? Land.Generate(a_seed, l, 20, a_previewDir, a_music) : FromArchive(a_outDir, l);
        }
        else
        {
            // lands are independent streams of the seed, so building them side by side gives the same bytes
            Parallel.For(0, LAND_COUNT, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(LAND_COUNT, Environment.ProcessorCount) },
                l => lands[l] = Land.Generate(a_seed, l, 20, a_previewDir, a_music));
        }

        var output = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // the starter pack and one archive per later land
        var starter = PackFiles(a_seed, STARTER_LANDS - 1, true);
        for (int l = 0; l < STARTER_LANDS; l++) foreach (var f in lands[l]) starter[f.Key] = f.Value;
        output[STARTER_PACK] = Archive.Zip(starter);
        for (int l = STARTER_LANDS; l < LAND_COUNT; l++)
        {
            var pack = PackFiles(a_seed, l, false);
            foreach (var f in lands[l]) pack[f.Key] = f.Value;
            output[ArchiveFor(l)] = Archive.Zip(pack);
        }
        foreach (var f in Shipped(a_seed)) output["shipped/" + f.Key] = f.Value;
        foreach (var f in ItemSheets.Generate(a_seed, LAND_COUNT)) output["resources/" + f.Key] = f.Value;
        output["LICENSES/fluentui-emoji.txt"] = XmlOut.Bytes("Object, item, character, creature and interface pictures are drawn from the fluentui-emoji package " +
            Emoji.VERSION + " (npm), under this licence:\n\n" + Emoji.LicenseText);

        foreach (var (name, bytes) in output.OrderBy(o => o.Key, StringComparer.Ordinal)) Write(a_outDir, name, bytes);

        // one land for a quick look: the resources and the creature pack stay as they are
        if (a_onlyLand >= 0) return;
        // the other resources come from their own generator, when it is part of this build
        Console.WriteLine(ResourceHooks.Generate(a_seed, a_outDir) ? "resources: generated" : "resources: no resource generator in this build, left as they are");
        // the creature art pack holds the creature pictures; they are made with the creature catalogue
        var monsters = MonsterPictures(a_seed, a_outDir);
        Write(a_outDir, MONSTERS, Archive.Zip(monsters));
    }

    /// <summary>Repaints every land's map strip inside the archive that publishes it; the archives' other entries keep their bytes.</summary>
    public static void Strips(int a_seed, string a_outDir)
    {
        var archives = new Dictionary<string, Dictionary<string, byte[]>>(StringComparer.Ordinal);
        for (int l = 0; l < LAND_COUNT; l++)
        {
            string name = ArchiveFor(l);
            string path = Path.Combine(a_outDir, name);
            if (!File.Exists(path)) throw new FileNotFoundException("land " + l + " has not been generated yet; run without --strips first", path);
            if (!archives.TryGetValue(name, out var files)) archives[name] = files = Archive.Read(File.ReadAllBytes(path));
            files["land" + l + "/map.png"] = Land.Strip(a_seed, l, null);
        }
        foreach (var (name, files) in archives.OrderBy(a => a.Key, StringComparer.Ordinal)) Write(a_outDir, name, Archive.Zip(files));
    }

    private static void Write(string a_outDir, string a_name, byte[] a_bytes)
    {
        string path = Path.Combine(a_outDir, a_name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // an unchanged file is left alone, so its time stamp does not change either
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(a_bytes)) return;
        File.WriteAllBytes(path, a_bytes);
    }

    /// <summary>Land L's own files, read back from the archive that publishes it.</summary>
    private static Dictionary<string, byte[]> FromArchive(string a_outDir, int a_land)
    {
        string path = Path.Combine(a_outDir, ArchiveFor(a_land));
        if (!File.Exists(path)) throw new FileNotFoundException("land " + a_land + " has not been generated yet; run without --land first", path);
        string prefix = "land" + a_land + "/";
        return Archive.Read(File.ReadAllBytes(path)).Where(f => f.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value);
    }

    /// <summary>The data files every archive carries: the catalogue and translations up to its land; the
    /// starter pack also brings the quest characters.</summary>
    public static Dictionary<string, byte[]> PackFiles(int a_seed, int a_lastLand, bool a_withCharacters)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["ItemsAndCollections.xml"] = XmlOut.Bytes(Catalogue.ItemsAndCollections(a_seed, a_lastLand + 1)),
            ["Translations.xml"] = XmlOut.Bytes(Catalogue.TranslationsOverride(a_lastLand + 1)),
        };
        if (a_withCharacters)
        {
            files["questcharacters/QuestCharacters.xml"] = XmlOut.Bytes(Catalogue.QuestCharactersXml());
            foreach (var (name, png) in CharacterPictures(a_seed)) if (name != GOBLIN) files[name] = png;
        }
        return files;
    }

    public static Dictionary<string, byte[]> Shipped(int a_seed) => new(StringComparer.Ordinal)
    {
        ["config.xml"] = XmlOut.Bytes(Catalogue.Config()),
        ["creatureItems.xml"] = XmlOut.Bytes(Catalogue.ItemsXml(Catalogue.CreatureItems())),
        ["externalItems.xml"] = XmlOut.Bytes(Catalogue.ItemsXml(Catalogue.ExternalItems())),
        ["Mission1_0.txt"] = XmlOut.Bytes(Catalogue.FirstEggMission()),
        [GOBLIN] = CharacterPictures(a_seed)[GOBLIN],
    };

    public const string GOBLIN = "questcharacters/Treasure Goblin.png";

    private static SortedDictionary<string, byte[]>? _characterPictures;

    /// <summary>"questcharacters/" + file + ".png" for every quest character and the goblin: the resource
    /// generator's paintings, else emoji portraits.</summary>
    public static SortedDictionary<string, byte[]> CharacterPictures(int a_seed)
    {
        if (_characterPictures != null) return _characterPictures;
        var pics = ResourceHooks.Pictures("QuestCharacterPictures", a_seed);
        if (pics == null)
        {
            pics = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var ch in Catalogue.FALLBACK_CHARACTERS) pics["questcharacters/" + ch.File + ".png"] = CharacterPicture(ch.Picture);
            pics[GOBLIN] = CharacterPicture("goblin");
        }
        return _characterPictures = pics;
    }

    public const int CHARACTER_HEIGHT = 420;

    /// <summary>A quest character standing on the dialog's floor: the picture with a soft rim light.</summary>
    public static byte[] CharacterPicture(string a_pic)
    {
        using var bmp = Emoji.RenderTrimmed(a_pic, CHARACTER_HEIGHT);
        return Gfx.Png(bmp);
    }

    public const string MONSTER_SOURCE = "qvmons";

    /// <summary>The creature pictures for the art pack: the ones the resource generator painted with its
    /// creature catalogue, else our own from the creature list.</summary>
    private static Dictionary<string, byte[]> MonsterPictures(int a_seed, string a_outDir)
    {
        var painted = ResourceHooks.Pictures("CreaturePictures", a_seed);
        if (painted != null) return new Dictionary<string, byte[]>(painted, StringComparer.Ordinal);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int g = 0; g < Catalogue.CLANS.Length; g++)
            for (int i = 0; i < 5; i++)
                files[MONSTER_SOURCE + "/" + g + "_" + i + ".png"] = CreatureCard(Catalogue.CLANS[g].cards[i].pic, Catalogue.CLANS[g].cards[i].element, i);
        return files;
    }

    private static readonly Dictionary<string, string> ELEMENT_COLOURS = new()
    {
        ["air"] = "bfe6ff", ["earth"] = "c8a56a", ["fire"] = "ff9a5a", ["void"] = "9a7ad8", ["water"] = "5ab4f0",
    };

    /// <summary>A creature on a soft glow of its element's colour, stronger creatures a little larger.</summary>
    public static byte[] CreatureCard(string a_pic, string a_element, int a_level)
    {
        const int S = 256;
        using var o = Gfx.New(S, S);
        using (var c = new SKCanvas(o))
        {
            var col = Gfx.Hex(ELEMENT_COLOURS[a_element]);
            Painter.Glow(c, S / 2f, S / 2f, S * 0.48f, col, 0.55f, SKBlendMode.SrcOver);
            int size = (int)(S * (0.62f + 0.06f * a_level));
            using var b = Emoji.RenderTrimmed(a_pic, size);
            c.DrawBitmap(b, (S - b.Width) / 2f, (S - b.Height) / 2f);
        }
        return Gfx.Png(o);
    }
}
