using System.Text.Json;
using Larkspan.Game;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Sdk;
using Tests.Support;
using Xunit;

namespace Tests.Game;

/// <summary>
/// Sessions as the service counts them, against a local collector: one <c>user</c> and one <c>session_end</c> per
/// session whatever ends the run, each event in its own session once, attempts counted on completions, and one
/// game writing a data folder's analytics files. A run killed at a moment is stood for by a copy of its data
/// folder taken at that moment, with everything it had queued on disk, played on by the next run.
/// </summary>
public sealed class AnalyticsSessionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private readonly TestCollector _collector = new();
    private readonly AnalyticsContent _content = new(controllers: true);
    private readonly string _nowhere;

    public AnalyticsSessionTests()
    {
        using var gone = new TestCollector();
        _nowhere = gone.Url;
    }

    public void Dispose()
    {
        _content.Dispose();
        _collector.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Folder(string name, bool keys = true, string? url = null)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        var config = new Dictionary<string, object> { ["url"] = url ?? _collector.Url };
        if (keys)
        {
            config["gameKey"] = TestCollector.GameKey;
            config["secretKey"] = TestCollector.SecretKey;
        }
        File.WriteAllText(Path.Combine(dir, GameAnalyticsSettings.ConfigFileName), JsonSerializer.Serialize(config));
        return dir;
    }

    private HeadlessHost Run(string dataDir)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = _content.Content.Root,
            Assemblies = [typeof(AnalyticsContent).Assembly, ModuleContent.Framework, typeof(AnalyticsNotifier).Assembly, typeof(Sdks).Assembly],
            Strict = true,
            LogToConsole = false,
            PersistToDisk = true,
            DataDirectory = dataDir,
        });
        host.Start(1);
        return host;
    }

    private static LocalGameAnalytics Analytics(HeadlessHost host) => (LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics;

    private static void Level(HeadlessHost host, params ProgressionStatus[] events)
    {
        foreach (var e in events)
            if (e == ProgressionStatus.Start) Analytics(host).AddProgressionEvent(e, "Level_0");
            else Analytics(host).AddProgressionEvent(e, "Level_0", 0);
    }

    // What a kill at this moment leaves: the data folder as it is on disk, under another name, pointed at the collector.
    private string KilledCopy(HeadlessHost host, string name)
    {
        Assert.True(Analytics(host).Queue.Flush());
        var copy = Folder(name);
        var from = Path.Combine(host.Engine.Options.DataDirectory, "gameanalytics");
        Directory.CreateDirectory(Path.Combine(copy, "gameanalytics"));
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(copy, "gameanalytics", Path.GetFileName(file)));
        return copy;
    }

    private static string Describe(JsonElement e) =>
        $"{e.GetProperty("session_num").GetInt32()} {e.GetProperty("category").GetString()}"
        + (e.TryGetProperty("event_id", out var id) ? " " + id.GetString() : "")
        + (e.TryGetProperty("attempt_num", out var a) ? " attempt " + a.GetInt32() : "");

    private void AssertEachSessionWhole()
    {
        Assert.Empty(_collector.Problems);
        foreach (var session in _collector.Collected.GroupBy(e => e.GetProperty("session_id").GetString()))
        {
            Assert.Single(session, e => e.GetProperty("category").GetString() == "user");
            Assert.Single(session, e => e.GetProperty("category").GetString() == "session_end");
        }
    }

    [Fact]
    public void AKilledRun_HasItsSessionEndedByTheNextStart_WithItsLengthToItsLastEvent_AndKeepsItsFails()
    {
        string first = Folder("first", url: _nowhere);
        string next;
        using (var killed = Run(first))
        {
            Level(killed, ProgressionStatus.Start, ProgressionStatus.Fail, ProgressionStatus.Start);
            Thread.Sleep(1200);
            Level(killed, ProgressionStatus.Fail);
            // Time passes after the last event before the kill; none of it belongs to the session.
            Thread.Sleep(2000);
            next = KilledCopy(killed, "next");
        }
        // A restart from the pause menu is a start without a fail: it is no attempt.
        using (var host = Run(next))
            Level(host, ProgressionStatus.Start, ProgressionStatus.Start, ProgressionStatus.Complete);

        AssertEachSessionWhole();
        var collected = _collector.Collected;
        Assert.Equal(new[]
        {
            "1 user", "1 progression Start:Level_0", "1 progression Fail:Level_0", "1 progression Start:Level_0", "1 progression Fail:Level_0",
            "1 session_end",
            // The two fails of the killed run count towards the completion, the starts do not.
            "2 user", "2 progression Start:Level_0", "2 progression Start:Level_0", "2 progression Complete:Level_0 attempt 3", "2 session_end",
        }, collected.Select(Describe));
        Assert.InRange(collected[5].GetProperty("length").GetInt64(), 1, 2);
    }

    [Fact]
    public void TheServicesClock_LearntByOneRun_DatesTheNextRunsEventsWhileItAgrees()
    {
        string dir = Folder("clock");
        var install = GameAnalyticsInstall.PathIn(dir);
        _collector.ServerTime = () => DateTimeOffset.UtcNow.AddSeconds(60);
        using (var first = Run(dir)) Level(first, ProgressionStatus.Start);
        var learnt = GameAnalyticsInstall.Load(install, out _).ClockOffset;
        Assert.InRange(learnt.TotalSeconds, 59, 60);

        _collector.ServerTime = () => DateTimeOffset.UtcNow.AddSeconds(61);
        using (var next = Run(dir))
        {
            Level(next, ProgressionStatus.Start);
            Assert.True(TestCollector.WaitFor(() => Analytics(next).Sender?.Initialized == true));
            Level(next, ProgressionStatus.Fail);
        }
        Assert.Equal(learnt, GameAnalyticsInstall.Load(install, out _).ClockOffset);
        AssertEachSessionWhole();
    }

    [Fact]
    public void Quitting_EndsTheSession_BeforeTheEngineIsDisposed()
    {
        using var host = Run(Folder("quit"));
        Level(host, ProgressionStatus.Start, ProgressionStatus.Complete);
        host.Engine.Application.Quit();
        // The quit path alone has sent the end; nothing waits for the engine's disposal.
        Assert.Null(Analytics(host).Sender);
        Assert.Contains(_collector.Collected, e => e.GetProperty("category").GetString() == "session_end");
        Assert.False(GameAnalyticsInstall.Load(GameAnalyticsInstall.PathIn(host.Engine.Options.DataDirectory), out _).Open.HasValue);
        host.Dispose();
        AssertEachSessionWhole();
        Assert.Equal(new[] { "1 user", "1 progression Start:Level_0", "1 progression Complete:Level_0 attempt 1", "1 session_end" },
            _collector.Collected.Select(Describe));
    }

    [Fact]
    public void ASecondGameOnTheDataFolder_NeitherReadsNorWritesTheAnalyticsFiles_AndSaysWhatItDrops()
    {
        string dir = Folder("shared");
        var files = Path.Combine(dir, "gameanalytics");
        using var owner = Run(dir);
        Level(owner, ProgressionStatus.Start, ProgressionStatus.Fail);
        Assert.True(TestCollector.WaitFor(() => _collector.Collected.Count == 3 && Analytics(owner).Queue.Count == 0));
        Assert.True(Analytics(owner).Queue.Flush());
        var before = Directory.GetFiles(files).ToDictionary(f => f, File.ReadAllBytes);

        Logger secondLog;
        using (var second = Run(dir))
        {
            secondLog = second.Engine.Log;
            Assert.True(second.Engine.Store.ReadOnly);
            Level(second, ProgressionStatus.Start, ProgressionStatus.Complete);
            Assert.Null(Analytics(second).Sender);
        }
        Assert.Contains(secondLog.Capture.Messages(LogLevel.Warning), m => m.Contains("another game uses this data folder"));
        Assert.Contains(secondLog.Capture.Messages(LogLevel.Info), m => m.Contains("2 level events of this run are dropped"));
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(files).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));

        Level(owner, ProgressionStatus.Start, ProgressionStatus.Complete);
        owner.Dispose();
        AssertEachSessionWhole();
        Assert.Equal(new[]
        {
            "1 user", "1 progression Start:Level_0", "1 progression Fail:Level_0",
            "1 progression Start:Level_0", "1 progression Complete:Level_0 attempt 2", "1 session_end",
        }, _collector.Collected.Select(Describe));
        Assert.Single(_collector.Requests, r => r.Route == "init");
    }

    [Fact]
    public void PlayWithoutKeys_StaysOutOfTheNextKeyedSession_AndTheReportCountsBoth()
    {
        string dir = Folder("keyless", keys: false);
        using (var keyless = Run(dir)) Level(keyless, ProgressionStatus.Start, ProgressionStatus.Fail);
        Folder("keyless");
        using (var keyed = Run(dir)) Level(keyed, ProgressionStatus.Start, ProgressionStatus.Complete);

        AssertEachSessionWhole();
        Assert.Equal(new[] { "1 user", "1 progression Start:Level_0", "1 progression Complete:Level_0 attempt 1", "1 session_end" },
            _collector.Collected.Select(Describe));
        var report = new StringWriter();
        Larkspan.Game.Sdk.AnalyticsReport.Write(dir, report);
        Assert.Matches(@"Level_0 +2 +1 +1 +1 +50\.0%", report.ToString());
        Assert.Contains("Delivery to GameAnalytics: 0 events waiting, 4 sent, 0 dropped.", report.ToString());
        Assert.Contains("2 level events were recorded without keys: they are counted here and never sent.", report.ToString());
    }

    [Fact]
    public void AGameTheServiceDisabled_RecordsNothing_UsesNoSessionNumberNorFails_AndALaterEnabledRunSendsOnlyItsOwnSession()
    {
        _collector.Enabled = false;
        // The answer comes late, so a fail is counted before the service says the game is disabled.
        _collector.Respond = (route, _, _) => new TestCollector.Reply(200, Delay: route == "init" ? TimeSpan.FromMilliseconds(400) : default);
        string dir = Folder("disabled");
        using (var disabled = Run(dir))
        {
            Level(disabled, ProgressionStatus.Start, ProgressionStatus.Fail);
            Assert.True(TestCollector.WaitFor(() => Analytics(disabled).Sender?.Disabled == true));
            Level(disabled, ProgressionStatus.Start, ProgressionStatus.Fail);
            Assert.Equal(0, Analytics(disabled).Queue.Count);
        }
        Assert.Equal(new[] { "init" }, _collector.Requests.Select(r => r.Route));

        _collector.Enabled = true;
        using (var enabled = Run(dir)) Level(enabled, ProgressionStatus.Start, ProgressionStatus.Complete);
        AssertEachSessionWhole();
        Assert.Equal(new[] { "1 user", "1 progression Start:Level_0", "1 progression Complete:Level_0 attempt 1", "1 session_end" },
            _collector.Collected.Select(Describe));
    }

    [Fact]
    public void ADisabledAnswerThatComesWhileTheGameQuits_GivesBackTheSessionNumberAndFails_AndALaterRunSendsNothingOfTheRun()
    {
        _collector.Enabled = false;
        // The init answer is held until the game quits, then comes a little later, within the flush bound.
        using var quitting = new ManualResetEventSlim(false);
        _collector.Respond = (route, _, _) =>
        {
            if (route == "init") quitting.Wait(TimeSpan.FromSeconds(10));
            return new TestCollector.Reply(200, Delay: route == "init" ? TimeSpan.FromMilliseconds(300) : default);
        };
        string dir = Folder("disabled late");
        Directory.CreateDirectory(Path.Combine(dir, "gameanalytics"));
        var before = """{"userId":"11111111-2222-4333-8444-555555555555","sessions":3,"fails":{"Level_0":2,"Level_1":1}}""";
        File.WriteAllText(GameAnalyticsInstall.PathIn(dir), before);
        using (var disabled = Run(dir))
        {
            Level(disabled, ProgressionStatus.Start, ProgressionStatus.Fail, ProgressionStatus.Start, ProgressionStatus.Complete);
            var sender = Analytics(disabled).Sender!;
            Assert.False(sender.Initialized);
            quitting.Set();
            disabled.Engine.Application.Quit();
            Assert.True(sender.Disabled, "the disabled answer did not come within the flush at quit");
            Assert.Equal(0, Analytics(disabled).Queue.Count);
            Assert.DoesNotContain(disabled.Engine.Log.Capture.Messages(LogLevel.Info), m => m.Contains("wait in the queue"));
        }
        var install = JsonDocument.Parse(File.ReadAllText(GameAnalyticsInstall.PathIn(dir))).RootElement;
        Assert.Equal(3, install.GetProperty("sessions").GetInt32());
        Assert.Equal("""{"Level_0":2,"Level_1":1}""", install.GetProperty("fails").GetRawText());
        Assert.False(install.TryGetProperty("openSession", out _));
        Assert.Equal(new[] { "init" }, _collector.Requests.Select(r => r.Route));

        _collector.Enabled = true;
        _collector.Respond = (_, _, _) => new TestCollector.Reply(200);
        using (var enabled = Run(dir)) Level(enabled, ProgressionStatus.Start, ProgressionStatus.Complete);
        AssertEachSessionWhole();
        Assert.Equal(new[] { "4 user", "4 progression Start:Level_0", "4 progression Complete:Level_0 attempt 3", "4 session_end" },
            _collector.Collected.Select(Describe));
    }

    // An install note naming session number num open, the last one begun.
    private static void WriteInstall(string dir, string open, int num, DateTime start, DateTime last) =>
        File.WriteAllText(GameAnalyticsInstall.PathIn(dir), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["userId"] = "user-1", ["sessions"] = num, ["fails"] = new Dictionary<string, int>(),
            ["openSession"] = new Dictionary<string, object> { ["id"] = open, ["num"] = num, ["start"] = start.ToString("O"), ["last"] = last.ToString("O") },
        }));

    // The data folder of a run that found session 1 open and was killed while starting session 2, at each point the
    // disk can be left in: its note is written after the queue file, so it never names what the queue lacks.
    public static TheoryData<string> StartingSteps => new() { "nothing written", "queue written, note not", "queue and note written" };

    [Theory]
    [MemberData(nameof(StartingSteps))]
    public void ARunKilledWhileStartingItsSession_LeavesEverySessionWhole(string step)
    {
        string dir = Folder("step");
        var files = Path.Combine(dir, "gameanalytics");
        Directory.CreateDirectory(files);
        var start = DateTime.UtcNow.AddMinutes(-5);
        string first = Guid.NewGuid().ToString(), second = Guid.NewGuid().ToString();
        var queued = new List<ProgressionRecord>
        {
            ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, start, first, 1),
            new ProgressionRecord(ProgressionRecord.NewId(), start.AddSeconds(30), ProgressionStatus.Start, "Level_0", null) { SessionId = first, SessionNum = 1 },
        };
        if (step != "nothing written")
        {
            queued.Add(ProgressionRecord.SessionEvent(QueuedEventKind.SessionEnd, start.AddSeconds(30), first, 1, 30));
            queued.Add(ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, start.AddMinutes(1), second, 2));
        }
        File.WriteAllLines(ProgressionQueue.PathIn(dir), queued.Select(ProgressionQueue.Serialize));
        var (open, num, since, last) = step == "queue and note written" ? (second, 2, start.AddMinutes(1), start.AddMinutes(1)) : (first, 1, start, start.AddSeconds(30));
        WriteInstall(dir, open, num, since, last);

        using (var next = Run(dir)) Level(next, ProgressionStatus.Start, ProgressionStatus.Complete);

        AssertEachSessionWhole();
        var expected = new List<string> { "1 user", "1 progression Start:Level_0", "1 session_end" };
        // Noted open, the second session had begun as far as the service can know: it is closed, and the next is the third.
        int thisRun = step == "queue and note written" ? 3 : 2;
        if (thisRun == 3) expected.AddRange(["2 user", "2 session_end"]);
        expected.AddRange([$"{thisRun} user", $"{thisRun} progression Start:Level_0", $"{thisRun} progression Complete:Level_0 attempt 1", $"{thisRun} session_end"]);
        Assert.Equal(expected, _collector.Collected.Select(Describe));
    }

    [Fact]
    public void StartingASession_NeverNotesItOnDiskAheadOfTheQueueFile_HoweverLongTheQueue()
    {
        string dir = Folder("long", url: _nowhere);
        Directory.CreateDirectory(Path.Combine(dir, "gameanalytics"));
        var start = DateTime.UtcNow.AddMinutes(-5);
        string open = Guid.NewGuid().ToString();
        // A long queue takes the writer a while to read before it can append anything.
        File.WriteAllLines(ProgressionQueue.PathIn(dir), new[] { ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, start, open, 1) }
            .Concat(Enumerable.Range(0, 9000).Select(i => new ProgressionRecord(ProgressionRecord.NewId(), start, ProgressionStatus.Start, "Level_" + i, null) { SessionId = open, SessionNum = 1 }))
            .Select(ProgressionQueue.Serialize));
        WriteInstall(dir, open, 1, start, start);

        using var host = Run(dir);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool noted = false;
        while (!noted && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The note first, then the queue: whatever the note says was already in the queue file when it was read.
            noted = GameAnalyticsInstall.Load(GameAnalyticsInstall.PathIn(dir), out _).Open?.Id != open;
            var onDisk = ProgressionQueue.ReadFile(ProgressionQueue.PathIn(dir)).Records;
            if (noted)
            {
                Assert.Single(onDisk, r => r.Kind == QueuedEventKind.SessionEnd && r.SessionId == open);
                Assert.Single(onDisk, r => r.Kind == QueuedEventKind.SessionStart && r.SessionId == Analytics(host).SessionId);
            }
        }
        Assert.True(noted, "the new session was never noted on disk");
    }
}
