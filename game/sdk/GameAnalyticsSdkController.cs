using Larkspan.Brisel.Common.Integrations;
using Larkspan.Brisel.Common.Utility;
using Platform;
using Platform.Data;
using Platform.Sdk;

namespace Larkspan.Game.Sdk;

/// <summary>
/// Sets up the GameAnalytics service for the whole run (a copy of its settings template, then initialisation) and
/// turns level events into its progression events: start, complete or fail, named after the level.
/// </summary>
public sealed class GameAnalyticsSdkController : GlobalSingleton<GameAnalyticsSdkController>
{
    /// <summary>The template whose root carries the service's <see cref="GameAnalyticsSettings"/>.</summary>
    [DataField(Required = true)] private Template? gaPrefab;

    protected override void OnSingletonCreate()
    {
        // A duplicate the holder has just destroyed must not make a second settings object or initialise again.
        if (IsDestroyed) return;
        var engine = Engine;
        // A missing template is a fault of the start-up data: the copy fails with the engine's error, which ends
        // this set-up before the service is initialised.
        var settings = engine.Instantiate(gaPrefab);
        // The copy carries exactly the template's name, which is what the service looks for.
        settings.Name = gaPrefab!.Root.Name;
        Sdks.For(engine).GameAnalytics.Initialize();
    }

    /// <summary>A progression start named after the level; no score.</summary>
    public void OnLevelStarted(AnalyticsLevelStartedEvent levelStartedEvent) =>
        Sdks.For(Engine).GameAnalytics.AddProgressionEvent(ProgressionStatus.Start, levelStartedEvent.LevelName);

    /// <summary>A progression complete (won) or fail, named after the level, with the event's score.</summary>
    public void OnLevelCompleted(AnalyticsLevelCompletedEvent levelCompletedEvent) =>
        Sdks.For(Engine).GameAnalytics.AddProgressionEvent(
            levelCompletedEvent.IsSuccess ? ProgressionStatus.Complete : ProgressionStatus.Fail,
            levelCompletedEvent.LevelName,
            levelCompletedEvent.Score);
}
