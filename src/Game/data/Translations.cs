using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Data;

/// <summary>
/// Every text the player sees, by id. The base texts ship inside the app (resource "Translations");
/// the persistent "Translations.xml" from downloaded content overlays them. A text may hold variants
/// separated by "|" (one is picked per lookup) and placeholders "$0", "$1", ... that callers fill.
/// The ids "land_0", "land_1", ... also say how many lands the content has.
/// </summary>
public static class Translations
{
    public const string FILE_NAME = "Translations";

    private static Dictionary<string, string>? _translations;
    private static readonly HashSet<string> _variantsUsed = new(StringComparer.Ordinal);
    /// <summary>The variant each id returned last; kept across reloads for the whole process.</summary>
    public static readonly Dictionary<string, string> lastUsedVariant = new(StringComparer.Ordinal);

    public static bool IsLoaded => _translations != null;

    public static void InitTranslations(bool a_force = false)
    {
        if (_translations != null && !a_force) return;
        Log.Info("Init Translations");
        _translations = new Dictionary<string, string>(StringComparer.Ordinal);
        _variantsUsed.Clear();

        var baseText = StreamingAssetLoader.LoadResourceText(FILE_NAME);
        if (baseText == null) StreamingAssetLoader.Inst().FileNotFound(FILE_NAME);
        else ImportOrReport(baseText, FILE_NAME);

        importSetTranslations();
        // releasing unused resources is the garbage collector's business on the desktop
    }

    public static void Dispose()
    {
        _translations = null;
        _variantsUsed.Clear();
    }

    /// <summary>Overlays the persistent "Translations.xml" (normal to be missing before content is installed).</summary>
    public static void importSetTranslations()
    {
        if (_translations == null) { InitTranslations(); return; }
        var text = StreamingAssetLoader.Inst().LoadXML_Sync(FILE_NAME, true, false);
        if (text.Length > 0) ImportOrReport(text, FILE_NAME + ".xml");
    }

    // a damaged file must not take the game down: treat it as missing, which sends the player to a reinstall
    private static void ImportOrReport(string a_xml, string a_fileName)
    {
        try { importXML(a_xml); }
        catch (DamagedDataException e) { StreamingAssetLoader.Inst().DataFileDamaged(FILE_NAME, e.InFile(a_fileName)); }
    }

    /// <summary>Adds or replaces the entries of one file; later ids replace earlier ones.</summary>
    public static void importXML(string a_xml)
    {
        _translations ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var parsed = XMLParser.Parse(a_xml).GetNodeList("data>0>t");
        if (parsed == null) return;
        foreach (var t in parsed)
        {
            if (t["@id"] is not string id || t["@text"] is not string text)
            {
                Log.Warning("translation entry without id or text skipped (id " + (t["@id"] ?? "none") + ")");
                continue;
            }
            _translations[id] = text;
        }
    }

    private static Dictionary<string, string> Table
    {
        get
        {
            if (_translations == null) InitTranslations();
            return _translations!;
        }
    }

    /// <summary>
    /// The text for an id (the id itself, or "" when asked, if there is none), with one variant
    /// picked, "\n" pairs turned into line breaks, "&amp;apos;" and "&amp;amp;" decoded and "$k"
    /// replaced by substitute k. Numbers among the substitutes are written in the invariant culture.
    /// </summary>
    public static string translate(string a_id, object?[]? a_substitutes = null, bool returnEmptyIfNotAvailable = false)
    {
        if (!Table.TryGetValue(a_id, out var text)) text = returnEmptyIfNotAvailable ? "" : a_id;

        if (text.Contains('|'))
        {
            var variants = text.Split('|');
            string pick;
            if (_variantsUsed.Contains(a_id) && lastUsedVariant.TryGetValue(a_id, out var last))
                pick = PickOtherThan(variants, last);
            else pick = variants[0];
            _variantsUsed.Add(a_id);
            lastUsedVariant[a_id] = pick;
            text = pick;
        }

        text = text.Replace("\\n", "\n").Replace("&apos;", "'").Replace("&amp;", "&");

        if (a_substitutes != null)
        {
            for (int k = 0; k < a_substitutes.Length; k++)
                text = text.Replace("$" + k.ToString(CultureInfo.InvariantCulture),
                    Convert.ToString(a_substitutes[k], CultureInfo.InvariantCulture) ?? "");
        }
        return text;
    }

    /// <summary>
    /// A uniform pick among the variants that differ from the last one returned. When every variant
    /// equals it there is nothing else to draw, and redrawing until one differs would never end, so
    /// the same text comes again.
    /// </summary>
    private static string PickOtherThan(string[] a_variants, string a_last)
    {
        int others = 0;
        foreach (var v in a_variants) if (v != a_last) others++;
        if (others == 0) return a_variants[Rand.Range(0, a_variants.Length)];
        int n = Rand.Range(0, others);
        foreach (var v in a_variants)
        {
            if (v == a_last) continue;
            if (n-- == 0) return v;
        }
        return a_last;
    }

    public static bool HasTranslationFor(string a_id) => Table.ContainsKey(a_id);

    /// <summary>Numbered variants: id + "_1", id + "_2", ... (tutorial pages, help pages).</summary>
    public static bool hasVariations(string a_id) => HasTranslationFor(a_id + "_1");

    public static int variationCount(string a_id)
    {
        int n = 0;
        while (HasTranslationFor(a_id + "_" + (n + 1).ToString(CultureInfo.InvariantCulture))) n++;
        return n;
    }

    public static string getTranslateVariation(string a_id, int a_index) =>
        translate(a_id + "_" + (a_index + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>The number of lands: consecutive ids "land_0", "land_1", ... up to the first missing one.</summary>
    public static int CountLands()
    {
        int n = 0;
        while (HasTranslationFor("land_" + n.ToString(CultureInfo.InvariantCulture))) n++;
        return n;
    }

    /// <summary>Back to process start (tests): table and variant memory gone.</summary>
    public static void Reset()
    {
        Dispose();
        lastUsedVariant.Clear();
    }
}
