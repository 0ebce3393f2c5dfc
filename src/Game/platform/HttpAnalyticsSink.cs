using System.Text;
using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>
/// Writes every event to the local log and posts them to a collector as well, in batches of JSON
/// lines ("application/x-ndjson"). Logging an event only queues it and, when no batch is on the
/// way, starts one: the frame never waits on the network. The queue is bounded and drops its oldest
/// line when full; a collector that is down gets the batch again after a pause, one it refuses
/// outright (a 4xx other than 408 or 429) loses it.
/// </summary>
public sealed class HttpAnalyticsSink : IAnalyticsSink
{
    public const int QUEUE_LIMIT = 1000;
    public const int BATCH_LIMIT = 100;
    public const int RETRY_SECONDS = 30;
    public const int TIMEOUT_SECONDS = 15;

    private readonly IAnalyticsSink _local;
    private readonly Uri _collector;
    private readonly LinkedList<string> _queue = new();
    private List<string>? _onTheWay;
    private DateTime _retryAt = DateTime.MinValue;
    private bool _warnedFull;

    public HttpAnalyticsSink(IAnalyticsSink a_local, Uri a_collector)
    {
        _local = a_local;
        _collector = a_collector;
    }

    /// <summary>Lines waiting, not counting a batch on the way.</summary>
    public int Queued => _queue.Count;
    public bool IsSending => _onTheWay != null;
    /// <summary>Lines dropped because the queue was full.</summary>
    public int Dropped { get; private set; }
    /// <summary>Batches the collector took.</summary>
    public int Delivered { get; private set; }

    public void LogEvent(string a_name, IReadOnlyDictionary<string, string>? a_data)
    {
        _local.LogEvent(a_name, a_data);
        Enqueue(JsonLines.Event(a_name, a_data));
        Pump();
    }

    /// <summary>Starts the next batch when none is on the way and no pause after a failure is running.</summary>
    public void Pump()
    {
        if (_onTheWay != null || _queue.Count == 0 || Clock.UtcNow < _retryAt) return;
        var batch = new List<string>(Math.Min(BATCH_LIMIT, _queue.Count));
        while (batch.Count < BATCH_LIMIT && _queue.First is { } first)
        {
            batch.Add(first.Value);
            _queue.RemoveFirst();
        }
        _onTheWay = batch;
        var body = new StringBuilder();
        foreach (var line in batch) body.Append(line).Append('\n');
        var request = WebRequest.Create(_collector.AbsoluteUri, "POST", Encoding.UTF8.GetBytes(body.ToString()), "application/x-ndjson");
        request.timeout = TIMEOUT_SECONDS;
        request.Send(Answered);
    }

    private void Answered(WebRequest a_request)
    {
        var batch = _onTheWay;
        _onTheWay = null;
        if (batch == null) return;
        long code = a_request.responseCode;
        if (a_request.result == WebResult.Success && code is >= 200 and < 300)
        {
            Delivered++;
            _retryAt = DateTime.MinValue;
            Pump();
            return;
        }
        if (a_request.result == WebResult.ProtocolError && code is >= 400 and < 500 && code != 408 && code != 429)
        {
            Log.Warning("analytics collector refused " + batch.Count + " events (" + code + "); they stay in the local log only");
            Pump();
            return;
        }
        // down or busy: the batch goes back in front, newer lines still win the room
        for (int i = batch.Count - 1; i >= 0; i--) _queue.AddFirst(batch[i]);
        while (_queue.Count > QUEUE_LIMIT) { _queue.RemoveFirst(); Dropped++; }
        _retryAt = Clock.UtcNow.AddSeconds(RETRY_SECONDS);
        Log.Info("analytics collector unreachable (" + a_request.result + " " + code + "); trying again in " + RETRY_SECONDS + " s");
    }

    private void Enqueue(string a_line)
    {
        _queue.AddLast(a_line);
        if (_queue.Count <= QUEUE_LIMIT) { _warnedFull = false; return; }
        _queue.RemoveFirst();
        Dropped++;
        if (_warnedFull) return;
        _warnedFull = true;
        Log.Warning("analytics queue full: dropping the oldest events until the collector answers");
    }
}
