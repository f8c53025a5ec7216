/*
 * Feeds pipes, oversized files, malformed text and bad collector answers to the analytics code,
 * and checks that each is refused or repaired while delivery continues. One theory takes a name
 * from Cases, and Run switches on it: file cases plant the bad file before the code under test
 * opens it, and answer cases script the TestCollector before Deliver starts a sender against it.
 * Each case runs on a pool thread under a time limit, so a blocked read fails the test instead of
 * hanging the run.
 */
using System.Diagnostics;
using System.Text;
using Platform.Diagnostics;
using Platform.Sdk;
using Platform.Storage;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// What the analytics layer reads from outside — its files in the data folder and the collector's answers — can be
/// a pipe, huge, or the wrong shape. None of it may block the game, grow memory without bound, or stop delivery.
/// </summary>
public sealed class AnalyticsHostileInputTests : IDisposable
{
    /// <summary>
    /// With retry waits capped at 80 ms, the three failures that AssertInitRetried provokes fit
    /// easily inside Bound.
    /// </summary>
    private static readonly GameAnalyticsSenderOptions Fast = new()
    {
        RetryBase = TimeSpan.FromMilliseconds(20),
        RetryCap = TimeSpan.FromMilliseconds(80),
        RequestTimeout = TimeSpan.FromSeconds(5),
        FlushBound = TimeSpan.FromSeconds(1),
    };

    // Long enough for a loaded machine, far short of "for ever".
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The test framework makes a new instance for each case, so each gets its own folder and
    /// collector and no planted file reaches another case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private readonly TestCollector _collector = new();

    /// <summary>
    /// Made up front because the cases plant files with File.WriteAllText and mkfifo, neither of
    /// which creates a missing folder.
    /// </summary>
    public AnalyticsHostileInputTests() => Directory.CreateDirectory(Path.Combine(_dir, "gameanalytics"));

