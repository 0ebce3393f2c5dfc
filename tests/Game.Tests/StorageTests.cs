/*
 * Checks Storage from start-up to the restart, mostly by writing a save file, calling TryInit and
 * comparing memory, file and recorded calls. The constructor adds recorders for music loads,
 * catalogue changes and portal reports to those of the base class. TryInit must run before the
 * other Storage members are used; it loads the file, applies the version check, repairs the record
 * and saves it. Portal state sits in flat arrays with 20 portals to a land, and in the calls the
 * portal comes before the land.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>Player-state start-up, version check, erasing, coins, lands, portals, plays, stars and the restart.</summary>
public class StorageTests : PlayerStateTest
{
    /// <summary>
    /// These lists record the land or portal number passed with each call, so a test can check how
    /// often a call was made as well as its value.
    /// </summary>
    private readonly List<int> _musicLoads = new();
    private readonly List<int> _catalogueLands = new();
    private readonly List<int> _portalUnlocks = new();

    public StorageTests()
    {
        Fake.Audio().LandMusic = _musicLoads.Add;
        Fake.Catalogue().SetCatalogueLand = _catalogueLands.Add;
        Fake.Attribution().PortalUnlocked = _portalUnlocks.Add;
        // A fixed seed makes whatever is drawn from this generator repeat from run to run.
        Rand.InitState(7);
    }

    private static string Ago(double a_minutes) => StorageData.StringFromDate(NOW.AddMinutes(-a_minutes));

    // ---- start-up ----

    [Fact]
    public void Start_up_fills_unset_dates_saves_loads_the_music_and_releases_analytics_once()
    {
        WriteSave(new StorageData { storageVersion = 6, coins = 40, currentLand = 2 });

        // The second call must do nothing. The single music load and the single analytics release
        // below would be doubled if it ran the start-up again.
        Storage.TryInit();
        Storage.TryInit();

        var d = Storage.Data!;
        var now = StorageData.StringFromDate(NOW);
        Assert.Equal((now, now, now), (d.lastEnergyUpdate, d.coinGlobeStart, d.LastPlayDate));
        Assert.True(Storage.IsInitDone);
        Assert.Equal(5, Storage.setCount);
        Assert.Equal([2], _musicLoads);
        Assert.Equal(1, trackInitDoneCalls);
        Assert.Equal(now, ReadSave().LastPlayDate); // start-up ends with a save
        Assert.Equal(40, ReadSave().coins);
    }

    /// <summary>
    /// Setting Coins changes only the record in memory, and Dispose does not save it. The 5 is
    /// therefore lost and the 77 from the explicit save comes back.
    /// </summary>
    [Fact]
    public void Dispose_drops_the_record_and_the_next_use_reads_the_file_again()
    {
        Storage.TryInit();
        Storage.Coins = 77;
        Storage.Data!.Save(false);
        Storage.Coins = 5; // not saved
        Storage.Dispose();
        Assert.False(Storage.IsInitDone);
        Assert.Null(Storage.Data);

        Storage.TryInit();
        Assert.Equal(77, Storage.Coins);
    }

    /// <summary>
    /// One bad entry lacks its second part and the other has a part that cannot be read. Both must
    /// go without taking the good potion between them along, and the start-up save removes them
    /// from the file too.
    /// </summary>
    [Fact]
    public void Damaged_potion_entries_are_dropped_and_good_ones_survive_a_save()
    {
        var good = new Economy.Potion("potion_luck", TimeSpan.FromMinutes(30)).getStorageString();
        WriteSave(new StorageData { storageVersion = 6, activepotions = ["potion_energy", good, "potion_coins|nonsense"] });
        Storage.TryInit();
        Assert.Equal([good], Storage.ActivePotions.Select(p => p.getStorageString()));
        Assert.Equal([good], ReadSave().activepotions);
    }

    // ---- version check ----

    [Theory]
    //          stored version, record kept, version after
    [InlineData(-1, true, 6)]
    [InlineData(0, false, 6)]
    [InlineData(1, false, 6)]
    [InlineData(3, true, 6)]
    [InlineData(6, true, 6)]
    [InlineData(9, true, 9)]
    public void Version_check_keeps_upgrades_or_erases_the_record(int a_version, bool a_kept, int a_after)
    {
        // An unrelated preference acts as a marker: it disappears only when the record is erased,
        // since erasing clears the whole store.
        PlayerPrefs.SetString("some_setting", "x");
        var stored = new StorageData { storageVersion = a_version, coins = 300 };
        WriteSave(stored);

        Storage.TryInit();

        // An erased record gets a new UUID, so comparing it tells a kept record from a new one
        // with similar values. Versions 0 and 1 are erased; -1, the version of a record that was
        // never checked, and 3 are kept and raised to 6; 9 is newer and stays as it is.
        Assert.Equal(a_kept, Storage.Data!.UUID == stored.UUID);
        Assert.Equal(a_kept ? 300 : 0, Storage.Coins);
        Assert.Equal(a_kept, PlayerPrefs.HasKey("some_setting")); // erasing clears the whole preference store
        Assert.Equal(a_after, Storage.Data.storageVersion);
        Assert.Equal(a_after, ReadSave().storageVersion);
        Assert.True(Storage.IsInitDone);
    }

    /// <summary>
    /// In the reward text a bar ends a portal and a star separates its rewards. The 2 written
    /// portals and 18 empty ones make up the 20 of land 0.
    /// </summary>
    [Fact]
    public void Version_3_drops_old_fillers_and_tops_up_only_portals_that_keep_a_reward()
    {
        // portal 0: a real reward among old fillers; portal 1: only old fillers and coins; the rest empty
        WriteSave(new StorageData
        {
            storageVersion = 3,
            portalrewards = ["item:ring_fire*item:gem_1*coins:40|item:energy_50*coins:10|" + new string('|', 18)],
        });

        Storage.TryInit();

        var inv = (PortalInventoryText)Storage.PortalInventories[0];
        // gem_1 must survive the clean-up, and because it does, portal 0 is filled up again to
        // between 3 and 6 rewards. Portal 1 loses all it had and must stay empty, or portals
        // already emptied by the player would pay out again.
        Assert.Contains("item:gem_1", inv.Rewards(0));
        Assert.InRange(inv.Rewards(0).Count, 3, 6);
        Assert.DoesNotContain(inv.Rewards(0), r => r.StartsWith("coins:"));
        for (int p = 1; p < 20; p++) Assert.True(inv.IsEmpty(p), "portal " + p);
        Assert.Equal(5, Storage.PortalInventories.Count); // every land below the land count was visited
        // The cleaned rewards have to reach the file as well as memory.
        Assert.Equal(inv.Data, ReadSave().portalrewards[0]);
    }

    // ---- erasing ----

    [Fact]
    public void ClearAll_without_a_code_starts_over_and_makes_the_catalogue_reload()
    {
        Storage.TryInit();
        Storage.Coins = 900;
        PlayerPrefs.SetInt("music_volume", 3);
        var oldId = Storage.Data!.UUID;

        // An empty code means starting over: a new record, cleared preferences, and -1 as the
        // catalogue's land, so that the catalogue loads again. The new record is also written to
        // disk at once.
        Storage.ClearAll("");

        Assert.NotEqual(oldId, Storage.Data!.UUID);
        Assert.Equal(0, Storage.Coins);
        Assert.False(PlayerPrefs.HasKey("music_volume"));
        Assert.Equal([-1], _catalogueLands);
        Assert.Equal(Storage.Data.UUID, ReadSave().UUID);
    }

    /// <summary>
    /// A valid record code replaces the current record, with its UUID, and saves it. The catalogue
    /// is left alone on this path.
    /// </summary>
    [Fact]
    public void ClearAll_with_a_record_code_imports_that_record()
    {
        Storage.TryInit();
        var imported = new StorageData { storageVersion = 6, coins = 4321, loop = 3 };

        Storage.ClearAll(imported.GetString());

        Assert.Equal(imported.UUID, Storage.Data!.UUID);
        Assert.Equal((4321, 3), (Storage.Coins, Storage.Loop));
        Assert.Equal(imported.UUID, ReadSave().UUID);
        Assert.Empty(_catalogueLands);
    }

    // ---- coins and lands ----

    [Theory]
    [InlineData(100, 30, 70)]
    [InlineData(100, 130, 0)]   // a price above the balance leaves 0
    [InlineData(0, 0, 0)]
    public void Spending_never_leaves_a_negative_balance(int a_balance, int a_price, int a_expected)
    {
        Storage.TryInit();
        Storage.Coins = a_balance;
        // The setter does the limiting: 100 - 130 gives -30, which is stored as 0. Callers can
        // subtract a price without checking, but they do not learn that it was too high.
        Storage.Coins = Storage.Coins - a_price;
        Assert.Equal(a_expected, Storage.Coins);
    }

    /// <summary>
    /// The record's own field is 0 after the read too, so the negative number does not linger
    /// behind the property.
    /// </summary>
    [Fact]
    public void A_negative_balance_read_from_a_record_reads_as_zero()
    {
        WriteSave(new StorageData { storageVersion = 6, coins = -50 });
        Storage.TryInit();
        Assert.Equal(0, Storage.Coins);
        Assert.Equal(0, Storage.Data!.coins);
    }

    /// <summary>
    /// With 5 lands the valid indexes are 0 to 4, so a stored 7 reads as 4 and a stored -3 as 0.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]  // more than the lands available
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void CurrentLand_never_reads_past_the_last_land(int a_stored, int a_expected)
    {
        WriteSave(new StorageData { storageVersion = 6, currentLand = a_stored });
        Storage.TryInit();
        Assert.Equal(a_expected, Storage.CurrentLand);
    }

    [Fact]
    public void Writing_CurrentLand_loads_that_lands_music()
    {
        Storage.TryInit();
        // Start-up has already loaded music once; clearing the list leaves only the load caused by
        // the assignment.
        _musicLoads.Clear();
        Storage.CurrentLand = 3;
        Assert.Equal([3], _musicLoads);
        Assert.Equal(3, Storage.Data!.currentLand);
    }

    /// <summary>
    /// The result tells whether anything changed: asking for the land already reached, or an
    /// earlier one, returns false and keeps the progress.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, 3)]
    [InlineData(2, 2, false, 2)]
    [InlineData(2, 1, false, 2)]
    public void UnlockLand_only_moves_forward(int a_unlocked, int a_land, bool a_result, int a_after)
    {
        Storage.TryInit();
        Storage.UnlockedLands = a_unlocked;
        Assert.Equal(a_result, Storage.UnlockLand(a_land));
        Assert.Equal(a_after, Storage.UnlockedLands);
        Storage.LockAllLands();
        Assert.Equal(0, Storage.UnlockedLands);
    }

    // ---- portals ----

    [Fact]
    public void Portal_zero_of_every_land_is_open_and_lookups_past_the_array_answer_zero()
    {
        // Land 3 has no entry yet. Reading the highest portal answers 0 without touching the
        // array, while the lock tests extend it to 4 entries, just enough for index 3.
        Storage.TryInit();
        Assert.Equal(0, Storage.getHighestUnlockedScene(3));
        Assert.Empty(Storage.Data!.unlockedScenes); // reading does not grow the array
        Assert.False(Storage.isSceneLocked(0, 3));
        Assert.True(Storage.isSceneLocked(1, 3));
        Assert.Equal(4, Storage.Data.unlockedScenes.Length); // the lock test grows it
    }

    [Fact]
    public void Unlocking_a_portal_reports_it_with_coins_rounded_down_to_hundreds()
    {
        Storage.TryInit();
        Storage.Coins = 1299;
        Storage.ScenesStarted = 17;
        Storage.CurrentLand = 1;

        // A land of -1 stands for the current land, here 1. The attribution number counts over all
        // lands from 1, so portal 8 of land 1 becomes 1 * 20 + 8 + 1 = 29, while the events use
        // the text 1-8.
        Assert.True(Storage.unlockScene(8, -1));

        Assert.Equal(8, Storage.getHighestUnlockedScene(1));
        var unlock = Assert.Single(events, e => e.name == "unlock_portal");
        Assert.Equal(new Dictionary<string, string> { ["portal"] = "1-8", ["plays_since"] = "17" }, unlock.data);
        var currency = Assert.Single(events, e => e.name == "currency_on_portal_unlock");
        // The coins are reported in steps of 100, so 1299 becomes 1200.
        Assert.Equal(new Dictionary<string, string> { ["portal"] = "1-8", ["plays_since"] = "17", ["coins"] = "1200" }, currency.data);
        Assert.Equal([29], _portalUnlocks);
        Assert.Equal(["LEVEL_UNLOCKED_29"], postbacks);
    }

    [Theory]
    [InlineData(7, 5)]   // already past it
    [InlineData(7, 7)]   // already there
    [InlineData(0, 20)]  // no portal 20
    public void Unlocking_an_open_or_missing_portal_returns_false_and_sends_nothing(int a_highest, int a_index)
    {
        Storage.TryInit();
        Storage.unlockScene(a_highest, 0);
        // The set-up unlock sends reports of its own when it moves the portal forward. They are
        // dropped here, so that the empty lists below speak for the tested call alone.
        events.Clear(); postbacks.Clear(); _portalUnlocks.Clear();

        Assert.False(Storage.unlockScene(a_index, 0));
        Assert.Equal(a_highest, Storage.getHighestUnlockedScene(0));
        Assert.Empty(events);
        Assert.Empty(postbacks);
        Assert.Empty(_portalUnlocks);
    }

    /// <summary>
    /// Portals count from 0, so a highest portal of 19 means 20 open ones and a highest of 0 still
    /// means one. The sum stops at the last existing land although unlockedLands says 6.
    /// </summary>
    [Fact]
    public void Unlocked_scene_count_covers_unlocked_lands_that_exist()
    {
        WriteSave(new StorageData { storageVersion = 6, unlockedLands = 6, unlockedScenes = [19, 19, 4, 0, 0, 0, 9] });
        Storage.TryInit();
        Assert.Equal(20 + 20 + 5 + 1 + 1, Storage.getUnlockedSceneCount()); // land 6 is beyond the 5 lands
        Assert.True(Storage.areAllPortalsUnlocked(1));
        Assert.False(Storage.areAllPortalsUnlocked(2));
        Storage.LockAllScenes();
        // Locking everything leaves portal 0 of each of the 5 lands open.
        Assert.Equal(5, Storage.getUnlockedSceneCount());
    }

    // ---- plays and stars ----

    [Fact]
    public void Plays_grow_the_array_per_land_and_the_very_first_play_is_reported()
    {
        Storage.TryInit();
        // Portal 3 of land 2 sits at index 2 * 20 + 3 = 43. The array grows to whole lands, 3 * 20
        // = 60, and not just to the index needed.
        Storage.addScenePlay(3, 2);
        Assert.Equal(60, Storage.Data!.scenePlays.Length);
        Assert.Equal(1, Storage.getScenePlays(3, 2));
        Assert.Equal(0, Storage.getScenePlays(3, 4)); // past the array
        Assert.Empty(postbacks);

        // The first of these calls sends the postback and the second stays silent, since the
        // portal already has a play. The earlier play in land 2 sent nothing.
        Storage.addScenePlay(0, 0);
        Storage.addScenePlay(0, 0);
        Assert.Equal(["LEVEL_UNLOCKED_1"], postbacks); // only when portal 1 reaches its first play
        Assert.Equal(2, Storage.getScenePlaysInLand(0));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 5 plays give the first star, 15 the second and 30
    /// the third, with no more after that.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(29, 2)]
    [InlineData(30, 3)]
    [InlineData(500, 3)]
    public void Stars_follow_the_play_count(int a_plays, int a_stars)
    {
        var plays = new int[100];
        // This is portal 4 of land 1, written as land * 20 + portal to match the lookup below.
        plays[20 + 4] = a_plays;
        WriteSave(new StorageData { storageVersion = 6, scenePlays = plays });
        Storage.TryInit();
        Assert.Equal(a_stars, Storage.getStarsForPortal(4, 1));
    }

    [Fact]
    public void Stars_add_up_per_land_and_over_the_lands_that_exist()
    {
        var plays = new int[120];
        // Land 0 gets 3 stars from portal 0 and 1 from portal 19; land 1 gets 2 from its first
        // portal. The 30 plays at index 100 would add 3 more, but they lie beyond the last land,
        // so the total stays 6.
        plays[0] = 30; plays[19] = 5; plays[20] = 15; plays[100] = 30; // land 5 does not exist
        WriteSave(new StorageData { storageVersion = 6, scenePlays = plays });
        Storage.TryInit();
        Assert.Equal(4, Storage.StarsForLand(0));
        Assert.Equal(2, Storage.StarsForLand(1));
        Assert.Equal(6, Storage.TotalStars);
    }

    // ---- restart from the first land ----

    [Fact]
    public void Restart_from_the_first_land_keeps_lasting_items_and_counts_a_loop()
    {
        // The record is filled with progress that a restart must wipe and with items of both
        // kinds, so that anything left over or wrongly removed shows up.
        WriteSave(new StorageData
        {
            storageVersion = 6, currentLand = 4, unlockedLands = 4, unlockedScenes = [19, 19, 19, 19, 19], loop = 2,
            playerInventory = ["ring_fire", "teapot", "energy_50", "old-key_mission", "potion_luck_mission", "card_egg", "gem_3", "ring_wind"],
            missionProgress = ["4-2"], completedCollections = ["kitchen"],
            portalrewards = ["item:teapot|", "item:gem_2|"],
        });
        Storage.TryInit();
        _musicLoads.Clear();
        // All steps write into one list, because their order is under test and separate counters
        // would not show it.
        var calls = new List<string>();
        Fake.Missions().CheckForLoopMissionsCalls = () => calls.Add("loop missions");
        Fake.Catalogue().ReloadCatalogueAndRefillPortals = () => calls.Add("refill");
        CoreGameData.CurrentScene = 4;
        // the hand-over record's scene is back at portal 0 by the time the map opens
        Fake.Scenes().LoadScene = n => { calls.Add("scene " + CoreGameData.CurrentScene); calls.Add("open " + n); };
        // Creating a record stamps this preference with the current time, so it is set only after
        // the records are made. With so recent a cloud save, the one counted below comes from the
        // restart's forced copy.
        LastCloudSaveAMinuteAgo();
        var cloud = new CountingCloud();
        Platform.CloudSave.Service = cloud;
        Fake.Release().UseGpg = () => true;
        PlayerPrefs.SetInt("gpg_auto_logon", 1);

        RestartGame.RestartFromFirstLand();

        var d = Storage.Data!;
        // Both land fields return to 0 and the loop count rises from 2 to 3, the number that the
        // game_looped event carries too.
        Assert.Equal((0, 0, 3), (d.currentLand, d.unlockedLands, d.loop));
        Assert.Empty(d.unlockedScenes);
        // Mission copies follow the rule of their plain item: potion_luck_mission stays and
        // old-key_mission goes.
        Assert.Equal(["ring_fire", "energy_50", "potion_luck_mission", "card_egg", "ring_wind"], d.playerInventory);
        Assert.Empty(d.missionProgress);
        Assert.Empty(d.completedCollections);
        // The refill is only recorded here and not carried out, so the portal rewards stay as the
        // restart cleared them.
        Assert.Empty(Storage.PortalInventories);
        Assert.Equal([0], _musicLoads);
        Assert.Equal([0], _catalogueLands);
        // The missions and the refill come before the map opens, and the scene is already 0 when
        // it does, although it was set to 4.
        Assert.Equal(["loop missions", "refill", "scene 0", "open map"], calls);
        Assert.Equal(3, ReadSave().loop);
        Assert.Equal(1, cloud.saves); // the restart forces the cloud copy
        var looped = Assert.Single(events, e => e.name == "game_looped");
        Assert.Equal("3", looped.data!["loop"]);
    }

    private static void LastCloudSaveAMinuteAgo() =>
        PlayerPrefs.SetString("last_cloud_save", StorageData.StringFromDate(NOW.AddMinutes(-1)));

    private sealed class CountingCloud : Platform.ICloudSave
    {
        /// <summary>
        /// Calls back at once, so the save counts as finished before the restart goes on and the
        /// test needs no waiting.
        /// </summary>
        public int saves;
        public void SaveToCloud(Action a_onSaved) { saves++; a_onSaved(); }
    }
}
