/*
 * Runs the update scene against local servers and checks files, preferences, screen texts,
 * requests and reported results. A typical test sets the installed version, publishes archives or
 * scripts the answers, points UpdateServer at the server, and only then opens the scene, because
 * opening starts the probing. The scene asks for the size of each following version until one is
 * missing, waits for the player if it found something, then downloads, unpacks and merges.
 * Failures lead to a retry or to the cancel dialog, whose state depends on the player's content
 * and on where the update was asked for.
 */
using Seekwood.Engine;
using Seekwood.Game.Updates;
using static Seekwood.Game.Updates.CancelHandler;
using static Seekwood.Game.Updates.CancelHandler.CancelState;
using static Seekwood.Game.Updates.DownloadFile;

namespace Seekwood.Game.Tests;

/// <summary>
/// The update scene end to end, against a server on 127.0.0.1: what is installed, what is fetched,
/// what the player sees and which events are reported.
/// </summary>
public sealed class UpdateFlowTests : UpdateFlowTest
{
    /// <summary>A player at version 1 with versions 2 and 3 on the server. Shared with the nginx run.</summary>
    internal static void PrepareTwoNewVersions(UpdateFlowTest a_t, Action<int, TestZip.Entry[]> a_publish, string a_dataDir)
    {
        // The old files are chosen to show that merging goes file by file: land1 has one scene
        // that version 2 replaces and one that it does not mention, and land0 is not touched by
        // either archive.
        Directory.CreateDirectory(Path.Combine(a_dataDir, "land0"));
        Directory.CreateDirectory(Path.Combine(a_dataDir, "land1"));
        File.WriteAllText(Path.Combine(a_dataDir, "land0/Scene1.xml"), "land0 scene1 v1");
        File.WriteAllText(Path.Combine(a_dataDir, "land1/Scene4.xml"), "land1 scene4 v1");
        File.WriteAllText(Path.Combine(a_dataDir, "land1/Scene5.xml"), "land1 scene5 v1");
        File.WriteAllText(Path.Combine(a_dataDir, "Translations.xml"), "translations v1");
        File.WriteAllText(Path.Combine(a_dataDir, "data.bin"), "the player's save");
        // This is the installed version, so probing begins at 2. It must be stored before the
        // scene opens.
        PlayerPrefs.SetInt("updateVersion", 1);
        PlayerPrefs.Save();
        // Besides files this archive has an empty folder, which has to be created as well.
        a_publish(2, new[]
        {
            TestZip.Text("Translations.xml", "translations v2"),
            TestZip.Text("land1/Scene4.xml", "land1 scene4 v2"),
            TestZip.Text("land2/Scene1.xml", "land2 scene1 v2"),
            TestZip.Folder("land2/music"),
        });
        // Holds Translations.xml again, so the final text shows that version 3 was merged after
        // version 2.
        a_publish(3, new[]
        {
            TestZip.Text("Translations.xml", "translations v3"),
            TestZip.Text("land3/Scene1.xml", "land3 scene1 v3"),
        });
    }

    /// <summary>
    /// Expects the state left by PrepareTwoNewVersions after a completed update that nobody asked
    /// for by button; the "from" value depends on that.
    /// </summary>
    internal static void AssertTwoVersionsMerged(UpdateFlowTest a_t, string a_dataDir, List<Dictionary<string, string>> a_results)
    {
        string Read(string a_rel) => File.ReadAllText(Path.Combine(a_dataDir, a_rel));
        Assert.Equal(3, UpdateHandler.currentVersion);
        Assert.Equal("translations v3", Read("Translations.xml"));     // replaced twice, the newest wins
        Assert.Equal("land1 scene4 v2", Read("land1/Scene4.xml"));     // replaced
        Assert.Equal("land1 scene5 v1", Read("land1/Scene5.xml"));     // kept
        Assert.Equal("land0 scene1 v1", Read("land0/Scene1.xml"));     // kept
        Assert.Equal("land2 scene1 v2", Read("land2/Scene1.xml"));     // new land from version 2
        Assert.True(Directory.Exists(Path.Combine(a_dataDir, "land2/music")));
        Assert.Equal("land3 scene1 v3", Read("land3/Scene1.xml"));     // new land from version 3
        Assert.Equal("the player's save", Read("data.bin"));
        // archives, side files and the temporary folder are all gone
        Assert.Empty(Directory.GetFiles(a_dataDir, "*.zip*"));
        Assert.False(Directory.Exists(Path.Combine(a_dataDir, "temp")));
        Assert.Equal(2, a_results.Count);
        // Results are reported per archive and in ascending order of version.
        Assert.Equal(new[] { "2", "3" }, a_results.Select(r => r["update_version"]));
        Assert.All(a_results, r => { Assert.Equal("True", r["success"]); Assert.Equal("automatic_update", r["from"]); Assert.Equal("", r["error"]); });
        // The default "x" tells an entry stored as empty from one that does not exist: a finished
        // update must have written the empty text.
        Assert.Equal("", PlayerPrefs.GetString("last_update", "x"));
        Assert.Equal(1, PlayerPrefs.GetInt("playerUsesUpdates", 0));
    }

