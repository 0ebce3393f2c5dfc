/*
 * Hands CloudClient's two parsers malformed and randomly altered bytes, then runs PlayService
 * against a small local web server that answers wrongly on purpose. The parser tests need no
 * server or game state. The server test does: it sets up the static PlayService, PlayerPrefs and
 * Storage, and Pump steps the game until a callback has run. Its finally block resets PlayService
 * so that the client does not outlive the server.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Seekwood.Engine;
using Seekwood.Game.Cloud;
using Seekwood.Game.Core;

namespace Seekwood.Game.Tests;

/// <summary>Answers from a service that is broken or lying: each is a failed request, never a crash or a wrong record.</summary>
public class CloudAnswerTests : PlayerStateTest
{
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[1,2,3]")]
    [InlineData("[{\"name\":5}]")]
    [InlineData("[{\"name\":\"\"}]")]
    [InlineData("[{\"name\":\"a\",\"size\":\"huge\",\"version\":1e999}]")]
    [InlineData("[{\"name\":\"\\uD800\"}]")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void A_listing_that_is_not_one_gives_nothing_or_only_its_sound_entries(string a_body)
    {
        var list = CloudClient.ParseList(Encoding.UTF8.GetBytes(a_body));
        // Null and a list are both acceptable answers here; the rule is that an entry without a
        // name never gets through.
        if (list != null) Assert.All(list, e => Assert.False(string.IsNullOrEmpty(e.name)));
    }

    [Theory]
    [InlineData("{\"token\":\"abc\",\"expires\":\"2030-01-01T00:00:00Z\"}")]           // too short
    [InlineData("{\"token\":\"aaaaaaaaaaaaaaaaaaaa bbbbb\",\"expires\":\"2030-01-01T00:00:00Z\"}")] // a space would split the header
    [InlineData("{\"token\":\"aaaaaaaaaaaaaaaaaaaa\\r\\nX-Evil: 1\",\"expires\":\"2030-01-01T00:00:00Z\"}")]
    [InlineData("{\"token\":\"aaaaaaaaaaaaaaaaaaaa\",\"expires\":\"whenever\"}")]
    [InlineData("{\"token\":12,\"expires\":\"2030-01-01T00:00:00Z\"}")]
    [InlineData("[]")]
    [InlineData("not json")]
    public void A_sign_in_answer_without_a_usable_token_is_refused(string a_body) =>
        Assert.Null(CloudClient.ReadToken(Encoding.UTF8.GetBytes(a_body)));

    [Fact]
    public void Thousands_of_mutated_listings_and_tokens_never_throw()
    {
        var listing = Encoding.UTF8.GetBytes("[{\"name\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"description\":\"d\",\"modified\":\"2026-01-01T00:00:00.000Z\",\"size\":12,\"version\":3}]");
        var token = Encoding.UTF8.GetBytes("{\"token\":\"QmFzZTY0VXJsVG9rZW5Gb3JUZXN0aW5nT25seQ\",\"expires\":\"2027-01-01T00:00:00.000Z\"}");
        // The untouched inputs must parse first, otherwise the loop could pass with parsers that
        // refuse everything.
        Assert.Single(CloudClient.ParseList(listing)!);
        Assert.NotNull(CloudClient.ReadToken(token));
        var rand = new Random(5);
        for (int i = 0; i < 4000; i++)
        {
            var src = i % 2 == 0 ? listing : token;
            var b = (byte[])src.Clone();
            // Overwrites one to five bytes; the count is drawn once, in the initialiser. One
            // buffer in five is then cut as well, possibly to nothing.
            for (int f = 0, n = 1 + rand.Next(5); f < n; f++) b[rand.Next(b.Length)] = (byte)rand.Next(256);
            if (rand.Next(5) == 0) b = b[..rand.Next(b.Length)];
            // Both parsers get each buffer, so the token reader also meets listings and the other
            // way round.
            var t = CloudClient.ReadToken(b);
            // Only characters 33 to 126 may appear in an accepted token, because it travels in a
            // request header, where a space or line break would change the meaning.
            if (t != null) Assert.DoesNotContain(t.Value.token, c => c <= ' ' || c >= 127);
            CloudClient.ParseList(b);
        }
    }

    [Fact]
    public async Task A_lying_service_gives_failed_requests_and_the_local_record_stays()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, which is why the address is read only after the
        // server has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/healthz", () => "ok");
        // Arrives with status 200, so the client has to notice from the body that it is no
        // listing.
        app.MapGet("/v1/saves", () => Results.Text("<html>gateway error</html>", "text/html"));
        app.MapGet("/v1/saves/{name}", () => Results.Bytes(new byte[CloudClient.MAX_SAVE_BYTES + 10], "application/octet-stream"));
        app.MapPut("/v1/saves/{name}", () => Results.StatusCode(500));
        await app.StartAsync();
        try
        {
            var url = Seekwood.CloudServer.CloudServerApp.Addresses(app)[0];
            PlayService.Reset();
            PlayService.UseServer(new CloudClient(url));
            // A stored token with an expiry a day ahead lets the requests go out without a
            // sign-in, for which this server has no route.
            PlayerPrefs.SetString(PlayService.TOKEN_KEY, "a-token-the-liar-never-checks");
            PlayerPrefs.SetString(PlayService.TOKEN_EXPIRES_KEY, DateTime.UtcNow.AddDays(1).ToString("o"));
            PlayerPrefs.SetInt(PlayService.AUTO_LOGON_KEY, 1);
            var local = new StorageData { loop = 1 };
            Storage.Data = local;

            // the listing is not one: no names, so nothing to compare
            List<string>? names = null;
            PlayService.FetchSavedGames(n => names = n);
            Pump(() => names != null);
            Assert.Empty(names!);

            // a save larger than the service's own cap is not taken
            bool loadFailed = false;
            byte[]? loaded = null;
            PlayService.LoadFromCloud(() => loadFailed = true, b => loaded = b, Guid.NewGuid().ToString());
            // Waits for either callback, so a wrongly accepted save fails at the next check and
            // not after the timeout.
            Pump(() => loadFailed || loaded != null);
            Assert.True(loadFailed);
            Assert.Same(local, Storage.Data);
        }
        finally
        {
            PlayService.Reset();
            await app.StopAsync();
        }
    }

    /// <summary>
    /// Callbacks arrive while the game is stepped, so a plain wait would not see them. The pause
    /// leaves time for the network, and 15 seconds without the condition fails the test.
    /// </summary>
    private static void Pump(Func<bool> a_until)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!a_until())
        {
            if (sw.Elapsed.TotalSeconds > 15) throw new Xunit.Sdk.XunitException("no answer");
            GameHost.Step(1);
            Thread.Sleep(1);
        }
    }
}
