using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>The map start's recount of what a land needs, and where it puts back what was lost.</summary>
public sealed class GameIntegrityTests : ItemTest
{
    private readonly PortalInventory _portals = new();

    public GameIntegrityTests()
    {
        StartPlayer(a_lands: 3);
        Ads.Track.Reset();
        Storage.PortalInventories = new List<IPortalInventory> { _portals, new PortalInventory(), new PortalInventory() };
        ReleaseConfig.UseCreatureGame = false;
        Missions.Dispose();
        ItemsAndCollections._collections = new List<Collection>
        {
            Coll(0, "item:rune_stone", "teapot", "spoon"),
            Coll(1, "coins:10", "lamp"),
        };
        // land 0: one mission asking for a key then a map, rewarding a ring
        Missions.Init(XMLParser.Parse("<data><missions>" +
            "<m portal=\"0-0\" character=\"Fiona\" text=\"a\" item_id=\"old-key\" reward=\"\" effect=\"\" />" +
            "<m character=\"Fiona\" text=\"b\" item_id=\"map\" reward=\"\" effect=\"\" />" +
            "<m character=\"Fiona\" text=\"c\" item_id=\"\" reward=\"item:ring_fire\" effect=\"\" />" +
            "<m portal=\"1-0\" character=\"Fiona\" text=\"elsewhere\" item_id=\"lamp\" reward=\"\" effect=\"\" />" +
            "</missions></data>"));
    }

    public override void Dispose()
    {
        Ads.Track.Reset();
        Missions.Dispose();
        base.Dispose();
    }

    private static Collection Coll(int a_land, string a_reward, params string[] a_ids)
    {
        var c = new Collection { land = a_land, reward = a_reward, name = "c" + a_land };
        foreach (var id in a_ids) c.items.Add(new CollectionItem { id = id });
        c.items.Add(null); // a slot without a catalogue item is skipped
        return c;
    }

    /// <summary>Every thing land 0 needs, placed in its portals.</summary>
    private void FillLand()
    {
        for (int i = 0; i < 18; i++) _portals.addPortalReward("item:rune_stone", 1 + i, true); // the 19th is the collection's reward
        foreach (var r in new[] { "item:gem_0", "item:teapot", "item:spoon", "item:old-key", "item:map" })
            _portals.addPortalReward(r, 0, true);
    }

    private int RunesInPortals() =>
        Enumerable.Range(0, 20).Sum(p => _portals.getPortalRewards(p).Count(r => r == "item:rune_stone"));

    [Fact]
    public void A_land_whose_things_all_lie_in_portals_has_lost_nothing()
    {
        FillLand();
        Assert.Empty(GameIntegrity.FindLostItems(0));
        GameIntegrity.CheckAndFixItemIntegrity();
        Assert.Contains("<color=green>Lost items: none</color>", logLines);
        Assert.DoesNotContain(Ads.Track.storedEvents, e => e.name == "integrity_check");
    }

    [Fact]
    public void Open_portals_used_their_runes_and_the_rest_are_put_back_into_open_portals()
    {
        FillLand();
        // portals 0-5 open, so five runes are used; only three still lie in portals
        Storage.unlockScene(5, 0);
        for (int p = 4; p <= 18; p++) _portals.removePortalReward("item:rune_stone", p);
        Assert.Equal(3, RunesInPortals());
        // the collection is complete, so its rune reward no longer counts as promised
        Own("teapot", "spoon");
        foreach (var p in new[] { 0 }) { _portals.removePortalReward("item:teapot", p); _portals.removePortalReward("item:spoon", p); }

        var lost = GameIntegrity.FindLostItems(0);
        Assert.Equal(Enumerable.Repeat("rune_stone", 19 - 5 - 3), lost);

        GameIntegrity.CheckAndFixItemIntegrity();
        Assert.Equal(3 + 11, RunesInPortals());
        // the three left lay in portals 1-3; the eleven put back went to open portals 0-4 as well
        Assert.Equal(14, Enumerable.Range(0, 5).Sum(p => _portals.getPortalRewards(p).Count(r => r == "item:rune_stone")));
        var e = Assert.Single(Ads.Track.storedEvents, x => x.name == "integrity_check");
        Assert.Equal("11", e.data!["total_missing_items"]);
        Assert.Equal(string.Join(" ", Enumerable.Repeat("rune_stone", 11)), e.data["missing objects"]);
        Assert.Equal("0", e.data["land"]);

        // a second map start finds everything in place and adds nothing again
        Ads.Track.storedEvents.Clear();
        GameIntegrity.CheckAndFixItemIntegrity();
        Assert.Equal(14, RunesInPortals());
        Assert.DoesNotContain(Ads.Track.storedEvents, x => x.name == "integrity_check");
    }

    [Fact]
    public void Mission_items_count_as_found_when_given_held_or_waiting_in_a_portal()
    {
        FillLand();
        _portals.removePortalReward("item:old-key", 0);
        _portals.removePortalReward("item:map", 0);
        Assert.Equal(new[] { "old-key_mission", "map_mission" }, GameIntegrity.FindLostItems(0));

        Missions.getMission(0, 0)!.CurrentStep = 1; // the key was given to the character
        Assert.Equal(new[] { "map_mission" }, GameIntegrity.FindLostItems(0));

        Storage.AddInventoryItem("map", true);
        Assert.Empty(GameIntegrity.FindLostItems(0));
    }

    [Fact]
    public void A_lost_mission_item_goes_back_as_the_plain_item()
    {
        FillLand();
        _portals.removePortalReward("item:map", 0);
        GameIntegrity.CheckAndFixItemIntegrity();
        Assert.Contains(Enumerable.Range(0, 20), p => _portals.getPortalRewards(p).Contains("item:map"));
        Assert.Contains("<color=red>Lost items: map_mission</color>", logLines);
    }

    [Fact]
    public void The_gem_is_used_once_the_next_land_is_open()
    {
        FillLand();
        _portals.removePortalReward("item:gem_0", 0);
        Assert.Equal(new[] { "gem_0" }, GameIntegrity.FindLostItems(0));
        Storage.UnlockLand(1);
        Assert.Empty(GameIntegrity.FindLostItems(0));
    }

    [Fact]
    public void Every_portal_open_uses_all_nineteen_runes_without_a_complaint()
    {
        FillLand();
        Storage.unlockScene(19, 0);
        Assert.Empty(GameIntegrity.FindLostItems(0));
        Assert.DoesNotContain("too many runes in this land", logLines);
    }
}
