/*
 * Gives the cloud tests a real service to talk to and a game wired up to it. LocalCloud starts the
 * server on its own port and database and offers blocking HTTP helpers that act beside the game.
 * CloudTest owns one LocalCloud, points PlayService at it and binds ScriptedPrompt in place of the
 * form. The game's requests are answered while frames are stepped, so tests wait with Pump for
 * something that must happen and with Settle for something that must not. Static game state is
 * reset both before and after a test.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Seekwood.CloudServer;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Cloud;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>
/// The sign-in form's stand-in: signs in with the account it is given (through the real service),
/// or answers as a player who closed the form.
/// </summary>
public sealed class ScriptedPrompt : ICloudSignInPrompt
{
    /// <summary>
    /// Counts every question, also those answered by closing the form.
    /// </summary>
    public int asked;
    /// <summary>
    /// A null account means the player closes the form. With an account set, the password has to be
    /// set too.
    /// </summary>
    public string? account, password;

    public void Ask(CloudClient a_client, Action<CloudSession?> a_done)
    {
        asked++;
        // Answers inside the call, with no request and no frame in between.
        if (account == null) { a_done(null); return; }
        // Held in a local because the answer comes later, when a test may already have changed the
        // field.
        var name = account;
        a_client.SignIn(name, password!, a =>
        {
            // A refused sign-in and an answer without a readable token both end as null, which the
            // caller cannot tell from a closed form.
            var t = a.ok ? CloudClient.ReadToken(a.data) : null;
            a_done(t == null ? null : new CloudSession(name, t.Value.token, t.Value.expires));
        });
    }
}

/// <summary>A real cloud service on a free 127.0.0.1 port over its own SQLite file, and a plain HTTP client that plays "the other install".</summary>
public sealed class LocalCloud : IDisposable
{
    public readonly WebApplication server;
    public readonly string url;
    public readonly HttpClient http;
    /// <summary>
    /// The random part keeps the databases of different instances apart.
    /// </summary>
    private readonly string _dbDir = Path.Combine(Path.GetTempPath(), "seekwood-cloud-game-" + Guid.NewGuid().ToString("N"));

    public LocalCloud()
    {
        // Port 0 lets the system pick a free one, so the address is known only after the start.
        server = CloudServerApp.Create(new CloudServerOptions { Urls = "http://127.0.0.1:0", Db = Path.Combine(_dbDir, "saves.db") });
        server.StartAsync().GetAwaiter().GetResult();
        // Exactly one slash at the end, whatever the server reports, so that relative paths such
        // as "v1/saves" are appended to it.
        url = CloudServerApp.Addresses(server)[0].TrimEnd('/') + "/";
        http = new HttpClient { BaseAddress = new Uri(url) };
    }

    public void Dispose()
    {
        // The server has to be down before its directory is deleted, because it works on the
        // database file in there. A file that is still held leaves the directory behind instead of
        // failing the test.
        http.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dbDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Derived from the name, so a helper can sign in with the name alone: "bob" has "secret-bob".
    /// </summary>
    public static string Password(string a_account) => "secret-" + a_account;

    /// <summary>
    /// Without a name it makes one of 11 characters, "p" and 10 hex digits. The account is created
    /// on the service only; nothing is stored for the game.
    /// </summary>
    public string NewAccount(string? a_name = null)
    {
        var name = a_name ?? "p" + Guid.NewGuid().ToString("N")[..10];
        var r = http.PostAsJsonAsync("v1/players", new { name, password = Password(name) }).GetAwaiter().GetResult();
        Assert.Equal(201, (int)r.StatusCode);
        return name;
    }

    /// <summary>
    /// Opens a further session for the account over HTTP. The game's own session and its stored
    /// keys are not involved.
    /// </summary>
    public string TokenOf(string a_account)
    {
        var r = http.PostAsJsonAsync("v1/sessions", new { name = a_account, password = Password(a_account) }).GetAwaiter().GetResult();
        Assert.Equal(200, (int)r.StatusCode);
        using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Blocks until the service answers, with no frames stepped meanwhile, and leaves the status
    /// for the caller to check. A null body sends no content, whereas an empty array sends an empty
    /// one.
    /// </summary>
    public HttpResponseMessage Send(HttpMethod a_method, string a_path, string a_token, byte[]? a_body = null, string? a_ifNoneMatch = null)
    {
        var msg = new HttpRequestMessage(a_method, a_path);
        msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", a_token);
        if (a_ifNoneMatch != null) msg.Headers.TryAddWithoutValidation("If-None-Match", a_ifNoneMatch);
        if (a_body != null) msg.Content = new ByteArrayContent(a_body);
        return http.SendAsync(msg).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The "*" in If-None-Match asks for a create only, so a name that is already taken fails the
    /// check for 201.
    /// </summary>
    public void PutSave(string a_token, string a_name, byte[] a_bytes) =>
        Assert.Equal(201, (int)Send(HttpMethod.Put, "v1/saves/" + a_name, a_token, a_bytes, "*").StatusCode);

    /// <summary>
    /// Keeps the order in which the service lists the saves; the listing test relies on that.
    /// </summary>
    public List<string> CloudNames(string a_token)
    {
        var r = Send(HttpMethod.Get, "v1/saves", a_token);
        Assert.Equal(200, (int)r.StatusCode);
        using var doc = JsonDocument.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();
    }

    /// <summary>
    /// Null stands for any unsuccessful answer, a rejected token as well as a missing save.
    /// </summary>
    public byte[]? CloudBytes(string a_token, string a_name)
    {
        var r = Send(HttpMethod.Get, "v1/saves/" + a_name, a_token);
        return r.IsSuccessStatusCode ? r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult() : null;
    }

    /// <summary>Steps frames (and lets the service answer) until the condition holds; bounded in time.</summary>
    public static void Pump(Func<bool> a_until, string a_what, double a_seconds = 15)
    {
        // Measured in real time, since the service does not run on the game's frames. The
        // condition is tried first, so if it already holds no frame is stepped, and the limit is
        // checked between tries, not during one.
        var sw = Stopwatch.StartNew();
        while (!a_until())
        {
            if (sw.Elapsed.TotalSeconds > a_seconds) throw new Xunit.Sdk.XunitException("timed out waiting for " + a_what);
            GameHost.Step(1);
            // Gives the server's threads and the network a moment; frames alone would use up many
            // steps before an answer could arrive.
            Thread.Sleep(1);
        }
    }
}

/// <summary>
/// The game's cloud gateway pointed at a <see cref="LocalCloud"/>, with a scripted sign-in form.
/// </summary>
public abstract class CloudTest : PlayerStateTest
{
    /// <summary>
    /// The test framework creates a new instance for each test, so every test has its own service
    /// and an empty database.
    /// </summary>
    protected readonly LocalCloud cloud = new();
    protected readonly ScriptedPrompt prompt = new();
    protected readonly List<string> scenesOpened = new();
    protected string serverUrl => cloud.url;

    protected CloudTest()
    {
        // Comes before the wiring, because a reset afterwards would take the server and the prompt
        // away again.
        ResetCloud();
        PlayService.UseServer(new CloudClient(serverUrl));
        PlayService.BindPrompt(prompt);
    }

    public override void Dispose()
    {
        // The gateway lets go of the service before the service is stopped, and the base class
        // cleans up last.
        ResetCloud();
        cloud.Dispose();
        base.Dispose();
    }

    private static void ResetCloud()
    {
        PlayService.Reset();
        LoadData.Reset();
        StartHere.Reset();
        Track.Reset();
    }

    /// <summary>Stand-ins for the scenes the cloud hands over to; each records that it was opened.</summary>
    protected void RegisterStandInScenes(params string[] a_names)
    {
        foreach (var n in a_names)
        {
            var name = n;
            // The builder runs when the scene is loaded, not here, so scenesOpened lists the
            // openings in the order they happened.
            SceneManager.Register(name, _ => { scenesOpened.Add(name); new DisplayObject(name + "StandIn"); });
        }
    }

    protected static void Pump(Func<bool> a_until, string a_what, double a_seconds = 15) => LocalCloud.Pump(a_until, a_what, a_seconds);

    /// <summary>Steps a few frames with real time between them, for answers that should not come.</summary>
    protected static void Settle(int a_frames = 30)
    {
        // At least 60 milliseconds of real time with the default 30 frames.
        for (int i = 0; i < a_frames; i++) { GameHost.Step(1); Thread.Sleep(2); }
    }

    protected static string Password(string a_account) => LocalCloud.Password(a_account);
    protected string NewAccount(string? a_name = null) => cloud.NewAccount(a_name);
    protected string TokenOf(string a_account) => cloud.TokenOf(a_account);
    protected HttpResponseMessage Send(HttpMethod a_method, string a_path, string a_token, byte[]? a_body = null, string? a_ifNoneMatch = null) =>
        cloud.Send(a_method, a_path, a_token, a_body, a_ifNoneMatch);
    protected void PutSave(string a_token, string a_name, byte[] a_bytes) => cloud.PutSave(a_token, a_name, a_bytes);
    protected List<string> CloudNames(string a_token) => cloud.CloudNames(a_token);
    protected byte[]? CloudBytes(string a_token, string a_name) => cloud.CloudBytes(a_token, a_name);

    /// <summary>This install signed in earlier: a stored session and the automatic sign-in allowed.</summary>
    protected string SignedInEarlier(string a_account)
    {
        // A token the service really issued. Only the store is filled, so PlayService is not
        // signed in until SignIn is called.
        var token = TokenOf(a_account);
        PlayerPrefs.SetString(PlayService.ACCOUNT_KEY, a_account);
        PlayerPrefs.SetString(PlayService.TOKEN_KEY, token);
        // Counted from the real clock rather than the game's, in the round-trip format that keeps
        // the date marked as UTC.
        PlayerPrefs.SetString(PlayService.TOKEN_EXPIRES_KEY, DateTime.UtcNow.AddDays(20).ToString("o"));
        PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 1);
        return token;
    }

    /// <summary>A record at play-through a_loop with portal index a_portal of land a_land as its highest unlocked.</summary>
    protected static StorageData Record(int a_loop, int a_land, int a_portal)
    {
        // One entry for each land up to a_land, with the last one set: Record(1, 0, 5) has [5],
        // and Record(1, 2, 3) would have [0, 0, 3].
        var scenes = new int[a_land + 1];
        scenes[a_land] = a_portal;
        return new StorageData { loop = a_loop, unlockedLands = a_land, currentLand = a_land, unlockedScenes = scenes };
    }
}
