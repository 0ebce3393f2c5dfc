using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Seekwood.ContentServer;

/// <summary>
/// Serves one folder read-only over HTTP, the way the game's content is published in production
/// (an object store or CDN): GET and HEAD with Content-Length, byte ranges, the query string
/// ignored (the game adds a cache breaker), and 403 for anything that is not a file under the
/// folder (a link that leads out of it included), as a private bucket answers for a missing key.
/// One log line per request.
/// </summary>
public static partial class ContentServerApp
{
    public const string DEFAULT_ROOT = "content/server";
    public const string DEFAULT_URL = "http://127.0.0.1:8642";

    /// <summary>A numbered archive is never rewritten: a new version gets a new number.</summary>
    public const string CACHE_NUMBERED_ARCHIVE = "public, max-age=31536000, immutable";

    /// <summary>
    /// Everything else may change under the same name: the creature pack (fetched without a cache
    /// breaker) and the 403 for a version that is missing today and published tomorrow.
    /// </summary>
    public const string CACHE_SHORT = "public, max-age=60";

    private const string CACHE_ITEM = "seekwood.cache-control";

    [System.Text.RegularExpressions.GeneratedRegex(@"^_?update_[0-9]+\.zip$")]
    private static partial System.Text.RegularExpressions.Regex NumberedArchive();

    /// <summary>How the server answers a file of this name.</summary>
    public static string CacheControlFor(string a_fileName) => NumberedArchive().IsMatch(a_fileName) ? CACHE_NUMBERED_ARCHIVE : CACHE_SHORT;

    /// <summary>What the command line asks for.</summary>
    public sealed record Options(string Root, string Urls, long BytesPerSecond, bool Help);

