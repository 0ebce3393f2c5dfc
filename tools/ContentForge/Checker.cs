/*
 * Loads a content folder into memory and gathers what is wrong with it as a list of messages,
 * carrying on after most findings so that one run shows many problems. Check is the entry: it
 * reads the loose files, opens the starter pack and the numbered updates in order, and checks each
 * archive's lands and catalogue. It lays the archives over one another to test what spans them,
 * such as characters, the egg mission and item pictures. The smaller checks append to the list
 * they are given and can be called alone. Static counters, reset by Check, feed Summary, so only
 * one check should run at a time.
 */
using System.Text;
using System.Text.Json;
using Seekwood.Game.Data;
using Seekwood.Game.Map;

namespace Seekwood.ContentForge;

/// <summary>Validates a content folder the way the game will read it: every file of every land present,
/// every data file readable by the game's XML reader and written in the form that reader needs, scene
/// objects inside their scene and their atlas, the catalogue consistent (collection and mission items exist,
/// 19 rune stones and one gem per land), archives that cannot write outside their folder.</summary>
public static class Checker
{
    /// <summary>
    /// Scene sizes are in scene units, which are twice the pixels of an atlas sprite. Portals are
    /// numbered 0 to 19, and the rune count is one less because the generator puts the gem, not a
    /// stone, in the last portal.
    /// </summary>
    public const int SCENE_W = 1200, SCENE_H = 1648, MIN_OBJECTS = 30, PORTALS = 20, RUNES_PER_LAND = 19;

    /// <summary>Ids the game's code asks for by name, with the kind each must have.</summary>
    public static readonly (string id, string type)[] NAMED_IDS =
    {
        ("ring_fire", "ring"), ("ring_water", "ring"), ("ring_wind", "ring"), ("ring_earth", "ring"),
        ("energy_50", "energy"), ("energy_100", "energy"), ("unlimited_energy", "energy"),
        ("potion_energy", "potion"), ("potion_luck", "potion"), ("potion_coins", "potion"),
        ("rune_stone", "portal"), ("card_egg", "egg"), ("no_ads", ""), ("coins_ad", ""),
        ("element_air", "element"), ("element_earth", "element"), ("element_fire", "element"), ("element_void", "element"), ("element_water", "element"),
    };

    /// <summary>
    /// All in lower case, because Items lowers the type before it is looked up here.
    /// </summary>
    public static readonly string[] ITEM_TYPES = { "collectable", "ring", "potion", "portal", "land", "chest", "currency", "energy", "missionitem", "element", "egg", "no_longer_used" };

    /// <summary>Which attributes of a file the game decodes "&amp;apos;" and "&amp;amp;" in (tag name,
    /// attribute name); everywhere else an entity would be shown, stored or compared as written. Item
    /// records are decoded whole; of the catalogue's missions only titles and texts; of translations the texts.</summary>
    public static Func<string, string, bool> DecodedAttributes(string a_name)
    {
        // Only the file name counts, not its folder. For an archive entry the caller must first
        // cut off the archive's name and colon.
        string f = Path.GetFileName(a_name);
        // The pattern "title" or "text" is one test on attr, and && binds tighter than ||. So
        // every attribute of an item counts as decoded, but for m only title and text do: an
        // entity in a mission's item_id is a problem, while one in its text is not.
        if (f is "ItemsAndCollections.xml" or "creatureItems.xml" or "externalItems.xml")
            return (tag, attr) => tag == "item" || tag == "m" && attr is "title" or "text";
        // Matches by prefix, so a file whose name goes on after "Translations" follows the same
        // rule.
        if (f.StartsWith("Translations", StringComparison.Ordinal)) return (tag, attr) => tag == "t" && attr == "text";
        return (_, _) => false;
    }

    /// <summary>What the last check looked at.</summary>
    public static string Summary { get; private set; } = "";
    /// <summary>
    /// Added to during a run: scenes with all four files present, data files that are valid UTF-8,
    /// and archives that could be opened.
    /// </summary>
    private static int _scenes, _xml, _archives;

    /// <summary>Every land's strip is painted with its clearings where the map puts its portals: two portals
    /// whose tap areas overlap would take each other's taps on every land and at every window size.</summary>
    public static void CheckPortalLayout(List<string> a_problems, IReadOnlyList<(int X, int Y)> a_portals)
    {
        // The pairs are indices from 0, while the message counts portals from 1.
        foreach (var (a, b) in MapLayout.OverlappingPortals(a_portals))
            a_problems.Add($"map layout: the tap areas of portals {a + 1} and {b + 1} overlap (clearings at {a_portals[a]} and {a_portals[b]}, {MapLayout.PORTAL_TAP_PX} px square each)");
    }

    // calls whose first argument is a translation id; the literals on such a line are the ids it may ask for
    private static readonly System.Text.RegularExpressions.Regex TEXT_CALL = new(
        @"\b(translate|Translate|Caption|ShellText\.Get|TutorialPopup\.show|TutorialPopupSmall\.show|MessagePopup\.show|getTranslateVariation|hasVariations)\(\s*([A-Za-z_][A-Za-z0-9_.]*)?");
    /// <summary>
    /// An id here needs a lower-case start and at least one underscore followed by a letter or
    /// digit. "land_1" matches, while "coins" and the unfinished prefix "land_" do not, which keeps
    /// ids built at run time out of the result.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex ID_LITERAL = new("\"([a-z][a-z0-9]*(?:_[A-Za-z0-9]+)+)\"");
    /// <summary>
    /// Takes constants whose value has the same shape as an id; group 1 is the constant's name and
    /// group 2 its value.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex CONST_ID = new(@"const\s+string\s+([A-Za-z_][A-Za-z0-9_]*)\s*=\s*""([a-z][a-z0-9]*(?:_[A-Za-z0-9]+)+)""");
    /// <summary>
    /// Finds an id only when it is the first attribute of the t element, the order in which the
    /// translations are written.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex TRANSLATION_ID = new("<t\\s+id=\"([^\"]+)\"");

