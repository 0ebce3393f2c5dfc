using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Items;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>
/// Makes sure a land can always be finished: everything its collections, missions, rune stones and gem
/// need is held, waiting in a portal, promised as a reward, or used up. Whatever is in none of those
/// places is put back into a random open portal. Runs at every map start.
/// </summary>
public static class GameIntegrity
{
    public const int RUNES_PER_LAND = 19;
    private const string MISSION_SUFFIX = "_mission";

    public static List<string> _neededItems = new();

    public static void CheckAndFixItemIntegrity()
    {
        int land = Storage.CurrentLand;
        var lost = FindLostItems(land);
        if (lost.Count == 0)
        {
            Log.Info("<color=green>Lost items: none</color>");
            return;
        }
        var joined = string.Join(" ", lost);
        Log.Info("<color=red>Lost items: " + joined + "</color>");
        Track.Event("integrity_check", new Dictionary<string, string>
        {
            ["land"] = land.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["missing objects"] = joined,
            ["total_missing_items"] = lost.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        foreach (var entry in lost) Storage.addLostItemToRandomPortal(entry.Replace(MISSION_SUFFIX, ""), land);
        PlayerPrefs.Save();
    }

    /// <summary>What the land needs and nothing accounts for, in the order it was listed.</summary>
    public static List<string> FindLostItems(int a_land)
    {
        // every list is copied before it is walked, so nothing the fix adds can change this count
        var collections = ItemsAndCollections._collections.Where(c => c.land == a_land).ToList();
        var missions = Missions.getLandMissions(a_land).ToList();
        var needed = new List<string>();
        foreach (var c in collections)
            foreach (var item in c.items)
                if (item != null) needed.Add(item.id);
        for (int i = 0; i < RUNES_PER_LAND; i++) needed.Add("rune_stone");
        needed.Add("gem_" + a_land);
        foreach (var m in missions)
            foreach (var id in m.AllItems()) needed.Add(id + MISSION_SUFFIX);

        int highest = Storage.getHighestUnlockedScene(a_land);
        for (int i = 0; i < highest; i++)
            if (!needed.Remove("rune_stone")) { Log.Info("too many runes in this land"); break; }
        if (a_land < Storage.UnlockedLands && !needed.Remove("gem_" + a_land)) Log.Info("too many gems in this land");

        for (int i = needed.Count - 1; i >= 0; i--)
            if (Storage.HasInventoryItem(needed[i], false)) needed.RemoveAt(i);
        var snapshot = new List<string>(needed);
        for (int i = snapshot.Count - 1; i >= 0; i--)
            if (Storage.HasInventoryItem(snapshot[i], true)) needed.Remove(snapshot[i] + MISSION_SUFFIX);

        foreach (var m in missions)
        {
            foreach (var id in m.CompletedItems()) needed.Remove(id + MISSION_SUFFIX);
            if (!m.IsCompleted) RemoveReward(needed, m.Reward);
        }
        foreach (var c in collections)
            if (!c.isComplete) RemoveReward(needed, c.reward);
        for (int p = 0; p < PortalInventory.PORTALS; p++)
            foreach (var reward in Storage.getPortalRewards(p, a_land, false)) RemoveReward(needed, reward);

        _neededItems = needed;
        return new List<string>(needed);
    }

    /// <summary>An "item:" reward accounts for one copy of its id, plain or as a mission item.</summary>
    private static void RemoveReward(List<string> a_needed, string a_reward)
    {
        if (a_reward == null || a_reward.Length <= 5 || !a_reward.StartsWith("item:", StringComparison.Ordinal)) return;
        var id = a_reward.Substring(5);
        a_needed.Remove(id);
        a_needed.Remove(id + MISSION_SUFFIX);
    }
}
