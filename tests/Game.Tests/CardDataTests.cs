/*
 * Loads creature catalogues from short built strings, from the committed resource and from damaged
 * text, then checks the cards that come out and the answers the game derives from them. CardDatas
 * holds the parsed cards in static state, and CardsInfo combines them with the cards and eggs kept
 * in Storage. A test therefore puts a catalogue and a player in place first, changes Storage next
 * and asks CardsInfo last. The closing tests feed broken text to the same loader and check that
 * the cards it does yield are still consistent.
 */
using System.IO.Compression;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Creatures;
using Seekwood.Game.Data;
using Seekwood.Game.Items;

namespace Seekwood.Game.Tests;

/// <summary>The creature catalogue and what the rest of the game asks about cards.</summary>
public sealed class CardDataTests : CreatureTest
{
    private static string Catalogue(params string[] a_records) => "<data>\n" + string.Join("\n", a_records) + "\n</data>";

    /// <summary>
    /// The values go into the attributes unescaped, so an argument holding a quote or an ampersand
    /// would break the XML rather than test the field. The file argument carries two numbers as
    /// clan_strength, and the empty default offset reads back as 0.
    /// </summary>
    private static string Record(int a_index, string a_file, string a_name = "Beast", string a_element = "fire", string a_offset = "", string a_clan = "Clan") =>
        $"<m name=\"{a_name}\" index=\"{a_index}\" file=\"{a_file}\" clan=\"{a_clan}\" element=\"{a_element}\" offset=\"{a_offset}\" />";

    /// <summary>
    /// Level is strength plus one while that lands in 1 to 5, otherwise 0: "3_4" gives 5, "2_7"
    /// would give 8 and so gives 0, and "5_-1" gives 0 too. An offset that is no finite number
    /// reads as 0 and does not cost the card.
    /// </summary>
    [Theory]
    [InlineData("3_4", "", 3, 4, 5, 0f)]
    [InlineData("0_0", "0.25", 0, 0, 1, 0.25f)]
    [InlineData("12_2", "-0.1", 12, 2, 3, -0.1f)]
    [InlineData("2_7", "abc", 2, 7, 0, 0f)]
    [InlineData("5_-1", "NaN", 5, -1, 0, 0f)]
    public void A_record_reads_its_clan_strength_level_picture_and_offset(string a_file, string a_offset, int a_clan, int a_strength, int a_level, float a_shift)
    {
        CardDatas.Load(Catalogue(Record(7, a_file, a_offset: a_offset)));
        var card = CardDatas.getCard(7)!;
        Assert.Equal((a_clan, a_strength, a_level), (card.group_id, card.group_index, card.level));
        Assert.Equal("qvmons/" + a_file, card.picture);
        Assert.Equal(a_shift, card.offset, 4);
    }

    /// <summary>
    /// Id 1 comes twice, in clan 4 as A and in clan 1 as D. Both stay in their clan lists, so the
    /// lists hold four cards, while the lookup by id keeps the last one and the total counts the
    /// three distinct ids. Clan 4 comes first because its record is first, not by number.
    /// </summary>
    [Fact]
    public void Clans_keep_catalogue_order_and_a_repeated_id_replaces_only_the_lookup()
    {
        CardDatas.Load(Catalogue(Record(1, "4_0", "A"), Record(2, "1_0", "B"), Record(3, "4_1", "C"), Record(1, "1_1", "D")));
        Assert.Equal([4, 1], CardDatas.CardDict.Keys);
        Assert.Equal(["A", "C"], CardDatas.CardDict[4].Select(c => c.name));
        Assert.Equal(["B", "D"], CardDatas.CardDict[1].Select(c => c.name));
        Assert.Equal("D", CardDatas.getCard(1)!.name);
        Assert.Equal(3, CardsInfo.TotalCards);
    }

