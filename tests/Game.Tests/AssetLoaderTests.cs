/*
 * Exercises the streaming asset loader and the services it reports to, using small files written
 * into temporary folders. The abstract base points the application paths at its own shipped and
 * resource folders and resets the layer's static services around each test, because static state
 * outlives a test instance. A test then writes files through the base's helpers, calls the loader,
 * and reads the outcome from the return value, MissingData and the analytics events. Anything a
 * test configures or binds must be set after the base constructor has run, or the reset there
 * discards it. The first derived class covers text files and paths, the second covers pictures.
 */
using System.Text.Json;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>
/// Data-layer tests: every static service of the layer at process start, shipped assets and
/// resources in small temporary folders the test fills.
/// </summary>
public abstract class DataTest : GameTest
{
    /// <summary>
    /// Both folders lie below dataDir, which serves as the persistent folder in these tests. The
    /// leading underscore keeps them apart from asset folders such as land0.
    /// </summary>
    protected readonly string shippedDir;
    protected readonly string resourcesDir;

    /// <summary>
    /// The base constructor runs first, so dataDir is already set when the two folder paths are
    /// built from it.
    /// </summary>
    protected DataTest()
    {
        shippedDir = Path.Combine(dataDir, "_shipped");
        resourcesDir = Path.Combine(dataDir, "_resources");
        Directory.CreateDirectory(shippedDir);
        Directory.CreateDirectory(resourcesDir);
        AppPaths.Configure(a_shipped: shippedDir, a_resources: resourcesDir);
        ResetServices();
    }

    /// <summary>
    /// Static services outlive the test object, so they are reset at the end as well as at the
    /// start. An override in a derived class must call this one, or its changes to the services
    /// reach the next test.
    /// </summary>
    public override void Dispose()
    {
        ResetServices();
        base.Dispose();
    }

    /// <summary>
    /// Runs at both ends of each test. A further static service that tests change needs its reset
    /// in this list, or one test's leftovers decide the result of another.
    /// </summary>
    private static void ResetServices()
    {
        ReleaseConfig.Reset();
        Translations.Reset();
        Track.Reset();
        MissingData.Reset();
        Analytics.Reset();
        StreamingAssetLoader.ResetInstance();
    }

    /// <summary>
    /// These helpers take the file name with its extension, while the loader's read methods take it
    /// without: a file written as only_shipped.xml is read as only_shipped.
    /// </summary>
    protected void WriteShipped(string a_relative, string a_text) => Write(shippedDir, a_relative, a_text);
    protected void WritePersistent(string a_relative, string a_text) => Write(dataDir, a_relative, a_text);
    protected void WriteResource(string a_relative, string a_text) => Write(resourcesDir, a_relative, a_text);

    private static void Write(string a_dir, string a_relative, string a_text)
    {
        var path = Path.Combine(a_dir, a_relative);
        // Names may contain folders, as in land0/music.mp3, and WriteAllText does not create them.
        // CreateDirectory does nothing when the folder already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, a_text);
    }

    /// <summary>Queued and sent analytics events, in order: (name, data).</summary>
    protected static List<(string name, Dictionary<string, string>? data)> QueuedEvents() =>
        Track.storedEvents.Select(e => (e.name, e.data)).ToList();

    /// <summary>The filenames of every "asset_not_found" event raised so far (queued or sent).</summary>
    protected static List<string> AssetNotFound()
    {
        // An event is either still waiting in Track or already written by the sink as a line of
        // JSON, so both places are read. Queued names come first in the result, so the list is not
        // in time order when both places hold some.
        var queued = Track.storedEvents.Where(e => e.name == "asset_not_found").Select(e => e.data!["filename"]);
        // The event name is tested before the filename is read, because GetProperty throws on a
        // line whose data has no filename.
        var sent = LocalAnalyticsSink.ReadLines().Select(l => JsonDocument.Parse(l).RootElement)
            .Where(j => j.GetProperty("event").GetString() == "asset_not_found")
            .Select(j => j.GetProperty("data").GetProperty("filename").GetString()!);
        return queued.Concat(sent).ToList();
    }

