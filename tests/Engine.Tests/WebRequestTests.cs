/*
 * Checks WebRequest against a real HTTP server on the loopback address. The server answers on pool
 * threads, and the transfer runs there too, while its result and callback are handed to the main
 * thread through a queue that engine frames empty. Tests therefore send a request and keep
 * stepping frames until isDone, with a time limit so that a hang fails instead of blocking. The
 * fixed routes provide the cases: a body sent in slices, a refusal, an answer slower than the
 * timeout, and an echo point for sent bodies.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>A tiny HTTP server on 127.0.0.1 with a few fixed routes.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    public readonly int port;
    /// <summary>
    /// Handlers add to this under a lock on the list itself. An entry goes in before the answer is
    /// sent, so once a request has succeeded its entry is there to read.
    /// </summary>
    public readonly List<(string method, string path, string body, string contentType)> received = new();
    /// <summary>
    /// The cast wraps at 256, so i = 37 gives 259 - 256 = 3. As 50,000 is no multiple of 256, the
    /// server's slices start at different points of the pattern, and swapped slices would not
    /// compare equal.
    /// </summary>
    public static readonly byte[] BigBody = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public LocalHttpServer()
    {
        port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        // The listener is already started at this point, so a request sent right after the
        // constructor waits for the loop instead of being refused.
        _ = Task.Run(Loop);
    }

    public string Url(string a_path) => $"http://127.0.0.1:{port}{a_path}";

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The probe is stopped before returning, because
        // the HTTP listener has to bind the same number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends
            // when Dispose is called while it is waiting.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a request to /slow does not hold up the next one.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext a_ctx)
    {
        var req = a_ctx.Request;
        var res = a_ctx.Response;
        string body = new StreamReader(req.InputStream, Encoding.UTF8).ReadToEnd();
        lock (received) received.Add((req.HttpMethod, req.Url!.AbsolutePath, body, req.ContentType ?? ""));
        try
        {
            switch (req.Url!.AbsolutePath)
            {
                case "/file.bin":
                    // Set for HEAD as well, which lets a client learn the size without getting the
                    // body.
                    res.ContentLength64 = BigBody.Length;
                    if (req.HttpMethod != "HEAD")
                    {
                        // in slices, so progress can be seen between them
                        for (int i = 0; i < BigBody.Length; i += 50_000)
                        {
                            // Six slices of 50,000 with 30 ms after each stretch the transfer to
                            // about 180 ms at least. The flush sends a slice at once; left in a
                            // buffer, it might give the client no step to report.
                            await res.OutputStream.WriteAsync(BigBody.AsMemory(i, Math.Min(50_000, BigBody.Length - i)));
                            await res.OutputStream.FlushAsync();
                            await Task.Delay(30);
                        }
                    }
                    break;
                case "/forbidden":
                    res.StatusCode = 403;
                    var msg = Encoding.UTF8.GetBytes("<Error>AccessDenied</Error>");
                    res.ContentLength64 = msg.Length;
                    if (req.HttpMethod != "HEAD") res.OutputStream.Write(msg);
                    break;
                case "/slow":
                    // Longer than the one second timeouts used by the tests, so those always run
                    // out first.
                    await Task.Delay(3000);
                    res.StatusCode = 200;
                    break;
                case "/form":
                    var echo = Encoding.UTF8.GetBytes("ok");
                    res.ContentLength64 = echo.Length;
                    res.OutputStream.Write(echo);
                    break;
                default:
                    res.StatusCode = 404;
                    break;
            }
            res.Close();
        }
        catch (Exception) { try { res.Abort(); } catch { } }
    }

    public void Dispose()
    {
        // The flag is set before the listener stops, so the loop sees it if it is between two
        // requests.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

public class WebRequestTests : EngineTest
{
    private readonly LocalHttpServer _server = new();
    /// <summary>
    /// Taken while the test object is built, to be compared with the thread the callback runs on.
    /// </summary>
    private readonly int _testThread = Environment.CurrentManagedThreadId;

    public override void Dispose() { _server.Dispose(); base.Dispose(); }

    /// <summary>Steps frames (in real time, the transfer runs on the pool) until the request is done.</summary>
    private static void Await(WebRequest a_req, int a_maxSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(a_maxSeconds);
        // Stepping is what delivers the answer: sleeping alone would leave it in the main-thread
        // queue and isDone would stay false. The short sleep gives the transfer time between
        // frames.
        while (!a_req.isDone && DateTime.UtcNow < until) { GameHost.Step(); Thread.Sleep(5); }
        Assert.True(a_req.isDone, "request did not finish in time");
    }

    [Fact]
    public void Head_gives_status_and_content_length_on_the_main_thread()
    {
        // Not a valid thread id, so a callback that never ran cannot pass the comparison.
        int callbackThread = -1;
        bool onMain = false;
        var req = WebRequest.Head(_server.Url("/file.bin")).Send(r => { callbackThread = Environment.CurrentManagedThreadId; onMain = MainThread.IsMainThread; });
        Await(req);
        Assert.Equal(WebResult.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal(LocalHttpServer.BigBody.Length.ToString(), req.GetResponseHeader("Content-Length"));
        Assert.Empty(req.data);
        Assert.Equal(_testThread, callbackThread);
        Assert.True(onMain);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public void Forbidden_is_a_protocol_error_with_its_code(string a_method)
    {
        var req = (a_method == "GET" ? WebRequest.Get(_server.Url("/forbidden")) : WebRequest.Head(_server.Url("/forbidden"))).Send();
        Await(req);
        Assert.Equal(WebResult.ProtocolError, req.result);
        Assert.Equal(403, req.responseCode);
        Assert.NotNull(req.error);
        // An error status still keeps the body, so a caller can read the server's explanation.
        // HEAD has none to check.
        if (a_method == "GET") Assert.Contains("AccessDenied", req.text);
    }

    [Fact]
    public void Get_to_file_reports_rising_progress_and_writes_every_byte()
    {
        var target = Path.Combine(dataDir, "dl", "file.bin");
        var req = WebRequest.Get(_server.Url("/file.bin"));
        req.downloadPath = target;
        var seen = new List<float>();
        req.Send();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Does not use Await, because progress has to be sampled after every step.
        while (!req.isDone && DateTime.UtcNow < until)
        {
            GameHost.Step();
            seen.Add(req.downloadProgress);
            Thread.Sleep(5);
        }
        Assert.Equal(WebResult.Success, req.result);
        Assert.Equal(LocalHttpServer.BigBody, File.ReadAllBytes(target));
        Assert.Equal(1f, req.downloadProgress);
        // At least one sample must fall strictly between start and end, which depends on the
        // pauses the server makes between slices.
        Assert.Contains(seen, p => p > 0f && p < 1f);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress went backwards");
    }

    /// <summary>
    /// The "delete" row is in lower case to show that the method is sent in capitals, and it uses
    /// the overload without a body, for which the server must record an empty one.
    /// </summary>
    [Theory]
    [InlineData("PUT", "{\"a\":1}", "application/json")]
    [InlineData("POST", "raw bytes", "application/octet-stream")]
    [InlineData("delete", null, "")]
    public void Create_sends_its_method_and_raw_body_with_its_type(string a_method, string? a_body, string a_type)
    {
        var body = a_body == null ? null : Encoding.UTF8.GetBytes(a_body);
        var req = a_body == null ? WebRequest.Create(_server.Url("/form"), a_method) : WebRequest.Create(_server.Url("/form"), a_method, body, a_type);
        req.Send();
        Await(req);
        Assert.Equal(WebResult.Success, req.result);
        var got = _server.received.Single(r => r.path == "/form");
        Assert.Equal(a_method.ToUpperInvariant(), got.method);
        Assert.Equal(a_body ?? "", got.body);
        Assert.StartsWith(a_type, got.contentType);
    }

    [Fact]
    public void Post_sends_the_form_fields_in_order_url_encoded()
    {
        var fields = new[] { new KeyValuePair<string, string>("entry.1", "hello world"), new("entry.2", "a&b=c"), new("z", "ü") };
        var req = WebRequest.PostForm(_server.Url("/form"), fields).Send();
        Await(req);
        Assert.Equal(WebResult.Success, req.result);
        Assert.Equal("ok", req.text);
        var got = _server.received.Single(r => r.path == "/form");
        Assert.Equal("POST", got.method);
        Assert.StartsWith("application/x-www-form-urlencoded", got.contentType);
        // Form encoding turns a space into +, escapes & and = inside a value as %26 and %3D so
        // they do not split the field, and writes ü as its two UTF-8 bytes, C3 BC.
        Assert.Equal("entry.1=hello+world&entry.2=a%26b%3Dc&z=%C3%BC", got.body);
    }

    [Fact]
    public void Timeout_ends_the_request_with_its_own_result()
    {
        var req = WebRequest.Get(_server.Url("/slow"));
        // In seconds: the route needs three, so the timeout ends the request first.
        req.timeout = 1;
        int calls = 0;
        req.Send(_ => calls++);
        Await(req, 8);
        Assert.Equal(WebResult.Timeout, req.result);
        // More frames after the end give a second callback the chance to show up, so the count
        // proves it ran exactly once.
        Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_answer_arriving_after_the_engine_was_reset_is_dropped_not_run_in_the_next_run()
    {
        int calls = 0;
        var req = WebRequest.Get(_server.Url("/slow"));
        req.timeout = 1;
        req.Send(_ => calls++);
        // the next test's engine, started while the request is still out
        GameHost.ResetAll();
        GameHost.Start(new HeadlessBackend(), new BackendOptions());
        // Waits without stepping on purpose, so the late answer stays visible in the queue. The
        // limit of 3 seconds leaves room for the 1 second timeout to fire.
        var until = DateTime.UtcNow.AddSeconds(3);
        while (MainThread.Pending == 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Equal(1, MainThread.Pending); // the timeout's answer came back
        // These frames empty the queue in the new run. The answer belongs to the old one, so its
        // callback must not run and the request never becomes done.
        Frames(3);
        Assert.Equal(0, calls);
        Assert.False(req.isDone);
    }

    [Fact]
    public void Refused_connection_and_abort_each_finish_once()
    {
        // Nothing is expected to listen on port 1, so the connection is refused without any server
        // of ours.
        var refused = WebRequest.Get("http://127.0.0.1:1/none").Send();
        Await(refused);
        Assert.Equal(WebResult.ConnectionError, refused.result);

        int calls = 0;
        // The slow route makes sure the request is still open when it is aborted on the next line.
        var aborted = WebRequest.Get(_server.Url("/slow")).Send(_ => calls++);
        aborted.Abort();
        Await(aborted);
        Assert.Equal(WebResult.Aborted, aborted.result);
        Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Connection_dropped_mid_body_is_an_error_and_leaves_no_partial_file()
    {
        // a raw socket that promises 1000 bytes and hangs up after 10
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Started before the request is sent, as someone has to accept the connection while the
        // test thread steps frames.
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            await stream.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false); // the request, whatever its length
            // The header promises 1000 bytes but 10 digits follow. The status is a valid 200, so
            // the error can only come from noticing that the body is short.
            var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n0123456789");
            await stream.WriteAsync(head);
            await stream.FlushAsync();
            client.Client.Shutdown(SocketShutdown.Both);
        });
        var target = Path.Combine(dataDir, "partial.bin");
        var req = WebRequest.Get($"http://127.0.0.1:{port}/x");
        req.downloadPath = target;
        req.Send();
        Await(req);
        listener.Stop();
        Assert.Equal(WebResult.ConnectionError, req.result);
        // A failed download must leave nothing at the target path, or a later check for the file
        // would take the fragment for a finished one.
        Assert.False(File.Exists(target));
    }
}
