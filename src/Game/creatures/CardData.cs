using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Creatures;

/// <summary>One creature of the catalogue: its card id, its clan and place in the clan, its element.</summary>
public sealed class CardData
{
    public const string PICTURE_FOLDER = "qvmons/";

    public string name = "";
    /// <summary>The card id, used everywhere else.</summary>
    public int index;
    /// <summary>Clan and place in the clan, "G_I"; also the picture's name.</summary>
    public string file = "";
    /// <summary>The clan's caption.</summary>
    public string group_name = "";
    public string element = "";
    /// <summary>Sideways shift of the picture in its frame, in texture coordinates.</summary>
    public float offset;
    public int group_id;
    /// <summary>0 to 4: the card's strength.</summary>
    public int group_index;

    /// <summary>1 to 5 by strength; 0 for a place outside the five.</summary>
    public int level => group_index is >= 0 and <= 4 ? group_index + 1 : 0;

    /// <summary>The picture, as the asset loader names it (without ".png").</summary>
    public string picture => PICTURE_FOLDER + file;

    public bool hasCard => Storage.HasCard(index);
    public bool isHatching => Storage.HatchingIds().Contains(index);

    public override string ToString() => "CardData(" + index + " " + file + ")";
}

/// <summary>The creature catalogue "qv_monsters", read once per process.</summary>
public static class CardDatas
{
    public const string CATALOGUE = "qv_monsters";

    private static Dictionary<int, List<CardData>>? _byClan;
    private static Dictionary<int, CardData>? _byIndex;

    /// <summary>Clan number → its cards in catalogue order; clans in the order they first appear.</summary>
    public static Dictionary<int, List<CardData>> CardDict { get { Init(); return _byClan!; } }
    public static Dictionary<int, CardData> CardDictByIndex { get { Init(); return _byIndex!; } }

    public static bool IsLoaded => _byClan != null;

    public static void Init()
    {
        if (_byClan != null) return;
        Load(StreamingAssetLoader.LoadResourceText(CATALOGUE));
    }

    /// <summary>
    /// Reads a catalogue text. A record whose id or clan place is not a whole number is left out
    /// (and logged) rather than dealt as a card nobody can show; a catalogue that does not parse
    /// leaves the creature game empty instead of stopping the start-up.
    /// </summary>
    public static void Load(string? a_text)
    {
        var byClan = new Dictionary<int, List<CardData>>();
        var byIndex = new Dictionary<int, CardData>();
        _byClan = byClan;
        _byIndex = byIndex;
        if (a_text == null)
        {
            Log.Warning("the creature catalogue " + CATALOGUE + " is missing");
            return;
        }
        XMLNode root;
        try { root = XMLParser.Parse(a_text); }
        catch (DamagedDataException e)
        {
            Log.Warning("the creature catalogue is damaged: " + e.Message);
            return;
        }
        var records = root.GetNodeList("data>0>m");
        if (records == null) return;
        for (int i = 0; i < records.Count; i++)
        {
            var card = Read(records[i], i);
            if (card == null) continue;
            if (!byClan.TryGetValue(card.group_id, out var clan)) byClan[card.group_id] = clan = new List<CardData>();
            clan.Add(card);
            byIndex[card.index] = card;
        }
    }

    private static CardData? Read(XMLNode a_record, int a_position)
    {
        string Attr(string a_name) => a_record.GetValue("@" + a_name) ?? "";
        var file = Attr("file");
        int bar = file.IndexOf('_');
        if (!int.TryParse(Attr("index"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
            || bar < 0
            || !int.TryParse(file.AsSpan(0, bar), NumberStyles.Integer, CultureInfo.InvariantCulture, out var clan)
            || !int.TryParse(file.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var place))
        {
            Log.Warning("creature record " + a_position + " is left out: index \"" + Attr("index") + "\", file \"" + file + "\"");
            return null;
        }
        var offsetText = Attr("offset");
        if (offsetText.Length == 0) offsetText = "0";
        if (!float.TryParse(offsetText, NumberStyles.Float, CultureInfo.InvariantCulture, out var offset) || !float.IsFinite(offset)) offset = 0f;
        return new CardData
        {
            name = Attr("name"),
            index = index,
            file = file,
            group_name = Attr("clan"),
            element = Attr("element"),
            offset = offset,
            group_id = clan,
            group_index = place,
        };
    }

    /// <summary>The card of an id taken from the catalogue or a hatch slot; null for an id nobody knows.</summary>
    public static CardData? getCard(int a_index) => CardDictByIndex.TryGetValue(a_index, out var c) ? c : null;

    public static IEnumerable<CardData> All => CardDict.Values.SelectMany(c => c);

    public static void Dispose()
    {
        _byClan = null;
        _byIndex = null;
    }
}
