using System.Diagnostics;
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Sdk;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class GameAnalyticsSenderTests : IDisposable
{
    private static readonly GameAnalyticsSenderOptions Fast = new()
    {
        RetryBase = TimeSpan.FromMilliseconds(20),
        RetryCap = TimeSpan.FromMilliseconds(80),
        RequestTimeout = TimeSpan.FromSeconds(5),
        FlushBound = TimeSpan.FromSeconds(1),
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private readonly TestCollector _collector = new();
    private readonly List<GameAnalyticsSender> _senders = new();

    public void Dispose()
    {
        foreach (var s in _senders) s.Dispose();
        _collector.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string Session = "6f9619ff-8b86-4d11-b42d-00c04fc964ff";

    private static ProgressionRecord Progress(int n, ProgressionStatus status, DateTime? time = null) =>
        new($"e{n}", time ?? DateTime.UtcNow, status, $"Level_{n % 3}", status == ProgressionStatus.Start ? null : 10 * n)
        {
            SessionId = Session,
            SessionNum = 4,
            AttemptNum = status == ProgressionStatus.Start ? null : 2,
        };

    private static IEnumerable<ProgressionRecord> SessionOf(int progressionEvents)
    {
        yield return ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, DateTime.UtcNow, Session, 4);
        for (int i = 0; i < progressionEvents; i++)
            yield return Progress(i, (i % 3) switch { 0 => ProgressionStatus.Start, 1 => ProgressionStatus.Complete, _ => ProgressionStatus.Fail });
        yield return ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, DateTime.UtcNow, Session, 4, length: 75);
    }

    private GameAnalyticsSender Sender(ProgressionQueue queue, GameAnalyticsSenderOptions? options = null, string? url = null)
    {
        options ??= Fast;
        var client = new CollectorClient(new Uri(url ?? _collector.Url), new SdkSecret(TestCollector.GameKey), new SdkSecret(TestCollector.SecretKey), options.RequestTimeout);
        var sender = new GameAnalyticsSender(queue, client, new CollectorEvents("user-1", "9.9"), options,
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
        using var queue = Queue(SessionOf(5).Select((r, i) => i == 1 ? r with { Time = happened } : r));
        var sender = Sender(queue, Fast with { BatchSize = 3 });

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
        Assert.Equal(new DateTimeOffset(happened.AddHours(1)).ToUnixTimeSeconds(), first.GetProperty("client_ts").GetInt64(), 2.0);
        Assert.All(sent, e =>
        {
            Assert.Equal(("user-1", Session, 4, "9.9", CollectorEvents.SdkVersion),
                (e.GetProperty("user_id").GetString(), e.GetProperty("session_id").GetString(), e.GetProperty("session_num").GetInt32(),
                 e.GetProperty("build").GetString(), e.GetProperty("sdk_version").GetString()));
        });
        Assert.Equal(2, sent[2].GetProperty("attempt_num").GetInt32());
        Assert.Equal(10, sent[2].GetProperty("score").GetInt32());
        Assert.Equal(75, sent[^1].GetProperty("length").GetInt64());
        Assert.Equal(7, queue.Sent);
        Assert.Equal(0, sender.Failures);
    }

    [Fact]
    public void AnEventQueuedBeforeAnySession_IsSentAsTheSendersSession()
    {
        using var queue = Queue([new ProgressionRecord("early", DateTime.UtcNow, ProgressionStatus.Start, "Level_0", null)]);
        Sender(queue);
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        var e = Assert.Single(_collector.Accepted);
        Assert.Equal(("0a1b2c3d-0000-4000-8000-000000000001", 5), (e.GetProperty("session_id").GetString(), e.GetProperty("session_num").GetInt32()));
        Assert.Empty(_collector.Problems);
    }

    public static TheoryData<string, int> Failures => new()
    {
        { "server error", 503 },
        { "keys refused", 401 },
        { "too many requests", 429 },
        { "init fails", 500 },
        { "answer too slow", 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedRequest_KeepsTheBatch_AndRetriesUntilItIsAccepted(string fault, int status)
    {
        var slow = TimeSpan.FromSeconds(2);
        _collector.Respond = (route, _, before) =>
        {
            bool failing = before < 3 && (fault == "init fails" ? route == "init" : route == "events");
            if (!failing) return new TestCollector.Reply(200);
            return fault == "answer too slow" ? new TestCollector.Reply(200, Delay: slow) : new TestCollector.Reply(status);
        };
        using var queue = Queue(SessionOf(4));
        var sender = Sender(queue, Fast with { RequestTimeout = TimeSpan.FromMilliseconds(500) });

        Assert.True(TestCollector.WaitFor(() => queue.Count == 0), $"{fault}: {queue.Count} events still queued");
        Assert.Equal(3, sender.Failures);
        // Unanswered requests may have reached the server: a duplicate is allowed, a loss is not.
        var accepted = _collector.Accepted.Select(e => e.GetProperty("category").GetString() + " " + (e.TryGetProperty("event_id", out var id) ? id.GetString() : "")).ToList();
        var expected = SessionOf(4).Select(r => r.Kind switch
        {
            QueuedEventKind.SessionStart => "user ",
            QueuedEventKind.SessionEnd => "session_end ",
            _ => $"progression {CollectorEvents.StatusName(r.Status)}:{r.Progression}",
        });
        Assert.Equal(expected.Distinct().OrderBy(s => s), accepted.Distinct().OrderBy(s => s));
        var warnings = Messages(sender, LogLevel.Warning);
        Assert.Single(warnings);
        Assert.Contains("retried", warnings[0]);
        Assert.DoesNotContain(TestCollector.SecretKey, warnings[0]);
        Assert.DoesNotContain(TestCollector.GameKey, warnings[0]);
        Assert.Equal(0, queue.Rejected);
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
        Assert.Equal(3, queue.Count);
    }

    [Fact]
    public void ARefusedBatch_IsDroppedAndCounted_AndReportedOnce()
    {
        _collector.Respond = (route, events, _) =>
            route == "events" && events.Any(e => e.TryGetProperty("event_id", out var id) && id.GetString()!.StartsWith("Fail"))
                ? new TestCollector.Reply(400, """[{"errors":[{"error_type":"not_in_range","path":"/event_id"}]}]""")
                : new TestCollector.Reply(200);
        // Batches of two: events 2 and 5 fail, so two batches are refused.
        using var queue = Queue(SessionOf(6));
        var sender = Sender(queue, Fast with { BatchSize = 2 });

        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Equal(4, queue.Rejected);
        Assert.Equal(4, queue.Sent);
        var warning = Assert.Single(Messages(sender, LogLevel.Warning));
        Assert.Contains("refused a batch of 2 events as invalid (HTTP 400", warning);
        Assert.Contains("not_in_range", warning);
    }

    [Fact]
    public void ARequestTooLarge_IsSplitUntilItFits()
    {
        _collector.Respond = (route, events, _) => new TestCollector.Reply(route == "events" && events.Count > 2 ? 413 : 200);
        using var queue = Queue(SessionOf(8));
        Sender(queue, Fast with { BatchSize = 10 });
        Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
        Assert.Equal(10, queue.Sent);
        Assert.Equal(0, queue.Rejected);
        Assert.Equal(10, _collector.Accepted.Count);
    }

    [Fact]
    public void AGameTheServiceDisabled_SendsNothing_AndKeepsItsQueue()
    {
        _collector.Enabled = false;
        using var queue = Queue(SessionOf(2));
        var sender = Sender(queue);
        Assert.True(TestCollector.WaitFor(() => sender.Initialized));
        Thread.Sleep(200);
        Assert.Equal(new[] { "init" }, _collector.Requests.Select(r => r.Route));
        Assert.Equal(4, queue.Count);
        Assert.Contains(Messages(sender, LogLevel.Warning), m => m.Contains("disabled"));
    }

    [Fact]
    public void Stop_OnAHangingCollector_ReturnsWithinItsBound_AndTheRestWaitsForTheNextRun()
    {
        var path = ProgressionQueue.PathIn(_dir);
        _collector.Respond = (route, _, _) => route == "events" ? new TestCollector.Reply(200, Delay: TimeSpan.FromSeconds(10)) : new TestCollector.Reply(200);
        using (var queue = Queue(SessionOf(3), path))
        {
            var sender = Sender(queue, Fast with { RequestTimeout = TimeSpan.FromSeconds(30) });
            Assert.True(TestCollector.WaitFor(() => _collector.Requests.Count >= 1 && sender.Initialized));
            var clock = Stopwatch.StartNew();
            Assert.False(sender.Stop(TimeSpan.FromMilliseconds(300)));
            Assert.True(clock.ElapsedMilliseconds < 1500, $"stopping took {clock.ElapsedMilliseconds} ms");
            Assert.Empty(Messages(sender, LogLevel.Warning));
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
        Assert.True(next.Flush());
        var onDisk = ProgressionQueue.ReadFile(path);
        Assert.Empty(onDisk.Records);
        Assert.Equal(5, onDisk.Sent);
    }

    [Fact]
    public void Stop_SendsWhatIsLeftWhenTheCollectorAnswers()
    {
        using var queue = new ProgressionQueue(null);
        var sender = Sender(queue);
        Assert.True(TestCollector.WaitFor(() => sender.Initialized));
        foreach (var r in SessionOf(2)) queue.Enqueue(r);
        Assert.True(sender.Stop(TimeSpan.FromSeconds(2)));
        Assert.Equal(4, queue.Sent);
    }

    [Fact]
    public void NoCollectorListening_KeepsEverythingQueued()
    {
        string closed;
        using (var other = new TestCollector()) closed = other.Url;
        using var queue = Queue(SessionOf(2));
        var sender = Sender(queue, url: closed);
        Assert.True(TestCollector.WaitFor(() => sender.Failures >= 2));
        Assert.False(sender.Stop(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(4, queue.Count);
        Assert.Contains("the init call failed", Assert.Single(Messages(sender, LogLevel.Warning)));
    }

    [Fact]
    public void Signature_IsTheBase64HmacSha256OfTheGzipBody()
    {
        var (body, authorization) = CollectorClient.Sign("[]"u8.ToArray(), new SdkSecret(TestCollector.SecretKey));
        Assert.Equal(TestCollector.Signature(body), authorization);
        Assert.Equal(new byte[] { 0x1f, 0x8b }, body[..2]);
        using var unzip = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
        Assert.Equal("[]", new StreamReader(unzip).ReadToEnd());
    }
}
