/*
 * Runs each committed archive through the real catalogue loader and checks the result against the
 * item sheets and the portal inventories. Catalogues supplies the archive paths, and both theories
 * first call Unpack, which puts the catalogue where the loader reads it and counts the lands. That
 * count then goes to StartPlayer, so the player state has as many lands as the archive names. One
 * theory asks for a picture of each reward, the other rebuilds the expected placement from the raw
 * portal text and compares it with what the loader placed.
 */
using System.IO.Compression;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>The committed catalogues (starter pack and every server archive) against the item sheets and the portal placement.</summary>
public class ItemContentTests : ItemTest
{
    /// <summary>
    /// Paths are relative to the content folder. The server archives are sorted to keep the order
    /// of cases stable, and without a server folder the starter pack is the only case.
    /// </summary>
    public static TheoryData<string> Catalogues()
    {
        var data = new TheoryData<string> { "shipped/StarterPack.zip" };
        var server = Path.Combine(RepoPaths.Server);
        if (Directory.Exists(server))
            foreach (var zip in Directory.GetFiles(server, "update_*.zip", SearchOption.AllDirectories).Order())
                data.Add(Path.GetRelativePath(RepoPaths.Content, zip));
        return data;
    }

    /// <summary>Unpacks the archive's catalogue into the data folder; returns how many lands its translations name.</summary>
    private int Unpack(string a_archive)
    {
        var path = Path.Combine(RepoPaths.Content, a_archive);
        Assert.True(File.Exists(path), "content is missing: " + a_archive + " (generate the content first)");
        using var zip = ZipFile.OpenRead(path);
        var catalogue = zip.GetEntry(ItemsAndCollections.MAIN_FILE + ".xml");
        Assert.NotNull(catalogue);
        // ExtractToFile throws when the target exists, so an archive can be unpacked only once
        // into a test's data folder.
        catalogue.ExtractToFile(Path.Combine(dataDir, ItemsAndCollections.MAIN_FILE + ".xml"));
        var translations = zip.GetEntry("Translations.xml");
        Assert.NotNull(translations);
        using var reader = new StreamReader(translations.Open());
        var text = reader.ReadToEnd();
        // Counts up from land_0 and stops at the first gap: land_0, land_1 and land_3 give 2.
        int lands = 0;
        while (text.Contains("\"land_" + lands + "\"")) lands++;
        Assert.True(lands > 0, a_archive + " names no land");
        return lands;
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_item_and_reward_the_game_can_show_has_a_picture(string a_archive)
    {
        int lands = Unpack(a_archive);
        StartPlayer(a_lands: lands);
        ReleaseConfig.UseCreatureGame = true;
        ItemsAndCollections.Init(true);
        CoreNeeds.Catalogue.AddCollectionItem("treasure_chest", "Treasure Chest");
        var atlas = new Seekwood.Engine.DisplayObject("UI").AddComponent<ItemsInAtlas>();
        atlas.LoadSheets(Path.Combine(RepoPaths.Resources, ItemsInAtlas.FOLDER));

        // Gathers items still in use, collection rewards and item rewards, then adds coins, the
        // egg and 30 gems by hand. Kinds other than items and coins drop out before the lookup.
        var shown = ItemsAndCollections.collectionItems.Where(i => i._type != ItemType.no_longer_used).Select(i => "item:" + i.id)
            .Concat(ItemsAndCollections._collections.Select(c => c.reward))
            .Concat(ItemsAndCollections.collectionItems.Where(i => i.reward.Length > 0).Select(i => i.reward))
            .Concat(["coins:10", "item:card_egg"])
            .Concat(Enumerable.Range(0, 30).Select(n => "item:gem_" + n))
            .Where(r => RewardParser.GetRewardType(r) is RewardParser.TYPE_ITEM or RewardParser.TYPE_COINS)
            .Distinct().ToList();
        Assert.True(shown.Count > 20);
        // Failures are collected so that one run names each missing picture. Each reward is tried
        // four times, with the Easter flag off and on, in normal and mini size.
        var missing = new List<string>();
        foreach (var reward in shown)
            foreach (var easter in new[] { false, true })
            {
                ReleaseConfig.IsEasterRelease = easter;
                foreach (var mini in new[] { false, true })
                    try { RewardParser.SpriteForReward(reward, mini); }
                    catch (KeyNotFoundException e) { missing.Add(reward + (mini ? " (mini)" : "") + ": " + e.Message); }
            }
        Assert.Empty(missing);
        Assert.All(ItemsAndCollections._collections, c => Assert.All(c.items, i => Assert.NotNull(i)));
    }

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_lands_portals_hold_what_the_catalogue_places_there_plus_fillers(string a_archive)
    {
        int lands = Unpack(a_archive);
        StartPlayer(a_lands: lands);
        ItemsAndCollections.Init(true);

        ItemsAndCollections.loadItemsToPortals(false);

        // Built from the raw text, independent of the loader: "0-3,1-5" places the item in portal
        // 3 of land 0 and portal 5 of land 1.
        var expected = new Dictionary<(int land, int portal), List<string>>();
        foreach (var item in ItemsAndCollections.collectionItems.Where(i => i.location_portals.Length > 0))
            foreach (var pair in item.location_portals.Split(','))
            {
                var lp = pair.Split('-').Select(int.Parse).ToArray();
                // A placement beyond the archive's lands is left out: with 3 lands, "3-1" is
                // skipped.
                if (lp[0] >= lands) continue;
                if (!expected.TryGetValue((lp[0], lp[1]), out var list)) expected[(lp[0], lp[1])] = list = new();
                list.Add("item:" + item.id);
            }
        Assert.NotEmpty(expected);
        Assert.Equal(lands, Storage.PortalInventories.Count);
        for (int land = 0; land < lands; land++)
        {
            Assert.Contains("item:gem_" + land, Enumerable.Range(0, 20).SelectMany(p => Rewards(land, p)));
            for (int portal = 0; portal < 20; portal++)
            {
                var rewards = Rewards(land, portal);
                var placed = expected.GetValueOrDefault((land, portal)) ?? new();
                // Both sides are sorted, so order is free but a duplicate or a missing item fails.
                Assert.Equal(placed.Order(), rewards.Where(r => !RewardParser.isFiller(r)).Order());
                Assert.True(rewards.Count >= 3, $"portal {land}-{portal} holds {rewards.Count}");
                // Six or more placed items may fill a portal alone; with fewer, at least one
                // filler must join them.
                if (placed.Count < 6) Assert.Contains(rewards, RewardParser.isFiller);
            }
        }
    }
}
