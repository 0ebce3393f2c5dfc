/*
 * Starts a ContentServerHost over a temporary folder and checks its answers over real HTTP. The
 * constructor lays out the served files, puts a file and a folder holding the word "secret" beside
 * the root, and starts the host last; xUnit builds a new instance for each test case, so links
 * made in one case are gone in the next. Refusal tests search the answer for "secret", so no file
 * inside the root may contain that word. The climbing test writes to a raw socket instead of using
 * the HttpClient, and the command line test calls ParseArguments without sending a request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Seekwood.Game.Tests;

/// <summary>The content server answers like a private object-store bucket serving a folder.</summary>
[DealTogether("the content server")]
public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// The GUID keeps instances apart, so test runs going on at the same time do not share or
    /// delete one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "seekwood-cs-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside;
    private readonly ContentServerHost _server;
    private readonly HttpClient _http = new();
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3. Because 7 is odd, the
    /// values repeat only after 256 bytes, and a range that is off by a few positions cannot match
    /// by accident.
    /// </summary>
    private static readonly byte[] ARCHIVE = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "vusk/game/sub"));
        File.WriteAllBytes(Path.Combine(_root, "vusk/game/update_1.zip"), ARCHIVE);
        // WriteAllText writes UTF-8 without a byte order mark, so this file is exactly the 4 bytes
        // the GET case expects. The space in its name is there to be asked for as %20.
        File.WriteAllText(Path.Combine(_root, "vusk/game/sub/a b.xml"), "<a/>");
        // a file next to the served folder, which must stay out of reach
        _outside = _root + "-secret.txt";
        // This path begins with the root's own path as text, so a containment check that compares
        // prefixes without a trailing separator would take it for an inside file.
        File.WriteAllText(_outside, "secret");
        Directory.CreateDirectory(_outside + ".d");
        File.WriteAllText(Path.Combine(_outside + ".d", "update_9.zip"), "secret");
        // The two extra archives feed the caching test: a name without a number must get the short
        // lifetime, while a numbered name with a leading underscore must get the long one.
        File.WriteAllBytes(Path.Combine(_root, "vusk/monsters.zip"), ARCHIVE);
        File.WriteAllBytes(Path.Combine(_root, "vusk/game/_update_3.zip"), ARCHIVE);
        // The root must exist by now, since the host throws DirectoryNotFoundException for a
        // missing one.
        _server = new ContentServerHost(_root);
    }

    public void Dispose()
    {
        // The host stops before its folder is deleted, so it holds no served file open by then.
        // The recursive delete removes links without following them, and the outside file and
        // folder need their own deletes because they lie beside the root.
        _server.Dispose();
        _http.Dispose();
        Directory.Delete(_root, true);
        File.Delete(_outside);
        Directory.Delete(_outside + ".d", true);
    }

    /// <summary>
    /// A length of -1 marks the refused cases, where no length is checked. Paths are appended
    /// straight to the server's Url, so the empty path asks for the root itself.
    /// </summary>
    [Theory]
    [InlineData("GET", "vusk/game/update_1.zip", 200, 1000)]
    [InlineData("HEAD", "vusk/game/update_1.zip", 200, 1000)]
    [InlineData("GET", "vusk/game/update_1.zip?test0.4187265", 200, 1000)] // the cache breaker is ignored
    [InlineData("HEAD", "vusk/game/update_1.zip?test0.1", 200, 1000)]
    [InlineData("GET", "vusk/game/sub/a%20b.xml", 200, 4)]
    [InlineData("GET", "vusk/game/update_2.zip", 403, -1)] // missing: 403, like a private bucket
    [InlineData("HEAD", "vusk/game/update_2.zip?test0.5", 403, -1)]
    [InlineData("GET", "vusk/game/", 403, -1)] // folders are not listed
    [InlineData("GET", "vusk/game", 403, -1)]
    [InlineData("GET", "", 403, -1)]
    public async Task Answers_files_and_refuses_everything_else(string a_method, string a_path, int a_status, int a_length)
    {
        using var req = new HttpRequestMessage(new HttpMethod(a_method), _server.Url + a_path);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(a_status, (int)resp.StatusCode);
        var body = await resp.Content.ReadAsByteArrayAsync();
        if (a_status == 200)
        {
            // A HEAD answer must announce the full length and still carry no body: for
            // update_1.zip that is a Content-Length of 1000 with 0 bytes read.
            Assert.Equal(a_length, resp.Content.Headers.ContentLength);
            Assert.Equal(a_method == "HEAD" ? 0 : a_length, body.Length);
            if (a_length == 1000 && a_method == "GET") Assert.Equal(ARCHIVE, body);
        }
        else Assert.DoesNotContain("secret", Encoding.UTF8.GetString(body));
    }

    /// <summary>
    /// The three forms a single range can take: both ends given, open to the end, and a suffix.
    /// With 1000 bytes, "bytes=-5" means the last five, 995 to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 10, 19)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=-5", 995, 999)]
    public async Task Range_requests_get_the_asked_bytes(string a_range, int a_from, int a_to)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _server.Url + "vusk/game/update_1.zip?test0.2");
        req.Headers.Range = RangeHeaderValue.Parse(a_range);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        Assert.Equal(a_from, resp.Content.Headers.ContentRange!.From);
        Assert.Equal(a_to, resp.Content.Headers.ContentRange!.To);
        // The length in Content-Range is the size of the whole file, not of the part sent.
        Assert.Equal(1000, resp.Content.Headers.ContentRange!.Length);
        // HTTP range ends are inclusive and C# range ends exclusive, hence the + 1: bytes=10-19
        // compares with ARCHIVE[10..20], ten bytes.
        Assert.Equal(ARCHIVE[a_from..(a_to + 1)], await resp.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Nothing_can_be_written(string a_method)
    {
        using var req = new HttpRequestMessage(new HttpMethod(a_method), _server.Url + "vusk/game/update_1.zip") { Content = new ByteArrayContent(new byte[] { 1, 2, 3 }) };
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, resp.StatusCode);
        // The status alone would not prove that nothing happened, so the file is read back; after
        // a delete that went through, this read would throw.
        Assert.Equal(ARCHIVE, File.ReadAllBytes(Path.Combine(_root, "vusk/game/update_1.zip")));
    }

    /// <summary>Raw request lines, since an HTTP client tidies ".." away before sending.</summary>
    [Theory]
    [InlineData("/../" )]
    [InlineData("/vusk/../../")]
    [InlineData("/%2e%2e/")]
    [InlineData("/vusk/%2E%2E/%2e%2e/")]
    [InlineData("/..%2f")]
    [InlineData("/..%5c")]
    public async Task Paths_that_climb_out_of_the_folder_are_refused(string a_prefix)
    {
        // The outside file is a sibling of the root, so each prefix has to climb exactly one level
        // above it: "/vusk/../../" goes one down and two up.
        var target = a_prefix + Path.GetFileName(_outside);
        var port = new Uri(_server.Url).Port;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; ReadToEndAsync
        // below returns only at the end of the stream and would otherwise wait on a kept-alive
        // connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // The requested file name contains "secret" as well, so an answer that echoes the path
        // fails here just like one that leaks the content.
        Assert.DoesNotContain("secret", answer);
        Assert.Matches("^HTTP/1.1 (400|403|404)", answer);
    }

    [Fact]
    public async Task Logs_one_line_per_request()
    {
        await _http.GetAsync(_server.Url + "vusk/game/update_1.zip?test0.9");
        using (var head = new HttpRequestMessage(HttpMethod.Head, _server.Url + "vusk/game/missing.zip")) await _http.SendAsync(head);
        // Both requests were awaited one after the other, which fixes the order of the two lines.
        // The logged path keeps its query.
        var lines = _server.LogLines;
        Assert.Equal(2, lines.Length);
        Assert.Contains("GET /vusk/game/update_1.zip?test0.9 200 1000", lines[0]);
        Assert.Contains("HEAD /vusk/game/missing.zip 403", lines[1]);
    }

    [Fact]
    public void A_missing_root_folder_is_refused_at_start()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new ContentServerHost(_root + "-none"));
    }

    [Fact]
    public async Task A_rate_limited_server_still_sends_every_byte_and_range()
    {
        // A second host on the same folder, with its own Url. At 50,000 bytes per second the
        // 1000-byte archive amounts to 20 ms, so the test stays quick.
        using var slow = new ContentServerHost(_root, a_bytesPerSecond: 50_000);
        Assert.Equal(ARCHIVE, await _http.GetByteArrayAsync(slow.Url + "vusk/game/update_1.zip?test0.3"));
        using var req = new HttpRequestMessage(HttpMethod.Get, slow.Url + "vusk/game/update_1.zip");
        req.Headers.Range = RangeHeaderValue.Parse("bytes=100-199");
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        Assert.Equal(ARCHIVE[100..200], await resp.Content.ReadAsByteArrayAsync());
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, slow.Url + "vusk/game/update_1.zip"));
        Assert.Equal(1000, head.Content.Headers.ContentLength);
    }

    /// <summary>Links inside the served folder: followed only as far as the folder goes.</summary>
    [Theory]
    [InlineData("to a file outside", 403)]
    [InlineData("relative, to a file outside", 403)]
    [InlineData("to a folder outside", 403)]
    [InlineData("through a link to a link outside", 403)]
    [InlineData("a loop", 403)]
    [InlineData("to a file inside", 200)]
    [InlineData("to a folder inside", 200)]
    public async Task Links_are_served_only_when_they_stay_inside_the_folder(string a_case, int a_status)
    {
        var game = Path.Combine(_root, "vusk/game");
        var ask = "vusk/game/linked.zip";
        // The case names must match the InlineData texts exactly. Without a match no link is made,
        // and an expected 403 would pass merely because linked.zip is missing. Cases that link a
        // folder also change the path to ask for.
        switch (a_case)
        {
            case "to a file outside": File.CreateSymbolicLink(Path.Combine(game, "linked.zip"), _outside); break;
            // A relative target is resolved from the link's own folder: three steps up from
            // vusk/game lead past vusk and the root to the folder holding both the root and the
            // outside file.
            case "relative, to a file outside": File.CreateSymbolicLink(Path.Combine(game, "linked.zip"), "../../../" + Path.GetFileName(_outside)); break;
            case "to a folder outside":
                Directory.CreateSymbolicLink(Path.Combine(game, "v9"), _outside + ".d");
                ask = "vusk/game/v9/update_9.zip";
                break;
            case "through a link to a link outside":
                // The first hop, vusk/hop.zip, lies inside the root and only the second leaves it,
                // so looking at the direct target alone would not be enough.
                File.CreateSymbolicLink(Path.Combine(_root, "vusk/hop.zip"), _outside);
                File.CreateSymbolicLink(Path.Combine(game, "linked.zip"), "../hop.zip");
                break;
            case "a loop":
                // A link may be created before its target exists, which lets the two point at each
                // other; following them never reaches a file.
                File.CreateSymbolicLink(Path.Combine(game, "linked.zip"), Path.Combine(game, "loop.zip"));
                File.CreateSymbolicLink(Path.Combine(game, "loop.zip"), Path.Combine(game, "linked.zip"));
                break;
            case "to a file inside": File.CreateSymbolicLink(Path.Combine(game, "linked.zip"), "update_1.zip"); break;
            case "to a folder inside":
                Directory.CreateSymbolicLink(Path.Combine(_root, "vusk/alias"), game);
                ask = "vusk/alias/update_1.zip";
                break;
        }

        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var resp = await _http.SendAsync(new HttpRequestMessage(method, _server.Url + ask + "?test0.7"));
            Assert.Equal(a_status, (int)resp.StatusCode);
            var body = await resp.Content.ReadAsByteArrayAsync();
            if (a_status == 200 && method == HttpMethod.Get) Assert.Equal(ARCHIVE, body);
            Assert.DoesNotContain("secret", Encoding.UTF8.GetString(body));
        }
    }

    [Theory]
    [InlineData("GET", "vusk/game/update_1.zip?test0.1", 200, ContentServer.ContentServerApp.CACHE_NUMBERED_ARCHIVE)]
    [InlineData("HEAD", "vusk/game/update_1.zip?test0.1", 200, ContentServer.ContentServerApp.CACHE_NUMBERED_ARCHIVE)]
    [InlineData("GET", "vusk/game/_update_3.zip", 200, ContentServer.ContentServerApp.CACHE_NUMBERED_ARCHIVE)] // beta
    [InlineData("GET", "vusk/monsters.zip", 200, ContentServer.ContentServerApp.CACHE_SHORT)]  // same name, new content
    [InlineData("GET", "vusk/game/sub/a%20b.xml", 200, ContentServer.ContentServerApp.CACHE_SHORT)]
    [InlineData("HEAD", "vusk/game/update_2.zip?test0.5", 403, ContentServer.ContentServerApp.CACHE_SHORT)] // published tomorrow
    [InlineData("GET", "vusk/game/", 403, ContentServer.ContentServerApp.CACHE_SHORT)]
    public async Task Numbered_archives_are_cached_for_good_and_everything_else_briefly(string a_method, string a_path, int a_status, string a_cache)
    {
        using var resp = await _http.SendAsync(new HttpRequestMessage(new HttpMethod(a_method), _server.Url + a_path));
        Assert.Equal(a_status, (int)resp.StatusCode);
        // The header is compared after .NET has parsed it and written it out again, so the CACHE
        // constants must use the spelling and order that its ToString produces.
        Assert.Equal(a_cache, resp.Headers.CacheControl?.ToString());
    }

    /// <summary>
    /// An empty error text marks the cases that must succeed; -1 is only a filler where no options
    /// come back. The rate is given in thousands of bytes: 100 becomes 100,000. 9223372036854776
    /// still fits a long, but times 1000 it passes long.MaxValue, while the twenty-digit value does
    /// not fit even before that.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0L, "")]
    [InlineData(new[] { "--rate", "100" }, 100_000L, "")]
    [InlineData(new[] { "--rate", "abc" }, -1L, "bad rate")]
    [InlineData(new[] { "--rate", "0" }, -1L, "bad rate")]
    [InlineData(new[] { "--rate", "-5" }, -1L, "bad rate")]
    [InlineData(new[] { "--rate", "1e3" }, -1L, "bad rate")]
    [InlineData(new[] { "--rate", " 7" }, -1L, "bad rate")]
    [InlineData(new[] { "--rate", "99999999999999999999" }, -1L, "bad rate")]
    [InlineData(new[] { "--rate", "9223372036854776" }, -1L, "bad rate")] // would overflow as bytes
    [InlineData(new[] { "--rate" }, -1L, "needs a value")]
    [InlineData(new[] { "--root" }, -1L, "needs a value")]
    [InlineData(new[] { "--speed", "3" }, -1L, "unknown option")]
    public void The_command_line_says_what_is_wrong_with_it(string[] a_args, long a_rate, string a_error)
    {
        var options = ContentServer.ContentServerApp.ParseArguments(a_args, out var error);
        if (a_error == "")
        {
            Assert.Equal("", error);
            Assert.Equal(a_rate, options!.BytesPerSecond);
            return;
        }
        Assert.Null(options);
        Assert.Contains(a_error, error);
    }
}
