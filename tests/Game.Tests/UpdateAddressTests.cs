/*
 * Checks how UpdateServer forms archive addresses and how it answers questions about file sizes.
 * An address is built from the root, the game id, a word search folder and a beta prefix, and ends
 * in a random number against caches. The root comes from an environment variable or a default and
 * is read again by ResetStatics. The last test asks a local server for two sizes and waits for the
 * callbacks.
 */
using System.Text.RegularExpressions;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>Where the game looks for its archives.</summary>
public sealed class UpdateAddressTests : UpdateFlowTest
{
    [Theory]
    [InlineData("http://cdn.example/", false, false, "abc", 4, "http://cdn.example/vusk/abc/update_4.zip")]
    [InlineData("http://cdn.example", false, false, "abc", 4, "http://cdn.example/vusk/abc/update_4.zip")]     // root without "/"
    [InlineData("http://cdn.example/", true, false, "abc", 4, "http://cdn.example/vusk/abc/_update_4.zip")]    // beta
    [InlineData("http://cdn.example/", false, true, "abc", 12, "http://cdn.example/vusk/_wordsearch/abc/update_12.zip")]
    [InlineData("https://bucket.example/content/", true, true, "xyz", 1, "https://bucket.example/content/vusk/_wordsearch/xyz/_update_1.zip")]
    public void Archive_addresses(string a_root, bool a_beta, bool a_wordSearch, string a_gameId, int a_version, string a_expected)
    {
        UpdateServer.RootURL = a_root;
        UpdateServer.IsBeta = a_beta;
        var updates = Fake.Updates();
        updates.WordSearch = () => a_wordSearch;
        updates.GameId = () => a_gameId;

        var url = UpdateServer.UrlForUpdate(a_version);

        // Splits the address at the question mark. The number may come in exponent form such as
        // 1E-05, hence the E and the minus in the pattern.
        var m = Regex.Match(url, @"^(?<base>[^?]+)\?test(?<r>[0-9.E-]+)$");
        Assert.True(m.Success, url);
        Assert.Equal(a_expected, m.Groups["base"].Value);
        double r = double.Parse(m.Groups["r"].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(r, 0.0, 1.0);
        // the creature pack is shared by every build and has no cache breaker
        Assert.Equal(a_root.TrimEnd('/') + "/vusk/monsters.zip", UpdateServer.MonsterPackURL);
    }

    [Fact]
    public void Every_address_for_the_same_version_breaks_the_cache_anew()
    {
        // ToList fixes the twenty addresses; enumerating the query twice would form new ones and
        // compare different sets.
        var urls = Enumerable.Range(0, 20).Select(_ => UpdateServer.UrlForUpdate(3)).ToList();
        Assert.Equal(urls.Count, urls.Distinct().Count());
    }

    [Fact]
    public void The_root_comes_from_the_setting_or_defaults_to_the_local_server()
    {
        // The variable belongs to the whole process, so its value is kept and put back; null means
        // it was not set, and writing null removes it again.
        var saved = Environment.GetEnvironmentVariable(UpdateServer.ROOT_URL_VARIABLE);
        try
        {
            Environment.SetEnvironmentVariable(UpdateServer.ROOT_URL_VARIABLE, null);
            // The variable is read here, so the call has to follow each change of it.
            UpdateServer.ResetStatics();
            Assert.Equal(UpdateServer.DEFAULT_ROOT_URL, UpdateServer.RootURL);
            Environment.SetEnvironmentVariable(UpdateServer.ROOT_URL_VARIABLE, " https://cdn.example/seekwood ");
            UpdateServer.ResetStatics();
            // Blanks around the setting are cut off and the missing slash is added.
            Assert.Equal("https://cdn.example/seekwood/", UpdateServer.RootURL);
        }
        finally
        {
            Environment.SetEnvironmentVariable(UpdateServer.ROOT_URL_VARIABLE, saved);
            // Follows the restored variable, so later tests do not inherit the address from this
            // one.
            UpdateServer.ResetStatics();
        }
    }

    [Fact]
    public void Size_answers_arrive_on_the_main_thread()
    {
        Directory.CreateDirectory(GameFolder);
        File.WriteAllBytes(Path.Combine(GameFolder, "update_1.zip"), new byte[4321]);
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;
        var host = new Seekwood.Engine.DisplayObject("server").AddComponent<UpdateServer>();
        var answers = new List<(long size, bool main)>();

        // The immediate result is -1 because the size is not known yet; the real one reaches the
        // callback later.
        Assert.Equal(-1, host.GetFileSize(UpdateServer.UrlForUpdate(1), a_size => answers.Add((a_size, Seekwood.Engine.MainThread.IsMainThread))));
        host.GetFileSizeForDownload(UpdateServer.UrlForUpdate(2), a_size => answers.Add((a_size, Seekwood.Engine.MainThread.IsMainThread)));
        RunUntil(() => answers.Count == 2, "both answers");

        Assert.All(answers, a => Assert.True(a.main));
        // Looked up by value, not by position, because the two answers may arrive in either order.
        Assert.Contains((4321L, true), answers);
        Assert.Contains((0L, true), answers);   // 403: no such archive
        Assert.Null(host.callback);
    }
}
