using Seekwood.Engine;
using Seekwood.Game.Cloud;
using Seekwood.Game.Core;
using Seekwood.Game.Map;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>
/// Two data folders as two computers of one player, against a real cloud service on 127.0.0.1: the
/// real game starts, its sign-in form is filled in, the start-up listing finds the other install's
/// record and the "cloud" scene decides which record to keep.
/// </summary>
public class CloudScenarioTests : MapTest
{
    private readonly LocalCloud _cloud = new();
    private readonly string _otherDir = Path.Combine(Path.GetTempPath(), "seekwood-other-install-" + Guid.NewGuid().ToString("N"));
    private readonly string _noUpdates = Path.Combine(Path.GetTempPath(), "seekwood-no-updates-" + Guid.NewGuid().ToString("N"));
    private readonly ContentServerHost _content;

    private readonly List<string> _lines = new();

    public CloudScenarioTests()
    {
        Log.logMessageReceived += (m, _, _) => _lines.Add(m);
        ResetCloud();
        Directory.CreateDirectory(_otherDir);
        // the restart after a restore checks for content at once: a content server with nothing new
        Directory.CreateDirectory(_noUpdates);
        _content = new ContentServerHost(_noUpdates);
        Updates.UpdateServer.RootURL = _content.Url;
    }

    public override void Dispose()
    {
        ResetCloud();
        Updates.UpdateServer.RootURL = null!;
        _content.Dispose();
        _cloud.Dispose();
        foreach (var d in new[] { _otherDir, _noUpdates }) try { Directory.Delete(d, true); } catch (IOException) { }
        base.Dispose();
    }

    private static void ResetCloud()
    {
        PlayService.Reset();
        LoadData.Reset();
        StartHere.Reset();
        CloudSave.Reset();
    }

    /// <summary>Points this process at another data folder, as another computer would be.</summary>
    private static void UseDataFolder(string a_dir)
    {
        PlayerPrefs.Save();
        AppPaths.Configure(a_persistent: a_dir);
        PlayerPrefs.Reload();
        Storage.ResetForTests();
        ResetCloud();
        // the cloud as the composition root binds it
        CloudSave.Service = new PlayServiceCloud();
        PlayService.BindPrompt(new SignInFormPrompt());
    }

    /// <summary>Install A: its record reaches portal a_portal of land 0 at play-through a_loop and is saved, the cloud copy included.</summary>
    private string InstallAPlaysAndSaves(string a_account, int a_portal, int a_loop)
    {
        UseDataFolder(_otherDir);
        var release = CoreNeeds.Release;
        Fake.Release().Lands = () => 2;
        Storage.TryInit();
        for (int p = 1; p <= a_portal; p++) Storage.unlockScene(p, 0);
        Storage.Data!.loop = a_loop;
        PlayService.UseServer(new CloudClient(_cloud.url));
        PlayService.BindPrompt(new ScriptedPrompt { account = a_account, password = LocalCloud.Password(a_account) });
        CloudSave.Service = new PlayServiceCloud();
        bool signedIn = false;
        PlayService.SignIn(() => signedIn = true, null);
        LocalCloud.Pump(() => signedIn, "install A's sign-in");
        var uuid = Storage.Data.UUID;
        Storage.Data.Save(true);
        var token = _cloud.TokenOf(a_account);
        LocalCloud.Pump(() => _cloud.CloudNames(token).Contains(uuid), "install A's cloud save");
        PlayerPrefs.Save();
        CoreNeeds.Bind(release: release);
        return uuid;
    }

    private static bool ResetDialogShowing =>
        SceneManager.GetSceneByName(StartHere.SCENE)?.Find("ResetDialog") is { activeSelf: true };

    private string[] AsideFiles() => Directory.GetFiles(dataDir, "data.bin" + LoadData.REPLACED_SUFFIX + "*");

    private void FillInTheSignInForm(string a_account)
    {
        try { LocalCloud.Pump(() => SignInForm.Inst is { IsShowing: true }, "the sign-in form"); }
        catch (Xunit.Sdk.XunitException e) { throw new Xunit.Sdk.XunitException(e.Message + "; cloud log: " + string.Join(" | ", _lines.Where(l => l.Contains("cloud")))); }
        var form = SignInForm.Inst!;
        form.AccountName.text = a_account;
        form.Password.text = LocalCloud.Password(a_account);
        form.SignInPressed();
    }

