/*
 * Checks how game events travel from Track to an analytics sink. Events raised before
 * Track.InitDone collect in Track.storedEvents; InitDone empties that list towards the sink in the
 * order of arrival, and later events go straight out. The tests read the result back from the log
 * file of LocalAnalyticsSink, or from a Recorder put in its place. Storage takes part as well: its
 * cheat mark makes events vanish, and its start-up is what calls the release of the queue in
 * normal play.
 */
using System.Text.Json;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

public class TrackTests : DataTest
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the result stays usable without holding
    /// on to the document.
    /// </summary>
    private static List<JsonElement> SentLines() =>
        LocalAnalyticsSink.ReadLines().Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Called without pairs it gives an empty dictionary, not null; a repeated key makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Data(params (string k, string v)[] a_pairs) => a_pairs.ToDictionary(p => p.k, p => p.v);

    [Fact]
    public void Events_before_start_up_wait_and_then_go_out_in_order_once_each()
    {
        Track.Event("first", Data(("n", "1")));
        Track.Event("second");
        Track.Event("third", Data(("n", "3")));
        Assert.Empty(LocalAnalyticsSink.ReadLines());
        Assert.Equal(new[] { "first", "second", "third" }, Track.storedEvents.Select(e => e.name));

        Track.InitDone();
        Assert.Empty(Track.storedEvents);
        Assert.Equal(new[] { "first", "second", "third" }, SentLines().Select(j => j.GetProperty("event").GetString()));

        Track.Event("fourth");
        // A second InitDone must not send anything again: the queue is empty by now, so the total
        // stays at four lines.
        Track.InitDone();
        Assert.Equal(new[] { "first", "second", "third", "fourth" }, SentLines().Select(j => j.GetProperty("event").GetString()));
    }

    // cheat record during the queue, at start-up, afterwards
    [Theory]
    [InlineData(false, false, 3)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 0)]
    public void Events_of_a_cheat_record_are_dropped_queued_ones_included(bool a_cheatAtStart, bool a_cheatLater, int a_expectedLines)
    {
        // a loaded record to mark; its own start-up stays out of the sink
        var quiet = Fake.Analytics();
        // With both hooks emptied, TryInit can neither log events of its own nor release the
        // queue, so the counts below come from the three events of this test.
        quiet.TrackEvent = (_, _) => { };
        quiet.TrackInitDone = () => { };
        Fake.Audio().LandMusic = _ => { };
        Seekwood.Game.Core.Storage.TryInit();
        // Has to follow TryInit and precede the first event, so that Track begins with an empty
        // queue and still waiting for InitDone.
        Track.Reset();
        try
        {
            Seekwood.Game.Core.Storage.IsCheat = a_cheatAtStart;
            Track.Event("queued_1");
            Track.Event("queued_2");
            Track.InitDone();
            // The mark is looked at when an event would go out. With (true, false) the two queued
            // events are dropped at InitDone and "later" is sent, giving 1; with (false, true) the
            // two go out and "later" is dropped, giving 2.
            Seekwood.Game.Core.Storage.IsCheat = a_cheatLater;
            Track.Event("later");
            Assert.Equal(a_expectedLines, LocalAnalyticsSink.ReadLines().Count);
            // Dropped events must leave the queue too, or they could go out once the mark is gone.
            Assert.Empty(Track.storedEvents);
        }
        finally
        {
            Seekwood.Game.Core.Storage.ResetForTests();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Player_state_start_up_releases_the_queue_unless_the_record_is_a_cheat_record(bool a_cheat)
    {
        // Clears the player state so that TryInit below loads the record written to data.bin.
        Seekwood.Game.Core.Storage.ResetForTests();
        Fake.Release().Lands = () => 2;
        try
        {
            var record = new Seekwood.Game.Core.StorageData { storageVersion = 6, isCheat = a_cheat };
            File.WriteAllText(Path.Combine(dataDir, "data.bin"), record.GetString());
            Track.Event("early");

            Seekwood.Game.Core.Storage.TryInit(); // land 0 has no music yet: "asset_not_found" is raised during start-up

            // Start-up finishes for a cheat record as well; its events are dropped, not left
            // waiting.
            Assert.True(Track.initDone);
            var sent = SentLines().Select(j => j.GetProperty("event").GetString()).ToArray();
            Assert.Equal(a_cheat ? [] : new[] { "early", "asset_not_found" }, sent);
        }
        finally
        {
            Seekwood.Game.Core.Storage.ResetForTests();
        }
    }

    [Fact]
    public void One_json_line_per_event_with_its_parameters()
    {
        Clock.Set(new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc));
        Track.InitDone();
        Track.Event("unlock_portal", Data(("portal", "21"), ("plays_since", "3")));
        Track.Event("dev_menu_open");
        // Quotes and a line feed have to be escaped in the JSON, otherwise this event would spread
        // over two lines and break the count of three.
        Track.Event("odd \"name\"", Data(("quote\"key", "line\nbreak")));

        var lines = LocalAnalyticsSink.ReadLines();
        Assert.Equal(3, lines.Count);
        var a = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("unlock_portal", a.GetProperty("event").GetString());
        Assert.Equal("21", a.GetProperty("data").GetProperty("portal").GetString());
        Assert.Equal("3", a.GetProperty("data").GetProperty("plays_since").GetString());
        Assert.Equal("2026-03-04T05:06:07.089Z", a.GetProperty("time").GetString());
        var b = JsonDocument.Parse(lines[1]).RootElement;
        // An event without parameters leaves "data" out altogether instead of writing a null.
        Assert.False(b.TryGetProperty("data", out _));
        var c = JsonDocument.Parse(lines[2]).RootElement;
        Assert.Equal("odd \"name\"", c.GetProperty("event").GetString());
        Assert.Equal("line\nbreak", c.GetProperty("data").GetProperty("quote\"key").GetString());
        Assert.Equal(Path.Combine(dataDir, "analytics.log"), LocalAnalyticsSink.FilePath);
    }

    [Fact]
    public void Timestamp_is_invariant_whatever_the_locale()
    {
        Clock.Set(new DateTime(2026, 12, 1, 23, 59, 58, 7, DateTimeKind.Utc));
        Track.InitDone();
        // WithCulture expects a function with a result, hence the unused 0.
        WithCulture(OddCulture(), () => { Track.Event("e"); return 0; });
        Assert.Equal("2026-12-01T23:59:58.007Z", SentLines()[0].GetProperty("time").GetString());
    }

    private sealed class Recorder : IAnalyticsSink
    {
        public readonly List<(string, IReadOnlyDictionary<string, string>?)> events = new();
        public void LogEvent(string a_name, IReadOnlyDictionary<string, string>? a_data) => events.Add((a_name, a_data));
    }

    [Fact]
    public void Another_sink_takes_the_events_instead_of_the_log_file()
    {
        var rec = new Recorder();
        Analytics.Sink = rec;
        var data = Data(("from", "shop"));
        Track.Event("buy_item", data);
        Track.InitDone();
        // The cast gives the expected tuple the same type as the recorded one, so the two can be
        // compared.
        Assert.Equal(("buy_item", (IReadOnlyDictionary<string, string>?)data), Assert.Single(rec.events));
        Assert.Empty(LocalAnalyticsSink.ReadLines());
    }
}
