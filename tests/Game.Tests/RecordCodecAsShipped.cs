/*
 * Turns a player record into indented JSON, gzip bytes or Base64 text and reads the first two
 * back, as a reference for comparing the record's current codec. Going out, GetString calls
 * ToBytes, which calls Json and through it WriteJson; coming in, Decode inflates and passes the
 * JSON to FromJson, which DecodeJson calls directly. Inflating is done by StorageData itself, so
 * that step is shared with the code being compared. The order of writes is part of the output,
 * while the reader takes keys in any order. ToBytes changes the record's isCloud while it runs, so
 * one record must not be encoded on two threads at once.
 */
using System.Buffers;
using System.IO.Compression;
using System.Text.Json;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>
/// A frozen copy of the player record's writer and reader as the game shipped them in 0.3.0, when
/// every field was written and read by hand. Saves out there were written by this code, so whatever
/// writes and reads the record now must agree with it byte for byte. Never edit it to match new code.
/// </summary>
internal static class RecordCodecAsShipped
{
    /// <summary>The keys of the text form, in order.</summary>
    public static readonly string[] KEYS =
    [
        "UUID", "storageVersion", "dailyquestdate", "sessioncount", "lastEnergyUpdate", "scenesStarted", "oldsetcount",
        "coins", "spent", "energy", "currentLand", "unlockedLands", "unlockedScenes", "portalrewards", "dailyquestprogress",
        "eggquestprogress", "StreakDays", "updateVersion", "LastDig", "rateNever", "hasRateBeenClicked", "corrupt_data",
        "hasUnlimitedEnergy", "hasNoAds", "activepotions", "isFresh", "scenePlays", "playerInventory",
        "completedCollections", "tutorialsShown", "missionProgress", "coinGlobeStart", "elementInventory",
        "cardsCollected", "hatchingCards", "LastPlayDate", "downloadBeta", "auto_optin", "playerUsesUpdates", "loop",
        "isCheat", "noitembought", "isCloud", "CardData",
    ];

