/*
 * Checks which logged lines become an exception report, how many do, and where the report goes.
 * The constructor connects GlobalErrorHandler to the log, after which a test logs an exception,
 * lets a component throw inside the game loop, or calls handleUnityLog directly. Reports normally
 * arrive as "exception" events in analytics, with TriesLeft counting down from three. When the
 * release configuration says so, they are posted to a web form instead, which a local listener
 * stands in for.
 */
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

public class ErrorHandlerTests : ShellTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them.
    /// </summary>
    public ErrorHandlerTests()
    {
        Track.InitDone();
        GlobalErrorHandler.Init();
    }

    private List<string> Reported() => analytics.Named("exception").Select(e => e.data!["logString"]).ToList();

    [Fact]
    public void Only_the_first_three_exceptions_of_a_launch_are_reported()
    {
        // Each report uses up one of three tries, so the fourth exception is dropped. The text is
        // the short type name, a colon and the message.
        for (int i = 1; i <= 4; i++) Log.Exception(new InvalidOperationException("fault " + i));
        Assert.Equal(new[] { "InvalidOperationException: fault 1", "InvalidOperationException: fault 2", "InvalidOperationException: fault 3" }, Reported());
        var first = analytics.Named("exception")[0].data!;
        Assert.Equal(new[] { "logString", "stackTrace" }, first.Keys.ToArray());
    }

    [Fact]
    public void An_exception_thrown_by_a_component_reaches_the_reporter_with_its_stack()
    {
        new DisplayObject("Thrower").AddComponent<Thrower>();
        // The throw happens in Update, so the loop has to catch it, log it and carry on for the
        // test to get past this line.
        GameHost.Step(2);
        var e = Assert.Single(analytics.Named("exception"));
        Assert.Equal("InvalidOperationException: boom", e.data!["logString"]);
        Assert.Contains("Thrower.Update", e.data["stackTrace"]);
    }

    private sealed class Thrower : Component
    {
        private bool _thrown;
        protected override void Update()
        {
            if (_thrown) return;
            // Set before the throw, because a second frame would otherwise throw again and break
            // the check for a single report.
            _thrown = true;
            throw new InvalidOperationException("boom");
        }
    }

    // stack trace, reported
    [Theory]
    [InlineData("at MapController.Update () [0x0001]", false)]
    [InlineData("   at Seekwood.Game.Map.MapController.Update() in MapController.cs:line 40", false)]
    [InlineData("   at Seekwood.Game.Map.MapController.Start()", true)]
    [InlineData("   at Seekwood.Game.Map.OtherController.Update()", true)]
    public void The_maps_per_frame_exceptions_are_never_reported_nor_counted(string a_stack, bool a_reported)
    {
        // Five calls tell the outcomes apart: an ordinary exception uses all three tries and is
        // then cut off, while one from MapController.Update costs none. Start of the same class,
        // or Update of another, does not match.
        for (int i = 0; i < 5; i++) GlobalErrorHandler.handleUnityLog("map fault", a_stack, LogType.Exception);
        Assert.Equal(a_reported ? 3 : 0, Reported().Count);
        Assert.Equal(a_reported ? 0 : 3, GlobalErrorHandler.TriesLeft);
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    public void Lines_that_are_not_exceptions_produce_nothing(LogType a_type)
    {
        GlobalErrorHandler.handleUnityLog("something", "stack", a_type);
        Assert.Empty(Reported());
        Assert.Equal(3, GlobalErrorHandler.TriesLeft);
    }

    [Fact]
    public void With_exceptions_to_form_the_report_is_posted_with_the_record_once_one_is_loaded()
    {
        using var server = new FormListener();
        InstallContent();
        GameStartup.Register();  // binds the report to the release configuration and the player state
        Seekwood.Game.Data.ReleaseConfig.ExceptionsToForm = true;
        App.version = "1.2.3";
        Fake.Report().AppId = () => "com.seekwood.test";
        WebFormSettings.ExceptionFormUrl = server.Url("/exception");

        // The post completes while the game loop is stepped, so waiting means stepping, for at
        // most ten seconds of real time. The final check is exact and also catches a report that
        // was sent twice.
        void Await(int a_count)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (server.Count < a_count && DateTime.UtcNow < until) { GameHost.Step(); Thread.Sleep(5); }
            Assert.Equal(a_count, server.Count);
        }

        GlobalErrorHandler.handleUnityLog("NullReferenceException: x", "at A.B ()\nat C.D ()", LogType.Exception);
        Await(1);
        Assert.Equal("/exception", server.posts[0].path);
        // The body is form-encoded: spaces become plus signs, the colon %3A and the line break
        // %0A. The last field is empty because no record is loaded yet.
        Assert.Equal("entry.1341942187=com.seekwood.test&entry.337339781=1.2.3&entry.2133476031=NullReferenceException%3A+x" +
                     "&entry.1106186492=at+A.B+%28%29%0Aat+C.D+%28%29&entry.1102374678=", server.posts[0].body);
        // reporting did not load a record of its own
        Assert.False(Storage.IsInitDone);

        // From here on a record exists, and the second report must carry it in the field that was
        // empty before.
        Storage.TryInit();
        GlobalErrorHandler.handleUnityLog("second", "at E.F ()", LogType.Exception);
        Await(2);
        Assert.EndsWith("&entry.1102374678=" + Uri.EscapeDataString(Storage.Data!.GetString()), server.posts[1].body);
        // The form replaces analytics for these reports; they do not go to both.
        Assert.Empty(Reported());
    }

    [Fact]
    public void The_exception_form_stays_silent_when_the_release_sends_exceptions_to_analytics()
    {
        // An address is set, so the refusal below comes from the release configuration and not
        // from a missing address.
        WebFormSettings.ExceptionFormUrl = "http://127.0.0.1:9/never";
        Assert.False(GoogleFormsException.Inst().Send("x", "y"));
        Assert.Equal(0, GoogleFormsException.Inst().InFlight);
    }

    [Fact]
    public void Init_twice_still_reports_each_exception_once()
    {
        // The constructor has already called Init once. If a second call subscribed again, the one
        // exception would be reported twice.
        GlobalErrorHandler.Init();
        Log.Exception(new Exception("once"));
        Assert.Single(Reported());
    }
}
