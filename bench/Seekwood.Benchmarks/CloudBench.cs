/*
 * Starts the cloud service inside this process and drives it over HTTP from the same process, so
 * clients and servers share the machine's processors. Run times the password hash, then calls
 * RunAgainst for each database setup. RunAgainst starts the servers, takes the Floor figure,
 * creates the accounts, runs one Loop per player until the time is up, and finally checks every
 * player's last commit. Each Loop writes only to its own Player, and the results are read after
 * all loops have ended, so those fields need no lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Seekwood.CloudServer;

namespace Seekwood.Benchmarks;

/// <summary>
/// Load on the cloud-save service, all on 127.0.0.1: simulated players each sign in, commit their
/// save and read it back, over and over, against one server on SQLite and two servers sharing one
/// PostgreSQL database (when SEEKWOOD_BENCH_POSTGRES or SEEKWOOD_TEST_POSTGRES names one). The floor
/// is the same clients asking the bare framework's health answer: no store, no password hash.
/// </summary>
public sealed class CloudBench : IBenchmark
{
    public string Name => "cloud";
    public string Description => "cloud service under load: [seconds=30] [players=200]";

    private const double GOAL_P99_MS = 1000;
    private const double GOAL_RPS = 300;

    private sealed class Player
    {
        public string name = "", token = "";
        /// <summary>
        /// The body of the last accepted commit. Bodies have at least 2048 bytes, so a length of 0
        /// means that no commit was accepted.
        /// </summary>
        public byte[] last = [];
        /// <summary>
        /// The version tag from the last accepted commit; while it is empty, the next commit is
        /// sent as a first one.
        /// </summary>
        public string etag = "";
        /// <summary>
        /// One entry per timed request: 's' for sign-in, 'c' for commit, 'r' for read.
        /// </summary>
        public readonly List<(char kind, double ms)> times = new();
        /// <summary>
        /// Goes up by at most one per turn of Loop, whichever of the three requests went wrong.
        /// </summary>
        public int failures;
    }

    public void Run(string[] a_args)
    {
        // Both options go by position: "10 50" means 10 seconds with 50 players. Numbers out of
        // range are pulled to the nearest limit, so 500 seconds becomes 120, and text that is no
        // number gives the default.
        int seconds = a_args.Length > 0 && int.TryParse(a_args[0], out var s) ? Math.Clamp(s, 1, 120) : 30;
        int players = a_args.Length > 1 && int.TryParse(a_args[1], out var p) ? Math.Clamp(p, 1, 1000) : 200;
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-cloud-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var hash = Stopwatch.StartNew();
            for (int i = 0; i < 5; i++) Passwords.Hash("a password of a player");
            Console.WriteLine($"one password hash (PBKDF2-SHA512, {Passwords.ITERATIONS} rounds): {hash.Elapsed.TotalMilliseconds / 5:F1} ms; every sign-in pays one");
            Console.WriteLine($"{players} players, {seconds} s each run; goal: p99 under {GOAL_P99_MS:F0} ms, at least {GOAL_RPS:F0} requests/s, every last commit read back");

            RunAgainst("SQLite, one server", new[] { Path.Combine(dir, "saves.db") }, players, seconds);
            // A variable that is set but empty counts as absent, so the second one is tried.
            // Accounts and saves written to this database are not removed afterwards.
            var pg = Environment.GetEnvironmentVariable("SEEKWOOD_BENCH_POSTGRES") is { Length: > 0 } b ? b
                : Environment.GetEnvironmentVariable("SEEKWOOD_TEST_POSTGRES");
            if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL: skipped (set SEEKWOOD_BENCH_POSTGRES to a throw-away database)");
            else RunAgainst("PostgreSQL, two servers", new[] { pg, pg }, players, seconds);
        }
        finally
        {
            // A folder that was never created ends up here too, since DirectoryNotFoundException
            // is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void RunAgainst(string a_label, string[] a_dbs, int a_players, int a_seconds)
    {
        // Port 0 lets the system pick a free port for each server. ToList matters: a lazy Select
        // would create new servers each time apps is walked.
        var apps = a_dbs.Select(db => CloudServerApp.Create(new CloudServerOptions { Urls = "http://127.0.0.1:0", Db = db })).ToList();
        foreach (var app in apps) app.StartAsync().GetAwaiter().GetResult();
        // The real ports are known only once the servers have started. The closing slash makes
        // relative paths such as "v1/players" resolve below the address.
        var urls = apps.Select(a => new Uri(CloudServerApp.Addresses(a)[0].TrimEnd('/') + "/")).ToArray();
        // One connection per player is allowed to each server, so requests do not wait for each
        // other inside the client. A request that outlasts the timeout surfaces as
        // TaskCanceledException, which Loop counts as a failure.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = a_players, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        { Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            var floor = Floor(http, urls, a_players, Math.Min(5, a_seconds));
            // A fresh prefix per run keeps names from clashing with accounts that an earlier run
            // left in a lasting database.
            var run = "r" + Guid.NewGuid().ToString("N")[..6];
            var all = Enumerable.Range(0, a_players).Select(i => new Player { name = run + "-" + i }).ToArray();
            // accounts first, so the timed loop is sign-in, commit, read
            Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = 16 }, pl =>
            {
                // All accounts are made through the first server; a second one finds them only
                // through the shared database.
                var r = http.PostAsJsonAsync(new Uri(urls[0], "v1/players"), new { name = pl.name, password = "password-" + pl.name }).GetAwaiter().GetResult();
                if (r.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException("account not created: " + r.StatusCode);
            });

            var until = Stopwatch.StartNew();
            var tasks = all.Select((pl, i) => Loop(http, urls, pl, i, until, a_seconds)).ToArray();
            Task.WaitAll(tasks);
            // Read after the last player has finished its turn, so requests that overrun the limit
            // are divided by the time they really took: 30.4 s, say, not 30.
            double elapsed = until.Elapsed.TotalSeconds;

            // every player's last commit, read back through the other server where there are two
            int mismatched = 0;
            Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = 32 }, pl =>
            {
                // A player without any accepted commit counts as mismatched, so it cannot pass
                // unnoticed. Interlocked is needed because these bodies run in parallel.
                if (pl.last.Length == 0) { Interlocked.Increment(ref mismatched); return; }
                var token = SignIn(http, urls[^1], pl.name).GetAwaiter().GetResult();
                using var msg = new HttpRequestMessage(HttpMethod.Get, new Uri(urls[^1], "v1/saves/save-" + pl.name));
                msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // The status is not looked at, since an error answer's body will not equal the
                // saved bytes.
                var got = http.SendAsync(msg).GetAwaiter().GetResult().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                if (!got.AsSpan().SequenceEqual(pl.last)) Interlocked.Increment(ref mismatched);
            });

            var times = all.SelectMany(pl => pl.times).ToList();
            int failures = all.Sum(pl => pl.failures);
            double rps = times.Count / elapsed;
            Console.WriteLine($"-- {a_label}");
            Console.WriteLine($"   floor (health answer, {floor.n} requests): {floor.rps,8:F0} requests/s   p99 {floor.p99,7:F1} ms");
            Console.WriteLine($"   sign-in + commit + read:        {rps,8:F0} requests/s   p99 {P(times.Select(t => t.ms), 0.99),7:F1} ms   goal {GOAL_RPS:F0}/s, p99 < {GOAL_P99_MS:F0} ms");
            foreach (var (kind, label) in new[] { ('s', "sign-in"), ('c', "commit "), ('r', "read   ") })
            {
                var k = times.Where(t => t.kind == kind).Select(t => t.ms).ToList();
                Console.WriteLine($"     {label} {k.Count,7} requests   p50 {P(k, 0.5),7:F1} ms   p99 {P(k, 0.99),7:F1} ms");
            }
            Console.WriteLine($"   failed requests: {failures}; last commits read back byte for byte: {a_players - mismatched} of {a_players}");
        }
        finally
        {
            // The servers must be down before Run deletes the folder that holds the SQLite file.
            foreach (var app in apps) { app.StopAsync().GetAwaiter().GetResult(); app.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
    }

    private static async Task Loop(HttpClient a_http, Uri[] a_urls, Player a_p, int a_index, Stopwatch a_clock, int a_seconds)
    {
        // Hands control back at once, so that starting one player does not hold up the start of
        // the next.
        await Task.Yield();
        // Seeded by the player's index, so each player draws the same sequence of sizes and
        // contents in every run.
        var rand = new Random(a_index);
        // Starting at the index spreads the players over the servers. A full turn makes three
        // requests, so with two servers player 0 signs in on server 0, commits on 1 and reads on
        // 0, then begins its next turn on 1. Tokens and saves therefore have to hold across
        // servers.
        int turn = a_index;
        while (a_clock.Elapsed.TotalSeconds < a_seconds)
        {
            // a load balancer spreads requests over the servers; the session works on any of them
            Uri Next() => a_urls[turn++ % a_urls.Length];
            var sw = Stopwatch.StartNew();
            try
            {
                a_p.token = await SignIn(a_http, Next(), a_p.name);
                a_p.times.Add(('s', sw.Elapsed.TotalMilliseconds));

                // Between 2048 and 10239 bytes, in a new array each turn, so the one kept in last
                // is not overwritten.
                var bytes = new byte[2048 + rand.Next(8192)];
                rand.NextBytes(bytes);
                sw.Restart();
                using (var put = new HttpRequestMessage(HttpMethod.Put, new Uri(Next(), "v1/saves/save-" + a_p.name)))
                {
                    put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a_p.token);
                    // If-None-Match with "*" lets the commit through only if no save exists yet;
                    // If-Match lets it through only if the stored version is still the one this
                    // player last wrote.
                    if (a_p.etag.Length == 0) put.Headers.TryAddWithoutValidation("If-None-Match", "*");
                    else put.Headers.TryAddWithoutValidation("If-Match", a_p.etag);
                    put.Headers.TryAddWithoutValidation("Save-Description", "bench");
                    put.Content = new ByteArrayContent(bytes);
                    var r = await a_http.SendAsync(put);
                    a_p.times.Add(('c', sw.Elapsed.TotalMilliseconds));
                    // The time is already recorded, so a refused commit still counts as a request.
                    // The tag and last stay at the previous accepted commit, and the read is
                    // skipped.
                    if (!r.IsSuccessStatusCode) { a_p.failures++; continue; }
                    a_p.etag = r.Headers.ETag?.Tag ?? "";
                    a_p.last = bytes;
                }

                sw.Restart();
                using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(Next(), "v1/saves/save-" + a_p.name));
                get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a_p.token);
                var g = await a_http.SendAsync(get);
                var body = await g.Content.ReadAsByteArrayAsync();
                a_p.times.Add(('r', sw.Elapsed.TotalMilliseconds));
                // Only this player writes to this save, so the read must return exactly what was
                // committed a moment ago, even from the other server.
                if (!g.IsSuccessStatusCode || !body.AsSpan().SequenceEqual(bytes)) a_p.failures++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                a_p.failures++;
            }
        }
    }

    /// <summary>
    /// Returns the session token. The password is rebuilt from the name and must match the one used
    /// when RunAgainst created the account.
    /// </summary>
    private static async Task<string> SignIn(HttpClient a_http, Uri a_url, string a_name)
    {
        var r = await a_http.PostAsJsonAsync(new Uri(a_url, "v1/sessions"), new { name = a_name, password = "password-" + a_name });
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException("sign-in answered " + (int)r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Each task adds to its own list, so no lock is needed, and it stays with one server
    /// throughout.
    /// </summary>
    private static (int n, double rps, double p99) Floor(HttpClient a_http, Uri[] a_urls, int a_players, int a_seconds)
    {
        var clock = Stopwatch.StartNew();
        var lists = Enumerable.Range(0, a_players).Select(_ => new List<double>()).ToArray();
        var tasks = Enumerable.Range(0, a_players).Select(async i =>
        {
            await Task.Yield();
            var sw = new Stopwatch();
            while (clock.Elapsed.TotalSeconds < a_seconds)
            {
                sw.Restart();
                (await a_http.GetAsync(new Uri(a_urls[i % a_urls.Length], "healthz"))).Dispose();
                lists[i].Add(sw.Elapsed.TotalMilliseconds);
            }
        }).ToArray();
        Task.WaitAll(tasks);
        var all = lists.SelectMany(l => l).ToList();
        return (all.Count, all.Count / clock.Elapsed.TotalSeconds, P(all, 0.99));
    }

    /// <summary>
    /// Nearest rank: for 250 values and 0.99, the ceiling of 247.5 is 248, so index 247 is
    /// returned. An empty set gives 0, as when no request of a kind was timed; a_q must be above 0.
    /// </summary>
    private static double P(IEnumerable<double> a_values, double a_q)
    {
        var v = a_values.OrderBy(x => x).ToList();
        if (v.Count == 0) return 0;
        return v[Math.Min(v.Count - 1, (int)Math.Ceiling(a_q * v.Count) - 1)];
    }
}