    private void RestartFromTheDialog()
    {
        LocalCloud.Pump(() => ResetDialogShowing, "the restart dialog", 30);
        GameHost.Step(40);
        loaded.Clear();
        SceneManager.GetSceneByName(StartHere.SCENE)!.Find("LoadData")!.GetComponent<LoadData>()!.ResetGame();
        try { LocalCloud.Pump(() => loaded.Contains(Preloader.SCENE) && OnMap(), "the restarted map", 30); }
        catch (Xunit.Sdk.XunitException e) { throw new Xunit.Sdk.XunitException(e.Message + "; scenes since the restart: " + string.Join(",", loaded)); }
        GameHost.Step(2);
    }

    [Fact]
    public void A_fresh_install_signs_in_finds_the_other_installs_record_restores_it_and_shows_portal_8_open()
    {
        var account = _cloud.NewAccount();
        var uuidA = InstallAPlaysAndSaves(account, 7, 1);

        // install B: an empty data folder, the real game, its sign-in form on first launch
        UseDataFolder(dataDir);
        PlayService.UseServer(new CloudClient(_cloud.url));
        LaunchGame();
        Assert.True(Map._portals[1]!.IsLocked);
        var uuidB = Storage.Data!.UUID;
        FillInTheSignInForm(account);

        LocalCloud.Pump(() => ResetDialogShowing, "the restart dialog", 30);
        Assert.Equal(uuidA, Storage.Data!.UUID);
        var aside = Assert.Single(AsideFiles());
        Assert.Equal(uuidB, StorageData.GenerateFromData(File.ReadAllText(aside))!.UUID);

        RestartFromTheDialog();

        Assert.Equal(uuidA, Storage.Data!.UUID);
        Assert.Equal(8, Storage.Data.HighestUnlockedPortalNumber);
        Assert.False(Map._portals[7]!.IsLocked);
        Assert.True(Map._portals[8]!.IsLocked);
        Assert.Equal(new[] { "preloader", "update", "start", "map" }, loaded.Where(s => s != StartHere.SCENE && s != "Transition").Take(4));
        // one record of the pair is left in the cloud: A's, now also B's live record
        Assert.Equal([uuidA], _cloud.CloudNames(_cloud.TokenOf(account)));
    }

    [Fact]
    public void A_cloud_record_of_loop_1_with_more_portals_beats_a_local_loop_2_record_which_is_kept_aside_to_restore_by_hand()
    {
        var account = _cloud.NewAccount();
        var uuidCloud = InstallAPlaysAndSaves(account, 12, 1);

        // install B has played through once and is early in its second play-through, signed in before
        UseDataFolder(dataDir);
        var local = new StorageData { loop = 2, unlockedScenes = [3] };
        File.WriteAllText(Path.Combine(dataDir, StorageData.FILE_NAME), local.GetString());
        PlayerPrefs.SetString(PlayService.ACCOUNT_KEY, account);
        PlayerPrefs.SetString(PlayService.TOKEN_KEY, _cloud.TokenOf(account));
        PlayerPrefs.SetString(PlayService.TOKEN_EXPIRES_KEY, DateTime.UtcNow.AddDays(10).ToString("o"));
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 1);
        PlayerPrefs.Save();
        PlayService.UseServer(new CloudClient(_cloud.url));
        LaunchGame();
        Assert.Equal((local.UUID, 2), (Storage.Data!.UUID, Storage.Data.loop));

        RestartFromTheDialog();
        Assert.Equal((uuidCloud, 1, 13), (Storage.Data!.UUID, Storage.Data.loop, Storage.Data.HighestUnlockedPortalNumber));
        Assert.False(Map._portals[12]!.IsLocked);

        // the player wants the second play-through back: signs out, puts the kept file back, restarts
        var aside = Assert.Single(AsideFiles());
        PlayService.SignOut();
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 0);
        PlayerPrefs.Save();
        File.Copy(aside, Path.Combine(dataDir, StorageData.FILE_NAME), true);
        loaded.Clear();
        SceneManager.LoadScene(Preloader.SCENE);
        LocalCloud.Pump(() => loaded.Contains("map") && OnMap(), "the map after the hand restore", 30);
        Assert.Equal((local.UUID, 2, 4), (Storage.Data!.UUID, Storage.Data.loop, Storage.Data.HighestUnlockedPortalNumber));
    }
}
