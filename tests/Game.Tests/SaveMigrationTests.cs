/*
 * Fills the preference store with the keys of a very old install, starts storage through
 * Storage.TryInit and checks the saved record that comes out. The key "energy" decides whether a
 * move happens: with it the values go into the record and the key disappears, without it the
 * existing record is loaded as it stands. The moved data then passes the version check, which
 * upgrades version 4 to 6 but erases a store with version 1 or none. OldInstall has to run before
 * TryInit, because the move happens inside that call.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>The one-time move of progress kept in the preference store by very old installs.</summary>
public class SaveMigrationTests : PlayerStateTest
{
    /// <summary>
    /// Passing null leaves the "version" key out altogether, which is a different case from storing
    /// a low number.
    /// </summary>
    private static void OldInstall(int? a_version)
    {
        PlayerPrefs.SetInt("energy", 42);
        if (a_version != null) PlayerPrefs.SetInt("version", a_version.Value);
        PlayerPrefs.SetInt("coins", 1500);
        PlayerPrefs.SetInt("currentLand", 1);
        PlayerPrefs.SetInt("unlockedLands", 1);
        PlayerPrefs.SetInt("hasNoAds", 1);
        PlayerPrefs.SetInt("isFresh", 2); // only 1 is true
        PlayerPrefs.SetInt("loop", 2);
        PlayerPrefs.SetString("unlockedScenes", "[19,3]");
        PlayerPrefs.SetString("playerinventory", "[\"ring_fire\",\"teapot_mission\"]");
        PlayerPrefs.SetString("elementInventory", "[1,2,3,4,5]");
        PlayerPrefs.SetString("cardsCollected", "[4,4,9]");
        PlayerPrefs.SetString("hatchingCards", "[\"\",\"17\"]");
        PlayerPrefs.SetString("tutorialsshown", "not an array"); // damaged: its default
        // Three minutes before the test clock, so the start adds 3 energy to the stored 42 and the
        // record holds 45.
        PlayerPrefs.SetString("lastEnergyUpdate", StorageData.StringFromDate(NOW.AddMinutes(-3)));
        // Lands 0 and 2 get a key and land 1 gets none, so the test can tell a kept gem from a
        // land that had nothing.
        PlayerPrefs.SetString("portalrewards0", "item:gem_1|");
        PlayerPrefs.SetString("portalrewards2", "item:gem_3|");
    }

    [Fact]
    public void Old_progress_moves_into_the_record_once()
    {
        OldInstall(4);

        Storage.TryInit();

        var d = ReadSave();
        Assert.False(PlayerPrefs.HasKey("energy"));
        Assert.Equal((42 + 3, 1500, 1, 1, 2), (d.energy, d.coins, d.currentLand, d.unlockedLands, d.loop));
        Assert.True(d.hasNoAds);
        Assert.False(d.isFresh);
        Assert.Equal([19, 3], d.unlockedScenes);
        Assert.Equal(["ring_fire", "teapot_mission"], d.playerInventory);
        Assert.Equal([1, 2, 3, 4, 5], d.elementInventory);
        Assert.Equal([4, 4, 9], d.cardsCollected);
        Assert.Equal(["", "17"], d.hatchingCards);
        Assert.Empty(d.tutorialsShown);
        Assert.Equal(2, d.oldsetcount); // keys found among the five lands
        Assert.Equal(5, d.portalrewards.Count);
        // The text before the first '|' is a '*'-separated list. The check looks for the gem
        // inside it because the upgrade adds further entries.
        Assert.Contains("item:gem_1", d.portalrewards[0].Split('|')[0].Split('*')); // topped up by the upgrade, gem kept
        Assert.Contains("item:gem_3", d.portalrewards[2].Split('|')[0].Split('*'));
        Assert.All(d.portalrewards[1].Split('|'), p => Assert.Equal("", p));
        Assert.Equal(6, d.storageVersion); // version 4 upgraded by the version check
        Assert.Contains("Migrating player data", logLines);

        // the next start reads the record, not the store
        Storage.Coins = 10;
        Storage.Data!.Save(false);
        Storage.Dispose();
        // Plants a value that would show up if the store were read again: a second move would give
        // 99999 coins instead of 10.
        PlayerPrefs.SetInt("coins", 99999);
        Storage.TryInit();
        Assert.Equal(10, Storage.Coins);
        Assert.Single(logLines, l => l == "Migrating player data");
    }

    [Theory]
    [InlineData(null)] // a store without a version is as old as they come
    [InlineData(1)]
    public void Progress_too_old_to_upgrade_is_erased_after_moving(int? a_version)
    {
        OldInstall(a_version);
        Storage.TryInit();
        Assert.Equal(0, Storage.Coins);
        Assert.Equal(6, ReadSave().storageVersion);
        Assert.False(PlayerPrefs.HasKey("energy"));
        Assert.False(PlayerPrefs.HasKey("coins")); // erasing cleared the whole store
    }

    [Fact]
    public void Without_the_energy_key_nothing_is_migrated()
    {
        PlayerPrefs.SetInt("coins", 1500);
        // The record holds 7 coins and the store 1500, so the balance after the start tells which
        // source was read.
        WriteSave(new StorageData { storageVersion = 6, coins = 7 });
        Storage.TryInit();
        Assert.Equal(7, Storage.Coins);
        Assert.DoesNotContain("Migrating player data", logLines);
    }

    /// <summary>
    /// Pairs a stored text with the list expected from it, where "default" means an empty list.
    /// 2147483648 is one above the largest int, and one wrong element discards the whole array.
    /// Spaces inside the brackets are allowed.
    /// </summary>
    public static TheoryData<string, string> DamagedArrays => new()
    {
        { "[1,", "default" }, { "{}", "default" }, { "null", "default" }, { "[1.5]", "default" }, { "[2147483648]", "default" },
        { "[\"a\",1]", "default" }, { "[[1]]", "default" }, { new string('[', 5000) + new string(']', 5000), "default" },
        { "[1,null]", "default" }, { "[7, 8] trailing", "default" }, { "\u0000", "default" }, { "[ 7 , 8 ]", "7,8" },
    };

    /// <summary>Legacy values are outside input: a damaged one gives its default and the move goes on.</summary>
    [Theory, MemberData(nameof(DamagedArrays))]
    public void A_damaged_legacy_array_reads_as_its_default(string a_text, string a_expected)
    {
        OldInstall(4);
        PlayerPrefs.SetString("cardsCollected", a_text);
        // Reuses the row for a list of strings: "[ 7 , 8 ]" becomes "[ "x" , null ]". A null
        // element is accepted here, while "[1,null]" is refused for the list of numbers.
        PlayerPrefs.SetString("completedCollections", a_text.Replace("7", "\"x\"").Replace("8", "null"));

        Storage.TryInit();

        var d = ReadSave();
        Assert.Equal(a_expected == "default" ? "" : a_expected, string.Join(",", d.cardsCollected));
        // string.Join writes a null element as empty text, so two elements, "x" and a null or
        // empty one, give "x,".
        Assert.Equal(a_expected == "default" ? "" : "x,", string.Join(",", d.completedCollections));
        Assert.Equal(1500, d.coins);
    }
}
