/*
 * Runs the HTTP analytics sink against a real loopback web server and checks delivery, order,
 * retry, overflow and the setting that turns it on. A test points a sink at a CollectorListener
 * address, logs events, steps game frames until the sink is idle, then reads back what the
 * listener stored. The listener answers on a background task while the test thread steps, so its
 * batch list is shared under a lock and its status is volatile. The retry tests move the game
 * Clock by hand, while waiting is bounded by real time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Seekwood.Engine;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>An analytics collector on 127.0.0.1 that keeps each batch and answers a status the test sets.</summary>
public sealed class CollectorListener : IDisposable
{
    private readonly HttpListener _listener = new();
    public readonly int port;
    /// <summary>
    /// Also its own lock: the background loop adds to it while the test thread reads.
    /// </summary>
    private readonly List<(string type, string body)> _batches = new();
    /// <summary>
    /// Read when a request is answered, so a change counts from the next answer on.
    /// </summary>
    public volatile int status = 200;

    public CollectorListener(int a_port = 0)
    {
        // A fixed port lets a test open the collector late, at an address the sink has already
        // failed to reach. Zero or less picks a free one.
        port = a_port > 0 ? a_port : FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // Requests are handled one at a time, and the body is stored before the response closes.
        // Once a sender sees its answer, the batch is therefore already in Batches.
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, and that ends the loop.
                try { ctx = await _listener.GetContextAsync(); }
                catch { return; }
                var body = new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEnd();
                lock (_batches) _batches.Add((ctx.Request.ContentType ?? "", body));
                ctx.Response.StatusCode = status;
                ctx.Response.Close();
            }
        });
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The probe is closed before returning, so connections to
        // the port fail until something listens there, which is how the tests get a collector that
        // is down.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int p = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return p;
    }

    public static Uri At(int a_port) => new($"http://127.0.0.1:{a_port}/collect");
    /// <summary>
    /// Hands out a copy, so a test can enumerate it while the loop still adds.
    /// </summary>
    public List<(string type, string body)> Batches { get { lock (_batches) return _batches.ToList(); } }
    /// <summary>
    /// Flattens the batches in arrival order: bodies holding "first" and "second\nthird" give three
    /// names. A raw line break inside an event would make the parse throw.
    /// </summary>
    public List<string> Events => Batches.SelectMany(b => b.body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { } }
}

public class SinkTests : GameTest
{
    private readonly RecordingSink _local = new();

    /// <summary>
    /// Returns quietly when the time runs out, so the asserts after it must catch a sink that never
    /// finished. The sleep gives the background request real time between frames.
    /// </summary>
    private static void StepUntil(Func<bool> a_done, double a_seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(a_seconds);
        while (!a_done() && DateTime.UtcNow < until) { GameHost.Step(); Thread.Sleep(5); }
    }

    [Fact]
    public void Events_reach_the_collector_as_json_lines_in_order_once_each_and_the_local_log_too()
    {
        using var collector = new CollectorListener();
        var sink = new HttpAnalyticsSink(_local, CollectorListener.At(collector.port));
        sink.LogEvent("first", new Dictionary<string, string> { ["n"] = "1" });
        sink.LogEvent("second", null);
        // The quote and the line break must be escaped, or this event would no longer be one JSON
        // line.
        sink.LogEvent("third", new Dictionary<string, string> { ["quote"] = "\"\n" });
        Assert.True(sink.IsSending);
        // Both conditions matter: after a failure the sink is idle but still holds events.
        StepUntil(() => !sink.IsSending && sink.Queued == 0);

        Assert.Equal(new[] { "first", "second", "third" }, collector.Events);
        Assert.All(collector.Batches, b => Assert.StartsWith("application/x-ndjson", b.type));
        // the first went alone, the other two waited for it and went together
        Assert.Equal(2, collector.Batches.Count);
        Assert.Equal(new[] { "first", "second", "third" }, _local.events.Select(e => e.name));
        Assert.Equal(0, sink.Dropped);
    }

    [Fact]
    public void A_collector_that_is_down_gets_the_events_later_in_order_and_none_are_lost()
    {
        int port = CollectorListener.FreePort();
        var sink = new HttpAnalyticsSink(_local, CollectorListener.At(port));
        Clock.Set(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        sink.LogEvent("a", null);
        sink.LogEvent("b", null);
        StepUntil(() => !sink.IsSending);
        // The event whose send failed counts as queued again, next to the one that waited behind
        // it.
        Assert.Equal(2, sink.Queued);

        using var collector = new CollectorListener(port);
        // still in the pause after the failure: queued, not sent
        sink.LogEvent("c", null);
        Assert.False(sink.IsSending);
        // One second past the pause, so logging "d" may start a send, and the three older events
        // must still go out before it.
        Clock.Advance(TimeSpan.FromSeconds(HttpAnalyticsSink.RETRY_SECONDS + 1));
        sink.LogEvent("d", null);
        StepUntil(() => !sink.IsSending && sink.Queued == 0);
        Assert.Equal(new[] { "a", "b", "c", "d" }, collector.Events);
        Assert.Equal(new[] { "a", "b", "c", "d" }, _local.events.Select(e => e.name));
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_events_and_keeps_the_newest()
    {
        int port = CollectorListener.FreePort();
        var sink = new HttpAnalyticsSink(_local, CollectorListener.At(port));
        Clock.Set(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        // With 250 events too many, e0 to e249 are dropped and e250 becomes the oldest one kept.
        int total = HttpAnalyticsSink.QUEUE_LIMIT + 250;
        for (int i = 0; i < total; i++) sink.LogEvent("e" + i, null);
        StepUntil(() => !sink.IsSending);
        Assert.Equal(HttpAnalyticsSink.QUEUE_LIMIT, sink.Queued);
        Assert.Equal(250, sink.Dropped);
        Assert.Equal(total, _local.events.Count);

        using var collector = new CollectorListener(port);
        Clock.Advance(TimeSpan.FromSeconds(HttpAnalyticsSink.RETRY_SECONDS + 1));
        // Starts the retry without logging another event, which the full queue could take only by
        // dropping one more.
        sink.Pump();
        StepUntil(() => !sink.IsSending && sink.Queued == 0);
        var got = collector.Events;
        Assert.Equal(HttpAnalyticsSink.QUEUE_LIMIT, got.Count);
        Assert.Equal("e250", got[0]);
        Assert.Equal("e" + (total - 1), got[^1]);
        Assert.All(collector.Batches, b => Assert.True(b.body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= HttpAnalyticsSink.BATCH_LIMIT));
    }

    // collector answer -> the batch is sent again later (true) or given up (false)
    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(400, false)]
    [InlineData(404, false)]
    public void A_refusal_gives_the_batch_up_a_failure_keeps_it(int a_status, bool a_kept)
    {
        using var collector = new CollectorListener { status = a_status };
        var sink = new HttpAnalyticsSink(_local, CollectorListener.At(collector.port));
        sink.LogEvent("only", null);
        StepUntil(() => !sink.IsSending);
        Assert.Equal(a_kept ? 1 : 0, sink.Queued);
        Assert.Equal(0, sink.Delivered);
        // One request arrives in either case: a kept batch waits in the queue and is not resent at
        // once.
        Assert.Single(collector.Batches);
    }

    /// <summary>
    /// Pairs a setting with whether it is accepted. Outer spaces and an upper-case scheme pass;
    /// inner spaces, control characters, other schemes, a missing host and an overlong one do not.
    /// </summary>
    public static TheoryData<string?, bool> Settings() => new()
    {
        { null, false }, { "", false }, { "   ", false },
        { "http://127.0.0.1:9/collect", true }, { " https://collector.example/e?k=1 ", true },
        { "ftp://collector.example/", false }, { "file:///etc/passwd", false }, { "javascript:alert(1)", false },
        { "collector.example/events", false }, { "/relative/path", false }, { "http://", false },
        { "http://exa mple.com/", false }, { "http://a.example/\u0000x", false }, { "http://a.example/\r\nX-Injected: 1", false },
        { "https://" + new string('a', 3000) + ".example/", false }, { "mailto:a@b.example", false }, { "HTTP://UPPER.EXAMPLE/", true },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_collector_setting_takes_only_an_http_address(string? a_value, bool a_taken)
    {
        var uri = CollectorSettings.Parse(a_value, out var error);
        Assert.Equal(a_taken, uri != null);
        if (uri != null) Assert.Contains(uri.Scheme, new[] { "http", "https" });
        // unset is simply off; a refused value says why
        Assert.Equal(!a_taken && !string.IsNullOrWhiteSpace(a_value), error != null);
    }

    [Fact]
    public void Thousands_of_mangled_collector_settings_are_taken_as_http_or_refused()
    {
        // The fixed seed repeats the same strings on each run, so a failure can be reproduced.
        var rand = new Random(12);
        const string good = "https://collector.example:8443/v1/events?key=abc";
        const string alphabet = ":/?#[]@!$&'()*+,;=%\\ \t\r\n\0éあ.-_~aZ09";
        for (int i = 0; i < 4000; i++)
        {
            var chars = good.ToList();
            // The bound is drawn again at each check, so a string gets one to five edits: the
            // first is certain, a second follows in 4 of 5 cases, and a sixth is impossible since
            // 5 < 1 + 4 is false.
            for (int e = 0; e < 1 + rand.Next(5); e++)
            {
                int at = rand.Next(chars.Count + 1);
                // The position may equal the length; nothing can be removed there, so the
                // character is appended.
                if (rand.Next(2) == 0 && at < chars.Count) chars.RemoveAt(at);
                else chars.Insert(at, alphabet[rand.Next(alphabet.Length)]);
            }
            var uri = CollectorSettings.Parse(new string(chars.ToArray()), out var error);
            if (uri == null) continue;
            Assert.Null(error);
            Assert.True(uri.Scheme is "http" or "https");
            Assert.False(string.IsNullOrEmpty(uri.Host));
        }
    }

    [Fact]
    public void The_game_posts_to_the_collector_only_when_the_setting_names_one()
    {
        // The sink is chosen again after Analytics.Reset, so each change of the address is
        // followed by one. The last pair of resets keeps this static state from reaching other
        // tests.
        CollectorSettings.Address = null;
        Analytics.Reset();
        Assert.IsType<LocalAnalyticsSink>(Analytics.Sink);
        CollectorSettings.Address = CollectorListener.At(9);
        Analytics.Reset();
        Assert.IsType<HttpAnalyticsSink>(Analytics.Sink);
        CollectorSettings.Reset();
        Analytics.Reset();
    }
}
