/*
 * Checks the lists inside the player record through the static Storage methods that change them.
 * Start writes a prepared record to disk and lets Storage load it, then a test calls Storage and
 * looks at Storage.Data for the state in memory or at ReadSave for the file. Many lists hold small
 * text codes: a _mission ending on items, card|date for hatch slots and mission-step for progress.
 * The tests pin down those codes as well as the results, because saved records depend on them.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>Items, elements, creature cards, hatch slots, mission progress, collections and tutorials.</summary>
public class StorageListTests : PlayerStateTest
{
    /// <summary>
    /// Version 6 passes the version check unchanged, so a test gets exactly the lists it wrote.
    /// Storage decodes its own copy from the file; later assertions must read Storage.Data, since
    /// a_record no longer follows the changes.
    /// </summary>
    private void Start(StorageData a_record)
    {
        a_record.storageVersion = 6;
        WriteSave(a_record);
        Storage.TryInit();
    }

    // ---- items ----

    [Fact]
    public void Adding_twice_and_removing_once_leaves_one_and_every_change_is_saved()
    {
        // The inventory is a list in which duplicates count as separate copies. The file is read
        // after each step because adding and removing save by themselves, and removing an item
        // that is not there returns false.
        Start(new StorageData());
        Storage.AddInventoryItem("ring_fire", false);
        Storage.AddInventoryItem("ring_fire", false);
        Assert.Equal(["ring_fire", "ring_fire"], ReadSave().playerInventory);

        Assert.True(Storage.RemoveInventoryItem("ring_fire", false));
        Assert.Equal(["ring_fire"], ReadSave().playerInventory);
        Assert.False(Storage.RemoveInventoryItem("ring_water", false));
        Assert.Equal(1, Storage.CountInventoryItem("ring_fire", false));
    }

    /// <summary>
    /// A mission copy is the same id with _mission appended. With this inventory, teapot counts 2
    /// as a plain item and 1 as a mission item, and neither count includes the other.
    /// </summary>
    [Theory]
    [InlineData("teapot", false, 2)]
    [InlineData("teapot", true, 1)]
    [InlineData("old-key", true, 0)]
    [InlineData("old-key", false, 1)]
    public void Mission_copies_are_counted_apart_from_plain_ones(string a_id, bool a_mission, int a_expected)
    {
        Start(new StorageData { playerInventory = ["teapot", "teapot_mission", "teapot", "old-key"] });
        Assert.Equal(a_expected, Storage.CountInventoryItem(a_id, a_mission));
        Assert.Equal(a_expected > 0, Storage.HasInventoryItem(a_id, a_mission));
    }

    /// <summary>
    /// The item type decides where a grant goes: an element raises a counter and stays out of the
    /// inventory, and a mission item gets its suffix. The no_ads entry is stored like a normal
    /// item, and HasNoAds is true afterwards.
    /// </summary>
    [Fact]
    public void Granting_routes_elements_to_counters_and_no_ads_switches_ads_off()
    {
        Start(new StorageData());
        Storage.AddItem("element_fire", ItemType.element);
        Storage.AddItem("old-key", ItemType.missionitem);
        Storage.AddItem("no_ads", ItemType.currency);

        Assert.Equal(1, Storage.CountElement("element_fire"));
        Assert.Equal(["old-key_mission", "no_ads"], Storage.Data!.playerInventory);
        Assert.True(Storage.HasNoAds);
    }

    /// <summary>
    /// Energy, potion, element and card entries survive by the start of their id, so
    /// energy_50_mission stays while teapot_mission goes. Rings are matched by name instead, which
    /// is why ring_gold is dropped. The order of the kept items does not change.
    /// </summary>
    [Fact]
    public void Clearing_for_a_new_loop_keeps_energy_potions_elements_cards_and_the_four_rings()
    {
        Start(new StorageData
        {
            playerInventory = ["ring_fire", "ring_water", "ring_earth", "ring_wind", "ring_gold", "energy_100", "potion_coins",
                "element_air", "card_egg", "teapot", "teapot_mission", "energy_50_mission", "gem_2", "rune_stone"],
        });
        Storage.ClearInventory();
        string[] kept = ["ring_fire", "ring_water", "ring_earth", "ring_wind", "energy_100", "potion_coins", "element_air", "card_egg", "energy_50_mission"];
        Assert.Equal(kept, Storage.Data!.playerInventory);
        Assert.Equal(kept, ReadSave().playerInventory);
    }

    // ---- elements ----

    [Theory]
    [InlineData("element_fire", 3, false, 2)]
    [InlineData("element_fire", 2, true, 0)]
    [InlineData("element_water", 1, true, 4)]
    [InlineData("element_gold", 1, true, -1)] // not an element: nothing changes, the use succeeds
    public void Using_elements_needs_enough_of_them(string a_id, int a_amount, bool a_result, int a_left)
    {
        // The array starts with 2 fire and 5 water, 7 in all. Asking for 3 fire fails and takes
        // nothing, not even the 2 that are there.
        Start(new StorageData { elementInventory = [0, 0, 2, 0, 5] });
        Assert.Equal(a_result, Storage.UseElement(a_id, a_amount));
        Assert.Equal(a_left, Storage.CountElement(a_id));
        // Checks the sum as well, so taking from the wrong element would show. Using 1 water must
        // leave 6; the unknown element must leave 7, although its use returns true and its count
        // reads -1.
        Assert.Equal(7 - (a_result && a_left >= 0 ? a_amount : 0), Storage.Data!.elementInventory.Sum());
    }

    /// <summary>
    /// The position in the array is the meaning of a counter in saved records: air, earth, fire,
    /// void, water. Adding different amounts, 1 to 5, makes any swapped pair visible, and the
    /// unknown element must not touch any of them.
    /// </summary>
    [Fact]
    public void Elements_are_counted_in_record_order()
    {
        Start(new StorageData());
        string[] ids = ["element_air", "element_earth", "element_fire", "element_void", "element_water"];
        for (int i = 0; i < ids.Length; i++) Storage.AddElement(ids[i], i + 1);
        Storage.AddElement("element_gold", 9);
        Assert.Equal([1, 2, 3, 4, 5], Storage.Data!.elementInventory);
    }

    /// <summary>
    /// Positions beyond the stored array read as 0 instead of failing, so a record with a single
    /// counter still loads.
    /// </summary>
    [Fact]
    public void A_record_with_a_short_element_array_still_counts()
    {
        WriteSave(new StorageData { storageVersion = 6 });
        // The edit has to happen between writing and TryInit, so Start cannot be used here.
        // Replace does nothing when the layout differs, and the Contains check below turns that
        // into a failure.
        var json = Text(File.ReadAllText(SavePath)).Replace("\"elementInventory\": [\n    0,\n    0,\n    0,\n    0,\n    0\n  ]", "\"elementInventory\": [3]");
        Assert.Contains("\"elementInventory\": [3]", json);
        File.WriteAllText(SavePath, TextForm(json));
        Storage.TryInit();
        Assert.Equal(3, Storage.CountElement("element_air"));
        Assert.Equal(0, Storage.CountElement("element_water"));
    }

    /// <summary>
    /// Undoes base64 and gzip, and turns Windows line ends into plain ones so that the multi-line
    /// search text matches on any system.
    /// </summary>
    private static string Text(string a_base64)
    {
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(Convert.FromBase64String(a_base64)), System.IO.Compression.CompressionMode.Decompress);
        using var r = new StreamReader(gz);
        return r.ReadToEnd().Replace("\r\n", "\n");
    }

    // ---- creature cards ----

    [Theory]
    [InlineData(-1, false, 2)]
    [InlineData(4, false, 2)]
    [InlineData(9, false, 1)]
    [InlineData(5, false, 0)]
    [InlineData(-1, true, 30)] // developer flag: every card defined
    public void Card_counts(int a_id, bool a_cheat, int a_expected)
    {
        // With cards [4, 4, 9], id 4 counts its 2 copies, while -1 counts different cards: 4 and 9
        // make 2. The developer flag replaces that total with the number of defined cards.
        var cards = Fake.Cards();
        cards.CardsCheat = () => a_cheat;
        cards.CardsDefined = () => 30;
        Start(new StorageData { cardsCollected = [4, 4, 9] });
        Assert.Equal(a_expected, Storage.CardCount(a_id));
    }

    /// <summary>
    /// Each removal takes one copy, so card 4 is still owned after the first and gone after the
    /// second. With the developer flag on, HasCard answers true although no copy is left.
    /// </summary>
    [Fact]
    public void Cards_are_owned_per_copy()
    {
        Start(new StorageData { cardsCollected = [4, 4, 9] });
        Assert.True(Storage.RemoveCard(4));
        Assert.True(Storage.HasCard(4));
        Assert.True(Storage.RemoveCard(4));
        Assert.False(Storage.HasCard(4));
        Assert.False(Storage.RemoveCard(4));
        Fake.Cards().CardsCheat = () => true;
        Assert.True(Storage.HasCard(4));
    }

    // ---- hatch slots ----

    private static readonly DateTime HATCH_START = NOW.AddHours(-2);

    /// <summary>
    /// One slot of each kind: an empty text is a free slot, a bare id is an egg that waits, and an
    /// id with a date after the bar is an egg that hatches.
    /// </summary>
    private void StartWithSlots() =>
        Start(new StorageData { hatchingCards = ["", "17", "23|" + StorageData.StringFromDate(HATCH_START)] });

    [Fact]
    public void Slots_tell_free_waiting_and_hatching_eggs_apart()
    {
        StartWithSlots();
        // HatchingIds reports waiting eggs too and gives -1 for a free slot, so its positions
        // match the slots. Only IsHatching tells whether the clock has started.
        Assert.Equal([-1, 17, 23], Storage.HatchingIds());
        Assert.True(Storage.IsHatching(23));
        Assert.False(Storage.IsHatching(17));
        Assert.False(Storage.IsHatching(99));
        Assert.True(Storage.AnyCardsHatching);
        Assert.Equal(HATCH_START, Storage.GetHatchStartTime(23));
        // A waiting egg and an unknown one both report the current time as their start, meaning
        // that no time has passed yet.
        Assert.Equal(NOW, Storage.GetHatchStartTime(17));
        Assert.Equal(NOW, Storage.GetHatchStartTime(99));
        Assert.Equal(-1, Storage.getHatchIndex(99, out var hatching, out _));
        Assert.False(hatching);
    }

    [Fact]
    public void New_eggs_take_the_first_free_slot_or_grow_the_list()
    {
        StartWithSlots();
        // Slot -1 asks for the first free place, here slot 0.
        Storage.AddHatchCard(40, -1);
        Assert.Equal("40", Storage.Data!.hatchingCards[0]);
        // Naming slot 5 in a list of 3 pads slots 3 and 4 with empty texts. The next egg without a
        // slot then fills slot 3 and does not land at the end.
        Storage.AddHatchCard(41, 5);
        Assert.Equal(["40", "17", "23|" + StorageData.StringFromDate(HATCH_START), "", "", "41"], Storage.Data.hatchingCards);
        Storage.AddHatchCard(42, -1);
        Assert.Equal("42", Storage.Data.hatchingCards[3]);
    }

    [Fact]
    public void Starting_and_ending_a_hatch_rewrites_only_that_slot()
    {
        StartWithSlots();
        Storage.SetHatchStartTime(17, NOW);
        Assert.Equal("17|" + StorageData.StringFromDate(NOW), Storage.Data!.hatchingCards[1]);
        Assert.True(Storage.IsHatching(17));
        Storage.SetHatchStartTime(99, NOW); // no slot: nothing
        // Removing an egg empties its slot but keeps it in the list, so the other eggs keep their
        // positions.
        Storage.RemoveHatchCard(23);
        Assert.Equal(["", "17|" + StorageData.StringFromDate(NOW), ""], Storage.Data.hatchingCards);
        Storage.RemoveHatchCard(17);
        Assert.False(Storage.AnyCardsHatching);
        Assert.Equal([-1, -1, -1], Storage.HatchingIds());
    }

    /// <summary>
    /// Slot 0 holds a hatching 17 and slot 1 a waiting 17. The search answers with index 1, and the
    /// hatching flag comes from that same slot, so it is false.
    /// </summary>
    [Fact]
    public void The_same_card_in_two_slots_is_found_in_the_last_one()
    {
        Start(new StorageData { hatchingCards = ["17|" + StorageData.StringFromDate(HATCH_START), "17"] });
        Assert.Equal(1, Storage.getHatchIndex(17, out var hatching, out _));
        Assert.False(hatching);
    }

    /// <summary>
    /// The date part is present, so the egg counts as hatching. The date itself lies ahead of the
    /// clock, is treated as unset, and so falls back to the current time.
    /// </summary>
    [Fact]
    public void A_hatch_date_in_the_future_reads_as_now()
    {
        Start(new StorageData { hatchingCards = ["8|" + StorageData.StringFromDate(NOW.AddDays(3))] });
        Assert.True(Storage.IsHatching(8));
        Assert.Equal(NOW, Storage.GetHatchStartTime(8));
    }

    // ---- missions ----

    [Fact]
    public void The_daily_quest_starts_again_on_a_new_day()
    {
        // Mission id -2 is the daily quest. The stored day is one behind, so the read resets the
        // progress from 3 to 0 and moves the stored day to today.
        Start(new StorageData { dailyquestdate = NOW.DayOfYear - 1, dailyquestprogress = 3 });
        Assert.Equal(0, Storage.GetMissionProgress(-2));
        Assert.Equal(NOW.DayOfYear, Storage.Data!.dailyquestdate);
        Storage.SetMissionProgress(-2, 1);
        Assert.Equal(1, Storage.GetMissionProgress(-2));

        Clock.Advance(TimeSpan.FromDays(1));
        Storage.SetMissionProgress(-2, 2); // writing does not look at the day ...
        Assert.Equal(2, Storage.Data.dailyquestprogress);
        Assert.Equal(0, Storage.GetMissionProgress(-2)); // ... reading does
    }

    [Fact]
    public void Mission_steps_are_one_entry_per_mission()
    {
        // Normal missions live in the text list, while id -3 reads and writes its own counter,
        // eggquestprogress. A mission without an entry has progress 0.
        Start(new StorageData { missionProgress = ["3-1", "12-4", "damaged"], eggquestprogress = 2 });
        Assert.Equal(4, Storage.GetMissionProgress(12));
        Assert.Equal(0, Storage.GetMissionProgress(5));
        Assert.Equal(2, Storage.GetMissionProgress(-3));

        Storage.SetMissionProgress(12, 5);
        Storage.SetMissionProgress(7, 1);
        Storage.SetMissionProgress(-3, 6);
        // An existing entry is replaced where it stands and a new one is appended. The unreadable
        // entry is neither removed nor allowed to break the search.
        Assert.Equal(["3-1", "12-5", "damaged", "7-1"], Storage.Data!.missionProgress);
        Assert.Equal(6, Storage.Data.eggquestprogress);
        Assert.True(Storage.isMissionCompleted("12-5"));
        Assert.False(Storage.isMissionCompleted("12-4"));

        Storage.ClearMissionProgress();
        Assert.Empty(Storage.Data.missionProgress);
        Assert.Equal(6, Storage.GetMissionProgress(-3)); // the quest counters stay
    }

    // ---- collections and tutorials ----

    [Fact]
    public void Collections_and_tutorials_are_kept_once()
    {
        // Both lists behave as sets: a second completion or showing adds nothing. Resetting a
        // tutorial makes it count as not shown again.
        Start(new StorageData());
        Storage.CompleteCollection("kitchen");
        Storage.CompleteCollection("kitchen");
        Storage.tutorialShown("tutorial_first_potions");
        Storage.tutorialShown("tutorial_first_potions");
        Assert.Equal(["kitchen"], Storage.Data!.completedCollections);
        Assert.Equal(["tutorial_first_potions"], Storage.Data.tutorialsShown);
        Assert.True(Storage.hasTutorialBeenShown("tutorial_first_potions"));

        Storage.ResetTutorialStatus("tutorial_first_potions");
        Storage.ClearCollections();
        Assert.False(Storage.hasTutorialBeenShown("tutorial_first_potions"));
        Assert.False(Storage.IsCollectionComplete("kitchen"));
    }
}
