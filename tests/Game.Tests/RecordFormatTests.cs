using System.Text;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>
/// The record's text and byte forms against the frozen copy of the writer and reader the game
/// shipped with: the same bytes out for every record whose JSON the compressor keeps in one stream,
/// the same JSON in one gzip member (same header, same checksum and size) for bigger ones, and the
/// same record back from files written by either side.
/// </summary>
public class RecordFormatTests : PlayerStateTest
{
    private const string UNICODE = "ünïcödé \"quoted\" back\\slash tab\t nl\n ctl\u0001 <b>&amp;'</b> \u2028 日本語 עברית 🦊 e\u0301 \uFFFF lone\uD800 \uDC00";

    public static TheoryData<string, Func<StorageData>> Records => new()
    {
        { "new record", () => new StorageData() },
        { "every field set", EveryFieldSet },
        { "empty lists and arrays", () => new StorageData
            {
                unlockedScenes = [], scenePlays = [], elementInventory = [], CardData = [], portalrewards = [], activepotions = [],
                playerInventory = [], completedCollections = [], tutorialsShown = [], missionProgress = [], cardsCollected = [], hatchingCards = [],
                UUID = "", lastEnergyUpdate = "", coinGlobeStart = "", LastPlayDate = "",
            } },
        { "nulls where a field may be null", () => new StorageData
            {
                UUID = null!, lastEnergyUpdate = null!, coinGlobeStart = null!, LastPlayDate = null!,
                unlockedScenes = null!, portalrewards = null!, elementInventory = null!, cardsCollected = null!, CardData = null!,
                playerInventory = [null!, "ring_fire", null!], hatchingCards = ["", null!],
            } },
        { "unicode everywhere", () =>
            {
                var d = new StorageData { UUID = UNICODE, lastEnergyUpdate = UNICODE, coinGlobeStart = "🦊", LastPlayDate = "\0" };
                d.playerInventory.AddRange([UNICODE, "ring_fire_mission", "", " "]);
                d.portalrewards.Add("item:" + UNICODE + "*coins:10|");
                d.tutorialsShown.Add(new string('é', 3000));
                return d;
            } },
        { "extreme numbers", () => new StorageData
            {
                storageVersion = int.MinValue, dailyquestdate = int.MaxValue, sessioncount = -1, coins = int.MaxValue, spent = int.MinValue,
                energy = -100, currentLand = int.MaxValue, unlockedLands = -2, loop = 0, noitembought = int.MinValue,
                unlockedScenes = [int.MinValue, -1, 0, int.MaxValue], elementInventory = [int.MaxValue, int.MinValue, 0, -1, 1, 7],
                cardsCollected = [int.MinValue, int.MaxValue], CardData = Enumerable.Range(-12, 25).ToArray(),
            } },
        { "large record", () => Large(5000) },
        { "one value bigger than a piece", () =>
            {
                var d = new StorageData();
                d.tutorialsShown.AddRange(["before", new string('x', 3 * GzipPieceWriter.PIECE) + "é", "after"]);
                return d;
            } },
    };

    /// <summary>
    /// Bytes of one record from the shipped writer and from ours. A record whose JSON is at most 64 KiB
    /// is the same bytes; a bigger one is deflated in pieces on several cores, so its deflate
    /// blocks differ, but it is still one gzip member with the same header and the same trailer
    /// (checksum and size of the same JSON), and it inflates to the same JSON.
    /// </summary>
    private static void AssertSameMember(byte[] a_shipped, byte[] a_ours, string a_case)
    {
        var json = StorageData.Inflate(a_shipped)!;
        if (json.Length <= GzipPieceWriter.ONE_STREAM_UP_TO)
        {
            Assert.Equal(a_shipped, a_ours);
            return;
        }
        Assert.Equal(a_shipped[..10], a_ours[..10]);
        Assert.Equal(a_shipped[^8..], a_ours[^8..]);
        Assert.Equal(json, StorageData.Inflate(a_ours));
        using var plain = new System.IO.Compression.GZipStream(new MemoryStream(a_ours), System.IO.Compression.CompressionMode.Decompress);
        var inflated = new MemoryStream();
        plain.CopyTo(inflated);
        Assert.True(json.AsSpan().SequenceEqual(inflated.ToArray()), a_case);
    }

