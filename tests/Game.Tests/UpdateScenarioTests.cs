using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>
/// The whole game on the headless engine with the committed content and the real map: more lands
/// come from our content server, started by the test on a folder that holds only the archives the
/// case needs (copied from the committed server folder).
/// </summary>
public sealed class UpdateScenarioTests : MapTest
{
    private readonly string _serverRoot;

    public UpdateScenarioTests()
    {
        _serverRoot = dataDir + "-server";
        Directory.CreateDirectory(Path.Combine(_serverRoot, "vusk", "seekwood"));
        UpdateServer.ResetStatics();
        DiskUtils.Reset();
    }

    public override void Dispose()
    {
        UpdateServer.ResetStatics();
        DiskUtils.Reset();
        base.Dispose();
        try { Directory.Delete(_serverRoot, true); } catch (IOException) { }
    }

    private static string ServerArchive(string a_name) =>
        Path.Combine(RepoPaths.Server, "vusk", a_name == UpdateServer.MONSTER_PACK_NAME ? "" : "seekwood", a_name);

    /// <summary>Puts committed server archives into the test's server folder, at their places.</summary>
    private void Serve(params string[] a_names)
    {
        foreach (var name in a_names)
        {
            var target = Path.Combine(_serverRoot, "vusk", name == UpdateServer.MONSTER_PACK_NAME ? "" : "seekwood", name);
            File.Copy(ServerArchive(name), target, true);
        }
    }

