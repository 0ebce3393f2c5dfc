using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Seekwood.Engine;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Core;

/// <summary>
/// All of a player's progress in one record. The text form (Base64 of gzipped, pretty-printed JSON,
/// one member per field in declaration order) is the content of "data.bin"; the byte form (the gzip
/// without Base64) is what goes to the cloud. Field names are the JSON keys, so renaming a field
/// breaks every save out there. The JSON code is generated from the fields below (each is declared
/// once: name, place, type and new-record value), so adding a field is adding a line.
/// </summary>
[SavedRecord]
public sealed partial class StorageData
{
    public delegate void SaveEventHandler();

    /// <summary>Raised before every write of "data.bin" (the save indicator listens).</summary>
    public static event SaveEventHandler? OnSaveDisk;
    /// <summary>Raised when a save also goes to the cloud.</summary>
    public static event SaveEventHandler? OnSaveCloud;

    /// <summary>Minimum minutes between two unforced cloud saves.</summary>
    public const double MINUTES_PER_UPDATE = 10.0;

    public const string FILE_NAME = "data.bin";
    public const string LAST_CLOUD_SAVE_KEY = "last_cloud_save";
    public const string GPG_AUTO_LOGON_KEY = "gpg_auto_logon";

    /// <summary>
    /// Largest JSON text a record may inflate to. A real record is a few hundred KiB at most; anything
    /// bigger is damage or a decompression bomb, and reads as "does not decode".
    /// </summary>
    internal const int MAX_RECORD_BYTES = 8 * 1024 * 1024;

    /// <summary>Date text form: the invariant culture's general date/time pattern.</summary>
    public const string DATE_FORMAT = "MM/dd/yyyy HH:mm:ss";

    public static string SAVE_DATA_FILE => Path.Combine(AppPaths.PersistentDataPath, FILE_NAME);

    // ---- the record, in text-form order: every public instance field is saved ----
    public string UUID = Guid.NewGuid().ToString("D");
    public int storageVersion = -1;
    public int dailyquestdate = Clock.Now.DayOfYear;
    public int sessioncount;
    public string lastEnergyUpdate = "";
    public int scenesStarted;
    public int oldsetcount;
    public int coins;
    public int spent;
    public int energy = 100;
    public int currentLand;
    public int unlockedLands;
    public int[] unlockedScenes = [];
    public List<string> portalrewards = new();
    public int dailyquestprogress;
    public int eggquestprogress;
    public int StreakDays;
    public int updateVersion;
    public int LastDig;
    public bool rateNever;
    public bool hasRateBeenClicked;
    public bool corrupt_data;
    public bool hasUnlimitedEnergy;
    public bool hasNoAds;
    public List<string> activepotions = new();
    public bool isFresh = true;
    public int[] scenePlays = [];
    public List<string> playerInventory = new();
    public List<string> completedCollections = new();
    public List<string> tutorialsShown = new();
    public List<string> missionProgress = new();
    public string coinGlobeStart = "";
    public int[] elementInventory = new int[5];
    public List<int> cardsCollected = new();
    public List<string> hatchingCards = new();
    public string LastPlayDate = "";
    public bool downloadBeta;
    public bool auto_optin;
    public bool playerUsesUpdates;
    public int loop = 1;
    public bool isCheat;
    public int noitembought;
    public bool isCloud;
    public int[] CardData = [];

    /// <summary>A new record; it also restarts the cloud throttle.</summary>
    public StorageData()
    {
        PlayerPrefs.SetString(LAST_CLOUD_SAVE_KEY, StringFromDate(Clock.Now));
    }

    /// <summary>Used by the decoder, which must not touch the throttle.</summary>
    private StorageData(bool _) { }

    /// <summary>The 1-based global number of the highest unlocked portal (the cloud conflict rule compares it).</summary>
    public int HighestUnlockedPortalNumber =>
        unlockedLands >= 0 && unlockedLands < unlockedScenes.Length
            ? unlockedScenes[unlockedLands] + unlockedLands * 20 + 1
            : unlockedLands * 20 + 1;

    // ---- dates ----