    /// <summary>
    /// Clone is needed because the invariant culture is read-only and setting its separators would
    /// throw. Under the result, -1234.5 formatted as N1 has a dot after the 1, a comma before the 5
    /// and U+2212 as its sign, so code that formats or parses without naming a culture gives
    /// visibly different text.
    /// </summary>
    protected static System.Globalization.CultureInfo OddCulture()
    {
        // a locale unlike the invariant one in every way that bites: comma decimals, another minus,
        // day-first dates; built by hand because the runtime ships no locale data here
        var c = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.NegativeSign = "\u2212";
        c.NumberFormat.PositiveSign = "\u002B\u002B";
        c.DateTimeFormat.DateSeparator = ".";
        c.DateTimeFormat.TimeSeparator = "-";
        c.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        c.DateTimeFormat.LongTimePattern = "HH-mm-ss";
        return c;
    }

    /// <summary>
    /// Runs the action under the given culture and restores both cultures even when it throws. The
    /// action must finish its formatting before it returns: a lazy query handed back as the result
    /// would be evaluated later, under the old culture.
    /// </summary>
    protected static T WithCulture<T>(System.Globalization.CultureInfo a_culture, Func<T> a_action)
    {
        var (oldCulture, oldUi) = (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture);
        System.Globalization.CultureInfo.CurrentCulture = a_culture;
        System.Globalization.CultureInfo.CurrentUICulture = a_culture;
        try { return a_action(); }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = oldCulture;
            System.Globalization.CultureInfo.CurrentUICulture = oldUi;
        }
    }
}

/// <summary>
/// The two flags of the read methods are, in order, whether the file may be missing and whether to
/// read the shipped folder instead of the persistent one.
/// </summary>
public class AssetLoaderTests : DataTest
{
    [Fact]
    public void Optional_translations_file_missing_on_a_fresh_install_is_silent()
    {
        // A missing file reads as an empty string, not null. The first flag is what keeps it out
        // of both MissingData and analytics.
        var text = StreamingAssetLoader.Inst().LoadXML_Sync("Translations", true, false);
        Assert.Equal("", text);
        Assert.False(MissingData.raised);
        Assert.Empty(AssetNotFound());
    }

    /// <summary>
    /// The name is reported as it was passed in, folder included: land2/3 stays land2/3, without
    /// .xml. The array comparisons also require exactly one report in each place.
    /// </summary>
    [Theory]
    [InlineData("xml", false, "ItemsAndCollections")]
    [InlineData("xml", true, "config")]
    [InlineData("txt", true, "Mission1_0")]
    [InlineData("xml", false, "land2/3")]
    [InlineData("xml", false, "questcharacters/QuestCharacters")]
    public void Missing_required_file_reports_its_name_without_extension_and_takes_the_dialog_path(string a_kind, bool a_shipped, string a_name)
    {
        var loader = StreamingAssetLoader.Inst();
        var text = a_kind == "xml" ? loader.LoadXML_Sync(a_name, false, a_shipped) : loader.LoadText_Sync(a_name, false, a_shipped);
        Assert.Equal("", text);
        Assert.Equal(new[] { a_name }, AssetNotFound());
        Assert.Equal(new[] { a_name }, MissingData.raisedFor);
        // This preference is the trace of the default missing-data handler. The test that binds
        // its own handler checks that the key stays absent.
        Assert.Equal(1, PlayerPrefs.GetInt("corrupt_data"));
    }

    [Fact]
    public void There_is_no_fallback_between_the_two_folders()
    {
        WriteShipped("only_shipped.xml", "<data/>");
        WritePersistent("only_persistent.txt", "p");
        var loader = StreamingAssetLoader.Inst();
        Assert.Equal("<data/>", loader.LoadXML_Sync("only_shipped", false, true));
        // The lookups in the wrong folder say the file may be missing, so they return an empty
        // string without raising MissingData, and the last assertion can cover all four reads.
        Assert.Equal("", loader.LoadXML_Sync("only_shipped", true, false));
        Assert.Equal("p", loader.LoadText_Sync("only_persistent", false, false));
        Assert.Equal("", loader.LoadText_Sync("only_persistent", true, true));
        Assert.False(MissingData.raised);
    }

    [Fact]
    public void Text_is_read_as_utf8_with_or_without_byte_order_mark()
    {
        // A mark left in the text would appear as an extra character before the opening tag and
        // break the comparison. The ä takes two bytes in UTF-8, so decoding byte by byte would
        // fail too.
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        File.WriteAllBytes(Path.Combine(dataDir, "a.xml"), bom.Concat("<data>ä</data>"u8.ToArray()).ToArray());
        File.WriteAllBytes(Path.Combine(dataDir, "b.xml"), "<data>ä</data>"u8.ToArray());
        var loader = StreamingAssetLoader.Inst();
        Assert.Equal("<data>ä</data>", loader.LoadXML_Sync("a", false, false));
        Assert.Equal("<data>ä</data>", loader.LoadXML_Sync("b", false, false));
    }

