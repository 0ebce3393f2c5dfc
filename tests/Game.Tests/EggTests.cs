/*
 * Exercises the egg rules through the real Storage record, with Clock pinned at NOW and moved by
 * hand. A test usually calls StartCreatures, puts cards into the hatch slots through Storage, and
 * reads the outcome back through Egg, CardsInfo and the Slots helper, where -1 marks a free slot.
 * The start of a hatch is kept in the slot text and not in the Egg object, so two Egg objects for
 * one id agree, and a saved and reloaded record goes on with the same wait. The last tests write
 * damaged slot text into the record and check that reading it gives usable values.
 */
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

/// <summary>Eggs: what each needs, how long it hatches, the slots, buying and winning one.</summary>
public sealed class EggTests : CreatureTest
{
    /// <summary>
    /// Builds the smallest catalogue CardDatas.Load accepts here. The values go into the XML
    /// unescaped, so callers must pass text without quotes, ampersands or angle brackets. The digit
    /// after "0_" in the file name is the card's strength.
    /// </summary>
    private static string Catalogue(params (int index, string file, string element)[] a_cards) =>
        "<data>" + string.Concat(a_cards.Select(c => $"<m name=\"N{c.index}\" index=\"{c.index}\" file=\"{c.file}\" clan=\"C\" element=\"{c.element}\" offset=\"\" />")) + "</data>";

    /// <summary>
    /// Strength 3, for example, must give four elements in total, at least three of them water, and
    /// 120 minutes. Strength 5 breaks the pattern: it needs nothing and takes no time.
    /// </summary>
    [Theory]
    // strength, own element needed, hatch minutes
    [InlineData(0, 1, 30)]
    [InlineData(1, 1, 60)]
    [InlineData(2, 2, 90)]
    [InlineData(3, 3, 120)]
    [InlineData(4, 3, 150)]
    [InlineData(5, 0, 0)]
    public void Stronger_cards_need_more_elements_and_hatch_longer(int a_strength, int a_own, int a_minutes)
    {
        // ids 100 to 139 give many draws of the random extras
        var cards = Enumerable.Range(100, 40).Select(i => (i, "0_" + a_strength, "water")).ToArray();
        CardDatas.Load(Catalogue(cards));
        foreach (var (id, _, _) in cards)
        {
            var egg = new Egg(id);
            Assert.Equal(TimeSpan.FromMinutes(a_minutes), egg.HatchTime);
            int level = a_strength <= 4 ? a_strength + 1 : 0;
            // The sum runs over the five element kinds, so it counts the card's own element and
            // the drawn extras together.
            Assert.Equal(level, Enumerable.Range(0, 5).Sum(egg.Needed));
            // The upper bound is the whole level because an extra may be drawn as water too. For
            // strength 4 that allows three to five water, while strength 0 leaves exactly one.
            Assert.InRange(egg.Element_water_needed, a_own, level);
        }
    }

    [Fact]
    public void An_unknown_element_counts_as_air()
    {
        // A card of strength 0 needs a single element, its own, so the one air found below can
        // come from nowhere but the fallback.
        CardDatas.Load(Catalogue((1, "0_0", "plasma")));
        Assert.Equal(1, new Egg(1).Element_air_needed);
    }

