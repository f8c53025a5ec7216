/*
 * Checks how level events travel from AnalyticsNotifier over the event bus to its listeners, and
 * how the SDK controllers start up and react to those events. Each test builds an
 * AnalyticsContent, hosts an engine on it and drives the singletons through their static Instance,
 * which it reads anew at each call, also after a scene reload. Results are read from the strings
 * recorded off the bus, the local GameAnalytics queue, the captured log and the counters of the
 * local Facebook SDK. Listeners must be attached, and a replacement SDK set, before the step that
 * uses them.
 */
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using Larkspan.Game;
using Larkspan.Game.Sdk;
using Platform;
using Platform.Diagnostics;
using Platform.Sdk;
using Xunit;

namespace Tests.Game;

public class AnalyticsTests
{
    /// <summary>
    /// The returned list is live: both listeners append to it as events are delivered, so call this
    /// before notifying. Sharing one list keeps the order between starts and completions.
    /// </summary>
    private static List<string> RecordLevelEvents()
    {
        var seen = new List<string>();
        EventBus<AnalyticsLevelStartedEvent>.AddListener((_, e) => seen.Add($"start {e.LevelName} {e.LevelIndex} restart={e.IsRestart}"));
        EventBus<AnalyticsLevelCompletedEvent>.AddListener((_, e) => seen.Add($"complete {e.LevelName} {e.LevelIndex} success={e.IsSuccess} score={e.Score}"));
        return seen;
    }

