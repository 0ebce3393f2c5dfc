/*
 * Plays a catalogue update through on a player's record. Land 0 is filled from the older catalogue
 * and its rewards noted, then the newer one is written over it and items and missions are loaded
 * again. The integrity check must then add the new story's items to the old record, so the order
 * of these steps is the test itself.
 */
using System.IO.Compression;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>The longer stories that come with the catalogue of every land, as a player who had three lands meets them.</summary>
public sealed class LongStoryContentTests : ItemTest
{
    /// <summary>
    /// Reads the catalogue straight out of the server's archive, so the test runs on the content
    /// that is delivered. An archive without that entry fails here.
    /// </summary>
    private static string CatalogueOf(string a_archive)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(RepoPaths.Server, "vusk", "seekwood", a_archive));
        using var r = new StreamReader(zip.GetEntry(ItemsAndCollections.MAIN_FILE + ".xml")!.Open());
        return r.ReadToEnd();
    }

    [Fact]
    public void Every_land_gets_a_longer_story_after_the_shipped_rows_and_an_old_record_gets_its_items()
    {
        StartPlayer(a_lands: 4);
        Storage.setCount = 4;
        // a player whose first land was filled from an earlier catalogue, without the new story's items
        File.WriteAllText(Path.Combine(dataDir, ItemsAndCollections.MAIN_FILE + ".xml"), CatalogueOf("update_1.zip"));
        ItemsAndCollections.Init(true);
        ItemsAndCollections.loadItemsToPortals(true);
        // ToList takes the snapshot now; a lazy query would run after the update.
        var before = Enumerable.Range(0, 20).SelectMany(p => Storage.getPortalRewards(p, 0, false)).ToList();

        File.WriteAllText(Path.Combine(dataDir, ItemsAndCollections.MAIN_FILE + ".xml"), CatalogueOf("update_2.zip"));
        ItemsAndCollections.Init(true);
        Missions.Init(XMLParser.Parse(CatalogueOf("update_2.zip")));
        var stories = new[] { (0, 48), (1, 55), (2, 62), (3, 69) };
        foreach (var (land, id) in stories)
        {
            var m = Missions.getMission(land, 16)!;
            Assert.Equal(id, m.id);
            Assert.InRange(m.MissionSteps.Count, 5, 8);
            Assert.NotEmpty(m.AllItems());
            Assert.All(m.AllItems(), i => Assert.NotNull(ItemsAndCollections.getItem(i)));
            Assert.NotNull(RewardParser.SpriteForReward("item:" + m.AllItems()[0], false));
        }
        // the shipped missions keep their rows
        Assert.Equal(new[] { 0, 4, 8 }, Missions.getLandMissions(0).Where(m => m.StartPortal != 16).Select(m => m.id));

        var story = Missions.getMission(0, 16)!;
        // Shows the items were absent before, so finding them later is the integrity check's
        // doing.
        Assert.All(story.AllItems(), i => Assert.DoesNotContain("item:" + i, before));
        Storage.unlockScene(19, 0);
        GameIntegrity.CheckAndFixItemIntegrity();
        var after = Enumerable.Range(0, 20).SelectMany(p => Storage.getPortalRewards(p, 0, false)).ToList();
        Assert.All(story.AllItems(), i => Assert.Contains("item:" + i, after));
        Assert.Empty(GameIntegrity.FindLostItems(0));
    }
}