    public static string StringFromDate(DateTime a_date) => a_date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Empty, unparseable and future dates read as <see cref="DateTime.MinValue"/> (unset).</summary>
    public static DateTime DateFromString(string? a_date)
    {
        if (string.IsNullOrEmpty(a_date)) return DateTime.MinValue;
        if (!DateTime.TryParseExact(a_date, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            && !DateTime.TryParse(a_date, CultureInfo.InvariantCulture, DateTimeStyles.None, out d))
            return DateTime.MinValue;
        return d > Clock.Now ? DateTime.MinValue : d;
    }

    public static string ToReadableByteArray(byte[] a_bytes) => string.Join(", ", a_bytes);

    // ---- forms ----

    /// <summary>The text form: Base64 of the byte form. This is what "data.bin" holds.</summary>
    public string GetString() => Convert.ToBase64String(ToBytes(false));

    /// <summary>The byte form: gzipped UTF-8 JSON. <c>isCloud</c> is true only while serialising.</summary>
    public byte[] ToBytes(bool a_isCloud)
    {
        using var gzip = new PooledBufferWriter(16 * 1024);
        WriteByteForm(gzip, a_isCloud);
        return gzip.WrittenSpan.ToArray();
    }

    private static readonly JsonWriterOptions JSON_OPTIONS = new() { Indented = true, SkipValidation = true };

    /// <summary>
    /// The byte form into a buffer. The JSON goes into pieces that are deflated on other cores while
    /// the rest is still being written (see <see cref="GzipPieceWriter"/>); a record of up to 64 KiB
    /// of JSON comes out byte for byte as it always did, a bigger one as the same JSON in a gzip
    /// member of several deflate blocks that every reader inflates alike.
    /// </summary>
    private void WriteByteForm(IBufferWriter<byte> a_output, bool a_isCloud)
    {
        isCloud = a_isCloud;
        using var json = new GzipPieceWriter();
        try { WriteJson(json); }
        finally { isCloud = false; }
        json.Finish(a_output);
    }

    /// <summary>The record's JSON, pretty-printed, as the text form holds it before compression.</summary>
    internal void WriteJson(IBufferWriter<byte> a_output)
    {
        using var w = new Utf8JsonWriter(a_output, JSON_OPTIONS);
        WriteJson(w);
    }

    /// <summary>The text form into a buffer: the byte form, Base64-encoded.</summary>
    private void WriteTextForm(PooledBufferWriter a_output)
    {
        using var gzip = new PooledBufferWriter(16 * 1024);
        WriteByteForm(gzip, false);
        var bytes = gzip.WrittenSpan;
        var text = a_output.GetSpan(System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(bytes.Length));
        System.Buffers.Text.Base64.EncodeToUtf8(bytes, text, out _, out int written);
        a_output.Advance(written);
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WriteSavedFields(w);
        w.WriteEndObject();
    }

    // ---- decoding ----

    /// <summary>Text form to record: not Base64 gives a new record; Base64 that does not decode gives null.</summary>
    public static StorageData? GenerateFromData(string a_data)
    {
        if (!TryFromBase64(a_data, out var bytes)) return new StorageData();
        return GenerateFromData(bytes);
    }

    /// <summary>Byte form to record; null on any failure. Keys missing from the JSON keep their new-record values.</summary>
    public static StorageData? GenerateFromData(byte[] a_data) => Decode(a_data, out _);

    /// <summary>As <see cref="GenerateFromData(byte[])"/>, also telling whether the record said if it is fresh.</summary>
    internal static StorageData? Decode(byte[] a_data, out bool a_saysIsFresh) => Decode(a_data, 0, a_data.Length, out a_saysIsFresh);

    private static StorageData? Decode(byte[] a_data, int a_offset, int a_length, out bool a_saysIsFresh)
    {
        a_saysIsFresh = false;
        byte[]? json = null;
        try
        {
            json = InflateRented(a_data, a_offset, a_length, MAX_RECORD_BYTES, out int size);
            return json == null ? null : FromJson(json.AsSpan(0, size), out a_saysIsFresh);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("player record does not decode: " + e.Message);
            return null;
        }
        finally { if (json != null) ArrayPool<byte>.Shared.Return(json); }
    }

    private static bool TryFromBase64(string? a_text, out byte[] a_bytes)
    {
        a_bytes = [];
        if (a_text == null) return false;
        try { a_bytes = Convert.FromBase64String(a_text.Trim()); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>The JSON a gzip member inflates to, or null; see <see cref="InflateRented"/>.</summary>
    internal static byte[]? Inflate(byte[] a_gzip, int a_cap = MAX_RECORD_BYTES)
    {
        var rented = InflateRented(a_gzip, 0, a_gzip.Length, a_cap, out int size);
        if (rented == null) return null;
        var json = rented.AsSpan(0, size).ToArray();
        ArrayPool<byte>.Shared.Return(rented);
        return json;
    }

    /// <summary>
    /// Decompresses a gzip member as a stream into a buffer rented from the shared pool (the caller
    /// returns it); null when it is damaged, inflates past <paramref name="a_cap"/> or does not match
    /// its trailer. The trailer's size is only trusted as far as deflate could really have shrunk the
    /// data (about 1032 to 1) and never past the cap, so a hostile file cannot make it reserve
    /// gigabytes; it is checked against what actually came out.
    /// </summary>
    private static byte[]? InflateRented(byte[] a_gzip, int a_offset, int a_length, int a_cap, out int a_size)
    {
        a_size = 0;
        if (a_length < 18 || a_gzip[a_offset] != 0x1f || a_gzip[a_offset + 1] != 0x8b) return null;
        uint trailerSize = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(a_gzip.AsSpan(a_offset + a_length - 4, 4));
        if (trailerSize > a_cap) return null;

        using var gz = new GZipStream(new MemoryStream(a_gzip, a_offset, a_length, false), CompressionMode.Decompress);
        // one byte over the claimed size, so an honest member is read in one buffer and its end is seen
        long first = Math.Min(trailerSize, a_length * 1032L) + 1;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(first, 256));
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(a_cap + 1L, buffer.Length * 2L));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = gz.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
                if (length > a_cap) break;
            }
        }
        catch (InvalidDataException) { length = -1; } // damaged deflate data, or a CRC/size trailer that does not match
        catch { ArrayPool<byte>.Shared.Return(buffer); throw; }
        if (length < 0 || length > a_cap || (uint)length != trailerSize)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return null;
        }
        a_size = length;
        return buffer;
    }

    // an escaped key is longer in the file than read, so a key whose raw text fits always fits
    private const int KEY_BUFFER = 128;

    private static StorageData FromJson(ReadOnlySpan<byte> a_json, out bool a_saysIsFresh)
    {
        a_saysIsFresh = false;
        var span = a_json;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        var r = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("record is not a JSON object");
        var d = new StorageData(false);
        // a key is at most a few dozen characters; the buffer only avoids a string per key
        Span<char> key = stackalloc char[KEY_BUFFER];
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            ReadOnlySpan<char> name = r.ValueSpan.Length <= KEY_BUFFER && !r.HasValueSequence
                ? key[..r.CopyString(key)]
                : r.GetString();
            r.Read();
            if (r.TokenType == JsonTokenType.Null) continue; // keep the new-record value
            int field = d.ReadSavedField(name, ref r);
            if (field < 0) r.Skip(); // a key from a newer build: ignore it
            else if (field == (int)SavedField.isFresh) a_saysIsFresh = true;
        }
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("record is not a JSON object");
        if (r.Read()) throw new JsonException("text after the record");
        // the element counters are addressed by index 0..4; a short array would crash every element operation
        if (d.elementInventory.Length < 5) Array.Resize(ref d.elementInventory, 5);
        return d;
    }

    // ---- the save file ----

    /// <summary>
    /// The local record, or <paramref name="a_zippedBase64"/>'s when that is given and decodes, else a new one.
    /// A "data.bin" that does not decode is moved aside first, so the new record saved over it loses nothing.
    /// </summary>
    public static StorageData Load(string a_zippedBase64)
    {
        var path = SAVE_DATA_FILE;
        AtomicFile.CleanStale(path);
        StorageData? fileRecord = null;
        if (File.Exists(path))
        {
            fileRecord = ReadFileRecord(path, out bool saysIsFresh);
            if (fileRecord == null) KeepAside(path, a_move: true, "save file unreadable");
            // read as a new player's record, as it always was, the first start-up would reset its
            // coins; whatever progress it holds stays on disk beside it
            else if (!saysIsFresh) KeepAside(path, a_move: false, "save file says nothing of \"isFresh\" and is read as a new record (its coins start at 0)");
        }
        // a given text that is not Base64 does not replace the file's record with a blank one
        if (!string.IsNullOrEmpty(a_zippedBase64) && TryFromBase64(a_zippedBase64, out var givenBytes))
        {
            var given = GenerateFromData(givenBytes);
            if (given != null) return given;
        }
        return fileRecord ?? new StorageData();
    }

    /// <summary>
    /// Longest "data.bin" that can hold a record: the Base64 of the largest record's gzip, with room
    /// to spare. Anything longer is not a save, and is not read into memory.
    /// </summary>
    internal const long MAX_FILE_BYTES = (MAX_RECORD_BYTES + 64 * 1024) / 3 * 4 + 64 * 1024;

    private static readonly SearchValues<byte> BASE64_ALPHABET =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="u8);

    /// <summary>
    /// The save file's record, or null when it holds none. The file's bytes are read into a pooled
    /// buffer and decoded there when they are plain Base64 (what the game writes); anything else (a
    /// byte order mark, another text encoding, line breaks inside) is read as text, as it always was.
    /// </summary>
    private static StorageData? ReadFileRecord(string a_path, out bool a_saysIsFresh)
    {
        a_saysIsFresh = false;
        byte[] buffer;
        int length = 0;
        using (var file = new FileStream(a_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            if (file.Length > MAX_FILE_BYTES)
            {
                Log.Warning("save file is " + file.Length + " bytes, longer than any record");
                return null;
            }
            buffer = ArrayPool<byte>.Shared.Rent((int)file.Length + 1);
            int n;
            while (length < buffer.Length && (n = file.Read(buffer, length, buffer.Length - length)) > 0) length += n;
        }
        try
        {
            if (length <= MAX_FILE_BYTES)
            {
                var text = buffer.AsSpan(0, length);
                int start = text.Length - text.TrimStart(" \t\n\v\f\r"u8).Length;
                text = text.Trim(" \t\n\v\f\r"u8);
                if (!text.ContainsAnyExcept(BASE64_ALPHABET)
                    && System.Buffers.Text.Base64.DecodeFromUtf8InPlace(text, out int decoded) == OperationStatus.Done)
                    return Decode(buffer, start, decoded, out a_saysIsFresh);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        // the in-place decoding may have written over the buffer: read the file again, as text
        var asText = File.ReadAllText(a_path);
        return TryFromBase64(asText, out var bytes) ? Decode(bytes, out a_saysIsFresh) : null;
    }

    /// <summary>Byte form from the cloud; null when it does not decode.</summary>
    public static StorageData? Load(byte[] a_bytes) => GenerateFromData(a_bytes);

    /// <summary>Copies the save file to "data.bin." + the tag + "-" and the time; the copy's path, or null when there is none.</summary>
    public static string? KeepCopyAside(string a_tag, string a_why) =>
        File.Exists(SAVE_DATA_FILE) ? KeepAside(SAVE_DATA_FILE, a_move: false, a_why, a_tag) : null;

    /// <summary>Moves (or copies) the save file to "data.bin.unreadable-" and the time, under a name of its own.</summary>
    private static string? KeepAside(string a_path, bool a_move, string a_why, string a_tag = "unreadable")
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = a_path + "." + a_tag + "-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = a_path + "." + a_tag + "-" + stamp + "-" + i;
        try
        {
            if (a_move) File.Move(a_path, aside);
            else File.Copy(a_path, aside);
            Log.Warning(a_why + ", kept as " + Path.GetFileName(aside) + (a_move ? "; starting with a new record" : ""));
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(a_why + ", and could not be kept aside: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes "data.bin" (atomically) and mirrors to the cloud when due or forced.</summary>
    public void Save(bool a_forceCloud)
    {
        Log.Info("-----> SAVING. Force cloud: " + a_forceCloud);
        Storage.CopyLiveStateInto(this);
        OnSaveDisk?.Invoke();
        // the temporary file is made while the record is written and compressed
        using (var text = new PooledBufferWriter(32 * 1024))
            AtomicFile.WriteMade(SAVE_DATA_FILE, () =>
            {
                WriteTextForm(text);
                return text.WrittenMemory;
            });

        var now = Clock.Now;
        var lastText = PlayerPrefs.GetString(LAST_CLOUD_SAVE_KEY, "");
        var last = lastText.Length == 0 ? now : DateFromString(lastText);
        double minutes = (now - last).TotalMinutes;
        bool due = minutes > MINUTES_PER_UPDATE;
        if (!due) Log.Info("last cloud save too short ago. " + minutes);

        var service = CloudSave.Service;
        if (PlayerPrefs.GetInt(GPG_AUTO_LOGON_KEY) == 1 && CoreNeeds.Release.UseGPG && (a_forceCloud || due))
        {
            if (service == null)
            {
                // the build asks for the cloud but no service is registered: stay local, keep the throttle
                Log.Info("-----> SAVING TO CLOUD NOT NEEDED (no cloud service)");
                return;
            }
            Log.Info("-----> SAVING TO CLOUD");
            OnSaveCloud?.Invoke();
            // the throttle moves only once the service confirms: a refused commit is due again at the next save
            service.SaveToCloud(() => PlayerPrefs.SetString(LAST_CLOUD_SAVE_KEY, StringFromDate(now)));
        }
        else Log.Info("-----> SAVING TO CLOUD NOT NEEDED");
    }

    /// <summary>Deletes the save file.</summary>
    public static void Erase()
    {
        var path = SAVE_DATA_FILE;
        if (File.Exists(path)) File.Delete(path);
    }

    internal static void ResetEvents() { OnSaveDisk = null; OnSaveCloud = null; }
}
