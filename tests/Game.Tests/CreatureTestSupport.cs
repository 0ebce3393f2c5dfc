using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>
/// A player with the committed creature catalogue, an item catalogue holding the egg and the five
/// elements, and creatures switched on for the release.
/// </summary>
public abstract class CreatureTest : ItemTest
{
    protected static readonly string EGG_ITEMS = Item("card_egg", "egg", "500")
        + string.Concat(Storage.ELEMENT_IDS.Select(e => Item(e, "element", "80")));

    protected CreatureTest()
    {
        ResetCreatures();
    }

    public override void Dispose()
    {
        ResetCreatures();
        base.Dispose();
    }

    private static void ResetCreatures()
    {
        CardDatas.Dispose();
        CardsInfo.Reset();
        CardScreen.Reset();
        CreatureButton.Reset();
        CollectionScreen.Reset();
        CreatureNeeds.Reset();
        Track.Reset();
    }

    /// <summary>A player (the given record, or a fresh one) with the egg in the catalogue and creatures on.</summary>
    protected void StartCreatures(StorageData? a_record = null, string a_extraItems = "", string a_collections = "")
    {
        StartPlayer(a_record);
        WriteCatalogue(EGG_ITEMS + a_extraItems, a_collections);
        ItemsAndCollections.Init(true);
        ReleaseConfig.UseCreatureGame = true;
        CardDatas.Init();
    }

    protected static int[] Slots() => Storage.HatchingIds().ToArray();

    protected static int[] Elements() => Storage.ELEMENT_IDS.Select(Storage.CountElement).ToArray();

    /// <summary>Every card of the catalogue but the given ones is owned.</summary>
    protected static void OwnAllBut(params int[] a_missing)
    {
        foreach (var id in CardDatas.CardDictByIndex.Keys.Where(id => !a_missing.Contains(id))) Storage.AddCard(id);
    }
}
