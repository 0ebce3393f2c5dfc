using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// One land's portal reward inventory as the player state needs it: its text form for the record, and
/// the few operations the record's version upgrade uses. The map's full inventory implements this too.
/// </summary>
public interface IPortalInventory
{
    /// <summary>Text form: per portal, its rewards joined by "*" and closed by "|".</summary>
    string Data { get; }
    bool IsEmpty(int a_portal);
    /// <summary>Removes the fillers and coin rewards of old records from one portal.</summary>
    void RemoveOldFillerRewards(int a_portal);
    /// <summary>Tops a portal up with filler rewards, then shuffles every portal of the land.</summary>
    void TopOffPortalRewards(int a_portal);
}

/// <summary>
/// The text-backed inventory the player state uses until the map's inventory is plugged in. It keeps
/// the stored text unchanged until something edits it, so a save never rewrites what it did not touch.
/// </summary>
public sealed class PortalInventoryText : IPortalInventory
{
    public const int PORTALS = 20;

    private static readonly string[] OLD_FILLERS =
        ["item:ring_fire", "item:ring_water", "item:ring_wind", "item:ring_earth", "item:energy_50", "item:potion_coins"];

    private string _text;
    private List<string>[]? _portals;

    public PortalInventoryText(string a_text) { _text = a_text ?? ""; }

    public string Data
    {
        get
        {
            if (_portals == null) return _text;
            return string.Concat(_portals.Select(p => string.Join("*", p) + "|"));
        }
    }

    public IReadOnlyList<string> Rewards(int a_portal) => Portals[a_portal];

    private List<string>[] Portals
    {
        get
        {
            if (_portals != null) return _portals;
            var parts = _text.Split('|');
            _portals = new List<string>[PORTALS];
            for (int i = 0; i < PORTALS; i++)
                _portals[i] = i < parts.Length && parts[i].Length > 0 ? parts[i].Split('*').ToList() : new List<string>();
            return _portals;
        }
    }

    public bool IsEmpty(int a_portal) => Portals[a_portal].Count == 0;

    public void RemoveOldFillerRewards(int a_portal) =>
        Portals[a_portal].RemoveAll(r => OLD_FILLERS.Contains(r) || r.Contains("coins:"));

    public void TopOffPortalRewards(int a_portal)
    {
        var portal = Portals[a_portal];
        if (portal.Count >= 6) return;
        do portal.Add(RandomFiller()); while (portal.Count < 3);
        foreach (var list in Portals)
            for (int i = 0; i < list.Count; i++)
            {
                int j = Rand.Range(i, list.Count);
                (list[i], list[j]) = (list[j], list[i]);
            }
    }

    private static string RandomFiller()
    {
        string[] fillers = Storage.HasUnlimitedEnergy
            ? ["item:ring_fire", "item:ring_fire", "item:ring_water", "item:ring_wind", "item:ring_earth"]
            : ["item:ring_fire", "item:ring_fire", "item:ring_water", "item:ring_wind", "item:ring_earth", "item:energy_50"];
        return fillers[Rand.Range(0, fillers.Length)];
    }
}
