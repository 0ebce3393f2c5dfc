/*
 * Builds a web application that registers players, signs them in and keeps their saved games.
 * Create opens the SaveStore, builds the host and has Map attach the routes, which share that one
 * store and the options. Registration hashes the password, sign-in exchanges it for a random
 * token, and the save routes turn the token back into a player id through Player before they touch
 * a save. A save's version travels as an ETag, and a commit must state whether it expects a given
 * version, any existing one or none.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Seekwood.CloudServer;

/// <summary>
/// Urls, Db and LogRequests are used once, in Create; Clock and TokenLifetime are read later, while
/// requests are handled.
/// </summary>
public sealed class CloudServerOptions
{
    public string Urls { get; set; } = CloudServerApp.DEFAULT_URL;
    /// <summary>A SQLite file, or a PostgreSQL connection string ("Host=...").</summary>
    public string Db { get; set; } = CloudServerApp.DefaultDatabase();
    /// <summary>
    /// Added to the clock at sign-in and stored as a fixed expiry, so a new value affects only
    /// later sign-ins, and use does not extend a session.
    /// </summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>Quiet by default in tests; the command line turns request logging on.</summary>
    public bool LogRequests { get; set; }
}

/// <summary>
/// The saved-games service: accounts, bearer-token sessions and per-player saved games over HTTP.
/// Every request reads and writes the database and nothing else, so servers can be added at will.
/// </summary>
public static partial class CloudServerApp
{
    public const string DEFAULT_URL = "http://127.0.0.1:8643";
    /// <summary>
    /// Inclusive: a body of 1,048,576 bytes passes and one byte more gives 413. Create derives the
    /// Kestrel limit from it.
    /// </summary>
    public const int MAX_SAVE_BYTES = 1024 * 1024;
    public const int MAX_DESCRIPTION_CHARS = 256;
    public const int MAX_FAILURES_PER_MINUTE = 10;
    public const string DESCRIPTION_HEADER = "Save-Description";
    private const int MAX_JSON_BYTES = 4096;
    private const int MAX_PASSWORD_CHARS = 256;

    /// <summary>
    /// \z matches only at the very end, whereas $ would also let a name through with a newline
    /// after it.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9._-]{3,32}\z")] private static partial Regex PlayerNameRule();
    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}\z")] private static partial Regex SaveNameRule();

    public static bool IsValidPlayerName(string? a_name) => a_name != null && PlayerNameRule().IsMatch(a_name);
    /// <summary>
    /// "." and ".." fit the pattern but mean folders in a URL path, so they are ruled out
    /// separately.
    /// </summary>
    public static bool IsValidSaveName(string? a_name) => a_name != null && a_name != "." && a_name != ".." && SaveNameRule().IsMatch(a_name);

    public static string DefaultDatabase()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; SaveStore.Open
        // creates it. An empty result means the platform has no such folder, hence the fallback to
        // the program's own.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "seekwood-cloud", "saves.db");
    }

    public static WebApplication Create(CloudServerOptions a_options)
    {
        // The host gets no command-line arguments, so settings from there arrive only through the
        // options.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.WebHost.UseUrls(a_options.Urls);
        // The extra 64 KiB lets a body slightly over the cap reach the PUT handler, which answers
        // with its own 413 message.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MAX_SAVE_BYTES + 64 * 1024);
        builder.Logging.ClearProviders();
        if (a_options.LogRequests) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Opening also creates the tables, so a bad database fails here, before the server
        // listens.
        var store = SaveStore.Open(a_options.Db);
        builder.Services.AddSingleton(store);
        var app = builder.Build();
        // The container does not dispose an instance handed to it ready-made, so the store is
        // closed explicitly, once the requests have ended.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        Map(app, store, a_options);
        return app;
    }

    /// <summary>The addresses the server listens on (with the real port when it was 0).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication a_app) =>
        a_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();

    /// <summary>
    /// Times in the store are Unix milliseconds in UTC, and handlers take them from here so that a
    /// test can supply its own clock.
    /// </summary>
    private static long Now(CloudServerOptions a_o) => a_o.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Iso(long a_ms) => DateTimeOffset.FromUnixTimeMilliseconds(a_ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sessions are stored and looked up by this hash, so the database never holds a usable token.
    /// A fast unsalted hash is enough because the token is 32 random bytes, unlike a password.
    /// </summary>
    private static string TokenHash(string a_token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(a_token)));

    private static string ETag(long a_version) => "\"" + a_version.ToString(CultureInfo.InvariantCulture) + "\"";

    private static IResult Error(int a_status, string a_message) => Results.Json(new { error = a_message }, statusCode: a_status);

    private static void Map(WebApplication a_app, SaveStore a_store, CloudServerOptions a_o)
    {
        a_app.MapGet("/healthz", () => Results.Text("ok"));

        a_app.MapPost("/v1/players", async (HttpContext ctx) =>
        {
            var creds = await ReadCredentials(ctx);
            if (creds == null) return Error(400, "expected JSON {\"name\",\"password\"}");
            var (name, password) = creds.Value;
            if (!IsValidPlayerName(name)) return Error(400, "a name is 3 to 32 letters, digits, '-', '_' or '.'");
            if (password.Length < 8 || password.Length > MAX_PASSWORD_CHARS) return Error(400, "a password is 8 to 256 characters");
            var hash = Passwords.Hash(password);
            // The insert itself decides whether the name is free. Of two simultaneous
            // registrations one gets 201 and the other 409, with no lookup beforehand that could
            // go stale.
            if (!a_store.CreatePlayer(name, hash, Now(a_o))) return Error(409, "that name is taken");
            return Results.Json(new { name }, statusCode: 201);
        });

        a_app.MapPost("/v1/sessions", async (HttpContext ctx) =>
        {
            var creds = await ReadCredentials(ctx);
            if (creds == null) return Error(400, "expected JSON {\"name\",\"password\"}");
            var (name, password) = creds.Value;
            // Registration refuses such names and passwords, so no account can match. The answer
            // is the same as for a wrong password, and no failure is recorded.
            if (!IsValidPlayerName(name) || password.Length > MAX_PASSWORD_CHARS) return Error(401, "wrong name or password");
            long now = Now(a_o);
            // Checked before the password, so even the right one is refused while ten failures lie
            // within the last minute. A refused attempt is not recorded, so waiting is enough to
            // get in again.
            if (a_store.RecentFailures(name, now - 60_000) >= MAX_FAILURES_PER_MINUTE)
            {
                ctx.Response.Headers.RetryAfter = "60";
                return Error(429, "too many failed sign-ins; try again in a minute");
            }
            var player = a_store.FindPlayer(name);
            // Verify has to come first: with no player it receives null and still does the hashing
            // work. Testing player for null first would skip that.
            if (!Passwords.Verify(password, player?.PasswordHash) || player == null)
            {
                // The last argument is the start of the same one-minute window that RecentFailures
                // counts, so only failures that no longer count are dropped.
                a_store.RecordFailure(name, now, now - 60_000);
                return Error(401, "wrong name or password");
            }
            // 32 bytes give 43 characters without padding, well under the 256 that BearerToken
            // accepts. The client sees the token only in this response.
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            long expires = now + (long)a_o.TokenLifetime.TotalMilliseconds;
            a_store.CreateSession(TokenHash(token), player.Id, expires, now);
            return Results.Json(new { token, expires = Iso(expires) });
        });

        a_app.MapDelete("/v1/sessions/current", (HttpContext ctx) =>
        {
            var token = BearerToken(ctx);
            // The session is looked up first so that an expired or unknown token gets 401 instead
            // of a 204 for deleting nothing.
            if (token == null || a_store.SessionPlayer(TokenHash(token), Now(a_o)) == null) return Unauthorized(ctx);
            a_store.DeleteSession(TokenHash(token));
            return Results.NoContent();
        });

        a_app.MapGet("/v1/saves", (HttpContext ctx) =>
        {
            // Player returns a nullable id; the pattern unwraps it and sends null, meaning no live
            // session, to the 401.
            if (Player(ctx, a_store, a_o) is not long player) return Unauthorized(ctx);
            var list = a_store.ListSaves(player).Select(s => new { name = s.Name, description = s.Description, modified = Iso(s.Modified), size = s.Size, version = s.Version });
            return Results.Json(list);
        });

        a_app.MapGet("/v1/saves/{name}", (HttpContext ctx, string name) =>
        {
            if (Player(ctx, a_store, a_o) is not long player) return Unauthorized(ctx);
            if (!IsValidSaveName(name)) return Error(400, "bad save name");
            var save = a_store.ReadSave(player, name);
            if (save == null) return Error(404, "no such save");
            // The client sends this value back as If-Match to replace exactly the version it has
            // read.
            ctx.Response.Headers.ETag = ETag(save.Version);
            ctx.Response.Headers[DESCRIPTION_HEADER] = save.Description;
            return Results.Bytes(save.Data, "application/octet-stream");
        });

        a_app.MapPut("/v1/saves/{name}", async (HttpContext ctx, string name) =>
        {
            if (Player(ctx, a_store, a_o) is not long player) return Unauthorized(ctx);
            if (!IsValidSaveName(name)) return Error(400, "bad save name");
            var description = ctx.Request.Headers[DESCRIPTION_HEADER].ToString();
            // The description is optional: a missing header reads as empty text and passes.
            // Control characters are refused because GET returns the text in a response header.
            if (description.Length > MAX_DESCRIPTION_CHARS || description.Any(char.IsControl)) return Error(400, "bad description");

            // What Commit will demand: null means the save must not exist, -1 that it exists in
            // any version, and any other number that it still has that version.
            long? ifVersion;
            var ifMatch = ctx.Request.Headers.IfMatch.ToString().Trim();
            var ifNoneMatch = ctx.Request.Headers.IfNoneMatch.ToString().Trim();
            // If-Match takes precedence when both headers are sent. A tag that is not a version
            // number cannot match any save, so it gets 412 at once; with neither header usable the
            // answer is 428.
            if (ifMatch.Length > 0)
            {
                if (ifMatch == "*") ifVersion = -1;
                else if (ParseETag(ifMatch) is long v) ifVersion = v;
                else return Error(412, "the save has changed");
            }
            else if (ifNoneMatch == "*") ifVersion = null;
            else return Error(428, "a commit needs If-Match: <etag> or If-None-Match: *");

            // Refuses an oversized body before reading it. A chunked request has no
            // Content-Length, the comparison with null is false, and ReadCapped enforces the limit
            // instead.
            if (ctx.Request.ContentLength > MAX_SAVE_BYTES) return Error(413, "a save is at most 1 MiB");
            var data = await ReadCapped(ctx.Request.Body, MAX_SAVE_BYTES, ctx.RequestAborted);
            if (data == null) return Error(413, "a save is at most 1 MiB");

            var result = a_store.Commit(player, name, description, data, ifVersion, Now(a_o), out var version);
            if (result == CommitResult.PreconditionFailed) return Error(412, "the save has changed");
            ctx.Response.Headers.ETag = ETag(version);
            return Results.Json(new { name, version }, statusCode: result == CommitResult.Created ? 201 : 200);
        });

        a_app.MapDelete("/v1/saves/{name}", (HttpContext ctx, string name) =>
        {
            if (Player(ctx, a_store, a_o) is not long player) return Unauthorized(ctx);
            if (!IsValidSaveName(name)) return Error(400, "bad save name");
            return a_store.DeleteSave(player, name) ? Results.NoContent() : Error(404, "no such save");
        });
    }

    /// <summary>
    /// HTTP expects a 401 to name the sign-in scheme, so handlers that need a session answer
    /// through here.
    /// </summary>
    private static IResult Unauthorized(HttpContext a_ctx)
    {
        a_ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Error(401, "sign in first");
    }

    /// <summary>
    /// Null for a missing header, another scheme, or a token that is empty or longer than 256
    /// characters. The scheme name is matched without regard to case.
    /// </summary>
    private static string? BearerToken(HttpContext a_ctx)
    {
        var auth = a_ctx.Request.Headers.Authorization.ToString();
        const string PREFIX = "Bearer ";
        if (!auth.StartsWith(PREFIX, StringComparison.OrdinalIgnoreCase)) return null;
        var token = auth[PREFIX.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    private static long? Player(HttpContext a_ctx, SaveStore a_store, CloudServerOptions a_o)
    {
        var token = BearerToken(a_ctx);
        return token == null ? null : a_store.SessionPlayer(TokenHash(token), Now(a_o));
    }

    /// <summary>
    /// Undoes ETag: "7" in quotes, W/"7" and a bare 7 all give 7. NumberStyles.None admits no sign,
    /// so a client cannot send -1 and reach the any-version case that way; only * does.
    /// </summary>
    private static long? ParseETag(string a_value)
    {
        var v = a_value;
        if (v.StartsWith("W/", StringComparison.Ordinal)) v = v[2..];
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
        return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static string Base64Url(byte[] a_bytes) => Convert.ToBase64String(a_bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The body, or null when it is longer than the cap.</summary>
    private static async Task<byte[]?> ReadCapped(Stream a_body, int a_cap, CancellationToken a_cancel)
    {
        var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        try
        {
            while ((n = await a_body.ReadAsync(buffer, a_cancel)) > 0)
            {
                // Tested before the chunk is kept, so memory stays within the cap: with 4,000
                // bytes held and a cap of 4,096, a chunk of 96 fits and one of 97 returns null.
                if (ms.Length + n > a_cap) return null;
                ms.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException) { return null; }
        return ms.ToArray();
    }

    /// <summary>
    /// Null stands for an oversized body, invalid JSON, or a name or password that is missing or
    /// not a string; callers answer them all with 400. Lengths and allowed characters are left to
    /// the callers.
    /// </summary>
    private static async Task<(string name, string password)?> ReadCredentials(HttpContext a_ctx)
    {
        var body = await ReadCapped(a_ctx.Request.Body, MAX_JSON_BYTES, a_ctx.RequestAborted);
        if (body == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return null;
            if (!doc.RootElement.TryGetProperty("password", out var p) || p.ValueKind != JsonValueKind.String) return null;
            return (n.GetString()!, p.GetString()!);
        }
        // invalid UTF-8 inside a string only shows when the string is read
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }
}