    /// <summary>
    /// The first two names lead to the same file: land0/../../outside enters land0, returns to the
    /// data folder and climbs one above it. The third is rooted, and Path.Combine drops the folder
    /// before a rooted name. Since outside.xml really exists, the first two cases pass only if the
    /// loader refuses the path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("land0/../../outside")]
    [InlineData("/etc/hostname")]
    public void A_name_that_leaves_its_folder_is_refused_and_reads_as_missing(string a_name)
    {
        // a file right beside the data folder that a hostile name could reach
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dataDir)!, "outside.xml"), "secret");
        // The file lies above dataDir, where a cleanup of the data folder alone would not reach
        // it, so it is deleted even when an assertion throws.
        try
        {
            var loader = StreamingAssetLoader.Inst();
            Assert.Equal("", loader.LoadXML_Sync(a_name, false, false));
            Assert.Equal(new[] { a_name }, MissingData.raisedFor);
            Assert.False(loader.doesFileExist(a_name, ".xml"));
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(dataDir)!, "outside.xml")); }
    }

    /// <summary>
    /// The extension is simply appended to the name, so land0/music with .mp3 and land0/music.mp3
    /// with an empty extension find the same file. The land1 case has its file in the shipped
    /// folder only and must come out false.
    /// </summary>
    [Theory]
    [InlineData("land0/music", ".mp3", true)]
    [InlineData("land0/music.mp3", "", true)]
    [InlineData("land0/music", "", false)]
    [InlineData("land1/music", ".mp3", false)]
    public void File_existence_is_tested_in_the_persistent_folder(string a_name, string a_ext, bool a_expected)
    {
        WritePersistent("land0/music.mp3", "x");
        WriteShipped("land1/music.mp3", "x");
        Assert.Equal(a_expected, StreamingAssetLoader.Inst().doesFileExist(a_name, a_ext));
    }

    [Fact]
    public void Path_forms_name_the_folder_then_the_file()
    {
        // The persistent form is a file URL, while the shipped form is a plain path without a
        // scheme. Callers cannot swap one for the other.
        Assert.Equal("file://" + dataDir + "/land3/bg7.jpg", StreamingAssetLoader.GetFullPath("land3/bg7", ".jpg"));
        Assert.Equal(shippedDir + "/config.xml", StreamingAssetLoader.GetFullPathStreamingAssets("config", ".xml"));
    }

    [Fact]
    public void One_loader_serves_every_scene_and_a_second_one_removes_itself()
    {
        // The scenes build nothing, so a loader that is still there after the second load has
        // survived the scene change itself.
        SceneManager.Register("one", _ => { });
        SceneManager.Register("two", _ => { });
        SceneManager.LoadScene("one");
        var first = StreamingAssetLoader.Inst();
        SceneManager.LoadScene("two");
        GameHost.Step(2);
        Assert.Same(first, StreamingAssetLoader.Inst());
        Assert.False(first.destroyed);

        // The first loader must exist before this one is added, so that the newcomer is the one to
        // go. Its removal is checked after a frame.
        var intruder = new DisplayObject("another").AddComponent<StreamingAssetLoader>();
        GameHost.Step(1);
        Assert.True(intruder.destroyed);
        Assert.Same(first, StreamingAssetLoader.Inst());
    }

    [Fact]
    public void Damaged_file_takes_the_same_path_as_a_missing_one()
    {
        // The report is called directly with a ready-made exception. Only the file name has to
        // reach analytics and MissingData; the exception's text is not checked.
        StreamingAssetLoader.Inst().DataFileDamaged("ItemsAndCollections", new DamagedDataException("closing tag with no open element"));
        Assert.Equal(new[] { "ItemsAndCollections" }, AssetNotFound());
        Assert.Equal(new[] { "ItemsAndCollections" }, MissingData.raisedFor);
    }

    [Fact]
    public void The_shell_can_take_over_the_dialog()
    {
        var shown = new List<string>();
        // The handler must be bound before the load, because it is called within LoadXML_Sync: the
        // list is checked right afterwards, with no frame in between.
        MissingData.Bind(new NotingMissingData(shown.Add));
        StreamingAssetLoader.Inst().LoadXML_Sync("ItemsAndCollections", false, false);
        Assert.Equal(new[] { "ItemsAndCollections" }, shown);
        // the default handler did not run
        Assert.False(PlayerPrefs.HasKey("corrupt_data"));
    }
}