    [Fact]
    public void The_committed_catalogue_has_card_26_and_a_picture_for_every_card()
    {
        CardDatas.Init();
        Assert.NotNull(CardDatas.getCard(CardsInfo.FIRST_CARD));
        Assert.Equal(40, CardsInfo.TotalCards);
        Assert.Equal(8, CardDatas.CardDict.Count);
        // Entry names in the archive are compared whole and case-sensitively, so the card's
        // picture path plus ".png" has to match the folder and the spelling exactly.
        using var pack = ZipFile.OpenRead(Path.Combine(RepoPaths.Server, "vusk", "monsters.zip"));
        var pictures = pack.Entries.Select(e => e.FullName).ToHashSet();
        Assert.All(CardDatas.All, c => Assert.Contains(c.picture + ".png", pictures));
        // Stricter than the damaged-catalogue test, which lets level 0 pass: in the committed
        // catalogue a 0 would mean a strength outside 0 to 4.
        Assert.All(CardDatas.All, c => Assert.InRange(c.level, 1, 5));
    }

    [Fact]
    public void The_cheat_counts_every_card_as_owned()
    {
        StartCreatures();
        Storage.AddCard(3);
        Assert.Equal((1, 39, 1), (CardsInfo.CardsCollected, CardsInfo.CardsMissing, CardsInfo.UniqueCardsCollected));
        // The flag changes the answers without touching Storage: one owned card of 40 turns into
        // 40 owned and none missing.
        CardsInfo.IsCheat = true;
        Assert.Equal((40, 0, 40), (CardsInfo.CardsCollected, CardsInfo.CardsMissing, CardsInfo.UniqueCardsCollected));
    }

    /// <summary>
    /// The hatching count is -1, not the number of eggs, once each unowned card already sits in a
    /// slot: with 5 and 6 missing and both hatching, nothing is left to deal. Three eggs with other
    /// cards left give 3, but no free slot. With 9 and 10 missing and only 9 hatching, card 10 is
    /// still to be had, so a slot is free.
    /// </summary>
    public static TheoryData<string, int[], int[], bool, bool, int> SLOT_CASES => new()
    {
        // case, owned apart from the missing ones, hatch slots, any left, free slots, hatching count
        { "nothing owned, no egg", [], [], true, true, 0 },
        { "three eggs, many cards left", [], [1, 2, 3], true, false, 3 },
        { "two cards missing, both in slots", [5, 6], [5, 6], false, false, -1 },
        { "one missing, one egg of another", [9], [9], false, false, -1 },
        { "two missing, one in a slot", [9, 10], [9], true, true, 1 },
    };

    [Theory]
    [MemberData(nameof(SLOT_CASES))]
    public void Free_slots_and_hatching_count_follow_the_cards_left(string a_case, int[] a_missing, int[] a_slots, bool a_anyLeft, bool a_free, int a_hatching)
    {
        StartCreatures();
        // An empty list stands for a player who owns nothing, not for one who lacks nothing, so
        // the call is skipped.
        if (a_missing.Length > 0) OwnAllBut(a_missing);
        foreach (var id in a_slots) Storage.AddHatchCard(id, -1);
        Assert.True(a_anyLeft == CardsInfo.AnyUniqueCardsLeft, a_case);
        Assert.True(a_free == CardsInfo.FreeSlotsAvailable, a_case);
        Assert.True(a_hatching == CardsInfo.HatchingCardCount, a_case);
        int drawn = CardsInfo.GenerateRandomNewCardIndex();
        // A draw needs both a free slot and a card left, so the row with three eggs gives -1
        // although many cards are unowned.
        if (!a_free) Assert.Equal(-1, drawn);
        else Assert.True(!Storage.HasCard(drawn) && !a_slots.Contains(drawn), a_case + ": drew " + drawn);
    }

