using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>
/// The start-up shell in a temporary install: a small release configuration, base texts and a
/// two-land starter pack written for the test, and every shell service back at process start.
/// </summary>
public abstract class ShellTest : DataTest
{
    protected readonly RecordingSink analytics = new();

    protected ShellTest()
    {
        ResetShell();
        Analytics.Sink = analytics;
    }

    public override void Dispose()
    {
        ResetShell();
        base.Dispose();
    }

    private static void ResetShell()
    {
        GlobalUICanvas.Reset();
        GameController.Reset();
        CoreGameData.Reset();
        Transition.Reset();
        StartHere.Reset();
        SoftKeys.Reset();
        GlobalErrorHandler.Reset();
        AdHandler.Reset();
        AdSdk.Reset();
        HouseAdSdk.PictureFiles = null;
        SettingsScreen.Reset();
        RateBoxPopup.Reset();
        WebFormSettings.Reset();
        GoogleForms.ResetInstance();
        GoogleFormsException.ResetInstance();
        Storage.ResetForTests();
        StorageData.ResetEvents();
        SoundController.Reset();
        UpdateHandler.ResetStatics();
        App.openedUrls.Clear();
        MissingData.Reset();
        Track.Reset();
        Analytics.Reset();
    }

    protected const string CONFIG =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data>\n<GooglePlayID>com.seekwood.test</GooglePlayID>\n" +
        "<ProductName>Seekwood</ProductName>\n<CoreGameFolder>_hiddenobjectgame</CoreGameFolder>\n" +
        "<SecondsBetweenInterstitialAds>180</SecondsBetweenInterstitialAds>\n<NoInterstitialsFirstPlays>6</NoInterstitialsFirstPlays>\n</data>\n";

    protected static string TextsFile(params (string id, string text)[] a_entries) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<data>\n" +
        string.Concat(a_entries.Select(e => "  <t id=\"" + e.id + "\" text=\"" + e.text + "\" />\n")) + "</data>\n";

    /// <summary>
    /// A short stand-in for land music: MPEG-1 layer III frames (128 kbit/s, 44.1 kHz) whose
    /// headers are real and whose audio is empty.
    /// </summary>
    protected static byte[] QuietMp3()
    {
        const int FRAME = 417;
        var bytes = new byte[FRAME * 8];
        for (int f = 0; f < 8; f++)
        {
            bytes[f * FRAME] = 0xFF; bytes[f * FRAME + 1] = 0xFB; bytes[f * FRAME + 2] = 0x90; bytes[f * FRAME + 3] = 0x00;
        }
        return bytes;
    }

    /// <summary>Configuration, base texts and a starter pack with lands 0 and 1.</summary>
    protected void InstallApp(bool a_withMusic = true, params (string id, string text)[] a_extraTexts)
    {
        CopyShippedFiles();
        WriteShipped("config.xml", CONFIG);
        var texts = new List<(string, string)>
        {
            ("tutorial_screen_next_button", "Next"), ("tutorial_screen_close_button", "Close"),
            ("feedback_sent_popup", "Thank you!"),
        };
        texts.AddRange(a_extraTexts);
        WriteResource("Translations.xml", TextsFile(texts.ToArray()));

        var pack = Path.Combine(shippedDir, StarterPack.FILE_NAME);
        using var zip = ZipFile.Open(pack, ZipArchiveMode.Create);
        void Entry(string a_name, string a_text)
        {
            using var w = new StreamWriter(zip.CreateEntry(a_name).Open());
            w.Write(a_text);
        }
        void Music(string a_name)
        {
            using var w = zip.CreateEntry(a_name).Open();
            w.Write(QuietMp3());
        }
        Entry("Translations.xml", TextsFile(("land_0", "Meadow"), ("land_1", "Attic")));
        Entry(CATALOGUE, ShippedCatalogue());
        Entry(QUEST_CHARACTERS, ShippedText(QUEST_CHARACTERS));
        if (a_withMusic) Music("land0/music.mp3");
        Music("land1/music.mp3");
    }

    protected const string CATALOGUE = "ItemsAndCollections.xml";
    /// <summary>The quest characters: every map start reads them, and a missing file is missing data.</summary>
    protected const string QUEST_CHARACTERS = "questcharacters/QuestCharacters.xml";

    /// <summary>The game's own shipped files (catalogue additions, first egg mission, quest characters), without its starter pack.</summary>
    private void CopyShippedFiles()
    {
        foreach (var file in Directory.GetFiles(RepoPaths.Shipped, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RepoPaths.Shipped, file);
            if (rel == StarterPack.FILE_NAME) continue;
            var target = Path.Combine(shippedDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>The item catalogue of the game's own starter pack: the start-up loads it on every map.</summary>
    protected static string ShippedCatalogue() => ShippedText(CATALOGUE);

    /// <summary>A text file of the game's own starter pack.</summary>
    protected static string ShippedText(string a_entry)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(RepoPaths.Shipped, StarterPack.FILE_NAME));
        using var r = new StreamReader(zip.GetEntry(a_entry)!.Open());
        return r.ReadToEnd();
    }

    /// <summary>An installed game (content already in the data folder) with the given base texts.</summary>
    protected void InstallContent(params (string id, string text)[] a_texts)
    {
        CopyShippedFiles();
        WriteShipped("config.xml", CONFIG);
        WriteResource("Translations.xml", TextsFile(a_texts.Append(("land_0", "Meadow")).Append(("land_1", "Attic")).ToArray()));
        WritePersistent(CATALOGUE, ShippedCatalogue());
        WritePersistent(QUEST_CHARACTERS, ShippedText(QUEST_CHARACTERS));
        var music = Path.Combine(dataDir, "land0", "music.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(music)!);
        File.WriteAllBytes(music, QuietMp3());
    }

    /// <summary>Builds the UI layer as the start-up hook does.</summary>
    protected static void BuildLayer()
    {
        GlobalUICanvasLoader.Init();
        GameHost.Step();
    }

    protected static void Frames(float a_seconds) => GameHost.Step((int)Math.Ceiling(a_seconds * 60f));

    /// <summary>The centre of a UI element in window pixels from the top-left, as the backend takes taps.</summary>
    protected static System.Numerics.Vector2 ScreenCentre(DisplayObject a_element)
    {
        var canvas = Canvas.Of(a_element)!;
        var corners = new System.Numerics.Vector3[4];
        RectTransform.Of(a_element).GetWorldCorners(corners);
        var mid = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var screen = System.Numerics.Vector2.Transform(mid, canvas.worldToScreen);
        return new System.Numerics.Vector2(screen.X, GameHost.Backend.ScreenHeight - screen.Y);
    }

    protected void Tap(DisplayObject a_element)
    {
        backend.QueueTap(ScreenCentre(a_element));
        GameHost.Step(3);
    }
}

/// <summary>Keeps the analytics events a test caused.</summary>
public sealed class RecordingSink : IAnalyticsSink
{
    public readonly List<(string name, Dictionary<string, string>? data)> events = new();

    public void LogEvent(string a_name, IReadOnlyDictionary<string, string>? a_data) =>
        events.Add((a_name, a_data?.ToDictionary(p => p.Key, p => p.Value)));

    public List<(string name, Dictionary<string, string>? data)> Named(string a_name) => events.Where(e => e.name == a_name).ToList();
}