    [Fact]
    public void Notifier_EmitsEachEventOncePerLoadedScene_AndAgainAfterAReload()
    {
        using var content = new AnalyticsContent();
        using var host = content.Host();
        var seen = RecordLevelEvents();
        // A listener calling back in while the event is delivered is ignored: the flag is already set.
        EventBus<AnalyticsLevelStartedEvent>.AddListener((_, _) => AnalyticsNotifier.Instance!.NotifyLevelStart(true));

        // Starts and completions are limited separately, and the first call of each kind wins.
        // Before the reload only restart=False and success=False get through; the nested start and
        // the second call of each kind are dropped.
        AnalyticsNotifier.Instance!.NotifyLevelStart(false);
        AnalyticsNotifier.Instance!.NotifyLevelStart(true);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(false);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);
        // The reload lets each kind through once more, so the next completion and start are
        // recorded and the last start is dropped: seven direct calls give four events.
        AnalyticsContent.Reload(host);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);
        AnalyticsNotifier.Instance!.NotifyLevelStart(true);
        AnalyticsNotifier.Instance!.NotifyLevelStart(false);

        Assert.Equal(new[]
        {
            "start Level_0 0 restart=False",
            "complete Level_0 0 success=False score=0",
            "complete Level_0 0 success=True score=0",   // a completion needs no start before it
            "start Level_0 0 restart=True",
        }, seen);
    }

    /// <summary>
    /// The level index is the build index minus one, with no clamping: build index 1 gives Level_0,
    /// and 0 gives -1 and Level_-1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Level_0")]
    [InlineData(0, -1, "Level_-1")]
    public void Notifier_DerivesLevelIndexAndNameFromTheBuildIndex(int buildIndex, int levelIndex, string name)
    {
        using var content = new AnalyticsContent();
        using var host = content.Host(buildIndex);
        var seen = RecordLevelEvents();
        AnalyticsNotifier.Instance!.NotifyLevelStart(false);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);
        Assert.Equal(new[] { $"start {name} {levelIndex} restart=False", $"complete {name} {levelIndex} success=True score=0" }, seen);
    }

    [Fact]
    public void Controllers_FailThenRestart_QueueFailThenStart_LogBothLines_AndDuplicatesStayIdle()
    {
        using var content = new AnalyticsContent(controllers: true);
        using var host = content.Host();
        var log = host.Engine.Log.Capture;
        // The queue is taken once and read after both reloads, so it must gather the records of
        // all three scene loads.
        var queue = ((LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics).Queue;
        Assert.True(Sdks.For(host.Engine).GameAnalytics.IsInitialized);
        var settings = host.Engine.AllObjects().Where(o => o.GetComponent<GameAnalyticsSettings>() is not null).ToList();
        Assert.Equal("GameAnalytics", Assert.Single(settings).Name);

        // One notification per loaded scene keeps the once-per-scene limit out of the result, so a
        // duplicate controller that still listened would show up as a doubled record or log line.
        AnalyticsNotifier.Instance!.NotifyLevelComplete(false);
        // The reload brings a second copy of each controller; the holders destroy them at creation.
        AnalyticsContent.Reload(host);
        AnalyticsNotifier.Instance!.NotifyLevelStart(true);
        AnalyticsContent.Reload(host);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);

        // Success picks the status, Fail or Complete, and both carry the score 0; a start has no
        // score, hence null.
        var queued = queue.Snapshot().Select(r => (r.Status, r.Progression, r.Score)).ToList();
        Assert.Equal(new (ProgressionStatus, string, int?)[]
        {
            (ProgressionStatus.Fail, "Level_0", 0),
            (ProgressionStatus.Start, "Level_0", null),
            (ProgressionStatus.Complete, "Level_0", 0),
        }, queued);
        var lines = log.Messages(LogLevel.Info).Where(m => m.StartsWith("SdkAnalyticsController:")).ToList();
        Assert.Equal(new[]
        {
            "SdkAnalyticsController: OnLevelCompleted | LevelName: Level_0, LevelIndex: 0, IsSuccess: False, Score: 0",
            "SdkAnalyticsController: OnLevelStarted | LevelName: Level_0, LevelIndex: 0, IsRestart: True",
            "SdkAnalyticsController: OnLevelCompleted | LevelName: Level_0, LevelIndex: 0, IsSuccess: True, Score: 0",
        }, lines);

        // Neither a second settings object nor a second initialisation came with the duplicates.
        Assert.Single(host.Engine.AllObjects(), o => o.GetComponent<GameAnalyticsSettings>() is not null);
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("already initialised") || m.Contains("already under way"));
        // Three scene loads, the first and two reloads, still make a single request.
        Assert.Equal(1, ((LocalFacebookSdk)Sdks.For(host.Engine).Facebook).InitRequestCount);
    }

    /// <summary>
    /// The expected log lines are joined by '|' and compared in order after splitting.
    /// </summary>
    [Theory]
    [InlineData("already initialised", "Facebook: app activated.")]
    [InlineData("initialises", "Facebook: initialising.|Facebook: initialised.|Facebook: app activated.")]
    [InlineData("fails", "Facebook: initialising.|Facebook: initialisation failed.|Failed to Initialize the Facebook SDK")]
    public void FacebookController_InitialisesOrActivates_AsTheSdkStands(string sdkState, string expectedLines)
    {
        using var content = new AnalyticsContent();
        using var host = content.Host();
        var sdk = new LocalFacebookSdk(host.Engine, initSucceeds: sdkState != "fails");
        // The controller must find this SDK when it is created, so the swap comes before
        // AddComponent.
        Sdks.For(host.Engine).Facebook = sdk;
        if (sdkState == "already initialised")
        {
            sdk.Init(() => { }, _ => { });
            host.Step(2);
            Assert.True(sdk.IsInitialized);
        }
        var log = host.Engine.Log.Capture;
        // Drops the lines logged by the test's own Init, so the already initialised case expects
        // the activation line alone.
        log.Clear();

        host.Engine.CreateObject("Facebook").AddComponent<FacebookSdkController>();
        // Initialisation completes on a later frame, never inside the request.
        if (sdkState != "already initialised") Assert.False(sdk.IsInitialized);
        host.Step(2);

        var lines = log.Messages().Where(m => m.StartsWith("Facebook") || m.StartsWith("Failed")).ToList();
        Assert.Equal(expectedLines.Split('|'), lines);
        // Activation follows only a successful initialisation, so the failing case counts 0.
        Assert.Equal(sdkState == "fails" ? 0 : 1, sdk.ActivationCount);
        // In the already initialised case the one request is the test's own, which shows that the
        // controller made none; in the others it is the controller's.
        Assert.Equal(1, sdk.InitRequestCount);
        // The hide/show callback leaves the game's time alone.
        sdk.RaiseGameShown(false);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    // A destroyed controller takes both its listeners off the bus: the level events go on to whoever else listens,
    // and none reaches it, to log or to queue.
    [Fact]
    public void SdkAnalyticsController_OnceDestroyed_HearsNoLevelEvents()
    {
        using var content = new AnalyticsContent(controllers: true);
        using var host = content.Host();
        var log = host.Engine.Log.Capture;
        var queue = ((LocalGameAnalytics)Sdks.For(host.Engine).GameAnalytics).Queue;
        var seen = RecordLevelEvents();
        // A baseline, so that the final check measures only what the two notifications add.
        int queued = queue.Snapshot().Count;

        // No frame is stepped before the notifications, so the listeners must be gone as soon as
        // this call returns.
        SdkAnalyticsController.Instance!.DestroyImmediate();
        AnalyticsNotifier.Instance!.NotifyLevelStart(false);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);

        // Both events did reach the recorder, so the silence checked below is not due to the
        // notifier.
        Assert.Equal(2, seen.Count);
        Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.StartsWith("SdkAnalyticsController:"));
        Assert.Equal(queued, queue.Snapshot().Count);
    }

    [Fact]
    public void GameAnalyticsController_WithoutItsSettingsTemplate_EndsItsSetUpWithTheEnginesError()
    {
        using var content = new AnalyticsContent();
        using var host = content.Host();
        host.Engine.Log.ErrorsExpected = true;
        var sdk = Sdks.For(host.Engine).GameAnalytics;

        // The component is added bare, with no settings template assigned, so its OnCreate throws
        // when it instantiates one.
        host.Engine.CreateObject("Sdk").AddComponent<GameAnalyticsSdkController>();
        host.Step();

        var error = Assert.Single(host.Engine.Log.Capture.Messages(LogLevel.Error));
        Assert.StartsWith("GameAnalyticsSdkController on 'Sdk' threw in OnCreate: ArgumentNullException: Instantiate: the template is missing", error);
        // The exception ends the set-up before the SDK is initialised, and no settings object is
        // left in the scene.
        Assert.False(sdk.IsInitialized);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.GetComponent<GameAnalyticsSettings>() is not null);
    }
}
