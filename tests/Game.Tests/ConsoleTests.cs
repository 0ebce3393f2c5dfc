/*
 * Drives the developer console through its handlers and fields: the data file check, the switches
 * that change the game, the cards toggle, closing, the F12 shortcut and the import of a pasted
 * save record. The constructor binds one fake for two roles and loads Storage; a test then
 * prepares the record or the files and opens the console afterwards, because the file check runs
 * on opening. The import tests look at data.bin on disk as well as at Storage, since a refused
 * text must leave both as they were. Storage and CoreGameData are static, so Dispose clears them
 * after each test.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

public sealed class FakeConsoleSwitches : IConsoleSwitches, ICardsCheat
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Set before the console opens, as the file check uses it. Names carry no folder or ending:
    /// "Owl" is looked for as questcharacters/Owl.png.
    /// </summary>
    public List<string> pictures = new();
    /// <summary>
    /// The state of the cards, not the mark on the saved record; that is Storage.IsCheat, and the
    /// cards test keeps the two apart.
    /// </summary>
    public bool IsCheat { get; set; }
    public IReadOnlyList<string> QuestCharacterPictures() => pictures;
    public void QuestTestMode() => calls.Add("quest");
    public void DiggerTestMode() => calls.Add("digger");
    public void PlayThisLand() => calls.Add("play");
}

public class ConsoleTests : DataTest
{
    private readonly FakeConsoleSwitches _switches = new();

    public ConsoleTests()
    {
        // The same object goes in for both roles, so a test can set and check everything through
        // one field.
        UpdateNeeds.Bind(console: _switches, cardsCheat: _switches);
        Fake.Audio().LandMusic = _ => { };
        // Loaded here because tests change the record, for example setCount or Coins, before they
        // open the console.
        Storage.TryInit();
    }

    /// <summary>
    /// Clears the static record and core game state before the base class cleans up, so a cheat
    /// mark or coin count cannot reach the next test.
    /// </summary>
    public override void Dispose()
    {
        Storage.ResetForTests();
        CoreGameData.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Worked out on each use, so it follows the data folder in force at that moment.
    /// </summary>
    private static string SavePath => Path.Combine(AppPaths.PersistentDataPath, "data.bin");

    /// <summary>
    /// Steps one frame after Show, so that the console's start-up work is done before a test reads
    /// its lists and texts.
    /// </summary>
    private static DeveloperConsole OpenConsole()
    {
        var dc = DeveloperConsole.Show();
        GameHost.Step();
        return dc;
    }

    /// <summary>
    /// Reads the local analytics file as one JSON object a line and keeps the event names, in the
    /// order they were written.
    /// </summary>
    private List<string> Events() => LocalAnalyticsSink.ReadLines().Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();

    /// <summary>
    /// Makes any folders on the way, since most paths lie in a land folder. One letter is enough
    /// content: the first row of the file check finds nothing missing among such files.
    /// </summary>
    private void Touch(string a_name)
    {
        var path = Path.Combine(dataDir, a_name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
    }

    // lands, quest characters file present, files taken away again -> the missing count
    [Theory]
    [InlineData(5, true, new string[0], 0)]
    [InlineData(5, false, new[] { "questcharacters/QuestCharacters.xml" }, 1)]
    [InlineData(5, true, new[] { "land4/Scene19.xml", "Translations.xml", "questcharacters/Owl.png" }, 3)]
    [InlineData(1, true, new[] { "land0/music.mp3" }, 1)]
    [InlineData(0, true, new[] { "ItemsAndCollections.xml" }, 1)]
    public void The_file_check_counts_every_land_portal_and_quest_picture(int a_lands, bool a_questFile, string[] a_removed, int a_missing)
    {
        _switches.pictures = ["Owl", "Hermit"];
        Storage.setCount = a_lands;
        // Five lands with the quest list give 2 + 5 × 82 + 1 + 2 = 415 paths. Without the list it
        // is 413, because the list itself is still expected but its two pictures are not.
        var expected = DeveloperConsole.ExpectedFiles(a_lands, () => a_questFile, _switches.pictures);
        // two catalogue files, each land's music, map and four files for each of 20 portals, the quest list and its pictures
        Assert.Equal(2 + a_lands * (2 + 20 * 4) + 1 + (a_questFile ? 2 : 0), expected.Count);
        // A path listed twice would count one absent file as two.
        Assert.Equal(expected.Count, expected.Distinct().Count());
        // The complete set is written first and the row's files are then taken away, so what the
        // console reports must be exactly those.
        foreach (var f in expected) Touch(f);
        foreach (var f in a_removed) File.Delete(Path.Combine(dataDir, f));

        var dc = OpenConsole();
        Assert.Equal(a_missing, dc.Missing.Count);
        // The console lists files in the order it checks them, so they are sorted by their place
        // in the row before comparing. A file the row does not name gets index -1 and moves to the
        // front, which fails the test.
        Assert.Equal(a_removed, dc.Missing.OrderBy(m => Array.IndexOf(a_removed, m)));
        Assert.Equal("Missing Data Files: " + a_missing, dc.MissingFiles!.text);
        Assert.Equal(a_missing > 0 ? Data.ColorEx.red : UI.ShellUI.INK, dc.MissingFiles.color);
    }

    [Fact]
    public void The_check_runs_in_its_order_and_sends_its_event()
    {
        // No data files are written, so everything expected is missing and the list shows the
        // order of the check itself.
        Storage.setCount = 2;
        var dc = OpenConsole();
        Assert.Equal("ItemsAndCollections.xml", dc.Missing[0]);
        Assert.Equal("Translations.xml", dc.Missing[1]);
        Assert.Equal(new[] { "land0/music.mp3", "land0/map.png", "land0/0.xml", "land0/bg0.jpg", "land0/Scene0.png", "land0/Scene0.xml" }, dc.Missing.Skip(2).Take(6));
        // Portals run from 0 to 19, so this is the last file of the last land. The quest list
        // closes the check, and no picture follows it because the list that calls for them is
        // absent.
        Assert.Equal("land1/Scene19.xml", dc.Missing[^2]);
        Assert.Equal("questcharacters/QuestCharacters.xml", dc.Missing[^1]);
        Assert.Contains("dev_menu_open", Events());
        Assert.False(dc.CodeInputScreen!.activeSelf);
        Assert.False(dc.Notification!.activeSelf);
    }

    // handler, whether it marks the record, what it changes
    [Theory]
    [InlineData("onUnlockAllPortals", true)]
    [InlineData("onUnlockAllLands", true)]
    [InlineData("onRemoveAds", true)]
    [InlineData("onSkipHO", true)]
    [InlineData("onQuestTestMode", true)]
    [InlineData("onDiggerTestMode", true)]
    [InlineData("onPlayThisLand", true)]
    [InlineData("onDownloadBeta", true)]
    [InlineData("OnCodeInput", false)]
    public void Switches_that_change_the_game_mark_the_record_and_show_the_notification(string a_handler, bool a_marks)
    {
        // Three lands fix the numbers below: the last land has index 2, and the last of twenty
        // portals has index 19.
        Storage.setCount = 3;
        var dc = OpenConsole();
        // Handlers are looked up by name, so a renamed one gives null and its row fails here,
        // though the compiler would not notice.
        typeof(DeveloperConsole).GetMethod(a_handler)!.Invoke(dc, null);
        Assert.Equal(a_marks, Storage.IsCheat);
        // The mark and the notification have to agree: opening the code input changes nothing in
        // the game, so it sets neither.
        Assert.Equal(a_marks, dc.Notification!.activeSelf);
        switch (a_handler)
        {
            case "onUnlockAllPortals": Assert.Equal(19, Storage.getHighestUnlockedScene(-1)); break;
            case "onUnlockAllLands": Assert.Equal(2, Storage.UnlockedLands); break;
            case "onSkipHO": Assert.True(CoreGameData.SkipCoreGame); break;
            case "onQuestTestMode": Assert.Equal(new[] { "quest" }, _switches.calls); break;
            case "onDiggerTestMode": Assert.Equal(new[] { "digger" }, _switches.calls); break;
            case "onPlayThisLand": Assert.Equal(new[] { "play" }, _switches.calls); break;
            case "onDownloadBeta":
                Assert.Equal(1, PlayerPrefs.GetInt("downloadBeta"));
                Assert.True(GameHost.QuitRequested);
                break;
            case "OnCodeInput": Assert.True(dc.CodeInputScreen!.activeSelf); break;
        }
        // Of these handlers, only the beta download may ask the game to quit.
        if (a_handler != "onDownloadBeta") Assert.False(GameHost.QuitRequested);
    }

    [Fact]
    public void The_developer_mark_survives_a_restart_and_keeps_analytics_silent()
    {
        var dc = OpenConsole();
        // Counted after opening, so the console's own event is included; from the mark onwards the
        // number must not grow.
        int before = LocalAnalyticsSink.ReadLines().Count;
        dc.onRemoveAds();

        // a new process: the record comes back from disk
        Storage.ResetForTests();
        Track.Reset();
        // Sent while Storage is not loaded and the mark is still unknown. The event has to wait,
        // and be dropped once the marked record is back.
        Track.Event("queued_before_start");
        Storage.TryInit();
        Assert.True(Storage.IsCheat);
        Track.Event("after_start");
        var again = OpenConsole();
        Assert.True(again.Notification!.activeSelf);
        Assert.Equal(before, LocalAnalyticsSink.ReadLines().Count);
    }

    [Fact]
    public void The_cards_switch_follows_the_cards_and_does_not_mark_the_record()
    {
        _switches.IsCheat = true;
        var dc = OpenConsole();
        Assert.True(dc.CardsComplete!.isOn);
        // The toggle took its first position from the cards; from here on it works the other way,
        // and a change to it is written back to them.
        dc.CardsComplete.isOn = false;
        Assert.False(_switches.IsCheat);
        dc.CardsComplete.isOn = true;
        Assert.True(_switches.IsCheat);
        Assert.False(Storage.IsCheat);
    }

    [Fact]
    public void Close_opens_the_map_again()
    {
        var scenes = Fake.Updates();
        var loaded = new List<string>();
        // A recorder takes the place of the scene loader, so the request for the map can be seen
        // without loading a scene.
        scenes.LoadScene = loaded.Add;
        var dc = OpenConsole();
        dc.onClose();
        Assert.Equal(new[] { "map" }, loaded);
        Assert.False(dc.IsShowing);
        Assert.False(GlobalUICanvas.IsPanelOpen(DeveloperConsole.PANEL_ID));
    }

    // developer setting, scene -> whether F12 opens the console
    [Theory]
    [InlineData(true, "map", true)]
    [InlineData(false, "map", false)]
    [InlineData(true, "start", false)]
    public void F12_opens_the_console_on_the_map_only_for_a_developer(bool a_developer, string a_scene, bool a_opens)
    {
        DeveloperSettings.IsDeveloper = a_developer;
        // The developer setting is static, so it is reset even when an assert fails.
        try
        {
            SceneManager.Register(a_scene, _ => new DisplayObject("Stage"));
            SceneManager.LoadScene(a_scene);
            DeveloperShortcut.Install();
            GameHost.Step();
            backend.QueueKey(KeyCode.F12);
            GameHost.Step(3);
            // The pattern is also false when Inst is null, so a console that was never made counts
            // as closed.
            Assert.Equal(a_opens, DeveloperConsole.Inst is { IsShowing: true });
        }
        finally { DeveloperSettings.Reset(); }
    }

    /// <summary>
    /// Builds the packed text of a fresh record, in a form that GenerateFromData can read back. The
    /// coin count serves as a label, so a test can tell afterwards which record it is looking at.
    /// </summary>
    private static string RecordText(int a_coins)
    {
        var record = new StorageData { storageVersion = 6, coins = a_coins };
        return record.GetString();
    }

    /// <summary>
    /// The rows fail at different depths: blank text, text that is not Base64, Base64 that holds no
    /// packed record, and the first forty characters of a genuine record, like a paste that was cut
    /// short.
    /// </summary>
    public static TheoryData<string> NotRecords() => new()
    {
        "",
        "    \n\t ",
        "this is not a record",
        "%%%%",
        Convert.ToBase64String("plain words, not packed"u8.ToArray()),
        Convert.ToBase64String(new byte[] { 0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 1, 2, 3 }),
        Convert.ToBase64String(Array.Empty<byte>()),
        RecordText(5)[..40],
    };

    [Theory]
    [MemberData(nameof(NotRecords))]
    public void Text_that_is_not_a_record_is_refused_and_the_record_stays(string a_text)
    {
        Storage.Coins = 321;
        Storage.Data!.Save(false);
        // Taken after the save, so any change to the file shows up, even one that leaves the coins
        // alone.
        var bytes = File.ReadAllBytes(SavePath);
        var dc = OpenConsole();
        dc.OnCodeInput();
        dc.CodeText.text = a_text;

        var result = dc.OnApply();

        // The exact reason for the refusal is left open; what counts is that the text was not
        // taken and the player gets a message.
        Assert.NotEqual(DeveloperConsole.ImportResult.Imported, result);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Equal(321, Storage.Coins);
        Assert.False(GameHost.QuitRequested);
        Assert.NotEqual("", dc.CodeMessage!.text);
        Assert.DoesNotContain(Directory.GetFiles(dataDir), f => Path.GetFileName(f).StartsWith("data.bin.replaced-"));
    }

    [Fact]
    public void A_record_that_decodes_replaces_the_current_one_which_is_kept_aside()
    {
        Storage.Coins = 321;
        Storage.Data!.Save(false);
        var dc = OpenConsole();
        dc.OnCodeInput();
        // Pasted text often brings blanks and line breaks with it, and these must not spoil the
        // decoding.
        dc.CodeText.text = "  \n" + RecordText(4242) + "\n ";
        var logged = new List<string>();
        Log.logMessageReceived += (m, _, _) => logged.Add(m);

        Assert.Equal(DeveloperConsole.ImportResult.Imported, dc.OnApply());

        Assert.Equal(4242, Storage.Coins);
        Assert.True(GameHost.QuitRequested);
        // There must be exactly one copy, and it holds the old 321 coins while data.bin holds
        // 4242. That is only possible if the copy is made before the file is overwritten.
        var aside = Assert.Single(Directory.GetFiles(dataDir, "data.bin.replaced-*"));
        Assert.Equal(321, StorageData.GenerateFromData(File.ReadAllText(aside))!.coins);
        Assert.Equal(4242, StorageData.GenerateFromData(File.ReadAllText(SavePath))!.coins);
        // the record text never reaches the log
        Assert.DoesNotContain(logged, m => m.Contains(RecordText(4242)[..24]));
    }

    [Fact]
    public void A_record_that_cannot_be_kept_aside_is_not_replaced()
    {
        Storage.Coins = 321;
        Storage.Data!.Save(false);
        var bytes = File.ReadAllBytes(SavePath);
        // folders where the copies would go, for the next few seconds
        for (int s = 0; s < 10; s++)
            Directory.CreateDirectory(SavePath + ".replaced-" + DateTime.UtcNow.AddSeconds(s).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        var dc = OpenConsole();
        dc.CodeText.text = RecordText(4242);

        // Folders already hold the copy names for ten seconds, so the copy cannot be written. The
        // import has to stop there, because going on would destroy the only record with the 321
        // coins.
        Assert.Equal(DeveloperConsole.ImportResult.NotKeptAside, dc.OnApply());
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Equal(321, Storage.Coins);
        Assert.False(GameHost.QuitRequested);
        Assert.Contains("kept aside", dc.CodeMessage!.text);
    }

    [Fact]
    public void Loading_saving_and_importing_a_record_never_writes_its_text_to_the_log()
    {
        var logged = new List<string>();
        Log.logMessageReceived += (m, _, _) => logged.Add(m);
        var record = new StorageData { storageVersion = 6, coins = 55 };
        // A marker that turns up nowhere else, so finding it in the log would mean that unpacked
        // record content got there. The start of the packed text is searched for as well.
        record.portalrewards.Add("item:marker_rose_77|coins:5");
        var text = record.GetString();

        Assert.Equal(DeveloperConsole.ImportResult.Imported, DeveloperConsole.Import(text));
        Storage.Data!.Save(false);
        // Dropping the record and loading it again brings the load path into the log check too.
        Storage.ResetForTests();
        Storage.TryInit();

        Assert.Equal(55, Storage.Coins);
        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(logged);
        Assert.DoesNotContain(logged, m => m.Contains("marker_rose_77") || m.Contains(text[..20]));
    }

    [Fact]
    public void Thousands_of_damaged_records_are_refused_or_imported_never_a_crash()
    {
        Storage.Coins = 77;
        Storage.Data!.Save(false);
        var good = RecordText(900);
        // The fixed seed gives the same 3000 texts on each run, so a failure can be repeated.
        var rand = new Random(19);
        int imported = 0, refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            var chars = good.ToCharArray().ToList();
            int edits = 1 + rand.Next(4);
            // Cutting the tail at position 0 empties the list, and a further edit would then index
            // into nothing, so the loop stops early.
            for (int e = 0; e < edits && chars.Count > 0; e++)
            {
                int at = rand.Next(chars.Count);
                switch (rand.Next(4))
                {
                    // One of twelve characters: most are legal in Base64, while the exclamation
                    // mark, the zero character and the accented letter are not.
                    case 0: chars[at] = "AZaz09+/=!\0é"[rand.Next(12)]; break;
                    case 1: chars.RemoveAt(at); break;
                    case 2: chars.Insert(at, (char)rand.Next(32, 127)); break;
                    default: chars.RemoveRange(at, chars.Count - at); break;
                }
            }
            var text = new string(chars.ToArray());
            if (DeveloperConsole.Decodes(text.Trim())) imported++;
            else refused++;
        }
        // An exception would have ended the test before this point, so the sum shows that each
        // text got an answer.
        Assert.Equal(3000, imported + refused);
        // The number of accepted texts is left open, because an edit can do no harm, for example
        // when a character is replaced by itself.
        Assert.True(refused > 0);
        // the record was never touched by a check
        Assert.Equal(77, StorageData.GenerateFromData(File.ReadAllText(SavePath))!.coins);
    }
}
