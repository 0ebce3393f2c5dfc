using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Items;

/// <summary>
/// The item catalogue and the collection definitions, read from the content files, with lookups by
/// id, kind and collection, and the one-time placement of catalogue items into the portals of new lands.
/// </summary>
public static class ItemsAndCollections
{
    public const int ALL_LANDS = -2;
    public const string MAIN_FILE = "ItemsAndCollections";
    public const string CREATURE_FILE = "creatureItems";
    public const string EXTERNAL_FILE = "externalItems";
    private const string ITEMS_PATH = "data>0>items>0>item";
    private const string COLLECTIONS_PATH = "data>0>collections>0>collection";

    public static List<CollectionItem> collectionItems = new();
    public static List<Collection> _collections = new();
    /// <summary>The land the catalogue was last built for; -1 when it must be built.</summary>
    public static int land_id = -1;

    /// <summary>Builds the catalogue unless it is already built for the current land; true after a build.</summary>
    public static bool Init(bool a_force)
    {
        int land = Storage.CurrentLand;
        if (land_id == land && !a_force) return false;
        land_id = land;
        collectionItems = new List<CollectionItem>();
        _collections = new List<Collection>();

        var loader = StreamingAssetLoader.Inst();
        var main = loader.LoadXML_Sync(MAIN_FILE, false, false);
        var creatures = loader.LoadXML_Sync(CREATURE_FILE, false, true);
        var external = loader.LoadXML_Sync(EXTERNAL_FILE, false, true);

        parseItemsString(main);
        if (ReleaseConfig.UseCreatureGame && getItem("card_egg") == null) parseItemsString(creatures);
        if (external.Length > 0) parseItemsString(external);

        var doc = XMLParser.Parse(main);
        var records = doc.GetNodeList(COLLECTIONS_PATH);
        for (int i = 0; records != null && i < records.Count; i++)
        {
            string at = COLLECTIONS_PATH + ">" + i + ">@";
            var c = new Collection
            {
                name = doc.GetValue(at + "name") ?? "",
                reward = doc.GetValue(at + "reward") ?? "",
                land = ParseInt(doc.GetValue(at + "land"), 0),
            };
            for (int n = 1; n <= 5; n++)
            {
                var id = doc.GetValue(at + "item" + n) ?? "";
                var item = getItem(id);
                if (item == null)
                    Log.Info("<color=red> Fatal ItemsAndCollections error:</color> Item '" + id + "' from '" + c.name + "' does not exist.");
                c.items.Add(item);
            }
            _collections.Add(c);
        }
        ItemNeeds.Missions.Init(doc);
        return true;
    }

    /// <summary>Appends the item records of one catalogue text; records without a known kind are left out.</summary>
    public static void parseItemsString(string a_xml)
    {
        var text = (a_xml ?? "").Replace("&apos;", "'").Replace("&amp;", "&");
        var doc = XMLParser.Parse(text);
        var records = doc.GetNodeList(ITEMS_PATH);
        for (int i = 0; records != null && i < records.Count; i++)
        {
            string at = ITEMS_PATH + ">" + i + ">@";
            var typeName = (doc.GetValue(at + "type") ?? "").ToLowerInvariant();
            if (!TryParseType(typeName, out var type)) continue;
            var item = new CollectionItem
            {
                id = doc.GetValue(at + "id") ?? "",
                name = doc.GetValue(at + "name") ?? "",
                _type = type,
                description = doc.GetValue(at + "description") ?? "",
                location_portals = doc.GetValue(at + "portal") ?? "",
            };
            ReadPrice(item, doc.GetValue(at + "price") ?? "");
            if (typeName == "currency" && item.id.StartsWith("gold_", StringComparison.Ordinal)) item._type = ItemType.no_longer_used;
            collectionItems.Add(item);
        }
    }

    private static bool TryParseType(string a_lowerName, out ItemType a_type)
    {
        foreach (var t in Enum.GetValues<ItemType>())
            if (t.ToString() == a_lowerName) { a_type = t; return true; }
        a_type = ItemType.collectable;
        return false;
    }

    /// <summary>Empty: not for sale; a number: coins; "ad:" and a reward: for an ad; any other word before ":": not for sale.</summary>
    private static void ReadPrice(CollectionItem a_item, string a_price)
    {
        int colon = a_price.IndexOf(':');
        if (colon < 0)
        {
            if (a_price.Length > 0) a_item._price = ParseInt(a_price, CollectionItem.PRICE_NONE);
            return;
        }
        if (a_price[..colon] != "ad") return;
        a_item._price = CollectionItem.PRICE_AD;
        a_item.reward = a_price[(colon + 1)..];
    }

