/*
 * Installs the content that ships with the game and the archives in the repository's server
 * folder, then checks that the files arrive on disk. The constructor replaces the faked game
 * settings by the release configuration but keeps texts, events and scene changes observable. One
 * test unpacks the starter pack alone; the other plays a first launch without server contact and
 * then a second one, from the map, that downloads everything offered.
 */
using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game.Data;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>The game's real content: the shipped starter pack and the archives of the content folder, served by our server.</summary>
public sealed class UpdateContentTests : UpdateFlowTest
{
    /// <summary>
    /// Reset comes before the hooks are set, since it would otherwise overwrite them. Only the
    /// update scene is really loaded; other scene names are just recorded.
    /// </summary>
    public UpdateContentTests()
    {
        AppPaths.Configure(a_shipped: RepoPaths.Shipped);
        // the real release configuration decides the game id and whether creatures are needed
        GameComposition.Reset();
        var updates = Fake.Updates();
        updates.Translations = a_id => a_id;
        updates.RefreshAfterUpdateCalls = () => { };
        updates.TrackEvent = (n, d) => events.Add((n, d));
        updates.LoadScene = a_name =>
        {
            scenesOpened.Add(a_name);
            if (a_name == UpdateScene.NAME) SceneManager.LoadScene(a_name);
        };
    }

    /// <summary>
    /// Folder entries, whose names end in a slash, are left out because callers test for files.
    /// </summary>
    private static string[] FilesOf(string a_zip)
    {
        using var z = ZipFile.OpenRead(a_zip);
        return z.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToArray();
    }

    [Fact]
    public void The_shipped_starter_pack_installs_every_file()
    {
        var pack = Path.Combine(RepoPaths.Shipped, StarterPack.FILE_NAME);
        Assert.True(StarterPack.Extract());
        var files = FilesOf(pack);
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.True(File.Exists(DataFile(f)), f));
        // Unpacking cleans up after itself: neither a copy of the archive nor the temporary folder
        // stays in the data folder.
        Assert.False(File.Exists(DataFile(StarterPack.FILE_NAME)));
        Assert.False(Directory.Exists(DataFile("temp")));
    }

    [Fact]
    public void A_starter_pack_player_asks_from_the_map_and_gets_every_server_archive()
    {
        using var server = new ContentServerHost(RepoPaths.Server);
        UpdateServer.RootURL = server.Url;

        // first launch: the starter pack, no server
        OpenUpdateScene();
        Assert.True(StartOpened);
        Assert.Empty(server.LogLines);
        Assert.Equal("seekwood", ReleaseConfig.GameID);

        // from the map: the creature pack (this release has creatures) and every content version
        GameHost.ResetAll();
        // Starts a second launch in the same data folder, so the starter pack counts as installed.
        // The scene has to be registered again after the reset.
        GameHost.Start(new HeadlessBackend());
        UpdateScene.Register();
        scenesOpened.Clear();
        UpdateHandler.FromMapButton = true;
        OpenUpdateScene();
        var archives = Directory.GetFiles(Path.Combine(RepoPaths.Server, "vusk", "seekwood"), "update_*.zip");
        // One more than the version archives, for the creature pack, which comes first and is
        // mandatory.
        Assert.Equal(archives.Length + 1, Handler!.DownloadFiles.Count);
        Assert.True(Handler.DownloadFiles[0].IsMandatory);
        PressNextAndRun();

        Assert.True(StartOpened);
        // Versions are numbered from 1 without gaps, so the number of archives is also the newest
        // version.
        Assert.Equal(archives.Length, UpdateHandler.currentVersion);
        foreach (var zip in archives.Append(Path.Combine(RepoPaths.Server, "vusk", UpdateServer.MONSTER_PACK_NAME)))
            Assert.All(FilesOf(zip), f => Assert.True(File.Exists(DataFile(f)), f));
        Assert.False(Handler.needMonsterDownload);
        Assert.Equal(archives.Length + 1, UpdateResults.Count(r => r["success"] == "True"));
        // The pattern also catches side files whose names continue after ".zip".
        Assert.Empty(Directory.GetFiles(dataDir, "*.zip*"));
    }
}
