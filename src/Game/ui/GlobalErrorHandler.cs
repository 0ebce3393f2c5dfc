using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Platform;

namespace Seekwood.Game.UI;

/// <summary>
/// Reports uncaught exceptions from the engine's log stream: to the exception form when the release
/// says so, otherwise as an analytics event. At most three per launch, so a fault that repeats every
/// frame does not flood anyone; the map's own per-frame exceptions are never reported.
/// </summary>
public static class GlobalErrorHandler
{
    public const int MAX_REPORTS = 3;
    public const string MAP_UPDATE_FRAME = "MapController.Update ()";

    private static int _maxTries = MAX_REPORTS;
    private static bool _subscribed;

    public static int TriesLeft => _maxTries;

    public static void Init()
    {
        Log.Info("Init Global Error Handler");
        if (_subscribed) return;
        _subscribed = true;
        Log.logMessageReceived += handleUnityLog;
    }

    public static void handleUnityLog(string a_condition, string a_stackTrace, LogType a_type)
    {
        if (a_type != LogType.Exception) return;
        if (IsMapUpdate(a_stackTrace)) return;
        if (_maxTries == 0) return;
        _maxTries--;
        if (PlatformNeeds.Report.ExceptionsToForm)
            GoogleFormsException.Inst().Send(a_condition, a_stackTrace);
        else
            Track.Event("exception", new Dictionary<string, string> { ["logString"] = a_condition, ["stackTrace"] = a_stackTrace });
    }

    /// <summary>Our stack traces read "at Seekwood.Game.Map.MapController.Update()"; both spellings count.</summary>
    private static bool IsMapUpdate(string a_stackTrace) =>
        a_stackTrace.Contains(MAP_UPDATE_FRAME, StringComparison.Ordinal) ||
        a_stackTrace.Contains("MapController.Update()", StringComparison.Ordinal);

    public static void Reset()
    {
        if (_subscribed) Log.logMessageReceived -= handleUnityLog;
        _subscribed = false;
        _maxTries = MAX_REPORTS;
    }
}
