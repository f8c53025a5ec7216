/*
 * Runs the analytics sender against a scripted HTTP collector and checks what arrives, what stays
 * queued and what is reported. A typical test sets the collector's reply, fills a queue, creates a
 * sender, which starts work on its own, and then polls until the queue or a counter reaches the
 * expected state. The sender makes its init call first and then posts events in batches; a batch
 * leaves the queue when it is accepted or refused as invalid, while other failures keep it for a
 * retry. Warnings wait inside the sender until a test drains them into a logger. Queues given a
 * path also test what survives on disk between runs.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Sdk;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// Several tests assert upper and lower bounds on real elapsed time. xUnit does not run classes of
/// one collection in parallel with each other, which keeps them from slowing one another past those
/// bounds.
/// </summary>
[Collection(Serial.WallClock)]
public sealed class GameAnalyticsSenderTests : IDisposable
{
    /// <summary>
    /// Delays short enough for retries to play out within a test. Tests that need another value
    /// copy this with a with-expression, so the shared instance stays unchanged.
    /// </summary>
    private static readonly GameAnalyticsSenderOptions Fast = new()
    {
        RetryBase = TimeSpan.FromMilliseconds(20),
        RetryCap = TimeSpan.FromMilliseconds(80),
        RequestTimeout = TimeSpan.FromSeconds(5),
        FlushBound = TimeSpan.FromSeconds(1),
        BatchInterval = TimeSpan.FromMilliseconds(50),
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder. It is
    /// named here but not created; only tests that give their queue a path under it have files
    /// there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private readonly TestCollector _collector = new();
    private readonly List<GameAnalyticsSender> _senders = new();

    /// <summary>
    /// Senders go before the collector, so that none is still posting to a server that has been
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _senders) s.Dispose();
        _collector.Dispose();
        // Tests without a queue file leave no folder, and the DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string Session = "6f9619ff-8b86-4d11-b42d-00c04fc964ff";

    /// <summary>
    /// Derives the whole record from n, so that a test can predict what the collector receives. For
    /// example, n = 1 with Complete gives id e1, Level_1, score 10 and attempt 2; a Start has
    /// neither score nor attempt, and a Fail has a score but no attempt.
    /// </summary>
    private static ProgressionRecord Progress(int n, ProgressionStatus status, DateTime? time = null) =>
        new($"e{n}", time ?? DateTime.UtcNow, status, $"Level_{n % 3}", status == ProgressionStatus.Start ? null : 10 * n)
        {
            SessionId = Session,
            SessionNum = 4,
            AttemptNum = status == ProgressionStatus.Complete ? 2 : null,
        };

    /// <summary>
    /// Yields the given number of level events plus two, the session's start and end. The status
    /// and the level both cycle by three, so the level events read Start:Level_0, Complete:Level_1,
    /// Fail:Level_2 and round again. Evaluation is lazy: a second call makes new records with new
    /// times but the same ids and names, which is why tests can call it again for the expected
    /// list.
    /// </summary>
    private static IEnumerable<ProgressionRecord> SessionOf(int progressionEvents) =>
        SessionAround(Enumerable.Range(0, progressionEvents).Select(i => Progress(i, (i % 3) switch { 0 => ProgressionStatus.Start, 1 => ProgressionStatus.Complete, _ => ProgressionStatus.Fail })));

    /// <summary>
    /// The two session events get fixed ids in place of their own, so that repeated calls produce
    /// the same ids throughout.
    /// </summary>
    private static IEnumerable<ProgressionRecord> SessionAround(IEnumerable<ProgressionRecord> levels)
    {
        yield return ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, DateTime.UtcNow, Session, 4) with { EventId = "user" };
        foreach (var r in levels) yield return r;
        yield return ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, DateTime.UtcNow, Session, 4, length: 75) with { EventId = "end" };
    }

    /// <summary>
    /// Gives a received event the same text that Described gives a local record. Session events
    /// have no event_id and are described by their category alone.
    /// </summary>
    private static string Describe(JsonElement e) =>
        e.GetProperty("category").GetString() + (e.TryGetProperty("event_id", out var id) ? " " + id.GetString() : "");

    /// <summary>
    /// The expected side of the comparison with Describe. A session's start travels under the
    /// category "user", so that is the word used for it here.
    /// </summary>
    private static IEnumerable<string> Described(IEnumerable<ProgressionRecord> records) => records.Select(r => r.Kind switch
    {
        QueuedEventKind.SessionStart => "user",
        QueuedEventKind.SessionEnd => "session_end",
        _ => $"progression {CollectorEvents.StatusName(r.Status)}:{r.Progression}",
    });

    /// <summary>
    /// Builds a sender that begins work at once, so a queue meant to go out in predictable batches
    /// must be filled before this call. The client's timeout comes from the same options, which
    /// lets a test change both through RequestTimeout. The sender is registered for Dispose, so
    /// callers need not keep it.
    /// </summary>
    private GameAnalyticsSender Sender(ProgressionQueue queue, GameAnalyticsSenderOptions? options = null, string? url = null, CollectorEvents? events = null)
    {
        options ??= Fast;
        var client = new CollectorClient(new Uri(url ?? _collector.Url), new SdkSecret(TestCollector.GameKey), new SdkSecret(TestCollector.SecretKey), options.RequestTimeout);
        var sender = new GameAnalyticsSender(queue, client, events ?? new CollectorEvents("user-1", "9.9"), options, Session,
            new SdkSecret(TestCollector.GameKey), new SdkSecret(TestCollector.SecretKey));
        _senders.Add(sender);
        return sender;
    }

    private static ProgressionQueue Queue(IEnumerable<ProgressionRecord> records, string? path = null)
    {
        var queue = new ProgressionQueue(path);
        foreach (var r in records) queue.Enqueue(r);
        return queue;
    }

    /// <summary>
    /// Draining moves the sender's held messages into a new logger, so nothing else is mixed in.
    /// Messages of other levels are drained as well and then dropped, so a test should ask once,
    /// for the level it needs.
    /// </summary>
    private static List<string> Messages(GameAnalyticsSender sender, LogLevel level)
    {
        var log = new Logger();
        sender.DrainMessages(log);
        return log.Capture.Messages(level).ToList();
    }

    [Fact]
    public void Delivers_InitFirst_ThenSignedWellFormedBatches_WithTimesOnTheServersClock()
    {
        // The server's clock runs an hour ahead of this computer's.
        _collector.ServerTime = () => DateTimeOffset.UtcNow.AddHours(1);
        var happened = DateTime.UtcNow.AddMinutes(-10);
        // Index 0 is the session's start, so the changed time goes to the first level event, which
        // is sent[1] below.
        using var queue = Queue(SessionOf(5).Select((r, i) => i == 1 ? r with { Time = happened } : r));
        var sender = Sender(queue, Fast with { BatchSize = 3 });

        // An empty queue alone does not prove delivery, because refused events leave it too; the
        // Sent and Failures checks at the end settle that.
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Empty(_collector.Problems);
        var requests = _collector.Requests;
        Assert.Equal("init", requests[0].Route);
        Assert.All(requests.Skip(1), r => Assert.True(r.Route == "events" && r.Events.Count <= 3));
        var sent = _collector.Accepted;
        Assert.Equal(new[] { "user", "progression", "progression", "progression", "progression", "progression", "session_end" },
            sent.Select(e => e.GetProperty("category").GetString()));
        Assert.Equal(new[] { "Start:Level_0", "Complete:Level_1", "Fail:Level_2", "Start:Level_0", "Complete:Level_1" },
            sent.Where(e => e.TryGetProperty("event_id", out _)).Select(e => e.GetProperty("event_id").GetString()));
        var first = sent[1];
        // The event is expected an hour later than it happened by the local clock. Two seconds of
        // tolerance cover the service's whole-second clock and the time the init call takes.
        Assert.Equal(new DateTimeOffset(happened.AddHours(1)).ToUnixTimeSeconds(), first.GetProperty("client_ts").GetInt64(), 2.0);
        Assert.All(sent, e =>
        {
            Assert.Equal(("user-1", Session, 4, "9.9", CollectorEvents.SdkVersion),
                (e.GetProperty("user_id").GetString(), e.GetProperty("session_id").GetString(), e.GetProperty("session_num").GetInt32(),
                 e.GetProperty("build").GetString(), e.GetProperty("sdk_version").GetString()));
        });
        Assert.Equal(2, sent[2].GetProperty("attempt_num").GetInt32());
        Assert.Equal(10, sent[2].GetProperty("score").GetInt32());
        // The service counts attempts on completions only.
        Assert.False(sent[3].TryGetProperty("attempt_num", out _));
        // Each event carries its queue id as its event_uuid, the same however often it is sent.
        Assert.Equal(CollectorEvents.EventUuid("e1"), sent[2].GetProperty("event_uuid").GetString());
        // Seven events, five of levels and two of the session, must have seven different ids.
        Assert.Equal(7, sent.Select(e => e.GetProperty("event_uuid").GetString()).Distinct().Count());
        Assert.Equal(75, sent[^1].GetProperty("length").GetInt64());
        Assert.Equal(7, queue.Sent);
        Assert.Equal(0, sender.Failures);
    }

    [Fact]
    public void EventUuid_IsTheIdItselfWhenItIsAUuid_AndTheSameMadeUuidForAnyOtherId()
    {
        var id = ProgressionRecord.NewId();
        Assert.Equal(id, CollectorEvents.EventUuid(id));
        Assert.Equal(CollectorEvents.EventUuid("e1"), CollectorEvents.EventUuid("e1"));
        Assert.NotEqual(CollectorEvents.EventUuid("e1"), CollectorEvents.EventUuid("e2"));
        // The fixed 5 and the 8, 9, a or b after it are the version and variant digits of a
        // name-based UUID, which is computed from its input and so comes out the same on each run.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-5[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", CollectorEvents.EventUuid("e1"));
    }

    [Fact]
    public void AnEventOfNoSession_IsNeverSent_AndIsTalliedAsKeptOnThisComputer()
    {
        // The "early" record has no SessionId, unlike those that Progress makes. It is queued
        // first, so it would also show up if it held back the events behind it.
        using var queue = Queue([new ProgressionRecord("early", DateTime.UtcNow, ProgressionStatus.Start, "Level_0", null), .. SessionOf(1)]);
        Sender(queue);
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Equal(new[] { "user", "progression Start:Level_0", "session_end" }, _collector.Collected.Select(Describe));
        Assert.Equal(1, queue.Tally.KeptLocal);
        // Two starts of Level_0: the early one, which was never sent, and the one from
        // SessionOf(1). The tally counts both.
        Assert.Equal(2, queue.Tally.Rows["Level_0"].Starts);
        Assert.Empty(_collector.Problems);
    }

    // Faults that leave a batch unanswered, or answered with anything but the collector's own 2xx: each is retried
    // until it is accepted, and the service ends up with each event once.
    public static TheoryData<string> Faults => new()
    {
        "server error",
        "too many requests",
        "init fails",
        "answer later than the deadline",
        "302 to a page that answers 200",
        "307 to another host",
        "body stalls after the headers",
        "connection closed",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFault_KeepsTheBatch_RetriesIt_AndTheServiceCountsEachEventOnce(string fault)
    {
        using var elsewhere = new TestCollector();
        // Makes the reply for the named fault. The last arm throws, so a name added to Faults
        // without a reply here does not pass unnoticed.
        TestCollector.Reply Failing() => fault switch
        {
            "server error" => new(503),
            "too many requests" => new(429),
            "init fails" => new(500),
            "answer later than the deadline" => new(200, Delay: TimeSpan.FromSeconds(1)),
            "302 to a page that answers 200" => new(302, Location: _collector.Url + "portal"),
            "307 to another host" => new(307, Location: elsewhere.Url + $"v2/{TestCollector.GameKey}/events"),
            "body stalls after the headers" => new(200, Stall: TimeSpan.FromSeconds(30)),
            "connection closed" => new(200, Close: true),
            _ => throw new ArgumentException(fault),
        };
        // The first three requests on the chosen route fail and later ones succeed, so each case
        // expects exactly three failures. Only "init fails" breaks the init route; the others let
        // it through and break events.
        _collector.Respond = (route, _, before) =>
            before < 3 && (fault == "init fails" ? route == "init" : route == "events") ? Failing() : new TestCollector.Reply(200);
        using var queue = Queue(SessionOf(4));
        // The timeout has to be shorter than the 1 s delay and the 30 s stall above, or those two
        // cases would not count as failures in time.
        var sender = Sender(queue, Fast with { RequestTimeout = TimeSpan.FromMilliseconds(500) });

        Assert.True(TestCollector.WaitFor(() => queue.Count == 0), $"{fault}: {queue.Count} events still queued");
        Assert.Equal(3, sender.Failures);
        Assert.Equal(Described(SessionOf(4)), _collector.Collected.Select(Describe));
        // A late answer's request reached the service; its copies carry the same ids, so it kept one of each.
        var ids = _collector.Collected.Select(e => e.GetProperty("event_uuid").GetString()).ToHashSet();
        Assert.All(_collector.Requests.SelectMany(r => r.Events), e => Assert.Contains(e.GetProperty("event_uuid").GetString(), ids));
        // Neither the other host nor the portal's page is ever asked for.
        Assert.Equal(0, elsewhere.Arrivals);
        Assert.Empty(_collector.Problems);
        // Four level events and two session events are sent, and none is written off as rejected.
        Assert.Equal((0L, 6L), (queue.Rejected, queue.Sent));
        // One warning for the run of failures.
        var warning = Assert.Single(Messages(sender, LogLevel.Warning));
        Assert.Contains("retried", warning);
        Assert.DoesNotContain(TestCollector.SecretKey, warning);
        Assert.DoesNotContain(TestCollector.GameKey, warning);
        // Only the names of the 302 and 307 cases begin with a 3.
        if (fault.StartsWith('3')) Assert.Contains("a redirect, which is not followed", warning);
    }

    [Fact]
    public void RefusedKeys_StopTheSenderForTheRun_SaySoOnce_AndKeepTheQueue()
    {
        _collector.Respond = (route, _, _) => new TestCollector.Reply(route == "events" ? 401 : 200);
        using var queue = Queue(SessionOf(2));
        var sender = Sender(queue);
        Assert.True(TestCollector.WaitFor(() => sender.KeysRefused));
        // Longer than the 80 ms retry cap, so a sender that went on trying would have added a
        // request by now.
        Thread.Sleep(300);
        Assert.Equal(new[] { "init", "events" }, _collector.Requests.Select(r => r.Route));
        var warning = Assert.Single(Messages(sender, LogLevel.Warning));
        Assert.Contains("refused the keys (HTTP 401); nothing more is sent this run", warning);
        // Stop returns false because events are left: the two level events and the two session
        // events are still queued.
        Assert.False(sender.Stop(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(4, queue.Count);
    }

    [Fact]
    public void ServerTimeMoreThanADayOff_IsIgnoredWithOneWarning_AndEventsKeepTheLocalClock()
    {
        _collector.ServerTime = () => DateTimeOffset.UtcNow.AddDays(3);
        var happened = DateTime.UtcNow.AddMinutes(-10);
        using var queue = Queue(SessionOf(1).Select(r => r with { Time = happened }));
        var sender = Sender(queue);
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        // Exact equality is possible here because no offset is applied to the time.
        Assert.All(_collector.Collected, e => Assert.Equal(new DateTimeOffset(happened).ToUnixTimeSeconds(), e.GetProperty("client_ts").GetInt64()));
        var warning = Assert.Single(Messages(sender, LogLevel.Warning));
        Assert.Contains("the service's clock is 72 hours from this computer's; it is not used", warning);
    }

    // The service's clock comes in whole seconds, so two runs measure it up to a second apart: the offset an earlier
    // run learnt stands while the new measure agrees with it, so a copy sent again is dated as the first was.
    [Theory]
    [InlineData(0, 1950, 0, 0)]
    [InlineData(30_000, 31_950, 30, 30)]
    // A measure that disagrees is taken: it falls short of the server's lead by less than a second.
    [InlineData(0, 10_000, 9, 10)]
    public void TheClockOffsetAlreadyKnown_StandsWhileTheServiceAgreesWithIt(int knownMs, int serverAheadMs, int lowest, int highest)
    {
        // Cut to whole seconds, a lead of 1950 ms is measured as roughly 0.95 to 1.95 s. That
        // still agrees with a known offset of 0, while a lead of 10 s does not.
        _collector.ServerTime = () => DateTimeOffset.UtcNow.AddMilliseconds(serverAheadMs);
        // A whole second, so that the difference taken below is due to the offset alone and not to
        // a fraction in the event's own time.
        var happened = DateTime.UnixEpoch.AddSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 600);
        using var queue = Queue(SessionOf(1).Select(r => r with { Time = happened }));
        var events = new CollectorEvents("user-1", "9.9") { ClockOffset = TimeSpan.FromMilliseconds(knownMs) };
        Sender(queue, events: events);
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        long local = new DateTimeOffset(happened).ToUnixTimeSeconds();
        Assert.All(_collector.Collected, e => Assert.InRange(e.GetProperty("client_ts").GetInt64() - local, lowest, highest));
    }

    [Fact]
    public void LevelEvents_GatherForTheInterval_WhileSessionEventsGoAtOnce()
    {
        using var queue = new ProgressionQueue(null);
        var sender = Sender(queue, Fast with { BatchInterval = TimeSpan.FromMilliseconds(1500) });
        queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, DateTime.UtcNow, Session, 4));
        sender.Notify();
        // The one-second limit is below the 1.5 s interval, so this passes only if the session's
        // start did not wait.
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0, TimeSpan.FromSeconds(1)), "the session's start waited for the interval");
        var clock = Stopwatch.StartNew();
        // Twelve pauses of 20 ms take about a quarter of a second, well inside the interval, so
        // the events should gather into one batch.
        for (int i = 0; i < 12; i++)
        {
            queue.Enqueue(Progress(i, i % 2 == 0 ? ProgressionStatus.Start : ProgressionStatus.Fail));
            sender.Notify();
            Thread.Sleep(20);
        }
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        // The bound is 1000 and not 1500 ms, which leaves room for timing differences while still
        // ruling out an immediate send.
        Assert.True(clock.ElapsedMilliseconds > 1000, $"level events went after {clock.ElapsedMilliseconds} ms");
        queue.Enqueue(ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, DateTime.UtcNow, Session, 4, 3));
        sender.Notify();
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0, TimeSpan.FromSeconds(1)), "the session's end waited for the interval");
        // One request for the start, one for the twelve level events, one for the end.
        Assert.Equal(new[] { 1, 12, 1 }, _collector.Requests.Where(r => r.Route == "events").Select(r => r.Events.Count));
    }

    [Fact]
    public void Backoff_DoublesUpToItsCap()
    {
        _collector.Respond = (route, _, _) => new TestCollector.Reply(route == "init" ? 503 : 200);
        using var queue = Queue(SessionOf(1));
        var sender = Sender(queue, Fast with { RetryBase = TimeSpan.FromMilliseconds(50), RetryCap = TimeSpan.FromMilliseconds(200) });
        var clock = Stopwatch.StartNew();
        Assert.True(TestCollector.WaitFor(() => sender.Failures >= 7));
        // 50 + 100 + 200 + 200 + 200 + 200 ms between seven tries; without the cap the last three would be 400, 800, 1600.
        Assert.InRange(clock.ElapsedMilliseconds, 900, 2500);
        // Init never succeeded, so no event was sent and none was lost.
        Assert.Equal(3, queue.Count);
    }

    [Fact]
    public void ARefusal_NamingOneEventOfEleven_DropsAndCountsThatOne_AndTheRestCountAsSent()
    {
        // Session events have no event_id, hence the TryGetProperty.
        static bool Invalid(JsonElement e) => e.TryGetProperty("event_id", out var id) && id.GetString() == "Fail:Level_2";
        _collector.Respond = (route, events, _) =>
            route == "events" && events.Any(Invalid) ? new TestCollector.Reply(400, Refuse: Invalid) : new TestCollector.Reply(200);
        // Eleven level events in one batch with the session's start and end; event 2 alone is a fail of Level_2.
        var levels = Enumerable.Range(0, 11).Select(i => Progress(i, i == 2 ? ProgressionStatus.Fail : i % 2 == 0 ? ProgressionStatus.Start : ProgressionStatus.Complete));
        using var queue = Queue(SessionAround(levels));
        // Fast sets no BatchSize, so the default must hold all 13 events for the single request
        // asserted below.
        var sender = Sender(queue);

        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Equal((1L, 12L), (queue.Rejected, queue.Sent));
        Assert.Equal(12, _collector.Collected.Count);
        Assert.DoesNotContain(_collector.Collected, Invalid);
        // One request in total: the twelve good events were taken from the refused batch itself
        // and not sent again.
        Assert.Single(_collector.Requests, r => r.Route == "events");
        var warning = Assert.Single(Messages(sender, LogLevel.Warning));
        Assert.Contains("refused 1 of a batch of 13 events as invalid (HTTP 400", warning);
        Assert.Contains("not_in_range", warning);
    }

    [Fact]
    public void ARefusalThatNamesNoEvent_DropsTheWholeBatch_AndIsReportedOnce()
    {
        _collector.Respond = (route, events, _) =>
            route == "events" && events.Any(e => e.TryGetProperty("event_id", out var id) && id.GetString()!.StartsWith("Fail"))
                ? new TestCollector.Reply(400, "the JSON contents failed validation")
                : new TestCollector.Reply(200);
        // Batches of two: events 2 and 5 fail, so two batches are refused.
        using var queue = Queue(SessionOf(6));
        // The eight events pair up as start and e0, e1 and e2, e3 and e4, e5 and end. The second
        // and fourth pairs hold a fail, so four events are rejected, the innocent e1 and the
        // session's end among them, and four are sent.
        var sender = Sender(queue, Fast with { BatchSize = 2 });

        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Equal(4, queue.Rejected);
        Assert.Equal(4, queue.Sent);
        var warning = Assert.Single(Messages(sender, LogLevel.Warning));
        Assert.Contains("refused a batch of 2 events as invalid (HTTP 400: the JSON contents failed validation)", warning);
    }

    [Fact]
    public void ARequestTooLarge_IsSplitUntilItFits()
    {
        // Any batch of more than two events is too large, so the first one, with all ten, has to
        // be split more than once.
        _collector.Respond = (route, events, _) => new TestCollector.Reply(route == "events" && events.Count > 2 ? 413 : 200);
        using var queue = Queue(SessionOf(8));
        Sender(queue, Fast with { BatchSize = 10 });
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Equal(10, queue.Sent);
        Assert.Equal(0, queue.Rejected);
        // Ten accepted, not more: splitting must not send an event twice. Rejected stays at 0
        // because a 413 concerns the size of the request, not its events.
        Assert.Equal(10, _collector.Accepted.Count);
    }

    [Fact]
    public void AGameTheServiceDisabled_SendsNothing_AndKeepsItsQueue()
    {
        _collector.Enabled = false;
        using var queue = Queue(SessionOf(2));
        var sender = Sender(queue);
        Assert.True(TestCollector.WaitFor(() => sender.Initialized));
        // Longer than the 50 ms batch interval, so an events request would have shown up by now.
        Thread.Sleep(200);
        Assert.Equal(new[] { "init" }, _collector.Requests.Select(r => r.Route));
        Assert.Equal(4, queue.Count);
        Assert.True(sender.Disabled);
        Assert.Contains(Messages(sender, LogLevel.Warning), m => m.Contains("disabled"));
    }

    [Theory]
    [InlineData("no answer")]
    [InlineData("a body that stalls")]
    public void Stop_OnAHangingCollector_ReturnsWithinItsBound_AndTheRestWaitsForTheNextRun(string hang)
    {
        var path = ProgressionQueue.PathIn(_dir);
        _collector.Respond = (route, _, _) => route != "events" ? new TestCollector.Reply(200)
            : hang == "no answer" ? new TestCollector.Reply(200, Delay: TimeSpan.FromSeconds(10)) : new TestCollector.Reply(200, Stall: TimeSpan.FromSeconds(10));
        using (var queue = Queue(SessionOf(3), path))
        {
            // A timeout of 30 s outlasts the 10 s hang, so it is Stop that has to end the wait and
            // not the request's own deadline.
            var sender = Sender(queue, Fast with { RequestTimeout = TimeSpan.FromSeconds(30) });
            Assert.True(TestCollector.WaitFor(() => _collector.Requests.Count >= (hang == "no answer" ? 1 : 2) && sender.Initialized));
            var clock = Stopwatch.StartNew();
            Assert.False(sender.Stop(TimeSpan.FromMilliseconds(300)));
            Assert.True(clock.ElapsedMilliseconds < 1500, $"stopping took {clock.ElapsedMilliseconds} ms");
            // Cutting a request short in order to stop is not reported as a failure.
            Assert.Empty(Messages(sender, LogLevel.Warning));
            // The file must hold the unsent events before the next queue opens the same path.
            Assert.True(queue.Flush());
        }

        // The next run, against a collector that answers, sends every one of them.
        _collector.Respond = (_, _, _) => new TestCollector.Reply(200);
        using var next = new ProgressionQueue(path);
        Assert.True(next.Flush());
        Assert.Equal(5, next.Count);
        Sender(next);
        Assert.True(TestCollector.WaitFor(() => next.Count == 0));
        Assert.Equal(5, next.Sent);
        // Flushed before the file is read back, so that it shows the removals and the sent count.
        Assert.True(next.Flush());
        var onDisk = ProgressionQueue.ReadFile(path);
        Assert.Empty(onDisk.Records);
        Assert.Equal(5, onDisk.Sent);
        // The first run's request may have reached the collector, but copies sent again carry the
        // same ids, so one of each event is expected.
        Assert.Equal(Described(SessionOf(3)), _collector.Collected.Select(Describe));
    }

    [Fact]
    public void AnAcceptedBatch_IsOffTheQueueFileBeforeTheNextRequest()
    {
        var path = ProgressionQueue.PathIn(_dir);
        var firstBatch = new List<string>();
        var stillOnDisk = new List<string>();
        // A long queue, so that rewriting its file takes longer than posting the next batch would: a sender that did
        // not wait for the rewrite would usually be caught with the first batch still on disk (it is a race, so not
        // every run catches it; one that waits always passes).
        _collector.OnEvents = events =>
        {
            // Counts the events requests recorded before this one: 0 for the first batch, 1 for
            // the second. The first batch's ids are noted, and when the second arrives the file is
            // searched for them. Ids on disk go through EventUuid because that is the form in
            // which they are sent.
            int before = _collector.Requests.Count(r => r.Route == "events");
            if (before == 0) lock (firstBatch) firstBatch.AddRange(events.Select(e => e.GetProperty("event_uuid").GetString()!));
            else if (before == 1)
                lock (firstBatch) stillOnDisk.AddRange(ProgressionQueue.ReadFile(path).Records.Select(r => CollectorEvents.EventUuid(r.EventId)).Where(firstBatch.Contains));
        };
        using var queue = Queue(SessionOf(9000), path);
        // The whole queue must be on disk before sending starts; otherwise the first batch could
        // be missing from the file simply because it had not been written yet.
        Assert.True(queue.Flush());
        Sender(queue, Fast with { BatchSize = 100 });
        Assert.True(TestCollector.WaitFor(() => _collector.Requests.Count(r => r.Route == "events") >= 2));
        lock (firstBatch)
        {
            // Guards the next check, which would pass for nothing if no first batch had been
            // noted.
            Assert.Equal(100, firstBatch.Count);
            Assert.Empty(stillOnDisk);
        }
    }

    [Fact]
    public void Stop_SendsWhatIsLeftWhenTheCollectorAnswers()
    {
        using var queue = new ProgressionQueue(null);
        var sender = Sender(queue);
        Assert.True(TestCollector.WaitFor(() => sender.Initialized));
        // Queued without a Notify, so that it is left to Stop to send them.
        foreach (var r in SessionOf(2)) queue.Enqueue(r);
        Assert.True(sender.Stop(TimeSpan.FromSeconds(2)));
        Assert.Equal(4, queue.Sent);
    }

    [Fact]
    public void NoCollectorListening_KeepsEverythingQueued()
    {
        using var nothing = new ClosedPort();
        string closed = nothing.Url;
        using var queue = Queue(SessionOf(2));
        var sender = Sender(queue, url: closed);
        // Two failures show that the sender tries again, and the single warning below that it does
        // not repeat itself.
        Assert.True(TestCollector.WaitFor(() => sender.Failures >= 2));
        Assert.False(sender.Stop(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(4, queue.Count);
        Assert.Contains("the init call failed", Assert.Single(Messages(sender, LogLevel.Warning)));
    }

    [Fact]
    public void Signature_IsTheBase64HmacSha256OfTheGzipBody()
    {
        var (body, authorization) = CollectorClient.Sign("[]"u8.ToArray(), new SdkSecret(TestCollector.SecretKey));
        // The signature covers the compressed bytes, not the JSON, so it is checked against the
        // body exactly as Sign returns it.
        Assert.Equal(TestCollector.Signature(body), authorization);
        // The two bytes that open a gzip stream; unpacking the body then shows that the JSON came
        // through unchanged.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, body[..2]);
        using var unzip = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
        Assert.Equal("[]", new StreamReader(unzip).ReadToEnd());
    }
}
