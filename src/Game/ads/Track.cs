using Seekwood.Game.Platform;

namespace Seekwood.Game.Ads;

/// <summary>
/// Named analytics events with string parameters. Events raised before the player state is ready
/// wait in <see cref="storedEvents"/> and go out, in order, when start-up calls <see cref="InitDone"/>.
/// Events of a cheat record are dropped, queued ones included.
/// </summary>
public static class Track
{
    public sealed class EventHolder
    {
        public string name;
        public Dictionary<string, string>? data;

        public EventHolder(string a_name, Dictionary<string, string>? a_data) { name = a_name; data = a_data; }
    }

    public static bool initDone { get; private set; }
    public static readonly List<EventHolder> storedEvents = new();

    public static void Event(string a_name, Dictionary<string, string>? a_data = null)
    {
        if (!initDone)
        {
            storedEvents.Add(new EventHolder(a_name, a_data));
            return;
        }
        if (Core.Storage.IsCheat) return;
        Analytics.Sink.LogEvent(a_name, a_data);
    }

    /// <summary>The player state is ready: from now on events go straight out. Sends the queue first to last.</summary>
    public static void InitDone()
    {
        initDone = true;
        while (storedEvents.Count > 0)
        {
            var e = storedEvents[0];
            Event(e.name, e.data);
            storedEvents.RemoveAt(0);
        }
    }

    /// <summary>Back to process start (tests).</summary>
    public static void Reset()
    {
        initDone = false;
        storedEvents.Clear();
    }
}

/// <summary>The analytics sink the rest of the game reports to.</summary>
public sealed class TrackAnalytics : Core.IAnalytics
{
    public void Event(string a_name, Dictionary<string, string>? a_data) => Track.Event(a_name, a_data);
    public void InitDone() => Track.InitDone();
}
