/*
 * Checks how energy grows back with time and how the list of active potions behaves. Start writes
 * a save with a chosen energy, date of last credit and potions, and Storage.TryInit then loads it
 * and credits the elapsed time at once. Later credits come from a timer that GameHost.Step drives,
 * while the game's clock moves only when a test moves it. The date of last credit is compared as
 * stored text, so the tests see when it moves and when it must stay. The second half covers potion
 * slots, expiry and the "id|number" storage text.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Economy;

namespace Seekwood.Game.Tests;

/// <summary>Energy regeneration (with and without potions, with a clock set back) and the potion list.</summary>
public class EnergyTests : PlayerStateTest
{
    /// <summary>
    /// Gives the date in the form the record stores, so it can be compared with lastEnergyUpdate
    /// directly. A negative argument yields a date in the future.
    /// </summary>
    private static string Ago(double a_seconds) => StorageData.StringFromDate(NOW.AddSeconds(-a_seconds));

    private void Start(int a_energy, string a_lastUpdate, params Potion[] a_potions)
    {
        // The save must exist before TryInit runs, since that call reads it and credits the
        // elapsed time before the test makes its first check.
        WriteSave(new StorageData
        {
            storageVersion = 6, energy = a_energy, lastEnergyUpdate = a_lastUpdate,
            activepotions = a_potions.Select(p => p.getStorageString()).ToList(),
        });
        // start-up runs one regeneration check itself
        Storage.TryInit();
    }

    /// <summary>
    /// One point per whole minute, ten with a live energy potion: 240 s from 50 give 50 + 4 * 10 =
    /// 90. A credit sets the date to now, so the odd 30 s of the 150 s case are dropped. Under a
    /// minute the date stays put, which lets short gaps add up to a minute.
    /// </summary>
    public static TheoryData<string, int, double, Potion[], int, double> Credits => new()
    {
        // case, energy, seconds since last credit, potions, energy after, seconds since last credit after
        { "150 s gives two whole minutes", 95, 150, [], 97, 0 },
        { "under a minute gives nothing", 95, 59, [], 95, 59 },
        { "energy potion adds nine a minute", 50, 240, [new Potion("potion_energy", NOW.AddMinutes(20))], 90, 0 },
        { "luck potion adds nothing", 50, 240, [new Potion("potion_luck", NOW.AddMinutes(20))], 54, 0 },
        { "expired energy potion adds nothing", 50, 240, [new Potion("potion_energy", NOW.AddMinutes(-1))], 54, 0 },
        { "capped at the maximum", 20, 3 * 3600, [new Potion("potion_energy", NOW.AddHours(1))], 100, 0 },
        { "full energy does not move the clock", 100, 7200, [], 100, 7200 },
        { "clock set back: nothing credited, date becomes now", 40, -3600, [], 40, 0 },
        { "unset date reads as now", 40, double.NaN, [], 40, 0 },
    };

    [Theory, MemberData(nameof(Credits))]
    public void Regeneration_credits_whole_minutes(string a_case, int a_energy, double a_secondsAgo, Potion[] a_potions, int a_expected, double a_secondsAfter)
    {
        // NaN stands for a save without a date and is written as empty text. The credit has
        // already happened when this returns.
        Start(a_energy, double.IsNaN(a_secondsAgo) ? "" : Ago(a_secondsAgo), a_potions);

        // Assert.True is used so that a failure names the case.
        Assert.True(a_expected == Storage.Energy, a_case + ": energy " + Storage.Energy);
        Assert.Equal(Ago(a_secondsAfter), Storage.Data!.lastEnergyUpdate);
    }

    [Fact]
    public void An_expired_potion_leaves_the_list_at_the_next_credit()
    {
        var expired = new Potion("potion_energy", NOW.AddMinutes(-1));
        var luck = new Potion("potion_luck", NOW.AddMinutes(30));
        Start(50, Ago(120), expired, luck);
        Assert.Equal([luck.getStorageString()], Storage.ActivePotions.Select(p => p.getStorageString()));
        // The list was cleaned in memory by the credit at start-up; saving shows that the expired
        // potion does not come back from the file.
        Storage.Data!.Save(false);
        Assert.Equal([luck.getStorageString()], ReadSave().activepotions);
    }

    [Fact]
    public void After_two_hours_full_a_level_cost_is_back_within_one_timer_tick()
    {
        Start(100, Ago(2 * 3600));
        int callbacks = 0;
        Storage.EnergyUpdateCallback = () => callbacks++;

        // Full energy never moved the date, so it is still two hours old when ten points are
        // spent. The next check finds 120 minutes to credit and fills up to 100 at once.
        Storage.Energy -= Storage.EnergyPerPlay;
        Assert.Equal(90, Storage.Energy);
        // 300 steps make the timer's five seconds at 60 steps a second, and two more step safely
        // past the mark. They do not move the game's clock, so the credit is dated NOW.
        GameHost.Step(60 * 5 + 2);

        Assert.Equal(100, Storage.Energy);
        Assert.Equal(1, callbacks);
        Assert.Equal(StorageData.StringFromDate(NOW), Storage.Data!.lastEnergyUpdate);
    }

    [Fact]
    public void The_timer_keeps_crediting_every_five_seconds_across_scenes_and_after_dispose()
    {
        Start(10, StorageData.StringFromDate(NOW));
        // The three minutes pass on the clock alone, and the tick during the steps below turns
        // them into 10 + 3.
        Clock.Advance(TimeSpan.FromMinutes(3));
        GameHost.Step(60 * 5 + 2);
        Assert.Equal(13, Storage.Energy);

        Storage.Dispose(); // the timer survives and does nothing without a record
        Clock.Advance(TimeSpan.FromMinutes(3));
        GameHost.Step(60 * 5 + 2);

        Storage.TryInit(); // the record read back; its start-up check credits the three minutes
        Assert.Equal(13 + 3, Storage.Energy);
        // TryInit has run twice by now; a second timer would mean each start-up adds another one
        // to the persistent scene.
        Assert.Single(SceneManager.PersistentScene.FindAll<EnergyRefreshTimer>());
    }

    [Fact]
    public void Unlimited_energy_fills_up_at_once_and_at_every_check()
    {
        Start(30, StorageData.StringFromDate(NOW));
        Storage.HasUnlimitedEnergy = true;
        Assert.Equal(100, Storage.Energy);
        // Setting a lower value is not blocked while energy is unlimited; the next check is what
        // restores it.
        Storage.Energy = 5;
        Storage.updateEnergy();
        Assert.Equal(100, Storage.Energy);
    }

    [Theory]
    [InlineData(150, 100)]
    [InlineData(-20, 0)]
    public void Energy_is_clamped(int a_value, int a_expected)
    {
        Start(50, StorageData.StringFromDate(NOW));
        Storage.Energy = a_value;
        Assert.Equal(a_expected, Storage.Energy);
    }

    // ---- the potion list ----

    [Theory]
    [InlineData(new[] { "potion_energy", "potion_luck" }, "potion_coins", true)]
    [InlineData(new[] { "potion_energy", "potion_luck" }, "potion_luck", false)]   // one per kind
    [InlineData(new[] { "potion_energy", "potion_luck", "potion_x" }, "potion_coins", false)] // three slots
    [InlineData(new string[0], "potion_energy", true)]
    public void At_most_three_potions_one_of_each_kind(string[] a_active, string a_new, bool a_expected)
    {
        Start(100, StorageData.StringFromDate(NOW));
        foreach (var id in a_active) Storage.addActivePotion(new Potion(id, TimeSpan.FromHours(1)));
        // A potion is refused if its kind is active or if three are active. In the third case
        // "potion_coins" is a new kind, so the full list is the reason, and even "potion_x" takes
        // up a slot.
        Assert.Equal(a_expected, Storage.canAddPotion(a_new));
    }

    [Fact]
    public void An_expired_potion_frees_its_kind_and_its_slot()
    {
        Start(100, StorageData.StringFromDate(NOW));
        Storage.addActivePotion(new Potion("potion_energy", TimeSpan.FromMinutes(10)));
        Storage.addActivePotion(new Potion("potion_luck", TimeSpan.FromHours(2)));
        Storage.addActivePotion(new Potion("potion_coins", TimeSpan.FromHours(2)));
        Assert.False(Storage.canAddPotion("potion_energy"));
        // Eleven minutes outlast the ten-minute potion and not the two-hour ones. Two remain, so
        // index 2 lies past the end and reads as null.
        Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.True(Storage.canAddPotion("potion_energy"));
        Assert.Equal(2, Storage.ActivePotions.Count);
        Assert.Null(Storage.getActivePotion(2));
        Assert.False(Storage.hasPotionOfType(PotionType.energy));
    }

    [Fact]
    public void A_potion_read_back_on_another_day_expires_at_the_same_instant()
    {
        var p = new Potion("potion_luck", TimeSpan.FromMinutes(45));
        var text = p.getStorageString();
        Assert.StartsWith("potion_luck|-", text); // local-time marker in the top bit

        Clock.Set(NOW.AddDays(1));
        var back = Potion.CreateFromStorageString(text)!;

        // Both dates are compared in UTC, so the check is about the instant and not about how each
        // date is marked.
        Assert.Equal(p.expirationDate.ToUniversalTime(), back.expirationDate.ToUniversalTime());
        Assert.Equal(PotionType.luck, back.type);
        Assert.True(back.hasExpired());
        // The potion ran out long before the next day, and the time remaining stops at zero
        // instead of turning negative.
        Assert.Equal(TimeSpan.Zero, back.TimeRemaining);
    }

    /// <summary>
    /// The last text parses as a 64-bit number and fails only as a date, so both steps have to give
    /// null and not throw.
    /// </summary>
    [Theory]
    [InlineData("potion_energy")]
    [InlineData("potion_energy|")]
    [InlineData("potion_energy|12x")]
    [InlineData("|")]
    [InlineData("potion_energy|9223372036854775807")] // not a valid date
    public void A_damaged_storage_string_reads_as_no_potion(string a_text) =>
        Assert.Null(Potion.CreateFromStorageString(a_text));

    /// <summary>
    /// Hours are not folded into days: 125 hours stay "125:00:00". The clock stands still, so the
    /// remaining time equals the full duration.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 9, "01:05:09")]
    [InlineData(125, 0, 0, "125:00:00")]
    [InlineData(0, 0, 0, "00:00:00")]
    public void Remaining_time_is_hours_minutes_seconds(int a_h, int a_m, int a_s, string a_expected) =>
        Assert.Equal(a_expected, new Potion("potion_coins", new TimeSpan(a_h, a_m, a_s)).FormattedTimeRemaining);
}
