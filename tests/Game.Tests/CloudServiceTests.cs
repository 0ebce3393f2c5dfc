/*
 * Checks PlayService and the cloud saving built on it, from sign-in through listing to committing
 * a record, over real HTTP. The tests set the stored keys, call the gateway, step frames until it
 * answers, and then compare the callback counters with how often the prompt was asked. What
 * reached the service is read back through a separate HTTP client with a token of its own, so the
 * gateway's word is not taken for it. The state of PlayService is static, which is why a later
 * launch is played by resetting it while PlayerPrefs stay.
 */
using Seekwood.Engine;
using Seekwood.Game.Cloud;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

/// <summary>Sign-in, listing and saving of the game's cloud gateway against the real service.</summary>
public class CloudServiceTests : CloudTest
{
    /// <summary>
    /// These add up over the whole test, and the tuples below compare them as successes, failures
    /// and questions asked so far.
    /// </summary>
    private int _ok, _errors;

    private void SignIn() => PlayService.SignIn(() => _ok++, () => _errors++);

    private void SignInAndWait()
    {
        // The sum is taken before the call because SignIn may answer inside it. Either outcome
        // ends the wait, so the caller has to check which one came.
        int before = _ok + _errors;
        SignIn();
        Pump(() => _ok + _errors > before, "the sign-in");
    }

