/*
 * Checks the update scene by what it draws. Each test stores the installed version in the
 * preferences, sets up a local HTTP server holding version 2 and gives its address to
 * UpdateServer.RootURL; only then does it open the scene, because opening it already builds the
 * update list. Texts are read from the headless frame and taps land on the centre of a drawn
 * caption, so a button that is not on the screen makes the test fail. Nothing moves between frames
 * unless the test steps GameHost, through Frame, Tap or the base class's RunUntil.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Updates;
using static Seekwood.Game.Updates.CancelHandler.CancelState;

namespace Seekwood.Game.Tests;

/// <summary>The update screen as drawn: texts, progress, buttons and the dialog, tapped like a player would.</summary>
public sealed class UpdateScreenTests : UpdateFlowTest
{
    private HeadlessGraphics Frame
    {
        // Reading this steps one frame first, so the result shows changes made just before. Two
        // reads give two different frames, which is why tests copy the texts into a list before
        // checking several of them.
        get { GameHost.Step(); return backend.HeadlessGraphics; }
    }

    private Vector2 CentreOf(string a_text)
    {
        // The message reads Frame again, so the texts it lists come from one frame after the
        // failed search.
        var r = Frame.FindText(a_text) ?? throw new InvalidOperationException("'" + a_text + "' is not drawn; drawn: " + string.Join(" | ", Frame.texts));
        return new Vector2(r.screenRect.x + r.screenRect.width / 2f, r.screenRect.y + r.screenRect.height / 2f);
    }

    private void Tap(string a_caption)
    {
        // The position comes from a frame drawn just now; the three steps after it give the queued
        // tap time to be handled before the caller asserts.
        backend.QueueTap(CentreOf(a_caption));
        GameHost.Step(3);
    }

    [Fact]
    public void The_screen_shows_the_sizes_then_the_download_progress_and_hands_over()
    {
        SetPref("updateVersion", 1);
        // Stored keeps the archive a little over 200,000 bytes. Compressed, the zeros would shrink
        // to almost nothing and there would be no halfway point to look at.
        var archive = TestZip.Build(new TestZip.Entry("land2/a.bin", new byte[200_000]) { Stored = true });
        // Starts at zero, so the server holds back the second half until the test releases it. The
        // 20 second limit on the wait lets the handler go on even if the test fails first.
        var gate = new SemaphoreSlim(0);
        using var server = new ScriptedHttpServer(async (r, s) =>
        {
            // Any other path gets 403, so version 2 is the only update on offer.
            if (!r.Path.Contains("update_2.zip")) { await ScriptedHttpServer.Answer(s, "403 Forbidden", Array.Empty<byte>(), r.Method == "HEAD"); return; }
            if (r.Method == "HEAD") { await ScriptedHttpServer.Answer(s, "200 OK", archive, true); return; }
            // half the archive, then wait until the test has looked at the screen
            await ScriptedHttpServer.Answer(s, "200 OK", archive, false, a_sendBytes: archive.Length / 2);
            await s.FlushAsync();
            await gate.WaitAsync(TimeSpan.FromSeconds(20));
            await s.WriteAsync(archive.AsMemory(archive.Length / 2));
        });
        UpdateServer.RootURL = server.Url;
        OpenUpdateScene();

        var texts = Frame.texts.ToList();
        Assert.Contains("1 updates - Total size .0 MB", texts);
        Assert.Contains("update_next", texts);
        Assert.Contains("update_button_update", texts);
        Assert.Contains("0.0 %", texts);
        Assert.False(Handler!.Warning!.activeInHierarchy);

        Tap("update_button_update");
        Assert.True(Handler.IsUpdating);
        // Only half the bytes have been sent, so the wait asks for 0.4, a little under that half.
        RunUntil(() => Handler.ProgressBar.fillAmount >= 0.4f, "half the archive");
        var during = Frame.texts.ToList();
        Assert.Contains(during, t => t.StartsWith("Downloading update 1/1 - ") && t.EndsWith("%"));
        Assert.Contains(during, t => t.EndsWith(" %") && t != "0.0 %");
        Assert.DoesNotContain("update_button_update", during); // buttons hidden while updating

        gate.Release();
        RunUntil(() => StartOpened, "the hand-over");
        Assert.Equal(2, UpdateHandler.currentVersion);
    }

    [Fact]
    public void An_interrupted_update_shows_the_warning_at_the_next_start()
    {
        SetPref("updateVersion", 1);
        // A last_update entry left in the preferences is what an interrupted update looks like at
        // the next start. Its address is not that of the server started below.
        PlayerPrefs.SetString("last_update", "http://127.0.0.1:9/vusk/testgame/update_2.zip?test0.5");
        PublishVersion(2, TestZip.Text("a.xml", "a"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;

        OpenUpdateScene();
        Assert.NotNull(Frame.FindText("The last update was interrupted"));
        PressNextAndRun();
        Assert.True(StartOpened);
        Assert.Null(Frame.FindText("The last update was interrupted"));
    }

    /// <summary>Each dialog state as drawn: its message, the back button's caption, and the skip button only where allowed.</summary>
    [Theory]
    [InlineData(UserCancelBlock, "update_cancel_back", false)]
    [InlineData(UserCancelAllow, "update_cancel_back", true)]
    [InlineData(ConnectivityErrorAllow, "update_button_retry", true)]
    [InlineData(ConnectivityErrorBlock, "update_button_retry", false)]
    [InlineData(NoStarterPackBlock, "update_cancel_back", false)]
    public void The_cancel_dialog_draws_each_state(CancelHandler.CancelState a_state, string a_back, bool a_skip)
    {
        SetPref("updateVersion", 1);
        PublishVersion(2, TestZip.Text("a.xml", "a"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;
        OpenUpdateScene();
        Assert.Null(Frame.FindText("update_cancel_"));

        // Calling Show directly reaches each state without having to provoke its cause.
        Handler!.CancelHandler!.Show(Handler, a_state);

        var texts = Frame.texts.ToList();
        // The base class makes translations return their own id, so the drawn message is the key
        // itself, such as update_cancel_UserCancelBlock.
        Assert.Contains("update_cancel_" + a_state, texts);
        Assert.Contains(a_back, texts);
        Assert.Equal(a_skip, texts.Contains("Skip"));
        if (a_skip)
        {
            Tap("Skip");
            Assert.True(StartOpened);
            Assert.Equal("user cancel", Assert.Single(UpdateResults)["error"]);
        }
        else
        {
            // The back button loads the scene again, which brings a new handler. Comparing with
            // the old one keeps the wait from ending on the scene that is going away.
            var first = Handler;
            Tap(a_back);
            RunUntil(() => Handler != null && Handler != first && WaitingForPlayer, "the scene to start again");
            Assert.False(Handler!.CancelHandler!.IsShown);
        }
    }

    [Fact]
    public void The_cancel_button_opens_the_dialog_for_this_player()
    {
        SetPref("updateVersion", 1);
        PublishVersion(2, TestZip.Text("a.xml", "a"));
        using var server = new ContentServerHost(serverRoot);
        UpdateServer.RootURL = server.Url;
        OpenUpdateScene();

        Tap("Cancel");

        Assert.True(Handler!.CancelHandler!.IsShown);
        // This is the state without a skip button, as the table above has it.
        Assert.Equal(UserCancelBlock, Handler.CancelHandler.State);
        Assert.NotNull(Frame.FindText("update_cancel_UserCancelBlock"));
    }
}
