using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using Larkspan.Brisel.Common.Utility;

namespace Larkspan.Game.Sdk;

/// <summary>
/// Hears the level events on the bus for the whole run, logs each as a readable line and hands it to
/// <see cref="GameAnalyticsSdkController"/>.
/// </summary>
public sealed class SdkAnalyticsController : GlobalSingleton<SdkAnalyticsController>
{
    private bool _subscribed;

    protected override void OnSingletonCreate()
    {
        // A duplicate the holder has just destroyed must not subscribe: every level event would be sent twice.
        if (IsDestroyed) return;
        EventBus<AnalyticsLevelStartedEvent>.AddListener(OnLevelStarted);
        EventBus<AnalyticsLevelCompletedEvent>.AddListener(OnLevelCompleted);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventBus<AnalyticsLevelStartedEvent>.RemoveListener(OnLevelStarted);
        EventBus<AnalyticsLevelCompletedEvent>.RemoveListener(OnLevelCompleted);
    }

    private void OnLevelStarted(object sender, AnalyticsLevelStartedEvent e)
    {
        Engine.Log.Info(string.Concat(
            "SdkAnalyticsController: OnLevelStarted | LevelName: ", e.LevelName, ", ",
            string.Format("{0}: {1}, ", "LevelIndex", e.LevelIndex),
            string.Format("{0}: {1}", "IsRestart", e.IsRestart)));
        GameAnalyticsSdkController.Instance?.OnLevelStarted(e);
    }

    private void OnLevelCompleted(object sender, AnalyticsLevelCompletedEvent e)
    {
        Engine.Log.Info(string.Concat(
            "SdkAnalyticsController: OnLevelCompleted | LevelName: ", e.LevelName, ", ",
            string.Format("{0}: {1}, ", "LevelIndex", e.LevelIndex),
            string.Format("{0}: {1}, ", "IsSuccess", e.IsSuccess),
            string.Format("{0}: {1}", "Score", e.Score)));
        GameAnalyticsSdkController.Instance?.OnLevelCompleted(e);
    }
}
