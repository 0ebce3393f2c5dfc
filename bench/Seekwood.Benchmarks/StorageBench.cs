using System.IO.Compression;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Benchmarks;

/// <summary>
/// Save and load of a large player record (thousands of inventory entries, every list filled) at
/// three sizes, each beside its floor: the same bytes deflated at level 9 and written with
/// File.WriteAllBytes for a save, the same file read, Base64-decoded and inflated for a load.
/// </summary>
public sealed class StorageBench : IBenchmark
{
    public string Name => "storage";
    public string Description => "StorageData.Save and Load at 500, 5,000 and 50,000 entries, beside their floors";

    /// <summary>The goals hold for a 5,000-entry record.</summary>
    public const int GOAL_ENTRIES = 5000;
    public const double SAVE_GOAL_MS = 2.0;
    public const double LOAD_GOAL_MS = 1.5;

    /// <summary>One record size's figures, in milliseconds per call (the fastest of seven batches).</summary>
    public sealed record Figures(
        int entries, long fileBytes, long jsonBytes,
        double saveMs, double saveFloorMs, double loadMs, double loadFloorMs,
        double deflateMs, double atomicWriteMs)
    {
        public double? SaveGoalMs => entries == GOAL_ENTRIES ? SAVE_GOAL_MS : null;
        public double? LoadGoalMs => entries == GOAL_ENTRIES ? LOAD_GOAL_MS : null;
    }

    public void Run(string[] a_args)
    {
        var sizes = a_args.Length > 0 && int.TryParse(a_args[0], out var n) ? [n] : new[] { 500, GOAL_ENTRIES, 50_000 };
        var all = sizes.Select(s => Measure(s)).ToList();
        Print(all);
    }

    public static void Print(IReadOnlyList<Figures> a_figures)
    {
        Console.WriteLine($"{"entries",8} {"data.bin",10} {"",6} {"ours",9} {"floor",9} {"goal",7}  met");
        foreach (var f in a_figures)
        {
            Row(f.entries, $"{f.fileBytes / 1024.0:F1} KiB", "save", f.saveMs, f.saveFloorMs, f.SaveGoalMs);
            Row(f.entries, "", "load", f.loadMs, f.loadFloorMs, f.LoadGoalMs);
        }
        Console.WriteLine("save floor: level-9 gzip of the same JSON in memory + File.WriteAllBytes of the same text (no flush to disk)");
        Console.WriteLine("load floor: File.ReadAllBytes + Convert.FromBase64String + inflating the same file, no record built");
        foreach (var f in a_figures)
            Console.WriteLine($"  {f.entries,6} entries: JSON {f.jsonBytes / 1024.0:F0} KiB; of the save, deflate at level 9 alone {f.deflateMs:F3} ms, "
                + $"the atomic write of the finished text (flushed to disk, renamed, folder flushed) {f.atomicWriteMs:F3} ms");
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
    public static Figures Measure(int a_entries)
    {
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wasLogging = Log.WriteToConsole;
        try
        {
            AppPaths.Configure(a_persistent: dir);
            Log.WriteToConsole = false; // every save logs a few lines
            var record = LargeRecord(a_entries);
            record.Save(false);
            var path = StorageData.SAVE_DATA_FILE;
            var fileText = File.ReadAllBytes(path);
            var json = StorageData.Inflate(record.ToBytes(false))!;
            int rounds = a_entries >= 50_000 ? 10 : 50;

            double save = XmlBench.Time(rounds, () => record.Save(false));
            StorageData? loaded = null;
            double load = XmlBench.Time(rounds, () => loaded = StorageData.Load(""));
            if (loaded!.playerInventory.Count != a_entries) throw new InvalidOperationException("record did not round-trip");

            var floorFile = Path.Combine(dir, "floor.bin");
            double deflate = XmlBench.Time(rounds, () => Gzip9(json));
            double saveFloor = XmlBench.Time(rounds, () =>
            {
                Gzip9(json);
                File.WriteAllBytes(floorFile, fileText);
            });
            double loadFloor = XmlBench.Time(rounds, () =>
            {
                var gz = Convert.FromBase64String(Encoding.ASCII.GetString(File.ReadAllBytes(floorFile)));
                using var inflate = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
                inflate.CopyTo(Stream.Null);
            });
            var atomicFile = Path.Combine(dir, "atomic.bin");
            double atomic = XmlBench.Time(rounds, () => AtomicFile.WriteAllBytes(atomicFile, fileText));
            return new Figures(a_entries, fileText.Length, json.Length, save, saveFloor, load, loadFloor, deflate, atomic);
        }
        finally
        {
            Log.WriteToConsole = wasLogging;
            PlayerPrefs.Reset();
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Gzip9(byte[] a_json)
    {
        var output = new MemoryStream(a_json.Length / 4);
        using var gz = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = 9 });
        gz.Write(a_json);
    }

    internal static StorageData LargeRecord(int a_items)
    {
        var d = new StorageData { storageVersion = 6, coins = 123456, unlockedLands = 19 };
        // a few hundred different ids in arrival order, so the record compresses like a real one
        var rnd = new Random(4);
        var words = new[] { "teapot", "old-key", "alarm-clock", "lantern", "compass", "feather", "hourglass", "mushroom", "anchor", "violin" };
        var ids = Enumerable.Range(0, 400).Select(i => words[i % words.Length] + "-" + i).ToArray();
        for (int i = 0; i < a_items; i++) d.playerInventory.Add(ids[rnd.Next(ids.Length)] + (rnd.Next(4) == 0 ? "_mission" : ""));
        d.unlockedScenes = Enumerable.Repeat(19, 20).ToArray();
        d.scenePlays = Enumerable.Range(0, 400).Select(i => i % 40).ToArray();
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