    private static StorageData EveryFieldSet()
    {
        var d = new StorageData
        {
            UUID = "0f8fad5b-d9cb-469f-a165-70867728950e", storageVersion = 6, dailyquestdate = 74, sessioncount = 12,
            lastEnergyUpdate = "03/15/2026 13:00:00", scenesStarted = 40, oldsetcount = 3, coins = 1234, spent = 99, energy = 42,
            currentLand = 2, unlockedLands = 2, unlockedScenes = [19, 19, 4], dailyquestprogress = 3, eggquestprogress = 2,
            StreakDays = 5, updateVersion = 2, LastDig = 7, rateNever = true, hasRateBeenClicked = true, corrupt_data = true,
            hasUnlimitedEnergy = true, hasNoAds = true, isFresh = false, scenePlays = [1, 0, 30, 2], coinGlobeStart = "03/14/2026 08:00:00",
            elementInventory = [1, 2, 3, 4, 5], LastPlayDate = "03/15/2026 14:00:00", downloadBeta = true, auto_optin = true,
            playerUsesUpdates = true, loop = 3, isCheat = true, noitembought = 9, isCloud = true, CardData = Enumerable.Range(1, 25).ToArray(),
        };
        d.portalrewards.AddRange(["item:ring_fire*coins:10|||", "energy:10|"]);
        d.activepotions.Add("potion_luck|-8584213200000000000");
        d.playerInventory.AddRange(["ring_fire", "ring_fire", "feather_mission"]);
        d.completedCollections.Add("kitchen");
        d.tutorialsShown.AddRange(["map_intro", "ring"]);
        d.missionProgress.AddRange(["-2-1", "14-0"]);
        d.cardsCollected.AddRange([4, 4, 9]);
        d.hatchingCards.AddRange(["", "17", "23|03/14/2026 10:00:00"]);
        return d;
    }

    internal static StorageData Large(int a_items)
    {
        var d = new StorageData { storageVersion = 6, coins = 123456, unlockedLands = 19, isFresh = false };
        var rnd = new Random(4);
        for (int i = 0; i < a_items; i++) d.playerInventory.Add("item-" + rnd.Next(400) + (rnd.Next(4) == 0 ? "_mission" : ""));
        for (int land = 0; land < 20; land++) d.portalrewards.Add(string.Concat(Enumerable.Range(0, 20).Select(p => "item:x" + p + "*coins:" + rnd.Next(90) + "|")));
        d.scenePlays = Enumerable.Range(0, 400).Select(i => i % 40).ToArray();
        for (int i = 0; i < 500; i++) d.cardsCollected.Add(i % 120);
        return d;
    }

    [Theory, MemberData(nameof(Records))]
    public void Every_form_is_the_same_bytes_as_the_shipped_writer(string a_case, Func<StorageData> a_make)
    {
        var d = a_make();
        bool wasCloud = d.isCloud;
        AssertSameMember(RecordCodecAsShipped.ToBytes(d, false), d.ToBytes(false), a_case);
        AssertSameMember(RecordCodecAsShipped.ToBytes(d, true), d.ToBytes(true), a_case);
        AssertSameMember(Convert.FromBase64String(RecordCodecAsShipped.GetString(d)), Convert.FromBase64String(d.GetString()), a_case);
        Assert.Equal(Convert.ToBase64String(d.ToBytes(false)), d.GetString());
        Assert.False(d.isCloud, a_case);
        // the same record always gives the same bytes, however its pieces were scheduled
        Assert.Equal(d.ToBytes(false), d.ToBytes(false));

        d.isCloud = wasCloud;
        d.Save(false);
        var file = File.ReadAllBytes(SavePath);
        Assert.Equal(Encoding.ASCII.GetBytes(d.GetString()), file);
        AssertSameMember(Convert.FromBase64String(RecordCodecAsShipped.GetString(d)), Convert.FromBase64String(Encoding.ASCII.GetString(file)), a_case);
    }

