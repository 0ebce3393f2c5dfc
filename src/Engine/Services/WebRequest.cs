using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Seekwood.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, Timeout, Aborted }

/// <summary>
/// One HTTP request: GET (body to memory or to a file, with progress), HEAD (status and headers)
/// or a form-encoded POST. The transfer runs on the thread pool; the completion callback, and
/// every change of <see cref="isDone"/>, happen on the main thread at the start of a frame.
/// A status of 400 or above is a <see cref="WebResult.ProtocolError"/> with its code and body.
/// </summary>
public sealed class WebRequest
{
    public const int DEFAULT_TIMEOUT_SECONDS = 30;
    /// <summary>Bodies kept in memory are capped; larger answers fail instead of eating memory.</summary>
    public const long MAX_MEMORY_BODY = 256L * 1024 * 1024;

    private static HttpClient? _client;
    private static readonly object _clientLock = new();

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _aborted;
    private long _received;
    private long _expected = -1;
    private bool _sent;

    public string url { get; }
    public string method { get; }
    /// <summary>Seconds until the whole request gives up; 0 takes the default.</summary>
    public int timeout { get; set; }
    /// <summary>When set, a GET body streams into this file instead of memory.</summary>
    public string? downloadPath { get; set; }
    public Dictionary<string, string> requestHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    public IReadOnlyList<KeyValuePair<string, string>>? formFields { get; private set; }
    /// <summary>A raw body (PUT, a JSON POST) and its media type.</summary>
    public byte[]? body { get; private set; }
    public string? bodyType { get; private set; }

