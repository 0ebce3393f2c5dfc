/*
 * Tests the saved key-value store by writing values, saving, reloading from disk and reading back.
 * Reload is what proves persistence, since it discards values held only in memory. Failed writes
 * are simulated through a static hook in AtomicFile, and a damaged store by writing broken text
 * straight to the store's path.
 */
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

public class PlayerPrefsTests : EngineTest
{
    private string StoreFile => Path.Combine(dataDir, PlayerPrefs.FILE_NAME);

    [Fact]
    public void Values_survive_a_reload_with_their_types()
    {
        PlayerPrefs.SetInt("coins", 1250);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "Fiona \"the\" advisor\nline two");
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(1250, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Fiona \"the\" advisor\nline two", PlayerPrefs.GetString("name"));
        // one key, one type: asking for another type gives the default
        Assert.Equal(7, PlayerPrefs.GetInt("volume", 7));
        Assert.Equal("", PlayerPrefs.GetString("coins"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_delete_works()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        // Neither this change nor the delete is saved, so the reload brings back 1 for "a" and
        // restores "b".
        PlayerPrefs.SetInt("a", 99);
        PlayerPrefs.DeleteKey("b");
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
    }

    [Theory]
    [InlineData("partial")]
    [InlineData("written")]
    [InlineData("flushed")]
    public void A_crash_mid_write_keeps_the_old_file_readable(string a_point)
    {
        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("level", 4);
        AtomicFile.crashPoint = p => { if (p == a_point) throw new IOException("power lost at " + p); };
        // The exception must reach the caller of Save. The hook is static, so without the finally
        // it would keep throwing in later saves.
        try { Assert.Throws<IOException>(PlayerPrefs.Save); }
        finally { AtomicFile.crashPoint = null; }
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
        // One file in the directory means the interrupted write has left no temporary file behind
        // after the reload.
        Assert.Single(Directory.GetFiles(dataDir));
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_and_the_game_starts_with_defaults()
    {
        // The text ends inside the inner object, so it cannot be parsed, and the read must fall
        // back to 5.
        File.WriteAllText(StoreFile, "{ \"coins\": { \"t\": \"i\", \"v\": 12");
        Assert.Equal(5, PlayerPrefs.GetInt("coins", 5));
        Assert.Contains(Directory.GetFiles(dataDir), f => Path.GetFileName(f).StartsWith(PlayerPrefs.FILE_NAME + ".unreadable-"));
        PlayerPrefs.SetInt("coins", 6);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(6, PlayerPrefs.GetInt("coins"));
    }
}
