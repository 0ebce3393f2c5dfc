/*
 * Writes small config.xml files and checks what the settings class makes of them: defaults, flags,
 * storefront values, the creature rules, game ids and damage. Settings are read on first use and
 * then kept, so a test writes its file before it touches a property, and calls Refresh or Reset
 * when a later file or stored value has to count. The creature rules also use two PlayerPrefs
 * entries, which outlast a single read. A missing or damaged file must end in the missing-data
 * dialog under the name config, with no exception reaching the caller.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Tests;

public class ConfigTests : DataTest
{
    /// <summary>
    /// Goes into each file made by WriteConfig unless a test passes its own block. Tests change one
    /// value with Replace on text such as "&gt;240&lt;"; a Replace that finds nothing returns the
    /// string unchanged, so changing a number here would quietly undo those edits.
    /// </summary>
    private const string REQUIRED =
        "<ProductName>Seekwood</ProductName>\n" +
        "<CoreGameFolder>_hiddenobjectgame</CoreGameFolder>\n" +
        "<SecondsBetweenInterstitialAds>240</SecondsBetweenInterstitialAds>\n" +
        "<NoInterstitialsFirstPlays>4</NoInterstitialsFirstPlays>\n";

    /// <summary>
    /// The identifier comes first, then the required block, then the extras. a_required swaps the
    /// whole block, while a_extra is placed unescaped inside data, so it has to be well-formed XML.
    /// </summary>
    private void WriteConfig(string a_appId = "com.studio.games.seek.desk.seekwood", string a_extra = "", string? a_required = null) =>
        WriteShipped("config.xml", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data>\n<GooglePlayID>" + a_appId + "</GooglePlayID>\n" +
                                   (a_required ?? REQUIRED) + a_extra + "</data>\n");

    [Fact]
    public void Reads_every_setting_on_first_use()
    {
        WriteConfig(a_extra: "<IsEasterRelease>true</IsEasterRelease><ExceptionsToForm>true</ExceptionsToForm>" +
                             "<UseGooglePlayGames>true</UseGooglePlayGames><AppleID>123456</AppleID>" +
                             "<generic><appsflyerkey>K3Y</appsflyerkey><influencemedia>TRUE</influencemedia></generic>");
        Assert.Equal("com.studio.games.seek.desk.seekwood", ReleaseConfig.AppIdentifier);
        Assert.Equal("Seekwood", ReleaseConfig.ReleaseName);
        Assert.True(ReleaseConfig.IsHiddenObject);
        Assert.False(ReleaseConfig.IsWordSearch);
        Assert.Equal("", ReleaseConfig.ReleaseSuffix);
        Assert.Equal(240, ReleaseConfig.SecondsBetweenInterstitialAds);
        Assert.Equal(4, ReleaseConfig.NoInterstitialsFirstPlays);
        Assert.True(ReleaseConfig.IsEasterRelease);
        Assert.True(ReleaseConfig.ExceptionsToForm);
        Assert.True(ReleaseConfig.UseGPG);
        Assert.Equal("123456", ReleaseConfig.AppleID);
        Assert.Equal("K3Y", ReleaseConfig.AttributionKey);
        // Written as TRUE in the file and still on: values inside a storefront element ignore
        // case, while the plain flags at the top level do not.
        Assert.True(ReleaseConfig.UseInfluenceMedia);
        // Without this check a read that failed halfway could go unnoticed, since failed reads end
        // in a dialog and not in an exception.
        Assert.False(MissingData.raised);
    }

    [Fact]
    public void Optional_settings_absent_keep_their_defaults()
    {
        WriteConfig();
        Assert.False(ReleaseConfig.IsEasterRelease);
        Assert.False(ReleaseConfig.ExceptionsToForm);
        Assert.False(ReleaseConfig.UseGPG);
        // Absent texts come back as empty strings and not as null, so callers can use them without
        // a null check.
        Assert.Equal("", ReleaseConfig.AppleID);
        Assert.Equal("", ReleaseConfig.AttributionKey);
        Assert.False(ReleaseConfig.UseInfluenceMedia);
        Assert.False(ReleaseConfig.UseCreatureGame);
    }

    /// <summary>
    /// Neither case nor spaces are tidied up: "True" and " true" leave the flag off just as an
    /// empty element does, and no error is raised for them.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData(" true", false)]
    [InlineData("", false)]
    public void Plain_flags_are_exactly_true(string a_text, bool a_expected)
    {
        WriteConfig(a_extra: "<IsEasterRelease>" + a_text + "</IsEasterRelease><UseGooglePlayGames>" + a_text + "</UseGooglePlayGames>");
        Assert.Equal(a_expected, ReleaseConfig.IsEasterRelease);
        Assert.Equal(a_expected, ReleaseConfig.UseGPG);
    }

    // app identifier, storefront elements present, expected storefront, expected attribution key
    [Theory]
    [InlineData("com.a.b.c.d.seekwood", "<googleplay><appsflyerkey>G</appsflyerkey></googleplay><amazon><appsflyerkey>A</appsflyerkey></amazon><generic><appsflyerkey>X</appsflyerkey></generic>", "googleplay", "G")]
    [InlineData("com.a.b.c.d.seekwood.amazon", "<googleplay><appsflyerkey>G</appsflyerkey></googleplay><amazon><appsflyerkey>A</appsflyerkey></amazon><generic><appsflyerkey>X</appsflyerkey></generic>", "amazon", "A")]
    [InlineData("com.a.b.c.d.seekwood.amazon", "<googleplay><appsflyerkey>G</appsflyerkey></googleplay><generic><appsflyerkey>X</appsflyerkey></generic>", "amazon", "X")]
    [InlineData("com.a.b.c.d.seekwood", "<amazon><appsflyerkey>A</appsflyerkey></amazon>", "googleplay", "")]
    [InlineData("com.a.b.c.d.seekwood", "<googleplay><other>1</other></googleplay><generic><appsflyerkey>X</appsflyerkey></generic>", "googleplay", "X")]
    [InlineData("com.a.b.c.d.seekwood.Amazon", "", "googleplay", "")]
    public void Storefront_comes_from_the_identifier_and_its_values_fall_back_to_generic(string a_appId, string a_nodes, string a_store, string a_key)
    {
        // Row three names Amazon but has no amazon element, so the key falls back to generic and
        // is X. Row five has its own storefront element without a key and still gets X, so the
        // fallback works per value and not per element. Row four holds only the other store's key,
        // which is never borrowed, so the result is empty. The capitalised Amazon in the last row
        // is not recognised and leaves Google Play.
        WriteConfig(a_appId, a_nodes);
        Assert.Equal(a_store == "googleplay", ReleaseConfig.IsGooglePlay);
        Assert.Equal(a_store == "amazon", ReleaseConfig.IsAmazon);
        Assert.False(ReleaseConfig.IsIos);
        Assert.Equal(a_key, ReleaseConfig.AttributionKey);
    }

    // where "creaturegame" sits, its value, "overrideCreatures" before, "playerUsesUpdates", expected, "overrideCreatures" after
    [Theory]
    [InlineData("generic", "onlywhenfresh", false, false, true, true)]     // first-time player gets creatures, and keeps them
    [InlineData("generic", "onlywhenfresh", false, true, false, false)]    // has downloaded updates before: none
    [InlineData("generic", "onlywhenfresh", true, true, true, true)]       // kept from an earlier fresh launch, even after updates
    [InlineData("generic", "OnlyWhenFresh", false, false, true, true)]     // storefront values are lower-cased first
    [InlineData("googleplay", "onlywhenfresh", false, false, true, true)]
    [InlineData("generic", "true", false, false, true, false)]
    [InlineData("generic", "TRUE", false, true, true, false)]
    [InlineData("generic", "false", false, false, false, false)]
    [InlineData("generic", "false", true, false, true, true)]               // the override wins over the file
    [InlineData("amazon", "true", false, false, false, false)]             // another storefront's value does not count
    [InlineData("none", "", false, false, false, false)]
    public void Creature_game_rules(string a_where, string a_value, bool a_override, bool a_usesUpdates, bool a_expected, bool a_overrideAfter)
    {
        // Both entries have to be in place before the property is read, because that read applies
        // the rule and may itself store overrideCreatures.
        if (a_override) PlayerPrefs.SetInt("overrideCreatures", 1);
        if (a_usesUpdates) PlayerPrefs.SetInt("playerUsesUpdates", 1);
        // With "none" the element is left out altogether, which is a different case from an
        // element with an empty value.
        WriteConfig(a_extra: a_where == "none" ? "" : "<" + a_where + "><creaturegame>" + a_value + "</creaturegame></" + a_where + ">");
        Assert.Equal(a_expected, ReleaseConfig.UseCreatureGame);
        // The stored entry is checked as well as the answer: "true" and "onlywhenfresh" can both
        // say yes, but only the second may leave a lasting override behind.
        Assert.Equal(a_overrideAfter, PlayerPrefs.GetInt("overrideCreatures") == 1);
    }

    [Fact]
    public void A_fresh_player_keeps_creatures_on_the_next_launch_after_downloading_updates()
    {
        WriteConfig(a_extra: "<generic><creaturegame>onlywhenfresh</creaturegame></generic>");
        // This read also stores the override, which the second half of the test depends on.
        Assert.True(ReleaseConfig.UseCreatureGame);

        // next launch: updates were used in between, the store is read from disk again
        PlayerPrefs.SetInt("playerUsesUpdates", 1);
        // Sends the entries through the disk, as a restart would, so the second answer cannot come
        // from values held only in memory.
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        // Drops the settings already read, so the rule is applied afresh. The updates entry on its
        // own would now give no creatures, so a yes can only come from the stored override.
        ReleaseConfig.Reset();
        Assert.True(ReleaseConfig.UseCreatureGame);
    }

    /// <summary>
    /// An unknown folder is not an error: both flags are off and the suffix is empty. One flag
    /// being off therefore does not mean that the other is on.
    /// </summary>
    [Theory]
    [InlineData("_wordsearchgame", true, false, "_ws")]
    [InlineData("_hiddenobjectgame", false, true, "")]
    [InlineData("_other", false, false, "")]
    public void Core_game_folder_decides_the_variant(string a_folder, bool a_ws, bool a_ho, string a_suffix)
    {
        WriteConfig(a_required: REQUIRED.Replace("_hiddenobjectgame", a_folder));
        Assert.Equal(a_ws, ReleaseConfig.IsWordSearch);
        Assert.Equal(a_ho, ReleaseConfig.IsHiddenObject);
        Assert.Equal(a_suffix, ReleaseConfig.ReleaseSuffix);
    }

    /// <summary>
    /// Normally the id is the sixth part between dots, in lower case, so a.b.c.d.e.f.g gives f. The
    /// first three identifiers are too short for that and are matched to an id of their own,
    /// whatever their case. A short identifier without such a match gives null.
    /// </summary>
    [Theory]
    [InlineData("air.com.quorvane.holanternhallsdemo", "lanternhalls")]
    [InlineData("AIR.com.Quorvane.HoLanternHallsDemo", "lanternhalls")]
    [InlineData("com.pellardy.gpg", "mossgrove")]
    [InlineData("com.studio.games.seek.desk.Seekwood", "seekwood")]
    [InlineData("a.b.c.d.e.f.g", "f")]
    [InlineData("com.studio.seekwood", null)]
    public void Game_id_from_an_identifier(string a_identifier, string? a_expected)
    {
        Assert.Equal(a_expected, ReleaseConfig.GameIdFor(a_identifier));
    }

    [Fact]
    public void Game_id_without_a_sixth_part_tries_the_release_identifier_then_gives_empty()
    {
        // Three parts are too few for an id, so GameID has to turn to the identifier in the config
        // file, whose sixth part is seekwood.
        App.identifier = "com.seekwood.desktop";
        try
        {
            WriteConfig("com.studio.games.seek.desk.seekwood");
            Assert.Equal("seekwood", ReleaseConfig.GameID);
            // Without this the values of the first file would stay in use. With the second file
            // both identifiers are too short, and GameID gives an empty string where GameIdFor
            // would give null.
            ReleaseConfig.Reset();
            WriteConfig("com.short.id");
            Assert.Equal("", ReleaseConfig.GameID);
        }
        finally { App.identifier = "com.seekwood.desktop"; }
    }

    [Fact]
    public void Refresh_reads_the_file_again()
    {
        WriteConfig();
        // Forces the first load, so that the later values can only come from the file being read a
        // second time.
        Assert.Equal(240, ReleaseConfig.SecondsBetweenInterstitialAds);
        WriteConfig(a_appId: "com.a.b.c.d.e.amazon", a_required: REQUIRED.Replace(">240<", ">30<"));
        ReleaseConfig.Refresh();
        Assert.Equal(30, ReleaseConfig.SecondsBetweenInterstitialAds);
        Assert.True(ReleaseConfig.IsAmazon);
        // The reload must also take back the old store and not just add the new one.
        Assert.False(ReleaseConfig.IsGooglePlay);
    }

    [Fact]
    public void Missing_config_file_takes_the_dialog_path_and_keeps_defaults()
    {
        // No file is written here. The defaults 180 and 6 differ from the 240 and 4 in REQUIRED,
        // so a default can be told from a value that was read.
        Assert.Equal(180, ReleaseConfig.SecondsBetweenInterstitialAds);
        Assert.Equal(6, ReleaseConfig.NoInterstitialsFirstPlays);
        Assert.Equal(new[] { "config" }, MissingData.raisedFor);
        Assert.Equal(new[] { "config" }, AssetNotFound());
    }

    // damaged configurations: none of them may throw out of the first use
    [Theory]
    [InlineData("<data><GooglePlayID>x</GooglePlayID></data></data>")]                        // closing tag with nothing open
    [InlineData("<data><ProductName>p</ProductName><CoreGameFolder>c</CoreGameFolder><SecondsBetweenInterstitialAds>1</SecondsBetweenInterstitialAds><NoInterstitialsFirstPlays>1</NoInterstitialsFirstPlays></data>")] // no GooglePlayID
    [InlineData("<data><GooglePlayID>x</GooglePlayID><ProductName>p</ProductName><CoreGameFolder>c</CoreGameFolder><SecondsBetweenInterstitialAds>soon</SecondsBetweenInterstitialAds><NoInterstitialsFirstPlays>1</NoInterstitialsFirstPlays></data>")]
    [InlineData("<data><GooglePlayID>x</GooglePlayID><ProductName>p</ProductName><CoreGameFolder>c</CoreGameFolder><SecondsBetweenInterstitialAds>1.5</SecondsBetweenInterstitialAds><NoInterstitialsFirstPlays>1</NoInterstitialsFirstPlays></data>")]
    [InlineData("")]
    [InlineData("not xml at all")]
    public void Damaged_config_takes_the_dialog_path_instead_of_crashing(string a_xml)
    {
        WriteShipped("config.xml", a_xml);
        // This first read loads the file, and getting past it shows that nothing was thrown.
        var seconds = ReleaseConfig.SecondsBetweenInterstitialAds;
        // One entry and no more: a damaged file raises a single dialog, however many settings it
        // spoils.
        Assert.Equal(new[] { "config" }, MissingData.raisedFor);
        Assert.Equal(new[] { "config" }, AssetNotFound());
        // The test leaves open how far the read gets before it gives up. 180 is the default, and 1
        // is the value in the file that lacks only the identifier.
        Assert.True(seconds is 180 or 1);
    }

    [Fact]
    public void Numbers_read_the_same_whatever_the_locale()
    {
        // The brackets in the search text matter: a bare 4 would also match inside 240. The new
        // values add a minus sign and white space with line breaks round the number, and both have
        // to parse.
        WriteConfig(a_required: REQUIRED.Replace(">240<", ">-5<").Replace(">4<", ">\n 12\n<"));
        // The properties are read inside the call because the file is parsed on first use. A read
        // before it would parse under the normal culture and prove nothing.
        var (seconds, plays) = WithCulture(OddCulture(), () => (ReleaseConfig.SecondsBetweenInterstitialAds, ReleaseConfig.NoInterstitialsFirstPlays));
        Assert.Equal(-5, seconds);
        Assert.Equal(12, plays);
        Assert.False(MissingData.raised);
    }
}
