using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Benchmarks;

/// <summary>Save and load of a large player record: thousands of inventory entries and every list filled.</summary>
public sealed class StorageBench : IBenchmark
{
    public string Name => "storage";
    public string Description => "StorageData.Save and Load of a large record";

    public void Run(string[] a_args)
    {
        int items = a_args.Length > 0 && int.TryParse(a_args[0], out var n) ? n : 5000;
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wasLogging = Log.WriteToConsole;
        try
        {
            AppPaths.Configure(a_persistent: dir);
            Log.WriteToConsole = false; // every save logs a few lines
            var record = LargeRecord(items);
            record.Save(false);
            long fileBytes = new FileInfo(StorageData.SAVE_DATA_FILE).Length;

            double save = XmlBench.Time(50, () => record.Save(false));
            StorageData? loaded = null;
            double load = XmlBench.Time(50, () => loaded = StorageData.Load(""));
            double encode = XmlBench.Time(50, () => record.GetString());
            var text = record.GetString();
            double decode = XmlBench.Time(50, () => StorageData.GenerateFromData(text));

            Log.WriteToConsole = wasLogging;
            if (loaded!.playerInventory.Count != items) throw new InvalidOperationException("record did not round-trip");
            Console.WriteLine($"record: {items} inventory entries, data.bin {fileBytes / 1024.0:F1} KiB");
            Console.WriteLine($"Save (text form + atomic write)   {save,8:F3} ms");
            Console.WriteLine($"Load (read + decode)              {load,8:F3} ms");
            Console.WriteLine($"  text form only                  {encode,8:F3} ms");
            Console.WriteLine($"  decode only                     {decode,8:F3} ms");
        }
        finally
        {
            Log.WriteToConsole = wasLogging;
            PlayerPrefs.Reset();
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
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