    [Fact]
    public void First_launch_signs_in_through_the_form_and_later_launches_sign_in_by_themselves()
    {
        var account = NewAccount();
        prompt.account = account;
        prompt.password = Password(account);
        // No key at all, as opposed to a 0, is what makes this a first launch.
        Assert.False(PlayerPrefs.HasKey(PlayService.AUTO_LOGON_KEY));

        SignInAndWait();

        Assert.Equal((1, 0, 1), (_ok, _errors, prompt.asked));
        Assert.True(PlayService.IsAuthenticated);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY));
        Assert.Equal(account, PlayService.Account);

        // the next launch: the stored session is checked with the service, nobody is asked
        PlayService.Reset();
        // The reset also drops the server and the prompt, so both are bound again, as CloudTest's
        // constructor does. The stored session survives in PlayerPrefs.
        PlayService.UseServer(new CloudClient(serverUrl));
        PlayService.BindPrompt(prompt);
        SignInAndWait();
        Assert.Equal((2, 0, 1), (_ok, _errors, prompt.asked));
        Assert.True(PlayService.IsAuthenticated);
    }

    [Fact]
    public void A_closed_first_sign_in_leaves_the_key_at_zero_and_the_next_sign_in_fails_without_asking()
    {
        // A null account makes ScriptedPrompt answer as a player who closed the form.
        prompt.account = null;
        SignInAndWait();
        Assert.Equal((0, 1, 1), (_ok, _errors, prompt.asked));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY, -1));
        Assert.False(PlayService.IsAuthenticated);

        SignIn(); // fails at once: the key says no
        // Compared without pumping, so the failure has to arrive within the call, and asked stays
        // at 1.
        Assert.Equal((0, 2, 1), (_ok, _errors, prompt.asked));

        // the cloud mission's prompt removes the key: sign-in starts again
        PlayerPrefs.DeleteKey(PlayService.AUTO_LOGON_KEY);
        SignInAndWait();
        // The account is still null, so this attempt is closed as well; what counts is that the
        // question came back.
        Assert.Equal(2, prompt.asked);
    }

    [Fact]
    public void Without_a_service_to_reach_nobody_is_asked_the_game_goes_on_locally_and_asks_once_there_is_one()
    {
        // A port that was free a moment ago and is closed again, so that connecting to it fails.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Replaces the working client that the constructor bound.
        PlayService.UseServer(new CloudClient("http://127.0.0.1:" + port + "/"));

        SignInAndWait();

        // A failure without a question: the unreachable service is noticed before the prompt is
        // shown.
        Assert.Equal((0, 1, 0), (_ok, _errors, prompt.asked));
        // nobody said no: the next start tries again, and with the service there the form asks
        Assert.False(PlayerPrefs.HasKey(PlayService.AUTO_LOGON_KEY));
        PlayService.UseServer(new CloudClient(serverUrl));
        prompt.account = null;
        SignInAndWait();
        Assert.Equal(1, prompt.asked);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayService.AUTO_LOGON_KEY, -1)); // closed: now it is the player's no
    }

    [Fact]
    public void A_sign_in_under_way_turns_a_second_one_away_at_once()
    {
        // With a stored session the sign-in has to wait for the service, which keeps it under way
        // for the checks below.
        SignedInEarlier(NewAccount());
        SignIn();
        Assert.True(PlayService.IsSigningIn);
        SignIn();
        // The one failure belongs to the second call, which was answered inside SignIn; the first
        // has not been answered yet.
        Assert.Equal((0, 1), (_ok, _errors));
        Pump(() => _ok == 1, "the first sign-in");
        Assert.False(PlayService.IsSigningIn);
    }

    [Fact]
    public void A_revoked_stored_session_asks_the_player_again()
    {
        var account = NewAccount();
        var token = SignedInEarlier(account);
        // Ended behind the game's back: PlayerPrefs still hold the token, with an expiry date that
        // has not passed.
        Assert.Equal(204, (int)Send(HttpMethod.Delete, "v1/sessions/current", token).StatusCode);
        prompt.account = account;
        prompt.password = Password(account);

        SignInAndWait();

        Assert.Equal((1, 0, 1), (_ok, _errors, prompt.asked));
        // The new session has taken the place of the revoked one in the store.
        Assert.NotEqual(token, PlayerPrefs.GetString(PlayService.TOKEN_KEY));
    }

    [Fact]
    public void An_expired_stored_session_is_dropped_before_it_is_ever_sent()
    {
        var account = NewAccount();
        SignedInEarlier(account);
        // Only the stored date is moved, to a minute ago. The service has not ended the session,
        // so dropping it must come from the date check on this side.
        PlayerPrefs.SetString(PlayService.TOKEN_EXPIRES_KEY, Clock.Now.ToUniversalTime().AddMinutes(-1).ToString("o"));
        prompt.account = null;

        SignInAndWait();

        Assert.Equal((0, 1, 1), (_ok, _errors, prompt.asked));
        Assert.False(PlayerPrefs.HasKey(PlayService.TOKEN_KEY));
    }

    [Fact]
    public void A_session_that_expires_while_playing_signs_the_player_out_and_nothing_is_sent()
    {
        var token = SignedInEarlier(NewAccount());
        SignInAndWait();
        Storage.Data = Record(1, 0, 3);
        // Far beyond the 20 days that SignedInEarlier stores as the session's life.
        Clock.Advance(TimeSpan.FromDays(400));
        bool? saved = null;
        PlayServiceError? error = null;
        PlayService.SaveToCloud(e => error = e, ok => saved = ok);
        // Leaves time for a request that should not have been sent to arrive.
        Settle();
        Assert.False(PlayService.IsAuthenticated);
        Assert.Equal(PlayServiceError.NotAuthenticated, error);
        Assert.Null(saved); // refused before anything was opened
        // CloudNames also insists on a 200, so the service itself still accepts this token and the
        // refusal was the game's own decision.
        Assert.Empty(CloudNames(token));
    }

    [Fact]
    public void Signing_out_revokes_the_session_on_the_service()
    {
        var token = SignedInEarlier(NewAccount());
        SignInAndWait();
        PlayService.SignOut();
        Assert.False(PlayService.IsAuthenticated);
        Assert.False(PlayService.CheckIsAuthenticated);
        // SignOut changes the local state at once, but the revoke travels on its own, so it is
        // polled for.
        Pump(() => (int)Send(HttpMethod.Get, "v1/saves", token).StatusCode == 401, "the revoke");
    }

    [Fact]
    public void The_listing_gives_names_in_the_services_order_and_ignores_a_second_request_while_it_runs()
    {
        var account = NewAccount();
        var token = SignedInEarlier(account);
        var a = Guid.NewGuid().ToString();
        var b = Guid.NewGuid().ToString();
        PutSave(token, a, [1]);
        PutSave(token, b, [2]);
        SignInAndWait();

        List<string>? first = null, second = null;
        // Both requests are made with no frame between them, so the first is sure to be running
        // when the second comes.
        PlayService.FetchSavedGames(n => first = n);
        PlayService.FetchSavedGames(n => second = n);
        Pump(() => first != null, "the listing");
        // The second callback gets a few more frames in which it could wrongly run.
        Settle(10);

        // Equal as lists, so the order has to match too, not just the names.
        Assert.Equal(CloudNames(token), first);
        Assert.Null(second);
        Assert.Equal(2, PlayService.FetchedGames.Count);
        Assert.False(PlayService.IsFetching);
    }

    [Fact]
    public void Saving_while_signed_out_reports_not_authenticated_and_writes_nothing()
    {
        // This only fills the store and SignIn is never called, so the game is signed out while
        // the test still holds a token to look with.
        var token = SignedInEarlier(NewAccount());
        Storage.Data = Record(1, 0, 3);
        PlayServiceError? error = null;
        bool? saved = null;
        PlayService.SaveToCloud(e => error = e, ok => saved = ok);
        Settle();
        Assert.Equal(PlayServiceError.NotAuthenticated, error);
        Assert.Null(saved);
        Assert.Empty(CloudNames(token));
    }

    [Fact]
    public void Open_reports_the_missing_name_and_the_missing_sign_in_and_still_tries()
    {
        Storage.Data = Record(1, 0, 0);
        // A blank identifier counts as no name.
        Storage.Data!.UUID = " ";
        var errors = new List<PlayServiceError>();
        bool? opened = null;
        PlayService.OpenCloudSave((ok, _) => opened = ok, errors.Add, "");
        // One call of the error callback carries both problems as combined flags; the open
        // callback still runs, with false.
        Assert.Equal([PlayServiceError.NotAuthenticated | PlayServiceError.CloudSaveNameNotSet], errors);
        Assert.False(opened);
    }

    [Fact]
    public void A_due_save_mirrors_the_record_and_moves_the_throttle_only_once_the_service_confirms()
    {
        var account = NewAccount();
        var token = SignedInEarlier(account);
        // Routes the saves of a record to PlayService; with UseGpg true they go to the cloud as
        // well.
        CloudSave.Service = new PlayServiceCloud();
        Fake.Release().UseGpg = () => true;
        SignInAndWait();
        var record = Record(1, 0, 5);
        Storage.Data = record;
        // Thirty minutes back is long enough for a save to be due, and it differs from NOW, so any
        // move of the throttle can be seen.
        var stale = StorageData.StringFromDate(NOW.AddMinutes(-30));
        PlayerPrefs.SetString(StorageData.LAST_CLOUD_SAVE_KEY, stale);

        record.Save(false);
        Assert.Equal(stale, PlayerPrefs.GetString(StorageData.LAST_CLOUD_SAVE_KEY)); // not before the answer
        Pump(() => PlayerPrefs.GetString(StorageData.LAST_CLOUD_SAVE_KEY) != stale, "the commit");
        Assert.Equal(StorageData.StringFromDate(NOW), PlayerPrefs.GetString(StorageData.LAST_CLOUD_SAVE_KEY));
        var stored = StorageData.Load(CloudBytes(token, record.UUID)!);
        // The portal index counts from 0 and the number from 1, so index 5 is stored as 6.
        Assert.Equal(6, stored!.HighestUnlockedPortalNumber);

        // a second commit updates the same save (its version), it does not fail as a second create
        record.unlockedScenes = [7];
        // The throttle was moved to NOW just above, yet passing true still commits. Index 7 then
        // reads back as portal number 8.
        record.Save(true);
        Pump(() => StorageData.Load(CloudBytes(token, record.UUID)!)!.HighestUnlockedPortalNumber == 8, "the update");
    }

    [Fact]
    public void A_refused_commit_is_logged_never_counted_as_saved_and_the_next_save_tries_again()
    {
        var account = NewAccount();
        var token = SignedInEarlier(account);
        CloudSave.Service = new PlayServiceCloud();
        Fake.Release().UseGpg = () => true;
        SignInAndWait();
        var record = Record(1, 0, 2);
        Storage.Data = record;
        var stale = StorageData.StringFromDate(NOW.AddMinutes(-30));
        PlayerPrefs.SetString(StorageData.LAST_CLOUD_SAVE_KEY, stale);
        // the other side ends the session: the commit is refused
        Assert.Equal(204, (int)Send(HttpMethod.Delete, "v1/sessions/current", token).StatusCode);

        // The game does not know yet that its session has ended, so it sends the commit and learns
        // of it from the refusal.
        record.Save(false);
        Pump(() => !PlayService.IsAuthenticated, "the refusal");
        Settle();
        Assert.Equal(stale, PlayerPrefs.GetString(StorageData.LAST_CLOUD_SAVE_KEY));
        // The revoked token can no longer list anything, so a new session of the same account is
        // opened to look.
        Assert.DoesNotContain(record.UUID, CloudNames(TokenOf(account)));
        Assert.Contains(logLines, l => l.Contains("no longer valid"));

        // signed in again, the very next save is due and lands
        var fresh = SignedInEarlier(account);
        SignInAndWait();
        // The stamp was not touched by the refusal and is now 31 minutes old. Had the failed
        // commit counted, it would be one minute old.
        Clock.Advance(TimeSpan.FromMinutes(1));
        record.Save(false);
        Pump(() => CloudNames(fresh).Contains(record.UUID), "the retried commit");
    }
}
