/*
 * Sets up one player's local record and other installs' records in a cloud service, then runs one
 * of two stages. FetchSaveData.Fetch lists the saves and filters them, and RunConflict skips that
 * stage by filling the static fields the "cloud" scene reads. The outcome is read from the scenes
 * opened, the log lines, the files in the data folder and the names left in the cloud. A test that
 * uploads or lists has to call SignedIn first, since that is what fills in the token.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Cloud;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>The start-up listing's filter and the "cloud" scene's comparison of records, against the real service.</summary>
public class CloudConflictTests : CloudTest
{
    private string _account = "", _token = "";

    public CloudConflictTests()
    {
        RegisterStandInScenes("map", "update", Preloader.SCENE);
        SceneManager.Register(StartHere.SCENE, CloudScreens.BuildCloudScene);
    }

    private void SignedIn()
    {
        _account = NewAccount();
        _token = SignedInEarlier(_account);
    }

    /// <summary>
    /// The entry is stored under the record's own UUID, which is how the game tells its own save
    /// from another install's.
    /// </summary>
    private string Upload(StorageData a_record)
    {
        PutSave(_token, a_record.UUID, a_record.ToBytes(false));
        return a_record.UUID;
    }

    /// <summary>The other installs' names go to the loader and the "cloud" scene runs until it hands over.</summary>
    private void RunConflict(params string[] a_names)
    {
        // Both static fields have to be set before the scene loads, because its objects read them
        // once it runs.
        StartHere.ResolveConflict = true;
        LoadData.FilesToTest = a_names;
        SceneManager.LoadScene(StartHere.SCENE);
        // The run ends in one of two ways: another scene opens, or the reset dialog appears and
        // waits for the player.
        Pump(() => scenesOpened.Count > 0 || ResetDialogShowing, "the conflict run");
    }

    private static bool ResetDialogShowing =>
        SceneManager.GetSceneByName(StartHere.SCENE)?.Find("ResetDialog") is { activeSelf: true };

    /// <summary>
    /// The pattern allows further text after the suffix, so a second kept copy would be found and
    /// would fail the checks for a single file.
    /// </summary>
    private string[] AsideFiles() => Directory.GetFiles(dataDir, "data.bin" + LoadData.REPLACED_SUFFIX + "*");

    // ---- the listing ----

    [Fact]
    public void A_listing_of_only_this_installs_record_and_the_services_entries_opens_no_conflict_screen()
    {
        SignedIn();
        var local = Record(1, 0, 4);
        Storage.Data = local;
        Upload(local);
        PutSave(_token, "Autosaved", [1, 2]);
        PutSave(_token, "0f8fad5b-d9cb-469f-a165-70867728950", [3]); // 35 characters
        SceneManager.Register(StartHere.SCENE, _ => scenesOpened.Add(StartHere.SCENE));

        FetchSaveData.Fetch();
        // With nothing to compare no scene opens, so the log line is the only sign that the
        // listing has been handled.
        Pump(() => logLines.Any(l => l.StartsWith("Entry count after filtering: ")), "the listing");

        Assert.Contains("Entry count after filtering: 0", logLines);
        Assert.Contains("REMOVE: Autosaved", logLines);
        Assert.Empty(scenesOpened);
        Assert.False(StartHere.ResolveConflict);
    }

    [Fact]
    public void A_listing_with_another_installs_record_opens_the_cloud_scene_with_that_name()
    {
        SignedIn();
        var local = Record(1, 0, 4);
        Storage.Data = local;
        Upload(local);
        var other = Upload(Record(1, 0, 2));
        PutSave(_token, "Autosaved", [1]);
        SceneManager.Register(StartHere.SCENE, _ => scenesOpened.Add(StartHere.SCENE));

        FetchSaveData.Fetch();
        Pump(() => scenesOpened.Count > 0, "the cloud scene");

        Assert.True(StartHere.ResolveConflict);
        // Two of the three entries are filtered out, this install's own UUID and the name that is
        // no UUID, leaving just the other record.
        Assert.Equal([other], LoadData.FilesToTest);
        Assert.Contains("Fetch - Sign in Success", logLines);
    }

    // ---- the comparison ----

    [Theory]
    //          local loop, land, portal | cloud loop, land, portal | cloud wins
    [InlineData(2, 0, 3, 1, 0, 9, true)]    // a smaller loop with a higher portal number still wins
    [InlineData(1, 0, 3, 2, 0, 0, true)]    // a greater loop wins
    [InlineData(1, 1, 5, 1, 1, 6, true)]
    [InlineData(1, 1, 5, 1, 1, 5, false)]   // equal: the local record stays
    [InlineData(2, 1, 5, 1, 0, 19, false)]
    public void The_further_record_stays_and_the_other_is_deleted_from_the_cloud(
        int a_localLoop, int a_localLand, int a_localPortal, int a_cloudLoop, int a_cloudLand, int a_cloudPortal, bool a_cloudWins)
    {
        // The cloud record wins with either a greater loop or a greater highest portal number, so
        // loop 1 at portal 9 beats loop 2 at portal 3. The number takes the land into account:
        // portal 5 of land 1 stays ahead of portal 19 of land 0. A tie goes to the local record.
        SignedIn();
        var local = Record(a_localLoop, a_localLand, a_localPortal);
        Storage.Data = local;
        // Puts a save file on disk before the run, so there is something to keep aside if the
        // cloud record wins.
        local.Save(false);
        Upload(local);
        var cloud = Record(a_cloudLoop, a_cloudLand, a_cloudPortal);
        Upload(cloud);

        RunConflict(cloud.UUID);

        var names = CloudNames(_token);
        if (a_cloudWins)
        {
            Assert.True(ResetDialogShowing);
            Assert.Equal(cloud.UUID, Storage.Data!.UUID);
            Assert.Equal(cloud.UUID, ReadSave().UUID); // saved at once
            Assert.Equal([cloud.UUID], names);
            Assert.Contains("Cloud save is more current", logLines);
            Assert.Contains(Track.storedEvents, e => e.name == LoadData.RESTORED_EVENT);
            // the local record is kept beside the save file and reads back as it was
            var aside = Assert.Single(AsideFiles());
            var kept = StorageData.GenerateFromData(File.ReadAllText(aside))!;
            Assert.Equal((local.UUID, local.loop, local.HighestUnlockedPortalNumber), (kept.UUID, kept.loop, kept.HighestUnlockedPortalNumber));
        }
        else
        {
            // A local win needs no restart: the run goes straight on to the map, with no dialog
            // and no file kept aside.
            Assert.Equal(["map"], scenesOpened);
            Assert.Equal(local.UUID, Storage.Data!.UUID);
            Assert.Equal([local.UUID], names);
            Assert.Contains("Local save is more current", logLines);
            Assert.Contains("Delete: " + cloud.UUID, logLines);
            Assert.Empty(AsideFiles());
            Assert.DoesNotContain(Track.storedEvents, e => e.name == LoadData.RESTORED_EVENT);
        }
        Assert.Contains("done() -- needs reset: " + (a_cloudWins ? "True" : "False"), logLines);
    }

    /// <summary>
    /// The names are taken from the end of the list. The later record (number 11) first beats the
    /// local one (3) and becomes the live record, then the earlier one (7) is compared with 11 and
    /// loses. Comparing it with the original local record would have let it win.
    /// </summary>
    [Fact]
    public void Two_foreign_records_are_tested_last_first_and_the_second_is_compared_with_the_first_winner()
    {
        SignedIn();
        var local = Record(1, 0, 2);
        Storage.Data = local;
        Upload(local);
        var earlier = Record(1, 0, 6);   // better than local, worse than later
        var later = Record(1, 0, 10);
        Upload(earlier);
        Upload(later);

        RunConflict(earlier.UUID, later.UUID);

        var downloads = logLines.Where(l => l.StartsWith("Downloading: ")).ToList();
        Assert.Equal(["Downloading: " + later.UUID, "Downloading: " + earlier.UUID], downloads);
        Assert.Equal(later.UUID, Storage.Data!.UUID);
        Assert.Equal([later.UUID], CloudNames(_token));
        Assert.True(ResetDialogShowing);
        // "Local" here is the winner of the first comparison, as its 11 shows; the number is one
        // above the portal given to Record.
        Assert.Contains("Cloud: loop=1 HighestUnlockedPortalNumber=7 -- Local: loop=1 HighestUnlockedPortalNumber=11", logLines);
    }

    [Fact]
    public void The_reset_dialog_restarts_from_the_preloader_with_a_content_check_forced()
    {
        SignedIn();
        var local = Record(1, 0, 1);
        Storage.Data = local;
        var cloud = Record(1, 0, 8);
        Upload(cloud);
        RunConflict(cloud.UUID);
        Assert.True(ResetDialogShowing);
        Assert.Contains("LoadData Show Reset Dialog", logLines);
        Assert.False(LoadData.NeedsReset);

        var scene = SceneManager.GetSceneByName(StartHere.SCENE)!;
        // Calls the dialog's action on the component directly, since no player is there to press
        // the button.
        scene.Find("LoadData")!.GetComponent<LoadData>()!.ResetGame();
        Pump(() => scenesOpened.Count > 0, "the restart");

        Assert.Equal([Preloader.SCENE], scenesOpened);
        // The wish for a content check is stored as a preference, so the preloader can find it
        // after the restart.
        Assert.Equal(1, PlayerPrefs.GetInt(LoadData.FORCE_UPDATE_KEY));
        Assert.Contains("Restarting the app", logLines);
    }

    public static TheoryData<string, byte[]> BadBlobs()
    {
        // Loop 9, land 3 and portal 19 are far ahead of the local record in the test below, so a
        // blob that was wrongly decoded would win and show up as a replacement.
        var good = Record(9, 3, 19).ToBytes(false);
        var hostileUuid = Record(9, 3, 19);
        hostileUuid.UUID = "../../../../etc/passwd-xxxxxxxxxxxxxxx";
        var cut = good[..(good.Length / 2)];
        var flipped = (byte[])good.Clone();
        // XOR with a value other than zero is certain to change the byte, which writing a fixed
        // value would not be.
        flipped[flipped.Length / 2] ^= 0x55;
        return new TheoryData<string, byte[]>
        {
            { "not gzip", "hello, this is not a record"u8.ToArray() },
            { "cut short", cut },
            { "one byte changed", flipped },
            { "a record naming itself with a path", hostileUuid.ToBytes(false) },
            { "over the cap", new byte[CloudClient.MAX_SAVE_BYTES + 1] },
        };
    }

    [Theory]
    [MemberData(nameof(BadBlobs))]
    public void A_damaged_or_hostile_blob_is_passed_over_and_never_replaces_the_local_record(string a_case, byte[] a_blob)
    {
        SignedIn();
        var local = Record(1, 0, 2);
        Storage.Data = local;
        local.Save(false);
        // Taken before the run, so the later comparison shows that the save file was not
        // rewritten, even with an equivalent record.
        var before = File.ReadAllText(SavePath);
        var name = Guid.NewGuid().ToString();
        if (a_blob.Length <= CloudClient.MAX_SAVE_BYTES) PutSave(_token, name, a_blob);
        else
        {
            // the service would refuse it; a hostile one may still send it, which the decoder must catch
            Assert.Null(LoadData.Decode(a_blob));
            return;
        }

        RunConflict(name);

        Assert.Equal(["map"], scenesOpened);
        Assert.True(ReferenceEquals(local, Storage.Data), a_case + ": the live record was replaced");
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Empty(AsideFiles());
        Assert.Contains(name, CloudNames(_token)); // not deleted either: nothing is known about it
    }

    [Fact]
    public void A_name_that_cannot_be_loaded_stops_the_run_and_the_game_goes_on_to_update()
    {
        SignedIn();
        Storage.Data = Record(1, 0, 2);
        // The name has the right form but was never uploaded, so the download itself fails. Unlike
        // a blob that cannot be decoded, which is passed over on the way to the map, this ends the
        // run and leads to "update".
        RunConflict(Guid.NewGuid().ToString()); // listed a moment ago, gone now
        Assert.Equal(["update"], scenesOpened);
        Assert.Contains("GPG loadError", logLines);
    }

    [Fact]
    public void A_failed_sign_in_stops_the_run_and_the_game_goes_on_to_update()
    {
        Storage.Data = Record(1, 0, 2);
        // SignedIn is not called and automatic sign-in is off, so the loader has no account to
        // work with and stops before any download.
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 0);
        RunConflict(Guid.NewGuid().ToString());
        Assert.Equal(["update"], scenesOpened);
        Assert.Contains("LoadData SignIn Error", logLines);
    }

    [Fact]
    public void Thousands_of_mutated_cloud_blobs_decode_to_a_record_or_to_nothing()
    {
        var good = Record(2, 1, 7).ToBytes(false);
        var rand = new Random(77);
        int decoded = 0;
        for (int i = 0; i < 3000; i++)
        {
            var b = (byte[])good.Clone();
            int flips = 1 + rand.Next(6);
            // The random value may equal the old one, so now and then a blob stays intact and
            // rightly decodes.
            for (int f = 0; f < flips; f++) b[rand.Next(b.Length)] = (byte)rand.Next(256);
            // One blob in four is also cut, keeping at least one byte.
            if (rand.Next(4) == 0) b = b[..rand.Next(1, b.Length)];
            var r = LoadData.Decode(b);
            if (r == null) continue;
            decoded++;
            // A decoded record has to carry a UUID in the plain hyphenated form, because that text
            // also serves as its name in the cloud.
            Assert.True(Guid.TryParseExact(r.UUID, "D", out _));
        }
        // the gzip trailer's checksum turns nearly every change away
        Assert.InRange(decoded, 0, 300);
    }
}
