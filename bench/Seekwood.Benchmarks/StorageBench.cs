/*
 * Times saving and loading a generated player record against simpler floors, and prints the
 * results or returns them as figures. Run and Figures both call Measure once per size; Measure
 * points the data paths at a temporary folder, saves there, times each variant through XmlBench
 * and leaves the step breakdown to StepsOf. The logging switch, preferences and data paths are
 * static state that Measure changes and then restores or resets in its finally block, so two
 * measurements must not overlap. Print builds the tables and compares neighbouring sizes for
 * growth.
 */
using System.IO.Compression;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Benchmarks;

/// <summary>
/// Save and load of a large player record (thousands of inventory entries, every list filled) at
/// three sizes, each beside its floor: the same bytes deflated at level 9 and written with
/// File.WriteAllBytes for a save, the same file read, Base64-decoded and inflated for a load.
/// Then where a save's time goes: the JSON alone, the byte form (JSON and its deflating), the text
/// form, and each step of the atomic write on its own (making the temporary file, writing it,
/// flushing it to disk, the rename, flushing the folder). A save is timed until the file and its
/// rename are on disk: nothing of it is left for later.
/// </summary>
public sealed class StorageBench : IBenchmark, IFigureSource
{
    public string Name => "storage";
    public string Description => "StorageData.Save and Load at 500, 5,000 and 50,000 entries, beside their floors, and where a save's time goes";

    /// <summary>The goals hold for a 5,000-entry record.</summary>
    public const int GOAL_ENTRIES = 5000;
    public const double SAVE_GOAL_MS = 2.0;
    public const double LOAD_GOAL_MS = 1.5;

    /// <summary>
    /// Must contain GOAL_ENTRIES, since Figures looks that size up with First, which throws when it
    /// is absent. Ascending order makes the growth lines in Print read from small to large.
    /// </summary>
    private static readonly int[] SIZES = [500, GOAL_ENTRIES, 50_000];

    /// <summary>One record size's figures, in milliseconds per call (the fastest of seven batches; the steps: medians).</summary>
    public sealed record Measured(
        int entries, long fileBytes, long jsonBytes, long oneStreamBytes,
        double saveMs, double oneStreamSaveMs, double saveFloorMs, double loadMs, double loadFloorMs,
        double deflateMs, double atomicWriteMs, Steps steps)
    {
        /// <summary>
        /// Null at other sizes, which makes Row print a dash in place of a goal and a verdict.
        /// </summary>
        public double? SaveGoalMs => entries == GOAL_ENTRIES ? SAVE_GOAL_MS : null;
        public double? LoadGoalMs => entries == GOAL_ENTRIES ? LOAD_GOAL_MS : null;
    }

    /// <summary>Where a save goes, step by step (each timed on its own; the save overlaps some of them).</summary>
    public sealed record Steps(double jsonMs, double byteFormMs, double textFormMs, double createMs, double writeMs, double fsyncMs, double renameMs, double folderMs);

    public void Run(string[] a_args)
    {
        // A number as the first argument replaces the whole list, so "2000" measures one size; no
        // goal applies to it and Print has no pair to compare for growth.
        var sizes = a_args.Length > 0 && int.TryParse(a_args[0], out var n) ? [n] : SIZES;
        var all = sizes.Select(s => Measure(s)).ToList();
        Console.WriteLine("load: " + LoadAverage());
        Print(all);
    }

    public IReadOnlyList<Figure> Figures(string[] a_args)
    {
        // Ignores the arguments, unlike Run, because the goal figures need the 5,000-entry record
        // to be measured.
        var all = SIZES.Select(s => Measure(s)).ToList();
        var goal = all.First(f => f.entries == GOAL_ENTRIES);
        var list = new List<Figure>
        {
            Figure.AtMost(Goals.SAVE, goal.saveMs, "ms", null, SAVE_GOAL_MS,
                $"until on disk; the save as it was (one stream), in turns with it: {goal.oneStreamSaveMs:0.00} ms; floor (one-stream level-9 gzip + File.WriteAllBytes, no flush) {goal.saveFloorMs:0.00} ms; {LoadAverage()}"),
            Figure.AtMost(Goals.LOAD, goal.loadMs, "ms", null, LOAD_GOAL_MS, $"floor (read + Base64 + inflate) {goal.loadFloorMs:0.00} ms"),
        };
        foreach (var f in all)
            list.Add(new Figure($"save time, {f.entries:N0} entries", f.saveMs, "ms", f.saveFloorMs, "grows no faster than linearly", null));
        return list;
    }

