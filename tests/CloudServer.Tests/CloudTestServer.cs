/*
 * Runs the real cloud server inside the test process and gives tests an HTTP client aimed at it.
 * Start builds the app over the given store, starts it, and only then wraps it, because the
 * constructor reads the address the running server listens on. A test usually gets a bearer token
 * from NewPlayer and hands it to Put or Send. The server and the test hold the same ManualClock,
 * so time the server reads from it moves only when the test sets Now.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Seekwood.CloudServer.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test assigns it, so results that depend on time do not vary with the
    /// speed of the run.
    /// </summary>
    public DateTimeOffset Now = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>One real server on a free 127.0.0.1 port, over the store the test class names.</summary>
public sealed class CloudTestServer : IAsyncDisposable
{
    public readonly WebApplication App;
    public readonly ManualClock Clock = new();
    public readonly HttpClient Http;
    public readonly string BaseUrl;

    private CloudTestServer(WebApplication a_app, ManualClock a_clock)
    {
        App = a_app;
        Clock = a_clock;
        // Port 0 lets the system choose, so the real port is known only after StartAsync. The base
        // must end in one slash, or relative paths such as "v1/players" would not be appended to
        // it.
        BaseUrl = CloudServerApp.Addresses(a_app)[0].TrimEnd('/') + "/";
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl) };
    }

    public static async Task<CloudTestServer> Start(string a_db)
    {
        var clock = new ManualClock();
        var app = CloudServerApp.Create(new CloudServerOptions { Urls = "http://127.0.0.1:0", Db = a_db, Clock = clock });
        await app.StartAsync();
        return new CloudTestServer(app, clock);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its kept-alive connections are closed before the server is
        // asked to stop.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    /// <summary>A name no other test uses, so tests can share one PostgreSQL database.</summary>
    public static string NewName(string a_prefix = "p") => a_prefix + "_" + Guid.NewGuid().ToString("N")[..12];

    public Task<HttpResponseMessage> CreatePlayer(string a_name, string a_password) =>
        Http.PostAsJsonAsync("v1/players", new { name = a_name, password = a_password });

    public Task<HttpResponseMessage> SignIn(string a_name, string a_password) =>
        Http.PostAsJsonAsync("v1/sessions", new { name = a_name, password = a_password });

    /// <summary>A new account, signed in: its bearer token.</summary>
    public async Task<string> NewPlayer(string? a_name = null)
    {
        // The password is always "password-" plus the name, so a test that knows the name can sign
        // in again.
        var name = a_name ?? NewName();
        Assert.Equal(201, (int)(await CreatePlayer(name, "password-" + name)).StatusCode);
        var r = await SignIn(name, "password-" + name);
        Assert.Equal(200, (int)r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    public Task<HttpResponseMessage> Send(HttpMethod a_method, string a_path, string? a_token, byte[]? a_body = null,
        string? a_ifMatch = null, string? a_ifNoneMatch = null, string? a_description = null)
    {
        var msg = new HttpRequestMessage(a_method, a_path);
        if (a_token != null) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a_token);
        // Sent as given: the typed header would reject a tag without quotes before the server saw
        // it.
        if (a_ifMatch != null) msg.Headers.TryAddWithoutValidation("If-Match", a_ifMatch);
        if (a_ifNoneMatch != null) msg.Headers.TryAddWithoutValidation("If-None-Match", a_ifNoneMatch);
        if (a_description != null) msg.Headers.TryAddWithoutValidation(CloudServerApp.DESCRIPTION_HEADER, a_description);
        if (a_body != null) msg.Content = new ByteArrayContent(a_body);
        return Http.SendAsync(msg);
    }

    /// <summary>
    /// The description defaults to an empty string, not null, so Put sends that header even when
    /// the caller gives none.
    /// </summary>
    public Task<HttpResponseMessage> Put(string a_token, string a_name, byte[] a_body, string? a_ifMatch = null, string? a_ifNoneMatch = null, string a_description = "") =>
        Send(HttpMethod.Put, "v1/saves/" + a_name, a_token, a_body, a_ifMatch, a_ifNoneMatch, a_description);
}
