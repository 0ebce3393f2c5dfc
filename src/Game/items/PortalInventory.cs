using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Items;

/// <summary>
/// One land's portal reward inventories: per portal, the rewards the player can still win there.
/// A portal normally holds at most six; fillers make room for new rewards.
/// </summary>
public sealed class PortalInventory : IPortalInventory
{
    public const int PORTALS = 20;
    public const int CAPACITY = 6;
    public const int TOP_UP_TO = 3;

    private static readonly string[] OLD_FILLERS =
        ["item:ring_fire", "item:ring_water", "item:ring_wind", "item:ring_earth", "item:energy_50", "item:potion_coins"];

    private readonly List<string>[] _portals = new List<string>[PORTALS];

    public PortalInventory()
    {
        for (int i = 0; i < PORTALS; i++) _portals[i] = new List<string>();
    }

    public PortalInventory(string a_text) : this() { Data = a_text; }

    /// <summary>
    /// Per portal its rewards joined by "*" and closed by "|". A text of fewer than 20 portals is
    /// ignored and the inventory stays as it was.
    /// </summary>
    public string Data
    {
        get => string.Concat(_portals.Select(p => string.Join("*", p) + "|"));
        set
        {
            var pieces = (value ?? "").Split('|');
            if (pieces.Length < PORTALS) return;
            Clear();
            for (int i = 0; i < PORTALS; i++)
                if (pieces[i].Length > 0) _portals[i].AddRange(pieces[i].Split('*'));
        }
    }

    public void Clear()
    {
        foreach (var p in _portals) p.Clear();
    }

    public List<string> getPortalRewards(int a_index) => new(_portals[a_index]);

    /// <summary>A full portal gives up its first filler for the new reward; without a filler only a forced add goes in.</summary>
    public bool addPortalReward(string a_reward, int a_index, bool a_force)
    {
        // the separators of the text form would split such a reward into pieces on the next load
        if (string.IsNullOrEmpty(a_reward) || a_reward.Contains('*') || a_reward.Contains('|'))
        {
            Log.Warning("refusing portal reward '" + a_reward + "'");
            return false;
        }
        var list = _portals[a_index];
        if (list.Count >= CAPACITY)
        {
            int filler = list.FindIndex(RewardParser.isFiller);
            if (filler >= 0) list.RemoveAt(filler);
            else if (!a_force) return false;
        }
        list.Add(a_reward);
        return true;
    }

    /// <summary>Removes one occurrence; index -1 removes one from every portal.</summary>
    public void removePortalReward(string a_reward, int a_index)
    {
        if (a_index == -1)
        {
            foreach (var p in _portals) p.Remove(a_reward);
            return;
        }
        _portals[a_index].Remove(a_reward);
    }

    /// <summary>Gives a portal with fewer than six rewards at least one filler and up to three rewards, then shuffles every portal of the land.</summary>
    public void topOffPortalRewards(int a_index)
    {
        var list = _portals[a_index];
        if (list.Count >= CAPACITY) return;
        do list.Add(RewardParser.generateRandomPortalFillerReward()); while (list.Count < TOP_UP_TO);
        for (int i = 0; i < PORTALS; i++) shufflePortal(i);
    }

    /// <summary>Forward swap shuffle of one portal's list.</summary>
    public void shufflePortal(int a_index)
    {
        var list = _portals[a_index];
        for (int i = 0; i < list.Count; i++)
        {
            int j = Rand.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public bool IsEmpty(int a_index) => _portals[a_index].Count == 0;

    public int findRewardInPortals(string a_reward)
    {
        for (int i = 0; i < PORTALS; i++)
            if (_portals[i].Contains(a_reward)) return i;
        return -1;
    }

    public void RemoveOldFillerRewards(int a_portal) =>
        _portals[a_portal].RemoveAll(r => OLD_FILLERS.Contains(r) || r.Contains("coins:"));

    public void TopOffPortalRewards(int a_portal) => topOffPortalRewards(a_portal);
}