    /// <summary>
    /// Writes isCloud as the record holds it at the moment; only ToBytes chooses its value. The
    /// indentation belongs to the compared bytes, so the writer options matter as much as the
    /// fields.
    /// </summary>
    public static byte[] Json(StorageData d)
    {
        var json = new ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes what it still buffers, so the written span may be read only
        // after this block. With validation skipped, an unbalanced start or end would go through
        // without an exception.
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true, SkipValidation = true }))
            WriteJson(d, w);
        return json.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The cloud flag travels inside the JSON, so it is set on the record before writing.
    /// Afterwards it is false even if it was true before or the write threw; a caller who needs the
    /// old value must keep it.
    /// </summary>
    public static byte[] ToBytes(StorageData d, bool a_isCloud)
    {
        d.isCloud = a_isCloud;
        try
        {
            var json = Json(d);
            // The 18 covers gzip's 10-byte header and 8-byte trailer. It is only a starting
            // capacity, and the stream grows if the data needs more.
            var output = new MemoryStream(json.Length + 18);
            // The last deflate block and the trailer are written on dispose, so the output is
            // complete only after this statement. The compression level shapes the bytes and must
            // stay as it is.
            using (var gz = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = 9 }, leaveOpen: true))
                gz.Write(json);
            return output.ToArray();
        }
        finally { d.isCloud = false; }
    }

    public static string GetString(StorageData d) => Convert.ToBase64String(ToBytes(d, false));

    /// <summary>
    /// Writes the fields in the order of KEYS; moving a line changes the bytes. A null string is
    /// written as JSON null, which FromJson skips, so it reads back as a new record's value.
    /// </summary>
    private static void WriteJson(StorageData d, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("UUID", d.UUID);
        w.WriteNumber("storageVersion", d.storageVersion);
        w.WriteNumber("dailyquestdate", d.dailyquestdate);
        w.WriteNumber("sessioncount", d.sessioncount);
        w.WriteString("lastEnergyUpdate", d.lastEnergyUpdate);
        w.WriteNumber("scenesStarted", d.scenesStarted);
        w.WriteNumber("oldsetcount", d.oldsetcount);
        w.WriteNumber("coins", d.coins);
        w.WriteNumber("spent", d.spent);
        w.WriteNumber("energy", d.energy);
        w.WriteNumber("currentLand", d.currentLand);
        w.WriteNumber("unlockedLands", d.unlockedLands);
        WriteInts(w, "unlockedScenes", d.unlockedScenes);
        WriteStrings(w, "portalrewards", d.portalrewards);
        w.WriteNumber("dailyquestprogress", d.dailyquestprogress);
        w.WriteNumber("eggquestprogress", d.eggquestprogress);
        w.WriteNumber("StreakDays", d.StreakDays);
        w.WriteNumber("updateVersion", d.updateVersion);
        w.WriteNumber("LastDig", d.LastDig);
        w.WriteBoolean("rateNever", d.rateNever);
        w.WriteBoolean("hasRateBeenClicked", d.hasRateBeenClicked);
        w.WriteBoolean("corrupt_data", d.corrupt_data);
        w.WriteBoolean("hasUnlimitedEnergy", d.hasUnlimitedEnergy);
        w.WriteBoolean("hasNoAds", d.hasNoAds);
        WriteStrings(w, "activepotions", d.activepotions);
        w.WriteBoolean("isFresh", d.isFresh);
        WriteInts(w, "scenePlays", d.scenePlays);
        WriteStrings(w, "playerInventory", d.playerInventory);
        WriteStrings(w, "completedCollections", d.completedCollections);
        WriteStrings(w, "tutorialsShown", d.tutorialsShown);
        WriteStrings(w, "missionProgress", d.missionProgress);
        w.WriteString("coinGlobeStart", d.coinGlobeStart);
        WriteInts(w, "elementInventory", d.elementInventory);
        WriteInts(w, "cardsCollected", d.cardsCollected);
        WriteStrings(w, "hatchingCards", d.hatchingCards);
        w.WriteString("LastPlayDate", d.LastPlayDate);
        w.WriteBoolean("downloadBeta", d.downloadBeta);
        w.WriteBoolean("auto_optin", d.auto_optin);
        w.WriteBoolean("playerUsesUpdates", d.playerUsesUpdates);
        w.WriteNumber("loop", d.loop);
        w.WriteBoolean("isCheat", d.isCheat);
        w.WriteNumber("noitembought", d.noitembought);
        w.WriteBoolean("isCloud", d.isCloud);
        WriteInts(w, "CardData", d.CardData);
        w.WriteEndObject();
    }

    /// <summary>
    /// Takes arrays and lists alike. Null is written as an empty array, so it reads back as empty
    /// and not as null.
    /// </summary>
    private static void WriteInts(Utf8JsonWriter w, string a_name, IEnumerable<int>? a_values)
    {
        w.WriteStartArray(a_name);
        if (a_values != null) foreach (var v in a_values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// A null entry is written as an empty string, which keeps the list's length and the positions
    /// of the other entries.
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter w, string a_name, List<string>? a_values)
    {
        w.WriteStartArray(a_name);
        if (a_values != null) foreach (var v in a_values) w.WriteStringValue(v ?? "");
        w.WriteEndArray();
    }

    /// <summary>Byte form to record, null on any failure; <paramref name="a_saysIsFresh"/> as the loader used it.</summary>
    public static StorageData? Decode(byte[] a_gzip, out bool a_saysIsFresh)
    {
        // The flag needs a value on the path through the catch too. FromJson writes straight into
        // it and may throw later, so it means something only when a record is returned.
        a_saysIsFresh = false;
        try
        {
            // Null from Inflate is passed on as null without an exception.
            var json = StorageData.Inflate(a_gzip);
            return json == null ? null : FromJson(json, out a_saysIsFresh);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>JSON to record, null on any failure (the decoder's catch).</summary>
    public static StorageData? DecodeJson(byte[] a_json, out bool a_saysIsFresh)
    {
        a_saysIsFresh = false;
        // Malformed JSON, a value of the wrong type and a number that does not fit an int all
        // throw inside FromJson and end here as null, so no half-filled record gets out.
        try { return FromJson(a_json, out a_saysIsFresh); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>
    /// Fills a new record key by key, so a missing key keeps the new record's value and a repeated
    /// one takes the last: coins 1 and then coins 2 gives 2. Bad input throws, and both callers
    /// turn that into null.
    /// </summary>
    private static StorageData FromJson(byte[] a_json, out bool a_saysIsFresh)
    {
        a_saysIsFresh = false;
        ReadOnlySpan<byte> span = a_json;
        // The byte order mark is three bytes in UTF-8, and the JSON reader would reject it as an
        // invalid start.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        // Comments are passed over, but a trailing comma is still an error under the default
        // options.
        var r = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("record is not a JSON object");
        var d = new StorageData();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = r.GetString();
            r.Read();
            // A null value leaves the field as a new record has it. For isFresh it also leaves the
            // flag false, as if the key were missing.
            if (r.TokenType == JsonTokenType.Null) continue;
            switch (name)
            {
                case "UUID": d.UUID = r.GetString() ?? d.UUID; break;
                case "storageVersion": d.storageVersion = r.GetInt32(); break;
                case "dailyquestdate": d.dailyquestdate = r.GetInt32(); break;
                case "sessioncount": d.sessioncount = r.GetInt32(); break;
                case "lastEnergyUpdate": d.lastEnergyUpdate = r.GetString() ?? ""; break;
                case "scenesStarted": d.scenesStarted = r.GetInt32(); break;
                case "oldsetcount": d.oldsetcount = r.GetInt32(); break;
                case "coins": d.coins = r.GetInt32(); break;
                case "spent": d.spent = r.GetInt32(); break;
                case "energy": d.energy = r.GetInt32(); break;
                case "currentLand": d.currentLand = r.GetInt32(); break;
                case "unlockedLands": d.unlockedLands = r.GetInt32(); break;
                case "unlockedScenes": d.unlockedScenes = ReadInts(ref r).ToArray(); break;
                case "portalrewards": d.portalrewards = ReadStrings(ref r); break;
                case "dailyquestprogress": d.dailyquestprogress = r.GetInt32(); break;
                case "eggquestprogress": d.eggquestprogress = r.GetInt32(); break;
                case "StreakDays": d.StreakDays = r.GetInt32(); break;
                case "updateVersion": d.updateVersion = r.GetInt32(); break;
                case "LastDig": d.LastDig = r.GetInt32(); break;
                case "rateNever": d.rateNever = r.GetBoolean(); break;
                case "hasRateBeenClicked": d.hasRateBeenClicked = r.GetBoolean(); break;
                case "corrupt_data": d.corrupt_data = r.GetBoolean(); break;
                case "hasUnlimitedEnergy": d.hasUnlimitedEnergy = r.GetBoolean(); break;
                case "hasNoAds": d.hasNoAds = r.GetBoolean(); break;
                case "activepotions": d.activepotions = ReadStrings(ref r); break;
                // The flag records that the key was there with a boolean, not what it said: false
                // sets it too.
                case "isFresh": d.isFresh = r.GetBoolean(); a_saysIsFresh = true; break;
                case "scenePlays": d.scenePlays = ReadInts(ref r).ToArray(); break;
                case "playerInventory": d.playerInventory = ReadStrings(ref r); break;
                case "completedCollections": d.completedCollections = ReadStrings(ref r); break;
                case "tutorialsShown": d.tutorialsShown = ReadStrings(ref r); break;
                case "missionProgress": d.missionProgress = ReadStrings(ref r); break;
                case "coinGlobeStart": d.coinGlobeStart = r.GetString() ?? ""; break;
                case "elementInventory": d.elementInventory = ReadInts(ref r).ToArray(); break;
                case "cardsCollected": d.cardsCollected = ReadInts(ref r); break;
                case "hatchingCards": d.hatchingCards = ReadStrings(ref r); break;
                case "LastPlayDate": d.LastPlayDate = r.GetString() ?? ""; break;
                case "downloadBeta": d.downloadBeta = r.GetBoolean(); break;
                case "auto_optin": d.auto_optin = r.GetBoolean(); break;
                case "playerUsesUpdates": d.playerUsesUpdates = r.GetBoolean(); break;
                case "loop": d.loop = r.GetInt32(); break;
                case "isCheat": d.isCheat = r.GetBoolean(); break;
                case "noitembought": d.noitembought = r.GetInt32(); break;
                case "isCloud": d.isCloud = r.GetBoolean(); break;
                case "CardData": d.CardData = ReadInts(ref r).ToArray(); break;
                // Steps over a whole nested object or array, so a "coins" key inside an unknown
                // object is not taken for the record's own.
                default: r.Skip(); break;
            }
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("record is not a JSON object");
        // Only whitespace or comments may follow the closing brace; a second value makes the whole
        // record unreadable.
        if (r.Read()) throw new JsonException("text after the record");
        // Pads with zeros to at least five entries, also when the key was missing or the list
        // empty: [3] becomes [3, 0, 0, 0, 0]. Longer arrays keep their length.
        if (d.elementInventory.Length < 5) Array.Resize(ref d.elementInventory, 5);
        return d;
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// caller's loop goes on to the next key. The reader is a struct, so without ref the caller's
    /// position would not move. A null or a fraction among the numbers throws and so rejects the
    /// record.
    /// </summary>
    private static List<int> ReadInts(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array");
        var list = new List<int>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(r.GetInt32());
        return list;
    }

    /// <summary>
    /// Moves the reader as ReadInts does, but accepts null entries as empty strings: [null, "x"]
    /// gives "" and "x". A number in the list throws.
    /// </summary>
    private static List<string> ReadStrings(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array");
        var list = new List<string>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(r.GetString() ?? "");
        return list;
    }
}