    [Fact]
    public void A_fresh_install_offline_gets_the_starter_pack_and_asks_no_server()
    {
        ShipStarterPack(TestZip.Text("Translations.xml", "starter"), TestZip.Text("land0/Scene1.xml", "s1"), TestZip.Text("land1/Scene1.xml", "s2"));
        // This server says yes to any request, so a launch that did ask would find an update and
        // also leave a trace in Requests.
        using var server = new ScriptedHttpServer((r, s) => ScriptedHttpServer.Answer(s, "200 OK", new byte[10], r.Method == "HEAD"));
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();

        Assert.True(StartOpened);
        Assert.Equal("starter", File.ReadAllText(DataFile("Translations.xml")));
        Assert.Equal("s2", File.ReadAllText(DataFile("land1/Scene1.xml")));
        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
        Assert.False(Directory.Exists(DataFile("temp")));
        Assert.Equal("", PlayerPrefs.GetString("last_update", "x"));
        // The starter pack does not count as a content version, so the player stays at 0.
        Assert.Equal(0, UpdateHandler.currentVersion);
        Assert.Equal(0f, Handler!.Screen.alpha);
        // Gives a late check thirty more frames to appear before the request list is declared
        // empty.
        GameHost.Step(30);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_missing_starter_pack_is_reported_and_start_up_goes_on()
    {
        UpdateServer.RootURL = "http://127.0.0.1:9/";
        OpenUpdateScene();
        Assert.True(StartOpened);
        // The name of the pack stays in last_update as the mark of an unfinished installation,
        // even though the game goes on.
        Assert.Equal("starterpack", PlayerPrefs.GetString("last_update", ""));
        Assert.Equal("update_error_unzipping", Handler!.Text.text);
    }

    [Fact]
    public void A_player_at_version_1_gets_versions_2_and_3_merged()
    {
        PrepareTwoNewVersions(this, PublishVersion, dataDir);
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        // With something to fetch the scene waits for the player instead of starting the game.
        Assert.False(StartOpened);
        Assert.Equal(new[] { 2, 3 }, Handler!.DownloadFiles.Select(f => f.UpdateVersion));
        // The test archives are so small that their sum rounds to zero, and the format writes no
        // digit before the point.
        Assert.Equal("2 updates - Total size .0 MB", Handler.ProgressLabel.text);
        Assert.Equal("update_next", Handler.Text.text);
        Assert.Equal("update_button_update", Handler.NextButton.text);

        // The press stands for the player's consent; it starts the downloads and the frames are
        // run until the scene has finished.
        PressNextAndRun();

        Assert.True(StartOpened);
        AssertTwoVersionsMerged(this, dataDir, UpdateResults);
        // probes 2, 3 and 4 (403 ends it), one GET each, then the map's question about version 4
        RunUntil(() => server.LogLines.Count(l => l.Contains("update_4.zip")) == 2, "the availability check");
        var lines = server.LogLines;
        Assert.Equal(2, lines.Count(l => l.Contains("GET /vusk/testgame/update_")));
        Assert.Equal(2, lines.Count(l => l.Contains("HEAD /vusk/testgame/update_4.zip?test") && l.Contains(" 403 ")));
        // Version 4 got a 403 both times, so after the update nothing more is on offer.
        Assert.False(UpdateServer.IsUpdateAvailable);
        // each address formed for a version carries its own cache breaker
        var heads = lines.Where(l => l.Contains("HEAD ")).Select(l => l.Split(' ')[3]).ToList();
        Assert.All(heads, h => Assert.Matches(@"\?test0?\.\d+|\?test[01](E-\d+)?$", h));
        Assert.Equal(heads.Count, heads.Distinct().Count());
    }

    [Fact]
    public void With_nothing_new_the_game_starts_and_the_map_asks_for_the_next_version()
    {
        // Nothing is published, so the probe for version 3 is refused and the list stays empty.
        SetPref("updateVersion", 2);
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();

        Assert.True(StartOpened);
        Assert.Empty(Handler!.DownloadFiles);
        Assert.Equal(0f, Handler.Screen.alpha);
        // Two questions about the same version: one from the scene while building its list, one
        // afterwards for the map.
        RunUntil(() => server.LogLines.Length == 2, "the availability check");
        Assert.All(server.LogLines, l => Assert.Contains("HEAD /vusk/testgame/update_3.zip?test", l));
        Assert.False(UpdateServer.IsUpdateAvailable);
    }

    [Fact]
    public void A_player_who_skips_from_the_map_is_told_the_update_is_still_there()
    {
        SetPref("updateVersion", 2);
        // Coming from the map is what turns the cancel state into one that allows skipping; the
        // same player at an automatic launch would be blocked.
        UpdateHandler.FromMapButton = true;
        PublishVersion(3, TestZip.Text("land3/a.xml", "a"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        Handler!.Cancel();
        Assert.Equal(UserCancelAllow, Handler.CancelHandler!.State);
        Handler.CancelHandler.SkipUpdate();

        Assert.True(StartOpened);
        // The skipped version 3 is still on the server, so the check after the start answers yes.
        RunUntil(() => UpdateServer.IsUpdateAvailable, "the availability answer");
        Assert.Equal(2, UpdateHandler.currentVersion);
        Assert.False(File.Exists(DataFile("land3/a.xml")));
    }

    [Fact]
    public void A_beta_launch_fetches_the_beta_archives_once()
    {
        SetPref("updateVersion", 1);
        SetPref("downloadBeta", 1);
        PublishVersion(2, TestZip.Text("land2/a.xml", "release"));
        // Same version number as the release archive but with an underscore in front; the
        // different content shows which of the two was installed.
        TestZip.Write(Path.Combine(GameFolder, "_update_2.zip"), TestZip.Text("land2/a.xml", "beta"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        PressNextAndRun();

        Assert.True(StartOpened);
        Assert.Equal("beta", File.ReadAllText(DataFile("land2/a.xml")));
        // The preference was 1 and is cleared by the update, so the next launch goes back to
        // release archives.
        Assert.Equal(0, PlayerPrefs.GetInt("downloadBeta", 1));
        // the server logs a request once it has sent the answer: on a busy machine the line comes a moment after the game has the archive
        RunUntil(() => server.LogLines.Any(l => l.Contains("GET /vusk/testgame/_update_2.zip")), "the beta archive's request in the server's log", 5);
        Assert.Contains(server.LogLines, l => l.Contains("GET /vusk/testgame/_update_2.zip"));
        // The slash in front matters: the beta name "_update_2.zip" also contains "update_2.zip"
        // but not "/update_2.zip".
        Assert.DoesNotContain(server.LogLines, l => l.Contains("/update_2.zip"));
    }

    /// <summary>How the server answers the size question, and whether the player then sees the connectivity dialog.</summary>
    [Theory]
    [InlineData("403 Forbidden", true, false)]      // no such archive: silently nothing new
    [InlineData("404 Not Found", true, true)]       // not how the content server speaks: a server fault
    [InlineData("500 Internal Server Error", true, true)]
    [InlineData("200 OK", false, true)]             // a size the server will not tell
    public void The_size_answer_decides_between_no_update_and_a_connectivity_problem(string a_status, bool a_sendLength, bool a_dialog)
    {
        // The installed version makes this a player with downloaded content, so a problem blocks
        // instead of allowing a skip.
        SetPref("updateVersion", 1);
        using var server = new ScriptedHttpServer((r, s) => ScriptedHttpServer.Answer(s, a_status, new byte[100], r.Method == "HEAD", a_sendLength));
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();

        // The game starts exactly when no dialog is shown. A 403 for version 2 means there is
        // nothing new, while a 404, a 500 or a 200 without a length count as a connection that
        // cannot be relied on.
        Assert.Equal(!a_dialog, StartOpened);
        Assert.Equal(a_dialog, Handler!.CancelHandler!.IsShown);
        Assert.Empty(Handler.DownloadFiles);
        Assert.Equal(!a_dialog, Handler.HasInternet);
        if (a_dialog)
        {
            // a player with downloaded content may not skip
            Assert.Equal(ConnectivityErrorBlock, Handler.CancelHandler.State);
            Assert.False(Handler.CancelHandler.SkìpButton!.activeSelf);
            Assert.Equal("update_button_retry", Handler.CancelHandler.BackButton.text);
        }
        // Nothing is downloaded in any of the four cases, because no usable size was received.
        Assert.DoesNotContain(server.Requests, q => q.Method == "GET");
    }

    [Fact]
    public void Offline_with_downloaded_content_blocks_and_back_checks_again()
    {
        SetPref("updateVersion", 2);
        UpdateServer.RootURL = "http://127.0.0.1:9/"; // nothing listens on the discard port
        OpenUpdateScene();
        var dialog = Handler!.CancelHandler!;
        Assert.True(dialog.IsShown);
        Assert.Equal(ConnectivityErrorBlock, dialog.State);
        Assert.Equal("update_cancel_ConnectivityErrorBlock", dialog.Text.text);
        Assert.False(StartOpened);

        // the server is back: the back button restarts the scene, which now finds nothing new
        var root = serverRoot;
        using var server = new ContentServerHost(root);
        UpdateServer.RootURL = server.Url;
        // Kept to prove below that closing the dialog really built a new scene with a new handler.
        var first = Handler;
        // In this state Close acts as "check again". The new address is already set, so the second
        // check reaches the running server.
        dialog.Close();
        RunUntil(() => StartOpened, "the second check");
        Assert.NotSame(first, Handler);
        Assert.Contains(UpdateScene.NAME, scenesOpened);
    }

    [Fact]
    public void Offline_from_the_map_button_the_player_may_skip()
    {
        SetPref("updateVersion", 2);
        // The difference from the blocked player above: same version, same dead address, but asked
        // for from the map.
        UpdateHandler.FromMapButton = true;
        UpdateServer.RootURL = "http://127.0.0.1:9/";
        OpenUpdateScene();
        var dialog = Handler!.CancelHandler!;
        Assert.Equal(ConnectivityErrorAllow, dialog.State);
        Assert.True(dialog.SkìpButton!.activeSelf);

        dialog.SkipUpdate();

        Assert.True(StartOpened);
        // Skipping is reported as a failed update with its own reason, so it can be told from a
        // technical error.
        var result = Assert.Single(UpdateResults);
        Assert.Equal(("False", "user cancel", "map_button"), (result["success"], result["error"], result["from"]));
        Assert.Equal(2, UpdateHandler.currentVersion);
    }

    [Fact]
    public void A_connection_dropped_mid_download_fails_cleanly_and_a_retry_completes()
    {
        SetPref("updateVersion", 1);
        var archive = TestZip.Build(TestZip.Text("land2/a.xml", new string('x', 50_000)), TestZip.Text("land2/b.xml", "b"));
        // The server's answer function captures this variable, so changing it later repairs the
        // connection without a new server.
        bool drop = true;
        using var server = new ScriptedHttpServer((r, s) =>
        {
            // Refuses every other address, which ends the probing after version 2.
            if (!r.Path.Contains("update_2.zip")) return ScriptedHttpServer.Answer(s, "403 Forbidden", Array.Empty<byte>(), r.Method == "HEAD");
            // Half of the archive's bytes are sent while drop is set; -1 sends them all. The size
            // question is answered as usual, so the failure first shows during the download.
            return ScriptedHttpServer.Answer(s, "200 OK", archive, r.Method == "HEAD", a_sendBytes: drop ? archive.Length / 2 : -1);
        });
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        PressNextAndRun();

        var file = Handler!.DownloadFiles.Single();
        Assert.Equal(FileState.DOWNLOAD_ERROR, file.State);
        Assert.False(StartOpened);
        Assert.Equal("update_error_text", Handler.Text.text);
        Assert.Equal("update_error_msg", Handler.ProgressLabel.text);
        Assert.Equal("update_button_retry", Handler.NextButton.text);
        Assert.Equal(UpdateNeeds.Texts.ErrorColour, Handler.Text.color);
        Assert.True(Handler.ButtonsShown);
        Assert.Empty(Directory.GetFiles(dataDir, "*.zip*"));      // nothing partial is left or merged
        Assert.False(File.Exists(DataFile("land2/b.xml")));
        // Holds the address of the file that was not finished; the warning for the next launch is
        // based on it and success clears it.
        Assert.Equal(file.URL, PlayerPrefs.GetString("last_update", ""));
        var failed = Assert.Single(UpdateResults);
        Assert.Equal("False", failed["success"]);
        // Only the beginning is compared, as the rest of the message describes the network error.
        Assert.StartsWith("download error: ", failed["error"]);
        Assert.Equal(1, UpdateHandler.currentVersion);

        // the next launch would warn about the interrupted download
        Handler.ShowAlarmIfNeeded();
        Assert.True(Handler.Warning!.activeSelf);

        // retry: the first press builds the list again, the second fetches
        drop = false;
        // After an error this call does not download at once: it probes again, and
        // WaitingForPlayer becomes true when the new list is ready.
        Handler.StartDownload();
        RunUntil(() => WaitingForPlayer, "the list to be built again");
        Assert.Equal("update_button_update", Handler.NextButton.text);
        Assert.Equal("update_next", Handler.Text.text);
        Assert.NotEqual(UpdateNeeds.Texts.ErrorColour, Handler.Text.color); // the colour it had before the error
        PressNextAndRun();

        Assert.True(StartOpened);
        Assert.Equal(2, UpdateHandler.currentVersion);
        Assert.Equal("b", File.ReadAllText(DataFile("land2/b.xml")));
        Assert.Equal("", PlayerPrefs.GetString("last_update", "x"));
        // The first result in the list is still the failed attempt, so the last one is examined.
        Assert.Equal("True", UpdateResults.Last()["success"]);
    }

    /// <summary>
    /// One archive entry per row, with a label. The rows cover paths that lead out of the data
    /// folder, a link, files and folders the game keeps for itself under several spellings, and an
    /// entry above the size limit.
    /// </summary>
    public static TheoryData<string, TestZip.Entry> HostileEntries => new()
    {
        { "climbs out", TestZip.Text("../escaped.txt", "bad") },
        { "climbs out deep", TestZip.Text("land2/../../escaped.txt", "bad") },
        { "absolute", TestZip.Text("/home/escaped.txt", "bad") },
        { "backslash absolute", TestZip.Text("\\escaped.txt", "bad") },
        { "drive letter", TestZip.Text("C:/escaped.txt", "bad") },
        { "link", TestZip.Link("land2/link", "/etc/passwd") },
        { "save file", TestZip.Text("data.bin", "overwritten save") },
        { "save file behind a dot", TestZip.Text("./data.bin", "overwritten save") },
        { "save file as Windows reads it", TestZip.Text("data.bin.", "overwritten save") },
        { "preference store", TestZip.Text("prefs.json", "{}") },
        { "unpacking folder", TestZip.Text("temp/land2.xml", "would be merged into itself") },
        { "unpacking folder behind a dot", TestZip.Text("./temp/land2.xml", "would be merged into itself") },
        { "oversized", new TestZip.Entry("land2/huge.bin", new byte[300_000]) },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_hostile_archive_merges_nothing_and_is_reported(string a_case, TestZip.Entry a_entry)
    {
        // The label just names the row in the test output.
        _ = a_case;
        // Lowered so that the 300,000 bytes of huge.bin exceed it while the tiny entries of the
        // other rows stay far below. Those bytes are zeros and compress well, so the limit has to
        // apply to the unpacked size.
        ZipExtractor.maxExtractedBytes = 200_000;
        // Gives the save a known content, so an entry that replaced it would be noticed.
        File.WriteAllText(DataFile("data.bin"), "the player's save");
        SetPref("updateVersion", 1);
        // a harmless file first, so a half-applied archive would show
        PublishVersion(2, TestZip.Text("land2/good.xml", "good"), a_entry, TestZip.Text("land2/after.xml", "after"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        PressNextAndRun();

        Assert.False(StartOpened);
        Assert.Equal(FileState.DECOMPRESS_ERROR, Handler!.DownloadFiles.Single().State);
        Assert.Equal("update_error_text", Handler.Text.text);
        // Neither good.xml nor after.xml arrived: one bad entry rejects the whole archive before
        // anything is merged.
        Assert.False(Directory.Exists(DataFile("land2")));
        Assert.False(Directory.Exists(DataFile("temp")));
        // The place where "../escaped.txt" would land, one level above the data folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dataDir)!, "escaped.txt")));
        Assert.Equal("the player's save", File.ReadAllText(DataFile("data.bin")));
        Assert.Equal(1, UpdateHandler.currentVersion);
        var result = Assert.Single(UpdateResults);
        Assert.Equal("False", result["success"]);
        Assert.Contains("rejected archive", result["error"]);
    }

    [Fact]
    public void A_truncated_archive_ends_in_a_decompress_error()
    {
        SetPref("updateVersion", 1);
        var whole = TestZip.Build(TestZip.Text("land2/a.xml", new string('a', 20_000)), TestZip.Text("land2/b.xml", "b"));
        Directory.CreateDirectory(GameFolder);
        // A zip file keeps its directory at the end, so cutting off the last third removes it. The
        // download itself succeeds, because the server simply offers a shorter file; the error
        // appears when unpacking.
        File.WriteAllBytes(Path.Combine(GameFolder, "update_2.zip"), whole[..(whole.Length * 2 / 3)]);
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        PressNextAndRun();

        var file = Handler!.DownloadFiles.Single();
        Assert.Equal(FileState.DECOMPRESS_ERROR, file.State);
        Assert.Equal("update_error_text", Handler.Text.text);
        // From here the next press builds the list again instead of downloading from the old one.
        Assert.True(Handler.IsRetry);
        Assert.False(File.Exists(file.TargetFile));   // deleted, so a retry downloads it again
        Assert.False(Directory.Exists(DataFile("land2")));
        Assert.Equal("False", Assert.Single(UpdateResults)["success"]);
    }

    [Fact]
    public void Probing_stops_even_when_the_server_claims_every_version()
    {
        SetPref("updateVersion", 1);
        // Reports 1,500,000 bytes for any version, so no answer ever ends the probing and the
        // limit has to.
        using var server = new ScriptedHttpServer((r, s) => ScriptedHttpServer.Answer(s, "200 OK", new byte[1_500_000], r.Method == "HEAD"));
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();

        Assert.Equal(UpdateHandler.MAX_VERSIONS_PER_CHECK, Handler!.DownloadFiles.Count);
        // One size question per version and none beyond the limit.
        Assert.Equal(UpdateHandler.MAX_VERSIONS_PER_CHECK, server.Requests.Count);
        // Probing starts after the installed version 1, so fifty versions run from 2 to 51.
        Assert.Equal(Enumerable.Range(2, UpdateHandler.MAX_VERSIONS_PER_CHECK), Handler.DownloadFiles.Select(f => f.UpdateVersion));
        // 50 × 1.5 MB = 75 MB
        Assert.Equal("50 updates - Total size 75.0 MB", Handler.ProgressLabel.text);
    }

    [Fact]
    public void Creature_pack_is_fetched_first_and_a_missing_one_is_not_a_connectivity_problem()
    {
        // Makes the creature pack part of what this game needs; it is then asked for besides the
        // versions.
        Fake.Updates().CreatureGame = () => true;
        SetPref("updateVersion", 1);
        PublishVersion(2, TestZip.Text("land2/a.xml", "a"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        // the server has no creature pack: versions still go ahead, no dialog
        OpenUpdateScene();
        // A refusal of the pack counts as "not there", just as it does for a version, and does not
        // raise the dialog.
        Assert.False(Handler!.CancelHandler!.IsShown);
        Assert.Equal(new[] { 2 }, Handler.DownloadFiles.Select(f => f.UpdateVersion));
        PressNextAndRun();
        Assert.True(StartOpened);
        Assert.Equal(2, UpdateHandler.currentVersion);

        // with the pack on the server it comes first, and a later check no longer asks for it
        GameHost.ResetAll();
        // Plays the next launch: the engine starts afresh while preferences and data folder keep
        // version 2.
        GameHost.Start(new HeadlessBackend());
        UpdateScene.Register();
        scenesOpened.Clear();
        // The pack lies beside the game folders, not inside one, and has no version in its name.
        TestZip.Write(Path.Combine(serverRoot, "vusk", UpdateServer.MONSTER_PACK_NAME), TestZip.Text("qvmons/0_0.png", "png"));
        OpenUpdateScene();
        // Version 3 does not exist, so the pack is the single entry.
        var pack = Handler!.DownloadFiles.Single();
        Assert.True(pack.IsMandatory);
        // -1 marks a file without a content version; installing it therefore leaves the player at
        // version 2.
        Assert.Equal(-1, pack.UpdateVersion);
        PressNextAndRun();
        Assert.True(StartOpened);
        Assert.True(File.Exists(DataFile("qvmons/0_0.png")));
        Assert.False(Handler.needMonsterDownload);
        Assert.Equal(2, UpdateHandler.currentVersion);
    }

    [Fact]
    public void A_creature_pack_the_server_fails_on_keeps_offering_a_way_on()
    {
        Fake.Updates().CreatureGame = () => true;
        SetPref("updateVersion", 1);
        // The pack alone gets a server error. Versions get the normal refusal, so the dialog can
        // be traced to the pack.
        using var server = new ScriptedHttpServer((r, s) => r.Path.Contains("monsters.zip")
            ? ScriptedHttpServer.Answer(s, "500 Internal Server Error", Array.Empty<byte>(), r.Method == "HEAD")
            : ScriptedHttpServer.Answer(s, "403 Forbidden", Array.Empty<byte>(), r.Method == "HEAD"));
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        var dialog = Handler!.CancelHandler!;
        Assert.True(dialog.IsShown);
        Assert.Equal(ConnectivityErrorBlock, dialog.State);
        // Unlike a version whose size question fails, the pack stays in the list and carries its
        // error state.
        Assert.Equal(FileState.SERVER_ERROR, Handler.DownloadFiles.Single().State);

        // pressing on regardless brings the dialog back instead of a screen that waits for ever
        dialog.Hide();
        Handler.StartDownload();
        // A few frames suffice, since the failed file is not requested again but leads straight
        // back to the dialog.
        GameHost.Step(3);
        Assert.True(dialog.IsShown);
        Assert.False(Handler.IsUpdating);
        Assert.True(Handler.ButtonsShown);
        Assert.DoesNotContain(server.Requests, q => q.Method == "GET");
    }

    [Fact]
    public void Corrupt_data_fetches_every_version_again_and_clears_the_flag()
    {
        SetPref("updateVersion", 2);
        // With this flag the installed version is not relied on: probing starts at 1 although the
        // player is at 2.
        SetPref("corrupt_data", 1);
        PublishVersion(1, TestZip.Text("land0/a.xml", "v1"));
        PublishVersion(2, TestZip.Text("land1/a.xml", "v2"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        Assert.Equal(new[] { 1, 2 }, Handler!.DownloadFiles.Select(f => f.UpdateVersion));
        PressNextAndRun();

        Assert.True(StartOpened);
        Assert.Equal(2, UpdateHandler.currentVersion);
        Assert.Equal("v1", File.ReadAllText(DataFile("land0/a.xml")));
        // The default of 1 makes sure that a 0 was really stored and that the next launch does not
        // fetch everything again.
        Assert.Equal(0, PlayerPrefs.GetInt("corrupt_data", 1));
    }

    [Fact]
    public void A_retry_that_finds_nothing_new_still_goes_on_to_the_game()
    {
        SetPref("updateVersion", 1);
        PublishVersion(2, TestZip.Text("land2/a.xml", "a"));
        var good = File.ReadAllBytes(Path.Combine(GameFolder, "update_2.zip"));
        // Ten bytes are not a complete archive, so the first attempt ends in an unpacking error
        // and the retry state.
        File.WriteAllBytes(Path.Combine(GameFolder, "update_2.zip"), good[..10]);
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;
        OpenUpdateScene();
        PressNextAndRun();
        Assert.True(Handler!.IsRetry);

        // the archive is withdrawn from the server; the retry finds an empty list
        File.Delete(Path.Combine(GameFolder, "update_2.zip"));
        Handler.StartDownload();
        RunUntil(() => WaitingForPlayer, "the list to be built again");
        // An empty list during a retry must still leave the buttons visible, or the player would
        // be stuck on this screen.
        Assert.Empty(Handler.DownloadFiles);
        Assert.True(Handler.ButtonsShown);
        // With nothing to fetch, the press leads directly to the start of the game.
        PressNextAndRun();
        Assert.True(StartOpened);
    }

    [Theory]
    [InlineData(false, false, "automatic_update")]
    [InlineData(true, false, "map_button")]
    [InlineData(false, true, "mission_button")]
    [InlineData(true, true, "mission_button")]
    public void Results_say_where_the_update_was_asked_for(bool a_map, bool a_mission, string a_from)
    {
        SetPref("updateVersion", 4);
        UpdateHandler.FromMapButton = a_map;
        UpdateHandler.FromMissionButton = a_mission;
        // Called directly, without scene or server; the installed version 4 is what gets reported.
        UpdateHandler.TrackUpdate(false, "why");
        var r = Assert.Single(UpdateResults);
        // The mission button takes precedence: with both flags set the source is "mission_button".
        Assert.Equal(("4", "False", a_from, "why"), (r["update_version"], r["success"], r["from"], r["error"]));
    }

    /// <summary>What the cancel button offers, by who the player is.</summary>
    [Theory]
    [InlineData(0, false, true, false, NoStarterPackBlock)]  // nothing was ever installed
    [InlineData(0, true, false, true, UserCancelBlock)]      // starter pack, server check forced
    [InlineData(0, true, true, false, UserCancelAllow)]      // starter pack, asked from the map
    [InlineData(2, false, false, false, UserCancelBlock)]    // downloaded content: must update
    [InlineData(2, false, true, false, UserCancelAllow)]     // ... unless asked for from the map
    public void Cancel_offers_skip_only_where_the_player_may_go_on(int a_version, bool a_starterPack, bool a_fromMap, bool a_force, CancelState a_expected)
    {
        SetPref("updateVersion", a_version);
        // Forces a server check for a starter pack player, who otherwise goes into the game
        // without one.
        SetPref("force_update", a_force ? 1 : 0);
        UpdateHandler.FromMapButton = a_fromMap;
        // a starter-pack player: installed at an earlier launch, and shipped for this one
        if (a_starterPack)
        {
            // Both halves are needed: the shipped archive and a file of it already in the data
            // folder make this a player whose pack was installed earlier.
            ShipStarterPack(TestZip.Text("Translations.xml", "t"));
            File.WriteAllText(DataFile("Translations.xml"), "t");
        }
        // Offers the next version, so that the scene stops and waits. With nothing to fetch it
        // would go on to the game before Cancel could be pressed.
        PublishVersion(a_version + 1, TestZip.Text("x.xml", "x"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        Assert.True(WaitingForPlayer);
        Handler!.Cancel();

        var dialog = Handler.CancelHandler!;
        Assert.True(dialog.IsShown);
        Assert.Equal(a_expected, dialog.State);
        // The text id is made from the name of the state, for instance
        // "update_cancel_UserCancelBlock", so renaming a state also changes the text that is
        // looked up.
        Assert.Equal("update_cancel_" + a_expected, dialog.Text.text);
        Assert.Equal(dialog.CanSkip, dialog.SkìpButton!.activeSelf);
        // "update_first" is for a player who has neither a version nor a starter pack; having
        // either one gives "update_next".
        Assert.Equal(a_starterPack && a_version == 0 ? "update_next" : a_version == 0 ? "update_first" : "update_next", Handler.Text.text);
    }

    [Fact]
    public void Cancel_is_ignored_while_updating()
    {
        SetPref("updateVersion", 1);
        PublishVersion(2, TestZip.Text("a.xml", "a"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;
        OpenUpdateScene();
        Handler!.StartDownload();
        // No frame is stepped after StartDownload, so the update is certainly still running when
        // Cancel is called.
        Assert.True(Handler.IsUpdating);
        Assert.False(Handler.ButtonsShown);
        Handler.Cancel();
        // Cancel has to return without effect here, so the dialog cannot interrupt a download or a
        // merge half-way.
        Assert.False(Handler.CancelHandler!.IsShown);
    }
}
