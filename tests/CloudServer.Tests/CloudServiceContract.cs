/*
 * Runs one set of HTTP tests against the saved-games server over two stores, SQLite and
 * PostgreSQL. The abstract class holds the tests, and a subclass supplies only the database, the
 * skip reason and the cleanup. xUnit makes a new instance for each test, so InitializeAsync starts
 * a server for it and DisposeAsync stops that server before cleaning up. Tests reach the server
 * through S, which skips the test when there is no database. Time-dependent tests move S.Clock
 * instead of waiting, and fresh player names keep tests apart when they share a database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Seekwood.CloudServer.Tests;

/// <summary>
/// What the saved-games service promises any client, run once over each store: accounts, sign-in,
/// tokens, who may touch which save, the caps and conditional commits.
/// </summary>
public abstract class CloudServiceContract : IAsyncLifetime
{
    /// <summary>The database to run against, or null to skip (with <see cref="SkipReason"/>).</summary>
    protected abstract string? Database { get; }
    /// <summary>
    /// Shown only when Database is null; a store that can be missing should override it.
    /// </summary>
    protected virtual string SkipReason => "";
    /// <summary>
    /// Called after the server has stopped; the base has nothing to remove.
    /// </summary>
    protected virtual void Cleanup() { }

    /// <summary>
    /// Stays null when there is no database, which is why tests go through S and not this field.
    /// </summary>
    private CloudTestServer? _server;
    protected CloudTestServer S
    {
        // Skip.If throws, and only the Skippable attributes turn that into a skipped test; under a
        // plain Fact it would count as a failure. Past that line the server is set, because
        // InitializeAsync ran with a database.
        get
        {
            Skip.If(Database == null, SkipReason);
            return _server!;
        }
    }

    public async Task InitializeAsync()
    {
        if (Database != null) _server = await CloudTestServer.Start(Database);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so it no longer uses the database files when Cleanup deletes
        // them.
        if (_server != null) await _server.DisposeAsync();
        Cleanup();
    }

    private static async Task<JsonElement> Json(HttpResponseMessage a_r)
    {
        using var doc = JsonDocument.Parse(await a_r.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return; the bare root element
        // would be unusable to the caller.
        return doc.RootElement.Clone();
    }

    [SkippableFact]
    public async Task Health_answers_without_a_token()
    {
        var r = await S.Http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [SkippableFact]
    public async Task An_account_is_created_once_and_its_name_is_taken_whatever_the_case()
    {
        // A fresh name is needed because a PostgreSQL database may still hold accounts from other
        // tests.
        var name = CloudTestServer.NewName("Ann");
        Assert.Equal(HttpStatusCode.Created, (await S.CreatePlayer(name, "correct horse")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await S.CreatePlayer(name, "another password")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await S.CreatePlayer(name.ToUpperInvariant(), "another password")).StatusCode);
        // the first password still holds
        Assert.Equal(HttpStatusCode.OK, (await S.SignIn(name, "correct horse")).StatusCode);
        // Neither refused creation may have replaced the password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.SignIn(name, "another password")).StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule, either in the name or in the password, so a refusal points at that
    /// rule.
    /// </summary>
    [SkippableTheory]
    [InlineData("ab", "long enough")]                     // name too short
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "long enough")] // 33 characters
    [InlineData("has space", "long enough")]
    [InlineData("slash/name", "long enough")]
    [InlineData("ünïcode", "long enough")]
    [InlineData("okname", "short")]                       // password under 8
    [InlineData("okname", "")]
    public async Task Bad_names_and_passwords_are_refused(string a_name, string a_password)
    {
        // The placeholder becomes a fresh valid name, leaving the password as the only reason to
        // refuse.
        var name = a_name == "okname" ? CloudTestServer.NewName() : a_name;
        Assert.Equal(HttpStatusCode.BadRequest, (await S.CreatePlayer(name, a_password)).StatusCode);
    }

    /// <summary>
    /// These cover text that is no JSON, the wrong root type, a missing password, a number or null
    /// in place of text, and an object without its closing brace.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"name\":\"abc\"}")]
    [InlineData("{\"name\":5,\"password\":\"12345678\"}")]
    [InlineData("{\"name\":null,\"password\":null}")]
    [InlineData("{\"name\":\"abc\",\"password\":\"12345678\"")]
    public async Task Malformed_credentials_are_a_bad_request(string a_body)
    {
        // Creating an account and signing in read the same kind of body and must refuse it alike,
        // with 400 and not 401 or a server error.
        foreach (var path in new[] { "v1/players", "v1/sessions" })
        {
            var r = await S.Http.PostAsync(path, new StringContent(a_body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
    }

    [SkippableFact]
    public async Task Sign_in_gives_a_token_and_an_expiry_and_a_wrong_name_looks_like_a_wrong_password()
    {
        var name = CloudTestServer.NewName();
        await S.CreatePlayer(name, "password1");
        var ok = await S.SignIn(name, "password1");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var json = await Json(ok);
        Assert.True(json.GetProperty("token").GetString()!.Length >= 40);
        var expires = DateTimeOffset.Parse(json.GetProperty("expires").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // The expiry is compared with the server's test clock, not with the machine's time.
        Assert.True(expires > S.Clock.Now.AddDays(1));

        var wrongPassword = await S.SignIn(name, "password2");
        var wrongName = await S.SignIn(CloudTestServer.NewName(), "password1");
        Assert.Equal(HttpStatusCode.Unauthorized, wrongPassword.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongName.StatusCode);
        // The bodies must match too, or the answer would tell a caller which names exist.
        Assert.Equal(await wrongPassword.Content.ReadAsStringAsync(), await wrongName.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Pairs of method and path; a new route that needs a token belongs in this list.
    /// </summary>
    public static TheoryData<string, string> GuardedRoutes => new()
    {
        { "GET", "v1/saves" }, { "GET", "v1/saves/abc" }, { "PUT", "v1/saves/abc" },
        { "DELETE", "v1/saves/abc" }, { "DELETE", "v1/sessions/current" },
    };

    [SkippableTheory]
    [MemberData(nameof(GuardedRoutes))]
    public async Task Every_save_route_and_sign_out_needs_a_live_token(string a_method, string a_path)
    {
        var method = new HttpMethod(a_method);
        // A PUT gets a body and the request a condition, so that the token is the one thing
        // missing and 401 cannot be mistaken for another refusal.
        byte[]? body = a_method == "PUT" ? new byte[] { 1 } : null;
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(method, a_path, null, body, a_ifNoneMatch: "*")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(method, a_path, "not-a-token", body, a_ifNoneMatch: "*")).StatusCode);
        // Built by hand, because this request needs an Authorization header with a scheme other
        // than the one for tokens.
        var wrongScheme = new HttpRequestMessage(method, a_path);
        wrongScheme.Headers.TryAddWithoutValidation("Authorization", "Basic YWJjOmRlZg==");
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Http.SendAsync(wrongScheme)).StatusCode);
    }

    [SkippableFact]
    public async Task A_signed_out_token_stops_at_once_and_an_expired_one_too()
    {
        var name = CloudTestServer.NewName();
        var token = await S.NewPlayer(name);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Get, "v1/saves", token)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await S.Send(HttpMethod.Delete, "v1/sessions/current", token)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, "v1/saves", token)).StatusCode);
        // Signing out needs a live token as well, so a second sign-out with the same one is
        // refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Delete, "v1/sessions/current", token)).StatusCode);

        // The password follows the pattern NewPlayer used for this name, so the two must stay in
        // step.
        var r = await S.SignIn(name, "password-" + name);
        var second = (await Json(r)).GetProperty("token").GetString()!;
        // Moved 29 days on, the token still works; 2 days later, at day 31, it does not. Using it
        // on day 29 therefore does not carry it past day 31.
        S.Clock.Now = S.Clock.Now.AddDays(29);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Get, "v1/saves", second)).StatusCode);
        S.Clock.Now = S.Clock.Now.AddDays(2);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, "v1/saves", second)).StatusCode);
    }

    [SkippableFact]
    public async Task Saves_round_trip_through_list_read_commit_and_delete()
    {
        var token = await S.NewPlayer();
        Assert.Equal("[]", await (await S.Send(HttpMethod.Get, "v1/saves", token)).Content.ReadAsStringAsync());

        var name = Guid.NewGuid().ToString();
        // Multiplying by 7 and keeping the low byte runs through all 256 values (i = 37 gives 259,
        // stored as 3), so treating the content as text anywhere would damage it.
        var first = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        // If-None-Match with a star means create only if the save does not exist yet.
        var created = await S.Put(token, name, first, a_ifNoneMatch: "*", a_description: "12/01/2026 12:00:00");
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        // The ETag is the version number in quotes, starting at 1, and is what a client sends back
        // in If-Match.
        Assert.Equal("\"1\"", created.Headers.ETag!.Tag);

        var read = await S.Send(HttpMethod.Get, "v1/saves/" + name, token);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        Assert.Equal("application/octet-stream", read.Content.Headers.ContentType!.MediaType);
        Assert.Equal(first, await read.Content.ReadAsByteArrayAsync());
        Assert.Equal("\"1\"", read.Headers.ETag!.Tag);
        Assert.Equal("12/01/2026 12:00:00", read.Headers.GetValues(CloudServerApp.DESCRIPTION_HEADER).Single());

        var second = new byte[] { 9, 8, 7 };
        // The matching version lets the write through and raises the version to 2.
        var updated = await S.Put(token, name, second, a_ifMatch: "\"1\"", a_description: "later");
        Assert.Equal(HttpStatusCode.OK, updated.StatusCode);
        Assert.Equal("\"2\"", updated.Headers.ETag!.Tag);
        // Three bytes replace five thousand, so a leftover tail of the old content would show
        // here.
        Assert.Equal(second, await (await S.Send(HttpMethod.Get, "v1/saves/" + name, token)).Content.ReadAsByteArrayAsync());

        await S.Put(token, "Autosaved", new byte[] { 1 }, a_ifNoneMatch: "*");
        var list = await Json(await S.Send(HttpMethod.Get, "v1/saves", token));
        Assert.Equal(2, list.GetArrayLength());
        // Picked by name, since the list's order is not promised.
        var mine = list.EnumerateArray().Single(e => e.GetProperty("name").GetString() == name);
        Assert.Equal("later", mine.GetProperty("description").GetString());
        // Size, version and description must all come from the second commit.
        Assert.Equal(3, mine.GetProperty("size").GetInt64());
        Assert.Equal(2, mine.GetProperty("version").GetInt64());
        // The time ends in Z, so it is given in UTC.
        Assert.EndsWith("Z", mine.GetProperty("modified").GetString());

        Assert.Equal(HttpStatusCode.NoContent, (await S.Send(HttpMethod.Delete, "v1/saves/" + name, token)).StatusCode);
        // Deleting again answers 404, not a second success.
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Delete, "v1/saves/" + name, token)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Get, "v1/saves/" + name, token)).StatusCode);
        // The other save, Autosaved, survives the delete.
        Assert.Equal(1, (await Json(await S.Send(HttpMethod.Get, "v1/saves", token))).GetArrayLength());
    }

    [SkippableFact]
    public async Task Another_players_save_is_never_seen_read_written_or_deleted()
    {
        var alice = await S.NewPlayer();
        var bob = await S.NewPlayer();
        var name = Guid.NewGuid().ToString();
        await S.Put(alice, name, new byte[] { 1, 2, 3 }, a_ifNoneMatch: "*");

        Assert.Equal("[]", await (await S.Send(HttpMethod.Get, "v1/saves", bob)).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Get, "v1/saves/" + name, bob)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Delete, "v1/saves/" + name, bob)).StatusCode);
        // Bob gets 412, the same answer as for a save that exists nowhere, so it does not reveal
        // Alice's; the star needs an existing save of his own and fails too.
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await S.Put(bob, name, new byte[] { 6 }, a_ifMatch: "\"1\"")).StatusCode);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await S.Put(bob, name, new byte[] { 6 }, a_ifMatch: "*")).StatusCode);

        // the same name is Bob's own, separate save
        Assert.Equal(HttpStatusCode.Created, (await S.Put(bob, name, new byte[] { 4, 5 }, a_ifNoneMatch: "*")).StatusCode);
        // Each player reads back their own bytes, so a save is found by player and name together.
        Assert.Equal(new byte[] { 1, 2, 3 }, await (await S.Send(HttpMethod.Get, "v1/saves/" + name, alice)).Content.ReadAsByteArrayAsync());
        Assert.Equal(new byte[] { 4, 5 }, await (await S.Send(HttpMethod.Get, "v1/saves/" + name, bob)).Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task A_save_is_capped_at_one_mebibyte()
    {
        var token = await S.NewPlayer();
        // The limit itself is allowed and one byte more is not. The last byte is set so that a
        // save cut short would differ.
        var full = new byte[CloudServerApp.MAX_SAVE_BYTES];
        full[^1] = 42;
        Assert.Equal(HttpStatusCode.Created, (await S.Put(token, "big", full, a_ifNoneMatch: "*")).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await S.Put(token, "bigger", new byte[CloudServerApp.MAX_SAVE_BYTES + 1], a_ifNoneMatch: "*")).StatusCode);
        // The version is right here, so size alone causes the refusal, and the stored bytes must
        // remain as they were.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await S.Put(token, "big", new byte[CloudServerApp.MAX_SAVE_BYTES + 1], a_ifMatch: "\"1\"")).StatusCode);
        Assert.Equal(full, await (await S.Send(HttpMethod.Get, "v1/saves/big", token)).Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Get, "v1/saves/bigger", token)).StatusCode);
    }

    /// <summary>
    /// The escapes put a slash, a space, dots and a non-ASCII letter into the name; the last name
    /// has 65 characters.
    /// </summary>
    [SkippableTheory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a%2Fb")]
    [InlineData("a%20b")]
    [InlineData("%2E%2E")]
    [InlineData("n%C3%A4me")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345")]
    public async Task Bad_save_names_are_refused(string a_escapedName)
    {
        var token = await S.NewPlayer();
        foreach (var method in new[] { HttpMethod.Put, HttpMethod.Delete, HttpMethod.Get })
        {
            // The star condition makes each PUT a valid create apart from its name, so a name
            // wrongly accepted would leave a save behind.
            var r = await S.Send(method, "v1/saves/" + a_escapedName, token, method == HttpMethod.Put ? new byte[] { 1 } : null, a_ifNoneMatch: "*");
            // "." and ".." are folded into the path by the client and reach the list route at most
            bool folded = a_escapedName is "." or ".." && method == HttpMethod.Get && r.StatusCode == HttpStatusCode.OK;
            // Several codes count as a refusal, because routing may turn a path away before the
            // name is checked.
            Assert.True(folded || r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed,
                method + " " + a_escapedName + " answered " + (int)r.StatusCode);
        }
        // Whatever the codes were, nothing may have been stored.
        var list = await Json(await S.Send(HttpMethod.Get, "v1/saves", token));
        Assert.Equal(0, list.GetArrayLength());
    }

    [SkippableFact]
    public async Task Commits_are_conditional_so_two_installs_cannot_overwrite_each_other()
    {
        var token = await S.NewPlayer();
        var name = Guid.NewGuid().ToString();
        // Without a condition the server answers 428, so a client cannot overwrite by forgetting
        // the header.
        Assert.Equal((HttpStatusCode)428, (await S.Put(token, name, new byte[] { 1 })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Get, "v1/saves/" + name, token)).StatusCode);
        // If-Match on a save that does not exist fails; only If-None-Match can create one.
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await S.Put(token, name, new byte[] { 1 }, a_ifMatch: "\"1\"")).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await S.Put(token, name, new byte[] { 1 }, a_ifNoneMatch: "*")).StatusCode);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await S.Put(token, name, new byte[] { 2 }, a_ifNoneMatch: "*")).StatusCode);
        // A tag that is no version counts as one that does not match, so it gives 412 and not 400.
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await S.Put(token, name, new byte[] { 2 }, a_ifMatch: "garbage")).StatusCode);

        // two installs both read version 1 and write at once: exactly one of them lands
        var answers = await Task.WhenAll(
            S.Put(token, name, new byte[] { 10 }, a_ifMatch: "\"1\""),
            S.Put(token, name, new byte[] { 20 }, a_ifMatch: "\"1\""));
        // Sorted by code, 200 before 412, because either request may win.
        var codes = answers.Select(a => a.StatusCode).OrderBy(c => c).ToArray();
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.PreconditionFailed }, codes);
        var winner = answers.Single(a => a.StatusCode == HttpStatusCode.OK);
        var body = await (await S.Send(HttpMethod.Get, "v1/saves/" + name, token)).Content.ReadAsByteArrayAsync();
        // The stored byte must be the winner's; this catches a loser that was told 412 but wrote
        // anyway.
        Assert.Equal(winner == answers[0] ? new byte[] { 10 } : new byte[] { 20 }, body);

        // A star in If-Match accepts whatever version is there, so a client can overwrite on
        // purpose without knowing it.
        Assert.Equal(HttpStatusCode.OK, (await S.Put(token, name, new byte[] { 30 }, a_ifMatch: "*")).StatusCode);
        Assert.Equal(new byte[] { 30 }, await (await S.Send(HttpMethod.Get, "v1/saves/" + name, token)).Content.ReadAsByteArrayAsync());
    }

    [SkippableFact]
    public async Task Sign_in_is_refused_for_a_minute_after_ten_failures_of_one_name()
    {
        var name = CloudTestServer.NewName();
        var other = CloudTestServer.NewName();
        await S.CreatePlayer(name, "the right one");
        await S.CreatePlayer(other, "the right one");
        // These failures use up the allowance for this name, and the count comes from the server's
        // own constant.
        for (int i = 0; i < CloudServerApp.MAX_FAILURES_PER_MINUTE; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await S.SignIn(name, "wrong " + i)).StatusCode);
        // Even the right password is refused now, so guessing on brings no gain.
        Assert.Equal((HttpStatusCode)429, (await S.SignIn(name, "the right one")).StatusCode);
        // Failures are counted without regard to case, or changing the case would give a fresh
        // allowance.
        Assert.Equal((HttpStatusCode)429, (await S.SignIn(name.ToUpperInvariant(), "the right one")).StatusCode);
        // The count is kept per name, so another player can still sign in.
        Assert.Equal(HttpStatusCode.OK, (await S.SignIn(other, "the right one")).StatusCode);
        // One second past the minute, the name is free again.
        S.Clock.Now = S.Clock.Now.AddSeconds(61);
        Assert.Equal(HttpStatusCode.OK, (await S.SignIn(name, "the right one")).StatusCode);
    }

    [SkippableFact]
    public async Task Long_or_broken_descriptions_are_refused_and_store_nothing()
    {
        var token = await S.NewPlayer();
        // The 257 characters are the only fault in this request, and the read after it must find
        // no save.
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Put(token, "x", new byte[] { 1 }, a_ifNoneMatch: "*", a_description: new string('d', 257))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await S.Send(HttpMethod.Get, "v1/saves/x", token)).StatusCode);
    }

    [SkippableFact]
    public async Task Thousands_of_mangled_requests_get_clear_answers_and_never_touch_a_save()
    {
        var token = await S.NewPlayer();
        var keep = new byte[] { 1, 2, 3, 4 };
        await S.Put(token, "keep", keep, a_ifNoneMatch: "*");
        // A fixed seed repeats the same damage on each run.
        var rand = new Random(1234);
        // A plain valid body, one with a very long name, and one whose name holds an escaped null
        // character.
        var seeds = new[]
        {
            "{\"name\":\"someone\",\"password\":\"12345678\"}",
            "{\"name\":\"" + new string('a', 5000) + "\",\"password\":\"x\"}",
            "{\"name\":\"a\\u0000b\",\"password\":\"12345678\"}",
        };
        var paths = new[] { "v1/players", "v1/sessions" };
        for (int i = 0; i < 1500; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(seeds[i % seeds.Length]);
            int flips = 1 + rand.Next(4);
            // Random bytes may break the UTF-8 as well as the JSON, and two hits may land on the
            // same place.
            for (int f = 0; f < flips; f++) bytes[rand.Next(bytes.Length)] = (byte)rand.Next(256);
            // About one body in five is also cut short, possibly to nothing.
            if (rand.Next(5) == 0) bytes = bytes[..rand.Next(bytes.Length)];
            // With three seeds and two paths, each pair comes up once in every six rounds.
            var r = await S.Http.PostAsync(paths[i % 2], new ByteArrayContent(bytes));
            // Damage can leave valid credentials, so 201, 401, 409 and 429 are fair answers beside
            // 400; a server error is not. The bytes are printed so that a failure can be replayed.
            Assert.True((int)r.StatusCode is 201 or 400 or 401 or 409 or 429, "answered " + (int)r.StatusCode + " to " + Convert.ToHexString(bytes));
        }
        // None of these is a single well-formed tag for the stored version, though some contain a
        // star or a quoted 1 that a loose parser would accept.
        var junkHeaders = new[] { "\"", "W/", "\"-1\"", "\"99999999999999999999999\"", "*, \"1\"", "1 2", "\"1\"\"" };
        foreach (var h in junkHeaders)
        {
            var r = await S.Put(token, "keep", new byte[] { 9 }, a_ifMatch: h);
            Assert.Equal(HttpStatusCode.PreconditionFailed, r.StatusCode);
        }
        // After all requests the save still holds its first content.
        Assert.Equal(keep, await (await S.Send(HttpMethod.Get, "v1/saves/keep", token)).Content.ReadAsByteArrayAsync());
    }
}

/// <summary>
/// Runs the contract on a new SQLite file for each test; Database is never null, so nothing is
/// skipped.
/// </summary>
public sealed class SqliteCloudServiceTests : CloudServiceContract
{
    /// <summary>
    /// Chosen once per instance, so Database gives the same path each time it is read, while two
    /// tests never share a directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "seekwood-cloud-test-" + Guid.NewGuid().ToString("N"));
    protected override string? Database => Path.Combine(_dir, "saves.db");
    protected override void Cleanup()
    {
        // A directory that is missing or still in use is left alone, so cleaning up does not fail
        // a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Runs when CI (or a developer) names a throw-away PostgreSQL database.</summary>
public sealed class PostgresCloudServiceTests : CloudServiceContract
{
    /// <summary>
    /// Names the environment variable that holds the connection string; the skip message shows it
    /// too.
    /// </summary>
    public const string VARIABLE = "SEEKWOOD_TEST_POSTGRES";
    /// <summary>
    /// Unset and empty both become null, which skips the tests instead of connecting with no
    /// settings.
    /// </summary>
    protected override string? Database => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } cs ? cs : null;
    protected override string SkipReason => VARIABLE + " is not set: no PostgreSQL server to test against (.ci/run starts one)";
}
