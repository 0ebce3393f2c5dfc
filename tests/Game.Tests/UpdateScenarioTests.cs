using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>The whole game on the headless engine: from the map, more lands from the content server.</summary>
public sealed class UpdateScenarioTests : ShellTest
{
    private readonly string _serverRoot;

    public UpdateScenarioTests()
    {
        _serverRoot = dataDir + "-server";
        Directory.CreateDirectory(Path.Combine(_serverRoot, "vusk", "testgame"));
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

    private static bool OnMap(PlaceholderMap? a_not = null) =>
        PlaceholderMap.Inst != null && PlaceholderMap.Inst != a_not && SceneManager.GetActiveScene()?.name == "map" && !GameController.IsJustLoaded;

    /// <summary>Frames until the condition holds; the server answers in real time, not in frames.</summary>
    private static bool RunUntil(Func<bool> a_condition, double a_seconds = 20)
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

    private static string Describe() =>
        "scene " + SceneManager.GetActiveScene()?.name + ", handler " + (UpdateHandler.Inst == null ? "none" :
            $"building {UpdateHandler.Inst.IsBuildingList}, alpha {UpdateHandler.Inst.Screen.alpha}, files {UpdateHandler.Inst.DownloadFiles.Count}, dialog {UpdateHandler.Inst.CancelHandler?.IsShown}/{UpdateHandler.Inst.CancelHandler?.State}");

    [Fact]
    public void The_map_button_fetches_land_2_and_the_map_then_shows_three_lands()
    {
        InstallApp();
        TestZip.Write(Path.Combine(_serverRoot, "vusk/testgame/update_1.zip"),
            TestZip.Text("Translations.xml", TextsFile(("land_0", "Meadow"), ("land_1", "Attic"), ("land_2", "Harbour"))),
            TestZip.Text("land2/music.mp3", "not really music"));
        using var server = new ContentServerHost(_serverRoot);
        UpdateServer.RootURL = server.Url;
        UpdateLinks.GameID = () => "testgame";

        GameStartup.Register();
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(GameHost.StepUntil(() => OnMap(), 600), "the map was never reached");
        GameHost.Step(3); // the map's own start
        var firstMap = PlaceholderMap.Inst!;
        Assert.Equal(new[] { 0, 1 }, firstMap.installedLands);
        Assert.Empty(server.LogLines); // a starter-pack player is not sent to the server

        var button = new DisplayObject("DownloadLevelsButton", firstMap.displayObject).AddComponent<DownloadLevelsButton>();
        button.OnClick();
        Assert.True(RunUntil(() => UpdateHandler.Inst is { IsBuildingList: false } h && h.Screen.alpha == 1f), "the update screen never waited for the player: " + Describe());
        var handler = UpdateHandler.Inst!;
        Assert.Equal("1 updates - Total size .0 MB", handler.ProgressLabel.text);

        handler.StartDownload();
        Assert.True(RunUntil(() => OnMap(firstMap)), "the map did not come back: " + Describe());
        GameHost.Step(3);
        Assert.Equal(new[] { 0, 1, 2 }, PlaceholderMap.Inst!.installedLands);
        Assert.Contains("Harbour", PlaceholderMap.Inst.text.text);
        Assert.Equal(1, UpdateHandler.currentVersion);
        var result = Assert.Single(analytics.Named("update_result"));
        Assert.Equal(("True", "map_button", "1"), (result.data!["success"], result.data["from"], result.data["update_version"]));
        Assert.Single(analytics.Named("map_update_button_clicked"));
    }

    [Fact]
    public void A_returning_player_gets_the_new_land_at_launch_and_the_map_shows_it()
    {
        InstallApp();
        // content version 1 is installed: two lands
        WritePersistent("Translations.xml", TextsFile(("land_0", "Meadow"), ("land_1", "Attic")));
        WritePersistent("land0/music.mp3", "not really music");
        WritePersistent("land1/music.mp3", "not really music");
        PlayerPrefs.SetInt("updateVersion", 1);
        PlayerPrefs.Save();
        TestZip.Write(Path.Combine(_serverRoot, "vusk/testgame/update_2.zip"),
            TestZip.Text("Translations.xml", TextsFile(("land_0", "Meadow"), ("land_1", "Attic"), ("land_2", "Harbour"))),
            TestZip.Text("land2/music.mp3", "not really music"));
        using var server = new ContentServerHost(_serverRoot);
        UpdateServer.RootURL = server.Url;
        UpdateLinks.GameID = () => "testgame";

        GameStartup.Register();
        SceneManager.LoadScene(GameStartup.FirstScene);
        Assert.True(RunUntil(() => UpdateHandler.Inst is { IsBuildingList: false } h && h.Screen.alpha == 1f), "no update screen: " + Describe());
        UpdateHandler.Inst!.StartDownload();
        Assert.True(RunUntil(() => OnMap()), "the map was never reached: " + Describe());
        GameHost.Step(3);

        Assert.Equal(2, UpdateHandler.currentVersion);
        // the texts the update screen read came from before the merge; the game must not keep them
        Assert.Equal(new[] { 0, 1, 2 }, PlaceholderMap.Inst!.installedLands);
        Assert.Equal(3, Storage.setCount);
    }
}