    /// <summary>A malformed number in our own content reads as the fallback rather than stopping the load.</summary>
    private static int ParseInt(string? a_text, int a_fallback) =>
        int.TryParse(a_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : a_fallback;

    /// <summary>The built-in record appended after each build (the treasure chest of mini-games and quests).</summary>
    public static void AddBuiltInItem(string a_id, string a_name) =>
        collectionItems.Add(new CollectionItem { id = a_id, name = a_name, _type = ItemType.collectable });

    /// <summary>
    /// Puts catalogue items into the portals of lands this record has not filled yet (all lands when
    /// forced), tops those portals up with fillers, and gives a fresh record its starting rings.
    /// </summary>
    public static void loadItemsToPortals(bool a_force)
    {
        var d = Storage.Data ?? throw new InvalidOperationException("the player state is not loaded");
        int oldCount = d.oldsetcount, setCount = Storage.setCount;
        bool fresh = Storage.IsFreshStorageData;
        if (!a_force && !fresh && oldCount == setCount) return;

        foreach (var item in collectionItems)
        {
            if (item.location_portals.Length == 0) continue;
            foreach (var pair in item.location_portals.Split(','))
            {
                var parts = pair.Split('-');
                if (parts.Length < 2) continue;
                int land = ParseInt(parts[0].Trim(), -1), portal = ParseInt(parts[1].Trim(), -1);
                if (land < 0 || portal < 0 || portal >= PortalInventory.PORTALS) continue;
                if (a_force || (land >= oldCount && land < setCount))
                    Storage.addPortalReward(RewardParser.makeItemReward(item.id), portal, true, land);
            }
        }
        for (int land = 0; land < setCount; land++)
        {
            if (!a_force && land < oldCount) continue;
            for (int portal = 0; portal < PortalInventory.PORTALS; portal++) Storage.addPortalFillerItems(portal, land);
        }
        if (fresh && !a_force)
        {
            for (int i = 0; i < 4; i++) Storage.AddInventoryItem("ring_fire", false);
            Storage.Coins = 0;
            Storage.IsFreshStorageData = false;
        }
        d.oldsetcount = setCount;
    }

    public static CollectionItem? getItem(string a_id) => collectionItems.Find(i => i.id == a_id);

    public static List<CollectionItem> getItemsOfType(ItemType a_type) => collectionItems.Where(i => i.type == a_type).ToList();

    /// <summary>The collections of the current land, in file order (a new list).</summary>
    public static List<Collection> collections
    {
        get
        {
            int land = Storage.CurrentLand;
            return _collections.Where(c => c.land == land).ToList();
        }
    }

    public static int getCollectionItemsCount(bool a_onlyFound, int a_land)
    {
        int land = a_land == -1 ? Storage.CurrentLand : a_land;
        int count = 0;
        foreach (var c in _collections)
        {
            if (land != ALL_LANDS && c.land != land) continue;
            foreach (var item in c.items)
                if (!a_onlyFound) count++;
                else if (item != null && Storage.HasInventoryItem(item.id, false)) count++;
        }
        return count;
    }

    public static Collection? getCollectionWithItem(string a_id) =>
        collections.Find(c => c.items.Any(i => i != null && i.id == a_id));

    public static Collection? getCollectionWithReward(string a_reward) => collections.Find(c => c.reward == a_reward);

    public static bool doesCollectionRewardExist(string a_reward) => getCollectionWithReward(a_reward) != null;

    /// <summary>The reward of the first current-land collection this item would complete; "" when none.</summary>
    public static string CollectionRewardFor(string a_id, out string a_collectionId, out Collection? a_collection)
    {
        foreach (var c in collections)
        {
            if (lastMissingItemInCollection(c) != a_id || a_id.Length == 0) continue;
            a_collectionId = c.name.Replace(" ", "_");
            a_collection = c;
            return c.reward;
        }
        a_collectionId = "";
        a_collection = null;
        return "";
    }

    /// <summary>The id of the only item not owned; "" when none or several are missing.</summary>
    public static string lastMissingItemInCollection(Collection a_collection)
    {
        string missing = "";
        int count = 0;
        foreach (var item in a_collection.items)
        {
            if (item == null || Storage.HasInventoryItem(item.id, false)) continue;
            missing = item.id;
            count++;
        }
        return count == 1 ? missing : "";
    }

    public static CollectionItem? getItemStillInCollection(Collection a_collection) =>
        a_collection.items.FirstOrDefault(i => i != null && !Storage.HasInventoryItem(i.id, false));

    /// <summary>Every item is owned or waits in an open portal of the current land.</summary>
    public static bool areAllItemsInUnlockedPortals(Collection a_collection)
    {
        foreach (var item in a_collection.items)
        {
            if (item == null || Storage.HasInventoryItem(item.id, false)) continue;
            int portal = Storage.findRewardInPortals(RewardParser.makeItemReward(item.id), -1);
            if (portal < 0 || Storage.isSceneLocked(portal, -1)) return false;
        }
        return true;
    }

    public static void Dispose()
    {
        collectionItems = new List<CollectionItem>();
        _collections = new List<Collection>();
        land_id = -1;
    }
}
