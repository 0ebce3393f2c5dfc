/*
 * Supplies what the update tests stand on: zip archives built in memory, local servers to fetch
 * them from, and a base class that runs the update scene. A test derived from UpdateFlowTest
 * publishes archives below serverRoot, starts a server and sets UpdateServer.RootURL, then calls
 * OpenUpdateScene and, to install, PressNextAndRun. Much of the state involved is static, so the
 * base class resets it both before and after a test. The servers work on other threads or in a
 * process of their own while the test's thread steps the frames, so waiting is done by polling
 * with a time limit.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Seekwood.ContentServer;
using Seekwood.Engine;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>Small zip archives built in the test, including entries no honest tool would write.</summary>
public static class TestZip
{
    /// <summary>
    /// UnixMode holds the file type and permission bits; 0 leaves the entry's attributes as the zip
    /// library sets them.
    /// </summary>
    public sealed record Entry(string Name, byte[] Data, int UnixMode = 0)
    {
        /// <summary>Written without compression, so its bytes can be found and damaged.</summary>
        public bool Stored { get; init; }
    }

    public static Entry Text(string a_name, string a_text) => new(a_name, Encoding.UTF8.GetBytes(a_text));
    /// <summary>
    /// A trailing slash is what marks a folder in a zip, so "land2" becomes "land2/".
    /// </summary>
    public static Entry Folder(string a_name) => new(a_name.EndsWith('/') ? a_name : a_name + "/", Array.Empty<byte>());
    /// <summary>
    /// A zip keeps a symbolic link's target as the entry's data. 0xA1FF is octal 120777: the link
    /// type with all permission bits set.
    /// </summary>
    public static Entry Link(string a_name, string a_target) => new(a_name, Encoding.UTF8.GetBytes(a_target), 0xA1FF);

    public static byte[] Build(params Entry[] a_entries)
    {
        var ms = new MemoryStream();
        // The zip's directory is written when the ZipArchive is disposed, so this block must end
        // before the bytes are taken. The last argument leaves the stream open.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var e in a_entries)
            {
                // The name goes in as given, so a test can ask for "../x" or use the same name
                // twice.
                var entry = zip.CreateEntry(e.Name, e.Stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                // The Unix mode sits in the upper 16 bits of the attributes: 0xA1FF becomes
                // 0xA1FF0000.
                if (e.UnixMode != 0) entry.ExternalAttributes = e.UnixMode << 16;
                // A folder entry gets no content, so Data is ignored for a name that ends in a
                // slash.
                if (e.Name.EndsWith('/')) continue;
                using var s = entry.Open();
                s.Write(e.Data);
            }
        }
        return ms.ToArray();
    }

    public static void Write(string a_path, params Entry[] a_entries)
    {
        // The path needs a folder part: a bare file name gives an empty folder name, which
        // CreateDirectory rejects. An existing archive at the path is replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(a_path)!);
        File.WriteAllBytes(a_path, Build(a_entries));
    }
}

/// <summary>The content server of the game, run in the test process on a free port of 127.0.0.1.</summary>
public sealed class ContentServerHost : IDisposable
{
    private readonly WebApplication _app;
    private readonly StringWriter _log = new();

    public string Root { get; }
    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Url { get; }

    public ContentServerHost(string a_root, long a_bytesPerSecond = 0)
    {
        Root = a_root;
        // Port 0 lets the system choose a free port, so the address can be read only after
        // StartAsync has finished.
        _app = ContentServerApp.Create(a_root, "http://127.0.0.1:0", _log, a_bytesPerSecond: a_bytesPerSecond);
        _app.StartAsync().GetAwaiter().GetResult();
        Url = ContentServerApp.Addresses(_app).Single().TrimEnd('/') + "/";
    }

    /// <summary>One line per request served so far.</summary>
    public string[] LogLines
    {
        // Splitting drops the empty piece after the last line break, so the length is the number
        // of lines.
        get { lock (_log) return _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries); }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>
/// A tiny HTTP/1.1 server whose every answer is written by the test, byte for byte: missing headers,
/// odd status codes, or a connection dropped in the middle of a body.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path);

    /// <summary>Writes the whole answer to the stream; the connection is closed afterwards.</summary>
    public Func<Request, Stream, Task> Handler;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connection tasks add to this while the test reads it, so both sides lock it and Requests
    /// hands out a copy.
    /// </summary>
    private readonly List<Request> _requests = new();

    public string Url { get; }

    public IReadOnlyList<Request> Requests { get { lock (_requests) return _requests.ToList(); } }

    public ScriptedHttpServer(Func<Request, Stream, Task> a_handler)
    {
        Handler = a_handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // The port is already listening when the constructor returns, so Url can be used at once
        // even if the accept loop has not begun.
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose cancels the token and stops the listener, which ends the pending accept with
            // an exception and with it the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each connection has its own task, so a handler that waits in the middle of an answer
            // does not hold up other requests.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient a_client)
    {
        // Closes the connection when Serve ends. After an answer shorter than its Content-Length,
        // this is how the client sees the body cut off.
        using var _ = a_client;
        try
        {
            var stream = a_client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads one byte at a time up to the blank line that ends the headers; a request body
            // is left unread. A client that hangs up earlier is dropped without being recorded.
            while (!head.ToString().EndsWith("\r\n\r\n"))
            {
                if (await stream.ReadAsync(one) == 0) return;
                head.Append((char)one[0]);
            }
            // "GET /a.zip?x HTTP/1.1" gives the method "GET" and the path "/a.zip?x", with the
            // query still on it.
            var first = head.ToString().Split("\r\n")[0].Split(' ');
            var req = new Request(first[0], first[1]);
            // Recorded before the handler runs, so a request shows up even while its answer is
            // held back.
            lock (_requests) _requests.Add(req);
            await Handler(req, stream);
            await stream.FlushAsync();
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Content-Length states the full body even when fewer bytes are sent: with a body of 1000 and
    /// a_sendBytes 500, the client is promised 1000 and gets 500. The caller can write the rest
    /// later, or return and let the connection drop. A negative a_sendBytes sends the whole body;
    /// without a_sendLength only the closing connection marks the end.
    /// </summary>
    public static async Task Answer(Stream a_stream, string a_status, byte[] a_body, bool a_head, bool a_sendLength = true, int a_sendBytes = -1)
    {
        var h = "HTTP/1.1 " + a_status + "\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n";
        if (a_sendLength) h += "Content-Length: " + a_body.Length + "\r\n";
        await a_stream.WriteAsync(Encoding.ASCII.GetBytes(h + "\r\n"));
        // A HEAD answer carries the same headers, length included, but no body.
        if (a_head) return;
        int n = a_sendBytes < 0 ? a_body.Length : a_sendBytes;
        await a_stream.WriteAsync(a_body.AsMemory(0, n));
    }

    /// <summary>
    /// Ends the accept loop; a connection already being served runs on until its handler returns.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// nginx from the system's packages as a plain static server of one folder, answering 403 for a
/// missing file, in the foreground on a free port. Null when nginx is not installed.
/// </summary>
public sealed class NginxHost : IDisposable
{
    /// <summary>
    /// The first of these paths that exists, or null. Check it before calling Start, which throws
    /// when it is null.
    /// </summary>
    public static readonly string? Binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    private readonly Process _process;
    private readonly string _dir;
    public string Url { get; }

    private NginxHost(Process a_process, string a_dir, string a_url) { _process = a_process; _dir = a_dir; Url = a_url; }

    /// <summary>
    /// Returns only once the port accepts a connection, so Url can be used straight away.
    /// Configuration, logs and temporary files go into a new folder, which Dispose deletes.
    /// </summary>
    public static NginxHost Start(string a_root)
    {
        if (Binary == null) throw new InvalidOperationException("nginx is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "seekwood-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        int port = FreePort();
        // With two dollar signs only double braces are filled in, so nginx's own single braces
        // stay as they are. Without a daemon or master process, the started process is the server
        // itself and killing it is enough. The temp paths keep nginx out of system folders.
        var conf = $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/logs/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{dir}}/logs/access.log;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(a_root)}};
                    autoindex off;
                    location / { try_files $uri =403; }
                }
            }
            """;
        var confPath = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(confPath, conf);
        // The -e option names the error log to use before the configuration has been read.
        var psi = new ProcessStartInfo(Binary, $"-p {dir} -e {dir}/logs/error.log -c {confPath}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        var url = "http://127.0.0.1:" + port + "/";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected configuration is reported at once with
            // nginx's own message instead of after ten seconds. A refused connection only means it
            // is not listening yet, and is tried again after 50 ms.
            if (p.HasExited) throw new InvalidOperationException("nginx stopped: " + p.StandardError.ReadToEnd());
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return new NginxHost(p, dir, url);
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        p.Kill();
        throw new TimeoutException("nginx did not start listening on " + url);
    }

    public string AccessLog => File.Exists(Path.Combine(_dir, "logs/access.log")) ? File.ReadAllText(Path.Combine(_dir, "logs/access.log")) : "";

    /// <summary>
    /// The configuration needs a fixed number, so the system picks a port for a short-lived
    /// listener, which is stopped again to free it for nginx.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // The process must be gone before its folder is deleted, as it holds the log files open.
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } } catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Runs the real "update" scene on the headless engine against a server, in a temporary data folder,
/// with analytics and scene changes recorded.
/// </summary>
public abstract class UpdateFlowTest : GameTest
{
    public const string GAME_ID = "testgame";

    protected readonly string serverRoot;
    protected readonly string shippedDir;
    protected readonly List<(string name, Dictionary<string, string> data)> events = new();
    protected readonly List<string> scenesOpened = new();

    protected UpdateFlowTest()
    {
        serverRoot = Path.Combine(dataDir + "-server");
        shippedDir = Path.Combine(dataDir + "-shipped");
        Directory.CreateDirectory(serverRoot);
        Directory.CreateDirectory(shippedDir);
        AppPaths.Configure(a_persistent: dataDir, a_shipped: shippedDir, a_resources: RepoPaths.Resources);
        // What an earlier test left in static fields is cleared before this test's replacements go
        // in, so the reset cannot wipe them.
        ResetUpdateStatics();
        var updates = Fake.Updates();
        updates.GameId = () => GAME_ID;
        // the release configuration is not what these tests are about
        updates.WordSearch = () => false;
        updates.CreatureGame = () => false;
        // Ids come back unchanged, so tests look for keys such as "update_next" on the screen.
        updates.Translations = a_id => a_id;
        updates.RefreshAfterUpdateCalls = () => { };
        updates.TrackEvent = (n, d) => events.Add((n, d));
        // Every scene the game asks for is recorded, but only the update scene is really loaded.
        // Opening "start" therefore just makes StartOpened true.
        updates.LoadScene = a_name =>
        {
            scenesOpened.Add(a_name);
            if (a_name == UpdateScene.NAME) SceneManager.LoadScene(a_name);
        };
        UpdateScene.Register();
    }

    public override void Dispose()
    {
        // The running scene is taken down before the statics it uses are reset, and the folders go
        // last.
        GameHost.ResetAll();
        ResetUpdateStatics();
        base.Dispose();
        foreach (var d in new[] { serverRoot, shippedDir })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private static void ResetUpdateStatics()
    {
        GameComposition.Reset();
        UpdateHandler.ResetStatics();
        UpdateServer.ResetStatics();
        DiskUtils.Reset();
        ZipExtractor.Reset();
        Seekwood.Game.Data.ReleaseConfig.Reset();
        Seekwood.Game.Core.MissingData.Reset();
    }

    /// <summary>Where this build's archives live on a server rooted at <see cref="serverRoot"/>.</summary>
    protected string GameFolder => Path.Combine(serverRoot, "vusk", GAME_ID);

    /// <summary>
    /// Version 2 ends up as vusk/testgame/update_2.zip under the server root. Publish before the
    /// scene opens, or its list is built without it.
    /// </summary>
    protected void PublishVersion(int a_version, params TestZip.Entry[] a_entries) =>
        TestZip.Write(Path.Combine(GameFolder, "update_" + a_version + ".zip"), a_entries);

    protected void ShipStarterPack(params TestZip.Entry[] a_entries) =>
        TestZip.Write(Path.Combine(shippedDir, StarterPack.FILE_NAME), a_entries);

    protected void SetPref(string a_key, int a_value) { PlayerPrefs.SetInt(a_key, a_value); PlayerPrefs.Save(); }

    protected string DataFile(string a_rel) => Path.Combine(dataDir, a_rel);

    /// <summary>
    /// Becomes another object when the scene is loaded again, so read it afresh rather than keeping
    /// it across a reload.
    /// </summary>
    protected UpdateHandler? Handler => UpdateHandler.Inst;

    protected bool StartOpened => scenesOpened.Contains("start");

    /// <summary>Opens "update" and runs frames until the game is handed over or the screen waits for the player.</summary>
    protected void OpenUpdateScene()
    {
        // This load bypasses the recording hook, so scenesOpened holds only what the game itself
        // asked for.
        SceneManager.LoadScene(UpdateScene.NAME);
        RunUntil(() => StartOpened || WaitingForPlayer, "the update scene to settle");
    }

    /// <summary>The screen is shown and idle: the list is built and nothing is being fetched.</summary>
    protected bool WaitingForPlayer =>
        Handler is { } h && h.Screen.alpha == 1f && !h.IsBuildingList && !h.IsUpdating;

    /// <summary>The next button, then frames until the update ends one way or the other.</summary>
    protected void PressNextAndRun()
    {
        // RunUntil tests its condition before any frame is stepped. This relies on StartDownload
        // having set IsUpdating by the time it returns; otherwise the screen would still count as
        // waiting and the method would end at once.
        Handler!.StartDownload();
        RunUntil(() => StartOpened || WaitingForPlayer, "the update to finish");
    }

    /// <summary>
    /// Steps no frame if the condition already holds. The limit is real time, not game time, and
    /// the short sleep leaves room for the download and server threads.
    /// </summary>
    protected void RunUntil(Func<bool> a_condition, string a_what, double a_seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!a_condition())
        {
            if (watch.Elapsed.TotalSeconds > a_seconds) throw new TimeoutException("timed out waiting for " + a_what);
            GameHost.Step();
            Thread.Sleep(1);
        }
    }

    protected List<Dictionary<string, string>> UpdateResults => events.Where(e => e.name == "update_result").Select(e => e.data).ToList();
}
