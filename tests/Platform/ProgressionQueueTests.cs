/*
 * Tests a queue of progress events that is kept in memory or in a file with one serialized event
 * per line. Events are enqueued, flushed and read back with ReadFile, and a second queue on the
 * same path stands for the next run. The common thread is the accounting: events lost to a cap or
 * a read limit are counted in Dropped, and that count outlives the queue.
 */
using Platform.Sdk;
using Xunit;

namespace Tests.Platform;

public sealed class ProgressionQueueTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private string QueuePath => ProgressionQueue.PathIn(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The modulo keeps the seconds valid for large numbers, so times repeat after 60 events and
    /// only the id tells events apart. A start has no score, while other kinds get 0.
    /// </summary>
    private static ProgressionRecord Event(int n, ProgressionStatus status = ProgressionStatus.Start) =>
        new($"e{n}", new DateTime(2026, 1, 1, 0, 0, n % 60, DateTimeKind.Utc), status, $"Level_{n}", status == ProgressionStatus.Start ? null : 0);

    // A file grown past the read limit (by an older version, or by hand) holds events that are never read: they
    // are dropped, and counted so, by the report and by the queue that rewrites the file.
    [Fact]
    public void QueueFile_PastItsReadLimit_CountsTheEventsItDoesNotRead_AsDropped()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        var lines = Enumerable.Range(0, 1000).Select(i => ProgressionQueue.Serialize(Event(i)) + "\n").ToArray();
        File.WriteAllText(QueuePath, string.Concat(lines));
        File.WriteAllText(QueuePath + ".dropped", "5");
        long limit = lines.Skip(600).Sum(l => (long)l.Length) + 10;

        var read = ProgressionQueue.ReadFile(QueuePath, limit);
        Assert.Equal(400, read.Records.Count);
        Assert.Equal(600, read.SkippedEvents);
        Assert.Equal(605, read.DroppedForSpace);

        using (var queue = new ProgressionQueue(QueuePath, maxBytes: limit))
        {
            Assert.True(queue.Flush());
            Assert.Equal(605, queue.Dropped);
        }
        var after = ProgressionQueue.ReadFile(QueuePath, limit);
        // The rewritten file holds just the 400 events, so nothing is skipped any more and the 600
        // have moved into the stored count.
        Assert.Equal((400, 0L, 605L), (after.Records.Count, after.SkippedEvents, after.DroppedForSpace));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Queue_PastItsEventCap_DropsTheOldestAndCountsThem(bool onDisk)
    {
        using (var queue = new ProgressionQueue(onDisk ? QueuePath : null, maxEvents: 10))
        {
            for (int i = 0; i < 11; i++) queue.Enqueue(Event(i));
            // Trimmed a tenth below the cap, so a full queue is not rewritten on every event.
            Assert.Equal(Enumerable.Range(2, 9).Select(i => $"e{i}"), queue.Snapshot().Select(r => r.EventId));
            Assert.Equal(2, queue.Dropped);
            // Nine events are left after the first trim. Number 11 makes ten, 12 makes eleven and
            // trims to nine again, and 13 makes ten: e4 to e13, with four dropped.
            for (int i = 11; i < 14; i++) queue.Enqueue(Event(i));
            Assert.True(queue.Flush());
        }
        if (!onDisk) return;
        var read = ProgressionQueue.ReadFile(QueuePath);
        Assert.Equal(Enumerable.Range(4, 10).Select(i => $"e{i}"), read.Records.Select(r => r.EventId));
        Assert.Equal(4, read.Dropped);

        // A new run picks up both the events and the drop count.
        using var again = new ProgressionQueue(QueuePath, maxEvents: 10);
        // Ten events come from the file, so this one is the eleventh. The trim back to nine adds
        // two to the four dropped earlier.
        again.Enqueue(Event(99));
        Assert.True(again.Flush());
        Assert.Equal(9, again.Count);
        Assert.Equal(6, again.Dropped);
    }

    [Fact]
    public void Queue_PastItsCap_DropsLevelEventsBeforeASessionsStartOrEnd()
    {
        const string session = "6f9619ff-8b86-4d11-b42d-00c04fc964ff";
        // The id is replaced so that the expected order below can be written with readable names.
        ProgressionRecord Session(QueuedEventKind kind, string id) => ProgressionRecord.SessionEvent(kind, DateTime.UnixEpoch, session, 1, 0) with { EventId = id };
        using var queue = new ProgressionQueue(QueuePath, maxEvents: 10);
        queue.Enqueue(Session(QueuedEventKind.SessionStart, "user"));
        for (int i = 0; i < 8; i++) queue.Enqueue(Event(i) with { SessionId = session, SessionNum = 1 });
        queue.Enqueue(Session(QueuedEventKind.SessionEnd, "end"));
        queue.Enqueue(Session(QueuedEventKind.SessionStart, "user2"));
        // Eleven events, one past the cap: the two oldest level events go, both sessions keep their start and end.
        Assert.Equal(new[] { "user", "e2", "e3", "e4", "e5", "e6", "e7", "end", "user2" }, queue.Snapshot().Select(r => r.EventId));
        Assert.Equal(2, queue.Dropped);
        Assert.True(queue.Flush());
        Assert.Equal(queue.Snapshot().Select(r => r.EventId), ProgressionQueue.ReadFile(QueuePath).Records.Select(r => r.EventId));
    }

    [Fact]
    public void Queue_PastItsByteCap_DropsTheOldest()
    {
        // Numbers 10 to 30 all have two digits, so their lines are equally long and the byte cap
        // is exactly 20 lines. The 21st event exceeds it, and trimming to a tenth below leaves 18,
        // with 3 dropped.
        long lineBytes = ProgressionQueue.Serialize(Event(10)).Length + 1;
        using var queue = new ProgressionQueue(QueuePath, maxEvents: 1000, maxBytes: lineBytes * 20);
        for (int i = 10; i < 31; i++) queue.Enqueue(Event(i));
        Assert.True(queue.Flush());
        Assert.Equal(18, queue.Count);
        Assert.Equal(3, queue.Dropped);
        Assert.True(new FileInfo(QueuePath).Length <= lineBytes * 20);
    }

    [Fact]
    public void ReadFile_SkipsATornLastLineAndUnreadableLines_AndTheQueueRepairsTheFileBeforeAppending()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        var good = ProgressionQueue.Serialize(Event(1, ProgressionStatus.Fail));
        var alsoGood = ProgressionQueue.Serialize(Event(2));
        // The second line is valid JSON with a number where the id should be text, so it counts as
        // skipped. The last 20 characters have no line end and count as a torn tail instead.
        File.WriteAllText(QueuePath, good + "\n" + "{\"eventId\": 3, \"status\": \"start\"}\n" + alsoGood + "\n" + alsoGood[..20]);

        var read = ProgressionQueue.ReadFile(QueuePath);
        Assert.Equal(new[] { "e1", "e2" }, read.Records.Select(r => r.EventId));
        Assert.Equal((ProgressionStatus.Fail, "Level_1", (int?)0), (read.Records[0].Status, read.Records[0].Progression, read.Records[0].Score));
        Assert.Equal(1, read.SkippedLines);
        Assert.True(read.TornTail);

        using (var queue = new ProgressionQueue(QueuePath))
        {
            // Appended straight after the torn tail, this event would join it in one unreadable
            // line, so the file has to be repaired first.
            queue.Enqueue(Event(4));
            Assert.True(queue.Flush());
        }
        var repaired = ProgressionQueue.ReadFile(QueuePath);
        Assert.Equal(new[] { "e1", "e2", "e4" }, repaired.Records.Select(r => r.EventId));
        Assert.False(repaired.TornTail);
        Assert.Equal(0, repaired.SkippedLines);
    }

    [Fact]
    public void Queue_WhenTheFileCannotBeWritten_KeepsEventsAndReportsTheErrorOnce()
    {
        // A directory where the file should be: every write fails.
        Directory.CreateDirectory(QueuePath);
        using var queue = new ProgressionQueue(QueuePath);
        queue.Enqueue(Event(1));
        // The write cannot succeed, so the wait is limited and its result is not looked at.
        queue.Flush(TimeSpan.FromSeconds(2));
        queue.Enqueue(Event(2));
        queue.Flush(TimeSpan.FromSeconds(2));
        Assert.Equal(2, queue.Count);
        var error = queue.TakeWriteError();
        Assert.NotNull(error);
        Assert.Contains(QueuePath, error);
        // Taking the error also clears it, so two failed flushes give the caller one message.
        Assert.Null(queue.TakeWriteError());
    }
}