    public void Dispose()
    {
        _collector.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each name must equal a case label in Run, which throws on an unknown one. The prefix "pipe"
    /// also matters: it marks the cases that need mkfifo and are passed over on Windows.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "pipe as the settings file",
        "settings file over the limit",
        "pipe as the install file",
        "install file with sessions as text",
        "install file with a fail count as text",
        "install file with a user id that is not UTF-8",
        "settings file with a key holding half a character pair",
        "pipe as the queue file",
        "pipe where the install file is written first",
        "pipe as the queue's count of sent events",
        "oversized queue file of unreadable lines",
        "queue line with half a character pair",
        "init answer with wrong-typed fields",
        "init answer that is not JSON",
        "init answer over the limit",
        "events answer over the limit",
        "events answer naming an event with half a character pair",
        "tally file with a level name that is not UTF-8",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task HostileInput_IsRefusedOrRepaired_WithoutBlocking_AndDeliveryGoesOn(string hostile)
    {
        bool pipe = hostile.StartsWith("pipe", StringComparison.Ordinal);
        if (pipe && OperatingSystem.IsWindows()) return;
        // WaitAsync ends only the waiting: a blocked Run would keep its pool thread, but the test
        // fails with a TimeoutException once Bound has passed.
        await Task.Run(() => Run(hostile)).WaitAsync(Bound);
    }

    private void Run(string hostile)
    {
        var settingsFile = Path.Combine(_dir, GameAnalyticsSettings.ConfigFileName);
        var installFile = GameAnalyticsInstall.PathIn(_dir);
        var queueFile = ProgressionQueue.PathIn(_dir);
        switch (hostile)
        {
            case "pipe as the settings file":
                // Opening a pipe to read normally waits until some process opens it to write. None
                // does here, so a reader that did not check the file's kind first would never
                // return.
                MakePipe(settingsFile);
                Assert.Contains("not a regular file", new GameAnalyticsSettings().LoadKeys(_dir));
                break;
            case "settings file over the limit":
                // The value alone is as long as the limit; the 14 characters of JSON around it
                // push the file over.
                File.WriteAllText(settingsFile, "{\"gameKey\":\"" + new string('k', GameAnalyticsSettings.MaxConfigBytes) + "\"}");
                var tooBig = new GameAnalyticsSettings();
                Assert.Contains($"limit of {GameAnalyticsSettings.MaxConfigBytes}", tooBig.LoadKeys(_dir));
                Assert.False(tooBig.HasKeys);
                break;
            case "pipe as the install file":
                MakePipe(installFile);
                AssertFreshInstall(installFile, "not a regular file");
                break;
            case "install file with sessions as text":
                // The user id is readable, yet the whole file is given up because sessions is a
                // string; a bad fail count, by contrast, costs only that one count.
                File.WriteAllText(installFile, """{"userId":"u1","sessions":"3"}""");
                AssertFreshInstall(installFile, "a whole number");
                break;
            case "install file with a user id that is not UTF-8":
                // Built from bytes because 0xFF never occurs in valid UTF-8, and writing a string
                // would encode the character as a valid sequence.
                File.WriteAllBytes(installFile, [.. "{\"userId\":\"u"u8.ToArray(), 0xFF, .. "\",\"sessions\":3}"u8.ToArray()]);
                AssertFreshInstall(installFile, "not UTF-8");
                break;
            case "settings file with a key holding half a character pair":
                // The raw literal puts the escape itself in the file, so the bytes are plain ASCII
                // and the trouble appears only when the JSON string is decoded. The secret key is
                // fine, but one bad key leaves the settings without keys.
                File.WriteAllText(settingsFile, """{"gameKey":"k\uD800","secretKey":"s"}""");
                var halfPair = new GameAnalyticsSettings();
                Assert.Contains("half of a character pair", halfPair.LoadKeys(_dir));
                Assert.False(halfPair.HasKeys);
                break;
            case "install file with a fail count as text":
                // Level_1 has 2 failures on file, so completing it is attempt 3; the "x" of
                // Level_0 counts as no failures, so completing it is attempt 1.
                File.WriteAllText(installFile, """{"userId":"u1","sessions":3,"fails":{"Level_0":"x","Level_1":2}}""");
                var install = GameAnalyticsInstall.Load(installFile, out var problem);
                Assert.Null(problem);
                Assert.Equal(("u1", 3), (install.UserId, install.SessionCount));
                // The readable count is kept; the unreadable one starts again.
                Assert.Equal((3, 1), (install.CountAttempt(ProgressionStatus.Complete, "Level_1"), install.CountAttempt(ProgressionStatus.Complete, "Level_0")));
                break;
            case "pipe as the queue file":
                MakePipe(queueFile);
                Assert.Contains("not a regular file", ProgressionQueue.ReadFile(queueFile).Problem);
                // Runs until after the using block, so it covers opening the queue, the flush and
                // the closing in Dispose.
                var clock = Stopwatch.StartNew();
                using (var queue = new ProgressionQueue(queueFile))
                {
                    queue.Enqueue(Progress(1));
                    Assert.True(queue.Flush(TimeSpan.FromSeconds(2)));
                    Assert.Contains("not a regular file", queue.TakeLoadProblem());
                    // Taking the problem clears it, so it is reported once.
                    Assert.Null(queue.TakeLoadProblem());
                }
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"opening and closing took {clock.ElapsedMilliseconds} ms");
                // The pipe is replaced by a queue file holding the event.
                Assert.Equal("e1", Assert.Single(ProgressionQueue.ReadFile(queueFile).Records).EventId);
                break;
            case "pipe where the install file is written first":
                // The pipe sits at the temp path, not at the install file, so the load finds no
                // file and makes a new user; any blocking would come when the install file is
                // written.
                MakePipe(AtomicFile.TempPathFor(installFile));
                var fresh = GameAnalyticsInstall.Load(installFile, out _);
                using (var queue = new ProgressionQueue(queueFile))
                {
                    queue.WriteBeside(installFile, fresh.Serialize());
                    Assert.True(queue.Flush(TimeSpan.FromSeconds(2)));
                    Assert.Null(queue.TakeWriteError());
                }
                // Reading back the same user id proves the write arrived, since a load without a
                // usable file would make a different one.
                Assert.Equal(fresh.UserId, GameAnalyticsInstall.Load(installFile, out _).UserId);
                Assert.False(File.Exists(AtomicFile.TempPathFor(installFile)));
                break;
            case "pipe as the queue's count of sent events":
                MakePipe(queueFile + ".sent");
                using (var queue = new ProgressionQueue(queueFile))
                {
                    queue.Enqueue(Progress(1));
                    Assert.True(queue.Flush(TimeSpan.FromSeconds(2)));
                    // Acknowledging an event is what makes the queue write its count of sent
                    // events, so the pipe is met only in the second flush.
                    queue.Acknowledge(["e1"]);
                    Assert.True(queue.Flush(TimeSpan.FromSeconds(2)), "the writer waits on the pipe");
                }
                // Shows that a regular file holding the count of one has taken the pipe's place.
                Assert.Equal("1", File.ReadAllText(queueFile + ".sent"));
                break;
            case "queue line with half a character pair":
                File.WriteAllText(queueFile, ProgressionQueue.Serialize(Progress(7)).Replace("\"e7\"", "\"e\\uD8007\"") + "\n"
                    + ProgressionQueue.Serialize(Progress(8)) + "\n");
                using (var queue = new ProgressionQueue(queueFile))
                {
                    Assert.True(queue.Flush(TimeSpan.FromSeconds(2))); // the file is read on the queue's own thread
                    Assert.Equal("e8", Assert.Single(queue.Peek(10)).EventId);
                    Assert.Contains("1 unreadable line", queue.TakeLoadProblem());
                }
                break;
            case "oversized queue file of unreadable lines":
                // The 50,000 lines of 13 bytes make 650,000 bytes, about ten times this cap. The
                // one real event comes last, so it survives only if the end of the file is what
                // the queue keeps.
                const long cap = 64 * 1024;
                using (var w = new StreamWriter(queueFile))
                {
                    for (int i = 0; i < 50_000; i++) w.Write("not an event\n");
                    w.Write(ProgressionQueue.Serialize(Progress(7)) + "\n");
                }
                using (var queue = new ProgressionQueue(queueFile, maxBytes: cap))
                {
                    Assert.True(queue.Flush(TimeSpan.FromSeconds(2)));
                    Assert.Equal("e7", Assert.Single(queue.Peek(10)).EventId);
                    var said = queue.TakeLoadProblem();
                    Assert.Contains("beyond the queue's limit", said);
                    Assert.Matches(@"\b\d+ unreadable lines were skipped", said);
                    Assert.Null(queue.TakeLoadProblem());
                }
                // Checked after the queue is disposed: the oversized file itself must have been
                // cut down, not just read in part.
                Assert.True(new FileInfo(queueFile).Length < cap);
                break;
            case "init answer with wrong-typed fields":
                // Text in place of a boolean must count as a failed call, not as the collector
                // switching analytics off.
                AssertInitRetried(new TestCollector.Reply(200, """{"enabled":"yes","server_ts":"soon"}"""));
                break;
            case "init answer that is not JSON":
                AssertInitRetried(new TestCollector.Reply(200, "<html>maintenance</html>"));
                break;
            case "init answer over the limit":
                // Valid JSON that says enabled, so its length is the only reason to refuse it.
                AssertInitRetried(new TestCollector.Reply(200, "{\"enabled\":true,\"pad\":\"" + new string('x', CollectorClient.MaxAnswerBytes) + "\"}"));
                break;
            case "events answer over the limit":
                var huge = "{\"pad\":\"" + new string('x', CollectorClient.MaxAnswerBytes) + "\"}";
                // Only the first events call gets the huge body; a sender that tries again meets a
                // normal answer.
                _collector.Respond = (route, _, before) => route == "events" && before == 0 ? new TestCollector.Reply(200, huge) : new TestCollector.Reply(200);
                var (q, sender) = Deliver();
                // Stacked usings dispose in reverse, so the sender stops before the queue it reads
                // from is closed.
                using (q)
                using (sender)
                {
                    Assert.True(TestCollector.WaitFor(() => q.Count == 0));
                    Assert.Contains(Messages(sender), m => m.Contains("longer than"));
                }
                break;
            case "events answer naming an event with half a character pair":
                // The refusal names an id that cannot be decoded; the batch must still leave the
                // queue instead of blocking the events behind it.
                _collector.Respond = (route, _, before) => route == "events" && before == 0
                    ? new TestCollector.Reply(400, """[{"event":{"event_uuid":"\uD800"}}]""") : new TestCollector.Reply(200);
                var (refusedQueue, refusing) = Deliver();
                using (refusedQueue)
                using (refusing)
                {
                    // The warning is said once the batch has left the queue, so both are waited for.
                    var warnings = new List<string>();
                    // Messages hands over what the sender has gathered so far, so the warnings are
                    // collected across polls; one seen before the queue emptied would otherwise be
                    // lost. The failure text is built after the wait and so lists them all.
                    Assert.True(TestCollector.WaitFor(() =>
                    {
                        warnings.AddRange(Messages(refusing));
                        return refusedQueue.Count == 0 && warnings.Any(m => m.Contains("refused a batch of"));
                    }), string.Join("\n", warnings));
                }
                break;
            case "tally file with a level name that is not UTF-8":
                Assert.Null(ProgressionTally.Parse([.. "{\"levels\":{\"L"u8.ToArray(), 0xFF, .. "\":[1,0,0,0]}}"u8.ToArray()], out var tallyProblem));
                Assert.Contains("not UTF-8", tallyProblem);
                break;
            // Without this, a name in Cases that has no branch would pass with nothing tested.
            default:
                throw new ArgumentException($"no such case: {hostile}", nameof(hostile));
        }
    }

