using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Diagnostics;

namespace Platform.Sdk;

/// <summary>
/// Delivers the queue to the collector on a thread of its own: the init call first (the server's clock, and whether
/// the game is enabled), then the oldest events in batches: level events gather for <see cref="GameAnalyticsSenderOptions.BatchInterval"/>,
/// a session's start or end goes at once. An event leaves the queue only once the collector has answered for its
/// batch with a 2xx (accepted) or a 400 (refused as invalid: dropped, counted, reported once; when the answer names
/// the events it refused, only those), and the queue is on disk again before the next step, so an accepted batch is
/// never sent again by a later run unless the process died in between (and then with the same event ids).
/// Network faults, server errors and redirects keep the batch and retry after a doubling wait, capped; refused keys
/// stop the sender for the run. Whatever is still queued at the end waits in the queue file for the next run.
/// The game thread only signals and reads messages: it never waits on the network.
/// </summary>
public sealed class GameAnalyticsSender : IDisposable
{
    private readonly ProgressionQueue _queue;
    private readonly CollectorClient _client;
    private readonly CollectorEvents _events;
    private readonly GameAnalyticsSenderOptions _options;
    private readonly SdkSecret[] _secrets;
    private readonly string? _session;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _messages = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _stopRequested = new(false);
    private readonly Thread _thread;
    private DateTime _flushDeadline = DateTime.MaxValue;
    private volatile bool _stopping;
    private volatile bool _initialized;
    private volatile bool _disabled;
    private volatile bool _keysRefused;
    private int _failures;
    private int _batchSize;
    private bool _reportedRejection;
    private string? _lastFailure;