    private static string LoadAverage()
    {
        // The path exists on Linux; elsewhere the missing file or folder raises a kind of
        // IOException and the text falls back to "unknown".
        try { return "load average " + File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "load average unknown"; }
    }

    public static void Print(IReadOnlyList<Measured> a_figures)
    {
        Console.WriteLine($"{"entries",8} {"data.bin",10} {"",6} {"ours",9} {"floor",9} {"goal",7}  met");
        foreach (var f in a_figures)
        {
            Row(f.entries, $"{f.fileBytes / 1024.0:F1} KiB", "save", f.saveMs, f.saveFloorMs, f.SaveGoalMs);
            Row(f.entries, "", "1-strm", f.oneStreamSaveMs, f.saveFloorMs, null);
            Row(f.entries, "", "load", f.loadMs, f.loadFloorMs, f.LoadGoalMs);
        }
        Console.WriteLine("save: timed until the file is flushed to disk, renamed over data.bin and the folder flushed");
        Console.WriteLine("1-strm: the save as it was, timed in turns with it: the same JSON deflated in one stream on one core, Base64, the same atomic write");
        Console.WriteLine("save floor: level-9 gzip of the same JSON in one stream in memory + File.WriteAllBytes of the same text (no flush to disk)");
        Console.WriteLine("load floor: File.ReadAllBytes + Convert.FromBase64String + inflating the same file, no record built");
        // Base64 spends 4 characters on 3 bytes, so the gzip size is worked back from the file:
        // 4,000 characters give 3,000 bytes, at most two too many because of padding.
        foreach (var f in a_figures)
            Console.WriteLine($"  {f.entries,6} entries: JSON {f.jsonBytes / 1024.0:F0} KiB, gzip {f.fileBytes * 3 / 4 / 1024.0:F1} KiB ({f.oneStreamBytes / 1024.0:F1} KiB in one stream); "
                + $"deflate in one stream alone {f.deflateMs:F3} ms, the atomic write of the finished text {f.atomicWriteMs:F3} ms");
        Console.WriteLine("where a save goes (each step timed on its own, median ms; the save makes the temporary file while it writes the JSON, and deflates pieces of the JSON on other cores as it goes):");
        Console.WriteLine($"  {"entries",7} {"JSON",7} {"+deflate",9} {"+Base64",8} {"create",7} {"write",7} {"fsync",7} {"rename",7} {"folder",7}");
        foreach (var f in a_figures)
        {
            var s = f.steps;
            Console.WriteLine($"  {f.entries,7} {s.jsonMs,7:F3} {s.byteFormMs,9:F3} {s.textFormMs,8:F3} {s.createMs,7:F3} {s.writeMs,7:F3} {s.fsyncMs,7:F3} {s.renameMs,7:F3} {s.folderMs,7:F3}");
        }
        // Starts at 1 because each line compares a size with the one before it. The 1.1 leaves ten
        // percent for noise: from 500 to 5,000 entries size is 10, so a save or load may take up
        // to 11 times as long and still pass.
        for (int i = 1; i < a_figures.Count; i++)
        {
            var (a, b) = (a_figures[i - 1], a_figures[i]);
            double size = (double)b.entries / a.entries;
            Console.WriteLine($"growth {a.entries} -> {b.entries} entries (x{size:F0}): save x{b.saveMs / a.saveMs:F1}, load x{b.loadMs / a.loadMs:F1}"
                + (b.saveMs / a.saveMs <= size * 1.1 && b.loadMs / a.loadMs <= size * 1.1 ? "  (no faster than linear)" : "  (FASTER THAN LINEAR)"));
        }
    }

    private static void Row(int a_entries, string a_size, string a_what, double a_ours, double a_floor, double? a_goal) =>
        Console.WriteLine($"{a_entries,8} {a_size,10} {a_what,6} {a_ours,6:F3} ms {a_floor,6:F3} ms "
            + (a_goal is double g ? $"{g,4:F1} ms  {(a_ours <= g ? "yes" : "NO")}" : $"{"-",7}  -"));

