using Seekwood.Engine;
using Seekwood.Game.Items;

namespace Seekwood.Game.Core;

/// <summary>The player state's operations on the portal reward inventories (land -1: the current land).</summary>
public static partial class Storage
{
    /// <summary>The land's inventory as the full portal inventory, made to exist first.</summary>
    private static PortalInventory PortalsOf(int a_land)
    {
        int land = LandOf(a_land);
        makePortalsForLand(land);
        return Upgraded(land);
    }

    /// <summary>Inventories read before the catalogue was bound are plain text ones; swap in the full one, same text.</summary>
    private static PortalInventory Upgraded(int a_land)
    {
        var inventories = PortalInventories;
        if (inventories[a_land] is PortalInventory p) return p;
        p = new PortalInventory(inventories[a_land].Data);
        inventories[a_land] = p;
        return p;
    }

    public static void makePortalsForLand(int a_land)
    {
        var inventories = PortalInventories;
        while (inventories.Count <= a_land) inventories.Add(new PortalInventory());
    }

    /// <summary>A copy of a portal's rewards, with consolation coins (or elements) appended when asked.</summary>
    public static List<string> getPortalRewards(int a_portal, int a_land, bool a_addConsolationReward)
    {
        int land = LandOf(a_land);
        if (land < 0 || land >= PortalInventories.Count)
        {
            InvalidLand(land);
            return new List<string>();
        }
        var rewards = Upgraded(land).getPortalRewards(a_portal);
        if (!a_addConsolationReward) return rewards;
        int current = CurrentLand;
        int target = 4 + (current > 1 ? 1 : 0) + (current > 2 ? 1 : 0);
        int amount = 10;
        while (rewards.Count < target)
        {
            if (CoreNeeds.Cards.IsIncomplete && Rand.value >= 0.85f) rewards.Add(RewardParser.generateRandomElementReward());
            else rewards.Add(RewardParser.makeCoinReward(amount));
            amount += 5;
        }
        return rewards;
    }

    /// <summary>
    /// Inventories are missing for a land: remember how many exist so the next start fills the rest,
    /// save, and quit, since nothing on the map can work without them.
    /// </summary>
    private static void InvalidLand(int a_land)
    {
        var text = "getPortalRewards_invalid_land " + a_land + " Closing app and trying to reinitialize missing lands";
        CoreNeeds.Analytics.Event(text, null);
        Log(text);
        var d = D;
        d.oldsetcount = PortalInventories.Count;
        d.Save(false);
        App.Quit();
    }

    public static void addPortalReward(string a_reward, int a_portal, bool a_force, int a_land) =>
        PortalsOf(a_land).addPortalReward(a_reward, a_portal, a_force);

    public static bool addPortalItem(string a_id, int a_portal, bool a_force, int a_land) =>
        PortalsOf(a_land).addPortalReward(RewardParser.makeItemReward(a_id), a_portal, a_force);

    public static void removeRewardFromPortal(string a_reward, int a_portal, int a_land) =>
        PortalsOf(a_land).removePortalReward(a_reward, a_portal);

    public static void removeRewardFromAllPortals(string a_reward, int a_land) =>
        PortalsOf(a_land).removePortalReward(a_reward, -1);

    public static int findRewardInPortals(string a_reward, int a_land) => PortalsOf(a_land).findRewardInPortals(a_reward);

    public static bool isRewardInPortal(int a_portal, string a_reward) => PortalsOf(-1).getPortalRewards(a_portal).Contains(a_reward);

    public static bool isRewardInUnlockedPortal(string a_reward, out int a_portal)
    {
        var inventory = PortalsOf(-1);
        for (int i = 0; i < PortalInventory.PORTALS; i++)
        {
            if (isSceneLocked(i, -1) || !inventory.getPortalRewards(i).Contains(a_reward)) continue;
            a_portal = i;
            return true;
        }
        a_portal = -1;
        return false;
    }

    public static bool portalHasGem(int a_portal) =>
        isRewardInPortal(a_portal, RewardParser.makeItemReward(RewardParser.MakeGemItem(CurrentLand)));

    public static bool IsPortalEmpty(int a_portal, int a_land) => PortalsOf(a_land).IsEmpty(a_portal);

    public static void addPortalFillerItems(int a_portal, int a_land) => PortalsOf(a_land).topOffPortalRewards(a_portal);

    public static void removeOLDFillerRewardsFromPortal(int a_portal, int a_land) => PortalsOf(a_land).RemoveOldFillerRewards(a_portal);

    /// <summary>Puts a lost item back into a random open portal; after 50 full portals it goes into portal 0 regardless.</summary>
    public static void addLostItemToRandomPortal(string a_id, int a_land)
    {
        int land = LandOf(a_land);
        int highest = getHighestUnlockedScene(land);
        for (int i = 0; i < 50; i++)
        {
            int portal = highest > 0 ? Rand.Range(0, highest) : 0;
            if (!addPortalItem(a_id, portal, false, land)) continue;
            Log(a_id + ": " + portal);
            return;
        }
        Log(a_id + ": 0");
        addPortalItem(a_id, 0, true, land);
    }

    public static void EmptyAllPortals() => PortalInventories.Clear();
}