    [Fact]
    public void Without_the_egg_item_there_are_no_free_slots()
    {
        StartPlayer();
        // Has to be set before ItemsAndCollections.Init, which is where the egg record would be
        // added.
        ReleaseConfig.UseCreatureGame = false; // a release without creatures adds no egg record
        WriteCatalogue(Item("teapot", "collectable"));
        ItemsAndCollections.Init(true);
        Assert.False(CardsInfo.FreeSlotsAvailable);
        Assert.Equal(-1, CardsInfo.HatchingCardCount);
        Assert.Equal(-1, CardsInfo.GenerateRandomNewCardIndex());
    }

    /// <summary>
    /// The five-card catalogue has to stay in force through the later set-up calls, because the
    /// check on ids 1 and 3 depends on it. Drawing does not fill a slot, so the 3000 draws all see
    /// the same state.
    /// </summary>
    [Fact]
    public void A_new_egg_is_dealt_evenly_among_unowned_named_cards_and_never_twice()
    {
        CardDatas.Load(Catalogue(Record(1, "0_0"), Record(2, "0_1", ""), Record(3, "0_2"), Record(4, "0_3"), Record(5, "0_4")));
        StartPlayer();
        WriteCatalogue(EGG_ITEMS);
        ItemsAndCollections.Init(true);
        Storage.AddCard(4);
        Storage.AddHatchCard(5, -1);
        // A fixed seed makes the counts the same on each run, so the range check below cannot fail
        // by chance.
        Rand.InitState(11);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < 3000; i++)
        {
            int id = CardsInfo.GenerateRandomNewCardIndex();
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        // card 2 has no name, 4 is owned, 5 is hatching
        Assert.Equal([1, 3], counts.Keys.Order());
        // Two candidates share 3000 draws, about 1500 each, and the range allows ten percent
        // either way.
        Assert.All(counts.Values, n => Assert.InRange(n, 1350, 1650));
    }

    /// <summary>
    /// Loop 2 opens the creatures even when the release leaves them out. Below that, the rows need
    /// the release flag and at least one unlocked land, and then one of three things: a current
    /// land past the first, a card or an egg. Five cards do not help while no land is unlocked.
    /// </summary>
    [Theory]
    // loop, creatures in the release, unlocked lands, current land, cards, eggs → locked
    [InlineData(2, false, 0, 0, 0, 0, false)]
    [InlineData(1, false, 3, 1, 5, 0, true)]
    [InlineData(1, true, 0, 1, 5, 0, true)]
    [InlineData(1, true, 1, 0, 0, 0, true)]
    [InlineData(1, true, 1, 1, 0, 0, false)]
    [InlineData(1, true, 1, 0, 1, 0, false)]
    [InlineData(1, true, 1, 0, 0, 1, false)]
    [InlineData(0, true, 1, 0, 0, 0, true)]
    public void Creatures_open_after_a_play_through_or_past_the_first_land_or_with_a_card_or_egg(
        int a_loop, bool a_release, int a_unlockedLands, int a_land, int a_cards, int a_eggs, bool a_locked)
    {
        StartCreatures(new StorageData { storageVersion = Storage.STORAGE_VERSION, isFresh = false, loop = a_loop, unlockedLands = a_unlockedLands, currentLand = a_land });
        ReleaseConfig.UseCreatureGame = a_release;
        for (int i = 0; i < a_cards; i++) Storage.AddCard(i);
        // Egg ids start at 20 and card ids at 0, so no row has the same creature both owned and
        // hatching.
        for (int i = 0; i < a_eggs; i++) Storage.AddHatchCard(20 + i, -1);
        Assert.Equal(a_locked, CardsInfo.IsCreatureCardsLocked);
    }

    /// <summary>
    /// An owned id that the catalogue lacks does not count as a held card, so 999 leaves the answer
    /// true, while a single egg turns it false.
    /// </summary>
    [Fact]
    public void The_first_card_is_the_first_only_while_no_egg_and_no_catalogue_card_is_held()
    {
        StartCreatures();
        Assert.True(CardsInfo.IsFirstCard);
        Storage.AddCard(999); // not in the catalogue
        Assert.True(CardsInfo.IsFirstCard);
        Storage.AddHatchCard(3, -1);
        Assert.False(CardsInfo.IsFirstCard);
    }