    /// <summary>Saves and loads a record of <paramref name="a_entries"/> inventory entries in a fresh data folder.</summary>
    public static Measured Measure(int a_entries)
    {
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Read before the try block, so the finally block has the caller's setting to put back.
        var wasLogging = Log.WriteToConsole;
        try
        {
            // Comes before the first save, so that the saves land in the temporary folder that is
            // deleted at the end.
            AppPaths.Configure(a_persistent: dir);
            Log.WriteToConsole = false; // every save logs a few lines
            var record = LargeRecord(a_entries);
            // This untimed save creates the file whose bytes serve below as the finished text for
            // the floors and the atomic write.
            record.Save(false);
            var path = StorageData.SAVE_DATA_FILE;
            var fileText = File.ReadAllBytes(path);
            // Inflating the record's own byte form gives the exact JSON a save compresses, so the
            // floors work on the same input.
            var json = StorageData.Inflate(record.ToBytes(false))!;
            // Calls per batch. XmlBench.Time adds a warm-up of a fifth, at least 3, and runs seven
            // batches: 50 rounds make 10 + 350 calls, 10 rounds make 3 + 70.
            int rounds = a_entries >= 50_000 ? 10 : 50;

            var oneStreamFile = Path.Combine(dir, "one-stream.bin");
            // Both saves come from TimeTogether, which takes the best of eleven alternating
            // batches, so a busy spell on the machine weighs on both.
            var times = XmlBench.TimeTogether(rounds, () => record.Save(false), () => OneStreamSave(record, oneStreamFile));
            double save = times[0], oneStream = times[1];
            StorageData? loaded = null;
            double load = XmlBench.Time(rounds, () => loaded = StorageData.Load(""));
            // Compares the number of inventory entries only; other fields could differ without
            // stopping the run.
            if (loaded!.playerInventory.Count != a_entries) throw new InvalidOperationException("record did not round-trip");

            var floorFile = Path.Combine(dir, "floor.bin");
            double deflate = XmlBench.Time(rounds, () => Gzip9(json));
            // Has to run before the load floor, which reads the floorFile written here.
            double saveFloor = XmlBench.Time(rounds, () =>
            {
                Gzip9(json);
                File.WriteAllBytes(floorFile, fileText);
            });
            double loadFloor = XmlBench.Time(rounds, () =>
            {
                var gz = Convert.FromBase64String(Encoding.ASCII.GetString(File.ReadAllBytes(floorFile)));
                using var inflate = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
                // Decompresses everything but keeps nothing, so the floor holds no cost for
                // storing the JSON.
                inflate.CopyTo(Stream.Null);
            });
            var atomicFile = Path.Combine(dir, "atomic.bin");
            double atomic = XmlBench.Time(rounds, () => AtomicFile.WriteAllBytes(atomicFile, fileText));
            return new Measured(a_entries, fileText.Length, json.Length, Gzip9(json), save, oneStream, saveFloor, load, loadFloor, deflate, atomic,
                StepsOf(record, fileText, dir, rounds));
        }
        finally
        {
            Log.WriteToConsole = wasLogging;
            PlayerPrefs.Reset();
            AppPaths.Reset();
            // A folder that can't be deleted for an I/O reason is left behind, rather than failing
            // the run or hiding an earlier exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Each part of a save on its own: the record's forms in memory, then the atomic write's steps as it takes them.</summary>
    private static Steps StepsOf(StorageData a_record, byte[] a_text, string a_dir, int a_rounds)
    {
        // These three are best-batch times and cumulative, not separate steps: with 0.4 ms for
        // JSON and 1.1 ms for the byte form, deflating accounts for about 0.7 ms.
        double json = XmlBench.Time(a_rounds, () =>
        {
            using var buffer = new PooledBufferWriter(16 * 1024);
            a_record.WriteJson(buffer);
        });
        double byteForm = XmlBench.Time(a_rounds, () => a_record.ToBytes(false));
        double textForm = XmlBench.Time(a_rounds, () => a_record.GetString());
        var create = new List<double>();
        var write = new List<double>();
        var fsync = new List<double>();
        var rename = new List<double>();
        var folder = new List<double>();
        var target = Path.Combine(a_dir, "steps.bin");
        var watch = new System.Diagnostics.Stopwatch();
        // Each pass gives one sample per step, so 50 rounds yield 200 samples for each median.
        for (int i = 0; i < a_rounds * 4; i++)
        {
            // CreateNew throws if the file exists, so each pass uses its own name; the rename then
            // takes it away.
            var tmp = Path.Combine(a_dir, ".steps.bin." + i + ".tmp");
            watch.Restart();
            var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            create.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            // A text of at least the 4096-byte buffer goes straight to the system; a shorter one
            // would wait in the buffer and be written during the flush step instead.
            file.Write(a_text);
            write.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            // The true argument also asks the system to push its own cached data to the disk; a
            // plain Flush would stop at the system's cache.
            file.Flush(true);
            fsync.Add(watch.Elapsed.TotalMilliseconds);
            // Closed while no step is being timed, and before the move, so closing counts towards
            // neither the flush nor the rename.
            file.Dispose();
            watch.Restart();
            File.Move(tmp, target, overwrite: true);
            rename.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            AtomicFile.FlushFolder(a_dir);
            folder.Add(watch.Elapsed.TotalMilliseconds);
        }
        // All eight arguments are doubles, so a swapped pair would compile and mislabel the
        // columns; keep the order of the Steps record.
        return new Steps(json, byteForm, textForm, Median(create), Median(write), Median(fsync), Median(rename), Median(folder));
    }

    /// <summary>The save before its deflating was shared out: the JSON in one level-9 stream, then Base64, then the same atomic write.</summary>
    private static void OneStreamSave(StorageData a_record, string a_path)
    {
        using var json = new PooledBufferWriter(16 * 1024);
        a_record.WriteJson(json);
        var gzip = new MemoryStream(json.WrittenSpan.Length / 4);
        // The gzip stream must be disposed before the length is read, because that writes its last
        // block and trailer; leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(gzip, new ZLibCompressionOptions { CompressionLevel = 9 }, leaveOpen: true)) gz.Write(json.WrittenSpan);
        // GetBuffer avoids a copy but returns the whole capacity, so the span is cut to the
        // written length.
        AtomicFile.WriteAllBytes(a_path, Encoding.ASCII.GetBytes(Convert.ToBase64String(gzip.GetBuffer().AsSpan(0, (int)gzip.Length))));
    }

    private static double Median(List<double> a_values)
    {
        // Sorts the caller's list in place. With an even count the upper middle value is taken,
        // index 100 of 200; an empty list would throw.
        a_values.Sort();
        return a_values[a_values.Count / 2];
    }

    private static int Gzip9(byte[] a_json)
    {
        var output = new MemoryStream(a_json.Length / 4);
        using (var gz = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = 9 }, leaveOpen: true)) gz.Write(a_json);
        return (int)output.Length;
    }