    [Theory, MemberData(nameof(Records))]
    public void Files_written_by_either_side_read_back_the_same_on_the_other(string a_case, Func<StorageData> a_make)
    {
        var d = a_make();
        var shipped = RecordCodecAsShipped.ToBytes(d, false);
        var ours = d.ToBytes(false);

        // what the shipped writer wrote, read now; what we write, read by the shipped reader
        var readNow = StorageData.Decode(shipped, out bool saysFreshNow);
        var readThen = RecordCodecAsShipped.Decode(ours, out bool saysFreshThen);
        Assert.NotNull(readNow);
        Assert.NotNull(readThen);
        Assert.True(saysFreshNow && saysFreshThen, a_case);
        if (d.UUID == null) readNow!.UUID = readThen!.UUID; // a null UUID reads as a new random one on both sides
        Assert.Equal(RecordCodecAsShipped.ToBytes(readThen!, false), RecordCodecAsShipped.ToBytes(readNow!, false));
        Assert.Equal(readNow!.ToBytes(false), readThen!.ToBytes(false));

        // and through the file, as the next start-up reads it
        File.WriteAllText(SavePath, RecordCodecAsShipped.GetString(d));
        var loaded = StorageData.Load("");
        if (d.UUID == null) loaded.UUID = readThen.UUID;
        AssertSameMember(RecordCodecAsShipped.ToBytes(readThen, false), loaded.ToBytes(false), a_case);
    }

