/*
 * Times the download of a content archive and two ways of extracting it. Run reports both for one
 * archive on the console, while Figures gives only the extraction ratios of the shipped starter
 * pack. Both create a work folder with a random name under the temp path, do everything inside it
 * and delete it in a finally block. ExtractTimes does the measuring for both of them. Download
 * starts a content server as a child process and drives the headless engine step by step until
 * each transfer ends.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Seekwood.Engine;
using Seekwood.Game.Updates;
using static Seekwood.Benchmarks.BenchKit;

namespace Seekwood.Benchmarks;

/// <summary>
/// A content archive from the content server: download through the game's own downloader (HEAD for
/// the size, then GET to a file, frame by frame on the headless engine), then the game's checked
/// extraction against the runtime's plain ZipFile.ExtractToDirectory on the same archive.
/// Options: --archive FILE (default: the first update_1.zip under content/server), --runs N.
/// </summary>
public sealed class ExtractBench : IBenchmark, IFigureSource
{
    public string Name => "extract";
    public string Description => "content archive: download and extraction throughput, checked extractor vs ZipFile";

    /// <summary>The goals table's row: checked extraction of the starter pack (the biggest archive) against ZipFile, and the same pack installed over itself.</summary>
    public IReadOnlyList<Figure> Figures(string[] a_args)
    {
        var pack = Path.Combine(FindRoot(), "content", "shipped", "StarterPack.zip");
        if (!File.Exists(pack)) return new[] { Figure.NotMeasured(Goals.EXTRACT_RATIO, "x", "<= 1.2", "no starter pack under content/shipped") };
        var work = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            int runs = Arg(a_args, "--runs", 9);
            // A null result does not match the tuple pattern, so a failed extraction becomes a
            // "not measured" row and no ratio is worked out.
            if (ExtractTimes(pack, work, runs) is not var (c, p, again, cpuC, cpuP)) return new[] { Figure.NotMeasured(Goals.EXTRACT_RATIO, "x", "<= 1.2", "extraction failed") };
            // Both ratios divide by ZipFile's median: 12 ms checked against 10 ms plain gives
            // 1.20, just within the goal. The second row counts as met when installing over files
            // in place takes less time than a plain extraction.
            return new[]
            {
                Figure.AtMost(Goals.EXTRACT_RATIO, c / p, "x", 1.0, 1.2, $"starter pack, {c * 1000:0.0} ms against {p * 1000:0.0} ms, medians of {runs}; "
                    + $"CPU time of all threads {cpuC * 1000:0.0} ms against {cpuP * 1000:0.0} ms ({cpuC / cpuP:0.00}x; the files are shared among up to {ZipExtractor.MAX_READERS} readers)"),
                new Figure("starter pack extracted over itself (files in place skipped) / ZipFile", again / p, "x", 1.0, "well under 1", again < p,
                    $"{again * 1000:0.0} ms: every entry checked, none written"),
            };
        }
        finally { Directory.Delete(work, true); }
    }

    public void Run(string[] a_args)
    {
        string? archive = null;
        int runs = 5;
        for (int i = 0; i < a_args.Length; i++)
        {
            // The bound check ignores an option that comes last without a value, and ++i steps
            // over the value so it is not read as an option itself. If an option is repeated, the
            // last one wins.
            if (a_args[i] == "--archive" && i + 1 < a_args.Length) archive = a_args[++i];
            else if (a_args[i] == "--runs" && i + 1 < a_args.Length) runs = int.Parse(a_args[++i]);
        }
        var root = FindRoot();
        // The search runs only when no --archive was given. The folder is checked first because
        // GetFiles throws on a missing one; an empty search gives null and ends the run below.
        archive ??= Directory.Exists(Path.Combine(root, "content/server"))
            ? Directory.GetFiles(Path.Combine(root, "content/server"), "update_1.zip", SearchOption.AllDirectories).FirstOrDefault()
            : null;
        if (archive == null)
        {
            Console.WriteLine("no update_1.zip under content/server; pass --archive FILE");
            return;
        }
        archive = Path.GetFullPath(archive);
        long size = new FileInfo(archive).Length;
        long unpacked;
        int entries;
        // The unpacked size is the sum of the lengths recorded in the archive's directory, so
        // nothing is decompressed here.
        using (var z = ZipFile.OpenRead(archive)) { unpacked = z.Entries.Sum(e => e.Length); entries = z.Entries.Count; }
        Console.WriteLine($"archive {Path.GetFileName(archive)}: {Mb(size):F1} MB, {entries} entries, {Mb(unpacked):F1} MB unpacked");

        var work = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // A download that cannot be measured prints its reason and returns, so the extraction
            // below is still timed.
            Download(root, archive, work, runs);
            Extract(archive, work, runs, size, unpacked);
        }
        finally { Directory.Delete(work, true); }
    }

    private static void Download(string a_root, string a_archive, string a_work, int a_runs)
    {
        var serveDir = Path.Combine(a_work, "serve");
        Directory.CreateDirectory(serveDir);
        File.Copy(a_archive, Path.Combine(serveDir, "update_1.zip"));
        // The port has to be known before the server starts, because it goes into the command line
        // and later into the download URL.
        int port = FreePort();
        // The arguments after the bare -- go to the content server, those before it to dotnet run.
        var psi = new ProcessStartInfo("dotnet", $"run -c Release --project \"{Path.Combine(a_root, "src/ContentServer")}\" -- --root \"{serveDir}\" --urls http://127.0.0.1:{port}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var server = Process.Start(psi)!;
        // The empty handlers drop the server's output, which keeps it out of the benchmark's
        // report.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        // The redirected pipes must be read all the time: once a pipe is full, the server would
        // block on its next write and stop answering.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // The wait is long because dotnet run may have to build the project before the server
            // can listen.
            if (!WaitForPort(port, TimeSpan.FromSeconds(120)))
            {
                Console.WriteLine("content server did not start; download not measured");
                return;
            }
            GameHost.ResetAll();
            AppPaths.Configure(a_persistent: Path.Combine(a_work, "data"));
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
            Log.WriteToConsole = false;
            GameHost.Start(new HeadlessBackend());
            DiskUtils.Init();
            var host = new DisplayObject("bench").AddComponent<UpdateServer>();
            var url = $"http://127.0.0.1:{port}/update_1.zip";
            var times = new List<double>();
            long bytes = 0;
            // One round more than asked for: with a_runs at 5 there are six downloads and five
            // timings, as round 0 is not counted.
            for (int r = 0; r < a_runs + 1; r++)
            {
                var watch = Stopwatch.StartNew();
                DownloadFile? file = null;
                // The new object is dropped here and comes back through the callback, which sets
                // file. The loop below steps the engine until that has happened.
                _ = new DownloadFile(url + UpdateServer.updateFileRandomizer, Path.Combine(AppPaths.PersistentDataPath, "update_1.zip"), false, host, f => file = f);
                while (file == null) { GameHost.Step(); }
                // WAITING means that the size is known and the download can be started. Returning
                // from here still passes through the finally block, which stops the server.
                if (file.State != DownloadFile.FileState.WAITING) { Console.WriteLine("size query failed: " + file.State); return; }
                file.Download();
                while (file.State == DownloadFile.FileState.DOWNLOADING) GameHost.Step();
                watch.Stop();
                if (file.State != DownloadFile.FileState.DOWNLOAD_READY) { Console.WriteLine("download failed: " + file.Error); return; }
                bytes = new FileInfo(file.TargetFile).Length;
                if (r > 0) times.Add(watch.Elapsed.TotalSeconds); // the first run warms up the server and the JIT
            }
            times.Sort();
            // With the times sorted, Count / 2 is the median (index 2 of 5, the upper middle one
            // for an even count) and index 0 the fastest run. This needs at least one counted run.
            Console.WriteLine($"download (HEAD + GET to file, game downloader, 127.0.0.1): median {times[times.Count / 2] * 1000:F1} ms, {Mb(bytes) / times[times.Count / 2]:F0} MB/s (best {Mb(bytes) / times[0]:F0} MB/s) over {times.Count} runs");
        }
        finally
        {
            GameHost.ResetAll();
            Log.WriteToConsole = true;
            // Kill(true) ends the whole process tree, since dotnet run starts the server as a
            // child that could otherwise live on.
            try { server.Kill(true); } catch (InvalidOperationException) { }
        }
    }

    private static void Extract(string a_archive, string a_work, int a_runs, long a_size, long a_unpacked)
    {
        // ExtractTimes has already printed the reason when it returns null.
        if (ExtractTimes(a_archive, a_work, a_runs) is not var (c, p, again, cpuC, cpuP)) return;
        // One median gives both rates: 50 MB of archive holding 100 MB of files, done in 0.5 s, is
        // 100 MB/s of archive and 200 MB/s unpacked.
        Console.WriteLine($"extract, checked (paths, links, caps, CRC-32)   : median {c * 1000:F1} ms, {Mb(a_size) / c:F0} MB/s of archive, {Mb(a_unpacked) / c:F0} MB/s unpacked");
        Console.WriteLine($"extract, ZipFile.ExtractToDirectory:               median {p * 1000:F1} ms, {Mb(a_size) / p:F0} MB/s of archive, {Mb(a_unpacked) / p:F0} MB/s unpacked");
        Console.WriteLine($"checked / plain time: {c / p:F2} over {a_runs} runs each (goal <= 1.2); CPU time, all threads: checked {cpuC * 1000:F1} ms, plain {cpuP * 1000:F1} ms ({cpuC / cpuP:F2})");
        Console.WriteLine($"extract over the same files already in place (all checked, none written): median {again * 1000:F1} ms, {again / p:F2} of plain");
    }

    /// <summary>
    /// Medians in seconds: checked extraction, ZipFile's, and checked extraction with every file already
    /// in place, then the process's CPU time (all threads) of the first two; null when the checked one fails.
    /// </summary>
    private static (double checkedTime, double plainTime, double inPlaceTime, double checkedCpu, double plainCpu)? ExtractTimes(string a_archive, string a_work, int a_runs)
    {
        var inPlace = Path.Combine(a_work, "inplace");
        // This untimed copy is made once and serves every round as the files already in place.
        ZipFile.ExtractToDirectory(a_archive, inPlace);
        var againTimes = new List<double>();
        var checkedTimes = new List<double>();
        var plainTimes = new List<double>();
        var checkedCpu = new List<double>();
        var plainCpu = new List<double>();
        using var self = Process.GetCurrentProcess();
        // Process keeps the values it has read, so without Refresh the second reading could repeat
        // the first. The time adds up over threads: four threads busy for 10 ms count as 40 ms.
        double Cpu() { self.Refresh(); return self.TotalProcessorTime.TotalSeconds; }
        for (int r = 0; r < a_runs + 1; r++)
        {
            // alternate, so neither side gets a warmer disk cache
            var target = Path.Combine(a_work, "checked" + r);
            double cpu0 = Cpu();
            var watch = Stopwatch.StartNew();
            int rc = ZipExtractor.Extract(a_archive, target, new int[1], new int[1], out var error);
            watch.Stop();
            // 1 is the only result taken as success. Folders left behind by an early return go
            // when the caller deletes the work folder.
            if (rc != 1) { Console.WriteLine("extraction failed: " + error); return null; }
            // The CPU time is read before the target is deleted, so the clean-up is charged to
            // neither figure.
            if (r > 0) { checkedTimes.Add(watch.Elapsed.TotalSeconds); checkedCpu.Add(Cpu() - cpu0); }
            Directory.Delete(target, true);

            target = Path.Combine(a_work, "again" + r);
            watch.Restart();
            // The target is a new folder each round; the files in place are passed separately as
            // inPlace.
            rc = ZipExtractor.Extract(a_archive, target, new int[1], new int[1], out error, inPlace, out _);
            watch.Stop();
            if (rc != 1) { Console.WriteLine("extraction over files in place failed: " + error); return null; }
            if (r > 0) againTimes.Add(watch.Elapsed.TotalSeconds);
            Directory.Delete(target, true);

            target = Path.Combine(a_work, "plain" + r);
            cpu0 = Cpu();
            watch.Restart();
            ZipFile.ExtractToDirectory(a_archive, target);
            watch.Stop();
            if (r > 0) { plainTimes.Add(watch.Elapsed.TotalSeconds); plainCpu.Add(Cpu() - cpu0); }
            Directory.Delete(target, true);
        }
        // Each list is sorted by itself, so the medians may come from different rounds, and a
        // ratio made from them is a ratio of medians, not the median of the rounds' ratios.
        checkedTimes.Sort();
        plainTimes.Sort();
        againTimes.Sort();
        checkedCpu.Sort();
        plainCpu.Sort();
        Directory.Delete(inPlace, true);
        return (checkedTimes[checkedTimes.Count / 2], plainTimes[plainTimes.Count / 2], againTimes[againTimes.Count / 2],
                checkedCpu[checkedCpu.Count / 2], plainCpu[plainCpu.Count / 2]);
    }

    /// <summary>
    /// Decimal megabytes: 2,500,000 bytes are 2.5. The double divisor keeps the fraction.
    /// </summary>
    private static double Mb(long a_bytes) => a_bytes / 1_000_000.0;

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is open, then
        // released so that the server can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool WaitForPort(int a_port, TimeSpan a_timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < a_timeout)
        {
            try
            {
                // Each attempt gets a new client. A refused connection throws SocketException,
                // which leads to a 100 ms pause and another try until the timeout.
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, a_port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(100); }
        }
        return false;
    }
}
