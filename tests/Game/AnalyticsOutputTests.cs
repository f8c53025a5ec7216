using Larkspan.Game;
using Larkspan.Game.Sdk;
using Platform;
using Platform.Hosting;
using Platform.Sdk;
using Tests.Support;
using Xunit;

namespace Tests.Game;

[Collection(Serial.Environment)]
public sealed class AnalyticsOutputTests : IDisposable
{
    private const string GameKey = "gk-4f1c9e2b7a";
    private const string SecretKey = "sk-93d0aa61e5";
    /// <summary>
    /// xUnit creates a new instance per test case, so no case reads another's queue or config.
    /// Nothing creates the folder here; a test must do so before writing to it.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws DirectoryNotFoundException, an IOException, when the folder is
        // missing, so a test that stopped early is not failed a second time by its clean-up.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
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
        // Starting the scene here means the key sources and the collector address must already be
        // in place when this helper is called. Build index 1 is the level reported as Level_0.
        host.Start(1);
        return host;
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("config file")]
    [InlineData("broken config file")]
    public void Keys_ComeFromTheUsersConfiguration_AndAppearInNoOutput(string source)
    {
        Directory.CreateDirectory(_dataDir);
        var config = Path.Combine(_dataDir, GameAnalyticsSettings.ConfigFileName);
        if (source == "config file") File.WriteAllText(config, $$"""{ "gameKey": "{{GameKey}}", "secretKey": "{{SecretKey}}" }""");
        // Unquoted, so the parser's own message would quote the key.
        if (source == "broken config file") File.WriteAllText(config, $$"""{ "gameKey": "{{GameKey}}", "secretKey": {{SecretKey}} }""");
        var old = (Environment.GetEnvironmentVariable(GameAnalyticsSettings.GameKeyVariable), Environment.GetEnvironmentVariable(GameAnalyticsSettings.SecretKeyVariable),
            Environment.GetEnvironmentVariable(GameAnalyticsSettings.UrlVariable));
        Environment.SetEnvironmentVariable(GameAnalyticsSettings.GameKeyVariable, source == "environment" ? GameKey : null);
        Environment.SetEnvironmentVariable(GameAnalyticsSettings.SecretKeyVariable, source == "environment" ? SecretKey : null);
        // Nothing listens there: the sender fails, and its messages are checked for the keys too.
        using var nothing = new ClosedPort();
        string closed = nothing.Url;
        Environment.SetEnvironmentVariable(GameAnalyticsSettings.UrlVariable, closed);
        var report = new StringWriter();
        global::Platform.Diagnostics.Logger log;
        try
        {
            using var content = new AnalyticsContent(controllers: true);
            using (var host = DiskHost(content))
            {
                AnalyticsNotifier.Instance!.NotifyLevelStart(false);
                AnalyticsNotifier.Instance!.NotifyLevelComplete(true);
                var settings = ((LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics).Settings!;
                Assert.Equal(source != "broken config file", settings.HasKeys);
                if (settings.HasKeys) Assert.Equal(SecretKey, settings.SecretKey.Reveal());
                Assert.Equal(settings.HasKeys ? "(hidden)" : "(not set)", settings.GameKey.ToString());
                if (source == "broken config file")
                    Assert.Contains(host.Engine.Log.Capture.Messages(), m => m.Contains(GameAnalyticsSettings.ConfigFileName) && m.Contains("not valid JSON"));
                Assert.Equal(2, ((LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics).Queue.Snapshot().Count(r => r.Kind == QueuedEventKind.Progression));
                log = host.Engine.Log;
            }
            var logLines = string.Join("\n", log.Capture.Messages());
            Assert.DoesNotContain(GameKey, logLines);
            Assert.DoesNotContain(SecretKey, logLines);
            if (source != "broken config file") Assert.Contains("the init call failed", logLines);
            AnalyticsReport.Write(_dataDir, report);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameAnalyticsSettings.GameKeyVariable, old.Item1);
            Environment.SetEnvironmentVariable(GameAnalyticsSettings.SecretKeyVariable, old.Item2);
            Environment.SetEnvironmentVariable(GameAnalyticsSettings.UrlVariable, old.Item3);
        }
        Assert.Contains("Level_0", report.ToString());
        var written = new List<string> { report.ToString() };
        foreach (var file in Directory.EnumerateFiles(_dataDir, "*", SearchOption.AllDirectories))
            if (file != config) written.Add(File.ReadAllText(file));
        Assert.Contains(written, w => w.Contains("\"progression\":\"Level_0\""));
        Assert.All(written, w => { Assert.DoesNotContain(GameKey, w); Assert.DoesNotContain(SecretKey, w); });
    }

    // Past the 5 MB read limit the oldest events are not read; the report counts them as dropped, not as none.
    [Fact]
    public void Report_OfAQueueFilePastItsReadLimit_CountsWhatItDoesNotRead_AsDropped()
    {
        var path = ProgressionQueue.PathIn(_dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var line = ProgressionQueue.Serialize(new ProgressionRecord("e", DateTime.UnixEpoch, ProgressionStatus.Start, "Level_1", null)) + "\n";
        int total = (int)(ProgressionQueue.DefaultMaxBytes / line.Length) + 1900;
        File.WriteAllText(path, string.Concat(Enumerable.Repeat(line, total)));

        var output = new StringWriter();
        int read = AnalyticsReport.Write(_dataDir, output);
        int dropped = total - read;
        Assert.InRange(dropped, 1900, 1901);
        Assert.Contains($"{dropped} dropped ({dropped} because the queue was full, 0 refused by the service as invalid).", output.ToString());
    }

    [Fact]
    public void Report_CountsStartsRestartsCompletesAndFails_PerLevel()
    {
        var path = ProgressionQueue.PathIn(_dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int n = 0;
        string Line(ProgressionStatus s, string level) => ProgressionQueue.Serialize(
            new ProgressionRecord($"e{n++}", DateTime.UnixEpoch, s, level, s == ProgressionStatus.Start ? null : 0) { SessionId = "s", SessionNum = 1 }) + "\n";
        // A session start travels in the queue too: it waits to be sent but is no level event.
        var session = ProgressionQueue.Serialize(ProgressionRecord.SessionEvent(QueuedEventKind.SessionStart, DateTime.UnixEpoch, "s", 1)) + "\n";
        File.WriteAllText(path + ".sent", "12");
        File.WriteAllText(path + ".dropped", "3");
        File.WriteAllText(path + ".rejected", "2");
        File.WriteAllText(path, session + string.Concat(
            Line(ProgressionStatus.Start, "Level_0"), Line(ProgressionStatus.Fail, "Level_0"),
            Line(ProgressionStatus.Start, "Level_0"), Line(ProgressionStatus.Start, "Level_0"),   // failed, then restarted from the pause menu
            Line(ProgressionStatus.Complete, "Level_0"),
            Line(ProgressionStatus.Start, "Level_10"), Line(ProgressionStatus.Complete, "Level_10"),
            Line(ProgressionStatus.Start, "Level_2")) + "{\"eventId\":\"torn");

        var output = new StringWriter();
        Assert.Equal(8, AnalyticsReport.Write(_dataDir, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(new[]
        {
            "Level     Starts  Restarts  Completes  Fails  Fail rate",
            "Level_0        3         2          1      1      50.0%",
            "Level_2        1         0          0      0          -",
            "Level_10       1         0          1      0       0.0%",
            "All            5         2          2      1      33.3%",
        }, lines.Take(5));
        Assert.Contains(lines, l => l.Contains("cut short"));
        Assert.Contains("Delivery to GameAnalytics: 9 events waiting, 12 sent, 5 dropped (3 because the queue was full, 2 refused by the service as invalid).", lines);

        // The executable prints the same report, with no content folder or display needed.
        var viaCommandLine = new StringWriter();
        var errors = new StringWriter();
        int code = new GameCommandLine(o => GameLauncher.Run(o, viaCommandLine, errors))
            .Invoke(["--analytics-report", "--data-dir", _dataDir], viaCommandLine, errors);
        Assert.Equal((0, ""), (code, errors.ToString()));
        Assert.Equal(output.ToString(), viaCommandLine.ToString());
    }
}