    /// <summary>
    /// Only the inventory grows with a_items and the other lists keep their lengths, so ten times
    /// the entries means less than ten times the JSON.
    /// </summary>
    internal static StorageData LargeRecord(int a_items)
    {
        var d = new StorageData { storageVersion = 6, coins = 123456, unlockedLands = 19 };
        // a few hundred different ids in arrival order, so the record compresses like a real one
        var rnd = new Random(4);
        var words = new[] { "teapot", "old-key", "alarm-clock", "lantern", "compass", "feather", "hourglass", "mushroom", "anchor", "violin" };
        var ids = Enumerable.Range(0, 400).Select(i => words[i % words.Length] + "-" + i).ToArray();
        // The id is drawn first, then a one-in-four chance of the suffix, so 400 ids give up to
        // 800 distinct entries.
        for (int i = 0; i < a_items; i++) d.playerInventory.Add(ids[rnd.Next(ids.Length)] + (rnd.Next(4) == 0 ? "_mission" : ""));
        d.unlockedScenes = Enumerable.Repeat(19, 20).ToArray();
        d.scenePlays = Enumerable.Range(0, 400).Select(i => i % 40).ToArray();
        // Twenty strings of twenty parts, each part ending in a bar, with coins from 10 to 89 as
        // the upper bound is excluded. Their draws follow the inventory's, so they differ between
        // sizes.
        for (int land = 0; land < 20; land++)
            d.portalrewards.Add(string.Concat(Enumerable.Range(0, 20).Select(p =>
                "item:" + ids[rnd.Next(ids.Length)] + "*coins:" + rnd.Next(10, 90) + "*item:gem_" + land + "|")));
        for (int i = 0; i < 300; i++) d.missionProgress.Add(i + "-" + (i % 7));
        for (int i = 0; i < 200; i++) d.completedCollections.Add("collection_" + i);
        for (int i = 0; i < 200; i++) d.tutorialsShown.Add("tutorial_" + i);
        for (int i = 0; i < 500; i++) d.cardsCollected.Add(i % 120);
        d.hatchingCards.AddRange(["17", "", "23|03/15/2026 14:05:09"]);
        d.CardData = Enumerable.Range(0, 25).ToArray();
        return d;
    }
}