    /// <summary>Frames until the condition holds; the server answers in real time, not in frames.</summary>
    private static bool RunUntil(Func<bool> a_condition, double a_seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!a_condition())
        {
            if (watch.Elapsed.TotalSeconds > a_seconds) return false;
            GameHost.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static bool UpdateScreenWaits() => UpdateHandler.Inst is { IsBuildingList: false } h && h.Screen.alpha == 1f;

    private static string Describe() =>
        "scene " + SceneManager.GetActiveScene()?.name + ", handler " + (UpdateHandler.Inst == null ? "none" :
            $"building {UpdateHandler.Inst.IsBuildingList}, alpha {UpdateHandler.Inst.Screen.alpha}, files {UpdateHandler.Inst.DownloadFiles.Count}, dialog {UpdateHandler.Inst.CancelHandler?.IsShown}/{UpdateHandler.Inst.CancelHandler?.State}");

    /// <summary>Taps away the tutorials and prompts a new player meets on the map.</summary>
    private static void CloseWhatIsInTheWay()
    {
        for (int i = 0; i < 20; i++)
        {
            if (TutorialPopup.Inst is { IsShowing: true } tut) tut.Close();
            else if (RateBoxPopup.Inst is { IsShowing: true } rate) rate.Later();
            else if (!GlobalUICanvas.AnyPanelsOpen) return;
            GameHost.Step(30);
        }
    }

    /// <summary>The map's strips by land, each with the picture it shows.</summary>
    private static void AssertStrips(int a_lands)
    {
        Assert.Equal(a_lands, Storage.setCount);
        Assert.Equal(Enumerable.Range(0, a_lands), Map.maps.Keys.Order());
        // far strips arrive in a later frame, once a worker has decoded them
        Assert.True(RunUntil(() => Map.mapColorChangeEffects.Values.All(r => r.sprite != null)),
            "strips without a picture: " + string.Join(",", Map.mapColorChangeEffects.Where(p => p.Value.sprite == null).Select(p => p.Key)));
        for (int land = 0; land < a_lands; land++)
        {
            Assert.Equal(MapController.MAP_SIZE * (land - Storage.CurrentLand), Map.maps[land].localPosition.Y, 3);
            // every land carries its portals, the new ones too
            var holder = land == Storage.CurrentLand ? Map.Path!.displayObject.parent! : Map.maps[land];
            Assert.Equal(Storage.sceneCount, Enumerable.Range(0, Storage.sceneCount).Count(i => holder.Find("Portal" + i) != null));
        }
        // the sky sits above the last land
        Assert.Equal(MapController.MAP_SIZE * (a_lands - 1 - Storage.CurrentLand) + MapController.SKY_OFFSET, Map.map!.Find("sky")!.localPosition.Y, 3);
    }

    /// <summary>The player record knows every land and has filled each land's portals.</summary>
    private static void AssertRecordHas(int a_lands)
    {
        Assert.Equal(a_lands, Storage.Data!.oldsetcount);
        Assert.True(Storage.PortalInventories.Count >= a_lands, "inventories " + Storage.PortalInventories.Count);
        for (int land = 0; land < a_lands; land++)
            for (int portal = 0; portal < Storage.sceneCount; portal++)
                Assert.False(Storage.PortalInventories[land].IsEmpty(portal), $"land {land} portal {portal} is empty");
    }

    [Fact]
    public void The_map_button_fetches_land_2_and_the_map_then_shows_three_lands()
    {
        Serve("update_1.zip", UpdateServer.MONSTER_PACK_NAME);
        using var server = new ContentServerHost(_serverRoot);
        UpdateServer.RootURL = server.Url;

        LaunchGame();
        AssertStrips(2);
        Assert.Empty(server.LogLines); // a starter-pack player is not sent to the server
        var firstMap = Map;
        CloseWhatIsInTheWay();
        // progress made before asking for more lands
        Storage.Coins = 55;
        Assert.True(Storage.unlockScene(1, 0));

        // the more-lands button the map put above the last land, tapped where it shows
        var button = Map.map!.Find("EndTitles")!.Find("UpdateButton")!;
        Assert.NotNull(button.GetComponent<DownloadLevelsButton>());
        Assert.True(button.GetComponent<SpriteRenderer>()!.visible);
        Map.mapPanAndZoom!.centerOn(new System.Numerics.Vector3(Map.map.InverseTransformPoint(button.localToWorld.Translation), 0), false, null);
        GameHost.Step(2);
        backend.QueueTap(WorldTapPoint(button.localToWorld.Translation));
        GameHost.Step(3);
        Assert.Single(analytics.Named("map_update_button_clicked"));

        Assert.True(RunUntil(UpdateScreenWaits), "the update screen never waited for the player: " + Describe());
        var handler = UpdateHandler.Inst!;
        // the creature pack this release needs, then the one content version on the server
        Assert.Equal(new[] { UpdateServer.MONSTER_PACK_NAME, "update_1.zip" },
            handler.DownloadFiles.Select(f => Path.GetFileName(new Uri(f.URL).AbsolutePath)));
        long bytes = new FileInfo(ServerArchive("update_1.zip")).Length + new FileInfo(ServerArchive(UpdateServer.MONSTER_PACK_NAME)).Length;
        Assert.Equal(bytes, handler.bytesToDownload);

        handler.StartDownload();
        Assert.True(RunUntil(() => OnMap() && MapController.Inst != firstMap), "the map did not come back: " + Describe());
        GameHost.Step(3);

        AssertStrips(3);
        AssertRecordHas(3);
        Assert.Equal((55, 1), (Storage.Coins, Storage.getHighestUnlockedScene(0)));
        Assert.Equal(1, UpdateHandler.currentVersion);
        Assert.True(UpdateHandler.PlayerUsesUpdates);
        // land 2 is there but not unlocked: grey
        Assert.Equal(0f, Map.SaturationOf(2));
        // a player with downloaded lands has no more-lands button above the last land
        Assert.Null(Map.map!.Find("EndTitles")!.Find("UpdateButton"));
        var result = Assert.Single(analytics.Named("update_result"), r => r.data!["update_version"] == "1");
        Assert.Equal(("True", "map_button"), (result.data!["success"], result.data["from"]));
        Assert.Empty(Directory.GetFiles(dataDir, "*.zip*"));
    }

    [Fact]
    public void A_returning_player_gets_the_new_land_at_launch_and_the_map_shows_it()
    {
        // content version 1 and the creature pack are installed: three lands
        foreach (var zip in new[] { Path.Combine(RepoPaths.Shipped, StarterPack.FILE_NAME), ServerArchive("update_1.zip"), ServerArchive(UpdateServer.MONSTER_PACK_NAME) })
            ZipFile.ExtractToDirectory(zip, dataDir, true);
        PlayerPrefs.SetInt("updateVersion", 1);
        PlayerPrefs.Save();
        Serve("update_1.zip", "update_2.zip", UpdateServer.MONSTER_PACK_NAME);
        using var server = new ContentServerHost(_serverRoot);
        UpdateServer.RootURL = server.Url;

        GameStartup.Register();
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(RunUntil(UpdateScreenWaits), "no update screen: " + Describe());
        var handler = UpdateHandler.Inst!;
        // only the newer version; what is installed is not asked for again
        Assert.Equal(new[] { "update_2.zip" }, handler.DownloadFiles.Select(f => Path.GetFileName(new Uri(f.URL).AbsolutePath)));
        Assert.DoesNotContain(server.LogLines, l => l.Contains("monsters.zip") || l.Contains("update_1.zip"));
        handler.StartDownload();
        Assert.True(RunUntil(OnMap), "the map was never reached: " + Describe());
        GameHost.Step(3);

        Assert.Equal(2, UpdateHandler.currentVersion);
        // the texts the update screen read came from before the merge; the map must not keep them
        AssertStrips(4);
        AssertRecordHas(4);
        Assert.Equal(0f, Map.SaturationOf(3));
        var result = Assert.Single(analytics.Named("update_result"));
        Assert.Equal(("True", "2"), (result.data!["success"], result.data["update_version"]));
    }
}
