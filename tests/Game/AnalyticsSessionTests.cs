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
    public void AGameTheServiceDisabled_RecordsNothing_AndALaterEnabledRunSendsOnlyItsOwnSession()
    {
        _collector.Enabled = false;
        string dir = Folder("disabled");
        using (var disabled = Run(dir))
        {
            Level(disabled, ProgressionStatus.Start);
            Assert.True(TestCollector.WaitFor(() => Analytics(disabled).Sender?.Disabled == true));
            Level(disabled, ProgressionStatus.Fail, ProgressionStatus.Start);
            Assert.Equal(0, Analytics(disabled).Queue.Count);
        }
        Assert.Equal(new[] { "init" }, _collector.Requests.Select(r => r.Route));

        _collector.Enabled = true;
        using (var enabled = Run(dir)) Level(enabled, ProgressionStatus.Start, ProgressionStatus.Complete);
        AssertEachSessionWhole();
        Assert.Equal(new[] { "2 user", "2 progression Start:Level_0", "2 progression Complete:Level_0 attempt 1", "2 session_end" },
            _collector.Collected.Select(Describe));
    }
}