    /// <summary>Reads the command line; null with the reason in <paramref name="a_error"/> when it is not understood.</summary>
    public static Options? ParseArguments(string[] a_args, out string a_error)
    {
        a_error = "";
        string root = DEFAULT_ROOT, urls = DEFAULT_URL;
        long rate = 0;
        bool help = false;
        for (int i = 0; i < a_args.Length; i++)
        {
            var option = a_args[i];
            switch (option)
            {
                case "--help" or "-h": help = true; continue;
                case "--root" or "--urls" or "--rate" when i + 1 >= a_args.Length:
                    a_error = option + " needs a value (try --help)";
                    return null;
                case "--root": root = a_args[++i]; continue;
                case "--urls": urls = a_args[++i]; continue;
                case "--rate":
                    var value = a_args[++i];
                    // kilobytes a second; the cap keeps the byte figure from overflowing
                    if (!long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb)
                        || kb <= 0 || kb > long.MaxValue / 1000)
                    {
                        a_error = "bad rate: '" + value + "' (a whole number of kilobytes a second, above 0)";
                        return null;
                    }
                    rate = kb * 1000;
                    continue;
                default:
                    a_error = "unknown option: " + option + " (try --help)";
                    return null;
            }
        }
        return new Options(root, urls, rate, help);
    }

    /// <summary>Builds the server for <paramref name="a_root"/> on <paramref name="a_urls"/> (";"-separated; port 0 picks a free one).</summary>
    /// <param name="a_bytesPerSecond">Above 0, bodies are sent no faster than this (to try the game on a slow line).</param>
    public static WebApplication Create(string a_root, string a_urls, TextWriter? a_log = null, string[]? a_args = null, long a_bytesPerSecond = 0)
    {
        var root = Path.GetFullPath(a_root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content folder not found: " + root);
        // where the folder really is, so a link inside it can be followed only as far as the folder goes
        var realRoot = RealPath(root) ?? throw new DirectoryNotFoundException("content folder cannot be resolved: " + root);
        var realRootWithSep = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        var log = a_log ?? Console.Out;

        var builder = WebApplication.CreateSlimBuilder(a_args ?? Array.Empty<string>());
        builder.WebHost.UseUrls(a_urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Logging.ClearProviders();
        var app = builder.Build();

        var files = new PhysicalFileProvider(root);
        var types = new FileExtensionContentTypeProvider();

        app.Use(async (ctx, next) =>
        {
            var watch = Stopwatch.StartNew();
            try { await next(ctx); }
            finally
            {
                var res = ctx.Response;
                var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {ctx.Connection.RemoteIpAddress} {ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} {res.StatusCode} {res.ContentLength?.ToString() ?? "-"} {ctx.Request.Headers.Range} {watch.ElapsedMilliseconds}ms";
                lock (log) log.WriteLine(line);
            }
        });

        app.Use(async (ctx, next) =>
        {
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                ctx.Response.Headers.Allow = "GET, HEAD";
                return;
            }
            var path = ctx.Request.Path.Value ?? "";
            // the file provider refuses to leave its folder too; this keeps the answer a plain 403
            if (!IsSafePath(path)) { await Forbidden(ctx); return; }
            // the file provider follows links wherever they go: serve only what really lies under the folder
            var local = Path.Combine(root, path[1..].Replace('/', Path.DirectorySeparatorChar));
            ctx.Items[CACHE_ITEM] = CacheControlFor(Path.GetFileName(local));
            if (!File.Exists(local)) { await next(ctx); return; }
            if (RealPath(local) is not { } real || !real.StartsWith(realRootWithSep, StringComparison.Ordinal))
            {
                await Forbidden(ctx);
                return;
            }
            // the file provider gives a link's own size, not its target's: it is handed the file itself
            var asked = ctx.Request.Path;
            ctx.Request.Path = "/" + Path.GetRelativePath(realRoot, real).Replace(Path.DirectorySeparatorChar, '/');
            try { await next(ctx); }
            finally { ctx.Request.Path = asked; }
        });

        if (a_bytesPerSecond > 0)
        {
            app.Use(async (ctx, next) =>
            {
                var original = ctx.Features.Get<IHttpResponseBodyFeature>()!;
                var slow = new StreamResponseBodyFeature(new ThrottledStream(original.Stream, a_bytesPerSecond));
                ctx.Features.Set<IHttpResponseBodyFeature>(slow);
                try { await next(ctx); await slow.CompleteAsync(); }
                finally { ctx.Features.Set(original); }
            });
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = types,
            // by the name that was asked for: that is what a cache keeps
            OnPrepareResponse = a_file => a_file.Context.Response.Headers.CacheControl =
                a_file.Context.Items[CACHE_ITEM] as string ?? CacheControlFor(a_file.File.Name),
        });

        // everything the static files did not answer: a missing file or a folder
        app.Run(Forbidden);
        return app;
    }

    /// <summary>Only plain relative names: no "..", no backslashes, no drive letters, no empty or dot segments.</summary>
    public static bool IsSafePath(string a_path)
    {
        if (a_path.Length == 0 || a_path[0] != '/') return false;
        if (a_path.Contains('\\') || a_path.Contains(':') || a_path.Contains('\0')) return false;
        foreach (var segment in a_path[1..].Split('/'))
            if (segment == ".." || segment == ".") return false;
        return true;
    }

    /// <summary>
    /// The path with every link in it followed (a link's target may hold links of its own); null for
    /// a loop of links or a link that cannot be read.
    /// </summary>
    public static string? RealPath(string a_path)
    {
        var full = Path.GetFullPath(a_path);
        // as many hops as a Unix system follows before it calls it a loop
        for (int hops = 0; hops <= 40; hops++)
        {
            var top = Path.GetPathRoot(full) ?? "";
            var parts = full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var walked = top;
            string? relinked = null;
            for (int i = 0; i < parts.Length && relinked == null; i++)
            {
                var next = Path.Combine(walked, parts[i]);
                string? target;
                try { target = new FileInfo(next).LinkTarget; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
                if (target == null) { walked = next; continue; }
                // the rest of the path continues from where the link leads
                relinked = Path.GetFullPath(Path.Combine(walked, target));
                foreach (var rest in parts[(i + 1)..]) relinked = Path.Combine(relinked, rest);
            }
            if (relinked == null) return walked;
            full = relinked;
        }
        return null;
    }

    private static async Task Forbidden(HttpContext a_ctx)
    {
        a_ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
        a_ctx.Response.Headers.CacheControl = CACHE_SHORT;
        a_ctx.Response.ContentType = "application/xml";
        var body = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error><Code>AccessDenied</Code><Message>Access Denied</Message></Error>\n"u8.ToArray();
        a_ctx.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(a_ctx.Request.Method)) await a_ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>The addresses the server really listens on (after start; port 0 resolved).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication a_app) =>
        a_app.Services.GetService(typeof(IServer)) is IServer s && s.Features.Get<IServerAddressesFeature>() is { } f
            ? f.Addresses.ToList() : Array.Empty<string>();
}

/// <summary>Writes through to another stream at no more than a given rate.</summary>
internal sealed class ThrottledStream(Stream a_inner, long a_bytesPerSecond) : Stream
{
    private const int CHUNK = 16 * 1024;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _sent;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> a_buffer, CancellationToken a_cancel = default)
    {
        for (int at = 0; at < a_buffer.Length; at += CHUNK)
        {
            var part = a_buffer.Slice(at, Math.Min(CHUNK, a_buffer.Length - at));
            await a_inner.WriteAsync(part, a_cancel);
            await a_inner.FlushAsync(a_cancel);
            _sent += part.Length;
            var due = TimeSpan.FromSeconds((double)_sent / a_bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, a_cancel);
        }
    }

    public override Task WriteAsync(byte[] a_buffer, int a_offset, int a_count, CancellationToken a_cancel) =>
        WriteAsync(a_buffer.AsMemory(a_offset, a_count), a_cancel).AsTask();
    public override void Write(byte[] a_buffer, int a_offset, int a_count) => WriteAsync(a_buffer, a_offset, a_count, default).GetAwaiter().GetResult();
    public override Task FlushAsync(CancellationToken a_cancel) => a_inner.FlushAsync(a_cancel);
    public override void Flush() => a_inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _sent; set => throw new NotSupportedException(); }
    public override int Read(byte[] a_buffer, int a_offset, int a_count) => throw new NotSupportedException();
    public override long Seek(long a_offset, SeekOrigin a_origin) => throw new NotSupportedException();
    public override void SetLength(long a_value) => throw new NotSupportedException();
}
