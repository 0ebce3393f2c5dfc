using System.Net;
using System.Net.Sockets;
using Seekwood.Engine;
using Seekwood.Game.Platform;

namespace Seekwood.Benchmarks;

/// <summary>
/// What one analytics event costs the frame that raises it: the local log alone, and the local log
/// plus the collector's queue while the collector is down (the queue full and dropping). The floor is
/// appending the same ready-made line to a file.
/// </summary>
public sealed class AnalyticsBench : IBenchmark
{
    public string Name => "analytics";
    public string Description => "per-event cost of the local log and of the collector queue";

    private const double GOAL_MS = 0.1;

    public void Run(string[] a_args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wasLogging = Log.WriteToConsole;
        try
        {
            AppPaths.Configure(a_persistent: dir);
            Log.WriteToConsole = false;
            var data = new Dictionary<string, string> { ["portal"] = "3-7", ["plays_since"] = "41", ["coins"] = "1200" };
            var line = JsonLines.Event("currency_on_portal_unlock", data) + "\n";
            var floorPath = Path.Combine(dir, "floor.log");
            double floor = XmlBench.Time(2000, () => File.AppendAllText(floorPath, line));

            var local = new LocalAnalyticsSink();
            double alone = XmlBench.Time(2000, () => local.LogEvent("currency_on_portal_unlock", data));

            // nothing listens on this port: the first batch fails, every later event only queues
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var http = new HttpAnalyticsSink(local, new Uri($"http://127.0.0.1:{port}/collect"));
            double queued = XmlBench.Time(2000, () => http.LogEvent("currency_on_portal_unlock", data));

            Console.WriteLine($"floor: append a ready line to a file      {floor,8:F4} ms/event");
            Console.WriteLine($"local log (JSON line + append)            {alone,8:F4} ms/event   goal < {GOAL_MS} ms");
            Console.WriteLine($"local log + collector queue (down, full)  {queued,8:F4} ms/event   goal < {GOAL_MS} ms   queued {http.Queued}, dropped {http.Dropped}");
        }
        finally
        {
            Log.WriteToConsole = wasLogging;
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