    public bool isDone { get; private set; }
    public WebResult result { get; private set; } = WebResult.InProgress;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public byte[] data { get; private set; } = Array.Empty<byte>();
    public string text => Encoding.UTF8.GetString(data);
    public Dictionary<string, string> responseHeaders { get; private set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Bytes of the body received so far (updated from the transfer thread).</summary>
    public long downloadedBytes => Interlocked.Read(ref _received);
    /// <summary>The announced length of the body, or -1 when the server did not say.</summary>
    public long contentLength => Interlocked.Read(ref _expected);
    /// <summary>0..1 while downloading; 0 while the length is unknown; 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long total = contentLength, got = downloadedBytes;
            return total > 0 ? Math.Clamp((float)((double)got / total), 0f, 1f) : 0f;
        }
    }

    private WebRequest(string a_url, string a_method) { url = a_url; method = a_method; }

    public static WebRequest Get(string a_url) => new(a_url, "GET");
    public static WebRequest Head(string a_url) => new(a_url, "HEAD");

    public static WebRequest PostForm(string a_url, IEnumerable<KeyValuePair<string, string>> a_fields) =>
        new(a_url, "POST") { formFields = a_fields.ToList() };

    /// <summary>Any method with an optional raw body: a PUT of bytes, a DELETE, a POST of JSON.</summary>
    public static WebRequest Create(string a_url, string a_method, byte[]? a_body = null, string a_bodyType = "application/octet-stream") =>
        new(a_url, a_method.ToUpperInvariant()) { body = a_body, bodyType = a_body == null ? null : a_bodyType };

    public string? GetResponseHeader(string a_name) => responseHeaders.TryGetValue(a_name, out var v) ? v : null;

    /// <summary>The body of a form POST exactly as it goes on the wire (fields in order).</summary>
    public static string EncodeForm(IEnumerable<KeyValuePair<string, string>> a_fields) =>
        string.Join("&", a_fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")).ToArray())
            .Replace("%20", "+");

    /// <summary>Starts the request. The callback runs once, on the main thread.</summary>
    public WebRequest Send(Action<WebRequest>? a_onDone = null)
    {
        if (_sent) throw new InvalidOperationException("a request is sent once");
        _sent = true;
        var seconds = timeout > 0 ? timeout : DEFAULT_TIMEOUT_SECONDS;
        _cancel.CancelAfter(TimeSpan.FromSeconds(seconds));
        // an answer that comes after the engine was reset (a test ended) belongs to nobody now
        int epoch = MainThread.Epoch;
        _ = Task.Run(async () =>
        {
            var outcome = await Transfer().ConfigureAwait(false);
            MainThread.Post(() =>
            {
                Apply(outcome);
                try { a_onDone?.Invoke(this); }
                catch (Exception e) { Log.Exception(e); }
            }, epoch);
        });
        return this;
    }

    /// <summary>Stops the transfer; the callback still runs once, with <see cref="WebResult.Aborted"/>.</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    private sealed record Outcome(WebResult result, long code, string? error, byte[] body, Dictionary<string, string> headers);

    private async Task<Outcome> Transfer()
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(method), url);
            foreach (var (k, v) in requestHeaders) msg.Headers.TryAddWithoutValidation(k, v);
            if (formFields != null)
                msg.Content = new StringContent(EncodeForm(formFields), Encoding.UTF8, "application/x-www-form-urlencoded");
            else if (this.body != null)
            {
                msg.Content = new ByteArrayContent(this.body);
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(bodyType ?? "application/octet-stream");
            }

            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(",", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(",", h.Value);
            if (resp.Content.Headers.ContentLength is long len) Interlocked.Exchange(ref _expected, len);

            byte[] body = Array.Empty<byte>();
            bool ok = (int)resp.StatusCode < 400;
            if (method != "HEAD")
            {
                await using var stream = await resp.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                if (ok && downloadPath != null) await CopyToFile(stream).ConfigureAwait(false);
                else body = await ReadToMemory(stream).ConfigureAwait(false);
            }
            return new Outcome(ok ? WebResult.Success : WebResult.ProtocolError, (long)resp.StatusCode,
                ok ? null : "HTTP/1.1 " + (int)resp.StatusCode + " " + resp.ReasonPhrase, body, headers);
        }
        catch (OperationCanceledException)
        {
            DeletePartial();
            return _aborted
                ? new Outcome(WebResult.Aborted, 0, "Request aborted", Array.Empty<byte>(), headers)
                : new Outcome(WebResult.Timeout, 0, "Request timeout", Array.Empty<byte>(), headers);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or UnauthorizedAccessException)
        {
            DeletePartial();
            return new Outcome(WebResult.ConnectionError, 0, e.Message, Array.Empty<byte>(), headers);
        }
    }

    private async Task CopyToFile(Stream a_stream)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(downloadPath!));
        if (dir != null) Directory.CreateDirectory(dir);
        await using var file = new FileStream(downloadPath!, FileMode.Create, FileAccess.Write, FileShare.None, 81920, true);
        var buffer = new byte[81920];
        int n;
        while ((n = await a_stream.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            await file.WriteAsync(buffer.AsMemory(0, n), _cancel.Token).ConfigureAwait(false);
            Interlocked.Add(ref _received, n);
        }
        long expected = contentLength;
        if (expected >= 0 && downloadedBytes < expected) throw new IOException("connection closed after " + downloadedBytes + " of " + expected + " bytes");
    }

    private async Task<byte[]> ReadToMemory(Stream a_stream)
    {
        var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await a_stream.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MAX_MEMORY_BODY) throw new IOException("answer too large");
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        long expected = contentLength;
        if (expected >= 0 && ms.Length < expected) throw new IOException("connection closed after " + ms.Length + " of " + expected + " bytes");
        return ms.ToArray();
    }

    private void DeletePartial()
    {
        if (downloadPath == null) return;
        try { if (File.Exists(downloadPath)) File.Delete(downloadPath); } catch (IOException) { }
    }

    private void Apply(Outcome a_o)
    {
        result = a_o.result;
        responseCode = a_o.code;
        error = a_o.error;
        data = a_o.body;
        responseHeaders = a_o.headers;
        isDone = true;
        _cancel.Dispose();
    }

    private static HttpClient Client
    {
        get
        {
            lock (_clientLock)
            {
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.None,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    ConnectTimeout = TimeSpan.FromSeconds(15),
                })
                { Timeout = Timeout.InfiniteTimeSpan, DefaultRequestHeaders = { UserAgent = { new ProductInfoHeaderValue("Seekwood", "1.0") } } };
            }
        }
    }
}
