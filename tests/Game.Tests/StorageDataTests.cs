/*
 * Gives player-state tests a shared fixture, then checks the saved record on its own. The
 * fixture's constructor clears the static state, stops the clock at NOW and replaces the outside
 * links with recorders. xUnit builds a new instance for each test case, so the recorded lists
 * start empty, and Dispose clears the static state again for the next test. The record tests push
 * a StorageData through JSON, gzip and base64 and back. They also cover missing keys, undecodable
 * input, portal numbering and date text.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>
/// Player-state tests: a fixed clock, five lands, no cloud service, and the links to other subsystems
/// recorded instead of called.
/// </summary>
public abstract class PlayerStateTest : GameTest
{
    /// <summary>
    /// Dates later than this instant count as future ones in the date tests, and its DayOfYear, 74,
    /// is the daily quest day of a new record.
    /// </summary>
    protected static readonly DateTime NOW = new(2026, 3, 15, 14, 5, 9);
    protected readonly List<(string name, Dictionary<string, string>? data)> events = new();
    protected readonly List<string> postbacks = new();
    protected readonly List<string> logLines = new();
    protected int trackInitDoneCalls;

    /// <summary>
    /// The reset has to come first: whatever another test left in the static classes must be gone
    /// before the clock and the recorders are put in place.
    /// </summary>
    protected PlayerStateTest()
    {
        ResetPlayerState();
        Clock.Set(NOW);
        Fake.Release().Lands = () => 5;
        var analytics = Fake.Analytics();
        analytics.TrackEvent = (n, d) => events.Add((n, d));
        analytics.TrackInitDone = () => trackInitDoneCalls++;
        Fake.Attribution().PartnerPostbacks = postbacks.Add;
        Log.logMessageReceived += (m, _, _) => logLines.Add(m);
    }

    /// <summary>
    /// Clears the static player state before the base class tears down, so that the next test does
    /// not see this one's record or event handlers.
    /// </summary>
    public override void Dispose()
    {
        ResetPlayerState();
        base.Dispose();
    }

    private static void ResetPlayerState()
    {
        Storage.ResetForTests();
        GameComposition.Reset();
        CloudSave.Reset();
        StorageData.ResetEvents();
    }

    protected string SavePath => Path.Combine(dataDir, "data.bin");

    /// <summary>Writes a record to "data.bin" as an earlier session would have.</summary>
    protected void WriteSave(StorageData a_record) => File.WriteAllText(SavePath, a_record.GetString());

    /// <summary>
    /// Decodes the file itself instead of asking Storage, so an assertion on the result proves that
    /// a change was written and not merely held in memory. A null record fails the test here; text
    /// that is not base64 would come back as a new record instead.
    /// </summary>
    protected StorageData ReadSave() =>
        StorageData.GenerateFromData(File.ReadAllText(SavePath)) ?? throw new Xunit.Sdk.XunitException("data.bin does not decode");

    /// <summary>
    /// The inner using must end before ToArray, because GZipStream writes its last block and footer
    /// on disposal. The true argument leaves the memory stream open when that happens.
    /// </summary>
    protected static byte[] Gzip(byte[] a_data)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, true)) gz.Write(a_data);
        return ms.ToArray();
    }

    /// <summary>
    /// Wraps hand-written JSON in the same layers as GetString (UTF-8, gzip, base64), so tests can
    /// feed the reader text that the record's own writer would not produce.
    /// </summary>
    protected static string TextForm(string a_json) => Convert.ToBase64String(Gzip(Encoding.UTF8.GetBytes(a_json)));
}

public class StorageDataTests : PlayerStateTest
{
    /// <summary>
    /// Creating a record has a side effect that the last assertion holds: it stamps the
    /// last_cloud_save preference with the current time. Two records made at the same instant still
    /// differ in UUID.
    /// </summary>
    [Fact]
    public void New_record_has_the_documented_starting_values()
    {
        var d = new StorageData();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", d.UUID);
        Assert.NotEqual(d.UUID, new StorageData().UUID);
        Assert.Equal((-1, 100, 1, true, NOW.DayOfYear), (d.storageVersion, d.energy, d.loop, d.isFresh, d.dailyquestdate));
        Assert.Equal(new int[5], d.elementInventory);
        Assert.Empty(d.CardData);
        Assert.Equal(StorageData.StringFromDate(NOW), PlayerPrefs.GetString("last_cloud_save"));
    }

    /// <summary>
    /// Starts at the outside and peels off one layer at a time: base64, then the gzip header (two
    /// signature bytes and method 8, deflate), then the JSON. The line break check is what shows
    /// the JSON is indented.
    /// </summary>
    [Fact]
    public void Text_form_is_base64_of_level_9_gzip_of_pretty_json_with_every_field_in_order()
    {
        var d = new StorageData { coins = 1234, hasNoAds = true };
        d.playerInventory.Add("ring_fire");
        var bytes = Convert.FromBase64String(d.GetString());
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, bytes[..3]);
        Assert.Equal(2, bytes[8]); // XFL 2: maximum compression

        var json = Encoding.UTF8.GetString(StorageData.Inflate(bytes)!);
        Assert.Contains("\n", json);
        using var doc = JsonDocument.Parse(json);
        // the keys and their order are held against the shipped writer in RecordFormatTests
        Assert.Equal(StorageData.SAVED_KEYS, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1234, doc.RootElement.GetProperty("coins").GetInt32());
        Assert.True(doc.RootElement.GetProperty("hasNoAds").GetBoolean());
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("CardData").ValueKind);
    }

    /// <summary>
    /// The values are picked to strain the format: duplicates, an empty list entry, non-ASCII
    /// letters, quotes, and text holding the separators that reward and hatch entries use
    /// themselves.
    /// </summary>
    [Fact]
    public void Every_field_survives_text_and_byte_forms()
    {
        var d = new StorageData
        {
            storageVersion = 6, sessioncount = 3, lastEnergyUpdate = "03/15/2026 13:00:00", coins = 77, energy = 42,
            unlockedLands = 2, unlockedScenes = [19, 19, 4], scenePlays = [1, 0, 30], hasUnlimitedEnergy = true,
            elementInventory = [1, 2, 3, 4, 5], loop = 3, isCheat = true, noitembought = 9, CardData = [1, 2, 3],
        };
        d.portalrewards.Add("item:ring_fire*coins:10|||");
        d.playerInventory.AddRange(["ring_fire", "ring_fire", "feather_mission", "ünïcödé \"quoted\""]);
        d.cardsCollected.AddRange([4, 4, 9]);
        d.hatchingCards.AddRange(["", "17", "23|03/14/2026 10:00:00"]);

        var text = d.GetString();
        foreach (var back in new[] { StorageData.GenerateFromData(text)!, StorageData.Load(d.ToBytes(false))! })
        {
            // Comparing the text again covers all keys the writer emits. A field the writer left
            // out would slip through that, so several fields are also compared directly below.
            Assert.Equal(text, back.GetString());
            Assert.Equal(d.UUID, back.UUID);
            Assert.Equal(d.playerInventory, back.playerInventory);
            Assert.Equal(d.hatchingCards, back.hatchingCards);
            Assert.Equal(d.CardData, back.CardData);
        }
    }

    /// <summary>
    /// ToBytes(true) sets isCloud for the length of the call only. If the flag stayed on, later
    /// local saves of the same record would be marked as cloud copies.
    /// </summary>
    [Fact]
    public void ToBytes_marks_the_cloud_copy_only_while_serialising()
    {
        var d = new StorageData();
        var cloud = StorageData.Load(d.ToBytes(true))!;
        Assert.True(cloud.isCloud);
        Assert.False(d.isCloud);
        Assert.False(StorageData.Load(d.ToBytes(false))!.isCloud);
    }

    /// <summary>
    /// Each row holds a key to leave out, a way to read the matching field, and the value a new
    /// record has there. Arrays are joined to text or counted so that a plain equality check works.
    /// </summary>
    public static TheoryData<string, Func<StorageData, object>, object> MissingKeys => new()
    {
        { "loop", d => d.loop, 1 },
        { "elementInventory", d => string.Join(",", d.elementInventory), "0,0,0,0,0" },
        { "energy", d => d.energy, 100 },
        { "isFresh", d => d.isFresh, true },
        { "storageVersion", d => d.storageVersion, -1 },
        { "CardData", d => d.CardData.Length, 0 },
        { "playerInventory", d => d.playerInventory.Count, 0 },
        { "lastEnergyUpdate", d => d.lastEnergyUpdate, "" },
    };

    /// <summary>
    /// Builds the JSON of a real record, drops one key and reads the rest. The coins check matters:
    /// 5 shows that the remaining keys were read, whereas a fallback to a completely new record
    /// would have 0 coins and still pass the first comparison.
    /// </summary>
    [Theory, MemberData(nameof(MissingKeys))]
    public void A_key_missing_from_the_json_keeps_its_new_record_value(string a_key, Func<StorageData, object> a_read, object a_expected)
    {
        var full = JsonDocument.Parse(Encoding.UTF8.GetString(StorageData.Inflate(new StorageData { coins = 5 }.ToBytes(false))!));
        var members = full.RootElement.EnumerateObject().Where(p => p.Name != a_key).Select(p => "\"" + p.Name + "\":" + p.Value.GetRawText());
        var json = "{" + string.Join(",", members) + "}";

        var d = StorageData.GenerateFromData(TextForm(json));
        Assert.NotNull(d);
        Assert.Equal(a_expected, a_read(d!));
        Assert.Equal(5, d!.coins);
    }

    /// <summary>
    /// The reader must skip a nested unknown value as a whole and carry on, since playerInventory
    /// comes after it here.
    /// </summary>
    [Fact]
    public void Json_from_another_writer_reads_with_unknown_keys_ignored()
    {
        var d = StorageData.GenerateFromData(TextForm("{ \"coins\": 12, \"someFutureField\": {\"a\": [1,2]}, \"playerInventory\": [\"x\"] }"));
        Assert.Equal(12, d!.coins);
        Assert.Equal(["x"], d.playerInventory);
    }

    /// <summary>
    /// The rows fail at different stages: unpacking, JSON parsing, the shape of the root, the type
    /// of one value, a stream that is cut short, and no input.
    /// </summary>
    public static TheoryData<string, byte[]> UndecodableBytes => new()
    {
        { "not gzip", Encoding.UTF8.GetBytes("{\"coins\": 1} but not compressed at all") },
        { "gzip of non-json", Gzip(Encoding.UTF8.GetBytes("coins = 12")) },
        { "gzip of a json array", Gzip(Encoding.UTF8.GetBytes("[1,2,3]")) },
        { "wrong value type", Gzip(Encoding.UTF8.GetBytes("{\"coins\": \"many\"}")) },
        { "truncated gzip", Gzip(Encoding.UTF8.GetBytes(new string('x', 5000)))[..40] },
        { "empty", [] },
    };

    /// <summary>
    /// Load reports failure as null instead of throwing. The a_case argument only labels the row in
    /// the test output.
    /// </summary>
    [Theory, MemberData(nameof(UndecodableBytes))]
    public void Byte_form_that_does_not_decode_gives_null(string a_case, byte[] a_bytes)
    {
        Assert.Null(StorageData.Load(a_bytes));
        Assert.NotNull(a_case);
    }

    /// <summary>
    /// Unlike damaged bytes, text that fails at the base64 step yields a usable new record,
    /// recognisable by version -1. Callers therefore cannot take a non-null result as proof that
    /// the text was a save.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("%%%%")]
    public void Text_that_is_not_base64_gives_a_new_record(string a_text)
    {
        var d = StorageData.GenerateFromData(a_text);
        Assert.NotNull(d);
        Assert.Equal(-1, d!.storageVersion);
    }

    /// <summary>
    /// Once the base64 step succeeds, a failure further in gives null, unlike the case above.
    /// </summary>
    [Fact]
    public void Base64_that_does_not_gunzip_gives_null() =>
        Assert.Null(StorageData.GenerateFromData(Convert.ToBase64String(Encoding.UTF8.GetBytes("plain bytes, no gzip here"))));

    /// <summary>
    /// Lands have 20 portals and the number counts from 1: land 2 with highest portal 4 gives 2 *
    /// 20 + 4 + 1 = 45. A land with no entry in the array counts as portal 0, so land 2 with only
    /// [19] gives 41.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 19, 19, 4 }, 45)]
    [InlineData(2, new[] { 19 }, 41)]
    [InlineData(0, new int[0], 1)]
    [InlineData(0, new[] { 7 }, 8)]
    [InlineData(1, new[] { 19, 0 }, 21)]
    public void HighestUnlockedPortalNumber_counts_globally(int a_lands, int[] a_scenes, int a_expected) =>
        Assert.Equal(a_expected, new StorageData { unlockedLands = a_lands, unlockedScenes = a_scenes }.HighestUnlockedPortalNumber);

    /// <summary>
    /// DateTime.MinValue stands for an unset date. Empty, unreadable and future text all end there,
    /// so callers need to handle only one special value.
    /// </summary>
    [Theory]
    [InlineData("03/15/2019 14:05:09", "2019-03-15T14:05:09")]
    [InlineData("12/31/2025 23:59:59", "2025-12-31T23:59:59")]
    [InlineData("", "0001-01-01T00:00:00")]
    [InlineData("yesterday", "0001-01-01T00:00:00")]
    [InlineData("03/16/2026 00:00:00", "0001-01-01T00:00:00")] // later than the clock
    public void DateFromString_reads_invariant_dates_and_treats_bad_or_future_ones_as_unset(string a_text, string a_expected) =>
        Assert.Equal(DateTime.Parse(a_expected, CultureInfo.InvariantCulture), StorageData.DateFromString(a_text));

    /// <summary>
    /// Saved dates have to stay readable after the device language changes, so neither direction
    /// may follow the thread's culture.
    /// </summary>
    [Fact]
    public void Dates_are_written_and_read_the_same_whatever_the_thread_culture()
    {
        // The invariant culture is read-only but its clone can be edited. The patterns are chosen
        // to give 05.03.2019 04.05.09 wherever the thread culture leaks in.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        odd.DateTimeFormat.LongTimePattern = "HH.mm.ss";
        odd.DateTimeFormat.DateSeparator = ".";
        odd.DateTimeFormat.TimeSeparator = ".";
        // Restored in the finally block, so that a failed assertion does not leave the odd culture
        // on the thread for other tests.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = odd;
        try
        {
            var when = new DateTime(2019, 3, 5, 4, 5, 9);
            Assert.Equal("03/05/2019 04:05:09", StorageData.StringFromDate(when));
            Assert.Equal(when, StorageData.DateFromString("03/05/2019 04:05:09"));
            Assert.Equal(when, StorageData.DateFromString(StorageData.StringFromDate(when)));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The separator is a comma and a space, and the bytes are unpadded decimals.
    /// </summary>
    [Fact]
    public void ToReadableByteArray_joins_decimal_bytes() =>
        Assert.Equal("31, 139, 0, 255", StorageData.ToReadableByteArray([31, 139, 0, 255]));
}