    /// <summary>
    /// Expects a refused install file to give a new user with no sessions, and a message holding
    /// both the reason and the fact that the id is new. "u1" is the id in the text case's file.
    /// </summary>
    private static void AssertFreshInstall(string path, string expected)
    {
        var install = GameAnalyticsInstall.Load(path, out var problem);
        Assert.Contains(expected, problem);
        Assert.Contains("new user id", problem);
        Assert.NotEqual("u1", install.UserId);
        Assert.Equal(0, install.SessionCount);
    }

    // The first init answer is unusable: the sender logs it once, retries, and delivers once a good answer comes.
    private void AssertInitRetried(TestCollector.Reply bad)
    {
        // Calls 0, 1 and 2 get the bad answer and the fourth a good one, hence exactly 3 failures
        // below, but a single warning for them.
        _collector.Respond = (route, _, before) => route == "init" && before < 3 ? bad : new TestCollector.Reply(200);
        var (queue, sender) = Deliver();
        using (queue)
        using (sender)
        {
            Assert.True(TestCollector.WaitFor(() => queue.Count == 0));
            Assert.True(sender.Initialized);
            Assert.False(sender.Disabled);
            Assert.Equal(3, sender.Failures);
            Assert.Single(Messages(sender), m => m.Contains("the init call failed"));
        }
    }

