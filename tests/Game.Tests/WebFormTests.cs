/*
 * Checks the forms the game posts, with an HttpListener in the test process as the receiving end.
 * The constructor of WebFormTests points both form addresses at it before the UI is built; a test
 * then fills in the feedback screen, sends, and steps frames until the post has arrived. Posts are
 * added on a worker task, so AwaitPosts has to come before a test reads a body. Other tests cover
 * addresses that switch a form off, where addresses come from, and the one poster object that
 * outlives a scene.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>Takes form posts on 127.0.0.1 and keeps their bodies.</summary>
public sealed class FormListener : IDisposable
{
    private readonly HttpListener _listener = new();
    public readonly int port;
    public readonly List<(string path, string contentType, string body)> posts = new();

    public FormListener()
    {
        // HttpListener needs a definite port, so a TcpListener is given a free one by the system
        // and stopped before the number is used.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// The path must start with a slash: "/feedback" follows the port directly.
    /// </summary>
    public string Url(string a_path) => $"http://127.0.0.1:{port}{a_path}";

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // The post is read and stored before the 200 goes out, so a sender that has its answer
            // can count on the post being listed.
            var body = new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEnd();
            lock (posts) posts.Add((ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body));
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        }
    }

    public int Count { get { lock (posts) return posts.Count; } }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

public class WebFormTests : ShellTest
{
    private readonly FormListener _server = new();

    /// <summary>
    /// The version and app id set here come back as fields of the posted body, and the popup text
    /// is what the screen shows after sending.
    /// </summary>
    public WebFormTests()
    {
        InstallContent(("feedback_sent_popup", "Thank you!"));
        App.version = "1.2.3";
        Fake.Report().AppId = () => "com.seekwood.test";
        WebFormSettings.FeedbackFormUrl = _server.Url("/feedback");
        WebFormSettings.ExceptionFormUrl = _server.Url("/exception");
        BuildLayer();
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>Steps frames until the listener has the posts (the request runs on a worker).</summary>
    private void AwaitPosts(int a_count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // Running out of time does not throw here; the assertion below then reports how many posts
        // came. It also fails if more arrived than expected.
        while (_server.Count < a_count && DateTime.UtcNow < until) { GameHost.Step(); Thread.Sleep(5); }
        Assert.Equal(a_count, _server.Count);
    }

    private static FeedbackScreen Feedback => FeedbackScreen.Inst!;

    [Fact]
    public void Feedback_posts_the_seven_fields_in_order_with_the_record_when_send_is_pressed()
    {
        Storage.TryInit();
        // Set before the record is turned into text, so that the text matches what the form sends.
        Storage.Data!.spent = 0;
        var record = Storage.Data.GetString();

        Feedback.Show();
        // The outer spaces check trimming and the ampersand checks encoding: the body must hold
        // "Lovely+game+%26+more", and the address "me%40example.org".
        Feedback.TextField.text = "  Lovely game & more  ";
        Feedback.Email.text = " me@example.org ";
        Assert.True(Feedback.OnFeedback());
        AwaitPosts(1);

        var post = _server.posts[0];
        Assert.Equal("/feedback", post.path);
        Assert.StartsWith("application/x-www-form-urlencoded", post.contentType);
        // Comparing the whole body as one string pins the order of the fields as well as their
        // values. With nothing spent, the X is in the next to last field and the last is empty.
        var expected = "entry.485443144=me%40example.org&entry.800237440=com.seekwood.test&entry.789024028=1.2.3" +
                       "&entry.1245514869=Lovely+game+%26+more&entry.994253588=" + Uri.EscapeDataString(record) +
                       "&entry.1076998914=X&entry.521801777=";
        Assert.Equal(expected, post.body);
        Assert.Equal("me@example.org", PlayerPrefs.GetString(FeedbackScreen.EMAIL_KEY));
        Assert.Equal("Thank you!", TutorialPopupSmall.Inst!.text.text);
    }

    [Fact]
    public void A_spender_on_an_initialised_map_is_marked_in_the_last_two_fields()
    {
        Storage.TryInit();
        // With this amount spent and the map initialised, the X moves from the next to last field
        // to the last.
        Storage.Data!.spent = 499;
        Fake.MapState().MapInitComplete = () => true;
        Feedback.Show();
        Feedback.TextField.text = "hi";
        Feedback.OnFeedback();
        AwaitPosts(1);
        Assert.EndsWith("&entry.1076998914=&entry.521801777=X", _server.posts[0].body);
    }

    [Fact]
    public void Nothing_is_posted_until_send_and_nothing_when_both_fields_are_empty()
    {
        Storage.TryInit();
        Feedback.Show();
        // Spaces alone count as empty, so OnFeedback returns false although the field has text.
        Feedback.TextField.text = "   ";
        Feedback.Email.text = "";
        GameHost.Step(30);
        Assert.False(Feedback.OnFeedback());
        Feedback.Close();
        GameHost.Step(30);
        // A post would travel on a worker thread, so real time has to pass, not just frames,
        // before a count of zero means anything.
        Thread.Sleep(100);
        GameHost.Step(5);
        Assert.Equal(0, _server.Count);
        Assert.False(PlayerPrefs.HasKey(FeedbackScreen.EMAIL_KEY));
    }

    [Fact]
    public void An_email_alone_is_sent_and_remembered_for_next_time()
    {
        // Storage.TryInit is not called here, unlike in the tests above, so there is no record to
        // send.
        Feedback.Show();
        Feedback.Email.text = "me@example.org";
        Assert.True(Feedback.OnFeedback());
        AwaitPosts(1);
        // no record was loaded: the record field is empty and no record was created for the report
        Assert.Contains("&entry.994253588=&", _server.posts[0].body);
        Assert.False(File.Exists(Seekwood.Game.Core.StorageData.SAVE_DATA_FILE));

        Frames(0.5f);
        Feedback.Show();
        Assert.Equal("me@example.org", Feedback.Email.text);
        Assert.True(GlobalUICanvas.IsPanelOpen(FeedbackScreen.PANEL_ID));
        Feedback.Close();
        Frames(0.5f);
        Assert.False(GlobalUICanvas.IsPanelOpen(FeedbackScreen.PANEL_ID));
    }

    // feedback address, exception address: empty or not a web address means that form is off
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void An_unset_or_non_web_endpoint_sends_nothing(string a_url)
    {
        // Covers an empty address, a well-formed one with a scheme other than web, and text that
        // is no address at all. InFlight at zero shows that no request was begun, so there is
        // nothing to wait for.
        WebFormSettings.FeedbackFormUrl = a_url;
        Assert.False(GoogleForms.Inst().Send("", "c", "e", "", ""));
        Assert.Equal(0, GoogleForms.Inst().InFlight);
    }

    [Fact]
    public void Form_endpoints_are_off_by_default()
    {
        // The constructor has already set both addresses, so they must be reset for the defaults
        // to show.
        WebFormSettings.Reset();
        Assert.Equal("", WebFormSettings.FeedbackFormUrl);
        Assert.Equal("", WebFormSettings.ExceptionFormUrl);
    }

    [Fact]
    public void Endpoints_come_from_the_links_file()
    {
        // Clears the constructor's addresses so that the file's values can show. Spaces around an
        // address in the file are dropped, and a form the file does not mention stays off.
        WebFormSettings.Reset();
        WriteShipped("links.xml", "<data><FeedbackFormUrl> https://forms.example.org/f </FeedbackFormUrl><PrivacyPolicyUrl>https://example.org/p</PrivacyPolicyUrl></data>");
        Assert.Equal("https://forms.example.org/f", WebFormSettings.FeedbackFormUrl);
        Assert.Equal("", WebFormSettings.ExceptionFormUrl);
        Assert.Equal("https://example.org/p", WebFormSettings.PrivacyPolicyUrl);
    }

    [Fact]
    public void There_is_one_form_poster_and_it_survives_scene_changes()
    {
        // The scene's builder does nothing, so a poster found after the load must have survived
        // it.
        SceneManager.Register("a", _ => { });
        var first = GoogleForms.Inst();
        SceneManager.LoadScene("a");
        GameHost.Step();
        Assert.Same(first, GoogleForms.Inst());
        // Sameness alone would not reveal a spare copy, so the persistent scene is searched for
        // exactly one object of that name.
        Assert.Single(SceneManager.PersistentScene.rootObjects, o => o.name == GoogleForms.OBJECT_NAME);
    }
}
