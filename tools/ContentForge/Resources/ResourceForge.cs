namespace Seekwood.ContentForge;

/// <summary>Writes the game's resource folder: base translations, creature catalogue, sound database and
/// sounds, the UI skin and the mini-game art. Creature and quest character pictures are handed to the
/// archive builder instead of being stored here, so no picture is committed twice.</summary>
public static class ResourceForge
{
    public const string FOLDER = "resources";

    /// <summary>a_outDir is the content root; a folder already named "resources" is used as it is.</summary>
    public static void Generate(int a_seed, string a_outDir)
    {
        string dir = ResourceDir(a_outDir);
        foreach (var (name, bytes) in Files(a_seed))
        {
            string path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    public static string ResourceDir(string a_outDir)
    {
        string dir = Path.TrimEndingDirectorySeparator(a_outDir);
        return string.Equals(Path.GetFileName(dir), FOLDER, StringComparison.Ordinal) ? dir : Path.Combine(dir, FOLDER);
    }

    /// <summary>Every file of the resource folder, by its path inside it (forward slashes).</summary>
    public static SortedDictionary<string, byte[]> Files(int a_seed)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Translations.xml"] = XmlOut.Bytes(Texts.Xml()),
            ["qv_monsters.xml"] = XmlOut.Bytes(Creatures.Xml()),
            ["SoundControllerPrefab.xml"] = XmlOut.Bytes(Sounds.DatabaseXml(Sounds.All)),
        };
        foreach (var s in Sounds.Make(a_seed)) files[Sounds.FOLDER + "/" + s.Def.Name + ".wav"] = s.Wav;
        foreach (var (name, sheet) in Skin.Sheets(a_seed).Concat(MiniGames.Sheets(a_seed)))
        {
            var (png, xml) = sheet.Build(Path.GetFileName(name) + ".png");
            files[name + ".png"] = png;
            files[name + ".xml"] = XmlOut.Bytes(xml);
        }
        return files;
    }

    /// <summary>"qvmons/" + file + ".png" for every card of the catalogue.</summary>
    public static SortedDictionary<string, byte[]> CreaturePictures(int a_seed)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var card in Creatures.All)
        {
            using var b = Creatures.Paint(card, a_seed);
            files["qvmons/" + card.File + ".png"] = Gfx.Png(b);
        }
        return files;
    }

    /// <summary>"questcharacters/" + file + ".png" for every character, and the goblin's picture.</summary>
    public static SortedDictionary<string, byte[]> QuestCharacterPictures(int a_seed) => QuestArt.Pictures(a_seed);

    /// <summary>Contact sheets of everything above, into a_dir (for looking at, never shipped).</summary>
    public static void Preview(int a_seed, string a_dir) => ResourcePreview.Write(a_seed, a_dir);

    /// <summary>The painted characters, for the quest characters file (the goblin is built into the game).</summary>
    public static IReadOnlyList<QuestCharacterArt> QuestCharacters => QuestArt.Characters;
}