    /// <summary>
    /// Queues three events in a queue without a file, then starts a sender for them with the
    /// collector's own keys. The caller owns both results and must dispose the sender before the
    /// queue.
    /// </summary>
    private (ProgressionQueue, GameAnalyticsSender) Deliver()
    {
        var queue = new ProgressionQueue(null);
        for (int i = 0; i < 3; i++) queue.Enqueue(Progress(i));
        var client = new CollectorClient(new Uri(_collector.Url), new SdkSecret(TestCollector.GameKey), new SdkSecret(TestCollector.SecretKey), Fast.RequestTimeout);
        var sender = new GameAnalyticsSender(queue, client, new CollectorEvents("user-1", "9.9"), Fast, null,
            new SdkSecret(TestCollector.GameKey), new SdkSecret(TestCollector.SecretKey));
        return (queue, sender);
    }

    /// <summary>
    /// Uses a new logger each time, so a call returns only the warnings drained by that call.
    /// </summary>
    private static List<string> Messages(GameAnalyticsSender sender)
    {
        var log = new Logger();
        sender.DrainMessages(log);
        return log.Capture.Messages(LogLevel.Warning).ToList();
    }

    /// <summary>
    /// The number n gives both the event id and the level, so Progress(7) can be recognised later
    /// as "e7".
    /// </summary>
    private static ProgressionRecord Progress(int n) =>
        new($"e{n}", DateTime.UtcNow, ProgressionStatus.Start, $"Level_{n}", null) { SessionId = "6f9619ff-8b86-4d11-b42d-00c04fc964ff", SessionNum = 1 };

    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        // If mkfifo failed there would be no pipe, and the case would test a missing file instead.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
