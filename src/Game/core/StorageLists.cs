using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// The list-shaped parts of the player record: items (with the separate mission copies), elements,
/// creature cards, hatch slots, mission progress, completed collections and tutorials. Only the item
/// operations save by themselves; the rest reach the file with the next save.
/// </summary>
public static partial class Storage
{
    public const string MISSION_SUFFIX = "_mission";

    /// <summary>Element ids in the order of the record's counters.</summary>
    public static readonly string[] ELEMENT_IDS = ["element_air", "element_earth", "element_fire", "element_void", "element_water"];

    private static readonly string[] KEPT_PREFIXES = ["energy_", "potion_", "element_", "card_"];
    private static readonly string[] KEPT_RINGS = ["ring_fire", "ring_water", "ring_earth", "ring_wind"];

    // ---- items ----

    /// <summary>Grants a catalogue item: "no_ads" switches ads off; elements go to their counter, everything else to the inventory.</summary>
    public static void AddItem(string a_id, ItemType a_type)
    {
        if (a_id == "no_ads") HasNoAds = true;
        if (a_type == ItemType.element) { AddElement(a_id, 1); return; }
        AddInventoryItem(a_id, a_type == ItemType.missionitem);
    }

    private static string InventoryId(string a_id, bool a_isMissionItem) => a_isMissionItem ? a_id + MISSION_SUFFIX : a_id;

    public static void AddInventoryItem(string a_id, bool a_isMissionItem)
    {
        var d = D;
        d.playerInventory.Add(InventoryId(a_id, a_isMissionItem));
        d.Save(false);
    }

    public static bool HasInventoryItem(string a_id, bool a_isMissionItem) => D.playerInventory.Contains(InventoryId(a_id, a_isMissionItem));

    public static int CountInventoryItem(string a_id, bool a_isMissionItem)
    {
        var key = InventoryId(a_id, a_isMissionItem);
        int n = 0;
        foreach (var e in D.playerInventory) if (e == key) n++;
        return n;
    }

    public static bool RemoveInventoryItem(string a_id, bool a_isMissionItem)
    {
        var d = D;
        if (!d.playerInventory.Remove(InventoryId(a_id, a_isMissionItem))) return false;
        d.Save(false);
        return true;
    }

    public static void saveInventory() => D.Save(false);

    /// <summary>For a new loop: keeps energy items, potions, elements, cards and the four rings.</summary>
    public static void ClearInventory()
    {
        var d = D;
        d.playerInventory.RemoveAll(e => !KEPT_PREFIXES.Any(p => e.StartsWith(p, StringComparison.Ordinal)) && !KEPT_RINGS.Contains(e));
        d.Save(false);
    }

    // ---- elements ----

    private static int ElementIndex(string a_id) => Array.IndexOf(ELEMENT_IDS, a_id);

    public static void AddElement(string a_id, int a_amount)
    {
        int i = ElementIndex(a_id);
        if (i >= 0) D.elementInventory[i] += a_amount;
    }

    public static int CountElement(string a_id)
    {
        int i = ElementIndex(a_id);
        return i >= 0 ? D.elementInventory[i] : -1;
    }

    public static bool UseElement(string a_id, int a_amount)
    {
        int i = ElementIndex(a_id);
        if (i < 0) return true;
        var d = D;
        if (d.elementInventory[i] < a_amount) return false;
        d.elementInventory[i] -= a_amount;
        return true;
    }

    // ---- creature cards ----

    public static void AddCard(int a_id) => D.cardsCollected.Add(a_id);

    public static bool RemoveCard(int a_id) => D.cardsCollected.Remove(a_id);

    public static bool HasCard(int a_id) => CoreNeeds.Cards.Cheat || D.cardsCollected.Contains(a_id);

    public static List<int> CardsCollected => D.cardsCollected;

    /// <summary>Copies of one card, or with -1 the number of different cards owned.</summary>
    public static int CardCount(int a_id)
    {
        var cards = D.cardsCollected;
        if (a_id != -1) return cards.Count(c => c == a_id);
        return CoreNeeds.Cards.Cheat ? CoreNeeds.Cards.Defined : cards.Distinct().Count();
    }

    // ---- hatch slots ----

    /// <summary>Puts an egg of the card into a slot (-1: the first free one, or a new one at the end).</summary>
    public static void AddHatchCard(int a_id, int a_slot)
    {
        var slots = D.hatchingCards;
        var text = a_id.ToString(CultureInfo.InvariantCulture);
        Log("AddHatchCard: " + a_id);
        if (a_slot < 0)
        {
            int free = slots.IndexOf("");
            if (free >= 0) slots[free] = text; else slots.Add(text);
            return;
        }
        while (slots.Count <= a_slot) slots.Add("");
        slots[a_slot] = text;
    }