    /// <summary>The translation ids the game's code names: literals in a translation lookup, a popup or a
    /// toast call, and string constants handed to one. Ids made at run time ("land_" + n) are not names.</summary>
    public static SortedSet<string> TextIdsInCode(string a_srcDir)
    {
        // Keyed by the constant's bare name, without its class. If two files declare the same
        // name, the one read later wins, and files are read in ordinal order of their paths.
        var consts = new Dictionary<string, string>(StringComparer.Ordinal);
        // Lines with a lookup are put aside and resolved after all files are read, because a
        // constant may be declared in a file that comes after its use.
        var lines = new List<string>();
        // The obj and bin folders are tested on the path relative to the source folder, so a
        // folder of that name higher up does not exclude everything.
        foreach (var f in Directory.EnumerateFiles(a_srcDir, "*.cs", SearchOption.AllDirectories).Where(f => !Path.GetRelativePath(a_srcDir, f).Split('/', '\\').Any(d => d is "obj" or "bin")).Order(StringComparer.Ordinal))
            foreach (var line in File.ReadLines(f))
            {
                foreach (System.Text.RegularExpressions.Match c in CONST_ID.Matches(line)) consts[c.Groups[1].Value] = c.Groups[2].Value;
                if (TEXT_CALL.IsMatch(line)) lines.Add(line);
            }
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            foreach (System.Text.RegularExpressions.Match m in TEXT_CALL.Matches(line))
            {
                string arg = m.Groups[2].Value;
                // Strips the qualifier, so "Texts.WELCOME" is looked up as "WELCOME", matching the
                // way the constants are stored.
                string last = arg.Contains('.') ? arg[(arg.LastIndexOf('.') + 1)..] : arg;
                // An argument that is no known constant, such as a local variable, is passed over
                // without a message.
                if (consts.TryGetValue(last, out var v)) ids.Add(v);
            }
            // an argument that is a declaration's parameter names nothing; the literals of the line are ids
            foreach (System.Text.RegularExpressions.Match m in ID_LITERAL.Matches(line)) ids.Add(m.Groups[1].Value);
        }
        return ids;
    }

    /// <summary>
    /// Works on the raw text with a pattern, so it needs no parse and gives duplicates if an id
    /// occurs twice.
    /// </summary>
    public static IEnumerable<string> TranslationIds(string a_xml) =>
        TRANSLATION_ID.Matches(a_xml).Select(m => m.Groups[1].Value);

    /// <summary>A text the code asks for with no text in any language the game ships shows the player its bare id.</summary>
    public static void CheckTextIds(List<string> a_problems, IEnumerable<string> a_used, IReadOnlySet<string> a_translated)
    {
        // A text may exist only in numbered variations, so "hello_world" also passes when
        // "hello_world_1" is translated.
        foreach (var id in a_used)
            if (!a_translated.Contains(id) && !a_translated.Contains(id + "_1"))
                a_problems.Add($"translations: the code shows \"{id}\", which has no text in any shipped language");
    }

    /// <summary>
    /// Returns the messages in the order found; an empty list means no check objected. A folder
    /// that does not exist ends the run at once, since nothing else could be tested.
    /// </summary>
    public static List<string> Check(string a_dir)
    {
        // Without this reset a second run in the same process would add its counts to those of the
        // first.
        _scenes = _xml = _archives = 0;
        var p = new List<string>();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // loose files of the folder, then the archives' contents under the archive's name
        if (!Directory.Exists(a_dir)) { p.Add("no content folder " + a_dir); return p; }
        // Keys are paths relative to the content folder with forward slashes on every platform, as
        // in "shipped/config.xml". The prefix tests and lookups below rely on that form.
        foreach (var f in Directory.EnumerateFiles(a_dir, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(a_dir, f).Replace('\\', '/')] = File.ReadAllBytes(f);

        Require(p, files, "shipped/config.xml", "shipped/creatureItems.xml", "shipped/externalItems.xml", "shipped/Mission1_0.txt",
            Forge.STARTER_PACK, "shipped/questcharacters/Treasure Goblin.png", Forge.MONSTERS);
        if (!files.Keys.Any(k => k.StartsWith("LICENSES/"))) p.Add("missing: the licence of the picture set under LICENSES/");

        // every XML file of the folder (outside archives)
        foreach (var (name, bytes) in files.Where(f => f.Key.EndsWith(".xml")).OrderBy(f => f.Key, StringComparer.Ordinal))
            CheckXml(p, name, bytes);

        if (files.TryGetValue("shipped/config.xml", out var cfg)) CheckConfig(p, Text(cfg));
        CheckPortalLayout(p, MapLayout.PortalPixels);

        // the archives: starter pack and the server's updates, in order
        var archives = new List<(string name, int firstLand, int lastLand)> { (Forge.STARTER_PACK, 0, Forge.STARTER_LANDS - 1) };
        // Updates are taken from 1 upwards until a number is absent, so a gap hides those behind
        // it: with update_1 and update_3 only the first is read. Each update brings one land, and
        // update_1 brings the land numbered STARTER_LANDS.
        for (int v = 1; files.ContainsKey(Forge.ServerFolder + "update_" + v + ".zip"); v++)
            archives.Add((Forge.ServerFolder + "update_" + v + ".zip", Forge.STARTER_LANDS + v - 1, Forge.STARTER_LANDS + v - 1));
        // The starter pack is always in the list, so fewer than two entries means that no update
        // was found.
        if (archives.Count < 2) p.Add("missing: " + Forge.ServerFolder + "update_1.zip");

        // The content as it stands after every archive is unpacked over the one before it. The
        // checks that span archives use this and not a single archive.
        var allData = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        int lands = 0;
        foreach (var (name, first, last) in archives)
        {
            // An archive that is absent or unreadable is skipped, and the remaining ones are still
            // checked.
            if (!files.TryGetValue(name, out var zip)) continue;
            var entries = ReadArchive(p, name, zip);
            if (entries == null) continue;
            _archives++;
            // The archive's name and a colon go before the entry's name, so messages show where
            // the file lies. CheckXml cuts this prefix off again to find the decoding rule.
            foreach (var (en, eb) in entries.Where(e => e.Key.EndsWith(".xml")).OrderBy(e => e.Key, StringComparer.Ordinal)) CheckXml(p, name + ":" + en, eb);
            for (int l = first; l <= last; l++) CheckLandFiles(p, name, entries, l);
            Require(p, entries, name, "ItemsAndCollections.xml", "Translations.xml");
            // each archive's catalogue covers every land so far
            if (entries.TryGetValue("ItemsAndCollections.xml", out var cat) && entries.TryGetValue("Translations.xml", out var tr))
            {
                // Items such as card_egg are defined in the shipped files and only referred to by
                // the catalogue, so these must be joined in or every reward that names them would
                // look broken.
                var shippedItems = new List<string>();
                foreach (var s in new[] { "shipped/creatureItems.xml", "shipped/externalItems.xml" }) if (files.TryGetValue(s, out var b)) shippedItems.Add(Text(b));
                // The land count is the last land of this archive plus one, because a catalogue
                // replaces the previous one and must still describe the earlier lands.
                CheckCatalogue(p, name, Text(cat), shippedItems, last + 1);
                CheckLandNames(p, name, Text(tr), last + 1);
            }
            // A later archive overwrites entries of the same name, so after the loop the catalogue
            // and translations are those of the last archive read.
            foreach (var e in entries) allData[e.Key] = e.Value;
            // Follows the last archive that could be opened, and is compared with the expected
            // number of lands at the end.
            lands = last + 1;
        }
        // quest characters, after every archive is in place (as on a player's disk)
        if (allData.TryGetValue("questcharacters/QuestCharacters.xml", out var qc))
        {
            // Cutting "shipped/" gives both sets of names the same form, "questcharacters/" and
            // the picture's name.
            var shippedPictures = files.Keys.Where(k => k.StartsWith("shipped/questcharacters/")).Select(k => k["shipped/".Length..]).ToHashSet();
            CheckCharacters(p, Text(qc), allData.Keys.ToHashSet(), shippedPictures, allData.TryGetValue("ItemsAndCollections.xml", out var c) ? Text(c) : "");
        }
        else p.Add("missing: questcharacters/QuestCharacters.xml in the archives");

        if (files.TryGetValue("shipped/Mission1_0.txt", out var m1) && allData.TryGetValue("ItemsAndCollections.xml", out var cat2))
            CheckFirstEggMission(p, Text(m1), Text(cat2));

        // creature art pack and catalogue
        Dictionary<string, byte[]>? monsters = files.TryGetValue(Forge.MONSTERS, out var mz) ? ReadArchive(p, Forge.MONSTERS, mz) : null;
        if (monsters != null && !monsters.ContainsKey("qvmons/0_0.png")) p.Add(Forge.MONSTERS + ": no qvmons/0_0.png");
        // Looks for the name without its extension anywhere under resources/, so the creature
        // catalogue may lie in any subfolder.
        var qv = files.Keys.FirstOrDefault(k => k.StartsWith("resources/") && Path.GetFileNameWithoutExtension(k) == "qv_monsters");
        // If the art pack is absent or unreadable an empty set is passed, and each creature is
        // then reported as having no picture.
        if (qv == null) p.Add("missing: the creature catalogue qv_monsters in resources/");
        else CheckCreatures(p, Text(files[qv]), monsters?.Keys.ToHashSet() ?? new HashSet<string>());

        // item pictures for every id the catalogue has and the code names
        if (allData.TryGetValue("ItemsAndCollections.xml", out var finalCat))
        {
            var ids = ItemIds(Text(finalCat));
            foreach (var s in new[] { "shipped/creatureItems.xml", "shipped/externalItems.xml" }) if (files.TryGetValue(s, out var b)) ids.AddRange(ItemIds(Text(b)));
            // These ids need a picture too, and are added by hand in case no item record brings
            // them.
            ids.Add("gold"); ids.Add("card_egg_easter"); ids.Add("treasure_chest");
            // Goes up to the sheets' own limit and not the current number of lands, so gem
            // pictures are demanded ahead of the lands that use them.
            for (int g = 0; g < ItemSheets.MAX_GEMS; g++) ids.Add("gem_" + g);
            // Gems and card_egg arrive both from the item records and from the lines above.
            // Without Distinct a single absent picture would be reported twice.
            CheckItemSheets(p, files, ids.Distinct().ToList());
        }
        CheckResourceFiles(p, files);

        // every text the game's code asks for by name, when the code sits beside the content folder
        string code = Path.Combine(a_dir, "..", "src", "Game");
        // Skipped without a message when the source folder is not beside the content folder, as
        // the check only makes sense with the code at hand.
        if (Directory.Exists(code))
        {
            var texts = new HashSet<string>(StringComparer.Ordinal);
            // Gathers ids from loose and archived Translations.xml files alike, since a text found
            // in either of them counts as translated.
            foreach (var (name, bytes) in files.Concat(allData).Where(f => Path.GetFileName(f.Key) == "Translations.xml"))
                texts.UnionWith(TranslationIds(Text(bytes)));
            CheckTextIds(p, TextIdsInCode(code), texts);
        }
        // Compares what was read with the full game, so a folder that holds only the first lands
        // is reported even when each of them is in order.
        if (lands < Catalogue.LAND_COUNT) p.Add($"only {lands} lands in the content, {Catalogue.LAND_COUNT} expected");
        Summary = $"{files.Count} files, {_archives} archives, {lands} lands, {_scenes} scenes, {_xml} data files read";
        return p;
    }

    private static void Require(List<string> p, IReadOnlyDictionary<string, byte[]> a_files, params string[] a_names)
    {
        foreach (var n in a_names) if (!a_files.ContainsKey(n)) p.Add("missing: " + n);
    }

    private static void Require(List<string> p, IReadOnlyDictionary<string, byte[]> a_files, string a_where, params string[] a_names)
    {
        foreach (var n in a_names) if (!a_files.ContainsKey(n)) p.Add(a_where + ": missing " + n);
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters here and raise nothing. The
    /// strict test is made in CheckXml.
    /// </summary>
    public static string Text(byte[] a_b) => new UTF8Encoding(false).GetString(a_b);

    /// <summary>The entries of an archive, or null when it cannot be read; every path must stay inside the folder it is unpacked into.</summary>
    public static Dictionary<string, byte[]>? ReadArchive(List<string> p, string a_name, byte[] a_zip)
    {
        try
        {
            // This first pass only lists the entries, to judge their names. The contents are read
            // by Archive.Read afterwards.
            using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(a_zip), System.IO.Compression.ZipArchiveMode.Read);
            // Ignores case, because two names that differ only in case would fall onto the same
            // file on a file system that does not tell them apart.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var e in zip.Entries)
            {
                // Folder entries end with a slash, which is taken off so that the name test sees
                // an ordinary path.
                string n = e.FullName.EndsWith('/') ? e.FullName.TrimEnd('/') : e.FullName;
                // Such an entry is reported, but reading goes on, so its other problems still come
                // to light.
                if (!Archive.IsSafeEntryName(n)) p.Add(a_name + ": entry outside the archive's root: " + e.FullName);
                if (!seen.Add(e.FullName)) p.Add(a_name + ": entry twice: " + e.FullName);
            }
            return Archive.Read(a_zip);
        }
        catch (InvalidDataException e)
        {
            // Null tells the caller to skip this archive, while an archive with no entries would
            // give an empty dictionary.
            p.Add(a_name + ": not a readable zip archive: " + e.Message);
            return null;
        }
    }

    // ---- data file form ----

    /// <summary>Readable by the game's reader and written in its grammar: one line per tag, double-quoted
    /// attributes separated by single spaces, a space before "/>", entities only where a reader decodes them.</summary>
    public static void CheckXml(List<string> p, string a_name, byte[] a_bytes)
    {
        string text;
        // The second argument makes the decoder throw on invalid bytes; the default would replace
        // them and hide the damage. Nothing further can be said about such a file, so the check
        // ends here.
        try { text = new UTF8Encoding(false, true).GetString(a_bytes); }
        catch (DecoderFallbackException) { p.Add(a_name + ": not UTF-8"); return; }
        // GetString keeps a byte order mark as the first character, which is why it can be seen at
        // this point.
        if (text.Length > 0 && text[0] == '\uFEFF') p.Add(a_name + ": starts with a byte order mark");
        // Counted before parsing, so a file that the parser rejects is still part of the number in
        // Summary.
        _xml++;
        XMLNode root;
        // Any exception is caught, because a file the game's parser cannot take is a finding and
        // must not end the whole check.
        try { root = XMLParser.Parse(text); }
        catch (Exception e) { p.Add(a_name + ": the reader fails: " + e.Message); return; }
        // The root's own text and name are left out, and the remaining values are lists of
        // elements with the same name. Two data elements give one key with a list of two, and are
        // therefore counted as two.
        int tops = root.Where(k => k.Key != "_text" && k.Key != "_name").Sum(k => (k.Value as XMLNodeList)?.Count ?? 0);
        if (tops != 1) p.Add(a_name + $": {tops} top elements, one expected");
        var decoded = DecodedAttributes(a_name.Contains(':') ? a_name[(a_name.IndexOf(':') + 1)..] : a_name);
        foreach (var problem in TagProblems(text, decoded)) p.Add(a_name + ": " + problem);
    }

    /// <summary>Problems with the tags of a text, as far as the game's reader is concerned.</summary>
    public static IEnumerable<string> TagProblems(string a_text, bool a_entitiesDecoded) => TagProblems(a_text, (_, _) => a_entitiesDecoded);

    /// <summary>
    /// Yields lazily and stops after five findings in one text, so that a mistake repeated on every
    /// line does not bury the rest of the report.
    /// </summary>
    public static IEnumerable<string> TagProblems(string a_text, Func<string, string, bool> a_decoded)
    {
        int i = 0, line = 1, reported = 0;
        while (i < a_text.Length && reported < 5)
        {
            char ch = a_text[i];
            if (ch == '\n') { line++; i++; continue; }
            // Outside a tag no entity is decoded whatever the file, so any ampersand in text is a
            // finding, and false is passed.
            if (ch != '<') { if (ch == '&') { var e = Entity(a_text, i, false); if (e != null) { reported++; yield return $"line {line}: {e} (in text)"; } } i++; continue; }
            // Comments are passed over whole, so quotes and ampersands within them are not judged.
            // One without an end stops the scan.
            if (a_text.AsSpan(i).StartsWith("<!--")) { int end = a_text.IndexOf("-->", i, StringComparison.Ordinal); i = end < 0 ? a_text.Length : end + 3; continue; }
            if (a_text.AsSpan(i).StartsWith("<?")) { int end = a_text.IndexOf("?>", i, StringComparison.Ordinal); i = end < 0 ? a_text.Length : end + 2; continue; }
            // one tag: up to the '>' that is not inside double quotes
            int j = i + 1;
            // A '>' inside a value, as in text="a > b", does not end the tag. Each double quote
            // flips this flag.
            bool quoted = false;
            var tag = new StringBuilder("<");
            while (j < a_text.Length && (quoted || a_text[j] != '>'))
            {
                if (a_text[j] == '"') quoted = !quoted;
                tag.Append(a_text[j]);
                j++;
            }
            // Added even when the text ended before a '>' was found, because TagProblem takes off
            // the first and last characters and needs both brackets.
            tag.Append('>');
            string t = tag.ToString();
            string? problem = TagProblem(t, a_decoded);
            if (problem != null) { reported++; yield return $"line {line}: {problem}: {(t.Length > 80 ? t[..80] + "..." : t)}"; }
            // Done after the report, so a message gives the line on which the tag begins.
            line += t.Count(c => c == '\n');
            i = j + 1;
        }
    }

    /// <summary>
    /// Null means the ampersand is fine, which needs both a known entity and a place where it is
    /// decoded. "&amp;amp;" passes in a mission's title but not in its reward, and "&amp;lt;"
    /// passes nowhere.
    /// </summary>
    private static string? Entity(string a_text, int a_i, bool a_decoded)
    {
        foreach (var e in new[] { "&amp;", "&apos;" }) if (a_text.AsSpan(a_i).StartsWith(e)) return a_decoded ? null : "entity " + e + " where no reader decodes it";
        return "a bare '&' or an entity the reader does not decode";
    }

    /// <summary>One tag, from "&lt;" to "&gt;", in a file whose reader decodes entities everywhere or nowhere.</summary>
    public static string? TagProblem(string a_tag, bool a_entitiesDecoded) => TagProblem(a_tag, (_, _) => a_entitiesDecoded);

    /// <summary>One tag, from "&lt;" to "&gt;"; a_decoded says which (tag, attribute) the reader decodes entities in.</summary>
    public static string? TagProblem(string a_tag, Func<string, string, bool> a_decoded)
    {
        // Tested first, so the code below need only treat the plain space as a separator.
        if (a_tag.Contains('\n') || a_tag.Contains('\r') || a_tag.Contains('\t')) return "line break or tab inside a tag";
        string inner = a_tag[1..^1];
        bool selfClosing = inner.EndsWith('/');
        if (selfClosing)
        {
            if (!inner.EndsWith(" /")) return "no space before \"/>\"";
            // Drops the space and the slash together, so a self-closing tag and an opening tag are
            // judged by the same code from here on.
            inner = inner[..^2];
        }
        // Only attributes are looked for here; whether a closing tag matches its opening one is
        // not tested.
        if (inner.StartsWith('/')) return inner.Contains(' ') ? "attributes in a closing tag" : null;
        int sp = inner.IndexOf(' ');
        // No space means a bare name such as "items", which is complete as it stands.
        if (sp < 0) return inner.Length == 0 ? "empty tag name" : null;
        string tagName = inner[..sp];
        string rest = inner[(sp + 1)..];
        // name="value" pairs separated by exactly one space
        int k = 0;
        // At the top of each round k stands on the first character of an attribute's name.
        while (k < rest.Length)
        {
            int eq = rest.IndexOf('=', k);
            // Covers two cases at once: no '=' left, where IndexOf gives -1, and an '=' with no
            // name before it, where eq equals k.
            if (eq <= k) return "attribute without a name or value";
            string attr = rest[k..eq];
            // A space before the '=' ends up in the name, so id ="a" is caught here as well as two
            // names run together.
            if (attr.Contains(' ') || attr.Contains('"') || attr.Contains('\'')) return "attributes must be separated by single spaces";
            if (eq + 1 >= rest.Length || rest[eq + 1] != '"') return "attribute value not in double quotes";
            // Starts after the opening quote, so an empty value is accepted, with its closing
            // quote at eq + 2.
            int close = rest.IndexOf('"', eq + 2);
            if (close < 0) return "unclosed attribute value";
            string value = rest[(eq + 2)..close];
            // Looks at each ampersand of the value in turn and stops the whole tag at the first
            // bad one.
            for (int a = value.IndexOf('&'); a >= 0; a = value.IndexOf('&', a + 1))
            {
                string? e = Entity(value, a, a_decoded(tagName, attr));
                if (e != null) return e + $" ({tagName} {attr})";
            }
            // Exactly one space must follow, with another attribute behind it. For id="a" x="1"
            // the closing quote is at 5, the space at 6, and the next round begins at 7. A second
            // space or a trailing one is refused.
            k = close + 1;
            if (k < rest.Length)
            {
                if (rest[k] != ' ') return "attributes must be separated by single spaces";
                k++;
                if (k >= rest.Length || rest[k] == ' ') return "attributes must be separated by single spaces";
            }
        }
        return null;
    }

    // ---- shipped files ----

    public static void CheckConfig(List<string> p, string a_xml)
    {
        var root = XMLParser.Parse(a_xml);
        // The path takes the first element of each name, so "data>0>ProductName>0" is the first
        // ProductName in the first data. The result is null when the node does not exist.
        string? Val(string path) => root.GetNode(path)?["_text"] as string;
        foreach (var req in new[] { "GooglePlayID", "ProductName", "CoreGameFolder", "SecondsBetweenInterstitialAds", "NoInterstitialsFirstPlays" })
            if (Val("data>0>" + req + ">0") == null) p.Add("config.xml: missing " + req);
        var id = Val("data>0>GooglePlayID>0") ?? "";
        var parts = id.ToLowerInvariant().Split('.');
        // The length is tested first, so an identifier with too few components is reported and not
        // indexed out of range. It was lowered before the split, so capitals make no difference.
        if (parts.Length < 6 || parts[5] != Catalogue.GAME_ID) p.Add($"config.xml: the identifier's sixth component is not the game id {Catalogue.GAME_ID}: {id}");
        if (Val("data>0>ProductName>0") != "Seekwood") p.Add("config.xml: product name is not Seekwood");
        if (Val("data>0>CoreGameFolder>0") != "_hiddenobjectgame") p.Add("config.xml: core game is not _hiddenobjectgame");
        // An absent setting fails TryParse too, and so gets this message besides the one about
        // being missing.
        foreach (var n in new[] { "SecondsBetweenInterstitialAds", "NoInterstitialsFirstPlays" })
            if (!int.TryParse(Val("data>0>" + n + ">0"), out _)) p.Add("config.xml: " + n + " is not a whole number");
        if (Val("data>0>UseGooglePlayGames>0") != "true") p.Add("config.xml: cloud saves are off");
        // A googleplay section is asked first and generic only when that gives nothing.
        // Catalogue.Config writes the setting under generic.
        string creature = (root.GetNode("data>0>googleplay>0>creaturegame>0")?["_text"] as string ?? root.GetNode("data>0>generic>0>creaturegame>0")?["_text"] as string ?? "").ToLowerInvariant();
        if (creature != "true") p.Add("config.xml: the creature game is off");
    }

    public static void CheckFirstEggMission(List<string> p, string a_json, string a_catalogue)
    {
        try
        {
            // An absent property, a value of the wrong kind or broken JSON throws, and the catch
            // below turns that into one message. The tests after the point of failure are then not
            // made.
            using var doc = JsonDocument.Parse(a_json);
            var r = doc.RootElement;
            if (r.GetProperty("Land").GetInt32() != 1 || r.GetProperty("StartPortal").GetInt32() != 0) p.Add("Mission1_0.txt: not at land 1, portal 0");
            int id = r.GetProperty("id").GetInt32();
            int rows = XMLParser.Parse(a_catalogue).GetNodeList("data>0>missions>0>m")?.Count ?? 0;
            // Row numbers serve as mission ids, so 0 up to the row count less one are taken. With
            // 76 rows, 75 would clash and 9000 does not. The range from -8 to -2 is refused
            // whatever the number of rows.
            if (id >= 0 && id < rows || id is >= -8 and <= -2) p.Add("Mission1_0.txt: id " + id + " clashes with a mission row or a special mission");
            if (r.GetProperty("MissionSteps").GetArrayLength() == 0) p.Add("Mission1_0.txt: no steps");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            p.Add("Mission1_0.txt: " + e.Message);
        }
    }

    // ---- lands and scenes ----

    public static void CheckLandFiles(List<string> p, string a_archive, IReadOnlyDictionary<string, byte[]> a_entries, int a_land)
    {
        string d = "land" + a_land + "/";
        foreach (var n in new[] { "map.png", "music.mp3" }) if (!a_entries.ContainsKey(d + n)) p.Add($"{a_archive}: missing {d}{n}");
        if (a_entries.TryGetValue(d + "map.png", out var map))
        {
            // PngSize gives 0 x 0 for data without a PNG header, so a file that is no PNG is
            // reported here as having the wrong size.
            var (w, h) = PngSize(map);
            if (w != MapLayout.STRIP_WIDTH_PX || h != MapLayout.STRIP_HEIGHT_PX) p.Add($"{a_archive}: {d}map.png is {w} x {h}, {MapLayout.STRIP_WIDTH_PX} x {MapLayout.STRIP_HEIGHT_PX} expected");
        }
        if (a_entries.TryGetValue(d + "music.mp3", out var mp3) && !IsMp3(mp3)) p.Add($"{a_archive}: {d}music.mp3 is not MPEG audio");
        // Overlays counts scenes, at most one for each, while occluders counts single pieces over
        // the whole land.
        int overlays = 0, occluders = 0;
        for (int j = 0; j < PORTALS; j++)
        {
            string bg = d + "bg" + j + ".jpg", sx = d + j + ".xml", ap = d + "Scene" + j + ".png", ax = d + "Scene" + j + ".xml";
            bool all = true;
            // A scene lacking any of its four files is not compared further, but its background
            // picture is still measured if it is there.
            foreach (var n in new[] { bg, sx, ap, ax }) if (!a_entries.ContainsKey(n)) { p.Add($"{a_archive}: missing {n}"); all = false; }
            if (a_entries.TryGetValue(bg, out var jpg))
            {
                var (w, h) = JpegSize(jpg);
                if (w != 1024 || h != 1024) p.Add($"{a_archive}: {bg} is {w} x {h}, 1024 x 1024 expected");
            }
            if (!all) continue;
            var (aw, ah) = PngSize(a_entries[ap]);
            _scenes++;
            // The atlas picture's size is passed in so that SceneProblems works on text and
            // numbers alone, without the picture.
            foreach (var s in SceneProblems(Text(a_entries[sx]), Text(a_entries[ax]), aw, ah)) p.Add($"{a_archive}: {d}{j}: {s}");
            string sceneText = Text(a_entries[sx]);
            if (sceneText.Contains("name=\"Foreground_back\"", StringComparison.OrdinalIgnoreCase)) overlays++;
            // Each background record contains this piece of text, the foreground overlay among
            // them, so one is taken off when it is present. Three occluders and an overlay give 4
            // - 1 = 3. The count relies on x following directly after name in the scene file.
            occluders += CountOf(sceneText, "_back\" x=") - (sceneText.Contains("name=\"Foreground_back\" x=", StringComparison.OrdinalIgnoreCase) ? 1 : 0);
        }
        // a land where nothing is ever hidden behind anything is too easy
        if (overlays == 0) p.Add($"{a_archive}: land {a_land} has no scene with a foreground overlay");
        // The limit is an average of one piece per scene. Some scenes may have none if others make
        // up for them.
        if (occluders < PORTALS) p.Add($"{a_archive}: land {a_land} has only {occluders} occluder pieces over its 20 scenes");
    }

    private static int CountOf(string a_text, string a_part)
    {
        int n = 0;
        for (int i = a_text.IndexOf(a_part, StringComparison.Ordinal); i >= 0; i = a_text.IndexOf(a_part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Problems of one scene: its description against its atlas list and atlas picture size.</summary>
    public static List<string> SceneProblems(string a_sceneXml, string a_atlasXml, int a_atlasW, int a_atlasH)
    {
        // Works on its own list and returns it, so CheckLandFiles can put the archive, land and
        // scene number before each message.
        var p = new List<string>();
        XMLNode scene, atlas;
        try { scene = XMLParser.Parse(a_sceneXml); atlas = XMLParser.Parse(a_atlasXml); }
        catch (Exception e) { p.Add("unreadable: " + e.Message); return p; }
        // A description without items gives an empty list and goes on, to be reported for having
        // too few objects.
        var records = scene.GetNodeList("scene>0>item") ?? new XMLNodeList();
        // Findable objects and background pieces are kept apart, as only the objects count towards
        // the minimum and must be lower case.
        var objects = new Dictionary<string, (int x, int y)>(StringComparer.Ordinal);
        var backs = new Dictionary<string, (int x, int y)>(StringComparer.Ordinal);
        foreach (var r in records)
        {
            string name = r["@name"] as string ?? "";
            if (name.Length == 0) { p.Add("an item without a name"); continue; }
            if (!int.TryParse(r["@x"] as string, out int x) || !int.TryParse(r["@y"] as string, out int y)) { p.Add(name + ": x or y is not a whole number"); continue; }
            bool bg = (r["@type"] as string) == "background";
            var dict = bg ? backs : objects;
            // Brings every spelling of the overlay's name to one form, so the exact comparisons
            // further down recognise it.
            if (bg && name.ToLowerInvariant() == "foreground_back") name = "Foreground_back";
            // The first record keeps its position; a second one is reported and otherwise ignored.
            if (!dict.TryAdd(name, (x, y))) p.Add(name + ": named twice");
            if (!bg && name != name.ToLowerInvariant()) p.Add(name + ": object names are lower case");
        }
        if (objects.Count < MIN_OBJECTS) p.Add($"{objects.Count} findable objects, at least {MIN_OBJECTS} expected");
        // An occluder is named after the object it hides: "vase_back" needs an object "vase". The
        // overlay covers the scene as a whole and has no partner.
        foreach (var b in backs.Keys)
            if (b != "Foreground_back" && !objects.ContainsKey(b.Replace("_back", ""))) p.Add(b + ": an occluder without its object");
        var sizes = new Dictionary<string, (float w, float h)>(StringComparer.Ordinal);
        var sprites = atlas.GetNodeList("TextureAtlas>0>sprite") ?? new XMLNodeList();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var s in sprites)
        {
            string n = s["@n"] as string ?? "";
            // Five characters is the shortest possible name, one letter and ".png".
            if (n.Length < 5 || !n.EndsWith(".png")) { p.Add("atlas entry without a .png name: " + n); continue; }
            string name = n[..^4];
            if (!float.TryParse(s["@x"] as string, ci, out float x) || !float.TryParse(s["@y"] as string, ci, out float y)
                || !float.TryParse(s["@w"] as string, ci, out float w) || !float.TryParse(s["@h"] as string, ci, out float h))
            { p.Add(name + ": atlas numbers unreadable"); continue; }
            bool turned = (s["@r"] as string) == "y";
            // The list gives the size of the upright picture, so a turned one takes up the swapped
            // size on the sheet: 40 x 100 covers 100 x 40 there. The upright size is what gets
            // stored, since the scene shows it upright.
            float sw = turned ? h : w, sh = turned ? w : h;
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + sw > a_atlasW || y + sh > a_atlasH) p.Add($"{name}: atlas entry ({x}, {y}, {sw} x {sh}) outside the {a_atlasW} x {a_atlasH} atlas");
            // The opposite case, a record without a picture, is caught in the loop below, so the
            // two lists must match both ways.
            if (!objects.ContainsKey(name) && !backs.ContainsKey(name)) p.Add(name + ": atlas entry without a scene record");
            sizes[name] = (w, h);
        }
        foreach (var (name, pos) in objects.Concat(backs))
        {
            if (!sizes.TryGetValue(name, out var sz)) { p.Add(name + ": no atlas entry"); continue; }
            // A sprite is shown at twice its atlas size. One of 50 x 80 covers 100 x 160, so at x
            // = 1100 it ends exactly on the right edge at 1200 and passes, while 1101 does not.
            float w2 = sz.w * 2, h2 = sz.h * 2;
            if (pos.x < 0 || pos.y < 0 || pos.x + w2 > SCENE_W || pos.y + h2 > SCENE_H) p.Add($"{name}: ({pos.x}, {pos.y}, {w2} x {h2}) is not inside the {SCENE_W} x {SCENE_H} scene");
        }
        // a fair search: spread out, sizes by kind, boxes apart, inside the area the bars leave free
        var room = SceneFile.Read(a_sceneXml, a_atlasXml).Objects.Select(o => new RoomRules.Obj(o.Name, o.Box, Sizes.OfName(o.Name))).ToList();
        // Only the findable objects are handed to these rules; occluders and the overlay are not
        // among them.
        p.AddRange(RoomRules.Problems(room));
        return p;
    }

    // ---- catalogue ----

    public sealed record CatItem(string Id, string Type, string Portal, string Price);

    public static List<CatItem> Items(string a_xml)
    {
        // The order matters: with "&amp;" replaced first, the text "&amp;apos;" would turn into an
        // apostrophe instead of the literal "&apos;". The whole text is decoded before parsing, as
        // the game does for item records.
        var root = XMLParser.Parse(a_xml.Replace("&apos;", "'").Replace("&amp;", "&"));
        var list = new List<CatItem>();
        // Absent attributes become empty strings, which the callers test for, and types are
        // lowered so that case does not matter.
        foreach (var n in root.GetNodeList("data>0>items>0>item") ?? new XMLNodeList())
            list.Add(new CatItem(n["@id"] as string ?? "", (n["@type"] as string ?? "").ToLowerInvariant(), n["@portal"] as string ?? "", n["@price"] as string ?? ""));
        return list;
    }

    public static List<string> ItemIds(string a_xml) => Items(a_xml).Select(i => i.Id).ToList();

    /// <summary>The catalogue of lands 0 to a_lands-1: kinds, prices and portals readable; collections and
    /// missions name existing items; per land 19 rune stones, the gem, and every collection and mission item
    /// placed in a portal of that land or handed out by a collection or mission.</summary>
    public static void CheckCatalogue(List<string> p, string a_where, string a_xml, IEnumerable<string> a_shippedItemFiles, int a_lands)
    {
        string w = a_where + ": ItemsAndCollections.xml";
        // Kept apart from the joined list on purpose: existence is tested against all items, but
        // portals are read from this catalogue alone.
        var items = Items(a_xml);
        var all = items.Concat(a_shippedItemFiles.SelectMany(Items)).ToList();
        // The first item with an id is kept and a repeat is reported, even if one of them comes
        // from a shipped file.
        var byId = new Dictionary<string, CatItem>(StringComparer.Ordinal);
        foreach (var it in all)
        {
            if (it.Id.Length == 0) { p.Add(w + ": an item without id"); continue; }
            if (!ITEM_TYPES.Contains(it.Type)) p.Add($"{w}: {it.Id} has no known kind ({it.Type})");
            if (!byId.TryAdd(it.Id, it)) p.Add($"{w}: item {it.Id} twice");
            if (!PriceReadable(it.Price)) p.Add($"{w}: {it.Id} has an unreadable price {it.Price}");
        }
        foreach (var (id, type) in NAMED_IDS)
        {
            // An empty type in NAMED_IDS means that the item has to exist but its kind is not
            // tested.
            if (!byId.TryGetValue(id, out var it)) p.Add($"{w}: the game needs the item {id}");
            else if (type.Length > 0 && it.Type != type) p.Add($"{w}: {id} is {it.Type}, {type} expected");
        }
        for (int l = 0; l < a_lands; l++)
            if (!byId.TryGetValue("gem_" + l, out var g)) p.Add($"{w}: no gem_{l}"); else if (g.Type != "land") p.Add($"{w}: gem_{l} is {g.Type}, land expected");

        // where each item starts: (land, portal) pairs
        var placed = new Dictionary<(string id, int land), int>();
        // Counts copies for each item and land. A rune_stone that lists 19 portals of land 0 ends
        // with 19 for that land, while most other items reach 1.
        foreach (var it in items)
        {
            if (it.Portal.Length == 0) continue;
            foreach (var pair in it.Portal.Split(','))
            {
                var lp = pair.Split('-');
                // "2-17" is land 2, portal 17. "2", "2-20" and "2-x" are all unreadable, and the
                // other pairs of the same item are still read.
                if (lp.Length != 2 || !int.TryParse(lp[0], out int land) || !int.TryParse(lp[1], out int portal) || portal < 0 || portal >= PORTALS || land < 0)
                { p.Add($"{w}: {it.Id} has an unreadable portal {pair}"); continue; }
                // Left out of the count, so an item placed only in such a land also fails the test
                // for needed items.
                if (land >= a_lands) { p.Add($"{w}: {it.Id} is placed in land {land}, which this content does not have"); continue; }
                placed[(it.Id, land)] = placed.GetValueOrDefault((it.Id, land)) + 1;
            }
        }
        // Counts items given by rewards in the same way as those in portals, so that the two can
        // be added up.
        var handedOut = new Dictionary<(string id, int land), int>();
        void HandOut(string a_reward, int a_land)
        {
            // The prefix "item:" has five characters, so "item:potion_luck" counts one
            // potion_luck. Rewards of coins or energy pass through without effect.
            if (a_reward.StartsWith("item:") && a_reward.Length > 5) handedOut[(a_reward[5..], a_land)] = handedOut.GetValueOrDefault((a_reward[5..], a_land)) + 1;
        }
        // Parsed without decoding, unlike Items above, because ids and rewards in collections and
        // missions are compared by the game as written.
        var raw = XMLParser.Parse(a_xml);
        var collections = raw.GetNodeList("data>0>collections>0>collection") ?? new XMLNodeList();
        var perLand = new int[a_lands];
        // Collected now and tested at the very end, because an item may be handed out by a reward
        // that appears later in the file.
        var needed = new List<(string id, int land, string why)>();
        foreach (var c in collections)
        {
            string name = c["@name"] as string ?? "";
            if (!int.TryParse(c["@land"] as string, out int land) || land < 0) { p.Add($"{w}: collection {name} has no land"); continue; }
            // The array covers only the lands of this catalogue, so a higher number must not be
            // used as an index.
            if (land < a_lands) perLand[land]++;
            CheckReward(p, w, "collection " + name, c["@reward"] as string ?? "", byId);
            HandOut(c["@reward"] as string ?? "", land);
            // The attributes run from item1 to item5; an absent one reads as an empty id and is
            // reported as not existing.
            for (int n = 1; n <= 5; n++)
            {
                string id = c["@item" + n] as string ?? "";
                if (!byId.ContainsKey(id)) p.Add($"{w}: collection {name} names item{n} '{id}', which does not exist");
                else needed.Add((id, land, "collection " + name));
            }
        }
        for (int l = 0; l < a_lands; l++) if (perLand[l] != 5) p.Add($"{w}: land {l} has {perLand[l]} collections, 5 expected");

        var rows = raw.GetNodeList("data>0>missions>0>m") ?? new XMLNodeList();
        // The land of the mission being read, carried from its opening row to the rows without a
        // portal. It is -1 before the first mission and after an unreadable portal, and rows met
        // in that state are skipped.
        int curLand = -1;
        string curTitle = "";
        var missionsPerLand = new int[a_lands];
        foreach (var r in rows)
        {
            string portal = r["@portal"] as string ?? "";
            if (portal.Length > 0)
            {
                var lp = portal.Split('-');
                // TryParse may already have changed curLand, so it is set back to -1, which keeps
                // this mission's steps from being counted for the wrong land.
                if (lp.Length != 2 || !int.TryParse(lp[0], out curLand) || !int.TryParse(lp[1], out int sp) || sp < 0 || sp >= PORTALS) { p.Add($"{w}: mission portal {portal} unreadable"); curLand = -1; continue; }
                curTitle = r["@title"] as string ?? "";
                if (curLand < a_lands) missionsPerLand[curLand]++;
            }
            if (curLand < 0) continue;
            string item = r["@item_id"] as string ?? "";
            if (item.Length > 0)
            {
                if (!byId.ContainsKey(item)) p.Add($"{w}: mission {curTitle} asks for '{item}', which does not exist");
                else needed.Add((item, curLand, "mission " + curTitle));
            }
            string reward = r["@reward"] as string ?? "";
            // The reward counts for the land in which the mission starts, which is where the item
            // then counts as obtainable.
            if (reward.Length > 0) { CheckReward(p, w, "mission " + curTitle, reward, byId); HandOut(reward, curLand); }
        }
        for (int l = 0; l < a_lands; l++) if (missionsPerLand[l] == 0) p.Add($"{w}: land {l} has no missions");
        // Pairs each opening row's index with its portal, the form in which MissionRows judges the
        // layout of the whole list.
        var starts = new List<(int row, string portal)>();
        for (int i = 0; i < rows.Count; i++)
            if (rows[i]["@portal"] is string sp && sp.Length > 0) starts.Add((i, sp));
        p.AddRange(MissionRows.Check(w, starts, rows.Count));

        for (int l = 0; l < a_lands; l++)
        {
            // Portals and rewards are added, so 18 stones in portals and one as a mission reward
            // also make 19. Too many is as much a problem as too few.
            int runes = placed.GetValueOrDefault(("rune_stone", l)) + handedOut.GetValueOrDefault(("rune_stone", l));
            if (runes != RUNES_PER_LAND) p.Add($"{w}: land {l} has {runes} rune stones in portals and rewards, {RUNES_PER_LAND} expected");
            int gems = placed.GetValueOrDefault(("gem_" + l, l)) + handedOut.GetValueOrDefault(("gem_" + l, l));
            if (gems != 1) p.Add($"{w}: land {l} has {gems} of gem_{l}, one expected");
        }
        // Runs after all rewards are known. One copy in the land, placed or handed out, is enough,
        // and lands beyond this catalogue are left out.
        foreach (var (id, land, why) in needed)
            if (land < a_lands && placed.GetValueOrDefault((id, land)) + handedOut.GetValueOrDefault((id, land)) == 0)
                p.Add($"{w}: {id} ({why}, land {land}) is in no portal of its land and no reward hands it out");
    }

    private static bool PriceReadable(string a_price)
    {
        // An empty price is accepted, as the gems have none.
        if (a_price.Length == 0) return true;
        int c = a_price.IndexOf(':');
        if (c < 0) return int.TryParse(a_price, out _);
        // For "ad:coins:50" the part after the first colon, "coins:50", must be a readable reward.
        return a_price[..c] != "ad" || RewardReadable(a_price[(c + 1)..]);
    }

    private static bool RewardReadable(string a_r)
    {
        int c = a_r.IndexOf(':');
        // Refuses both a text without a colon and one that begins with it, so the kind below is
        // never empty.
        if (c <= 0) return false;
        string kind = a_r[..c], v = a_r[(c + 1)..];
        // "coins:400" is readable and "coins:0" is not, as an amount must be above zero. An item
        // needs only a name here; CheckReward tests that it exists.
        return kind switch { "coins" or "energy" => int.TryParse(v, out int n) && n > 0, "item" => v.Length > 0, _ => false };
    }

    private static void CheckReward(List<string> p, string w, string a_owner, string a_reward, Dictionary<string, CatItem> a_byId)
    {
        // No reward is allowed. The existence of an item is looked at only after its form has
        // passed, so one reward gives at most one message.
        if (a_reward.Length == 0) return;
        if (!RewardReadable(a_reward)) p.Add($"{w}: {a_owner} has an unreadable reward {a_reward}");
        else if (a_reward.StartsWith("item:") && !a_byId.ContainsKey(a_reward[5..])) p.Add($"{w}: {a_owner} rewards '{a_reward[5..]}', which does not exist");
    }

    public static void CheckLandNames(List<string> p, string a_where, string a_xml, int a_lands)
    {
        var root = XMLParser.Parse(a_xml);
        var ids = (root.GetNodeList("data>0>t") ?? new XMLNodeList()).Select(t => t["@id"] as string ?? "").ToHashSet();
        for (int l = 0; l < a_lands; l++) if (!ids.Contains("land_" + l)) p.Add($"{a_where}: Translations.xml has no land_{l}");
        // An archive may name lands only up to its own last one. With a_lands = 2 the names land_0
        // and land_1 are wanted, and land_2 is reported.
        if (ids.Contains("land_" + a_lands)) p.Add($"{a_where}: Translations.xml names land_{a_lands}, which the archive does not bring");
    }

    public static void CheckCharacters(List<string> p, string a_xml, HashSet<string> a_data, HashSet<string> a_shipped, string a_catalogue)
    {
        var root = XMLParser.Parse(a_xml);
        // Known from the start, because this character's picture is shipped outside the archives
        // and need not appear in the list.
        var names = new HashSet<string> { "Treasure Goblin" };
        if (!a_shipped.Contains("questcharacters/Treasure Goblin.png")) p.Add("questcharacters: no Treasure Goblin.png in the shipped assets");
        foreach (var t in root.GetNodeList("data>0>t") ?? new XMLNodeList())
        {
            string id = t["@id"] as string ?? "", file = t["@file"] as string ?? "";
            names.Add(id);
            if (!a_data.Contains("questcharacters/" + file + ".png")) p.Add($"questcharacters: {id} has no picture questcharacters/{file}.png");
        }
        // Needed whatever the missions say: the egg mission speaks through her, and
        // Catalogue.Speaker falls back on her when there is nobody else.
        if (!names.Contains("Fiona")) p.Add("questcharacters: no Fiona");
        // The caller passes an empty text when no archive had a catalogue, and there are then no
        // speakers to compare.
        if (a_catalogue.Length == 0) return;
        var rows = XMLParser.Parse(a_catalogue).GetNodeList("data>0>missions>0>m") ?? new XMLNodeList();
        // Distinct keeps an unknown speaker to one message, however many rows use the name.
        foreach (var ch in rows.Select(r => r["@character"] as string ?? "").Where(c => c.Length > 0).Distinct())
            if (!names.Contains(ch)) p.Add("questcharacters: missions speak through " + ch + ", who is not in the list");
    }

    // ---- creatures ----

    public static void CheckCreatures(List<string> p, string a_xml, HashSet<string> a_pack)
    {
        XMLNode root;
        try { root = XMLParser.Parse(a_xml); } catch (Exception e) { p.Add("qv_monsters: " + e.Message); return; }
        var recs = root.GetNodeList("data>0>m") ?? new XMLNodeList();
        // Maps each clan to the levels seen for it. A file named "3_2" is level 2 of clan 3.
        var clans = new Dictionary<int, HashSet<int>>();
        var indices = new HashSet<int>();
        var elements = new Dictionary<string, int>();
        bool file00 = false;
        foreach (var m in recs)
        {
            string file = m["@file"] as string ?? "";
            var gi = file.Split('_');
            // A record whose file or index cannot be read is skipped whole, so it does not count
            // towards its clan or element either.
            if (gi.Length != 2 || !int.TryParse(gi[0], out int g) || !int.TryParse(gi[1], out int i)) { p.Add("qv_monsters: unreadable file " + file); continue; }
            if (!int.TryParse(m["@index"] as string, out int idx)) { p.Add("qv_monsters: unreadable index for " + file); continue; }
            if (!indices.Add(idx)) p.Add("qv_monsters: index " + idx + " twice");
            if (!clans.TryGetValue(g, out var set)) clans[g] = set = new HashSet<int>();
            set.Add(i);
            string el = m["@element"] as string ?? "";
            if (el is not ("air" or "earth" or "fire" or "void" or "water")) p.Add("qv_monsters: " + file + " has element " + el);
            elements[el] = elements.GetValueOrDefault(el) + 1;
            if (file == "0_0") file00 = true;
            if (!a_pack.Contains("qvmons/" + file + ".png")) p.Add("qv_monsters: no picture qvmons/" + file + ".png in the creature art pack");
        }
        // A clan is full when levels 0 to 4 are all there. Further levels do no harm, and a clan
        // with a gap is not reported by itself, only left out of the number.
        int full = clans.Count(c => Enumerable.Range(0, 5).All(c.Value.Contains));
        if (full < 6) p.Add($"qv_monsters: {full} clans with all five levels, at least 6 expected");
        if (!indices.Contains(26)) p.Add("qv_monsters: no card 26");
        if (!file00) p.Add("qv_monsters: no card with file 0_0");
        if (elements.Count(e => e.Value > 0) < 5) p.Add("qv_monsters: not every element has a creature");
    }

    // ---- item pictures ----

    public static void CheckItemSheets(List<string> p, IReadOnlyDictionary<string, byte[]> a_files, List<string> a_ids)
    {
        // The two sheets are pooled: an item's picture may be on either of them.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sheet in new[] { "items", "looseItems" })
            names.UnionWith(SheetNames(p, a_files, sheet));
        var mini = SheetNames(p, a_files, "miniItems");
        foreach (var id in a_ids)
            if (!names.Contains(id)) p.Add("item pictures: no sprite for " + id);
        // A full-size picture stands in for an absent small one, so this message appears only when
        // an id is on none of the three sheets, and then follows the one above.
        foreach (var id in a_ids)
            if (!mini.Contains(id) && !names.Contains(id)) p.Add("item pictures: no mini sprite for " + id);
    }

    private static HashSet<string> SheetNames(List<string> p, IReadOnlyDictionary<string, byte[]> a_files, string a_sheet)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        string x = "resources/" + ItemSheets.FOLDER + "/" + a_sheet + ".xml", png = "resources/" + ItemSheets.FOLDER + "/" + a_sheet + ".png";
        // The list and its picture are needed together, as the sprites are measured against the
        // picture. The empty set returned here makes the caller report the ids that are on no
        // other sheet.
        if (!a_files.TryGetValue(x, out var xml) || !a_files.TryGetValue(png, out var pic)) { p.Add("missing: " + x + " with its picture"); return set; }
        var (w, h) = PngSize(pic);
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var s in XMLParser.Parse(Text(xml)).GetNodeList("TextureAtlas>0>sprite") ?? new XMLNodeList())
        {
            string n = s["@n"] as string ?? "";
            // Names are stored without ".png" so that they can be compared with item ids.
            set.Add(n.EndsWith(".png") ? n[..^4] : n);
            if (float.Parse(s["@x"] as string ?? "0", ci) + float.Parse(s["@w"] as string ?? "0", ci) > w || float.Parse(s["@y"] as string ?? "0", ci) + float.Parse(s["@h"] as string ?? "0", ci) > h)
                p.Add($"{x}: {n} lies outside its sheet");
        }
        return set;
    }

    /// <summary>Every sprite sheet of the resources finds its picture and keeps its sprites inside it;
    /// every sound the sound list names is there.</summary>
    public static void CheckResourceFiles(List<string> p, IReadOnlyDictionary<string, byte[]> a_files)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (name, bytes) in a_files.Where(f => f.Key.StartsWith("resources/") && f.Key.EndsWith(".xml")).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            XMLNode root;
            try { root = XMLParser.Parse(Text(bytes)); } catch (Exception) { continue; } // reported by the form check
            // The folder of the XML file with its final slash, since an atlas names its picture
            // relative to itself.
            string dir = name[..(name.LastIndexOf('/') + 1)];
            var atlas = root.GetNode("TextureAtlas>0");
            // One loop serves atlases and sound lists alike. A file that is neither has no such
            // nodes and passes both parts untouched.
            if (atlas != null)
            {
                string img = dir + (atlas["@imagePath"] as string ?? "");
                if (!a_files.TryGetValue(img, out var png)) { p.Add($"{name}: its picture {img} is missing"); continue; }
                var (w, h) = PngSize(png);
                foreach (var sp in root.GetNodeList("TextureAtlas>0>sprite") ?? new XMLNodeList())
                {
                    // A number that cannot be read is left at 0, so an unreadable width or height
                    // is caught by the test for sizes of zero or less.
                    float.TryParse(sp["@x"] as string, ci, out float x); float.TryParse(sp["@y"] as string, ci, out float y);
                    float.TryParse(sp["@w"] as string, ci, out float sw); float.TryParse(sp["@h"] as string, ci, out float sh);
                    // A turned sprite takes up its height across the sheet and its width down it.
                    if ((sp["@r"] as string) == "y") (sw, sh) = (sh, sw);
                    if (x < 0 || y < 0 || sw <= 0 || sh <= 0 || x + sw > w || y + sh > h) p.Add($"{name}: {sp["@n"]} lies outside its {w} x {h} sheet");
                }
            }
            foreach (var clip in root.GetNodeList("data>0>clip") ?? new XMLNodeList())
            {
                // Sound files are given relative to resources/, not to the folder of the list,
                // unlike the atlas pictures above.
                string file = "resources/" + (clip["@file"] as string ?? "");
                if (!a_files.ContainsKey(file)) p.Add($"{name}: sound {clip["@name"]} has no file {file}");
            }
        }
    }

    // ---- picture headers ----

    public static (int w, int h) PngSize(byte[] a_png)
    {
        // A PNG opens with 8 signature bytes and a 4-byte length, then the letters IHDR at 12, the
        // width at 16 and the height at 20. So 24 bytes are enough, and anything else yields 0 x
        // 0, which the callers report as a wrong size.
        if (a_png.Length < 24 || a_png[0] != 0x89 || a_png[1] != (byte)'P' || a_png[12] != (byte)'I' || a_png[13] != (byte)'H') return (0, 0);
        // The numbers are stored with the highest byte first: 0, 0, 4, 176 is 4 * 256 + 176 =
        // 1200.
        int W(int o) => (a_png[o] << 24) | (a_png[o + 1] << 16) | (a_png[o + 2] << 8) | a_png[o + 3];
        return (W(16), W(20));
    }

    /// <summary>
    /// Walks the segments from the start until the frame header, which holds the size, and returns
    /// 0 x 0 when the data breaks off or is no JPEG.
    /// </summary>
    public static (int w, int h) JpegSize(byte[] a_jpg)
    {
        if (a_jpg.Length < 4 || a_jpg[0] != 0xFF || a_jpg[1] != 0xD8) return (0, 0);
        int i = 2;
        // The size lies up to 8 bytes past the marker, so the bound keeps these reads inside the
        // array.
        while (i + 9 < a_jpg.Length)
        {
            if (a_jpg[i] != 0xFF) return (0, 0);
            byte marker = a_jpg[i + 1];
            int len = (a_jpg[i + 2] << 8) | a_jpg[i + 3];
            // The markers C0 to CF are frame headers except C4, C8 and CC, which have other uses.
            // The height is stored before the width, so the two are swapped for the result.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return ((a_jpg[i + 7] << 8) | a_jpg[i + 8], (a_jpg[i + 5] << 8) | a_jpg[i + 6]);
            // The stored length includes its own two bytes but not the two of the marker. A first
            // segment of length 16 at offset 2 leads to the next one at 2 + 2 + 16 = 20.
            i += 2 + len;
        }
        return (0, 0);
    }

    public static bool IsMp3(byte[] a_b)
    {
        int i = 0;
        // Skips an ID3v2 tag in front of the audio. Its size is four bytes of seven bits each and
        // leaves out the 10-byte header: 0, 0, 2, 1 means 2 * 128 + 1 = 257, so the audio is
        // expected at 267.
        if (a_b.Length > 10 && a_b[0] == 'I' && a_b[1] == 'D' && a_b[2] == '3')
            i = 10 + ((a_b[6] & 0x7f) << 21 | (a_b[7] & 0x7f) << 14 | (a_b[8] & 0x7f) << 7 | (a_b[9] & 0x7f));
        // An MPEG audio frame begins with eleven set bits, the whole first byte and the top three
        // of the second. Only this one frame start is tested, and a tag that reaches past the end
        // of the data gives false.
        return a_b.Length > i + 4 && a_b[i] == 0xFF && (a_b[i + 1] & 0xE0) == 0xE0;
    }
}
