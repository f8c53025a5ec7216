using System.Diagnostics;
using System.Text.Json;
using Larkspan.Game;
using Platform;
using Platform.Hosting;
using Platform.Sdk;
using Tests.Support;
using Xunit;

namespace Tests.Game;

public sealed class AnalyticsDeliveryTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));
    private readonly TestCollector _collector = new();

    public void Dispose()
    {
        _collector.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private void Configure(bool keys, string? url = null)
    {
        Directory.CreateDirectory(_dataDir);
        var config = new Dictionary<string, object> { ["url"] = url ?? _collector.Url };
        if (keys)
        {
            config["gameKey"] = TestCollector.GameKey;
            config["secretKey"] = TestCollector.SecretKey;
        }
        File.WriteAllText(Path.Combine(_dataDir, GameAnalyticsSettings.ConfigFileName), JsonSerializer.Serialize(config));
    }

    private HeadlessHost DiskHost(AnalyticsContent content)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = content.Content.Root,
            Assemblies = [typeof(AnalyticsContent).Assembly, ModuleContent.Framework, typeof(AnalyticsNotifier).Assembly, typeof(Sdks).Assembly],
            Strict = true,
            LogToConsole = false,
            PersistToDisk = true,
            DataDirectory = _dataDir,
        });
        host.Start(1);
        return host;
    }

    private static void PlayOneLevel(HeadlessHost host, bool win)
    {
        AnalyticsNotifier.Instance!.NotifyLevelStart(false);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(win);
        AnalyticsContent.Reload(host);
    }

    private static string Describe(JsonElement e) =>
        e.GetProperty("category").GetString() + (e.TryGetProperty("event_id", out var id) ? " " + id.GetString() : "")
        + (e.TryGetProperty("attempt_num", out var a) ? " attempt " + a.GetInt32() : "");

    [Fact]
    public void WithKeys_TwoRuns_DeliverTheirSessionsAndLevels_UnderOneUserId()
    {
        Configure(keys: true);
        using var content = new AnalyticsContent(controllers: true);
        for (int run = 0; run < 2; run++)
        {
            using var host = DiskHost(content);
            PlayOneLevel(host, win: false);
            PlayOneLevel(host, win: true);
        }

        Assert.Empty(_collector.Problems);
        var sent = _collector.Accepted;
        // Attempts as the service counts them: on the completion, the fail before it and the completion itself.
        var session = new[] { "user", "progression Start:Level_0", "progression Fail:Level_0", "progression Start:Level_0", "progression Complete:Level_0 attempt 2", "session_end" };
        Assert.Equal(session.Concat(session), sent.Select(Describe));
        Assert.Single(sent.Select(e => e.GetProperty("user_id").GetString()).Distinct());
        Assert.Equal(new[] { 1, 2 }, sent.Select(e => e.GetProperty("session_num").GetInt32()).Distinct());
        Assert.Equal(2, sent.Select(e => e.GetProperty("session_id").GetString()).Distinct().Count());
        Assert.All(sent, e => Assert.Equal("9.9", e.GetProperty("build").GetString()));
        Assert.Equal(2, _collector.Requests.Count(r => r.Route == "init"));

        // Everything was delivered, and the report still counts the levels played.
        var report = new StringWriter();
        Larkspan.Game.Sdk.AnalyticsReport.Write(_dataDir, report);
        Assert.Matches(@"Level_0 +4 +2 +2 +2 +50\.0%", report.ToString());
        Assert.Contains("Delivery to GameAnalytics: 0 events waiting, 12 sent, 0 dropped.", report.ToString());
    }

    [Theory]
    [InlineData("{ \"userId\": ", "not valid JSON (line 1)")]
    [InlineData("{ \"userId\": 7, \"sessions\": 3 }", "expected {\"userId\"")]
    [InlineData("{ \"userId\": \"u\", \"sessions\": -1 }", "expected {\"userId\"")]
    public void ADamagedInstallFile_IsReported_AndAFreshUserIdTakesItsPlace(string text, string expected)
    {
        Configure(keys: true);
        var path = GameAnalyticsInstall.PathIn(_dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        using var content = new AnalyticsContent(controllers: true);
        using (var host = DiskHost(content))
        {
            var warning = Assert.Single(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Warning), m => m.Contains(path));
            Assert.Contains(expected, warning);
            PlayOneLevel(host, win: true);
        }
        var again = GameAnalyticsInstall.Load(path, out var problem);
        Assert.Null(problem);
        Assert.Equal(1, again.SessionCount);
        Assert.Equal(again.UserId, Assert.Single(_collector.Accepted.Select(e => e.GetProperty("user_id").GetString()).Distinct()));
    }

    [Fact]
    public void WithoutKeys_NothingIsSent_AndTheQueueStaysLocal()
    {
        Configure(keys: false);
        using var content = new AnalyticsContent(controllers: true);
        using (var host = DiskHost(content))
        {
            PlayOneLevel(host, win: true);
            var ga = (LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics;
            Assert.Null(ga.Sender);
            Assert.Equal(2, ga.Queue.Count);
        }
        Thread.Sleep(200);
        Assert.Empty(_collector.Requests);
        Assert.False(File.Exists(GameAnalyticsInstall.PathIn(_dataDir)));
        var report = new StringWriter();
        Larkspan.Game.Sdk.AnalyticsReport.Write(_dataDir, report);
        Assert.Matches(@"Level_0 +1 +0 +1 +0 +0\.0%", report.ToString());
        Assert.Contains("Delivery to GameAnalytics: 0 events waiting, 0 sent, 0 dropped.", report.ToString());
        Assert.Contains("2 level events were recorded without keys: they are counted here and never sent.", report.ToString());
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    [InlineData("http://user:password@127.0.0.1/")]
    public void ABadCollectorUrl_IsReportedWithoutItsValue_AndNothingIsSent(string url)
    {
        Configure(keys: true, url: url);
        using var content = new AnalyticsContent(controllers: true);
        using var host = DiskHost(content);
        PlayOneLevel(host, win: true);
        var ga = (LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics;
        Assert.Null(ga.Sender);
        var warning = Assert.Single(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Warning), m => m.Contains("collector URL"));
        Assert.Contains(GameAnalyticsSettings.UrlVariable, warning);
        Assert.DoesNotContain("password", warning);
        Assert.Equal(2, ga.Queue.Count);
    }

    [Fact]
    public void Sandbox_UsesTheSandboxCollectorAndItsPublishedKeys()
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, GameAnalyticsSettings.ConfigFileName), """{ "sandbox": true, "gameKey": "mine", "secretKey": "mine" }""");
        var settings = new GameAnalyticsSettings();
        Assert.Null(settings.LoadKeys(_dataDir));
        Assert.Equal((true, new Uri(GameAnalyticsSettings.SandboxUrl), GameAnalyticsSettings.SandboxGameKey, GameAnalyticsSettings.SandboxSecretKey),
            (settings.Sandbox, settings.CollectorUrl, settings.GameKey.Reveal(), settings.SecretKey.Reveal()));
        File.WriteAllText(Path.Combine(_dataDir, GameAnalyticsSettings.ConfigFileName), """{ "gameKey": "a", "secretKey": "b" }""");
        Assert.Null(settings.LoadKeys(_dataDir));
        Assert.Equal((false, new Uri(GameAnalyticsSettings.ProductionUrl)), (settings.Sandbox, settings.CollectorUrl));
        File.WriteAllText(Path.Combine(_dataDir, GameAnalyticsSettings.ConfigFileName), """{ "sandbox": "yes please" }""");
        Assert.Contains("\"sandbox\" must be true or false", settings.LoadKeys(_dataDir));
    }

    // A real kill, in a child process: the game dies after the collector has the batch and before it answers. The
    // next run sends again what was left (the unanswered batch with the same ids) and ends the killed session.
    [Fact]
    public void AutoPlayedRun_KilledMidSend_LosesNoEvent_DoublesNone_AndItsSessionIsEndedByTheNextRun()
    {
        var environment = new Dictionary<string, string?>
        {
            [GameAnalyticsSettings.GameKeyVariable] = TestCollector.GameKey,
            [GameAnalyticsSettings.SecretKeyVariable] = TestCollector.SecretKey,
            [GameAnalyticsSettings.UrlVariable] = _collector.Url,
            [GameAnalyticsSettings.SandboxVariable] = null,
        };
        Process? game = null;
        List<JsonElement>? unanswered = null;
        _collector.OnEvents = events =>
        {
            if (unanswered is not null || !events.Any(e => e.GetProperty("category").GetString() == "progression")) return;
            unanswered = events.ToList();
            game!.Kill();
            game.WaitForExit();
        };
        _collector.Respond = (route, events, _) => new TestCollector.Reply(route == "events" && unanswered is not null && events.SequenceEqual(unanswered) ? 503 : 200);

        // Frames enough that the run is still playing when its first level events go, an interval after its start.
        game = Start(environment, "--headless", "--autoplay", "--frames", "2000000", "--data-dir", _dataDir);
        Assert.True(game.WaitForExit(120_000), "the first run did not end");
        Assert.NotNull(unanswered);
        Assert.DoesNotContain(unanswered!, e => e.GetProperty("category").GetString() == "session_end");
        Assert.Empty(_collector.Problems);
        // What the killed run had on disk: all of it must reach the service.
        var left = ProgressionQueue.ReadFile(ProgressionQueue.PathIn(_dataDir)).Records;
        Assert.NotEmpty(left);
        var before = _collector.Collected.Select(e => e.GetProperty("event_uuid").GetString()!).ToList();

        // The next run sends what the first left queued before it quits.
        using (var next = Start(environment, "--headless", "--frames", "60", "--data-dir", _dataDir))
        {
            Assert.True(next.WaitForExit(120_000), "the second run did not end");
            Assert.Equal(0, next.ExitCode);
        }
        Assert.Empty(_collector.Problems);
        var collected = _collector.Collected;
        var ids = collected.Select(e => e.GetProperty("event_uuid").GetString()).ToHashSet();
        Assert.All(left, r => Assert.Contains(CollectorEvents.EventUuid(r.EventId), ids));
        Assert.All(unanswered!, e => Assert.Contains(e.GetProperty("event_uuid").GetString(), ids));
        // The killed session holds what was collected before the kill and what it left on disk, each once, and
        // nothing else but its end: an event sent again under another id would be one more.
        var killedSession = collected.Where(e => e.GetProperty("session_num").GetInt32() == 1 && e.GetProperty("category").GetString() != "session_end")
            .Select(e => e.GetProperty("event_uuid").GetString()!).Order().ToList();
        Assert.Equal(before.Concat(left.Where(r => r.Kind != QueuedEventKind.SessionEnd).Select(r => CollectorEvents.EventUuid(r.EventId))).Distinct().Order(), killedSession);
        Assert.Contains(collected, c => Describe(c).StartsWith("progression Start:Level_"));
        var sessions = collected.GroupBy(e => e.GetProperty("session_num").GetInt32()).OrderBy(g => g.Key).ToList();
        Assert.Equal(new[] { 1, 2 }, sessions.Select(g => g.Key));
        foreach (var session in sessions)
        {
            Assert.Single(session, e => e.GetProperty("category").GetString() == "user");
            Assert.Single(session, e => e.GetProperty("category").GetString() == "session_end");
            Assert.Single(session.Select(e => e.GetProperty("session_id").GetString()).Distinct());
        }
        // The killed session's end comes first in the next run, before that run's own start.
        var second = _collector.Requests.Where(r => r.Route == "events").SelectMany(r => r.Kept)
            .SkipWhile(e => e.GetProperty("session_num").GetInt32() == 1 && e.GetProperty("category").GetString() != "session_end").ToList();
        Assert.Equal("session_end", second[0].GetProperty("category").GetString());
        Assert.Empty(ProgressionQueue.ReadFile(ProgressionQueue.PathIn(_dataDir)).Records);
    }

    private static Process Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
