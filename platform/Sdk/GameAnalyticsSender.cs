using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Sdk;

/// <summary>
/// Delivers the queue to the collector on a thread of its own: the init call first (the server's clock, and whether
/// the game is enabled), then the oldest events in batches. An event leaves the queue only once the collector has
/// answered for its batch: accepted, or refused as invalid (dropped, counted, reported once). Network faults, server
/// errors and refused keys keep the batch and retry after a doubling wait, capped; whatever is still queued at the
/// end waits in the queue file for the next run. The game thread only signals and reads messages: it never waits on
/// the network.
/// </summary>
public sealed class GameAnalyticsSender : IDisposable
{
    private readonly ProgressionQueue _queue;
    private readonly CollectorClient _client;
    private readonly CollectorEvents _events;
    private readonly GameAnalyticsSenderOptions _options;
    private readonly SdkSecret[] _secrets;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _messages = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _stopRequested = new(false);
    private readonly Thread _thread;
    private DateTime _flushDeadline = DateTime.MaxValue;
    private volatile bool _stopping;
    private int _batchSize;
    private bool _reportedRejection;
    private string? _lastFailure;

    public GameAnalyticsSender(ProgressionQueue queue, CollectorClient client, CollectorEvents events,
        GameAnalyticsSenderOptions options, params SdkSecret[] secrets)
    {
        _queue = queue;
        _client = client;
        _events = events;
        _options = options;
        _secrets = secrets;
        _batchSize = Math.Max(1, options.BatchSize);
        _thread = new Thread(Run) { IsBackground = true, Name = "GameAnalytics sender" };
        _thread.Start();
    }

    /// <summary>The init call has been answered: events are being delivered (or the service disabled the game).</summary>
    public bool Initialized { get; private set; }

    /// <summary>The service answered the init call that this game is disabled; nothing is sent this run.</summary>
    public bool Disabled { get; private set; }

    /// <summary>Requests answered with a failure or not answered, since the start.</summary>
    public int Failures { get; private set; }

    /// <summary>Something new is queued; cheap, never blocks.</summary>
    public void Notify() => _wake.Set();

    /// <summary>Hands over what the sender has to say, for the game thread to log (the log is the game thread's).</summary>
    public void DrainMessages(Logger log)
    {
        while (_messages.TryDequeue(out var m)) log.Write(m.Level, m.Message);
    }

    /// <summary>
    /// Sends what it can of the rest within <paramref name="bound"/>, then stops; true when the queue was emptied.
    /// Blocks the caller for at most about the bound.
    /// </summary>
    public bool Stop(TimeSpan bound)
    {
        if (!_thread.IsAlive) return _queue.Count == 0;
        _flushDeadline = DateTime.UtcNow + bound;
        _stopping = true;
        _stop.CancelAfter(bound);
        _stopRequested.Set();
        _wake.Set();
        _thread.Join(bound + TimeSpan.FromMilliseconds(500));
        return _queue.Count == 0;
    }

    public void Dispose()
    {
        if (!_stopping) Stop(TimeSpan.Zero);
        _client.Dispose();
    }

    private void Run()
    {
        try
        {
            while (!_queue.IsLoaded && !_stopping) Thread.Sleep(10);
            var wait = _options.RetryBase;
            while (!Initialized)
            {
                if (TryInit()) break;
                if (_stopping || !Sleep(wait)) return;
                wait = Next(wait);
            }
            if (Disabled) return;
            wait = _options.RetryBase;
            while (true)
            {
                // Only what is on disk is sent, so an event the service never acknowledged is still there after a crash.
                _queue.Flush(TimeSpan.FromSeconds(1));
                var batch = _queue.Peek(_batchSize);
                if (batch.Count == 0)
                {
                    if (_stopping) return;
                    _wake.WaitOne(TimeSpan.FromSeconds(1));
                    continue;
                }
                if (_stopping && DateTime.UtcNow >= _flushDeadline) return;
                if (SendBatch(batch)) { wait = _options.RetryBase; continue; }
                // At quit a failure ends the flush: the rest is kept for the next run.
                if (_stopping || !Sleep(wait)) return;
                wait = Next(wait);
            }
        }
        catch (Exception ex)
        {
            Say(LogLevel.Warning, $"GameAnalytics: the sender stopped: {ex.GetType().Name}: {ex.Message}; events stay queued for the next run.");
        }
    }