    private static bool TryParseSlotId(string a_slot, out int a_id, out string a_date)
    {
        int bar = a_slot.IndexOf('|');
        var idPart = bar < 0 ? a_slot : a_slot[..bar];
        a_date = bar < 0 ? "" : a_slot[(bar + 1)..];
        return int.TryParse(idPart, NumberStyles.Integer, CultureInfo.InvariantCulture, out a_id);
    }

    /// <summary>
    /// The slot holding the card, scanning from the last slot; -1 if none. A slot with a date is hatching
    /// since then; a date that does not read (damaged, or later than the clock) counts as now.
    /// </summary>
    public static int getHatchIndex(int a_id, out bool a_isHatching, out DateTime a_startTime)
    {
        var slots = D.hatchingCards;
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            if (!TryParseSlotId(slots[i] ?? "", out var id, out var date) || id != a_id) continue;
            a_isHatching = date.Length > 0;
            var t = a_isHatching ? StorageData.DateFromString(date) : DateTime.MinValue;
            a_startTime = t == DateTime.MinValue ? Clock.Now : t;
            return i;
        }
        a_isHatching = false;
        a_startTime = Clock.Now;
        return -1;
    }

    public static void RemoveHatchCard(int a_id)
    {
        int i = getHatchIndex(a_id, out _, out _);
        if (i >= 0) D.hatchingCards[i] = "";
        Log("RemoveHatchCard: " + a_id);
    }

    /// <summary>Card id per slot (-1 for a free slot), at least three entries.</summary>
    public static List<int> HatchingIds()
    {
        var ids = new List<int>();
        foreach (var s in D.hatchingCards) ids.Add(TryParseSlotId(s ?? "", out var id, out _) ? id : -1);
        while (ids.Count < 3) ids.Add(-1);
        return ids;
    }

    public static bool AnyCardsHatching => HatchingIds().Any(id => id != -1);

    public static bool IsHatching(int a_id) => getHatchIndex(a_id, out var hatching, out _) >= 0 && hatching;

    public static DateTime GetHatchStartTime(int a_id)
    {
        getHatchIndex(a_id, out _, out var start);
        return start;
    }

    public static void SetHatchStartTime(int a_id, DateTime a_start)
    {
        int i = getHatchIndex(a_id, out _, out _);
        if (i >= 0) D.hatchingCards[i] = a_id.ToString(CultureInfo.InvariantCulture) + "|" + StorageData.StringFromDate(a_start);
    }

    // ---- missions ----

    public const int DAILY_QUEST_ID = -2;
    public const int EGG_QUEST_ID = -3;

    private static bool TryParseMission(string a_entry, out int a_id, out int a_step)
    {
        a_id = a_step = 0;
        var parts = (a_entry ?? "").Split('-');
        return parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out a_id)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out a_step);
    }

    /// <summary>The mission's step; the daily quest starts again at 0 on a new day.</summary>
    public static int GetMissionProgress(int a_id)
    {
        var d = D;
        if (a_id == EGG_QUEST_ID) return d.eggquestprogress;
        if (a_id == DAILY_QUEST_ID)
        {
            int today = Clock.Now.DayOfYear;
            if (d.dailyquestdate != today) { d.dailyquestdate = today; d.dailyquestprogress = 0; }
            return d.dailyquestprogress;
        }
        foreach (var e in d.missionProgress)
            if (TryParseMission(e, out var id, out var step) && id == a_id) return step;
        return 0;
    }

    public static void SetMissionProgress(int a_id, int a_step)
    {
        var d = D;
        if (a_id == EGG_QUEST_ID) { d.eggquestprogress = a_step; return; }
        if (a_id == DAILY_QUEST_ID) { d.dailyquestprogress = a_step; return; }
        var entry = a_id.ToString(CultureInfo.InvariantCulture) + "-" + a_step.ToString(CultureInfo.InvariantCulture);
        var list = d.missionProgress;
        for (int i = 0; i < list.Count; i++)
            if (TryParseMission(list[i], out var id, out _) && id == a_id) { list[i] = entry; return; }
        list.Add(entry);
    }

    public static bool isMissionCompleted(string a_mission) => D.missionProgress.Contains(a_mission);

    public static void ClearMissionProgress() => D.missionProgress.Clear();

    // ---- collections and tutorials ----

    public static void CompleteCollection(string a_name)
    {
        var list = D.completedCollections;
        if (!list.Contains(a_name)) list.Add(a_name);
    }

    public static bool IsCollectionComplete(string a_name) => D.completedCollections.Contains(a_name);

    public static void ClearCollections() => D.completedCollections.Clear();

    public static void tutorialShown(string a_id)
    {
        var list = D.tutorialsShown;
        if (!list.Contains(a_id)) list.Add(a_id);
    }

    public static bool hasTutorialBeenShown(string a_id) => D.tutorialsShown.Contains(a_id);

    public static void ResetTutorialStatus(string a_id) => D.tutorialsShown.Remove(a_id);
}