/// <summary>Pictures from the two folders: textures, sprites, the background JPEGs and the frame-by-frame load.</summary>
public class PictureLoadTests : DataTest
{
    /// <summary>
    /// Copies a real PNG from the repository so that decoding succeeds. The target name needs its
    /// extension, and the flag picks the shipped or the persistent folder.
    /// </summary>
    private void CopyResourcePicture(string a_to, bool a_shipped)
    {
        var bytes = File.ReadAllBytes(Path.Combine(RepoPaths.Resources, "ui", "Portals.png"));
        var path = Path.Combine(a_shipped ? shippedDir : dataDir, a_to);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Takes the first land0 background in the starter archive and stores it under the given name,
    /// so the picture need not be the one with that number. The output stream is closed when the
    /// method returns, before the loader opens the file.
    /// </summary>
    private void CopyStarterJpeg(string a_to)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(RepoPaths.Shipped, "StarterPack.zip"));
        var entry = zip.Entries.First(e => e.FullName.StartsWith("land0/bg", StringComparison.Ordinal) && e.Name.EndsWith(".jpg", StringComparison.Ordinal));
        var path = Path.Combine(dataDir, a_to);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var s = entry.Open();
        using var f = File.Create(path);
        s.CopyTo(f);
    }

    [Fact]
    public void Pictures_load_from_the_folder_asked_for_with_clamped_edges()
    {
        // The PNG goes only into the shipped folder and the JPEG only into the persistent one, so
        // a load that looked in the wrong folder would return null.
        CopyResourcePicture("questcharacters/owl.png", a_shipped: true);
        CopyStarterJpeg("land0/bg3.jpg");
        var loader = StreamingAssetLoader.Inst();

        var tex = loader.LoadPNG_Sync("questcharacters/owl", false, true);
        var bg = loader.LoadJpeg_Sync("land0/bg3", false);
        var sprite = loader.LoadSprite_Sync("questcharacters/owl", 0.5f, 0f, false, true);

        Assert.NotNull(tex);
        Assert.Equal(TextureWrapMode.Clamp, tex!.wrapMode);
        Assert.False(tex.isReadable);
        Assert.True(bg!.width > 0 && bg.height > 0);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), sprite!.pivot);
        Assert.Equal(new Rect(0, 0, tex.width, tex.height), sprite.rect);
        Assert.Null(loader.LoadPNG_Sync("questcharacters/owl", true, false)); // not in the persistent folder: no fallback
        Assert.False(MissingData.raised);
    }

    [Theory]
    [InlineData(false, true)]   // required: reported
    [InlineData(true, false)]   // may be missing: silent
    public void A_missing_or_undecodable_picture_is_reported_unless_it_may_be_missing(bool a_mightNotExist, bool a_reported)
    {
        // Scene4 exists but holds plain text, while Scene5 does not exist. Both give null, and
        // when required both are reported, in the order they were asked for.
        WritePersistent("land0/Scene4.png", "not a picture");
        var loader = StreamingAssetLoader.Inst();
        Assert.Null(loader.LoadPNG_Sync("land0/Scene4", a_mightNotExist, false));
        Assert.Null(loader.LoadPNG_Sync("land0/Scene5", a_mightNotExist, false));
        Assert.Equal(a_reported ? ["land0/Scene4", "land0/Scene5"] : [], MissingData.raisedFor);
    }

    [Fact]
    public void The_async_load_hands_over_one_picture_per_frame_and_never_calls_back_on_failure()
    {
        CopyResourcePicture("qvmons/a.png", false);
        CopyResourcePicture("qvmons/b.png", false);
        var loader = StreamingAssetLoader.Inst();
        var got = new List<string>();
        // The missing picture stands between two good ones, so b arrives only if a failed load
        // does not hold up those behind it.
        loader.LoadPNG_Async("qvmons/a", t => got.Add("a"), false, false);
        loader.LoadPNG_Async("qvmons/missing", t => got.Add("missing"), true, false);
        loader.LoadPNG_Async("qvmons/b", t => got.Add("b"), false, false);
        Assert.Empty(got); // never in the calling frame

        // One frame delivers a alone. Five more leave room for the failed load and for b.
        GameHost.Step(1);
        Assert.Equal(["a"], got);
        GameHost.Step(5);
        Assert.Equal(["a", "b"], got);
        Assert.False(MissingData.raised);
    }
}
