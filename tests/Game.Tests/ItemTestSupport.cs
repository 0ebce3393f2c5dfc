using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>
/// A loaded player record with many lands, the item folder's catalogue and inventories bound, and a
/// catalogue file written into the temporary data folder when a test asks for one.
/// </summary>
public abstract class ItemTest : PlayerStateTest
{
    protected ItemTest()
    {
        Fake.Audio().LandMusic = _ => { };
        Fake.Release().Lands = () => 20;
        ResetItems();
        CoreNeeds.Bind(catalogue: new ItemCatalogue());
    }

    public override void Dispose()
    {
        ResetItems();
        base.Dispose();
    }

    private static void ResetItems()
    {
        ItemsAndCollections.Dispose();
        RewardParser.ResetForTests();
        ItemsInAtlas.Inst = null;
        CoreGameData.Reset();
        GlobalUICanvas.Reset();
        ReleaseConfig.Reset();
        PortalArt.Reset();
    }

    /// <summary>Starts the player state from a record (a non-fresh one unless it says so).</summary>
    protected void StartPlayer(StorageData? a_record = null, int a_lands = 20)
    {
        Fake.Release().Lands = () => a_lands;
        WriteSave(a_record ?? new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false });
        Storage.TryInit();
    }

    protected void WriteCatalogue(string a_items, string a_collections = "") =>
        File.WriteAllText(Path.Combine(dataDir, ItemsAndCollections.MAIN_FILE + ".xml"),
            "<data>\n<items>\n" + a_items + "\n</items>\n<collections>\n" + a_collections + "\n</collections>\n</data>\n");

    protected static string Item(string a_id, string a_type, string a_price = "", string a_portal = "", string a_name = "") =>
        $"<item id=\"{a_id}\" name=\"{(a_name.Length > 0 ? a_name : a_id)}\" type=\"{a_type}\" description=\"\" portal=\"{a_portal}\" price=\"{a_price}\" />";

    protected static string CollectionXml(string a_name, int a_land, string a_reward, params string[] a_items) =>
        $"<collection name=\"{a_name}\" reward=\"{a_reward}\" land=\"{a_land}\" "
        + string.Join(" ", a_items.Select((id, i) => $"item{i + 1}=\"{id}\"")) + " />";

    /// <summary>The inventory of one land as lists, straight from the player state.</summary>
    protected static List<string> Rewards(int a_land, int a_portal) => Storage.getPortalRewards(a_portal, a_land, false);

    protected static void Own(params string[] a_ids)
    {
        foreach (var id in a_ids) Storage.AddInventoryItem(id, false);
    }
}