    private TimeSpan Next(TimeSpan wait) => TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, _options.RetryCap.Ticks));

    // New events do not cut a backoff short; quitting does, for one last try within the flush bound.
    // False when that bound has already passed.
    private bool Sleep(TimeSpan wait)
    {
        _stopRequested.Wait(wait);
        return !_stop.IsCancellationRequested;
    }

    private bool TryInit()
    {
        var answer = _client.Post("init", _events.InitBody(), _stop.Token);
        if (!answer.Ok)
        {
            Failed("the init call", answer);
            return false;
        }
        if (!TryReadInit(answer.Body, out bool enabled, out long? serverTs))
        {
            Failed("the init call", answer with { Failure = "the answer is not the JSON object the service sends" }, badAnswer: true);
            return false;
        }
        if (serverTs is { } server)
            _events.ClockOffset = DateTimeOffset.FromUnixTimeSeconds(server) - DateTimeOffset.UtcNow;
        Recovered();
        Initialized = true;
        if (!enabled)
        {
            Disabled = true;
            Say(LogLevel.Warning, "GameAnalytics: the service has disabled this game; events stay queued on this computer.");
        }
        else
            Say(LogLevel.Info, $"GameAnalytics: connected to {_client.BaseUrl}; {_queue.Count} events to send.");
        return true;
    }

    // The init answer is a JSON object; "enabled" false turns sending off, "server_ts" (whole seconds) sets the clock.
    // Anything else in their place makes the answer unusable, the same as no answer.
    private static bool TryReadInit(string body, out bool enabled, out long? serverTs)
    {
        enabled = true;
        serverTs = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("enabled", out var e))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                enabled = e.GetBoolean();
            }
            if (root.TryGetProperty("server_ts", out var ts))
            {
                if (ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out var t)
                    || t < DateTimeOffset.MinValue.ToUnixTimeSeconds() || t > DateTimeOffset.MaxValue.ToUnixTimeSeconds()) return false;
                serverTs = t;
            }
            return true;
        }
        catch (JsonException) { return false; }
    }

    // True when the collector answered for the batch (accepted or refused as invalid).
    private bool SendBatch(List<ProgressionRecord> batch)
    {
        var answer = _client.Post("events", _events.Batch(batch), _stop.Token);
        var ids = batch.Select(r => r.EventId).ToHashSet(StringComparer.Ordinal);
        if (answer.Ok)
        {
            _queue.Acknowledge(ids);
            Recovered();
            return true;
        }
        if (answer.Status == 413 && batch.Count > 1)
        {
            _batchSize = Math.Max(1, batch.Count / 2);
            return true;
        }
        if (answer.Status is 400 or 413)
        {
            _queue.Acknowledge(ids, rejected: true);
            if (!_reportedRejection)
            {
                _reportedRejection = true;
                Say(LogLevel.Warning, $"GameAnalytics: the service refused a batch of {batch.Count} events as invalid (HTTP {answer.Status}: {Short(answer.Body)}); "
                    + "they are dropped and counted, and further refusals are counted without a message.");
            }
            Recovered();
            return true;
        }
        Failed("sending events", answer);
        return false;
    }

    private void Failed(string what, CollectorAnswer answer, bool badAnswer = false)
    {
        Failures++;
        // Cut short by quitting: the layer says how many events wait for the next run.
        if (_stop.IsCancellationRequested) return;
        string reason = badAnswer || answer.Status == 0 ? answer.Failure ?? "no answer"
            : answer.Status is 401 or 403 ? $"HTTP {answer.Status}: the service refused the keys"
            : $"HTTP {answer.Status}";
        // One message per kind of failure in a row, not one per retry.
        if (reason == _lastFailure) return;
        _lastFailure = reason;
        Say(LogLevel.Warning, $"GameAnalytics: {what} failed ({reason}); events stay queued and are retried.");
    }

    private void Recovered()
    {
        if (_lastFailure is null) return;
        _lastFailure = null;
        Say(LogLevel.Info, "GameAnalytics: the collector answers again.");
    }

    private static string Short(string body)
    {
        body = body.ReplaceLineEndings(" ").Trim();
        return body.Length <= 200 ? (body.Length == 0 ? "no reason given" : body) : body[..200] + "...";
    }

    private void Say(LogLevel level, string message)
    {
        // No key reaches a log line, whatever the server or the network stack put in a message.
        foreach (var s in _secrets)
            if (s.IsSet) message = message.Replace(s.Reveal(), s.ToString(), StringComparison.Ordinal);
        _messages.Enqueue((level, message));
    }
}