    /// <param name="session">The session this run is in, if any: the only one whose start may stand alone in the queue.</param>
    public GameAnalyticsSender(ProgressionQueue queue, CollectorClient client, CollectorEvents events,
        GameAnalyticsSenderOptions options, string? session, params SdkSecret[] secrets)
    {
        _session = session;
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
    public bool Initialized => _initialized;

    /// <summary>The service answered the init call that this game is disabled; nothing is sent this run.</summary>
    public bool Disabled => _disabled;

    /// <summary>The service refused the keys (401 or 403); nothing more is sent this run and the queue is kept.</summary>
    public bool KeysRefused => _keysRefused;

    /// <summary>Requests answered with a failure or not answered, since the start.</summary>
    public int Failures => Volatile.Read(ref _failures);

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
            // Play recorded with no session (without keys, or by an older build) belongs to no session the service
            // knows: it stays on this computer, in the report's tally.
            _queue.KeepLocal(r => r.SessionId is null);
            // A run killed after queueing its session's end and before noting it on disk has that end queued again
            // by the next start: one end per session.
            var ended = new HashSet<string>(StringComparer.Ordinal);
            _queue.Discard(r => r.Kind == QueuedEventKind.SessionEnd && !ended.Add(r.SessionId!));
            // A run killed after its session's start reached the queue file and before the install note named the
            // session left that start alone: nothing of it was sent (only what is on disk is), no end will follow,
            // and its number is the next run's. It goes.
            var withMore = _queue.Snapshot().Where(r => r.Kind != QueuedEventKind.SessionStart).Select(r => r.SessionId).ToHashSet(StringComparer.Ordinal);
            _queue.Discard(r => r.Kind == QueuedEventKind.SessionStart && r.SessionId != _session && !withMore.Contains(r.SessionId));
            var wait = _options.RetryBase;
            while (!_initialized)
            {
                if (TryInit()) break;
                if (_keysRefused || _stopping || !Sleep(wait)) return;
                wait = Next(wait);
            }
            if (_disabled) return;
            wait = _options.RetryBase;
            var nextSend = DateTime.MinValue;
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
                var now = DateTime.UtcNow;
                bool atOnce = _stopping || batch.Count >= _batchSize || batch.Exists(r => r.Kind != QueuedEventKind.Progression);
                if (!atOnce && now < nextSend)
                {
                    WaitHandle.WaitAny([_wake, _stopRequested.WaitHandle], nextSend - now);
                    continue;
                }
                if (_stopping && now >= _flushDeadline) return;
                if (SendBatch(batch))
                {
                    wait = _options.RetryBase;
                    nextSend = DateTime.UtcNow + _options.BatchInterval;
                    continue;
                }
                // At quit a failure ends the flush: the rest is kept for the next run.
                if (_keysRefused || _stopping || !Sleep(wait)) return;
                wait = Next(wait);
            }
        }
        catch (Exception ex)
        {
            Say(LogLevel.Warning, $"GameAnalytics: the sender stopped: {ex.GetType().Name}: {ex.Message}; events stay queued for the next run.");
        }
    }

    /// <summary>How far a new measure of the server's clock may differ from the known one and still leave it standing.</summary>
    public static readonly TimeSpan ClockAgreement = TimeSpan.FromSeconds(2);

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
        {
            var offset = DateTimeOffset.FromUnixTimeSeconds(server) - DateTimeOffset.UtcNow;
            if (offset.Duration() > _options.MaxClockOffset)
            {
                _events.ClockOffset = TimeSpan.Zero;
                Say(LogLevel.Warning, $"GameAnalytics: the service's clock is {offset.Duration().TotalHours:0} hours from this computer's; it is not used, and events keep this computer's time.");
            }
            // The server's time comes in whole seconds, so each run measures the same clocks up to a second apart.
            // The offset already known stands while a measure agrees with it, so an event sent again, or a session's
            // end recovered by a later run, is dated as its session's events were.
            else if ((offset - _events.ClockOffset).Duration() > ClockAgreement) _events.ClockOffset = offset;
        }
        Recovered();
        _initialized = true;
        if (!enabled)
        {
            _disabled = true;
            Say(LogLevel.Warning, "GameAnalytics: the service has disabled this game; nothing is recorded or sent this run.");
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

    // True when the collector answered for the batch (accepted, or refused as invalid in whole or in part).
    private bool SendBatch(List<ProgressionRecord> batch)
    {
        var answer = _client.Post("events", _events.Batch(batch), _stop.Token);
        var ids = batch.Select(r => r.EventId).ToHashSet(StringComparer.Ordinal);
        if (answer.Ok)
        {
            Settle(ids, null);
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
            // The service answers a batch with invalid events with one entry per event it refused, the event
            // included; it kept the rest. An answer that names none refuses the whole batch.
            var refused = answer.Status == 400 ? RefusedEvents(answer.Body, batch) : null;
            var rejected = refused is { Count: > 0 } ? refused : ids;
            Settle(ids.Where(id => !rejected.Contains(id)).ToHashSet(StringComparer.Ordinal), rejected);
            if (!_reportedRejection)
            {
                _reportedRejection = true;
                string what = rejected.Count == batch.Count ? $"a batch of {batch.Count} events" : $"{rejected.Count} of a batch of {batch.Count} events";
                Say(LogLevel.Warning, $"GameAnalytics: the service refused {what} as invalid (HTTP {answer.Status}: {Short(answer.Body)}); "
                    + "they are dropped and counted, and further refusals are counted without a message.");
            }
            Recovered();
            return true;
        }
        Failed("sending events", answer);
        return false;
    }

    // The answer removes the batch from the queue, and the queue is on disk again before anything else happens:
    // a crash from here on cannot make a later run send the accepted events again.
    private void Settle(IReadOnlyCollection<string> sent, IReadOnlyCollection<string>? rejected)
    {
        _queue.Acknowledge(sent, rejected);
        _queue.Flush(TimeSpan.FromSeconds(2));
    }

    // The ids of the batch's events that a 400 answer names (by the event_uuid of the event it quotes); null when
    // the answer is not the list of refused events the service sends.
    private HashSet<string>? RefusedEvents(string body, List<ProgressionRecord> batch)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var byUuid = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var r in batch) byUuid[CollectorEvents.EventUuid(r.EventId)] = r.EventId;
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateArray())
                if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.Object
                    && e.TryGetProperty("event_uuid", out var uuid) && uuid.ValueKind == JsonValueKind.String
                    && byUuid.TryGetValue(uuid.GetString()!, out var id))
                    named.Add(id);
            return named;
        }
        // A text the reader took whole but cannot read out (half of a character pair) is no such list either.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return null; }
    }

    private void Failed(string what, CollectorAnswer answer, bool badAnswer = false)
    {
        Interlocked.Increment(ref _failures);
        if (answer.Status is 401 or 403)
        {
            _keysRefused = true;
            Say(LogLevel.Warning, $"GameAnalytics: {what}: the service refused the keys (HTTP {answer.Status}); nothing more is sent this run, "
                + $"and the {_queue.Count} queued events are kept for a later run.");
            return;
        }
        // Cut short by quitting: the layer says how many events wait for the next run.
        if (_stop.IsCancellationRequested) return;
        // Where a redirect points is not said: it is not ours, and it may hold anything.
        string reason = badAnswer || answer.Status == 0 ? answer.Failure ?? "no answer"
            : answer.IsRedirect ? $"HTTP {answer.Status}, a redirect, which is not followed"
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
