/*
 * Runs the update flow against a real nginx process that serves the test's server folder.
 * NginxFact skips a test when no nginx binary is found. One test plays the update scene from
 * finding versions to the merged result, and the other checks with plain requests the status codes
 * and length header that such a server must return.
 */
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>Runs only where nginx is installed; CI installs it.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxHost.Binary == null) Skip = "nginx is not installed (the CI script installs it)";
    }
}

/// <summary>
/// The same update against nginx as a plain static server of the content folder, so the game is
/// known to speak to a standard server and not only to ours.
/// </summary>
public sealed class UpdateNginxTests : UpdateFlowTest
{
    [NginxFact]
    public void A_player_at_version_1_gets_versions_2_and_3_merged_from_nginx()
    {
        UpdateFlowTests.PrepareTwoNewVersions(this, PublishVersion, dataDir);
        using var nginx = NginxHost.Start(serverRoot);
        // Must be set before the scene opens, since opening it already fills the download list
        // checked below.
        UpdateServer.RootURL = nginx.Url;

        OpenUpdateScene();
        Assert.Equal(new[] { 2, 3 }, Handler!.DownloadFiles.Select(f => f.UpdateVersion));
        Assert.False(Handler.CancelHandler!.IsShown);
        PressNextAndRun();

        Assert.True(StartOpened);
        UpdateFlowTests.AssertTwoVersionsMerged(this, dataDir, UpdateResults);
        var log = nginx.AccessLog;
        Assert.Contains("\"HEAD /vusk/testgame/update_4.zip?test", log);
        Assert.Contains("\"GET /vusk/testgame/update_3.zip?test", log);
        // The search for versions ends at the first refused one: 4 gets 403, so only 2 and 3 are
        // listed. Excluding quotes ties the status to that same request.
        Assert.Matches("update_4.zip\\?test[^\"]*\" 403 ", log);
    }

    [NginxFact]
    public void Nginx_is_configured_like_the_content_server()
    {
        Directory.CreateDirectory(GameFolder);
        // Only the size matters here; the bytes need not form a valid zip.
        File.WriteAllBytes(Path.Combine(GameFolder, "update_1.zip"), new byte[1234]);
        using var nginx = NginxHost.Start(serverRoot);
        using var http = new HttpClient();

        using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, nginx.Url + "vusk/testgame/update_1.zip?test0.5"));
        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(1234, head.Content.Headers.ContentLength);
        // A missing archive must give 403, not nginx's usual 404.
        using var missing = http.Send(new HttpRequestMessage(HttpMethod.Head, nginx.Url + "vusk/testgame/update_2.zip?test0.5"));
        Assert.Equal(403, (int)missing.StatusCode);
        using var folder = http.Send(new HttpRequestMessage(HttpMethod.Get, nginx.Url + "vusk/testgame/"));
        Assert.Equal(403, (int)folder.StatusCode);
    }
}