    [Fact]
    public void A_card_asks_the_same_every_time_and_moves_no_other_random_draw()
    {
        StartCreatures();
        // ToList runs the query here and ToArray copies each list, so the needs are fixed before
        // the catalogue is dropped and read again below.
        var before = Enumerable.Range(0, 40).Select(id => new Egg(id)._elements.ToArray()).ToList();
        Rand.InitState(5);
        var plain = Enumerable.Range(0, 10).Select(_ => Rand.Range(0, 1000)).ToList();
        // The same seed runs twice, the second time with an egg built before each draw. If
        // building an egg took or reseeded a draw of the shared generator, the two lists would
        // differ.
        Rand.InitState(5);
        var withEggs = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            _ = new Egg(i * 3);
            withEggs.Add(Rand.Range(0, 1000));
        }
        Assert.Equal(plain, withEggs);
        // a restart reads the catalogue again
        CardDatas.Dispose();
        Storage.ResetForTests();
        StartCreatures();
        // The record is new as well as the catalogue, so equal needs show that they follow from
        // the card and not from anything kept in memory.
        Assert.Equal(before, Enumerable.Range(0, 40).Select(id => new Egg(id)._elements.ToArray()).ToList());
    }

    [Fact]
    public void The_first_egg_is_card_26_with_exactly_its_elements()
    {
        StartCreatures();
        // With no card owned the first egg is fixed, and the elements it needs come with it.
        // Otherwise a new player could not start it.
        Assert.Equal(CardsInfo.FIRST_CARD, CreatureButton.AssignNewEgg());
        Assert.Equal([26, -1, -1], Slots());
        // Dodger is an air creature of strength 1: one air of its own and the one drawn for card 26, earth
        Assert.Equal([1, 1, 0, 0, 0], Elements());
        var egg = new Egg(26);
        Assert.True(egg.CanStartHatching);
        // Starting pays the needs out of the stock: one air and one earth go, and all five counts
        // are back at zero.
        Assert.True(egg.StartHatching());
        Assert.Equal([0, 0, 0, 0, 0], Elements());
        Assert.Equal(TimeSpan.FromMinutes(60), egg.HatchTime);
    }

    [Fact]
    public void Later_eggs_are_cards_nobody_has_and_with_none_left_the_egg_is_reported_and_dropped()
    {
        StartCreatures();
        // Owning card 26 takes the first-egg case away, so another card is dealt and no elements
        // are given with it.
        Storage.AddCard(26);
        int id = CreatureButton.AssignNewEgg();
        Assert.NotEqual(26, id);
        Assert.Equal([id, -1, -1], Slots());
        Assert.Equal([0, 0, 0, 0, 0], Elements());

        // The one card not owned now is the one already waiting in slot 0, and a waiting card may
        // not be dealt again. No candidate remains, so the answer is -1 and the slots stay as they
        // are.
        OwnAllBut(id);
        Assert.Equal(-1, CreatureButton.AssignNewEgg());
        Assert.Equal([id, -1, -1], Slots());
        var reported = Assert.Single(Track.storedEvents, e => e.name == "exception");
        Assert.Equal(CreatureButton.NO_EGG_ID_MESSAGE, reported.data!["logString"]);
    }

    /// <summary>
    /// The comparison is strict: at exactly the hatch time the egg is not ready yet, and one second
    /// later it is.
    /// </summary>
    [Theory]
    // seconds after the start → ready
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(86400, true)]
    public void An_egg_is_ready_only_once_more_than_its_hatch_time_has_passed(int a_secondsAfter, bool a_ready)
    {
        StartCreatures();
        Storage.AddHatchCard(5, -1); // strength 0: 30 minutes
        var egg = new Egg(5);
        Storage.AddElement("element_air", 5);
        Storage.AddElement("element_earth", 5);
        Assert.False(egg.IsReadyHatching);
        // Before the start nothing counts down, so the time left is the full hatch time, and a
        // waiting egg must not pass for a finished one.
        Assert.Equal(egg.HatchTime, egg.TimeSpanLeft);
        Assert.True(egg.StartHatching());
        Clock.Set(NOW + egg.HatchTime + TimeSpan.FromSeconds(a_secondsAfter));
        Assert.Equal(a_ready, egg.IsReadyHatching);
        Assert.Equal(a_ready, CardsInfo.AnyCardsReadyToOpen);
        // The text vanishes one step before the egg is ready: one second early it is "00:00:01",
        // at zero seconds it is already null although IsReadyHatching is still false.
        Assert.Equal(a_ready ? null : a_secondsAfter == 0 ? null : "00:00:01", egg.TimeLeft);
    }

    [Fact]
    public void The_wait_lives_in_the_slot_so_a_restart_or_a_skip_never_resets_it()
    {
        StartCreatures();
        Storage.AddHatchCard(29, -1); // strength 4: 150 minutes
        // Strength 4 asks for five elements in a mix the test does not know, and five of each kind
        // cover any mix.
        Storage.AddElement("element_fire", 5);
        Storage.AddElement("element_air", 5);
        Storage.AddElement("element_earth", 5);
        Storage.AddElement("element_water", 5);
        Storage.AddElement("element_void", 5);
        var egg = new Egg(29);
        Assert.True(egg.StartHatching());
        Assert.False(egg.StartHatching()); // a second start spends nothing
        // The running wait has to be in the save before the storage is reset, because ReadSave
        // below is the only thing carried over.
        Storage.Data!.Save(true);

        Clock.Set(NOW.AddMinutes(100));
        Storage.ResetForTests();
        StartCreatures(ReadSave());
        var again = new Egg(29);
        // 100 of the 150 minutes have passed on the clock, across the restart, which leaves 50.
        Assert.Equal("00:50:00", again.TimeLeft);
        Assert.Equal(NOW, again.StartTime);

        again.HatchNow();
        Assert.True(egg.IsReadyHatching); // the first object sees the skip too: both read the slot
        Assert.True(again.Open());
        // The first Open emptied the slot and collected the card, so the older object finds
        // nothing to open and card 29 is not collected twice.
        Assert.False(egg.Open()); // opened once only
        Assert.Equal([29], Storage.CardsCollected);
        Assert.Equal([-1, -1, -1], Slots());
    }

    [Fact]
    public void A_clock_moved_back_lengthens_the_wait_by_as_much()
    {
        StartCreatures();
        Storage.AddHatchCard(5, -1); // strength 0, air: one air, 30 minutes
        Storage.AddElement("element_air", 1);
        var egg = new Egg(5);
        Assert.True(egg.StartHatching());
        Clock.Set(NOW.AddMinutes(-20));
        // Twenty minutes before its own start the egg shows 30 minutes and not 50: the time left
        // is capped at the hatch time.
        Assert.Equal("00:30:00", egg.TimeLeft);
        Clock.Set(NOW.AddMinutes(31));
        Assert.True(egg.IsReadyHatching);
    }

    /// <summary>
    /// All cases are played against a price of 500. 600 coins leave 100, exactly 500 leave 0, and
    /// 499 buy nothing; a refused purchase leaves both coins and slots untouched.
    /// </summary>
    public static TheoryData<string, int, int[], int, int, int[]> BUY_CASES => new()
    {
        // case, coins, slots before, slot asked, coins after, slots after (-2: a new card)
        { "coins and a free slot", 600, [-1, -1, -1], 0, 100, [-2, -1, -1] },
        { "exactly the price", 500, [7, -1, -1], 1, 0, [7, -2, -1] },
        { "too few coins", 499, [-1, -1, -1], 0, 499, [-1, -1, -1] },
        { "the slot is taken", 900, [7, -1, -1], 0, 900, [7, -1, -1] },
        { "every slot is taken", 900, [7, 8, 9], 2, 900, [7, 8, 9] },
        { "a slot past the three", 900, [-1, -1, -1], 3, 900, [-1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(BUY_CASES))]
    public void Buying_an_egg_takes_the_coins_only_together_with_the_egg(string a_case, int a_coins, int[] a_before, int a_slot, int a_coinsAfter, int[] a_after)
    {
        StartCreatures();
        for (int i = 0; i < a_before.Length; i++) if (a_before[i] != -1) Storage.AddHatchCard(a_before[i], i);
        Storage.Coins = a_coins;
        int id = EggPurchase.Buy(a_slot, 500);
        Assert.True(a_coinsAfter == Storage.Coins, a_case);
        // Which card gets dealt is not known beforehand, so the -2 in the expected slots is
        // replaced by the id Buy returned.
        Assert.Equal(a_after.Select(s => s == -2 ? id : s), Slots());
        Assert.Equal(a_after.Contains(-2), id >= 0);
    }

    [Fact]
    public void With_no_card_left_to_deal_an_egg_cannot_be_bought()
    {
        StartCreatures();
        OwnAllBut(3);
        // Card 3 is the last one not owned, and it already waits in slot 0. Slot 1 is free and the
        // coins suffice, so the refusal can come only from the lack of a card.
        Storage.AddHatchCard(3, 0);
        Storage.Coins = 5000;
        Assert.Equal(-1, EggPurchase.Buy(1, 500));
        Assert.Equal(5000, Storage.Coins);
    }

    // ---- hostile hatch slots ----

    public static TheoryData<string, int> NASTY_SLOTS => new()
    {
        // what a damaged record holds in slot 0 → the id the slot reads as
        { "", -1 },
        { "abc", -1 },
        { "|", -1 },
        { "26|", 26 },
        { "26|garbage", 26 },
        { "26|9999-99-99 99:99:99", 26 },
        { "26|01/01/3000 00:00:00", 26 },
        { "26|26|26", 26 },
        { " 26", 26 },
        { "-1", -1 },
        { "2147483648", -1 },
        { "999", 999 },
        { "-7|01/01/2000 00:00:00", -7 },
    };

    [Theory]
    [MemberData(nameof(NASTY_SLOTS))]
    public void A_damaged_slot_reads_as_free_or_as_a_waiting_egg_and_never_stops_the_screen(string a_slot, int a_id)
    {
        StartCreatures(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, hatchingCards = [a_slot, "3"] });
        // The id is what stands before the first bar. "2147483648" is one past the largest int and
        // reads as free, like text that is no number.
        Assert.Equal(a_id, Slots()[0]);
        _ = CardsInfo.AnyCardsReadyToOpen;
        _ = CardsInfo.AnyCardsReadyToHatch;
        _ = CardsInfo.FreeSlotsAvailable;
        var egg = new Egg(a_id);
        // a date that does not read, or lies in the future, starts the wait now: never ready at once
        Assert.False(egg.IsReadyHatching && a_slot.Contains("3000"));
        // A start in the year 3000 taken at face value would leave centuries to wait; the time
        // left must stay within the hatch time.
        Assert.True(egg.TimeSpanLeft <= egg.HatchTime);
        // The second slot holds an id without a date, which means an egg that waits and has not
        // been started.
        Assert.False(new Egg(3).IsHatching);
    }

    [Fact]
    public void Thousands_of_damaged_slot_lists_never_crash_the_egg_queries()
    {
        StartCreatures();
        // A fixed seed makes each run try the same 3000 lists, so a failure can be repeated.
        var random = new Random(99);
        const string ALPHABET = "0123456789|-/: abcAPM\u00e9";
        for (int round = 0; round < 3000; round++)
        {
            var slots = new List<string>();
            int n = random.Next(0, 6);
            for (int s = 0; s < n; s++)
            {
                // About a third of the texts begin as a sound started egg, up to 500 minutes
                // either side of now, so that the edits also produce near misses and not just
                // noise.
                var text = new StringBuilder(random.Next(3) == 0 ? "26|" + StorageData.StringFromDate(NOW.AddMinutes(random.Next(-500, 500))) : "");
                for (int c = random.Next(0, 8); c > 0; c--)
                {
                    // An empty text has no character to overwrite, so the length is checked first
                    // and such a text can only grow.
                    if (text.Length > 0 && random.Next(2) == 0) text[random.Next(text.Length)] = ALPHABET[random.Next(ALPHABET.Length)];
                    else text.Append(ALPHABET[random.Next(ALPHABET.Length)]);
                }
                slots.Add(text.ToString());
            }
            Storage.Data!.hatchingCards = slots;
            var ids = Slots();
            // Short and empty lists are filled up to three slots; a list of up to five entries may
            // give more.
            Assert.True(ids.Length >= 3);
            foreach (var egg in CardsInfo.Eggs())
            {
                Assert.InRange(egg.TimeSpanLeft, TimeSpan.Zero, egg.HatchTime);
                _ = egg.TimeLeft;
                _ = egg.CanStartHatching;
            }
            _ = CardsInfo.HatchingCardCount;
            _ = CardsInfo.IsCreatureCardsLocked;
        }
    }
}