    // ---- hostile catalogues ----

    public static TheoryData<string, int> NASTY_CATALOGUES => new()
    {
        { "", 0 },
        { "<data>", 0 },
        { "</data>", 0 },
        { "<data><m/></data>", 0 },
        { "<data><m index=\"x\" file=\"1_1\"/></data>", 0 },
        { "<data><m index=\"1\" file=\"11\"/></data>", 0 },
        { "<data><m index=\"1\" file=\"_\"/></data>", 0 },
        { "<data><m index=\"1\" file=\"1_\"/></data>", 0 },
        { "<data><m index=\"99999999999\" file=\"1_1\"/></data>", 0 },
        { "<data><m index=\"1\" file=\"1_1_1\"/></data>", 0 },
        { "<data><m index=\"1\" file=\"1_2\" offset=\"1e400\"/></data>", 1 },
        { "<data><m index=\"-4\" file=\"0_0\"/><m index=\"-4\" file=\"0_9\"/></data>", 1 },
        { "<data><m index=\"1\" file=\"1_1\"><m index=\"2\" file=\"1_2\"/></m></data>", 1 },
        { "<m index=\"1\" file=\"1_1\"/>", 0 },
        { "<data><_text index=\"1\"/></data>", 0 },
        { "\u0000\uFFFF<data>", 0 },
    };

    /// <summary>
    /// A record is dropped when its id does not fit an int or its file is not two numbers joined by
    /// one underscore, while an overflowing offset costs nothing. Negative ids are accepted, and
    /// the repeated -4 counts once. Its second record has strength 9, hence the level range
    /// starting at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(NASTY_CATALOGUES))]
    public void A_damaged_catalogue_gives_the_cards_it_can_read_and_never_stops_the_game(string a_text, int a_cards)
    {
        CardDatas.Load(a_text);
        Assert.Equal(a_cards, CardsInfo.TotalCards);
        Assert.All(CardDatas.All, c => Assert.InRange(c.level, 0, 5));
    }

    [Fact]
    public void Thousands_of_damaged_copies_of_the_catalogue_never_crash_and_keep_ids_unique()
    {
        var good = File.ReadAllText(Path.Combine(RepoPaths.Resources, "qv_monsters.xml"));
        // The fixed seed lets a failing round be repeated exactly.
        var random = new Random(1234);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = Encoding.UTF8.GetBytes(good);
            int edits = 1 + random.Next(6);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(bytes.Length);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes[at] = (byte)"<>\"_=/ 0-9x"[random.Next(11)]; break;
                    // Cuts the text at the chosen place, which may be 0 and leave nothing. The
                    // default case removes 1 to 39 bytes instead, stopping at the end.
                    case 2: bytes = bytes[..at]; break;
                    default: bytes = [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + random.Next(1, 40))..]]; break;
                }
                // An empty array has no position left to edit, and indexing it in the next pass
                // would throw.
                if (bytes.Length == 0) break;
            }
            CardDatas.Load(Encoding.UTF8.GetString(bytes));
            Assert.InRange(CardsInfo.TotalCards, 0, 40 + edits);
            // No two entries may hold cards with the same id, even where an edit turned one id
            // into another.
            Assert.Equal(CardDatas.CardDictByIndex.Count, CardDatas.CardDictByIndex.Values.Select(c => c.index).Distinct().Count());
            foreach (var card in CardDatas.CardDictByIndex.Values)
            {
                var egg = new Egg(card.index);
                // Ties the egg to its card: hatching takes 30 minutes per level, so level 5 takes
                // 150 minutes and level 0 none.
                Assert.Equal(card.level, egg.HatchTime.TotalMinutes / 30);
            }
        }
    }
}