    [Fact]
    public void The_text_form_keeps_its_keys_in_the_shipped_order()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(StorageData.Inflate(EveryFieldSet().ToBytes(false)));
        Assert.Equal(RecordCodecAsShipped.KEYS, doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>Hand-written JSON of every awkward kind: both readers must agree on what it gives.</summary>
    public static TheoryData<string, string> Jsons => new()
    {
        { "keys missing", "{\"UUID\":\"u\",\"coins\":5}" },
        { "nulls keep new-record values", "{\"UUID\":\"u\",\"coins\":null,\"playerInventory\":null,\"elementInventory\":null,\"isFresh\":null}" },
        { "null inside a string list", "{\"UUID\":\"u\",\"playerInventory\":[null,\"x\"],\"hatchingCards\":[\"\",null]}" },
        { "null inside an int list", "{\"UUID\":\"u\",\"cardsCollected\":[1,null]}" },
        { "unknown keys of every shape", "{\"UUID\":\"u\",\"future\":{\"a\":[1,{\"b\":null}]},\"more\":[[]],\"x\":1.5,\"coins\":3}" },
        { "escaped key names", "{\"UUID\":\"u\",\"\\u0063oins\":7,\"is\\u0046resh\":false,\"\\u0070layerInventory\":[\"\\ud83e\\udd8a\"]}" },
        { "a very long escaped key", "{\"UUID\":\"u\",\"" + string.Concat(Enumerable.Repeat("\\u0063", 200)) + "\":1,\"coins\":2}" },
        { "duplicate keys: the last wins", "{\"UUID\":\"u\",\"coins\":1,\"coins\":2,\"playerInventory\":[\"a\"],\"playerInventory\":[]}" },
        { "byte order mark and comments", "\uFEFF{ /* a comment */ \"UUID\":\"u\", // another\n \"coins\": 4 }" },
        { "short element inventory", "{\"UUID\":\"u\",\"elementInventory\":[3]}" },
        { "long element inventory", "{\"UUID\":\"u\",\"elementInventory\":[1,2,3,4,5,6,7]}" },
        { "missing isFresh", "{\"UUID\":\"u\",\"storageVersion\":6,\"coins\":500}" },
        { "wrong type: string for int", "{\"UUID\":\"u\",\"coins\":\"many\"}" },
        { "wrong type: number for bool", "{\"UUID\":\"u\",\"hasNoAds\":1}" },
        { "wrong type: number for string", "{\"UUID\":5}" },
        { "wrong type: object for list", "{\"UUID\":\"u\",\"playerInventory\":{}}" },
        { "wrong type: string for list", "{\"UUID\":\"u\",\"unlockedScenes\":\"1,2\"}" },
        { "number in a string list", "{\"UUID\":\"u\",\"playerInventory\":[1]}" },
        { "fraction for int", "{\"UUID\":\"u\",\"coins\":1.5}" },
        { "int out of range", "{\"UUID\":\"u\",\"coins\":2147483648}" },
        { "exponent for int", "{\"UUID\":\"u\",\"coins\":1e3}" },
        { "text after the record", "{\"UUID\":\"u\"} {}" },
        { "an array, not an object", "[1,2,3]" },
        { "a bare string", "\"coins\"" },
        { "empty", "" },
        { "truncated", "{\"UUID\":\"u\",\"coins\":1" },
        { "trailing comma", "{\"UUID\":\"u\",\"coins\":1,}" },
        { "invalid utf-8 in a value", "{\"UUID\":\"\u00ff\"}" },
    };

    [Theory, MemberData(nameof(Jsons))]
    public void Hand_written_json_reads_the_same_as_the_shipped_reader(string a_case, string a_json)
    {
        var bytes = Encoding.UTF8.GetBytes(a_json);
        if (a_case == "invalid utf-8 in a value") bytes = [.. bytes.Select(b => b == 0xc3 ? (byte)0xff : b)];
        AssertSameRead(a_case, Gzip(bytes));
    }

    /// <summary>
    /// Thousands of damaged copies of a real save: every one reads as a usable record or as
    /// "does not decode", never a crash, and always as the shipped reader read it.
    /// </summary>
    [Fact]
    public void Damaged_saves_read_safely_and_as_the_shipped_reader_read_them()
    {
        var rnd = new Random(1202);
        var json = RecordCodecAsShipped.Json(EveryFieldSet());
        var gzip = RecordCodecAsShipped.ToBytes(EveryFieldSet(), false);
        // and a record big enough to be deflated in pieces (several deflate blocks, sync flushes between them)
        var pieced = Large(8000).ToBytes(false);
        int decoded = 0;
        for (int i = 0; i < 3000; i++)
        {
            // half the time the damage is in the JSON (so it still inflates), half in the compressed bytes
            byte[] damaged;
            if (i % 2 == 0) damaged = Gzip(Mutate(json, rnd));
            else damaged = Mutate(i % 4 == 1 ? gzip : pieced, rnd);
            if (AssertSameRead("mutation " + i, damaged)) decoded++;
        }
        Assert.InRange(decoded, 100, 2900); // both outcomes were really exercised
    }

    private const string JSON_PUNCTUATION = "{}[],:\"0-tn\\ ";

    private static byte[] Mutate(byte[] a_source, Random a_rnd)
    {
        var b = a_source.ToList();
        int edits = 1 + a_rnd.Next(4);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = a_rnd.Next(b.Count);
            switch (a_rnd.Next(5))
            {
                case 0: b[at] = (byte)a_rnd.Next(256); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)JSON_PUNCTUATION[a_rnd.Next(JSON_PUNCTUATION.Length)]); break;
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, a_rnd.Next(1, 40))); break;
                default: b[at] = (byte)(b[at] ^ (1 << a_rnd.Next(8))); break;
            }
        }
        return [.. b];
    }

    public static TheoryData<string, Func<string, byte[]>> FileShapes => new()
    {
        { "as written", t => Encoding.ASCII.GetBytes(t) },
        { "line break at the end", t => Encoding.ASCII.GetBytes(t + "\r\n") },
        { "spaces around", t => Encoding.ASCII.GetBytes("  \t" + t + " \n ") },
        { "byte order mark", t => [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(t)] },
        { "UTF-16 with its mark", t => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(t)] },
        { "wrapped at 76 columns", t => Encoding.ASCII.GetBytes(string.Join("\r\n", t.Chunk(76).Select(c => new string(c)))) },
        { "a space inside", t => Encoding.ASCII.GetBytes(t[..20] + " " + t[20..]) },
        { "a NUL at the end", t => [.. Encoding.ASCII.GetBytes(t), 0] },
        { "padding lost", t => Encoding.ASCII.GetBytes(t.TrimEnd('=')) },
        { "non-ASCII inside", t => Encoding.UTF8.GetBytes(t[..30] + "é" + t[31..]) },
        { "cut in half", t => Encoding.ASCII.GetBytes(t[..(t.Length / 2)]) },
        { "empty", _ => [] },
        { "only whitespace", _ => "\r\n  \t"u8.ToArray() },
    };

    [Theory, MemberData(nameof(FileShapes))]
    public void Save_files_of_every_shape_read_as_the_shipped_loader_read_them(string a_case, Func<string, byte[]> a_shape)
    {
        var file = a_shape(RecordCodecAsShipped.GetString(EveryFieldSet()));
        AssertSameFileRead(a_case, file);
    }

    /// <summary>Damaged copies of a real "data.bin": the loader reads each as the shipped one did, or starts anew and keeps the file aside.</summary>
    [Fact]
    public void Damaged_save_files_read_as_the_shipped_loader_read_them()
    {
        var rnd = new Random(2207);
        var text = Encoding.ASCII.GetBytes(RecordCodecAsShipped.GetString(EveryFieldSet()));
        const string NOISE = "AZaz09+/= \r\n\t\u00e9";
        int read = 0;
        for (int i = 0; i < 1500; i++)
        {
            var b = text.ToList();
            for (int e = 1 + rnd.Next(3); e > 0; e--)
            {
                int at = rnd.Next(b.Count);
                switch (rnd.Next(4))
                {
                    case 0: b[at] = (byte)NOISE[rnd.Next(NOISE.Length)]; break;
                    case 1: b.Insert(at, (byte)NOISE[rnd.Next(NOISE.Length)]); break;
                    case 2: b.RemoveAt(at); break;
                    default: b[at] = (byte)rnd.Next(256); break;
                }
            }
            if (AssertSameFileRead("mutation " + i, [.. b])) read++;
        }
        Assert.InRange(read, 20, 1450); // both outcomes really happen (whitespace keeps a file readable)
    }

    [Fact]
    public void A_save_file_longer_than_any_record_is_kept_aside_unread()
    {
        var record = Encoding.ASCII.GetBytes(RecordCodecAsShipped.GetString(EveryFieldSet()));
        using (var f = File.Create(SavePath))
        {
            f.Write(record);
            f.SetLength(StorageData.MAX_FILE_BYTES + 1);
        }
        var loaded = StorageData.Load("");
        Assert.Equal(-1, loaded.storageVersion);
        Assert.False(File.Exists(SavePath));
        Assert.Single(Directory.GetFiles(dataDir, "data.bin.unreadable-*"));
    }

    /// <summary>
    /// Writes the file and loads it; the shipped loader read it as text, Base64-decoded it and
    /// decoded that. True when it held a record.
    /// </summary>
    private bool AssertSameFileRead(string a_case, byte[] a_file)
    {
        foreach (var f in Directory.GetFiles(dataDir, "data.bin*")) File.Delete(f);
        File.WriteAllBytes(SavePath, a_file);
        StorageData? then = null;
        bool saysFreshThen = false;
        var asText = File.ReadAllText(SavePath);
        try { then = RecordCodecAsShipped.Decode(Convert.FromBase64String(asText.Trim()), out saysFreshThen); }
        catch (FormatException) { }

        var now = StorageData.Load("");
        bool movedAside = !File.Exists(SavePath);
        bool copiedAside = !movedAside && Directory.GetFiles(dataDir, "data.bin.unreadable-*").Length > 0;
        Assert.True(movedAside == (then == null), a_case + ": shipped " + (then == null ? "unreadable" : "a record") + ", now " + (movedAside ? "unreadable" : "a record"));
        if (then == null) return false;
        Assert.Equal(!saysFreshThen, copiedAside);
        AssertSameMember(RecordCodecAsShipped.ToBytes(then, false), now.ToBytes(false), a_case);
        return true;
    }

    /// <summary>Both readers give null, or records that write the same bytes; true when it decoded.</summary>
    private static bool AssertSameRead(string a_case, byte[] a_gzip)
    {
        var then = RecordCodecAsShipped.Decode(a_gzip, out bool saysFreshThen);
        var now = StorageData.Decode(a_gzip, out bool saysFreshNow);
        Assert.True((then == null) == (now == null), a_case + ": shipped " + (then == null ? "null" : "a record") + ", now " + (now == null ? "null" : "a record"));
        if (now == null) return false;
        // keys a file does not have get new-record values; the random ones are made equal before comparing
        if (now.UUID != then!.UUID && !HasKey(a_gzip, "UUID")) now.UUID = then.UUID;
        now.dailyquestdate = HasKey(a_gzip, "dailyquestdate") ? now.dailyquestdate : then.dailyquestdate;
        Assert.Equal(saysFreshThen, saysFreshNow);
        AssertSameMember(RecordCodecAsShipped.ToBytes(then, false), now.ToBytes(false), a_case);
        Assert.True(now.elementInventory.Length >= 5, a_case);
        return true;
    }

    private static bool HasKey(byte[] a_gzip, string a_key) =>
        Encoding.UTF8.GetString(StorageData.Inflate(a_gzip) ?? []).Contains("\"" + a_key + "\"");
}
